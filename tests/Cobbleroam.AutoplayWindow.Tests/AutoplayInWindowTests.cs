using System.Diagnostics;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// Whole levels played by the bot in the desktop program's window, the program run as a child process so that a
/// native crash cannot take the test host down.
/// </summary>
[Collection(ProgramWindowsCollection.Name)]
public sealed class AutoplayInWindowTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cobbleroam-autoplay-" + Guid.NewGuid().ToString("N"));

    public AutoplayInWindowTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Runs the program built beside the tests for at most <paramref name="seconds"/>.</summary>
    private (int code, string output) Run(int seconds, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cobbleroam.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(Path.Combine(_dir, "data"));
        // Keep the atlas and music caches out of the user's folders.
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(seconds * 1000))
        {
            // A program left playing would hold the cores the next level's run needs.
            p.Kill(true);
            p.WaitForExit();
            Assert.Fail("the program did not finish in " + seconds + " s");
        }
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// A whole level played by the bot in the window, every frame of it from the board's first: its median and p99
    /// frame time are recorded with the machine's load (the bare whole redraw's figure stands beside them).
    /// </summary>
    [WindowTheory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(10)]
    [InlineData(19)]
    [InlineData(130)]
    [InlineData(216)]
    public void A_level_autoplayed_in_the_window_records_its_frame_times_from_the_first_frame(int level)
    {
        var log = Path.Combine(_dir, "frames.log");
        var (code, output) = Run(600, "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--autoplay", "--frame-log", log);
        Assert.True(code == 0, output);
        var result = System.Text.RegularExpressions.Regex.Match(output, @"(?m)^level " + level + @" result (won|failed) moves \d+ score (\d+) frames (\d+) median [\d.]+ ms p99 [\d.]+ ms$");
        Assert.True(result.Success, output);
        Assert.DoesNotContain("Resources: nothing at", output);
        var slow = SlowFrames.Read(log, 8);
        // Every frame the bot timed was presented and logged (the log also holds the frames before the board).
        Assert.True(slow.frames >= int.Parse(result.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), slow.frames + " frames logged: " + result.Value);
        var line = "level " + level + " autoplayed in the window, every frame from the first: " + result.Value + "; " + slow.summary + ", " + Figures.Load();
        Console.WriteLine(line);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Figures.Record(Path.Combine(dir, "frame-times.txt"), "level " + level + " autoplayed in the window,", line);
    }
}
