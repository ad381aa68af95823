using Cobbleroam.Engine;

namespace Cobbleroam.Rewards;

/// <summary>The local date-time the day timers read; tests pin it, and a world reset puts the real clock back.</summary>
public static class RewardClock
{
    [WorldReset]
    private static void ResetStatics() => Now = () => DateTime.Now;

    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>
    /// A stamp of something done: one later than now counts as now, so a clock that ran ahead and was put right
    /// locks nobody out for the time it was wrong; one before the calendar counts as its start.
    /// </summary>
    public static long Past(long stamp, DateTime now) => Math.Clamp(stamp, 0, now.Ticks);

    /// <summary>A stamp of something due within one period: never later than one period from now, never before the calendar.</summary>
    public static long Due(long stamp, DateTime now, TimeSpan period) => Math.Clamp(stamp, 0, now.Ticks + period.Ticks);
}
