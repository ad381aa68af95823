using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// A sprite in a rect: stretched (simple), nine-sliced, tiled, or filled part-way (horizontal, vertical or
/// radial). Without a sprite it draws a flat colour.
/// </summary>
public class Image : Graphic, ICanvasRaycastFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }
    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }
    public enum OriginHorizontal { Left = 0, Right = 1 }
    public enum OriginVertical { Bottom = 0, Top = 1 }
    /// <summary>Radial origins: 0 bottom, 1 right, 2 top, 3 left (the radial-360 starting edge).</summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private float _fillAmount = 1f;

    public Sprite? sprite;
    /// <summary>Shown instead of <see cref="sprite"/> while set (a selectable's sprite-swap state).</summary>
    public Sprite? overrideSprite;
    public Type type = Type.Simple;
    public FillMethod fillMethod = FillMethod.Radial360;
    /// <summary>Where the fill starts; its meaning depends on <see cref="fillMethod"/> (see the origin enums).</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool fillCenter = true;
    public bool preserveAspect;
    /// <summary>Sprite pixels per canvas unit, multiplied into the sprite's own (sliced borders).</summary>
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Hits need at least this sprite alpha at the point (0 accepts the whole rect).</summary>
    public float alphaHitTestMinimumThreshold;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    public Sprite? activeSprite => overrideSprite ?? sprite;

    /// <summary>How the image draws: a simple image whose sprite has a border draws sliced (the border is there for that).</summary>
    public Type DrawnType => type == Type.Simple && activeSprite is { HasBorder: true } ? Type.Sliced : type;

    /// <summary>Canvas units per sprite pixel for borders and tiles (the canvas's reference pixels per unit over the sprite's).</summary>
    public float pixelsPerUnit
    {
        get
        {
            var s = activeSprite;
            var reference = canvas?.referencePixelsPerUnit ?? 100f;
            return s == null ? 1f : s.pixelsPerUnit / reference * pixelsPerUnitMultiplier;
        }
    }

    /// <summary>Sizes the rect to the sprite's pixel size.</summary>
    public override void SetNativeSize()
    {
        var s = activeSprite;
        if (s == null) return;
        var ppu = pixelsPerUnit;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
    }

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (alphaHitTestMinimumThreshold <= 0f) return true;
        var s = activeSprite;
        if (s == null) return true;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, screenPoint, eventCamera, out var local);
        var r = DrawRect();
        if (r.width <= 0 || r.height <= 0) return false;
        var u = (local.x - r.x) / r.width; var v = (local.y - r.y) / r.height;
        if (u < 0 || u > 1 || v < 0 || v > 1) return false;
        return s.AlphaAt(u, v) >= alphaHitTestMinimumThreshold;
    }

    /// <summary>The local rectangle drawn into: the rect, or the sprite's aspect fitted into it.</summary>
    private Rect DrawRect()
    {
        var r = rectTransform.rect;
        var s = activeSprite;
        if (!preserveAspect || s == null || s.rect.height <= 0 || r.height <= 0) return r;
        var spriteRatio = s.rect.width / s.rect.height;
        var rectRatio = r.width / r.height;
        var pivot = rectTransform.pivot;
        if (spriteRatio > rectRatio)
        {
            var h = r.width / spriteRatio;
            return new Rect(r.x, r.y + (r.height - h) * pivot.y, r.width, h);
        }
        var w = r.height * spriteRatio;
        return new Rect(r.x + (r.width - w) * pivot.x, r.y, w, r.height);
    }

    internal override void Populate(UiDrawContext ctx)
    {
        var s = activeSprite;
        Color32 c = ctx.color;
        ctx.Begin(s?.texture, null, s?.name ?? gameObject.name);
        var uv = s?.uvRect ?? new Rect(0, 0, 1, 1);
        switch (DrawnType)
        {
            case Type.Sliced when s != null && s.HasBorder:
                SpriteGeometry.Sliced(ctx.list, s, ctx.localToPixels, rectTransform.rect, c, 1f / pixelsPerUnit, fillCenter);
                break;
            case Type.Tiled when s != null:
                SpriteGeometry.Tiled(ctx.list, s, ctx.localToPixels, rectTransform.rect, c, 1f / pixelsPerUnit);
                break;
            case Type.Filled:
                Fill(ctx, DrawRect(), uv, c);
                break;
            default:
                ctx.Quad(DrawRect(), uv, c);
                break;
        }
    }

    private void Fill(UiDrawContext ctx, Rect r, Rect uv, Color32 c)
    {
        var amount = _fillAmount;
        if (amount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                var w = r.width * amount; var uw = uv.width * amount;
                if (fillOrigin == (int)OriginHorizontal.Right)
                    ctx.Quad(new Rect(r.xMax - w, r.y, w, r.height), new Rect(uv.xMax - uw, uv.y, uw, uv.height), c);
                else ctx.Quad(new Rect(r.x, r.y, w, r.height), new Rect(uv.x, uv.y, uw, uv.height), c);
                return;
            }
            case FillMethod.Vertical:
            {
                var h = r.height * amount; var uh = uv.height * amount;
                if (fillOrigin == (int)OriginVertical.Top)
                    ctx.Quad(new Rect(r.x, r.yMax - h, r.width, h), new Rect(uv.x, uv.yMax - uh, uv.width, uh), c);
                else ctx.Quad(new Rect(r.x, r.y, r.width, h), new Rect(uv.x, uv.y, uv.width, uh), c);
                return;
            }
            default:
                Radial(ctx, r, uv, c, amount);
                return;
        }
    }

    // Radial fills sweep from the origin edge's middle around the centre; the swept wedge is cut into
    // triangles so that any amount draws exactly (quads whose last two corners coincide).
    private void Radial(UiDrawContext ctx, Rect r, Rect uv, Color32 c, float amount)
    {
        var total = fillMethod switch { FillMethod.Radial90 => 90f, FillMethod.Radial180 => 180f, _ => 360f };
        var o = fillOrigin & 3;
        Vector2 centre;
        float startDeg, dir;
        if (fillMethod == FillMethod.Radial360)
        {
            // From the middle of the origin edge (0 bottom, 1 right, 2 top, 3 left); clockwise turns the angle down.
            centre = r.center;
            startDeg = o switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
            dir = fillClockwise ? -1f : 1f;
        }
        else
        {
            // Radial 90 turns about a corner (0 bottom-left, 1 top-left, 2 top-right, 3 bottom-right), radial 180
            // about an edge's middle (0 bottom, 1 left, 2 top, 3 right); the swept sector is [from, from + total].
            float from;
            if (fillMethod == FillMethod.Radial90)
            {
                centre = new Vector2(o >= 2 ? r.xMax : r.xMin, o == 1 || o == 2 ? r.yMax : r.yMin);
                from = o switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
            }
            else
            {
                centre = o switch { 0 => new Vector2(r.center.x, r.yMin), 1 => new Vector2(r.xMin, r.center.y), 2 => new Vector2(r.center.x, r.yMax), _ => new Vector2(r.xMax, r.center.y) };
                from = o switch { 0 => 0f, 1 => 270f, 2 => 180f, _ => 90f };
            }
            startDeg = fillClockwise ? from + total : from;
            dir = fillClockwise ? -1f : 1f;
        }
        var sweep = total * amount;
        // The swept shape is bounded by straight edges between the rect's corners: one triangle from the centre
        // per run between consecutive corners (and the start and end rays) is exact.
        var reach = MathF.Max(r.width, r.height) * 2f;
        Span<float> cuts = stackalloc float[6];
        var n = 0;
        cuts[n++] = 0f;
        for (var k = 0; k < 4; k++)
        {
            var corner = new Vector2(k == 0 || k == 3 ? r.xMin : r.xMax, k < 2 ? r.yMin : r.yMax);
            var d = corner - centre;
            if (d.sqrMagnitude < 1e-8f) continue;
            var ang = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            // Distance along the sweep from the start, 0..360.
            var along = ((ang - startDeg) * dir % 360f + 360f) % 360f;
            if (along > 1e-4f && along < sweep - 1e-4f) cuts[n++] = along;
        }
        cuts[n++] = sweep;
        cuts[..n].Sort();
        var prev = Boundary(r, centre, startDeg, reach);
        var uc = UvAt(r, uv, centre);
        for (var i = 1; i < n; i++)
        {
            var next = Boundary(r, centre, startDeg + dir * cuts[i], reach);
            var up = UvAt(r, uv, prev); var un = UvAt(r, uv, next);
            // Counter-clockwise like every other quad (backends may cull the other winding).
            if (dir > 0) ctx.Quad(centre, prev, next, next, uc, up, un, un, c);
            else ctx.Quad(centre, next, prev, prev, uc, un, up, up, c);
            prev = next;
        }
    }

    /// <summary>Where a ray from the centre at an angle leaves the rectangle.</summary>
    private static Vector2 Boundary(Rect r, Vector2 centre, float deg, float reach)
    {
        var rad = deg * Mathf.Deg2Rad;
        var dx = MathF.Cos(rad); var dy = MathF.Sin(rad);
        var t = reach;
        if (dx > 1e-6f) t = MathF.Min(t, (r.xMax - centre.x) / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, (r.xMin - centre.x) / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (r.yMax - centre.y) / dy);
        else if (dy < -1e-6f) t = MathF.Min(t, (r.yMin - centre.y) / dy);
        return new Vector2(centre.x + dx * t, centre.y + dy * t);
    }

    private static Vector2 UvAt(Rect r, Rect uv, Vector2 p) =>
        new(uv.x + (r.width <= 0 ? 0 : (p.x - r.x) / r.width) * uv.width, uv.y + (r.height <= 0 ? 0 : (p.y - r.y) / r.height) * uv.height);
}

/// <summary>A texture in a rect: a render target (a camera's live picture) or a writable texture.</summary>
public class RawImage : Graphic
{
    public Texture? texture;
    public Rect uvRect = new(0, 0, 1, 1);

    public override void SetNativeSize()
    {
        if (texture == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(texture.width * uvRect.width, texture.height * uvRect.height);
    }

    internal override void Populate(UiDrawContext ctx)
    {
        ctx.Begin(texture, null, texture?.name ?? gameObject.name);
        ctx.Quad(rectTransform.rect, uvRect, ctx.color);
    }
}
