/*
 * Flies an object along a spline that is defined independently of where the flight starts and
 * ends. Each Update advances the timer, has UpdateSpline evaluate the curve as a pair (u, v), and
 * maps that pair onto the board with the two axes from recalcNorms. The cubic's coefficients are
 * kept between frames and recalculated only when the flight enters another segment. Small adapters
 * let the same code move either a GameObject or a BoardVisual.
 */
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Actions;

/// <summary>Something a spline flight can move: its local position, while it exists.</summary>
public interface ISplineMovable
{
    bool IsAlive { get; }
    Vector3 LocalPosition { get; set; }
}

/// <summary>
/// Moves an object from a start to an end position along a curve drawn once in a normalised frame, where (0, 0)
/// is the start, (1, 0) the end and positive v bulges to the left of the flight. The curve is a uniform
/// Catmull-Rom spline through the control points, each segment lasting the same time.
/// </summary>
public sealed class MoveSplineAction : QAction
{
    private readonly ISplineMovable _obj;
    /// <summary>
    /// Twice the cubic's coefficients for segment _nCurrentIndex, from the cube term at 0 down to
    /// the constant at 3; UpdateSpline halves the sum.
    /// </summary>
    private readonly Vector2[] _koefs = new Vector2[4];
    /// <summary>
    /// Control points in the normalised frame: x is u and y is v, while z is not read.
    /// </summary>
    private readonly List<Vector3> _arrPoints = new();
    private float _tFullTime;
    private float _tNodeTime;
    /// <summary>
    /// -1 means that _koefs belongs to no segment yet, which forces CalcKoefs on the next
    /// evaluation.
    /// </summary>
    private int _nCurrentIndex = -1;
    /// <summary>
    /// Stays (0, 0) while there are no control points, which maps to the start position.
    /// </summary>
    private Vector2 _pResult;
    private float _timer;
    private Vector3 _normX;
    private Vector3 _normY;
    private readonly Vector3 _startPos;
    private readonly Vector3 _endPos;

    public MoveSplineAction(ISplineMovable obj, IReadOnlyList<Vector3> points, Vector3 fPointStart, Vector3 fPointEnd, float time)
    {
        BoardArea = -1;
        _obj = obj;
        _timer = 0f;
        _nCurrentIndex = -1;
        _startPos = fPointStart;
        _endPos = fPointEnd;
        recalcNorms();
        // The time must be set before Init, which divides it among the segments.
        SetTime(time);
        Init(points);
    }

    public MoveSplineAction(GameObject obj, IReadOnlyList<Vector3> points, Vector3 fPointStart, Vector3 fPointEnd, float time)
        : this(new GameObjectMover(obj), points, fPointStart, fPointEnd, time) { }

    public MoveSplineAction(BoardVisual obj, IReadOnlyList<Vector3> points, Vector3 fPointStart, Vector3 fPointEnd, float time)
        : this(new VisualMover(obj), points, fPointStart, fPointEnd, time) { }

    public void SetTime(float time)
    {
        _tFullTime = time;
        // Five points have four segments, so a time of 2 s gives 0.5 s to each.
        if (_arrPoints.Count > 0) _tNodeTime = _arrPoints.Count > 1 ? time / (_arrPoints.Count - 1) : time;
    }

    public void Init(IReadOnlyList<Vector3> points)
    {
        _arrPoints.Clear();
        for (var i = 0; i < points.Count; i++) _arrPoints.Add(points[i]);
        // New points make the stored coefficients stale even if the index comes out the same.
        _nCurrentIndex = -1;
        // A single point has no segment; treat the whole flight as one so the maths stays finite.
        _tNodeTime = _arrPoints.Count > 1 ? _tFullTime / (_arrPoints.Count - 1) : _tFullTime;
    }

    public float GetTime() => _tFullTime;
    public int GetCurrentIndex() => _nCurrentIndex;
    public int GetPointsCount() => _arrPoints.Count;
    public float GetRotate() => 0f;
    public Vector2 GetLastResult() => Vector2.zero;
    public void CalcRotate() { }

