using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Minigames;
using Cobbleroam.Tools;
using Cobbleroam.Tools.PuzzleMaker;

// dotnet run --project tools/PuzzleMaker [-- KIND...] [--check] [--count N]
// Writes content/Data/Minigames/<Kind>.json for each kind named (all kinds the tool knows when none is): at least
// twelve levels of rising difficulty and always more than the puzzle obstacles of that kind over the shipped maps.
// --check writes nothing: it proves every shipped level solvable and each list long enough, naming what is not.
// Exit code 0: done (or all sound); 1: a level is not solvable or a list too short; 2: no repository found.
var check = args.Contains("--check");
Debug.WriteToConsole = false;
var root = ContentChecker.FindRepositoryRoot(Directory.GetCurrentDirectory());
if (root == null)
{
    Console.Error.WriteLine("PuzzleMaker: no Cobbleroam.sln at or above " + Directory.GetCurrentDirectory());
    return 2;
}
Resources.RootFolder = Path.Combine(root, "content");
var countIndex = Array.IndexOf(args, "--count");
var asked = args.Where((a, i) => !a.StartsWith("--", StringComparison.Ordinal) && (countIndex < 0 || i != countIndex + 1)).ToList();
var kinds = PuzzleKinds.All.Where(k => asked.Count == 0 || asked.Contains(k.Type.ToString(), StringComparer.OrdinalIgnoreCase)).ToList();
var obstacles = PuzzleObstacles.Count(Path.Combine(root, "content", "Levels"));
var failures = 0;
foreach (var kind in kinds)
{
    var path = Path.Combine(root, "content", "Data", "Minigames", kind.Type + ".json");
    var needed = Math.Max(MinimumLevels, obstacles.GetValueOrDefault(kind.Type) + 1);
    if (check)
    {
        if (!File.Exists(path))
        {
            Console.Error.WriteLine(path + ": error: no level list");
            failures++;
            continue;
        }
        var problems = kind.Check(File.ReadAllText(path), out var levels);
        foreach (var (level, problem) in problems) Console.Error.WriteLine(path + ": error: " + kind.Type + " level " + level + ": " + problem);
        failures += problems.Count;
        if (levels < needed)
        {
            Console.Error.WriteLine(path + ": error: " + levels + " levels, the shipped maps have " + obstacles.GetValueOrDefault(kind.Type) + " " + kind.Type + " obstacles; needs " + needed);
            failures++;
        }
        Console.WriteLine("PuzzleMaker: " + kind.Type + ": " + levels + " levels, " + (problems.Count == 0 ? "all solvable" : problems.Count + " not solvable") + " (" + obstacles.GetValueOrDefault(kind.Type) + " obstacles on the maps)");
        continue;
    }
    var count = countIndex >= 0 && countIndex + 1 < args.Length && int.TryParse(args[countIndex + 1], out var c) ? Math.Max(c, needed) : Math.Max(needed, DefaultLevels);
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllText(path, kind.Generate(count, Seed + (int)kind.Type));
    Console.WriteLine("PuzzleMaker: " + kind.Type + ": " + count + " levels written to " + path);
}
return failures > 0 ? 1 : 0;

public partial class Program
{
    public const int MinimumLevels = 12;
    public const int DefaultLevels = PuzzleKinds.Climb;
    public const int Seed = PuzzleKinds.Seed;
}
