using Cobbleroam.Engine;

namespace Cobbleroam.Profile;

public partial class GameData
{
    public enum PowerUpType
    {
        None = 0,
        Boots = 1,
        Bomb = 2,
        Lightning = 3,
        Tornado = 4,
        Morningstar = 5,
        Fire = 6,
    }

    public enum ShopItemType
    {
        None = -1,
        bag_of_gems = 0,
        satchel_of_gems = 1,
        box_of_gems = 2,
        crate_of_gems = 3,
        chest_of_gems = 4,
        storehouse_of_gems = 5,
        trunk_of_gems = 11,
        vault_of_gems = 12,
        apprentice_treasure_pack = 13,
        journeyman_treasure_pack = 14,
        adventurer_treasure_pack = 15,
        champion_treasure_pack = 16,
        flash_sale = 17,
        s = 18,
    }

    public enum DonkeyItems
    {
        Carrots = 0,
        Apples = 1,
        Hay = 2,
        Brush = 3,
        Horseshoe = 4,
        BucketOfWater = 5,
    }

    public enum DonkeyStates
    {
        Happy = 0,
        Neutral = 1,
        Sad = 2,
    }

    public enum DailyRewardType
    {
        None = -1,
        DRT_Gem = 0,
        DRT_Gold = 1,
        DRT_Bomb_PowerUp = 2,
        DRT_Boots_PowerUp = 3,
        DRT_Lightning_PowerUp = 4,
        DRT_Carrot = 5,
        DRT_Apple = 6,
        DRT_Hay = 7,
        DRT_Brush = 8,
        DRT_Horseshoe = 9,
        DRT_BucketOfWater = 10,
    }

    public enum RewardType
    {
        RT_Upgrade = 1,
        RT_Gold = 2,
        RT_Extractor = 3,
        RT_PowerUp = 4,
        RT_Blacksmith = 5,
        RT_SlotTocken = 6,
        RT_Casino = 7,
        RT_DowsingRod = 8,
        RT_CraftItem = 9,
        RT_Bomb = 10,
        RT_Morningstar = 11,
        RT_MorningstarUpgrade = 12,
        RT_ShieldGamePiece2 = 13,
        RT_ShieldGamePiece3 = 14,
        RT_ShieldGamePiece4 = 15,
        RT_Live = 16,
        RT_RoyalCommendation = 17,
        RT_TradeTickets = 18,
    }

    public enum ItemGroup
    {
        None = -1,
        armor = 0,
        food = 1,
        weapons = 2,
        instrument = 3,
        ChronicleRune = 4,
    }

    public enum CollectibleItems
    {
        gold_nugget = 0,
        diamond = 1,
        silver_ore = 2,
        rune_dust = 3,
        mystic_crystal = 4,
        obsidian_shard = 5,
        arcane_cinders = 6,
        FirebrandsAmulet = 7,
        RuneOfAriel = 8,
        RuneOfPersephone = 9,
        RuneOfTheSunnyDale = 10,
        RuneOfDHoffryn = 11,
        RuneOfKobol = 12,
        RuneOfRagnar = 13,
        RuneOfEvangelion = 14,
        RuneOfAnatoray = 15,
        RuneOfDisith = 16,
        RuneOfArcadia = 17,
    }

