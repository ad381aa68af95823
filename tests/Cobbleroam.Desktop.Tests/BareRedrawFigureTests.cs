using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Xunit.Abstractions;
using Rl = Raylib_cs.Raylib;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// The floor a whole level frame is read against: Raylib-cs alone, no game, drawing what a level screen's whole
/// redraw draws (170 draw commands, 317 quads covering 3.07 screens, 225 glyphs, 79 texture switches), every clear
/// and blend. Recorded beside the level figures, never asserted as a time.
/// </summary>
[Collection("window")]
public sealed class BareRedrawFigureTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private const int Commands = 170, Quads = 317, Glyphs = 225, Switches = 79, Texts = 20;
    private const int W = 1920, H = 1080;

    /// <summary>One draw command: a texture (-1 for the font) and its quads or its text.</summary>
    private readonly record struct Command(int texture, Rectangle[] quads, string text, System.Numerics.Vector2 at);

    /// <summary>
    /// The commands: the backdrop first, then runs of one texture each (the font's runs holding one text), so that
    /// the texture changes exactly <see cref="Switches"/> times; the quads after the backdrop share the rest of the area.
    /// </summary>
    private static List<Command> Plan()
    {
        var runs = new List<int> { 0 };
        for (var r = 1; r <= Switches; r++) runs.Add(r % 4 == 2 ? -1 : r % 3 + 1);
        var artRuns = runs.Skip(1).Count(t => t >= 0);
        var quadCommands = Commands - 1 - Texts;
        var rest = Quads - 1;
        // Every quad after the backdrop alike: 3.07 screens in all.
        var side = MathF.Sqrt((3.07f - 1f) * W * H / rest);
        var rng = new System.Random(5);
        var plan = new List<Command> { new(0, [new Rectangle(0, 0, W, H)], "", default) };
        var commandsLeft = quadCommands;
        var quadsLeft = rest;
        var textsLeft = Texts;
        var glyphsLeft = Glyphs;
        var artLeft = artRuns;
        foreach (var texture in runs.Skip(1))
        {
            if (texture < 0)
            {
                var count = glyphsLeft / textsLeft--;
                glyphsLeft -= count;
                var text = new string(Enumerable.Range(0, count).Select(i => (char)('A' + (i * 7 + textsLeft) % 26)).ToArray());
                plan.Add(new Command(-1, [], text, new(rng.Next(0, W - 600), rng.Next(0, H - 40))));
                continue;
            }
            var inRun = commandsLeft / artLeft--;
            for (var c = 0; c < inRun; c++)
            {
                var quads = quadsLeft / commandsLeft--;
                quadsLeft -= quads;
                var rects = Enumerable.Range(0, quads).Select(_ => new Rectangle(rng.Next(0, (int)(W - side)), rng.Next(0, (int)(H - side)), side, side)).ToArray();
                plan.Add(new Command(texture, rects, "", default));
            }
        }
        return plan;
    }

    [WindowFact]
    public void A_bare_whole_redraw_of_a_level_screens_counts_is_recorded()
    {
        var plan = Plan();
        // The plan holds the counts it stands for.
        Assert.Equal(Commands, plan.Count);
        Assert.Equal(Quads, plan.Sum(c => c.quads.Length));
        Assert.Equal(Glyphs, plan.Sum(c => c.text.Length));
        Assert.Equal(Switches, plan.Zip(plan.Skip(1)).Count(p => p.First.texture != p.Second.texture));
        var area = plan.Sum(c => c.quads.Sum(q => (double)q.Width * q.Height)) / ((double)W * H);
        Assert.InRange(area, 3.06, 3.08);

        var device = (Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)Window.Device;
        device.ShowPresentedFrame();
        var textures = Enumerable.Range(0, 4).Select(i =>
        {
            var image = Rl.GenImageChecked(256, 256, 16 + 8 * i, 16 + 8 * i, new Color(40 + 50 * i, 120, 200 - 40 * i, 255), new Color(230, 200 - 30 * i, 60, 200));
            var t = Rl.LoadTextureFromImage(image);
            Rl.UnloadImage(image);
            Rl.SetTextureFilter(t, TextureFilter.Bilinear);
            return t;
        }).ToArray();
        var font = Rl.GetFontDefault();
        try
        {
            for (var i = 0; i < 20; i++) DrawFrame(plan, textures, font, true);
            var times = new double[300];
            var cpu0 = Figures.CpuMs();
            var watch = new Stopwatch();
            for (var i = 0; i < times.Length; i++)
            {
                watch.Restart();
                DrawFrame(plan, textures, font, true);
                times[i] = watch.Elapsed.TotalMilliseconds;
            }
            var cpu = (Figures.CpuMs() - cpu0) / times.Length;
            Array.Sort(times);
            var line = string.Format(CultureInfo.InvariantCulture,
                "bare Raylib-cs whole redraw, 1920x1080 ({0} draw commands, {1} quads covering {2:F2} screens, {3} glyphs, {4} texture switches): median {5:F2} ms, p99 {6:F2} ms, CPU {7:F2} ms/frame, {8}",
                Commands, Quads, area, Glyphs, Switches, times[times.Length / 2], times[(int)(times.Length * 0.99) - 1], cpu, Figures.Load());
            Output.WriteLine(line);
            Console.WriteLine(line);
            var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
            Figures.Record(Path.Combine(dir, "frame-times.txt"), "bare Raylib-cs whole redraw", line);

            // What was timed is on the screen: the backdrop's checks where no quad lies, the quads' elsewhere.
            DrawFrame(plan, textures, font, false);
            var image = Rl.LoadImageFromScreen();
            try
            {
                var distinct = new HashSet<Color>();
                for (var y = 5; y < H; y += 97)
                    for (var x = 5; x < W; x += 101)
                        distinct.Add(Rl.GetImageColor(image, x, y));
                Assert.True(distinct.Count >= 8, "the bare frame shows only " + distinct.Count + " colours");
            }
            finally
            {
                Rl.UnloadImage(image);
                Rl.EndDrawing();
            }
        }
        finally
        {
            foreach (var t in textures) Rl.UnloadTexture(t);
            // The window no longer shows the game's last frame.
            device.RedrawWholeNext("a bare frame drew over the window");
        }
    }

    /// <summary>
    /// The renderer's floor: what filling the whole 1920x1080 screen once costs, as one full-screen texture copy,
    /// unblended and blended, timed to the driver's finish and again with the swap. A frame that changes a third of
    /// the screen through three layers fills a screen's worth and cannot cost less than this.
    /// </summary>
    [WindowFact]
    public void A_bare_whole_screen_fill_is_recorded_unblended_and_blended()
    {
        var device = (Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)Window.Device;
        device.ShowPresentedFrame();
        Assert.Equal((W, H), (Rl.GetScreenWidth(), Rl.GetScreenHeight()));
        var image = Rl.GenImageGradientLinear(W, H, 45, new Color(200, 60, 30, 160), new Color(30, 90, 220, 160));
        var picture = Rl.LoadTextureFromImage(image);
        Rl.SetTextureFilter(picture, TextureFilter.Point);
        try
        {
            var parts = new List<string>();
            foreach (var blended in new[] { false, true })
            {
                var (fill, frame) = TimeFills(picture, blended, 300);
                parts.Add(string.Format(CultureInfo.InvariantCulture,
                    "{0}: to the finish median {1:F2} ms, p99 {2:F2} ms; with the swap median {3:F2} ms, p99 {4:F2} ms",
                    blended ? "blended" : "unblended", fill[fill.Length / 2], fill[(int)(fill.Length * 0.99) - 1],
                    frame[frame.Length / 2], frame[(int)(frame.Length * 0.99) - 1]));
            }
            var line = "bare Raylib-cs whole-screen fill, 1920x1080, one full-screen texture copy, " + string.Join("; ", parts) + ", " + Figures.Load();
            Output.WriteLine(line);
            Console.WriteLine(line);
            Figures.Record(Path.Combine(AppContext.BaseDirectory, "screenshots", "frame-times.txt"), "bare Raylib-cs whole-screen fill", line);

            // What was timed reaches the screen: unblended the picture's own colours, blended over black those
            // scaled by its alpha (160 of 255). The window's rows run top first, the picture's too.
            var corners = new[] { (10, 10), (W / 2, H / 2), (W - 10, H - 10) };
            Assert.NotEqual(Rl.GetImageColor(image, 10, 10), Rl.GetImageColor(image, W - 10, H - 10));
            foreach (var (x, y) in corners)
            {
                var texel = Rl.GetImageColor(image, x, y);
                var unblended = ShownAt(picture, false, x, y);
                var blended = ShownAt(picture, true, x, y);
                Assert.Equal((texel.R, texel.G, texel.B), (unblended.R, unblended.G, unblended.B));
                foreach (var (t, b) in new[] { (texel.R, blended.R), (texel.G, blended.G), (texel.B, blended.B) })
                    Assert.InRange(b, t * 160 / 255 - 2, t * 160 / 255 + 2);
            }
        }
        finally
        {
            Rl.UnloadImage(image);
            Rl.UnloadTexture(picture);
            device.RedrawWholeNext("a bare frame drew over the window");
        }
    }

    /// <summary>Times one full-screen copy a frame: to the driver's finish, and to the end of the swap after it.</summary>
    private static (double[] fill, double[] frame) TimeFills(Texture2D picture, bool blended, int frames)
    {
        var fill = new double[frames];
        var frame = new double[frames];
        var watch = new Stopwatch();
        for (var i = -20; i < frames; i++)
        {
            watch.Restart();
            Rl.BeginDrawing();
            CopyWhole(picture, blended);
            NativeGl.glFinish();
            var filled = watch.Elapsed.TotalMilliseconds;
            Rl.EndDrawing();
            if (i < 0) continue;
            fill[i] = filled;
            frame[i] = watch.Elapsed.TotalMilliseconds;
        }
        Array.Sort(fill);
        Array.Sort(frame);
        return (fill, frame);
    }

    private static void CopyWhole(Texture2D picture, bool blended)
    {
        if (!blended) Rlgl.DisableColorBlend();
        Rl.DrawTexturePro(picture, new Rectangle(0, 0, W, H), new Rectangle(0, 0, W, H), System.Numerics.Vector2.Zero, 0f, Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>The colour one copy leaves at a point of the screen (over black when blended).</summary>
    private static Color ShownAt(Texture2D picture, bool blended, int x, int y)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Color(0, 0, 0, 255));
        CopyWhole(picture, blended);
        var image = Rl.LoadImageFromScreen();
        try { return Rl.GetImageColor(image, x, y); }
        finally
        {
            Rl.UnloadImage(image);
            Rl.EndDrawing();
        }
    }

    private static class NativeGl
    {
        [System.Runtime.InteropServices.DllImport("libGL.so.1")]
        public static extern void glFinish();
    }

    private static void DrawFrame(List<Command> plan, Texture2D[] textures, Font font, bool swap)
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(Color.Black);
        foreach (var c in plan)
        {
            if (c.texture < 0)
            {
                Rl.DrawTextEx(font, c.text, c.at, 30f, 3f, Color.White);
                continue;
            }
            var t = textures[c.texture];
            foreach (var q in c.quads)
                Rl.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), q, System.Numerics.Vector2.Zero, 0f, Color.White);
        }
        if (swap) Rl.EndDrawing();
        else Rlgl.DrawRenderBatchActive();
    }
}
