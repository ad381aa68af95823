using Cobbleroam.Board.Actions;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;

namespace Cobbleroam.Board.Control;

// Areas, the active rectangle, the board camera and conversions between screen points and cells.
public sealed partial class MatchBoard
{

    /// <summary>Where the board camera is (world units), also without a camera object.</summary>
    public Vector3 CameraPosition { get; private set; } = new(0f, 0f, -5f);
    private Vector3 _camFrom, _camTo;
    private float _camTime, _camDuration;
    private bool _camMoving;

    public void RecalcActiveArea() => ActiveRect = GetRectForArea(MatchBoardData.ActiveArea);

    public BoardRect GetRectForArea(int area)
    {
        if (!MatchBoardData.AreaData.TryGetValue(area, out var a)) return default;
        var h = MatchConsts.HALF_AREA_SIZE;
        float e = ActiveRectExtender;
        var r = new BoardRect(a.Center.x - h.x * e, a.Center.y - h.y * e, a.Center.x + h.x * e, a.Center.y + h.y * e);
        if (a.BoardType == BoardType.Cave)
        {
            r.yMin += BoardCameraScaler.CAVE_RECT_MODIFIER.CaveRectDyMin;
            r.yMax += BoardCameraScaler.CAVE_RECT_MODIFIER.CaveRectDyMax;
        }
        return r;
    }

