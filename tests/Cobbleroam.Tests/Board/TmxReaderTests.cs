/*
 * Checks that map text turns into the same tiles and cells whatever its encoding, and that bad
 * input ends in a TmxFormatException with a readable message. Small maps are built as text with
 * Fixtures or read from stored files, passed to Map.Load, and inspected through their layers,
 * tiles and cells. One test goes a level up to MapLoader, which reports failures as a false result
 * and a log line instead of an exception. Gzip and Zlib at the end produce the compressed input
 * for the others.
 */
using System.IO.Compression;
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Tests.Board;

public class TmxReaderTests
{
    /// <summary>
    /// Row by row for a grid 4 wide and 3 high, so index 5 is column 1 of row 1 and index 11 is
    /// column 3 of row 2. Those two entries carry a flip flag in a high bit above the tile id.
    /// </summary>
    private static readonly uint[] Expected = { 1, 2, 3, 0, 5, 0x80000000 | 6, 7, 8, 9, 10, 11, 0x20000000 | 12 };

    [Theory]
    [InlineData("enc_csv.tmx")]
    [InlineData("enc_csv_trailing.tmx")]
    [InlineData("enc_base64.tmx")]
    [InlineData("enc_gzip.tmx")]
    [InlineData("enc_zlib.tmx")]
    [InlineData("enc_xml.tmx")]
    public void Every_encoding_reads_the_same_grid(string file)
    {
        using var _ = new WorldScope();
        var map = Map.Load(file, Fixtures.Read(file));
        var layer = map.GetTileLayer("Main")!;
        // Data keeps the raw numbers with their flip bits; the tiles below have the bits split
        // off, so 0x80000000 | 6 becomes OriginalID 6 plus a horizontal flip.
        Assert.Equal(Expected, layer.Data);
        // Id 0 means an empty place, which gives a null tile and not a tile with id 0.
        Assert.Null(layer.Tiles[3, 0]);
        Assert.Equal(6, layer.Tiles[1, 1]!.OriginalID);
        Assert.True(layer.Tiles[1, 1]!.SpriteEffects.flippedHorizontally);
        Assert.Equal(12, layer.Tiles[3, 2]!.OriginalID);
        Assert.True(layer.Tiles[3, 2]!.SpriteEffects.flippedAntiDiagonally);
        // Tiles of one id are separate copies sharing one property collection.
        Assert.Equal("grass", layer.Tiles[1, 0]!.GetPropertyAsString("CELL_TYPE"));
        Assert.Equal("cells_sheet_1", layer.Tiles[1, 0]!.TileSprite);
        // Cells exist for the whole 4 x 3 grid, including the place whose tile is null.
        Assert.Equal(12, map.AllCells().Count());
    }

