#nullable disable
using System.Text.Json;
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Profile;

/// <summary>The root record of the save blob; its field order is the member order of the saved JSON.</summary>
[Serializable]
public class StandaloneSavedData
{
    public UserData User;
    public PlayerSettings.DictLevelsInfo LevelsInfo;
    public string CurrentUserName;
    public int ApplicationVersion;
    public long SaveTimeStamp;
    public int StructureVersion;
    public int SaveID;
    public string FacebookID;
    public PlayerSettings.DictUsers Users;
    public bool ChangeUserWindowShowed;

    public StandaloneSavedData()
    {
        SaveTimeStamp = DateTime.Now.Ticks;
    }
}

/// <summary>Every profile of the device, the current one, and the save and load of the whole state.</summary>
public partial class PlayerSettings
{
    [Serializable] public class DictUsers : SerializableDictionary<string, UserData> { }
    [Serializable] public class DictLevelsInfo : SerializableDictionary<int, MatchLevelInfo> { }

    public const string SettingsVersionKey = "SettingsVersion";
    /// <summary>Where an unreadable save is kept when the store has no folder to keep its files in.</summary>
    public static string UnreadableBlobKey => Consts.APP_NAME + ".unreadable";

    public static readonly int SettingsVersion = 2;

    public UserData User;
    public DictUsers Users;
    public DictLevelsInfo LevelsInfo;
    public Vector2 UserSelectionNorm;
    public bool ChangeUserWindowShowed;

    public PlayerSettings()
    {
        Users = new DictUsers();
        LevelsInfo = new DictLevelsInfo();
        UserSelectionNorm = new Vector2(0f, 0f);
        ChangeUserWindowShowed = false;
    }

    // Loading.

    /// <summary>Start-up load of the save blob, or the first profile when there is none.</summary>
    public void LoadLocal() => LoadLocal(readingBackFirstSave: false);

    internal void LoadLocal(bool readingBackFirstSave)
    {
        if (!PlayerPrefs.HasKey(Consts.APP_NAME) && !OlderCopyHoldsSave())
        {
            if (readingBackFirstSave)
            {
                // The store took the first save but does not hold it: going round again would never end.
                Debug.LogError("SETTINGS: the first save is not in the preferences store; going on with the new profile unsaved.");
                EnsureValidCurrentUser();
                return;
            }
            if (PlayerPrefs.Store.UnusableFile != null)
            {
                // Nothing in that folder may be written: a new player plays on unsaved.
                ResetSettings();
                SaveNotice.AfterLoad(PlayerPrefs.Store);
                return;
            }
            Debug.Log("SETTINGS: No saved settings found. Creating new settings.");
            if (PlayerPrefs.Store.FoundUnreadable) HoldWhatCannotBeRead(PlayerPrefs.Store);
            ResetSettings();
            Save(success =>
            {
                if (success) LoadLocal(readingBackFirstSave: true);
                else Debug.LogError("Success=false");
            }, false, false);
            return;
        }

        var store = PlayerPrefs.Store;
        // Before the newest copy takes the main file's place: each copy may hold what the loaded one lost.
        var copies = SavesOfCopies(store);
        if (store.FilePath != null && store.UnusableFile == null) TakeNewestCopy(store);
        string blob = store.GetString(Consts.APP_NAME, null);
        var read = ReadSave(blob, store.LoadedFrom.ToString());
        var mended = read;
        var data = read.Data;
        var json = read.Json;
        // Another profile's record that did not read is only left out: the file keeps it beside the save.
        if (data != null && read.Dropped) KeepWhatWasLeftOut(store, store.LoadedFrom, blob);
        // A save that loaded repaired is kept as it was, and the backup stays for the run: only a start whose
        // profile loads whole turns a save into the backup again.
        if (data != null && read.Repaired && store.FilePath != null && store.UnusableFile == null)
        {
            store.KeepAside(store.LoadedFrom, "repaired");
            store.HoldBackup = true;
        }
        if (data == null && store.FilePath != null)
        {
            // Before anything starts again: the older files of the store, newest first.
            foreach (var g in new[] { PreferencesStore.Generation.Temp, PreferencesStore.Generation.Backup })
            {
                if (g <= store.LoadedFrom) continue;
                var values = store.ReadGeneration(g);
                if (values == null || !values.TryGetValue(Consts.APP_NAME, out var v) || v is not string older) continue;
                var olderRead = ReadSave(older, g.ToString());
                if (olderRead.Data == null)
                {
                    // The next write would make a new temporary file over it.
                    store.KeepAside(g, "unreadable");
                    continue;
                }
                store.KeepAside(store.LoadedFrom, "unreadable");
                store.MainUnusable();
                if (!store.TakeGeneration(g)) continue;
                Debug.LogWarning("SETTINGS: the save could not be read; loaded the copy in " + store.PathOf(g));
                if (olderRead.Dropped) KeepWhatWasLeftOut(store, g, older);
                data = olderRead.Data;
                json = olderRead.Json;
                mended = olderRead;
                break;
            }
            if (data == null && read.WithoutCurrent != null)
            {
                // No older copy reads: the profiles that did read are better than a new player.
                Debug.LogWarning("SETTINGS: no older copy of the save could be read; loaded the profiles that read in " + store.PathOf(store.LoadedFrom));
                KeepWhatWasLeftOut(store, store.LoadedFrom, blob);
                store.KeepAside(PreferencesStore.Generation.Temp, "unreadable");
                store.MainUnusable();
                data = read.WithoutCurrent;
                json = read.Json;
            }
            if (data == null) HoldWhatCannotBeRead(store);
        }
        else if (data == null && read.WithoutCurrent != null)
        {
            KeepWhatWasLeftOut(store, store.LoadedFrom, blob);
            data = read.WithoutCurrent;
            json = read.Json;
        }
        else if (data == null) KeepAside(blob);
        if (data != null) MendFromOtherCopies(store, copies, mended, data);
        LoadSettingsFromSavedData(data, json);
        SetCustomCursor(User.CustomCursor);
        SaveNotice.AfterLoad(store);
    }

