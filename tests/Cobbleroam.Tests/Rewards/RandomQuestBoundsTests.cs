/*
 * Checks that random quests stay within their template's bounds and that reward amounts follow the
 * total asked for. The first test installs a quest asset with one added template and draws from it
 * under many seeds; the second calls the reward formula directly.
 */
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Rewards;

/// <summary>Random quest templates with awkward bounds still give a quest and a reward.</summary>
public class RandomQuestBoundsTests : RewardTestWorld
{
    /// <summary>
    /// Reversed bounds such as 7 and 3 must settle on the minimum, 7, and equal bounds on their one
    /// value.
    /// </summary>
    [Theory]
    // requirement, min, max, the total a quest may ask for
    [InlineData(QuestsSO.QuestRequirement.CollectItems, 25, 30, 25, 30)]
    [InlineData(QuestsSO.QuestRequirement.CollectItems, 7, 3, 7, 7)]
    [InlineData(QuestsSO.QuestRequirement.CollectItems, 4, 4, 4, 4)]
    [InlineData(QuestsSO.QuestRequirement.CollectItems, 0, 0, 0, 0)]
    [InlineData(QuestsSO.QuestRequirement.DestroyLocks, 12, 12, 12, 12)]
    public void Awkward_bounds_end_and_pay(QuestsSO.QuestRequirement kind, int min, int max, int lo, int hi)
    {
        var asset = new QuestsSO();
        asset.RandomizedQuests.Add(new QuestsSO.RandomizedQuest
        {
            Name = QuestsSO.QuestName.QuestTitle_41, Giver = QuestsSO.QuestGiver.Thelia, Requirements = kind,
            QuestType = QuestsSO.QuestType.Random, RandomQuestWeight = 1, MinRequiredItemsCount = min,
            MaxRequiredItemsCount = max, Description = "",
        });
        ProfileServices.QuestsData = asset;
        User.CurrentLevelNumber = 70;
        for (int seed = 0; seed < 30; seed++)
        {
            Cobbleroam.Engine.Random.InitState(seed);
            var q = Quest.CreateNewRandomQuest();
            // The amounts are summed because the bounds hold for the whole quest, however many
            // tasks share it.
            Assert.InRange(q.QuestData.Requirements.Sum(t => t.Amount), lo, hi);
            Assert.True(q.QuestData.RewardAmount >= 0);
        }
    }

    /// <summary>
    /// The total's place between the bounds sets the reward's place in its own range. For reward 1,
    /// running from 1000 to 2000, a total of 6 in 2 to 10 is (6 - 2) / (10 - 2) = 0.5 and gives
    /// 1500. Equal bounds would make that divisor zero, so they must give the low end.
    /// </summary>
    [Theory]
    [InlineData(1, 5, 5, 5, 1000)]
    [InlineData(0, 3, 3, 10, 2)]
    [InlineData(1, 10, 3, 10, 2000)]
    [InlineData(1, 6, 2, 10, 1500)]
    public void Reward_amounts_scale_with_the_total_and_equal_bounds_give_the_low_end(int reward, int total, int min, int max, int expected)
        => Assert.Equal(expected, Quest.GetRandomQuestRewardAmount(reward, total, min, max));
}
