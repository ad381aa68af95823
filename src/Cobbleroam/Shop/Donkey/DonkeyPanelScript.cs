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
/// The donkey on the castle screen: its picture in its mood, the food ("Hunger") and health ("Stamina") bars with
/// their plus buttons, which open the care item panels, and the short message when the donkey needs care.
/// </summary>
public class DonkeyPanelScript : Behaviour
{
    public const float MessageDelay = 1f, MessageShown = 5f;

    public Image? _foodFiller, _healthFiller, _donkeyImage;
    public string _happyDonkeySprite = "", _neutralDonkeySprite = "", _sadDonkeySprite = "";
    public CanvasGroup? _popup;
    public Text? _popupText;
    public DonkeyItemsPanelUIController? _donkeyPanelItems;
    public Button? _btnPlusFood, _btnPlusHealth;
    private EventController.MethodContainer? _onFillers, _onBuyPopup;

    public bool MessageShowing => _popup != null && _popup.gameObject.activeSelf;

    protected override void Awake()
    {
        _onFillers = _ => UpdateFillers();
        _onBuyPopup = e =>
        {
            if (e != null && e.Data.TryGetValue("donkeyItem", out var d) && d is DI item) _donkeyPanelItems?.ShowBuyPopup(item);
        };
        EventManager.OnUpdateDonkeyFillersNeeded += _onFillers;
        EventManager.OnShowBuyDonkeyItemPopupNeeded += _onBuyPopup;
        _popup?.gameObject.SetActive(false);
        var p = GameManager.Player;
        if (p != null) DonkeyRules.ChangeItemsDailyDeal(p, Purchases.LocalNow);
    }

    protected override void OnDestroy()
    {
        EventManager.OnUpdateDonkeyFillersNeeded -= _onFillers;
        EventManager.OnShowBuyDonkeyItemPopupNeeded -= _onBuyPopup;
    }

    protected override void OnEnable()
    {
        var p = GameManager.Player;
        if (p == null) return;
        // Waits for the dialogues: their donkey introduction unlocks the panel; past level 4 it unlocks itself.
        if (!p.ShowDonkeyPanel && p.CurrentLevelNumber > 4) p.ShowDonkeyPanel = true;
        if (!p.ShowDonkeyPanel) { gameObject.SetActive(false); return; }
        UpdateFillers();
    }

    protected override void Start()
    {
        var p = GameManager.Player;
        if (p != null && p.ShowDonkeyPanel && MessageDue(p)) Invoke(nameof(ShowPopup), MessageDelay);
    }

    /// <summary>The message is due after a bar crossed a warning line, and once at level 8 before the first feeding.</summary>
    public static bool MessageDue(UserData p) =>
        !p.DonkeyPopupShowed || (p.CurrentLevelNumber == 8 && !p.DonkeyFeededFirstTime);

    public void UpdateFillers()
    {
        var p = GameManager.Player;
        if (p == null) return;
        var sprite = p.donkeyState switch
        {
            GameData.DonkeyStates.Sad => _sadDonkeySprite,
            GameData.DonkeyStates.Neutral => _neutralDonkeySprite,
            _ => _happyDonkeySprite,
        };
        if (_donkeyImage != null && sprite.Length > 0) _donkeyImage.sprite = Resources.Load<Sprite>(sprite);
        if (_foodFiller != null) _foodFiller.fillAmount = p.DonkeyFood / 100f;
        if (_healthFiller != null) _healthFiller.fillAmount = p.DonkeyHealth / 100f;
    }

    public void ShowPopup()
    {
        var p = GameManager.Player;
        if (p == null || _popup == null || !MessageDue(p) || Board.Rules.TutorialGate.TutorialsActivated) return;
        var level8 = p.CurrentLevelNumber == 8 && !p.DonkeyFeededFirstTime;
        p.DonkeyPopupShowed = true;
        if (level8) p.DonkeyFeededFirstTime = true;
        if (_popupText != null) _popupText.text = Localer.GetText(level8 ? "DonkeyTutorialText_3" : "DonkeyMessage");
        _popup.alpha = 0f;
        _popup.gameObject.SetActive(true);
        UiFades.Fade(_popup, 1f, 1f).OnComplete(() =>
            Tweens.DelayedCall(_popup, MessageShown, () => { if (_popup != null) UiFades.Fade(_popup, 0f, 1f).OnComplete(HideArrow); }));
    }

    public void HideArrow()
    {
        if (_popup == null) return;
        Tweens.KillTweensOf(_popup);
        Tweens.KillTweensOf(_popup.gameObject);
        _popup.gameObject.SetActive(false);
    }

    public void ButtonPlusFoodOnClick() => ShowItemsPanel(true);
    public void ButtonPlusHealthOnClick() => ShowItemsPanel(false);

    public void ShowItemsPanel(bool showFood)
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (_donkeyPanelItems == null || (flow != null && !flow.IsClickAllowed(gameObject.name))) return;
        MusicManager.playSound("button_click");
        if (MessageShowing) HideArrow();
        _donkeyPanelItems.Show(showFood);
    }
}

/// <summary>
/// The donkey's care item panels: the food row (Carrots, Apples, Hay) and the care row (Brush, Horseshoe, Bucket of
/// water) under the donkey panel, and the buy popup they open.
/// </summary>
public class DonkeyItemsPanelUIController : BaseUIController
{
    public GameObject? FoodPanel, HealthPanel;
    public BuyDonkeyItemScript? _buyDonkeyItemPopup;
    public List<DonkeyPanelItemUIController> _items = new();

