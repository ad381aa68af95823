using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;

namespace Cobbleroam.Level.Battles;

/// <summary>What an attack carries from its launch to its arrival, and the arrival report the battle strategy applies.</summary>
public static class BattleAttacks
{
    public const float FlightTime = 1f;

    /// <summary>The side whose turn it is on the battle area the attack was fired in.</summary>
    public static BattlePlayer Attacker(EventData attack, MatchLevelData? level)
    {
        var area = AreaOf(attack, level);
        return area?.BattleData.ActiveBattlePlayer ?? BattlePlayer.None;
    }

    public static FieldAreaData? AreaOf(EventData attack, MatchLevelData? level)
    {
        if (level?.AreaData == null) return null;
        if (attack.Data.TryGetValue("area", out var a) && a is int i && level.AreaData.TryGetValue(i, out var fired)) return fired;
        return level.ActiveAreaData;
    }

    /// <summary>The arrival of an attack: its attacker and damage, and the area it was fired in.</summary>
    public static EventData Arrival(EventData attack, BattlePlayer attacker, MatchLevelData? level)
    {
        var e = new EventData("OnAtackAnimationComplete");
        e.Data["atacker"] = attacker;
        e.Data["damage"] = attack.Data.TryGetValue("damage", out var d) && d is float f ? f : 0f;
        if (AreaOf(attack, level) is { } area) e.Data["area"] = area.Index;
        return e;
    }
}

/// <summary>
/// Lands attacks after their flight time where no battle screen flies them: the headless board runs of the level
/// bot and the tests. In the level scene the battle screen does this.
/// </summary>
public sealed class HeadlessBattleAttacks : IDisposable
{
    private readonly MatchBoard _board;
    private readonly EventController.MethodContainer _onAttack;

    public HeadlessBattleAttacks(MatchBoard board)
    {
        _board = board;
        _onAttack = OnAttack;
        EventManager.OnAttackInBattle += _onAttack;
    }

    private void OnAttack(EventData? e)
    {
        if (e == null) return;
        var level = _board.MatchBoardData;
        BattleAttacks.AreaOf(e, level)?.BattleData.NotAllowExit();
        var arrival = BattleAttacks.Arrival(e, BattleAttacks.Attacker(e, level), level);
        _board.AddParalelAction(new ExecuteAction(() => EventManager.CallOnAtackAnimationComplete(arrival), BattleAttacks.FlightTime));
    }

    public void Dispose() => EventManager.OnAttackInBattle -= _onAttack;
}
