using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Content.Art;
using Cobbleroam.Engine.Rendering;
using SkiaSharp;

namespace Cobbleroam.Board.View;

/// <summary>
/// The board's pictures as engine sprites: the board art sets packed through the art pipeline, the map tileset
/// images cut into tile sprites ("cells_sheet_12"), and the glint texture of level tiles. Also answers
/// Resources.Load&lt;Sprite&gt;("art/match3/board/Chip_3_1") so templates can name their sprites.
/// </summary>
public sealed class BoardArt
{
    /// <summary>Art sets the board draws from.</summary>
    public static readonly string[] BoardSets = { "match3/board", "match3/backgrounds", "match3/obstacles_animations" };

    /// <summary>Map tileset images, relative to the content folder, by texture name.</summary>
    public static readonly (string texture, string file, int tileSize)[] TileSheets =
    {
        ("cells_sheet", "art/board/tileset/cells_sheet.png", TilePixels),
    };

    private const int TilePixels = 62; // one map cell

    private readonly Dictionary<string, Sprite> _byPath = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    private readonly List<TiledAtlasAsset> _tileAtlases = new();
    private readonly List<Texture2D> _textures = new();

    public BoardArt(ArtCatalog catalog, string contentRoot)
    {
        Catalog = catalog;
        foreach (var atlas in catalog.Atlases) AddAtlas(atlas);
        foreach (var (texture, file, size) in TileSheets)
        {
            var path = Path.Combine(contentRoot, file);
            if (File.Exists(path)) AddTileSheet(texture, path, size);
            else Debug.LogError("Board tileset image " + path + " is missing; its tiles draw nothing");
        }
        GlowTexture = MakeGlowTexture();
    }

    /// <summary>Loads the board sets (from the disk cache when unchanged) and the tileset images of a content folder.</summary>
    public static BoardArt Load(string contentRoot, AtlasCache? cache = null)
    {
        // The game's start-up already loaded every set; take the board's from there instead of reading them again.
        if (ContentSetup.Art is { } shared)
        {
            var loaded = shared.Atlases.Where(a => BoardSets.Contains(a.Name)).ToDictionary(a => a.Name);
            if (loaded.Count > 0) return new BoardArt(new ArtCatalog(loaded), contentRoot);
        }
        var artRoot = Path.Combine(contentRoot, "art");
        var sets = BoardSets.Where(s => Directory.Exists(Path.Combine(artRoot, s))).ToList();
        var atlases = ArtLibrary.Load(artRoot, sets, cache, out _);
        return new BoardArt(new ArtCatalog(atlases), contentRoot);
    }

    public ArtCatalog Catalog { get; }
    public IReadOnlyList<TiledAtlasAsset> TileAtlases => _tileAtlases;
    public IReadOnlyList<Texture2D> Textures => _textures;
    /// <summary>Every sprite name the art holds (board set sprites and tile sprites).</summary>
    public IEnumerable<string> SpriteNames => _byName.Keys;

    /// <summary>The diagonal light band the level-tile glint slides across ("_MKGlowTex").</summary>
    public Texture2D GlowTexture { get; }

