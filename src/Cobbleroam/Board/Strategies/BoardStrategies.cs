/*
 * Registers the board's strategies and implements those that break crates, record the level's
 * result, show the background, report matches, run the start sequence and play effects. The board
 * drives them through OnInit, OnMatch, OnSetValue and Update, and they answer by queuing actions
 * on the board, setting its pause and state, or raising events. Delayed steps sit in a strategy's
 * own worker, which advances only when its Update is called. At a fresh start the background's
 * cover and the chip drop run side by side on separate workers, so their timings have to agree.
 */
using System.Globalization;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Board.Strategies;

/// <summary>The twenty board strategies in the order every broadcast walks them.</summary>
public static class BoardStrategyRegistry
{
    /// <summary>
    /// Both objects may be null: the background then shows no picture, and ObstaclesStrategy just
    /// holds the null. The reloaded flag reaches two strategies, where it skips the covering copy
    /// with its pause and the wait before the chips drop.
    /// </summary>
    public static void RegisterAll(MatchBoard board, object? boardObject = null, object? boardBackgroundObject = null, bool reloaded = false)
    {
        board.AddBoardStrategy(new ItemInRockStrategy());
        // Its OnInit takes a digest of the map as built. A strategy placed ahead of it that
        // changed cells on init would alter that digest, and snapshots saved earlier would no
        // longer match.
        board.AddBoardStrategy(new SaveLoadStrategy());
        board.AddBoardStrategy(new CrateStrategy());
        board.AddBoardStrategy(new FogStrategy());
        board.AddBoardStrategy(new StatisticStrategy());
        board.AddBoardStrategy(new BackgroundStrategy(boardBackgroundObject, reloaded));
        board.AddBoardStrategy(new ObstaclesStrategy(boardObject));
        board.AddBoardStrategy(new PortalStrategy());
        board.AddBoardStrategy(new SignalsStrategy());
        board.AddBoardStrategy(new TreasureChestStrategy());
        board.AddBoardStrategy(new ResourcesStrategy());
        board.AddBoardStrategy(new ResourceVeinStrategy());
        board.AddBoardStrategy(new PowerUpStrategy());
        board.AddBoardStrategy(new StartEndSequenceStrategy(reloaded));
        board.AddBoardStrategy(new EffectsStrategy());
        board.AddBoardStrategy(new BoardItemsStrategy());
        board.AddBoardStrategy(new CaveLevelStrategy());
        board.AddBoardStrategy(new SecretCaveEntranceStrategy());
        board.AddBoardStrategy(new BattleLevelStrategy());
        board.AddBoardStrategy(new GemBlockerStrategy());
    }
}

// Mechanics whose rules live elsewhere take their place in the order already; until they are built they do nothing.
public sealed class ItemInRockStrategy : BoardStrategyBase { }

/// <summary>Crates and dirt break when chips next to them are matched or hit.</summary>
public sealed class CrateStrategy : BoardStrategyBase
{
    /// <summary>
    /// Crates already queued for removal in the current pass, compared by reference. A crate at (2,
    /// 1) beside matched chips at (1, 1) and (2, 2) is reached twice but gets one GetTileAction.
    /// </summary>
    private readonly HashSet<Cell> _breaking = new(ReferenceEqualityComparer.Instance);

