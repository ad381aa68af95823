/*
 * Tests the content checker, which looks up the names that code and data ask for and reports those
 * that do not resolve. Most cases run it on a small repository in a temporary folder: the
 * constructor writes one with no findings, a test adds or overwrites a file, and the findings are
 * compared by code, file and line. Two tests use the real repository instead, one for errors in
 * its content and one to build its templates. A second class checks the puzzle lists in a folder
 * that starts empty.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Tools;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.ContentCheck;

/// <summary>
/// The files written by the constructor must stay free of findings, because tests that expect a
/// single finding would otherwise see more. xUnit creates the class anew for each case, so every
/// theory row starts from the same files under a folder name of its own.
/// </summary>
public sealed class ContentCheckTests : IDisposable
{
    private static readonly string[] Languages = { "English", "Dutch", "French", "Italian", "Portuguese", "Spanish", "German" };

    private readonly string _root = Path.Combine(Path.GetTempPath(), "cobbleroam-lint-" + Guid.NewGuid().ToString("N"));

    public ContentCheckTests()
    {
        // A tiny repository whose every reference resolves.
        Write("content/Sounds/click.sfx", "voice sine A4 ; for 0.1\n");
        Write("content/music/Theme.score", "tempo 120\n");
        Write("content/art/ui/Icon.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"/>");
        Write("content/art/board/Chip.svg", "<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"8\" height=\"8\"/>");
        Write("content/art/board/set.json", "{ \"aliases\": [ \"board/chips_sheet\" ] }");
        Write("content/Prefabs/UI/Box.xml", "<template><object name=\"Box\" /></template>");
        Write("content/Prefabs/UI/dialog/Body.xml", "<template><object name=\"Body\" /></template>");
        Write("content/Fonts/Face.ttf", "");
        // Code asks for a font by the name on the left, and this table ties it to a file. That
        // file is empty, which is enough for a check of names.
        Write("content/Fonts/fonts.json", "{ \"default\": \"Face.ttf\", \"fonts\": { \"Fonts/Title SDF\": \"Face.ttf\" }, \"materials\": {} }");
        foreach (var lang in Languages)
            Write("content/Data/Locales/" + lang + ".xml", Table(lang, "hello"));
        Write("content/Levels/BQ_T01.tmx", "<map><tileset name=\"t\"><image source=\"../art/board/Chip.svg\" /></tileset></map>");
        // Holds one use of each way to name content, and text that must not be taken for a name.
        // The char literal with a lone quote is a trap: read as the start of a string, it would
        // throw off the rest of the scan. Adding or removing a name here changes the count of 11
        // expected by the clean test.
        Write("src/Game/Good.cs", """
            class Good
            {
                // playSound("commented_out") is not code.
                void A(int i)
                {
                    MusicManager.playSound("click");
                    MusicManager.PlayTrack("Theme", 1f);
                    var s = Resources.Load<Sprite>("art/ui/Icon");
                    var c = cache.GetSprite("Chip");
                    var atlas = "art/board/chips_sheet";
                    var t = Resources.Load<GameObject>("Prefabs/UI/Box");
                    var cached = cache.Load<GameObject>("Body");
                    var f = FontAsset.Get("Fonts/Title SDF");
                    var text = Localer.GetText("hello");
                    var built = "Sounds/" + s;
                    var folder = "art/ui/" + s;
                    var inter = $"Sounds/{s}";
                    var ch = '"';
                    var plain = "just words";
                }
            }
            """);
    }

    public void Dispose() => Directory.Delete(_root, true);

    private static string Table(string language, params string[] ids) =>
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<Strings language=\"" + language + "\">\n" +
        string.Concat(ids.Select(id => "  <String id=\"" + id + "\">" + language + " " + id + "</String>\n")) + "</Strings>\n";

    /// <summary>
    /// Overwrites a file that is already there, so a test can replace one of the constructor's
    /// files by writing to the same path.
    /// </summary>
    private void Write(string rel, string text)
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private IReadOnlyList<ContentDiagnostic> Run() => ContentChecker.ForRepository(_root).Run();

    private static string Listing(IEnumerable<ContentDiagnostic> d) => string.Join("\n", d);

    [Fact]
    public void The_repository_content_has_everything_its_code_and_data_ask_for()
    {
        var root = ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory);
        Assert.NotNull(root);
        var checker = ContentChecker.ForRepository(root!);
        var results = checker.Run();
        var errors = results.Where(d => d.Severity == ContentSeverity.Error).ToList();
        Assert.True(errors.Count == 0, errors.Count + " content error(s):\n" + Listing(errors));
        // Without this, a check that looked at nothing would pass as having no errors.
        Assert.True(checker.ReferencesChecked > 0, "the check found no references at all");
    }

    [Fact]
    public void Every_template_file_builds_with_the_game_content_installed()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        var problems = new List<string>();
        // Warnings count as problems too, not only errors, so a template that builds but complains
        // still fails the test.
        void OnLog(LogLevel level, string text) { if (level >= LogLevel.Warning) problems.Add(text); }
        var previous = Resources.RootFolder;
        var previousFont = Engine.UI.FontAsset.defaultFontAsset;
        var content = Path.Combine(ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!, "content");
        Debug.MessageLogged += OnLog;
        try
        {
            // The atlases go under the temporary root, so Dispose removes them with the rest.
            GameSetup.Install(content, Path.Combine(_root, "atlases"), null);
            var templates = Resources.List("Prefabs").ToList();
            Assert.NotEmpty(templates);
            foreach (var t in templates)
                if (Resources.Load<GameObject>(t) == null) problems.Add("template " + t + " did not build");
        }
        finally
        {
            // These are static and would carry over into other tests. Listening stops first, so
            // messages logged while the rest is put back are not counted. The art catalogue is set
            // to an empty one, the other two to their saved values.
            Debug.MessageLogged -= OnLog;
            ContentSetup.UseArt(new Engine.Content.Art.ArtCatalog(new Dictionary<string, Engine.Content.Art.Atlas>()));
            Resources.RootFolder = previous;
            Engine.UI.FontAsset.defaultFontAsset = previousFont;
        }
        // Asserted after the finally block, so the list is complete and the shared state is
        // already restored.
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_repository_whose_names_all_resolve_is_clean()
    {
        var checker = ContentChecker.ForRepository(_root);
        var results = checker.Run();
        Assert.True(results.Count == 0, Listing(results));
        // The nine literal names and the two folders of built names were looked up; the commented-out call,
        // the interpolated string and the plain words were not.
        Assert.Equal(11, checker.ReferencesChecked);
    }

    public static TheoryData<string, string, string, string, int> MissingNames() => new()
    {
        // file, text, expected code, expected file, expected line
        { "src/Game/A.cs", "class A {\n  void F() {\n    MusicManager.playSound(\"missing_sound\");\n  }\n}", "CC001", "src/Game/A.cs", 3 },
        { "src/Game/A.cs", "class A { void F() { BoardSounds.Play(\"ice_crack\"); } }", "CC001", "src/Game/A.cs", 1 },
        { "content/Data/Sfx.json", "{\n  \"sound\": \"Sounds/missing\"\n}", "CC001", "content/Data/Sfx.json", 2 },
        { "src/Game/A.cs", "class A { void F() {\n MusicManager.PlayTrack(\"Nope\", 2f); } }", "CC002", "src/Game/A.cs", 2 },
        { "src/Game/A.cs", "class A { void F(int i) { var n = \"Track_\" + i; } }", "CC002", "src/Game/A.cs", 1 },
        { "src/Game/A.cs", "class A { void F() { Resources.Load<Sprite>(\"art/ui/Nope\"); } }", "CC003", "src/Game/A.cs", 1 },
        { "src/Game/A.cs", "class A { void F() { var s = cache.GetSprite(\"NoSuchChip\"); } }", "CC003", "src/Game/A.cs", 1 },
        { "src/Game/A.cs", "class A { object F(int s) => Floor(s, \"BaseTileLight_\"); }", "CC003", "src/Game/A.cs", 1 },
        { "content/Scenes/S.xml", "<scene>\n  <object name=\"x\">\n    <component type=\"Image\" sprite=\"res:art/ui/Nope\" />\n  </object>\n</scene>", "CC003", "content/Scenes/S.xml", 3 },
        { "src/Game/A.cs", "class A {\n  const string P = \"Prefabs/UI/Nope\";\n  object F() => Load(P);\n}", "CC004", "src/Game/A.cs", 2 },
        { "src/Game/A.cs", "class A { object F() => cache.Load<GameObject>(\"NoSuchTemplate\"); }", "CC004", "src/Game/A.cs", 1 },
        { "content/Scenes/S.xml", "<scene>\n  <instance template=\"Prefabs/UI/Nope\" />\n</scene>", "CC004", "content/Scenes/S.xml", 2 },
        { "content/UiXml/dialog.xml", "<layout scale=\"1\">\n  <layer name=\"Body\" x=\"0\" y=\"0\" />\n  <layer name=\"Missing\" x=\"0\" y=\"0\" />\n</layout>", "CC004", "content/UiXml/dialog.xml", 3 },
        { "content/UiXml/dialog.xml", "<?xml version=\"1.0\"?>\n<form scale=\"1\">\n  <layer name=\"Body\" x=\"0\" y=\"0\" />\n</form>", "CC011", "content/UiXml/dialog.xml", 2 },
        { "content/Prefabs/UI/T.xml", "<template>\n  <object name=\"T\">\n    <component type=\"Text\" fontName=\"Fonts/Nope SDF\" />\n  </object>\n</template>", "CC005", "content/Prefabs/UI/T.xml", 3 },
        { "src/Game/A.cs", "class A { string F() => Localer.GetText(\"no_such_text\"); }", "CC006", "src/Game/A.cs", 1 },
        { "content/Prefabs/UI/L.xml", "<template>\n  <object name=\"L\">\n    <component type=\"LocalizedText\" TextID=\"no_such_text\" />\n  </object>\n</template>", "CC006", "content/Prefabs/UI/L.xml", 3 },
        { "content/Data/Locales/French.xml", Table("French"), "CC006", "content/Data/Locales/French.xml", 3 },
        { "content/Data/Locales/German.xml", Table("German", "hello", "extra"), "CC007", "content/Data/Locales/German.xml", 4 },
        { "content/Data/Match3Balance.json", "{ \"dataArray\": [\n { \"levelid\": 1, \"filename\": \"BQ_T01\" },\n { \"levelid\": 2,\n   \"filename\": \"BQ_T02\" } ] }", "CC008", "content/Data/Match3Balance.json", 4 },
        { "content/Levels/BQ_T01.tmx", "<map>\n  <tileset name=\"t\">\n    <image source=\"../art/board/gone.png\" />\n  </tileset>\n</map>", "CC010", "content/Levels/BQ_T01.tmx", 3 },
        { "content/Scenes/S.xml", "<scene>\n  <object name=\"x\">\n</scene>", "CC011", "content/Scenes/S.xml", 3 },
    };

    [Theory]
    [MemberData(nameof(MissingNames))]
    public void Each_rule_reports_a_missing_name_at_its_file_and_line(string file, string text, string code, string expectedFile, int line)
    {
        Write(file, text);
        var results = Run();
        var errors = results.Where(d => d.Severity == ContentSeverity.Error).ToList();
        Assert.True(errors.Count > 0, "nothing reported for " + file);
        // One change may give several errors, but all must carry the code of the rule under test;
        // notes are left out.
        Assert.All(errors, e => Assert.Equal(code, e.Code));
        Assert.Contains(errors, e => e.File == expectedFile && e.Line == line);
        var printed = errors.First(e => e.File == expectedFile && e.Line == line).ToString();
        Assert.StartsWith(expectedFile + "(" + line + "): error " + code + ": ", printed);
    }

    [Fact]
    public void A_dialogue_line_whose_text_no_table_holds_is_an_error_at_the_line()
    {
        // The tables are replaced as a whole, so "hello" has to be written again or Good.cs would
        // no longer resolve. Only the first dialogue line gets a text.
        foreach (var lang in Languages)
            Write("content/Data/Locales/" + lang + ".xml", Table(lang, "hello", "Finlea_1.1"));
        Write("content/Data/Dialogs/DialoguesData.json",
            "{\n \"dialogues\": [\n  { \"name\": \"Finlea_1\", \"Speeches\": [\n   { \"text\": \"1\", \"speaker\": \"Finlea\" },\n" +
            "   { \"text\": \"2\", \"speaker\": \"Finlea\" }\n  ] }\n ]\n}");
        var d = Assert.Single(Run(), d => d.Code == ContentChecker.CodeTextMissing);
        Assert.Equal(("content/Data/Dialogs/DialoguesData.json", 5, ContentSeverity.Error), (d.File, d.Line, d.Severity));
        Assert.Contains("line 2 of the dialogue Finlea_1 has no text: the text id \"Finlea_1.2\"", d.Message);
    }

    [Fact]
    public void Level_rows_past_the_tutorial_without_maps_are_one_note_not_errors()
    {
        // Rows 1 to 15 all name the one map that exists; rows 16 to 20 name BQ_R016 to BQ_R020,
        // which do not, hence the 5 in the note. A missing map in row 2 is an error instead, as
        // the CC008 case above shows.
        var rows = string.Join(",\n", Enumerable.Range(1, 20).Select(i =>
            "{ \"levelid\": " + i + ", \"filename\": \"" + (i == 1 ? "BQ_T01" : i <= 15 ? "BQ_T01" : "BQ_R" + i.ToString("D3")) + "\" }"));
        Write("content/Data/Match3Balance.json", "{ \"dataArray\": [\n" + rows + "\n] }");
        var results = Run();
        var note = Assert.Single(results);
        Assert.Equal(ContentSeverity.Note, note.Severity);
        Assert.Equal("CC009", note.Code);
        Assert.Contains("5 level rows", note.Message);
        Assert.Contains("BQ_R016 ... BQ_R020", note.Message);
    }

    [Fact]
    public void Scene_table_windows_without_layouts_are_one_note()
    {
        Write("content/UiXml/dialog.xml", "<layout scale=\"1\">\n  <layer name=\"Body\" x=\"0\" y=\"0\" />\n</layout>");
        Write("content/Data/GameFlow.xml", "<gameflow><screens>\n<screen name=\"A\">\n  <form type=\"0\" name=\"dialog\" />\n  <form type=\"0\" name=\"shop\" />\n</screen>\n<screen name=\"B\">\n  <form type=\"0\" name=\"shop\" />\n  <form type=\"1\" name=\"map\" />\n</screen></screens></gameflow>");
        var note = Assert.Single(Run());
        Assert.Equal((ContentSeverity.Note, "CC013", 4), (note.Severity, note.Code, note.Line));
        Assert.Contains("2 windows", note.Message);
        Assert.Contains("shop, map", note.Message);
    }

    [Fact]
    public void A_constant_nothing_reads_is_a_note_and_a_read_one_is_checked()
    {
        Write("src/Game/K.cs", "class K {\n  public const string UNUSED = \"art/items/none\";\n  public const string USED = \"art/items/gone\";\n  object F() => Load(USED);\n}");
        var results = Run();
        Assert.Contains(results, d => d is { Severity: ContentSeverity.Note, Code: "CC012", Line: 2 });
        var error = Assert.Single(results, d => d.Severity == ContentSeverity.Error);
        Assert.Equal(("CC003", 3), (error.Code, error.Line));
    }

    [Fact]
    public void A_level_whose_board_has_cells_no_chip_reaches_is_an_error_on_its_row()
    {
        // A 3 x 5 board whose first column is iced in its first board row: the iced cell never holds a chip, and the
        // board slides no chip into the first column, so nothing reaches the cells under it.
        var tiles = "<tile id=\"0\"><properties><property name=\"cell_type\" value=\"empty\"/></properties></tile>"
                    + "<tile id=\"12\"><properties><property name=\"cell_type\" value=\"ice\"/><property name=\"broken\" value=\"1\"/></properties></tile>";
        string Layer(string name, string csv) => "<layer name=\"" + name + "\" width=\"3\" height=\"5\"><data encoding=\"csv\">" + csv + "</data></layer>";
        // A layer's number is the tile id plus firstgid, so 1 is tile 0 (empty), 13 is tile 12
        // (ice), and 0 means no tile. The first row of Main is blank, so the board starts in map
        // row 1, and the ice at index 3 is the first cell of that row. The message counts columns
        // and map rows from 0, which makes that cell (0, 1).
        Write("content/Levels/BQ_T02.tmx", "<map orientation=\"orthogonal\" width=\"3\" height=\"5\" tilewidth=\"62\" tileheight=\"62\">"
            + "<tileset firstgid=\"1\" name=\"cells\" tilewidth=\"62\" tileheight=\"62\"><image source=\"../art/board/Chip.svg\" width=\"992\" height=\"496\"/>" + tiles + "</tileset>"
            + Layer("Main", "0,0,0,1,1,1,1,1,1,1,1,1,1,1,1") + Layer("Blockers", "0,0,0,13,0,0,0,0,0,0,0,0,0,0,0") + Layer("Edges", "83,83,83,0,0,0,0,0,0,0,0,0,0,0,0") + "</map>");
        Write("content/Data/Match3Balance.json", "{ \"dataArray\": [\n{ \"levelid\": 1, \"filename\": \"BQ_T01\" },\n{ \"levelid\": 2, \"filename\": \"BQ_T02\" }\n] }");
        var error = Assert.Single(Run(), d => d.Severity == ContentSeverity.Error);
        Assert.Equal(("CC014", 3), (error.Code, error.Line));
        Assert.Equal("level 2 (BQ_T02): no chip can ever reach (0, 1) (0, 2) (0, 3) (0, 4)", error.Message);
    }
}

/// <summary>
/// Nothing is written before the test starts, so the root folder exists only after the first Write,
/// and Dispose would throw if a test wrote no file.
/// </summary>
public sealed class PuzzleListCheckTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cobbleroam-puzzles-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, true);

    private void Write(string rel, string text)
    {
        var path = Path.Combine(_root, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Theory]
    [InlineData(1, "the maps hold 1 Gears obstacle but the list has 1 level; it needs at least 2 (tools/PuzzleMaker)")]
    [InlineData(2, null)]
    public void A_puzzle_list_must_outlast_its_kind_s_obstacles_on_the_maps(int levels, string? error)
    {
        var shipped = Path.Combine(ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!, "content");
        // One shipped map with one gears gate.
        var map = File.ReadAllText(Path.Combine(shipped, "Levels", "BQ_R011.tmx"));
        // Guards the premise: if the shipped map lost its gate, there would be no obstacle to
        // count and the expected error would be missing for another reason.
        Assert.Contains("pulldowngate", map);
        Write("content/Levels/BQ_R011.tmx", map);
        // Empty objects will do, since only the number of levels matters here. One obstacle with
        // one level is an error and with two is not, so an equal number is not enough.
        Write("content/Data/Minigames/Gears.json", "[" + string.Join(",", Enumerable.Repeat("{}", levels)) + "]");
        // The other findings that such a bare repository may give are filtered out by code.
        var found = ContentChecker.ForRepository(_root).Run().Where(d => d.Code == ContentChecker.CodePuzzleList).ToList();
        // Single runs before found[0] is read, so an empty list fails as an assertion and not as
        // an index error.
        if (error == null) Assert.Empty(found);
        else Assert.Equal(("content/Data/Minigames/Gears.json", error), (Assert.Single(found).File, found[0].Message));
    }
}
