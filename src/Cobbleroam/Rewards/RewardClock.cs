using Cobbleroam.Engine;

namespace Cobbleroam.Rewards;

/// <summary>The local date-time the day timers read; tests pin it, and a world reset puts the real clock back.</summary>
public static class RewardClock
{
    [WorldReset]
    private static void ResetStatics() => Now = () => DateTime.Now;

    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;
}
