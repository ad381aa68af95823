using System.Text.Json;
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Profile;

/// <summary>Every profile of the device, the current one, and the save and load of the whole state.</summary>
public partial class PlayerSettings
{
    [Serializable] public class DictUsers : SerializableDictionary<string, UserData> { }
    [Serializable] public class DictLevelsInfo : SerializableDictionary<int, MatchLevelInfo> { }

    public const string SettingsVersionKey = "SettingsVersion";
    /// <summary>Where an unreadable save is kept when the store has no folder to keep its files in.</summary>
    public static string UnreadableBlobKey => Consts.APP_NAME + ".unreadable";

    public static readonly int SettingsVersion = 2;

    /// <summary>The current profile: set by the load (or a reset) before the game reads it.</summary>
    public UserData User = null!;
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

    // The highest save number seen in line (see InLine); each save carries the next one.
    private int _saveNumber;

    /// <summary>
    /// The numbers a save can carry: from 0 (a save from before the number) up to a billion saves, far beyond any
    /// play. A number outside (negative, or near the integer's end, where the counter would stop) was not written
    /// by this counter: it ranks no copy and never becomes the counter.
    /// </summary>
    public const int SaveNumberReach = 1_000_000_000;

    internal static bool InLine(int number) => number is >= 0 and < SaveNumberReach;

    // The counter only ever holds numbers in line, so a billion saves lie ahead of any it loaded.
    private int NextSaveNumber() => _saveNumber < SaveNumberReach - 1 ? ++_saveNumber : _saveNumber;

    // The newest save number this copy read (in any of the store's files, whether its save loads) or wrote: a store
    // holding a newer one was written by someone else since.
    private int _knownNumber;

    /// <summary>
    /// From the load on, the store refuses to write over a save newer than any this copy read or wrote: another
    /// writer saved there since, and its progress must not give way to this one's (the save fails, and is told so).
    /// </summary>
    private void GuardNewerSaves(PreferencesStore store)
    {
        if (store.FilePath == null) return;
        store.WriteRefusal = s =>
        {
            foreach (var g in new[] { PreferencesStore.Generation.Main, PreferencesStore.Generation.Temp })
                // A temporary file this store wrote whole, left by a write that failed later on, is this copy's own.
                if (!(g == PreferencesStore.Generation.Temp && s.TempIsOwnWrite)
                    && s.ReadGeneration(g) is { } values && values.TryGetValue(Consts.APP_NAME, out var v) && v is string blob
                    && SaveNumber(blob) is { } number && InLine(number) && number > _knownNumber)
                    return "the save in " + s.PathOf(g) + " carries the save number " + number + ", newer than " + _knownNumber
                           + ", the newest this copy read or wrote: it was written there since this copy started, not by it, and is kept.";
            return null;
        };
    }

    /// <summary>
    /// Bounds the copies kept beside the store: an old copy goes only when its save reads whole (every profile's
    /// record, every member, every value in range) and the loaded save holds each of its profiles as it stands, by
    /// content, not by name. Any other copy may hold the only copy of some progress, and stays.
    /// </summary>
    private void BoundKeptAside(PreferencesStore store)
    {
        if (store.FilePath == null) return;
        var held = new Lazy<HashSet<string>>(() => new HashSet<string>(Users.Values.Select(u => SaveJson.Serialize(u)), StringComparer.Ordinal));
        store.BoundKeptAside(values =>
        {
            if (values == null || !values.TryGetValue(Consts.APP_NAME, out var v) || v is not string blob) return true;
            var read = ReadSave(blob, "a copy kept aside", quiet: true);
            if (read.Data?.Users is not { } users || read.Dropped || read.Repaired) return true;
            return users.Values.Any(u => !held.Value.Contains(SaveJson.Serialize(u)));
        });
    }

    // Saving.

    /// <summary>
    /// Writes the whole state as the blob. The callback and the answer say whether the store holds it: false when
    /// the write failed; an empty set (between deleting the only profile and naming the next) is not written.
    /// </summary>
    public bool Save(Action<bool>? callback = null, bool isExitSave = false, bool force = false)
    {
        bool ok;
        bool told = false;
        try
        {
            if (Users.Count == 0)
            {
                // The only profile was deleted and the new one is not named yet: the save on disk stands until it is.
                Debug.Log("SETTINGS: no profile in the set; nothing is written until one is made.");
                callback?.Invoke(true);
                return true;
            }
            EnsureValidCurrentUser();
            var data = new StandaloneSavedData
            {
                User = User,
                LevelsInfo = LevelsInfo,
                Users = Users,
                ChangeUserWindowShowed = ChangeUserWindowShowed,
                ApplicationVersion = Consts.APP_VERSION,
                StructureVersion = Consts.SETTINGS_STRUCTURE_VERSION,
                SaveID = NextSaveNumber(),
            };
            // A replay running on the current profile is never written: the save holds the level the player reached.
            var json = User != null ? User.AsSaved(() => SaveJson.Serialize(data)) : SaveJson.Serialize(data);
            GZipHelper.Compress(json, out var blob);
            PlayerPrefs.SetString(Consts.APP_NAME, blob);
            PlayerPrefs.SetInt(SettingsVersionKey, Consts.APP_VERSION);
            ok = PlayerPrefs.Save();
            if (ok)
            {
                _knownNumber = Math.Max(_knownNumber, data.SaveID);
            }
            else Debug.LogError("SETTINGS: the save could not be written to the preferences store.");
            told = true;
            SaveNotice.AfterSave(ok);
        }
        // Whatever stops a save is a save that failed: told, and tried again at the next save point.
        catch (Exception e)
        {
            Debug.LogError("SETTINGS: the profiles could not be saved: " + e.GetType().Name + ": " + e.Message);
            ok = false;
            if (!told) SaveNotice.AfterSave(false);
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
    /// Deletes a profile; the current one is left as it is (the caller switches first). Deleting the only profile
    /// leaves the set empty for the new-profile window that follows: a stand-in made here would stay beside the
    /// profile the player names.
    /// </summary>
    public void RemoveUser(string name) => Users.Remove(name);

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
    /// Dormant: would record a level's facts once its board is built. Nothing calls it, so the per-level facts stay
    /// empty and the score dock never turns into the cave text.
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
        if (level <= MatchConsts.LevelsCount) LevelsInfo.TryGetValue(level, out _);
    }
}
