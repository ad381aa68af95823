using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using CellBotInfo = Cobbleroam.Board.Rules.MatchStrategy.CellBotInfo;

namespace Cobbleroam.Level.Battles;

/// <summary>
/// The computer opponent of a battle area. On its turn it chooses one swap by its skill and its move count, shows
/// the enemy cursor and swaps through the board's normal swap; the same search, run for the player, gives the move
/// hint of the first battle. It reads the board through the possible-move list and a snapshot of chip kinds, and
/// never changes the board while it searches.
/// </summary>
public sealed class BattleEnemyLogic
{
    public const float SwapDelay = 0.4f;

    /// <summary>Runs of the hint search: the pairs of neighbours around a destination that would complete a line.</summary>
    private static readonly (int, int)[] HintOffsets = { (-2, -1), (-1, 1), (1, 2) };

    public BattleEnemyLogicDifficult Skill = BattleEnemyLogicDifficult.None;
    private int _currentMove = 1;

    /// <summary>The move counter: 1 at first, one more for every move made.</summary>
    public int CurrentMove => _currentMove;

    /// <summary>The candidate swaps sorted by the run each makes; a list holds pairs (the cell where the run forms first).</summary>
    public sealed class MatchLists
    {
        public readonly List<Cell> Four = new(), Five = new(), FourSequence = new(), FiveSequence = new(), NextInSequence = new();
    }

    public enum RunKind { None = 0, Four = 1, FiveOrCross = 2, Three = 3 }

    /// <summary>
    /// Chooses and makes the opponent's move: the cursor shows it at once, the swap follows 0.4 s later. False when
    /// nothing could be chosen (the battle is over or the board has no move), so the caller can pass the turn.
    /// </summary>
    public bool MakeMove(MatchBoard board)
    {
        var battle = board.MatchBoardData.ActiveAreaData?.BattleData;
        if (battle == null || battle.Finished) return false;
        var pick = ChooseMove(board);
        if (pick.Count < 2) return false;
        Cell first = pick[0], second = pick[1];
        _currentMove++;
        board.AddParalelAction(new ExecuteAction(() => board.SwapCell(first, second), SwapDelay));
        var e = new EventData("OnShowEnemyCursorMove");
        e.Data["from"] = ToCanvas(board, first);
        e.Data["to"] = ToCanvas(board, second);
        EventManager.CallOnShowEnemyCursorMove(e);
        return true;
    }

    private static Vector3 ToCanvas(MatchBoard board, Cell c)
    {
        var s = board.CellToScreen(c.BoardPos);
        return new Vector3(s.x, s.y, 0f);
    }

    /// <summary>The pair the opponent would swap now (two cells), or an empty list.</summary>
    public List<Cell> ChooseMove(MatchBoard board)
    {
        var all = PossibleMoves(board);
        var chosen = new List<Cell>(2);
        var n = _currentMove;
        if (Skill == BattleEnemyLogicDifficult.Hardest)
        {
            if (n % 4 == 0) MakeRandomMatch(all, chosen);
            else chosen.AddRange(GetCellsForHardestDifficultLogic(board, false));
            return chosen;
        }
        if (Skill is < BattleEnemyLogicDifficult.Stupid or > BattleEnemyLogicDifficult.Hardest) return chosen;
        var lists = new MatchLists();
        DivideMatches(board, Get45Matches(all, true), lists, NextChip(board, BattlePlayer.Enemy));
        switch (Skill)
        {
            case BattleEnemyLogicDifficult.Stupid:
                if (n % 3 != 0) MakeRandomMatch(all, chosen);
                else PickOrAny(lists.NextInSequence, all, chosen);
                break;
            case BattleEnemyLogicDifficult.Easy:
                if (n % 3 != 0) MakeRandomMatch(all, chosen);
                else if (HoldsPair(lists.NextInSequence)) MakeRandomMatch(lists.NextInSequence, chosen);
                else PickOrAny(Joined(lists.Four, lists.Five), all, chosen);
                break;
            case BattleEnemyLogicDifficult.Medium:
                if (n % 3 == 0) MakeRandomMatch(all, chosen);
                else PickOrAny(Joined(lists.Four, lists.Five), all, chosen);
                break;
            case BattleEnemyLogicDifficult.Normal:
                if (n % 4 == 0) { MakeRandomMatch(all, chosen); break; }
                var fresh = new List<Cell>();
                for (var i = 0; i + 1 < lists.NextInSequence.Count; i += 2)
                {
                    var a = lists.NextInSequence[i];
                    if (lists.FourSequence.Contains(a) || lists.FiveSequence.Contains(a)) continue;
                    fresh.Add(a);
                    fresh.Add(lists.NextInSequence[i + 1]);
                }
                if (HoldsPair(fresh)) MakeRandomMatch(fresh, chosen);
                else PickOrAny(lists.NextInSequence, all, chosen);
                break;
            case BattleEnemyLogicDifficult.Strong:
                PickOrAny(lists.NextInSequence, all, chosen);
                break;
        }
        return chosen;
    }

