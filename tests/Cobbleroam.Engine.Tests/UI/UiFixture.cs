/*
 * Sets up the world that the UI tests run in and drives it frame by frame with scripted input. The
 * constructor replaces static state (world, preferences, render device, console logging), so one
 * fixture is in use at a time and a new one invalidates the old. Tests hang widgets under Root
 * with Add or Node, then call Frame, Click or Drag, which write to Input and step the world.
 * EventLog can be put on an object to record which pointer events reach it and in what order.
 */
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.UI;

/// <summary>A fresh world with a screen of a given size, one overlay canvas, an event system and scripted input.</summary>
internal sealed class UiFixture
{
    public readonly InputState Input = new();
    public readonly RecordingGraphicsDevice Device;
    public readonly Canvas Canvas;
    public readonly CanvasScaler Scaler;
    public readonly EventSystem Events;

    public UiFixture(int width = 1920, int height = 1080, float match = 0f)
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Device = new RecordingGraphicsDevice(width, height);
        RenderSystem.Install(Device);
        var es = new GameObject("EventSystem", typeof(EventSystem));
        Events = es.GetComponent<EventSystem>()!;
        Events.inputSource = new InputStateSource(Input);
        var go = new GameObject("Canvas", true, typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        Canvas = go.GetComponent<Canvas>()!;
        Scaler = go.GetComponent<CanvasScaler>()!;
        Scaler.matchWidthOrHeight = match;
    }

    public RectTransform Root => Canvas.rectTransform;

    /// <summary>
    /// The rect is set before the component is added, so the component starts out with its final
    /// place and size. The cast needs the true argument, which gives the object a RectTransform.
    /// </summary>
    public static T Add<T>(string name, Transform parent, Vector2 pos, Vector2 size) where T : Component, new()
    {
        var go = new GameObject(name, true);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go.AddComponent<T>();
    }

    public static RectTransform Node(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, true);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>Runs one frame with the pointer at a screen point.</summary>
    public void Frame(Vector2? pointer = null, bool? held = null, Vector2? scroll = null)
    {
        if (pointer.HasValue) Input.MousePosition = pointer.Value;
        if (held.HasValue) Input.SetButton(0, held.Value);
        if (scroll.HasValue) Input.ScrollDelta = scroll.Value;
        World.Step(1f / 60f);
        Input.BeginFrame();
    }

    /// <summary>
    /// Press and release need a frame each.
    /// </summary>
    public void Click(Vector2 at)
    {
        Frame(at, true);
        Frame(at, false);
    }

    /// <summary>
    /// Takes steps + 2 frames: the press, the moves and the release. The last move already lands on
    /// the end point, so the release adds no movement.
    /// </summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Frame(from, true);
        for (var i = 1; i <= steps; i++) Frame(Vector2.Lerp(from, to, i / (float)steps));
        Frame(to, false);
    }
}

/// <summary>Records the events an object hears, in order.</summary>
internal sealed class EventLog : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public readonly List<string> Events = new();
    public void OnPointerEnter(PointerEventData e) => Events.Add("enter");
    public void OnPointerExit(PointerEventData e) => Events.Add("exit");
    public void OnPointerDown(PointerEventData e) => Events.Add("down");
    public void OnPointerUp(PointerEventData e) => Events.Add("up");
    public void OnPointerClick(PointerEventData e) => Events.Add("click");
    public void OnBeginDrag(PointerEventData e) => Events.Add("begin");
    public void OnDrag(PointerEventData e) => Events.Add("drag");
    public void OnEndDrag(PointerEventData e) => Events.Add("end");
    public void OnScroll(PointerEventData e) => Events.Add("scroll");
    public string Joined => string.Join(",", Events);
}
