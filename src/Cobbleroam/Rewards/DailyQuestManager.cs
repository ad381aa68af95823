using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Rewards;

/// <summary>
/// The daily quest: one task with 24 hours to finish, the next ones in a shuffled queue of every kind.
/// Stateless; the quest and the queue live in the profile. The hooks change nothing while there is no quest.
/// </summary>
public static class DailyQuestManager
{
    private static readonly TimeSpan Lifetime = TimeSpan.FromHours(24);

    private static UserData? Player => GameManager.Player;

    public static bool IsDailyQuestReadyToComplete => ReadyToComplete(Player);

    public static bool IsDailyQuestComplete => IsComplete(Player);

    public static bool ReadyToComplete(UserData? user)
    {
        if (user == null) return false;
        user.CurrentDailyQuest ??= new DailyQuest();
        if (IsBlank(user.CurrentDailyQuest))
        {
            user.CurrentDailyQuest.QuestType = DailyQuestType.None;
            SetNewDailyQuest(user);
        }
        else
        {
            CheckSpecificDailyQuestProgress(user);
            CheckDailyQuestIsValid(user);
        }
        var q = user.CurrentDailyQuest;
        return !q.IsCompleted && q.CurrentAmount >= q.RequiredAmount;
    }

    public static bool IsComplete(UserData? user)
    {
        if (user == null) return false;
        CheckDailyQuestIsValid(user);
        return user.CurrentDailyQuest is { IsCompleted: true };
    }

    private static bool IsBlank(DailyQuest q) => q.QuestType == DailyQuestType.Win_X_levels && q.RequiredAmount == 0;

    public static void SetNewDailyQuest() { if (Player != null) SetNewDailyQuest(Player); }

    public static void SetNewDailyQuest(UserData user)
    {
        var current = user.CurrentDailyQuest;
        if (current != null && current.QuestType != DailyQuestType.None && !IsBlank(current))
        {
            user.CurrentDailyQuest = GetDailyQuestFromQueue(user, current);
            return;
        }
        user.CurrentDailyQuest = new DailyQuest
        {
            QuestType = DailyQuestType.Win_X_levels,
            RequiredAmount = 3,
            CurrentAmount = 0,
            Reward = GetRandomReward(),
            ValidToTicks = (RewardClock.Now() + Lifetime).Ticks,
        };
    }

    public static DailyQuest GetDailyQuestFromQueue(UserData user, DailyQuest current)
    {
        user.DailyQuestsQueue ??= new List<DailyQuest>();
        if (user.DailyQuestsQueue.Count == 0) GenerateNewQueue(user, current);
        var next = user.DailyQuestsQueue[0];
        next.ValidToTicks = (RewardClock.Now() + Lifetime).Ticks;
        user.DailyQuestsQueue.RemoveAt(0);
        return next;
    }

    public static void GenerateNewQueue(UserData user, DailyQuest current)
    {
        user.DailyQuestsQueue ??= new List<DailyQuest>();
        var queue = user.DailyQuestsQueue;
        for (var t = DailyQuestType.Win_X_levels; t <= DailyQuestType.Collect_X_Items_From_BuriedRocks; t++)
            queue.Add(new DailyQuest { QuestType = t, CurrentAmount = 0, RequiredAmount = GetQuestAmount(t), Reward = GetRandomReward() });
        do Shuffle(queue);
        while (queue.Count > 1 && queue[0].QuestType == current.QuestType);
    }

    // Seeded through the engine's random source, so a headless run repeats.
    private static void Shuffle<T>(IList<T> list)
    {
        for (int n = list.Count - 1; n > 0; n--)
        {
            int k = Random.Range(0, n + 1);
            (list[k], list[n]) = (list[n], list[k]);
        }
    }

    /// <summary>The target for a kind; both ends of a range included.</summary>
    public static int GetQuestAmount(DailyQuestType type) => type switch
    {
        DailyQuestType.Win_X_levels or DailyQuestType.Complete_X_Quests or DailyQuestType.Complete_X_BonusGoals
            or DailyQuestType.Win_X_Battles or DailyQuestType.Collect_X_Items_From_BuriedRocks => Between(3, 6),
        DailyQuestType.Collect_X_Gold => Pick(GetArrayByMultiplier(100, 4000, 6000)),
        DailyQuestType.Match_X_CandlePieces or DailyQuestType.Match_X_CrystallBallPieces or DailyQuestType.Match_X_SkullPieces
            or DailyQuestType.Match_X_BookPieces => Pick(GetArrayByMultiplier(10, 250, 500)),
        DailyQuestType.Create_X_Match4 => Between(40, 85),
        DailyQuestType.Create_X_Match4_In_One_Level => Between(12, 18),
        DailyQuestType.Create_X_Match5 => Between(25, 65),
        DailyQuestType.Create_X_Match5_In_One_Level => Between(8, 14),
        DailyQuestType.Create_X_Match6 => Between(2, 3),
        DailyQuestType.SwapBombsOrAmphorasTogether_X_Times => Between(8, 20),
        DailyQuestType.Destroy_X_ExplosivesViaOtherCreatedExplosives or DailyQuestType.Create_X_Sequences => Between(16, 30),
        DailyQuestType.Destroy_X_Crates => Pick(GetArrayByMultiplier(5, 70, 150)),
        DailyQuestType.Destroy_X_CratesWithCreatedExplosives => Between(12, 25),
        DailyQuestType.Destroy_X_CratesWithPowerUps => Between(40, 65),
        DailyQuestType.Destroy_X_Grid => Between(8, 15),
        DailyQuestType.Jump_X_Times => Between(10, 20),
        DailyQuestType.Clear_X_ResourceVeins or DailyQuestType.Open_X_TreasureChests => Between(6, 14),
        DailyQuestType.Find_X_HiddenAreas or DailyQuestType.Spelunk_X_Caves => Between(2, 4),
        DailyQuestType.Use_X_PowerUps => Between(4, 10),
        DailyQuestType.FinishLevelWith_X_Extra_Moves => Pick(GetArrayByMultiplier(5, 75, 350)),
        _ => 0,
    };

