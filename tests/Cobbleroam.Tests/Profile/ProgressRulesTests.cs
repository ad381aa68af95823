/*
 * Pins the rules that move a profile forward: winning a level, castle decay and its effect on
 * moves, the donkey's needs, quests and badge points. Small builders make a profile, a castle, a
 * level and a quest table, and each test then calls UserData methods and reads the changed
 * members. The profile builder also sets the static GameManager.Player, and the quest table goes
 * into the static ProfileServices.QuestsData, so it has to be installed before quests are looked
 * for. Where a rule draws random numbers, the tests check ranges or repeat over several seeds.
 */
using Cobbleroam.Board;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Zone = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Tests.Profile;

public class ProgressRulesTests : ProfileTestWorld
{
    /// <summary>
    /// The castle builder gives each of these zones an entry in all three of a castle's
    /// dictionaries.
    /// </summary>
    private static readonly Zone[] Zones = { Zone.Entrance, Zone.Outer_wall, Zone.Residence, Zone.Towers };

    /// <summary>
    /// SetDefaults runs before the level is set, so that the defaults cannot overwrite the level a
    /// test asks for.
    /// </summary>
    private static UserData Profile(int level = 1)
    {
        var u = new UserData { Name = "Ada" };
        u.SetDefaults();
        u.CurrentLevelNumber = level;
        GameManager.Player = u;
        return u;
    }

    /// <summary>
    /// All zones start alike: condition is the present state, loss is what one full decay step
    /// takes off, and grace is how many steps pass before decay begins.
    /// </summary>
    private static CastleData Castle(int id, CastleData.CastleUpgradeState state, int condition = 100, int loss = 12, int grace = 3)
    {
        var c = new CastleData { Id = id, castleState = state };
        foreach (var z in Zones)
        {
            c._zonesState.Add(z, condition);
            c._zonesDerelict.Add(z, loss);
            c._notDerelictCounter.Add(z, grace);
        }
        return c;
    }

    private static MatchLevelData Level()
    {
        var l = new MatchLevelData();
        l.InitData(0);
        return l;
    }

    [Fact]
    public void A_won_level_advances_reports_and_forgets_the_half_played_board()
    {
        var u = Profile(5);
        u.CastlesData.AddRange(new[] { Castle(0, CastleData.CastleUpgradeState.finished), Castle(1, CastleData.CastleUpgradeState.available), Castle(2, CastleData.CastleUpgradeState.locked) });
        u.MatchBoardData = Level();
        u.MatchBoardData.ResurrectionsWithGems = 1;
        u.SavedLevel = 5;
        u.SavedLevelData = new SavedLevelData();
        // The half-played board is given non-default values, so that the checks after the win show
        // they were really cleared.
        u.FlippedLevel = true;
        var reported = new List<string>();
        // ProgressionReported is a static event, so the hook is removed even when OnWinLevel
        // throws.
        Action<string, bool> hook = (n, _) => reported.Add(n);
        ProfileServices.ProgressionReported += hook;
        try { u.OnWinLevel(); }
        finally { ProfileServices.ProgressionReported -= hook; }

        Assert.Equal(6, u.CurrentLevelNumber);
        Assert.Equal(1, u.WithoutBuiltUpgradesCounter);
        Assert.Equal(new[] { "level_completed", "level_completed_out_of_moves_limit" }, reported);
        // The factor is drawn anew on a win and rounded to two decimals. It is a float, and 0.43f
        // widened to double is not exactly 0.43, hence the comparison to five places.
        Assert.InRange(u.REPAIR_COST_FACTOR_CASTLE, 0.4f, 0.5f);
        Assert.Equal(Math.Round(u.REPAIR_COST_FACTOR_CASTLE, 2), u.REPAIR_COST_FACTOR_CASTLE, 5);
        Assert.Equal((-1, false), (u.SavedLevel, u.FlippedLevel));
        Assert.Null(u.SavedLevelData);
        // A win also runs one decay step: the finished castle still has grace, so its counters go
        // from 3 to 2.
        Assert.All(u.CastlesData[0]._notDerelictCounter.Values, g => Assert.Equal(2, g));
    }

