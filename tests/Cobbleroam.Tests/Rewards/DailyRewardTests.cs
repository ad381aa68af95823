/*
 * Exercises DailyRewardMechanics without any screen, against a User profile and a Now clock that
 * each test sets by hand. A test writes the profile fields it depends on, calls the mechanics,
 * then reads the outcome back from the same User. The period tests move Now around Start, while
 * the generator tests draw hundreds of times so that each permitted kind and both ends of each
 * amount range turn up. GetQuestReward pays a daily quest's reward into the same profile.
 */
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using RT = Cobbleroam.Profile.GameData.DailyRewardType;

namespace Cobbleroam.Tests.Rewards;

/// <summary>The daily gift's period rule and the two-pair generator, on a fixed clock and a seeded random source.</summary>
public class DailyRewardTests : RewardTestWorld
{
    private readonly DailyRewardMechanics _gift;

    public DailyRewardTests()
    {
        // The profile goes in as a delegate, so it is looked up when the mechanics ask for it, not
        // when the fixture is built.
        _gift = new DailyRewardMechanics(() => User);
    }

    /// <summary>
    /// The limit is exclusive: exactly 24 hours after the stamp is still the old period, 24.01 (36
    /// seconds more) opens a new one, and a clock 48 hours behind the stamp opens nothing.
    /// </summary>
    [Theory]
    [InlineData(24.0, false)]
    [InlineData(24.01, true)]
    [InlineData(-48.0, false)]
    public void A_new_gift_period_begins_only_after_more_than_a_day(double hoursLater, bool available)
    {
        User.lastLoginDateTicks = Start.Ticks;
        User.IsAllowedGiftOpening = false;
        User.openedRewardIDs = new List<int> { 2, 5 };
        Now = Start.AddHours(hoursLater);

        // The question has a side effect, so it must come before the count: a new period empties
        // the opened ids (0 left), the old one keeps both.
        Assert.Equal(available, _gift.DailyRewardIsAvailable());
        Assert.Equal(available ? 0 : 2, User.openedRewardIDs.Count);
    }

    [Fact]
    public void A_claim_with_the_clock_set_back_is_stamped_at_that_time_and_opens_nothing_for_a_day()
    {
        // A stamp later than now counts as now: which of the two clocks was wrong cannot be told, and waiting
        // one period from the claim is never a lock-out.
        User.lastLoginDateTicks = Start.Ticks;
        User.IsAllowedGiftOpening = true;
        Now = Start.AddHours(-30);
        _gift.RecordGiftClaimed();
        Assert.Equal(Start.AddHours(-30).Ticks, User.lastLoginDateTicks);

        // Both times lie before the old stamp at Start, so only the new stamp explains the
        // answers: -7 is 23 hours after the claim at -30, and -5.5 is 24.5 hours after it.
        Now = Start.AddHours(-7);
        Assert.False(_gift.DailyRewardIsAvailable());
        Now = Start.AddHours(-5.5);
        Assert.True(_gift.DailyRewardIsAvailable());
    }

