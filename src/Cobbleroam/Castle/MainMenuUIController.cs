using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance;
using Cobbleroam.Rewards;

using Cobbleroam.Profile.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Castle;

/// <summary>
/// The castle screen's head-up window: the welcome line, the play-next button with the level number, the menu
/// pole's buttons. When the screen starts it makes the chain's steps, registers as the chain's end step and starts
/// the start chain; the end step frees the menu for play.
/// </summary>
public class MainMenuUIController : BaseUIController, IChainHandler
{
    private IChainHandler? _nextHandler;
    private bool _runNextChain;
    private MainMenuPoleUIController? _mainMenuPole;
    private UIButton? _buttonPlayNext;
    private GameObject? _userButton;
    private Text? _welcomeText;
    private GameObject? _moreGamesPanel;
    public IChainHandler? daily7RewardsWindow;
    public ArrowsManager? arrowsManager;
    private bool _started;
    private EventController.MethodContainer? _onName, _onLogin, _onSocials, _onUser, _onLocale;

    static MainMenuUIController() =>
        UISetsChanger.IsStillElement = go => go.GetComponent<MainMenuPoleUIController>() != null;

    public UIButton? PlayNextButton => _buttonPlayNext;
    public string WelcomeLine => _welcomeText?.text ?? "";