    [Fact]
    public void Castles_decay_after_their_grace_and_never_below_zero()
    {
        var u = Profile();
        u.CastlesData.Add(Castle(0, CastleData.CastleUpgradeState.finished, loss: 14));
        // Three steps only use up the grace of 3, so the condition stays at 100.
        for (int i = 0; i < 3; i++) u.ChangeDerelict(true);
        Assert.All(u.CastlesData[0]._zonesState.Values, v => Assert.Equal(100, v));
        // With the grace gone, a full step takes the whole loss: 100 - 14 = 86. Passing false
        // below takes a single point instead, giving 85.
        u.ChangeDerelict(true);
        Assert.All(u.CastlesData[0]._zonesState.Values, v => Assert.Equal(86, v));
        u.ChangeDerelict(false);
        Assert.All(u.CastlesData[0]._zonesState.Values, v => Assert.Equal(85, v));
        // Ten more full steps would take 140 from 85, so the value has to stop at zero.
        for (int i = 0; i < 10; i++) u.ChangeDerelict(true);
        Assert.All(u.CastlesData[0]._zonesState.Values, v => Assert.Equal(0, v));

        // A profile without a castle list must get through a decay step without throwing.
        u.CastlesData = null!;
        u.ChangeDerelict(true);
    }

    [Fact]
    public void Castle_condition_gives_extra_or_fewer_moves()
    {
        var u = Profile();
        // One castle gets a different condition in each zone, with 60 and 59 only a point apart,
        // so that a shifted boundary would change its total.
        var c0 = Castle(0, CastleData.CastleUpgradeState.finished);
        c0._zonesState[Zone.Entrance] = 10;
        c0._zonesState[Zone.Outer_wall] = 35;
        c0._zonesState[Zone.Residence] = 60;
        c0._zonesState[Zone.Towers] = 59;
        u.CastlesData.AddRange(new[] { c0, Castle(1, CastleData.CastleUpgradeState.finished), Castle(2, CastleData.CastleUpgradeState.available) });
        u.ChangeMovesByDerelict();
        Assert.Equal(new[] { 0, 1, 2 }, u.CastleMoves.Keys);
        // The worn castle nets -5 + 3 = -2 moves. The one with four zones at 100 earns 12, which
        // is 3 a zone, and the castle that is only available still gets an entry, with 0.
        Assert.Equal(new[] { -5 + 3, 12, 0 }, u.CastleMoves.Values);
    }

    [Theory]
    [InlineData(70, 61, 59, true)]    // both above 60 before, health at 59 after
    [InlineData(20, 80, 10, false)]   // food was not above 25 before
    [InlineData(20, 80, 0, true)]     // ... but it drops to 0
    public void Donkey_warning_clears_when_a_threshold_is_crossed(int food, int health, int foodAfter, bool warns)
    {
        // Level 10 keeps the case away from levels 3 and 4, where the donkey's losses follow other
        // rules.
        var u = Profile(10);
        u.DonkeyFood = food;
        u.DonkeyHealth = health;
        if (foodAfter != food) u.NotDepreciateDonkeyHealth = true;
        // One point of food goes for every 100 gold, so the first row's drop from 70 to 59 is
        // brought about with 1100 gold, while the skip flag holds health still.
        int gold = (food - foodAfter) * 100;
        if (foodAfter == food) { u.NotDepreciateDonkeyFood = true; gold = 0; }
        int moves = foodAfter == food ? 20 : 0; // 20 moves at level 10 cost 2..3 health: 61 -> 58..59
        u.UpdateDonkeyState(moves, gold);
        if (foodAfter != food) Assert.Equal(foodAfter, u.DonkeyFood);
        else Assert.InRange(u.DonkeyHealth, 58, 59);
        // The flag reads the other way round from the row: false means the warning is to be shown
        // again, so the row that crosses no threshold expects true.
        Assert.Equal(!warns, u.DonkeyPopupShowed);
    }

