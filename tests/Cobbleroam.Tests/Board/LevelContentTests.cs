/*
 * Checks the shipped level table and its maps as content: that numbers lead to rows, rows to map
 * files, and maps to boards that can be played. Table points the static resource folder at the
 * test output's content folder and loads the level table; LevelLookup or a row then gives a file
 * name and a mirror flag for MapLoader, whose TiledMap holds the cells to inspect. Further tests
 * compare one map across the editor's encodings and look for cells that no chip can reach. A
 * failure here may lie in a map or table row as well as in code.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;

namespace Cobbleroam.Tests.Board;

/// <summary>
/// Covers the table, the first fifteen levels and the rules that hold for its maps. Messages carry
/// the file name, level or cell so that a bad map can be found from the failure alone.
/// </summary>
public class LevelContentTests
{
    /// <summary>
    /// Sets the static root folder before loading, since the table is found through it. Some tests
    /// call this only for that effect and drop the result, so the assignment must stay here.
    /// </summary>
    private static Match3Balance Table()
    {
        Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        return Match3Balance.Load() ?? throw new InvalidOperationException("no level table");
    }

    /// <summary>
    /// Levels 1 to 15 are played once and rows 16 to 285 repeat, a cycle of 270. Level 554 gives
    /// (554 - 286) mod 270 + 16 = 284, and 556 gives 270 mod 270 + 16 = 16, the start of the next
    /// round.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(285, 285)]
    [InlineData(286, 16)]
    [InlineData(554, 284)]
    [InlineData(555, 285)]
    [InlineData(556, 16)]
    public void Level_numbers_beyond_the_table_cycle_after_the_tutorial(int level, int real)
    {
        Assert.Equal(real, Match3Balance.GetRealLevelNumber(level));
    }

    [Fact]
    public void The_table_has_a_row_for_every_level_with_plain_file_names()
    {
        using var _ = new WorldScope();
        var table = Table();
        // Level n sits at index n - 1. The 15 tutorial maps come first, so R001 is level 16 and
        // R270 is level 285. The cycle of level numbers relies on this length and this split.
        Assert.Equal(285, table.dataArray!.Length);
        Assert.Equal("BQ_T01", table.dataArray[0].filename);
        Assert.Equal("BQ_T15", table.dataArray[14].filename);
        Assert.Equal("BQ_R001", table.dataArray[15].filename);
        Assert.Equal("BQ_R270", table.dataArray[284].filename);
        Assert.All(table.dataArray, r => Assert.True(MapLoader.IsPlainFileName(r.filename), r.filename));
        Assert.All(table.dataArray, r => Assert.True(r.moves > 0 && r.score > 0));
        Assert.Contains(table.dataArray, r => r.flipped);
        // Main names are padded to three digits and tutorial names to two.
        Assert.Equal("BQ_R007", Match3Balance.MainLevelFileName(7));
        Assert.Equal("BQ_T07", Match3Balance.TutorialLevelFileName(7));
    }

    [Fact]
    public void A_row_without_a_map_is_a_clear_error_and_no_row_is_logged()
    {
        using var scope = new WorldScope();
        // Called for the resource folder it sets; the table itself is not needed here.
        Table();
        // Every row of the table has its map; a row naming one that is not there fails the load with its name.
        var loader = new MapLoader();
        Assert.False(loader.LoadMap("BQ_R999", null));
        Assert.Contains(scope.Log, l => l.level == LogLevel.Error && l.text == "Level map \"Levels/BQ_R999\" was not found");
        // A table with no rows loaded gives null and logs the level, instead of throwing.
        Assert.Null(new Match3Balance().GetRow(1));
        Assert.Contains(scope.Log, l => l.text == "Level table has no row for level 1");
    }

    public static TheoryData<int> FirstLevels() => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15 };

    [Theory]
    [MemberData(nameof(FirstLevels))]
    public void The_first_levels_load_and_build(int level)
    {
        using var scope = new WorldScope();
        // The lookup picks the file and whether it is mirrored; both go to the loader, as the
        // cells checked later depend on the mirroring.
        var choice = LevelLookup.GetNextLevelToPlay(Table(), level)!.Value;
        var loader = new MapLoader();
        Map? built = null;
        // The callback hands over the finished map before LoadMap returns, which is why built can
        // be checked on the next line.
        Assert.True(loader.LoadMap(choice.FileName, m => built = m, level, choice.Flipped), loader.LastError);
        Assert.NotNull(built);
        Assert.DoesNotContain(scope.Log, l => l.level == LogLevel.Error);
        var cells = built!.AllCells().ToList();
        Assert.Equal(built.Width * built.Height, cells.Count);
        // Only area 0 counts as playable, since later areas may still be locked at the start.
        var playable = cells.Where(c => c.CellType == CellType.CT_Normal && c.AreaIndex == 0).ToList();
        Assert.True(playable.Count >= 30, "playable cells: " + playable.Count);
        // A level tile may start hidden under a blocker, so the recorded floor under it counts as
        // well.
        Assert.Contains(cells, c => c.TileType == TileType.TT_LevelTile || c.UnderBlockerTileType == TileType.TT_LevelTile);
        Assert.All(playable, c => Assert.True(c.Visible && !c.Locked && c.BaseTileObject != null));
        // Each map's board can make runs: there are enough cells that will get chips.
        Assert.True(cells.Count(c => c.WillHaveChip()) >= 25);
        // New chips come from border cells above the playfield: every playable column has one on top.
        foreach (var column in cells.Where(c => c.CellType != CellType.CT_Empty).GroupBy(c => c.BoardPos.x))
        {
            // Rows count downwards, so the smallest y is the top of the column and y - 1 the cell
            // above it. That cell is either absent or CT_Empty, because the group leaves out empty
            // cells; it must exist, be disabled and be a border cell to feed the column.
            var above = built.GetCell(column.Key, column.Min(c => c.BoardPos.y) - 1);
            Assert.True(above != null && !above.Enabled && above.IsBorder(), $"column {column.Key} has no generator");
        }
    }

    [Fact]
    public void The_first_levels_show_every_floor_blocker_and_preset_chip()
    {
        using var _ = new WorldScope();
        var table = Table();
        // Cells of all fifteen maps are pooled, as no single level has to show everything.
        // Replacing a map can fail this test if it held the only example of a kind.
        var all = new List<Cell>();
        for (var level = 1; level <= 15; level++)
        {
            var c = LevelLookup.GetNextLevelToPlay(table, level)!.Value;
            var loader = new MapLoader();
            Assert.True(loader.LoadMap(c.FileName, null, level, c.Flipped));
            all.AddRange(loader.TiledMap!.AllCells());
        }
        foreach (var t in new[] { TileType.TT_Normal_2, TileType.TT_Ground, TileType.TT_Grass, TileType.TT_Sand, TileType.TT_LevelTile,
                     TileType.TT_Crate, TileType.TT_Dirt, TileType.TT_TopDirt, TileType.TT_IronBars })
            Assert.Contains(all, c => c.TileType == t);
        Assert.Contains(all, c => c.Ice == 1);
        Assert.Contains(all, c => c.Ice == 2);
        Assert.Contains(all, c => c.Chain == 1);
        Assert.Contains(all, c => c.Chain == 2);
        Assert.Contains(all, c => c.CellType == CellType.CT_SpiderWeb);
        Assert.Contains(all, c => c.CellType == CellType.CT_Fog);
        Assert.Contains(all, c => c.ChipType == ChipType.Amphora);
        Assert.Contains(all, c => c.ChipType == ChipType.Bomb);
        // The range goes by the order of the ChipType enum, from the first kind after None up to
        // GreenBottle, so moving members around changes what this accepts.
        Assert.Contains(all, c => c.ChipType is > ChipType.None and <= ChipType.GreenBottle);
    }

    [Fact]
    public void Every_blocker_a_board_draws_is_the_blocker_its_cell_holds()
    {
        // A blocker tile that an area layer overwrites keeps its picture over a plain cell: the player sees bars
        // or crates that nothing counts and no match breaks.
        using var _ = new WorldScope();
        var table = Table();
        var wrong = new List<string>();
        foreach (var row in table.dataArray!)
        {
            var loader = new MapLoader();
            Assert.True(loader.LoadMap(row.filename, null, row.levelid, row.flipped), row.filename);
            foreach (var cell in loader.TiledMap!.AllCells())
            {
                // Skips cells without a blocker object, for which the drawn type is null, and
                // blockers of other kinds. Where the test goes on, drawn holds one of the five
                // listed types.
                if (cell.BlockerObject?.BlockerType is not ({ } drawn and (TileType.TT_IronBars or TileType.TT_Crate or TileType.TT_Dirt
                        or TileType.TT_TopDirt or TileType.TT_GemBlocker))) continue;
                // Bars and gem blockers have a cell type of their own, while crates and both kinds
                // of dirt share CT_Crate.
                var kind = drawn == TileType.TT_IronBars ? CellType.CT_IronBars : drawn == TileType.TT_GemBlocker ? CellType.CT_GemBlocker : CellType.CT_Crate;
                // The cell must also be disabled: an enabled one would take a chip under the drawn
                // blocker.
                if (cell.TileType != drawn || cell.CellType != kind || cell.Enabled)
                    wrong.Add($"{row.filename} {cell.BoardPos}: draws {drawn}, holds {cell.TileType} {cell.CellType}{(cell.Enabled ? " enabled" : "")}");
            }
        }
        // Mismatches are gathered over the whole table and reported together, cut to the first 20
        // so that one bad layer does not flood the message.
        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(20)) + (wrong.Count > 20 ? $"\n... {wrong.Count} in all" : ""));
    }

    [Fact]
    public void A_mirrored_level_is_its_map_turned_left_to_right()
    {
        using var _ = new WorldScope();
        var table = Table();
        var row = table.GetRow(14)!;
        Assert.True(row.flipped);
        // The same file is loaded twice and only the flag differs, so any difference between the
        // boards comes from the mirroring.
        var mirrored = new MapLoader(); mirrored.LoadMap(row.filename, null, 14, true);
        var plain = new MapLoader(); plain.LoadMap(row.filename, null, 14, false);
        var w = plain.TiledMap!.Width;
        foreach (var c in plain.TiledMap.AllCells())
        {
            // Column x lands at w - 1 - x and rows stay put: in a map 10 wide, column 2 is
            // compared with column 7.
            var m = mirrored.TiledMap!.GetCell(w - 1 - c.BoardPos.x, c.BoardPos.y)!;
            Assert.Equal((c.TileType, c.CellType, c.Ice, c.Chain), (m.TileType, m.CellType, m.Ice, m.Chain));
            // Preset chips are drawn mirrored as well. Cells without one have no object yet and
            // are passed over.
            if (m.ChipObject != null) Assert.Equal(-1f, m.ChipObject.LocalScale.x);
        }
        Assert.Equal(new Vector3(-1, 1, 1), mirrored.TiledMap!.GetCell(0, 0)!.LocalScale);

        // This overload takes the level number and the mirror flag from the player's data, so both
        // are read back from a cell to show that they arrived.
        var player = new Cobbleroam.Profile.UserData { CurrentLevelNumber = 14, FlippedLevel = true };
        var forPlayer = new MapLoader();
        Assert.True(forPlayer.LoadMap(row.filename, null, player));
        Assert.Equal(new Vector3(-1, 1, 1), forPlayer.TiledMap!.GetCell(0, 0)!.FlippedScale);
        Assert.Equal(14, forPlayer.TiledMap.GetCell(0, 0)!.LevelNumber);
    }

    [Theory]
    [InlineData("editor_saved_csv.tmx")]
    [InlineData("editor_saved_base64.tmx")]
    [InlineData("editor_saved_gzip.tmx")]
    [InlineData("editor_saved_zlib.tmx")]
    public void Maps_saved_by_the_editor_build_the_same_board(string file)
    {
        using var _ = new WorldScope();
        Table();
        // The editor saved the same map (an earlier level 15, kept beside them as written by hand) in each encoding.
        var ours = Map.Load("editor_source.tmx", Fixtures.Read("editor_source.tmx"), new MapBuildSettings { LevelNumber = 15 });
        var saved = Map.Load(file, Fixtures.Read(file), new MapBuildSettings { LevelNumber = 15 });
        // Flattens a cell to the state that matters in play, so that a mismatch reads as text.
        // Visual objects are left out, as they differ by instance.
        static string State(Cell c) => $"{c.CellType} {c.ChipType} {c.TileType} {c.Ice} {c.Chain} {c.AreaIndex} {c.Enabled} {c.Locked} {c.UnderBlockerTileType}";
        // Compared in order, so a cell that landed in the wrong place fails even if the same
        // states occur elsewhere on the board.
        Assert.Equal(ours.AllCells().Select(State), saved.AllCells().Select(State));
        Assert.Equal(ours.Layers.Select(l => l.Name), saved.Layers.Select(l => l.Name));
    }

    // The level, its forced cells, and those of them that hold a chained chip (the chain the lesson's run breaks).
    public static TheoryData<int, int[], int[]> TutorialCells() => new()
    {
        { 3, new[] { 3, 4, 2, 5, 3, 6, 3, 7, 11, 4, 11, 5, 11, 7, 11, 8, 10, 6, 2, 4, 3, 7, 10, 4, 11, 8 }, new int[0] },
        { 5, new[] { 23, 4, 24, 3, 25, 4 }, new[] { 25, 4 } },
        { 6, new[] { 12, 14, 11, 15, 13, 15 }, new int[0] },
        { 13, new[] { 53, 4, 54, 3, 54, 5, 54, 6 }, new int[0] },
    };

    /// <summary>
    /// The arrays hold flat pairs of x and y: 23, 4, 24, 3 means cells (23, 4) and (24, 3).
    /// Positions are those of the board as loaded, mirroring included, so editing one of these maps
    /// or its flag means checking its row.
    /// </summary>
    [Theory]
    [MemberData(nameof(TutorialCells))]
    public void Cells_the_tutorials_point_at_are_open_chip_cells(int level, int[] xy, int[] chained)
    {
        using var _ = new WorldScope();
        var c = LevelLookup.GetNextLevelToPlay(Table(), level)!.Value;
        var loader = new MapLoader();
        Assert.True(loader.LoadMap(c.FileName, null, level, c.Flipped));
        for (var i = 0; i < xy.Length; i += 2)
        {
            var cell = loader.TiledMap!.GetCell(xy[i], xy[i + 1]);
            // Looks for the pair among the chained cells: on level 5, (25, 4) is found and (23, 4)
            // is not.
            var inChain = Enumerable.Range(0, chained.Length / 2).Any(k => chained[2 * k] == xy[i] && chained[2 * k + 1] == xy[i + 1]);
            // A chained chip stays where it is and still gets its chip when the board starts.
            var open = inChain
                ? cell != null && cell.Chain == 1 && cell.Enabled && !cell.Locked && cell.TileType is >= TileType.TT_Normal_1 and <= TileType.TT_Sand
                : cell != null && cell.WillHaveChip();
            // A position outside the map makes open false, and the && then stops before the null
            // cell is read.
            Assert.True(open && cell!.AreaIndex == 0 && cell.ChipType == ChipType.AvailableForPlacement, $"level {level} cell ({xy[i]}, {xy[i + 1]})");
        }
    }
}

/// <summary>
/// Asks of each level whether chips can get to its cells, using ChipReach on the built map, and
/// proves on a small made map that the tool does find starved cells.
/// </summary>
public class ChipReachTests
{
    /// <summary>
    /// One case per level and not one loop, so that each bad map shows up as its own failure. The
    /// upper end has to match the number of rows in the table.
    /// </summary>
    public static TheoryData<int> Rows()
    {
        var d = new TheoryData<int>();
        for (var level = 1; level <= 285; level++) d.Add(level);
        return d;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void Every_board_cell_of_a_level_can_be_reached_by_a_chip(int level)
    {
        using var _ = new WorldScope();
        Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        var row = Match3Balance.Load()!.GetRow(level)!;
        // Reads the map text from disk and builds it directly, without MapLoader; the mirror flag
        // must therefore be passed on by hand.
        var text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "content", "Levels", row.filename + ".tmx"));
        var map = Map.Load(row.filename, text, new MapBuildSettings { LevelNumber = level, Flipped = row.flipped });
        // An empty list means that chips reach the whole board; the check further down asks the
        // same about the board as it starts, with its blockers in place.
        var holes = Cobbleroam.Tools.ChipReach.Unreachable(map);
        Assert.True(holes.Count == 0, row.filename + (row.flipped ? " mirrored" : "") + ": no chip reaches " + string.Join(" ", holes.Select(c => c.BoardPos.ToString())));
        // Nor does the first fill leave holes under crates and chains that have not broken yet.
        var empty = Cobbleroam.Tools.ChipReach.Unreachable(map, atStart: true);
        Assert.True(empty.Count == 0, row.filename + (row.flipped ? " mirrored" : "") + ": the first fill leaves " + string.Join(" ", empty.Select(c => c.BoardPos.ToString())) + " empty");
    }

    [Fact]
    public void Ice_over_a_row_starves_the_cells_below_it_and_is_found()
    {
        using var _ = new WorldScope();
        // Level 9 as it was: rows of ice laid over the area, so the iced cells hold no chip and stop the falls.
        const uint E = 1, I = 13, B = 83;
        var w = 5; var h = 6;
        var main = new uint[w * h]; var ice = new uint[w * h]; var edges = new uint[w * h];
        // Row 0 holds only edge tiles, the area fills rows 1 to 5, and ice lies on row 2 in
        // columns 1 to 3. Cells are stored at y * w + x, so the first iced one, (1, 2), is index
        // 11.
        for (var x = 0; x < w; x++) { edges[x] = B; for (var y = 1; y < h; y++) main[y * w + x] = E; ice[2 * w + x] = x is >= 1 and <= 3 ? I : 0; }
        var tiles = Fixtures.Tile(0, ("cell_type", "empty")) + Fixtures.Tile(12, ("cell_type", "ice"), ("broken", "1"));
        var text = Fixtures.Map(w, h, Fixtures.CsvLayer("Main", w, h, main) + Fixtures.CsvLayer("Blockers", w, h, ice) + Fixtures.CsvLayer("Edges", w, h, edges), tiles);
        var holes = Cobbleroam.Tools.ChipReach.Unreachable(Map.Load("iced", text, new MapBuildSettings { LevelNumber = 20 }));
        // The iced cells, and below them what no diagonal slide reaches: the board slides chips only from the third column on.
        Assert.Contains(holes, c => c.BoardPos == new BoardPos(1, 2));
        Assert.Contains(holes, c => c.BoardPos == new BoardPos(1, 3));
        // The outer columns have no ice, so chips fall straight down them.
        Assert.DoesNotContain(holes, c => c.BoardPos.x is 0 or 4);

        // The same ice read before the area keeps its chip; nothing is starved below the bottom row.
        var low = new uint[w * h];
        for (var x = 1; x <= 3; x++) low[(h - 1) * w + x] = I;
        // Layer order is the whole difference: with the ice read before Main, the area layer
        // enables the cell again and the ice count stays. Moving the layer back behind Main would
        // bring the holes back.
        var mended = Fixtures.Map(w, h, Fixtures.CsvLayer("Blockers-0", w, h, low) + Fixtures.CsvLayer("Main", w, h, main) + Fixtures.CsvLayer("Edges", w, h, edges), tiles);
        var map = Map.Load("mended", mended, new MapBuildSettings { LevelNumber = 20 });
        Assert.Empty(Cobbleroam.Tools.ChipReach.Unreachable(map));
        // Shows that the ice is still there, so the empty list above was not reached by losing it.
        Assert.True(map.GetCell(2, h - 1)!.Ice == 1 && map.GetCell(2, h - 1)!.Enabled);
    }
}
