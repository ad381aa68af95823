/*
 * Checks the shock wave that a glow-chip explosion puts on the board camera as a post effect. Each
 * test builds a small board, sets the explosion value on a cell, then steps the world 1/60 s at a
 * time and reads the wave's material parameters. The recording device keeps the last frame, which
 * shows whether the effect really reached a render pass and not just the camera's list. Ids 4 and
 * 3 start waves of different strength, and id 2 starts none.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Tests.Board.Rules;
using Cobbleroam.Board.View;

namespace Cobbleroam.Tests.Board.View;

/// <summary>A bomb or an amphora going off sends one shock wave over the board camera, which leaves after a second.</summary>
public sealed class ScreenWaveTests : IDisposable
{
    private readonly WorldScope _world = new(17);
    private readonly RecordingGraphicsDevice _device = new(1920, 1080);
    private readonly Camera _camera;

    public ScreenWaveTests()
    {
        RenderSystem.Install(_device);
        _camera = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
    }

    public void Dispose()
    {
        RenderSystem.Install(null);
        _world.Dispose();
    }

    /// <summary>
    /// Filters by shader, since the camera's list could hold other effects, and copies the result,
    /// so an earlier array can still be compared after its waves have gone.
    /// </summary>
    private static Material[] Waves(Camera cam) => cam.worldPostEffects.Where(m => m.shaderName == Shader.ScreenWave).ToArray();

    [Theory]
    [InlineData(4, 0.03f)]
    [InlineData(3, 0.015f)]
    public void An_explosion_grows_one_wave_from_its_cell_and_removes_it_after_a_second(int id, float amplitude)
    {
        var r = Harness.Board(".a .b .c\n.b .c .a\n.c .a .b", strategies: true);
        var cell = new BoardPos(2, 1);
        var screen = r.Board.CellToScreen(cell);
        r.Board.SetBoardValue(BoardValueType.BVT_GlowChipExplosion, id, 0f, cell);

        // The wave is on the camera as soon as the value is set, with no frame in between, and its
        // centre is a fraction of the camera's pixel size.
        var wave = Assert.Single(Waves(_camera));
        Assert.Equal(amplitude, wave.GetFloat("_Amplitude"), 5);
        Assert.Equal(screen.x / _camera.pixelWidth, wave.GetFloat("_CenterX"), 3);
        Assert.Equal(screen.y / _camera.pixelHeight, wave.GetFloat("_CenterY"), 3);
        Assert.Equal(0f, wave.GetFloat("_Radius"));

        var radii = new List<float>();
        for (var i = 0; i < 59; i++)
        {
            World.Step(1f / 60f);
            Assert.Contains(wave, _device.LastFrame!.Passes.SelectMany(p => p.postEffects));
            radii.Add(wave.GetFloat("_Radius"));
        }
        // Linear growth towards 1.34 over the second.
        for (var i = 1; i < radii.Count; i++) Assert.True(radii[i] > radii[i - 1]);
        // Index 29 is read after 30 frames, so half of 1.34, or 0.67, is expected.
        Assert.Equal(WaveExploPostProcessing.MaxRadius * 30f / 60f, radii[29], 2);
        Assert.True(radii[^1] < WaveExploPostProcessing.MaxRadius);

        // With the 59 frames above this makes 62, or 1.03 s, just past the wave's life.
        for (var i = 0; i < 3; i++) World.Step(1f / 60f);
        Assert.Empty(Waves(_camera));
        Assert.Null(_camera.GetComponent<WaveExploPostProcessing>());
        Assert.DoesNotContain(_device.LastFrame!.Passes.SelectMany(p => p.postEffects), m => m.shaderName == Shader.ScreenWave);
    }

    [Fact]
    public void Two_explosions_overlap_as_two_waves_and_other_ids_start_none()
    {
        var r = Harness.Board(".a .b .c\n.b .c .a\n.c .a .b", strategies: true);
        r.Board.SetBoardValue(BoardValueType.BVT_GlowChipExplosion, 2, 0f, new BoardPos(0, 0));
        Assert.Empty(Waves(_camera));

        r.Board.SetBoardValue(BoardValueType.BVT_GlowChipExplosion, 4, 0f, new BoardPos(0, 0));
        for (var i = 0; i < 30; i++) World.Step(1f / 60f);
        r.Board.SetBoardValue(BoardValueType.BVT_GlowChipExplosion, 3, 0f, new BoardPos(1, 1));
        World.Step(1f / 60f);
        var both = Waves(_camera);
        Assert.Equal(2, both.Length);
        // The older wave comes first in the list: 31 frames old against 1, so a radius of about
        // 0.69 against 0.02.
        Assert.True(both[0].GetFloat("_Radius") > both[1].GetFloat("_Radius"));

        // This brings the first wave to 63 frames (1.05 s), past its end, and the second to 33
        // (0.55 s).
        for (var i = 0; i < 32; i++) World.Step(1f / 60f);
        var left = Assert.Single(Waves(_camera));
        Assert.Same(both[1], left);
        // The second wave is now 65 frames old (1.08 s), so it has gone on its own clock.
        for (var i = 0; i < 32; i++) World.Step(1f / 60f);
        Assert.Empty(Waves(_camera));
    }
}
