using System.Globalization;
using Cobbleroam.Engine;

namespace Cobbleroam.Board;

/// <summary>A tile atlas: the sprites cut from one tileset texture, named texture + "_" + index.</summary>
public sealed class TiledAtlasAsset
{
    public string AtlasTexture { get; set; } = "";
    public int TileSize { get; set; } = 76;
    public int Spacing { get; set; }
    public string[] Sprites { get; set; } = Array.Empty<string>();

    private Dictionary<string, string>? _nameCache;

    /// <summary>The sprite of that name, or null.</summary>
    public string? GetSprite(string spriteName)
    {
        if (_nameCache == null)
        {
            _nameCache = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var s in Sprites) _nameCache[s] = s;
        }
        return _nameCache.TryGetValue(spriteName, out var v) ? v : null;
    }

    /// <summary>An atlas for a tileset image cut into <paramref name="count"/> tiles.</summary>
    public static TiledAtlasAsset ForTexture(string texture, int count, int tileSize = 76) => new()
    {
        AtlasTexture = texture,
        TileSize = tileSize,
        Sprites = Enumerable.Range(0, count).Select(i => texture + "_" + i.ToString(CultureInfo.InvariantCulture)).ToArray(),
    };
}

/// <summary>The designer-made list of board templates, sprites and atlases, by name.</summary>
public sealed class MatchPrefabsCacheSO
{
    public string[] Prefabs { get; set; } = Array.Empty<string>();
    public string[] Backgrounds { get; set; } = Array.Empty<string>();
    public string[] Chips { get; set; } = Array.Empty<string>();
    public string[] Tiles { get; set; } = Array.Empty<string>();
    public string[] Sprites { get; set; } = Array.Empty<string>();
    public string[] Animations { get; set; } = Array.Empty<string>();
    public string[] Particles { get; set; } = Array.Empty<string>();
    public TiledAtlasAsset[] Atlases { get; set; } = Array.Empty<TiledAtlasAsset>();
}

/// <summary>
/// Board templates, sprites and tile atlases indexed by name. Hands out copies as <see cref="BoardVisual"/>s that
/// name their template; a name that is not held logs an error and yields an empty, unattached object.
/// </summary>
public sealed class MatchPrefabsCache
{
    /// <summary>Accepts every name: used while the board's templates are not loaded (headless play, tools).</summary>
    public static readonly MatchPrefabsCache NamesOnly = new();

    public const string PlaceholderSprite = "white";

    private readonly bool _namesOnly;
    private readonly Dictionary<string, string> _prefabs = new(), _backgrounds = new(), _chips = new(), _tiles = new();
    private readonly Dictionary<string, string> _sprites = new(), _animations = new(), _particles = new();
    private readonly Dictionary<string, TiledAtlasAsset> _atlases = new();

    private MatchPrefabsCache() { _namesOnly = true; }

    public MatchPrefabsCache(MatchPrefabsCacheSO asset)
    {
        foreach (var n in asset.Prefabs) _prefabs[n] = n;
        foreach (var n in asset.Backgrounds) _backgrounds[n] = n;
        foreach (var n in asset.Chips) _chips[n] = n;
        foreach (var n in asset.Tiles) _tiles[n] = n;
        // Repeats here are designer mistakes that would hide a sprite or effect: refuse the asset.
        foreach (var n in asset.Sprites) _sprites.Add(n, n);
        foreach (var n in asset.Animations) _animations.Add(n, n);
        foreach (var n in asset.Particles) _particles.Add(n, n);
        foreach (var a in asset.Atlases) _atlases[a.AtlasTexture] = a;
    }

    public bool IsNamesOnly => _namesOnly;

    public BoardVisual InstantiateObjectWithName(string name, BoardVisual? parent, bool transformParent = true, bool keepPrefabPosition = false) =>
        Instantiate(_prefabs, name, parent);
    public BoardVisual InstantiateLanternFader(BoardVisual? parent) => Instantiate(_prefabs, "lantern_5_board", parent);
    public BoardVisual InstantiateBackground(string name, BoardVisual? parent, bool transformParent = true, bool keepPrefabPosition = false) =>
        Instantiate(_backgrounds, name, parent);
    public BoardVisual InstantiateBoardEffect(string name, BoardVisual? parent) => Instantiate(_animations, name, parent);
    public BoardVisual InstantiateTileAnimation(string name, BoardVisual? parent) => Instantiate(_animations, name, parent);

    public static string ChipTemplateName(ChipType chipType) =>
        (int)chipType <= MatchConsts.MaxChipsCount
            ? "Chip_" + ((int)chipType).ToString(CultureInfo.InvariantCulture) + "_1"
            : "Chip_" + chipType;

    public BoardVisual InstantiateChipObject(ChipType chipType, BoardVisual? parent) => Instantiate(_chips, ChipTemplateName(chipType), parent);

