/*
 * Starts up to three line blasts as parallel board actions and completes on its first update,
 * while the blasts run on by themselves.
 */
using Cobbleroam.Board.Control;

namespace Cobbleroam.Board.Actions.Play;

/// <summary>Three adjacent parallel line blasts (two bombs swapped together).</summary>
public sealed class GetTripleLineAction : QAction
{
    private readonly MatchBoard _board;
    private readonly Cell _startingCell;
    private readonly BlowLineType _lineType;

    public GetTripleLineAction(MatchBoard board, Cell startingCell, BlowLineType lineType)
    {
        _board = board; _startingCell = startingCell; _lineType = lineType;
        BoardArea = startingCell.AreaIndex;
    }

    public override void Start()
    {
        _board.AddParalelAction(new GetLineAction(_board, _startingCell, _lineType, true));
        // The offset points across the line: a horizontal blast in row 4 adds rows 3 and 5.
        var off = _lineType == BlowLineType.Horizontal ? new BoardPos(0, 1) : new BoardPos(1, 0);
        foreach (var p in new[] { _startingCell.BoardPos - off, _startingCell.BoardPos + off })
        {
            var c = _board.GetCell(p);
            // A missing or border neighbour costs only its own line. Side lines pass false, so
            // only the middle one plays pops.
            if (c != null && !c.IsBorder()) _board.AddParalelAction(new GetLineAction(_board, c, _lineType, false));
        }
    }

    public override void Update(float dt) => SetComplete();
}
