using BenchmarkDotNet.Attributes;
using Cobbleroam.Engine;

namespace Cobbleroam.Benchmarks;

/// <summary>
/// One engine frame of a level's shape: 2,000 live objects with an Update each, and 1,000 behaviours woken and then
/// hidden before their Start (a pool three levels down a board), waiting to be switched on.
/// </summary>
[MemoryDiagnoser]
public class WaitingStartBenchmark
{
    private sealed class Spinner : Behaviour
    {
        public float angle;
        protected override void Update() => angle += 90f * Time.deltaTime;
    }

    private sealed class Piece : Behaviour
    {
        public bool started;
        protected override void Start() => started = true;
    }

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        var live = new GameObject("Live");
        for (var i = 0; i < 2000; i++)
        {
            var go = new GameObject("Obj" + i);
            go.transform.SetParent(live.transform, false);
            go.AddComponent<Spinner>();
        }
        var board = new GameObject("Board");
        var layer = new GameObject("Layer");
        layer.transform.SetParent(board.transform, false);
        var pool = new GameObject("Pool");
        pool.transform.SetParent(layer.transform, false);
        for (var i = 0; i < 1000; i++)
        {
            var go = new GameObject("Piece" + i);
            go.transform.SetParent(pool.transform, false);
            go.AddComponent<Piece>();
        }
        pool.SetActive(false);
        World.Step(1f / 60f); // Start runs once, outside the measured frames
    }

    [Benchmark]
    public void Frame() => World.Step(1f / 60f);

    [GlobalCleanup]
    public void Cleanup() => World.Reset();
}
