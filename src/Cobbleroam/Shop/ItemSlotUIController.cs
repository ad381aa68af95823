using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Shop;

/// <summary>
/// One good of the gem shop: its name, picture, price, contents and labels, and the purchase on a tap. No payment
/// service exists, so a good priced in money is marked unavailable and a tap on it grants nothing; a free good
/// (sale price 0), the shop tutorial and the developer cheat grant it, and the profile is saved at once.
/// </summary>
public class ItemSlotUIController : Behaviour, Engine.UI.IPointerDownHandler, Engine.UI.IPointerUpHandler
{
    public enum SlotSaleType { none = 0, bestDeal = 1, free = 2 }

    public RectTransform? SlotRectTransform;
    private bool _isTreasurePack;
    private ShopUIController? _shopController;
    private GameData.ShopItemType _shopItemType = GameData.ShopItemType.None;
    private ShopItemData? _sData;
    private int _columnIndex;
    public List<string> DescrIcons = new();
    public Image? _descriptionImage;
    public Text? _nameText, _bestDeal, _removeAds, _costText, _unavailableText;
    public Text? _goldText, _gemsText, _bootsText, _bombText, _lightningText;
    private Vector2 _startClickPosition;
    public float minDragDistance = 20f;
    public bool usingByTutorial;
    public int slotID;

    public ShopItemData? Data => _sData;
    public int ColumnIndex => _columnIndex;
    public GameData.ShopItemType GetItemType() => _shopItemType;
    public bool IsTreasurePack => _isTreasurePack;

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void InitItemSlot(GameData.ShopItemType type, ShopUIController? shop, int columnIndex)
    {
        var data = GameManager.InstanceIfExists?.GameData;
        _shopItemType = type;
        _sData = data?.XMLshopItemsData != null && data.XMLshopItemsData.TryGetValue(type, out var d) ? d : null;
        _shopController = shop;
        _isTreasurePack = GameData.IsTreasurePack(type);
        _columnIndex = columnIndex;
        var name = type.ToString();
        foreach (var path in DescrIcons)
        {
            if (!string.Equals(path[(path.LastIndexOf('/') + 1)..], name, StringComparison.OrdinalIgnoreCase)) continue;
            if (_descriptionImage != null) _descriptionImage.sprite = Resources.Load<Sprite>(path);
            break;
        }
        if (_nameText != null) _nameText.text = Localer.GetText("ShopItemName" + name);
        ReInit();
    }

    /// <summary>Takes the timed sale running for this good, then redraws labels and texts.</summary>
    public void ReInit()
    {
        if (_sData == null) return;
        var now = Purchases.UtcTicks;
        foreach (var sale in GameManager.InstanceIfExists?.GameData?.TimedSaleItems ?? new List<GameData.TimedSaleItem>())
        {
            if (sale.ShopItemType != _shopItemType || !(sale.StartTimestamp < now && now < sale.EndTimestamp)) continue;
            _sData.ReducedPrice = sale.CostNew;
            _sData.ReducedMarketItem = sale.MarketItemName;
        }
        if (_removeAds != null) _removeAds.text = Localer.GetText("RemovesAds");
        var label = LabelObject;
        label?.SetActive(_sData.BestDeal || _sData.MostPopular || _sData.ReducedPrice != -1f);
        if (_bestDeal != null)
        {
            if (_sData.MostPopular) _bestDeal.text = Localer.GetText("MostPopular");
            else if (_sData.BestDeal) _bestDeal.text = Localer.GetText("BestDeal");
            if (_sData.ReducedPrice == 0f) _bestDeal.text = Localer.GetText("free");
            else if (_sData.ReducedPrice > 0f) _bestDeal.text = "$" + FormatPrice(_sData.ReducedPrice);
        }
        if (_nameText != null && _sData.RemoveAds && !_isTreasurePack) _nameText.enableWordWrapping = false;
        _removeAds?.gameObject.SetActive(_sData.RemoveAds);
        UpdateAmounts();
    }

    private GameObject? LabelObject => _bestDeal != null && _bestDeal.transform.parent != null ? _bestDeal.transform.parent.gameObject : null;

    /// <summary>A price as the shop shows it: the plain number, the same on every device.</summary>
    public static string FormatPrice(float cost) => cost.ToString(Inv);

    /// <summary>Whether a tap grants this good: only a free good, the tutorial's purchase or the developer cheat.</summary>
    public bool Obtainable => _sData != null && (_sData.ReducedPrice == 0f || Purchases.GoodsAreFree || usingByTutorial);

