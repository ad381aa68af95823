using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Tools.Economy;

namespace Cobbleroam.Tools.LevelBot;

/// <summary>
/// The level bot (tools/LevelBot): plays rows A to B of the level table (all by default) with the bot, each with
/// several seeds, spread over worker processes, and writes the report (docs/level-report.md unless --report names
/// another file; --report - prints it). The report ends with the economy curve of levels 1 to 60 (gold earned against
/// castle prices, <see cref="EconomyCurve"/>); --economy plays nothing and rewrites only that section, after a change
/// of castle prices, quests or rewards. --tune then sets each row's moves and score from the runs: the moves the bot
/// needed on its better seeds and its typical score, into tools/LevelMaker/levels.txt for the designed rows and
/// content/Data/Match3Balance.json for the first fifteen; run tools/LevelMaker afterwards.
/// </summary>
public static class LevelBotTool
{
    public const string Usage =
        "usage: LevelBot [--seeds N] [--workers N] [--rows A-B] [--scale F] [--content DIR] [--report FILE] [--tune] [--dump]\n" +
        "       LevelBot --economy [--report FILE]\n" +
        "  --seeds    runs of each level, seeds 1 to N (5)\n" +
        "  --workers  worker processes (6)\n" +
        "  --rows     only levels A to B (or A alone)\n" +
        "  --scale    multiply every row's moves by F (above 0), to see how many moves a level needs\n" +
        "  --content  the content folder to play (the repository's content)\n" +
        "  --report   the report file (docs/level-report.md); - prints it\n" +
        "  --tune     set each row's moves and score from the runs (levels.txt and Match3Balance.json)\n" +
        "  --dump     print each final board and its empty cells on standard error\n" +
        "  --economy  play nothing: rewrite only the report's economy section\n" +
        "exit code: 0 every level won on a seed without a power-up and every run won or failed; 1 if not;\n" +
        "           2 refused arguments or no level table";

