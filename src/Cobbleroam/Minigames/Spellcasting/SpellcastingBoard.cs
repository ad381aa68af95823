/*
 * Runs one rune-tracing level on the canvas. ReloadFromData has to come first: it builds the
 * pieces once, loads the level's art and mask, places the knots and makes a new SpellStroke; until
 * then Update and the knots' enter events do nothing. After that Update turns the mouse into
 * Press, Hold and Release on the stroke, while each SpellcastingKnot reports the pointer through
 * OnKnotEnter and OnKnotExit. SpellStroke decides what is right and won, and the board shows it
 * with glows, trail colour and sparks. Win and SkipMinigame both set _completed, which stops
 * further input, before calling OnWinMinigame.
 */
using Cobbleroam.Effects;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using InputKeys = Cobbleroam.Engine.Input.Input;

namespace Cobbleroam.Minigames.Spellcasting;

/// <summary>
/// The spellcasting board: a rune flashes up every ten seconds on a stone slab, and the player traces it in one
/// press-and-drag through its invisible knots, inside its mask where the level asks. A wand of sparks follows the
/// pointer, every stroke leaves a trail, and a won rune bursts into sparks in its own shape.
/// </summary>
public class SpellcastingBoard : MinigameBase
{
    public const float GLOWING_TIME = 0.5f;
    public const float KNOT_GLOWING_TIME = 0.2f;
    public const float KNOT_GLOWING_DELAY = 0.2f;
    /// <summary>Trail particles lie at least this far apart, in canvas units.</summary>
    public const float MIN_DISTANCE_TO_PARTICLE = 10f;
    /// <summary>
    /// A delay in seconds despite the name: StartBlink waits this long before it calls itself
    /// again.
    /// </summary>
    public const float HELP_INTENSITY = 10f;
    public static readonly Color Magic = new(0.5f, 0.965f, 1f, 1f);

    public SpellcastingLevelData? LevelData;
    private int _levelNumber;
    private RectTransform? _knotsContainer;
    private Image? _maskImage;
    private RectTransform? _maskRectTransform;
    private Image? _symbol;
    private readonly List<Image> _stoneImages = new();
    private readonly List<Image> _decoys = new();
    /// <summary>
    /// Knots of the current level by id. A knot is either here and active or in _knotsPool and
    /// inactive; ReloadFromData moves them all back to the pool before it places new ones.
    /// </summary>
    private readonly Dictionary<int, SpellcastingKnot> _knots = new();
    private readonly List<SpellcastingKnot> _knotsPool = new();
    private SpellStroke? _stroke;
    /// <summary>
    /// Null when the mask art yields no readable texture; the pixel test then fails at every point.
    /// </summary>
    private ReadableMask? _mask;
    private ParticleSystem? _trail;
    private ParticleSystem? _wand;
    private RectTransform? _wandTransform;
    private MaskedParticles? _finalParticles;
    private Vector2 _lastParticlePos = new(-999f, -999f);
    private bool _levelLoaded;
    private Tween? _blink;

    public IReadOnlyList<SpellcastingLevelData> SpellcastingLevels => MinigameBoards.Levels<SpellcastingLevelData>(EMinigameType.Spellcasting);
    public override int LevelsCount => SpellcastingLevels.Count;
    public SpellStroke? Stroke => _stroke;
    public MaskedParticles? Final => _finalParticles;
    public RectTransform? MaskRect => _maskRectTransform;
    public SpellcastingKnot? Knot(int id) => _knots.TryGetValue(id, out var k) ? k : null;

