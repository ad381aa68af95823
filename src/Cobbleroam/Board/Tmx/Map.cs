using System.Globalization;
using System.IO.Compression;
using System.Xml;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Tmx;

/// <summary>How a map is built: which level it is played as and where its pieces come from.</summary>
public sealed class MapBuildSettings
{
    /// <summary>The level number handed to the cell builder (chip sets, level-specific touches).</summary>
    public int LevelNumber { get; set; } = 1;
    /// <summary>Mirror columns (x becomes width - 1 - x).</summary>
    public bool Flipped { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>Template cache for atlases, chips and floor tiles; a names-only cache when none is given.</summary>
    public MatchPrefabsCache? Prefabs { get; set; }
    /// <summary>Read layers and tiles without making cells or tile objects.</summary>
    public bool ParseDataOnly { get; set; }
}

/// <summary>A loaded level map: its layers, tiles, tilesets, property lookups and the grid of board cells.</summary>
public sealed class Map : PropertyHolder
{
    public const int LayerDepthSpacing = 1;
    /// <summary>Largest map side accepted; area bounds and cell ids assume grids no larger than this.</summary>
    public const int MaxSize = MatchConsts.FIELD_SIZE;
    /// <summary>Largest number of tiles one tileset image may be cut into.</summary>
    public const int MaxTilesPerTileSet = 16384;

    private const uint FlippedHorizontallyFlag = 0x80000000;
    private const uint FlippedVerticallyFlag = 0x40000000;
    private const uint FlippedAntiDiagonallyFlag = 0x20000000;
    private const uint GidMask = ~(FlippedHorizontallyFlag | FlippedVerticallyFlag | FlippedAntiDiagonallyFlag);

    private readonly Dictionary<string, TileLayer> _layersByName = new(StringComparer.Ordinal);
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

        if (!ParseDataOnly) CreateCells();

        XmlElement? props = null;
        var tilesets = new List<XmlElement>();
        var layers = new List<XmlElement>();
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
        if (Attr(e, "source") is { } external && Child(e, "image") == null)
            throw new TmxFormatException("Tileset file " + external + " is not embedded; the map must carry its tilesets");
        var ts = new TileSet
        {
            FirstId = Attr(e, "firstgid") is { } fg && int.TryParse(fg, NumberStyles.Integer, CultureInfo.InvariantCulture, out var f) ? f : 1,
            Name = RequiredAttr(e, "name"),
            TileWidth = RequiredInt(e, "tilewidth"),
            TileHeight = RequiredInt(e, "tileheight"),
            Spacing = OptionalInt(e, "spacing", 0),
            Margin = OptionalInt(e, "margin", 0),
        };
        if (ts.FirstId < 1) throw new TmxFormatException("Tileset " + ts.Name + " has a first id below 1");
        if (Child(e, "tileoffset") is { } off)
        {
            ts.TileOffsetX = OptionalInt(off, "x", 0);
            ts.TileOffsetY = -OptionalInt(off, "y", 0);
        }
        var image = Child(e, "image") ?? throw new TmxFormatException("Tileset " + ts.Name + " has no image (tilesets must be embedded, with one image)");
        ts.Image = RequiredAttr(image, "source");
        ts.SourceImageWidth = RequiredInt(image, "width");
        ts.SourceImageHeight = RequiredInt(image, "height");
        if (Attr(image, "trans") is { } trans)
        {
            if (ParseHexColor(trans, false) == null) throw new TmxFormatException("Bad transparent colour: " + trans);
            ts.ColorKey = trans;
        }

        foreach (XmlNode n in e.ChildNodes)
        {
            if (n is not XmlElement te || te.Name != "tile") continue;
            var tp = Child(te, "properties");
            if (tp == null) continue;
            var id = RequiredInt(te, "id");
            var gid = (long)id + ts.FirstId;
            if (id < 0 || gid > GidMask) throw new TmxFormatException("Tileset " + ts.Name + " has a tile id out of range: " + id);
            if (!ts.TileProperties.ContainsKey((int)gid)) ts.TileProperties[(int)gid] = PropertyCollection.Read(tp);
        }