    private static int Between(int lo, int hi) => Random.Range(lo, hi + 1);

    private static int Pick(int[] values) => values[Random.Range(0, values.Length)];

    /// <summary>
    /// (hi - lo) / m values of the grid lo, lo + m, ..., hi, first lo and last hi; the one left out is hi - m.
    /// A degenerate grid gives just lo.
    /// </summary>
    public static int[] GetArrayByMultiplier(int multiplier, int minValue, int maxValue)
    {
        int n = multiplier > 0 ? (maxValue - minValue) / multiplier : 0;
        if (n <= 1) return new[] { minValue };
        var values = new int[n];
        for (int i = 0; i < n - 1; i++) values[i] = minValue + i * multiplier;
        values[n - 1] = maxValue;
        return values;
    }

    /// <summary>A reward of one pair: rarely gold or a power-up, often gems, else lightning or carrots.</summary>
    public static DailyReward GetRandomReward()
    {
        var reward = new DailyReward
        {
            RewardType2 = GameData.DailyRewardType.None,
            RewardType3 = GameData.DailyRewardType.None,
        };
        float r = Random.value;
        if (r <= 0.15f)
        {
            reward.RewardType1 = (GameData.DailyRewardType)Random.Range(1, 4);
            // Hundreds fit gold; a bomb or boots pair gets what a lightning pair gets.
            reward.Amount1 = reward.RewardType1 == GameData.DailyRewardType.DRT_Gold ? Between(250, 600) : Between(1, 2);
        }
        else if (r <= 0.55f)
        {
            reward.RewardType1 = GameData.DailyRewardType.DRT_Gem;
            reward.Amount1 = Between(6, 12);
        }
        else
        {
            reward.RewardType1 = (GameData.DailyRewardType)Random.Range(4, 6);
            reward.Amount1 = Between(1, 2);
        }
        return reward;
    }

    /// <summary>A single-level count that was not reached is started again.</summary>
    public static void CheckSpecificDailyQuestProgress(UserData user)
    {
        var q = user.CurrentDailyQuest;
        if (q == null) return;
        if (q.QuestType is DailyQuestType.Create_X_Match4_In_One_Level or DailyQuestType.Create_X_Match5_In_One_Level
            && q.CurrentAmount < q.RequiredAmount)
            q.CurrentAmount = 0;
    }

    /// <summary>
    /// An expired quest is dropped for the next one. A clock set back never renews it, so it cannot hand out an
    /// extra reward, and the quest lasts at most one period from now.
    /// </summary>
    public static void CheckDailyQuestIsValid(UserData user)
    {
        var q = user.CurrentDailyQuest;
        if (q == null) return;
        var now = RewardClock.Now();
        q.ValidToTicks = RewardClock.Due(q.ValidToTicks, now, Lifetime);
        if (now.Ticks > q.ValidToTicks) SetNewDailyQuest(user);
    }

    public static void OnDailyQuestEvent(DailyQuestType type, int amount) => IncreaseCurrentAmount(Player, type, amount);

    public static void OnDailyQuestEvent(UserData? user, DailyQuestType type, int amount) => IncreaseCurrentAmount(user, type, amount);

    public static void OnCollectResource(int amount) => IncreaseCurrentAmount(Player, DailyQuestType.Collect_X_Gold, amount);

    /// <summary>Counts a matched piece kind: food candles, wood skulls, stone crystal balls, shields books.</summary>
    public static void OnMatch(int chipType)
    {
        var type = chipType switch
        {
            1 => DailyQuestType.Match_X_CandlePieces,
            2 => DailyQuestType.Match_X_SkullPieces,
            3 => DailyQuestType.Match_X_CrystallBallPieces,
            5 => DailyQuestType.Match_X_BookPieces,
            _ => DailyQuestType.None,
        };
        if (type != DailyQuestType.None) IncreaseCurrentAmount(Player, type, 1);
    }

    public static void IncreaseCurrentAmount(DailyQuestType type, int amount) => IncreaseCurrentAmount(Player, type, amount);

    public static void IncreaseCurrentAmount(UserData? user, DailyQuestType type, int amount)
    {
        // A replay of a won level keeps nothing it earns, its daily-quest progress included.
        if (user == null || user.IsReplaying) return;
        var q = user.CurrentDailyQuest;
        if (q == null || q.QuestType != type) return;
        q.CurrentAmount = Math.Clamp(q.CurrentAmount + amount, 0, Math.Max(0, q.RequiredAmount));
    }
}
