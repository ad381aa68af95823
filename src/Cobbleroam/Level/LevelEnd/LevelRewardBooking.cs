using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Level;

/// <summary>
/// Books everything a won level earns into the profile, in one fixed order: stars, the two reward chests (with the
/// silent claim of a chest left full), the gold for stars and badge, the donkey's share, the sale of sellable items,
/// the level's gold, quest progress and the minigame levels. It changes the profile only; the caller saves.
/// </summary>
public static class LevelRewardBooking
{
    public const int STARS_FOR_FIRST_REWARD = 9;
    public const int STARS_FOR_REWARD = 30;
    public const int BADGES_FOR_FIRST_REWARD = 7;
    public const int BADGES_FOR_REWARD = 15;
    public const int POINTS_FOR_MOVE_BONUS = 20;
    public const int POINTS_FOR_BADGE = 250;

    /// <summary>What one booking came to, for the presentation.</summary>
    public sealed class Result
    {
        public int Stars;
        public bool Badge;
        public int StarsForReward, BadgesForReward;
        /// <summary>The chest counters as the window shows them at opening, before this level's share is counted up.</summary>
        public int GoldChestShown, SilverChestShown;
        public int StarGold, BadgeGold, DonkeyReward, ItemsValue, LevelGold, AllGold;
        public bool SilentGoldClaim, SilentSilverClaim;
        /// <summary>A replay of a level already won: nothing was booked.</summary>
        public bool Replay;
        public readonly List<(GameData.ItemType item, int count)> Sold = new();
        /// <summary>The steps in the order they were booked (for tests and the log).</summary>
        public readonly List<string> Steps = new();
    }

    /// <summary>Grants a full chest's reward unseen (true: the stars chest), when the caller names no reward window.</summary>
    public static Action<bool>? ClaimRewardSilent { get; set; }

    // The reward window installs it when the game starts; a world reset takes it away again.
    [WorldReset]
    private static void ForgetSilentClaim() => ClaimRewardSilent = null;

    /// <summary>The stars of a level finished without the badge: the points plus 20 a move left (not in relaxed mode).</summary>
    public static int CountStars(MatchLevelData level, bool relaxed)
    {
        var points = level.Scores.StarPoints;
        if (!relaxed) points += POINTS_FOR_MOVE_BONUS * Math.Max(0, level.MoveCount);
        Debug.Log("Statistic window points: " + points);
        return ScoresData.StarsFor(points, level.Scores.StarPointsNeeded);
    }

    /// <summary>
    /// A replay's end: its stars are counted for the show, but nothing is booked - the level's rewards were paid
    /// when it was first won. The chests stay as they are.
    /// </summary>
    public static Result Replayed(UserData player, MatchLevelData level)
    {
        var r = new Result { Badge = level.BadgeStatistic.Badge };
        r.Stars = r.Badge ? 3 : CountStars(level, player.RelaxedMode);
        r.StarsForReward = player.FirstStarsRewardClaimed ? STARS_FOR_REWARD : STARS_FOR_FIRST_REWARD;
        r.BadgesForReward = player.FirstBadgesRewardClaimed ? BADGES_FOR_REWARD : BADGES_FOR_FIRST_REWARD;
        r.GoldChestShown = player.GoldChestPointsCount;
        r.SilverChestShown = player.SilverChestPointsCount;
        r.Replay = true;
        return r;
    }