        var file = ts.Image;
        var slash = file.LastIndexOf('/');
        if (slash >= 0) file = file[(slash + 1)..];
        ts.Texture = file.Length > 4 ? file[..^4] : "";
        ts.TilesAtlas = Prefabs.GetAtlas(ts.Texture);
        ts.DrawLayerName = TextureLayerName(ts.Texture);

        if (ts.TileWidth + ts.Spacing <= 0 || ts.TileHeight + ts.Spacing <= 0)
            throw new TmxFormatException("Tileset " + ts.Name + " has a tile size that cannot cut its image");
        long cols = ((long)ts.SourceImageWidth - 2L * ts.Margin + ts.Spacing) / (ts.TileWidth + ts.Spacing);
        long rows = ((long)ts.SourceImageHeight - 2L * ts.Margin + ts.Spacing) / (ts.TileHeight + ts.Spacing);
        if (cols < 0) cols = 0;
        if (rows < 0) rows = 0;
        if (cols * rows > MaxTilesPerTileSet)
            throw new TmxFormatException(Inv($"Tileset {ts.Name} would hold {cols * rows} tiles, more than {MaxTilesPerTileSet}"));
        if (ts.FirstId + cols * rows - 1 > GidMask)
            throw new TmxFormatException("Tileset " + ts.Name + " has ids beyond the id range");

        var count = (int)(cols * rows);
        for (var i = 0; i < count; i++)
        {
            var gid = i + ts.FirstId;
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
        foreach (var kv in ts.Tiles) Tiles.TryAdd(kv.Key, kv.Value);
    }

