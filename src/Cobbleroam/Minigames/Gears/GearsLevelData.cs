namespace Cobbleroam.Minigames.Gears;

/// <summary>One gears level: its gears and the pins loose gears can be put on.</summary>
public sealed class GearsLevelData : IPuzzleLevel
{
    public List<GearData> Gears = new();
    public List<LevelPoint> ExtraPins = new();

    /// <summary>
    /// A gear of a type with no picture cannot be told apart on the board, and a level without a start or a goal gear
    /// can never be won.
    /// </summary>
    public string? Problem()
    {
        if (Gears == null || Gears.Count == 0) return "no gears";
        foreach (var g in Gears)
            if (g.GearType < 0 || g.GearType >= GearsBoard.MovableSprites.Length) return "unknown gear type " + g.GearType;
        if (!Gears.Any(g => g.IsStart)) return "no start gear";
        if (!Gears.Any(g => g.IsGoal)) return "no goal gear";
        return null;
    }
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
