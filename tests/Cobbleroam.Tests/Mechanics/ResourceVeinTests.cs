/*
 * Checks gold veins: where a vein's block lies, which removals pay, how the last gold and the
 * depletion play out, and how veins pass through a saved level. Board builds a level with one vein
 * from a tile grid, and Remove reports cells as matched without any real match being made. Gold
 * leaves the vein's Capacity at once but reaches Match3Gold only after a delay, so the waits
 * between asserts matter.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Tests.Board;

namespace Cobbleroam.Tests.Mechanics;

public class ResourceVeinTests
{
    // The vein's block covers columns 1-6 of rows 3-6; its rock is columns 2-5 of rows 4-5.
    private const string Field = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  -  -  -  -  .  .  .
        .  .  -  -  -  -  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  L
        """;

    /// <summary>
    /// Builds the 9 x 8 level with one vein. The anchor's column, its flip bit and the mirroring of
    /// the whole level vary independently, and a profile carrying a saved level makes the board
    /// restore it.
    /// </summary>
    private static TreasureBoard Board(Cobbleroam.Profile.UserData? profile = null, int anchorX = 1, bool anchorFlipped = false, bool mirrored = false)
    {
        // One number per cell, row after row, so (x, y) sits at y * 9 + x: cell (3, 4) is entry
        // 39. Cells outside the block stay 0.
        var g = new uint[9 * 8];
        for (var x = 1; x <= 6; x++)
            for (var y = 3; y <= 6; y++)
                g[y * 9 + x] = x is >= 2 and <= 5 && y is 4 or 5 ? 51u : 53u;
        // The anchor, with the map's own horizontal flip bit when asked.
        g[3 * 9 + anchorX] = 52u | (anchorFlipped ? 0x80000000u : 0u);
        return new TreasureBoard(Field, extraLayers: Fixtures.CsvLayer("Resource veins", 9, 8, g), profile: profile, flipped: mirrored,
            tiles: Fixtures.Tile(51, ("veintype", "gold"), ("Accessible", "true")) + Fixtures.Tile(52, ("Accessible", "true")));
    }

    /// <summary>
    /// Passes the given cells to OnMatch in a single call, so they count as one removal whether or
    /// not they lie in a line.
    /// </summary>
    private static void Remove(TreasureBoard t, params (int x, int y)[] cells) =>
        t.Board.OnMatch(RefreshType.RT_Normal, BoardPos.Zero, cells.Select(c => t.Cell(c.x, c.y)).ToList());

    [Theory]
    [InlineData(1, false, false, 1)]
    // An anchor drawn mirrored by its own flip bit is the block's right-hand column.
    [InlineData(6, true, false, 1)]
    [InlineData(1, false, true, 2)]
    // On a mirrored level the bit turns the anchor back: its block runs right of it.
    [InlineData(7, true, true, 1)]
    public void A_vein_anchor_drawn_mirrored_by_the_level_or_its_own_flip_bit_ends_its_block(int anchorX, bool anchorFlipped, bool mirrored, int blockX)
    {
        using var t = Board(anchorX: anchorX, anchorFlipped: anchorFlipped, mirrored: mirrored);
        var vein = t.Board.GetStrategy<ResourceVeinStrategy>()!.Veins.Single();
        // The block is six columns wide. An anchor at 6 with its flip bit runs left to 6 - 5 = 1.
        // A mirrored level turns column x into 8 - x: the anchor at 1 lands on 7 and the block
        // starts at 2, while the one at 7 lands on 1 and, with its bit set, runs right from there.
        Assert.Equal(new BoardPos(blockX, 3), vein.Pos);
        Assert.Equal(24, vein.Cells.Count);
    }

    [Fact]
    public void Removals_beside_the_rock_pay_three_gold_each_and_others_nothing()
    {
        using var t = Board();
        var vein = t.Board.GetStrategy<ResourceVeinStrategy>()!.Veins.Single();
        Assert.Equal((new BoardPos(1, 3), 8, 24), (vein.Pos, vein.Rock.Count(), vein.Cells.Count));
        var score = t.Board.ScoreTotal;
        // Beside the rock twice (one below it, one on the block's playable ring), diagonal once, the anchor corner once.
        Remove(t, (3, 6), (1, 4), (6, 6), (1, 3));
        // The vein starts with 50, and only two of the four cells share a side with the rock: 2 *
        // 3 = 6.
        Assert.Equal(50 - 6, vein.Capacity);
        Assert.Equal(score + 4, t.Board.ScoreTotal);
        // The vein has already given up its gold, but the player's count follows later, in one
        // signal for both payments.
        Assert.Equal(0, t.Board.MatchBoardData.Match3Gold);
        t.Runner.RunSeconds(0.45f);
        Assert.Equal(6, t.Board.MatchBoardData.Match3Gold);
        Assert.Equal(1, t.Signals.Count(BoardValueType.BVT_ReceiveResource));
    }

    [Fact]
    public void The_last_gold_is_cut_to_what_is_left_and_the_vein_shows_depleted_a_second_later()
    {
        using var t = Board();
        var veins = t.Board.GetStrategy<ResourceVeinStrategy>()!;
        var vein = veins.Veins.Single();
        var depleted = new List<EventData?>();
        EventController.MethodContainer h = e => depleted.Add(e);
        EventManager.OnResourceVeinDepleted += h;
        try
        {
            // Two paying cells would bring 6, so a capacity of 2 forces the cut and the amount
            // must stop at 0 instead of going negative.
            vein.Capacity = 2;
            Remove(t, (3, 6), (4, 6));
            Assert.Equal(0, vein.Capacity);
            t.Runner.RunSeconds(0.5f);
            Assert.Equal(2, t.Board.MatchBoardData.Match3Gold);
            Assert.Empty(depleted);
            // Read after the removal has scored, so the difference below is the depletion bonus
            // alone.
            var score = t.Board.ScoreTotal;
            t.Runner.RunSeconds(0.6f);
            Assert.Single(depleted);
            Assert.Equal(score + ResourceVeinStrategy.PointsForDepletion, t.Board.ScoreTotal);
            Assert.All(vein.Rock, c => Assert.True(c.FixedCellObject!.Active && !c.CellObject!.Active));
            // A cell that paid before brings nothing from an empty vein; the gold stays at 2.
            Remove(t, (3, 6));
            t.Runner.RunSeconds(0.5f);
            Assert.Equal(2, t.Board.MatchBoardData.Match3Gold);
        }
        finally { EventManager.OnResourceVeinDepleted -= h; }
    }

    [Fact]
    public void A_snapshot_keeps_each_veins_gold_and_drops_ids_the_map_lacks()
    {
        using var t = Board();
        var vein = t.Board.GetStrategy<ResourceVeinStrategy>()!.Veins.Single();
        vein.Capacity = 0;
        // The saved level number has to match the current one and a snapshot object has to exist
        // before the save signal fills it.
        t.Profile.SavedLevel = t.Profile.CurrentLevelNumber;
        t.Profile.SavedLevelData = new LevelSnapshot();
        t.Board.SetBoardValue(BoardValueType.BVT_SaveLevel);
        var saved = t.Profile.SavedLevelData.BoardData.OpenedResourceVeins;
        Assert.Equal((0, 0), (saved.Single().Id, saved.Single().Capacity));
        var snap = t.Profile.SavedLevelData;
        using (var again = Board(t.Profile))
        {
            var restored = again.Board.GetStrategy<ResourceVeinStrategy>()!.Veins.Single();
            Assert.Equal(0, restored.Capacity);
            Assert.All(restored.Rock, c => Assert.True(c.FixedCellObject!.Active));
        }
        saved.Add(new ResourceVeinSaveData { Id = 5, Capacity = 10 });
        // The same snapshot, now with an id the map lacks, is put back on the profile for a second
        // restore.
        t.Profile.SavedLevelData = snap;
        using var fresh = Board(t.Profile);
        // Vein 0 was saved with 0 but is expected at the full 50: with the unknown id 5 in the
        // list, its own saved amount is not applied either.
        Assert.Equal(50, fresh.Board.GetStrategy<ResourceVeinStrategy>()!.Veins.Single().Capacity);
        Assert.Contains(fresh.Log, l => l.text.Contains("resource vein 5") && l.text.Contains("discarded"));
    }
}
