using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;

namespace Cobbleroam.Tools;

/// <summary>
/// Which board cells of a built map a chip can ever reach: new chips enter from the generators above the columns,
/// fall straight down and slide diagonally past cells that stop them, the way the board's refill does. Crates,
/// dirt and chains break in play and then let chips through, and chips fall through fog; ice, iron bars, webs and gem blockers are
/// taken as lasting, because ordinary matches do not remove them. A board cell that no chip reaches is a hole the
/// level can never fill: its level tile, or the cells under it, can never be played.
/// </summary>
public static class ChipReach
{
    /// <summary>
    /// Board cells (an area's cells and the crates on them) that no chip can ever reach, top to bottom. With
    /// <paramref name="atStart"/> crates, dirt and chains stop chips too, as they do until they break: the cells
    /// the level's first fill leaves empty.
    /// </summary>
    public static List<Cell> Unreachable(Map map, bool atStart = false)
    {
        int w = map.Width, h = map.Height;
        var reached = new bool[w, h];
        Cell? At(int x, int y) => map.GetCell(x, y);
        bool Passes(Cell? c) => c != null && IsBoardCell(c) && !IsLasting(c)
                                && !(atStart && (c.Chain > 0 || c.CellType == CellType.CT_Crate));
        bool Reached(int x, int y) => x >= 0 && y >= 0 && x < w && y < h && reached[x, y];

        var changed = true;
        while (changed)
        {
            changed = false;
            for (var y = 0; y < h; y++)
                for (var x = 0; x < w; x++)
                {
                    var c = At(x, y);
                    if (reached[x, y] || c == null || !IsBoardCell(c) || IsLasting(c) && !c.Enabled) continue;
                    var up = At(x, y - 1);
                    var straight = up != null && (IsSource(map, x, y - 1) || Reached(x, y - 1) && Passes(up));
                    // A chip slides in from above-left or above-right when the cell's own column does not feed it;
                    // the board slides only chips from the third column on.
                    var columnFeeds = up != null && Reached(x, y - 1) && Passes(up);
                    var diagonal = !columnFeeds
                                   && (x - 1 >= 2 && Reached(x - 1, y - 1) && Passes(At(x - 1, y - 1))
                                       || x + 1 >= 2 && Reached(x + 1, y - 1) && Passes(At(x + 1, y - 1)));
                    if (!straight && !diagonal) continue;
                    reached[x, y] = true;
                    changed = true;
                }
        }

        var result = new List<Cell>();
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var c = At(x, y);
                if (c == null || !IsBoardCell(c) || reached[x, y]) continue;
                // A crate or chain holds its place at the start; only what is under it waits for it to break.
                if (atStart && (c.CellType == CellType.CT_Crate || c.Chain > 0) && !IsLasting(c)) continue;
                // A cell frozen around its first chip keeps it; it needs no refill.
                if (IsLasting(c) && c.Enabled) continue;
                result.Add(c);
            }
        return result;
    }

    /// <summary>The first few positions of a list of cells, as messages name them.</summary>
    public static string Describe(IReadOnlyList<Cell> cells, int max = 8) =>
        string.Join(" ", cells.Take(max).Select(c => c.BoardPos.ToString())) + (cells.Count > max ? " and " + (cells.Count - max) + " more" : "");

    /// <summary>A cell of a board area that is meant to hold chips (possibly under a crate, dirt, chain, ice or fog).</summary>
    public static bool IsBoardCell(Cell c) =>
        c.AreaIndex >= 0 && (c.CellType is CellType.CT_Normal or CellType.CT_Fog
                             || c.CellType == CellType.CT_Crate && c.TileType is TileType.TT_Crate or TileType.TT_Dirt or TileType.TT_TopDirt);

    /// <summary>What ordinary matches never take away: ice, and the cell kinds that stop chips for good.</summary>
    private static bool IsLasting(Cell c) => c.Ice > 0 || c.TileType is TileType.TT_IronBars or TileType.TT_GemBlocker;

    // The board's generators: a border or other non-board art above a column, unless a chip beside it in the same
    // row would feed the column instead.
    private static bool IsSource(Map map, int x, int y)
    {
        var g = map.GetCell(x, y);
        if (g == null || g.Enabled) return false;
        var generator = g.CellType is CellType.CT_ResourceVein or CellType.CT_TreasureChest or CellType.CT_Embelishment
                        || g.IsBorder() || g.IsCellGeometry() && !g.IsBlocker();
        if (!generator) return false;
        return !Feeds(map.GetCell(x - 1, y)) && !Feeds(map.GetCell(x + 1, y));
    }

    private static bool Feeds(Cell? c) => c != null && c.WillHaveChip() && c.CellType is not (CellType.CT_Fog or CellType.CT_SpiderWeb);
}
