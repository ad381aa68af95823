using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Tools;
using Cobbleroam.Tools.LevelBot;

// dotnet run -c Release --project tools/LevelBot -- [--seeds 5] [--workers 6] [--rows A-B] [--report FILE] [--tune] [--economy]
// Plays rows A to B of the level table (all by default) with the bot, each with several seeds, spread over worker
// processes, and writes the report (docs/level-report.md unless --report names another file; --report - prints it).
// The report ends with the economy curve of levels 1 to 60 (gold earned against castle prices, EconomyCurve);
// --economy plays nothing and rewrites only that section, after a change of castle prices, quests or rewards.
// --tune then sets each row's moves and score from the runs: the moves the bot needed on its better seeds and its
// typical score, into tools/LevelMaker/levels.txt for the designed rows and content/Data/Match3Balance.json for the
// first fifteen; run tools/LevelMaker afterwards.
// Exit code 0 when every level was won on at least one seed without a power-up and no run ended otherwise than won or failed; 1 if not;
// 2 for bad arguments or no repository.
Cobbleroam.Engine.Debug.WriteToConsole = false;
string? Opt(string name) { var i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }
int IntOpt(string name, int fallback) => int.TryParse(Opt(name), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;

var contentDir = Opt("--content");
var root = ContentChecker.FindRepositoryRoot(Directory.GetCurrentDirectory());
contentDir ??= root != null ? Path.Combine(root, "content") : Path.Combine(AppContext.BaseDirectory, "content");
var tablePath = Path.Combine(contentDir, "Data", "Match3Balance.json");
// The tables the board reads at run time (power-ups, obstacles) come from the same content.
Cobbleroam.Engine.Content.Resources.RootFolder = contentDir;
if (!File.Exists(tablePath)) { Console.Error.WriteLine("LevelBot: no level table at " + tablePath); return 2; }
var table = JsonSerializer.Deserialize<Match3Balance>(File.ReadAllText(tablePath), Cobbleroam.Engine.Content.DataAssetJson.Options)!;
var rows = table.dataArray ?? Array.Empty<Match3BalanceData>();
var seeds = IntOpt("--seeds", 5);
// --scale F multiplies every row's moves, to see how many moves a level needs.
var scale = double.TryParse(Opt("--scale"), NumberStyles.Float, CultureInfo.InvariantCulture, out var sc) ? sc : 1.0;
int first = 1, last = rows.Length;
if (Opt("--rows") is { } range)
{
    var p = range.Split('-');
    first = int.Parse(p[0], CultureInfo.InvariantCulture);
    last = p.Length > 1 ? int.Parse(p[1], CultureInfo.InvariantCulture) : first;
}
var jobs = new List<(int level, int seed)>();
for (var l = Math.Max(1, first); l <= Math.Min(rows.Length, last); l++)
    for (var s = 1; s <= seeds; s++) jobs.Add((l, s));

if (Opt("--part") is { } part)
{
    // A worker: every n-th job from its own offset, one result line each.
    // The boards read their data tables (obstacles, items) from the same content as the maps.
    Cobbleroam.Engine.Content.Resources.RootFolder = contentDir;
    var pp = part.Split('/');
    int index = int.Parse(pp[0], CultureInfo.InvariantCulture), count = int.Parse(pp[1], CultureInfo.InvariantCulture);
    for (var j = index; j < jobs.Count; j += count)
    {
        var (level, seed) = jobs[j];
        var row = rows[level - 1];
        if (scale != 1) row = new Match3BalanceData { levelid = row.levelid, filename = row.filename, moves = (int)Math.Ceiling(row.moves * scale), score = row.score, flipped = row.flipped };
        var map = Path.Combine(contentDir, "Levels", row.filename + ".tmx");
        var run = File.Exists(map)
            ? LevelSweep.Play(row, File.ReadAllText(map), seed, args.Contains("--dump") ? Dump : null)
            : new SweepRun(level, seed, row.filename, "error", 0, 0, 0, 0, row.score, 0, 0, "no map " + map);
        Console.Out.WriteLine(run.ToLine());
        Console.Out.Flush();
    }
    return 0;
}

// The final board, and every board cell left without a chip with its state.
static void Dump(BoardRunner b)
{
    Console.Error.WriteLine(b.Dump());
    foreach (var c in b.Map.AllCells().Where(c => ChipReach.IsBoardCell(c) && !c.IsChip()))
        Console.Error.WriteLine("  empty " + c.BoardPos + " " + c.CellType + " " + c.TileType + (c.Enabled ? " enabled" : "") + (c.Locked ? " locked" : "")
                                + (c.Chain > 0 ? " chain " + c.Chain : "") + (c.Ice > 0 ? " ice " + c.Ice : ""));
}

var reportPath = Opt("--report") ?? (root != null ? Path.Combine(root, "docs", "level-report.md") : "level-report.md");
if (args.Contains("--economy"))
{
    // Only the economy section, from the report's level rows and the content as they are now: no levels are played.
    if (!File.Exists(reportPath)) { Console.Error.WriteLine("LevelBot: no report at " + reportPath); return 2; }
    var old = File.ReadAllText(reportPath);
    File.WriteAllText(reportPath, Cobbleroam.Tools.Economy.EconomyCurve.WithSection(old, Cobbleroam.Tools.Economy.EconomyCurve.SectionFor(old)));
    Console.WriteLine("LevelBot: economy section of " + reportPath + " written");
    return 0;
}

var workers = Math.Max(1, IntOpt("--workers", 6));
var clock = Stopwatch.StartNew();
var runs = new List<SweepRun>();
var host = Environment.ProcessPath!;
var self = typeof(LevelSweep).Assembly.Location;
var entry = System.Reflection.Assembly.GetEntryAssembly()!.Location;
var procs = new List<Process>();
for (var w = 0; w < workers; w++)
{
    var psi = new ProcessStartInfo { FileName = host, RedirectStandardOutput = true, UseShellExecute = false };
    if (Path.GetFileNameWithoutExtension(host) == "dotnet") psi.ArgumentList.Add(entry);
    foreach (var a in new[] { "--part", w + "/" + workers, "--seeds", seeds.ToString(CultureInfo.InvariantCulture),
                 "--rows", first + "-" + last, "--content", contentDir, "--scale", scale.ToString(CultureInfo.InvariantCulture) })
        psi.ArgumentList.Add(a);
    var proc = Process.Start(psi)!;
    procs.Add(proc);
}
var readers = procs.Select(p => Task.Run(() =>
{
    var mine = new List<SweepRun>();
    string? line;
    while ((line = p.StandardOutput.ReadLine()) != null)
        if (SweepRun.FromLine(line) is { } r) mine.Add(r);
    p.WaitForExit();
    return mine;
})).ToArray();
foreach (var t in readers) runs.AddRange(t.Result);
runs.Sort((a, b) => a.Level != b.Level ? a.Level.CompareTo(b.Level) : a.Seed.CompareTo(b.Seed));
Console.WriteLine("LevelBot: " + runs.Count + " runs of " + jobs.Count + " in " + clock.Elapsed.TotalSeconds.ToString("0", CultureInfo.InvariantCulture) + " s on " + workers + " processes");

var report = LevelSweep.Report(runs, seeds);
// The economy curve reads the level rows just written; a sweep of a few rows leaves it out.
if (first <= 1 && last >= Cobbleroam.Tools.Economy.EconomyCurve.Levels)
    report = Cobbleroam.Tools.Economy.EconomyCurve.WithSection(report, Cobbleroam.Tools.Economy.EconomyCurve.SectionFor(report));
if (reportPath == "-") Console.Write(report);
else File.WriteAllText(reportPath, report);

// Won with the table's own moves: a run that took a power-up does not count for this.
var lost = runs.GroupBy(r => r.Level).Where(g => !g.Any(r => r.WonOnMoves)).Select(g => g.Key).ToList();
var odd = runs.Where(r => r.Outcome is not ("won" or "failed")).ToList();
foreach (var r in odd) Console.WriteLine("level " + r.Level + " seed " + r.Seed + ": " + r.Outcome + " " + r.Problem);
if (lost.Count > 0) Console.WriteLine("never won without a power-up: " + string.Join(' ', lost));

if (args.Contains("--tune") && root != null)
{
    var tuned = LevelTuning.Tune(runs, rows);
    var designPath = Path.Combine(root, "tools", "LevelMaker", "levels.txt");
    File.WriteAllText(designPath, LevelTuning.ApplyToDesign(File.ReadAllText(designPath), tuned));
    File.WriteAllText(tablePath, LevelTuning.ApplyToTable(File.ReadAllText(tablePath), tuned));
    Console.WriteLine("LevelBot: tuned " + tuned.Count + " rows; run tools/LevelMaker to write the designed rows");
}
return lost.Count == 0 && odd.Count == 0 ? 0 : 1;
