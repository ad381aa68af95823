/*
 * Keeps gem prices and move counts in its own properties, set to defaults at start, and offers
 * methods that write JSON text into the shared GameData. Each of those JSON methods parses first,
 * then checks its target, and writes only when both are there, so unreadable text leaves the
 * game's data as it was. The two halves do not meet: resetting the properties does not undo what
 * was written into GameData.
 */
using System.Globalization;
using System.Text.Json;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Shop;

/// <summary>
/// The balance values other features read (gem prices of power-ups and extra moves, moves granted), with the
/// shop's default overrides as JSON text. No tuning source exists, so the apply operations are entry points that
/// nothing calls: at run time the catalogue is exactly the catalogue file.
/// </summary>
public class QRemoteTuningVariables : Behaviour
{
    /// <summary>
    /// The property initialisers and InitVariables both read these constants, so a default changed
    /// here holds before and after Start.
    /// </summary>
    public const int DefaultOutOfMoves02Boots = 20;
    public const int DefaultOutOfMoves02Gems = 40, DefaultOutOfMoves02GemsCost = 10;
    public const int DefaultFirstBombCost = 6, DefaultFirstLightningCost = 4;
    public const int DefaultPowerupBombCost = 6, DefaultPowerupLightningCost = 4, DefaultPowerupBootsCost = 5;

    /// <summary>
    /// The part after the dot must spell a ShopItemType name exactly, case included, for
    /// ApplyShopItem to accept the key.
    /// </summary>
    public OrderedDictionary<string, string> ShopItems = new()
    {
        ["Shop_v1.bag_of_gems"] = "{\"Cost\":0.99, \"Gem\":15}",
        ["Shop_v1.satchel_of_gems"] = "{\"Cost\":4.99, \"Gem\":50}",
        ["Shop_v1.box_of_gems"] = "{\"Cost\":4.99, \"Gem\":100}",
        ["Shop_v1.crate_of_gems"] = "{\"Cost\":9.99, \"Gem\":250}",
        ["Shop_v1.trunk_of_gems"] = "{\"Cost\":14.99, \"Gem\":400}",
        ["Shop_v1.chest_of_gems"] = "{\"Cost\":19.99, \"Gem\":600}",
        ["Shop_v1.vault_of_gems"] = "{\"Cost\":29.99, \"Gem\":1000}",
        ["Shop_v1.storehouse_of_gems"] = "{\"Cost\":49.99, \"Gem\":1800}",
        ["Shop_v1.apprentice_treasure_pack"] = "{\"Cost\":7.99, \"Gem\":80, \"Gold\":10000, \"Lightnings\":7, \"Boots\":7, \"Bombs\":7}",
        ["Shop_v1.journeyman_treasure_pack"] = "{\"Cost\":17.99, \"Gem\":300, \"Gold\":20000, \"Lightnings\":15, \"Boots\":15, \"Bombs\":15}",
        ["Shop_v1.adventurer_treasure_pack"] = "{\"Cost\":39.99, \"Gem\":1100, \"Gold\":40000, \"Lightnings\":20, \"Boots\":20, \"Bombs\":20}",
        ["Shop_v1.champion_treasure_pack"] = "{\"Cost\":79.99, \"Gem\":3000, \"Gold\":80000, \"Lightnings\":25, \"Boots\":25, \"Bombs\":25}",
    };

    public OrderedDictionary<string, string> FlashSale = new() { ["Shop_v1.flash_sale"] = "{\"Cost\":0.99,\"Gem\":100}" };
    public string RedeemCodes1 = "", RedeemCodes2 = "", RedeemCodes3 = "";
    public string TimedSales = "";
    public int FreeSpeenTimeLength = 3600;

