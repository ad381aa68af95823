using System.Globalization;

namespace Cobbleroam.Tools.LevelMaker;

/// <summary>A line of the design table that cannot be made into a level; the message starts with the line number.</summary>
public sealed class LevelDesignException : Exception
{
    public int Line { get; }
    public LevelDesignException(int line, string message) : base("line " + line.ToString(CultureInfo.InvariantCulture) + ": " + message) { Line = line; }
}

/// <summary>One entry of the obstacles or mechanics column: a kind, an optional number, and whether it is only planned.</summary>
/// <remarks>A planned entry (written with a trailing "?") is checked against its rules but not put on the map yet:
/// its mechanic does not play on today's board. Dropping the "?" turns it on.</remarks>
public readonly record struct DesignEntry(string Kind, int Count, string Arg, bool Planned);

/// <summary>One level of the design table.</summary>
public sealed class LevelDesign
{
    public int Line;
    public int Level;
    public string Shape = "rect";
    public int Width, Height;
    public int Areas = 1;
    /// <summary>The areas the design asks for, planned ones included.</summary>
    public int PlannedAreas = 1;
    public string Floor = "-";
    public int Tiles;
    public List<DesignEntry> Obstacles = new();
    public List<DesignEntry> Mechanics = new();
    public int Moves, Score;
    public bool Flipped;
    public string Note = "";

    public string FileName => Board.Match3Balance.MainLevelFileName(Level - Board.MatchConsts.TutorLevelsAmount);

    public bool Has(string kind) => Mechanics.Any(m => !m.Planned && m.Kind == kind);
    public int CountOf(string kind) => Obstacles.Concat(Mechanics).Where(e => !e.Planned && e.Kind == kind).Sum(e => e.Count);
}

/// <summary>
/// The design table: one level a line, whitespace-separated columns
/// <c>level shape size areas floor goals obstacles mechanics moves score flip [note]</c>; "-" is an empty column and
/// "#" starts a comment. Lists are comma-separated <c>kind:count</c> entries.
/// </summary>
public static class LevelDesignTable
{
    public static readonly string[] Shapes = { "rect", "funnel", "arch", "bowl", "comb", "tee", "twin", "cup", "pyramid", "octagon", "diamond" };
    /// <summary>The shape of a level whose map was last edited by hand in Tiled: the tool keeps the file.</summary>
    public const string Hand = "hand";
    public static readonly string[] Floors = { "-", "dirt", "grass", "sand", "mixed" };
    public static readonly string[] ObstacleKinds = { "crate", "dirt", "topdirt", "chain", "chain2", "bars", "ice", "ice2", "web", "fog", "gem" };
    public static readonly string[] MechanicKinds = { "amphora", "bomb", "chest", "goldchest", "portal", "cave", "battle", "vein", "rune", "items", "gate" };

    public static List<LevelDesign> Parse(string text)
    {
        var result = new List<LevelDesign>();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (var i = 0; i < lines.Length; i++)
        {
            var raw = lines[i];
            var hash = raw.IndexOf('#');
            var body = (hash >= 0 ? raw[..hash] : raw).Trim();
            if (body.Length == 0) continue;
            result.Add(ParseLine(i + 1, body));
        }
        for (var k = 0; k < result.Count; k++)
        {
            var want = (result.Count > 0 ? result[0].Level : 0) + k;
            if (result[k].Level != want)
                throw new LevelDesignException(result[k].Line, "level " + result[k].Level + " where level " + want + " comes next");
        }
        return result;
    }

    private static LevelDesign ParseLine(int line, string body)
    {
        var cols = body.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (cols.Length < 11) throw new LevelDesignException(line, "11 columns expected (level shape size areas floor goals obstacles mechanics moves score flip), found " + cols.Length);
        var d = new LevelDesign { Line = line };
        d.Level = Int(line, cols[0], "level");
        d.Shape = cols[1];
        if (!Shapes.Contains(d.Shape) && d.Shape != Hand) throw new LevelDesignException(line, "unknown shape \"" + d.Shape + "\" (" + string.Join(", ", Shapes) + ")");
        var size = cols[2].Split('x');
        if (size.Length != 2) throw new LevelDesignException(line, "size is WxH, not \"" + cols[2] + "\"");
        d.Width = Int(line, size[0], "width");
        d.Height = Int(line, size[1], "height");
        if (d.Width < 5 || d.Height < 5 || d.Width > 16 || d.Height > 16)
            throw new LevelDesignException(line, "a board area is 5 to 16 cells each way, not " + cols[2]);
        // "2?" plans a second area: the rules count it, the map keeps one area until it is turned on.
        var plannedAreas = cols[3].EndsWith('?');
        var areas = Int(line, plannedAreas ? cols[3][..^1] : cols[3], "areas");
        if (areas < 1 || areas > 4) throw new LevelDesignException(line, "1 to 4 areas, not " + areas);
        d.Areas = plannedAreas ? 1 : areas;
        d.PlannedAreas = areas;
        d.Floor = cols[4];
        if (!Floors.Contains(d.Floor)) throw new LevelDesignException(line, "unknown floor \"" + d.Floor + "\"");
        foreach (var g in List(line, cols[5], new[] { "tiles" })) d.Tiles += g.Count;
        if (d.Tiles < 1) throw new LevelDesignException(line, "a level needs level tiles to win (goals tiles:N)");
        d.Obstacles = List(line, cols[6], ObstacleKinds);
        d.Mechanics = List(line, cols[7], MechanicKinds);
        d.Moves = Int(line, cols[8], "moves");
        d.Score = Int(line, cols[9], "score");
        if (d.Moves < 1 || d.Score < 100) throw new LevelDesignException(line, "moves of at least 1 and a score of at least 100");
        d.Flipped = cols[10] switch
        {
            "flip" => true,
            "-" => false,
            _ => throw new LevelDesignException(line, "flip column is \"flip\" or \"-\", not \"" + cols[10] + "\""),
        };
        if (cols.Length > 11) d.Note = string.Join(' ', cols.Skip(11));
        CheckRules(d);
        return d;
    }

