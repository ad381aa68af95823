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
        bool flipped = false, int score = 1000)
    {
        profile.FlippedLevel = flipped;
        var map = Map.Load(name, tmx, new MapBuildSettings { LevelNumber = profile.CurrentLevelNumber, Flipped = flipped });
        var board = new MatchBoard(profile) { MovesOverride = moves, ScoreOverride = score };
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
/// Plays a level by itself as a player aiming at its goals would: whenever the board waits for input it weighs every
/// swap that makes a run by what the run would take (level tiles first, then crates and dirt beside it, chained
/// chips, runs long enough for a special chip) and plays the best, with a seeded tie-break; a special chip is swapped
/// when that takes more level tiles; once every level tile is cleared it presses finish. Wired into the desktop
/// program for "--autoplay", used by the soak and by the level sweep.
/// </summary>
public sealed class AutoPlayer
{
    private readonly List<Cell> _moves = new(64);
    private readonly List<Cell> _run = new(16);
    private readonly List<(double value, Cell a, Cell b)> _ranked = new(64);
    private readonly HashSet<Cell> _counted = new(ReferenceEqualityComparer.Instance);
    private readonly System.Random _pick;

    public AutoPlayer(int seed = 1) { _pick = new System.Random(seed); }

    public int MovesMade { get; private set; }

    /// <summary>Whether the bot ends the level itself once its tiles are cleared; off, it plays on and leaves the ending to the caller.</summary>
    public bool PressesFinish { get; init; } = true;

    /// <summary>Whether the bot pressed finish after the level tiles were cleared.</summary>
    public bool PressedFinish { get; private set; }

    /// <summary>Makes one move when the board waits for input; true when a swap was accepted or finish was pressed.</summary>
    public bool TryMove(MatchBoard board)
    {
        // Inside a cave or a running battle a player digs or fights on before finishing.
        var side = board.MatchBoardData.ActiveAreaData is { BoardType: BoardType.Cave } or { BoardType: BoardType.Battle, BattleData: { IsBattle: true, Finished: false } };
        if (PressesFinish && board.BoardState == GameBoardState.GBS_LevelTilesCleared && board.PauseType == BoardPauseType.BPT_None && !side)
        {
            // The goal is met: a player takes the finish button rather than play on.
            PressedFinish = true;
            board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
            return true;
        }
        // Only the active area's own cells: its rectangle can reach into an area beside it. In a battle the player
        // moves once per turn.
        var area = board.MatchBoardData.ActiveAreaData;
        var battle = area is { BoardType: BoardType.Battle } && area.BattleData.IsBattle;
        if (battle && (area!.BattleData.ActiveBattlePlayer != BattlePlayer.Player || area.BattleData.Finished || board.IsPlayerMadeMoveInBattle()))
            return false;
        // Every neighbouring pair, not only the hint search's: it skips the rectangle's outer cells.
        _moves.Clear();
        var rect = board.ActiveRect;
        for (var y = (int)rect.yMin; y <= rect.yMax; y++)
            for (var x = (int)rect.xMin; x <= rect.xMax; x++)
            {
                var c = board.GetCell(x, y);
                if (c == null || !board.MatchCore.CanSelect(c) || area != null && c.AreaIndex != area.Index) continue;
                foreach (var n in new[] { board.GetCell(x + 1, y), board.GetCell(x, y + 1) })
                    if (n != null && board.MatchCore.CanSwap(c, n) && (area == null || n.AreaIndex == area.Index)) { _moves.Add(c); _moves.Add(n); }
            }
        _ranked.Clear();
        for (var i = 0; i + 1 < _moves.Count; i += 2)
        {
            if (_moves[i].IsGlowingChip() || _moves[i + 1].IsGlowingChip()) continue;
            var w = Weigh(board, _moves[i], _moves[i + 1]);
            if (w != null) _ranked.Add((w.Value + _pick.NextDouble() * 3, _moves[i], _moves[i + 1]));
        }
        // A special chip goes off when swapped: worth it when its blast takes more than the best run.
        var r = board.ActiveRect;
        for (var y = (int)r.yMin; y <= r.yMax; y++)
            for (var x = (int)r.xMin; x <= r.xMax; x++)
            {
                var c = board.GetCell(x, y);
                if (c == null || !c.IsGlowingChip() || !board.MatchCore.CanSelect(c) || area != null && c.AreaIndex != area.Index) continue;
                var v = WeighBlast(board, c) + _pick.NextDouble() * 3;
                foreach (var n in new[] { board.GetCell(x + 1, y), board.GetCell(x, y + 1), board.GetCell(x - 1, y), board.GetCell(x, y - 1) })
                    if (n != null && board.MatchCore.CanSwap(c, n)) { _ranked.Add((v, c, n)); break; }
            }
        // Best first; a swap the board refuses gives way to the next.
        _ranked.Sort((l, r) => r.value.CompareTo(l.value));
        foreach (var (_, a, b) in _ranked)
            if (board.SwapCell(a, b)) { MovesMade++; return true; }
        return false;
    }

    // What the run a swap makes would take, in goal terms.
    private double? Weigh(MatchBoard board, Cell a, Cell b)
    {
        (a.ChipType, b.ChipType) = (b.ChipType, a.ChipType);
        _run.Clear();
        _counted.Clear();
        var longest = Math.Max(AddRuns(board, a), AddRuns(board, b));
        (a.ChipType, b.ChipType) = (b.ChipType, a.ChipType);
        if (longest < 3) return null;
        double v = 0;
        foreach (var c in _run) v += CellValue(board, c);
        if (longest >= 5) v += 90;
        else if (longest == 4) v += 45;
        // Lower moves stir more of the board above them.
        v += 4.0 * Math.Max(a.BoardPos.y, b.BoardPos.y) / Math.Max(1, board.Height);
        v += NearGoal(board, a) + NearGoal(board, b);
        return v;
    }

    private double WeighBlast(MatchBoard board, Cell special)
    {
        _counted.Clear();
        var radius = special.ChipType == ChipType.Bomb ? 1 : 2;
        double v = 20;
        for (var dy = -radius; dy <= radius; dy++)
            for (var dx = -radius; dx <= radius; dx++)
            {
                if (special.ChipType == ChipType.Amphora && dx != 0 && dy != 0) continue;
                var c = board.GetCell(special.BoardPos.x + dx, special.BoardPos.y + dy);
                if (c != null && _counted.Add(c)) v += CellValue(board, c) + (c.IsCrate() || c.CellType == CellType.CT_Crate ? 40 : 0);
            }
        return v;
    }

    // The cells of the row and column runs through c; the length of the longer one (0 when neither is a run).
    private int AddRuns(MatchBoard board, Cell c)
    {
        var k = board.GetCellId(c.BoardPos.x, c.BoardPos.y);
        if (k <= 0 || c.IsGlowingChip()) return 0;
        var longest = 0;
        foreach (var (dx, dy) in new[] { (1, 0), (0, 1) })
        {
            int x = c.BoardPos.x, y = c.BoardPos.y, lo = 0, hi = 0;
            while (Same(board, x - (lo + 1) * dx, y - (lo + 1) * dy, k)) lo++;
            while (Same(board, x + (hi + 1) * dx, y + (hi + 1) * dy, k)) hi++;
            var n = lo + hi + 1;
            if (n < 3) continue;
            longest = Math.Max(longest, n);
            for (var i = -lo; i <= hi; i++)
            {
                var cell = board.GetCell(x + i * dx, y + i * dy);
                if (cell != null && _counted.Add(cell)) _run.Add(cell);
            }
        }
        return longest;
    }

    private static bool Same(MatchBoard board, int x, int y, int kind)
    {
        var c = board.GetCell(x, y);
        return c != null && c.Enabled && !c.Locked && !c.IsGlowingChip() && board.GetCellId(x, y) == kind;
    }

    private double CellValue(MatchBoard board, Cell c)
    {
        double v = 10;
        if (c.TileType == TileType.TT_LevelTile && !c.IsChain() && !c.IsIce()) v += 100;
        else if (c.TileType is TileType.TT_Ground or TileType.TT_Grass or TileType.TT_Sand) v += 8;
        if (c.IsChain()) v += c.TileType == TileType.TT_LevelTile ? 70 : 35;
        // Crates and dirt beside the run break with it.
        foreach (var n in new[] { board.GetCell(c.BoardPos.x + 1, c.BoardPos.y), board.GetCell(c.BoardPos.x - 1, c.BoardPos.y),
                     board.GetCell(c.BoardPos.x, c.BoardPos.y + 1), board.GetCell(c.BoardPos.x, c.BoardPos.y - 1) })
        {
            if (n == null || !(n.CellType == CellType.CT_Crate || IsDirt(n) && InCave(board)) || !_counted.Add(n)) continue;
            v += n.UnderBlockerTileType == TileType.TT_LevelTile ? 90 : 30;
            // In a cave the dirt is the goal, the deeper the better.
            if (IsDirt(n) && InCave(board)) v += 100 + 10 * n.BoardPos.y;
        }
        return v;
    }

    private static bool IsDirt(Cell n) => n.TileType is TileType.TT_Dirt or TileType.TT_TopDirt;

    private static bool InCave(MatchBoard board) => board.MatchBoardData.ActiveAreaData is { BoardType: BoardType.Cave };

    // A small pull towards the level tiles still left (in a cave, the dirt), so that moves far from them come last.
    private static double NearGoal(MatchBoard board, Cell c)
    {
        var bestD = int.MaxValue;
        var r = board.ActiveRect;
        var cave = InCave(board);
        for (var y = (int)r.yMin; y <= r.yMax; y++)
            for (var x = (int)r.xMin; x <= r.xMax; x++)
            {
                var t = board.GetCell(x, y);
                if (t == null) continue;
                var goal = cave ? IsDirt(t)
                    : t.TileType == TileType.TT_LevelTile || t.ContainsUnderBlockerTile && t.UnderBlockerTileType == TileType.TT_LevelTile && t.CellType == CellType.CT_Crate;
                if (!goal) continue;
                bestD = Math.Min(bestD, Math.Abs(x - c.BoardPos.x) + Math.Abs(y - c.BoardPos.y));
            }
        return bestD == int.MaxValue ? 0 : 6.0 / (1 + bestD);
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
