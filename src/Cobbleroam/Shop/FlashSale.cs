using System.Globalization;
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Shop;

/// <summary>When the sale window is due and what it offers.</summary>
public static class FlashSaleRules
{
    /// <summary>The key under which a timed sale counts as shown: its good's name and its start.</summary>
    public static string Key(GameData.TimedSaleItem sale) => sale.ShopItemType + sale.StartTimestamp.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A timed sale not shown yet past level 10, else the flash sale once per profile while it runs and no timed
    /// sale is due within a day.
    /// </summary>
    public static bool CheckSaleWindowShowingNeeded(UserData p, GameData data, DateTime localNow)
    {
        var active = data.GetActiveTimedSales(0, localNow);
        if (active.Count > 0 && p.CurrentLevelNumber > Consts.TIMED_SALES_START_LEVEL && !p.IsTimedSaleShown(Key(active[0]))) return true;
        if (p.FlashSaleShown) return false;
        return p.FlashSaleEndTime > localNow.ToUniversalTime().Ticks && data.GetActiveTimedSales(24, localNow).Count == 0;
    }

    /// <summary>The discount label's number: 80 for the flash sale, else the truncated saving in percent.</summary>
    public static int Discount(bool flashSale, float cost, float costNew) =>
        flashSale ? 80 : (int)((1f - costNew / cost) * 100f);

    /// <summary>"h:mm:ss" of what remains (hours 0 to 23); empty when nothing does.</summary>
    public static string Countdown(TimeSpan left) =>
        left <= TimeSpan.Zero ? "" : string.Format(CultureInfo.InvariantCulture, "{0}:{1:00}:{2:00}", left.Hours, left.Minutes, left.Seconds);
}

/// <summary>
/// The flash-sale step of the castle screen's start chain: it opens the sale window once per profile while a sale
/// runs, and hands over when that window (or any other) closes. The sale button itself stays hidden.
/// </summary>
public class FlashSaleButtonScript : ChainStep
{
    public const string WindowTemplate = "Prefabs/UI/flash_sale/FlashSaleWindow";
    private EventController.MethodContainer? _onHide, _handleOnHide;
    private GameObject? _window;

    protected override void Awake()
    {
        var chain = GameManager.InstanceIfExists?.ChainController;
        if (chain != null) chain.FlashSaleHandler = this;
        _onHide = OnHideWindowEvent;
        _handleOnHide = HandleOnHide;
    }

    protected override void Start() => MakeWindow();

    // The window waits hidden in the screen's window cache; the canvas may come after this step's first frame.
    private void MakeWindow()
    {
        if (_window != null) return;
        var flow = GameManager.InstanceIfExists?.GameFlow;
        var creator = flow?.GetUICreator();
        var template = Resources.Load<GameObject>(WindowTemplate);
        var canvas = GameObject.Find("UICanvas");
        if (creator == null || template == null || canvas == null) return;
        _window = Instantiate(template, canvas.transform, false);
        _window.name = "FlashSaleWindow";
        creator.AddFormToUIPrefabCacheList(UIConsts.FORM_ID.FLASH_SALE_WINDOW, _window);
        _window.SetActive(false);
    }

    protected override void OnDestroy()
    {
        EventManager.OnHideWindowEvent -= _onHide;
        EventManager.OnHideWindowEvent -= _handleOnHide;
    }

    public override void Handle()
    {
        Debug.Log("FlashSaleButtonScript is handling");
        MakeWindow();
        EventManager.OnHideWindowEvent -= _onHide;
        EventManager.OnHideWindowEvent += _onHide;
        var gm = GameManager.InstanceIfExists;
        var p = GameManager.Player;
        var flow = gm?.GameFlow;
        if (p == null || gm?.GameData == null || flow == null || _window == null ||
            !FlashSaleRules.CheckSaleWindowShowingNeeded(p, gm.GameData, Purchases.LocalNow))
            runNextChain = true;
        else if (flow.IsSomeWindow())
        {
            EventManager.OnHideWindowEvent -= _handleOnHide;
            EventManager.OnHideWindowEvent += _handleOnHide;
        }
        else flow.OpenPrefabCacheForm(UIConsts.FORM_ID.FLASH_SALE_WINDOW, false);
        HandOverWhenDone();
    }

