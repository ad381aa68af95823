using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Level.Minimap;

/// <summary>
/// The map of areas: a still picture of the level's ordinary and battle areas taken by the big map camera as the
/// window opens, the level's goals beside it, and a tap on an opened area that closes the window and asks the board
/// to move there.
/// </summary>
public class SuperMapWindowUIController : BaseUIController
{
    public const float ShowHideTime = 0.5f;
    public const float PixelsPerCellWithCamera1 = 313f;
    // The camera never sees fewer than 32 cells across (10 x 1024 / 313), so a narrow level's picture fills only part
    // of the panel; the sizes are the map's own, kept rather than stretched to fill.
    public const float MinCameraSize = 10f, CAMERA_SIZE_PER_CELL = 0.5f;
    /// <summary>Tag of the scene camera that takes the picture.</summary>
    public const string BigCameraTag = "SuperMapCameraBig";
    /// <summary>Side of the picture's render target in pixels (the picture is shown at 1024 units).</summary>
    public const int PictureTextureSize = 1024;

    private CanvasGroup? _canvasGroup;
    private SuperMapFon? _inner;
    private Camera? _superCameraBig;
    private RenderTexture? _picture;
    private BoardPos _bigCameraCenter;
    private float _pixelsPerCell;
    private MatchBoard? _board;
    private int _currentArea;
    private IReadOnlyCollection<int> _openedAreas = Array.Empty<int>();
    private Action<Camera>? _onPostRender;

    public SuperMapFon? Inner => _inner ??= FindInner();
    public Camera? BigCamera => _superCameraBig;
    /// <summary>Frames the big camera drew since the window was made: one per opening.</summary>
    public int PictureFrames { get; private set; }

    private SuperMapFon? FindInner() =>
        (transform.Find("SuperMapWindow/SuperMapFon") ?? transform.Find("SuperMapFon"))?.GetComponent<SuperMapFon>();

    protected override void Awake()
    {
        base.Awake();
        // The picture is one frame: the camera switches itself off once it has drawn.
        _onPostRender = c =>
        {
            if (c != _superCameraBig || c == null) return;
            PictureFrames++;
            c.enabled = false;
        };
        Camera.onPostRender += _onPostRender;
    }

    protected override void OnDestroy()
    {
        Camera.onPostRender -= _onPostRender;
        base.OnDestroy();
    }

    public override bool OpenForm(EventData? payload)
    {
        TryRescale();
        _isHiding = false;
        _inner ??= FindInner();
        if (_inner != null)
        {
            _inner.Window = this;
            _canvasGroup ??= _inner.GetComponent<CanvasGroup>();
        }
        if (payload != null)
        {
            if (payload.Data.TryGetValue("_bigCameraCenter", out var c) && c is BoardPos centre) _bigCameraCenter = centre;
            if (payload.Data.TryGetValue("_board", out var b) && b is MatchBoard board) _board = board;
            if (payload.Data.TryGetValue("_openedAreas", out var o) && o is IReadOnlyCollection<int> opened) _openedAreas = opened;
        }
        var level = GameManager.Player?.MatchBoardData;
        _currentArea = level?.ActiveArea ?? 0;
        SetWholeBoard(true);
        TakePicture();
        _pixelsPerCell = PixelsPerCellWithCamera1 / (_superCameraBig?.orthographicSize ?? MinCameraSize);
        _inner?.UpdateStatsList();
        if (_canvasGroup != null)
        {
            Tweens.KillTweensOf(_canvasGroup);
            _canvasGroup.alpha = 0f;
            Tweens.Value(_canvasGroup, 0f, 1f, ShowHideTime, a => _canvasGroup.alpha = a);
        }
        return true;
    }

    /// <summary>The extent of the level's ordinary and battle areas: its middle cell and its larger side in cells.</summary>
    public static (BoardPos centre, int sizeInCells) AreasExtent(MatchLevelData level)
    {
        int minX = 9999, minY = 9999, maxX = 0, maxY = 0;
        foreach (var a in level.AreaData.Values)
        {
            if (a.BoardType is not (BoardType.Normal or BoardType.Battle)) continue;
            minX = Math.Min(minX, a.BoundRectTL.x);
            minY = Math.Min(minY, a.BoundRectTL.y);
            maxX = Math.Max(maxX, a.BoundRectRB.x);
            maxY = Math.Max(maxY, a.BoundRectRB.y);
        }
        if (minX > maxX) return (BoardPos.Zero, 0);
        return (new BoardPos((maxX + minX) / 2, (minY + maxY) / 2), Math.Max(maxX - minX, maxY - minY));
    }

