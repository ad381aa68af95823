/*
 * Draws polylines as textured ribbons: a line through points set by code, and a trail that records
 * where its object has been. Both renderers open a command on the draw list, pass their points
 * with width and colour functions to StripGeometry.Add, and close the command. Add measures the
 * polyline and calls those functions with the covered fraction of its length, from 0 at the first
 * point to 1 at the last. The trail stores points oldest first and reverses them for drawing, so
 * its fraction 0 is at the object.
 */
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Particles;

/// <summary>Quads along a polyline with a width and colour per point; joints share their corners.</summary>
internal static class StripGeometry
{
    /// <summary>Adds the strip to the open command. Points are in world units; widths in world units.</summary>
    public static void Add(DrawList list, in Affine2D worldToPixels, ReadOnlySpan<Vector3> points, Func<float, float> width, Func<float, Color> colour, Rect uv, bool loop)
    {
        var n = points.Length;
        if (n < 2) return;
        var total = 0f;
        for (var i = 1; i < n; i++) total += Vector2.Distance(points[i - 1], points[i]);
        // A strip with no length is skipped, since each fraction below is divided by total.
        if (total <= 1e-6f) return;
        var along = 0f;
        Corner(points, 0, loop, width(0f), out var prevA, out var prevB);
        var prevColour = (Color32)colour(0f);
        var prevU = uv.xMin;
        // A loop needs one more quad, from the last point back to point 0, which i % n reaches
        // when i equals n.
        var segments = loop ? n : n - 1;
        for (var i = 1; i <= segments; i++)
        {
            var idx = i % n;
            along += Vector2.Distance(points[i - 1], points[idx]);
            // Points (0, 0), (1, 0) and (1, 3) give a total of 4, so the middle one sits at t =
            // 0.25, a quarter of the way through width, colour and picture. total leaves out a
            // loop's closing edge, and the clamp holds t at 1 along it.
            var t = Mathf.Clamp01(along / total);
            Corner(points, idx, loop && true, width(t), out var a, out var b);
            var col = (Color32)colour(t);
            var u = uv.xMin + (uv.xMax - uv.xMin) * t;
            var pa = worldToPixels.MultiplyPoint(prevA); var pb = worldToPixels.MultiplyPoint(prevB);
            var qa = worldToPixels.MultiplyPoint(a); var qb = worldToPixels.MultiplyPoint(b);
            list.AddQuad(
                new DrawVertex(pa.x, pa.y, prevU, uv.yMin, prevColour),
                new DrawVertex(qa.x, qa.y, u, uv.yMin, col),
                new DrawVertex(qb.x, qb.y, u, uv.yMax, col),
                new DrawVertex(pb.x, pb.y, prevU, uv.yMax, prevColour));
            // The next quad starts from these very corners, so no gap opens at the joint.
            prevA = a; prevB = b; prevColour = col; prevU = u;
        }
    }

    /// <summary>
    /// Finds the two edge points of the strip at point i, half a width to either side. The
    /// direction runs from the previous point to the next, so a bend is shared between its two
    /// segments; an open end uses its single segment. With neighbours (0, 0) and (1, 1), the point
    /// (1, 0) and width 2, a is about (1.71, -0.71) and b about (0.29, 0.71).
    /// </summary>
    private static void Corner(ReadOnlySpan<Vector3> p, int i, bool loop, float width, out Vector3 a, out Vector3 b)
    {
        var n = p.Length;
        Vector2 prev = i > 0 ? p[i - 1] : loop ? p[n - 1] : p[i];
        Vector2 next = i < n - 1 ? p[i + 1] : loop ? p[0] : p[i];
        var dir = (next - prev).normalized;
        // The two neighbours coincide, as when a line doubles straight back, so there is no
        // direction to take and a fixed one is used.
        if (dir.sqrMagnitude < 1e-8f) dir = Vector2.right;
        var normal = new Vector2(-dir.y, dir.x) * (width * 0.5f);
        a = p[i] - (Vector3)normal;
        b = p[i] + (Vector3)normal;
    }
}

/// <summary>A line through given points with a width and colour from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _positions = new Vector3[2];
    private int _count = 2;
    private Vector3[] _scratch = new Vector3[2];

    public bool useWorldSpace { get; set; } = true;
    public bool loop { get; set; }
    public float startWidth { get; set; } = 0.1f;
    public float endWidth { get; set; } = 0.1f;
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = Color.white;
    /// <summary>When set, the colour along the line comes from it instead of start and end colours.</summary>
    public Gradient? colorGradient { get; set; }
    public AnimationCurve? widthCurve { get; set; }
    /// <summary>Picture stretched along the line; null draws plain colour.</summary>
    public Sprite? sprite { get; set; }

    public int positionCount
    {
        get => _count;
        set
        {
            // The array grows but never shrinks, so points beyond a lowered count stay stored and
            // reappear when the count rises again.
            value = Math.Max(0, value);
            if (value > _positions.Length) Array.Resize(ref _positions, value);
            _count = value;
        }
    }

    public void SetPositions(Vector3[] positions)
    {
        positionCount = positions.Length;
        Array.Copy(positions, _positions, positions.Length);
    }

    public override bool isRenderable => _count >= 2 && isActiveAndEnabled;

    /// <summary>
    /// The returned span looks straight into _positions or _scratch. A later call in local space
    /// overwrites _scratch, so use the span at once and do not keep it.
    /// </summary>
    private ReadOnlySpan<Vector3> WorldPoints()
    {
        if (useWorldSpace) return new ReadOnlySpan<Vector3>(_positions, 0, _count);
        if (_scratch.Length < _count) _scratch = new Vector3[_positions.Length];
        var m = transform.localToWorldMatrix;
        for (var i = 0; i < _count; i++) _scratch[i] = m.MultiplyPoint(_positions[i]);
        return new ReadOnlySpan<Vector3>(_scratch, 0, _count);
    }

    public override bool TryGetWorldBounds(out Rect bounds)
    {
        var pts = WorldPoints();
        if (pts.Length == 0) { bounds = default; return false; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in pts) { x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y); }
        var pad = MathF.Max(startWidth, endWidth) * widthMultiplier;
        bounds = Rect.MinMaxRect(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
        return true;
    }

    /// <summary>
    /// Made on first use and kept, so drawing does not allocate new delegates each time. They read
    /// the properties when called, so later changes still show.
    /// </summary>
    private Func<float, float>? _widthAt;
    private Func<float, Color>? _colourAt;

    private float WidthAt(float t) => (widthCurve?.Evaluate(t) ?? Mathf.LerpUnclamped(startWidth, endWidth, t)) * widthMultiplier;
    private Color ColourAt(float t) => colorGradient?.Evaluate(t) ?? Color.LerpUnclamped(startColor, endColor, t);

    public override void Render(RenderContext context)
    {
        var s = sprite;
        var tex = s?.texture ?? Texture2D.whiteTexture;
        var uv = s?.uvRect ?? new Rect(0, 0, 1, 1);
        context.list.Begin(tex, sharedMaterial, name, this, propertyBlock);
        StripGeometry.Add(context.list, context.worldToPixels, WorldPoints(), _widthAt ??= WidthAt, _colourAt ??= ColourAt, uv, loop);
        context.list.End();
    }
}

