using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Frame;
using Cobbleroam.Rewards;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Profile;

public partial class UserData
{
    /// <summary>The current profile when one is set; in the running game that is this same record.</summary>
    private UserData Current => GameManager.Player ?? this;

    // Currencies. None of these save: the caller does.

    /// <summary>
    /// A count after an add: it stops at the integer limit instead of wrapping round to a negative, and never
    /// goes below zero.
    /// </summary>
    public static int Counted(int have, long add) => (int)Math.Clamp(have + add, 0, int.MaxValue);

    public void AddGold(int amount, CurrencyBelongingType currencyType, bool force, bool silent)
    {
        switch (currencyType)
        {
            case CurrencyBelongingType.InLevel:
                if (MatchBoardData == null)
                {
                    // Level gold outside a level has nowhere to go; dropping it beats failing the caller.
                    Cobbleroam.Engine.Debug.LogWarning("AddGold: no level is running; " + amount + " level gold dropped");
                    return;
                }
                MatchBoardData.Match3Gold = Counted(MatchBoardData.Match3Gold, amount);
                if (!silent) ProfileEvents.ResourceCollectedInMatch3(Current.MatchBoardData!.Match3Gold, force);
                break;
            case CurrencyBelongingType.Global:
                Gold = Counted(Gold, amount);
                if (!silent) ProfileEvents.ResourceCollectedGlobal(force);
                break;
        }
    }

    public void AddGems(int amount, bool showAnim)
    {
        if (amount == 0) return;
        Gem = Counted(Gem, amount);
        if (showAnim) ProfileEvents.GemsCountChanged();
    }

    public void RemoveGems(int amount)
    {
        Gem = Counted(Gem, -(long)amount);
        ProfileEvents.GemsCountChanged();
    }

    public void RemoveGoldGlobal(int amount)
    {
        Gold = Counted(Gold, -(long)amount);
        ProfileEvents.ResourceCollectedGlobal(false);
    }

    public int GetGemsCount() => Gem;

    // Inventories and counters.

    public void AddItem(GameData.ItemType type, int count)
    {
        InventoryItems ??= new DictInventoryItems();
        InventoryItems.TryGetValue(type, out int have);
        InventoryItems[type] = Counted(have, count);
        NoteReplayFind(type, count);
    }

    public int GetItemsCount(GameData.ItemType type)
        => InventoryItems != null && InventoryItems.TryGetValue(type, out int n) ? n : 0;

    public int GetItemsCount(string itemName)
    {
        var group = GameData.GetInventoryGroupByString(itemName);
        var player = Current;
        if (group != GameData.ItemGroup.None) return player.GetItemsCount(GameData.ItemType.None, group);
        return player.GetItemsCount(GameData.GetInventoryItemByString(itemName));
    }

    public int GetItemsCount(GameData.ItemType type, GameData.ItemGroup itemGroup)
    {
        if (type == GameData.ItemType.Gold) return Gold;
        if (type == GameData.ItemType.Gem) return Gem;
        if (type != GameData.ItemType.None && InventoryItems != null && InventoryItems.TryGetValue(type, out int n)) return n;
        if (itemGroup == GameData.ItemGroup.None) return 0;
        int sum = 0;
        foreach (var t in GameData.ItemsOfGroup(itemGroup)) sum += GetItemsCount(t);
        return sum;
    }

    public bool RemoveItem(GameData.ItemType type, int count)
    {
        if (InventoryItems == null || !InventoryItems.TryGetValue(type, out int have)) return false;
        if (have - count > 0)
        {
            InventoryItems[type] = have - count;
            return true;
        }
        InventoryItems.Remove(type);
        return false;
    }

    /// <summary>Empties the level's items and lists the collectibles again at zero.</summary>
    public void ResetInventory()
    {
        InventoryItems ??= new DictInventoryItems();
        InventoryItems.Clear();
        for (int t = (int)GameData.ItemType.gold_nugget; t <= (int)GameData.ItemType.RuneOfArcadia; t++)
            InventoryItems.Add((GameData.ItemType)t, 0);
    }

