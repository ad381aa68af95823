using Cobbleroam.Engine.Content;
using Cobbleroam.Minigames;

namespace Cobbleroam.Tools.PuzzleMaker;

/// <summary>Spellcasting levels (<see cref="SpellcastingMaker"/>): the runes' art is written with the list.</summary>
public sealed class SpellcastingKind : IPuzzleKind
{
    public EMinigameType Type => EMinigameType.Spellcasting;
    private static string ArtFolder => Path.Combine(Resources.RootFolder, "art", "minigames");

    public string Generate(int count, int seed)
    {
        SpellcastingMaker.WriteArt(ArtFolder);
        return SpellcastingMaker.ToJson(SpellcastingMaker.Make(count));
    }

    public IReadOnlyList<(int level, string problem)> Check(string text, out int levels)
    {
        var list = SpellcastingMaker.FromJson(text);
        levels = list.Count;
        return SpellcastingMaker.CheckByLevel(list, rune => SpellcastingMaker.Mask(ArtFolder, rune));
    }
}
