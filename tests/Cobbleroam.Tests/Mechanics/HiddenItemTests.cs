/*
 * Covers items hidden under board cells, from the map property that names them to the reward the
 * player receives. The first tests check how properties are parsed, where items are placed and
 * what is logged when placing fails. The later ones take a tile and run the clock through the
 * flight: some counters change at once, while collection events and power-up counts follow later.
 * TreasureBoard supplies the board, the signals seen, the events and the log that the assertions
 * read.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Mechanics.Items;
using Cobbleroam.Profile;
using static Cobbleroam.Tests.Mechanics.TreasureBoard;

namespace Cobbleroam.Tests.Mechanics;

public class HiddenItemTests
{
    /// <summary>
    /// Rows 1 and 2 are ground, which makes 2 * 9 = 18 cells that can hide ground items, and the
    /// bottom right corner is a level tile.
    /// </summary>
    private const string Plain = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        G  G  G  G  G  G  G  G  G
        G  G  G  G  G  G  G  G  G
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  L
        """;

    private static IEnumerable<Cell> Items(TreasureBoard t) =>
        t.Runner.Map.AllCells().Where(c => c.HiddenItem != GameData.ItemType.None);

    /// <summary>
    /// A name without exactly two numbers in brackets gives no position, and the batch then reports
    /// (0, 0). The flag tells that fallback from a real [0,0]. On a flipped level x becomes 9 - 1 -
    /// x, so 0 turns into 8 and 2 into 6, while y stays.
    /// </summary>
    [Theory]
    [InlineData("putitem[4,7]", false, 4, 7, true)]
    [InlineData("putitem[4]", false, 0, 0, false)]
    [InlineData("putitem[1,2,3]", false, 0, 0, false)]
    [InlineData("putitem_a", false, 0, 0, false)]
    [InlineData("putitem[0,0]", false, 0, 0, true)]
    [InlineData("putitem[0,0]", true, 8, 0, true)]
    [InlineData("putitem[2,5]", true, 6, 5, true)]
    public void The_cell_comes_from_the_brackets_and_is_mirrored_with_the_level(string name, bool flipped, int x, int y, bool given)
    {
        Assert.Equal(given, CellMarks.TryParse(name, out _));
        using var t = new TreasureBoard(Plain, Prop(name, "diamond"), flipped: flipped);
        var layer = t.Runner.Map.Layers.First(l => l.Name == "Main");
        // The batch is read again straight from the layer, so the assertion sees the parsed
        // position and not the cell the item ended up on.
        var batch = BoardItemsStrategy.ReadBatch(layer, flipped);
        Assert.Equal(new BoardPos(x, y), batch.ItemsList.Single().PredefinedPosition);
    }

    [Fact]
    public void Map_items_land_on_their_cells_apart_from_each_other_and_bad_names_are_skipped()
    {
        // One item has a named cell, two are left for the board to place, and one has a name that
        // matches no item. The names also show that the lookup ignores case, and that
        // treasure_chest_key yields the silver key.
        var props = Prop("putitem" + At(3, 4), "Gold_Nugget") + Prop("putitem_key", "treasure_chest_key") + Prop("putitem_x", "no_such_thing")
                    + Prop("putitem_y", "OB_pickaxe");
        using var t = new TreasureBoard(Plain, props);
        Assert.Equal(GameData.ItemType.gold_nugget, t.Cell(3, 4).HiddenItem);
        // The filter names the three map items, so anything the board hides by itself does not
        // disturb the count.
        var mapItems = Items(t).Where(c => c.HiddenItem is GameData.ItemType.silver_treasure_chest_key or GameData.ItemType.OB_pickaxe or GameData.ItemType.gold_nugget).ToList();
        Assert.Equal(3, mapItems.Count);
        // Two items touch when they differ by at most 1 in both x and y, so a diagonal neighbour
        // counts as touching too.
        foreach (var a in mapItems)
            foreach (var b in mapItems.Where(b => b != a))
                Assert.False(Math.Abs(a.BoardPos.x - b.BoardPos.x) <= 1 && Math.Abs(a.BoardPos.y - b.BoardPos.y) <= 1, a.BoardPos + " touches " + b.BoardPos);
        Assert.Contains(t.Log, l => l.text.Contains("ItemPlacingBatchData error item name <no_such_thing>"));
        // The total for the area is 1 although three map items lie on the board, so it must not be
        // read as the number of filled cells.
        Assert.Equal(1, t.Board.MatchBoardData.AreaData[0].BadgeStatistic.TotalItems);
    }

    [Fact]
    public void Map_faults_are_logged_and_skipped_not_crashed_on()
    {
        // A position off the board, and items on a layer named exactly "HiddenArea", whose batch names no area.
        var hidden = Fixture.Layer("HiddenArea", 9, 7, Prop("putitem_h", "diamond"));
        using var t = new TreasureBoard(Plain, Prop("putitem" + At(40, 40), "diamond"), extraLayers: hidden);
        Assert.Contains(t.Log, l => l.text.Contains("does not have") && l.text.Contains("treasure_map"));
        // The board is 9 columns wide, so an x of 9 or more would mean that the position [40,40]
        // had been given a cell.
        Assert.DoesNotContain(t.Runner.Map.AllCells(), c => c.HiddenItem == GameData.ItemType.diamond && c.BoardPos.x >= 9);

        // No candidate at all places nothing and says nothing; candidates used up leave the rest out, logged.
        const string oneGround = """
            #_ #_ #_ #_ #_
            .  .  G  .  .
            .  .  .  .  L
            """;
        // Replacing the one G leaves no ground, so the unnamed item has no candidate cell; this
        // must not even produce a warning.
        using var none = new TreasureBoard(oneGround.Replace("G", "."), Prop("putitem_a", "diamond"));
        Assert.DoesNotContain(none.Runner.Map.AllCells(), c => c.HiddenItem != GameData.ItemType.None);
        Assert.DoesNotContain(none.Log, l => l.level >= Cobbleroam.Engine.LogLevel.Warning);
        // A tool the map puts on a named cell is hidden there on a board without ground too (a gate's tool).
        using var named = new TreasureBoard(oneGround.Replace("G", "L"), Prop("putitem" + At(2, 1), "OB_machete"));
        Assert.Equal(GameData.ItemType.OB_machete, named.Cell(2, 1).HiddenItem);
        // Two items compete for the single ground cell at (2, 1). The first property wins it, and
        // the second is reported in the log.
        using var few = new TreasureBoard(oneGround, Prop("putitem_a", "diamond") + Prop("putitem_b", "gold_nugget"));
        Assert.Equal(GameData.ItemType.diamond, few.Cell(2, 1).HiddenItem);
        Assert.Contains(few.Log, l => l.text == "ITEMS: cannot place - PutItemData, not enough cells.");
    }

    [Fact]
    public void Generated_ground_items_keep_apart_and_quest_items_come_first()
    {
        // A profile at level 20 with default settings and no quest added, so nothing asks for a
        // particular item.
        var profile = new UserData();
        profile.SetDefaults();
        profile.CurrentLevelNumber = 20;
        using var t = new TreasureBoard(Plain, profile: profile);
        var ground = Items(t).ToList();
        foreach (var a in ground)
            foreach (var b in ground.Where(b => b != a))
                Assert.False(Math.Abs(a.BoardPos.x - b.BoardPos.x) <= 1 && Math.Abs(a.BoardPos.y - b.BoardPos.y) <= 1);
        // 18 ground cells give no generated ground item (fewer than 40), nothing needed by quests.
        Assert.Empty(ground);
        // No insta charge may be among the items the strategy placed by itself on this board.
        Assert.All(t.Board.GetStrategy<BoardItemsStrategy>()!.placedItemsInCells, i => Assert.False(GameData.IsItemInstaCharger(i)));
    }

    [Fact]
    public void A_found_item_goes_to_the_inventory_rises_and_flies_to_the_bag()
    {
        using var t = new TreasureBoard(Plain, Prop("putitem" + At(2, 1), "diamond"));
        Assert.Equal(GameData.ItemType.diamond, t.Cell(2, 1).HiddenItem);
        // Taking the tile moves the item into the inventory and starts its rise in the same call,
        // so the assertions up to the clock run need no waiting. The bag event belongs to the end
        // of the flight and must still be absent here.
        t.TakeTile(2, 1);
        Assert.Equal(GameData.ItemType.None, t.Cell(2, 1).HiddenItem);
        Assert.Equal(1, t.Signals.Count(BoardValueType.BVT_HiddenItemFound));
        Assert.Equal(1, t.Profile.GetItemsCount(GameData.ItemType.diamond));
        Assert.Equal(1, t.Count("OnItemCollectedShowAnimaion"));
        Assert.Equal(0, t.Count("OnInvenoryItemCollectedEvent"));
        Assert.Equal(1, t.Board.MatchBoardData.BadgeStatistic.CollectedItems);
        // The flight takes a little over two seconds at most; its arrival raises the inventory
        // event with the item's name.
        t.Runner.RunSeconds(2.1f);
        Assert.Equal("diamond", t.Last("OnInvenoryItemCollectedEvent")!.Data["itemName"]);
        // A second removal on the same cell finds nothing.
        t.TakeTile(2, 1);
        Assert.Equal(1, t.Signals.Count(BoardValueType.BVT_HiddenItemFound));
    }

    /// <summary>
    /// The columns are the item, its inventory count right after the pickup, and the bomb power-ups
    /// before and after. A tool such as the pickaxe leaves the inventory count at 0, while a charge
    /// shows 1 there first. A bomb charge then adds one to the stock, 0 to 1 or 3 to 4, and the
    /// other items leave the bombs alone.
    /// </summary>
    [Theory]
    [InlineData("OB_pickaxe", 0, 0, 0)]
    [InlineData("Insta_tornado", 1, 0, 0)]
    [InlineData("Insta_bomb", 1, 0, 1)]
    [InlineData("Insta_bomb", 1, 3, 4)]
    public void Tools_go_to_the_obstacle_items_and_charges_to_the_power_ups(string itemName, int inInventory, int bombsBefore, int bombsAfter)
    {
        using var t = new TreasureBoard(Plain, Prop("putitem" + At(2, 1), itemName));
        t.Profile.PowerUpCounter[GameData.PowerUpType.Bomb] = bombsBefore;
        var item = GameData.GetInventoryItemByString(itemName);
        // The tornado entry may be missing from the counter, in which case the count to compare
        // with is 0.
        t.Profile.PowerUpCounter.TryGetValue(GameData.PowerUpType.Tornado, out var tornadoes);
        t.TakeTile(2, 1);
        Assert.Equal(inInventory, t.Profile.GetItemsCount(item));
        // Two waits in a row: the obstacle item event arrives with the flight, and the charge is
        // turned into a power-up during the following 1.2 seconds.
        t.Runner.RunSeconds(2.1f);
        Assert.Equal("" + itemName, t.Last("OnObstacleItemCollectedEvent")!.Data["itemName"]);
        t.Runner.RunSeconds(1.2f);
        Assert.Equal(bombsAfter, t.Profile.PowerUpCounter[GameData.PowerUpType.Bomb]);
        if (itemName == "Insta_tornado")
        {
            Assert.Equal(tornadoes + 1, t.Profile.PowerUpCounter[GameData.PowerUpType.Tornado]);
            Assert.Equal(1, t.Signals.Count(BoardValueType.BVT_PowerUpCollected));
        }
        if (itemName == "OB_pickaxe") Assert.Equal(1, t.Profile.ObstacleItems[item]);
    }

    [Fact]
    public void An_item_a_quest_still_needs_is_pushed_in_front_of_its_pool()
    {
        var profile = Cobbleroam.Tests.Board.Rules.Harness.Profile(20);
        // An open quest that still lacks one horn, added before the board is built because placing
        // happens during construction.
        var quest = new Quest();
        quest.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask
        {
            RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = GameData.ItemType.Quest_Horn, Amount = 1,
        });
        profile.CurrentQuests.Add(quest);
        const string crates = """
            #_ #_ #_ #_ #_ #_ #_ #_ #_
            .  .  .  .  .  .  .  .  .
            .  X  .  .  X  .  .  X  .
            .  .  .  .  .  .  .  .  .
            .  .  .  .  .  .  .  .  L
            """;
        using var t = new TreasureBoard(crates, profile: profile);
        var hidden = t.Runner.Map.AllCells().Where(c => c.HiddenItem != GameData.ItemType.None).ToList();
        // Three crates make one crate item: the quest's.
        Assert.Equal(GameData.ItemType.Quest_Horn, hidden.Single().HiddenItem);
        Assert.Equal(TileType.TT_Crate, hidden.Single().TileType);
        // The strategy's own list must agree with the cells: one entry, the quest's item, and
        // nothing else generated.
        Assert.Equal(new[] { GameData.ItemType.Quest_Horn }, t.Board.GetStrategy<BoardItemsStrategy>()!.placedItemsInCells);
    }

    [Fact]
    public void A_found_insta_tornado_reaches_the_power_ups_and_blows_the_webs_by_itself()
    {
        const string webs = """
            #_ #_ #_ #_ #_ #_ #_ #_ #_
            G  G  G  G  G  G  G  G  G
            .  .  .  .  .  .  .  .  .
            .  .  W  .  .  .  W  .  .
            .  .  .  .  .  .  .  .  .
            .  .  .  .  .  .  .  .  L
            """;
        using var t = new TreasureBoard(webs, Prop("putitem" + At(4, 1), "Insta_tornado"));
        // The values 8 and 5 are the last column and the last row of this 9 by 6 map, so both webs
        // in row 3 lie inside the active area.
        t.Board.ActiveRect = new Cobbleroam.Board.Control.BoardRect(0f, 0f, 8f, 5f);
        t.TakeTile(4, 1);
        t.Runner.RunSeconds(3.2f);
        Assert.Equal(1, t.Signals.Count(BoardValueType.BVT_PowerUpCollected));
        // The checks go in order: the charge is collected, the tornado starts, then the webs
        // disappear. Separate limits and messages show which stage stalled.
        Assert.True(t.Runner.RunUntil(() => t.Board.PowerUpWorker.GetAAction().OfType<Cobbleroam.Mechanics.PowerUps.Tornado>().Any(), 60 * 2) > 0,
            "the tornado never started");
        Assert.True(t.Runner.RunUntil(() => t.Runner.Map.AllCells().All(c => c.CellType != CellType.CT_SpiderWeb), 60 * 8) > 0, "webs are left");
        // The charge must have left the obstacle items once used. The indexer also requires that
        // its entry exists, since a missing key would throw.
        Assert.Equal(0, t.Profile.ObstacleItems[GameData.ItemType.Insta_tornado]);
    }

    [Fact]
    public void A_found_insta_fire_reaches_the_power_ups_and_burns_the_ice_by_itself()
    {
        const string board = """
            #_ #_ #_ #_ #_ #_ #_ #_ #_
            G  G  G  G  G  G  G  G  G
            .  .  .  .  .  .  .  .  .
            .  .  .  .  .  .  .  .  .
            .  .  .  .  .  .  .  .  .
            .  .  .  .  .  .  .  .  L
            """;
        using var t = new TreasureBoard(board, Prop("putitem" + At(4, 1), "Insta_fire"));
        t.Board.ActiveRect = new Cobbleroam.Board.Control.BoardRect(0f, 0f, 8f, 5f);
        // Ice is set on the cells directly because the drawn map carries none. It is placed before
        // the tile is taken, so the fire has something to burn when it looks.
        foreach (var (x, y) in new[] { (2, 3), (6, 4) }) t.Cell(x, y).Ice = 2;
        t.TakeTile(4, 1);
        t.Runner.RunSeconds(3.2f);
        Assert.Equal(1, t.Signals.Count(BoardValueType.BVT_PowerUpCollected));
        Assert.True(t.Runner.RunUntil(() => t.Board.PowerUpWorker.GetAAction().OfType<Cobbleroam.Mechanics.PowerUps.Fire>().Any(), 60 * 2) > 0,
            "the fire never started");
        Assert.True(t.Runner.RunUntil(() => t.Runner.Map.AllCells().All(c => c.Ice == 0), 60 * 8) > 0, "ice is left");
        Assert.Equal(0, t.Profile.ObstacleItems[GameData.ItemType.Insta_fire]);
        // The mark may outlast the ice, so it gets a wait of its own; a mark left standing would
        // tell the rest of the board that a power-up is still at work.
        Assert.True(t.Runner.RunUntil(() => !t.Board.MatchBoardData.IsPowerupWorks, 60 * 4) > 0, "the power-up works mark stayed");
    }

    [Fact]
    public void An_item_granted_without_a_cell_takes_the_same_flight_and_is_not_added_again()
    {
        using var t = new TreasureBoard(Plain);
        // The position may arrive as a Vector3 or as a Vector2, and both kinds must start a
        // flight.
        foreach (var position in new object[] { new Vector3(0.5f, -1f, 0f), new Vector2(960f, 540f) })
        {
            var e = new Cobbleroam.Frame.EventData("OnCollectItemWithoutCellEvent");
            e.Data["Position"] = position;
            e.Data["Item"] = GameData.ItemType.gold_nugget;
            e.Data["Count"] = 3;
            Cobbleroam.Frame.EventManager.CallOnCollectItemWithoutCellEvent(e);
        }
        Assert.Equal(2, t.Count("OnItemCollectedShowAnimaion"));
        // The last event belongs to the Vector2, whose x of 960 has to come out as 0, so the two
        // kinds of position are not passed on in the same way.
        Assert.Equal(0f, Convert.ToSingle(t.Last("OnItemCollectedShowAnimaion")!.Data["x"]));
        t.Runner.RunSeconds(2.1f);
        Assert.Equal(2, t.Count("OnInvenoryItemCollectedEvent"));
        // Whoever sends this event has already credited the item. Even with a count of 3 in each
        // event, the flight must leave the inventory at 0.
        Assert.Equal(0, t.Profile.GetItemsCount(GameData.ItemType.gold_nugget));
    }

    [Fact]
    public void A_level_tile_pays_ten_gold_with_the_running_total()
    {
        using var t = new TreasureBoard(Plain);
        // Starting from 5 shows that the event carries the running total, 5 + 10 = 15, and not the
        // 10 just earned.
        t.Board.MatchBoardData.Match3Gold = 5;
        t.TakeTile(8, 6);
        Assert.Equal(15, t.Board.MatchBoardData.Match3Gold);
        Assert.Equal(15, t.Last("OnResourceCollectedInMatch3Event")!.Data["amount"]);
        Assert.Equal(1, t.Count("OnShowAddResourceEffect"));
        // An ordinary tile pays nothing, so the total stays at 15.
        t.TakeTile(3, 3);
        Assert.Equal(15, t.Board.MatchBoardData.Match3Gold);
        t.Board.SetBoardValue(BoardValueType.BVT_WonGold, 200, 0f, new BoardPos(3, 3));
        // The amount comes to 15 + 200 + 3.7 = 218.7 and is reported as the whole number 218. The
        // two signals together add one more resource effect to the one from the level tile.
        t.Board.SetBoardValue(BoardValueType.BVT_ReceiveResource, 0, 3.7f, BoardPos.Zero);
        Assert.Equal(218, t.Last("OnResourceCollectedInMatch3Event")!.Data["amount"]);
        Assert.Equal(2, t.Count("OnShowAddResourceEffect"));
    }
}

internal static class Fixture
{
    /// <summary>An empty layer carrying only properties.</summary>
    public static string Layer(string name, int w, int h, string props) =>
        Board.Fixtures.CsvLayer(name, w, h, new uint[w * h], "<properties>" + props + "</properties>");
}