    public void AddPowerup(GameData.PowerUpType type, int count)
    {
        PowerUpCounter ??= new DictPowerUpCounter();
        PowerUpCounter.TryGetValue(type, out int have);
        PowerUpCounter[type] = Counted(have, count);
    }

    public void AddObstacleItem(GameData.ItemType item, int count)
    {
        ObstacleItems ??= new DictObstacleItems();
        if (ObstacleItems.TryGetValue(item, out int have)) ObstacleItems[item] = Counted(have, count);
        else ObstacleItems.Add(item, count);
    }

    public int GetObstcleItemsCount(GameData.ItemType type)
        => ObstacleItems != null && ObstacleItems.TryGetValue(type, out int n) ? n : 0;

    public void RemoveObstacleItem(GameData.ItemType item)
    {
        if (ObstacleItems != null && ObstacleItems.TryGetValue(item, out int have) && have > 0)
            ObstacleItems[item] = have - 1;
    }

    // Level names and progress.

    public string ConvertToLevelName(int level) => string.Format(CultureInfo.InvariantCulture, "BQ_R{0:D3}", level);
    public string ConvertToTutorLevelName(int level) => string.Format(CultureInfo.InvariantCulture, "BQ_T{0:D2}", level);

    public string GetLevelName()
        => ProfileServices.GetText("LevelName") + " " + Current.CurrentLevelNumber.ToString(CultureInfo.InvariantCulture);

    /// <summary>The 1-based level-table row for the current level: past the end, numbers cycle through the non-tutorial rows.</summary>
    public int GetRealLevelNumber() => RealLevelNumber(CurrentLevelNumber);

    internal static int RealLevelNumber(int level)
    {
        const int T = MatchConsts.TutorLevelsAmount, N = MatchConsts.LevelsCount;
        if (level - T <= N) return level;
        int r = (level - T) % N;
        return r > 0 ? T + r : T + N;
    }

    /// <summary>The level map of the row to play next; also takes the row's mirroring.</summary>
    public string GetNextLevelToPlay()
    {
        var row = ProfileServices.GetLevelRow(GetRealLevelNumber());
        if (row == null) return "";
        FlippedLevel = row.Value.Flipped;
        return row.Value.Filename;
    }

    public bool IsCurrentLevelSaved() => SavedLevel > 0 && SavedLevel == CurrentLevelNumber && SavedLevelData != null;

    public void ClearSavedLevel()
    {
        SavedLevel = -1;
        SavedLevelData = null;
        FlippedLevel = false;
    }

    // Timed sales.

    public bool IsTimedSaleShown(string itemName)
    {
        TimedSalesShown ??= new List<string>();
        return TimedSalesShown.Contains(itemName);
    }

    public void SetTimedSaleShowed(string itemName)
    {
        if (!IsTimedSaleShown(itemName)) TimedSalesShown.Add(itemName);
    }

