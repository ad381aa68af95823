/*
 * Plays level 3 through the running game and taps the Bag button during the lesson's board step.
 * The order matters: the level is entered, the lesson tip comes to rest, a click on it starts the
 * board step, and only then is the bag tapped. The tap must neither show the inventory form nor
 * end the tutorial.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Tests.Frame.Windows;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Tests.Level;

/// <summary>The level screen's Bag button while a board lesson holds the board, its tap does nothing.</summary>
public sealed class BagDuringLessonTests
{
    [Fact]
    public void The_bag_stays_shut_while_a_lesson_holds_the_board()
    {
        // Level 3 teaches the line of four as the level starts.
        using var run = GameRun.ReturningPlayer(3);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        // A tip is ready once its form is active, its opening animation is over and it lies within
        // one unit of its stop position.
        TutorialWindowController? tip = null;
        Assert.True(run.Until(() => (tip = EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && w.formData != null &&
            MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f)) != null, 12f), "no lesson tip on level 3");
        run.Click(tip!.form!.gameObject);
        Assert.True(run.Until(() => EngineObject.FindObjectOfType<GameBoardTutorialActionsController>() != null && TutorialGate.FaderIsActivated, 5f),
            "the lesson's board step did not start");
        run.Seconds(1f);
        var bag = run.Find("ButtonInventory");
        run.Click(bag);
        run.Seconds(1f);
        // The pattern is false for a null form as well as for an inactive one, so a bag that was
        // never created also counts as shut.
        Assert.False(run.Flow.GetFormFromID(UIConsts.FORM_ID.INVENTORY) is { activeInHierarchy: true }, "the bag opened in the middle of the lesson");
        Assert.True(TutorialGate.TutorialsActivated, "the lesson ended on the bag's tap");
        GC.KeepAlive(mm);
    }
}
