namespace Cobbleroam.Engine.UI;

/// <summary>
/// Turns the pointer into interface events: raycasts the canvases topmost first, then sends enter and exit,
/// down, up, click (press and release on the same object with no drag), begin drag once the pointer moved
/// past the drag threshold, drag, end drag, drop and scroll, each to the nearest handler up the tree. The
/// left button (touch 0) drives presses and drags. Also keeps the selected object (the focused text field).
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<EventSystem> _systems = new();
    private static EventSystem? _current;

    /// <summary>Where every event system reads input unless it is given its own source: the engine's input.</summary>
    [KeptOverWorldReset("the engine's input, replaced by the host")]
    public static IUiInputSource? defaultInputSource { get; set; } = EngineInputSource.Instance;

    public static EventSystem? current
    {
        get => _current != null ? _current : null;
        set
        {
            if (value == null) { _current = null; return; }
            _current = value;
        }
    }

    public IUiInputSource? inputSource;
    public int pixelDragThreshold = 10;
    /// <summary>Presses on the same object closer together than this count as one multi-click.</summary>
    public float multiClickTime = 0.3f;
    public bool sendNavigationEvents = true;

    private readonly List<RaycastResult> _results = new(16);
    private PointerEventData _pointer = null!;
    private BaseEventData _baseData = null!;
    private bool _firstFrame = true;
    private bool _selecting;
    private GameObject? _selected;

    public IUiInputSource? Source => inputSource ?? defaultInputSource;

    public GameObject? currentSelectedGameObject => _selected != null ? _selected : null;

    public bool alreadySelecting => _selecting;

    /// <summary>The drag threshold in screen pixels: the configured figure for a 1080-pixel-high screen, scaled with it.</summary>
    public float effectiveDragThreshold => pixelDragThreshold * Math.Max(1f, Canvas.screenSize.y / 1080f);

    protected override void Awake()
    {
        _pointer = new PointerEventData(this);
        _baseData = new BaseEventData(this);
    }

    protected override void OnEnable()
    {
        _systems.Add(this);
        if (_current == null) _current = this;
        UiSystem.EnsureInstalled();
    }

    protected override void OnDisable()
    {
        ReleasePointer();
        _systems.Remove(this);
        if (_current == this) _current = _systems.Count > 0 ? _systems[0] : null;
    }

    internal static void ResetStatics()
    {
        _systems.Clear();
        _current = null;
    }

    /// <summary>True while the pointer is over a raycast target of any canvas.</summary>
    public bool IsPointerOverGameObject() => _pointer != null && _pointer.pointerCurrentRaycast.gameObject != null;

    /// <summary>Every hit under the event's position, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults) =>
        UiSystem.RaycastAll(eventData.position, raycastResults);

    public void SetSelectedGameObject(GameObject? selected) => SetSelectedGameObject(selected, _baseData);

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? pointer)
    {
        if (_selecting) { Debug.LogError("Selecting an object while another selection is under way."); return; }
        if (selected == _selected) return;
        _selecting = true;
        try
        {
            var data = pointer ?? _baseData;
            var old = _selected;
            _selected = selected;
            if (old != null) ExecuteEvents.Execute(old, data, ExecuteEvents.deselectHandler);
            if (selected != null) ExecuteEvents.Execute(selected, data, ExecuteEvents.selectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>One frame of pointer handling; the interface system calls it early in every frame.</summary>
    public void Process()
    {
        var src = Source;
        if (src == null || _pointer == null) return;
        var e = _pointer;
        e.Reset();
        var pos = src.mousePosition;
        if (_firstFrame) { e.position = pos; _firstFrame = false; }
        e.delta = pos - e.position;
        e.position = pos;
        e.scrollDelta = src.mouseScrollDelta;
        e.button = PointerEventData.InputButton.Left;

        UiSystem.RaycastAll(pos, _results);
        var hit = _results.Count > 0 ? _results[0] : default;
        e.pointerCurrentRaycast = hit;
        var over = hit.gameObject;

        if (_selected != null) { _baseData.Reset(); ExecuteEvents.Execute(_selected, _baseData, ExecuteEvents.updateSelectedHandler); }

        var pressed = src.GetMouseButtonDown(0);
        var released = src.GetMouseButtonUp(0);
        // Enter before down: a touch that lands somewhere first arrives there.
        HandleEnterExit(e, over);
        if (pressed) ProcessPress(e, over, hit);
        ProcessDrag(e, src.GetMouseButton(0) || released);
        if (released) ProcessRelease(e, over);
        if (e.scrollDelta.sqrMagnitude > 0f) ExecuteEvents.ExecuteHierarchy(over, e, ExecuteEvents.scrollHandler);
    }

    private void ProcessPress(PointerEventData e, GameObject? over, RaycastResult hit)
    {
        e.eligibleForClick = true;
        e.delta = Vector2.zero;
        e.dragging = false;
        e.useDragThreshold = true;
        e.pressPosition = e.position;
        e.pointerPressRaycast = hit;

        // Pressing anything that does not take selection drops the current one (a text field loses focus).
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != _selected) SetSelectedGameObject(null, e);

        var pressedObject = ExecuteEvents.ExecuteHierarchy(over, e, ExecuteEvents.pointerDownHandler)
                            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var now = Time.unscaledTime;
        if (pressedObject != null && pressedObject == e.lastPress && now - e.clickTime < multiClickTime) e.clickCount++;
        else e.clickCount = 1;
        e.clickTime = now;
        e.pointerPress = pressedObject;
        e.rawPointerPress = over;
        e.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (e.pointerDrag != null) ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.initializePotentialDrag);
    }

    private void ProcessDrag(PointerEventData e, bool held)
    {
        if (e.pointerDrag == null || !held) return;
        var started = false;
        if (!e.dragging)
        {
            var t = effectiveDragThreshold;
            if (e.useDragThreshold && (e.position - e.pressPosition).sqrMagnitude < t * t) return;
            ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.beginDragHandler);
            e.dragging = true;
            started = true;
            // A drag is not a click: the pressed object hears its release now and no click follows.
            if (e.pointerPress != e.pointerDrag)
            {
                ExecuteEvents.Execute(e.pointerPress, e, ExecuteEvents.pointerUpHandler);
                e.pointerPress = null;
                e.rawPointerPress = null;
            }
            e.eligibleForClick = false;
        }
        if (e.pointerDrag != null && (started || e.delta.sqrMagnitude > 0f))
            ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.dragHandler);
    }

    private void ProcessRelease(PointerEventData e, GameObject? over)
    {
        ExecuteEvents.Execute(e.pointerPress, e, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (e.pointerPress != null && e.pointerPress == clickHandler && e.eligibleForClick)
            ExecuteEvents.Execute(e.pointerPress, e, ExecuteEvents.pointerClickHandler);
        else if (e.pointerDrag != null && e.dragging)
            ExecuteEvents.ExecuteHierarchy(over, e, ExecuteEvents.dropHandler);
        e.lastPress = e.pointerPress ?? e.lastPress;
        e.eligibleForClick = false;
        e.pointerPress = null;
        e.rawPointerPress = null;
        if (e.pointerDrag != null && e.dragging) ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.endDragHandler);
        e.dragging = false;
        e.pointerDrag = null;
    }

    private static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var t = a.transform; t != null; t = t.parent)
            if (b.transform.IsChildOf(t)) return t.gameObject;
        return null;
    }

    private static void HandleEnterExit(PointerEventData e, GameObject? newEnter)
    {
        if (newEnter == null || e.pointerEnter == null)
        {
            for (var i = 0; i < e.hovered.Count; i++) ExecuteEvents.Execute(e.hovered[i], e, ExecuteEvents.pointerExitHandler);
            e.hovered.Clear();
            if (newEnter == null) { e.pointerEnter = null; return; }
        }
        if (e.pointerEnter == newEnter) return;
        var root = CommonRoot(e.pointerEnter, newEnter);
        if (e.pointerEnter != null)
        {
            for (var t = e.pointerEnter.transform; t != null; t = t.parent)
            {
                if (root != null && t == root.transform) break;
                ExecuteEvents.Execute(t.gameObject, e, ExecuteEvents.pointerExitHandler);
                e.hovered.Remove(t.gameObject);
            }
        }
        e.pointerEnter = newEnter;
        for (var t = newEnter.transform; t != null; t = t.parent)
        {
            if (root != null && t == root.transform) break;
            ExecuteEvents.Execute(t.gameObject, e, ExecuteEvents.pointerEnterHandler);
            e.hovered.Add(t.gameObject);
        }
    }

    /// <summary>Ends a press or drag in progress (the system went away mid-gesture).</summary>
    private void ReleasePointer()
    {
        var e = _pointer;
        if (e == null) return;
        if (e.pointerDrag != null && e.dragging) ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.endDragHandler);
        e.pointerPress = null; e.pointerDrag = null; e.dragging = false; e.eligibleForClick = false;
        HandleEnterExit(e, null);
    }
}
