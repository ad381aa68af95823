using System.Diagnostics;
using System.Globalization;
using System.Text;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Level;
using Cobbleroam.Level.Battles;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tools.LevelBot;

/// <summary>One level played by the bot with one seed.</summary>
public readonly record struct SweepRun(int Level, int Seed, string File, string Outcome, int MovesGiven, int MovesMade, int MovesLeft,
    int Score, int Target, int Frames, double Ms, string Problem, int PowerUps = 0,
    int Stars = 0, bool Badge = false, int Gold = 0, int Sold = 0, int Sequences = 0)
{
    public bool Won => Outcome == "won";

    /// <summary>Won with the table's own moves, without any power-up from the dock.</summary>
    public bool WonOnMoves => Won && PowerUps == 0;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public string ToLine() => string.Join('\t', Level.ToString(Inv), Seed.ToString(Inv), File, Outcome, MovesGiven.ToString(Inv),
        MovesMade.ToString(Inv), MovesLeft.ToString(Inv), Score.ToString(Inv), Target.ToString(Inv), Frames.ToString(Inv),
        Ms.ToString("0.0", Inv), Problem.Replace('\t', ' ').Replace('\n', ' '), PowerUps.ToString(Inv),
        Stars.ToString(Inv), Badge ? "1" : "0", Gold.ToString(Inv), Sold.ToString(Inv), Sequences.ToString(Inv));

    public static SweepRun? FromLine(string line)
    {
        var p = line.Split('\t');
        if (p.Length < 12 || !int.TryParse(p[0], NumberStyles.Integer, Inv, out var level)) return null;
        int I(int i) => int.Parse(p[i], NumberStyles.Integer, Inv);
        int Opt(int i) => p.Length > i ? I(i) : 0;
        return new SweepRun(level, I(1), p[2], p[3], I(4), I(5), I(6), I(7), I(8), I(9), double.Parse(p[10], NumberStyles.Float, Inv), p[11],
            Opt(12), Opt(13), Opt(14) == 1, Opt(15), Opt(16), Opt(17));
    }
}

/// <summary>
/// Plays rows of the level table headless with the bot: the row's map, moves, score and mirroring, seeded, until
/// the level ends. A run that throws, stops settling, waits without a move it can make, or does not end within the
/// frame budget says so in its outcome.
/// </summary>
public static class LevelSweep
{
    public const int MaxFrames = 60 * 60 * 12;
    // Calm and waiting this long without a move the bot can make, with no reshuffle coming, is a stuck board.
    private const int StuckFrames = 60 * 20;

