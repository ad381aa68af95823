/*
 * Ends level 1 at once through the board and steps the window until its results can close, then
 * checks that the panel's Finley object is inactive.
 */
using Cobbleroam.Board;
using Cobbleroam.Level;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The first level's results as a player sees them: no guide beside the panel and no praise bubble.</summary>
[Collection("window")]
public sealed class ResultGuideWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void The_first_level_s_results_show_without_the_guide()
    {
        var mm = GameInWindow.EnterLevel(Window, 1);
        mm.GetBoard()!.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        StatisticWindowUIController? result = null;
        // The results are looked up afresh on each of at most 3,600 steps; a missing window counts
        // as unfinished, so the loop also covers the wait before it opens.
        for (var i = 0; i < 60 * 60 && (result = StatisticWindowUIController.Find()) is not { CanClose: true }; i++) Window.Step();
        Assert.True(result is { CanClose: true }, "the results never finished");
        GameInWindow.Run(Window, 30);
        Assert.False(result!.transform.Find("Panel/Finley")!.gameObject.activeInHierarchy);
        using (GameInWindow.Shot(Window, Output, "level_1_results_without_guide")) { }
    }
}
