using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.InputStates;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>
/// Turns the dock's power-up events into an active power-up, puts an active one back when the player taps elsewhere,
/// and uses insta tornado and fire charges by themselves when the board has webs or ice for them.
/// </summary>
public sealed class PowerUpStrategy : BoardStrategyBase
{
    /// <summary>A tap off the board within this time of a drag from the dock does not put the power-up back.</summary>
    public const float ReturnGuardTime = 0.1f;

    private MatchBoard? _board;
    private float _clickedPowerupTimer;
    private EventController.MethodContainer? _onAfterItem, _onClicked, _onSelected;
    private ObstacleItemsDockStandIn? _itemsDock;

    public override void OnInit(MatchBoard board)
    {
        _onAfterItem = OnUsePowerupAfterItemAnimEvent;
        _onClicked = OnPowerUpClickedEvent;
        _onSelected = OnPowerUpSelectedEvent;
        EventManager.OnUsePowerupAfterItemAnimEvent += _onAfterItem;
        EventManager.OnPowerUpClickedEvent += _onClicked;
        EventManager.OnPowerUpSelectedEvent += _onSelected;
        _board = board;
        _clickedPowerupTimer = 0f;
        PowerUpsBase.ResetShared();
        _itemsDock = new ObstacleItemsDockStandIn(board);
    }

    public override void OnUnInit()
    {
        EventManager.OnUsePowerupAfterItemAnimEvent -= _onAfterItem;
        EventManager.OnPowerUpClickedEvent -= _onClicked;
        EventManager.OnPowerUpSelectedEvent -= _onSelected;
        _itemsDock?.Release();
        _itemsDock = null;
    }

