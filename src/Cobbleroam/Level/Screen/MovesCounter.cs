using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Level.Screen;

/// <summary>
/// The moves dock: the moves left (the infinity sign on the first levels, a relaxed label in relaxed mode), counted
/// smoothly, blinking and shaking on the last ten moves; a start popup with the castle bonus; and, a second after
/// the moves ran out, the request for the out-of-moves offer.
/// </summary>
public class MovesCounter : Behaviour, ILanguageAware
{
    public const int MinMovesToStartShake = 10;
    public const float MaxShakeStrength = 3.0f;
    public const float ChangeSpeed = 0.005f;
    public const float ShowHideSpeed = 0.2f;
    public const string InfiniteSign = "\u221E";
    public const string InfiniteFont = "Fonts/Lato-Bold";

    public Text? CounterText;
    public Text? MovesText;
    public Text? PopupMoves, PopupPlusMoves, PopupTotalMoves;
    public GameObject? popup;
    public GameObject? BackImage;
    public GameObject? RelaxedModeLabel;
    public Text? PlusPopupText;

    private int _currentCount;
    private bool _updateBlinkShake;
    private float _blickTimer;
    private float _shakeStrength;
    private Vector3 _startShakePos;
    private QActionWorker? _actionWorker;
    private bool _countDisabled;
    private bool _started;
    private bool _subscribed;
    private EventController.MethodContainer? _onChange, _onIntroDone, _onStarShow, _onStarHide, _onStarUpdate;
    private GameObject? _morningstarIcon, _morningstarCounter, _textLabel;

    public int CurrentCount => _currentCount;
    public bool Blinking => _updateBlinkShake;
    public float ShakeStrength => _shakeStrength;
    public bool Started => _started;
    /// <summary>The out-of-moves request is due (scheduled and not yet sent).</summary>
    public bool NoMovesRequestPending => IsInvoking(nameof(RequestResurrect));

    private static UserData? Player => GameManager.Player;
    private static MatchLevelData? Level => GameManager.Player?.MatchBoardData;

    protected override void Awake()
    {
        if (Player is { RelaxedMode: true }) return;
        _subscribed = true;
        _onChange = OnChangeMovesEvent;
        _onIntroDone = _ => ShowPopup();
        EventManager.OnChangeMovesEvent += _onChange;
        EventManager.OnStartLevelAnimationFinishedEvent += _onIntroDone;
        _onStarShow = _ => ShowMorningstarCounter(true);
        _onStarHide = _ => ShowMorningstarCounter(false);
        _onStarUpdate = UpdateMorningstarCounter;
        EventManager.OnMorningstarCounterShowEvent += _onStarShow;
        EventManager.OnMorningstarCounterHideEvent += _onStarHide;
        EventManager.OnMorningstarCounterUpdateEvent += _onStarUpdate;
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        EventManager.OnChangeMovesEvent -= _onChange;
        EventManager.OnStartLevelAnimationFinishedEvent -= _onIntroDone;
        EventManager.OnMorningstarCounterShowEvent -= _onStarShow;
        EventManager.OnMorningstarCounterHideEvent -= _onStarHide;
        EventManager.OnMorningstarCounterUpdateEvent -= _onStarUpdate;
    }

    /// <summary>Starts once the board has built its level; the board's own moves are set by then.</summary>
    public void DelayedStart()
    {
        if (_started) return;
        _started = true;
        var player = Player;
        if (player == null) return;
        if (player.RelaxedMode)
        {
            SetRelaxed();
            return;
        }
        RelaxedModeLabel?.SetActive(false);
        SetTipOn(false);
        _actionWorker = new QActionWorker();
        if (BackImage != null) _startShakePos = BackImage.transform.localPosition;
        _blickTimer = 0f;
        _updateBlinkShake = false;
        if (CounterText != null) _countColour = CounterText.color;
        if (MovesText != null) _captionColour = MovesText.color;
        _morningstarIcon = FindActive("MorningstarIcon");
        _morningstarCounter = FindActive("MorningstarCounter");
        _textLabel = FindActive("TextLabel");
        UpdateCount(Level?.MoveCount ?? 0);
        OnLanguageChanged();
        _countDisabled = false;
        if (player.CurrentLevelNumber <= 8)
        {
            _countDisabled = true;
            if (CounterText != null)
            {
                CounterText.enableAutoSizing = false;
                CounterText.fontSize = 60f;
                // The counter's display face has no infinity sign.
                CounterText.fontName = InfiniteFont;
                CounterText.text = InfiniteSign;
            }
        }
        InitPopup();
    }

