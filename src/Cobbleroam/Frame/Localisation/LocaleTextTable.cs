/*
 * Scans the table by hand with a single cursor, an index into the string that the tag-reading and
 * skipping helpers advance by reference. ParseOrdered drives the scan: it passes the prolog, opens
 * the root, then takes one child at a time, storing entries and stepping over the rest. Each step
 * must leave the cursor just past what it consumed, because the next search starts there. Helpers
 * signal damage by throwing FormatException, which ParseOrdered alone catches and turns into the
 * returned text.
 */
namespace Cobbleroam.Frame;

/// <summary>
/// Reads a text table: every child of the root named "String" is one entry, its "id" attribute the key and its
/// character content the text, handed over exactly as written (no entity decoding, no line-end folding), which a
/// standard XML reader would not do. Entries are not nested; other children are skipped.
/// </summary>
internal static class LocaleTextTable
{
    /// <summary>Parses <paramref name="xml"/> into <paramref name="into"/>. On damaged input the entries read so far
    /// stay and the problem is returned as text; null means the table was read whole.</summary>
    public static string? Parse(string xml, Dictionary<string, string> into) => ParseOrdered(xml, null, into);

    /// <summary>As <see cref="Parse"/>, also listing the ids in document order.</summary>
    public static string? ParseOrdered(string xml, List<string>? order, Dictionary<string, string> into)
    {
        // Declared outside the try so that the catch can report how far the scan got.
        var p = 0;
        try
        {
            SkipMisc(xml, ref p);
            if (p >= xml.Length || xml[p] != '<') return "no root element";
            var rootName = ReadStartTag(xml, ref p, out _, out var rootEmpty);
            // A self-closed root is a whole table with no entries, so it counts as success.
            if (rootEmpty) return null;
            while (true)
            {
                var lt = xml.IndexOf('<', p);
                if (lt < 0) return "root element \"" + rootName + "\" is not closed";
                p = lt;
                if (At(xml, p, "<!--")) { p = IndexAfter(xml, p, "-->"); continue; }
                if (At(xml, p, "<![CDATA[")) { p = IndexAfter(xml, p, "]]>"); continue; }
                if (At(xml, p, "<?")) { p = IndexAfter(xml, p, "?>"); continue; }
                // Children are consumed together with their end tags, so in well-formed input a
                // closing tag met here belongs to the root. Its name is not compared, and nothing
                // after it is read.
                if (At(xml, p, "</")) return null; // the root closes
                var name = ReadStartTag(xml, ref p, out var attrs, out var empty);
                if (name == "String")
                {
                    var content = "";
                    if (!empty)
                    {
                        // Everything up to the end tag is taken raw, so markup inside an entry
                        // stays part of its text.
                        var end = xml.IndexOf("</String", p, StringComparison.Ordinal);
                        if (end < 0) throw new FormatException("entry without its end tag");
                        content = xml.Substring(p, end - p);
                        p = IndexAfter(xml, end, ">");
                    }
                    if (attrs.TryGetValue("id", out var id))
                    {
                        // A repeated id keeps its first place in the order while the later text
                        // wins. An id already in the map before the call is overwritten but not
                        // listed. An entry without an id is dropped.
                        if (!into.ContainsKey(id)) order?.Add(id);
                        into[id] = Localer.NormalizeDataString(content);
                    }
                }
                else if (!empty)
                {
                    SkipElementBody(xml, ref p, name);
                }
            }
        }
        catch (FormatException e)
        {
            return e.Message + " near character " + p;
        }
    }

    /// <summary>
    /// Near the end of the string the shorter remainder simply compares unequal, so callers need no
    /// length check.
    /// </summary>
    private static bool At(string s, int p, string what) => string.CompareOrdinal(s, p, what, 0, what.Length) == 0;

    private static int IndexAfter(string s, int p, string what)
    {
        var i = s.IndexOf(what, p, StringComparison.Ordinal);
        if (i < 0) throw new FormatException("unterminated \"" + what + "\"");
        return i + what.Length;
    }

