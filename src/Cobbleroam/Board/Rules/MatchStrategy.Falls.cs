/*
 * Moves chips down the board and picks the kinds of new ones. The fall passes scan the area or
 * board from the bottom row up, queue a FallCellAction for each chip that can move and empty its
 * source cell at once, so later tests in the pass see the vacated cell. CheckNewChip fills the
 * empty run under a generator, leaving columns with a feeding side neighbour alone. Kinds are
 * drawn from the area's row of CHIPS_SETS, limited by _chipTypesCount, while the parallel lists
 * ForcedSameType and ForcedType, set by SetForcedGroups, make GetNextChipId give grouped cells one
 * shared kind.
 */
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Rules;

// Straight and diagonal falls, generators and the choice of new chips.
public sealed partial class MatchStrategy
{
    /// <summary>
    /// Fog cells count even when not enabled, so chips keep moving under fog. A chain or ice holds
    /// the chip in place.
    /// </summary>
    public static bool CanFall(Cell? c) =>
        c != null && !c.Locked && (c.Enabled || c.CellType == CellType.CT_Fog) && c.IsChip() && !c.IsChain() && !c.IsIce();

    /// <summary>
    /// Locked cells are refused because a chip may already be on its way through or into them. A
    /// chain is not tested here, unlike in IsOpen.
    /// </summary>
    public static bool CanFallIn(Cell? c) =>
        c != null && !c.IsChip() && (c.Enabled || c.CellType == CellType.CT_Fog) && !c.Locked && !c.IsIce();

    public static bool CellAvailableForChipButEmpty(Cell? c) => c != null && !c.IsChip() && c.WillHaveChip();

    /// <summary>
    /// Stricter than CanFallIn: a long straight fall may run on through such cells, while a fog
    /// cell that is not enabled, a chain or a blocker ends the run.
    /// </summary>
    private static bool IsOpen(Cell? c) => c != null && c.Enabled && !c.IsChip() && !c.IsChain() && !c.IsBlocker() && !c.Locked;

    /// <summary>
    /// Tells whether a chip can be expected from straight above, now or later. Slide uses it to
    /// leave such cells to the vertical fall.
    /// </summary>
    public bool CouldFallFromTop(Cell cell)
    {
        var a = board.GetCell(cell.BoardPos.x, cell.BoardPos.y - 1);
        if (a == null) return false;
        var feeds = false;
        if (a.WillHaveChip())
        {
            // Climb past the cells that will have a chip to find what ends the run. From row 5,
            // with rows 4 and 3 expecting chips and ice in row 2, stop is the ice cell and nothing
            // feeds. Reaching row 0 or a missing cell leaves stop null, which counts as fed.
            var y = a.BoardPos.y;
            Cell? stop = null;
            while (true)
            {
                if (y == 0) break;
                var up = board.GetCell(a.BoardPos.x, y - 1);
                if (up == null || !up.WillHaveChip()) { stop = up; break; }
                y--;
            }
            feeds = stop == null || !(stop.IsBlocker() || stop.IsChain() || stop.IsIce() || stop.CellType == CellType.CT_SpiderWeb);
        }
        return (a.IsChip() || feeds) && !a.IsIce() && !a.IsChain() && !a.IsBlocker();
    }

    public static bool CouldFallFromCell(Cell? c) => c != null && c.IsChip() && !c.IsIce() && !c.IsChain() && !c.IsBlocker();

    /// <summary>
    /// &amp;&amp; binds tighter than ||, so a border cell qualifies by itself, while geometry or a
    /// chest must also be disabled and free of blocker, ice and chain.
    /// </summary>
    public static bool CouldGenerateFromCell(Cell? c, bool isTop) =>
        c != null && isTop && (c.IsBorder() || (c.IsCellGeometry() || c.ChestObject != null) && !c.IsBlocker() && !c.IsIce() && !c.IsChain() && !c.Enabled);

