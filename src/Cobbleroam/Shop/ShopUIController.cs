using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Shop;

/// <summary>Where each slot of the shop stands: gem packs in two rows, treasure packs as one tall slot per column.</summary>
public static class ShopLayout
{
    public const float firstRowPos = 112f, rowPadding = 6f, rowHeight = 220f, treasurePackOffset = -114f, colPadding = 8f;

    public readonly record struct Place(float X, float Y, int Column, int SlotId);

    /// <summary>The slots' positions before centring, and the content's width.</summary>
    public static (List<Place> places, float width) Arrange(IReadOnlyList<(bool big, float width)> slots)
    {
        var places = new List<Place>();
        float x = 0f;
        int r = 0, c = 0, n = 0;
        float lastWidth = 0f;
        foreach (var (big, w) in slots)
        {
            var y = firstRowPos - r * (rowHeight + rowPadding) + (big ? treasurePackOffset : 0f);
            places.Add(new Place(x + w / 2f + colPadding, y, c, n + r));
            lastWidth = w;
            if (r == 0 && !big) { r = 1; continue; }
            n += r + 1; c += 1; x += w + colPadding; r = 0;
        }
        if (r == 1) { x += lastWidth + colPadding; }
        return (places, x + colPadding);
    }
}

/// <summary>
/// The gem shop window: one slot per catalogue good in a horizontal scroll view, the flash-sale price on the box of
/// gems while a sale runs, and on closing the hand-back to the window the player came from.
/// </summary>
public class ShopUIController : BaseUIController
{
    public const int TabsCount = 1;
    public const float SlotWidth = 251f;
    public const string ScrollTemplate = "Prefabs/UI/shop/ShopScrollRect";
    public const string SmallSlotTemplate = "Prefabs/UI/shop/ItemSlotSmall", BigSlotTemplate = "Prefabs/UI/shop/ItemSlotBig";

    private ScrollRect? _shopScrollRect;
    private readonly List<ItemSlotUIController> _tabsSlots = new();
    private string _fromScreen = "";
    private GameData.PowerUpType _powerupType = GameData.PowerUpType.None;
    private bool _resurrectPatch;
    private bool _buyPowerUp;
    private GameData.DonkeyItems _donkeyItem;
    private bool _built;

    public IReadOnlyList<ItemSlotUIController> Slots => _tabsSlots;

    protected override void Awake()
    {
        FormID = UIConsts.FORM_ID.SHOP;
        base.Awake();
        var helper = GameManager.InstanceIfExists?.projectHelper;
        if (helper != null) helper.shopUIController = this;
        EventManager.OnResourceCollectedGlobalEvent += OnGoldChanged;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.OnResourceCollectedGlobalEvent -= OnGoldChanged;
        var helper = GameManager.InstanceIfExists?.projectHelper;
        if (helper != null && helper.shopUIController == this) helper.shopUIController = null;
    }

    private bool _opened;

    protected override void Start()
    {
        base.Start();
        BuildSlots();
        // Built with its scene, the window waits hidden until it is opened.
        if (!Dynamic && !_opened) gameObject.SetActive(false);
        MakeLevelGiftWindow();
        var daily = transform.Find("ShopWindow/DailyRewardsButton");
        if (daily != null)
        {
            // Kept hidden: the daily gift has its own opener.
            var b = daily.GetComponent<Button>();
            if (b != null) b.interactable = (GameManager.Player?.CurrentLevelNumber ?? 0) > 5;
            daily.gameObject.SetActive(false);
        }
    }

