using System.Globalization;

namespace Cobbleroam.Engine.Content.Art;

/// <summary>
/// How a sprite is placed and stretched. Pivot is normalised with (0, 0) at the bottom-left and (0.5, 0.5) in
/// the middle; borders are nine-slice insets in pixels in the order left, bottom, right, top.
/// </summary>
public readonly record struct SpriteMeta(Vector2 Pivot, SpriteBorder Border, float PixelsPerUnit)
{
    public static SpriteMeta Default => new(new Vector2(0.5f, 0.5f), default, 100f);

    /// <summary>Reads the data-pivot, data-border and data-ppu attributes of an SVG root; missing ones keep defaults.</summary>
    public static SpriteMeta FromAttributes(Func<string, string?> attribute, SpriteMeta fallback)
    {
        var pivot = fallback.Pivot;
        var border = fallback.Border;
        var ppu = fallback.PixelsPerUnit;
        var p = ParseNumbers(attribute("data-pivot"), 2, "data-pivot");
        if (p != null) pivot = new Vector2(p[0], p[1]);
        var b = ParseNumbers(attribute("data-border"), 4, "data-border");
        if (b != null) border = new SpriteBorder(b[0], b[1], b[2], b[3]);
        var u = ParseNumbers(attribute("data-ppu"), 1, "data-ppu");
        if (u != null)
        {
            if (u[0] <= 0) throw new FormatException("data-ppu must be positive");
            ppu = u[0];
        }
        return new SpriteMeta(pivot, border, ppu);
    }

    internal static float[]? ParseNumbers(string? text, int count, string what)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        var parts = text.Split(new[] { ' ', ',', '\t' }, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length != count) throw new FormatException(what + " needs " + count + " numbers, got '" + text + "'");
        var result = new float[count];
        for (var i = 0; i < count; i++)
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out result[i]) || !float.IsFinite(result[i]))
                throw new FormatException(what + ": '" + parts[i] + "' is not a number");
        return result;
    }
}

/// <summary>Nine-slice insets in pixels.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public bool IsEmpty => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
