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
