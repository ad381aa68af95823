/*
 * Runs tweens and delayed calls out of reusable slots. A factory method rents a slot, fills in its
 * target and end values and returns a handle; Tick, registered with World on first use, then
 * passes each active slot to Step. Step uses up the delay, lets Begin read the start value,
 * applies the eased value and hands over to Finish at the end. Ending a tween only marks its slot
 * through Release; Compact later moves it from the active list to the spare ones. User callbacks
 * can create or kill tweens at nearly any point, so the code checks Active again after running
 * them.
 */
namespace Cobbleroam.Engine.Tweening;

/// <summary>
/// The tween engine: pooled tweens of transforms, colours, opacity and plain values, advanced once per frame
/// after routines. Tweens belong to an owner (the object they move, or the one given) so that all tweens and
/// delayed calls of an object can be killed at once; a tween whose owner was destroyed stops quietly.
/// </summary>
public static class Tweens
{
    public const int DefaultCapacity = 800;

    [KeptOverWorldReset("the pool of spare tweens")]
    private static readonly Stack<TweenData> _free = new();
    /// <summary>
    /// Kept in creation order. Released slots stay in here until Compact runs, so loops over the
    /// list have to test Active.
    /// </summary>
    private static readonly List<TweenData> _active = new();
    /// <summary>
    /// Counts the slots made so far, spare and in use together; it only goes up.
    /// </summary>
    [KeptOverWorldReset("the pool of spare tweens")]
    private static int _capacity;
    [KeptOverWorldReset("installed systems stay")]
    private static bool _installed;
    private static bool _warnedGrowth;
    [KeptOverWorldReset("ids stay unique for the whole program")]
    private static int _nextId;

    /// <summary>How many tweens the pool holds before it has to grow.</summary>
    public static int Capacity => _capacity;
    public static int ActiveCount => _active.Count;

    /// <summary>Makes room for <paramref name="capacity"/> tweens up front. Past that the pool grows (logged once).</summary>
    public static void Init(int capacity = DefaultCapacity)
    {
        Install();
        // Adds only the missing slots, so asking for fewer than there already are changes nothing.
        while (_capacity < capacity) { _free.Push(new TweenData()); _capacity++; }
    }

    private static void Install()
    {
        // Tick must be registered once only; a second registration would step every tween twice
        // per frame.
        if (_installed) return;
        _installed = true;
        World.AddSystem(FramePhase.Animation, Tick);
    }

    /// <summary>
    /// Drops the running tweens without calling their callbacks, and lets the growth warning appear
    /// once more. The slots themselves go back to the pool.
    /// </summary>
    [WorldReset]
    private static void ForgetAll() { KillAllQuietly(); _warnedGrowth = false; }

    // ---------------- creation ----------------

    private static TweenData Rent(TweenKind kind, object? owner, float duration)
    {
        // The first tween sets up the pool with the default capacity if nobody called Init before.
        if (!_installed) Init();
        TweenData d;
        if (_free.Count > 0) d = _free.Pop();
        else
        {
            if (!_warnedGrowth)
            {
                _warnedGrowth = true;
                Debug.LogWarning("Tweens: more than " + _capacity + " tweens at once; the pool grows. Init with a larger capacity.");
            }
            d = new TweenData();
            _capacity++;
        }
        // Only the fields that differ from a cleared slot are set here; the rest rely on
        // TweenData.Clear having restored the defaults, such as one loop and linear easing.
        d.Active = true;
        d.Id = ++_nextId;
        d.Kind = kind;
        d.Owner = OwnerOf(owner);
        d.Duration = MathF.Max(0f, duration);
        _active.Add(d);
        return d;
    }

    /// <summary>Components count as their game object: killing an object's tweens covers all its parts.</summary>
    internal static object? OwnerOf(object? target) => target is Component c && c is not null ? c.gameObject : target;

    /// <summary>
    /// Sets only the end value. HasFrom stays false unless FromTo set it, which tells Begin to read
    /// the start value from the target when the tween starts.
    /// </summary>
    private static Tween To(TweenData d, float x, float y, float z, float w)
    {
        d.ToX = x; d.ToY = y; d.ToZ = z; d.ToW = w;
        return new Tween(d);
    }

    private static Tween FromTo(TweenData d, float fx, float fy, float fz, float fw, float x, float y, float z, float w)
    {
        d.FromX = fx; d.FromY = fy; d.FromZ = fz; d.FromW = fw; d.HasFrom = true;
        return To(d, x, y, z, w);
    }

