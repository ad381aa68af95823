/*
 * Checks on level 10 that the tip with text id Tutor_Board_Cave appears with its expected sentence
 * and covers no cave entrance in the active board area. The test enters the level without a saved
 * record of the lesson, steps the window until that tip is at rest, then compares its screen
 * rectangle with the entrance cells. ShownTip does the polling and gives null until a tip is
 * ready.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Guidance.Tutorials;
using Xunit.Abstractions;
using TN = Cobbleroam.Frame.Consts.TutorialNames;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Level 10's cave lesson on the level's own screen: it says to tap the entrance, and its words leave the entrance in view.</summary>
[Collection("window")]
public sealed class CaveLessonWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// A tip counts only once its opening animation is over and it lies within one unit of its stop
    /// height, so its rectangle is never measured mid-slide.
    /// </summary>
    private static TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && w.formData != null
            && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f);

    [WindowFact]
    public void Level_10_s_cave_lesson_says_to_tap_the_entrance_and_leaves_it_in_view()
    {
        var mm = GameInWindow.EnterLevel(Window, 10, p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == TN.TUTORIAL_14));
        TutorialWindowController? tip = null;
        // Checks before each step and gives up after 600 frames; the assertion that follows then
        // reports whichever tip was up, or null.
        for (var i = 0; i < 60 * 10 && (tip = ShownTip()) is not { formData.textID: "Tutor_Board_Cave" }; i++) Window.Step();
        Assert.Equal("Tutor_Board_Cave", tip?.formData?.textID);
        GameInWindow.Run(Window, 20);
        using (GameInWindow.Shot(Window, Output, "lesson10_cave_tip")) { }
        Assert.Equal("A secret cave! Tap its entrance to go inside.", tip!.descriptionText!.text);
        var board = mm.GetBoard()!;
        var entrances = board.MapData!.AllCells().Where(c => c.CellType == CellType.CT_SecretCaveEntrance && board.IsCellInActiveRect(c)).ToList();
        // Without an entrance the loop below would pass having checked nothing.
        Assert.NotEmpty(entrances);
        var text = GameInWindow.ScreenRect(tip.form!.transform);
        foreach (var c in entrances)
            Assert.False(text.Contains(board.CellToScreen(c.BoardPos)), "the lesson's words " + text + " lie over the cave entrance at " + c.BoardPos);
        World.Reset();
    }
}
