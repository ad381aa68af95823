using System.Globalization;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Board;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>Crates and dirt break when chips next to them are matched or hit.</summary>
public sealed class CrateStrategy : BoardStrategyBase
{
    private readonly HashSet<Cell> _breaking = new(ReferenceEqualityComparer.Instance);

    public override void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> deleted)
    {
        _breaking.Clear();
        // Chips taken break the crates beside them; a crate taken by a blast does not pass it on.
        foreach (var c in deleted)
            if (c.CellType != CellType.CT_Crate) BreakAround(board, c.BoardPos);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (type != BoardValueType.BVT_CheckCrate) return;
        _breaking.Clear();
        BreakAround(board, pos);
    }

    private void BreakAround(MatchBoard board, BoardPos p)
    {
        Break(board, board.GetCell(p.x - 1, p.y));
        Break(board, board.GetCell(p.x + 1, p.y));
        Break(board, board.GetCell(p.x, p.y - 1));
        Break(board, board.GetCell(p.x, p.y + 1));
    }

    private void Break(MatchBoard board, Cell? c)
    {
        // A crate already broken by the blast that reached it needs no second removal.
        if (c == null || c.CellType != CellType.CT_Crate || c.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked)) return;
        if (!_breaking.Add(c)) return;
        board.AddParalelAction(new GetTileAction(board, c));
    }
}
