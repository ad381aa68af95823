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
/// The score dock: adds the points the board and the end-of-level window report, shows a rising "+points" where they
/// were earned, counts the number up and fills three star marks, lighting each star as its threshold is reached.
/// </summary>
public class ScoreDock : Behaviour, ILanguageAware
{
    public const float ChangeSpeed = 0.07f;
    public const float MaxTime = 1.5f;
    public static readonly Vector3 POINTS_POPUP_ANIM_END_OFFSET = new(0f, 100f, 0f);
    public static readonly Vector3 DOUBLE_POINTS_OFFSET = new(0f, 30f, 0f);

    public GameObject? CountTweenObject;
    public Text? scoreText;
    public Text? pointsText;
    public GameObject? PopupTemplate;
    public List<Image?> Masks = new();
    public List<GameObject?> Stars = new();
    public List<GameObject?> Glows = new();
    public List<PopupTrigger?> PopupTriggers = new();
    /// <summary>Per star: the bright edge that rides the fill, and how far it goes when the star is full.</summary>
    public List<GameObject?> Lines = new();
    public List<float> LinesStarsWidths = new();
    /// <summary>The light that bursts on a star as it is reached.</summary>
    public GameObject? EffectPrefab;
    /// <summary>Shown in the dock's place on a cave level.</summary>
    public GameObject? CaveLevelTextPrefab;

    public const string TrailTemplate = "Prefabs/Match3/Board/Effects/ScroreTrail_particle";
    public const float EffectLife = 4f, TrailTime = 1f, TrailLife = 2f, TrailScale = 0.5f;
    private GameObject? _popupPrefabParticle;
    private readonly QActionWorker _worker = new();
    private GameObject? _caveText;
    private int _trails;

    private int _count;
    private int _currentCount;
    private bool _initialised;
    private readonly bool[] _starsObtained = new bool[3];
    private EventController.MethodContainer? _onAdd, _onPointsChanged;

    public IReadOnlyList<bool> StarsObtained => _starsObtained;
    public int ShownPoints => _currentCount;

    private static ScoresData? Scores => GameManager.Player?.MatchBoardData?.Scores;

    protected override void Awake()
    {
        _onAdd = OnAddScorePoints;
        _onPointsChanged = _ => { if (Scores is { } s) SetPoints(s.StarPoints); };
        EventManager.OnAddScorePoints += _onAdd;
        EventManager.OnPointsCountChangedEvent += _onPointsChanged;
        _popupPrefabParticle = Engine.Content.Resources.Load<GameObject>(TrailTemplate);
    }

    protected override void OnDestroy()
    {
        EventManager.OnAddScorePoints -= _onAdd;
        EventManager.OnPointsCountChangedEvent -= _onPointsChanged;
        if (_caveText != null) Destroy(_caveText);
    }

    protected override void Update()
    {
        if (!_initialised) TryInit();
        _worker.UpdateActions(Time.deltaTime);
    }

    /// <summary>The text that stands in the dock's place on a cave level (null elsewhere).</summary>
    public GameObject? CaveText => _caveText;

    /// <summary>A level the per-level facts record as a cave level (nothing fills them, so none is).</summary>
    public static bool IsCaveLevel(int level) =>
        GameManager.Instance?.Settings?.LevelsInfo is { } info && info.TryGetValue(level, out var entry) && entry?.LevelType == BoardType.Cave;

    // On a cave level the cave text takes the dock's place for the whole level and the dock hears no more points.
    private void ShowCaveText()
    {
        EventManager.OnAddScorePoints -= _onAdd;
        EventManager.OnPointsCountChangedEvent -= _onPointsChanged;
        gameObject.SetActive(false);
        if (_caveText != null || CaveLevelTextPrefab == null || transform.parent == null) return;
        _caveText = Instantiate(CaveLevelTextPrefab, transform.parent, false);
        _caveText.name = CaveLevelTextPrefab.name;
        _caveText.transform.SetAsLastSibling();
    }

    private void TryInit()
    {
        var level = GameManager.Player?.MatchBoardData;
        if (level?.Scores == null || !(FindObjectOfType<MatchManager>()?.GetBoard()?.IsInitialized ?? false)) return;
        _initialised = true;
        if (IsCaveLevel(GameManager.Player!.CurrentLevelNumber)) ShowCaveText();
        OnLanguageChanged();
        for (var i = 0; i < 3; i++) _starsObtained[i] = false;
        foreach (var g in Glows) g?.SetActive(false);
        foreach (var l in Lines) l?.SetActive(false);
        _count = 0;
        SetPointsForce(0);
        if (level.RestoreLevelFromSavedState) SetPointsForce(level.Scores.StarPoints);
    }

    public void OnLanguageChanged()
    {
        if (scoreText != null) scoreText.text = Localer.GetText("Score");
    }

    public void ActivateTriggers() { if (gameObject.activeSelf) foreach (var t in PopupTriggers) if (t != null) t.enabled = true; }
    public void DeactivateTriggers() { if (gameObject.activeSelf) foreach (var t in PopupTriggers) if (t != null) t.enabled = false; }

