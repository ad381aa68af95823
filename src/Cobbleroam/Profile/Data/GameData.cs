using System.Globalization;
using System.Xml;
using Cobbleroam.Board;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Profile;

/// <summary>The game's read-only content tables, loaded once at start-up, and the shared enumerations.</summary>
public partial class GameData
{
    public const string ShopItemsPath = "Data/Shop/shopitemsdata";
    public const string IntroOutroPath = "Data/Dialogs/introoutrodata";
    public const string PowerUpsPath = "Data/PowerUps";
    public const string SplinesPath = "Data/Splines";
    public const string ItemsDataPath = "Data/ItemsData";
    public const string FakePointsPath = "Data/Map/fakepointsdata";
    public const string MoreGamesPath = "Data/Splash/more_games";
    public const string LevelsDataPath = "Data/Match3Balance";
    public const string QuestsDataPath = "Data/QuestsData";

    public List<RedeemItem> RedeemData;
    // The tables below are filled by Load, an empty one for a table that cannot be read.
    public CollectibleItemsData XMLItemsData = null!;
    public OrderedDictionary<string, List<Vector3>> XMLSplineData = null!;
    public OrderedDictionary<PowerUpType, PowerUpData> XMLPowerUpData = null!;
    public OrderedDictionary<ShopItemType, ShopItemData> XMLshopItemsData = null!;
    public OrderedDictionary<ShopItemType, ShopItemData> FlashSaleData = null!;
    public List<string> CharactersNames;
    public List<FakePointsData> XMLfakePointsData = null!;
    public OrderedDictionary<string, List<float>> XMLIntroOutroData = null!;
    public bool ShowMoreGames;
    public bool ShowLogo;
    public List<string> MoreGamesLinks = null!;
    public List<TimedSaleItem> TimedSaleItems;
    public Match3Balance LevelsData = null!;

    /// <summary>The quest asset, until the application object's reference holder keeps it.</summary>
    public QuestsSO QuestsData { get; private set; } = null!;

    public GameData()
    {
        CharactersNames = new List<string>();
        RedeemData = new List<RedeemItem>();
        TimedSaleItems = new List<TimedSaleItem>();
    }

    /// <summary>
    /// Reads every table. A missing or malformed table is logged with its path and left empty, so start-up
    /// goes on; the answer says whether everything was read.
    /// </summary>
    public bool Load()
    {
        bool ok = true;
        ok &= Read(ShopItemsPath, LoadShopItems);
        FlashSaleData = new OrderedDictionary<ShopItemType, ShopItemData>
        {
            [ShopItemType.flash_sale] = new ShopItemData
            {
                Id = ShopItemType.flash_sale, Gem = Consts.FLASH_SALE_AMOUNT, Cost = Consts.FLASH_SALE_COST,
            },
        };
        ok &= Read(IntroOutroPath, LoadIntroOutro);
        ok &= Read(PowerUpsPath, LoadPowerUps);
        ok &= Read(SplinesPath, LoadSplines);
        ok &= Read(ItemsDataPath, LoadItems);
        ok &= Read(FakePointsPath, LoadFakePoints);
        ok &= Read(MoreGamesPath, LoadMoreGames);
        ok &= LoadLevels();
        ok &= LoadQuests();
        ProfileServices.GameData = this;
        return ok;
    }

    private bool Read(string path, Action<string> reader)
    {
        var asset = Resources.LoadText(path);
        try
        {
            if (asset == null) throw new InvalidDataException("the table is missing");
            reader(asset.text);
            return true;
        }
        catch (Exception e) when (e is XmlException or FormatException or OverflowException or InvalidDataException)
        {
            Debug.LogError("GameData: cannot read table '" + path + "': " + e.Message);
            DamagedContent.Name(path);
            EnsureEmpty();
            return false;
        }
    }

    private void EnsureEmpty()
    {
        XMLshopItemsData ??= new();
        XMLIntroOutroData ??= new();
        XMLPowerUpData ??= new();
        XMLSplineData ??= new();
        XMLItemsData ??= new CollectibleItemsData();
        XMLfakePointsData ??= new List<FakePointsData>();
        MoreGamesLinks ??= new List<string>();
    }

