/*
 * Turns raw XML attribute text into typed values, keeping no state between calls. Lookups go
 * through Attr, which yields null for an absent attribute; the required and optional readers then
 * either throw TmxFormatException or use a fallback. Numbers parse with the invariant culture, so
 * the machine's locale cannot change a map.
 */
using System.Globalization;
using System.Xml;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Tmx;

/// <summary>
/// Reading a map file's elements and attributes; a required one missing or unreadable is a broken map.
/// </summary>
internal static class TmxAttributes
{
    /// <summary>
    /// Looks at direct children only; the first match in document order wins.
    /// </summary>
    internal static XmlElement? Child(XmlElement e, string name)
    {
        foreach (XmlNode n in e.ChildNodes)
            if (n is XmlElement c && c.Name == name) return c;
        return null;
    }

    internal static string? Attr(XmlElement e, string name) => e.GetAttributeNode(name)?.Value;

    internal static string RequiredAttr(XmlElement e, string name) =>
        Attr(e, name) ?? throw new TmxFormatException("Missing attribute " + name + " on <" + e.Name + ">");

    internal static int RequiredInt(XmlElement e, string name) => ParseInt(RequiredAttr(e, name), name, e.Name);

    /// <summary>
    /// The fallback covers only an absent attribute: one present but empty or malformed still
    /// throws.
    /// </summary>
    internal static int OptionalInt(XmlElement e, string name, int fallback) =>
        Attr(e, name) is { } v ? ParseInt(v, name, e.Name) : fallback;

    internal static int ParseInt(string v, string name, string element) =>
        int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i)
            ? i
            : throw new TmxFormatException("Attribute " + name + " of <" + element + "> is not a number: " + v);

    internal static Orientation ParseOrientation(string v) =>
        string.Equals(v, "orthogonal", StringComparison.OrdinalIgnoreCase)
            ? Orientation.Orthogonal
            : throw new TmxFormatException("Unsupported orientation: " + v);

    internal static RenderOrder ParseRenderOrder(string? v)
    {
        if (v == null) return RenderOrder.Right_Down;
        // Hyphens become the enum's underscores, so "left-up" matches Left_Up in any letter case.
        var s = v.Replace("-", "_");
        foreach (var o in Enum.GetValues<RenderOrder>())
            if (string.Equals(o.ToString(), s, StringComparison.OrdinalIgnoreCase)) return o;
        throw new TmxFormatException("Unknown render order: " + v);
    }

    /// <summary>
    /// Bad text gives null instead of throwing. Without withHash, a leading '#' makes seven
    /// characters and is refused too.
    /// </summary>
    internal static Color? ParseHexColor(string text, bool withHash)
    {
        var s = text;
        if (withHash)
        {
            if (!s.StartsWith('#')) return null;
            s = s[1..];
        }
        if (s.Length != 6) return null;
        if (!int.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var rgb)) return null;
        // Red is the top byte: "ff8000" splits into 255, 128, 0, giving about (1, 0.5, 0), always
        // opaque.
        return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
    }

    internal static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
