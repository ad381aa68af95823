/*
 * Runs one board refresh and holds the tests that decide what may be picked up, swapped or
 * matched. CheckBoard drives it: GetMachedCells collects runs, explodes swapped special chips and
 * has SetCheckSpecialChips group, score and merge them; what remains in the list is queued for
 * removal, then falls and refills follow. Blasts must come before grouping, because grouping skips
 * the cells they mark. The scratch sets, lists and list pool are shared by these steps, so a pass
 * must finish before another begins. TutorialGate holds static switches that can block selection
 * from outside.
 */
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Rules;

/// <summary>
/// The rules of the board: which chips may be picked up, the runs of three or more, their scoring, special chips,
/// falls and refills, possible moves and hints. It animates nothing itself; every visible change is an action queued
/// on the board.
/// </summary>
public sealed partial class MatchStrategy
{
    // Groups of cells that must receive one chip kind, and the kind chosen for each (-1 until chosen).
    public readonly List<BoardPos[]> ForcedSameType = new();
    public readonly List<ChipType> ForcedType = new();
    /// <summary>
    /// When set, SetCheckSpecialChips returns at once, so it neither scores runs nor offers them
    /// for merging; explosions still take place.
    /// </summary>
    public bool DisableSpecialChips;
    private bool _checkMoreMove;
    private readonly List<Cell> _aHintCell = new(64);
    private float _stateTime;
    private float _hintTimer = MatchConsts.HintTime;
    /// <summary>
    /// Special chips caught by blasts so far, multiplied into the delay of each one's own
    /// explosion; CheckSpecialChips sets it back to zero.
    /// </summary>
    private int _bombCounter;
    public readonly MatchBoard board;
    public BoardVisual? hintEffect1, hintEffect2;
    private int _chipTypesCount;
    /// <summary>
    /// Set once the event for two adjacent special chips has been raised, so that it is not raised
    /// again.
    /// </summary>
    private bool _bombAmphoraShowed;

    // Scratch sets and lists reused by every refresh.
    private readonly HashSet<int> _ids = new();
    private readonly List<Cell> _specialsInMatch = new(4);

    public MatchStrategy(MatchBoard board)
    {
        this.board = board;
        _chipTypesCount = MatchConsts.CHIPS_TYPES_ON_BOARD;
        // Levels up to and including this sum play with one chip kind fewer.
        if (board.Profile.CurrentLevelNumber <= MatchConsts.LevelsCount + MatchConsts.TutorLevelsAmount) _chipTypesCount--;
    }

    // ---- selection ----

    public bool CanSelect(Cell? cell)
    {
        // Null is refused here, which lets CanSwap pass its arguments on unchecked.
        if (cell == null) return false;
        if (TutorialGate.GameplayIsBlocked) return false;
        // While the fader is up, only cells the tutorial has picked can be taken.
        if (TutorialGate.FaderIsActivated && !cell.selectedByTutorial) return false;
        // Chained and iced chips cannot be picked up, and a CA_DontMove mark on either the chip or
        // its tile is enough to hold the cell.
        return cell.Enabled && cell.Visible && !cell.Locked && cell.IsChip() && !cell.IsChain() && !cell.IsIce()
               && cell.CellType != CellType.CT_Fog
               && !cell.ChipAttributes.ContainsAttr(CellAttribute.CA_DontMove) && !cell.TileAttributes.ContainsAttr(CellAttribute.CA_DontMove);
    }

    public bool CanSwap(Cell? cell1, Cell? cell2)
    {
        if (!CanSelect(cell1) || !CanSelect(cell2)) return false;
        // Manhattan distance: (2, 5) and (3, 5) give 1 and may swap, the diagonal (2, 5) and (3,
        // 6) gives 2, and a cell with itself gives 0.
        var d = Math.Abs(cell1!.BoardPos.x - cell2!.BoardPos.x) + Math.Abs(cell1.BoardPos.y - cell2.BoardPos.y);
        return d == 1;
    }

    /// <summary>
    /// Looser than CanSelect: chains and ice do not matter here, so such chips cannot be moved but
    /// still take part in runs.
    /// </summary>
    public static bool CanGet(Cell? c) => c != null && c.Enabled && c.IsChip() && !c.Locked;

