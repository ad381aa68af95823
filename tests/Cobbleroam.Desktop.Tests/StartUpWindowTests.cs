using System.Diagnostics;
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// A returning player's start in a real window, frame by frame: from the start scene through the splash pictures
/// to the castle stand-in. Once the splash has shown its pictures the window must never go black until the castle
/// screen takes input; the frames and times are recorded.
/// </summary>
[Collection("window")]
public sealed class StartUpWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void From_the_splash_to_the_castle_screen_no_frame_is_black()
    {
        var watch = Stopwatch.StartNew();
        GameInWindow.BootStart();
        var flow = GameManager.Instance!.GameFlow!;
        var splashSeen = false;
        var leftSplashAt = -1.0;
        var splashPictureAt = -1.0;
        var blackAfterSplash = new List<string>();
        double longestFrame = 0;
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            var ms = Window.Step();
            var scene = World.ActiveScene.name;
            var loader = GameManager.Instance?.loaderSplash;
            if (scene == "SplashScene")
            {
                splashSeen = true;
                // The splash takes taps from its first picture on: the returning player's first screen that takes input.
                if (splashPictureAt < 0 && DarkShare() < 0.5) splashPictureAt = watch.Elapsed.TotalSeconds;
            }
            else if (splashSeen && leftSplashAt < 0) leftSplashAt = watch.Elapsed.TotalSeconds;
            if (leftSplashAt >= 0) longestFrame = Math.Max(longestFrame, ms);
            // Past the splash, a black window is a gap the player sees.
            if (leftSplashAt >= 0 && DarkShare() > 0.97)
                blackAfterSplash.Add($"frame {frame} ({scene}, {ms:F0} ms, loader {loader?.InTransition}, fader {flow.Fader.Alpha:F2})");
            if (splashSeen && scene == "MainMenu" && loader is { InTransition: false } && flow.Fader.Alpha <= 0f) break;
        }
        var line = string.Format(CultureInfo.InvariantCulture,
            "returning start in the window: first splash picture at {0:F2} s, splash left at {1:F2} s, castle screen ready at {2:F2} s, longest frame after the splash {3:F0} ms, {4} black frames after the splash, {5}",
            splashPictureAt, leftSplashAt, watch.Elapsed.TotalSeconds, longestFrame, blackAfterSplash.Count, Figures.Load());
        Output.WriteLine(line);
        Console.WriteLine(line);
        Figures.Record(Path.Combine(AppContext.BaseDirectory, "screenshots", "start-times.txt"), "returning start in the window", line);
        Assert.True(splashSeen, "the splash scene never showed");
        Assert.Equal("MainMenu", World.ActiveScene.name);
        Assert.True(blackAfterSplash.Count == 0, "black after the splash: " + string.Join(", ", blackAfterSplash.Take(10)));
    }

    [WindowFact]
    public void The_start_up_picture_is_the_start_screen_backdrop_with_a_moving_indicator()
    {
        Window.Backend.ShowWaiting(0.1);
        var early = WindowHarness.ReadBackBuffer(out var w, out var h);
        Window.Backend.ShowWaiting(0.7);
        var later = WindowHarness.ReadBackBuffer(out _, out _);
        Output.WriteLine("screenshot: " + WindowHarness.SavePicture(later, w, h, "start_up_picture"));
        // The corner shows the start screen's backdrop, not black.
        Assert.Equal((0x23, 0x30, 0x4F), Rgb(early, w, 5, 5));
        // Stones ring the middle, and the lit one has moved on between the two moments.
        var changed = 0;
        for (var i = 0; i < early.Length; i += 4) if (early[i] != later[i]) changed++;
        Assert.InRange(changed, 200, w * h / 20);
        Window.Step();
    }

    private static (int, int, int) Rgb(byte[] rgba, int w, int x, int y) { var i = (y * w + x) * 4; return (rgba[i], rgba[i + 1], rgba[i + 2]); }

    /// <summary>The share of near-black pixels in the window's back buffer (every 16th pixel of every 16th row).</summary>
    private static double DarkShare()
    {
        int w = Raylib_cs.Raylib.GetRenderWidth(), h = Raylib_cs.Raylib.GetRenderHeight();
        var row = new byte[w * 4];
        int dark = 0, all = 0;
        for (var y = 0; y < h; y += 16)
        {
            WindowHarness.ReadBackBufferRows(y, 1, row);
            for (var x = 0; x < w; x += 16, all++)
                if (row[x * 4] + row[x * 4 + 1] + row[x * 4 + 2] < 24) dark++;
        }
        return all == 0 ? 0 : dark / (double)all;
    }
}
