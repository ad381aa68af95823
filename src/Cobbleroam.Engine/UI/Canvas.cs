using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay = 0, ScreenSpaceCamera = 1, WorldSpace = 2 }

/// <summary>
/// The root of a tree of interface elements. A root canvas in screen space covers the screen: its rectangle is
/// the screen size divided by the scale factor. Overlay canvases live in screen pixels (world point = screen
/// point); camera canvases sit in front of their camera and scale with its orthographic size.
/// </summary>
public sealed class Canvas : Behaviour, IRenderSource
{
    private static readonly List<Canvas> _enabled = new();
    internal static List<Canvas> Enabled => _enabled;
    internal int _enableSerial;
    [KeptOverWorldReset("ids stay unique for the whole program")]
    private static int _serialCounter;

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera? worldCamera;
    public float planeDistance = 100f;
    public string sortingLayerName = "Default";
    public int sortingOrder;
    /// <summary>A nested canvas with this set sorts by its own layer and order instead of its parent's.</summary>
    public bool overrideSorting;
    public float referencePixelsPerUnit = 100f;
    private float _scaleFactor = 1f;

    /// <summary>The screen size the engine draws to.</summary>
    public static Vector2Int screenSize => new(RenderSystem.ScreenWidth, RenderSystem.ScreenHeight);

    public float scaleFactor
    {
        get => isRootCanvas ? _scaleFactor : rootCanvas._scaleFactor;
        set { _scaleFactor = value <= 0f ? 1f : value; ApplyRootLayout(); }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public Canvas? parentCanvas
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
                if (t.gameObject.TryGetComponent<Canvas>(out var c) && c != null && c.isActiveAndEnabled) return c;
            return null;
        }
    }

    public bool isRootCanvas => parentCanvas == null;

    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            for (var p = parentCanvas; p != null; p = p.parentCanvas) c = p;
            return c;
        }
    }

    /// <summary>The canvas whose layer and order decide where this one sorts.</summary>
    internal Canvas SortingCanvas
    {
        get
        {
            var c = this;
            while (!c.overrideSorting)
            {
                var p = c.parentCanvas;
                if (p == null) break;
                c = p;
            }
            return c;
        }
    }

    /// <summary>The camera that turns screen points into this canvas's world; null for overlay.</summary>
    public Camera? eventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode == RenderMode.ScreenSpaceOverlay || root.worldCamera == null || !root.worldCamera.isActiveAndEnabled
                ? null : root.worldCamera;
        }
    }

    protected override void Awake()
    {
        if (transform is not RectTransform) gameObject.AddComponent(typeof(RectTransform));
    }

    protected override void OnEnable()
    {
        _enableSerial = ++_serialCounter;
        _enabled.Add(this);
        RenderSystem.Register(this);
        UiSystem.EnsureInstalled();
        ApplyRootLayout();
    }

    protected override void OnDisable()
    {
        _enabled.Remove(this);
        RenderSystem.Unregister(this);
    }

    protected override void OnDestroy() => RenderSystem.Unregister(this);

    // ---- drawing: a root canvas, or a nested one that sorts on its own, is one render source ----

    public int sortingLayerID
    {
        get => SortingLayer.NameToID(sortingLayerName);
        set => sortingLayerName = SortingLayer.IDToName(value);
    }

    public int sortingLayerValue => SortingLayer.GetLayerValueFromName(SortingCanvas.sortingLayerName);
    int IRenderSource.sortingOrder => SortingCanvas.sortingOrder;
    public RenderSpace renderSpace => eventCamera == null ? RenderSpace.ScreenSpaceOverlay : RenderSpace.ScreenSpaceCamera;
    public Camera? renderCamera => eventCamera;
    public int cullingLayer => gameObject.layer;
    public bool isRenderable => isActiveAndEnabled && (overrideSorting || isRootCanvas);
    public bool TryGetWorldBounds(out Rect bounds) { bounds = default; return false; }
    public void Render(RenderContext context) => UiSystem.DrawBatch(this, context);

    /// <summary>The alpha the canvas groups above this canvas hand down to it.</summary>
    internal float InheritedAlpha() => CanvasGroup.GetAlpha(transform.parent);

    internal static void ResetAll() => _enabled.Clear();

    /// <summary>Sizes and places a root screen-space canvas over the screen; nested canvases are plain children.</summary>
    internal void ApplyRootLayout()
    {
        if (!isActiveAndEnabled || !isRootCanvas || renderMode == RenderMode.WorldSpace) return;
        if (transform is not RectTransform rt) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.isActiveAndEnabled) _scaleFactor = scaler.ComputeScaleFactor(screenSize.x, screenSize.y);
        var s = _scaleFactor;
        var size = new Vector2(screenSize.x / s, screenSize.y / s);
        var cam = eventCamera;
        Vector3 pos; float worldScale;
        if (cam == null)
        {
            pos = new Vector3(screenSize.x / 2f, screenSize.y / 2f, 0);
            worldScale = s;
        }
        else
        {
            var c = cam.transform.position;
            pos = cam.ScreenToWorldPoint(new Vector3(screenSize.x / 2f, screenSize.y / 2f, planeDistance));
            pos.z = c.z + planeDistance;
            var unitsPerPixel = cam.orthographicSize * 2f / Math.Max(1, screenSize.y);
            worldScale = s * unitsPerPixel;
        }
        // Only write when something changed: writes move the transform epoch and invalidate every cached matrix.
        if (rt.anchorMin != Vector2.zero || rt.anchorMax != Vector2.zero) { rt.anchorMin = Vector2.zero; rt.anchorMax = Vector2.zero; }
        if (rt.pivot != new Vector2(0.5f, 0.5f)) rt.pivot = new Vector2(0.5f, 0.5f);
        if (!rt.sizeDelta.Equals(size)) rt.sizeDelta = size;
        if (!rt.position.Equals(pos)) rt.position = pos;
        var sc = new Vector3(worldScale, worldScale, 1);
        if (!rt.localScale.Equals(sc)) rt.localScale = sc;
        if (rt.localRotationZ != 0) rt.localRotationZ = 0;
    }

    /// <summary>Turns a world point of this canvas into screen pixels.</summary>
    public Vector2 WorldToScreen(Vector3 world)
    {
        var cam = eventCamera;
        return cam == null ? new Vector2(world.x, world.y) : (Vector2)cam.WorldToScreenPoint(world);
    }

    public static void ForceUpdateCanvases()
    {
        foreach (var c in _enabled) c.ApplyRootLayout();
    }
}