    /// <summary>
    /// Gems and glowing chips equal nothing, not even their own kind, so they never form a run.
    /// </summary>
    public static bool EqualCell(Cell a, Cell b) =>
        a.ChipType == b.ChipType && !a.IsGem() && !b.IsGem() && !a.IsGlowingChip() && !b.IsGlowingChip();

    /// <summary>
    /// The set must hold the ids of the cells already in the list; callers seed it first, or a cell
    /// could be added, removed and scored twice.
    /// </summary>
    public static bool AddUniqueCell(List<Cell> aDelCell, HashSet<int> aGetCell, Cell cell)
    {
        if (!aGetCell.Add(cell.GetUniqueId())) return false;
        aDelCell.Add(cell);
        return true;
    }

    public bool IsMatchFromHuman(List<Cell> cells)
    {
        // Compares positions, and one shared position is enough. The list also holds chips
        // re-armed by BlowBomb.
        var swapped = board.JustSwapedCells;
        for (var i = 0; i < cells.Count; i++)
            for (var k = 0; k < swapped.Count; k++)
                if (cells[i].BoardPos == swapped[k].BoardPos) return true;
        return false;
    }

    // ---- the refresh ----

    public void CheckBoard(List<Cell> aDelCell)
    {
        // Afterwards the list lacks the cells handed to a merge, so the loop below does not queue
        // their removal.
        GetMachedCells(aDelCell, false);
        for (var i = 0; i < aDelCell.Count; i++)
        {
            var c = aDelCell[i];
            // A tile under ice or a chain is left alone, as it is in fog or a spider web; the
            // chip's own action is queued either way.
            if (c.TileType >= TileType.TT_Ground && !c.IsIce() && !c.IsChain() && c.CellType is not (CellType.CT_Fog or CellType.CT_SpiderWeb))
                board.AddParalelAction(new GetTileAction(board, c));
            board.AddParalelAction(new GetCellAction(board, c, true));
        }
        // A board that has just changed makes the collected hint cells stale.
        if (aDelCell.Count > 0)
        {
            _stateTime = 0f;
            _aHintCell.Clear();
        }
        // Straight falls come first; the diagonal step further down runs only when this reports
        // that nothing fell.
        var fell = CheckFallStraightDown();
        var area = board.MatchBoardData.ActiveAreaData;
        // With no active area the board is treated as Normal.
        var kind = area?.BoardType ?? BoardType.Normal;
        // Challenge boards get no new chips from here.
        if (kind != BoardType.Challenge)
        {
            CheckNewChip();
            // Called for its side effect: it refreshes _bombs and may raise the event for adjacent
            // special chips. The result is not needed.
            IsFieldContainsBombsOrAmphoras();
            if (kind == BoardType.Cave) FillEmptyCellsutsideActiveRect();
        }
        if (!fell)
        {
            // On a Challenge board diagonal falls also wait until the board's FallCount is zero.
            if (kind != BoardType.Challenge) CheckFallDiagonal();
            else if (board.FallCount == 0) CheckFallDiagonalChallenge();
        }
        if (aDelCell.Count > 0)
        {
            _stateTime = 0f;
            _hintTimer = 0f;
        }
    }

