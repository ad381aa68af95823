using System.Text;

namespace Cobbleroam.Engine;

/// <summary>
/// Mends what an editor or another writer leaves in a saved JSON text that the strict reader refuses as a whole:
/// a UTF-8 byte-order mark before it, and the bare literals NaN, Infinity and -Infinity as values. The mark is
/// dropped and each literal becomes a text ("NaN"), so only the one member holding it fails to read (a number
/// member takes a text it can spell, every other member refuses it), never the whole file.
/// </summary>
public static class LenientJson
{
    private static readonly string[] Literals = { "-Infinity", "Infinity", "NaN" };

    /// <summary>The text of UTF-8 bytes without a byte-order mark, literals quoted.</summary>
    public static string Text(byte[] bytes)
    {
        var span = bytes.AsSpan();
        if (span.StartsWith(Encoding.UTF8.Preamble)) span = span[Encoding.UTF8.Preamble.Length..];
        return Mend(Encoding.UTF8.GetString(span));
    }

    /// <summary>The text without a leading byte-order mark, literals outside texts quoted; unchanged when it has neither.</summary>
    public static string Mend(string json)
    {
        if (json.Length > 0 && json[0] == '\uFEFF') json = json[1..];
        if (json.IndexOf("NaN", StringComparison.Ordinal) < 0 && json.IndexOf("Infinity", StringComparison.Ordinal) < 0) return json;
        var sb = new StringBuilder(json.Length + 8);
        bool inText = false;
        for (int i = 0; i < json.Length; i++)
        {
            char c = json[i];
            if (inText)
            {
                sb.Append(c);
                if (c == '\\' && i + 1 < json.Length) sb.Append(json[++i]);
                else if (c == '"') inText = false;
                continue;
            }
            if (c == '"') { inText = true; sb.Append(c); continue; }
            var literal = LiteralAt(json, i);
            if (literal == null) { sb.Append(c); continue; }
            sb.Append('"').Append(literal).Append('"');
            i += literal.Length - 1;
        }
        return sb.ToString();
    }

    private static string? LiteralAt(string json, int i)
    {
        foreach (var literal in Literals)
        {
            if (string.CompareOrdinal(json, i, literal, 0, literal.Length) != 0) continue;
            int end = i + literal.Length;
            // A word that only begins with the literal is not one.
            if (end < json.Length && (char.IsLetterOrDigit(json[end]) || json[end] == '_')) return null;
            if (i > 0 && (char.IsLetterOrDigit(json[i - 1]) || json[i - 1] == '_')) return null;
            return literal;
        }
        return null;
    }
}