    private bool LoadLevels()
    {
        var levels = Match3Balance.Load();
        if (levels?.dataArray == null || levels.dataArray.Length == 0)
        {
            Debug.LogError("GameData: cannot read table '" + LevelsDataPath + "': the table is missing or empty");
            DamagedContent.Name(LevelsDataPath);
            LevelsData = levels ?? new Match3Balance();
            LevelsData.OnEnable();
            return false;
        }
        LevelsData = levels;
        int needed = MatchConsts.TutorLevelsAmount + MatchConsts.LevelsCount;
        if (LevelsData.dataArray.Length < needed)
            Debug.LogError("GameData: table '" + LevelsDataPath + "' has " + LevelsData.dataArray.Length + " rows, " + needed + " are played");
        return true;
    }

    /// <summary>The score target of a level (1-based row of the level table); 0, logged, past the table.</summary>
    public int GetScoresForLevel(int level) => LevelsData?.GetScoresForLevel(level) ?? 0;

    /// <summary>The moves of a level (1-based row of the level table); 0, logged, past the table.</summary>
    public int GetMovesForLevel(int level) => LevelsData?.GetMovesForLevel(level) ?? 0;

    private bool LoadQuests()
    {
        var quests = Resources.Load<QuestsSO>(QuestsDataPath);
        if (quests == null)
        {
            Debug.LogError("GameData: cannot read table '" + QuestsDataPath + "': the table is missing or malformed");
            DamagedContent.Name(QuestsDataPath);
            QuestsData = new QuestsSO();
            ProfileServices.QuestsData = QuestsData;
            return false;
        }
        QuestsData = quests;
        QuestsData.Quests ??= new List<QuestsSO.Quest>();
        QuestsData.RandomizedQuests ??= new List<QuestsSO.RandomizedQuest>();
        ProfileServices.QuestsData = QuestsData;
        return true;
    }

    // The readers. Numbers are read culture-invariant everywhere: the device format would misread "0.5".

    internal void LoadShopItems(string xml)
    {
        XMLshopItemsData = new();
        var doc = ParseXml(xml);
        foreach (XmlElement e in doc.GetElementsByTagName("item"))
        {
            var item = new ShopItemData
            {
                Id = EnumAttr<ShopItemType>(e, "id"),
                Cost = FloatAttr(e, "cost"),
                Gem = IntAttr(e, "gem"),
                Bomb = IntAttr(e, "bomb"),
                Boots = IntAttr(e, "boots"),
                Lightning = IntAttr(e, "lightning"),
                Gold = IntAttr(e, "gold"),
                BestDeal = e.HasAttribute("bestdeal"),
                RemoveAds = e.HasAttribute("removead"),
                MostPopular = e.HasAttribute("popular"),
                ReducedPrice = -1f,
            };
            XMLshopItemsData[item.Id] = item;
        }
    }

    internal void LoadIntroOutro(string xml)
    {
        XMLIntroOutroData = new();
        var doc = ParseXml(xml);
        foreach (XmlElement e in doc.GetElementsByTagName("subtitles"))
        {
            var key = e.GetAttribute("name");
            if (!XMLIntroOutroData.TryGetValue(key, out var list))
                XMLIntroOutroData[key] = list = new List<float>();
            foreach (XmlNode child in e.ChildNodes)
            {
                if (child is not XmlElement c) continue;
                list.Add(c.HasAttribute("delay") ? FloatAttr(c, "delay") : 2f);
            }
        }
    }

    internal void LoadPowerUps(string xml)
    {
        XMLPowerUpData = new();
        using var reader = XmlReader.Create(new StringReader(xml));
        if (!reader.ReadToFollowing("powerups")) return;
        while (reader.ReadToFollowing("powerup"))
        {
            var gems = reader.GetAttribute("gemsCosts");
            var data = new PowerUpData
            {
                Type = ParseEnum<PowerUpType>(reader.GetAttribute("type"), "type"),
                AttachIconToCursor = reader.GetAttribute("attachIconToCursor") == "True",
                GemsCost = gems == null ? 0 : int.Parse(gems, NumberStyles.Integer, CultureInfo.InvariantCulture),
                RunWithoutClick = reader.GetAttribute("runWithoutClick") == "True",
            };
            XMLPowerUpData[data.Type] = data;
        }
    }