    public bool CheckFallStraightDown()
    {
        var area = board.MatchBoardData.ActiveAreaData;
        if (area == null) return false;
        var any = false;
        // The bottom row goes first, so a chip that leaves makes room for the one above it within
        // the same pass.
        for (var y = area.BoundRectRB.y; y >= area.BoundRectTL.y; y--)
        {
            for (var x = area.BoundRectTL.x; x <= area.BoundRectRB.x; x++)
            {
                var c = board.GetCell(x, y);
                if (!CanFall(c)) continue;
                var below = board.GetCell(x, y + 1);
                if (!CanFallIn(below) || !board.IsCellInActiveRect(below!)) continue;
                var target = below!;
                // With a chip in row 3, open cells in rows 4 to 6 and a chip in row 7, one action
                // takes it straight to row 6. If the first cell below is not open, the chip moves
                // one row.
                if (IsOpen(below))
                {
                    var yy = y + 2;
                    while (true)
                    {
                        var n = board.GetCell(x, yy);
                        if (!IsOpen(n)) break;
                        target = n!;
                        yy++;
                    }
                }
                board.AddParalelAction(new FallCellAction(board, c!, target));
                // Emptied now rather than when the action runs, so the row above can be tested
                // against the free cell.
                c!.ChipType = ChipType.None;
                any = true;
            }
        }
        if (any) board.SetBoardValue(BoardValueType.BVT_ChipFall);
        return any;
    }

    /// <summary>
    /// The last || stands apart: a cell that will have a chip feeds whatever its type, while a chip
    /// already there must be free of ice, chain, fog and web.
    /// </summary>
    private bool Feeds(Cell? c) =>
        c != null && (c.IsChip() && !c.IsIce() && !c.IsChain() && c.CellType is not (CellType.CT_Fog or CellType.CT_SpiderWeb) || c.WillHaveChip());

    private static bool IsGenerator(Cell? g) =>
        g != null && !g.Enabled && (g.CellType is CellType.CT_ResourceVein or CellType.CT_TreasureChest or CellType.CT_Embelishment
                                    || g.IsBorder() || g.IsCellGeometry() && !g.IsBlocker());

    /// <summary>
    /// Reused buffer, refilled for each generator; the actions get single cells from it, not the
    /// list, so clearing it is harmless.
    /// </summary>
    private readonly List<Cell> _collected = new(16);

    public void CheckNewChip()
    {
        var r = board.ActiveRect;
        int x0 = (int)r.xMin, y0 = (int)r.yMin;
        // Outside the map there is no generator: keep the scan inside it.
        var x1 = Math.Min(r.xMax, board.Width);
        for (var x = Math.Max(x0, 0); x < x1; x++)
        {
            // The scan starts one row above the rectangle, since the generator for its top row
            // sits there.
            for (var g = Math.Max(y0 - 1, 0); g < r.yMax - 1 && g < board.Height; g++)
            {
                // Most cells are no generator: test that first, then whether a side neighbour feeds the column.
                if (!IsGenerator(board.GetCell(x, g))) continue;
                // A column that a side neighbour can feed is left to the diagonal falls instead of
                // getting new chips.
                if (Feeds(board.GetCell(x - 1, g)) || Feeds(board.GetCell(x + 1, g))) continue;
                _collected.Clear();
                for (var y = g + 1; y < r.yMax; y++)
                {
                    var c = board.GetCell(x, y);
                    if (!CanFallIn(c)) break;
                    _collected.Add(c!);
                }
                // One offset for the whole run: three empty cells each start 3 * NewCellOffset.y
                // away, so the new chips keep their spacing and enter as a stack.
                var offset = MatchConsts.NewCellOffset.y * _collected.Count;
                foreach (var c in _collected)
                    board.AddParalelAction(new NewCellAction(board, GetFreqChipId(c.AreaIndex), c, offset, false, _collected[0]));
            }
        }
    }

