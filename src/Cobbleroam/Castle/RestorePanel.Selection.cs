/*
 * Handles what a touch on the upgrade strip opens and closes. OnNormalItemClicked first clears the
 * earlier selection through HideItem, then opens the locked note for a chained item or the preview
 * through ShowItem, which goes on to the buy button or the no-money message. _upgradeOver holds
 * the item whose preview is on, so HideItem knows which look to take back. The castle is not
 * changed directly: SetState and SetStateTemp send an event with the upgrade's name and a short
 * state code.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Castle;

// The item touched on the strip: its preview over the castle, the buy button over it, the no-money message or the
// locked note.
public partial class RestorePanel
{
    /// <summary>Closes the selection: the note, the preview, the buy button and the no-money message.</summary>
    public void HideItem()
    {
        PopUpButtonOnClick();
        _upgradeClicked = null;
        // Only an unbought item gets "s" to end its preview; a bought one was shown with "b" and
        // keeps its look. This must run before _upgradeOver is cleared, as the event needs its
        // name.
        if (_upgradeOver != null && !_upgradeOver.Upgraded) SetState(_upgradeOver, "s");
        _upgradeOver = null;
        NoMoneyMessage?.SetActive(false);
        if (BuyButton != null)
        {
            BuyButton.SetActive(false);
            Helpers.CancelPulsatingEffect(BuyButton);
            // Set after the pulse is cancelled, since the pulse may stop partway and the next
            // showing would start from that size.
            BuyButton.transform.localScale = Vector3.one;
        }
    }

    public void OnNormalItemClicked(object? value)
    {
        if (value is not UpgradeScrollViewItem item) return;
        // The start chain holds the panel, except for the lesson that asks for a purchase.
        if (GameManager.InstanceIfExists is { ChainController.isWorking: true } gm
            && !(gm.projectHelper?.tutorialsManager is Cobbleroam.Guidance.Tutorials.MainTutorialsManager lesson && lesson.CheckUpgradePurchasingNeededByAction())) return;
        // A bought item only shows its look: HideItem leaves _upgradeClicked null, and ShowItem
        // returns before it reads a price.
        if (item.Upgraded)
        {
            HideItem();
            ShowItem(item, false);
            return;
        }
        // Must come before _upgradeClicked is set, because HideItem clears that field.
        HideItem();
        _upgradeClicked = item;
        if (item._chained) ShowChainedPopUp(item);
        else ShowItem(item, true);
    }

    public void OnNormalItemEnter(object? value) { }
    public void OnNormalItemExit(object? value) { }

    private string _upgradeOverTemp = "";

    /// <summary>A preview toggle switched on: the castle shows that upgrade's built look.</summary>
    public void OnNormalItemEnterTemp(object? value)
    {
        // The toggle's number is an index into _upgradesOrder; with 12 upgrades 0 to 11 pass and
        // others are ignored.
        if (value is not TempUpgradesViewButton toggle || toggle.Number < 0 || toggle.Number >= _upgradesOrder.Count) return;
        _upgradeOverTemp = _upgradesOrder[toggle.Number];
        SetStateTemp(_upgradeOverTemp, "f");
    }

    /// <summary>
    /// Ends the preview of the name remembered by the last accepted enter; the toggle passed in is
    /// not read.
    /// </summary>
    public void OnNormalItemExitTemp(object? value) => SetStateTemp(_upgradeOverTemp, "s");

    public void TriggerUpgradePanelItemByName(string upgradeName)
    {
        // Only the items now in the visible slots are searched, so a name scrolled out of view
        // does nothing. A match takes the same path as a touch, including the check for a running
        // chain.
        var item = _orderedItems.FirstOrDefault(i => i != null && i.UpgradeName == upgradeName);
        if (item != null) OnNormalItemClicked(item);
    }

    /// <summary>
    /// The preview is sent before gold is looked at, so the player also sees an upgrade that is too
    /// dear. In the first lesson, gold 320 against a price of 500 adds 180 before the comparison.
    /// </summary>
    private void ShowItem(UpgradeScrollViewItem item, bool showNoMoneyMessage)
    {
        _upgradeOver = item;
        SetState(item, item.Upgraded ? "b" : "f");
        if (item.Upgraded) return;
        var player = Player;
        var price = Controller?.GetUpgradePrice(item.UpgradeName) ?? 0;
        if (player == null) return;
        // The first upgrade lesson's purchase never fails for want of gold: what is missing is given.
        if (Guidance.Tutorials.MainTutorialsManager.Runs(Consts.TutorialNames.UI_TUTORIAL_1) && player.Gold < price)
            player.AddGold(Math.Clamp(price - player.Gold, 0, price), CurrencyBelongingType.Global, false, false);
        if (player.Gold >= price)
        {
            NoMoneyMessage?.SetActive(false);
            if (BuyButton == null) return;
            if (_buyButtonText != null)
            {
                _buyButtonText.text = Localer.GetText("UPGRADE");
            }
            BuyButton.SetActive(true);
            FindPole()?.CloseMenuPoleOnClick();
            // The order matters: KeepClearOfPreview measures from the place over the item that
            // OverItem has just set.
            OverItem(BuyButton, item);
            KeepClearOfPreview(BuyButton);
            Tweens.KillTweensOf(BuyButton);
            Helpers.PulsatingEffect(BuyButton);
        }
        else if (showNoMoneyMessage)
        {
            BuyButton?.SetActive(false);
            if (NoMoneyMessage == null) return;
            NoMoneyMessage.SetActive(true);
            OverItem(NoMoneyMessage, item);
            item.PlayNoMoneyAnimation();
            Tweens.KillTweensOf(NoMoneyMessage);
            var group = NoMoneyMessage.GetComponent<CanvasGroup>();
            // Without a CanvasGroup the message can't fade, so it stays up until something else
            // hides it.
            if (group == null) return;
            // An earlier fade may have left the group partly or wholly transparent. The message
            // then stays full for five seconds and fades over one.
            group.alpha = 1f;
            Tweens.Value(NoMoneyMessage, 1f, 0f, 1f, a => group.alpha = a).SetDelay(5f)
                .OnComplete(() => EventManager.CallOnRestorePanelDisableOutlineNeeded());
        }
    }

    private static MainMenuPoleUIController? FindPole() =>
        GameManager.InstanceIfExists?.mainMenuUIController?.GetComponentInChildren<MainMenuPoleUIController>(true);

    /// <summary>
    /// Takes only the x of the item, converted into the target's parent space, and keeps the
    /// target's own height and depth. Being the last sibling draws it over its neighbours.
    /// </summary>
    private static void OverItem(GameObject target, UpgradeScrollViewItem item)
    {
        var t = target.transform;
        var local = t.parent != null ? t.parent.InverseTransformPoint(item.transform.position) : item.transform.position;
        t.localPosition = new Vector3(local.x, t.localPosition.y, t.localPosition.z);
        t.SetAsLastSibling();
    }

    // The button pulses up to this size; at its largest it must still leave the previewed part in view.
    private const float PulseScale = 1.3f;

    /// <summary>
    /// The buy button stands over its item unless it would hide the castle part the item previews: then it moves
    /// sideways to the nearer side of that part, so the player sees what the purchase builds.
    /// </summary>
    public static void KeepClearOfPreview(GameObject button)
    {
        var parts = GameManager.InstanceIfExists?.castlesUpgradesController?.currentCastle?.selectedUpgradeElement?.FinishRenderers();
        var cam = Camera.main;
        if (parts is not { Count: > 0 } || cam == null || button.transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var canvas = button.GetComponentInParent<Canvas>()?.rootCanvas;
        // An overlay canvas needs a null camera for the screen-to-local conversion; other modes
        // use the canvas's own camera.
        var uiCam = canvas == null || canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        // The limits start inside out so that the first converted corner replaces them all. If
        // xMin is still above xMax after the loop, no corner was usable and the button stays put.
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var r in parts)
        {
            if (!r.TryGetWorldBounds(out var b)) continue;
            foreach (var corner in new[] { new Vector3(b.xMin, b.yMin, 0f), new Vector3(b.xMax, b.yMax, 0f) })
            {
                var screen = cam.WorldToScreenPoint(corner);
                if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.x, screen.y), uiCam, out var local)) continue;
                xMin = MathF.Min(xMin, local.x); xMax = MathF.Max(xMax, local.x);
                yMin = MathF.Min(yMin, local.y); yMax = MathF.Max(yMax, local.y);
            }
        }
        if (xMin > xMax) return;
        // Half the size at the peak of the pulse: a width of 200 gives 130, not 100. The position
        // is treated as the button's centre.
        var half = rt.sizeDelta * (PulseScale / 2f);
        var p = rt.localPosition;
        // Leaves the button where it is when it lies wholly above, below, left or right of the
        // preview; touching edges count as clear.
        if (p.y - half.y >= yMax || p.y + half.y <= yMin || p.x + half.x <= xMin || p.x - half.x >= xMax) return;
        // With a half width of 130, a preview from -50 to 150 and the button at 20, left is -180
        // (200 away) and right is 280 (260 away), so it goes left. A tie also goes left.
        var left = xMin - half.x;
        var right = xMax + half.x;
        rt.localPosition = new Vector3(MathF.Abs(left - p.x) <= MathF.Abs(right - p.x) ? left : right, p.y, p.z);
    }

    public void SetState(UpgradeScrollViewItem item, string state) => SetStateTemp(item.UpgradeName, state);

    public void SetStateTemp(string upgradeName, string state)
    {
        var d = new EventData("OnChangeUpgradeVariantNeededEvent");
        d.Data["upgrade"] = upgradeName;
        d.Data["state"] = state;
        EventManager.CallOnChangeUpgradeVariantNeededEvent(d);
    }

    // ---------------------------------------------------------------- the locked note

    private void ShowChainedPopUp(UpgradeScrollViewItem item)
    {
        BuyButton?.SetActive(false);
        // Built on the first locked item and reused afterwards.
        _lockedNote ??= LockedNote.Build(transform, "PurchaseUpgrades", "Fonts/MinionPro-Bold SDF", 30, 18, "Locked");
        if (_lockedNote == null) return;
        var local = transform.InverseTransformPoint(item.transform.position);
        _lockedNote.FadeIn(new Vector3(local.x, local.y + 150f, 0f));
        MusicManager.playSound("chains_upgrades");
        if (item.Lock != null)
        {
            var l = item.Lock.transform;
            Tweens.KillTweensOf(item.Lock.gameObject);
            // A repeated touch can interrupt the swing at an angle, so the lock is set upright
            // before it starts again. Six passes of 0.15 seconds make a swing of 0.9 seconds.
            l.localRotationZ = 0f;
            Tweens.RotateZ(l, 10f, 0.15f).SetLoops(6, LoopType.Yoyo).SetEase(Ease.InOutSine).OnComplete(() => l.localRotationZ = 0f);
        }
        // Drops the timer of an earlier touch, so the note stays for the full delay after the
        // latest one.
        CancelInvoke(nameof(PopUpButtonOnClick));
        Invoke(nameof(PopUpButtonOnClick), UIConsts.POP_UP_AUTOCLOSING_DELAY);
    }

    public void PopUpButtonOnClick() => _lockedNote?.FadeOut();

    public void PopUpCloseButtonOnClick() => PopUpButtonOnClick();
}