    /// <summary>
    /// Each row holds a label for the failure message, the map text, and the beginning of the
    /// expected error. Rows that damage a good map with Replace depend on the exact text Fixtures
    /// writes: if that changes, the Replace does nothing, the map loads, and the row fails because
    /// nothing was thrown. In the huge tileset row, 2598544 is 1612 x 1612 tiles.
    /// </summary>
    public static TheoryData<string, string, string> BadMaps()
    {
        var okLayer = Fixtures.CsvLayer("Main", 2, 2, new uint[] { 1, 1, 1, 1 });
        // The name counts neither bytes nor ids: 12 bytes are three 4-byte ids, one short of the
        // 16 bytes a 2 x 2 layer needs.
        var raw4 = Convert.ToBase64String(new byte[12]);
        // Twenty bytes would be enough for the grid, but zeros are no gzip header, so this input
        // fails in decompression and not in the length check.
        var raw5 = Convert.ToBase64String(new byte[20]);
        // A valid zlib stream that unpacks to only 12 bytes, so the length check has to work on
        // the unpacked data.
        var zl3 = Convert.ToBase64String(Zlib(new byte[12]));
        return new TheoryData<string, string, string>
        {
            { "too wide", Fixtures.Map(201, 2, ""), "Map size 201 x 2 is outside 1 x 1 to 200 x 200" },
            { "zero high", Fixtures.Map(2, 0, ""), "Map size 2 x 0 is outside 1 x 1 to 200 x 200" },
            { "base64 short", Fixtures.Map(2, 2, $"""<layer name="Main" width="2" height="2"><data encoding="base64">{raw4}</data></layer>"""),
                "Layer Main: data holds 12 bytes, expected 16 (2 x 2 ids)" },
            { "zlib short", Fixtures.Map(2, 2, $"""<layer name="Main" width="2" height="2"><data encoding="base64" compression="zlib">{zl3}</data></layer>"""),
                "Layer Main: data holds 12 bytes, expected 16 (2 x 2 ids)" },
            { "gzip damaged", Fixtures.Map(2, 2, $"""<layer name="Main" width="2" height="2"><data encoding="base64" compression="gzip">{raw5}</data></layer>"""),
                "Layer Main: gzip data is damaged" },
            { "unknown encoding", Fixtures.Map(2, 2, """<layer name="Main" width="2" height="2"><data encoding="hex">00</data></layer>"""), "Unknown encoding: hex" },
            { "unknown compression", Fixtures.Map(2, 2, $"""<layer name="Main" width="2" height="2"><data encoding="base64" compression="zstd">{raw4}</data></layer>"""),
                "Unknown compression: zstd" },
            { "bad layer index", Fixtures.Map(2, 2, Fixtures.CsvLayer("New-two", 2, 2, new uint[] { 1, 1, 1, 1 })), "Layer name New-two has an index that is not a number: two" },
            { "property twice", Fixtures.Map(2, 2, okLayer, Fixtures.Tile(0, ("Accessible", "True"), ("accessible", "false"))),
                "Multiple properties of name accessible exist with different values: false and true" },
            { "too few tile nodes", Fixtures.Map(2, 2, """<layer name="Main" width="2" height="2"><data><tile gid="1"/><tile gid="1"/><tile gid="1"/></data></layer>"""),
                "Not enough tile nodes to fill data" },
            { "csv past the grid", Fixtures.Map(2, 2, Fixtures.CsvLayer("Main", 2, 2, new uint[] { 1, 1, 1, 1, 1 })), "Layer Main: CSV data runs past the end of the grid" },
            { "csv not a number", Fixtures.Map(2, 2, Fixtures.CsvLayer("Main", 2, 2, new uint[] { 1, 1, 1 }).Replace("1,1,1", "1,x,1")), "Layer Main: tile id is not a number: x" },
            { "no orientation", Fixtures.Map(2, 2, okLayer).Replace("orientation=\"orthogonal\" ", ""), "Missing attribute orientation on <map>" },
            { "isometric", Fixtures.Map(2, 2, okLayer).Replace("orthogonal", "isometric"), "Unsupported orientation: isometric" },
            { "render order", Fixtures.Map(2, 2, okLayer).Replace("right-down", "diagonal"), "Unknown render order: diagonal" },
            { "external tileset", """<map orientation="orthogonal" width="2" height="2" tilewidth="62" tileheight="62"><tileset firstgid="1" source="board.tsx"/></map>""",
                "Tileset file board.tsx is not embedded; the map must carry its tilesets" },
            { "tileset without name", Fixtures.Map(2, 2, okLayer).Replace("name=\"cells\" ", ""), "Missing attribute name on <tileset>" },
            { "infinite", Fixtures.Map(2, 2, okLayer).Replace("infinite=\"0\"", "infinite=\"1\""), "Infinite maps are not supported" },
            { "layer without data", Fixtures.Map(2, 2, """<layer name="Main" width="2" height="2"/>"""), "Layer Main has no data" },
            { "huge layer", Fixtures.Map(2, 2, """<layer name="Main" width="5000" height="5000"><data encoding="csv">1</data></layer>"""),
                "Layer Main size 5000 x 5000 is outside 0 x 0 to 200 x 200" },
            { "huge tileset", Fixtures.Map(2, 2, okLayer).Replace("width=\"992\" height=\"496\"", "width=\"100000\" height=\"100000\""),
                "Tileset cells would hold 2598544 tiles, more than 16384" },
            { "width not a number", Fixtures.Map(2, 2, okLayer).Replace("width=\"2\" height=\"2\" tilewidth", "width=\"two\" height=\"2\" tilewidth"),
                "Attribute width of <map> is not a number: two" },
            { "empty property name", Fixtures.Map(2, 2, okLayer, Fixtures.Tile(0, ("", "x"))), "A property has an empty name" },
            { "chip set not a number", Fixtures.Map(1, 1, Fixtures.CsvLayer("New-1", 1, 1, new uint[] { 1 }, "<properties><property name=\"ChipsSet\" value=\"blue\"/></properties>")),
                "Layer New-1: chipsset is not a whole number: blue" },
            { "chip set out of the table", Fixtures.Map(1, 1, Fixtures.CsvLayer("Main", 1, 1, new uint[] { 1 }, "<properties><property name=\"ChipsSet\" value=\"24\"/></properties>")),
                "Layer Main: chip set 24 is outside 0 to 23" },
            { "unknown preset chip", Fixtures.Map(1, 1, Fixtures.CsvLayer("Game Pieces", 1, 1, new uint[] { 1 }), Fixtures.Tile(0, ("chip_type", "77"))),
                "Tile 1 of layer Game Pieces: chip_type 77 is not a chip kind" },
            { "not xml", "<map orientation=", "The map is not well-formed XML" },
            { "doctype entity", "<!DOCTYPE map [<!ENTITY a \"aaaa\">]><map/>", "The map is not well-formed XML" },
        };
    }

