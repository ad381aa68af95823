using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Platform.Headless;

/// <summary>
/// No window: a fixed 60 steps per second and input from a script. Each scripted step is applied at one frame's
/// input poll, in order, so a click (press, then release) spans two frames as a player's would.
/// </summary>
public sealed class HeadlessBackend : IPlatformBackend
{
    private readonly Queue<Action<InputState>> _script = new();
    private readonly FixedStepClock _clock;

    public HeadlessBackend(float step = 1f / 60f) { _clock = new FixedStepClock(step); }

    public string Name => "headless";
    public IClock Clock => _clock;
    public int ScreenWidth { get; private set; } = 1920;
    public int ScreenHeight { get; private set; } = 1080;
    public bool CloseRequested { get; set; }
    public bool HasFocus { get; set; } = true;
    public bool IsOpen { get; private set; }
    public int TargetFrameRate { get; private set; } = -1;
    /// <summary>Set by <see cref="Minimize"/>; a test sets it back as a restored window.</summary>
    public bool Minimized { get; set; }
    public bool IsMinimized => Minimized;

    /// <summary>Frames shown so far (calls to <see cref="EndFrame"/>).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Scripted steps not yet applied.</summary>
    public int PendingInput => _script.Count;

    /// <summary>Records each frame's draw list so tests can ask what is on screen; replaceable.</summary>
    public IGraphicsDevice? Graphics { get; set; } = new RecordingGraphicsDevice();
    public IAudioDevice? Audio { get; set; }

    public bool Open(int width, int height, string title, out string? error)
    {
        ScreenWidth = width; ScreenHeight = height;
        IsOpen = true;
        error = null;
        return true;
    }

    public void PollInput(InputState input)
    {
        if (_script.Count > 0) _script.Dequeue()(input);
    }

    public void EndFrame() => FrameCount++;
    public void SetTargetFrameRate(int fps) => TargetFrameRate = fps;
    public void Minimize() => Minimized = true;
    public bool SaveScreenshot(string path) => false;
    public void Dispose() => IsOpen = false;

    // ---------------- the input script ----------------

    public HeadlessBackend MovePointer(Vector2 screenPosition) => Enqueue(s => s.MousePosition = screenPosition);
    public HeadlessBackend Press(int button = 0) => Enqueue(s => s.SetButton(button, true));
    public HeadlessBackend Release(int button = 0) => Enqueue(s => s.SetButton(button, false));

    /// <summary>Moves there and presses in one frame, releases in the next.</summary>
    public HeadlessBackend ClickAt(Vector2 screenPosition, int button = 0)
    {
        Enqueue(s => { s.MousePosition = screenPosition; s.SetButton(button, true); });
        return Enqueue(s => s.SetButton(button, false));
    }

    public HeadlessBackend Scroll(Vector2 delta) => Enqueue(s => s.ScrollDelta = delta);
    public HeadlessBackend KeyDown(KeyCode key) => Enqueue(s => s.SetKey(key, true));
    public HeadlessBackend KeyUp(KeyCode key) => Enqueue(s => s.SetKey(key, false));

    /// <summary>A key pressed in one frame and released in the next.</summary>
    public HeadlessBackend Tap(KeyCode key) { KeyDown(key); return KeyUp(key); }

    /// <summary>The characters arrive together in one frame, as typed text.</summary>
    public HeadlessBackend TypeText(string text) => Enqueue(s => s.TypedText.Append(text));

    /// <summary>Frames with no input.</summary>
    public HeadlessBackend Wait(int frames)
    {
        for (var i = 0; i < frames; i++) Enqueue(static _ => { });
        return this;
    }

    public HeadlessBackend Enqueue(Action<InputState> step)
    {
        _script.Enqueue(step ?? throw new ArgumentNullException(nameof(step)));
        return this;
    }
}
