using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Frame;

/// <summary>Lays out one button per supported language in a grid on its panel and marks the current language
/// with the check mark and the light colour.</summary>
public class LanguageSelectButtonsAllocater : Behaviour
{
    public const string CheckImagePath = "Prefabs/UI/language_select_window/CheckImage";

    public int BUTTONS_EXTERN_MARGINS_MIN = 1;
    public float BUTTONS_INTERNAL_MARGINS_PART_MIN = 0.05f;
    /// <summary>The light grey of the current language's button, 200 of 255 per channel.</summary>
    public static readonly Color LIGHT_LANGUAGE_BUTTON_COLOR = LanguageSelectUIButton.LIGHT_LANGUAGE_BUTTON_COLOR;

    public RectTransform? _etalonButton;
    private int _languageCount;
    private List<string> _languageList = new();
    private RectTransform? _allocatePanel;
    private int _allocateAreaWidth, _allocateAreaHeight;
    private int _buttonWidth, _buttonHeight;
    private static List<Button> _allButtons = new();

    [WorldReset]
    private static void ResetStatics() => _allButtons = new();
    private int _buttonRowsCount, _buttonColumnsCount;
    private int _buttonRowsMarginMin, _buttonColumnsMarginMin;
    private Vector2 _centerPos;
    private GameObject? _checkImage;

    public int RowsCount => _buttonRowsCount;

    public static List<Button> GetAllButtons() => _allButtons;

    protected override void Awake() => Init();

    protected override void OnEnable() => MarkCurrent();

    public void Init()
    {
        _languageList = Localer.GetLocalerList();
        _languageCount = _languageList.Count;
        _allocatePanel = transform as RectTransform;
        if (_etalonButton == null)
        {
            var english = transform.Find("Button_English");
            _etalonButton = english as RectTransform;
        }
        if (_allocatePanel == null || _etalonButton == null) return;
        var templateButton = _etalonButton.GetComponent<Button>();
        _allButtons = new List<Button>();
        if (templateButton != null) _allButtons.Add(templateButton);

        Measure(_allocatePanel.rect, _etalonButton);
        if (!FitGrid()) return;
        var current = PlaceButtons(_etalonButton);
        MarkInitial(current);
    }

    /// <summary>The button's size, the least margins between buttons and the panel's area left for them.</summary>
    private void Measure(Rect panel, RectTransform template)
    {
        _buttonWidth = (int)template.rect.width;
        _buttonHeight = (int)template.rect.height;
        _buttonRowsMarginMin = (int)(BUTTONS_INTERNAL_MARGINS_PART_MIN * _buttonHeight);
        _buttonColumnsMarginMin = (int)(BUTTONS_INTERNAL_MARGINS_PART_MIN * _buttonWidth);
        _centerPos = new Vector2(panel.width * 0.5f, panel.height * 0.5f);
        _allocateAreaWidth = (int)(panel.width - 2 * BUTTONS_EXTERN_MARGINS_MIN - _buttonColumnsMarginMin);
        _allocateAreaHeight = (int)(panel.height - 2 * BUTTONS_EXTERN_MARGINS_MIN - _buttonRowsMarginMin);
    }

    /// <summary>The rows and columns the languages take; false (and an error logged) when they do not fit.</summary>
    private bool FitGrid()
    {
        var pitch = _buttonHeight + _buttonRowsMarginMin;
        var columns = _allocateAreaWidth / (_buttonColumnsMarginMin + _buttonWidth);
        if (columns <= 0)
        {
            // Not even one button fits across: a layout error, said plainly instead of dividing by zero.
            Debug.LogError("Language select Panel is too small to allocate all language buttons");
            return false;
        }
        var rows = _languageCount * pitch / (columns * pitch);
        if (_allocateAreaHeight > 0 && _languageCount * pitch % _allocateAreaHeight >= 1) rows++;
        _buttonRowsCount = rows;
        _buttonColumnsCount = columns;
        if (rows * pitch + _buttonRowsMarginMin > _allocateAreaHeight)
        {
            Debug.LogError("Language select Panel is too small to allocate all language buttons");
            return false;
        }
        return true;
    }

