/*
 * Checks the castle's arithmetic and data rules by calling them directly, with no game booted. The
 * theories pin prices, marks and colours at their edges; the last test validates the three upgrade
 * sets in the repository's content folder, then two broken ones, and finally takes one record
 * through its states.
 */
using Cobbleroam.Castle;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Castle;

/// <summary>The castle rules that need no screen: prices, decay marks, gauge colours, the upgrade sets and a record's upkeep.</summary>
public sealed class CastleRulesTests
{
    /// <summary>
    /// The factors come to 0.5, 0.375 and 0.25: 333 in castle 0 is 166.5, which goes up to 170. A
    /// base of 1 gives 0 rather than 5, and so does castle index 3.
    /// </summary>
    [Theory]
    [InlineData(1000, 0, 500)]
    [InlineData(1000, 1, 375)]
    [InlineData(1000, 2, 250)]
    [InlineData(333, 0, 170)]
    [InlineData(333, 1, 125)]
    [InlineData(333, 2, 85)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(1000, 3, 0)]
    public void Prices_take_the_castle_factor_the_balance_and_round_up_to_five(int basePrice, int castle, int price) =>
        Assert.Equal(price, CastlesUpgradesController.PriceAdjuster(basePrice, castle));

    /// <summary>
    /// The lowest zone decides, wherever it stands: 80, 40, 60 gives 2 because of the 40. No zones
    /// at all gives -1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 60, 80 }, 1)]
    [InlineData(new[] { 80, 60 }, 1)]
    [InlineData(new[] { 80, 40, 60 }, 2)]
    [InlineData(new[] { 100, 75, 90, 80 }, 0)]
    [InlineData(new int[0], -1)]
    public void Decay_marks_follow_the_zone_values(int[] zones, int mark) => Assert.Equal(mark, CastlesToggle.MarkFor(zones));

    /// <summary>
    /// The index is no scale of damage: 49 gives 3, but the worse 24 gives 2.
    /// </summary>
    [Theory]
    [InlineData(75, 0)]
    [InlineData(74, 1)]
    [InlineData(49, 3)]
    [InlineData(24, 2)]
    public void The_gauge_colour_follows_the_mean_condition(int percent, int colour) =>
        Assert.Equal(colour, CastlesToggle.BarColorIndex(percent));

    [Fact]
    public void Castle_sets_follow_their_rules_and_a_record_keeps_its_upkeep_fields()
    {
        foreach (var i in new[] { 1, 2, 3 })
        {
            var set = Read(System.IO.File.ReadAllText(System.IO.Path.Combine(Profile.ProfileTestWorld.RepoContentFolder(), "Data/Castles/CastleUpgrades_" + i + ".json")));
            Assert.Null(CastleUpgradesSO.Check(set));
            Assert.All(set.castleUpgradeItems, it => Assert.StartsWith("castle" + i + "_", it.upgradeName));
        }
        var bad = Read("{\"castleUpgradeItems\":[{\"upgradeName\":\"a\",\"zoneType\":0},{\"upgradeName\":\"a\",\"zoneType\":1},{\"upgradeName\":\"b\",\"zoneType\":2},{\"upgradeName\":\"c\",\"zoneType\":3}]}");
        Assert.Equal("the name 'a' is used twice", CastleUpgradesSO.Check(bad));
        // Removing one 'a' leaves three distinct names, so now only the count rule can fail.
        bad.castleUpgradeItems.RemoveAt(0);
        Assert.Equal("3 upgrades; a set needs a multiple of 4", CastleUpgradesSO.Check(bad));

        var record = new CastleData { MaintananceNeeded = 30, Delay = 2 };
        record.SetState(EDerelictionState.InDerelictionProcess);
        Assert.Equal((30, 2), (record.MaintananceNeeded, record.Delay));
        record.SetState(EDerelictionState.None);
        Assert.Equal((0, -1), (record.MaintananceNeeded, record.Delay));
        var seen = new HashSet<int>();
        // A waiting record gets a varying delay; 400 draws make missing one of the four values
        // practically impossible, and a value outside 1 to 4 fails too.
        for (int i = 0; i < 400; i++)
        {
            record.SetState(EDerelictionState.WaitindToStartDerelicting);
            seen.Add(record.Delay);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.Order());
    }

    private static CastleUpgradesSO Read(string json) => SaveJson.Deserialize<CastleUpgradesSO>(json);
}
