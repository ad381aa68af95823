using System.Globalization;
using System.Text.Json;

namespace Cobbleroam.Engine;

/// <summary>Key-value preferences: strings, integers and floats, kept in memory and flushed by <see cref="Save"/>.</summary>
[KeptOverWorldReset("the preferences store the program opened")]
public static class PlayerPrefs
{
    private static PreferencesStore _store = new(null);

    /// <summary>The live store; replaced by the host (data folder) and by tests (memory only).</summary>
    public static PreferencesStore Store { get => _store; set => _store = value ?? throw new ArgumentNullException(nameof(value)); }

    public static string GetString(string key, string defaultValue = "") => _store.GetString(key, defaultValue);
    public static void SetString(string key, string value) => _store.Set(key, value ?? "");
    public static int GetInt(string key, int defaultValue = 0) => _store.GetInt(key, defaultValue);
    public static void SetInt(string key, int value) => _store.Set(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    /// <summary>Writes the store to disk; false when it could not be written.</summary>
    public static bool Save() => _store.Flush();
}

/// <summary>
/// A preferences file written atomically: a temporary file in the same folder is flushed to disk and renamed
/// over the main file, and the previous generation is kept as ".bak". When the main file is missing, empty or
/// unreadable, a complete temporary file (the newest) is read, else the backup; a damaged main file is kept
/// aside first. A crash between any two steps leaves one readable generation.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <param name="folder">Where the file lives; null keeps everything in memory.</param>
    public PreferencesStore(string? folder) : this(folder, LargestEntryText) { }

    /// <summary>
    /// The longest entry, in characters of its JSON text, the store reads or writes: far above anything the game
    /// keeps (its save is a few kilobytes), well below what the JSON writer refuses. A longer entry is not the
    /// game's and is left out, so it never stops the save of the others.
    /// </summary>
    public const int LargestEntryText = 64 * 1024 * 1024;

    private readonly int _largestEntry;

