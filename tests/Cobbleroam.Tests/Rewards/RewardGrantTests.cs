/*
 * Checks that rewards land in the right counter of the profile, that their texts read correctly,
 * and that chest rewards follow a fixed opening before they turn random. The tests call static
 * methods of the quest and slots reward windows without opening a window, passing in the inherited
 * profile where one is needed. Grants are judged by the profile afterwards, refusals by the
 * messages in the inherited log. The chest test moves through its stages by setting the claimed
 * flags itself.
 */
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using QR = Cobbleroam.Profile.QuestsSO.QuestReward;
using RT = Cobbleroam.Profile.GameData.DailyRewardType;

namespace Cobbleroam.Tests.Rewards;

/// <summary>What the quest payout and the reward-claim window put into the profile, kind by kind.</summary>
public class RewardGrantTests : RewardTestWorld
{
    /// <summary>
    /// Runs before each test case, as xUnit builds a new instance for each. The defaults must fill
    /// the power-up counters, which are later read by key and would throw on a missing one.
    /// </summary>
    public RewardGrantTests() => User.SetDefaults();

    /// <summary>
    /// An item with no entry counts as none owned, so a count can be taken before the first grant
    /// creates the entry.
    /// </summary>
    private int Donkey(GameData.DonkeyItems item) => User.DonkeyItems.TryGetValue(item, out var n) ? n : 0;

    [Theory]
    // reward kind, amount granted, gold, gems, bombs, boots, lightning, slot tokens, carrots, warning
    [InlineData(QR.Gold, 1000, 1000, 0, 0, 0, 0, 0, 0, null)]
    [InlineData(QR.Gem, 10, 0, 10, 0, 0, 0, 0, 0, null)]
    [InlineData(QR.Bomb, 2, 0, 0, 2, 0, 0, 0, 0, null)]
    [InlineData(QR.Boots, 4, 0, 0, 0, 4, 0, 0, 0, null)]
    [InlineData(QR.Lightning, 2, 0, 0, 0, 0, 2, 0, 0, null)]
    [InlineData(QR.SlotToken, 2, 0, 0, 0, 0, 0, 2, 0, null)]
    [InlineData(QR.Carrots, 4, 0, 0, 0, 0, 0, 0, 4, null)]
    [InlineData(QR.SlotMachine, 1, 0, 0, 0, 0, 0, 0, 0, "Unknown reward type: SlotMachine")]
    [InlineData(QR.InitialUnlock, 1, 0, 0, 0, 0, 0, 0, 0, null)]
    public void Quest_rewards_reach_their_own_counters(QR kind, int amount, int gold, int gems, int bombs, int boots, int lightning,
        int tokens, int carrots, string? warning)
    {
        User.Gold = User.Gem = 0;
        User.SlotTokens = 0;
        // Power-ups and carrots keep their starting stock, so their counts are noted before the
        // grant and compared as differences, while gold, gems and tokens start from zero and are
        // compared directly.
        int bomb0 = User.PowerUpCounter[GameData.PowerUpType.Bomb], boots0 = User.PowerUpCounter[GameData.PowerUpType.Boots],
            light0 = User.PowerUpCounter[GameData.PowerUpType.Lightning], carrots0 = Donkey(GameData.DonkeyItems.Carrots);
        int tornado0 = User.PowerUpCounter[GameData.PowerUpType.Tornado];
        QuestWindowUIController.GrantQuestReward(User, kind, amount);
        Assert.Equal(gold, User.Gold);
        Assert.Equal(gems, User.Gem);
        Assert.Equal(bombs, User.PowerUpCounter[GameData.PowerUpType.Bomb] - bomb0);
        // Boots are the boots power-up, never the power-up of the same number (the tornado).
        Assert.Equal(boots, User.PowerUpCounter[GameData.PowerUpType.Boots] - boots0);
        Assert.Equal(tornado0, User.PowerUpCounter[GameData.PowerUpType.Tornado]);
        Assert.Equal(lightning, User.PowerUpCounter[GameData.PowerUpType.Lightning] - light0);
        Assert.Equal(tokens, User.SlotTokens);
        Assert.Equal(carrots, Donkey(GameData.DonkeyItems.Carrots) - carrots0);
        // A row with null leaves the log unread; only a named warning is looked for.
        if (warning != null) Assert.Contains(Log, l => l.Text == warning);
    }

