using Cobbleroam.TestSupport;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Screen;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using SkiaSharp;
using Xunit.Abstractions;
using Zone = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// What a new player meets on the first levels past the lessons, in a real window: the puzzle gates framed with their
/// locks, the castle bonus under the moves, level 9's end once its tiles are cleared and the blinking last moves.
/// </summary>
[Collection("window")]
public sealed class FirstLevelsWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private (int, int) OnScreen(float x, float y)
    {
        var w = Window.Backend.WindowRect;
        return (w.X + (int)x, w.Y + (Window.Backend.ScreenHeight - (int)y));
    }

    // A real click on an interface object's middle.
    private void ClickOn(GameObject target)
    {
        var (cx, cy) = GameInWindow.ScreenCentre(target);
        var (x, y) = OnScreen(cx, cy);
        Window.FeedsGameInput = true;
        try
        {
            FakeX.QuickClick(x, y);
            GameInWindow.Run(Window, 3);
        }
        finally { Window.FeedsGameInput = false; }
    }

    private static Rect LockOnScreen(MatchManager mm, ObstacleUnlockingData gate) => ObstacleTools.LockOnScreen(mm, gate);

    [WindowFact]
    public void A_puzzle_gate_stands_whole_in_view_with_its_lock_and_a_click_on_the_lock_opens_its_popup()
    {
        foreach (var level in new[] { 26, 49, 71, 130 })
        {
            var mm = GameInWindow.EnterLevel(Window, level);
            GameInWindow.Run(Window, 90);
            var gate = mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.HasLock);
            // The gate's tool is found: it flies into the dock, and the lock is what the player taps next.
            ObstacleTools.Found(gate.Item!);
            GameInWindow.Run(Window, 90);
            var room = BoardCameraScaler.Room(Screen.width, Screen.height);
            var lockRect = LockOnScreen(mm, gate);
            using (var shot = GameInWindow.Shot(Window, Output, "gate_in_view_level_" + level))
            {
                Assert.True(lockRect.xMin >= room.xMin && lockRect.xMax <= room.xMax, $"level {level}: the lock {lockRect} reaches out of the board's view {room}");
                // The lock's gold shows in the window where it lies (the room's clip cut nothing of it).
                Assert.True(GoldPixels(shot, lockRect) > 40, $"level {level}: no lock drawn at {lockRect}");
            }

            Window.FeedsGameInput = true;
            try
            {
                var (x, y) = OnScreen(lockRect.center.x, lockRect.center.y);
                FakeX.QuickClick(x, y);
                GameInWindow.Run(Window, 20);
            }
            finally { Window.FeedsGameInput = false; }
            var popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
            Assert.True(popup.gameObject.activeSelf && popup.ObstacleId == gate.Id, $"level {level}: a click on the lock opened no popup for the gate");
            Assert.True(popup.UseEnabled);
            using (GameInWindow.Shot(Window, Output, "gate_popup_level_" + level)) { }
            // The pointer goes back off the board, where it hovers over no gate of the next level.
            Window.FeedsGameInput = true;
            try
            {
                var (hx, hy) = OnScreen(40f, 40f);
                FakeX.MoveTo(hx, hy);
                GameInWindow.Run(Window, 5);
            }
            finally { Window.FeedsGameInput = false; }
        }
    }

    // Pixels of the lock's gold (bright, red and green well above blue) inside a rectangle of window pixels.
    private static int GoldPixels(SKBitmap shot, Rect r)
    {
        var n = 0;
        for (var x = (int)r.xMin; x < (int)r.xMax; x++)
            for (var y = (int)(shot.Height - r.yMax); y < (int)(shot.Height - r.yMin); y++)
            {
                if (x < 0 || y < 0 || x >= shot.Width || y >= shot.Height) continue;
                var p = shot.GetPixel(x, y);
                if (p.Red > 180 && p.Green > 130 && p.Blue < 90) n++;
            }
        return n;
    }

    [WindowFact]
    public void The_castle_bonus_under_the_moves_shows_whole_over_the_gold_and_gem_docks()
    {
        // The first castle restored, its four zones at their best: twelve moves more.
        GameInWindow.EnterLevel(Window, 26, p => CastleRestored(p, 100));
        var counter = EngineObject.FindObjectOfType<MovesCounter>()!;
        var plus = counter.PopupPlusMoves!;
        Assert.Equal("+12", plus.text);
        Assert.True(counter.popup!.GetComponent<CanvasGroup>()!.alpha > 0.99f, "the start popup is not up");
        var rect = GameInWindow.ScreenRect(plus.transform);
        using var shot = GameInWindow.Shot(Window, Output, "castle_bonus_under_the_moves");
        // The bonus is written in green: its figures show in the window, not hidden under the docks below the moves.
        var green = 0;
        for (var x = (int)rect.xMin; x < (int)rect.xMax; x++)
            for (var y = (int)(shot.Height - rect.yMax); y < (int)(shot.Height - rect.yMin); y++)
            {
                var p = shot.GetPixel(x, y);
                if (p.Green > 200 && p.Red < 90 && p.Blue < 90) green++;
            }
        Assert.True(green > 400, $"only {green} green pixels of \"+12\" at {rect}");
        // The moves it explains stay in sight above it.
        var moves = GameInWindow.ScreenRect(counter.CounterText!.transform);
        Assert.True(moves.yMin >= GameInWindow.ScreenRect(counter.popup.transform).yMax, "the popup covers the moves counter");
    }

    // The first castle restored, each of its four zones at the given state (60 or more: three moves more each; below
    // 11: five moves fewer each, at most half the level's moves in all).
    private static void CastleRestored(UserData player, int zoneState)
    {
        var castle = new CastleData { Id = 0, castleState = CastleData.CastleUpgradeState.finished };
        foreach (var zone in new[] { Zone.Entrance, Zone.Outer_wall, Zone.Residence, Zone.Towers })
        {
            castle._zonesState.Add(zone, zoneState);
            castle._zonesDerelict.Add(zone, 12);
            castle._notDerelictCounter.Add(zone, 0);
        }
        player.CastlesData = new List<CastleData> { castle };
    }

    private static bool Waiting(MatchBoard board) =>
        board.IsCalm && board.PauseType == BoardPauseType.BPT_None && board.BoardState < GameBoardState.GBS_Failed
        && !board.IsCameraMoving && !GameManager.Instance!.GameFlow!.IsSomeWindow();

    [WindowFact]
    public void Level_9_ends_once_its_tiles_are_cleared_with_moves_left()
    {
        var mm = GameInWindow.EnterLevel(Window, 9);
        var board = mm.GetBoard()!;
        var level = board.MatchBoardData;
        // A player who clears the level tiles and its chains, and leaves the finishing to the level.
        var bot = new AutoPlayer(5) { PressesFinish = false };
        for (var f = 0; f < 60 * 240 && !level.GoldTilesClearedAnimShowed; f++)
        {
            if (Waiting(board)) bot.TryMove(board);
            Window.Step();
        }
        Assert.True(level.GoldTilesClearedAnimShowed, "the level tiles were never cleared");
        var left = level.MoveCount;
        Assert.True(left > 0, "no moves were left when the tiles were cleared");
        GameInWindow.Run(Window, 40);
        using (GameInWindow.Shot(Window, Output, "level_9_tiles_cleared")) { }

        // Once the tiles-cleared banner has gone the level ends by itself when every extra goal is reached too, or
        // offers the completion bar, whose finish button ends it.
        var window = StatisticWindowUIController.Find()!;
        var bar = Match3MainMenuWindowUIController.Current!.CompletionBar!;
        for (var i = 0; i < 60 * 15 && !window.Opened && !(bar.IsShown && !bar.IsMoving); i++) Window.Step();
        Assert.True(window.Opened || bar.IsShown, $"level 9 stayed open after its tiles were cleared with {left} moves left, "
                                                  + $"extra goals at {GameManager.Player!.GetBadgePoints()}%, and no way to finish");
        if (!window.Opened)
        {
            using (GameInWindow.Shot(Window, Output, "level_9_finish_bar")) { }
            ClickOn(bar.finishLvlBtn!.gameObject);
            for (var i = 0; i < 60 * 3 && GameManager.Instance!.GameFlow!.GetFormFromID(UIConsts.FORM_ID.FINISHLEVEL_WINDOW) is not { activeInHierarchy: true }; i++) Window.Step();
            GameInWindow.Run(Window, 40);
            var finish = GameManager.Instance!.GameFlow!.GetFormFromID(UIConsts.FORM_ID.FINISHLEVEL_WINDOW)!
                .GetComponentsInChildren<Transform>().First(t => t.name == "FinishLevelButton").gameObject;
            ClickOn(finish);
            for (var i = 0; i < 60 * 15 && !window.Opened; i++) Window.Step();
        }
        Assert.True(window.Opened, "the level did not end");
        Assert.Equal(10, GameManager.Player!.CurrentLevelNumber);
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "level_9_won")) { }
    }

    [WindowFact]
    public void The_last_ten_moves_blink_red_and_stay_readable_on_the_moves_dock()
    {
        // A worn castle takes half of level 9's moves: it starts with few enough to blink at once.
        var mm = GameInWindow.EnterLevel(Window, 9, p => CastleRestored(p, 0));
        var counter = EngineObject.FindObjectOfType<MovesCounter>()!;
        var level = mm.GetBoard()!.MatchBoardData;
        Assert.InRange(level.MoveCount, 1, MovesCounter.MinMovesToStartShake);
        GameInWindow.Run(Window, 60 * 4);
        Assert.True(counter.Blinking, $"{level.MoveCount} moves left and no blink");
        var text = counter.CounterText!;
        var own = new Color(0x3B / 255f, 0x23 / 255f, 0x14 / 255f, 1f);
        var colours = new List<Color>();
        Color? panel = null;
        for (var f = 0; f < 60 * 5; f++)
        {
            Window.Step();
            colours.Add(text.color);
            if (panel != null || text.color.r < 0.95f || text.color.g > 0.1f) continue;
            using var shot = GameInWindow.Shot(Window, Output, "last_moves_blink_red");
            // The parchment beside the count, inside the dock's frame.
            var back = GameInWindow.ScreenRect(counter.BackImage!.transform);
            var p = shot.GetPixel((int)back.xMax - 24, (int)(shot.Height - back.center.y));
            panel = new Color(p.Red / 255f, p.Green / 255f, p.Blue / 255f, 1f);
        }
        Assert.True(panel != null, "the count never blinked red");
        // Through the blink the count stays readable on the dock's light panel, and it comes back to its own colour.
        var worst = colours.Min(c => Contrast(c, panel!.Value));
        Assert.True(worst >= 3.0, $"the blinking count fell to a contrast of {worst:F2} against its panel {panel}");
        Assert.Contains(colours, c => Math.Abs(c.r - own.r) < 0.01f && Math.Abs(c.g - own.g) < 0.01f && Math.Abs(c.b - own.b) < 0.01f);
        using (GameInWindow.Shot(Window, Output, "last_moves_between_blinks")) { }
    }

    private static double Contrast(Color a, Color b)
    {
        static double L(Color c)
        {
            static double Ch(float v) => v <= 0.03928 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
            return 0.2126 * Ch(c.r) + 0.7152 * Ch(c.g) + 0.0722 * Ch(c.b);
        }
        double la = L(a), lb = L(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