    /// <summary>World position.</summary>
    public static Tween Move(Transform target, Vector3 to, float duration)
    {
        var d = Rent(TweenKind.Position, target, duration); d.Transform = target;
        return To(d, to.x, to.y, to.z, 0);
    }

    public static Tween MoveLocal(Transform target, Vector3 to, float duration)
    {
        var d = Rent(TweenKind.LocalPosition, target, duration); d.Transform = target;
        return To(d, to.x, to.y, to.z, 0);
    }

    public static Tween MoveAnchored(RectTransform target, Vector2 to, float duration)
    {
        var d = Rent(TweenKind.Anchored, target, duration); d.Rect = target;
        return To(d, to.x, to.y, 0, 0);
    }

    /// <summary>Local scale.</summary>
    public static Tween Scale(Transform target, Vector3 to, float duration)
    {
        var d = Rent(TweenKind.Scale, target, duration); d.Transform = target;
        return To(d, to.x, to.y, to.z, 0);
    }

    /// <summary>Local rotation about z, in degrees (not wrapped: 0 to 720 turns twice).</summary>
    public static Tween RotateZ(Transform target, float toDegrees, float duration)
    {
        var d = Rent(TweenKind.RotationZ, target, duration); d.Transform = target;
        return To(d, toDegrees, 0, 0, 0);
    }

    public static Tween Color(IColorTarget target, Color to, float duration)
    {
        // Checked before Rent, since a rented slot is already in the active list and an exception
        // after that would leave it there half filled.
        ArgumentNullException.ThrowIfNull(target);
        var d = Rent(TweenKind.Color, target, duration); d.ColorTarget = target;
        return To(d, to.r, to.g, to.b, to.a);
    }

    /// <summary>The colour's opacity only; red, green and blue are kept as they are on every step.</summary>
    public static Tween Fade(IColorTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var d = Rent(TweenKind.ColorAlpha, target, duration); d.ColorTarget = target;
        return To(d, to, 0, 0, 0);
    }

    /// <summary>A group's opacity (canvas groups).</summary>
    public static Tween Fade(IAlphaTarget target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        var d = Rent(TweenKind.GroupAlpha, target, duration); d.AlphaTarget = target;
        return To(d, to, 0, 0, 0);
    }

    /// <summary>A plain number from <paramref name="from"/> to <paramref name="to"/>, handed to <paramref name="setter"/> on every step.</summary>
    public static Tween Value(object? owner, float from, float to, float duration, Action<float> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var d = Rent(TweenKind.Float, owner, duration); d.SetFloat = setter;
        return FromTo(d, from, 0, 0, 0, to, 0, 0, 0);
    }

    public static Tween Value(object? owner, Vector2 from, Vector2 to, float duration, Action<Vector2> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var d = Rent(TweenKind.Vector2, owner, duration); d.SetVector2 = setter;
        return FromTo(d, from.x, from.y, 0, 0, to.x, to.y, 0, 0);
    }

    public static Tween Value(object? owner, Vector3 from, Vector3 to, float duration, Action<Vector3> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var d = Rent(TweenKind.Vector3, owner, duration); d.SetVector3 = setter;
        return FromTo(d, from.x, from.y, from.z, 0, to.x, to.y, to.z, 0);
    }

    public static Tween Value(object? owner, Color from, Color to, float duration, Action<Color> setter)
    {
        ArgumentNullException.ThrowIfNull(setter);
        var d = Rent(TweenKind.ColorValue, owner, duration); d.SetColor = setter;
        return FromTo(d, from.r, from.g, from.b, from.a, to.r, to.g, to.b, to.a);
    }

    /// <summary>A number read through <paramref name="getter"/> when the tween starts (after its delay) and written through <paramref name="setter"/>.</summary>
    public static Tween To(object? owner, Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var d = Rent(TweenKind.Float, owner, duration); d.GetFloat = getter; d.SetFloat = setter;
        return To(d, to, 0, 0, 0);
    }

    /// <summary>Calls <paramref name="action"/> once after <paramref name="delay"/> seconds.</summary>
    public static Tween DelayedCall(float delay, Action action) => DelayedCall(null, delay, action);

