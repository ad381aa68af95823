using System.Globalization;
using Cobbleroam.Engine.Content;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Profile;

public class GameDataTests : ProfileTestWorld
{
    [Fact]
    public void Enumerations_hold_their_values()
    {
        Assert.Equal(80, Enum.GetValues<GameData.ItemType>().Length);
        Assert.Equal(49, (int)GameData.ItemType.Gold);
        Assert.Equal(128, (int)GameData.ItemType.Quest_String);
        Assert.Equal(24, (int)GameData.ItemType.Insta_bomb);
        Assert.Equal(15, Enum.GetValues<GameData.ShopItemType>().Length);
        Assert.Equal(12, Enum.GetValues<GameData.DailyRewardType>().Length);
        Assert.Equal(18, Enum.GetValues<GameData.RewardType>().Length);
        foreach (var c in Enum.GetValues<GameData.CollectibleItems>())
            Assert.Equal(c.ToString(), ((GameData.ItemType)((int)c + 6)).ToString());

        Assert.Equal(GameData.ItemType.Insta_bomb, GameData.GetInventoryItemByString("INSTA_BOMB"));
        Assert.Equal(GameData.ItemType.None, GameData.GetInventoryItemByString("nothing"));
        Assert.Equal("diamond", GameData.GetStringFromInventoryItem((GameData.ItemType)7));
        Assert.Equal("77", GameData.GetStringFromInventoryItem((GameData.ItemType)77));
        Assert.False(GameData.IsTreasurePack(GameData.ShopItemType.flash_sale));
        Assert.False(GameData.IsTreasurePack(GameData.ShopItemType.vault_of_gems));
        Assert.True(GameData.IsTreasurePack(GameData.ShopItemType.champion_treasure_pack));
        Assert.True(GameData.IsPowerUp("none"));
        Assert.Equal(GameData.DonkeyItems.Carrots, GameData.GetDonkeyItemByString("turnip"));
        Assert.True(Logged("DonkeyItem with name turnip not found"));
    }

    [Fact]
    public void The_packaged_tables_load_complete()
    {
        UseRepoContent();
        var data = new GameData();
        Assert.True(data.Load());
        Assert.DoesNotContain(Log, l => l.Level == Cobbleroam.Engine.LogLevel.Error);

        Assert.Equal(12, data.XMLshopItemsData.Count);
        Assert.Equal(GameData.ShopItemType.bag_of_gems, data.XMLshopItemsData.GetAt(0).Key);
        Assert.All(data.XMLshopItemsData.Values, i => Assert.Equal(-1f, i.ReducedPrice));
        Assert.Equal(100, data.FlashSaleData[GameData.ShopItemType.flash_sale].Gem);
        Assert.Equal(6, data.XMLPowerUpData.Count);
        foreach (var name in new[] { "ChipGlowingMove1", "ChipGlowingMove2", "chip_get_1", "chip_get_2", "chip_get_3" })
        {
            var points = data.XMLSplineData[name];
            Assert.Equal(new Cobbleroam.Engine.Vector3(0, 0, 0), points[0]);
            Assert.Equal(new Cobbleroam.Engine.Vector3(1, 0, 0), points[^1]);
        }
        // Every item type but the two currencies has a row; the level's collectibles sell.
        var owned = Enum.GetValues<GameData.ItemType>().Where(t => t is not (GameData.ItemType.None or GameData.ItemType.Gem or GameData.ItemType.Gold));
        Assert.Equal(owned.OrderBy(t => t), data.XMLItemsData.ItemsData.Keys.OrderBy(t => t));
        Assert.All(Enumerable.Range(6, 18), t => Assert.True(data.XMLItemsData.ItemsData[(GameData.ItemType)t].IsCanSell));
        Assert.NotEmpty(data.XMLItemsData.ItemsInGroundTiles);
        Assert.Equal(8, data.XMLIntroOutroData["KRIntro"].Count);
        Assert.False(data.ShowMoreGames);
        Assert.NotEmpty(data.XMLfakePointsData);
        Assert.True(data.LevelsData.dataArray!.Length >= 285);

        var quests = data.QuestsData;
        Assert.All(new[] { QuestsSO.QuestName.QuestTitle_2, QuestsSO.QuestName.QuestTitle_3, QuestsSO.QuestName.QuestTitle_4 },
            n => Assert.Contains(quests.Quests, q => q.Name == n));
        Assert.True(quests.RandomizedQuests.Select(t => t.Giver).Distinct().Count() >= 3);
        Assert.All(quests.RandomizedQuests, t => Assert.True(t.RandomQuestWeight > 0 && t.MinRequiredItemsCount < t.MaxRequiredItemsCount));
        Assert.Empty(quests.Quests.Select(q => q.Name).Intersect(quests.RandomizedQuests.Select(t => t.Name)));
    }

    [Fact]
    public void The_profile_walks_the_level_table()
    {
        UseRepoContent();
        var data = new GameData();
        data.Load();
        var u = new UserData { Name = "Ada" };
        u.SetDefaults();
        u.CurrentLevelNumber = 286;
        var row = data.LevelsData.dataArray![15];
        Assert.Equal(row.Filename, u.GetNextLevelToPlay());
        Assert.Equal(row.Flipped, u.FlippedLevel);
        Assert.Equal(data.LevelsData.dataArray[0].moves, data.GetMovesForLevel(1));
    }