    /// <summary>
    /// Loads the newest of the store's three files whose save reads, by the save number each save carries: a
    /// write cut off after its temporary file was complete leaves the newest save there. Saves from before the
    /// number (0) and equal numbers rank in file order, main first. The copy it replaces and a temporary file
    /// that loses are kept aside.
    /// </summary>
    private void TakeNewestCopy(PreferencesStore store)
    {
        var best = store.LoadedFrom;
        var bestNumber = SaveNumber(store.GetString(Consts.APP_NAME, null));
        // A save that does not read goes the way of the older copies below, each kept aside as unreadable.
        if (bestNumber == null) return;
        foreach (var g in new[] { PreferencesStore.Generation.Main, PreferencesStore.Generation.Temp, PreferencesStore.Generation.Backup })
        {
            if (g == store.LoadedFrom || store.ReadGeneration(g) is not { } values
                || !values.TryGetValue(Consts.APP_NAME, out var v) || v is not string other) continue;
            var number = SaveNumber(other);
            if (number is { } n) _saveNumber = Math.Max(_saveNumber, n);
            if (number > (bestNumber ?? -1)) { best = g; bestNumber = number; }
        }
        _saveNumber = Math.Max(_saveNumber, bestNumber.Value);
        // A temporary file that loses is written over by the next save.
        if (best != PreferencesStore.Generation.Temp) store.KeepAside(PreferencesStore.Generation.Temp, "older");
        if (best == store.LoadedFrom) return;
        store.KeepAside(store.LoadedFrom, "older");
        if (store.TakeGeneration(best)) Debug.LogWarning("SETTINGS: loaded the newest save, in " + store.PathOf(best));
    }

    /// <summary>The save number of a blob (0 for a save from before it), or null when the blob does not read.</summary>
    private static int? SaveNumber(string blob)
    {
        if (string.IsNullOrEmpty(blob)) return null;
        try
        {
            GZipHelper.Decompress(blob, out var json);
            using var doc = JsonDocument.Parse(LenientJson.Mend(json), DeepReader);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return null;
            return doc.RootElement.TryGetProperty(nameof(StandaloneSavedData.SaveID), out var id) && id.TryGetInt32(out var n) ? n : 0;
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or ArgumentException or InvalidOperationException)
        {
            return null;
        }
    }

    // The highest save number seen; each save carries the next one.
    private int _saveNumber;

