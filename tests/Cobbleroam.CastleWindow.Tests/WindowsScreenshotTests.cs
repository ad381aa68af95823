/*
 * Draws the confirm window, the loading overlay and the exit window one after another in a single
 * session and checks a few pixels of each. The steps build on one another: the confirm window
 * stays open under the overlay, and the overlay is hidden before the quit request, which must
 * still bring its window to the top. Frame times of the first two stages are written to the test
 * output and not asserted.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Frame;
using SkiaSharp;
using Xunit.Abstractions;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The confirm window and the loading overlay drawn in a real window, saved as screenshots.</summary>
[Collection("window")]
public sealed class WindowsScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private static void Boot() => GameInWindow.BootStart();

    /// <summary>
    /// Hands the bitmap to the caller, who owns it and disposes it through a using block.
    /// </summary>
    private void Shot(string name, out SKBitmap png) => png = GameInWindow.Shot(Window, Output, name);

    private static (int r, int g, int b) At(SKBitmap png, int x, int yFromTop)
    {
        var p = png.GetPixel(x, yFromTop);
        return (p.Red, p.Green, p.Blue);
    }

    [WindowFact]
    public void Confirm_window_over_the_castle_stand_in_and_the_loading_overlay_with_a_tip()
    {
        Boot();
        var flow = GameManager.Instance!.GameFlow!;
        flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        for (var i = 0; i < 10; i++) Window.Step();
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "confirm_quit"), ("parameter", ""));
        var times = new List<double>();
        for (var i = 0; i < 60; i++) times.Add(Window.Step());
        Shot("confirm_window", out var confirm);
        using (confirm)
        {
            // The parchment panel in the middle, the green Yes button left of centre, the orange No right of it.
            var panel = At(confirm, 960, 380);
            Assert.True(panel.r > 200 && panel.g > 170 && panel.b > 110, "panel " + panel);
            var yes = At(confirm, 680, 765);
            Assert.True(yes.g > yes.r && yes.g > yes.b, "yes " + yes);
            var no = At(confirm, 1060, 765);
            Assert.True(no.r > no.b + 60 && no.r >= no.g, "no " + no);
        }
        // The median is the element at half the count of the sorted times, the 31st of 60, so that
        // one slow frame shows in the maximum but hardly moves it.
        Output.WriteLine($"confirm window frames: median {times.OrderBy(t => t).ElementAt(times.Count / 2):F2} ms, max {times.Max():F2} ms");

        // Set before the loader event, so that the overlay finds it when it is shown.
        flow.PreviousScene = UIConsts.SCENE_ID.MAINMENU;
        EventManager.CallOnShowLoaderEvent();
        times.Clear();
        for (var i = 0; i < 30; i++) times.Add(Window.Step());
        Shot("loading_overlay", out var loading);
        using (loading)
        {
            var back = At(loading, 40, 40);
            // Less than 12 away from each value: red from 63 to 85, green from 47 to 69.
            Assert.True(Math.Abs(back.r - 0x4A) < 12 && Math.Abs(back.g - 0x3A) < 12, "overlay background " + back);
            var picture = At(loading, 960, 400);
            // Fails when all three channels are within 20 of this colour; one channel further off
            // is enough to show that a picture covers it.
            Assert.False(Math.Abs(picture.r - 0xE6) < 20 && Math.Abs(picture.g - 0xC8) < 20 && Math.Abs(picture.b - 0x8E) < 20,
                "the tip's picture is missing " + picture);
        }
        Output.WriteLine($"loading overlay frames: median {times.OrderBy(t => t).ElementAt(times.Count / 2):F2} ms, max {times.Max():F2} ms");

        // The quit request over the open confirm window: the exit window still answers, drawn above everything.
        EventManager.CallOnHideLoaderEvent();
        // The answer is false because the request opens the exit window instead of quitting at
        // once.
        Assert.False(GameManager.Instance.AppQuitOnClick());
        for (var i = 0; i < 60; i++) Window.Step();
        Shot("exit_window", out var exit);
        using (exit)
        {
            var close = At(exit, 1378, 282); // the red close button at the window's top right
            Assert.True(close.r > close.g + 60 && close.r > close.b + 60, "close " + close);
        }
        World.Reset();
    }
}
