using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.DevTools;

namespace Cobbleroam.Profile.Windows;

/// <summary>
/// The settings screen of the castle screen and of a running level: volumes, relaxed mode, board animations,
/// minigame skipping, the custom cursor, the language, help, credits, restarting or leaving the level and
/// changing the profile. Every change goes into the current profile at once and is saved with the next save.
/// </summary>
public class OptionsWindowUIController : BaseUIController
{
    /// <summary>Cheat mode can be unlocked only in a build made with the developer switch.</summary>
    public static bool CheatsAvailableInBuild => BuildSettings.IsDeveloperBuild;

    /// <summary>Tests may turn the developer build on for their run.</summary>
    internal static bool? CheatsAvailableOverride;

    [WorldReset]
    private static void ResetStatics() => CheatsAvailableOverride = null;

    /// <summary>The profile name that unlocks cheat mode: a setting of the developer build, empty in a player's.</summary>
    public string CheatsDeveloperName =
#if COBBLEROAM_DEVELOPER
        BuildSettings.CheatProfileName;
#else
        "";
#endif

    private string _currentScene = "";
    private UIButton? _languageSelectButton;
    public GameObject? ButtonQuit, ButtonCredits, ButtonHelp, ButtonRestart, ButtonLanguage;
    public OptionsScrollbar? ScrollbarMusic, ScrollbarSound, ScrollbarVoice;
    public Toggle? CheckboxFullscreen;
    public Toggle? CheckboxAutoDialogs;
    public Toggle? CheckboxRelaxedMode, CheckboxAnimations, CheckboxSkipMinigames;
    public GameObject? ModeButton, ButtonRedeem;
    public GameObject? CursorSelectorsContainer;
    public GameObject? CursorSelector_0, CursorSelector_2;
    public OptionsHelpRelaxModeController? optionsHelpRelaxModeController;
    public GameObject? OptionsHelpRelaxMode;
    private GameObject? _promoRaycastBlocker;
    private readonly List<AutosizedPopup?> _popups = new();
    private readonly List<GameObject?> _catchers = new();
    private int _currentPopupId = -1;

    /// <summary>One of the info popups stands over the window.</summary>
    public bool InfoPopupShown => _currentPopupId >= 0;
    private readonly List<CustomCursorSelector> _cursorSelectors = new();
    public int clickCount;
    private bool _created;

    public GameObject? PromoRaycastBlocker =>
        _promoRaycastBlocker ??= HelperFunctions.GetChildGameObject(gameObject, "PromoCodesRaycastBlocker", true);

    private static PlayerSettings? Settings => GameManager.InstanceIfExists?.Settings;
    private static UserData? Player => GameManager.Player;

    protected override void Awake()
    {
        base.Awake();
        Create();
    }

    /// <summary>Once per window object: finds the parts, binds the controls, then fills from the profile.</summary>
    private void Create()
    {
        if (_created) return;
        _created = true;
        FindParts();
        var lang = ButtonLanguage ?? Child("ButtonLanguage");
        _languageSelectButton = lang != null ? lang.GetComponent<UIButton>() : null;
        ClickOutside = false;
        _currentPopupId = -1;
        for (var i = 0; i < 5; i++)
        {
            var popupObj = Child("Popup_" + i);
            var popup = popupObj != null ? popupObj.GetComponent<AutosizedPopup>() : null;
            popup?.HidePopupForce();
            _popups.Add(popup);
            _catchers.Add(Child("PopupCatcher_" + i));
        }
        if (CursorSelectorsContainer != null)
            for (var i = 0; i < 3; i++)
            {
                var sel = HelperFunctions.GetChildGameObject(CursorSelectorsContainer, "CustomCursorSelector_" + i, true);
                var c = sel != null ? sel.GetComponent<CustomCursorSelector>() : null;
                if (c == null) continue;
                c.InitSelector();
                _cursorSelectors.Add(c);
            }
        Bind(ScrollbarMusic, OnMusicValueChanged);
        Bind(ScrollbarSound, OnSoundValueChanged);
        Bind(ScrollbarVoice, OnVoiceValueChanged);
        // Set before binding, so that this first setting runs no handler.
        if (CheckboxRelaxedMode != null)
        {
            CheckboxRelaxedMode.isOn = Player?.RelaxedModeActive ?? false;
            CheckboxRelaxedMode.onValueChanged.AddListener(OnRelaxedModeValueChanged);
        }
        CheckboxAnimations?.onValueChanged.AddListener(OnAnimationsValueChanged);
        CheckboxSkipMinigames?.onValueChanged.AddListener(OnSkipMinigamesValueChanged);
        if (CheckboxFullscreen != null)
        {
            CheckboxFullscreen.isOn = Screen.fullScreen;
            CheckboxFullscreen.onValueChanged.AddListener(OnFullscreenValueChanged);
        }
        ReInit();
        if (!Dynamic) gameObject.SetActive(false);
        Refill();
    }

