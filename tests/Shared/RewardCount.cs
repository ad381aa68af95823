using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.TestSupport;

/// <summary>How much of a reward's kind the player holds, to see a claim pay.</summary>
internal static class RewardCount
{
    public static int Of(GameData.DailyRewardType type)
    {
        var p = GameManager.Player!;
        int Donkey(GameData.DonkeyItems d) => p.DonkeyItems != null && p.DonkeyItems.TryGetValue(d, out var n) ? n : 0;
        int Power(GameData.PowerUpType t) => p.PowerUpCounter != null && p.PowerUpCounter.TryGetValue(t, out var n) ? n : 0;
        return type switch
        {
            GameData.DailyRewardType.DRT_Gem => p.GetGemsCount(),
            GameData.DailyRewardType.DRT_Bomb_PowerUp => Power(GameData.PowerUpType.Bomb),
            GameData.DailyRewardType.DRT_Lightning_PowerUp => Power(GameData.PowerUpType.Lightning),
            GameData.DailyRewardType.DRT_Carrot => Donkey(GameData.DonkeyItems.Carrots),
            GameData.DailyRewardType.DRT_Apple => Donkey(GameData.DonkeyItems.Apples),
            GameData.DailyRewardType.DRT_Hay => Donkey(GameData.DonkeyItems.Hay),
            GameData.DailyRewardType.DRT_Brush => Donkey(GameData.DonkeyItems.Brush),
            GameData.DailyRewardType.DRT_Horseshoe => Donkey(GameData.DonkeyItems.Horseshoe),
            GameData.DailyRewardType.DRT_BucketOfWater => Donkey(GameData.DonkeyItems.BucketOfWater),
            _ => -1,
        };
    }
}
