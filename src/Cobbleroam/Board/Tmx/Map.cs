/*
 * Loads a level map from TMX text into tilesets, layers and a grid of cells, and answers lookups
 * by position and by layer name. Load parses the XML and passes the root to Read, which checks the
 * sizes, creates the cells, cuts the tilesets into the shared Tiles table and then reads the
 * layers, which need both. The map is returned only after Read has finished. With ParseDataOnly no
 * cells or visuals are made, and cell lookups find nothing.
 */
using System.Globalization;
using System.Xml;
using Cobbleroam.Engine;
using static Cobbleroam.Board.Tmx.TileLayerData;
using static Cobbleroam.Board.Tmx.TmxAttributes;

namespace Cobbleroam.Board.Tmx;

/// <summary>A loaded level map: its layers, tiles, tilesets, property lookups and the grid of board cells.</summary>
public sealed partial class Map : PropertyHolder
{
    public const int LayerDepthSpacing = 1;
    /// <summary>Largest map side accepted; area bounds and cell ids assume grids no larger than this.</summary>
    public const int MaxSize = MatchConsts.FieldSize;
    /// <summary>Largest number of tiles one tileset image may be cut into.</summary>
    public const int MaxTilesPerTileSet = 16384;

    private const uint FlippedHorizontallyFlag = 0x80000000;
    private const uint FlippedVerticallyFlag = 0x40000000;
    private const uint FlippedAntiDiagonallyFlag = 0x20000000;
    /// <summary>
    /// Leaves the low 29 bits, so the largest usable tile id is 0x1FFFFFFF. ReadTileSet refuses
    /// larger ids, because FillGrid would take their upper bits for flips.
    /// </summary>
    private const uint GidMask = ~(FlippedHorizontallyFlag | FlippedVerticallyFlag | FlippedAntiDiagonallyFlag);

    /// <summary>
    /// Keyed by the name RegisterLayer settled on, so a renamed layer is found only under its new
    /// name.
    /// </summary>
    private readonly Dictionary<string, TileLayer> _layersByName = new(StringComparer.Ordinal);
    /// <summary>
    /// Stays 0 x 0 on a data-only map. The lookups take their bounds from this array and not from
    /// Width and Height, so they return null there instead of failing.
    /// </summary>
    private Cell?[,] _cells = new Cell?[0, 0];

    public string Name { get; private set; } = "Map";
    public string Version { get; private set; } = "";
    public Orientation Orientation { get; private set; }
    public Color? BackgroundColor { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public int TileWidth { get; private set; }
    public int TileHeight { get; private set; }
    public RenderOrder MapRenderOrder { get; private set; }
    public List<TileSet> TileSets { get; } = new();
    public Dictionary<int, Tile> Tiles { get; } = new();
    public List<TileLayer> Layers { get; } = new();
    public int DefaultSortingOrder { get; private set; }
    public bool GlobalMakeUniqueTiles => true;
    public bool ParseDataOnly { get; private set; }
    public MapBuildSettings Settings { get; private set; } = new();
    public MatchPrefabsCache Prefabs { get; private set; } = MatchPrefabsCache.NamesOnly;
    /// <summary>Set when a cell's drawn state changed; the level map redraws and clears it.</summary>
    public bool NeedsRedraw { get; set; }

    private Map() { }

    /// <summary>
    /// Reads a map and builds its cells. Throws <see cref="TmxFormatException"/> for any fault in the text; nothing
    /// partly built escapes.
    /// </summary>
    public static Map Load(string name, string text, MapBuildSettings? settings = null)
    {
        settings ??= new MapBuildSettings();
        var map = new Map
        {
            Name = string.IsNullOrEmpty(name) ? "Map" : name,
            Settings = settings,
            ParseDataOnly = settings.ParseDataOnly,
            DefaultSortingOrder = settings.SortingOrder,
            Prefabs = settings.Prefabs ?? MatchPrefabsCache.NamesOnly,
        };
        XmlDocument doc;
        try
        {
            // DTDs are prohibited, so a map with a DOCTYPE raises an XmlException and ends as a
            // TmxFormatException. The null resolver keeps the parser from fetching outside
            // resources.
            doc = new XmlDocument { XmlResolver = null };
            using var reader = XmlReader.Create(new StringReader(text), new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                MaxCharactersFromEntities = 0,
            });
            doc.Load(reader);
        }
        catch (XmlException e)
        {
            throw new TmxFormatException("The map is not well-formed XML: " + e.Message, e);
        }
        var root = doc.DocumentElement ?? throw new TmxFormatException("The map has no root element");
        map.Read(root);
        return map;
    }

