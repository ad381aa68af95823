/*
 * Places hidden items on a board's cells at setup and pays them out when found. OnInit subscribes
 * the event handlers, loads the items table and runs PlaceItems, which writes Cell.HiddenItem;
 * OnSetValue later reads that field, credits the find and empties the cell. The picture's rise and
 * flight are events for the level screen, timed by delayed actions on a worker that advances only
 * while Update is called. Placing draws on the engine's seeded generator, so the order of scans
 * and shuffles decides the result. OnUnInit must follow OnInit to release the handlers.
 */
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Mechanics.Items;

/// <summary>One item to hide: on a given cell, or on any candidate when <see cref="PredefinedPosition"/> is zero.</summary>
public struct PutItemData
{
    public BoardPos PredefinedPosition;
    public GameData.ItemType Item;
    public override readonly string ToString() => "PutItemData";
}

/// <summary>The items to hide in one board area and the cells that may take them.</summary>
public sealed class ItemPlacingBatchData
{
    public int AreaIndex;
    public List<PutItemData> ItemsList = new();
    public List<Cell> CellsList = new();
}

/// <summary>
/// Hides collectible items under board cells when a level is set up (the map's "putitem" properties first, then the
/// generated pools, quest items pushed in front), and collects them when a tile of their cell is taken away or
/// the cell is opened: the item goes to the inventory, the obstacle tools or the power-ups, and its picture rises
/// from the cell and flies to the level screen.
/// </summary>
public sealed class BoardItemsStrategy : BoardStrategyBase
{
    public const string PutItemPrefix = "putitem";
    /// <summary>The insta bomb's flight reaches its dock this long after it leaves the rising picture.</summary>
    public const float InstaChargeDelay = UIConsts.EFFECTS_FLY_OBSTACLE_TWEEN_TIME * 1.2f;
    /// <summary>
    /// Counted from the start of the flight, not from the moment the item is found.
    /// </summary>
    public const float StatisticDelay = 3f;

    private MatchBoard? _board;
    /// <summary>
    /// Filled and emptied within PlaceItems; it holds one batch for each map layer that names at
    /// least one valid item.
    /// </summary>
    private readonly List<ItemPlacingBatchData> _placingJobs = new();
    /// <summary>
    /// Counts what has been put into cells during the current setup. GenerateItemsForCells looks
    /// only at the keys, to leave out kinds that are already on the board.
    /// </summary>
    private readonly Dictionary<GameData.ItemType, int> _tempAddedItems = new();
    /// <summary>
    /// The obstacle item counts to write into the saved level. The list event replaces the whole
    /// reference, and an event without a usable "list" sets it to null, which turns the copying
    /// off.
    /// </summary>
    private Dictionary<string, int>? _items = new();
    private readonly QActionWorker _worker = new();
    private CollectibleItemsData? _table;
    /// <summary>
    /// Kept so that OnUnInit can remove the very delegates that OnInit added.
    /// </summary>
    private EventController.MethodContainer? _onAnimations, _onWithoutCell, _onListUpdate, _onListSave;

    /// <summary>Every generated item in the order of placing, plus the quest items that found no place.</summary>
    public readonly List<GameData.ItemType> placedItemsInCells = new();

    /// <summary>
    /// The tests work on the enum member's name and are case-sensitive: "Insta_bomb" passes,
    /// "insta_bomb" does not.
    /// </summary>
    public static bool IsInstaCharge(string itemName) => itemName.StartsWith("Insta_", StringComparison.Ordinal);
    public static bool IsObstacleItem(string itemName) => itemName.StartsWith("OB_", StringComparison.Ordinal);
    public static bool IsMapItem(string itemName) => itemName == "map";
    public static bool IsJournalItem(string itemName) => itemName == "journal";

    /// <summary>The eighteen collectible kinds the level's item goal counts.</summary>
    public static bool CheckCollectibleItem(GameData.ItemType item) => Enum.IsDefined(typeof(GameData.CollectibleItems), item.ToString());

    /// <summary>The items table: the loaded game data's, or read from the content when none is loaded (tools, tests).</summary>
    public static CollectibleItemsData LoadTable()
    {
        var loaded = ProfileServices.GameData?.XMLItemsData;
        // The pattern turns down both a missing table and one without entries, so an empty table
        // also leads to reading the content.
        if (loaded is { ItemsData.Count: > 0 }) return loaded;
        var data = new GameData();
        var text = Engine.Content.Resources.LoadText(GameData.ItemsDataPath)?.text;
        if (text != null) data.LoadItems(text);
        return data.XMLItemsData ?? new CollectibleItemsData();
    }

