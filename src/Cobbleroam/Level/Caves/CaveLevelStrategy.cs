using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Level.Caves;

/// <summary>
/// Runs the level's cave: a window of rows that moves down each time dirt is cleared deeper than before, the depth
/// meter, completion at the deepest dirt row with the gold nugget, and leaving back to the entrance's area.
/// </summary>
public sealed class CaveLevelStrategy : BoardStrategyBase
{
    public const float CameraDy = 0.47f;
    public const float MessageDelay = 4f;
    public const float ReturnDelay = 3f;

    private MatchBoard? _board;
    private int _cameraStartLine, _lastBlowingLine, _groundStartLine, _groundEndLine, _totalLines;
    private bool _active;
    private readonly QActionWorker _actionWorker = new();
    private BoardVisual? _caveBottom;
    private BoardVisual? _lanternFader;
    private Cell? _lanternAnchor;
    private Vector3 _lanternStartPosition, _cameraStartPosition;
    private int _caveAreaIndex = -1;
    private EventController.MethodContainer? _onExit, _onMessage;

    public bool Active => _active;
    public int CaveAreaIndex => _caveAreaIndex;
    /// <summary>The row whose dirt completes the cave: its deepest row that holds dirt.</summary>
    public int GroundEndLine => _groundEndLine;
    public float LastMeterPosition { get; private set; } = -1f;
    /// <summary>The darkness around the lantern's light while a cave is dug; null until a cave is first entered.</summary>
    public BoardVisual? LanternFader => _lanternFader;
    public const string LanternFaderTemplate = "lantern_5_board";
    public const float LanternFadeTime = 0.1f;

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        _onExit = _ => MoveBackOnBoard(false);
        _onMessage = _ => OnCaveFinishedMessageShowed();
        EventManager.OnCaveExitEvent += _onExit;
        EventManager.OnCaveFinishedMessageShowedEvent += _onMessage;
        foreach (var kv in board.MatchBoardData.AreaData)
            if (kv.Value.BoardType == BoardType.Cave) { _caveAreaIndex = kv.Key; break; }
        if (_caveAreaIndex >= 0 && _caveAreaIndex != board.MatchBoardData.ActiveArea) TurnOffCaveBoard(board);
    }

    public override void OnUnInit()
    {
        EventManager.OnCaveExitEvent -= _onExit;
        EventManager.OnCaveFinishedMessageShowedEvent -= _onMessage;
        _board = null;
    }

    public override void Update(MatchBoard board, float dt)
    {
        if (!_active) return;
        _actionWorker.UpdateActions(dt);
        FollowCamera(board);
    }

    // The lantern keeps its place on the screen while the window of rows moves down; where it stands is kept with
    // the cave, so a cave left early is lit from the same place when the player comes back.
    private void FollowCamera(MatchBoard board)
    {
        var cave = board.MatchBoardData.ActiveAreaData?.CaveData;
        if (cave == null) return;
        var p = _lanternStartPosition + (board.CameraPosition - _cameraStartPosition);
        cave.LanternFaderPositionX = p.x;
        cave.LanternFaderPositionY = p.y;
        cave.LanternFaderPositionZ = p.z;
        if (_lanternFader == null || _lanternAnchor == null) return;
        var shape = BoardCameraScaler.CAVE_RECT_MODIFIER;
        _lanternFader.LocalPosition = new Vector3(p.x + shape.LanternExtraDx, p.y + shape.LanternExtraDy, p.z) - _lanternAnchor.LocalPosition;
        _lanternFader.LocalScale = new Vector3(shape.LanternScale, shape.LanternScale, 1f);
    }

    // The lantern hangs from the cave's top row, over its middle column.
    private void PlaceLantern(MatchBoard board, FieldAreaData area)
    {
        var tl = area.BoundRectTL;
        var rb = area.BoundRectRB;
        var anchor = board.GetCell(tl.x + (rb.x - tl.x) / 2, tl.y);
        if (anchor == null) return;
        if (_lanternFader == null || _lanternFader.Destroyed || _lanternAnchor != anchor)
        {
            _lanternFader?.Destroy();
            var scale = BoardCameraScaler.CAVE_RECT_MODIFIER.LanternScale;
            _lanternFader = new BoardVisual(LanternFaderTemplate)
            {
                TemplateName = LanternFaderTemplate, Opacity = 0f, Active = false,
                LocalScale = new Vector3(scale, scale, 1f),
            };
            anchor.Root.AddChild(_lanternFader);
            _lanternAnchor = anchor;
        }
        _lanternStartPosition = anchor.LocalPosition - new Vector3(MatchConsts.HALF_CELL_SIZE.x / 100f, 0f, 0f);
    }

    /// <summary>Lights the cave: the darkness fades in around the lantern, which follows the camera from now on.</summary>
    public void ShowFader()
    {
        if (_board == null || _lanternFader == null) return;
        _cameraStartPosition = _board.CameraPosition;
        _lanternFader.Active = true;
        _actionWorker.AddParalelAction(new FadeAction(_lanternFader, 1f, LanternFadeTime));
    }

    private FieldAreaData? Cave => _board != null && _caveAreaIndex >= 0 && _board.MatchBoardData.AreaData.TryGetValue(_caveAreaIndex, out var a) ? a : null;

    private void Later(float delay, Action a) => _board?.AddParalelAction(new ExecuteAction(a, delay));

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_CameraMovesToBoard: Enter(board); break;
            case BoardValueType.BVT_TileGet when _active && (int)value is (int)TileType.TT_Dirt or (int)TileType.TT_TopDirt: Dig(board, pos); break;
        }
    }

    private void Enter(MatchBoard board)
    {
        var area = board.MatchBoardData.ActiveAreaData;
        _active = area is { BoardType: BoardType.Cave } && area.Index == _caveAreaIndex;
        if (!_active || area == null) return;
        var tl = area.BoundRectTL;
        var rb = area.BoundRectRB;
        _cameraStartLine = _lastBlowingLine = _groundStartLine = tl.y;
        _groundEndLine = DeepestDirtRow(board, area);
        _totalLines = Math.Max(1, _groundEndLine - tl.y);
        var cave = area.CaveData;
        PlaceLantern(board, area);
        var row = cave.LastBlowingLine < 0 ? tl.y + 3 : cave.LastBlowingLine + _cameraStartLine - _groundStartLine - 2;
        if (cave.LastBlowingLine >= 0)
        {
            _lastBlowingLine = cave.LastBlowingLine;
            _lanternStartPosition = new Vector3(cave.LanternFaderPositionX, cave.LanternFaderPositionY, cave.LanternFaderPositionZ);
        }
        CentreOn(board, area, row, false);
        // Until the light is shown the lantern stands where it starts, so the kept place is not moved by the camera.
        _cameraStartPosition = board.CameraPosition;
        TurnOnCaveBoard(board);
        cave.isVisited = true;
        if (!cave.Completed) Later(0.1f, ShowFader);
        PlaceChest(board, area);
        var level = board.MatchBoardData;
        if (!level.CaveWasVisited)
        {
            level.CaveWasVisited = true;
            Later(1f, ShowWindowBeforeCave);
        }
        Later(0.11f, () => UpdateMeter(false));
        // A cave with no dirt left to dig is done as soon as it is seen.
        if (!cave.Completed && _lastBlowingLine >= _groundEndLine && cave.LastBlowingLine >= 0 || !cave.Completed && NoDirt(board, area))
            Later(0.2f, () => Complete(board, new BoardPos(tl.x + (rb.x - tl.x) / 2, _groundEndLine)));
    }

    // The bottom row completes the cave only if it holds dirt; otherwise the deepest row that does.
    private static int DeepestDirtRow(MatchBoard board, FieldAreaData area)
    {
        for (var y = area.BoundRectRB.y; y >= area.BoundRectTL.y; y--)
            for (var x = area.BoundRectTL.x; x <= area.BoundRectRB.x; x++)
                if (IsDirt(board.GetCell(x, y))) return y;
        return area.BoundRectRB.y;
    }

    private static bool IsDirt(Cell? c) => c != null && c.AreaIndex >= 0 && c.TileType is TileType.TT_Dirt or TileType.TT_TopDirt;

    private static bool NoDirt(MatchBoard board, FieldAreaData area)
    {
        for (var y = area.BoundRectTL.y; y <= area.BoundRectRB.y; y++)
            for (var x = area.BoundRectTL.x; x <= area.BoundRectRB.x; x++)
                if (board.GetCell(x, y) is { } c && c.AreaIndex == area.Index && IsDirt(c)) return false;
        return true;
    }

    private static void CentreOn(MatchBoard board, FieldAreaData area, int row, bool animated)
    {
        area.Center = new BoardPos(area.Center.x, row);
        board.RecalcActiveArea();
        board.MoveCameraToPos(area.Center, animated, 0f, CameraDy, 0f, 1f);
    }

    private void Dig(MatchBoard board, BoardPos pos)
    {
        var area = board.MatchBoardData.ActiveAreaData;
        if (area == null || pos.y <= _lastBlowingLine || area.CaveData.Completed) return;
        _lastBlowingLine = pos.y;
        area.CaveData.LastBlowingLine = pos.y;
        CentreOn(board, area, pos.y + _cameraStartLine - _groundStartLine - 2, true);
        if (pos.y < _groundEndLine) UpdateMeter(true);
        else Complete(board, pos);
    }

    public void UpdateMeter(bool animated)
    {
        var p = (float)Math.Min(_totalLines, Math.Max(0, _lastBlowingLine - _groundStartLine)) / _totalLines;
        LastMeterPosition = p;
        var e = new EventData("OnCaveMarkerPositionChangedEvent");
        e.Data["Position"] = p;
        e.Data["Animated"] = animated;
        EventManager.CallOnCaveMarkerPositionChangedEvent(e);
    }

    private void Complete(MatchBoard board, BoardPos pos)
    {
        var area = Cave;
        if (area == null || area.CaveData.Completed) return;
        board.MatchCore.SetCheckNoMoreMove(false);
        board.PauseType = BoardPauseType.BPT_Input;
        var bottom = new EventData("OnCaveMarkerPositionChangedEvent");
        bottom.Data["MoveToBotoom"] = true;
        EventManager.CallOnCaveMarkerPositionChangedEvent(bottom);
        LastMeterPosition = 1f;
        var plant = new EventData("OnPlayFinalCaveAnimation");
        plant.Data["plantName"] = "hemlock_dew";
        EventManager.CallOnPlayFinalCaveAnimation(plant);
        var level = board.MatchBoardData;
        area.CaveData.Completed = true;
        level.BadgeStatistic.CavesClered++;
        // The nugget is the player's from this moment: quitting before the message keeps it.
        BookNugget(board, area);
        EventManager.CallOnCaveFinish();
        area.Center = new BoardPos(area.Center.x, (int)Math.Min(pos.y + 1, board.Height - 1));
        board.RecalcActiveArea();
        board.MoveCameraToPos(area.Center, true, 0f, ChestViewOffsetY(area), 0f, MessageDelay);
        DailyQuestManager.OnDailyQuestEvent(board.Profile, DailyQuestType.Spelunk_X_Caves, 1);
        level.AddQuestProgress(QuestsSO.QuestRequirement.ClearCaves, 1);
        Later(MessageDelay, () => WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "cave_finished"), ("parameter", "")));
    }

    /// <summary>Half the height of the chest's picture below the cave, in world units (170 pixels at its 1.2 scale).</summary>
    public const float ChestHalfHeight = 1.02f;
    private const float ChestViewMargin = 0.2f;

    /// <summary>Where the chest below the cave sits, in world units.</summary>
    public static Vector3 ChestWorldPosition(FieldAreaData area)
    {
        var x = (int)(area.BoundRectTL.x + (area.BoundRectRB.x - area.BoundRectTL.x) * 0.5f);
        return MatchBoard.CellWorldPosition(new BoardPos(x, area.BoundRectRB.y)) + new Vector3(0f, -2f * MatchConsts.CELL_SIZE.y / 100f, 0f);
    }

    // The view that shows the chest at the end sets the chest on the view's lower edge, so the rows dug through fill the
    // screen above it instead of leaving the screen's lower half empty and the board cut at the top.
    private static float ChestViewOffsetY(FieldAreaData area)
    {
        var half = BoardCameraScaler.CAVE_RECT_MODIFIER.CameraSize;
        var cameraY = ChestWorldPosition(area).y - ChestHalfHeight - ChestViewMargin + half;
        return cameraY - MatchBoard.CellWorldPosition(area.Center).y;
    }

    private static void BookNugget(MatchBoard board, FieldAreaData area)
    {
        if (area.CaveData.NuggetBooked) return;
        area.CaveData.NuggetBooked = true;
        board.Profile.AddItem(GameData.ItemType.gold_nugget, Consts.GOLD_NUGGETS_PER_CAVE);
        // Saved at once, so the nugget survives a quit before the message.
        EventManager.CallOnNeedSaveLevelEvent(new EventData("OnNeedSaveLevelEvent"));
        GameManager.InstanceIfExists?.Settings?.Save();
    }

    private void OnCaveFinishedMessageShowed()
    {
        var board = _board;
        var area = Cave;
        if (board == null || area == null || !area.CaveData.Completed) return;
        BookNugget(board, area);
        OpenChest();
        BoardSounds.Play("rewarding sound of the cave");
        var e = new EventData("OnCollectItemWithoutCellEvent");
        e.Data["Position"] = board.CellToScreen(new BoardPos(area.Center.x, area.BoundRectRB.y));
        e.Data["Item"] = GameData.ItemType.gold_nugget;
        e.Data["Count"] = Consts.GOLD_NUGGETS_PER_CAVE;
        EventManager.CallOnCollectItemWithoutCellEvent(e);
        Later(ReturnDelay, () => MoveBackOnBoard(true));
    }

    private void ShowWindowBeforeCave()
    {
        var items = GameManager.InstanceIfExists?.GameData?.XMLItemsData?.ItemsData;
        var cost = items != null && items.TryGetValue(GameData.ItemType.gold_nugget, out var nugget) ? nugget.Cost : 0;
        WindowRequest.Open(UIConsts.FORM_ID.CAVE_BATTLE_WINDOW, ("setting", "cave"), ("prize", Consts.GOLD_NUGGETS_PER_CAVE * cost));
    }

    /// <summary>Back to the entrance's area: after the reward (<paramref name="finish"/>) or through the back button.</summary>
    public void MoveBackOnBoard(bool finish)
    {
        var board = _board;
        if (board == null || !_active) return;
        board.SetBoardValue(BoardValueType.BVT_CaveLevelFinished, finish ? 1 : 0, 0f, BoardPos.Zero);
        var fader = _lanternFader;
        Later(1f, () => { if (fader != null) _board?.AddParalelAction(new FadeAction(fader, 0f, LanternFadeTime)); });
        Later(1f + LanternFadeTime, () => { if (_board != null) TurnOffCaveBoard(_board); });
    }

    private void ShowCells(MatchBoard board, bool on)
    {
        var area = Cave;
        if (area == null) return;
        _groundStartLine = area.BoundRectTL.y;
        for (var y = area.BoundRectTL.y - 1; y <= area.BoundRectRB.y + 1; y++)
            for (var x = area.BoundRectTL.x - 1; x <= area.BoundRectRB.x + 1; x++)
            {
                var c = board.GetCell(x, y);
                if (c == null || c.AreaIndex != area.Index) continue;
                c.Visible = on;
                c.Locked = !on;
                foreach (var v in new[] { c.TileObject, c.BaseTileObject, c.ChipObject, c.BlockerObject })
                    if (v != null) v.Active = on;
            }
        if (_caveBottom != null) _caveBottom.Active = on;
        if (!on && _lanternFader != null) _lanternFader.Active = false;
    }

    public void TurnOnCaveBoard(MatchBoard board) => ShowCells(board, true);

    public void TurnOffCaveBoard(MatchBoard board)
    {
        ShowCells(board, false);
        board.PauseType = BoardPauseType.BPT_None;
        Later(3f, () => _board?.UpdateBoardStatistic(true));
    }

    // The chest waits two rows below the cave's bottom row, under its middle column.
    private void PlaceChest(MatchBoard board, FieldAreaData area)
    {
        var x = (int)(area.BoundRectTL.x + (area.BoundRectRB.x - area.BoundRectTL.x) * 0.5f);
        var anchor = board.GetCell(x, area.BoundRectRB.y);
        if (anchor == null) return;
        if (_caveBottom == null || _caveBottom.Destroyed)
        {
            _caveBottom = new BoardVisual("Cave_bottom") { TemplateName = "Cave_bottom", SortingLayer = "TopEffects" };
            // Under the lit window's edge, drawn whether the cells around it are shown or not.
            anchor.Root.AddChild(_caveBottom);
        }
        _caveBottom.LocalPosition = new Vector3(0f, -2f * MatchConsts.CELL_SIZE.y / 100f, 0f);
        _caveBottom.Active = true;
    }

    // A drawn piece keeps the picture it was made with: the open chest is a piece of its own over the closed one.
    private void OpenChest()
    {
        if (_caveBottom == null || _caveBottom.Destroyed) return;
        var open = new BoardVisual("Cave_bottom_open") { TemplateName = "Cave_bottom_open", SortingLayer = "TopEffects", SortingOrder = 1 };
        _caveBottom.AddChild(open);
    }
}
