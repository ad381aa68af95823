using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Stats;

/// <summary>
/// The ask-friends window. There is no friend source and no form id, so nothing opens it; it stays ready for the
/// day one exists.
/// </summary>
public class SelectFriendsUIController : BaseUIController
{
    public enum WindowType { AskForLives = 0 }

    private WindowType _windowType;

    public WindowType Type => _windowType;

    protected override void Awake()
    {
        base.Awake();
        if (!Dynamic) gameObject.SetActive(false);
    }

    public override bool OpenForm(EventData? payload)
    {
        if (payload != null && payload.Data.TryGetValue("type", out var t) && t != null)
            _windowType = (WindowType)Convert.ToInt32(t, System.Globalization.CultureInfo.InvariantCulture);
        var dialog = transform.Find("SelectFriendsDialog")?.GetComponent<SelectFriendsScript>();
        if (dialog != null)
        {
            dialog.SetWindowType(_windowType);
            dialog.Init();
        }
        ReInit();
        return true;
    }
}

/// <summary>A tab button's two looks.</summary>
public class ShopTab : Behaviour
{
    public Sprite? NormalSprite;
    public Sprite? SelectedSprite;
    public Image? BackImage;

    public void SetSelectedState()
    {
        transform.SetAsLastSibling();
        Show(SelectedSprite);
    }

    public void SetNormalState()
    {
        transform.SetAsFirstSibling();
        Show(NormalSprite);
    }

    private void Show(Sprite? sprite)
    {
        if (BackImage == null) return;
        BackImage.sprite = sprite;
        BackImage.SetNativeSize();
    }
}

/// <summary>The friends window's dialog: two lists (everyone, friends), a name filter, select-all and send.</summary>
public class SelectFriendsScript : Behaviour
{
    public GameObject? FriendElementPrefab;
    public GameObject? AllScrollView;
    public GameObject? FriendsScrollView;
    public Scrollbar? AllScrollBar;
    public Scrollbar? FriendsScrollBar;
    public Transform? AllGridLayout;
    public Transform? FriendGridLayout;
    public InputField? InputField;
    public string ArtefactID = "";
    public List<ShopTab> TabsButtons = new();
    private int _currentTab;
    private Transform? _parent;
    private SelectFriendsUIController.WindowType _windowType;
    private bool _filterBound;

    public SelectFriendsUIController.WindowType WindowType => _windowType;

    /// <summary>The names last sent: no friend service exists, so they go nowhere.</summary>
    public IReadOnlyList<string> LastSent { get; private set; } = Array.Empty<string>();

    public void SetWindowType(SelectFriendsUIController.WindowType type) => _windowType = type;

    public void Init()
    {
        FriendsScrollView?.SetActive(true);
        _parent = GetComponentInParent<SelectFriendsUIController>()?.transform;
        if (InputField != null && !_filterBound)
        {
            _filterBound = true;
            InputField.onValueChanged.AddListener(InputWindowOnValueChanged);
        }
        if (TabsButtons.Count > 1)
        {
            TabsButtons[1].SetSelectedState();
            BackToFirst(TabsButtons[1]);
        }
        ArtefactID = "";
        AddFriends();
    }

    /// <summary>Clears both lists; with no friend source there are no rows to add.</summary>
    public void AddFriends()
    {
        foreach (var grid in Grids())
            for (var i = grid.childCount - 1; i >= 0; i--) Destroy(grid.GetChild(i).gameObject);
    }

    public void InputWindowOnValueChanged(string text)
    {
        var filter = (text ?? "").ToUpperInvariant();
        foreach (var row in Rows())
        {
            var name = row.Find("Name")?.GetComponent<Text>()?.text ?? "";
            row.gameObject.SetActive(filter.Length == 0 || name.ToUpperInvariant().Contains(filter, StringComparison.Ordinal));
        }
    }

    public void OnScrollValueChanged(float value)
    {
        if (AllScrollBar != null) AllScrollBar.size = 0f;
        if (FriendsScrollBar != null) FriendsScrollBar.size = 0f;
    }

    public void AllShopTabButtonOnClick() => PickTab(0);

    public void FriendsShopTabButtonOnClick() => PickTab(1);

    private void PickTab(int tab)
    {
        AllScrollView?.SetActive(tab == 0);
        FriendsScrollView?.SetActive(tab == 1);
        if (tab == _currentTab) return;
        MusicManager.playSound("shop_change_tabs");
        SetCurrentTab(tab);
    }

    public void SetCurrentTab(int tab)
    {
        foreach (var t in TabsButtons) t.SetSelectedState();
        if (tab >= 0 && tab < TabsButtons.Count)
        {
            TabsButtons[tab].SetNormalState();
            BackToFirst(TabsButtons[tab]);
        }
        _currentTab = tab;
    }

    public void ModeButtonOnClick()
    {
        var all = transform.Find("CheckBox_SelectAll")?.GetComponent<Toggle>();
        if (all == null) return;
        all.isOn = !all.isOn;
        foreach (var row in Rows())
            if (row.Find("CheckBox_Mode")?.GetComponent<Toggle>() is { } mode) mode.isOn = all.isOn;
    }

    public void ButtonSendAllOnClick()
    {
        var grid = _currentTab == 0 ? AllGridLayout : FriendGridLayout;
        var names = new List<string>();
        if (grid != null)
            for (var i = 0; i < grid.childCount; i++)
            {
                var row = grid.GetChild(i);
                if (!row.gameObject.activeSelf) continue;
                if (row.Find("CheckBox_Mode")?.GetComponent<Toggle>() is not { isOn: true }) continue;
                names.Add(row.Find("Name")?.GetComponent<Text>()?.text ?? "");
            }
        LastSent = names;
        CloseWindow();
    }

    public void ButtonCloseOnClick() => CloseWindow();

    public void show()
    {
        AllScrollView?.SetActive(true);
        FriendsScrollView?.SetActive(false);
        if (transform.Find("CheckBox_SelectAll")?.GetComponent<Toggle>() is { } all) all.isOn = true;
    }

    public void hide() { }

    private void CloseWindow() => (_parent ?? transform).GetComponent<SelectFriendsUIController>()?.Hide();

    private static void BackToFirst(ShopTab tab)
    {
        var back = tab.transform.parent?.Find("SelectFriendsBack");
        back?.SetAsFirstSibling();
    }

    private IEnumerable<Transform?> GridsOrNull() => new[] { AllGridLayout, FriendGridLayout };

    private IEnumerable<Transform> Grids() => GridsOrNull().Where(g => g != null)!;

    private IEnumerable<Transform> Rows() =>
        Grids().SelectMany(g => Enumerable.Range(0, g.childCount).Select(g.GetChild)).ToList();
}
