/*
 * Turns board happenings into global events for listeners outside the board. OnMatch works out a
 * pair of chip kinds and sends it through Raise, while OnSetValue reports the position of a
 * collected tile. One chip kind is carried from call to call, because a match of four or more
 * cells without a last cell is held back and paired with the next reported match.
 */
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

namespace Cobbleroam.Board.Strategies;

/// <summary>Tells the level screen and the tutorials which chip kinds a player's move matched, and which tiles changed.</summary>
public sealed class SignalsStrategy : BoardStrategyBase
{
    /// <summary>
    /// Kind of the held-back match; Reserved means that nothing is waiting.
    /// </summary>
    private ChipType _firstGlowPieceSequenceType = ChipType.Reserved;
    private int _cascadeSize;

    public override void OnInit(MatchBoard board) => _cascadeSize = 0;

    public override void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> cells)
    {
        var area = board.MatchBoardData.ActiveAreaData;
        var battle = area?.BoardType == BoardType.Battle;
        // The pattern covers both sides, so this is true in a battle when either Player or Enemy
        // is active, and false outside battles.
        var turn = battle && area!.BattleData.ActiveBattlePlayer is BattlePlayer.Player or BattlePlayer.Enemy;
        // Outside a battle, a match must come from a human move and not be handled yet; in a
        // battle, MatchHandled is ignored. The count test protects the cells[0] reads below, and
        // an empty list goes on to the lower part.
        if ((type == RefreshType.RT_Humman || turn) && cells.Count > 0 && (battle || !board.MatchHandled))
        {
            Cell? a = null;
            foreach (var c in cells) if (c.BoardPos == lastCell) a = c;
            // The kind at lastCell comes first, or that of the first cell if lastCell is not in
            // the list. typeB is the first different kind, and stays Reserved when all cells are
            // alike.
            var typeA = (a ?? cells[0]).ChipType;
            var typeB = ChipType.Reserved;
            foreach (var c in cells) if (c.ChipType != typeA) { typeB = c.ChipType; break; }
            if (cells.Count >= 4)
            {
                // BoardPos.Zero is taken here as no last cell: the kind is stored and no event is
                // raised yet. Another such match before a reported one overwrites it.
                if (lastCell == BoardPos.Zero)
                {
                    _firstGlowPieceSequenceType = cells[0].ChipType;
                    _cascadeSize = 0;
                    return;
                }
                if (_firstGlowPieceSequenceType != ChipType.Reserved)
                {
                    // The held kind goes first here but second in the smaller case below. With K
                    // held, a match of four M raises (K, M), and a match of three M raises (M, K).
                    // Both then clear it, so it is used once.
                    typeA = _firstGlowPieceSequenceType;
                    typeB = cells[0].ChipType;
                }
                Raise(typeA, typeB);
                _firstGlowPieceSequenceType = ChipType.Reserved;
            }
            else
            {
                if (_firstGlowPieceSequenceType != ChipType.Reserved)
                {
                    typeB = _firstGlowPieceSequenceType;
                    _firstGlowPieceSequenceType = ChipType.Reserved;
                }
                Raise(typeA, typeB);
            }
            _cascadeSize = 0;
            return;
        }
        // A cascade in the player's battle turn: the player may go on moving, so leaving waits for it to settle.
        if (battle && type == RefreshType.RT_Normal && area!.BattleData.ActiveBattlePlayer == BattlePlayer.Player)
            area.BattleData.AllowMoveAgainExit();
        _cascadeSize++;
    }

    private static void Raise(ChipType a, ChipType b)
    {
        var e = new EventData("OnMatchSwapEvent");
        e.Data["typeA"] = a;
        e.Data["typeB"] = b;
        EventManager.CallOnMatchSwapEvent(e);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        // Only a collected tile changes the minimap; id and value are not passed on.
        if (type != BoardValueType.BVT_TileGet) return;
        var e = new EventData("OnMinimapTileChangedEvent");
        e.Data["x"] = pos.x;
        e.Data["y"] = pos.y;
        EventManager.CallOnMinimapTileChangedEvent(e);
    }
}