    [Fact]
    public void Donkey_losses_follow_the_level_and_the_skip_flags()
    {
        var u = Profile(3);
        for (int seed = 0; seed < 20; seed++)
        {
            Cobbleroam.Engine.Random.InitState(seed);
            u.DonkeyHealth = 100;
            u.DonkeyFood = 100;
            // At level 3 health falls by 6 to 9 even with no moves played. Food loses one point
            // per full hundred gold, so 250 gold costs 2 and leaves 98.
            u.UpdateDonkeyState(0, 250);
            Assert.InRange(100 - u.DonkeyHealth, 6, 9);
            Assert.Equal(98, u.DonkeyFood);
        }
        u.CurrentLevelNumber = 4;
        u.NotDepreciateDonkeyFood = true;
        // At level 4 health comes back up to 100 and food lands on 80, which losses alone could
        // not give. The 5000 gold would have cost 50 food, but the skip flag prevents that.
        u.UpdateDonkeyState(30, 5000);
        Assert.Equal((80, 100), (u.DonkeyFood, u.DonkeyHealth));
        // The skip flag is good for one update only. The same call without it takes the 50 points:
        // 80 - 50 = 30.
        Assert.False(u.NotDepreciateDonkeyFood);
        u.UpdateDonkeyState(30, 5000);
        Assert.Equal(30, u.DonkeyFood);
    }

    [Theory]
    [InlineData(0, 100, GameData.DonkeyStates.Sad)]
    [InlineData(100, 0, GameData.DonkeyStates.Sad)]
    [InlineData(61, 100, GameData.DonkeyStates.Happy)]
    [InlineData(60, 100, GameData.DonkeyStates.Neutral)]
    [InlineData(26, 61, GameData.DonkeyStates.Neutral)]
    public void Donkey_mood_follows_the_lower_need(int food, int health, GameData.DonkeyStates mood)
    {
        // The rows sit on the edges: happy needs both values above 60, so 61 is happy and 60 is
        // neutral, and a zero in either one makes the donkey sad whatever the other holds.
        var u = Profile();
        u.DonkeyFood = food;
        u.DonkeyHealth = health;
        u.CheckDonkeyState();
        Assert.Equal(mood, u.donkeyState);
    }

    private static QuestsSO QuestAsset()
    {
        // Story quests differ only in name, giver and level here. The first two share a giver,
        // which is what makes one of them wait.
        QuestsSO.Quest Def(QuestsSO.QuestName n, QuestsSO.QuestGiver g, int level, QuestsSO.QuestType type = QuestsSO.QuestType.Regular) => new()
        {
            Name = n, Giver = g, Level = level, QuestType = type, RewardSpriteID = "", Description = "",
            Requirements = new List<QuestsSO.QuestRequiredTask> { new() { RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = GameData.ItemType.diamond, Amount = 3 } },
        };
        var asset = new QuestsSO();
        asset.Quests.Add(Def(QuestsSO.QuestName.QuestTitle_1, QuestsSO.QuestGiver.Roslyn, 3));
        asset.Quests.Add(Def(QuestsSO.QuestName.QuestTitle_2, QuestsSO.QuestGiver.Roslyn, 3));
        asset.Quests.Add(Def(QuestsSO.QuestName.QuestTitle_3, QuestsSO.QuestGiver.Harlan, 3));
        // The random quests have givers of their own and equal weights, so any of the three may be
        // drawn.
        foreach (var (n, g) in new[] { (QuestsSO.QuestName.QuestTitle_41, QuestsSO.QuestGiver.Finlea), (QuestsSO.QuestName.QuestTitle_42, QuestsSO.QuestGiver.Thelia), (QuestsSO.QuestName.QuestTitle_43, QuestsSO.QuestGiver.Nicholai) })
            asset.RandomizedQuests.Add(new QuestsSO.RandomizedQuest
            {
                Name = n, Giver = g, Requirements = QuestsSO.QuestRequirement.CollectItems, QuestType = QuestsSO.QuestType.Random,
                RandomQuestWeight = 1, MinRequiredItemsCount = 3, MaxRequiredItemsCount = 10, Description = "",
            });
        ProfileServices.QuestsData = asset;
        return asset;
    }