    private static void PickOrAny(List<Cell> preferred, List<Cell> all, List<Cell> chosen) =>
        MakeRandomMatch(HoldsPair(preferred) ? preferred : all, chosen);

    private static List<Cell> Joined(List<Cell> a, List<Cell> b)
    {
        var l = new List<Cell>(a);
        l.AddRange(b);
        return l;
    }

    private static bool HoldsPair(List<Cell> l) => l.Count >= 2;

    // The search rectangle of an area can reach into a neighbouring area laid beside it: only swaps of the
    // battle area's own cells count.
    private static List<Cell> PossibleMoves(MatchBoard board)
    {
        var found = new List<Cell>();
        board.MatchCore.GetCanMatch(found, board.ActiveRect, false, false);
        var area = board.MatchBoardData.ActiveArea;
        var l = new List<Cell>(found.Count);
        for (var i = 0; i + 1 < found.Count; i += 2)
        {
            if (found[i].AreaIndex != area || found[i + 1].AreaIndex != area) continue;
            l.Add(found[i]);
            l.Add(found[i + 1]);
        }
        return l;
    }

    /// <summary>The snapshot of the active area; cells of other areas inside its rectangle are blocked.</summary>
    public static List<List<CellBotInfo>> Snapshot(MatchBoard board)
    {
        var field = board.MatchCore.GetFieldInfoForBot(board.ActiveRect);
        var area = board.MatchBoardData.ActiveArea;
        foreach (var row in field)
            for (var c = 0; c < row.Count; c++)
                if (!row[c].Blocked && board.GetCell(row[c].BoardPos.x, row[c].BoardPos.y)?.AreaIndex != area)
                    row[c] = row[c] with { ChipType = ChipType.None, Blocked = true };
        return field;
    }

    /// <summary>
    /// The strongest search: a five, then a four (each in the side's next chip first); then, for the opponent, a
    /// move of its next chip, for the player's hint a move that lines its next chip up with two more; else any move.
    /// </summary>
    public List<Cell> GetCellsForHardestDifficultLogic(MatchBoard board, bool hintForPlayer)
    {
        var all = PossibleMoves(board);
        var result = new List<Cell>(2);
        var side = hintForPlayer ? BattlePlayer.Player : BattlePlayer.Enemy;
        var next = NextChip(board, side);
        var lists = new MatchLists();
        DivideMatches(board, Get45Matches(all, true), lists, next);
        foreach (var l in new[] { lists.FiveSequence, lists.Five, lists.FourSequence, lists.Four })
            if (HoldsPair(l)) { MakeRandomMatch(l, result); return result; }
        var weighted = new List<Cell>();
        for (var i = 0; i + 1 < all.Count; i += 2)
        {
            Cell mover = all[i], dest = all[i + 1];
            if (next == ChipType.None || mover.ChipType != next) continue;
            if (!hintForPlayer) { weighted.Add(mover); weighted.Add(dest); continue; }
            foreach (var (d1, d2) in HintOffsets)
            {
                if (Holds(board, mover, dest.BoardPos.x + d1, dest.BoardPos.y, next) && Holds(board, mover, dest.BoardPos.x + d2, dest.BoardPos.y, next)
                    || Holds(board, mover, dest.BoardPos.x, dest.BoardPos.y + d1, next) && Holds(board, mover, dest.BoardPos.x, dest.BoardPos.y + d2, next))
                {
                    weighted.Add(mover);
                    weighted.Add(dest);
                }
            }
        }
        PickOrAny(weighted, all, result);
        return result;
    }

    // The moving chip has left its place, so it does not count where it was.
    private static bool Holds(MatchBoard board, Cell mover, int x, int y, ChipType kind)
    {
        if (mover.BoardPos.x == x && mover.BoardPos.y == y) return false;
        var c = board.GetCell(x, y);
        return c != null && c.ChipType == kind;
    }

    /// <summary>The kind that advances a side's battle sequence on the active area; none without a sequence.</summary>
    public static ChipType NextChip(MatchBoard board, BattlePlayer side)
    {
        var b = board.MatchBoardData.ActiveAreaData?.BattleData;
        if (b == null) return ChipType.None;
        return (side == BattlePlayer.Player ? b.SequencePlayer : b.SequenceEnemy)?.Next ?? ChipType.None;
    }

