using Cobbleroam.Level;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Board.Strategies;

namespace Cobbleroam.Tests.Board.Rules;

public class MovesAndGoalsTests
{
    private const string Board9 = Harness.Board9;

    // A board where every possible pair of equal chips is at least two apart in both directions: no move at all.
    private const string NoMoves = """
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .b .a .d .c .b .a .d .c .b
        .d .c .b .a .d .c .b .a .d
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .b .a .d .c .b .a .d .c .b
        """;

    private static List<BoardPos> Moves(BoardRunner r)
    {
        var list = new List<Cell>();
        r.Board.MatchCore.GetCanMatch(list, r.Board.ActiveRect, false, false);
        return list.Select(c => c.BoardPos).ToList();
    }

    private static void Place(BoardRunner r, ChipType kind, params (int x, int y)[] cells)
    {
        foreach (var (x, y) in cells) r.Board.GetCell(x, y)!.ChipType = kind;
    }

    [Fact]
    public void A_pair_with_a_chip_up_left_of_it_is_reported_as_candidate_then_target()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Board9);
        Harness.SetChips(r, "#_ #_ #_ #_ #_ #_ #_ #_ #_\n" + NoMoves);
        Assert.Empty(Moves(r));
        Place(r, ChipType.Helmet, (5, 3), (6, 3), (4, 2));
        var moves = Moves(r);
        Assert.Equal(new[] { new BoardPos(4, 2), new BoardPos(4, 3) }, moves.Take(2));
    }

    [Fact]
    public void A_gap_filled_from_below_is_reported_target_first_and_found_again_by_columns()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Board9);
        Harness.SetChips(r, "#_ #_ #_ #_ #_ #_ #_ #_ #_\n" + NoMoves);
        Place(r, ChipType.Helmet, (5, 3), (7, 3), (6, 4));
        Assert.Equal(new[] { new BoardPos(6, 3), new BoardPos(6, 4) }, Moves(r));
    }

    [Fact]
    public void A_board_without_moves_signals_it_after_the_calm_spell_and_reshuffles_a_second_later()
    {
        using var _ = new WorldScope();
        var withGoal = NoMoves.TrimEnd()[..^2] + "Lb";
        var r = Harness.Board("#_ #_ #_ #_ #_ #_ #_ #_ #_\n" + withGoal, strategies: true);
        Harness.SetChips(r, "#_ #_ #_ #_ #_ #_ #_ #_ #_\n" + NoMoves);
        Assert.Empty(Moves(r));
        var stat = r.Board.GetStrategy<StatisticStrategy>()!;
        // Start sequence: drop-in at 1.5 s, prepared 1 s after it; no search before that.
        r.RunSeconds(2.3f);
        Assert.Equal(0, r.Board.MatchCore.NoMoreMoveCount);
        Assert.True(r.RunUntil(() => r.Board.MatchCore.NoMoreMoveCount > 0, 60 * 8) > 0);
        Assert.Equal(1, stat.ReshuffleRequests);
        Assert.Equal(BoardPauseType.BPT_Input, r.Board.PauseType);
        Assert.True(r.RunUntil(() => r.Board.PauseType == BoardPauseType.BPT_None, 70) > 0);
        Assert.Equal(1, r.Board.LastReshuffleCount);
        Assert.True(r.RunUntilCalm() > 0);
        Assert.NotEmpty(Moves(r));
    }

    [Fact]
    public void Clearing_the_last_goal_tile_wins_the_level()
    {
        using var _ = new WorldScope();
        var r = Harness.Board("""
            #_ #_ #_ #_ #_ #_
            .a .b .c .d .a .b
            .c .d .a .b .c .d
            La Lb .c .d .a .b
            .c .d .a .b .c .d
            .a .b .c .d .a .b
            """, strategies: true);
        Harness.SetChips(r, """
            #_ #_ #_ #_ #_ #_
            .a .b .c .d .a .b
            .c .d .a .b .c .d
            .e .e .d .e .a .b
            .c .d .a .b .c .d
            .a .b .c .d .a .b
            """);
        Assert.Equal(2, r.Board.MatchBoardData.BadgeStatistic.TotalLevelTiles);
        var stat = r.Board.GetStrategy<StatisticStrategy>()!;
        r.RunUntil(() => r.WaitingForInput, 60 * 5);
        Assert.True(r.Swap(2, 3, 3, 3));
        Assert.True(r.RunUntil(() => stat.Won != null, 60 * 10) > 0);
        Assert.True(stat.Won);
        Assert.Equal(GameBoardState.GBS_Win, r.Board.BoardState);
        Assert.Equal(2, r.Board.MatchBoardData.BadgeStatistic.ClearedLevelTiles);
        Assert.True(r.Board.MatchBoardData.BadgeStatistic.Finished);
    }

    [Fact]
    public void Using_the_last_move_fails_the_level_when_the_cascade_settles()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Board9, strategies: true);
        var stat = r.Board.GetStrategy<StatisticStrategy>()!;
        r.RunUntil(() => r.WaitingForInput, 60 * 5);
        r.Board.MatchBoardData.MoveCount = 1;
        Place(r, ChipType.Shield, (2, 3), (3, 3), (5, 3), (4, 2));
        Assert.True(r.Swap(4, 2, 4, 3));
        Assert.Equal(0, r.Board.MatchBoardData.MoveCount);
        Assert.True(r.RunUntil(() => r.Board.BoardState == GameBoardState.GBS_Failed, 60 * 10) > 0);
        Assert.Null(stat.Won);
        r.RunSeconds(0.75f);
        Assert.False(stat.Won);
        // No further swap is taken on a normal area with no move left, though the board offers one.
        Place(r, ChipType.Helmet, (2, 5), (3, 5), (5, 5), (4, 4));
        Assert.NotEmpty(Moves(r));
        Assert.False(r.Board.SwapCell(r.Board.GetCell(4, 4), r.Board.GetCell(4, 5)));
        Assert.Equal(ChipType.Helmet, r.Board.GetCell(4, 4)!.ChipType);
    }

    [Fact]
    public void Tutorial_queries_give_a_bombs_neighbours_and_the_first_move_making_exactly_three()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Board9);
        Harness.SetChips(r, "#_ #_ #_ #_ #_ #_ #_ #_ #_\n" + NoMoves);
        r.Board.GetCell(5, 5)!.ChipType = ChipType.Bomb;
        var cells = new List<Cell>();
        r.Board.MatchCore.GetCellsByTutorialCondition(cells, r.Board.ActiveRect, TutorialGameBoardCondition.MatchBomb);
        Assert.Equal(new[] { new BoardPos(5, 5), new BoardPos(4, 5), new BoardPos(5, 4), new BoardPos(5, 6), new BoardPos(6, 5) },
            cells.Select(c => c.BoardPos));
        r.Board.GetCell(5, 5)!.ChipType = ChipType.Stone;
        // The first move found makes a four; the second makes exactly three and is the one offered.
        Place(r, ChipType.Helmet, (1, 2), (2, 2), (4, 2), (3, 1));
        // Chained, the far Helmet cannot be moved into the gap (which would make a three), but still joins the run.
        r.Board.GetCell(4, 2)!.Chain = 1;
        Place(r, ChipType.Eye, (1, 5), (2, 5), (3, 6));
        r.Board.MatchCore.GetCellsByTutorialCondition(cells, r.Board.ActiveRect, TutorialGameBoardCondition.Match3);
        Assert.Equal(new[] { new BoardPos(3, 5), new BoardPos(2, 5), new BoardPos(1, 5), new BoardPos(3, 6) }, cells.Select(c => c.BoardPos));
        Assert.True(r.Board.GetCell(3, 6)!.selectedToMatch && r.Board.GetCell(3, 5)!.selectedToMatch);
    }

    /// <summary>
    /// The lesson lifts the first move the finder meets that teaches, even where a later one completes the chips the
    /// level forces to one kind: it is the map that lays the forced move first. With no move that teaches, the last
    /// move found is lifted, just its two cells.
    /// </summary>
    [Theory]
    [InlineData(TutorialGameBoardCondition.Match3, "6,1 5,1 4,1 4,2")]
    [InlineData(TutorialGameBoardCondition.MatchNearFog, "3,6 3,5")]
    public void A_lesson_lifts_the_first_teaching_move_before_a_forced_group_further_on(TutorialGameBoardCondition condition, string expected)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Board9);
        Harness.SetChips(r, "#_ #_ #_ #_ #_ #_ #_ #_ #_\n" + NoMoves);
        var core = r.Board.MatchCore;
        core.ForcedSameType.Add(new[] { new BoardPos(1, 5), new BoardPos(2, 5), new BoardPos(3, 6) });
        try
        {
            // A three in row 1 is met first; the forced group's three on row 5 comes later in the scan.
            Place(r, ChipType.Helmet, (5, 1), (6, 1), (4, 2));
            Place(r, ChipType.Eye, (1, 5), (2, 5), (3, 6));
            var cells = new List<Cell>();
            core.GetCellsByTutorialCondition(cells, r.Board.ActiveRect, condition);
            Assert.Equal(expected, string.Join(" ", cells.Select(c => c.BoardPos.x + "," + c.BoardPos.y)));
            Assert.Equal(2, r.Board.MapData!.AllCells().Count(c => c.selectedToMatch));
        }
        finally { core.ForcedSameType.Clear(); }
    }

    /// <summary>
    /// The match-4 lesson raises the level's own cells only where their swap makes the four; otherwise the board's
    /// first swap that makes one, the pair first; with no four a swap that makes any run; with no move, nothing.
    /// </summary>
    [Theory]
    [InlineData("the level's cells make the four", true, true, "2,5 3,5 3,4 3,6 3,7")]
    [InlineData("the level's cells make nothing, a four elsewhere", false, true, "7,1 6,1 5,1 4,1 3,1")]
    [InlineData("no four on the board, a three", false, false, "7,1 6,1 5,1 4,1")]
    public void The_match_four_lesson_raises_a_pair_whose_swap_the_board_takes(string _, bool fixedCellsTeach, bool fourElsewhere, string expected)
    {
        using var __ = new WorldScope();
        var r = Harness.Board(Board9);
        Harness.SetChips(r, "#_ #_ #_ #_ #_ #_ #_ #_ #_\n" + NoMoves);
        if (fixedCellsTeach) Place(r, ChipType.Helmet, (2, 5), (3, 4), (3, 6), (3, 7));
        else
        {
            // Helmets at 4, 5 and 7 of a row with an Eye at 6: the Helmet at 7 moved onto 6 makes the run (a four with one at 3).
            Place(r, ChipType.Helmet, (4, 1), (5, 1), (7, 1));
            if (fourElsewhere) Place(r, ChipType.Helmet, (3, 1));
            Place(r, ChipType.Eye, (6, 1));
        }
        var cells = new List<Cell>();
        r.Board.MatchCore.GetCellsByTutorialCondition(cells, r.Board.ActiveRect, TutorialGameBoardCondition.Match4);
        Assert.Equal(expected, string.Join(" ", cells.Select(c => c.BoardPos.x + "," + c.BoardPos.y)));

        Harness.SetChips(r, "#_ #_ #_ #_ #_ #_ #_ #_ #_\n" + NoMoves);
        r.Board.MatchCore.GetCellsByTutorialCondition(cells, r.Board.ActiveRect, TutorialGameBoardCondition.Match4);
        Assert.Empty(cells);
    }

    [Fact]
    public void A_crate_beside_a_matched_chip_breaks_and_its_cell_fills()
    {
        using var _ = new WorldScope();
        var r = Harness.Board("""
            #_ #_ #_ #_ #_ #_
            .a .b .c .d .a .b
            .c .d X_ .b .c .d
            .a .b .c .d .a .b
            .c .d .a .b .c Lb
            """, strategies: true);
        r.RunUntil(() => r.WaitingForInput, 60 * 5);
        Harness.SetChips(r, """
            #_ #_ #_ #_ #_ #_
            .a .b .c .d .a .b
            .c .d X_ .b .c .d
            .e .e .c .e .a .b
            .c .d .a .b .c Lb
            """);
        var crate = r.Board.GetCell(2, 2)!;
        Assert.Equal(CellType.CT_Crate, crate.CellType);
        r.Board.GetCell(2, 3)!.ChipType = ChipType.Shield;
        r.Board.GetCell(3, 3)!.ChipType = ChipType.Stone;
        r.Board.GetCell(3, 4)!.ChipType = ChipType.Shield;
        Assert.True(r.Swap(3, 3, 3, 4));
        Assert.True(r.RunUntilCalm() > 0);
        Assert.Equal(CellType.CT_Normal, crate.CellType);
        Assert.True(crate.Enabled && crate.IsChip());
        Assert.Equal(1, r.Board.MatchBoardData.BadgeStatistic.ClearedCratesAndDirt);
    }

    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(10, false, 15)]
    [InlineData(10, true, 30)]
    [InlineData(20, false, 30)]
    [InlineData(23, false, 35)]
    [InlineData(23, true, 70)]
    public void Moves_are_balanced_up_to_a_multiple_of_five(int moves, bool relaxed, int expected) =>
        Assert.Equal(expected, MatchBoard.BalanceMoveCount(moves, relaxed));
}
