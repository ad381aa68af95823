using Cobbleroam.Minigames.Difference;

namespace Cobbleroam.Tests.Minigames;

public class DifferenceRoundTests
{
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
        Assert.Equal(0, round.Found);
        Assert.Throws<ArgumentException>(() => Round("a", "a"));
    }
}
