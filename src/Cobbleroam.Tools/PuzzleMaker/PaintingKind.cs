using Cobbleroam.Minigames;

namespace Cobbleroam.Tools.PuzzleMaker;

/// <summary>Invisible painting levels (<see cref="PaintingMaker"/>): each picture the only one its clues allow.</summary>
public sealed class PaintingKind : IPuzzleKind
{
    public EMinigameType Type => EMinigameType.InvisiblePainting;

    public string Generate(int count, int seed) => PaintingMaker.ToJson(PaintingMaker.Make(null, count));

    public IReadOnlyList<(int level, string problem)> Check(string text, out int levels)
    {
        var list = PaintingMaker.FromJson(text);
        levels = list.Count;
        return PaintingMaker.CheckByLevel(list);
    }
}