    public override void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> deleted)
    {
        // Cleared once for the whole match, not for each chip, so that a crate shared by several
        // chips is still caught as a duplicate.
        _breaking.Clear();
        // Chips taken break the crates beside them; a crate taken by a blast does not pass it on.
        foreach (var c in deleted)
            if (c.CellType != CellType.CT_Crate) BreakAround(board, c.BoardPos);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (type != BoardValueType.BVT_CheckCrate) return;
        // Each request is a pass of its own; crates remembered from an earlier match must not be
        // skipped here.
        _breaking.Clear();
        BreakAround(board, pos);
    }

    /// <summary>
    /// Only the four side neighbours are tried, not the diagonals. Break ignores a null cell, so
    /// positions without a cell need no check here.
    /// </summary>
    private void BreakAround(MatchBoard board, BoardPos p)
    {
        Break(board, board.GetCell(p.x - 1, p.y));
        Break(board, board.GetCell(p.x + 1, p.y));
        Break(board, board.GetCell(p.x, p.y - 1));
        Break(board, board.GetCell(p.x, p.y + 1));
    }

    private void Break(MatchBoard board, Cell? c)
    {
        // A crate already broken by the blast that reached it needs no second removal.
        if (c == null || c.CellType != CellType.CT_Crate || c.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked)) return;
        // Add returns false for a crate already taken in this pass.
        if (!_breaking.Add(c)) return;
        board.AddParalelAction(new GetTileAction(board, c));
    }
}
public sealed class FogStrategy : BoardStrategyBase { }
public sealed class ObstaclesStrategy : BoardStrategyBase
{
    /// <summary>
    /// The object given to RegisterAll, kept as it came; null when none was given.
    /// </summary>
    public readonly object? BoardObject;
    public ObstaclesStrategy(object? boardObject) { BoardObject = boardObject; }
}
public sealed class PortalStrategy : BoardStrategyBase { }
public sealed class TreasureChestStrategy : BoardStrategyBase { }
public sealed class ResourcesStrategy : BoardStrategyBase { }
public sealed class ResourceVeinStrategy : BoardStrategyBase { }
public sealed class PowerUpStrategy : BoardStrategyBase { }
public sealed class BoardItemsStrategy : BoardStrategyBase { }
public sealed class CaveLevelStrategy : BoardStrategyBase { }
public sealed class SecretCaveEntranceStrategy : BoardStrategyBase { }
public sealed class BattleLevelStrategy : BoardStrategyBase { }
public sealed class GemBlockerStrategy : BoardStrategyBase { }

/// <summary>
/// The level flow's part on the board: a board with no move left is paused, announced and reshuffled a second later;
/// the end of the level is recorded for whoever shows it.
/// </summary>
public sealed class StatisticStrategy : BoardStrategyBase
{
    /// <summary>
    /// Holds the delayed reshuffle; Update has to keep running for it to happen.
    /// </summary>
    private readonly QActionWorker _worker = new();

    /// <summary>The result once the level is decided: won or failed; null while it runs.</summary>
    public bool? Won { get; private set; }
    public int ReshuffleRequests { get; private set; }

    public override void Update(MatchBoard board, float dt) => _worker.UpdateActions(dt);

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_AllLevelStuffCleared:
            case BoardValueType.BVT_AllChipsCleared:
            case BoardValueType.BVT_BattleLevelFinished:
                // A win is written unconditionally, so it also replaces a failure recorded
                // earlier.
                Won = true;
                break;
            case BoardValueType.BVT_OutOfMoves:
                // Running out of moves counts as a failure only while nothing is decided: a win
                // already recorded stays true.
                Won ??= false;
                break;
            case BoardValueType.BVT_NoMoreMove:
                // No reshuffle is requested while the tutorial fader is up or in a challenge area;
                // the request is dropped, not postponed, and is not counted.
                if (TutorialGate.FaderIsActivated || board.MatchBoardData.ActiveAreaData?.BoardType == BoardType.Challenge) return;
                ReshuffleRequests++;
                // Input is blocked before the reshuffle is announced, so the player cannot move
                // chips during the second before they are rearranged.
                board.PauseType = BoardPauseType.BPT_Input;
                var e = new EventData("OnOpenFormNeededEvent");
                e.Data["form"] = UIConsts.FORM_ID.RESHUFFLE_ANIMATION;
                MatchBoard.Bus.CallOnOpenFormNeededEvent(e);
                _worker.AddParalelAction(new ExecuteAction(board.Reshuffle, 1f));
                break;
        }
    }

}

/// <summary>
/// The background picture behind the board: sized to one and a half views, it scrolls with the camera so that its
/// extra size spans the board's extent. At level start a copy over the board hides it and fades away.
/// </summary>
public sealed class BackgroundStrategy : BoardStrategyBase
{
    /// <summary>
    /// The array's order decides which level gets which picture: levels 0 to 3 use 3, 6, 7 and 9,
    /// and level 4 starts again at 3.
    /// </summary>
    private static readonly int[] Backgrounds = { 3, 6, 7, 9 };
    public const string CaveBackground = "art/match3/backgrounds/back_0";
    /// <summary>Where the picture sits on its carrier (its top left corner) and how much larger it is drawn.</summary>
    public static readonly Vector3 PictureOffset = new(-3.1f, 0f, 0f);
    public const float PictureScale = 1.3f;
    /// <summary>
    /// The cover is opaque for FaderHold seconds and fades for FaderFade. Their sum, 1.5, equals
    /// the wait before StartEndSequenceStrategy drops the chips, so change them together.
    /// </summary>
    private const float FaderHold = 1f, FaderFade = 0.5f;

