using Cobbleroam.Frame;
using Cobbleroam.Board;
using Cobbleroam.Level;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Profile;

namespace Cobbleroam.Tests.Level;

/// <summary>The level's star thresholds, star marks, badge per cent and the fixed order of the reward booking.</summary>
public sealed class LevelEndRulesTests : ProfileTestWorld
{
    [Theory]
    [InlineData(1400, 900, 1120, 1400)]
    [InlineData(2500, 1620, 2000, 2500)]
    [InlineData(3000, 1940, 2400, 3000)]
    [InlineData(2000, 1300, 1600, 2000)]
    [InlineData(0, 1300, 1600, 2000)]
    [InlineData(15, 0, 10, 15)]
    public void Star_thresholds_are_cut_to_tens_in_single_precision(int score, int t0, int t1, int t2) =>
        Assert.Equal(new[] { t0, t1, t2 }, ScoresData.Thresholds(score));

    [Theory]
    [InlineData(1400, 899, 0)]
    [InlineData(1400, 900, 1)]
    [InlineData(1400, 1120, 2)]
    [InlineData(1400, 1400, 3)]
    [InlineData(2500, 1999, 1)]
    [InlineData(2500, 2000, 2)]
    [InlineData(3000, 2399, 1)]
    [InlineData(3000, 3000, 3)]
    [InlineData(3000, 0, 0)]
    public void Stars_for_points_of_the_worked_examples(int score, int points, int stars) =>
        Assert.Equal(stars, ScoresData.StarsFor(points, ScoresData.Thresholds(score)));

    [Fact]
    public void A_threshold_not_above_the_one_before_is_never_reached_and_star_marks_never_divide_by_zero()
    {
        var need = new[] { 10, 10, 10 };
        Assert.Equal(1, ScoresData.StarsFor(500, need));
        // 15 gives thresholds 0, 10, 15: the first mark's range is zero.
        var small = ScoresData.Thresholds(15);
        Assert.Equal(0f, ScoreDock.StarFill(small, 0, 0));
        Assert.Equal(1f, ScoreDock.StarFill(need, 1, 10));
        Assert.Equal(0f, ScoreDock.StarFill(need, 2, 9));
        foreach (var p in new[] { 0, 5, 10, 20 })
            for (var i = 0; i < 3; i++) Assert.False(float.IsNaN(ScoreDock.StarFill(small, i, p)));
        Assert.Equal(0.5f, ScoreDock.StarFill(ScoresData.Thresholds(2000), 1, 1450));
    }

    [Fact]
    public void Badge_per_cent_counts_each_goal_kind_once_chests_weigh_eight_and_no_goals_give_minus_one()
    {
        var p = Player(level: 12);
        var b = p.MatchBoardData!.BadgeStatistic;
        Assert.Equal(-1f, p.GetBadgePoints());
        b.TotalCratesAndDirt = 4; b.ClearedCratesAndDirt = 2;
        b.TotalChains = 2; b.ClearedChains = 2;
        Assert.Equal(75f, p.GetBadgePoints(), 3);
        b.TrasureChestsTotal = 2; b.TrasureChestsOpened = 1;
        Assert.Equal(4f + 46f * 1.5f, p.GetBadgePoints(), 3);
    }

