namespace Cobbleroam.Minigames.Pipes;

public enum PipeSlotType { Empty = 0, Locked = 1, Start = 2, End = 3, Line = 4, Corner = 5, Cross = 6, Triple = 7 }

/// <summary>One pipes level: the grid's columns and rows and the cells that are not plain empty cells.</summary>
public sealed class PipesLevelData
{
    public LevelPoint Size;
    public List<SlotData> Slots = new();
}

/// <summary>A cell of a pipes level; <see cref="Rotation"/> is the drawn angle in degrees, counter-clockwise positive.</summary>
public struct SlotData
{
    public LevelPoint BoardPos;
    public PipeSlotType SlotType;
    public float Rotation;
    public bool RemoveOnLoad;
}
