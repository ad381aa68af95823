using Cobbleroam.Engine;

namespace Cobbleroam.Board;

/// <summary>A set of <see cref="CellAttribute"/> flags; each cell keeps one for its chip and one for its tile.</summary>
public sealed class CellAttributes
{
    // Most cells never carry a flag, so the set is made on the first one.
    private HashSet<CellAttribute>? _attrContainer;

    public CellAttributes() { }
    public CellAttributes(CellAttributes other) { if (other._attrContainer is { Count: > 0 } o) _attrContainer = new HashSet<CellAttribute>(o); }

    public void AddAttr(CellAttribute attribute) => (_attrContainer ??= new HashSet<CellAttribute>()).Add(attribute);
    public void AddAttr(CellAttributes other)
    {
        if (other._attrContainer is { Count: > 0 } o) (_attrContainer ??= new HashSet<CellAttribute>()).UnionWith(o);
    }
    public void RemAttr(CellAttribute attribute) => _attrContainer?.Remove(attribute);
    public bool ContainsAttr(CellAttribute attribute) => _attrContainer != null && _attrContainer.Contains(attribute);
    public void Reset() => _attrContainer?.Clear();
    public int Count => _attrContainer?.Count ?? 0;

    /// <summary>Exchanges the flags of two sets.</summary>
    internal static void SwapContents(CellAttributes a, CellAttributes b)
    {
        if (ReferenceEquals(a, b)) return;
        (a._attrContainer, b._attrContainer) = (b._attrContainer, a._attrContainer);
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