    /// <summary>
    /// Read downwards, the rows show the gates: bomb joins at 8, lightning at 9, boots and the six
    /// kinds from carrot to bucket at 10. With the donkey panel shown those six come at 9 already,
    /// but boots do not.
    /// </summary>
    [Theory]
    // level, donkey panel shown, kinds that may appear
    [InlineData(6, false, new[] { RT.DRT_Gem, RT.DRT_Gold })]
    [InlineData(7, false, new[] { RT.DRT_Gem, RT.DRT_Gold })]
    [InlineData(8, false, new[] { RT.DRT_Gem, RT.DRT_Gold, RT.DRT_Bomb_PowerUp })]
    [InlineData(9, false, new[] { RT.DRT_Gem, RT.DRT_Gold, RT.DRT_Bomb_PowerUp, RT.DRT_Lightning_PowerUp })]
    [InlineData(9, true, new[] { RT.DRT_Gem, RT.DRT_Gold, RT.DRT_Bomb_PowerUp, RT.DRT_Lightning_PowerUp, RT.DRT_Carrot,
        RT.DRT_Apple, RT.DRT_Hay, RT.DRT_Brush, RT.DRT_Horseshoe, RT.DRT_BucketOfWater })]
    [InlineData(10, false, new[] { RT.DRT_Gem, RT.DRT_Gold, RT.DRT_Bomb_PowerUp, RT.DRT_Boots_PowerUp, RT.DRT_Lightning_PowerUp,
        RT.DRT_Carrot, RT.DRT_Apple, RT.DRT_Hay, RT.DRT_Brush, RT.DRT_Horseshoe, RT.DRT_BucketOfWater })]
    public void Generated_gifts_keep_the_level_gates_and_two_classes(int level, bool donkey, RT[] allowed)
    {
        User.CurrentLevelNumber = level;
        User.ShowDonkeyPanel = donkey;
        var seen = new HashSet<RT>();
        for (int i = 0; i < 600; i++)
        {
            var r = _gift.GenerateNewDailyReward();
            // At levels 6 and 7 only gems and gold are open, so this makes each pair one of each;
            // the same kind twice would fail.
            Assert.NotEqual(DailyRewardMechanics.GetRewardClass(r.RewardType1), DailyRewardMechanics.GetRewardClass(r.RewardType2));
            Assert.Equal(RT.None, r.RewardType3);
            Assert.Equal(0, r.Amount3);
            // Just the outer limits over the kinds, 300 being the top of gold; the exact range of
            // each kind is checked in the next test.
            Assert.InRange(r.Amount1, 1, 300);
            Assert.InRange(r.Amount2, 1, 300);
            seen.Add(r.RewardType1);
            seen.Add(r.RewardType2);
        }
        // Sorted because a HashSet promises no order. Equality then fails for a kind that never
        // came up as well as for one that should be locked.
        Assert.Equal(allowed.OrderBy(t => t), seen.OrderBy(t => t));
    }

    [Fact]
    public void Amounts_and_classes_follow_the_kind_table_and_unknown_kinds_give_nothing()
    {
        var ranges = new Dictionary<RT, (int Lo, int Hi)>
        {
            [RT.DRT_Gem] = (1, 3), [RT.DRT_Gold] = (100, 300), [RT.DRT_Bomb_PowerUp] = (1, 2), [RT.DRT_Boots_PowerUp] = (1, 1),
            [RT.DRT_Lightning_PowerUp] = (1, 2), [RT.DRT_Carrot] = (3, 5), [RT.DRT_Apple] = (2, 3), [RT.DRT_Hay] = (1, 1),
            [RT.DRT_Brush] = (2, 3), [RT.DRT_Horseshoe] = (1, 2), [RT.DRT_BucketOfWater] = (1, 1),
        };
        foreach (var (kind, (lo, hi)) in ranges)
        {
            // The smallest and largest of 300 draws must equal the bounds, so both ends are
            // inclusive: carrots have to give 3 and 5 at least once, and nothing outside.
            var drawn = Enumerable.Range(0, 300).Select(_ => _gift.GetRewardAmount(kind)).ToList();
            Assert.Equal(lo, drawn.Min());
            Assert.Equal(hi, drawn.Max());
        }
        Assert.Equal(0, _gift.GetRewardAmount(RT.None));
        Assert.Equal(0, _gift.GetRewardAmount((RT)11));
        Assert.Equal(DailyRewardMechanics.DailyRewardClasses.None, DailyRewardMechanics.GetRewardClass(RT.None));
        Assert.Equal(DailyRewardMechanics.DailyRewardClasses.None, DailyRewardMechanics.GetRewardClass((RT)11));
        Assert.Equal(DailyRewardMechanics.DailyRewardClasses.DonkeyCare, DailyRewardMechanics.GetRewardClass(RT.DRT_BucketOfWater));

        // A new reward's kinds read DRT_Gem, not None, so a comparison with None does not
        // recognise a blank one; its amount of 0 does.
        var empty = new DailyReward();
        Assert.Equal((RT.DRT_Gem, RT.DRT_Gem, RT.DRT_Gem, 0), (empty.RewardType1, empty.RewardType2, empty.RewardType3, empty.Amount1));
    }

