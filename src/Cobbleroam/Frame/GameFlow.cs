using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Frame;

/// <summary>
/// Scenes and windows: the scene table and the switch between scenes behind the fade and the loading overlay; the
/// opening of windows by id, the stack of windows over one another, the dimming click catcher and the UI block.
/// </summary>
public partial class GameFlow
{
    /// <summary>The key of the exit window's hide event: like the confirm window it stands apart from the stack.</summary>
    public const string ExitWindowKey = "exit_window";

    public const float FadeTime = 0.5f;
    public const float FadeHoldTime = 0.7f;
    public const float SoundRampTime = 0.49f;

    /// <summary>Loads a scene by name, replacing the current one (replaceable in tests).</summary>
    public static Action<string>? SceneLoader { get; set; } = DefaultSceneLoader;

    public static void DefaultSceneLoader(string name) => SceneManager.LoadScene(name);

    /// <summary>Begins a background load that is never activated (replaceable in tests).</summary>
    public static Func<string, object?> ScenePreloader { get; set; } = DefaultScenePreloader;

    public static object? DefaultScenePreloader(string name)
    {
        var op = SceneManager.LoadSceneAsync(name);
        if (op != null) op.allowSceneActivation = false;
        return op;
    }

    /// <summary>The level screen answers whether its intro is done (windows wait for it); true until it says.</summary>
    public static Func<bool>? LevelIntroIsDone { get; set; }

    /// <summary>The tutorial engine's permission for windows; true while none is installed.</summary>
    public static Func<bool>? TutorialAllowsWindows { get; set; }

    /// <summary>The castle screen clears its zone highlight when a window opens over a fully upgraded castle.</summary>
    public static Action? CastleWindowOpened { get; set; }

    public static string? SceneToTransit;

    public static GameObject? CurrentActiveWindow;
    public static UIConsts.FORM_ID CurrentActiveWindowId = UIConsts.FORM_ID.NONE;
    public static GameObject? CurrentConfirmWindow;
    public static UIConsts.POP_UP_ID CurrentActivePopUp = UIConsts.POP_UP_ID.NONE;
    public static GameObject? BaseWindow;

    // A world reset (tests) forgets the windows of the old world and any replaced scene loader.
    [WorldReset]
    private static void ForgetStatics()
    {
        SceneLoader = DefaultSceneLoader;
        ScenePreloader = DefaultScenePreloader;
        SceneToTransit = null;
        CurrentActiveWindow = null;
        CurrentActiveWindowId = UIConsts.FORM_ID.NONE;
        CurrentConfirmWindow = null;
        CurrentActivePopUp = UIConsts.POP_UP_ID.NONE;
        BaseWindow = null;
        LevelIntroIsDone = null;
        TutorialAllowsWindows = null;
        CastleWindowOpened = null;
    }

    private UIConsts.SCENE_ID _currentScene = UIConsts.SCENE_ID.STARTSCENE;
    public UIConsts.SCENE_ID PreviousScene { get; set; } = UIConsts.SCENE_ID.NONE;
    private readonly Dictionary<string, SceneData> _scenesData = new(StringComparer.Ordinal);
    private string _sceneTableText = "";
    private string? _currentBackgroundMenu;
    private UICreator? _uiCreator;
    private readonly Dictionary<UIConsts.SCENE_ID, object?> _scenePreloadersOperations = new();

    private bool _isSomeForm;
    private bool _isConfirmWindow;
    private bool _isExitWindow;
    private bool _lockForTutoria;
    private bool _isUIBlocked;
    private List<string> _UIBlockIgnore = new();
    public readonly List<BaseUIController> openedWindowsList = new();
    public readonly List<string> openedPopUps = new();
    public bool showingTutorialWindow;
    public bool UpgradesUIShowed;
    private float _fadeHoldTime = FadeHoldTime;
    private ScreenFader? _fader;

    public GameFlow()
    {
        PreviousScene = UIConsts.SCENE_ID.NONE;
        EventManager.OnHideWindowEvent += OnHideWindowEvent;
        EventManager.OnOpenFormNeededEvent += OnOpenFormNeeded;
        parseXmlData();
    }

    /// <summary>Stops listening (the flow is made again when the application object is).</summary>
    public void Detach()
    {
        EventManager.OnHideWindowEvent -= OnHideWindowEvent;
        EventManager.OnOpenFormNeededEvent -= OnOpenFormNeeded;
    }

    // ---------------------------------------------------------------- scene table