    public Cell? GetCell(int x, int y) =>
        x < 0 || y < 0 || x >= _cells.GetLength(0) || y >= _cells.GetLength(1) ? null : _cells[x, y];

    public Cell? GetCell(BoardPos p) => GetCell(p.x, p.y);

    public Layer? GetLayer(string name) => _layersByName.TryGetValue(name, out var l) ? l : null;
    public TileLayer? GetTileLayer(string name) => _layersByName.TryGetValue(name, out var l) ? l : null;
    public int GetTileLayersCount() => Layers.Count;

    public void TryUninitCell(int x, int y) => GetCell(x, y)?.UnInit();

    /// <summary>Every cell, row by row.</summary>
    public IEnumerable<Cell> AllCells()
    {
        for (var y = 0; y < _cells.GetLength(1); y++)
            for (var x = 0; x < _cells.GetLength(0); x++)
                if (_cells[x, y] is { } c) yield return c;
    }

    // ---- reading ----

    private void Read(XmlElement root)
    {
        Orientation = ParseOrientation(RequiredAttr(root, "orientation"));
        Width = RequiredInt(root, "width");
        Height = RequiredInt(root, "height");
        TileWidth = RequiredInt(root, "tilewidth");
        TileHeight = RequiredInt(root, "tileheight");
        // Checked before CreateCells, which allocates Width * Height cells.
        if (Width < 1 || Height < 1 || Width > MaxSize || Height > MaxSize)
            throw new TmxFormatException(Inv($"Map size {Width} x {Height} is outside 1 x 1 to {MaxSize} x {MaxSize}"));
        if (TileWidth < 1 || TileHeight < 1)
            throw new TmxFormatException(Inv($"Map tile size {TileWidth} x {TileHeight} is not positive"));
        if (Attr(root, "infinite") is "1")
            throw new TmxFormatException("Infinite maps are not supported");
        Version = Attr(root, "version") ?? "";
        MapRenderOrder = ParseRenderOrder(Attr(root, "renderorder"));
        if (Attr(root, "backgroundcolor") is { } bg)
            BackgroundColor = ParseHexColor(bg, true) ?? throw new TmxFormatException("Bad background colour: " + bg);

        // Has to come before the layers, since PlaceTile looks up the parent cell of each tile.
        if (!ParseDataOnly) CreateCells();

        XmlElement? props = null;
        var tilesets = new List<XmlElement>();
        var layers = new List<XmlElement>();
        // Children are sorted by kind first, so tilesets are read before layers even if the text
        // lists them later; FillGrid would skip ids not yet in Tiles. Of several properties
        // elements the first counts.
        foreach (XmlNode n in root.ChildNodes)
        {
            if (n is not XmlElement e) continue;
            switch (e.Name)
            {
                case "properties": props ??= e; break;
                case "tileset": tilesets.Add(e); break;
                case "layer": layers.Add(e); break;
            }
        }
        if (props != null) Properties = PropertyCollection.Read(props);

        foreach (var ts in tilesets) ReadTileSet(ts);

        var i = 0;
        foreach (var le in layers)
        {
            var layer = ReadLayer(le, i);
            FillGrid(layer);
            if (!ParseDataOnly) BuildTiles(layer);
            RegisterLayer(layer);
            i++;
        }
    }

