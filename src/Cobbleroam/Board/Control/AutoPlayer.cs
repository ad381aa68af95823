using Cobbleroam.Level;
using System.Diagnostics;
using System.Globalization;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Rules;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Profile;

namespace Cobbleroam.Board.Control;

/// <summary>
/// A board run without a scene: built from map text with its twenty strategies, stepped at a fixed frame time.
/// The test harness, the soak and the autoplay runner use it.
/// </summary>
public sealed class BoardRunner
{
    public MatchBoard Board { get; }
    public Map Map { get; }
    public int Frames { get; private set; }

    private BoardRunner(MatchBoard board, Map map) { Board = board; Map = map; }

    /// <summary>
    /// Builds a board. <paramref name="moves"/> replaces the level table's moves (null: read the table);
    /// <paramref name="withStrategies"/> false leaves out the strategies (and with them the start sequence).
    /// </summary>
    public static BoardRunner Create(string name, string tmx, UserData profile, int? moves = 20, bool withStrategies = true,
        bool flipped = false)
    {
        var map = Map.Load(name, tmx, new MapBuildSettings { LevelNumber = profile.CurrentLevelNumber, Flipped = flipped });
        var board = new MatchBoard(profile) { MovesOverride = moves, ScoreOverride = 1000 };
        if (withStrategies) BoardStrategyRegistry.RegisterAll(board);
        if (!board.Init(map, null)) throw new InvalidOperationException("Board " + name + " could not be built");
        if (withStrategies && profile.IsCurrentLevelSaved()) board.SetBoardValue(BoardValueType.BVT_RestoreLevel);
        if (!withStrategies)
        {
            // Without the start sequence the hint and no-moves step is switched on at once.
            board.MatchCore.SetCheckNoMoreMove(true);
        }
        return new BoardRunner(board, map);
    }

    public const float FrameTime = 1f / 60f;

    public void Step(float dt = FrameTime)
    {
        Board.Update(dt);
        Frames++;
    }

    /// <summary>Nothing in flight, nothing scheduled, no action running but the selection pulse.</summary>
    public bool IsCalm => Board.IsCalm;

    /// <summary>The player may move: calm, unpaused, the start sequence over and the level not decided.</summary>
    public bool WaitingForInput =>
        IsCalm && Board.PauseType == BoardPauseType.BPT_None && Board.BoardState < GameBoardState.GBS_Failed
        && (Board.GetStrategy<StartEndSequenceStrategy>()?.Prepared ?? true);

    public bool Finished => Board.BoardState is GameBoardState.GBS_Win or GameBoardState.GBS_Failed;

    /// <summary>Steps until the board is calm (at least one frame); the frames taken, or -1 when it never calmed.</summary>
    public int RunUntilCalm(int maxFrames = 60 * 30)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            Step();
            if (IsCalm) return i;
        }
        return -1;
    }

    public int RunUntil(Func<bool> done, int maxFrames = 60 * 30)
    {
        for (var i = 1; i <= maxFrames; i++)
        {
            Step();
            if (done()) return i;
        }
        return -1;
    }

    public void RunSeconds(float seconds)
    {
        var n = (int)MathF.Ceiling(seconds / FrameTime);
        for (var i = 0; i < n; i++) Step();
    }

    public bool Swap(int x1, int y1, int x2, int y2) => Board.SwapCell(Board.GetCell(x1, y1), Board.GetCell(x2, y2));

    public string Dump() => BoardPicture.Dump(Board);

    /// <summary>Chips on the board by area (kinds 1 to 20).</summary>
    public Dictionary<int, int> ChipsByArea()
    {
        var d = new Dictionary<int, int>();
        foreach (var c in Map.AllCells())
        {
            if (c.ChipType < ChipType.Food || c.ChipType > ChipType.GreenGemBlocker) continue;
            d[c.AreaIndex] = d.TryGetValue(c.AreaIndex, out var n) ? n + 1 : 1;
        }
        return d;
    }

    public int ChipCount() => ChipsByArea().Values.Sum();
}

