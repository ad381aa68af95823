using System.Globalization;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;

namespace Cobbleroam.Board.Control;

// Building the level from its map: the grid, the level record and its moves, the areas, the first chips.
public sealed partial class MatchBoard
{
    public static int BalanceMoveCount(int startMoves, bool relaxed)
    {
        var m = (int)(startMoves * (relaxed ? LevelMovesLimitRelaxedMode : LevelMovesLimitNormalMode));
        var r = m % 5;
        return r == 0 ? m : m + (5 - r);
    }

    public int BalanceMoveCount(int startMoves) => BalanceMoveCount(startMoves, Profile.RelaxedModeActive);

    /// <summary>Builds the level from a loaded map. False (logged) when the map lacks an area layer its cells name.</summary>
    public bool Init(Map map, Camera? camera, object? canvas = null)
    {
        TakeMap(map, camera, canvas);
        StartLevelRecord(map);
        if (!BuildAreas(map))
        {
            IsInitialized = false;
            return false;
        }
        StartPlay();
        IsInitialized = true;
        return true;
    }

    private void TakeMap(Map map, Camera? camera, object? canvas)
    {
        DoNotUpdate = false;
        _camera = camera;
        _canvas = canvas;
        MapData = map;
        _prevFallCount = 0;
        FallCount = 0;
        BoardSize = new Vector2(map.Width, map.Height);
        _gridW = map.Width;
        _gridH = map.Height;
        _grid = new Cell?[_gridW * _gridH];
        for (var y = 0; y < _gridH; y++)
            for (var x = 0; x < _gridW; x++)
                _grid[y * _gridW + x] = map.GetCell(x, y);
    }

    // The level's moves and score from the table (or the override), and a fresh record of the level.
    private void StartLevelRecord(Map map)
    {
        var real = Profile.GetRealLevelNumber();
        int moves, score;
        if (MovesOverride.HasValue) { moves = MovesOverride.Value; score = ScoreOverride ?? 0; }
        else
        {
            var table = Match3Balance.Load();
            moves = table?.GetMovesForLevel(real) ?? 0;
            score = table?.GetScoresForLevel(real) ?? 0;
        }
        var level = MatchBoardData;
        level.InitData(score, Profile);
        // A new level record for the statistics: the table's moves, before the castles' condition changes them.
        if (GameManager.InstanceIfExists?.ServerStatistic is { } stats)
        {
            stats.StartLevelSession();
            stats.SetSessionData("levelname", map.Name);
            stats.SetSessionData("levelnumber", Profile.CurrentLevelNumber);
            stats.SetSessionData("iswin", "0");
            stats.SetSessionData("levelmovesamount", moves);
        }
        Profile.ObstacleItems?.Clear();
        Profile.GemBlockerItems?.Clear();
        // The castles' condition changes the moves of every level (the castle screen keeps it current).
        Profile.ChangeMovesByDerelict();
        level.MoveCount = BalanceMoveCount(moves);
        level.MovesUsedCave = 0;
        level.MovesUsedBattle = 0;
        level.BadgeStatistic.CaveState = ECaveState.Completed;
    }

