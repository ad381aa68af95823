using System.Diagnostics;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Raylib;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Desktop.Tests;

/// <summary>A window test: skipped with the reason when there is no display, unless a display is required.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        var problem = RaylibBackend.DisplayProblem();
        if (problem != null && Environment.GetEnvironmentVariable("COBBLEROAM_REQUIRE_DISPLAY") != "1")
            Skip = problem + " (set COBBLEROAM_REQUIRE_DISPLAY=1 to fail instead)";
    }
}

/// <summary>A table of window cases: skipped like <see cref="WindowFactAttribute"/> when there is no display.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        var problem = RaylibBackend.DisplayProblem();
        if (problem != null && Environment.GetEnvironmentVariable("COBBLEROAM_REQUIRE_DISPLAY") != "1")
            Skip = problem + " (set COBBLEROAM_REQUIRE_DISPLAY=1 to fail instead)";
    }
}

/// <summary>
/// A small test-only frame loop around the Raylib backend: poll input, step the world (which draws), present.
/// One window per test process, opened on first use and shared by the window tests.
/// </summary>
public sealed class WindowHarness : IDisposable
{
    private readonly InputState _input = new();
    private readonly Stopwatch _watch = new();

    public WindowHarness()
    {
        Backend = new RaylibBackend();
        if (!Backend.Open(1920, 1080, "Cobbleroam window tests", out var error))
            throw new InvalidOperationException("The window did not open: " + error);
        Backend.SetTargetFrameRate(0);
        EngineHost.ConnectDevices(Backend);
    }

    public RaylibBackend Backend { get; }

    /// <summary>Whether the window's pointer and keys go to the engine's input (off: tests script it themselves).</summary>
    public bool FeedsGameInput { get; set; }
    public IGraphicsDevice Device => Backend.Graphics!;

    /// <summary>Runs one frame and returns its wall time in milliseconds.</summary>
    public double Step(float dt = 1f / 60f)
    {
        _watch.Restart();
        // Tests that drive the game with the real pointer let the window's input reach it, as under the real host.
        EngineHost.ReadInput(Backend, FeedsGameInput ? Input.State : _input);
        // As the real host's frame: the game lays out for the size the backend draws at.
        Screen.SetSize(Backend.ScreenWidth, Backend.ScreenHeight);
        World.Step(dt);
        LastStepMs = _watch.Elapsed.TotalMilliseconds;
        Backend.EndFrame();
        var total = _watch.Elapsed.TotalMilliseconds;
        LastPresentMs = total - LastStepMs;
        return total;
    }

    /// <summary>
    /// The window's back buffer as RGBA, bottom row first (as the device's read-back): between a step and the
    /// next one it holds the frame the window is about to show.
    /// </summary>
    public byte[] ReadWindow(out int width, out int height)
    {
        var image = Raylib_cs.Raylib.LoadImageFromScreen();
        var file = Path.Combine(Path.GetTempPath(), "cobbleroam-window-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            Assert.True(Raylib_cs.Raylib.ExportImage(image, file), "the window picture was not written");
            using var png = SkiaSharp.SKBitmap.Decode(file);
            width = png.Width;
            height = png.Height;
            var rgba = new byte[width * height * 4];
            for (var y = 0; y < height; y++)
                for (var x = 0; x < width; x++)
                {
                    var c = png.GetPixel(x, height - 1 - y);
                    var i = (y * width + x) * 4;
                    rgba[i] = c.Red; rgba[i + 1] = c.Green; rgba[i + 2] = c.Blue; rgba[i + 3] = c.Alpha;
                }
            return rgba;
        }
        finally
        {
            Raylib_cs.Raylib.UnloadImage(image);
            File.Delete(file);
        }
    }

    /// <summary>The window's back buffer as RGBA, bottom row first, read straight from GL (fast enough for every frame).</summary>
    public static byte[] ReadBackBuffer(out int width, out int height)
    {
        width = Raylib_cs.Raylib.GetRenderWidth();
        height = Raylib_cs.Raylib.GetRenderHeight();
        var rgba = new byte[width * height * 4];
        glReadPixels(0, 0, width, height, 0x1908, 0x1401, rgba);
        return rgba;
    }

