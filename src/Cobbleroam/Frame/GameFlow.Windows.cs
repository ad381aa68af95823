using Cobbleroam.Engine;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Frame;

// Opening windows by id, the confirm and exit windows beside them, the popup names and the UI block.
public partial class GameFlow
{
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
        IsSomeWindow() || _isExitWindow || IsActivePopUp() || IsOverlayUp || LastWindowClosedFrame == Time.frameCount || BackKeyAnswered
        // a lesson holding the board lets no window open over it: nor does the back key's exit window
        || TutorialAllowsWindows is { } allows && !allows();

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
