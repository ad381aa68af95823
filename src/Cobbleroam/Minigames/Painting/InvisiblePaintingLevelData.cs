namespace Cobbleroam.Minigames.Painting;

/// <summary>One cell of a painting level: column, row (0 at the top) and whether it belongs to the picture.</summary>
public sealed class InvisiblePaintingSlotData
{
    public int X { get; set; }
    public int Y { get; set; }
    public bool Checked { get; set; }
}

/// <summary>One invisible painting level, as the puzzle tool writes it.</summary>
public sealed class InvisiblePaintingLevelData
{
    public List<InvisiblePaintingSlotData> Slots { get; set; } = new();
    public int FieldSize { get; set; }
    public int DigitsSize { get; set; }
    public int Dx { get; set; }
    public int Dy { get; set; }
    /// <summary>What the picture shows, for the level list's readers.</summary>
    public string Name { get; set; } = "";

    public bool[,] Picture()
    {
        var g = new bool[FieldSize, FieldSize];
        foreach (var s in Slots)
            if (s.X >= 0 && s.Y >= 0 && s.X < FieldSize && s.Y < FieldSize) g[s.X, s.Y] = s.Checked;
        return g;
    }

    public static InvisiblePaintingLevelData From(string name, bool[,] picture)
    {
        var n = picture.GetLength(0);
        var level = new InvisiblePaintingLevelData { Name = name, FieldSize = n };
        var most = 1;
        for (var i = 0; i < n; i++)
        {
            most = Math.Max(most, PaintingGrid.Runs(Line(picture, i, true), 0).Length);
            most = Math.Max(most, PaintingGrid.Runs(Line(picture, i, false), 0).Length);
        }
        level.DigitsSize = most;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                level.Slots.Add(new InvisiblePaintingSlotData { X = x, Y = y, Checked = picture[x, y] });
        return level;
    }

    internal static IEnumerable<bool> Line(bool[,] g, int i, bool row)
    {
        for (var k = 0; k < g.GetLength(0); k++) yield return row ? g[k, i] : g[i, k];
    }
}

/// <summary>
/// Solves a painting from its clues alone, line by line and by trial where the lines say nothing more, and
/// counts the pictures the clues allow (stopping at two): a shipped level must have exactly one.
/// </summary>
public static class NonogramSolver
{
    public static int CountSolutions(int[][] rowClues, int[][] columnClues, int limit = 2, bool[,]? first = null)
    {
        var n = rowClues.Length;
        var grid = new sbyte[n, n]; // -1 unknown, 0 empty, 1 filled
        for (var x = 0; x < n; x++) for (var y = 0; y < n; y++) grid[x, y] = -1;
        var count = 0;
        Search(grid, Trim(rowClues), Trim(columnClues), limit, ref count, first);
        return count;
    }

    /// <summary>Pictures the clues allow with one cell forced; the first lands in <paramref name="found"/>.</summary>
    public static int CountWith(int[][] rowClues, int[][] columnClues, int x, int y, bool value, bool[,] found)
    {
        var n = rowClues.Length;
        var grid = new sbyte[n, n];
        for (var i = 0; i < n; i++) for (var j = 0; j < n; j++) grid[i, j] = -1;
        grid[x, y] = value ? (sbyte)1 : (sbyte)0;
        var count = 0;
        Search(grid, Trim(rowClues), Trim(columnClues), 1, ref count, found);
        return count;
    }

    private static int[][] Trim(int[][] clues) => clues.Select(c => c.Where(v => v > 0).ToArray()).ToArray();

    private static void Search(sbyte[,] grid, int[][] rows, int[][] cols, int limit, ref int count, bool[,]? first)
    {
        if (!Propagate(grid, rows, cols)) return;
        var n = rows.Length;
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                if (grid[x, y] < 0)
                {
                    foreach (var v in new sbyte[] { 1, 0 })
                    {
                        var copy = (sbyte[,])grid.Clone();
                        copy[x, y] = v;
                        Search(copy, rows, cols, limit, ref count, first);
                        if (count >= limit) return;
                    }
                    return;
                }
        if (count == 0 && first != null)
            for (var y = 0; y < n; y++) for (var x = 0; x < n; x++) first[x, y] = grid[x, y] == 1;
        count++;
    }

    private static bool Propagate(sbyte[,] grid, int[][] rows, int[][] cols)
    {
        var n = rows.Length;
        var changed = true;
        while (changed)
        {
            changed = false;
            for (var i = 0; i < n; i++)
            {
                for (var pass = 0; pass < 2; pass++)
                {
                    var isRow = pass == 0;
                    var line = new sbyte[n];
                    for (var k = 0; k < n; k++) line[k] = isRow ? grid[k, i] : grid[i, k];
                    var solved = SolveLine(line, isRow ? rows[i] : cols[i]);
                    if (solved == null) return false;
                    for (var k = 0; k < n; k++)
                        if (line[k] != solved[k])
                        {
                            if (isRow) grid[k, i] = solved[k]; else grid[i, k] = solved[k];
                            changed = true;
                        }
                }
            }
        }
        return true;
    }

    /// <summary>What every placement of the runs that fits the known cells agrees on; null when none fits.</summary>
    private static sbyte[]? SolveLine(sbyte[] line, int[] runs)
    {
        var n = line.Length;
        var canFill = new bool[n];
        var canEmpty = new bool[n];
        var memo = new Dictionary<(int, int), bool>();
        if (!Fits(0, 0)) return null;
        var result = new sbyte[n];
        for (var k = 0; k < n; k++) result[k] = canFill[k] && canEmpty[k] ? (sbyte)-1 : canFill[k] ? (sbyte)1 : (sbyte)0;
        return result;

        // Can runs from r on be placed from position p on? Marks every cell a fitting placement gives each value.
        bool Fits(int p, int r)
        {
            if (memo.TryGetValue((p, r), out var known)) return known;
            var ok = false;
            if (r == runs.Length)
            {
                ok = true;
                for (var k = p; k < n; k++) if (line[k] == 1) { ok = false; break; }
                if (ok) for (var k = p; k < n; k++) canEmpty[k] = true;
            }
            else
            {
                var len = runs[r];
                for (var s = p; s + len <= n; s++)
                {
                    if (s > p && line[s - 1] == 1) break;
                    var blocked = false;
                    for (var k = s; k < s + len; k++) if (line[k] == 0) { blocked = true; break; }
                    if (blocked) continue;
                    var end = s + len;
                    if (end < n && line[end] == 1) continue;
                    var next = Math.Min(n, end + 1);
                    if (!Fits(next, r + 1)) continue;
                    ok = true;
                    for (var k = p; k < s; k++) canEmpty[k] = true;
                    for (var k = s; k < end; k++) canFill[k] = true;
                    if (end < n) canEmpty[end] = true;
                }
            }
            memo[(p, r)] = ok;
            return ok;
        }
    }
}