    // The level screen has no castle to make the daily gift window: the shop makes it beside itself, for its gift button.
    private void MakeLevelGiftWindow()
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        var creator = flow?.GetUICreator();
        if (flow == null || creator == null || flow.CurrentScene != UIConsts.SCENE_ID.MATCH3) return;
        if (creator.PrefabCacheUIList.TryGetValue(UIConsts.FORM_ID.DAILY_REWARDS, out var made) && made != null) return;
        var template = ProjectCoreHelper.prefabCacheLoader?.GetStaticWindowPrefab(UIConsts.FORM_ID.DAILY_REWARDS);
        if (template == null) return;
        var window = Instantiate(template, transform.parent, false);
        window.name = template.name;
        creator.AddFormToUIPrefabCacheList(UIConsts.FORM_ID.DAILY_REWARDS, window);
    }

    private void OnGoldChanged(EventData? e)
    {
        if (e != null && e.Data.TryGetValue("type", out var t) && t as string == "Gold")
            foreach (var s in _tabsSlots) s.UpdateAmounts();
    }

    public void BuildSlots()
    {
        if (_built) return;
        _built = true;
        var catalogue = GameManager.InstanceIfExists?.GameData?.XMLshopItemsData;
        var scrollTemplate = Resources.Load<GameObject>(ScrollTemplate);
        var host = transform.Find("ShopWindow") ?? transform;
        if (catalogue == null || scrollTemplate == null) return;
        var scroll = Instantiate(scrollTemplate, host, false);
        scroll.name = "ShopScrollRect";
        ((RectTransform)scroll.transform).anchoredPosition3D = new Vector3(-2f, -14f, 0f);
        _shopScrollRect = scroll.GetComponent<ScrollRect>();
        var content = _shopScrollRect?.content ?? (RectTransform)scroll.transform;
        var small = Resources.Load<GameObject>(SmallSlotTemplate);
        var big = Resources.Load<GameObject>(BigSlotTemplate);
        var made = new List<ItemSlotUIController>();
        var sizes = new List<(bool, float)>();
        foreach (var type in catalogue.Keys)
        {
            var isBig = GameData.IsTreasurePack(type);
            var template = isBig ? big : small;
            if (template == null) continue;
            var go = Instantiate(template, content, false);
            go.name = type.ToString();
            var slot = go.GetComponent<ItemSlotUIController>();
            if (slot == null) continue;
            var rt = slot.SlotRectTransform ?? (RectTransform)go.transform;
            made.Add(slot);
            sizes.Add((isBig, rt.rect.width > 0f ? rt.rect.width : rt.sizeDelta.x));
        }
        var (places, width) = ShopLayout.Arrange(sizes);
        for (var i = 0; i < made.Count; i++)
        {
            var slot = made[i];
            ((RectTransform)slot.transform).anchoredPosition = new Vector2(places[i].X - width / 2f, places[i].Y);
            slot.slotID = places[i].SlotId;
            slot.InitItemSlot(slot.gameObject.name is var n && Enum.TryParse<GameData.ShopItemType>(n, out var t) ? t : GameData.ShopItemType.None, this, places[i].Column);
            _tabsSlots.Add(slot);
        }
        width = RoomForRibbons(RaiseRibbons(content), content, width);
        content.sizeDelta = new Vector2(width, content.sizeDelta.y);
        // Scrolled to the left end: the first goods show first.
        var view = _shopScrollRect?.viewRect ?? content;
        var viewWidth = view.rect.width > 0f ? view.rect.width : ((RectTransform)scroll.transform).sizeDelta.x;
        content.anchoredPosition = new Vector2(MathF.Max(0f, (width - viewWidth) / 2f), 0f);
        // A row wider than the window shows its bar, the sign that it runs on and can be dragged.
        if (scroll.transform.Find("Scrollbar")?.GetComponent<Scrollbar>() is { } bar && _shopScrollRect != null)
        {
            bar.gameObject.SetActive(width > viewWidth + 0.5f);
            _shopScrollRect.horizontalScrollbar = bar;
        }
    }

    /// <summary>The bar under the row of goods; shown only when the row is wider than the window.</summary>
    public Scrollbar? RowBar => _shopScrollRect?.horizontalScrollbar;

    /// <summary>
    /// The ribbons hang over their cards' corners into the gap and the next card: drawn inside their own cards, the
    /// cards placed after them would cover their ends. They move to one layer over every card, where they stood.
    /// </summary>
    /// <returns>The ribbons' left and right ends in the content's units, from its centre (none: empty).</returns>
    private (float left, float right) RaiseRibbons(RectTransform content)
    {
        float left = float.MaxValue, right = float.MinValue;
        var layer = new GameObject("Ribbons", rect: true) { layer = content.gameObject.layer };
        var rt = (RectTransform)layer.transform;
        rt.SetParent(content, false);
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.zero;
        rt.anchoredPosition = Vector2.zero;
        foreach (var slot in _tabsSlots)
        {
            if (slot._bestDeal?.transform.parent is not RectTransform ribbon) continue;
            var card = (RectTransform)slot.transform;
            var at = card.anchoredPosition + new Vector2(ribbon.anchoredPosition.x * card.localScale.x, ribbon.anchoredPosition.y * card.localScale.y);
            ribbon.SetParent(rt, false);
            ribbon.localScale = new Vector3(ribbon.localScale.x * card.localScale.x, ribbon.localScale.y * card.localScale.y, 1f);
            ribbon.anchoredPosition = at;
            var r = ribbon.rect;
            left = MathF.Min(left, at.x + r.xMin * ribbon.localScale.x);
            right = MathF.Max(right, at.x + r.xMax * ribbon.localScale.x);
        }
        return (left, right);
    }

    /// <summary>
    /// Widens the row where a ribbon hangs past its end (the last pack's does): dragged to its end, the row shows the
    /// ribbon whole, with the row's end padding beyond it. Everything moves so the extra room lies at that end.
    /// </summary>
    private float RoomForRibbons((float left, float right) ribbons, RectTransform content, float width)
    {
        if (ribbons.left > ribbons.right) return width;
        var half = width / 2f;
        var padLeft = MathF.Max(0f, ShopLayout.colPadding - half - ribbons.left);
        var padRight = MathF.Max(0f, ribbons.right + ShopLayout.colPadding - half);
        if (padLeft + padRight <= 0f) return width;
        var shift = new Vector2((padLeft - padRight) / 2f, 0f);
        for (var i = 0; i < content.childCount; i++)
            if (content.GetChild(i) is RectTransform child) child.anchoredPosition += shift;
        return width + padLeft + padRight;
    }

    public override bool OpenForm(EventData? e)
    {
        _opened = true;
        if (GameManager.Player is { CurrentLevelNumber: 16 } at16) at16.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0015_a010_tap_shop, false, false);
        TryRescale();
        BuildSlots();
        _fromScreen = "";
        _resurrectPatch = e != null && e.Data.ContainsKey("resurrect_patch");
        if (e != null && e.Data.TryGetValue("fromScreen", out var from) && from is string s)
        {
            _fromScreen = s;
            if (s == "buyDonkeyItemPopup" && e.Data.TryGetValue("donkeyItem", out var d) && d is GameData.DonkeyItems item) _donkeyItem = item;
        }
        _powerupType = GameData.PowerUpType.None;
        _buyPowerUp = false;
        if (e != null && e.Data.TryGetValue("powerup", out var p) && p is GameData.PowerUpType pt)
        {
            _powerupType = pt;
            _buyPowerUp = true;
        }
        ProfileServices.SimpleProgression(nameof(global::Cobbleroam.Stats.AnalyticsEvent.store_open), false);
        foreach (var slot in _tabsSlots)
        {
            if (slot == null) { Debug.LogError("item slot is null"); continue; }
            slot.UpdateAmounts();
        }
        return true;
    }

    public override void Show()
    {
        base.Show();
        var box = GetStoreSlotGameObjectByType(nameof(GameData.ShopItemType.box_of_gems));
        var player = GameManager.Player;
        var sale = GameManager.InstanceIfExists?.GameData?.FlashSaleData;
        if (box == null || player == null) return;
        if (player.FlashSaleEndTime > Purchases.UtcTicks && sale != null && sale.TryGetValue(GameData.ShopItemType.flash_sale, out var f))
            box.SetRedusedPrice(f.Cost, f.ReducedMarketItem);
        else
            box.SetRedusedPrice(-1f, "");
    }

    public ItemSlotUIController? GetStoreSlotGameObjectByType(string typeName)
    {
        foreach (var s in _tabsSlots)
            if (s != null && s.GetItemType().ToString() == typeName) return s;
        return null;
    }

    protected override void Update()
    {
        base.Update();
        // The back key closes the shop at rest, as it closes the other windows; not while a window over it is up.
        if (!_isHiding && AppPlatform.BackKeyFor(this)) Hide();
    }

    public void ButtonCloseOnClick() => Hide();

    public void ButtonScrollLeftOnClick() { }

    public void DailyRewardsButtonOnClick()
    {
        Hide();
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow != null && !flow.IsSomeWindow()) flow.OpenPrefabCacheForm(UIConsts.FORM_ID.DAILY_REWARDS, false);
    }

    public override void Hide()
    {
        if (_isHiding) return;
        var chest = new EventData("OnHideTreasureChestPopupEvent");
        chest.Data["reverse"] = true;
        EventManager.CallOnHideTreasureChestPopupEvent(chest);
        base.Hide();
        switch (_fromScreen)
        {
            case "resurrect":
                WindowRequest.Open(UIConsts.FORM_ID.RESURRECT_WINDOW);
                break;
            case "slotmachine":
                Invoke(nameof(CallSlotMachineWindow), UIConsts.SHOW_TWEEN_TIME);
                break;
            case "buyDonkeyItemPopup":
                Invoke(nameof(CallBuyDonkeyItemPopup), UIConsts.SHOW_TWEEN_TIME);
                break;
            default:
                if (_powerupType == GameData.PowerUpType.Boots)
                {
                    var price = GameManager.InstanceIfExists?.GameData?.XMLPowerUpData is { } table &&
                                table.TryGetValue(GameData.PowerUpType.Boots, out var boots) ? boots.GemsCost : 0;
                    if (_resurrectPatch && (GameManager.Player?.Gem ?? 0) < price) WindowRequest.Open(UIConsts.FORM_ID.RESURRECT_WINDOW);
                    else if (_resurrectPatch) WindowRequest.Open(UIConsts.FORM_ID.POWERUP_BUY, ("powerup", GameData.PowerUpType.Boots), ("one_boots", true));
                    else WindowRequest.Open(UIConsts.FORM_ID.POWERUP_BUY, ("powerup", GameData.PowerUpType.Boots));
                }
                break;
        }
        if (_buyPowerUp) WindowRequest.Open(UIConsts.FORM_ID.POWERUP_BUY, ("powerup", _powerupType));
    }

    public void CallSlotMachineWindow() => WindowRequest.Open(UIConsts.FORM_ID.SLOT_MACHINE, ("arrow", false));

    public void CallBuyDonkeyItemPopup()
    {
        var e = new EventData("OnShowBuyDonkeyItemPopupNeeded");
        e.Data["donkeyItem"] = _donkeyItem;
        EventManager.CallOnShowBuyDonkeyItemPopupNeeded(e);
    }

    public override void OnHided()
    {
        base.OnHided();
        EventManager.CallOnDailyRewardWindowCanvasChangeNeeded(new EventData("OnDailyRewardWindowCanvasChangeNeeded"));
    }

    public override void ReInit()
    {
        base.ReInit();
        foreach (var s in _tabsSlots) s.ReInit();
    }
}

/// <summary>The shop's scroll view; dragging is the scroll view's own, slots do not snap.</summary>
public class ShopScrollRect : Behaviour
{
    public GameObject? ItemsMaskObject;
    public ScrollRect? AScrollRect;

    public void SetContent(RectTransform content)
    {
        if (AScrollRect != null) AScrollRect.content = content;
    }
}