    [Theory]
    [MemberData(nameof(BadMaps))]
    public void Bad_maps_are_refused_with_a_clear_error(string why, string text, string error)
    {
        using var _ = new WorldScope();
        // Assert.Throws accepts this exact exception type only, so a parser or stream exception
        // that escapes unwrapped fails the row.
        var e = Assert.Throws<TmxFormatException>(() => Map.Load("bad", text));
        // Only the beginning is compared, which leaves room for the reader to append details, such
        // as the XML parser's own message after "not well-formed XML".
        Assert.True(e.Message.StartsWith(error, StringComparison.Ordinal), why + ": " + e.Message);
    }

    // Four ids for a 2 x 2 layer, then two more that lie past the grid.
    private static byte[] SixIds() => new uint[] { 1, 0, 0, 1, 1, 1 }.SelectMany(BitConverter.GetBytes).ToArray();

    [Theory]
    [InlineData("raw")]
    [InlineData("gzip")]
    [InlineData("zlib")]
    public void Base64_data_longer_than_the_grid_is_read_as_far_as_the_grid(string form)
    {
        using var _ = new WorldScope();
        var data = form switch
        {
            "gzip" => Convert.ToBase64String(Gzip(SixIds())),
            "zlib" => Convert.ToBase64String(Zlib(SixIds())),
            _ => Convert.ToBase64String(SixIds()),
        };
        // Raw data must have no compression attribute at all, so the attribute with its leading
        // space is added only for the other two forms.
        var compression = form == "raw" ? "" : $" compression=\"{form}\"";
        var map = Map.Load("padded", Fixtures.Map(2, 2, $"""<layer name="Main" width="2" height="2"><data encoding="base64"{compression}>{data}</data></layer>"""));
        // The two surplus ids are dropped without an error, whereas data that is too short is
        // refused in BadMaps.
        Assert.Equal(new uint[] { 1, 0, 0, 1 }, map.GetTileLayer("Main")!.Data);
    }

    [Fact]
    public void A_zip_bomb_is_read_only_as_far_as_the_grid_without_inflating_the_rest()
    {
        using var _ = new WorldScope();
        // 64 MiB of zeros pack into a small string, while the 2 x 2 grid needs only the first 16
        // bytes of them.
        var bomb = Convert.ToBase64String(Gzip(new byte[64 * 1024 * 1024]));
        var text = Fixtures.Map(2, 2, $"""<layer name="Main" width="2" height="2"><data encoding="base64" compression="gzip">{bomb}</data></layer>""");
        // Taken after the bomb and the map text are built, so their memory is not counted. The
        // counter covers this thread only, so loading has to happen on the calling thread to be
        // measured.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var map = Map.Load("bomb", text);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(new uint[4], map.GetTileLayer("Main")!.Data);
        // The limit of 16 MiB lies well above what a small map needs and well below the 64 MiB
        // that full unpacking would allocate.
        Assert.True(allocated < 16 * 1024 * 1024, "allocated " + allocated + " bytes");
    }

