/*
 * Sends faked mouse and key events to the real window and checks how the game reacts. Both tests
 * send an event through FakeX, run some frames so that it can take effect, then read the outcome
 * from PlayerPrefs and, for full screen, from the backend. The window is shared by the whole
 * collection, so each test puts back the switch it changed in a finally block.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

[Collection("window")]
public sealed class QuickClickWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void A_click_whose_press_and_release_fall_between_two_frames_presses_the_first_start_ok_button()
    {
        GameInWindow.FreshGame();
        Assert.True(Window.Backend.SeesEveryClick, "the button callback is not in place");
        Window.FeedsGameInput = true;
        try
        {
            // A first start: the language panel waits for its OK.
            Assert.True(SceneManager.LoadScene("StartGameScene"));
            GameInWindow.Run(Window, 30);
            var ok = EngineObject.FindObjectsOfType<Transform>(false).Select(t => t.gameObject)
                .First(g => g.name == "ButtonOk" && g.activeInHierarchy);
            // Zero before the click shows that the 1 read afterwards came from it.
            Assert.Equal(0, PlayerPrefs.GetInt("IntroLanguageSelected", 0));

            var (sx, sy) = GameInWindow.ScreenCentre(ok);
            var win = Window.Backend.WindowRect;
            // The centre is counted from the bottom of the screen but the pointer is placed from
            // the top, so y is flipped: with a height of 1080, an sy of 300 lands 780 below the
            // window's top edge.
            FakeX.QuickClick(win.X + (int)sx, win.Y + (Window.Backend.ScreenHeight - (int)sy));
            GameInWindow.Run(Window, 40);
            Assert.Equal(1, PlayerPrefs.GetInt("IntroLanguageSelected", 0));
        }
        finally { Window.FeedsGameInput = false; }
    }

    [WindowFact]
    public void The_window_fits_the_work_area_and_a_tapped_F11_switches_to_the_whole_monitor_and_back()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Program.RememberFullScreen();
        var backend = Window.Backend;
        Assert.NotNull(backend.WorkArea);
        var a = backend.WorkArea!.Value;
        Assert.True(Engine.Raylib.WindowPlacement.Inside(backend.WindowRect, a.X, a.Y, a.W, a.H, 0, 0, 0, 0), backend.WindowRect.ToString());
        try
        {
            FakeX.Tap(FakeX.F11);
            GameInWindow.Run(Window, 3);
            Assert.True(backend.IsFullScreen);
            Assert.True(Screen.fullScreen);
            Assert.True(Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode));
            Assert.Equal(1, PlayerPrefs.GetInt(Program.FullScreenKey, 0));
            FakeX.Tap(FakeX.F11);
            GameInWindow.Run(Window, 3);
            Assert.False(backend.IsFullScreen);
            Assert.False(Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode));
            // The fallback is the opposite of the expected value, here and in the check above, so
            // a key that was not written fails.
            Assert.Equal(0, PlayerPrefs.GetInt(Program.FullScreenKey, 1));
            Assert.Equal((1920, 1080), (backend.ScreenWidth, backend.ScreenHeight));
        }
        finally
        {
            Screen.fullScreen = false;
            GameInWindow.Run(Window, 1);
        }
    }
}
