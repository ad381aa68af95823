namespace Cobbleroam.Engine;

/// <summary>
/// Game-wide random numbers. Integer ranges exclude the top, float ranges include both ends.
/// Seedable, so that tests and soaks replay exactly.
/// </summary>
[KeptOverWorldReset("seeded with InitState where a run needs a known sequence")]
public static class Random
{
    private static System.Random _rng = new();

    public static void InitState(int seed) => _rng = new System.Random(seed);

    /// <summary>[min, max) for integers; returns min when max &lt;= min.</summary>
    public static int Range(int min, int max) => max <= min ? min : _rng.Next(min, max);

    /// <summary>[min, max] for floats.</summary>
    public static float Range(float min, float max)
    {
        if (max <= min) return min;
        // NextDouble is [0,1); stretch by a hair so the top is reachable.
        var t = (float)(_rng.NextDouble() * (1.0 + 1e-7));
        if (t > 1f) t = 1f;
        return min + (max - min) * t;
    }

    /// <summary>[0, 1] inclusive.</summary>
    public static float value => Range(0f, 1f);
}
