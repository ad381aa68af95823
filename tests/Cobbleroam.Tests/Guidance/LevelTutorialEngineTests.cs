using Cobbleroam.Board.Rules;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using Node = Cobbleroam.Guidance.Tutorials.TutorialNodeData;
using TN = Cobbleroam.Frame.Consts.TutorialNames;
using Cond = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The engine with a board step on the real level screen: one answer per step, and a popup's lesson that only queues leaves the board step alone.</summary>
public sealed class LevelTutorialEngineTests
{
    private static (GameRun run, MainTutorialsManager m) Level()
    {
        var run = GameRun.ReturningPlayer(4);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        run.Seconds(1f);
        var m = (MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;
        var board = new Node { tutorialName = TN.TUTORIAL_40 };
        var s = new Node.TutorialNodeSequenceData { tutorialActionType = Node.TutorialActionType.gameBoard };
        s.gameBoardData.condition = Cond.CaveUnlocked;
        board.tutorialsActions.Add(s);
        var wait = new Node.TutorialNodeSequenceData { tutorialActionType = Node.TutorialActionType.ui };
        wait.uiData.callBack = BaseTutorialNodeSO.CallBackType.ClosedWindow;
        wait.uiData.formID = UIConsts.FORM_ID.CREDITS;
        board.tutorialsActions.Add(wait);
        var bar = new Node { tutorialName = TN.TUTORIAL_41, tutorialStartCondition = BaseTutorialNodeSO.TutorialStartCondition.LevelCompletionBarIsShown, levelNumbers = { -1 } };
        bar.tutorialsActions.Add(wait);
        m.mainTutorialsDataSO = new MainTutorialsDataSO { tutorials = { board, bar } };
        m.CheckStartTutorials();
        return (run, m);
    }

    [Fact]
    public void A_board_step_answering_twice_moves_its_tutorial_on_by_one_step()
    {
        var (run, m) = Level();
        using var _ = run;
        m.ShowTutorial(TN.TUTORIAL_40);
        var step = m.GBTutorialController;
        Assert.NotNull(step);
        step!.SendCallback();
        step.SendCallback();
        run.Frames(2);
        Assert.Equal((TN.TUTORIAL_40, 1), (m.GetCurrentTutorialName(), m.CurrentActionID));
        Assert.Null(m.GBTutorialController);
    }

    [Fact]
    public void A_popup_lesson_that_only_queues_leaves_the_running_board_step_to_finish()
    {
        var (run, m) = Level();
        using var _ = run;
        m.ShowTutorial(TN.TUTORIAL_40);
        var step = m.GBTutorialController;
        var e = new EventData("OnPopUpAction");
        e.Data["actionType"] = UIConsts.POP_UP_ACTION_TYPE.OPENED;
        e.Data["popUpID"] = UIConsts.POP_UP_ID.LEVEL_COMPLETION_BAR;
        EventManager.CallOnPopUpAction(e);
        run.Frames(2);
        Assert.Same(step, m.GBTutorialController);
        Assert.Contains(m.Queue, n => n.tutorialName == TN.TUTORIAL_41);
        step!.SendCallback();
        var close = new EventData("OnHideWindowEvent");
        close.Data["form"] = UIConsts.FORM_ID.CREDITS;
        EventManager.CallOnHideWindowEvent(close);
        Assert.Equal(TN.TUTORIAL_41, m.GetCurrentTutorialName());
        EventManager.CallOnHideWindowEvent(close);
        Assert.Equal(TN.none, m.GetCurrentTutorialName());
        Assert.False(TutorialGate.TutorialsActivated);
    }
}