    [Fact]
    public void The_loader_logs_refusals_with_the_map_name_and_builds_nothing()
    {
        using var scope = new WorldScope();
        // The root is the parent of the fixture folder, so that MapsPath "Fixtures" leads back
        // into it and shows up in the logged names.
        Resources.RootFolder = Fixtures.Folder + "/..";
        var loader = new MapLoader { MapsPath = "Fixtures" };
        var called = false;
        // Parent steps, either kind of slash, an empty name, a leading dot and a drive colon are
        // all refused as map names, even when a file of that name might exist.
        foreach (var name in new[] { "../secret", "Levels/BQ_R001", "a\\b", "", ".hidden", "C:evil" })
        {
            Assert.False(loader.LoadMap(name, _ => called = true));
            Assert.Null(loader.TiledMap);
        }
        Assert.Contains(scope.Log, l => l.level == LogLevel.Error && l.text.Contains("\"../secret\" is refused"));

        // A well-formed name passes the name check and fails later, at the file lookup, which is
        // why the message differs from the refusals above.
        Assert.False(loader.LoadMap("BQ_R999", _ => called = true));
        Assert.Contains(scope.Log, l => l.level == LogLevel.Error && l.text == "Level map \"Fixtures/BQ_R999\" was not found");

        // The file is found but cannot be read; the loader catches the format error and puts its
        // text behind the map name.
        Assert.False(loader.LoadMap("bad_gzip", _ => called = true));
        Assert.Contains(scope.Log, l => l.level == LogLevel.Error && l.text.StartsWith("Level map \"Fixtures/bad_gzip\" could not be read: Layer Main: data holds"));
        // The flag is shared by all the callbacks above, so one check here proves that no failed
        // load handed out a map.
        Assert.False(called);

        // The callback sets the flag only for a map of width 4, so the check below also proves
        // that the finished map was passed in.
        Assert.True(loader.LoadMap("enc_zlib", m => called = m.Width == 4));
        Assert.True(called);
        Assert.NotNull(loader.TiledMap);
    }

    [Fact]
    public void Flip_bits_turn_and_mirror_tiles()
    {
        using var _ = new WorldScope();
        // The three high bits of a gid: h mirrors left to right, v top to bottom, and d swaps the
        // two axes.
        uint h = 0x80000000, v = 0x40000000, d = 0x20000000;
        var gids = new uint[] { 83, 83 | h, 83 | v, 83 | h | v, 83 | d, 83 | h | d, 83 | v | d, 83 | h | v | d };
        var map = Map.Load("flips", Fixtures.Map(8, 1, Fixtures.CsvLayer("Deco", 8, 1, gids)));
        var layer = map.GetTileLayer("Deco")!;
        // Same order as gids. The axis swap is built from a quarter turn plus a mirror, so d alone
        // is (-1, 1, 90). Adding h or v to d cancels the mirror and leaves a pure turn, -90 for h
        // and 90 for v; with all three bits the mirror returns on the other axis.
        var expected = new (float sx, float sy, float rot)[]
        {
            (1, 1, 0), (-1, 1, 0), (1, -1, 0), (-1, -1, 0), (-1, 1, 90), (1, 1, -90), (1, 1, 90), (1, -1, 90),
        };
        for (var x = 0; x < 8; x++)
        {
            var tile = layer.Tiles[x, 0]!;
            Assert.Equal(83, tile.OriginalID);
            var obj = tile.TileObject!;
            Assert.Equal((expected[x].sx, expected[x].sy, expected[x].rot), (obj.LocalScale.x, obj.LocalScale.y, obj.LocalRotationZ));
            // The cell hands out the very object held by the tile, so changing one changes what
            // the other shows.
            Assert.Same(obj, map.GetCell(x, 0)!.GetObjectFromLayer("Deco"));
        }
    }