    /// <summary>
    /// Fills at once, with no fall action, since the area scans do not reach these cells. Forced
    /// groups are not consulted.
    /// </summary>
    public void FillEmptyCellsutsideActiveRect()
    {
        var map = board.MapData;
        if (map == null) return;
        foreach (var c in map.AllCells())
        {
            if (board.IsCellInActiveRect(c) || c.IsChip() || c.Locked || !c.Enabled || c.IsIce()) continue;
            board.ChipsMade++;
            c.ChipType = GetNextChipIdNoForced(c.BoardPos.x, c.BoardPos.y, c.AreaIndex);
            c.UpdateChipObject();
        }
    }

    private readonly List<Cell> _path = new(16);

    /// <summary>
    /// Tries the left side first and the right only when the left gives no landing. Chips in
    /// columns 0 and 1 never start a slide.
    /// </summary>
    public void CheckFallDiagonal()
    {
        var area = board.MatchBoardData.ActiveAreaData;
        if (area == null) return;
        var any = false;
        for (var y = area.BoundRectRB.y; y >= area.BoundRectTL.y; y--)
        {
            for (var x = area.BoundRectTL.x; x <= area.BoundRectRB.x; x++)
            {
                var c = board.GetCell(x, y);
                if (!CanFall(c) || x < 2) continue;
                _path.Clear();
                var target = Slide(x, y, -1);
                if (target == null)
                {
                    _path.Clear();
                    target = Slide(x, y, +1);
                }
                if (target != null)
                {
                    any |= FallCellDiagonal(c!, target, _path);
                }
                _path.Clear();
            }
        }
        if (any) board.SetBoardValue(BoardValueType.BVT_ChipFall);
    }

    // One side of a diagonal slide; the landing cells go into _path, the last one is the target.
    private Cell? Slide(int x, int y, int dir)
    {
        Cell? last = null;
        for (var s = 2; ; s++)
        {
            // l is the landing cell of this step, u the cell right above it and w the cell beyond
            // u. From (5, 3) going left the first landing is (4, 4), the next (3, 5).
            if (dir > 0 && x >= BoardSizeX - 1) return last;
            int lx = x + dir * (s - 1), ly = y + s - 1;
            var l = board.GetCell(lx, ly);
            // Either way of landing needs an empty cell.
            if (l == null || l.IsChip()) return last;
            var u = board.GetCell(lx, ly - 1);
            var w = board.GetCell(lx + dir, ly - 1);
            // Two separate ways to land: the cell can take a chip and none will come from above,
            // or one would but u blocks it; or else l, u and w are all empty cells still expecting
            // chips.
            var ok = CanFallIn(l) && board.IsCellInActiveRect(l!)
                     && (!CouldFallFromTop(l!) || u != null && (u.IsChain() || u.IsIce() || u.IsBlocker() || u.CellType == CellType.CT_SpiderWeb))
                     || CellAvailableForChipButEmpty(u) && CellAvailableForChipButEmpty(l) && CellAvailableForChipButEmpty(w);
            if (!ok) return last;
            _path.Add(l!);
            last = l;
            // Stop where the chip could drop straight down, which the vertical pass handles. The s
            // >= x limit allows at most x - 1 steps: from column 5 a left slide visits 4, 3, 2 and
            // 1.
            if (CanFallIn(board.GetCell(lx, ly + 1)) || s >= x) return last;
        }
    }

    private int BoardSizeX => (int)board.BoardSize.x;

    /// <summary>
    /// Locks the whole path so that no other chip enters it during the slide. The path list is read
    /// before returning, so the caller may clear it.
    /// </summary>
    public bool FallCellDiagonal(Cell from, Cell to, List<Cell> path)
    {
        if (from.Locked) return false;
        board.AddParalelAction(new FallCellAction(board, from, to));
        from.ChipType = ChipType.None;
        var n = path.Count;
        for (var i = 0; i < n; i++)
        {
            var p = path[i];
            p.Locked = true;
            if (p == to) continue;
            var cell = p;
            // Cells are released in turn as the chip passes: with three path cells the first opens
            // after a third of FALL_TIME, the second after two thirds. The target is skipped and
            // is still locked when this method returns.
            board.AddParalelAction(new ExecuteAction(() => cell.Locked = false, FallCellAction.FALL_TIME / n * (i + 1)));
        }
        return true;
    }

