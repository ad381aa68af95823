/*
 * Samples a mask picture into a list of filled cells once, then emits particles by hand at random
 * points inside those cells. Init builds FilledCells and zeroes the system's own emission over
 * time; Play calls it when it has not run yet. While Playing is set, Update counts down and calls
 * Burst, which reads the cells and the system's main settings. Stop ends the bursts and, if asked,
 * schedules DisableEffect, after which the next Play samples the mask again.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Effects;

/// <summary>
/// Makes the particle system on its object emit inside the opaque area of a mask picture, so a shape seems to
/// sparkle into being. The mask is cut into cells of <see cref="GridSize"/> pixels, each tested at its centre
/// pixel; every burst picks a quarter (<see cref="ParticlesPerGrid"/>) as many points as there are filled cells.
/// The mask must be readable (<c>ContentSetup.LoadReadableSprite</c>); units are the mask's pixels divided by 100,
/// times <see cref="ParentObject"/>'s scale, centred on the system.
/// </summary>
public class MaskedParticles : Behaviour
{
    public float EmissionRate = 10f;
    private float _timeToEmission;
    private ParticleSystem? _particleSystem;
    /// <summary>
    /// Half the mask's size in units, taken off each point so that the picture's middle falls on
    /// the system: a 200 by 100 pixel mask gives (1, 0.5).
    /// </summary>
    private Vector2 _dXDy;
    public bool IsRandomColor;
    public float minSize = 1f, maxSize = 1f;
    public float minColorR, minColorG, minColorB, minColorA, maxColorR, maxColorG, maxColorB, maxColorA;
    public Sprite? Mask;
    public GameObject? ParentObject;
    public int GridSize = 5;
    public float ParticlesPerGrid = 0.25f;
    public int ParticleEmissionCount = 1;
    public float OpacityLimit = 0.5f;
    public bool BlackAndWhite;
    public bool Playing;
    public bool Autoplay;
    /// <summary>
    /// Seconds from Play to the automatic Stop; at zero or below the bursts go on until Stop is
    /// called.
    /// </summary>
    public float PlayTime = -1f;
    public bool DestroyOnComplete;

    public List<Vector2> FilledCells { get; set; } = new();
    public bool Inited { get; set; }
    /// <summary>The random the bursts draw from; seeded so a run repeats.</summary>
    public System.Random Random { get; set; } = new(5);

    /// <summary>
    /// Seconds between bursts: the default rate of 10 gives 0.1.
    /// </summary>
    public float EmissionPeriod => 1f / EmissionRate;
    public ParticleSystem? System => _particleSystem;

    protected override void Awake() => _particleSystem = GetComponent<ParticleSystem>();

    protected override void Start()
    {
        // Without a parent object the mask is not read here; the first Play does it instead.
        if (ParentObject != null) Init();
        if (Autoplay) Play();
    }

    public void Init()
    {
        _particleSystem ??= GetComponent<ParticleSystem>();
        FilledCells = new List<Vector2>();
        // No mask still counts as initialised: the cell list stays empty and Burst returns at
        // once.
        if (Mask == null) { Inited = true; return; }
        var rect = Mask.rect;
        if (IsRandomColor && _particleSystem != null)
        {
            var a = _particleSystem.main.startColor.colorMin;
            var b = _particleSystem.main.startColor.colorMax;
            (minColorR, maxColorR) = (MathF.Min(a.r, b.r), MathF.Max(a.r, b.r));
            (minColorG, maxColorG) = (MathF.Min(a.g, b.g), MathF.Max(a.g, b.g));
            (minColorB, maxColorB) = (MathF.Min(a.b, b.b), MathF.Max(a.b, b.b));
            (minColorA, maxColorA) = (MathF.Min(a.a, b.a), MathF.Max(a.a, b.a));
        }
        // The system must not emit by itself, or particles would also appear outside the mask's
        // filled cells.
        if (_particleSystem != null) _particleSystem.emission.rateOverTime = 0f;
        _timeToEmission = EmissionPeriod;
        _dXDy = new Vector2(rect.width * 0.5f / 100f, rect.height * 0.5f / 100f);
        // Whole cells only: with 5 pixel cells a mask 52 pixels wide gives 10 columns, and its
        // last 2 pixel columns are not sampled.
        var columns = (int)rect.width / GridSize;
        var rows = (int)rect.height / GridSize;
        var half = GridSize / 2;
        if (Mask.texture is Texture2D t && !t.Pixels.IsEmpty)
            for (var i = 0; i < columns; i++)
                for (var j = 0; j < rows; j++)
                {
                    // The rect's corner is added because the sprite may be one part of a larger
                    // texture. With GridSize 5, half is 2, so column 3 tests pixel 17 from the
                    // rect's left edge and stores 0.15 as the cell's x.
                    var px = t.GetPixel((int)rect.x + GridSize * i + half, (int)rect.y + GridSize * j + half);
                    // A black and white mask is judged by its red channel, since brightness rather
                    // than opacity marks the shape there.
                    if ((BlackAndWhite ? px.r : px.a) >= OpacityLimit)
                        FilledCells.Add(new Vector2(i * GridSize / 100f, j * GridSize / 100f));
                }
        else Debug.LogWarning("MaskedParticles: the mask " + Mask.name + " keeps no pixels; nothing is emitted");
        Inited = true;
    }

    public void Play()
    {
        if (!Inited) Init();
        Playing = true;
        if (PlayTime > 0f)
        {
            // A second Play drops the stop still pending from the first, so the effect gets its
            // full PlayTime again.
            CancelInvoke(nameof(Stop));
            Invoke(nameof(Stop), PlayTime);
        }
    }

    public void Stop()
    {
        if (!Playing) return;
        Playing = false;
        // The object stays active for one start lifetime more, so that the particles of the last
        // burst can live out.
        if (DestroyOnComplete)
            Invoke(nameof(DisableEffect), _particleSystem?.main.startLifetimeMultiplier ?? 0f);
    }

    public void DisableEffect()
    {
        gameObject.SetActive(false);
        Inited = false;
    }

    public void ModifySortingLayer(string layer, int order)
    {
        if (_particleSystem?.particleRenderer is not { } r) return;
        r.sortingLayerName = layer;
        r.sortingOrder = order;
    }

    protected override void Update()
    {
        if (!Playing) return;
        _timeToEmission -= Time.deltaTime;
        if (_timeToEmission > 0f) return;
        // The countdown restarts in full rather than carrying the overshoot, so a long frame
        // yields one burst, not several.
        _timeToEmission = EmissionPeriod;
        Burst();
    }

    /// <summary>One burst: points in random filled cells, each emitting <see cref="ParticleEmissionCount"/> particles.</summary>
    public void Burst()
    {
        if (_particleSystem == null || FilledCells.Count == 0) return;
        // The product is cut down to a whole number but held to at least one: 10 cells at 0.25
        // give 2 points, 3 cells give 0 and so 1.
        var points = Math.Max(1, (int)(ParticlesPerGrid * FilledCells.Count));
        var main = _particleSystem.main;
        var scale = ParentObject != null ? ParentObject.transform.localScale : Vector3.one;
        var cell = GridSize / 100f;
        for (var k = 0; k < points; k++)
        {
            // Cells are drawn with replacement, so one burst can use the same cell twice; the
            // offsets below spread the points within the cell.
            var c = FilledCells[Random.Next(FilledCells.Count)];
            var x = c.x + R(0f, cell);
            var y = c.y + R(0f, cell);
            var e = new EmitParams
            {
                position = new Vector3((x - _dXDy.x) * scale.x, (y - _dXDy.y) * scale.y, 0f),
                velocity = new Vector3(R(-1f, 1f) * main.startSpeedMultiplier, R(-1f, 1f) * main.startSpeed.constant, 0f),
                startSize = main.startSizeMultiplier * R(minSize, maxSize),
                startLifetime = main.startLifetimeMultiplier,
                startColor = IsRandomColor
                    ? new Color(R(minColorR, maxColorR), R(minColorG, maxColorG), R(minColorB, maxColorB), R(minColorA, maxColorA))
                    : main.startColor.color,
            };
            _particleSystem.Emit(e, ParticleEmissionCount);
        }
    }

    /// <summary>
    /// A value from a up to b drawn from the seeded Random; equal bounds give that bound, so the
    /// default sizes leave the start size unscaled.
    /// </summary>
    private float R(float a, float b) => a + (float)Random.NextDouble() * (b - a);
}
