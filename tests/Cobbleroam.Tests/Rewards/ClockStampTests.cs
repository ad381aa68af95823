using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Shop.Donkey;
using Cobbleroam.Shop.SlotMachine;

namespace Cobbleroam.Tests.Rewards;

/// <summary>
/// Day stamps from a clock that was wrong, or from a damaged save: a stamp later than now counts as now, so the
/// four timed rewards open again one period after the clock was put right, never at once and never later; a stamp
/// before the calendar counts as long ago.
/// </summary>
public class ClockStampTests : RewardTestWorld
{
    /// <summary>One timed reward: puts its stamp, says whether it is open at the pinned time, and its period.</summary>
    public sealed record Timer(string Name, TimeSpan Period, Action<UserData, long> Stamp, Func<UserData, DateTime, bool> Open,
        Func<UserData, DateTime, TimeSpan>? Left = null)
    {
        public override string ToString() => Name;
    }

    private static readonly Timer Gift = new("daily gift", TimeSpan.FromHours(24),
        (u, t) => { u.lastLoginDateTicks = t; u.IsAllowedGiftOpening = false; },
        (u, _) => new DailyRewardMechanics(() => u).DailyRewardIsAvailable(),
        (u, now) => new TimeSpan(u.lastLoginDateTicks + TimeSpan.FromHours(24).Ticks - now.Ticks));

    private static readonly Timer FreeSpin = new("free spin", TimeSpan.FromSeconds(SlotMachineRules.COUNTDOWN_TIME),
        (u, t) => u.NextFreeSpinTimeTicks = t,
        SlotMachineRules.FreeSpinDue,
        (u, now) => new TimeSpan(SlotMachineRules.NextFreeSpin(u, now) - now.Ticks));

    private static readonly Timer Quest = new("daily quest", TimeSpan.FromHours(24),
        (u, t) => u.CurrentDailyQuest = new DailyQuest { QuestType = DailyQuestType.Win_X_levels, RequiredAmount = 3, ValidToTicks = t },
        (u, _) =>
        {
            var q = u.CurrentDailyQuest;
            DailyQuestManager.CheckDailyQuestIsValid(u);
            return !ReferenceEquals(q, u.CurrentDailyQuest);
        });

    private static readonly Timer Deal = new("donkey deal", TimeSpan.FromHours(24),
        (u, t) => u.ChangeDonkeyDailyDealTime = t,
        (u, now) => DonkeyRules.ChangeItemsDailyDeal(u, now));

    private static readonly Timer[] Timers = { Gift, FreeSpin, Quest, Deal };

    public static TheoryData<Timer, string> FutureStamps()
    {
        var data = new TheoryData<Timer, string>();
        foreach (var t in Timers)
            foreach (var s in new[] { "ten years ahead", "one period and an hour ahead", "the calendar's end", "long.MaxValue" })
                data.Add(t, s);
        return data;
    }

    private static long StampFor(string which) => which switch
    {
        "ten years ahead" => Start.AddYears(10).Ticks,
        "one period and an hour ahead" => Start.AddHours(25).Ticks,
        "the calendar's end" => DateTime.MaxValue.Ticks,
        "long.MaxValue" => long.MaxValue,
        "long.MinValue" => long.MinValue,
        "minus one" => -1,
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };

    [Theory]
    [MemberData(nameof(FutureStamps))]
    public void A_stamp_later_than_now_counts_as_now(Timer timer, string stamp)
    {
        timer.Stamp(User, StampFor(stamp));
        // Nothing opens at once ...
        Assert.False(timer.Open(User, Now), timer.Name + " opened at once");
        if (timer.Left != null)
            Assert.InRange(timer.Left(User, Now), TimeSpan.Zero, timer.Period);
        Now = Start + timer.Period - TimeSpan.FromMinutes(1);
        Assert.False(timer.Open(User, Now), timer.Name + " opened early");
        // ... and it opens one period after the clock was put right, not when the wrong clock said.
        Now = Start + timer.Period + TimeSpan.FromSeconds(1);
        Assert.True(timer.Open(User, Now), timer.Name + " still locked");
    }

    public static TheoryData<Timer, string> PastStamps()
    {
        var data = new TheoryData<Timer, string>();
        foreach (var t in Timers)
            foreach (var s in new[] { "long.MinValue", "minus one" })
                data.Add(t, s);
        return data;
    }

    [Theory]
    [MemberData(nameof(PastStamps))]
    public void A_stamp_before_the_calendar_counts_as_long_ago_and_opens_once(Timer timer, string stamp)
    {
        timer.Stamp(User, StampFor(stamp));
        Assert.True(timer.Open(User, Now), timer.Name);
        if (timer.Left != null) Assert.True(timer.Left(User, Now) <= TimeSpan.Zero);
    }

    [Fact]
    public void The_spin_countdown_never_shows_more_than_its_hour()
    {
        User.NextFreeSpinTimeTicks = long.MaxValue;
        var left = new TimeSpan(SlotMachineRules.NextFreeSpin(User, Now) - Now.Ticks);
        Assert.Equal("1:00:00", SlotMachineRules.Countdown(left));
        User.NextFreeSpinTimeTicks = long.MinValue;
        Assert.Equal("", SlotMachineRules.Countdown(new TimeSpan(SlotMachineRules.NextFreeSpin(User, Now) - Now.Ticks)));
    }
}
