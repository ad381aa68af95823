using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;

namespace Cobbleroam.Shop.SlotMachine;

/// <summary>The slot-machine window of the castle screen; the machine inside does the spinning.</summary>
public class SlotMachineUIController : BaseUIController
{
    public const string MachinePath = "SlotMachineWindow/SlotMachineObj/SlotMachine";
    private bool _blockMulticlick;
    private SlotMachineController? _slotMachine;

    public SlotMachineController? Machine => _slotMachine ??= transform.Find(MachinePath)?.GetComponent<SlotMachineController>();

    protected override void Awake()
    {
        FormID = UIConsts.FORM_ID.SLOT_MACHINE;
        base.Awake();
    }

    private bool _opened;

    // Built with its scene, the window waits hidden until it is opened.
    protected override void Start()
    {
        base.Start();
        if (!Dynamic && !_opened) gameObject.SetActive(false);
    }

    public override bool OpenForm(EventData? e)
    {
        _opened = true;
        BaseScale = 1f;
        _blockMulticlick = false;
        TryRescale();
        gameObject.SetActive(true);
        return true;
    }

    protected override void Update()
    {
        base.Update();
        if (!_isHiding && gameObject.activeInHierarchy && !Cobbleroam.Board.Rules.TutorialGate.TutorialsActivated && AppPlatform.BackKeyFor(this)) ButtonCloseOnClick();
    }

    /// <summary>Refused while a spin runs, while closing is blocked, or once a close has begun.</summary>
    public void ButtonCloseOnClick()
    {
        var machine = Machine;
        if ((machine != null && (machine.IsPlaying || machine.ClosingBlocked)) || _blockMulticlick || _isHiding) return;
        _blockMulticlick = true;
        Hide();
        var e = new EventData("OnSlotMachineClosed");
        e.Data["ShowPlayNextArrow"] = true;
        EventManager.CallOnSlotMachineClosed(e);
    }

    public void ClicksCatcherOnClick() => ButtonCloseOnClick();
}

/// <summary>
/// The slot-machine button of the castle screen: counts down to the next free spin, shows the free-spin line and
/// a sunburst when a spin is possible, dims its text while the machine is open, and opens it on a click.
/// </summary>
public class SlotMachineButtonUIController : Behaviour
{
    public Text? _CountdownText, _FreeSpinText;
    public CanvasGroup? _sunburst;
    public Button? _slotMachineButton;
    private bool _isCount = true;
    private long _remainingTics;
    private bool _sunburstCurrentState;
    private string _spinSlot = "";
    private EventController.MethodContainer? _onShow, _onHide, _onLocale;

    public bool SunburstShown => _sunburstCurrentState;
    public string CountdownLine => _CountdownText != null && _CountdownText.gameObject.activeSelf ? _CountdownText.text : "";
    public bool FreeSpinLineShown => _FreeSpinText != null && _FreeSpinText.gameObject.activeSelf;

    protected override void Awake()
    {
        _onShow = OnShowWindow;
        _onHide = OnHideWindow;
        _onLocale = _ => { if (FreeSpinLineShown && _FreeSpinText != null) _FreeSpinText.text = Localer.GetText("SM_FreeSpin"); };
        EventManager.OnShowWindowEvent += _onShow;
        EventManager.OnHideWindowEvent += _onHide;
        EventManager.OnLocalizationLoadedEvent += _onLocale;
        if (_sunburst != null) { _sunburst.alpha = 0f; _sunburst.gameObject.SetActive(false); }
    }

    protected override void OnDestroy()
    {
        EventManager.OnShowWindowEvent -= _onShow;
        EventManager.OnHideWindowEvent -= _onHide;
        EventManager.OnLocalizationLoadedEvent -= _onLocale;
    }

    protected override void Start()
    {
        _slotMachineButton?.onClick.AddListener(SlotMachineButtonOnClick);
    }

    protected override void OnEnable() => StartCoroutine(Countdown());

    private IEnumerator Countdown()
    {
        while (true)
        {
            UpdateCountdownText();
            yield return new WaitForSeconds(0.1f);
        }
    }

    public void UpdateCountdownText()
    {
        var p = GameManager.Player;
        if (p == null) return;
        var now = Purchases.LocalNow;
        _remainingTics = SlotMachineRules.NextFreeSpin(p, now) - now.Ticks;
        if (_isCount)
        {
            if (_remainingTics <= 0)
            {
                _spinSlot = "SM_FreeSpin";
                if (_FreeSpinText != null) { _FreeSpinText.text = Localer.GetText("SM_FreeSpin"); _FreeSpinText.gameObject.SetActive(true); }
                _CountdownText?.gameObject.SetActive(false);
                _isCount = false;
                ShowSunburst(true);
                return;
            }
            _spinSlot = "";
            if (_CountdownText != null)
            {
                _CountdownText.text = SlotMachineRules.Countdown(TimeSpan.FromTicks(_remainingTics));
                _CountdownText.gameObject.SetActive(true);
            }
            _FreeSpinText?.gameObject.SetActive(false);
        }
        else
        {
            if (_remainingTics <= 0) return;
            _isCount = true;
        }
        ShowSunburst(p.SlotTokens >= 1);
    }

    public void ShowSunburst(bool state)
    {
        if (state == _sunburstCurrentState || _sunburst == null) return;
        _sunburstCurrentState = state;
        var group = _sunburst;
        Tweens.KillTweensOf(group.gameObject);
        if (state)
        {
            if (!group.gameObject.activeSelf) { group.alpha = 0f; group.gameObject.SetActive(true); }
            UiFades.Fade(group, 1f, 0.35f * (1f - group.alpha));
        }
        else if (group.gameObject.activeSelf)
            UiFades.Fade(group, 0f, 0.35f).OnComplete(() => { if (group != null) group.gameObject.SetActive(false); });
    }

    private Text? ActiveLine()
    {
        var free = _spinSlot == "SM_FreeSpin";
        _FreeSpinText?.gameObject.SetActive(free);
        _CountdownText?.gameObject.SetActive(!free);
        return free ? _FreeSpinText : _CountdownText;
    }

    private void OnShowWindow(EventData? e)
    {
        if (GameFlow.CurrentActiveWindowId != UIConsts.FORM_ID.SLOT_MACHINE) return;
        var line = ActiveLine();
        if (line != null) Tweens.KillTweensOf(line.gameObject);
        if (line != null) UiFades.Fade(line, 0f, UIConsts.SHOW_TWEEN_TIME);
    }

    private void OnHideWindow(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("form", out var f) || f is not UIConsts.FORM_ID id || id != UIConsts.FORM_ID.SLOT_MACHINE) return;
        var line = ActiveLine();
        if (line != null) Tweens.KillTweensOf(line.gameObject);
        if (line != null) UiFades.Fade(line, 1f, UIConsts.SHOW_TWEEN_TIME);
    }

    public void SlotMachineButtonOnClick()
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow != null && !flow.IsClickAllowed(gameObject.name)) return;
        WindowRequest.Open(UIConsts.FORM_ID.SLOT_MACHINE);
        var e = new EventData("OnSlotMachineOpened");
        e.Data["HidePlayNextArrow"] = true;
        EventManager.CallOnSlotMachineOpened(e);
        if (GameManager.Player is { slotMachineIntroduced: true } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0010_a010_tap_slots, false, false);
    }
}
