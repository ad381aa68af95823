/*
 * Shows the player's items eight to a page, each with its picture, count and gold value.
 * InventoryPages reads the profile and merges held items with progress on collecting quests, keeps
 * the displayable ones and cuts them into pages. InventoryUIController creates its slots once in
 * Build, takes a new set of pages in InitSlots, and hands the current page to the slots in
 * RefillSlots. The arrow buttons change only the page index and refill from the pages already
 * taken. Each InventorySlot then works out its own picture, price and popup text, so Build must
 * have run before a refill can show anything.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Shop;

/// <summary>The inventory's pages and values, from the profile alone.</summary>
public static class InventoryPages
{
    /// <summary>
    /// Equals SlotsRows times SLOTS_COLS in the window. RefillSlots stops at the last slot, so a
    /// larger page would lose its extra items from view.
    /// </summary>
    public const int PerPage = 8;

    /// <summary>Collectibles, the amulet and the runes, and the quest items; nothing else is shown.</summary>
    public static bool Displayable(GameData.ItemType t) =>
        (int)t is >= 6 and <= 23 or >= 100 and <= 128;

    /// <summary>Held items plus the progress recorded on quest tasks that collect them, in inventory order.</summary>
    public static OrderedDictionary<GameData.ItemType, int> Counts(UserData p)
    {
        // A separate dictionary, so adding quest progress leaves the profile's own counts
        // unchanged.
        var counts = new OrderedDictionary<GameData.ItemType, int>();
        if (p.InventoryItems != null)
            foreach (var (t, n) in p.InventoryItems) counts[t] = n;
        foreach (var quest in p.CurrentQuests ?? new List<Quest>())
            foreach (var task in quest.QuestData.Requirements ?? new List<QuestsSO.QuestRequiredTask>())
            {
                if (task.RequirementType != QuestsSO.QuestRequirement.CollectItems || task.CurrentAmount <= 0) continue;
                // An item not held leaves n at 0 and joins at the end of the order. With 3 held
                // and 2 recorded on a task, the entry becomes 5 and keeps its place.
                counts.TryGetValue(task.ItemType, out var n);
                counts[task.ItemType] = n + task.CurrentAmount;
            }
        return counts;
    }

    /// <summary>Pages of at most eight shown items; always at least one (maybe empty) page.</summary>
    public static List<OrderedDictionary<GameData.ItemType, int>> Build(UserData p)
    {
        var pages = new List<OrderedDictionary<GameData.ItemType, int>>();
        var page = new OrderedDictionary<GameData.ItemType, int>();
        foreach (var (t, n) in Counts(p))
        {
            // Filtered before it is counted towards a page, so skipped items leave no gaps.
            if (!Displayable(t) || n < 1) continue;
            page[t] = n;
            // A page is closed as soon as it holds eight, so 17 items give pages of 8, 8 and 1.
            if (page.Count < PerPage) continue;
            pages.Add(page);
            page = new OrderedDictionary<GameData.ItemType, int>();
        }
        // Adds the part-filled last page. Exactly 8 items leave an empty page here, which is
        // dropped because a full one is already in the list.
        if (page.Count > 0 || pages.Count == 0) pages.Add(page);
        return pages;
    }

    /// <summary>
    /// The gold value of a shown stack: count times the item's cost, less what a held quest still needs of it
    /// (never below zero; the last quest that collects the item decides).
    /// </summary>
    public static int Value(UserData p, GameData.ItemType t, int count, int cost)
    {
        var value = count * cost;
        foreach (var quest in p.CurrentQuests ?? new List<Quest>())
            foreach (var task in quest.QuestData.Requirements ?? new List<QuestsSO.QuestRequiredTask>())
            {
                if (task.RequirementType != QuestsSO.QuestRequirement.CollectItems || task.ItemType != t) continue;
                // Starts again from the full count instead of subtracting from the earlier result,
                // so quests don't add up. With 5 items at cost 10, a task for 3 leaves 20, and a
                // task for 8 gives -30, raised to 0.
                value = Math.Max(0, cost * (count - task.Amount));
                // Leaves only the inner loop: the first matching task of a quest counts, and a
                // later quest can still overwrite the value.
                break;
            }
        return value;
    }
}

/// <summary>The level screen's inventory: the items held, in pages of eight, with their gold values.</summary>
public class InventoryUIController : BaseUIController
{
    public const int SlotsRows = 2, SLOTS_COLS = 4;
    /// <summary>
    /// The start values place the container, and the steps place each slot relative to it.
    /// </summary>
    public const float SlotsDx = 190f, SLOTS_DY = 250f, SLOTS_START_X = -285f, SLOTS_START_Y = 107f;
    public const string SlotTemplate = "Prefabs/UI/inventory/InventorySlot";

    /// <summary>
    /// Also marks that Build has run; once set, Build returns at once.
    /// </summary>
    private GameObject? _slotsContainer;
    public List<InventorySlot> Slots = new();
    /// <summary>
    /// Zero-based index into _pages.
    /// </summary>
    private int _currentPage;
    private List<OrderedDictionary<GameData.ItemType, int>> _pages = new();
    private GameObject? _leftButton, _rightButton;
    private Transform? _inventoryFon;
    /// <summary>
    /// Set when the window is opened or shown, so that a Start running afterwards does not hide it
    /// again.
    /// </summary>
    private bool _opened;

    public int CurrentPage => _currentPage;
    public int PagesCount => _pages.Count;
    public GameObject? LeftButton => _leftButton;
    public GameObject? RightButton => _rightButton;

    protected override void Awake()
    {
        FormID = UIConsts.FORM_ID.INVENTORY;
        base.Awake();
    }

    protected override void Start()
    {
        base.Start();
        Build();
        if (!Dynamic && !_opened) gameObject.SetActive(false);
    }

    private void Build()
    {
        if (_slotsContainer != null) return;
        var root = transform.Find("InventoryWindow") ?? transform;
        _inventoryFon = root.Find("InventoryFon");
        _leftButton = root.Find("InventoryButtonLeft")?.gameObject;
        _rightButton = root.Find("InventoryButtonRight")?.gameObject;
        _slotsContainer = new GameObject("SlotsContainer", rect: true);
        _slotsContainer.transform.SetParent(root, false);
        ((RectTransform)_slotsContainer.transform).anchoredPosition = new Vector2(SLOTS_START_X, SLOTS_START_Y);
        var template = Resources.Load<GameObject>(SlotTemplate);
        // The container already exists at this point, so Slots stays empty and later calls do not
        // try again.
        if (template == null) return;
        for (var r = 0; r < SlotsRows; r++)
            for (var c = 0; c < SLOTS_COLS; c++)
            {
                var go = Instantiate(template, _slotsContainer.transform, false);
                // Numbered row by row, the order in which a page fills the slots: row 1, column 2
                // is InventorySlot_6, at (380, -250).
                go.name = "InventorySlot_" + (r * SLOTS_COLS + c).ToString(CultureInfo.InvariantCulture);
                ((RectTransform)go.transform).anchoredPosition = new Vector2(c * SlotsDx, -r * SLOTS_DY);
                if (go.GetComponent<InventorySlot>() is { } slot) Slots.Add(slot);
            }
    }

    public override bool OpenForm(EventData? e)
    {
        _opened = true;
        return base.OpenForm(e);
    }

    public override void Show()
    {
        _opened = true;
        // Makes the slots here in case Start has not run yet.
        Build();
        base.Show();
    }

    public override void Reset()
    {
        _currentPage = 0;
        InitSlots();
    }

    public void InitSlots()
    {
        var p = GameManager.Player;
        if (p == null) return;
        foreach (var counter in new[] { "SStars", "SBadges", "STickets" })
            _inventoryFon?.Find(counter)?.gameObject.SetActive(false);
        var keys = _inventoryFon?.Find("SSilverKeys/Text")?.GetComponent<Text>();
        if (keys != null) keys.text = p.GetItemsCount(GameData.ItemType.silver_treasure_chest_key).ToString(CultureInfo.InvariantCulture);
        // The counts are fixed here until the next InitSlots; turning pages does not count the
        // items again.
        _pages = InventoryPages.Build(p);
        RefillSlots();
    }

    private void RefillSlots()
    {
        var p = GameManager.Player;
        // An index beyond the list, as when no pages have been built, gives an empty page and so
        // clears the slots.
        var page = _pages.Count > _currentPage ? _pages[_currentPage] : new OrderedDictionary<GameData.ItemType, int>();
        var i = 0;
        foreach (var (t, n) in page)
        {
            if (i >= Slots.Count) break;
            Slots[i++].RefillSlot(t, n, p);
        }
        // Empties the slots left over, or a short last page would still show items of the page
        // before.
        for (; i < Slots.Count; i++) Slots[i].RefillSlot(GameData.ItemType.None, 0, p);
        // Of three pages, the first shows only the right arrow, the middle one both and the last
        // only the left.
        _leftButton?.SetActive(_currentPage > 0);
        _rightButton?.SetActive(_currentPage < _pages.Count - 1);
    }

    public void InventoryButtonLeftOnClick()
    {
        if (_currentPage <= 0) return;
        _currentPage--;
        RefillSlots();
    }

    public void InventoryButtonRightOnClick()
    {
        if (_currentPage >= _pages.Count - 1) return;
        _currentPage++;
        RefillSlots();
    }

    public void InventoryButtonCloseOnClick()
    {
        if (!_isHiding) Hide();
    }

    protected override void Update()
    {
        base.Update();
        if (gameObject.activeSelf && !_isHiding && AppPlatform.BackKeyFor(this)) Hide();
    }
}

/// <summary>One slot of the inventory: the item's picture, count, gold value and a name popup on hover.</summary>
public class InventorySlot : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    public Text? Text, PriceText, PopupText;
    public Image? Icon, ImageGold;
    public CanvasGroup? Popup;
    private GameData.ItemType _type = GameData.ItemType.None;
    private bool _isOver;
    public const float MaxIconSize = 125f, MissingPictureSize = 100f;

    public GameData.ItemType Type => _type;

    /// <summary>An item's picture: the board's art sets are searched for a picture of the item's name.</summary>
    public static Sprite? Picture(GameData.ItemType t)
    {
        // The first set that has the file wins, so the order of BoardSets decides between pictures
        // of the same name.
        foreach (var set in Board.View.BoardArt.BoardSets)
        {
            var path = "art/" + set + "/" + t;
            if (Resources.FindFile(path, ".svg") != null) return Resources.Load<Sprite>(path);
        }
        return null;
    }

    public void RefillSlot(GameData.ItemType type, int count, UserData? p)
    {
        _type = type;
        _isOver = false;
        // The slot may be reused under the pointer; a fade still running for the previous item
        // could bring the popup back after its alpha is cleared.
        if (Popup != null) { Cobbleroam.Engine.Tweening.Tweens.KillTweensOf(Popup.gameObject); Popup.alpha = 0f; }
        var empty = type == GameData.ItemType.None || p == null;
        ImageGold?.gameObject.SetActive(!empty);
        Icon?.gameObject.SetActive(!empty);
        // A single item shows no number.
        Text?.gameObject.SetActive(!empty && count > 1);
        PriceText?.gameObject.SetActive(!empty);
        if (empty) return;
        if (Icon != null)
        {
            // The picture at its own size, at most 125 wide; an item with none shows a plain white square.
            Icon.sprite = Picture(type);
            Icon.color = Color.white;
            var rt = Icon.rectTransform;
            if (Icon.sprite == null) rt.sizeDelta = new Vector2(MissingPictureSize, MissingPictureSize);
            else
            {
                Icon.SetNativeSize();
                // Only the width is tested, and a wider picture is set to a square: 200 by 80
                // becomes 125 by 125.
                if (rt.sizeDelta.x > MaxIconSize) rt.sizeDelta = new Vector2(MaxIconSize, MaxIconSize);
            }
        }
        if (Text != null) Text.text = count.ToString(CultureInfo.InvariantCulture);
        var items = GameManager.InstanceIfExists?.GameData?.XMLItemsData?.ItemsData;
        // An item without data costs 0, so its price reads 0.
        var cost = items != null && items.TryGetValue(type, out var data) ? data.Cost : 0;
        if (PriceText != null) PriceText.text = InventoryPages.Value(p!, type, count, cost).ToString(CultureInfo.InvariantCulture);
        if (PopupText != null) PopupText.text = Localer.GetText(type.ToString());
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (_type == GameData.ItemType.None || Popup == null) return;
        _isOver = true;
        Popup.transform.SetAsLastSibling();
        // The time shrinks with the fade still to go: 0.2 from hidden, 0.15 from an alpha of 0.25.
        Level.Screen.UiFades.Fade(Popup, 1f, (1f - Popup.alpha) * 0.2f);
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        // A refill clears _isOver and hides the popup itself, so a pointer leaving afterwards has
        // nothing to fade.
        if (Popup == null || !_isOver) return;
        _isOver = false;
        Level.Screen.UiFades.Fade(Popup, 0f, Popup.alpha * 0.2f);
    }
}