    private void FindParts()
    {
        ButtonQuit ??= Child("ButtonQuit");
        ButtonCredits ??= Child("ButtonCredits");
        ButtonHelp ??= Child("ButtonHelp");
        ButtonRestart ??= Child("ButtonRestart");
        ButtonLanguage ??= Child("ButtonLanguage");
        ModeButton ??= Child("ModeButton");
        CursorSelectorsContainer ??= Child("CursorSelectorsContainer");
        ScrollbarMusic ??= Child("ScrollbarMusic")?.GetComponent<OptionsScrollbar>();
        ScrollbarSound ??= Child("ScrollbarSound")?.GetComponent<OptionsScrollbar>();
        ScrollbarVoice ??= Child("ScrollbarVoice")?.GetComponent<OptionsScrollbar>();
        CheckboxRelaxedMode ??= Child("CheckboxRelaxedMode")?.GetComponent<Toggle>();
        CheckboxAnimations ??= Child("CheckboxAnimations")?.GetComponent<Toggle>();
        CheckboxSkipMinigames ??= Child("CheckboxSkipMinigames")?.GetComponent<Toggle>();
        CheckboxFullscreen ??= Child("CheckboxFullscreen")?.GetComponent<Toggle>();
    }

    /// <summary>The desktop window fills the monitor or not; the window backend applies it and the program remembers it.</summary>
    public void OnFullscreenValueChanged(bool on) => Screen.fullScreen = on;

    private GameObject? Child(string name) => HelperFunctions.GetChildGameObject(gameObject, name, true);

    private static void Bind(OptionsScrollbar? bar, Action<float> handler) => bar?.AScrollbar?.onValueChanged.AddListener(v => handler(v));

    public override bool OpenForm(EventData? payload)
    {
        Create();
        _currentScene = payload != null && payload.Data.TryGetValue("scene", out var s) && s is string scene ? scene : "";
        TryRescale();
        Refill();
        return true;
    }

    public override void ReInit()
    {
        if (GetComponent<EventTrigger>() == null) base.ReInit();
        var restart = ButtonRestart != null ? ButtonRestart.GetComponent<Button>() : null;
        if (restart != null) restart.interactable = true;
        if (ButtonRestart != null) Helpers.SetAlpha(ButtonRestart, 1f);
    }

    public void Refill()
    {
        var helpPos = ButtonHelp != null ? ButtonHelp.transform.localPosition : Vector3.zero;
        if (ButtonLanguage != null)
        {
            var label = ButtonLanguage.transform.Find("TextContainer/Text");
            var text = label != null ? label.GetComponent<Text>() : null;
            if (text != null) text.text = Localer.GetText("lang." + Localer.GetSystemLanguage());
        }
        if (_currentScene == "match3")
        {
            var b = _languageSelectButton != null ? _languageSelectButton.GetButton() : ButtonLanguage?.GetComponent<Button>();
            if (b != null) b.interactable = false;
            ButtonQuit?.SetActive(true);
            ButtonRestart?.SetActive(true);
            ButtonCredits?.SetActive(false);
            if (ButtonRestart != null) ButtonRestart.transform.localPosition = helpPos;
            // A new profile made mid-level would leave the running board on the old one: the level screen has no
            // profile windows, so the button goes with the credits.
            ChangeButton?.SetActive(false);
        }
        else
        {
            ButtonCredits?.SetActive(true);
            ChangeButton?.SetActive(true);
            ButtonQuit?.SetActive(false);
            ButtonRestart?.SetActive(false);
        }
        foreach (var c in _cursorSelectors) c.SetStateForce();
        // F11 may have changed it while the window was closed.
        if (CheckboxFullscreen != null) CheckboxFullscreen.isOn = Screen.fullScreen;
        var p = Player;
        if (p != null)
        {
            if (CheckboxAnimations != null) CheckboxAnimations.isOn = p.ShowAnimations;
            if (CheckboxSkipMinigames != null) CheckboxSkipMinigames.isOn = p.SkipMinigames;
            SetBar(ScrollbarMusic, p.MusicVolume);
            SetBar(ScrollbarSound, p.SoundVolume);
            SetBar(ScrollbarVoice, p.VoiceVolume);
        }
        _currentPopupId = -1;
        foreach (var popup in _popups) popup?.HidePopupForce();
        foreach (var c in _catchers) c?.SetActive(true);
    }

