using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;

namespace Cobbleroam.Mechanics.Treasures;

/// <summary>
/// Fog over single cells lifts when a chip beside it (not diagonally) is removed: the cell's hidden item is found,
/// the cell is freed for the refill and the level's fog goal advances.
/// </summary>
public sealed class FogStrategy : BoardStrategyBase
{
    public const string ClearSound = "fog tile disappears";
    /// <summary>The fog's picture goes at once; its particles have this long to fade.</summary>
    public const float FadeTime = 2f;

    private MatchBoard? _board;

    public override void OnInit(MatchBoard board) => _board = board;

    public override void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> deleted)
    {
        foreach (var c in deleted.ToList()) CheckFog(board, c.BoardPos);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (type == BoardValueType.BVT_CheckCrate) CheckFog(board, pos);
        else if (type == BoardValueType.BVT_ClearFogOnCell && board.GetCell(pos) is { } cell) ClearFogOnCell(cell, board);
    }

    /// <summary>Fog cells keep their fog picture, with the fog effect as its one child, until cleared.</summary>
    public static bool IsFogged(Cell c) =>
        c.CellType is CellType.CT_Normal or CellType.CT_Obstacle or CellType.CT_TreasureChest or CellType.CT_Fog
        && c.BlockerObject is { Children: { Count: 1 } kids } && kids[0].Name == MatchConsts.CellFogTileEffect;

    private static void CheckFog(MatchBoard board, BoardPos p)
    {
        foreach (var (dx, dy) in new[] { (0, -1), (-1, 0), (1, 0), (0, 1) })
            if (board.GetCell(p.x + dx, p.y + dy) is { } c && IsFogged(c)) ClearFogOnCell(c, board);
    }

    public static void ClearFogOnCell(Cell cell, MatchBoard board)
    {
        BoardSounds.Play(ClearSound);
        if (cell.HiddenItem >= 0) board.SetBoardValue(BoardValueType.BVT_CollectItem, 0, 0f, cell.BoardPos);
        var blocker = cell.BlockerObject;
        if (blocker == null) return;
        blocker.Opacity = 0f;
        if (blocker.Children is { Count: > 0 } fx) foreach (var f in fx) { f.FadingOut = true; f.DestroyAfter = 1f; }
        blocker.DestroyAfter = FadeTime;
        cell.Enabled = true;
        cell.CellType = CellType.CT_Normal;
        if (cell.ChipType == ChipType.AvailableForPlacement) cell.ChipType = ChipType.None;
        board.SetMustRefresh(cell.AreaIndex, RefreshType.RT_Normal);
        var e = new EventData("OnMinimapUpdateCellNeededEvent");
        e.Data["x"] = cell.BoardPos.x;
        e.Data["y"] = cell.BoardPos.y;
        EventManager.CallOnMinimapUpdateCellNeededEvent(e);
        cell.BlockerObject = null;
        board.MatchBoardData.BadgeStatistic.clearedFogTiles++;
    }
}
