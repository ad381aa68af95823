namespace Cobbleroam.Engine.Platform;

/// <summary>
/// Keeps the start-up picture's indicator moving while the first scene loads and runs its first frame on the main
/// thread: long steps of that work (each Awake and Start, each resource read from disk) call <see cref="Tick"/>,
/// which shows the picture again when it is due. Only the host turns it on, from the end of the content
/// preparation until the first frame starts drawing; it draws nothing the game sees and changes no game state.
/// </summary>
public static class StartUpPulse
{
    /// <summary>How often the picture is shown again at most: often enough that the lit stone glides.</summary>
    public const double IntervalSeconds = 0.05;

    private static Action<double>? _show;
    private static Func<double>? _clock;
    private static double _last;

    public static bool Active => _show != null;

    /// <summary>Turns the pulse on; <paramref name="clock"/> (seconds) keeps the indicator's time running on from the wait before.</summary>
    internal static void Begin(Action<double> show, Func<double> clock)
    {
        _show = show;
        _clock = clock;
        _last = clock();
    }

    [WorldReset]
    internal static void End()
    {
        _show = null;
        _clock = null;
        _last = 0;
    }

    public static void Tick()
    {
        var show = _show;
        if (show == null || _clock == null) return;
        var now = _clock();
        if (now - _last < IntervalSeconds) return;
        _last = now;
        // The picture may be shown from inside a load; a failure to draw it must not break the load.
        try { show(now); }
        catch (Exception e) when (e is InvalidOperationException or System.Runtime.InteropServices.ExternalException) { End(); }
    }
}
