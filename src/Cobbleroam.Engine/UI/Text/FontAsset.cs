using Cobbleroam.Engine.Rendering;
using SkiaSharp;

namespace Cobbleroam.Engine.UI;

/// <summary>One glyph of a font asset: its place in the atlas and its metrics at the atlas's base size.</summary>
public struct Glyph
{
    public int codepoint;
    public ushort glyphIndex;
    public bool bold;
    /// <summary>Pen advance in base-size pixels.</summary>
    public float advance;
    /// <summary>The quad relative to the pen on the baseline (y up), padding included, in base-size pixels.</summary>
    public float left, bottom, width, height;
    /// <summary>The quad's pixels in the atlas (origin top-left); uv is derived from it.</summary>
    public int atlasX, atlasY, atlasW, atlasH;
    public bool isEmpty;
}

/// <summary>
/// A distance-field font: a TrueType/OpenType file read through Skia, glyphs rendered on demand at
/// <see cref="BaseSize"/> pixels and turned into signed distance fields in an RGBA atlas (white, distance in
/// alpha: 0.5 is the edge, larger inside; <see cref="Spread"/> base pixels map to the full range). Assets are
/// found by name ("Fonts/MinionPro-Bold SDF") through a registry or the font folder.
/// </summary>
[KeptOverWorldReset("the fonts installed at set-up")]
public sealed class FontAsset : IDisposable
{
    public const int BaseSize = 48;
    public const int Spread = 6;
    private const int Supersample = 2;
    private const int Padding = Spread + 1;
    public const string SdfMaterialName = "UI/SDFText";

    private static readonly Dictionary<string, FontAsset> _loaded = new(StringComparer.OrdinalIgnoreCase);
    private static readonly Dictionary<string, string> _registered = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> _reportedMissing = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Folders searched for "&lt;name&gt;.ttf" or ".otf" (the asset name without a trailing " SDF").</summary>
    public static readonly List<string> SearchFolders = new();

    private readonly SKTypeface _typeface;
    private readonly SKFont _font;
    private readonly Dictionary<int, Glyph> _glyphs = new();
    private readonly GlyphAtlas _atlas;
    private bool _disposed;
    private bool _atlasFullReported;

    public string name { get; }
    public string path { get; }
    /// <summary>Fonts asked for characters this one lacks.</summary>
    public readonly List<FontAsset> fallbackFontAssets = new();

    /// <summary>Line metrics at the base size: ascender above the baseline (positive), descender below (negative).</summary>
    public float ascender { get; }
    public float descender { get; }
    public float lineGap { get; }
    public float capHeight { get; }

    public Texture2D atlasTexture => _atlas.Texture;
    public int atlasWidth => _atlas.Width;
    public int atlasHeight => _atlas.Height;
    public Material material { get; }
    public int glyphCount => _glyphs.Count;

    private FontAsset(string name, string path, SKTypeface typeface)
    {
        this.name = name;
        this.path = path;
        _typeface = typeface;
        _font = new SKFont(typeface, BaseSize * Supersample) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        _font.GetFontMetrics(out var m);
        ascender = -m.Ascent / Supersample;
        descender = -m.Descent / Supersample;
        lineGap = m.Leading / Supersample;
        capHeight = m.CapHeight > 0 ? m.CapHeight / Supersample : ascender * 0.7f;
        _atlas = new GlyphAtlas(name);
        material = new Material(SdfMaterialName) { name = name + " Material", mainTexture = _atlas.Texture };
        // Every parameter the program reads is set: programs keep uniforms from one draw to the next.
        material.SetFloat(SdfShader.OutlineWidthProperty, 0f);
        material.SetColor(SdfShader.OutlineColorProperty, Color.clear);
    }

    /// <summary>Reads a font file. Throws when the file is missing or is not a font.</summary>
    public static FontAsset FromFile(string name, string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException("Font file not found: " + path, path);
        var tf = SKTypeface.FromFile(path) ?? throw new InvalidDataException("Not a readable font: " + path);
        return new FontAsset(name, path, tf);
    }

