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
    public static float GetFloat(string key, float defaultValue = 0f) => _store.GetFloat(key, defaultValue);
    public static void SetFloat(string key, float value) => _store.Set(key, value);
    public static bool HasKey(string key) => _store.HasKey(key);
    public static void DeleteKey(string key) => _store.DeleteKey(key);
    public static void DeleteAll() => _store.DeleteAll();
    /// <summary>Writes the store to disk; false when it could not be written.</summary>
    public static bool Save() => _store.Flush();
}

/// <summary>
/// A preferences file written atomically: a temporary file in the same folder is flushed to disk and renamed
/// over the main file, and the previous generation is kept as ".bak", read when the main file is missing,
/// empty or unreadable. A crash between any two steps leaves one readable generation.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "prefs.json";
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly string? _path;

    /// <param name="folder">Where the file lives; null keeps everything in memory.</param>
    public PreferencesStore(string? folder)
    {
        if (folder != null)
        {
            Directory.CreateDirectory(folder);
            _path = Path.Combine(folder, FileName);
            Load();
        }
    }

    public string? FilePath => _path;
    public string? BackupPath => _path == null ? null : _path + ".bak";
    public string? TempPath => _path == null ? null : _path + ".tmp";

    /// <summary>Test hook: throws between writing the temporary file and renaming it, as a crash would.</summary>
    internal Action? BeforeRename { get; set; }

    /// <summary>The points of a write where a crash can strike.</summary>
    public enum WriteStep { TempCreated, TempHalfWritten, TempWritten, MainMovedToBackup }

    /// <summary>Test hook: called at each step of a write; throwing from it stands for a crash there.</summary>
    internal Action<WriteStep>? AtStep { get; set; }

    public string GetString(string key, string d) => _values.TryGetValue(key, out var v) && v is string s ? s : d;
    public int GetInt(string key, int d) => _values.TryGetValue(key, out var v) && v is int i ? i : d;
    public float GetFloat(string key, float d) => _values.TryGetValue(key, out var v) && v is float f ? f : d;
    public bool HasKey(string key) => _values.ContainsKey(key);
    public void Set(string key, object value) => _values[key] = value;
    public void DeleteKey(string key) => _values.Remove(key);
    public void DeleteAll() => _values.Clear();
    public IReadOnlyCollection<string> Keys => _values.Keys;

    public bool Flush()
    {
        if (_path == null) return true;
        try
        {
            var bytes = Serialize();
            var tmp = TempPath!;
            // The temporary file may be the only copy of the newest generation (a crash between the renames that
            // the start could not repair): it becomes the main file before it is written over.
            if (!File.Exists(_path) && _loadedFromTemp) PromoteTemp();
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                AtStep?.Invoke(WriteStep.TempCreated);
                fs.Write(bytes, 0, bytes.Length / 2);
                fs.Flush(flushToDisk: true);
                AtStep?.Invoke(WriteStep.TempHalfWritten);
                fs.Write(bytes, bytes.Length / 2, bytes.Length - bytes.Length / 2);
                fs.Flush(flushToDisk: true);
            }
            AtStep?.Invoke(WriteStep.TempWritten);
            BeforeRename?.Invoke();
            // A broken main file must not replace a good backup.
            if (_mainReadable && File.Exists(_path) && new FileInfo(_path).Length > 0)
            {
                File.Move(_path, BackupPath!, overwrite: true);
                AtStep?.Invoke(WriteStep.MainMovedToBackup);
            }
            File.Move(tmp, _path, overwrite: true);
            _loadedFromTemp = false;
            _mainReadable = true;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogError("Preferences could not be written to " + _path + ": " + e.Message);
            return false;
        }
    }

    // The main file on disk is known to read back; only then may it become the backup generation.
    private bool _mainReadable;
    // The values were read from the temporary file, which has not become the main file yet.
    private bool _loadedFromTemp;

    private void PromoteTemp()
    {
        File.Move(TempPath!, _path!, overwrite: false);
        _loadedFromTemp = false;
        _mainReadable = true;
    }

    private void Load()
    {
        if (TryRead(_path!)) { _mainReadable = true; return; }
        // A complete temporary file with no main file means a crash between the two renames: it is the newest.
        if (!File.Exists(_path) && TryRead(TempPath!))
        {
            Debug.LogWarning("Preferences: main file missing, restored the last write from " + TempPath);
            _loadedFromTemp = true;
            // Made the main file at once, so the next write cannot truncate the only copy of it.
            try { PromoteTemp(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Debug.LogWarning("Preferences: could not make " + TempPath + " the main file yet: " + e.Message);
            }
            return;
        }
        if (TryRead(BackupPath!))
            Debug.LogWarning("Preferences: main file unreadable, restored the previous generation from " + BackupPath);
    }

    private bool TryRead(string file)
    {
        try
        {
            if (!File.Exists(file)) return false;
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length == 0) return false;
            using var doc = JsonDocument.Parse(bytes);
            var parsed = new Dictionary<string, object>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                var type = p.Value.GetProperty("t").GetString();
                var val = p.Value.GetProperty("v");
                parsed[p.Name] = type switch
                {
                    "i" => val.GetInt32(),
                    "f" => float.Parse(val.GetString()!, CultureInfo.InvariantCulture),
                    _ => val.GetString() ?? "",
                };
            }
            _values.Clear();
            foreach (var kv in parsed) _values[kv.Key] = kv.Value;
            return true;
        }
        catch (Exception e) when (e is IOException or JsonException or FormatException or InvalidOperationException or KeyNotFoundException or UnauthorizedAccessException)
        {
            Debug.LogWarning("Preferences: could not read " + file + ": " + e.Message);
            return false;
        }
    }

    private byte[] Serialize()
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            foreach (var kv in _values)
            {
                w.WriteStartObject(kv.Key);
                switch (kv.Value)
                {
                    case int i: w.WriteString("t", "i"); w.WriteNumber("v", i); break;
                    case float f: w.WriteString("t", "f"); w.WriteString("v", f.ToString("R", CultureInfo.InvariantCulture)); break;
                    default: w.WriteString("t", "s"); w.WriteString("v", (string)kv.Value); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
        }
        return ms.ToArray();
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
