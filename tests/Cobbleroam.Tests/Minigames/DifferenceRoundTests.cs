/*
 * Tests the spot-the-difference puzzle in two halves. DifferenceRoundTests plays the rules of a
 * round without a window: taps by name, the counter, restart and skip. DifferenceLevelTests reads
 * the shipped level file and runs DifferenceMaker.Check on it, then feeds the same check a level
 * with deliberate mistakes to see that each is named.
 */
using Cobbleroam.Minigames.Difference;

namespace Cobbleroam.Tests.Minigames;

public class DifferenceRoundTests
{
    /// <summary>
    /// Builds a round whose second argument draws 0 or 1, the copy an item is missing from. The
    /// fixed seed makes the sides the same on each run.
    /// </summary>
    private static DifferenceRound Round(params string[] names)
    {
        var r = new Random(7);
        return new DifferenceRound(names, () => r.Next(2));
    }

    [Fact]
    public void Every_difference_counts_once_and_the_last_wins()
    {
        var round = Round("a", "b", "c");
        var counters = new List<string> { round.Counter };
        Assert.False(round.Tap("background"));
        // Taps in order with the expected answer. A repeated or unknown name returns false and
        // must leave the counter alone, which is why the counter is recorded only after a tap that
        // counts.
        foreach (var (tap, counts) in new[] { ("a", true), ("a", false), ("b", true), ("nothing", false), ("c", true) })
        {
            Assert.Equal(counts, round.Tap(tap));
            if (counts) counters.Add(round.Counter);
        }
        Assert.Equal(new[] { "0 / 3", "1 / 3", "2 / 3", "3 / 3" }, counters);
        Assert.True(round.Completed);
        Assert.False(round.Tap("a"));
    }

    [Fact]
    public void Each_item_is_missing_from_exactly_one_copy_and_a_restart_keeps_the_sides()
    {
        var round = Round("a", "b", "c", "d", "e", "f");
        // Remembers which copy hides each item, so the restart can be shown to clear the finds
        // without drawing the sides again.
        var sides = Enumerable.Range(0, round.Count).Select(round.HiddenIn).ToArray();
        for (var j = 0; j < round.Count; j++) Assert.NotEqual(round.IsVisible(j, 0), round.IsVisible(j, 1));
        round.Tap("a"); round.Tap("b"); round.Tap("c");
        round.Restart();
        Assert.Equal("0 / 6", round.Counter);
        Assert.Equal(sides, Enumerable.Range(0, round.Count).Select(round.HiddenIn).ToArray());
        Assert.True(round.Tap("a"));
    }

    [Fact]
    public void A_skip_completes_without_finding_and_repeated_names_are_refused()
    {
        var round = Round("a", "b");
        round.Skip();
        Assert.True(round.Completed);
        // A skipped round is complete with nothing found, so Completed cannot be taken to mean
        // that the found count reached the total.
        Assert.Equal(0, round.Found);
        Assert.Throws<ArgumentException>(() => Round("a", "a"));
    }
}

public class DifferenceLevelTests
{
    private static readonly string Content = Path.Combine(Cobbleroam.Tools.ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!, "content");

    /// <summary>
    /// An art name counts as drawn when an SVG of that name lies anywhere below the art folder.
    /// </summary>
    private static bool Drawn(string art) => Directory.EnumerateFiles(Path.Combine(Content, "art"), art + ".svg", SearchOption.AllDirectories).Any();

    [Fact]
    public void Every_shipped_difference_is_there_once_and_the_pictures_rise()
    {
        var levels = Cobbleroam.Tools.PuzzleMaker.DifferenceMaker.FromJson(File.ReadAllText(Path.Combine(Content, Cobbleroam.Tools.PuzzleMaker.DifferenceMaker.File)));
        Assert.True(levels.Count >= 12);
        Assert.Empty(Cobbleroam.Tools.PuzzleMaker.DifferenceMaker.Check(levels, Drawn));
        // Only the last level is compared with the first, so a level in between may have fewer
        // items than the one before it.
        Assert.True(levels[^1].Items.Count > levels[0].Items.Count);
    }

    [Fact]
    public void The_check_names_a_repeated_a_stray_an_undrawn_and_an_overlapping_difference()
    {
        DifferencePiece P(string name, float x, float y, string? art = null) =>
            new() { Name = name, Art = art ?? "OB_lantern", Pos = new(x, y), Size = new(80, 80) };
        // Pieces are 80 by 80. The second a and b are exactly 80 apart, so they only touch and no
        // overlap is expected; d and e are 40 apart across and 30 down, so they do overlap. The
        // check must list the problems in the order given here.
        var level = new DifferenceLevelData
        {
            Backdrop = "Diff_Back_Room",
            Items = { P("a", 0, 0), P("a", 150, 0), P("b", 230, 0), P("c", -150, 200, "Nowhere"), P("d", -100, -200), P("e", -60, -230) },
        };
        var problems = Cobbleroam.Tools.PuzzleMaker.DifferenceMaker.Check(new[] { level }, Drawn);
        Assert.Equal(new[]
        {
            "Difference level 0 (Diff_Back_Room): the difference a is there 2 times",
            "Difference level 0 (Diff_Back_Room): the difference b lies outside the picture",
            "Difference level 0 (Diff_Back_Room): the difference c has no picture Nowhere",
            "Difference level 0 (Diff_Back_Room): the differences d and e overlap, so a tap cannot tell them apart",
        }, problems);
    }
}
