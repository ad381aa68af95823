/*
 * Simulates particles on the CPU, one Simulate step at a time. Play seeds the generator and resets
 * the timeline; Update scales the frame time and calls Simulate, which emits by rate and bursts
 * through Spawn, then ages and moves what is alive, then checks whether the system has come to
 * rest. Live particles fill the first _count slots of one array in no fixed order.
 * SpriteShapeCache supplies emission points for the sprite shape. When emission has ended and the
 * last particle is gone, CheckStopped raises the event and runs the stop action once.
 */
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Particles;

public enum ParticleSystemSimulationSpace { Local, World }
public enum ParticleSystemShapeType { Point, Circle, Box, Sprite }
public enum ParticleSystemStopBehavior { StopEmitting, StopEmittingAndClear }
public enum ParticleSystemStopAction { None, Disable, Destroy, Callback }

/// <summary>Told when a particle system on the same object stops (with the stop action set to Callback).</summary>
public interface IParticleSystemStoppedHandler
{
    void OnParticleSystemStopped();
}

/// <summary>One live particle. Position is local or world as the system simulates.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    public float remainingLifetime;
    public float startSize;
    public Color startColor;
    public float rotation;
    public float randomValue;

    /// <summary>Age as a fraction of the lifetime, 0 at birth.</summary>
    public readonly float NormalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>Values for <see cref="ParticleSystem.Emit(EmitParams, int)"/>: what is set is used instead of the modules' draw.</summary>
public struct EmitParams
{
    public Vector3 position;
    public Vector3 velocity;
    public float startSize;
    public float startLifetime;
    public Color32 startColor;
    public bool applyShapeToPosition;
}

public struct Burst
{
    public float time;
    public int count;
    /// <summary>How often the burst repeats (0 or 1: once per loop).</summary>
    public int cycleCount;
    public float repeatInterval;

    public Burst(float time, int count, int cycleCount = 1, float repeatInterval = 0.01f)
    {
        this.time = time; this.count = count; this.cycleCount = cycleCount; this.repeatInterval = repeatInterval;
    }
}

