using Cobbleroam.Minigames.Spellcasting;
using Cobbleroam.Tools.PuzzleMaker;

namespace Cobbleroam.Tests.Minigames;

public class SpellcastingLevelTests
{
    private static readonly string Content = Path.Combine(Cobbleroam.Tools.ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!, "content");

    private static string Art(string name) => Path.Combine(Content, "art/minigames", name + ".svg");

    [Fact]
    public void Every_shipped_rune_can_be_drawn_through_its_mask()
    {
        var levels = SpellcastingLevelData.ListFromJson(File.ReadAllText(Path.Combine(Content, SpellcastingMaker.File)));
        Assert.True(levels.Count >= 12);
        Assert.Empty(SpellcastingMaker.Check(levels, i => SpellcastingMaker.MaskFromSvg(Art(SpellcastingMaker.MaskArt(i)))));
        // The rules rise: loose traces first, the mask, then start and end knots, then the exact path.
        Assert.False(levels[0].UseMask);
        Assert.True(levels[^1].UseMask && levels[^1].IsExactPath && levels[^1].NeedCorrectPercents == 100f);
    }

    [Fact]
    public void The_check_names_a_level_whose_trace_leaves_the_mask_or_breaks_its_path()
    {
        var levels = SpellcastingMaker.Make();
        var masks = Enumerable.Range(0, levels.Count).Select(i => SpellcastingMaker.MaskFromSvg(Art(SpellcastingMaker.MaskArt(i)))).ToArray();
        // Level 5's mask given to level 4: another rune's area.
        var problems = SpellcastingMaker.Check(levels, i => i == 4 ? masks[5] : masks[i]);
        Assert.Single(problems);
        Assert.StartsWith("Spellcasting level 4 (Hourglass): the rune cannot be drawn: the trace leaves the mask", problems[0]);
        var path = levels[12].ExactPath;
        (path[1], path[2]) = (path[2], path[1]);
        problems = SpellcastingMaker.Check(levels, i => masks[i]);
        Assert.Equal(new[] { "Spellcasting level 12 (Envelope): the rune cannot be drawn: the trace breaks the rune's rules" }, problems);
    }
}
