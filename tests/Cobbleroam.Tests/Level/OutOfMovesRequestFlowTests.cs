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

    /// <summary>
    /// A level whose level tiles all count as cleared while their banner has not flown asks for no offer: the
    /// banner's finish comes first. A record with no level tiles at all is such a level.
    /// </summary>
    [Fact]
    public void No_offer_is_asked_for_while_every_level_tile_counts_as_cleared_before_its_banner()
    {
        using var run = GameRun.ReturningPlayer(12);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        var level = mm.GetBoard()!.MatchBoardData;
        run.Watch("OnNeedOpenRESURRECTEvent", h => EventManager.OnNeedOpenRESURRECTEvent += h, h => EventManager.OnNeedOpenRESURRECTEvent -= h);
        level.BadgeStatistic.TotalLevelTiles = level.BadgeStatistic.ClearedLevelTiles = 0;
        level.GoldTilesClearedAnimShowed = false;
        level.MoveCount = 0;
        EventManager.CallOnChangeMovesEvent();
        run.Seconds(2f);
        Assert.DoesNotContain(run.Events, e => e.StartsWith("OnNeedOpenRESURRECTEvent", StringComparison.Ordinal));
        // Once the banner has flown the offer comes.
        level.GoldTilesClearedAnimShowed = true;
        EventManager.CallOnChangeMovesEvent();
        Assert.True(run.Until(() => run.Events.Any(e => e.StartsWith("OnNeedOpenRESURRECTEvent", StringComparison.Ordinal)), 2f), "no offer after the banner");
    }

    /// <summary>The board's moves switched off (an old tutorial's step does it) turn the counter's count into "-".</summary>
    [Fact]
    public void Switching_the_boards_moves_off_shows_a_dash_on_the_counter()
    {
        using var run = GameRun.ReturningPlayer(12);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        run.Seconds(0.5f);
        var text = "RightUIPanel/Top/MovesCounter/BackImage/CounterText";
        Assert.NotEqual("-", LevelFlowTests.Label(run, text));
        mm.GetBoard()!.MovesCounterDisabled = true;
        Assert.Equal("-", LevelFlowTests.Label(run, text));
    }
}