    private readonly object? _boardBackgroundObject;
    private readonly bool _reloaded;
    private readonly QActionWorker _worker = new();
    private MatchBoard? _board;
    private GameObject? _backgroundObject;
    private SpriteRenderer? _picture;
    private GameObject? _fieldFader;
    private SpriteRenderer? _faderRenderer;
    private float _faderTime;
    /// <summary>
    /// The level's own picture while the cave picture replaces it; null means there is nothing to
    /// restore.
    /// </summary>
    private Sprite? _beforeCaveBackSprite;
    private Vector3 _beforeCaveBackScale;
    private Vector2 _backSize;
    /// <summary>
    /// The four fields are two positions, not a corner and a size: x and y for the first cell,
    /// width and height for the last.
    /// </summary>
    private Rect _backLevelRectInPixels;
    private Rect _backLevelRectInCells;

    public BackgroundStrategy(object? boardBackgroundObject, bool reload)
    {
        _boardBackgroundObject = boardBackgroundObject;
        _reloaded = reload;
    }

    public string BackgroundName { get; private set; } = "";
    public object? Carrier => _boardBackgroundObject;
    /// <summary>The picture shown behind the board; null without a carrier or without the art.</summary>
    public SpriteRenderer? Picture => _picture != null && _picture ? _picture : null;
    /// <summary>The copy that hides the board at level start while it fades; null once it is gone.</summary>
    public SpriteRenderer? Fader => _faderRenderer != null && _faderRenderer ? _faderRenderer : null;
    /// <summary>Carrier positions (board pixels) for the first cell (x, y) and the last cell (width, height).</summary>
    public Rect BackLevelRectInPixels => _backLevelRectInPixels;

