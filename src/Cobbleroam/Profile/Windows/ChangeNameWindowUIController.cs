/*
 * Renames the current profile through a text field whose confirm button is enabled only while
 * ProfileNames.Check accepts the text. Setup runs once, from Start or Show, whichever comes first,
 * and ties text changes to that check. Confirming checks again, changes the name in the settings,
 * announces it and hides the window, while closing only hides it. OnHided then empties the field
 * and destroys a dynamic window.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Profile.Windows;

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

    private void Setup()
    {
        // Start and Show both come here; without the flag a second pass would add the text
        // listener again.
        if (_started) return;
        _started = true;
        inputNameField ??= GetComponentInChildren<InputField>(true);
        _notAvailableText = HelperFunctions.GetChildGameObject(gameObject, "NotAvailableText", true)?.GetComponent<Text>();
        _confirmBtn = HelperFunctions.GetChildGameObject(gameObject, "ConfirmNameBtn", true)?.GetComponent<UIButton>();
        _notAvailableText?.gameObject.SetActive(false);
        changeNameWindow ??= transform as RectTransform;
        CurrentRectTransform = changeNameWindow;
        inputNameField?.onValueChanged.AddListener(OnValueChanged);
        // The listener hears only later changes, so the button is set here for the text already in
        // the field.
        OnValueChanged(inputNameField?.text ?? "");
    }

    public bool IsAvailableName(string name)
    {
        // Hidden before each check, so the label stays up only for a taken name; a name refused
        // for another reason disables the button without a message.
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
        // Checked again against the settings as they are now, so the rename doesn't rest on the
        // button's state.
        if (ProfileNames.Check(name, settings) != ProfileNames.Verdict.Accepted) return;
        settings.ChangeUserName(name);
        EventManager.CallOnOnChangedUserName();
        GameManager.InstanceIfExists?.GameFlow?.RemoveWindowFromOpenedList(gameObject.name);
        Hide();
    }

    /// <summary>Closes the box without renaming: the profile keeps its name.</summary>
    public void CloseNameBtnOnClick()
    {
        if (IsHiding) return;
        Hide();
    }

    // In the castle screen a tap beside the box closes nothing, so the back key and the close button are its ways out.
    protected override void Update()
    {
        base.Update();
        if (IsHiding || !gameObject.activeInHierarchy || !AppPlatform.BackKeyFor(this)) return;
        CloseNameBtnOnClick();
    }

    public override void OnHided()
    {
        if (inputNameField != null) inputNameField.text = "";
        if (Dynamic && changeNameWindow != null) Destroy(changeNameWindow.gameObject);
    }
}
