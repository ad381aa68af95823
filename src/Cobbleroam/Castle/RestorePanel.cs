/*
 * Builds the strip from the castle's upgrade data and the player's records, and moves a window of
 * four slots along it. Awake subscribes to events and registers the panel with the castle
 * controller; Start then runs StartInit, which clears old items and calls InitRestorePanel. The
 * pool gets one item per upgrade, while _orderedItems holds the visible ones from left to right
 * and _currentItem the index of the leftmost. Scrolling shifts these two together and brings in an
 * inactive pool item at the edge. Both must stay in step, since the scroll buttons and each new
 * item's index are worked out from _currentItem.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;

namespace Cobbleroam.Castle;

/// <summary>
/// The strip of castle upgrades: the current castle's upgrades four at a time with scroll buttons and a bought
/// counter. A touch on an item offers the pulsating buy button over it (or says gold is short, or that the item is
/// locked); buying pays the gold and marks the upgrade. Upgrades sell in batches of four: the next four lose their
/// chains only once the current four are bought, and the last batch finishes the castle.
/// </summary>
public partial class RestorePanel : Behaviour, IChainHandler
{
    /// <summary>
    /// Serves both as the number of visible slots and as the size of the batch on sale.
    /// </summary>
    public const int ItemsOnPanel = 4;
    public const float TimeToShowPanel = 0.3f;
    public const float AfterPurchaseTime = 4f;
    public const float ScrollStepTime = 0.26f;

    private IChainHandler? _nextHandler;
    private bool _runNextChain;
    public GameObject? UpgradeItemPrefab;
    public List<UpgradeScrollViewItem> _itemsPool = new();
    /// <summary>
    /// Six places are expected: 0 is off the left edge, 1 to 4 are the visible slots, and 5 is off
    /// the right edge. Visible slot k therefore stands at place k + 1.
    /// </summary>
    public List<Vector3> SlotsPoses = new();
    public int _currentCastle;
    private List<string> _upgradesOrder = new();
    /// <summary>
    /// Index in the upgrade order of the leftmost visible item; -1 until the strip is built.
    /// </summary>
    private int _currentItem = -1;
    /// <summary>
    /// Four entries once built; an entry is null when no upgrade fills that slot, so readers check
    /// for it.
    /// </summary>
    private List<UpgradeScrollViewItem?> _orderedItems = new();
    public UIButton? ButtonLeft;
    public UIButton? ButtonRight;
    public Transform? ItemsContainer;
    private int _scrollToItem;
    private UpgradeScrollViewItem? _upgradeOver;
    private UpgradeScrollViewItem? _upgradeClicked;
    public List<CastleData.UpgradeState> currentUpgradesQueue = new();
    public GameObject? BuyButton;
    public BuyUpgradeButtonScript? BuyButtonScript;
    private Text? _buyButtonText;
    public GameObject? NoMoneyMessage;
    private LockedNote? _lockedNote;
    private int _startIndexOfUpgradeElementQueue;
    private CastleUpgradesSO? _currentData;
    public UISetsChangerReplayOutro? uISetsChangerReplayOutro;
    public Text? _updagesCountText;
    private bool _startedUnchaining;
    /// <summary>
    /// Kept in fields so that OnDestroy removes the very delegates that Awake added.
    /// </summary>
    private EventController.MethodContainer? _onConfirm, _onGold, _onHide, _onParticlesOn, _onParticlesOff, _onArrow;
    private bool _built;
    private bool _purchasing;
    private Coroutine? _waiting;

    public IReadOnlyList<UpgradeScrollViewItem?> VisibleItems => _orderedItems;
    public int FirstVisible => _currentItem;
    public int UpgradeCount => _upgradesOrder.Count;
    public bool Unchaining => _startedUnchaining;
    public bool RunNextChain => _runNextChain;
    public GameObject? LockedPopUp => _lockedNote?.Popup;
    /// <summary>A purchase is playing out (from the payment until the panel lets the chain go on).</summary>
    public bool Purchasing => _purchasing;

    private static UserData? Player => GameManager.Player;
    private static CastlesUpgradesController? Controller => GameManager.InstanceIfExists?.castlesUpgradesController;

    protected override void Awake()
    {
        _onConfirm = OnConfirmUpgrade;
        _onGold = OnResourceCollectedGlobal;
        _onHide = OnHideWindowEvent;
        _onParticlesOn = OnParticlesEnableNeeded;
        _onParticlesOff = OnParticlesDisableNeeded;
        _onArrow = OnArrowShowNeeded;
        EventManager.OnConfirmUpgradeEvent += _onConfirm;
        EventManager.OnResourceCollectedGlobalEvent += _onGold;
        EventManager.OnHideWindowEvent += _onHide;
        EventManager.OnParticlesEnableNeeded += _onParticlesOn;
        EventManager.OnParticlesDisableNeeded += _onParticlesOff;
        EventManager.OnArrowShowNeeded += _onArrow;
        // The search includes inactive objects, so the label is found even while the button is
        // hidden.
        if (BuyButton != null) _buyButtonText = BuyButton.GetComponentInChildren<Text>(true);
        var controller = Controller;
        if (controller != null)
        {
            controller.RestorePanel = this;
            if (uISetsChangerReplayOutro != null) controller.UpgradesPanelSet = uISetsChangerReplayOutro;
        }
        if (uISetsChangerReplayOutro != null) uISetsChangerReplayOutro.Panel = this;
    }

    // Built once every part of the strip is awake (its buttons among them).
    protected override void Start() => StartInit();

    protected override void OnDestroy()
    {
        EventManager.OnConfirmUpgradeEvent -= _onConfirm;
        EventManager.OnResourceCollectedGlobalEvent -= _onGold;
        EventManager.OnHideWindowEvent -= _onHide;
        EventManager.OnParticlesEnableNeeded -= _onParticlesOn;
        EventManager.OnParticlesDisableNeeded -= _onParticlesOff;
        EventManager.OnArrowShowNeeded -= _onArrow;
        var controller = Controller;
        // Cleared only while the controller still points here, so a panel that has registered
        // since is not dropped.
        if (controller != null && ReferenceEquals(controller.RestorePanel, this)) controller.RestorePanel = null;
        // -1 means that no item of the strip carries the hint arrow.
        if (GameManager.InstanceIfExists != null && Player != null) Player.RestorePanelArrowId = -1;
    }

    /// <summary>
    /// Can be run again to rebuild the strip for the player's current castle. _built is set last
    /// because the event handlers that walk over the items do nothing until it is true.
    /// </summary>
    public void StartInit()
    {
        if (ItemsContainer != null)
            for (int i = ItemsContainer.childCount - 1; i >= 0; i--) Destroy(ItemsContainer.GetChild(i).gameObject);
        BuyButton?.SetActive(false);
        NoMoneyMessage?.SetActive(false);
        _currentCastle = Player?.CurrentCastle ?? 0;
        if (Player != null) Player.RestorePanelArrowId = -1;
        InitRestorePanel();
        _built = true;
    }

    private void InitRestorePanel()
    {
        var controller = Controller;
        _currentData = controller?.currentSOData;
        var castles = Player?.CastlesData;
        // Without data or a record for this castle the strip gets no items, and the panel set is
        // neither shown nor hidden.
        if (_currentData == null || castles == null || _currentCastle < 0 || _currentCastle >= castles.Count) return;
        var record = castles[_currentCastle];
        _upgradesOrder = _currentData.castleUpgradeItems.Select(i => i.upgradeName).ToList();
        _itemsPool = new List<UpgradeScrollViewItem>();
        _orderedItems = new List<UpgradeScrollViewItem?>(new UpgradeScrollViewItem?[ItemsOnPanel]);
        // Each item starts inactive at the place off the left edge; FreeItem later finds spare
        // items by that inactive state.
        for (int k = 0; k < _upgradesOrder.Count && UpgradeItemPrefab != null; k++)
        {
            var go = Instantiate(UpgradeItemPrefab, ItemsContainer, false);
            go.name = "item_" + k;
            go.transform.localPosition = SlotsPoses[0];
            go.SetActive(false);
            var item = go.GetComponent<UpgradeScrollViewItem>()!;
            item.BuyUpgradeButtonScript = BuyButtonScript;
            _itemsPool.Add(item);
        }
        // The batch on sale: the first four entries not yet completed. (Rebuilt from the records, so a switch back
        // to this castle does not list the same entries twice.)
        currentUpgradesQueue.Clear();
        _currentItem = -1;
        for (int i = 0; i < record.upgradesStates.Count && currentUpgradesQueue.Count < ItemsOnPanel; i++)
        {
            var s = record.upgradesStates[i];
            // An entry waiting for the queue is already bought but still belongs to its batch.
            // With four finished, one waiting and three available, the batch is entries 4 to 7 and
            // _currentItem is 4.
            if (s.elementState is not (ElementState.available or ElementState.waitingForQueue)) continue;
            if (_currentItem < 0) _currentItem = i;
            currentUpgradesQueue.Add(s);
        }
        // With nothing on sale the window goes to the end: 12 upgrades give 8, and 3 upgrades give
        // 0.
        if (_currentItem < 0) _currentItem = Math.Max(0, record.upgradesStates.Count - ItemsOnPanel);
        // The window may run past the last record: with 10 records and a first index of 8, only 2
        // items are shown.
        var shown = Math.Min(_currentItem + ItemsOnPanel, record.upgradesStates.Count) - _currentItem;
        // A finished castle hides the panel at once, and no item is placed in the slots.
        if (record.castleState == CastleData.CastleUpgradeState.finished)
        {
            uISetsChangerReplayOutro?.HidePanel(0f);
        }
        else
        {
            for (int k = 0; k < shown && k < _itemsPool.Count; k++)
            {
                var item = _itemsPool[k];
                item.transform.localPosition = SlotsPoses[k + 1];
                Setup(item, _currentItem + k, false);
                _orderedItems[k] = item;
            }
            uISetsChangerReplayOutro?.ShowPanel(TimeToShowPanel);
        }
        UpdateButtons();
        UpdateUpgradesCounter();
    }

    /// <summary>
    /// The same index serves the data and the name, because _upgradesOrder was made from that list
    /// in its order. _currentData must be set, which holds wherever the pool has items. An empty
    /// icon path gives a null sprite.
    /// </summary>
    private void Setup(UpgradeScrollViewItem item, int order, bool unchaining)
    {
        var data = _currentData!.castleUpgradeItems[order];
        var icon = data.upgradeIcon.Length > 0 ? Resources.Load<Sprite>(data.upgradeIcon) : null;
        item.InitItem(_upgradesOrder[order], icon, order, _currentCastle, unchaining);
    }

    private void UpdateButtons()
    {
        var n = _upgradesOrder.Count;
        SetEnabled(ButtonLeft, _currentItem >= 1);
        // With 12 upgrades the right button works up to a first index of 8, where the window
        // covers 8 to 11.
        SetEnabled(ButtonRight, _currentItem + ItemsOnPanel < n);
    }

    private static void SetEnabled(UIButton? button, bool on)
    {
        if (button == null) return;
        var b = button.GetButton();
        // Enable and Disable are called only on a real change of state, not after each scroll.
        if (b == null || b.interactable == on) return;
        if (on) button.Enable(); else button.Disable();
    }

    private void UpdateUpgradesCounter()
    {
        if (_updagesCountText == null) return;
        var castles = Player?.CastlesData;
        if (castles == null || _currentCastle >= castles.Count) return;
        var states = castles[_currentCastle].upgradesStates;
        // Counts a purchase as soon as it is made, before its batch is complete: four finished and
        // one waiting out of 12 read 5/12.
        var bought = states.Count(s => s.elementState is ElementState.waitingForQueue or ElementState.finished);
        _updagesCountText.text = bought.ToString(CultureInfo.InvariantCulture) + "/" + states.Count.ToString(CultureInfo.InvariantCulture);
    }

    // ---------------------------------------------------------------- scroll buttons

    public void ButtonLeftOnClick()
    {
        if (GameManager.ButtonsClickBlock || _currentItem <= 0) return;
        if (ScrollLeft()) UpdateButtons();
    }

    public void ButtonRightOnClick()
    {
        if (GameManager.ButtonsClickBlock || _currentItem + ItemsOnPanel >= _upgradesOrder.Count) return;
        if (ScrollRight()) UpdateButtons();
    }

    /// <summary>
    /// Gives null when each pool item is active, and then neither scroll moves.
    /// </summary>
    private UpgradeScrollViewItem? FreeItem() => _itemsPool.FirstOrDefault(i => i != null && !i.gameObject.activeSelf);

    /// <summary>
    /// Moves the window one upgrade on and returns whether it moved; the click handler refreshes
    /// the scroll buttons on true. The selection is closed first, even if the scroll is then
    /// refused.
    /// </summary>
    public bool ScrollRight()
    {
        HideItem();
        var free = FreeItem();
        if (free == null || _currentItem + ItemsOnPanel >= _upgradesOrder.Count) return false;
        _currentItem += 1;
        var last = SlotsPoses.Count - 1;
        var leaving = _orderedItems[0];
        // The hint arrow is removed before its item slides out, so the recorded arrow id does not
        // point at an item out of view.
        if (leaving != null && Player != null && leaving.upgradeElementID == Player.RestorePanelArrowId) DestroyArrow();
        leaving?.HideItem(SlotsPoses[0].x);
        // Goes upwards so that each entry is read before it is overwritten.
        for (int k = 0; k < ItemsOnPanel - 1; k++) _orderedItems[k] = _orderedItems[k + 1];
        // _currentItem has already moved: going from 0 to 1, the new item gets index 1 + 4 - 1 =
        // 4.
        Setup(free, _currentItem + ItemsOnPanel - 1, _startedUnchaining);
        free.ShowItem(SlotsPoses[last], SlotsPoses[last - 1].x);
        _orderedItems[ItemsOnPanel - 1] = free;
        // The last slot is left out because ShowItem already slides the new item into place.
        for (int k = 0; k < ItemsOnPanel - 1; k++) _orderedItems[k]?.MoveToPos(SlotsPoses[k + 1].x);
        AfterScroll();
        return true;
    }

    /// <summary>
    /// The mirror of ScrollRight: the rightmost item leaves and the one before the window enters
    /// from the left.
    /// </summary>
    public bool ScrollLeft()
    {
        HideItem();
        var free = FreeItem();
        if (free == null || _currentItem <= 0) return false;
        _currentItem -= 1;
        var last = SlotsPoses.Count - 1;
        _orderedItems[ItemsOnPanel - 1]?.HideItem(SlotsPoses[last].x);
        // Goes downwards, since going upwards would copy the first item into all the slots.
        for (int k = ItemsOnPanel - 1; k > 0; k--) _orderedItems[k] = _orderedItems[k - 1];
        Setup(free, _currentItem, false);
        free.ShowItem(SlotsPoses[0], SlotsPoses[1].x);
        _orderedItems[0] = free;
        // Entries 1 to 3 are the ones OnArrowShowNeeded can give an arrow to, so the return of an
        // unbought one reports the current arrow showing as over.
        if (free.Order is >= 1 and <= 3 && !free.Upgraded) EventManager.CallOnArrowShowingFinished();
        for (int k = 1; k < ItemsOnPanel; k++) _orderedItems[k]?.MoveToPos(SlotsPoses[k + 1].x);
        AfterScroll();
        return true;
    }

    private void AfterScroll()
    {
        EventManager.CallOnRestorePanelDisableOutlineNeeded();
        BuyButton?.SetActive(false);
        NoMoneyMessage?.SetActive(false);
    }
}