    /// <summary>
    /// Covers the full board width and moves a chip one step per pass, left before right. The scan
    /// starts at the last row but one, as the last has nothing below it.
    /// </summary>
    public void CheckFallDiagonalChallenge()
    {
        var any = false;
        var w = BoardSizeX;
        for (var n = (int)board.BoardSize.y - 2; n >= 0; n--)
        {
            for (var i = 0; i < w; i++)
            {
                var c = board.GetCell(i, n);
                if (!CanFall(c) || c!.Locked) continue;
                var b = board.GetCell(i, n + 1);
                // A chip slides sideways here only if the cell below it has no floor tile;
                // otherwise it is left to fall straight.
                if (b != null && b.BaseTileObject != null) continue;
                Cell? to = null;
                if (i >= 1)
                {
                    var l = board.GetCell(i - 1, n + 1);
                    if (CanFallIn(l) && board.IsCellInActiveRect(l!)) to = l;
                }
                if (to == null && i < w - 1)
                {
                    var r = board.GetCell(i + 1, n + 1);
                    if (CanFallIn(r) && board.IsCellInActiveRect(r!)) to = r;
                }
                if (to == null) continue;
                board.AddParalelAction(new FallCellAction(board, c, to));
                c.ChipType = ChipType.None;
                any = true;
            }
        }
        if (any) board.SetBoardValue(BoardValueType.BVT_ChipFall);
    }

    // ---- choosing chips ----

    private int ChipsSetOf(int areaIndex) =>
        board.MatchBoardData.AreaData.TryGetValue(areaIndex, out var a) ? MatchConsts.ClampChipsSet(a.ChipsSet) : 0;

    /// <summary>
    /// One draw among the first _chipTypesCount columns of the set's row. An area index without
    /// data uses set 0.
    /// </summary>
    public ChipType GetFreqChipId(int areaIndex)
    {
        var k = Engine.Random.Range(0, _chipTypesCount);
        return (ChipType)MatchConsts.CHIPS_SETS[ChipsSetOf(areaIndex), k];
    }

    public ChipType GetNextChip(int areaIndex) => GetFreqChipId(areaIndex);

    /// <summary>
    /// Avoids repeating the left or upper neighbour, and so avoids ready-made lines. It redraws at
    /// most ten times, so a repeat is still possible, for instance with a single kind in play. A
    /// coordinate of -1 means no position and skips the test.
    /// </summary>
    public ChipType GetNextChipIdNoForced(int x, int y, int areaIndex)
    {
        var kind = GetFreqChipId(areaIndex);
        if (x == -1 || y == -1) return kind;
        for (var i = 0; i < 10; i++)
        {
            var same = x >= 2 && board.GetCellId(x - 1, y) == (int)kind || y >= 2 && board.GetCellId(x, y - 1) == (int)kind;
            if (!same) break;
            kind = GetFreqChipId(areaIndex);
        }
        return kind;
    }

    public ChipType GetNextChipId(int x, int y, int areaIndex)
    {
        for (var g = 0; g < ForcedSameType.Count; g++)
        {
            foreach (var p in ForcedSameType[g])
            {
                if (p.x != x || p.y != y) continue;
                // The first cell asked for settles the kind of its group and stores it; the others
                // then get the same. On level 5, (23, 4), (24, 3) and (25, 4) end up with one
                // kind, whichever comes first.
                if (ForcedType[g] == ChipType.Reserved) ForcedType[g] = GetNextChipIdNoForced(x, y, areaIndex);
                return ForcedType[g];
            }
        }
        return GetNextChipIdNoForced(x, y, areaIndex);
    }

    /// <summary>
    /// Reused buffer, valid only within one call of GetRandomChipIdExcept.
    /// </summary>
    private readonly List<ChipType> _allowed = new(5);

