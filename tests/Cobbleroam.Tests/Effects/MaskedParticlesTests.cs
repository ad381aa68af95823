/*
 * Masks are drawn pixel by pixel in code, so the filled cells and the size of a burst can be
 * worked out by hand and compared with what the component reports. Mask builds the sprite and
 * Effect hangs it on a stopped, emptied particle system; a test then calls Init and Burst itself,
 * or lets Play run over stepped frames. The world is static, so it is reset on both sides of each
 * test.
 */
using Cobbleroam.Effects;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Tests.Effects;

public sealed class MaskedParticlesTests : IDisposable
{
    /// <summary>
    /// The test runner makes a new instance for each test, so the constructor and Dispose bracket
    /// every one with a reset.
    /// </summary>
    public MaskedParticlesTests() => World.Reset();
    public void Dispose() => World.Reset();

    private static Sprite Mask(int w, int h, Func<int, int, bool> opaque)
    {
        var t = new Texture2D(w, h);
        // Only pixels the function accepts are written; the others keep what a new texture holds,
        // which the component must take as not filled.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (opaque(x, y)) t.SetPixel(x, y, Color.white);
        return Sprite.Create(t);
    }

    private static MaskedParticles Effect(Sprite mask)
    {
        var go = new GameObject("Sparkle");
        var ps = go.AddComponent<ParticleSystem>();
        // Emission is stopped and cleared so that the particle count afterwards comes from the
        // bursts alone. The high particle limit below keeps a burst from being cut short.
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        ps.main.startLifetime = 1f;
        ps.main.maxParticles = 10000;
        var m = go.AddComponent<MaskedParticles>();
        m.Mask = mask;
        m.ParentObject = go;
        return m;
    }

    [Fact]
    public void A_full_mask_is_cut_into_cells_and_a_burst_emits_a_quarter_of_them()
    {
        var m = Effect(Mask(100, 60, (_, _) => true));
        m.Init();
        // Cells are 5 × 5 pixels, so 100 × 60 gives 20 × 12 = 240 cells, and a quarter of them is
        // the 60 particles expected after the burst.
        Assert.Equal(20 * 12, m.FilledCells.Count);
        m.Burst();
        Assert.Equal(60, m.System!.particleCount);
        var into = new Particle[100];
        var n = m.System.GetParticles(into);
        // Centred on the system: within half the mask in hundredths each way.
        Assert.All(into.Take(n), p => Assert.True(MathF.Abs(p.position.x) <= 0.5f && MathF.Abs(p.position.y) <= 0.3f));
    }

    [Fact]
    public void Cells_are_tested_at_their_centre_pixel_and_a_few_cells_still_give_one_point()
    {
        // Opaque everywhere except the centre pixels (2, 2) of each 5 x 5 cell, and three cells with only that pixel.
        var hollow = Effect(Mask(20, 20, (x, y) => x % 5 != 2 || y % 5 != 2));
        hollow.Init();
        Assert.Empty(hollow.FilledCells);
        hollow.Burst();
        Assert.Equal(0, hollow.System!.particleCount);
        // Pixel (12, 17) is the centre of column 2, row 3, since 12 = 2 × 5 + 2 and 17 = 3 × 5 +
        // 2. At 0.05 a cell its point is (0.1, 0.15).
        var three = Effect(Mask(20, 20, (x, y) => (x, y) is (2, 2) or (7, 2) or (12, 17)));
        three.Init();
        Assert.Equal(new[] { new Vector2(0f, 0f), new Vector2(0.05f, 0f), new Vector2(0.1f, 0.15f) }, three.FilledCells);
        three.Burst();
        // A quarter of three cells is 0.75, yet one particle must still come out.
        Assert.Equal(1, three.System!.particleCount);
    }

    [Fact]
    public void Play_time_stops_the_bursts_and_the_effect_goes_one_lifetime_later()
    {
        var m = Effect(Mask(10, 10, (_, _) => true));
        m.PlayTime = 2f;
        m.DestroyOnComplete = true;
        m.Play();
        for (var i = 0; i < 60; i++) World.Step(1f / 60f);
        Assert.True(m.Playing);
        Assert.True(m.System!.particleCount > 0);
        // 126 frames in all are 2.1 s, just past the play time of 2 s; the object must still be
        // active because its last particles have up to 1 s to live.
        for (var i = 0; i < 66; i++) World.Step(1f / 60f);
        Assert.False(m.Playing);
        m.Stop(); // a second stop does nothing
        Assert.True(m.gameObject.activeSelf);
        // After 192 frames, or 3.2 s, both the play time and the one-second lifetime are over.
        for (var i = 0; i < 66; i++) World.Step(1f / 60f);
        Assert.False(m.gameObject.activeSelf);
        Assert.False(m.Inited);
    }
}