    /// <summary>
    /// C# keeps the sign of the dividend in a modulo, so the length is added and the modulo taken
    /// again: -2 becomes 2 and picks 7.
    /// </summary>
    public static string BackgroundFor(int level) =>
        "Background_" + Backgrounds[((level % Backgrounds.Length) + Backgrounds.Length) % Backgrounds.Length].ToString(CultureInfo.InvariantCulture);

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        BackgroundName = BackgroundFor(board.Profile.CurrentLevelNumber);
        var carrier = _boardBackgroundObject as GameObject;
        // The test of the carrier itself, after the null test, also rules out an engine object
        // that has been destroyed.
        var sprite = carrier != null && carrier ? Resources.Load<Sprite>(BackgroundName) : null;
        if (carrier != null && sprite != null) Place(board, carrier, sprite);
        if (_reloaded) return;
        // Set even when no picture could be loaded, so the start pause lasts equally long with or
        // without art.
        board.PauseType = BoardPauseType.BPT_Input;
        if (_picture != null) StartFader(carrier!);
        // Runs 1.5 seconds from now, when Update has brought the copy's opacity to zero, and
        // removes the copy and the pause in one step.
        _worker.AddParalelAction(new ExecuteAction(() =>
        {
            if (_fieldFader != null) EngineObject.Destroy(_fieldFader);
            _fieldFader = null;
            _faderRenderer = null;
            // The fade ends the reveal; a level decided meanwhile keeps its pause.
            if (board.BoardState < GameBoardState.GBS_Failed) board.PauseType = BoardPauseType.BPT_None;
        }, FaderHold + FaderFade));
    }

    private void Place(MatchBoard board, GameObject carrier, Sprite sprite)
    {
        var (ortho, w, h) = View(board);
        // The picture is measured in board pixels, a hundred to the unit, whatever its own resolution.
        _backSize = new Vector2(sprite.size.x * 100f, sprite.size.y * 100f);
        // Converts screen pixels to board pixels: an orthographic size of 10 on a view 1000 pixels
        // high gives 2.
        var f = ortho * 200f / h;
        // The picture's own height cancels out, so its scaled height is always 1.5 * f * h. With f
        // = 2 and h = 1000 that is 3000 board pixels.
        var s = f * (h / _backSize.y * 1.5f);
        carrier.transform.localScale = new Vector3(s, s, 0f);
        // From here on the size is the scaled one, which the end positions below depend on.
        _backSize = new Vector2(_backSize.x * s, _backSize.y * s);

        _backgroundObject = new GameObject(BackgroundName);
        _backgroundObject.transform.SetParent(carrier.transform, false);
        _picture = _backgroundObject.AddComponent<SpriteRenderer>();
        _picture.sortingLayerName = BoardLayers.Background;
        _backgroundObject.transform.localScale = new Vector3(PictureScale, PictureScale, 0f);
        // Needs both the object and its renderer, so it comes after they are created.
        ShowSprite(sprite);

        _backLevelRectInCells = new Rect(0f, 0f, board.Width - 1, board.Height - 1);
        var p0 = MatchBoard.CellWorldPosition(new BoardPos(0, 0));
        var p1 = MatchBoard.CellWorldPosition(new BoardPos(board.Width - 1, board.Height - 1));
        // At the first cell the picture's top left corner meets the view's, at the last cell the
        // bottom right corners meet. With f = 1, a view 800 wide, a picture 1200 wide and cells at
        // x = 0 and 1000, the carrier goes from -400 to 400 + 1000 - 1200 = 200.
        _backLevelRectInPixels = new Rect(
            p0.x * 100f - f * w * 0.5f,
            f * h * 0.5f + p0.y * 100f,
            f * w * 0.5f + p1.x * 100f - _backSize.x,
            p1.y * 100f - f * h * 0.5f + _backSize.y);
    }

    // The carrier's origin is the picture's top left corner, whatever pivot the sprite was cut with.
    private void ShowSprite(Sprite sprite)
    {
        _picture!.sprite = sprite;
        // Y grows upwards, so the part of the sprite above its pivot, 1 - pivot.y, is what has to
        // be moved below the carrier's origin.
        _backgroundObject!.transform.localPosition = new Vector3(
            PictureOffset.x + sprite.pivot.x * sprite.size.x * PictureScale,
            PictureOffset.y - (1f - sprite.pivot.y) * sprite.size.y * PictureScale, 0f);
        // A copy that is still fading follows the new sprite and its offset; otherwise it would
        // show the old picture over the board.
        if (_faderRenderer != null && _faderRenderer)
        {
            _faderRenderer.sprite = sprite;
            _fieldFader!.transform.localPosition = _backgroundObject.transform.localPosition;
        }
    }

    private void StartFader(GameObject carrier)
    {
        _fieldFader = new GameObject(BackgroundName + "_fader");
        _fieldFader.transform.SetParent(carrier.transform, false);
        // Position and scale come from the picture placed before, so the copy covers exactly the
        // same area.
        _fieldFader.transform.localPosition = _backgroundObject!.transform.localPosition;
        _fieldFader.transform.localScale = _backgroundObject.transform.localScale;
        _faderRenderer = _fieldFader.AddComponent<SpriteRenderer>();
        _faderRenderer.sprite = _picture!.sprite;
        _faderRenderer.sortingLayerName = Consts.SORTING_LAYER_UNDERUIEFFECTS;
        _faderTime = 0f;
    }

    private static (float ortho, float w, float h) View(MatchBoard board)
    {
        var cam = board.GetCamera();
        // Pixel sizes are raised to at least 1 because Place divides by the height.
        if (cam != null && cam) return (cam.orthographicSize, Math.Max(1, cam.pixelWidth), Math.Max(1, cam.pixelHeight));
        return (board.ScreenHeight / 200f, board.ScreenWidth, board.ScreenHeight);
    }

    public override void Update(MatchBoard board, float dt)
    {
        if (_faderRenderer != null && _faderRenderer)
        {
            _faderTime += dt;
            // Negative during the hold and above 1 after the fade, hence the clamp: at 1.1 seconds
            // it is 0.2 and the opacity 0.8.
            var k = Math.Clamp((_faderTime - FaderHold) / FaderFade, 0f, 1f);
            var c = _faderRenderer.color;
            _faderRenderer.color = new Color(c.r, c.g, c.b, 1f - k);
        }
        _worker.UpdateActions(dt);
        UpdateScroll(dt);
    }

    private Vector3 _scrollFrom, _scrollTo;
    private float _scrollTime, _scrollDuration;
    private bool _scrolling;

    private void UpdateScroll(float dt)
    {
        if (!_scrolling || _boardBackgroundObject is not GameObject carrier || !carrier) return;
        _scrollTime += dt;
        // The last step is capped at 1, so the carrier lands exactly on its target however long
        // the frame was.
        var t = _scrollDuration <= 0f ? 1f : Math.Min(1f, _scrollTime / _scrollDuration);
        // Maps t to a curve that starts and ends gently: 0 stays 0, 0.75 becomes about 0.85 and 1
        // stays 1.
        var e = -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
        carrier.transform.position = new Vector3(
            _scrollFrom.x + (_scrollTo.x - _scrollFrom.x) * e,
            _scrollFrom.y + (_scrollTo.y - _scrollFrom.y) * e,
            _scrollFrom.z + (_scrollTo.z - _scrollFrom.z) * e);
        if (t >= 1f) _scrolling = false;
    }

    /// <summary>Where the carrier goes when the camera shows a cell: the picture's spare size spread over the board.</summary>
    public Vector2 CarrierPositionFor(BoardPos cell)
    {
        var c = _backLevelRectInCells;
        var r = _backLevelRectInPixels;
        var cx = Math.Clamp(cell.x, (int)c.x, (int)c.width);
        var cy = Math.Clamp(cell.y, (int)c.y, (int)c.height);
        // A board one cell wide or high has nothing to spread over: keep the first cell's place.
        var kx = c.width > 0f ? cx / c.width : 0f;
        var ky = c.height > 0f ? cy / c.height : 0f;
        // Blends between the two end positions and turns board pixels into units. On a board 11
        // cells wide, x = 5 gives kx = 0.5; between -400 and 200 that is -100 pixels, or -1 unit.
        return new Vector2((r.x + kx * (r.width - r.x)) / 100f, (r.y + ky * (r.height - r.y)) / 100f);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        // With no living carrier or picture the camera broadcasts are ignored, so no scroll is
        // started either.
        if (_boardBackgroundObject is not GameObject carrier || !carrier || _picture == null || !_picture) return;
        switch (type)
        {
            case BoardValueType.BVT_CameraMoves:
                var p = CarrierPositionFor(pos);
                if (id == 1)
                {
                    _scrollFrom = carrier.transform.position;
                    // The scroll works in world positions and keeps the carrier's depth.
                    _scrollTo = new Vector3(p.x, p.y, _scrollFrom.z);
                    _scrollTime = 0f;
                    _scrollDuration = value;
                    _scrolling = true;
                }
                else
                {
                    // A jump cancels a running scroll, which would otherwise pull the carrier away
                    // again on the next update.
                    _scrolling = false;
                    carrier.transform.localPosition = new Vector3(p.x, p.y, 0f);
                }
                break;
            case BoardValueType.BVT_CameraMovesToBoard:
                if (board.MatchBoardData.ActiveAreaData?.BoardType == BoardType.Cave)
                {
                    var cave = Resources.Load<Sprite>(CaveBackground);
                    if (cave == null) return;
                    _beforeCaveBackSprite ??= _picture.sprite;
                    _beforeCaveBackScale = carrier.transform.localScale;
                    ShowSprite(cave);
                    var k = View(board).w / (cave.size.x * 100f);
                    carrier.transform.localScale = new Vector3(k, k, k);
                }
                else if (_beforeCaveBackSprite != null)
                {
                    // Leaving the cave brings back both the sprite and the carrier's scale, since
                    // the cave picture is fitted to the view's width instead.
                    ShowSprite(_beforeCaveBackSprite);
                    carrier.transform.localScale = _beforeCaveBackScale;
                    _beforeCaveBackSprite = null;
                }
                break;
        }
    }

    public override void OnUnInit()
    {
        // The carrier was handed in from outside and is left alone; only the two objects created
        // here are destroyed.
        if (_backgroundObject != null) EngineObject.Destroy(_backgroundObject);
        if (_fieldFader != null) EngineObject.Destroy(_fieldFader);
        _backgroundObject = null;
        _picture = null;
        _fieldFader = null;
        _faderRenderer = null;
    }
}

