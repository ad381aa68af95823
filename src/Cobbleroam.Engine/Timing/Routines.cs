using System.Collections;
using System.Reflection;

namespace Cobbleroam.Engine;

/// <summary>Yielded from a routine: resume once this many seconds of scaled time have passed.</summary>
public sealed class WaitForSeconds
{
    public readonly float seconds;
    public WaitForSeconds(float seconds) { this.seconds = seconds; }
}

/// <summary>Yielded from a routine: resume once this many real (unscaled) seconds have passed.</summary>
public sealed class WaitForSecondsRealtime
{
    public readonly float seconds;
    public WaitForSecondsRealtime(float seconds) { this.seconds = seconds; }
}

/// <summary>A condition a routine waits on; asked once per frame while <see cref="keepWaiting"/> holds.</summary>
public abstract class CustomYieldInstruction
{
    public abstract bool keepWaiting { get; }
}

public sealed class WaitUntil : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitUntil(Func<bool> predicate) { _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate)); }
    public override bool keepWaiting => !_predicate();
}

public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> _predicate;
    public WaitWhile(Func<bool> predicate) { _predicate = predicate ?? throw new ArgumentNullException(nameof(predicate)); }
    public override bool keepWaiting => _predicate();
}

/// <summary>
/// A running routine. Yield it from another routine to wait for it to finish. Routines resume once per frame
/// after every Update, and stop when their behaviour is disabled or destroyed.
/// </summary>
public sealed class Coroutine
{
    internal readonly Behaviour? Owner;
    internal readonly string? MethodName;
    internal readonly IEnumerator Root;
    private readonly Stack<IEnumerator> _stack = new(2);

    // What the routine waits for before its next step.
    private enum Wait { Frame, Scaled, Unscaled, Custom, Routine }
    private Wait _wait;
    private int _resumeFrame;
    private float _until;
    private CustomYieldInstruction? _custom;
    private Coroutine? _inner;

    internal Coroutine(Behaviour? owner, IEnumerator root, string? methodName)
    {
        Owner = owner;
        Root = root;
        MethodName = methodName;
        _stack.Push(root);
    }

    /// <summary>True once the routine ran to its end, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal void Stop() => IsDone = true;

    /// <summary>Waiting on a routine that has just finished: resumes in the same frame.</summary>
    internal bool WaitsOnFinished => !IsDone && _wait == Wait.Routine && _inner!.IsDone;

    private bool Ready()
    {
        switch (_wait)
        {
            case Wait.Frame: return Time.frameCount >= _resumeFrame;
            case Wait.Scaled: return Time.frameCount >= _resumeFrame && Time.time + 1e-5f >= _until;
            case Wait.Unscaled: return Time.frameCount >= _resumeFrame && Time.unscaledTime + 1e-5f >= _until;
            case Wait.Custom: return Time.frameCount >= _resumeFrame && !_custom!.keepWaiting;
            case Wait.Routine: return _inner!.IsDone;
            default: return true;
        }
    }

    /// <summary>Runs steps until the routine yields something to wait for (or ends).</summary>
    internal void Advance(bool first)
    {
        if (IsDone) return;
        if (!first)
        {
            try { if (!Ready()) return; }
            catch (Exception e) { Fail(e); return; }
        }
        // A nested routine that ends hands control back to its caller in the same step.
        for (var guard = 0; guard < 10000; guard++)
        {
            if (IsDone) return;
            if (_stack.Count == 0) { IsDone = true; return; }
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e) { Fail(e); return; }
            if (IsDone) return; // stopped from inside its own step
            if (!moved) { _stack.Pop(); continue; }
            var y = top.Current;
            _resumeFrame = Time.frameCount + 1;
            switch (y)
            {
                case null: _wait = Wait.Frame; return;
                case WaitForSeconds w: _wait = Wait.Scaled; _until = Time.time + w.seconds; return;
                case WaitForSecondsRealtime w: _wait = Wait.Unscaled; _until = Time.unscaledTime + w.seconds; return;
                case CustomYieldInstruction c:
                    _wait = Wait.Custom; _custom = c;
                    // A condition already met does not cost a frame.
                    bool waiting;
                    try { waiting = c.keepWaiting; }
                    catch (Exception e) { Fail(e); return; }
                    if (!waiting) continue;
                    return;
                case Coroutine r:
                    if (r.IsDone) continue;
                    _wait = Wait.Routine; _inner = r; return;
                case IEnumerator nested: _stack.Push(nested); continue;
                default: _wait = Wait.Frame; return; // anything else waits one frame
            }
        }
        Debug.LogError("A routine on '" + Owner?.gameObject?.name + "' nested too deeply; stopped.");
        IsDone = true;
    }

    private void Fail(Exception e)
    {
        IsDone = true;
        Debug.LogError("Routine " + (MethodName ?? Root.GetType().Name) + " on '" + Owner?.gameObject?.name + "' failed: " + e);
    }
}