    public override void OnInit(MatchBoard board)
    {
        // Event handlers receive no board, so they and the delayed flights rely on this reference.
        _board = board;
        _onAnimations = _ => _board?.UpdateAnimationsShowing();
        _onWithoutCell = OnCollectItemWithoutCell;
        _onListUpdate = e => _items = e?.Data.TryGetValue("list", out var l) == true ? l as Dictionary<string, int> : null;
        _onListSave = _ => CopyObstacleItemsToSnapshot();
        EventManager.OnUpdateAnimationsShowing += _onAnimations;
        EventManager.OnCollectItemWithoutCellEvent += _onWithoutCell;
        EventManager.OnObstacleItemsListUpdateNeeded += _onListUpdate;
        EventManager.OnObstacleItemsListSaveNeeded += _onListSave;
        _tempAddedItems.Clear();
        placedItemsInCells.Clear();
        // Must come before PlaceItems, which takes the table as not null.
        _table = LoadTable();
        if (board.MapData != null) PlaceItems(board, board.MapData);
        _tempAddedItems.Clear();
    }

    public override void OnUnInit()
    {
        // The events are static: a handler left on them would keep this strategy alive and
        // answering for a board that is over.
        EventManager.OnUpdateAnimationsShowing -= _onAnimations;
        EventManager.OnCollectItemWithoutCellEvent -= _onWithoutCell;
        EventManager.OnObstacleItemsListUpdateNeeded -= _onListUpdate;
        EventManager.OnObstacleItemsListSaveNeeded -= _onListSave;
    }

    // Flights wait on the board's own step, so headless runs stay deterministic.
    public override void Update(MatchBoard board, float dt) => _worker.UpdateActions(dt);

    // ---- placing ----

