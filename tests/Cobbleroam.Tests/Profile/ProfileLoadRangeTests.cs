using System.Text.Json.Nodes;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Profile;

/// <summary>
/// What the load does with a value out of its sense, member by member, and with the copies of a save that lost one
/// profile record on the way.
/// </summary>
public class ProfileLoadRangeTests : ProfileTestWorld
{
    /// <summary>One member set out of range (or at its edge), and what the load must make of it.</summary>
    public sealed record Row(string Label, Action<UserData> Set, Func<UserData, object> Get, object Expected, string? Changed)
    {
        public override string ToString() => Label;
    }

    private static Row R(string label, Action<UserData> set, Func<UserData, object> get, object expected, string? changed) =>
        new(label, set, get, expected, changed);

    public static readonly Row[] Rows =
    {
        R("donkey food below empty", u => u.DonkeyFood = -5, u => u.DonkeyFood, 0, nameof(UserData.DonkeyFood)),
        R("donkey food over full", u => u.DonkeyFood = 101, u => u.DonkeyFood, 100, nameof(UserData.DonkeyFood)),
        R("donkey food empty", u => u.DonkeyFood = 0, u => u.DonkeyFood, 0, null),
        R("donkey food full", u => u.DonkeyFood = 100, u => u.DonkeyFood, 100, null),
        R("donkey health below empty", u => u.DonkeyHealth = -1, u => u.DonkeyHealth, 0, nameof(UserData.DonkeyHealth)),
        R("donkey health over full", u => u.DonkeyHealth = 250, u => u.DonkeyHealth, 100, nameof(UserData.DonkeyHealth)),
        R("donkey health empty", u => u.DonkeyHealth = 0, u => u.DonkeyHealth, 0, null),
        R("donkey health full", u => u.DonkeyHealth = 100, u => u.DonkeyHealth, 100, null),
        R("music too loud", u => u.MusicVolume = 1.5f, u => u.MusicVolume, 1f, nameof(UserData.MusicVolume)),
        R("music below silent", u => u.MusicVolume = -0.25f, u => u.MusicVolume, 0f, nameof(UserData.MusicVolume)),
        R("music silent", u => u.MusicVolume = 0f, u => u.MusicVolume, 0f, null),
        R("music full", u => u.MusicVolume = 1f, u => u.MusicVolume, 1f, null),
        R("sound not a number", u => u.SoundVolume = float.NaN, u => u.SoundVolume, 0.5f, nameof(UserData.SoundVolume)),
        R("sound too loud", u => u.SoundVolume = 3f, u => u.SoundVolume, 1f, nameof(UserData.SoundVolume)),
        R("voice not a number", u => u.VoiceVolume = float.NaN, u => u.VoiceVolume, 0.6f, nameof(UserData.VoiceVolume)),
        R("voice below silent", u => u.VoiceVolume = -1f, u => u.VoiceVolume, 0f, nameof(UserData.VoiceVolume)),
        R("ambient not a number", u => u.AmbientVolume = float.NaN, u => u.AmbientVolume, 0.3f, nameof(UserData.AmbientVolume)),
        R("ambient too loud", u => u.AmbientVolume = 1.01f, u => u.AmbientVolume, 1f, nameof(UserData.AmbientVolume)),
        R("negative slot tokens", u => u.SlotTokens = -2, u => u.SlotTokens, 0, nameof(UserData.SlotTokens)),
        R("negative lanterns", u => u.Lantern = -1, u => u.Lantern, 0, nameof(UserData.Lantern)),
        R("negative potion meter", u => u.BluePotionsMeter = -9, u => u.BluePotionsMeter, 0, nameof(UserData.BluePotionsMeter)),
        R("negative gold chest", u => u.GoldChestPointsCount = -1, u => u.GoldChestPointsCount, 0, nameof(UserData.GoldChestPointsCount)),
        R("negative silver chest", u => u.SilverChestPointsCount = -3, u => u.SilverChestPointsCount, 0, nameof(UserData.SilverChestPointsCount)),
        R("negative spins", u => u.SpinCounter = -4, u => u.SpinCounter, 0, nameof(UserData.SpinCounter)),
        R("negative upgrades", u => u.BoughtUpgradesCounter = -1, u => u.BoughtUpgradesCounter, 0, nameof(UserData.BoughtUpgradesCounter)),
        R("no gold is no debt", u => u.Gold = 0, u => u.Gold, 0, null),
        R("level one stays", u => u.CurrentLevelNumber = 1, u => u.CurrentLevelNumber, 1, null),
        R("a name missing takes the profile's key", u => u.Name = "", u => u.Name, "Ada", nameof(UserData.Name)),
        R("a negative item count", u => u.InventoryItems[GameData.ItemType.diamond] = -3, u => u.InventoryItems[GameData.ItemType.diamond], 0,
            nameof(UserData.InventoryItems) + "[diamond]"),
        R("a negative obstacle tool count", u => u.ObstacleItems[GameData.ItemType.diamond] = -1, u => u.ObstacleItems[GameData.ItemType.diamond], 0,
            nameof(UserData.ObstacleItems) + "[diamond]"),
        R("a negative donkey item count", u => u.DonkeyItems[GameData.DonkeyItems.Apples] = -2, u => u.DonkeyItems[GameData.DonkeyItems.Apples], 0,
            nameof(UserData.DonkeyItems) + "[Apples]"),
        R("an item count of nought", u => u.InventoryItems[GameData.ItemType.diamond] = 0, u => u.InventoryItems[GameData.ItemType.diamond], 0, null),
    };