    /// <summary>Runs the tool as the program does, printing to <paramref name="io"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, ToolConsole io)
    {
        var line = new ToolCommandLine("LevelBot", Usage, flags: new[] { "--tune", "--economy", "--dump" },
            valued: new[] { "--seeds", "--workers", "--rows", "--scale", "--content", "--report", "--part" });
        if (!line.Read(args, io, out var exit)) return exit;
        if (line.Words.Count > 0) return line.Refuse(io, "unexpected '" + line.Words[0] + "'");
        if (!line.Number("--seeds", 1, io, out var seedsGiven) || !line.Number("--workers", 1, io, out var workersGiven)) return ToolCommandLine.Refused;
        var scale = 1.0;
        if (line.Value("--scale") is { } scaleText
            && !(double.TryParse(scaleText, NumberStyles.Float, CultureInfo.InvariantCulture, out scale) && scale > 0 && double.IsFinite(scale)))
            return line.Refuse(io, "--scale takes a number above 0, not '" + scaleText + "'");
        int? first = null, last = null;
        if (line.Value("--rows") is { } range)
        {
            var p = range.Split('-');
            if (p.Length > 2 || !int.TryParse(p[0], NumberStyles.None, CultureInfo.InvariantCulture, out var a) || a < 1
                || !int.TryParse(p[^1], NumberStyles.None, CultureInfo.InvariantCulture, out var b) || b < a)
                return line.Refuse(io, "--rows takes levels A-B (A at least 1, B at least A) or one level A, not '" + range + "'");
            (first, last) = (a, b);
        }
        (int index, int count)? part = null;
        if (line.Value("--part") is { } partText)
        {
            var pp = partText.Split('/');
            if (pp.Length != 2 || !int.TryParse(pp[0], NumberStyles.None, CultureInfo.InvariantCulture, out var i)
                || !int.TryParse(pp[1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n < 1 || i >= n)
                return line.Refuse(io, "--part takes a worker's place I/N (I below N), not '" + partText + "'");
            part = (i, n);
        }
        var seeds = seedsGiven ?? 5;
        var dump = line.Has("--dump");

        Cobbleroam.Engine.Debug.WriteToConsole = false;
        var root = ContentChecker.FindRepositoryRoot(io.Folder);
        var contentDir = line.Value("--content") is { } given ? Path.GetFullPath(given, io.Folder)
            : root != null ? Path.Combine(root, "content") : Path.Combine(AppContext.BaseDirectory, "content");
        var tablePath = Path.Combine(contentDir, "Data", "Match3Balance.json");
        if (!File.Exists(tablePath)) { io.Error.WriteLine("LevelBot: no level table at " + tablePath); return ToolCommandLine.Refused; }
        // The tables the board reads at run time (power-ups, obstacles) come from the same content.
        Cobbleroam.Engine.Content.Resources.RootFolder = contentDir;
        var table = JsonSerializer.Deserialize<Match3Balance>(File.ReadAllText(tablePath), Cobbleroam.Engine.Content.DataAssetJson.Options)!;
        var rows = table.dataArray ?? Array.Empty<Match3BalanceData>();
        var from = first ?? 1;
        var to = last ?? rows.Length;
        var jobs = new List<(int level, int seed)>();
        for (var l = Math.Max(1, from); l <= Math.Min(rows.Length, to); l++)
            for (var s = 1; s <= seeds; s++) jobs.Add((l, s));

        if (part is var (index, count))
        {
            // A worker: every n-th job from its own offset, one result line each.
            for (var j = index; j < jobs.Count; j += count)
            {
                var (level, seed) = jobs[j];
                var row = rows[level - 1];
                if (scale != 1) row = new Match3BalanceData { levelid = row.levelid, filename = row.filename, moves = (int)Math.Ceiling(row.moves * scale), score = row.score, flipped = row.flipped };
                var map = Path.Combine(contentDir, "Levels", row.filename + ".tmx");
                var run = File.Exists(map)
                    ? LevelSweep.Play(row, File.ReadAllText(map), seed, dump ? b => Dump(b, io.Error) : null)
                    : new SweepRun(level, seed, row.filename, "error", 0, 0, 0, 0, row.score, 0, 0, "no map " + map);
                io.Out.WriteLine(run.ToLine());
                io.Out.Flush();
            }
            return 0;
        }

        var reportPath = line.Value("--report") is { } named ? (named == "-" ? "-" : Path.GetFullPath(named, io.Folder))
            : root != null ? Path.Combine(root, "docs", "level-report.md") : Path.GetFullPath("level-report.md", io.Folder);
        if (line.Has("--economy"))
        {
            // Only the economy section, from the report's level rows and the content as they are now: no levels are played.
            if (!File.Exists(reportPath)) { io.Error.WriteLine("LevelBot: no report at " + reportPath); return ToolCommandLine.Refused; }
            var old = File.ReadAllText(reportPath);
            File.WriteAllText(reportPath, EconomyCurve.WithSection(old, EconomyCurve.SectionFor(old)));
            io.Out.WriteLine("LevelBot: economy section of " + reportPath + " written");
            return 0;
        }

        var workers = workersGiven ?? 6;
        var clock = Stopwatch.StartNew();
        var runs = new List<SweepRun>();
        var host = Environment.ProcessPath!;
        var entry = System.Reflection.Assembly.GetEntryAssembly()!.Location;
        var procs = new List<Process>();
        for (var w = 0; w < workers; w++)
        {
            var psi = new ProcessStartInfo { FileName = host, RedirectStandardOutput = true, UseShellExecute = false };
            if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(entry);
            foreach (var a in new[] { "--part", w + "/" + workers, "--seeds", seeds.ToString(CultureInfo.InvariantCulture),
                         "--rows", from + "-" + to, "--content", contentDir, "--scale", scale.ToString(CultureInfo.InvariantCulture) })
                psi.ArgumentList.Add(a);
            if (dump) psi.ArgumentList.Add("--dump");
            procs.Add(Process.Start(psi)!);
        }
        var readers = procs.Select(p => Task.Run(() =>
        {
            var mine = new List<SweepRun>();
            string? text;
            while ((text = p.StandardOutput.ReadLine()) != null)
                if (SweepRun.FromLine(text) is { } r) mine.Add(r);
            p.WaitForExit();
            return mine;
        })).ToArray();
        foreach (var t in readers) runs.AddRange(t.Result);
        runs.Sort((a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : a.Seed.CompareTo(b.Seed));
        io.Out.WriteLine("LevelBot: " + runs.Count + " runs of " + jobs.Count + " in " + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s on " + workers + " processes");

        var report = LevelSweep.Report(runs, seeds);
        // The economy curve reads the level rows just written; a sweep of a few rows leaves it out.
        if (from <= 1 && to >= EconomyCurve.Levels)
            report = EconomyCurve.WithSection(report, EconomyCurve.SectionFor(report));
        if (reportPath == "-") io.Out.Write(report);
        else File.WriteAllText(reportPath, report);

        // Won with the table's own moves: a run that took a power-up does not count for this.
        var lost = runs.GroupBy(r => r.Level).Where(g => !g.Any(r => r.WonOnMoves)).Select(g => g.Key).ToList();
        var odd = runs.Where(r => r.Outcome is not ("won" or "failed")).ToList();
        foreach (var r in odd) io.Out.WriteLine("level " + r.Level + " seed " + r.Seed + ": " + r.Outcome + " " + r.Problem);
        if (lost.Count > 0) io.Out.WriteLine("never won without a power-up: " + string.Join(' ', lost));

        if (line.Has("--tune") && root != null)
        {
            var tuned = LevelTuning.Tune(runs, rows);
            var designPath = Path.Combine(root, "tools", "LevelMaker", "levels.txt");
            File.WriteAllText(designPath, LevelTuning.ApplyToDesign(File.ReadAllText(designPath), tuned));
            File.WriteAllText(tablePath, LevelTuning.ApplyToTable(File.ReadAllText(tablePath), tuned));
            io.Out.WriteLine("LevelBot: tuned " + tuned.Count + " rows; run tools/LevelMaker to write the designed rows");
        }
        return lost.Count == 0 && odd.Count == 0 ? 0 : 1;
    }

    // The final board, and every board cell left without a chip with its state.
    private static void Dump(BoardRunner b, TextWriter error)
    {
        error.WriteLine(b.Dump());
        foreach (var c in b.Map.AllCells().Where(c => ChipReach.IsBoardCell(c) && !c.IsChip()))
            error.WriteLine("  empty " + c.BoardPos + " " + c.CellType + " " + c.TileType + (c.Enabled ? " enabled" : "") + (c.Locked ? " locked" : "")
                            + (c.Chain > 0 ? " chain " + c.Chain : "") + (c.Ice > 0 ? " ice " + c.Ice : ""));
    }
}
