using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// The interface's frame work: pointer events early in the frame, cross-fades with the animations, and before
/// drawing the walk of every canvas in draw order (parents before children, siblings in order) that both
/// emits the quads and fixes the order raycasts use.
/// </summary>
public static class UiSystem
{
    private static bool _installed;
    private static readonly List<Graphic> _fades = new();
    private static readonly List<Canvas> _batches = new();
    private static readonly List<RaycastNode> _nodes = new(256);
    private static readonly UiDrawContext _ctx = new();

    internal struct RaycastNode
    {
        public Graphic graphic;
        public Canvas canvas;
    }

    /// <summary>Quads and text runs of the last frame, in draw order.</summary>
    public static UiDrawContext DrawContext => _ctx;

    /// <summary>Raised after the canvases were walked and their quads collected (the renderer takes them here).</summary>
    public static event Action<UiDrawContext>? FrameBuilt;

    internal static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        World.AddSystem(FramePhase.EarlyUpdate, EarlyUpdate, 100);
        World.AddSystem(FramePhase.Animation, StepFades, 100);
        World.AddSystem(FramePhase.Render, BuildFrame, -100);
        World.ResetHooks += OnReset;
    }

    private static void OnReset()
    {
        _fades.Clear(); _batches.Clear(); _nodes.Clear(); _ctx.Clear();
        Canvas.ResetAll();
        EventSystem.ResetStatics();
    }

    private static void EarlyUpdate()
    {
        Canvas.ForceUpdateCanvases();
        var es = EventSystem.current;
        if (es != null && es.isActiveAndEnabled) es.Process();
    }

    internal static void AddFade(Graphic g) => _fades.Add(g);

    private static void StepFades()
    {
        for (var i = _fades.Count - 1; i >= 0; i--)
            if (!_fades[i].StepFade()) _fades.RemoveAt(i);
    }

    /// <summary>Lays out the canvases and collects this frame's quads.</summary>
    public static void BuildFrame()
    {
        Canvas.ForceUpdateCanvases();
        Walk(emit: true);
        FrameBuilt?.Invoke(_ctx);
    }

    private static readonly Comparison<Canvas> _canvasOrder = CompareCanvases;

    private static int CompareCanvases(Canvas a, Canvas b)
    {
        var ca = a.rootCanvas.eventCamera; var cb = b.rootCanvas.eventCamera;
        // Camera canvases draw with their camera; overlay canvases come last, over everything.
        var oa = ca == null ? 1 : 0; var ob = cb == null ? 1 : 0;
        if (oa != ob) return oa.CompareTo(ob);
        if (ca != null && cb != null && ca != cb) { var d = ca.depth.CompareTo(cb.depth); if (d != 0) return d; }
        var la = SortingLayer.GetLayerValueFromName(a.sortingLayerName);
        var lb = SortingLayer.GetLayerValueFromName(b.sortingLayerName);
        if (la != lb) return la.CompareTo(lb);
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        // Nested canvases after the canvas they sit in; otherwise the order they were enabled in.
        if (b.transform.IsChildOf(a.transform)) return -1;
        if (a.transform.IsChildOf(b.transform)) return 1;
        return a._enableSerial.CompareTo(b._enableSerial);
    }

    /// <summary>Walks all canvases in draw order; with <paramref name="emit"/> it also collects the quads.</summary>
    internal static void Walk(bool emit)
    {
        _batches.Clear();
        foreach (var c in Canvas.Enabled)
            if (c.isActiveAndEnabled && (c.overrideSorting || c.isRootCanvas)) _batches.Add(c);
        _batches.Sort(_canvasOrder);
        _nodes.Clear();
        if (emit) _ctx.Clear();
        var depth = 0;
        foreach (var batch in _batches)
        {
            // A nested canvas that sorts on its own is still clipped by masks and faded by groups above it.
            var clip = default(Rect); var clipped = false;
            var cam = batch.eventCamera;
            for (var t = batch.transform.parent; t != null; t = t.parent)
                if (IsClipping(t.gameObject, out _)) Intersect(ref clip, ref clipped, RectTransformUtility.ScreenBounds((RectTransform)t, cam));
            var alpha = CanvasGroup.GetAlpha(batch.transform.parent);
            WalkNode(batch.transform, batch, cam, clip, clipped, alpha, emit, ref depth);
        }
    }

    private static void Intersect(ref Rect clip, ref bool clipped, Rect r)
    {
        if (!clipped) { clip = r; clipped = true; return; }
        var xmin = MathF.Max(clip.xMin, r.xMin); var ymin = MathF.Max(clip.yMin, r.yMin);
        var xmax = MathF.Min(clip.xMax, r.xMax); var ymax = MathF.Min(clip.yMax, r.yMax);
        clip = Rect.MinMaxRect(xmin, ymin, MathF.Max(xmin, xmax), MathF.Max(ymin, ymax));
    }

    private static bool IsClipping(GameObject go, out bool hidesGraphic)
    {
        hidesGraphic = false;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            if (comps[i] is RectMask2D r && r.isActiveAndEnabled) return true;
            if (comps[i] is Mask m && m.MaskEnabled()) { hidesGraphic = !m.showMaskGraphic; return true; }
        }
        return false;
    }

    private static void WalkNode(Transform t, Canvas batch, Camera? cam, Rect clip, bool clipped, float alpha, bool emit, ref int depth)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        Graphic? graphic = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is Canvas cv && cv != batch && cv.isActiveAndEnabled && cv.overrideSorting) return;
            if (c is CanvasGroup g && g.isActiveAndEnabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (graphic == null && c is Graphic gr && gr.isActiveAndEnabled) graphic = gr;
        }
        var masks = IsClipping(go, out var hideGraphic);
        if (graphic != null)
        {
            graphic.depth = depth++;
            if (graphic.raycastTarget) _nodes.Add(new RaycastNode { graphic = graphic, canvas = batch });
            if (emit && !hideGraphic && alpha > 0f)
            {
                _ctx.graphic = graphic;
                _ctx.toWorld = t.localToWorldMatrix;
                _ctx.camera = cam;
                _ctx.clip = clip;
                _ctx.clipped = clipped;
                var col = graphic.color * graphic.canvasRendererColor;
                col.a *= alpha;
                _ctx.color = col;
                try { graphic.Populate(_ctx); }
                catch (Exception e) { Debug.LogException(e); }
            }
        }
        if (masks) Intersect(ref clip, ref clipped, RectTransformUtility.ScreenBounds((RectTransform)t, cam));
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            WalkNode(children[i], batch, cam, clip, clipped, alpha, emit, ref depth);
    }

    /// <summary>
    /// Every raycast-target graphic under the screen point, topmost first. A graphic is a candidate when the
    /// nearest canvas that carries a raycaster has it enabled.
    /// </summary>
    internal static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        // Walked anew: objects may have moved or appeared since the last frame was drawn.
        Walk(emit: false);
        for (var i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            var g = n.graphic;
            if (g == null || !g.isActiveAndEnabled || !g.raycastTarget) continue;
            if (!HasRaycaster(g)) continue;
            var cam = n.canvas.eventCamera;
            if (!RectTransformUtility.RectangleContainsScreenPoint(g.rectTransform, screenPoint, cam)) continue;
            if (!g.Raycast(screenPoint, cam)) continue;
            results.Add(new RaycastResult { gameObject = g.gameObject, graphic = g, canvas = n.canvas, depth = g.depth, screenPosition = screenPoint });
        }
    }

    private static bool HasRaycaster(Graphic g)
    {
        for (var t = g.transform; t != null; t = t.parent)
        {
            var comps = t.gameObject.Components;
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is GraphicRaycaster r) return r.isActiveAndEnabled;
        }
        return false;
    }
}

/// <summary>Lets the pointer hit the graphics of its canvas (and of nested canvases that carry no raycaster).</summary>
public sealed class GraphicRaycaster : Behaviour
{
    public bool ignoreReversedGraphics = true;

    /// <summary>Hits of this raycaster's canvas only, topmost first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> resultAppendList)
    {
        var tmp = new List<RaycastResult>();
        UiSystem.RaycastAll(eventData.position, tmp);
        foreach (var r in tmp)
            if (r.graphic != null && r.graphic.transform.IsChildOf(transform)) resultAppendList.Add(r);
    }
}