    public void OnLanguageChanged()
    {
        if (MovesText != null) MovesText.text = Localer.GetText("Moves");
        if (popup != null && popup.activeSelf) UpdateData();
    }

    public void DisableCount()
    {
        if (CounterText != null) CounterText.text = "-";
    }

    private void SetRelaxed()
    {
        CounterText?.gameObject.SetActive(false);
        MovesText?.gameObject.SetActive(false);
        BackImage?.SetActive(false);
        RelaxedModeLabel?.SetActive(true);
    }

    public void UpdateCount(int count)
    {
        if (CounterText == null || _countDisabled) return;
        CounterText.text = count.ToString(CultureInfo.InvariantCulture);
        _currentCount = count;
        if (count is >= 1 and <= MinMovesToStartShake)
        {
            _updateBlinkShake = true;
            _shakeStrength = (MinMovesToStartShake + 1 - count) * (MaxShakeStrength / MinMovesToStartShake);
        }
        else _updateBlinkShake = false;
    }

    protected override void Update()
    {
        if (!_started)
        {
            if (FindObjectOfType<MatchManager>()?.GetBoard() is { IsInitialized: true }) DelayedStart();
            return;
        }
        if (_actionWorker == null) return;
        _actionWorker.UpdateActions(Time.deltaTime);
        if (!_updateBlinkShake) return;
        _blickTimer += Time.deltaTime;
        if (_blickTimer >= 2f)
        {
            _blickTimer = 0f;
            Tweens.Value(gameObject, 0f, 1f, BlinkTime, Tint).OnComplete(() =>
                Tweens.Value(gameObject, 1f, 0f, BlinkTime, Tint));
        }
        if (BackImage != null)
        {
            var s = _shakeStrength;
            BackImage.transform.localPosition = _startShakePos +
                new Vector3(Engine.Random.Range(-s, 0f), Engine.Random.Range(-s, s), 0f);
        }
    }

    /// <summary>Seconds of each half of a blink: to red and back.</summary>
    public const float BlinkTime = 0.4f;
    public static readonly Color BlinkColour = Color.red;
    private Color _countColour, _captionColour;

    // A blink goes from each text's own dark colour to red and back: from white, as the count blinked first, it
    // faded into the dock's light panel and the number could not be read. The blink keeps each text's own opacity:
    // the morning star's counter may have faded the moves out.
    private void Tint(float toRed)
    {
        if (MovesText != null) MovesText.color = Blend(_captionColour, MovesText.color.a, toRed);
        if (CounterText != null) CounterText.color = Blend(_countColour, CounterText.color.a, toRed);
    }

    private static Color Blend(Color own, float alpha, float toRed) => Color.Lerp(own, BlinkColour, toRed).WithAlpha(alpha);

    private GameObject? FindActive(string name) =>
        GetComponentsInChildren<Transform>().Select(t => t.gameObject).FirstOrDefault(g => g.name == name);

    /// <summary>While a morning star strikes, its hits left stand in the place of the moves.</summary>
    private void ShowMorningstarCounter(bool show)
    {
        var (moves, star) = show ? (0f, 1f) : (1f, 0f);
        UiFades.FadeAll(CounterText?.gameObject, moves, ShowHideSpeed);
        UiFades.FadeAll(_textLabel, moves, ShowHideSpeed);
        UiFades.FadeAll(_morningstarCounter, star, ShowHideSpeed);
        UiFades.FadeAll(_morningstarIcon, star, ShowHideSpeed);
    }

    private void UpdateMorningstarCounter(EventData? e)
    {
        if (_morningstarCounter?.GetComponent<Text>() is not { } text || e?.Data == null || !e.Data.TryGetValue("count", out var count)) return;
        text.text = Convert.ToString(count, CultureInfo.InvariantCulture) ?? "";
    }