    /// <summary>
    /// The distinct swaps of a possible-move list, in order of first appearance. A swap listed twice in a row keeps
    /// either orientation on a coin; every swap becomes a candidate, the list's last one too.
    /// </summary>
    public static List<Cell> Get45Matches(List<Cell> aCell, bool removeEqual)
    {
        var result = new List<Cell>();
        for (var i = 0; i + 1 < aCell.Count; i += 2)
        {
            Cell a = aCell[i], b = aCell[i + 1];
            if (removeEqual)
            {
                var seen = false;
                for (var j = 0; j + 1 < result.Count && !seen; j += 2) seen = IsSameMatch(result[j], result[j + 1], a, b);
                if (seen) continue;
                if (i + 3 < aCell.Count && IsSameMatch(a, b, aCell[i + 2], aCell[i + 3]) && Engine.Random.Range(0, 2) == 1)
                    (a, b) = (aCell[i + 2], aCell[i + 3]);
            }
            result.Add(a);
            result.Add(b);
        }
        return result;
    }

    public static bool IsSameMatch(Cell a1, Cell a2, Cell b1, Cell b2) =>
        a1.BoardPos == b1.BoardPos && a2.BoardPos == b2.BoardPos || a1.BoardPos == b2.BoardPos && a2.BoardPos == b1.BoardPos;

    /// <summary>Sorts every candidate pair into the lists by the run it makes at each of its two cells, in a snapshot.</summary>
    public static void DivideMatches(MatchBoard board, List<Cell> candidates, MatchLists lists, ChipType next)
    {
        var field = Snapshot(board);
        for (var i = 0; i + 1 < candidates.Count; i += 2)
            CheckMatchSwap(field, candidates[i], candidates[i + 1], lists, next);
    }

    public static void CheckMatchSwap(List<List<CellBotInfo>> field, Cell cellA, Cell cellB, MatchLists lists, ChipType next)
    {
        var posA = GetPosOfCellInField(field, cellA);
        var posB = GetPosOfCellInField(field, cellB);
        if (posA.r < 0 || posB.r < 0) return;
        SwapChipsTypes(field, posA, posB);
        FindMatchChain(field, cellA, cellB, posA, lists, next);
        FindMatchChain(field, cellB, cellA, posB, lists, next);
        SwapChipsTypes(field, posA, posB);
    }

    private static void FindMatchChain(List<List<CellBotInfo>> field, Cell at, Cell other, (int r, int c) pos, MatchLists lists, ChipType next)
    {
        var chip = field[pos.r][pos.c].ChipType;
        var inSequence = next != ChipType.None && chip == next;
        var target = GetMatchType(field, pos) switch
        {
            RunKind.Four => inSequence ? lists.FourSequence : lists.Four,
            RunKind.FiveOrCross => inSequence ? lists.FiveSequence : lists.Five,
            RunKind.Three when inSequence => lists.NextInSequence,
            _ => null,
        };
        if (target == null) return;
        target.Add(at);
        target.Add(other);
    }

    /// <summary>The run through a snapshot position (row, column): counted up to three each way along both lines.</summary>
    public static RunKind GetMatchType(List<List<CellBotInfo>> field, (int r, int c) pos)
    {
        var x = field[pos.r][pos.c].ChipType;
        int Count(int dr, int dc)
        {
            var n = 0;
            for (var k = 1; k <= 3 && Check(field, (pos.r + dr * k, pos.c + dc * k), x); k++) n++;
            return n;
        }
        var h = 1 + Count(-1, 0) + Count(1, 0);
        var v = 1 + Count(0, -1) + Count(0, 1);
        if (h >= 3)
        {
            if (h <= 4 && v < 3) return h == 4 ? RunKind.Four : RunKind.Three;
            return RunKind.FiveOrCross;
        }
        return v >= 5 ? RunKind.FiveOrCross : v == 4 ? RunKind.Four : v == 3 ? RunKind.Three : RunKind.None;
    }

    public static bool Check(List<List<CellBotInfo>> field, (int r, int c) p, ChipType chipType) =>
        p.r >= 0 && p.r < field.Count && p.c >= 0 && p.c < field[p.r].Count
        && !field[p.r][p.c].Blocked && field[p.r][p.c].ChipType == chipType;

    public static (int r, int c) GetPosOfCellInField(List<List<CellBotInfo>> field, Cell cell)
    {
        for (var r = 0; r < field.Count; r++)
            for (var c = 0; c < field[r].Count; c++)
                if (field[r][c].BoardPos == cell.BoardPos) return (r, c);
        return (-1, -1);
    }

    public static void SwapChipsTypes(List<List<CellBotInfo>> field, (int r, int c) a, (int r, int c) b)
    {
        var ea = field[a.r][a.c];
        var eb = field[b.r][b.c];
        field[a.r][a.c] = ea with { ChipType = eb.ChipType };
        field[b.r][b.c] = eb with { ChipType = ea.ChipType };
    }

    /// <summary>Appends one pair of the list, drawn uniformly; nothing when the list holds no pair.</summary>
    public static void MakeRandomMatch(List<Cell> hitCells, List<Cell> cellsForMatch)
    {
        var pairs = hitCells.Count / 2;
        if (pairs < 1) return;
        var k = Engine.Random.Range(0, pairs);
        cellsForMatch.Add(hitCells[2 * k]);
        cellsForMatch.Add(hitCells[2 * k + 1]);
    }
}