    // The window makes the board while it is still hidden, so the pieces are built at the first load.
    private void BuildPieces()
    {
        // _symbol doubles as the "already built" mark, so later loads reuse the same objects and
        // only change their sprites and places.
        if (_symbol != null) return;
        var root = transform;
        BoardPieces.Picture(root, "Slab", "art/minigames/Spell_Slab", new Vector2(0, -20), new Vector2(620, 620));
        foreach (var spot in StoneSpots)
        {
            var stone = BoardPieces.Picture(root, "Stone", "art/minigames/Spell_Stone", spot, new Vector2(150, 190));
            _stoneImages.Add(stone);
            var decoy = BoardPieces.Picture(stone.transform, "Decoy", null, new Vector2(0, -8), new Vector2(90, 90));
            _decoys.Add(decoy);
        }
        // Mask, symbol, knots, trail and final sparks share the centre (0, -20). One local point
        // therefore means the same place in the knot data, the mask's pixels and the trail, so
        // moving one of them alone would shift the rules away from the picture.
        _maskImage = BoardPieces.Picture(root, "Mask", null, new Vector2(0, -20), new Vector2(SpellRune.MaskSize, SpellRune.MaskSize));
        _maskRectTransform = _maskImage.rectTransform;
        _symbol = BoardPieces.Picture(root, "Symbol", null, new Vector2(0, -20), new Vector2(SpellRune.MaskSize, SpellRune.MaskSize));
        _knotsContainer = BoardPieces.Node(root, "Knots", new Vector2(0, -20), Vector2.zero);
        _trail = Sparks(BoardPieces.Node(root, "Trail", new Vector2(0, -20), Vector2.zero), 0.7f, 14f);
        _finalParticles = MakeFinal(BoardPieces.Node(root, "FinalParticles", new Vector2(0, -20), Vector2.zero));
        // The wand hangs under the mask's rect, so Update can assign the mask-local pointer
        // position to it without converting.
        _wandTransform = BoardPieces.Node(_maskRectTransform, "WandParticles", Vector2.zero, Vector2.zero);
        _wand = Sparks(_wandTransform, 0.45f, 12f);
        _wand.emission.rateOverTime = 40f;
        _wand.shape.enabled = true;
        _wand.shape.shapeType = ParticleSystemShapeType.Circle;
        _wand.shape.radius = 8f;
        _wand.main.startSpeed = new MinMaxCurve(10f, 40f);
    }

    /// <summary>
    /// Base setup for all three spark systems. Emission starts at rate 0: the trail gets particles
    /// only from EmitTrail's explicit Emit calls, and the wand raises its own rate after this
    /// returns.
    /// </summary>
    private static ParticleSystem Sparks(RectTransform at, float life, float size)
    {
        var ps = at.gameObject.AddComponent<ParticleSystem>();
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.main.startLifetime = life;
        ps.main.startSize = new MinMaxCurve(size * 0.6f, size);
        ps.main.startSpeed = 0f;
        ps.main.startColor = new MinMaxGradient(Magic, Color.white);
        ps.main.maxParticles = 600;
        ps.emission.rateOverTime = 0f;
        ps.shape.enabled = false;
        ps.colorOverLifetime.enabled = true;
        ps.colorOverLifetime.color = new MinMaxGradient(Color.white, new Color(1f, 1f, 1f, 0f));
        // With a fixed seed the random sizes and colours repeat from run to run.
        ps.useAutoRandomSeed = false;
        ps.randomSeed = 11;
        at.gameObject.AddComponent<UIParticles>();
        return ps;
    }

    private static MaskedParticles MakeFinal(RectTransform at)
    {
        var ps = Sparks(at, 0.9f, 0.14f);
        ps.main.startSpeed = 0.3f;
        ps.main.startColor = new MinMaxGradient(Magic, new Color(1f, 0.96f, 0.86f, 1f));
        ps.main.maxParticles = 3000;
        // Sizes here are a hundredth of those in the other systems, and the scale makes up for it:
        // 0.14 * 100 = 14 canvas units. The component is there because Sparks has just added it.
        at.GetComponent<UIParticles>()!.unitScale = 100f;
        var m = at.gameObject.AddComponent<MaskedParticles>();
        m.IsRandomColor = true;
        m.minSize = 0.6f;
        m.maxSize = 1.2f;
        m.PlayTime = 1.6f;
        m.EmissionRate = 12f;
        return m;
    }

