/*
 * Runs the windows for listing, creating and renaming player profiles, with the avatar browser and
 * the invitation to enter a name. The windows work on the same PlayerSettings, which holds the
 * profile set and the current profile, and use EventManager events to open one another or to
 * report a changed name or profile. A name goes through ProfileNames.Check while it is typed and
 * again when it is confirmed. The setup methods of the three profile windows are guarded by a
 * flag, so whichever caller comes first does the lookups and later calls do nothing.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Profile.Windows;

/// <summary>The profile list: four rows of names (newest first) with a scrollbar; pick, add, rename or delete.</summary>
public class UserSelectionWindowUIController : BaseUIController
{
    public const string RowTemplatePath = "Prefabs/UI/user_selection_window/UserListItem";
    public const int LIST_SIZE = 4;
    public const float START_X = 0f;
    public const float START_Y = 100f;
    public const float ITEMS_DY = 43f;

    public RectTransform? contentWIndow;
    private List<string> _usersNames = new();
    /// <summary>
    /// The name marked in the list, which is only a pick: the game's profile changes in
    /// ButtonCloseOnClick.
    /// </summary>
    private string _currentUser = "";
    public Scrollbar? Scroll { get; set; }
    private readonly List<GameObject> _scrollItems = new();
    public ChangeNameWindowUIController? changeNameWindow;
    public Text? userNameText;
    private EventController.MethodContainer? _onNameChanged;
    private bool _created;

    public string CurrentPick => _currentUser;
    public IReadOnlyList<GameObject> Rows => _scrollItems;

    private static PlayerSettings? Settings => GameManager.InstanceIfExists?.Settings;

    protected override void Awake()
    {
        base.Awake();
        Create();
    }

    private void Create()
    {
        if (_created) return;
        _created = true;
        _onNameChanged = SetUserNameText;
        // Subscribed from the first Create until OnDestroy, so a rename refills the list even
        // while this window is inactive.
        EventManager.OnChangedUserName += _onNameChanged;
        // A reference set in the template wins, then a child named Content, then the window's own
        // transform; in that last case there is no separate content to slide.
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
        // Redraws when the bar is dragged; Refill sets the value without notifying and redraws
        // once by itself.
        Scroll?.onValueChanged.AddListener(_ => UpdateScrollList());
        if (_scrollItems.Count == 0)
        {
            var template = Resources.Load<GameObject>(RowTemplatePath);
            // A missing template leaves the list without rows, which the loops elsewhere accept.
            for (var i = 0; i < LIST_SIZE && template != null; i++)
            {
                var row = Instantiate(template, contentWIndow, false);
                // Rows go downwards from START_Y: y is 100, 57, 14 and -29 for the four rows.
                row.transform.localPosition = new Vector3(START_X, START_Y - i * ITEMS_DY, 0.1f);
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
        // Reached on the first Create only: a window that is not Dynamic is switched off until it
        // is shown.
        if (!Dynamic) gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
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

    public void Refill()
    {
        var settings = Settings;
        if (settings == null) return;
        _currentUser = settings.User?.Name ?? "";
        _usersNames = settings.Users.Keys.AsEnumerable().Reverse().ToList();
        var count = _usersNames.Count;
        if (Scroll != null)
        {
            if (count < 5)
            {
                Scroll.SetValueWithoutNotify(0f);
                Scroll.gameObject.SetActive(false);
            }
            else
            {
                Scroll.gameObject.SetActive(true);
                var norm = settings.UserSelectionNorm;
                float v;
                // UserSelectionNorm holds the name count in x and the scroll value in y. If the
                // count has changed since, the value is scaled by new over old count: 0.5 stored
                // for 10 names becomes 0.4 for 8. An x of 0 starts at the top and avoids the
                // division.
                if ((int)norm.x == count) v = norm.y;
                else
                {
                    v = norm.x == 0 ? 0f : norm.y * count / norm.x;
                    settings.UserSelectionNorm = new Vector2(count, v);
                }
                Scroll.SetValueWithoutNotify(v);
            }
        }
        UpdateScrollList();
    }

    public void UpdateScrollList()
    {
        var value = Scroll != null ? Scroll.value : 0f;
        var count = _usersNames.Count;
        // Turns the scroll value into the first name shown, value * (count - 3.5) cut to a whole
        // number. With 10 names a value of 1 gives 6.5, so 6, and the rows show names 6 to 9; the
        // extra half lets the last page be reached shortly before the end of the bar.
        var first = value == 0f || count <= LIST_SIZE ? 0 : (int)(value / (1f / (count - 4 + 0.5f)));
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
        // Rows are reused for other names as the list scrolls, so the mark has to be set again for
        // the new contents.
        SelectItem(_currentUser);
    }

    private string RowName(GameObject row) => row.transform.Find("Text")?.GetComponent<Text>()?.text ?? "";

    /// <summary>
    /// Marks one row and clears the others; null clears them all. The marked row's button is not
    /// interactable, so it cannot be clicked again.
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
        // Inactive rows keep the text of an earlier scroll position and are left out. If the pick
        // is scrolled out of view, row is null and no row is marked.
        var row = _scrollItems.FirstOrDefault(r => r.activeSelf && RowName(r) == name);
        Mark(row);
    }

    /// <summary>
    /// Takes a row number on screen, not an index into the names; the name is read back from the
    /// row's label.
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

    public void ButtonCloseOnClick()
    {
        Hide();
        var settings = Settings;
        if (settings == null) return;
        // Remembered for Refill, which compares this count with the number of profiles at the next
        // opening.
        settings.UserSelectionNorm = new Vector2(_usersNames.Count, Scroll != null ? Scroll.value : 0f);
        // The profile stays as it is if the pick is the current one or no longer exists. Otherwise
        // the switch comes before the event and the scene change, so both already find the new
        // profile.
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
        // The pick goes along as the parameter; this method only asks for the confirm window and
        // deletes nothing.
        data.Data["parameter"] = _currentUser;
        EventManager.CallOnOpenFormNeededEvent(data);
    }

    public void ButtonAddNewOnClick()
    {
        Hide();
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.NEW_USER_WINDOW;
        // Makes the new-profile window show its forced Ok button and skip reopening this list when
        // it is closed.
        data.Data["isforce"] = true;
        EventManager.CallOnOpenFormNeededEvent(data);
    }

    public void ChangeNameButtonOnClick()
    {
        if (changeNameWindow == null) return;
        changeNameWindow.gameObject.SetActive(true);
        changeNameWindow.Show();
        // Entered by hand here and taken out again by ConfirmNameBtnOnClick.
        GameManager.InstanceIfExists?.GameFlow?.AddWindowToOpenedList(changeNameWindow);
    }

    /// <summary>
    /// The payload is not needed: the refill reads the names and the current profile from the
    /// settings again, which also drops a pick not yet applied.
    /// </summary>
    public void SetUserNameText(EventData? payload) => Refill();

    /// <summary>The scroll value that shows a given row index first (kept for the templates; nothing calls it).</summary>
    public float ItemNumberToNorm(int item)
    {
        var count = _usersNames.Count;
        // Indexes 0 to 3 are on the first page already, so 0 does for them. Near the end the index
        // is held at count - 4 to keep the page full: with 10 names, 5 gives 5 / 6.5, about 0.77,
        // and 8 gives 6 / 6.5, about 0.92.
        if (item < 4) return 0f;
        return (count - item < 4 ? count - 4 : item) / (count - 3.5f);
    }
}

/// <summary>
/// The new-profile window: a name and an avatar. It makes a new profile, or (the first time, on level 2) gives
/// the current profile its name.
/// </summary>
public class NewUserWindowUIController : BaseUIController
{
    /// <summary>Starts the play-mode choice of the castle screen's start chain, when that chain is idle (installed by it).</summary>
    public static Action? StartPlayModeStep { get; set; }

    /// <summary>
    /// Drops the callback, so a step installed in one world is not invoked after a reset.
    /// </summary>
    [WorldReset]
    private static void ResetStatics() => StartPlayModeStep = null;

    private GameObject? _button_ok, _button_ok_force, _button_cancel;
    private AvatarPicker? _avatarPicker;
    private bool _isForce;
    /// <summary>
    /// Set once a name is accepted; OnHided reads it to tell that from a cancelled entry.
    /// </summary>
    private bool _isNewUser;
    private bool _needChangeUserWindow;
    private GameObject? _notAvailableText;
    public InputField? AInputField { get; set; }
    private Text? _Placeholder;
    /// <summary>
    /// Lets the close handler run once per opening, since Escape and the button both lead to it.
    /// </summary>
    public bool canClose;
    private bool _created, _started;

    public bool IsForce => _isForce;
    public GameObject? NotAvailableText => _notAvailableText;

    private static PlayerSettings? Settings => GameManager.InstanceIfExists?.Settings;

    protected override void Awake()
    {
        base.Awake();
        Create();
    }

    private GameObject? Child(GameObject root, string name) => HelperFunctions.GetChildGameObject(root, name, true);

    private void Create()
    {
        if (_created) return;
        _created = true;
        _button_ok = Child(gameObject, "NewUserButtonOk");
        _button_ok_force = Child(gameObject, "NewUserButtonOkForce");
        _button_cancel = Child(gameObject, "NewUserButtonClose");
        _avatarPicker = Child(gameObject, "AvatarPicker")?.GetComponent<AvatarPicker>();
        var fon = Child(gameObject, "NewUserWindowFon") ?? gameObject;
        _notAvailableText = Child(fon, "NotAvailableText");
        AInputField = Child(fon, "InputField")?.GetComponent<InputField>();
        _Placeholder = AInputField != null ? Child(AInputField.gameObject, "Placeholder")?.GetComponent<Text>() : null;
        _notAvailableText?.SetActive(false);
        AInputField?.onValueChanged.AddListener(InputWindowOnValueChanged);
        AInputField?.onEndEdit.AddListener(InputWindowOnEndEdit);
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        var close = _button_cancel != null ? Child(_button_cancel, "ButtonClose")?.GetComponent<Button>() : null;
        close?.onClick.AddListener(NewUserButtonCloseOnClick);
    }

    public override bool OpenForm(EventData? payload)
    {
        Create();
        // Only a bool true counts; a missing payload or key, or a value of another type, means not
        // forced.
        _isForce = payload != null && payload.Data.TryGetValue("isforce", out var f) && f is true;
        if (payload != null && payload.Data.ContainsKey("backAfterClose")) _needChangeUserWindow = true;
        gameObject.SetActive(true);
        canClose = true;
        Refill();
        return true;
    }

    private GameObject? VisibleOk => _isForce ? _button_ok_force : _button_ok;

    private void Refill()
    {
        _button_ok?.SetActive(false);
        _button_ok_force?.SetActive(false);
        VisibleOk?.SetActive(true);
        // The field starts empty, and an empty name is refused, so the button starts disabled.
        VisibleOk?.GetComponent<UIButton>()?.Disable();
        if (_Placeholder != null) _Placeholder.text = Localer.GetText("NewUserPlaceholder");
        if (AInputField != null)
        {
            AInputField.text = "";
            AInputField.characterLimit = Consts.USER_NAME_MAX_LENGTH;
        }
        var na = _notAvailableText?.GetComponent<Text>();
        if (na != null) na.text = Localer.GetText("NotAvailableUserName");
        Invoke(nameof(SelectedInputField), 0.5f);
        _avatarPicker?.ResetPicker();
    }

    public void SelectedInputField() => AInputField?.ActivateInputField();

    /// <summary>The name rule; shows the not-available label only for a name some profile has.</summary>
    public bool IsAvailableName(string name)
    {
        // Hidden first, so the label of a taken name goes away as soon as the text changes to a
        // free or refused one.
        _notAvailableText?.SetActive(false);
        var verdict = ProfileNames.Check(name, Settings);
        if (verdict == ProfileNames.Verdict.Taken) _notAvailableText?.SetActive(true);
        return verdict == ProfileNames.Verdict.Accepted;
    }

    public void InputWindowOnValueChanged(string value)
    {
        var ok = VisibleOk?.GetComponent<UIButton>();
        if (ok == null) return;
        if (IsAvailableName(value)) ok.Enable();
        else ok.Disable();
    }

    public void InputWindowOnEndEdit(string value) { }

    protected override void Update()
    {
        // Keys count only while this is the active window, not when another lies over it.
        if (GameFlow.CurrentActiveWindowId != UIConsts.FORM_ID.NEW_USER_WINDOW) return;
        if (Input.GetKeyDown(KeyCode.Escape)) NewUserButtonCloseOnClick();
        if (_Placeholder != null && AInputField != null) _Placeholder.gameObject.SetActive(AInputField.text.Length == 0);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            var normal = _button_ok?.GetComponent<UIButton>();
            var forced = _button_ok_force?.GetComponent<UIButton>();
            // Return goes through whichever Ok button is showing, and only if it is enabled, so
            // the keyboard follows the same state as a click.
            if (_button_ok != null && _button_ok.activeSelf && normal != null && normal.IsActive()) _button_ok.SendMessage("OnClick");
            else if (_button_ok_force != null && _button_ok_force.activeSelf && forced != null && forced.IsActive()) _button_ok_force.SendMessage("OnClick");
        }
    }

    public void NewUserButtonOkForceOnClick() => NewUserButtonOkOnClick();

    public void NewUserButtonOkOnClick()
    {
        var settings = Settings;
        if (settings == null || AInputField == null) return;
        var name = AInputField.text;
        // The button is disabled for a refused name; a Return key or a stale click must not get round that.
        if (ProfileNames.Check(name, settings) != ProfileNames.Verdict.Accepted) return;
        // Read before the switch below, because settings.User may then be another profile; the
        // cursor choice is carried over to it.
        var cursorName = settings.User?.CustomCursorName;
        var cursor = settings.User?.CustomCursor ?? false;
        // Naming the present profile needs the flag still unset, level 2 exactly and, in the next
        // test, the profile still in the set. On level 3, for example, a new profile is made.
        var renameBranch = !settings.ChangeUserWindowShowed && settings.User?.CurrentLevelNumber == 2;
        if (renameBranch && settings.User != null && settings.Users.ContainsKey(settings.User.Name))
            settings.ChangeUserName(name);
        else
        {
            // Also the rename case whose profile was deleted: a new profile keeps the player with one.
            settings.AddUser(name);
            settings.ChangeUser(name);
        }
        settings.ChangeUserWindowShowed = true;
        settings.SetCustomCursorName(cursorName!);
        settings.SetCustomCursor(cursor);
        // Written after the switch, so the avatar goes to the renamed or new profile, and before
        // Save.
        settings.User!.AvatarId = _avatarPicker != null ? _avatarPicker.GetAvatarId() : AvatarPicker.DEFAULT_AVATAR;
        settings.Save();
        EventManager.CallOnUserChangedEvent();
        _isNewUser = true;
        Hide();
    }

    public void NewUserButtonCloseOnClick()
    {
        if (!canClose) return;
        canClose = false;
        // Leaving without a name must still leave a current profile inside the set (after the last was deleted).
        Settings?.EnsureValidCurrentUser();
        Hide();
        // An opening with backAfterClose ends by putting the invitation on the base window when no
        // name was given.
        if (_needChangeUserWindow)
        {
            _isNewUser = false;
            var menu = GameFlow.BaseWindow;
            var prompt = Resources.Load<GameObject>("Prefabs/UI/new_user_window/FinleyChangeUserWindow");
            if (prompt != null && menu != null) Instantiate(prompt, menu.transform, false);
        }
        // A forced entry ends here; any other goes back to the profile list.
        if (_isForce) return;
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.USER_SELECTION_WINDOW;
        EventManager.CallOnOpenFormNeededEvent(data);
    }

    public override void OnHided()
    {
        base.OnHided();
        // Only an accepted name goes on to the enter-name chain. The play-mode step follows when
        // there is a player whose play-mode window has not been shown.
        if (!_isNewUser) return;
        var data = new EventData("OnUpdateEnterNameChainNeeded");
        data.Data["stopQueue"] = false;
        EventManager.CallOnUpdateEnterNameChainNeeded(data);
        if (GameManager.Player is { PlayModeWindowIsShowed: false }) StartPlayModeStep?.Invoke();
    }

    public override void ReInit()
    {
        if (GetComponent<EventTrigger>() == null) base.ReInit();
    }
}

/// <summary>The rename window of the profile list: a new name for the current profile.</summary>
public class ChangeNameWindowUIController : BaseUIController
{
    public RectTransform? changeNameWindow;
    public InputField? inputNameField;
    private Text? _notAvailableText;
    private UIButton? _confirmBtn;
    private bool _started;

    private static PlayerSettings? Settings => GameManager.InstanceIfExists?.Settings;

    protected override void Start() => Setup();

    /// <summary>
    /// Reached from Start and from Show, since Show may come before Start; the flag keeps the
    /// listener from being added twice.
    /// </summary>
    private void Setup()
    {
        if (_started) return;
        _started = true;
        inputNameField ??= GetComponentInChildren<InputField>(true);
        _notAvailableText = HelperFunctions.GetChildGameObject(gameObject, "NotAvailableText", true)?.GetComponent<Text>();
        _confirmBtn = HelperFunctions.GetChildGameObject(gameObject, "ConfirmNameBtn", true)?.GetComponent<UIButton>();
        _notAvailableText?.gameObject.SetActive(false);
        changeNameWindow ??= transform as RectTransform;
        CurrentRectTransform = changeNameWindow;
        inputNameField?.onValueChanged.AddListener(OnValueChanged);
        // Called by hand to give the confirm button its first state, since no text has changed
        // yet.
        OnValueChanged(inputNameField?.text ?? "");
    }

    public bool IsAvailableName(string name)
    {
        _notAvailableText?.gameObject.SetActive(false);
        var verdict = ProfileNames.Check(name, Settings);
        if (verdict == ProfileNames.Verdict.Taken) _notAvailableText?.gameObject.SetActive(true);
        return verdict == ProfileNames.Verdict.Accepted;
    }

    private void OnValueChanged(string value)
    {
        if (_confirmBtn == null) return;
        if (IsAvailableName(value)) _confirmBtn.Enable();
        else _confirmBtn.Disable();
    }

    public override void Show()
    {
        Setup();
        base.Show();
        Invoke(nameof(SelectInput), 0.5f);
    }

    public void SelectInput() => inputNameField?.ActivateInputField();

    public void ConfirmNameBtnOnClick()
    {
        var settings = Settings;
        var name = inputNameField?.text ?? "";
        if (name.Length == 0 || settings == null) return;
        if (ProfileNames.Check(name, settings) != ProfileNames.Verdict.Accepted) return;
        settings.ChangeUserName(name);
        // Raised after the rename, since the profile list refills from the settings on this event.
        EventManager.CallOnOnChangedUserName();
        GameManager.InstanceIfExists?.GameFlow?.RemoveWindowFromOpenedList(gameObject.name);
        Hide();
    }

    public override void OnHided()
    {
        if (inputNameField != null) inputNameField.text = "";
        if (Dynamic && changeNameWindow != null) Destroy(changeNameWindow.gameObject);
    }
}

/// <summary>Browses the avatar pictures by sliding two images; index 4 is shown first.</summary>
public class AvatarPicker : Behaviour
{
    public const float SLIDE_SPEED = 0.2f;
    public const int DEFAULT_AVATAR = 4;

    public float AvatarSize = 200f;
    /// <summary>
    /// A position in AvatarsList, not a picture number; GetAvatarId translates it.
    /// </summary>
    private int _avatarId;
    public Image? ImageA, ImageB;
    /// <summary>
    /// False from the start of a slide until the old picture is out, so clicks in between are
    /// dropped.
    /// </summary>
    private bool _canSlide = true;
    public List<Sprite?> Sprites = new();
    /// <summary>
    /// The browsing order as indexes into Sprites, filled by ResetPicker.
    /// </summary>
    public List<int> AvatarsList = new();

    public bool CanSlide => _canSlide;

    /// <summary>Without pictures set in the template the game's avatar art is used, in its numbered order.</summary>
    protected override void Awake()
    {
        if (Sprites.Count > 0) return;
        for (var i = 0; ; i++)
        {
            // Probing for the end of the numbered set: the loader itself answers null quietly.
            var s = ContentSetup.LoadSprite("art/avatars/Avatar_" + i);
            // The first missing number ends the set, so pictures after a gap are not loaded.
            if (s == null) break;
            Sprites.Add(s);
        }
    }

    public void ResetPicker()
    {
        AvatarsList = new List<int> { DEFAULT_AVATAR };
        // The rest is drawn at random without repeats: six pictures give 4 first, then 0, 1, 2, 3
        // and 5 in some order.
        var rest = Enumerable.Range(0, Sprites.Count).Where(i => i != DEFAULT_AVATAR).ToList();
        while (rest.Count > 0)
        {
            var k = Random.Range(0, rest.Count);
            AvatarsList.Add(rest[k]);
            rest.RemoveAt(k);
        }
        _avatarId = 0;
        // A slide still running would go on moving the images away from the places set below.
        if (ImageA != null) Tweens.KillTweensOf(ImageA.transform);
        if (ImageB != null) Tweens.KillTweensOf(ImageB.transform);
        if (ImageB != null)
        {
            ImageB.transform.localPosition = new Vector3(-AvatarSize, -AvatarSize, 0);
            // Parked with no picture yet: nothing of it should show at the frame's edge.
            ImageB.enabled = false;
        }
        if (ImageA != null)
        {
            ImageA.transform.localPosition = Vector3.zero;
            ImageA.sprite = SpriteAt(DEFAULT_AVATAR);
        }
        // Opened here because a slide stopped above may not reach the callback that opens it.
        _canSlide = true;
    }

    private Sprite? SpriteAt(int index) => index >= 0 && index < Sprites.Count ? Sprites[index] : null;

    public void ToLeftOnClick() => Slide(-1);
    public void ToRightOnClick() => Slide(1);

    private void Slide(int dir)
    {
        if (!_canSlide || ImageA == null || ImageB == null || AvatarsList.Count == 0) return;
        _canSlide = false;
        // Adding the count keeps the left step from going negative: with six entries, 0 - 1 + 6
        // gives 5, and at the other end 5 + 1 + 6 = 12 wraps to 0.
        _avatarId = (_avatarId + dir + AvatarsList.Count) % AvatarsList.Count;
        // ImageB takes over the old picture before ImageA gets the new one, so both are seen
        // during the slide.
        ImageB.sprite = ImageA.sprite;
        ImageB.enabled = true;
        ImageB.transform.localPosition = Vector3.zero;
        ImageA.sprite = SpriteAt(AvatarsList[_avatarId]);
        // A step left brings the new picture in from the right and pushes the old one out to the
        // left; a step right is the mirror image.
        var from = dir < 0 ? AvatarSize : -AvatarSize;
        ImageA.transform.localPosition = new Vector3(from, 0, 0);
        Tweens.MoveLocal(ImageA.transform, Vector3.zero, SLIDE_SPEED);
        // Slid out, the old picture would still show a strip at the frame's edge: it goes once it is out.
        Tweens.MoveLocal(ImageB.transform, new Vector3(-from, 0, 0), SLIDE_SPEED).OnComplete(() =>
        {
            ImageB.enabled = false;
            _canSlide = true;
        });
    }

    /// <summary>
    /// Gives the picture's index in Sprites, or 4 while the browsing order is still empty.
    /// </summary>
    public int GetAvatarId() => AvatarsList.Count == 0 ? DEFAULT_AVATAR : AvatarsList[_avatarId];
}

/// <summary>Colours a profile-name button's text while the pointer is over it.</summary>
public class UserNameButtonColorizer : Behaviour
{
    private Text? _txt;
    private EventTrigger? _eventTrigger;
    public Color EnterColor = new(1f, 0.85f, 0.45f, 1f);
    public Color ExitColor = Color.white;

    protected override void Awake()
    {
        _txt ??= HelperFunctions.GetChildGameObject(gameObject, "Text", false)?.GetComponent<Text>();
        // Without a text there is nothing to colour: no trigger is added, and Activate and
        // Deactivate have no effect.
        if (_txt == null) return;
        _eventTrigger = gameObject.AddComponent<EventTrigger>();
        Add(EventTriggerType.PointerEnter, () => _txt.color = EnterColor);
        Add(EventTriggerType.PointerExit, () => _txt.color = ExitColor);
        _txt.color = ExitColor;
    }

    /// <summary>
    /// Needs _eventTrigger to be set, so Awake calls it only after adding the component.
    /// </summary>
    private void Add(EventTriggerType kind, Action a)
    {
        var e = new EventTrigger.Entry { eventID = kind };
        e.callback.AddListener(_ => a());
        _eventTrigger!.triggers.Add(e);
    }

    public void Activate() { if (_eventTrigger != null) _eventTrigger.enabled = true; }

    public void Deactivate()
    {
        // With the trigger off, no exit event would take the hover colour away.
        if (_txt != null) _txt.color = ExitColor;
        if (_eventTrigger != null) _eventTrigger.enabled = false;
    }
}

/// <summary>A registry of avatar textures by name (nothing fills it).</summary>
public static class AvatarManager
{
    private static List<Texture>? avatarArr;

    [WorldReset]
    private static void ResetStatics() => avatarArr = null;

    public static void addAvatarToArray(string name, Texture texture)
    {
        // The lookup key is the texture's own name, so the passed texture is renamed.
        texture.name = name;
        (avatarArr ??= new List<Texture>()).Add(texture);
    }

    /// <summary>
    /// With several textures of one name the first added wins; the result is null if none matches
    /// or nothing was added.
    /// </summary>
    public static Texture? getAvatarByName(string name) => avatarArr?.FirstOrDefault(t => t.name == name);
}

/// <summary>A story character's invitation to enter a name (made only after an opening with "backAfterClose").</summary>
public class FinleyChangeUserWindowScript : Behaviour
{
    public Text? finleyText;
    public GameObject? buttonOK, buttonNoThanks, buttonClose, clickCather;
    public RectTransform? CurrentRectTransform;


    protected override void Start()
    {
        CurrentRectTransform ??= transform as RectTransform;
        if (CurrentRectTransform != null) CurrentRectTransform.anchoredPosition3D = UIConsts.START_POSITION;
        var settings = GameManager.InstanceIfExists?.Settings;
        // NewUserButtonOkOnClick reads this flag: from now on an accepted name makes a new profile
        // instead of renaming the present one.
        if (settings != null) settings.ChangeUserWindowShowed = true;
        Tweens.DelayedCall(this, 1f + UIConsts.SHOW_DELAY_TIME, () => MusicManager.playSound("menu_slide_in"));
        var rt = CurrentRectTransform;
        if (rt != null)
            Tweens.Value(this, UIConsts.START_POSITION, UIConsts.STOP_POSITION, UIConsts.SHOW_TWEEN_TIME, v => rt.anchoredPosition3D = v)
                .SetEase(UIConsts.SHOW_EASE).SetDelay(1f);
        // Both ways out, ButtonOkOnClick and ButtonCloseOnClick, take this entry out again, so the
        // object's name must stay the same until then.
        GameManager.InstanceIfExists?.GameFlow?.AddActivePopupToList(gameObject.name);
    }

    public void ButtonOkOnClick()
    {
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList(gameObject.name);
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.NEW_USER_WINDOW;
        data.Data["isforce"] = true;
        // If the player closes the name window without a name, this key brings the invitation
        // back.
        data.Data["backAfterClose"] = true;
        EventManager.CallOnOpenFormNeededEvent(data);
        EventManager.CallOnHideWindowEvent();
        Destroy(gameObject);
    }

    public void ButtonNoThanksOnClick()
    {
        // Refusing does not close the window: the text changes and the close button takes the
        // place of the two answers.
        if (finleyText != null) finleyText.text = Localer.GetText("FinleyChangeUserNameInfo");
        buttonOK?.SetActive(false);
        buttonNoThanks?.SetActive(false);
        buttonClose?.SetActive(true);
    }

    public void ButtonCloseOnClick()
    {
        var data = new EventData("OnUpdateEnterNameChainNeeded");
        data.Data["stopQueue"] = false;
        EventManager.CallOnUpdateEnterNameChainNeeded(data);
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList(gameObject.name);
        EventManager.CallOnHideWindowEvent();
        MusicManager.playSound("menu_slide_in");
        var rt = CurrentRectTransform;
        // Without a rect there is nothing to slide, so the window goes at once.
        if (rt == null) { Destroy(gameObject); return; }
        // The object may already be gone when the slide ends, hence the check in the callback.
        Tweens.Value(this, UIConsts.STOP_POSITION, UIConsts.START_POSITION, UIConsts.HIDE_TWEEN_TIME, v => rt.anchoredPosition3D = v)
            .SetEase(UIConsts.HIDE_EASE).OnComplete(() => { if (this != null) Destroy(gameObject); });
    }
}
