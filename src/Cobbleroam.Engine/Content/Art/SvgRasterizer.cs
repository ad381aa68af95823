using System.Globalization;
using System.Xml;
using SkiaSharp;
using Svg.Skia;

namespace Cobbleroam.Engine.Content.Art;

/// <summary>One parsed SVG sprite source: its size in reference pixels and its placement data.</summary>
public sealed record SvgSpriteInfo(float Width, float Height, SpriteMeta Meta);

/// <summary>
/// Turns SVG text into straight-alpha RGBA pixels with Skia. Safe to call from many threads at once; each call
/// owns its own document, picture and bitmap.
/// </summary>
public static class SvgRasterizer
{
    /// <summary>Bump when the output of the rasteriser changes, so cached atlases are rebuilt.</summary>
    public const int Version = 3;

    /// <summary>How many pixels fully transparent areas take their colour from visible neighbours.</summary>
    public const int BleedRadius = 4;

    /// <summary>Reads the root element's size (width/height, else the viewBox) and data-* placement attributes.</summary>
    public static SvgSpriteInfo ReadInfo(string svgText, SpriteMeta fallback)
    {
        using var reader = XmlReader.Create(new StringReader(svgText), new XmlReaderSettings
        {
            DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null, IgnoreComments = true,
        });
        while (reader.Read() && reader.NodeType != XmlNodeType.Element) { }
        if (reader.NodeType != XmlNodeType.Element || reader.LocalName != "svg")
            throw new FormatException("not an SVG document: the root element must be <svg>");
        var w = ParseLength(reader.GetAttribute("width"));
        var h = ParseLength(reader.GetAttribute("height"));
        var box = SpriteMeta.ParseNumbers(reader.GetAttribute("viewBox"), 4, "viewBox");
        if (w <= 0 && box != null) w = box[2];
        if (h <= 0 && box != null) h = box[3];
        if (w <= 0 || h <= 0) throw new FormatException("the SVG root needs a width and height or a viewBox");
        var meta = SpriteMeta.FromAttributes(reader.GetAttribute, fallback);
        // Text in art would silently vanish (the native package draws none) and could not be translated.
        while (reader.Read())
            if (reader.NodeType == XmlNodeType.Element && reader.LocalName is "text" or "tspan" or "textPath")
                throw new FormatException("SVG text is not drawn; text belongs to the fonts, not to the art");
        return new SvgSpriteInfo(w, h, meta);
    }

    private static float ParseLength(string? s)
    {
        if (string.IsNullOrWhiteSpace(s)) return 0;
        s = s.Trim();
        if (s.EndsWith("px", StringComparison.Ordinal)) s = s[..^2];
        return float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : 0;
    }

    /// <summary>Rasterises SVG text at its own size times <paramref name="scale"/>.</summary>
    public static PixelBuffer Rasterize(string svgText, float scale = 1f)
    {
        var info = ReadInfo(svgText, SpriteMeta.Default);
        var width = Math.Max(1, (int)MathF.Ceiling(info.Width * scale - 0.001f));
        var height = Math.Max(1, (int)MathF.Ceiling(info.Height * scale - 0.001f));
        return Rasterize(svgText, width, height, info);
    }

    /// <summary>Rasterises SVG text stretched to exactly width x height pixels.</summary>
    public static PixelBuffer Rasterize(string svgText, int width, int height, SvgSpriteInfo? info = null)
    {
        info ??= ReadInfo(svgText, SpriteMeta.Default);
        using var svg = new SKSvg();
        var picture = svg.FromSvg(svgText) ?? throw new FormatException("the SVG could not be drawn");
        var imageInfo = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(imageInfo);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            canvas.Scale(width / info.Width, height / info.Height);
            canvas.DrawPicture(picture);
            canvas.Flush();
        }
        var pixels = new PixelBuffer(width, height);
        System.Runtime.InteropServices.Marshal.Copy(bitmap.GetPixels(), pixels.Rgba, 0, pixels.Rgba.Length);
        Unpremultiply(pixels.Rgba);
        BleedColour(pixels, BleedRadius);
        return pixels;
    }

    /// <summary>Premultiplied to straight alpha, rounding to nearest so that half-covered edges keep their colour.</summary>
    public static void Unpremultiply(byte[] rgba)
    {
        for (var i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a == 255) continue;
            if (a == 0) { rgba[i] = rgba[i + 1] = rgba[i + 2] = 0; continue; }
            var half = a / 2;
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + half) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + half) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + half) / a);
        }
    }

    /// <summary>
    /// Gives fully transparent pixels near a shape the coverage-weighted colour of their visible neighbours (alpha stays 0),
    /// so that filtering between a shape's edge and empty space does not pull in black.
    /// </summary>
    public static void BleedColour(PixelBuffer pixels, int passes)
    {
        int w = pixels.Width, h = pixels.Height;
        var p = pixels.Rgba;
        // filled marks pixels whose colour is meaningful: visible ones, then each pass's new ring.
        var filled = new bool[w * h];
        int visible = 0;
        for (var i = 0; i < w * h; i++)
            if (p[i * 4 + 3] > 0) { filled[i] = true; visible++; }
        // Nothing to spread from, or nothing to spread into (full-bleed tiles and pictures).
        if (visible == 0 || visible == w * h) return;
        var ring = new List<int>();
        for (var pass = 0; pass < passes; pass++)
        {
            ring.Clear();
            for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var idx = y * w + x;
                if (filled[idx]) continue;
                int r = 0, g = 0, b = 0, n = 0;
                for (var dy = -1; dy <= 1; dy++)
                {
                    var ny = y + dy;
                    if (ny < 0 || ny >= h) continue;
                    for (var dx = -1; dx <= 1; dx++)
                    {
                        var nx = x + dx;
                        if (nx < 0 || nx >= w || (dx == 0 && dy == 0)) continue;
                        var j = ny * w + nx;
                        if (!filled[j]) continue;
                        // Weighted by coverage: faint edge pixels carry rounding noise in their colour.
                        var wgt = Math.Max(1, (int)p[j * 4 + 3]);
                        r += p[j * 4] * wgt; g += p[j * 4 + 1] * wgt; b += p[j * 4 + 2] * wgt; n += wgt;
                    }
                }
                if (n == 0) continue;
                p[idx * 4] = (byte)(r / n); p[idx * 4 + 1] = (byte)(g / n); p[idx * 4 + 2] = (byte)(b / n);
                ring.Add(idx);
            }
            if (ring.Count == 0) break;
            foreach (var idx in ring) filled[idx] = true;
        }
    }
}
