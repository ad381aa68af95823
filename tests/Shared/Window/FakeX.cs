using System.Runtime.InteropServices;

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
    public const ulong Escape = 0xFF1B;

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