    [Fact]
    public void Story_quests_are_queued_at_their_level_and_handed_out_one_per_free_giver()
    {
        QuestAsset();
        var u = Profile(4);
        // The player is past level 3, so all three quests are due. One call hands out a single
        // quest even though Harlan is free too, and the rest keep their table order in the queue.
        u.CheckForNewQuests();
        Assert.Equal(new[] { QuestsSO.QuestName.QuestTitle_1 }, u.CurrentQuests.Select(q => q.QuestData.Name));
        Assert.Equal(new[] { QuestsSO.QuestName.QuestTitle_2, QuestsSO.QuestName.QuestTitle_3 }, u.QuestsQueue);

        // Roslyn is busy: her second quest waits and Harlan's goes ahead.
        u.CheckForNewQuests();
        Assert.Equal(new[] { QuestsSO.QuestName.QuestTitle_1, QuestsSO.QuestName.QuestTitle_3 }, u.CurrentQuests.Select(q => q.QuestData.Name));
        Assert.Equal(new[] { QuestsSO.QuestName.QuestTitle_2 }, u.QuestsQueue);
        // Both requests are turned down: quest 2 is waiting in the queue while its giver is busy,
        // and quest 1 is already held.
        Assert.False(u.AddQuest(QuestsSO.QuestName.QuestTitle_2, false));
        Assert.False(u.AddQuestToQueue(QuestsSO.QuestName.QuestTitle_1));

        // Progress counts the level's items; closing needs the reward taken.
        u.InventoryItems[GameData.ItemType.diamond] = 2;
        u.QuestsProgressUpdate(Level());
        Assert.Equal(2, u.CurrentQuests[0].QuestData.Requirements[0].CurrentAmount);
        var first = u.CurrentQuests[0];
        // Closing looks at RewardAchieved and not at the count: the task stands at 2 of 3 when the
        // quest is closed below. A second close only logs, so the quest is listed as completed
        // once.
        u.CompleteQuest(first);
        Assert.True(Logged("QuestQuestTitle_1 reward was not achieved"));
        first.RewardAchieved = true;
        u.CompleteQuest(first);
        u.CompleteQuest(first);
        Assert.True(Logged("Quest QuestTitle_1 not exists in CurrentQuests list"));
        Assert.Equal(new[] { QuestsSO.QuestName.QuestTitle_1 }, u.CompletedQuests);
        Assert.False(u.AllRegularQuestsUsed);
    }

