using System.Text.Json;
using Cobbleroam.Minigames.Painting;

namespace Cobbleroam.Tools.PuzzleMaker;

/// <summary>
/// The invisible painting levels: small pictures of the game's things, from 5 x 5 to 10 x 10, each kept only when
/// its clues allow that one picture (a cell is added where another picture would also fit, until none does).
/// </summary>
public static class PaintingMaker
{
    public const string File = "Data/Minigames/InvisiblePainting.json";

    // '#' a picture cell; the rows from the top.
    private static readonly (string name, string[] rows)[] Motifs =
    {
        ("Heart", new[] { ".#.#.", "#####", "#####", ".###.", "..#.." }),
        ("Cup", new[] { "#####", "#...#", ".#.#.", "..#..", ".###." }),
        ("Key", new[] { ".###..", "##.##.", ".###..", "..#...", "..###.", "..##.." }),
        ("House", new[] { "..##..", ".####.", "######", ".#..#.", ".#..#.", ".####." }),
        ("Mushroom", new[] { "..###..", ".#####.", "##.#.##", "#######", "..#.#..", "..#.#..", ".#####." }),
        ("Tree", new[] { "...#...", "..###..", ".#####.", "..###..", ".#####.", "#######", "...#..." }),
        ("Sword", new[] { "......##", ".....###", "....###.", "##.###..", ".####...", "..##....", ".####...", "##..##.." }),
        ("Crown", new[] { "#..##..#", "##.##.##", "########", "#.#..#.#", "########", "........", "........", "........" }),
        ("Apple", new[] { "....#....", "...#.....", ".###.###.", "#########", "########.", "########.", "#########", ".#######.", "..##.##.." }),
        ("Castle", new[] { "#.#...#.#", "###...###", "###.#.###", "#########", "##.###.##", "#########", "###...###", "###...###", "#########" }),
        ("Horseshoe", new[] { ".#######.", "##.....##", "#.......#", "##.....##", "##.....##", "##.....##", "##.....##", "###...###", "###...###" }),
        ("Owl", new[] { ".#......#.", ".##....##.", ".########.", "##..##..##", "#.##..##.#", "##..##..##", ".###..###.", ".########.", "..######..", "..#.##.#.." }),
        ("Shield", new[] { "##########", "#....#...#", "#....#...#", "##########", "#....#...#", "#....#...#", ".#...#..#.", ".#...#..#.", "..#..#.#..", "...####..." }),
        ("Lantern", new[] { "....##....", "...####...", "..######..", ".#......#.", ".#.####.#.", ".#.#..#.#.", ".#.####.#.", ".#......#.", "..######..", "...#..#..." }),
        ("Fish", new[] { "..........", "...###....", "..#####..#", ".#######.#", "##.#######", "##########", ".#######.#", "..#####..#", "...###....", ".........." }),
        ("Bell", new[] { "....##....", "...####...", "..######..", "..######..", "..######..", ".########.", ".########.", "##########", "....##....", "...####..." }),
        ("Anchor", new[] { "....##....", "...#..#...", "....##....", "....##....", "##########", "....##....", "#...##...#", "##..##..##", ".########.", "...####..." }),
    };

    /// <summary>
    /// The levels: the pictures in rising size, then again mirrored, turned on their side, or both (the clues of a
    /// mirrored or turned picture allow one picture as the original's do).
    /// </summary>
    public static List<InvisiblePaintingLevelData> Make(Action<string>? log = null, int count = 0)
    {
        var levels = new List<InvisiblePaintingLevelData>();
        if (count <= 0) count = Motifs.Length;
        for (var i = 0; i < count; i++)
        {
            var (motif, round) = Pick(i);
            var (name, rows) = Motifs[motif];
            var picture = Variant(Parse(rows), round);
            if (round > 0) name += round switch { 1 => " (mirrored)", 2 => " (turned)", _ => " (mirrored, turned)" };
            var added = MakeUnique(picture);
            if (added > 0) log?.Invoke(name + ": " + added + " cells added to make the picture the only one");
            levels.Add(InvisiblePaintingLevelData.From(name, picture));
        }
        return levels;
    }

    /// <summary>
    /// The picture of level i and its turn: every picture once in rising size, then the 10 x 10 ones mirrored, turned
    /// and both, in turn from there on, so the field never shrinks again.
    /// </summary>
    public static (int motif, int round) Pick(int i)
    {
        if (i < Motifs.Length) return (i, 0);
        var largest = Enumerable.Range(0, Motifs.Length).Where(m => Motifs[m].rows.Length == 10).ToArray();
        var j = i - Motifs.Length;
        return (largest[j % largest.Length], 1 + j / largest.Length % 3);
    }

    private static bool[,] Variant(bool[,] g, int round)
    {
        var n = g.GetLength(0);
        var v = new bool[n, n];
        for (var x = 0; x < n; x++)
            for (var y = 0; y < n; y++)
            {
                var (sx, sy) = (round & 1) != 0 ? (n - 1 - x, y) : (x, y);
                if ((round & 2) != 0) (sx, sy) = (sy, sx);
                v[x, y] = g[sx, sy];
            }
        return v;
    }

