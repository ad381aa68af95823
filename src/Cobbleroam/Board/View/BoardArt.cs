using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Content.Art;
using Cobbleroam.Engine.Rendering;
using SkiaSharp;

namespace Cobbleroam.Board.View;

/// <summary>
/// The board's pictures: sprites of the board art sets come from the shared atlases (<see cref="ContentSetup.LoadSprite"/>),
/// the map tileset images are cut here into tile sprites ("cells_sheet_12"), and the glint texture of level tiles
/// is drawn here.
/// </summary>
public sealed class BoardArt
{
    /// <summary>Art sets the board draws from.</summary>
    public static readonly string[] BoardSets = { "match3/board", "match3/backgrounds", "match3/obstacles_animations", "match3/items", "match3/treasures" };

    /// <summary>Map tileset images, relative to the content folder, by texture name.</summary>
    public static readonly (string texture, string file, int tileSize)[] TileSheets =
    {
        ("cells_sheet", "art/board/tileset/cells_sheet.png", TilePixels),
    };

    private const int TilePixels = 62; // one map cell

    private readonly Dictionary<string, Sprite> _tiles = new(StringComparer.Ordinal);
    private readonly List<TiledAtlasAsset> _tileAtlases = new();
    private readonly List<Texture2D> _textures = new();

    public BoardArt(ArtCatalog catalog, string contentRoot)
    {
        Catalog = catalog;
        foreach (var (texture, file, size) in TileSheets)
        {
            var path = Path.Combine(contentRoot, file);
            if (File.Exists(path)) AddTileSheet(texture, path, size);
            else Debug.LogError("Board tileset image " + path + " is missing; its tiles draw nothing");
        }
        GlowTexture = MakeGlowTexture();
    }

    /// <summary>
    /// The board art of a content folder: the board sets from the shared atlases (read and added to them first when
    /// the game's start-up has not loaded them, as in tools and tests) and the tileset images.
    /// </summary>
    public static BoardArt Load(string contentRoot, AtlasCache? cache = null)
    {
        var shared = ContentSetup.Art;
        var loaded = shared?.Atlases.Where(a => BoardSets.Contains(a.Name)).ToDictionary(a => a.Name) ?? new Dictionary<string, Atlas>();
        if (loaded.Count == 0)
        {
            var artRoot = Path.Combine(contentRoot, "art");
            var sets = BoardSets.Where(s => Directory.Exists(Path.Combine(artRoot, s))).ToList();
            loaded = ArtLibrary.Load(artRoot, sets, cache, out _);
            var all = shared?.Atlases.ToDictionary(a => a.Name) ?? new Dictionary<string, Atlas>();
            foreach (var (name, atlas) in loaded) all[name] = atlas;
            ContentSetup.UseArt(new ArtCatalog(all));
        }
        return new BoardArt(new ArtCatalog(loaded), contentRoot);
    }

    /// <summary>The board's sets among the shared atlases.</summary>
    public ArtCatalog Catalog { get; }
    public IReadOnlyList<TiledAtlasAsset> TileAtlases => _tileAtlases;
    /// <summary>Every sprite name the art holds (board set sprites and tile sprites).</summary>
    public IEnumerable<string> SpriteNames =>
        Catalog.Atlases.SelectMany(a => a.Sprites.Select(s => s.Name)).Concat(_tiles.Keys).Distinct(StringComparer.Ordinal);

    /// <summary>The diagonal light band the level-tile glint slides across ("_MKGlowTex").</summary>
    public Texture2D GlowTexture { get; }

    /// <summary>A sprite by bare name ("Chip_3_1", "cells_sheet_4") or by path ("art/match3/board/Chip_3_1"); null when not held.</summary>
    public Sprite? GetSprite(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_tiles.TryGetValue(name, out var tile)) return tile;
        return Catalog.TryFind(name, out var atlas, out var sprite) ? ContentSetup.LoadSprite("art/" + atlas.Name + "/" + sprite.Name) : null;
    }

    /// <summary>Lets templates and code load the tile sprites through Resources too; every other sprite still comes from the shared atlases.</summary>
    public void RegisterSpriteLoader() =>
        Resources.RegisterLoader<Sprite>(p => _tiles.TryGetValue(p, out var tile) ? tile : ContentSetup.LoadSprite(p));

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
            _tiles[atlas.Sprites[i]] = Sprite.Create(tex, rect, new Vector2(0.5f, 0.5f), 100f, default, atlas.Sprites[i]);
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