    public void recalcNorms()
    {
        _normX = new Vector3(_endPos.x - _startPos.x, _endPos.y - _startPos.y, _endPos.z - _startPos.z);
        // The x-y part of the flight turned a quarter to the left, with its length kept, so v
        // scales with the distance. From (0, 0) to (4, 0) the axes are (4, 0) and (0, 4), and (u,
        // v) = (0.5, 0.25) lands on (2, 1).
        _normY = new Vector3(-(_endPos.y - _startPos.y), _endPos.x - _startPos.x, 0f);
    }

    private int CalcIndex(float t)
    {
        if (t > _tFullTime) t = _tFullTime;
        // Also keeps a zero segment time out of the division below.
        if (t <= 0f || _tNodeTime <= 0f) return 0;
        var i = (int)(t / _tNodeTime);
        var last = Math.Max(_arrPoints.Count - 1, 0);
        // With five points over 2 s, t = 1.2 gives index 2 and t = 2 gives index 4, the last point
        // itself.
        return i > last ? last : i;
    }

    private void CalcKoefs(int i)
    {
        var n = _arrPoints.Count;
        // The curve runs from b to c, with a and d shaping its tangents. At either end the missing
        // neighbour is replaced by the end point, so no index leaves the list.
        var a = _arrPoints[Math.Max(i - 1, 0)];
        var b = _arrPoints[i];
        var c = _arrPoints[Math.Min(i + 1, n - 1)];
        var d = _arrPoints[Math.Min(i + 2, n - 1)];
        _koefs[0] = new Vector2(3 * b.x - a.x - 3 * c.x + d.x, 3 * b.y - a.y - 3 * c.y + d.y);
        _koefs[1] = new Vector2(2 * a.x - 5 * b.x + 4 * c.x - d.x, 2 * a.y - 5 * b.y + 4 * c.y - d.y);
        _koefs[2] = new Vector2(c.x - a.x, c.y - a.y);
        _koefs[3] = new Vector2(2 * b.x, 2 * b.y);
    }

    public void UpdateSpline(out Vector2 result, float fdTime)
    {
        if (_arrPoints.Count > 0)
        {
            var i = CalcIndex(fdTime);
            if (i != _nCurrentIndex)
            {
                _nCurrentIndex = i;
                CalcKoefs(i);
            }
            // Position within the segment: s = 0 yields point b and s = 1 yields point c, so
            // neighbouring segments join.
            var s = _tNodeTime > 0f ? (fdTime - _tNodeTime * i) / _tNodeTime : 1f;
            _pResult = new Vector2(
                (_koefs[3].x + _koefs[2].x * s + _koefs[1].x * s * s + _koefs[0].x * s * s * s) * 0.5f,
                (_koefs[3].y + _koefs[2].y * s + _koefs[1].y * s * s + _koefs[0].y * s * s * s) * 0.5f);
        }
        result = _pResult;
    }

    public override void Update(float dt)
    {
        // Checked before the position is touched, since the object may be destroyed in mid-flight.
        if (!_obj.IsAlive)
        {
            SetComplete();
            return;
        }
        _timer += dt;
        UpdateSpline(out var uv, _timer);
        recalcNorms();
        _obj.LocalPosition = new Vector3(
            _startPos.x + uv.x * _normX.x + uv.y * _normY.x,
            _startPos.y + uv.x * _normX.y + uv.y * _normY.y,
            _startPos.z + uv.x * _normX.z + uv.y * _normY.z);
        if (_timer >= _tFullTime)
        {
            SetComplete();
            _timer = _tFullTime;
        }
    }

    /// <summary>
    /// Leaves the object where the last Update put it; it does not jump to the end.
    /// </summary>
    public override void Break() => SetComplete();

    private sealed class GameObjectMover : ISplineMovable
    {
        private readonly GameObject _go;
        public GameObjectMover(GameObject go) { _go = go; }
        public bool IsAlive => _go != null;
        public Vector3 LocalPosition { get => _go.transform.localPosition; set => _go.transform.localPosition = value; }
    }

    private sealed class VisualMover : ISplineMovable
    {
        private readonly BoardVisual _v;
        public VisualMover(BoardVisual v) { _v = v; }
        public bool IsAlive => !_v.Destroyed;
        public Vector3 LocalPosition { get => _v.LocalPosition; set => _v.LocalPosition = value; }
    }
}
