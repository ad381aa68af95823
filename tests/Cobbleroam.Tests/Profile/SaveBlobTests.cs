/*
 * Holds the save format steady: the JSON text of the records, the blob around it (a four-byte
 * length, then gzip, all in Base64) and what loading does with good, foreign, damaged or missing
 * blobs. PlayerSettings is the usual way in: Save serialises the profiles into one preference
 * entry and LoadLocal reads that entry back. SaveJson and GZipHelper are also called directly to
 * check or build single layers. The tests share the static PlayerPrefs store, and some replace it,
 * so the order of replacing it, writing an entry and loading matters.
 */
using System.Buffers.Binary;
using System.Text;
using Cobbleroam.Engine;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Profile;

public class SaveBlobTests : ProfileTestWorld
{
    private const string Key = "Cobbleroam3";

    // Made outside the game with Python: base64(struct.pack('<i', len(b)) + gzip.compress(b, 9, mtime=0)).
    private const string ForeignJson = "{\"User\":{\"Name\":\"Ada\"},\"LevelsInfo\":{\"keys\":[],\"values\":[]},\"ApplicationVersion\":1,\"StructureVersion\":1,\"Users\":{\"keys\":[\"Ada\",\"Bo\"],\"values\":[{\"Name\":\"Ada\",\"Gem\":42,\"Gold\":1000,\"CurrentLevelNumber\":17,\"lastLoginDateTicks\":638000000000000001,\"PowerUpCounter\":{\"keys\":[2],\"values\":[5]},\"CompletedQuests\":[0,3],\"MusicVolume\":0.25,\"Unknown\":{\"x\":1}},{\"Name\":\"Bo\",\"CurrentLevelNumber\":3}]},\"ChangeUserWindowShowed\":true}";
    /// <summary>
    /// The loading test inflates this and compares it with ForeignJson character by character, so
    /// the text and both blobs can only be changed together.
    /// </summary>
    private const string ForeignBlob = "oAEAAB+LCAAAAAAAAgNtkE9Lw0AQxb/LnBfZJlYltxpBhFqU2noQD2sytks2O2H/NErJd3c2iqTQvewwM7z3e3OEjUcHxRFWqkUoYFErGAQs8YDGP9hPSrMGvz0Ub+8CDspEHGteWnSd0ZUKmuwWnecPipmAdXCxCtHhtJls/ERrNBJwSzBVPcEQcI8tFJcZF2RqlpFSCiijc2jDSLiK7UfCn10LMMqHJe20vVMBX3TVsOBVfiNPHpM8UY9u05UUbfiN/oeUTUnmKWBJbWcwYP3MzZDaUuS89Ri9rrZkYmKVF9mc89nGUm+T3BfzDIP4z8IZz1Pnw2iyV3aH6T6v2tbUr/cMyGn5ijj8AJhzNqWgAQAA";
    // The same text through Python's GzipFile with a file name in the header (FNAME flag).
    private const string ForeignNamedBlob = "oAEAAB+LCAgA8VNlAv9zYXZlLmpzb24AbZBPS8NAEMW/y5wX2SZWJbcaQYRalNp6EA9rMrZLNjth/zRKyXd3Noqk0L3sMDO893tzhI1HB8URVqpFKGBRKxgELPGAxj/YT0qzBr89FG/vAg7KRBxrXlp0ndGVCprsFp3nD4qZgHVwsQrR4bSZbPxEazQScEswVT3BEHCPLRSXGRdkapaRUgooo3Now0i4iu1Hwp9dCzDKhyXttL1TAV901bDgVX4jTx6TPFGPbtOVFG34jf6HlE1J5ilgSW1nMGD9zM2Q2lLkvPUYva62ZGJilRfZnPPZxlJvk9wX8wyD+M/CGc9T58Nosld2h+k+r9rW1K/3DMhp+Yo4/ACYczaloAEAAA==";

