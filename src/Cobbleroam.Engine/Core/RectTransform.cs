namespace Cobbleroam.Engine;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors (fractions of the parent rect), a pivot
/// (fraction of the own rect), the pivot's offset from the anchor point and the size beyond the anchors.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);

    public Vector2 anchorMin { get => _anchorMin; set { _anchorMin = value; Touch(); } }
    public Vector2 anchorMax { get => _anchorMax; set { _anchorMax = value; Touch(); } }
    public Vector2 pivot { get => _pivot; set { _pivot = value; Touch(); } }
    public Vector2 anchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; Touch(); } }
    public Vector2 sizeDelta { get => _sizeDelta; set { _sizeDelta = value; Touch(); } }

    /// <summary>The parent's rectangle in its own local space (zero-size at the origin for a plain parent).</summary>
    private Rect ParentRect => parent is RectTransform p ? p.rect : default;

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect rect
    {
        get
        {
            var pr = ParentRect;
            var w = pr.width * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x;
            var h = pr.height * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y;
            return new Rect(-_pivot.x * w, -_pivot.y * h, w, h);
        }
    }

    private Vector2 AnchorReference
    {
        get
        {
            var pr = ParentRect;
            var ax = _anchorMin.x + (_anchorMax.x - _anchorMin.x) * _pivot.x;
            var ay = _anchorMin.y + (_anchorMax.y - _anchorMin.y) * _pivot.y;
            return new Vector2(pr.x + pr.width * ax, pr.y + pr.height * ay);
        }
    }

    public override Vector3 localPosition
    {
        get { var r = AnchorReference; return new Vector3(r.x + _anchoredPosition.x, r.y + _anchoredPosition.y, _localPosition.z); }
        set
        {
            var r = AnchorReference;
            _anchoredPosition = new Vector2(value.x - r.x, value.y - r.y);
            _localPosition = new Vector3(0, 0, value.z);
            Touch();
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, _localPosition.z);
        set { _anchoredPosition = new Vector2(value.x, value.y); _localPosition = new Vector3(0, 0, value.z); Touch(); }
    }

    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var delta = value - offsetMin;
            _sizeDelta -= delta;
            _anchoredPosition += Vector2.Scale(delta, Vector2.one - _pivot);
            Touch();
        }
    }

    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var delta = value - offsetMax;
            _sizeDelta += delta;
            _anchoredPosition += Vector2.Scale(delta, _pivot);
            Touch();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors (sizeDelta adjusted for the parent's size).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var pr = ParentRect;
        if (axis == Axis.Horizontal)
            _sizeDelta.x = size - pr.width * (_anchorMax.x - _anchorMin.x);
        else
            _sizeDelta.y = size - pr.height * (_anchorMax.y - _anchorMin.y);
        Touch();
    }

    public enum Axis { Horizontal = 0, Vertical = 1 }

    /// <summary>World-space corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        if (corners == null || corners.Length < 4) throw new ArgumentException("Needs an array of four corners.");
        var r = rect;
        var m = localToWorldMatrix;
        corners[0] = m.MultiplyPoint(new Vector3(r.xMin, r.yMin));
        corners[1] = m.MultiplyPoint(new Vector3(r.xMin, r.yMax));
        corners[2] = m.MultiplyPoint(new Vector3(r.xMax, r.yMax));
        corners[3] = m.MultiplyPoint(new Vector3(r.xMax, r.yMin));
    }

    /// <summary>Fills the parent: anchors 0..1, no offsets.</summary>
    public void Stretch()
    {
        _anchorMin = Vector2.zero; _anchorMax = Vector2.one; _sizeDelta = Vector2.zero; _anchoredPosition = Vector2.zero;
        Touch();
    }

    internal override void CopyFrom(Transform other)
    {
        base.CopyFrom(other);
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin; _anchorMax = r._anchorMax; _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition; _sizeDelta = r._sizeDelta;
        }
        else
        {
            // A plain transform's local position becomes the anchored position around a centred anchor.
            _anchoredPosition = new Vector2(other.localPosition.x, other.localPosition.y);
            _localPosition = new Vector3(0, 0, other.localPosition.z);
        }
    }
}
