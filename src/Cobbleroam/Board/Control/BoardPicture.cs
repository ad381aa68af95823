using System.Globalization;
using System.Security;
using System.Text;

namespace Cobbleroam.Board.Control;

/// <summary>
/// Small boards written as text pictures, for tests, benchmarks and tools: a picture becomes a level map (TMX text with
/// an embedded tileset) and a board prints back as a picture.
/// Each cell is a token of two or three characters separated by spaces. First character, the cell:
/// '#' a border cell above the board (new chips come from it), '-' no cell, '.' a plain floor, 'L' a level tile,
/// 'G' ground, 'X' a crate, '1' to '9' a plain floor of that closed area (its layer "New-N"). Second character, the chip: 'a' to 'm' the ordinary chips 1 to 13, 'A' an Amphora,
/// 'B' a Bomb, '_' no preset chip. Optional third character: '1' or '2' ice layers, 'c' or 'C' one or two chains, 'd' dirt.
/// </summary>
public static class BoardPicture
{
    private const int EmptyTile = 0, GroundTile = 1, LevelTile = 4, CrateTile = 8, DirtTile = 9, Ice1 = 12, Ice2 = 13, Chain1 = 14, Chain2 = 15, Edge = 83;

    public static char ChipChar(ChipType t) => t switch
    {
        >= ChipType.Food and <= ChipType.GreenBottle => (char)('a' + (int)t - 1),
        ChipType.Amphora => 'A',
        ChipType.Bomb => 'B',
        ChipType.PortalGem => 'P',
        _ => '_',
    };

    public static ChipType ChipOf(char c) => c switch
    {
        >= 'a' and <= 'm' => (ChipType)(c - 'a' + 1),
        'A' => ChipType.Amphora,
        'B' => ChipType.Bomb,
        _ => ChipType.None,
    };

