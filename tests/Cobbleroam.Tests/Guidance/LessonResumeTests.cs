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
        using var player = NewPlayer.Fresh();
        player.Until(() => NewPlayer.Engine is { CurrentTutorial.tutorialName: TN.TUTORIAL_1, CurrentActionID: 1 }
                           && Cobbleroam.Board.Rules.TutorialGate.FaderIsActivated, 300f, "the first lesson's board step never came");
        player.Run.Seconds(1f);
        player.Restart();

        // The player answers the lesson as it comes: first what was seen of it, then the board step again.
        var instruction = Localer.GetText("Tutor_Board_Match3");
        var firstStep = -1;
        var read = false;
        player.Until(() =>
        {
            if (NewPlayer.Engine is not { CurrentTutorial.tutorialName: TN.TUTORIAL_1 } engine) return false;
            if (firstStep < 0) firstStep = engine.CurrentActionID;
            read |= WindowText() == instruction;
            return engine.CurrentActionID == 1 && Cobbleroam.Board.Rules.TutorialGate.FaderIsActivated;
        }, 300f, "the first lesson's board step did not come back after the restart");
        Assert.Equal(0, firstStep);
        Assert.True(read, "the board step came back without its instruction \"" + instruction + "\"");
    }
}