    [Theory]
    [InlineData(RT.DRT_Gold, 400, 400, 0, 0, 0, null)]
    [InlineData(RT.DRT_Gem, 7, 0, 7, 0, 0, null)]
    [InlineData(RT.DRT_Boots_PowerUp, 2, 0, 0, 2, 0, null)]
    [InlineData(RT.None, 3, 0, 0, 0, 0, "Reward type is None!")]
    [InlineData(RT.DRT_Carrot, 3, 0, 0, 0, 3, null)]
    [InlineData((RT)42, 3, 0, 0, 0, 0, "Unknown reward type!")]
    public void The_daily_quest_reward_is_paid_once(RT kind, int amount, int gold, int gems, int boots, int carrots, string? logged)
    {
        User.Gold = 0;
        User.Gem = 0;
        User.DonkeyItems = new UserData.DictDonkeyItems();
        // The quest collects gold itself, so a gold reward feeds its own count. At most 400 of the
        // 5000 arrives, too little to complete it by counting.
        User.CurrentDailyQuest = new DailyQuest
        {
            QuestType = DailyQuestType.Collect_X_Gold, RequiredAmount = 5000,
            Reward = new DailyReward { RewardType1 = kind, Amount1 = amount },
        };

        // Called twice on purpose: a second payment would show as 800 gold against 400, and a
        // second message would break the count of 1 below.
        _gift.GetQuestReward();
        _gift.GetQuestReward();

        // Holds for None and the unknown kind too: the quest is closed even when nothing is paid.
        Assert.True(User.CurrentDailyQuest.IsCompleted);
        Assert.Equal(gold, User.Gold);
        Assert.Equal(gems, User.Gem);
        User.PowerUpCounter ??= new();
        User.PowerUpCounter.TryGetValue(GameData.PowerUpType.Boots, out int b);
        Assert.Equal(boots, b);
        Assert.Equal(carrots, User.DonkeyItems.TryGetValue(GameData.DonkeyItems.Carrots, out var c) ? c : 0);
        // Has effect only in rows that expect no message. With logged set, the predicate is false
        // for each line and the exact count below takes over.
        Assert.DoesNotContain(Log, l => logged == null && l.Text.Contains("reward type", StringComparison.OrdinalIgnoreCase));
        // Gold paid also counts into a gold-collecting daily quest.
        Assert.Equal(gold, User.CurrentDailyQuest.CurrentAmount);
        if (logged != null) Assert.Equal(1, Log.Count(l => l.Text == logged));
    }

    [Fact]
    public void A_reward_reads_as_its_kinds_by_name_with_the_first_two_amounts_and_whether_it_was_collected()
    {
        Assert.Equal("RewardType1=DRT_Gem, RewardType2=DRT_Gem, Amount1=0, RewardType3=DRT_Gem, Amount2=0, Collected=False",
            new DailyReward().ToString());
        // Amount3 is 7 so that the expected text shows it is left out, and 1250 shows that no
        // thousands separator is written.
        var drawn = new DailyReward
        {
            RewardType1 = RT.DRT_Gold, Amount1 = 1250, RewardType2 = RT.DRT_Horseshoe, Amount2 = 2,
            RewardType3 = RT.None, Amount3 = 7, Collected = true,
        };
        Assert.Equal("RewardType1=DRT_Gold, RewardType2=DRT_Horseshoe, Amount1=1250, RewardType3=None, Amount2=2, Collected=True",
            drawn.ToString());
    }
}
