using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Castle;

// The sparkles on affordable items and the guidance arrow that points at one, quiet while a window is open.
public partial class RestorePanel
{
    public void OnResourceCollectedGlobal(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("type", out var t) || t as string != "Gold") return;
        CancelInvoke(nameof(UpdateItemsEffect));
        Invoke(nameof(UpdateItemsEffect), 0.5f);
    }

    public void UpdateItemsEffect()
    {
        if (_itemsPool.Count == 0 || (GameManager.InstanceIfExists?.GameFlow?.IsSomeWindow() ?? false)) return;
        foreach (var item in _itemsPool) item.ChangeAvailableParticleState(true, 0.2f);
    }

    public void OnHideWindowEvent(EventData? e)
    {
        if (!_built || (GameManager.InstanceIfExists?.GameFlow?.IsSomeWindow() ?? false)) return;
        foreach (var item in _orderedItems) item?.ChangeAvailableParticleState(true, 0f);
    }

    public void OnParticlesEnableNeeded(EventData? e)
    {
        if (!_built || !BlockParticles()) return;
        foreach (var item in _orderedItems) item?.ChangeAvailableParticleState(true, 0.5f);
        var d = new EventData("OnArrowShowingFinished");
        d.Data["destroyPlayNextArrow"] = true;
        EventManager.CallOnArrowShowingFinished(d);
    }

    public void OnParticlesDisableNeeded(EventData? e)
    {
        if (!_built) return;
        foreach (var item in _orderedItems) item?.ChangeAvailableParticleState(false, 0.2f);
        if (Player is { RestorePanelArrowId: not -1 }) DestroyArrow();
    }

    /// <summary>
    /// The upgrades' turn of the hint arrows (offered while the gold pays for some upgrade of the batch): the arrow
    /// goes to the next unbought upgrade of the batch, whatever its own price, so it leads through the batch in order.
    /// </summary>
    public void OnArrowShowNeeded(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("priority", out var p) || p is not 2 || !BlockParticles() || !_built) return;
        var player = Player;
        if (player == null) return;
        var view = GameManager.InstanceIfExists?.castlesUpgradesController?.currentCastle;
        foreach (var item in _orderedItems)
        {
            if (item == null || item.Order is < 1 or > 3 || item.Upgraded) continue;
            if (view == null || view.CastleId != 0 || (GameManager.InstanceIfExists?.GameFlow?.IsSomeWindow() ?? false)) continue;
            if (player.RestorePanelArrowId != -1)
            {
                ArrowHolder(player.RestorePanelArrowId)?.DestroyArrow();
                player.RestorePanelArrowId = -1;
            }
            item.InitArrow();
            return;
        }
    }

    /// <summary>While the castle on screen is still being restored; false once it is (or without records).</summary>
    public bool BlockParticles()
    {
        var player = Player;
        var castles = player?.CastlesData;
        if (player == null || castles == null || castles.Count == 0) return false;
        bool Finished(int i) => i < castles.Count && castles[i].castleState == CastleData.CastleUpgradeState.finished;
        if (player.CurrentCastle == 0 && Finished(0)) return false;
        if (player.CurrentCastle is 0 or 1 && Finished(1)) return false;
        return !(Finished(0) && Finished(1) && Finished(2));
    }

    private UpgradeScrollViewItem? ArrowHolder(int id) =>
        id >= 0 && id < _itemsPool.Count && _itemsPool[id].upgradeElementID == id && _itemsPool[id].Arrow != null
            ? _itemsPool[id]
            : _itemsPool.FirstOrDefault(i => i.Arrow != null);

    public void DestroyArrow()
    {
        var player = Player;
        if (player == null) return;
        ArrowHolder(player.RestorePanelArrowId)?.DestroyArrow();
        player.RestorePanelArrowId = -1;
        EventManager.CallOnArrowShowingFinished();
    }
}
