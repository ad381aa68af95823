/*
 * Takes a name and an avatar and either adds a profile or renames the current one. Create finds
 * the parts and hooks the text field once; OpenForm reads the payload, and Refill empties the
 * window for a new entry. Each text change goes through IsAvailableName to switch the visible OK
 * button, and a click or Return ends in NewUserButtonOkOnClick, which stores the profile, saves
 * and hides. Cancelling makes sure a current profile exists, then may bring back the invitation or
 * open the profile list. OnHided lets the name chain go on only after a name was accepted.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Profile.Windows;

/// <summary>
/// The new-profile window: a name and an avatar. It makes a new profile, or (the first time, on level 2) gives
/// the current profile its name.
/// </summary>
public class NewUserWindowUIController : BaseUIController
{
    private GameObject? _button_ok, _button_ok_force, _button_cancel;
    private AvatarPicker? _avatarPicker;
    private bool _isForce;
    private bool _isNewUser;
    private bool _needChangeUserWindow;
    private GameObject? _notAvailableText;
    public InputField? AInputField { get; set; }
    private Text? _Placeholder;
    /// <summary>
    /// Lets one cancel through per opening: the close button and the back key both lead to the same
    /// method, which clears this, and OpenForm sets it again.
    /// </summary>
    public bool canClose;
    private bool _created, _started;

    private static PlayerSettings? Settings => GameManager.InstanceIfExists?.Settings;

    protected override void Awake()
    {
        base.Awake();
        Create();
    }

    private GameObject? Child(GameObject root, string name) => HelperFunctions.GetChildGameObject(root, name, true);

    private void Create()
    {
        // Awake and OpenForm both call this, and either may find the work done; a second pass
        // would add the field's listeners twice.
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
        // A missing payload, a missing key or a value that isn't the boolean true all mean a
        // normal opening. This must be set before Refill, which picks the OK button by it.
        _isForce = payload != null && payload.Data.TryGetValue("isforce", out var f) && f is true;
        // The key's presence is enough; its value isn't read.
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
        // The entry starts empty, so OK starts disabled, and a text change that passes the name
        // check enables it.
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
        _notAvailableText?.SetActive(false);
        var verdict = ProfileNames.Check(name, Settings);
        // Other refusals show no label; the disabled OK button is their only sign.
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
        // Keys count only while this is the active window, so a Return or back key meant for
        // another form does nothing here.
        if (GameFlow.CurrentActiveWindowId != UIConsts.FORM_ID.NEW_USER_WINDOW) return;
        if (AppPlatform.BackKeyFor(this)) NewUserButtonCloseOnClick();
        if (_Placeholder != null && AInputField != null) _Placeholder.gameObject.SetActive(AInputField.text.Length == 0);
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            var normal = _button_ok?.GetComponent<UIButton>();
            var forced = _button_ok_force?.GetComponent<UIButton>();
            // Return sends the click message to the OK button that is shown and active, and to one
            // button at most.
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
        // Both cursor settings are read before the switch, while settings.User is still the
        // previous profile, and written back below so that a new profile takes them over.
        var cursorName = settings.User?.CustomCursorName;
        var cursor = settings.User?.CustomCursor ?? false;
        // A rename needs both conditions. On level 2 with the flag unset the current profile gets
        // the name; on level 3, or once the flag is set, the same entry adds another profile.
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
        // Set after the rename or switch, so that the avatar goes to the profile now current, and
        // before Save, so that it is stored with it.
        settings.User!.AvatarId = _avatarPicker != null ? _avatarPicker.GetAvatarId() : AvatarPicker.DEFAULT_AVATAR;
        settings.Save();
        EventManager.CallOnUserChangedEvent();
        // Must be set before Hide, because OnHided reads it to tell an accepted name from a
        // cancel.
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
        if (_needChangeUserWindow)
        {
            // With this clear, OnHided doesn't let the name chain go on; the invitation created
            // below does that from its own close button.
            _isNewUser = false;
            var menu = GameFlow.BaseWindow;
            var prompt = Resources.Load<GameObject>("Prefabs/UI/new_user_window/FinleyChangeUserWindow");
            if (prompt != null && menu != null) Instantiate(prompt, menu.transform, false);
        }
        // A forced opening ends here; a normal one goes on to the profile selection window.
        if (_isForce) return;
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.USER_SELECTION_WINDOW;
        EventManager.CallOnOpenFormNeededEvent(data);
    }

    public override void OnHided()
    {
        base.OnHided();
        // After a cancel neither the name chain nor the play-mode choice is started from here.
        if (!_isNewUser) return;
        var data = new EventData("OnUpdateEnterNameChainNeeded");
        data.Data["stopQueue"] = false;
        EventManager.CallOnUpdateEnterNameChainNeeded(data);
        // A new profile meets the play-mode choice at once, unless the start chain is still on its way to it.
        var chain = GameManager.InstanceIfExists?.ChainController;
        if (chain is { isWorking: false } && GameManager.Player is { PlayModeWindowIsShowed: false }) chain.SelectPlayModeQueue();
    }

    public override void ReInit()
    {
        // The base set-up runs only while the window has no EventTrigger; one that already carries
        // it is left as it is.
        if (GetComponent<EventTrigger>() == null) base.ReInit();
    }
}
