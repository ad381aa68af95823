namespace Cobbleroam.Engine.Content.Art;

/// <summary>
/// All loaded atlases with lookups the way game code asks: by resource path ("art/match3/board/top_item_in_rock"
/// = set "match3/board", sprite "top_item_in_rock") or by bare sprite name ("Chip_3_1") across every set. Exact
/// names win; otherwise a single match ignoring case is accepted, as with other resources.
/// </summary>
public sealed class ArtCatalog
{
    private readonly Dictionary<string, Atlas> _sets;
    private readonly Dictionary<string, List<(Atlas atlas, AtlasSprite sprite)>> _byLowerName = new(StringComparer.Ordinal);

    public ArtCatalog(IReadOnlyDictionary<string, Atlas> sets)
    {
        _sets = new Dictionary<string, Atlas>(sets, StringComparer.Ordinal);
        foreach (var atlas in sets.Values)
            foreach (var alias in atlas.Aliases)
                if (!_sets.TryAdd(StripArt(alias), atlas))
                    throw new ArgumentException("set alias '" + alias + "' of " + atlas.Name + " is already a set name");
        foreach (var atlas in sets.Values.OrderBy(a => a.Name, StringComparer.Ordinal))
            foreach (var s in atlas.Sprites)
            {
                var key = s.Name.ToLowerInvariant();
                if (!_byLowerName.TryGetValue(key, out var list)) _byLowerName[key] = list = new();
                list.Add((atlas, s));
            }
    }

    public static ArtCatalog Load(string artRoot, AtlasCache? cache, out ArtLoadReport report) =>
        new(ArtLibrary.LoadAll(artRoot, cache, out report));

    /// <summary>Loads on the thread pool, so a loading screen keeps drawing; textures are made from the result later, on the GL thread.</summary>
    public static Task<(ArtCatalog catalog, ArtLoadReport report)> LoadAsync(string artRoot, AtlasCache? cache) =>
        Task.Run(() =>
        {
            var catalog = Load(artRoot, cache, out var report);
            return (catalog, report);
        });

    /// <summary>Every atlas once.</summary>
    public IEnumerable<Atlas> Atlases => _sets.Values.Distinct();

    public Atlas? GetSet(string name)
    {
        name = StripArt(name);
        if (_sets.TryGetValue(name, out var a)) return a;
        var matches = _sets.Where(kv => string.Equals(kv.Key, name, StringComparison.OrdinalIgnoreCase)).ToList();
        return matches.Count == 1 ? matches[0].Value : null;
    }

    /// <summary>A sprite by resource path with its folder ("art/ui/Icon_Star") or by bare name.</summary>
    public bool TryFind(string path, out Atlas atlas, out AtlasSprite sprite)
    {
        atlas = null!;
        sprite = null!;
        var p = StripArt(path.Replace('\\', '/').Trim('/'));
        var slash = p.LastIndexOf('/');
        if (slash > 0)
        {
            var set = GetSet(p[..slash]);
            if (set == null) return false;
            var name = p[(slash + 1)..];
            if (set.TryGetSprite(name, out sprite)) { atlas = set; return true; }
            var loose = set.Sprites.Where(s => string.Equals(s.Name, name, StringComparison.OrdinalIgnoreCase)).ToList();
            if (loose.Count != 1) return false;
            atlas = set;
            sprite = loose[0];
            return true;
        }
        if (!_byLowerName.TryGetValue(p.ToLowerInvariant(), out var list)) return false;
        var exact = list.Where(x => x.sprite.Name == p).ToList();
        var pick = exact.Count >= 1 ? exact[0] : list.Count == 1 ? list[0] : default;
        if (pick.atlas == null) return false;
        (atlas, sprite) = pick;
        return true;
    }

    private static string StripArt(string p) => p.StartsWith("art/", StringComparison.OrdinalIgnoreCase) ? p[4..] : p;
}
