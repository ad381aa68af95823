/*
 * Runs four small effects of the level screen: a confirmation text, a pulsing attention mark, a
 * feather picture and the popup that announces a reached goal. Each is a Behaviour on its own
 * object and they share no state, but they lean on UiFades for opacity and on Tweens for scale,
 * movement or delays. The text and the feather end by destroying their object, the mark runs a
 * small state machine in Update, and the popup listens to EventManager from Awake until OnDestroy.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level.Screen;

/// <summary>A large text that grows, rises and fades out, then removes itself.</summary>
public class BigTextConfirm : Behaviour
{
    public Text? _text1;
    public CanvasGroup? _canvasGroup;
    public RectTransform? _myRectTransorm;
    private Vector2 _stopPos;

    /// <summary>Where the text stops rising: less far from high on the screen.</summary>
    public static Vector2 StopPosition(Vector2 start) => new(start.x, start.y + (start.y > 355f ? 100f : 200f));

    /// <summary>
    /// Growth and rise start together: growth takes two FADER_TIME, the rise three. Only the end of
    /// the rise leads on, to a second of rest, a one-second fade and the destruction of the object.
    /// An empty materialName, or one with no material under "Fonts/", leaves the font material as
    /// it is.
    /// </summary>
    public void ShowMessage(string message, Vector2 matchPosition, string materialName)
    {
        if (!string.IsNullOrEmpty(materialName) && _text1 != null && Resources.Load<Material>("Fonts/" + materialName) is { } material)
            _text1.fontMaterial = material;
        var rt = _myRectTransorm ?? transform as RectTransform;
        if (rt == null) return;
        rt.anchoredPosition = matchPosition;
        // A start at y 300 stops at 500, and so does one at 400, because above 355 the rise is 100
        // instead of 200.
        _stopPos = StopPosition(matchPosition);
        if (_canvasGroup != null) _canvasGroup.alpha = 1f;
        if (_text1 != null) _text1.text = message;
        Tweens.Scale(transform, new Vector3(4f, 4f, 4f), UIConsts.FADER_TIME * 2f);
        Tweens.MoveAnchored(rt, _stopPos, UIConsts.FADER_TIME * 3f).SetEase(Ease.InQuint).OnComplete(() =>
            Tweens.DelayedCall(gameObject, 1f, () =>
            {
                // Without a group there is nothing to fade, so the object goes at once rather than
                // staying on screen.
                if (_canvasGroup == null) { Destroy(gameObject); return; }
                UiFades.Fade(_canvasGroup, 0f, 1f).OnComplete(() => Destroy(gameObject));
            }));
    }
}

/// <summary>An attention mark that pulses while shown; templates bind its Show and Hide.</summary>
public class AchtungMarkAnimation : Behaviour
{
    public enum EState { Hided = 0, Hiding = 1, Showed = 2, Showing = 3 }

    /// <summary>
    /// Alpha change per second: at 3 the mark goes from 0 to 1 in a third of a second, so a full
    /// pulse takes about 0.67 seconds.
    /// </summary>
    public const float SPEED = 3f;
    public CanvasGroup? AGroup;
    public EState State = EState.Hided;
    private float _currentAlpha;
    private float _sign = 1f;

    protected override void Start()
    {
        _currentAlpha = 0f;
        if (AGroup != null) AGroup.alpha = 0f;
    }

    protected override void Update()
    {
        // While Hiding, the fade tween owns the alpha; writing it here as well would undo the
        // fade.
        if (State != EState.Showed) return;
        _currentAlpha += Time.deltaTime * _sign * SPEED;
        // Clamping at each end before turning keeps the alpha within 0 to 1 even after a long
        // frame.
        if (_currentAlpha > 1f) { _currentAlpha = 1f; _sign = -1f; }
        else if (_currentAlpha < 0f) { _currentAlpha = 0f; _sign = 1f; }
        if (AGroup != null) AGroup.alpha = _currentAlpha;
    }

    public void Show()
    {
        if (State == EState.Showed) return;
        // UiFades registers its tween on the group's object, so this stops a fade that an earlier
        // Hide left running.
        if (AGroup != null) { Tweens.KillTweensOf(AGroup.gameObject); AGroup.alpha = 0f; }
        _currentAlpha = 0f;
        _sign = 1f;
        State = EState.Showed;
    }

    public void Hide()
    {
        if (State == EState.Hided) return;
        if (AGroup != null) Tweens.KillTweensOf(AGroup.gameObject);
        _currentAlpha = 0f;
        _sign = 1f;
        State = EState.Hiding;
        // No tween would ever finish the hiding here, so the state moves to Hided directly.
        if (AGroup == null) { State = EState.Hided; return; }
        UiFades.Fade(AGroup, 0f, 0.2f).OnComplete(() => State = EState.Hided);
    }
}

/// <summary>A feather that pops up with its sound and fades away by itself.</summary>
public class PhoenixFeatherEffect : Behaviour
{
    public CanvasGroup? Group;

    protected override void Start()
    {
        gameObject.name = "PhoenixFeatherEffect";
        transform.localScale = new Vector3(0f, 0f, 1f);
        Tweens.Scale(transform, Vector3.one, 0.5f);
        if (Group != null)
        {
            Group.alpha = 0f;
            UiFades.Fade(Group, 1f, 0.4f);
        }
        // The feather is in view by 0.5 seconds, starts to fade at 2.5 and is destroyed at 3.1.
        Invoke(nameof(HideEffect), 2.5f);
        MusicManager.playSound("phoenix_feather_use");
    }

    public void HideEffect()
    {
        if (Group != null) UiFades.Fade(Group, 0f, 0.5f);
        // The extra 0.1 seconds lets the 0.5 second fade finish before the object goes.
        Destroy(gameObject, 0.6f);
    }
}

/// <summary>
/// The goal-achieved popup, kept quiet: nothing subscribes its handler to the goal event, so a level the board ends
/// by itself goes straight to its results. The handler and its button still work for a caller that starts it.
/// </summary>
public class FinishLevelAnim : Behaviour
{
    public const float SEQUENCE_TIME = 4.3f;
    public const float BUTTON_FADE_TIME = 0.2f;
    public const float BUTTON_DELAY = 0.1f;
    public GameObject? FinishButton;
    public RectTransform? Popup;
    public CanvasGroup? PopupGroup;
    public Text? Title;

    private EventController.MethodContainer? _onOpened, _onFinishPressed;
    private bool _playing;
    /// <summary>
    /// Set by the finish button event and not cleared here, so one press rules out the popup for
    /// the rest of this object's life.
    /// </summary>
    private bool _finishAsked;
    private bool _buttonPressed;

    protected override void Awake()
    {
        // The delegates are kept in fields because OnDestroy must remove the same ones; a lambda
        // written again there would not match.
        _onOpened = OnOpenedWindow;
        EventManager.OnOpenedWindowEvent += _onOpened;
        _onFinishPressed = _ => _finishAsked = true;
        EventManager.OnFinishLevelButtonPressed += _onFinishPressed;
    }

    protected override void OnDestroy()
    {
        EventManager.OnOpenedWindowEvent -= _onOpened;
        EventManager.OnFinishLevelButtonPressed -= _onFinishPressed;
    }

    protected override void Start()
    {
        if (transform is RectTransform rt)
        {
            // Anchors in opposite corners with a zero sizeDelta make the object fill its parent.
            rt.anchorMin = Vector2.zero;
            rt.anchorMax = Vector2.one;
            rt.sizeDelta = Vector2.zero;
            rt.anchoredPosition = Vector2.zero;
        }
        FinishButton?.SetActive(false);
        Popup?.gameObject.SetActive(false);
    }

    public void OnShowGoalAchievedPopup(EventData? e)
    {
        // Only the presence of the key counts; its value is not read.
        if (e != null && e.Data.ContainsKey("HideButton")) { HideButton(); return; }
        if (e != null && e.Data.ContainsKey("ShowButtonWothoutAnim")) { ShowButton(); return; }
        // The board raises this before it settles its state: look once it has.
        Tweens.DelayedCall(gameObject, 0f, () => { if (ShouldPlay()) Play(); });
    }

    // Only for the board's own finish: a finish the player asked for (button, bar, window) was announced already.
    private bool ShouldPlay()
    {
        var board = FindObjectOfType<MatchManager>()?.GetBoard();
        if (board == null || _finishAsked || GoldTilesClearedAnim.Showing > 0) return false;
        return board.BoardState is GameBoardState.GBS_BlowingAllBeforeFinish or GameBoardState.GBS_Win;
    }

    /// <summary>The popup's sequence: it springs in, holds, fades, then the finish button shows.</summary>
    public void Play()
    {
        // A second call during the sequence is ignored, so the timers below do not overlap with
        // another set.
        if (_playing || Popup == null) return;
        _playing = true;
        transform.SetAsLastSibling();
        if (Title != null) Title.text = Localer.GetText("GoalAchieved");
        Popup.gameObject.SetActive(true);
        Popup.localScale = new Vector3(0.2f, 0.2f, 1f);
        if (PopupGroup != null) PopupGroup.alpha = 0f;
        MusicManager.playSound("rewarding_riff_2");
        Tweens.Scale(Popup, Vector3.one, 0.5f).SetEase(Ease.OutBack);
        if (PopupGroup != null)
        {
            UiFades.Fade(PopupGroup, 1f, 0.3f);
            // The fade out starts at 3.8 seconds and ends at 4.3, just when the popup is switched
            // off.
            Tweens.DelayedCall(gameObject, SEQUENCE_TIME - 0.5f, () => UiFades.Fade(PopupGroup, 0f, 0.5f));
        }
        Tweens.DelayedCall(gameObject, SEQUENCE_TIME, () =>
        {
            Popup.gameObject.SetActive(false);
            ShowButton();
            // Cleared before the event is raised, so a listener may already start the popup again.
            _playing = false;
            EventManager.CallOnFinishLevelAnimShowed(new EventData("OnFinishLevelAnimShowed"));
        });
    }

    private void ShowButton()
    {
        if (FinishButton == null) return;
        _buttonPressed = false;
        FinishButton.SetActive(true);
        var group = FinishButton.GetComponent<CanvasGroup>();
        // HideButton leaves the group at alpha 0, so a button shown again needs it put back.
        if (group != null) group.alpha = 1f;
    }

    private void HideButton()
    {
        if (FinishButton is not { activeSelf: true } button) return;
        var group = button.GetComponent<CanvasGroup>() ?? button.AddComponent<CanvasGroup>();
        UiFades.Fade(group, 0f, BUTTON_FADE_TIME).OnComplete(() => button.SetActive(false));
    }

    // The results cover the popup: its button goes with it.
    private void OnOpenedWindow(EventData? e)
    {
        if (e != null && e.Data.TryGetValue("form", out var f) && f is UIConsts.FORM_ID.STATISTIC_WINDOW) HideButton();
    }

    public void FinishButtonOnClick()
    {
        // One press per showing: ShowButton clears the flag, and further clicks until then open no
        // second window.
        if (_buttonPressed) return;
        _buttonPressed = true;
        Tweens.DelayedCall(gameObject, BUTTON_DELAY, () => WindowRequest.Open(UIConsts.FORM_ID.FINISHLEVEL_WINDOW));
    }
}