    public void UpdateAmounts()
    {
        if (_sData == null) return;
        var cost = FormatPrice(_sData.Cost);
        if (_costText != null) _costText.text = _sData.ReducedPrice >= 0f ? "<s> " + cost + "</s>" : cost;
        _unavailableText?.gameObject.SetActive(!Obtainable);
        if (_unavailableText != null) _unavailableText.text = Localer.GetText("ShopUnavailable");
        if (_goldText != null) _goldText.text = _sData.Gold.ToString(Inv);
        if (_gemsText != null) _gemsText.text = (_isTreasurePack ? "" : "+") + _sData.Gem.ToString(Inv);
        if (_bombText != null) _bombText.text = _sData.Bomb.ToString(Inv) + " " + Localer.GetText(_sData.Bomb < 2 ? "Bomb" : "Bomb_plural");
        if (_bootsText != null) _bootsText.text = _sData.Boots.ToString(Inv) + " " + Localer.GetText("Boots");
        if (_lightningText != null)
            _lightningText.text = _sData.Lightning.ToString(Inv) + " " + Localer.GetText(_sData.Lightning < 2 ? "Lightning" : "Lightning_plural");
    }

    public void SetRedusedPrice(float reducedPrice, string reducedMarketItem)
    {
        if (_sData == null) return;
        _sData.ReducedPrice = reducedPrice;
        _sData.ReducedMarketItem = reducedMarketItem;
        ReInit();
    }

    /// <summary>
    /// The shop tutorial's display of a free or best-deal price; changes no record. The price label carries its own
    /// currency sign, so the struck-out price is the plain number; off, the slot shows its record again.
    /// </summary>
    public void SetStateOfBestDealImitation(SlotSaleType type, bool enable)
    {
        if (_sData == null) return;
        if (!enable)
        {
            ReInit();
            return;
        }
        if (type == SlotSaleType.none) return;
        var cost = FormatPrice(_sData.Cost);
        LabelObject?.SetActive(true);
        if (_bestDeal != null)
            _bestDeal.text = type == SlotSaleType.free
                ? Localer.GetText("free")
                : (_sData.Cost * 0.2f).ToString("0.00", Inv) + " $";
        if (_costText != null) _costText.text = "<s>" + cost + "</s>";
        // The tutorial's purchase is granted, so the slot must not read as unavailable.
        _unavailableText?.gameObject.SetActive(!Obtainable);
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        _startClickPosition = eventData.position;
        transform.localScale = new Vector3(1.01f, 1.01f, 1.01f);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        var moved = Vector2.Distance(_startClickPosition, eventData.position);
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (moved < minDragDistance && !eventData.dragging && (flow == null || flow.IsClickAllowed(gameObject.name)))
            ButtonBuyOnClick();
        transform.localScale = Vector3.one;
    }

    public void ButtonBuyOnClick()
    {
        MusicManager.playSound("button_click");
        var player = GameManager.Player;
        if (player != null && _sData != null && Obtainable) Grant(player, _sData);
        EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
        var e = new EventData("OnShopItemPurchased");
        e.Data["itemName"] = _shopItemType;
        EventManager.CallOnShopItemPurchased(e);
    }

