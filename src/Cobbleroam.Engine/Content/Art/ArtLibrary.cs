using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Cobbleroam.Engine.Content.Art;

/// <summary>Optional set.json beside a set's SVG files.</summary>
public sealed record ArtSetOptions
{
    public int MaxPageSize { get; init; } = 2048;
    public int Padding { get; init; } = 2;
    public int Extrude { get; init; } = 1;
    /// <summary>Raster scale applied to every sprite's own size.</summary>
    public float Scale { get; init; } = 1f;
    /// <summary>Pixels per unit of sprites that do not say otherwise.</summary>
    public float PixelsPerUnit { get; init; } = 100f;
    /// <summary>Other set names this set answers to (full names, as "match3/board/chips_sheet").</summary>
    public string[] Aliases { get; init; } = Array.Empty<string>();

    internal AtlasPackOptions PackOptions => new() { MaxPageSize = MaxPageSize, Padding = Padding, Extrude = Extrude };

    public static ArtSetOptions Parse(string json)
    {
        var o = JsonSerializer.Deserialize<ArtSetOptions>(json, new JsonSerializerOptions
        {
            PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true,
        }) ?? new ArtSetOptions();
        if (o.MaxPageSize is not (1024 or 2048 or 4096)) throw new FormatException("maxPageSize must be 1024, 2048 or 4096");
        if (o.Padding is < 0 or > 16 || o.Extrude is < 0 or > 8) throw new FormatException("padding 0..16 and extrude 0..8");
        if (!(o.Scale > 0 && o.Scale <= 8)) throw new FormatException("scale must be in (0, 8]");
        if (!(o.PixelsPerUnit > 0)) throw new FormatException("pixelsPerUnit must be positive");
        return o;
    }
}

/// <summary>What one load did, for logs and tests.</summary>
public sealed record ArtLoadReport(int Sets, int SetsFromCache, int SpritesRasterised, int SpritesReused, TimeSpan Elapsed, long AtlasBytes);

/// <summary>
/// Loads every art set under a root folder (each folder holding SVG files is one set, named by its path under
/// the root with '/' separators) into atlases: from the disk cache when the sources are unchanged, otherwise
/// rasterising only the sprites whose source changed, in parallel, and packing again.
/// </summary>
public static class ArtLibrary
{
    public const string SetOptionsFile = "set.json";

    public static IReadOnlyList<string> FindSets(string root)
    {
        if (!Directory.Exists(root)) return Array.Empty<string>();
        return Directory.EnumerateDirectories(root, "*", SearchOption.AllDirectories).Prepend(root)
            .Where(d => Directory.EnumerateFiles(d, "*.svg").Any())
            .Select(d => Path.GetRelativePath(root, d).Replace('\\', '/'))
            .Select(d => d == "." ? "" : d)
            .OrderBy(d => d, StringComparer.Ordinal).ToList();
    }

    public static Dictionary<string, Atlas> LoadAll(string root, AtlasCache? cache, out ArtLoadReport report)
        => Load(root, FindSets(root), cache, out report);

    public static Dictionary<string, Atlas> Load(string root, IReadOnlyList<string> setNames, AtlasCache? cache, out ArtLoadReport report)
    {
        try { return LoadParallel(root, setNames, cache, out report); }
        catch (AggregateException e) when (e.InnerExceptions.Count > 0)
        {
            // Report the first bad file as itself rather than as a bundle from the parallel loop.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.Flatten().InnerExceptions[0]).Throw();
            throw;
        }
    }

    private static Dictionary<string, Atlas> LoadParallel(string root, IReadOnlyList<string> setNames, AtlasCache? cache, out ArtLoadReport report)
    {
        var watch = Stopwatch.StartNew();
        var sets = new SetWork[setNames.Count];
        Parallel.For(0, setNames.Count, i => sets[i] = Prepare(root, setNames[i], cache));

        // One parallel pass over every sprite that needs drawing, across all sets.
        var jobs = new List<(SetWork set, int index)>();
        foreach (var s in sets)
            if (s.Cached == null)
                for (var k = 0; k < s.Sprites.Count; k++)
                    if (s.Sprites[k].Pixels == null) jobs.Add((s, k));
        Parallel.For(0, jobs.Count, j =>
        {
            var (s, k) = jobs[j];
            var sp = s.Sprites[k];
            try
            {
                var info = sp.Info!;
                var w = Math.Max(1, (int)MathF.Ceiling(info.Width * s.Options.Scale - 0.001f));
                var h = Math.Max(1, (int)MathF.Ceiling(info.Height * s.Options.Scale - 0.001f));
                sp.Pixels = SvgRasterizer.Rasterize(sp.Text!, w, h, info);
            }
            catch (Exception e) when (e is FormatException or System.Xml.XmlException or InvalidOperationException or ArgumentException)
            {
                throw new FormatException(Path.Combine(root, s.Name, sp.Name + ".svg") + ": " + e.Message, e);
            }
        });

        var result = new Dictionary<string, Atlas>(StringComparer.Ordinal);
        var atlases = new Atlas[sets.Length];
        Parallel.For(0, sets.Length, i =>
        {
            var s = sets[i];
            if (s.Cached != null) { atlases[i] = s.Cached.Atlas; atlases[i].Aliases = s.Options.Aliases; return; }
            var inputs = s.Sprites.Select(sp => new PackInput(sp.Name, sp.Pixels!, sp.Info!.Meta)).ToList();
            atlases[i] = AtlasPacker.Pack(s.Name, inputs, s.Options.PackOptions);
            // Once written, the set is used from its file as a cached one is, its pages read when drawn.
            if (cache != null && cache.Save(s.Key, atlases[i], s.Sprites.ToDictionary(sp => sp.Name, sp => sp.Hash, StringComparer.Ordinal))
                && cache.TryLoad(s.Name, RemakeFromSources(root, s.Name)) is { } saved && saved.Key == s.Key)
                atlases[i] = saved.Atlas;
            atlases[i].Aliases = s.Options.Aliases;
        });
        for (var i = 0; i < sets.Length; i++) result[sets[i].Name] = atlases[i];
        var reused = sets.Where(s => s.Cached == null).Sum(s => s.Reused);
        report = new ArtLoadReport(sets.Length, sets.Count(s => s.Cached != null), jobs.Count, reused,
            watch.Elapsed, atlases.Sum(a => a.ByteCount));
        return result;
    }

