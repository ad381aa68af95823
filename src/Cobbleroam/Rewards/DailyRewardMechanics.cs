using Cobbleroam.Frame;
using Cobbleroam.Engine;
using Cobbleroam.Profile;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Rewards;

/// <summary>The daily gift's period rule and the generator of two-pair rewards of different classes.</summary>
public sealed class DailyRewardMechanics
{
    public enum DailyRewardClasses { None = 0, Gem = 1, Gold = 2, Powerups = 3, DonkeyFood = 4, DonkeyCare = 5 }

    private readonly Func<UserData?> _profile;

    public DailyRewardMechanics() : this(() => GameManager.Player) { }

    public DailyRewardMechanics(Func<UserData?> profile) { _profile = profile; }

    private UserData? Player => _profile();

    /// <summary>Whether a gift box may be opened now; more than 24 hours after the last claim a new period begins.</summary>
    public bool DailyRewardIsAvailable()
    {
        var user = Player;
        if (user == null) return false;
        var now = RewardClock.Now();
        // A stamp later than now is now: a new period only a day after that, and none at once.
        user.lastLoginDateTicks = RewardClock.Past(user.lastLoginDateTicks, now);
        var span = new TimeSpan(now.Ticks - user.lastLoginDateTicks);
        if (span.TotalHours > 24)
        {
            user.IsAllowedGiftOpening = true;
            if (user.openedRewardIDs is { Count: > 0 }) user.openedRewardIDs.Clear();
        }
        return user.IsAllowedGiftOpening;
    }

    /// <summary>
    /// Stamps a claimed gift. The stamp never moves back, so claiming while the clock is set back and then
    /// setting it right again opens no extra period.
    /// </summary>
    public void RecordGiftClaimed()
    {
        var user = Player;
        if (user == null) return;
        StampGiftTime();
        user.IsAllowedGiftOpening = false;
    }

    /// <summary>The gift time becomes now, never earlier than it was; a bought second gift stays open.</summary>
    public void StampGiftTime()
    {
        var user = Player;
        var now = RewardClock.Now();
        if (user != null) user.lastLoginDateTicks = Math.Max(RewardClock.Past(user.lastLoginDateTicks, now), now.Ticks);
    }

    /// <summary>
    /// This period's gift: the one held since its box was opened and not claimed yet, else a new draw. A quit while
    /// the prize shows brings the same prize back, never a second draw.
    /// </summary>
    public DailyReward DrawGift() => HeldGift(Player) ?? GenerateNewDailyReward();

    /// <summary>
    /// The gift held for the profile's current period, or null. A save writes an empty record for none, and a claim
    /// moves the period on: only a drawn gift (it always pays something) of this very period counts.
    /// </summary>
    public static DailyReward? HeldGift(UserData? user) =>
        user?.DrawnDailyGift is { Amount1: > 0 } held && user.DrawnDailyGiftPeriod == user.lastLoginDateTicks ? held : null;

    /// <summary>Keeps the gift about to be shown with the profile (the caller saves before it shows).</summary>
    public void HoldDraw(DailyReward gift)
    {
        var user = Player;
        if (user == null) return;
        user.DrawnDailyGift = gift;
        user.DrawnDailyGiftPeriod = user.lastLoginDateTicks;
    }

    /// <summary>The held gift was claimed, or a new period was asked for.</summary>
    public void ReleaseDraw()
    {
        var user = Player;
        if (user != null) user.DrawnDailyGift = null;
    }

    public bool CheckToShow() => DailyRewardIsAvailable() && (Player?.CurrentLevelNumber ?? 0) > 5;

    public DailyReward GenerateNewDailyReward()
    {
        var reward = new DailyReward();
        reward.RewardType1 = GetRandomDailyReward((int)GameData.DailyRewardType.None);
        reward.RewardType2 = GetRandomDailyReward((int)reward.RewardType1);
        reward.RewardType3 = GameData.DailyRewardType.None;
        reward.Amount1 = GetRewardAmount(reward.RewardType1);
        reward.Amount2 = GetRewardAmount(reward.RewardType2);
        reward.Amount3 = 0;
        return reward;
    }

    /// <summary>A kind in 0..10 allowed at the player's level, of a class other than <paramref name="exceptType"/>'s.</summary>
    public GameData.DailyRewardType GetRandomDailyReward(int exceptType)
    {
        int level = Player?.CurrentLevelNumber ?? 0;
        bool donkey = Player?.ShowDonkeyPanel ?? false;
        bool except = exceptType is >= 0 and <= 10;
        var exceptClass = GetRewardClass((GameData.DailyRewardType)exceptType);
        // Gems and gold are never gated and differ in class, so this ends.
        while (true)
        {
            int t = Random.Range(0, 11);
            if (level <= 9)
            {
                if (t >= 5 && !donkey) continue;
                if (t == 3) continue;
                if (t == 2 && level < 8) continue;
                if (t == 4 && level < 9) continue;
            }
            if (except && GetRewardClass((GameData.DailyRewardType)t) == exceptClass) continue;
            return (GameData.DailyRewardType)t;
        }
    }