    [Fact]
    public void Readers_follow_the_format_rules_in_any_culture()
    {
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo("fr-FR");
        try
        {
            var d = new GameData();
            d.LoadShopItems("<r><item id='box_of_gems' cost='4.99' gem='1' bomb='0' boots='0' lightning='0' gold='0'/>" +
                            "<x><item id='bag_of_gems' cost='1' gem='2' bomb='0' boots='0' lightning='0' gold='0' bestdeal='false'/></x>" +
                            "<item id='box_of_gems' cost='2.5' gem='3' bomb='0' boots='0' lightning='0' gold='0'/></r>");
            Assert.Equal(new[] { GameData.ShopItemType.box_of_gems, GameData.ShopItemType.bag_of_gems }, d.XMLshopItemsData.Keys);
            Assert.Equal(2.5f, d.XMLshopItemsData[GameData.ShopItemType.box_of_gems].Cost);
            Assert.True(d.XMLshopItemsData[GameData.ShopItemType.bag_of_gems].BestDeal);
            Assert.False(d.XMLshopItemsData[GameData.ShopItemType.box_of_gems].BestDeal);

            d.LoadIntroOutro("<r><subtitles name='a'><l delay='0.5'/><!-- note --><l/><l delay='1.25'/></subtitles><subtitles name='a'><l/></subtitles></r>");
            Assert.Equal(new[] { 0.5f, 2f, 1.25f, 2f }, d.XMLIntroOutroData["a"]);

            d.LoadPowerUps("<x><powerup type='Fire'/><powerups><powerup type='Bomb' attachIconToCursor='true' runWithoutClick='True'/></powerups></x>");
            var bomb = Assert.Single(d.XMLPowerUpData.Values);
            Assert.Equal((GameData.PowerUpType.Bomb, false, 0, true), (bomb.Type, bomb.AttachIconToCursor, bomb.GemsCost, bomb.RunWithoutClick));

            d.LoadFakePoints("<r><i><p perc='12.5'/></i></r>");
            Assert.Equal(12.5f, d.XMLfakePointsData[0].Percentages[0]);

            d.LoadMoreGames("<r><show>true</show><show>false</show><link_win path='https://a'/><link_win path='https://b'/></r>");
            Assert.False(d.ShowMoreGames);
            Assert.Equal(new[] { "https://a", "https://b" }, d.MoreGamesLinks);

            d.LoadItems("<Items><Item type='diamond' ground='True' rocks='true' cost='0'/><Item type='rune_dust' cost='5'/></Items>");
            Assert.False(d.XMLItemsData.ItemsData[GameData.ItemType.diamond].IsCanSell);
            Assert.True(d.XMLItemsData.ItemsData[GameData.ItemType.rune_dust].IsCanSell);
            Assert.Equal(new[] { GameData.ItemType.diamond }, d.XMLItemsData.ItemsInGroundTiles);
            Assert.Empty(d.XMLItemsData.ItemsInRocks);
        }
        finally { CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void A_missing_or_broken_table_is_named_in_the_log_and_left_empty()
    {
        var folder = TempFolder();
        try
        {
            UseRepoContent();
            foreach (var f in Directory.GetFiles(RepoContentFolder(), "*", SearchOption.AllDirectories))
            {
                var rel = Path.GetRelativePath(RepoContentFolder(), f);
                if (rel.StartsWith("Data", StringComparison.Ordinal) && !rel.Contains("PowerUps") && !rel.Contains("shopitemsdata"))
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, rel))!);
                    File.Copy(f, Path.Combine(folder, rel));
                }
            }
            Directory.CreateDirectory(Path.Combine(folder, "Data", "Shop"));
            File.WriteAllText(Path.Combine(folder, "Data", "Shop", "shopitemsdata.xml"), "<r><item id='bag_of_gems' cost='1'/></r>");
            Resources.RootFolder = folder;

            var d = new GameData();
            Assert.False(d.Load());
            Assert.True(Logged("GameData: cannot read table 'Data/PowerUps': the table is missing"));
            Assert.True(Logged("GameData: cannot read table 'Data/Shop/shopitemsdata': <item> lacks the attribute 'gem'"));
            Assert.Empty(d.XMLPowerUpData);
            Assert.NotEmpty(d.XMLSplineData);
            Assert.True(d.FlashSaleData.ContainsKey(GameData.ShopItemType.flash_sale));
        }
        finally
        {
            UseRepoContent();
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void Timed_sales_run_strictly_between_their_bounds()
    {
        var d = new GameData();
        long now = DateTime.Now.ToUniversalTime().Ticks;
        d.TimedSaleItems.Add(new GameData.TimedSaleItem { MarketItemName = "past", StartTimestamp = now - TimeSpan.TicksPerDay * 2, EndTimestamp = now - TimeSpan.TicksPerDay });
        d.TimedSaleItems.Add(new GameData.TimedSaleItem { MarketItemName = "now", StartTimestamp = now - TimeSpan.TicksPerHour, EndTimestamp = now + TimeSpan.TicksPerHour });
        d.TimedSaleItems.Add(new GameData.TimedSaleItem { MarketItemName = "tomorrow", StartTimestamp = now + TimeSpan.TicksPerHour * 20, EndTimestamp = now + TimeSpan.TicksPerDay * 2 });
        Assert.Equal(new[] { "now" }, d.GetActiveTimedSales(0).Select(s => s.MarketItemName));
        Assert.Equal(new[] { "tomorrow" }, d.GetActiveTimedSales(24).Select(s => s.MarketItemName));
    }
}
