using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Minigames;

/// <summary>
/// The two items a solved puzzle pays, in slots 1 and 3 of a daily reward: never gold or boots, never two of one
/// reward class, never a donkey food with a donkey care item; the introducing level pays a fixed pair.
/// </summary>
public static class MinigameReward
{
    /// <summary>Draws a whole number from min up to max - 1.</summary>
    public delegate int Draw(int min, int max);

    public static DailyReward Generate(Draw draw, int currentLevelNumber)
    {
        var reward = new DailyReward();
        do reward.RewardType1 = (GameData.DailyRewardType)draw(0, 11);
        while (Excluded(reward.RewardType1));
        do reward.RewardType3 = (GameData.DailyRewardType)draw(0, 11);
        while (Excluded(reward.RewardType3) || IsEqualsRewardClasses(reward.RewardType1, reward.RewardType3));
        if (currentLevelNumber == MinigameWindow.FirstIntroduceLevel) return FirstIntroduceRewardAmount(reward);
        reward.Amount1 = GetRewardAmount(draw, reward.RewardType1);
        reward.Amount3 = GetRewardAmount(draw, reward.RewardType3);
        return reward;
    }

    private static bool Excluded(GameData.DailyRewardType t) =>
        t is GameData.DailyRewardType.DRT_Gold or GameData.DailyRewardType.DRT_Boots_PowerUp or GameData.DailyRewardType.None;

    public static DailyReward FirstIntroduceRewardAmount(DailyReward reward)
    {
        reward.RewardType1 = GameData.DailyRewardType.DRT_Hay;
        reward.Amount1 = MinigameWindow.FirstIntroduceHayAmount;
        reward.RewardType3 = GameData.DailyRewardType.DRT_Gem;
        reward.Amount3 = MinigameWindow.FirstIntroduceGemAmount;
        return reward;
    }

    /// <summary>Same class, or food and care together.</summary>
    public static bool IsEqualsRewardClasses(GameData.DailyRewardType t1, GameData.DailyRewardType t2)
    {
        var c1 = DailyRewardMechanics.GetRewardClass(t1);
        var c2 = DailyRewardMechanics.GetRewardClass(t2);
        if (c1 == c2) return true;
        return (c1 == DailyRewardMechanics.DailyRewardClasses.DonkeyFood && c2 == DailyRewardMechanics.DailyRewardClasses.DonkeyCare)
               || (c1 == DailyRewardMechanics.DailyRewardClasses.DonkeyCare && c2 == DailyRewardMechanics.DailyRewardClasses.DonkeyFood);
    }

    public static int GetRewardAmount(Draw draw, GameData.DailyRewardType type) => type switch
    {
        GameData.DailyRewardType.DRT_Gem or GameData.DailyRewardType.DRT_Lightning_PowerUp
            or GameData.DailyRewardType.DRT_Carrot or GameData.DailyRewardType.DRT_Brush => draw(2, 4),
        GameData.DailyRewardType.DRT_Bomb_PowerUp or GameData.DailyRewardType.DRT_Apple
            or GameData.DailyRewardType.DRT_Horseshoe => draw(1, 3),
        GameData.DailyRewardType.DRT_Hay or GameData.DailyRewardType.DRT_BucketOfWater => 1,
        _ => 0,
    };
}
