namespace Cobbleroam.Minigames.Difference;

/// <summary>
/// The rules of one find-the-difference picture: every item is hidden in one of the two copies, a tap on either
/// place finds it once, and the round is won when every item is found.
/// </summary>
public sealed class DifferenceRound
{
    private readonly string[] _names;
    private readonly int[] _hiddenIn;
    private readonly bool[] _found;

    /// <param name="names">The items, unique within the picture.</param>
    /// <param name="draw">A draw of 0 or 1 per item (the board's random): 1 hides the item in copy 0.</param>
    public DifferenceRound(IReadOnlyList<string> names, Func<int> draw)
    {
        if (names.Distinct(StringComparer.Ordinal).Count() != names.Count)
            throw new ArgumentException("Item names repeat inside a picture.", nameof(names));
        _names = names.ToArray();
        _hiddenIn = new int[_names.Length];
        _found = new bool[_names.Length];
        for (var j = 0; j < _names.Length; j++) _hiddenIn[j] = draw() == 1 ? 0 : 1;
    }

    public int Count => _names.Length;
    public int Found { get; private set; }
    public bool Completed { get; private set; }
    public string Counter => Found + " / " + Count;
    public IReadOnlyList<string> Names => _names;

    /// <summary>The copy (0 or 1) in which item j is missing.</summary>
    public int HiddenIn(int j) => _hiddenIn[j];
    public bool IsVisible(int j, int copy) => _hiddenIn[j] != copy;
    public bool IsFound(int j) => _found[j];
    public int IndexOf(string name) => Array.IndexOf(_names, name);

    /// <summary>A tap on an item's place in either copy. True when it counted a difference.</summary>
    public bool Tap(string name)
    {
        if (Completed) return false;
        var j = IndexOf(name);
        if (j < 0 || _found[j]) return false;
        _found[j] = true;
        Found++;
        if (Found == Count) Completed = true;
        return true;
    }

    /// <summary>Shows every item again, hidden on the same side; the completed state stays as it is.</summary>
    public void Restart()
    {
        Array.Clear(_found);
        Found = 0;
    }

    public void Skip() => Completed = true;
}
