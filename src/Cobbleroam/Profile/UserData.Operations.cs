using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Frame;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Profile;

public partial class UserData
{
    /// <summary>The current profile when one is set; in the running game that is this same record.</summary>
    private UserData Current => GameManager.Player ?? this;

    // Currencies. None of these save: the caller does.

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
                MatchBoardData.Match3Gold += amount;
                if (!silent) ProfileEvents.ResourceCollectedInMatch3(Current.MatchBoardData.Match3Gold, force);
                break;
            case CurrencyBelongingType.Global:
                Gold += amount;
                if (!silent) ProfileEvents.ResourceCollectedGlobal(force);
                break;
        }
    }

    public void AddGems(int amount, bool showAnim)
    {
        if (amount == 0) return;
        Gem += amount;
        if (showAnim) ProfileEvents.GemsCountChanged();
    }

    public void RemoveGems(int amount)
    {
        Gem -= amount;
        ProfileEvents.GemsCountChanged();
    }

    public void RemoveGoldGlobal(int amount)
    {
        Gold -= amount;
        ProfileEvents.ResourceCollectedGlobal(false);
    }

    public int GetGoldCountGlobal() => Gold;
    public int GetGemsCount() => Gem;

    // Inventories and counters.

    public void AddItem(GameData.ItemType type, int count)
    {
        InventoryItems ??= new DictInventoryItems();
        InventoryItems.TryGetValue(type, out int have);
        InventoryItems[type] = have + count;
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
        PowerUpCounter[type] = have + count;
    }

    public void AddObstacleItem(GameData.ItemType item, int count)
    {
        ObstacleItems ??= new DictObstacleItems();
        if (ObstacleItems.TryGetValue(item, out int have)) ObstacleItems[item] = have + count;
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
        const int T = MatchConsts.TUTOR_LEVELS_AMOUNT, N = MatchConsts.LEVELS_COUNT;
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

    /// <summary>Analytics hook; events are not sent anywhere.</summary>
    public void AddAnalyticsEvent(int eventName, bool sendToAttribution, bool justAdd) { }

    public bool GetEventWithChance(int chance) => chance >= Random.Range(0, 101);

    public bool IsAllLevelsCompleted() => false;

    public int GetCurrentCastle() => CurrentCastle;
    public void SetCurrentCastle(int id) => CurrentCastle = id;
}
