/*
 * Exercises the Raylib backend itself: opening without a display, texture uploads, batching,
 * library shaders and sound. The drawing tests build a small scene of a camera and sprites, step
 * the shared window and read back pixels or the device's counters. They reset the static world
 * first, since objects left by an earlier test would be drawn too.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Raylib;
using Cobbleroam.Engine.Rendering;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// Needs no window harness, so it is a plain Fact that runs on machines with no display.
/// </summary>
public sealed class NoDisplayTests
{
    [Fact]
    public void Without_a_display_the_window_refuses_to_open_with_a_reason_instead_of_crashing()
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        // Environment variables belong to the whole process, so the finally block puts both back;
        // a variable that was unset is null here and becomes unset again.
        try
        {
            Environment.SetEnvironmentVariable("DISPLAY", null);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", null);
            using var backend = new RaylibBackend();
            Assert.False(backend.Open(1920, 1080, "no display", out var error));
            Assert.Contains("DISPLAY", error);
            Assert.Null(backend.Graphics);
            Assert.False(backend.SaveScreenshot("/tmp/never.png"));
            backend.PollInput(new InputState()); // harmless when closed
        }
        finally
        {
            Environment.SetEnvironmentVariable("DISPLAY", display);
            Environment.SetEnvironmentVariable("WAYLAND_DISPLAY", wayland);
        }
    }
}

[Collection("window")]
public sealed class BackendTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void Window_reports_its_size_and_a_writable_texture_shows_new_pixels_after_apply()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Assert.Equal(1920, Window.Backend.ScreenWidth);
        Assert.Equal(1080, Window.Backend.ScreenHeight);

        // Half a height of 5.4 units on 1080 rows makes 100 pixels to a unit. The 4 by 4 texture
        // at one texel to a unit is thus drawn as a 400 pixel square around the centre, from 760
        // to 1160 across.
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 5.4f;
        cam.backgroundColor = Color.black;
        var tex = new Texture2D(4, 4) { name = "Minimap", filterMode = FilterMode.Point };
        tex.Fill(Color.red);
        tex.Apply();
        TestArt.SpriteObject("Minimap", Sprite.Create(tex, 1f), Vector3.zero, "Default", 0);
        Window.Step();
        Assert.Equal(new Color32(255, 0, 0, 255), Centre());

        tex.Fill(Color.blue);
        Window.Step();
        Assert.Equal(new Color32(255, 0, 0, 255), Centre()); // not applied yet
        tex.Apply();
        Window.Step();
        Assert.Equal(new Color32(0, 0, 255, 255), Centre());

        // Bottom-left texel set alone: drawn at the sprite's bottom-left, so rows are not upside down.
        tex.SetPixel(0, 0, Color.green);
        tex.Apply();
        Window.Step();
        Assert.True(Window.Device.ReadPixels(null, out var px, out var w, out _));
        // Byte offset of a pixel, four bytes each, so adding 1 reads green. Rows count from the
        // bottom: the corner texel covers 760 to 860 and 340 to 440, and its middle is 810, 390.
        int I(int x, int y) => (y * w + x) * 4;
        Assert.Equal(255, px[I(960 - 150, 540 - 150) + 1]); // world (-1.5, -1.5): the green texel
        Assert.Equal(0, px[I(960 + 150, 540 + 150) + 1]);   // opposite corner: blue
    }

    [WindowFact]
    public void A_glow_whose_glint_is_off_the_sprite_batches_with_plain_sprites_and_steady_frames_upload_nothing()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographicSize = 5.4f;
        var atlas = TestArt.Atlas(2);
        var glint = TestArt.Solid(8, 8, Color.white, "Glint");
        var glow = new Material(Shader.Glow);
        glow.SetTexture("_MKGlowTex", glint);
        glow.SetFloat("_MKGlowTexStrength", 0f);
        // Sprites 1 and 3 take the glow and 0 and 2 stay plain. The sorting order alternates them,
        // so a glow that needs its own effect breaks the batch at every sprite.
        for (var i = 0; i < 4; i++)
            TestArt.SpriteObject("S" + i, atlas.GetSprite("cell_" + i)!, new Vector3(i - 2f, 0f), "Default", i, i % 2 == 1 ? glow : null);
        var device = (Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)Window.Device;
        // Batches are counted on whole frames: a steady frame drawn in part draws nothing at all.
        device.DirtyRedraw = false;
        try { CheckBatches(); }
        finally { device.DirtyRedraw = true; }

        void CheckBatches()
        {
            // The first frame may upload the new textures; the counters are read after the second,
            // which has nothing new to send.
            Window.Step();
            Window.Step();
            Assert.Equal(1, device.LastBatchCount);
            Assert.Equal(0, device.LastUploadCount);

            // A glint on the sprite needs the effect: each glowing sprite draws on its own.
            glow.SetFloat("_MKGlowTexStrength", 1f);
            Window.Step();
            Assert.Equal(4, device.LastBatchCount);
            // Slid fully past the sprite, it is plain again.
            glow.SetTextureOffset("_MKGlowTex", new Vector2(1.5f, 0f));
            Window.Step();
            Assert.Equal(1, device.LastBatchCount);
        }
    }

    [WindowFact]
    public void A_library_effect_compiles_on_first_use_and_gets_the_material_parameters()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        // Registered before the material asks for it by name. The result mixes texture and tint by
        // strength: at 1 the red sprite turns wholly green, at 0 it keeps its red.
        ShaderLibrary.Register("Test/Tint", """
            #version 330
            in vec2 fragTexCoord;
            in vec4 fragColor;
            uniform sampler2D texture0;
            uniform vec4 tint;
            uniform float strength;
            out vec4 finalColor;
            void main() { finalColor = vec4(texture(texture0, fragTexCoord).rgb * (1.0 - strength) + tint.rgb * strength, 1.0); }
            """);
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = Color.black;
        var mat = new Material("Test/Tint");
        mat.SetColor("tint", Color.green);
        mat.SetFloat("strength", 1f);
        var sprite = Sprite.Create(TestArt.Solid(100, 100, Color.red, "Red"), 50f);
        TestArt.SpriteObject("Tinted", sprite, Vector3.zero, "Default", 0, mat);
        Window.Step();
        Assert.Equal(new Color32(0, 255, 0, 255), Centre());
        mat.SetFloat("strength", 0f);
        Window.Step();
        Assert.Equal(new Color32(255, 0, 0, 255), Centre());
    }

    /// <summary>
    /// Reads the middle of the 1920 by 1080 frame. The offset is (540 * 1920 + 960) * 4 = 4151040,
    /// followed by red, green, blue and alpha.
    /// </summary>
    private Color32 Centre()
    {
        Assert.True(Window.Device.ReadPixels(null, out var px, out var w, out _));
        var i = (540 * w + 960) * 4;
        return new Color32(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    [WindowFact]
    public void Sound_plays_through_the_device_or_the_game_runs_silently_without_one()
    {
        // A quiet sine tone of 22050 samples, half a second at 44100 a second, long enough to be
        // still playing when it is asked about right after the start.
        var clip = AudioClip.FromSamples("beep", Enumerable.Range(0, 22050).Select(i => (short)(Math.Sin(i * 0.06) * 8000)).ToArray(), 44100);
        var audio = Window.Backend.Audio;
        if (audio == null)
        {
            // No sound device on this machine: the backend says so and hands out none.
            Assert.Null(AudioSystem.Device);
            return;
        }
        var voice = audio.Play(clip, 0.1f, 1f, false);
        Assert.True(voice >= 0);
        Assert.True(audio.IsPlaying(voice));
        // The same clip plays a second time with the last argument true, while the first voice
        // still sounds, so one clip must serve two voices. Both are stopped before the clip is
        // released.
        var music = audio.Play(clip, 0.1f, 1f, true);
        Assert.True(audio.IsPlaying(music));
        audio.Stop(voice);
        audio.Stop(music);
        Assert.False(audio.IsPlaying(voice));
        audio.Release(clip);
    }
}