    private static string[][] Tokens(string picture)
    {
        var rows = picture.Replace("\r", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(r => r.Trim()).Where(r => r.Length > 0)
            .Select(r => r.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToArray();
        if (rows.Length == 0 || rows.Any(r => r.Length != rows[0].Length))
            throw new ArgumentException("A board picture needs rows of equal length");
        return rows;
    }

    /// <summary>
    /// The map text for a picture. The level layer may name a chip set; layer properties ("Main", "putitem[3,4]",
    /// "diamond") are written on the layers they name, as a map's cell marks are.
    /// </summary>
    public static string ToTmx(string picture, int? chipsSet = null, IEnumerable<(string Layer, string Name, string Value)>? layerProperties = null)
    {
        var extra = (layerProperties ?? Array.Empty<(string, string, string)>()).ToList();
        string Props(string layer, string? chips)
        {
            var own = extra.Where(p => p.Layer == layer).ToList();
            if (chips == null && own.Count == 0) return "";
            var b = new StringBuilder("<properties>");
            if (chips != null) b.Append(CultureInfo.InvariantCulture, $"<property name=\"chipsset\" value=\"{chips}\"/>");
            foreach (var (_, n, v) in own)
                b.Append(CultureInfo.InvariantCulture, $"<property name=\"{SecurityElement.Escape(n)}\" value=\"{SecurityElement.Escape(v)}\"/>");
            return b.Append("</properties>").ToString();
        }
        var rows = Tokens(picture);
        int h = rows.Length, w = rows[0].Length;
        var main = new int[w * h]; var edges = new int[w * h]; var blockers = new int[w * h]; var pieces = new int[w * h];
        var areas = new SortedDictionary<int, int[]>();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var t = rows[y][x];
                var i = y * w + x;
                switch (t[0])
                {
                    case '#': edges[i] = Edge + 1; break;
                    case '-': break;
                    case 'L': main[i] = LevelTile + 1; break;
                    case 'G': main[i] = GroundTile + 1; break;
                    case 'X': main[i] = EmptyTile + 1; blockers[i] = CrateTile + 1; break;
                    case >= '1' and <= '9':
                        if (!areas.TryGetValue(t[0] - '0', out var area)) areas[t[0] - '0'] = area = new int[w * h];
                        area[i] = EmptyTile + 1;
                        break;
                    default: main[i] = EmptyTile + 1; break;
                }
                if (t.Length > 1)
                {
                    var chip = ChipOf(t[1]);
                    if (chip != ChipType.None) pieces[i] = 32 + (int)chip - 1 + 1;
                }
                if (t.Length > 2)
                {
                    blockers[i] = t[2] switch { '1' => Ice1 + 1, '2' => Ice2 + 1, 'c' => Chain1 + 1, 'C' => Chain2 + 1, 'd' => DirtTile + 1, _ => blockers[i] };
                }
            }
        var sb = new StringBuilder();
        sb.Append("<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n");
        sb.Append(CultureInfo.InvariantCulture, $"<map version=\"1.10\" tiledversion=\"1.10.2\" orientation=\"orthogonal\" renderorder=\"right-down\" width=\"{w}\" height=\"{h}\" tilewidth=\"62\" tileheight=\"62\" infinite=\"0\">\n");
        sb.Append(" <tileset firstgid=\"1\" name=\"cells\" tilewidth=\"62\" tileheight=\"62\" tilecount=\"128\" columns=\"16\">\n");
        sb.Append("  <image source=\"../art/board/tileset/cells_sheet.png\" width=\"992\" height=\"496\"/>\n");
        Tile(sb, EmptyTile, ("cell_type", "empty"));
        Tile(sb, GroundTile, ("cell_type", "dirt"));
        Tile(sb, LevelTile, ("cell_type", "leveltile"));
        Tile(sb, CrateTile, ("cell_type", "crate"));
        Tile(sb, DirtTile, ("cell_type", "ground"));
        Tile(sb, Ice1, ("cell_type", "ice"), ("broken", "1"));
        Tile(sb, Ice2, ("cell_type", "ice"), ("broken", "2"));
        Tile(sb, Chain1, ("cell_type", "chain"), ("type", "single"));
        Tile(sb, Chain2, ("cell_type", "chain"), ("type", "double"));
        for (var k = 1; k <= 15; k++) Tile(sb, 32 + k - 1, ("chip_type", k.ToString(CultureInfo.InvariantCulture)));
        sb.Append(" </tileset>\n");
        Layer(sb, "Main", w, h, main, Props("Main", chipsSet?.ToString(CultureInfo.InvariantCulture)));
        foreach (var (n, gids) in areas)
        {
            var name = "New-" + n.ToString(CultureInfo.InvariantCulture);
            Layer(sb, name, w, h, gids, Props(name, null));
        }
        if (blockers.Any(v => v != 0)) Layer(sb, "Blockers", w, h, blockers, "");
        if (edges.Any(v => v != 0)) Layer(sb, "Edges", w, h, edges, "");
        if (pieces.Any(v => v != 0)) Layer(sb, "Game Pieces", w, h, pieces, "");
        sb.Append("</map>\n");
        return sb.ToString();
    }

    private static void Tile(StringBuilder sb, int id, params (string name, string value)[] props)
    {
        sb.Append(CultureInfo.InvariantCulture, $"  <tile id=\"{id}\"><properties>");
        foreach (var (n, v) in props) sb.Append(CultureInfo.InvariantCulture, $"<property name=\"{n}\" value=\"{v}\"/>");
        sb.Append("</properties></tile>\n");
    }

    private static void Layer(StringBuilder sb, string name, int w, int h, int[] gids, string props)
    {
        sb.Append(CultureInfo.InvariantCulture, $" <layer name=\"{name}\" width=\"{w}\" height=\"{h}\">{props}<data encoding=\"csv\">");
        sb.Append(string.Join(",", gids));
        sb.Append("</data></layer>\n");
    }

    /// <summary>The board as a picture: floor and chip of every cell (ice and chains as a third character).</summary>
    public static string Dump(MatchBoard board)
    {
        var map = board.MapData!;
        var sb = new StringBuilder();
        for (var y = 0; y < map.Height; y++)
        {
            for (var x = 0; x < map.Width; x++)
            {
                if (x > 0) sb.Append(' ');
                sb.Append(Token(map.GetCell(x, y)));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }

    private static string Token(Cell? c)
    {
        if (c == null) return "--";
        if (!c.Enabled && c.CellType != CellType.CT_Crate)
            return c.IsBorder() ? "#_" : "--";
        var floor = c.CellType == CellType.CT_Crate ? 'X'
            : c.TileType switch { TileType.TT_LevelTile => 'L', TileType.TT_Ground => 'G', _ => '.' };
        var s = floor.ToString() + ChipChar(c.ChipType);
        if (c.Ice > 0) s += c.Ice == 1 ? "1" : "2";
        else if (c.Chain > 0) s += c.Chain == 1 ? "c" : "C";
        return s;
    }

    /// <summary>Whether a board picture matches a pattern picture; '?' in a pattern's chip place matches any chip.</summary>
    public static bool Matches(string actual, string pattern, out string difference)
    {
        var a = Tokens(actual); var p = Tokens(pattern);
        difference = "";
        if (a.Length != p.Length || a[0].Length != p[0].Length) { difference = "sizes differ"; return false; }
        for (var y = 0; y < a.Length; y++)
            for (var x = 0; x < a[0].Length; x++)
            {
                var at = a[y][x]; var pt = p[y][x];
                if (at.Length != pt.Length) { difference = $"({x}, {y}): {at} vs {pt}"; return false; }
                for (var i = 0; i < at.Length; i++)
                {
                    if (pt[i] == '?' && i == 1 && at[i] != '_') continue;
                    if (at[i] != pt[i]) { difference = $"({x}, {y}): {at} vs {pt}"; return false; }
                }
            }
        return true;
    }
}
