/*
 * Walks through the developer tools in two long scenarios, saving screenshots and checking a few
 * pixels and objects on the way. The first goes from the castle into a level for the cheat panel
 * and log viewer, then to the level list and the chip set viewer built on top of it. The second
 * stays on the castle for its test buttons, a preview toggle and the statistics form. Both depend
 * on the static cheat flag, which is set after the start-up and cleared in a finally block so that
 * it does not carry over into later tests.
 */
using Cobbleroam.DevTools;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The developer tools drawn in a real window (a developer build, as the tests are).</summary>
[Collection("window")]
public sealed class DeveloperToolsScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private SKBitmap Shot(string name) => GameInWindow.Shot(Window, Output, name);

    private static bool Bright(SKBitmap b, int x, int y)
    {
        var c = b.GetPixel(x, y);
        return c.Red + c.Green + c.Blue > 300;
    }

    [WindowFact]
    public void Cheat_panel_log_viewer_level_list_and_chip_sets()
    {
        try
        {
            GameInWindow.BootStart();
            // The start-up switches cheat mode off; it is switched on before the level screen is made.
            MatchCheats.IsCheatEnabled = true;
            GameManager.Player!.CurrentLevelNumber = 3;
            var flow = GameManager.Instance!.GameFlow!;
            flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            for (var i = 0; i < 10; i++) Window.Step();
            flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
            // Each wait has a frame limit and simply ends when it runs out, 180 frames here and
            // 480 for the intro below. The cheat panel is looked up only after the level intro is
            // done.
            for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
            var mm = EngineObject.FindObjectOfType<Board.Control.MatchManager>()!;
            for (var i = 0; i < 60 * 8 && !mm.LevelIntroIsDone; i++) Window.Step();
            GameInWindow.Run(Window, 30);
            var panel = EngineObject.FindObjectOfType<CheatPanel>()!;
            panel.SlideOpen();
            GameInWindow.Run(Window, 40);
            Assert.True(panel.isOpened);
            using (var shot = Shot("dev_cheat_panel"))
            {
                // The first button of the slid-out panel at the top left.
                var c = shot.GetPixel(60, 160);
                Assert.True(c.Green > c.Red + 30, "no panel button at the top left: " + c);
            }

            panel.LogOnClick();
            // These three lines give the viewer a plain entry, a warning and an entry containing
            // markup to draw in the screenshot.
            Debug.Log("Cheat Enabled: True");
            Debug.LogWarning("is cheat enabled?: True");
            Debug.Log("<b>a server's reply</b> shown as it came");
            GameInWindow.Run(Window, 20);
            Assert.NotNull(EngineObject.FindObjectOfType<UIDebugText>());
            using (Shot("dev_log_viewer")) { }

            GameManager.Instance!.GameFlow!.TransitToScene(UIConsts.SCENE_ID.DEBUG_LEVELLIST);
            for (var i = 0; i < 60 * 4 && World.ActiveScene.name != "LevelsListScene"; i++) Window.Step();
            GameInWindow.Run(Window, 60 * 2);
            var list = EngineObject.FindObjectOfType<LevelsListGUI>()!;
            Assert.True(list.Buttons.Count >= 285);
            using (var shot = Shot("dev_level_list"))
            {
                var c = shot.GetPixel(60, 102);
                Assert.True(c.Green > c.Blue + 40, "no green first level button at the top left: " + c);
            }

            // The viewer is built under the level list's transform, so it is drawn in the scene
            // that is already loaded.
            ChipsSetsViewer.Build(list.transform).SetDropdownIndex(0);
            GameInWindow.Run(Window, 10);
            using (var shot = Shot("dev_chip_sets_0"))
            {
                // Every place of the sample board has its floor: no background shows between the cells.
                for (var col = 0; col < 13; col++)
                    for (var row = 0; row < 7; row++)
                    {
                        // Cells are 62 pixels apart with column 6, row 3 as the middle one, and
                        // the 27 pixel offset moves the sample away from the cell's reference
                        // point. Column 0, row 0 is read at (615, 411) and column 12, row 6 at
                        // (1359, 783).
                        var c = shot.GetPixel(960 + (col - 6) * 62 + 27, 570 + (row - 3) * 62 + 27);
                        Assert.False(c.Blue > c.Red + 20, $"no floor at {col},{row}: {c}");
                    }
            }
            EngineObject.FindObjectOfType<ChipsSetsViewer>()!.SetDropdownIndex(21);
            GameInWindow.Run(Window, 5);
            using (Shot("dev_chip_sets_21")) { }
        }
        finally { MatchCheats.IsCheatEnabled = false; }
    }

    [WindowFact]
    public void Castle_test_buttons_and_the_statistics_form()
    {
        try
        {
            GameInWindow.CastleScreen(Window, 4, 500, _ => { });
            // Cheat mode is switched on once the castle is up, and the frames that follow give the
            // test buttons time to appear before they are looked for.
            MatchCheats.IsCheatEnabled = true;
            GameInWindow.Run(Window, 30);
            Assert.NotNull(EngineObject.FindObjectsOfType<Transform>().FirstOrDefault(t => t.gameObject.name == "ButtonMinigames"));
            using (Shot("dev_castle_buttons")) { }
            // A preview toggle shows its upgrade's built look on the castle, outlined.
            var toggle = EngineObject.FindObjectsOfType<Cobbleroam.Castle.TempUpgradesViewButton>().First(t => t.Number == 5);
            Window.FeedsGameInput = true;
            try { GameInWindow.PointerClick(Window, toggle.gameObject); }
            finally { Window.FeedsGameInput = false; }
            GameInWindow.Run(Window, 30);
            Assert.True(toggle.On);
            Assert.NotNull(GameManager.Instance!.castlesUpgradesController!.currentCastle!.selectedUpgradeElement);
            using (Shot("dev_castle_preview_toggle")) { }
            // A second click, sent straight to the handler because pointer input is off again,
            // flips the toggle back before the statistics form is opened.
            toggle.OnClick();
            GameManager.Instance!.mainMenuUIController!.ButtonTestStatisticOnClick();
            GameInWindow.Run(Window, 10);
            var form = EngineObject.FindObjectOfType<TestStatisticWindowUI>()!;
            form.SendStatistics();
            GameInWindow.Run(Window, 5);
            using (Shot("dev_test_statistic")) { }
        }
        finally { MatchCheats.IsCheatEnabled = false; }
    }
}