    private void PlaceItems(MatchBoard board, Map map)
    {
        var level = board.MatchBoardData;
        foreach (var layer in map.Layers)
        {
            if (layer.Properties == null || layer.Properties.Count == 0) continue;
            if (layer.NameWithoutIndex is not (MatchConsts.CellMain or MatchConsts.CellNew or MatchConsts.CellHiddenArea)) continue;
            // The map's own items come first, so that the generated ones further down can keep
            // clear of them.
            var batch = ReadBatch(layer, board.Profile.FlippedLevel);
            if (batch.ItemsList.Count > 0) _placingJobs.Add(batch);
        }
        if (_placingJobs.Count > 0)
        {
            // A cell is a candidate only for batches with its own AreaIndex. Open ground, fog and
            // crates qualify; the crate case needs both the cell type and the tile type to match.
            foreach (var c in ScanCells(board))
                if (IsGroundCellForItem(board, c) || c.CellType == CellType.CT_Fog || (c.CellType == CellType.CT_Crate && c.TileType == TileType.TT_Crate))
                    foreach (var b in _placingJobs)
                        if (b.AreaIndex == c.AreaIndex) b.CellsList.Add(c);
            foreach (var b in _placingJobs)
            {
                ProcessPlacementBatch(board, b);
                // A "HiddenArea" batch names no area of its own: its count has no area record to go to.
                if (level.AreaData.TryGetValue(b.AreaIndex, out var area)) area.BadgeStatistic.TotalItems++;
            }
            _placingJobs.Clear();
        }

        var ground = new List<Cell>();
        var silver = new List<Cell>();
        var gold = new List<Cell>();
        var rocks = new List<Cell>();
        var crates = new List<Cell>();
        // The scan runs again because the batches have just filled some cells. Those are skipped,
        // and IsGroundCellForItem now also turns down the ground around them. Cells of cave areas
        // get no generated item.
        foreach (var c in ScanCells(board))
        {
            if (c.HiddenItem != GameData.ItemType.None || IsCaveCell(level, c)) continue;
            // Fog and web cells are taken without the neighbour test that ground has to pass.
            if (IsGroundCellForItem(board, c) || c.CellType is CellType.CT_Fog or CellType.CT_SpiderWeb) ground.Add(c);
            if (c.TileAttributes.ContainsAttr(CellAttribute.CA_TC_Start))
                (GetTreasureChestTypeByCell(level, c) == TreasureChestType.TCT_ItemSilver ? silver : gold).Add(c);
            if (c.CellType == CellType.CT_ItemInRock) rocks.Add(c);
            if (c.TileType == TileType.TT_Crate) crates.Add(c);
        }
        // This one dictionary goes through every generating call below, and each lowers the counts
        // it has served. Chests therefore have first claim on quest items, then rocks, ground and
        // crates.
        var needed = ItemsNeeded(board);
        var table = _table!;
        AddPlacedItemsToList(GenerateItemsForCells(board, table.ItemsInSilverTreasureChest, silver, needed));
        AddPlacedItemsToList(GenerateItemsForCells(board, table.ItemsInGoldTreasureChest, gold, needed));
        Shuffle(rocks);
        var inRocks = GenerateItemsForCells(board, table.ItemsInRocks, rocks, needed);
        AddPlacedItemsToList(inRocks);
        // Only rocks that were given an item are switched off and redrawn; the others stay as they
        // were.
        foreach (var c in inRocks)
        {
            c.Enabled = false;
            c.UpdateItemInRock();
        }
        if (level.ActiveAreaData?.BoardType == BoardType.Normal)
        {
            // One item per 40 cells, at most 20, plus half of the quest items still open. With 300
            // cells and 5 open items that is floor(7.5) + 5 / 2 = 7 + 2 = 9. Below 40 cells the
            // first part is 0.
            var target = (int)MathF.Floor(MathF.Min(20f, ground.Count * 0.025f)) + needed.Values.Sum() / 2;
            Shuffle(ground);
            var chosen = new List<Cell>();
            // Quest items can ask for more than the list can give: it stops when the list is used up.
            for (var i = 0; i < target && ground.Count > 0; i++)
            {
                var c = ground[0];
                ground.RemoveAt(0);
                // Dropping the neighbours from the list keeps any two chosen ground cells from
                // touching, even at a corner.
                RemoveNeighboursCells(ground, c);
                chosen.Add(c);
            }
            AddPlacedItemsToList(GenerateItemsForCells(board, table.ItemsInGroundTiles, chosen, needed));
        }
        {
            // Raises the share to at least one item as soon as there is a crate, while a board
            // without crates keeps 0.
            var low = crates.Count > 0 ? 1f : 0f;
            // One item per 20 crates between that lower bound and 20, plus half of the quest items
            // still open: 10 crates give 0.5, raised to 1, and 50 give 2.5, cut to 2. Take copes
            // with a target above the number of crates.
            var target = (int)MathF.Floor(Math.Clamp(crates.Count * 0.05f, low, 20f)) + needed.Values.Sum() / 2;
            Shuffle(crates);
            var chosen = crates.Take(target).ToList();
            AddPlacedItemsToList(GenerateItemsForCells(board, table.ItemsInCrates, chosen, needed));
        }
        // What is left in the counts found no cell. It joins the list all the same, so the total
        // below includes it.
        foreach (var (item, count) in needed)
            for (var i = 0; i < count; i++) placedItemsInCells.Add(item);
        level.BadgeStatistic.TotalCollectibleItems = placedItemsInCells.Count(CheckCollectibleItem);
    }

    /// <summary>The "putitem" properties of one layer as a batch; names that are no item are logged and skipped.</summary>
    public static ItemPlacingBatchData ReadBatch(Layer layer, bool flipped)
    {
        // The index is matched against Cell.AreaIndex when candidates are gathered; a layer named
        // exactly CellHiddenArea uses -2 in place of its own index.
        var batch = new ItemPlacingBatchData { AreaIndex = layer.Name == MatchConsts.CellHiddenArea ? -2 : layer.Index };
        foreach (var mark in CellMarks.Read(layer, PutItemPrefix, flipped))
        {
            var name = mark.Value.Trim().ToLowerInvariant();
            // A chest key named without a metal counts as the silver one.
            if (name == "treasure_chest_key") name = "silver_treasure_chest_key";
            var item = ItemByName(name);
            if (item == GameData.ItemType.None)
            {
                Debug.LogError("BoardItemsStrategy: ItemPlacingBatchData error item name <" + name + ">");
                continue;
            }
            // A mark without a cell becomes BoardPos.Zero, which means any candidate. A mark that
            // names the zero position is therefore treated as having no cell.
            batch.ItemsList.Add(new PutItemData { PredefinedPosition = mark.Cell ?? BoardPos.Zero, Item = item });
        }
        return batch;
    }

