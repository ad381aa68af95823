/*
 * Checks how RichText.Parse turns tagged text into styled characters and how StripTags removes the
 * tags. The table test goes through Describe, which writes the parsed characters back as a string
 * with style marks in brackets, so a whole result compares in one line. The other tests read the
 * buffer and its count directly.
 */
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.UI;

public class RichTextTests
{
    private static string Describe(string input)
    {
        // Parse gets an empty buffer by reference, so it has to supply a larger one; only the
        // first n entries are read.
        var buf = Array.Empty<StyledChar>();
        var n = RichText.Parse(input, true, 40f, ref buf);
        var sb = new System.Text.StringBuilder();
        for (var i = 0; i < n; i++)
        {
            var c = buf[i];
            sb.Append(char.ConvertFromUtf32(c.codepoint));
            // Marks join in the fixed order b, s, i, #, @, %, which expected strings must follow,
            // as in X[b@50].
            var marks = "";
            if ((c.style & FontStyles.Bold) != 0) marks += "b";
            if ((c.style & FontStyles.Strikethrough) != 0) marks += "s";
            if ((c.style & FontStyles.Italic) != 0) marks += "i";
            // Six digits are kept, so alpha is dropped: #00FF0080 reads as #00FF00.
            if (c.hasColor) marks += "#" + c.color.ToHtml()[..6];
            if (c.size > 0) marks += "@" + c.size.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (c.sizeScale != 1f) marks += "%" + c.sizeScale.ToString(System.Globalization.CultureInfo.InvariantCulture);
            if (marks.Length > 0) sb.Append('[').Append(marks).Append(']');
        }
        return sb.ToString();
    }

    /// <summary>
    /// Describe parses at size 40, so +10 reads as 50 and -10 as 30, while 150% comes back as a
    /// separate scale of 1.5.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<b>A</b>b", "A[b]b")]
    [InlineData("<s>x</s>", "x[s]")]
    [InlineData("<color=#FF0000>r</color>g", "r[#FF0000]g")]
    [InlineData("<color=#00FF0080>h</color>", "h[#00FF00]")]
    [InlineData("<#0000FF>u</color>", "u[#0000FF]")]
    [InlineData("<color=\"red\">q</color>", "q[#FF0000]")]
    [InlineData("<color=#FF0000>a<color=#00FF00>b</color>c</color>d", "a[#FF0000]b[#00FF00]c[#FF0000]d")]
    [InlineData("<size=60>B</size>s", "B[@60]s")]
    [InlineData("<size=150%>B</size>", "B[%1.5]")]
    [InlineData("<size=+10>B</size>", "B[@50]")]
    [InlineData("<size=-10>B</size>", "B[@30]")]
    [InlineData("<b><size=50>X</size></b>", "X[b@50]")]
    [InlineData("<B>caps</B>", "c[b]a[b]p[b]s[b]")]
    [InlineData("a<br>b", "a\nb")]
    [InlineData("line one\\nline two", "line one\nline two")] // the two characters \ and n from a text table
    [InlineData("a\\xb", "a\\xb")]
    [InlineData("</b>stray close", "stray close")]
    [InlineData("5 < 6 > 4", "5 < 6 > 4")]      // not a tag: kept as text
    [InlineData("<unknown>x", "<unknown>x")]    // unknown tags stay visible
    [InlineData("<color=#XYZ>x", "<color=#XYZ>x")] // a bad colour is not a tag
    [InlineData("<size=abc>x", "<size=abc>x")]
    [InlineData("a<b", "a<b")]                  // unclosed bracket
    [InlineData("É<i>ß</i>", "Éß[i]")]
    public void Tags_are_applied_or_left_as_text(string input, string expected)
    {
        Assert.Equal(expected, Describe(input));
    }

    [Fact]
    public void Rich_text_off_keeps_tags_as_characters()
    {
        var buf = Array.Empty<StyledChar>();
        var n = RichText.Parse("<b>x</b>", false, 36, ref buf);
        // Three characters of opening tag, the x and four of closing tag make 8.
        Assert.Equal(8, n);
        Assert.Equal("Gold", RichText.StripTags("<color=#FFD700><b>Gold</b></color>"));
    }

    [Fact]
    public void Source_indices_point_past_the_tags()
    {
        var buf = Array.Empty<StyledChar>();
        var n = RichText.Parse("<b>ab</b>c", true, 36, ref buf);
        Assert.Equal(3, n);
        // The tags fill indices 0 to 2 and 5 to 8, which leaves 3, 4 and 9 for the letters.
        Assert.Equal(new[] { 3, 4, 9 }, buf.Take(n).Select(c => c.sourceIndex));
    }
}
