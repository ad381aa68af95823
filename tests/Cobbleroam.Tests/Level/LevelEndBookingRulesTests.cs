using Cobbleroam.Board;
using Cobbleroam.Frame;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Profile;

namespace Cobbleroam.Tests.Level;

/// <summary>The reward booking at its edges: chests at exactly their threshold, puzzle kinds, the item table.</summary>
public sealed class LevelEndBookingRulesTests : ProfileTestWorld
{
    private static UserData Player(int level = 20)
    {
        var p = new UserData();
        p.SetDefaults();
        p.CurrentLevelNumber = level;
        var data = new MatchLevelData();
        data.InitData(2000);
        data.AreaData.Add(0, new FieldAreaData());
        p.MatchBoardData = data;
        GameManager.Player = p;
        return p;
    }

    // Each chest is left full for the window exactly from its threshold on: first reward and later ones.
    [Theory]
    [InlineData("gold first, one short", false, 8, false)]
    [InlineData("gold first, exactly full", false, 9, true)]
    [InlineData("gold later, one short", true, 29, false)]
    [InlineData("gold later, exactly full", true, 30, true)]
    public void A_gold_chest_is_left_full_from_exactly_its_threshold(string label, bool claimedBefore, int points, bool full)
    {
        var p = Player();
        p.FirstStarsRewardClaimed = claimedBefore;
        p.GoldChestPointsCount = points;
        var r = LevelRewardBooking.Book(p, p.MatchBoardData!);
        Assert.True(full == r.GoldChestLeftFull, label);
        Assert.Equal(points, r.GoldChestShown);
        Assert.Equal(claimedBefore ? LevelRewardBooking.STARS_FOR_REWARD : LevelRewardBooking.STARS_FOR_FIRST_REWARD, r.StarsForReward);
    }

    [Theory]
    [InlineData("silver first, one short", false, 6, false)]
    [InlineData("silver first, exactly full", false, 7, true)]
    [InlineData("silver later, one short", true, 14, false)]
    [InlineData("silver later, exactly full", true, 15, true)]
    public void A_silver_chest_is_left_full_from_exactly_its_threshold(string label, bool claimedBefore, int points, bool full)
    {
        var p = Player();
        p.FirstBadgesRewardClaimed = claimedBefore;
        p.SilverChestPointsCount = points;
        var r = LevelRewardBooking.Book(p, p.MatchBoardData!);
        Assert.True(full == r.SilverChestLeftFull, label);
        Assert.Equal(points, r.SilverChestShown);
        Assert.Equal(claimedBefore ? LevelRewardBooking.BADGES_FOR_REWARD : LevelRewardBooking.BADGES_FOR_FIRST_REWARD, r.BadgesForReward);
    }

    // The donkey's health wears by a tenth of all the level's moves (those left and those used), times 1 to 1.5;
    // its food by a hundredth of the level's gold.
    [Fact]
    public void A_won_level_wears_the_donkey_by_all_its_moves_and_its_food_by_the_level_gold()
    {
        var p = Player();
        (p.DonkeyFood, p.DonkeyHealth) = (100, 100);
        var level = p.MatchBoardData!;
        (level.MoveCount, level.MovesUsed, level.Match3Gold) = (30, 20, 700);
        var r = LevelRewardBooking.BookWin(p, level);
        Assert.Equal((100, 100), (r.DonkeyFood, r.DonkeyHealth));
        Assert.InRange(p.DonkeyHealth, 100 - (int)(50 * 0.15), 100 - (int)(50 * 0.1));
        Assert.Equal(100 - r.LevelGold / 100, p.DonkeyFood);
        Assert.True(r.LevelGold >= 700);
    }

    [Fact]
    public void A_won_level_counts_its_gold_and_its_badge_towards_the_open_quests()
    {
        var p = Player();
        var gold = new QuestsSO.QuestRequiredTask { ItemType = GameData.ItemType.Gold, Amount = 1_000_000 };
        var badge = new QuestsSO.QuestRequiredTask
            { RequirementType = QuestsSO.QuestRequirement.FinishLevelComplete, ItemType = GameData.ItemType.None, Amount = 5 };
        p.CurrentQuests = new List<Quest> { new(new QuestsSO.Quest { Requirements = new List<QuestsSO.QuestRequiredTask> { gold, badge } }) { Accepted = true } };
        var level = p.MatchBoardData!;
        level.Match3Gold = 700;
        level.BadgeStatistic.Badge = true;
        var r = LevelRewardBooking.Book(p, level);
        Assert.Equal(r.LevelGold, gold.CurrentAmount);
        Assert.True(r.LevelGold > 700);
        Assert.Equal(1, badge.CurrentAmount);
    }

    [Fact]
    public void Each_puzzle_obstacle_raises_its_own_puzzle_and_other_obstacles_raise_none()
    {
        var p = Player();
        p.MinigamesLevels = new List<int> { 1 };
        var level = p.MatchBoardData!;
        level.ObstaclesData = new MatchLevelData.DictObstaclesData();
        var types = new[] { "holewithwater", "magicmirror", "pulldowngate", "painbrush", "enchantedexit", "painbrush", "portal", "lians" };
        for (var i = 0; i < types.Length; i++)
            level.ObstaclesData.Add(i, new Cobbleroam.Mechanics.Obstacles.ObstacleUnlockingData { Id = i, Type = types[i] });
        LevelRewardBooking.Book(p, level);
        // A short list is filled to the five kinds first.
        Assert.Equal(new List<int> { 2, 1, 1, 2, 1 }, p.MinigamesLevels);
    }

    [Fact]
    public void The_sale_takes_what_a_quest_needs_first_and_sells_only_priced_items_with_a_count()
    {
        var p = Player();
        QuestsSO.QuestRequiredTask task = new()
            { RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = GameData.ItemType.diamond, Amount = 2 };
        p.CurrentQuests = new List<Quest> { new(new QuestsSO.Quest { Requirements = new List<QuestsSO.QuestRequiredTask> { task } }) { Accepted = true } };
        p.InventoryItems[GameData.ItemType.diamond] = 5;
        p.InventoryItems[GameData.ItemType.silver_ore] = 0;
        p.InventoryItems[GameData.ItemType.treasure_map] = 1;
        var prices = new Dictionary<GameData.ItemType, int> { [GameData.ItemType.diamond] = 120, [GameData.ItemType.silver_ore] = 30, [GameData.ItemType.treasure_map] = 0 };
        CollectibleItemData? Row(GameData.ItemType t) =>
            prices.TryGetValue(t, out var c) ? new CollectibleItemData { Cost = c, IsCanSell = c > 0 } : null;
        var gold = p.Gold;
        var r = LevelRewardBooking.Book(p, p.MatchBoardData!, Row);
        Assert.Equal(new[] { (GameData.ItemType.diamond, 3) }, r.Sold);
        Assert.Equal(3 * 120, r.ItemsValue);
        Assert.Equal(2, task.CurrentAmount);
        Assert.Equal(0, p.InventoryItems[GameData.ItemType.diamond]);
        Assert.Equal(1, p.InventoryItems[GameData.ItemType.treasure_map]);
        Assert.Equal(gold + r.AllGold, p.Gold);
        Assert.Equal(r.ItemsValue + p.MatchBoardData!.Match3Gold, p.MatchBoardData.TotalGoldCollected);
    }
}