    public static SweepRun Play(Match3BalanceData row, string tmx, int seed, Action<BoardRunner>? atEnd = null)
    {
        var level = row.levelid;
        Engine.Random.InitState(seed * 1_000_003 + level);
        var clock = Stopwatch.StartNew();
        var profile = new UserData();
        profile.SetDefaults();
        profile.CurrentLevelNumber = level;
        // A player holds the power-ups the levels before have unlocked (bomb 7, lightning 8, boots 9), with the one
        // charge of each a new profile holds.
        if (level > 7) profile.PowerUpsState[GameData.PowerUpType.Bomb] = 1;
        if (level > 8) profile.PowerUpsState[GameData.PowerUpType.Lightning] = 1;
        if (level > 9) profile.PowerUpsState[GameData.PowerUpType.Boots] = 1;
        BoardRunner? r = null;
        try
        {
            r = BoardRunner.Create(row.filename, tmx, profile, moves: row.moves, flipped: row.flipped, score: row.score);
            var given = r.Board.MatchBoardData.MoveCount;
            var bot = new AutoPlayer(seed);
            using var sides = new LevelAutoPlay(r.Board);
            var stat = r.Board.GetStrategy<StatisticStrategy>();
            using var sequences = new SequenceCounter(r.Board.MatchBoardData, seed);
            var idle = 0;
            var outcome = "unfinished";
            var problem = "";
            while (r.Frames < MaxFrames)
            {
                if (stat?.Won != null) { outcome = stat.Won == true ? "won" : "failed"; break; }
                if (r.WaitingForInput || r.Board.BoardState == GameBoardState.GBS_LevelTilesCleared && r.IsCalm && r.Board.PauseType == BoardPauseType.BPT_None)
                {
                    if (sides.TryAct() || bot.TryMove(r.Board)) idle = 0;
                    else if (++idle > StuckFrames)
                    {
                        outcome = "stuck";
                        problem = "no move for " + StuckFrames / 60 + " s, reshuffles " + (stat?.ReshuffleRequests ?? 0);
                        break;
                    }
                }
                r.Step();
            }
            atEnd?.Invoke(r);
            if (outcome == "unfinished") problem = "not decided after " + MaxFrames / 60 + " s of play";
            problem = Join(problem, SideAreas(r.Board, sides.Battles));
            var left = level <= 8 ? 0 : r.Board.MatchBoardData.MoveCount;
            var data = r.Board.MatchBoardData;
            // What the level end would book: stars by the board's score and the moves left, the badge, the gold the
            // board gathered and the sale value of the items collected (priced by the items table).
            var points = r.Board.ScoreTotal + LevelRewardBooking.POINTS_FOR_MOVE_BONUS * left;
            var stars = data.BadgeStatistic.Badge ? 3 : ScoresData.StarsFor(points, ScoresData.Thresholds(row.score));
            return new SweepRun(level, seed, row.filename, outcome, level <= 8 ? 0 : given, bot.MovesMade, left, r.Board.ScoreTotal, row.score,
                r.Frames, clock.Elapsed.TotalMilliseconds, problem, sides.Obstacles.PowerUpsUsed,
                stars, data.BadgeStatistic.Badge, data.Match3Gold, SaleValue(profile), sequences.Completed);
        }
        catch (Exception e)
        {
            return new SweepRun(level, seed, row.filename, "error", 0, 0, 0, r?.Board.ScoreTotal ?? 0, row.score, r?.Frames ?? 0,
                clock.Elapsed.TotalMilliseconds, e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            r?.Board.UnInit();
        }
    }

    // The items the level end sells: every sellable kind in the inventory at the items table's price.
    private static int SaleValue(UserData profile)
    {
        if (profile.InventoryItems == null) return 0;
        var table = Cobbleroam.Mechanics.Items.BoardItemsStrategy.LoadTable();
        var sum = 0;
        foreach (var (item, count) in profile.InventoryItems)
            if (count > 0 && table.ItemsData.TryGetValue(item, out var row) && row.IsCanSell) sum += count * row.Cost;
        return sum;
    }

    /// <summary>
    /// Follows the level's own chip sequence (the dock of the level screen, which a headless board lacks) through the
    /// swaps and counts the sequences completed off battle areas. It deals from its own seeded draw, so the board's
    /// draws, and with them the bot's play, are those of a run without it.
    /// </summary>
    private sealed class SequenceCounter : IDisposable
    {
        private readonly MatchLevelData _level;
        private readonly System.Random _random;
        private readonly SequenceData _data = new();
        private readonly EventController.MethodContainer _onMatch;
        public int Completed { get; private set; }

        public SequenceCounter(MatchLevelData level, int seed)
        {
            _level = level;
            _random = new System.Random(seed);
            Deal();
            _onMatch = e =>
            {
                if (e == null || _level.ActiveAreaData is { BoardType: BoardType.Battle }) return;
                var a = e.Data.TryGetValue("typeA", out var ta) && ta is ChipType ca ? ca : ChipType.Reserved;
                var b = e.Data.TryGetValue("typeB", out var tb) && tb is ChipType cb ? cb : ChipType.Reserved;
                if (SequenceRules.Advance(_data, a, b, true) != SequenceRules.Step.Completed) return;
                Completed++;
                Deal();
            };
            EventManager.OnMatchSwapEvent += _onMatch;
        }

        private void Deal()
        {
            var candidates = SequenceRules.Candidates(_level);
            _data.Sequence.Clear();
            for (var i = 0; i < SequenceRules.SequenceLength; i++)
                _data.Sequence.Add((ChipType)(candidates.Count > 0 ? candidates[_random.Next(candidates.Count)] : 1 + _random.Next(MatchConsts.MaxChipsCount)));
            _data.Activated = 0;
        }

        public void Dispose() => EventManager.OnMatchSwapEvent -= _onMatch;
    }

    private static string Join(string a, string b) => a.Length == 0 ? b : b.Length == 0 ? a : a + "; " + b;

    // What became of the level's battles and caves: a side area never reached is worth a line in the report.
    private static string SideAreas(MatchBoard board, BattleAutoPlay battles)
    {
        var areas = board.MatchBoardData.AreaData.Values;
        var notes = new List<string>();
        if (areas.Any(a => a.BattleData.IsBattle))
            notes.Add(battles.Won + battles.Lost + battles.Left == 0 ? "battle not fought" : "battle won " + battles.Won + " lost " + battles.Lost + " left " + battles.Left);
        if (areas.FirstOrDefault(a => a.CaveData.IsCave) is { } cave)
            notes.Add(cave.CaveData.Completed ? "cave dug" : cave.CaveData.isVisited ? "cave entered, not dug" : "cave not entered");
        return string.Join(", ", notes);
    }

    /// <summary>The report kept in the repository: a line per level and the curve by waves of ten levels.</summary>
    public static string Report(IReadOnlyList<SweepRun> runs, int seeds)
    {
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        var byLevel = runs.GroupBy(r => r.Level).OrderBy(g => g.Key).ToList();
        var won = byLevel.Count(g => g.Any(r => r.Won));
        sb.Append("# Level sweep\n\n");
        sb.Append("The bot (`AutoPlayer`) played every row of the level table headless, ").Append(seeds.ToString(inv))
          .Append(" seeds a row, with the table's moves and score. Written by `tools/LevelBot`; do not edit by hand.\n\n");
        sb.Append("- levels: ").Append(byLevel.Count.ToString(inv)).Append(", won on at least one seed: ").Append(won.ToString(inv)).Append('\n');
        sb.Append("- won on at least one seed without a power-up: ")
          .Append(byLevel.Count(g => g.Any(r => r.WonOnMoves)).ToString(inv)).Append('\n');
        sb.Append("- runs: ").Append(runs.Count.ToString(inv)).Append(", won ").Append(runs.Count(r => r.Won).ToString(inv))
          .Append(", failed ").Append(runs.Count(r => r.Outcome == "failed").ToString(inv))
          .Append(", other (stuck, unfinished, error) ").Append(runs.Count(r => r.Outcome is not ("won" or "failed")).ToString(inv)).Append('\n');
        sb.Append("- play time simulated: ").Append((runs.Sum(r => (long)r.Frames) / 60 / 60).ToString(inv)).Append(" min, wall time ")
          .Append((runs.Sum(r => r.Ms) / 1000).ToString("0", inv)).Append(" s of one core\n\n");
        sb.Append("Levels 1 to 8 count no moves (moves shows 0). The bot holds the power-ups earlier levels unlock (one charge each, as a new profile has): with level tiles left it drops the bomb and the lightning two moves before the end and takes the boots on the last move. ")
          .Append("Wins, the curve, moves left and score count only the runs won on the table's moves without a power-up; power-ups counts the runs that took one, saved the runs they turned into wins. Score is against the table's three-star score.\n\n");
        sb.Append("## Curve by waves\n\n");
        sb.Append("The first fifteen levels, then waves of ten. Each level's win rate in tenths, one digit a level (9: nine seeds in ten or more).\n\n");
        sb.Append("| levels | win rate | by level | moves left of given | score / target |\n|---|---|---|---|---|\n");
        static int Wave(int level) => level <= MatchConsts.TutorLevelsAmount ? 0 : 1 + (level - MatchConsts.TutorLevelsAmount - 1) / 10;
        foreach (var wave in byLevel.GroupBy(g => Wave(g.Key)))
        {
            var digits = string.Concat(wave.Select(g => Math.Min(9, (int)(10.0 * g.Count(r => r.WonOnMoves) / g.Count())).ToString(inv)));
            var all = wave.SelectMany(g => g).ToList();
            var wins = all.Where(r => r.WonOnMoves).ToList();
            var rate = (double)wins.Count / Math.Max(1, all.Count);
            var leftShare = wins.Where(r => r.MovesGiven > 0).Select(r => (double)r.MovesLeft / r.MovesGiven).DefaultIfEmpty(0).Average();
            var scoreShare = wins.Select(r => (double)r.Score / Math.Max(1, r.Target)).DefaultIfEmpty(0).Average();
            sb.Append("| ").Append(wave.Min(g => g.Key).ToString(inv)).Append('-').Append(wave.Max(g => g.Key).ToString(inv))
              .Append(" | ").Append(Bar(rate)).Append(' ').Append((rate * 100).ToString("0", inv)).Append(" %")
              .Append(" | `").Append(digits).Append('`')
              .Append(" | ").Append((leftShare * 100).ToString("0", inv)).Append(" %")
              .Append(" | ").Append((scoreShare * 100).ToString("0", inv)).Append(" % |\n");
        }
        sb.Append("\n## Levels\n\n");
        sb.Append("Stars, badges (the won runs that earned the badge), board gold (tiles, battles, veins; the level screen's chip sequence is followed beside the board: sequences counts the ones completed, paid there) and sold (the items' sale value) are the won runs' means: what the level end books, read by the economy curve below.\n\n");
        sb.Append("| level | map | wins | moves given | moves left | score | target | stars | badges | board gold | sequences | sold | ms a run | power-ups | saved | notes |\n|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|---|\n");
        foreach (var g in byLevel)
        {
            var list = g.ToList();
            var wins = list.Where(r => r.WonOnMoves).ToList();
            string Mean(Func<SweepRun, double> f, string format = "0") => wins.Count == 0 ? "-" : wins.Average(f).ToString(format, inv);
            var notes = string.Join("; ", list.Where(r => r.Problem.Length > 0).Select(r => "seed " + r.Seed.ToString(inv) + " " + r.Outcome + ": " + r.Problem).Distinct().Take(2));
            sb.Append("| ").Append(g.Key.ToString(inv)).Append(" | ").Append(list[0].File).Append(" | ").Append(wins.Count.ToString(inv)).Append('/').Append(list.Count.ToString(inv))
              .Append(" | ").Append(list[0].MovesGiven.ToString(inv)).Append(" | ").Append(Mean(r => r.MovesLeft))
              .Append(" | ").Append(Mean(r => r.Score)).Append(" | ").Append(list[0].Target.ToString(inv))
              .Append(" | ").Append(Mean(r => r.Stars, "0.0")).Append(" | ").Append(wins.Count(r => r.Badge).ToString(inv))
              .Append(" | ").Append(Mean(r => r.Gold)).Append(" | ").Append(Mean(r => r.Sequences, "0.0")).Append(" | ").Append(Mean(r => r.Sold))
              .Append(" | ").Append(list.Average(r => r.Ms).ToString("0", inv)).Append(" | ").Append(list.Count(r => r.PowerUps > 0).ToString(inv))
              .Append(" | ").Append(list.Count(r => r.Won && r.PowerUps > 0).ToString(inv))
              .Append(" | ").Append(notes).Append(" |\n");
        }
        return sb.ToString();
    }

    private static string Bar(double share)
    {
        var n = (int)Math.Round(share * 10);
        return new string('#', n) + new string('.', 10 - n);
    }
}