    protected override void Awake()
    {
        base.Awake();
        EventManager.CallOnShowFrames();
        ReInit();
        _onName = ChangedUserNameCatcher;
        _onLogin = OnMainLoginTypeWindowClosed;
        _onSocials = CheckAuthButtonNeeded;
        _onUser = OnUserChanged;
        _onLocale = OnLocalizationLoaded;
        EventManager.OnChangedUserName += _onName;
        EventManager.OnMainLoginTypeWindowClosed += _onLogin;
        EventManager.OnSocialsLogInOut += _onSocials;
        EventManager.OnUserChangedEvent += _onUser;
        EventManager.OnLocalizationLoadedEvent += _onLocale;
        // Made with the menu, so a hint's end reported before the chain's end is heard.
        var arrows = new GameObject("ArrowsManager");
        arrows.transform.SetParent(transform, false);
        arrowsManager = arrows.AddComponent<ArrowsManager>();
        var gm = GameManager.InstanceIfExists;
        if (gm != null) gm.mainMenuUIController = this;
        _buttonPlayNext?.Disable();
        _mainMenuPole = GetComponentInChildren<MainMenuPoleUIController>(true);
        var pole = _mainMenuPole != null ? _mainMenuPole.gameObject : null;
        _moreGamesPanel = pole != null ? HelperFunctions.GetChildGameObject(pole, "MoreGamesPanel", true) : null;
        _moreGamesPanel?.SetActive(gm?.GameData?.ShowMoreGames ?? false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.OnChangedUserName -= _onName;
        EventManager.OnMainLoginTypeWindowClosed -= _onLogin;
        EventManager.OnSocialsLogInOut -= _onSocials;
        EventManager.OnUserChangedEvent -= _onUser;
        EventManager.OnLocalizationLoadedEvent -= _onLocale;
        var gm = GameManager.InstanceIfExists;
        if (gm != null && gm.mainMenuUIController == this) gm.mainMenuUIController = null;
    }

    protected override void Update()
    {
#if COBBLEROAM_DEVELOPER
        global::Cobbleroam.DevTools.MatchCheats.EnableCheatWithCheatCode();
        if (global::Cobbleroam.DevTools.MatchCheats.IsCheatEnabled && _developerButtons == null) AddDeveloperButtons();
#endif
        ShowPlayHeld();
        if (_started) return;
        _started = true;
        InitDailyRewardWindow();
        InitQuestsPanel();
        InitDialoguesController();
        var chain = GameManager.InstanceIfExists?.ChainController;
        if (chain != null)
        {
            chain.MainMenuHandler = this;
            chain.InitStartQueue(false);
        }
        else Debug.LogError("MainMenuUIController: the castle screen has no start chain");
        UpdateUserButton();
    }

#if COBBLEROAM_DEVELOPER
    private GameObject? _developerButtons;
    private global::Cobbleroam.DevTools.TestStatisticWindowUI? _testStatistic;

    /// <summary>Cheat mode's buttons on the castle screen: the minigame test menu and the statistics test form.</summary>
    private void AddDeveloperButtons()
    {
        var box = global::Cobbleroam.DevTools.DevUi.Node("DeveloperButtons", transform, new Vector2(0f, 0.5f), new Vector2(20f, 0f),
            new Vector2(300f, 300f), new Vector2(0f, 0.5f));
        _developerButtons = box.gameObject;
        global::Cobbleroam.DevTools.DevUi.Button(box, "ButtonMinigames", "Test minigames", new Vector2(0.5f, 1f), new Vector2(0f, -45f),
            new Vector2(300f, 86f), ButtonMinigamesOnClick);
        global::Cobbleroam.DevTools.DevUi.Button(box, "ButtonTestStatistic", "Test statistic", new Vector2(0.5f, 0.5f), Vector2.zero,
            new Vector2(300f, 86f), ButtonTestStatisticOnClick);
        global::Cobbleroam.DevTools.DevUi.Button(box, "ButtonBuildUpgrades", "Build all upgrades", new Vector2(0.5f, 0f), new Vector2(0f, 45f),
            new Vector2(300f, 86f), BuildUpgradeChtOnClick);
        AddPreviewToggles();
    }

    // One numbered toggle per upgrade of the castle above the upgrades panel; each shows its upgrade's built look.
    private void AddPreviewToggles()
    {
        if (GameManager.InstanceIfExists?.castlesUpgradesController?.RestorePanel is not RestorePanel panel) return;
        const float step = 46f;
        var count = panel.UpgradeCount;
        var row = global::Cobbleroam.DevTools.DevUi.Node("PreviewToggles", panel.transform, new Vector2(0.5f, 1f), new Vector2(0f, 90f),
            new Vector2(count * step, 44f));
        for (var i = 0; i < count; i++)
        {
            var button = global::Cobbleroam.DevTools.DevUi.Button(row, "PreviewToggle_" + i, "", new Vector2(0f, 0.5f),
                new Vector2(step * (i + 0.5f), 0f), new Vector2(42f, 42f), () => { }, Color.white, 24, "art/ui/CheckBox");
            var toggle = button.gameObject.AddComponent<TempUpgradesViewButton>();
            toggle.Number = i;
            toggle.AText = button.GetComponentInChildren<Text>();
            if (toggle.AText != null) toggle.AText.color = Color.black;
        }
    }

    public void BuildUpgradeChtOnClick()
    {
        if (_buildingAll) return;
        StartCoroutine(BuildAllUpgradesCo());
    }

    private bool _buildingAll;

    /// <summary>
    /// Builds the castle on screen one upgrade every 4 s as if each were bought, the last one finishing the castle;
    /// the profile is left to the next save.
    /// </summary>
    private System.Collections.IEnumerator BuildAllUpgradesCo()
    {
        var player = GameManager.Player;
        var castles = player?.CastlesData;
        if (player == null || castles == null || player.CurrentCastle < 0 || player.CurrentCastle >= castles.Count) yield break;
        _buildingAll = true;
        var states = castles[player.CurrentCastle].upgradesStates;
        for (var i = 0; i < states.Count; i++)
        {
            yield return new WaitForSeconds(4f);
            var entry = states[i];
            if (entry.elementState == Profile.CastleData.UpgradeState.ElementState.finished) continue;
            entry.elementState = Profile.CastleData.UpgradeState.ElementState.finished;
            var preview = new EventData("OnChangeUpgradeVariantNeededEvent");
            preview.Data["upgrade"] = entry.upgradeName;
            preview.Data["state"] = "f";
            EventManager.CallOnChangeUpgradeVariantNeededEvent(preview);
            var bought = new EventData("OnBuyUpgradeVariantEvent");
            bought.Data["upgrade"] = entry.upgradeName;
            if (i == states.Count - 1)
            {
                Debug.Log("New Castle Unlocked");
                bought.Data["final"] = player.CurrentCastle;
                GameManager.InstanceIfExists?.castlesUpgradesController?.CheckFinalBougthUpgrade(true);
            }
            EventManager.CallOnBuyUpgradeVariantEvent(bought);
        }
        _buildingAll = false;
    }

    public void ButtonMinigamesOnClick() => GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.TEST_MINIGAMES_SCENE);

