/*
 * Checks how the enemy picks and makes its move in a battle. The early tests take the static steps
 * one at a time: naming the run at a position, removing repeated swaps and sorting candidates into
 * lists. The later ones call ChooseMove and MakeMove on a prepared battle area and check the
 * preference of each skill, the delay before the swap and the move counter. Candidate swaps travel
 * as flat cell lists in which two neighbouring entries form one swap.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Frame;
using Cobbleroam.Level.Battles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Level;

public class BattleEnemyLogicTests
{
    /// <summary>
    /// Builds a field without a board: letters separated by spaces become chips, and # becomes a
    /// blocked cell with no chip. The outer list holds rows, so a cell is read as field[y][x] while
    /// its BoardPos is (x, y).
    /// </summary>
    private static List<List<Cobbleroam.Board.Rules.MatchStrategy.CellBotInfo>> Field(params string[] rows) =>
        rows.Select((row, y) => row.Split(' ').Select((k, x) => new Cobbleroam.Board.Rules.MatchStrategy.CellBotInfo(
            new BoardPos(x, y), k == "#" ? ChipType.None : BoardPicture.ChipOf(k[0]), k == "#")).ToList()).ToList();

    [Theory]
    // A line of three, of four, of five; a cross of three by three; a line of four across a pair; a blocked cell cuts a run.
    [InlineData(BattleEnemyLogic.RunKind.Three, "b a b", "b a b", "b x b")]
    [InlineData(BattleEnemyLogic.RunKind.Four, "b a b", "b a b", "b x b", "b a b")]
    [InlineData(BattleEnemyLogic.RunKind.FiveOrCross, "b a b", "b a b", "b x b", "b a b", "b a b")]
    [InlineData(BattleEnemyLogic.RunKind.FiveOrCross, "b a b", "b a b", "a x a")]
    [InlineData(BattleEnemyLogic.RunKind.Four, "b a b b", "b a b b", "b x a b", "b a b b")]
    [InlineData(BattleEnemyLogic.RunKind.None, "b # b", "b a b", "b x b")]
    public void Run_kind_at_a_position_counts_both_lines(BattleEnemyLogic.RunKind kind, params string[] rows)
    {
        // The x only marks the position under test. It is replaced by a, so the marked cell takes
        // part in the run like its neighbours: "a x a" is read as three a's.
        var fixedRows = rows.Select(r => r.Replace('x', 'a')).ToArray();
        var y = Array.FindIndex(rows, r => r.Contains('x'));
        var x = rows[y].Split(' ').ToList().IndexOf("x");
        // The snapshot is indexed (row, column) = (y, x).
        Assert.Equal(kind, BattleEnemyLogic.GetMatchType(Field(fixedRows), (y, x)));
    }

    [Fact]
    public void Repeated_swaps_become_one_candidate_each_and_the_last_swap_counts_too()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Harness.Board9);
        Cell C(int x, int y) => r.Board.GetCell(x, y)!;
        // Ten cells make five swaps. The first, second and fourth join (1, 1) and (1, 2) in one
        // order or the other, so three distinct swaps remain, which is six cells. The pair at the
        // very end is there to catch a loop that stops too early.
        var list = new List<Cell> { C(1, 1), C(1, 2), C(1, 2), C(1, 1), C(3, 3), C(4, 3), C(1, 1), C(1, 2), C(5, 5), C(5, 6) };
        var got = BattleEnemyLogic.Get45Matches(list, true);
        Assert.Equal(6, got.Count);
        Assert.True(BattleEnemyLogic.IsSameMatch(got[0], got[1], C(1, 1), C(1, 2)));
        Assert.Equal((C(3, 3), C(4, 3), C(5, 5), C(5, 6)), (got[2], got[3], got[4], got[5]));
        Assert.Equal(2, BattleEnemyLogic.Get45Matches(new List<Cell> { C(1, 1), C(1, 2) }, true).Count);
    }

    // Two four-making swaps and a three in the enemy's next kind (c): the skills choose among them by their tables.
    private static BoardRunner Fixture(BattleEnemyLogicDifficult skill, out BattleEnemyLogic logic)
    {
        // The board is made without strategies, so no battle strategy takes turns while a test
        // calls the logic itself. The area is opened and made active before the chips are laid.
        var r = BattleBoard.Create(19, strategies: false);
        BattleBoard.Open(r);
        r.Board.MoveCameraToArea(1, false, 0f);
        BattleBoard.SetBattleChips(r,
            "a b f d e f a",
            "f f e f a b c",
            "e a b c d e f",
            "b c d e f a b",
            "d e c a b c d",
            "f a b c c f a");
        // With Activated at 0 the first kind of the sequence, Stone, is the one the enemy wants
        // next.
        BattleBoard.Battle(r).SequenceEnemy = new SequenceData { Sequence = { ChipType.Stone, ChipType.Food }, Activated = 0 };
        logic = new BattleEnemyLogic { Skill = skill };
        return r;
    }

    private static (int, int, int, int) Key(List<Cell> pair) =>
        pair.Count < 2 ? (-1, -1, -1, -1) : (pair[0].BoardPos.x, pair[0].BoardPos.y, pair[1].BoardPos.x, pair[1].BoardPos.y);

    [Fact]
    public void Candidates_are_sorted_by_the_run_at_each_swapped_cell()
    {
        using var _ = new WorldScope();
        var r = Fixture(BattleEnemyLogicDifficult.Medium, out var unused);
        var all = new List<Cell>();
        // The candidates come from the active rectangle only, which the fixture has moved to the
        // battle area.
        r.Board.MatchCore.GetCanMatch(all, r.Board.ActiveRect, false, false);
        var lists = new BattleEnemyLogic.MatchLists();
        BattleEnemyLogic.DivideMatches(r.Board, BattleEnemyLogic.Get45Matches(all, true), lists, ChipType.Stone);
        // The f above column 7 drops into "f f e f": a line of four, formed at (7, 2).
        Assert.Contains((7, 2), Pairs(lists.Four).Select(p => (p.a.BoardPos.x, p.a.BoardPos.y)));
        // In a pair the first cell is where the run forms and the second is where its chip comes
        // from. Nothing has been swapped yet, so the Stone is still found in the second cell.
        Assert.All(Pairs(lists.NextInSequence), p => Assert.Equal(ChipType.Stone, p.b.ChipType));
        Assert.NotEmpty(lists.NextInSequence);
        Assert.Empty(lists.FourSequence);
    }

    private static IEnumerable<(Cell a, Cell b)> Pairs(List<Cell> l)
    {
        // Steps by two, and the bound i + 1 < Count drops an odd cell at the end instead of
        // reading past the list.
        for (var i = 0; i + 1 < l.Count; i += 2) yield return (l[i], l[i + 1]);
    }

    [Theory]
    [InlineData(BattleEnemyLogicDifficult.Medium, "four")]
    [InlineData(BattleEnemyLogicDifficult.Strong, "next")]
    [InlineData(BattleEnemyLogicDifficult.Normal, "next")]
    [InlineData(BattleEnemyLogicDifficult.Hardest, "four")]
    public void Each_skill_prefers_its_kind_of_move(BattleEnemyLogicDifficult skill, string kind)
    {
        using var _ = new WorldScope();
        var r = Fixture(skill, out var logic);
        var field = BattleEnemyLogic.Snapshot(r.Board);
        // The choice is repeated on an unchanged board, so a skill that only sometimes takes its
        // preferred kind of move is likely to be caught.
        for (var i = 0; i < 12; i++)
        {
            var pick = logic.ChooseMove(r.Board);
            Assert.Equal(2, pick.Count);
            var a = BattleEnemyLogic.GetPosOfCellInField(field, pick[0]);
            var b = BattleEnemyLogic.GetPosOfCellInField(field, pick[1]);
            // The move is tried on the snapshot, not on the board. The runs and chips are read
            // while the types are exchanged, and the second exchange restores the field for the
            // next round.
            BattleEnemyLogic.SwapChipsTypes(field, a, b);
            var runs = new[] { BattleEnemyLogic.GetMatchType(field, a), BattleEnemyLogic.GetMatchType(field, b) };
            var chips = new[] { field[a.r][a.c].ChipType, field[b.r][b.c].ChipType };
            BattleEnemyLogic.SwapChipsTypes(field, a, b);
            // A four may form at either end of the swap. For "next" the three and the Stone must
            // be at the same end: a c dropped from (7, 5) to (7, 6) joins the c's at columns 8 and
            // 9.
            if (kind == "four") Assert.Contains(BattleEnemyLogic.RunKind.Four, runs);
            else Assert.Contains(Enumerable.Range(0, 2), k => runs[k] == BattleEnemyLogic.RunKind.Three && chips[k] == ChipType.Stone);
        }
    }

    [Fact]
    public void A_made_move_shows_the_cursor_at_once_swaps_later_and_counts_the_move()
    {
        using var _ = new WorldScope();
        var r = Fixture(BattleEnemyLogicDifficult.Strong, out var logic);
        var cursor = 0;
        EventController.MethodContainer seen = _ => cursor++;
        EventManager.OnShowEnemyCursorMove += seen;
        try
        {
            var before = r.Board.GetCell(7, 5)!.ChipType;
            Assert.True(logic.MakeMove(r.Board));
            // Cursor and counter are checked before any time has run: one cursor event, and the
            // counter has gone from 1 to 2.
            Assert.Equal((1, 2), (cursor, logic.CurrentMove));
            r.RunSeconds(0.3f);
            Assert.True(r.Board.IsCalm);
            r.RunSeconds(0.2f);
            // After 0.3 seconds the board was still calm, and at 0.5 the swap must have begun.
            // Either a moving board or a changed chip at (7, 5) proves it.
            Assert.False(r.Board.IsCalm && r.Board.GetCell(7, 5)!.ChipType == before);
        }
        finally { EventManager.OnShowEnemyCursorMove -= seen; }
    }

    [Fact]
    public void No_possible_move_gives_no_pick_and_leaves_the_counter()
    {
        using var _ = new WorldScope();
        var r = BattleBoard.Create(19, strategies: false);
        BattleBoard.Open(r);
        r.Board.MoveCameraToArea(1, false, 0f);
        // The still layout has no possible move, so MakeMove must return false and the counter
        // must stay at its starting value of 1.
        Harness.SetChips(r, BattleBoard.Still);
        var logic = new BattleEnemyLogic { Skill = BattleEnemyLogicDifficult.Easy };
        Assert.False(logic.MakeMove(r.Board));
        Assert.Equal(1, logic.CurrentMove);
    }
}
