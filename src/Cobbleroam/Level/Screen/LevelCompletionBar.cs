using System.Collections;
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level.Screen;

/// <summary>
/// The level completion bar: shows the level's extra goals reached as a percentage, and once every level tile is
/// cleared drives the end of the level by its number: levels 1 to 8 end at once, level 9 offers the finish button on
/// the bar, from level 10 on the finish-level window opens.
/// </summary>
public class LevelCompletionBar : Behaviour
{
    public RectTransform? levelCompletionFiller;
    public Text? levelCompletionText;
    public Button? finishLvlBtn;
    public Vector2 openedPosition = new(0f, 40f);
    public Vector2 closedPosition = new(0f, -200f);
    public Image? glowImage;
    public GameObject? glowImageSparkles;

    /// <summary>Up to this level the shown bar pulses its glow to draw the eye to the finish button.</summary>
    public const int BlinkUpToLevel = 9;
    public const float BlinkFade = 1f, BlinkHold = 1.1f, BlinkRest = 10f;
    public const int BlinkPulses = 2;
    private Coroutine? _blink;
    public bool Blinking => _blink != null;

    private RectTransform? _rect;
    private float _minx, _maxx;
    private bool _finishLevelWindowShowed;
    private bool _isShown;
    private float _badgePoints;
    private bool _isMoving;
    private readonly List<(string name, EventController.MethodContainer h)> _subs = new();

    public bool IsShown => _isShown;
    public bool IsMoving => _isMoving;
    public bool FinishLevelWindowShowed => _finishLevelWindowShowed;

    private static MatchLevelData? Level => GameManager.Player?.MatchBoardData;
    private static int LevelNumber => GameManager.Player?.CurrentLevelNumber ?? 1;

    protected override void Awake()
    {
        EventController.MethodContainer finished = OnLevelFinished, check = CheckProgressState;
        EventController.MethodContainer boardUi = ChangeBoardUIEvent, hide = HideWindowEventHandler, gold = OnGoldClearedAnimationFinishedEvent;
        EventManager.OnFinishLevelButtonPressed += finished;
        EventManager.ActivatedFinishLevelActions += finished;
        EventManager.OnUpdateGameBoardStatistic += check;
        EventManager.OnStartLevelAnimationFinishedEvent += check;
        EventManager.OnChangeBoardUIEvent += boardUi;
        EventManager.OnHideWindowEvent += hide;
        EventManager.OnGoldClearedAnimationFinishedEvent += gold;
        _unsubscribe = () =>
        {
            EventManager.OnFinishLevelButtonPressed -= finished;
            EventManager.ActivatedFinishLevelActions -= finished;
            EventManager.OnUpdateGameBoardStatistic -= check;
            EventManager.OnStartLevelAnimationFinishedEvent -= check;
            EventManager.OnChangeBoardUIEvent -= boardUi;
            EventManager.OnHideWindowEvent -= hide;
            EventManager.OnGoldClearedAnimationFinishedEvent -= gold;
        };
    }

    private Action? _unsubscribe;
    private Tween? _showBarDelay;
    private Tween? _finishAfterLessons;
    private bool _showAfterSlide;

    protected override void OnDestroy()
    {
        _finishAfterLessons?.Kill();
        _unsubscribe?.Invoke();
    }

    protected override void Start()
    {
        _finishLevelWindowShowed = false;
        _isShown = false;
        _rect = transform as RectTransform;
        if (levelCompletionFiller != null)
        {
            _minx = -levelCompletionFiller.rect.width;
            _maxx = 0f;
        }
        if (_rect != null) _rect.anchoredPosition = new Vector2(_rect.anchoredPosition.x, closedPosition.y);
        StartCoroutine(InitRoutine());
    }

    private IEnumerator InitRoutine()
    {
        yield return new WaitUntil(() => Level?.BadgeStatistic != null);
        yield return new WaitUntil(() => FindObjectOfType<MatchManager>()?.LevelIntroIsDone ?? false);
        gameObject.SetActive(false);
        var b = Level!.BadgeStatistic;
        if (LevelNumber >= 2 && b.TotalLevelTiles > 0 && b.ClearedLevelTiles >= b.TotalLevelTiles) TryToShowForce();
    }

    public void FillBar()
    {
        _badgePoints = GameManager.Player?.GetBadgePoints() ?? -1f;
        if (_badgePoints == -1f) return;
        if (levelCompletionText != null)
            levelCompletionText.text = ((int)MathF.Floor(_badgePoints)).ToString(CultureInfo.InvariantCulture) + "%";
        if (levelCompletionFiller != null)
        {
            var p = levelCompletionFiller.localPosition;
            levelCompletionFiller.localPosition = new Vector3(_minx + (_maxx - _minx) * _badgePoints * 0.01f, p.y, p.z);
        }
    }