    /// <summary>
    /// Compares member names without regard to case, so a number in the map matches nothing. The
    /// name "None" is left out of the search and gives the same result as an unknown one.
    /// </summary>
    private static GameData.ItemType ItemByName(string name)
    {
        foreach (var t in Enum.GetValues<GameData.ItemType>())
            if (t != GameData.ItemType.None && string.Equals(t.ToString(), name, StringComparison.OrdinalIgnoreCase)) return t;
        return GameData.ItemType.None;
    }

    /// <summary>
    /// Walks column by column and skips positions without a cell. The fixed order matters: the
    /// shuffles start from it, so the same seed and board give the same placing.
    /// </summary>
    private static IEnumerable<Cell> ScanCells(MatchBoard board)
    {
        var w = (int)board.BoardSize.x;
        var h = (int)board.BoardSize.y;
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
                if (board.GetCell(x, y) is { } c) yield return c;
    }

    /// <summary>
    /// A negative index or an area without a record counts as not being a cave.
    /// </summary>
    private static bool IsCaveCell(MatchLevelData level, Cell c) =>
        c.AreaIndex >= 0 && level.AreaData.TryGetValue(c.AreaIndex, out var a) && a.BoardType == BoardType.Cave;

    /// <summary>
    /// True for the five plain ground tiles when neither the cell nor any of its eight neighbours
    /// hides an item. The answer changes as items are placed, so a list built earlier can be out of
    /// date.
    /// </summary>
    public static bool IsGroundCellForItem(MatchBoard board, Cell? cell)
    {
        if (cell == null || cell.TileType is not (TileType.TT_Ground or TileType.TT_Grass or TileType.TT_Sand or TileType.TT_Dirt or TileType.TT_TopDirt))
            return false;
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
                if (board.GetCell(cell.BoardPos.x + dx, cell.BoardPos.y + dy) is { } n && n.HiddenItem >= 0) return false;
        return true;
    }

    public static TreasureChestType GetTreasureChestTypeByCell(MatchLevelData level, Cell cell)
    {
        // A start cell that matches no chest in the level data falls through to silver.
        foreach (var chest in level.TreasureChestsData.OfType<TreasureChest>())
            if (chest.Pos == cell.BoardPos) return chest.Type;
        return TreasureChestType.TCT_ItemSilver;
    }

    private Dictionary<GameData.ItemType, int> ItemsNeeded(MatchBoard board)
    {
        var settings = GameManager.InstanceIfExists?.Settings;
        // The running game's settings serve only if they belong to this board's profile; otherwise
        // temporary settings are built around it, so quest needs are not taken from another
        // player.
        if (settings == null || !ReferenceEquals(settings.User, board.Profile)) settings = new PlayerSettings { User = board.Profile };
        return settings.GetItemsNeeded();
    }

    /// <summary>
    /// Fills the cells of one batch. Each placed item is counted in _tempAddedItems, so the
    /// generators skip its kind unless a quest still needs it, and its surroundings leave the
    /// candidate list.
    /// </summary>
    private void ProcessPlacementBatch(MatchBoard board, ItemPlacingBatchData batch)
    {
        // An item the map puts on a named cell needs no candidate cells: a gate's tool or a cave's map left off a board
        // without ground would shut the player out of an area.
        if (batch.CellsList.Count == 0 && batch.ItemsList.All(i => i.PredefinedPosition == BoardPos.Zero)) return;
        // Items with a named cell go first, so that a random pick cannot take that cell or lie
        // next to it.
        var ordered = batch.ItemsList.Where(i => i.PredefinedPosition != BoardPos.Zero)
            .Concat(batch.ItemsList.Where(i => i.PredefinedPosition == BoardPos.Zero)).ToList();
        var used = new List<BoardPos>();
        foreach (var item in ordered)
        {
            // Reached when earlier items and their cleared neighbourhoods have used up the
            // candidates; only items without a named cell are dropped.
            if (batch.CellsList.Count == 0 && item.PredefinedPosition == BoardPos.Zero)
            {
                Debug.Log("ITEMS: cannot place - " + item + ", not enough cells.");
                continue;
            }
            Cell? cell;
            if (item.PredefinedPosition != BoardPos.Zero)
            {
                cell = board.GetCell(item.PredefinedPosition);
                if (cell == null)
                {
                    Debug.LogWarning("ITEMS: " + item.Item + " names the cell " + item.PredefinedPosition + ", which the board of \""
                                     + (board.MapData?.Name ?? "") + "\" does not have; it is not placed");
                    continue;
                }
            }
            else
            {
                cell = batch.CellsList[Random.Range(0, batch.CellsList.Count)];
                // Up to nine further draws follow if the position is already used, ten in all.
                for (var tries = 1; tries < 10 && used.Contains(cell.BoardPos); tries++)
                    cell = batch.CellsList[Random.Range(0, batch.CellsList.Count)];
                if (used.Contains(cell.BoardPos)) Debug.LogError("Incorrect item placing: " + item.Item + " on position " + cell.BoardPos);
            }
            used.Add(cell.BoardPos);
            // The cell is removed by reference here, and RemoveNeighboursCells then clears the
            // positions around it, so later random items keep a gap of at least one cell.
            batch.CellsList.Remove(cell);
            cell.HiddenItem = item.Item;
            OnItemAddedToCell(item.Item);
            RemoveNeighboursCells(batch.CellsList, cell);
        }
    }

