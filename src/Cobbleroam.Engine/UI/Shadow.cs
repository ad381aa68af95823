namespace Cobbleroam.Engine.UI;

/// <summary>Draws the graphic on the same object once more, offset and in one colour, underneath it.</summary>
public class Shadow : Behaviour
{
    public Color effectColor = new(0f, 0f, 0f, 0.5f);
    /// <summary>Offset in canvas units (x right, y up).</summary>
    public Vector2 effectDistance = new(1f, -1f);
    /// <summary>Multiply the effect's alpha by the graphic's own.</summary>
    public bool useGraphicAlpha = true;

    internal virtual int Copies => 1;

    internal virtual Vector2 Offset(int copy) => effectDistance;
}

/// <summary>A shadow in four directions: an outline of the graphic's shape.</summary>
public class Outline : Shadow
{
    internal override int Copies => 4;

    internal override Vector2 Offset(int copy) => copy switch
    {
        0 => effectDistance,
        1 => new Vector2(effectDistance.x, -effectDistance.y),
        2 => new Vector2(-effectDistance.x, effectDistance.y),
        _ => -effectDistance,
    };
}