    // The board's own step time: the same as the frame's in play, and deterministic in headless runs.
    public override void Update(MatchBoard board, float dt)
    {
        _clickedPowerupTimer += dt;
        _itemsDock?.Update(dt);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_CameraMovesToBoard:
            case BoardValueType.BVT_PowerUpCollected:
                CheckForUsablePowerUps();
                break;
            case BoardValueType.BVT_OnUIClicked:
            case BoardValueType.BVT_ReturnPowerUp:
                if (_clickedPowerupTimer > ReturnGuardTime) ReturnPowerUp();
                break;
        }
    }

    private static GameData.PowerUpType ReadType(EventData? e) =>
        e != null && e.Data.TryGetValue("type", out var t) && t != null
            ? (GameData.PowerUpType)Convert.ToInt32(t, CultureInfo.InvariantCulture) : GameData.PowerUpType.None;

    /// <summary>Carried from the dock or picked by a tap on its slot alike: the next release on a target uses it.</summary>
    private void EnterPlacement(GameData.PowerUpType type)
    {
        var board = _board!;
        board.ActivePowerUp = type;
        board.IsPowerupDragging = true;
        board.MouseState?.OnStateRemoved();
        board.MouseState = new BoardMousePowerUpState(board);
    }

    private void OnPowerUpSelectedEvent(EventData? e)
    {
        if (_board == null) return;
        var type = ReadType(e);
        if (type == GameData.PowerUpType.None) return;
        EnterPlacement(type);
        PowerUpsBase.AttachPowerUpCursor(type, false);
    }

    private void OnPowerUpClickedEvent(EventData? e)
    {
        var board = _board;
        if (board == null) return;
        if (board.ActivePowerUp != GameData.PowerUpType.None)
        {
            ReturnPowerUp();
            return;
        }
        _clickedPowerupTimer = 0f;
        var row = PowerUpTable.Get(ReadType(e));
        if (row == null)
        {
            Debug.LogError("PowerUpStrategy: no settings row for power-up " + ReadType(e));
            return;
        }
        if (row.AttachIconToCursor)
        {
            PowerUpsBase.AttachPowerUpCursor(row.Type, false);
            EnterPlacement(row.Type);
        }
        if (row.RunWithoutClick)
        {
            var p = PowerUpsBase.Create(row.Type, BoardPos.Zero, board);
            if (p == null || !p.CanRunBonus()) return;
            board.PowerUpWorker.AddParalelAction(p);
            // The boots' charge is taken here, once they have started: a board that refuses them keeps it.
            if (row.Type == GameData.PowerUpType.Boots)
            {
                board.Profile.PowerUpCounter.TryGetValue(row.Type, out var n);
                board.Profile.PowerUpCounter[row.Type] = n - 1;
                EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
            }
        }
    }

    /// <summary>
    /// Blue potions cleared on the board fill the free power-up meter (stored in the profile, so the fill carries
    /// over to the next level) once some power-up slot is open.
    /// </summary>
    public override void OnMatch(MatchBoard board, RefreshType type, BoardPos lastCell, List<Cell> deleted)
    {
        var potions = 0;
        foreach (var c in deleted) if (c.ChipType == ChipType.BluePotion) potions++;
        var profile = board.Profile;
        if (potions == 0 || !PowerupMetter.IsAnyPowerupUnlocked(profile) || profile.BluePotionsMeter >= PowerupMetter.MAX_FILLER_VALUE) return;
        foreach (var c in deleted)
        {
            if (c.ChipType != ChipType.BluePotion) continue;
            var p = BoardMousePowerUpState.CanvasPoint(board, c.BoardPos);
            var fly = new EventData("OnShowAddResourceEffect");
            fly.Data["type"] = PowerupMetter.FlightResourceType;
            fly.Data["x"] = p.x;
            fly.Data["y"] = p.y;
            EventManager.CallOnShowAddResourceEffect(fly);
        }
        profile.BluePotionsMeter = Math.Min(PowerupMetter.MAX_FILLER_VALUE, profile.BluePotionsMeter + potions);
        var e = new EventData("OnResourceCollectedInMatch3Event");
        e.Data["type"] = PowerupMetter.MeterResourceType;
        e.Data["amount"] = profile.BluePotionsMeter;
        EventManager.CallOnResourceCollectedInMatch3Event(e);
    }

    /// <summary>Puts the active power-up back: the matching input returns and the dock makes its button usable again.</summary>
    public void ReturnPowerUp()
    {
        var board = _board;
        if (board == null || board.ActivePowerUp == GameData.PowerUpType.None) return;
        var type = board.ActivePowerUp;
        if (type == GameData.PowerUpType.Morningstar)
        {
            var mace = board.PowerUpWorker.GetAAction().OfType<MorningStar>().FirstOrDefault();
            if (mace != null && mace.IsUsed) return;
            // A mace that never struck took no charge (no screen takes one when it is picked): nothing is given back.
            mace?.Break();
        }
        PowerUpsBase.DetachPowerUpCursor(type);
        board.ActivePowerUp = GameData.PowerUpType.None;
        board.MouseState?.OnStateRemoved();
        board.MouseState = new BoardMouseMatchingState(board);
        board.IsPowerupDragging = false;
        var e = new EventData("OnPowerUpDropedOnFieldEvent");
        e.Data["type"] = (int)type;
        e.Data["waitformouseup"] = true;
        EventManager.CallOnPowerUpDropedOnFieldEvent(e);
    }

    /// <summary>Starts an owned insta tornado when the active area holds webs, an insta fire when it holds ice.</summary>
    public void CheckForUsablePowerUps()
    {
        var board = _board;
        var items = board?.Profile.ObstacleItems;
        if (board == null || items == null) return;
        foreach (var (item, count) in items.ToArray())
        {
            if (count < 1) continue;
            if (item.ToString().StartsWith("Insta_", StringComparison.Ordinal))
            {
                var power = PowerUpsBase.GetPowerUpForInsta(item);
                if ((power == GameData.PowerUpType.Tornado && IsFieldContainsSpiderWebs())
                    || (power == GameData.PowerUpType.Fire && IsFieldContainsIcePieces()))
                {
                    board.MatchBoardData.IsPowerupWorks = true;
                    PlayUseItemAnimation(item.ToString());
                }
            }
            else if (item == GameData.ItemType.treasure_map)
                board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, BoardPos.Zero);
        }
    }

    public bool IsFieldContainsSpiderWebs() => _board != null && PowerUpsBase.ActiveRectInterior(_board).Any(c => c.CellType == CellType.CT_SpiderWeb);

    public bool IsFieldContainsIcePieces() => _board != null && PowerUpsBase.ActiveRectInterior(_board).Any(c => c.Ice > 0);

    public void PlayUseItemAnimation(string itemName)
    {
        var e = new EventData("OnObstacleItemUsedEvent");
        e.Data["itemName"] = itemName;
        e.Data["handled_by_powerup"] = true;
        EventManager.CallOnObstacleItemUsedEvent(e);
    }

    private void OnUsePowerupAfterItemAnimEvent(EventData? e)
    {
        if (_board == null || e == null || !e.Data.TryGetValue("instaPowerupItem", out var name)) return;
        var item = GameData.GetInventoryItemByString(Convert.ToString(name, CultureInfo.InvariantCulture) ?? "");
        Use(PowerUpsBase.GetPowerUpForInsta(item));
    }

    /// <summary>
    /// Runs a power-up that needs no target. When it cannot start (the board is paused, say), the "power-up works"
    /// mark set for it is cleared, so moving to other areas is not blocked for the rest of the level.
    /// </summary>
    public void Use(GameData.PowerUpType type)
    {
        var board = _board;
        if (board == null) return;
        var p = PowerUpsBase.Create(type, BoardPos.Zero, board);
        if (p != null) board.PowerUpWorker.AddParalelAction(p);
        else board.MatchBoardData.IsPowerupWorks = false;
    }
}
