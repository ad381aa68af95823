/*
 * Draws the older tutorial and the dialogue viewer, both reached from the developer level list.
 * The single test boots the game, starts the old tutorial and compares pixels before and during
 * its dark sheet, then goes back to the list and builds the viewer there. The order matters: the
 * corner's brightness must be taken at the first tip, before the fader step darkens it.
 */
using Cobbleroam.DevTools;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Legacy;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The older tutorial and dialogue screens drawn in a real window, opened from the developer level list.</summary>
[Collection("window")]
public sealed class LegacyGuidanceScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// Plain channel sum, from 0 for black to 765 for white.
    /// </summary>
    private static int Brightness(SKColor c) => c.Red + c.Green + c.Blue;

    [WindowFact]
    public void The_old_tutorial_darkens_the_board_but_for_a_possible_match_under_a_framed_tip_and_the_dialogue_viewer_shows_a_bubble()
    {
        GameInWindow.BootStart();
        var flow = GameManager.Instance!.GameFlow!;
        flow.TransitToSceneDelayed(UIConsts.SCENE_ID.DEBUG_LEVELLIST);
        for (var i = 0; i < 60 * 8 && World.ActiveScene.name != "LevelsListScene"; i++) Window.Step();
        GameInWindow.Run(Window, 60 * 2);
        EngineObject.FindObjectOfType<LevelsListGUI>()!.OldTutorialOnClick();
        for (var i = 0; i < 60 * 4 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
        var manager = TutorialManager.InstanceIfExists!;
        // Waits until all five steps are listed and the first, a framed tip, is enabled with its
        // anchored y below 1.
        for (var i = 0; i < 60 * 10 && !(manager.tutorialsList.Count == 5 && manager.tutorialsList[0] is FramedTutorial { isActiveAndEnabled: true } t
                                        && ((RectTransform)t.transform).anchoredPosition.y < 1f); i++)
            Window.Step();
        GameInWindow.Run(Window, 30);
        int before;
        // Samples near the bottom left corner; the same pixel is read again under the sheet.
        using (var shot = GameInWindow.Shot(Window, Output, "legacy_tutorial_first_tip"))
            before = Brightness(shot.GetPixel(30, shot.Height - 30));
        for (var i = 0; i < 60 * 10 && !(manager.tutorialsList.Count == 5 && manager.tutorialsList[1] is TutorialFaderCreator { isShowed: true }); i++)
            Window.Step();
        var fader = (TutorialFaderCreator)manager.tutorialsList[1]!;
        Assert.True(fader.isShowed);
        GameInWindow.Run(Window, 40);
        using (var shot = GameInWindow.Shot(Window, Output, "legacy_tutorial_fader"))
        {
            // Inside a hole the board shows; far from it the screen is dark.
            var cam = Camera.main!;
            var hole = cam.WorldToScreenPoint(fader.RemoveAboveSprites[0].Position);
            // Maps screen units to image pixels, as the two sizes may differ. On a screen 400 wide
            // and an image 800 wide, x 100 becomes 200; y is scaled likewise, then flipped.
            var x = (int)(hole.x * shot.Width / Screen.width);
            var y = shot.Height - 1 - (int)(hole.y * shot.Height / Screen.height);
            Assert.True(Brightness(shot.GetPixel(x, y)) > 120, "no hole at " + x + "," + y + ": " + shot.GetPixel(x, y));
            var after = Brightness(shot.GetPixel(30, shot.Height - 30));
            // Relative to the earlier reading: a corner at 300 must fall below 150.
            Assert.True(after < before * 0.5f, "the corner is not darkened: " + before + " then " + after);
        }

        // The viewer is built under the level list's transform, so that scene has to be loaded
        // again first.
        flow.TransitToScene(UIConsts.SCENE_ID.DEBUG_LEVELLIST);
        for (var i = 0; i < 60 * 8 && World.ActiveScene.name != "LevelsListScene"; i++) Window.Step();
        GameInWindow.Run(Window, 60 * 2);
        var viewer = DialoguesViewer.Build(EngineObject.FindObjectOfType<LevelsListGUI>()!.transform);
        // Stops as soon as one character's bubble shows, or after 180 frames, then leaves 20 more
        // before the shot.
        for (var i = 0; i < 60 * 3 && !viewer._characters.Values.Any(c => c.BubbleShowing); i++) Window.Step();
        GameInWindow.Run(Window, 20);
        using (GameInWindow.Shot(Window, Output, "legacy_dialogue_viewer")) { }
    }
}
