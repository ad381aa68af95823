using Cobbleroam.Tools;

// dotnet run --project tools/ContentCheck [-- repository-folder]
// Exit code 0: clean (notes allowed); 1: errors; 2: no repository found.
var start = args.Length > 0 ? args[0] : Directory.GetCurrentDirectory();
var root = ContentChecker.FindRepositoryRoot(start);
if (root == null)
{
    Console.Error.WriteLine("ContentCheck: no Cobbleroam.sln at or above " + Path.GetFullPath(start));
    return 2;
}
var checker = ContentChecker.ForRepository(root);
var results = checker.Run();
foreach (var d in results) Console.WriteLine(d);
var errors = results.Count(d => d.Severity == ContentSeverity.Error);
var notes = results.Count - errors;
Console.WriteLine("ContentCheck: " + checker.ReferencesChecked + " names checked, " + errors + " error(s), " + notes + " note(s)");
return errors > 0 ? 1 : 0;
