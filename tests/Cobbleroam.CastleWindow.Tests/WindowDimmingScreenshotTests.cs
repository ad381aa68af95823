/*
 * Measures how much windows darken what lies beneath them, by comparing mean brightness between
 * pictures of one session. The test takes the bare castle as its first reference and the open
 * profile list as its second, then puts the rename box and later a message over the list. Each
 * comparison uses a reference taken earlier, so the order of the steps cannot be changed freely.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Windows over windows in a real window: the rename box over the profile list, and a message over the list.</summary>
[Collection("window")]
public sealed class WindowDimmingScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private List<double> Run(int frames) => GameInWindow.Run(Window, frames);
    /// <summary>
    /// Sixty frames run before the picture, so that a fade has time to end and the brightness is
    /// the final one.
    /// </summary>
    private SKBitmap Shot(string name) => GameInWindow.Shot(Window, Output, name, Run(60));

    // The mean brightness of a box of the picture (x, y from the top-left).
    private static double Brightness(SKBitmap png, int x, int y, int w, int h)
    {
        // Averages the three channels of each pixel and then the box, giving 0 to 255: a pixel of
        // (200, 170, 110) counts as 160. The box must not be empty, since the sum is divided by
        // its area.
        double sum = 0;
        for (var j = y; j < y + h; j++)
            for (var i = x; i < x + w; i++)
            {
                var p = png.GetPixel(i, j);
                sum += (p.Red + p.Green + p.Blue) / 3.0;
            }
        return sum / (w * h);
    }

    // The profile list's title ribbon, above both the rename box and the message, and the castle left of the list.
    private static double ListTop(SKBitmap png) => Brightness(png, 760, 165, 400, 50);
    private static double Castle(SKBitmap png) => Brightness(png, 60, 400, 300, 300);

    [WindowFact]
    public void The_rename_box_and_a_message_over_the_profile_list_dim_what_lies_under_them()
    {
        GameInWindow.BootStart();
        var settings = GameManager.Instance!.Settings!;
        foreach (var n in new[] { "Rowan", "Ysolde" }) settings.AddUser(n);
        GameManager.Instance.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Run(120);
        double castle;
        using (var plain = Shot("dimming_castle"))
            castle = Castle(plain);

        WindowRequest.Open(UIConsts.FORM_ID.USER_SELECTION_WINDOW);
        double list;
        using (var shown = Shot("dimming_profile_list"))
        {
            list = ListTop(shown);
            // A ratio and not a fixed level: a castle measuring 150 must fall below 90 behind the
            // list.
            Assert.True(Castle(shown) < castle * 0.6, $"the castle behind the list is not dimmed: {Castle(shown):F0} against {castle:F0}");
        }

        var controller = EngineObject.FindObjectOfType<UserSelectionWindowUIController>()!;
        controller.ChangeNameButtonOnClick();
        using (var rename = Shot("dimming_rename_box"))
        {
            Assert.True(ListTop(rename) < list * 0.6, $"the list under the rename box is not dimmed: {ListTop(rename):F0} against {list:F0}");
            Assert.True(Castle(rename) < castle * 0.6, "the castle under the rename box is not dimmed");
        }
        var box = controller.changeNameWindow!;
        box.inputNameField!.text = "Wren";
        box.ConfirmNameBtnOnClick();
        using (var after = Shot("dimming_profile_list_after_rename"))
        {
            // The list must return to at least nine tenths of its own earlier brightness, while
            // the castle stays dark because the list is still open above it.
            Assert.True(ListTop(after) > list * 0.9, "the list stayed dimmed after the rename");
            Assert.True(Castle(after) < castle * 0.6, "after the rename the castle behind the list is no longer dimmed");
        }

        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "powerup_buy_no_gems"), ("parameter", ""));
        using (var message = Shot("dimming_message_over_profile_list"))
        {
            Assert.True(ListTop(message) < list * 0.6, "the list under the message is not dimmed");
            Assert.True(Castle(message) < castle * 0.6, "the castle under the message is not dimmed");
        }
        World.Reset();
    }
}
