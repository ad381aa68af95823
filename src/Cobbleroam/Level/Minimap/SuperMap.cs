using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Level.Minimap;

/// <summary>
/// The small live picture of the board in the minimap's view frame (from level 3 on): the scene camera tagged
/// "SuperMapCamera" looks at the active area and draws into the picture's own texture only when the controller
/// asks it to, so the screen counts just the picture's rectangle as changed, and only then. The picture has two
/// textures: the camera draws into the one not on show and the picture turns to it on the next frame. A software
/// renderer fills a texture while the game goes on, and a screen that reads it in the frame it was drawn in stops
/// until it is filled: every redraw of the picture was a slow frame. (Turning two frames later measured no better.)
/// </summary>
public class SuperMap : Behaviour
{
    public const string CameraTag = "SuperMapCamera";
    /// <summary>Texture pixels per board cell: crisp at the minimap's hover zoom, small enough to cost little.</summary>
    public const int PixelsPerCell = 32;
    /// <summary>Cells of margin round the active area, as the view frame has.</summary>
    public const int MarginCells = 1;
    /// <summary>Frames from a drawing of the picture to its showing (LivePictureBenchmarks measures 0, 1 and 2).</summary>
    public const int TurnFrames = 1;

    /// <summary>The image that shows the picture.</summary>
    public Image? AImage;
    /// <summary>The minimap's view frame: the picture takes its place and size.</summary>
    public RectTransform? Frame;

    private Camera? _camera;
    private SuperMapCameraController? _controller;
    private readonly RenderTexture?[] _pictures = new RenderTexture?[2];
    private readonly Sprite?[] _sprites = new Sprite?[2];
    private int _shown;
    private int _drawsSeen;
    // The frame on which the last drawing goes on show (0: none waiting).
    private int _turnAt;
    // The textures are new: the picture stays hidden until the first drawing of them is on show.
    private bool _awaitingFirst;
    private MatchManager? _manager;
    private int _area = -1;
    private bool _inited;
    private EventController.MethodContainer? _onCell;

    public Camera? Camera => _camera;
    public SuperMapCameraController? Controller => _controller;
    /// <summary>The texture on show.</summary>
    public RenderTexture? Picture => _pictures[_shown];
    /// <summary>The texture the camera draws into; the picture turns to it <see cref="TurnFrames"/> frames after it was drawn.</summary>
    public RenderTexture? Drawing => _pictures[1 - _shown];
    /// <summary>The area the camera looks at (-1 before the level is ready or while the picture is hidden).</summary>
    public int Area => _area;

    protected override void Awake()
    {
        _onCell = _ => MarkDirty();
        EventManager.OnMinimapTileChangedEvent += _onCell;
        EventManager.OnMinimapUpdateCellNeededEvent += _onCell;
    }

    protected override void OnDestroy()
    {
        EventManager.OnMinimapTileChangedEvent -= _onCell;
        EventManager.OnMinimapUpdateCellNeededEvent -= _onCell;
    }

    protected override void Start()
    {
        _camera = GameObject.FindWithTag(CameraTag)?.GetComponent<Camera>();
        _controller = _camera?.GetComponent<SuperMapCameraController>();
        if (_camera != null) _camera.enabled = false;
        if ((GameManager.Player?.CurrentLevelNumber ?? 0) < MiniMap.AreasMapFromLevel || _camera == null || _controller == null)
        {
            gameObject.SetActive(false);
            return;
        }
        if (AImage != null) AImage.enabled = false;
    }

    private void MarkDirty()
    {
        if (_controller != null && _inited) _controller.CameraIsDirty = true;
    }

    protected override void Update()
    {
        var level = GameManager.Player?.MatchBoardData;
        if (!_inited)
        {
            _manager = FindObjectOfType<MatchManager>();
            if (level is not { Initialized: true } || _manager?.Presenter?.Map == null || _manager.GetBoard() == null) return;
            _inited = true;
        }
        if (_controller != null && _controller.Draws != _drawsSeen)
        {
            // Drawn at the end of the last frame.
            _drawsSeen = _controller.Draws;
            if (_turnAt == 0) _turnAt = Time.frameCount + TurnFrames - 1;
        }
        if (_turnAt != 0 && Time.frameCount >= _turnAt)
        {
            _turnAt = 0;
            TurnToDrawn();
        }
        var active = level?.ActiveAreaData;
        var shown = active != null && active.BoardType is BoardType.Normal or BoardType.Battle;
        if (!shown) { Show(false); return; }
        if (active!.Index != _area) Aim(active);
        // Chips falling, matching or being swapped: the picture is due for its next refresh.
        if (_manager?.GetBoard() is { IsCalm: false }) MarkDirty();
    }

    private void Show(bool on)
    {
        // Hidden (a cave in view), the camera has nowhere to draw: glides in the cave cost nothing.
        if (!on) { _area = -1; if (_camera != null) _camera.targetTexture = null; }
        if (AImage != null && AImage.enabled != on) AImage.enabled = on;
    }

