using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Board.Rules;

public class MatchRulesTests
{
    // A 6 x 5 board of plain floor under a border row, with one goal tile in a corner so that the level does not end
    // on its own; no run of three anywhere.
    private const string Plain = """
        #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b
        .c .d .a .b .c .d
        .a .b .c .d .a .b
        .c .d .a .b .c .d
        .a .b .c .d .a Lb
        """;

    private static List<BoardPos> Found(BoardRunner r)
    {
        var list = new List<Cell>();
        r.Board.MatchCore.GetMachedCells(list, true);
        return list.Select(c => c.BoardPos).ToList();
    }

    [Fact]
    public void Rows_are_found_before_columns_and_an_L_shares_its_corner_once()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Plain);
        Harness.SetChips(r, """
            #_ #_ #_ #_ #_ #_
            .e .e .e .d .a .b
            .e .d .a .b .c .d
            .e .b .c .d .a .b
            .c .d .a .b .c .d
            .a .b .c .d .a .b
            """);
        var found = Found(r);
        // The row window (2,1),(1,1),(0,1) comes first, then the column window (0,3),(0,2) with (0,1) already taken.
        Assert.Equal(new[] { new BoardPos(2, 1), new BoardPos(1, 1), new BoardPos(0, 1), new BoardPos(0, 3), new BoardPos(0, 2) }, found);
    }

    [Theory]
    [InlineData("locked")]
    [InlineData("gem")]
    [InlineData("bombs")]
    [InlineData("disabled")]
    public void A_run_never_passes_a_locked_cell_a_portal_gem_or_special_chips(string kind)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Plain);
        Harness.SetChips(r, """
            #_ #_ #_ #_ #_ #_
            .e .e .e .d .a .b
            .c .d .a .b .c .d
            .a .b .c .d .a .b
            .c .d .a .b .c .d
            .a .b .c .d .a .b
            """);
        var middle = r.Board.GetCell(1, 1)!;
        switch (kind)
        {
            case "locked": middle.Locked = true; break;
            case "gem": middle.ChipType = ChipType.PortalGem; break;
            case "disabled": middle.Enabled = false; break;
            case "bombs":
                foreach (var x in new[] { 0, 1, 2 }) r.Board.GetCell(x, 1)!.ChipType = ChipType.Bomb;
                break;
        }
        Assert.Empty(Found(r));
    }

    [Theory]
    // A run of five: 5 + 2 x 5.
    [InlineData(".e .e .e .e .e .b|.c .d .a .b .c .d", 15, 1)]
    // Two runs of three in one row cut apart by a gap.
    [InlineData(".e .e .e .a .a .a|.c .d .c .b .c .d", 10, 2)]
    // An L of three across and three down: one crossing of five.
    [InlineData(".e .e .e .d .a .b|.e .d .a .b .c .d|.e .b .c .d .a .b", 15, 1)]
    // A column of three whose middle row also holds a separate row of three of the same kind.
    [InlineData(".e .b .c .d .a .b|.e .d .e .e .e .d|.e .b .c .d .a .b", 10, 2)]
    public void Runs_are_grouped_and_scored_without_a_cascade_multiplier(string rows, int points, int runs)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Plain);
        var lines = rows.Split('|');
        var picture = "#_ #_ #_ #_ #_ #_\n" + string.Join("\n", lines) + "\n" +
                      string.Join("\n", Plain.Split('\n').Skip(1 + lines.Length).Select(l => l.Trim()));
        Harness.SetChips(r, picture);
        r.Board.Refresh(0);
        Assert.Equal(points, r.Board.ScoreTotal);
        Assert.Equal(runs, r.Board.MatchBoardData.Match3);
    }

    [Fact]
    public void Ice_chains_and_uncovered_goal_tiles_add_their_points()
    {
        using var _ = new WorldScope();
        var r = Harness.Board("""
            #_ #_ #_ #_ #_ #_
            Le Le .ec .d .a .b
            .c .d .a .b .c .d
            .a .b .c .d .a Lb
            """);
        Harness.SetChips(r, """
            #_ #_ #_ #_ #_ #_
            Le Le .e .d .a .b
            .c .d .a .b .c .d
            .a .b .c .d .a Lb
            """);
        // Ice comes on chips through power-ups; the map's ice blocks hold no chip.
        r.Board.GetCell(0, 1)!.Ice = 1;
        r.Board.GetCell(1, 1)!.Ice = 2;
        r.Board.Refresh(0);
        // 5 for the run; +10 and +5 (level tile uncovered) for one ice layer; +2 for two layers; +5 and +5 for a chain
        // on plain floor: the chain goes, the floor is not a goal tile.
        Assert.Equal(5 + 10 + 5 + 2 + 5, r.Board.ScoreTotal);
    }

    [Theory]
    [InlineData(3, 4, ChipType.Amphora)]
    [InlineData(3, 5, ChipType.Bomb)]
    [InlineData(2, 5, ChipType.None)]
    [InlineData(2, 4, ChipType.None)]
    public void A_players_four_makes_an_Amphora_and_five_a_Bomb_from_level_3(int level, int length, ChipType expected)
    {
        using var _ = new WorldScope();
        // Row 2 holds the run minus its moved chip; the moved chip comes down from row 1 at x = 2.
        var r = Harness.Board(Plain, level: level);
        var row2 = length == 4 ? ".e .e .a .e .b .a" : ".e .e .a .e .e .a";
        Harness.SetChips(r, $"""
            #_ #_ #_ #_ #_ #_
            .a .b .e .d .a .b
            {row2}
            .a .b .c .d .a .b
            .c .d .a .b .c .d
            .a .b .c .d .a Lb
            """);
        var before = r.Board.MatchBoardData.MoveCount;
        Assert.True(r.Swap(2, 1, 2, 2));
        Assert.True(r.RunUntilCalm() > 0);
        var center = r.Board.GetCell(2, 2)!;
        if (expected == ChipType.None)
        {
            Assert.False(center.IsGlowingChip());
            Assert.Equal(0, r.Board.MatchBoardData.Match4 + r.Board.MatchBoardData.Match5);
        }
        else
        {
            Assert.Equal(expected, center.ChipType);
            Assert.Equal(length == 4 ? 1 : 0, r.Board.MatchBoardData.Match4);
            Assert.Equal(length == 5 ? 1 : 0, r.Board.MatchBoardData.Match5);
        }
        // Levels up to 8 count no moves.
        Assert.Equal(level <= 8 ? before : before - 1, r.Board.MatchBoardData.MoveCount);
    }

    [Fact]
    public void A_cascade_four_makes_no_special_chip()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Plain, level: 20);
        // The column of a at x = 2 goes; the e above it falls to row 4 and completes e e e e: a four nobody swapped.
        Harness.SetChips(r, """
            #_ #_ #_ #_ #_ #_
            .b .c .e .d .b .c
            .c .d .a .b .c .d
            .a .b .a .d .c .b
            .e .e .a .e .c .d
            .a .b .c .d .a Lb
            """);
        r.Board.SetMustRefresh(0, RefreshType.RT_Normal);
        Assert.True(r.RunUntilCalm() > 0);
        Assert.True(r.Board.MatchBoardData.Match3 >= 2);
        Assert.Equal(0, r.Board.MatchBoardData.Match4);
        Assert.DoesNotContain(r.Board.MapData!.AllCells(), c => c.IsGlowingChip());
    }

    [Fact]
    public void A_swap_that_makes_no_run_goes_there_and_back_and_pays_nothing()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Plain);
        var before = r.Dump();
        var moves = r.Board.MatchBoardData.MoveCount;
        Assert.True(r.Swap(0, 1, 1, 1));
        Assert.True(r.RunUntilCalm() > 0);
        Assert.Equal(before, r.Dump());
        Assert.Equal(moves, r.Board.MatchBoardData.MoveCount);
        Assert.False(r.Swap(0, 1, 1, 2));
    }
}
