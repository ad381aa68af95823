using System.Diagnostics;
using Cobbleroam.Engine.Platform;
using SkiaSharp;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The desktop program itself, run as a child process so that a native crash cannot take the test host down.</summary>
[Collection(ProgramWindowsCollection.Name)]
public sealed class ProgramTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cobbleroam-program-" + Guid.NewGuid().ToString("N"));

    public ProgramTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    private (int code, string output) Run(params string[] args) => RunIn(AppContext.BaseDirectory, 180, args);

    private (int code, string output) Run(int seconds, params string[] args) => RunIn(AppContext.BaseDirectory, seconds, args);

    /// <summary>Runs the program found in <paramref name="folder"/> (its own content beside it) for at most <paramref name="seconds"/>.</summary>
    private (int code, string output) RunIn(string folder, int seconds, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(folder, "Cobbleroam.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_dir, "data"));
        // Keep the atlas and music caches out of the user's folders.
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(seconds * 1000), "the program did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Makes the caches the build ships beside the program (its own build step runs the same switch) into this
    /// output folder, once per run: the start-up figures below are a player's first start after the build.
    /// </summary>
    private void BakeBuildCaches()
    {
        lock (BakeLock)
        {
            if (_baked) return;
            var (code, output) = Run("--bake-caches", Path.Combine(AppContext.BaseDirectory, "cache"));
            Assert.True(code == 0, output);
            // A headless start run by the bake leaves the list of methods a start compiles and the glyphs of its first screen.
            Assert.True(new FileInfo(Path.Combine(AppContext.BaseDirectory, "cache", StartUpCompilation.ProfileName)) is { Exists: true, Length: > 1000 }, output);
            var glyphs = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "cache", Engine.UI.FirstScreenGlyphs.FileName));
            Assert.Contains("Fonts/Title\t", glyphs);
            _baked = true;
        }
    }

    private static readonly object BakeLock = new();
    private static bool _baked;

    /// <summary>
    /// What a start made in the game's own cache folder (the GL driver keeps one of its own beside it), besides what
    /// each start leaves for the next to do ahead.
    /// </summary>
    private string[] UserCacheFiles()
    {
        var dir = Path.Combine(_dir, "cache", "Cobbleroam");
        return Directory.Exists(dir)
            ? Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Where(f => !StartUpCompilation.FileNames.Contains(Path.GetFileName(f))).ToArray()
            : [];
    }

    [WindowFact]
    public void The_program_opens_a_window_draws_the_first_start_and_saves_a_screenshot()
    {
        var shot = Path.Combine(_dir, "first.png");
        var (code, output) = Run("--frames", "90", "--screenshot", shot);
        Assert.True(code == 0, output);
        using var png = SKBitmap.Decode(shot);
        Assert.Equal((1920, 1080), (png.Width, png.Height));
        // A first start shows the language panel: parchment in the middle, the dark backdrop at the edge.
        var middle = png.GetPixel(960, 300);
        var edge = png.GetPixel(40, 40);
        Assert.True(middle.Red > 200 && middle.Green > 170 && middle.Blue > 110, "panel " + middle);
        Assert.True(edge.Red < 100 && edge.Green < 100, "backdrop " + edge);
    }

    [WindowFact]
    public void A_launched_level_shows_the_level_screen_the_game_shows()
    {
        var shot = Path.Combine(_dir, "level1.png");
        // The screen once it has settled: a few seconds into its rest, not hundreds of slow frames later.
        var (code, output) = Run("--level", "1", "--rest-frames", "40", "--screenshot", shot);
        Assert.True(code == 0, output);
        using var png = SKBitmap.Decode(shot);
        // The level screen's own pieces: the red level flag top left, the green menu button under it, the moves
        // panel top right, the board in the middle.
        var flag = png.GetPixel(100, 85);
        Assert.True(flag.Red > flag.Green + 40, "no level flag: " + flag);
        var menu = png.GetPixel(90, 185);
        Assert.True(menu.Green > menu.Red && menu.Green > menu.Blue, "no menu button: " + menu);
        var moves = png.GetPixel(1540, 70);
        Assert.True(moves.Red + moves.Green + moves.Blue > 450, "no moves panel: " + moves);
    }

    [Fact]
    public void A_headless_autoplayed_level_prints_its_result_line_and_quits()
    {
        var (code, output) = Run("--headless", "--level", "1", "--autoplay");
        Assert.True(code == 0, output);
        // Level 1 keeps no moves counter; the line still counts the moves the bot made.
        Assert.Matches(@"(?m)^level 1 result (won|failed) moves [1-9]\d* score \d+ frames \d+ median [\d.]+ ms p99 [\d.]+ ms$", output);
        // Every name the level asked for was in the content.
        Assert.DoesNotContain("Resources: nothing at", output);
    }

    /// <summary>
    /// The program beside a content folder whose level maps are gone: the autoplayed level is reported unreadable and
    /// the run fails, instead of waiting at the message for a player who is not there.
    /// </summary>
    [Fact]
    public void A_headless_autoplayed_level_whose_map_cannot_be_read_prints_an_unreadable_result_and_fails()
    {
        using var program = new Cobbleroam.TestSupport.ContentOverlay(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar),
            "content/Levels", (_, copy) => Directory.CreateDirectory(copy));
        // The host finds the program's folder from the real path of its files: those are copied, not linked.
        foreach (var name in new[] { "Cobbleroam.Desktop.dll", "Cobbleroam.Desktop.deps.json", "Cobbleroam.Desktop.runtimeconfig.json" })
        {
            File.Delete(Path.Combine(program.Root, name));
            File.Copy(Path.Combine(AppContext.BaseDirectory, name), Path.Combine(program.Root, name));
        }
        var (code, output) = RunIn(program.Root, 180, "--headless", "--level", "3", "--autoplay");
        Assert.True(code != 0, output);
        Assert.Matches(@"(?m)^level 3 result unreadable moves 0 score 0 frames \d+ median [\d.]+ ms p99 [\d.]+ ms$", output);
    }

    /// <summary>
    /// Records how long the program takes to start, run one frame and quit: a first start and one with warm caches.
    /// The first start finds the build's art, sounds and music and makes none of them itself.
    /// </summary>
    [Fact]
    public void Start_up_time_is_recorded_for_a_first_start_and_a_warm_one()
    {
        BakeBuildCaches();
        var times = new double[2];
        for (var i = 0; i < times.Length; i++)
        {
            var watch = Stopwatch.StartNew();
            var (code, output) = Run("--headless", "--frames", "1");
            times[i] = watch.Elapsed.TotalSeconds;
            Assert.True(code == 0, output);
            Assert.True(UserCacheFiles().Length == 0, "made at start: " + string.Join(", ", UserCacheFiles().Take(5)));
        }
        var line = string.Format(System.Globalization.CultureInfo.InvariantCulture,
            "start to one headless frame and quit, whole process: first start {0:F2} s, warm caches {1:F2} s", times[0], times[1]);
        Console.WriteLine(line);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        Figures.Record(Path.Combine(dir, "start-times.txt"), "start to one headless frame", line);
    }

    /// <summary>
    /// Records, for a first start and a warm one in a window, how long after launch the start-up picture, the
    /// prepared content (art, fonts, sounds and music, made behind the picture), the first scene and its first frame
    /// came (the program's own report), beside the machine's load.
    /// </summary>
    [WindowFact]
    public void Start_up_times_in_a_window_are_recorded_for_a_first_start_and_a_warm_one()
    {
        BakeBuildCaches();
        var lines = new List<string>();
        foreach (var start in new[] { "first start", "warm caches" })
        {
            var (code, output) = Run("--frames", "2", "--start-times");
            Assert.True(code == 0, output);
            Assert.Empty(UserCacheFiles());
            var m = System.Text.RegularExpressions.Regex.Match(output,
                @"start times from launch: picture ([\d.]+) s, first scene loaded ([\d.]+) s, its first frame ([\d.]+) s \(content ready ([\d.]+) s\), longest still indicator ([\d.]+) s, indicator first shown ([\d.]+) s");
            Assert.True(m.Success, output);
            var t = Enumerable.Range(1, 4).Select(i => double.Parse(m.Groups[i].Value, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            // The picture comes first, while the content is prepared; the scene and its frame follow. Its backdrop
            // may come alone a moment before its moving indicator.
            var indicator = double.Parse(m.Groups[6].Value, System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(t[0] > 0 && t[0] <= indicator && indicator <= t[1] && t[1] <= t[2] && t[3] <= t[1], m.Value);
            // The first scene's first frame is the language panel here: the first screen that takes input.
            lines.Add("window " + start + ", " + m.Value + ", first screen taking input " + m.Groups[3].Value + " s, " + Figures.Load());
        }
        // Each start keeps the player's own start-up profile and first screen's glyphs, first taken from the build's.
        foreach (var name in StartUpCompilation.FileNames)
            Assert.True(File.Exists(Path.Combine(_dir, "cache", "Cobbleroam", StartUpCompilation.FolderName, name)), name);
        foreach (var l in lines) Console.WriteLine(l);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        Figures.Record(Path.Combine(dir, "start-times.txt"), "window first start", lines[0], "window warm caches", lines[1]);
    }

    [Fact]
    public void An_unknown_switch_is_refused_with_the_usage_line()
    {
        var (code, output) = Run("--fullscreen");
        Assert.Equal(2, code);
        Assert.Contains("usage: Cobbleroam", output);
    }
}