    /// <summary>Names a font file for an asset name, e.g. Register("Fonts/MinionPro-Bold SDF", ".../MinionPro-Bold.ttf").</summary>
    public static void Register(string assetName, string filePath) => _registered[assetName] = filePath;

    /// <summary>The asset of a name, loaded on first use; null (with a logged error) when no font file matches.</summary>
    public static FontAsset? Get(string assetName)
    {
        if (string.IsNullOrEmpty(assetName)) return defaultFontAsset;
        if (_loaded.TryGetValue(assetName, out var f)) return f;
        var file = Resolve(assetName);
        if (file == null)
        {
            if (_reportedMissing.Add(assetName)) Debug.LogError("Font asset not found: " + assetName);
            return null;
        }
        return Get(assetName, file);
    }

    private static bool _installed;

    /// <summary>
    /// Lets <c>Resources.Load&lt;FontAsset&gt;("Fonts/...")</c> (and scene fields of this type) find fonts, and
    /// <c>Resources.Load&lt;Material&gt;("Fonts/...")</c> the text materials the font catalogue lists.
    /// </summary>
    public static void Install()
    {
        if (_installed) return;
        _installed = true;
        Content.Resources.RegisterLoader<FontAsset>(Get);
        Content.Resources.RegisterLoader<Material>(LoadTextMaterial);
        ShaderLibrary.Register(SdfMaterialName, SdfShader.FragmentGlsl330);
    }

    /// <summary>The font catalogue of the content folder: "Fonts/fonts.json" (asset name to face file, a default face, text materials).</summary>
    private sealed class Catalog
    {
        public string folder = "";
        public string? defaultFace;
        public readonly Dictionary<string, string> fonts = new(StringComparer.OrdinalIgnoreCase);
        public readonly Dictionary<string, (string font, float width, Color color)> materials = new(StringComparer.OrdinalIgnoreCase);
    }

    private static Catalog? _catalog;
    private static string? _catalogRoot;