    public void MoveCameraToArea(int area, bool animated, float moveTime, float offsetX = 0f, float offsetY = 0f)
    {
        if (!activeMovingThroughAreas) return;
        var level = MatchBoardData;
        if (animated) level.PrevArea = level.ActiveArea;
        Debug.Log("GAME BOARD: previous area " + level.PrevArea.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (!level.AreaData.TryGetValue(area, out var data)) return;
        level.ActiveArea = area;
        RecalcActiveArea();
        var e = new EventData("OnChangeBoardUIEvent");
        e.Data["areaIndex"] = area;
        e.Data["UpdateBoardUI"] = true;
        e.Data["BoardType"] = data.BoardType;
        if (animated) EventManager.CallOnChangeBoardUIEvent(e);
        else AddParalelAction(new ExecuteAction(() => EventManager.CallOnChangeBoardUIEvent(e), 0.25f));
        SetBoardValue(BoardValueType.BVT_CameraMovesToBoard, animated ? 1 : 0, moveTime, BoardPos.Zero);
        if (data.BoardType != BoardType.Cave) FitViewToArea(data);
        else _viewSize = 0f;
        if (data.BoardType != BoardType.Cave) MoveCameraToAreaView(data, animated, moveTime, offsetX, offsetY);
        var delay = data.BoardType is BoardType.Cave or BoardType.Battle ? 4f : 1f;
        AddParalelAction(new ExecuteAction(() =>
        {
            var m = new EventData("OnMoveToBoardEvent");
            m.Data["BoardId"] = area;
            EventManager.CallOnMoveToBoardEvent(m);
            UpdateBoardStatistic(false);
        }, delay));
    }

    // The view of an area: the middle of its framed columns (half a cell right of the centre cell when they are an
    // even number), half a cell below its centre row.
    private void MoveCameraToAreaView(FieldAreaData data, bool animated, float moveTime, float offsetX, float offsetY)
    {
        var (min, max) = FramedColumns(data);
        var fromCentre = (min + max) * 0.5f - data.Center.x;
        MoveCameraToPos(data.Center, animated, offsetX + fromCentre * MatchConsts.CELL_SIZE.x / 100f + TowardsTheGate(data, min, max),
            -MatchConsts.HALF_CELL_SIZE.y / 100f + offsetY, 0f, moveTime);
    }

    // A framed area narrower than the room leaves a strip on either side, where the edge of the next area would show
    // beyond its gate: the board moves over by that strip, so that the gate's side of the frame meets the room's edge.
    private float TowardsTheGate(FieldAreaData data, int min, int max)
    {
        bool right = max > data.BoundRectRB.x, left = min < data.BoundRectTL.x;
        if (right == left || _camera == null || !_camera) return 0f;
        var zoom = _viewSize > 0f ? _viewSize : BoardCameraScaler.CAVE_RECT_MODIFIER.CameraSize;
        var roomHalf = zoom * _camera.aspect * BoardHalfWidthPixels / 960f;
        var slack = roomHalf - (max - min + 1) * MatchConsts.CELL_SIZE.x / 100f / 2f;
        if (slack <= 0f) return 0f;
        return right ? -slack : slack;
    }

    /// <summary>Takes the view back onto the active area as a move to it frames it (after a look at one of its cells).</summary>
    public void MoveCameraBackToActiveArea(float moveTime)
    {
        if (MatchBoardData.ActiveAreaData is { } data && data.BoardType != BoardType.Cave)
            MoveCameraToAreaView(data, true, moveTime, 0f, 0f);
    }

    /// <summary>
    /// The columns an area is shown with: its own and those of a gate standing against its side. A gate between two
    /// areas stands on a column of each, and its lock, tapped from the first area, is drawn on the far one: framed by
    /// its own columns alone, the area would leave that lock half beyond the room between the side columns.
    /// </summary>
    public (int min, int max) FramedColumns(FieldAreaData data)
    {
        int min = data.BoundRectTL.x, max = data.BoundRectRB.x;
        if (data.BoardType != BoardType.Normal) return (min, max);
        while (ObstacleColumn(min - 1, data)) min--;
        while (ObstacleColumn(max + 1, data)) max++;
        return (min, max);
    }

    private bool ObstacleColumn(int x, FieldAreaData data)
    {
        for (var y = data.BoundRectTL.y; y <= data.BoundRectRB.y; y++)
            if (GetCell(x, y) is { DisabledByObstacle: true }) return true;
        return false;
    }

    /// <summary>
    /// How far either side of the screen's middle a board may reach, in pixels of a 1920-wide screen: the level
    /// screen's goal column starts 459 pixels right of the middle, and a board keeps a little air before it.
    /// </summary>
    public const float BoardHalfWidthPixels = 443f;

    // The zoom the active area asked for; camera moves keep it (the scene's scaler sets its own on its first frame).
    private float _viewSize;

    /// <summary>The board camera's zoom that an area framed this many columns wide needs so that it does not reach under
    /// the level screen's side columns (smaller than the screen shape's own zoom for most boards, which keep that).</summary>
    public static float ViewSizeFor(int columns, float aspect)
    {
        var halfWidth = columns * MatchConsts.CELL_SIZE.x / 100f / 2f;
        return halfWidth * 960f / (BoardHalfWidthPixels * MathF.Max(aspect, 0.01f));
    }

    // Only an area too wide for the room is shown smaller; the next narrow one gets the screen shape's zoom back.
    private void FitViewToArea(FieldAreaData data)
    {
        if (_camera == null || !_camera) return;
        var (min, max) = FramedColumns(data);
        var needed = ViewSizeFor(max - min + 1, _camera.aspect);
        var own = BoardCameraScaler.CAVE_RECT_MODIFIER.CameraSize;
        if (needed > own) _viewSize = needed;
        else if (_viewSize > 0f) _viewSize = own;
        else return;
        _camera.orthographicSize = _viewSize;
    }

    /// <summary>Fits the zoom to the active area again (the screen changed size and its shape's zoom came back).</summary>
    public void RefitView()
    {
        if (MatchBoardData.ActiveAreaData is { } data && data.BoardType != BoardType.Cave) FitViewToArea(data);
    }

    /// <summary>World position of a cell's object (y up, 100 board pixels a unit; row 0 sits one cell below the origin).</summary>
    public static Vector3 CellWorldPosition(BoardPos p) =>
        new(p.x * MatchConsts.CELL_SIZE.x / 100f, -(p.y + 1) * MatchConsts.CELL_SIZE.y / 100f, 0f);

    public void MoveCameraToPos(BoardPos pos, bool animated, float offsetX, float offsetY, float offsetZ, float moveTime)
    {
        var w = CellWorldPosition(pos);
        var target = new Vector3(RoundPixel(w.x + offsetX), RoundPixel(w.y + offsetY), -5f);
        if (animated && moveTime > 0f)
        {
            _camFrom = CameraPosition;
            _camTo = target;
            _camTime = 0f;
            _camDuration = moveTime;
            _camMoving = true;
        }
        else
        {
            _camMoving = false;
            SetCameraPosition(target);
            AddParalelAction(new ExecuteAction(CameraMovedToBoard, 5f));
        }
        // A jump too: the live map keeps drawing until the view has come to rest.
        NeedSuperMapCameraDrawEvent(true);
        SetBoardValue(BoardValueType.BVT_CameraMoves, animated ? 1 : 0, moveTime, pos);
    }

    // Whole pixels: hundredths rounded half to even.
    public static float RoundPixel(float v) => (float)(Math.Round((double)(decimal)v * 100, MidpointRounding.ToEven) / 100.0);

    private void SetCameraPosition(Vector3 p)
    {
        CameraPosition = p;
        if (_camera == null || !_camera) return;
        _camera.transform.position = p;
        if (_viewSize > 0f) _camera.orthographicSize = _viewSize;
    }

    private void UpdateCamera(float dt)
    {
        // The scene's scaler sets the screen shape's zoom on its first frame, which may come after a restored level
        // placed the view: the area's own zoom wins.
        if (!_camMoving && _viewSize > 0f && _camera != null && _camera && _camera.orthographicSize != _viewSize)
            _camera.orthographicSize = _viewSize;
        if (!_camMoving) return;
        _camTime += dt;
        var t = Math.Min(1f, _camTime / _camDuration);
        var k = -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
        SetCameraPosition(new Vector3(_camFrom.x + (_camTo.x - _camFrom.x) * k, _camFrom.y + (_camTo.y - _camFrom.y) * k, -5f));
        if (t >= 1f)
        {
            _camMoving = false;
            CameraMovedToBoard();
        }
    }

    public bool IsCameraMoving => _camMoving;

    public void CameraMovedToBoard()
    {
        NeedSuperMapCameraDrawEvent(false);
        SetBoardValue(BoardValueType.BVT_CameraMovedToBoard);
    }

    /// <summary>Tells the minimap's live picture the view is moving (it keeps refreshing) or has come to rest.</summary>
    public static void NeedSuperMapCameraDrawEvent(bool cameraMoves)
    {
        var e = new EventData("OnNeedCameraDraw");
        e.Data["dirty"] = true;
        if (cameraMoves) e.Data["cameraMoves"] = true;
        EventManager.CallOnNeedCameraDraw(e);
    }

    public void GoToNextArea()
    {
        var next = MatchBoardData.ActiveArea + 1;
        if (next >= MatchBoardData.AreaData.Count) next = 0;
        MoveCameraToArea(next, true, BoardMoveTime);
    }

    /// <summary>The world point shown at a screen point (pixels, origin bottom left).</summary>
    public Vector3 ScreenToWorld(float sx, float sy)
    {
        if (_camera != null && _camera) return _camera.ScreenToWorldPoint(new Vector3(sx, sy, 0f));
        // Without a camera object: a 1920 x 1080 view, 100 pixels a unit, centred on the camera position.
        return new Vector3(CameraPosition.x + (sx - ScreenWidth / 2f) / 100f, CameraPosition.y + (sy - ScreenHeight / 2f) / 100f, 0f);
    }

    public Vector2 WorldToScreen(Vector3 w)
    {
        if (_camera != null && _camera) { var s = _camera.WorldToScreenPoint(w); return new Vector2(s.x, s.y); }
        return new Vector2((w.x - CameraPosition.x) * 100f + ScreenWidth / 2f, (w.y - CameraPosition.y) * 100f + ScreenHeight / 2f);
    }

    public float ScreenWidth = 1920f, ScreenHeight = 1080f;

    /// <summary>The screen point over a cell's centre.</summary>
    public Vector2 CellToScreen(BoardPos p) => WorldToScreen(CellWorldPosition(p));

    public Cell? GetCellOnPoint(float sx, float sy)
    {
        if (MapData == null || sx <= -6000f) return null;
        var w = ScreenToWorld(sx, sy);
        var fx = (100f * w.x + MatchConsts.HALF_CELL_SIZE.x) / MatchConsts.CELL_SIZE.x;
        var fy = (-100f * w.y - MatchConsts.HALF_CELL_SIZE.y) / MatchConsts.CELL_SIZE.y;
        // Points left of column 0 or above row 0 are off the board, not on its edge cells.
        if (fx < 0f || fy < 0f) return null;
        return MapData.GetCell((int)fx, (int)fy);
    }
}