    [Fact]
    public void Edge_layers_pick_border_variants_and_other_layers_keep_ids()
    {
        using var _ = new WorldScope(7);
        var seen84 = new HashSet<int>();
        var seen93 = new HashSet<int>();
        // The border variant is picked at random on each load, so the map is loaded 40 times to
        // let every variant turn up before the sets are compared.
        for (var i = 0; i < 40; i++)
        {
            // The last id is 114. Both layers get the same ids, so any difference between them
            // comes from the layer name alone.
            var gids = new uint[] { 84, 93, 106, 100, 82 + 32 };
            var map = Map.Load("edges", Fixtures.Map(5, 2,
                Fixtures.CsvLayer("Edges", 5, 1, gids) + Fixtures.CsvLayer("Blockers", 5, 1, gids)));
            var edges = map.GetTileLayer("Edges")!.Tiles;
            seen84.Add(edges[0, 0]!.OriginalID);
            seen93.Add(edges[1, 0]!.OriginalID);
            // On the edge layer 106 and 114 each come out 24 lower, as 82 and 90, and do so on
            // every load; 100 is left as it is.
            Assert.Equal(82, edges[2, 0]!.OriginalID);
            Assert.Equal(100, edges[3, 0]!.OriginalID);
            Assert.Equal(90, edges[4, 0]!.OriginalID);
            var blockers = map.GetTileLayer("Blockers")!.Tiles;
            Assert.Equal(new[] { 84, 93, 106, 100, 114 }, Enumerable.Range(0, 5).Select(x => blockers[x, 0]!.OriginalID));
        }
        // Exact sets: 84 may become 83, 84 or 85, and 93 may become 91, 92 or 93. An id outside
        // its group fails just as a missing one does.
        Assert.Equal(new[] { 83, 84, 85 }, seen84.OrderBy(x => x));
        Assert.Equal(new[] { 91, 92, 93 }, seen93.OrderBy(x => x));
    }

    [Fact]
    public void Layer_names_split_at_the_dash_and_repeats_are_renamed()
    {
        using var scope = new WorldScope();
        var one = new uint[] { 1, 1, 1, 1 };
        var map = Map.Load("names", Fixtures.Map(2, 2,
            Fixtures.CsvLayer("Main", 2, 2, one) + Fixtures.CsvLayer("New-2", 2, 2, one) + Fixtures.CsvLayer("Main", 2, 2, one)
            + Fixtures.CsvLayer("Main", 2, 2, one) + Fixtures.CsvLayer("", 2, 2, one)));
        var n2 = map.GetLayer("New-2")!;
        Assert.Equal(("New", 2), (n2.NameWithoutIndex, n2.Index));
        // The first Main keeps its name and later ones get 2 and 3 in file order; an empty name
        // becomes Layer.
        Assert.Equal(new[] { "Main", "New-2", "Main2", "Main3", "Layer" }, map.Layers.Select(l => l.Name));
        var renamed = map.GetLayer("Main2")!;
        // The number added for uniqueness is not a layer index. Only a part after a dash counts as
        // one, so Main2 keeps the base name Main and index 0.
        Assert.Equal(("Main", 0), (renamed.NameWithoutIndex, renamed.Index));
        Assert.Contains(scope.Log, l => l.level == LogLevel.Info && l.text == "Renaming layer \"Main\" to \"Main2\" to make a unique name.");
        // Layer names are case-sensitive, unlike property names.
        Assert.Null(map.GetLayer("main"));
    }

