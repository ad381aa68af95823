using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Particles;

/// <summary>
/// A branching lightning bolt between two points. The owner initialises it, then each frame asks
/// <see cref="IsFinished"/> and, while not finished, calls <see cref="UpdateBolt"/> (advance and draw). The
/// jagged path flickers (is rebuilt) a few times over the bolt's life while it fades out.
/// </summary>
public sealed class LightningBolt : Renderer
{
    private const int MaxBranches = 8;
    private readonly List<Vector3[]> _paths = new();
    private readonly float[] _pathWidth = new float[MaxBranches + 1];
    private Vector2 _start, _end;
    private float _age;
    private float _sinceFlicker;
    private bool _initialised;

    /// <summary>Seconds from full brightness to gone.</summary>
    public float lifetime { get; set; } = 0.45f;
    /// <summary>Seconds between rebuilds of the jagged path.</summary>
    public float flickerInterval { get; set; } = 0.06f;
    /// <summary>Halvings of the line: 2^generations segments on the main bolt.</summary>
    public int generations { get; set; } = 5;
    /// <summary>Largest sideways offset as a fraction of the bolt's length.</summary>
    public float chaos { get; set; } = 0.12f;
    public int branchCount { get; set; } = 3;
    public float width { get; set; } = 0.12f;
    public Color color { get; set; } = new(0.75f, 0.88f, 1f, 1f);
    /// <summary>The picture of one segment (stretched along it); null draws plain colour.</summary>
    public Sprite? segmentSprite { get; set; }
    /// <summary>Advance by itself each frame instead of waiting for <see cref="UpdateBolt"/>.</summary>
    public bool autoUpdate { get; set; }

    public bool IsFinished => !_initialised || _age >= lifetime;
    public bool IsComplete => IsFinished;
    public Vector2 StartPosition => _start;
    internal int PathCount => _paths.Count;

    /// <summary>
    /// Starts a bolt from <paramref name="start"/> to <paramref name="end"/>. A segment template with a sprite
    /// renderer gives the segment picture, colour and draw layer.
    /// </summary>
    public void Initialize(Vector2 start, Vector2 end, GameObject? segmentTemplate = null)
    {
        _start = start;
        _end = end;
        _age = 0f;
        _sinceFlicker = 0f;
        _initialised = true;
        var sr = segmentTemplate != null ? segmentTemplate.GetComponent<SpriteRenderer>() : null;
        if (sr != null)
        {
            segmentSprite = sr.sprite;
            color = sr.color;
            sortingLayerID = sr.sortingLayerID;
            sortingOrder = sr.sortingOrder;
            if (sr.sharedMaterial != null) sharedMaterial = sr.sharedMaterial;
        }
        Build();
    }

    /// <summary>Moves the bolt on by this frame's time; it is drawn by the renderer with the current state.</summary>
    public void UpdateBolt() => Advance(Time.deltaTime);

    public void Advance(float dt)
    {
        if (IsFinished) return;
        _age += dt;
        _sinceFlicker += dt;
        if (_sinceFlicker >= flickerInterval && !IsFinished)
        {
            _sinceFlicker = 0f;
            Build();
        }
    }

    protected override void Update()
    {
        if (autoUpdate) UpdateBolt();
    }

    private void Build()
    {
        var gens = Math.Clamp(generations, 1, 9);
        var main = Path(0, 1 << gens);
        Jag(main, _start, _end, chaos);
        _pathWidth[0] = width;
        var branches = Math.Clamp(branchCount, 0, MaxBranches);
        var dir = _end - _start;
        var len = dir.magnitude;
        var normal = len > 1e-6f ? new Vector2(-dir.y, dir.x) / len : Vector2.up;
        for (var b = 0; b < branches; b++)
        {
            // A branch leaves the main bolt somewhere in its middle and forks off to one side.
            var from = main[Random.Range(main.Length / 5, main.Length * 4 / 5)];
            var side = Random.value < 0.5f ? -1f : 1f;
            var reach = len * Random.Range(0.15f, 0.35f);
            var to = (Vector2)from + dir.normalized * reach * 0.8f + normal * side * reach * 0.6f;
            var path = Path(b + 1, 1 << Math.Max(1, gens - 2));
            Jag(path, from, to, chaos);
            _pathWidth[b + 1] = width * 0.5f;
        }
        while (_paths.Count > branches + 1) _paths.RemoveAt(_paths.Count - 1);
    }

    private Vector3[] Path(int index, int segments)
    {
        while (_paths.Count <= index) _paths.Add(Array.Empty<Vector3>());
        if (_paths[index].Length != segments + 1) _paths[index] = new Vector3[segments + 1];
        return _paths[index];
    }

    // Midpoint displacement: each halving pushes the midpoint sideways by a shrinking random amount.
    private static void Jag(Vector3[] points, Vector2 a, Vector2 b, float chaos)
    {
        var n = points.Length - 1;
        points[0] = a;
        points[n] = b;
        var d = b - a;
        var len = d.magnitude;
        var normal = len > 1e-6f ? new Vector2(-d.y, d.x) / len : Vector2.up;
        var offset = len * chaos;
        for (var step = n; step > 1; step /= 2)
        {
            for (var i = 0; i < n; i += step)
            {
                var mid = i + step / 2;
                var m = ((Vector2)points[i] + (Vector2)points[i + step]) * 0.5f;
                points[mid] = m + normal * Random.Range(-offset, offset);
            }
            offset *= 0.5f;
        }
    }

    public override bool isRenderable => !IsFinished && isActiveAndEnabled;

    public override bool TryGetWorldBounds(out Rect bounds)
    {
        bounds = default;
        if (_paths.Count == 0) return false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var path in _paths)
            foreach (var p in path) { x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y); }
        bounds = Rect.MinMaxRect(x0 - width, y0 - width, x1 + width, y1 + width);
        return true;
    }

    private float _drawWidth;
    private Color _drawColour;
    private Func<float, float>? _widthFn;
    private Func<float, Color>? _colourFn;

    public override void Render(RenderContext context)
    {
        var fade = 1f - Mathf.Clamp01(_age / Math.Max(1e-3f, lifetime));
        var s = segmentSprite;
        context.list.Begin(s?.texture ?? Texture2D.whiteTexture, sharedMaterial, name, this, propertyBlock);
        for (var i = 0; i < _paths.Count; i++)
        {
            _drawWidth = _pathWidth[i];
            _drawColour = color.WithAlpha(color.a * fade * (i == 0 ? 1f : 0.7f));
            StripGeometry.Add(context.list, context.worldToPixels, _paths[i], _widthFn ??= _ => _drawWidth, _colourFn ??= _ => _drawColour,
                s?.uvRect ?? new Rect(0, 0, 1, 1), false);
        }
        context.list.End();
    }
}
