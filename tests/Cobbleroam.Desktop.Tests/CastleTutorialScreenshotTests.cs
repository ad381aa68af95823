/*
 * Opens the castle screen with a player whose record of one lesson has been removed, then checks
 * that the tutorials manager has that lesson as its current one and that a pop-up is active. The
 * shop lesson also needs the shop opened on its gold tab before the check. Both tests end by
 * saving a picture.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Xunit.Abstractions;
using TN = Cobbleroam.Frame.Consts.TutorialNames;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The castle screen's lessons as a player sees them: the first upgrade and the free gems in the shop.</summary>
[Collection("window")]
public sealed class CastleTutorialScreenshotTests
{
    private readonly WindowHarness _window;
    private readonly ITestOutputHelper _out;

    public CastleTutorialScreenshotTests(WindowHarness window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    /// <summary>
    /// Looked up anew on each read, so it follows the current GameManager instance instead of
    /// holding one from an earlier test.
    /// </summary>
    private static MainTutorialsManager Manager => (MainTutorialsManager)GameManager.Instance!.projectHelper!.tutorialsManager!;

    /// <summary>
    /// Null when no pop-up is active together with all its parents, which is what the NotNull
    /// checks catch.
    /// </summary>
    private static SimpleInfoPopUp? PopUp() => EngineObject.FindObjectsOfType<SimpleInfoPopUp>().FirstOrDefault(p => p.gameObject.activeInHierarchy);

    /// <summary>
    /// Drops every entry of that name and leaves other lessons' records alone; with no such entry
    /// it does nothing.
    /// </summary>
    private static void Unseen(UserData p, TN name) => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == name);

    [WindowFact]
    public void The_first_upgrade_lesson_points_at_the_gate()
    {
        GameInWindow.CastleScreen(_window, 2, 2000, p => Unseen(p, TN.UI_TUTORIAL_1));
        Assert.Equal(TN.UI_TUTORIAL_1, Manager.GetCurrentTutorialName());
        Assert.NotNull(PopUp());
        // The picture is for looking at only: the empty using just disposes the returned bitmap.
        using (GameInWindow.Shot(_window, _out, "tutorial_castle_upgrade")) { }
    }

    [WindowFact]
    public void The_shop_lesson_dresses_the_first_pack_as_free()
    {
        GameInWindow.CastleScreen(_window, 5, 500, p => Unseen(p, TN.TUTORIAL_50));
        WindowRequest.Open(UIConsts.FORM_ID.SHOP, ("tab", "gold"));
        GameInWindow.Run(_window, 120);
        Assert.Equal(TN.TUTORIAL_50, Manager.GetCurrentTutorialName());
        Assert.NotNull(PopUp());
        using (GameInWindow.Shot(_window, _out, "tutorial_shop_purchase")) { }
    }
}
