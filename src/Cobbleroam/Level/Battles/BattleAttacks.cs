using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;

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

/// <summary>
/// Takes a board run (the level bot, the desktop autoplay, tests) through its battles: opens each battle's entrance
/// with its tool once found, lands the attacks where no battle screen flies them and answers the battle's windows as
/// a player would (a lost battle is left rather than replayed). The bot makes the player's swaps; the opponent makes
/// its own.
/// </summary>
public sealed class BattleAutoPlay : SideAutoPlay
{
    private readonly HeadlessBattleAttacks? _attacks;
    private readonly HashSet<int> _tried = new();

    public int Won { get; private set; }
    public int Lost { get; private set; }
    public int Left { get; private set; }

    /// <summary>The player's turns the bot gives one battle before it leaves.</summary>
    public const int MaxPlayerTurns = 60;
    private int _turnsHere;

    /// <summary>
    /// In the level scene (<paramref name="inScene"/>) the battle screen flies the attacks and the bot presses the
    /// windows' own buttons; on a bare board it lands the attacks itself and answers with the windows' events.
    /// </summary>
    public BattleAutoPlay(MatchBoard board, bool inScene = false) : base(board, inScene)
    {
        if (!inScene) _attacks = new HeadlessBattleAttacks(board);
    }

    private static ConfirmWindowUIController? Confirm => EngineObject.FindObjectOfType<ConfirmWindowUIController>();

    protected override void OnWindow(EventData? e)
    {
        if (e == null) return;
        if (_inScene && e.Data.TryGetValue("setting", out var setting) && setting as string == "battle")
            Later(() => EngineObject.FindObjectOfType<Caves.CaveBattleInner>()?.ButtonBattleOnClick());
        if (!e.Data.TryGetValue("type", out var t)) return;
        switch (t as string)
        {
            case "battle_won":
                Won++;
                Later(() =>
                {
                    if (_inScene) Confirm?.ButtonYesOnClick();
                    else EventManager.CallOnBattleWonMessageShowedEvent(new EventData("OnBattleWonMessageShowedEvent"));
                });
                break;
            case "confirm_replay_battle":
                Lost++;
                Later(() =>
                {
                    if (_inScene) { Confirm?.ButtonNoOnClick(); return; }
                    var a = new EventData("OnRestartBattleLevelConfirmClickedEvent");
                    a.Data["result"] = "no";
                    EventManager.CallOnRestartBattleLevelConfirmClickedEvent(a);
                });
                break;
        }
    }

    /// <summary>
    /// When the board waits on an ordinary area, goes into the next battle not yet fought the way a player does: with
    /// the entrance's tool once it is held (the entrance then takes the view in), or through an entrance already open.
    /// True when it did something or is waiting for a found tool to reach the dock.
    /// </summary>
    public bool TryEnterBattle()
    {
        var level = _board.MatchBoardData;
        if (level.ActiveAreaData is { BoardType: BoardType.Battle }) _entering = 0;
        // The tool flies, the entrance opens and the view moves into the battle: the level waits for it.
        else if (_entering > 0 && --_entering > 0) return true;
        if (_board.IsCameraMoving) return false;
        if (level.ActiveAreaData is { BoardType: BoardType.Battle } area)
        {
            // A battle that drags on is left, as a player would, once the player may go.
            if (area.BattleData.ActiveBattlePlayer != BattlePlayer.Player || _board.IsPlayerMadeMoveInBattle() || ++_turnsHere < MaxPlayerTurns)
                return false;
            area.BattleData.AllowExit();
            var leave = new EventData("OnBattleLeaveEvent");
            leave.Data["prevArea"] = level.PrevArea;
            EventManager.CallOnBattleLeaveEvent(leave);
            Left++;
            return true;
        }
        _turnsHere = 0;
        var obstacles = _board.GetStrategy<ObstaclesStrategy>();
        foreach (var kv in level.AreaData)
        {
            if (!kv.Value.BattleData.IsBattle || kv.Value.BattleData.Finished || _tried.Contains(kv.Key)) continue;
            var entrance = obstacles?.Records.FirstOrDefault(r => !r.IsPortal && (r.Id == kv.Key || r.ConnectedAreas.Contains(kv.Key)));
            if (entrance == null) continue;
            if (entrance.Unlocked)
            {
                if (entrance.Unlocking || !obstacles!.IsOpened(entrance.Id)) return true;
                _tried.Add(kv.Key);
                _entering = EnteringCalls;
                var go = new EventData("OnObstacleMoveButtonClickedEvent");
                go.Data["obstacleId"] = entrance.Id;
                EventManager.CallOnObstacleMoveButtonClickedEvent(go);
                return true;
            }
            if (entrance.CouldBeUnlocked(_board.Profile))
            {
                // The popup's Use: the tool flies to the entrance, which opens and takes the view into the battle.
                _tried.Add(kv.Key);
                _toolWait = 0;
                _entering = EnteringCalls;
                var use = new EventData("OnObstacleItemUsedEvent");
                use.Data["itemName"] = entrance.Item;
                use.Data["obstacleId"] = entrance.Id;
                use.Data["handled_by_obstacle"] = true;
                EventManager.CallOnObstacleItemUsedEvent(use);
                return true;
            }
            // A tool found but still on its way to the dock is worth waiting for; one still hidden is played for.
            if (!ToolStillHidden(entrance) && ++_toolWait < ToolWaitCalls) return true;
        }
        return false;
    }

    private int _toolWait, _entering;
    private const int ToolWaitCalls = 60 * 4, EnteringCalls = 60 * 5;

    private bool ToolStillHidden(ObstacleUnlockingData entrance)
    {
        if (_board.MapData == null) return false;
        foreach (var c in _board.MapData.AllCells())
            if (c.HiddenItem != Profile.GameData.ItemType.None && c.HiddenItem == entrance.ItemType) return true;
        return false;
    }

    /// <summary>What opening an area's way in does to its cells, for runs that skip the way in: shown and free to move.</summary>
    public static void OpenArea(MatchBoard board, int area)
    {
        if (board.MapData == null) return;
        foreach (var c in board.MapData.AllCells())
        {
            if (c.AreaIndex != area) continue;
            c.Locked = false;
            c.Visible = true;
            if (c.TileObject != null) c.TileObject.Active = true;
            if (c.BaseTileObject != null) c.BaseTileObject.Active = true;
            if (c.ChipObject != null) c.ChipObject.Active = true;
        }
    }

    public override void Dispose()
    {
        _attacks?.Dispose();
        base.Dispose();
    }
}
