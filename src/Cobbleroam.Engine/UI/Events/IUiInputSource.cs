using Cobbleroam.Engine.Input;

namespace Cobbleroam.Engine.UI;

/// <summary>Where the event system and text fields read the pointer and keys from.</summary>
public interface IUiInputSource
{
    Vector2 mousePosition { get; }
    Vector2 mouseScrollDelta { get; }
    bool GetMouseButton(int button);
    bool GetMouseButtonDown(int button);
    bool GetMouseButtonUp(int button);
    bool GetKey(KeyCode key);
    bool GetKeyDown(KeyCode key);
    /// <summary>Characters typed this frame.</summary>
    string inputString { get; }
}

/// <summary>Reads one <see cref="InputState"/> (the backend's or a test script's).</summary>
public sealed class InputStateSource : IUiInputSource
{
    private string _typed = "";
    private int _typedVersion = -1;

    public InputStateSource(InputState state) { State = state; }

    public InputState State { get; set; }

    public Vector2 mousePosition => State.MousePosition;
    public Vector2 mouseScrollDelta => State.ScrollDelta;
    public bool GetMouseButton(int button) => (uint)button < 3 && State.ButtonsHeld[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3 && State.ButtonsPressed[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3 && State.ButtonsReleased[button];
    public bool GetKey(KeyCode key) => State.KeysHeld.Contains(key);
    public bool GetKeyDown(KeyCode key) => State.KeysPressed.Contains(key);

    public string inputString
    {
        get
        {
            var sb = State.TypedText;
            if (sb.Length == 0) return "";
            // A new string only when the typed text changed (the frame counter tells frames apart).
            if (_typedVersion != Time.frameCount || _typed.Length != sb.Length) { _typed = sb.ToString(); _typedVersion = Time.frameCount; }
            return _typed;
        }
    }
}

/// <summary>The engine's input of the frame (what the host polled from the backend).</summary>
public sealed class EngineInputSource : IUiInputSource
{
    public static readonly EngineInputSource Instance = new();
    private readonly InputStateSource _reader = new(Input.Input.State);

    private InputStateSource Reader
    {
        get
        {
            // The state object can be replaced (tests hand their own); follow it.
            if (!ReferenceEquals(_reader.State, Input.Input.State)) _reader.State = Input.Input.State;
            return _reader;
        }
    }

    public Vector2 mousePosition => Reader.mousePosition;
    public Vector2 mouseScrollDelta => Reader.mouseScrollDelta;
    public bool GetMouseButton(int button) => Reader.GetMouseButton(button);
    public bool GetMouseButtonDown(int button) => Reader.GetMouseButtonDown(button);
    public bool GetMouseButtonUp(int button) => Reader.GetMouseButtonUp(button);
    public bool GetKey(KeyCode key) => Reader.GetKey(key);
    public bool GetKeyDown(KeyCode key) => Reader.GetKeyDown(key);
    public string inputString => Reader.inputString;
}
