using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The end-of-level window's Restart: the won level is played again, and nothing is booked twice.</summary>
public sealed class StatisticRestartFlowTests
{
    private static StatisticWindowUIController WinCurrentLevel(GameRun run)
    {
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        var level = mm.GetBoard()!.MatchBoardData;
        level.MoveCount = 0;
        level.Scores.StarPoints = level.Scores.StarPointsNeeded[2];
        level.Match3Gold = 120;
        EventManager.CallOnFinishLevelButtonPressed();
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.Opened, 5f), "the statistic window never opened");
        Assert.True(run.Until(() => window.CanClose, 40f), "the results never finished playing");
        return window;
    }

    private static void Restart(GameRun run, bool yes)
    {
        run.Click(run.Find("RestartLevelButton"));
        Assert.True(run.Until(() => run.Flow.IsConfirmWindow, 2f), "Restart asked nothing: " + string.Join("\n", run.Log.TakeLast(15)));
        run.Click(run.Find(yes ? "ButtonYes" : "ButtonNo"));
    }

    [Fact]
    public void A_restart_replays_the_won_level_books_nothing_again_and_a_quit_during_the_replay_keeps_the_first_win()
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        using (run)
        {
            var player = run.Gm.Settings!.User;
            player.CurrentLevelNumber = 12;
            player.AddItem(GameData.ItemType.diamond, 1);
            // The win counts for the daily quest once, in play; its replay must not count again.
            player.CurrentDailyQuest = new DailyQuest { QuestType = DailyQuestType.Win_X_levels, RequiredAmount = 5, ValidToTicks = long.MaxValue };
            run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
            var first = WinCurrentLevel(run);
            Assert.False(first.Booking!.Replay);
            var (gold, stars, badges, inventory) = (player.Gold, player.GoldChestPointsCount, player.SilverChestPointsCount, player.GetItemsCount(GameData.ItemType.diamond));
            Assert.Equal(13, player.CurrentLevelNumber);
            Assert.Equal(1, player.CurrentDailyQuest.CurrentAmount);

            // Declined: the same window comes back, nothing changes.
            Restart(run, yes: false);
            Assert.True(run.Until(() => first.gameObject.activeInHierarchy && !first.IsHiding, 3f), "a declined restart left the won board without its window");
            Assert.Equal(gold, player.Gold);

            // Accepted: level 12 again, on a fresh level scene.
            Restart(run, yes: true);
            Assert.True(run.Until(() => run.Scene != "GameBoardScene" || StatisticWindowUIController.Find() != first, 5f));
            var mm = EnterLevel(run);
            Assert.True(player.IsReplaying);
            Assert.Equal(12, player.CurrentLevelNumber);
            Assert.Equal(12, mm.GetBoard()!.Profile.CurrentLevelNumber);

            // What the replay finds is not kept, and a save during it holds the profile the first win left.
            player.AddItem(GameData.ItemType.diamond, 2);
            Assert.True(run.Gm.Settings.Save());
            var saved = SavedProfile();
            Assert.Equal(13, saved.CurrentLevelNumber);
            Assert.Equal(-1, saved.SavedLevel);
            Assert.Equal(inventory, saved.InventoryItems[GameData.ItemType.diamond]);
            Assert.Equal(12, player.CurrentLevelNumber);

            // Winning the replay shows its results and books nothing.
            var second = WinCurrentLevel(run);
            Assert.NotSame(first, second);
            Assert.True(second.Booking!.Replay);
            Assert.Equal(3, second.Booking.Stars);
            Assert.False(player.IsReplaying);
            Assert.Equal((13, gold, stars, badges, inventory),
                (player.CurrentLevelNumber, player.Gold, player.GoldChestPointsCount, player.SilverChestPointsCount, player.GetItemsCount(GameData.ItemType.diamond)));
            Assert.Equal(1, player.CurrentDailyQuest.CurrentAmount);
            Assert.True(run.Find("ReplayNote").activeInHierarchy);
            Assert.Equal("0", Label(run, "Panel/TotalGold/Count"));
            saved = SavedProfile();
            Assert.Equal((13, gold, stars, 1), (saved.CurrentLevelNumber, saved.Gold, saved.GoldChestPointsCount, saved.CurrentDailyQuest!.CurrentAmount));

            // A second replay, left at once through its options: the castle sees the level the player reached.
            Restart(run, yes: true);
            Assert.True(run.Until(() => StatisticWindowUIController.Find() is { } w && w != second, 5f));
            EnterLevel(run);
            Assert.Equal(12, player.CurrentLevelNumber);
            run.Flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
            Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
            Assert.False(player.IsReplaying);
            Assert.Equal((13, gold), (player.CurrentLevelNumber, player.Gold));
            AssertNothingMissing(run);
        }

        // A quit in the middle of a replay, then a fresh start: the first win stands, once.
        var store = PlayerPrefs.Store;
        using var again = new GameRun(() => { PlayerPrefs.Store = store; PlayerPrefs.SetInt("IntroLanguageSelected", 1); });
        var reloaded = again.Gm.Settings!.User;
        Assert.Equal(13, reloaded.CurrentLevelNumber);
        Assert.False(reloaded.IsReplaying);
    }
}