/// <summary>
/// A CPU particle system: emission over time and in bursts, start values, gravity, colour and size over life,
/// emission shapes (point, circle, box, a sprite's opaque area), local or world space. Random numbers come
/// from its own generator, seeded from the engine's <see cref="Random"/> on Play unless a seed is set.
/// Drawn by the <see cref="ParticleSystemRenderer"/> on the same object (added when missing).
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public sealed class MainModule
    {
        public float duration = 5f;
        public bool loop = true;
        public MinMaxCurve startDelay = 0f;
        public MinMaxCurve startLifetime = 5f;
        public MinMaxCurve startSpeed = 5f;
        public MinMaxCurve startSize = 1f;
        public MinMaxCurve startRotation = 0f;
        public MinMaxGradient startColor = Color.white;
        /// <summary>Multiplies the world's gravity (9.81 units/s² downwards).</summary>
        public MinMaxCurve gravityModifier = 0f;
        public ParticleSystemSimulationSpace simulationSpace = ParticleSystemSimulationSpace.Local;
        public float simulationSpeed = 1f;
        public bool useUnscaledTime;
        public bool playOnAwake = true;
        public int maxParticles = 1000;
        public ParticleSystemStopAction stopAction = ParticleSystemStopAction.None;
        /// <summary>
        /// These four read constantMax and write a plain constant, which replaces a curve or range.
        /// A lifetime between 2 and 6 reads as 6, and writing 3 makes it 3 for all particles to
        /// come.
        /// </summary>
        public float gravityModifierMultiplier { get => gravityModifier.constant; set => gravityModifier = value; }
        public float startLifetimeMultiplier { get => startLifetime.constant; set => startLifetime = value; }
        public float startSpeedMultiplier { get => startSpeed.constant; set => startSpeed = value; }
        public float startSizeMultiplier { get => startSize.constant; set => startSize = value; }
    }

    public sealed class EmissionModule
    {
        public bool enabled = true;
        /// <summary>
        /// Particles per second, read once per step at the fraction of the loop played so far; two
        /// constants therefore give a new random rate each step.
        /// </summary>
        public MinMaxCurve rateOverTime = 10f;
        /// <summary>The bursts, as files write them; <see cref="SetBursts"/> sets them from code.</summary>
        public Burst[] bursts = Array.Empty<Burst>();
        public void SetBursts(Burst[] bursts) => this.bursts = (Burst[])bursts.Clone();
        internal Burst[] Bursts => bursts;
        public float rateOverTimeMultiplier { get => rateOverTime.constant; set => rateOverTime = value; }
    }

    public sealed class ShapeModule
    {
        public bool enabled = true;
        public ParticleSystemShapeType shapeType = ParticleSystemShapeType.Point;
        public float radius = 1f;
        /// <summary>Emit from the rim only (circle).</summary>
        public float radiusThickness = 1f;
        /// <summary>Box size in local units.</summary>
        public Vector3 scale = Vector3.one;
        public Vector3 position;
        public Sprite? sprite;
        /// <summary>When set, the shape follows this renderer's current sprite.</summary>
        public SpriteRenderer? spriteRenderer;
        /// <summary>0: along the shape's direction (outwards for circles, up for boxes and sprites); 1: any direction.</summary>
        public float randomDirectionAmount;
    }

    public sealed class ColorOverLifetimeModule
    {
        public bool enabled;
        public MinMaxGradient color = Color.white;
    }

    public sealed class SizeOverLifetimeModule
    {
        public bool enabled;
        public MinMaxCurve size = 1f;
    }

    public const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[64];
    private int _count;
    private System.Random _rng = new(1);
    private float _time;
    private float _delayLeft;
    private float _emitCarry;
    private bool _playing;
    private bool _emitting;
    private bool _paused;
    /// <summary>
    /// Starts true so that a system that has neither played nor emitted reports no stop; Play and
    /// Emit clear it.
    /// </summary>
    private bool _stopNotified = true;
    /// <summary>
    /// Lets isPlaying turn false at Stop while particles are still alive; a system that merely ran
    /// out its duration counts as playing until they die.
    /// </summary>
    private bool _stoppedByUser;
    private readonly List<int> _burstsFired = new();
    private int _loopIndex;

    public MainModule main { get; } = new();
    public EmissionModule emission { get; } = new();
    public ShapeModule shape { get; } = new();
    public ColorOverLifetimeModule colorOverLifetime { get; } = new();
    public SizeOverLifetimeModule sizeOverLifetime { get; } = new();

    /// <summary>Draws the particles; made with the system.</summary>
    public ParticleSystemRenderer particleRenderer { get; private set; } = null!;

    /// <summary>Raised once when the system stops and its last particle died.</summary>
    public event Action<ParticleSystem>? Stopped;

    /// <summary>Fixed seed used on every Play when <see cref="useAutoRandomSeed"/> is false.</summary>
    public uint randomSeed { get; set; }
    public bool useAutoRandomSeed { get; set; } = true;

    /// <summary>Playing, or past its duration with particles still alive; false from Stop on.</summary>
    public bool isPlaying => !_paused && (_playing || (_count > 0 && !_stoppedByUser));
    public bool isEmitting => _playing && _emitting;
    public bool isStopped => !_playing && _count == 0;
    public int particleCount => _count;

    /// <summary>Playback time inside the current loop, in seconds.</summary>
    public float time { get => _time; set { _time = Math.Max(0f, value); RebuildBurstState(); } }

    protected override void Awake()
    {
        particleRenderer = gameObject.GetComponent<ParticleSystemRenderer>() ?? gameObject.AddComponent<ParticleSystemRenderer>();
        particleRenderer.system = this;
        if (main.playOnAwake) Play(false);
    }

    // ---------------- control ----------------

    public void Play(bool withChildren = true)
    {
        // Play while already playing restarts nothing. After Stop it starts the timeline afresh,
        // yet particles still alive stay and go on ageing.
        if (!_playing)
        {
            _rng = new System.Random(useAutoRandomSeed ? Random.Range(0, int.MaxValue) : unchecked((int)randomSeed));
            _time = 0f;
            _emitCarry = 0f;
            _loopIndex = 0;
            _burstsFired.Clear();
            _delayLeft = main.startDelay.Evaluate(0f, (float)_rng.NextDouble());
        }
        _playing = true;
        _emitting = true;
        _paused = false;
        _stopNotified = false;
        _stoppedByUser = false;
        // Children get false so that they do not pass the call on to their own children.
        if (withChildren) ForChildren(c => c.Play(false));
    }

    public void Stop(bool withChildren = true, ParticleSystemStopBehavior behavior = ParticleSystemStopBehavior.StopEmitting)
    {
        _emitting = false;
        _playing = false;
        _paused = false;
        _stoppedByUser = true;
        if (behavior == ParticleSystemStopBehavior.StopEmittingAndClear) _count = 0;
        if (withChildren) ForChildren(c => c.Stop(false, behavior));
        // With no particles left this reports the stop at once; otherwise a later Simulate does,
        // after the last one dies.
        CheckStopped();
    }

    public void Clear(bool withChildren = true)
    {
        _count = 0;
        if (withChildren) ForChildren(c => c.Clear(false));
    }

    /// <summary>Emits <paramref name="count"/> particles now, whether or not the system is playing.</summary>
    public void Emit(int count)
    {
        if (count <= 0) return;
        var m = Matrix();
        for (var i = 0; i < count; i++) Spawn(m);
        // Arms the stop notice again, so an Emit on a system that is not playing also ends in
        // Stopped once its particles die.
        _stopNotified = false;
    }

    /// <summary>Emits particles with given values (position and velocity in the simulation space), as a script places them.</summary>
    public void Emit(EmitParams values, int count)
    {
        for (var i = 0; i < count && _count < main.maxParticles; i++)
        {
            // Growing replaces the array, so this has to come before the ref is taken; otherwise
            // the writes would land in the discarded one.
            EnsureCapacity(_count + 1);
            ref var p = ref _particles[_count++];
            var life = Math.Max(1e-3f, values.startLifetime);
            p.position = values.position;
            p.velocity = values.velocity;
            p.startLifetime = life;
            p.remainingLifetime = life;
            p.startSize = values.startSize;
            p.startColor = values.startColor;
            p.rotation = 0f;
            p.randomValue = Rand();
        }
        _stopNotified = false;
    }

    public int GetParticles(Particle[] into)
    {
        var n = Math.Min(into.Length, _count);
        Array.Copy(_particles, into, n);
        return n;
    }

    /// <summary>
    /// Replaces all live particles with the first size entries. maxParticles is not applied here,
    /// but Spawn adds nothing until the count is below it.
    /// </summary>
    public void SetParticles(Particle[] from, int size)
    {
        size = Math.Min(size, from.Length);
        EnsureCapacity(size);
        Array.Copy(from, _particles, size);
        _count = size;
    }

    internal ReadOnlySpan<Particle> Live => new(_particles, 0, _count);

    private void ForChildren(Action<ParticleSystem> act)
    {
        foreach (var ps in gameObject.GetComponentsInChildren<ParticleSystem>(true))
            if (!ReferenceEquals(ps, this)) act(ps);
    }

    // ---------------- simulation ----------------

    protected override void Update()
    {
        if (_paused) return;
        var dt = (main.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime) * main.simulationSpeed;
        Simulate(dt);
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds (the frame loop calls this).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        if (_playing && _emitting)
        {
            if (_delayLeft > 0f)
            {
                _delayLeft -= dt;
                if (_delayLeft > 0f) { Age(dt); return; }
                // The part of the step left after the delay goes to emission: with 0.05 s to wait
                // and a step of 0.08 s, dt becomes 0.03 s.
                dt = -_delayLeft;
                _delayLeft = 0f;
            }
            EmitOverTime(dt);
        }
        Age(dt);
        CheckStopped();
    }

    private void EmitOverTime(float dt)
    {
        var m = Matrix();
        var start = _time;
        var end = _time + dt;
        var duration = Math.Max(1e-3f, main.duration);
        if (emission.enabled)
        {
            var rate = emission.rateOverTime.Evaluate(start / duration, (float)_rng.NextDouble());
            // Carries the fraction of a particle over. At 10 per second and steps of 0.016 s it
            // grows by 0.16, passes 1 on the seventh step, spawns one and keeps 0.12.
            _emitCarry += rate * dt;
            var n = (int)_emitCarry;
            _emitCarry -= n;
            for (var i = 0; i < n; i++) Spawn(m);
            FireBursts(Math.Min(end, duration), m);
        }
        _time = end;
        if (_time >= duration)
        {
            if (main.loop)
            {
                // Takes off whole durations, however many the step covered: 12.5 s with a duration
                // of 5 leaves 2.5. The fired list must be cleared before the call below, or the
                // new loop's bursts would count as done.
                _time -= duration * MathF.Floor(_time / duration);
                _loopIndex++;
                _burstsFired.Clear();
                if (emission.enabled) FireBursts(_time, m);
            }
            else
            {
                _time = duration;
                _emitting = false;
                _playing = false;
            }
        }
    }

    // Each burst fires once per cycle as time passes its moment; the fired list holds (burst, cycle) pairs.
    private void FireBursts(float until, in Affine2D m)
    {
        var bursts = emission.Bursts;
        for (var b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            var cycles = Math.Max(1, burst.cycleCount);
            for (var c = 0; c < cycles; c++)
            {
                // The lower bound on the interval keeps cycles in rising order, which the break
                // relies on. A burst at 1 s with an interval of 0.5 s and three cycles fires at 1,
                // 1.5 and 2 s.
                var at = burst.time + c * Math.Max(1e-3f, burst.repeatInterval);
                if (at > until) break;
                // Burst 2, cycle 3 gives 2051. Keys stay distinct for up to 1024 cycles per burst,
                // and RebuildBurstState has to use the same formula.
                var key = b * 1024 + c;
                if (_burstsFired.Contains(key)) continue;
                _burstsFired.Add(key);
                for (var i = 0; i < burst.count; i++) Spawn(m);
            }
        }
    }

    /// <summary>
    /// Called after a jump in time: bursts before the new time count as fired and will not go off
    /// late, while one exactly at it or after it still can.
    /// </summary>
    private void RebuildBurstState()
    {
        _burstsFired.Clear();
        var bursts = emission.Bursts;
        for (var b = 0; b < bursts.Length; b++)
            for (var c = 0; c < Math.Max(1, bursts[b].cycleCount); c++)
                if (bursts[b].time + c * bursts[b].repeatInterval < _time) _burstsFired.Add(b * 1024 + c);
    }

    private void Age(float dt)
    {
        // One pull for all particles: random is fixed at 0.5, so constants 1 and 3 give 2, and a
        // curve is read at its start. It acts along y of the simulation space, which is the
        // object's own y when local.
        var g = main.gravityModifier.Evaluate(0f, 0.5f) * Gravity * dt;
        for (var i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                // The last live particle fills the gap, and stepping i back makes the loop visit
                // it too. This keeps removal cheap but changes the order of the particles.
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity.y -= g;
            p.position += p.velocity * dt;
        }
    }

    private void CheckStopped()
    {
        if (_playing || _count > 0 || _stopNotified) return;
        // Set before the calls below, so a handler that calls Stop does not set off a second
        // notice.
        _stopNotified = true;
        Stopped?.Invoke(this);
        switch (main.stopAction)
        {
            case ParticleSystemStopAction.Callback:
                foreach (var h in gameObject.GetComponents<IParticleSystemStoppedHandler>())
                    h.OnParticleSystemStopped();
                break;
            case ParticleSystemStopAction.Disable:
                gameObject.SetActive(false);
                break;
            case ParticleSystemStopAction.Destroy:
                Destroy(gameObject);
                break;
        }
    }

    /// <summary>
    /// In world space each new particle is carried through the object's transform once, at birth,
    /// and then moves free of it; in local space it is left as the shape gave it.
    /// </summary>
    private Affine2D Matrix() => main.simulationSpace == ParticleSystemSimulationSpace.World ? transform.localToWorldMatrix : Affine2D.Identity;

    private void EnsureCapacity(int n)
    {
        if (n > _particles.Length) Array.Resize(ref _particles, Math.Max(n, _particles.Length * 2));
    }

    private float Rand() => (float)_rng.NextDouble();

    /// <summary>
    /// Makes one particle from the modules. The order of the Rand calls is part of the result:
    /// adding, removing or moving one changes how effects with a fixed seed turn out.
    /// </summary>
    private void Spawn(in Affine2D m)
    {
        if (_count >= main.maxParticles) return;
        EnsureCapacity(_count + 1);
        var (pos, dir) = ShapePoint();
        if (shape.randomDirectionAmount > 0f)
        {
            var a = Rand() * MathF.PI * 2f;
            dir = Vector2.Lerp(dir, new Vector2(MathF.Cos(a), MathF.Sin(a)), shape.randomDirectionAmount).normalized;
        }
        // Unlike speed, size and rotation, which are read at curve time 0, lifetime follows the
        // fraction of the loop played so far.
        var life = Math.Max(1e-3f, main.startLifetime.Evaluate(_time / Math.Max(1e-3f, main.duration), Rand()));
        var speed = main.startSpeed.Evaluate(0f, Rand());
        var colourRandom = Rand();
        // In Gradient mode the random number serves as the gradient time, so a particle takes a
        // colour from anywhere in it. With two colours or two gradients it blends between them,
        // the gradients being read at their start.
        var colour = main.startColor.mode == ParticleSystemGradientMode.Gradient
            ? main.startColor.Evaluate(colourRandom, colourRandom)
            : main.startColor.Evaluate(0f, colourRandom);
        ref var p = ref _particles[_count++];
        var worldPos = m.MultiplyPoint(pos);
        var worldDir = m.MultiplyVector(dir);
        p.position = worldPos;
        // Normalised again because the transform may scale the direction; the speed then stays as
        // drawn, whatever the object's scale.
        p.velocity = (Vector3)(worldDir.normalized * speed);
        p.startLifetime = life;
        p.remainingLifetime = life;
        p.startSize = main.startSize.Evaluate(0f, Rand());
        p.startColor = colour;
        p.rotation = main.startRotation.Evaluate(0f, Rand());
        p.randomValue = Rand();
    }

    private (Vector3 pos, Vector2 dir) ShapePoint()
    {
        if (!shape.enabled) return (shape.position, Vector2.up);
        switch (shape.shapeType)
        {
            case ParticleSystemShapeType.Circle:
            {
                var a = Rand() * MathF.PI * 2f;
                var inner = 1f - Mathf.Clamp01(shape.radiusThickness);
                // A thickness of 1 allows the whole disc and 0 only the rim. The square root
                // spreads points evenly over the area: with thickness 1 a draw of 0.25 gives half
                // the radius, and that inner circle holds a quarter of the area.
                var r = shape.radius * MathF.Sqrt(inner * inner + (1f - inner * inner) * Rand());
                var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
                return (shape.position + (Vector3)(d * r), d);
            }
            case ParticleSystemShapeType.Box:
            {
                var s = shape.scale;
                var p = new Vector3((Rand() - 0.5f) * s.x, (Rand() - 0.5f) * s.y, 0f);
                return (shape.position + p, Vector2.up);
            }
            case ParticleSystemShapeType.Sprite:
            {
                // With a renderer set, its sprite is used even when that is null; shape.sprite is
                // then ignored.
                var sprite = shape.spriteRenderer != null ? shape.spriteRenderer.sprite : shape.sprite;
                if (sprite == null) return (shape.position, Vector2.up);
                var local = SpriteShapeCache.RandomOpaquePoint(sprite, Rand(), Rand());
                return (shape.position + (Vector3)local, Vector2.up);
            }
            default:
            {
                var a = Rand() * MathF.PI * 2f;
                return (shape.position, new Vector2(MathF.Cos(a), MathF.Sin(a)));
            }
        }
    }

    protected override void OnDisable()
    {
        // An inactive system keeps its state but shows nothing; waking it resumes.
    }
}

