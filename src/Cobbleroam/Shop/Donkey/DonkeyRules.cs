using Cobbleroam.Rewards;
using Cobbleroam.Profile;
using DI = Cobbleroam.Profile.GameData.DonkeyItems;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Shop.Donkey;

/// <summary>
/// The donkey's care rules over the profile: what one item restores, the packs and their gem prices, the daily
/// deal and its price, and the purchases, which are saved at once and never take gems below zero.
/// </summary>
public static class DonkeyRules
{
    public const int FOOD_ITEMS_COUNT = 5, HEALTH_ITEMS_COUNT = 3, DAILY_DEAL_ITEMS_COUNT = 3;

    private static readonly (int restore, int pack, int price)[] Table =
    {
        (8, 5, 8), (12, 5, 11), (16, 5, 14), (10, 3, 6), (15, 3, 8), (20, 3, 10),
    };

    public static int Restore(DI item) => Table[(int)item].restore;
    public static int PackSize(DI item) => Table[(int)item].pack;
    public static int GetPriceByType(DI item) => Table[(int)item].price;

    /// <summary>The reward kind of a donkey item in a reward record: its value plus 5.</summary>
    public static int ConvertDonkeyItemTypeToDailyRewardType(DI item) => (int)item + 5;

    public static int Count(UserData p, DI item) => p.DonkeyItems != null && p.DonkeyItems.TryGetValue(item, out var n) ? n : 0;

    private static void Add(UserData p, DI item, int n)
    {
        p.DonkeyItems ??= new UserData.DictDonkeyItems();
        p.DonkeyItems[item] = UserData.Counted(Count(p, item), n);
    }

    /// <summary>
    /// Uses one item on the donkey: only while its bar is below 100, adding its restore value (the tutorial's
    /// food fills the bar) up to 100; a bar that reaches 100 is spared the next level end. True when used.
    /// </summary>
    public static bool UseItem(UserData p, DI item, bool tutorialRunning, bool feedTutorial = false)
    {
        var used = false;
        if (Count(p, item) > 0)
        {
            if (GameData.IsDonkeyFoodItem(item) && p.DonkeyFood <= 99)
            {
                p.DonkeyFood = Math.Min(100, p.DonkeyFood + (feedTutorial ? 100 - p.DonkeyFood : Restore(item)));
                if (p.DonkeyFood == 100) p.NotDepreciateDonkeyFood = true;
                used = true;
            }
            else if (!GameData.IsDonkeyFoodItem(item) && p.DonkeyHealth <= 99)
            {
                p.DonkeyHealth = Math.Min(100, p.DonkeyHealth + Restore(item));
                if (p.DonkeyHealth == 100) p.NotDepreciateDonkeyHealth = true;
                used = true;
            }
            if (used)
            {
                p.DonkeyItems![item] = Count(p, item) - 1;
                if (!tutorialRunning) p.DonkeyFeededFirstTime = true;
            }
        }
        if (feedTutorial) { p.NotDepreciateDonkeyFood = true; p.NotDepreciateDonkeyHealth = true; }
        p.CheckDonkeyState();
        return used;
    }

    /// <summary>Draws a new deal of three stacks once the last one's 24 hours have run out; true when drawn.</summary>
    public static bool ChangeItemsDailyDeal(UserData p, DateTime now)
    {
        // A deal drawn while the clock ran ahead lasts at most its 24 hours from now.
        p.ChangeDonkeyDailyDealTime = RewardClock.Due(p.ChangeDonkeyDailyDealTime, now, TimeSpan.FromHours(24));
        if (p.ChangeDonkeyDailyDealTime >= now.Ticks) return false;
        p.ChangeDonkeyDailyDealTime = now.AddHours(24).Ticks;
        var deal = p.DonkeyDailyDealItems = new UserData.DictDonkeyItems();
        var amount = 0;
        for (var i = 0; i < DAILY_DEAL_ITEMS_COUNT; i++)
        {
            DI item;
            do item = (DI)Random.Range(0, 6); while (deal.ContainsKey(item));
            amount = Random.Range(3, 10);
            deal[item] = amount;
        }
        var food = deal.Keys.Any(GameData.IsDonkeyFoodItem);
        var care = deal.Keys.Any(k => !GameData.IsDonkeyFoodItem(k));
        if (!food) ReplaceLast(deal, true, amount);
        else if (!care) ReplaceLast(deal, false, amount);
        p.DonkeyDailyDealDiscount = Random.Range(20, 41);
        return true;
    }

    private static void ReplaceLast(UserData.DictDonkeyItems deal, bool foodItem, int amount)
    {
        deal.RemoveAt(deal.Count - 1);
        DI item;
        do item = (DI)Random.Range(0, 6); while (GameData.IsDonkeyFoodItem(item) != foodItem || deal.ContainsKey(item));
        deal[item] = amount;
    }

    /// <summary>The deal's gems: the stacks at their unit prices, less the discount, rounded half to even.</summary>
    public static int GetDailyDealPrice(UserData p)
    {
        var sum = 0f;
        foreach (var (item, n) in p.DonkeyDailyDealItems ?? new UserData.DictDonkeyItems())
            sum += n * (float)GetPriceByType(item) / PackSize(item);
        return (int)MathF.Round(sum * (1f - p.DonkeyDailyDealDiscount / 100f), MidpointRounding.ToEven);
    }

    /// <summary>Buys one pack for gems; false, and nothing taken, with too few gems.</summary>
    public static bool BuyPack(UserData p, DI item)
    {
        if (!Purchases.TrySpendGems(p, GetPriceByType(item))) return false;
        Add(p, item, PackSize(item));
        Purchases.SaveNow();
        return true;
    }

    /// <summary>Buys the daily deal for gems; it stays on offer until it is drawn again.</summary>
    public static bool BuyDailyDeal(UserData p)
    {
        var deal = p.DonkeyDailyDealItems;
        if (deal == null || deal.Count != DAILY_DEAL_ITEMS_COUNT || !Purchases.TrySpendGems(p, GetDailyDealPrice(p))) return false;
        foreach (var (item, n) in deal) Add(p, item, n);
        Purchases.SaveNow();
        return true;
    }
}