    /// <param name="largestEntry">Stands for <see cref="LargestEntryText"/> in tests, with a small entry as the too-large one.</param>
    internal PreferencesStore(string? folder, int largestEntry, string? withoutLock = null, bool lockUnreadable = false)
    {
        _largestEntry = largestEntry;
        LockUnreadable = withoutLock != null && lockUnreadable;
        UnusableFile = withoutLock;
        WithoutLock = withoutLock != null;
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
            _path = Path.Combine(folder, FileName);
            Load();
        }
    }

    /// <summary>
    /// How the store opens its files for reading: regular files only. Tests put a failing opener here to stand
    /// for a file the user may not read (a root user reads any file).
    /// </summary>
    [KeptOverWorldReset("how the preferences store opens its files")]
    public static Func<string, Stream> OpenRead { get; set; } = RegularFile.OpenRead;

    /// <summary>How the store creates its temporary file; tests put a failing one here for a full disk or a read-only folder.</summary>
    [KeptOverWorldReset("how the preferences store writes its files")]
    public static Func<string, Stream> OpenWrite { get; set; } = CreateForWrite;

    private static Stream CreateForWrite(string path) => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>
    /// A file of the store that exists but cannot be read (no permission, a folder or a pipe in its place), or
    /// null. While set, nothing in the folder is written, moved or copied for the rest of the run.
    /// </summary>
    public string? UnusableFile { get; private set; }

    /// <summary>
    /// A store on a folder whose lock (<paramref name="lockFile"/>) could not be taken: another copy may be using
    /// the folder, so the save is read and nothing there is written, moved or copied for the run.
    /// </summary>
    /// <param name="lockUnreadable">The lock file stands, but its permissions deny even its owner reading it.</param>
    public static PreferencesStore Unlocked(string folder, string lockFile, bool lockUnreadable = false)
        => new(folder, LargestEntryText, lockFile, lockUnreadable);

    /// <summary>Whether the lock could not be taken because its file's permissions deny even its owner reading it.</summary>
    public bool LockUnreadable { get; }

    /// <summary>Whether this store writes nothing because the folder's lock could not be taken (<see cref="UnusableFile"/> names it).</summary>
    public bool WithoutLock { get; }

    /// <summary>The data folder; null for a memory-only store.</summary>
    public string? Folder => _path == null ? null : Path.GetDirectoryName(_path);

    public string? FilePath => _path;
    public string? BackupPath => _path == null ? null : _path + ".bak";
    public string? TempPath => _path == null ? null : _path + ".tmp";

    /// <summary>
    /// Asked before each write: a reason the files as they stand must not be written over (a newer save there,
    /// written by another copy), or null to write.
    /// </summary>
    public Func<PreferencesStore, string?>? WriteRefusal { get; set; }

    /// <summary>Test hook: throws between writing the temporary file and renaming it, as a crash would.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>The points of a write where a crash can strike.</summary>
    public enum WriteStep { TempCreated, TempHalfWritten, TempWritten, MainMovedToBackup }

    /// <summary>Test hook: called at each step of a write; throwing from it stands for a crash there.</summary>
    internal Action<WriteStep>? AtStep { get; set; }

    public string GetString(string key, string d) => _values.TryGetValue(key, out var v) && v is string s ? s : d;
    public int GetInt(string key, int d) => _values.TryGetValue(key, out var v) && v is int i ? i : d;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void Set(string key, object value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool Flush()
    {
        if (_path == null) return true;
        if (UnusableFile != null)
        {
            Debug.LogError("Preferences are not written to " + Folder + ": " + UnusableFile
                           + (LockUnreadable ? " cannot be read even by its owner and so locks nothing against another copy"
                               : WithoutLock ? " could not be locked against another copy" : " cannot be read") + ", so nothing there is touched.");
            return false;
        }
        if (WriteRefusal?.Invoke(this) is { } refused)
        {
            Debug.LogError("Preferences are not written to " + _path + ": " + refused);
            return false;
        }
        _crashed = false;
        try
        {
            // What the start meant to keep aside is kept before anything can be written over it.
            foreach (var (g, why) in _asidePending.ToList()) KeepAside(g, why);
            if (_asidePending.Count > 0)
            {
                Debug.LogError("Preferences are not written to " + _path + " yet: " + string.Join(", ", _asidePending.Keys.Select(PathOf))
                               + " could not be kept aside first.");
                return false;
            }
            var bytes = Serialize();
            var tmp = TempPath!;
            // The temporary file may be the only copy of the newest generation (a crash between the renames that
            // the start could not repair): it becomes the main file before it is written over. A main file still
            // there then held nothing usable, and a copy of it is kept.
            if (_loadedFromTemp && File.Exists(tmp)) PromoteTemp(overwrite: true);
            using (var fs = OpenWrite(tmp))
            {
                // Made anew: what this store wrote there before is gone.
                _ownTemp = null;
                Step(WriteStep.TempCreated);
                fs.Write(bytes, 0, bytes.Length / 2);
                ToDisk(fs);
                Step(WriteStep.TempHalfWritten);
                fs.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
                ToDisk(fs);
            }
            _ownTemp = Hash(bytes);
            Step(WriteStep.TempWritten);
            BeforeRename?.Invoke();
            // A broken main file must not replace a good backup.
            if (_mainReadable && !HoldBackup && File.Exists(_path) && new FileInfo(_path).Length > 0)
            {
                File.Move(_path, BackupPath!, overwrite: true);
                Step(WriteStep.MainMovedToBackup);
            }
            File.Move(tmp, _path, overwrite: true);
            _loadedFromTemp = false;
            _mainReadable = true;
            return true;
        }
        // Whatever goes wrong on the way to the disk is a save that failed, never a stopped game.
        catch (Exception e) when (!_crashed)
        {
            Debug.LogError("Preferences could not be written to " + _path + ": " + e.GetType().Name + ": " + e.Message);
            return false;
        }
    }

    // The hash of the temporary file this store last wrote whole, until a write begins again: only that one can be
    // this store's own (each write makes the file anew), so failed writes keep nothing that grows.
    private string? _ownTemp;

    private static string Hash(byte[] bytes) => Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(bytes));

    /// <summary>Whether the temporary file is one this store wrote whole itself, left by a write that failed after it.</summary>
    public bool TempIsOwnWrite
    {
        get
        {
            if (_ownTemp == null || TempPath is not { } tmp || !File.Exists(tmp)) return false;
            try { return Hash(RegularFile.ReadAllBytes(OpenRead, tmp)) == _ownTemp; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    // A crash the test hook stands for goes on up as the crash it is.
    private bool _crashed;

    private void Step(WriteStep step)
    {
        if (AtStep == null) return;
        try { AtStep(step); }
        catch { _crashed = true; throw; }
    }

    private static void ToDisk(Stream s)
    {
        if (s is FileStream f) f.Flush(flushToDisk: true); else s.Flush();
    }

    // The main file on disk is known to read back; only then may it become the backup generation.
    private bool _mainReadable;
    // The values were read from the temporary file, which has not become the main file yet.
    private bool _loadedFromTemp;

    /// <summary>The files of the store, newest first: a write makes the temporary file, turns the main file into
    /// the backup and the temporary file into the main one, so a temporary file left standing is the newest.</summary>
    public enum Generation { Main, Temp, Backup }

    /// <summary>Whether the start found a main or backup file that it could not read.</summary>
    public bool FoundUnreadable { get; private set; }

    /// <summary>The file the values were read from at the start (Main also for a store that found no file).</summary>
    public Generation LoadedFrom { get; private set; }

    /// <summary>
    /// While set, a write replaces the main file and leaves the backup as it is: set when a new profile replaced
    /// a save that could not be read, so nothing of that profile takes the place of the old backup.
    /// </summary>
    public bool HoldBackup { get; set; }

    /// <summary>The path of one generation's file; null for a memory-only store.</summary>
    public string? PathOf(Generation g) => g switch { Generation.Main => _path, Generation.Temp => TempPath, _ => BackupPath };

    /// <summary>The values one generation's file holds, or null when there is no such file or it does not read.</summary>
    public IReadOnlyDictionary<string, object>? ReadGeneration(Generation g)
        => PathOf(g) is { } file ? ReadFile(file) : null;

    /// <summary>
    /// Takes over the values of an older generation because the newer one's content cannot be used. The main
    /// file is then never turned into the backup; a temporary file becomes the main file at once, as the write
    /// that made it would have done (keep the main file aside first).
    /// </summary>
    public bool TakeGeneration(Generation g)
    {
        if (g == Generation.Main || ReadGeneration(g) is not { } values) return false;
        _values.Clear();
        foreach (var kv in values) _values[kv.Key] = kv.Value;
        LoadedFrom = g;
        _mainReadable = false;
        _loadedFromTemp = false;
        if (g == Generation.Temp && UnusableFile == null)
        {
            // The main file's content is not yet kept aside: the first write moves the temporary file once it is.
            if (_asidePending.ContainsKey(Generation.Main)) { _loadedFromTemp = true; return true; }
            try
            {
                File.Move(TempPath!, _path!, overwrite: true);
                _mainReadable = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                _loadedFromTemp = !File.Exists(_path);
                Debug.LogWarning("Preferences: could not make " + TempPath + " the main file yet: " + e.Message);
            }
        }
        return true;
    }

    /// <summary>The main file's content cannot be used (its save is damaged): it must never become the backup.</summary>
    public void MainUnusable() => _mainReadable = false;

    // What this run has kept aside already, by content, and where: the same bytes are copied once.
    private readonly Dictionary<string, string> _keptAside = new(StringComparer.Ordinal);
    // The copy standing aside for each generation's file as the start found it.
    private readonly Dictionary<Generation, string> _keptAs = new();

    /// <summary>Where this run kept a copy of a generation's file aside, or null.</summary>
    public string? KeptAs(Generation g) => _keptAs.TryGetValue(g, out var path) ? path : null;

    /// <summary>
    /// Copies a generation's file beside the store as "prefs.json[.bak|.tmp].&lt;why&gt;-&lt;date&gt;", once a run for
    /// the same content; the copy is never deleted by the game. A temporary file that already became the main
    /// file is copied from there. Returns the copy's path, or null when there was nothing new to copy.
    /// </summary>
    public string? KeepAside(Generation g, string why)
    {
        if (UnusableFile != null) return null;
        var file = PathOf(g);
        if (g == Generation.Temp && file != null && !File.Exists(file) && LoadedFrom == Generation.Temp) file = _path;
        if (file == null || !File.Exists(file)) { _asidePending.Remove(g); return null; }
        string? aside = null;
        try
        {
            var bytes = RegularFile.ReadAllBytes(OpenRead, file);
            var hash = Hash(bytes);
            if (_keptAside.TryGetValue(hash, out var already)) { _keptAs.TryAdd(g, already); _asidePending.Remove(g); return null; }
            var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
            aside = file + "." + why + "-" + stamp;
            for (int n = 2; File.Exists(aside); n++) aside = file + "." + why + "-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
            using (var s = OpenWrite(aside))
            {
                s.Write(bytes, 0, bytes.Length);
                ToDisk(s);
            }
            _keptAside[hash] = aside;
            _keptAs[g] = aside;
            _asidePending.Remove(g);
            Debug.LogWarning("Preferences: kept " + file + " aside as " + aside);
            return aside;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A part of a copy is none (a full disk): it goes, and the file it was of is not written over until
            // a whole copy stands beside it.
            if (aside != null) try { if (File.Exists(aside)) File.Delete(aside); } catch (Exception gone) when (gone is IOException or UnauthorizedAccessException) { }
            _asidePending[g] = why;
            Debug.LogError("Preferences: could not keep " + file + " aside: " + e.Message);
            return null;
        }
    }

    // The files the start meant to keep aside and could not yet (a full disk), with why: nothing is written
    // until each is kept.
    private readonly Dictionary<Generation, string> _asidePending = new();

    /// <summary>Whether a copy the store must keep aside before its next write is still missing.</summary>
    public bool KeepingAsidePending => _asidePending.Count > 0;

    private void PromoteTemp(bool overwrite = false)
    {
        File.Move(TempPath!, _path!, overwrite);
        _loadedFromTemp = false;
        _mainReadable = true;
    }

    private void Load()
    {
        // Every file is looked at before any is read: one that cannot be read must not be written over.
        foreach (var file in new[] { _path!, TempPath!, BackupPath! })
        {
            if (UnusableFile != null) break;
            if (!File.Exists(file) && !Directory.Exists(file)) continue;
            try { OpenRead(file).Dispose(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                UnusableFile = file;
                Debug.LogError("Preferences: " + file + " cannot be read (" + e.Message + "); nothing in " + Folder + " is written in this run.");
                break;
            }
        }
        if (UnusableFile != null)
        {
            // Play on with the newest copy that reads, moving nothing.
            foreach (var g in new[] { Generation.Main, Generation.Temp, Generation.Backup })
                if (PathOf(g) != UnusableFile && TryRead(PathOf(g)!)) { LoadedFrom = g; return; }
            return;
        }
        if (TryRead(_path!)) { _mainReadable = true; LoadedFrom = Generation.Main; return; }
        bool mainDamaged = File.Exists(_path);
        if (mainDamaged) { FoundUnreadable = true; KeepAside(Generation.Main, "unreadable"); }
        // A complete temporary file means a crash during the last write: it is newer than both other files.
        if (TryRead(TempPath!))
        {
            Debug.LogWarning("Preferences: main file " + (mainDamaged ? "unreadable" : "missing") + ", restored the last write from " + TempPath);
            LoadedFrom = Generation.Temp;
            _loadedFromTemp = true;
            // Made the main file at once, so the next write cannot truncate the only copy of it; over a damaged
            // main file only once a copy of that stands aside (else the first write does it).
            if (_asidePending.ContainsKey(Generation.Main)) return;
            try { PromoteTemp(overwrite: mainDamaged); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Preferences: could not make " + TempPath + " the main file yet: " + e.Message);
            }
            return;
        }
        if (TryRead(BackupPath!))
        {
            LoadedFrom = Generation.Backup;
            Debug.LogWarning("Preferences: main file unreadable, restored the previous generation from " + BackupPath);
        }
        else if (File.Exists(BackupPath)) FoundUnreadable = true;
    }

    private bool TryRead(string file)
    {
        var parsed = ReadFile(file);
        if (parsed == null) return false;
        _values.Clear();
        foreach (var kv in parsed) _values[kv.Key] = kv.Value;
        return true;
    }

    /// <summary>
    /// The values of one file, or null when it is missing, empty or not a JSON object. An entry that does not
    /// read (nested too deep, longer than the store writes, not one of its three kinds) is left out alone, with a
    /// warning.
    /// </summary>
    private Dictionary<string, object>? ReadFile(string file) => ReadFile(file, _largestEntry);

    private static Dictionary<string, object>? ReadFile(string file, int largestEntry)
    {
        try
        {
            if (!File.Exists(file)) return null;
            var bytes = RegularFile.ReadAllBytes(OpenRead, file);
            if (bytes.Length == 0) return null;
            // A byte-order mark or a bare NaN costs at most the entry holding it.
            var json = LenientJson.Text(bytes);
            // The object is taken apart entry by entry before any is parsed: the reader's depth limit, or an
            // entry too large, then costs only the entry it is in.
            if (TopEntries(json) is not { } entries) throw new JsonException("the file is not a JSON object");
            var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var (keyAt, keyEnd, valueAt, valueEnd) in entries)
            {
                string name = "at character " + keyAt.ToString(CultureInfo.InvariantCulture);
                try
                {
                    if (keyEnd - keyAt > largestEntry) throw new FormatException("its name is longer than any the game keeps");
                    using (var key = JsonDocument.Parse(json.AsMemory(keyAt, keyEnd - keyAt))) name = key.RootElement.GetString()!;
                    if (valueEnd - valueAt > largestEntry)
                        throw new FormatException("it is longer than any entry the game keeps (" + (valueEnd - valueAt).ToString(CultureInfo.InvariantCulture) + " characters)");
                    using var entry = JsonDocument.Parse(json.AsMemory(valueAt, valueEnd - valueAt));
                    var type = entry.RootElement.GetProperty("t").GetString();
                    var val = entry.RootElement.GetProperty("v");
                    parsed[name] = type switch
                    {
                        "i" => val.GetInt32(),
                        "f" => float.Parse(val.GetString()!, CultureInfo.InvariantCulture),
                        "s" => val.GetString() ?? throw new FormatException("a text entry without its text"),
                        _ => throw new FormatException("unknown entry type '" + type + "'"),
                    };
                }
                catch (Exception e) when (e is FormatException or InvalidOperationException or KeyNotFoundException or ArgumentNullException or JsonException)
                {
                    Debug.LogWarning("Preferences: entry '" + Shortened(name) + "' of " + file + " could not be read and was left out: " + Shortened(e.Message));
                }
            }
            return parsed;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Preferences: could not read " + file + ": " + e.Message);
            return null;
        }
    }

    private static string Shortened(string s) => s.Length <= 200 ? s : s[..200] + "...";

    /// <summary>
    /// Where each entry of a JSON object's text lies: its name's text and its value, found by counting brackets
    /// outside texts, however deep a value goes; null when the text is not an object of such entries. Whether a
    /// value is itself well formed is left to the entry's own reading.
    /// </summary>
    internal static List<(int KeyAt, int KeyEnd, int ValueAt, int ValueEnd)>? TopEntries(string json)
    {
        var entries = new List<(int, int, int, int)>();
        int i = Blank(json, 0);
        if (i >= json.Length || json[i] != '{') return null;
        i = Blank(json, i + 1);
        if (i < json.Length && json[i] == '}') return Blank(json, i + 1) == json.Length ? entries : null;
        while (true)
        {
            if (i >= json.Length || json[i] != '"') return null;
            int keyAt = i, keyEnd = EndOfText(json, i);
            if (keyEnd < 0) return null;
            i = Blank(json, keyEnd);
            if (i >= json.Length || json[i] != ':') return null;
            int valueAt = Blank(json, i + 1), valueEnd = EndOfValue(json, valueAt);
            if (valueEnd < 0) return null;
            entries.Add((keyAt, keyEnd, valueAt, valueEnd));
            i = Blank(json, valueEnd);
            if (i >= json.Length) return null;
            if (json[i] == '}') return Blank(json, i + 1) == json.Length ? entries : null;
            if (json[i] != ',') return null;
            i = Blank(json, i + 1);
        }
    }

    private static int Blank(string json, int i)
    {
        while (i < json.Length && json[i] is ' ' or '\t' or '\n' or '\r') i++;
        return i;
    }

    // Just past the closing quote of the text opening at i, or -1 when it never closes.
    private static int EndOfText(string json, int i)
    {
        for (i++; i < json.Length; i++)
        {
            if (json[i] == '\\') i++;
            else if (json[i] == '"') return i + 1;
        }
        return -1;
    }

    // Just past the value starting at i, or -1 when it does not end (an open text or bracket, nothing there).
    private static int EndOfValue(string json, int i)
    {
        if (i >= json.Length) return -1;
        if (json[i] == '"') return EndOfText(json, i);
        if (json[i] is '{' or '[')
        {
            long depth = 0;
            for (; i < json.Length; i++)
            {
                char c = json[i];
                if (c == '"') { i = EndOfText(json, i); if (i < 0) return -1; i--; }
                else if (c is '{' or '[') depth++;
                else if (c is '}' or ']' && --depth == 0) return i + 1;
            }
            return -1;
        }
        int start = i;
        while (i < json.Length && json[i] is not (',' or '}' or ']' or ' ' or '\t' or '\n' or '\r')) i++;
        return i > start ? i : -1;
    }

    /// <summary>
    /// The entries as the file holds them, each written alone: one the writer refuses, or longer than the store
    /// keeps, is left out with a warning and the others are still written.
    /// </summary>
    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        ms.WriteByte((byte)'{');
        bool first = true;
        using var one = new MemoryStream();
        foreach (var kv in _values)
        {
            one.SetLength(0);
            try
            {
                if (kv.Key.Length > _largestEntry || kv.Value is string text && text.Length > _largestEntry)
                    throw new ArgumentException("it is longer than any entry the game keeps");
                using (var w = new Utf8JsonWriter(one))
                {
                    w.WriteStartObject();
                    w.WriteStartObject(kv.Key);
                    switch (kv.Value)
                    {
                        case int i: w.WriteString("t", "i"); w.WriteNumber("v", i); break;
                        case float f: w.WriteString("t", "f"); w.WriteString("v", f.ToString("R", CultureInfo.InvariantCulture)); break;
                        default: w.WriteString("t", "s"); w.WriteString("v", (string)kv.Value); break;
                    }
                    w.WriteEndObject();
                    w.WriteEndObject();
                }
            }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException or InvalidCastException)
            {
                Debug.LogWarning("Preferences: entry '" + Shortened(kv.Key) + "' is not written: " + e.Message);
                continue;
            }
            if (!first) ms.WriteByte((byte)',');
            first = false;
            // The entry without the braces of its own object.
            ms.Write(one.GetBuffer(), 1, (int)one.Length - 2);
        }
        ms.WriteByte((byte)'}');
        return ms.ToArray();
    }

    /// <summary>How many copies kept aside always stay, newest first, whatever they hold.</summary>
    public const int KeptAsideBound = 5;

    private static readonly System.Text.RegularExpressions.Regex KeptAsideName = new(
        @"^prefs\.json(\.tmp|\.bak)?\.(older|unreadable|kept|repaired|tied)-(?<stamp>\d{8}-\d{6}-\d{3})(-(?<n>\d+))?$",
        System.Text.RegularExpressions.RegexOptions.CultureInvariant);

    /// <summary>
    /// Bounds the copies kept aside beside the store: the newest <see cref="KeptAsideBound"/> stay; of the older
    /// ones a copy goes only when <paramref name="onlyCopy"/> says it holds nothing the save lacks (false). A copy
    /// that may hold the only copy of some progress (true), one in which nothing reads among them, stays. Nothing
    /// goes while the folder is not to be written or a copy the start meant to keep is still missing. Returns the
    /// copies removed.
    /// </summary>
    public List<string> BoundKeptAside(Func<IReadOnlyDictionary<string, object>?, bool> onlyCopy)
    {
        var removed = new List<string>();
        if (Folder is not { } folder || UnusableFile != null || KeepingAsidePending) return removed;
        var copies = new List<(string Path, string Stamp, int N)>();
        try
        {
            foreach (var path in Directory.GetFiles(folder, FileName + ".*"))
                if (KeptAsideName.Match(Path.GetFileName(path)) is { Success: true } m)
                    copies.Add((path, m.Groups["stamp"].Value,
                        m.Groups["n"].Success ? int.Parse(m.Groups["n"].Value, CultureInfo.InvariantCulture) : 1));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Preferences: could not look at the copies kept beside " + _path + ": " + e.Message);
            return removed;
        }
        copies.Sort((a, b) => string.CompareOrdinal(b.Stamp, a.Stamp) is var c && c != 0 ? c : b.N.CompareTo(a.N));
        for (var i = 0; i < copies.Count; i++)
        {
            var path = copies[i].Path;
            if (i < KeptAsideBound || _keptAside.ContainsValue(path)) continue;
            if (onlyCopy(ReadFile(path))) continue;
            try
            {
                File.Delete(path);
                removed.Add(path);
                Debug.Log("Preferences: removed the old copy " + path + " (the save holds each of its profiles as it is)");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Preferences: could not remove the old copy " + path + ": " + e.Message);
            }
        }
        return removed;
    }

    /// <summary>
    /// The values of the folder's store as a start would find them (the main file, else a complete temporary file,
    /// else the backup), read without creating, moving or writing anything; null when none reads.
    /// </summary>
    public static IReadOnlyDictionary<string, object>? ReadWithoutWriting(string folder)
    {
        var main = Path.Combine(folder, FileName);
        foreach (var file in new[] { main, main + ".tmp", main + ".bak" })
            if (ReadFile(file, LargestEntryText) is { } values) return values;
        return null;
    }

    /// <summary>The user's data folder for the game: $XDG_DATA_HOME/Cobbleroam, else ~/.local/share/Cobbleroam.</summary>
    public static string DefaultFolder(string appName)
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(root, appName);
    }
}
