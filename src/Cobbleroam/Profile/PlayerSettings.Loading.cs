using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Profile;

// The start-up load: the newest of the store's copies that reads, the older copies when it does not, what cannot be
// read kept beside the save, and the record taken over (or a fresh profile).
public partial class PlayerSettings
{
    /// <summary>Start-up load of the save blob, or the first profile when there is none.</summary>
    public void LoadLocal() => LoadLocal(readingBackFirstSave: false);

    internal void LoadLocal(bool readingBackFirstSave)
    {
        if (!PlayerPrefs.HasKey(Consts.APP_NAME) && !OlderCopyHoldsSave())
        {
            StartWithoutSave(readingBackFirstSave);
            return;
        }

        var store = PlayerPrefs.Store;
        GuardNewerSaves(store);
        // Before the newest copy takes the main file's place: each copy may hold what the loaded one lost.
        var copies = SavesOfCopies(store);
        KnowNumbersRead(copies);
        if (store.FilePath != null && store.UnusableFile == null) TakeNewestCopy(store);
        // No save reads as an empty one.
        var blob = store.GetString(Consts.APP_NAME, "");
        var read = ReadSave(blob, store.LoadedFrom.ToString());
        if (read.Data != null) KeepDamagedSave(store, read, blob);
        var (data, json, mended) = read.Data != null ? (read.Data, read.Json, read) : LoadInstead(store, read, blob);
        if (data != null) MendFromOtherCopies(store, copies, mended, data);
        if (data != null) LoadSettingsFromSavedData(data, json);
        else StartAnewAfterLostSave(store);
        SetCustomCursor(User.CustomCursor);
        SaveNotice.AfterLoad(store);
        _knownNumber = Math.Max(_knownNumber, _saveNumber);
        BoundKeptAside(store);
    }

    /// <summary>
    /// No copy of the save reads: a new profile starts, the store's other entries (the language chosen among them)
    /// stay, and the player is told where the damaged save stands.
    /// </summary>
    private void StartAnewAfterLostSave(PreferencesStore store)
    {
        Debug.Log("SETTINGS: Error loading StandaloneSavedData, creating new settings.");
        StartAnew(keepEntries: true);
        if (store.FilePath == null || store.UnusableFile != null) return;
        SaveNotice.SaveLost(store.KeptAs(store.LoadedFrom) ?? store.KeptAs(PreferencesStore.Generation.Main) ?? store.PathOf(store.LoadedFrom)!);
    }

