using System.Text;
using System.Text.Json;

namespace Cobbleroam.Tools;

/// <summary>
/// Where each value of a JSON file stands, by its path (<c>tutorials[3].tutorialsActions[1]</c>): its first and last
/// line, and a string's text. A finding about one record of a data file points at that record, not at the first line
/// that happens to hold the same words.
/// </summary>
public sealed class JsonPlaces
{
    private readonly Dictionary<string, (int first, int last)> _lines = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    /// <summary>The places of a file's text, or null when it is not JSON (the data pass names that).</summary>
    public static JsonPlaces? Read(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        var breaks = new List<long>();
        for (var i = 0; i < bytes.Length; i++)
            if (bytes[i] == (byte)'\n') breaks.Add(i);
        int LineAt(long offset)
        {
            var at = breaks.BinarySearch(offset);
            return (at < 0 ? ~at : at) + 1;
        }
        var places = new JsonPlaces();
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // The open containers: path, whether an array, the next index in it, first line.
        var open = new Stack<(string path, bool array, int next, int first)>();
        string? name = null;
        try
        {
            while (reader.Read())
            {
                var line = LineAt(reader.TokenStartIndex);
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        name = reader.GetString();
                        continue;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        var done = open.Pop();
                        places._lines[done.path] = (done.first, line);
                        continue;
                }
                string path;
                if (open.Count == 0) path = "";
                else if (open.Peek().array)
                {
                    var parent = open.Pop();
                    path = parent.path + "[" + parent.next + "]";
                    open.Push(parent with { next = parent.next + 1 });
                }
                else path = open.Peek().path.Length == 0 ? name ?? "" : open.Peek().path + "." + name;
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
                {
                    open.Push((path, reader.TokenType == JsonTokenType.StartArray, 0, line));
                    continue;
                }
                places._lines[path] = (line, line);
                if (reader.TokenType == JsonTokenType.String) places._texts[path] = reader.GetString() ?? "";
            }
        }
        catch (JsonException) { return null; }
        return places;
    }

    public bool Has(string path) => _lines.ContainsKey(path);

    /// <summary>The first line of the value at <paramref name="path"/>, or 0 when the file has none there.</summary>
    public int Line(string path) => _lines.TryGetValue(path, out var p) ? p.first : 0;

    /// <summary>The text of the string at <paramref name="path"/>, or null when there is no string there.</summary>
    public string? Text(string path) => _texts.TryGetValue(path, out var t) ? t : null;

    /// <summary>
    /// The line inside the value at <paramref name="path"/> that holds <paramref name="words"/> (its first line when none
    /// does), from the file's lines; 0 when the file has no value there.
    /// </summary>
    public int LineWithin(string path, string words, IReadOnlyList<string> lines)
    {
        if (!_lines.TryGetValue(path, out var p)) return 0;
        for (var i = p.first; i <= p.last && i <= lines.Count; i++)
            if (lines[i - 1].Contains(words, StringComparison.Ordinal)) return i;
        return p.first;
    }

    /// <summary>The path of the first record of <paramref name="list"/> whose <paramref name="field"/> reads <paramref name="text"/>, or null.</summary>
    public string? Find(string list, string field, string text)
    {
        for (var i = 0; Has(list + "[" + i + "]"); i++)
            if (Text(list + "[" + i + "]." + field) == text) return list + "[" + i + "]";
        return null;
    }
}
