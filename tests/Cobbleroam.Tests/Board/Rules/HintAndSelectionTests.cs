/*
 * Checks two kinds of marking drawn over a board: the pulsing pair of hint outlines and the frame
 * on the selected cell. Each test opens its own WorldScope, builds a board through Harness and
 * advances it with the runner. The hint test waits for the outline and then samples it step by
 * step, while the selection test moves the selection and looks in the cell's layers for the frame.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;

namespace Cobbleroam.Tests.Board.Rules;

public sealed class HintAndSelectionTests
{
    // Board9 with level tiles under the bottom rows, so the hint has a goal to point at.
    private const string Tiles = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        La Lb Lc Ld La Lb Lc Ld La
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d La
        """;

    [Fact]
    public void The_hint_outlines_breathe_in_size_and_brightness_while_they_wait()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Tiles);
        Harness.SetChips(r, Tiles);
        // Make one move: a fourth 'a' beside two in row 3.
        r.Board.GetCell(2, 3)!.ChipType = BoardPicture.ChipOf('a');
        r.Board.GetCell(3, 3)!.ChipType = BoardPicture.ChipOf('a');
        r.Board.GetCell(4, 2)!.ChipType = BoardPicture.ChipOf('a');
        // The wait is capped at 600 steps, and a result of zero or more counts as success.
        Assert.True(r.RunUntil(() => r.Board.MatchCore.hintEffect1 != null, 60 * 10) >= 0);
        var hint = r.Board.MatchCore.hintEffect1!;
        var opacities = new List<float>();
        var scales = new List<float>();
        // The extremes are taken over 60 samples, so both ends of the pulse must fall within them
        // for the checks below to hold.
        for (var i = 0; i < 60; i++)
        {
            r.Step();
            opacities.Add(hint.Opacity);
            scales.Add(hint.LocalScale.x);
        }
        Assert.InRange(opacities.Min(), 0f, 0.6f);
        Assert.True(opacities.Max() > 0.95f);
        Assert.True(scales.Max() > 1.1f && scales.Min() < 1.02f);
        // Both outlines must have exactly the same scale at the same step, with no tolerance, so
        // they have to pulse in unison.
        Assert.Equal(hint.LocalScale.x, r.Board.MatchCore.hintEffect2!.LocalScale.x);
    }

    [Fact]
    public void A_selected_chip_gets_a_frame_that_goes_with_the_selection()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Harness.Board9);
        var cell = r.Board.GetCell(4, 3)!;
        Assert.True(r.Board.SetSelectCell(cell));
        // One step is all the frame gets to appear; the later checks likewise allow one step for
        // it to move or go.
        r.Step();
        Assert.NotNull(cell.GetObjectFromLayer(DefaultSelectCellAction.FrameTemplate));
        var other = r.Board.GetCell(1, 1)!;
        r.Board.SetSelectCell(other);
        r.Step();
        Assert.Null(cell.GetObjectFromLayer(DefaultSelectCellAction.FrameTemplate));
        Assert.NotNull(other.GetObjectFromLayer(DefaultSelectCellAction.FrameTemplate));
        r.Board.SetSelectCell(null);
        r.Step();
        Assert.Null(other.GetObjectFromLayer(DefaultSelectCellAction.FrameTemplate));
    }
}
