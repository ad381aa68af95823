/*
 * Keeps the scene's tree of transforms and turns local position, rotation and scale into world
 * matrices. A Transform stores only local values; its world matrix is the parent's matrix times
 * its own, worked out on demand and cached against a global epoch. Code that changes a local value
 * or a link must therefore call Touch, or stale matrices stay in use. SetParent also keeps World
 * informed and switches objects on or off when their new ancestors change that, while
 * LinkParentDetached and AdoptChildrenOf alter links alone.
 */
namespace Cobbleroam.Engine;

/// <summary>2D affine matrix (rotation, scale, translation) plus a z offset carried through unchanged.</summary>
public readonly struct Affine2D
{
    /// <summary>
    /// (a, b) is where the x axis lands and (c, d) where the y axis lands; tx and ty move the
    /// result. tz is only ever added, never rotated or scaled.
    /// </summary>
    public readonly float a, b, c, d, tx, ty, tz;
    public Affine2D(float a, float b, float c, float d, float tx, float ty, float tz)
    { this.a = a; this.b = b; this.c = c; this.d = d; this.tx = tx; this.ty = ty; this.tz = tz; }

    public static readonly Affine2D Identity = new(1, 0, 0, 1, 0, 0, 0);

    /// <summary>Translate * Rotate(z degrees) * Scale.</summary>
    public static Affine2D TRS(Vector3 pos, float rotZDeg, Vector3 scale)
    {
        var r = rotZDeg * Mathf.Deg2Rad;
        var cs = MathF.Cos(r); var sn = MathF.Sin(r);
        // Scale acts first, then rotation, then translation. With 90 degrees and scale (2, 1), the
        // point (1, 0) goes to (0, 2) before pos is added. The z scale is not used.
        return new Affine2D(cs * scale.x, sn * scale.x, -sn * scale.y, cs * scale.y, pos.x, pos.y, pos.z);
    }

    /// <summary>
    /// Applies n first and m second, hence parent * local in localToWorldMatrix; swapping the
    /// operands gives a different transform.
    /// </summary>
    public static Affine2D operator *(Affine2D m, Affine2D n) => new(
        m.a * n.a + m.c * n.b, m.b * n.a + m.d * n.b,
        m.a * n.c + m.c * n.d, m.b * n.c + m.d * n.d,
        m.a * n.tx + m.c * n.ty + m.tx, m.b * n.tx + m.d * n.ty + m.ty, m.tz + n.tz);

    public Vector3 MultiplyPoint(Vector3 p) => new(a * p.x + c * p.y + tx, b * p.x + d * p.y + ty, p.z + tz);
    /// <summary>
    /// For directions and extents: leaves out the translation that MultiplyPoint adds.
    /// </summary>
    public Vector2 MultiplyVector(Vector2 v) => new(a * v.x + c * v.y, b * v.x + d * v.y);

    public Affine2D Inverse()
    {
        var det = a * d - b * c;
        // A matrix flattened by a zero scale has no inverse; Identity is returned to avoid
        // dividing by zero, so points then pass through unchanged.
        if (MathF.Abs(det) < 1e-12f) return Identity;
        var id = 1f / det;
        var ia = d * id; var ib = -b * id; var ic = -c * id; var idd = a * id;
        // The translation is negated after going through the inverted axes. For scale 2 and tx 10,
        // ia is 0.5 and the new tx is -5, so 14 maps back to 7 - 5 = 2.
        return new Affine2D(ia, ib, ic, idd, -(ia * tx + ic * ty), -(ib * tx + idd * ty), -tz);
    }

    /// <summary>
    /// Reads the angle of the transformed x axis, within -180..180. A negative x scale therefore
    /// shows up as half a turn.
    /// </summary>
    public float RotationDegrees => MathF.Atan2(b, a) * Mathf.Rad2Deg;
    /// <summary>
    /// The x scale is a length, so it is never negative; mirroring appears in y through the
    /// determinant. A local scale of (-1, 1) reads back as (1, -1), which matches the half turn in
    /// RotationDegrees.
    /// </summary>
    public Vector2 Scale => new(MathF.Sqrt(a * a + b * b), (a * d - b * c) / MathF.Max(1e-12f, MathF.Sqrt(a * a + b * b)));
}

