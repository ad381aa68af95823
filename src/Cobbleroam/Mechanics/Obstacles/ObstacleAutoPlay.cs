using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Minigames;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>
/// What the bot does besides swapping, with what a player has: it uses a tool it holds on the obstacle that tool
/// opens (as the popup's Use button does), solves the puzzle an obstacle then asks for, goes to another opened area
/// when the one in view has no level tiles left, and takes the boots (extra moves) on its last move when level tiles
/// remain. Battle entrances are left to <see cref="Level.Battles.BattleAutoPlay"/>.
/// </summary>
public sealed class ObstacleAutoPlay : IDisposable
{
    private readonly MatchBoard _board;
    private readonly bool _inScene;
    private readonly EventController.MethodContainer _onWindow;

    public int ToolsUsed { get; private set; }
    public int Travels { get; private set; }
    public int BootsUsed { get; private set; }
    private bool _bootsTried;

    /// <summary>In the level scene the puzzle window's own button is pressed; on a bare board its answer is raised.</summary>
    public ObstacleAutoPlay(MatchBoard board, bool inScene = false)
    {
        _board = board;
        _inScene = inScene;
        _onWindow = OnWindow;
        EventManager.OnOpenFormNeededEvent += _onWindow;
    }

    private void OnWindow(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue(WindowRequest.FormKey, out var f) || f is not UIConsts.FORM_ID.MINIGAME_WINDOW) return;
        var id = Payload.Int(e, "obstacleId");
        _board.AddParalelAction(new ExecuteAction(() =>
        {
            if (_inScene) { EngineObject.FindObjectOfType<MinigameWindow>()?.ButtonSolveOnClick(); return; }
            var done = new EventData("OnCompletePuzzleEvent");
            done.Data["id"] = id;
            EventManager.CallOnCompletePuzzleEvent(done);
        }, _inScene ? 1.5f : 0.5f));
    }

    /// <summary>When the board waits for the player: uses a tool, travels or takes the boots; true when it did.</summary>
    public bool TryAct()
    {
        if (_board.IsCameraMoving) return false;
        var level = _board.MatchBoardData;
        if (level.ActiveAreaData is not { } area || area.BoardType == BoardType.Battle) return false;
        var obstacles = _board.GetStrategy<ObstaclesStrategy>();
        if (obstacles != null && TryUseTool(obstacles, area.Index)) return true;
        if (TryTravel(area.Index)) return true;
        return TryBoots();
    }

    private bool TryUseTool(ObstaclesStrategy obstacles, int areaIndex)
    {
        foreach (var r in obstacles.Records)
        {
            if (r.Unlocked || r.Unlocking || !r.HasLock || r.Type == "battleentrance" || !r.CouldBeUnlocked(_board.Profile)) continue;
            if (r.UnlockedFromArea != areaIndex && !r.ConnectedAreas.Contains(areaIndex)) continue;
            if (_board.MatchBoardData.AreaData.TryGetValue(r.Id, out var behind) && behind.BoardType == BoardType.Battle) continue;
            var e = new EventData("OnObstacleItemUsedEvent");
            e.Data["itemName"] = r.Item!;
            e.Data["obstacleId"] = r.Id;
            e.Data["handled_by_obstacle"] = true;
            EventManager.CallOnObstacleItemUsedEvent(e);
            EventManager.CallOnHideObstacleMoveButtonEvent();
            ToolsUsed++;
            return true;
        }
        return false;
    }

    /// <summary>Level tiles still to clear in an area (on the floor or under a crate, chain or ice).</summary>
    public static int TilesLeft(MatchBoard board, int areaIndex)
    {
        if (board.MapData == null) return 0;
        var n = 0;
        foreach (var c in board.MapData.AllCells())
            if (c.AreaIndex == areaIndex && (c.TileType == TileType.TT_LevelTile || c.ContainsUnderBlockerTile && c.UnderBlockerTileType == TileType.TT_LevelTile))
                n++;
        return n;
    }

    private bool TryTravel(int areaIndex)
    {
        if (TilesLeft(_board, areaIndex) > 0 || _board.MapData == null) return false;
        foreach (var (index, other) in _board.MatchBoardData.AreaData)
        {
            if (index == areaIndex || other.BoardType == BoardType.Battle || TilesLeft(_board, index) == 0) continue;
            // Only an area that is open: its cells shown and free.
            if (_board.MapData.AllCells().Any(c => c.AreaIndex == index && c.Locked)) continue;
            var e = new EventData("OnAreaClickedEvent");
            e.Data["area"] = index;
            EventManager.CallOnAreaClickedEvent(e);
            Travels++;
            return true;
        }
        return false;
    }

    // The boots give extra moves: worth their one charge only when the last move is about to go with tiles left.
    private bool TryBoots()
    {
        var level = _board.MatchBoardData;
        var profile = _board.Profile;
        if (level.MoveCount != 1) _bootsTried = false;
        if (_bootsTried || profile.CurrentLevelNumber <= 8 || level.MoveCount != 1 || _board.BoardState != GameBoardState.GBS_Normal) return false;
        // One press for each time the last move comes: a board that refuses the boots is not asked again.
        _bootsTried = true;
        if (!profile.PowerUpsState.TryGetValue(GameData.PowerUpType.Boots, out var state) || state <= 0) return false;
        if (!profile.PowerUpCounter.TryGetValue(GameData.PowerUpType.Boots, out var have) || have < 1) return false;
        var e = new EventData("OnPowerUpClickedEvent");
        e.Data["type"] = (int)GameData.PowerUpType.Boots;
        EventManager.CallOnPowerUpClickedEvent(e);
        BootsUsed++;
        return true;
    }

    public void Dispose() => EventManager.OnOpenFormNeededEvent -= _onWindow;
}

/// <summary>Takes the desktop autoplay (--autoplay) through the level's obstacles, beside the board's own driver.</summary>
public sealed class ObstacleAutoPlayDriver : Behaviour
{
    public MatchManager? Manager;
    private ObstacleAutoPlay? _play;

    protected override void Update()
    {
        var board = Manager?.GetBoard();
        if (board == null || !Manager!.MapInitialized || !Manager.LevelIntroIsDone) return;
        _play ??= new ObstacleAutoPlay(board, inScene: true);
        if (board.IsCalm && board.PauseType == BoardPauseType.BPT_None && board.BoardState < GameBoardState.GBS_Failed
            && !(GameManager.InstanceIfExists?.GameFlow?.IsSomeWindow() ?? false))
            _play.TryAct();
    }

    protected override void OnDestroy() => _play?.Dispose();
}
