/*
 * Plays levels to the stars chest and checks the size of the picture that a drawn bomb gets. The
 * helper starts a game, wins a level by writing its board data and waits until the results window
 * offers the chest's reward; the test repeats this seed after seed until a draw holds a bomb. The
 * caller owns the run it gets back and has to dispose it.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Rewards;

/// <summary>The stars chest of the results window as it shows a drawn reward.</summary>
public sealed class ChestRewardWindowFlowTests
{
    // A won level whose stars chest is full and past its first reward, the draws made from the seed.
    private static (GameRun run, SlotsRewardWindowUIController chest) FullChest(int seed)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 12;
        player.GoldChestPointsCount = 40;
        player.FirstStarsRewardClaimed = player.FirstBadgesRewardClaimed = true;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        var level = mm.GetBoard()!.MatchBoardData;
        level.MoveCount = 0;
        // Index 2 is the third star threshold, so the level ends with exactly the points that star
        // needs.
        level.Scores.StarPoints = level.Scores.StarPointsNeeded[2];
        // Seeded only now, after the boot and the level intro, so random numbers used up by them
        // cannot shift the chest's draw.
        Cobbleroam.Engine.Random.InitState(seed);
        EventManager.CallOnFinishLevelButtonPressed();
        var window = StatisticWindowUIController.Find();
        Assert.True(run.Until(() => StatisticWindowUIController.Find() is { Opened: true }, 5f), "the statistic window never opened");
        Assert.True(run.Until(() => StatisticWindowUIController.Find()!.RewardController is { IsShowing: true }, 40f), "the stars chest never offered its reward");
        return (run, StatisticWindowUIController.Find()!.RewardController!);
    }

    [Fact]
    public void A_bomb_drawn_in_either_pair_of_the_chest_shows_its_picture_82_by_70()
    {
        var seen = new List<string>();
        for (var seed = 1; seed <= 12; seed++)
        {
            var (run, chest) = FullChest(seed);
            // Disposed at the end of each pass, also on the continue below, so one seed's game is
            // gone before the next starts.
            using var _ = run;
            var reward = chest.Reward!;
            seen.Add(reward.RewardType1 + "/" + reward.RewardType2);
            if (reward.RewardType1 != GameData.DailyRewardType.DRT_Bomb_PowerUp && reward.RewardType2 != GameData.DailyRewardType.DRT_Bomb_PowerUp) continue;
            var size = ((RectTransform)chest.Icon2!.transform).sizeDelta;
            Assert.Equal(new Vector2(82f, 70f), size);
            AssertNothingMissing(run);
            return;
        }
        // Reached only when none of the twelve seeds drew a bomb; the message then lists the pairs
        // that came instead.
        Assert.Fail("no seed drew a bomb: " + string.Join(", ", seen));
    }
}
