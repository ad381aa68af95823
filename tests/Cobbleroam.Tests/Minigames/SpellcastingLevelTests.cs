/*
 * Checks the spellcasting levels against the rune masks in the repository's content folder, using
 * the puzzle maker's own Check. That call returns a list of problem texts, so an empty list means
 * that the levels can be drawn. The first test reads the stored level file, and the second damages
 * freshly made levels to show that Check reports the right one.
 */
using Cobbleroam.Minigames.Spellcasting;
using Cobbleroam.Tools.PuzzleMaker;

namespace Cobbleroam.Tests.Minigames;

public class SpellcastingLevelTests
{
    private static readonly string Content = Path.Combine(Cobbleroam.Tools.ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!, "content");

    private static readonly string ArtFolder = Path.Combine(Content, "art/minigames");

    [Fact]
    public void Every_shipped_rune_can_be_drawn_through_its_mask()
    {
        var levels = SpellcastingLevelData.ListFromJson(File.ReadAllText(Path.Combine(Content, SpellcastingMaker.File)));
        // Guards the empty result below, which a file without levels would also give.
        Assert.True(levels.Count >= 12);
        Assert.Empty(SpellcastingMaker.Check(levels, rune => SpellcastingMaker.Mask(ArtFolder, rune)));
        // The rules rise: loose traces first, the mask, then start and end knots, then the exact path.
        Assert.False(levels[0].UseMask);
        Assert.True(levels[^1].UseMask && levels[^1].IsExactPath && levels[^1].NeedCorrectPercents == 100f);
    }

    [Fact]
    public void The_check_names_a_level_whose_trace_leaves_the_mask_or_breaks_its_path()
    {
        var levels = SpellcastingMaker.Make();
        // Level 4 (the hourglass) given the crown's mask: another rune's area.
        var problems = SpellcastingMaker.Check(levels, rune => SpellcastingMaker.Mask(ArtFolder, rune == "Hourglass" ? "Crown" : rune));
        // Only the hourglass got a foreign mask, so a second problem would mean that another level
        // fails by itself.
        Assert.Single(problems);
        Assert.StartsWith("Spellcasting level 4 (Hourglass): the rune cannot be drawn: the trace leaves the mask", problems[0]);
        // Swapping two neighbours keeps the same knots in the path but breaks their order. The
        // right masks are used again below, so this is the only problem left.
        var path = levels[12].ExactPath;
        (path[1], path[2]) = (path[2], path[1]);
        problems = SpellcastingMaker.Check(levels, rune => SpellcastingMaker.Mask(ArtFolder, rune));
        Assert.Equal(new[] { "Spellcasting level 12 (Envelope): the rune cannot be drawn: the trace breaks the rune's rules" }, problems);
    }
}