    /// <summary>
    /// Removes the cell's own position as well: for a cell at (4, 7) every entry with x from 3 to 5
    /// and y from 6 to 8 goes, nine at most. Positions not in the list are passed over.
    /// </summary>
    private static void RemoveNeighboursCells(List<Cell> cells, Cell cell)
    {
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
            {
                var p = new BoardPos(cell.BoardPos.x + dx, cell.BoardPos.y + dy);
                var i = cells.FindIndex(c => c.BoardPos == p);
                if (i >= 0) cells.RemoveAt(i);
            }
    }

    private void OnItemAddedToCell(GameData.ItemType item) => _tempAddedItems[item] = (_tempAddedItems.TryGetValue(item, out var n) ? n : 0) + 1;

    private void AddPlacedItemsToList(List<Cell> cells)
    {
        // Reads the item back from the cell, so it has to run right after generation, while the
        // cells still hold their items.
        foreach (var c in cells) placedItemsInCells.Add(c.HiddenItem);
    }

    /// <summary>
    /// Gives each cell the next item of a pool built from itemsSource and returns only the cells
    /// that got one. Quest items are pushed to the front and their counts in itemsNeeded go down,
    /// which the caller sees.
    /// </summary>
    private List<Cell> GenerateItemsForCells(MatchBoard board, List<GameData.ItemType> itemsSource, List<Cell> cells,
        Dictionary<GameData.ItemType, int> itemsNeeded)
    {
        var result = new List<Cell>();
        // A kind already on the board is not offered again, unless it is a key of itemsNeeded,
        // even with its count down to 0.
        var source = itemsSource.Where(i => !_tempAddedItems.ContainsKey(i) || itemsNeeded.ContainsKey(i)).ToList();
        // Leaving before the shuffle means an empty list draws no random numbers.
        if (cells.Count == 0) return result;
        var pool = source.Where(i => !GameData.IsItemInstaCharger(i)).ToList();
        Shuffle(pool);
        // Fewest owned first; a stable sort keeps the shuffled order among equals.
        pool = pool.Select((item, index) => (item, index)).OrderBy(p => board.Profile.GetItemsCount(p.item)).ThenBy(p => p.index)
            .Select(p => p.item).ToList();
        // One unit per cell. Quest entries sit at the front and never outnumber the cells, so each
        // count taken off stands for an item that really gets a cell.
        var budget = cells.Count;
        // The largest need is served first, so it wins when cells are short. With needs A 2 and B
        // 1, a pool C, A, B and three cells, the pool becomes B, A, A, C, A, B and the cells get
        // B, A, A. With two cells only A is served and B keeps its 1 for the next call.
        foreach (var (item, _) in itemsNeeded.Select((kv, index) => (kv.Key, index)).OrderByDescending(p => itemsNeeded[p.Key]).ThenBy(p => p.index).ToList())
        {
            if (!pool.Contains(item)) continue;
            while (itemsNeeded[item] > 0 && budget > 0)
            {
                pool.Insert(0, item);
                itemsNeeded[item]--;
                budget--;
            }
        }
        foreach (var c in cells)
        {
            // Once the pool runs out, the remaining cells stay empty.
            if (pool.Count == 0) break;
            c.HiddenItem = pool[0];
            pool.RemoveAt(0);
            OnItemAddedToCell(c.HiddenItem);
            result.Add(c);
        }
        return result;
    }

