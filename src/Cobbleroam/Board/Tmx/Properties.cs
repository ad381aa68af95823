using System.Globalization;
using System.Xml;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Tmx;

public sealed class Property
{
    public Property(string name, string rawValue) { Name = name; RawValue = rawValue; }
    public string Name { get; }
    public string RawValue { get; }
}

/// <summary>
/// Properties of a map, layer or tile. Names and values are lower-cased when read, so every lookup and every
/// comparison of values works on lower-case text; a missing text reads as empty, a missing number as 0.
/// </summary>
public sealed class PropertyCollection : IEnumerable<Property>
{
    public static readonly PropertyCollection Empty = new();

    private readonly Dictionary<string, Property> _byName = new(StringComparer.Ordinal);
    private readonly List<Property> _ordered = new();

    public int Count => _ordered.Count;

    /// <summary>Exact (already lower-case) name; null when absent.</summary>
    public Property? this[string name] => _byName.TryGetValue(name, out var p) ? p : null;

    public bool TryGetValue(string name, out Property property)
    {
        var ok = _byName.TryGetValue(name, out var p);
        property = p!;
        return ok;
    }

    internal void Add(string name, string value)
    {
        if (_byName.TryGetValue(name, out var existing))
        {
            if (existing.RawValue == value) return;
            throw new TmxFormatException(string.Format(CultureInfo.InvariantCulture,
                "Multiple properties of name {0} exist with different values: {1} and {2}", name, value, existing.RawValue));
        }
        var p = new Property(name, value);
        _byName.Add(name, p);
        _ordered.Add(p);
    }

    internal static PropertyCollection Read(XmlElement propertiesElement)
    {
        var c = new PropertyCollection();
        foreach (XmlNode node in propertiesElement.ChildNodes)
        {
            if (node is not XmlElement e) continue;
            var name = e.GetAttributeNode("name")?.Value
                ?? throw new TmxFormatException("A property has no name");
            // The editor writes multi-line texts as the element's content instead of a value attribute.
            var value = e.GetAttributeNode("value")?.Value
                ?? (e.HasChildNodes && e.FirstChild is XmlText ? e.InnerText : null)
                ?? throw new TmxFormatException("Property " + name + " has no value");
            if (name.Length == 0) throw new TmxFormatException("A property has an empty name");
            c.Add(name.ToLowerInvariant(), value.ToLowerInvariant());
        }
        return c;
    }

    public string GetPropertyAsString(string name) =>
        _byName.TryGetValue(Lower(name), out var p) ? p.RawValue : string.Empty;

    // Maps are written with '.' decimals and '-' signs whatever the player's language: numbers read the same on any machine.
    public int GetPropertyAsInt(string name) =>
        _byName.TryGetValue(Lower(name), out var p) && int.TryParse(p.RawValue, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : 0;

    public float GetPropertyAsFloat(string name) =>
        _byName.TryGetValue(Lower(name), out var p) && float.TryParse(p.RawValue, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0f;

    public bool GetPropertyAsBoolean(string name) =>
        _byName.TryGetValue(Lower(name), out var p) && p.RawValue == "true";

    public bool HasProperty(string name) => _byName.ContainsKey(Lower(name));

    [KeptOverWorldReset("a cache of lower-cased names")]
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> LowerNames = new(StringComparer.Ordinal);
    [KeptOverWorldReset("a cache of lower-cased names")]
    private static int _lowerNamesCount;

    // Names asked for are a small set of constants: lower each once (the count is kept apart because asking
    // the dictionary for its count takes every lock it has).
    private static string Lower(string name)
    {
        foreach (var ch in name)
        {
            if (!char.IsUpper(ch)) continue;
            if (LowerNames.TryGetValue(name, out var lower)) return lower;
            lower = name.ToLowerInvariant();
            if (_lowerNamesCount < 4096 && LowerNames.TryAdd(name, lower)) Interlocked.Increment(ref _lowerNamesCount);
            return lower;
        }
        return name;
    }

    public List<Property>.Enumerator GetEnumerator() => _ordered.GetEnumerator();
    IEnumerator<Property> IEnumerable<Property>.GetEnumerator() => _ordered.GetEnumerator();
    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => _ordered.GetEnumerator();
}

/// <summary>Property lookups shared by the map, its layers and tiles.</summary>
public abstract class PropertyHolder
{
    public PropertyCollection? Properties { get; internal set; }

    private PropertyCollection P => Properties ?? PropertyCollection.Empty;
    public string GetPropertyAsString(string name) => P.GetPropertyAsString(name);
    public int GetPropertyAsInt(string name) => P.GetPropertyAsInt(name);
    public float GetPropertyAsFloat(string name) => P.GetPropertyAsFloat(name);
    public bool GetPropertyAsBoolean(string name) => P.GetPropertyAsBoolean(name);
    public bool HasProperty(string name) => P.HasProperty(name);
}