    /// <summary>The profile's analytics hook: keeps nothing and sends nothing; tests read the marks from <see cref="ProfileServices.AnalyticsMarked"/>.</summary>
    public void AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent eventName, bool sendToAttribution, bool justAdd) =>
        ProfileServices.MarkAnalytics(eventName);

    // Loading.

    /// <summary>
    /// Brings the values read from a save into their sense (a level within the levels that exist, no negative
    /// counts, bars within 0..100, volumes within 0..1, a flash sale ending within one sale period); adds each
    /// value it changed to <paramref name="changed"/>.
    /// </summary>
    public void BringIntoRange(string key, List<string> changed)
    {
        if (string.IsNullOrEmpty(Name)) { Name = key; changed.Add(nameof(Name)); }
        CurrentLevelNumber = AtLeast(CurrentLevelNumber, 1, nameof(CurrentLevelNumber), changed);
        if (CurrentLevelNumber > LastLevel) { CurrentLevelNumber = LastLevel; changed.Add(nameof(CurrentLevelNumber)); }
        // The sale's end is stamped in UTC ticks; a stamp past one period from now would keep it running for ever.
        var saleEnd = RewardClock.Due(FlashSaleEndTime, RewardClock.Now().ToUniversalTime(), FlashSalePeriod);
        if (saleEnd != FlashSaleEndTime) { FlashSaleEndTime = saleEnd; changed.Add(nameof(FlashSaleEndTime)); }
        Gold = AtLeast(Gold, 0, nameof(Gold), changed);
        Gem = AtLeast(Gem, 0, nameof(Gem), changed);
        SlotTokens = AtLeast(SlotTokens, 0, nameof(SlotTokens), changed);
        Lantern = AtLeast(Lantern, 0, nameof(Lantern), changed);
        BluePotionsMeter = AtLeast(BluePotionsMeter, 0, nameof(BluePotionsMeter), changed);
        GoldChestPointsCount = AtLeast(GoldChestPointsCount, 0, nameof(GoldChestPointsCount), changed);
        SilverChestPointsCount = AtLeast(SilverChestPointsCount, 0, nameof(SilverChestPointsCount), changed);
        SpinCounter = AtLeast(SpinCounter, 0, nameof(SpinCounter), changed);
        BoughtUpgradesCounter = AtLeast(BoughtUpgradesCounter, 0, nameof(BoughtUpgradesCounter), changed);
        if (DonkeyFood is < 0 or > 100) { DonkeyFood = Math.Clamp(DonkeyFood, 0, 100); changed.Add(nameof(DonkeyFood)); }
        if (DonkeyHealth is < 0 or > 100) { DonkeyHealth = Math.Clamp(DonkeyHealth, 0, 100); changed.Add(nameof(DonkeyHealth)); }
        MusicVolume = Volume(MusicVolume, 0.5f, nameof(MusicVolume), changed);
        SoundVolume = Volume(SoundVolume, 0.5f, nameof(SoundVolume), changed);
        VoiceVolume = Volume(VoiceVolume, 0.6f, nameof(VoiceVolume), changed);
        AmbientVolume = Volume(AmbientVolume, 0.3f, nameof(AmbientVolume), changed);
        NoNegativeCounts(PowerUpCounter, nameof(PowerUpCounter), changed);
        NoNegativeCounts(InventoryItems, nameof(InventoryItems), changed);
        NoNegativeCounts(ObstacleItems, nameof(ObstacleItems), changed);
        NoNegativeCounts(DonkeyItems, nameof(DonkeyItems), changed);
    }

    /// <summary>
    /// The highest level number a save may hold. Past the table's end the levels go round it again, so a player may
    /// rightly be far beyond it; a hundred rounds is more than anyone plays, and keeps the number far from overflowing.
    /// </summary>
    public const int LastLevel = MatchConsts.TutorLevelsAmount + MatchConsts.LevelsCount * 100;

    /// <summary>How long one flash sale runs once it starts.</summary>
    public static readonly TimeSpan FlashSalePeriod = TimeSpan.FromHours(1);

    private static int AtLeast(int value, int least, string name, List<string> changed)
    {
        if (value >= least) return value;
        changed.Add(name);
        return least;
    }

    private static float Volume(float value, float start, string name, List<string> changed)
    {
        if (value is >= 0f and <= 1f) return value;
        changed.Add(name);
        return float.IsNaN(value) ? start : Math.Clamp(value, 0f, 1f);
    }

    private static void NoNegativeCounts<TKey>(SerializableDictionary<TKey, int>? counts, string name, List<string> changed)
    {
        if (counts == null) return;
        for (int i = 0; i < counts.Values.Count; i++)
        {
            if (counts.Values[i] >= 0) continue;
            counts.Values[i] = 0;
            changed.Add(name + "[" + counts.Keys[i] + "]");
        }
    }
}
