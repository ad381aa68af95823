/*
 * Runs the lesson target check on a temporary copy of the repository's content instead of the
 * content itself, so a test can damage a lesson set without touching the real files. CopyWith
 * copies the content, swaps one piece of text in a set and returns the file and line of the swap.
 * The tests then run LessonTargets.Check, or the whole ContentChecker, on the copy and compare the
 * reported place with that line. The copy must be made before the check runs. The tests lean on
 * the shipped sets still holding the texts they replace.
 */
using Cobbleroam.Tools;

namespace Cobbleroam.Tests.ContentCheck;

/// <summary>
/// The lesson target rule on a copy of the game's own scene table, layouts, templates and lesson sets, with one
/// lesson's target written in another way: a path the scene's interface holds passes, any other is an error at its line.
/// </summary>
public sealed class LessonTargetsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the GUID gives each case its own folder
    /// and cases can't meet in one copy. The folder itself appears only when content is copied into
    /// it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cobbleroam-lessons-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
    }

    private string Copy => Path.Combine(_root, "content");

    private static string Content => Path.Combine(ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!, "content");

    /// <summary>
    /// Copies only the scene table, layouts, UI templates and lesson sets, keeping their relative
    /// paths. File.Copy without the overwrite flag throws when the target exists, so this can run
    /// once per test.
    /// </summary>
    private void CopyContent()
    {
        foreach (var rel in new[] { "Data/GameFlow.xml" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(Copy, rel))!);
            File.Copy(Path.Combine(Content, rel), Path.Combine(Copy, rel));
        }
        foreach (var dir in new[] { "UiXml", "Prefabs/UI", "Data/Tutorials" })
        foreach (var file in Directory.GetFiles(Path.Combine(Content, dir), "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(Copy, Path.GetRelativePath(Content, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
    }

    private const string BoardSet = "Data/Tutorials/MainTutorialsData_GameBoard.json";
    private const string CastleSet = "Data/Tutorials/MainTutorialsData_MainMenu.json";
    /// <summary>
    /// A lesson step's target line as the board set has it, up to the comma. The replacements end
    /// in a comma too, so the JSON stays well formed.
    /// </summary>
    private const string GateArrow = "\"linkedObjectType\": \"ObstacleLock\",";

    /// <summary>
    /// Each case gives the set, the text to find, its replacement, and the lesson expected in the
    /// error, where null means the changed target must pass. The second case drops the first two
    /// names of the passing path, and the third changes only its last name, so a partial match in
    /// either direction must fail.
    /// </summary>
    public static TheoryData<string, string, string, string?> Cases => new()
    {
        // The level window's docks sit under its layout's object and its template's root.
        { BoardSet, GateArrow, "\"linkedObjectType\": \"custom\", \"linkedObjectName\": \"match_3_main_menu/Match3MainMenu/RightUIPanel/Top/MovesCounter\",", null },
        { BoardSet, GateArrow, "\"linkedObjectType\": \"custom\", \"linkedObjectName\": \"RightUIPanel/Top/MovesCounter\",", "TUTORIAL_10" },
        { BoardSet, GateArrow, "\"linkedObjectType\": \"custom\", \"linkedObjectName\": \"match_3_main_menu/Match3MainMenu/RightUIPanel/Top/Moves\",", "TUTORIAL_10" },
        // A castle window's part is not on the level screen.
        { BoardSet, GateArrow, "\"linkedObjectType\": \"custom\", \"linkedObjectName\": \"main_menu/MainMenu/DonkeyPanel/Donkey\",", "TUTORIAL_10" },
        { CastleSet, "FoodPanel/Carrot/Item", "FoodPanel/Carrots/Item", "UI_TUTORIAL_2" },
        { CastleSet, "FoodPanel/Carrot/Item", "HealthPanel/Brush/Item", null },
        // Made at run time: the shop's scroll and the upgrades' cards are held to their makers' templates.
        { CastleSet, "shop/ShopWindow/ShopScrollRect/ItemsMask/Content", "shop/ShopWindow/ShopScrollRect/ItemsMask/Contents", "TUTORIAL_50" },
    };

    /// <summary>The copy with one text of a set replaced; the file and the line of the change.</summary>
    private (string file, int line) CopyWith(string set, string from, string to)
    {
        CopyContent();
        var file = Path.Combine(Copy, set);
        var text = File.ReadAllText(file);
        var at = text.IndexOf(from, StringComparison.Ordinal);
        Assert.True(at >= 0, from);
        File.WriteAllText(file, text[..at] + to + text[(at + from.Length)..]);
        return (file, text[..at].Count(c => c == '\n') + 1);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_lesson_target_is_an_error_at_its_line_unless_the_scene_that_runs_the_lesson_holds_it(string set, string from, string to, string? lesson)
    {
        var (file, line) = CopyWith(set, from, to);
        var found = LessonTargets.Check(Copy).ToList();
        if (lesson == null)
        {
            Assert.Empty(found);
            return;
        }
        // Exactly one finding is allowed, which also shows that the untouched lessons in the copy
        // pass the rule.
        var (f, l, message) = Assert.Single(found);
        Assert.Equal(file, f);
        Assert.Equal(line, l);
        Assert.Contains("the lesson " + lesson + " points at", message);
    }

    [Fact]
    public void A_wrong_target_written_in_two_steps_is_an_error_at_each_step()
    {
        CopyContent();
        var file = Path.Combine(Copy, BoardSet);
        var text = File.ReadAllText(file);
        var wrong = "\"linkedObjectType\": \"custom\", \"linkedObjectName\": \"RightUIPanel/Top/MovesCounter\",";
        var first = text.IndexOf(GateArrow, StringComparison.Ordinal);
        // Searching from first + 1 steps past the first match, so second is the next step's line.
        var second = text.IndexOf(GateArrow, first + 1, StringComparison.Ordinal);
        Assert.True(first >= 0 && second > first, "the board set has two gate arrows to rewrite");
        // Lines are counted in the text before the change. They still hold afterwards because the
        // wrong target has no line break either.
        int LineOf(int at) => text[..at].Count(c => c == '\n') + 1;
        File.WriteAllText(file, text.Replace(GateArrow, wrong, StringComparison.Ordinal));
        var found = LessonTargets.Check(Copy).ToList();
        // Findings are sorted by line, so the test doesn't depend on the order in which the check
        // reports them. A third occurrence of the arrow would add a finding and fail the
        // comparison.
        Assert.Equal(new[] { LineOf(first), LineOf(second) }, found.Select(f => f.line).Order());
        Assert.All(found, f => Assert.Contains("points at 'RightUIPanel/Top/MovesCounter' in its step ", f.message));
    }

    [Fact]
    public void The_whole_content_check_fails_on_a_wrong_lesson_target_under_its_own_code()
    {
        var (_, line) = CopyWith(BoardSet, GateArrow, "\"linkedObjectType\": \"custom\", \"linkedObjectName\": \"RightUIPanel/Top/MovesCounter\",");
        Directory.CreateDirectory(Path.Combine(_root, "src"));
        // The copy holds just part of the content, so the findings are filtered by code and
        // whatever the other checks report about it is left out.
        var found = ContentChecker.ForRepository(_root).Run().Where(d => d.Code == LessonTargets.Code).ToList();
        var d = Assert.Single(found);
        Assert.Equal(ContentSeverity.Error, d.Severity);
        // Here the file is given relative to the repository root with forward slashes, while
        // LessonTargets.Check gives the full path.
        Assert.Equal(("content/" + BoardSet, line), (d.File, d.Line));
    }
}
