/*
 * Picks up a bomb in level 10 with a real click, runs the board out of moves while it is held, and
 * checks that its picture leaves the pointer.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;
using Xunit.Abstractions;
using PT = Cobbleroam.Profile.GameData.PowerUpType;

namespace Cobbleroam.Desktop.Tests;

/// <summary>A bomb picked up as the moves run out is put down: the out-of-moves window shows with no bomb on the pointer.</summary>
[Collection("window")]
public sealed class PowerUpInHandOutOfMovesWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void The_out_of_moves_window_shows_without_the_picked_up_bomb_on_the_pointer()
    {
        var mm = GameInWindow.EnterLevel(Window, 10, p =>
        {
            p.PowerUpsState[PT.Bomb] = 1;
            p.PowerUpCounter[PT.Bomb] = 2;
        });
        var board = mm.GetBoard()!;
        var dock = EngineObject.FindObjectOfType<PowerUpsDock>()!;
        // Real input is fed only for the click, and the finally stops it even on failure.
        Window.FeedsGameInput = true;
        try
        {
            GameInWindow.PointerClick(Window, dock.GetSlot(PT.Bomb).Button!);
            GameInWindow.Run(Window, 12);
        }
        finally { Window.FeedsGameInput = false; }
        Assert.Equal(PT.Bomb, board.ActivePowerUp);
        var cursors = EngineObject.FindObjectOfType<CursorController>()!;
        // Proves that the picture was there, without which the Null check at the end would pass
        // for nothing.
        Assert.NotNull(cursors.transform.Find("Cursor/Bomb"));
        // The moves are gone and the board is told so before the event asks for the window.
        board.MatchBoardData.MoveCount = 0;
        board.SetBoardValue(BoardValueType.BVT_OutOfMoves);
        EventManager.CallOnNeedOpenRESURRECTEvent();
        GameInWindow.Run(Window, 90);
        Assert.Null(cursors.transform.Find("Cursor/Bomb"));
        using (GameInWindow.Shot(Window, Output, "out_of_moves_without_bomb_in_hand")) { }
    }
}