/// <summary>Tells the level screen and the tutorials which chip kinds a player's move matched, and which tiles changed.</summary>
public sealed class SignalsStrategy : BoardStrategyBase
{
    /// <summary>
    /// Type of a large match that is waiting for its partner; Reserved means none is waiting.
    /// </summary>
    private ChipType _firstGlowPieceSequenceType = ChipType.Reserved;
    private int _cascadeSize;

    public override void OnInit(MatchBoard board) => _cascadeSize = 0;

    public override void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> cells)
    {
        var area = board.MatchBoardData.ActiveAreaData;
        var battle = area?.BoardType == BoardType.Battle;
        // Only the player's own matches are reported, and only until the board marks the match as
        // handled; in a battle area neither condition applies.
        if ((type == RefreshType.RT_Humman || battle) && cells.Count > 0 && (battle || !board.MatchHandled))
        {
            Cell? a = null;
            foreach (var c in cells) if (c.BoardPos == lastCell) a = c;
            // The chip at the last cell names the first type; if that cell is not in the list, the
            // first cell does.
            var typeA = (a ?? cells[0]).ChipType;
            var typeB = ChipType.Reserved;
            // The first chip of another type gives the second type, which stays Reserved when all
            // chips are alike.
            foreach (var c in cells) if (c.ChipType != typeA) { typeB = c.ChipType; break; }
            if (cells.Count >= 4)
            {
                // A match of four or more without a last cell raises nothing yet: its type is kept
                // and reported together with the next match that qualifies.
                if (lastCell == BoardPos.Zero)
                {
                    _firstGlowPieceSequenceType = cells[0].ChipType;
                    _cascadeSize = 0;
                    return;
                }
                // The waiting type comes first here: R kept, then a large match starting with B,
                // is reported as (R, B).
                if (_firstGlowPieceSequenceType != ChipType.Reserved)
                {
                    typeA = _firstGlowPieceSequenceType;
                    typeB = cells[0].ChipType;
                }
                Raise(typeA, typeB);
                _firstGlowPieceSequenceType = ChipType.Reserved;
            }
            else
            {
                // With a small match the waiting type comes second: R kept, then three B, is
                // reported as (B, R).
                if (_firstGlowPieceSequenceType != ChipType.Reserved)
                {
                    typeB = _firstGlowPieceSequenceType;
                    _firstGlowPieceSequenceType = ChipType.Reserved;
                }
                Raise(typeA, typeB);
            }
            _cascadeSize = 0;
            return;
        }
        _cascadeSize++;
    }

    private static void Raise(ChipType a, ChipType b)
    {
        var e = new EventData("OnMatchSwapEvent");
        e.Data["typeA"] = a;
        e.Data["typeB"] = b;
        MatchBoard.Bus.CallOnMatchSwapEvent(e);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        // A collected tile is passed on by its board position alone, so listeners must look up the
        // cell themselves.
        if (type != BoardValueType.BVT_TileGet) return;
        var e = new EventData("OnMinimapTileChangedEvent");
        e.Data["x"] = pos.x;
        e.Data["y"] = pos.y;
        MatchBoard.Bus.CallOnMinimapTileChangedEvent(e);
    }
}

