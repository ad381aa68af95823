namespace Cobbleroam.Rewards;

/// <summary>The local date-time the day timers read; tests pin it.</summary>
public static class RewardClock
{
    public static Func<DateTime> Now { get; set; } = () => DateTime.Now;
}