    /// <summary>
    /// A save that loaded without a profile record that did not read: the file it came from is copied beside the
    /// save as it was (a store without a folder keeps the blob under a second key), and the backup too, which may
    /// still hold that profile whole.
    /// </summary>
    private static void KeepWhatWasLeftOut(PreferencesStore store, PreferencesStore.Generation from, string blob)
    {
        if (store.FilePath == null)
        {
            store.Set(UnreadableBlobKey, blob);
            Debug.LogWarning("SETTINGS: the save with the profile left out was kept under the preference key '" + UnreadableBlobKey + "'");
            return;
        }
        store.KeepAside(from, "unreadable");
        if (from != PreferencesStore.Generation.Backup) store.KeepAside(PreferencesStore.Generation.Backup, "kept");
    }

    /// <summary>
    /// A new profile is about to replace a save that no copy of could be read: the damaged file and the old
    /// backup are kept aside, and the backup is not written over in this run.
    /// </summary>
    private static void HoldWhatCannotBeRead(PreferencesStore store)
    {
        store.KeepAside(store.LoadedFrom, "unreadable");
        store.KeepAside(PreferencesStore.Generation.Temp, "unreadable");
        store.KeepAside(PreferencesStore.Generation.Backup, "kept");
        store.MainUnusable();
        store.HoldBackup = true;
        Debug.LogWarning("SETTINGS: no copy of the save could be read; the old files stay beside " + store.FilePath);
    }

    /// <summary>
    /// What one save blob gave: the record (null when it cannot be read at all or its current profile's record
    /// did not read), whether a profile record was left out, and the rest without the current profile.
    /// </summary>
    /// <remarks>
    /// <paramref name="Damaged"/>: the members that did not read (at their start values now); <paramref name="OutOfRange"/>:
    /// per profile name, the values brought into range (as <see cref="UserData.BringIntoRange"/> names them).
    /// </remarks>
    private readonly record struct SaveRead(StandaloneSavedData Data, string Json, bool Dropped, StandaloneSavedData WithoutCurrent, bool Repaired = false,
        List<DamagedMember> Damaged = null, Dictionary<string, List<string>> OutOfRange = null);

    /// <summary>
    /// Reads one save blob. A member that does not read takes its start value and a value out of its sense is
    /// brought into range, each logged by name; a profile record that does not read at all is left out, logged
    /// by name. When that is the current profile the blob counts as unreadable, so an older copy is tried first.
    /// </summary>
    private static SaveRead ReadSave(string blob, string where, bool quiet = false)
    {
        if (string.IsNullOrEmpty(blob))
        {
            if (!quiet) Debug.Log("SETTING: the save in " + where + " is missing or not a text.");
            return default;
        }
        var damaged = new List<string>();
        var members = new List<DamagedMember>();
        StandaloneSavedData data;
        string json;
        List<string> dropped;
        try
        {
            GZipHelper.Decompress(blob, out json);
            json = LenientJson.Mend(json);
            dropped = LeaveOutUnreadableProfiles(ref json);
            data = SaveJson.Deserialize<StandaloneSavedData>(json, damaged, members);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or ArgumentException
                                      or InvalidOperationException or OverflowException or InvalidCastException
                                      or System.Reflection.TargetInvocationException or NotSupportedException)
        {
            if (!quiet) Debug.Log("SETTING: Error parsing local saved settings object in " + where + ".\n" + e.Message);
            return default;
        }
        if (!quiet)
            foreach (var d in dropped)
                Debug.LogWarning("SETTINGS: the saved profile " + d + " in " + where + " could not be read; it was left out.");
        if (!IsUsable(data))
        {
            if (!quiet) Debug.Log("SETTING: the save in " + where + " holds no usable profile.");
            return default;
        }
        // Each repair is logged once the load knows whether another copy holds the value.
        bool repaired = damaged.Count > 0;
        var outOfRange = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        for (int i = 0; i < data.Users.Count; i++)
        {
            var changed = new List<string>();
            data.Users.Values[i].BringIntoRange(data.Users.Keys[i], changed);
            repaired |= changed.Count > 0;
            outOfRange[data.Users.Keys[i]] = changed;
        }
        if (dropped.Count > 0 && (data.User?.Name is not { } current || !data.Users.ContainsKey(current)))
        {
            if (!quiet) Debug.Log("SETTING: the current profile of the save in " + where + " is the one left out.");
            return new SaveRead(null, json, true, data, repaired, members, outOfRange);
        }
        return new SaveRead(data, json, dropped.Count > 0, null, repaired, members, outOfRange);
    }

