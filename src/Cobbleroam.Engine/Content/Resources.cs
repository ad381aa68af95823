using System.Collections.Concurrent;
using System.Text.Json;

namespace Cobbleroam.Engine.Content;

/// <summary>A text or binary resource as stored (XML tables, TMX maps, layouts, plain text).</summary>
public sealed class TextAsset : EngineObject
{
    private string? _text;
    public TextAsset(string name, byte[] bytes) { this.name = name; this.bytes = bytes; }
    public byte[] bytes { get; }
    /// <summary>The bytes as UTF-8, without a byte-order mark.</summary>
    public string text => _text ??= DecodeUtf8(bytes);

    private static string DecodeUtf8(byte[] b)
    {
        var span = b.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return System.Text.Encoding.UTF8.GetString(span);
    }
}

/// <summary>
/// Packaged resources, loaded by path without extension ("Data/Locales/English", "Prefabs/UI/Button") from the
/// content folder next to the executable. Loaded objects are cached per type and path. A missing resource is null
/// plus one logged line naming the path.
/// </summary>
public static class Resources
{
    [KeptOverWorldReset("the content folder the set-up names")]
    private static string? _root;
    private static Dictionary<string, List<string>>? _index;
    private static readonly Dictionary<(Type, string), object?> _cache = new();
    [KeptOverWorldReset("the loaders the set-up installs")]
    private static readonly Dictionary<Type, Func<string, object?>> _loaders = new();
    private static readonly HashSet<string> _reportedMissing = new(StringComparer.OrdinalIgnoreCase);
    private static readonly object _lock = new();

    /// <summary>Extensions tried for text assets, in order.</summary>
    public static readonly string[] TextExtensions = { ".xml", ".txt", ".json", ".tmx", ".tsx", ".csv", ".bytes", ".md" };

    /// <summary>The content folder. Defaults to "content" beside the executable.</summary>
    public static string RootFolder
    {
        get => _root ??= Path.Combine(AppContext.BaseDirectory, "content");
        set { lock (_lock) { _root = Path.GetFullPath(value); _index = null; _cache.Clear(); _reportedMissing.Clear(); } }
    }

    /// <summary>Teaches Resources how to make a type from a path (sprites, templates, audio clips...).</summary>
    public static void RegisterLoader<T>(Func<string, T?> loader) where T : class
    {
        lock (_lock) _loaders[typeof(T)] = p => loader(p);
    }

    public static T? Load<T>(string path) where T : class => (T?)Load(path, typeof(T));

    public static object? Load(string path, Type type)
    {
        var key = Normalize(path);
        if (key == null)
        {
            Debug.LogError("Resources: refused path '" + path + "'");
            return null;
        }
        var cacheKey = key.ToLowerInvariant();
        lock (_lock)
            if (_cache.TryGetValue((type, cacheKey), out var cached) && (cached is not EngineObject eo || EngineObject.IsAlive(eo)))
                return cached;

        object? result;
        Platform.StartUpPulse.Tick();
        try { result = LoadUncached(key, type); }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException or FormatException)
        {
            Debug.LogError("Resources: could not load '" + key + "' as " + type.Name + ": " + e.Message);
            result = null;
        }

        lock (_lock)
        {
            if (result == null)
            {
                if (_reportedMissing.Add(type.Name + ":" + key))
                    Debug.LogWarning("Resources: nothing at '" + key + "' (" + type.Name + ")");
            }
            _cache[(type, cacheKey)] = result;
        }
        return result;
    }

    private static object? LoadUncached(string key, Type type)
    {
        Func<string, object?>? loader;
        lock (_lock) _loaders.TryGetValue(type, out loader);
        if (loader != null) return loader(key);
        if (type == typeof(TextAsset)) return LoadText(key);
        if (type == typeof(string)) return LoadText(key)?.text;
        if (type == typeof(byte[])) return LoadText(key)?.bytes;
        if (type == typeof(System.Xml.XmlDocument))
        {
            var t = LoadText(key);
            if (t == null) return null;
            var doc = new System.Xml.XmlDocument();
            doc.LoadXml(t.text);
            return doc;
        }
        // Anything else is a designer-made data asset stored as JSON.
        var file = FindFile(key, ".json");
        if (file == null) return null;
        return JsonSerializer.Deserialize(File.ReadAllBytes(file), type, DataAssetJson.Options);
    }

    public static TextAsset? LoadText(string key)
    {
        var file = FindFile(key, TextExtensions);
        if (file == null) return null;
        return new TextAsset(Path.GetFileNameWithoutExtension(file), File.ReadAllBytes(file));
    }

    /// <summary>
    /// The file for a resource path: the first of <paramref name="extensions"/> that exists (any extension when none
    /// are given). Case-insensitive, so paths typed in tables need not match the file's case.
    /// </summary>
    public static string? FindFile(string path, params string[] extensions)
    {
        var key = Normalize(path);
        if (key == null) return null;
        var index = Index();
        if (!index.TryGetValue(key.ToLowerInvariant(), out var files)) return null;
        if (extensions.Length == 0) return files[0];
        foreach (var ext in extensions)
            foreach (var f in files)
                if (f.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) return f;
        return null;
    }

    /// <summary>All resource paths (without extension) under a folder, e.g. every level map under "Levels".</summary>
    public static IEnumerable<string> List(string folder)
    {
        var key = (Normalize(folder) ?? "").ToLowerInvariant();
        var prefix = key.Length == 0 ? "" : key + "/";
        var root = RootFolder;
        foreach (var kv in Index())
            if (kv.Key.StartsWith(prefix, StringComparison.Ordinal))
            {
                var rel = Path.GetRelativePath(root, kv.Value[0]).Replace('\\', '/');
                yield return rel[..^Path.GetExtension(rel).Length];
            }
    }

    private static Dictionary<string, List<string>> Index()
    {
        lock (_lock)
        {
            if (_index != null) return _index;
            var idx = new Dictionary<string, List<string>>(StringComparer.Ordinal);
            var root = RootFolder;
            if (Directory.Exists(root))
            {
                foreach (var f in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
                {
                    var rel = Path.GetRelativePath(root, f).Replace('\\', '/');
                    var ext = Path.GetExtension(rel);
                    var k = rel[..^ext.Length].ToLowerInvariant();
                    if (!idx.TryGetValue(k, out var list)) idx[k] = list = new List<string>(1);
                    list.Add(f);
                }
            }
            return _index = idx;
        }
    }

    /// <summary>
    /// Trims, turns backslashes into slashes and drops a leading slash. Paths that climb out of the content
    /// folder ("..") or are rooted are refused (null): table data must not reach other files.
    /// </summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Trim().Replace('\\', '/').TrimStart('/');
        if (p.Length == 0 || p.Contains(':') || p.Contains('\0')) return null;
        foreach (var seg in p.Split('/'))
            if (seg == ".." || seg == ".") return null;
        return p.TrimEnd('/');
    }

    /// <summary>Forgets loaded objects and the file index (tests; content tools that write files).</summary>
    [WorldReset]
    public static void ClearCache()
    {
        lock (_lock) { _cache.Clear(); _index = null; _reportedMissing.Clear(); }
    }
}

/// <summary>JSON mapping for data assets: public fields included, names as declared, enums as numbers.</summary>
public static class DataAssetJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = false,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        WriteIndented = true,
    };
}