    // Each cell with a chip, a blocker or a tile joins its area (made from the area's layer when first met); every
    // cell's chip starts as falling. False (logged) when an area cannot be made or no cell is playable.
    private bool BuildAreas(Map map)
    {
        var level = MatchBoardData;
        var first = true;
        for (var y = 0; y < map.Height; y++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                var cell = map.GetCell(x, y);
                if (cell == null) continue;
                if (cell.AreaIndex >= 0 && (cell.IsChip() || cell.IsBlocker() || cell.TileType != TileType.TT_None))
                {
                    if (!level.AreaData.TryGetValue(cell.AreaIndex, out var area))
                    {
                        area = NewArea(map, cell.AreaIndex, level);
                        if (area == null) return false;
                        level.AreaData[cell.AreaIndex] = area;
                    }
                    area.AddCell(cell.BoardPos);
                }
                if (first)
                {
                    first = false;
                    MatchCore.SetForcedGroups(Profile.CurrentLevelNumber);
                }
                MatchCore.InitChipAsFalling(cell);
            }
        }
        if (level.AreaData.Count == 0)
        {
            Debug.LogError("Map " + map.Name + " has no playable cell; the board cannot be built");
            return false;
        }
        return true;
    }

    private FieldAreaData? NewArea(Map map, int index, MatchLevelData level)
    {
        var layerName = index < 1 ? MatchConsts.CellMain : string.Format(CultureInfo.InvariantCulture, "New-{0}", index);
        var layer = map.GetLayer(layerName);
        if (layer == null)
        {
            Debug.LogError("Map " + map.Name + " has no layer \"" + layerName + "\" for area " +
                           index.ToString(CultureInfo.InvariantCulture) + "; the board cannot be built");
            return null;
        }
        try
        {
            return new FieldAreaData(layer, index, Profile.CurrentLevelNumber, level, Profile);
        }
        catch (TmxFormatException e)
        {
            Debug.LogError("Map " + map.Name + ": " + e.Message);
            return null;
        }
    }

    // The built board starts: ready-made runs broken, goals counted, the view on the active area, the strategies
    // told, and the board listening.
    private void StartPlay()
    {
        var level = MatchBoardData;
        BreakInitialRuns();
        CountGoals();
        RecalcActiveArea();
        // The zoom first: the background is sized to the view when its strategy starts.
        if (level.AreaData.TryGetValue(level.ActiveArea, out var active) && active.BoardType != BoardType.Cave) FitViewToArea(active);

        foreach (var s in _strategiesList) s.OnInit(this);

        if (!Profile.IsCurrentLevelSaved())
        {
            MoveCameraToPos(new BoardPos(6, 0), false, 0f, 0f, 0f, 1f);
            MoveCameraToArea(level.ActiveArea, true, BoardMoveTime);
        }
        SetBoardValue(BoardValueType.BVT_CheckLevel);
        Subscribe();
        hintNeeded = true;
    }

    /// <summary>Replaces the third chip of every ready-made run of three, rows first, then columns.</summary>
    private void BreakInitialRuns()
    {
        var map = MapData!;
        for (var y = 0; y < map.Height; y++)
        {
            var count = 0; var kind = ChipType.None;
            for (var x = 0; x < map.Width; x++) BreakStep(map.GetCell(x, y), ref count, ref kind);
        }
        for (var x = 0; x < map.Width; x++)
        {
            var count = 0; var kind = ChipType.None;
            for (var y = 0; y < map.Height; y++) BreakStep(map.GetCell(x, y), ref count, ref kind);
        }
    }

    private readonly List<ChipType> _nearScratch = new(4);

    private void BreakStep(Cell? cell, ref int count, ref ChipType kind)
    {
        if (cell == null || cell.ChipType < ChipType.Food || cell.ChipType > ChipType.GreenBottle)
        {
            count = 0; kind = ChipType.None;
            return;
        }
        if (cell.ChipType != kind)
        {
            kind = cell.ChipType; count = 1;
            return;
        }
        count++;
        if (count < 3) return;
        GetNearestChipsTypes(cell, _nearScratch);
        _nearScratch.Add(kind);
        cell.ChipType = MatchCore.GetRandomChipIdExcept(cell.AreaIndex, _nearScratch);
        cell.UpdateChipObject();
        count = 1;
        kind = ChipType.None;
    }

    /// <summary>Counts each area's level tiles (also those kept under blockers) for its goal statistic.</summary>
    private void CountGoals()
    {
        var level = MatchBoardData;
        foreach (var cell in MapData!.AllCells())
        {
            if (!level.AreaData.TryGetValue(cell.AreaIndex, out var area)) continue;
            if (cell.TileType == TileType.TT_LevelTile ||
                cell.ContainsUnderBlockerTile && cell.UnderBlockerTileType == TileType.TT_LevelTile)
            {
                area.BadgeStatistic.TotalLevelTiles++;
                level.BadgeStatistic.TotalLevelTiles++;
            }
        }
    }
}