    /// <summary>Everything the player can own or collect. 50..99 are unused.</summary>
    public enum ItemType
    {
        None = -1,
        PhoenixFeather = 0,
        TradeTicket,
        SlotToken,
        gold_treasure_chest_key,
        silver_treasure_chest_key,
        treasure_map,
        gold_nugget,
        diamond,
        silver_ore,
        rune_dust,
        mystic_crystal,
        obsidian_shard,
        arcane_cinders,
        FirebrandsAmulet,
        RuneOfAriel,
        RuneOfPersephone,
        RuneOfTheSunnyDale,
        RuneOfDHoffryn,
        RuneOfKobol,
        RuneOfRagnar,
        RuneOfEvangelion,
        RuneOfAnatoray,
        RuneOfDisith,
        RuneOfArcadia,
        Insta_bomb,
        Insta_jump,
        Insta_lightning,
        Insta_tornado,
        Insta_morningstar,
        Insta_fire,
        OB_battleshield,
        OB_grapplinghook,
        OB_woodplanks,
        OB_pickaxe,
        OB_lantern,
        OB_paintbrush,
        OB_cogs,
        OB_magicwand,
        OB_machete,
        OB_pipewrench,
        OB_mirror,
        OB_doorkey,
        OB_crowbar,
        OB_file,
        triangle_gem,
        diamond_gem,
        circle_gem,
        oval_gem,
        Gem,
        Gold,
        Quest_Bandage = 100,
        Quest_Dagger,
        Quest_DragonGlass,
        Quest_DriftSugar,
        Quest_EmberSeed,
        Quest_ExplorerAmulet,
        Quest_ExplorerJournal,
        Quest_ExplorerRing,
        Quest_FadeCluster,
        Quest_FleetTincture,
        Quest_GlintShard,
        Quest_GloomEssence,
        Quest_GlowSugar,
        Quest_Horn,
        Quest_LeatherBracer,
        Quest_LightHelmet,
        Quest_Mask,
        Quest_Medallion,
        Quest_MugShroom,
        Quest_RabbitFoot,
        Quest_Rune,
        Quest_ScorchPod,
        Quest_Scroll,
        Quest_Seedling,
        Quest_SteelBreastplate,
        Quest_SturdyShield,
        Quest_Wire,
        Quest_Leather,
        Quest_String,
    }

    [Serializable]
    public class TimedSaleItem
    {
        public ShopItemType ShopItemType;
        public string MarketItemName = "";
        public float CostNew;
        public long StartTimestamp;
        public long EndTimestamp;
        public int Gem;
        public int Gold;
    }

    [Serializable]
    public class RedeemItem
    {
        public string Code = "";
        public string Item = "";
        public int Amount;
        public int Ads;
    }

    [Serializable]
    public class LevelData
    {
        public Vector2 scores;
        public int moves;
        public bool isFlipped;
    }
}

[Serializable]
public class FakePointsData
{
    public List<float> Percentages = new();
}

/// <summary>One shop good.</summary>
[Serializable]
public class ShopItemData
{
    public GameData.ShopItemType Id;
    public int Gem;
    public float Cost;
    public float ReducedPrice;
    public string ReducedMarketItem = "";
    public bool BestDeal;
    public bool RemoveAds;
    public bool MostPopular;
    public int Gold;
    public int Boots;
    public int Bomb;
    public int Lightning;
}

/// <summary>Settings of one power-up.</summary>
[Serializable]
public class PowerUpData
{
    public GameData.PowerUpType Type;
    public bool AttachIconToCursor;
    public int GemsCost;
    public bool RunWithoutClick;
}

/// <summary>Settings of one collectible item: where it may be hidden and what it sells for.</summary>
[Serializable]
public class CollectibleItemData
{
    public GameData.ItemType ItemType;
    public bool InSilverTreasureChests;
    public bool InGoldTreasureChests;
    public bool InGroundTiles;
    public bool InRocks;
    public bool InCrates;
    public bool IsCanSell;
    public int Cost;
}

/// <summary>Every collectible item's settings, plus the item types allowed in each hiding place.</summary>
public class CollectibleItemsData
{
    public Dictionary<GameData.ItemType, CollectibleItemData> ItemsData = new();
    public List<GameData.ItemType> ItemsInSilverTreasureChest = new();
    public List<GameData.ItemType> ItemsInGoldTreasureChest = new();
    public List<GameData.ItemType> ItemsInGroundTiles = new();
    public List<GameData.ItemType> ItemsInRocks = new();
    public List<GameData.ItemType> ItemsInCrates = new();

    public void AddItem(CollectibleItemData itemData)
    {
        ItemsData[itemData.ItemType] = itemData;
        if (itemData.InSilverTreasureChests) ItemsInSilverTreasureChest.Add(itemData.ItemType);
        if (itemData.InGoldTreasureChests) ItemsInGoldTreasureChest.Add(itemData.ItemType);
        if (itemData.InGroundTiles) ItemsInGroundTiles.Add(itemData.ItemType);
        if (itemData.InRocks) ItemsInRocks.Add(itemData.ItemType);
        if (itemData.InCrates) ItemsInCrates.Add(itemData.ItemType);
    }
}