    public void parseXmlData()
    {
        var text = SceneFlowXml.LoadText();
        if (text == null)
        {
            Debug.LogError("The scene table '" + SceneFlowXml.Path + "' is missing");
            return;
        }
        _sceneTableText = text;
        foreach (var kv in SceneFlowXml.Parse(text)) _scenesData.Add(kv.Key, kv.Value);
    }

    public UIConsts.POP_UP_ID[] parseXmlPopUpData()
    {
        if (_sceneTableText.Length == 0 || !InTable(_currentScene)) return Array.Empty<UIConsts.POP_UP_ID>();
        return SceneFlowXml.PopUps(_sceneTableText, UIConsts.SCENE_NAMES[(int)_currentScene]);
    }

    public static UIConsts.FORM_ID convertFormNameToID(string name) => (UIConsts.FORM_ID)Array.IndexOf(UIConsts.FORM_NAMES, name);
    public static UIConsts.SCENE_ID convertSceneNameToID(string name) => (UIConsts.SCENE_ID)Array.IndexOf(UIConsts.SCENE_NAMES, name);
    public static UIConsts.POP_UP_ID convertPopUpNameToID(string name) => (UIConsts.POP_UP_ID)Array.IndexOf(UIConsts.POP_UP_NAMES, name);

    private static bool InTable(UIConsts.SCENE_ID id) => id >= 0 && (int)id < UIConsts.SCENE_NAMES.Length;

    // ---------------------------------------------------------------- scenes

    public UIConsts.SCENE_ID GetCurrentScene() => _currentScene;

    /// <summary>The current scene (same as <see cref="GetCurrentScene"/>).</summary>
    public UIConsts.SCENE_ID CurrentScene => _currentScene;

    public void TransitToScene(UIConsts.SCENE_ID nextScene)
    {
        if (nextScene == UIConsts.SCENE_ID.MAINMENU && !Consts.SWITCH_MUSIC_IN_START && GameManager.Player != null &&
            GameManager.Player.CurrentLevelNumber != 1)
            MusicManager.PlayMapTrack();
        _lockForTutoria = false;
        UnlockUI();
        _fadeHoldTime = FadeHoldTime;
        // The splash has already faded to black: its screen comes at once, under the loader, instead of after
        // another fade and a held black screen.
        if (_currentScene == UIConsts.SCENE_ID.SPLASH_SCENE && !IsSplashOrIntro(nextScene))
        {
            TransitToSceneDelayed(nextScene);
            return;
        }
        if (_currentScene != UIConsts.SCENE_ID.STARTSCENE && _currentScene != UIConsts.SCENE_ID.EMPTY_SCENE)
            Fader.Play(FadeTime, _fadeHoldTime, FadeTime);
        Tweens.DelayedCall(FadeTime, () => TransitToSceneDelayed(nextScene));
    }

    /// <summary>The full-screen fade of scene switches.</summary>
    public ScreenFader Fader => _fader != null ? _fader : _fader = ScreenFader.Create();

    public void TransitToSceneDelayed(UIConsts.SCENE_ID nextScene)
    {
        _lockForTutoria = false;
        UnlockUI();
        _uiCreator = null;
        ForgetSceneWindows();
        PreviousScene = _currentScene;
        _currentScene = nextScene;
        CleanOpenedPopupsList();
        if (GameManager.Player is { CurrentLevelNumber: 1 } && PreviousScene == UIConsts.SCENE_ID.SPLASH_SCENE)
        {
            PreviousScene = nextScene;
            _currentScene = UIConsts.SCENE_ID.MATCH3;
        }
        // A replay of a won level ends when the player leaves the level screen, however they leave it.
        if (_currentScene != UIConsts.SCENE_ID.MATCH3) GameManager.Player?.EndReplay();
        // Leaving the splash for a screen shows the loader too: the screen's first load would otherwise be plain black.
        if (!IsSplashOrIntro(_currentScene) && (!IsSplashOrIntro(PreviousScene) || PreviousScene == UIConsts.SCENE_ID.SPLASH_SCENE))
            EventManager.CallOnShowLoaderEvent();
        if (!InTable(_currentScene)) return;
        var name = UIConsts.SCENE_NAMES[(int)_currentScene];
        if (SceneLoader == null) Debug.LogWarning("No scene loader installed; cannot open " + name);
        else SceneLoader(name);
    }

