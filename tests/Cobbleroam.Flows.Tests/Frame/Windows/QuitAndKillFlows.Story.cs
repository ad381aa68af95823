using Cobbleroam.Board.Control;
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Guidance;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;
using TN = Cobbleroam.Frame.Consts.TutorialNames;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// The castle-switch lesson, a chain of three dialogues between two taps: its first dialogue, the switch it points
/// at, the towers and the closing word. The steps: its first dialogue up, that dialogue ended with the lesson's
/// arrow waiting, the second dialogue up, the lesson done.
/// </summary>
internal sealed class SwitchLessonFlow : PayingFlow
{
    public override string Name => "castle-switch lesson";

    private static readonly DN[] Chain = { DN.QuestDialogue_40, DN.QuestDialogue_41, DN.QuestDialogue_42 };

    public override GameRun Boot()
    {
        var run = DialogueDirectorTests.SecondCastleOpen(22, closingHeard: true, p =>
        {
            p.CurrentCastle = 1;
            p.WithoutBuiltUpgradesCounter = 5;
        });
        SavedAsLeft(run);
        return run;
    }

    private static void TapTheSwitch(GameRun run)
    {
        var toggle = EngineObject.FindObjectOfType<CastlesToggle>()!;
        run.Click(toggle.Buttons[0]!.gameObject);
        Assert.True(run.Until(() => DialogueDirectorTests.Window() != null, 3f), "the switch did not lead on to the towers");
    }

    private static void TapTheTowers(GameRun run)
    {
        var zones = EngineObject.FindObjectOfType<ZonesPanelScript>()!;
        Assert.True(run.Until(() => zones.TowersZoneButton!.gameObject.activeInHierarchy, 5f));
        run.Click(zones.TowersZoneButton!.gameObject);
    }

    public override void PlayTo(GameRun run, FlowStep step)
    {
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => DialogueDirectorTests.Window() != null, 5f), "the lesson did not begin");
        if (step == FlowStep.Before) return;
        DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_40);
        if (step == FlowStep.Animating) { run.Seconds(1f); return; }
        TapTheSwitch(run);
        if (step == FlowStep.WindowOpen) return;
        DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_41);
        TapTheTowers(run);
        DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_42);
        Assert.True(run.Until(() => run.Gm.dialoguesController!.StepDone, 2f));
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        CastleRun.ToCastle(run);
        if (step != FlowStep.AfterClaim)
        {
            // The lesson cut off comes back from its start and is played through.
            DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_40);
            TapTheSwitch(run);
            DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_41);
            TapTheTowers(run);
            DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_42);
        }
        Assert.True(CastleRun.UntilChainEnds(run, 1, 12f), "the chain did not go on after the lesson:\n" + string.Join("\n", run.Log.TakeLast(15)));
        Assert.Null(DialogueDirectorTests.Window());
        var p = GameManager.Player!;
        Assert.All(Chain, n => Assert.True(DialogueDirectorTests.Shown(p, n), n + " not seen"));
        Assert.All(Chain, n => Assert.True(DialogueDirectorTests.Shown(SavedProfile(), n), n + " not saved seen"));
    }
}

/// <summary>
/// A finished castle's closing dialogue and the next castle's welcome, one chain at the castle's start: the closing
/// up, the closing ended (the welcome asked for), the welcome up, both heard.
/// </summary>
internal sealed class DialogueChainFlow : PayingFlow
{
    public override string Name => "dialogue chain";

    public override GameRun Boot()
    {
        // The last upgrade's save: the first castle finished, the second open, its welcome due at this level.
        var run = DialogueDirectorTests.SecondCastleOpen(10, closingHeard: false, p => p.FinleaDialogLevelNumber = 10);
        SavedAsLeft(run);
        return run;
    }