    public static float CameraSizeFor(int sizeInCells) => MathF.Max(CAMERA_SIZE_PER_CELL * sizeInCells, MinCameraSize);

    // Places the big camera over the areas and lets it draw one frame into the picture.
    private void TakePicture()
    {
        _superCameraBig ??= GameObject.FindWithTag(BigCameraTag)?.GetComponent<Camera>();
        var level = GameManager.Player?.MatchBoardData;
        if (_superCameraBig == null || level == null) return;
        var (centre, size) = AreasExtent(level);
        if (_board == null) _bigCameraCenter = centre;
        var w = MatchBoard.CellWorldPosition(_bigCameraCenter);
        _superCameraBig.transform.position = new Vector3(w.x, w.y, -5f);
        _superCameraBig.orthographicSize = CameraSizeFor(size);
        _picture ??= new RenderTexture(PictureTextureSize, PictureTextureSize) { name = "SuperMapPicture" };
        _superCameraBig.targetTexture = _picture;
        if (_inner?.AImage is { } image && image.sprite?.texture != _picture)
            image.sprite = Sprite.Create(_picture, new Rect(0, 0, PictureTextureSize, PictureTextureSize), new Vector2(0.5f, 0.5f));
        _superCameraBig.enabled = true;
    }

    public void TurnOnSuperCameraBig()
    {
        if (_superCameraBig != null) _superCameraBig.enabled = true;
    }

    public override void Show()
    {
        Active = true;
        base.Show();
        OnShowed();
    }

    /// <summary>The cell of the board under a point of the picture (its own units, origin at its middle).</summary>
    public (int column, int row) CellAt(float lx, float ly)
    {
        // The camera looks at the middle of the centre cell: half a cell more puts the cell's edges where they are drawn.
        var column = (int)(lx / _pixelsPerCell + _bigCameraCenter.x + 0.5f);
        var row = (int)(-ly / _pixelsPerCell + _bigCameraCenter.y + 0.5f);
        return (column, row);
    }

    /// <summary>A press on the picture at a screen point.</summary>
    public void Tap(Vector2 screenPoint)
    {
        if (!enabled || _isHiding || _inner?.AImage == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_inner.AImage.rectTransform, screenPoint, MiniMap.UiCameraOf(_inner.AImage), out var local)) return;
        int lx = (int)local.x, ly = (int)local.y;
        if (lx is < -512 or > 512 || ly is < -512 or > 512) return;
        var (column, row) = CellAt(lx, ly);
        if (column < 0 || row < 0) return;
        var cell = _board?.GetCell(column, row);
        if (cell == null || cell.AreaIndex < 0) return;
        var level = GameManager.Player?.MatchBoardData;
        if (level == null) return;
        var area = cell.AreaIndex;
        if (area == _currentArea) { Hide(); return; }
        if (!_openedAreas.Contains(area) || !level.AreaData.TryGetValue(area, out var data) || data.BoardType is not (BoardType.Normal or BoardType.Battle)) return;
        if (level.ActiveAreaData is { BoardType: BoardType.Battle } active && !active.BattleData.IsAllowExit()) return;
        if (level.IsPowerupWorks || level.IsGemsWorks || level.IsChestWorks) return;
        Hide();
        if (data.BoardType == BoardType.Battle) EventManager.CallOnBattleBoardGo();
        var e = new EventData("OnAreaClickedEvent");
        e.Data["area"] = area;
        EventManager.CallOnAreaClickedEvent(e);
    }

    public override void Hide()
    {
        if (_superCameraBig != null) _superCameraBig.enabled = false;
        _isHiding = true;
        var data = new EventData("SuperMapWindowUIController-Hide");
        data.Data["form"] = FormID;
        EventManager.CallOnHideWindowEvent(data);
        var flow = GameManager.InstanceIfExists?.GameFlow;
        flow?.RemoveWindowFromOpenedList(gameObject.name);
        flow?.RemoveActivePopUpFromList(gameObject.name);
        SetWholeBoard(false);
        var from = _canvasGroup?.alpha ?? 1f;
        if (_canvasGroup != null) Tweens.KillTweensOf(_canvasGroup);
        Tweens.Value(_canvasGroup ?? (object)this, from, 0f, ShowHideTime, a => { if (_canvasGroup != null) _canvasGroup.alpha = a; })
            .OnComplete(() =>
            {
                if (CurrentRectTransform is { } rt) rt.anchoredPosition3D = UIConsts.START_POSITION;
                gameObject.SetActive(false);
                _isHiding = false;
                Active = false;
                OnHided();
            });
    }

    public void ButtonCloseOnClick() => Close();

    // A battle in view draws only its own cells; the picture needs every area.
    private static void SetWholeBoard(bool whole)
    {
        if (FindObjectOfType<MatchManager>() is { } manager) manager.WholeBoard = whole;
    }

    private void Close()
    {
        if (_isHiding) return;
        Hide();
        if (GameManager.Player is { CurrentLevelNumber: 5 } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0005_040_close_minimap, false, false);
    }

    protected override void Update()
    {
        if (Active && !_isHiding && AppPlatform.BackKeyFor(this)) Close();
    }
}

