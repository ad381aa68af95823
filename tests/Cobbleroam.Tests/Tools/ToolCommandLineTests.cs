using System.Diagnostics;
using System.Security.Cryptography;
using Cobbleroam.Tools;
using Cobbleroam.Tools.Art;
using Cobbleroam.Tools.LevelBot;
using Cobbleroam.Tools.LevelMaker;
using Cobbleroam.Tools.PuzzleMaker;
using Cobbleroam.Tools.Sound;

namespace Cobbleroam.Tests.Tools;

/// <summary>
/// Every content tool refuses what it does not take (a misspelt switch, a value of the wrong kind, an unknown
/// puzzle kind, a count that would shorten a list) with its usage on standard error and exit code 2, and writes
/// nothing. Each runs in a small copy of a repository, so a tool that wrongly went ahead would change only the copy.
/// </summary>
public sealed class ToolCommandLineTests : IDisposable
{
    private static readonly string Repo = ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cobbleroam-tools-" + Guid.NewGuid().ToString("N"));

    private static readonly Dictionary<string, Func<IReadOnlyList<string>, ToolConsole, int>> Tools = new()
    {
        ["PuzzleMaker"] = PuzzleMakerTool.Run,
        ["LevelMaker"] = LevelMakerTool.Run,
        ["ContentCheck"] = ContentCheckTool.Run,
        ["LevelBot"] = LevelBotTool.Run,
        ["ContactSheet"] = ContactSheetTool.Run,
        ["SoundBank"] = SoundBankTool.Run,
    };

