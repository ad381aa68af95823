using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Guidance.Tutorials;
using TN = Cobbleroam.Frame.Consts.TutorialNames;

namespace Cobbleroam.Tests.Guidance;

/// <summary>A lesson brought back after the game was quit says again what to do.</summary>
public sealed class LessonResumeTests
{
    private static string? WindowText() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w => w.gameObject.activeInHierarchy)?.descriptionText?.text;

    [Fact]
    public void A_board_step_resumed_after_a_restart_comes_with_its_instruction_text_first()
    {
        // The first lesson's first board step and the text window just before it, as the set writes them.
        var steps = TestSupport.BoardLessons.Steps(TN.TUTORIAL_1);
        var board = steps.FindIndex(s => s.tutorialActionType == TutorialNodeData.TutorialActionType.gameBoard);
        Assert.True(board >= 1 && steps[board - 1].tutorialActionType == TutorialNodeData.TutorialActionType.ui
                    && steps[board - 1].uiData.uiType == TutorialNodeData.TutorialUIData.TutorialUIType.form,
            "this test resumes TUTORIAL_1 at a board step that follows a text window");
        using var player = NewPlayer.Fresh();
        player.Until(() => NewPlayer.Engine is { CurrentTutorial.tutorialName: TN.TUTORIAL_1 } e && e.CurrentActionID == board
                           && Cobbleroam.Board.Rules.TutorialGate.FaderIsActivated, 300f, "the first lesson's board step never came");
        player.Run.Seconds(1f);
        player.Restart();

        // The player answers the lesson as it comes: first what was seen of it, then the board step again.
        var instruction = Localer.GetText(steps[board - 1].uiData.formData.textID);
        var firstStep = -1;
        var read = false;
        player.Until(() =>
        {
            if (NewPlayer.Engine is not { CurrentTutorial.tutorialName: TN.TUTORIAL_1 } engine) return false;
            if (firstStep < 0) firstStep = engine.CurrentActionID;
            read |= WindowText() == instruction;
            return engine.CurrentActionID == board && Cobbleroam.Board.Rules.TutorialGate.FaderIsActivated;
        }, 300f, "the first lesson's board step did not come back after the restart");
        Assert.Equal(board - 1, firstStep);
        Assert.True(read, "the board step came back without its instruction \"" + instruction + "\"");
    }
}
