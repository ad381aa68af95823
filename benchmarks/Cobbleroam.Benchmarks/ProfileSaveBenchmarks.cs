/*
 * Times writing a large player profile to the preferences store and reading it back. Setup fills
 * the profile through Fill, saves it once and keeps the stored text in _blob, so Save works on the
 * filled _settings while Load starts from that kept text. Both go through the static
 * PlayerPrefs.Store, which Setup replaces before anything is saved, and both use the key
 * Cobbleroam3.
 */
using BenchmarkDotNet.Attributes;
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Profile;

namespace Cobbleroam.Benchmarks;

/// <summary>Save and load of a well-used profile: every dictionary filled, castles, quests, a level in progress.</summary>
[MemoryDiagnoser]
public class ProfileSaveBenchmarks
{
    private PlayerSettings _settings = null!;
    private string _blob = "";

    [GlobalSetup]
    public void Setup()
    {
        Debug.WriteToConsole = false;
        PlayerPrefs.Store = new PreferencesStore(null);
        _settings = new PlayerSettings();
        _settings.ResetSettings();
        Fill(_settings.User);
        _settings.Save();
        // Can be read only after Save, which puts the text under this key; the JSON unpacked from
        // it serves just for the size report below.
        _blob = PlayerPrefs.GetString("Cobbleroam3");
        GZipHelper.Decompress(_blob, out var json);
        Console.WriteLine($"// blob: {_blob.Length} Base64 characters, JSON {System.Text.Encoding.UTF8.GetByteCount(json)} bytes");
    }

    /// <summary>
    /// Much of this appends with Add, so it expects a freshly reset profile; a second call on the
    /// same one would add the castles and quests again.
    /// </summary>
    internal static void Fill(UserData u)
    {
        foreach (var t in Enum.GetValues<GameData.ItemType>())
        {
            u.InventoryItems[t] = 3;
            u.ObstacleItems[t] = 2;
            u.GemBlockerItems.Add(t);
        }
        foreach (var t in Enum.GetValues<GameData.PowerUpType>()) { u.PowerUpCounter[t] = 9; u.PowerUpsState[t] = 1; u.PowerUpsUpgradeLevel[t] = 2; }
        foreach (var t in Enum.GetValues<GameData.DonkeyItems>()) u.DonkeyDailyDealItems[t] = 2;
        for (int i = 0; i < 3; i++)
        {
            var c = new CastleData { Id = i, castleState = CastleData.CastleUpgradeState.finished };
            foreach (var z in new[] { CastleUpgradeItemSOData.ZoneTypes.Entrance, CastleUpgradeItemSOData.ZoneTypes.Outer_wall, CastleUpgradeItemSOData.ZoneTypes.Residence, CastleUpgradeItemSOData.ZoneTypes.Towers })
            {
                c._zonesState.Add(z, 80); c._zonesDerelict.Add(z, 12); c._notDerelictCounter.Add(z, 1);
            }
            // Three castles with 40 upgrades each give 120 entries, with names such as
            // castle2_upgrade_39 that do not repeat.
            for (int k = 0; k < 40; k++) c.upgradesStates.Add(new CastleData.UpgradeState { upgradeName = "castle" + i + "_upgrade_" + k, elementState = CastleData.UpgradeState.ElementState.finished });
            u.CastlesData.Add(c);
            u.CastleMoves[i] = 12;
        }
        for (int q = 0; q < 3; q++)
        {
            var quest = new Quest { Accepted = true };
            quest.QuestData.Name = (QuestsSO.QuestName)q;
            // The cast gives item types 100 to 103; C# does not check that the enum has a member
            // for the number.
            for (int t = 0; t < 4; t++) quest.QuestData.Requirements.Add(new QuestsSO.QuestRequiredTask { RequirementType = QuestsSO.QuestRequirement.CollectItems, ItemType = (GameData.ItemType)(100 + t), Amount = 5, CurrentAmount = 2 });
            u.CurrentQuests.Add(quest);
        }
        // Starts at 3 because names 0 to 2 are in CurrentQuests, so this puts no quest in both
        // lists.
        for (int q = 3; q < 40; q++) u.CompletedQuests.Add((QuestsSO.QuestName)q);
        for (int t = 0; t < 50; t++) u.tutorialsSavingData.Add(new UserTutorialsSavingData { tutorialName = (Cobbleroam.Frame.Consts.TutorialNames)t, tutorialState = UserTutorialsSavingData.TutorialShowingState.Shown });
        for (int d = 0; d < 60; d++) u.dialoguesSavingData.Add(new DialoguesSavingData { dialogueName = (Cobbleroam.Frame.Consts.DialoguesNames)d, shown = true });
        u.DailyQuestsQueue = new List<DailyQuest>();
        for (int d = 0; d < 32; d++) u.DailyQuestsQueue.Add(new DailyQuest { QuestType = (DailyQuestType)d, RequiredAmount = 10 });
        u.CurrentDailyQuest = new DailyQuest { QuestType = DailyQuestType.Win_X_levels, RequiredAmount = 3 };
        u.medallionSavingData = new MedallionSavingData { medallionSetName = "set1", nextMedallionID = "m2" };
        // Only m0 and m1 are unlocked, which agrees with m2 as the next medallion.
        for (int m = 0; m < 6; m++) u.medallionSavingData.medallionSavingParameters.Add(new MedallionSavingDataParameters { medallionID = "m" + m, unlocked = m < 2 });
        u.RedeemedCodes = Enumerable.Range(0, 20).Select(i => "CODE" + i).ToList();
        u.TimedSalesShown.AddRange(Enumerable.Range(0, 20).Select(i => "sale_" + i));
        u.CurrentLevelNumber = 140;
        u.SavedLevel = 140;
        u.SavedLevelData = new SavedLevelData { Level = 140 };
    }

    [Benchmark]
    public bool Save() => _settings.Save();

    [Benchmark]
    public string Load()
    {
        // Puts the kept text back first, so that the load does not depend on what was stored
        // before; this write is part of the measured time.
        PlayerPrefs.SetString("Cobbleroam3", _blob);
        var s = new PlayerSettings();
        s.LoadLocal();
        return s.User.Name;
    }
}
