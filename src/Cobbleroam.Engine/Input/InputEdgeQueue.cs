namespace Cobbleroam.Engine.Input;

/// <summary>
/// The button and key changes a window saw between two frames, in the order they happened, handed to the game a
/// frame at a time. A frame takes changes from the front until one would touch a button or key it already
/// changed, so a press and a release that both fell between two frames arrive as a press in one frame and the
/// release in the next (a click spans two frames, as game code expects), and nothing is dropped or reordered.
/// A frame that takes a pointer button change sees the pointer where that change happened.
/// </summary>
public sealed class InputEdgeQueue
{
    /// <summary>More changes than a player can make in a few seconds; beyond it the oldest go, so input cannot pile up without end.</summary>
    public const int Capacity = 256;

    private readonly record struct Edge(int Button, KeyCode Key, bool Down, Vector2 Position);

    private readonly Queue<Edge> _edges = new();
    private readonly bool[] _buttonsTaken = new bool[3];
    private readonly HashSet<KeyCode> _keysTaken = new();

    /// <summary>Changes not yet handed to the game.</summary>
    public int Count => _edges.Count;

    /// <summary>A pointer button went down or up at a position (screen pixels, origin bottom-left).</summary>
    public void Button(int button, bool down, Vector2 position)
    {
        if (button < 0 || button >= _buttonsTaken.Length) return;
        Add(new Edge(button, KeyCode.None, down, position));
    }

    public void Key(KeyCode key, bool down)
    {
        if (key == KeyCode.None) return;
        Add(new Edge(-1, key, down, default));
    }

    private void Add(Edge e)
    {
        if (_edges.Count >= Capacity) _edges.Dequeue();
        _edges.Enqueue(e);
    }

    /// <summary>
    /// The button (or key) state the game will have once every queued change is applied: what a backend compares
    /// with the device to notice a change it was not told about.
    /// </summary>
    public bool PendingHeld(InputState input, int button)
    {
        var held = input.ButtonsHeld[button];
        foreach (var e in _edges) if (e.Button == button) held = e.Down;
        return held;
    }

    public bool PendingHeld(InputState input, KeyCode key)
    {
        var held = input.KeysHeld.Contains(key);
        foreach (var e in _edges) if (e.Button < 0 && e.Key == key) held = e.Down;
        return held;
    }

    /// <summary>
    /// Applies this frame's share of the changes to the state (after its per-frame edges were cleared) and sets the
    /// pointer: where the last applied button change happened, else <paramref name="pointer"/>.
    /// </summary>
    public void ApplyFrame(InputState input, Vector2 pointer)
    {
        Array.Clear(_buttonsTaken);
        _keysTaken.Clear();
        Vector2? at = null;
        while (_edges.Count > 0)
        {
            var e = _edges.Peek();
            if (e.Button >= 0 ? _buttonsTaken[e.Button] : _keysTaken.Contains(e.Key)) break;
            _edges.Dequeue();
            if (e.Button >= 0)
            {
                _buttonsTaken[e.Button] = true;
                input.SetButton(e.Button, e.Down);
                at = e.Position;
            }
            else
            {
                _keysTaken.Add(e.Key);
                input.SetKey(e.Key, e.Down);
            }
        }
        // While a press waits for a later frame, the pointer stays where the last one happened.
        input.MousePosition = at ?? (_edges.Any(e => e.Button >= 0) ? input.MousePosition : pointer);
    }

    public void Clear() => _edges.Clear();
}
