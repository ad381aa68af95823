/*
 * Shows the player profiles through four reused row objects, a window sliding over a longer list
 * of names. Create builds the rows and hooks once; each opening then runs Refill, which reloads
 * names from the settings and restores the scroll position, and UpdateScrollList, which writes the
 * visible names into the rows. Clicking a row only changes the pending pick held here. The profile
 * is switched when the window is closed through ButtonCloseOnClick, while the delete and add
 * buttons hide this window and ask for another form by event.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Profile.Windows;

/// <summary>The profile list: four rows of names (newest first) with a scrollbar; pick, add, rename or delete.</summary>
public class UserSelectionWindowUIController : BaseUIController
{
    public const string RowTemplatePath = "Prefabs/UI/user_selection_window/UserListItem";
    public const int ListSize = 4;
    public const float StartX = 0f;
    public const float StartY = 100f;
    public const float ItemsDy = 43f;

    public RectTransform? contentWIndow;
    private List<string> _usersNames = new();
    /// <summary>
    /// The pending pick, by name. It may differ from settings.User until ButtonCloseOnClick applies
    /// it, and its row may be scrolled out of view.
    /// </summary>
    private string _currentUser = "";
    public Scrollbar? Scroll { get; set; }
    private readonly List<GameObject> _scrollItems = new();
    public ChangeNameWindowUIController? changeNameWindow;
    public Text? userNameText;
    private EventController.MethodContainer? _onNameChanged;
    private bool _created;

    private static PlayerSettings? Settings => GameManager.InstanceIfExists?.Settings;

    protected override void Awake()
    {
        base.Awake();
        Create();
    }

    /// <summary>
    /// Reached from Awake, OpenForm and Show, whichever comes first. The _created guard matters
    /// because a second pass would subscribe and add the scroll listener twice, and would
    /// deactivate a non-Dynamic window again.
    /// </summary>
    private void Create()
    {
        if (_created) return;
        _created = true;
        _onNameChanged = SetUserNameText;
        EventManager.OnChangedUserName += _onNameChanged;
        // An assigned field wins, then a child called "Content", then this window's own transform;
        // in that last case the repositioning below is skipped.
        contentWIndow ??= HelperFunctions.GetChildGameObject(gameObject, "Content", true)?.transform as RectTransform ?? transform as RectTransform;
        CurrentRectTransform = contentWIndow;
        // Only the content slides; the window's own frame stays in place over the screen.
        if (contentWIndow != transform && transform is RectTransform own)
        {
            own.anchoredPosition3D = Vector3.zero;
            if (contentWIndow != null) contentWIndow.anchoredPosition3D = UIConsts.START_POSITION;
        }
        changeNameWindow ??= GetComponentInChildren<ChangeNameWindowUIController>(true);
        var bar = HelperFunctions.GetChildGameObject(gameObject, "ScrollBar_Users", true);
        Scroll = bar != null ? bar.GetComponent<Scrollbar>() : null;
        Scroll?.onValueChanged.AddListener(_ => UpdateScrollList());
        if (_scrollItems.Count == 0)
        {
            var template = Resources.Load<GameObject>(RowTemplatePath);
            for (var i = 0; i < ListSize && template != null; i++)
            {
                var row = Instantiate(template, contentWIndow, false);
                // Rows step downwards from StartY: y is 100, 57, 14 and -29 for rows 0 to 3.
                row.transform.localPosition = new Vector3(StartX, StartY - i * ItemsDy, 0.1f);
                row.transform.localScale = Vector3.one;
                row.name = "Item_" + i;
                // Copies of one template share its click list: give each row its own, or a click on one row
                // would click them all.
                var b = row.GetComponent<Button>();
                var ui = row.GetComponent<UIButton>();
                if (b != null && ui != null)
                {
                    b.onClick = new Button.ButtonClickedEvent();
                    b.onClick.AddListener(ui.OnClick);
                }
                _scrollItems.Add(row);
            }
        }
        // The rename sub-window draws over the rows.
        if (changeNameWindow != null) changeNameWindow.transform.SetAsLastSibling();
        _usersNames = new List<string>();
        _currentUser = "";
        if (!Dynamic) gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The event is static and would otherwise go on calling Refill on a destroyed window. If
        // Create never ran the delegate is null and nothing is removed.
        EventManager.OnChangedUserName -= _onNameChanged;
    }

    public override bool OpenForm(EventData? payload)
    {
        Create();
        TryRescale();
        Refill();
        return true;
    }

    public override void Show()
    {
        Create();
        TryRescale();
        Refill();
        base.Show();
    }

    /// <summary>
    /// Reloads everything from the settings, so a pick not yet applied is dropped in favour of the
    /// active user. Without settings the rows stay as they were.
    /// </summary>
    public void Refill()
    {
        // The list is built anew at each opening; one opened without re-initialising (the confirm window's No)
        // still follows the pointer.
        ReInit();
        var settings = Settings;
        if (settings == null) return;
        _currentUser = settings.User?.Name ?? "";
        // Reversing gives newest first only while Users.Keys enumerates in the order the profiles
        // were added.
        _usersNames = settings.Users.Keys.AsEnumerable().Reverse().ToList();
        var count = _usersNames.Count;
        if (Scroll != null)
        {
            // Up to four names fit in the rows, so the bar is zeroed and hidden; from five on it
            // is needed.
            if (count < 5)
            {
                Scroll.SetValueWithoutNotify(0f);
                Scroll.gameObject.SetActive(false);
            }
            else
            {
                Scroll.gameObject.SetActive(true);
                // UserSelectionNorm holds the name count in x and the scroll value in y, as they
                // were when last saved.
                var norm = settings.UserSelectionNorm;
                float v;
                if ((int)norm.x == count) v = norm.y;
                else
                {
                    // The count changed since the save, so the value is scaled by the ratio: 0.5
                    // saved with 10 names becomes 0.4 with 8. An x of zero means no saved count,
                    // and the list starts at the top.
                    v = norm.x == 0 ? 0f : norm.y * count / norm.x;
                    settings.UserSelectionNorm = new Vector2(count, v);
                }
                // Set without notifying, so the listener does not redraw the rows; the single call
                // below does it.
                Scroll.SetValueWithoutNotify(v);
            }
        }
        UpdateScrollList();
    }

    public void UpdateScrollList()
    {
        var value = Scroll != null ? Scroll.value : 0f;
        var count = _usersNames.Count;
        // Maps the scroll value to the first visible index, value * (count - 3.5) truncated. With
        // 10 names, 0.5 gives 3.25, so 3, and 1 gives 6.5, so 6, which puts names 6 to 9 in the
        // rows. The extra half keeps the end of the bar clear of a rounding error that would hide
        // the last name.
        var first = value == 0f || count <= ListSize ? 0 : (int)(value / (1f / (count - 4 + 0.5f)));
        for (var i = 0; i < _scrollItems.Count; i++)
        {
            var idx = first + i;
            var row = _scrollItems[i];
            if (idx < count)
            {
                row.SetActive(true);
                var label = row.transform.Find("Text")?.GetComponent<Text>();
                if (label != null) label.text = _usersNames[idx];
            }
            else row.SetActive(false);
        }
        // Rows now carry different names, so the highlight has to be found again by name.
        SelectItem(_currentUser);
    }

    private string RowName(GameObject row) => row.transform.Find("Text")?.GetComponent<Text>()?.text ?? "";

    /// <summary>
    /// Highlights one row and clears the others; null clears them all. The picked row's button is
    /// made non-interactable, and its two side images are shown or hidden through alpha.
    /// </summary>
    private void Mark(GameObject? picked)
    {
        foreach (var row in _scrollItems)
        {
            var on = row == picked;
            var b = row.GetComponent<Button>();
            if (b != null) b.interactable = !on;
            foreach (var mark in new[] { "SL", "SR" })
            {
                var img = row.transform.Find(mark)?.GetComponent<Image>();
                if (img != null) img.color = new Color(1, 1, 1, on ? 1f : 0f);
            }
        }
    }

    public void SelectItem(string name)
    {
        // Inactive rows are skipped because they keep the text of an earlier fill. When the name
        // is scrolled out of view nothing matches, and no row is marked.
        var row = _scrollItems.FirstOrDefault(r => r.activeSelf && RowName(r) == name);
        Mark(row);
    }

    /// <summary>
    /// Takes a row position, not an index into the names: the name is read from the row's label, so
    /// the scroll offset is already accounted for. Only the pending pick changes here.
    /// </summary>
    public void SelectItem(int number)
    {
        if (number < 0 || number >= _scrollItems.Count) return;
        var row = _scrollItems[number];
        var name = RowName(row);
        if (name == _currentUser) return;
        _currentUser = name;
        Mark(row);
    }

    public void Item_0OnClick() => SelectItem(0);
    public void Item_1OnClick() => SelectItem(1);
    public void Item_2OnClick() => SelectItem(2);
    public void Item_3OnClick() => SelectItem(3);

    protected override void Update()
    {
        // The back key takes the same path as the close button, so it applies the pick too; the
        // _isHiding check stops it repeating during the hide.
        if (!_isHiding && gameObject.activeInHierarchy && AppPlatform.BackKeyFor(this)) ButtonCloseOnClick();
    }

    public void ButtonCloseOnClick()
    {
        Hide();
        var settings = Settings;
        if (settings == null) return;
        // Saved even when the user stays the same, so the next Refill reopens the list at this
        // position.
        settings.UserSelectionNorm = new Vector2(_usersNames.Count, Scroll != null ? Scroll.value : 0f);
        // Switching profile and returning to the main menu happen only for a different name that
        // still exists in Users.
        if (_currentUser == settings.User?.Name || !settings.Users.ContainsKey(_currentUser)) return;
        settings.ChangeUser(_currentUser);
        EventManager.CallOnUserChangedEvent();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }

    public void ButtonDeleteOnClick()
    {
        Hide();
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.CONFIRM_WINDOW;
        data.Data["type"] = "delete_user";
        // The pending pick is sent, which need not be the active user.
        data.Data["parameter"] = _currentUser;
        EventManager.CallOnOpenFormNeededEvent(data);
    }

    public void ButtonAddNewOnClick()
    {
        Hide();
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.NEW_USER_WINDOW;
        data.Data["isforce"] = true;
        EventManager.CallOnOpenFormNeededEvent(data);
    }

    /// <summary>
    /// Unlike delete and add, this leaves the list open, and the rename window is shown on top of
    /// it.
    /// </summary>
    public void ChangeNameButtonOnClick()
    {
        if (changeNameWindow == null) return;
        changeNameWindow.gameObject.SetActive(true);
        changeNameWindow.Show();
        GameManager.InstanceIfExists?.GameFlow?.AddWindowToOpenedList(changeNameWindow);
    }

    /// <summary>
    /// A rename changes the keys the rows were built from, so the whole list is reloaded; the
    /// payload is not read.
    /// </summary>
    public void SetUserNameText(EventData? payload) => Refill();

    /// <summary>The scroll value that shows a given row index first (kept for the templates; nothing calls it).</summary>
    public float ItemNumberToNorm(int item)
    {
        var count = _usersNames.Count;
        if (item < 4) return 0f;
        // Uses the same count - 3.5 span as UpdateScrollList. The last three items are capped at
        // count - 4 so the rows stay full: with 10 names, item 8 gives 6 / 6.5, about 0.92.
        return (count - item < 4 ? count - 4 : item) / (count - 3.5f);
    }
}