    private void Grant(UserData player, ShopItemData item)
    {
        player.AddGems(item.Gem, true);
        player.AddGold(item.Gold, CurrencyBelongingType.Global, false, true);
        var gold = new EventData("OnResourceCollectedGlobalEvent");
        gold.Data["type"] = "Gold";
        EventManager.CallOnResourceCollectedGlobalEvent(gold);
        FlyToGems();
        if (item.RemoveAds) player.ShowAds = false;
        if (item.Bomb > 0) player.AddPowerup(GameData.PowerUpType.Bomb, item.Bomb);
        if (item.Lightning > 0) player.AddPowerup(GameData.PowerUpType.Lightning, item.Lightning);
        if (item.Boots > 0) player.AddPowerup(GameData.PowerUpType.Boots, item.Boots);
        if (_shopItemType == GameData.ShopItemType.box_of_gems && Purchases.UtcTicks < player.FlashSaleEndTime)
        {
            player.FlashSaleEndTime = 0;
            SetRedusedPrice(-1f, "");
        }
        Purchases.SaveNow();
        if (_shopItemType == GameData.ShopItemType.bag_of_gems)
        {
            ProfileServices.SimpleProgression(nameof(global::Cobbleroam.Stats.AnalyticsEvent.store_tutorial_bag_of_gems_collected), false);
            if (player.CurrentLevelNumber == 16) player.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0015_a020_tap_bagofgems, false, false);
        }
    }

    public const string LevelGemsIcon = "match_3_main_menu/RightUIPanel/Top/GemsPanelMatch3Menu/GemsIcon";
    public const string CastleGemsIcon = "main_menu/GemsPanelMainMenu/GemsIcon";

    // The good's picture flies to the gem counter of the screen.
    private void FlyToGems()
    {
        if (_descriptionImage == null || _descriptionImage.sprite == null) return;
        var canvas = GameObject.Find("UICanvas");
        if (canvas == null) return;
        var target = FlyingIcon.GemCounter(canvas.transform);
        if (target == null) return;
        FlyingIcon.Fly(canvas.transform, _descriptionImage, target, _shopController != null ? _shopController.transform.lossyScale.x / canvas.transform.lossyScale.x : 1f);
    }

    public void Show() => gameObject.SetActive(true);
    public void Hide() => gameObject.SetActive(false);

    public void HideShop()
    {
        if (_shopController != null) _shopController.Hide();
        else Debug.Log("ShopNotFound");
    }
}

/// <summary>A picture that flies from its place to a counter, shrinking on the way, and is removed on arrival.</summary>
public static class FlyingIcon
{
    /// <summary>
    /// Flies a copy of <paramref name="from"/>'s picture under the canvas to <paramref name="target"/>. It shrinks
    /// with the distance left, down to <paramref name="minScale"/> of <paramref name="scale"/>; a trail template
    /// (a sparkle) rides along. Returns the flying object.
    /// </summary>
    public static GameObject Fly(Transform canvas, Image from, Transform target, float scale, float duration = -1f,
        float minScale = 0.3f, GameObject? trail = null, Action? arrived = null)
    {
        var go = new GameObject("_iconTreasure", rect: true);
        go.transform.SetParent(canvas, false);
        go.transform.SetAsLastSibling();
        if (trail != null) EngineObject.Instantiate(trail, go.transform, false);
        var image = go.AddComponent<Image>();
        image.sprite = from.sprite;
        // A picture-less start (a sparkle flying alone) stays see-through.
        image.color = from.sprite == null ? new Color(1f, 1f, 1f, 0f) : from.color;
        image.raycastTarget = false;
        image.preserveAspect = true;
        var rt = (RectTransform)go.transform;
        rt.sizeDelta = ((RectTransform)from.transform).rect.size;
        var start = canvas.InverseTransformPoint(from.transform.position);
        var end = canvas.InverseTransformPoint(target.position);
        var d0 = Vector3.Distance(start, end);
        rt.localPosition = start;
        rt.localScale = new Vector3(scale, scale, 1f);
        Tweens.Value(go, start, end, duration < 0f ? UIConsts.EFFECTS_FLY_OBSTACLE_TWEEN_TIME : duration, v =>
            {
                if (go == null) return;
                rt.localPosition = v;
                var k = d0 > 0f ? MathF.Max(Vector3.Distance(v, end) / d0, minScale) : minScale;
                rt.localScale = new Vector3(k * scale, k * scale, 1f);
            })
            .SetEase(UIConsts.EFFECTS_FLY_OBSTACLE_EASE).SetDelay(UIConsts.EFFECTS_FLY_OBSTACLE_DELAY_TIME)
            .OnComplete(() =>
            {
                if (go != null) EngineObject.Destroy(go);
                arrived?.Invoke();
            });
        return go;
    }

    /// <summary>The screen's gem counter: the level screen's, else the castle's.</summary>
    public static Transform? GemCounter(Transform canvas)
    {
        var direct = canvas.Find(ItemSlotUIController.LevelGemsIcon) ?? canvas.Find(ItemSlotUIController.CastleGemsIcon);
        if (direct != null) return direct;
        // The gem counters sit one level deeper than their windows' names: find them by their own names.
        foreach (var t in canvas.GetComponentsInChildren<Transform>(false))
        {
            if (t.name == "GemsPanelMatch3Menu" && t.Find("GemsIcon") is { } level) return level;
            if (t.name == "GemPanel" && t.Find("Icon") is { } castle) return castle;
        }
        return null;
    }
}