    internal void LoadSplines(string xml)
    {
        XMLSplineData = new();
        var doc = ParseXml(xml);
        var root = doc.DocumentElement;
        if (root == null || root.Name != "ASpline") throw new InvalidDataException("the root element is not ASpline");
        foreach (XmlNode node in root.ChildNodes)
        {
            if (node is not XmlElement spline || spline.Name != "Spline") continue;
            var name = spline["Name"]?.InnerText ?? throw new InvalidDataException("a Spline has no Name");
            var points = new List<Vector3>();
            var apoint = spline["APoint"];
            if (apoint != null)
                foreach (XmlNode p in apoint.ChildNodes)
                {
                    if (p is not XmlElement pf || pf.Name != "PointF") continue;
                    float x = XmlConvert.ToSingle(pf["X"]?.InnerText ?? throw new InvalidDataException("a PointF of '" + name + "' has no X"));
                    float y = XmlConvert.ToSingle(pf["Y"]?.InnerText ?? throw new InvalidDataException("a PointF of '" + name + "' has no Y"));
                    points.Add(new Vector3(x, y, 0f));
                }
            _ = spline["Category"]?.InnerText;
            XMLSplineData[name] = points;
        }
    }

    internal void LoadItems(string xml)
    {
        XMLItemsData = new CollectibleItemsData();
        using var reader = XmlReader.Create(new StringReader(xml));
        if (!reader.ReadToFollowing("Items")) return;
        while (reader.ReadToFollowing("Item"))
        {
            var cost = reader.GetAttribute("cost");
            var item = new CollectibleItemData
            {
                ItemType = ParseEnum<ItemType>(reader.GetAttribute("type"), "type"),
                InSilverTreasureChests = reader.GetAttribute("silvertc") == "True",
                InGoldTreasureChests = reader.GetAttribute("goldtc") == "True",
                InGroundTiles = reader.GetAttribute("ground") == "True",
                InRocks = reader.GetAttribute("rocks") == "True",
                InCrates = reader.GetAttribute("crates") == "True",
            };
            if (cost != null)
            {
                item.Cost = int.Parse(cost, NumberStyles.Integer, CultureInfo.InvariantCulture);
                item.IsCanSell = item.Cost > 0;
            }
            XMLItemsData.AddItem(item);
        }
    }

    internal void LoadFakePoints(string xml)
    {
        XMLfakePointsData = new List<FakePointsData>();
        var doc = ParseXml(xml);
        foreach (XmlElement e in doc.GetElementsByTagName("i"))
        {
            var data = new FakePointsData();
            foreach (XmlNode child in e.ChildNodes)
                if (child is XmlElement c) data.Percentages.Add(FloatAttr(c, "perc"));
            XMLfakePointsData.Add(data);
        }
    }

    internal void LoadMoreGames(string xml)
    {
        var doc = ParseXml(xml);
        ShowMoreGames = false;
        foreach (XmlElement e in doc.GetElementsByTagName("show")) ShowMoreGames = e.InnerText == "true";
        ShowLogo = false;
        foreach (XmlElement e in doc.GetElementsByTagName("showlogo")) ShowLogo = e.InnerText == "true";
        MoreGamesLinks = new List<string>();
        foreach (XmlElement e in doc.GetElementsByTagName("link_win")) MoreGamesLinks.Add(e.GetAttribute("path"));
    }