    private TileLayer ReadLayer(XmlElement e, int i)
    {
        var name = RequiredAttr(e, "name");
        if (name.Length == 0) name = "Layer";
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
        if (layer.NameWithoutIndex is MatchConsts.CELL_MAIN or MatchConsts.CELL_NEW or MatchConsts.CELL_HIDDENAREA
            && layer.HasProperty(MatchConsts.CELL_CHIPSET))
        {
            // Checked here so a bad chip set stops the load instead of the board half-way through its build.
            var text = layer.GetPropertyAsString(MatchConsts.CELL_CHIPSET);
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var set))
                throw new TmxFormatException("Layer " + name + ": chipsset is not a whole number: " + text);
            if (set < 0 || set >= MatchConsts.ChipSetsCount)
                throw new TmxFormatException(Inv($"Layer {name}: chip set {set} is outside 0 to {MatchConsts.ChipSetsCount - 1}"));
        }
        var data = Child(e, "data") ?? throw new TmxFormatException("Layer " + name + " has no data");
        layer.Data = ReadData(data, layer);
        return layer;
    }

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
        var second = rest.IndexOf('-') is var d2 && d2 >= 0 ? rest[..d2] : rest;
        if (!int.TryParse(second, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var index))
            throw new TmxFormatException("Layer name " + name + " has an index that is not a number: " + second);
        layer.NameWithoutIndex = name[..dash];
        layer.Index = index;
    }

    private static uint[] ReadData(XmlElement data, TileLayer layer)
    {
        var count = layer.Width * layer.Height;
        var result = new uint[count];
        var encoding = Attr(data, "encoding");
        if (encoding == null)
        {
            var i = 0;
            foreach (XmlNode n in data.ChildNodes)
            {
                if (n is not XmlElement te || te.Name != "tile") continue;
                if (i >= count) throw new TmxFormatException("Not enough tile nodes to fill data");
                var g = Attr(te, "gid") ?? "0";
                result[i++] = ParseGid(g, layer.Name);
            }
            if (i != count) throw new TmxFormatException("Not enough tile nodes to fill data");
            return result;
        }
        if (encoding == "csv")
        {
            // Cells the data leaves out would play as empty cells: a layer short of its grid is a broken map.
            var read = ReadCsv(data.InnerText.AsSpan(), layer, result);
            if (read < count)
                throw new TmxFormatException(Inv($"Layer {layer.Name}: CSV data holds {read} cells, expected {count} ({layer.Width} x {layer.Height})"));
            return result;
        }
        if (encoding == "base64")
        {
            byte[] bytes;
            try { bytes = Convert.FromBase64String(data.InnerText.Trim()); }
            catch (FormatException) { throw new TmxFormatException("Layer " + layer.Name + ": data is not valid Base64"); }
            var expected = count * 4;
            var compression = Attr(data, "compression");
            if (compression != null)
            {
                if (compression != "gzip" && compression != "zlib")
                    throw new TmxFormatException("Unknown compression: " + compression);
                bytes = Inflate(bytes, compression, expected, layer.Name);
            }
            // Data past the grid is not read (editors may pad a layer); data short of it is a broken map.
            if (bytes.Length < expected)
                throw new TmxFormatException(Inv($"Layer {layer.Name}: data holds {bytes.Length} bytes, expected {expected} ({layer.Width} x {layer.Height} ids)"));
            for (var i = 0; i < count; i++)
                result[i] = System.Buffers.Binary.BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(i * 4, 4));
            return result;
        }
        throw new TmxFormatException("Unknown encoding: " + encoding);
    }

    // Lines split at line breaks, entries at commas; empty lines and entries are dropped. Returns the entries read.
    private static int ReadCsv(ReadOnlySpan<char> text, TileLayer layer, uint[] result)
    {
        var r = 0;
        var read = 0;
        while (text.Length > 0)
        {
            var br = text.IndexOfAny('\n', '\r');
            var line = br < 0 ? text : text[..br];
            text = br < 0 ? ReadOnlySpan<char>.Empty : text[(br + 1)..];
            var c = 0;
            while (true)
            {
                var comma = line.IndexOf(',');
                var entry = (comma < 0 ? line : line[..comma]).Trim();
                if (entry.Length > 0)
                {
                    var index = (long)r * layer.Width + c;
                    if (index >= result.Length) throw new TmxFormatException("Layer " + layer.Name + ": CSV data runs past the end of the grid");
                    if (!uint.TryParse(entry, NumberStyles.None, CultureInfo.InvariantCulture, out var gid))
                        throw new TmxFormatException("Layer " + layer.Name + ": tile id is not a number: " + entry.ToString());
                    result[index] = gid;
                    c++;
                    read++;
                }
                if (comma < 0) break;
                line = line[(comma + 1)..];
            }
            if (c > 0) r++;
        }
        return read;
    }

    /// <summary>Inflates at most <paramref name="expected"/> + 1 bytes, so a hostile stream cannot make us allocate more.</summary>
    private static byte[] Inflate(byte[] input, string compression, int expected, string layerName)
    {
        // Never more than the grid is inflated: whatever follows is not read, so a small file cannot expand without bound.
        var buffer = new byte[expected];
        var total = 0;
        try
        {
            using var src = new MemoryStream(input);
            using Stream z = compression == "gzip"
                ? new GZipStream(src, CompressionMode.Decompress)
                : new ZLibStream(src, CompressionMode.Decompress);
            while (total < buffer.Length)
            {
                var n = z.Read(buffer, total, buffer.Length - total);
                if (n == 0) break;
                total += n;
            }
        }
        catch (InvalidDataException)
        {
            throw new TmxFormatException("Layer " + layerName + ": " + compression + " data is damaged");
        }
        return total == buffer.Length ? buffer : buffer.AsSpan(0, total).ToArray();
    }

    private static uint ParseGid(string text, string layerName) =>
        uint.TryParse(text, NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new TmxFormatException("Layer " + layerName + ": tile id is not a number: " + text.Trim());

    private void FillGrid(TileLayer layer)
    {
        var grid = new TileGrid(layer.Width, layer.Height);
        var isEdges = layer.Name.StartsWith("Edges", StringComparison.Ordinal);
        for (var x = 0; x < layer.Width; x++)
            for (var y = 0; y < layer.Height; y++)
            {
                var raw = layer.Data[y * layer.Width + x];
                var fx = new SpriteEffects
                {
                    flippedHorizontally = (raw & FlippedHorizontallyFlag) != 0,
                    flippedVertically = (raw & FlippedVerticallyFlag) != 0,
                    flippedAntiDiagonally = (raw & FlippedAntiDiagonallyFlag) != 0,
                };
                var id = (int)(raw & GidMask);
                if (id == 0) continue;
                if (isEdges) id = RandomizeBorder(id);
                if (!Tiles.TryGetValue(id, out var proto)) continue;
                grid[x, y] = proto.CopyForCell(fx);
                if (!layer.LayerTileSets.Contains(proto.TileSet)) layer.LayerTileSets.Add(proto.TileSet);
            }
        layer.Tiles = grid;
    }

    /// <summary>Edge pieces come in variants; pick one so long borders do not repeat.</summary>
    internal static int RandomizeBorder(int id)
    {
        var k = id - 82;
        switch (k)
        {
            case 1: case 2: case 3: case 4: return 82 + Engine.Random.Range(1, 4);
            case 9: case 10: case 11: case 12: return 82 + Engine.Random.Range(9, 12);
            case 0: case 24: return 82;
            case 8: case 32: return 82 + 8;
            case 5: case 25: return 82 + 5;
            case 13: case 33: return 82 + 13;
            default: return id;
        }
    }

    private void BuildTiles(TileLayer layer)
    {
        int w = layer.Width, h = layer.Height;
        bool xDown, yDown;
        switch (MapRenderOrder)
        {
            case RenderOrder.Right_Down: xDown = true; yDown = true; break;
            case RenderOrder.Right_Up: xDown = true; yDown = false; break;
            case RenderOrder.Left_Down: xDown = false; yDown = true; break;
            default: xDown = false; yDown = false; break;
        }
        for (var xi = 0; xi < w; xi++)
        {
            var x = xDown ? w - 1 - xi : xi;
            for (var yi = 0; yi < h; yi++)
            {
                var y = yDown ? h - 1 - yi : yi;
                var tile = layer.Tiles[x, y];
                if (tile != null) PlaceTile(layer, tile, x, y);
            }
        }
    }

    private void PlaceTile(TileLayer layer, Tile tile, int x, int y)
    {
        var flipped = Settings.Flipped;
        var tx = flipped ? layer.Width - 1 - x : x;
        var cell = GetCell(tx, y);
        if (cell == null)
        {
            Debug.LogError(layer.Name + " " + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + " could not find parent cell object!");
            return;
        }

        string drawLayer;
        if (layer.NameWithoutIndex == MatchConsts.CELL_BLOCKERS) drawLayer = "Blockers";
        else if (tile.HasProperty(MatchConsts.CELL_TYPE) && tile.GetPropertyAsString(MatchConsts.CELL_TYPE) != MatchConsts.CELL_EMPTY) drawLayer = "Tiles";
        else if (layer.NameWithoutIndex == MatchConsts.CELL_ITEMS) drawLayer = "Tiles";
        else if (layer.NameWithoutIndex == MatchConsts.CELL_EDGES_EMBELISHMENTS) drawLayer = "Grid_embelishments_overlay";
        else drawLayer = tile.TileSet.DrawLayerName;

        int W = Width, H = Height, cx = tx, cy = y;
        var order = MapRenderOrder switch
        {
            RenderOrder.Right_Down => W * cy + cx,
            RenderOrder.Right_Up => W * (H - cy) + cx,
            RenderOrder.Left_Down => W * cy - cx + H,
            _ => W * (H - cy) + (H - cx),
        } + Settings.SortingOrder;

        var fx = tile.SpriteEffects;
        var rr = tile.GetPropertyAsString("randomizeRotation");
        if (rr == "all")
        {
            fx.flippedAntiDiagonally = Engine.Random.Range(0, 2) == 1;
            fx.flippedVertically = Engine.Random.Range(0, 2) == 1;
            fx.flippedHorizontally = Engine.Random.Range(0, 2) == 1;
        }
        else if (rr == "horizontally")
        {
            fx.flippedHorizontally = Engine.Random.Range(0, 2) == 1;
        }
        var (scale, rot) = Orient(fx);
        var obj = new BoardVisual(layer.Name)
        {
            AtlasName = tile.TileSet.Texture,
            SpriteName = tile.TileSprite,
            SortingLayer = drawLayer,
            SortingOrder = order,
            LocalScale = scale,
            LocalRotationZ = rot,
            MaterialTexture = tile.TileSet.Texture,
        };
        tile.TileObject = obj;
        cell.AddChild(obj);

        if (flipped) cell.LocalScale = new Vector3(-1f, 1f, 1f);
        cell.FlippedScale = flipped ? new Vector3(-1f, 1f, 1f) : new Vector3(1f, 1f, 1f);
        cell.OnAddTileToCell(tile, layer, Settings.LevelNumber);
    }

    /// <summary>Scale and turn (degrees, counter-clockwise) that show a tile with the given flip bits.</summary>
    public static (Vector3 scale, float rotationZ) Orient(SpriteEffects fx)
    {
        bool hz = fx.flippedHorizontally, vt = fx.flippedVertically, ad = fx.flippedAntiDiagonally;
        if (!ad)
        {
            if (hz && vt) return (new Vector3(-1, -1, 0), 0);
            if (hz) return (new Vector3(-1, 1, 0), 0);
            if (vt) return (new Vector3(1, -1, 0), 0);
            return (new Vector3(1, 1, 0), 0);
        }
        if (hz && vt) return (new Vector3(1, -1, 0), 90);
        if (hz) return (new Vector3(1, 1, 0), -90);
        if (vt) return (new Vector3(1, 1, 0), 90);
        return (new Vector3(-1, 1, 0), 90);
    }

    internal static string TextureLayerName(string texture)
    {
        var s = texture.Replace("_2", "").Replace("_sheet", "").Replace("_broken", "");
        return s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
    }

    private void RegisterLayer(TileLayer layer)
    {
        var name = layer.Name;
        if (_layersByName.ContainsKey(name))
        {
            var n = 2;
            while (_layersByName.ContainsKey(name + n.ToString(CultureInfo.InvariantCulture))) n++;
            var newName = name + n.ToString(CultureInfo.InvariantCulture);
            Debug.Log("Renaming layer \"" + name + "\" to \"" + newName + "\" to make a unique name.");
            layer.Name = newName;
        }
        Layers.Add(layer);
        _layersByName.Add(layer.Name, layer);
    }

    // ---- attribute helpers ----

    private static XmlElement? Child(XmlElement e, string name)
    {
        foreach (XmlNode n in e.ChildNodes)
            if (n is XmlElement c && c.Name == name) return c;
        return null;
    }

    private static string? Attr(XmlElement e, string name) => e.GetAttributeNode(name)?.Value;

    private static string RequiredAttr(XmlElement e, string name) =>
        Attr(e, name) ?? throw new TmxFormatException("Missing attribute " + name + " on <" + e.Name + ">");

    private static int RequiredInt(XmlElement e, string name) => ParseInt(RequiredAttr(e, name), name, e.Name);

    private static int OptionalInt(XmlElement e, string name, int fallback) =>
        Attr(e, name) is { } v ? ParseInt(v, name, e.Name) : fallback;

    private static int ParseInt(string v, string name, string element) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
            ? i
            : throw new TmxFormatException("Attribute " + name + " of <" + element + "> is not a number: " + v);

    private static Orientation ParseOrientation(string v) =>
        string.Equals(v, "orthogonal", StringComparison.OrdinalIgnoreCase)
            ? Orientation.Orthogonal
            : throw new TmxFormatException("Unsupported orientation: " + v);

    private static RenderOrder ParseRenderOrder(string? v)
    {
        if (v == null) return RenderOrder.Right_Down;
        var s = v.Replace("-", "_");
        foreach (var o in Enum.GetValues<RenderOrder>())
            if (string.Equals(o.ToString(), s, StringComparison.OrdinalIgnoreCase)) return o;
        throw new TmxFormatException("Unknown render order: " + v);
    }

    private static Color? ParseHexColor(string text, bool withHash)
    {
        var s = text;
        if (withHash)
        {
            if (!s.StartsWith('#')) return null;
            s = s[1..];
        }
        if (s.Length != 6) return null;
        if (!int.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)) return null;
        return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
    }

    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