    /// <summary>Appends every cell of a run of three in the active rectangle; outside test mode also blows specials and scores.</summary>
    public void GetMachedCells(List<Cell> aCell, bool bTestCheck)
    {
        var r = board.ActiveRect;
        // Seeded with the cells the caller already has, so that appending keeps the list free of
        // repeats.
        var ids = _ids;
        ids.Clear();
        for (var i = 0; i < aCell.Count; i++) ids.Add(aCell[i].GetUniqueId());
        // Cells outside the map are missing and make no run: keep the scans inside it.
        int x0 = Math.Max((int)r.xMin, 0), y0 = Math.Max((int)r.yMin, 0);
        var x1 = Math.Min(r.xMax, board.Width - 1f);
        var y1 = Math.Min(r.yMax, board.Height - 1f);
        // Windows of three, each as (newest, middle, oldest); the two older cells are carried along the line.
        for (var y = y0; y <= y1; y++)
        {
            // The scan starts at the newest cell of the first window. With xMin 3 that is x = 5,
            // with 4 and 3 carried in; the floor of 2 keeps the oldest cell at column 0 or above.
            var xs = Math.Max((int)(r.xMin + 2), 2);
            Cell? b = board.GetCell(xs - 1, y), c = board.GetCell(xs - 2, y);
            for (var x = xs; x <= x1; x++)
            {
                var a = board.GetCell(x, y);
                // A run of four fills two overlapping windows; the id set keeps its two middle
                // cells from being added twice.
                TryWindow(aCell, ids, a, b, c);
                c = b;
                b = a;
            }
        }
        for (var x = x0; x <= x1; x++)
        {
            var ys = Math.Max((int)(r.yMin + 2), 2);
            Cell? b = board.GetCell(x, ys - 1), c = board.GetCell(x, ys - 2);
            for (var y = ys; y <= y1; y++)
            {
                var a = board.GetCell(x, y);
                TryWindow(aCell, ids, a, b, c);
                c = b;
                b = a;
            }
        }
        // Test mode must leave before anything is exploded, scored or queued: RunAfterSwap calls
        // it while two chip kinds are exchanged only for the trial.
        if (bTestCheck) return;

        _specialsInMatch.Clear();
        var swapped = board.JustSwapedCells;
        for (var i = 0; i < swapped.Count; i++)
        {
            var s = swapped[i];
            // A locked special chip was caught in a blast and waits for its BlowBomb.
            if (!s.IsGlowingChip() || s.Locked) continue;
            AddUniqueCell(aCell, ids, s);
            // A chip caught in a blast already carries the mark, so it explodes without this
            // effect.
            if (!s.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked))
            {
                s.PlayExplodeEffect();
                s.ChipAttributes.AddAttr(CellAttribute.CA_SpecialChecked);
                if (board.Profile.CurrentLevelNumber == 3)
                    board.Profile.AddAnalyticsEvent(s.ChipType == ChipType.Amphora ? global::Cobbleroam.Stats.AnalyticsEvent.yy_0003_020_explode_amphora : global::Cobbleroam.Stats.AnalyticsEvent.yy_0003_040_explode_bomb, false, false);
            }
            _specialsInMatch.Add(s);
        }
        // Runs after the loop because it removes cells from the swapped list that the loop walks.
        CheckDoubleSpecialChips(_specialsInMatch);
        // Must precede the grouping below, which relies on the marks that blasts leave on the
        // cells they add.
        CheckSpecialChips(aCell, ids);
        SetCheckSpecialChips(aCell);
    }

    private static void TryWindow(List<Cell> aCell, HashSet<int> ids, Cell? a, Cell? b, Cell? c)
    {
        // CanGet rejects null, so the comparisons below only see existing cells.
        if (!CanGet(a) || !CanGet(b) || !CanGet(c)) return;
        if (!EqualCell(a!, b!) || !EqualCell(b!, c!) || !EqualCell(a!, c!)) return;
        AddUniqueCell(aCell, ids, a!);
        AddUniqueCell(aCell, ids, b!);
        AddUniqueCell(aCell, ids, c!);
    }

    // ---- grouping and scoring ----

    private readonly List<ChipType> _kinds = new(8);
    /// <summary>
    /// Runs gathered over all kinds of one pass; _final lists the same list objects again for
    /// scoring.
    /// </summary>
    private readonly List<List<Cell>> _horizontal = new(), _vertical = new(), _crossings = new(), _final = new();
    private readonly Stack<List<Cell>> _listPool = new();
    private readonly Dictionary<int, List<Cell>> _rows = new(), _cols = new();

    /// <summary>
    /// Lists come out empty because they are cleared before being pushed back; a new push must do
    /// the same.
    /// </summary>
    private List<Cell> Rent()
    {
        if (_listPool.Count > 0) return _listPool.Pop();
        return new List<Cell>(8);
    }

    /// <summary>Groups the deleted cells into runs, scores each and offers each to the special-chip rule.</summary>
    public void SetCheckSpecialChips(List<Cell> aCell)
    {
        if (DisableSpecialChips) return;
        _kinds.Clear();
        for (var i = 0; i < aCell.Count; i++)
        {
            var c = aCell[i];
            // Cells taken by a blast were scored there and belong to no run.
            if (c.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked)) continue;
            if (!_kinds.Contains(c.ChipType)) _kinds.Add(c.ChipType);
        }
        foreach (var kind in _kinds)
        {
            _rows.Clear(); _cols.Clear();
            for (var i = 0; i < aCell.Count; i++)
            {
                var c = aCell[i];
                if (c.ChipType != kind || c.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked)) continue;
                Bucket(_rows, c.BoardPos.y, c);
                Bucket(_cols, c.BoardPos.x, c);
            }
            CutBuckets(_rows, horizontal: true, _horizontal);
            CutBuckets(_cols, horizontal: false, _vertical);
            // Runs of earlier kinds are still in both lists, but chips of different kinds share no
            // cell, so only runs of one kind are joined.
            CheckForTMatch();
            foreach (var l in _rows.Values) { l.Clear(); _listPool.Push(l); }
            foreach (var l in _cols.Values) { l.Clear(); _listPool.Push(l); }
            _rows.Clear(); _cols.Clear();
        }
        _final.Clear();
        _final.AddRange(_vertical);
        _final.AddRange(_horizontal);
        _final.AddRange(_crossings);

        var rt = board.RefreshType;
        // The count test applies to both refresh types, so a lone run of three makes nothing. It
        // is taken before the loop because each merge removes cells from aCell.
        var mayMake = rt is RefreshType.RT_Normal or RefreshType.RT_Humman && aCell.Count > 3;
        var lastMatch = _final.Count > 1;
        for (var i = 0; i < _final.Count; i++)
        {
            var run = _final[i];
            // Lists emptied by a crossing are still among these; their length makes both calls
            // ignore them.
            CheckPointsForMatch(run);
            if (mayMake)
            {
                SetCheckSpecialChip(aCell, run, lastMatch);
                // Only the first list is offered with the flag raised, and only when there is more
                // than one.
                lastMatch = false;
            }
        }
        // Runs handed to a merge are owned by that action from now on; the rest go back to the pool.
        _final.Clear();
        foreach (var l in _vertical) if (!_handedOver.Contains(l)) { l.Clear(); _listPool.Push(l); }
        foreach (var l in _horizontal) if (!_handedOver.Contains(l)) { l.Clear(); _listPool.Push(l); }
        foreach (var l in _crossings) if (!_handedOver.Contains(l)) { l.Clear(); _listPool.Push(l); }
        _vertical.Clear(); _horizontal.Clear(); _crossings.Clear();
        _handedOver.Clear();
    }

    /// <summary>
    /// Compared by reference, since what matters is which list object was given away and not which
    /// cells it holds.
    /// </summary>
    private readonly HashSet<List<Cell>> _handedOver = new(ReferenceEqualityComparer.Instance);

    private void Bucket(Dictionary<int, List<Cell>> buckets, int key, Cell c)
    {
        if (!buckets.TryGetValue(key, out var l)) { l = Rent(); buckets[key] = l; }
        l.Add(c);
    }

    private static readonly Comparison<Cell> ByX = (a, b) => a.BoardPos.x.CompareTo(b.BoardPos.x);
    private static readonly Comparison<Cell> ByY = (a, b) => a.BoardPos.y.CompareTo(b.BoardPos.y);
    private readonly List<int> _keys = new();

    private void CutBuckets(Dictionary<int, List<Cell>> buckets, bool horizontal, List<List<Cell>> into)
    {
        // Buckets in order of their row (column) number keep the run order stable.
        _keys.Clear();
        _keys.AddRange(buckets.Keys);
        _keys.Sort();
        foreach (var k in _keys)
        {
            var bucket = buckets[k];
            // Two cells or fewer in a line cannot hold a run.
            if (bucket.Count <= 2) continue;
            bucket.Sort(horizontal ? ByX : ByY);
            var piece = Rent();
            for (var i = 0; i < bucket.Count; i++)
            {
                if (piece.Count > 0)
                {
                    var prev = piece[^1];
                    var gap = horizontal ? bucket[i].BoardPos.x - prev.BoardPos.x : bucket[i].BoardPos.y - prev.BoardPos.y;
                    // A gap ends the piece: columns 2, 3, 4, 7, 8, 9 become 2-4 and 7-9. Pieces
                    // shorter than three are kept too, and scoring and merging drop them by
                    // length.
                    if (gap > 1) { into.Add(piece); piece = Rent(); }
                }
                piece.Add(bucket[i]);
            }
            into.Add(piece);
        }
    }

    private readonly HashSet<int> _mergeIds = new();

    /// <summary>
    /// Joins a vertical run with a horizontal one that shares a cell into a single L, T or plus.
    /// Three cells down and three across with one in common give five, enough for a special chip
    /// where neither run alone would be.
    /// </summary>
    private void CheckForTMatch()
    {
        foreach (var v in _vertical)
        {
            if (v.Count == 0) continue;
            List<Cell>? merged = null;
            _mergeIds.Clear();
            foreach (var h in _horizontal)
            {
                // Both runs are emptied once joined, so a vertical run takes only the first
                // horizontal one it meets, and neither is scored again by itself.
                if (h.Count == 0 || v.Count == 0 || !SharesPos(v, h)) continue;
                merged ??= Rent();
                foreach (var hc in h)
                {
                    // The vertical cells go in first, during the first pass of the outer loop; the
                    // ids keep the shared cell from appearing twice.
                    foreach (var vc in v) if (_mergeIds.Add(vc.GetUniqueId())) merged.Add(vc);
                    if (_mergeIds.Add(hc.GetUniqueId())) merged.Add(hc);
                }
                // Emptied and not removed, because both lists are being enumerated;
                // SetCheckSpecialChips returns them to the pool.
                h.Clear();
                v.Clear();
            }
            if (merged != null && merged.Count > 0) _crossings.Add(merged);
        }
    }

    private static bool SharesPos(List<Cell> a, List<Cell> b)
    {
        foreach (var x in a) foreach (var y in b) if (x.BoardPos == y.BoardPos) return true;
        return false;
    }

    public void CheckPointsForMatch(List<Cell> run)
    {
        var n = run.Count;
        if (n < 3) return;
        // Three cells earn 5, and each cell beyond the third adds the length bonus once: a run of
        // five gets it twice.
        var points = 5 + (n - 3) * MatchConsts.PointsForAdditionalMatchLength;
        foreach (var c in run)
        {
            if (c.IsIce()) points += c.Ice == 1 ? MatchConsts.PointsForDestroyCompleteIce : MatchConsts.PointsForCrackIce;
            if (c.IsChain()) points += MatchConsts.PointsForDestroyChain;
            // True when this match takes the last layer of ice and chain, or there was none; only
            // then does the tile below earn its 5 points.
            var uncovered = (!c.IsIce() || c.Ice == 1) && (!c.IsChain() || c.Chain == 1);
            if (uncovered && c.TileType is TileType.TT_Ground or TileType.TT_Grass or TileType.TT_Sand or TileType.TT_LevelTile or TileType.TT_ItemRock)
                points += 5;
        }
        board.MatchBoardData.Match3++;
        // Shown at the middle cell: index 1 of three, index 2 of four.
        board.AddScorePoints(run[n / 2], points, false);
    }

    // ---- hints shown ----

    public void DestroyHints()
    {
        // Clearing the fields lets this be called again with no hint showing.
        hintEffect1?.Destroy(); hintEffect1 = null;
        hintEffect2?.Destroy(); hintEffect2 = null;
    }

    public void SetCheckNoMoreMove(bool value) => _checkMoreMove = value;
    public void ResetHintValue() { }
}

/// <summary>What the tutorials tell the board: gameplay blocked, a fader up, tutorials running, hints allowed.</summary>
public static class TutorialGate
{
    public static bool GameplayIsBlocked;
    public static bool FaderIsActivated;
    public static bool TutorialsActivated;
    private static bool _allowToShowHints = true;

    /// <summary>The scene's tutorial engine answers the hint question while it lives.</summary>
    public static Func<bool>? HintsGate;

    public static bool AllowToShowHints
    {
        // While a HintsGate is set its answer wins, and a value assigned here shows only after the
        // gate is gone.
        get => HintsGate?.Invoke() ?? _allowToShowHints;
        set => _allowToShowHints = value;
    }

    [WorldReset]
    public static void Reset()
    {
        GameplayIsBlocked = FaderIsActivated = TutorialsActivated = false;
        _allowToShowHints = true;
        // Static state outlives a board, so the delegate must be dropped or it would go on
        // answering for a scene that has ended.
        HintsGate = null;
    }
}