    public override void ReloadFromData(int level)
    {
        var levels = SpellcastingLevels;
        if (levels.Count == 0) { Debug.LogError("SELECT LEVEL!"); return; }
        // An index outside the list falls back to the first level: with 5 levels, both -1 and 5
        // load level 0.
        _levelNumber = level >= 0 && level < levels.Count ? level : 0;
        LevelData = levels[_levelNumber];
        _skipped = false;
        BuildPieces();
        _symbol!.gameObject.SetActive(true);
        foreach (var k in _knots.Values) { k.gameObject.SetActive(false); _knotsPool.Add(k); }
        _knots.Clear();
        for (var i = 0; i < _stoneImages.Count; i++)
        {
            // Decoys fill the stones by list position: with two fake symbols, decoys 0 and 1 show
            // and the other two stones stay blank. Symbols beyond the number of stones are
            // ignored.
            var on = i < LevelData.FakeSymbols.Count;
            _decoys[i].gameObject.SetActive(on);
            if (!on) continue;
            var (sprite, sx, sy) = SpellcastingLevelData.ParseFake(LevelData.FakeSymbols[i]);
            _decoys[i].sprite = BoardPieces.Load("art/minigames/Spell_Decoy_" + sprite);
            _decoys[i].transform.localScale = new Vector3(sx, sy, 1f);
        }
        ShuffleStones();
        var rune = "art/minigames/" + SpellRune.RuneArt(LevelData.Rune);
        var maskArt = "art/minigames/" + SpellRune.MaskArt(LevelData.Rune);
        _symbol.sprite = BoardPieces.Load(rune);
        _symbol.color = new Color(1f, 1f, 1f, 0f);
        _maskImage!.sprite = BoardPieces.Load(maskArt);
        _maskImage.gameObject.SetActive(LevelData.UseMask);
        // The mask is loaded a second time in readable form, because the pixel test needs the
        // opacity bytes and not just a sprite to draw.
        var readable = ContentSetup.LoadReadableSprite(maskArt);
        _mask = readable?.texture is Texture2D t ? ReadableMask.FromTexture(t) : null;
        _finalParticles!.Mask = ContentSetup.LoadReadableSprite(rune);
        _finalParticles.ParentObject = _finalParticles.gameObject;
        foreach (var data in LevelData.Knots) PlaceKnot(data);
        // A new stroke for each load sizes the checked marks to this level's knots and drops
        // whatever the last level left.
        _stroke = new SpellStroke(LevelData);
        StartBlink();
        _completed = false;
        _levelLoaded = true;
        _wand!.Play();
    }

    /// <summary>
    /// Ids must be unique and run from 0 to the knot count minus 1, since SpellStroke uses them as
    /// indexes into its marks and _knots holds one knot per id.
    /// </summary>
    private void PlaceKnot(SpellcastingKnotData data)
    {
        SpellcastingKnot knot;
        if (_knotsPool.Count > 0)
        {
            knot = _knotsPool[^1];
            _knotsPool.RemoveAt(_knotsPool.Count - 1);
            knot.gameObject.SetActive(true);
        }
        else
        {
            // The side is 56 at scale 1 and localScale does the rest, so the pointer's hit square
            // equals the one SpellRune.KnotAt computes: at scale 1.5 both reach 42 units from the
            // centre.
            var size = SpellRune.KnotHalf * 2f;
            var image = BoardPieces.Picture(_knotsContainer!, "Knot", null, Vector2.zero, new Vector2(size, size), hit: true);
            knot = image.gameObject.AddComponent<SpellcastingKnot>();
            knot.AImage = image;
            knot.Board = this;
        }
        knot.Id = data.Id;
        knot.name = data.Id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // A pooled knot may still carry the glow of its last level, so its alpha goes back to 0.
        knot.AImage!.color = new Color(1f, 1f, 1f, 0f);
        ((RectTransform)knot.transform).anchoredPosition = new Vector2(data.Pos.x, data.Pos.y);
        knot.transform.localScale = new Vector3(data.Scale, data.Scale, 1f);
        _knots[data.Id] = knot;
    }

