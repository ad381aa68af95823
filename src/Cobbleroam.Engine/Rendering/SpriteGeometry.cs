namespace Cobbleroam.Engine.Rendering;

/// <summary>
/// Quads for sprites in their three draw modes, added to the open command of a draw list. Works in any local
/// unit (world units for sprite renderers, canvas pixels for UI): the caller passes the local-to-pixels matrix
/// and how many local units one sprite pixel is. Allocates nothing.
/// </summary>
public static class SpriteGeometry
{
    /// <summary>Upper bound of tiles per tiled draw, so a huge size cannot flood the frame.</summary>
    public const int MaxTiles = 4096;

    public static void Simple(DrawList list, Sprite sprite, in Affine2D localToPixels, Rect local, Color32 color, bool flipX = false, bool flipY = false)
    {
        var uv = sprite.uvRect;
        float u0 = uv.xMin, u1 = uv.xMax, v0 = uv.yMin, v1 = uv.yMax;
        if (flipX) (u0, u1) = (u1, u0);
        if (flipY) (v0, v1) = (v1, v0);
        list.AddQuad(localToPixels, local.xMin, local.yMin, local.xMax, local.yMax, u0, v0, u1, v1, color);
    }

    /// <summary>
    /// Nine-slice: corners keep their size, edges stretch one way, the centre both. Borders wider than the
    /// rectangle shrink in proportion so the pieces never overlap.
    /// </summary>
    public static void Sliced(DrawList list, Sprite sprite, in Affine2D localToPixels, Rect local, Color32 color, float unitsPerPixel, bool fillCenter = true)
    {
        var b = sprite.border;
        if (!sprite.HasBorder) { Simple(list, sprite, localToPixels, local, color); return; }
        var tw = (float)sprite.texture.width;
        var th = (float)sprite.texture.height;
        var r = sprite.rect;

        float l = b.x * unitsPerPixel, bo = b.y * unitsPerPixel, rr = b.z * unitsPerPixel, t = b.w * unitsPerPixel;
        var w = MathF.Abs(local.width);
        var h = MathF.Abs(local.height);
        if (l + rr > w && l + rr > 0) { var k = w / (l + rr); l *= k; rr *= k; }
        if (bo + t > h && bo + t > 0) { var k = h / (bo + t); bo *= k; t *= k; }

        // Local positions and texture coordinates of the four cuts each way.
        float x0 = local.xMin, x1 = local.xMin + l, x2 = local.xMax - rr, x3 = local.xMax;
        float y0 = local.yMin, y1 = local.yMin + bo, y2 = local.yMax - t, y3 = local.yMax;
        float u0 = r.xMin / tw, u1 = (r.xMin + b.x) / tw, u2 = (r.xMax - b.z) / tw, u3 = r.xMax / tw;
        float v0 = r.yMin / th, v1 = (r.yMin + b.y) / th, v2 = (r.yMax - b.w) / th, v3 = r.yMax / th;

        Cell(list, localToPixels, x0, y0, x1, y1, u0, v0, u1, v1, color);
        Cell(list, localToPixels, x1, y0, x2, y1, u1, v0, u2, v1, color);
        Cell(list, localToPixels, x2, y0, x3, y1, u2, v0, u3, v1, color);
        Cell(list, localToPixels, x0, y1, x1, y2, u0, v1, u1, v2, color);
        if (fillCenter) Cell(list, localToPixels, x1, y1, x2, y2, u1, v1, u2, v2, color);
        Cell(list, localToPixels, x2, y1, x3, y2, u2, v1, u3, v2, color);
        Cell(list, localToPixels, x0, y2, x1, y3, u0, v2, u1, v3, color);
        Cell(list, localToPixels, x1, y2, x2, y3, u1, v2, u2, v3, color);
        Cell(list, localToPixels, x2, y2, x3, y3, u2, v2, u3, v3, color);
    }

    /// <summary>
    /// Repeats the sprite at its natural size from the bottom-left; the last row and column are cut, not
    /// squeezed. A bordered sprite draws sliced (its edges stretch) with the centre tiled.
    /// </summary>
    public static void Tiled(DrawList list, Sprite sprite, in Affine2D localToPixels, Rect local, Color32 color, float unitsPerPixel)
    {
        var b = sprite.border;
        var r = sprite.rect;
        var tw = (float)sprite.texture.width;
        var th = (float)sprite.texture.height;
        var area = local;
        if (sprite.HasBorder)
        {
            Sliced(list, sprite, localToPixels, local, color, unitsPerPixel, fillCenter: false);
            area = Rect.MinMaxRect(local.xMin + b.x * unitsPerPixel, local.yMin + b.y * unitsPerPixel,
                local.xMax - b.z * unitsPerPixel, local.yMax - b.w * unitsPerPixel);
            if (area.width <= 0 || area.height <= 0) return;
        }
        var tileW = (r.width - b.x - b.z) * unitsPerPixel;
        var tileH = (r.height - b.y - b.w) * unitsPerPixel;
        if (tileW <= 1e-6f || tileH <= 1e-6f) return;
        float cu0 = (r.xMin + b.x) / tw, cu1 = (r.xMax - b.z) / tw;
        float cv0 = (r.yMin + b.y) / th, cv1 = (r.yMax - b.w) / th;
        var count = 0;
        for (var y = area.yMin; y < area.yMax - 1e-6f; y += tileH)
        {
            var yEnd = MathF.Min(y + tileH, area.yMax);
            var vEnd = cv0 + (cv1 - cv0) * ((yEnd - y) / tileH);
            for (var x = area.xMin; x < area.xMax - 1e-6f; x += tileW)
            {
                if (++count > MaxTiles) return;
                var xEnd = MathF.Min(x + tileW, area.xMax);
                var uEnd = cu0 + (cu1 - cu0) * ((xEnd - x) / tileW);
                list.AddQuad(localToPixels, x, y, xEnd, yEnd, cu0, cv0, uEnd, vEnd, color);
            }
        }
    }

    private static void Cell(DrawList list, in Affine2D m, float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1, Color32 c)
    {
        if (x1 - x0 <= 1e-6f || y1 - y0 <= 1e-6f) return;
        list.AddQuad(m, x0, y0, x1, y1, u0, v0, u1, v1, c);
    }
}
