using System.Text.Json;

namespace Cobbleroam.Tools;

/// <summary>
/// What the content folder holds, read from disk without loading anything: resource paths (as Resources finds
/// them, case-insensitive, extension dropped), the art sets and their sprite names, the font map and the text
/// tables.
/// </summary>
public sealed class ContentIndex
{
    private readonly Dictionary<string, List<string>> _files = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> _sets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _setAliases = new(StringComparer.Ordinal);

    public ContentIndex(string contentRoot)
    {
        Root = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(Root)) return;
        foreach (var f in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var rel = Relative(f);
            var key = rel[..^Path.GetExtension(rel).Length].ToLowerInvariant();
            if (!_files.TryGetValue(key, out var list)) _files[key] = list = new List<string>(1);
            list.Add(f);
        }
        var art = Path.Combine(Root, "art");
        if (Directory.Exists(art))
            foreach (var dir in Directory.EnumerateDirectories(art, "*", SearchOption.AllDirectories))
            {
                var svgs = Directory.GetFiles(dir, "*.svg");
                if (svgs.Length == 0) continue;
                var set = Path.GetRelativePath(art, dir).Replace('\\', '/');
                _sets[set] = new HashSet<string>(svgs.Select(Path.GetFileNameWithoutExtension)!, StringComparer.Ordinal);
                var options = Path.Combine(dir, "set.json");
                if (!File.Exists(options)) continue;
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllText(options),
                        new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                    foreach (var p in doc.RootElement.EnumerateObject())
                        if (string.Equals(p.Name, "aliases", StringComparison.OrdinalIgnoreCase) && p.Value.ValueKind == JsonValueKind.Array)
                            foreach (var a in p.Value.EnumerateArray())
                                if (a.GetString() is { Length: > 0 } alias) _setAliases[StripArt(alias)] = set;
                }
                catch (JsonException e) { Problems.Add((options, e.LineNumber is long l ? (int)l + 1 : 1, e.Message)); }
            }
    }

    public string Root { get; }

    /// <summary>Files that could not be read while indexing (file, line, message).</summary>
    public List<(string File, int Line, string Message)> Problems { get; } = new();

    public string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    /// <summary>The files of a resource path, any extension.</summary>
    public IReadOnlyList<string> Files(string path)
    {
        var key = Normalize(path);
        return key != null && _files.TryGetValue(key, out var l) ? l : Array.Empty<string>();
    }

    /// <summary>Whether a resource path has a file with one of the extensions.</summary>
    public bool Has(string path, params string[] extensions) =>
        Files(path).Any(f => extensions.Length == 0 || extensions.Any(e => f.EndsWith(e, StringComparison.OrdinalIgnoreCase)));

    /// <summary>Whether anything lives under a folder ("music/", "art/cursors/").</summary>
    public bool HasFolder(string folder)
    {
        var key = Normalize(folder);
        if (key == null) return false;
        var prefix = key + "/";
        return _files.Keys.Any(k => k.StartsWith(prefix, StringComparison.Ordinal));
    }

    /// <summary>Whether a file of that name (without extension, any case) lies anywhere under a folder.</summary>
    public bool HasFileNamed(string folder, string name, string extension)
    {
        var prefix = (Normalize(folder) ?? "") + "/";
        var suffix = "/" + name.ToLowerInvariant();
        return _files.Any(kv => kv.Key.StartsWith(prefix, StringComparison.Ordinal) && kv.Key.EndsWith(suffix, StringComparison.Ordinal)
            && kv.Value.Any(f => f.EndsWith(extension, StringComparison.OrdinalIgnoreCase)));
    }

    /// <summary>An art set (or alias) by name, exact or the single case-insensitive match.</summary>
    public string? FindSet(string name)
    {
        name = StripArt(name.Trim('/'));
        if (_sets.ContainsKey(name)) return name;
        if (_setAliases.TryGetValue(name, out var real)) return real;
        var loose = _sets.Keys.Concat(_setAliases.Keys)
            .Where(k => string.Equals(k, name, StringComparison.OrdinalIgnoreCase)).ToList();
        if (loose.Count != 1) return null;
        return _setAliases.TryGetValue(loose[0], out var r) ? r : loose[0];
    }

    /// <summary>
    /// A sprite as the art catalogue finds it: "art/set/Name" (set by name or alias) or a bare name in any set;
    /// exact names win, else a single case-insensitive match. A path naming a whole set counts too (atlas lookups).
    /// </summary>
    public bool HasSprite(string path)
    {
        var p = StripArt(path.Replace('\\', '/').Trim().Trim('/'));
        if (p.Length == 0) return false;
        var slash = p.LastIndexOf('/');
        if (slash > 0)
        {
            var set = FindSet(p[..slash]);
            var name = p[(slash + 1)..];
            if (set != null && (_sets[set].Contains(name) || _sets[set].Count(s => string.Equals(s, name, StringComparison.OrdinalIgnoreCase)) == 1))
                return true;
            return FindSet(p) != null;
        }
        if (_sets.Values.Any(s => s.Contains(p))) return true;
        return _sets.Values.Sum(s => s.Count(n => string.Equals(n, p, StringComparison.OrdinalIgnoreCase))) == 1 || FindSet(p) != null;
    }

    public static string StripArt(string p) => p.StartsWith("art/", StringComparison.OrdinalIgnoreCase) ? p[4..] : p;

    private static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Trim().Replace('\\', '/').Trim('/');
        if (p.Length == 0 || p.Contains(':') || p.Split('/').Any(s => s is ".." or ".")) return null;
        return p.ToLowerInvariant();
    }
}
