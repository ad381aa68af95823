namespace Cobbleroam.Engine;

/// <summary>Frame timing. Advanced once per frame by <see cref="World.Step"/>.</summary>
public static class Time
{
    public static float deltaTime { get; private set; }
    public static float unscaledDeltaTime { get; private set; }
    public static float time { get; private set; }
    public static float unscaledTime { get; private set; }
    public static int frameCount { get; private set; }
    public static float timeScale { get; set; } = 1f;
    /// <summary>Delta times longer than this are clamped, so a stall does not teleport animations.</summary>
    [KeptOverWorldReset("a setting of the host")]
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    internal static void Advance(float realDelta)
    {
        if (realDelta < 0f) realDelta = 0f;
        if (realDelta > maximumDeltaTime) realDelta = maximumDeltaTime;
        unscaledDeltaTime = realDelta;
        deltaTime = realDelta * MathF.Max(0f, timeScale);
        unscaledTime += unscaledDeltaTime;
        time += deltaTime;
        frameCount++;
    }

    internal static void Reset()
    {
        deltaTime = unscaledDeltaTime = time = unscaledTime = 0f;
        frameCount = 0;
        timeScale = 1f;
    }
}

/// <summary>Where frame time comes from: the wall clock in a window, a fixed step in tests.</summary>
public interface IClock
{
    /// <summary>Seconds since the previous call.</summary>
    float NextDelta();
}

public sealed class FixedStepClock : IClock
{
    public float Step { get; set; }
    public FixedStepClock(float step = 1f / 60f) { Step = step; }
    public float NextDelta() => Step;
}

public sealed class WallClock : IClock
{
    private readonly System.Diagnostics.Stopwatch _sw = System.Diagnostics.Stopwatch.StartNew();
    private double _last;
    public float NextDelta()
    {
        var now = _sw.Elapsed.TotalSeconds;
        var d = now - _last;
        _last = now;
        return (float)d;
    }
}