    public void ButtonTestStatisticOnClick()
    {
        _testStatistic ??= global::Cobbleroam.DevTools.TestStatisticWindowUI.Build(transform.parent ?? transform);
        _testStatistic.transform.SetAsLastSibling();
        _testStatistic.window?.SetActive(true);
    }
#endif

    private void InitDailyRewardWindow()
    {
        var chain = GameManager.InstanceIfExists?.ChainController;
        var template = ProjectCoreHelper.prefabCacheLoader?.GetStaticWindowPrefab(UIConsts.FORM_ID.DAILY_REWARDS);
        GameObject window;
        if (template != null)
        {
            window = Instantiate(template, transform.parent, false);
            window.name = template.name;
            GameManager.InstanceIfExists?.GameFlow?.GetUICreator()?.AddFormToUIPrefabCacheList(UIConsts.FORM_ID.DAILY_REWARDS, window);
        }
        else
        {
            // The gift window is not built: its step still takes its turn in the chain.
            window = new GameObject("DailyReward7Window");
            window.transform.SetParent(transform, false);
            window.AddComponent<DailyReward7WindowUIController>();
        }
        daily7RewardsWindow = window.GetComponent<IChainHandler>();
        if (chain != null) chain.DailyRewardsWindow = daily7RewardsWindow;
    }

    private void InitQuestsPanel()
    {
        var chain = GameManager.InstanceIfExists?.ChainController;
        var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("QuestsPanel");
        GameObject panel;
        if (template != null) panel = Instantiate(template, transform, false);
        else
        {
            // Without its template the quest step still takes its turn, so the chain reaches its end.
            Debug.LogError("InstantiateObjectWithName: can't find resourse with name QuestsPanel");
            panel = new GameObject("QuestsPanel");
            panel.transform.SetParent(transform, false);
            panel.AddComponent<QuestController>();
        }
        panel.name = "QuestsPanel";
        if (chain != null) chain.QuestsHandler = panel.GetComponent<IChainHandler>();
    }

    private void InitDialoguesController()
    {
        var go = new GameObject("DialoguesController");
        go.transform.SetParent(transform, false);
        var director = go.AddComponent<Guidance.Dialogues.DialoguesController>();
        var chain = GameManager.InstanceIfExists?.ChainController;
        if (chain != null) chain.DialoguesHandler = director;
    }

    public override void ReInit()
    {
        base.ReInit();
        var play = HelperFunctions.GetChildGameObject(gameObject, "ButtonPlayNext", true);
        var inner = play != null ? play.transform.Find("ButtonPlayNext") : null;
        _buttonPlayNext = inner != null ? inner.GetComponent<UIButton>() : play?.GetComponent<UIButton>();
        SetPlayLabel();
        _welcomeText = HelperFunctions.GetChildGameObject(gameObject, "WelcomeText", true)?.GetComponent<Text>();
        SetWelcomeByName();
        _userButton = HelperFunctions.GetChildGameObject(gameObject, "UserButton", true);
    }

    private void SetPlayLabel()
    {
        if (_buttonPlayNext == null) return;
        var level = GameManager.Player?.CurrentLevelNumber ?? 1;
        _buttonPlayNext.Label = level.ToString(CultureInfo.InvariantCulture);
    }

    private void SetWelcomeByName()
    {
        if (_welcomeText == null) return;
        var name = GameManager.Player?.Name ?? Consts.DEFAULT_USER_NAME;
        _welcomeText.text = name == Consts.DEFAULT_USER_NAME
            ? Localer.GetText("WelcomePlayer")
            : string.Format(CultureInfo.InvariantCulture, Localer.GetText("WelcomeUser"), name);
    }

    public void UpdateUserButton()
    {
        if (_welcomeText != null)
            _welcomeText.text = string.Format(CultureInfo.InvariantCulture, Localer.GetText("WelcomeUser"), GameManager.Player?.Name ?? "");
        SetPlayLabel();
    }