    /// <summary>A sprite by bare name ("Chip_3_1", "cells_sheet_4") or by path ("art/match3/board/Chip_3_1"); null when not held.</summary>
    public Sprite? GetSprite(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_byName.TryGetValue(name, out var s)) return s;
        var p = name.Replace('\\', '/').Trim('/');
        if (!p.StartsWith("art/", StringComparison.OrdinalIgnoreCase)) p = "art/" + p;
        if (_byPath.TryGetValue(p, out s)) return s;
        if (Catalog.TryFind(name, out var atlas, out var sprite) && _byPath.TryGetValue("art/" + atlas.Name + "/" + sprite.Name, out s)) return s;
        return null;
    }

    /// <summary>Lets templates load board sprites through Resources; every other sprite still comes from the game's art.</summary>
    public void RegisterSpriteLoader() => Resources.RegisterLoader<Sprite>(p => GetSprite(p) ?? ContentSetup.LoadSprite(p));

    private void AddAtlas(Atlas atlas)
    {
        var pages = new Texture2D[atlas.Pages.Count];
        for (var i = 0; i < pages.Length; i++)
        {
            var page = atlas.Pages[i];
            pages[i] = Texture2D.FromTopDownRgba(page.Width, page.Height, page.Rgba, readable: false);
            pages[i].name = atlas.Name + "#" + i.ToString(CultureInfo.InvariantCulture);
            _textures.Add(pages[i]);
        }
        foreach (var s in atlas.Sprites)
        {
            var b = s.Border;
            var sprite = Sprite.Create(pages[s.Page], atlas.TextureRect(s), s.Pivot, s.PixelsPerUnit,
                new Vector4(b.Left, b.Bottom, b.Right, b.Top), s.Name);
            _byPath["art/" + atlas.Name + "/" + s.Name] = sprite;
            foreach (var alias in atlas.Aliases) _byPath["art/" + alias.Replace("art/", "") + "/" + s.Name] = sprite;
            _byName.TryAdd(s.Name, sprite);
        }
    }

    private void AddTileSheet(string textureName, string file, int tileSize)
    {
        using var bitmap = SKBitmap.Decode(file);
        if (bitmap == null) { Debug.LogError("Board tileset image " + file + " could not be decoded"); return; }
        using var rgba = bitmap.Copy(SKColorType.Rgba8888) ?? throw new InvalidOperationException("cannot convert " + file);
        var w = rgba.Width;
        var h = rgba.Height;
        var bytes = new byte[w * h * 4];
        System.Runtime.InteropServices.Marshal.Copy(rgba.GetPixels(), bytes, 0, bytes.Length);
        if (rgba.AlphaType == SKAlphaType.Premul) Unpremultiply(bytes);
        // Tiles are cut as the map reader counts them: left to right, then top to bottom.
        var cols = w / tileSize;
        var rows = h / tileSize;
        var (padded, pw, ph) = ExtrudeTiles(bytes, w, cols, rows, tileSize);
        var tex = Texture2D.FromTopDownRgba(pw, ph, padded, readable: false);
        tex.name = textureName;
        _textures.Add(tex);

        var atlas = TiledAtlasAsset.ForTexture(textureName, cols * rows, tileSize);
        var cell = tileSize + 2;
        for (var i = 0; i < cols * rows; i++)
        {
            var c = i % cols;
            var r = i / cols;
            var rect = new Rect(c * cell + 1, ph - (r + 1) * cell + 1, tileSize, tileSize);
            _byName[atlas.Sprites[i]] = Sprite.Create(tex, rect, new Vector2(0.5f, 0.5f), 100f, default, atlas.Sprites[i]);
        }
        _tileAtlases.Add(atlas);
    }

    /// <summary>
    /// Copies each tile into its own cell with its edge pixels repeated one pixel outwards, so filtering at a
    /// tile's border reads the tile itself and never its neighbour in the sheet (which showed as faint ticks).
    /// </summary>
    internal static (byte[] pixels, int width, int height) ExtrudeTiles(byte[] src, int srcWidth, int cols, int rows, int tile)
    {
        var cell = tile + 2;
        var width = cols * cell;
        var height = rows * cell;
        var dst = new byte[width * height * 4];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                for (var y = -1; y <= tile; y++)
                {
                    var sy = r * tile + Math.Clamp(y, 0, tile - 1);
                    var dy = r * cell + 1 + y;
                    for (var x = -1; x <= tile; x++)
                    {
                        var sx = c * tile + Math.Clamp(x, 0, tile - 1);
                        var dx = c * cell + 1 + x;
                        Buffer.BlockCopy(src, (sy * srcWidth + sx) * 4, dst, (dy * width + dx) * 4, 4);
                    }
                }
        return (dst, width, height);
    }

    private static void Unpremultiply(byte[] p)
    {
        for (var i = 0; i < p.Length; i += 4)
        {
            var a = p[i + 3];
            if (a is 0 or 255) continue;
            p[i] = (byte)Math.Min(255, p[i] * 255 / a);
            p[i + 1] = (byte)Math.Min(255, p[i + 1] * 255 / a);
            p[i + 2] = (byte)Math.Min(255, p[i + 2] * 255 / a);
        }
    }

    private static Texture2D MakeGlowTexture()
    {
        // A soft slanted band in the left half of a clamped texture: at the starting offset of 0.5 the tile samples
        // only the empty right half, and as the offset runs to 0 the band slides in from the left.
        const int size = 64;
        var t = new Texture2D(size, size) { name = "LevelTileGlow", wrapMode = TextureWrapMode.Clamp };
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var u = (x + 0.5f) / size;
                var v = (y + 0.5f) / size;
                var d = MathF.Abs(u - (0.25f + (v - 0.5f) * 0.3f));
                var a = Math.Clamp(1f - d / 0.09f, 0f, 1f);
                t.SetPixel(x, y, new Color(1f, 1f, 0.85f, a * 0.75f));
            }
        t.Apply();
        return t;
    }
}
