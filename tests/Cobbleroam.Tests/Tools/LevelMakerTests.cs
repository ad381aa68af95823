using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tools.LevelMaker;

namespace Cobbleroam.Tests.Tools;

public class LevelMakerTests
{
    private static string Repo(params string[] parts)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cobbleroam.sln"))) dir = dir.Parent;
        return Path.Combine(new[] { dir!.FullName }.Concat(parts).ToArray());
    }

    private const string Header = "# level shape size areas floor goals obstacles mechanics moves score flip\n";

    [Fact]
    public void The_committed_maps_and_level_rows_are_what_the_design_table_makes_and_making_twice_gives_the_same()
    {
        using var _ = new WorldScope();
        var table = File.ReadAllText(Repo("tools", "LevelMaker", "levels.txt"));
        var first = LevelMaker.Make(table);
        var second = LevelMaker.Make(table);
        Assert.Equal(270, first.Count);
        Assert.Equal(first.Select(m => m.Tmx), second.Select(m => m.Tmx));
        foreach (var m in first)
            Assert.True(File.ReadAllText(Repo("content", "Levels", m.FileName + ".tmx")) == m.Tmx, m.FileName + " is out of date: run tools/LevelMaker");
        var balance = File.ReadAllText(Repo("content", "Data", "Match3Balance.json"));
        Assert.Equal(balance, LevelMaker.UpdateLevelTable(balance, first));
        Assert.Equal(("BQ_R001", 16), (first[0].FileName, first[0].Design.Level));
        Assert.Equal(("BQ_R270", 285), (first[^1].FileName, first[^1].Design.Level));
    }

    [Fact]
    public void The_design_is_a_progression_of_shapes_and_obstacles_not_one_board()
    {
        var levels = LevelDesignTable.Parse(File.ReadAllText(Repo("tools", "LevelMaker", "levels.txt")));
        Assert.All(LevelDesignTable.Shapes, s => Assert.Contains(levels, l => l.Shape == s));
        // Each obstacle that plays today first comes on a level of its own, with nothing else new on it.
        foreach (var kind in new[] { "crate", "dirt", "topdirt", "chain", "chain2", "bars", "ice", "web", "fog" })
        {
            var first = levels.First(l => l.Obstacles.Any(o => o.Kind == kind && !o.Planned));
            Assert.Equal(kind, Assert.Single(first.Obstacles).Kind);
            Assert.True(levels.Count(l => l.Obstacles.Any(o => o.Kind == kind)) >= 10, kind + " recurs");
        }
        // Every mechanic is in the table; those that play are on levels of their own.
        foreach (var kind in new[] { "cave", "battle", "gate" })
            Assert.Contains(levels, l => l.Mechanics.Any(m => m.Kind == kind));
        foreach (var kind in new[] { "chest", "goldchest", "portal", "vein", "rune", "items" })
            Assert.Contains(levels, l => l.Mechanics.Any(m => m.Kind == kind && !m.Planned));
        // Gates play: each names the obstacle it is.
        Assert.Contains(levels, l => l.Mechanics.Any(m => m.Kind == "gate" && !m.Planned && m.Arg == "magicmirror"));
        // Every obstacle type but the battle entrance (the battle rows') opens a gate on two levels or more.
        foreach (var type in LevelMapWriter.GateTypes.Where(t => t != "battleentrance"))
            Assert.True(levels.Count(l => l.Mechanics.Any(m => m.Kind == "gate" && !m.Planned && (m.Arg.Length == 0 ? "door" : m.Arg) == type)) >= 2, type + " recurs");
        Assert.Contains(levels, l => l.PlannedAreas > 1);
        Assert.Contains(levels, l => l.Flipped);
    }

    public static TheoryData<string, int, string> Refused() => new()
    {
        { "16 rect 8x8 1 - tiles:10 - portal 20 2000 -", 2, "a portal opens a second area" },
        { "16 rect 8x8 2 - tiles:10 - cave 20 2000 -\n", 2, "" },
        { "16 rect 8x5 2? - tiles:10 - cave? 20 2000 -", 2, "dirt in its bottom row" },
        { "16 rect 8x8 1 - tiles:10 - cave? 20 2000 -", 2, "a cave is an area of its own" },
        { "16 rect 8x5 1 - tiles:10 - chest 20 2000 -", 2, "a treasure chest is 5 x 3 cells" },
        { "16 rect 8x8 1 - tiles:10 - - 20 2000 -\n16 rect 8x8 1 - tiles:10 - - 20 2000 -", 3, "level 16 where level 17 comes next" },
        { "16 rect 8x8 2 - tiles:10 - - 20 2000 -", 2, "every area after the first needs" },
        { "16 rect 8x8 1 - tiles:10 lava:3 - 20 2000 -", 2, "unknown entry \"lava\"" },
        { "16 rect 8x8 1 - - - - 20 2000 -", 2, "needs level tiles" },
        { "16 rect 8x8 1 - tiles:60 - - 20 2000 -", 2, "crowd" },
        { "16 star 8x8 1 - tiles:10 - - 20 2000 -", 2, "unknown shape" },
        { "16 rect 5x5 1 - tiles:14 - rune:3 20 2000 -", 2, "of 14 level tiles" },
        { "16 rect 5x5 1 - tiles:3 - rune:4 20 2000 -", 2, "room for 3 of 4 rune rocks" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_line_that_breaks_a_rule_is_refused_with_its_line_number(string lines, int line, string message)
    {
        using var _ = new WorldScope();
        if (message.Length == 0)
        {
            // A cave area that plays today is made with dirt along its bottom row.
            var made = LevelMaker.Make(Header + lines);
            var map = Map.Load("cave", made[0].Tmx, new MapBuildSettings { LevelNumber = 16 });
            var cave = map.AllCells().Where(c => c.AreaIndex == 1).ToList();
            var bottom = cave.Max(c => c.BoardPos.y);
            Assert.All(cave.Where(c => c.BoardPos.y == bottom), c => Assert.Equal(TileType.TT_Dirt, c.TileType));
            return;
        }
        var e = Assert.Throws<LevelDesignException>(() => LevelMaker.Make(Header + lines));
        Assert.Equal(line, e.Line);
        Assert.StartsWith("line " + line + ": ", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Lasting_obstacles_stand_at_the_bottom_of_a_column_so_no_cell_is_starved()
    {
        using var _ = new WorldScope();
        // Iron bars do not break in play: above other cells they would cut those off from new chips.
        var ok = LevelMaker.Make(Header + "16 rect 8x8 1 - tiles:10 bars:3 - 20 2000 flip");
        var map = Map.Load("bars", ok[0].Tmx, new MapBuildSettings { LevelNumber = 16, Flipped = true });
        var bars = map.AllCells().Where(c => c.TileType == TileType.TT_IronBars).ToList();
        Assert.Equal(3, bars.Count);
        Assert.All(bars, b => Assert.Null(map.GetCell(b.BoardPos.x, b.BoardPos.y + 1)));
        Assert.Empty(Cobbleroam.Tools.ChipReach.Unreachable(map));
    }

    [Fact]
    public void A_hand_edited_map_is_kept_and_still_checked()
    {
        using var _ = new WorldScope();
        var made = LevelMaker.Make(Header + "16 rect 8x8 1 - tiles:10 - - 20 2000 -")[0].Tmx;
        var edited = made.Replace("tiledversion=\"1.10.2\"", "tiledversion=\"1.11.0\"");
        var kept = LevelMaker.Make(Header + "16 hand 8x8 1 - tiles:10 - - 24 2100 -", name => name == "BQ_R001" ? edited : null);
        Assert.Equal(edited, kept[0].Tmx);
        Assert.Equal((24, 2100), (kept[0].Design.Moves, kept[0].Design.Score));
        var missing = Assert.Throws<LevelDesignException>(() => LevelMaker.Make(Header + "16 hand 8x8 1 - tiles:10 - - 24 2100 -", _ => null));
        Assert.Contains("content/Levels/BQ_R001.tmx", missing.Message);
        // A hand edit that leaves a cell no chip reaches is refused like a made map.
        var starved = made.Replace("<layer id=\"2\" name=\"Blockers\"", "<layer id=\"9\" name=\"Blockers\" width=\"8\" height=\"9\">\n  <data encoding=\"csv\">\n0,0,0,0,0,0,0,0,\n13,0,0,0,0,0,0,0,\n" + string.Concat(Enumerable.Repeat("0,0,0,0,0,0,0,0,\n", 6)) + "0,0,0,0,0,0,0,0\n</data>\n </layer>\n <layer id=\"2\" name=\"Blockers\"");
        var refused = Assert.Throws<LevelDesignException>(() => LevelMaker.Make(Header + "16 hand 8x8 1 - tiles:10 - - 24 2100 -", _ => starved));
        Assert.Equal(2, refused.Line);
        Assert.Contains("no chip can reach (0, 1) (0, 2)", refused.Message);
        // A crate there breaks in play, but until it does the cells under it stay empty from the start.
        var crated = starved.Replace("\n13,0,0,0,0,0,0,0,\n", "\n9,0,0,0,0,0,0,0,\n");
        var holes = Assert.Throws<LevelDesignException>(() => LevelMaker.Make(Header + "16 hand 8x8 1 - tiles:10 - - 24 2100 -", _ => crated));
        Assert.Contains("the first fill leaves (0, 2) (0, 3)", holes.Message);
    }

    [Fact]
    public void Planned_entries_are_checked_but_not_put_on_the_map()
    {
        using var _ = new WorldScope();
        var made = LevelMaker.Make(Header + "16 rect 8x8 2? - tiles:10 fog:3? portal? 20 2000 -");
        var map = Map.Load("planned", made[0].Tmx, new MapBuildSettings { LevelNumber = 16 });
        Assert.Equal(8, map.Width);
        Assert.DoesNotContain(map.AllCells(), c => c.CellType == CellType.CT_Fog);
        Assert.Equal(10, map.AllCells().Count(c => c.TileType == TileType.TT_LevelTile));
        Assert.DoesNotContain(map.Layers, l => l.Name == "Portal");
        var live = LevelMaker.Make(Header + "16 rect 8x8 2 - tiles:10 fog:3 portal:2 20 2000 -");
        var portal = Map.Load("live", live[0].Tmx, new MapBuildSettings { LevelNumber = 16 });
        Assert.Equal(17, portal.Width);
        var layer = Assert.Single(portal.Layers, l => l.Name == "Portal");
        Assert.Equal((0, 1, 2), (layer.GetPropertyAsInt("gemsareaindex"), layer.GetPropertyAsInt("linkedareaindex"), layer.GetPropertyAsInt("gemscount")));
        Assert.Equal(3, portal.AllCells().Count(c => c.CellType == CellType.CT_Fog));
    }
}
