using Cobbleroam.Engine.Content;
using Cobbleroam.Minigames;

namespace Cobbleroam.Tools.PuzzleMaker;

/// <summary>Find-the-difference levels (<see cref="DifferenceMaker"/>).</summary>
public sealed class DifferenceKind : IPuzzleKind
{
    public EMinigameType Type => EMinigameType.Difference;

    public string Generate(int count, int seed) => DifferenceMaker.ToJson(DifferenceMaker.Make(count));

    public IReadOnlyList<(int level, string problem)> Check(string text, out int levels)
    {
        var list = DifferenceMaker.FromJson(text);
        levels = list.Count;
        var art = Path.Combine(Resources.RootFolder, "art");
        return DifferenceMaker.CheckByLevel(list, n => Directory.EnumerateFiles(art, n + ".svg", SearchOption.AllDirectories).Any());
    }
}
