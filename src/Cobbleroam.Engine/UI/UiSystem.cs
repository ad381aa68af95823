using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// The interface's frame work: pointer events early in the frame, cross-fades with the animations, and before
/// drawing the walk of every canvas in draw order (parents before children, siblings in order) that both
/// emits the quads and fixes the order raycasts use.
/// </summary>
public static class UiSystem
{
    [KeptOverWorldReset("installed systems stay")]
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

    /// <summary>Hooks the interface into the frame loop and fonts into resources (also done by the first canvas).</summary>
    public static void Install() => EnsureInstalled();

    internal static void EnsureInstalled()
    {
        if (_installed) return;
        _installed = true;
        FontAsset.Install();
        World.AddSystem(FramePhase.EarlyUpdate, EarlyUpdate, 100);
        World.AddSystem(FramePhase.Animation, StepFades, 100);
        World.AddSystem(FramePhase.Render, Layout, RenderSystem.RenderPhaseOrder - 100);
    }

    [WorldReset]
    private static void OnReset()
    {
        _fades.Clear(); _batches.Clear(); _nodes.Clear();
        Canvas.ResetAll();
        Selectable.ResetAll();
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

    /// <summary>Sizes the root canvases to the screen before the renderer walks them.</summary>
    public static void Layout() => Canvas.ForceUpdateCanvases();

    private static readonly Comparison<Canvas> _canvasOrder = CompareCanvases;

    // The renderer's order: camera passes by depth (canvases among them by layer, order, registration), then overlay.
    private static int CompareCanvases(Canvas a, Canvas b)
    {
        var ca = a.rootCanvas.eventCamera; var cb = b.rootCanvas.eventCamera;
        var oa = ca == null ? 1 : 0; var ob = cb == null ? 1 : 0;
        if (oa != ob) return oa.CompareTo(ob);
        if (ca != null && cb != null && ca != cb)
        {
            var ta = ca.targetTexture != null ? 0 : 1; var tb = cb.targetTexture != null ? 0 : 1;
            if (ta != tb) return ta.CompareTo(tb);
            var d = ca.depth.CompareTo(cb.depth);
            if (d != 0) return d;
            return ca._order.CompareTo(cb._order);
        }
        var la = a.sortingLayerValue; var lb = b.sortingLayerValue;
        if (la != lb) return la.CompareTo(lb);
        if (a.sortingOrder != b.sortingOrder) return a.sortingOrder.CompareTo(b.sortingOrder);
        return a._enableSerial.CompareTo(b._enableSerial);
    }

    /// <summary>Walks every canvas in draw order and records the raycast targets, bottom first.</summary>
    private static void CollectTargets()
    {
        _batches.Clear();
        foreach (var c in Canvas.Enabled)
            if (c.isRenderable) _batches.Add(c);
        _batches.Sort(_canvasOrder);
        _nodes.Clear();
        var depth = 0;
        foreach (var batch in _batches) WalkNode(batch.transform, batch, null, batch.InheritedAlpha(), ref depth);
    }

    /// <summary>Draws one canvas batch (the canvas and its children, minus nested canvases that sort on their own).</summary>
    internal static void DrawBatch(Canvas batch, RenderContext context)
    {
        _ctx.list = context.list;
        var pushed = 0;
        // A nested canvas that sorts on its own is still clipped by the masks above it.
        for (var t = batch.transform.parent; t != null; t = t.parent)
            if (IsClipping(t.gameObject, out _)) { context.list.PushClip(ScreenBounds((RectTransform)t, context)); pushed++; }
        var depth = 0;
        WalkNode(batch.transform, batch, context, batch.InheritedAlpha(), ref depth);
        for (var i = 0; i < pushed; i++) context.list.PopClip();
    }

    private static Rect ScreenBounds(RectTransform rt, RenderContext context)
    {
        var r = rt.rect;
        var m = context.LocalToPixels(rt.localToWorldMatrix);
        float xmin = float.MaxValue, ymin = float.MaxValue, xmax = float.MinValue, ymax = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var p = m.MultiplyPoint(new Vector3(i < 2 ? r.xMin : r.xMax, (i & 1) == 0 ? r.yMin : r.yMax));
            xmin = MathF.Min(xmin, p.x); ymin = MathF.Min(ymin, p.y); xmax = MathF.Max(xmax, p.x); ymax = MathF.Max(ymax, p.y);
        }
        return Rect.MinMaxRect(xmin, ymin, xmax, ymax);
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

    private static void WalkNode(Transform t, Canvas batch, RenderContext? context, float alpha, ref int depth)
    {
        var go = t.gameObject;
        if (!go.activeSelf) return;
        Graphic? graphic = null;
        var comps = go.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            // A nested canvas that is switched off hides its subtree; one that sorts on its own is its own batch.
            if (c is Canvas cv && cv != batch && (!cv.enabled || cv.overrideSorting)) return;
            if (c is CanvasGroup g && g.isActiveAndEnabled) alpha = g.ignoreParentGroups ? g.alpha : alpha * g.alpha;
            else if (graphic == null && c is Graphic gr && gr.isActiveAndEnabled) graphic = gr;
        }
        var masks = IsClipping(go, out var hideGraphic);
        if (graphic != null)
        {
            if (context == null)
            {
                graphic.depth = depth++;
                if (graphic.raycastTarget) _nodes.Add(new RaycastNode { graphic = graphic, canvas = batch });
            }
            else if (!hideGraphic && alpha > 0f)
            {
                _ctx.graphic = graphic;
                var m = context.LocalToPixels(t.localToWorldMatrix);
                var col = graphic.color * graphic.canvasRendererColor;
                col.a *= alpha;
                for (var i = 0; i < comps.Count; i++)
                    if (comps[i] is Shadow sh && sh.isActiveAndEnabled)
                        for (var k = 0; k < sh.Copies; k++)
                        {
                            var o = sh.Offset(k);
                            _ctx.localToPixels = new Affine2D(m.a, m.b, m.c, m.d, m.tx + m.a * o.x + m.c * o.y, m.ty + m.b * o.x + m.d * o.y, m.tz);
                            var ec = sh.effectColor;
                            if (sh.useGraphicAlpha) ec.a *= col.a;
                            _ctx.color = ec;
                            _ctx.effectPass = true;
                            Populate(graphic, context);
                        }
                // A fully transparent graphic (a fader at rest, an invisible hit area) would still cost a fill.
                if (col.a * 255f >= 0.5f)
                {
                    _ctx.localToPixels = m;
                    _ctx.color = col;
                    _ctx.effectPass = false;
                    Populate(graphic, context);
                }
            }
        }
        if (masks && context != null) context.list.PushClip(ScreenBounds((RectTransform)t, context));
        var children = t.Children;
        for (var i = 0; i < children.Count; i++)
            WalkNode(children[i], batch, context, alpha, ref depth);
        if (masks && context != null) context.list.PopClip();
    }

    private static void Populate(Graphic graphic, RenderContext context)
    {
        try { graphic.Populate(_ctx); }
        catch (Exception e) { context.list.End(); Debug.LogException(e); }
        context.list.End();
    }

    /// <summary>
    /// Every raycast-target graphic under the screen point, topmost first. A graphic is a candidate when the
    /// nearest canvas that carries a raycaster has it enabled.
    /// </summary>
    internal static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        // Walked anew: objects may have moved or appeared since the last frame was drawn.
        CollectTargets();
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
}
