namespace Cobbleroam.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// This frame's pointer and keys, read by game code. The host fills <see cref="State"/> each frame; the mouse stands
/// in for touch 0.
/// </summary>
[KeptOverWorldReset("the host's input, filled every frame")]
public static class Input
{
    private static InputState _state = new();
    private static Vector2 _previous;
    private static Vector2 _current;

    /// <summary>The state the host writes each frame.</summary>
    public static InputState State => _state;

    /// <summary>Kept for game code that asks; only the mouse exists, so at most one touch is reported.</summary>
    public static bool multiTouchEnabled { get; set; }

    /// <summary>Called by the host after the backend filled the state for the new frame.</summary>
    public static void FrameUpdated()
    {
        _previous = _current;
        _current = _state.MousePosition;
    }

    /// <summary>Replaces the state (tests drive input without a host).</summary>
    public static void Use(InputState state)
    {
        _state = state ?? throw new ArgumentNullException(nameof(state));
        _previous = _current = state.MousePosition;
    }

    public static Vector3 mousePosition => new(_state.MousePosition.x, _state.MousePosition.y, 0);
    public static Vector2 mouseScrollDelta => _state.ScrollDelta;

    public static bool GetMouseButton(int button) => InRange(button) && _state.ButtonsHeld[button];
    public static bool GetMouseButtonDown(int button) => InRange(button) && _state.ButtonsPressed[button];
    public static bool GetMouseButtonUp(int button) => InRange(button) && _state.ButtonsReleased[button];
    private static bool InRange(int b) => b >= 0 && b < 3;

    public static bool GetKey(KeyCode key) => _state.KeysHeld.Contains(key);
    public static bool GetKeyDown(KeyCode key) => _state.KeysPressed.Contains(key);
    public static bool GetKeyUp(KeyCode key) => _state.KeysReleased.Contains(key);

    /// <summary>Characters typed this frame.</summary>
    public static string inputString => _state.TypedText.Length == 0 ? "" : _state.TypedText.ToString();

    /// <summary>1 while the left button is held or was released this frame, else 0.</summary>
    public static int touchCount => _state.ButtonsHeld[0] || _state.ButtonsPressed[0] || _state.ButtonsReleased[0] ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds.");
        var delta = _current - _previous;
        TouchPhase phase;
        if (_state.ButtonsPressed[0]) phase = TouchPhase.Began;
        else if (_state.ButtonsReleased[0] && !_state.ButtonsHeld[0]) phase = TouchPhase.Ended;
        else phase = delta.sqrMagnitude > 0f ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch { fingerId = 0, position = _state.MousePosition, deltaPosition = phase == TouchPhase.Began ? Vector2.zero : delta, phase = phase, tapCount = 1 };
    }
}
