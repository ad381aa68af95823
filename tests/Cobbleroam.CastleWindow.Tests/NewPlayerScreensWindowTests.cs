/*
 * Plays through screens of the early levels in a real window and checks them by object state, by
 * text and by pixels of the screenshots. Each test sets up a profile, either by booting to the
 * castle or through EnterLevel with a callback that edits the player, then steps frames until the
 * screen in question is ready. Pointer input reaches the game only while FeedsGameInput is on, so
 * each use of it is wrapped in try and finally. Screen positions count y upwards while screenshot
 * rows count downwards, so y is flipped before a pixel is read.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Screens a new player meets in the first levels, drawn in a real window and worked with the real pointer.</summary>
[Collection("window")]
public sealed class NewPlayerScreensWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private void Click(GameObject go) => GameInWindow.PointerClick(Window, go);

    [WindowFact]
    public void The_quest_window_shows_a_close_button_that_the_pointer_closes_it_with()
    {
        GameInWindow.BootStart();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = 6;
        player.IsAllowedGiftOpening = false;
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        var times = GameInWindow.Run(Window, 200);
        // This local hides the constructor parameter of the same name; the harness is reached
        // through the inherited Window property.
        var window = EngineObject.FindObjectsOfType<QuestWindowUIController>().Single();
        Assert.True(window.IsShowing());
        // Kept from before the click, because closing is recognised by the window's current quest
        // no longer being this same object.
        var first = window.CurrentQuest!;
        var close = window.transform.Find("ButtonClose")!.gameObject;
        using (var png = GameInWindow.Shot(Window, Output, "quest_window_close_button", times))
        {
            // The round red button on the window's top right corner.
            var (cx, cy) = GameInWindow.ScreenCentre(close);
            // Sampled 22 pixels right of the button's centre to miss the white cross. The row is
            // flipped: a centre at y 900 is read in row 180.
            var p = png.GetPixel((int)cx + 22, 1080 - (int)cy); // the red face beside the white cross
            Assert.True(p.Red > p.Green + 60 && p.Red > p.Blue + 60, "no close button at the corner: " + p);
        }
        Window.FeedsGameInput = true;
        try
        {
            Click(close);
            for (var i = 0; i < 60 && window.CurrentQuest == first; i++) Window.Step();
        }
        finally { Window.FeedsGameInput = false; }
        // The offered quest is still only offered; the next new one takes the window.
        Assert.NotSame(first, window.CurrentQuest);
        Assert.False(first.Accepted);
    }

    [WindowFact]
    public void Level_eight_draws_its_bars_as_bars_and_its_results_count_them()
    {
        var mm = GameInWindow.EnterLevel(Window, 8, p => p.IsAllowedGiftOpening = false);
        var board = mm.GetBoard()!;
        Assert.Equal(8, board.MatchBoardData.BadgeStatistic.TotalIronBars);
        using (GameInWindow.Shot(Window, Output, "level_8_board_bars")) { }
        // The level is ended straight after entering, without a move played, so none of the eight
        // bars is collected and the results must read "0/8".
        board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        StatisticWindowUIController? window = null;
        // The pattern also matches null, so the loop goes on both while no results window exists
        // and while it cannot be closed yet.
        for (var i = 0; i < 60 * 20 && (window = StatisticWindowUIController.Find()) is not { CanClose: true }; i++) Window.Step(0.1f);
        Assert.True(window is { CanClose: true }, "the results never finished");
        GameInWindow.Run(Window, 30);
        using (GameInWindow.Shot(Window, Output, "level_8_results_bars")) { }
        Assert.Equal("0/8", window!.transform.Find("Panel/Goals/IronBars/Count")!.GetComponent<Text>()!.text);
    }

    [WindowFact]
    public void The_play_mode_choice_says_the_first_levels_have_no_move_limit_in_either_mode()
    {
        GameInWindow.BootStart();
        var player = GameManager.Player!;
        // The choice window is what this test reads, so the profile must not count it as already
        // shown.
        player.PlayModeWindowIsShowed = false; // a first visit
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        var times = GameInWindow.Run(Window, 150);
        using (GameInWindow.Shot(Window, Output, "play_mode_window_words", times)) { }
        var text = EngineObject.FindObjectOfType<Castle.PlayModeUIController>()!.transform.Find("Window/Text")!.GetComponent<Text>()!;
        Assert.StartsWith("The first 8 levels have no move limit.", text.text);
    }

    /// <summary>
    /// Finds a lesson tip that has come to rest: it has its form and data, its animation flag is
    /// off, and its form is less than one unit from the stop height. Returns null while a tip is
    /// still sliding, so callers poll it frame by frame.
    /// </summary>
    private static Guidance.Tutorials.TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<Guidance.Tutorials.TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && !w.activatedAnimation && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f && w.formData != null);

    /// <summary>
    /// Brightness of one screenshot pixel from 0 to 255, using the usual luma weights, which add up
    /// to 1. The point has y upwards: in a 1080 pixel high image y 0 is read in row 1079 and y 1079
    /// in row 0.
    /// </summary>
    private static float Luma(SKBitmap png, Vector2 screen)
    {
        var c = png.GetPixel((int)screen.x, png.Height - 1 - (int)screen.y);
        return 0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue;
    }

    [WindowFact]
    public void The_quit_prompt_over_a_board_lesson_dims_the_lesson_s_raised_cells_as_much_as_the_rest()
    {
        // A new player's first level: the board lesson raises the taught move above its own dimming.
        var mm = GameInWindow.EnterLevel(Window, 1, p => p.tutorialsSavingData.Clear());
        Guidance.Tutorials.TutorialWindowController? tip = null;
        for (var i = 0; i < 60 * 10 && (tip = ShownTip()) == null; i++) Window.Step();
        Assert.True(tip != null, "the first level shows no lesson tip");
        Window.FeedsGameInput = true;
        // Clicking the tip moves the lesson on; the wait below runs until a lesson step lists the
        // cells it frames.
        try { Click(tip!.form!.gameObject); }
        finally { Window.FeedsGameInput = false; }
        Guidance.Tutorials.GameBoardTutorialActionsController? step = null;
        for (var i = 0; i < 60 * 10 && (step = EngineObject.FindObjectOfType<Guidance.Tutorials.GameBoardTutorialActionsController>()) is not { FrameCells.Count: > 0 }; i++) Window.Step();
        Assert.True(step is { FrameCells.Count: > 0 }, "the first level's board lesson raised no cells");
        GameInWindow.Run(Window, 60);
        var raised = step!.FrameCells.Select(c => mm.Camera!.WorldToScreenPoint(mm.Presenter!.CellCentre(c.BoardPos))).Select(p => new Vector2(p.x, p.y)).ToList();
        // With y upwards this is 930, which Luma reads in row 149, near the top of the screenshot.
        var moves = new Vector2(1650, 1080 - 150); // the moves counter's parchment
        SKBitmap lesson = GameInWindow.Shot(Window, Output, "lesson_raised_cells");
        // The topmost labels must be taken now, while the last frame still shows the lesson alone;
        // they are compared with those found once the prompt is up.
        var raisedTop = raised.Select(p => Engine.Rendering.RenderSystem.Frame.TopmostOnScreenAt(p)?.label).ToList();

        // The window's close button: the game refuses and asks whether to leave.
        Assert.False(GameManager.Instance!.AppQuitOnClick());
        GameInWindow.Run(Window, 60);
        Assert.True(GameManager.Instance.GameFlow!.IsExitWindow);
        using var prompt = GameInWindow.Shot(Window, Output, "lesson_under_quit_prompt");
        using (lesson)
        {
            // The share of brightness the counter keeps under the prompt serves as the yardstick
            // for the cells. A drop from 200 to 80 gives 0.40, which passes the 0.5 limit and lets
            // a raised cell keep less than 0.60.
            var hud = Luma(prompt, moves) / Luma(lesson, moves);
            Assert.True(hud < 0.5f, $"the prompt does not dim the level screen: {hud:F2}");
            // The raised cells the prompt's panel leaves in sight are dimmed as much as the level screen round them.
            var frame = Engine.Rendering.RenderSystem.Frame;
            // Every raised cell is covered by the prompt, by its dimming or by its panel (the board's chips, and so
            // the cells the lesson raises, differ from run to run).
            for (var i = 0; i < raised.Count; i++)
                Assert.True(frame.TopmostOnScreenAt(raised[i])?.label != raisedTop[i], $"the raised cell at {raised[i]} stays above the prompt ({raisedTop[i]})");
            // Only cells with the dimming on top can be compared by brightness; those behind the
            // prompt's panel would show the panel's own colour. If none is left in sight the list
            // is empty, and the label check above is what covers the cells.
            var seen = raised.Where(p => frame.TopmostOnScreenAt(p)?.label is "Dim" or "ClicksCatcher").ToList();
            foreach (var p in seen)
            {
                var ratio = Luma(prompt, p) / Luma(lesson, p);
                Output.WriteLine($"raised cell at {p}: {Luma(lesson, p):F0} -> {Luma(prompt, p):F0} ({ratio:F2}), level screen {hud:F2}");
                Assert.True(ratio < hud * 1.5f, $"a raised cell stays bright under the prompt: {ratio:F2} against {hud:F2}");
            }
        }
    }

    [WindowFact]
    public void The_rune_stone_lesson_names_the_tiles_to_match_on_not_the_grey_rock_pieces()
    {
        // Removing the saved entry makes the lesson count as not yet seen in this profile.
        GameInWindow.EnterLevel(Window, 6, p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.TUTORIAL_8));
        Guidance.Tutorials.TutorialWindowController? tip = null;
        // Another tip may come to rest first, so the loop goes on until the one with this text ID
        // is shown.
        for (var i = 0; i < 60 * 10 && (tip = ShownTip()) is not { formData.textID: "Tutor_Board_Rocks" }; i++) Window.Step();
        Assert.True(tip is { formData.textID: "Tutor_Board_Rocks" }, "level 6 shows no rune stone lesson");
        GameInWindow.Run(Window, 30);
        using (GameInWindow.Shot(Window, Output, "rune_stone_lesson_tip")) { }
        var words = tip!.form!.GetComponentsInChildren<Text>(true).Select(t => t.text).First(t => t.Contains("rune", StringComparison.OrdinalIgnoreCase));
        Assert.StartsWith("Match pieces on the rune tiles around a rune stone.", words);
    }

    [WindowFact]
    public void The_level_tiles_cleared_notice_stands_under_the_board_and_leaves_its_top_row_in_sight()
    {
        var mm = GameInWindow.EnterLevel(Window, 8);
        var board = mm.GetBoard()!;
        GameInWindow.Run(Window, 60);
        // Raises the notice through its event with the active area's board type, so no tiles need
        // to be cleared in play.
        var e = new EventData("OnShowLevelTilesClearedNotify");
        e.Data["Type"] = 0;
        e.Data["BoardType"] = board.MatchBoardData.ActiveAreaData!.BoardType;
        EventManager.CallOnShowLevelTilesClearedNotify(e);
        GameInWindow.Run(Window, 90);
        var notice = EngineObject.FindObjectsOfType<Level.Screen.ClearedTilesNotification>().Single();
        Assert.True(notice.gameObject.activeInHierarchy);
        using var png = GameInWindow.Shot(Window, Output, "level_tiles_cleared_notice");
        var rect = RectTransformUtility.GetScreenRect((RectTransform)notice.transform);
        // Board rows count downwards, so the smallest y among the chip cells of the active area is
        // the top row. Each cell of that row is then projected to the screen and must lie outside
        // the notice's rectangle.
        var top = board.MapData!.AllCells().Where(c => c.IsChip() && board.IsCellInActiveRect(c)).Min(c => c.BoardPos.y);
        foreach (var cell in board.MapData.AllCells().Where(c => c.IsChip() && board.IsCellInActiveRect(c) && c.BoardPos.y == top))
        {
            var at = mm.Camera!.WorldToScreenPoint(mm.Presenter!.CellCentre(cell.BoardPos));
            Assert.False(rect.Contains(new Vector2(at.x, at.y)), $"the notice {rect} covers {cell.BoardPos}");
        }
        // The notice's dark panel is drawn where it stands.
        var p = png.GetPixel((int)rect.center.x - 200, 1080 - (int)rect.center.y);
        Assert.True(p.Red + p.Green + p.Blue < 300, "no notice panel under the board: " + p);
    }

    [WindowFact]
    public void The_power_up_tube_tells_what_it_is_when_the_pointer_rests_on_it()
    {
        // The profile gets one bomb power-up before the level is entered.
        GameInWindow.EnterLevel(Window, 10, p => p.PowerUpsState[GameData.PowerUpType.Bomb] = 1);
        GameInWindow.Run(Window, 60);
        var meter = EngineObject.FindObjectsOfType<Mechanics.PowerUps.PowerupMetter>().Single();
        var tube = (RectTransform)meter.transform.Find("PopupObject")!;
        var tip = meter.transform.Find("MeterTip")!.GetComponent<AutosizedPopup>()!;
        var at = RectTransformUtility.GetScreenRect(tube).center;
        var win = Window.Backend.WindowRect;
        Window.FeedsGameInput = true;
        try
        {
            // The pointer is moved in desktop coordinates: the window's origin is added and y is
            // flipped. With a screen height of 1080, a tube centre at y 300 lies 780 pixels below
            // the window's top edge.
            FakeX.MoveTo(win.X + (int)at.x, win.Y + (Window.Backend.ScreenHeight - (int)at.y));
            // Waits for the tip to be almost fully opaque, since a half-faded panel could fail the
            // dark pixel check.
            for (var i = 0; i < 60 && !(tip.gameObject.activeInHierarchy && tip.Group!.alpha > 0.99f); i++) Window.Step();
            Assert.True(tip.gameObject.activeInHierarchy, "resting on the tube shows nothing");
            GameInWindow.Run(Window, 10);
            using var png = GameInWindow.Shot(Window, Output, "power_up_tube_tip");
            var r = RectTransformUtility.GetScreenRect((RectTransform)tip.transform);
            var p = png.GetPixel((int)r.xMin + 12, 1080 - (int)r.center.y);
            Assert.True(p.Red + p.Green + p.Blue < 300, "no dark tip panel beside the tube: " + p);
            // Moves the pointer to the middle of the 1920 by 1080 window, off the tube, and gives
            // the tip 40 frames to be switched off.
            FakeX.MoveTo(win.X + 960, win.Y + 540);
            GameInWindow.Run(Window, 40);
            Assert.False(tip.gameObject.activeSelf, "the tip stays after the pointer left the tube");
        }
        finally { Window.FeedsGameInput = false; }
    }
}