    [Fact]
    public void Items_found_level_after_level_add_up_and_quests_needing_one_kind_share_them()
    {
        var u = Profile(20);
        // Quests are added in call order, and that order decides who is served first when two need
        // the same item.
        Quest Needing(int amount)
        {
            var q = new Quest { Accepted = true };
            q.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask
            {
                RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = GameData.ItemType.diamond, Amount = amount,
            });
            u.CurrentQuests.Add(q);
            return q;
        }
        var a = Needing(3);
        var b = Needing(4);
        var gold = new Quest { Accepted = true };
        gold.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask { ItemType = GameData.ItemType.Gold, Amount = 1000 });
        u.CurrentQuests.Add(gold);
        var level = Level();
        level.Match3Gold = 150;

        // Each level starts with an empty inventory: what it holds at its end is what it found.
        foreach (var found in new[] { 2, 2, 1 })
        {
            u.ResetInventory();
            u.InventoryItems[GameData.ItemType.diamond] = found;
            u.QuestsProgressUpdate(level);
        }

        Assert.Equal(3, a.QuestData.Requirements[0].CurrentAmount);
        Assert.Equal(2, b.QuestData.Requirements[0].CurrentAmount);
        // Gold is what each level won, so three level ends add it three times.
        Assert.Equal(450, gold.QuestData.Requirements[0].CurrentAmount);
    }

    [Fact]
    public void Random_quests_come_from_level_66_with_a_free_giver_once_per_level()
    {
        QuestAsset();
        var u = Profile(65);
        // Marking the story quests as used up leaves only the random ones to choose from, so the
        // level alone explains the empty list.
        u.AllRegularQuestsUsed = true;
        u.CheckForNewQuests();
        Assert.Empty(u.CurrentQuests);

        u.CurrentLevelNumber = 66;
        u.CheckForNewQuests();
        var q = Assert.Single(u.CurrentQuests);
        // The same object sits in both lists, so progress made through one shows in the other.
        Assert.Same(q, Assert.Single(u.CurrentRandomQuests));
        Assert.Equal(QuestsSO.QuestType.Random, q.QuestData.QuestType);
        Assert.Equal(66, q.QuestData.Level);
        // The range of 3 to 10 bounds the sum over all tasks of the quest, not each task.
        Assert.InRange(q.QuestData.Requirements.Sum(t => t.Amount), 3, 10);
        Assert.All(q.QuestData.Requirements, t => Assert.Equal(QuestsSO.QuestRequirement.CollectItems, t.RequirementType));

        // The held quest's level equals the current one: nothing more, whatever the draw.
        for (int seed = 0; seed < 10; seed++)
        {
            Cobbleroam.Engine.Random.InitState(seed);
            u.CheckForNewQuests();
        }
        Assert.Single(u.CurrentQuests);
    }

    [Fact]
    public void Scripted_completions_and_chip_quests()
    {
        QuestAsset();
        var u = Profile(7);
        var held = new Quest();
        held.QuestData.Name = QuestsSO.QuestName.QuestTitle_2;
        held.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask { RequirementType = QuestsSO.QuestRequirement.Clear_X_Candle, Amount = 40 });
        u.CurrentQuests.Add(held);
        Assert.True(u.NeedCheckClearedChips());
        // Nothing was cleared in this level, yet the task jumps to its full 40: on level 7 the
        // update completes this quest by script.
        u.QuestsProgressUpdate(Level());
        Assert.Equal(40, held.QuestData.Requirements[0].CurrentAmount);

        // On another level the same quest only counts what was collected.
        held.QuestData.Requirements[0].CurrentAmount = 0;
        u.CurrentLevelNumber = 9;
        u.QuestsProgressUpdate(Level());
        Assert.Equal(0, held.QuestData.Requirements[0].CurrentAmount);
        u.CurrentQuests.Clear();
        Assert.False(u.NeedCheckClearedChips());
    }

    [Fact]
    public void Badge_points_weigh_categories_battles_and_chests()
    {
        var u = Profile();
        u.MatchBoardData = Level();
        var b = u.MatchBoardData.BadgeStatistic;
        // With nothing to score the result is -1 and not 0. Chests alone do not change that, as
        // the next check shows.
        Assert.Equal(-1f, u.GetBadgePoints());
        b.TrasureChestsTotal = 2;
        b.TrasureChestsOpened = 1;
        Assert.Equal(-1f, u.GetBadgePoints());

        b.TotalCratesAndDirt = 4;
        b.ClearedCratesAndDirt = 2;
        u.MatchBoardData.AreaData.Add(0, new FieldAreaData { BattleData = new BattleData { IsBattle = true, Finished = true } });
        // An unfinished battle is left out of the sum entirely, so it neither lowers the score nor
        // takes a share of the 92.
        u.MatchBoardData.AreaData.Add(1, new FieldAreaData { BattleData = new BattleData { IsBattle = true, Finished = false } });
        // Chests 1/2 of 8, then 92 shared by crates (half done) and the first battle (won).
        Assert.Equal(4f + 46f * 1.5f, u.GetBadgePoints(), 3);
        // Now 8 + 46 + 46 = 100, up from 4 + 69 = 73: full marks are reached although the second
        // battle was never finished.
        b.ClearedCratesAndDirt = 4;
        b.TrasureChestsOpened = 2;
        Assert.Equal(100f, u.GetBadgePoints(), 3);
    }
}
