/*
 * Gives UI tests a freshly reset engine world they can step frame by frame. The constructor resets
 * the static engine state before it builds the event system and canvas, and the one Pointer object
 * feeds both Input and the event system. Derived tests build their controls with Node, then set
 * the pointer and advance time with Frame.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Tests.Options;

/// <summary>A clean world with one overlay canvas, an event system and scripted pointer input.</summary>
public abstract class OptionsUiWorld : IDisposable
{
    protected readonly InputState Pointer = new();
    protected readonly Canvas Canvas;
    protected readonly List<(LogLevel Level, string Text)> Log = new();
    private readonly Action<LogLevel, string> _hook;

    protected OptionsUiWorld()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        // Kept in a field so that Dispose removes this same delegate from the static event.
        _hook = (l, t) => Log.Add((l, t));
        Debug.MessageLogged += _hook;
        Input.Use(Pointer);
        RenderSystem.Install(new RecordingGraphicsDevice(1920, 1080));
        Tweens.Init();
        var es = new GameObject("EventSystem", typeof(EventSystem));
        es.GetComponent<EventSystem>()!.inputSource = new InputStateSource(Pointer);
        Canvas = new GameObject("Canvas", true, typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster)).GetComponent<Canvas>()!;
    }

    public virtual void Dispose()
    {
        Debug.MessageLogged -= _hook;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// The cast relies on the GameObject being created with a RectTransform, which the true
    /// argument asks for.
    /// </summary>
    protected static RectTransform Node(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, true);
        go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Pointer changes are applied before the step so that it sees them. A null argument keeps the
    /// previous state: Frame(p, true) then Frame(held: false) presses and releases at p.
    /// </summary>
    protected void Frame(Vector2? pointer = null, bool? held = null, float dt = 1f / 60f)
    {
        if (pointer.HasValue) Pointer.MousePosition = pointer.Value;
        if (held.HasValue) Pointer.SetButton(0, held.Value);
        World.Step(dt);
        Pointer.BeginFrame();
    }

    protected void Frames(int n) { for (var i = 0; i < n; i++) Frame(); }

    protected bool Logged(string text) => Log.Any(l => l.Text.Contains(text, StringComparison.Ordinal));
}
