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
public class GameFlow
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

    public IReadOnlyDictionary<string, SceneData> ScenesData => _scenesData;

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

    /// <summary>The scenes a background load was begun for in this run.</summary>
    public IReadOnlyCollection<UIConsts.SCENE_ID> PreloadedScenes => _scenePreloadersOperations.Keys;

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

    // ---------------------------------------------------------------- windows

    public void LockForTutorial() => _lockForTutoria = true;
    public void UnLockForTutorial() => _lockForTutoria = false;
    public bool CheckShowingTutorialWindow() => showingTutorialWindow;

    public bool IsSomeWindow() => _isSomeForm || _isConfirmWindow || TopShownWindow != null;
    public bool IsConfirmWindow => _isConfirmWindow;
    public bool IsExitWindow => _isExitWindow;

    public void OnOpenFormNeeded(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("form", out var f) || f is not UIConsts.FORM_ID id)
        {
            Debug.LogError("OnOpenFormNeededEvent without a window id under \"form\"");
            return;
        }
        ShowFormFromID(id, e);
    }

    public bool CheckMatch3SceneUIPermitions() =>
        _currentScene != UIConsts.SCENE_ID.MATCH3 || LevelIntroIsDone == null || LevelIntroIsDone();

    public void ShowFormFromID(UIConsts.FORM_ID id, EventData? e)
    {
        // The exit window answers a quit request: it opens over anything else, so the close button always works.
        if (id == UIConsts.FORM_ID.EXIT_GAME_WINDOW)
        {
            ShowExitWindow(e);
            return;
        }
        if (_isConfirmWindow || !CheckMatch3SceneUIPermitions()) return;
        if (TutorialAllowsWindows != null && !TutorialAllowsWindows()) return;
        var builder = _uiCreator;
        BuildListedWindow(id);
        if (id == UIConsts.FORM_ID.CONFIRM_WINDOW)
        {
            CurrentConfirmWindow = builder?.GetFormByID(id);
            var confirm = CurrentConfirmWindow != null ? CurrentConfirmWindow.GetComponent<BaseUIController>() : null;
            if (confirm == null || !confirm.OpenForm(e)) return;
            _isConfirmWindow = true;
            CurrentConfirmWindow!.SetActive(true);
            CurrentConfirmWindow.transform.SetAsLastSibling();
            CurrentConfirmWindow.SendMessage("Show");
            return;
        }
        if (_lockForTutoria)
        {
            if (id != UIConsts.FORM_ID.TUTOR) return;
            _lockForTutoria = false;
        }
        if (_isSomeForm && !(id == CurrentActiveWindowId &&
                             id is UIConsts.FORM_ID.SHOP or UIConsts.FORM_ID.FINISHLEVEL_WINDOW or UIConsts.FORM_ID.TUTOR))
            return;
        if (builder == null) return;
        CurrentActiveWindow = builder.GetFormByID(id);
        if (CurrentActiveWindow == null) return;
        var controller = CurrentActiveWindow.GetComponent<BaseUIController>();
        if (controller == null || !controller.OpenForm(e)) return;
        controller.Shade = ShadeFor(id, e);
        if (controller.Shade != WindowShade.None) ShowClicksCatcher(controller.Shade == WindowShade.Clear, false);
        if (controller.mainForm || CurrentActiveWindow.transform.parent == null) CurrentActiveWindow.transform.SetAsLastSibling();
        else CurrentActiveWindow.transform.parent.SetAsLastSibling();
        CurrentActiveWindowId = id;
        _isSomeForm = true;
        CurrentActiveWindow.SetActive(true);
        if (id is UIConsts.FORM_ID.SHOP or UIConsts.FORM_ID.SLOT_MACHINE) AddWindowToOpenedList(controller);
        CurrentActiveWindow.SendMessage("Show");
        AfterWindowOpenedInCastle();
        EventManager.CallOnShowWindowEvent();
    }

    // The story pictures and the tutor's steps cover the screen themselves: their catcher blocks without dimming,
    // and the tutor's steps 8, 34 and 35 let the pointer through to what they point at.
    private static WindowShade ShadeFor(UIConsts.FORM_ID id, EventData? e)
    {
        if (id == UIConsts.FORM_ID.INTRO_OUTRO_WINDOW) return WindowShade.Clear;
        if (id != UIConsts.FORM_ID.TUTOR) return WindowShade.Dim;
        return e != null && e.Data.TryGetValue("id", out var tid) && tid is "8" or "34" or "35" ? WindowShade.None : WindowShade.Clear;
    }

    private void ShowExitWindow(EventData? e)
    {
        if (_isExitWindow || _uiCreator == null) return;
        BuildListedWindow(UIConsts.FORM_ID.EXIT_GAME_WINDOW);
        var window = _uiCreator.GetFormByID(UIConsts.FORM_ID.EXIT_GAME_WINDOW);
        var controller = window != null ? window.GetComponent<BaseUIController>() : null;
        if (window == null || controller == null || !controller.OpenForm(e)) return;
        _isExitWindow = true;
        LastWindowOpenedFrame = Time.frameCount;
        window.SetActive(true);
        window.transform.SetAsLastSibling();
        window.SendMessage("Show");
    }

    private void AfterWindowOpenedInCastle()
    {
        if (_currentScene != UIConsts.SCENE_ID.MAINMENU) return;
        EventManager.CallOnParticlesDisableNeeded();
        CastleWindowOpened?.Invoke();
    }

    public void ShowFormFromID(UIConsts.FORM_ID id)
    {
        if ((_isSomeForm && CurrentActiveWindowId == id) || _isConfirmWindow) return;
        BuildListedWindow(id);
        ShowClicksCatcher(false, false);
        if (id == UIConsts.FORM_ID.NEW_USER_WINDOW) ShowClicksCatcher(true, false);
        _isSomeForm = true;
        CurrentActiveWindowId = id;
        CurrentActiveWindow = _uiCreator?.GetFormByID(id);
        if (CurrentActiveWindow != null)
        {
            CurrentActiveWindow.SetActive(true);
            CurrentActiveWindow.transform.SetAsLastSibling();
            CurrentActiveWindow.SendMessage("Show");
        }
        EventManager.CallOnShowWindowEvent();
    }

    /// <summary>
    /// Builds a window the scene table lists for this scene and that is not built yet (a dynamic one, or one
    /// destroyed when it was last hidden), so every way of opening a window finds it.
    /// </summary>
    public void BuildListedWindow(UIConsts.FORM_ID id)
    {
        var builder = _uiCreator;
        if (builder == null || (int)id < 0 || (int)id >= UIConsts.FORM_NAMES.Length || builder.WindowExists(id) ||
            builder.PrefabCacheUIList.ContainsKey(id))
            return;
        var formData = GetFormDataByID(id);
        if (formData != null) builder.CreateWindowFromXML(formData);
    }

    public void OpenPrefabCacheForm(UIConsts.FORM_ID id, bool reinit)
    {
        BuildListedWindow(id);
        var go = _uiCreator?.GetFormByID(id);
        var controller = go != null ? go.GetComponentInChildren<BaseUIController>(true) : null;
        if (go == null || controller == null) return;
        _isSomeForm = true;
        CurrentActiveWindow = go;
        go.SetActive(true);
        if (reinit) controller.ReInit();
        AfterWindowOpenedInCastle();
        controller.Show();
        if (id != UIConsts.FORM_ID.LANGUAGE_SELECT_WINDOW) AddWindowToOpenedList(controller);
    }

    public bool TryToChangeActiveForm(BaseUIController initiator)
    {
        if ((_isSomeForm && CurrentActiveWindowId == initiator.FormID) || _isConfirmWindow) return false;
        _isSomeForm = true;
        CurrentActiveWindow = initiator.gameObject;
        if (_currentScene == UIConsts.SCENE_ID.MAINMENU) EventManager.CallOnParticlesDisableNeeded();
        AddWindowToOpenedList(initiator);
        return true;
    }

    public void ShowFinishLevelWindow()
    {
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.FINISHLEVEL_WINDOW;
        EventManager.CallOnOpenFormNeededEvent(data);
    }

    /// <summary>The frame in which the exit window last opened (the key press that opened it is not its answer).</summary>
    public int LastWindowOpenedFrame { get; private set; } = -1;

    /// <summary>The frame in which a window, the confirm window or the exit window last began to close.</summary>
    public int LastWindowClosedFrame { get; private set; } = -1;

    /// <summary>True when the back key this frame belongs to a window (one is open, or one just closed on it).</summary>
    public bool BackKeyTakenByWindow() =>
        IsSomeWindow() || _isExitWindow || IsActivePopUp() || LastWindowClosedFrame == Time.frameCount;

    public void OnHideWindowEvent(EventData? ob)
    {
        LastWindowClosedFrame = Time.frameCount;
        // The window that says it closes is no longer shown, whichever way it closes.
        if (ob != null && ob.Data.TryGetValue("form", out var f) && f is UIConsts.FORM_ID closing &&
            _shownWindows.RemoveAll(w => w != null && w.FormID == closing && w.IsHiding) > 0)
            PlaceClicksCatcher();
        var standApart = ob != null && (ob.Data.ContainsKey("confirm_window") || ob.Data.ContainsKey(ExitWindowKey));
        if (ob != null && ob.Data.ContainsKey("confirm_window")) _isConfirmWindow = false;
        if (ob != null && ob.Data.ContainsKey(ExitWindowKey)) _isExitWindow = false;
        // A window still showing (the profile list under its closed rename box) keeps the screen's windows up.
        if (openedWindowsList.Count > 0 || TopShownWindow != null) return;
        // The confirm and exit windows close over the screen's window: only when none is left is the screen free.
        if (standApart && !_isSomeForm) return;
        _isSomeForm = false;
        if (ob == null || !ob.Data.ContainsKey("activeClicksCatcher")) HideClicksCatcher();
        else _catcherUnderWindow = false;
        if (_currentScene == UIConsts.SCENE_ID.MAINMENU) EventManager.CallOnParticlesEnableNeeded();
    }

    public FormData? GetFormDataByID(UIConsts.FORM_ID id)
    {
        if (!InTable(_currentScene) || !_scenesData.TryGetValue(UIConsts.SCENE_NAMES[(int)_currentScene], out var entry)) return null;
        return entry.Forms.FirstOrDefault(f => f.Id == id);
    }

    public GameObject? GetFormFromID(UIConsts.FORM_ID id)
    {
        BuildListedWindow(id);
        return _uiCreator?.GetFormByID(id);
    }

    public void OnDestroyWindow(UIConsts.FORM_ID id) => _uiCreator?.RemoveWindowsFromList(id);

    public void CreateWindowByID(FormData data) => _uiCreator?.CreateWindowFromXML(data);

    public void ClearCurrentWindow()
    {
        CurrentActiveWindow = null;
        CurrentActiveWindowId = UIConsts.FORM_ID.NONE;
        _isSomeForm = false;
    }

    // ---------------------------------------------------------------- stack, shown windows and the click catcher

    // Every window that has shown and not hidden since, oldest first, however it was opened (by id, from the
    // template cache, a sub-window of another, a popup its owner shows): the click catcher lies directly under the
    // last one, so whatever is drawn before that window is dimmed and takes no pointer.
    private readonly List<BaseUIController> _shownWindows = new();

    // True while the catcher lies where a shown window put it (not kept by a closing window's "activeClicksCatcher").
    private bool _catcherUnderWindow;

    /// <summary>The window the click catcher lies under: the last shown one still standing, or null.</summary>
    public BaseUIController? TopShownWindow
    {
        get
        {
            _shownWindows.RemoveAll(w => w == null || w.Shade == WindowShade.None);
            return _shownWindows.Count > 0 ? _shownWindows[^1] : null;
        }
    }

    /// <summary>Called by a window as it begins to show.</summary>
    public void WindowShown(BaseUIController window)
    {
        _shownWindows.Remove(window);
        if (window.Shade == WindowShade.None) return;
        _shownWindows.Add(window);
        PlaceClicksCatcher();
    }

    /// <summary>Called by a window as it begins to hide.</summary>
    public void WindowHidden(BaseUIController window)
    {
        if (_shownWindows.Remove(window)) PlaceClicksCatcher();
    }

    /// <summary>Drops shown windows that were switched off or destroyed without hiding; the catcher checks each frame.</summary>
    public void DropVanishedWindows()
    {
        if (_shownWindows.RemoveAll(w => w == null || !w.gameObject.activeInHierarchy) > 0) PlaceClicksCatcher();
    }

    // The catcher goes under the top shown window, in that window's own parent (a sub-window such as the rename box
    // dims the window it sits in), stretched over the whole canvas wherever it lies; with no window it fades out.
    private void PlaceClicksCatcher()
    {
        var catcher = _uiCreator?.ClicksCatcher;
        if (catcher == null) return;
        var top = TopShownWindow;
        if (top == null)
        {
            if (_catcherUnderWindow && openedWindowsList.Count == 0 && !_isSomeForm) HideClicksCatcher();
            return;
        }
        _catcherUnderWindow = true;
        var window = WindowRoot(top);
        var parent = window.parent ?? _uiCreator!.GetUICanvasObject()?.transform;
        if (parent == null) return;
        catcher.transform.SetParent(parent, false);
        var below = window.GetSiblingIndex();
        catcher.transform.SetSiblingIndex(catcher.transform.GetSiblingIndex() < below ? below - 1 : below);
        FitClicksCatcher();
        ShowClicksCatcher(top.Shade == WindowShade.Clear, true);
    }

    private static Transform WindowRoot(BaseUIController w) => w.mainForm || w.transform.parent == null ? w.transform : w.transform.parent;

    /// <summary>Stretches the catcher over its whole canvas, whichever window it lies in.</summary>
    public void FitClicksCatcher()
    {
        var catcher = _uiCreator?.ClicksCatcher;
        if (catcher == null || catcher.transform is not RectTransform rt || rt.parent is not RectTransform parent) return;
        var canvas = parent.gameObject.GetComponentInParent<Canvas>();
        var root = canvas != null ? canvas.rootCanvas.transform as RectTransform : null;
        // Checked each frame: only a change is written, so a resting catcher costs no layout.
        if (root == null || root == parent)
        {
            if (rt.anchorMin != Vector2.zero || rt.anchorMax != Vector2.one || rt.sizeDelta != Vector2.zero || rt.anchoredPosition != Vector2.zero)
                rt.Stretch();
            return;
        }
        var corners = new Vector3[4];
        root.GetWorldCorners(corners);
        var a = parent.InverseTransformPoint(corners[0]);
        var b = parent.InverseTransformPoint(corners[2]);
        var centre = parent.rect.center;
        var middle = new Vector2(0.5f, 0.5f);
        var position = new Vector2((a.x + b.x) / 2f - centre.x, (a.y + b.y) / 2f - centre.y);
        var size = new Vector2(MathF.Abs(b.x - a.x), MathF.Abs(b.y - a.y));
        if (rt.anchorMin != middle) rt.anchorMin = middle;
        if (rt.anchorMax != middle) rt.anchorMax = middle;
        if (rt.pivot != middle) rt.pivot = middle;
        if (rt.anchoredPosition != position) rt.anchoredPosition = position;
        if (rt.sizeDelta != size) rt.sizeDelta = size;
    }

    // A window asked for again while it is on top (the shop) is not pushed twice: one close must empty its place,
    // or the stack would keep a hidden window and refuse every later request.
    public void AddWindowToOpenedList(BaseUIController window)
    {
        if (!openedWindowsList.Contains(window)) openedWindowsList.Add(window);
        SetClicksCatcherOrder();
    }

    public void SetClicksCatcherOrder() => PlaceClicksCatcher();

    public void RemoveWindowFromOpenedList(string name)
    {
        var wasShown = _shownWindows.RemoveAll(w => w == null || w.gameObject.name == name) > 0;
        if (wasShown) PlaceClicksCatcher();
        if (openedWindowsList.Count == 0) return;
        openedWindowsList.RemoveAll(w => w == null);
        if (openedWindowsList.Count == 0) return;
        var i = openedWindowsList.FindIndex(w => w.gameObject.name == name);
        if (i >= 0) openedWindowsList.RemoveAt(i);
        if (TopShownWindow != null) PlaceClicksCatcher();
        else if (openedWindowsList.Count == 0) HideClicksCatcher();
    }

    /// <summary>A tap on the catcher closes the top window of the stack, only when nothing else is shown over it.</summary>
    public void ClickCatcherOnClick()
    {
        openedWindowsList.RemoveAll(w => w == null);
        if (openedWindowsList.Count == 0) return;
        var top = TopShownWindow;
        if (top != null && top != openedWindowsList[^1]) return;
        openedWindowsList[^1].Hide();
    }

    public bool ContainsWindowInTheOpenedList(UIConsts.FORM_ID id) => openedWindowsList.Any(w => w != null && w.FormID == id);

    /// <summary>Shows the catcher; unless <paramref name="customOrder"/>, last on the UI canvas (it is placed again when a window shows).</summary>
    public void ShowClicksCatcher(bool clear, bool customOrder)
    {
        var catcher = _uiCreator?.ClicksCatcher;
        if (catcher == null) return;
        Tweens.KillTweensOf(catcher);
        if (!customOrder)
        {
            ReturnCatcherToCanvas(catcher);
            catcher.transform.SetAsLastSibling();
        }
        catcher.SetActive(true);
        var image = catcher.GetComponent<Image>();
        if (image != null)
        {
            if (clear) image.color = new Color(0f, 0f, 0f, 0f);
            else Tweens.Value(catcher, image.color, UIConsts.FADER_COLOR, UIConsts.FADER_TIME, c => image.color = c);
        }
        EventManager.CallOnShownClickCatchers();
    }

    public void HideClicksCatcher()
    {
        var catcher = _uiCreator?.ClicksCatcher;
        if (catcher == null) return;
        _catcherUnderWindow = false;
        Tweens.KillTweensOf(catcher);
        // Back on the canvas at once: a window it lay in may be destroyed while it fades.
        ReturnCatcherToCanvas(catcher);
        var image = catcher.GetComponent<Image>();
        var to = new Color(UIConsts.FADER_COLOR.r, UIConsts.FADER_COLOR.g, UIConsts.FADER_COLOR.b, 0f);
        if (image != null)
            Tweens.Value(catcher, image.color, to, UIConsts.FADER_TIME, c => image.color = c)
                .OnComplete(() => { if (catcher != null) catcher.SetActive(false); });
        else catcher.SetActive(false);
        EventManager.CallOnHiddenClickCatchers();
    }

    private void ReturnCatcherToCanvas(GameObject catcher)
    {
        var canvas = _uiCreator?.GetUICanvasObject();
        if (canvas == null || catcher.transform.parent == canvas.transform) return;
        var index = catcher.transform.parent != null && catcher.transform.parent.parent == canvas.transform
            ? catcher.transform.parent.GetSiblingIndex() : int.MaxValue;
        catcher.transform.SetParent(canvas.transform, false);
        catcher.transform.SetSiblingIndex(index);
        ((RectTransform)catcher.transform).Stretch();
    }

    // ---------------------------------------------------------------- shown-window names and the UI block

    public void AddActivePopupToList(string name) => openedPopUps.Add(name);
    public void RemoveActivePopUpFromList(string name) => openedPopUps.Remove(name);
    public bool CheckActivePopup(string name) => openedPopUps.Contains(name);
    public bool IsActivePopUp() => openedPopUps.Count > 0;
    public void CleanOpenedPopupsList() => openedPopUps.Clear();

    public void SetBlockUI(List<string> ignoreList)
    {
        _isUIBlocked = true;
        _UIBlockIgnore = ignoreList;
    }

    public void UnlockUI()
    {
        _UIBlockIgnore.Clear();
        _isUIBlocked = false;
        GameManager.ButtonsClickBlock = false;
    }

    // The exit window lies above everything and takes its own taps: a block for a flight below it never holds a quit.
    public bool IsClickAllowed(string objectName) => !_isUIBlocked || _isExitWindow || _UIBlockIgnore.Contains(objectName);
}
