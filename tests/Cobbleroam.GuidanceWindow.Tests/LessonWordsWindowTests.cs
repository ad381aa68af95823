using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Guidance.Tutorials;
using Xunit.Abstractions;
using TN = Cobbleroam.Frame.Consts.TutorialNames;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// A board lesson's words on its level's own screen, as the level starts it: they read as they should and leave in
/// view the cells they are about.
/// </summary>
[Collection("window")]
public sealed class LessonWordsWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private static TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && w.formData != null
            && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f);

    private static bool About(string what, Cell c) => what switch
    {
        "golden tiles" => c.TileType == TileType.TT_LevelTile,
        "chains" => c.IsChain(),
        "cave entrance" => c.CellType == CellType.CT_SecretCaveEntrance,
        _ => throw new ArgumentException(what),
    };

    [WindowTheory]
    // level, lesson, its text, words it says in English, what the text is about
    [InlineData(1, TN.TUTORIAL_1_2, "Tutor_Board_GoldTiles", "golden tiles", "golden tiles")]
    [InlineData(5, TN.TUTORIAL_5, "Tutor_Board_Chains", "A chained piece cannot move", "chains")]
    // The cave is entered by a tap on its entrance, and the lesson says so.
    [InlineData(10, TN.TUTORIAL_14, "Tutor_Board_Cave", "Tap its entrance to go inside", "cave entrance")]
    public void A_lesson_s_words_leave_what_they_explain_in_view(int level, TN lesson, string textId, string says, string what)
    {
        var mm = GameInWindow.EnterLevel(Window, level, p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == lesson));
        TutorialWindowController? tip = null;
        for (var i = 0; i < 60 * 10 && (tip = ShownTip())?.formData?.textID != textId; i++) Window.Step();
        Assert.Equal(textId, tip?.formData?.textID);
        GameInWindow.Run(Window, 20);
        using (GameInWindow.Shot(Window, Output, "lesson" + level + "_words")) { }
        Assert.Contains(says, tip!.descriptionText!.text);
        var board = mm.GetBoard()!;
        var cells = board.MapData!.AllCells().Where(c => board.IsCellInActiveRect(c) && About(what, c)).ToList();
        Assert.NotEmpty(cells);
        var text = GameInWindow.ScreenRect(tip.form!.transform);
        foreach (var c in cells)
            Assert.False(text.Contains(board.CellToScreen(c.BoardPos)), "the lesson's words " + text + " lie over the " + what + " at " + c.BoardPos);
        World.Reset();
    }
}
