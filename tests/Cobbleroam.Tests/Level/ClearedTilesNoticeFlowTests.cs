using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Level;

/// <summary>
/// Level 15 played by the bot: its first board's level tiles go while the second board still holds five, so the
/// notice tells what is done here and what is left, never that the level's tiles are all gone.
/// </summary>
public sealed class ClearedTilesNoticeFlowTests
{
    [Fact]
    public void With_level_tiles_left_on_another_board_the_notice_says_this_boards_are_cleared_and_the_rest_of_it_waits()
    {
        using var run = GameRun.ReturningPlayer(15);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        var level = board.MatchBoardData;
        Assert.True(level.AreaData.Count > 1);
        var notice = EngineObject.FindObjectsOfType<ClearedTilesNotification>(true).Single();
        var bot = new AutoPlayer(3);
        Assert.True(run.Until(() =>
        {
            if (LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow()) bot.TryMove(board);
            return notice.gameObject.activeInHierarchy;
        }, 300f), "the notice never came");
        run.Seconds(1f);
        var whole = level.BadgeStatistic;
        Assert.True(whole.ClearedLevelTiles < whole.TotalLevelTiles, "the level's tiles were all gone: nothing to prove");
        Assert.False(level.ActiveAreaData!.BadgeStatistic.AllCleared);
        Assert.Equal("Level tiles here are cleared! Now clear the rest of this board.", notice.NotifyText!.text);
    }
}