    private void CreateCells()
    {
        _cells = new Cell?[Width, Height];
        // A hundred map pixels make one unit. The tile width scales both axes, and y runs down
        // from zero: with 128-pixel tiles, cell (2, 0) sits at (2.56, -1.28).
        var u = TileWidth / 100f;
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var cell = new Cell(Prefabs, this) { LocalPosition = new Vector3(x * u, -(y + 1) * u, 0f) };
                cell.Initialize(new BoardPos(x, y));
                _cells[x, y] = cell;
            }
    }

    private void ReadTileSet(XmlElement e)
    {
        // A source attribute is accepted when the image is embedded as well; only a bare reference
        // is refused.
        if (Attr(e, "source") is { } external && Child(e, "image") == null)
            throw new TmxFormatException("Tileset file " + external + " is not embedded; the map must carry its tilesets");
        // A missing or unreadable firstgid falls back to 1. The tile size is required, while
        // spacing and margin default to 0.
        var ts = new TileSet
        {
            FirstId = Attr(e, "firstgid") is { } fg && int.TryParse(fg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 1,
            Name = RequiredAttr(e, "name"),
            TileWidth = RequiredInt(e, "tilewidth"),
            TileHeight = RequiredInt(e, "tileheight"),
            Spacing = OptionalInt(e, "spacing", 0),
            Margin = OptionalInt(e, "margin", 0),
        };
        // Id 0 means an empty cell in layer data, so no tile may own it.
        if (ts.FirstId < 1) throw new TmxFormatException("Tileset " + ts.Name + " has a first id below 1");
        if (Child(e, "tileoffset") is { } off)
        {
            ts.TileOffsetX = OptionalInt(off, "x", 0);
            // The sign is turned because rows grow downward in the map, while cell positions go
            // negative downward.
            ts.TileOffsetY = -OptionalInt(off, "y", 0);
        }
        var image = Child(e, "image") ?? throw new TmxFormatException("Tileset " + ts.Name + " has no image (tilesets must be embedded, with one image)");
        ts.Image = RequiredAttr(image, "source");
        ts.SourceImageWidth = RequiredInt(image, "width");
        ts.SourceImageHeight = RequiredInt(image, "height");
        if (Attr(image, "trans") is { } trans)
        {
            // Parsed only to reject bad text; the string itself is what is kept.
            if (ParseHexColor(trans, false) == null) throw new TmxFormatException("Bad transparent colour: " + trans);
            ts.ColorKey = trans;
        }

        foreach (XmlNode n in e.ChildNodes)
        {
            if (n is not XmlElement te || te.Name != "tile") continue;
            var tp = Child(te, "properties");
            if (tp == null) continue;
            var id = RequiredInt(te, "id");
            // Ids in tile elements are relative to the tileset: id 3 with first id 82 is map id
            // 85. The sum is a long, so a huge id meets the range check instead of wrapping round.
            var gid = (long)id + ts.FirstId;
            if (id < 0 || gid > GidMask) throw new TmxFormatException("Tileset " + ts.Name + " has a tile id out of range: " + id);
            // For a repeated id, the first tile element with properties wins.
            if (!ts.TileProperties.ContainsKey((int)gid)) ts.TileProperties[(int)gid] = PropertyCollection.Read(tp);
        }

        var file = ts.Image;
        var slash = file.LastIndexOf('/');
        if (slash >= 0) file = file[(slash + 1)..];
        // Cuts four characters, the length of an ending such as .png: "images/grid.png" gives
        // "grid". A file name of four characters or fewer gives an empty texture name.
        ts.Texture = file.Length > 4 ? file[..^4] : "";
        ts.TilesAtlas = Prefabs.GetAtlas(ts.Texture);
        ts.DrawLayerName = TextureLayerName(ts.Texture);

        // Both sums are divisors below, so zero or less has to stop here.
        if (ts.TileWidth + ts.Spacing <= 0 || ts.TileHeight + ts.Spacing <= 0)
            throw new TmxFormatException("Tileset " + ts.Name + " has a tile size that cannot cut its image");
        // The last tile has no gap after it, so one spacing is added back: width 266, margin 2,
        // spacing 2 and tiles 64 wide give (266 - 4 + 2) / 66 = 4 columns. A remainder is dropped,
        // and a negative result counts as none.
        long cols = ((long)ts.SourceImageWidth - 2L * ts.Margin + ts.Spacing) / (ts.TileWidth + ts.Spacing);
        long rows = ((long)ts.SourceImageHeight - 2L * ts.Margin + ts.Spacing) / (ts.TileHeight + ts.Spacing);
        if (cols < 0) cols = 0;
        if (rows < 0) rows = 0;
        if (cols * rows > MaxTilesPerTileSet)
            throw new TmxFormatException(Inv($"Tileset {ts.Name} would hold {cols * rows} tiles, more than {MaxTilesPerTileSet}"));
        // The last id must fit GidMask, which also keeps gid within an int in the loop below.
        if (ts.FirstId + cols * rows - 1 > GidMask)
            throw new TmxFormatException("Tileset " + ts.Name + " has ids beyond the id range");

        var count = (int)(cols * rows);
        for (var i = 0; i < count; i++)
        {
            var gid = i + ts.FirstId;
            // OriginalID is the map-wide id and CurrentID the zero-based place in the image: with
            // first id 82, i = 3 makes id 85 and a sprite name ending in "_3".
            var tile = new Tile
            {
                OriginalID = gid,
                CurrentID = i,
                TileSet = ts,
                Properties = ts.TileProperties.TryGetValue(gid, out var pc) ? pc : new PropertyCollection(),
                TileSprite = ParseDataOnly ? "" : ts.Texture + "_" + i.ToString(CultureInfo.InvariantCulture),
                MapTileWidth = TileWidth,
            };
            ts.Tiles[gid] = tile;
        }
        TileSets.Add(ts);
        // TryAdd keeps the earlier tile where id ranges overlap: after a tileset with ids 1 to
        // 100, one that starts at 82 adds only its ids from 101 up.
        foreach (var kv in ts.Tiles) Tiles.TryAdd(kv.Key, kv.Value);
    }

    private TileLayer ReadLayer(XmlElement e, int i)
    {
        var name = RequiredAttr(e, "name");
        if (name.Length == 0) name = "Layer";
        // A layer without a visible attribute is shown, and a number other than 1 hides it. Depth
        // falls by one per layer: 1, 0, -1.
        var layer = new TileLayer
        {
            Name = name,
            Width = OptionalInt(e, "width", 0),
            Height = OptionalInt(e, "height", 0),
            Opacity = Attr(e, "opacity") is { } op
                ? (float.TryParse(op, NumberStyles.Float, CultureInfo.InvariantCulture, out var o) ? o : throw new TmxFormatException("Layer " + name + " has an opacity that is not a number: " + op))
                : 1f,
            Visible = Attr(e, "visible") is not { } vis || ParseInt(vis, "visible", "layer") == 1,
            LayerDepth = 1 - i,
            BaseMap = this,
        };
        if (layer.Width < 0 || layer.Height < 0 || layer.Width > MaxSize || layer.Height > MaxSize)
            throw new TmxFormatException(Inv($"Layer {name} size {layer.Width} x {layer.Height} is outside 0 x 0 to {MaxSize} x {MaxSize}"));
        SplitName(layer);
        if (Child(e, "properties") is { } p) layer.Properties = PropertyCollection.Read(p);
        // The "or" joins only the name patterns, so the property is required for all three names.
        // A layer without it skips the check.
        if (layer.NameWithoutIndex is MatchConsts.CellMain or MatchConsts.CellNew or MatchConsts.CellHiddenArea
            && layer.HasProperty(MatchConsts.CellChipSet))
        {
            // Checked here so a bad chip set stops the load instead of the board half-way through its build.
            var text = layer.GetPropertyAsString(MatchConsts.CellChipSet);
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var set))
                throw new TmxFormatException("Layer " + name + ": chipsset is not a whole number: " + text);
            if (set < 0 || set >= MatchConsts.ChipSetsCount)
                throw new TmxFormatException(Inv($"Layer {name}: chip set {set} is outside 0 to {MatchConsts.ChipSetsCount - 1}"));
        }
        // FillGrid indexes Data up to Width * Height - 1, so ReadData has to supply that many
        // entries.
        var data = Child(e, "data") ?? throw new TmxFormatException("Layer " + name + " has no data");
        layer.Data = ReadData(data, layer);
        return layer;
    }

    /// <summary>
    /// Splits off the index: "Main-2-left" gives "Main" and 2, with the part after the second dash
    /// ignored, and a name without a dash gets index 0.
    /// </summary>
    internal static void SplitName(Layer layer)
    {
        var name = layer.Name;
        var dash = name.IndexOf('-');
        if (dash < 0)
        {
            layer.NameWithoutIndex = name;
            layer.Index = 0;
            return;
        }
        var rest = name[(dash + 1)..];
        // A minus sign counts as the second dash, so "Main--1" leaves an empty index text and is
        // refused, as is "Main-".
        var second = rest.IndexOf('-') is var d2 && d2 >= 0 ? rest[..d2] : rest;
        if (!int.TryParse(second, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index))
            throw new TmxFormatException("Layer name " + name + " has an index that is not a number: " + second);
        layer.NameWithoutIndex = name[..dash];
        layer.Index = index;
    }
}
