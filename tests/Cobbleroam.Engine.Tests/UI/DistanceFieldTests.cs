/*
 * Checks the signed distance field behind the UI font in two ways. The first case feeds
 * DistanceField.Compute a hand-made disc and compares sample points with the exact distance to its
 * edge, positive inside and negative outside. The second redraws a glyph on the CPU from the
 * atlas, using Bilinear to sample and SdfShader.Coverage to find the edge, and measures how far it
 * overlaps the same outline drawn by Skia. It reads the default font asset, so a default font must
 * be loadable.
 */
using Cobbleroam.Engine.UI;
using SkiaSharp;

namespace Cobbleroam.Engine.Tests.UI;

public class DistanceFieldTests
{
    [Fact]
    public void Field_of_a_disc_is_the_distance_to_its_edge()
    {
        const int n = 64;
        var cov = new byte[n * n];
        for (var y = 0; y < n; y++)
            for (var x = 0; x < n; x++)
                cov[y * n + x] = (byte)(MathF.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32)) <= 20 ? 255 : 0);
        var d = new float[n * n];
        DistanceField.Compute(cov, n, n, d);
        foreach (var (x, y) in new[] { (32, 32), (32, 40), (5, 5), (60, 32), (32, 13) })
        {
            // The sign is part of the check: (32, 40) lies 8 from the centre and gives 12, while
            // (60, 32) lies 28 away and gives -8.
            var expected = 20f - MathF.Sqrt((x - 32) * (x - 32) + (y - 32) * (y - 32));
            Assert.Equal(expected, d[y * n + x], 0); // within a pixel (binary edge)
        }
        Assert.True(d[32 * n + 32] > 0 && d[2 * n + 2] < 0);
    }

    /// <summary>
    /// Rebuilds a glyph from the atlas the way the shader does (bilinear field, smoothed edge) at a small and a
    /// large size, and compares it with Skia drawing the outline directly at that size.
    /// </summary>
    [Theory]
    [InlineData('A', 24)]
    [InlineData('A', 96)]
    [InlineData('g', 96)]
    [InlineData('é', 48)]
    [InlineData('&', 160)]
    public void Glyph_rebuilt_from_the_atlas_matches_the_outline_at_any_size(char ch, int size)
    {
        var font = FontAsset.defaultFontAsset!;
        var g = font.GetGlyph(ch);
        var atlas = font.Atlas;
        var s = size / (float)FontAsset.BaseSize;
        // The bitmap is twice the glyph size so that overhang and descenders fit. At size 24 it is
        // 48 by 48, with the pen at x 12 and the baseline 36 rows from the top.
        int w = size * 2, h = size * 2, baseline = size * 3 / 2, penX = size / 2;

        using var tf = SKTypeface.FromFile(font.path);
        using var skFont = new SKFont(tf, size) { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.None };
        using var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Alpha8, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { IsAntialias = true, Color = SKColors.White })
        {
            canvas.Clear(SKColors.Transparent);
            using var path = skFont.GetGlyphPath(skFont.GetGlyph(ch));
            canvas.Translate(penX, baseline);
            canvas.DrawPath(path, paint);
        }
        var reference = bmp.GetPixelSpan();

        // The field changes by 0.5 / Spread per base pixel, so by that over s per screen pixel.
        var smooth = 0.75f * 0.5f / FontAsset.Spread / s;
        int both = 0, either = 0;
        for (var py = 0; py < h; py++)
            for (var px = 0; px < w; px++)
            {
                // Screen pixel centre, relative to the pen on the baseline, y up.
                var x = px + 0.5f - penX; var y = baseline - (py + 0.5f);
                var u = (x - g.left * s) / (g.width * s); var v = (y - g.bottom * s) / (g.height * s);
                // A pixel outside the glyph's box keeps field 0, the far-outside value, so it
                // counts as empty instead of sampling a neighbour in the atlas.
                var field = 0f;
                if (u >= 0 && u <= 1 && v >= 0 && v <= 1)
                    field = Bilinear(atlas, g.atlasX + u * g.atlasW - 0.5f, g.atlasY + v * g.atlasH - 0.5f, g) / 255f;
                var mine = SdfShader.Coverage(field, smooth) >= 0.5f;
                var theirs = reference[py * bmp.RowBytes + px] >= 128;
                if (mine && theirs) both++;
                if (mine || theirs) either++;
            }
        // Intersection over union punishes both missing and surplus pixels. If neither side drew
        // anything, 0 / 0 gives NaN, which fails the comparison below, so two blank pictures
        // cannot pass.
        var iou = both / (float)either;
        Assert.True(iou > 0.94f, $"'{ch}' at {size}px overlaps the outline by {iou:P1}");
    }

    private static float Bilinear(GlyphAtlas atlas, float fx, float fy, Glyph g)
    {
        // The upper limit stops just short of the last texel because x0 + 1 is read too. With
        // atlasX 10 and atlasW 20, fx ends at 28.999, so columns 28 and 29 are read and not 30,
        // which is outside the glyph's cell.
        fx = Math.Clamp(fx, g.atlasX, g.atlasX + g.atlasW - 1.001f);
        fy = Math.Clamp(fy, g.atlasY, g.atlasY + g.atlasH - 1.001f);
        var x0 = (int)fx; var y0 = (int)fy; var tx = fx - x0; var ty = fy - y0;
        float a = atlas.AlphaAt(x0, y0), b = atlas.AlphaAt(x0 + 1, y0), c = atlas.AlphaAt(x0, y0 + 1), d = atlas.AlphaAt(x0 + 1, y0 + 1);
        return (a * (1 - tx) + b * tx) * (1 - ty) + (c * (1 - tx) + d * tx) * ty;
    }
}