    [Theory]
    [InlineData("en-GB")]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("sv-SE")]
    public void A_maps_numbers_read_the_same_in_every_language_of_the_machine(string culture)
    {
        using var _ = new WorldScope();
        // The culture outlives the map load, so it is restored in the finally to keep later tests
        // on this thread unaffected.
        var before = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo(culture);
        try
        {
            var map = Map.Load("numbers", Fixtures.Map(1, 1, Fixtures.CsvLayer("Main", 1, 1, new uint[] { 1 }),
                Fixtures.Tile(0, ("Speed", "1.5"), ("Shift", "-3"))));
            var tile = map.GetTileLayer("Main")!.Tiles[0, 0]!;
            // With German rules the dot groups thousands and "1.5" would read as 15; with French
            // or Swedish rules it would not parse at all.
            Assert.Equal(1.5f, tile.GetPropertyAsFloat("speed"));
            Assert.Equal(-3, tile.GetPropertyAsInt("shift"));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = before; }
    }

    [Fact]
    public void Properties_are_lower_cased_and_lookups_never_fail()
    {
        using var _ = new WorldScope();
        var map = Map.Load("props", Fixtures.Map(1, 1,
            Fixtures.CsvLayer("Main", 1, 1, new uint[] { 1 }, "<properties><property name=\"ChipsSet\" value=\"7\"/></properties>"),
            Fixtures.Tile(0, ("ChestType", "GoldenKey"), ("Accessible", "TRUE"), ("broken", "2"), ("note", "dup"), ("Note", "dup"))));
        var tile = map.GetTileLayer("Main")!.Tiles[0, 0]!;
        // Both the key and the value are stored in lower case, and the name asked for is lowered
        // too, so any spelling finds it.
        Assert.Equal("goldenkey", tile.GetPropertyAsString("CHESTTYPE"));
        Assert.True(tile.GetPropertyAsBoolean("accessible"));
        Assert.Equal(2, tile.GetPropertyAsInt("Broken"));
        // A missing property and a text that is not a number both read as 0, so callers cannot
        // tell these from a stored 0.
        Assert.Equal(0, tile.GetPropertyAsInt("missing"));
        Assert.Equal("", tile.GetPropertyAsString("missing"));
        Assert.Equal(0, tile.GetPropertyAsInt("ChestType"));
        // Five were given, but note and Note fold into one key. That is allowed because their
        // values agree; differing values are an error, as in BadMaps.
        Assert.Equal(4, tile.Properties!.Count);
        Assert.Equal(7, map.GetLayer("Main")!.GetPropertyAsInt("chipsset"));
        Assert.Equal("", map.GetPropertyAsString("anything"));
    }

    [Fact]
    public void A_mirrored_level_puts_column_zero_into_the_last_cell()
    {
        using var _ = new WorldScope();
        var gids = new uint[10];
        // Gid 2 stands for tile id 1 of the tileset, the one given the grass property below,
        // because gids here start at 1.
        gids[0] = 2;
        var text = Fixtures.Map(10, 1, Fixtures.CsvLayer("Main", 10, 1, gids), Fixtures.Tile(1, ("cell_type", "grass")));
        var map = Map.Load("mirror", text, new MapBuildSettings { Flipped = true });
        // Column x moves to width - 1 - x, so column 0 of 10 lands in cell 9.
        var cell = map.GetCell(9, 0)!;
        Assert.Equal(TileType.TT_Grass, cell.TileType);
        // The cell is mirrored as well as moved, which shows in both its current scale and the
        // remembered FlippedScale.
        Assert.Equal(new Vector3(-1, 1, 1), cell.LocalScale);
        Assert.Equal(new Vector3(-1, 1, 1), cell.FlippedScale);
        Assert.Equal(TileType.TT_None, map.GetCell(0, 0)!.TileType);

        // The same text without the setting, to show that the move and the mirroring come from
        // Flipped and not from the map.
        var plain = Map.Load("plain", text);
        Assert.Equal(TileType.TT_Grass, plain.GetCell(0, 0)!.TileType);
        Assert.Equal(new Vector3(1, 1, 1), plain.GetCell(0, 0)!.FlippedScale);
    }

    [Fact]
    public void A_map_without_tilesets_still_has_every_cell()
    {
        using var _ = new WorldScope();
        var map = Map.Load("bare", """<map orientation="orthogonal" width="3" height="2" tilewidth="68" tileheight="68"><layer name="Main" width="3" height="2"><data encoding="csv">5,5,5,5,5,5</data></layer></map>""");
        Assert.Equal(6, map.AllCells().Count());
        // Id 5 belongs to no tileset, so it gives a null tile and no error.
        Assert.Null(map.GetTileLayer("Main")!.Tiles[0, 0]);
        // Positions outside the grid return null on either side, so neighbour lookups at the
        // border need a null check and no range check.
        Assert.Null(map.GetCell(3, 0));
        Assert.Null(map.GetCell(-1, 0));
        var c = map.GetCell(2, 1)!;
        Assert.Equal("Cell [2,1]", c.Name);
        // Tiles of 68 pixels give steps of 0.68. Row 1 lies two steps down, not one.
        Assert.Equal(new Vector3(2 * 0.68f, -2 * 0.68f, 0), c.LocalPosition);
        // Column 2 and row 1 give 2 * 10000 + 1.
        Assert.Equal(20001, c.GetUniqueId());
    }

    [Fact]
    public void Draw_orders_follow_the_render_order()
    {
        using var _ = new WorldScope();
        var gids = Enumerable.Repeat(40u, 6).ToArray();
        // Worked out for column 2, row 1 of a 3 x 2 map: 5 for both orders that run right and 3
        // for both that run left.
        foreach (var (order, expect) in new[] { ("right-down", 3 * 1 + 2), ("right-up", 3 * (2 - 1) + 2), ("left-down", 3 * 1 - 2 + 2), ("left-up", 3 * (2 - 1) + (2 - 2)) })
        {
            // Fixtures writes right-down, which is swapped for the order under test; the first
            // case replaces it with itself.
            var map = Map.Load("order", Fixtures.Map(3, 2, Fixtures.CsvLayer("Deco", 3, 2, gids)).Replace("right-down", order));
            var obj = map.GetCell(2, 1)!.GetObjectFromLayer("Deco")!;
            Assert.Equal(expect, obj.SortingOrder);
            Assert.Equal("Cells", obj.SortingLayer);
        }
    }

    [Fact]
    public void Mutated_maps_fail_only_with_format_errors()
    {
        using var _ = new WorldScope();
        var sources = new[] { "enc_csv.tmx", "enc_base64.tmx", "enc_gzip.tmx", "enc_zlib.tmx", "enc_xml.tmx", "fuzz_seed.tmx", "editor_saved_gzip.tmx", "editor_saved_zlib.tmx" }
            .Select(f => System.Text.Encoding.UTF8.GetBytes(Fixtures.Read(f))).ToArray();
        // A fixed seed makes each run produce the same 3000 texts, so a failure can be repeated.
        var rng = new System.Random(20261218);
        int loaded = 0, refused = 0;
        for (var i = 0; i < 3000; i++)
        {
            // Work on a copy, since flipping bits in the shared array would pile up damage over
            // the 375 rounds each source gets.
            var bytes = (byte[])sources[i % sources.Length].Clone();
            var edits = rng.Next(1, 6);
            for (var k = 0; k < edits; k++)
            {
                switch (rng.Next(4))
                {
                    // Flips a single bit, which may also break the UTF-8 encoding.
                    case 0: bytes[rng.Next(bytes.Length)] ^= (byte)(1 << rng.Next(8)); break;
                    // The string has exactly 20 characters, matching Next(20); they are the ones
                    // that matter to XML, CSV and numbers.
                    case 1: bytes[rng.Next(bytes.Length)] = (byte)"0123456789-,\"<>/=x \n"[rng.Next(20)]; break;
                    // Cuts the tail but leaves at least one byte, so later edits always have a
                    // position to pick.
                    case 2: Array.Resize(ref bytes, rng.Next(1, bytes.Length)); break;
                    default:
                        var at = rng.Next(bytes.Length);
                        // The first number is too big for 32 bits, the second is the largest
                        // unsigned 32-bit value and also sets all the flip bits.
                        var digits = System.Text.Encoding.ASCII.GetBytes(rng.Next(2) == 0 ? "99999999999" : "4294967295");
                        bytes = bytes.Take(at).Concat(digits).Concat(bytes.Skip(at)).ToArray();
                        break;
                }
            }
            // Broken byte sequences become replacement characters here and do not throw, so the
            // reader always receives a string.
            var text = System.Text.Encoding.UTF8.GetString(bytes);
            try { Map.Load("fuzz", text); loaded++; }
            catch (TmxFormatException) { refused++; }
        }
        // Guards the test itself: if every text loaded or every text was refused, the mutations
        // would be exercising only one path.
        Assert.True(loaded > 0 && refused > 0, $"loaded {loaded}, refused {refused}");
    }

    private static byte[] Gzip(byte[] data)
    {
        using var ms = new MemoryStream();
        // The compressor must be disposed before ToArray, because it writes its last block and the
        // trailer only then; without that the data would be cut short. ToArray still works on the
        // closed memory stream.
        using (var z = new GZipStream(ms, CompressionLevel.Optimal)) z.Write(data);
        return ms.ToArray();
    }

    private static byte[] Zlib(byte[] data)
    {
        using var ms = new MemoryStream();
        // As in Gzip, the inner using finishes the stream before the bytes are taken; only the
        // wrapping around the packed data differs.
        using (var z = new ZLibStream(ms, CompressionLevel.Optimal)) z.Write(data);
        return ms.ToArray();
    }
}
