using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Board.Rules;

public class SpecialsAndFallsTests
{
    private const string Wide = """
        #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c
        .c .d .a .b .c .d .a
        .a .b .c .d .a .b .c
        .c .d .a .b .c .d .a
        .a .b .c .d .a .b Lc
        """;

    [Fact]
    public void A_bomb_catching_another_bomb_arms_it_after_a_fifth_of_a_second()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Wide);
        r.Board.GetCell(2, 3)!.ChipType = ChipType.Bomb;
        r.Board.GetCell(3, 3)!.ChipType = ChipType.Bomb;
        r.Board.BlowSpecialChip(r.Board.GetCell(2, 3)!);
        r.Step();
        // The first bomb's block is taken; the second is locked and waits for its turn.
        var second = r.Board.GetCell(3, 3)!;
        Assert.True(second.Locked);
        Assert.Equal(ChipType.Bomb, second.ChipType);
        Assert.Equal(1, r.Board.MatchBoardData.TempQuestRequirements[QuestsSO.QuestRequirement.Destroy_X_ExplosivesViaOtherCreatedExplosives]);
        // It goes off a fifth of a second after the first: twelve frames at 60 a second (a frame's slack allowed).
        var frames = r.RunUntil(() => second.ChipType != ChipType.Bomb, 60);
        Assert.InRange(frames, 11, 13);
        Assert.True(r.RunUntilCalm() > 0);
        Assert.DoesNotContain(r.Board.MapData!.AllCells(), c => c.IsGlowingChip());
        // The first block's eight chips, then the second bomb itself and at least the column only its block reaches.
        Assert.True(r.Board.ChipsTaken >= 12, "taken " + r.Board.ChipsTaken);
    }

    [Theory]
    [InlineData(ChipType.Amphora, ChipType.Amphora, typeof(GetLineAction))]
    [InlineData(ChipType.Amphora, ChipType.Bomb, typeof(GetLineAction))]
    [InlineData(ChipType.Bomb, ChipType.Amphora, typeof(GetLineAction))]
    [InlineData(ChipType.Bomb, ChipType.Bomb, typeof(GetTripleLineAction))]
    public void Two_specials_swapped_together_blast_a_line_and_both_explode(ChipType a, ChipType b, Type expected)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Wide);
        r.Board.GetCell(3, 3)!.ChipType = a;
        r.Board.GetCell(4, 3)!.ChipType = b;
        var seen = new List<Type>();
        Assert.True(r.Swap(3, 3, 4, 3));
        for (var i = 0; i < 40; i++)
        {
            r.Step();
            foreach (var act in r.Board.GetAAction()) seen.Add(act.GetType());
        }
        Assert.Contains(expected, seen);
        Assert.True(r.RunUntilCalm() > 0);
        Assert.Equal(1, r.Board.MatchBoardData.TempQuestRequirements[QuestsSO.QuestRequirement.SwapExplosives]);
        Assert.DoesNotContain(r.Board.MapData!.AllCells(), c => c.IsGlowingChip());
        // The horizontal line took the whole row at least.
        Assert.True(r.Board.ChipsTaken >= 7, "taken " + r.Board.ChipsTaken);
    }

    [Fact]
    public void A_column_above_a_hole_compresses_in_one_pass_and_refills_drop_from_one_height()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Wide, strategies: false);
        var signals = new Harness.SignalCounter();
        r.Board.AddBoardStrategy(signals);
        var col = 2;
        var kinds = new[] { r.Board.GetCell(col, 1)!.ChipType, r.Board.GetCell(col, 2)!.ChipType, r.Board.GetCell(col, 3)!.ChipType };
        foreach (var y in new[] { 4, 5 }) { var c = r.Board.GetCell(col, y)!; c.ChipType = ChipType.None; c.UpdateChipObject(); }
        var falls = new List<FallCellAction>();
        var drops = new List<NewCellAction>();
        r.Board.Refresh(0);
        foreach (var act in r.Board.GetAAction())
        {
            if (act is FallCellAction f) falls.Add(f);
            if (act is NewCellAction n) drops.Add(n);
        }
        Assert.Equal(3, falls.Count);
        Assert.Equal(1, signals.Count(BoardValueType.BVT_ChipFall));
        // Each chip went straight to its final cell; the two new chips start together, two cells up.
        Assert.Equal(kinds, new[] { r.Board.GetCell(col, 3)!.ChipType, r.Board.GetCell(col, 4)!.ChipType, r.Board.GetCell(col, 5)!.ChipType });
        Assert.Equal(2, drops.Count);
        Assert.All(drops, d => Assert.Equal(2f, d.CellOffset, 3));
        // While they fall they are hidden above the column's top edge (half a row above row 1), each measured from
        // its own cell; landed, nothing limits them.
        r.Step();
        Assert.Equal(0.31f, r.Board.GetCell(col, 1)!.ChipObject!.ClipTop!.Value, 3);
        Assert.Equal(0.93f, r.Board.GetCell(col, 2)!.ChipObject!.ClipTop!.Value, 3);
        Assert.True(r.RunUntilCalm() > 0);
        Assert.All(r.Board.MapData!.AllCells().Where(c => c.ChipObject != null), c => Assert.Null(c.ChipObject!.ClipTop));
        Harness.AssertPicture(r, """
            #_ #_ #_ #_ #_ #_ #_
            .? .? .? .? .? .? .?
            .? .? .? .? .? .? .?
            .? .? .? .? .? .? .?
            .? .? .? .? .? .? .?
            .? .? .? .? .? .? L?
            """);
    }

    [Fact]
    public void A_hole_under_a_crate_is_filled_diagonally_from_the_upper_left()
    {
        using var _ = new WorldScope();
        var r = Harness.Board("""
            #_ #_ #_ #_ #_ #_
            .a .b .c .d .a .b
            .c .d .a X_ .c .d
            .a .b .c .d .a .b
            .c .d .a .b .c Lb
            """);
        Harness.SetChips(r, """
            #_ #_ #_ #_ #_ #_
            .a .b .c .d .a .b
            .c .d .a X_ .c .d
            .a .b .c .d .a .b
            .c .d .a .b .c Lb
            """);
        var hole = r.Board.GetCell(3, 3)!;
        var upLeft = r.Board.GetCell(2, 2)!;
        var kind = upLeft.ChipType;
        hole.ChipType = ChipType.None;
        hole.UpdateChipObject();
        r.Board.Refresh(0);
        Assert.Equal(kind, hole.ChipType);
        Assert.True(r.RunUntilCalm() > 0);
        Assert.True(hole.IsChip() && upLeft.IsChip());
    }

    [Fact]
    public void A_chip_at_column_one_never_slides_diagonally()
    {
        using var _ = new WorldScope();
        var r = Harness.Board("""
            -- -- --
            X_ .d X_
            .a .b Lc
            """);
        foreach (var x in new[] { 0, 2 })
        {
            var c = r.Board.GetCell(x, 2)!;
            c.ChipType = ChipType.None;
            c.UpdateChipObject();
        }
        r.Board.Refresh(0);
        // The only chip that could slide stands at column 1: neither side is tried, so both holes stay empty.
        Assert.False(r.Board.GetCell(0, 2)!.IsChip());
        Assert.False(r.Board.GetCell(2, 2)!.IsChip());
        Assert.Empty(r.Board.GetAAction().OfType<FallCellAction>());
    }
}
