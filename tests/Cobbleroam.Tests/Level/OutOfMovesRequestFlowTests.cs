using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Screen;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Level;

/// <summary>When the moves dock asks for the out-of-moves offer: at no move left, never with one left or with it open.</summary>
public sealed class OutOfMovesRequestFlowTests
{
    [Fact]
    public void The_offer_is_asked_for_at_the_last_move_only_and_not_while_it_stands_open()
    {
        using var run = GameRun.ReturningPlayer(12);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        run.Seconds(0.5f);
        var moves = mm.GetBoard()!.MatchBoardData;
        var counter = run.Find("MovesCounter").GetComponent<MovesCounter>()!;

        moves.MoveCount = 1;
        EventManager.CallOnChangeMovesEvent();
        Assert.False(counter.NoMovesRequestPending, "the offer was asked for with a move left");

        // The offer's window already open: the last move asks for no second one.
        moves.MoveCount = 0;
        ResurrectWindowUIController.ActiveResurrect = true;
        try
        {
            EventManager.CallOnChangeMovesEvent();
            Assert.False(counter.NoMovesRequestPending, "the offer was asked for again while it stood open");
        }
        finally { ResurrectWindowUIController.ActiveResurrect = false; }

        EventManager.CallOnChangeMovesEvent();
        Assert.True(counter.NoMovesRequestPending, "the last move asked for no offer");
    }
}