/// <summary>A fading ribbon behind a moving object: points are dropped as it moves and live for <see cref="time"/>.</summary>
public sealed class TrailRenderer : Renderer
{
    private Vector3[] _points = new Vector3[64];
    /// <summary>
    /// Birth times on the _now clock, parallel to _points; both hold the oldest point first and
    /// must be shifted and resized together.
    /// </summary>
    private float[] _born = new float[64];
    private int _count;
    private Vector3[] _ordered = new Vector3[64];
    /// <summary>
    /// Own clock, advanced only in LateUpdate, so points do not age while that does not run.
    /// </summary>
    private float _now;

    public float time { get; set; } = 0.5f;
    public float minVertexDistance { get; set; } = 0.1f;
    public float startWidth { get; set; } = 0.2f;
    public float endWidth { get; set; }
    public float widthMultiplier { get; set; } = 1f;
    public Color startColor { get; set; } = Color.white;
    public Color endColor { get; set; } = new(1, 1, 1, 0);
    public Gradient? colorGradient { get; set; }
    public bool emitting { get; set; } = true;
    public bool autodestruct { get; set; }
    public Sprite? sprite { get; set; }
    public int positionCount => _count;

    private Func<float, float>? _widthAt;
    private Func<float, Color>? _colourAt;

    public void Clear() => _count = 0;

    public override bool isRenderable => _count >= 2 && isActiveAndEnabled;

    protected override void LateUpdate()
    {
        _now += Time.deltaTime;
        // Drop points older than the trail's time (oldest first).
        var drop = 0;
        while (drop < _count && _now - _born[drop] > time) drop++;
        // Points are added in time order, so the expired ones form a block at the front and the
        // rest move down over it.
        if (drop > 0)
        {
            Array.Copy(_points, drop, _points, 0, _count - drop);
            Array.Copy(_born, drop, _born, 0, _count - drop);
            _count -= drop;
        }
        if (emitting)
        {
            var p = transform.position;
            if (_count == 0 || Vector2.Distance(_points[_count - 1], p) >= minVertexDistance) Add(p);
            else _points[_count - 1] = p;
        }
        // Waits until emitting is off and the last point has expired, then destroys the whole game
        // object, not just this component.
        if (autodestruct && !emitting && _count == 0) Destroy(gameObject);
    }

    private void Add(Vector3 p)
    {
        if (_count == _points.Length)
        {
            Array.Resize(ref _points, _count * 2);
            Array.Resize(ref _born, _count * 2);
        }
        _points[_count] = p;
        _born[_count] = _now;
        _count++;
    }

    public override bool TryGetWorldBounds(out Rect bounds)
    {
        if (_count == 0) { bounds = default; return false; }
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var i = 0; i < _count; i++)
        {
            var p = _points[i];
            x0 = MathF.Min(x0, p.x); y0 = MathF.Min(y0, p.y); x1 = MathF.Max(x1, p.x); y1 = MathF.Max(y1, p.y);
        }
        // The ribbon reaches half its width from each point; padding by the full larger width
        // leaves room to spare.
        var pad = MathF.Max(startWidth, endWidth) * widthMultiplier;
        bounds = Rect.MinMaxRect(x0 - pad, y0 - pad, x1 + pad, y1 + pad);
        return true;
    }

    public override void Render(RenderContext context)
    {
        // The head (newest point) takes the start width and colour.
        if (_ordered.Length < _count) _ordered = new Vector3[_points.Length];
        for (var i = 0; i < _count; i++) _ordered[i] = _points[_count - 1 - i];
        var s = sprite;
        context.list.Begin(s?.texture ?? Texture2D.whiteTexture, sharedMaterial, name, this, propertyBlock);
        StripGeometry.Add(context.list, context.worldToPixels, new ReadOnlySpan<Vector3>(_ordered, 0, _count),
            _widthAt ??= t => Mathf.LerpUnclamped(startWidth, endWidth, t) * widthMultiplier,
            _colourAt ??= t => colorGradient?.Evaluate(t) ?? Color.LerpUnclamped(startColor, endColor, t),
            s?.uvRect ?? new Rect(0, 0, 1, 1), false);
        context.list.End();
    }
}
