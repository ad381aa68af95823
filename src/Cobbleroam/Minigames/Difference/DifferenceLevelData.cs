namespace Cobbleroam.Minigames.Difference;

/// <summary>A drawn piece of a picture: its name, its art and its rect (centre and size, picture units, y up).</summary>
public sealed class DifferencePiece
{
    public string Name { get; set; } = "";
    public string Art { get; set; } = "";
    public LevelPoint Pos { get; set; }
    public LevelPoint Size { get; set; }
}

/// <summary>
/// One find-the-difference picture, as the puzzle tool writes it: the drawn scene behind, and the items that each
/// copy may lack (every one is hidden in one copy at random when the level loads).
/// </summary>
public sealed class DifferenceLevelData
{
    public const int PICTURE_WIDTH = 488;
    public const int PICTURE_HEIGHT = 683;

    public string Backdrop { get; set; } = "";
    public List<DifferencePiece> Items { get; set; } = new();
}