    /// <summary>
    /// Leaves the cursor on the first thing that is not white space, a byte order mark, a
    /// declaration or a comment. Comments are tested before the general "&lt;!" case, since that
    /// one stops at the first "&gt;", which a comment may contain.
    /// </summary>
    private static void SkipMisc(string s, ref int p)
    {
        while (true)
        {
            while (p < s.Length && (char.IsWhiteSpace(s[p]) || s[p] == '\uFEFF')) p++;
            if (At(s, p, "<?")) p = IndexAfter(s, p, "?>");
            else if (At(s, p, "<!--")) p = IndexAfter(s, p, "-->");
            else if (At(s, p, "<!")) p = IndexAfter(s, p, ">");
            else return;
        }
    }

    /// <summary>
    /// Expects the cursor on "&lt;" and leaves it just past "&gt;". For &lt;String id="a"&gt; it
    /// returns "String" with id mapped to a, and the cursor is on the first content character;
    /// empty is true only for a tag ending in "/&gt;", which has no body to consume.
    /// </summary>
    private static string ReadStartTag(string s, ref int p, out Dictionary<string, string> attrs, out bool empty)
    {
        attrs = new Dictionary<string, string>(StringComparer.Ordinal);
        p++; // '<'
        var start = p;
        while (p < s.Length && !char.IsWhiteSpace(s[p]) && s[p] != '>' && s[p] != '/') p++;
        var name = s.Substring(start, p - start);
        if (name.Length == 0) throw new FormatException("element without a name");
        while (true)
        {
            while (p < s.Length && char.IsWhiteSpace(s[p])) p++;
            if (p >= s.Length) throw new FormatException("unterminated tag <" + name);
            if (s[p] == '>') { p++; empty = false; return name; }
            if (s[p] == '/' && p + 1 < s.Length && s[p + 1] == '>') { p += 2; empty = true; return name; }
            var eq = s.IndexOf('=', p);
            if (eq < 0) throw new FormatException("attribute without a value in <" + name);
            var key = s.Substring(p, eq - p).Trim();
            p = eq + 1;
            while (p < s.Length && char.IsWhiteSpace(s[p])) p++;
            if (p >= s.Length || (s[p] != '"' && s[p] != '\'')) throw new FormatException("unquoted attribute in <" + name);
            var quote = s[p];
            // Only the same quote character closes the value, so "it's" is read whole.
            var close = s.IndexOf(quote, p + 1);
            if (close < 0) throw new FormatException("unterminated attribute in <" + name);
            attrs[key] = s.Substring(p + 1, close - p - 1);
            p = close + 1;
        }
    }

    /// <summary>
    /// Starts just after the element's own start tag, hence depth 1. For the body
    /// &lt;b/&gt;&lt;c&gt;x&lt;/c&gt;&lt;/a&gt; the depth goes 1, 2, 1, 0. End tags are counted,
    /// not matched by name; the name serves only the error text.
    /// </summary>
    private static void SkipElementBody(string s, ref int p, string name)
    {
        var depth = 1;
        while (depth > 0)
        {
            var lt = s.IndexOf('<', p);
            if (lt < 0) throw new FormatException("element <" + name + "> is not closed");
            p = lt;
            // Comments, CDATA and instructions are passed first, so tags written inside them do
            // not change the depth.
            if (At(s, p, "<!--")) { p = IndexAfter(s, p, "-->"); continue; }
            if (At(s, p, "<![CDATA[")) { p = IndexAfter(s, p, "]]>"); continue; }
            if (At(s, p, "<?")) { p = IndexAfter(s, p, "?>"); continue; }
            if (At(s, p, "</")) { depth--; p = IndexAfter(s, p, ">"); continue; }
            ReadStartTag(s, ref p, out _, out var empty);
            if (!empty) depth++;
        }
    }
}
