using Cobbleroam.Engine;

namespace Cobbleroam.Board;

/// <summary>A set of <see cref="CellAttribute"/> flags; each cell keeps one for its chip and one for its tile.</summary>
public sealed class CellAttributes
{
    private readonly HashSet<CellAttribute> _attrContainer = new();

    public CellAttributes() { }
    public CellAttributes(CellAttributes other) { _attrContainer.UnionWith(other._attrContainer); }

    public void AddAttr(CellAttribute attribute) => _attrContainer.Add(attribute);
    public void AddAttr(CellAttributes other) => _attrContainer.UnionWith(other._attrContainer);
    public void RemAttr(CellAttribute attribute) => _attrContainer.Remove(attribute);
    public bool ContainsAttr(CellAttribute attribute) => _attrContainer.Contains(attribute);
    public void Reset() => _attrContainer.Clear();
    public int Count => _attrContainer.Count;

    /// <summary>Exchanges the flags of two sets without allocating.</summary>
    internal static void SwapContents(CellAttributes a, CellAttributes b)
    {
        if (ReferenceEquals(a, b)) return;
        Span<bool> inA = stackalloc bool[16];
        foreach (var f in a._attrContainer) if ((int)f is >= 0 and < 16) inA[(int)f] = true;
        a._attrContainer.Clear();
        foreach (var f in b._attrContainer) a._attrContainer.Add(f);
        b._attrContainer.Clear();
        for (var i = 0; i < 16; i++) if (inA[i]) b._attrContainer.Add((CellAttribute)i);
    }
}

/// <summary>The shake of a chip: a random offset redrawn every 0.02 s for a given time.</summary>
public sealed class CellTremble
{
    public const float DrawInterval = 0.02f;

    private float _shakeStrength;
    private float _shakeTime;
    private float _shakeInTimer;
    public Vector2 Offset;

    public void StartTremble(float strength, float time)
    {
        _shakeStrength = strength;
        _shakeTime = time;
        _shakeInTimer = 0f;
    }

    public void SetStrength(float newStrength)
    {
        _shakeStrength = newStrength;
        Update(0f);
    }

    public void Update(float dt)
    {
        _shakeTime = MathF.Max(_shakeTime - dt, 0f);
        _shakeInTimer += dt;
        if (_shakeInTimer >= DrawInterval)
        {
            Offset.x = Engine.Random.Range(-_shakeStrength, _shakeStrength);
            Offset.y = Engine.Random.Range(-_shakeStrength, _shakeStrength);
            _shakeInTimer = 0f;
        }
    }

    public bool IsDone() => _shakeTime <= 0f;
}
