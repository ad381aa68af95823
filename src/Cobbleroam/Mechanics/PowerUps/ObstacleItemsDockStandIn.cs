using System.Globalization;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>
/// On a board played without the level screen (tests, tools) no items dock flies a used charge or tool: this takes
/// it from the profile and, when its flight would have ended, hands it on (a charge to the power-ups, a tool to its
/// obstacle); a treasure map that would have settled in the dock tries the cave entrance. With the level screen's
/// dock up it stays out of the way.
/// </summary>
internal sealed class ObstacleItemsDockStandIn
{
    /// <summary>The dock raises the power-up's turn this long after the charge reaches the board.</summary>
    public const float UseAnimationTime = 0.5f;

    private readonly MatchBoard _board;
    private readonly QActionWorker _worker = new();
    private readonly EventController.MethodContainer _onUsed, _onCollected;

    public ObstacleItemsDockStandIn(MatchBoard board)
    {
        _board = board;
        _onUsed = OnObstacleItemUsedEvent;
        _onCollected = OnObstacleItemCollectedEvent;
        EventManager.OnObstacleItemUsedEvent += _onUsed;
        EventManager.OnObstacleItemCollectedEvent += _onCollected;
    }

    public void Release()
    {
        EventManager.OnObstacleItemUsedEvent -= _onUsed;
        EventManager.OnObstacleItemCollectedEvent -= _onCollected;
    }

    private void OnObstacleItemCollectedEvent(EventData? e)
    {
        if (Obstacles.ObstacleUnlockingItemsDock.IsPresent || e == null || !e.Data.TryGetValue("itemName", out var n)) return;
        if (Convert.ToString(n, CultureInfo.InvariantCulture) == Obstacles.ObstacleUnlockingItemsDock.TreasureMap)
            _worker.AddParalelAction(new ExecuteAction(() => EventManager.CallOnTryUnlockCaveEvent(), UseAnimationTime));
    }

    public void Update(float dt) => _worker.UpdateActions(dt);

    private void OnObstacleItemUsedEvent(EventData? e)
    {
        if (Obstacles.ObstacleUnlockingItemsDock.IsPresent) return;
        if (e == null || !e.Data.TryGetValue("itemName", out var n)) return;
        var name = Convert.ToString(n, CultureInfo.InvariantCulture) ?? "";
        var item = GameData.GetInventoryItemByString(name);
        if (item == GameData.ItemType.None || _board.Profile.GetObstcleItemsCount(item) < 1) return;
        if (e.Data.ContainsKey("handled_by_obstacle"))
        {
            // A tool used on an obstacle reaches it after its flight; then the obstacle opens.
            _board.Profile.RemoveObstacleItem(item);
            var id = Obstacles.Payload.Int(e, "obstacleId");
            _worker.AddParalelAction(new ExecuteAction(() =>
            {
                var done = new EventData("OnPlayObstacleUnlockAnimEvent");
                done.Data["obstacleId"] = id;
                EventManager.CallOnPlayObstacleUnlockAnimEvent(done);
            }, Obstacles.ObstacleUnlockingItemsDock.FlyTime));
            return;
        }
        // A treasure map is spent on the cave entrance it lights.
        if (e.Data.ContainsKey("position") && item == GameData.ItemType.treasure_map)
        {
            _board.Profile.RemoveObstacleItem(item);
            return;
        }
        if (!e.Data.ContainsKey("handled_by_powerup")) return;
        _board.Profile.RemoveObstacleItem(item);
        _worker.AddParalelAction(new ExecuteAction(() =>
        {
            var done = new EventData("OnUsePowerupAfterItemAnimEvent");
            done.Data["instaPowerupItem"] = name;
            EventManager.CallOnUsePowerupAfterItemAnimEvent(done);
        }, UseAnimationTime));
    }
}