    /// <summary>A delayed call owned by an object: killing the object's tweens cancels it too.</summary>
    public static Tween DelayedCall(object? owner, float delay, Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        // The delay is stored as the duration, so Sequence can add it up like any other tween
        // length. A negative delay becomes 0, and the call then runs in the next tick that steps
        // it.
        var d = Rent(TweenKind.Call, owner, delay); d.Call = action;
        return new Tween(d);
    }

    /// <summary>An empty sequence; append tweens made just before (see <see cref="Tweening.Sequence"/>).</summary>
    public static Sequence Sequence() => new();

    // ---------------- queries and killing ----------------

    public static bool IsPlaying(int id)
    {
        foreach (var d in _active) if (d.Active && d.Id == id) return true;
        return false;
    }

    /// <summary>True while any tween or delayed call of the object runs.</summary>
    public static bool IsTweening(object? target)
    {
        var owner = OwnerOf(target);
        // Without this a null target would match every tween that has no owner.
        if (owner == null) return false;
        foreach (var d in _active) if (d.Active && ReferenceEquals(d.Owner, owner)) return true;
        return false;
    }

    public static bool Kill(int id, bool complete = false)
    {
        // Callbacks run by KillData may add to the list, which would break a foreach that went on;
        // this one returns straight after the kill.
        foreach (var d in _active)
            if (d.Active && d.Id == id) { KillData(d, complete); Compact(); return true; }
        return false;
    }

    /// <summary>Kills every tween and delayed call of the object (a component counts as its game object). Returns how many.</summary>
    public static int KillTweensOf(object? target, bool complete = false)
    {
        var owner = OwnerOf(target);
        if (owner == null) return 0;
        var n = 0;
        // Goes by index and reads Count anew each time, because callbacks run by KillData may
        // append tweens. Those are visited too, and killed if they have the same owner.
        for (var i = 0; i < _active.Count; i++)
        {
            var d = _active[i];
            if (d.Active && ReferenceEquals(d.Owner, owner)) { KillData(d, complete); n++; }
        }
        if (n > 0) Compact();
        return n;
    }

    /// <summary>
    /// Does not compact by itself: Kill and KillTweensOf do so afterwards, while a slot killed
    /// through its handle waits for the next compaction.
    /// </summary>
    internal static void KillData(TweenData d, bool complete)
    {
        if (!d.Active) return;
        if (complete)
        {
            // A tween killed during its delay has not read its start value yet, and Apply needs it
            // even for the end value. Begin releases the slot if that reading fails, hence the
            // check after it. For a delayed call, completing means running its action now.
            if (!d.Started) Begin(d);
            if (!d.Active) return;
            ApplyEnd(d);
            if (d.Active) Finish(d);
            return;
        }
        // Released before the callback runs, so that the callback already sees the tween as ended
        // and cannot kill it a second time.
        var onKill = d.OnKill;
        Release(d);
        Invoke(onKill, "kill");
    }

    private static void KillAllQuietly()
    {
        foreach (var d in _active) if (d.Active) Release(d);
        Compact();
    }

    // Slots are returned to the pool when the active list is compacted at the end of a tick.
    private static void Release(TweenData d)
    {
        d.Active = false;
        // Makes existing handles stale at once, before the slot is cleared or reused.
        d.Version++;
    }

    // ---------------- stepping ----------------

    [KeptOverWorldReset("true only inside a tick")]
    private static bool _ticking;

    /// <summary>
    /// While _ticking is set, Compact does nothing, so the list can only grow and the indices below
    /// n stay valid whatever the callbacks kill. The finally block clears the flag even after an
    /// exception, as otherwise no slot would be recycled again.
    /// </summary>
    private static void Tick()
    {
        _ticking = true;
        try
        {
            // Tweens made inside callbacks start on the next frame.
            var n = _active.Count;
            for (var i = 0; i < n; i++)
            {
                var d = _active[i];
                if (d.Active) Step(d);
            }
        }
        finally { _ticking = false; }
        Compact();
    }

    /// <summary>
    /// Moves live slots forward in place and keeps their order: with A, a released B and C, C moves
    /// to index 1 and the last entry is cut off. B is cleared before it joins the spare slots, so
    /// it holds no references to old targets or callbacks.
    /// </summary>
    private static void Compact()
    {
        if (_ticking) return;
        var w = 0;
        for (var i = 0; i < _active.Count; i++)
        {
            var d = _active[i];
            if (d.Active) { _active[w++] = d; continue; }
            d.Clear();
            _free.Push(d);
        }
        _active.RemoveRange(w, _active.Count - w);
    }