    /// <summary>The rune shows for a moment (half a second up, half down) every ten seconds.</summary>
    private void StartBlink()
    {
        // Clears the earlier fade and pending timer first, so a reload does not leave two chains
        // of blinks running.
        StopBlink();
        var img = _symbol!;
        // Two yoyo loops make one rise and one fall: after the 0.5 s delay the rune is gone again
        // at 1.5 s, long before the next call at 10 s.
        _blink = Tweens.Value(img, 0f, 1f, GLOWING_TIME, a => BoardPieces.SetAlpha(img, a))
            .SetDelay(0.5f).SetLoops(2, LoopType.Yoyo);
        // The flags are read when the timer fires, not when it is set, so a level finished in
        // between ends the chain.
        Tweens.DelayedCall(this, HELP_INTENSITY, () => { if (_levelLoaded && !_completed) StartBlink(); });
    }

    // Where the four stones stand, left column then right.
    private static readonly Vector2[] StoneSpots = { new(-400f, 130f), new(-400f, -170f), new(400f, 130f), new(400f, -170f) };

    /// <summary>
    /// Five stones drawn at random go to the front of the order, so the decoys do not always take the same stones.
    /// The stones stand at fixed spots rather than in a row that follows their order: each then takes the spot of its
    /// place in the order.
    /// </summary>
    private void ShuffleStones()
    {
        if (_stoneImages.Count == 0) return;
        // Draws may repeat; only each stone's last draw counts. Drawing 2, 0, 2, 3, 1 leaves the
        // order 1, 3, 2, 0, so stone 1 takes the upper left spot and stone 0 the lower right.
        for (var n = 0; n < 5; n++) _stoneImages[Engine.Random.Range(0, _stoneImages.Count)].transform.SetAsFirstSibling();
        // Sorting by sibling index gives the stones places 0 to 3 among themselves, whatever other
        // children of the board lie between them.
        var order = _stoneImages.OrderBy(s => s.transform.GetSiblingIndex()).ToList();
        for (var k = 0; k < order.Count && k < StoneSpots.Length; k++) order[k].rectTransform.anchoredPosition = StoneSpots[k];
    }

    public int LevelIndex => _levelNumber;

    /// <summary>The rune's picture, which blinks as a help.</summary>
    public Image? Symbol => _symbol;

    /// <summary>Where each decoy's stone stands now.</summary>
    public IEnumerable<(Image Decoy, Vector2 Spot)> DecoySpots() =>
        _decoys.Select((d, i) => (d, _stoneImages[i].rectTransform.anchoredPosition));

    /// <summary>
    /// Two targets are needed: the repeat timer belongs to the board, the fade to the symbol. The
    /// symbol keeps the alpha it had at that moment, so Win and SkipMinigame hide it themselves.
    /// </summary>
    private void StopBlink()
    {
        Tweens.KillTweensOf(this);
        if (_symbol != null) Tweens.KillTweensOf(_symbol);
        _blink = null;
    }

    public override void RestartMinigame() { }

    public override void SkipMinigame()
    {
        if (_completed) return;
        _skipped = true;
        _completed = true;
        _stroke?.Skip();
        StopBlink();
        if (_symbol != null) _symbol.color = new Color(1f, 1f, 1f, 0f);
        ReleaseWand();
        OnWinMinigame();
    }

    public override void OnClose()
    {
        MusicManager.StopAllSounds();
        ReleaseWand();
    }

    /// <summary>
    /// The null checks let a skip or close come before the first load has built the particle
    /// systems.
    /// </summary>
    private void ReleaseWand()
    {
        _wand?.Stop();
        _trail?.Stop();
    }