/// <summary>Drops the chips in at level start and then lets the no-moves check run.</summary>
public sealed class StartEndSequenceStrategy : BoardStrategyBase
{
    /// <summary>
    /// Kept for DropIn and Prepare, which the worker calls without arguments.
    /// </summary>
    private MatchBoard? _board;
    private readonly QActionWorker _worker = new();
    private readonly bool _reloaded;

    public StartEndSequenceStrategy(bool reloaded) { _reloaded = reloaded; }

    /// <summary>The board has been prepared: the start sequence is over.</summary>
    public bool Prepared { get; private set; }

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        // A saved level has its chips in place already, so it skips hiding and dropping them and
        // is ready at once.
        if (board.Profile.IsCurrentLevelSaved())
        {
            Prepare();
            return;
        }
        var map = board.MapData!;
        // Unlocked chips are made invisible until they drop in; locked ones stay visible and are
        // passed over by DropIn too.
        foreach (var c in map.AllCells())
            if (c.IsChip() && !c.Locked && c.ChipObject != null) c.ChipObject.Opacity = 0f;
        // The 1.5 seconds match the time the background's cover needs to disappear. Prepare is
        // chained to the drop and follows a second later.
        var drop = _worker.AddAction(new ExecuteAction(DropIn, _reloaded ? 0f : 1.5f));
        drop.AddAction(new ExecuteAction(Prepare, 1f));
    }

    private void DropIn()
    {
        var board = _board!;
        var r = board.ActiveRect;
        // The far edges are excluded, while y begins one row before the active area, so that row's
        // chips come in as well.
        for (var x = (int)r.xMin; x < r.xMax; x++)
            for (var y = (int)r.yMin - 1; y < r.yMax; y++)
            {
                var c = board.GetCell(x, y);
                // Only area 0 drops in at the start.
                if (c == null || !c.IsChip() || c.Locked || c.AreaIndex != 0) continue;
                var wait = board.AddParalelAction(new WaitAction(0f));
                // The cell's present type is passed on, so the drop keeps the chip layout already
                // drawn. These actions run on the board, not on this strategy's worker.
                wait.AddAction(new NewCellAction(board, c.ChipType, c, MatchConsts.NewCellOffset.y, true));
            }
    }

    private void Prepare()
    {
        var board = _board!;
        // A level decided before its start sequence ended stays decided.
        if (board.BoardState != GameBoardState.GBS_LevelTilesCleared && board.BoardState < GameBoardState.GBS_Failed)
            board.BoardState = GameBoardState.GBS_Normal;
        // The check for a board without moves is switched on only now, once the chips have had
        // their second to fall.
        board.MatchCore.SetCheckNoMoreMove(true);
        // Counting of removed chips starts from zero when play begins.
        board.RemovedChipsCount = 0;
        Prepared = true;
    }

    public override void Update(MatchBoard board, float dt) => _worker.UpdateActions(dt);

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (type == BoardValueType.BVT_QuickReloadLevel)
        {
            // Hides the unlocked chips again on a quick reload; no new drop is queued here.
            foreach (var c in board.MapData!.AllCells())
                if (!c.Locked && c.ChipObject != null) c.ChipObject.Opacity = 0f;
        }
        else if (type == BoardValueType.BVT_AllLevelTilesCleared) MatchBoard.Bus.CallOnShowGoalAchievedPopup();
    }
}