/// <summary>
/// Plays a level by itself: whenever the board waits for input it makes a move the hint search offers (a special
/// chip is swapped when nothing else is offered), until the level ends. Wired into the desktop program for
/// "--autoplay" and used by the soak.
/// </summary>
public sealed class AutoPlayer
{
    private readonly List<Cell> _moves = new(64);
    private readonly System.Random _pick;

    public AutoPlayer(int seed = 1) { _pick = new System.Random(seed); }

    public int MovesMade { get; private set; }

    /// <summary>Makes one move when the board waits for input; true when a swap was accepted.</summary>
    public bool TryMove(MatchBoard board)
    {
        _moves.Clear();
        board.MatchCore.GetCanMatch(_moves, board.ActiveRect, false, false);
        if (_moves.Count >= 2)
        {
            var pair = _pick.Next(_moves.Count / 2);
            if (board.SwapCell(_moves[pair * 2], _moves[pair * 2 + 1])) { MovesMade++; return true; }
        }
        // No run to make: a special chip can still be swapped with a neighbour.
        var r = board.ActiveRect;
        for (var y = (int)r.yMin; y <= r.yMax; y++)
            for (var x = (int)r.xMin; x <= r.xMax; x++)
            {
                var c = board.GetCell(x, y);
                if (c == null || !c.IsGlowingChip() || !board.MatchCore.CanSelect(c)) continue;
                foreach (var n in new[] { board.GetCell(x + 1, y), board.GetCell(x, y + 1), board.GetCell(x - 1, y), board.GetCell(x, y - 1) })
                    if (n != null && board.MatchCore.CanSwap(c, n) && board.SwapCell(c, n)) { MovesMade++; return true; }
            }
        return false;
    }

    /// <summary>The outcome of an autoplayed level; <see cref="Moves"/> counts the swaps the player made.</summary>
    public readonly record struct Result(int Level, string Outcome, int Moves, int Score, int Frames, double MedianMs, double P99Ms)
    {
        public override string ToString() => string.Format(CultureInfo.InvariantCulture,
            "level {0} result {1} moves {2} score {3} frames {4} median {5:0.000} ms p99 {6:0.000} ms",
            Level, Outcome, Moves, Score, Frames, MedianMs, P99Ms);
    }

    /// <summary>
    /// Steps a board until its level ends or <paramref name="maxFrames"/> pass, moving whenever it waits for input.
    /// <paramref name="step"/> runs one frame (the board alone, or the whole world in the desktop program).
    /// </summary>
    public Result Play(MatchBoard board, Action step, Func<bool>? waiting = null, int maxFrames = 60 * 60 * 20)
    {
        var times = new List<double>(4096);
        var sw = new Stopwatch();
        var frames = 0;
        var movesBefore = MovesMade;
        var stat = board.GetStrategy<StatisticStrategy>();
        for (; frames < maxFrames; frames++)
        {
            if (stat?.Won != null) break;
            var wait = waiting?.Invoke() ?? DefaultWaiting(board);
            if (wait) TryMove(board);
            sw.Restart();
            step();
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        var median = times.Count > 0 ? times[times.Count / 2] : 0;
        var p99 = times.Count > 0 ? times[Math.Min(times.Count - 1, (int)(times.Count * 0.99))] : 0;
        var outcome = stat?.Won switch { true => "won", false => "failed", _ => "unfinished" };
        return new Result(board.Profile.CurrentLevelNumber, outcome, MovesMade - movesBefore, board.ScoreTotal, frames, median, p99);
    }

    private static bool DefaultWaiting(MatchBoard board) =>
        board.IsCalm && board.PauseType == BoardPauseType.BPT_None && board.BoardState < GameBoardState.GBS_Failed
        && (board.GetStrategy<StartEndSequenceStrategy>()?.Prepared ?? true);
}
