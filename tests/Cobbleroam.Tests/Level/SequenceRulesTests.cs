using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Level.Battles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;

namespace Cobbleroam.Tests.Level;

public class SequenceRulesTests
{
    [Fact]
    public void A_battle_deals_five_of_the_first_four_kinds_of_its_set_and_an_ordinary_board_from_its_candidates()
    {
        using var _ = new WorldScope(5);
        var set = 3;
        var first4 = Enumerable.Range(0, 4).Select(k => (ChipType)MatchConsts.CHIPS_SETS[set, k]).ToHashSet();
        for (var i = 0; i < 30; i++)
        {
            var d = new SequenceData();
            SequenceRules.Deal(d, true, set, Array.Empty<int>(), 40);
            Assert.Equal((5, 0), (d.Sequence.Count, d.Activated));
            Assert.All(d.Sequence, k => Assert.Contains(k, first4));
            SequenceRules.Deal(d, false, 0, new[] { 7, 9 }, 40);
            Assert.All(d.Sequence, k => Assert.Contains((int)k, new[] { 7, 9 }));
        }
    }

    [Theory]
    // kinds matched in turn, ordinary board?, expected progress after each
    [InlineData("a b c", true, "1 2 3")]
    [InlineData("a x b", true, "1 0 0")]
    [InlineData("a x b", false, "1 1 2")]
    [InlineData("x a", true, "0 1")]
    public void The_next_kind_advances_and_only_an_ordinary_sequence_starts_over(string matches, bool ordinary, string progress)
    {
        var d = new SequenceData { Sequence = { ChipType.Food, ChipType.Wood, ChipType.Stone, ChipType.BluePotion, ChipType.Shield } };
        var got = matches.Split(' ').Select(m =>
        {
            var kind = m == "x" ? ChipType.Helmet : BoardPicture.ChipOf(m[0]);
            SequenceRules.Advance(d, ChipType.Eye, kind, ordinary);
            return d.Activated.ToString();
        });
        Assert.Equal(progress, string.Join(' ', got));
    }

    [Fact]
    public void The_fifth_kind_completes_and_a_complete_sequence_takes_no_more()
    {
        var d = new SequenceData { Sequence = { ChipType.Food, ChipType.Food, ChipType.Food, ChipType.Food, ChipType.Food } };
        var steps = Enumerable.Range(0, 6).Select(_ => SequenceRules.Advance(d, ChipType.Food, ChipType.Reserved, true)).ToList();
        Assert.Equal(SequenceRules.Step.Completed, steps[4]);
        Assert.Equal(SequenceRules.Step.Ignored, steps[5]);
        Assert.Equal(ChipType.None, d.Next);
    }
}