    private void OnUserChanged(EventData? e) => UpdateUserButton();
    private void OnLocalizationLoaded(EventData? e) => SetWelcomeByName();
    private void ChangedUserNameCatcher(EventData? e) => SetWelcomeByName();
    private void CheckAuthButtonNeeded(EventData? e) { }

    private void OnMainLoginTypeWindowClosed(EventData? e)
    {
        if (e != null && e.Data.TryGetValue("Result", out var r) && r as string == "FB") return;
        Invoke(nameof(OpenNewUserWindow), 0.5f);
    }

    public void OpenNewUserWindow() => WindowRequest.Open(UIConsts.FORM_ID.NEW_USER_WINDOW, ("isforce", true));

    public override void Show()
    {
        var rt = CurrentRectTransform;
        if (rt != null) rt.anchoredPosition3D = UIConsts.STOP_POSITION;
    }

    public override void Hide()
    {
        var rt = CurrentRectTransform;
        if (rt != null) rt.anchoredPosition3D = UIConsts.START_POSITION;
    }

    public IChainHandler SetNext(IChainHandler next)
    {
        _nextHandler = next;
        return next;
    }

    public void Handle()
    {
        Debug.Log("MainMenuUIController is handling");
        _runNextChain = true;
        StartCoroutine(WaitAndRunNextChain());
    }

    private System.Collections.IEnumerator WaitAndRunNextChain()
    {
        do yield return null; while (!_runNextChain);
        _nextHandler?.Handle();
        RequestReview();
        Debug.LogWarning("[MainMenuUIController] isWorking = false !!!");
        var chain = GameManager.InstanceIfExists?.ChainController;
        if (chain != null) chain.isWorking = false;
        _buttonPlayNext?.Enable();
        _playReady = true;
        _playHeld = false;
        arrowsManager?.StartManager();
        EventManager.CallOnDerelictEffectNeeded();
        Debug.Log("queue has ended");
    }

    public void RequestReview()
    {
        var player = GameManager.Player;
        if (player is { ReviewRequestShowed: false, CurrentLevelNumber: > 10 }) player.ReviewRequestShowed = true;
    }

    private static bool Blocked => GameManager.ButtonsClickBlock;

    // Level 2 frees a block a guidance step may have left, but never in the middle of a purchase or a switch.
    private static bool PlayFreesBlock =>
        GameManager.Player is { CurrentLevelNumber: 2 } && !CastlesToggle.IsLocked &&
        GameManager.InstanceIfExists?.castlesUpgradesController?.RestorePanel is not RestorePanel { Purchasing: true };

    // Set once the visit's start chain has ended; the Play button is then the player's, but for the waits below.
    private bool _playReady;
    private bool _playHeld;
    private bool _leaving;

    // While the castle is busy (a purchase's animation, the start chain run again after it) a tap on Play is not
    // taken: the button shows it, greyed, instead of dropping the taps with nothing on the screen to say so.
    private void ShowPlayHeld()
    {
        if (_buttonPlayNext == null || !_playReady || _leaving) return;
        var held = (Blocked && !PlayFreesBlock) || ChainWorking;
        if (held == _playHeld) return;
        _playHeld = held;
        if (held) _buttonPlayNext.Disable();
        else _buttonPlayNext.Enable();
        // A disabled tint only darkens the green face a little: the held button wears the grey face instead.
        if (_buttonPlayNext.GetComponent<Image>() is { } face)
            face.sprite = Resources.Load<Sprite>(held ? PlaySpriteHeld : PlaySprite);
    }

    public const string PlaySprite = "art/ui/Button_Large";
    public const string PlaySpriteHeld = "art/ui/Button_Large_Disabled";
    private static bool ChainWorking => GameManager.InstanceIfExists?.ChainController?.isWorking ?? false;

    public void ButtonPlayNextOnClick()
    {
        if (PlayFreesBlock) GameManager.ButtonsClickBlock = false;
        if (Blocked || ChainWorking) return;
        ButtonPlayOnClick();
    }