/// <summary>Opaque texels of sprites, found once per sprite, for emission from a sprite's shape.</summary>
internal static class SpriteShapeCache
{
    /// <summary>
    /// Weak keys let a sprite and its points be collected together. The points are found once per
    /// sprite, so later changes to its pixels or rect are not seen.
    /// </summary>
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Sprite, Vector2[]> _cache = new();

    /// <summary>A point (local units around the pivot) inside an opaque texel of the sprite.</summary>
    public static Vector2 RandomOpaquePoint(Sprite sprite, float pick, float jitter)
    {
        var points = _cache.GetValue(sprite, Build);
        var r = sprite.rect;
        // No opaque texel was found or there are no pixels to read, so pick and jitter spread the
        // point over the whole rect.
        if (points.Length == 0)
            return new Vector2((pick - sprite.pivot.x) * r.width, (jitter - sprite.pivot.y) * r.height) / sprite.pixelsPerUnit;
        // A random double just below 1 can round up to 1 when cast to float, and the index would
        // then fall one past the end without the Min.
        var p = points[Math.Min(points.Length - 1, (int)(pick * points.Length))];
        var offset = (jitter - 0.5f);
        // One jitter value moves the point along a diagonal of its texel, x rising as y falls. At
        // jitter 0.5, column 12 of a sprite 16 wide with pivot 0.5 and 16 pixels per unit gives
        // (12.5 - 8) / 16, about 0.28.
        return new Vector2((p.x + 0.5f + offset - sprite.pivot.x * r.width) / sprite.pixelsPerUnit,
            (p.y + 0.5f - offset - sprite.pivot.y * r.height) / sprite.pixelsPerUnit);
    }

    private static Vector2[] Build(Sprite s)
    {
        if (s.texture is not Texture2D t || t.Pixels.IsEmpty) return Array.Empty<Vector2>();
        // Stored positions are relative to the rect, which is what the pivot arithmetic in
        // RandomOpaquePoint expects.
        var r = s.rect;
        var list = new List<Vector2>();
        for (var y = 0; y < (int)r.height; y++)
            for (var x = 0; x < (int)r.width; x++)
                if (t.GetPixel32((int)r.x + x, (int)r.y + y).a >= 128) list.Add(new Vector2(x, y));
        return list.ToArray();
    }
}
