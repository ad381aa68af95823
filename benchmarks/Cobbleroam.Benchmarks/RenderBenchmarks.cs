/*
 * Times RenderSystem.RenderNow on a still scene drawn to a recording device. Setup resets the
 * world, installs the device and then builds the camera, sprites, particles and pointer.
 * CollectFrame calls RenderNow with no World.Step between calls, so the scene is not advanced
 * while it is measured. Cleanup takes the device out and resets the world.
 */
using BenchmarkDotNet.Attributes;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Benchmarks;

/// <summary>
/// Collecting one frame's draw list (no GPU): 1,500 sprites from one atlas, 200 nine-slice panels, 500
/// particles and a pointer picture. The allocation column should read zero once the buffers have grown.
/// </summary>
[MemoryDiagnoser]
public class RenderBenchmarks
{
    private RecordingGraphicsDevice _device = null!;

    [GlobalSetup]
    public void Setup()
    {
        World.Reset();
        Debug.WriteToConsole = false;
        PlayerPrefs.Store = new PreferencesStore(null);
        Cobbleroam.Engine.Random.InitState(1);
        _device = new RecordingGraphicsDevice();
        RenderSystem.Install(_device);
        new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>().orthographicSize = 5.4f;

        var atlasTex = new Texture2D(256, 256) { name = "Atlas" };
        var atlas = new SpriteAtlas(atlasTex);
        // The pictures lie in an 8 x 8 grid of 32 pixels, so i = 10 starts at (64, 32).
        for (var i = 0; i < 64; i++)
            atlas.Add("c" + i, new Rect(i % 8 * 32, i / 8 * 32, 32, 32), new Vector2(0.5f, 0.5f), 64f, new Vector4(8, 8, 8, 8));
        // The fixed seed gives the same positions, pictures and sorting orders in each run, so
        // results can be compared.
        var rng = new System.Random(2);
        for (var i = 0; i < 1700; i++)
        {
            var go = new GameObject("s" + i);
            go.transform.position = new Vector3((float)(rng.NextDouble() * 18 - 9), (float)(rng.NextDouble() * 10 - 5));
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = atlas.GetSprite("c" + rng.Next(64));
            r.sortingOrder = rng.Next(5);
            if (i >= 1500) { r.drawMode = SpriteDrawMode.Sliced; r.size = new Vector2(2f, 1f); }
        }
        // With no emission over time, the 500 from Emit are the whole count, which also reaches
        // maxParticles.
        var ps = new GameObject("Particles").AddComponent<ParticleSystem>();
        ps.main.maxParticles = 500;
        ps.main.startLifetime = 100f;
        ps.emission.rateOverTime = 0f;
        ps.Emit(500);
        Cursor.SetCursor(atlas.GetSprite("c0"), Vector2.zero, CursorMode.ForceSoftware);
        // These frames let the buffers grow before measuring starts.
        for (var i = 0; i < 3; i++) RenderSystem.RenderNow();
    }

    [Benchmark]
    public int CollectFrame()
    {
        RenderSystem.RenderNow();
        return RenderSystem.LastCommandCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        RenderSystem.Install(null);
        World.Reset();
    }
}
