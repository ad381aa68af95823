/*
 * Checks how obstacles are read and placed: the definition rows, the content table against the
 * level maker's gate lists, the records a board builds from its map layers, and the art of opened
 * gates. The board tests build a small map, take the obstacle strategy from its runner and compare
 * the record kept under an obstacle's id. The content and art tests loop over the level maker's
 * gate types instead, so a type added there without a matching row or picture fails here.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;
using static Cobbleroam.Tests.Mechanics.Obstacles.ObstacleBoard;

namespace Cobbleroam.Tests.Mechanics.Obstacles;

public class ObstacleTableTests
{
    [Fact]
    public void Definitions_read_their_rows_and_particle_groups()
    {
        // Three inputs that must not produce entries are mixed in: an element that is not an
        // Obstacle, a particle list holding a single space, and a surplus seventh field on the
        // last particle group. Groups are split by a slash and their fields by spaces.
        var rows = ObstacleTable.ParseDefinitions("""
            <Obstacles>
              <Obstacle type="door" required="Item" itemName="OB_doorkey" unlockSound="" particles=" " />
              <Other type="door" />
              <Obstacle type="vines" required="Puzzle" itemName="OB_machete" unlockSound="snip" particles="Dust 0.5 -0.25 l 1 2/Glow 1 1 b 0 0/Burst 0 0 u 0 0 extra" />
            </Obstacles>
            """);
        Assert.Equal(new[] { "door", "vines" }, rows.Select(r => r.Type));
        Assert.Empty(rows[0].Particles);
        var p = rows[1].Particles;
        // The fields run name, x, y, state letter, then a second pair: "Dust 0.5 -0.25 l 1 2"
        // gives X 0.5, Y -0.25, Xf 1 and Yf 2. The letter l shows the particles while locked, u
        // once unlocked, and b in both states.
        Assert.Equal(("Dust", 0.5f, -0.25f, true, false, 1f, 2f), (p[0].Name, p[0].X, p[0].Y, p[0].Locked, p[0].Unlocked, p[0].Xf, p[0].Yf));
        Assert.Equal((true, true), (p[1].Locked, p[1].Unlocked));
        Assert.Equal((false, true), (p[2].Locked, p[2].Unlocked));
    }

    [Fact]
    public void The_content_table_names_a_tool_or_puzzle_for_every_gate_type_the_maps_place()
    {
        using var _ = new WorldScope();
        var rows = ObstacleTable.LoadDefinitions();
        foreach (var type in Cobbleroam.Tools.LevelMaker.LevelMapWriter.GateTypes)
        {
            // Single fails on a missing row and on a duplicate one, so a gate type has exactly one
            // definition.
            var row = Assert.Single(rows, r => r.Type == type);
            Assert.Equal(Cobbleroam.Tools.LevelMaker.LevelMapWriter.GateTools[type], row.ItemName);
            Assert.Equal(Cobbleroam.Tools.LevelMaker.LevelMapWriter.PuzzleGates.Contains(type) ? "Puzzle" : "Item", row.Required);
            Assert.NotEqual(Cobbleroam.Profile.GameData.ItemType.None, Cobbleroam.Profile.GameData.GetInventoryItemByString(row.ItemName));
        }
        // These two are asked for by name, so they stay required whatever the level maker's list
        // holds.
        Assert.Contains(rows, r => r.Type == "lians");
        Assert.Contains(rows, r => r.Type == "portal");
    }

    [Fact]
    public void A_gate_between_two_areas_is_reached_from_the_first_and_its_lock_sits_on_its_anchor()
    {
        using var _ = new WorldScope();
        var r = Door();
        var s = Strategy(r);
        var o = s.Get(1)!;
        Assert.Equal(("door", "Item", "OB_doorkey"), (o.Type, o.Required, o.Item));
        Assert.Equal(4, o.Cells.Count);
        Assert.Equal(new[] { 0, 1 }, o.ConnectedAreas);
        Assert.Equal(0, o.UnlockedFromArea);
        Assert.Equal(new BoardPos(3, 2), o.Center);
        Assert.False(o.Flipped);
        Assert.NotNull(o.LockedButton);
        Assert.True(o.LockedButton!.Active, "the first area is open, so its gate's lock shows");
        // A zero local position means the lock sits exactly on its parent, without the shift the
        // next test looks at.
        Assert.Equal(default, o.LockedButton.LocalPosition);
        Assert.Equal(1, s.GetObstacleIdByCell(r.Board.GetCell(3, 4)));
        // A cell outside an obstacle answers -1, not 0 or an exception.
        Assert.Equal(-1, s.GetObstacleIdByCell(r.Board.GetCell(2, 2)));
        Assert.Equal(new[] { 1 }, s.GetObstaclesInArea(1));
        // The art of the gate shows with the first area.
        Assert.All(o.Cells, c => Assert.True(ObstacleTable.ArtOf(c)!.Active));
    }

    [Theory]
    [InlineData(0, 0f)]   // 3 cells to the left: straight on the anchor
    [InlineData(-1, 0.62f)] // 4 cells to the left: one step further into the obstacle
    [InlineData(7, -0.62f)]
    public void The_lock_moves_one_cell_into_the_obstacle_only_from_four_cells_away(int areaX, float shift)
    {
        // The anchor is in column 3. From column 0 the distance is 3 and nothing moves; from -1 it
        // is 4 and the lock goes 0.62 to the right; from 7 it is 4 on the other side and the lock
        // goes 0.62 to the left, away from the viewer both times.
        using var _ = new WorldScope();
        var r = Door();
        var s = Strategy(r);
        var centre = MatchBoard.CellWorldPosition(new BoardPos(3, 2));
        var at = s.GetBestVisibleOBCellForLock(r.Board, 1, new BoardPos(areaX, 2));
        Assert.Equal(centre.x + shift, at.x, 3);
        Assert.Equal(centre.y, at.y, 3);
    }

    [Fact]
    public void A_layer_without_a_type_keeps_a_record_and_one_of_the_empty_type_gets_none()
    {
        using var _ = new WorldScope();
        TutorialGate.Reset();
        var tmx = Tmx(TwoAreas,
            ("Obstacle-1", Props(("unlockaction", "Item")), Column(3, 1, 4, 0)),
            ("Obstacle-2", "", new[] { (0, 1, NoTypeTile) }),
            ("Portal", Props(("GemsAreaIndex", "3")), new[] { (1, 1, DoorTile), (2, 1, PortalTile) }));
        var r = BoardRunner.Create("obstacle_map", tmx, Harness.Profile(20), 20);
        var s = Strategy(r);
        // An ordinary layer is keyed by the number in its name, a portal by 1000 plus its gems
        // area, here 1000 + 3. Obstacle-2 leaves no key at all.
        Assert.Equal(new[] { 1, 1003 }, r.Board.MatchBoardData.ObstaclesData.Keys);
        Assert.Equal("", s.Get(1)!.Type);
        // The last typed tile in column order wins, and a portal is keyed by its gems area.
        Assert.Equal(("portal", new BoardPos(2, 1)), (s.Get(1003)!.Type, s.Get(1003)!.CellPosWithType));
        // The portal opens with its gems: no lock.
        Assert.Null(s.Get(1003)!.LockedButton);
    }
    /// <summary>
    /// Gates run down a column, one tile a cell. An opened look that drew a bar along its tile's top or bottom edge
    /// would stack into rungs across the whole column and read as still closed (the pull-down gate once did).
    /// </summary>
    [Fact]
    public void Every_gate_types_opened_look_differs_from_its_locked_look_and_draws_no_bar_along_its_cells_top_or_bottom()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "art", "match3", "obstacles_animations");
        // The sheet number in the file name is the type's index in GateTypes, so the order of that
        // list and the numbering of the pictures must change together.
        for (var i = 0; i < Cobbleroam.Tools.LevelMaker.LevelMapWriter.GateTypes.Length; i++)
        {
            var type = Cobbleroam.Tools.LevelMaker.LevelMapWriter.GateTypes[i];
            var locked = Cobbleroam.Engine.Content.Art.SvgRasterizer.Rasterize(File.ReadAllText(Path.Combine(dir, $"obstacles_sheet_1_{i}.svg")));
            var opened = Cobbleroam.Engine.Content.Art.SvgRasterizer.Rasterize(File.ReadAllText(Path.Combine(dir, ObstaclesStrategy.OpenedSpriteName($"obstacles_sheet_1_{i}") + ".svg")));
            Assert.False(locked.Rgba.AsSpan().SequenceEqual(opened.Rgba), type + " opens to its locked look");
            // The longest unbroken opaque run along a row near the tile's top and bottom edges.
            int Bar(int y)
            {
                // Pixels take four bytes with alpha last, hence the + 3. A pixel of alpha 128 or
                // less ends the run: four opaque pixels, a gap and six more give 6, not 10.
                int best = 0, run = 0;
                for (var x = 0; x < opened.Width; x++)
                {
                    run = opened.Rgba[(y * opened.Width + x) * 4 + 3] > 128 ? run + 1 : 0;
                    best = Math.Max(best, run);
                }
                return best;
            }
            // Two rows near each edge are read, leaving out the outermost: a tile 64 high is read
            // at rows 1, 2, 61 and 62. A run must stay under half the width, so posts standing at
            // the sides are still allowed.
            foreach (var y in new[] { 1, 2, opened.Height - 3, opened.Height - 2 })
                Assert.True(Bar(y) < opened.Width / 2, $"{type}'s opened look draws a bar across row {y} of its cell");
        }
    }
}
