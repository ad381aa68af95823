/*
 * Checks that full reward chests are offered only after the level's results have played, and that
 * their rewards are paid and saved on the claim, not on the offer. WonLevel starts a game, wins
 * level 12 with chosen chest points and returns once the statistic window has opened. The tests
 * then poll Offered and CanClose, press the real buttons and compare the live player with the
 * profile read back by SavedProfile. A silver chest fills at 7 points and the first gold chest at
 * 9; a win adds its stars to gold and a badge adds one to silver.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Rewards;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The end-of-level window's reward chests, played through the real window.</summary>
public sealed partial class StatisticChestsFlowTests
{
    /// <summary>
    /// Chest points are set before the win, so the booking adds to them: goldChest 8 with three
    /// stars ends at 11. The caller owns the returned run and must dispose it. starsFor runs from 1
    /// to 3, because it picks the entry starsFor - 1 of the points needed.
    /// </summary>
    private static (GameRun run, MatchBoard board) WonLevel(int goldChest, int silverChest, bool badge, int starsFor = 3)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 12;
        player.GoldChestPointsCount = goldChest;
        player.SilverChestPointsCount = silverChest;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        var board = mm.GetBoard()!;
        var level = board.MatchBoardData;
        // The moves and star points must be in place before the finish event, since that event
        // ends the level and the booking is made from this state. Setting the points to exactly
        // the threshold earns that star and no higher one.
        level.MoveCount = 0;
        level.Scores.StarPoints = level.Scores.StarPointsNeeded[starsFor - 1];
        if (badge) ClearEverything(level);
        EventManager.CallOnFinishLevelButtonPressed();
        Assert.True(run.Until(() => StatisticWindowUIController.Find()!.Opened, 5f), "the statistic window never opened");
        return (run, board);
    }

    private static GameObject RewardWindow() => StatisticWindowUIController.Find()!.RewardController!.gameObject;

    /// <summary>
    /// Needs the window to be active and the controller to report that it is showing. The statistic
    /// window must already exist, as the lookup is dereferenced without a check.
    /// </summary>
    private static bool Offered(GameRun run) => RewardWindow().activeInHierarchy && StatisticWindowUIController.Find()!.RewardController!.IsShowing;

    private static string Title(GameRun run) => RewardWindow().transform.Find("Panel/Title")!.GetComponent<Text>()!.text;

    [Fact]
    public void A_full_silver_and_gold_chest_open_after_the_results_silver_first_and_each_claim_is_saved_with_its_reward()
    {
        var (run, _) = WonLevel(goldChest: 8, silverChest: 6, badge: true);
        using var _ = run;
        var window = StatisticWindowUIController.Find()!;
        var player = GameManager.Player!;
        Assert.True(window.Booking!.Badge, "the level did not earn its badge");
        Assert.Equal(7, player.SilverChestPointsCount);
        Assert.Equal(11, player.GoldChestPointsCount);

        // Nothing is offered while the results play; OK waits for the claims.
        Assert.True(run.Until(() => Offered(run) || window.CanClose, 30f));
        // The wait above ends on whichever comes first. Had the chest come first, CanClose would
        // still be false here and the test would fail.
        Assert.True(window.CanClose, "a chest opened before the results had played");
        Assert.True(run.Until(() => Offered(run), 5f), "the silver chest never offered its reward");
        Assert.Contains("7", Title(run));
        // With the silver chest on offer, OK must not leave the level, so the scene is still the
        // board half a second later.
        run.Click(run.Find("OkButton"));
        run.Seconds(0.5f);
        Assert.Equal("GameBoardScene", run.Scene);

        // Silver first: the badges chest's first reward is apples and gems.
        var gems = player.Gem;
        run.Click(run.Find("ButtonClaim"));
        Assert.Equal(gems + SlotsRewardWindowUIController.FirstGemAmount, player.Gem);
        // Lets two frames pass after the claim before the saved profile is read. The silver chest
        // then holds 7 - 7 = 0 points.
        run.Frames(2);
        var saved = SavedProfile();
        Assert.Equal(0, saved.SilverChestPointsCount);
        Assert.True(saved.FirstBadgesRewardClaimed);
        Assert.Equal(player.Gem, saved.Gem);

        // Then the gold chest: its first reward is 1000 gold.
        Assert.True(run.Until(() => !Offered(run), 3f), "the claimed window did not go");
        Assert.True(run.Until(() => Offered(run), 5f), "the gold chest never followed the silver one");
        Assert.Contains("9", Title(run));
        var gold = player.Gold;
        run.Click(run.Find("ButtonClaim"));
        Assert.Equal(gold + SlotsRewardWindowUIController.FirstStarsChestGold, player.Gold);
        run.Frames(2);
        saved = SavedProfile();
        // 8 points and 3 stars made 11, and the first gold chest takes 9, which leaves 2.
        Assert.Equal(2, saved.GoldChestPointsCount);
        Assert.True(saved.FirstStarsRewardClaimed);
        Assert.Equal(player.Gold, saved.Gold);

        Assert.True(run.Until(() => !RewardWindow().activeInHierarchy, 3f));
        Assert.Equal(LevelStarsText(), Label(run, "Panel/GoldChest/Counter"));
        run.Click(run.Find("OkButton"));
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f), "OK did not lead back after the claims");
        AssertNothingMissing(run);
    }

    // After the first chest the counter counts towards the next one, at its own threshold.
    private static string LevelStarsText() => Localer.GetText("Star_plural") + " 2/" + LevelRewardBooking.STARS_FOR_REWARD;

    [Fact]
    public void A_chest_below_its_threshold_stays_shut_and_a_chest_whose_claim_a_kill_cut_off_is_offered_and_paid_at_the_next_win()
    {
        int gold, stored;
        // The run is disposed at the end of this block, before the next game starts. Here 2 points
        // and 3 stars make 5, short of the 9 needed.
        using (var run = WonLevel(goldChest: 2, silverChest: 0, badge: false).run)
        {
            var window = StatisticWindowUIController.Find()!;
            Assert.True(run.Until(() => window.CanClose, 30f));
            // A chest is offered only some time after CanClose turns true, so a check made
            // straight away would prove nothing.
            run.Seconds(3f);
            Assert.False(RewardWindow().activeInHierarchy);
            Assert.Equal(5, GameManager.Player!.GoldChestPointsCount);
        }

        // A full chest is offered, and the game is killed before Claim: only what was saved survives.
        string atKill;
        using (var run = WonLevel(goldChest: 7, silverChest: 0, badge: false).run)
        {
            var window = StatisticWindowUIController.Find()!;
            Assert.True(run.Until(() => Offered(run), 40f), "the full gold chest was not offered");
            // Copies the stored profile while the offer is still open. It holds the booked 7 + 3 =
            // 10 points and the level's gold, but no claim, and seeds the next game as if this one
            // had stopped here.
            atKill = PlayerPrefs.GetString(Consts.APP_NAME);
            var saved = SavedProfile();
            stored = saved.GoldChestPointsCount;
            gold = saved.Gold;
            Assert.Equal(10, stored);
            Assert.False(saved.FirstStarsRewardClaimed);
            Assert.True(window.Opened);
        }

        // The next win offers it in its window, and pays it only when the player claims it there.
        using var again = new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, atKill); });
        var player = again.Gm.Settings!.User;
        Assert.Equal(stored, player.GoldChestPointsCount);
        again.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(again);
        Assert.True(again.Until(() => mm.LevelIntroIsDone, 6f));
        EventManager.CallOnFinishLevelButtonPressed();
        var w = StatisticWindowUIController.Find()!;
        Assert.True(again.Until(() => w.Opened, 5f));
        // The chest was already full before this win, which is what the booking reports.
        Assert.True(w.Booking!.GoldChestLeftFull);
        var booked = player.Gold;
        // The win books its own gold at once. The chest's gold is not part of it, so the balance
        // must stay at this figure until Claim is pressed.
        Assert.Equal(gold + w.Booking.AllGold, booked);
        Assert.False(player.FirstStarsRewardClaimed);
        Assert.True(again.Until(() => Offered(again), 40f), "the chest left full was not offered at the next win");
        Assert.Contains("9", Title(again));
        Assert.Equal(booked, player.Gold);
        again.Click(again.Find("ButtonClaim"));
        // The chest's first reward is still the 1000 gold, paid in sight and saved.
        Assert.Equal(booked + SlotsRewardWindowUIController.FirstStarsChestGold, player.Gold);
        again.Frames(2);
        var after = SavedProfile();
        Assert.True(after.FirstStarsRewardClaimed);
        // This win sets no star points, so the stars are taken from the booking. With one star,
        // for example, 10 + 1 - 9 would leave 2.
        Assert.Equal(stored + w.Booking.Stars - 9, after.GoldChestPointsCount);
        Assert.Equal(player.Gold, after.Gold);
    }

    [Fact]
    public void A_silver_chest_left_full_is_offered_at_a_win_without_a_badge_and_paid_when_claimed()
    {
        var (run, _) = WonLevel(goldChest: 2, silverChest: 7, badge: false);
        using var _ = run;
        var window = StatisticWindowUIController.Find()!;
        var player = GameManager.Player!;
        // The win brings no badge, so the 7 points come from before it and stay 7. The chest must
        // be offered for being full, not for having gained a point.
        Assert.True(window.Booking!.SilverChestLeftFull);
        Assert.Equal(7, player.SilverChestPointsCount);
        var gems = player.Gem;
        Assert.True(run.Until(() => Offered(run), 40f), "the silver chest left full was not offered");
        Assert.True(window.CanClose, "the chest opened before the results had played");
        Assert.Contains("7", Title(run));
        Assert.Equal(gems, player.Gem);
        run.Click(run.Find("ButtonClaim"));
        Assert.Equal(gems + SlotsRewardWindowUIController.FirstGemAmount, player.Gem);
        run.Frames(2);
        var saved = SavedProfile();
        Assert.Equal(0, saved.SilverChestPointsCount);
        Assert.True(saved.FirstBadgesRewardClaimed);
        Assert.True(run.Until(() => !RewardWindow().activeInHierarchy, 3f));
        run.Click(run.Find("OkButton"));
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f), "OK did not lead back after the claim");
    }
}
