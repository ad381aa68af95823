using System.Globalization;
using System.Text.Json;

namespace Cobbleroam.Minigames.Spellcasting;

/// <summary>One invisible knot of a rune: its id, scale and place under the knot container (canvas units; flat, so no depth).</summary>
public sealed class SpellcastingKnotData
{
    public int Id { get; set; }
    public float Scale { get; set; } = 1f;
    public LevelPoint Pos { get; set; }
}

/// <summary>One spellcasting level, as the puzzle tool writes it.</summary>
public sealed class SpellcastingLevelData
{
    public List<SpellcastingKnotData> Knots { get; set; } = new();
    public List<int> BlinkPoints { get; set; } = new();
    public List<int> ExactPath { get; set; } = new();
    /// <summary>"sprite scaleX scaleY" per decoy stone.</summary>
    public List<string> FakeSymbols { get; set; } = new();
    public bool IsExactPath { get; set; }
    public int StartPoint { get; set; } = -1;
    public int EndPoint { get; set; }
    public bool UseMask { get; set; }
    public float NeedCorrectPercents { get; set; } = 100f;
    /// <summary>The rune drawn: the symbol, its mask and its final particles are named after it.</summary>
    public string Rune { get; set; } = "";

    public static List<SpellcastingLevelData> ListFromJson(string json) =>
        JsonSerializer.Deserialize<List<SpellcastingLevelData>>(json, MinigameBoards.Json) ?? new();

    public static (int sprite, float sx, float sy) ParseFake(string entry)
    {
        var parts = entry.Split(' ');
        return (int.Parse(parts[0], CultureInfo.InvariantCulture),
            float.Parse(parts[1], CultureInfo.InvariantCulture), float.Parse(parts[2], CultureInfo.InvariantCulture));
    }
}