    [Fact]
    public void Booking_runs_in_its_fixed_order_and_the_totals_add_up()
    {
        var p = Player(level: 12);
        p.Gold = 100;
        p.GoldChestPointsCount = 8;
        p.SilverChestPointsCount = 7;
        p.ShowDonkeyPanel = true;
        p.DonkeyFood = 50;
        p.DonkeyHealth = 100;
        var level = p.MatchBoardData!;
        level.Scores.StarPoints = level.Scores.StarPointsNeeded[1] - 20 * 3; // two stars with the 3 moves left
        level.MoveCount = 3;
        level.Match3Gold = 40;
        var r = LevelRewardBooking.Book(p, level);
        Assert.Equal(new[] { "stars", "gold chest", "silver chest", "star gold", "badge", "donkey", "sale", "level gold", "quests", "minigames" }, r.Steps);
        Assert.Equal(2, r.Stars);
        Assert.Equal(150, r.StarGold);
        // Gold chest 8 of 9: shows 8, stores 10. Silver chest 7 of 7, full from an earlier level: it stays full
        // for the window to offer, nothing is paid unseen.
        Assert.False(r.GoldChestLeftFull);
        Assert.Equal(8, r.GoldChestShown);
        Assert.Equal(10, p.GoldChestPointsCount);
        Assert.True(r.SilverChestLeftFull);
        Assert.False(p.FirstBadgesRewardClaimed);
        Assert.Equal(LevelRewardBooking.BADGES_FOR_FIRST_REWARD, r.BadgesForReward);
        Assert.Equal(7, p.SilverChestPointsCount);
        // Donkey: half of 190 is 95; 50 % of it is 47, 100 % is 95.
        Assert.Equal(47 + 95, r.DonkeyReward);
        Assert.Equal(190, r.LevelGold);
        Assert.Equal(190 + 142, r.AllGold);
        Assert.Equal(100 + 190 + 142, p.Gold);
        Assert.Equal(190, level.TotalGoldCollected);
    }

    [Fact]
    public void A_badge_gives_three_stars_the_badge_gold_and_a_badge_whatever_the_points()
    {
        var p = Player(level: 20);
        var level = p.MatchBoardData!;
        level.BadgeStatistic.Badge = true;
        level.Match3Gold = 0;
        var r = LevelRewardBooking.Book(p, level);
        Assert.Equal(3, r.Stars);
        Assert.Equal(300, r.StarGold);
        Assert.Equal(250, r.BadgeGold);
        Assert.Equal(1, p.SilverChestPointsCount);
        Assert.Equal(550, p.Gold - UserDataStartGold);
        Assert.Equal(1, level.TempQuestRequirements[QuestsSO.QuestRequirement.FinishLevelComplete]);
    }

    [Fact]
    public void Feeding_collect_items_quests_gives_each_task_what_it_needs_and_sells_the_rest()
    {
        var p = Player(level: 20);
        QuestsSO.QuestRequiredTask Task(int amount) => new()
            { RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = GameData.ItemType.gold_nugget, Amount = amount };
        Quest Holding(QuestsSO.QuestRequiredTask t) => new(new QuestsSO.Quest { Requirements = new List<QuestsSO.QuestRequiredTask> { t } }) { Accepted = true };
        var task = Task(3);
        p.CurrentQuests = new List<Quest> { Holding(task) };
        Assert.Equal(2, LevelRewardBooking.CheckSaleItemsForQuest(p, GameData.ItemType.gold_nugget, 5));
        Assert.Equal(3, task.CurrentAmount);
        Assert.True(task.Completed);

        // Two quests asking for the same kind share the count, first quest first; neither takes all of it.
        var first = Task(4);
        var second = Task(4);
        p.CurrentQuests = new List<Quest> { Holding(first), Holding(second) };
        Assert.Equal(0, LevelRewardBooking.CheckSaleItemsForQuest(p, GameData.ItemType.gold_nugget, 6));
        Assert.Equal((4, true), (first.CurrentAmount, first.Completed));
        Assert.Equal((2, false), (second.CurrentAmount, second.Completed));
    }

    private int UserDataStartGold;

    private UserData Player(int level)
    {
        var p = new UserData();
        p.SetDefaults();
        p.CurrentLevelNumber = level;
        UserDataStartGold = p.Gold;
        var data = new MatchLevelData();
        data.InitData(2000);
        data.AreaData.Add(0, new FieldAreaData());
        p.MatchBoardData = data;
        GameManager.Player = p;
        return p;
    }
}
