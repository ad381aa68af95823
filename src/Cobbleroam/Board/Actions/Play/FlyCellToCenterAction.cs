/*
 * Gathers a matched run into the cell the player moved and turns that cell's chip into a special
 * piece. Start picks the centre, takes a layer off chained or iced cells, replaces the chips by
 * flying copies and empties the other cells at once. Update moves the copies and unlocks the
 * emptied cells early, while the centre stays locked until End creates the piece. If no cell of
 * the run was just swapped there is no centre, and the action completes without a flight.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Board.Actions.Play;

/// <summary>The run of a player's move flying into the moved chip's cell, which becomes an Amphora or a Bomb.</summary>
public sealed class FlyCellToCenterAction : QAction
{
    /// <summary>
    /// Length of the run before chained or iced cells drop out of it; it decides the piece and the
    /// battle stun.
    /// </summary>
    private int _chainSize;
    private float _time;
    private const float EndTime = 0.8f;
    /// <summary>
    /// The caller's own list, not a copy: Start removes cells from it and End clears it.
    /// </summary>
    private readonly List<Cell> _cells;
    private readonly MatchBoard _board;
    private Cell? _centerMatchCell;
    private readonly List<BoardVisual> _flyingNodes = new();
    /// <summary>
    /// Parallel to _flyingNodes: the same index belongs to the same copy.
    /// </summary>
    private readonly List<Vector3> _flyFrom = new(), _flyTo = new();
    private bool _cellsUnlocked;
    private readonly bool _isFirstMatch;
    private readonly bool _isFlipped;

    public FlyCellToCenterAction(MatchBoard board, List<Cell> aCells, bool firstMatch)
    {
        _board = board; _cells = aCells; _isFirstMatch = firstMatch;
        _isFlipped = board.Profile.FlippedLevel;
        BoardArea = aCells.Count > 0 ? aCells[0].AreaIndex : 0;
    }

    public Cell? CenterCell => _centerMatchCell;

    public override void Start()
    {
        // Must come before the loop below, which takes the run's cells out of JustSwapedCells.
        foreach (var c in _cells)
            if (_board.JustSwapedCells.Contains(c)) { _centerMatchCell = c; break; }
        _chainSize = _cells.Count;
        // Iterates over a copy because cells are removed from _cells on the way.
        foreach (var c in _cells.ToArray())
        {
            if (c.IsChain() || c.IsIce())
            {
                if (c.IsChain()) { c.Chain--; c.UpdateChainObject(_board.MatchBoardData, true); }
                else { c.Ice--; c.UpdateIceObject(true); }
                _board.SetBoardValue(BoardValueType.BVT_CheckCrate, (int)c.ChipType, 0f, c.BoardPos);
                // A cell that still has a layer keeps its chip and leaves the run: Chain 2 becomes
                // 1 and drops out, Chain 1 becomes 0 and stays in.
                if (c.Chain > 0 || c.Ice >= 1) _cells.Remove(c);
            }
            _board.JustSwapedCells.Remove(c);
        }
        if (_centerMatchCell == null)
        {
            SetComplete();
        }
        else
        {
            var center = _centerMatchCell;
            // Reported while the cells still hold their chips; the loops below empty them.
            _board.OnMatch(RefreshType.RT_Humman, _isFirstMatch ? BoardPos.Zero : center.BoardPos, _cells);
            RaiseBattleAttack(center);
            foreach (var c in _cells)
            {
                c.Locked = true;
                if (!c.IsChip()) continue;
                var copy = new BoardVisual("FlyingChip")
                {
                    TemplateName = MatchPrefabsCache.ChipTemplateName(c.ChipType),
                    SpriteName = c.ChipObject?.SpriteName,
                    AtlasName = c.ChipObject?.AtlasName,
                    SortingLayer = "TopEffects",
                };
                // The copy is a child of its own cell, so it starts at local zero and flies by the
                // offset to the centre. The centre's own copy has offset zero and stays put.
                c.AddChild(copy);
                _board.SetBoardValue(BoardValueType.BVT_ChipGet, (int)c.ChipType, 0f, c.BoardPos);
                _flyingNodes.Add(copy);
                var d = MatchBoard.CellWorldPosition(center.BoardPos) - MatchBoard.CellWorldPosition(c.BoardPos);
                _flyFrom.Add(default);
                // On a flipped level the x offset is mirrored: (120, 0) becomes (-120, 0).
                _flyTo.Add(new Vector3(_isFlipped ? -d.x : d.x, d.y, 0f));
            }
            foreach (var c in _cells)
            {
                // The centre keeps its chip type, which End still needs for the quest count.
                if (c == center) continue;
                if (c.IsChip()) _board.ChipsTaken++;
                c.ChipType = ChipType.None;
                c.UpdateChipObject();
                _board.RemovedChipsCount++;
            }
            _board.SetMustRefresh(BoardArea, RefreshType.RT_Normal);
        }
        // Begun with or without a centre, to pair with Motion.Finish in End.
        Motion.Begin(_board);
    }

    public override void Update(float dt)
    {
        _time += dt;
        var p = _time / EndTime;
        // Dividing by 0.79 rather than 0.8 brings the copies to their target just before the
        // action completes.
        var k = BackInOut(Math.Min(1f, _time / (EndTime - 0.01f)));
        for (var i = 0; i < _flyingNodes.Count; i++)
            _flyingNodes[i].LocalPosition = _flyFrom[i] + (_flyTo[i] - _flyFrom[i]) * k;
        // Completion falls through to the unlocking, so one long frame that skips the middle still
        // frees the cells. Otherwise they are freed after 0.3 of the flight, 0.24 s.
        if (p >= 1f) { SetComplete(); }
        else if (p <= 0.3f) return;
        // Unlocks once only, so a lock put on these cells later is not undone by the next frame.
        if (_cellsUnlocked) return;
        foreach (var c in _cells) if (c != _centerMatchCell) c.Locked = false;
        _cellsUnlocked = true;
    }

    // On a battle area a run of four or more is an attack on the other side; a run of five also takes the other
    // side's next move. The attack names its area, so it lands on that battle even if the view has left it.
    private void RaiseBattleAttack(Cell center)
    {
        var area = _board.MatchBoardData.ActiveAreaData;
        if (area is not { BoardType: BoardType.Battle } || !area.BattleData.IsBattle) return;
        // Runs of four and of five do the same damage; only the stun differs.
        var stun = _chainSize > 4;
        if (stun) area.BattleData.OpponentSkipsNextMove = true;
        var s = _board.CellToScreen(center.BoardPos);
        var e = new EventData("OnAttackInBattle");
        e.Data["x"] = s.x / 100f;
        e.Data["y"] = s.y / 100f;
        e.Data["damage"] = MatchConsts.DamageMatch4;
        e.Data["stun"] = stun;
        e.Data["match4"] = true;
        e.Data["area"] = area.Index;
        EventManager.CallOnAttackInBattle(e);
    }

    /// <summary>
    /// Eases in and out with an overshoot at both ends: t = 0.25 gives about -0.1 and t = 0.75
    /// about 1.1, so the copies first draw back and then swing past the centre.
    /// </summary>
    private static float BackInOut(float t)
    {
        const float s = 1.70158f * 1.525f;
        t *= 2f;
        if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
        t -= 2f;
        return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
    }

    public override void End()
    {
        if (_centerMatchCell != null)
        {
            var c = _centerMatchCell;
            c.Locked = false;
            foreach (var n in _flyingNodes) n.Destroy();
            _flyingNodes.Clear();
            CreateGlowingPiece(c, _chainSize);
            _cells.Clear();
            _board.SetMustRefresh(BoardArea, RefreshType.RT_Normal);
        }
        Motion.Finish(_board);
    }

    private void CreateGlowingPiece(Cell cell, int size)
    {
        BoardSounds.Play("bomb_amphora_create");
        var level = _board.MatchBoardData;
        // Counted before the type changes, and for the whole run at once, because Start emptied
        // the other cells without a quest count.
        QuestChips.Count(level, cell.ChipType, size);
        if (size == 4)
        {
            cell.ChipType = ChipType.Amphora;
            cell.UpdateChipObject();
            level.AddQuestProgress(QuestsSO.QuestRequirement.Create_X_Match4, 1);
            level.Match4++;
        }
        else if (size >= 5)
        {
            // A run of 5 makes a Bomb and raises Match5; a run of 8 also makes a Bomb but raises
            // none of the length counters.
            level.AddQuestProgress(QuestsSO.QuestRequirement.Create_X_Match5, 1);
            cell.ChipType = ChipType.Bomb;
            cell.UpdateChipObject();
            if (size == 5) level.Match5++;
            else if (size == 6) level.Match6++;
            else if (size == 7) level.Match7++;
            if (cell.ChipObject != null)
                cell.ChipObject.AddChild(new BoardVisual("SpecialChipIdleEffect") { TemplateName = "SpecialChipIdleEffect" });
        }
    }
}
