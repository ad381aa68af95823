using System.Text.Json;
using Cobbleroam.Engine.Particles;

namespace Cobbleroam.Engine.Rendering;

/// <summary>Flips a sprite renderer through frames at a fixed rate.</summary>
public sealed class SpriteAnimation : Behaviour
{
    private float _time;
    private int _shown = -1;

    public Sprite[] frames { get; set; } = Array.Empty<Sprite>();
    public float fps { get; set; } = 12f;
    public bool loop { get; set; } = true;
    public bool playOnEnable { get; set; } = true;
    public bool useUnscaledTime { get; set; }
    public bool isPlaying { get; private set; }

    /// <summary>Raised with each new frame (for targets other than a sprite renderer).</summary>
    public event Action<Sprite>? FrameChanged;
    /// <summary>Raised once when a non-looping animation shows its last frame to the end.</summary>
    public event Action<SpriteAnimation>? Finished;

    public void Play() { _time = 0f; _shown = -1; isPlaying = true; Show(0); }

    protected override void OnEnable() { if (playOnEnable) Play(); }

    protected override void Update()
    {
        if (!isPlaying || frames.Length == 0 || fps <= 0f) return;
        _time += useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        var index = (int)(_time * fps);
        if (index >= frames.Length)
        {
            if (loop) index %= frames.Length;
            else
            {
                Show(frames.Length - 1);
                isPlaying = false;
                Finished?.Invoke(this);
                return;
            }
        }
        Show(index);
    }

    private void Show(int index)
    {
        if (index == _shown || frames.Length == 0) return;
        _shown = index;
        var s = frames[index];
        var r = GetComponent<SpriteRenderer>();
        if (r != null) r.sprite = s;
        FrameChanged?.Invoke(s);
    }
}

/// <summary>A small clip in data: sprite frames and value curves on the object's transform and colour.</summary>
public sealed class AnimationClipData
{
    public string name = "";
    public float length = 1f;
    public bool loop;
    /// <summary>Sprite names shown in turn at <see cref="fps"/> (looked up through <see cref="Animator.SpriteResolver"/>).</summary>
    public string[] frames = Array.Empty<string>();
    public float fps = 12f;
    public CurveData[] curves = Array.Empty<CurveData>();
    /// <summary>Methods called by name on the animated object as the clip passes their times.</summary>
    public AnimationEventData[] events = Array.Empty<AnimationEventData>();
}

/// <summary>A named call at a time of a clip (seconds from its start).</summary>
public sealed class AnimationEventData
{
    public float time;
    public string function = "";
}

/// <summary>
/// One animated value. Properties: "localPosition.x", "localPosition.y", "localScale" (both axes),
/// "localScale.x", "localScale.y", "localEulerAngles.z", "color.r", "color.g", "color.b", "color.a".
/// Keys are [time, value] pairs in seconds.
/// </summary>
public sealed class CurveData
{
    public string property = "";
    public float[][] keys = Array.Empty<float[]>();

    internal AnimationCurve? _curve;
    internal AnimationCurve Curve => _curve ??= new AnimationCurve(keys.Where(k => k.Length >= 2).Select(k => new Keyframe(k[0], k[1])).ToArray());
}

public sealed class AnimatorStateData
{
    public string name = "";
    public string clip = "";
    public float speed = 1f;
}

/// <summary>From a state ("Any" for every state) to another on a trigger, a bool, or when the clip reaches exit time.</summary>
public sealed class AnimatorTransitionData
{
    public string from = "";
    public string to = "";
    public string? trigger;
    public string? @bool;
    public bool boolValue = true;
    /// <summary>Normalised clip time at which the transition may fire; negative: not time-bound.</summary>
    public float exitTime = -1f;
}

/// <summary>States, transitions and clips of an animator, read from JSON.</summary>
public sealed class AnimatorController
{
    public string defaultState = "";
    public AnimatorStateData[] states = Array.Empty<AnimatorStateData>();
    public AnimatorTransitionData[] transitions = Array.Empty<AnimatorTransitionData>();
    public AnimationClipData[] clips = Array.Empty<AnimationClipData>();

    private static readonly JsonSerializerOptions Options = new() { IncludeFields = true, PropertyNameCaseInsensitive = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>Reads a controller; a malformed text throws with the reader's line and position.</summary>
    public static AnimatorController FromJson(string json) =>
        JsonSerializer.Deserialize<AnimatorController>(json, Options) ?? throw new JsonException("The animator data is empty.");

    public AnimatorStateData? FindState(string name) => states.FirstOrDefault(s => s.name == name);
    public AnimationClipData? FindClip(string name) => clips.FirstOrDefault(c => c.name == name);
}

/// <summary>Plays the states of an <see cref="AnimatorController"/>, moved on by triggers, bools and exit times.</summary>
public sealed class Animator : Behaviour
{
    private readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, bool> _bools = new(StringComparer.Ordinal);
    private AnimatorController? _controller;
    private AnimatorStateData? _state;
    private AnimationClipData? _clip;
    private float _time;