    public int SignInButtonAppearingLvl { get; set; }
    public int LevelToReviewGame { get; set; }
    /// <summary>
    /// InitVariables writes 20, 15 and 10 again as literals; change both places together.
    /// </summary>
    public int OutOfMoves01Ads1 { get; set; } = 20;
    public int OutOfMoves01Ads2 { get; set; } = 15;
    public int OutOfMoves01Ads3Plus { get; set; } = 10;
    /// <summary>Moves bought in the out-of-moves window and their price in gems.</summary>
    public int OutOfMoves02Gems { get; set; } = DefaultOutOfMoves02Gems;
    public int OutOfMoves02GemsCost { get; set; } = DefaultOutOfMoves02GemsCost;
    /// <summary>Moves one boots power-up adds.</summary>
    public int OutOfMoves02Boots { get; set; } = DefaultOutOfMoves02Boots;
    /// <summary>Gem prices of the power-ups: the bomb and the lightning before and after their second tutorial.</summary>
    public int FirstBombCost { get; set; } = DefaultFirstBombCost;
    public int FirstLightningCost { get; set; } = DefaultFirstLightningCost;
    public int PowerupBombCost { get; set; } = DefaultPowerupBombCost;
    public int PowerupLightningCost { get; set; } = DefaultPowerupLightningCost;
    public int PowerupBootsCost { get; set; } = DefaultPowerupBootsCost;

    /// <summary>
    /// Field names are the JSON keys. A number missing from the text stays 0, and ApplyShopItem
    /// then writes that 0 to the good.
    /// </summary>
    [Serializable] public class RS_ShopItem { public float Cost; public int Gem, Gold, Boots, Bombs, Lightnings; }

    [Serializable]
    public class RS_TimedSaleItem
    {
        public string ShopItemType = "", MarketItemName = "";
        public float CostNew;
        public long StartTimestamp, EndTimestamp;
        public int Gem, Wood, Stone, Gold, RefillPowerup, RefillTimer;
    }

    /// <summary>
    /// Gives the bare, comma-separated records a root object, which UpdateTimedSales wraps around
    /// its text before parsing; RS_Redeems does the same for codes.
    /// </summary>
    [Serializable] public class RS_TimedSales { public List<RS_TimedSaleItem> TimedSaleItems = new(); }
    [Serializable] public class RS_RedeemItem { public string C = "", I = ""; public int A, Ads; }
    [Serializable] public class RS_Redeems { public List<RS_RedeemItem> RedeemItems = new(); }
    [Serializable] public class RS_UpgradeItem { public int g, w, s; }

    /// <summary>
    /// The record classes hold public fields, which System.Text.Json skips by default; without
    /// IncludeFields each record would come out with its initial values and no error. Key matching
    /// is case-sensitive, so "gem" would not fill Gem.
    /// </summary>
    private static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>
    /// Runs the reset once more, so a value assigned to one of these properties before Start is
    /// lost.
    /// </summary>
    protected override void Start() => InitVariables();

    /// <summary>
    /// Restores the move counts and prices only; the two level properties, FreeSpeenTimeLength and
    /// the JSON texts keep their present values.
    /// </summary>
    public void InitVariables()
    {
        OutOfMoves01Ads1 = 20; OutOfMoves01Ads2 = 15; OutOfMoves01Ads3Plus = 10;
        OutOfMoves02Gems = DefaultOutOfMoves02Gems; OutOfMoves02GemsCost = DefaultOutOfMoves02GemsCost;
        OutOfMoves02Boots = DefaultOutOfMoves02Boots;
        FirstBombCost = DefaultFirstBombCost; FirstLightningCost = DefaultFirstLightningCost;
        PowerupBombCost = DefaultPowerupBombCost; PowerupLightningCost = DefaultPowerupLightningCost;
        PowerupBootsCost = DefaultPowerupBootsCost;
    }

    /// <summary>
    /// Takes in no new values: it puts the defaults back.
    /// </summary>
    public void UpdateVariables() => InitVariables();

    /// <summary>
    /// Malformed text, the empty string included, ends as null, the same result as the JSON literal
    /// null, so callers need a single check.
    /// </summary>
    private static T? Parse<T>(string json) where T : class
    {
        try { return JsonSerializer.Deserialize<T>(json, Json); }
        catch (JsonException) { return null; }
    }

    /// <summary>
    /// Looked up afresh on each use, and null while no game manager exists, which turns the apply
    /// methods into no-ops.
    /// </summary>
    private static GameData? Data => GameManager.InstanceIfExists?.GameData;