    // No save in the store: a new player, saved at once and read back (unless the store cannot be written).
    private void StartWithoutSave(bool readingBackFirstSave)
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
        var lost = PlayerPrefs.Store.FoundUnreadable;
        if (lost)
        {
            // A store file that did not read may have held the save: it is kept, and the player told where.
            HoldWhatCannotBeRead(PlayerPrefs.Store);
            StartAnewAfterLostSave(PlayerPrefs.Store);
        }
        else ResetSettings();
        Save(success =>
        {
            if (success) LoadLocal(readingBackFirstSave: true);
            else Debug.LogError("Success=false");
        }, false, false);
    }

    // A save that loaded with a profile left out or repaired: what it was stays beside it.
    private static void KeepDamagedSave(PreferencesStore store, SaveRead read, string blob)
    {
        // Another profile's record that did not read is only left out: the file keeps it beside the save.
        if (read.Dropped) KeepWhatWasLeftOut(store, store.LoadedFrom, blob);
        // A save that loaded repaired is kept as it was, and the backup stays for the run: only a start whose
        // profile loads whole turns a save into the backup again.
        if (read.Repaired && store.FilePath != null && store.UnusableFile == null)
        {
            store.KeepAside(store.LoadedFrom, "repaired");
            store.HoldBackup = true;
        }
    }

    /// <summary>
    /// The save did not read: an older copy that does, else the profiles that did read, else nothing (and what
    /// could not be read is kept beside). Gives the record, its text and the read whose repairs are mended.
    /// </summary>
    private (StandaloneSavedData? Data, string? Json, SaveRead Mended) LoadInstead(PreferencesStore store, SaveRead read, string blob)
    {
        if (store.FilePath != null)
        {
            if (OlderCopyThatReads(store) is { } older) return (older.Data, older.Json, older);
            if (read.WithoutCurrent != null)
            {
                // No older copy reads: the profiles that did read are better than a new player.
                Debug.LogWarning("SETTINGS: no older copy of the save could be read; loaded the profiles that read in " + store.PathOf(store.LoadedFrom));
                KeepWhatWasLeftOut(store, store.LoadedFrom, blob);
                store.KeepAside(PreferencesStore.Generation.Temp, "unreadable");
                store.MainUnusable();
                return (read.WithoutCurrent, read.Json, read);
            }
            HoldWhatCannotBeRead(store);
            return (null, read.Json, read);
        }
        if (read.WithoutCurrent != null)
        {
            KeepWhatWasLeftOut(store, store.LoadedFrom, blob);
            return (read.WithoutCurrent, read.Json, read);
        }
        KeepAside(blob);
        return (null, read.Json, read);
    }

    // Before anything starts again: the older files of the store, newest first; the first that reads takes the
    // main file's place.
    private static SaveRead? OlderCopyThatReads(PreferencesStore store)
    {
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
            return olderRead;
        }
        return null;
    }

    /// <summary>
    /// Loads the newest of the store's three files whose save reads, by the save number each save carries: a
    /// write cut off after its temporary file was complete leaves the newest save there. Saves from before the
    /// number (0) and equal numbers rank in file order, main first; so does a copy whose number is out of line
    /// (<see cref="InLine"/>): it neither outranks the others nor is outranked by them. The copy it replaces and
    /// a temporary file that loses are kept aside.
    /// </summary>
    private void TakeNewestCopy(PreferencesStore store)
    {
        var best = store.LoadedFrom;
        // A save that does not read goes the way of the older copies below, each kept aside as unreadable.
        var bestBlob = store.GetString(Consts.APP_NAME, "");
        if (SaveNumber(bestBlob) is not { } bestNumber) return;
        var tied = new List<(PreferencesStore.Generation, int, string)> { (store.LoadedFrom, bestNumber, bestBlob) };
        NoteOutOfLine(bestNumber, store.LoadedFrom);
        foreach (var g in new[] { PreferencesStore.Generation.Main, PreferencesStore.Generation.Temp, PreferencesStore.Generation.Backup })
        {
            if (g == store.LoadedFrom || store.ReadGeneration(g) is not { } values
                || !values.TryGetValue(Consts.APP_NAME, out var v) || v is not string other) continue;
            if (SaveNumber(other) is not { } number) continue;
            NoteOutOfLine(number, g);
            if (InLine(number)) _saveNumber = Math.Max(_saveNumber, number);
            // Copies are looked at in file order: a later one wins only by a number both carry in line.
            if (InLine(number) && InLine(bestNumber) && number > bestNumber) { best = g; bestNumber = number; bestBlob = other; }
            if (InLine(number)) tied.Add((g, number, other));
        }
        if (InLine(bestNumber)) _saveNumber = Math.Max(_saveNumber, bestNumber);
        // A temporary file that loses is written over by the next save.
        if (best != PreferencesStore.Generation.Temp) store.KeepAside(PreferencesStore.Generation.Temp, "older");
        // A copy whose number ties the loaded one's but holds another save would be written over unseen.
        foreach (var (g, number, other) in tied)
            if (g != best && g != PreferencesStore.Generation.Temp && number == bestNumber && other != bestBlob)
                store.KeepAside(g, "tied");
        if (best == store.LoadedFrom) return;
        store.KeepAside(store.LoadedFrom, "older");
        if (store.TakeGeneration(best)) Debug.LogWarning("SETTINGS: loaded the newest save, in " + store.PathOf(best));
    }

    /// <summary>
    /// Every save number the start read is known to the guard and the counter, whether or not its copy loads: a
    /// copy that does not load stays where it is until the next write, and must not pass for another copy's save.
    /// </summary>
    private void KnowNumbersRead(Dictionary<PreferencesStore.Generation, string> copies)
    {
        foreach (var blob in copies.Values)
            if (SaveNumber(blob) is { } number && InLine(number))
            {
                _knownNumber = Math.Max(_knownNumber, number);
                _saveNumber = Math.Max(_saveNumber, number);
            }
    }

    private static void NoteOutOfLine(int number, PreferencesStore.Generation g)
    {
        if (!InLine(number))
            Debug.LogWarning("SETTINGS: the save number " + number + " of the copy in " + g + " is out of line; it does not rank that copy.");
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
    public void LoadSettingsFromSavedData(StandaloneSavedData? sData, string? decompressedJSON)
    {
        if (!IsUsable(sData, out var users))
        {
            ResetSettings();
            Debug.Log("SETTINGS: Error loading StandaloneSavedData, creating new settings.");
            return;
        }
        if (sData.ApplicationVersion > Consts.APP_VERSION)
            Debug.LogError("New version avialable. Please update the application.");
        while (sData.StructureVersion < Consts.SETTINGS_STRUCTURE_VERSION)
            UpgradeSavedData(ref sData, ref decompressedJSON);

        if (InLine(sData.SaveID)) _saveNumber = Math.Max(_saveNumber, sData.SaveID);
        LevelsInfo = sData.LevelsInfo ?? new DictLevelsInfo();
        Users = users;
        var name = sData.User?.Name;
        if (name == null || !Users.ContainsKey(name)) name = Users.GetKeyAt(0);
        ChangeUser(name);
        ChangeUserWindowShowed = sData.ChangeUserWindowShowed;
    }

    /// <summary>A record with at least one profile whose two lists agree: a damaged set would fail at the first lookup.</summary>
    private static bool IsUsable([NotNullWhen(true)] StandaloneSavedData? data, [NotNullWhen(true)] out DictUsers? users)
    {
        users = data?.Users;
        if (users == null || users.Count == 0) return false;
        if (users.Keys.Count != users.Values.Count) return false;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < users.Count; i++)
        {
            var key = users.Keys[i];
            if (key == null || users.Values[i] == null || !seen.Add(key)) return false;
        }
        return true;
    }

    private void UpgradeSavedData(ref StandaloneSavedData data, ref string? strData)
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

    private string? _pendingAside;

    /// <summary>Empties the preferences store and starts again with one profile "Player".</summary>
    public void ResetSettings() => StartAnew(keepEntries: false);

    /// <summary>One profile "Player"; with <paramref name="keepEntries"/> the store's other entries stay and only the save goes.</summary>
    private void StartAnew(bool keepEntries)
    {
        if (keepEntries) PlayerPrefs.DeleteKey(Consts.APP_NAME);
        else PlayerPrefs.DeleteAll();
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
        // A fresh profile takes the device's language; after a lost save the player's own choice stays.
        var language = keepEntries ? PlayerPrefs.GetString(Localer.LanguagePreference, "") : "";
        AddUser(Consts.DEFAULT_USER_NAME);
        ChangeUser(Consts.DEFAULT_USER_NAME);
        if (Localer.IsSupported(language) && PlayerPrefs.GetString(Localer.LanguagePreference, "") != language)
        {
            PlayerPrefs.SetString(Localer.LanguagePreference, language);
            Localer.Init();
            GameManager.InstanceIfExists?.GameFlow?.ReInitAllWindows();
        }
    }
}