    private static void SetBar(OptionsScrollbar? bar, float v)
    {
        if (bar?.AScrollbar != null) bar.AScrollbar.value = v;
    }

    protected override void Update()
    {
        if (_currentPopupId >= 0 && Input.GetMouseButtonDown(0)) HideInfoPopup(_currentPopupId);
        // An info popup stands in front of the window: the back key takes it away first.
        if (AppPlatform.BackKeyFor(this))
        {
            if (_currentPopupId >= 0) HideInfoPopup(_currentPopupId);
            else Hide();
        }
        UpdateInput();
    }

    // Buttons.

    public void ButtonCloseOnClick() => Hide();

    public void ButtonCreditsOnClick()
    {
        Hide();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.CREDITS_SCENE);
    }

    public void ButtonHelpOnClick()
    {
        Hide();
        GameManager.InstanceIfExists?.GameFlow?.OpenPrefabCacheForm(UIConsts.FORM_ID.HELP, false);
    }

    public void ButtonLanguageOnClick() =>
        GameManager.InstanceIfExists?.GameFlow?.OpenPrefabCacheForm(UIConsts.FORM_ID.LANGUAGE_SELECT_WINDOW, false);

    public void ButtonSignInOnClick()
    {
        Hide();
        GameManager.InstanceIfExists?.GameFlow?.OpenPrefabCacheForm(UIConsts.FORM_ID.CONNECT_TO_SOCIALS, false);
    }

    public void ButtonRestartOnClick()
    {
        Hide();
        OpenConfirm("confirm_restart");
    }

    public void ButtonQuitOnClick()
    {
        Hide();
        OpenConfirm("confirm_quit");
    }

    private GameObject? ChangeButton => HelperFunctions.GetChildGameObject(gameObject, "ButtonChange", true);

    public void ButtonChangeOnClick()
    {
        Hide();
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.NEW_USER_WINDOW;
        data.Data["isforce"] = true;
        EventManager.CallOnOpenFormNeededEvent(data);
        if (Settings != null) Settings.ChangeUserWindowShowed = true;
    }

    public void ButtonRedeemOnClick() { }

    private static void OpenConfirm(string type)
    {
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.CONFIRM_WINDOW;
        data.Data["type"] = type;
        data.Data["parameter"] = "";
        EventManager.CallOnOpenFormNeededEvent(data);
    }

    private static UIConsts.SCENE_ID SceneNow => GameManager.InstanceIfExists?.GameFlow?.CurrentScene ?? UIConsts.SCENE_ID.NONE;

    public void ModeButtonOnClick()
    {
        if (SceneNow == UIConsts.SCENE_ID.MATCH3)
        {
            Hide();
            OpenConfirm("relaxed_mode");
            return;
        }
        var p = Player;
        if (p == null) return;
        p.RelaxedModeActive = !p.RelaxedModeActive;
        if (CheckboxRelaxedMode != null) CheckboxRelaxedMode.isOn = p.RelaxedModeActive;
    }

    // Value changes.

    public void OnMusicValueChanged(float v) => Settings?.SetMusicVolume(v);
    public void OnSoundValueChanged(float v) => Settings?.SetSoundVolume(v);
    public void OnVoiceValueChanged(float v) => Settings?.SetVoiceVolume(v);
    public void OnAmbientValueChanged(float v) => Settings?.SetAmbientVolume(v);
    public void OnTutorialsValueChanged(bool b) => Settings?.SetTutorials(b);

    public void OnRelaxedModeValueChanged(bool b)
    {
        var scene = SceneNow;
        if (scene == UIConsts.SCENE_ID.MAINMENU)
        {
            var p = Player;
            if (p == null) return;
            p.ClearSavedLevel();
            p.RelaxedModeActive = b;
        }
        else if (scene == UIConsts.SCENE_ID.MATCH3)
        {
            if (OptionsHelpRelaxMode == null)
            {
                var cache = ProjectCoreHelper.prefabCacheLoader;
                var template = cache?.Load<GameObject>("OptionsHelpRelaxMode")
                               ?? Engine.Content.Resources.Load<GameObject>(UICreator.TemplateFolder + "options_window/OptionsHelpRelaxMode");
                var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
                if (template != null)
                {
                    OptionsHelpRelaxMode = Instantiate(template, canvas != null ? canvas.transform : transform.parent, false);
                    OptionsHelpRelaxMode.name = "OptionsHelpRelaxMode";
                    optionsHelpRelaxModeController = OptionsHelpRelaxMode.GetComponent<OptionsHelpRelaxModeController>();
                }
            }
            if (OptionsHelpRelaxMode != null)
            {
                OptionsHelpRelaxMode.SetActive(true);
                OptionsHelpRelaxMode.transform.SetAsLastSibling();
                optionsHelpRelaxModeController?.Show();
            }
            Hide();
        }
    }

    public void OnAnimationsValueChanged(bool b)
    {
        var p = Player;
        if (p == null) return;
        p.ShowAnimations = b;
        if (_currentScene != "match3") return;
        var data = new EventData("OnUpdateAnimationsShowing");
        data.Data["s"] = b;
        EventManager.CallOnUpdateAnimationsShowing(data);
    }

    public void OnSkipMinigamesValueChanged(bool b)
    {
        if (Player != null) Player.SkipMinigames = b;
    }

    public void OnCustomCursorValueChanged(bool b)
    {
        Settings?.SetCustomCursor(b);
        foreach (var c in _cursorSelectors)
            if (b) c.ShowForce();
            else c.HideForce();
    }

    public void CursorSelectorClicked(string name)
    {
        Settings?.SetCustomCursorName(name);
        Settings?.SetCustomCursor(true);
        foreach (var c in _cursorSelectors) c.UpdateState();
    }

    /// <summary>
    /// The hidden cheat trigger. Taps always count; only a developer build whose current profile carries the
    /// developer name unlocks cheat mode, and a release build never does.
    /// </summary>
    public void CheatsTriggerButtonOnClick()
    {
        clickCount++;
        if (!(CheatsAvailableOverride ?? CheatsAvailableInBuild)) return;
        if (clickCount < 5 || Player == null || CheatsDeveloperName.Length == 0 || Player.Name != CheatsDeveloperName) return;
        MusicManager.playSound("UnlockClip");
#if COBBLEROAM_DEVELOPER
        MatchCheats.IsCheatEnabled = true;
#endif
        Input.multiTouchEnabled = false;
    }

    // Info popups.

    public void PopupCatcher_0OnClick() => ToggleInfoPopup(0);
    public void PopupCatcher_1OnClick() => ToggleInfoPopup(1);
    public void PopupCatcher_2OnClick() => ToggleInfoPopup(2);
    public void PopupCatcher_3OnClick() => ToggleInfoPopup(3);
    public void PopupCatcher_4OnClick() => ToggleInfoPopup(4);

    private void ToggleInfoPopup(int i)
    {
        if (_currentPopupId == i)
        {
            HideInfoPopup(i);
            return;
        }
        if (_currentPopupId >= 0) HideInfoPopup(_currentPopupId);
        _popups[i]?.ShowPopup();
        _currentPopupId = i;
        _catchers[i]?.SetActive(false);
    }

    private void HideInfoPopup(int i)
    {
        _popups[i]?.HidePopup();
        _catchers[i]?.SetActive(true);
        _currentPopupId = -1;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The container the builder placed the window in goes with it (not the canvas the window itself sits on).
        if (!mainForm && transform.parent != null) Destroy(transform.parent.gameObject);
    }
}

/// <summary>The small help window about relaxed mode, shown when the mode is changed inside a level.</summary>
public class OptionsHelpRelaxModeController : BaseUIController
{
    private bool _rescaled;

    protected override void Start()
    {
        if (_rescaled) return;
        _rescaled = true;
        TryRescale();
    }

    public void OkButtonOnClick()
    {
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.CONFIRM_WINDOW;
        data.Data["type"] = "relaxed_mode";
        data.Data["parameter"] = "";
        EventManager.CallOnOpenFormNeededEvent(data);
        Hide();
    }

    public void CloseButtonOnClick() => Hide();

    // Its close button is a way out that changes nothing: the back key is that button.
    protected override void Update()
    {
        if (!_isHiding && gameObject.activeInHierarchy && AppPlatform.BackKeyFor(this)) CloseButtonOnClick();
    }
}