    public static TheoryData<Row> All()
    {
        var data = new TheoryData<Row>();
        foreach (var r in Rows) data.Add(r);
        return data;
    }

    private static UserData Ada()
    {
        var u = new UserData();
        u.SetDefaults();
        u.Name = "Ada";
        u.CurrentLevelNumber = 33;
        u.Gold = 5940;
        u.ObstacleItems ??= new UserData.DictObstacleItems();
        u.DonkeyItems ??= new UserData.DictDonkeyItems();
        return u;
    }

    [Theory]
    [MemberData(nameof(All))]
    public void Each_member_out_of_its_sense_is_brought_into_range_and_named_and_one_in_range_is_left_alone(Row row)
    {
        var u = Ada();
        row.Set(u);
        var changed = new List<string>();
        u.BringIntoRange("Ada", changed);
        Assert.Equal(row.Expected, row.Get(u));
        Assert.Equal(row.Changed == null ? Array.Empty<string>() : new[] { row.Changed }, changed);
    }

    [Fact]
    public void A_saved_profile_with_its_bars_counts_and_volumes_out_of_range_loads_them_into_range_and_logs_each()
    {
        using var f = new SaveFixture();
        SaveFixture.EditJson(f.Main, j =>
        {
            var root = JsonNode.Parse(j)!;
            var ada = root["Users"]!["values"]![0]!;
            ada["DonkeyFood"] = -20;
            ada["DonkeyHealth"] = 180;
            ada["MusicVolume"] = 4.5;
            ada["AmbientVolume"] = -0.5;
            ada["SlotTokens"] = -6;
            return root.ToJsonString();
        });
        // With no other copy holding the members whole, the load's own clamps are what is left.
        File.Delete(f.Backup);
        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        var s = new PlayerSettings();
        s.LoadLocal();
        var u = s.User;
        Assert.Equal(("Ada", 33, 5940), (u.Name, u.CurrentLevelNumber, u.Gold));
        Assert.Equal((0, 100, 1f, 0f, 0), (u.DonkeyFood, u.DonkeyHealth, u.MusicVolume, u.AmbientVolume, u.SlotTokens));
        foreach (var member in new[] { "DonkeyFood", "DonkeyHealth", "MusicVolume", "AmbientVolume", "SlotTokens" })
            Assert.True(Logged("SETTINGS: the saved value " + member + " of profile 'Ada' was out of range"), member);
    }

    [Fact]
    public void A_save_that_lost_another_profile_record_keeps_the_file_and_the_backup_aside_before_the_backup_is_written_over()
    {
        using var f = new SaveFixture();
        SaveFixture.EditJson(f.Main, j =>
        {
            var root = JsonNode.Parse(j)!;
            root["Users"]!["keys"]!.AsArray().Add("Bea");
            root["Users"]!["values"]!.AsArray().Add(5);
            return root.ToJsonString();
        });
        var damaged = File.ReadAllBytes(f.Main);
        var backup = File.ReadAllBytes(f.Backup);
        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        var s = new PlayerSettings();
        s.LoadLocal();
        Assert.Equal(new[] { "Ada" }, s.Users.Keys);
        Assert.Equal(33, s.User.CurrentLevelNumber);

        // Two saves roll the backup over; the copies taken at the load are still there, byte for byte.
        Assert.True(s.Save());
        Assert.True(s.Save());
        Assert.NotEqual(backup, File.ReadAllBytes(f.Backup));
        Assert.Contains(f.Aside("prefs.json.unreadable-*"), a => File.ReadAllBytes(a).AsSpan().SequenceEqual(damaged));
        Assert.Contains(f.Aside("prefs.json.bak.kept-*"), a => File.ReadAllBytes(a).AsSpan().SequenceEqual(backup));
    }
}
