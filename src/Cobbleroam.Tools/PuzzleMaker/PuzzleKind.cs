using Cobbleroam.Minigames;

namespace Cobbleroam.Tools.PuzzleMaker;

/// <summary>One puzzle kind the tool makes: its generator, its solver and its list's file.</summary>
public interface IPuzzleKind
{
    EMinigameType Type { get; }

    /// <summary>The list's text: <paramref name="count"/> levels, easiest first, each proved solvable.</summary>
    string Generate(int count, int seed);

    /// <summary>The problem of each level of a list's text that is not solvable (by index), empty when all are.</summary>
    IReadOnlyList<(int level, string problem)> Check(string text, out int levels);
}

/// <summary>The kinds the tool knows, in kind order; a new kind adds its class here.</summary>
public static class PuzzleKinds
{
    public static readonly IPuzzleKind[] All = { new PipesKind(), new DifferenceKind(), new GearsKind(), new PaintingKind(), new SpellcastingKind() };

    /// <summary>The levels over which a kind's difficulty climbs to its top; later levels stay there.</summary>
    public const int Climb = 48;

    /// <summary>The seed of every kind's list (plus the kind's number).</summary>
    public const int Seed = 20261219;

    /// <summary>
    /// How far level i is up the climb, 0 to 1. It depends on the index alone: a saved puzzle index names a level, so
    /// a longer list must leave the shipped levels as they are.
    /// </summary>
    public static float Rise(int i) => Math.Min(1f, (float)i / (Climb - 1));
}