    /// <summary>The profile's saved members, in the order the profile record declares them.</summary>
    private static readonly string[] UserDataMembers =
    {
        "Name", "AvatarId", "CurrentLevelNumber", "IsLevelWin", "AdShowLevelCounter", "RelaxedMode", "RelaxedModeActive",
        "PlayModeWindowIsShowed", "PowerUpCounter", "PowerUpsState", "PowerUpsUpgradeLevel", "MapLastPosX", "MapLastPosY",
        "InventoryItems", "ObstacleItems", "GemBlockerItems", "Gem", "Gold", "SlotTokens", "BluePotionsMeter", "ChipUpgrades",
        "LastLevelWinTrigger", "GoldChestPointsCount", "SilverChestPointsCount", "REPAIR_COST_FACTOR_CASTLE", "Tutorials",
        "MusicVolume", "SoundVolume", "VoiceVolume", "AmbientVolume", "SkipMinigames", "LastMatch3Track", "BadgesStage",
        "lastLoginDateTicks", "DailyRewardWindowShowed", "openedRewardIDs", "IsAllowedGiftOpening", "CurrentDailyQuest",
        "DailyQuestsQueue", "Lantern", "SavedLevel", "SavedLevelData", "CastlesData", "CurrentCastle",
        "WithoutBuiltUpgradesCounter", "CastleMoves", "ShowAnimations", "IntroOutroState", "FlippedLevel",
        "medallionSavingData", "ReceivedMedallionsReward", "RedeemedCodes", "tutorialsSavingData", "QuestsQueue",
        "CurrentQuests", "CompletedQuests", "CurrentRandomQuests", "AllRegularQuestsUsed", "CompletedRandomQuests",
        "dialoguesSavingData", "bubbleMessagesShow", "DonkeyFood", "DonkeyHealth", "DonkeyPopupShowed", "ShowDonkeyPanel",
        "NotDepreciateDonkeyFood", "NotDepreciateDonkeyHealth", "DonkeyItems", "donkeyState", "ShowAds",
        "NextFreeSpinTimeTicks", "SpinCounter", "RewardedAdSpin", "slotMachineIntroduced", "TimeStop", "PreviousEnemy",
        "LinkRewardWasGiven", "MinigamesLevels", "ReviewRequestShowed", "AdsShowed", "LastLoginDateTicksForEvents",
        "LoginDaysCount", "FinleaDialogLevelNumber", "DonkeyFeededFirstTime", "FirstStarsRewardClaimed",
        "FirstBadgesRewardClaimed", "FlashSaleEndTime", "RandomizedPushNotifications", "DonkeyDailyDealItems",
        "ChangeDonkeyDailyDealTime", "DonkeyDailyDealDiscount", "BoughtUpgradesCounter", "FlashSaleShown", "TimedSalesShown",
        "Fullscreen", "CustomCursor", "CustomCursorName", "MainMenuPoleOpened",
        "DrawnDailyGift", "DrawnDailyGiftPeriod", "HeldPuzzleReward",
    };

