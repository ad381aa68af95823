/*
 * Checks the castle bonus in the running game, with the setup and level entry taken from
 * FirstCastleMoves. One test compares the starting moves of a level with and without the bonus.
 * The other makes a move, saves, starts a second game from the saved text and expects the same
 * move count.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Level;

/// <summary>When the restored castle's bonus joins a level's moves: from which level on, and only once per level.</summary>
public sealed class CastleBonusMovesFlowTests
{
    private static GameRun Run(int level, int zoneCondition, string? save = null)
    {
        var run = save == null ? GameRun.ReturningPlayer(level)
            : new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, save); });
        // The zones are set only for a fresh player. With a save, level and zoneCondition go
        // unused, because the saved text decides both.
        if (save == null) FirstCastleMoves.Restore(run.Gm.Settings!.User, zoneCondition);
        return run;
    }

    private static MatchManager Enter(GameRun run) => FirstCastleMoves.Enter(run);

    private static int MovesAtStart(int level, int zoneCondition) => FirstCastleMoves.MovesAtStart(level, zoneCondition);

    [Theory]
    [InlineData(8, 0)]
    [InlineData(9, 12)]
    public void The_castle_bonus_joins_the_moves_from_level_nine_on(int level, int bonus)
    {
        // Four zones at 60 or more give three moves each; at 50 they give none.
        Assert.Equal(bonus, MovesAtStart(level, 100) - MovesAtStart(level, 50));
    }

    [Fact]
    public void A_level_resumed_from_its_snapshot_keeps_the_moves_it_was_left_with_and_gets_no_second_bonus()
    {
        string save;
        int left;
        // The first game is disposed before the second starts, so the count and the save text are
        // taken out inside this block.
        using (var run = Run(20, 100))
        {
            var board = Enter(run).GetBoard()!;
            var bot = new AutoPlayer(1);
            Assert.True(bot.TryMove(board), "no move was taken");
            Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f), "the move never settled");
            // The level snapshot must be taken before the settings are written, or the text read
            // from PlayerPrefs would lack it.
            board.SaveCurrentLevel();
            Assert.True(run.Gm.Settings!.Save());
            left = board.MatchBoardData.MoveCount;
            save = PlayerPrefs.GetString(Consts.APP_NAME);
        }
        using var again = Run(20, 100, save);
        Assert.True(again.Gm.Settings!.User.IsCurrentLevelSaved());
        var restored = Enter(again).GetBoard()!;
        Assert.Equal(left, restored.MatchBoardData.MoveCount);
    }
}
