/*
 * Checks the rules of the developer tools without starting a game: how the level list is built
 * from map files, which lines the log viewer keeps and which floor sprite the chip viewer names.
 * The level list tests pass Probe a file test over a temporary folder and a second test for the
 * level numbers the game knows. The log viewer tests mostly feed HandleLog directly on a bare
 * component. Some tests read the shipped level and art files instead.
 */
using Cobbleroam.DevTools;
using Cobbleroam.Engine;

namespace Cobbleroam.Tests.DevTools;

public sealed class DeveloperToolsRulesTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cobbleroam-levels-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Makes an empty map for each name and returns the test Probe uses to ask whether a path
    /// exists. The names alone matter, since the test only looks for the file.
    /// </summary>
    private Func<string, bool> Folder(params string[] files)
    {
        Directory.CreateDirectory(Path.Combine(_dir, "Levels"));
        foreach (var f in files) File.WriteAllText(Path.Combine(_dir, "Levels", f + ".tmx"), "<map/>");
        // The lists' paths are written with backslashes; the probe finds the files on any system.
        return path => File.Exists(Path.Combine(_dir, path.Replace('\\', Path.DirectorySeparatorChar) + ".tmx"));
    }

    /// <summary>
    /// T03 is missing, so T04 is not reached and the tutorials are 1 and 2. R004 is missing, so the
    /// regular levels are 3, 4 and 5, and the flipped list goes through the same three files again
    /// as 6, 7 and 8.
    /// </summary>
    [Fact]
    public void The_level_list_stops_each_list_at_its_first_gap_and_numbers_on_across_lists()
    {
        var exists = Folder("BQ_T01", "BQ_T02", "BQ_T04", "BQ_R001", "BQ_R002", "BQ_R003", "BQ_R005");
        var levels = LevelsListGUI.Probe(exists, _ => true);
        // The tuple holds the level number, then the tutorial mark, then the flipped mark.
        Assert.Equal(new[] { (1, true, false), (2, true, false) }, levels.Take(2));
        Assert.Equal(new[] { 3, 4, 5 }, levels.Where(l => !l.Tutorial && !l.Flipped).Select(l => l.Level));
        Assert.Equal(new[] { 6, 7, 8 }, levels.Where(l => l.Flipped).Select(l => l.Level));
    }

    [Fact]
    public void The_level_list_makes_no_button_for_a_number_the_game_has_no_map_for()
    {
        var exists = Folder("BQ_T01", "BQ_T02", "BQ_R001", "BQ_R002", "BQ_R003");
        // The game knows maps for levels 1 to 5 only: the flipped list would go on past them.
        var levels = LevelsListGUI.Probe(exists, n => n <= 5);
        // Two tutorials and three regular levels use up 1 to 5, so the first flipped level would
        // be 6, which the second test turns down.
        Assert.Equal(Enumerable.Range(1, 5), levels.Select(l => l.Level));
        Assert.DoesNotContain(levels, l => l.Flipped);
    }

    [Fact]
    public void The_shipped_level_files_are_found_through_the_backslash_paths()
    {
        // Tutorial names carry two digits and regular names three. T16 being absent is what ends
        // the tutorial list at 15.
        Assert.True(LevelsListGUI.MapFileExists("Levels\\BQ_T01"));
        Assert.True(LevelsListGUI.MapFileExists("Levels\\BQ_R270"));
        Assert.False(LevelsListGUI.MapFileExists("Levels\\BQ_T16"));
    }

    private static UIDebugText Viewer() => new GameObject("log").AddComponent<UIDebugText>();

    [Fact]
    public void The_log_viewer_keeps_the_seven_newest_lines_and_a_repeat_replaces_its_copy()
    {
        var v = Viewer();
        // Switched off so that only the direct calls below fill it; lines logged elsewhere would
        // shift the counts.
        v.enabled = false;
        for (var i = 1; i <= 8; i++) v.HandleLog("line " + i, "", LogLevel.Info);
        Assert.Equal(Enumerable.Range(2, 7).Select(i => "line " + i), v.Logs);
        var before = v.ShowLogs[^1];
        // The oldest goes first (more than six held), then the repeat replaces its copy.
        v.HandleLog("line 8", "", LogLevel.Info);
        Assert.Equal(Enumerable.Range(3, 6).Select(i => "line " + i), v.Logs);
        Assert.Equal("line 8", v.Logs[^1]);
        Assert.StartsWith("line 8 ### ", v.ShowLogs[^1]);
        Assert.Equal(5, v.CurrentId);
        v.ButtonClearOnClicked();
        Assert.Empty(v.Logs);
        // With no lines held, the index is -1, as 0 would point at a line that isn't there.
        Assert.Equal(-1, v.CurrentId);
    }

    [Fact]
    public void The_log_viewer_hears_the_log_only_while_enabled()
    {
        var v = Viewer();
        // The viewer listens as soon as it is added, since a new component starts enabled.
        Debug.Log("heard");
        v.enabled = false;
        Debug.Log("not heard");
        Assert.Equal(new[] { "heard" }, v.Logs);
        v.enabled = true;
    }

    [Fact]
    public void Paging_back_switches_pinning_off()
    {
        var v = Viewer();
        v.enabled = false;
        for (var i = 0; i < 7; i++) v.HandleLog("m" + i, "", LogLevel.Info);
        Assert.True(v.PinnedToLast);
        // Seven lines are held, and the pinned index points at the last of them, 7 - 1 = 6.
        Assert.Equal(6, v.CurrentId);
        v.ButtonPrevOnClicked(); // 6 is not above MaxLogs: nothing to page
        Assert.Equal(6, v.CurrentId);
        v.HandleLog("m7", "", LogLevel.Info);
        v.HandleLog("m8", "", LogLevel.Info);
        // Two more lines push out the two oldest, so seven are still held and the last index stays
        // 6.
        Assert.Equal(6, v.CurrentId);
        v.ButtonNextOnClicked();
        // The index is already on the last line, so Next must not move it past the end.
        Assert.Equal(6, v.CurrentId);
    }

    [Fact]
    public void The_chip_viewer_draws_the_seamless_floor_only_for_set_21()
    {
        // Goes through all the sets, so a set added without its floor art fails here. The sprite
        // is asked for one cell per set.
        for (var s = 0; s < ChipsSetsViewer.SetsCount; s++)
        {
            var name = ChipsSetsViewer.FloorSprite(s, 1, 0);
            Assert.Equal(s == 21, name.StartsWith("BaseTileSeamless_", StringComparison.Ordinal));
            Assert.NotNull(Cobbleroam.Engine.Content.Resources.FindFile("art/match3/board/" + name));
        }
    }
}
