/*
 * Shows the items handed over in the open event as a sliding view over two parallel lists, and
 * plays the closing sequence of a trade. OpenForm looks the children up once, refills the lists
 * and the total, and has UpdateItemsList draw the rows from _currentItem on; the arrow handlers
 * move that index and redraw. Pressing trade sets _trading, which blocks the arrows and further
 * presses until the next OpenForm, and schedules LeadOn for when the fades are over.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;

namespace Cobbleroam.Shop;

/// <summary>
/// The blacksmith's trade window: lists the traded items with their total gold value five rows at a time, and on
/// the trade button fades the rows out and leads on to the castle screen (or, on the tutorial levels, to the
/// confirm window that leaves them). The opener books the trade; the window changes nothing in the profile.
/// </summary>
public class SellingItemsUIController : BaseUIController
{
    public const int ScrollSize = 5;
    public const string Template = "Prefabs/UI/selling_items/SellingItemsWindow";

    private Button? _tradeButton;
    private GameObject? _buttonUp, _buttonDown, _finley;
    /// <summary>
    /// Row objects in the child order of "Scroll"; row r shows entry _currentItem + r.
    /// </summary>
    public List<GameObject> Items = new();
    /// <summary>
    /// Shares its indexes with _itemsCounts: entry k of both describes one item, so they must be
    /// cleared and filled together.
    /// </summary>
    private readonly List<GameData.ItemType> _itemsTypes = new();
    private readonly List<int> _itemsCounts = new();
    private int _totalValue, _currentItem;
    private Text? _total;
    private bool _found, _trading;

    public int CurrentItem => _currentItem;
    /// <summary>
    /// False once trade is pressed, because that hides the button; OpenForm shows it again.
    /// </summary>
    public bool CanTrade => _tradeButton != null && _tradeButton.interactable && _tradeButton.gameObject.activeSelf;
    public GameObject? ButtonDown => _buttonDown;
    public GameObject? ButtonUp => _buttonUp;

    private void Find()
    {
        // A second search would add the same rows to Items again. The flag is set before the
        // search, so a failed one is not retried.
        if (_found) return;
        _found = true;
        var fon = transform.Find("SellingItems_Fon");
        // The fields then stay null and Items empty, which is why the other methods check for null
        // before each use.
        if (fon == null) return;
        _tradeButton = fon.Find("ButtonTrade")?.GetComponent<Button>();
        _buttonUp = fon.Find("ButtonUp")?.gameObject;
        _buttonDown = fon.Find("ButtonDown")?.gameObject;
        _finley = fon.Find("Finley")?.gameObject;
        _total = fon.Find("TotalValue/Text")?.GetComponent<Text>();
        var list = fon.Find("Scroll");
        if (list != null) for (var i = 0; i < list.childCount; i++) Items.Add(list.GetChild(i).gameObject);
    }

    public override bool OpenForm(EventData? e)
    {
        TryRescale();
        Find();
        _trading = false;
        _itemsTypes.Clear();
        _itemsCounts.Clear();
        _totalValue = 0;
        var costs = GameManager.InstanceIfExists?.GameData?.XMLItemsData?.ItemsData;
        // Without an event or an "items" entry of the right type the window still opens, with no
        // rows and a total of 0.
        if (e != null && e.Data.TryGetValue("items", out var v) && v is UserData.DictInventoryItems items)
            foreach (var (t, n) in items)
            {
                if (n < 1) continue;
                _itemsTypes.Add(t);
                _itemsCounts.Add(n);
                // An item with no known cost is listed but adds nothing: 3 items at 20 and 2
                // without a cost make 60.
                _totalValue += n * (costs != null && costs.TryGetValue(t, out var c) ? c.Cost : 0);
            }
        if (_total != null) _total.text = Localer.GetText("ItemsOfValue") + _totalValue.ToString(CultureInfo.InvariantCulture);
        _currentItem = 0;
        UpdateItemsList();
        // With no game manager or upgrades controller the castle counts as not restored, so Finley
        // is shown and the greeting plays.
        var restored = GameManager.InstanceIfExists?.castlesUpgradesController?.IsAllUpgraded() ?? false;
        _finley?.SetActive(!restored);
        // The blacksmith greets the player; his dialogue has no lines to play, so the trade never waits for it.
        if (!restored) MusicManager.playSound("blacksmith_greeting_" + Engine.Random.Range(1, 8).ToString(CultureInfo.InvariantCulture));
        // This and the next line undo the last trade, which hid the button and faded the rows to
        // 0; a reopened window would otherwise look empty.
        if (_tradeButton != null) { _tradeButton.gameObject.SetActive(true); _tradeButton.interactable = true; }
        foreach (var row in Items) if (row.GetComponent<CanvasGroup>() is { } g) g.alpha = 1f;
        return true;
    }

    private void UpdateItemsList()
    {
        var inv = CultureInfo.InvariantCulture;
        for (var r = 0; r < Items.Count; r++)
        {
            var k = _currentItem + r;
            // With 7 entries and _currentItem 2, rows 0 to 4 show entries 2 to 6. Rows past the
            // fifth, or past the last entry, are hidden.
            var shown = r < ScrollSize && k < _itemsTypes.Count;
            Items[r].SetActive(shown);
            if (!shown) continue;
            var text = Items[r].transform.Find("Text")?.GetComponent<Text>();
            if (text != null)
                text.text = Localer.GetText(_itemsTypes[k].ToString()) + (_itemsCounts[k] > 1 ? " x" + _itemsCounts[k].ToString(inv) : "");
            var image = Items[r].transform.Find("Image")?.GetComponent<Image>();
            if (image != null) image.sprite = InventorySlot.Picture(_itemsTypes[k]);
        }
        _buttonUp?.SetActive(_currentItem > 0);
        // With 7 entries the arrow shows at 0 and 1 and goes at 2, where the last entry is in
        // view. With five or fewer the limit is 0 or below, so it stays hidden.
        _buttonDown?.SetActive(_currentItem < _itemsTypes.Count - ScrollSize);
    }

    public void ButtonUpOnClick()
    {
        if (_currentItem <= 0 || _trading) return;
        _currentItem--;
        UpdateItemsList();
    }

    public void ButtonDownOnClick()
    {
        // The same limit that hides the arrow, so the view cannot run past the last entry.
        if (_currentItem >= _itemsTypes.Count - ScrollSize || _trading) return;
        _currentItem++;
        UpdateItemsList();
    }

    public void ButtonTradeOnClick()
    {
        if (_trading) return;
        _trading = true;
        _buttonUp?.SetActive(false);
        _buttonDown?.SetActive(false);
        _tradeButton?.gameObject.SetActive(false);
        for (var i = 0; i < Items.Count; i++)
        {
            // Fading needs a CanvasGroup, so a row without one gets it here and keeps it for later
            // openings.
            var g = Items[i].GetComponent<CanvasGroup>() ?? Items[i].AddComponent<CanvasGroup>();
            g.alpha = 1f;
            // Rows fade one after another: the fifth starts at 1 s and is gone at 1.25 s.
            UiFades.Fade(g, 0f, 0.25f).SetDelay(i * 0.25f);
        }
        // Carries the type but no amount: it tells listeners to read the gold again, as
        // ShopUIController does to refresh its slots.
        var gold = new EventData("OnResourceCollectedGlobalEvent");
        gold.Data["type"] = "Gold";
        EventManager.CallOnResourceCollectedGlobalEvent(gold);
        // Five rows give 0.25 * 6 = 1.5 s, a quarter second after the last fade ends. Hidden rows
        // count too, and with two rows or fewer the wait is held at 1 s.
        Invoke(nameof(LeadOn), MathF.Max(0.25f * (Items.Count + 1), 1f));
    }

    public void LeadOn()
    {
        Hide();
        // A missing player counts as level 0.
        var level = GameManager.Player?.CurrentLevelNumber ?? 0;
        if (level <= Board.MatchConsts.TutorLevelsAmount)
            WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "to_normal_levels"), ("parameter", ""));
        else GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }
}