    /// <summary>
    /// Takes out of the saved profile set each pair whose name is not a text or whose record is not a record at
    /// all, so the other profiles still load (a record that is one takes the member-by-member recovery). A set
    /// whose two lists differ in number is left as it is: there is no telling which name goes with which record.
    /// Returns each pair taken out, by name or position.
    /// </summary>
    // Deeper than the record reader goes, so this look at the set never refuses a save the reader would take.
    private static readonly JsonDocumentOptions DeepReader = new() { MaxDepth = 128 };

    private static List<string> LeaveOutUnreadableProfiles(ref string json)
    {
        var dropped = new List<string>();
        var bad = new List<int>();
        using (var doc = JsonDocument.Parse(json, DeepReader))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(nameof(StandaloneSavedData.Users), out var users)
                || users.ValueKind != JsonValueKind.Object
                || !users.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array
                || !users.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Array
                || keys.GetArrayLength() != values.GetArrayLength())
                return dropped;
            for (int i = 0; i < keys.GetArrayLength(); i++)
            {
                var key = keys[i];
                var record = values[i];
                if (key.ValueKind == JsonValueKind.String && record.ValueKind == JsonValueKind.Object) continue;
                bad.Add(i);
                dropped.Add((key.ValueKind == JsonValueKind.String ? "'" + key.GetString() + "'" : "at position " + (i + 1))
                            + " (" + (key.ValueKind == JsonValueKind.String ? "its record is " : "its name is ")
                            + (key.ValueKind == JsonValueKind.String ? record.ValueKind : key.ValueKind).ToString().ToLowerInvariant() + ")");
            }
        }
        if (bad.Count == 0) return dropped;
        var root = System.Text.Json.Nodes.JsonNode.Parse(json, null, DeepReader)!;
        var set = root[nameof(StandaloneSavedData.Users)]!;
        for (int j = bad.Count - 1; j >= 0; j--)
        {
            set["keys"]!.AsArray().RemoveAt(bad[j]);
            set["values"]!.AsArray().RemoveAt(bad[j]);
        }
        json = root.ToJsonString();
        return dropped;
    }

    /// <summary>Whether the store's backup or temporary file holds a save although the file it read has none.</summary>
    private static bool OlderCopyHoldsSave()
    {
        var store = PlayerPrefs.Store;
        if (store.FilePath == null) return false;
        foreach (var g in new[] { PreferencesStore.Generation.Temp, PreferencesStore.Generation.Backup })
            if (g > store.LoadedFrom && store.ReadGeneration(g) is { } values && values.ContainsKey(Consts.APP_NAME)) return true;
        return false;
    }

    /// <summary>Takes over a parsed save record; with none (or no profiles) starts again from one fresh profile.</summary>
    public void LoadSettingsFromSavedData(StandaloneSavedData sData, string decompressedJSON)
    {
        if (!IsUsable(sData))
        {
            ResetSettings();
            Debug.Log("SETTINGS: Error loading StandaloneSavedData, creating new settings.");
            return;
        }
        if (sData.ApplicationVersion > Consts.APP_VERSION)
            Debug.LogError("New version avialable. Please update the application.");
        while (sData.StructureVersion < Consts.SETTINGS_STRUCTURE_VERSION)
            UpgradeSavedData(ref sData, ref decompressedJSON);

        _saveNumber = Math.Max(_saveNumber, sData.SaveID);
        LevelsInfo = sData.LevelsInfo ?? new DictLevelsInfo();
        Users = sData.Users;
        var name = sData.User?.Name;
        if (name == null || !Users.ContainsKey(name)) name = Users.GetKeyAt(0);
        ChangeUser(name);
        ChangeUserWindowShowed = sData.ChangeUserWindowShowed;
    }

    /// <summary>A record with at least one profile whose two lists agree: a damaged set would fail at the first lookup.</summary>
    private static bool IsUsable(StandaloneSavedData data)
    {
        if (data?.Users == null || data.Users.Count == 0) return false;
        if (data.Users.Keys.Count != data.Users.Values.Count) return false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < data.Users.Count; i++)
        {
            var key = data.Users.Keys[i];
            if (key == null || data.Users.Values[i] == null || !seen.Add(key)) return false;
        }
        return true;
    }

    private void UpgradeSavedData(ref StandaloneSavedData data, ref string strData)
    {
        if (data.StructureVersion < 1) data.StructureVersion = 1;
    }

    /// <summary>
    /// Keeps an unreadable save of a store without a folder before the reset empties it: under a second key.
    /// (A store with a folder keeps its damaged files themselves beside it.)
    /// </summary>
    private void KeepAside(string blob)
    {
        if (!string.IsNullOrEmpty(blob)) _pendingAside = blob;
    }

    private string _pendingAside;

    /// <summary>Empties the preferences store and starts again with one profile "Player".</summary>
    public void ResetSettings()
    {
        PlayerPrefs.DeleteAll();
        if (_pendingAside != null)
        {
            PlayerPrefs.SetString(UnreadableBlobKey, _pendingAside);
            Debug.LogWarning("SETTINGS: the unreadable save was kept under the preference key '" + UnreadableBlobKey + "'");
            _pendingAside = null;
        }
        LevelsInfo ??= new DictLevelsInfo();
        Users ??= new DictUsers();
        LevelsInfo.Clear();
        Users.Clear();
        AddUser(Consts.DEFAULT_USER_NAME);
        ChangeUser(Consts.DEFAULT_USER_NAME);
    }

    // Saving.

    /// <summary>
    /// Writes the whole state as the blob. The callback and the answer say whether the store was written.
    /// </summary>
    public bool Save(Action<bool> callback = null, bool isExitSave = false, bool force = false)
    {
        bool ok;
        try
        {
            EnsureValidCurrentUser();
            var data = new StandaloneSavedData
            {
                User = User,
                LevelsInfo = LevelsInfo,
                Users = Users,
                ChangeUserWindowShowed = ChangeUserWindowShowed,
                ApplicationVersion = Consts.APP_VERSION,
                StructureVersion = Consts.SETTINGS_STRUCTURE_VERSION,
                SaveID = _saveNumber == int.MaxValue ? int.MaxValue : ++_saveNumber,
            };
            // A replay running on the current profile is never written: the save holds the level the player reached.
            var json = User != null ? User.AsSaved(() => SaveJson.Serialize(data)) : SaveJson.Serialize(data);
            GZipHelper.Compress(json, out var blob);
            PlayerPrefs.SetString(Consts.APP_NAME, blob);
            PlayerPrefs.SetInt(SettingsVersionKey, Consts.APP_VERSION);
            ok = PlayerPrefs.Save();
            if (!ok) Debug.LogError("SETTINGS: the save could not be written to the preferences store.");
            SaveNotice.AfterSave(ok);
        }
        catch (InvalidOperationException e)
        {
            Debug.LogError("SETTINGS: the profiles could not be saved: " + e.Message);
            ok = false;
        }
        callback?.Invoke(ok);
        return ok;
    }

    /// <summary>Dormant: decodes a blob text and takes it over, swallowing any failure.</summary>
    public void Load(string rawString)
    {
        try
        {
            GZipHelper.Decompress(rawString, out var json);
            LoadSettingsFromSavedData(SaveJson.Deserialize<StandaloneSavedData>(json), json);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or ArgumentException
                                      or InvalidOperationException or OverflowException)
        {
        }
    }

    // Profiles.

    /// <summary>Creates a profile unless one has that name (case-sensitive); neither makes it current nor saves.</summary>
    public void AddUser(string name)
    {
        foreach (var u in Users.Values)
            if (u != null && u.Name == name) return;
        var profile = new UserData { Name = name };
        profile.SetDefaults();
        Users[name] = profile;
    }

    public void ChangeUser(string name)
    {
        User = Users[name];
        GameManager.Player = User;
        SetMusicVolume(User.MusicVolume);
        SetSoundVolume(User.SoundVolume);
    }

    /// <summary>Renames the current profile in place (its position in the set is kept), then saves.</summary>
    public void ChangeUserName(string _userName)
    {
        int i = Users.Keys.IndexOf(User.Name);
        Users.SetKeyAt(i, _userName);
        User.Name = _userName;
        Users.GetValueAt(i).Name = _userName;
        Save();
    }

    /// <summary>
    /// Deletes a profile. The set never stays empty and the current profile always stays in it: deleting the
    /// last profile makes a fresh "Player", deleting the current one switches to the last remaining one.
    /// </summary>
    public void RemoveUser(string name)
    {
        Users.Remove(name);
        EnsureValidCurrentUser();
    }

    /// <summary>Makes sure the set holds a profile and the current one is in it (after deletions or a window left without a name).</summary>
    public void EnsureValidCurrentUser()
    {
        if (Users.Count == 0)
        {
            Debug.LogWarning("SETTINGS: no profile left; creating \"" + Consts.DEFAULT_USER_NAME + "\".");
            AddUser(Consts.DEFAULT_USER_NAME);
            ChangeUser(Consts.DEFAULT_USER_NAME);
            return;
        }
        if (User != null && Users.ContainsValue(User) && Users.ContainsKey(User.Name)) return;
        ChangeUser(Users.GetKeyAt(Users.Count - 1));
    }

    // Options of the current profile.

    public void SetMusicVolume(float fVolume)
    {
        User.MusicVolume = fVolume;
        ProfileServices.SetMusicVolume(fVolume);
    }

    public void SetSoundVolume(float fVolume)
    {
        User.SoundVolume = fVolume;
        ProfileServices.SetSoundVolume(fVolume);
        ProfileEvents.SoundVolumeChanged();
    }

    public void SetVoiceVolume(float fVolume) => User.VoiceVolume = fVolume;
    public void SetAmbientVolume(float fVolume) => User.AmbientVolume = fVolume;
    public void SetTutorials(bool isTutorials) => User.Tutorials = isTutorials;

    public void SetCustomCursorName(string name)
    {
        var player = GameManager.Player ?? User;
        player.CustomCursorName = name;
    }

    /// <summary>
    /// Stores the custom-cursor option and applies it. The name comes from the save, so only a plain picture
    /// name (letters, digits, '_' and '-') is ever turned into a resource path.
    /// </summary>
    public void SetCustomCursor(bool custom)
    {
        User.CustomCursor = custom;
        if (!custom)
        {
            ProfileServices.ApplyCursor(null);
            return;
        }
        var name = (GameManager.Player ?? User).CustomCursorName;
        if (string.IsNullOrEmpty(name)) return;
        if (!IsPlainName(name))
        {
            Debug.LogWarning("SETTINGS: cursor name refused: " + name);
            return;
        }
        ProfileServices.ApplyCursor("art/cursors/" + name);
    }

    internal static bool IsPlainName(string name)
    {
        if (name.Length > 64) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-')) return false;
        return true;
    }

    /// <summary>The collectible items the current quests still need, within a random budget for the level's areas.</summary>
    public Dictionary<GameData.ItemType, int> GetItemsNeeded()
    {
        int n = User.MatchBoardData?.AreaData?.Count ?? 0;
        int budget = n == 0 ? 0 : Random.Range(n, 2 * n);
        int total = 0;
        var result = new Dictionary<GameData.ItemType, int>();
        if (User.CurrentQuests == null) return result;
        foreach (var quest in User.CurrentQuests)
        {
            var tasks = quest.QuestData.Requirements;
            if (tasks == null || tasks.Count == 0 || tasks[0].RequirementType != QuestsSO.QuestRequirement.CollectItems) continue;
            foreach (var task in tasks)
            {
                if (task.Completed) continue;
                int missing = task.Amount - task.CurrentAmount;
                total += missing;
                if (total > budget) break;
                result.TryGetValue(task.ItemType, out int have);
                result[task.ItemType] = have + missing;
            }
        }
        return result;
    }

    /// <summary>
    /// Records a level's facts once its board is built: a level whose map has a cave is kept as a cave level (the
    /// score dock reads it); any other level keeps no entry, so the save does not grow with every level played.
    /// </summary>
    public void OnMapLoadComplete(int level, MatchLevelData data)
    {
        var cave = data.AreaData.Values.Any(a => a.BoardType == BoardType.Cave);
        if (!cave) { LevelsInfo.Remove(level); return; }
        LevelsInfo[level] = new MatchLevelInfo { LevelNumber = level, LevelType = BoardType.Cave };
    }

    /// <summary>Dormant: looks a level up in the per-level facts.</summary>
    public void PreloadLevel(int level)
    {
        if (level <= MatchConsts.LEVELS_COUNT) LevelsInfo.TryGetValue(level, out _);
    }
}
