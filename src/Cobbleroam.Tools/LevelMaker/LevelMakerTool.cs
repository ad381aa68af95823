/*
 * Builds the level maps and the balance file's text in memory, then either brings the files on
 * disk into line or reports those that differ. Run settles the arguments, repository root and
 * table path first, then hands the table's text to LevelMaker.Make with a lookup for maps already
 * on disk. One loop handles the results in both modes, so checking and writing judge a file by the
 * same comparison.
 */
using Cobbleroam.Engine;

namespace Cobbleroam.Tools.LevelMaker;

/// <summary>
/// The level tool (tools/LevelMaker): writes content/Levels/BQ_R###.tmx and the designed rows of
/// content/Data/Match3Balance.json from the design table; with --check it writes nothing and fails when a written
/// file differs from what the table makes.
/// </summary>
public static class LevelMakerTool
{
    public const string Usage =
        "usage: LevelMaker [--check] [--table FILE]\n" +
        "  --check  write nothing: fail when a map or a row is out of date with the design table\n" +
        "  --table  read the design table from FILE instead of tools/LevelMaker/levels.txt\n" +
        "exit code: 0 done or up to date; 1 a line refused or a file out of date; 2 refused arguments or no repository";

    /// <summary>Runs the tool as the program does, printing to <paramref name="io"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, ToolConsole io)
    {
        var line = new ToolCommandLine("LevelMaker", Usage, flags: new[] { "--check" }, valued: new[] { "--table" });
        if (!line.Read(args, io, out var exit)) return exit;
        if (line.Words.Count > 0) return line.Refuse(io, "unexpected '" + line.Words[0] + "'");
        var check = line.Has("--check");
        var root = ContentChecker.FindRepositoryRoot(io.Folder);
        if (root == null)
        {
            io.Error.WriteLine("LevelMaker: no Cobbleroam.sln at or above " + io.Folder);
            return ToolCommandLine.Refused;
        }
        // A relative --table path is resolved against the console's folder, not the process's
        // current directory; an absolute one stands as given.
        var tablePath = line.Value("--table") is { } given ? Path.GetFullPath(given, io.Folder) : Path.Combine(root, "tools", "LevelMaker", "levels.txt");
        if (!File.Exists(tablePath)) return line.Refuse(io, "no design table " + tablePath);
        Debug.WriteToConsole = false;
        List<LevelMaker.MadeLevel> levels;
        // A level with no map on disk yet gives null instead of an exception.
        string? Existing(string name)
        {
            var path = Path.Combine(root, "content", "Levels", name + ".tmx");
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        try { levels = LevelMaker.Make(File.ReadAllText(tablePath), Existing); }
        catch (LevelDesignException e)
        {
            io.Error.WriteLine(tablePath + ":" + e.Line + ": error: " + e.Message);
            return 1;
        }
        // Every text is made before the first write, so a refused design line leaves all files as
        // they were.
        var outputs = new List<(string path, string text)>();
        foreach (var m in levels) outputs.Add((Path.Combine(root, "content", "Levels", m.FileName + ".tmx"), m.Tmx));
        var balance = Path.Combine(root, "content", "Data", "Match3Balance.json");
        outputs.Add((balance, LevelMaker.UpdateLevelTable(File.ReadAllText(balance), levels)));
        var stale = 0;
        foreach (var (path, text) in outputs)
        {
            // The match is exact, so a difference in line endings alone counts; a matching file is
            // not rewritten.
            var same = File.Exists(path) && File.ReadAllText(path) == text;
            if (same) continue;
            if (check) { io.Error.WriteLine(path + ": error: out of date with the design table"); stale++; }
            else File.WriteAllText(path, text);
        }
        io.Out.WriteLine("LevelMaker: " + levels.Count + " levels" + (check ? (stale == 0 ? ", up to date" : ", " + stale + " file(s) out of date") : " written"));
        // Only a check raises stale, so a writing run that gets here returns 0.
        return stale > 0 ? 1 : 0;
    }
}
