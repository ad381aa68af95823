using System.Globalization;
using System.Text;

namespace Cobbleroam.Tools.LevelMaker;

/// <summary>
/// Writes the Tiled map of one design line: the board areas side by side (one empty column between them) under a
/// row of border tiles, the level tiles and obstacles placed by a random draw seeded with the level number, so the
/// same line always gives the same file. The map uses the board's one embedded tileset and CSV layers, as the
/// editor saves them.
/// </summary>
public static partial class LevelMapWriter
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
        var map = new Draft(d);
        map.LayAreas();
        map.PlaceChests();
        map.PlacePortals();
        map.PlaceVein();
        map.PlaceCaveEntry();
        map.KeepGateColumnClear();
        map.FindFreeCells();
        map.PlaceLastingObstacles();
        map.PlaceRuneRocks();
        map.PlaceLevelTiles();
        map.PlaceBreakableObstacles();
        map.PlaceMechanics();
        return Render(map.MapW, map.MapH, map.Layers(), map.Gate.Any);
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
