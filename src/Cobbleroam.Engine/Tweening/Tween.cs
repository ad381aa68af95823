namespace Cobbleroam.Engine.Tweening;

/// <summary>
/// A handle to a running tween. Handles are small values; once the tween ended (completed or killed) its handle
/// goes stale and every call on it does nothing, even after the pool reused the slot for another tween.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    internal readonly TweenData? _d;
    internal readonly int _version;

    internal Tween(TweenData d) { _d = d; _version = d.Version; }

    private TweenData? Live => _d != null && _d.Version == _version && _d.Active ? _d : null;

    /// <summary>Unique for the life of the process; 0 for an empty handle.</summary>
    public int id => Live?.Id ?? 0;

    /// <summary>True while the tween runs (its delay included).</summary>
    public bool IsPlaying => Live != null;

    public Tween SetDelay(float seconds) { var d = Live; if (d != null) d.DelayLeft = MathF.Max(0f, seconds); return this; }

    /// <summary><paramref name="count"/> cycles in all; -1 loops without end.</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        var d = Live;
        if (d != null) { d.Loops = count < 0 ? -1 : Math.Max(1, count); d.LoopType = type; }
        return this;
    }

    public Tween SetEase(Ease ease) { var d = Live; if (d != null) d.Ease = ease; return this; }

    /// <summary>With true the tween runs on real time, unaffected by the time scale.</summary>
    public Tween SetUpdate(bool unscaledTime) { var d = Live; if (d != null) d.Unscaled = unscaledTime; return this; }

    /// <summary>Ties the tween to an object for <see cref="Tweens.KillTweensOf"/>; a destroyed owner stops it quietly.</summary>
    public Tween SetTarget(object? owner) { var d = Live; if (d != null) d.Owner = Tweens.OwnerOf(owner); return this; }

    public Tween OnUpdate(Action? callback) { var d = Live; if (d != null) d.OnUpdate = callback; return this; }
    public Tween OnComplete(Action? callback) { var d = Live; if (d != null) d.OnComplete = callback; return this; }
    /// <summary>Runs whenever the tween ends: completed or killed (not when its owner was destroyed).</summary>
    public Tween OnKill(Action? callback) { var d = Live; if (d != null) d.OnKill = callback; return this; }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs its completion.</summary>
    public void Kill(bool complete = false) { var d = Live; if (d != null) Tweens.KillData(d, complete); }

    public bool Equals(Tween o) => ReferenceEquals(_d, o._d) && _version == o._version;
    public override bool Equals(object? obj) => obj is Tween t && Equals(t);
    public override int GetHashCode() => HashCode.Combine(_d?.GetHashCode() ?? 0, _version);
    public static bool operator ==(Tween a, Tween b) => a.Equals(b);
    public static bool operator !=(Tween a, Tween b) => !a.Equals(b);
}

internal enum TweenKind
{
    Position, LocalPosition, Anchored, Scale, RotationZ, Color, ColorAlpha, GroupAlpha,
    Float, Vector2, Vector3, ColorValue, Call,
}

/// <summary>One pooled tween slot. Values are kept as four floats, which covers numbers, vectors and colours.</summary>
internal sealed class TweenData
{
    public int Id;
    public int Version;
    public bool Active;
    public TweenKind Kind;
    public object? Owner;

    public Transform? Transform;
    public RectTransform? Rect;
    public IColorTarget? ColorTarget;
    public IAlphaTarget? AlphaTarget;
    public Action<float>? SetFloat;
    public Func<float>? GetFloat;
    public Action<Vector2>? SetVector2;
    public Action<Vector3>? SetVector3;
    public Func<Vector3>? GetVector3;
    public Action<Color>? SetColor;
    public Action? Call;

    public float FromX, FromY, FromZ, FromW;
    public float ToX, ToY, ToZ, ToW;
    public bool HasFrom;
    public bool Started;

    public float Duration;
    public float DelayLeft;
    public float Elapsed;
    public Ease Ease;
    public int Loops = 1;
    public LoopType LoopType;
    public int CompletedLoops;
    public bool Unscaled;

    public Action? OnUpdate;
    public Action? OnComplete;
    public Action? OnKill;

    public void Clear()
    {
        Active = false;
        Version++;
        Owner = null; Transform = null; Rect = null; ColorTarget = null; AlphaTarget = null;
        SetFloat = null; GetFloat = null; SetVector2 = null; SetVector3 = null; GetVector3 = null; SetColor = null; Call = null;
        OnUpdate = null; OnComplete = null; OnKill = null;
        FromX = FromY = FromZ = FromW = ToX = ToY = ToZ = ToW = 0f;
        HasFrom = Started = false;
        Duration = DelayLeft = Elapsed = 0f;
        Ease = Ease.Linear; Loops = 1; LoopType = LoopType.Restart; CompletedLoops = 0; Unscaled = false;
    }
}
