using System.Globalization;
using System.Text;

namespace Cobbleroam.Tools.LevelMaker;

/// <summary>
/// Writes the Tiled map of one design line: the board areas side by side (one empty column between them) under a
/// row of border tiles, the level tiles and obstacles placed by a random draw seeded with the level number, so the
/// same line always gives the same file. The map uses the board's one embedded tileset and CSV layers, as the
/// editor saves them.
/// </summary>
public static class LevelMapWriter
{
    // Global tile ids of the board tileset (local id + 1).
    public const uint Empty = 1, FloorDirt = 2, FloorGrass = 3, FloorSand = 4, LevelTile = 5, Crate = 9, Dirt = 10, TopDirt = 11,
        Bars = 12, Ice1 = 13, Ice2 = 14, Chain1 = 15, Chain2 = 16, Web = 17, Fog = 18, GemBlocker1 = 19, ChipAmphora = 46, ChipBomb = 47,
        ChipPortalGem = 48, ChestSilver = 49, ChestGold = 50, VeinRock = 51, VeinAnchor = 52, VeinBody = 53, Rune = 54,
        PortalSlot = 55, GateArt = 57, ChestBody = 61, CaveEntry = 62, Edge = 83;

    /// <summary>First id of the obstacles tileset: one tile per obstacle type, in <see cref="GateTypes"/> order.</summary>
    public const uint ObstacleTiles = 129;

    /// <summary>The widest battle board, in columns.</summary>
    public const int MaxBattleWidth = 8;

    /// <summary>The obstacle types a gate may be, in the order of the obstacles tileset.</summary>
    public static readonly string[] GateTypes =
    {
        "door", "vines", "lians", "gateway", "gatewaydark", "woodenplanks", "grid", "debris", "pitfall", "wall",
        "battleentrance", "pulldowngate", "holewithwater", "magicmirror", "painbrush", "enchantedexit",
    };

    /// <summary>The key shape of each gem blocker kind, as the maps name it.</summary>
    public static readonly string[] GemShapes = { "triangle", "diamond", "circle", "oval" };

    /// <summary>Gates that open with a puzzle after their tool.</summary>
    public static readonly string[] PuzzleGates = { "pulldowngate", "holewithwater", "magicmirror", "painbrush", "enchantedexit" };

    /// <summary>The tool that opens each gate type (as the obstacle table has it); the map hides it under a level tile.</summary>
    public static readonly IReadOnlyDictionary<string, string> GateTools = new Dictionary<string, string>
    {
        ["door"] = "OB_doorkey", ["vines"] = "OB_machete", ["lians"] = "OB_machete", ["gateway"] = "OB_crowbar",
        ["gatewaydark"] = "OB_lantern", ["woodenplanks"] = "OB_woodplanks", ["grid"] = "OB_file", ["debris"] = "OB_pickaxe",
        ["pitfall"] = "OB_grapplinghook", ["wall"] = "OB_pickaxe", ["battleentrance"] = "OB_battleshield",
        ["pulldowngate"] = "OB_cogs", ["holewithwater"] = "OB_pipewrench", ["magicmirror"] = "OB_mirror",
        ["painbrush"] = "OB_paintbrush", ["enchantedexit"] = "OB_magicwand",
    };

    private sealed class Grid
    {
        public readonly uint[] Data;
        public readonly int W, H;
        public Grid(int w, int h) { W = w; H = h; Data = new uint[w * h]; }
        public uint this[int x, int y] { get => Data[y * W + x]; set => Data[y * W + x] = value; }
        public bool Any => Data.Any(v => v != 0);
    }