    /// <summary>
    /// All level tiles cleared: the level has some (a level without level tiles does not count as finished the
    /// moment its intro ends) and they are all gone.
    /// </summary>
    public static bool AllLevelTilesCleared(BadgeStatistic b) => b.TotalLevelTiles > 0 && b.GetResultOfClearedGoldTiles();

    public void CheckProgressState(EventData? payload)
    {
        if (payload != null && payload.Data.ContainsKey("fromResurrectWindow"))
        {
            var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
            if (canvas != null)
            {
                transform.SetParent(canvas.transform, false);
                transform.SetAsLastSibling();
            }
            return;
        }
        var level = Level;
        var manager = FindObjectOfType<MatchManager>();
        if (level?.BadgeStatistic == null || manager == null) return;
        if (manager.LevelIntroIsDone && !_isShown && AllLevelTilesCleared(level.BadgeStatistic) && CheckBattleAndCaveTutorialsShowed())
        {
            // Once the banner has played (or while it plays) a later check brings the bar back instead of a second banner.
            if (level.FinishLevelPanelShowed || level.GoldTilesClearedAnimShowed) TryToShowBar();
            else if (GoldTilesClearedAnim.Showing > 0) return;
            else
            {
                var board = manager.GetBoard();
                if (board != null) board.CheckBadge(level.BadgeStatistic, true);
                Match3MainMenuWindowUIController.Current?.StartGoldClearedAnim();
            }
        }
        else FillBar();
    }

    public static bool CheckBattleAndCaveTutorialsShowed()
    {
        var level = Level;
        return !(LevelNumber == 10 && level is { CaveWasVisited: false } && level.ActiveAreaData?.BoardType == BoardType.Cave);
    }

    public void OnGoldClearedAnimationFinishedEvent(EventData? e)
    {
        var level = Level;
        var board = FindObjectOfType<MatchManager>()?.GetBoard();
        if (level == null) return;
        if (board != null) board.CheckBadge(level.BadgeStatistic, true);
        if (LevelNumber < 9 || level.BadgeStatistic.AllCleared) EventManager.CallOnFinishLevelButtonPressed(new EventData("OnFinishLevelButtonPressed"));
        else if (LevelNumber == 9) TryToShowBar();
        else FinishWhenLessonsDone();
    }

    /// <summary>How often the finish window held back by a lesson looks again whether the lesson is done.</summary>
    public const float LessonWaitStep = 0.5f;

    /// <summary>
    /// The finish window the cleared tiles bring waits while a lesson dims the board: opened over it, the window
    /// would cover the lifted cells or the popup the lesson asks the player to answer.
    /// </summary>
    private void FinishWhenLessonsDone()
    {
        _finishAfterLessons?.Kill();
        _finishAfterLessons = null;
        if (!Cobbleroam.Board.Rules.TutorialGate.FaderIsActivated) { ButtonFinishLvlOnClick(); return; }
        // The bar's object is inactive while hidden, so the wait runs on the tween clock, not on the object.
        _finishAfterLessons = Tweens.DelayedCall(LessonWaitStep, () =>
        {
            _finishAfterLessons = null;
            if (this != null && !_finishLevelWindowShowed) FinishWhenLessonsDone();
        });
    }

    public void TryToShowBar()
    {
        if (LevelNumber == 1) return;
        if (_isShown) FillBar();
        else
        {
            // The bar's object is inactive while hidden, so the delay runs on the tween clock, not on the object.
            _showBarDelay?.Kill();
            _showBarDelay = Tweens.DelayedCall(UIConsts.EFFECTS_FLY_OBSTACLE_TWEEN_TIME + 1.5f, () =>
            {
                _showBarDelay = null;
                if (this != null) ShowBar();
            });
        }
    }

    public void ShowBar()
    {
        // Under an open window the bar waits: closing the finish window brings it back by itself.
        if (GameManager.InstanceIfExists?.GameFlow?.IsSomeWindow() ?? false) return;
        if (_finishLevelWindowShowed || Level?.ActiveAreaData?.BoardType == BoardType.Cave) return;
        // With every extra goal reached the bar has nothing left to offer and does not come: the level ends, as a
        // restored one at 100 does. Waiting for the bar instead left level 9 open with moves left and no way to
        // finish once its chains were gone (the ice under them counts for the board, not for the bar).
        if (LevelIsReadyToFinish()) return;
        ActivatePanel(false);
    }

    // Started once the bar has slid in; one routine at a time.
    private void TryStartBlink()
    {
        if (LevelNumber > BlinkUpToLevel || _blink != null || glowImage == null || !gameObject.activeInHierarchy) return;
        _blink = StartCoroutine(StartBlink());
    }