/// <summary>Level-tile shine and the explosion effects, sounds and board shake.</summary>
public sealed class EffectsStrategy : BoardStrategyBase
{
    /// <summary>
    /// Level tiles not yet collected, by area index. OnInit fills the lists and each collected tile
    /// is taken out, so the counts also set the pace of the shine.
    /// </summary>
    private readonly Dictionary<int, List<Cell>> _levelTiles = new();
    private bool _shineEnabled;
    /// <summary>
    /// Stays false until the start animation ends or a shine is asked for, which keeps the tiles
    /// from shining before that.
    /// </summary>
    private bool _shineUnlocked;
    private float _shineTimer;
    private float _shineDelay;
    private MatchBoard? _board;

    /// <summary>Board effects asked for (name, cell), newest last; the presentation shows them.</summary>
    public readonly List<(string Effect, BoardPos Cell)> EffectsShown = new();
    /// <summary>The last shake asked for (strength, seconds).</summary>
    public (float Strength, float Time) LastShake { get; private set; }

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        // This subscription outlives the board unless OnUnInit removes it; the event would then go
        // on calling a strategy whose level is gone.
        EventManager.OnStartLevelAnimationFinishedEvent += OnStartAnimationFinished;
        _shineEnabled = true;
        foreach (var c in board.MapData!.AllCells())
        {
            // Cells with a negative area index belong to no area and are left out.
            if (c.AreaIndex < 0 || c.TileType != TileType.TT_LevelTile) continue;
            if (board.MatchBoardData.AreaData.TryGetValue(c.AreaIndex, out var area)) c.InitShineDelay(area);
            if (!_levelTiles.TryGetValue(c.AreaIndex, out var list)) _levelTiles[c.AreaIndex] = list = new List<Cell>();
            list.Add(c);
        }
    }

    public override void OnUnInit() => EventManager.OnStartLevelAnimationFinishedEvent -= OnStartAnimationFinished;

    private void OnStartAnimationFinished(EventData? data)
    {
        if (_board == null) return;
        // On level 9 the end of the start animation also announces the Boots power-up with its
        // unlock animation.
        if (_board.Profile.CurrentLevelNumber == 9)
        {
            var e = new EventData("OnPowerUpChangedEvent");
            e.Data["UnlockPowerUp"] = GameData.PowerUpType.Boots;
            e.Data["ShowUnlockAnim"] = true;
            MatchBoard.Bus.CallOnPowerUpChangedEvent(e);
        }
        if (_shineEnabled) UnlockShine();
    }

    public void UnlockShine()
    {
        _shineUnlocked = true;
        RecalcDelay();
        // Starting with a full timer makes the next update shine at once instead of after a whole
        // delay.
        _shineTimer = _shineDelay;
    }

    private void RecalcDelay()
    {
        // Two seconds for each remaining tile but at least four: 10 tiles shine every 20 seconds,
        // 1 tile every 4. With no list for the active area the previous delay stays.
        if (_board != null && _levelTiles.TryGetValue(_board.MatchBoardData.ActiveArea, out var list))
            _shineDelay = Math.Max(4f, 2f * list.Count);
    }

    public override void Update(MatchBoard board, float dt)
    {
        if (!_shineEnabled || !_shineUnlocked) return;
        _shineTimer += dt;
        // The timer keeps its value while the active area has no list, so the shine is not put off
        // once there is one.
        if (_shineTimer < _shineDelay || !_levelTiles.TryGetValue(board.MatchBoardData.ActiveArea, out var list)) return;
        foreach (var c in list) c.Shine();
        _shineTimer = 0f;
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_ShineLevelTiles: UnlockShine(); break;
            case BoardValueType.BVT_TileGet when _shineEnabled:
                var cell = board.GetCell(pos);
                // Removing a cell that is not in the list does nothing, so tiles of other kinds
                // need no check.
                if (cell != null && cell.AreaIndex >= 0 && _levelTiles.TryGetValue(cell.AreaIndex, out var list)) list.Remove(cell);
                RecalcDelay();
                break;
            case BoardValueType.BVT_GlowChipExplosion:
                string effect; float wave, strength, time;
                // The id selects the strengths of wave and shake; ids other than 3 and 4 leave
                // before any sound or effect.
                if (id == 4) { effect = "Bomb"; wave = 0.03f; strength = 0.03f; time = 0.3f; }
                else if (id == 3) { effect = "CrossBomb"; wave = 0.015f; strength = 0.02f; time = 0.2f; }
                else return;
                BoardSounds.Play("bomb");
                var target = board.GetCell(pos);
                // The visual needs a cell to hang on and removes itself after a second; without a
                // cell the sound, wave and shake still happen.
                target?.AddChild(new BoardVisual(effect) { TemplateName = effect, DestroyAfter = 1f });
                EffectsShown.Add((effect, pos));
                StartWave(board, pos, wave);
                LastShake = (strength, time);
                board.BoardShaker?.ShakeBoard(strength, time);
                break;
        }
    }

    private static void StartWave(MatchBoard board, BoardPos pos, float strength)
    {
        var camera = board.GetCamera();
        // The main camera stands in when the board has none; with neither, the wave is left out.
        if (camera == null || !camera) camera = Camera.main;
        if (camera == null || !camera) return;
        // The wave wants its centre in pixels from the middle of the screen.
        var s = board.CellToScreen(pos);
        var w = camera == board.GetCamera() ? camera.pixelWidth : board.ScreenWidth;
        var h = camera == board.GetCamera() ? camera.pixelHeight : board.ScreenHeight;
        // Moves the origin from the corner to the middle: on a view 1000 pixels wide, a cell at
        // 700 becomes 200.
        WaveExploPostProcessing.Get(camera).StartIt(s.x - w * 0.5f, s.y - h * 0.5f, strength);
    }
}
