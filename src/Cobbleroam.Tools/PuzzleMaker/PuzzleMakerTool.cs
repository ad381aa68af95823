using System.Text.Json;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Minigames;

namespace Cobbleroam.Tools.PuzzleMaker;

/// <summary>
/// The puzzle tool (tools/PuzzleMaker): writes content/Data/Minigames/&lt;Kind&gt;.json for each kind named (all kinds
/// when none is), at least twelve levels of rising difficulty and always more than the puzzle obstacles of that kind
/// over the shipped maps; with --check it writes nothing and proves every shipped level solvable and each list long
/// enough. A list is never shortened: a saved puzzle index names a level by its place.
/// </summary>
public static class PuzzleMakerTool
{
    public const int MinimumLevels = 12;
    public const int DefaultLevels = PuzzleKinds.Climb;

    public static string Usage =>
        "usage: PuzzleMaker [KIND...] [--count N] | PuzzleMaker [KIND...] --check\n" +
        "  KIND     " + string.Join(", ", PuzzleKinds.All.Select(k => k.Type)) + " (any case; all of them when none is named)\n" +
        "  --count  write N levels to each list named (at least its kind's obstacles on the maps plus one; never fewer than\n" +
        "           the list holds: a shorter list is a hand edit); without it a list keeps its length, " + DefaultLevels + " at the least\n" +
        "  --check  write nothing: prove every shipped level solvable and each list longer than its kind's obstacles\n" +
        "exit code: 0 done or all sound; 1 a level not solvable or a list too short; 2 refused arguments or no repository";

    /// <summary>Runs the tool as the program does, printing to <paramref name="io"/>; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, ToolConsole io)
    {
        var line = new ToolCommandLine("PuzzleMaker", Usage, flags: new[] { "--check" }, valued: new[] { "--count" });
        if (!line.Read(args, io, out var exit)) return exit;
        var check = line.Has("--check");
        if (check && line.Has("--count")) return line.Refuse(io, "--count writes a list and --check writes nothing: give one of them");
        if (!line.Number("--count", 1, io, out var asked)) return ToolCommandLine.Refused;
        var kinds = new List<IPuzzleKind>();
        foreach (var word in line.Words)
        {
            var kind = PuzzleKinds.All.FirstOrDefault(k => string.Equals(k.Type.ToString(), word, StringComparison.OrdinalIgnoreCase));
            if (kind == null) return line.Refuse(io, "no puzzle kind '" + word + "'");
            if (!kinds.Contains(kind)) kinds.Add(kind);
        }
        if (kinds.Count == 0) kinds.AddRange(PuzzleKinds.All);

        var root = ContentChecker.FindRepositoryRoot(io.Folder);
        if (root == null)
        {
            io.Error.WriteLine("PuzzleMaker: no Cobbleroam.sln at or above " + io.Folder);
            return ToolCommandLine.Refused;
        }
        string ListPath(IPuzzleKind kind) => Path.Combine(root, "content", "Data", "Minigames", kind.Type + ".json");
        // Every list is measured before any is written, so a refused count leaves all of them as they were.
        var shipped = new Dictionary<IPuzzleKind, int>();
        foreach (var kind in kinds)
        {
            var length = ShippedLength(ListPath(kind));
            shipped[kind] = length;
            if (!check && asked is { } n && n < length)
                return line.Refuse(io, "--count " + n + " is shorter than " + kind.Type + ".json, which holds " + length +
                                       " levels: a saved puzzle index names a level by its place, so drop levels by hand if you must");
        }

        Debug.WriteToConsole = false;
        Resources.RootFolder = Path.Combine(root, "content");
        var obstacles = PuzzleObstacles.Count(Path.Combine(root, "content", "Levels"));
        var failures = 0;
        foreach (var kind in kinds)
        {
            var path = ListPath(kind);
            var onMaps = obstacles.GetValueOrDefault(kind.Type);
            var needed = Math.Max(MinimumLevels, onMaps + 1);
            if (check)
            {
                if (!File.Exists(path))
                {
                    io.Error.WriteLine(path + ": error: no level list");
                    failures++;
                    continue;
                }
                var problems = kind.Check(File.ReadAllText(path), out var levels);
                foreach (var (level, problem) in problems) io.Error.WriteLine(path + ": error: " + kind.Type + " level " + level + ": " + problem);
                failures += problems.Count;
                if (levels < needed)
                {
                    io.Error.WriteLine(path + ": error: " + levels + " levels, the shipped maps have " + onMaps + " " + kind.Type + " obstacles; needs " + needed);
                    failures++;
                }
                io.Out.WriteLine("PuzzleMaker: " + kind.Type + ": " + levels + " levels, " + (problems.Count == 0 ? "all solvable" : problems.Count + " not solvable") + " (" + onMaps + " obstacles on the maps)");
                continue;
            }
            var count = Math.Max(asked ?? Math.Max(DefaultLevels, shipped[kind]), needed);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, kind.Generate(count, PuzzleKinds.Seed + (int)kind.Type));
            io.Out.WriteLine("PuzzleMaker: " + kind.Type + ": " + count + " levels written to " + path);
        }
        return failures > 0 ? 1 : 0;
    }

    // The levels a list holds now: 0 with no file; a list that is no JSON array is the check's to name, not a length.
    private static int ShippedLength(string path)
    {
        if (!File.Exists(path)) return 0;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            return doc.RootElement.ValueKind == JsonValueKind.Array ? doc.RootElement.GetArrayLength() : 0;
        }
        catch (JsonException) { return 0; }
    }
}