/// <summary>Steps every routine and delayed call once per frame, after Update.</summary>
internal static class Routines
{
    private static readonly List<Coroutine> _routines = new();
    private static readonly List<Invocation> _invokes = new();
    [KeptOverWorldReset("installed systems stay")]
    private static bool _installed;

    internal sealed class Invocation
    {
        public Behaviour Owner = null!;
        public string Name = "";
        public MethodInfo Method = null!;
        public float Due;
        public float Repeat; // <= 0: once
        public int StartFrame;
        public bool Cancelled;
    }

    internal static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        World.AddSystem(FramePhase.AfterUpdate, TickInvokes, -10);
        World.AddSystem(FramePhase.AfterUpdate, TickRoutines, 0);
        World.BehaviourDisabled += b => StopAll(b);
        World.BehaviourDestroyed += b => { StopAll(b); CancelInvokes(b, null); };
    }

    [WorldReset]
    private static void ForgetAll() { _routines.Clear(); _invokes.Clear(); }

    public static Coroutine Start(Behaviour owner, IEnumerator routine, string? name)
    {
        EnsureInstalled();
        var c = new Coroutine(owner, routine, name);
        (owner._routines ??= new List<Coroutine>()).Add(c);
        _routines.Add(c);
        c.Advance(first: true);
        return c;
    }

    public static void Stop(Coroutine? c)
    {
        if (c == null) return;
        c.Stop();
        c.Owner?._routines?.Remove(c);
    }

    public static void StopAll(Behaviour b)
    {
        var list = b._routines;
        if (list == null || list.Count == 0) return;
        foreach (var c in list) c.Stop();
        list.Clear();
    }

    private static void TickRoutines()
    {
        // Routines started during this pass wait for the next frame anyway, so the count is fixed up front.
        var n = _routines.Count;
        for (var i = 0; i < n; i++) _routines[i].Advance(first: false);
        // A routine that waited on one which ended just now goes on in this frame, as if called directly.
        for (var pass = 0; pass < 16; pass++)
        {
            var resumed = false;
            for (var i = 0; i < _routines.Count; i++)
                if (_routines[i].WaitsOnFinished) { _routines[i].Advance(first: false); resumed = true; }
            if (!resumed) break;
        }
        var w = 0;
        for (var i = 0; i < _routines.Count; i++)
        {
            var c = _routines[i];
            if (c.IsDone) { c.Owner?._routines?.Remove(c); continue; }
            _routines[w++] = c;
        }
        _routines.RemoveRange(w, _routines.Count - w);
    }

    // ---- delayed calls by name ----

    public static void Invoke(Behaviour owner, string name, float delay, float repeat)
    {
        EnsureInstalled();
        var m = MessageCache.FindNoArg(owner.GetType(), name);
        if (m == null)
        {
            Debug.LogError("Trying to Invoke method: " + owner.GetType().Name + "." + name + " couldn't be called.");
            return;
        }
        _invokes.Add(new Invocation
        {
            Owner = owner, Name = name, Method = m, Due = Time.time + MathF.Max(0f, delay), Repeat = repeat,
            StartFrame = Time.frameCount,
        });
    }

    public static void CancelInvokes(Behaviour owner, string? name)
    {
        foreach (var i in _invokes)
            if (ReferenceEquals(i.Owner, owner) && (name == null || i.Name == name)) i.Cancelled = true;
    }

    public static bool IsInvoking(Behaviour owner, string? name)
    {
        foreach (var i in _invokes)
            if (!i.Cancelled && ReferenceEquals(i.Owner, owner) && (name == null || i.Name == name)) return true;
        return false;
    }

    private static void TickInvokes()
    {
        var n = _invokes.Count;
        for (var k = 0; k < n; k++)
        {
            var inv = _invokes[k];
            if (inv.Cancelled) continue;
            if (inv.Owner.IsDestroyed) { inv.Cancelled = true; continue; }
            // Never in the frame it was asked for, even with no delay.
            if (Time.frameCount <= inv.StartFrame || Time.time + 1e-5f < inv.Due) continue;
            if (inv.Repeat > 0f) inv.Due += inv.Repeat;
            else inv.Cancelled = true;
            try { inv.Method.Invoke(inv.Owner, null); }
            catch (TargetInvocationException e)
            {
                Debug.LogError("Invoke " + inv.Name + " on '" + inv.Owner.gameObject?.name + "' failed: " + (e.InnerException ?? e));
            }
        }
        _invokes.RemoveAll(static i => i.Cancelled);
    }
}