    /// <summary>
    /// Gold has no plural form, the bucket takes its plural inside the phrase, and the kind None
    /// gives an empty text whatever the amount.
    /// </summary>
    [Theory]
    [InlineData(RT.DRT_Gem, 3, "3 Gems")]
    [InlineData(RT.DRT_Gem, 1, "1 Gem")]
    [InlineData(RT.DRT_Gold, 250, "250 Gold")]
    [InlineData(RT.DRT_Carrot, 1, "1 Carrot")]
    [InlineData(RT.DRT_Carrot, 4, "4 Carrots")]
    [InlineData(RT.DRT_BucketOfWater, 2, "2 Buckets of water")]
    [InlineData(RT.None, 2, "")]
    public void Pair_texts_take_the_plural_from_two_on(RT kind, int amount, string text) =>
        Assert.Equal(text, SlotsRewardWindowUIController.CreateText(kind, amount));

    /// <summary>
    /// Slot prizes have an enum of their own and so a text method of their own, held to the same
    /// plural rule.
    /// </summary>
    [Theory]
    [InlineData(SM_RewardType.Carrots, 3, "3 Carrots")]
    [InlineData(SM_RewardType.Carrots, 1, "1 Carrot")]
    [InlineData(SM_RewardType.Gold, 2, "2 Gold")]
    [InlineData(SM_RewardType.Gem, 5, "5 Gems")]
    public void Slot_texts(SM_RewardType kind, int amount, string text) =>
        Assert.Equal(text, SlotsRewardWindowUIController.CreateSlotText(kind, amount));

    [Fact]
    public void Claim_grants_each_pair_by_kind_and_skips_empty_and_zero_pairs()
    {
        User.Gem = 0;
        User.Gold = 0;
        SlotsRewardWindowUIController.GetReward(User, RT.DRT_Gem, 3, false);
        SlotsRewardWindowUIController.GetReward(User, RT.DRT_Gold, 200, false);
        // From here each call meets a different refusal: a zero amount, the kind None, and a
        // number cast to the enum that has no grant. Each must log its own message and return
        // without throwing, so that one bad pair cannot stop the claim.
        SlotsRewardWindowUIController.GetReward(User, RT.DRT_Apple, 0, false);
        SlotsRewardWindowUIController.GetReward(User, RT.None, 5, false);
        SlotsRewardWindowUIController.GetReward(User, (RT)11, 5, false);
        Assert.Equal(3, User.Gem);
        Assert.Equal(200, User.Gold);
        Assert.Contains(Log, l => l.Text == "Reward amount equal 0!");
        Assert.Contains(Log, l => l.Text == "Reward type is None!");
        Assert.Contains(Log, l => l.Text == "Unknown reward type!");
    }

    [Fact]
    public void Chest_rewards_start_with_gold_then_apples_and_gems_then_draw_two_classes()
    {
        // The mechanics get a function, not the profile itself, so the profile is looked up when
        // the function is called.
        var mechanics = new DailyRewardMechanics(() => User);
        User.CurrentLevelNumber = 20;
        // With no first reward claimed, a stars chest gives 1000 gold in the second pair and
        // leaves the first pair empty.
        var first = SlotsRewardWindowUIController.GenerateChestReward(User, true, mechanics);
        Assert.Equal((RT.None, RT.DRT_Gold, 1000), (first.RewardType1, first.RewardType2, first.Amount2));

        User.FirstStarsRewardClaimed = true;
        // With the stars reward claimed and the badges reward not, both kinds of chest must give
        // the same fixed pair, so the stored flags decide here and not the argument.
        foreach (var stars in new[] { true, false })
        {
            var early = SlotsRewardWindowUIController.GenerateChestReward(User, stars, mechanics);
            Assert.Equal((RT.DRT_Apple, 4, RT.DRT_Gem, 3), (early.RewardType1, early.Amount1, early.RewardType2, early.Amount2));
        }

        User.FirstBadgesRewardClaimed = true;
        // Both flags are set now, so the pairs are drawn. Fifty draws, alternating between stars
        // and badges, give the rules many chances to fail; the amount ranges, ends included, are
        // checked only when that kind turns up.
        for (int i = 0; i < 50; i++)
        {
            var r = SlotsRewardWindowUIController.GenerateChestReward(User, i % 2 == 0, mechanics);
            // Comparing classes is stricter than comparing kinds: two different rewards of one
            // class would fail too.
            Assert.NotEqual(DailyRewardMechanics.GetRewardClass(r.RewardType1), DailyRewardMechanics.GetRewardClass(r.RewardType2));
            if (r.RewardType2 == RT.DRT_Gold) Assert.InRange(r.Amount2, 3000, 5000);
            if (r.RewardType1 == RT.DRT_Lightning_PowerUp) Assert.InRange(r.Amount1, 1, 4);
            Assert.Equal(RT.None, r.RewardType3);
        }
    }
}
