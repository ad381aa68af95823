/*
 * Shows a cloud save and a device save side by side and records which one the player picks.
 * OpenForm copies the figures of both into fields and labels, so it has to run before a choice has
 * anything to show. Choose hands the picked side's figures to the LoadConfirmWindow panel, where a
 * typed word unlocks the confirm button. Confirming slides the panel and the window out together,
 * and IsLocalChoice keeps the answer. Window and panel both move through Slide, which also looks
 * after the popup list and the _isHiding lock.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Profile.Windows;

/// <summary>
/// Lets the player choose between a cloud save and the save on this device when they differ. Nothing opens it
/// and a confirmed choice only closes it: no save is loaded or written here.
/// </summary>
public class OutOfSyncWindowController : Behaviour
{
    public Text? LastSavedServer, LastSavedLocal, LevelsCompletedServer, LevelsCompletedLocal;
    public Text? GemsServerAmountText, GemsLocalAmountText, GemsServerText, GemsLocalText;
    public Button? ButtonClose;
    public RectTransform? content;
    public LoadConfirmWindow? LoadConfirmWindow;
    public GameObject? RestartApp;
    public int GemsLocalValue, GemsServerValue, LevelsServer, LevelsLocal;
    private long _lastSavedLocal, _lastSavedServer;
    /// <summary>
    /// True while the window itself slides, in as well as out; choosing, cancelling, confirming and
    /// Hide return early during that time.
    /// </summary>
    private bool _isHiding;
    private bool _isLocalData;
    private Vector2 _gemsServerStart, _gemsLocalStart;

    /// <summary>The clock the ages are measured against (replaceable in tests).</summary>
    internal static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>
    /// Puts the system clock back, so a clock set by a test does not outlive a world reset.
    /// </summary>
    [WorldReset]
    private static void ResetStatics() => Now = () => DateTime.Now;

    public bool IsLocalChoice => _isLocalData;

    public void OpenForm(PlayfabData cloud, StandaloneSavedData local)
    {
        // A cloud save with a higher application version than this app's brings up the restart
        // object; an equal or lower one leaves it as it is.
        if (Consts.APP_VERSION < cloud.ApplicationVersion) RestartApp?.SetActive(true);
        // Taken before PlaceAfter moves the amounts. Hide puts them back, so a later opening
        // measures from the same place instead of adding the label width a second time.
        if (GemsServerAmountText != null) _gemsServerStart = GemsServerAmountText.rectTransform.anchoredPosition;
        if (GemsLocalAmountText != null) _gemsLocalStart = GemsLocalAmountText.rectTransform.anchoredPosition;
        gameObject.SetActive(true);
        _lastSavedServer = cloud.SaveTimeStamp;
        _lastSavedLocal = local.SaveTimeStamp;
        Set(LastSavedServer, Localer.GetText("OutOfSync.LastSave") + " " + AgeText(_lastSavedServer));
        Set(LastSavedLocal, Localer.GetText("OutOfSync.LastSave") + " " + AgeText(_lastSavedLocal));
        LevelsServer = cloud.UserDataNoLevel?.CurrentLevelNumber ?? 0;
        LevelsLocal = local.User?.CurrentLevelNumber ?? 0;
        Set(LevelsCompletedServer, Localer.GetText("OutOfSync.LevelsCompleted") + " " + LevelsServer.ToString(CultureInfo.InvariantCulture));
        Set(LevelsCompletedLocal, Localer.GetText("OutOfSync.LevelsCompleted") + " " + LevelsLocal.ToString(CultureInfo.InvariantCulture));
        GemsServerValue = cloud.UserDataNoLevel?.Gem ?? 0;
        GemsLocalValue = local.User?.Gem ?? 0;
        PlaceAfter(GemsServerAmountText, GemsServerText, _gemsServerStart, GemsServerValue);
        PlaceAfter(GemsLocalAmountText, GemsLocalText, _gemsLocalStart, GemsLocalValue);
        if (ButtonClose != null)
        {
            // A fresh event drops the listeners of earlier openings, so they do not pile up. The
            // close button counts as picking the local save and still leads to the confirm panel.
            ButtonClose.onClick = new Button.ButtonClickedEvent();
            ButtonClose.onClick.AddListener(ButtonLocalOnClick);
        }
        if (LoadConfirmWindow != null && LoadConfirmWindow.gameObject.activeSelf) LoadConfirmWindow.gameObject.SetActive(false);
        Slide(content, true, null);
    }

    public void ShowRestartAppWindow()
    {
        gameObject.SetActive(true);
        RestartApp?.SetActive(true);
        Slide(content, true, null);
    }

    private static void Set(Text? t, string s) { if (t != null) t.text = s; }

    /// <summary>
    /// Sets the amount right after its label, measured from the given start and not from where the
    /// amount stands now: start (10, -40) and a label 85 wide give (95, -40). Without a label the
    /// width counts as 0.
    /// </summary>
    private static void PlaceAfter(Text? amount, Text? label, Vector2 start, int value)
    {
        if (amount == null) return;
        amount.text = value.ToString(CultureInfo.InvariantCulture);
        var w = label != null ? label.preferredWidth : 0f;
        amount.rectTransform.anchoredPosition = new Vector2(start.x + w, start.y);
    }

    /// <summary>How long ago a save was made: days, else hours, else minutes (0 for a save from the future).</summary>
    public static string AgeText(long ticks)
    {
        // A damaged stamp beyond the calendar reads as its nearest end instead of throwing.
        var d = Now() - new DateTime(Math.Clamp(ticks, 0, DateTime.MaxValue.Ticks));
        Debug.Log(d + " TimespanDiff");
        // The fraction is cut off, not rounded: 47 hours give 1 day and 90 minutes give 1 hour. A
        // negative age passes neither test and ends as 0 minutes.
        if (d.TotalDays >= 1) return Format("OutOfSync.Days", (int)d.TotalDays);
        if (d.TotalHours >= 1) return Format("OutOfSync.Hours", (int)d.TotalHours);
        return Format("OutOfSync.Minutes", d.Ticks < 0 ? 0 : (int)d.TotalMinutes);
    }

    private static string Format(string id, int n)
    {
        // A translated text with a broken placeholder throws here; the raw text followed by the
        // number is shown instead.
        try { return string.Format(CultureInfo.InvariantCulture, Localer.GetText(id), n); }
        catch (FormatException) { return Localer.GetText(id) + " " + n.ToString(CultureInfo.InvariantCulture); }
    }

    public void ButtonServerOnClick() => Choose(false);
    public void ButtonLocalOnClick() => Choose(true);

    /// <summary>
    /// Records the side and opens the confirm panel with that side's figures. The age is worked out
    /// again from the stored ticks, so it may differ from the label filled in OpenForm.
    /// </summary>
    private void Choose(bool local)
    {
        if (_isHiding || LoadConfirmWindow == null) return;
        _isLocalData = local;
        LoadConfirmWindow.gameObject.SetActive(true);
        LoadConfirmWindow.Init(local ? GemsLocalValue : GemsServerValue,
            (local ? LevelsLocal : LevelsServer).ToString(CultureInfo.InvariantCulture),
            AgeText(local ? _lastSavedLocal : _lastSavedServer), local ? "OutOfSync.Local" : "OutOfSync.Server");
        Slide(LoadConfirmWindow.myRect, true, null);
    }

    public void ButtonCancelOnClick()
    {
        if (_isHiding || LoadConfirmWindow == null) return;
        var panel = LoadConfirmWindow;
        Slide(panel.myRect, false, () => panel.gameObject.SetActive(false));
    }

    /// <summary>
    /// The panel and the window slide out side by side. The panel's slide does not set _isHiding,
    /// so the Hide call that follows is not held back by it.
    /// </summary>
    public void ButtonConfirmOnClick()
    {
        if (_isHiding) return;
        var panel = LoadConfirmWindow;
        if (panel != null) Slide(panel.myRect, false, () => panel.gameObject.SetActive(false));
        Hide();
    }

    public void ButtonUpdateOnClick() => GDPRCanvasControl.UrlOpener(Consts.GAME_URL);

    public void RaycastBlockerOnClick() { }

    protected override void Update()
    {
        if (AppPlatform.BackKeyFor(this)) Hide();
    }

    public void Hide()
    {
        if (_isHiding || !gameObject.activeSelf) return;
        Slide(content, false, () =>
        {
            if (GemsServerAmountText != null) GemsServerAmountText.rectTransform.anchoredPosition = _gemsServerStart;
            if (GemsLocalAmountText != null) GemsLocalAmountText.rectTransform.anchoredPosition = _gemsLocalStart;
            gameObject.SetActive(false);
        });
    }

    private void Slide(RectTransform? rt, bool show, Action? done)
    {
        // With nothing to move, the follow-up still has to run, or a window without content would
        // never be switched off.
        if (rt == null) { done?.Invoke(); return; }
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (rt == content)
        {
            // The popup list changes as the slide begins, not when it ends. Entries go by the
            // object's name, so the name must not change while the window is open.
            if (show) flow?.AddActivePopupToList(gameObject.name);
            else flow?.RemoveActivePopUpFromList(gameObject.name);
        }
        // Only the window's own slide blocks the buttons; the confirm panel's does not.
        var ofWindow = rt == content;
        if (ofWindow) _isHiding = true;
        var from = show ? UIConsts.START_POSITION : UIConsts.STOP_POSITION;
        var to = show ? UIConsts.STOP_POSITION : UIConsts.START_POSITION;
        rt.anchoredPosition3D = from;
        Tweens.DelayedCall(show ? UIConsts.SHOW_DELAY_TIME : 0f, () => MusicManager.playSound("menu_slide_in"));
        Tweens.Value(rt, from, to, show ? UIConsts.SHOW_TWEEN_TIME : UIConsts.HIDE_TWEEN_TIME, v => rt.anchoredPosition3D = v)
            .SetEase(show ? UIConsts.SHOW_EASE : UIConsts.HIDE_EASE).SetDelay(show ? UIConsts.SHOW_DELAY_TIME : UIConsts.HIDE_DELAY_TIME)
            .OnComplete(() =>
            {
                if (ofWindow) _isHiding = false;
                done?.Invoke();
            });
    }
}

/// <summary>The confirm panel of the conflict window: the chosen side's figures and a typed "yes".</summary>
public class LoadConfirmWindow : Behaviour
{
    public Text? GemsText, LevelsCompletedText, SavedTimeStampText, SaveType, GemsTextWord, ContinueText;
    public Button? ConfirmButton;
    public InputField? inputField;
    private RectTransform? _myRect;
    private bool _bound;

    public RectTransform? myRect => _myRect ??= transform as RectTransform;

    public void Init(int gems, string levels, string age, string saveTypeId)
    {
        // Init runs for each choice, so the listener is added once only; otherwise OnTyped would
        // run several times per change.
        if (!_bound && inputField != null)
        {
            _bound = true;
            inputField.onValueChanged.AddListener(OnTyped);
        }
        if (inputField != null) inputField.text = "";
        // Locked after the field is cleared, so a word typed for an earlier choice cannot confirm
        // this one.
        if (ConfirmButton != null) ConfirmButton.interactable = false;
        if (ContinueText != null)
            ContinueText.text = Localer.GetText("OutOfSync.ConfirmMessage").Replace("{0}", Localer.GetText("yes_yellow"), StringComparison.Ordinal);
        if (GemsText != null)
        {
            GemsText.text = gems.ToString(CultureInfo.InvariantCulture);
            if (GemsTextWord != null)
            {
                var p = GemsTextWord.rectTransform.anchoredPosition;
                GemsText.rectTransform.anchoredPosition = new Vector2(p.x + GemsTextWord.preferredWidth, p.y);
            }
        }
        if (LevelsCompletedText != null) LevelsCompletedText.text = Localer.GetText("OutOfSync.LevelsCompleted") + " " + levels;
        if (SavedTimeStampText != null) SavedTimeStampText.text = Localer.GetText("OutOfSync.LastSave") + " " + age;
        if (SaveType != null) SaveType.text = Localer.GetText(saveTypeId);
    }

    /// <summary>Confirm is allowed exactly when the typed word is this language's "Yes", in any case.</summary>
    public void OnTyped(string typed)
    {
        // Spaces are not trimmed: where the language's word is "Yes", "YES" unlocks the button and
        // "yes " does not.
        if (ConfirmButton != null)
            ConfirmButton.interactable = string.Equals(typed.ToLowerInvariant(), Localer.GetText("Yes").ToLowerInvariant(), StringComparison.Ordinal);
    }

    public void Hide() { }
}
