/*
 * Plays level 12 to a win that fills a reward chest, stops at a chosen step, then checks what the
 * profile holds when the level is entered again. ChestFlow carries the whole scenario, and its two
 * subclasses set only the name and which chest is meant. Boot prepares the profile, PlayTo stops
 * at the given FlowStep, and FinishAndCheck finishes or repeats the win and judges the payment.
 * Both calls need the same flow object, because PlayTo leaves the points at the win in a field
 * that FinishAndCheck compares with.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// A level-end chest filled by level 12's win and claimed in the end window: the stars chest (its first reward the
/// 1000 gold) or the badges chest (its first reward three gems and four apples). Its points, its first-time flag and
/// its reward move once.
/// </summary>
internal abstract class ChestFlow : PayingFlow
{
    protected abstract bool Stars { get; }
    private const int StarsBefore = 8, BadgesBefore = 6;
    private int Threshold => Stars ? LevelRewardBooking.STARS_FOR_FIRST_REWARD : LevelRewardBooking.BADGES_FOR_FIRST_REWARD;
    /// <summary>
    /// Chest points read just after the win. Stays -1 when PlayTo stops at Before, a branch of
    /// FinishAndCheck that does not read it.
    /// </summary>
    private int _pointsAtWin = -1;

    private int Points(UserData p) => Stars ? p.GoldChestPointsCount : p.SilverChestPointsCount;
    private bool Claimed(UserData p) => Stars ? p.FirstStarsRewardClaimed : p.FirstBadgesRewardClaimed;
    private int Paid(UserData p) => Stars ? p.Gold : p.Gem;
    private int Reward => Stars ? SlotsRewardWindowUIController.FirstStarsChestGold : SlotsRewardWindowUIController.FirstGemAmount;

    public override GameRun Boot()
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 12;
        // The tested chest starts at 8 stars or 6 badges, so that one win takes it to the
        // threshold. The other starts at 0, since Offered does not tell which chest it sees.
        player.GoldChestPointsCount = Stars ? StarsBefore : 0;
        player.SilverChestPointsCount = Stars ? 0 : BadgesBefore;
        SavedAsLeft(run);
        return run;
    }

    private static MatchManager Enter(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        return mm;
    }

    /// <summary>The level ends with three stars (and, for the badges chest, every goal cleared).</summary>
    private StatisticWindowUIController Win(GameRun run, MatchManager mm)
    {
        var level = mm.GetBoard()!.MatchBoardData;
        level.MoveCount = 0;
        // Index 2 is the score needed for the third star. Moves, score and goals must be in place
        // before the finish event, which ends the level with them.
        level.Scores.StarPoints = level.Scores.StarPointsNeeded[2];
        if (!Stars) StatisticChestsFlowTests.ClearEverything(level);
        EventManager.CallOnFinishLevelButtonPressed();
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.Opened, 5f), "the statistic window never opened");
        return window;
    }

    /// <summary>
    /// False also when the window has no reward controller; one that says it is showing counts only
    /// while its object is active.
    /// </summary>
    private static bool Offered() => StatisticWindowUIController.Find()!.RewardController is { IsShowing: true } r && r.gameObject.activeInHierarchy;

    private void Claim(GameRun run)
    {
        var p = GameManager.Player!;
        // Read just before the click, so the exact difference is the claim's own payment and gold
        // booked by the win cannot blur it.
        var before = Paid(p);
        run.Click(run.Find("ButtonClaim"));
        Assert.Equal(before + Reward, Paid(p));
        Assert.True(Claimed(p));
    }

    public override void PlayTo(GameRun run, FlowStep step)
    {
        var mm = Enter(run);
        if (step == FlowStep.Before) return;
        var window = Win(run, mm);
        _pointsAtWin = Points(GameManager.Player!);
        // Guards the setup: if the win did not fill the chest, the waits for an offer below would
        // fail for the wrong reason.
        Assert.True(_pointsAtWin >= Threshold);
        if (step == FlowStep.Animating) return;
        Assert.True(run.Until(Offered, 40f), "the full chest was not offered");
        if (step == FlowStep.AfterClaim) Claim(run);
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        var p = GameManager.Player!;
        if (step == FlowStep.Before)
        {
            Assert.Equal(12, p.CurrentLevelNumber);
            Assert.Equal(Stars ? StarsBefore : BadgesBefore, Points(p));
            var window = Win(run, Enter(run));
            Assert.True(run.Until(Offered, 40f), "the full chest was not offered");
            Claim(run);
            // The saved points are compared only once the offer is gone and the window may close.
            Assert.True(run.Until(() => window.CanClose && !Offered(), 10f));
            Assert.Equal(Points(p), Points(SavedProfile()));
            return;
        }
        // The win alone moves the player on to level 13, so this holds even where the play stopped
        // while the window was animating. The wins below are therefore wins of level 13.
        Assert.Equal(13, p.CurrentLevelNumber);
        var left = Points(p);
        if (step == FlowStep.AfterClaim)
        {
            // Paid and emptied before the end: the next win offers nothing.
            Assert.True(Claimed(p));
            // A claim takes the threshold off and keeps the surplus, so the chest need not drop to
            // zero.
            Assert.Equal(_pointsAtWin - Threshold, left);
            var next = Win(run, Enter(run));
            Assert.True(run.Until(() => next.CanClose, 40f));
            // Extra time after the window may close, so that a late offer would still be caught.
            run.Seconds(3f);
            Assert.False(Offered(), "a chest claimed before the end was offered again");
            return;
        }
        // Left full: the next win offers it and its claim pays it once.
        Assert.False(Claimed(p));
        Assert.Equal(_pointsAtWin, left);
        var end = Win(run, Enter(run));
        Assert.True(Stars ? end.Booking!.GoldChestLeftFull : end.Booking!.SilverChestLeftFull);
        Assert.True(run.Until(Offered, 40f), "the chest left full was not offered at the next win");
        Claim(run);
        run.Frames(2);
        Assert.True(Claimed(SavedProfile()));
        Assert.True(Points(p) < Threshold + left, "the chest was not emptied");
    }
}

internal sealed class StarsChestFlow : ChestFlow
{
    public override string Name => "stars chest";
    protected override bool Stars => true;
}

internal sealed class BadgesChestFlow : ChestFlow
{
    public override string Name => "chest claimed";
    protected override bool Stars => false;
}