    private static XmlDocument ParseXml(string xml)
    {
        var doc = new XmlDocument { XmlResolver = null };
        using var reader = XmlReader.Create(new StringReader(xml), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit });
        doc.Load(reader);
        return doc;
    }

    private static string RequiredAttr(XmlElement e, string name)
    {
        var a = e.GetAttributeNode(name);
        if (a == null) throw new InvalidDataException("<" + e.Name + "> lacks the attribute '" + name + "'");
        return a.Value;
    }

    private static float FloatAttr(XmlElement e, string name)
        => float.Parse(RequiredAttr(e, name), NumberStyles.Float, CultureInfo.InvariantCulture);

    private static int IntAttr(XmlElement e, string name)
        => int.Parse(RequiredAttr(e, name), NumberStyles.Integer, CultureInfo.InvariantCulture);

    private static T EnumAttr<T>(XmlElement e, string name) where T : struct, Enum => ParseEnum<T>(RequiredAttr(e, name), name);

    /// <summary>A value name letter for letter; numbers and unknown names are refused.</summary>
    private static T ParseEnum<T>(string? text, string attribute) where T : struct, Enum
    {
        if (text != null && Enum.GetNames<T>().Contains(text)) return Enum.Parse<T>(text);
        throw new InvalidDataException("'" + text + "' in '" + attribute + "' is not a " + typeof(T).Name);
    }

    // Lookups.

    public static ItemType GetInventoryItemByString(string itemName) => ByName(itemName, ItemType.None);

    public static ItemGroup GetInventoryGroupByString(string itemName) => ByName(itemName, ItemGroup.None);

    public List<ItemType> GetItemsByGroup(ItemGroup itemGroup) => new();

    internal static List<ItemType> ItemsOfGroup(ItemGroup itemGroup) => new();

    public static string GetStringFromInventoryItem(ItemType item)
        => Enum.IsDefined(item) ? item.ToString() : ((int)item).ToString(CultureInfo.InvariantCulture);

    public static bool IsItemInstaCharger(ItemType itemId) => itemId >= ItemType.Insta_bomb && itemId <= ItemType.Insta_fire;

    public static bool IsTreasurePack(ShopItemType shopItemType)
        => shopItemType >= ShopItemType.apprentice_treasure_pack && shopItemType <= ShopItemType.champion_treasure_pack;

    public static bool IsDonkeyItem(string itemName) => TryByName<DonkeyItems>(itemName, out _);

    public static DonkeyItems GetDonkeyItemByString(string itemName)
    {
        if (TryByName<DonkeyItems>(itemName, out var item)) return item;
        Debug.LogError("DonkeyItem with name " + itemName + " not found");
        return DonkeyItems.Carrots;
    }

    public static bool IsPowerUp(string itemName) => TryByName<PowerUpType>(itemName, out _);

    public static bool IsDonkeyFoodItem(DonkeyItems item) => item is DonkeyItems.Carrots or DonkeyItems.Apples or DonkeyItems.Hay;

    /// <summary>The timed sales running at the local time now plus some hours (bounds excluded).</summary>
    public List<TimedSaleItem> GetActiveTimedSales(int additionalHourse) => GetActiveTimedSales(additionalHourse, DateTime.Now);

    /// <summary>The same against a given local time (the shop passes its pinned clock).</summary>
    public List<TimedSaleItem> GetActiveTimedSales(int additionalHourse, DateTime localNow)
    {
        long t = localNow.AddHours(additionalHourse).ToUniversalTime().Ticks;
        var list = new List<TimedSaleItem>();
        foreach (var sale in TimedSaleItems)
            if (sale.StartTimestamp < t && t < sale.EndTimestamp) list.Add(sale);
        return list;
    }

    public static int GetUpgradeElementIndex(string upgradeName, int castleID)
    {
        var castles = GameManager.Player?.CastlesData;
        if (castles == null || castleID < 0 || castleID >= castles.Count) return 0;
        var states = castles[castleID].upgradesStates ?? new List<CastleData.UpgradeState>();
        for (int i = 0; i < states.Count; i++)
            if (states[i].upgradeName == upgradeName) return i;
        return states.Count;
    }

    public static bool IsUpgradeWasRestored(int currentCastle, string upgradeName)
    {
        if (currentCastle == 0) return true;
        var castles = GameManager.Player?.CastlesData;
        if (castles == null || currentCastle < 0 || currentCastle >= castles.Count) return false;
        var states = castles[currentCastle].upgradesStates;
        int i = GetUpgradeElementIndex(upgradeName, currentCastle);
        return states != null && i < states.Count && states[i].elementState == CastleData.UpgradeState.ElementState.restores;
    }

    // Waits for the map.
    public void LoadMapData() { }
    // Waits for the tutorials.
    public void LoadTutorialsData() { }
    // Waits for the castle upgrades' own list.
    public void LoadUpgradesList() { }

    public void LoadCharactersNames()
    {
        CharactersNames = new List<string>
        {
            "KILLIAN", "OGDEN", "COLETTE", "TRISTIE", "CABOT", "STACIA", "VAUGHN", "FINNERICK", "AMADEUS", "DERMOT", "LULU",
        };
    }

    private static T ByName<T>(string name, T fallback) where T : struct, Enum
        => TryByName<T>(name, out var v) ? v : fallback;

    private static bool TryByName<T>(string name, out T value) where T : struct, Enum
    {
        if (name != null)
        {
            var lower = name.ToLowerInvariant();
            foreach (var v in Enum.GetValues<T>())
                if (v.ToString().ToLowerInvariant() == lower) { value = v; return true; }
        }
        value = default;
        return false;
    }
}
