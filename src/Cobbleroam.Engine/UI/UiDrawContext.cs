using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// What a graphic sees while it draws: the pass's draw list (clip rectangles already pushed), the matrix from
/// its local rect space to pass pixels, and its colour after tint and group alpha.
/// </summary>
public sealed class UiDrawContext
{
    public DrawList list = null!;
    public Affine2D localToPixels;
    /// <summary>The colour to draw with: the graphic's colour times its tint, alpha times the canvas groups'.</summary>
    public Color color;
    public Graphic graphic = null!;
    /// <summary>Set while a shadow or outline copy draws: one colour for everything, and no label.</summary>
    public bool effectPass;

    /// <summary>Opens a command for the graphic; quads follow, then <see cref="DrawList.End"/>.</summary>
    public void Begin(Texture? texture, Material? material, string? label) =>
        list.Begin(texture ?? Texture2D.whiteTexture, material ?? graphic.material, effectPass ? null : label, graphic);

    public void Quad(Rect local, Rect uv, Color32 c) =>
        list.AddQuad(localToPixels, local.xMin, local.yMin, local.xMax, local.yMax, uv.xMin, uv.yMin, uv.xMax, uv.yMax, c);

    /// <summary>A general quad (corners bottom-left, bottom-right, top-right, top-left) in local space.</summary>
    public void Quad(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 c)
    {
        list.AddQuad(V(p0, uv0, c), V(p1, uv1, c), V(p2, uv2, c), V(p3, uv3, c));
    }

    private DrawVertex V(Vector2 p, Vector2 uv, Color32 c)
    {
        var m = localToPixels;
        return new DrawVertex(m.a * p.x + m.c * p.y + m.tx, m.b * p.x + m.d * p.y + m.ty, uv.x, uv.y, c);
    }
}
