/*
 * Moves chips on the board and animates the hover, landing and selection of single chips. Swaps,
 * falls and new chips lock their cells, shift the chip's picture over time, then unlock and ask
 * for a refresh; they call Motion.Begin in Start and Motion.Finish in End, and the two must stay
 * paired or the count drifts. A fall or a new chip ends by starting a squeeze. Several actions
 * write the same chip's local position, so a cell keeps its current hover action in
 * MouseOverAction and its squeeze in FallingAction, letting a newcomer stop the old one first.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Actions.Play;

// Chip motion on the board queue. Every counted action adds one to the board's motion counter when it starts and
// takes one away when it ends; the end that brings the count to zero schedules a refresh of the active area.

internal static class Motion
{
    public static void Begin(MatchBoard board) => board.FallCount++;

    public static void Finish(MatchBoard board)
    {
        board.FallCount--;
        // Clamped so that a surplus Finish cannot leave the count negative, which would keep later
        // motions from ever bringing it to exactly zero.
        if (board.FallCount < 0) board.FallCount = 0;
        if (board.FallCount == 0) board.SetMustRefresh(board.MatchBoardData.ActiveArea, RefreshType.RT_Normal);
    }

    // Board pixels to a chip's local offset: 100 pixels a unit, y up.
    public static Vector3 Offset(Cell from, Cell to, bool flipped)
    {
        // The result is where the old cell lies as seen from the new one. A fall from pixel row
        // 100 to 200 gives (100 - 200) / -100 = 1, one unit above the new cell.
        var a = from.GetScreenPosition(); var b = to.GetScreenPosition();
        var dx = (a.x - b.x) / 100f;
        return new Vector3(flipped ? -dx : dx, (a.y - b.y) / -100f, 0f);
    }

    public static void SetLayerRecursive(BoardVisual v, string layer)
    {
        v.SortingLayer = layer;
        if (v.Children != null) foreach (var c in v.Children) SetLayerRecursive(c, layer);
    }
}

/// <summary>The player's swap of two neighbouring chips, or the swap there and back of a move that makes no run.</summary>
public sealed class CCellSwapAction : QAction
{
    /// <summary>
    /// True for a move that is played there and back: the chips return and the model is left
    /// unchanged.
    /// </summary>
    private readonly bool _back;
    private readonly Cell _cell1, _cell2;
    private readonly MatchBoard _board;
    private float _time;
    private readonly float _endTime = 0.3f;
    private bool _swapingBack;
    private readonly bool _flippedLevel;

    public CCellSwapAction(MatchBoard board, Cell cell1, Cell cell2, bool back, bool checkAfterSwap)
    {
        _board = board; _cell1 = cell1; _cell2 = cell2; _back = back;
        _flippedLevel = board.Profile.FlippedLevel;
        BoardArea = cell1.AreaIndex;
        if (cell1.ChipObject != null) cell1.ChipObject.LocalPosition = default;
        if (cell2.ChipObject != null) cell2.ChipObject.LocalPosition = default;
    }

    public override void Start()
    {
        Motion.Begin(_board);
        foreach (var c in new[] { _cell1, _cell2 })
        {
            // A hover still running would write the same local position as the swap, so it is
            // ended first.
            if (c.MouseOverAction != null) { c.MouseOverAction.SetComplete(); c.MouseOverAction = null; }
            if (c.ChipObject != null) c.ChipObject.LocalPosition = default;
            c.Locked = true;
        }
        _time = 0f;
    }

    public override void Update(float dt)
    {
        _time += dt;
        var p = _time / _endTime;
        if (p >= 1f)
        {
            // The first pass of a there-and-back move restarts the clock instead of completing.
            // With p = 0 the reversed s below is 1, so the chips carry on from each other's places
            // without a jump.
            if (!_swapingBack && _back) { _swapingBack = true; _time = 0f; p = 0f; }
            else { SetComplete(); p = 1f; }
        }
        var a = _back ? 1.9f : 2.2f;
        // Dividing by sin(a) makes s exactly 1 at p = 1. As a is beyond a quarter turn, the chips
        // overshoot: with 2.2 they reach about 1.24 of the way at p = 0.71 and settle back; with
        // 1.9 the peak is about 1.06.
        var s = MathF.Sin(p * a) / MathF.Sin(a);
        if (_swapingBack) s = 1f - s;
        Place(_cell1, _cell2, s);
        Place(_cell2, _cell1, s);
    }

    private void Place(Cell own, Cell other, float s)
    {
        // Only the picture moves; both cells keep their own chips until End swaps them.
        if (own.ChipObject == null) return;
        var o = own.GetScreenPosition(); var t = other.GetScreenPosition();
        var x = s * (t.x - o.x) / 100f;
        own.ChipObject.LocalPosition = new Vector3(_flippedLevel ? -x : x, s * (t.y - o.y) / -100f, 0f);
    }

    public override void End()
    {
        Motion.Finish(_board);
        _cell1.Locked = false;
        _cell2.Locked = false;
        if (!_back)
        {
            var g1 = _cell1.IsGlowingChip(); var g2 = _cell2.IsGlowingChip();
            // When exactly one chip is glowing, the just-swapped mark goes to the cell that chip
            // is about to enter. This has to be settled before SwapChip, while the flags still
            // describe the old places.
            if (g1 != g2)
            {
                var special = g1 ? _cell1 : _cell2;
                var other = g1 ? _cell2 : _cell1;
                _board.JustSwapedCells.Remove(special);
                if (!_board.JustSwapedCells.Contains(other)) _board.JustSwapedCells.Add(other);
            }
            _cell1.SwapChip(_cell2);
            _board.ResetCascadeCounter();
            // Either cell may hold the gem after the swap, so both are tested; the key below
            // likewise.
            if (_cell1.IsGem() || _cell2.IsGem()) _board.SetBoardValue(BoardValueType.BVT_CheckGems);
            if (_cell1.IsGemBlockerKey() || _cell2.IsGemBlockerKey()) _board.SetBoardValue(BoardValueType.BVT_CheckGemBlockerKey);
        }
        else
        {
            if (_cell1.ChipObject != null) _cell1.ChipObject.LocalPosition = default;
            if (_cell2.ChipObject != null) _cell2.ChipObject.LocalPosition = default;
        }
        // Asked for after a returned move too, with the refresh type of a player's move.
        _board.SetMustRefresh(BoardArea, RefreshType.RT_Humman);
        _board.ClearSwappedCells = true;
    }
}

/// <summary>A chip falling straight or diagonally into an empty cell; the model changes at the start.</summary>
public sealed class FallCellAction : QAction
{
    public const float FALL_TIME = 0.3f;
    private float _time;
    private readonly float _endTime = FALL_TIME;
    private readonly MatchBoard _board;
    private Cell? _cellTo, _cellFrom;
    private Vector3 _offset;
    private readonly bool _isFlipped;

    public FallCellAction(MatchBoard board, Cell cell1, Cell cell2)
    {
        _board = board; _cellFrom = cell1; _cellTo = cell2;
        _isFlipped = board.Profile.FlippedLevel;
        BoardArea = cell1.AreaIndex;
    }

    public override void Start()
    {
        var to = _cellTo!; var from = _cellFrom!;
        // The target owns the chip from the first frame. Its picture is then set back by the
        // offset, so on screen it still starts from the old cell.
        to.SwapChip(from);
        _offset = Motion.Offset(from, to, false);
        if (to.ChipObject != null)
        {
            to.ChipObject.LocalPosition = new Vector3(_isFlipped ? -_offset.x : _offset.x, _offset.y, 0f);
            to.ChipObject.LocalScale = to.FlippedScale;
            Motion.SetLayerRecursive(to.ChipObject, "NewFallingCells");
        }
        // Empties the source cell whatever the swap put there.
        from.ChipType = ChipType.None;
        from.UpdateChipObject();
        to.Locked = true;
        // Tells a removal ending on this cell to leave the lock alone; the lock belongs to this
        // fall until End.
        to.FallingIntoThisCell = true;
        Motion.Begin(_board);
    }

    public override void Update(float dt)
    {
        _time += dt;
        var p = _time / _endTime;
        if (p >= 1f) { SetComplete(); p = 1f; }
        // Runs from 1 to 0 as a quarter cosine: 0.71 of the offset is left at half time, so the
        // chip starts slowly and lands at its fastest.
        var k = MathF.Cos(p * MathF.PI / 2f);
        if (_cellTo?.ChipObject != null)
            _cellTo.ChipObject.LocalPosition = new Vector3((_isFlipped ? -_offset.x : _offset.x) * k, _offset.y * k, 0f);
    }

    public override void End()
    {
        var to = _cellTo;
        if (to != null)
        {
            if (to.ChipObject != null)
            {
                Motion.SetLayerRecursive(to.ChipObject, "Chips");
                to.ChipObject.LocalPosition = default;
            }
            to.Locked = false;
            to.FallingIntoThisCell = false;
            // Gems land without a squeeze, and none is started while the board unloads.
            if (!to.IsGem() && _board.BoardState != GameBoardState.GBS_Unloading)
                _board.AddParalelAction(new SqueezeChipAction(_board, to));
            if (to.IsGem()) _board.SetBoardValue(BoardValueType.BVT_CheckGems);
            if (to.IsGemBlockerKey()) _board.SetBoardValue(BoardValueType.BVT_CheckGemBlockerKey);
            _cellTo = _cellFrom = null;
            _board.SetMustRefresh(BoardArea, RefreshType.RT_Normal);
        }
        // Outside the null test, so the Begin made in Start is matched in either case.
        Motion.Finish(_board);
    }
}

/// <summary>A new chip dropping into a cell from above.</summary>
public sealed class NewCellAction : QAction
{
    private float _time;
    private readonly float _endTime = 0.3f;
    private readonly Cell _cell;
    private readonly MatchBoard _board;
    private readonly ChipType _newChipType;
    private readonly float _cellOffset;
    private readonly bool _startPiecesAppearing;
    private readonly Cell _columnTop;

    /// <param name="columnTop">The top cell of the run of cells the chip falls through: the chip is hidden above that
    /// cell's top edge. Without it, the top of the run of chips above the cell in its area.</param>
    public NewCellAction(MatchBoard board, ChipType newChipType, Cell cell, float cellOffset, bool startPiecesAppearing, Cell? columnTop = null)
    {
        _board = board; _newChipType = newChipType; _cell = cell; _cellOffset = cellOffset;
        _startPiecesAppearing = startPiecesAppearing;
        _columnTop = columnTop ?? TopOfRun(board, cell);
        BoardArea = cell.AreaIndex;
        // Stops a squeeze left on the cell, which would otherwise scale and shift the new chip.
        // Breaking it also keeps its End from resetting the picture.
        if (cell.FallingAction != null) { cell.FallingAction.Break(); cell.FallingAction = null; }
    }

    /// <summary>How far above its cell the chip starts (scene units).</summary>
    public float CellOffset => _cellOffset;

    private static Cell TopOfRun(MatchBoard board, Cell cell)
    {
        // Climbs until the cell above is missing, belongs to another area or holds no chip; with
        // none above, the cell itself is the top.
        var top = cell;
        while (board.GetCell(top.BoardPos.x, top.BoardPos.y - 1) is { } up && up.AreaIndex == cell.AreaIndex && up.IsChip()) top = up;
        return top;
    }

    /// <summary>The top edge of the chip's column, measured from its own cell's centre (scene units, y up).</summary>
    private float ClipLine() =>
        (_cell.GetScreenPosition().y - _columnTop.GetScreenPosition().y) / 100f + MatchConsts.HALF_CELL_SIZE.y / 100f;

    public override void Start()
    {
        _time = 0f;
        _cell.Locked = true;
        // Tested before the type is set below: replacing a chip that is already there does not
        // count as making one.
        if (!_cell.IsChip()) _board.ChipsMade++;
        _cell.ChipType = _newChipType;
        _cell.UpdateChipObject();
        if (_cell.ChipObject != null)
        {
            if (_startPiecesAppearing) _cell.ChipObject.Opacity = 0f;
            _cell.ChipObject.LocalPosition = new Vector3(0f, _cellOffset, 0f);
            _cell.ChipObject.ClipTop = ClipLine();
        }
        // Works off the count that the removals built up, and stops at zero when more chips arrive
        // than were removed.
        if (_board.RemovedChipsCount > 0) _board.RemovedChipsCount--;
        Motion.Begin(_board);
    }

    public override void Update(float dt)
    {
        _time += dt;
        var p = Math.Min(1f, _time / _endTime);
        if (_cell.ChipObject != null)
        {
            // The drop is linear: an offset of 3 units leaves 1.5 at half time.
            _cell.ChipObject.LocalPosition = new Vector3(0f, _cellOffset * (1f - p), 0f);
            // Starting chips fade in from nothing; for others the opacity can only rise, so a
            // visible chip does not dim.
            _cell.ChipObject.Opacity = _startPiecesAppearing ? p : Math.Max(_cell.ChipObject.Opacity, p);
        }
        // The drop ends with its motion; twice its time is the backstop.
        if (p >= 1f || _time > 2f * _endTime) SetComplete();
    }

    public override void End()
    {
        _cell.Locked = false;
        if (_cell.ChipObject != null) { _cell.ChipObject.LocalPosition = default; _cell.ChipObject.Opacity = 1f; _cell.ChipObject.ClipTop = null; }
        _board.AddParalelAction(new SqueezeChipAction(_board, _cell));
        _board.SetMustRefresh(BoardArea, RefreshType.RT_Normal);
        Motion.Finish(_board);
    }

    public override void Break() => SetComplete();
}

/// <summary>The short squash of a chip that has landed.</summary>
public sealed class SqueezeChipAction : QAction
{
    private float _time;
    private readonly float _endTime = 0.2f;
    private readonly Cell _cell1;
    private readonly MatchBoard _board;
    private bool _breaked;
    private readonly int _flippedScale;

    public SqueezeChipAction(MatchBoard board, Cell cell1)
    {
        _board = board; _cell1 = cell1;
        _flippedScale = board.Profile.FlippedLevel ? -1 : 1;
        BoardArea = cell1.AreaIndex;
        // Registered at construction, before Start, so a removal or a new chip can already break
        // it while it waits.
        cell1.FallingAction = this;
    }

    public override void Update(float dt)
    {
        // The chip was taken during the squeeze; breaking keeps End from touching whatever picture
        // comes next.
        if (_cell1.ChipObject == null) { Break(); return; }
        _time += dt;
        var p = _time / _endTime;
        if (p >= 1f) { SetComplete(); p = 1f; }
        // The wave starts and ends at u = 1, where h is 1. At about p = 0.24 u is -1 and the chip
        // is flattest: h is about 0.84 and the width about 1.08.
        var u = MathF.Cos(MathF.Sin(2f * p) * 1.0997502f * 6.2831855f);
        var h = 1f + (1f + (u + 3.1415927f) * -0.24145299f) / -3f;
        _cell1.ChipObject.LocalScale = new Vector3((1f + (1f - h) * 0.5f) * _flippedScale, h, 0f);
        // Lowers the chip as it flattens: at h = 0.84 that is 62 * 0.16 / 2, about 5 pixels or
        // 0.05 units.
        _cell1.ChipObject.LocalPosition = new Vector3(0f, (62f - 62f * h) * -0.5f / 100f, 0f);
    }

    public override void End()
    {
        // A later squeeze may have taken the slot, so only this action's own entry is cleared.
        if (_cell1.FallingAction == this) _cell1.FallingAction = null;
        if (_cell1.ChipObject != null && !_breaked)
        {
            _cell1.ChipObject.LocalScale = _cell1.FlippedScale;
            _cell1.ChipObject.LocalPosition = default;
        }
        _board.SetMustRefresh(BoardArea, RefreshType.RT_Normal);
    }

    public override void Break()
    {
        _breaked = true;
        SetComplete();
    }
}

/// <summary>Lifts the chip under the pointer.</summary>
public sealed class MouseEnterCellAction : QAction
{
    public const float CHIP_MOUSE_OVER_ANIM_TIME = 0.12f;
    private readonly Cell _cell;
    private float _time;

    public MouseEnterCellAction(Cell cell) { _cell = cell; BoardArea = cell.AreaIndex; }

    public override void Start() => _cell.MouseOverAction = this;

    public override void Update(float dt)
    {
        _time += dt;
        var p = Math.Min(1f, _time / CHIP_MOUSE_OVER_ANIM_TIME);
        // Lifts by at most 0.05 units and leaves x as it is.
        if (_cell.ChipObject != null)
            _cell.ChipObject.LocalPosition = new Vector3(_cell.ChipObject.LocalPosition.x, 0.05f * HoverEase(p), 0f);
        if (p >= 1f) SetComplete();
    }

    /// <summary>
    /// Eases in and out between 0 and 1: p = 0.25 gives about 0.15, p = 0.5 gives 0.5.
    /// </summary>
    internal static float HoverEase(float p) => -(MathF.Cos(MathF.PI * p) - 1f) / 2f;

    public override void End() => _cell.MouseOverAction = null;
}

/// <summary>Sets the chip down when the pointer leaves it.</summary>
public sealed class MouseLeaveCellAction : QAction
{
    private readonly Cell _cell;
    private float _time, _fromY;

    public MouseLeaveCellAction(Cell cell) { _cell = cell; BoardArea = cell.AreaIndex; }

    public override void Start()
    {
        if (_cell.MouseOverAction != null) { _cell.MouseOverAction.SetComplete(); _cell.MouseOverAction = null; }
        _cell.MouseOverAction = this;
        // Starts from the height the chip has now, so leaving in the middle of the lift causes no
        // jump.
        _fromY = _cell.ChipObject?.LocalPosition.y ?? 0f;
    }

    public override void Update(float dt)
    {
        _time += dt;
        var p = Math.Min(1f, _time / MouseEnterCellAction.CHIP_MOUSE_OVER_ANIM_TIME);
        // Only a chip at rest in its cell is set down; a falling or swapping chip owns its own position.
        if (_cell.ChipObject != null && !_cell.Locked)
            _cell.ChipObject.LocalPosition = new Vector3(_cell.ChipObject.LocalPosition.x, _fromY * (1f - MouseEnterCellAction.HoverEase(p)), 0f);
        if (p >= 1f) SetComplete();
    }

    public override void End() => _cell.MouseOverAction = null;
}

/// <summary>The selected chip's pulse; runs until the board completes it.</summary>
public sealed class DefaultSelectCellAction : QAction
{
    private Cell? _cell;
    private float _time;
    private readonly int _flipperScale;

    public DefaultSelectCellAction(Cell cell)
    {
        _cell = cell;
        // Keeps the mirror sign of a flipped level, since the pulse rewrites the whole scale on
        // each update.
        _flipperScale = cell.FlippedScale.x < 0f ? -1 : 1;
        BoardArea = cell.AreaIndex;
    }

    /// <summary>The template of the frame that marks the selected cell.</summary>
    public const string FrameTemplate = "SelectedCell_outline";

    private BoardVisual? _frame;

    public override void Start()
    {
        // A cell without a chip gets no frame; End copes with that through its null test.
        if (_cell == null || !_cell.IsChip()) return;
        if (_cell.MouseOverAction != null) { _cell.MouseOverAction.SetComplete(); _cell.MouseOverAction = null; }
        if (_cell.ChipObject != null) _cell.ChipObject.LocalScale = _cell.FlippedScale;
        // The pulse alone is easy to lose among idle chips: a light frame marks the cell while it is selected.
        _frame = new BoardVisual(FrameTemplate) { TemplateName = FrameTemplate, SortingLayer = "UnderUIEffects", SortingOrder = 4 };
        _cell.AddChild(_frame);
    }

    public override void Update(float dt)
    {
        // The phase advances 2 radians a second, so one pulse between 0.9 and 1.1 lasts about 3.1
        // seconds.
        _time += 2f * dt;
        if (_cell?.ChipObject == null || !_cell.IsChip()) return;
        var s = 1f + MathF.Sin(_time) / 10f;
        _cell.ChipObject.LocalScale = new Vector3(s * _flipperScale, s, 1f);
    }

    public override void End()
    {
        // Undoes whatever scale the pulse stopped at.
        if (_cell != null && _cell.IsChip() && _cell.ChipObject != null) _cell.ChipObject.LocalScale = _cell.FlippedScale;
        _frame?.Destroy();
        _frame = null;
        _cell = null;
    }
}
