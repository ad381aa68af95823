/*
 * Times frames of a fixed, seeded scene in the real window, first with sprites and particles
 * alone, then with a full canvas over them. Both tests start from FreshWorld and
 * SpritesAndParticles, warm up for 60 frames, check what is drawn, and then time 300 frames. The
 * times are printed and written to frame-times.txt but never held to a limit; the assertions cover
 * particle, command and batch counts and, for the canvas scene, equal pixels.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Records how long a busy frame takes on this machine's renderer; prints it, asserts only that it drew.</summary>
[Collection("window")]
public sealed class FrameTimeTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>An empty seeded world with the test layers and a main camera.</summary>
    private static Camera FreshWorld()
    {
        // The reset comes first, so nothing left by an earlier test in the shared window is drawn
        // or timed.
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        // A fixed seed gives the engine's random numbers the same sequence on each run, which
        // keeps runs comparable.
        Cobbleroam.Engine.Random.InitState(5);
        // Layers are listed from back to front: "Effects" after "Chips" puts the particles over
        // the sprites.
        SortingLayer.Configure(new[] { "Background", "Default", "Board", "Chips", "Effects", "UI" });
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        // Half the view's height in units: 10.8 units over 1080 pixels make 100 pixels a unit, so
        // the 18 by 10 unit field of sprites fits in the 19.2 by 10.8 view.
        cam.orthographicSize = 5.4f;
        return cam;
    }

    [WindowFact]
    public void Frame_time_for_1500_atlas_sprites_and_500_particles_is_recorded()
    {
        var cam = FreshWorld();
        // The floor: a frame with only the clear and the swap.
        for (var i = 0; i < 10; i++) Window.Step();
        // Step returns the frame's time in milliseconds. Sorting the 60 samples makes number 30
        // the median, while the CPU figure is a plain average over the same frames.
        var empty = new double[60];
        var cpu0 = Figures.CpuMs();
        for (var i = 0; i < empty.Length; i++) empty[i] = Window.Step();
        var emptyCpu = (Figures.CpuMs() - cpu0) / empty.Length;
        Array.Sort(empty);
        var emptyLine = string.Format(CultureInfo.InvariantCulture, "empty frame (clear and swap): median {0:F2} ms, CPU {1:F2} ms/frame, {2}",
            empty[30], emptyCpu, Figures.Load());
        Output.WriteLine(emptyLine);
        Console.WriteLine(emptyLine);

        var atlas = TestArt.Atlas(8);
        var ps = SpritesAndParticles(atlas);

        for (var i = 0; i < 60; i++) Window.Step();
        // The emitter must have filled up to its cap before anything is timed, or the early frames
        // would be lighter than the later ones.
        Assert.Equal(500, ps.particleCount);
        var frame = RenderSystem.Frame.ScreenCommands();
        // One command for each of the 1500 sprites and a single one for all the particles.
        Assert.Equal(1501, frame.Count);

        // Where the time goes: collecting alone (recording device), then the whole frame.
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // The real device is put aside while a recording one takes the commands, so these 30 steps
        // cost game logic and collecting but no GL work. It must be back before RenderNow, which
        // is timed with real drawing.
        var real = RenderSystem.Device;
        var rec = new RecordingGraphicsDevice();
        RenderSystem.Install(rec);
        for (var i = 0; i < 30; i++) World.Step(1f / 60f);
        var collectMs = sw.Elapsed.TotalMilliseconds / 30;
        RenderSystem.Install(real);
        sw.Restart();
        // The world is not stepped here, so the same scene is collected and drawn 30 times.
        for (var i = 0; i < 30; i++) RenderSystem.RenderNow();
        var renderMs = sw.Elapsed.TotalMilliseconds / 30;
        sw.Restart();
        for (var i = 0; i < 30; i++) Window.Backend.EndFrame();
        var presentMs = sw.Elapsed.TotalMilliseconds / 30;
        Output.WriteLine($"step with recording device {collectMs:F2} ms, collect+draw {renderMs:F2} ms, present {presentMs:F2} ms");
        Console.WriteLine($"step with recording device {collectMs:F2} ms, collect+draw {renderMs:F2} ms, present {presentMs:F2} ms");

        var times = new double[300];
        cpu0 = Figures.CpuMs();
        for (var i = 0; i < times.Length; i++) times[i] = Window.Step();
        var busyCpu = (Figures.CpuMs() - cpu0) / times.Length;
        Array.Sort(times);
        var median = times[times.Length / 2];
        // Of 300 sorted times this takes index 296, the 297th, leaving three slower frames above
        // it.
        var p99 = times[(int)(times.Length * 0.99) - 1];
        var batches = ((Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)Window.Device).LastBatchCount;
        // The invariant culture keeps a decimal point in the recorded figures whatever the
        // machine's locale.
        var line = string.Format(CultureInfo.InvariantCulture,
            "frame time, 1920x1080, 1500 atlas sprites + 500 particles, {0}: median {1:F2} ms, p99 {2:F2} ms, CPU {3:F2} ms/frame, {4} draw batches, {5}",
            Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "software GL" : "GL", median, p99, busyCpu, batches, Figures.Load());
        Output.WriteLine(line);
        Console.WriteLine(line);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        // Each line goes with its own opening words. The comma ending the second key sets it apart
        // from the canvas test's line, which goes on with " + full canvas" at that place.
        Figures.Record(Path.Combine(dir, "frame-times.txt"), "empty frame", emptyLine, "frame time, 1920x1080, 1500 atlas sprites + 500 particles,", line);
        Assert.True(Window.Backend.SaveScreenshot(Path.Combine(dir, "busy.png")));
        // One texture for the sprites and one for the particles: consecutive quads must batch.
        Assert.InRange(batches, 1, 4);
    }

    /// <summary>The whole busy frame: the sprites and particles above under a full canvas of panels, buttons, icons and texts.</summary>
    [WindowFact]
    public void Frame_time_for_sprites_particles_and_a_full_canvas_is_recorded()
    {
        var cam = FreshWorld();
        var atlas = TestArt.Atlas(8);
        var ps = SpritesAndParticles(atlas);
        FullCanvas(atlas);
        // The order matters: the check warms the scene up, the timing leaves its last frame in the
        // back buffer, and the pixel comparison reads that frame.
        var commands = TheBusyFrameDrawsTheCanvasOverTheSprites(ps);
        var dir = RecordTheBusyFrame(commands);
        TheKeptSpritesPictureMatchesAPlainRedraw(dir);
    }

    /// <summary>1500 atlas sprites, 50-pixel pieces about a board chip, and a box of sparks that keeps 500 alive.</summary>
    private static ParticleSystem SpritesAndParticles(SpriteAtlas atlas)
    {
        // This generator has its own seed, apart from the engine's. Each sprite draws a cell, x, y
        // and sorting order in turn, so one more draw in the loop would change the layout of all
        // later sprites.
        var rng = new System.Random(3);
        for (var i = 0; i < 1500; i++)
        {
            var s = atlas.GetSprite("cell_" + rng.Next(64))!;
            var go = TestArt.SpriteObject("s" + i, s, new Vector3((float)(rng.NextDouble() * 18 - 9), (float)(rng.NextDouble() * 10 - 5)), "Chips", rng.Next(4));
            go.transform.localScale = new Vector3(0.5f, 0.5f, 1f);
        }
        var ps = new GameObject("Particles").AddComponent<ParticleSystem>();
        // At 1000 a second and three seconds of life, some 3000 would be alive; the cap holds them
        // at 500, reached after half a second.
        ps.main.maxParticles = 500;
        ps.main.startLifetime = 3f;
        ps.main.startSpeed = new MinMaxCurve(0.5f, 2f);
        ps.main.startSize = new MinMaxCurve(0.1f, 0.4f);
        ps.main.startColor = new MinMaxGradient(Color.yellow, Color.red);
        ps.emission.rateOverTime = 1000f;
        ps.shape.shapeType = ParticleSystemShapeType.Box;
        ps.shape.scale = new Vector3(18f, 10f, 1f);
        ps.shape.randomDirectionAmount = 1f;
        ps.particleRenderer.sortingLayerName = "Effects";
        return ps;
    }

    /// <summary>
    /// The canvas: 40 sliced panels with three icons, a label and every fourth one a button, bars along the top,
    /// a column of quest lines and titles at 48 and 96 pixels.
    /// </summary>
    private static void FullCanvas(SpriteAtlas atlas)
    {
        var root = new GameObject("Canvas", true, typeof(Canvas), typeof(CanvasScaler)).transform;
        var panelTex = TestArt.Panel(32, 8, new Color(0.9f, 0.8f, 0.3f), new Color(0.15f, 0.3f, 0.5f, 0.85f), "UiPanel");
        // The 8-pixel border keeps the corners unstretched when the 32-pixel sprite is sliced over
        // a 200 by 170 panel.
        var panel = Sprite.Create(panelTex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8), "UiPanel");
        var font = FontAsset.defaultFontAsset;
        for (var p = 0; p < 40; p++)
        {
            // Eight columns and five rows: panel 9 is in column 1, row 1, at (-620, -230). Steps
            // of 220 and 190 leave 20 pixels between panels.
            var pg = Node("Panel" + p, root, new Vector2(-840 + p % 8 * 220, -420 + p / 8 * 190), new Vector2(200, 170));
            var img = pg.gameObject.AddComponent<Image>();
            img.sprite = panel;
            img.type = Image.Type.Sliced;
            for (var i = 0; i < 3; i++)
                Node("Icon", pg, new Vector2(-60 + i * 60, 30), new Vector2(48, 48)).gameObject.AddComponent<Image>().sprite = atlas.GetSprite("cell_" + (p + i) % 64);
            var t = Node("Label", pg, new Vector2(0, -45), new Vector2(180, 60)).gameObject.AddComponent<Text>();
            t.font = font;
            t.fontSize = 24;
            // Every third label carries bold and colour tags, so both marked-up and plain text are
            // laid out.
            t.text = p % 3 == 0 ? "<b>Castle</b> <color=#FFD700>upgrade</color> ready" : "Level " + (p + 1) + " of the forest";
            t.alignment = TextAlignmentOptions.Center;
            if (p % 4 == 0) pg.gameObject.AddComponent<Button>();
        }
        for (var b = 0; b < 8; b++)
        {
            var bar = Node("Bar" + b, root, new Vector2(-700 + b * 200, 500), new Vector2(180, 30)).gameObject.AddComponent<Image>();
            bar.type = Image.Type.Filled;
            bar.fillMethod = b % 2 == 0 ? Image.FillMethod.Horizontal : Image.FillMethod.Radial360;
            // The fills run from 0.3 to 0.86, so no bar is empty or full.
            bar.fillAmount = 0.3f + b * 0.08f;
        }
        for (var i = 0; i < 12; i++)
        {
            var t = Node("Line" + i, root, new Vector2(-700, 380 - i * 30), new Vector2(460, 30)).gameObject.AddComponent<Text>();
            t.font = font;
            t.fontSize = 20;
            t.text = "Quest " + i + ": collect the hidden treasure chests";
        }
        var title = Node("Title", root, new Vector2(300, 300), new Vector2(1000, 120)).gameObject.AddComponent<Text>();
        title.font = font;
        title.fontSize = 96;
        title.text = "Cobbleroam";
        var sub = Node("Subtitle", root, new Vector2(300, 200), new Vector2(1000, 60)).gameObject.AddComponent<Text>();
        sub.font = font;
        sub.fontSize = 48;
        sub.text = "<color=#FF8040>Level 12</color> complete";
    }

    private List<DrawCommand> TheBusyFrameDrawsTheCanvasOverTheSprites(ParticleSystem ps)
    {
        for (var i = 0; i < 60; i++) Window.Step();
        Assert.Equal(500, ps.particleCount);
        var commands = RenderSystem.Frame.ScreenCommands();
        // The title's command is labelled with its text, which proves the canvas was drawn. The
        // count below then asks for more than one further command per panel on top of the 1501 of
        // the bare scene.
        Assert.Contains(commands, c => c.label == "Cobbleroam");
        Assert.True(commands.Count > 1501 + 40, "the canvas drew only " + (commands.Count - 1501) + " commands");
        return commands;
    }

    private string RecordTheBusyFrame(List<DrawCommand> commands)
    {
        var times = new double[300];
        var cpu0 = Figures.CpuMs();
        for (var i = 0; i < times.Length; i++) times[i] = Window.Step();
        var cpu = (Figures.CpuMs() - cpu0) / times.Length;
        Array.Sort(times);
        // The batch count and the kept commands in the line describe only the last of the 300
        // frames, while the times cover them all.
        var batches = ((Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)Window.Device).LastBatchCount;
        var line = string.Format(CultureInfo.InvariantCulture,
            "frame time, 1920x1080, 1500 atlas sprites + 500 particles + full canvas ({0} commands, the first {7} from the kept picture of the unchanging layers), {1}: median {2:F2} ms, p99 {3:F2} ms, CPU {4:F2} ms/frame, {5} draw batches, {6}",
            commands.Count, Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE") == "1" ? "software GL" : "GL",
            times[times.Length / 2], times[(int)(times.Length * 0.99) - 1], cpu, batches, Figures.Load(), ((Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)Window.Device).LastKeptCommands);
        Output.WriteLine(line);
        Console.WriteLine(line);
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        Directory.CreateDirectory(dir);
        Figures.Record(Path.Combine(dir, "frame-times.txt"), "frame time, 1920x1080, 1500 atlas sprites + 500 particles + full canvas", line);
        return dir;
    }

    /// <summary>
    /// The sprites never move: their picture is kept and copied under the particles, to the same pixels as a plain
    /// redraw of every command.
    /// </summary>
    private void TheKeptSpritesPictureMatchesAPlainRedraw(string dir)
    {
        var device = (Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)Window.Device;
        // Exactly the sprites are kept: a lower count means some were drawn anew, a higher one
        // that particles or canvas got into the kept picture.
        Assert.InRange(device.LastKeptCommands, 1500, 1500);
        // The frame has to be read before RedrawWhole draws over it in the same buffer.
        var drawn = WindowHarness.ReadBackBuffer(out _, out _);
        Assert.True(device.RedrawWhole(plain: true));
        // Differing compares red, green and blue but not alpha, and gives the first difference as
        // a pixel index, split below into column and row by the 1920 width.
        var differing = DirtyRedrawTests.Differing(drawn, WindowHarness.ReadBackBuffer(out _, out _), out var first);
        Assert.True(differing == 0, differing + " pixels differ from a plain redraw, the first at " + first % 1920 + "," + first / 1920);
        Assert.True(Window.Backend.SaveScreenshot(Path.Combine(dir, "busy-with-canvas.png")));
    }

    /// <summary>A canvas node under <paramref name="parent"/> at <paramref name="pos"/>, <paramref name="size"/> big.</summary>
    private static RectTransform Node(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, true);
        // Passing false keeps the node's local values instead of its world position, so position
        // and size are then set relative to the parent.
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }
}