/// <summary>Position, rotation (degrees about z) and scale, relative to the parent. Y points up.</summary>
public class Transform : Component
{
    // Any change anywhere bumps the epoch; cached world matrices are valid while it stands still
    // (drawing reads thousands of them without any writes in between).
    [KeptOverWorldReset("stays unique for the whole program")]
    internal static int _epoch;

    /// <summary>
    /// The parent link and the parent's child list describe the same relation, so both must change
    /// together.
    /// </summary>
    private Transform? _parent;
    private readonly List<Transform> _children = new();
    /// <summary>
    /// RectTransform keeps only z here and derives x and y from its anchors, so read localPosition
    /// when the actual position is wanted.
    /// </summary>
    protected Vector3 _localPosition;
    private Vector3 _localEuler;
    private Vector3 _localScale = Vector3.one;
    private Affine2D _world;
    /// <summary>
    /// Starts at a value the epoch does not begin with, so the first read computes the matrix.
    /// </summary>
    private int _worldEpoch = -1;

    /// <summary>
    /// Invalidates the cached matrix of every transform at once, which spares a walk through
    /// descendants whenever an ancestor moves.
    /// </summary>
    internal static void Touch() => _epoch++;

    public Transform? parent { get => _parent; set => SetParent(value, true); }
    public Transform root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }
    public int childCount => _children.Count;
    /// <summary>
    /// The live list, not a copy; take a copy before running code that may reparent or reorder
    /// children.
    /// </summary>
    internal List<Transform> Children => _children;

    public virtual Vector3 localPosition { get => _localPosition; set { _localPosition = value; Touch(); } }
    public Vector3 localEulerAngles { get => _localEuler; set { _localEuler = value; Touch(); } }
    public Vector3 localScale { get => _localScale; set { _localScale = value; Touch(); } }

    /// <summary>Rotation about z in degrees (the only rotation a 2D game draws).</summary>
    public float localRotationZ { get => _localEuler.z; set { _localEuler.z = value; Touch(); } }

    public Affine2D localToWorldMatrix
    {
        get
        {
            if (_worldEpoch == _epoch) return _world;
            // Goes through the virtual localPosition so that a RectTransform's anchors count. The
            // parent's matrix is fetched the same way, which refreshes stale ancestors up to the
            // root.
            var local = Affine2D.TRS(localPosition, _localEuler.z, _localScale);
            _world = _parent == null ? local : _parent.localToWorldMatrix * local;
            _worldEpoch = _epoch;
            return _world;
        }
    }

    public Affine2D worldToLocalMatrix => localToWorldMatrix.Inverse();

    public Vector3 position
    {
        get { var m = localToWorldMatrix; return new Vector3(m.tx, m.ty, m.tz); }
        // Converts the world point into the parent's space, then stores it through the virtual
        // setter, so a RectTransform turns it into an anchored position.
        set => localPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Vector3 eulerAngles
    {
        // Only z is a world angle; x and y are the local values passed through.
        get => new(_localEuler.x, _localEuler.y, localToWorldMatrix.RotationDegrees);
        set
        {
            // Subtracts the parent's world angle: asking for 90 under a parent turned by 30 stores
            // 60.
            var parentRot = _parent == null ? 0f : _parent.localToWorldMatrix.RotationDegrees;
            localEulerAngles = new Vector3(value.x, value.y, value.z - parentRot);
        }
    }

    public Vector3 lossyScale { get { var s = localToWorldMatrix.Scale; return new Vector3(s.x, s.y, _localScale.z); } }

    public Vector3 right => (Vector3)localToWorldMatrix.MultiplyVector(Vector2.right).normalized;

    public Vector3 TransformPoint(Vector3 p) => localToWorldMatrix.MultiplyPoint(p);
    public Vector3 InverseTransformPoint(Vector3 p) => worldToLocalMatrix.MultiplyPoint(p);
    public Vector3 TransformVector(Vector3 v) { var r = localToWorldMatrix.MultiplyVector(v); return new Vector3(r.x, r.y, v.z); }
    public Vector3 InverseTransformVector(Vector3 v) { var r = worldToLocalMatrix.MultiplyVector(v); return new Vector3(r.x, r.y, v.z); }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        // Runs before anything is changed, so a refused move leaves the tree intact. A cycle would
        // make every walk up the parents endless.
        for (var p = newParent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("A transform cannot become its own ancestor.");
        // Must be read before relinking, since the new ancestors may change the answer; the end of
        // the method compares the two.
        var wasActive = gameObject != null && gameObject.activeInHierarchy;
        Vector3 worldPos = default; float worldRot = 0; Vector2 worldScale = default;
        // Captures the world pose while the old parent still applies; after relinking it could no
        // longer be read.
        if (worldPositionStays) { worldPos = position; worldRot = localToWorldMatrix.RotationDegrees; worldScale = localToWorldMatrix.Scale; }
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        if (gameObject != null)
        {
            if (newParent != null) gameObject.scene = newParent.gameObject.scene;
            World.OnReparented(gameObject, newParent == null);
        }
        // Needed even when the world pose is not kept, because the new parent alone changes the
        // world matrix and no setter would follow.
        Touch();
        if (worldPositionStays)
        {
            position = worldPos;
            var pr = newParent == null ? 0f : newParent.localToWorldMatrix.RotationDegrees;
            var ps = newParent == null ? Vector2.one : newParent.localToWorldMatrix.Scale;
            localEulerAngles = new Vector3(_localEuler.x, _localEuler.y, worldRot - pr);
            // Divides out the new parent's scale: world scale 2 under a parent of scale 4 becomes
            // 0.5. A parent scale of 0 gives 0 instead of a division by zero.
            localScale = new Vector3(ps.x == 0 ? 0 : worldScale.x / ps.x, ps.y == 0 ? 0 : worldScale.y / ps.y, _localScale.z);
        }
        OnParentChanged();
        if (gameObject != null)
        {
            // Activation comes last, once links, pose and the OnParentChanged hook are done, and
            // only if the active state really flipped.
            var nowActive = gameObject.activeInHierarchy;
            if (nowActive && !wasActive) World.ActivateTree(gameObject);
            else if (!nowActive && wasActive) World.DeactivateTree(gameObject);
        }
    }

    protected virtual void OnParentChanged() { }

    /// <summary>Links under a parent with no world bookkeeping (adoption of a detached tree does that).</summary>
    internal void LinkParentDetached(Transform? newParent)
    {
        // Keeps the local values, so the world pose follows the new parent. There is no cycle
        // check here; the caller must not pass a descendant.
        _parent?._children.Remove(this);
        _parent = newParent;
        newParent?._children.Add(this);
        Touch();
        OnParentChanged();
    }

    public Transform GetChild(int index) => _children[index];
    public int GetSiblingIndex() => _parent == null ? World.RootIndex(this) : _parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { World.SetRootIndex(this, index); return; }
        var list = _parent._children;
        list.Remove(this);
        // Clamped after the removal, so the count is already one lower: with three siblings
        // int.MaxValue becomes 2, the last place. SetAsLastSibling relies on this.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Touch();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>A descendant by path of child names separated by '/', e.g. "ButtonYes/TextContainer/Text".</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            // Looks at direct children only and takes the first with that name in sibling order.
            // The search does not go back, so a path that fails below that child gives null even
            // if a later namesake would match.
            foreach (var c in t._children) if (c.gameObject.name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        // Starts at this transform, so it counts as a child of itself.
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    public IEnumerable<Transform> EnumerateChildren() => _children;

    internal virtual void CopyFrom(Transform other)
    {
        // Copies the local pose only; parent and children stay as they are. RectTransform adds its
        // layout values on top.
        _localPosition = other._localPosition;
        _localEuler = other._localEuler;
        _localScale = other._localScale;
        Touch();
    }

    internal void AdoptChildrenOf(Transform old)
    {
        _parent = old._parent;
        if (_parent != null)
        {
            // Takes over the old transform's slot in the parent's list, so the sibling order is
            // unchanged.
            var i = _parent._children.IndexOf(old);
            if (i >= 0) _parent._children[i] = this; else _parent._children.Add(this);
        }
        old._parent = null;
        // Relinks the children directly, in order, without SetParent: their local values stay and
        // no activation or World calls are triggered. The old list is cleared afterwards so that
        // no child is listed twice.
        foreach (var c in old._children) { c._parent = this; _children.Add(c); }
        old._children.Clear();
        Touch();
    }
}