    /// <summary>The playable cells of one area, in board coordinates of the area (row 0 is its first row).</summary>
    public static bool[,] ShapeMask(string shape, int w, int h)
    {
        var m = new bool[w, h];
        int E(int x) => Math.Min(x, w - 1 - x);
        var c = (w - 1) / 2.0;
        var steps = Math.Max(1, Math.Min(h / 3, (w + 1) / 4));
        for (var x = 0; x < w; x++)
        {
            int top = 0, bottom = h - 1;
            var mid = Math.Abs(x - c) <= w / 6.0;
            switch (shape)
            {
                case "funnel": bottom = h - 1 - Math.Max(0, Math.Min(h / 2, (w / 2 - 1 - E(x)) / 2 * 2)); break;
                case "arch": if (mid) bottom = h - 1 - h / 3; break;
                case "bowl": bottom = h - 1 - Math.Max(0, 2 - E(x)); break;
                case "comb": if (x % 3 == 1) bottom = h - 3; break;
                case "tee": if (x < w / 3 || x >= w - w / 3) bottom = h / 2; break;
                case "twin": if (x == w / 2) { top = 1; bottom = 0; } break;
                case "cup": if (E(x) >= 2 && x >= w / 3 && x < w - w / 3) top = h / 3; break;
                case "pyramid": top = Math.Max(0, steps - E(x) / 2); break;
                case "diamond": top = Math.Max(0, steps - E(x) / 2); bottom = h - 1 - top; break;
                case "octagon": top = E(x) < 2 ? 1 : 0; bottom = h - 1 - top; break;
            }
            for (var y = top; y <= bottom; y++) m[x, y] = true;
        }
        return m;
    }

    /// <summary>A small deterministic random draw (the same on every machine and runtime).</summary>
    private sealed class Draw
    {
        private ulong _s;
        public Draw(int seed) { _s = (ulong)seed * 0x9E3779B97F4A7C15UL + 0x632BE59BD9B4E019UL; Next(); }
        public ulong Next() { _s ^= _s << 13; _s ^= _s >> 7; _s ^= _s << 17; return _s; }
        public double Unit() => (Next() >> 11) * (1.0 / (1UL << 53));
    }

    public static string Write(LevelDesign d)
    {
        int aw = d.Width, ah = d.Height;
        // A gate is two columns wide, one on each of the areas it stands between: the first area's last column and
        // the column between the areas, so that its lock (drawn on the far column) stays in the first area's view.
        var gated = d.Has("gate") && d.Areas > 1;
        var mapW = d.Areas * (aw + 1) - 1;
        var mapH = ah + 1;
        var rnd = new Draw(d.Level * 7919 + 17);
        var layers = new List<(string name, Grid grid, string props)>();
        var main = new Grid(mapW, mapH);
        var preIce = new Grid(mapW, mapH);
        var blockers = new Grid(mapW, mapH);
        var pieces = new Grid(mapW, mapH);
        var items = new Grid(mapW, mapH);
        var chests = new Grid(mapW, mapH);
        var veins = new Grid(mapW, mapH);
        var portal = new Grid(mapW, mapH);
        var caveEntry = new Grid(mapW, mapH);
        var gate = new Grid(mapW, mapH);
        var edges = new Grid(mapW, mapH);
        var areaGrids = new List<Grid> { main };
        for (var a = 1; a < d.Areas; a++) areaGrids.Add(new Grid(mapW, mapH));

        var mask = ShapeMask(d.Shape, aw, ah);
        var caveArea = d.Has("cave") ? d.Areas - 1 : -1;
        var battleArea = d.Has("battle") ? (caveArea == d.Areas - 1 ? d.Areas - 2 : d.Areas - 1) : -1;
        for (var a = 0; a < d.Areas; a++)
        {
            var ox = a * (aw + 1);
            var g = areaGrids[a];
            // The battle screen stands beside a battle board: no wider than its room between the panels.
            var w = a == battleArea ? Math.Min(aw, MaxBattleWidth) : aw;
            for (var x = 0; x < w; x++)
                for (var y = 0; y < ah; y++)
                {
                    var areaMask = a == caveArea || a == battleArea ? true : mask[x, y];
                    if (!areaMask) continue;
                    g[ox + x, y + 1] = FloorFor(d.Floor, x, y, aw, ah, rnd);
                }
            // Border tiles over the top of each column feed it with new chips.
            for (var x = 0; x < w; x++)
                for (var y = 0; y < ah; y++)
                    if (g[ox + x, y + 1] != 0) { edges[ox + x, y] = Edge + (uint)((x + y) % 3); break; }
            if (a == caveArea)
            {
                // Dirt over the cave's lower half, spaced so chips still slide in under it, and a full bottom row:
                // digging takes the view down row by row to the bottom.
                for (var y = ah / 2 + 1; y < ah; y++)
                    for (var x = 1; x < aw - 1; x++)
                        if ((x + 2 * y) % 4 == 0) blockers[ox + x, y] = Dirt;
                for (var x = 0; x < aw; x++) blockers[ox + x, ah] = Dirt;
            }
        }

        // Chests stand in place of the floor, low on the board: their cells feed the columns below them, and the
        // goals and obstacles are laid out on the cells left.
        foreach (var e in d.Mechanics.Where(e => !e.Planned && e.Kind is "chest" or "goldchest"))
            for (var k = 0; k < e.Count; k++)
            {
                var cx = 2 + (int)(rnd.Unit() * Math.Max(1, aw - 4));
                var cy = ah - 1 - k * 3;
                for (var dx = -2; dx <= 2; dx++)
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        int x = Math.Clamp(cx + dx, 0, aw - 1), y = cy + dy;
                        if (main[x, y] == 0) continue;
                        chests[x, y] = dx == 0 && dy == 0 ? (e.Kind == "goldchest" ? ChestGold : ChestSilver) : ChestBody;
                        main[x, y] = 0;
                    }
            }

