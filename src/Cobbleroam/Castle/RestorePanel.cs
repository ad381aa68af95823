using System.Collections;
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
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
public class RestorePanel : Behaviour, IChainHandler
{
    public const int ITEMS_ON_PANEL = 4;
    public const float TIME_TO_SHOWPANEL = 0.3f;
    public const float AFTER_PURCHASE_TIME = 4f;
    public const float SCROLL_STEP_TIME = 0.26f;

    private IChainHandler? nextHandler;
    private bool runNextChain;
    public GameObject? UpgradeItemPrefab;
    public List<UpgradeScrollViewItem> _itemsPool = new();
    public List<Vector3> SlotsPoses = new();
    public int _currentCastle;
    private List<string> _upgradesOrder = new();
    private int _currentItem = -1;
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
    private Text? buyButtonText;
    public GameObject? NoMoneyMessage;
    private LockedNote? _lockedNote;
    private int startIndexOfUpgradeElementQueue;
    private CastleUpgradesSO? currentData;
    public UISetsChangerReplayOutro? uISetsChangerReplayOutro;
    public Text? _updagesCountText;
    private bool startedUnchaining;
    private EventController.MethodContainer? _onConfirm, _onGold, _onHide, _onParticlesOn, _onParticlesOff, _onArrow;
    private bool _built;
    private bool _purchasing;
    private Coroutine? _waiting;

