/*
 * Checks how fog is lifted from cells by removals next to them. One test goes through OnMatch with
 * a list of removed cells, the other through the crate check signal that removals outside a match
 * send. Both then read the fog state from the cells, and the first also follows the hidden item,
 * the statistic and the refill.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using static Cobbleroam.Tests.Mechanics.TreasureBoard;

namespace Cobbleroam.Tests.Mechanics;

public class FogTests
{
    private const string Foggy = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .  .  .  .  .  .  .  .  .
        .  .  F  .  F  .  .  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  F  .  .
        .  .  .  .  .  .  .  .  .
        .  .  .  .  .  .  .  .  L
        """;

    /// <summary>
    /// Reports the cells to the strategies as one match without clearing them first, so a test can
    /// choose exactly which neighbours fog sees.
    /// </summary>
    private static void Remove(TreasureBoard t, params (int x, int y)[] cells) =>
        t.Board.OnMatch(RefreshType.RT_Normal, BoardPos.Zero, cells.Select(c => t.Cell(c.x, c.y)).ToList());

    [Fact]
    public void A_removal_beside_fog_lifts_it_and_a_diagonal_one_does_not()
    {
        using var t = new TreasureBoard(Foggy, Prop("putitem" + At(2, 2), "diamond"));
        Assert.Equal(GameData.ItemType.diamond, t.Cell(2, 2).HiddenItem);
        Assert.True(FogStrategy.IsFogged(t.Cell(6, 4)));
        // Both cells touch the fog at (6, 4) by a corner alone: one step in x and one in y.
        Remove(t, (5, 3), (7, 5));
        Assert.True(FogStrategy.IsFogged(t.Cell(6, 4)));
        // One removal between two fog cells lifts both; the second removal beside one finds it already clear.
        Remove(t, (3, 2), (2, 1));
        Assert.False(FogStrategy.IsFogged(t.Cell(2, 2)));
        Assert.False(FogStrategy.IsFogged(t.Cell(4, 2)));
        // Three cell-to-fog contacts, but two fog cells, so the count must be 2.
        Assert.Equal(2, t.Board.MatchBoardData.BadgeStatistic.clearedFogTiles);
        var c = t.Cell(2, 2);
        Assert.Equal((CellType.CT_Normal, true), (c.CellType, c.Enabled));
        Assert.Equal(1, t.Profile.GetItemsCount(GameData.ItemType.diamond));
        // The freed cell holds a playable chip: the one under the fog, or the refill's.
        t.Runner.RunUntilCalm();
        Assert.True(c.IsChip() && c.ChipType != ChipType.AvailableForPlacement);
    }

    [Fact]
    public void A_power_up_removal_outside_a_match_lifts_fog_through_the_crate_check()
    {
        using var t = new TreasureBoard(Foggy);
        // The position is the removed cell, directly below the fog at (6, 4); the fog at (2, 2) is
        // out of reach and stays.
        t.Board.SetBoardValue(BoardValueType.BVT_CheckCrate, 0, 0f, new BoardPos(6, 5));
        Assert.False(FogStrategy.IsFogged(t.Cell(6, 4)));
        Assert.True(FogStrategy.IsFogged(t.Cell(2, 2)));
    }
}
