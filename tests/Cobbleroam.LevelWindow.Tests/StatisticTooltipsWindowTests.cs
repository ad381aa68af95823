/*
 * Sets up a full win of level 12 by writing its counters directly, ends the level and follows the
 * results window through its animation. The hover check comes only after the window can close, and
 * the badge tap follows it because that tap also moves the pointer off the star.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Level;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The end-of-level window of a three-star badge win: the stars' burst, their points and the badge's tooltip.</summary>
[Collection("window")]
public sealed class StatisticTooltipsWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void A_three_star_badge_win_shows_each_stars_points_under_the_pointer_and_the_badges_gold_on_a_tap()
    {
        var mm = GameInWindow.EnterLevel(Window, 12);
        var board = mm.GetBoard()!;
        var level = board.MatchBoardData;
        level.MoveCount = 0;
        // Index 2 holds the third star's threshold, so the score meets it exactly.
        level.Scores.StarPoints = level.Scores.StarPointsNeeded[2];
        // The areas and the level keep separate badge counts, so both are raised to their totals.
        foreach (var a in level.AreaData.Values) a.BadgeStatistic.ClearedLevelTiles = a.BadgeStatistic.TotalLevelTiles;
        level.BadgeStatistic.ClearedLevelTiles = level.BadgeStatistic.TotalLevelTiles;
        board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        var window = StatisticWindowUIController.Find()!;
        var stars = window.GetComponent<StarsController>()!;
        // Stops as soon as one star has played, so the shot catches the burst and not the finished
        // panel.
        for (var i = 0; i < 60 * 10 && stars.Played < 1; i++) Window.Step(0.05f);
        GameInWindow.Run(Window, 4);
        using (GameInWindow.Shot(Window, Output, "statistic_star_burst")) { }
        for (var i = 0; i < 60 * 20 && !window.CanClose; i++) Window.Step(0.1f);
        Assert.True(window.CanClose, "the results never finished playing");
        GameInWindow.Run(Window, 30);

        GameInWindow.PointerHover(Window, stars.StarsPopups[1]!);
        GameInWindow.Run(Window, 20);
        Assert.True(stars.StarPopup(1)!.Popup!.activeInHierarchy, "the middle star told no points");
        using (GameInWindow.Shot(Window, Output, "statistic_star_points")) { }

        // Game input is fed only for this tap; the finally block turns it off even if the click
        // throws, since the harness is handed in from outside the test.
        Window.FeedsGameInput = true;
        try
        {
            GameInWindow.PointerClick(Window, window.transform.Find("Panel/Badge/BadgeClicksCatcher")!.gameObject);
            GameInWindow.Run(Window, 20);
        }
        finally { Window.FeedsGameInput = false; }
        Assert.True(window.BadgePopup!.gameObject.activeInHierarchy, "a tap on the badge showed no tooltip");
        Assert.False(stars.StarPopup(1)!.Popup!.activeInHierarchy, "the star's points stayed once the pointer left");
        using (GameInWindow.Shot(Window, Output, "statistic_badge_tooltip")) { }
    }
}