    internal void OnKnotEnter(SpellcastingKnot k)
    {
        if (!_levelLoaded || _stroke == null) return;
        // EnterKnot returns nothing, so the mark is compared before and after. Only a newly marked
        // knot on a still correct stroke glows; passing over a knot with the button up marks
        // nothing, and a wrong knot on an exact path is marked but spoils the stroke.
        var was = _stroke.IsChecked(k.Id);
        _stroke.EnterKnot(k.Id);
        if (!was && _stroke.IsChecked(k.Id) && _stroke.IsCorrect) k.Glow();
    }

    /// <summary>
    /// ExitKnot ignores a knot that is no longer the current one, so where squares overlap, the
    /// enter of the next knot may arrive before the exit of the last.
    /// </summary>
    internal void OnKnotExit(SpellcastingKnot k) => _stroke?.ExitKnot(k.Id);

    /// <summary>The pointer as a local point of the mask's rect (origin at its centre).</summary>
    public bool PointerLocal(out Vector2 local)
    {
        local = default;
        return _maskRectTransform != null && RectTransformUtility.ScreenPointToLocalPointInRectangle(_maskRectTransform,
            InputKeys.mousePosition, UiCameraOf(_maskRectTransform), out local);
    }

    private static Camera? UiCameraOf(Component c) => c.GetComponentInParent<Canvas>()?.rootCanvas.eventCamera;

    private bool MaskTest()
    {
        // Levels without a mask accept every point. With one, a pointer that cannot be mapped to
        // the rect counts as outside.
        if (LevelData is not { UseMask: true }) return true;
        return PointerLocal(out var p) && SpellStroke.MaskTest(_mask, p.x, p.y, _maskRectTransform!.rect.width, _maskRectTransform.rect.height);
    }

    protected override void Update()
    {
        if (_completed || !_levelLoaded || _stroke == null) return;
        var has = PointerLocal(out var p);
        if (has && _wandTransform != null) _wandTransform.anchoredPosition = p;
        if (!_stroke.IsDrawing && InputKeys.GetMouseButtonDown(0))
        {
            // The press area is wider than the rune, whose mask reaches only 280 from the centre.
            // A press at x = 300 starts a stroke, but on a masked level it is spoilt from the
            // start.
            if (!has || MathF.Abs(p.x) > 530f || MathF.Abs(p.y) > 340f) return;
            MusicManager.playSound("spellcasting_cast");
            _stroke.Press(MaskTest());
            // A knot already under the pointer sends no new enter event at the press, so its glow
            // is started here.
            if (_stroke.KnotWeOn is { } on && _stroke.IsCorrect && Knot(on) is { } k) k.Glow();
            _lastParticlePos = p;
            EmitTrail(p);
        }
        else if (_stroke.IsDrawing && InputKeys.GetMouseButtonUp(0))
        {
            if (_stroke.Release()) Win();
            else foreach (var k in _knots.Values) k.Dim();
        }
        else if (_stroke.IsDrawing)
        {
            _stroke.Hold(MaskTest());
            // Distance is taken per axis: a move of (8, 8) emits nothing, (10, 0) does. The last
            // position changes only when particles are emitted, so slow movement adds up until it
            // reaches the limit.
            if (has && (MathF.Abs(p.x - _lastParticlePos.x) >= MIN_DISTANCE_TO_PARTICLE || MathF.Abs(p.y - _lastParticlePos.y) >= MIN_DISTANCE_TO_PARTICLE))
            {
                _lastParticlePos = p;
                EmitTrail(p);
            }
        }
    }