    // The windows of the scene being left are destroyed with it: nothing may reach them afterwards.
    private void ForgetSceneWindows()
    {
        openedWindowsList.Clear();
        _shownWindows.Clear();
        _catcherUnderWindow = false;
        CurrentActiveWindow = null;
        BaseWindow = null;
        CurrentConfirmWindow = null;
        _isSomeForm = false;
        _isConfirmWindow = false;
        _isExitWindow = false;
    }

    private static bool IsSplashOrIntro(UIConsts.SCENE_ID s) => s is UIConsts.SCENE_ID.SPLASH_SCENE or UIConsts.SCENE_ID.INTRO_SCENE;

    public void InitInNewScene(UICreator uiCreator)
    {
        _uiCreator = uiCreator;
        _isSomeForm = false;
        _isConfirmWindow = false;
        _isExitWindow = false;
        CreateUiForms();
        RestoreSoundVolume();
        Profile.SaveNotice.ShowPending();
    }

    private void CreateUiForms()
    {
        var name = InTable(_currentScene) ? UIConsts.SCENE_NAMES[(int)_currentScene] : "";
        if (!_scenesData.TryGetValue(name, out var entry))
        {
            Debug.LogError("The scene table has no entry for the scene '" + name + "'");
            return;
        }
        // A scene without a background window has none: the last scene's is gone with it.
        _currentBackgroundMenu = entry.Menu.Length > 0 ? entry.Menu : null;
        var gm = GameManager.InstanceIfExists;
        if (gm?.projectHelper != null) gm.projectHelper.CallActivatingUICreating(_uiCreator!, entry, parseXmlPopUpData());
        else
        {
            _uiCreator!.CreateUIs(entry);
            _uiCreator.CreatePopUps(parseXmlPopUpData());
        }
        ShowBackgroundMenu();
        if (entry.PreloadSceneName != UIConsts.SCENE_ID.NONE && !_scenePreloadersOperations.ContainsKey(entry.PreloadSceneName))
            PreloadSceneAsync(entry.PreloadSceneName);
    }

    private void ShowBackgroundMenu()
    {
        CurrentActiveWindowId = _currentBackgroundMenu == null ? UIConsts.FORM_ID.NONE : convertFormNameToID(_currentBackgroundMenu);
        var window = CurrentActiveWindowId == UIConsts.FORM_ID.NONE ? null : _uiCreator?.GetFormByID(CurrentActiveWindowId);
        CurrentActiveWindow = window;
        BaseWindow = window;
        window?.SendMessage("Show");
    }

    private void PreloadSceneAsync(UIConsts.SCENE_ID scene)
    {
        if (!InTable(scene)) return;
        _scenePreloadersOperations[scene] = ScenePreloader(UIConsts.SCENE_NAMES[(int)scene]);
    }

    public UICreator? GetUICreator() => _uiCreator;
    public bool IsUICreatorReady() => _uiCreator != null;
    public Camera? GetUICamera() => _uiCreator?.UiCamera;

    public void SetUICamera(Camera? camera)
    {
        if (_uiCreator != null) _uiCreator.UiCamera = camera;
    }

    public Canvas? GetUICanvas() => _uiCreator?.GetUICanvas();
    public GameObject? GetUICanvasObject() => _uiCreator?.GetUICanvasObject();

    /// <summary>Leaves the game: keeps an unfinished level, saves, quits.</summary>
    public virtual void ExitGame()
    {
        var gm = GameManager.Instance;
        if (gm == null) return;
        if (_currentScene == UIConsts.SCENE_ID.MATCH3 && gm.Profile is { IsLevelWin: false })
            EventManager.CallOnNeedSaveLevelEvent();
        gm.Profile?.Save(null, false, false);
        Debug.Log("Saving data before exit");
        AppPlatform.Quit();
    }

    public void RestoreSoundVolume()
    {
        var gm = GameManager.InstanceIfExists;
        var target = gm?.Profile?.SoundVolume ?? 1f;
        Tweens.Value(gm != null ? gm.gameObject : null, 0f, target, SoundRampTime, MusicManager.setSoundVolume);
    }

    public void SetToZeroSoundVolume()
    {
        var gm = GameManager.InstanceIfExists;
        var from = gm?.Profile?.SoundVolume ?? 1f;
        Tweens.Value(gm != null ? gm.gameObject : null, from, 0f, SoundRampTime, MusicManager.setSoundVolume)
            .OnComplete(MusicManager.StopAllSounds);
    }

    /// <summary>Re-initialises every built window after a language change.</summary>
    public virtual void ReInitAllWindows()
    {
        if (_uiCreator == null) return;
        foreach (var w in _uiCreator.AllWindows()) w.ReInit();
    }
}
