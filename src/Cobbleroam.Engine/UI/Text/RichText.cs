/*
 * Turns a marked-up string into an array of characters that each carry their own style. Parse
 * walks the text once: ApplyTag reads a tag and changes the current nesting state, and Add stamps
 * a snapshot of that state on each character kept. The state lives in locals of Parse and is
 * handed down by reference, so nothing carries over between calls. The array belongs to the caller
 * and can be used again; only the entries below the returned count belong to the latest parse.
 * StripTags runs the same parse and keeps just the characters.
 */
using System.Globalization;

namespace Cobbleroam.Engine.UI;

/// <summary>
/// Values are single bits that Add combines, so bold italic is 3; test them with a mask, not by
/// equality.
/// </summary>
[Flags]
public enum FontStyles { Normal = 0, Bold = 1, Italic = 2, Underline = 4, Strikethrough = 64 }

/// <summary>One character after tags are taken out, with the style the tags gave it.</summary>
public struct StyledChar
{
    public int codepoint;
    /// <summary>Index of the character's first UTF-16 unit in the source string.</summary>
    public int sourceIndex;
    public FontStyles style;
    /// <summary>Colour set by a colour tag; when <see cref="hasColor"/> is false the element's colour applies.</summary>
    public Color color;
    /// <summary>
    /// Kept apart from the colour because a tag may set a fully transparent one, so no colour value
    /// could stand for "none".
    /// </summary>
    public bool hasColor;
    /// <summary>Font size set by a size tag; 0 means the element's size.</summary>
    public float size;
    /// <summary>Set by a size tag given in per cent, multiplied with the element's size.</summary>
    public float sizeScale;
}

/// <summary>
/// Splits text into styled characters. Tags: &lt;b&gt;, &lt;i&gt;, &lt;u&gt;, &lt;s&gt;, &lt;color=#RRGGBB[AA]&gt;,
/// &lt;color=name&gt;, &lt;#RRGGBB&gt;, &lt;size=N&gt; (also N%, +N, -N, Npx), &lt;br&gt; and their closing forms
/// (&lt;/color&gt; and &lt;/size&gt; return to the enclosing value). Anything else in angle brackets is kept as text.
/// </summary>
public static class RichText
{
    /// <summary>
    /// Counted from '&lt;' up to and including '&gt;', so at most 63 characters fit between them;
    /// anything longer stays as text.
    /// </summary>
    private const int MaxTagLength = 64;

    /// <summary>Fills <paramref name="chars"/> (grown as needed) and returns the number of characters.</summary>
    public static int Parse(string? text, bool richText, float baseSize, ref StyledChar[] chars) =>
        Parse(text, richText, baseSize, ref chars, parseControlCharacters: true);