    /// <summary>Two pulses of the glow, ten seconds of rest, again, for as long as the bar is shown.</summary>
    private System.Collections.IEnumerator StartBlink()
    {
        while (_isShown && glowImage != null)
        {
            glowImage.gameObject.SetActive(true);
            glowImageSparkles?.SetActive(true);
            SetGlowAlpha(0f);
            for (var pulse = 0; pulse < BlinkPulses; pulse++)
            {
                UiFades.Fade(glowImage, 1f, BlinkFade);
                yield return new WaitForSeconds(BlinkHold);
                UiFades.Fade(glowImage, 0f, BlinkFade);
                yield return new WaitForSeconds(BlinkHold);
            }
            glowImage.gameObject.SetActive(false);
            glowImageSparkles?.SetActive(false);
            yield return new WaitForSeconds(BlinkRest);
        }
        StopBlink();
    }

    private void SetGlowAlpha(float a)
    {
        if (glowImage == null) return;
        var c = glowImage.color;
        glowImage.color = new Color(c.r, c.g, c.b, a);
    }

    private void StopBlink()
    {
        if (_blink != null) StopCoroutine(_blink);
        _blink = null;
        if (glowImage != null) glowImage.gameObject.SetActive(false);
        glowImageSparkles?.SetActive(false);
    }

    public void ActivatePanel(bool force)
    {
        // Asked while sliding out (the finish window closed at once): come back when the slide ends.
        if (_isMoving && _isShown) { _showAfterSlide = true; return; }
        if (_isMoving || _isShown) return;
        _isMoving = true;
        gameObject.SetActive(true);
        FillBar();
        Tweens.KillTweensOf(gameObject);
        var from = _rect != null ? _rect.anchoredPosition : Vector2.zero;
        var to = new Vector2(from.x, openedPosition.y);
        Tweens.Value(gameObject, from, to, force ? 0.1f : UIConsts.ONE_SECOND_TIME, v => { if (_rect != null) _rect.anchoredPosition = v; })
            .OnComplete(() =>
            {
                FillBar();
                _isShown = true;
                _isMoving = false;
                TryStartBlink();
                if (finishLvlBtn != null) finishLvlBtn.interactable = true;
            });
        var e = new EventData("LevelCompletionBardPopUpAction");
        e.Data["actionType"] = UIConsts.POP_UP_ACTION_TYPE.OPENED;
        e.Data["popUpID"] = UIConsts.POP_UP_ID.LEVEL_COMPLETION_BAR;
        EventManager.CallOnPopUpAction(e);
    }

    public void Hide()
    {
        if (_isMoving || !_isShown) return;
        if (finishLvlBtn != null) finishLvlBtn.interactable = false;
        _isMoving = true;
        Tweens.KillTweensOf(gameObject);
        var from = _rect != null ? _rect.anchoredPosition : Vector2.zero;
        Tweens.Value(gameObject, from, new Vector2(from.x, closedPosition.y), 1f, v => { if (_rect != null) _rect.anchoredPosition = v; })
            .OnComplete(() =>
            {
                StopBlink();
                gameObject.SetActive(false);
                _isShown = false;
                _isMoving = false;
                if (_showAfterSlide && !_finishLevelWindowShowed)
                {
                    _showAfterSlide = false;
                    ActivatePanel(false);
                }
            });
    }

    public void TryToShowForce()
    {
        if (!LevelIsReadyToFinish() && CheckBattleAndCaveTutorialsShowed()) ActivatePanel(true);
    }

    public bool LevelIsReadyToFinish()
    {
        _badgePoints = GameManager.Player?.GetBadgePoints() ?? -1f;
        if ((int)MathF.Floor(_badgePoints) < 100) return false;
        EventManager.CallOnFinishLevelButtonPressed(new EventData("OnFinishLevelButtonPressed"));
        return true;
    }

    /// <summary>The bar's finish button (also the way the level ends on its own from level 10 on).</summary>
    public void ButtonFinishLvlOnClick()
    {
        MusicManager.playSound("button_click");
        EventManager.CallOnResurrectWindowHideNeeded();
        Tweens.DelayedCall(UIConsts.SHOW_TWEEN_TIME, () => GameManager.InstanceIfExists?.GameFlow?.ShowFinishLevelWindow());
        if (Level != null) Level.FinishLevelPanelShowed = true;
        Hide();
    }

    /// <summary>The button's own click: the window framework's button sends it to the bar as the button's name.</summary>
    public void FinishButtonOnClick() => ButtonFinishLvlOnClick();

    public void OnLevelFinished(EventData? e)
    {
        _showAfterSlide = false;
        FillBar();
        _finishLevelWindowShowed = true;
        Hide();
    }

    public void ChangeBoardUIEvent(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("UpdateBoardUI", out var u) || !e.Data.TryGetValue("BoardType", out var t)) return;
        if (t is BoardType.Cave or BoardType.Battle && u is true) Hide();
        else CheckProgressState(null);
    }

    public void HideWindowEventHandler(EventData? e)
    {
        if (e == null || e.Data.ContainsKey("levelFinishing")) return;
        if (e.Data.Values.Any(v => v is UIConsts.FORM_ID.FINISHLEVEL_WINDOW)) ActivatePanel(false);
    }
}
