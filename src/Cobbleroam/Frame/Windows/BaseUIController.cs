using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>What a window tells its one listener: which window, and whether it opened or closed.</summary>
public class WindowCallbackData
{
    public enum WindowAction { Opened = 0, Closed = 1 }

    public UIConsts.FORM_ID formID;
    public WindowAction windowAction;

    public WindowCallbackData(UIConsts.FORM_ID formID, WindowAction windowAction)
    {
        this.formID = formID;
        this.windowAction = windowAction;
    }
}

/// <summary>The status half of a window's answer to a waiting tutorial step.</summary>
public static class TutorialCallbackResponse
{
    public enum CallBackResult { Success = 0, Failure = 1 }
}

/// <summary>A window's answer to a waiting tutorial step.</summary>
public class TutorialCallbackResponse<T>
{
    public TutorialCallbackResponse.CallBackResult Status;
    public T Result;

    public TutorialCallbackResponse(TutorialCallbackResponse.CallBackResult status, T result)
    {
        Status = status;
        Result = result;
    }
}

/// <summary>How the click catcher lies under a window while it shows.</summary>
public enum WindowShade
{
    /// <summary>Dims and blocks what lies under the window.</summary>
    Dim = 0,
    /// <summary>Blocks without dimming (a window that covers the screen itself).</summary>
    Clear = 1,
    /// <summary>No catcher: a passing notice that takes no input.</summary>
    None = 2,
}

/// <summary>
/// The base of every window: opened with a payload, slides in from above with a sound, reports that it opened,
/// slides out, reports that it closed; a dynamic window then destroys itself. Keeps the scene's background window
/// informed whether it is the active one.
/// </summary>
public class BaseUIController : Behaviour
{
    public bool Active;
    public bool RootUIController = true;
    protected bool _isOver;
    protected EventTrigger? _eventTrigger;
    public bool ClickOutside;
    protected bool _isHiding;
    public float BaseScale = 1f;
    public bool NeedRescale = true;
    public UIConsts.FORM_ID FormID = UIConsts.FORM_ID.SHOP;
    public bool Dynamic;
    public bool mainForm = true;
    public bool autoCreating = true;
    public WindowShade Shade = WindowShade.Dim;
    protected float _delayBeforeShow = -1f;
    private RectTransform? _rectTransform;
    protected Action<TutorialCallbackResponse<WindowCallbackData>>? _callbackAction;

    private EventController.MethodContainer? _onShowWindow;
    private EventController.MethodContainer? _onHideWindow;

    /// <summary>True while a slide runs.</summary>
    public bool IsHiding => _isHiding;

    /// <summary>The pointer is over the window.</summary>
    public bool IsOver => _isOver;

    public virtual RectTransform? CurrentRectTransform
    {
        get => _rectTransform ??= transform as RectTransform;
        set => _rectTransform = value;
    }

    public virtual bool OpenForm(EventData? payload)
    {
        TryRescale();
        return true;
    }

    /// <summary>Closes the window on a press outside it; windows that want this call it from their update.</summary>
    public virtual void UpdateInput()
    {
        if (!ClickOutside || !Active || _isHiding || _isOver) return;
        if (Engine.Input.Input.GetMouseButtonDown(0)) Hide();
    }

    public virtual void Reset() { }

