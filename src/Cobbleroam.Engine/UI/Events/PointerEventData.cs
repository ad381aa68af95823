namespace Cobbleroam.Engine.UI;

public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) { currentInputModule = eventSystem; }

    public EventSystem? currentInputModule { get; }
    public bool used { get; private set; }

    public void Use() => used = true;
    public void Reset() => used = false;
}

/// <summary>One hit of a pointer raycast, topmost first in a result list.</summary>
public struct RaycastResult
{
    public GameObject? gameObject;
    public Graphic? graphic;
    public Canvas? canvas;
    /// <summary>Position in the global draw sequence; higher draws later (on top).</summary>
    public int depth;
    public Vector2 screenPosition;
    public void Clear() => this = default;
}

/// <summary>The state of the pointer as the event system hands it to handlers.</summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId;
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public InputButton button;
    public GameObject? pointerEnter;
    /// <summary>The object that took the press (its nearest press or click handler).</summary>
    public GameObject? pointerPress;
    /// <summary>The object hit when the press happened, whether or not it handles anything.</summary>
    public GameObject? rawPointerPress;
    public GameObject? lastPress;
    public GameObject? pointerDrag;
    public RaycastResult pointerCurrentRaycast;
    public RaycastResult pointerPressRaycast;
    public readonly List<GameObject> hovered = new();
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public int clickCount;
    public float clickTime;

    public override string ToString() =>
        $"position {position}, delta {delta}, press {pointerPress?.name}, drag {pointerDrag?.name}, enter {pointerEnter?.name}, dragging {dragging}";
}