    private sealed class SpriteWork
    {
        public required string Name;
        public required string Hash;
        public string? Text;
        public SvgSpriteInfo? Info;
        public PixelBuffer? Pixels;
    }

    private sealed class SetWork
    {
        public required string Name;
        public required string Key;
        public required ArtSetOptions Options;
        public required List<SpriteWork> Sprites;
        public CachedAtlas? Cached;
        public int Reused;
    }

    // A cached page that can no longer be read is taken from the set rasterised again, once for all its pages.
    private static Func<int, byte[]> RemakeFromSources(string root, string setName)
    {
        var remade = new Lazy<Atlas>(() => Load(root, new[] { setName }, null, out _)[setName]);
        return page => page < remade.Value.Pages.Count ? remade.Value.Pages[page].Rgba : Array.Empty<byte>();
    }

    private static SetWork Prepare(string root, string setName, AtlasCache? cache)
    {
        var folder = setName.Length == 0 ? root : Path.Combine(root, setName);
        var optionsPath = Path.Combine(folder, SetOptionsFile);
        var optionsText = File.Exists(optionsPath) ? File.ReadAllText(optionsPath) : "";
        ArtSetOptions options;
        try { options = optionsText.Length == 0 ? new ArtSetOptions() : ArtSetOptions.Parse(optionsText); }
        catch (Exception e) when (e is JsonException or FormatException) { throw new FormatException(optionsPath + ": " + e.Message, e); }

        var files = Directory.GetFiles(folder, "*.svg").OrderBy(f => f, StringComparer.Ordinal).ToArray();
        var sprites = new List<SpriteWork>(files.Length);
        using var keyHash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        keyHash.AppendData(Encoding.UTF8.GetBytes("rasteriser " + SvgRasterizer.Version + "\n" + optionsText + "\n"));
        foreach (var f in files)
        {
            var bytes = File.ReadAllBytes(f);
            // The sprite's hash covers what changes its pixels: its file, the set's scale and the rasteriser.
            var hash = Convert.ToHexString(SHA256.HashData(bytes.Concat(Encoding.UTF8.GetBytes(
                "|" + SvgRasterizer.Version + "|" + options.Scale.ToString(System.Globalization.CultureInfo.InvariantCulture))).ToArray()));
            var name = Path.GetFileNameWithoutExtension(f);
            keyHash.AppendData(Encoding.UTF8.GetBytes(name + "=" + hash + "\n"));
            sprites.Add(new SpriteWork { Name = name, Hash = hash, Text = Encoding.UTF8.GetString(bytes) });
        }
        var set = new SetWork { Name = setName, Key = Convert.ToHexString(keyHash.GetHashAndReset()), Options = options, Sprites = sprites };

        var remake = RemakeFromSources(root, setName);
        var old = cache?.TryLoad(setName, remake);
        if (old != null && old.Key == set.Key) { set.Cached = old; return set; }
        // A first start finds the build's atlases; an edited set or a newer rasteriser gives another key and is made anew.
        if (cache?.TryLoadShipped(setName, remake) is { } shipped && shipped.Key == set.Key) { set.Cached = shipped; return set; }

        var fallback = SpriteMeta.Default with { PixelsPerUnit = options.PixelsPerUnit };
        foreach (var sp in sprites)
        {
            try { sp.Info = SvgRasterizer.ReadInfo(sp.Text!, fallback); }
            catch (Exception e) when (e is FormatException or System.Xml.XmlException)
            {
                throw new FormatException(Path.Combine(folder, sp.Name + ".svg") + ": " + e.Message, e);
            }
            if (old != null && old.SourceHashes.TryGetValue(sp.Name, out var h) && h == sp.Hash
                && old.Atlas.TryGetSprite(sp.Name, out var cachedSprite))
            {
                sp.Pixels = old.Atlas.ExtractPixels(cachedSprite);
                set.Reused++;
            }
        }
        return set;
    }
}