    private void OnHideWindowEvent(EventData? e)
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow == null) return;
        if (flow.CurrentScene != UIConsts.SCENE_ID.MAINMENU)
        {
            EventManager.OnHideWindowEvent -= _onHide;
            EventManager.OnHideWindowEvent -= _handleOnHide;
            return;
        }
        runNextChain = true;
    }

    private void HandleOnHide(EventData? e)
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow == null || flow.IsSomeWindow()) return;
        EventManager.OnHideWindowEvent -= _handleOnHide;
        Handle();
    }
}

/// <summary>
/// The flash-sale window: the offer with its old and new price, discount, contents and countdown; it closes by
/// itself when the sale ends. No payment service exists: buying grants only in a developer build's cheat mode.
/// </summary>
public class FlashSaleWindowUIController : BaseUIController
{
    public Text? NameText, Amount, OldPrice, PriceNow, Discount, _couterText, GoldAmountText, BootsAmountText, LightningsAmountText, BombsAmountText;
    public Image? ItemImage;
    public GameObject? NoBonuses, PackItems, Unavailable;
    private ShopItemData? _sData;
    private bool _flashSaleItem;
    private long _endTimeTicks;
    private long _shownSeconds = -1;
    private bool _prepared;
    public const float PriceScaled = 1.15f;

    public ShopItemData? Offer => _sData;
    public string CountdownText => _couterText?.text ?? "";

    protected override void Awake()
    {
        FormID = UIConsts.FORM_ID.FLASH_SALE_WINDOW;
        base.Awake();
    }

    public override void Show()
    {
        if (!_prepared && !Prepare())
        {
            gameObject.SetActive(false);
            return;
        }
        base.Show();
    }

    private bool Prepare()
    {
        var gm = GameManager.InstanceIfExists;
        var p = GameManager.Player;
        var data = gm?.GameData;
        if (p == null || data == null) return false;
        var inv = CultureInfo.InvariantCulture;
        var now = Purchases.LocalNow;
        var active = data.GetActiveTimedSales(0, now);
        GameData.TimedSaleItem? timed = null;
        if (active.Count > 0 && p.CurrentLevelNumber > Consts.TIMED_SALES_START_LEVEL && data.XMLshopItemsData.TryGetValue(active[0].ShopItemType, out var good))
        {
            timed = active[0];
            _sData = good;
            _endTimeTicks = timed.EndTimestamp;
            // A sale a day or more away shows no countdown.
            if (_couterText != null && TimeSpan.FromTicks(_endTimeTicks - Purchases.UtcTicks) >= TimeSpan.FromDays(1))
                _couterText.gameObject.SetActive(false);
        }
        else if (p.FlashSaleEndTime > now.ToUniversalTime().Ticks && data.FlashSaleData.TryGetValue(GameData.ShopItemType.flash_sale, out var flash))
        {
            _sData = flash;
            _endTimeTicks = p.FlashSaleEndTime;
            _flashSaleItem = true;
        }
        if (_sData == null) return false;
        _prepared = true;
        if (Amount != null) Amount.text = _sData.Gem.ToString(inv);
        var shown = _flashSaleItem ? GameData.ShopItemType.box_of_gems : _sData.Id;
        if (_flashSaleItem)
        {
            if (PriceNow != null) PriceNow.text = "$" + ItemSlotUIController.FormatPrice(_sData.Cost);
            if (OldPrice != null && data.XMLshopItemsData.TryGetValue(GameData.ShopItemType.box_of_gems, out var box))
                OldPrice.text = ItemSlotUIController.FormatPrice(box.Cost);
            p.FlashSaleShown = true;
        }
        else
        {
            if (PriceNow != null) PriceNow.text = "$" + ItemSlotUIController.FormatPrice(timed!.CostNew);
            if (OldPrice != null) OldPrice.text = ItemSlotUIController.FormatPrice(_sData.Cost);
            p.SetTimedSaleShowed(FlashSaleRules.Key(timed!));
        }
        if (NameText != null) NameText.text = Localer.GetText("ShopItemName" + shown);
        if (ItemImage != null) ItemImage.sprite = Resources.Load<Sprite>("art/shop/" + shown);
        var bonuses = _sData.Gold > 0 || _sData.Bomb > 0 || _sData.Lightning > 0 || _sData.Boots > 0;
        NoBonuses?.SetActive(!bonuses);
        PackItems?.SetActive(bonuses);
        if (GoldAmountText != null) GoldAmountText.text = _sData.Gold.ToString(inv);
        if (BombsAmountText != null) BombsAmountText.text = _sData.Bomb.ToString(inv) + " " + Localer.GetText("Bomb_plural");
        if (BootsAmountText != null) BootsAmountText.text = _sData.Boots.ToString(inv);
        if (LightningsAmountText != null) LightningsAmountText.text = _sData.Lightning.ToString(inv) + " " + Localer.GetText("Lightning_plural");
        if (Discount != null)
            Discount.text = string.Format(inv, "-{0}%", FlashSaleRules.Discount(_flashSaleItem, _sData.Cost, timed?.CostNew ?? _sData.Cost));
        Unavailable?.SetActive(!Purchases.GoodsAreFree);
        // The new price grows and shrinks back, a second each way, for as long as the window lives.
        if (PriceNow != null)
            Tweens.Scale(PriceNow.transform, Vector3.one * PriceScaled, 1f).SetEase(Ease.OutCubic).SetLoops(-1, LoopType.Yoyo);
        UpdateCount();
        return true;
    }

