/*
 * Checks the daily quest rules on the test world's user and movable clock, without starting a
 * game. DailyQuestManager keeps its state in that user: the current quest and the queue from which
 * the next one comes. Asking whether the quest is ready is more than a read, since it can create a
 * quest or reset its count, so the order of the calls in these tests matters. Random targets and
 * rewards are checked by drawing thousands of them.
 */
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Tests.Rewards;

/// <summary>The daily quest's life: first quest, hooks, expiry, the queue of every kind, targets and rewards.</summary>
public class DailyQuestTests : RewardTestWorld
{
    [Fact]
    public void Hooks_without_a_quest_create_nothing_and_the_first_quest_asks_for_three_wins()
    {
        DailyQuestManager.OnDailyQuestEvent(DailyQuestType.Win_X_levels, 1);
        DailyQuestManager.OnCollectResource(500);
        Assert.Null(User.CurrentDailyQuest);

        // This read itself creates the first quest, valid for 24 hours from now; the hooks above
        // found none and left it null.
        Assert.False(DailyQuestManager.IsDailyQuestReadyToComplete);
        var q = User.CurrentDailyQuest!;
        Assert.Equal((DailyQuestType.Win_X_levels, 3, 0), (q.QuestType, q.RequiredAmount, q.CurrentAmount));
        Assert.Equal(Start.AddHours(24).Ticks, q.ValidToTicks);

        DailyQuestManager.OnDailyQuestEvent(DailyQuestType.Win_X_levels, 2);
        // An event of another kind does not count, so the quest stays at 2 of 3.
        DailyQuestManager.OnDailyQuestEvent(DailyQuestType.Destroy_X_Crates, 5);
        Assert.False(DailyQuestManager.IsDailyQuestReadyToComplete);
        // 2 + 9 is capped at the required 3, and the -10 further down stops at 0 instead of going
        // negative.
        DailyQuestManager.OnDailyQuestEvent(DailyQuestType.Win_X_levels, 9);
        Assert.Equal(3, q.CurrentAmount);
        Assert.True(DailyQuestManager.IsDailyQuestReadyToComplete);
        DailyQuestManager.OnDailyQuestEvent(DailyQuestType.Win_X_levels, -10);
        Assert.Equal(0, q.CurrentAmount);
    }

    [Fact]
    public void An_expired_quest_is_dropped_but_a_clock_set_back_never_renews_it()
    {
        Assert.False(DailyQuestManager.IsDailyQuestReadyToComplete);
        var first = User.CurrentDailyQuest!;
        DailyQuestManager.OnDailyQuestEvent(DailyQuestType.Win_X_levels, 3);

        // Five days back, the quest's end lies six days ahead; it is kept as the same object and
        // its progress still counts.
        Now = Start.AddDays(-5);
        Assert.True(DailyQuestManager.IsDailyQuestReadyToComplete);
        Assert.Same(first, User.CurrentDailyQuest);

        // Ready but unpaid, it still goes once the day is over.
        Now = Start.AddHours(24).AddSeconds(1);
        // One second past the end, this call replaces the quest even though it was complete.
        DailyQuestManager.ReadyToComplete(User);
        var next = User.CurrentDailyQuest!;
        Assert.NotSame(first, next);
        Assert.NotEqual(DailyQuestType.Win_X_levels, next.QuestType);
        Assert.Equal(Now.AddHours(24).Ticks, next.ValidToTicks);
        // A full queue holds 32 kinds; the new quest was taken out of it, which leaves 31.
        Assert.Equal(31, User.DailyQuestsQueue!.Count);
    }

    [Fact]
    public void A_queue_holds_every_kind_once_and_never_starts_with_the_one_replaced()
    {
        for (int seed = 0; seed < 40; seed++)
        {
            Cobbleroam.Engine.Random.InitState(seed);
            var user = new UserData { DailyQuestsQueue = new List<DailyQuest>() };
            // The remainder runs through 0 to 31, so each number is the replaced kind at least
            // once in the 40 seeds.
            var current = new DailyQuest { QuestType = (DailyQuestType)(seed % 32), RequiredAmount = 1 };
            DailyQuestManager.GenerateNewQueue(user, current);
            Assert.Equal(32, user.DailyQuestsQueue.Select(q => q.QuestType).Distinct().Count());
            Assert.NotEqual(current.QuestType, user.DailyQuestsQueue[0].QuestType);
        }
    }