    public void UpdateShopItemsData(string itemName, string json) => ApplyShopItem(Data?.XMLshopItemsData, itemName, json);

    public void UpdateFlashSaleData(string itemName, string json) => ApplyShopItem(Data?.FlashSaleData, itemName, json);

    /// <summary>Overwrites one good's contents from a "Shop_v1.name" key; a key or text that does not fit changes nothing.</summary>
    public static void ApplyShopItem(OrderedDictionary<GameData.ShopItemType, ShopItemData>? target, string itemName, string json)
    {
        var rec = Parse<RS_ShopItem>(json);
        var parts = itemName.Split('.');
        // "Shop_v1.bag_of_gems" splits into two parts and passes; a key with no dot or with two is
        // refused. The prefix itself is not compared with anything.
        if (rec == null || parts.Length != 2 || target == null) return;
        // The last check before the first assignment, so a refused key never leaves a good half
        // changed. Only goods already in the target can be altered; none is added.
        if (!Enum.TryParse<GameData.ShopItemType>(parts[1], false, out var type) || !target.TryGetValue(type, out var item)) return;
        // All six values are replaced, not merged: {"Cost":0.99, "Gem":15} sets those two and puts
        // gold, bombs, boots and lightnings to 0.
        item.Gem = rec.Gem;
        item.Gold = rec.Gold;
        item.Cost = rec.Cost;
        item.Bomb = rec.Bombs;
        item.Boots = rec.Boots;
        item.Lightning = rec.Lightnings;
    }

    public void UpdateTimedSales(string data)
    {
        // The text is records joined by commas, without outer brackets. Empty text becomes an
        // empty array, which returns below and keeps the present sales.
        var list = Parse<RS_TimedSales>("{\"TimedSaleItems\":[" + data + "]}");
        var game = Data;
        if (list == null || list.TimedSaleItems.Count == 0 || game == null) return;
        // From here the old sales are gone, even if each new record is then skipped and the list
        // ends empty.
        game.TimedSaleItems = new List<GameData.TimedSaleItem>();
        foreach (var r in list.TimedSaleItems)
        {
            // A sale must name a good that the catalogue holds. One that does not is logged and
            // passed over, and the records after it are still read; with no catalogue loaded, none
            // gets through.
            if (!Enum.TryParse<GameData.ShopItemType>(r.ShopItemType, false, out var type) || game.XMLshopItemsData == null ||
                !game.XMLshopItemsData.ContainsKey(type))
            {
                Debug.LogWarning("ItemType=" + r.ShopItemType + " not defined");
                continue;
            }
            game.TimedSaleItems.Add(new GameData.TimedSaleItem
            {
                ShopItemType = type, MarketItemName = r.MarketItemName, CostNew = r.CostNew,
                StartTimestamp = r.StartTimestamp, EndTimestamp = r.EndTimestamp, Gem = r.Gem, Gold = r.Gold,
            });
        }
    }

    public void UpdateRedeemCodes(string codes, bool clearList)
    {
        var list = Parse<RS_Redeems>("{\"RedeemItems\":[" + codes + "]}");
        var game = Data;
        // Leaves before the clearing below, so empty or unreadable text cannot wipe the codes even
        // when clearList is true.
        if (list == null || list.RedeemItems.Count == 0 || game == null) return;
        // With clearList false the new codes go after the existing ones, and repeated codes are
        // not merged.
        if (clearList) game.RedeemData = new List<GameData.RedeemItem>();
        foreach (var r in list.RedeemItems)
            game.RedeemData.Add(new GameData.RedeemItem { Code = r.C, Amount = r.A, Ads = r.Ads, Item = r.I });
    }

    public void UpdateFreeSpinTime(int seconds)
    {
        // The value goes to the game manager, not to FreeSpeenTimeLength here; without a manager
        // it is dropped.
        var gm = GameManager.InstanceIfExists;
        if (gm != null) gm.FreeSpinTimeSeconds = seconds;
    }

}
