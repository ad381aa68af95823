using Cobbleroam.Board.Control;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.InputStates;

public enum BoardMouseStateType
{
    BMST_None = 0,
    BMST_Matching = 1,
    BMST_PowerUp = 2,
}

/// <summary>One way of reading presses, drags, releases and double taps on the board (screen pixels, origin bottom left).</summary>
public abstract class BoardMouseStateBase
{
    protected BoardMouseStateType _type = BoardMouseStateType.BMST_None;
    protected readonly MatchBoard _board;

    protected BoardMouseStateBase(MatchBoard board) { _board = board; }

    public BoardMouseStateType GetStateType() => _type;

    public abstract void MouseDown(Vector2 position, int button);
    public abstract void MouseMove(Vector2 position);
    public abstract void MouseUp(Vector2 position, int button);
    public abstract void MouseDoubleClick(Vector2 position);
    public abstract void OnStateRemoved();
}

/// <summary>Normal play: tap a chip and a neighbour, or drag a chip past 30 pixels, to swap; double tap a special chip to blow it.</summary>
public sealed class BoardMouseMatchingState : BoardMouseStateBase
{
    private Vector2 _mousepos;

    public BoardMouseMatchingState(MatchBoard board) : base(board) { _type = BoardMouseStateType.BMST_Matching; }

    public override void MouseDown(Vector2 p, int button)
    {
        var area = _board.MatchBoardData.ActiveAreaData;
        // A finished battle takes no presses, nor does a running one in which the player has already moved this turn.
        if (area != null && area.BattleData.IsBattle && (area.BattleData.Finished
                || _board.IsPlayerMadeMoveInBattle() && area.BattleData.ActiveBattlePlayer == BattlePlayer.Player))
            return;
        _board.MousePressed = true;
        var cell = _board.GetCellOnPoint(p.x, p.y);
        if (cell != null)
        {
            _board.SetBoardValue(BoardValueType.BVT_OnMouseDownOnCell, 0, 0f, cell.BoardPos);
            _mousepos = p;
            var sel = _board.GetSelectCell();
            if (sel != null && _board.SwapCell(cell, sel)) return;
        }
        _board.SetSelectCell(cell);
    }

    private static bool IsZero(Vector2 v) => v.x * v.x + v.y * v.y < 1e-10f;

    public override void MouseMove(Vector2 p)
    {
        var sel = _board.GetSelectCell();
        if (sel == null || IsZero(p) || IsZero(_mousepos)) return;
        var dx = p.x - (int)_mousepos.x;
        var dy = (int)_mousepos.y - p.y;
        if (dx * dx + dy * dy <= MatchConsts.SwapDist * MatchConsts.SwapDist) return;
        BoardPos step = MathF.Abs(dx) > MathF.Abs(dy) ? new BoardPos(Math.Sign(dx), 0) : new BoardPos(0, Math.Sign(dy));
        _board.SwapCell(_board.GetCell(sel.BoardPos + step), sel);
        _mousepos = Vector2.zero;
    }

    public override void MouseUp(Vector2 p, int button)
    {
        _board.MousePressed = false;
        _mousepos = Vector2.zero;
    }

    public override void MouseDoubleClick(Vector2 p)
    {
        var cell = _board.GetCellOnPoint(p.x, p.y);
        if (cell == null || !cell.IsGlowingChip()) return;
        var kind = _board.MatchBoardData.ActiveAreaData?.BoardType ?? BoardType.Normal;
        if (_board.MatchBoardData.MoveCount <= 0 && kind is not (BoardType.Challenge or BoardType.Cave)) return;
        _board.UseMove();
        _board.BlowSpecialChip(cell);
    }

    public override void OnStateRemoved() { }
}
