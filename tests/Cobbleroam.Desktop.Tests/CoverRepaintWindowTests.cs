using System.Runtime.InteropServices;
using Cobbleroam.Engine.Raylib;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// Without a compositor, a part of the game's window that another window covered keeps that window's pixels until
/// it is painted again; the game at rest presents nothing, so it must present the next frame whole itself.
/// </summary>
[Collection("window")]
public sealed class CoverRepaintWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private RaylibGraphicsDevice Device => (RaylibGraphicsDevice)Window.Device;

    [WindowFact]
    public void A_window_that_covered_the_castle_at_rest_leaves_no_trace_once_it_goes()
    {
        GameInWindow.CastleScreen(Window, 5, 400, _ => { });
        GameInWindow.Run(Window, 30);

        var (x, y, _, _) = Window.Backend.WindowRect;
        Cover(x + 400, y + 200, 700, 450, 0xFF00FF);
        GameInWindow.Run(Window, 3);
        Device.ShowPresentedFrame();
        // What the window shows against what the game drew (the back buffer keeps the whole picture here): the
        // castle's own animations change both alike.
        var drawn = WindowHarness.ReadBackBuffer(out var width, out var height);
        var shown = WindowHarness.ReadShownWindow(out _, out _);
        Assert.NotNull(shown);
        int differing = 0, cover = 0;
        for (var i = 0; i < drawn.Length; i += 4)
        {
            if (drawn[i] != shown![i] || drawn[i + 1] != shown[i + 1] || drawn[i + 2] != shown[i + 2]) differing++;
            if (shown[i] == 0xFF && shown[i + 1] == 0 && shown[i + 2] == 0xFF) cover++;
        }
        Output.WriteLine($"after the cover went: {differing} pixels unlike the game's picture, {cover} of the cover's colour");
        if (differing > 0) WindowHarness.SavePicture(shown!, width, height, "uncovered-castle");
        Assert.Equal(0, cover);
        Assert.Equal(0, differing);
    }

    /// <summary>Maps a plain window of one colour over the given screen rectangle, lets the server paint it, and removes it.</summary>
    private static void Cover(int x, int y, int w, int h, ulong rgb)
    {
        var d = XOpenDisplay(0);
        Assert.True(d != 0, "no X display");
        try
        {
            var win = XCreateSimpleWindow(d, XDefaultRootWindow(d), x, y, (uint)w, (uint)h, 0, 0, rgb);
            // Placed where asked, with no window manager's say.
            var attributes = new XSetWindowAttributes { override_redirect = 1 };
            XChangeWindowAttributes(d, win, 1UL << 9, ref attributes);
            XMapRaised(d, win);
            XSync(d, 0);
            XDestroyWindow(d, win);
            XSync(d, 0);
        }
        finally { XCloseDisplay(d); }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XSetWindowAttributes
    {
        public nint background_pixmap;
        public ulong background_pixel;
        public nint border_pixmap;
        public ulong border_pixel;
        public int bit_gravity, win_gravity, backing_store;
        public ulong backing_planes, backing_pixel;
        public int save_under;
        public long event_mask, do_not_propagate_mask;
        public int override_redirect;
        public nint colormap, cursor;
    }

    [DllImport("libX11.so.6")] private static extern nint XOpenDisplay(nint name);
    [DllImport("libX11.so.6")] private static extern int XCloseDisplay(nint display);
    [DllImport("libX11.so.6")] private static extern int XSync(nint display, int discard);
    [DllImport("libX11.so.6")] private static extern nint XDefaultRootWindow(nint display);
    [DllImport("libX11.so.6")] private static extern nint XCreateSimpleWindow(nint display, nint parent, int x, int y, uint width, uint height, uint border, ulong borderColour, ulong background);
    [DllImport("libX11.so.6")] private static extern int XChangeWindowAttributes(nint display, nint window, ulong mask, ref XSetWindowAttributes attributes);
    [DllImport("libX11.so.6")] private static extern int XMapRaised(nint display, nint window);
    [DllImport("libX11.so.6")] private static extern int XDestroyWindow(nint display, nint window);
}
