/*
 * Plays levels 3, 19 and 2 in a real window and pairs screenshots with checks on the live objects.
 * Each test enters its level through GameInWindow, steps frames until the state it wants has had
 * time to appear, then shoots and asserts. Where real play is needed an AutoPlayer makes the
 * moves, and those loops are capped by a step count, so a state that never comes cannot hang the
 * run. WorldRect serves the level 3 test, which compares where two lines of the results stand.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Board;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Minimap;
using Cobbleroam.Level.Screen;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Level 3's screen as a player sees it: the live minimap picture at rest and zoomed, the score dock's stars in play.</summary>
[Collection("window")]
public sealed class LevelScreenPartsScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// Takes corner 0 as the minimum and corner 2 as the maximum, so the result fits only a
    /// transform that is not rotated.
    /// </summary>
    private static Rect WorldRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    [WindowFact]
    public void Level_three_shows_its_live_minimap_picture_at_rest_and_zoomed_and_the_score_docks_stars_in_play()
    {
        var mm = GameInWindow.EnterLevel(Window, 3);
        var board = mm.GetBoard()!;
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "level3_live_minimap")) { }
        var map = EngineObject.FindObjectOfType<MiniMap>()!;
        // Calling the handler directly, with no event data, zooms the map wherever the real
        // pointer happens to be. The 40 frames that follow give the zoom time to play before the
        // shot.
        map.OnPointerEnter(null!);
        GameInWindow.Run(Window, 40);
        using (GameInWindow.Shot(Window, Output, "level3_minimap_zoomed")) { }
        map.OnPointerExit(null!);
        GameInWindow.Run(Window, 40);

        // Play until the first star is part full, then shoot the dock while points rise from the board.
        var dock = EngineObject.FindObjectOfType<ScoreDock>()!;
        var need = board.MatchBoardData.Scores.StarPointsNeeded;
        var bot = new AutoPlayer(4);
        var popupShot = false;
        // Play ends at half the first star's threshold or after 2,400 steps: with a threshold of
        // 1,000 it stops once the points reach 500.
        for (var i = 0; i < 60 * 40 && board.MatchBoardData.Scores.StarPoints < need[0] / 2; i++)
        {
            // The bot moves only on a calm board that has not reached the failed state or one
            // ordered after it.
            if (board.IsCalm && board.BoardState < GameBoardState.GBS_Failed) bot.TryMove(board);
            Window.Step();
            if (!popupShot && EngineObject.FindObjectsOfType<Transform>().Any(t => t.name.StartsWith("AddScorePointsAnim", StringComparison.Ordinal)))
            {
                // The popup has only just been created when it is found, so 25 more frames pass
                // before the shot. popupShot then limits this to the first popup.
                GameInWindow.Run(Window, 25);
                using (GameInWindow.Shot(Window, Output, "level3_points_popup")) { }
                popupShot = true;
            }
        }
        GameInWindow.Run(Window, 120);
        using (GameInWindow.Shot(Window, Output, "level3_score_dock_in_play")) { }
        Assert.True(popupShot, "no points popup came");

        // The level won with the donkey's line shown: the total sits clear of it.
        GameManager.Player!.ShowDonkeyPanel = true;
        board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        var window = StatisticWindowUIController.Find()!;
        // Steps of 0.1 let the results run through at most 180 seconds of game time in 1,800
        // steps.
        for (var i = 0; i < 60 * 30 && !window.CanClose; i++) Window.Step(0.1f);
        Assert.True(window.CanClose, "the results never finished playing");
        GameInWindow.Run(Window, 30);
        using (GameInWindow.Shot(Window, Output, "level3_statistic_window_donkey")) { }
        var total = window.transform.GetComponentsInChildren<RectTransform>().First(t => t.name == "TotalGold");
        var donkey = window.transform.GetComponentsInChildren<RectTransform>().First(t => t.name == "DonkeyReward");
        // Both boxes must be visible, or the overlap check below would prove nothing.
        Assert.True(total.gameObject.activeInHierarchy && donkey.gameObject.activeInHierarchy);
        Assert.False(WorldRect(total).Overlaps(WorldRect(donkey)), "the total box lies over the donkey's line");
        // By now the first star may be part full, with its line active, or already obtained, so
        // either state passes.
        Assert.True(dock.Lines[0]!.activeInHierarchy || dock.StarsObtained[0], "the first star's fill edge is not shown");
    }

    [WindowFact]
    public void A_found_obstacle_tool_rests_below_the_chip_sequence()
    {
        var mm = GameInWindow.EnterLevel(Window, 19);
        var board = mm.GetBoard()!;
        // First throws if the level has no unlocking obstacle, so the test depends on level 19
        // having one.
        var gate = board.MatchBoardData.ObstaclesData.Values.OfType<Cobbleroam.Mechanics.Obstacles.ObstacleUnlockingData>().First();
        Cobbleroam.TestSupport.ObstacleTools.Found(gate.ItemType, board.Profile);
        GameInWindow.Run(Window, 60 * 3);
        using (GameInWindow.Shot(Window, Output, "level19_tool_in_dock")) { }
        var dock = EngineObject.FindObjectOfType<Cobbleroam.Mechanics.Obstacles.ObstacleUnlockingItemsDock>()!;
        // The dock's own image is left out: only an enabled image on a child shows that the tool
        // arrived.
        Assert.Contains(dock.GetComponentsInChildren<Cobbleroam.Engine.UI.Image>(), i => i.isActiveAndEnabled && i.transform != dock.transform);
    }

    [WindowFact]
    public void Level_two_won_by_play_shows_the_tiles_cleared_banner_and_no_goal_popup()
    {
        var mm = GameInWindow.EnterLevelTwo(Window);
        var board = mm.GetBoard()!;
        var bot = new AutoPlayer(3);
        var popup = EngineObject.FindObjectOfType<FinishLevelAnim>()!;
        var (popupShot, bannerShot) = (false, false);
        // Runs until the results window has opened, or for 7,200 steps at most.
        for (var i = 0; i < 60 * 120 && StatisticWindowUIController.Find() is not { Opened: true }; i++)
        {
            // An open window also holds the bot back, so it does not move chips behind it.
            if (board.IsCalm && board.BoardState < GameBoardState.GBS_Failed && !GameManager.Instance!.GameFlow!.IsSomeWindow()) bot.TryMove(board);
            Window.Step();
            var banner = EngineObject.FindObjectOfType<GoldTilesClearedAnim>();
            var a = popup.Popup is { } p && p.gameObject.activeInHierarchy && popup.PopupGroup is { alpha: > 0.9f };
            var b = banner?.CanvasGroup is { alpha: > 0.9f };
            // One frame with the popup more than 90% opaque is enough to fail the test at the end,
            // even if the popup fades again.
            popupShot |= a;
            if (b && !bannerShot) { using (GameInWindow.Shot(Window, Output, "level2_tiles_cleared")) { } bannerShot = true; }
        }
        Assert.True(bannerShot, "no tiles-cleared banner");
        Assert.False(popupShot, "the goal popup played");
    }
}
