/*
 * Checks that a won level and a solved puzzle are paid once, wherever the play stops. LevelWonFlow
 * compares the gold noted at the win with the gold found later, while PuzzleWonFlow compares item
 * counts with those taken in Boot. In both, Boot sets the starting state, PlayTo goes as far as
 * the given FlowStep, and FinishAndCheck enters the level again and completes whatever is still
 * owed. The flow object's fields carry the expected values from one call to the next, so the calls
 * must come in that order on one instance.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Minigames;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Minigames;
using Cobbleroam.TestSupport;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>Level 3 won: its gold and the next level are booked at the win; the end window only shows them.</summary>
internal sealed class LevelWonFlow : PayingFlow
{
    public override string Name => "level won";
    /// <summary>
    /// The gold at the win stays -1 when PlayTo stops at Before; that branch of FinishAndCheck
    /// compares with the gold from Boot instead.
    /// </summary>
    private int _goldBefore, _goldAtWin = -1;

    public override GameRun Boot()
    {
        var run = GameRun.ReturningPlayer(3);
        SavedAsLeft(run);
        _goldBefore = run.Gm.Settings!.User.Gold;
        return run;
    }

    private static MatchManager Enter(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f));
        return mm;
    }

    public override void PlayTo(GameRun run, FlowStep step)
    {
        var board = Enter(run).GetBoard()!;
        if (step == FlowStep.Before)
        {
            // A move played and saved once the board is calm.
            Assert.True(run.Until(() => Waiting(board) && !run.Flow.IsSomeWindow(), 10f));
            Assert.True(new AutoPlayer(2).TryMove(board));
            // The move is finished only when the board waits again; the two frames after that
            // leave room for the save that FinishAndCheck looks for.
            Assert.True(run.Until(() => Waiting(board), 10f));
            run.Frames(2);
            return;
        }
        Assert.True(PlayToEnd(run, board).Won);
        // Noted before the end window opens, so gold added by the window later would break the
        // equality in FinishAndCheck.
        _goldAtWin = GameManager.Player!.Gold;
        var window = StatisticWindowUIController.Find()!;
        if (step == FlowStep.Animating)
        {
            Assert.False(window.Opened);
            return;
        }
        Assert.True(run.Until(() => window.Opened, 20f));
        // Nothing is claimed in this flow: AfterClaim means the end window has run until it may be
        // closed, WindowOpen only that it has opened.
        if (step == FlowStep.AfterClaim) Assert.True(run.Until(() => window.CanClose, 30f));
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        var player = GameManager.Player!;
        if (step == FlowStep.Before)
        {
            Assert.Equal(3, player.CurrentLevelNumber);
            Assert.True(player.IsCurrentLevelSaved(), "the move played before the end was lost");
            var board = Enter(run).GetBoard()!;
            // Shows that the level resumes from the saved move and does not start afresh; the win
            // is then played from that state.
            Assert.True(board.MatchBoardData.RestoreLevelFromSavedState);
            Assert.True(PlayToEnd(run, board).Won);
            var window = StatisticWindowUIController.Find()!;
            Assert.True(run.Until(() => window.CanClose, 40f));
            Assert.Equal(4, player.CurrentLevelNumber);
            Assert.True(player.Gold > _goldBefore);
            Assert.Equal(player.Gold, SavedProfile().Gold);
            return;
        }
        // Booked at the win: the next level is up and the gold counted once, with no end window to book it again.
        Assert.Equal(4, player.CurrentLevelNumber);
        Assert.Equal(_goldAtWin, player.Gold);
        var next = Enter(run);
        // The map's name proves that level 4 was really entered, not just that the level number
        // went up.
        Assert.Equal("BQ_T04", next.GetBoard()!.MapData!.Name);
        // Gives a late end window or a second booking time to appear before both are ruled out.
        run.Seconds(2f);
        Assert.False(StatisticWindowUIController.Find()!.Opened);
        Assert.Equal(_goldAtWin, player.Gold);
    }
}

/// <summary>The pipes of level 226 solved: the way opens and the two-item reward is paid once, by its claim.</summary>
internal sealed class PuzzleWonFlow : PayingFlow
{
    public override string Name => "puzzle won and its reward";
    private readonly Dictionary<GameData.DailyRewardType, int> _before = new();
    /// <summary>
    /// Collects claims from PlayTo and FinishAndCheck alike, so a single entry at the end means one
    /// claim over the whole flow.
    /// </summary>
    private readonly List<DailyReward> _claimed = new();
    /// <summary>
    /// The reward seen by PlayTo before any claim. Null after Before and Animating, where no reward
    /// window was reached, and the comparison in FinishAndCheck is then skipped.
    /// </summary>
    private DailyReward? _shown;

    // What a puzzle may pay (never gold or boots).
    private static readonly GameData.DailyRewardType[] Kinds =
    {
        GameData.DailyRewardType.DRT_Gem, GameData.DailyRewardType.DRT_Bomb_PowerUp, GameData.DailyRewardType.DRT_Lightning_PowerUp,
        GameData.DailyRewardType.DRT_Carrot, GameData.DailyRewardType.DRT_Apple, GameData.DailyRewardType.DRT_Hay,
        GameData.DailyRewardType.DRT_Brush, GameData.DailyRewardType.DRT_Horseshoe, GameData.DailyRewardType.DRT_BucketOfWater,
    };

    /// <summary>
    /// Single throws unless the board has exactly one record of this type, so the flow depends on a
    /// level with one such obstacle.
    /// </summary>
    private static ObstacleUnlockingData Gate(MatchManager mm) =>
        mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.Type == "holewithwater");

    public override GameRun Boot()
    {
        var (run, mm, gate) = MinigameWindowFlowTests.Level(MinigameWindowFlowTests.PipesLevel, "holewithwater");
        // The tool was found by the last move, whose calm save holds it.
        MinigameWindowFlowTests.ToolFound(run, gate);
        EventManager.CallOnNeedSaveLevelEvent();
        SavedAsLeft(run);
        // The baseline for AssertPaid, taken before the puzzle is played.
        foreach (var k in Kinds) _before[k] = RewardCount.Of(k);
        return run;
    }

    private static MinigameWindow UseTool(GameRun run, ObstacleUnlockingData gate)
    {
        // Stopping after the tool was used can leave the gate unlocked with its puzzle still
        // unsolved. Both ways in end with the puzzle window, so callers need not know which was
        // taken.
        if (gate.Unlocked)
        {
            // The tool is used already: the obstacle's move button leads into the puzzle still owed.
            var again = new EventData("OnObstacleMoveButtonClickedEvent");
            again.Data["obstacleId"] = gate.Id;
            EventManager.CallOnObstacleMoveButtonClickedEvent(again);
        }
        else
        {
            Assert.True(GameManager.Player!.GetObstcleItemsCount(GameData.GetInventoryItemByString(gate.Item!)) > 0, "the tool found before was lost");
            return MinigameWindowFlowTests.ToolUsed(run, gate);
        }
        return MinigameWindowFlowTests.WindowUp(run);
    }

    /// <summary>
    /// A window that is already hiding does not count, so a reward just claimed is not taken for a
    /// second offer.
    /// </summary>
    private static SlotsRewardWindowUIController? ShownReward() =>
        EngineObject.FindObjectsOfType<SlotsRewardWindowUIController>(false).FirstOrDefault(w => w.IsShowing && !w.IsHiding);

    private void Claim(GameRun run, SlotsRewardWindowUIController window)
    {
        // The reward is kept before the click, while the window still offers it, for the payment
        // check at the end.
        _claimed.Add(window.Reward!);
        run.Click(run.Find("ButtonClaim"));
        Assert.True(window.Claimed, "the claim was not taken");
    }

    private void WinAndClaim(GameRun run, ObstacleUnlockingData gate)
    {
        var window = UseTool(run, gate);
        Assert.True(window.SolveForBot());
        Assert.True(run.Until(() => window.Won, 12f), "the solver did not solve the board");
        SlotsRewardWindowUIController? reward = null;
        // The condition stores the window it finds, so the claim below acts on the very one that
        // ended the wait.
        Assert.True(run.Until(() => (reward = ShownReward()) != null, 6f), "no reward window");
        Claim(run, reward!);
    }

    public override void PlayTo(GameRun run, FlowStep step)
    {
        // Boot has already entered the level, so the match is looked up here, whereas
        // FinishAndCheck has to enter it again.
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        var window = UseTool(run, Gate(mm));
        if (step == FlowStep.Before) return;
        Assert.True(window.SolveForBot());
        Assert.True(run.Until(() => window.Won, 12f), "the solver did not solve the board");
        if (step == FlowStep.Animating)
        {
            // The puzzle is won but its reward is not yet on screen, which is the moment this step
            // stands for.
            Assert.Null(ShownReward());
            return;
        }
        SlotsRewardWindowUIController? reward = null;
        Assert.True(run.Until(() => (reward = ShownReward()) != null, 6f), "no reward window");
        _shown = reward!.Reward;
        if (step == FlowStep.AfterClaim) Claim(run, reward);
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f), "the level intro never ended");
        // A reward held over from the win gets a second to come up before it is looked for; the
        // same wait lets the other steps show that none does.
        run.Seconds(1f);
        var gate = Gate(mm);
        var offered = ShownReward();
        switch (step)
        {
            case FlowStep.Before:
                Assert.Null(offered);
                // Either state is accepted: the tool not yet used, or used with the puzzle still
                // blocking the way.
                Assert.True(!gate.Unlocked || gate.BlockedByMinigame, "the way opened without its puzzle");
                AssertPaid();
                WinAndClaim(run, gate);
                break;
            case FlowStep.Animating:
            case FlowStep.WindowOpen:
                // The win is kept: the way is open and its reward waits for the claim, the same one that was shown.
                Assert.True(gate.Unlocked && !gate.BlockedByMinigame, "the won puzzle is owed again: unlocked " + gate.Unlocked + ", puzzle owed " + gate.BlockedByMinigame);
                Assert.NotNull(offered);
                if (_shown != null)
                    Assert.Equal((_shown.RewardType1, _shown.Amount1, _shown.RewardType3, _shown.Amount3),
                        (offered!.Reward!.RewardType1, offered.Reward.Amount1, offered.Reward.RewardType3, offered.Reward.Amount3));
                // Seeing the offer must not have paid anything; the counts may change only with
                // the claim that follows.
                AssertPaid();
                Claim(run, offered!);
                break;
            case FlowStep.AfterClaim:
                Assert.Null(offered);
                Assert.True(gate.Unlocked && !gate.BlockedByMinigame, "the won puzzle is owed again: unlocked " + gate.Unlocked + ", puzzle owed " + gate.BlockedByMinigame);
                break;
        }
        Assert.Single(_claimed);
        AssertPaid(_claimed[0]);
        // Once claimed, no reward may stay held, in the live profile or, two frames later, in the
        // saved one, or it could be offered again.
        Assert.Null(MinigameWindow.HeldReward(GameManager.Player));
        run.Frames(2);
        Assert.Null(MinigameWindow.HeldReward(SavedProfile()));
        // Nothing more comes: the level goes on without a second offer.
        run.Seconds(3f);
        Assert.Null(ShownReward());
    }

    /// <summary>
    /// Without a reward, the counts must equal the baseline. Otherwise the amounts in slots 1 and 3
    /// are added to their kinds: with 5 gems and 2 apples before, a reward of 3 gems and 1 apple
    /// must give 8 and 3 and leave the other kinds as they were. If both slots name the same kind,
    /// their amounts add up.
    /// </summary>
    private void AssertPaid(DailyReward? reward = null)
    {
        foreach (var k in Kinds)
        {
            var paid = reward == null ? 0 : (reward.RewardType1 == k ? reward.Amount1 : 0) + (reward.RewardType3 == k ? reward.Amount3 : 0);
            Assert.True(_before[k] + paid == RewardCount.Of(k), k + ": held " + RewardCount.Of(k) + ", expected " + (_before[k] + paid));
        }
    }
}