    public IReadOnlyList<UpgradeScrollViewItem?> VisibleItems => _orderedItems;
    public int FirstVisible => _currentItem;
    public bool Unchaining => startedUnchaining;
    public bool RunNextChain => runNextChain;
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
        if (BuyButton != null) buyButtonText = BuyButton.GetComponentInChildren<Text>(true);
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
        if (controller != null && ReferenceEquals(controller.RestorePanel, this)) controller.RestorePanel = null;
        if (GameManager.InstanceIfExists != null && Player != null) Player.RestorePanelArrowId = -1;
    }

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
        currentData = controller?.currentSOData;
        var castles = Player?.CastlesData;
        if (currentData == null || castles == null || _currentCastle < 0 || _currentCastle >= castles.Count) return;
        var record = castles[_currentCastle];
        _upgradesOrder = currentData.castleUpgradeItems.Select(i => i.upgradeName).ToList();
        _itemsPool = new List<UpgradeScrollViewItem>();
        _orderedItems = new List<UpgradeScrollViewItem?>(new UpgradeScrollViewItem?[ITEMS_ON_PANEL]);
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
        for (int i = 0; i < record.upgradesStates.Count && currentUpgradesQueue.Count < ITEMS_ON_PANEL; i++)
        {
            var s = record.upgradesStates[i];
            if (s.elementState is not (ElementState.available or ElementState.waitingForQueue)) continue;
            if (_currentItem < 0) _currentItem = i;
            currentUpgradesQueue.Add(s);
        }
        if (_currentItem < 0) _currentItem = Math.Max(0, record.upgradesStates.Count - ITEMS_ON_PANEL);
        var shown = Math.Min(_currentItem + ITEMS_ON_PANEL, record.upgradesStates.Count) - _currentItem;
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
            uISetsChangerReplayOutro?.ShowPanel(TIME_TO_SHOWPANEL);
        }
        UpdateButtons();
        UpdateUpgradesCounter();
    }

    private void Setup(UpgradeScrollViewItem item, int order, bool unchaining)
    {
        var data = currentData!.castleUpgradeItems[order];
        var icon = data.upgradeIcon.Length > 0 ? Resources.Load<Sprite>(data.upgradeIcon) : null;
        item.InitItem(_upgradesOrder[order], icon, order, _currentCastle, unchaining);
    }

    private void UpdateButtons()
    {
        var n = _upgradesOrder.Count;
        SetEnabled(ButtonLeft, _currentItem >= 1);
        SetEnabled(ButtonRight, _currentItem + ITEMS_ON_PANEL < n);
    }

    private static void SetEnabled(UIButton? button, bool on)
    {
        if (button == null) return;
        var b = button.GetButton();
        if (b == null || b.interactable == on) return;
        if (on) button.Enable(); else button.Disable();
    }

    private void UpdateUpgradesCounter()
    {
        if (_updagesCountText == null) return;
        var castles = Player?.CastlesData;
        if (castles == null || _currentCastle >= castles.Count) return;
        var states = castles[_currentCastle].upgradesStates;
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
        if (GameManager.ButtonsClickBlock || _currentItem + ITEMS_ON_PANEL >= _upgradesOrder.Count) return;
        if (ScrollRight()) UpdateButtons();
    }

    private UpgradeScrollViewItem? FreeItem() => _itemsPool.FirstOrDefault(i => i != null && !i.gameObject.activeSelf);

    public bool ScrollRight()
    {
        HideItem();
        var free = FreeItem();
        if (free == null || _currentItem + ITEMS_ON_PANEL >= _upgradesOrder.Count) return false;
        _currentItem += 1;
        var last = SlotsPoses.Count - 1;
        var leaving = _orderedItems[0];
        if (leaving != null && Player != null && leaving.upgradeElementID == Player.RestorePanelArrowId) DestroyArrow();
        leaving?.HideItem(SlotsPoses[0].x);
        for (int k = 0; k < ITEMS_ON_PANEL - 1; k++) _orderedItems[k] = _orderedItems[k + 1];
        Setup(free, _currentItem + ITEMS_ON_PANEL - 1, startedUnchaining);
        free.ShowItem(SlotsPoses[last], SlotsPoses[last - 1].x);
        _orderedItems[ITEMS_ON_PANEL - 1] = free;
        for (int k = 0; k < ITEMS_ON_PANEL - 1; k++) _orderedItems[k]?.MoveToPos(SlotsPoses[k + 1].x);
        AfterScroll();
        return true;
    }

    public bool ScrollLeft()
    {
        HideItem();
        var free = FreeItem();
        if (free == null || _currentItem <= 0) return false;
        _currentItem -= 1;
        var last = SlotsPoses.Count - 1;
        _orderedItems[ITEMS_ON_PANEL - 1]?.HideItem(SlotsPoses[last].x);
        for (int k = ITEMS_ON_PANEL - 1; k > 0; k--) _orderedItems[k] = _orderedItems[k - 1];
        Setup(free, _currentItem, false);
        free.ShowItem(SlotsPoses[0], SlotsPoses[1].x);
        _orderedItems[0] = free;
        if (free.Order is >= 1 and <= 3 && !free.Upgraded) EventManager.CallOnArrowShowingFinished();
        for (int k = 1; k < ITEMS_ON_PANEL; k++) _orderedItems[k]?.MoveToPos(SlotsPoses[k + 1].x);
        AfterScroll();
        return true;
    }

    private void AfterScroll()
    {
        EventManager.CallOnRestorePanelDisableOutlineNeeded();
        BuyButton?.SetActive(false);
        NoMoneyMessage?.SetActive(false);
    }

    // ---------------------------------------------------------------- selection

    /// <summary>Closes the selection: the note, the preview, the buy button and the no-money message.</summary>
    public void HideItem()
    {
        PopUpButtonOnClick();
        _upgradeClicked = null;
        if (_upgradeOver != null && !_upgradeOver.Upgraded) SetState(_upgradeOver, "s");
        _upgradeOver = null;
        NoMoneyMessage?.SetActive(false);
        if (BuyButton != null)
        {
            BuyButton.SetActive(false);
            Helpers.CancelPulsatingEffect(BuyButton);
            BuyButton.transform.localScale = Vector3.one;
        }
    }

    public void OnNormalItemClicked(object? value)
    {
        if (value is not UpgradeScrollViewItem item) return;
        // The start chain holds the panel, except for the lesson that asks for a purchase.
        if (GameManager.InstanceIfExists is { ChainController.isWorking: true } gm
            && !(gm.projectHelper?.tutorialsManager is Cobbleroam.Guidance.Tutorials.MainTutorialsManager lesson && lesson.CheckUpgradePurchasingNeededByAction())) return;
        if (item.Upgraded)
        {
            HideItem();
            ShowItem(item, false);
            return;
        }
        HideItem();
        _upgradeClicked = item;
        if (item._chained) ShowChainedPopUp(item);
        else ShowItem(item, true);
    }

    public void OnNormalItemEnter(object? value) { }
    public void OnNormalItemExit(object? value) { }

    public void TriggerUpgradePanelItemByName(string upgradeName)
    {
        var item = _orderedItems.FirstOrDefault(i => i != null && i.UpgradeName == upgradeName);
        if (item != null) OnNormalItemClicked(item);
    }

    private void ShowItem(UpgradeScrollViewItem item, bool showNoMoneyMessage)
    {
        _upgradeOver = item;
        SetState(item, item.Upgraded ? "b" : "f");
        if (item.Upgraded) return;
        var player = Player;
        var price = Controller?.GetUpgradePrice(item.UpgradeName) ?? 0;
        if (player == null) return;
        if (player.Gold >= price)
        {
            NoMoneyMessage?.SetActive(false);
            if (BuyButton == null) return;
            if (buyButtonText != null)
            {
                buyButtonText.text = Localer.GetText("UPGRADE");
            }
            BuyButton.SetActive(true);
            FindPole()?.CloseMenuPoleOnClick();
            OverItem(BuyButton, item);
            KeepClearOfPreview(BuyButton);
            Tweens.KillTweensOf(BuyButton);
            Helpers.PulsatingEffect(BuyButton);
        }
        else if (showNoMoneyMessage)
        {
            BuyButton?.SetActive(false);
            if (NoMoneyMessage == null) return;
            NoMoneyMessage.SetActive(true);
            OverItem(NoMoneyMessage, item);
            item.PlayNoMoneyAnimation();
            Tweens.KillTweensOf(NoMoneyMessage);
            var group = NoMoneyMessage.GetComponent<CanvasGroup>();
            if (group == null) return;
            group.alpha = 1f;
            Tweens.Value(NoMoneyMessage, 1f, 0f, 1f, a => group.alpha = a).SetDelay(5f)
                .OnComplete(() => EventManager.CallOnRestorePanelDisableOutlineNeeded());
        }
    }

    private static MainMenuPoleUIController? FindPole() =>
        GameManager.InstanceIfExists?.mainMenuUIController?.GetComponentInChildren<MainMenuPoleUIController>(true);

    private static void OverItem(GameObject target, UpgradeScrollViewItem item)
    {
        var t = target.transform;
        var local = t.parent != null ? t.parent.InverseTransformPoint(item.transform.position) : item.transform.position;
        t.localPosition = new Vector3(local.x, t.localPosition.y, t.localPosition.z);
        t.SetAsLastSibling();
    }

    // The button pulses up to this size; at its largest it must still leave the previewed part in view.
    private const float PulseScale = 1.3f;

    /// <summary>
    /// The buy button stands over its item unless it would hide the castle part the item previews: then it moves
    /// sideways to the nearer side of that part, so the player sees what the purchase builds.
    /// </summary>
    public static void KeepClearOfPreview(GameObject button)
    {
        var parts = GameManager.InstanceIfExists?.castlesUpgradesController?.currentCastle?.selectedUpgradeElement?.FinishRenderers();
        var cam = Camera.main;
        if (parts is not { Count: > 0 } || cam == null || button.transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var canvas = button.GetComponentInParent<Canvas>()?.rootCanvas;
        var uiCam = canvas == null || canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        float xMin = float.MaxValue, xMax = float.MinValue, yMin = float.MaxValue, yMax = float.MinValue;
        foreach (var r in parts)
        {
            if (!r.TryGetWorldBounds(out var b)) continue;
            foreach (var corner in new[] { new Vector3(b.xMin, b.yMin, 0f), new Vector3(b.xMax, b.yMax, 0f) })
            {
                var screen = cam.WorldToScreenPoint(corner);
                if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(parent, new Vector2(screen.x, screen.y), uiCam, out var local)) continue;
                xMin = MathF.Min(xMin, local.x); xMax = MathF.Max(xMax, local.x);
                yMin = MathF.Min(yMin, local.y); yMax = MathF.Max(yMax, local.y);
            }
        }
        if (xMin > xMax) return;
        var half = rt.sizeDelta * (PulseScale / 2f);
        var p = rt.localPosition;
        if (p.y - half.y >= yMax || p.y + half.y <= yMin || p.x + half.x <= xMin || p.x - half.x >= xMax) return;
        var left = xMin - half.x;
        var right = xMax + half.x;
        rt.localPosition = new Vector3(MathF.Abs(left - p.x) <= MathF.Abs(right - p.x) ? left : right, p.y, p.z);
    }

    public void SetState(UpgradeScrollViewItem item, string state) => SetStateTemp(item.UpgradeName, state);

    public void SetStateTemp(string upgradeName, string state)
    {
        var d = new EventData("OnChangeUpgradeVariantNeededEvent");
        d.Data["upgrade"] = upgradeName;
        d.Data["state"] = state;
        EventManager.CallOnChangeUpgradeVariantNeededEvent(d);
    }

    // ---------------------------------------------------------------- the locked note

    private void ShowChainedPopUp(UpgradeScrollViewItem item)
    {
        BuyButton?.SetActive(false);
        _lockedNote ??= LockedNote.Build(transform, "PurchaseUpgrades", "Fonts/MinionPro-Bold SDF", 30, 18);
        if (_lockedNote == null) return;
        var local = transform.InverseTransformPoint(item.transform.position);
        _lockedNote.FadeIn(new Vector3(local.x, local.y + 150f, 0f));
        MusicManager.playSound("chains_upgrades");
        if (item.Lock != null)
        {
            var l = item.Lock.transform;
            Tweens.KillTweensOf(item.Lock.gameObject);
            l.localRotationZ = 0f;
            Tweens.RotateZ(l, 10f, 0.15f).SetLoops(6, LoopType.Yoyo).SetEase(Ease.InOutSine).OnComplete(() => l.localRotationZ = 0f);
        }
        CancelInvoke(nameof(PopUpButtonOnClick));
        Invoke(nameof(PopUpButtonOnClick), UIConsts.POP_UP_AUTOCLOSING_DELAY);
    }

    public void PopUpButtonOnClick() => _lockedNote?.FadeOut();

    public void PopUpCloseButtonOnClick() => PopUpButtonOnClick();

    // ---------------------------------------------------------------- buying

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
        runNextChain = false;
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
        if (!complete) Invoke(nameof(CheckRestartQueueNeeded), AFTER_PURCHASE_TIME);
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
                startIndexOfUpgradeElementQueue = idx + 1;
                currentUpgradesQueue.Clear();
                // A set is a multiple of four, so the next four entries exist; stay inside it all the same.
                for (int i = idx + 1; i <= idx + ITEMS_ON_PANEL && i < states.Count; i++)
                {
                    states[i].elementState = ElementState.available;
                    currentUpgradesQueue.Add(states[i]);
                }
                Invoke(nameof(UnsetPauseAndCatcher), AFTER_PURCHASE_TIME);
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
        runNextChain = true;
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
        var s = startIndexOfUpgradeElementQueue;
        _scrollToItem = s;
        if (s == 0 || (s == n && currentUpgradesQueue.Any(q => q.elementState == ElementState.available)))
        {
            StopUnchaining();
            return;
        }
        if (s >= n - ITEMS_ON_PANEL) _scrollToItem = n - ITEMS_ON_PANEL;
        ButtonLeft?.Disable();
        ButtonRight?.Disable();
        startedUnchaining = true;
        StartCoroutine(ScrollToItem());
    }

    private IEnumerator ScrollToItem()
    {
        var steps = _scrollToItem - (_orderedItems[0]?.Order ?? _currentItem);
        for (int i = 0; i < steps; i++)
        {
            ScrollRight();
            yield return new WaitForSeconds(SCROLL_STEP_TIME);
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
        startedUnchaining = false;
        ButtonLeft?.Enable();
        ButtonRight?.Enable();
        UpdateButtons();
        if (RestartChainForCompletedQuest()) return;
        runNextChain = true;
    }

    /// <summary>
    /// After the castle's last upgrade the castle's closing sequence follows instead of the rest of the purchase
    /// chain; the panel's step ends here rather than waiting on for a turn that never comes.
    /// </summary>
    public void SetUnchainingStateToFalse()
    {
        runNextChain = false;
        _purchasing = false;
        GameManager.ButtonsClickBlock = false;
        StopWaiting();
        Debug.Log("RestorePanel: the castle is complete; the purchase chain ends with the closing sequence");
        RestartChainForCompletedQuest();
    }

    // ---------------------------------------------------------------- sparkles and the guidance arrow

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

    public void OnArrowShowNeeded(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("priority", out var p) || p is not 2 || !BlockParticles() || !_built) return;
        var player = Player;
        if (player == null) return;
        var view = GameManager.InstanceIfExists?.castlesUpgradesController?.currentCastle;
        foreach (var item in _orderedItems)
        {
            if (item == null || item.Order is < 1 or > 3 || item.Upgraded) continue;
            // The arrow asks for a purchase: it points only at an upgrade the gold pays for.
            if ((Controller?.GetUpgradePrice(item.UpgradeName) ?? 0) > player.Gold) continue;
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

    public IChainHandler SetNext(IChainHandler next)
    {
        nextHandler = next;
        return next;
    }

    public void Handle()
    {
        runNextChain = false;
        Debug.Log("RestorePanel is handling");
        StopWaiting();
        _waiting = StartCoroutine(WaitAndRunNextChain());
    }

    /// <summary>The purchase chain's step is waiting for the purchase to play out.</summary>
    public bool ChainStepWaiting => _waiting != null;

    private IEnumerator WaitAndRunNextChain()
    {
        do yield return null; while (!runNextChain);
        _waiting = null;
        nextHandler?.Handle();
    }
}

/// <summary>
/// The upgrades panel's HUD set: kept out of sight on a finished castle, slid in and out by the castle pieces,
/// and the panel's extra buttons shown only when every castle is restored (or never, as the scene sets).
/// </summary>
public class UISetsChangerReplayOutro : UISetsChanger, IUpgradesPanelSet
{
    public CanvasGroup? ButtonsGroup;
    public bool ShowWhenFinal = true;
    public RestorePanel? Panel { get; set; }

    public UISetsChangerReplayOutro() => NotVisibleOffset = 200f;

    public override void ShowElement(bool animated)
    {
        if (!isInited) Init();
        var player = GameManager.Player;
        var castles = player?.CastlesData;
        if (player != null && castles != null && player.CurrentCastle >= 0 && player.CurrentCastle < castles.Count &&
            castles[player.CurrentCastle].castleState == CastleData.CastleUpgradeState.finished)
        {
            ChangeUpgradeShowedState(true);
            return;
        }
        base.ShowElement(animated);
        if (ButtonsGroup == null) return;
        var on = (GameManager.InstanceIfExists?.castlesUpgradesController?.IsAllUpgraded() ?? false) == ShowWhenFinal;
        ButtonsGroup.alpha = on ? 1f : 0f;
        ButtonsGroup.interactable = on;
        ButtonsGroup.blocksRaycasts = on;
    }

    public void ShowPanel(float time)
    {
        if (!isInited) Init();
        gameObject.SetActive(true);
        Tweens.KillTweensOf(gameObject);
        if (time <= 0f) { Rect.anchoredPosition3D = VisiblePosition; return; }
        Tweens.Value(gameObject, Rect.anchoredPosition3D, VisiblePosition, time, v => Rect.anchoredPosition3D = v);
    }

    public void HidePanel(float time)
    {
        if (!isInited) Init();
        Tweens.KillTweensOf(gameObject);
        if (time <= 0f)
        {
            Rect.anchoredPosition3D = NotVisiblePosition;
            gameObject.SetActive(false);
            return;
        }
        Tweens.Value(gameObject, Rect.anchoredPosition3D, NotVisiblePosition, time, v => Rect.anchoredPosition3D = v)
            .OnComplete(() => gameObject.SetActive(false));
    }

    public void Rebuild() => Panel?.StartInit();
}