    public ToolCommandLineTests()
    {
        // Enough of a repository for each tool to go ahead if it took the arguments: the puzzle lists and the design
        // table as shipped, a sprite and a sound.
        Write("Cobbleroam.sln", "");
        foreach (var list in Directory.GetFiles(Path.Combine(Repo, "content", "Data", "Minigames"), "*.json"))
            Write("content/Data/Minigames/" + Path.GetFileName(list), File.ReadAllText(list));
        Write("tools/LevelMaker/levels.txt", File.ReadAllText(Path.Combine(Repo, "tools", "LevelMaker", "levels.txt")));
        Write("content/Data/Match3Balance.json", File.ReadAllText(Path.Combine(Repo, "content", "Data", "Match3Balance.json")));
        Directory.CreateDirectory(Path.Combine(_root, "content", "Levels"));
        Write("content/art/ui/Icon.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"/>");
        Write("content/Sounds/click.sfx", "voice sine A4 ; for 0.1\n");
        Directory.CreateDirectory(Path.Combine(_root, "out"));
    }

    // A tool that goes ahead points the content loader at its repository and quiets the log, as its program would.
    private readonly string _contentFolder = Cobbleroam.Engine.Content.Resources.RootFolder;
    private readonly bool _logToConsole = Cobbleroam.Engine.Debug.WriteToConsole;

    public void Dispose()
    {
        Cobbleroam.Engine.Content.Resources.RootFolder = _contentFolder;
        Cobbleroam.Engine.Debug.WriteToConsole = _logToConsole;
        Directory.Delete(_root, true);
    }

    private void Write(string rel, string text)
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    // Every file of the copy with a hash of its bytes.
    private SortedDictionary<string, string> Files() => new(
        Directory.GetFiles(_root, "*", SearchOption.AllDirectories).ToDictionary(
            f => Path.GetRelativePath(_root, f), f => Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))), StringComparer.Ordinal);

    private (int exit, string output, string error) Run(string tool, string line)
    {
        var args = line.Replace("CONTENT", Path.Combine(_root, "content"), StringComparison.Ordinal)
            .Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = Tools[tool](args, new ToolConsole(output, error, _root));
        return (exit, output.ToString(), error.ToString());
    }

    public static TheoryData<string, string, string> Refusals => new()
    {
        // tool, its arguments, the reason it gives
        { "PuzzleMaker", "Gears --cuont 50", "unknown switch '--cuont'" },
        { "PuzzleMaker", "Gears --count fifty", "--count takes a whole number of at least 1, not 'fifty'" },
        { "PuzzleMaker", "Gears --count 20", "--count 20 is shorter than Gears.json, which holds 48 levels" },
        { "PuzzleMaker", "Pipes Gears --count 47", "--count 47 is shorter than Pipes.json" },
        { "PuzzleMaker", "--chek", "unknown switch '--chek'" },
        { "PuzzleMaker", "Gear", "no puzzle kind 'Gear'" },
        { "PuzzleMaker", "painting", "no puzzle kind 'painting'" },
        { "PuzzleMaker", "Gears --count", "--count needs a value" },
        { "PuzzleMaker", "--check --count 60", "--count writes a list and --check writes nothing" },
        { "PuzzleMaker", "--check=yes", "--check takes no value" },
        { "PuzzleMaker", "Gears --count 50 --count 60", "--count is given twice" },
        { "LevelMaker", "--chek", "unknown switch '--chek'" },
        { "LevelMaker", "--table", "--table needs a value" },
        { "LevelMaker", "--table nowhere.txt", "no design table" },
        { "LevelMaker", "check", "unexpected 'check'" },
        { "ContentCheck", "--strict", "unknown switch '--strict'" },
        { "ContentCheck", ". content", "one repository folder at most" },
        { "LevelBot", "--seeds five", "--seeds takes a whole number of at least 1, not 'five'" },
        { "LevelBot", "--seed 3", "unknown switch '--seed'" },
        { "LevelBot", "--workers 0", "--workers takes a whole number of at least 1, not '0'" },
        { "LevelBot", "--rows 9-4", "--rows takes levels A-B" },
        { "LevelBot", "--rows nine", "--rows takes levels A-B" },
        { "LevelBot", "--scale 0", "--scale takes a number above 0, not '0'" },
        { "LevelBot", "--economy --reprot out/r.md", "unknown switch '--reprot'" },
        { "ContactSheet", "CONTENT out/sheet.png --sise 90", "unknown switch '--sise'" },
        { "ContactSheet", "CONTENT out/sheet.png ui big", "the cell size is a whole number of pixels, not 'big'" },
        { "ContactSheet", "--timng CONTENT", "unknown switch '--timng'" },
        { "ContactSheet", "--board --window CONTENT out/board.png", "one of --board, --window, not both" },
        { "ContactSheet", "--tiles CONTENT Icon many out/tiles.png", "--tiles takes a count of at least 1, not 'many'" },
        { "ContactSheet", "--board CONTENT", "--board takes 2 to 3 names, not 1" },
        { "SoundBank", "CONTENT out --filtr click", "unknown switch '--filtr'" },
        { "SoundBank", "--timing CONTENT out", "--timing takes the content folder alone, not 2" },
        { "SoundBank", "CONTENT", "a sound bank takes 2 or 3 names, not 1" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_tool_refuses_what_it_does_not_take_with_its_usage_and_exit_code_2_and_writes_nothing(string tool, string line, string reason)
    {
        var before = Files();
        var (exit, output, error) = Run(tool, line);
        Assert.True(exit == ToolCommandLine.Refused, tool + " " + line + " exited " + exit + ":\n" + output + error);
        var lines = error.Split('\n');
        Assert.StartsWith(tool + ": " + reason, lines[0], StringComparison.Ordinal);
        Assert.StartsWith("usage: " + tool + " ", lines[1], StringComparison.Ordinal);
        Assert.Equal("", output);
        Assert.Equal(before, Files());
    }

    [Fact]
    public void Help_prints_each_tool_s_usage_and_does_nothing_else()
    {
        var before = Files();
        foreach (var tool in Tools.Keys)
        foreach (var help in new[] { "--help", "Gears --count 20 --help" })
        {
            var (exit, output, error) = Run(tool, help);
            Assert.True(exit == 0, tool + " " + help + " exited " + exit + ":\n" + error);
            Assert.StartsWith("usage: " + tool + " ", output, StringComparison.Ordinal);
            Assert.Equal("", error);
        }
        Assert.Equal(before, Files());
    }

    [Fact]
    public void The_puzzle_tool_keeps_a_list_longer_than_its_default_and_lengthens_one_on_request()
    {
        // A list one level longer than the tool's default, as --count 49 made it: a run without --count keeps all 49.
        var gears = Path.Combine(_root, "content", "Data", "Minigames", "Gears.json");
        Assert.Equal(0, Run("PuzzleMaker", "Gears --count 49").exit);
        var longer = File.ReadAllText(gears);
        Assert.Equal(49, System.Text.Json.Nodes.JsonNode.Parse(longer)!.AsArray().Count);
        var (exit, output, _) = Run("PuzzleMaker", "gears");
        Assert.Equal(0, exit);
        Assert.Contains("Gears: 49 levels written", output);
        Assert.Equal(longer, File.ReadAllText(gears));
    }

    [Fact]
    public async Task The_mutation_copy_script_refuses_anything_but_a_copy_and_a_config()
    {
        const string script = "tools/mutation/prepare-copy.sh";
        Write(script, File.ReadAllText(Path.Combine(Repo, script)));
        var before = Files();
        foreach (var (args, exit) in new[] { (Array.Empty<string>(), 2), (new[] { "--chek", "config.json" }, 2), (new[] { "copy", "config.json", "more" }, 2), (new[] { "--help" }, 0) })
        {
            var (code, output, error) = await Process("bash", script, args);
            Assert.True(code == exit, script + " " + string.Join(' ', args) + " exited " + code + ":\n" + output + error);
            if (exit == 0) Assert.StartsWith("usage: " + script, output, StringComparison.Ordinal);
            else
            {
                Assert.StartsWith("prepare-copy.sh: takes COPY and CONFIG", error, StringComparison.Ordinal);
                Assert.StartsWith("usage: " + script, error.Split('\n')[1], StringComparison.Ordinal);
            }
        }
        Assert.Equal(before, Files());
    }

    [Fact]
    public async Task The_story_run_script_refuses_anything_but_a_report_file()
    {
        const string script = "tools/StoryRun/story_run.sh";
        Write(script, File.ReadAllText(Path.Combine(Repo, script)));
        var before = Files();
        foreach (var (args, exit) in new[] { (new[] { "--repot", "x.md" }, 2), (new[] { "--report" }, 2), (new[] { "x.md" }, 2), (new[] { "--report", "x.md", "more" }, 2), (new[] { "--help" }, 0) })
        {
            var (code, output, error) = await Process("bash", script, args);
            Assert.True(code == exit, script + " " + string.Join(' ', args) + " exited " + code + ":\n" + output + error);
            if (exit == 0) Assert.StartsWith("usage: " + script, output, StringComparison.Ordinal);
            else
            {
                Assert.StartsWith("story_run.sh: takes only --report FILE", error, StringComparison.Ordinal);
                Assert.StartsWith("usage: " + script, error.Split('\n')[1], StringComparison.Ordinal);
            }
        }
        Assert.Equal(before, Files());
    }

    // A script run in the small repository: its exit code, standard output and standard error.
    private async Task<(int exit, string output, string error)> Process(string program, string script, IEnumerable<string> args)
    {
        var psi = new ProcessStartInfo(program) { WorkingDirectory = _root, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(script);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["PYTHONDONTWRITEBYTECODE"] = "1";
        using var p = System.Diagnostics.Process.Start(psi)!;
        var reading = p.StandardOutput.ReadToEndAsync();
        var error = await p.StandardError.ReadToEndAsync();
        var output = await reading;
        await p.WaitForExitAsync();
        return (p.ExitCode, output, error);
    }

    public static TheoryData<string, string> PythonTools => new()
    {
        // script, a word it does not take (the field lister takes folders, so a missing one)
        { "tools/CastleArt/castle_art.py", "castles" },
        { "tools/EventCatalogue/generate.py", "events.txt" },
        { "tools/FieldStyles/field_styles.py", "no/such/folder" },
        { "tools/GuidanceArt/guidance_art.py", "arrows" },
        { "tools/PortraitArt/giver_minis.py", "finlea" },
    };

    [Theory]
    [MemberData(nameof(PythonTools))]
    public async Task A_python_tool_refuses_a_switch_or_word_it_does_not_take_and_prints_its_usage_for_help(string script, string word)
    {
        // The script and the shared reader copied into the small repository: a script that went ahead would write there.
        foreach (var rel in new[] { script, "tools/toolargs.py" })
            Write(rel, File.ReadAllText(Path.Combine(Repo, rel)));
        var before = Files();
        foreach (var (args, exit) in new[] { ("--chek", 2), (word, 2), ("--help", 0) })
        {
            var (code, output, error) = await Process("python3", script, new[] { args });
            Assert.True(code == exit, script + " " + args + " exited " + code + ":\n" + output + error);
            var usage = "usage: python3 " + script;
            if (exit == 0) Assert.StartsWith(usage, output, StringComparison.Ordinal);
            else
            {
                Assert.StartsWith(Path.GetFileName(script) + ": ", error, StringComparison.Ordinal);
                Assert.Contains(args == "--chek" ? "unknown switch '--chek'" : word, error.Split('\n')[0], StringComparison.Ordinal);
                Assert.StartsWith(usage, error.Split('\n')[1], StringComparison.Ordinal);
            }
        }
        Assert.Equal(before, Files());
    }
}
