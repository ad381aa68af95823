/*
 * Enters level 3 with its tutorial records cleared, clicks the lesson's tip away and taps the bag
 * button once the board step holds the screen. The test then checks that the inventory form is not
 * showing and that the lesson is still active. ShownTip tells when the tip can be clicked.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Xunit.Abstractions;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The Bag button tapped with the real pointer while level 3's lesson holds the board: the bag stays shut, the lesson goes on.</summary>
[Collection("window")]
public sealed class BagDuringLessonWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// A tip counts only when its form is active, its animation flag is off and it lies within one
    /// unit of its stop height, so the click is not aimed at a moving target.
    /// </summary>
    private static TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && w.formData != null
            && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f);

    [WindowFact]
    public void The_bag_stays_shut_while_level_3_s_lesson_holds_the_board()
    {
        GameInWindow.EnterLevel(Window, 3, p => p.tutorialsSavingData.Clear());
        TutorialWindowController? tip = null;
        for (var i = 0; i < 60 * 10 && (tip = ShownTip()) == null; i++) Window.Step();
        Assert.True(tip != null, "level 3 shows no lesson tip");
        var flow = GameManager.Instance!.GameFlow!;
        Window.FeedsGameInput = true;
        // The finally block turns pointer input off even when a check fails, so the flag does not
        // stay set on the harness.
        try
        {
            GameInWindow.PointerClick(Window, tip!.form!.gameObject);
            for (var i = 0; i < 60 * 5 && !(EngineObject.FindObjectOfType<GameBoardTutorialActionsController>() != null && TutorialGate.FaderIsActivated); i++) Window.Step();
            Assert.True(TutorialGate.FaderIsActivated, "the lesson's board step did not start");
            GameInWindow.Run(Window, 60);
            var bag = EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).First(g => g.name == "ButtonInventory" && g.activeInHierarchy);
            GameInWindow.PointerClick(Window, bag);
            GameInWindow.Run(Window, 60);
        }
        finally { Window.FeedsGameInput = false; }
        using (GameInWindow.Shot(Window, Output, "bag_tapped_during_lesson")) { }
        // A form that was never created passes as well as an inactive one.
        Assert.False(flow.GetFormFromID(UIConsts.FORM_ID.INVENTORY) is { activeInHierarchy: true }, "the bag opened in the middle of the lesson");
        Assert.True(TutorialGate.TutorialsActivated, "the lesson ended on the bag's tap");
        World.Reset();
    }
}
