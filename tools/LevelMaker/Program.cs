using Cobbleroam.Engine;
using Cobbleroam.Tools;
using Cobbleroam.Tools.LevelMaker;

// dotnet run --project tools/LevelMaker [-- --check] [--table FILE]
// Writes content/Levels/BQ_R###.tmx and the designed rows of content/Data/Match3Balance.json from the design table.
// --check writes nothing and fails when a written file differs from what the table makes.
// Exit code 0: done (or up to date); 1: a line is refused or a file is out of date; 2: no repository found.
var check = args.Contains("--check");
Debug.WriteToConsole = false;
var root = ContentChecker.FindRepositoryRoot(Directory.GetCurrentDirectory());
if (root == null)
{
    Console.Error.WriteLine("LevelMaker: no Cobbleroam.sln at or above " + Directory.GetCurrentDirectory());
    return 2;
}
var tableIndex = Array.IndexOf(args, "--table");
var tablePath = tableIndex >= 0 && tableIndex + 1 < args.Length ? args[tableIndex + 1] : Path.Combine(root, "tools", "LevelMaker", "levels.txt");
List<LevelMaker.MadeLevel> levels;
string? Existing(string name)
{
    var path = Path.Combine(root, "content", "Levels", name + ".tmx");
    return File.Exists(path) ? File.ReadAllText(path) : null;
}
try { levels = LevelMaker.Make(File.ReadAllText(tablePath), Existing); }
catch (LevelDesignException e)
{
    Console.Error.WriteLine(tablePath + ":" + e.Line + ": error: " + e.Message);
    return 1;
}
var outputs = new List<(string path, string text)>();
foreach (var m in levels) outputs.Add((Path.Combine(root, "content", "Levels", m.FileName + ".tmx"), m.Tmx));
var balance = Path.Combine(root, "content", "Data", "Match3Balance.json");
outputs.Add((balance, LevelMaker.UpdateLevelTable(File.ReadAllText(balance), levels)));
var stale = 0;
foreach (var (path, text) in outputs)
{
    var same = File.Exists(path) && File.ReadAllText(path) == text;
    if (same) continue;
    if (check) { Console.Error.WriteLine(path + ": error: out of date with the design table"); stale++; }
    else File.WriteAllText(path, text);
}
Console.WriteLine("LevelMaker: " + levels.Count + " levels" + (check ? (stale == 0 ? ", up to date" : ", " + stale + " file(s) out of date") : " written"));
return stale > 0 ? 1 : 0;
