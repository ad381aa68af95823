using System.Text;

namespace Cobbleroam.Tools;

/// <summary>A plain string literal in C# source with what stands around it.</summary>
public readonly record struct SourceLiteral(string Value, int Line, string Before, char Next, char Previous)
{
    /// <summary>Part of a concatenation ("Track_" + i): only a piece of a name.</summary>
    public bool IsConcatenated => Next == '+' || Previous == '+';
}

/// <summary>
/// Finds the plain string literals of a C# file, skipping comments, character literals and interpolated
/// strings (whose names are built at run time). Enough of the language for a lint pass, not a parser.
/// </summary>
public static class CSharpLiterals
{
    public static List<SourceLiteral> Read(string source)
    {
        var result = new List<SourceLiteral>();
        var line = 1;
        var i = 0;
        var n = source.Length;
        while (i < n)
        {
            var c = source[i];
            if (c == '\n') { line++; i++; continue; }
            if (SkipComment(source, ref i, ref line)) continue;
            if (c == '\'')
            {
                SkipCharLiteral(source, ref i);
                continue;
            }
            var interpolated = false;
            var verbatim = false;
            var start = i;
            while (i < n && (source[i] == '$' || source[i] == '@'))
            {
                if (source[i] == '$') interpolated = true; else verbatim = true;
                i++;
            }
            if (i >= n || source[i] != '"')
            {
                if (i == start) i++;
                continue;
            }
            var startLine = line;
            if (i + 2 < n && source[i + 1] == '"' && source[i + 2] == '"')
            {
                // Raw string: skip to the closing quotes; never a resource name here.
                SkipRawString(source, ref i, ref line);
                continue;
            }
            var value = ReadQuoted(source, ref i, ref line, interpolated, verbatim);
            var end = i;
            i++;
            if (interpolated) continue;
            result.Add(new SourceLiteral(value, startLine, LineBefore(source, start), NextSignificant(source, end + 1),
                PreviousSignificant(source, start - 1)));
        }
        return result;
    }

    // A line comment up to its line's end, or a block comment past its close; false when none starts here.
    private static bool SkipComment(string source, ref int i, ref int line)
    {
        var n = source.Length;
        if (source[i] != '/' || i + 1 >= n) return false;
        if (source[i + 1] == '/')
        {
            while (i < n && source[i] != '\n') i++;
            return true;
        }
        if (source[i + 1] != '*') return false;
        i += 2;
        while (i < n && !(source[i] == '*' && i + 1 < n && source[i + 1] == '/')) { if (source[i] == '\n') line++; i++; }
        i += 2;
        return true;
    }

    private static void SkipCharLiteral(string source, ref int i)
    {
        var n = source.Length;
        i++;
        while (i < n && source[i] != '\'' && source[i] != '\n') i += source[i] == '\\' ? 2 : 1;
        i++;
    }

    private static void SkipRawString(string source, ref int i, ref int line)
    {
        var n = source.Length;
        i += 3;
        while (i + 2 < n && !(source[i] == '"' && source[i + 1] == '"' && source[i + 2] == '"')) { if (source[i] == '\n') line++; i++; }
        i += 3;
    }

    // The text of a quoted literal from its opening quote; leaves i on the closing quote (or the end of the source).
    private static string ReadQuoted(string source, ref int i, ref int line, bool interpolated, bool verbatim)
    {
        var n = source.Length;
        i++;
        var sb = new StringBuilder();
        var depth = 0;
        while (i < n)
        {
            var ch = source[i];
            if (ch == '\n') line++;
            if (interpolated && ch == '{' && !(i + 1 < n && source[i + 1] == '{')) depth++;
            else if (interpolated && ch == '}' && depth > 0) depth--;
            if (depth == 0 && ch == '"')
            {
                if (verbatim && i + 1 < n && source[i + 1] == '"') { sb.Append('"'); i += 2; continue; }
                break;
            }
            if (!verbatim && ch == '\\' && i + 1 < n)
            {
                sb.Append(Unescape(source[i + 1]));
                i += 2;
                continue;
            }
            sb.Append(ch);
            i++;
        }
        return sb.ToString();
    }

    private static char Unescape(char c) => c switch { 'n' => '\n', 't' => '\t', 'r' => '\r', '0' => '\0', _ => c };

    // The code on the literal's line before it, from the last statement end.
    private static string LineBefore(string s, int at)
    {
        var from = at;
        while (from > 0 && s[from - 1] != '\n' && s[from - 1] != ';' && s[from - 1] != '{') from--;
        return s[from..at].Trim();
    }

    private static char NextSignificant(string s, int i)
    {
        while (i < s.Length && char.IsWhiteSpace(s[i])) i++;
        return i < s.Length ? s[i] : '\0';
    }

    private static char PreviousSignificant(string s, int i)
    {
        while (i >= 0 && char.IsWhiteSpace(s[i])) i--;
        return i >= 0 ? s[i] : '\0';
    }
}
