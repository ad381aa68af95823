/*
 * Checks what a player gets back when the save on disk is damaged, and that no good data is lost
 * on the way. SaveFixture writes a good main file and backup into a temporary folder, and a Damage
 * record then changes the files and states the expected outcome. The large theory loads the result
 * through a new PreferencesStore and PlayerSettings, checks profile, log and files set aside,
 * saves twice and loads again. Levels and gold differ between the copies, so a value tells which
 * copy it came from. PlayerPrefs.Store is static and must be set to a new store before each load.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Tests.Profile;

/// <summary>Which copy a damaged save must end in.</summary>
public enum Kept { Main, Temp, Backup, NewProfile }

/// <summary>
/// A small good save laid out in a data folder as the store writes it (prefs.json at level 33, its .bak one
/// save older at level 32, and a .tmp of level 34 for the cases that need one), then damaged in one way.
/// </summary>
public sealed class SaveFixture : IDisposable
{
    /// <summary>
    /// The name of the entry in prefs.json that holds the packed save; the other entries are plain
    /// preferences.
    /// </summary>
    public const string Key = "Cobbleroam3";
    public readonly string Folder = Path.Combine(Path.GetTempPath(), "cobbleroam-damaged-" + Guid.NewGuid().ToString("N"));
    public string Main => Path.Combine(Folder, "prefs.json");
    public string Backup => Main + ".bak";
    public string Temp => Main + ".tmp";
    /// <summary>
    /// The newest save is held in memory only, until GoodTemp writes it out as the temporary file.
    /// </summary>
    private readonly byte[] _level34;

    public SaveFixture()
    {
        // The store is static, so the constructor borrows it for its own saves and puts the former
        // one back at the end.
        var was = PlayerPrefs.Store;
        var store = new PreferencesStore(Folder);
        PlayerPrefs.Store = store;
        var s = new PlayerSettings();
        s.ResetSettings();
        s.ChangeUserName("Ada");
        store.Set("SystemLanguage", "Dutch");
        store.Set("IntroLanguageSelected", 1);
        var u = s.User;
        u.BoughtUpgradesCounter = 48;
        u.Gem = 25;
        u.InventoryItems[GameData.ItemType.gold_nugget] = 4;
        u.ObstacleItems[GameData.ItemType.diamond] = 2;
        // Three saves in a row, in rising order, because each one leaves the save before it as the
        // backup. After level 33 is saved the main file holds 33 with 5940 gold and the .bak holds
        // 32 with 5000, and both are captured there. The level 34 save then supplies the bytes for
        // the temporary file.
        foreach (var (level, gold) in new[] { (32, 5000), (33, 5940), (34, 6100) })
        {
            u.CurrentLevelNumber = level;
            u.Gold = gold;
            u.PowerUpsUpgradeLevel[GameData.PowerUpType.Bomb] = 2;
            Assert.True(s.Save());
            if (level == 33) BackupBytes = File.ReadAllBytes(Backup);
            if (level == 33) MainBytes = File.ReadAllBytes(Main);
        }
        _level34 = File.ReadAllBytes(Main);
        // The level 34 save has moved both files on, so they are set back to the captured pair of
        // 33 and 32.
        File.WriteAllBytes(Main, MainBytes);
        File.WriteAllBytes(Backup, BackupBytes);
        PlayerPrefs.Store = was;
        GameManager.Player = null;
    }

    /// <summary>
    /// The undamaged bytes of the main file, from which a damage can cut a piece or add to it
    /// without reading the file again.
    /// </summary>
    public byte[] MainBytes { get; private set; } = Array.Empty<byte>();
    public byte[] BackupBytes { get; private set; } = Array.Empty<byte>();

    /// <summary>A complete temporary file of the newest write (level 34), as a crash before its rename leaves it.</summary>
    public void GoodTemp() => File.WriteAllBytes(Temp, _level34);

    /// <summary>
    /// An entry is a small record with a type in "t" and the value in "v"; for the save the value
    /// is Base64 text of gzipped JSON.
    /// </summary>
    public static string Blob(string file) => (string)JsonNode.Parse(File.ReadAllBytes(file))![Key]!["v"]!;

    public static string JsonOf(string file)
    {
        GZipHelper.Decompress(Blob(file), out var json);
        return json;
    }

    /// <summary>Puts an entry in place of the save's entry of a file (null takes it out).</summary>
    public static void SetEntry(string file, JsonNode? entry)
    {
        // The whole file is parsed and written again, so this works only while the file is still
        // valid JSON; damage to the file's own text has to come after it.
        var root = JsonNode.Parse(File.ReadAllBytes(file))!.AsObject();
        if (entry == null) root.Remove(Key); else root[Key] = entry;
        File.WriteAllText(file, root.ToJsonString());
    }

    /// <summary>
    /// The type "s" marks a text entry, as "i" marks an integer, so the blob still looks like a
    /// normal entry whatever it holds.
    /// </summary>
    public static void SetBlob(string file, string blob) => SetEntry(file, new JsonObject { ["t"] = "s", ["v"] = blob });

    /// <summary>
    /// Unpacks the save, edits its JSON and packs it again, so Base64 and gzip stay valid and only
    /// the JSON is damaged. The check that the text changed stops an edit that hits nothing from
    /// testing an undamaged save.
    /// </summary>
    public static void EditJson(string file, Func<string, string> edit)
    {
        var json = JsonOf(file);
        var edited = edit(json);
        Assert.NotEqual(json, edited);
        GZipHelper.Compress(edited, out var blob);
        SetBlob(file, blob);
    }

    /// <summary>
    /// Changes the compressed bytes below the Base64 layer, so decoding the text still works and
    /// the damage shows only when it is unpacked.
    /// </summary>
    public static void EditBlobBytes(string file, Func<byte[], byte[]> edit)
        => SetBlob(file, Convert.ToBase64String(edit(Convert.FromBase64String(Blob(file)))));

    /// <summary>Whether bytes parse as a preferences file (a half-written temporary file does not).</summary>
    public static bool ReadsAsPrefs(byte[] bytes)
    {
        // A root that is valid JSON but not an object, such as a list, gives false too, since
        // preferences need named entries.
        try { return JsonNode.Parse(bytes) is JsonObject; }
        catch (System.Text.Json.JsonException) { return false; }
    }

    /// <summary>
    /// Finds the copies that loading or saving has put beside the save; patterns end in a star
    /// because the names carry a varying suffix.
    /// </summary>
    public string[] Aside(string pattern) => Directory.GetFiles(Folder, pattern);

    public void Dispose()
    {
        if (Directory.Exists(Folder)) Directory.Delete(Folder, true);
    }
}

/// <summary>
/// Damaged copies of a good save, loaded through the store and the profile set as the game's start loads them: a
/// bad member costs only that member, an unreadable save falls back to the newest copy that reads, and nothing
/// good is written over.
/// </summary>
public class DamagedSaveTests : ProfileTestWorld
{
    /// <summary>One damage: what it does to the files, which copy must load, and what the loaded profile must hold.</summary>
    /// <remarks>
    /// <paramref name="Profiles"/>: the profiles the load must hold, in order, the current one first (else just "Ada").
    /// <paramref name="LeftOut"/>: the profile record the load leaves out, as its log line names it.
    /// </remarks>
    public sealed record Damage(string Name, Action<SaveFixture> Apply, Kept Kept, Action<UserData>? Check = null, string? Logged = null,
        string[]? Profiles = null, string? LeftOut = null)
    {
        /// <summary>
        /// The test runner shows this text for each case, so a failure is listed by its damage.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Checks each pattern by itself, so a pattern that no longer matches the save's JSON fails
    /// here and not as a puzzling result later.
    /// </summary>
    private static string Replace(string json, string pattern, string by)
    {
        var edited = Regex.Replace(json, pattern, by);
        Assert.NotEqual(json, edited);
        return edited;
    }

    /// <summary>
    /// Damages one member in the main file only. The main file must still load, with the bad member
    /// taken from the .bak: gold 5940 comes back as 5000, and level 33 as 32. The member's name
    /// must also appear in the log.
    /// </summary>
    private static Damage Field(string name, string pattern, string by, Action<UserData> check, string member)
        => new(name, f => SaveFixture.EditJson(f.Main, j => Replace(j, pattern, by)), Kept.Main, check, member);

    /// <summary>The same member damaged in the main file and in the .bak.</summary>
    private static Damage Both(string name, string pattern, string by, string backupPattern, string backupBy, Action<UserData> check, string member)
        => new(name, f =>
        {
            // Each file has its own pattern because the values differ, such as 5940 gold in the
            // main file and 5000 in the backup.
            SaveFixture.EditJson(f.Main, j => Replace(j, pattern, by));
            SaveFixture.EditJson(f.Backup, j => Replace(j, backupPattern, backupBy));
        }, Kept.Main, check, member);

    /// <summary>
    /// Level 33 exists only in the main file, so it proves which copy loaded. Gold is left out
    /// because many cases damage it and check it themselves.
    /// </summary>
    private static void Level33(UserData u) { Assert.Equal(33, u.CurrentLevelNumber); Assert.Equal(48, u.BoughtUpgradesCounter); }

    /// <summary>
    /// Each case spoils one member and then checks that its neighbours kept the main file's values.
    /// Where both files hold the same value, as with 25 gems or 48 upgrades, the expected value
    /// equals the undamaged one, and the log check is what shows that a repair took place.
    /// </summary>
    public static readonly Damage[] FieldDamage =
    {
        Field("gold as text", "\"Gold\":5940", "\"Gold\":\"5940\"", u => { Level33(u); Assert.Equal(5000, u.Gold); }, "Gold"),
        Field("gold with a fraction", "\"Gold\":5940", "\"Gold\":5940.5", u => { Level33(u); Assert.Equal(5000, u.Gold); }, "Gold"),
        Field("gold not a number", "\"Gold\":5940", "\"Gold\":NaN", u => { Level33(u); Assert.Equal(5000, u.Gold); }, "Gold"),
        Field("3.5 for the gems", "\"Gem\":25", "\"Gem\":3.5", u => { Level33(u); Assert.Equal(25, u.Gem); Assert.Equal(5940, u.Gold); }, "Gem"),
        Field("overflowing gold", "\"Gold\":5940", "\"Gold\":99999999999", u => { Level33(u); Assert.Equal(5000, u.Gold); }, "Gold"),
        Field("overflowing level", "\"CurrentLevelNumber\":33", "\"CurrentLevelNumber\":1e400",
            u => { Assert.Equal(32, u.CurrentLevelNumber); Assert.Equal(5940, u.Gold); }, "CurrentLevelNumber"),
        Field("a level of 41.5", "\"CurrentLevelNumber\":33", "\"CurrentLevelNumber\":41.5",
            u => { Assert.Equal(32, u.CurrentLevelNumber); Assert.Equal(5940, u.Gold); }, "CurrentLevelNumber"),
        Field("level of the wrong type", "\"CurrentLevelNumber\":33", "\"CurrentLevelNumber\":true",
            u => { Assert.Equal(32, u.CurrentLevelNumber); Assert.Equal(5940, u.Gold); Assert.Equal(48, u.BoughtUpgradesCounter); }, "CurrentLevelNumber"),
        Field("counter as a list", "\"BoughtUpgradesCounter\":48", "\"BoughtUpgradesCounter\":[48]",
            u => { Assert.Equal(33, u.CurrentLevelNumber); Assert.Equal(48, u.BoughtUpgradesCounter); }, "BoughtUpgradesCounter"),
        Field("a dictionary of the wrong type", "\"PowerUpCounter\":\\{", "\"PowerUpCounter\":7,\"x\":{",
            u => { Level33(u); Assert.Equal(Consts.START_POWERUP_COUNT, u.PowerUpCounter[GameData.PowerUpType.Bomb]); }, "PowerUpCounter"),
        Field("a dictionary with fewer values than keys", "\"PowerUpsUpgradeLevel\":\\{\"keys\":\\[[^\\]]*\\],\"values\":\\[[^\\]]*\\]\\}",
            "\"PowerUpsUpgradeLevel\":{\"keys\":[0,1,2],\"values\":[2]}",
            u => { Level33(u); Assert.Equal(2, u.PowerUpsUpgradeLevel[GameData.PowerUpType.Bomb]); }, "PowerUpsUpgradeLevel"),
        Field("a text in a list of numbers", "\"MinigamesLevels\":\\[[^\\]]*\\]", "\"MinigamesLevels\":[0,\"one\",0]",
            u => { Level33(u); Assert.Equal(5, u.MinigamesLevels.Count); }, "MinigamesLevels"),
        Field("a member deep in a record", "\"ValidToTicks\":0", "\"ValidToTicks\":\"soon\"",
            u => { Level33(u); Assert.NotNull(u.CurrentDailyQuest); Assert.Equal(0, u.CurrentDailyQuest.ValidToTicks); }, "CurrentDailyQuest.ValidToTicks"),
        Field("a name of the wrong type", "\"Name\":\"Ada\"", "\"Name\":5", u => { Level33(u); Assert.Equal("Ada", u.Name); }, "Name"),
        Field("an unknown enumeration name", "\"donkeyState\":\\d+", "\"donkeyState\":\"Grumpy\"",
            u => { Level33(u); Assert.Equal(GameData.DonkeyStates.Happy, u.donkeyState); }, "donkeyState"),
        Field("a volume that is not a number", "\"MusicVolume\":0.5", "\"MusicVolume\":\"NaN\"", u => { Level33(u); Assert.Equal(0.5f, u.MusicVolume); }, "MusicVolume"),
        Field("level 0", "\"CurrentLevelNumber\":33", "\"CurrentLevelNumber\":0", u => Assert.Equal(32, u.CurrentLevelNumber), "CurrentLevelNumber"),
        Field("level below zero", "\"CurrentLevelNumber\":33", "\"CurrentLevelNumber\":-7", u => { Assert.Equal(32, u.CurrentLevelNumber); Assert.Equal(5940, u.Gold); }, "CurrentLevelNumber"),
        Field("negative gold", "\"Gold\":5940", "\"Gold\":-50", u => { Level33(u); Assert.Equal(5000, u.Gold); }, "Gold"),
        Field("negative gems", "\"Gem\":25", "\"Gem\":-3", u => { Level33(u); Assert.Equal(25, u.Gem); }, "Gem"),
        NegativeCount("a negative power-up count", "PowerUpCounter", u => u.PowerUpCounter.Values, Consts.START_POWERUP_COUNT),
        Field("a donkey bar over full", "\"DonkeyFood\":100", "\"DonkeyFood\":1000", u => { Level33(u); Assert.Equal(100, u.DonkeyFood); }, "DonkeyFood"),
        // No other copy holds the value whole and in range: the start value, or the clamp.
        Both("gold as text, in the backup too", "\"Gold\":5940", "\"Gold\":\"5940\"", "\"Gold\":5000", "\"Gold\":\"5000\"",
            u => { Level33(u); Assert.Equal(0, u.Gold); }, "Gold"),
        Both("gold as text, negative in the backup", "\"Gold\":5940", "\"Gold\":\"5940\"", "\"Gold\":5000", "\"Gold\":-50",
            u => { Level33(u); Assert.Equal(0, u.Gold); }, "Gold"),
        Both("level 0, in the backup too", "\"CurrentLevelNumber\":33", "\"CurrentLevelNumber\":0", "\"CurrentLevelNumber\":32", "\"CurrentLevelNumber\":0",
            u => { Assert.Equal(1, u.CurrentLevelNumber); Assert.Equal(5940, u.Gold); }, "CurrentLevelNumber"),
        Both("level below zero, in the backup too", "\"CurrentLevelNumber\":33", "\"CurrentLevelNumber\":-5", "\"CurrentLevelNumber\":32", "\"CurrentLevelNumber\":-5",
            u => { Assert.Equal(1, u.CurrentLevelNumber); Assert.Equal(5940, u.Gold); }, "CurrentLevelNumber"),
        Field("the level list of the wrong type", "\"LevelsInfo\":\\{\"keys\":\\[\\],\"values\":\\[\\]\\}", "\"LevelsInfo\":\"none\"", Level33, "LevelsInfo"),
    };

    /// <summary>A count's pair in one of the save's dictionaries, its first value made negative: the .bak's <paramref name="first"/> comes back.</summary>
    private static Damage NegativeCount(string name, string dictionary, Func<UserData, IEnumerable<int>> counts, int first)
        => Field(name, "\"" + dictionary + "\":\\{\"keys\":\\[([^\\]]*)\\],\"values\":\\[\\d+", "\"" + dictionary + "\":{\"keys\":[$1],\"values\":[-4",
            u => { Level33(u); Assert.Equal(first, counts(u).First()); Assert.All(counts(u), n => Assert.True(n >= 0)); }, dictionary + "[");

    /// <summary>
    /// The fixture sets no volume, so both files hold the same starting value and the expected one
    /// equals it. A music volume of 4 must come back as 0.5 and not as 1, which shows that the
    /// backup's value is preferred to a clamp.
    /// </summary>
    private static Damage Volume(string name, string member, string from, string to, Func<UserData, float> volume, float expected)
        => Field(name, "\"" + member + "\":" + from, "\"" + member + "\":" + to, u => { Level33(u); Assert.Equal(expected, volume(u)); }, member);

    /// <summary>Values that read but are out of their sense: each takes the .bak's value, the rest of the profile kept.</summary>
    public static readonly Damage[] OutOfRange =
    {
        Field("level 99999", "\"CurrentLevelNumber\":33", "\"CurrentLevelNumber\":99999",
            u => { Assert.Equal(32, u.CurrentLevelNumber); Assert.Equal(5940, u.Gold); }, "CurrentLevelNumber"),
        Field("level at the integer limit", "\"CurrentLevelNumber\":33", "\"CurrentLevelNumber\":2147483647",
            u => { Assert.Equal(32, u.CurrentLevelNumber); Assert.Equal(5940, u.Gold); }, "CurrentLevelNumber"),
        Field("a flash sale ending in a far year", "\"FlashSaleEndTime\":0", "\"FlashSaleEndTime\":3155378975999999999",
            u => { Level33(u); Assert.Equal(0, u.FlashSaleEndTime); }, "FlashSaleEndTime"),
        Field("a donkey's health over full", "\"DonkeyHealth\":100", "\"DonkeyHealth\":250", u => { Level33(u); Assert.Equal(100, u.DonkeyHealth); }, "DonkeyHealth"),
        NegativeCount("a negative item count", "InventoryItems", u => u.InventoryItems.Values, 4),
        NegativeCount("a negative obstacle-item count", "ObstacleItems", u => u.ObstacleItems.Values, 2),
        NegativeCount("a negative donkey-item count", "DonkeyItems", u => u.DonkeyItems.Values, 1),
        Volume("music louder than full", "MusicVolume", "0.5", "4", u => u.MusicVolume, 0.5f),
        Volume("sound below silence", "SoundVolume", "0.5", "-2", u => u.SoundVolume, 0.5f),
        Volume("voices louder than full", "VoiceVolume", "0.6", "1.5", u => u.VoiceVolume, 0.6f),
        Volume("ambience below silence", "AmbientVolume", "0.3", "-0.1", u => u.AmbientVolume, 0.3f),
    };

    /// <summary>
    /// Works on the raw text of prefs.json, because a literal such as NaN is not valid JSON and
    /// could not be written through the node classes.
    /// </summary>
    private static void EditPrefsText(string file, string pattern, string by)
        => File.WriteAllText(file, Replace(File.ReadAllText(file), pattern, by));

    /// <summary>One stray byte or literal: it costs the member holding it, never the file.</summary>
    public static readonly Damage[] StrayBytes =
    {
        new("a byte-order mark before prefs.json", f => File.WriteAllBytes(f.Main, new byte[] { 0xEF, 0xBB, 0xBF }.Concat(f.MainBytes).ToArray()), Kept.Main, Level33Whole),
        new("a byte-order mark before the save", f => SaveFixture.EditJson(f.Main, j => "\uFEFF" + j), Kept.Main, Level33Whole),
        new("a NaN literal in a preference", f => EditPrefsText(f.Main, "\"SettingsVersion\":\\{\"t\":\"i\",\"v\":\\d+", "\"SettingsVersion\":{\"t\":\"i\",\"v\":NaN"),
            Kept.Main, Level33Whole),
        Field("an Infinity literal for the gold", "\"Gold\":5940", "\"Gold\":Infinity", u => { Level33(u); Assert.Equal(5000, u.Gold); Assert.Equal(25, u.Gem); }, "Gold"),
        Field("a -Infinity literal for the music", "\"MusicVolume\":0.5", "\"MusicVolume\":-Infinity", u => { Level33(u); Assert.Equal(0.5f, u.MusicVolume); }, "MusicVolume"),
    };

    /// <summary>
    /// The backup's values: gold 5000 and level 32 tell it apart from the main file, while the
    /// counter of 48 is the same in both.
    /// </summary>
    private static void Level32(UserData u) { Assert.Equal(32, u.CurrentLevelNumber); Assert.Equal(5000, u.Gold); Assert.Equal(48, u.BoughtUpgradesCounter); }
    /// <summary>
    /// Level 34 and 6100 gold exist only in the temporary file, so these two are enough to prove
    /// that it loaded.
    /// </summary>
    private static void Level34(UserData u) { Assert.Equal(34, u.CurrentLevelNumber); Assert.Equal(6100, u.Gold); }

    /// <summary>
    /// For damage that costs a whole copy. The check follows from the copy that must load: the
    /// temporary file gives Level34 and the backup Level32. A new profile gets no check, as the
    /// test compares that case by itself. Kept.Main would also leave the check null, which the test
    /// then calls, so cases that keep the main file need Field, Record or a direct constructor
    /// call.
    /// </summary>
    private static Damage Blob(string name, Action<SaveFixture> apply, Kept kept = Kept.Backup)
        => new(name, apply, kept, kept == Kept.Temp ? Level34 : kept == Kept.Backup ? Level32 : null);

    /// <summary>
    /// The main file still parses as preferences here, but its save entry cannot be used, so the
    /// backup at level 32 must load. The cases fail at successive layers: Base64, gzip, JSON, the
    /// set of profiles and the entry itself. A gzip stream ends with a four-byte checksum and a
    /// four-byte length, so b[^8] is the first checksum byte, and flipping it leaves the packed
    /// data itself intact.
    /// </summary>
    public static readonly Damage[] BlobDamage =
    {
        Blob("bad Base64", f => SaveFixture.SetBlob(f.Main, "@@ not base64 @@")),
        Blob("an empty blob", f => SaveFixture.SetBlob(f.Main, "")),
        Blob("a failing gzip checksum", f => SaveFixture.EditBlobBytes(f.Main, b => { b[^8] ^= 0xFF; return b; })),
        Blob("damaged deflate data", f => SaveFixture.EditBlobBytes(f.Main, b => { for (int i = 20; i < 40; i++) b[i] ^= 0x5A; return b; })),
        Blob("a cut blob", f => SaveFixture.EditBlobBytes(f.Main, b => b[..(b.Length / 2)])),
        Blob("truncated JSON", f => SaveFixture.EditJson(f.Main, j => j[..(j.Length / 2)])),
        Blob("JSON that is not an object", f => SaveFixture.EditJson(f.Main, _ => "[1,2,3]")),
        Blob("profiles of the wrong type", f => SaveFixture.EditJson(f.Main, j => Replace(j, "\"Users\":\\{", "\"Users\":5,\"y\":{"))),
        Blob("no profiles", f => SaveFixture.EditJson(f.Main, j => Replace(j, "\"Users\":\\{\"keys\":\\[\"Ada\"\\]", "\"Users\":{\"keys\":[]"))),
        Blob("the save key missing", f => SaveFixture.SetEntry(f.Main, null)),
        Blob("the save key a number", f => SaveFixture.SetEntry(f.Main, new JsonObject { ["t"] = "i", ["v"] = 5 })),
        Blob("the save entry without its text", f => SaveFixture.SetEntry(f.Main, new JsonObject { ["t"] = "s", ["v"] = 7 })),
        Blob("the save entry not a record", f => SaveFixture.SetEntry(f.Main, JsonValue.Create("blob"))),
    };

    /// <summary>
    /// Here the main file as a whole gives no preferences, so the chosen language has to come from
    /// the backup together with the save. The missing and the empty file leave nothing to set
    /// aside, and the theory skips that check for them.
    /// </summary>
    public static readonly Damage[] PrefsDamage =
    {
        Blob("prefs.json not JSON", f => File.WriteAllText(f.Main, "garbage")),
        Blob("prefs.json cut short", f => File.WriteAllBytes(f.Main, f.MainBytes[..(f.MainBytes.Length / 2)])),
        Blob("prefs.json empty", f => File.WriteAllBytes(f.Main, Array.Empty<byte>())),
        Blob("prefs.json a list", f => File.WriteAllText(f.Main, "[]")),
        Blob("prefs.json missing", f => File.Delete(f.Main)),
    };

    /// <summary>
    /// The main file is unusable in each case, so the choice lies between the temporary file and
    /// the backup. A complete temporary file wins with level 34 over 32; one that is cut short or
    /// has a bad blob must be passed over for the backup.
    /// </summary>
    public static readonly Damage[] TempCases =
    {
        Blob("a bad blob beside a complete temporary file", f => { SaveFixture.SetBlob(f.Main, "@@"); f.GoodTemp(); }, Kept.Temp),
        Blob("prefs.json not JSON beside a complete temporary file", f => { File.WriteAllText(f.Main, "{"); f.GoodTemp(); }, Kept.Temp),
        Blob("prefs.json missing beside a complete temporary file", f => { File.Delete(f.Main); f.GoodTemp(); }, Kept.Temp),
        Blob("a bad blob beside a half-written temporary file", f => { SaveFixture.SetBlob(f.Main, "@@"); File.WriteAllBytes(f.Temp, f.MainBytes[..20]); }),
        Blob("prefs.json not JSON beside a temporary file with a bad blob", f =>
        {
            // The temporary file has to exist before its blob can be replaced, so this call comes
            // first.
            f.GoodTemp();
            SaveFixture.SetBlob(f.Temp, "@@");
            File.WriteAllText(f.Main, "{");
        }),
        Blob("a bad blob beside a temporary file with a bad blob", f =>
        {
            f.GoodTemp();
            // One flipped checksum bit is enough: the file parses as preferences and its blob
            // decodes, but unpacking must still reject it.
            SaveFixture.EditBlobBytes(f.Temp, b => { b[^8] ^= 1; return b; });
            SaveFixture.SetBlob(f.Main, "@@");
        }),
    };

    /// <summary>Takes the save numbers out of a file's save, as a save from before they were written.</summary>
    private static void Unnumbered(string file) => SaveFixture.EditJson(file, j => Replace(j, "\"SaveID\":\\d+", "\"SaveID0\":0"));

    /// <summary>Puts a save number into a file's save.</summary>
    private static void Numbered(string file, int number) => SaveFixture.EditJson(file, j => Replace(j, "\"SaveID\":\\d+", "\"SaveID\":" + number));

    /// <summary>Copies that all read: the newest by its save number loads.</summary>
    public static readonly Damage[] NewestCopy =
    {
        // A write cut off after its temporary file was complete, before the rename.
        new("a complete temporary file beside a good main file", f => f.GoodTemp(), Kept.Temp, Level34),
        // Saves from before the number rank in file order: the main file first.
        new("unnumbered saves beside a temporary file", f => { f.GoodTemp(); Unnumbered(f.Temp); Unnumbered(f.Main); Unnumbered(f.Backup); }, Kept.Main, Level33),
        new("an unnumbered main file beside a numbered temporary file", f => { f.GoodTemp(); Unnumbered(f.Main); }, Kept.Temp, Level34),
        // The newest copy loads with a member lost: the next newest (the main file, not the .bak) gives it.
        new("gold as text in a complete temporary file", f =>
        {
            f.GoodTemp();
            // Both older copies hold a whole gold value, 5940 in the main file and 5000 in the
            // .bak, so the expected 5940 shows the order in which they are asked.
            SaveFixture.EditJson(f.Temp, j => Replace(j, "\"Gold\":6100", "\"Gold\":\"6100\""));
        }, Kept.Temp, u => { Assert.Equal(34, u.CurrentLevelNumber); Assert.Equal(5940, u.Gold); }, "Gold"),
        // A number out of line with the others (negative, or at the integer's end) ranks no copy: file order decides.
        new("a backup numbered at the integer's end beside a good main file", f => Numbered(f.Backup, int.MaxValue), Kept.Main, Level33),
        new("a main file with a negative number beside the backup", f => Numbered(f.Main, -5), Kept.Main, Level33),
        new("a backup numbered at the integer's end beside a complete temporary file", f => { f.GoodTemp(); Numbered(f.Backup, int.MaxValue); }, Kept.Temp, Level34),
        // Other copies rank by their save numbers, not their files: an unnumbered temporary file is older than the .bak.
        new("gold as text beside an unnumbered temporary file", f =>
        {
            f.GoodTemp();
            // This file still holds 6100 gold, so the expected 5000 shows that the numbered .bak
            // was asked before it.
            Unnumbered(f.Temp);
            SaveFixture.EditJson(f.Main, j => Replace(j, "\"Gold\":5940", "\"Gold\":\"5940\""));
        }, Kept.Main, u => { Level33(u); Assert.Equal(5000, u.Gold); }, "Gold"),
    };

    /// <summary>
    /// Both files lose their save and no temporary file exists, so a new player must be made. In
    /// some cases the backup is not JSON or its blob is broken, in the others it reads well but has
    /// no save entry. Those two kinds differ in what can still be recovered around the save.
    /// </summary>
    public static readonly Damage[] NothingReads =
    {
        Blob("bad blobs in both files", f => { SaveFixture.SetBlob(f.Main, "@@"); SaveFixture.EditJson(f.Backup, j => j[..10]); }, Kept.NewProfile),
        Blob("both files not JSON", f => { File.WriteAllText(f.Main, "x"); File.WriteAllText(f.Backup, "y"); }, Kept.NewProfile),
        Blob("a bad blob and a backup without the save", f => { SaveFixture.SetBlob(f.Main, "@@"); SaveFixture.SetEntry(f.Backup, null); }, Kept.NewProfile),
        Blob("not Base64, the backup without the save", f => { SaveFixture.SetBlob(f.Main, "this is not Base64!"); SaveFixture.SetEntry(f.Backup, null); }, Kept.NewProfile),
        Blob("Base64 of noise, the backup without the save", f => { SaveFixture.SetBlob(f.Main, Convert.ToBase64String(Noise(600))); SaveFixture.SetEntry(f.Backup, null); }, Kept.NewProfile),
        Blob("gzip of text that is not JSON, the backup without the save", f =>
        {
            // The blob is valid Base64 and valid gzip, so only the last step, reading the JSON,
            // can reject it.
            GZipHelper.Compress("Ada at level 33, not a record", out var blob);
            SaveFixture.SetBlob(f.Main, blob);
            SaveFixture.SetEntry(f.Backup, null);
        }, Kept.NewProfile),
    };

    // The same bytes on every run.
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new System.Random(55).NextBytes(bytes);
        return bytes;
    }

    /// <summary>Puts two more profiles after Ada in a file's save ("Bea" at level 7 with 700 gold, "Cy" at level 12), then edits the set.</summary>
    private static void MoreProfiles(string file, Action<JsonArray, JsonArray> edit) => SaveFixture.EditJson(file, j =>
    {
        // Profiles are stored as two lists side by side, where the key and the value at the same
        // index belong together. An edit can therefore damage a name and a record separately.
        var root = JsonNode.Parse(j)!;
        var keys = root["Users"]!["keys"]!.AsArray();
        var values = root["Users"]!["values"]!.AsArray();
        foreach (var (name, level, gold) in new[] { ("Bea", 7, 700), ("Cy", 12, 1200) })
        {
            // A JSON node can have only one parent, so adding Ada's record itself a second time
            // would throw; a deep copy has none.
            var record = values[0]!.DeepClone();
            // The name inside the record must match the key, because the theory compares the two
            // for each profile that loads.
            record["Name"] = name;
            record["CurrentLevelNumber"] = level;
            record["Gold"] = gold;
            keys.Add(name);
            values.Add(record);
        }
        // The edit runs after both additions, so index 0 is Ada, 1 is Bea and 2 is Cy.
        edit(keys, values);
        return root.ToJsonString();
    });

    /// <summary>
    /// For damage to profiles other than the current one. The main file must stay in use with Ada
    /// whole, the profiles that read must keep their order, and the log must name the one left out.
    /// </summary>
    private static Damage Record(string name, Action<JsonArray, JsonArray> edit, string[] profiles, string leftOut, Action<UserData>? check = null)
        => new(name, f => MoreProfiles(f.Main, edit), Kept.Main, check ?? Level33Whole, Profiles: profiles, LeftOut: leftOut);

    /// <summary>
    /// Bea's values as MoreProfiles writes them, for the case in which she becomes the current
    /// profile.
    /// </summary>
    private static void Bea(UserData u) { Assert.Equal("Bea", u.Name); Assert.Equal(7, u.CurrentLevelNumber); Assert.Equal(700, u.Gold); }

    /// <summary>
    /// A lost record is named by its key in quotes. When the key itself is no text there is no name
    /// to give, so the log gives the position counted from one: k[1] is "at position 2". Where two
    /// profiles are lost, only the line for Bea is checked, but the expected profiles show that Cy
    /// is gone too.
    /// </summary>
    public static readonly Damage[] ProfileRecordDamage =
    {
        Record("another profile's record a number", (_, v) => v[1] = 5, new[] { "Ada", "Cy" }, "'Bea'"),
        Record("another profile's record a text", (_, v) => v[2] = "Cy", new[] { "Ada", "Bea" }, "'Cy'"),
        Record("another profile's record null", (_, v) => v[1] = null, new[] { "Ada", "Cy" }, "'Bea'"),
        Record("another profile's record a list", (_, v) => v[1] = new JsonArray(1, 2), new[] { "Ada", "Cy" }, "'Bea'"),
        Record("another profile's name a number", (k, _) => k[1] = 7, new[] { "Ada", "Cy" }, "at position 2"),
        Record("two other profiles unreadable", (k, v) => { v[1] = true; k[2] = null; }, new[] { "Ada" }, "'Bea'"),
        // A record that is one loses only its bad member, as the current profile's does.
        new("another profile with a bad member", f => MoreProfiles(f.Main, (_, v) => v[1]!["Gold"] = "700"), Kept.Main, Level33Whole, "Users.values.Gold",
            Profiles: new[] { "Ada", "Bea", "Cy" }),
        // The current profile's record is the one lost: the backup holds it (one save older).
        new("the current profile's record a number", f => MoreProfiles(f.Main, (_, v) => v[0] = 5), Kept.Backup, Level32, LeftOut: "'Ada'"),
        // ... and with no copy that reads, the profiles that read are kept rather than a new player made.
        new("the current profile's record a number and a backup that does not read", f =>
        {
            // Ada, the current profile, is lost here, so the first profile that still reads, Bea,
            // must take her place.
            MoreProfiles(f.Main, (_, v) => v[0] = 5);
            File.WriteAllText(f.Backup, "garbage");
        }, Kept.Main, Bea, Profiles: new[] { "Bea", "Cy" }, LeftOut: "'Ada'"),
    };

    /// <summary>
    /// Joins the groups into the cases of the theory below; a new group has to be added to this
    /// chain or its cases do not run. The names appear in the runner's output and are also used to
    /// look cases up, so they should stay distinct.
    /// </summary>
    public static TheoryData<Damage> All()
    {
        var data = new TheoryData<Damage>();
        foreach (var d in FieldDamage.Concat(OutOfRange).Concat(StrayBytes).Concat(NewestCopy).Concat(BlobDamage).Concat(PrefsDamage).Concat(TempCases).Concat(NothingReads).Concat(ProfileRecordDamage)) data.Add(d);
        return data;
    }

    /// <summary>
    /// Goes through a player's whole path: damage the files, start the game, look at the profile
    /// and the log, look at the files set aside, save twice and start again. Each Damage states
    /// only what differs, and the rules common to them are worked out from its Kept value.
    /// </summary>
    [Theory]
    [MemberData(nameof(All))]
    public void A_damaged_save_keeps_the_profile_or_loads_the_newest_copy_that_reads_and_writes_over_nothing_good(Damage damage)
    {
        using var f = new SaveFixture();
        damage.Apply(f);
        // Taken before the load, because loading may move files aside. Null means that the damage
        // deleted the file or never made one, and the later checks are then skipped.
        var damagedMain = File.Exists(f.Main) ? File.ReadAllBytes(f.Main) : null;
        var damagedTemp = File.Exists(f.Temp) ? File.ReadAllBytes(f.Temp) : null;
        // No damage deletes the backup, so it can be read without asking whether it exists.
        var backupBefore = File.ReadAllBytes(f.Backup);

        // A new store has to read the folder again, as a new start of the game would; the
        // fixture's own store still holds undamaged values in memory.
        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        var s = new PlayerSettings();
        s.LoadLocal();

        switch (damage.Kept)
        {
            case Kept.NewProfile:
                // With no save to read, the set holds one profile with the default name at level
                // 1.
                Assert.Equal(new[] { "Player" }, s.Users.Keys);
                Assert.Equal(1, s.User.CurrentLevelNumber);
                // Only the save is gone: the other entries of a file that reads stay (the language chosen among them).
                if (damagedMain != null && SaveFixture.ReadsAsPrefs(damagedMain))
                {
                    Assert.Equal("Dutch", PlayerPrefs.GetString("SystemLanguage"));
                    Assert.Equal(1, PlayerPrefs.GetInt("IntroLanguageSelected"));
                }
                break;
            default:
                var profiles = damage.Profiles ?? new[] { "Ada" };
                // Compares the order as well as the names, since the first profile is expected to
                // be the current one.
                Assert.Equal(profiles, s.Users.Keys);
                Assert.All(profiles, p => Assert.Equal(p, s.Users[p].Name));
                Assert.Equal(profiles[0], s.User.Name);
                damage.Check!(s.User);
                // The other keys of the copy that loaded come with it.
                Assert.Equal("Dutch", PlayerPrefs.GetString("SystemLanguage"));
                break;
        }
        // Only cases that name a member are checked; the others make no claim that the log is free
        // of such lines.
        if (damage.Logged != null)
            Assert.True(Log.Any(l => l.Text.StartsWith("SETTINGS: the saved value ", StringComparison.Ordinal) && l.Text.Contains(damage.Logged, StringComparison.Ordinal)),
                damage.Name + ": the load names the member");
        if (damage.LeftOut != null)
            Assert.True(Log.Any(l => l.Text.StartsWith("SETTINGS: the saved profile " + damage.LeftOut, StringComparison.Ordinal) && l.Text.Contains("left out", StringComparison.Ordinal)),
                damage.Name + ": the load names the profile it left out");
        // Asks for a copy when another file was loaded, or when the main file was loaded without
        // one of its profiles. In both cases the next save would otherwise destroy data that is
        // nowhere else. An empty or missing file has nothing to keep.
        if ((damage.Kept != Kept.Main || damage.LeftOut != null) && damagedMain != null && damagedMain.Length > 0)
        {
            // The damaged (or older) file is kept beside the save, as it was.
            var aside = f.Aside(damage.Kept == Kept.Temp && NewestCopy.Contains(damage) ? "prefs.json.older-*" : "prefs.json.unreadable-*");
            // A main file that reads but lost to a newer temporary file is named "older";
            // otherwise it is named "unreadable". The bytes must match exactly, so the copy is the
            // file as found and not a rewritten form.
            Assert.Contains(aside, a => File.ReadAllBytes(a).AsSpan().SequenceEqual(damagedMain));
        }

        // A temporary file that was passed over is kept as well, provided that it parses as
        // preferences. One cut off while being written does not, and no copy of it is asked for.
        if (damage.Kept != Kept.Temp && damagedTemp != null && SaveFixture.ReadsAsPrefs(damagedTemp))
            Assert.Contains(f.Aside(NewestCopy.Contains(damage) ? "prefs.json*.older-*" : "prefs.json*.unreadable-*"), a => File.ReadAllBytes(a).AsSpan().SequenceEqual(damagedTemp));

        // Playing on: two saves later the backup is still a readable copy, and never the new profile.
        s.User.Gold += 1;
        // Two saves are needed, because the first replaces the main file and only a further one
        // could push the loaded or new profile into the backup.
        Assert.True(s.Save());
        Assert.True(s.Save());
        var backupAfter = File.ReadAllBytes(f.Backup);
        if (damage.Kept == Kept.Main && damage.Logged != null)
        {
            // A save repaired at load is kept as it was, and the good backup is not written over by it.
            Assert.Contains(f.Aside("prefs.json.repaired-*"), a => File.ReadAllBytes(a).AsSpan().SequenceEqual(damagedMain));
            // The backup supplied the repaired value, so it must be byte for byte what it was
            // before the load, even after both saves.
            Assert.Equal(backupBefore, backupAfter);
        }
        if (damage.Kept == Kept.NewProfile)
        {
            // The old backup may hold the only remains of the player's progress. It must stay in
            // place unchanged, and a second copy of it must lie beside it.
            Assert.Equal(backupBefore, backupAfter);
            Assert.Contains(f.Aside("prefs.json.bak.*-*"), a => File.ReadAllBytes(a).AsSpan().SequenceEqual(backupBefore));
        }
        else
        {
            // In the remaining cases the backup may have moved on, so it is only required to
            // unpack and to hold the current profile's name.
            GZipHelper.Decompress(SaveFixture.Blob(f.Backup), out var json);
            Assert.Contains("\"Name\":\"" + s.User.Name + "\"", json);
        }
        // A finished save renames its temporary file, so one still present would mean a write that
        // did not complete.
        Assert.False(File.Exists(f.Temp));

        // And the next start reads the profile it left.
        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        // The gold compared below includes the one added before the saves, so equality proves that
        // the new state reached the disk and was chosen again.
        var next = new PlayerSettings();
        next.LoadLocal();
        Assert.Equal(s.User.Name, next.User.Name);
        Assert.Equal(s.User.Gold, next.User.Gold);
        Assert.Equal(s.Users.Keys, next.Users.Keys);
    }

    /// <summary>
    /// Copies are ranked by save number. If the counter took over the largest integer from the
    /// backup, no later save could have a higher number, and the newest copy could no longer be
    /// told from the others.
    /// </summary>
    [Fact]
    public void A_save_number_at_the_integer_s_end_never_becomes_the_counter_so_a_later_crash_still_leaves_the_newest_copy()
    {
        using var f = new SaveFixture();
        Numbered(f.Backup, int.MaxValue);
        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        var s = new PlayerSettings();
        s.LoadLocal();
        Level33(s.User);
        s.User.Gold = 7000;
        Assert.True(s.Save());
        // Holds the save with 7000 gold, to be put back as the older main file once the one with
        // 7100 has been written.
        var saved = File.ReadAllBytes(f.Main);
        s.User.Gold = 7100;
        Assert.True(s.Save());
        // A crash after the next write's temporary file was complete, before its rename.
        File.Copy(f.Main, f.Temp);
        // The folder now looks as a crash leaves it: 7100 gold in the complete temporary file and
        // 7000 in the main file. Loading 7100 shows that the later save got the higher number.
        File.WriteAllBytes(f.Main, saved);

        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        var next = new PlayerSettings();
        next.LoadLocal();
        Assert.Equal(7100, next.User.Gold);
        Assert.DoesNotContain("\"SaveID\":" + int.MaxValue, SaveFixture.JsonOf(f.Main));
    }

    /// <summary>
    /// Without a folder there are no files to put aside, so the damaged blob must survive as
    /// another preference entry.
    /// </summary>
    [Fact]
    public void A_store_without_a_folder_keeps_a_save_with_a_profile_left_out_under_a_second_key()
    {
        using var f = new SaveFixture();
        MoreProfiles(f.Main, (_, v) => v[1] = 5);
        // Taken after the damage and before the load, so it is the exact text that the second key
        // must hold.
        var blob = SaveFixture.Blob(f.Main);
        PlayerPrefs.Store = new PreferencesStore(null);
        // The save is put straight into the new store, since it cannot read the fixture's files.
        PlayerPrefs.SetString(SaveFixture.Key, blob);
        var s = new PlayerSettings();
        s.LoadLocal();
        Assert.Equal(new[] { "Ada", "Cy" }, s.Users.Keys);
        Level33Whole(s.User);
        Assert.True(s.Save());
        // Checked after saving, because the save replaces the blob under the normal key. The null
        // default makes a missing entry fail the comparison.
        Assert.Equal(blob, PlayerPrefs.GetString(PlayerSettings.UnreadableBlobKey, null!));
    }

    /// <summary>Past the table's last level the levels go round again: a player there keeps the level they reached.</summary>
    [Theory]
    [InlineData(286)]
    [InlineData(9999)]
    public void A_player_past_the_last_level_of_the_table_keeps_the_level_reached(int level)
    {
        using var f = new SaveFixture();
        // Only the main file is changed. A level judged out of range would be replaced by the
        // backup's 32, as happens with 99999 in OutOfRange, so the level itself coming back shows
        // that it was accepted.
        SaveFixture.EditJson(f.Main, j => Replace(j, "\"CurrentLevelNumber\":33", "\"CurrentLevelNumber\":" + level));
        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        var s = new PlayerSettings();
        s.LoadLocal();
        Assert.Equal(level, s.User.CurrentLevelNumber);
        Assert.False(Logged("SETTINGS: the saved value"));
    }

    /// <summary>The log names the copy a repaired value came from, or that none held it.</summary>
    [Theory]
    [InlineData("gold as text", "Users.values.Gold (", "it was taken from the copy in {bak}.")]
    [InlineData("gold as text, in the backup too", "Users.values.Gold (", "it takes its start value.")]
    [InlineData("level below zero", "CurrentLevelNumber of profile 'Ada' was out of range", "it was taken from the copy in {bak}.")]
    [InlineData("level below zero, in the backup too", "CurrentLevelNumber of profile 'Ada' was out of range", "it was brought into range.")]
    [InlineData("gold as text in a complete temporary file", "Users.values.Gold (", "it was taken from the copy in {main}.")]
    public void A_repaired_value_is_logged_with_the_copy_it_came_from(string damage, string member, string source)
    {
        using var f = new SaveFixture();
        // Cases are looked up by name, and Single fails on none or on two. Renaming a case in
        // these three groups therefore means changing the attribute above as well.
        FieldDamage.Concat(OutOfRange).Concat(NewestCopy).Single(d => d.Name == damage).Apply(f);
        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        new PlayerSettings().LoadLocal();
        // Exactly one line may name the member, so a repair reported twice fails too.
        var line = Assert.Single(Log, l => l.Text.StartsWith("SETTINGS: the saved value ", StringComparison.Ordinal) && l.Text.Contains(member, StringComparison.Ordinal));
        // Attributes take only constants, while the folder differs on each run, so the file paths
        // are filled in here. The line must end with the source, which rules out a second one
        // named after it.
        Assert.EndsWith(source.Replace("{bak}", f.Backup).Replace("{main}", f.Main), line.Text);
    }

    /// <summary>
    /// The control for the damage cases: an untouched fixture must cause no repair and no file set
    /// aside. Anything seen in the other tests is then due to the damage and not to the way the
    /// fixture lays out its files.
    /// </summary>
    [Fact]
    public void The_good_fixture_loads_whole_and_names_nothing()
    {
        using var f = new SaveFixture();
        PlayerPrefs.Store = new PreferencesStore(f.Folder);
        var s = new PlayerSettings();
        s.LoadLocal();
        Level33Whole(s.User);
        Assert.False(Logged("SETTINGS: the saved value"));
        Assert.Empty(f.Aside("*.unreadable-*"));
        // Also confirms what the expected values rest on, that the backup is the save before the
        // main file's, at level 32.
        GZipHelper.Decompress(SaveFixture.Blob(f.Backup), out var json);
        Assert.Contains("\"CurrentLevelNumber\":32", json);
    }

    /// <summary>
    /// Nothing may have been taken from the backup: gold 5940 and level 33 exist only in the main
    /// file. The name, gems, upgrades and power-up level show that the rest of the record came
    /// through as well.
    /// </summary>
    private static void Level33Whole(UserData u)
    {
        Assert.Equal("Ada", u.Name);
        Assert.Equal(33, u.CurrentLevelNumber);
        Assert.Equal(5940, u.Gold);
        Assert.Equal(25, u.Gem);
        Assert.Equal(48, u.BoughtUpgradesCounter);
        Assert.Equal(2, u.PowerUpsUpgradeLevel[GameData.PowerUpType.Bomb]);
    }
}
