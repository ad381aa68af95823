/*
 * Draws the picture behind the board as a child of a carrier object and moves that carrier when
 * the camera moves. OnInit picks the picture from the level number, Place scales it and works out
 * the carrier's range, and on a fresh start a fading copy covers the board while input is paused.
 * Camera broadcasts then reach OnSetValue, which jumps the carrier, starts a scroll, or swaps the
 * cave picture in and out. Update must keep running: it drives the fade, the scroll and the worker
 * whose action lifts the pause. OnUnInit removes the created objects but leaves the carrier.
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
using Cobbleroam.Board.View;

namespace Cobbleroam.Board.Strategies;

/// <summary>
/// The background picture behind the board: sized to one and a half views, it scrolls with the camera so that its
/// extra size spans the board's extent. At level start a copy over the board hides it and fades away.
/// </summary>
public sealed class BackgroundStrategy : BoardStrategyBase
{
    /// <summary>
    /// Suffixes of the picture names. BackgroundFor indexes them by level modulo the array's
    /// length, so adding or reordering entries changes the picture of existing levels.
    /// </summary>
    private static readonly int[] Backgrounds = { 3, 6, 7, 9 };
    public const string CaveBackground = "art/match3/backgrounds/back_0";
    /// <summary>Where the picture sits on its carrier (its top left corner) and how much larger it is drawn.</summary>
    public static readonly Vector3 PictureOffset = new(-3.1f, 0f, 0f);
    public const float PictureScale = 1.3f;
    /// <summary>
    /// Seconds the copy stays opaque, then seconds it takes to fade. OnInit ends the input pause at
    /// their sum, 1.5.
    /// </summary>
    private const float FaderHold = 1f, FaderFade = 0.5f;

    /// <summary>
    /// Tested as a GameObject wherever it is used; anything else, null included, means no picture
    /// and no scrolling, though the start pause still runs.
    /// </summary>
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
    /// Non-null only while the cave picture is showing, so it also tells OnSetValue whether there
    /// is a picture to put back.
    /// </summary>
    private Sprite? _beforeCaveBackSprite;
    private Vector3 _beforeCaveBackScale;
    private Vector2 _backSize;
    /// <summary>
    /// Not an ordinary rectangle: x and y hold the carrier's place for the first cell, width and
    /// height its place for the last cell.
    /// </summary>
    private Rect _backLevelRectInPixels;
    private Rect _backLevelRectInCells;

    public BackgroundStrategy(object? boardBackgroundObject, bool reload)
    {
        _boardBackgroundObject = boardBackgroundObject;
        _reloaded = reload;
    }

    public string BackgroundName { get; private set; } = "";
    /// <summary>The picture shown behind the board; null without a carrier or without the art.</summary>
    public SpriteRenderer? Picture => _picture != null && _picture ? _picture : null;
    /// <summary>The copy that hides the board at level start while it fades; null once it is gone.</summary>
    public SpriteRenderer? Fader => _faderRenderer != null && _faderRenderer ? _faderRenderer : null;
    /// <summary>Carrier positions (board pixels) for the first cell (x, y) and the last cell (width, height).</summary>
    public Rect BackLevelRectInPixels => _backLevelRectInPixels;

    /// <summary>
    /// The second modulo keeps the index in range for negative levels: level 5 gives index 1 and
    /// "Background_6", level -1 gives -1 + 4 = 3 and "Background_9".
    /// </summary>
    public static string BackgroundFor(int level) =>
        "Background_" + Backgrounds[((level % Backgrounds.Length) + Backgrounds.Length) % Backgrounds.Length].ToString(CultureInfo.InvariantCulture);

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        BackgroundName = BackgroundFor(board.Profile.CurrentLevelNumber);
        var carrier = _boardBackgroundObject as GameObject;
        var sprite = carrier != null && carrier ? Resources.Load<Sprite>(BackgroundName) : null;
        if (carrier != null && sprite != null) Place(board, carrier, sprite);
        // A reload shows the picture at once, with neither the pause nor the covering copy.
        if (_reloaded) return;
        board.PauseType = BoardPauseType.BPT_Input;
        if (_picture != null) StartFader(carrier!);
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
        // Board pixels per screen pixel: an orthographic size of 5 on a view 1000 pixels high
        // gives 5 * 200 / 1000 = 1.
        var f = ortho * 200f / h;
        // Makes the scaled picture one and a half views high. With f = 1, a view of 1000 and a
        // picture of 2000 pixels, s is 0.75 and the height becomes 1500.
        var s = f * (h / _backSize.y * 1.5f);
        carrier.transform.localScale = new Vector3(s, s, 0f);
        _backSize = new Vector2(_backSize.x * s, _backSize.y * s);

        _backgroundObject = new GameObject(BackgroundName) { layer = BoardLayers.BackgroundObjectLayer };
        _backgroundObject.transform.SetParent(carrier.transform, false);
        _picture = _backgroundObject.AddComponent<SpriteRenderer>();
        _picture.sortingLayerName = BoardLayers.Background;
        _backgroundObject.transform.localScale = new Vector3(PictureScale, PictureScale, 0f);
        ShowSprite(sprite);

        _backLevelRectInCells = new Rect(0f, 0f, board.Width - 1, board.Height - 1);
        var p0 = MatchBoard.CellWorldPosition(new BoardPos(0, 0));
        var p1 = MatchBoard.CellWorldPosition(new BoardPos(board.Width - 1, board.Height - 1));
        // The first pair puts the picture's top left corner on the view's top left when the camera
        // is centred on the first cell. The second pair puts its bottom right corner on the view's
        // bottom right at the last cell, hence the picture size taken off x and added to y.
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
        // Shifts the sprite by its pivot, given as a fraction of its size: a centred pivot moves
        // it half its scaled width right and half its scaled height down from PictureOffset.
        _backgroundObject!.transform.localPosition = new Vector3(
            PictureOffset.x + sprite.pivot.x * sprite.size.x * PictureScale,
            PictureOffset.y - (1f - sprite.pivot.y) * sprite.size.y * PictureScale, 0f);
        if (_faderRenderer != null && _faderRenderer)
        {
            _faderRenderer.sprite = sprite;
            _fieldFader!.transform.localPosition = _backgroundObject.transform.localPosition;
        }
    }

    private void StartFader(GameObject carrier)
    {
        _fieldFader = new GameObject(BackgroundName + "_fader") { layer = BoardLayers.BackgroundObjectLayer };
        _fieldFader.transform.SetParent(carrier.transform, false);
        // Copies the picture's placement, so Place must have run first; only the sorting layer
        // puts this copy above the board.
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
        if (cam != null && cam) return (cam.orthographicSize, Math.Max(1, cam.pixelWidth), Math.Max(1, cam.pixelHeight));
        // Without a camera, half the screen height at a hundred pixels to the unit stands for the
        // orthographic size, which makes the factor f in Place exactly 1.
        return (board.ScreenHeight / 200f, board.ScreenWidth, board.ScreenHeight);
    }

    public override void Update(MatchBoard board, float dt)
    {
        if (_faderRenderer != null && _faderRenderer)
        {
            _faderTime += dt;
            // Stays 0 through the hold, then rises to 1: at 1.25 seconds it is 0.5 and the copy is
            // half transparent.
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
        // A duration of zero or less finishes the scroll on this update instead of dividing by
        // zero.
        var t = _scrollDuration <= 0f ? 1f : Math.Min(1f, _scrollTime / _scrollDuration);
        // Cosine easing, slow at both ends: t = 0.25 gives about 0.15, t = 0.5 gives 0.5.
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
        // Cells outside the board count as the nearest edge cell, so the picture never moves past
        // its end positions.
        var cx = Math.Clamp(cell.x, (int)c.x, (int)c.width);
        var cy = Math.Clamp(cell.y, (int)c.y, (int)c.height);
        // A board one cell wide or high has nothing to spread over: keep the first cell's place.
        var kx = c.width > 0f ? cx / c.width : 0f;
        var ky = c.height > 0f ? cy / c.height : 0f;
        return new Vector2((r.x + kx * (r.width - r.x)) / 100f, (r.y + ky * (r.height - r.y)) / 100f);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (_boardBackgroundObject is not GameObject carrier || !carrier || _picture == null || !_picture) return;
        switch (type)
        {
            case BoardValueType.BVT_CameraMoves:
                var p = CarrierPositionFor(pos);
                // An id of 1 asks for a scroll lasting value seconds; any other id jumps there and
                // drops a scroll still under way.
                if (id == 1)
                {
                    _scrollFrom = carrier.transform.position;
                    _scrollTo = new Vector3(p.x, p.y, _scrollFrom.z);
                    _scrollTime = 0f;
                    _scrollDuration = value;
                    _scrolling = true;
                }
                else
                {
                    _scrolling = false;
                    carrier.transform.localPosition = new Vector3(p.x, p.y, 0f);
                }
                break;
            case BoardValueType.BVT_CameraMovesToBoard:
                if (board.MatchBoardData.ActiveAreaData?.BoardType == BoardType.Cave)
                {
                    var cave = Resources.Load<Sprite>(CaveBackground);
                    // Without the cave art the current picture and scale stay as they are.
                    if (cave == null) return;
                    _beforeCaveBackSprite ??= _picture.sprite;
                    _beforeCaveBackScale = carrier.transform.localScale;
                    ShowSprite(cave);
                    // Fits the picture to the view's width: a view of 1000 pixels and a sprite 20
                    // units wide give 1000 / 2000 = 0.5.
                    var k = View(board).w / (cave.size.x * 100f);
                    carrier.transform.localScale = new Vector3(k, k, k);
                }
                else if (_beforeCaveBackSprite != null)
                {
                    ShowSprite(_beforeCaveBackSprite);
                    carrier.transform.localScale = _beforeCaveBackScale;
                    _beforeCaveBackSprite = null;
                }
                break;
        }
    }

    public override void OnUnInit()
    {
        // The references are cleared as well, so Picture and Fader report null and a pending
        // reveal action finds no copy to destroy.
        if (_backgroundObject != null) EngineObject.Destroy(_backgroundObject);
        if (_fieldFader != null) EngineObject.Destroy(_fieldFader);
        _backgroundObject = null;
        _picture = null;
        _fieldFader = null;
        _faderRenderer = null;
    }
}