    /// <summary>The castle bonus popup from level 9 on, while the first castle is restored; the bonus joins the moves once.</summary>
    private void InitPopup()
    {
        var player = Player!;
        var level = Level;
        if (player.CurrentLevelNumber < 9 || level == null) return;
        var castles = player.CastlesData;
        var show = castles != null && castles.Count > 0 && castles[0].castleState == CastleData.CastleUpgradeState.finished;
        popup?.SetActive(show);
        SetTipOn(show);
        if (!show || PopupMoves == null || PopupPlusMoves == null || PopupTotalMoves == null) return;
        player.ChangeMovesByDerelict();
        if (!player.IsCurrentLevelSaved())
        {
            _applied = AppliedBonus(level.MoveCount, CastleBonus(player));
            level.MoveCount += _applied.Value;
        }
        UpdateData();
    }

    /// <summary>
    /// The castles' wear takes at most half a level's moves: worn out it took them all (the out-of-moves offer opened
    /// at the first frame, and again after every retry), which left a player without gems no way on.
    /// </summary>
    public static int AppliedBonus(int levelMoves, int bonus) => Math.Max(bonus, -(levelMoves / 2));

    private int? _applied;

    public static int CastleBonus(UserData player)
    {
        var sum = 0;
        if (player.CastleMoves != null)
            foreach (var kv in player.CastleMoves) sum += kv.Value;
        return sum;
    }

    public static readonly Color Green = new(0f, 1f, 0f, 1f), Red = new(1f, 0f, 0f, 1f), Yellow = new(1f, 0.92f, 0.016f, 1f);

    private void UpdateData()
    {
        var player = Player;
        var level = Level;
        if (player == null || level == null || PopupMoves == null || PopupPlusMoves == null || PopupTotalMoves == null) return;
        var sum = _applied ?? CastleBonus(player);
        var moves = Localer.GetText("Moves");
        var inv = CultureInfo.InvariantCulture;
        PopupMoves.text = (level.MoveCount - sum).ToString(inv) + " " + moves;
        var colour = sum >= 1 ? Green : sum < 0 ? Red : Yellow;
        PopupPlusMoves.color = colour;
        PopupPlusMoves.text = sum >= 1 ? "+" + sum.ToString(inv) : sum < 0 ? sum.ToString(inv) : "+/- 0 ";
        PopupTotalMoves.color = colour;
        PopupTotalMoves.text = level.MoveCount.ToString(inv) + " " + moves;
        Tip?.SetText(PopupMoves.text + "\n" + PopupPlusMoves.text.Trim() + "\n" + PopupTotalMoves.text);
    }

    /// <summary>The dock's tooltip, which tells the castle bonus again once its start popup has faded.</summary>
    public PopupTrigger? Tip => BackImage != null ? BackImage.GetComponent<PopupTrigger>() : null;

    private void SetTipOn(bool on)
    {
        if (Tip is not { } tip) return;
        tip.enabled = on;
        if (!on && tip.Popup != null) tip.GetPopupScript()?.HidePopupForce();
    }

    private void ShowPopup()
    {
        if (popup == null || !popup.activeSelf) return;
        if (Level?.ActiveAreaData?.BoardType == BoardType.Battle) return;
        // The popup says it all for its few seconds; the tooltip would only cover it.
        SetTipOn(false);
        var group = popup.GetComponent<CanvasGroup>();
        if (group != null) group.alpha = 1f;
        Tweens.DelayedCall(gameObject, 3f, () =>
        {
            SetTipOn(true);
            if (group != null) UiFades.Fade(group, 0f, 1f);
        });
        Tweens.DelayedCall(gameObject, 4f, () => OnChangeMovesEvent(null));
    }

    public void OnChangeMovesEvent(EventData? e)
    {
        var data = e?.Data;
        if (data != null && data.ContainsKey("relax"))
        {
            SetRelaxed();
            return;
        }
        if (data != null && data.ContainsKey("statisticWindowAnim") && (Player?.ShowAnimations ?? true))
            SendTrail(data.TryGetValue("finalPos", out var to) && to is Vector3 point ? point : null);
        if (data != null && data.ContainsKey("textonly"))
        {
            if (CounterText != null && data.TryGetValue("count", out var c) && c is string text) CounterText.text = text;
            return;
        }
        if (data != null && data.ContainsKey("UsePowerUpEffect"))
        {
            SendBootsTrail();
            Invoke(nameof(PlayPopupAddEffect), 0.5f);
        }
        UpdateData();
        var level = Level;
        if (level == null || CounterText == null) return;
        var target = level.MoveCount;
        var restored = Player?.IsCurrentLevelSaved() ?? false;
        Tweens.KillTweensOf(CounterText.gameObject);
        Tweens.Value(CounterText.gameObject, _currentCount, target, Math.Abs(target - _currentCount) * ChangeSpeed, v =>
        {
            UpdateCount((int)v);
            if (!restored) MusicManager.playSingleSound("level_summary_counting");
        });
        if (target == _currentCount) UpdateCount(target);
        ShowNoMovesPopup();
    }

