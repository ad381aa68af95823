using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

[Collection("window")]
public sealed class DemoSceneTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private static readonly Color Background = new(0.10f, 0.12f, 0.30f);
    private static readonly Color RtClear = new(1f, 0.5f, 0f);

    private static void FreshWorld()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        SortingLayer.Configure(new[] { "Background", "Default", "Board", "Effects", "UI" });
    }

    /// <summary>
    /// The demo: 100 pixels per world unit on a 1920x1080 screen, world (0,0) at the centre. Each feature sits in
    /// its own region so the screenshot can be checked region by region.
    /// </summary>
    internal static void BuildDemo()
    {
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographicSize = 5.4f;
        cam.backgroundColor = Background;
        cam.cullingMask = ~(1 << 8);

        // Two sorting layers: the red square on "Board" covers the blue one on "Background" despite its lower order.
        var red = Sprite.Create(TestArt.Solid(200, 200, Color.red, "RedSquare"), 100f);
        var blue = Sprite.Create(TestArt.Solid(200, 200, Color.blue, "BlueSquare"), 100f);
        TestArt.SpriteObject("Red", red, new Vector3(-7f, 3f), "Board", 0);
        TestArt.SpriteObject("Blue", blue, new Vector3(-6f, 3.5f), "Background", 100);

        // A sliced panel: 8-pixel yellow border kept at 8 pixels while the panel is 400x200.
        var panelTex = TestArt.Panel(32, 8, Color.yellow, new Color(0f, 0.5f, 0f), "Panel");
        var panel = Sprite.Create(panelTex, new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f), 100f, new Vector4(8, 8, 8, 8), "Panel");
        var panelGo = TestArt.SpriteObject("Panel", panel, new Vector3(-1.5f, 3f), "Default", 0);
        var pr = panelGo.GetComponent<SpriteRenderer>()!;
        pr.drawMode = SpriteDrawMode.Sliced;
        pr.size = new Vector2(4f, 2f);

        // A clipped sprite: only the middle half of its texture coordinates shows.
        var clipMat = new Material(Shader.ClipArea);
        clipMat.SetFloat("_MinX", 0.25f); clipMat.SetFloat("_MaxX", 0.75f);
        clipMat.SetFloat("_MinY", 0.25f); clipMat.SetFloat("_MaxY", 0.75f);
        var magenta = Sprite.Create(TestArt.Solid(100, 100, Color.magenta, "Magenta"), 50f);
        TestArt.SpriteObject("Clipped", magenta, new Vector3(3.5f, 3f), "Default", 0, clipMat);

        // An outlined disc cut tightly (the disc touches its texture's edges): the 6-texel yellow ring lies
        // outside the sprite's own rectangle and must still show.
        var outline = new Material(Shader.Outline);
        outline.SetFloat("_OutlineSize", 6f);
        outline.SetColor("_OutlineColor", Color.yellow);
        var disc = Sprite.Create(TestArt.Disc(64, 31.5f, Color.cyan, "Disc"), 32f);
        TestArt.SpriteObject("Outlined", disc, new Vector3(7f, 3f), "Default", 0, outline);

        // A render target: a second camera far away sees a green square on layer 8 against orange.
        var rt = new RenderTexture(256, 256) { name = "MiniView" };
        var rtCamGo = new GameObject("RT Camera");
        rtCamGo.transform.position = new Vector3(100f, 0f, -10f);
        var rtCam = rtCamGo.AddComponent<Camera>();
        rtCam.orthographicSize = 2f;
        rtCam.backgroundColor = RtClear;
        rtCam.targetTexture = rt;
        rtCam.cullingMask = 1 << 8;
        var green = Sprite.Create(TestArt.Solid(100, 100, Color.green, "GreenSquare"), 50f);
        var far = TestArt.SpriteObject("Far", green, new Vector3(100f, 0f), "Default", 0);
        far.layer = 8;
        TestArt.SpriteObject("RtQuad", Sprite.Create(rt, 100f, "MiniView"), new Vector3(0f, -2.5f), "Default", 0);

        // Particles: a steady cloud of orange sparks that stays inside a circle of radius 1.
        var sparks = new GameObject("Sparks");
        sparks.transform.position = new Vector3(-6f, -2.5f);
        var ps = sparks.AddComponent<ParticleSystem>();
        ps.main.startColor = new Color(1f, 0.55f, 0.1f);
        ps.main.startSpeed = 0.3f;
        ps.main.startSize = 0.35f;
        ps.main.startLifetime = 2f;
        ps.emission.rateOverTime = 150f;
        ps.shape.shapeType = ParticleSystemShapeType.Circle;
        ps.shape.radius = 0.6f;
        ps.particleRenderer.sortingLayerName = "Effects";

        // A glint: a white diagonal stripe texture swept over a grey tile, here parked over the tile's left half.
        var glint = new Texture2D(64, 64) { name = "Glint" };
        for (var y = 0; y < 64; y++)
            for (var x = 0; x < 64; x++) glint.SetPixel(x, y, x < 32 ? Color.white : Color.clear);
        glint.Apply();
        var glow = new Material(Shader.Glow);
        glow.SetTexture("_MKGlowTex", glint);
        glow.SetTextureOffset("_MKGlowTex", new Vector2(0f, 0f));
        var grey = Sprite.Create(TestArt.Solid(100, 100, new Color(0.3f, 0.3f, 0.3f), "Grey"), 50f);
        TestArt.SpriteObject("Glowing", grey, new Vector3(6f, -2.5f), "Default", 0, glow);
    }

    [WindowFact]
    public void Demo_scene_draws_each_feature_where_expected()
    {
        FreshWorld();
        BuildDemo();
        for (var i = 0; i < 60; i++) Window.Step();

        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "demo.png");
        Assert.True(Window.Backend.SaveScreenshot(path), "screenshot not written");
        Output.WriteLine("screenshot: " + path);
        using var png = SKBitmap.Decode(path);
        Assert.NotNull(png);
        Assert.Equal(1920, png.Width);
        Assert.Equal(1080, png.Height);
        var failures = EachFeatureDrawnWhereExpected(png);
        Assert.True(failures.Count == 0, string.Join("\n", failures));
        AShockWaveMovesPixelsNearItsRingOnly();
        TheCameraBlurSoftensASharpEdge();
    }

    /// <summary>World (x, y) to screen pixel at 100 px per unit, then to the PNG's top-down rows.</summary>
    private static Color At(SKBitmap png, float wx, float wy)
    {
        var sx = (int)(960 + wx * 100);
        var sy = (int)(540 + wy * 100);
        var p = png.GetPixel(sx, 1079 - sy);
        return new Color(p.Red / 255f, p.Green / 255f, p.Blue / 255f);
    }

    /// <summary>What differs from the demo's layout: each feature's colour where it is drawn, and the sparks in their circle.</summary>
    private static List<string> EachFeatureDrawnWhereExpected(SKBitmap png)
    {
        var failures = new List<string>();
        void Expect(string what, float wx, float wy, Color want)
        {
            var got = At(png, wx, wy);
            if (MathF.Abs(got.r - want.r) > 0.16f || MathF.Abs(got.g - want.g) > 0.16f || MathF.Abs(got.b - want.b) > 0.16f)
                failures.Add($"{what} at world ({wx}, {wy}): expected {want}, got {got}");
        }

        Expect("background", 0f, 5f, Background);
        Expect("red over blue where they overlap", -6.3f, 3.3f, Color.red);
        Expect("blue where only blue", -5.3f, 4.2f, Color.blue);
        Expect("panel centre", -1.5f, 3f, new Color(0f, 0.5f, 0f));
        Expect("panel border 4 px in", -3.5f + 0.04f, 3f, Color.yellow);
        Expect("panel 20 px in is centre, not stretched border", -3.5f + 0.2f, 3f, new Color(0f, 0.5f, 0f));
        Expect("clipped sprite centre", 3.5f, 3f, Color.magenta);
        Expect("clipped-away corner", 3.5f - 0.8f, 3f + 0.8f, Background);
        Expect("outlined disc centre", 7f, 3f, Color.cyan);
        Expect("outline ring just outside the disc", 7f + (31.5f + 3f) / 32f, 3f, Color.yellow);
        Expect("outline ring above the disc", 7f, 3f + (31.5f + 3f) / 32f, Color.yellow);
        Expect("outside the outline", 7f + 0.98f, 3f + 0.98f, Background);
        Expect("render target shows the far camera's square", 0f, -2.5f, Color.green);
        Expect("render target shows the far camera's clear colour", -1.2f, -2.5f - 1.2f, RtClear);
        Expect("glint over the tile's left half", 6f - 0.5f, -2.5f, Color.white);
        Expect("tile's right half unlit", 6f + 0.5f, -2.5f, new Color(0.3f, 0.3f, 0.3f));

        // Sparks: many orange pixels inside their circle, none far outside it.
        int Orange(float cx, float cy, float r)
        {
            var n = 0;
            for (var y = -r; y <= r; y += 0.05f)
                for (var x = -r; x <= r; x += 0.05f)
                {
                    var c = At(png, cx + x, cy + y);
                    if (c.r > 0.6f && c.g > 0.25f && c.g < 0.75f && c.b < 0.45f) n++;
                }
            return n;
        }
        var inside = Orange(-6f, -2.5f, 0.8f);
        if (inside < 200) failures.Add("too few spark pixels inside their circle: " + inside);
        var outside = Orange(-6f, 0.5f, 0.5f);
        if (outside > 0) failures.Add("spark pixels far from the emitter: " + outside);
        return failures;
    }

    /// <summary>A shock wave on the main camera moves pixels near its ring and leaves the far corner alone.</summary>
    private void AShockWaveMovesPixelsNearItsRingOnly()
    {
        var wave = new Material(Shader.ScreenWave);
        wave.SetFloat("_CenterX", 0.5f); wave.SetFloat("_CenterY", 0.5f);
        wave.SetFloat("_Radius", 0.3f); wave.SetFloat("_Amplitude", 0.03f);
        Camera.main!.postEffects.Add(wave);
        Window.Step();
        Assert.True(Window.Device.ReadPixels(null, out var waved, out var w, out var h));
        // The window gets the effect's last pass directly; it must show what the offscreen picture holds.
        AssertWindowShows(waved, "wave");
        Camera.main!.postEffects.Remove(wave);
        Window.Step();
        Assert.True(Window.Device.ReadPixels(null, out var plain, out _, out _));
        int Diff(int x0, int y0, int x1, int y1)
        {
            var d = 0;
            for (var y = y0; y < y1; y++)
                for (var x = x0; x < x1; x++)
                {
                    var i = (y * w + x) * 4;
                    if (Math.Abs(waved[i] - plain[i]) + Math.Abs(waved[i + 1] - plain[i + 1]) + Math.Abs(waved[i + 2] - plain[i + 2]) > 30) d++;
                }
            return d;
        }
        Assert.Equal(1080, h);
        // The ring (radius 0.3 of the width from the centre) crosses the render-target quad and the sparks' row.
        var ringDiff = Diff(0, 0, w, h);
        Output.WriteLine("pixels moved by the wave: " + ringDiff);
        Assert.True(ringDiff > 500, "the wave moved only " + ringDiff + " pixels");
        Assert.Equal(0, Diff(1800, 1000, 1920, 1080));
    }

    /// <summary>The camera blur softens the red square's sharp left edge into a ramp; size 0 leaves it sharp.</summary>
    private void TheCameraBlurSoftensASharpEdge()
    {
        var blur = Camera.main!.gameObject.AddComponent<CameraBlur>();
        blur.blurSize = 3f;
        Window.Step();
        Assert.True(Window.Device.ReadPixels(null, out var blurred, out var w, out _));
        AssertWindowShows(blurred, "blur");
        blur.blurSize = 0f;
        Window.Step();
        Assert.True(Window.Device.ReadPixels(null, out var sharp, out _, out _));
        EngineObject.Destroy(blur);
        // The red square spans screen x 160..360 at y 840; its left edge is at x 160.
        int Red(byte[] px, int x) => px[(840 * w + x) * 4];
        Assert.Equal(255, Red(sharp, 161));
        Assert.True(Math.Abs(Red(sharp, 158) - 26) < 10, "sharp edge expected the background just outside");
        Assert.InRange(Red(blurred, 160), 60, 200);
        Assert.InRange(Red(blurred, 157), 30, 160);
    }

    private void AssertWindowShows(byte[] expected, string what)
    {
        var shown = Window.ReadWindow(out var w, out var h);
        Assert.Equal(expected.Length, shown.Length);
        var off = 0;
        for (var i = 0; i < shown.Length; i += 4)
            if (Math.Abs(shown[i] - expected[i]) + Math.Abs(shown[i + 1] - expected[i + 1]) + Math.Abs(shown[i + 2] - expected[i + 2]) > 24) off++;
        Assert.True(off < w * h / 500, what + ": the window differs from the frame's picture in " + off + " pixels");
    }
}
