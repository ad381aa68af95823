using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using SkiaSharp;
using Rl = Raylib_cs.Raylib;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

[Collection("window")]
public sealed class CursorWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>32x32, a colour per quadrant: red top-left, green top-right, blue bottom-left, yellow bottom-right.</summary>
    private static Texture2D Quadrants()
    {
        var t = new Texture2D(32, 32) { name = "QuadrantCursor", filterMode = FilterMode.Point };
        for (var y = 0; y < 32; y++)
            for (var x = 0; x < 32; x++)
            {
                var top = y >= 16; // row 0 is the bottom one
                t.SetPixel(x, y, top ? (x < 16 ? Color.red : Color.green) : (x < 16 ? Color.blue : Color.yellow));
            }
        t.Apply();
        return t;
    }

    [WindowFact]
    public void The_cursor_picture_shows_in_the_screenshot_at_the_pointer_over_a_sprite_and_the_system_pointer_hides()
    {
        World.Reset();
        Cobbleroam.TestSupport.SharedArt.Ensure(Engine.Content.Resources.RootFolder);
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        var input = new InputState { MousePosition = new Vector2(400, 300) };
        Engine.Input.Input.Use(input);
        try
        {
            var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
            cam.orthographicSize = 5.4f;
            cam.backgroundColor = new Color(0.2f, 0.2f, 0.2f, 1f);
            // A white panel under the pointer, in the top sorting layer: the picture still covers it.
            TestArt.SpriteObject("Panel", Sprite.Create(TestArt.Solid(300, 300, Color.white, "Panel"), 100f), new Vector3(-5.6f, -2.4f, 0), "Default", 32000);
            Cursor.SetCursor(Quadrants(), Vector2.zero, CursorMode.ForceSoftware);
            Window.Step();
            Window.Step();
            Assert.True(Rl.IsCursorHidden());

            var path = Path.Combine(AppContext.BaseDirectory, "screenshots", "software_cursor.png");
            Assert.True(Window.Backend.SaveScreenshot(path));
            using var png = SKBitmap.Decode(path);
            // The pointer at (400, 300) from the bottom-left is pixel (400, 780) of the image.
            Assert.Equal(new SKColor(255, 0, 0), png.GetPixel(400, 780));
            Assert.Equal(new SKColor(255, 0, 0), png.GetPixel(412, 792));
            Assert.Equal(new SKColor(0, 255, 0), png.GetPixel(427, 784));
            Assert.Equal(new SKColor(0, 0, 255), png.GetPixel(404, 807));
            Assert.Equal(new SKColor(255, 235, 4), png.GetPixel(431, 811));
            // Just outside the picture: the panel left and above, nothing drawn below and right of it.
            Assert.Equal(new SKColor(255, 255, 255), png.GetPixel(399, 779));
            Assert.Equal(new SKColor(255, 255, 255), png.GetPixel(432, 812));

            Cursor.SetCursor((Texture2D?)null, Vector2.zero, CursorMode.Auto);
            Window.Step();
            Assert.False(Rl.IsCursorHidden());
            Assert.True(Window.Device.ReadPixels(null, out var px, out var w, out _));
            var i = (300 * w + 404) * 4; // row 0 at the bottom
            Assert.Equal((255, 255, 255), (px[i], px[i + 1], px[i + 2]));

            // Hiding the pointer hides the system one too, with no picture set.
            Cursor.visible = false;
            Window.Step();
            Assert.True(Rl.IsCursorHidden());
        }
        finally
        {
            World.Reset();
            Window.Step();
            Engine.Input.Input.Use(new InputState());
        }
    }
}