    private static Catalog? LoadCatalog()
    {
        var root = Content.Resources.RootFolder;
        if (_catalogRoot == root) return _catalog;
        _catalogRoot = root;
        _catalog = null;
        var folder = Path.Combine(root, "Fonts");
        var file = Path.Combine(folder, "fonts.json");
        if (!File.Exists(file)) return null;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(file),
                new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var c = new Catalog { folder = folder };
            var r = doc.RootElement;
            if (r.TryGetProperty("default", out var d)) c.defaultFace = d.GetString();
            if (r.TryGetProperty("fonts", out var fs))
                foreach (var p in fs.EnumerateObject()) if (p.Value.GetString() is { } face) c.fonts[p.Name] = face;
            if (r.TryGetProperty("materials", out var ms))
                foreach (var p in ms.EnumerateObject())
                {
                    var face = p.Value.TryGetProperty("font", out var ff) ? ff.GetString() ?? c.defaultFace ?? "" : c.defaultFace ?? "";
                    var width = p.Value.TryGetProperty("outlineWidth", out var w) ? w.GetSingle() : 0f;
                    var color = Color.black;
                    if (p.Value.TryGetProperty("outlineColor", out var oc)) Color.TryParseHtml(oc.GetString(), out color);
                    c.materials[p.Name] = (face, width, color);
                }
            _catalog = c;
        }
        catch (Exception e) when (e is System.Text.Json.JsonException or IOException or InvalidOperationException)
        {
            Debug.LogError("Font catalogue " + file + " could not be read: " + e.Message);
        }
        return _catalog;
    }

    /// <summary>
    /// A text material from the catalogue: the face's distance-field material with an outline ("_OutlineWidth",
    /// a fraction of the field's range as text materials give it, and "_OutlineColor"). Null for other names.
    /// </summary>
    public static Material? LoadTextMaterial(string resourcePath)
    {
        var c = LoadCatalog();
        if (c == null) return null;
        var key = resourcePath.Replace('\\', '/');
        if (!c.materials.TryGetValue(key, out var m) && !c.materials.TryGetValue("Fonts/" + key, out m)) return null;
        var face = Path.Combine(c.folder, m.font);
        var asset = Get(key + "#face", face);
        if (asset == null) return null;
        var mat = new Material(SdfMaterialName) { name = Path.GetFileName(key), mainTexture = asset.atlasTexture };
        mat.SetFloat("_OutlineWidth", Mathf.Clamp01(m.width));
        mat.SetColor("_OutlineColor", m.color);
        mat.SetFloat("_Spread", Spread);
        return mat;
    }

    private static FontAsset? Get(string key, string file)
    {
        if (_loaded.TryGetValue(key, out var f)) return f;
        // One asset per face file: materials and names that share a face share its atlas.
        foreach (var loaded in _loaded.Values)
            if (string.Equals(Path.GetFullPath(loaded.path), Path.GetFullPath(file), StringComparison.Ordinal)) { _loaded[key] = loaded; return loaded; }
        try { f = FromFile(key, file); }
        catch (Exception e) when (e is IOException or InvalidDataException) { Debug.LogError("Font '" + file + "' could not be read: " + e.Message); return null; }
        _loaded[key] = f;
        return f;
    }

    private static string? Resolve(string assetName)
    {
        // A registration whose file has gone (a content folder swapped out) falls back to the lookup below.
        if (_registered.TryGetValue(assetName, out var p) && File.Exists(p)) return p;
        var catalog = LoadCatalog();
        if (catalog != null && catalog.fonts.TryGetValue(assetName, out var mapped)) return Path.Combine(catalog.folder, mapped);
        var bare = assetName.EndsWith(" SDF", StringComparison.OrdinalIgnoreCase) ? assetName[..^4] : assetName;
        // Searched: the folders added here, then the content folder (asset names are paths inside it).
        foreach (var folder in SearchFolders.Append(Content.Resources.RootFolder))
            foreach (var ext in new[] { ".ttf", ".otf", ".TTF", ".OTF" })
            {
                var candidate = Path.Combine(folder, bare + ext);
                if (File.Exists(candidate)) return candidate;
                var flat = Path.Combine(folder, Path.GetFileName(bare) + ext);
                if (File.Exists(flat)) return flat;
            }
        // The catalogue's default face serves every other name.
        if (catalog?.defaultFace != null)
        {
            var def = Path.Combine(catalog.folder, catalog.defaultFace);
            if (File.Exists(def)) return def;
        }
        return null;
    }

    private static FontAsset? _default;
    private static bool _defaultSearched;

    /// <summary>The font of texts that name none: the one set here, else a system sans-serif font when present.</summary>
    public static FontAsset? defaultFontAsset
    {
        get
        {
            if (_default != null || _defaultSearched) return _default;
            _defaultSearched = true;
            var catalog = LoadCatalog();
            var candidates = new List<string>();
            if (catalog?.defaultFace != null) candidates.Add(Path.Combine(catalog.folder, catalog.defaultFace));
            candidates.Add("/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf");
            candidates.Add("/usr/share/fonts/TTF/DejaVuSans.ttf");
            foreach (var p in candidates)
                if (File.Exists(p)) { _default = Get("Default", p); if (_default != null) break; }
            return _default;
        }
        set { _default = value; _defaultSearched = true; }
    }

    public bool HasCharacter(int codepoint) => _font.ContainsGlyph(codepoint);

    private readonly Dictionary<long, float> _kerning = new();
    private readonly ushort[] _pair = new ushort[2];
    private float _unitsToBase = -1;

    /// <summary>The kerning between two characters in base-size pixels (the font's kern table; 0 when none).</summary>
    public float GetKerning(int left, int right)
    {
        var key = ((long)left << 32) | (uint)right;
        if (_kerning.TryGetValue(key, out var k)) return k;
        k = 0f;
        if (_unitsToBase < 0) _unitsToBase = _typeface.UnitsPerEm > 0 ? (float)BaseSize / _typeface.UnitsPerEm : 0f;
        _pair[0] = _font.GetGlyph(left); _pair[1] = _font.GetGlyph(right);
        if (_pair[0] != 0 && _pair[1] != 0)
        {
            var adj = _typeface.GetKerningPairAdjustments(_pair);
            if (adj.Length > 0) k = adj[0] * _unitsToBase;
        }
        _kerning[key] = k;
        return k;
    }

    /// <summary>The glyph for a character, rendered into the atlas on first use; fallbacks are asked for missing ones.</summary>
    public Glyph GetGlyph(int codepoint, bool bold, out FontAsset owner)
    {
        owner = this;
        var key = codepoint | (bold ? 1 << 24 : 0);
        if (_glyphs.TryGetValue(key, out var g)) return g;
        if (!_font.ContainsGlyph(codepoint) && codepoint > 32)
        {
            foreach (var fb in fallbackFontAssets)
                if (fb != this && fb.HasCharacter(codepoint)) return fb.GetGlyph(codepoint, bold, out owner);
        }
        g = Build(codepoint, bold);
        _glyphs[key] = g;
        return g;
    }

    public Glyph GetGlyph(int codepoint, bool bold = false) => GetGlyph(codepoint, bold, out _);

    /// <summary>The name that finds the default font again in a glyph list (it is not one of the catalogue's names).</summary>
    public const string DefaultFontListName = "*default*";

    /// <summary>
    /// The glyphs every loaded font has built so far, one line per font: its name, then tab-separated its regular
    /// and its bold characters. <see cref="BuildListed"/> builds them again at another start.
    /// </summary>
    public static string BuiltGlyphList()
    {
        var sb = new System.Text.StringBuilder();
        var seen = new HashSet<FontAsset>();
        var fonts = _loaded.Select(kv => (name: kv.Key, font: kv.Value)).ToList();
        if (_default != null) fonts.Insert(0, (DefaultFontListName, _default));
        foreach (var (listName, font) in fonts)
        {
            if (!seen.Add(font) || font._glyphs.Count == 0 || listName.Contains('\t') || listName.Contains('\n')) continue;
            var regular = new System.Text.StringBuilder();
            var bold = new System.Text.StringBuilder();
            foreach (var key in font._glyphs.Keys.Order())
            {
                var cp = key & 0xFFFFFF;
                if (cp is '\t' or '\n' or '\r' || cp > 0x10FFFF || cp is >= 0xD800 and <= 0xDFFF) continue;
                ((key & (1 << 24)) != 0 ? bold : regular).Append(char.ConvertFromUtf32(cp));
            }
            sb.Append(listName).Append('\t').Append(regular).Append('\t').Append(bold).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Builds the glyphs of a list made by <see cref="BuiltGlyphList"/>, each font on its own thread. Only for a
    /// time when nothing else uses fonts (behind the start-up picture): the fonts are found here first, one after
    /// the other, then each builds only characters it has itself (asking no fallback font). Lines naming no font
    /// known here are passed over. Returns how many glyphs were built.
    /// </summary>
    public static int BuildListed(string list)
    {
        var work = new List<(FontAsset font, string regular, string bold)>();
        foreach (var line in list.Split('\n'))
        {
            var parts = line.Split('\t');
            if (parts.Length != 3) continue;
            var font = parts[0] == DefaultFontListName ? defaultFontAsset : Resolve(parts[0]) is { } file ? Get(parts[0], file) : null;
            if (font != null && work.All(w => w.font != font)) work.Add((font, parts[1], parts[2]));
        }
        var built = 0;
        Parallel.ForEach(work, w =>
        {
            var n = w.font.BuildOwn(w.regular, false) + w.font.BuildOwn(w.bold, true);
            Interlocked.Add(ref built, n);
        });
        return built;
    }

    private int BuildOwn(string characters, bool bold)
    {
        var n = 0;
        for (var i = 0; i < characters.Length; i += char.IsSurrogatePair(characters, i) ? 2 : 1)
        {
            if (char.IsSurrogate(characters[i]) && !char.IsSurrogatePair(characters, i)) continue;
            var cp = char.ConvertToUtf32(characters, i);
            var key = cp | (bold ? 1 << 24 : 0);
            if (_glyphs.ContainsKey(key) || (cp > 32 && !_font.ContainsGlyph(cp))) continue;
            _glyphs[key] = Build(cp, bold);
            n++;
        }
        return n;
    }

    private Glyph Build(int codepoint, bool bold)
    {
        var gid = _font.GetGlyph(codepoint);
        Span<ushort> ids = stackalloc ushort[1] { gid };
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        _font.GetGlyphWidths(ids, widths, bounds, null);
        var emboldenPx = bold ? BaseSize * Supersample * 0.035f : 0f;
        var g = new Glyph { codepoint = codepoint, glyphIndex = gid, bold = bold, advance = (widths[0] + emboldenPx) / Supersample };
        using var path = _font.GetGlyphPath(gid);
        var b = path?.Bounds ?? SKRect.Empty;
        if (path == null || b.Width <= 0 || b.Height <= 0)
        {
            g.isEmpty = true;
            return g;
        }
        var pad = Padding * Supersample;
        var inflate = emboldenPx / 2f;
        var x0 = MathF.Floor(b.Left - inflate) - pad; var y0 = MathF.Floor(b.Top - inflate) - pad;
        var w = (int)(MathF.Ceiling(b.Right + inflate) + pad - x0);
        var h = (int)(MathF.Ceiling(b.Bottom + inflate) + pad - y0);
        // Round the big bitmap up to whole base pixels so that the down-sampling is exact.
        w = (w + Supersample - 1) / Supersample * Supersample;
        h = (h + Supersample - 1) / Supersample * Supersample;
        var coverage = new byte[w * h];
        using (var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul)))
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            if (bold) { paint.Style = SKPaintStyle.StrokeAndFill; paint.StrokeWidth = emboldenPx; paint.StrokeJoin = SKStrokeJoin.Round; }
            canvas.Translate(-x0, -y0);
            canvas.DrawPath(path, paint);
            canvas.Flush();
            var src = bmp.GetPixelSpan();
            var rowBytes = bmp.RowBytes;
            for (var y = 0; y < h; y++) src.Slice(y * rowBytes, w).CopyTo(coverage.AsSpan(y * w, w));
        }
        var dist = new float[w * h];
        DistanceField.Compute(coverage, w, h, dist);
        var bw = w / Supersample; var bh = h / Supersample;
        var alpha = new byte[bw * bh];
        for (var y = 0; y < bh; y++)
            for (var x = 0; x < bw; x++)
            {
                var sum = 0f;
                for (var sy = 0; sy < Supersample; sy++)
                    for (var sx = 0; sx < Supersample; sx++)
                        sum += dist[(y * Supersample + sy) * w + x * Supersample + sx];
                var d = sum / (Supersample * Supersample) / Supersample; // base pixels
                alpha[y * bw + x] = (byte)Math.Clamp((int)MathF.Round(127.5f + d / Spread * 127.5f), 0, 255);
            }
        if (!_atlas.Add(alpha, bw, bh, out g.atlasX, out g.atlasY))
        {
            if (!_atlasFullReported) { _atlasFullReported = true; Debug.LogError("Glyph atlas of " + name + " is full; further characters are left out."); }
            g.isEmpty = true;
            return g;
        }
        g.atlasW = bw; g.atlasH = bh;
        g.left = x0 / Supersample;
        g.width = bw;
        g.height = bh;
        // Skia's y grows downwards: the bitmap's bottom row sits at y0 + h below the baseline.
        g.bottom = -(y0 + h) / Supersample;
        return g;
    }

    /// <summary>Texture coordinates (0..1, v up from the atlas's bottom) of a glyph.</summary>
    public Rect GlyphUv(in Glyph g) => _atlas.Uv(g.atlasX, g.atlasY, g.atlasW, g.atlasH);

    /// <summary>A texel that is solid (fully inside), for underlines and strike lines.</summary>
    public Rect SolidUv => _atlas.SolidUv;

    internal GlyphAtlas Atlas => _atlas;

    /// <summary>Forgets every loaded asset and registration (tests; a new content folder).</summary>
    public static void ClearCache()
    {
        foreach (var f in _loaded.Values) f.Dispose();
        _loaded.Clear();
        _default = null; _defaultSearched = false;
        _catalog = null; _catalogRoot = null;
        _reportedMissing.Clear();
        _registered.Clear();
        SearchFolders.Clear();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _font.Dispose();
        _typeface.Dispose();
    }
}