    /// <summary>
    /// A random kind of the area's set outside <paramref name="except"/>. When every kind in play is excluded, the
    /// kind that none of the left and upper neighbours holds is preferred, else any kind: the board still builds.
    /// </summary>
    public ChipType GetRandomChipIdExcept(int areaIndex, List<ChipType> except)
    {
        var set = ChipsSetOf(areaIndex);
        _allowed.Clear();
        for (var k = 0; k < _chipTypesCount; k++)
        {
            var kind = (ChipType)MatchConsts.CHIPS_SETS[set, k];
            if (!except.Contains(kind)) _allowed.Add(kind);
        }
        if (_allowed.Count == 0)
        {
            // Fall back to the kinds of the set beyond those in play before repeating a neighbour.
            for (var k = _chipTypesCount; k < MatchConsts.CHIPS_TYPES_ON_BOARD; k++)
            {
                var kind = (ChipType)MatchConsts.CHIPS_SETS[set, k];
                if (!except.Contains(kind)) _allowed.Add(kind);
            }
        }
        if (_allowed.Count == 0) return GetFreqChipId(areaIndex);
        return _allowed[Engine.Random.Range(0, _allowed.Count)];
    }

    /// <summary>
    /// Turns a placeholder into a chip where one could have arrived from the three cells above or a
    /// generator, or where ice or a chain covers the cell. Elsewhere the cell stays empty. The
    /// result depends on the row above as it stands now, so the order in which cells are passed
    /// matters.
    /// </summary>
    public void InitChipAsFalling(Cell cell)
    {
        if (cell.ChipType != ChipType.AvailableForPlacement) return;
        cell.ChipType = ChipType.None;
        var p = cell.BoardPos;
        var above = board.GetCell(p.x, p.y - 1);
        if (CouldFallFromCell(above) || CouldFallFromCell(board.GetCell(p.x - 1, p.y - 1))
            || CouldFallFromCell(board.GetCell(p.x + 1, p.y - 1)) || CouldGenerateFromCell(above, true)
            || cell.IsIce() || cell.IsChain())
        {
            cell.ChipType = board.GetRandomChipForCell(cell);
            cell.UpdateChipObject();
        }
    }

    /// <summary>Empties the forced groups and adds the fixed groups of the level's tutorial.</summary>
    public void SetForcedGroups(int levelNumber)
    {
        ForcedSameType.Clear();
        ForcedType.Clear();
        switch (levelNumber)
        {
            case 3:
                Add(new BoardPos(3, 4), new BoardPos(2, 5), new BoardPos(3, 6), new BoardPos(3, 7));
                Add(new BoardPos(11, 4), new BoardPos(11, 5), new BoardPos(11, 7), new BoardPos(11, 8), new BoardPos(10, 6));
                break;
            case 5: Add(new BoardPos(23, 4), new BoardPos(24, 3), new BoardPos(25, 4)); break;
            case 6: Add(new BoardPos(12, 14), new BoardPos(11, 15), new BoardPos(13, 15)); break;
            case 13: Add(new BoardPos(53, 4), new BoardPos(54, 3), new BoardPos(54, 5), new BoardPos(54, 6)); break;
        }

        // Adds to both lists together, as GetNextChipId pairs them by index. Reserved marks a
        // group whose kind is not drawn yet.
        void Add(params BoardPos[] group)
        {
            ForcedSameType.Add(group);
            ForcedType.Add(ChipType.Reserved);
        }
    }

    public void SetChipTypesCount(int count)
    {
        // The upper limit keeps draws off the next column of CHIPS_SETS, which holds the tileset
        // number and not a chip kind.
        _chipTypesCount = Math.Clamp(count, 1, MatchConsts.CHIPS_TYPES_ON_BOARD);
        var a = board.MatchBoardData.ActiveAreaData;
        if (a == null) return;
        // The area has type None while Reshuffle runs. Without an active area the new count is
        // kept, but nothing is reshuffled.
        a.BoardType = BoardType.None;
        board.Reshuffle();
        a.BoardType = BoardType.Normal;
    }
}
