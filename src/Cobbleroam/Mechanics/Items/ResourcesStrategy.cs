using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;

namespace Cobbleroam.Mechanics.Items;

/// <summary>
/// Gold won on the board: level tiles, won battles and resource veins add to the level's gold, which the level end
/// pays out. Every change is announced with the running total.
/// </summary>
public sealed class ResourcesStrategy : BoardStrategyBase
{
    /// <summary>The gold kind of the level screen's resource flights.</summary>
    public const int GoldEffectType = 1;

    private MatchBoard? _board;

    public override void OnInit(MatchBoard board) => _board = board;

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_WonGold:
                CreateResourceEffect(board, pos, GoldEffectType);
                ReceiveResource(board, id);
                break;
            case BoardValueType.BVT_ReceiveResource:
                ReceiveResource(board, (int)value);
                break;
            case BoardValueType.BVT_TileGet when (int)value == (int)TileType.TT_LevelTile:
                CreateResourceEffect(board, pos, GoldEffectType);
                ReceiveResource(board, Consts.GOLD_PER_GOLD_TILE);
                break;
        }
    }

    public static void ReceiveResource(MatchBoard board, int amount)
    {
        var level = board.MatchBoardData;
        level.Match3Gold = Cobbleroam.Profile.UserData.Counted(level.Match3Gold, amount);
        var e = new EventData("OnResourceCollectedInMatch3Event");
        e.Data["type"] = "Gold";
        e.Data["amount"] = level.Match3Gold;
        EventManager.CallOnResourceCollectedInMatch3Event(e);
    }

    /// <summary>Asks the level screen to fly a resource from the cell to its dock.</summary>
    public static void CreateResourceEffect(MatchBoard board, BoardPos pos, int effectType)
    {
        var p = BoardMousePowerUpState.CanvasPoint(board, pos);
        var e = new EventData("OnShowAddResourceEffect");
        e.Data["x"] = p.x;
        e.Data["y"] = p.y;
        e.Data["type"] = effectType;
        EventManager.CallOnShowAddResourceEffect(e);
    }
}
