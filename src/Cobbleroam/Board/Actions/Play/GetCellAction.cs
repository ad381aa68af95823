/*
 * Takes the chips out of a set of cells and asks the board to refresh. Start sorts out the cells
 * that keep their chips, locks the rest and queues RemoveChips on a private worker, which Update
 * drives. End releases the locks, requests the refresh unless told not to, and handles a badge
 * that was triggered.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;

namespace Cobbleroam.Board.Actions.Play;

/// <summary>Removes the chips of matched or hit cells; iced, chained, gem and fog cells keep theirs.</summary>
public sealed class GetCellAction : QAction
{
    private float _time;
    /// <summary>
    /// Short enough to complete on the first Update of 0.01 s or more.
    /// </summary>
    private float _endTime = 0.01f;
    private readonly List<Cell> _cells = new();
    private bool _couldRefresh = true;
    private readonly MatchBoard _board;
    private readonly bool _showEffect;
    /// <summary>
    /// Chained cells that lost a layer but keep their chip; they are locked until End like the
    /// emptied ones.
    /// </summary>
    private readonly List<Cell> _lockedCells = new();
    private readonly QActionWorker _worker = new();

    public GetCellAction(MatchBoard board, Cell cell, bool showEffect)
    {
        _board = board; _showEffect = showEffect;
        _cells.Add(cell);
        BoardArea = cell.AreaIndex;
        // Read here because Start resets the attributes. GetLineAction sets this one just before
        // it creates the action, so a blasted plain chip holds its cell for 0.3 s, as long as the
        // fade-out effect.
        if (!cell.IsGem() && !cell.IsIce() && !cell.IsChain() && cell.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked))
            _endTime = 0.3f;
    }

    public GetCellAction(MatchBoard board, List<Cell> aCell, bool showEffect)
    {
        _board = board; _showEffect = showEffect;
        // Copied, so removing cells here leaves the caller's list as it was.
        _cells.AddRange(aCell);
        BoardArea = aCell.Count > 0 ? aCell[0].AreaIndex : 0;
    }

    public void SetDuration(float duration) => _endTime = duration;
    /// <summary>
    /// Only End reads this, so it can be set at any time before then.
    /// </summary>
    public void SetCouldRefresh(bool refresh) => _couldRefresh = refresh;

    public override void Start()
    {
        foreach (var c in _cells.ToArray())
        {
            _board.JustSwapedCells.Remove(c);
            c.ChipAttributes.Reset();
            if (c.IsIce())
            {
                // Ice goes completely when the flag is set and is left untouched otherwise; the
                // chip stays either way.
                if (c.RemoveIceWithBomb)
                {
                    c.Ice = 0;
                    c.RemoveIceWithBomb = false;
                    c.DestroyedWithBombOrPowerup = false;
                    c.UpdateIceObject(true);
                }
                _cells.Remove(c);
                continue;
            }
            if (c.IsChain() && !c.Locked)
            {
                c.Chain--;
                c.UpdateChainObject(_board.MatchBoardData, true);
                EventManager.CallOnUpdateGameBoardStatistic();
                _cells.Remove(c);
                c.DestroyedWithBombOrPowerup = false;
                _lockedCells.Add(c);
                c.Locked = true;
                continue;
            }
            if (c.IsGem() || c.CellType is CellType.CT_Fog or CellType.CT_SpiderWeb)
            {
                _cells.Remove(c);
                c.DestroyedWithBombOrPowerup = false;
            }
        }
        // From here on _cells holds only the cells that lose their chip.
        foreach (var c in _cells)
        {
            c.Locked = true;
            // A chip still falling is stopped first, as it is about to be removed.
            if (c.FallingAction != null) { c.FallingAction.Break(); }
            if (c.IsChip())
            {
                _board.SetBoardValue(BoardValueType.BVT_ChipGet, (int)c.ChipType, 0f, c.BoardPos);
                // The effect copies the chip's sprite in its constructor, so it must be created
                // before RemoveChips runs.
                if (_showEffect) _board.AddParalelAction(new GetCellEffectAction(_board, c));
            }
        }
        _worker.AddParalelAction(new ExecuteAction(RemoveChips, 0f));
        Motion.Begin(_board);
    }

    private void RemoveChips()
    {
        foreach (var c in _cells)
        {
            // The quest count and the IsChip test need the old type, so both come before it is set
            // to None.
            QuestChips.Count(_board.MatchBoardData, c.ChipType, 1);
            _board.RemovedChipsCount++;
            if (c.IsChip()) _board.ChipsTaken++;
            c.ChipType = ChipType.None;
            c.UpdateChipObject();
        }
    }

    public override void Update(float dt)
    {
        // Runs before the completion check, so the worker gets its turn even when the action ends
        // on its first Update.
        _worker.UpdateActions(dt);
        _time += dt;
        if (_time / _endTime >= 1f) SetComplete();
    }

    public override void End()
    {
        // A cell that a new chip is already falling into stays locked.
        foreach (var c in _cells) { if (!c.FallingIntoThisCell) c.Locked = false; c.DestroyedWithBombOrPowerup = false; }
        foreach (var c in _lockedCells) { if (!c.FallingIntoThisCell) c.Locked = false; c.DestroyedWithBombOrPowerup = false; }
        if (_couldRefresh) _board.SetMustRefresh(BoardArea, RefreshType.RT_Normal);
        _cells.Clear();
        Motion.Finish(_board);
        var area = _board.MatchBoardData.ActiveAreaData;
        if (area != null)
        {
            _board.CheckBadge(area.BadgeStatistic, false);
            if (area.BadgeStatistic.TriggeredBadge)
            {
                // Cleared so that the same badge does not update the statistic again.
                area.BadgeStatistic.TriggeredBadge = false;
                _board.UpdateBoardStatistic(false);
            }
        }
    }
}
