/*
 * Checks how board cells get their state from map layers and how they behave afterwards. Most map
 * tests go through Build, which wraps CSV layers and the shared fixture tileset into a map and
 * loads it, then they read cells back with GetCell. The other tests make bare cells and call
 * Initialize before use, to try chips, swaps, loading, chains, shakes and the glint without a map.
 * Every test that builds a map opens a WorldScope first and holds it until the test ends. Layer
 * order and gids carry the meaning of each map, so expected values have to be traced from both.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;

namespace Cobbleroam.Tests.Board;

/// <summary>
/// Tile properties decide what a cell becomes, so the expected values below depend on the tileset
/// in Tiles: a changed property there changes several tests at once.
/// </summary>
public class CellTests
{
    // Local tile ids of the fixture tileset (gid = id + 1).
    private static readonly string Tiles = string.Concat(
        Fixtures.Tile(0, ("cell_type", "empty")), Fixtures.Tile(1, ("cell_type", "dirt")), Fixtures.Tile(2, ("cell_type", "grass")),
        Fixtures.Tile(3, ("cell_type", "sand")), Fixtures.Tile(4, ("cell_type", "leveltile")), Fixtures.Tile(5, ("cell_type", "stone")),
        Fixtures.Tile(8, ("cell_type", "crate")), Fixtures.Tile(9, ("cell_type", "ground")), Fixtures.Tile(11, ("cell_type", "grid")),
        Fixtures.Tile(12, ("cell_type", "ice"), ("broken", "2")), Fixtures.Tile(14, ("cell_type", "chain"), ("type", "double")),
        Fixtures.Tile(16, ("cell_type", "web")), Fixtures.Tile(17, ("cell_type", "fog")), Fixtures.Tile(18, ("cell_type", "gemblocker"), ("gem", "3")),
        Fixtures.Tile(46, ("chip_type", "15")), Fixtures.Tile(47, ("chip_type", "18")),
        Fixtures.Tile(65, ("isRune", "true")), Fixtures.Tile(66, ("obstacletype", "rock")), Fixtures.Tile(67, ("Accessible", "true"), ("Unlockable", "true"), ("NoPopup", "x")));

    /// <summary>
    /// The level number matters even where a test does not name it, because the chip set of the
    /// floor is worked out from it; left out, it is 1.
    /// </summary>
    private static Map Build(int w, int h, string layers, int level = 1) =>
        Map.Load("cells", Fixtures.Map(w, h, layers, Tiles), new MapBuildSettings { LevelNumber = level });

    /// <summary>
    /// Turns a local tile id into its gid and repeats it, for layers filled with one tile: One(8,
    /// 2) gives { 9, 9 }, two crates. Gid 0 means no tile, which is why the ids are shifted by one.
    /// </summary>
    private static uint[] One(int local, int count = 1) => Enumerable.Repeat((uint)(local + 1), count).ToArray();

    [Fact]
    public void Blockers_record_the_floor_under_them()
    {
        // Held for the whole test by the using declaration and disposed when the method ends, also
        // when an assertion throws.
        using var _ = new WorldScope();
        // Gids 3 and 1 are grass and the empty floor; a crate (gid 9) lies over both. Main comes
        // first so that the blocker finds a floor to remember.
        var map = Build(2, 1, Fixtures.CsvLayer("Main", 2, 1, new uint[] { 3, 1 }) + Fixtures.CsvLayer("Blockers", 2, 1, One(8, 2)));
        var onGrass = map.GetCell(0, 0)!;
        Assert.Equal((TileType.TT_Crate, CellType.CT_Crate, ChipType.Reserved, false), (onGrass.TileType, onGrass.CellType, onGrass.ChipType, onGrass.Enabled));
        // The crate takes over TileType, so the grass survives only in UnderBlockerTileType, from
        // where it can show once the crate is gone.
        Assert.Equal((TileType.TT_Grass, true), (onGrass.UnderBlockerTileType, onGrass.ContainsUnderBlockerTile));
        Assert.Equal(TileType.TT_Crate, onGrass.BlockerObject!.BlockerType);
        Assert.Equal("Blockers", onGrass.BlockerObject.SortingLayer);
        var onFloor = map.GetCell(1, 0)!;
        // A crate over the plain empty floor records nothing: only the grass counts as a tile
        // under the blocker here.
        Assert.False(onFloor.ContainsUnderBlockerTile);
        Assert.Equal(TileType.TT_None, onFloor.UnderBlockerTileType);
    }

    [Fact]
    public void Every_blocker_kind_sets_its_cell()
    {
        using var _ = new WorldScope();
        var gids = new uint[] { 10, 12, 13, 15, 17, 18, 19 }; // ground, grid, ice 2, chain double, web, fog, gem blocker
        var map = Build(7, 1, Fixtures.CsvLayer("Main", 7, 1, One(0, 7)) + Fixtures.CsvLayer("Blockers", 7, 1, gids));
        Cell C(int x) => map.GetCell(x, 0)!;
        // The tile property says "ground", yet as a blocker it gives the TT_Dirt tile type and
        // shares CT_Crate with real crates. TT_Ground is what the "dirt" floor tile gives, so the
        // two words are crossed between map and code.
        Assert.Equal((TileType.TT_Dirt, CellType.CT_Crate), (C(0).TileType, C(0).CellType));
        Assert.Equal((TileType.TT_IronBars, CellType.CT_IronBars, ChipType.Reserved), (C(1).TileType, C(1).CellType, C(1).ChipType));
        // The "broken" property of 2 becomes the ice count. Ice read after the floor disables the
        // cell and leaves it without a chip.
        Assert.Equal((2, ChipType.None, false, "IceChain"), (C(2).Ice, C(2).ChipType, C(2).Enabled, C(2).BlockerObject!.SortingLayer));
        // Unlike ice, a chain leaves the cell enabled and open for a chip; "double" stands for a
        // count of 2.
        Assert.Equal((2, true, ChipType.AvailableForPlacement), (C(3).Chain, C(3).Enabled, C(3).ChipType));
        Assert.Equal((CellType.CT_SpiderWeb, ChipType.None, false), (C(4).CellType, C(4).ChipType, C(4).Enabled));
        // Fog disables the cell but keeps its chip type at AvailableForPlacement, where a web sets
        // None. Its effect hangs as a single child under the blocker object.
        Assert.Equal((CellType.CT_Fog, ChipType.AvailableForPlacement, false), (C(5).CellType, C(5).ChipType, C(5).Enabled));
        Assert.Equal("FogTileEffect", C(5).BlockerObject!.Children!.Single().TemplateName);
        Assert.Equal((CellType.CT_GemBlocker, TileType.TT_GemBlocker, 3), (C(6).CellType, C(6).TileType, C(6).GemBlockerType));
    }

    [Fact]
    public void Area_layers_set_floor_tiles_areas_and_locks()
    {
        using var _ = new WorldScope();
        // Each array runs row by row, so index 6 is cell (0, 1), index 7 is (1, 1) and index 8 is
        // (2, 1). No layer puts a tile at index 9 or later, so cell (3, 1) stays CT_Empty.
        var map = Build(6, 2,
            Fixtures.CsvLayer("Main", 6, 2, new uint[] { 1, 2, 3, 4, 5, 6, 0, 0, 0, 0, 0, 0 })
            + Fixtures.CsvLayer("New-2", 6, 2, new uint[] { 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0, 0 })
            + Fixtures.CsvLayer("HiddenArea", 6, 2, new uint[] { 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0, 0 })
            + Fixtures.CsvLayer("New-0", 6, 2, new uint[] { 0, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0 }), level: 13);
        Cell C(int x, int y) => map.GetCell(x, y)!;
        // Gid 6 is the "stone" tile: it gives TT_None as tile type, but the cell is still a
        // normal, enabled one, as the next check shows.
        Assert.Equal(new[] { TileType.TT_Normal_2, TileType.TT_Ground, TileType.TT_Grass, TileType.TT_Sand, TileType.TT_LevelTile, TileType.TT_None },
            Enumerable.Range(0, 6).Select(x => C(x, 0).TileType));
        Assert.All(Enumerable.Range(0, 6), x => Assert.Equal((CellType.CT_Normal, ChipType.AvailableForPlacement, true, 0), (C(x, 0).CellType, C(x, 0).ChipType, C(x, 0).Enabled, C(x, 0).AreaIndex)));
        // The empty floor tile is replaced by a made one; ground keeps its map tile over a made floor.
        Assert.Equal("BaseTile", C(0, 0).BaseTileObject!.Name);
        Assert.Null(C(0, 0).GetObjectFromLayer("Main"));
        Assert.Same(C(1, 0).GetObjectFromLayer("Main"), C(1, 0).TileObject);
        Assert.NotNull(C(4, 0).Shining);
        Assert.True(C(4, 0).TileObject!.ShiningMaterial);
        // For the stone tile one object serves as both tile and base tile, so removing either
        // would take away the other.
        Assert.Same(C(5, 0).TileObject, C(5, 0).BaseTileObject);
        // Level 13, area 0: chip set (13 mod 6) * 4 + 0 = 4.
        Assert.Equal(4, C(0, 0).ChipsSet);
        // The number in the layer name is the area index. Area 2 starts locked and hidden, and its
        // chip set is (13 mod 6) * 4 + 2 = 6. HiddenArea and New-0 both give area 0, open and
        // visible from the start.
        Assert.Equal((2, true, false, 6), (C(0, 1).AreaIndex, C(0, 1).Locked, C(0, 1).Visible, C(0, 1).ChipsSet));
        Assert.Equal((0, false, true), (C(1, 1).AreaIndex, C(1, 1).Locked, C(1, 1).Visible));
        Assert.Equal((0, false, true), (C(2, 1).AreaIndex, C(2, 1).Locked, C(2, 1).Visible));
        Assert.Equal(CellType.CT_Empty, C(3, 1).CellType);
    }

    [Fact]
    public void Floor_tiles_are_dark_on_odd_squares_and_seamless_for_row_21()
    {
        using var _ = new WorldScope();
        var map = Build(2, 2, Fixtures.CsvLayer("Main", 2, 2, One(0, 4)), level: 7);
        // A square is dark when x + y is odd: (0, 0) sums to 0 and is light, (1, 0) sums to 1 and
        // is dark. The pattern leaves the last number open from 0 to 4, so the test does not
        // depend on which variant is drawn.
        Assert.Matches("^BaseTileLight_1_[0-4]$", map.GetCell(0, 0)!.BaseTileObject!.TemplateName);
        Assert.Matches("^BaseTileDark_1_[0-4]$", map.GetCell(1, 0)!.BaseTileObject!.TemplateName);
        // The ChipsSet property on the layer overrides the set worked out from the level number,
        // which here is the default 1.
        var seamless = Build(4, 2, Fixtures.CsvLayer("Main", 4, 2, One(0, 8),
            "<properties><property name=\"ChipsSet\" value=\"21\"/></properties>"));
        // The template is tied to the position: the cell at (3, 1) must get the one ending in 31,
        // or the pieces would not join into one picture.
        Assert.Equal("BaseTileSeamless_14_31", seamless.GetCell(3, 1)!.BaseTileObject!.TemplateName);
        Assert.Equal(new Vector3(1, 1, 1), seamless.GetCell(3, 1)!.BaseTileObject!.LocalScale);
    }

    [Fact]
    public void Obstacles_portals_items_and_preset_chips()
    {
        using var _ = new WorldScope();
        var portal = """<properties><property name="GemsAreaIndex" value="3"/></properties>""";
        // Gids 67 and 68 are local tiles 66 and 67: a plain rock and a tile with Accessible,
        // Unlockable and NoPopup set. The same tile 67 is used again on the Portal layer, where
        // the layer's own property decides the id. Gid 66 is the rune, and 47 and 48 are tiles
        // that carry a chip_type.
        var map = Build(4, 2,
            Fixtures.CsvLayer("Main", 4, 2, One(0, 8))
            + Fixtures.CsvLayer("Obstacle-4", 4, 2, new uint[] { 67, 68, 0, 0, 0, 0, 0, 0 })
            + Fixtures.CsvLayer("Portal", 4, 2, new uint[] { 0, 0, 68, 0, 0, 0, 0, 0 }, portal)
            + Fixtures.CsvLayer("Items", 4, 2, new uint[] { 0, 0, 0, 66, 0, 0, 0, 0 })
            + Fixtures.CsvLayer("Game Pieces", 4, 2, new uint[] { 0, 0, 0, 0, 47, 48, 0, 0 }), level: 12);
        Cell C(int x, int y) => map.GetCell(x, y)!;
        var closed = C(0, 0);
        // The obstacle id comes from the layer name, Obstacle-4. Without the Accessible property
        // the obstacle disables the cell, and DisabledByObstacle records that as the cause.
        Assert.Equal((CellType.CT_Obstacle, 4, false, true, true), (closed.CellType, closed.Obstacleid, closed.Enabled, closed.DisabledByObstacle, closed.ContainsObstacleArt));
        Assert.False(closed.CellObject!.Active);
        var open = C(1, 0);
        Assert.Equal((true, false), (open.Enabled, open.DisabledByObstacle));
        Assert.True(open.TileAttributes.ContainsAttr(CellAttribute.CA_OB_OpenOnRepair));
        Assert.True(open.TileAttributes.ContainsAttr(CellAttribute.CA_OB_Accessible));
        // NoPopup has the value "x" in the tileset, not "true", and still sets the flag.
        Assert.True(open.TileAttributes.ContainsAttr(CellAttribute.CA_NoPopup));
        // A portal takes its id from the layer's GemsAreaIndex: 1000 + 3 = 1003, well clear of an
        // obstacle id such as 4.
        Assert.Equal(1003, C(2, 0).Obstacleid);
        // A rune reserves the cell so that no chip is placed there, while the tile type is still
        // that of the plain floor.
        Assert.Equal((CellType.CT_ItemInRock, ChipType.Reserved, TileType.TT_Normal_2), (C(3, 0).CellType, C(3, 0).ChipType, C(3, 0).TileType));
        // The map tile only marks the place, so its object must be gone from the layer; otherwise
        // it would be drawn along with what the cell makes itself.
        Assert.Null(C(3, 0).GetObjectFromLayer("Items"));
        // The tile's chip_type of 15 is read as the number of a ChipType. Renumbering that enum
        // would silently change the preset chips of the maps.
        Assert.Equal(ChipType.Bomb, C(0, 1).ChipType);
        Assert.Equal("Chip_Bomb", C(0, 1).ChipObject!.TemplateName);
        Assert.Null(C(0, 1).GetObjectFromLayer("Game Pieces"));
        // Level 12 marks the orange key for its tutorial.
        Assert.Equal("BaseTile_2_outline", C(1, 1).ChipObject!.Children!.Single().TemplateName);
    }

    [Fact]
    public void Chip_objects_follow_the_chip_kind()
    {
        using var _ = new WorldScope();
        var cell = new Cell();
        cell.Initialize(new BoardPos(3, 7));
        // The id is x * 10000 + y: (3, 7) gives 30007. It stays unique as long as y is below
        // 10000.
        Assert.Equal(30007, cell.GetUniqueId());
        cell.Visible = true;
        cell.FlippedScale = new Vector3(-1, 1, 1);
        cell.ChipType = ChipType.Stone;
        cell.ChipAttributes.AddAttr(CellAttribute.CA_SpecialChecked);
        cell.UpdateChipObject();
        Assert.Equal("Chip_3_1", cell.ChipObject!.TemplateName);
        Assert.Equal(new Vector3(-1, 1, 1), cell.ChipObject.LocalScale);
        // Making a new chip object also clears the chip flags, so a mark set on the old chip does
        // not pass to the new one.
        Assert.Equal(0, cell.ChipAttributes.Count);
        // These three kinds have no picture, so updating must also remove the Stone object left
        // from before.
        foreach (var none in new[] { ChipType.AvailableForPlacement, ChipType.None, ChipType.Reserved })
        {
            cell.ChipType = none;
            cell.UpdateChipObject();
            Assert.Null(cell.ChipObject);
        }
        // IsChip asks about the kind, not about an object: a cell waiting for a chip counts as
        // one, a reserved cell does not.
        Assert.True(new Cell { ChipType = ChipType.AvailableForPlacement }.IsChip());
        Assert.False(new Cell { ChipType = ChipType.Reserved }.IsChip());
    }

    [Fact]
    public void Queries_read_plain_state()
    {
        var c = new Cell();
        c.Initialize(new BoardPos(0, 0));
        Assert.Equal(0, c.GetUniqueId());
        c.Enabled = true;
        c.TileType = TileType.TT_LevelTile;
        // WillHaveChip needs both an enabled cell and a suitable tile type; the steps below change
        // one thing at a time and keep the rest.
        Assert.True(c.WillHaveChip());
        c.TileType = TileType.TT_ItemRock;
        Assert.False(c.WillHaveChip());
        c.TileType = TileType.TT_Sand;
        c.Chain = 1;
        // Sand alone would allow a chip, so the false comes from the chain. Callers that want
        // chained cells too have to check for the chain themselves.
        Assert.False(c.WillHaveChip());
        Assert.True(c.IsChain());
        c.TileType = TileType.TT_IronBars;
        Assert.True(c.IsBlocker() && c.IsIronBars() && !c.IsCrate());
        c.ChipType = ChipType.GreenGemBlocker;
        // The gem blocker keys sit among the chip kinds but must not count as gems, or they would
        // be matched and collected as such.
        Assert.True(c.IsGemBlockerKey() && !c.IsGem() && !c.IsGlowingChip());
        c.ChipType = ChipType.Amphora;
        Assert.True(c.IsGlowingChip());
    }

    [Fact]
    public void Swapping_chips_moves_kinds_objects_and_chip_flags()
    {
        var a = new Cell(); a.Initialize(new BoardPos(0, 0));
        var b = new Cell(); b.Initialize(new BoardPos(1, 0));
        a.ChipType = ChipType.Food; a.UpdateChipObject();
        b.ChipType = ChipType.Bomb; b.UpdateChipObject();
        var objA = a.ChipObject!;
        // An offset as left by a drag or an animation; the swap has to clear it or the chip would
        // sit off centre in its new cell.
        objA.LocalPosition = new Vector3(0.3f, 0, 0);
        a.ChipAttributes.AddAttr(CellAttribute.CA_SpecialChecked);
        a.TileAttributes.AddAttr(CellAttribute.CA_TC_Start);
        a.SwapChip(b);
        Assert.Equal((ChipType.Bomb, ChipType.Food), (a.ChipType, b.ChipType));
        // The visual itself moves over instead of being made again, so its parent must change
        // along with the cell that refers to it.
        Assert.Same(objA, b.ChipObject);
        Assert.Same(b.Root, objA.Parent);
        Assert.Equal(default, objA.LocalPosition);
        // Chip flags travel with the chip, while tile flags belong to the square and stay behind.
        Assert.True(b.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked));
        Assert.False(a.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked));
        Assert.True(a.TileAttributes.ContainsAttr(CellAttribute.CA_TC_Start));
    }

    [Fact]
    public void Save_and_load_restore_state_and_pieces()
    {
        using var _ = new WorldScope();
        // One cell of each kind: a crate over grass, double ice and a double chain, the last two
        // over empty floor.
        var map = Build(3, 1, Fixtures.CsvLayer("Main", 3, 1, new uint[] { 3, 1, 1 })
            + Fixtures.CsvLayer("Blockers", 3, 1, new uint[] { 9, 13, 15 }));
        var crate = map.GetCell(0, 0)!;
        var saved = new CellSaveData();
        crate.Save(saved);
        Assert.Equal((TileType.TT_Crate, CellType.CT_Crate, new BoardPos(0, 0)), (saved.TileType, saved.CellType, saved.BoardPos));

        // The crate went and the grass under it showed; the level was saved then.
        var after = new CellSaveData
        {
            Visible = true, CellType = CellType.CT_Normal, AreaIndex = 0, ChipType = ChipType.Wood, TileType = TileType.TT_Grass,
            Enabled = true, Obstacleid = -1, HiddenItem = Cobbleroam.Profile.GameData.ItemType.None, UnderBlockerTileType = TileType.TT_None, BoardPos = new BoardPos(0, 0),
        };
        // Load returns true only for a rune that has been cleared, so a vanished crate gives
        // false, although its blocker object is removed and its chip is made.
        Assert.False(crate.Load(after));
        Assert.Null(crate.BlockerObject);
        Assert.Equal("Chip_2_1", crate.ChipObject!.TemplateName);
        Assert.True(crate.ChipObject.Active);

        var iced = map.GetCell(1, 0)!;
        var icedSave = new CellSaveData(); iced.Save(icedSave);
        // Lowering the count in the record from 2 to 1 must swap the picture too: Load redraws the
        // ice from the saved count.
        icedSave.Ice = 1;
        iced.Load(icedSave);
        Assert.Equal("IceTile_1", iced.BlockerObject!.TemplateName);

        var chained = map.GetCell(2, 0)!;
        var chainSave = new CellSaveData(); chained.Save(chainSave);
        // A count of 0 means no chain at all, so the object the map made must go.
        chainSave.Chain = 0;
        chained.Load(chainSave);
        Assert.Null(chained.BlockerObject);

        // Saving straight after loading must give back the same record. Comparing the two as JSON
        // text covers the serialized members without naming each one here.
        var round = new CellSaveData(); crate.Save(round);
        Assert.Equal(System.Text.Json.JsonSerializer.Serialize(after, Json), System.Text.Json.JsonSerializer.Serialize(round, Json));
    }

    [Fact]
    public void Breaking_a_chain_counts_for_the_level_its_area_and_the_quests()
    {
        using var scope = new WorldScope();
        var sounds = new List<string>();
        void OnSound(string s) => sounds.Add(s);
        // The event is static, so a handler left on it would go on collecting sounds from later
        // tests; hence the finally below. A named local function is used because a second lambda
        // would not match on removal.
        BoardSounds.SoundRequested += OnSound;
        try
        {
            var level = new MatchLevelData();
            level.InitData(100);
            // The key has to equal the cell's AreaIndex, since the break is also counted in that
            // area's statistics.
            level.AreaData.Add(0, new FieldAreaData());
            var cell = new Cell(); cell.Initialize(new BoardPos(1, 1));
            cell.AreaIndex = 0;
            cell.Visible = true;
            cell.Chain = 2;
            // With false the chain is only drawn; with true below, the same call also counts the
            // break, adds the particle and asks for the sound.
            cell.UpdateChainObject(level, false);
            Assert.Equal("ChainTile_2", cell.BlockerObject!.TemplateName);
            cell.Chain = 1;
            cell.UpdateChainObject(level, true);
            Assert.Equal("ChainTile_1", cell.BlockerObject!.TemplateName);
            Assert.Contains(cell.Root.Children!, v => v.TemplateName == "Prefabs/Match3/Board/Effects/Unlock_1_particle" && v.DestroyAfter == 5f);
            // Going from 2 to 1 already counts as one cleared chain, so a double chain counts at
            // each step and not just when it is gone.
            Assert.Equal((1, 1), (level.BadgeStatistic.ClearedChains, level.AreaData[0].BadgeStatistic.ClearedChains));
            Assert.Equal(1, level.TempQuestRequirements[Cobbleroam.Profile.QuestsSO.QuestRequirement.DestroyLocks]);
            Assert.Equal(new[] { "chain_break" }, sounds);

            // Ice at 0 with an object still present is the state just after the last layer broke:
            // the update removes the object and asks for one sound.
            cell.Ice = 0;
            cell.BlockerObject = new BoardVisual("ice");
            cell.UpdateIceObject(true);
            Assert.Null(cell.BlockerObject);
            Assert.Equal(new[] { "chain_break", "ice_break" }, sounds);
        }
        finally { BoardSounds.SoundRequested -= OnSound; }
    }

    /// <summary>
    /// System.Text.Json leaves out public fields by default. Without IncludeFields, state held in
    /// fields would be missing from both texts and the round trip could pass without comparing it.
    /// </summary>
    private static readonly System.Text.Json.JsonSerializerOptions Json = new() { IncludeFields = true };

    [Fact]
    public void Loading_a_cleared_rune_reports_it_once_and_bare_cells_load()
    {
        var cell = new Cell(); cell.Initialize(new BoardPos(2, 2));
        // The live cell still holds the rune while the record shows plain floor. That difference
        // is what Load reports.
        cell.TileType = TileType.TT_ItemRock;
        var border = new BoardVisual("rune border");
        cell.Root.AddChild(border);
        cell.RuneBordersObjects = new List<BoardVisual> { border };
        var rec = new CellSaveData { TileType = TileType.TT_Normal_2, CellType = CellType.CT_Normal, BoardPos = new BoardPos(2, 2) };
        Assert.True(cell.Load(rec));
        Assert.True(border.Destroyed);
        Assert.Null(cell.RuneBordersObjects);
        // The first load has set the tile type to plain floor, so loading the same record again
        // finds no rune and does not report it twice.
        Assert.False(cell.Load(rec));
    }

    [Fact]
    public void A_shake_stays_in_range_redraws_every_two_hundredths_and_ends_centred()
    {
        using var _ = new WorldScope();
        var cell = new Cell(); cell.Initialize(new BoardPos(0, 0));
        cell.ChipType = ChipType.Food; cell.UpdateChipObject();
        cell.ChipTremble = new CellTremble();
        cell.ChipTremble.StartTremble(5f, 0.3f);
        var offsets = new HashSet<(float, float)>();
        // Sixty steps of 0.01 cover twice the 0.3 of the shake, so the loop ends because the shake
        // removes itself, with the count as a guard against one that does not.
        for (var i = 0; i < 60 && cell.ChipTremble != null; i++)
        {
            cell.UpdateAnimations(0.01f);
            var p = cell.ChipObject!.LocalPosition;
            Assert.InRange(p.x, -5f, 5f);
            Assert.InRange(p.y, -5f, 5f);
            offsets.Add((p.x, p.y));
        }
        Assert.Null(cell.ChipTremble);
        Assert.Equal(default, cell.ChipObject!.LocalPosition);
        // One new offset every 0.02 over 0.3 gives about 15, plus the centred end; the range
        // leaves room for rounding. A redraw on every step would give about 30 and fail.
        Assert.InRange(offsets.Count, 10, 17);

        // A cell without a chip object, as when the chip is lost in mid-shake: the shake must
        // still run out and clear itself without anything to move.
        var lost = new Cell(); lost.Initialize(new BoardPos(1, 0));
        lost.ChipTremble = new CellTremble();
        lost.ChipTremble.StartTremble(1f, 0.05f);
        for (var i = 0; i < 10; i++) lost.UpdateAnimations(0.01f);
        Assert.Null(lost.ChipTremble);
    }

    [Fact]
    public void Level_tiles_glint_in_a_diagonal_wave()
    {
        var area = new FieldAreaData { BoundRectTL = new BoardPos(2, 3) };
        var corner = new Cell(); corner.Initialize(new BoardPos(2, 3));
        var far = new Cell(); far.Initialize(new BoardPos(10, 10));
        var shineA = new MatchBoardTilesShining { HasMaterial = true };
        var shineB = new MatchBoardTilesShining { HasMaterial = true };
        // The shine is put into the private field by name through reflection, so renaming _shine
        // breaks this test at run time and not at build time.
        typeof(Cell).GetField("_shine", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(corner, shineA);
        typeof(Cell).GetField("_shine", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.SetValue(far, shineB);
        corner.InitShineDelay(area);
        far.InitShineDelay(area);
        // The far cell is 8 columns and 7 rows from the area's top left corner, and gets a delay
        // of 1.
        Assert.Equal(1f, shineB.Delay, 4);
        corner.Shine(); far.Shine();
        shineA.Update(0.016f); shineB.Update(0.016f);
        Assert.Equal(1, shineA.GlintCount);
        Assert.Equal(0, shineB.GlintCount);
        // With the update above this makes 63 steps of 0.016, or 1.008, just past the far cell's
        // delay of 1; after 62 it would be 0.992 and nothing would show.
        for (var i = 0; i < 62; i++) { shineA.Update(0.016f); shineB.Update(0.016f); }
        Assert.Equal(1, shineB.GlintCount);
        Assert.Equal(0f, shineA.GlowOffsetX);

        // Without a material, Shine must not even start the countdown, as there is nothing to draw
        // the glint on.
        var bare = new MatchBoardTilesShining { HasMaterial = false };
        bare.Shine(); bare.Update(0.1f);
        Assert.False(bare.IsCountingDown);
        Assert.Equal(0, bare.GlintCount);
    }

    [Fact]
    public void Clip_bounds_show_a_centred_window()
    {
        var clip = new TileAreaClip();
        clip.SetBounds(90, 90, 0, 0, 90, 90);
        // The window runs from 17 to 73 of 90, which is 56 wide around the middle at 45, given as
        // fractions of the full size.
        Assert.Equal((17f / 90, 73f / 90, 17f / 90, 73f / 90), (clip.MinX, clip.MaxX, clip.MinY, clip.MaxY));
        clip.ShowAll();
        // Opening takes several updates: 20 steps of 0.016 are 0.32 in all. The exact comparison
        // needs the bounds to stop at 0 and 1 and not overshoot.
        for (var i = 0; i < 20; i++) clip.Update(0.016f);
        Assert.Equal((0f, 1f, 0f, 1f), (clip.MinX, clip.MaxX, clip.MinY, clip.MaxY));
    }
}
