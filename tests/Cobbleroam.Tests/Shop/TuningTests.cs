/*
 * Tests how remote tuning texts change shop goods. ApplyShopItem takes a catalogue, a dotted key
 * and a JSON text, and changes the catalogue in place. One test feeds it good and bad pairs, the
 * other runs the built-in defaults against the real shop data.
 */
using Cobbleroam.Profile;
using Cobbleroam.Shop;
using ST = Cobbleroam.Profile.GameData.ShopItemType;

namespace Cobbleroam.Tests.Shop;

/// <summary>The tuning holder's overrides of the catalogue: keys and texts that fit change a good, others nothing.</summary>
public sealed class TuningTests
{
    private static OrderedDictionary<ST, ShopItemData> Catalogue() => new()
    {
        [ST.box_of_gems] = new ShopItemData { Id = ST.box_of_gems, Gem = 100, Cost = 4.99f, Gold = 7, ReducedPrice = -1f },
    };

    /// <summary>
    /// The first row leaves Gold out and it drops from 7 to 0: the good is replaced whole, not
    /// merged. The other rows fail on an unheld good, a missing prefix, a second dot and a broken
    /// text, and leave the catalogue unchanged without throwing.
    /// </summary>
    [Theory]
    [InlineData("Shop_v1.box_of_gems", "{\"Cost\":2.99, \"Gem\":120}", 120, 2.99f, 0)]
    [InlineData("Shop_v1.crate_of_gems", "{\"Cost\":2.99, \"Gem\":120}", 100, 4.99f, 7)]
    [InlineData("box_of_gems", "{\"Gem\":120}", 100, 4.99f, 7)]
    [InlineData("Shop_v1.box.of_gems", "{\"Gem\":120}", 100, 4.99f, 7)]
    [InlineData("Shop_v1.box_of_gems", "not json", 100, 4.99f, 7)]
    public void An_override_replaces_a_held_good_s_contents_and_anything_else_is_ignored(string key, string json, int gem, float cost, int gold)
    {
        var catalogue = Catalogue();
        QRemoteTuningVariables.ApplyShopItem(catalogue, key, json);
        var box = catalogue[ST.box_of_gems];
        Assert.Equal((gem, cost, gold), (box.Gem, box.Cost, box.Gold));
    }

    [Fact]
    public void Every_default_override_names_a_good_of_the_catalogue_and_parses()
    {
        var tuning = new QRemoteTuningVariables();
        var data = new GameData();
        data.LoadShopItems(System.IO.File.ReadAllText(System.IO.Path.Combine(Cobbleroam.Tests.Profile.ProfileTestWorld.RepoContentFolder(), "Data/Shop/shopitemsdata.xml")));
        foreach (var (key, json) in tuning.ShopItems)
        {
            // ApplyShopItem skips unknown names silently, so the name is parsed and looked up
            // here, where a wrong one throws.
            var type = Enum.Parse<ST>(key.Split('.')[1]);
            var before = data.XMLshopItemsData[type].Gem;
            QRemoteTuningVariables.ApplyShopItem(data.XMLshopItemsData, key, json);
            Assert.Equal(before, data.XMLshopItemsData[type].Gem);
        }
        Assert.Equal(12, tuning.ShopItems.Count);
    }
}
