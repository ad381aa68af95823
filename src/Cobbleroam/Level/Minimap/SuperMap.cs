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
/// asks it to, so the screen counts just the picture's rectangle as changed, and only then.
/// </summary>
public class SuperMap : Behaviour
{
    public const string CameraTag = "SuperMapCamera";
    /// <summary>Texture pixels per board cell: crisp at the minimap's hover zoom, small enough to cost little.</summary>
    public const int PixelsPerCell = 32;
    /// <summary>Cells of margin round the active area, as the view frame has.</summary>
    public const int MarginCells = 1;

    /// <summary>The image that shows the picture.</summary>
    public Image? AImage;
    /// <summary>The minimap's view frame: the picture takes its place and size.</summary>
    public RectTransform? Frame;

    private Camera? _camera;
    private SuperMapCameraController? _controller;
    private RenderTexture? _picture;
    private MatchManager? _manager;
    private int _area = -1;
    private bool _inited;
    private EventController.MethodContainer? _onCell;

    public Camera? Camera => _camera;
    public SuperMapCameraController? Controller => _controller;
    public RenderTexture? Picture => _picture;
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
        var active = level?.ActiveAreaData;
        var shown = active != null && active.BoardType is BoardType.Normal or BoardType.Battle;
        if (!shown) { Show(false); return; }
        if (active!.Index != _area) Aim(active);
        // Chips falling, matching or being swapped: the picture is due for its next refresh.
        if (_manager?.GetBoard() is { IsCalm: false }) MarkDirty();
    }

    private void Show(bool on)
    {
        if (!on) _area = -1;
        if (AImage != null && AImage.enabled != on) AImage.enabled = on;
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
        if (_picture == null || _picture.width != w || _picture.height != h)
        {
            _picture?.Release();
            _picture = new RenderTexture(w, h) { name = "SuperMapPicture" };
            AImage.sprite = Sprite.Create(_picture, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));
        }
        _camera.targetTexture = _picture;
        Show(true);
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
/// at most twice a second and a calm one not at all.
/// </summary>
public class SuperMapCameraController : Behaviour
{
    public const float SUPERMAP_UPDATE_RATE = 0.5f;

    public Camera? SuperMapCamera;
    /// <summary>The board changed since the picture was drawn.</summary>
    public bool CameraIsDirty { get; set; }
    /// <summary>Frames the camera drew into the picture.</summary>
    public int Draws { get; private set; }

    private float timer;
    private Action<Camera>? _onPostRender;
    private EventController.MethodContainer? _onNeedDraw;

    protected override void Awake()
    {
        SuperMapCamera ??= GetComponent<Camera>();
        if (SuperMapCamera != null) SuperMapCamera.enabled = false;
        _onPostRender = c =>
        {
            if (c != SuperMapCamera || c == null || _continuous) return;
            Draws++;
            c.enabled = false;
        };
        Camera.onPostRender += _onPostRender;
        _onNeedDraw = e =>
        {
            if (e == null) return;
            if (e.Data.ContainsKey("cameraMoves")) { _continuous = true; Switch(true); }
            else if (e.Data.TryGetValue("dirty", out var d) && d is true) { _continuous = false; SingleDraw(); }
        };
        EventManager.OnNeedCameraDraw += _onNeedDraw;
        timer = 0f;
    }

    private bool _continuous;

    protected override void OnDestroy()
    {
        Camera.onPostRender -= _onPostRender;
        EventManager.OnNeedCameraDraw -= _onNeedDraw;
    }

    /// <summary>The camera draws the next frame into the picture, then switches itself off.</summary>
    public void SingleDraw() => Switch(true);

    private void Switch(bool on)
    {
        if (SuperMapCamera == null || SuperMapCamera.targetTexture == null) return;
        SuperMapCamera.enabled = on;
    }

    protected override void Update()
    {
        if (Time.time < timer) return;
        if (CameraIsDirty)
        {
            SingleDraw();
            CameraIsDirty = false;
        }
        timer = Time.time + SUPERMAP_UPDATE_RATE;
    }
}
