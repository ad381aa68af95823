namespace Cobbleroam.Engine.Input;

/// <summary>Keys the game reads. Escape is the back key.</summary>
public enum KeyCode
{
    None = 0,
    Backspace = 8, Tab = 9, Return = 13, Escape = 27, Space = 32,
    Alpha0 = 48, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    A = 97, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Delete = 127,
    UpArrow = 273, DownArrow, RightArrow, LeftArrow, Insert, Home, End, PageUp, PageDown,
    F1 = 282, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    LeftShift = 304, RightShift = 303, LeftControl = 306, RightControl = 305, LeftAlt = 308, RightAlt = 307,
    KeypadEnter = 271,
    Keypad1 = 257, Keypad2 = 258,
    Minus = 45, Equals = 61,
}

/// <summary>
/// One frame of raw input, filled by the backend (or by a test script). Positions are screen pixels with the
/// origin at the bottom-left, y up, as game code expects.
/// </summary>
public sealed class InputState
{
    public Vector2 MousePosition;
    /// <summary>Whether the pointer is over the window (the backend reports it; scripts start with it inside).</summary>
    public bool PointerInWindow = true;
    /// <summary>Buttons held now: 0 left, 1 right, 2 middle.</summary>
    public readonly bool[] ButtonsHeld = new bool[3];
    public readonly bool[] ButtonsPressed = new bool[3];
    public readonly bool[] ButtonsReleased = new bool[3];
    public Vector2 ScrollDelta;
    public readonly HashSet<KeyCode> KeysHeld = new();
    public readonly HashSet<KeyCode> KeysPressed = new();
    public readonly HashSet<KeyCode> KeysReleased = new();
    public readonly System.Text.StringBuilder TypedText = new();

    /// <summary>Clears the per-frame edges (pressed, released, wheel, typed text); held state stays.</summary>
    public void BeginFrame()
    {
        Array.Clear(ButtonsPressed);
        Array.Clear(ButtonsReleased);
        ScrollDelta = Vector2.zero;
        KeysPressed.Clear();
        KeysReleased.Clear();
        TypedText.Clear();
    }

    public void SetButton(int button, bool held)
    {
        if (ButtonsHeld[button] == held) return;
        ButtonsHeld[button] = held;
        if (held) ButtonsPressed[button] = true; else ButtonsReleased[button] = true;
    }

    public void SetKey(KeyCode key, bool held)
    {
        if (held) { if (KeysHeld.Add(key)) KeysPressed.Add(key); }
        else if (KeysHeld.Remove(key)) KeysReleased.Add(key);
    }
}