    public static bool[,] Parse(string[] rows)
    {
        var n = rows.Length;
        var g = new bool[n, n];
        for (var y = 0; y < n; y++)
        {
            if (rows[y].Length != n) throw new ArgumentException("A painting is square.");
            for (var x = 0; x < n; x++) g[x, y] = rows[y][x] == '#';
        }
        return g;
    }

    /// <summary>Fills cells where a second picture differs until the clues allow one picture. Returns how many.</summary>
    public static int MakeUnique(bool[,] picture)
    {
        var n = picture.GetLength(0);
        var added = 0;
        while (true)
        {
            var other = new bool[n, n];
            if (Solutions(picture, other, skipPicture: true) == 0) return added;
            // Both pictures have the same count per row, so the other one fills a cell ours leaves empty: ours
            // takes it too, which changes the clues; filling only, this ends at the latest with a full field.
            for (var y = 0; y < n; y++)
                for (var x = 0; x < n; x++)
                    if (other[x, y] != picture[x, y] && !picture[x, y]) { picture[x, y] = true; added++; goto next; }
            next: ;
        }
    }

    /// <summary>Pictures the clues of <paramref name="picture"/> allow; with skipPicture, other than it.</summary>
    private static int Solutions(bool[,] picture, bool[,] other, bool skipPicture)
    {
        var n = picture.GetLength(0);
        var (rows, cols) = Clues(picture);
        var first = new bool[n, n];
        var count = NonogramSolver.CountSolutions(rows, cols, 2, first);
        if (!skipPicture) return count;
        if (count < 2) return 0;
        // Two or more: find one that is not ours.
        var grid = new bool[n, n];
        if (!Same(first, picture)) { Copy(first, other); return 1; }
        // The first found is ours; any other differs in some cell: force each cell the other way in turn.
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
            {
                if (NonogramSolver.CountWith(rows, cols, x, y, !picture[x, y], grid) > 0) { Copy(grid, other); return 1; }
            }
        return 0;
    }

    public static (int[][] rows, int[][] cols) Clues(bool[,] picture)
    {
        var n = picture.GetLength(0);
        var rows = new int[n][];
        var cols = new int[n][];
        for (var i = 0; i < n; i++)
        {
            rows[i] = PaintingGrid.Runs(InvisiblePaintingLevelData.Line(picture, i, true), 0);
            cols[i] = PaintingGrid.Runs(InvisiblePaintingLevelData.Line(picture, i, false), 0);
        }
        return (rows, cols);
    }

    private static bool Same(bool[,] a, bool[,] b) => a.Cast<bool>().SequenceEqual(b.Cast<bool>());
    private static void Copy(bool[,] from, bool[,] to) => Array.Copy(from, to, from.Length);

    /// <summary>Problems of the shipped list, each naming its level; empty when every level has its one picture.</summary>
    private static List<(int level, string label, string problem)> Problems(IReadOnlyList<InvisiblePaintingLevelData> levels)
    {
        var problems = new List<(int level, string label, string problem)>();
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var label = "InvisiblePainting level " + i + " (" + l.Name + ")";
            var n = l.FieldSize;
            if (n <= 0 || l.Slots.Count != n * n || l.Slots.Select(s => (s.X, s.Y)).Distinct().Count() != n * n
                || l.Slots.Any(s => s.X < 0 || s.Y < 0 || s.X >= n || s.Y >= n))
            {
                problems.Add((i, label, "the cells do not name every place of the field once"));
                continue;
            }
            var picture = l.Picture();
            var (rows, cols) = Clues(picture);
            if (rows.Concat(cols).Any(r => r.Length > l.DigitsSize)) problems.Add((i, label, "a line has more runs than its clue places"));
            var first = new bool[n, n];
            var count = NonogramSolver.CountSolutions(rows, cols, 2, first);
            if (count != 1) problems.Add((i, label, "its clues allow " + (count == 0 ? "no" : "more than one") + " picture"));
            else if (!Same(first, picture)) problems.Add((i, label, "its clues make another picture"));
        }
        return problems;
    }

    /// <summary>Problems of the shipped list, each naming its level; empty when every level is sound.</summary>
    public static List<string> Check(IReadOnlyList<InvisiblePaintingLevelData> levels) =>
        Problems(levels).Select(p => p.label + ": " + p.problem).ToList();

    /// <summary>The same problems by level index, as the puzzle tool reports them.</summary>
    public static List<(int level, string problem)> CheckByLevel(IReadOnlyList<InvisiblePaintingLevelData> levels) =>
        Problems(levels).Select(p => (p.level, p.problem)).ToList();

    public static string ToJson(IReadOnlyList<InvisiblePaintingLevelData> levels) =>
        JsonSerializer.Serialize(levels, new JsonSerializerOptions { IncludeFields = true }).Replace("},{\"Slots\"", "},\n{\"Slots\"");

    public static List<InvisiblePaintingLevelData> FromJson(string json) =>
        JsonSerializer.Deserialize<List<InvisiblePaintingLevelData>>(json, Cobbleroam.Minigames.MinigameBoards.Json) ?? new();
}