        // A portal stands under the middle of the first area's bottom row, its gems (placed by the game) above it;
        // the second area has the portal that leads back. Their cells are taken from the floor before the goals.
        var portalBack = new Grid(mapW, mapH);
        if (d.Has("portal") && d.Areas > 1)
        {
            for (var k = 0; k < Math.Max(1, d.CountOf("portal")); k++)
            {
                var x = (aw - 1) / 2 - k;
                portal[x, ah] = PortalSlot;
                main[x, ah] = 0;
            }
            var bx = aw + 1 + (aw - 1) / 2;
            portalBack[bx, ah] = PortalSlot;
            areaGrids[1][bx, ah] = 0;
        }

        // A vein lies across the bottom four rows: its rock (the anchor corner and the middle four columns of the middle
        // two rows) stands in place of the floor and feeds the cells below it; the other cells of the block stay playable.
        if (d.Has("vein"))
        {
            var vx = (aw - 6) / 2;
            for (var x = 0; x < 6; x++)
                for (var y = 0; y < 4; y++)
                {
                    var rock = x == 0 && y == 0 || x is >= 1 and <= 4 && y is 1 or 2;
                    veins[vx + x, ah - 3 + y] = x == 0 && y == 0 ? VeinAnchor : rock ? VeinRock : VeinBody;
                    if (rock) main[vx + x, ah - 3 + y] = 0;
                }
        }

        // The cave entrance is a mouth in the middle of the first area's bottom row, in place of its floor: a tap
        // reaches it there without a chip standing on it, and nothing lies below for it to starve.
        if (d.Has("cave"))
        {
            caveEntry[(aw - 1) / 2, ah] = CaveEntry;
            main[(aw - 1) / 2, ah] = 0;
        }

        // The gate takes the first area's last column: no goal or obstacle goes there, and no new chip falls into it.
        if (gated)
            for (var y = 0; y <= ah; y++)
            {
                if (y > 0) main[aw - 1, y] = 0;
                edges[aw - 1, y] = 0;
            }

        // Cells of the first area free for goals and obstacles.
        var free = new List<(int x, int y)>();
        var topOf = new int[aw];
        var bottomOf = new int[aw];
        for (var x = 0; x < aw; x++) { topOf[x] = -1; bottomOf[x] = -1; }
        for (var x = 0; x < aw; x++)
            for (var y = 1; y <= ah; y++)
                if (main[x, y] != 0) { if (topOf[x] < 0) topOf[x] = y; bottomOf[x] = y; free.Add((x, y)); }
        var used = new HashSet<(int, int)>();

        List<(int x, int y)> Pick(int n, Func<(int x, int y), bool> ok, Func<(int x, int y), double> weight)
        {
            var ranked = free.Where(p => !used.Contains(p) && ok(p)).Select(p => (p, key: weight(p) + rnd.Unit())).ToList();
            ranked.Sort((l, r) => r.key.CompareTo(l.key) != 0 ? r.key.CompareTo(l.key) : l.p.CompareTo(r.p));
            var chosen = ranked.Take(n).Select(t => t.p).ToList();
            foreach (var p in chosen) used.Add(p);
            return chosen;
        }
        double Low((int x, int y) p) => (double)p.y / ah;
        double Central((int x, int y) p) => 1.0 - Math.Abs(p.x - (aw - 1) / 2.0) / aw;
        bool NotTop((int x, int y) p) => p.y > topOf[p.x] + 1;
        bool Bottom((int x, int y) p) => p.y == bottomOf[p.x];