    private void EmitTrail(Vector2 p)
    {
        if (_trail == null) return;
        // The trail's colour tells the player at once that the stroke is spoilt, though the button
        // is still down.
        var spoilt = !_stroke!.IsCorrect;
        var colour = spoilt ? new Color(1f, 0.55f, 0.4f, 1f) : Magic;
        // Three sparks fan out from the point: sizes 16, 13 and 10 at x offsets -3, 0 and 3, the
        // middle one 3 units higher.
        for (var i = 0; i < 3; i++)
            _trail.Emit(new EmitParams
            {
                position = new Vector3(p.x + (i - 1) * 3f, p.y + (i % 2) * 3f, 0f),
                velocity = new Vector3((i - 1) * 6f, 8f, 0f),
                startSize = 16f - i * 3f,
                startLifetime = 0.8f,
                startColor = colour,
            }, 1);
    }

    private void Win()
    {
        // The blink has to stop before the alpha is cleared, or a running fade would bring the
        // rune back over the final sparks.
        StopBlink();
        _symbol!.color = new Color(1f, 1f, 1f, 0f);
        _finalParticles!.Init();
        _finalParticles.gameObject.SetActive(true);
        _finalParticles.Play();
        _completed = true;
        ReleaseWand();
        MusicManager.playSound("collect_chronicle_rune");
        OnWinMinigame();
    }

    /// <summary>Not pointer-driven: the bot and the tests trace the rune with the real pointer instead.</summary>
    public override bool PlaySolution()
    {
        if (LevelData == null || _stroke == null || _completed) return false;
        var trace = SpellRune.Trace(LevelData);
        if (trace.Count == 0) return false;
        int? on = SpellRune.KnotAt(LevelData, trace[0]);
        // No pointer events come here, so the knots are found by geometry. The first is entered
        // before the press because Press takes the starting knot from KnotWeOn.
        if (on is { } first) _stroke.EnterKnot(first);
        _stroke.Press(true);
        for (var i = 1; i < trace.Count; i++)
        {
            // Trace points are already local to the mask's centre, so the mask's own size serves
            // as the rect.
            var inside = SpellStroke.MaskTest(_mask, trace[i].x, trace[i].y, SpellRune.MaskSize, SpellRune.MaskSize);
            _stroke.Hold(inside || !LevelData.UseMask);
            var k = SpellRune.KnotAt(LevelData, trace[i]);
            // Acts only when the knot changes, including to or from none; the old knot is left
            // before the new one is entered.
            if (k == on) continue;
            if (on is { } left) _stroke.ExitKnot(left);
            if (k is { } entered) _stroke.EnterKnot(entered);
            on = k;
        }
        if (_stroke.Release()) { Win(); return true; }
        return false;
    }
}

/// <summary>An invisible knot of the rune: its square hears the pointer come and go, and glows when touched.</summary>
public class SpellcastingKnot : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public const float KNOT_RADIUS = 40f;
    public Image? AImage;
    public int Id;
    public SpellcastingBoard? Board;

    public void OnPointerEnter(PointerEventData eventData) { if (enabled) Board?.OnKnotEnter(this); }
    public void OnPointerExit(PointerEventData eventData) { if (enabled) Board?.OnKnotExit(this); }

    /// <summary>A touched knot flickers for a moment so the player sees the trace take.</summary>
    public void Glow()
    {
        if (AImage == null) return;
        Tweens.KillTweensOf(AImage);
        // Knots are made without a sprite; the first glow loads it, and a pooled knot keeps it.
        AImage.sprite ??= BoardPieces.Load("art/minigames/Spell_Knot");
        // The fade stops at 0.35 after 0.4 s, so a touched knot stays faintly visible until Dim or
        // the next load.
        Tweens.Value(AImage, 1f, 0.35f, SpellcastingBoard.KNOT_GLOWING_TIME + SpellcastingBoard.KNOT_GLOWING_DELAY, a => BoardPieces.SetAlpha(AImage, a));
    }

    public void Dim()
    {
        if (AImage == null) return;
        Tweens.KillTweensOf(AImage);
        // Starts from the present alpha, so a knot caught in mid-glow fades without a jump. The
        // glow is killed first because both tweens write the same alpha.
        Tweens.Value(AImage, AImage.color.a, 0f, 0.25f, a => BoardPieces.SetAlpha(AImage, a));
    }
}
