/*
 * Drives obstacle animations and reads the loosely typed data that events carry. The action list
 * calls Start on a ramp and then Update with the elapsed time until the progress value reaches 1.
 * The payload readers share one pattern: a null event, a missing key or a null value quietly gives
 * the fallback, a convertible value is converted, and anything else is logged with the event's id
 * before the fallback is returned.
 */
using System.Globalization;
using Cobbleroam.Board.Actions;
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>Runs a setter from 0 to 1 over a time, stepped by the action list it is queued on.</summary>
internal sealed class RampAction : QAction
{
    private readonly float _duration;
    private readonly Action<float> _set;
    private readonly Action? _done;
    private float _time;

    public RampAction(float duration, Action<float> set, Action? done = null)
    {
        _duration = duration;
        _set = set;
        _done = done;
    }

    /// <summary>
    /// Applies the first value at once instead of waiting for an Update. A duration of zero or less
    /// starts at 1, but the action still completes in Update, where _done runs.
    /// </summary>
    public override void Start() => _set(_duration <= 0f ? 1f : 0f);

    public override void Update(float dt)
    {
        if (IsComplete()) return;
        _time += dt;
        // With a duration of 0.5 and steps of 0.2 the setter gets 0.4, 0.8 and then 1, since 0.6 /
        // 0.5 is capped.
        var t = _duration <= 0f ? 1f : Math.Min(1f, _time / _duration);
        _set(t);
        if (t < 1f) return;
        // Marked complete before the callback, so code run by _done sees a finished action and the
        // guard above stops a second call.
        SetComplete();
        _done?.Invoke();
    }
}

/// <summary>Reads event payloads: a value of the wrong kind is logged and treated as absent, never thrown.</summary>
internal static class Payload
{
    /// <summary>
    /// Tests presence alone: a key holding null or false still counts, which is how flags such as
    /// "NoAnim" are read.
    /// </summary>
    public static bool Has(EventData? e, string key) => e != null && e.Data.ContainsKey(key);

    public static int Int(EventData? e, string key, int fallback = -1)
    {
        if (e == null || !e.Data.TryGetValue(key, out var v) || v == null) return fallback;
        switch (v)
        {
            case int i: return i;
            case long l: return (int)l;
            // The cast drops the fraction, so 2.9 gives 2, while the text "2.9" fails the integer
            // parse below and yields the fallback.
            case float f: return (int)f;
            case double d: return (int)d;
            case string s when int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var p): return p;
        }
        Debug.LogError("Event " + Label(e) + ": \"" + key + "\" holds " + v.GetType().Name + " \"" + v + "\", not a number; ignored");
        return fallback;
    }

    public static float Float(EventData? e, string key, float fallback = 0f)
    {
        if (e == null || !e.Data.TryGetValue(key, out var v) || v == null) return fallback;
        switch (v)
        {
            case float f: return f;
            case double d: return (float)d;
            case int i: return i;
            case long l: return l;
            case string s when float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var p): return p;
        }
        Debug.LogError("Event " + Label(e) + ": \"" + key + "\" holds " + v.GetType().Name + " \"" + v + "\", not a number; ignored");
        return fallback;
    }

    public static string Text(EventData? e, string key)
    {
        if (e == null || !e.Data.TryGetValue(key, out var v) || v == null) return "";
        if (v is string s) return s;
        if (v is Enum en) return en.ToString();
        Debug.LogError("Event " + Label(e) + ": \"" + key + "\" holds " + v.GetType().Name + ", not a name; ignored");
        return "";
    }

    public static bool Bool(EventData? e, string key, bool fallback)
    {
        if (e == null || !e.Data.TryGetValue(key, out var v) || v == null) return fallback;
        if (v is bool b) return b;
        Debug.LogError("Event " + Label(e) + ": \"" + key + "\" holds " + v.GetType().Name + ", not a yes or no; ignored");
        return fallback;
    }

    public static Vector3 Point(EventData? e, string key)
    {
        if (e == null || !e.Data.TryGetValue(key, out var v) || v == null) return default;
        switch (v)
        {
            case Vector3 p3: return p3;
            case Vector2 p2: return new Vector3(p2.x, p2.y, 0f);
        }
        Debug.LogError("Event " + Label(e) + ": \"" + key + "\" holds " + v.GetType().Name + ", not a point; ignored");
        return default;
    }

    private static string Label(EventData e) => e.Data.TryGetValue("EventId", out var id) ? id?.ToString() ?? "" : "";
}