    /// <summary>
    /// Looks at the animated objects as well as the owner, since SetTarget can name an owner other
    /// than the object being moved.
    /// </summary>
    private static bool OwnerGone(TweenData d) =>
        d.Owner is EngineObject eo && eo.IsDestroyed
        || d.Transform is not null && d.Transform.IsDestroyed
        || d.Rect is not null && d.Rect.IsDestroyed
        || d.ColorTarget is EngineObject ce && ce.IsDestroyed
        || d.AlphaTarget is EngineObject ae && ae.IsDestroyed;

    private static void Step(TweenData d)
    {
        if (OwnerGone(d)) { Release(d); return; }
        var dt = d.Unscaled ? Time.unscaledDeltaTime : Time.deltaTime;
        if (d.DelayLeft > 0f)
        {
            // Time left over from the delay counts towards the tween: with 0.1 s of delay left and
            // a frame of 0.25 s, it starts 0.15 s in. A remainder of up to 1e-6 counts as used up,
            // so rounding does not cost another frame.
            d.DelayLeft -= dt;
            if (d.DelayLeft > 1e-6f) return;
            dt = -d.DelayLeft;
            d.DelayLeft = 0f;
        }
        if (!d.Started) { Begin(d); if (!d.Active) return; }
        d.Elapsed += dt;

        if (d.Kind == TweenKind.Call)
        {
            // The small tolerance here and below lets a sum of frame times that falls just short
            // of the duration through rounding still count as complete.
            if (d.Elapsed + 1e-5f >= d.Duration) Finish(d);
            return;
        }
        // Has to come before the loop and the division below: taking 0 off Elapsed would never end
        // an endless tween's loop, and p would divide by zero. Such a tween ends at once, whatever
        // its loop count.
        if (d.Duration <= 0f) { ApplyEnd(d); if (d.Active) Finish(d); return; }

        // Whole cycles that passed this frame.
        while (d.Elapsed + 1e-5f >= d.Duration && (d.Loops < 0 || d.CompletedLoops + 1 < d.Loops))
        {
            // The last cycle is not taken off here but left to the end check below. With Duration
            // 0.5, Loops 3 and Elapsed 1.2, two cycles pass, Elapsed becomes 0.2 and p is 0.4.
            d.Elapsed -= d.Duration;
            // The tolerance can let a cycle end slightly early, which would leave Elapsed just
            // below zero.
            if (d.Elapsed < 0f) d.Elapsed = 0f;
            d.CompletedLoops++;
        }
        if (d.Loops >= 0 && d.CompletedLoops + 1 >= d.Loops && d.Elapsed + 1e-5f >= d.Duration)
        {
            ApplyEnd(d);
            if (d.Active) Finish(d);
            return;
        }
        var p = d.Elapsed / d.Duration;
        // Odd cycles run backwards by mirroring the progress before easing, so the way back
        // retraces the same curve.
        if (d.LoopType == LoopType.Yoyo && (d.CompletedLoops & 1) == 1) p = 1f - p;
        Apply(d, Easing.Evaluate(d.Ease, p));
        if (d.Active) Invoke(d, d.OnUpdate, "update");
    }

    /// <summary>
    /// Reads the start value as late as possible, so a tween that was delayed or placed in a
    /// sequence sets off from wherever its target is by then. Delayed calls and tweens given a
    /// start value have nothing to read. If reading fails, the slot is released and callers must
    /// check Active.
    /// </summary>
    private static void Begin(TweenData d)
    {
        d.Started = true;
        if (d.HasFrom || d.Kind == TweenKind.Call) return;
        try
        {
            switch (d.Kind)
            {
                case TweenKind.Position: Set3(d, d.Transform!.position); break;
                case TweenKind.LocalPosition: Set3(d, d.Transform!.localPosition); break;
                case TweenKind.Anchored: { var v = d.Rect!.anchoredPosition; d.FromX = v.x; d.FromY = v.y; break; }
                case TweenKind.Scale: Set3(d, d.Transform!.localScale); break;
                case TweenKind.RotationZ: d.FromX = d.Transform!.localRotationZ; break;
                case TweenKind.Color: { var c = d.ColorTarget!.color; d.FromX = c.r; d.FromY = c.g; d.FromZ = c.b; d.FromW = c.a; break; }
                case TweenKind.ColorAlpha: d.FromX = d.ColorTarget!.color.a; break;
                case TweenKind.GroupAlpha: d.FromX = d.AlphaTarget!.alpha; break;
                case TweenKind.Float: d.FromX = d.GetFloat!(); break;
                case TweenKind.Vector3: Set3(d, d.GetVector3!()); break;
            }
            d.HasFrom = true;
        }
        catch (Exception e)
        {
            Debug.LogError("Tween " + d.Id + " could not read its start value: " + e.Message);
            Release(d);
        }
    }