    /// <summary>
    /// What the window shows, as RGBA, bottom row first: read from the X server (GL cannot read the front buffer
    /// of a software-rendered window here), so it is what reached the screen. Null while the X window has not
    /// taken the size GL draws at yet (just after a resize).
    /// </summary>
    public static byte[]? ReadShownWindow(out int width, out int height)
    {
        width = Raylib_cs.Raylib.GetRenderWidth();
        height = Raylib_cs.Raylib.GetRenderHeight();
        var display = glXGetCurrentDisplay();
        var window = GameWindow(display, width, height);
        if (window == IntPtr.Zero) return null;
        var image = XGetImage(display, window, 0, 0, (uint)width, (uint)height, ~0UL, 2);
        Assert.True(image != IntPtr.Zero, "the window's picture could not be read from the X server");
        try
        {
            // XImage: data at 16, bytes_per_line at 44, bits_per_pixel at 48 (64-bit layout); 32-bit pixels are B, G, R, x.
            var data = System.Runtime.InteropServices.Marshal.ReadIntPtr(image, 16);
            var stride = System.Runtime.InteropServices.Marshal.ReadInt32(image, 44);
            Assert.Equal(32, System.Runtime.InteropServices.Marshal.ReadInt32(image, 48));
            var rgba = new byte[width * height * 4];
            var row = new byte[stride];
            for (var y = 0; y < height; y++)
            {
                System.Runtime.InteropServices.Marshal.Copy(data + y * stride, row, 0, stride);
                var o = (height - 1 - y) * width * 4;
                for (var x = 0; x < width; x++)
                {
                    rgba[o + x * 4] = row[x * 4 + 2];
                    rgba[o + x * 4 + 1] = row[x * 4 + 1];
                    rgba[o + x * 4 + 2] = row[x * 4];
                    rgba[o + x * 4 + 3] = 255;
                }
            }
            XFree(data);
            return rgba;
        }
        finally { XFree(image); }
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern IntPtr glXGetCurrentDisplay();

    /// <summary>The top-level X window of the game's size (the only one on the test's own X server).</summary>
    private static IntPtr GameWindow(IntPtr display, int width, int height)
    {
        Assert.NotEqual(0, XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out var count));
        try
        {
            for (var i = 0; i < count; i++)
            {
                var w = System.Runtime.InteropServices.Marshal.ReadIntPtr(children, i * IntPtr.Size);
                if (XGetGeometry(display, w, out _, out _, out _, out var ww, out var wh, out _, out _) != 0 && ww == width && wh == height) return w;
            }
        }
        finally { XFree(children); }
        return IntPtr.Zero;
    }

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XDefaultRootWindow(IntPtr display);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XQueryTree(IntPtr display, IntPtr window, out IntPtr root, out IntPtr parent, out IntPtr children, out uint count);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XGetGeometry(IntPtr display, IntPtr drawable, out IntPtr root, out int x, out int y, out uint width, out uint height, out uint border, out uint depth);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern IntPtr XGetImage(IntPtr display, IntPtr drawable, int x, int y, uint width, uint height, ulong planes, int format);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XFree(IntPtr data);

    /// <summary>Rows of the window's back buffer as RGBA, from row <paramref name="y"/> (counted from the bottom).</summary>
    public static void ReadBackBufferRows(int y, int rows, byte[] rgba) =>
        glReadPixels(0, y, Raylib_cs.Raylib.GetRenderWidth(), rows, 0x1908, 0x1401, rgba);

    /// <summary>Writes RGBA pixels (bottom row first) as screenshots/NAME.png and returns its path.</summary>
    public static string SavePicture(byte[] rgba, int width, int height, string name)
    {
        using var bmp = new SkiaSharp.SKBitmap(width, height);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var i = ((height - 1 - y) * width + x) * 4;
                bmp.SetPixel(x, y, new SkiaSharp.SKColor(rgba[i], rgba[i + 1], rgba[i + 2]));
            }
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = bmp.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }

    [System.Runtime.InteropServices.DllImport("libGL.so.1")]
    private static extern void glReadPixels(int x, int y, int width, int height, uint format, uint type, [System.Runtime.InteropServices.Out] byte[] pixels);

    /// <summary>The last frame split: input, game and drawing calls, then the present (where the software renderer finishes).</summary>
    public double LastStepMs { get; private set; }
    public double LastPresentMs { get; private set; }

    public void Dispose()
    {
        EngineHost.DisconnectDevices(Backend);
        Backend.Dispose();
    }
}

[CollectionDefinition("window")]
public sealed class WindowCollection : ICollectionFixture<WindowHarness> { }

/// <summary>The program run as a child process, in windows of its own (no harness window is opened for them).</summary>
[CollectionDefinition(Name)]
public sealed class ProgramWindowsCollection
{
    public const string Name = "windows of the program itself";
}
