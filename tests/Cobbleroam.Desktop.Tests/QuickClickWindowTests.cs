using System.Runtime.InteropServices;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The X server's test extension: presses the real pointer's buttons as a touchpad or a fast hand would.</summary>
internal static class FakeX
{
    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeButtonEvent(nint display, uint button, int press, ulong delay);
    [DllImport("libXtst.so.6")] private static extern int XTestFakeKeyEvent(nint display, uint keycode, int press, ulong delay);
    [DllImport("libX11.so.6")] private static extern byte XKeysymToKeycode(nint display, ulong keysym);

    public const ulong F11 = 0xFFC8;

    /// <summary>Taps a key (by its X key symbol): down and up back to back.</summary>
    public static void Tap(ulong keysym)
    {
        var d = XOpenDisplay(0);
        Assert.True(d != 0, "no X display");
        try
        {
            var code = XKeysymToKeycode(d, keysym);
            XTestFakeKeyEvent(d, code, 1, 0);
            XTestFakeKeyEvent(d, code, 0, 0);
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Moves the pointer to a screen point (top-left origin).</summary>
    public static void MoveTo(int x, int y)
    {
        var d = XOpenDisplay(0);
        Assert.True(d != 0, "no X display");
        try
        {
            XTestFakeMotionEvent(d, -1, x, y, 0);
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Presses (or releases) the left button where the pointer is.</summary>
    public static void Button(bool press)
    {
        var d = XOpenDisplay(0);
        Assert.True(d != 0, "no X display");
        try
        {
            XTestFakeButtonEvent(d, 1, press ? 1 : 0, 0);
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }

    /// <summary>Moves the pointer to a screen point (top-left origin) and sends press and release back to back.</summary>
    public static void QuickClick(int x, int y)
    {
        var d = XOpenDisplay(0);
        Assert.True(d != 0, "no X display");
        try
        {
            XTestFakeMotionEvent(d, -1, x, y, 0);
            XSync(d, 0);
            XTestFakeButtonEvent(d, 1, 1, 0);
            XTestFakeButtonEvent(d, 1, 0, 0);
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }
}

[Collection("window")]
public sealed class QuickClickWindowTests
{
    private readonly WindowHarness _window;

    public QuickClickWindowTests(WindowHarness window) => _window = window;

    [WindowFact]
    public void A_click_whose_press_and_release_fall_between_two_frames_presses_the_first_start_ok_button()
    {
        GameInWindow.FreshGame();
        Assert.True(_window.Backend.SeesEveryClick, "the button callback is not in place");
        _window.FeedsGameInput = true;
        try
        {
            // A first start: the language panel waits for its OK.
            Assert.True(SceneManager.LoadScene("StartGameScene"));
            GameInWindow.Run(_window, 30);
            var ok = EngineObject.FindObjectsOfType<Transform>(false).Select(t => t.gameObject)
                .First(g => g.name == "ButtonOk" && g.activeInHierarchy);
            Assert.Equal(0, PlayerPrefs.GetInt("IntroLanguageSelected", 0));

            var (sx, sy) = ScreenCentre(ok);
            var win = _window.Backend.WindowRect;
            FakeX.QuickClick(win.X + (int)sx, win.Y + (_window.Backend.ScreenHeight - (int)sy));
            GameInWindow.Run(_window, 40);
            Assert.Equal(1, PlayerPrefs.GetInt("IntroLanguageSelected", 0));
        }
        finally { _window.FeedsGameInput = false; }
    }

    [WindowFact]
    public void The_window_fits_the_work_area_and_a_tapped_F11_switches_to_the_whole_monitor_and_back()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Program.RememberFullScreen();
        var backend = _window.Backend;
        Assert.NotNull(backend.WorkArea);
        var a = backend.WorkArea!.Value;
        Assert.True(Engine.Raylib.WindowPlacement.Inside(backend.WindowRect, a.X, a.Y, a.W, a.H, 0, 0, 0, 0), backend.WindowRect.ToString());
        try
        {
            FakeX.Tap(FakeX.F11);
            GameInWindow.Run(_window, 3);
            Assert.True(backend.IsFullScreen);
            Assert.True(Screen.fullScreen);
            Assert.True(Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode));
            Assert.Equal(1, PlayerPrefs.GetInt(Program.FullScreenKey, 0));
            FakeX.Tap(FakeX.F11);
            GameInWindow.Run(_window, 3);
            Assert.False(backend.IsFullScreen);
            Assert.False(Raylib_cs.Raylib.IsWindowState(Raylib_cs.ConfigFlags.BorderlessWindowMode));
            Assert.Equal(0, PlayerPrefs.GetInt(Program.FullScreenKey, 1));
            Assert.Equal((1920, 1080), (backend.ScreenWidth, backend.ScreenHeight));
        }
        finally
        {
            Screen.fullScreen = false;
            GameInWindow.Run(_window, 1);
        }
    }

    internal static (float, float) ScreenCentre(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var canvas = go.GetComponentInParent<Canvas>()!.rootCanvas;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        var p = RectTransformUtility.WorldToScreenPoint(cam, centre);
        return (p.x, p.y);
    }
}