        // The shapes of the gem blockers placed, each of which gets its key somewhere on the board.
        var gemShapes = new List<int>();
        // Lasting obstacles stand where nothing lies below them: the bottom of a column.
        foreach (var e in d.Obstacles.Where(e => !e.Planned && e.Kind is "bars" or "web" or "ice" or "ice2" or "gem"))
            foreach (var p in Pick(e.Count, Bottom, p => Central(p)))
            {
                switch (e.Kind)
                {
                    case "bars": blockers[p.x, p.y] = Bars; break;
                    case "web": blockers[p.x, p.y] = Web; break;
                    // Ice sits under the area tile, so the cell keeps a frozen chip.
                    case "ice": preIce[p.x, p.y] = Ice1; break;
                    case "ice2": preIce[p.x, p.y] = Ice2; break;
                    case "gem":
                        blockers[p.x, p.y] = GemBlocker1 + (uint)(p.x % 4);
                        if (!gemShapes.Contains(p.x % 4)) gemShapes.Add(p.x % 4);
                        break;
                }
            }
        // A rune rock lets no chip through until it opens: it stands at the bottom of its column, and its ring of rune
        // tiles takes the floor of the eight cells around it, so no level tile may lie there.
        var ring = new HashSet<(int, int)>();
        foreach (var e in d.Mechanics.Where(e => !e.Planned && e.Kind == "rune"))
            for (var k = 0; k < e.Count; k++)
            foreach (var p in Pick(1, p => Bottom(p) && NotTop(p) && blockers[p.x, p.y] == 0 && !ring.Contains(p), Central))
            {
                items[p.x, p.y] = Rune;
                for (var dy = -1; dy <= 1; dy++)
                    for (var dx = -1; dx <= 1; dx++) ring.Add((p.x + dx, p.y + dy));
            }
        var lastingCells = new HashSet<(int, int)>(used);

        // A level tile needs room for runs through it: at least three lines of three board cells.
        int Lines((int x, int y) p)
        {
            bool On(int x, int y) => x >= 0 && x < aw && y >= 1 && y <= ah && main[x, y] != 0 && !lastingCells.Contains((x, y));
            var n = 0;
            for (var k = -2; k <= 0; k++)
            {
                if (On(p.x + k, p.y) && On(p.x + k + 1, p.y) && On(p.x + k + 2, p.y)) n++;
                if (On(p.x, p.y + k) && On(p.x, p.y + k + 1) && On(p.x, p.y + k + 2)) n++;
            }
            return n;
        }
        // Behind a gate lies a third of the level tiles, so the level is won only by opening it; a battle behind its
        // entrance is fought for its own prize and holds none.
        var behindGate = gated && battleArea != 1 ? d.Tiles / 3 : 0;
        foreach (var p in Pick(d.Tiles - behindGate, p => Lines(p) >= 3 && !ring.Contains(p), p => 0.8 * Low(p) + 0.6 * Central(p)))
            main[p.x, p.y] = LevelTile;
        if (behindGate > 0)
        {
            var second = areaGrids[1];
            var ox = aw + 1;
            bool On2(int x, int y) => x >= 0 && x < aw && y >= 1 && y <= ah && second[ox + x, y] != 0;
            int Lines2(int x, int y)
            {
                var n = 0;
                for (var k = -2; k <= 0; k++)
                {
                    if (On2(x + k, y) && On2(x + k + 1, y) && On2(x + k + 2, y)) n++;
                    if (On2(x, y + k) && On2(x, y + k + 1) && On2(x, y + k + 2)) n++;
                }
                return n;
            }
            var cells = new List<((int x, int y) p, double key)>();
            for (var x = 0; x < aw; x++)
                for (var y = 1; y <= ah; y++)
                    if (On2(x, y) && Lines2(x, y) >= 3) cells.Add(((x, y), 0.8 * Low((x, y)) + 0.6 * Central((x, y)) + rnd.Unit()));
            cells.Sort((l, r) => r.key.CompareTo(l.key) != 0 ? r.key.CompareTo(l.key) : l.p.CompareTo(r.p));
            foreach (var (p, _) in cells.Take(behindGate)) second[ox + p.x, p.y] = LevelTile;
        }
        used.Clear();
        foreach (var p in lastingCells) used.Add(p);

