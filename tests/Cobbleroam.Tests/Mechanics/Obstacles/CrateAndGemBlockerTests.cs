/*
 * Tests crates and gem blockers on boards drawn as text. The crate tests send matches, blasts and
 * a real bomb at crates and check that each breaks once and passes the break on to its neighbour.
 * The key tests build a map with KeyMap, check where the key lands, then follow it from the bottom
 * row through the profile to the opened blocker. Many effects end after a delay, so the order of
 * signal, clock and assertion matters.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Mechanics.Obstacles;

public class CrateAndGemBlockerTests
{
    private const string Crates = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b X_ .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d La
        """;

    [Fact]
    public void A_crate_beside_two_cleared_cells_breaks_scores_and_counts_once()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Crates, strategies: true);
        // The start of the level has to finish first, or its own moves could disturb the score and
        // the cells read below.
        r.RunUntil(() => r.WaitingForInput, 300);
        var crate = r.Board.GetCell(2, 3)!;
        var total = r.Board.MatchBoardData.BadgeStatistic.TotalCratesAndDirt;
        Assert.True(total >= 1);
        var strategy = r.Board.GetStrategy<CrateStrategy>()!;
        var score = r.Board.ScoreTotal;
        var stats = 0;
        // Counts statistic updates through a static event, which is why the handler is removed
        // even when a step throws.
        EventController.MethodContainer count = _ => stats++;
        EventManager.OnUpdateGameBoardStatistic += count;
        try
        {
            // Two cells beside it cleared by one match, then a blast beside it before the first break has ended.
            strategy.OnMatch(r.Board, RefreshType.RT_Humman, BoardPos.Zero, new List<Cell> { r.Board.GetCell(2, 2)!, r.Board.GetCell(1, 3)! });
            r.Board.SetBoardValue(BoardValueType.BVT_CheckCrate, 0, 0f, new BoardPos(3, 3));
        }
        finally { EventManager.OnUpdateGameBoardStatistic -= count; }
        Assert.Equal(score + MatchConsts.PointsForBlocker, r.Board.ScoreTotal);
        Assert.Equal(1, stats);
        // Points are given at once, but the cell becomes normal and the cleared count rises after
        // the break has played.
        r.RunSeconds(0.5f);
        Assert.Equal(CellType.CT_Normal, crate.CellType);
        Assert.Equal(1, r.Board.MatchBoardData.BadgeStatistic.ClearedCratesAndDirt);
        Assert.True(r.Board.MatchBoardData.BadgeStatistic.ClearedCratesAndDirt <= total);
        // A corner is no neighbour; an empty neighbourhood breaks nothing more.
        strategy.CheckCrate(r.Board, new BoardPos(3, 4));
        Assert.Equal(score + MatchConsts.PointsForBlocker, r.Board.ScoreTotal);
    }

    [Fact]
    public void A_crate_the_bomb_blasts_breaks_the_crate_beside_it_outside_the_blast()
    {
        using var _ = new WorldScope();
        var r = Harness.Board("""
            #_ #_ #_ #_ #_ #_ #_ #_ #_
            .a .b .c .d .a .b .c .d .a
            .c .d .a .b .c .d .a .b .c
            .a .b .c X_ X_ X_ X_ .d .a
            .c .d .a .b .c .d .a .b .c
            .a .b .c .d .a .b .c .d La
            """, strategies: true);
        r.RunUntil(() => r.WaitingForInput, 300);
        // The values 8 and 5 are the last column and row of the map, so the whole board is active
        // for the bomb.
        r.Board.ActiveRect = new BoardRect(0f, 0f, 8f, 5f);
        r.Board.Profile.PowerUpCounter[GameData.PowerUpType.Bomb] = 1;
        var bomb = Cobbleroam.Mechanics.PowerUps.PowerUpsBase.Create(GameData.PowerUpType.Bomb, new BoardPos(4, 3), r.Board);
        Assert.NotNull(bomb);
        r.Board.PowerUpWorker.AddParalelAction(bomb!);
        // The blast covers columns 3 to 5; the crate at column 6 stands beside the blasted one at column 5.
        r.RunUntil(() => r.Board.PowerUpWorker.GetAAction().Count == 0, 600);
        Assert.Empty(r.Board.PowerUpWorker.GetAAction());
        // The crate at column 6 breaks as a consequence of the blast, so it gets time after the
        // bomb's action has left the worker.
        r.RunSeconds(0.7f);
        Assert.All(new[] { 3, 4, 5, 6 }, x => Assert.Equal(CellType.CT_Normal, r.Board.GetCell(x, 3)!.CellType));
    }

    /// <summary>
    /// Builds a 9 by 7 map as text and patches in what the picture cannot express: the key
    /// property, a gem blocker tile and a layer that places it. The replacements rely on the exact
    /// text ToTmx writes; if that text changes, they do nothing and raise no error.
    /// </summary>
    private static string KeyMap(string keyProperty, string keyValue, int level = 20)
    {
        var tmx = BoardPicture.ToTmx("""
            #_ #_ #_ #_ #_ #_ #_ #_ #_
            .a .b .c .d .a .b .c .d .a
            .c .d .a .b .c .d .a .b .c
            .a .b .c .d .a .b .c .d .a
            .c .d .a .b .c .d .a .b .c
            .a .b .c .d .a .b .c .d La
            -  -  -  -  -  -  -  #_ .
            """, 0);
        // The Main layer names the key; a triangle blocker stands in the bottom row's corner, an edge piece beside it.
        tmx = tmx.Replace("<layer name=\"Main\" width=\"9\" height=\"7\"><properties>",
            $"<layer name=\"Main\" width=\"9\" height=\"7\"><properties><property name=\"{keyProperty}\" value=\"{keyValue}\"/>");
        // The tile has local id 18, and the layer below refers to it as 19.
        tmx = tmx.Replace(" </tileset>\n", "  <tile id=\"18\"><properties><property name=\"cell_type\" value=\"gemblocker\"/><property name=\"gem\" value=\"1\"/></properties></tile>\n </tileset>\n");
        var blockers = new int[9 * 7];
        // Index 6 * 9 + 8 = 62, column 8 of row 6, in the corner beside the edge piece at column
        // 7.
        blockers[6 * 9 + 8] = 19;
        return tmx.Replace("</map>", $"<layer name=\"Blockers\" width=\"9\" height=\"7\"><data encoding=\"csv\">{string.Join(",", blockers)}</data></layer>\n</map>");
    }

    [Fact]
    public void A_key_named_with_a_cell_lands_there_mirrored_on_a_flipped_level_and_counts_for_its_area()
    {
        using var _ = new WorldScope();
        foreach (var flipped in new[] { false, true })
        {
            TutorialGate.Reset();
            var r = BoardRunner.Create("keys", KeyMap("putgemblockerkey[3,2]", "Triangle"), Harness.Profile(20), 20, flipped: flipped);
            // On the flipped board column 3 becomes 9 - 1 - 3 = 5. The row stays 2.
            var x = flipped ? 9 - 1 - 3 : 3;
            Assert.Equal(ChipType.BlueGemBlocker, r.Board.GetCell(x, 2)!.ChipType);
            Assert.Equal(1, r.Board.MatchBoardData.AreaData[0].GemBlockerKeys);
            r.Board.UnInit();
        }
        // The gate is shared between boards, so it is reset before each new one. The value
        // "square" names no key, which leaves the area's count at 0.
        TutorialGate.Reset();
        var bad = BoardRunner.Create("keys", KeyMap("putgemblockerkey", "square"), Harness.Profile(20), 20);
        Assert.Equal(0, bad.Board.MatchBoardData.AreaData[0].GemBlockerKeys);
    }

    [Fact]
    public void On_the_key_level_the_first_key_always_lands_on_its_cell()
    {
        Assert.True(CellMarks.TryParse("putgemblockerkey[3,7]", out var named) && named == new BoardPos(3, 7));
        Assert.False(CellMarks.TryParse("putgemblockerkey[3]", out var onlyX));
        Assert.False(CellMarks.TryParse("putgemblockerkey", out var noBrackets));
        using var _ = new WorldScope();
        // The 15 by 18 picture cycles four colours by (x + y) % 4. Neighbours in a row or a column
        // then always differ, so the board starts without a match. A row of level tiles below
        // makes it 19 rows, the height the replaced text must contain.
        var big = string.Join("\n", Enumerable.Range(0, 18).Select(y => string.Join(" ", Enumerable.Range(0, 15).Select(x =>
            y == 0 ? "#_" : ((x + y) % 4) switch { 0 => ".a", 1 => ".b", 2 => ".c", _ => ".d" }))));
        var tmx = BoardPicture.ToTmx(big + "\n" + string.Join(" ", Enumerable.Range(0, 15).Select(_ => "La")), 0)
            .Replace("<layer name=\"Main\" width=\"15\" height=\"19\"><properties>",
                "<layer name=\"Main\" width=\"15\" height=\"19\"><properties><property name=\"putgemblockerkey\" value=\"diamond\"/>");
        // The property names no cell, yet with a level 12 profile the key must land on (13, 16).
        var r = BoardRunner.Create("keys12", tmx, Harness.Profile(12), 20);
        Assert.Equal(ChipType.OrangeGemBlocker, r.Board.GetCell(13, 16)!.ChipType);
    }

    [Fact]
    public void A_key_at_the_bottom_drops_into_the_dock_and_opens_its_blockers()
    {
        using var _ = new WorldScope();
        var profile = Harness.Profile(20);
        var r = BoardRunner.Create("keys", KeyMap("putgemblockerkey[7,4]", "triangle"), profile, 20);
        r.RunUntil(() => r.WaitingForInput, 300);
        var key = r.Board.GetCell(7, 4)!;
        Assert.Equal(ChipType.BlueGemBlocker, key.ChipType);
        var strategy = r.Board.GetStrategy<GemBlockerStrategy>()!;
        Assert.False(strategy.AtBottom(key), "a key above the last playable row is not at the bottom");
        // Moved down onto the last row of play, above the closed edge: at the bottom.
        var bottom = r.Board.GetCell(7, 5)!;
        (bottom.ChipType, key.ChipType) = (key.ChipType, bottom.ChipType);
        bottom.UpdateChipObject();
        key.UpdateChipObject();
        var used = new List<EventData?>();
        EventController.MethodContainer onUsed = e => used.Add(e);
        EventManager.OnGemBlockerKeyUsedEvent += onUsed;
        try
        {
            // The check takes the key off the board at once and notes it in the profile's list,
            // but the area still counts it. After about two seconds the count drops to 0 and the
            // item is in stock.
            r.Board.SetBoardValue(BoardValueType.BVT_CheckGemBlockerKey);
            Assert.Equal(ChipType.None, bottom.ChipType);
            Assert.Equal(new[] { GameData.ItemType.triangle_gem }, profile.GemBlockerItems);
            Assert.Equal(1, r.Board.MatchBoardData.AreaData[0].GemBlockerKeys);
            r.RunSeconds(2.05f);
            Assert.Equal(0, r.Board.MatchBoardData.AreaData[0].GemBlockerKeys);
            Assert.Equal(1, profile.GetObstcleItemsCount(GameData.ItemType.triangle_gem));
            // Another two seconds later the used event is raised once, carrying the blocker's own
            // cell at (8, 6) as its start.
            r.RunSeconds(2.05f);
            var e = Assert.Single(used);
            Assert.Equal("triangle_gem", e!.Data["itemName"]);
            Assert.Same(r.Board.GetCell(8, 6), e.Data["start_cell"]);
        }
        finally { EventManager.OnGemBlockerKeyUsedEvent -= onUsed; }
        Assert.Empty(profile.GemBlockerItems);

        // The dock's flight arrives: the blocker opens.
        var arrived = new EventData("OnUnlockGemLockersEvent");
        arrived.Data["key"] = "triangle_gem";
        arrived.Data["start_cell"] = r.Board.GetCell(8, 6);
        r.Board.MatchBoardData.IsGemsWorks = true;
        EventManager.CallOnUnlockGemLockersEvent(arrived);
        r.RunSeconds(0.6f);
        Assert.Equal(CellType.CT_Normal, r.Board.GetCell(8, 6)!.CellType);
        Assert.False(r.Board.MatchBoardData.IsGemsWorks);
    }
}
