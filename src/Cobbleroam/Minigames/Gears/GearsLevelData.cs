namespace Cobbleroam.Minigames.Gears;

/// <summary>One gears level: its gears and the pins loose gears can be put on.</summary>
public sealed class GearsLevelData
{
    public List<GearData> Gears = new();
    public List<LevelPoint> ExtraPins = new();
}

/// <summary>A gear of a gears level; a goal or start gear is fixed at <see cref="FinalPos"/>, any other is loose.</summary>
public struct GearData
{
    public LevelPoint StartPos;
    public LevelPoint FinalPos;
    public int GearType;
    public bool IsGoal;
    public bool IsStart;
    public float Scale;
}
