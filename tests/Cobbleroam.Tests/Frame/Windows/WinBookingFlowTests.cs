using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>A won level is booked and saved at the win, before the end-of-level window can show it.</summary>
public sealed class WinBookingFlowTests
{
    [Fact]
    public void A_win_killed_before_its_window_opens_is_kept_and_a_restart_neither_plays_it_again_nor_books_it_twice()
    {
        string atKill;
        int goldBefore, goldAtWin;
        using (var run = GameRun.ReturningPlayer(3))
        {
            run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
            var mm = EnterLevel(run);
            Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
            var board = mm.GetBoard()!;
            goldBefore = GameManager.Player!.Gold;
            var stat = PlayToEnd(run, board);
            Assert.True(stat.Won);
            var window = StatisticWindowUIController.Find()!;
            // The goal popup plays: the window waits for it, and this is where the game is killed.
            Assert.False(window.Opened, "the window opened at the very win: nothing lies between to be killed in");
            atKill = PlayerPrefs.GetString(Consts.APP_NAME);
            var saved = SavedProfile();
            Assert.Equal(4, saved.CurrentLevelNumber);
            Assert.False(saved.IsCurrentLevelSaved());
            goldAtWin = saved.Gold;
            Assert.True(goldAtWin > goldBefore, "the win's gold was not saved at the win");

            // Had it lived, the window shows what was booked and books nothing more.
            Assert.True(run.Until(() => window.Opened, 20f));
            Assert.Same(stat.Booking, window.Booking);
            Assert.Equal(goldAtWin - goldBefore, window.Booking!.AllGold);
            Assert.Equal("Level 3", Label(run, "Panel/LevelName"));
            Assert.True(run.Until(() => window.CanClose, 30f));
            Assert.Equal(goldAtWin, GameManager.Player.Gold);
            Assert.Equal(4, GameManager.Player.CurrentLevelNumber);
        }

        using var again = new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, atKill); });
        var player = again.Gm.Settings!.User;
        Assert.Equal(4, player.CurrentLevelNumber);
        Assert.Equal(goldAtWin, player.Gold);
        // The level screen goes on to the next level, with no end window waiting to book the last one again.
        again.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var next = EnterLevel(again);
        Assert.Equal("BQ_T04", next.GetBoard()!.MapData!.Name);
        again.Seconds(3f);
        Assert.False(StatisticWindowUIController.Find()!.Opened);
        Assert.Equal(goldAtWin, player.Gold);
    }
}