    // The rules a mechanic sets for its level, checked for planned entries too.
    private static void CheckRules(LevelDesign d)
    {
        var all = d.Obstacles.Concat(d.Mechanics).ToList();
        bool Wants(string k) => all.Any(e => e.Kind == k);
        var extraAreas = d.PlannedAreas - 1;
        var openers = all.Where(e => e.Kind is "portal" or "gate" or "cave" or "battle").Sum(e => Math.Max(1, e.Count));
        if (extraAreas > openers)
            throw new LevelDesignException(d.Line, d.Areas + " areas but only " + openers + " way(s) in: every area after the first needs a portal, gate, cave or battle");
        if (d.Areas > 1 && all.Where(e => !e.Planned && e.Kind is "portal" or "gate" or "cave" or "battle").Sum(e => Math.Max(1, e.Count)) < d.Areas - 1)
            throw new LevelDesignException(d.Line, d.Areas + " areas on the map but the ways into them are only planned: plan the areas too (\"" + d.Areas + "?\")");
        if (Wants("portal") && d.PlannedAreas < 2) throw new LevelDesignException(d.Line, "a portal opens a second area: its gem slots need areas 2 or more");
        if (Wants("cave"))
        {
            if (d.PlannedAreas < 2) throw new LevelDesignException(d.Line, "a cave is an area of its own: areas 2 or more");
            if (d.Height < 6) throw new LevelDesignException(d.Line, "a cave digs down: it needs a height of 6 or more for dirt in its bottom row");
        }
        if (Wants("battle") && d.PlannedAreas < 2) throw new LevelDesignException(d.Line, "a battle is an area of its own: areas 2 or more");
        if (Wants("chest") || Wants("goldchest"))
        {
            var chests = all.Where(e => e.Kind is "chest" or "goldchest").Sum(e => e.Count);
            if (d.Width < 5 || d.Height < 6) throw new LevelDesignException(d.Line, "a treasure chest is 5 x 3 cells: the board needs 5 columns and 6 rows");
            if (chests * 15 > d.Width * d.Height / 3) throw new LevelDesignException(d.Line, chests + " chests of 5 x 3 do not fit a " + d.Width + "x" + d.Height + " board");
        }
        if (Wants("vein") && (d.Width < 6 || d.Height < 7)) throw new LevelDesignException(d.Line, "a resource vein is 6 x 4 cells: the board needs 6 columns and 7 rows");
        var crowd = d.Tiles + all.Where(e => e.Kind is not ("portal" or "cave" or "battle" or "gate" or "chest" or "goldchest" or "vein")).Sum(e => e.Count);
        if (crowd > d.Width * d.Height * 3 / 4) throw new LevelDesignException(d.Line, "goals and obstacles (" + crowd + ") crowd a " + d.Width + "x" + d.Height + " board");
    }

    private static int Int(int line, string s, string what) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : throw new LevelDesignException(line, what + " is a whole number, not \"" + s + "\"");

    private static List<DesignEntry> List(int line, string col, string[] kinds)
    {
        var result = new List<DesignEntry>();
        if (col == "-") return result;
        foreach (var part in col.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var planned = part.EndsWith('?');
            var p = planned ? part[..^1] : part;
            var colon = p.IndexOf(':');
            var kind = colon < 0 ? p : p[..colon];
            var arg = colon < 0 ? "" : p[(colon + 1)..];
            if (!kinds.Contains(kind)) throw new LevelDesignException(line, "unknown entry \"" + kind + "\" (" + string.Join(", ", kinds) + ")");
            var count = 1;
            // A gate names the obstacle it is ("gate:vines"); plain "gate" is a door.
            if (kind == "gate" && arg.Length > 0 && !char.IsDigit(arg[0]))
            {
                if (!LevelMapWriter.GateTypes.Contains(arg))
                    throw new LevelDesignException(line, "gate takes an obstacle type (" + string.Join(", ", LevelMapWriter.GateTypes) + "), not \"" + arg + "\"");
            }
            else if (arg.Length > 0 && !int.TryParse(arg, NumberStyles.Integer, CultureInfo.InvariantCulture, out count))
                throw new LevelDesignException(line, kind + " takes a count, not \"" + arg + "\"");
            if (count < 1) throw new LevelDesignException(line, kind + " needs a count of 1 or more");
            result.Add(new DesignEntry(kind, count, arg, planned));
        }
        return result;
    }
}
