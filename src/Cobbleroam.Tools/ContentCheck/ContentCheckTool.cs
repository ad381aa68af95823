/*
 * Runs the content check from command-line arguments and turns its outcome into an exit code. The
 * arguments give at most one folder, taken relative to the console's folder; from there the search
 * climbs to the repository root, and a ContentChecker made for that root does the work. Findings
 * and the closing count go to the console's output, a refusal to its error stream.
 */
namespace Cobbleroam.Tools;

/// <summary>The content check as a program (tools/ContentCheck): every finding in compiler style, then a count.</summary>
public static class ContentCheckTool
{
    public const string Usage =
        "usage: ContentCheck [REPOSITORY]\n" +
        "  REPOSITORY  a folder at or below the one holding Cobbleroam.sln (the current folder when none is given)\n" +
        "exit code: 0 clean (notes allowed); 1 errors; 2 refused arguments or no repository";

    /// <summary>Runs the check as the program does, printing to <paramref name="io"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, ToolConsole io)
    {
        var line = new ToolCommandLine("ContentCheck", Usage);
        if (!line.Read(args, io, out var exit)) return exit;
        if (line.Words.Count > 1) return line.Refuse(io, "one repository folder at most, not " + line.Words.Count);
        var start = line.Words.Count > 0 ? Path.GetFullPath(line.Words[0], io.Folder) : io.Folder;
        // A start folder that does not exist ends like one with no solution above it: root stays
        // null and the run is refused.
        var root = Directory.Exists(start) ? ContentChecker.FindRepositoryRoot(start) : null;
        if (root == null)
        {
            io.Error.WriteLine("ContentCheck: no Cobbleroam.sln at or above " + start);
            return ToolCommandLine.Refused;
        }
        var checker = ContentChecker.ForRepository(root);
        var results = checker.Run();
        foreach (var d in results) io.Out.WriteLine(d);
        var errors = results.Count(d => d.Severity == ContentSeverity.Error);
        // Whatever is not an error counts as a note, so notes alone still exit with 0.
        var notes = results.Count - errors;
        io.Out.WriteLine("ContentCheck: " + checker.ReferencesChecked + " names checked, " + errors + " error(s), " + notes + " note(s)");
        return errors > 0 ? 1 : 0;
    }
}