    /// <summary>Places a button per language row by row, a short last row centred; gives the current language's index.</summary>
    private int PlaceButtons(RectTransform template)
    {
        var rows = _buttonRowsCount;
        var rowGap = (_allocateAreaHeight + _buttonRowsMarginMin - rows * _buttonHeight) / (rows + 1);
        var colGap = (_allocateAreaWidth + _buttonColumnsMarginMin - _buttonColumnsCount * _buttonWidth) / (_buttonColumnsCount + 1);
        var y = rowGap + BUTTONS_EXTERN_MARGINS_MIN + _buttonHeight / 2;
        var k = 0;
        var current = 0;
        while (k < _languageCount)
        {
            var left = _languageCount - k;
            if (left < _buttonColumnsCount)
            {
                _buttonColumnsCount = left;
                colGap = (_allocateAreaWidth + _buttonColumnsMarginMin - _buttonColumnsCount * _buttonWidth) / (_buttonColumnsCount + 1);
            }
            var x = BUTTONS_EXTERN_MARGINS_MIN + colGap + _buttonWidth / 2;
            for (var c = 0; c < _buttonColumnsCount && k < _languageCount; c++, k++)
            {
                var language = _languageList[k];
                var rt = k == 0 ? template : CopyButton(template, language);
                rt.localPosition = new Vector3(x - _centerPos.x, _centerPos.y - y, 0);
                if (language == Localer.systemLanguage) current = k;
                x += colGap + _buttonWidth;
            }
            y += _buttonHeight + rowGap;
        }
        return current;
    }

    /// <summary>A copy of the first button labelled with the language's own name.</summary>
    private RectTransform CopyButton(RectTransform template, string language)
    {
        var copy = Instantiate(template.gameObject, transform, false);
        copy.name = "Button_" + language;
        copy.transform.localScale = Vector3.one;
        var ui = copy.GetComponent<UIButton>();
        var label = copy.transform.Find("Label")?.GetComponent<Text>();
        if (ui != null) ui.Label = Localer.GetText("lang." + language);
        if (label != null) label.text = Localer.GetText("lang." + language);
        var bound = copy.transform.Find("Label")?.GetComponent<LocalizedText>();
        if (bound != null) bound.TextID = "lang." + language;
        var b = copy.GetComponent<Button>();
        if (b != null) _allButtons.Add(b);
        return (RectTransform)copy.transform;
    }

    /// <summary>The current language's button in the light colour, with the check mark.</summary>
    private void MarkInitial(int current)
    {
        if (current < _allButtons.Count)
        {
            var b = _allButtons[current];
            var colors = b.colors;
            colors.normalColor = LIGHT_LANGUAGE_BUTTON_COLOR;
            b.colors = colors;
        }
        _checkImage = Resources.Load<GameObject>(CheckImagePath);
        if (_checkImage != null && current < _allButtons.Count)
        {
            var mark = Instantiate(_checkImage, _allButtons[current].transform, false);
            mark.name = "CheckImage";
            mark.GetComponent<Image>()?.SetNativeSize();
        }
    }

    /// <summary>Greys every button and moves the check mark to the current language's button.</summary>
    public static void MarkCurrent()
    {
        if (_allButtons.Count == 0) return;
        Transform? mark = null;
        Button? noted = null;
        foreach (var b in _allButtons)
        {
            if (b == null) continue;
            mark ??= FindDeep(b.transform, "CheckImage");
            if (LanguageSelectWindowUIController.GetLanguageName(b.gameObject.name) == Localer.systemLanguage) noted = b;
            var colors = b.colors;
            colors.normalColor = LanguageSelectUIButton.DISABLED_LANGUAGE_BUTTON_COLOR;
            b.colors = colors;
        }
        if (noted == null) return;
        if (mark != null)
        {
            mark.SetParent(noted.transform, false);
            mark.GetComponent<Image>()?.SetNativeSize();
        }
        var nc = noted.colors;
        nc.disabledColor = LIGHT_LANGUAGE_BUTTON_COLOR;
        noted.colors = nc;
    }

    internal static Transform? FindDeep(Transform root, string name)
    {
        foreach (var t in root.GetComponentsInChildren<Transform>(true))
            if (t != root && t.name == name) return t;
        return null;
    }

    public static void SetDefaultLanguageFirst(ref List<string> langList)
    {
        var i = langList.IndexOf(Localer.defaultLanguage);
        if (i < 1) return;
        langList[i] = langList[0];
        langList[0] = Localer.defaultLanguage;
    }
}