    public BoardVisual InstantiateChipUIObject(ChipType chipType, BoardVisual? parent) => Instantiate(_chips, "UI" + ChipTemplateName(chipType), parent);

    public BoardVisual InstantiateIceObject(int ice, BoardVisual? parent) =>
        Instantiate(_tiles, "IceTile_" + ice.ToString(CultureInfo.InvariantCulture), parent);

    /// <summary>
    /// The chain drawn over a cell. It takes the place of the map's blocker tile, so it goes by that layer's name:
    /// the chain lesson lifts the cell's "Blockers" child above its dark sheet, over the raised chip.
    /// </summary>
    public BoardVisual InstantiateChainObject(int chain, BoardVisual? parent)
    {
        var v = Instantiate(_tiles, "ChainTile_" + chain.ToString(CultureInfo.InvariantCulture), parent);
        v.Name = MatchConsts.CellBlockers;
        return v;
    }

    public BoardVisual InstantiateTileObject(BoardPos boardPos, BoardVisual? parent, int chipsSet, string tilePrefix, string tileSuffix)
    {
        var set = MatchConsts.ClampChipsSet(chipsSet);
        var tileSet = MatchConsts.CHIPS_SETS[set, MatchConsts.CHIPS_TYPES_ON_BOARD];
        var v = Instantiate(_tiles, TileName(tilePrefix, tileSet, tileSuffix), parent);
        v.Name = MatchConsts.CellBaseTile;
        return v;
    }

    public BoardVisual InstantiateEmptyTileObject(BoardPos boardPos, BoardVisual? parent, int chipsSet) =>
        InstantiateTileObject(boardPos, parent, chipsSet, "BaseTileLight_", FloorVariant(chipsSet));

    public BoardVisual InstantiateEmptyTileObjectDark(BoardPos boardPos, BoardVisual? parent, int chipsSet) =>
        InstantiateTileObject(boardPos, parent, chipsSet, "BaseTileDark_", FloorVariant(chipsSet));

    public BoardVisual InstantiateEmptySeamlessTileObject(BoardPos boardPos, BoardVisual? parent, int chipsSet, int tileIdX, int tileIdY) =>
        InstantiateTileObject(boardPos, parent, chipsSet, "BaseTileSeamless_",
            "_" + tileIdX.ToString(CultureInfo.InvariantCulture) + tileIdY.ToString(CultureInfo.InvariantCulture));

    private static readonly string[] Suffixes = Enumerable.Range(0, 100).Select(i => "_" + i.ToString(CultureInfo.InvariantCulture)).ToArray();

    private static string FloorVariant(int chipsSet)
    {
        var variants = MatchConsts.CHIPS_SETS[MatchConsts.ClampChipsSet(chipsSet), 6];
        return Suffixes[Engine.Random.Range(0, variants)];
    }

    // Floor tiles are asked for once per cell with a handful of distinct names: keep each name once.
    [KeptOverWorldReset("names made from the tilesets, the same for the program")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<(string, int, string), string> TileNames = new();

    private static string TileName(string prefix, int tileSet, string suffix) =>
        TileNames.GetOrAdd((prefix, tileSet, suffix), k => k.Item1 + k.Item2.ToString(CultureInfo.InvariantCulture) + k.Item3);

    /// <summary>The template's name, or the name itself for an empty stand-in when it is not held.</summary>
    public string GetPrefab(string name) => name;
    public string GetAnimation(string name) => name;
    public string GetParticle(string name) => name;

    /// <summary>The sprite of that name, or the plain white placeholder.</summary>
    public string GetSprite(string spriteName) =>
        _namesOnly || _sprites.ContainsKey(spriteName) ? spriteName : PlaceholderSprite;

    public TiledAtlasAsset? GetAtlas(string name) => _atlases.TryGetValue(name, out var a) ? a : null;

    public string? CreateSpriteFromAtlas(string atlasName, string spriteName) => GetAtlas(atlasName)?.GetSprite(spriteName);

    public bool HasTemplate(string name) =>
        _namesOnly || _prefabs.ContainsKey(name) || _backgrounds.ContainsKey(name) || _chips.ContainsKey(name)
        || _tiles.ContainsKey(name) || _animations.ContainsKey(name) || _particles.ContainsKey(name);

    private BoardVisual Instantiate(Dictionary<string, string> dict, string name, BoardVisual? parent)
    {
        string? found = null;
        if (_namesOnly || dict.ContainsKey(name)) found = name;
        else
        {
            var lower = name.ToLowerInvariant();
            var matches = 0;
            foreach (var key in dict.Keys)
                if (key.ToLowerInvariant() == lower) { found = key; matches++; }
            if (matches != 1) found = null;
        }
        if (found == null)
        {
            Debug.LogError("InstantiateObjectWithName: can't find resourse with name " + name);
            return new BoardVisual(name);
        }
        var v = new BoardVisual(found) { TemplateName = found };
        parent?.AddChild(v);
        return v;
    }
}