        // Crates, dirt and chains stop falling chips until they break, so the first fill reaches the cell under one
        // only by a diagonal slide from beside it: keep their neighbours free, and keep them out of the first
        // column, which no chip slides into.
        bool Stops(int x, int y) => x >= 0 && x < aw && y >= 0 && y <= ah && blockers[x, y] is Crate or Dirt or TopDirt or Chain1 or Chain2;
        bool Board(int x, int y) => x >= 0 && x < aw && y >= 1 && y <= ah && main[x, y] != 0 && !lastingCells.Contains((x, y)) && !Stops(x, y);
        bool Spaced((int x, int y) p)
        {
            if (!NotTop(p)) return false;
            if (p.y == bottomOf[p.x]) return true;
            if (p.x == 0 || d.Flipped && p.x == aw - 1) return false;
            for (var dy = -1; dy <= 1; dy++)
                if (Stops(p.x - 1, p.y + dy) || Stops(p.x + 1, p.y + dy)) return false;
            // A neighbour from the third column on (either way round when the level plays mirrored) slides a chip in under it.
            bool Slides(int x) => Board(x, p.y) && x >= 2 && (!d.Flipped || aw - 1 - x >= 2);
            return Slides(p.x - 1) || Slides(p.x + 1);
        }
        foreach (var e in d.Obstacles.Where(e => !e.Planned && e.Kind is "crate" or "dirt" or "topdirt" or "chain" or "chain2" or "fog"))
            for (var k = 0; k < e.Count; k++)
                foreach (var p in Pick(1, e.Kind == "fog" ? NotTop : Spaced, p => 0.5 * Low(p) + (main[p.x, p.y] == LevelTile ? 0.4 : 0)))
                    blockers[p.x, p.y] = e.Kind switch
                    {
                        "crate" => Crate, "dirt" => Dirt, "topdirt" => TopDirt, "chain" => Chain1, "chain2" => Chain2, _ => Fog,
                    };

        string? gateType = null;
        foreach (var e in d.Mechanics.Where(e => !e.Planned))
        {
            switch (e.Kind)
            {
                case "amphora":
                case "bomb":
                    foreach (var p in Pick(e.Count, p => blockers[p.x, p.y] == 0, p => 1 - Low(p)))
                        pieces[p.x, p.y] = e.Kind == "amphora" ? ChipAmphora : ChipBomb;
                    break;
                case "gate":
                    gateType = e.Arg.Length > 0 && !char.IsDigit(e.Arg[0]) ? e.Arg : "door";
                    // The gate stands between the first two areas, its left column on the first and its right column on
                    // the second, so it is reached from the first and leads into the second.
                    for (var y = 1; y <= ah; y++)
                        for (var k = 0; k < 2; k++)
                        {
                            gate[aw - 1 + k, y] = ObstacleTiles + (uint)Array.IndexOf(GateTypes, gateType);
                            (k == 0 ? main : areaGrids[Math.Min(1, d.Areas - 1)])[aw - 1 + k, y] = Empty;
                        }
                    break;
            }
        }