/// <summary>A language button: tells its window which language was clicked and moves the check mark to itself.</summary>
public class LanguageSelectUIButton : UIButton
{
    // The grey that darkens the green enough for the light label to read at 4.5:1 (168 of 255 on each channel;
    // a plain 200 would be far outside the 0..1 colour range, and 200 of 255 leaves the label at 3.5:1).
    public static readonly Color LIGHT_LANGUAGE_BUTTON_COLOR = new(168f / 255f, 168f / 255f, 168f / 255f, 1f);
    public static readonly Color DISABLED_LANGUAGE_BUTTON_COLOR = new(0.58f, 0.58f, 0.58f, 1f);

    // The grid copies a live button: the copy's click list would still call the original, so each button starts
    // its own list afresh.
    protected override void Awake()
    {
        base.Awake();
        if (_btn == null) return;
        _btn.onClick = new Button.ButtonClickedEvent();
        _btn.onClick.AddListener(OnClick);
    }

    public override void SendMessageOnClick(Transform par)
    {
        par.gameObject.SendMessage("LanguageButtonOnClick", gameObject.name, SendMessageOptions.RequireReceiver);
        var all = LanguageSelectButtonsAllocater.GetAllButtons();
        Transform? mark = null;
        foreach (var b in all)
        {
            if (b == null) continue;
            mark ??= LanguageSelectButtonsAllocater.FindDeep(b.transform, "CheckImage");
            var colors = b.colors;
            colors.normalColor = DISABLED_LANGUAGE_BUTTON_COLOR;
            b.colors = colors;
        }
        var template = Resources.Load<GameObject>(LanguageSelectButtonsAllocater.CheckImagePath);
        if (template == null) return;
        if (mark == null) mark = Instantiate(template, transform, false).transform;
        else mark.SetParent(transform, false);
        mark.name = "CheckImage";
        mark.GetComponent<Image>()?.SetNativeSize();
        var own = GetButton();
        if (own == null) return;
        var c = own.colors;
        c.disabledColor = LIGHT_LANGUAGE_BUTTON_COLOR;
        own.colors = c;
    }
}

/// <summary>The language window of the options: a click marks a language, closing applies it.</summary>
public class LanguageSelectWindowUIController : BaseUIController
{
    public GameObject? clickCatcher;
    protected bool antiMultiClick;
    protected string selectedLanguage = "";

    protected override void Start()
    {
        SetFormOrderUI(true, 2);
        var b = clickCatcher != null ? clickCatcher.GetComponent<Button>() : null;
        b?.onClick.AddListener(ButtonCloseOnClick);
    }

    protected override void OnEnable() => antiMultiClick = false;

    protected override void Update()
    {
        if (BackKeyPressed()) OnBackKey();
    }

    protected virtual bool BackKeyPressed() => AppPlatform.BackKeyFor(this);

    protected virtual void OnBackKey() => ButtonCloseOnClick();

    public virtual void LanguageButtonOnClick(object buttonNameObj) => selectedLanguage = GetLanguageName((string)buttonNameObj);

    public static string GetLanguageName(string buttonName)
    {
        var i = buttonName.IndexOf('_');
        return i < 0 ? buttonName : buttonName[(i + 1)..];
    }

    public virtual void ButtonOkOnClick() => ApplyAndHide();

    public void ButtonCloseOnClick() => ApplyAndHide();

    public void RaycastBlockerOnClick() => ButtonCloseOnClick();

    private void ApplyAndHide()
    {
        if (!string.IsNullOrEmpty(selectedLanguage) && selectedLanguage != Localer.systemLanguage && Localer.IsSupported(selectedLanguage))
        {
            PlayerPrefs.SetString("SystemLanguage", selectedLanguage);
            PlayerPrefs.Save();
            Localer.Init();
            var options = GameManager.InstanceIfExists?.GameFlow?.GetUICreator()?.GetFormByID(UIConsts.FORM_ID.OPTIONS_WINDOW);
            var button = options != null ? HelperFunctions.GetChildGameObject(options, "ButtonLanguage", false) : null;
            var label = button != null ? button.transform.Find("TextContainer/Text") : null;
            var text = label != null ? label.GetComponent<Text>() : null;
            if (text != null) text.text = Localer.GetText("lang." + Localer.GetSystemLanguage());
        }
        Hide();
    }

    public override void Hide()
    {
        if (antiMultiClick) return;
        _isHiding = true;
        antiMultiClick = true;
        MusicManager.playSound("menu_slide_in");
        // Its show listed it among the windows up; left there, the back key would answer nothing for the rest of the visit.
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList(gameObject.name);
        SlideOut();
    }
}

