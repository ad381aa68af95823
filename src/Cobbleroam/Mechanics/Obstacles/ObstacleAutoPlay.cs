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
/// when the one in view has no level tiles left, and, with level tiles left near the end, drops the bomb and the
/// lightning where they take the most tiles and takes the boots (extra moves) on its last move. Battle entrances are left to <see cref="Level.Battles.BattleAutoPlay"/>.
/// </summary>
public sealed class ObstacleAutoPlay : Level.SideAutoPlay
{
    public int ToolsUsed { get; private set; }
    public int Travels { get; private set; }
    /// <summary>Power-ups taken from the dock (boots, bomb, lightning).</summary>
    public int PowerUpsUsed { get; private set; }
    private bool _bootsTried;
    private readonly HashSet<GameData.PowerUpType> _placeTried = new();

    /// <summary>In the level scene the puzzle window's own button is pressed; on a bare board its answer is raised.</summary>
    public ObstacleAutoPlay(MatchBoard board, bool inScene = false) : base(board, inScene) { }

    protected override void OnWindow(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue(WindowRequest.FormKey, out var f) || f is not UIConsts.FORM_ID.MINIGAME_WINDOW) return;
        var id = Payload.Int(e, "obstacleId");
        Later(() =>
        {
            if (_inScene) { SolvePuzzle(); return; }
            var done = new EventData("OnCompletePuzzleEvent");
            done.Data["id"] = id;
            EventManager.CallOnCompletePuzzleEvent(done);
        });
    }

    /// <summary>
    /// In the scene the puzzle is solved with its solver through the board's own moves (a kind without one is
    /// skipped), then the reward is claimed once the claim window shows, as a player would.
    /// </summary>
    private void SolvePuzzle()
    {
        var window = EngineObject.FindObjectOfType<MinigameWindow>();
        if (window == null || !window.Active) return;
        if (!window.SolveForBot()) EventManager.CallOnConfirmSkipPuzzleEvent();
        ClaimWhenShown(window, 40);
    }

    private void ClaimWhenShown(MinigameWindow window, int triesLeft)
    {
        _board.AddParalelAction(new ExecuteAction(() =>
        {
            if (!window.Active) return;
            if (window.RewardWindow is { IsShowing: true, Claimed: false, IsHiding: false } reward) reward.ButtonClaimOnClick();
            else if (triesLeft > 0) ClaimWhenShown(window, triesLeft - 1);
        }, 0.5f));
    }

    /// <summary>When the board waits for the player: uses a tool, travels or takes the boots; true when it did.</summary>
    public bool TryAct()
    {
        if (_board.IsCameraMoving) return false;
        var level = _board.MatchBoardData;
        // A battle or a cave, won or not, hands the view back by its own flow: travelling from it would steal the way back.
        if (level.ActiveAreaData is not { } area || IsSideArea(area)) return false;
        var obstacles = _board.GetStrategy<ObstaclesStrategy>();
        if (obstacles != null && TryUseTool(obstacles, area.Index)) return true;
        if (TryTravel(area.Index)) return true;
        return TryPlacePowerUp(area.Index) || TryBoots();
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
            Debug.Log("autoplay: " + r.Item + " on obstacle " + r.Id + " (" + r.Type + ")");
            ToolsUsed++;
            return true;
        }
        return false;
    }

    private static bool IsSideArea(FieldAreaData area) =>
        area.BoardType is BoardType.Battle or BoardType.Cave || area.BattleData.IsBattle || area.CaveData.IsCave;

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
            if (index == areaIndex || IsSideArea(other) || TilesLeft(_board, index) == 0) continue;
            // Only an area that is open: its cells shown and free.
            if (_board.MapData.AllCells().Any(c => c.AreaIndex == index && c.Locked)) continue;
            var e = new EventData("OnAreaClickedEvent");
            e.Data["area"] = index;
            EventManager.CallOnAreaClickedEvent(e);
            Debug.Log("autoplay: to area " + index);
            Travels++;
            return true;
        }
        return false;
    }

    /// <summary>Moves left from which the bot reaches for the bomb and the lightning: the level is about to be lost.</summary>
    public const int PowerUpMoves = 2;

    private bool Holds(GameData.PowerUpType type)
    {
        var profile = _board.Profile;
        return profile.CurrentLevelNumber > 8 && profile.PowerUpsState.TryGetValue(type, out var state) && state > 0
               && profile.PowerUpCounter.TryGetValue(type, out var have) && have >= 1;
    }

    // Some moves still left, no more than the given number, and the board free for a power-up.
    private bool PowerUpTime(int moves)
    {
        var left = _board.MatchBoardData.MoveCount;
        return left > 0 && left <= moves && _board.BoardState == GameBoardState.GBS_Normal && _board.ActivePowerUp == GameData.PowerUpType.None;
    }

    // Near the end, the bomb or the lightning goes where it takes the most level tiles, as a player would drop it:
    // pressed in the dock, then released on that cell.
    private bool TryPlacePowerUp(int areaIndex)
    {
        if (!PowerUpTime(PowerUpMoves) || _board.MapData == null) return false;
        foreach (var type in new[] { GameData.PowerUpType.Bomb, GameData.PowerUpType.Lightning })
        {
            if (!Holds(type) || !_placeTried.Add(type)) continue;
            Cell? best = null;
            var bestTiles = 0;
            foreach (var c in _board.MapData.AllCells())
            {
                if (c.AreaIndex != areaIndex) continue;
                var cells = type == GameData.PowerUpType.Bomb ? PowerUps.Bomb.GetCells(type, _board, c.BoardPos) : PowerUps.Lightning.GetCells(type, _board, c.BoardPos);
                var tiles = cells.Count(IsLevelTile);
                if (tiles > bestTiles) { best = c; bestTiles = tiles; }
            }
            if (best == null) continue;
            var e = new EventData("OnPowerUpClickedEvent");
            e.Data["type"] = (int)type;
            EventManager.CallOnPowerUpClickedEvent(e);
            if (_board.MouseState is not PowerUps.BoardMousePowerUpState placing) continue;
            var before = _board.Profile.PowerUpCounter[type];
            placing.HighlightCells(best);
            placing.UsePowerUp();
            if (_board.Profile.PowerUpCounter[type] == before)
            {
                // Refused where it was dropped: it goes back to the dock, as a release off the board does.
                _board.SetBoardValue(BoardValueType.BVT_ReturnPowerUp, 0, 0f, BoardPos.Zero);
                continue;
            }
            Debug.Log("autoplay: " + type + " on " + best.BoardPos + ", " + bestTiles + " level tile(s)");
            PowerUpsUsed++;
            return true;
        }
        return false;
    }

    private static bool IsLevelTile(Cell c) =>
        c.TileType == TileType.TT_LevelTile || c.ContainsUnderBlockerTile && c.UnderBlockerTileType == TileType.TT_LevelTile;

    // The boots give extra moves: worth their one charge only when the last move is about to go with tiles left.
    private bool TryBoots()
    {
        if (_board.MatchBoardData.MoveCount != 1) _bootsTried = false;
        if (_bootsTried || !PowerUpTime(1)) return false;
        // One press for each time the last move comes: a board that refuses the boots is not asked again.
        _bootsTried = true;
        if (!Holds(GameData.PowerUpType.Boots)) return false;
        var e = new EventData("OnPowerUpClickedEvent");
        e.Data["type"] = (int)GameData.PowerUpType.Boots;
        EventManager.CallOnPowerUpClickedEvent(e);
        Debug.Log("autoplay: Boots");
        PowerUpsUsed++;
        return true;
    }

}