    public void ButtonPlayOnClick()
    {
        _leaving = true;
        _buttonPlayNext?.Disable();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MATCH3);
    }

    public void ButtonUpgradesOnClick() => Helpers.ShowUISet(true, true, null);

    public void ButtonOptionsOnClick()
    {
        if (!Blocked) WindowRequest.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
    }

    public void ButtonExitOnClick() => WindowRequest.Open(UIConsts.FORM_ID.EXIT_GAME_WINDOW);

    public void ButtonPlusOnClick()
    {
        if (Blocked || (ChainWorking && GameManager.Player is { CurrentLevelNumber: 3 })) return;
        WindowRequest.Open(UIConsts.FORM_ID.SHOP, ("tab", "gold"));
    }

    public void ButtonHomeOnClick()
    {
        if (Blocked) return;
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings != null && !settings.Save()) Debug.LogError("Success=false");
    }

    public void UserButtonOnClick() => WindowRequest.Open(UIConsts.FORM_ID.USER_SELECTION_WINDOW);

    public void ButtonMoreGamesOnClick() => WindowRequest.Open(UIConsts.FORM_ID.MORE_GAMES_WINDOW);
}

/// <summary>The menu pole: slides in from the right edge with the menu buttons and remembers whether it was left open.</summary>
public class MainMenuPoleUIController : Behaviour
{
    public enum WindowState { CLOSE = 0, OPEN = 1 }

    public const float START_POS = -265f;
    public const float END_POS = 48f;
    public const float SLIDE_TIME = 0.5f;
    public const float POS_Y = -165f;

    public Button? OpenMenuPole;
    public Button? OpenMenuButton;
    public Button? CloseMenuPole;
    public RectTransform? rectTransform;
    public Text? textClose;
    private EventController.MethodContainer? _onSwitch;
    private bool _moving;

    private static bool IsOpen => GameManager.Player?.MainMenuPoleOpened ?? false;

    protected override void Awake()
    {
        rectTransform ??= transform as RectTransform;
        _onSwitch = StartPosition;
        EventManager.OnUISwitchNeededEvent += _onSwitch;
    }

    protected override void OnDestroy() => EventManager.OnUISwitchNeededEvent -= _onSwitch;

    protected override void Start()
    {
        StartPosition(null);
        OpenMenuPole?.gameObject.SetActive(!IsOpen);
        OpenMenuButton?.gameObject.SetActive(!IsOpen);
        if (textClose != null) textClose.text = Localer.GetText("Close") + " >>";
        OpenMenuPole?.onClick.AddListener(OpenMenuPoleOnClick);
        OpenMenuButton?.onClick.AddListener(OpenMenuPoleOnClick);
        CloseMenuPole?.onClick.AddListener(CloseMenuPoleOnClick);
    }

    public void StartPosition(EventData? e)
    {
        if (rectTransform == null || _moving) return;
        var open = IsOpen;
        if (open)
        {
            OpenMenuPole?.gameObject.SetActive(false);
            OpenMenuButton?.gameObject.SetActive(false);
        }
        rectTransform.anchoredPosition = new Vector2(open ? START_POS : END_POS, POS_Y);
    }

    private static bool Blocked => GameManager.ButtonsClickBlock;

    public void OpenMenuPoleOnClick()
    {
        if (!IsOpen && !Blocked && !_moving) MoveWindow(WindowState.OPEN);
    }

    public void SwipeButtonOnClick() => OpenMenuPoleOnClick();

    public void CloseMenuPoleOnClick()
    {
        if (IsOpen && !Blocked && !_moving) MoveWindow(WindowState.CLOSE);
    }

    private void MoveWindow(WindowState state)
    {
        if (rectTransform == null) return;
        var rt = rectTransform;
        var open = state == WindowState.OPEN;
        if (open) OpenMenuButton?.gameObject.SetActive(false);
        _moving = true;
        Tweens.Value(gameObject, open ? END_POS : START_POS, open ? START_POS : END_POS, SLIDE_TIME,
                x => rt.anchoredPosition = new Vector2(x, POS_Y))
            .OnComplete(() =>
            {
                _moving = false;
                var player = GameManager.Player;
                if (player != null) player.MainMenuPoleOpened = !player.MainMenuPoleOpened;
                OpenMenuPole?.gameObject.SetActive(!IsOpen);
                if (!open) OpenMenuButton?.gameObject.SetActive(true);
            });
    }
}
