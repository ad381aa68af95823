using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Mechanics.Treasures;

/// <summary>
/// Rune rocks: a rock, perhaps holding an item, ringed by eight rune tiles under its neighbours' chips, drawn as one
/// 3 x 3 stone. Once every rune tile is broken the rock opens: its item is found, it scores and its cell joins
/// the board.
/// </summary>
public sealed class ItemInRockStrategy : BoardStrategyBase
{
    public const string TilesLayer = "Tiles";
    private readonly List<Cell> _itemsInRock = new();
    private readonly QActionWorker _actionWorker = new();

    public IReadOnlyList<Cell> Rocks => _itemsInRock;

    public override void OnInit(MatchBoard board)
    {
        _itemsInRock.Clear();
        var level = board.MatchBoardData;
        var w = (int)board.BoardSize.x;
        var h = (int)board.BoardSize.y;
        // Every stone of the map is laid, so the board is built alike each time; a restore then takes the rune tiles
        // of a rock opened before the save off again with its cells, and the rock off the list.
        var stones = new List<Cell>();
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
            {
                if (board.GetCell(x, y) is not { CellType: CellType.CT_ItemInRock } c) continue;
                // The rock takes no chip and lets none through until it opens (a restored open one is enabled again
                // by its saved cell).
                c.Enabled = false;
                stones.Add(c);
                _itemsInRock.Add(c);
                if (level.AreaData.TryGetValue(c.AreaIndex, out var a)) a.BadgeStatistic.ItemsInStonesTotal++;
            }
        foreach (var rock in stones)
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    MakeRock(board.GetCell(rock.BoardPos.x + dx, rock.BoardPos.y + dy), (dy + 1) * 3 + (dx + 1));
        level.BadgeStatistic.ItemsInStonesTotal = _itemsInRock.Count;
    }

    private static void MakeRock(Cell? cell, int n)
    {
        if (cell == null || (!cell.Enabled && cell.CellType != CellType.CT_ItemInRock)) return;
        cell.TileType = TileType.TT_ItemRock;
        var shown = cell.AreaIndex < 1;
        cell.TileObject?.Destroy();
        var pic = MatchAnimFabrik.InstantiateRockItem("rune_" + n.ToString(CultureInfo.InvariantCulture), cell.Root);
        pic.SortingLayer = TilesLayer;
        pic.Active = shown;
        pic.Layer = Consts.SUPER_MAP_LAYER;
        cell.TileObject = pic;
        cell.RuneBordersObjects ??= new List<BoardVisual>();
        if (n is 0 or 4) return;
        AddRockBorderToCell(cell, "runeborder_" + n.ToString(CultureInfo.InvariantCulture), shown);
        if (n == 8) AddRockBorderToCell(cell, "runeborder_8_1", shown);
    }

    private static void AddRockBorderToCell(Cell cell, string name, bool shown)
    {
        var b = MatchAnimFabrik.InstantiateRockItem(name, cell.Root);
        b.SortingLayer = TilesLayer;
        b.SortingOrder = 1;
        b.Active = shown;
        b.Layer = Consts.SUPER_MAP_LAYER;
        cell.RuneBordersObjects!.Add(b);
    }

    public override void Update(MatchBoard board, float dt) => _actionWorker.UpdateActions(dt);

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (type == BoardValueType.BVT_TileGet && board.GetCell(pos) != null && (int)value >= (int)TileType.TT_ItemRock) CheckRunes(board);
        else if (type == BoardValueType.BVT_RestoreLevel)
            // This strategy hears the restore before the cells are put back: it looks once they are.
            _actionWorker.AddParalelAction(new ExecuteAction(() =>
            {
                _itemsInRock.RemoveAll(r => r.CellType != CellType.CT_ItemInRock);
                CheckRunes(board);
            }, 0f));
    }

    private void CheckRunes(MatchBoard board)
    {
        foreach (var rock in _itemsInRock.ToList())
        {
            if (rock.CellType != CellType.CT_ItemInRock) continue;
            var closed = false;
            for (var dy = -1; dy <= 1; dy++)
                for (var dx = -1; dx <= 1; dx++)
                    if ((dx, dy) != (0, 0)) CheckRock(board, board.GetCell(rock.BoardPos.x + dx, rock.BoardPos.y + dy), ref closed);
            if (closed) continue;
            var level = board.MatchBoardData;
            level.BadgeStatistic.ItemsInStonesCollected++;
            if (level.AreaData.TryGetValue(rock.AreaIndex, out var a)) a.BadgeStatistic.ItemsInStonesCollected++;
            DailyQuestManager.OnDailyQuestEvent(board.Profile, DailyQuestType.Collect_X_Items_From_BuriedRocks, 1);
            _itemsInRock.Remove(rock);
            _actionWorker.AddParalelAction(new ExecuteAction(() => RemoveRuneTile(board, rock), 0f));
            rock.CellType = CellType.CT_Normal;
            rock.ChipType = ChipType.None;
            rock.Enabled = true;
            return;
        }
    }

    private static void CheckRock(MatchBoard board, Cell? cell, ref bool closed)
    {
        if (cell == null) return;
        if (cell.TileType == TileType.TT_ItemRock) closed = true;
        if (cell.TileType != TileType.TT_Normal_2) return;
        if (cell.RuneBordersObjects != null) foreach (var b in cell.RuneBordersObjects) b.Destroy();
        cell.RuneBordersObjects = null;
        SaveLoadStrategy.ClearRuneStoneBridge(board, cell.BoardPos, new BoardPos(1, 0));
        SaveLoadStrategy.ClearRuneStoneBridge(board, cell.BoardPos, new BoardPos(0, 1));
    }

    private static void RemoveRuneTile(MatchBoard board, Cell rock)
    {
        rock.GetObjectFromLayer("topBorder")?.Destroy();
        rock.ItemInRockObject = null;
        board.AddParalelAction(new GetTileAction(board, rock));
        board.AddScorePoints(rock, MatchConsts.PointsForItemInRock, false);
    }
}