    public const string TrailTemplate = "Prefabs/Match3/Board/Effects/ScroreTrail_particle";

    /// <summary>
    /// Four sparks fly from the counter to the point given (the end window's middle star): the moves left become
    /// points. They fly on the top of the canvas, over the end window that covers the counter.
    /// </summary>
    private void SendTrail(Vector3? worldTarget)
    {
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas.transform;
        var template = Engine.Content.Resources.Load<GameObject>(TrailTemplate);
        if (canvas == null || template == null || _actionWorker == null) return;
        var start = canvas.InverseTransformPoint(transform.position);
        var end = worldTarget is { } w ? canvas.InverseTransformPoint(w) : Vector3.zero;
        var splines = ProfileServices.GameData?.XMLSplineData;
        for (var i = 0; i < 4; i++)
        {
            var spark = Instantiate(template, canvas, false);
            spark.transform.SetAsLastSibling();
            spark.transform.localPosition = start;
            var curve = "chip_get_" + Engine.Random.Range(1, 4).ToString(CultureInfo.InvariantCulture);
            if (splines != null && splines.TryGetValue(curve, out var points))
                _actionWorker.AddParalelAction(new MoveSplineAction(spark, points, start, end, 1f));
            else spark.transform.localPosition = end;
            Destroy(spark, 2f);
        }
    }

    public const string BootsTrailTemplate = "Prefabs/Match3/Board/Effects/BootsTrail_particle";

    /// <summary>The boots run up from under the counter into it, as their moves are added.</summary>
    private void SendBootsTrail()
    {
        var template = Engine.Content.Resources.Load<GameObject>(BootsTrailTemplate);
        if (template == null || _actionWorker == null) return;
        var trail = Instantiate(template, transform, false);
        trail.name = "BootsTrail_particle";
        var start = trail.transform.localPosition + new Vector3(0f, -170f, 0f);
        trail.transform.localPosition = start;
        if (ProfileServices.GameData?.XMLSplineData is { } splines && splines.TryGetValue("chip_get_2", out var points))
            _actionWorker.AddParalelAction(new MoveSplineAction(trail, points, start, Vector3.zero, 0.5f));
        else trail.transform.localPosition = Vector3.zero;
        Destroy(trail, 2.5f);
    }

    private void ShowNoMovesPopup()
    {
        if ((Level?.MoveCount ?? 1) >= 1 || ResurrectWindowUIController.ActiveResurrect) return;
        if (!IsInvoking(nameof(RequestResurrect))) Invoke(nameof(RequestResurrect), 1f);
    }

    public void RequestResurrect()
    {
        var b = Level?.BadgeStatistic;
        if (b == null || b.Badge) return;
        if (b.GetResultOfClearedGoldTiles() && !Level!.GoldTilesClearedAnimShowed) return;
        EventManager.CallOnNeedOpenRESURRECTEvent();
    }

    /// <summary>The "+20" that rises from the counter when Boots add their moves.</summary>
    public void PlayPopupAddEffect()
    {
        if (PlusPopupText == null) return;
        var boots = GameManager.InstanceIfExists?.RemoteTuningVariables?.OutOfMoves02Boots ?? 20;
        var copy = Instantiate(PlusPopupText.gameObject, transform, false);
        copy.SetActive(true);
        var text = copy.GetComponent<Text>()!;
        text.text = "+" + boots.ToString(CultureInfo.InvariantCulture);
        var start = copy.transform.localPosition;
        Tweens.MoveLocal(copy.transform, start + new Vector3(0f, 70f, 0f), 1f).SetEase(Ease.OutQuad);
        UiFades.Fade(text, 1f, 0.2f);
        UiFades.Fade(text, 0f, 0.2f).SetDelay(0.75f);
        Destroy(copy, 1.1f);
    }
}
