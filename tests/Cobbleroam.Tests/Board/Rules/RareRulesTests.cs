using Cobbleroam.Board;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;

namespace Cobbleroam.Tests.Board.Rules;

/// <summary>The board's rarer rules: gems in a run, falls stopped by ice or by the edge of the area in play, the
/// diagonal slide's lock on its path and the points of a run over ice.</summary>
public class RareRulesTests
{
    private const string Plain = """
        #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b
        .c .d .a .b .c .d
        .a .b .c .d .a .b
        .c .d .a .b .c .d
        .a .b .c .d .a Lb
        """;

    private static void Empty(BoardRunner r, int x, int y)
    {
        var c = r.Board.GetCell(x, y)!;
        c.ChipType = ChipType.None;
        c.UpdateChipObject();
    }

    private static List<BoardPos> Found(BoardRunner r)
    {
        var list = new List<Cell>();
        r.Board.MatchCore.GetMachedCells(list, true);
        return list.Select(c => c.BoardPos).ToList();
    }

    [Fact]
    public void Gems_in_a_row_make_no_run_and_break_a_run_of_chips()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Plain);
        foreach (var x in new[] { 0, 1, 2 }) r.Board.GetCell(x, 2)!.ChipType = ChipType.PortalGem;
        // Row 4: two chips, a gem, then two chips of the same kind: no run of three either side of the gem.
        foreach (var x in new[] { 0, 1, 3, 4 }) r.Board.GetCell(x, 4)!.ChipType = ChipType.Stone;
        r.Board.GetCell(2, 4)!.ChipType = ChipType.PortalGem;
        Assert.Empty(Found(r));
        // The same row with a chip in the gem's place is a run: the picture itself can make one.
        r.Board.GetCell(2, 4)!.ChipType = ChipType.Stone;
        Assert.Equal(5, Found(r).Count(p => p.y == 4));
    }

    [Fact]
    public void A_chip_does_not_fall_into_an_empty_iced_cell()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Plain, strategies: false);
        var iced = r.Board.GetCell(3, 4)!;
        Empty(r, 3, 4);
        iced.Ice = 1;
        var above = r.Board.GetCell(3, 3)!;
        var kind = above.ChipType;
        r.Board.Refresh(0);
        Assert.Empty(r.Board.GetAAction().OfType<FallCellAction>());
        Assert.Equal(kind, above.ChipType);
        Assert.False(iced.IsChip());
    }

    // Two areas, the lower one open (as a cave's are) but not the area in play.
    private const string TwoAreas = """
        #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b
        .c .d .a .b .c .d
        .a .b .c .d .a Lb
        1c 1d 1a 1b 1c 1d
        1a 1b 1c 1d 1a 1b
        """;

    [Fact]
    public void A_chip_never_falls_out_of_the_area_in_play_into_an_open_neighbour_area()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(TwoAreas, strategies: false);
        foreach (var c in r.Map.AllCells().Where(c => c.AreaIndex == 1)) c.Locked = false;
        // The rectangle in play is a screen's size around the area's centre: on this small board it is moved up so
        // that it ends at the area's lowest row, as it does on a full-size level.
        r.Board.MatchBoardData.AreaData[0].Center = new BoardPos(2, 3 - (int)MatchConsts.HALF_AREA_SIZE.y);
        r.Board.RecalcActiveArea();
        var hole = r.Board.GetCell(2, 4)!;
        Empty(r, 2, 4);
        var edge = r.Board.GetCell(2, 3)!;
        Assert.False(r.Board.IsCellInActiveRect(hole));
        Assert.True(MatchStrategy.CanFallIn(hole));
        var kind = edge.ChipType;
        r.Board.Refresh(0);
        Assert.Equal(kind, edge.ChipType);
        Assert.Empty(r.Board.GetAAction().OfType<FallCellAction>());
        // Nor does anything slide down into it from the side.
        Assert.False(hole.IsChip());
    }

    [Fact]
    public void A_diagonal_slide_locks_each_cell_of_its_path_until_the_chip_has_passed()
    {
        using var _ = new WorldScope();
        var r = Harness.Board("""
            #_ #_ #_ #_ #_ #_
            .a .b .c .d .a .b
            .c .d .a X_ .c .d
            .a .b .c .d .a .b
            .c .d .a .b .c Lb
            """, strategies: false);
        var hole = r.Board.GetCell(3, 3)!;
        Empty(r, 3, 3);
        var from = r.Board.GetCell(2, 2)!;
        var path = new List<Cell> { hole };
        Assert.True(r.Board.MatchCore.FallCellDiagonal(from, hole, path));
        Assert.True(hole.Locked);
        Assert.Single(r.Board.GetAAction().OfType<FallCellAction>());

        // A longer path: each cell on the way is locked, and set free in turn while the chip passes.
        using var __ = new WorldScope();
        var q = Harness.Board(Plain, strategies: false);
        var cells = new[] { q.Board.GetCell(2, 3)!, q.Board.GetCell(3, 4)! };
        foreach (var c in cells) Empty(q, c.BoardPos.x, c.BoardPos.y);
        Assert.True(q.Board.MatchCore.FallCellDiagonal(q.Board.GetCell(1, 2)!, cells[1], cells.ToList()));
        Assert.All(cells, c => Assert.True(c.Locked, c.BoardPos + " was not locked"));
        q.RunUntil(() => !cells[0].Locked, 120);
        Assert.False(cells[0].Locked);
        // A locked chip does not slide at all.
        var locked = q.Board.GetCell(0, 1)!;
        locked.Locked = true;
        Assert.False(q.Board.MatchCore.FallCellDiagonal(locked, q.Board.GetCell(1, 2)!, new List<Cell>()));
    }

    [Theory]
    [InlineData("no ice", 0, 0, 0, 5)]
    [InlineData("one cracked", 2, 0, 0, 5 + MatchConsts.PointsForCrackIce)]
    [InlineData("one broken", 1, 0, 0, 5 + MatchConsts.PointsForDestroyCompleteIce)]
    [InlineData("cracked and broken", 2, 1, 0, 5 + MatchConsts.PointsForCrackIce + MatchConsts.PointsForDestroyCompleteIce)]
    [InlineData("all broken", 1, 1, 1, 5 + 3 * MatchConsts.PointsForDestroyCompleteIce)]
    public void A_run_over_ice_scores_its_cracked_and_broken_layers(string label, int ice0, int ice1, int ice2, int points)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Plain, strategies: false);
        var run = new[] { r.Board.GetCell(0, 1)!, r.Board.GetCell(1, 1)!, r.Board.GetCell(2, 1)! }.ToList();
        (run[0].Ice, run[1].Ice, run[2].Ice) = (ice0, ice1, ice2);
        var before = r.Board.ScoreTotal;
        var runs = r.Board.MatchBoardData.Match3;
        r.Board.MatchCore.CheckPointsForMatch(run);
        Assert.True(points == r.Board.ScoreTotal - before, label + ": " + (r.Board.ScoreTotal - before));
        Assert.Equal(runs + 1, r.Board.MatchBoardData.Match3);
    }
}
