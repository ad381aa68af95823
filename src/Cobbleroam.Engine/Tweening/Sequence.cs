namespace Cobbleroam.Engine.Tweening;

/// <summary>
/// Tweens played one after another (or together, with <see cref="Join"/>), built in one go right after creating
/// them: each appended tween is held back by the time the ones before it take. Tweens in a sequence must have a
/// finite number of loops.
/// </summary>
public sealed class Sequence
{
    private readonly List<Tween> _members = new();
    private float _end;
    private float _lastStart;
    private Tween _completion;
    private Action? _onComplete;

    internal Sequence() { }

    /// <summary>Seconds from the start of the sequence to its end.</summary>
    public float Duration => _end;

    public bool IsPlaying
    {
        get
        {
            foreach (var t in _members) if (t.IsPlaying) return true;
            return _completion.IsPlaying;
        }
    }

    /// <summary>Plays <paramref name="tween"/> once everything added so far has ended.</summary>
    public Sequence Append(Tween tween) => Place(tween, _end);

    /// <summary>Plays <paramref name="tween"/> together with the tween appended last.</summary>
    public Sequence Join(Tween tween) => Place(tween, _lastStart);

    public Sequence AppendInterval(float seconds)
    {
        _lastStart = _end;
        _end += MathF.Max(0f, seconds);
        Retime();
        return this;
    }

    public Sequence AppendCallback(Action callback) => Place(Tweens.DelayedCall(0f, callback), _end);

    /// <summary>Runs once the last part of the sequence has ended.</summary>
    public Sequence OnComplete(Action? callback)
    {
        _onComplete = callback;
        Retime();
        return this;
    }

    private Sequence Place(Tween tween, float at)
    {
        var d = tween._d;
        if (!tween.IsPlaying || d == null) throw new ArgumentException("Only a tween that is still running can join a sequence.", nameof(tween));
        if (d.Started || d.Elapsed > 0f) throw new ArgumentException("A tween that already began cannot join a sequence.", nameof(tween));
        if (d.Loops < 0) throw new ArgumentException("An endless tween cannot be part of a sequence.", nameof(tween));
        var length = d.DelayLeft + d.Duration * d.Loops;
        d.DelayLeft += at;
        _members.Add(tween);
        _lastStart = at;
        _end = MathF.Max(_end, at + length);
        Retime();
        return this;
    }

    private void Retime()
    {
        if (_onComplete == null) return;
        _completion.Kill();
        _completion = Tweens.DelayedCall(_end, _onComplete);
    }
}