    public int GetRewardAmount(GameData.DailyRewardType rewardType) => rewardType switch
    {
        GameData.DailyRewardType.DRT_Gem => Random.Range(1, 4),
        GameData.DailyRewardType.DRT_Gold => Random.Range(100, 301),
        GameData.DailyRewardType.DRT_Bomb_PowerUp => Random.Range(1, 3),
        GameData.DailyRewardType.DRT_Boots_PowerUp => 1,
        GameData.DailyRewardType.DRT_Lightning_PowerUp => Random.Range(1, 3),
        GameData.DailyRewardType.DRT_Carrot => Random.Range(3, 6),
        GameData.DailyRewardType.DRT_Apple => Random.Range(2, 4),
        GameData.DailyRewardType.DRT_Hay => 1,
        GameData.DailyRewardType.DRT_Brush => Random.Range(2, 4),
        GameData.DailyRewardType.DRT_Horseshoe => Random.Range(1, 3),
        GameData.DailyRewardType.DRT_BucketOfWater => 1,
        _ => 0,
    };

    public static DailyRewardClasses GetRewardClass(GameData.DailyRewardType type) => type switch
    {
        GameData.DailyRewardType.DRT_Gem => DailyRewardClasses.Gem,
        GameData.DailyRewardType.DRT_Gold => DailyRewardClasses.Gold,
        GameData.DailyRewardType.DRT_Bomb_PowerUp or GameData.DailyRewardType.DRT_Boots_PowerUp
            or GameData.DailyRewardType.DRT_Lightning_PowerUp => DailyRewardClasses.Powerups,
        GameData.DailyRewardType.DRT_Carrot or GameData.DailyRewardType.DRT_Apple
            or GameData.DailyRewardType.DRT_Hay => DailyRewardClasses.DonkeyFood,
        GameData.DailyRewardType.DRT_Brush or GameData.DailyRewardType.DRT_Horseshoe
            or GameData.DailyRewardType.DRT_BucketOfWater => DailyRewardClasses.DonkeyCare,
        _ => DailyRewardClasses.None,
    };

    /// <summary>Pays pair 1 of the current daily quest's reward, once: a quest already completed pays nothing.</summary>
    public void GetQuestReward()
    {
        var user = Player;
        var quest = user?.CurrentDailyQuest;
        if (user == null || quest == null || quest.IsCompleted) return;
        var reward = quest.Reward ?? new DailyReward();
        int amount = reward.Amount1;
        switch (reward.RewardType1)
        {
            case GameData.DailyRewardType.DRT_Gem:
                user.AddGems(amount, true);
                break;
            case GameData.DailyRewardType.DRT_Gold:
                user.AddGold(amount, CurrencyBelongingType.Global, false, false);
                DailyQuestManager.IncreaseCurrentAmount(user, DailyQuestType.Collect_X_Gold, amount);
                break;
            case GameData.DailyRewardType.DRT_Bomb_PowerUp:
                user.AddPowerup(GameData.PowerUpType.Bomb, amount);
                break;
            case GameData.DailyRewardType.DRT_Boots_PowerUp:
                user.AddPowerup(GameData.PowerUpType.Boots, amount);
                break;
            case GameData.DailyRewardType.DRT_Lightning_PowerUp:
                user.AddPowerup(GameData.PowerUpType.Lightning, amount);
                break;
            case GameData.DailyRewardType.DRT_Carrot or GameData.DailyRewardType.DRT_Apple or GameData.DailyRewardType.DRT_Hay
                or GameData.DailyRewardType.DRT_Brush or GameData.DailyRewardType.DRT_Horseshoe or GameData.DailyRewardType.DRT_BucketOfWater:
                // The quest draw offers donkey food and care once the donkey is met: paid like the gift's.
                SlotsRewardWindowUIController.AddDonkeyItem(user, (GameData.DonkeyItems)((int)reward.RewardType1 - (int)GameData.DailyRewardType.DRT_Carrot), amount);
                break;
            case GameData.DailyRewardType.None:
                Debug.LogWarning("Reward type is None!");
                break;
            default:
                Debug.LogWarning("Unknown reward type!");
                break;
        }
        quest.IsCompleted = true;
    }
}
