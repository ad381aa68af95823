/*
 * Drives BoardMousePowerUpState by pointer moves, presses and releases to check how a picked
 * power-up is aimed, fired, refused or put back. Click carries a power-up from the dock and Select
 * picks it by a tap; both make it the active one until it fires or is returned. Several outcomes
 * depend on the time since the pick, so the short runner waits before a release or a return are
 * part of the case.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.InputStates;
using Cobbleroam.Mechanics.PowerUps;
using PT = Cobbleroam.Profile.GameData.PowerUpType;

namespace Cobbleroam.Tests.Mechanics;

public class PowerUpPlacementTests
{
    [Fact]
    public void Hovering_highlights_and_shakes_the_block_and_a_cancel_puts_every_cell_back_iced_ones_too()
    {
        using var w = new PowerUpBoard();
        w.Cell(2, 4).Ice = 1; // iced cells of the block are neither hit nor highlighted
        w.Cell(3, 3).Ice = 1;
        w.Select(PT.Bomb);
        var state = Assert.IsType<BoardMousePowerUpState>(w.Board.MouseState);
        state.MouseMove(w.PointerFor(3, 4));
        Assert.Same(w.Cell(3, 4), state.Target);
        // The block around (3, 4) has nine cells; the two iced ones, (2, 4) and (3, 3), leave
        // seven.
        Assert.Equal(7, state.HighlightedArea.Count);
        Assert.All(state.HighlightedArea, c => Assert.NotNull(c.ChipTremble));
        // Moving within the same cell changes nothing; another cell re-highlights.
        state.MouseMove(w.PointerFor(3, 4));
        Assert.Equal(7, state.HighlightedArea.Count);
        // Column 5 moves the block to columns 4 to 6, so the left column of the former block must
        // not stay lit.
        state.MouseMove(w.PointerFor(5, 4));
        Assert.False(w.Cell(2, 4).Highlighted);
        w.Runner.RunSeconds(0.2f);
        // A release where nothing is highlighted, more than 0.1 s after the pick, puts the bomb back.
        var off = w.PointerFor(3, 4);
        // An offset of 2000 puts the pointer far off the board, so no cell is under it and the
        // release counts as a cancel.
        state.MouseMove(new Engine.Vector2(off.x, off.y - 2000f));
        state.MouseUp(new Engine.Vector2(off.x, off.y - 2000f), 0);
        Assert.Equal(PT.None, w.Board.ActivePowerUp);
        Assert.IsType<BoardMouseMatchingState>(w.Board.MouseState);
        Assert.Equal(1, w.Count("OnPowerUpDropedOnFieldEvent"));
        Assert.Equal(1, w.Count("OnRemoveMatch3Cursor"));
        // Searches the whole map and not just the last block, so highlights or trembles left
        // behind by an earlier hover are caught too.
        Assert.DoesNotContain(w.Board.MapData!.AllCells(), c => c.Highlighted || c.ChipTremble != null);
        // A cancelled bomb is not spent.
        Assert.Equal(1, w.Owned(PT.Bomb));
    }

    [Fact]
    public void A_tap_off_the_board_just_after_a_drag_from_the_dock_keeps_the_power_up_and_a_later_one_returns_it()
    {
        using var w = new PowerUpBoard();
        w.Click(PT.Lightning);
        Assert.Equal(PT.Lightning, w.Board.ActivePowerUp);
        // No time has passed since the pick, so this click is taken as the tail of the drag and
        // ignored. After 0.15 s, past the 0.1 s limit, the same signal returns the power-up.
        w.Board.SetBoardValue(BoardValueType.BVT_OnUIClicked);
        Assert.Equal(PT.Lightning, w.Board.ActivePowerUp);
        w.Runner.RunSeconds(0.15f);
        w.Board.SetBoardValue(BoardValueType.BVT_OnUIClicked);
        Assert.Equal(PT.None, w.Board.ActivePowerUp);
        // A second click while one is active only returns it.
        w.Click(PT.Bomb);
        w.Click(PT.Lightning);
        Assert.Equal(PT.None, w.Board.ActivePowerUp);
    }

    [Theory]
    [InlineData(PT.Bomb)]
    [InlineData(PT.Lightning)]
    public void A_power_up_picked_by_a_tap_fires_on_one_click_under_the_pointer_and_a_paused_board_refuses_it_keeping_the_stock(PT type)
    {
        using var w = new PowerUpBoard();
        w.Select(type);
        Assert.True(w.Board.IsPowerupDragging);
        var state = (BoardMousePowerUpState)w.Board.MouseState!;
        var p = w.PointerFor(4, 4);
        state.MouseMove(p);
        Assert.Same(w.Cell(4, 4), state.Target);
        // A refusal must change nothing: no action starts, the stock stays and the same state
        // object remains, so the identical press works once the pause ends.
        w.Board.PauseType = BoardPauseType.BPT_Input;
        state.MouseDown(p, 0);
        state.MouseUp(p, 0);
        Assert.Empty(w.Board.PowerUpWorker.GetAAction());
        Assert.Equal(1, w.Owned(type));
        Assert.Same(state, w.Board.MouseState);
        w.Board.PauseType = BoardPauseType.BPT_None;
        state.MouseDown(p, 0);
        state.MouseUp(p, 0);
        var fired = Assert.Single(w.Board.PowerUpWorker.GetAAction());
        Assert.Equal(type, ((PowerUpsBase)fired).GetPowerUpType());
        Assert.Equal(new BoardPos(4, 4), ((PowerUpsBase)fired).Target);
        Assert.Equal(0, w.Owned(type));
        Assert.IsType<BoardMouseMatchingState>(w.Board.MouseState);
    }

    [Fact]
    public void A_mace_that_never_struck_is_broken_without_a_free_charge_and_one_that_struck_cannot_be_put_back()
    {
        using var w = new PowerUpBoard();
        // With the stock at 0, a charge wrongly handed back by the return would show as 1.
        w.Profile.PowerUpCounter[PT.Morningstar] = 0;
        w.Click(PT.Morningstar);
        var mace = (MorningStar)w.Board.PowerUpWorker.GetAAction()[0];
        w.Runner.RunSeconds(0.2f);
        w.Strategy.ReturnPowerUp();
        Assert.True(mace.Broken);
        Assert.Equal(0, w.Owned(PT.Morningstar));
        // The broken mace is run to its end before counting, so a late use event would be caught.
        w.RunPowerUps();
        Assert.Equal(0, w.Count("OnPowerUpUsedEvent"));

        w.Click(PT.Morningstar);
        w.Runner.RunSeconds(0.2f);
        w.DropOn(3, 4);
        // One hit is already spent, so the return is ignored: the mace stays active with 3 - 1 = 2
        // hits.
        w.Strategy.ReturnPowerUp();
        Assert.Equal(PT.Morningstar, w.Board.ActivePowerUp);
        Assert.Equal(2, ((MorningStar)w.Board.PowerUpWorker.GetAAction()[0]).HitsLeft);
    }
}
