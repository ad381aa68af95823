using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;

namespace Cobbleroam.Castle;

// A purchase: paying, marking the upgrade in the batch and the record, unchaining the next batch, and the panel's
// step in the purchase chain.
public partial class RestorePanel
{
    public void ButtonBuyOnClick()
    {
        TryBuyItem(_upgradeClicked);
        if (Player is { CurrentLevelNumber: 2 }) ProfileServices.SimpleProgression("yy_0001_a030_upgrade_1st_build", true);
    }

    public void OnConfirmUpgrade(EventData? e)
    {
        if (e != null && e.Data.ContainsKey("buy")) BuyUpgrade();
        else if (_upgradeClicked != null) SetState(_upgradeClicked, "s");
    }

    public void TryBuyItem(UpgradeScrollViewItem? item)
    {
        if (item == null || item.Upgraded) return;
        var player = Player;
        if (player == null) return;
        if (player.Gold < (Controller?.GetUpgradePrice(item.UpgradeName) ?? 0))
        {
            item.PlayNoMoneyAnimation();
            return;
        }
        SetState(item, "b");
        _upgradeOver = null;
        _upgradeClicked = item;
        BuyButtonScript?.OnBuyUpgrade();
        BuyUpgrade();
    }

    public void BuyUpgrade()
    {
        var item = _upgradeClicked;
        var controller = Controller;
        var player = Player;
        if (item == null || controller == null || player == null) return;
        GameManager.InstanceIfExists?.ChainController?.BuyUpgradeQueue();
        _runNextChain = false;
        _purchasing = true;
        GameManager.ButtonsClickBlock = true;
        var name = item.UpgradeName;
        player.RemoveGoldGlobal(controller.GetUpgradePrice(name));
        item.BuyAnimation();
        _upgradeClicked = null;
        BuyButton?.SetActive(false);
        var payload = new EventData("OnBuyUpgradeVariantEvent");
        payload.Data["upgrade"] = name;
        var complete = SetStateOfUpgradeSequenceElement(name);
        var final = false;
        if (!complete) Invoke(nameof(CheckRestartQueueNeeded), AfterPurchaseTime);
        else
        {
            controller.ChangeUpgradesStateInUserData();
            if (controller.CheckTheLastUpgradedCastleElement())
            {
                payload.Data["final"] = _currentCastle;
                final = true;
                Invoke(nameof(SetUnchainingStateToFalse), 2f);
            }
            else
            {
                var states = player.CastlesData[_currentCastle].upgradesStates;
                var idx = GameData.GetUpgradeElementIndex(currentUpgradesQueue[^1].upgradeName, _currentCastle);
                _startIndexOfUpgradeElementQueue = idx + 1;
                currentUpgradesQueue.Clear();
                // A set is a multiple of four, so the next four entries exist; stay inside it all the same.
                for (int i = idx + 1; i <= idx + ItemsOnPanel && i < states.Count; i++)
                {
                    states[i].elementState = ElementState.available;
                    currentUpgradesQueue.Add(states[i]);
                }
                Invoke(nameof(UnsetPauseAndCatcher), AfterPurchaseTime);
            }
        }
        if (player.RestorePanelArrowId != -1) DestroyArrow();
        UpdateUpgradesCounter();
        controller.CheckFinalBougthUpgrade(final);
        EventManager.CallOnBuyUpgradeVariantEvent(payload);
        // The gold and the upgrade go out together in one save.
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings != null && !settings.Save()) Debug.LogError("Success=false");
    }

    /// <summary>Marks the upgrade bought in the batch and the record; true when no upgrade of the batch is left for sale.</summary>
    private bool SetStateOfUpgradeSequenceElement(string name)
    {
        var states = Player!.CastlesData[_currentCastle].upgradesStates;
        var idx = GameData.GetUpgradeElementIndex(name, _currentCastle);
        foreach (var s in currentUpgradesQueue)
            if (s.upgradeName == name) s.elementState = ElementState.waitingForQueue;
        if (idx < states.Count) states[idx].elementState = ElementState.waitingForQueue;
        return currentUpgradesQueue.All(s => s.elementState != ElementState.available);
    }

    public void CheckRestartQueueNeeded()
    {
        GameManager.ButtonsClickBlock = false;
        _purchasing = false;
        if (RestartChainForCompletedQuest()) return;
        _runNextChain = true;
        BuyButtonScript?._selectedUpgrade?.CheckOnEnterSelector();
    }

    /// <summary>
    /// A purchase that finished a quest's last task runs the start chain again (without the gift and the play-mode
    /// choice), so the quest is paid now rather than on the next visit.
    /// </summary>
    /// The start chain ends in the menu's end step itself, so the purchase chain stops here instead of going on.
    private bool RestartChainForCompletedQuest()
    {
        if (!Quest.CheckCurrentCompletedQuests()) return false;
        var chain = GameManager.InstanceIfExists?.ChainController;
        if (chain == null) return false;
        StopWaiting();
        Debug.Log("RestorePanel: a quest is complete; the start chain runs again");
        chain.InitStartQueue(true);
        return true;
    }

    private void StopWaiting()
    {
        if (_waiting != null) StopCoroutine(_waiting);
        _waiting = null;
    }

    public void UnsetPauseAndCatcher() => TryUnchainNextUpgrades();

    private void TryUnchainNextUpgrades()
    {
        var n = _upgradesOrder.Count;
        var s = _startIndexOfUpgradeElementQueue;
        _scrollToItem = s;
        if (s == 0 || (s == n && currentUpgradesQueue.Any(q => q.elementState == ElementState.available)))
        {
            StopUnchaining();
            return;
        }
        if (s >= n - ItemsOnPanel) _scrollToItem = n - ItemsOnPanel;
        ButtonLeft?.Disable();
        ButtonRight?.Disable();
        _startedUnchaining = true;
        StartCoroutine(ScrollToItem());
    }

    private IEnumerator ScrollToItem()
    {
        var steps = _scrollToItem - (_orderedItems[0]?.Order ?? _currentItem);
        for (int i = 0; i < steps; i++)
        {
            ScrollRight();
            yield return new WaitForSeconds(ScrollStepTime);
        }
        yield return new WaitForSeconds(1f);
        var delay = 0f;
        foreach (var item in _orderedItems)
            if (item != null) delay = item.TryUnchain(delay);
        yield return new WaitForSeconds(3f);
        StopUnchaining();
    }

    private void StopUnchaining()
    {
        GameManager.ButtonsClickBlock = false;
        _purchasing = false;
        _startedUnchaining = false;
        ButtonLeft?.Enable();
        ButtonRight?.Enable();
        UpdateButtons();
        if (RestartChainForCompletedQuest()) return;
        _runNextChain = true;
    }

    /// <summary>
    /// After the castle's last upgrade the castle's closing sequence follows instead of the rest of the purchase
    /// chain; the panel's step ends here rather than waiting on for a turn that never comes.
    /// </summary>
    public void SetUnchainingStateToFalse()
    {
        _runNextChain = false;
        _purchasing = false;
        GameManager.ButtonsClickBlock = false;
        StopWaiting();
        Debug.Log("RestorePanel: the castle is complete; the purchase chain ends with the closing sequence");
        RestartChainForCompletedQuest();
    }

    public IChainHandler SetNext(IChainHandler next)
    {
        _nextHandler = next;
        return next;
    }

    public void Handle()
    {
        _runNextChain = false;
        Debug.Log("RestorePanel is handling");
        StopWaiting();
        _waiting = StartCoroutine(WaitAndRunNextChain());
    }

    /// <summary>The purchase chain's step is waiting for the purchase to play out.</summary>
    public bool ChainStepWaiting => _waiting != null;

    private IEnumerator WaitAndRunNextChain()
    {
        do yield return null; while (!_runNextChain);
        _waiting = null;
        _nextHandler?.Handle();
    }
}