    public static Result Book(UserData player, MatchLevelData level, ItemTable? items = null, Action<bool>? claimSilent = null)
    {
        claimSilent ??= ClaimRewardSilent;
        var r = new Result { Badge = level.BadgeStatistic.Badge };
        var relaxed = player.RelaxedMode;
        r.StarsForReward = player.FirstStarsRewardClaimed ? STARS_FOR_REWARD : STARS_FOR_FIRST_REWARD;
        r.BadgesForReward = player.FirstBadgesRewardClaimed ? BADGES_FOR_REWARD : BADGES_FOR_FIRST_REWARD;

        if (r.Badge)
        {
            r.Stars = 3;
            level.AddQuestProgress(QuestsSO.QuestRequirement.FinishLevelComplete, 1);
        }
        else r.Stars = CountStars(level, relaxed);
        r.Steps.Add("stars");

        var p = player.GoldChestPointsCount;
        if (p >= r.StarsForReward)
        {
            p -= r.StarsForReward;
            claimSilent?.Invoke(true);
            player.FirstStarsRewardClaimed = true;
            r.StarsForReward = STARS_FOR_REWARD;
            r.SilentGoldClaim = true;
        }
        r.GoldChestShown = p;
        player.GoldChestPointsCount = p + r.Stars;
        r.Steps.Add("gold chest");

        var q = player.SilverChestPointsCount;
        if (q >= r.BadgesForReward)
        {
            q -= r.BadgesForReward;
            claimSilent?.Invoke(false);
            player.FirstBadgesRewardClaimed = true;
            r.BadgesForReward = BADGES_FOR_REWARD;
            r.SilentSilverClaim = true;
        }
        r.Steps.Add("silver chest");

        r.StarGold = Consts.GOLD_PER_STAR * (r.Stars * (r.Stars + 1) / 2);
        level.Match3Gold += r.StarGold;
        r.Steps.Add("star gold");

        r.SilverChestShown = q;
        if (r.Badge)
        {
            q++;
            r.BadgeGold = Consts.REWARD_FOR_BADGE;
        }
        player.SilverChestPointsCount = q;
        level.Match3Gold += r.BadgeGold;
        r.Steps.Add("badge");

        if (player.ShowDonkeyPanel)
        {
            r.DonkeyReward = DonkeyShare(player, level);
            player.AddGold(r.DonkeyReward, CurrencyBelongingType.Global, false, false);
        }
        r.Steps.Add("donkey");

        SellItems(player, items, r);
        player.AddGold(r.ItemsValue, CurrencyBelongingType.Global, false, false);
        level.TotalGoldCollected = r.ItemsValue + level.Match3Gold;
        r.Steps.Add("sale");

        level.BattleStolenItems?.Clear();
        r.LevelGold = level.Match3Gold;
        r.AllGold = r.ItemsValue + r.DonkeyReward + level.Match3Gold;
        player.QuestsProgressUpdate(level);
        player.AddGold(level.Match3Gold, CurrencyBelongingType.Global, false, false);
        r.Steps.Add("level gold");

        foreach (var kv in level.TempQuestRequirements ?? new MatchLevelData.DictQuestRequirements())
            Quest.OnQuestUpdateEvent(kv.Key, kv.Value);
        r.Steps.Add("quests");

        CheckMinigameLevels(player, level);
        r.Steps.Add("minigames");
        return r;
    }

    /// <summary>Half the level's gold, weighted by the donkey's food and health (whole-number steps).</summary>
    public static int DonkeyShare(UserData player, MatchLevelData level)
    {
        var (food, health) = Cobbleroam.Shop.Donkey.DonkeyRewardScript.Parts(player.DonkeyFood, player.DonkeyHealth, level.Match3Gold);
        return food + health;
    }

    /// <summary>The sellable items of the table: what is not fed to collect-items quests is sold at the table's price.</summary>
    public delegate CollectibleItemData? ItemTable(GameData.ItemType item);

    private static void SellItems(UserData player, ItemTable? items, Result r)
    {
        var inventory = player.InventoryItems;
        if (inventory == null || items == null) return;
        // Walk by index: counts are changed on the way.
        var keys = inventory.Keys.ToList();
        foreach (var item in keys)
        {
            var count = inventory[item];
            if (count < 1) continue;
            var row = items(item);
            if (row == null || !row.IsCanSell) continue;
            var left = CheckSaleItemsForQuest(player, item, count);
            r.Sold.Add((item, left));
            r.ItemsValue += left * row.Cost;
            inventory[item] = 0;
        }
    }

    /// <summary>
    /// Feeds an item to the open collect-items tasks; returns the number left to sell. Each task takes only what it
    /// still needs, so two quests asking for one kind share the count instead of both taking all of it.
    /// </summary>
    public static int CheckSaleItemsForQuest(UserData player, GameData.ItemType item, int count) =>
        Quest.TakeItemsForQuests(player, item, count);

    /// <summary>Every obstacle of the level whose type opens a puzzle raises that puzzle's level.</summary>
    public static void CheckMinigameLevels(UserData player, MatchLevelData level)
    {
        if (level.ObstaclesData == null || level.ObstaclesData.Count == 0) return;
        player.MinigamesLevels ??= new List<int>();
        while (player.MinigamesLevels.Count < 5) player.MinigamesLevels.Add(0);
        foreach (var kv in level.ObstaclesData)
        {
            var type = ObstacleType(kv.Value);
            var t = MinigameTypeByObstacle(type);
            if (t >= 0) player.MinigamesLevels[t]++;
        }
    }

    private static string ObstacleType(object? record)
    {
        if (record == null) return "";
        // The obstacle records belong to the obstacle mechanics; their type text is all this step reads.
        var f = record.GetType().GetField("Type");
        if (f != null) return f.GetValue(record) as string ?? "";
        var p = record.GetType().GetProperty("Type");
        return p?.GetValue(record) as string ?? "";
    }

    /// <summary>The puzzle an obstacle type opens, or -1.</summary>
    public static int MinigameTypeByObstacle(string obstacleType) => obstacleType switch
    {
        "holewithwater" => 0,
        "magicmirror" => 1,
        "pulldowngate" => 2,
        "painbrush" => 3,
        "enchantedexit" => 4,
        _ => -1,
    };
}