    /// <param name="parseControlCharacters">Read the two characters "\n" and "\t" as a line break and a tab (texts from tables carry them so).</param>
    public static int Parse(string? text, bool richText, float baseSize, ref StyledChar[] chars, bool parseControlCharacters)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        // Each pass of the loop adds at most one character and uses up at least one UTF-16 unit,
        // so the text's length is enough room. Doubling saves repeated resizing when texts grow
        // slowly.
        if (chars.Length < text.Length) Array.Resize(ref chars, Math.Max(text.Length, chars.Length * 2));
        var n = 0;
        // Nesting depths rather than switches: in "<b><b>x</b>y</b>" the y is still bold, as one
        // level remains open.
        int bold = 0, italic = 0, underline = 0, strike = 0;
        Span<Color> colorStack = stackalloc Color[16]; var colorDepth = 0;
        Span<float> sizeStack = stackalloc float[16]; Span<float> scaleStack = stackalloc float[16]; var sizeDepth = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (richText && ch == '<')
            {
                var close = text.IndexOf('>', i + 1);
                // When the tag is refused, only this '<' is kept and scanning goes on with the
                // next character. "<foo<b>c" therefore gives the text "<foo" followed by a bold c.
                if (close > i && close - i <= MaxTagLength)
                {
                    var tag = text.AsSpan(i + 1, close - i - 1);
                    if (ApplyTag(tag, baseSize, ref bold, ref italic, ref underline, ref strike, colorStack, ref colorDepth, sizeStack, scaleStack, ref sizeDepth, out var lineBreak))
                    {
                        if (lineBreak) Add(ref chars, ref n, '\n', i, bold, italic, underline, strike, colorStack, colorDepth, sizeStack, scaleStack, sizeDepth);
                        // Stops on the '>' so that the loop's own increment steps past it.
                        i = close;
                        continue;
                    }
                }
            }
            // Works with rich text off as well. The pair becomes one character whose source index
            // is that of the backslash.
            if (parseControlCharacters && ch == '\\' && i + 1 < text.Length && (text[i + 1] == 'n' || text[i + 1] == 't'))
            {
                Add(ref chars, ref n, text[i + 1] == 'n' ? '\n' : '\t', i, bold, italic, underline, strike, colorStack, colorDepth, sizeStack, scaleStack, sizeDepth);
                i++;
                continue;
            }
            int cp = ch;
            if (char.IsHighSurrogate(ch) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(ch, text[i + 1]);
                Add(ref chars, ref n, cp, i, bold, italic, underline, strike, colorStack, colorDepth, sizeStack, scaleStack, sizeDepth);
                i++;
                continue;
            }
            // Dropped so that a Windows line ending yields one break, from its '\n'.
            if (ch == '\r') continue;
            Add(ref chars, ref n, cp, i, bold, italic, underline, strike, colorStack, colorDepth, sizeStack, scaleStack, sizeDepth);
        }
        return n;
    }

    private static void Add(ref StyledChar[] chars, ref int n, int cp, int index, int bold, int italic, int underline, int strike,
        Span<Color> colors, int colorDepth, Span<float> sizes, Span<float> scales, int sizeDepth)
    {
        if (n == chars.Length) Array.Resize(ref chars, chars.Length * 2 + 4);
        var style = FontStyles.Normal;
        if (bold > 0) style |= FontStyles.Bold;
        if (italic > 0) style |= FontStyles.Italic;
        if (underline > 0) style |= FontStyles.Underline;
        if (strike > 0) style |= FontStyles.Strikethrough;
        // Only the innermost colour and size count. White is a mere filler while hasColor is
        // false, and size 0 with scale 1 leaves the element's size as it is.
        chars[n++] = new StyledChar
        {
            codepoint = cp, sourceIndex = index, style = style,
            hasColor = colorDepth > 0, color = colorDepth > 0 ? colors[colorDepth - 1] : Color.white,
            size = sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f,
            sizeScale = sizeDepth > 0 ? scales[sizeDepth - 1] : 1f,
        };
    }

    /// <summary>
    /// True means the tag is taken out of the text; false leaves it as text and changes no state.
    /// </summary>
    private static bool ApplyTag(ReadOnlySpan<char> tag, float baseSize, ref int bold, ref int italic, ref int underline, ref int strike,
        Span<Color> colors, ref int colorDepth, Span<float> sizes, Span<float> scales, ref int sizeDepth, out bool lineBreak)
    {
        lineBreak = false;
        tag = tag.Trim();
        if (tag.Length == 0) return false;
        if (tag[0] == '/')
        {
            var name = tag[1..].Trim();
            // A closing tag with nothing open is still taken out, but the depth never drops below
            // zero.
            if (Is(name, "b")) { if (bold > 0) bold--; return true; }
            if (Is(name, "i")) { if (italic > 0) italic--; return true; }
            if (Is(name, "u")) { if (underline > 0) underline--; return true; }
            if (Is(name, "s")) { if (strike > 0) strike--; return true; }
            if (Is(name, "color")) { if (colorDepth > 0) colorDepth--; return true; }
            if (Is(name, "size")) { if (sizeDepth > 0) sizeDepth--; return true; }
            return false;
        }
        if (Is(tag, "b")) { bold++; return true; }
        if (Is(tag, "i")) { italic++; return true; }
        if (Is(tag, "u")) { underline++; return true; }
        if (Is(tag, "s")) { strike++; return true; }
        if (Is(tag, "br")) { lineBreak = true; return true; }
        if (tag[0] == '#')
        {
            if (!Color.TryParseHtml(tag.ToString(), out var c)) return false;
            // With 16 colours open the new one is not stored and the top one stays in force,
            // though the tag is still taken out.
            if (colorDepth < colors.Length) colors[colorDepth++] = c;
            return true;
        }
        var eq = tag.IndexOf('=');
        // Refuses both a tag without '=' and one with nothing before it.
        if (eq <= 0) return false;
        var key = tag[..eq].Trim();
        var value = Unquote(tag[(eq + 1)..].Trim());
        if (Is(key, "color"))
        {
            if (!TryParseColor(value, out var c)) return false;
            if (colorDepth < colors.Length) colors[colorDepth++] = c;
            return true;
        }
        if (Is(key, "size"))
        {
            // The size passed as current is 0 when no size tag is open or the innermost is a
            // percentage; a relative size then counts from baseSize.
            if (!TryParseSize(value, baseSize, sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f, out var size, out var scale)) return false;
            if (sizeDepth < sizes.Length) { sizes[sizeDepth] = size; scales[sizeDepth] = scale; sizeDepth++; }
            return true;
        }
        return false;
    }

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool TryParseColor(ReadOnlySpan<char> v, out Color c)
    {
        if (v.Length > 0 && v[0] == '#') return Color.TryParseHtml(v.ToString(), out c);
        c = v.ToString().ToLowerInvariant() switch
        {
            "red" => Color.red, "green" => Color.green, "blue" => Color.blue, "white" => Color.white, "black" => Color.black,
            "yellow" => Color.yellow, "orange" => new Color(1f, 0.5f, 0f), "purple" => new Color(0.63f, 0.13f, 0.94f),
            "grey" or "gray" => Color.gray,
            _ => Color.clear,
        };
        // Clear doubles as the mark of an unknown name, so a transparent result is accepted only
        // when "clear" was asked for.
        return c.a > 0 || v.Equals("clear", StringComparison.OrdinalIgnoreCase);
    }

    // size: absolute (N or Npx), relative (+N, -N to the current size), or a percentage of the element's size.
    private static bool TryParseSize(ReadOnlySpan<char> v, float baseSize, float current, out float size, out float scale)
    {
        size = 0; scale = 1;
        if (v.EndsWith("px", StringComparison.OrdinalIgnoreCase)) v = v[..^2];
        var percent = v.EndsWith("%");
        if (percent) v = v[..^1];
        var relative = v.Length > 0 && (v[0] == '+' || v[0] == '-');
        if (!float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) return false;
        // Tested before the relative case, so "+50%" means 50%, not an increase. "150%" gives
        // scale 1.5 and leaves size at 0.
        if (percent) { scale = f / 100f; return f >= 0; }
        // The parsed number keeps its sign, so adding covers both directions: with base 20, "+4"
        // gives 24 and another "+4" inside it 28. The result is held at 1 or more.
        if (relative) { size = MathF.Max(1f, (current > 0 ? current : baseSize) + f); return true; }
        // Zero is refused because a stored size of 0 means that none was set.
        if (f <= 0) return false;
        size = f;
        return true;
    }

    /// <summary>The text without tags (what a reader sees).</summary>
    public static string StripTags(string? text)
    {
        if (string.IsNullOrEmpty(text)) return "";
        var buf = Array.Empty<StyledChar>();
        // The 36 affects only computed sizes, which are thrown away here, and not which tags are
        // accepted. Line break tags and the two-character "\n" and "\t" come out as real control
        // characters.
        var n = Parse(text, true, 36f, ref buf);
        var sb = new System.Text.StringBuilder(n);
        for (var i = 0; i < n; i++) sb.Append(char.ConvertFromUtf32(buf[i].codepoint));
        return sb.ToString();
    }
}