    /// <summary>Finds sprites for clip frames by name (the content layer installs it).</summary>
    [KeptOverWorldReset("installed at start-up")]
    public static Func<string, Sprite?>? SpriteResolver { get; set; }

    public AnimatorController? controller
    {
        get => _controller;
        set { _controller = value; if (value != null && isActiveAndEnabled) Play(value.defaultState); }
    }

    public float speed { get; set; } = 1f;
    public bool useUnscaledTime { get; set; }
    public string currentState => _state?.name ?? "";
    public float normalizedTime => _clip == null || _clip.length <= 0f ? 0f : _time / _clip.length;

    /// <summary>Raised with the name of each state entered.</summary>
    public event Action<string>? StateEntered;

    public void SetTrigger(string name) => _triggers.Add(name);
    public bool GetBool(string name) => _bools.TryGetValue(name, out var v) && v;

    public void Play(string stateName, float normalizedStart = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s == null)
        {
            if (_controller != null) Debug.LogWarning("Animator on '" + gameObject.name + "' has no state '" + stateName + "'.");
            return;
        }
        _state = s;
        _clip = _controller!.FindClip(s.clip);
        _time = normalizedStart * (_clip?.length ?? 0f);
        Apply();
        StateEntered?.Invoke(s.name);
    }

    protected override void OnEnable()
    {
        if (_controller != null && _state == null) Play(_controller.defaultState);
    }

    protected override void Update()
    {
        if (_controller == null || _state == null) return;
        var dt = (useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * speed * _state.speed;
        var before = _time;
        var state = _state;
        _time += dt;
        var len = _clip?.length ?? 0f;
        var after = _time;
        if (_clip != null && len > 0f && _time > len)
            _time = _clip.loop ? _time % len : len;
        Apply();
        if (_clip is { events.Length: > 0 } clip) FireEvents(clip, before, after, len);
        // An event may have switched the state or ended the object.
        if (_state != state || _controller == null || !isActiveAndEnabled) return;
        // At most one transition per frame, in the order written.
        foreach (var t in _controller.transitions)
        {
            if (t.from != _state.name && t.from != "Any") continue;
            if (t.exitTime >= 0f && normalizedTime + 1e-5f < t.exitTime) continue;
            if (t.trigger != null && !_triggers.Contains(t.trigger)) continue;
            if (t.@bool != null && GetBool(t.@bool) != t.boolValue) continue;
            if (t.trigger == null && t.@bool == null && t.exitTime < 0f) continue;
            if (t.trigger != null) _triggers.Remove(t.trigger);
            Play(t.to);
            break;
        }
    }

    /// <summary>Calls the events whose times the clip passed this frame, a looping clip's wrapped part too.</summary>
    private void FireEvents(AnimationClipData clip, float before, float after, float len)
    {
        var clipState = _state;
        foreach (var e in clip.events)
        {
            var passed = e.time > before && e.time <= Math.Min(after, len > 0f ? len : after);
            if (!passed && clip.loop && len > 0f && after > len) passed = e.time <= after - len;
            if (!passed) continue;
            gameObject.SendMessage(e.function, SendMessageOptions.DontRequireReceiver);
            if (_state != clipState || !isActiveAndEnabled) return;
        }
    }

    private void Apply()
    {
        var clip = _clip;
        if (clip == null) return;
        if (clip.frames.Length > 0 && SpriteResolver != null && clip.fps > 0f)
        {
            var i = Math.Min(clip.frames.Length - 1, (int)(_time * clip.fps));
            if (clip.loop) i = (int)(_time * clip.fps) % clip.frames.Length;
            var r = GetComponent<SpriteRenderer>();
            if (r != null) r.sprite = SpriteResolver(clip.frames[i]) ?? r.sprite;
        }
        foreach (var c in clip.curves)
        {
            var v = c.Curve.Evaluate(_time);
            var t = transform;
            switch (c.property)
            {
                case "localPosition.x": { var p = t.localPosition; p.x = v; t.localPosition = p; break; }
                case "localPosition.y": { var p = t.localPosition; p.y = v; t.localPosition = p; break; }
                case "localScale": t.localScale = new Vector3(v, v, t.localScale.z); break;
                case "localScale.x": { var s = t.localScale; s.x = v; t.localScale = s; break; }
                case "localScale.y": { var s = t.localScale; s.y = v; t.localScale = s; break; }
                case "localEulerAngles.z": t.localRotationZ = v; break;
                case "color.r" or "color.g" or "color.b" or "color.a":
                {
                    var r = GetComponent<SpriteRenderer>();
                    if (r == null) break;
                    var col = r.color;
                    switch (c.property[^1])
                    {
                        case 'r': col.r = v; break;
                        case 'g': col.g = v; break;
                        case 'b': col.b = v; break;
                        default: col.a = v; break;
                    }
                    r.color = col;
                    break;
                }
            }
        }
    }
}
