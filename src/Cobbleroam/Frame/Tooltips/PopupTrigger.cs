/*
 * Shows a popup while the pointer is over a UI element, or passes the hover on to an ancestor.
 * Start hooks enter and exit handlers into the element's EventTrigger; entering runs CheckPopup,
 * which makes the popup from its prefab if there is none, then ShowPopup, and leaving runs
 * HidePopup. Between the two, Update keeps the popup sized and decides through the shared
 * DontUpdatepos flag whether it still follows a touch. The relay class repeats the same wiring
 * without a popup: it sends a message by name to one object higher in the hierarchy.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame;

/// <summary>Shows an <see cref="AutosizedPopup"/> while the pointer rests on this element; the popup is made from
/// a template on first need.</summary>
public class PopupTrigger : Behaviour
{
    public GameObject? PopupPrefab;
    public GameObject? Popup;
    /// <summary>
    /// Found on Popup by Awake or CheckPopup; it stays null when the popup lacks the component,
    /// hence the conditional calls.
    /// </summary>
    protected AutosizedPopup? _popupScript;
    public string TextId = "";
    protected EventTrigger? _eventTrigger;
    protected bool _isOver;
    /// <summary>
    /// Takes precedence over ParentForPopupCascade when set.
    /// </summary>
    public Transform? _parentForPopup;
    protected bool _active;
    public int ParentForPopupCascade = 1;
    public string CanvasLayer = "";
    public int CanvasSortingOrder;
    /// <summary>
    /// Cleared by ShowPopup and HidePopup; once Update sets it, the popup keeps its place and is
    /// only resized.
    /// </summary>
    public bool DontUpdatepos;
    public int PointerId;
    // Touch mode: nothing switches it on, so the touch variants never run.
    [NonSerialized] private bool _mobile;

    protected override void Awake()
    {
        _mobile = false;
        if (Popup != null) _popupScript = Popup.GetComponent<AutosizedPopup>();
    }

    protected override void Start()
    {
        // Switches the trigger on whatever was set before, so a SetActive(false) lasts only when
        // it comes after Start.
        _active = true;
        InitTriggers();
        _isOver = false;
        // This may create the popup through CheckPopup, so the null test has to come after it.
        if (!string.IsNullOrEmpty(TextId)) SetTextId(TextId);
        if (Popup == null) return;
        // With no explicit parent and a cascade of 0, the popup stays where it is in the
        // hierarchy.
        var parent = _parentForPopup ?? (ParentForPopupCascade > 0 ? Ancestor(ParentForPopupCascade) : null);
        if (parent != null) Popup.transform.SetParent(parent, false);
        Popup.transform.SetAsLastSibling();
    }

    /// <summary>
    /// Stops at the root when there are fewer parents than asked: 3 levels with two parents above
    /// gives the topmost one, and 0 gives this element's own transform.
    /// </summary>
    private Transform? Ancestor(int levels)
    {
        var t = transform;
        for (var i = 0; i < levels && t.parent != null; i++) t = t.parent;
        return t;
    }

    public void SetPopupPrefab(GameObject prefab) => PopupPrefab = prefab;
    public void SetParentForPopup(Transform parent) => _parentForPopup = parent;

    public void SetTextId(string id)
    {
        TextId = id;
        CheckPopup();
        if (Popup != null) _popupScript?.SetText(Localer.GetText(id));
    }

    public void SetText(string text)
    {
        // Without an id, a later Start skips SetTextId and so does not replace this literal text.
        TextId = "";
        CheckPopup();
        if (Popup != null) _popupScript?.SetText(text);
    }

    /// <summary>
    /// Run before the popup is used. With neither a popup nor a prefab it logs an error and leaves
    /// Popup null, which is why callers test for null afterwards.
    /// </summary>
    public void CheckPopup()
    {
        if (Popup == null)
        {
            if (PopupPrefab == null)
            {
                Debug.LogError("No Popup Prefab!");
                return;
            }
            Popup = Instantiate(PopupPrefab);
            if (_parentForPopup != null) Popup.transform.SetParent(_parentForPopup, false);
            else Popup.transform.SetParent(Ancestor(ParentForPopupCascade), true);
            if (!string.IsNullOrEmpty(CanvasLayer))
            {
                var canvas = Popup.GetComponent<Canvas>() ?? Popup.AddComponent<Canvas>();
                canvas.overrideSorting = true;
                canvas.sortingLayerName = CanvasLayer;
                canvas.sortingOrder = CanvasSortingOrder;
            }
            Popup.transform.SetAsLastSibling();
            _popupScript = Popup.GetComponent<AutosizedPopup>();
            // A popup can be made just to receive its text, so it is told to hide until ShowPopup
            // is called.
            _popupScript?.HidePopupForce();
        }
        // Covers a Popup that was assigned after Awake had run.
        _popupScript ??= Popup.GetComponent<AutosizedPopup>();
    }

    public AutosizedPopup? GetPopupScript()
    {
        CheckPopup();
        return _popupScript;
    }

    /// <summary>
    /// Gates the enter and exit handlers only; a popup that is already up is not touched.
    /// </summary>
    public void SetActive(bool active) => _active = active;

    /// <summary>
    /// Adds a new pair of entries at each call, so one call per element is enough; Start makes it.
    /// </summary>
    public void InitTriggers()
    {
        _eventTrigger = gameObject.GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        _eventTrigger.delegates ??= new List<EventTrigger.Entry>();
        AddEventTrigger(OnEnterSelector, EventTriggerType.PointerEnter);
        AddEventTrigger(OnExitSelector, EventTriggerType.PointerExit);
    }

    /// <summary>
    /// Needs the _eventTrigger that InitTriggers sets.
    /// </summary>
    public void AddEventTrigger(Action<BaseEventData> action, EventTriggerType triggerType)
    {
        var entry = new EventTrigger.Entry { eventID = triggerType };
        entry.callback.AddListener(d => action(d));
        _eventTrigger!.triggers.Add(entry);
    }

    public void OnEnterSelector(BaseEventData data)
    {
        if (!enabled || !_active) return;
        if (_mobile)
        {
            if (Input.touchCount == 0) return;
            if (data is PointerEventData p) PointerId = p.pointerId;
        }
        CheckPopup();
        ShowPopup();
    }

    public void OnExitSelector(BaseEventData data)
    {
        if (!enabled || !_active) return;
        if (_mobile)
        {
            if (data is PointerEventData p && p.pointerId != PointerId) return;
            if (Input.touchCount == 0 || DontUpdatepos) return;
        }
        HidePopup();
    }

    public virtual void ShowPopup()
    {
        DontUpdatepos = false;
        _isOver = true;
        _popupScript?.ShowPopup();
    }

    public virtual void HidePopup()
    {
        DontUpdatepos = false;
        _isOver = false;
        _popupScript?.HidePopup();
    }

    /// <summary>
    /// With a mouse, the first frame after ShowPopup sees no touch and sets DontUpdatepos; later
    /// frames only resize. With a finger down, the popup is resized and repositioned each frame;
    /// lifting the finger sets the flag, and the next touch hides the popup.
    /// </summary>
    protected override void Update()
    {
        if (Popup == null || _popupScript == null || _popupScript.IsLocked || !_isOver) return;
        if (DontUpdatepos)
        {
            _popupScript.Resize();
            if (Input.touchCount > 0) HidePopup();
        }
        else if (Input.touchCount > 0)
        {
            _popupScript.Resize();
            _popupScript.Position();
        }
        else DontUpdatepos = true;
    }
}

/// <summary>A dock's trigger; its vertical-layout fields are kept for the templates and read by nothing.</summary>
public class PopupTriggerHeartDock : PopupTrigger
{
    public GameObject? PopupPrefabVertical;
    public GameObject? PopupVertical;
    public string TextIdVertical = "";
}

/// <summary>Relays pointer enter and exit as two named messages to an ancestor.</summary>
public class OnOverLeaveTrigger : Behaviour
{
    public string EnterFunction = "";
    public string LeaveFunction = "";
    private EventTrigger? _eventTrigger;
    private bool _active;
    public int ParentCascade = 1;

    protected override void Start()
    {
        _active = true;
        InitTriggers();
    }

    public void InitTriggers()
    {
        _eventTrigger = gameObject.GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        _eventTrigger.delegates ??= new List<EventTrigger.Entry>();
        AddEventTrigger(_ => OnEnterSelector(), EventTriggerType.PointerEnter);
        AddEventTrigger(_ => OnExitSelector(), EventTriggerType.PointerExit);
    }

    public void AddEventTrigger(Action<BaseEventData> action, EventTriggerType triggerType)
    {
        var entry = new EventTrigger.Entry { eventID = triggerType };
        entry.callback.AddListener(d => action(d));
        _eventTrigger!.triggers.Add(entry);
    }

    public void OnEnterSelector() => Relay(EnterFunction);
    public void OnExitSelector() => Relay(LeaveFunction);

    /// <summary>
    /// Climbs ParentCascade levels, stopping at the root, and messages that one object: 1 reaches
    /// the parent, 0 this element itself.
    /// </summary>
    private void Relay(string message)
    {
        if (!enabled || !_active) return;
        var t = transform;
        for (var i = 0; i < ParentCascade && t.parent != null; i++) t = t.parent;
        t.gameObject.SendMessage(message);
    }

    public void SetActive(bool active) => _active = active;
}