    private static void Set3(TweenData d, Vector3 v) { d.FromX = v.x; d.FromY = v.y; d.FromZ = v.z; }

    /// <summary>The value at the end of the last cycle: a ping-pong with an even number of cycles ends where it began.</summary>
    private static void ApplyEnd(TweenData d)
    {
        if (d.Kind == TweenKind.Call) return;
        // With Yoyo and Loops = 2 the second cycle runs back, so the end is the start value; with
        // 3 it is the target value.
        var backwards = d.LoopType == LoopType.Yoyo && d.Loops > 0 && (d.Loops & 1) == 0;
        Apply(d, backwards ? 0f : 1f);
    }

    private static void Apply(TweenData d, float t)
    {
        // The fraction is not clamped, so back and elastic curves can pass the end: from 10 to 20,
        // a fraction of 1.1 gives 21.
        float x = d.FromX + (d.ToX - d.FromX) * t, y = d.FromY + (d.ToY - d.FromY) * t;
        float z = d.FromZ + (d.ToZ - d.FromZ) * t, w = d.FromW + (d.ToW - d.FromW) * t;
        try
        {
            switch (d.Kind)
            {
                case TweenKind.Position: d.Transform!.position = new Vector3(x, y, z); break;
                case TweenKind.LocalPosition: d.Transform!.localPosition = new Vector3(x, y, z); break;
                case TweenKind.Anchored: d.Rect!.anchoredPosition = new Vector2(x, y); break;
                case TweenKind.Scale: d.Transform!.localScale = new Vector3(x, y, z); break;
                case TweenKind.RotationZ: d.Transform!.localRotationZ = x; break;
                case TweenKind.Color: d.ColorTarget!.color = new Color(x, y, z, w); break;
                case TweenKind.ColorAlpha: d.ColorTarget!.color = d.ColorTarget.color.WithAlpha(x); break;
                case TweenKind.GroupAlpha: d.AlphaTarget!.alpha = x; break;
                case TweenKind.Float: d.SetFloat!(x); break;
                case TweenKind.Vector2: d.SetVector2!(new Vector2(x, y)); break;
                case TweenKind.Vector3: d.SetVector3!(new Vector3(x, y, z)); break;
                case TweenKind.ColorValue: d.SetColor!(new Color(x, y, z, w)); break;
            }
        }
        catch (Exception e)
        {
            // A setter that throws stops its tween here, without its complete or kill callbacks,
            // and the other tweens go on.
            Debug.LogError("Tween " + d.Id + " failed to apply its value and was stopped: " + e);
            Release(d);
        }
    }

    private static void Finish(TweenData d)
    {
        // The step that reaches the end returns before Step's own update call, so the last value
        // is reported here. That callback may kill the tween, in which case completion is skipped.
        if (d.Kind != TweenKind.Call) Invoke(d, d.OnUpdate, "update");
        if (!d.Active) return;
        // Copied before anything runs: outside a tick, one of these callbacks may cause a
        // compaction that clears the slot and makes it available to a new tween.
        var call = d.Call;
        var onComplete = d.OnComplete;
        var onKill = d.OnKill;
        Release(d);
        Invoke(call, "delayed call");
        Invoke(onComplete, "complete");
        Invoke(onKill, "kill");
    }

    /// <summary>
    /// For callbacks of a tween that is still running: an exception is logged and releases the
    /// tween, so it does not fail again on each frame.
    /// </summary>
    private static void Invoke(TweenData d, Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e)
        {
            Debug.LogError("Tween " + d.Id + " " + what + " callback failed; the tween was stopped: " + e);
            Release(d);
        }
    }

    /// <summary>
    /// For callbacks of a tween already released, where there is nothing left to stop. Catching
    /// each one separately lets the kill callback run even if the complete callback threw.
    /// </summary>
    private static void Invoke(Action? a, string what)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Debug.LogError("Tween " + what + " callback failed: " + e); }
    }
}
