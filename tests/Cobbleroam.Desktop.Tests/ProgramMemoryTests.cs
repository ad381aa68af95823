using System.Diagnostics;
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Platform;
using SkiaSharp;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// Records the program's peak resident size (the kernel's high-water mark of the child process, loading included)
/// on the screens a returning player rests on: the castle, the castle under today's gift and a level.
/// </summary>
[Collection(ProgramWindowsCollection.Name)]
public sealed class ProgramMemoryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cobbleroam-memory-" + Guid.NewGuid().ToString("N"));

    public ProgramMemoryTests() => Directory.CreateDirectory(_dir);
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>Frames paced at rest before a run quits: at four to ten a second, several seconds of rest.</summary>
    private const int RestFrames = 40;

    public static IEnumerable<object[]> Screens() =>
        new[] { new object[] { "castle screen" }, new object[] { "castle screen with the daily gift" }, new object[] { "level 1" } };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void Peak_memory_of_the_program_on_a_screen_is_recorded(string screen)
    {
        BakeCachesOnce();
        var shot = Path.Combine(_dir, "shot.png");
        var data = Path.Combine(_dir, "data");
        // Loading, then a stretch at rest: the screen as a player who stopped to look leaves it, for some seconds.
        string[] rest = ["--rest-frames", RestFrames.ToString(CultureInfo.InvariantCulture)];
        string[] args = screen == "level 1" ? ["--level", "1", .. rest] : rest;
        // Each run starts from the same save; the user's cache the first run leaves makes the second a returning start.
        void Save()
        {
            if (Directory.Exists(data)) Directory.Delete(data, true);
            if (screen != "level 1") WriteReturningSave(data, gift: screen.EndsWith("gift", StringComparison.Ordinal));
        }
        Save();
        // The screen is the one named: a shot of the same start (the shot's own read-back and encoding would count in the peak).
        var (code, output, _) = RunMeasured(data, [.. args, "--screenshot", shot]);
        Assert.True(code == 0, output);
        using (var png = SKBitmap.Decode(shot))
        {
            // The level's red flag top left; the castle's green play button bottom right, dimmed under the gift's
            // window, whose parchment fills the middle.
            var flag = png.GetPixel(100, 85);
            var play = png.GetPixel(1556, 1002);
            var middle = png.GetPixel(960, 540);
            if (screen == "level 1") Assert.True(flag.Red > flag.Green + 40, "no level flag: " + flag);
            else if (screen == "castle screen") Assert.True(play.Green > play.Red + 40 && play.Green > play.Blue + 40, "no castle's play button: " + play);
            else Assert.True(play.Red + play.Green + play.Blue < 150 && middle.Red > 200 && middle.Green > 180, "no gift window: " + play + " " + middle);
        }
        Save();
        (code, output, var peakKb) = RunMeasured(data, args);
        Assert.True(code == 0, output);
        Assert.True(peakKb > 0, "no peak read");
        var line = string.Format(CultureInfo.InvariantCulture, "program memory, {0}, 1920x1080: peak resident {1} MB, {2}",
            screen, peakKb / 1024, Figures.Load());
        Console.WriteLine(line);
        Figures.Record(Path.Combine(AppContext.BaseDirectory, "screenshots", "frame-times.txt"), "program memory, " + screen + ",", line);
    }

    /// <summary>
    /// A save of a player on level 6 (where the daily gift begins) who has chosen a language and a play mode, heard the story, seen the lessons
    /// and taken today's quests; with <paramref name="gift"/> a day has passed since the last gift.
    /// </summary>
    private static void WriteReturningSave(string folder, bool gift)
    {
        var before = PlayerPrefs.Store;
        try
        {
            PlayerPrefs.Store = new PreferencesStore(folder);
            Assert.True(new Cobbleroam.Profile.GameData().Load());
            var settings = new Cobbleroam.Profile.PlayerSettings();
            settings.LoadLocal();
            var p = settings.User;
            p.CurrentLevelNumber = 6;
            p.Name = "Mira";
            p.PlayModeWindowIsShowed = true;
            p.IntroOutroState = Cobbleroam.Profile.EIntroOutroState.IntroShowed;
            Cobbleroam.TestSupport.SettledProfile.Apply(p);
            Cobbleroam.TestSupport.BoardLessons.Seen(p);
            if (gift)
            {
                p.lastLoginDateTicks = Cobbleroam.Rewards.RewardClock.Now().AddDays(-2).Ticks;
                p.IsAllowedGiftOpening = true;
            }
            PlayerPrefs.SetInt("IntroLanguageSelected", 1);
            Assert.True(settings.Save());
        }
        finally { PlayerPrefs.Store = before; }
    }

    /// <summary>The caches the build ships, made beside the program once, as its build step makes them.</summary>
    private void BakeCachesOnce()
    {
        var cache = Path.Combine(AppContext.BaseDirectory, "cache");
        if (File.Exists(Path.Combine(cache, StartUpCompilation.ProfileName))) return;
        var (code, output, _) = RunMeasured(Path.Combine(_dir, "bake"), ["--bake-caches", cache]);
        Assert.True(code == 0, output);
    }

    /// <summary>Runs the program with its caches and save in this test's folder, reading its peak resident size until it exits.</summary>
    private (int Code, string Output, long PeakKb) RunMeasured(string data, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Cobbleroam.Desktop.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(data);
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(_dir, "cache");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        long peak = 0;
        var watch = Stopwatch.StartNew();
        // The high-water mark only rises, so the last reading before the exit is the run's peak within a few frames.
        while (!p.WaitForExit(20) && watch.Elapsed.TotalSeconds < 600) peak = Math.Max(peak, PeakKb(p.Id));
        Assert.True(p.WaitForExit(1000), "the program did not finish");
        return (p.ExitCode, stdout.Result + stderr.Result, peak);
    }

    private static long PeakKb(int pid)
    {
        try
        {
            foreach (var l in File.ReadLines("/proc/" + pid + "/status"))
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal))
                    return long.Parse(l.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return 0;
    }
}