    [Fact]
    public void A_single_level_count_left_unfinished_starts_again_on_reading()
    {
        User.CurrentDailyQuest = new DailyQuest
        {
            QuestType = DailyQuestType.Create_X_Match5_In_One_Level, RequiredAmount = 10, CurrentAmount = 6,
            ValidToTicks = Start.AddHours(5).Ticks,
        };
        // The quest has five hours left, so it is not expiry that clears the count: asking puts 6
        // of 10 back to 0, because the amount has to be reached within one level.
        Assert.False(DailyQuestManager.IsDailyQuestReadyToComplete);
        Assert.Equal(0, User.CurrentDailyQuest.CurrentAmount);
    }

    [Theory]
    [InlineData(DailyQuestType.Collect_X_Gold, 4000, 6000, 100)]
    [InlineData(DailyQuestType.Destroy_X_Crates, 70, 150, 5)]
    [InlineData(DailyQuestType.Match_X_BookPieces, 250, 500, 10)]
    [InlineData(DailyQuestType.FinishLevelWith_X_Extra_Moves, 75, 350, 5)]
    [InlineData(DailyQuestType.Win_X_levels, 3, 6, 1)]
    [InlineData(DailyQuestType.Create_X_Match6, 2, 3, 1)]
    [InlineData(DailyQuestType.Collect_X_Wood, 0, 0, 1)]
    public void Targets_stay_on_their_grid(DailyQuestType type, int lo, int hi, int step)
    {
        var drawn = Enumerable.Range(0, 2000).Select(_ => DailyQuestManager.GetQuestAmount(type)).ToList();
        // A target is the low end plus whole steps: for crates 70, 75, 80 up to 150. The 2000
        // draws are plenty for both ends to turn up, which the two checks below rely on.
        Assert.All(drawn, a => { Assert.InRange(a, lo, hi); Assert.Equal(0, (a - lo) % step); });
        Assert.Equal(lo, drawn.Min());
        Assert.Equal(hi, drawn.Max());
    }

    [Theory]
    [InlineData(100, 4000, 6000, 20)]
    [InlineData(10, 250, 500, 25)]
    [InlineData(5, 70, 150, 16)]
    [InlineData(5, 75, 350, 55)]
    [InlineData(5, 70, 70, 1)]
    [InlineData(0, 70, 150, 1)]
    public void Value_lists_run_from_low_to_high(int m, int lo, int hi, int count)
    {
        var values = DailyQuestManager.GetArrayByMultiplier(m, lo, hi);
        // The expected count is (hi - lo) / m, as in (150 - 70) / 5 = 16, with both ends in the
        // list. Equal ends or a multiplier of 0 give just the low value, hence the condition on
        // the last element below.
        Assert.Equal(count, values.Length);
        Assert.Equal(lo, values[0]);
        if (count > 1) Assert.Equal(hi, values[^1]);
        Assert.Equal(values.Length, values.Distinct().Count());
    }

    [Fact]
    public void Rewards_use_only_their_first_pair()
    {
        var byKind = new Dictionary<GameData.DailyRewardType, (int Min, int Max)>();
        for (int i = 0; i < 3000; i++)
        {
            var r = DailyQuestManager.GetRandomReward();
            Assert.Equal(GameData.DailyRewardType.None, r.RewardType2);
            Assert.Equal(GameData.DailyRewardType.None, r.RewardType3);
            // Keeps the smallest and largest amount seen for each kind; the first draw of a kind
            // sets both.
            byKind[r.RewardType1] = byKind.TryGetValue(r.RewardType1, out var m)
                ? (Math.Min(m.Min, r.Amount1), Math.Max(m.Max, r.Amount1)) : (r.Amount1, r.Amount1);
        }
        var gold = byKind[GameData.DailyRewardType.DRT_Gold];
        // Gold has many possible amounts, so its extremes are only held within bounds and a wide
        // spread; the kinds below have few, so their exact ends are expected.
        Assert.InRange(gold.Min, 250, 600);
        Assert.InRange(gold.Max, 250, 600);
        Assert.True(gold.Max - gold.Min > 200, "gold amounts spread over hundreds");
        Assert.Equal((6, 12), byKind[GameData.DailyRewardType.DRT_Gem]);
        Assert.Equal((1, 2), byKind[GameData.DailyRewardType.DRT_Bomb_PowerUp]);
        Assert.Equal((1, 2), byKind[GameData.DailyRewardType.DRT_Lightning_PowerUp]);
        Assert.Equal((1, 2), byKind[GameData.DailyRewardType.DRT_Carrot]);
        Assert.Equal(6, byKind.Count);
    }
}
