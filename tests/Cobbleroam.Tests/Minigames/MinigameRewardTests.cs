/*
 * Checks the reward drawn for a solved puzzle over many seeded draws, because the rules concern
 * which pairs may come up together and not one fixed result. MinigameReward takes its random
 * source as a function, so the tests can pass a seeded one whose upper bound is exclusive, as in
 * Random.Next. The level handed to Generate decides between the ordinary draw and the fixed
 * introductory reward.
 */
using Cobbleroam.Minigames;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Tests.Minigames;

/// <summary>The two items a solved puzzle pays, drawn with a seeded random.</summary>
public sealed class MinigameRewardTests
{
    /// <summary>
    /// Food and care are different classes, so the test for unequal classes would let them through
    /// together; this pair is needed to rule that out separately.
    /// </summary>
    private static readonly DailyRewardMechanics.DailyRewardClasses[] Donkey =
        { DailyRewardMechanics.DailyRewardClasses.DonkeyFood, DailyRewardMechanics.DailyRewardClasses.DonkeyCare };

    [Fact]
    public void Two_items_of_different_classes_never_gold_boots_or_food_with_care_in_slots_one_and_three()
    {
        var rng = new Random(77);
        var seen = new HashSet<GameData.DailyRewardType>();
        for (var i = 0; i < 2000; i++)
        {
            var r = MinigameReward.Generate((a, b) => rng.Next(a, b), 20);
            seen.Add(r.RewardType1);
            seen.Add(r.RewardType3);
            foreach (var t in new[] { r.RewardType1, r.RewardType3 })
                Assert.DoesNotContain(t, new[] { GameData.DailyRewardType.DRT_Gold, GameData.DailyRewardType.DRT_Boots_PowerUp, GameData.DailyRewardType.None });
            var c1 = DailyRewardMechanics.GetRewardClass(r.RewardType1);
            var c3 = DailyRewardMechanics.GetRewardClass(r.RewardType3);
            Assert.NotEqual(c1, c3);
            Assert.False(Donkey.Contains(c1) && Donkey.Contains(c3), r.RewardType1 + " with " + r.RewardType3);
            // Slot two stays empty: the two items are paid in slots one and three, and their
            // amounts are checked below.
            Assert.Equal(0, r.Amount2);
            Assert.InRange(r.Amount1, 1, 3);
            Assert.InRange(r.Amount3, 1, 3);
        }
        // Every allowed kind comes up.
        Assert.Equal(9, seen.Count);
    }

    /// <summary>
    /// Both bounds are inclusive. Gold has the amount 0, in line with its never being drawn as a
    /// puzzle reward.
    /// </summary>
    [Theory]
    [InlineData(GameData.DailyRewardType.DRT_Gem, 2, 3)]
    [InlineData(GameData.DailyRewardType.DRT_Brush, 2, 3)]
    [InlineData(GameData.DailyRewardType.DRT_Apple, 1, 2)]
    [InlineData(GameData.DailyRewardType.DRT_Hay, 1, 1)]
    [InlineData(GameData.DailyRewardType.DRT_Gold, 0, 0)]
    public void Amounts_by_kind(GameData.DailyRewardType type, int min, int max)
    {
        var rng = new Random(5);
        var amounts = Enumerable.Range(0, 200).Select(_ => MinigameReward.GetRewardAmount((a, b) => rng.Next(a, b), type)).ToHashSet();
        // Comparing sets demands that each amount in the range turns up and no other does: for 2
        // to 3, Range(2, 2) gives 2 and 3. The 200 draws make a missing amount very unlikely to be
        // chance.
        Assert.Equal(Enumerable.Range(min, max - min + 1).ToHashSet(), amounts);
    }

    [Fact]
    public void The_introducing_level_pays_hay_and_three_gems_whatever_is_drawn()
    {
        // One random source runs through all fifty rounds, so the draws differ while the reward
        // must not.
        var rng = new Random(3);
        for (var i = 0; i < 50; i++)
        {
            var r = MinigameReward.Generate((a, b) => rng.Next(a, b), MinigameWindow.FirstIntroduceLevel);
            Assert.Equal((GameData.DailyRewardType.DRT_Hay, 1, GameData.DailyRewardType.DRT_Gem, 3), (r.RewardType1, r.Amount1, r.RewardType3, r.Amount3));
        }
    }
}
