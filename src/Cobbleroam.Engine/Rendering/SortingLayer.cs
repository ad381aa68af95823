namespace Cobbleroam.Engine.Rendering;

/// <summary>
/// The named draw layers in one fixed order (first drawn first). The game sets the list once at start with
/// <see cref="Configure"/>; a name that is not in the list is added at the end, with one warning.
/// Ids are stable for the life of the process; values are the draw positions.
/// </summary>
[KeptOverWorldReset("the layer order the set-up installs")]
public readonly struct SortingLayer
{
    private static readonly List<string> _order = new() { "Default" };
    private static readonly Dictionary<string, int> _idByName = new(StringComparer.Ordinal) { ["Default"] = 0 };
    private static readonly List<string> _nameById = new() { "Default" };
    private static int[] _valueById = { 0 };

    private SortingLayer(int id) { this.id = id; }

    public int id { get; }
    public string name => _nameById[id];
    public int value => _valueById[id];

    /// <summary>Sets the draw order. "Default" is kept (first, unless the list places it).</summary>
    public static void Configure(IEnumerable<string> namesInOrder)
    {
        _order.Clear();
        foreach (var n in namesInOrder)
            if (!string.IsNullOrEmpty(n) && !_order.Contains(n)) _order.Add(n);
        if (!_order.Contains("Default")) _order.Insert(0, "Default");
        foreach (var n in _order)
            if (!_idByName.ContainsKey(n)) { _idByName[n] = _nameById.Count; _nameById.Add(n); }
        // Layers named before the list was set keep their ids and draw above the configured ones.
        foreach (var n in _nameById) if (!_order.Contains(n)) _order.Add(n);
        Rebuild();
    }

    public static int NameToID(string? name) => string.IsNullOrEmpty(name) ? 0 : IdOf(name, warn: true);

    public static string IDToName(int id) => id >= 0 && id < _nameById.Count ? _nameById[id] : "Default";

    /// <summary>The draw position of a layer (higher draws later).</summary>
    public static int GetLayerValueFromID(int id) => id >= 0 && id < _valueById.Length ? _valueById[id] : 0;

    public static int GetLayerValueFromName(string? name) => GetLayerValueFromID(NameToID(name));

    public static bool IsValid(int id) => id >= 0 && id < _nameById.Count;

    private static int IdOf(string name, bool warn)
    {
        if (_idByName.TryGetValue(name, out var id)) return id;
        id = _nameById.Count;
        _idByName[name] = id;
        _nameById.Add(name);
        _order.Add(name);
        if (warn) Debug.LogWarning("Sorting layer '" + name + "' is not configured; it draws above all others.");
        Rebuild();
        return id;
    }

    private static void Rebuild()
    {
        var values = new int[_nameById.Count];
        for (var i = 0; i < _order.Count; i++) values[_idByName[_order[i]]] = i;
        _valueById = values;
    }

    public override string ToString() => name;
}