    /// <summary>Fisher-Yates on the engine's seeded generator.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        for (var n = list.Count; n > 1; n--)
        {
            // The range includes the last open slot, n - 1, so an element may stay where it is;
            // leaving that out would make the shuffle uneven.
            var k = Random.Range(0, n);
            (list[k], list[n - 1]) = (list[n - 1], list[k]);
        }
    }

    // ---- collecting ----

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (type is not (BoardValueType.BVT_TileGet or BoardValueType.BVT_CollectItem)) return;
        var cell = board.GetCell(pos);
        // A negative HiddenItem means that nothing is hidden here.
        if (cell == null || cell.HiddenItem < 0) return;
        var item = cell.HiddenItem;
        // Announced while the cell still holds the item. A value equal to the rock tile type is
        // reported as -1, everything else as 1. The new value type is one this method ignores, so
        // it does not collect twice.
        board.SetBoardValue(BoardValueType.BVT_HiddenItemFound, (int)item, (int)value == (int)TileType.TT_ItemRock ? -1f : 1f, cell.BoardPos);
        CollectItem(board, cell, item);
    }

    /// <summary>
    /// Credits the profile and the statistics at once, empties the cell, then starts the picture.
    /// Obstacle tools are the exception: they reach the profile only when the flight begins.
    /// </summary>
    private void CollectItem(MatchBoard board, Cell cell, GameData.ItemType item)
    {
        var count = 1;
        // A gold chest gives one or two pieces, as the upper bound 3 is exclusive. A treasure map
        // stays single.
        if (cell.CellType == CellType.CT_TreasureChest && item != GameData.ItemType.treasure_map
            && board.GetStrategy<TreasureChestStrategy>()?.GetTreasureChestByCell(cell) is { Type: TreasureChestType.TCT_ItemGold })
            count = Random.Range(1, 3);
        var name = item.ToString();
        if (!IsObstacleItem(name))
            for (var i = 0; i < count; i++) board.Profile.AddItem(item, 1);
        var level = board.MatchBoardData;
        // One find adds one to the statistics, even if a gold chest gave two pieces.
        if (CheckCollectibleItem(item)) level.BadgeStatistic.CollectedItems++;
        if (level.AreaData.TryGetValue(cell.AreaIndex, out var area)) area.BadgeStatistic.CollectedItems++;
        if (IsObstacleItem(name) || IsInstaCharge(name) || item == GameData.ItemType.treasure_map)
        {
            var info = new EventData("OnObstacleItemInfoUpdateEvent");
            info.Data["itemName"] = name;
            EventManager.CallOnObstacleItemInfoUpdateEvent(info);
        }
        BoardSounds.Play("collect_item");
        // Emptied so that a later tile or opening event on the same cell finds nothing more, and
        // before UpdateItemInRock so that it works from the empty state.
        cell.HiddenItem = GameData.ItemType.None;
        cell.UpdateItemInRock();
        var p = BoardMousePowerUpState.CanvasPoint(board, cell.BoardPos);
        CollectItemOnScreen(new Vector3(p.x, p.y, 0f), item, count);
        if (item == GameData.ItemType.OB_woodplanks && board.Profile.CurrentLevelNumber == 4)
            board.Profile.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0004_020_find_obstacle_item, false, false);
    }

    private void OnCollectItemWithoutCell(EventData? e)
    {
        // Position, Item and Count must all be present, the last two with the right type, or the
        // event is ignored. Nothing is added to the inventory or the badge counts here, but tools
        // and power-ups are still credited once the flight starts.
        if (e == null || !e.Data.TryGetValue("Position", out var p)
            || !e.Data.TryGetValue("Item", out var i) || i is not GameData.ItemType item
            || !e.Data.TryGetValue("Count", out var c) || c is not int count) return;
        // Conversion is the default: only an explicit false turns it off, and it matters only for
        // a Vector3, which is then taken as a canvas position.
        var convert = !e.Data.TryGetValue("ConvertPos", out var cp) || cp is not bool b || b;
        Vector3 position;
        if (p is Vector3 v3)
        {
            position = v3;
            if (convert && _board != null) position = ToCanvas(_board, _board.WorldToScreen(v3));
        }
        // A two-component position is a point of the screen already.
        else if (p is Vector2 v2) position = _board != null ? ToCanvas(_board, v2) : new Vector3(v2.x, v2.y, 0f);
        else return;
        CollectItemOnScreen(position, item, count);
    }

    private static Vector3 ToCanvas(MatchBoard board, Vector2 screen)
    {
        // The smaller of the two ratios is used for both axes, and the origin moves to the middle
        // of the screen. At scale 2 on a screen 1000 wide, x 700 becomes (700 - 500) / 2 = 100.
        var scale = MathF.Min(board.ScreenWidth / UIConsts.DESIGN_RESOLUTION.x, board.ScreenHeight / UIConsts.DESIGN_RESOLUTION.y);
        // A screen without size would otherwise cause a division by zero.
        if (scale <= 0f) scale = 1f;
        return new Vector3((screen.x - board.ScreenWidth * 0.5f) / scale, (screen.y - board.ScreenHeight * 0.5f) / scale, 0f);
    }

    /// <summary>The item rises from its place on the level canvas, then flies on to where it belongs.</summary>
    private void CollectItemOnScreen(Vector3 position, GameData.ItemType item, int count)
    {
        var show = new EventData("OnItemCollectedShowAnimaion");
        show.Data["x"] = position.x;
        show.Data["y"] = position.y;
        show.Data["item"] = item;
        show.Data["moveup"] = true;
        show.Data["count"] = count;
        EventManager.CallOnItemCollectedShowAnimaion(show);
        // The flight starts a millisecond short of the rise's full time, from the height the
        // picture has reached by then, so the two movements join up.
        _worker.AddParalelAction(new ExecuteAction(
            () => StartFlyItemToPanel(item, position + new Vector3(0f, Match3MainMenuWindowUIController.MinItemPositionToFly, 0f), count),
            Match3MainMenuWindowUIController.CollectAnimationTime - 0.001f));
    }

    /// <summary>
    /// Chooses the destination by kind. Tools, insta items and treasure maps go through
    /// CollectObstacleItem, while other items only raise an event, because CollectItem or the
    /// sender deals with their inventory count.
    /// </summary>
    private void StartFlyItemToPanel(GameData.ItemType item, Vector3 pos, int count)
    {
        var board = _board;
        if (board == null) return;
        _worker.AddParalelAction(new ExecuteAction(() => board.UpdateBoardStatistic(false), StatisticDelay));
        var name = item.ToString();
        if (IsObstacleItem(name)) CollectObstacleItem(board, item, pos);
        else if (item == GameData.ItemType.Insta_bomb)
        {
            CollectObstacleItem(board, item, pos);
            _worker.AddParalelAction(new ExecuteAction(() => PowerUpsBase.AddBombPowerUpFromInstacharge(board.Profile, count), InstaChargeDelay));
        }
        else if (IsInstaCharge(name) || item == GameData.ItemType.treasure_map)
        {
            CollectObstacleItem(board, item, pos);
            var power = PowerUpsBase.GetPowerUpForInsta(item);
            // The power-up is added only when the flight should have arrived, so its count does
            // not rise ahead of the picture.
            _worker.AddParalelAction(new ExecuteAction(() => PowerUpsBase.AddPowerUpFromInstacharge(board, power, count), InstaChargeDelay));
        }
        else
        {
            var e = new EventData("OnInvenoryItemCollectedEvent");
            e.Data["x"] = pos.x;
            e.Data["y"] = pos.y;
            e.Data["itemName"] = name;
            EventManager.CallOnInvenoryItemCollectedEvent(e);
        }
    }

    private static void CollectObstacleItem(MatchBoard board, GameData.ItemType item, Vector3 pos)
    {
        // The profile is updated before the event, so a listener that reads it finds the new
        // count.
        board.Profile.AddObstacleItem(item, 1);
        var e = new EventData("OnObstacleItemCollectedEvent");
        e.Data["x"] = pos.x;
        e.Data["y"] = pos.y;
        e.Data["itemName"] = item.ToString();
        EventManager.CallOnObstacleItemCollectedEvent(e);
    }

    /// <summary>
    /// Overwrites the saved count of each name in the list; names missing from the list keep their
    /// earlier value. Without a saved level or a list nothing happens.
    /// </summary>
    private void CopyObstacleItemsToSnapshot()
    {
        var snap = _board?.Profile.SavedLevelData;
        if (snap == null || _items == null) return;
        foreach (var (name, count) in _items) snap.CollectedOBItems[name] = count;
    }
}