    // The camera drew into the texture not on show: that one goes on show, the other takes the next drawing.
    private void TurnToDrawn()
    {
        if (AImage == null || _pictures[0] == null) return;
        _shown = 1 - _shown;
        AImage.sprite = _sprites[_shown];
        if (_area < 0) return;
        if (_camera != null) _camera.targetTexture = _pictures[1 - _shown];
        if (_awaitingFirst) { _awaitingFirst = false; Show(true); }
    }

    // The camera over the area and its margin, into a texture of the area's shape.
    private void Aim(FieldAreaData area)
    {
        var presenter = _manager?.Presenter;
        if (presenter == null || _camera == null || AImage == null) return;
        _area = area.Index;
        var cols = area.BoundRectRB.x - area.BoundRectTL.x + 1 + 2 * MarginCells;
        var rows = area.BoundRectRB.y - area.BoundRectTL.y + 1 + 2 * MarginCells;
        var tl = presenter.CellCentre(area.BoundRectTL);
        var rb = presenter.CellCentre(area.BoundRectRB);
        var cell = Mathf.Abs(presenter.CellCentre(new BoardPos(area.BoundRectTL.x, area.BoundRectTL.y + 1)).y - tl.y);
        var centre = (tl + rb) / 2f;
        _camera.transform.position = new Vector3(centre.x, centre.y, _camera.transform.position.z);
        _camera.orthographicSize = rows * cell / 2f;
        int w = cols * PixelsPerCell, h = rows * PixelsPerCell;
        if (_pictures[0] == null || _pictures[0]!.width != w || _pictures[0]!.height != h)
        {
            for (var i = 0; i < 2; i++)
            {
                _pictures[i]?.Release();
                _pictures[i] = new RenderTexture(w, h) { name = "SuperMapPicture" + i };
                _sprites[i] = Sprite.Create(_pictures[i]!, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
            }
            _shown = 0;
            AImage.sprite = _sprites[0];
            _awaitingFirst = true;
        }
        _camera.targetTexture = _pictures[1 - _shown];
        // Textures of another area's size show once the first drawing of them is there; the same size keeps the
        // last picture on show until then.
        if (_awaitingFirst) { if (AImage.enabled) AImage.enabled = false; }
        else Show(true);
        // A new area is drawn at once, not at the next check.
        _controller?.SingleDraw();
    }

    protected override void LateUpdate()
    {
        if (AImage == null || Frame == null || !AImage.enabled) return;
        var rt = AImage.rectTransform;
        rt.localPosition = Frame.localPosition;
        rt.sizeDelta = Frame.sizeDelta;
    }
}

/// <summary>
/// Keeps the small picture fresh at little cost: the camera draws one frame when asked, and the dirty mark is
/// looked at every <see cref="SUPERMAP_UPDATE_RATE"/> seconds of game time, so a busy board refreshes the picture
/// at most twice a second and a calm one not at all. While the board camera moves the picture counts as dirty at
/// every check, and once more when the move has ended.
/// </summary>
public class SuperMapCameraController : Behaviour
{
    public const float SUPERMAP_UPDATE_RATE = 0.5f;

    public Camera? SuperMapCamera;
    /// <summary>The board changed since the picture was drawn.</summary>
    public bool CameraIsDirty { get; set; }
    /// <summary>The board camera is on its way; every check redraws.</summary>
    public bool CameraMoves { get; private set; }
    /// <summary>Frames the camera drew into the picture.</summary>
    public int Draws { get; private set; }

    private float _timer;
    private Action<Camera>? _onPostRender;
    private EventController.MethodContainer? _onNeedDraw;

    protected override void Awake()
    {
        SuperMapCamera ??= GetComponent<Camera>();
        if (SuperMapCamera != null) SuperMapCamera.enabled = false;
        _onPostRender = c =>
        {
            if (c != SuperMapCamera || c == null) return;
            Draws++;
            c.enabled = false;
        };
        Camera.onPostRender += _onPostRender;
        _onNeedDraw = e =>
        {
            if (e == null) return;
            CameraMoves = e.Data.ContainsKey("cameraMoves");
            if (CameraMoves || e.Data.TryGetValue("dirty", out var d) && d is true) CameraIsDirty = true;
        };
        EventManager.OnNeedCameraDraw += _onNeedDraw;
        _timer = 0f;
    }

    protected override void OnDestroy()
    {
        Camera.onPostRender -= _onPostRender;
        EventManager.OnNeedCameraDraw -= _onNeedDraw;
    }

    /// <summary>The camera draws the next frame into the picture, then switches itself off; the next check of the
    /// dirty mark is half a second later.</summary>
    public void SingleDraw()
    {
        if (SuperMapCamera == null || SuperMapCamera.targetTexture == null) return;
        SuperMapCamera.enabled = true;
        _timer = Time.time + SUPERMAP_UPDATE_RATE;
    }

    protected override void Update()
    {
        if (Time.time < _timer) return;
        if (CameraIsDirty)
        {
            SingleDraw();
            CameraIsDirty = CameraMoves;
        }
        _timer = Time.time + SUPERMAP_UPDATE_RATE;
    }
}
