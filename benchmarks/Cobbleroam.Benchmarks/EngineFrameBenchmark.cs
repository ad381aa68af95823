/*
 * Times World.Step on a populated world. Setup resets the shared world, builds the objects and
 * tweens and takes one step, so each measured frame advances the same running scene by a sixtieth
 * of a second; Cleanup resets the world again.
 */
using BenchmarkDotNet.Attributes;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Benchmarks;

/// <summary>One engine frame: 5,000 live objects with an Update each and 800 tweens running.</summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() => angle += 90f * Time.deltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Tweens.Init(800);
        var parent = new GameObject("Root");
        for (var i = 0; i < 5000; i++)
        {
            var go = new GameObject("Obj" + i);
            go.transform.SetParent(parent.transform, false);
            go.AddComponent<Spinner>();
            // Endless yoyo loops keep the tweens running for the whole benchmark, and i % 7
            // spreads their durations from 1.0 to 1.6 seconds.
            if (i < 800)
                Tweens.MoveLocal(go.transform, new Vector3(i, 10, 0), 1f + i % 7 * 0.1f)
                      .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        World.Step(1f / 60f); // Start runs once, outside the measured frames
    }

    [Benchmark]
    public void Frame() => World.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}