    public void OnAddScorePoints(EventData? e)
    {
        var scores = Scores;
        if (e == null || scores == null) return;
        var d = e.Data;
        var points = (int)d["points"]!;
        var x = (int)d["x"]!;
        var y = (int)d["y"]!;
        var noAnim = d.ContainsKey("dontneedanim");
        var text = d.TryGetValue("popuptext", out var pt) && pt is string s ? s : "";
        var p = new Vector3(x, y, 0f);
        if (d.TryGetValue("useOffset", out var uo) && uo is true) p += DOUBLE_POINTS_OFFSET;
        scores.StarPoints += points;
        UpdateStarsReal(scores.StarPoints);
        if (d.ContainsKey("force")) SetPointsForce(scores.StarPoints);
        else SetPoints(scores.StarPoints);
        if (noAnim || PopupTemplate == null || transform.parent?.parent == null) return;
        var popup = Instantiate(PopupTemplate, transform.parent.parent, false);
        popup.SetActive(true);
        popup.transform.localPosition = p;
        var label = popup.GetComponentInChildren<Text>();
        if (label != null)
        {
            label.text = text.Length > 0 ? text : "+" + points.ToString(CultureInfo.InvariantCulture);
            label.color = new Color(label.color.r, label.color.g, label.color.b, 0f);
            UiFades.Fade(label, 1f, 0.2f);
            UiFades.Fade(label, 0f, 0.2f).SetDelay(0.75f);
        }
        Tweens.MoveLocal(popup.transform, p + POINTS_POPUP_ANIM_END_OFFSET, 1f).SetEase(Ease.OutQuad);
        if (GameManager.Player?.ShowAnimations ?? true) SendTrail(p);
        else popup.transform.Find("Particle System")?.gameObject.SetActive(false);
        Destroy(popup, 1.1f);
    }

    // A spark flies from where the points were earned into the dock along one of the chip curves.
    private void SendTrail(Vector3 from)
    {
        if (_popupPrefabParticle == null) return;
        var spark = Instantiate(_popupPrefabParticle, transform, false);
        spark.name = _popupPrefabParticle.name;
        // Smaller than the end window's sparks: it comes to rest over the dock's number.
        spark.transform.localScale = new Vector3(TrailScale, TrailScale, 1f);
        var start = from - transform.localPosition;
        spark.transform.localPosition = start;
        // The three curves in turn: a look only, so it draws nothing from the game's random numbers (the board's
        // refills take theirs from there).
        _trails = _trails % 3 + 1;
        var curve = "chip_get_" + _trails.ToString(CultureInfo.InvariantCulture);
        if (ProfileServices.GameData?.XMLSplineData is { } splines && splines.TryGetValue(curve, out var points))
            _worker.AddParalelAction(new MoveSplineAction(spark, points, start, Vector3.zero, TrailTime));
        else Tweens.MoveLocal(spark.transform, Vector3.zero, TrailTime);
        Destroy(spark, TrailLife);
    }

    /// <summary>The light burst on star i: under its glow, half as large again, gone after a few seconds.</summary>
    private void CreateEffect(int i)
    {
        if (EffectPrefab == null || i >= Glows.Count || Glows[i] is not { } glow) return;
        var fx = Instantiate(EffectPrefab, glow.transform, false);
        fx.name = EffectPrefab.name;
        fx.SetActive(true);
        fx.transform.localScale = new Vector3(1.5f, 1.5f, 1f);
        fx.transform.localPosition = Vector3.zero;
        Destroy(fx, EffectLife);
    }

    /// <summary>Raises the level's stars to what the points reach; stars are never taken back.</summary>
    public static void UpdateStarsReal(ScoresData scores, int count)
    {
        var need = scores.StarPointsNeeded;
        if (need == null || need.Length < 3) return;
        for (var k = 3; k >= 1; k--)
        {
            if (count < need[k - 1]) continue;
            scores.Stars = Math.Max(scores.Stars, k);
            return;
        }
    }

    private static void UpdateStarsReal(int count)
    {
        if (Scores is { } s) UpdateStarsReal(s, count);
    }

    public void SetPoints(int count)
    {
        _count = count;
        UpdateStarsReal(count);
        CountTween.To(CountTweenObject ?? gameObject, _currentCount, _count, ChangeSpeed, MaxTime, SetPointsForce);
    }

    public void SetPointsForce(int points)
    {
        _currentCount = points;
        if (pointsText != null) pointsText.text = points.ToString(CultureInfo.InvariantCulture);
        for (var i = 0; i < 3; i++) UpdateStar(i, points);
        var e = new EventData("OnScoreTextUpdatedEvent");
        e.Data["points"] = points;
        EventManager.CallOnScoreTextUpdatedEvent(e);
    }

    /// <summary>
    /// How full star mark i is for a number of points, 0 to 1. A range of zero (a tiny level score gives equal or zero
    /// thresholds) counts as full once its threshold is reached, instead of dividing by zero.
    /// </summary>
    public static float StarFill(int[] need, int i, int points)
    {
        if (need.Length < 3) return 0f;
        var lower = i == 0 ? 0 : need[i - 1];
        var range = need[i] - lower;
        var c = Math.Max(0, points - lower);
        if (range <= 0) return points >= 1 && points >= need[i] ? 1f : 0f;
        return Math.Min((float)c / range, 1f);
    }

    private void UpdateStar(int i, int points)
    {
        var need = Scores?.StarPointsNeeded;
        if (need == null || need.Length < 3 || _starsObtained[i]) return;
        var p = StarFill(need, i, points);
        if (i < Lines.Count && Lines[i] is { } line)
        {
            line.SetActive(p > 0f && p < 1f);
            line.transform.localPosition = new Vector3((i < LinesStarsWidths.Count ? LinesStarsWidths[i] : 0f) * p, 0f, 0f);
        }
        if (p >= 1f)
        {
            if (!(GameManager.Player?.LastLevelWinTrigger ?? false)) MusicManager.playSound("new_star_achieved");
            _starsObtained[i] = true;
            if (i < Glows.Count) Glows[i]?.SetActive(true);
            CreateEffect(i);
            if (i < Stars.Count && Stars[i] is { } star)
                Tweens.Scale(star.transform, new Vector3(1.1f, 1.1f, 1f), 0.2f).SetLoops(2, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        if (i < Masks.Count && Masks[i] is { } mask) mask.fillAmount = p;
    }
}
