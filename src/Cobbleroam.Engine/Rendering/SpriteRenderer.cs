namespace Cobbleroam.Engine.Rendering;

public enum SpriteDrawMode { Simple, Sliced, Tiled }

/// <summary>Draws a sprite at its transform, in world units.</summary>
public sealed class SpriteRenderer : Renderer
{
    private Vector2 _size = Vector2.one;
    private bool _sizeSet;

    public Sprite? sprite { get; set; }
    public Color color { get; set; } = Color.white;
    public bool flipX { get; set; }
    public bool flipY { get; set; }
    public SpriteDrawMode drawMode { get; set; } = SpriteDrawMode.Simple;

    /// <summary>World y above which nothing of the sprite is drawn (null: no limit), e.g. a piece sliding in from behind an edge.</summary>
    public float? clipTop { get; set; }

    /// <summary>Size in world units for sliced and tiled modes (defaults to the sprite's own size).</summary>
    public Vector2 size
    {
        get => _sizeSet || sprite == null ? _size : sprite.size;
        set { _size = value; _sizeSet = true; }
    }

    public override bool isRenderable => sprite != null && color.a > 0f && isActiveAndEnabled;

    private Rect LocalRect()
    {
        var s = sprite!;
        if (drawMode == SpriteDrawMode.Simple) return s.bounds;
        var sz = size;
        return new Rect(-s.pivot.x * sz.x, -s.pivot.y * sz.y, sz.x, sz.y);
    }

    public override bool TryGetWorldBounds(out Rect bounds)
    {
        if (sprite == null) { bounds = default; return false; }
        var local = LocalRect();
        var pad = drawMode == SpriteDrawMode.Simple ? OutlinePadding(sprite) / sprite.pixelsPerUnit : 0f;
        if (pad > 0f) local = Rect.MinMaxRect(local.xMin - pad, local.yMin - pad, local.xMax + pad, local.yMax + pad);
        bounds = TransformBounds(transform.localToWorldMatrix, local);
        return true;
    }

    public override void Render(RenderContext context)
    {
        var s = sprite!;
        var m = context.LocalToPixels(transform.localToWorldMatrix);
        var list = context.list;
        var clipped = clipTop.HasValue;
        if (clipped)
        {
            // A half-plane as a scissor rectangle; the direction of y on the pass decides which side is kept.
            var edge = context.worldToPixels.MultiplyPoint(new Vector3(0f, clipTop!.Value, 0f)).y;
            var below = context.worldToPixels.MultiplyPoint(new Vector3(0f, clipTop.Value - 1f, 0f)).y;
            const float far = 1e6f;
            list.PushClip(below < edge ? Rect.MinMaxRect(-far, -far, far, edge) : Rect.MinMaxRect(-far, edge, far, far));
        }
        list.Begin(s.texture, sharedMaterial, s.name, this, propertyBlock);
        switch (drawMode)
        {
            case SpriteDrawMode.Sliced:
                SpriteGeometry.Sliced(list, s, FlipMatrix(m), LocalRect(), color, 1f / s.pixelsPerUnit);
                break;
            case SpriteDrawMode.Tiled:
                SpriteGeometry.Tiled(list, s, FlipMatrix(m), LocalRect(), color, 1f / s.pixelsPerUnit);
                break;
            default:
            {
                var pad = OutlinePadding(s);
                if (pad > 0f)
                {
                    // The outline is drawn outside the sprite's shape: grow the quad (and its texture
                    // coordinates) by the outline width so a tightly cut sprite still shows all of it.
                    var local = LocalRect();
                    var uv = s.uvRect;
                    float px = pad / s.pixelsPerUnit, pu = pad / s.texture.width, pv = pad / s.texture.height;
                    float u0 = uv.xMin - pu, u1 = uv.xMax + pu, v0 = uv.yMin - pv, v1 = uv.yMax + pv;
                    if (flipX) (u0, u1) = (u1, u0);
                    if (flipY) (v0, v1) = (v1, v0);
                    list.AddQuad(m, local.xMin - px, local.yMin - px, local.xMax + px, local.yMax + px, u0, v0, u1, v1, color);
                    list.SetSpriteUv(uv);
                }
                else SpriteGeometry.Simple(list, s, m, LocalRect(), color, flipX, flipY);
                break;
            }
        }
        list.End();
        if (clipped) list.PopClip();
    }

    private float OutlinePadding(Sprite s)
    {
        var mat = sharedMaterial;
        if (mat == null || !mat.shaderName.Contains("Outline", StringComparison.OrdinalIgnoreCase)) return 0f;
        // One texel more than the outline, so the ring never meets the quad's edge.
        return MathF.Max(0f, MathF.Ceiling(MaterialParameters.Float(mat, propertyBlock, "_OutlineSize", 1f)) + 1f);
    }

    // Sliced and tiled geometry mirror the whole shape so the borders stay where the art has them.
    private Affine2D FlipMatrix(in Affine2D m)
    {
        if (!flipX && !flipY) return m;
        return m * new Affine2D(flipX ? -1 : 1, 0, 0, flipY ? -1 : 1, 0, 0, 0);
    }
}