        // The gate's tool lies under the first level tile of the first area, found as that tile is cleared.
        var mainProps = "";
        foreach (var shape in gemShapes)
            mainProps += Prop("putgemblockerkey" + (shape + 1).ToString(CultureInfo.InvariantCulture), GemShapes[shape]);
        // A cave's treasure map lies under the next level tile: finding it lights the cave's entrance.
        var tools = new List<string>();
        if (gateType != null) tools.Add(GateTools[gateType]);
        if (d.Has("cave")) tools.Add("treasure_map");
        // A tile under a chain, crate or ice hides nothing: the item needs the bare tile.
        var toolTiles = free.Where(p => main[p.x, p.y] == LevelTile && blockers[p.x, p.y] == 0 && preIce[p.x, p.y] == 0).Take(tools.Count).ToList();
        for (var k = 0; k < toolTiles.Count; k++)
            mainProps += Prop("putitem[" + toolTiles[k].x.ToString(CultureInfo.InvariantCulture) + "," + toolTiles[k].y.ToString(CultureInfo.InvariantCulture) + "]", tools[k]);
        if (preIce.Any) layers.Add(("Blockers-0", preIce, ""));
        layers.Add(("Main", main, mainProps + HiddenItemProps(d)));
        for (var a = 1; a < d.Areas; a++)
        {
            var props = a == caveArea ? Prop("boardtype", "cave") : a == battleArea ? Prop("boardtype", "battle") : "";
            layers.Add(("New-" + a.ToString(CultureInfo.InvariantCulture), areaGrids[a], props));
        }
        layers.Add(("Blockers", blockers, ""));
        if (pieces.Any) layers.Add(("Game Pieces", pieces, ""));
        if (items.Any) layers.Add(("Items", items, ""));
        if (chests.Any) layers.Add(("TreasureChests", chests, ""));
        if (veins.Any) layers.Add(("Resource veins", veins, ""));
        if (portal.Any)
        {
            layers.Add(("Portal", portal, Prop("GemsAreaIndex", "0") + Prop("LinkedAreaIndex", "1")
                                          + Prop("GemsCount", d.CountOf("portal").ToString(CultureInfo.InvariantCulture))));
            layers.Add(("Portal-1", portalBack, Prop("GemsAreaIndex", "1") + Prop("LinkedAreaIndex", "0") + Prop("GemsCount", "0")));
        }
        if (caveEntry.Any)
            layers.Add(("SecretCaveEntry-0", caveEntry, Prop("LinkedAreaIndex", caveArea.ToString(CultureInfo.InvariantCulture)) + Prop("EntryAreaIndex", "0")));
        if (gate.Any) layers.Add(("Obstacle-1", gate, Prop("unlockaction", PuzzleGates.Contains(gateType) ? "Puzzle" : "Item")));
        layers.Add(("Edges", edges, ""));
        return Render(mapW, mapH, layers, gate.Any);
    }

    // The items a level names for its ground: a key for each chest, then the "items" entry's finds in turn. On a
    // level with ice or webs the first find is the charge that clears them (a fire, a tornado), which then runs by itself.
    private static readonly string[] FoundItems = { "gold_nugget", "silver_treasure_chest_key", "diamond", "mystic_crystal", "rune_dust", "silver_ore" };

    private static string HiddenItemProps(LevelDesign d)
    {
        var names = new List<string>();
        for (var k = 0; k < d.CountOf("chest"); k++) names.Add("silver_treasure_chest_key");
        for (var k = 0; k < d.CountOf("goldchest"); k++) names.Add("gold_treasure_chest_key");
        var charge = d.CountOf("ice") + d.CountOf("ice2") > 0 ? "Insta_fire" : d.CountOf("web") > 0 ? "Insta_tornado" : null;
        for (var k = 0; k < d.CountOf("items"); k++)
            names.Add(k == 0 && charge != null ? charge : FoundItems[(d.Level + k) % FoundItems.Length]);
        var sb = new StringBuilder();
        for (var k = 0; k < names.Count; k++) sb.Append(Prop("putitem_" + k.ToString(CultureInfo.InvariantCulture), names[k]));
        return sb.ToString();
    }

    private static uint FloorFor(string floor, int x, int y, int w, int h, Draw rnd) => floor switch
    {
        "dirt" => FloorDirt,
        "grass" => FloorGrass,
        "sand" => FloorSand,
        // Grass on the upper half, sand below, a dirt patch in the middle.
        "mixed" => y < h / 2 ? FloorGrass : Math.Abs(x - w / 2) <= 1 ? FloorDirt : FloorSand,
        _ => Empty,
    };

    private static string Prop(string name, string value) => "   <property name=\"" + name + "\" value=\"" + value + "\"/>\n";

    private static string Render(int w, int h, List<(string name, Grid grid, string props)> layers, bool obstacles)
    {
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append("<map version=\"1.10\" tiledversion=\"1.10.2\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"").Append(w)
          .Append("\" height=\"").Append(h).Append("\" tilewidth=\"62\" tileheight=\"62\" infinite=\"0\" nextlayerid=\"").Append(layers.Count + 1)
          .Append("\" nextobjectid=\"1\">\n");
        sb.Append(Tileset);
        if (obstacles) sb.Append(ObstacleTileset);
        var id = 1;
        foreach (var (name, grid, props) in layers)
        {
            sb.Append(" <layer id=\"").Append(id++).Append("\" name=\"").Append(name).Append("\" width=\"").Append(w).Append("\" height=\"").Append(h).Append("\">\n");
            if (props.Length > 0) sb.Append("  <properties>\n").Append(props).Append("  </properties>\n");
            sb.Append("  <data encoding=\"csv\">\n");
            for (var y = 0; y < h; y++)
            {
                for (var x = 0; x < w; x++)
                {
                    sb.Append(grid[x, y].ToString(CultureInfo.InvariantCulture));
                    if (x < w - 1 || y < h - 1) sb.Append(',');
                }
                sb.Append('\n');
            }
            sb.Append("</data>\n </layer>\n");
        }
        sb.Append("</map>\n");
        return sb.ToString();
    }

    private static string TileProps(int id, params (string name, string type, string value)[] props)
    {
        var sb = new StringBuilder();
        sb.Append("  <tile id=\"").Append(id).Append("\">\n   <properties>\n");
        foreach (var (name, type, value) in props)
        {
            sb.Append("    <property name=\"").Append(name).Append('"');
            if (type.Length > 0) sb.Append(" type=\"").Append(type).Append('"');
            sb.Append(" value=\"").Append(value).Append("\"/>\n");
        }
        sb.Append("   </properties>\n  </tile>\n");
        return sb.ToString();
    }

    private static readonly string Tileset = BuildTileset();

    private static string BuildTileset()
    {
        var sb = new StringBuilder();
        sb.Append(" <tileset firstgid=\"1\" name=\"cells\" tilewidth=\"62\" tileheight=\"62\" tilecount=\"128\" columns=\"16\">\n");
        sb.Append("  <image source=\"../art/board/tileset/cells_sheet.png\" width=\"992\" height=\"496\"/>\n");
        string[] floors = { "empty", "dirt", "grass", "sand", "leveltile" };
        for (var i = 0; i < floors.Length; i++) sb.Append(TileProps(i, ("cell_type", "", floors[i])));
        sb.Append(TileProps(8, ("cell_type", "", "crate")));
        sb.Append(TileProps(9, ("cell_type", "", "ground")));
        sb.Append(TileProps(10, ("cell_type", "", "topground")));
        sb.Append(TileProps(11, ("cell_type", "", "grid")));
        sb.Append(TileProps(12, ("cell_type", "", "ice"), ("broken", "int", "1")));
        sb.Append(TileProps(13, ("cell_type", "", "ice"), ("broken", "int", "2")));
        sb.Append(TileProps(14, ("cell_type", "", "chain"), ("type", "", "single")));
        sb.Append(TileProps(15, ("cell_type", "", "chain"), ("type", "", "double")));
        sb.Append(TileProps(16, ("cell_type", "", "web")));
        sb.Append(TileProps(17, ("cell_type", "", "fog")));
        for (var g = 1; g <= 4; g++) sb.Append(TileProps(17 + g, ("cell_type", "", "gemblocker"), ("gem", "int", g.ToString(CultureInfo.InvariantCulture))));
        for (var k = 1; k <= 16; k++) sb.Append(TileProps(31 + k, ("chip_type", "int", k.ToString(CultureInfo.InvariantCulture))));
        sb.Append(TileProps(48, ("ChestType", "", "silver")));
        sb.Append(TileProps(49, ("ChestType", "", "goldenkey")));
        sb.Append(TileProps(51, ("veintype", "", "gold")));
        sb.Append(TileProps(52, ("Accessible", "", "true")));
        sb.Append(TileProps(53, ("isRune", "", "true")));
        sb.Append(TileProps(54, ("obstacletype", "", "portal"), ("NoPopup", "", "true")));
        sb.Append(TileProps(56, ("obstacletype", "", "door")));
        sb.Append(" </tileset>\n");
        return sb.ToString();
    }

    // Only maps with a gate carry the obstacles' tileset.
    private static readonly string ObstacleTileset = BuildObstacleTileset();

    private static string BuildObstacleTileset()
    {
        var sb = new StringBuilder();
        sb.Append(" <tileset firstgid=\"").Append(ObstacleTiles).Append("\" name=\"obstacles\" tilewidth=\"62\" tileheight=\"62\" tilecount=\"")
          .Append(GateTypes.Length).Append("\" columns=\"").Append(GateTypes.Length).Append("\">\n");
        sb.Append("  <image source=\"../art/board/tileset/obstacles_sheet_1.png\" width=\"").Append(GateTypes.Length * 62).Append("\" height=\"62\"/>\n");
        for (var i = 0; i < GateTypes.Length; i++) sb.Append(TileProps(i, ("obstacletype", "", GateTypes[i])));
        sb.Append(" </tileset>\n");
        return sb.ToString();
    }
}