/// <summary>
/// The first-start language panel: a click applies the language at once; OK (or the back key) confirms and lets
/// the start-up go on.
/// </summary>
public class LanguageSelectionWindow : LanguageSelectWindowUIController
{
    public Action? callback;
    public Text? chooseLanguageText;
    public Text? changeLanguageText;
    private bool _confirmed;

    protected override void Awake() => TryRescale();

    protected override void OnDestroy() { }

    protected override void Start()
    {
        var ok = HelperFunctions.GetChildGameObject(gameObject, "ButtonOk", true);
        if (ok != null) Effects.PulsatingEffect.Of(ok).ActivatePulsating(true);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        _confirmed = false;
    }

    public override void OnActivate() { }
    public override void OnShowed() { }
    public override void ReInit() { }
    public override void Reset() { }

    public override void LanguageButtonOnClick(object buttonNameObj)
    {
        selectedLanguage = GetLanguageName((string)buttonNameObj);
        if (!string.IsNullOrEmpty(selectedLanguage) && selectedLanguage != Localer.systemLanguage && Localer.IsSupported(selectedLanguage))
        {
            PlayerPrefs.SetString("SystemLanguage", selectedLanguage);
            PlayerPrefs.Save();
            Localer.Init();
        }
        if (chooseLanguageText != null) chooseLanguageText.text = Localer.GetText("UI.ChooseLanguage");
        if (changeLanguageText != null) changeLanguageText.text = Localer.GetText("UI.ChangeLanguage");
    }

    /// <summary>The back key confirms the language shown, so the start-up never waits on a hidden panel.</summary>
    protected override void OnBackKey() => OkButtonOnClick();

    // The first-start panel stands over the start-up's own screens, which take no key: it alone answers it.
    protected override bool BackKeyPressed() => AppPlatform.BackKeyDown();

    public override void ButtonOkOnClick() => OkButtonOnClick();

    public void OkButtonOnClick()
    {
        if (_confirmed) return;
        _confirmed = true;
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        PlayerPrefs.Save();
        // Without a callback the start scene's start point is told directly, so the start-up goes on.
        if (callback != null) callback();
        else FindObjectOfType<StartGamePoint>()?.OnLanguageChosen();
    }

    public void InitCallback(Action cb) => callback = cb;
}

/// <summary>The terms panel with its two links and the accept button; it shows the language panel first once.</summary>
public class GDPRCanvasControl : Behaviour
{
    public GameObject? GDPRObject;
    public LanguageSelectionWindow? languageSelectionWindow;
    public GameObject? backdrop;
    private Action<bool>? _callback;
    public bool languagePanelIsShowed;

    public void Show(Action<bool> callback)
    {
        if (languagePanelIsShowed) ShowGDPRWindow();
        else
        {
            SetStateForLanguageSelectionContent(true);
            languagePanelIsShowed = true;
            if (languageSelectionWindow != null)
                languageSelectionWindow.callback = () =>
                {
                    SetStateForLanguageSelectionContent(false);
                    ShowGDPRWindow();
                };
        }
        _callback = callback;
    }

    public void ShowLanguagePanel(Action callback)
    {
        SetStateForLanguageSelectionContent(true);
        languagePanelIsShowed = true;
        if (languageSelectionWindow != null)
            languageSelectionWindow.callback = () =>
            {
                SetStateForLanguageSelectionContent(false);
                callback();
            };
    }

    public void SetStateForLanguageSelectionContent(bool state)
    {
        languageSelectionWindow?.gameObject.SetActive(state);
        backdrop?.SetActive(state);
    }

    public void ShowGDPRWindow()
    {
        GDPRObject?.SetActive(true);
        // The analytics event of this moment has no sink: the profile's analytics hook records nothing.
    }

    /// <summary>Links come from the text tables; only http and https addresses reach the browser.</summary>
    public void ButtonTOSOnClick() => OpenLink("UI.GDPR.LinkTOS");
    public void ButtonPPOnClick() => OpenLink("UI.GDPR.LinkPP");

    private static void OpenLink(string id)
    {
        var url = Localer.GetText(id).Trim();
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Debug.LogWarning("Link refused (only http and https are opened): " + url);
            return;
        }
        UrlOpener(uri.AbsoluteUri);
    }

    /// <summary>Opens an address in the system browser (replaceable in tests).</summary>
    internal static Func<string, bool> UrlOpener { get; set; } = Application.OpenURL;

    [WorldReset]
    private static void ResetStatics() => UrlOpener = Application.OpenURL;

    public void AcceptOnClick()
    {
        GDPRObject?.SetActive(false);
        _callback?.Invoke(true);
    }
}
