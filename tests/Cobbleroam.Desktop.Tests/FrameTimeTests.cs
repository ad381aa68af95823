/*
 * Measures the cost of one crowded 1920x1080 frame in a real window, with nothing asserted about
 * the timings themselves. One test resets the shared world, times frames with only a camera as a
 * baseline, then fills the scene and lets its particles build up. It next splits the cost by
 * swapping the global render device and by calling the draw and present stages alone, and finally
 * times 300 complete window steps. The figures go to the test output, the console and a text file,
 * while the assertions cover the scene's contents, the screenshot and the batch count.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Records how long a busy frame takes on this machine's renderer; prints it, asserts only that it drew.</summary>
[Collection("window")]
public sealed class FrameTimeTests
{
    private readonly WindowHarness _window;
    private readonly ITestOutputHelper _out;

    public FrameTimeTests(WindowHarness window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    [WindowFact]
    public void Frame_time_for_1500_atlas_sprites_and_500_particles_is_recorded()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Cobbleroam.Engine.Random.InitState(5);
        // Later layers draw over earlier ones. With Effects after Chips the particles come after
        // the last sprite instead of between sprites, so each texture's quads form one unbroken
        // run, which the batch limit at the end relies on.
        SortingLayer.Configure(new[] { "Background", "Default", "Board", "Chips", "Effects", "UI" });

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 5.4f;
        // The floor: a frame with only the clear and the swap.
        for (var i = 0; i < 10; i++) _window.Step();
        var empty = new double[60];
        for (var i = 0; i < empty.Length; i++) empty[i] = _window.Step();
        // Sorting puts the median in the middle: of 60 samples, index 30 is the upper of the two
        // middle ones.
        Array.Sort(empty);
        var emptyLine = string.Format(CultureInfo.InvariantCulture, "empty frame (clear and swap): median {0:F2} ms", empty[30]);
        _out.WriteLine(emptyLine);
        Console.WriteLine(emptyLine);

        var atlas = TestArt.Atlas(8);
        var rng = new System.Random(3);
        for (var i = 0; i < 1500; i++)
        {
            var s = atlas.GetSprite("cell_" + rng.Next(64))!;
            // Centres fall within x -9 to 9 and y -5 to 5. The camera's half height of 5.4 shows
            // 19.2 by 10.8 units at 16:9, so each centre is on screen and its sprite has to be
            // drawn.
            var go = TestArt.SpriteObject("s" + i, s, new Vector3((float)(rng.NextDouble() * 18 - 9), (float)(rng.NextDouble() * 10 - 5)), "Chips", rng.Next(4));
            go.transform.localScale = new Vector3(0.5f, 0.5f, 1f); // 50-pixel pieces, about a board chip
        }
        var ps = new GameObject("Particles").AddComponent<ParticleSystem>();
        ps.main.maxParticles = 500;
        ps.main.startLifetime = 3f;
        ps.main.startSpeed = new MinMaxCurve(0.5f, 2f);
        ps.main.startSize = new MinMaxCurve(0.1f, 0.4f);
        ps.main.startColor = new MinMaxGradient(Color.yellow, Color.red);
        // At 1000 a second the cap of 500 fills in about half a second, and a 3-second lifetime
        // would sustain 3000, so the count stays pinned at the cap.
        ps.emission.rateOverTime = 1000f;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(18f, 10f, 1f);
        ps.shape.randomDirectionAmount = 1f;
        ps.particleRenderer.sortingLayerName = "Effects";

        for (var i = 0; i < 60; i++) _window.Step();
        Assert.Equal(500, ps.particleCount);
        var frame = RenderSystem.Frame.ScreenCommands();
        // 1500 sprites plus one command for the whole particle system, however many particles it
        // holds.
        Assert.Equal(1501, frame.Count);

        // Where the time goes: collecting alone (recording device), then the whole frame.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The device is global, so the real one is kept here and must be reinstalled before the
        // draw loop, or that loop would time the recorder too. World.Step also advances the
        // simulation, so this figure covers more than collecting.
        var real = RenderSystem.Device;
        var rec = new RecordingGraphicsDevice();
        RenderSystem.Install(rec);
        for (var i = 0; i < 30; i++) World.Step(1f / 60f);
        var collectMs = sw.Elapsed.TotalMilliseconds / 30;
        RenderSystem.Install(real);
        sw.Restart();
        // No world step here: the same still scene is drawn 30 times, which keeps simulation out
        // of this figure.
        for (var i = 0; i < 30; i++) RenderSystem.RenderNow();
        var renderMs = sw.Elapsed.TotalMilliseconds / 30;
        sw.Restart();
        for (var i = 0; i < 30; i++) _window.Backend.EndFrame();
        var presentMs = sw.Elapsed.TotalMilliseconds / 30;
        _out.WriteLine($"step with recording device {collectMs:F2} ms, collect+draw {renderMs:F2} ms, present {presentMs:F2} ms");
        Console.WriteLine($"step with recording device {collectMs:F2} ms, collect+draw {renderMs:F2} ms, present {presentMs:F2} ms");

        var times = new double[300];
        for (var i = 0; i < times.Length; i++) times[i] = _window.Step();
        Array.Sort(times);
        var median = times[times.Length / 2];
        // For 300 samples this is index 297 - 1 = 296, the 297th fastest frame, with three slower
        // ones above it.
        var p99 = times[(int)(times.Length * 0.99) - 1];
        // Describes only the latest frame drawn, so it is read straight after the timed loop,
        // before the screenshot.
        var batches = ((Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)_window.Device).LastBatchCount;
        var line = string.Format(CultureInfo.InvariantCulture,
            "frame time, 1920x1080, 1500 atlas sprites + 500 particles, {0}: median {1:F2} ms, p99 {2:F2} ms, {3} draw batches",
            Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "software GL" : "GL", median, p99, batches);
        _out.WriteLine(line);
        Console.WriteLine(line);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        // Written ahead of the batch check, so the figures survive when that check fails.
        File.WriteAllText(Path.Combine(dir, "frame-times.txt"), emptyLine + Environment.NewLine + line + Environment.NewLine);
        Assert.True(_window.Backend.SaveScreenshot(Path.Combine(dir, "busy.png")));
        // One texture for the sprites and one for the particles: consecutive quads must batch.
        Assert.InRange(batches, 1, 4);
    }
}