/// <summary>The map window's panel: the picture, the level's name and its goals, required at the top, optional below.</summary>
public class SuperMapFon : Behaviour, IPointerDownHandler
{
    public const float DY = 32f, DY2 = 50f;

    public Image? AImage;
    public Text? LevelText;
    public GameObject? BattleCaption, CaveCaption, IronBarsCaption, ChainsCaption, CratesAndDirtsCaption, BuriedRocksCaption, TreasureChestsCaption, GoldTilesCaption;
    public Text? BattleCount, CaveCount, IronBarsCount, ChainsCount, CratesAndDirtsCount, BuriedRocksCount, TreasureChestsCount, GoldTilesCount;
    public GameObject? OptionalCaption, RequiredCaption;
    internal SuperMapWindowUIController? Window;
    private float _baseY = float.NaN;

    public void OnPointerDown(PointerEventData eventData) => Window?.Tap(eventData.position);

    public void ButtonCloseOnClick() => Window?.ButtonCloseOnClick();

    private static string Of(int done, int total) =>
        done.ToString(CultureInfo.InvariantCulture) + "/" + total.ToString(CultureInfo.InvariantCulture);

    public void UpdateStatsList()
    {
        var player = GameManager.Player;
        var level = player?.MatchBoardData;
        if (LevelText != null && player != null) LevelText.text = player.GetLevelName();
        if (level?.BadgeStatistic is not { } s) return;
        // Lines stack from the bottom up, starting where the layout put the first one.
        if (float.IsNaN(_baseY)) _baseY = BattleCaption != null ? BattleCaption.transform.localPosition.y : 0f;
        var y = _baseY;
        var anyOptional = false;
        void Line(GameObject? caption, Text? count, bool shown, string text)
        {
            caption?.SetActive(shown);
            count?.gameObject.SetActive(shown);
            if (!shown) return;
            anyOptional = true;
            Place(caption, count, y, text);
            y += DY;
        }
        var battle = level.AreaData.Values.FirstOrDefault(a => a.BattleData.IsBattle);
        Line(BattleCaption, BattleCount, battle != null, battle?.BattleData.Finished == true ? "1/1" : "0/1");
        Line(CaveCaption, CaveCount, s.CavesTotal >= 1, Of(s.CavesClered, s.CavesTotal));
        Line(IronBarsCaption, IronBarsCount, s.TotalIronBars >= 1, Of(s.ClearedIronBars, s.TotalIronBars));
        Line(ChainsCaption, ChainsCount, s.TotalChains >= 1, Of(s.ClearedChains, s.TotalChains));
        Line(CratesAndDirtsCaption, CratesAndDirtsCount, s.TotalCratesAndDirt >= 1,
            Of(s.ClearedCratesAndDirt + s.clearedFogTiles, s.TotalCratesAndDirt + s.totalFogTiles));
        Line(BuriedRocksCaption, BuriedRocksCount, s.ItemsInStonesTotal >= 1, Of(s.ItemsInStonesCollected, s.ItemsInStonesTotal));
        Line(TreasureChestsCaption, TreasureChestsCount, s.TrasureChestsTotal >= 1, Of(s.TrasureChestsOpened, s.TrasureChestsTotal));
        OptionalCaption?.SetActive(anyOptional);
        if (anyOptional)
        {
            Place(OptionalCaption, null, y, null);
            y += DY2;
        }
        GoldTilesCaption?.SetActive(true);
        GoldTilesCount?.gameObject.SetActive(true);
        Place(GoldTilesCaption, GoldTilesCount, y, Of(s.ClearedLevelTiles, s.TotalLevelTiles));
        RequiredCaption?.SetActive(true);
        Place(RequiredCaption, null, y + DY, null);
    }

    private static void Place(GameObject? caption, Text? count, float y, string? text)
    {
        if (caption != null) caption.transform.localPosition = new Vector3(caption.transform.localPosition.x, y, 0f);
        if (count == null) return;
        count.transform.localPosition = new Vector3(count.transform.localPosition.x, y, 0f);
        if (text != null) count.text = text;
    }
}