    public override void PlayTo(GameRun run, FlowStep step)
    {
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => DialogueDirectorTests.Window() != null, 5f), "the closing did not begin");
        if (step == FlowStep.Before) return;
        DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_44);
        if (step == FlowStep.Animating) return;
        Assert.True(run.Until(() => DialogueDirectorTests.Window()?.DialogueName == DN.QuestDialogue_45, 5f), "the welcome did not follow");
        if (step == FlowStep.WindowOpen) return;
        DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_45);
        Assert.True(CastleRun.UntilChainEnds(run, 1, 12f));
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        var p = GameManager.Player!;
        CastleRun.ToCastle(run);
        // What was not heard to its end comes again, in its order; what was heard never does.
        if (step == FlowStep.Before) DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_44);
        if (step != FlowStep.AfterClaim) DialogueDirectorTests.PlayThrough(run, DN.QuestDialogue_45);
        Assert.True(CastleRun.UntilChainEnds(run, 1, 12f), "the chain did not go on:\n" + string.Join("\n", run.Log.TakeLast(15)));
        Assert.Null(DialogueDirectorTests.Window());
        foreach (var n in new[] { DN.QuestDialogue_44, DN.QuestDialogue_45 })
        {
            Assert.True(DialogueDirectorTests.Shown(p, n), n + " not heard");
            Assert.True(DialogueDirectorTests.Shown(SavedProfile(), n), n + " not saved heard");
        }
        Assert.Equal(-1, p.FinleaDialogLevelNumber);
    }
}

/// <summary>
/// Level 5's chain lesson: its tip over the board, then the move it lifts through a chain, taken by the player.
/// The steps: the level up before the tip, the tip up, the lifted move waiting (the board dimmed round it), the lesson done.
/// </summary>
internal sealed class BoardLessonFlow : PayingFlow
{
    public override string Name => "lesson";
    private const TN Lesson = TN.TUTORIAL_5;
    private const string Tip = "Tutor_Board_Chains";

    private static TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && !w.activatedAnimation && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f && w.formData?.textID == Tip);

    private static GameBoardTutorialActionsController? LiftedMove() =>
        EngineObject.FindObjectOfType<GameBoardTutorialActionsController>() is { } s && TutorialGate.FaderIsActivated ? s : null;

    private static bool Done(UserData p) =>
        p.tutorialsSavingData.Any(t => t.tutorialName == Lesson && t.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown);

    public override GameRun Boot()
    {
        var run = GameRun.ReturningPlayer(5);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User, Lesson);
        SavedAsLeft(run);
        return run;
    }

    private static MatchManager Enter(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f));
        return mm;
    }

    private static void TakeTheLiftedMove(GameRun run, MatchManager mm)
    {
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => Waiting(board) && !TutorialGate.GameplayIsBlocked, 5f));
        var pair = LiftedMove()!.FrameCells.Where(c => c.selectedToMatch).ToList();
        Assert.Equal(2, pair.Count);
        Assert.True(board.SwapCell(pair[0], pair[1]));
        Assert.True(run.Until(() => Done(GameManager.Player!), 5f), "the lifted move did not end the lesson");
        Assert.True(run.Until(() => Waiting(board), 10f));
        run.Frames(2);
    }

    public override void PlayTo(GameRun run, FlowStep step)
    {
        var mm = Enter(run);
        if (step == FlowStep.Before) return;
        Assert.True(run.Until(() => ShownTip() != null, 8f), "no tip");
        if (step == FlowStep.WindowOpen) return;
        run.Click(ShownTip()!.form!.gameObject);
        Assert.True(run.Until(() => LiftedMove() != null, 5f), "no lifted move");
        if (step == FlowStep.Animating) return;
        TakeTheLiftedMove(run, mm);
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        var p = GameManager.Player!;
        var mm = Enter(run);
        if (step == FlowStep.AfterClaim)
        {
            Assert.True(Done(p));
            run.Seconds(3f);
            Assert.Null(ShownTip());
            Assert.Null(LiftedMove());
        }
        else
        {
            // The lesson cut off comes back: its tip, or the move it had lifted.
            Assert.True(run.Until(() => ShownTip() != null || LiftedMove() != null, 8f), "the lesson did not come back");
            if (ShownTip() is { } tip)
            {
                run.Click(tip.form!.gameObject);
                Assert.True(run.Until(() => LiftedMove() != null, 5f), "no lifted move");
            }
            TakeTheLiftedMove(run, mm);
        }
        Assert.True(Done(SavedProfile()), "the lesson was not saved done");
    }
}
