using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Battles;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>A level left and taken up again: after a clean quit, and after a kill that gave the game no time to save.</summary>
public sealed class LevelResumeFlowTests
{
    private sealed record Seen(Vector3 Camera, float Size, int Area, string Sequence, int Activated, int LevelGold, string Dock, int Score, int Moves);

    private static Seen Look(GameRun run, MatchBoard board)
    {
        var dock = EngineObject.FindObjectsOfType<SequenceDock>(true).Single(d => d.PlayerDependency == BattlePlayer.None);
        var l = board.MatchBoardData;
        return new Seen(Camera.main!.transform.position, Camera.main.orthographicSize, l.ActiveArea,
            string.Join(",", dock.Data!.Sequence), dock.Data.Activated, l.Match3Gold,
            LevelFlowTests.Label(run, "RightUIPanel/Top/GoldDock/CountText"), board.ScoreTotal, l.MoveCount);
    }

    private static (MatchManager mm, MatchBoard board) Enter(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        return (mm, board);
    }

    [Fact]
    public void Level_130_left_in_its_second_area_after_a_clean_quit_resumes_as_it_was()
    {
        string saved;
        Seen before;
        using (var run = GameRun.ReturningPlayer(130))
        {
            // A player this far has seen the bomb's and the lightning's demonstrations: their slots open.
            Cobbleroam.Tests.Mechanics.PowerUpDockFlowTests.ShownDemos(run.Gm.Settings!.User, true, true);
            var (mm, board) = Enter(run);
            using var sides = new LevelAutoPlay(board, inScene: true);
            var bot = new AutoPlayer(1);
            Assert.True(run.Until(() =>
            {
                if (LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow() && !sides.TryAct()) bot.TryMove(board);
                return board.MatchBoardData.ActiveArea != 0 && !board.IsCameraMoving && LevelFlowTests.Waiting(board);
            }, 300f), "the bot never reached the second area");
            run.Seconds(3f);
            Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
            before = Look(run, board);
            run.Backend.HasFocus = false;
            run.Frames(2);
            Assert.True(GameManager.Player!.IsCurrentLevelSaved());
            saved = PlayerPrefs.GetString(Consts.APP_NAME);
        }
        using (var run = new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, saved); }))
        {
            var (mm, board) = Enter(run);
            run.Seconds(3f);
            var after = Look(run, board);
            Assert.Equal(before, after);
        }
    }

    [Fact]
    public void A_kill_after_a_move_loses_nothing_the_level_resumes_at_the_state_after_that_move()
    {
        string atKill;
        Seen before;
        using (var run = GameRun.ReturningPlayer(12))
        {
            var (mm, board) = Enter(run);
            var bot = new AutoPlayer(2);
            for (var move = 0; move < 3; move++)
            {
                Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow(), 10f));
                Assert.True(bot.TryMove(board));
                Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
            }
            run.Frames(2);
            before = Look(run, board);
            Assert.True(before.LevelGold > 0 || before.Score > 0);
            // Killed: no focus change, no quit, only what the game wrote while it played.
            atKill = PlayerPrefs.GetString(Consts.APP_NAME);
        }
        using (var run = new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, atKill); }))
        {
            Assert.True(GameManager.Player!.IsCurrentLevelSaved(), "nothing of the level was saved as it was played");
            var (mm, board) = Enter(run);
            run.Seconds(1f);
            Assert.True(board.MatchBoardData.RestoreLevelFromSavedState);
            Assert.Equal(before, Look(run, board));
        }
    }
}
