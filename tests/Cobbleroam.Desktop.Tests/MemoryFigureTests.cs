using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// Records how much memory each screen takes in a real window: the peak resident size from the moment the screen is
/// booted (the kernel's peak is reset first), the resident size at rest and the managed heap. Asserts only that the
/// art stayed where it belongs, on disk and on the device, not in managed pages.
/// </summary>
[Collection("window")]
public sealed class MemoryFigureTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    public static IEnumerable<object[]> Screens() => new[] { new object[] { "castle screen" }, new object[] { "level 2" } };

    [WindowTheory]
    [MemberData(nameof(Screens))]
    public void Peak_memory_of_a_screen_is_recorded(string screen)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var reset = ResetPeak();
        if (screen == "level 2") GameInWindow.EnterLevelTwo(Window);
        else GameInWindow.CastleScreen(Window, 5, 900, _ => { });
        GameInWindow.Run(Window, 120);
        Assert.Equal(screen == "level 2" ? "GameBoardScene" : "MainMenu", World.ActiveScene.name);

        // No page of any atlas is held in managed memory: the screen's textures took theirs straight from the cache.
        var art = ContentSetup.Art!;
        var held = art.Atlases.SelectMany(a => a.Pages.Select((p, i) => (a.Name, i, p))).Where(x => x.p.PixelsLoaded).Select(x => x.Name + "#" + x.i).ToList();
        Assert.True(held.Count == 0, "pages held in memory: " + string.Join(", ", held));

        var (peak, rss) = Status();
        var gc = GC.GetGCMemoryInfo();
        var line = string.Format(CultureInfo.InvariantCulture,
            "memory, {0}, 1920x1080: peak resident {1} MB{2}, resident at rest {3} MB, managed heap {4} MB (large objects {5} MB), {6}",
            screen, peak / 1024, reset ? " since its boot" : " of the whole test run", rss / 1024, gc.HeapSizeBytes >> 20,
            gc.GenerationInfo[3].SizeAfterBytes >> 20, Figures.Load());
        Output.WriteLine(line);
        Console.WriteLine(line);
        Figures.Record(Path.Combine(AppContext.BaseDirectory, "screenshots", "frame-times.txt"), "memory, " + screen + ",", line);
    }

    // "5" to clear_refs sets the peak back to the present size (Linux); elsewhere the peak is the whole run's.
    private static bool ResetPeak()
    {
        try { File.WriteAllText("/proc/self/clear_refs", "5"); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static (long PeakKb, long ResidentKb) Status()
    {
        long peak = 0, rss = 0;
        try
        {
            foreach (var l in File.ReadAllLines("/proc/self/status"))
            {
                if (l.StartsWith("VmHWM:", StringComparison.Ordinal)) peak = Kb(l);
                else if (l.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = Kb(l);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return (peak, rss);
    }

    private static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
}