    protected override void Awake()
    {
        FormID = UIConsts.FORM_ID.DONKEY_ITEMS_PANEL;
        RootUIController = false;
        NeedRescale = false;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        foreach (var i in _items) i.Panel = this;
        FoodPanel?.SetActive(false);
        HealthPanel?.SetActive(false);
        _buyDonkeyItemPopup?.gameObject.SetActive(false);
    }

    public bool IsShown(bool food) => (food ? FoodPanel : HealthPanel)?.activeSelf ?? false;

    public void Show(bool food)
    {
        var panel = food ? FoodPanel : HealthPanel;
        (food ? HealthPanel : FoodPanel)?.SetActive(false);
        if (panel == null) return;
        panel.SetActive(!panel.activeSelf);
        GameManager.InstanceIfExists?.GameFlow?.AddActivePopupToList("DonkeyItemsPanel");
        RefreshButtons();
    }

    public void ButtonCloseOnClick()
    {
        FoodPanel?.SetActive(false);
        HealthPanel?.SetActive(false);
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList("DonkeyItemsPanel");
        EventManager.CallOnTurnOnDonkeyPanelButtonsNeeded(new EventData("OnTurnOnDonkeyPanelButtonsNeeded"));
    }

    public void RefreshButtons()
    {
        foreach (var i in _items) i.Refresh();
    }

    public void ShowBuyPopup(DI item)
    {
        if (_buyDonkeyItemPopup == null) return;
        _buyDonkeyItemPopup.Panel = this;
        _buyDonkeyItemPopup.Open(item);
    }

    /// <summary>A care item was used or bought: the bars, the mood and the counts are drawn again.</summary>
    public void Changed()
    {
        RefreshButtons();
        EventManager.CallOnUpdateDonkeyFillersNeeded(new EventData("OnUpdateDonkeyFillersNeeded"));
    }
}

/// <summary>One care item button: how many the player owns; a tap uses one, its plus button opens the buy popup.</summary>
public class DonkeyPanelItemUIController : Behaviour
{
    public DI Item;
    public Text? CountText;
    public Button? ItemButton;
    public GameObject? PlusButton;
    public DonkeyItemsPanelUIController? Panel;

    public void Refresh()
    {
        var p = GameManager.Player;
        if (p == null) return;
        var n = DonkeyRules.Count(p, Item);
        if (CountText != null) CountText.text = n.ToString(CultureInfo.InvariantCulture);
        if (ItemButton != null) ItemButton.interactable = n > 0;
        PlusButton?.SetActive(true);
    }

    public void ItemOnClick()
    {
        var p = GameManager.Player;
        if (p == null) return;
        MusicManager.playSound("button_click");
        if (DonkeyRules.UseItem(p, Item, Board.Rules.TutorialGate.TutorialsActivated)) MusicManager.playSound("gift_open");
        Panel?.Changed();
    }

    public void PlusButtonOnClick() => Panel?.ShowBuyPopup(Item);
}

/// <summary>
/// The buy popup of a care item: one pack of it for gems, and beside it the daily deal of three stacks. Too few
/// gems opens the note that gems are short and takes nothing.
/// </summary>
public class BuyDonkeyItemScript : Behaviour
{
    public Image? PackIcon;
    public Text? PackText, PackPrice, DealPrice, DealDiscount;
    public List<GameObject> DealStacks = new();
    public DonkeyItemsPanelUIController? Panel;
    private DI _item;

    public DI Item => _item;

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
            if (i >= DealStacks.Count) break;
            var go = DealStacks[i++];
            var icon = go.transform.Find("Icon")?.GetComponent<Image>();
            if (icon != null) icon.sprite = Resources.Load<Sprite>("art/donkey/" + stack);
            var text = go.transform.Find("Text")?.GetComponent<Text>();
            if (text != null) text.text = "x" + n.ToString(inv);
        }
        if (DealPrice != null) DealPrice.text = DonkeyRules.GetDailyDealPrice(p).ToString(inv);
        if (DealDiscount != null) DealDiscount.text = "-" + p.DonkeyDailyDealDiscount.ToString(inv) + "%";
        gameObject.SetActive(true);
        GameManager.InstanceIfExists?.GameFlow?.AddActivePopupToList(gameObject.name);
        MusicManager.playSound("menu_slide_in");
    }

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
        if (!DonkeyRules.BuyPack(p, _item)) { NotEnoughGems(); return; }
        Bought();
    }

    public void DailyDealButtonBuyOnClick()
    {
        var p = GameManager.Player;
        if (p == null) return;
        MusicManager.playSound("button_click");
        if (!DonkeyRules.BuyDailyDeal(p)) { NotEnoughGems(); return; }
        Bought();
    }

    private void Bought()
    {
        MusicManager.playSound("buy_item_from_shop");
        Close();
        Panel?.Changed();
    }

    private void NotEnoughGems()
    {
        Close();
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "powerup_buy_no_gems"), ("parameter", ""));
    }

    public void ClicksCatcherOnClick() => Close();

    public void Close()
    {
        if (!gameObject.activeSelf) return;
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList(gameObject.name);
        gameObject.SetActive(false);
    }
}