    protected override void Update()
    {
        base.Update();
        if (!_prepared || _isHiding || !gameObject.activeSelf) return;
        UpdateCount();
        if (AppPlatform.BackKeyFor(this)) ButtonCloseOnClick();
    }

    private void UpdateCount()
    {
        var left = TimeSpan.FromTicks(_endTimeTicks - Purchases.UtcTicks);
        var seconds = (long)Math.Floor(left.TotalSeconds);
        if (seconds == _shownSeconds) return;
        _shownSeconds = seconds;
        if (left > TimeSpan.Zero)
        {
            if (_couterText != null) _couterText.text = FlashSaleRules.Countdown(left);
        }
        else if (gameObject.activeSelf && !_isHiding && _couterText != null && _couterText.text.Length > 0) ButtonCloseOnClick();
        else if (_couterText != null) _couterText.text = "";
    }

    public void ButtonCloseOnClick()
    {
        if (_isHiding) return;
        Hide();
    }

    public void RaycastBlockerOnClick() => ButtonCloseOnClick();

    // The offer's picture flies to the castle's gem counter.
    private void FlyToGems()
    {
        var picture = ItemImage;
        var canvas = GameObject.Find("UICanvas");
        var target = canvas != null ? FlyingIcon.GemCounter(canvas.transform) : null;
        if (picture == null || picture.sprite == null || target == null) return;
        FlyingIcon.Fly(canvas!.transform, picture, target, 1f);
    }

    public void ButtonBuyOnClick()
    {
        var p = GameManager.Player;
        if (p != null && _sData != null && Purchases.GoodsAreFree)
        {
            p.AddGems(_sData.Gem, true);
            FlyToGems();
            if (_flashSaleItem) p.FlashSaleEndTime = 0;
            if (_sData.RemoveAds) { Debug.Log("Adds Removed!"); p.ShowAds = false; }
            Purchases.SaveNow();
        }
        GameManager.InstanceIfExists?.ChainController?.BuySaleItemQueue();
        ButtonCloseOnClick();
    }
}
