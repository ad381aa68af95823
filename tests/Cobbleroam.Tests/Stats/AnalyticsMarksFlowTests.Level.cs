/*
 * Plays the level screen's marked moments from a level whose start has ended, which PlayLevel
 * provides. LevelRows skips the slow play in between: it empties the move count, finishes the
 * level or opens the battle area by direct calls, then clicks the real buttons. Each row boots its
 * own game when its function is called and hands the run back open.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Battles;
using Cobbleroam.Level.Caves;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Stats;

/// <summary>The level screen's moments: moves bought with gems, a result left through OK, level 13's battle intro.</summary>
public sealed partial class AnalyticsMarksFlowTests
{
    private static (GameRun Run, Cobbleroam.Board.Control.MatchManager Mm) PlayLevel(int number)
    {
        var run = GameRun.ReturningPlayer(number);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        Assert.True(run.Until(() => LevelFlowTests.Waiting(mm.GetBoard()!), 10f));
        return (run, mm);
    }

    /// <summary>
    /// A closing window is still active for a while. Without the IsHiding check, the second round
    /// below could take the first round's window for its own.
    /// </summary>
    private static bool OutOfMovesShowing(GameRun run) =>
        run.Flow.GetFormFromID(UIConsts.FORM_ID.RESURRECT_WINDOW) is { activeInHierarchy: true } w && !w.GetComponent<BaseUIController>()!.IsHiding;

    private static IEnumerable<MarkRow> LevelRows()
    {
        // Moves bought with gems twice in one level: the first purchase and the one after it.
        yield return new MarkRow("moves bought with gems, then again", () =>
        {
            var (run, mm) = PlayLevel(12);
            // Has to cover both purchases.
            run.Gm.Settings!.User.Gem = 20;
            var level = mm.GetBoard()!.MatchBoardData;
            for (var i = 0; i < 2; i++)
            {
                // The moves are emptied and the event raised by hand; a move count above zero
                // afterwards proves the purchase.
                level.MoveCount = 0;
                EventManager.CallOnNeedOpenRESURRECTEvent();
                Assert.True(run.Until(() => OutOfMovesShowing(run), 3f), "no out-of-moves window");
                run.Click(run.Find("BuyResurrectButton"));
                Assert.True(run.Until(() => level.MoveCount > 0, 3f), "no moves bought");
                run.Seconds(0.5f);
            }
            return run;
        }, "gems_extend_moves_limit", "gems_extend_moves_limit_again");

        // A won level's results left through OK: the win's progression, then the mark of an early level's result.
        yield return new MarkRow("an early level's results left through OK", () =>
        {
            var (run, mm) = PlayLevel(3);
            mm.GetBoard()!.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
            StatisticWindowUIController? window = null;
            // The window is kept from inside the polled condition. The limit is long because the
            // results must play through before CanClose turns true.
            Assert.True(run.Until(() => (window = StatisticWindowUIController.Find()) is { CanClose: true }, 60f), "the results never finished");
            run.Seconds(0.5f);
            // A reward window over the results is claimed first, so that OK can be reached.
            if (window!.RewardController is { IsShowing: true } rewards) { rewards.ButtonClaimOnClick(); run.Seconds(1f); }
            run.Click(window.transform.Find("Panel/OkButton")!.gameObject);
            Assert.True(run.Until(() => run.Scene == "MainMenu", 5f), "OK did not leave");
            return run;
        }, "level_completed", "level_completed_in_moves_limit", "level_completed");

        // Level 13's battle intro: its battle button, then, on the way out, its leave button.
        foreach (var (button, mark) in new[] { ("ButtonBattle", "yy_0013_020_battle_started"), ("ButtonLeave", "yy_0013_022_battle_leave") })
            yield return new MarkRow("level 13's battle intro: " + button, () =>
            {
                var (run, mm) = PlayLevel(13);
                var board = mm.GetBoard()!;
                // Single throws unless the level has exactly one battle area.
                var area = board.MatchBoardData.AreaData.Single(a => a.Value.BattleData.IsBattle).Key;
                BattleAutoPlay.OpenArea(board, area);
                board.MoveCameraToArea(area, true, 1f);
                CaveBattleWindowUIController? intro = null;
                Assert.True(run.Until(() => (intro ??= EngineObject.FindObjectOfType<CaveBattleWindowUIController>()) is { Active: true }, 4f), "no battle intro");
                run.Seconds(0.5f);
                // Searched below the intro window, so a button of the same name elsewhere in the
                // scene can't be clicked instead.
                run.Click(intro!.GetComponentsInChildren<Transform>().First(t => t.name == button).gameObject);
                run.Seconds(0.5f);
                return run;
            }, mark);
    }
}
