using Cobbleroam.Board;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>
/// Crates, dirt and the blockers an opened obstacle uncovers break when chips beside them are matched or hit: each
/// break scores, and the level's goals are looked at again.
/// </summary>
public sealed class CrateStrategy : BoardStrategyBase
{
    // Blockers whose break has started and not ended: a second match beside one breaks, scores and counts nothing.
    private readonly HashSet<Cell> _breaking = new(ReferenceEqualityComparer.Instance);

    public override void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> deleted)
    {
        foreach (var c in deleted)
        {
            // A crate taken by a blast passes the blow on to its neighbours like any cleared cell.
            CheckCrate(board, c.BoardPos);
            if (c.DestroyedWithBombOrPowerup && c.CellType == CellType.CT_Crate)
                DailyQuestManager.OnDailyQuestEvent(board.Profile, DailyQuestType.Destroy_X_CratesWithPowerUps, 1);
        }
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (type == BoardValueType.BVT_CheckCrate) CheckCrate(board, pos);
    }

    /// <summary>Breaks the blockers beside one cell: above, left, right, below.</summary>
    public void CheckCrate(MatchBoard board, BoardPos p)
    {
        _breaking.RemoveWhere(c => !Breakable(c));
        Break(board, board.GetCell(p.x, p.y - 1));
        Break(board, board.GetCell(p.x - 1, p.y));
        Break(board, board.GetCell(p.x + 1, p.y));
        Break(board, board.GetCell(p.x, p.y + 1));
    }

    private static bool Breakable(Cell c) =>
        c.CellType == CellType.CT_Crate || c.CellType == CellType.CT_Obstacle && c.IsBlocker();

    private void Break(MatchBoard board, Cell? c)
    {
        // A crate already broken by the blast that reached it needs no second removal.
        if (c == null || !Breakable(c) || c.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked)) return;
        if (!_breaking.Add(c)) return;
        board.AddParalelAction(new GetTileAction(board, c));
        c.Enabled = true;
        board.AddScorePoints(c, MatchConsts.PointsForBlocker, false);
        EventManager.CallOnUpdateGameBoardStatistic();
    }
}
