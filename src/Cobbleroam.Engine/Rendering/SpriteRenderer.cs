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
        bounds = TransformBounds(transform.localToWorldMatrix, LocalRect());
        return true;
    }

    public override void Render(RenderContext context)
    {
        var s = sprite!;
        var m = context.LocalToPixels(transform.localToWorldMatrix);
        var list = context.list;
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
                SpriteGeometry.Simple(list, s, m, LocalRect(), color, flipX, flipY);
                break;
        }
        list.End();
    }

    // Sliced and tiled geometry mirror the whole shape so the borders stay where the art has them.
    private Affine2D FlipMatrix(in Affine2D m)
    {
        if (!flipX && !flipY) return m;
        return m * new Affine2D(flipX ? -1 : 1, 0, 0, flipY ? -1 : 1, 0, 0, 0);
    }
}
