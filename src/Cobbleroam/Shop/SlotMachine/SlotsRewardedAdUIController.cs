using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Input = Cobbleroam.Engine.Input.Input;
using KeyCode = Cobbleroam.Engine.Input.KeyCode;

namespace Cobbleroam.Shop.SlotMachine;

/// <summary>
/// The small offer of one more for four gems: another daily gift (gift mode, after the first gift of a period) or
/// an extra slot-machine spin (slot mode). Too few gems opens the shop; declining closes the gift window too.
/// </summary>
public class SlotsRewardedAdUIController : BaseUIController
{
    public const int GemsCost = 4;
    public const float DeclineCloseDelay = 1f;

    public UIButton? watchAddButton, buyButton;
    public Text? _title, _buyLabel;
    public DailyReward7WindowUIController? _controller;

    private Action? _callback;
    private bool _fromSlotMachine;
    private int _tryIndex;
    private bool _closing;

    public int TryIndex => _tryIndex;
    public bool IsShown => gameObject.activeSelf && !_closing;

    protected override void Awake()
    {
        FormID = UIConsts.FORM_ID.NONE;
        RootUIController = false;
        mainForm = false;
        NeedRescale = false;
        base.Awake();
        Adverts.HideWatchButton(watchAddButton);
    }

    protected override void Start()
    {
        if (_buyLabel != null) _buyLabel.text = Localer.GetText("Gem_plural");
    }

    /// <summary>
    /// Shows the offer. In gift mode a period that already had its two gifts offers nothing: the callback runs at
    /// once and the window stays hidden.
    /// </summary>
    public void ShowPopUp(Action? callback, bool fromSlotMachine)
    {
        var player = GameManager.Player;
        if (!fromSlotMachine && (player?.openedRewardIDs?.Count ?? 0) >= Consts.MAX_ALLOWED_DAILY_GIFTS)
        {
            callback?.Invoke();
            return;
        }
        _fromSlotMachine = fromSlotMachine;
        _callback = callback;
        _closing = false;
        FormID = UIConsts.FORM_ID.NONE;
        if (_title != null) _title.text = Localer.GetText(fromSlotMachine ? "SM_ExtraSpin" : "UI.DR_AnotherOne");
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        Show();
        _tryIndex = 0;
    }

    public void ButtonBuyOnClick()
    {
        if (_closing) return;
        MusicManager.playSound("button_click");
        var player = GameManager.Player;
        if (player == null) return;
        if (!Purchases.TrySpendGems(player, GemsCost))
        {
            OpenShop();
            return;
        }
        if (_fromSlotMachine)
        {
            // The spin is due at once (a free spin is due once its time has passed), and the machine stays open for it.
            player.RewardedAdSpin = true;
            player.NextFreeSpinTimeTicks = Purchases.LocalNow.Ticks - 1;
        }
        else
        {
            player.lastLoginDateTicks = (RewardClock.Now() - TimeSpan.FromHours(24)).Ticks;
            _controller?.GenerateReward();
            player.IsAllowedGiftOpening = true;
        }
        global::Cobbleroam.Profile.ProfileServices.SimpleProgression(nameof(global::Cobbleroam.Stats.AnalyticsEvent.gems_spin_slots_02), false);
        Purchases.SaveNow();
        Close();
    }

    // The shop opens over the offer, which stays; the gift window steps behind until the shop has closed.
    private void OpenShop()
    {
        GameFlow.CurrentActiveWindowId = UIConsts.FORM_ID.SHOP;
        WindowRequest.Open(UIConsts.FORM_ID.SHOP);
        if (!_fromSlotMachine) _controller?.SetCanvasOrder(-1);
    }

    /// <summary>No advert service exists: a tap is only counted (the button is hidden in play).</summary>
    public void ButtonWatchAdOnClick()
    {
        MusicManager.playSound("button_click");
        _tryIndex++;
    }

    public void ButtonNoThanksOnClick()
    {
        if (_closing) return;
        MusicManager.playSound("button_click");
        if (!_fromSlotMachine && _controller != null)
        {
            var gift = _controller;
            Tweens.DelayedCall(gift, DeclineCloseDelay, () => { if (gift != null) gift.ButtonCloseOnClick(); });
        }
        Close();
    }

    protected override void Update()
    {
        if (gameObject.activeSelf && !_closing && !IsHiding && AppPlatform.BackKeyFor(this)) ButtonNoThanksOnClick();
    }

    private void Close()
    {
        if (_closing) return;
        _closing = true;
        FormID = UIConsts.FORM_ID.NONE;
        Hide();
    }

    public override void OnHided()
    {
        base.OnHided();
        _closing = false;
        var cb = _callback;
        _callback = null;
        cb?.Invoke();
    }
}
