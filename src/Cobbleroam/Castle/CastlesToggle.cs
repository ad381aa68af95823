/*
 * Shows the player's castle data as a row of buttons and turns taps into castle switches.
 * UpdateToggles and UpdateMarks redraw chains, gauges, pictures and marks from that data, at start
 * and whenever the mark event arrives. A tap goes by the cached chain state either to the locked
 * note or to ChangeCastle, which stores the new castle, raises the static switch flags and passes
 * control to the castles controller. A separate repair hint, with its arrow and click catcher, is
 * opened by the arrow event and closed by a tap on the catcher or by a switch.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;

using Cobbleroam.Profile.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Castle;

/// <summary>
/// The bar of three castle buttons: chains and padlocks on locked castles, the restored picture and a condition
/// gauge on finished ones, yellow and red marks where zones decayed. A tap on an open castle switches the screen to
/// it; a tap on a locked one shakes its padlock and says to finish the current castle first.
/// </summary>
public class CastlesToggle : Behaviour
{
    public enum ChainState { chained = 0, unchained = 1 }

    /// <summary>A castle switch is playing; further switches are refused.</summary>
    public static bool IsLocked;

    /// <summary>
    /// The flags are static and outlive the bar, so a switch cut short would leave the next bar
    /// refusing every change if they were not lowered here.
    /// </summary>
    [WorldReset]
    private static void ResetStatics() { IsLocked = false; SwitchingCastles = false; }
    /// <summary>A switch was started and not yet played through by the castle controller.</summary>
    public static bool SwitchingCastles;

    /// <summary>The note sits above the button: the bar lies along the bottom edge.</summary>
    public const float POPUP_RISE = 165f;

    public GameObject? SwitchCastlesEffect;
    /// <summary>
    /// This list and the other per-castle lists are indexed by castle id. They may be short or hold
    /// nulls: the At helpers then give null and that piece is skipped.
    /// </summary>
    public List<UIButton?> Buttons = new();
    public List<Image?> ButtonsImages = new();
    public List<string> RestoredSprites = new();
    public List<string> NotRestoredSprites = new();
    public List<Image?> derelictStateFillers = new();
    public List<Text?> derelictPercentsTexts = new();
    public List<GameObject?> Chaines = new();
    public List<GameObject?> Locks = new();
    /// <summary>
    /// The castle the bar takes as current. UpdateToggles copies it from the player and
    /// ChangeCastle sets it at once, so a second tap on the same button is refused.
    /// </summary>
    private int _castleId;
    public List<Image?> YellowMarks = new();
    public List<Image?> RedMarks = new();
    private LockedNote? _lockedNote;
    /// <summary>
    /// Indexed by BarColorIndex, so four entries cover its results 0 to 3; with fewer, the gauge
    /// keeps the colour it has.
    /// </summary>
    public List<Color> fillingBarColors = new();
    public Text? hintText;
    public CanvasGroup? hintCanvasGroup;
    public Button? hintClicksCatcher;
    private readonly List<ChainState> _chainState = new();
    /// <summary>
    /// The delegates given to the events are kept so that OnDestroy takes off the same ones.
    /// </summary>
    private EventController.MethodContainer? _onMark, _onArrow;

    public IReadOnlyList<ChainState> Chains => _chainState;
    public GameObject? LockedPopUp => _lockedNote?.Popup;

    private static UserData? Player => GameManager.Player;

    protected override void Awake()
    {
        var controller = GameManager.InstanceIfExists?.castlesUpgradesController;
        if (controller != null) controller.CastlesToggle = this;
        _chainState.Clear();
        // UpdateToggles writes these entries by index, so the list must have its full length
        // before Start runs.
        for (int i = 0; i < Consts.CASTLES_AMOUNT; i++) _chainState.Add(ChainState.chained);
        _onMark = OnToggleMarkShowNeeded;
        _onArrow = OnArrowShowNeeded;
        EventManager.OnToggleMarkShowNeededEvent += _onMark;
        EventManager.OnArrowShowNeeded += _onArrow;
        hintClicksCatcher?.onClick.AddListener(HintClicksCatcherOnClick);
    }

    protected override void OnDestroy()
    {
        EventManager.OnToggleMarkShowNeededEvent -= _onMark;
        EventManager.OnArrowShowNeeded -= _onArrow;
        var controller = GameManager.InstanceIfExists?.castlesUpgradesController;
        // The link is cleared only if it still points here, so a newer bar that has already
        // registered stays connected.
        if (controller != null && controller.CastlesToggle == this) controller.CastlesToggle = null;
    }

    protected override void Start()
    {
        UpdateToggles();
        UpdateMarks();
        transform.SetAsLastSibling();
    }

    public void OnToggleMarkShowNeeded(EventData? e)
    {
        UpdateMarks();
        UpdateToggles();
    }

    public void UpdateToggles()
    {
        var castles = Player?.CastlesData;
        _castleId = Player?.CurrentCastle ?? 0;
        for (int id = 0; id < Consts.CASTLES_AMOUNT; id++)
        {
            // Locked castles get a live button too: their tap has to reach OnCastleButton to bring
            // up the note.
            At(Buttons, id)?.Enable();
            // With no player, or fewer stored castles than buttons, the castle counts as locked.
            var state = castles != null && id < castles.Count ? castles[id].castleState : CastleData.CastleUpgradeState.locked;
            var locked = state == CastleData.CastleUpgradeState.locked;
            At(Chaines, id)?.SetActive(locked);
            At(Locks, id)?.SetActive(locked);
            _chainState[id] = locked ? ChainState.chained : ChainState.unchained;
            if (state == CastleData.CastleUpgradeState.finished) SetUpDerelictIndicators(id);
            else HideIndicator(id);
        }
        UpdateTexts();
    }

    public void UpdateTexts()
    {
        var castles = Player?.CastlesData;
        for (int id = 0; id < ButtonsImages.Count; id++)
        {
            var image = ButtonsImages[id];
            if (image == null) continue;
            var finished = castles != null && id < castles.Count && castles[id].castleState == CastleData.CastleUpgradeState.finished;
            // A missing path or a sprite that fails to load leaves the button's present picture in
            // place.
            var path = At(finished ? RestoredSprites : NotRestoredSprites, id);
            var sprite = path != null ? Resources.Load<Sprite>(path) : null;
            if (sprite != null) image.sprite = sprite;
        }
    }

    /// <summary>The gauge's colour index for a mean condition: below 25, below 50, below 75, else.</summary>
    public static int BarColorIndex(int percent) =>
        percent < Consts.ZONE_25_PERCENT ? 2 : percent < Consts.ZONE_50_PERCENT ? 3 : percent < Consts.ZONE_75_PERCENT ? 1 : 0;

    public void SetUpDerelictIndicators(int id)
    {
        // Without a controller the condition reads as 0, so the gauge is shown empty.
        var p = GameManager.InstanceIfExists?.castlesUpgradesController?.GetPercentOfAllDerelictParts(id) ?? 0;
        var filler = At(derelictStateFillers, id);
        if (filler != null)
        {
            // The object switched on is the filler's grandparent, the same one HideIndicator
            // switches off; moving the filler to another depth in the hierarchy breaks both.
            var indicator = filler.transform.parent?.parent;
            indicator?.gameObject.SetActive(true);
            // The percentage becomes a share of the bar: 40 fills 0.4 of it.
            filler.fillAmount = p / 100f;
            var c = BarColorIndex(p);
            if (c < fillingBarColors.Count) filler.color = fillingBarColors[c];
        }
        var text = At(derelictPercentsTexts, id);
        if (text != null)
        {
            text.gameObject.SetActive(true);
            text.text = p.ToString(CultureInfo.InvariantCulture) + "%";
        }
    }

    private void HideIndicator(int id)
    {
        At(derelictStateFillers, id)?.transform.parent?.parent?.gameObject.SetActive(false);
    }

    /// <summary>Which mark a castle's zone values give, walked in their stored order: 2 red, 1 yellow, 0 none, -1 unchanged.</summary>
    public static int MarkFor(IEnumerable<int> zonePercents)
    {
        // -1 survives only when there are no values at all. With limits of 50 and 75, the values
        // 80, 60, 90 take the mark to 0, then 1, and the 90 leaves it at 1.
        int mark = -1;
        foreach (var v in zonePercents)
        {
            // One zone this low decides the result, whatever the others hold.
            if (v < Consts.ZONE_50_PERCENT) return 2;
            if (v < Consts.ZONE_75_PERCENT) mark = 1;
            else if (mark == -1) mark = 0;
        }
        return mark;
    }

    public void UpdateMarks()
    {
        var castles = Player?.CastlesData;
        if (castles == null) return;
        foreach (var castle in castles)
        {
            var mark = MarkFor(castle._zonesState.Values);
            // A castle without zone values keeps the marks it shows now.
            if (mark < 0) continue;
            // Marks are picked by the castle's Id, while UpdateToggles goes by position in the
            // list, so stored castles must stand in id order. At most one of the two marks ends up
            // on.
            SetMark(At(RedMarks, castle.Id), mark == 2);
            SetMark(At(YellowMarks, castle.Id), mark == 1);
        }
    }

    private static void SetMark(Image? mark, bool on)
    {
        if (mark == null) return;
        // An unchanged mark is left alone, so its running pulse does not start over on every
        // update.
        if (on == mark.gameObject.activeSelf) return;
        var pulse = Effects.PulsatingEffect.Of(mark.gameObject);
        pulse.ActivatePulsating(false);
        mark.gameObject.SetActive(on);
        // A pulse can be stopped at any size; the scale is put back so the mark does not keep an
        // odd one.
        if (on) pulse.ActivatePulsating(true);
        else mark.transform.localScale = Vector3.one;
    }

    public void OnUnlockNextCastle()
    {
        var player = Player;
        // The last castle has no next one to open.
        if (player == null || player.CurrentCastle + 1 == Consts.CASTLES_AMOUNT) return;
        var next = player.CurrentCastle + 1;
        At(Buttons, next)?.Enable();
        At(Chaines, next)?.SetActive(false);
        At(Locks, next)?.SetActive(false);
        UpdateTexts();
        // This rebuilds the chains from the stored states, so the next castle stays open only if
        // its state has already left locked before this call.
        UpdateToggles();
    }

    public void Button_0OnClick() => OnCastleButton(0);
    public void Button_1OnClick() => OnCastleButton(1);
    public void Button_2OnClick() => OnCastleButton(2);

    private void OnCastleButton(int n)
    {
        if (n >= _chainState.Count) return;
        if (_chainState[n] == ChainState.chained)
        {
            ShowPopUp(n);
            return;
        }
        PopUpButtonOnClick();
        ChangeCastle(n);
    }

    public void ChangeCastle(int n)
    {
        // Refused while a switch is playing or when the castle is already the current one.
        if (IsLocked || n == _castleId)
        {
            Debug.Log("  " + (IsLocked ? "True" : "False") + " /  " + (n == _castleId ? "True" : "False"));
            return;
        }
        if (GameManager.ButtonsClickBlock) return;
        // Raised before any event goes out, so a tap arriving during the switch is turned away by
        // the check above.
        GameManager.ButtonsClickBlock = true;
        SwitchingCastles = true;
        _castleId = n;
        Debug.Log("changed to " + n);
        var player = Player;
        // Stored before the events and Handle below, so whatever reads the player during them
        // finds the new castle.
        if (player != null) player.CurrentCastle = n;
        // A fireworks show still running over the old castle stops launching on this event.
        EventManager.CallOnFireworksControllerDestroyNeeded();
        IsLocked = true;
        var controller = GameManager.InstanceIfExists?.castlesUpgradesController;
        controller?.UpgradesPanelSet?.HidePanel(0.3f);
        MusicManager.playSound("castles_switch");
        var d = new EventData("OnRestoreCastlesAction");
        d.Data["action"] = "disable";
        d.Data["process"] = "switching";
        EventManager.CallOnRestoreCastlesAction(d);
        // With a controller, IsLocked, SwitchingCastles and the click block all stay raised when
        // this method returns.
        if (controller != null) controller.Handle();
        else
        {
            // Without the controller nothing would play the switch: give the bar back at once.
            IsLocked = false;
            SwitchingCastles = false;
            GameManager.ButtonsClickBlock = false;
        }
        HideHint();
    }

    public void ShowPopUp(int castleId)
    {
        // Built on the first tap and reused; if building gives null, the next tap tries again.
        _lockedNote ??= LockedNote.Build(transform, "CompleteCastle", "Fonts/Lato-Bold", 28, 28);
        if (_lockedNote == null) return;
        var button = At(Buttons, castleId);
        // The button's position is taken into the bar's own space, where the note is placed. A
        // button at local y 10 puts the note at 175.
        var local = button != null ? transform.InverseTransformPoint(button.transform.position) : _lockedNote.Popup.transform.localPosition;
        _lockedNote.FadeIn(button != null ? new Vector3(local.x, local.y + POPUP_RISE, 0f) : local);
        PlayLockAnimation(castleId);
        // A repeated tap restarts the closing delay; otherwise the timer of the first tap would
        // close the note early.
        CancelInvoke(nameof(PopUpButtonOnClick));
        Invoke(nameof(PopUpButtonOnClick), UIConsts.POP_UP_AUTOCLOSING_DELAY);
    }

    public void PlayLockAnimation(int castleId)
    {
        MusicManager.playSound("chains_upgrades");
        var padlock = At(Locks, castleId);
        if (padlock == null) return;
        Tweens.KillTweensOf(padlock);
        // A tap during a shake stops it at some angle, so the new one starts from upright.
        padlock.transform.localRotationZ = 0f;
        // Six passes of 0.15 seconds make a 0.9 second shake, and an even number of yoyo passes
        // ends back at the start. The padlock may be gone by then, hence the null check.
        Tweens.RotateZ(padlock.transform, 10f, 0.15f).SetLoops(6, LoopType.Yoyo).SetEase(Ease.InOutSine)
            .OnComplete(() => { if (padlock != null) padlock.transform.localRotationZ = 0f; });
    }

    public void PopUpButtonOnClick() => _lockedNote?.FadeOut();

    public void OnArrowShowNeeded(EventData? e)
    {
        // Only priority 4 concerns this bar. The event is ignored when any of its three values is
        // missing or of another type.
        if (e == null || !e.Data.TryGetValue("priority", out var p) || p is not int priority || priority != 4) return;
        if (!e.Data.TryGetValue("castleId", out var c) || c is not int castleId) return;
        if (!e.Data.TryGetValue("redMessage", out var r) || r is not bool red) return;
        ShowHint(castleId, red);
    }

    /// <summary>The repair hint is up.</summary>
    public bool HintShowing => hintCanvasGroup != null && hintCanvasGroup.gameObject.activeSelf;

    public void ShowHint(int castleId, bool redMessage)
    {
        if (hintText == null || hintCanvasGroup == null) return;
        hintText.text = Localer.GetText(redMessage ? "T_44" : "T_43");
        var hint = hintCanvasGroup.gameObject;
        hint.SetActive(true);
        var button = At(Buttons, castleId);
        if (button != null)
        {
            var ht = hint.transform;
            var local = ht.parent != null ? ht.parent.InverseTransformPoint(button.transform.position) : button.transform.position;
            // Only x follows the button; the hint keeps its own height.
            ht.localPosition = new Vector3(local.x, ht.localPosition.y, 0f);
            KeepOnScreen(ht);
        }
        if (button != null) ShowHintArrow(button.transform);
        // HideHint takes the active catcher as the sign that the hint is up, so without this line
        // the hint could not be closed.
        hintClicksCatcher?.gameObject.SetActive(true);
        // Stops a fade-out still under way, whose completion would switch the hint off again.
        Tweens.KillTweensOf(hint);
        var group = hintCanvasGroup;
        // The fade keeps one speed from wherever it starts: from alpha 0.4 it lasts 0.6 seconds,
        // after the one second delay.
        Tweens.Value(hint, group.alpha, 1f, 1f - group.alpha, a => group.alpha = a).SetDelay(1f);
    }

    // The first castle's button stands near the screen's left edge: the hint over it is moved in until it shows whole.
    private void KeepOnScreen(Transform hint)
    {
        if (hint is not RectTransform rt || GetComponentInParent<Canvas>()?.rootCanvas.transform is not RectTransform screen) return;
        var corners = new Vector3[4];
        // Corner 0 is the bottom left and corner 2 the top right, enough for both side edges.
        rt.GetWorldCorners(corners);
        var left = screen.InverseTransformPoint(corners[0]).x;
        var right = screen.InverseTransformPoint(corners[2]).x;
        // With the screen's left edge at -960 and the hint's at -1000, the shift is +40. The left
        // edge is tested first, so it wins if the hint sticks out on both sides.
        var shift = left < screen.rect.xMin ? screen.rect.xMin - left : right > screen.rect.xMax ? screen.rect.xMax - right : 0f;
        if (shift == 0f) return;
        // The shift is measured in canvas units, and the position it is added to is in world
        // units.
        var world = screen.TransformVector(new Vector3(shift, 0f, 0f));
        rt.position += world;
    }

    private Guidance.Arrows.SimpleArrow? _hintArrow;

    /// <summary>The arrow of the repair hint, up at the castle's button.</summary>
    public Guidance.Arrows.SimpleArrow? HintArrow => _hintArrow;

    // Made on first use from the one-use arrow's template; it goes with the hint.
    private void ShowHintArrow(Transform button)
    {
        if (_hintArrow == null)
        {
            var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("SimpleUIArrow");
            // The hint still appears without its arrow when the template is missing.
            if (template == null) { Debug.LogError("CastlesToggle: can't find resourse with name SimpleUIArrow"); return; }
            var go = Instantiate(template, transform, false);
            go.name = "SimpleUIArrow";
            go.SetActive(true);
            _hintArrow = go.GetComponent<Guidance.Arrows.SimpleArrow>();
        }
        if (_hintArrow == null) return;
        // The buttons stand along the screen's bottom edge, which cuts an arrow pointing up at one from below: it
        // points down at it from above, as the castle's other arrows do there.
        var type = Guidance.Tutorials.TutorialNodeData.TutorialArrowData.ArrowType.ArrowDown;
        _hintArrow.Show(type, button, new Vector3(0f, HintArrowOffset, 0f));
    }

    public const float HintArrowOffset = 0.5f;

    public void HintClicksCatcherOnClick()
    {
        // The fade-in, or its delay, is stopped first so that it cannot pull the alpha up against
        // the fade-out.
        if (hintCanvasGroup != null) Tweens.KillTweensOf(hintCanvasGroup.gameObject);
        HideHint();
    }

    public void HideHint()
    {
        // The catcher goes off at once while the hint is still fading, so a second call during the
        // fade returns here.
        if (hintClicksCatcher == null || !hintClicksCatcher.gameObject.activeSelf || hintCanvasGroup == null) return;
        hintClicksCatcher.gameObject.SetActive(false);
        var group = hintCanvasGroup;
        var hint = group.gameObject;
        Tweens.Value(hint, group.alpha, 0f, 0.5f, a => group.alpha = a).OnComplete(() =>
        {
            if (_hintArrow != null) _hintArrow.HideArrow();
            // Dropped after hiding, so the next hint makes a fresh arrow.
            _hintArrow = null;
            EventManager.CallOnArrowShowingFinished();
            hint.SetActive(false);
        });
    }

    private static T? At<T>(List<T?> list, int i) where T : class => i >= 0 && i < list.Count ? list[i] : null;
    /// <summary>
    /// An empty entry counts as no path, so nothing is loaded for it.
    /// </summary>
    private static string? At(List<string> list, int i) => i >= 0 && i < list.Count && list[i].Length > 0 ? list[i] : null;
}
