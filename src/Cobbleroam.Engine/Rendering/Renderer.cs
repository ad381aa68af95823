namespace Cobbleroam.Engine.Rendering;

/// <summary>
/// Base of world renderers (sprites, particles, lines, trails): sorting layer and order, a material, and the
/// registration with the renderer while enabled.
/// </summary>
public abstract class Renderer : Behaviour, IRenderSource
{
    private int _sortingLayerID;
    private Material? _material;

    public int sortingLayerID { get => _sortingLayerID; set => _sortingLayerID = SortingLayer.IsValid(value) ? value : 0; }
    public string sortingLayerName { get => SortingLayer.IDToName(_sortingLayerID); set => _sortingLayerID = SortingLayer.NameToID(value); }
    public int sortingOrder { get; set; }

    /// <summary>Null draws with the plain sprite effect.</summary>
    public Material? sharedMaterial { get => _material; set => _material = value; }

    /// <summary>The renderer's own material: the first read copies a shared one, so changes stay local.</summary>
    public Material? material
    {
        get
        {
            if (_material != null && !_ownsMaterial) { _material = new Material(_material); _ownsMaterial = true; }
            return _material;
        }
        set { _material = value; _ownsMaterial = true; }
    }
    private bool _ownsMaterial;

    private MaterialPropertyBlock? _block;

    /// <summary>Per-renderer parameter overrides, or null.</summary>
    public MaterialPropertyBlock? propertyBlock => _block is { isEmpty: false } ? _block : null;

    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        if (_block == null) into.Clear(); else into.CopyFrom(_block);
    }

    public void SetPropertyBlock(MaterialPropertyBlock? block)
    {
        if (block == null) { _block = null; return; }
        (_block ??= new MaterialPropertyBlock()).CopyFrom(block);
    }

    /// <summary>Drawn by some camera in the last frame.</summary>
    public bool isVisible { get; internal set; }

    public virtual RenderSpace renderSpace => RenderSpace.World;
    public Camera? renderCamera => null;
    public int sortingLayerValue => SortingLayer.GetLayerValueFromID(_sortingLayerID);
    public int cullingLayer => gameObject.layer;
    public virtual bool isRenderable => isActiveAndEnabled;

    public abstract bool TryGetWorldBounds(out Rect bounds);
    public abstract void Render(RenderContext context);

    protected sealed override void OnEnable() { RenderSystem.Register(this); OnRendererEnable(); }
    protected sealed override void OnDisable() { RenderSystem.Unregister(this); isVisible = false; OnRendererDisable(); }
    protected virtual void OnRendererEnable() { }
    protected virtual void OnRendererDisable() { }

    /// <summary>Bounds of a local rectangle under a world matrix.</summary>
    protected static Rect TransformBounds(in Affine2D m, Rect local)
    {
        var p0 = m.MultiplyPoint(new Vector3(local.xMin, local.yMin));
        var p1 = m.MultiplyPoint(new Vector3(local.xMax, local.yMin));
        var p2 = m.MultiplyPoint(new Vector3(local.xMax, local.yMax));
        var p3 = m.MultiplyPoint(new Vector3(local.xMin, local.yMax));
        return Rect.MinMaxRect(MathF.Min(MathF.Min(p0.x, p1.x), MathF.Min(p2.x, p3.x)), MathF.Min(MathF.Min(p0.y, p1.y), MathF.Min(p2.y, p3.y)),
            MathF.Max(MathF.Max(p0.x, p1.x), MathF.Max(p2.x, p3.x)), MathF.Max(MathF.Max(p0.y, p1.y), MathF.Max(p2.y, p3.y)));
    }
}
