namespace Cobbleroam.Minigames;

/// <summary>A 2D point of a puzzle's level record as its data file writes it ({"x": .., "y": ..}).</summary>
public struct LevelPoint
{
    public float x;
    public float y;

    public LevelPoint(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    public override readonly string ToString() => "(" + x + ", " + y + ")";
}
