/*
 * Checks portals that open when enough gems reach them: how map layers become portal records, when
 * a gem counts as collected, what a full portal sets off, and what a saved level brings back. The
 * tests share one nine by eight field with two portals that lead to each other, and drive it by
 * sending board values and reading the signals that follow. A portal's id is 1000 plus its gems
 * area, and that id links the strategy's records, the unlock signals and the saved data. The last
 * test stands apart and checks the drawing order of the layers.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Tests.Board;
using static Cobbleroam.Tests.Mechanics.TreasureBoard;

namespace Cobbleroam.Tests.Mechanics;

public class PortalTests
{
    /// <summary>
    /// Nine columns by eight rows. The portal layers below are written for the same size, so the
    /// two must change together.
    /// </summary>
    private const string Field = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        """;

    // A portal of two slots under the bottom row's middle, fed by area 0 and leading to area 1, and the portal of
    // area 1 that leads back (no slots).
    private static string Portals()
    {
        // Builds a layer's cells row by row, with 0 where no tile is named: (3, 7) lands at 7 * 9
        // + 3 = 66.
        uint[] Grid(params (int x, int y, uint gid)[] tiles)
        {
            var g = new uint[9 * 8];
            foreach (var (x, y, gid) in tiles) g[y * 9 + x] = gid;
            return g;
        }
        return Fixtures.CsvLayer("Portal", 9, 8, Grid((3, 7, 56), (4, 7, 55), (5, 7, 56)),
                   "<properties>" + Prop("GemsAreaIndex", "0") + Prop("LinkedAreaIndex", "1") + Prop("GemsCount", "2") + "</properties>")
               + Fixtures.CsvLayer("Portal", 9, 8, Grid((8, 7, 55)),
                   "<properties>" + Prop("GemsAreaIndex", "1") + Prop("LinkedAreaIndex", "0") + Prop("GemsCount", "0") + "</properties>");
    }

    /// <summary>
    /// A new board is built on every call. Passing the profile of an earlier one lets the new board
    /// start from the level saved in it.
    /// </summary>
    private static TreasureBoard Board(Cobbleroam.Profile.UserData? profile = null) =>
        new(Field, extraLayers: Portals(), profile: profile, tiles: Fixtures.Tile(54, ("obstacletype", "portal"), ("NoPopup", "true")));

    [Fact]
    public void A_portal_layer_places_its_gems_above_the_bottom_and_gets_its_id_from_the_gems_area()
    {
        using var t = Board();
        var portals = t.Board.GetStrategy<PortalStrategy>()!;
        // Area 0 feeds this portal, so its id is 1000 + 0; the one leading back is 1001.
        var p = portals.GetPortalDataFromObstacle(1000)!;
        Assert.Equal((0, 1, 2), (p.GemsAreaIndex, p.LinkedAreaIndex, p.SlotsCount));
        Assert.Equal(new BoardPos(4, 7), p.CenterCell!.BoardPos);
        Assert.Equal(2, p.Slots!.Slots.Count);
        var gems = t.Runner.Map.AllCells().Where(c => c.IsGem()).ToList();
        Assert.Equal(2, gems.Count);
        // A gem placed at the bottom would be collected without any play, so placement has to keep
        // clear of those cells.
        Assert.All(gems, g => Assert.False(PortalStrategy.IsGemCellBottom(t.Board, g)));
        Assert.Equal(2, t.Board.MatchBoardData.AreaData[0].PortalGems);
        Assert.Same(portals.GetPortalDataFromObstacle(1001), portals.GetLinkedPortal(p));
    }

    [Fact]
    public void Gems_at_the_bottom_fill_the_slots_and_the_last_opens_the_portal_onto_the_linked_area_a_second_later()
    {
        using var t = Board();
        var portals = t.Board.GetStrategy<PortalStrategy>()!;
        var p = portals.GetPortalDataFromObstacle(1000)!;
        // The gems placed at random spots are turned into food, so that the two set below are the
        // only ones and their positions are known.
        foreach (var c in t.Runner.Map.AllCells().Where(c => c.IsGem())) { c.ChipType = ChipType.Food; c.UpdateChipObject(); }
        // The area's count of gems still to come is set to match the two placed next; collecting
        // both brings it to 0.
        t.Board.MatchBoardData.AreaData[0].PortalGems = 2;
        // Above the portal's cells the cell below is closed and empty: the bottom. Above a plain cell it is not.
        foreach (var (x, y) in new[] { (4, 6), (2, 3) }) { t.Cell(x, y).ChipType = ChipType.PortalGem; t.Cell(x, y).UpdateChipObject(); }
        // Looks for gems at the bottom: the one at (4, 6) goes into a slot and leaves its cell,
        // the one at (2, 3) stays.
        t.Board.SetBoardValue(BoardValueType.BVT_CheckGems);
        Assert.Equal(1, p.CollectedGems);
        Assert.False(t.Cell(4, 6).IsGem());
        Assert.True(t.Cell(2, 3).IsGem());
        // A blast collects a gem wherever it stands.
        t.Board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, new BoardPos(2, 3));
        Assert.Equal(2, p.CollectedGems);
        Assert.Equal(0, t.Board.MatchBoardData.AreaData[0].PortalGems);
        // Readings at 0.9 s and 1.1 s enclose the delay of one second; unlocking in the same step
        // as the last gem would fail the first.
        t.Runner.RunSeconds(0.9f);
        Assert.Equal(0, t.Signals.Count(BoardValueType.BVT_UnlockObstacle));
        t.Runner.RunSeconds(0.2f);
        Assert.Contains(t.Signals.Seen, s => s.type == BoardValueType.BVT_UnlockObstacle && s.id == 1000);
        // The linked portal gets a signal of its own under its own id, so both ends of the passage
        // are opened by the one that was filled.
        Assert.Contains(t.Signals.Seen, s => s.type == BoardValueType.BVT_UnlockPortalLockedArea && s.id == 1001 && s.pos == BoardPos.Zero);
        Assert.NotNull(p.OpenEffect);
    }

    [Fact]
    public void A_tap_on_a_full_portal_flies_through_it_and_one_on_a_portal_still_waiting_does_not()
    {
        using var t = Board();
        var p = t.Board.GetStrategy<PortalStrategy>()!.GetPortalDataFromObstacle(1000)!;
        var s = t.Board.CellToScreen(new BoardPos(4, 7));
        t.Board.MousePos = new Cobbleroam.Engine.Vector3(s.x + 20f, s.y - 20f, 0f);
        // A step is needed for the board to work out the cell under the new mouse position; the
        // tap acts on that cell, so it is checked first.
        t.Runner.Step();
        Assert.Equal(new BoardPos(4, 7), t.Board.CellOnMouse!.BoardPos);
        t.Board.SetBoardValue(BoardValueType.BVT_OnMouseDown);
        // With 0 of 2 gems the tap does nothing. Filling the count by hand changes no other state,
        // so the difference comes from the count.
        Assert.Equal(0, t.Signals.Count(BoardValueType.BVT_FlyUsingPortal));
        p.CollectedGems = p.SlotsCount;
        t.Board.SetBoardValue(BoardValueType.BVT_OnMouseDown);
        Assert.Contains(t.Signals.Seen, x => x.type == BoardValueType.BVT_FlyUsingPortal && x.id == 1000);
        Assert.Equal(1, t.Signals.Count(BoardValueType.BVT_MovingToNewBoard));
        // A chest being opened holds the portals.
        t.Board.MatchBoardData.IsChestWorks = true;
        t.Board.SetBoardValue(BoardValueType.BVT_OnMouseDown);
        // The count is still 1 from the earlier tap, so the tap made during the chest's opening
        // was ignored.
        Assert.Equal(1, t.Signals.Count(BoardValueType.BVT_FlyUsingPortal));
    }

    [Fact]
    public void A_gem_on_the_last_row_of_the_grid_is_at_the_bottom()
    {
        using var t = Board();
        Assert.True(PortalStrategy.IsGemCellBottom(t.Board, t.Cell(0, 7)));
        Assert.False(PortalStrategy.IsGemCellBottom(t.Board, t.Cell(0, 6)));
        // The same row gives both answers: (0, 6) has a plain cell beneath it, while (4, 6) stands
        // above a portal cell and counts as the bottom.
        Assert.True(PortalStrategy.IsGemCellBottom(t.Board, t.Cell(4, 6)));
    }

    [Fact]
    public void Collected_gems_survive_a_snapshot_and_unknown_portal_ids_are_dropped()
    {
        using var t = Board();
        t.Board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, t.Runner.Map.AllCells().First(c => c.IsGem()).BoardPos);
        t.Profile.SavedLevel = t.Profile.CurrentLevelNumber;
        t.Profile.SavedLevelData = new LevelSnapshot();
        t.Board.SetBoardValue(BoardValueType.BVT_SaveLevel);
        // The snapshot keeps the number of collected gems under the portal's id.
        Assert.Equal(1, t.Profile.SavedLevelData.BoardData.PortalsData[1000]);
        // The snapshot is held in a local so that it can be altered and put back into the profile
        // for the third board.
        var snap = t.Profile.SavedLevelData;
        using (var again = Board(t.Profile))
        {
            var p = again.Board.GetStrategy<PortalStrategy>()!.GetPortalDataFromObstacle(1000)!;
            Assert.Equal(1, p.CollectedGems);
            // Exactly one slot holds one gem, so the restored count is drawn and not just
            // remembered.
            Assert.Single(p.Slots!.Slots, s => s.Children is { Count: 1 });
        }
        // No portal has gems area 77. The entry is reported and discarded, and the count of 1
        // saved for portal 1000 is not applied to the new board either, which starts from 0.
        snap.BoardData.PortalsData[1077] = 2;
        t.Profile.SavedLevelData = snap;
        using var fresh = Board(t.Profile);
        Assert.Equal(0, fresh.Board.GetStrategy<PortalStrategy>()!.GetPortalDataFromObstacle(1000)!.CollectedGems);
        Assert.Contains(fresh.Log, l => l.text.Contains("portal 1077") && l.text.Contains("discarded"));
    }

    [Fact]
    public void The_slots_gems_draw_on_their_own_configured_layer_above_the_obstacles_effects_and_below_the_top_effects()
    {
        using var _ = new WorldScope();
        var log = new List<string>();
        Action<Engine.LogLevel, string> hook = (_, t) => log.Add(t);
        // The hook goes in before the layers are configured, so messages from the setup and from
        // the lookups are both caught. It is removed in the finally block because the event is
        // static.
        Engine.Debug.MessageLogged += hook;
        try
        {
            Cobbleroam.Board.View.BoardLayers.Configure();
            int V(string n) => Engine.Rendering.SortingLayer.GetLayerValueFromName(n);
            // InRange includes its ends, so the + 1 and - 1 make the slots' layer strictly above
            // one and strictly below the other.
            Assert.InRange(V(Cobbleroam.Board.View.BoardLayers.Obstacles2), V("Obstacles_1") + 1, V(Cobbleroam.Frame.Consts.SORTING_LAYER_TOPEFFECTS) - 1);
        }
        finally { Engine.Debug.MessageLogged -= hook; }
        Assert.DoesNotContain(log, l => l.Contains("Sorting layer"));
    }
}