    /// <summary>
    /// Lists the top-level names only, in the order of the text; members of nested records are not
    /// visited.
    /// </summary>
    private static List<string> MemberNames(string json)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(json);
        return doc.RootElement.EnumerateObject().Select(p => p.Name).ToList();
    }

    /// <summary>
    /// Reads the stored text straight from a preferences file, past PlayerPrefs: each entry is an
    /// object under its key, with the value in "v".
    /// </summary>
    private static string? ReadEntry(string prefsFile)
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(prefsFile));
        return doc.RootElement.GetProperty(Key).GetProperty("v").GetString();
    }

    private static byte[] BlobBytes() => Convert.FromBase64String(PlayerPrefs.GetString(Key));

    [Fact]
    public void Json_members_follow_declaration_order_with_the_unsaved_fields_left_out()
    {
        var user = new UserData { Name = "Ada" };
        user.SetDefaults();
        // An unsaved field is given a value, so its absence from the text cannot be put down to
        // its being at the default.
        user.RestorePanelArrowId = 7;
        Assert.Equal(UserDataMembers, MemberNames(SaveJson.Serialize(user)));

        var root = MemberNames(SaveJson.Serialize(new StandaloneSavedData()));
        Assert.Equal(new[] { "User", "LevelsInfo", "CurrentUserName", "ApplicationVersion", "SaveTimeStamp", "StructureVersion", "SaveID", "FacebookID", "Users", "ChangeUserWindowShowed" }, root);
    }

    [Fact]
    public void Golden_json_of_small_records()
    {
        // Dictionaries are written as two parallel lists, so Towers with 55 becomes keys [3] and
        // values [55]. Enum members are written as numbers.
        var castle = new CastleData { castleState = CastleData.CastleUpgradeState.finished, Id = 2 };
        castle._zonesState.Add(CastleUpgradeItemSOData.ZoneTypes.Towers, 55);
        Assert.Equal(
            "{\"castleState\":2,\"State\":0,\"Id\":2,\"MaintananceNeeded\":0,\"Delay\":0,\"_zonesDerelict\":{\"keys\":[],\"values\":[]}," +
            "\"_zonesState\":{\"keys\":[3],\"values\":[55]},\"_notDerelictCounter\":{\"keys\":[],\"values\":[]},\"upgradesStates\":[]}",
            SaveJson.Serialize(castle));

        // Empty texts, lists and records are written as "", [] and a new record.
        Assert.Equal(
            "{\"QuestType\":0,\"RequiredAmount\":0,\"CurrentAmount\":0,\"Reward\":{\"RewardType1\":0,\"RewardType2\":0,\"RewardType3\":0," +
            "\"Amount1\":0,\"Amount2\":0,\"Amount3\":0,\"Collected\":false},\"IsCompleted\":false,\"ValidToTicks\":0}",
            SaveJson.Serialize(new DailyQuest { Reward = null! }));
        // The enum numbers in the expected text (4, 23, 113) are what existing saves hold, so
        // renumbering those enums would change what old saves mean.
        var quest = new Quest { Accepted = true };
        quest.QuestData.Name = QuestsSO.QuestName.QuestTitle_5;
        quest.QuestData.Giver = QuestsSO.QuestGiver.Thelia;
        quest.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask { RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = GameData.ItemType.Quest_Horn, Amount = 3 });
        Assert.Equal(
            "{\"QuestData\":{\"Name\":4,\"Giver\":4,\"Level\":0,\"Requirements\":[{\"RequirementType\":23,\"ItemType\":113,\"ItemName\":\"\"," +
            "\"Amount\":3,\"CurrentAmount\":0,\"Completed\":false}],\"RewardItem\":0,\"RewardAmount\":0,\"RewardSpriteID\":\"\"," +
            "\"Description\":\"\",\"QuestType\":0,\"dialogue\":0,\"dialogueAfterFinish\":0,\"tutorial\":0},\"RewardAchieved\":false," +
            "\"Accepted\":true,\"isAlreadyShown\":false,\"AfterQuestDialogueShowing\":false}",
            SaveJson.Serialize(quest));
        // Null texts and a null list are written as empty ones, so null and empty cannot be told
        // apart after a load.
        Assert.Equal("{\"medallionSetName\":\"\",\"nextMedallionID\":\"\",\"medallionSavingParameters\":[]}",
            SaveJson.Serialize(new MedallionSavingData { medallionSetName = null!, nextMedallionID = null!, medallionSavingParameters = null! }));
    }

    [Fact]
    public void Numbers_survive_exactly_whatever_the_culture()
    {
        var before = System.Globalization.CultureInfo.CurrentCulture;
        // German writes 0.1 with a comma. A writer that followed the current culture would produce
        // broken JSON, and the culture is put back afterwards so that other tests are not
        // affected.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            // The tick count is above 2^53, so a detour through double would turn it into
            // 639000000000000000. The third needs all its digits to come back as the same float.
            var u = new UserData { Name = "x", lastLoginDateTicks = 638_999_999_999_999_999, MusicVolume = 0.1f, REPAIR_COST_FACTOR_CASTLE = 1f / 3f, FlashSaleEndTime = long.MinValue };
            var json = SaveJson.Serialize(u);
            Assert.DoesNotContain("0,1", json);
            var back = SaveJson.Deserialize<UserData>(json);
            Assert.Equal(638_999_999_999_999_999, back.lastLoginDateTicks);
            Assert.Equal(0.1f, back.MusicVolume);
            Assert.Equal(1f / 3f, back.REPAIR_COST_FACTOR_CASTLE);
            Assert.Equal(long.MinValue, back.FlashSaleEndTime);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Theory]
    [InlineData("{\"Gem\":5.0,\"MusicVolume\":2.5E-1,\"lastLoginDateTicks\":6.38E17}", 5, 0.25f, 638000000000000000)]
    [InlineData("{\"Gem\":-3,\"MusicVolume\":1,\"lastLoginDateTicks\":9223372036854775807}", -3, 1f, long.MaxValue)]
    [InlineData("{\"Gem\":7,\"MusicVolume\":\"NaN\",\"Name\":null,\"CastlesData\":null}", 7, float.NaN, 0)]
    public void The_reader_accepts_every_spelling_of_a_number(string json, int gem, float volume, long ticks)
    {
        // The rows cover a whole number written as 5.0, exponents, the largest long, a quoted NaN
        // and nulls. The largest long must not pass through double, where it would round up out of
        // range. The last row has no ticks and expects 0.
        var u = SaveJson.Deserialize<UserData>(json);
        Assert.Equal(gem, u.Gem);
        Assert.Equal(volume, u.MusicVolume);
        Assert.Equal(ticks, u.lastLoginDateTicks);
        // No row mentions this member, so it shows that the constructor's value survives reading.
        Assert.True(u.MainMenuPoleOpened);
    }

    [Fact]
    public void A_current_name_missing_from_the_set_falls_back_to_the_first_profile()
    {
        // "Ghost" is named as current but has no entry under Users, so loading has to pick the
        // first key.
        var json = "{\"User\":{\"Name\":\"Ghost\"},\"Users\":{\"keys\":[\"A\",\"B\"],\"values\":[{\"Name\":\"A\"},{\"Name\":\"B\"}]}}";
        GZipHelper.Compress(json, out var blob);
        PlayerPrefs.SetString(Key, blob);
        var s = new PlayerSettings();
        s.LoadLocal();
        Assert.Equal("A", s.User.Name);
        Assert.Same(s.Users["A"], s.User);
    }

    [Fact]
    public void Blob_header_and_length_prefix_are_as_stored()
    {
        var s = new PlayerSettings();
        s.ResetSettings();
        // The accented letters are there to make the byte count differ from the character count.
        s.AddUser("Zoë Ångström");
        Assert.True(s.Save());
        var bytes = BlobBytes();
        int length = BinaryPrimitives.ReadInt32LittleEndian(bytes);
        // The gzip member starts after the four length bytes: two magic bytes, method 8 for
        // deflate, and no flags. The time stamp fills bytes 8 to 11, followed by the extra-flags
        // byte and the operating system byte, where 0xFF means unknown.
        Assert.Equal(new byte[] { 0x1F, 0x8B, 0x08, 0x00 }, bytes[4..8]);
        Assert.Equal(0x00, bytes[12]);
        Assert.Equal(0xFF, bytes[13]);
        uint mtime = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        // The stamp is the local clock time counted as though it were UTC. Two hours ahead of UTC
        // it is 7200 more than the real Unix time, so the expected value is built in the same way.
        long localSeconds = (long)(DateTime.SpecifyKind(DateTime.Now, DateTimeKind.Utc) - DateTime.UnixEpoch).TotalSeconds;
        Assert.InRange(mtime, localSeconds - 5, localSeconds + 1);

        GZipHelper.Decompress(PlayerPrefs.GetString(Key), out var json);
        // The prefix counts UTF-8 bytes of the text before compression, not characters and not the
        // size of the blob.
        Assert.Equal(Encoding.UTF8.GetByteCount(json), length);
        Assert.True(length > json.Length, "non-ASCII letters take more bytes than characters");
        Assert.Contains("Zoë Ångström", json);
        Assert.Equal(1, PlayerPrefs.GetInt("SettingsVersion"));
        // One plain gzip member: the framework's own reader inflates it to the same text.
        using var gz = new System.IO.Compression.GZipStream(new MemoryStream(bytes, 4, bytes.Length - 4), System.IO.Compression.CompressionMode.Decompress);
        Assert.Equal(json, new StreamReader(gz, Encoding.UTF8).ReadToEnd());
    }

    [Fact]
    public void Save_then_load_keeps_profiles_order_current_and_flags()
    {
        var s = new PlayerSettings();
        s.ResetSettings();
        s.AddUser("Bo");
        s.AddUser("Cy");
        s.ChangeUser("Bo");
        s.User.Gem = 12;
        // This field and the board below are not part of the save. They are set here so that the
        // load can be seen to bring back 0 and null.
        s.User.RestorePanelArrowId = 4;
        s.User.MatchBoardData = new Cobbleroam.Board.MatchLevelData();
        s.User.CastlesData.Add(new CastleData { Id = 0 });
        s.User.CurrentQuests.Add(new Quest { RewardAchieved = true });
        s.ChangeUserWindowShowed = true;
        Assert.True(s.Save());

        var t = new PlayerSettings();
        t.LoadLocal();
        Assert.Equal(new[] { "Player", "Bo", "Cy" }, t.Users.Keys);
        Assert.Equal("Bo", t.User.Name);
        // The current profile must be the very object held in the set. A separate copy would take
        // changes that the stored set never sees.
        Assert.Same(t.Users["Bo"], t.User);
        Assert.Equal(12, t.User.Gem);
        Assert.Equal(0, t.User.RestorePanelArrowId);
        Assert.Null(t.User.MatchBoardData);
        Assert.True(t.User.MainMenuPoleOpened);
        Assert.True(t.ChangeUserWindowShowed);
        Assert.Empty(t.LevelsInfo);
        Assert.Single(t.User.CastlesData);
        Assert.True(t.User.CurrentQuests.Single().RewardAchieved);
        // Comparing the JSON of both sets covers the members not checked one by one above.
        Assert.Equal(SaveJson.Serialize(s.Users), SaveJson.Serialize(t.Users));
    }

    [Theory]
    [InlineData(nameof(ForeignBlob))]
    [InlineData(nameof(ForeignNamedBlob))]
    public void A_blob_made_outside_the_game_loads(string which)
    {
        // The row passes the constant's name instead of its content, which keeps the long text out
        // of the test's name.
        PlayerPrefs.SetString(Key, which == nameof(ForeignBlob) ? ForeignBlob : ForeignNamedBlob);
        GZipHelper.Decompress(PlayerPrefs.GetString(Key), out var text);
        Assert.Equal(ForeignJson, text);

        var s = new PlayerSettings();
        s.LoadLocal();
        Assert.Equal(new[] { "Ada", "Bo" }, s.Users.Keys);
        Assert.Equal("Ada", s.User.Name);
        // The text's User block holds only a name, so the gems can only have come from the entry
        // for "Ada" under Users.
        Assert.Equal(42, s.User.Gem);
        Assert.Equal(1000, s.User.Gold);
        Assert.Equal(17, s.User.CurrentLevelNumber);
        Assert.Equal(638000000000000001, s.User.lastLoginDateTicks);
        // Enum keys arrive as numbers: key 2 is Bomb, and the completed quests 0 and 3 are
        // QuestTitle_1 and QuestTitle_4.
        Assert.Equal(5, s.User.PowerUpCounter[GameData.PowerUpType.Bomb]);
        Assert.Equal(new[] { QuestsSO.QuestName.QuestTitle_1, QuestsSO.QuestName.QuestTitle_4 }, s.User.CompletedQuests);
        Assert.Equal(0.25f, s.User.MusicVolume);
        // Members the text lacks keep the constructor's values.
        Assert.True(s.User.MainMenuPoleOpened);
        Assert.Null(s.User.InventoryItems);
        Assert.True(s.ChangeUserWindowShowed);
        Assert.False(Logged("Error parsing"));
    }

    // The rows are named by their label alone: a blob in a test's name would change with every save format or
    // time stamp, and a tool that tells tests apart by name would lose track of them.
    public static TheoryData<string> DamagedBlobs() => new(Damaged().Keys);

    /// <summary>
    /// Saves a good profile and breaks its blob in a different way for each label. It replaces the
    /// static store to do so, and therefore a caller has to set up its own store afterwards.
    /// </summary>
    private static Dictionary<string, string> Damaged()
    {
        var good = new PlayerSettings();
        PlayerPrefs.Store = new PreferencesStore(null);
        good.ResetSettings();
        good.Save();
        var bytes = Convert.FromBase64String(PlayerPrefs.GetString(Key));
        // Works on a clone, so the damage of one row does not carry over into the next.
        byte[] With(Action<byte[]> change) { var b = (byte[])bytes.Clone(); change(b); return b; }
        string B64(byte[] b) => Convert.ToBase64String(b);
        // The offsets follow the layout: byte 4 opens the gzip member, byte 14 is the first after
        // its ten-byte header, and the eighth from the end starts the checksum. The last four rows
        // are packed by GZipHelper, so the blob itself is sound and only the text inside is wrong.
        var data = new Dictionary<string, string>
        {
            { "bad Base64", "not*base64!" },
            { "empty text", "" },
            { "fewer than 4 bytes", B64(new byte[] { 1, 2 }) },
            { "no gzip member", B64(With(b => b[4] = 0x00)) },
            { "damaged deflate data", B64(With(b => { for (int i = 14; i < 40; i++) b[i] ^= 0x5A; })) },
            { "damaged checksum", B64(With(b => b[^8] ^= 0xFF)) },
            { "length too large", B64(With(b => BinaryPrimitives.WriteInt32LittleEndian(b, BinaryPrimitives.ReadInt32LittleEndian(b) + 1))) },
            { "length too small", B64(With(b => BinaryPrimitives.WriteInt32LittleEndian(b, BinaryPrimitives.ReadInt32LittleEndian(b) - 1))) },
            { "negative length", B64(With(b => BinaryPrimitives.WriteInt32LittleEndian(b, -5))) },
            { "huge length", B64(With(b => BinaryPrimitives.WriteInt32LittleEndian(b, int.MaxValue))) },
            { "truncated", B64(bytes[..(bytes.Length / 2)]) },
            { "not JSON", B64(GZipHelper.CompressBytes("hello")) },
            { "JSON of the wrong shape", B64(GZipHelper.CompressBytes("{\"Users\":[1,2,3]}")) },
            { "no profiles", B64(GZipHelper.CompressBytes("{\"Users\":{\"keys\":[],\"values\":[]}}")) },
            { "keys without values", B64(GZipHelper.CompressBytes("{\"Users\":{\"keys\":[\"A\",\"B\"],\"values\":[{\"Name\":\"A\"}]}}")) },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(DamagedBlobs))]
    public void A_damaged_blob_is_kept_aside_and_a_fresh_profile_starts(string damage)
    {
        // Every row builds the whole table again and takes its own entry by label.
        var blob = Damaged()[damage];
        // Making the blobs saved a good profile: start from an empty store and log again.
        PlayerPrefs.Store = new PreferencesStore(null);
        Log.Clear();
        PlayerPrefs.SetString(Key, blob);
        // An entry unrelated to the save, set to show that recovery does not wipe the whole store.
        PlayerPrefs.SetString("SystemLanguage", "Dutch");
        var s = new PlayerSettings();
        s.LoadLocal();

        Assert.Equal(new[] { "Player" }, s.Users.Keys);
        Assert.Same(s.Users["Player"], s.User);
        Assert.Equal(1, s.User.CurrentLevelNumber);
        Assert.True(Logged("SETTINGS: Error loading StandaloneSavedData, creating new settings."), damage);
        // An empty text also starts a fresh profile, but there is nothing in it to keep, so no
        // copy is made.
        if (blob.Length > 0)
        {
            Assert.Equal(blob, PlayerPrefs.GetString(PlayerSettings.UnreadableBlobKey, null!));
            Assert.True(Logged("kept under the preference key 'Cobbleroam3.unreadable'"), damage);
        }
        // Only the save goes: the store's other entries stay, and the fresh profile keeps the language chosen.
        Assert.Equal("Dutch", PlayerPrefs.GetString("SystemLanguage"));
        // The next save writes a good blob and keeps the bad one beside it.
        Assert.True(s.Save());
        Assert.Equal(blob.Length > 0, PlayerPrefs.HasKey(PlayerSettings.UnreadableBlobKey));
    }

    [Fact]
    public void A_damaged_blob_in_a_store_file_is_kept_as_a_file_beside_it()
    {
        var folder = TempFolder();
        try
        {
            // With a folder behind the store, the whole preferences file is kept aside, not just a
            // second entry as in a store without one.
            PlayerPrefs.Store = new PreferencesStore(folder);
            PlayerPrefs.SetString(Key, "AAAA" + "not a blob");
            // The bad entry must be on disk before loading, because the file is what gets kept.
            Assert.True(PlayerPrefs.Save());
            var s = new PlayerSettings();
            s.LoadLocal();

            // Single fails on none and on several, so one load has to leave precisely one copy.
            var kept = Directory.GetFiles(folder, "prefs.json.unreadable-*").Single();
            Assert.Equal("AAAA" + "not a blob", ReadEntry(kept));
            Assert.True(Logged("Preferences: kept " + Path.Combine(folder, "prefs.json") + " aside as " + kept));
            Assert.Equal("Player", s.User.Name);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Decompress_refuses_a_hostile_length_before_allocating()
    {
        // Deflate packs about a thousand to one at best, so twenty bytes could yield some twenty
        // thousand, never two billion.
        var blob = new byte[4 + 20];
        BinaryPrimitives.WriteInt32LittleEndian(blob, 2_000_000_000);
        var e = Assert.Throws<InvalidDataException>(() => GZipHelper.DecompressBytes(blob));
        // The body is no gzip data either, so the message is what proves that the length check
        // came first.
        Assert.Contains("impossible text length", e.Message);
    }

    [Fact]
    public void First_run_makes_Player_saves_and_reads_it_back()
    {
        var s = new PlayerSettings();
        // Nothing is stored yet, so loading makes "Player", saves it and reads it back. The checks
        // below look for the entry, its version number and a log without errors.
        s.LoadLocal();
        Assert.True(Logged("SETTINGS: No saved settings found. Creating new settings."));
        Assert.Equal("Player", s.User.Name);
        Assert.True(PlayerPrefs.HasKey(Key));
        Assert.Equal(1, PlayerPrefs.GetInt("SettingsVersion"));
        Assert.False(Logged("Error"));
    }

    [Fact]
    public void A_store_that_cannot_be_written_reports_failure_and_the_first_run_ends()
    {
        var folder = TempFolder();
        try
        {
            PlayerPrefs.Store = new PreferencesStore(folder);
            // The store writes through a temporary file; a folder in its place makes every write fail.
            Directory.CreateDirectory(PlayerPrefs.Store.TempPath!);
            var s = new PlayerSettings();
            // The failed first save must not stop the start: the failure is logged and the new
            // profile is usable in memory.
            s.LoadLocal();
            Assert.True(Logged("Success=false"));
            Assert.Equal("Player", s.User.Name);
            Assert.Same(s.Users["Player"], s.User);

            bool? reported = null;
            // Failure is reported twice, through the return value and through the callback, and
            // the two have to agree.
            Assert.False(s.Save(ok => reported = ok));
            Assert.False(reported);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void Reading_back_a_first_save_that_the_store_dropped_does_not_start_over()
    {
        var s = new PlayerSettings();
        s.ResetSettings();
        // Stands for a store that accepted the save and then lost it.
        PlayerPrefs.DeleteAll();
        // The argument says that this load follows a first save. A missing entry is then only
        // logged and the profiles in memory stay, instead of being made and saved once more.
        s.LoadLocal(readingBackFirstSave: true);
        Assert.True(Logged("SETTINGS: the first save is not in the preferences store"));
        Assert.False(Logged("No saved settings found"));
        Assert.Same(s.Users["Player"], s.User);
    }

    [Fact]
    public void Old_structure_and_newer_application_versions_load()
    {
        var s = new PlayerSettings();
        s.ResetSettings();
        s.User.Gem = 3;
        var json = SaveJson.Serialize(new StandaloneSavedData { User = s.User, Users = s.Users, ApplicationVersion = 2 });
        // Takes the member out of the text, as in a save that has no structure version. This only
        // works while the member is written as 0.
        json = json.Replace("\"StructureVersion\":0,", "");
        GZipHelper.Compress(json, out var blob);
        PlayerPrefs.SetString(Key, blob);

        var t = new PlayerSettings();
        t.LoadLocal();
        // A higher application version is logged and nothing more: the profile still loads with
        // its 3 gems.
        Assert.True(Logged("New version avialable. Please update the application."));
        Assert.Equal(3, t.User.Gem);
    }
}