    public virtual void Show()
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        flow?.AddActivePopupToList(gameObject.name);
        flow?.WindowShown(this);
        _isHiding = true;
        Reset();
        var rt = CurrentRectTransform;
        if (rt != null) rt.anchoredPosition3D = UIConsts.START_POSITION;
        var delay = _delayBeforeShow < 0f ? UIConsts.SHOW_DELAY_TIME : _delayBeforeShow;
        Tweens.DelayedCall(delay, () => MusicManager.playSound("menu_slide_in"));
        Tweens.Value(gameObject, UIConsts.START_POSITION, UIConsts.STOP_POSITION, UIConsts.SHOW_TWEEN_TIME, v =>
            {
                var r = CurrentRectTransform;
                if (r != null) r.anchoredPosition3D = v;
            })
            .SetEase(UIConsts.SHOW_EASE).SetDelay(delay)
            .OnComplete(() =>
            {
                _isHiding = false;
                OnShowed();
            });
    }

    public virtual void OnShowed()
    {
        SendCallbackResponse(WindowCallbackData.WindowAction.Opened);
        var data = new EventData("OnOpenedWindowEvent");
        data.Data["form"] = FormID;
        EventManager.CallOnOpenedWindowEvent(data);
    }

    public virtual void OnHided()
    {
        SendCallbackResponse(WindowCallbackData.WindowAction.Closed);
        if (!Dynamic) return;
        Destroy(mainForm ? gameObject : (transform.parent != null ? transform.parent.gameObject : gameObject));
        GameManager.InstanceIfExists?.GameFlow?.OnDestroyWindow(FormID);
    }

    public virtual void Hide()
    {
        _isHiding = true;
        var flow = GameManager.InstanceIfExists?.GameFlow;
        flow?.WindowHidden(this);
        flow?.RemoveWindowFromOpenedList(gameObject.name);
        var data = new EventData("CallOnHideWindowEvent");
        data.Data["form"] = FormID;
        AddHidePayload(data);
        EventManager.CallOnHideWindowEvent(data);
        MusicManager.playSound("menu_slide_in");
        flow?.RemoveActivePopUpFromList(gameObject.name);
        SlideOut();
    }

    /// <summary>Extra keys of this window's hide event.</summary>
    protected virtual void AddHidePayload(EventData data) { }

    /// <summary>The slide up and out; at its end the window is deactivated and reports that it closed.</summary>
    protected void SlideOut()
    {
        GameManager.InstanceIfExists?.GameFlow?.WindowHidden(this);
        Tweens.Value(gameObject, UIConsts.STOP_POSITION, UIConsts.START_POSITION, UIConsts.HIDE_TWEEN_TIME, v =>
            {
                var r = CurrentRectTransform;
                if (r != null) r.anchoredPosition3D = v;
            })
            .SetEase(UIConsts.HIDE_EASE).SetDelay(UIConsts.HIDE_DELAY_TIME)
            .OnComplete(() =>
            {
                gameObject.SetActive(false);
                _isHiding = false;
                Active = false;
                OnHided();
            });
    }

    public virtual void OnDeactivate() { }

    public virtual void OnActivate() { }

    protected override void Awake()
    {
        _onShowWindow = OnEventShowWindow;
        _onHideWindow = OnEventHideWindow;
        EventManager.OnShowWindowEvent += _onShowWindow;
        EventManager.OnHideWindowEvent += _onHideWindow;
    }

    protected override void OnDestroy()
    {
        EventManager.OnShowWindowEvent -= _onShowWindow;
        EventManager.OnHideWindowEvent -= _onHideWindow;
    }

    public virtual void ReInit()
    {
        // Asked at every opening of some windows: one pair of pointer triggers is enough, more would stack up.
        if (_eventTrigger != null) return;
        _eventTrigger = gameObject.AddComponent<EventTrigger>();
        AddEventTrigger(OnPointerEnter, EventTriggerType.PointerEnter);
        AddEventTrigger(OnPointerExit, EventTriggerType.PointerExit);
    }

    /// <summary>Gives the window its own canvas so it sorts by its own order.</summary>
    public virtual void SetFormOrderUI(bool over, int layerOrder)
    {
        if (!over || gameObject.GetComponent<Canvas>() != null) return;
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerName = Consts.SORTING_LAYER_UI;
        canvas.sortingOrder = layerOrder;
        gameObject.AddComponent<GraphicRaycaster>();
    }

    public void SetCallbackAction(bool add, Action<TutorialCallbackResponse<WindowCallbackData>>? callback) =>
        _callbackAction = add ? callback : null;

    /// <summary>Scales the window with its parent's height against the 1080 design height.</summary>
    public void TryRescale()
    {
        if (!NeedRescale) return;
        var scale = 1f;
        if (transform.parent is RectTransform parent && parent.rect.height != 0f)
            scale = BaseScale * parent.rect.height / UIConsts.DESIGN_RESOLUTION.y;
        transform.localScale = new Vector3(scale, scale, 1f);
    }

    protected void AddEventTrigger(Action callback, EventTriggerType kind)
    {
        if (_eventTrigger == null) return;
        var entry = new EventTrigger.Entry { eventID = kind };
        entry.callback.AddListener(_ => callback());
        _eventTrigger.triggers.Add(entry);
    }

    protected void OnPointerEnter() => _isOver = true;

    protected void OnPointerExit() => _isOver = false;

    protected void OnEventShowWindow(EventData? payload)
    {
        if (RootUIController) ActivateDeActivate();
    }

    protected void OnEventHideWindow(EventData? payload)
    {
        if (payload != null && (payload.Data.ContainsKey("confirm_window") || payload.Data.ContainsKey(GameFlow.ExitWindowKey))) return;
        if (!RootUIController) return;
        // A window still showing under the one that closed stays the active one.
        GameFlow.CurrentActiveWindow = GameManager.InstanceIfExists?.GameFlow?.TopShownWindow?.gameObject ?? GameFlow.BaseWindow;
        ActivateDeActivate();
    }

    protected void ActivateDeActivate()
    {
        if (!gameObject.activeInHierarchy || GameFlow.BaseWindow != gameObject) return;
        Active = GameFlow.CurrentActiveWindow == gameObject;
    }

    protected void SendCallbackResponse(WindowCallbackData.WindowAction action) =>
        _callbackAction?.Invoke(new TutorialCallbackResponse<WindowCallbackData>(
            TutorialCallbackResponse.CallBackResult.Success, new WindowCallbackData(FormID, action)));

    /// <summary>Lets the window's canvas group catch pointer rays again (a template may bind it).</summary>
    public void EnableBlockRexcast()
    {
        var group = GetComponent<CanvasGroup>();
        if (group != null) group.blocksRaycasts = true;
    }
}
