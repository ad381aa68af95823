/*
 * Runs one care item's buy popup: fills it from the player's data, passes the purchase to
 * DonkeyRules and hands the bought amounts to the claim window. Open comes first, since it stores
 * the item that ButtonBuyOnClick later buys. Both buy handlers take the same path: a false result
 * from the rules leads to NotEnoughGems, a true one raises the gem event, closes the popup and
 * calls ShowBought, whose callback updates the panel. Open and Close share the slide flags and the
 * rest position, and each stops the running slide before starting its own.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;
using DI = Cobbleroam.Profile.GameData.DonkeyItems;

namespace Cobbleroam.Shop.Donkey;

/// <summary>
/// The buy popup of a care item: one pack of it for gems, and beside it the daily deal of three stacks. Too few
/// gems opens the note that gems are short and takes nothing.
/// </summary>
public class BuyDonkeyItemScript : Behaviour
{
    public Image? PackIcon;
    public Text? PackText, PackPrice, DealPrice, DealDiscount;
    /// <summary>
    /// Filled from the front in the deal's own order; a slot with no matching stack keeps whatever
    /// it showed before.
    /// </summary>
    public List<GameObject> DealStacks = new();
    public DonkeyItemsPanelUIController? Panel;
    /// <summary>
    /// Stays disabled from a bought deal until the claim window reports that it is done.
    /// </summary>
    public Button? _dailyDealButtonBuy;
    /// <summary>The reward-claim window that shows what was bought; its Claim only flies the pictures.</summary>
    public Rewards.SlotsRewardWindowUIController? _rewardPopup;
    private DI _item;
    private bool _moving;
    /// <summary>
    /// Anchored rest position: the slide in ends here, and the slide out is measured from it.
    /// </summary>
    private Vector2 _place;

    public DI Item => _item;

    /// <summary>
    /// Without a player it returns before touching anything, so the previous item and look remain.
    /// </summary>
    public void Open(DI item)
    {
        var p = GameManager.Player;
        if (p == null) return;
        _item = item;
        var inv = CultureInfo.InvariantCulture;
        if (PackIcon != null) PackIcon.sprite = Resources.Load<Sprite>("art/donkey/" + item);
        if (PackText != null) PackText.text = DonkeyRules.PackSize(item).ToString(inv) + " " + Localer.GetText(NameId(item));
        if (PackPrice != null) PackPrice.text = DonkeyRules.GetPriceByType(item).ToString(inv);
        var i = 0;
        foreach (var (stack, n) in p.DonkeyDailyDealItems ?? new UserData.DictDonkeyItems())
        {
            // A deal with more stacks than there are slots shows only the first ones.
            if (i >= DealStacks.Count) break;
            var go = DealStacks[i++];
            var icon = go.transform.Find("Icon")?.GetComponent<Image>();
            if (icon != null) icon.sprite = Resources.Load<Sprite>("art/donkey/" + stack);
            var text = go.transform.Find("Text")?.GetComponent<Text>();
            if (text != null) text.text = "x" + n.ToString(inv);
        }
        if (DealPrice != null) DealPrice.text = DonkeyRules.GetDailyDealPrice(p).ToString(inv);
        // The "Save" text is itself a format string, and the discount fills its placeholder.
        if (DealDiscount != null) DealDiscount.text = string.Format(inv, Localer.GetText("Save"), p.DonkeyDailyDealDiscount.ToString(inv));
        // The popup stands in the middle of the screen, wherever the donkey panel sits.
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        // Moves the popup only while it hangs elsewhere; on later opens the canvas is already its
        // parent.
        if (canvas != null && transform.parent != canvas.transform)
        {
            transform.SetParent(canvas.transform, false);
            _place = Vector2.zero;
        }
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
        GameManager.InstanceIfExists?.GameFlow?.AddActivePopupToList(gameObject.name);
        MusicManager.playSound("menu_slide_in");
        // It comes down from above the screen as every window does.
        var rt = (RectTransform)transform;
        // A reopen during the slide out must drop that slide, because its completion would
        // deactivate the popup. The flags are set again below for the same reason.
        Tweens.KillTweensOf(rt);
        _moving = true;
        Closing = false;
        rt.anchoredPosition = _place + (Vector2)UIConsts.START_POSITION;
        // The delay counts as moving too: the flag clears only when the slide completes.
        Tweens.MoveAnchored(rt, _place, UIConsts.SHOW_TWEEN_TIME).SetEase(UIConsts.SHOW_EASE).SetDelay(UIConsts.SHOW_DELAY_TIME)
            .OnComplete(() => _moving = false);
    }

    /// <summary>The popup is sliding in or out.</summary>
    public bool Moving => _moving;

    /// <summary>The popup is sliding away.</summary>
    public bool Closing { get; private set; }

    /// <summary>The name of an item as the buy popup shows it.</summary>
    public static string NameId(DI item) => item switch
    {
        DI.Apples => "Apple_plural",
        DI.Horseshoe => "Horseshoe_plural",
        DI.BucketOfWater => "BucketOfWater_plural",
        DI.Brush => "Brush_plural",
        _ => item.ToString(),
    };

    public void ButtonBuyOnClick()
    {
        var p = GameManager.Player;
        if (p == null) return;
        MusicManager.playSound("button_click");
        var item = _item;
        if (!DonkeyRules.BuyPack(p, item)) { NotEnoughGems(); return; }
        MusicManager.playSound("buy_item_from_shop");
        EventManager.CallOnGemsCountChangedEvent(new EventData("OnGemsCountChangedEvent"));
        Close();
        Panel?.Changed();
        // A single pack fills only the third reward slot; the first two are explicitly None.
        var reward = new DailyReward
        {
            RewardType1 = GameData.DailyRewardType.None, RewardType2 = GameData.DailyRewardType.None,
            RewardType3 = (GameData.DailyRewardType)DonkeyRules.ConvertDonkeyItemTypeToDailyRewardType(item),
            Amount3 = DonkeyRules.PackSize(item),
        };
        // The panel's buttons refresh one show time after the claim window calls back, not
        // straight after the purchase.
        ShowBought(reward, 0f, () => Tweens.DelayedCall(Panel != null ? Panel.gameObject : null, UIConsts.SHOW_TWEEN_TIME, () => Panel?.RefreshButtons()));
    }

    public void DailyDealButtonBuyOnClick()
    {
        var p = GameManager.Player;
        if (p == null) return;
        MusicManager.playSound("button_click");
        // A deal that does not hold its three stacks cannot be bought, and says nothing.
        var deal = p.DonkeyDailyDealItems;
        // Checked before BuyDailyDeal, so an incomplete deal takes no gems, and the three fixed
        // slot indexes below count on it.
        if (deal == null || deal.Count != DonkeyRules.DAILY_DEAL_ITEMS_COUNT) return;
        if (!DonkeyRules.BuyDailyDeal(p)) { NotEnoughGems(); return; }
        MusicManager.playSound("buy_item_from_shop");
        EventManager.CallOnGemsCountChangedEvent(new EventData("OnGemsCountChangedEvent"));
        if (_dailyDealButtonBuy != null) _dailyDealButtonBuy.interactable = false;
        Panel?.ShowFoodPanel(false);
        Panel?.ShowHealthPanel(false);
        var reward = new DailyReward();
        // Reads the reference taken before the purchase, so a new deal assigned during it would
        // not change what the window shows.
        var slots = deal.ToList();
        reward.RewardType1 = (GameData.DailyRewardType)DonkeyRules.ConvertDonkeyItemTypeToDailyRewardType(slots[0].Key);
        reward.Amount1 = slots[0].Value;
        reward.RewardType2 = (GameData.DailyRewardType)DonkeyRules.ConvertDonkeyItemTypeToDailyRewardType(slots[1].Key);
        reward.Amount2 = slots[1].Value;
        reward.RewardType3 = (GameData.DailyRewardType)DonkeyRules.ConvertDonkeyItemTypeToDailyRewardType(slots[2].Key);
        reward.Amount3 = slots[2].Value;
        Close();
        // Waits two show times so that the popup can slide away before the claim window appears.
        ShowBought(reward, 2f * UIConsts.SHOW_TWEEN_TIME, () =>
        {
            if (_dailyDealButtonBuy != null) _dailyDealButtonBuy.interactable = true;
            Tweens.DelayedCall(Panel != null ? Panel.gameObject : null, UIConsts.SHOW_TWEEN_TIME, () => Panel?.Changed());
        });
    }

    // The bought items are already the player's: the claim window shows them and its Claim flies them to the bars.
    private void ShowBought(DailyReward reward, float delay, Action done)
    {
        var window = _rewardPopup;
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        // With no claim window the callback runs at once; otherwise the deal button would stay
        // disabled and the panel would miss its update.
        if (window == null) { done(); return; }
        if (canvas != null) window.transform.SetParent(canvas.transform, false);
        window.transform.SetAsLastSibling();
        // Inside this method the local Open hides the popup's own Open(DI). It checks the window
        // again because it may run after a delay.
        void Open()
        {
            if (window == null) return;
            window.gameObject.SetActive(true);
            window.ShowPopUp(reward, done, donkeyItemsAnim: true);
        }
        // A zero delay, as for a pack, opens the window within this same call.
        if (delay <= 0f) Open();
        else Tweens.DelayedCall(window.gameObject, delay, Open);
    }

    public Rewards.SlotsRewardWindowUIController? RewardWindow => _rewardPopup;

    private void NotEnoughGems()
    {
        Close();
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "powerup_buy_no_gems"), ("parameter", ""));
    }

    /// <summary>
    /// Ignores clicks during either slide, so a stray click cannot cut the entrance short or
    /// restart the exit.
    /// </summary>
    public void ClicksCatcherOnClick()
    {
        if (_moving) return;
        Close();
    }

    /// <summary>The popup slides back up out of the screen and goes.</summary>
    public void Close()
    {
        // An inactive popup is left alone, so no sound plays and nothing is removed from the
        // active list twice.
        if (!gameObject.activeSelf) return;
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList(gameObject.name);
        MusicManager.playSound("menu_slide_in");
        var rt = (RectTransform)transform;
        Tweens.KillTweensOf(rt);
        _moving = Closing = true;
        Tweens.MoveAnchored(rt, _place + (Vector2)UIConsts.START_POSITION, UIConsts.HIDE_TWEEN_TIME).SetEase(UIConsts.HIDE_EASE)
            .OnComplete(() =>
            {
                // Runs only if the slide out finishes. The object stays active until then, and
                // goes back to its rest position before it is hidden.
                _moving = Closing = false;
                rt.anchoredPosition = _place;
                gameObject.SetActive(false);
            });
    }
}
