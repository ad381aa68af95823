/*
 * Resizes the real window to shapes that need black bars and checks that the game stays whole
 * inside its centred box. The one test brings up the castle screen and then a level, and hands
 * each to CheckShapes, which compares the box, the interface pieces, the board, the saved picture
 * and the pointer for every shape. What counts as a stray piece is judged against a set taken at
 * the design's size, so the window must be at 1920 x 1080 when that set is collected.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The castle screen and the level screen in windows of other shapes than the design's.</summary>
[Collection("window")]
public sealed class WindowShapeWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// Each shape leaves bars: 275 pixels above and below at 800 x 1000, 320 at each side at 2560 x
    /// 1080, and 12 above and below at 1024 x 600.
    /// </summary>
    private static readonly (int W, int H)[] Shapes = { (800, 1000), (2560, 1080), (1024, 600) };

    private void Resize(int w, int h)
    {
        Raylib_cs.Raylib.SetWindowSize(w, h);
        // A new size may be reported only some frames later, so up to 60 frames are run while
        // waiting; the assert then catches a size that was not reached.
        for (var i = 0; i < 60 && (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()) != (w, h); i++) Window.Step();
        Assert.Equal((w, h), (Raylib_cs.Raylib.GetScreenWidth(), Raylib_cs.Raylib.GetScreenHeight()));
        GameInWindow.Run(Window, 30);
    }

    /// <summary>The interface pieces drawn this frame that reach outside the game's picture.</summary>
    private static HashSet<object> UiOutside()
    {
        var outside = new HashSet<object>(ReferenceEqualityComparer.Instance);
        int w = Screen.width, h = Screen.height;
        foreach (var pass in Engine.Rendering.RenderSystem.Frame.Passes)
        {
            // A pass with a target of its own is not measured against the screen's size.
            if (pass.target != null) continue;
            for (var i = 0; i < pass.list.CommandCount; i++)
            {
                var c = pass.list[i];
                if (c.source is not Engine.UI.Graphic g || c.bounds.width <= 0.5f || c.bounds.height <= 0.5f) continue;
                if (c.bounds.xMin < -1f || c.bounds.yMin < -1f || c.bounds.xMax > w + 1f || c.bounds.yMax > h + 1f) outside.Add(g);
            }
        }
        return outside;
    }

    /// <summary>Saves the whole window, bars and all, and checks that the game fills the box and the bars are black.</summary>
    private void ShotAndBars(string name, (int X, int Y, int Width, int Height) box)
    {
        var rgba = Window.ReadWindow(out var w, out var h);
        Output.WriteLine("screenshot: " + WindowHarness.SavePicture(rgba, w, h, name));
        // Top-left origin, as the box.
        int Sum(int x, int y) { var i = ((h - 1 - y) * w + x) * 4; return rgba[i] + rgba[i + 1] + rgba[i + 2]; }
        // The middle of each bar is sampled: a box.X of 320 in a window 2560 wide reads x 160 and
        // x 2399. Bars of two pixels or less are not checked.
        if (box.X > 2) Assert.True(Sum(box.X / 2, h / 2) == 0 && Sum(w - 1 - box.X / 2, h / 2) == 0, name + ": the bars left and right are not black");
        if (box.Y > 2) Assert.True(Sum(w / 2, box.Y / 2) == 0 && Sum(w / 2, h - 1 - box.Y / 2) == 0, name + ": the bars above and below are not black");
        // The game's picture reaches the box's corners.
        var lit = new[] { (box.X + 3, box.Y + 3), (box.X + box.Width - 4, box.Y + 3), (box.X + 3, box.Y + box.Height - 4), (box.X + box.Width - 4, box.Y + box.Height - 4) }
            .Count(p => Sum(p.Item1, p.Item2) > 30);
        // Three lit corners out of four are enough, so one dark spot in the artwork does not fail
        // the check.
        Assert.True(lit >= 3, name + ": the game's picture does not fill its box");
    }

    /// <summary>
    /// Pieces in outsideAtDesign are ignored, so only those that a new shape pushes out are
    /// reported. A null level skips the board checks. On success the window is back at 1920 x 1080,
    /// which the caller relies on for its next set.
    /// </summary>
    private void CheckShapes(string screen, HashSet<object> outsideAtDesign, Board.Control.MatchManager? level)
    {
        foreach (var (w, h) in Shapes)
        {
            Resize(w, h);
            var box = Engine.Raylib.WindowPlacement.Letterbox(w, h, 1920, 1080);
            Assert.Equal(box, Window.Backend.GameRect);
            Assert.Equal((box.Width, box.Height), (Screen.width, Screen.height));
            var strays = UiOutside().Where(g => !outsideAtDesign.Contains(g)).Select(g => ((Component)g).name).ToList();
            Assert.True(strays.Count == 0, $"{screen} in {w} x {h}: outside the window: " + string.Join(", ", strays.Take(8)));
            if (level != null)
            {
                var room = Board.Control.BoardCameraScaler.Room(Screen.width, Screen.height);
                // The active area fits the room whole, at its own zoom, whatever sizes the window went through.
                var area = level.GetBoard()!.MatchBoardData.ActiveAreaData!;
                var cam = Engine.Rendering.Camera.main!;
                var left = cam.WorldToScreenPoint(level.Presenter!.CellCentre(new Board.BoardPos(area.BoundRectTL.x, area.Center.y))).x;
                var right = cam.WorldToScreenPoint(level.Presenter.CellCentre(new Board.BoardPos(area.BoundRectRB.x, area.Center.y))).x;
                // Both points are cell centres, so half a cell is added at each end: 8 columns
                // apart and 800 pixels between them gives a cell of 100 and a half of 50.
                var half = (right - left) / (area.BoundRectRB.x - area.BoundRectTL.x) / 2f;
                Assert.True(left - half >= room.xMin - 1f && right + half <= room.xMax + 1f,
                    $"{w} x {h}: the area spans {left - half:0} to {right + half:0} px, past the room {room}");
                var menu = EngineObject.FindObjectOfType<Level.Screen.Match3MainMenuWindowUIController>()!.transform;
                foreach (var name in new[] { "LevelNameFlag", "ButtonMenu", "SequencePlace", "RightUIPanel", "ScoreDock", "MiniMap" })
                {
                    var panel = Engine.UI.RectTransformUtility.GetScreenRect((RectTransform)menu.Find(name)!);
                    Assert.True(panel.xMax <= room.xMin + 1f || panel.xMin >= room.xMax - 1f, $"{w} x {h}: {name} {panel} reaches over the board's room {room}");
                }
            }
            ShotAndBars($"{screen}_{w}x{h}", box);
            // The pointer is read in the game's picture, not in the window: a click lands on what is drawn under it.
            Window.FeedsGameInput = true;
            try
            {
                // At 800 x 1000 the box starts at y 275 and is 450 high, so the pointer is put at
                // (200, 387) in the window and must read (200, 338), as the game counts y from the
                // bottom.
                Raylib_cs.Raylib.SetMousePosition(box.X + box.Width / 4, box.Y + box.Height / 4);
                Window.Step();
                Window.Step();
                var m = Engine.Input.Input.State.MousePosition;
                Assert.True(MathF.Abs(m.x - box.Width / 4) <= 1f && MathF.Abs(m.y - (box.Height - box.Height / 4)) <= 1f,
                    $"{w} x {h}: the pointer a quarter into the picture reads {m}");
            }
            finally { Window.FeedsGameInput = false; }
        }
        Resize(1920, 1080);
    }

    [WindowFact]
    public void The_castle_and_the_level_screen_show_whole_in_windows_of_any_shape()
    {
        try
        {
            GameInWindow.BootStart();
            GameManager.Player!.CurrentLevelNumber = 130;
            Cobbleroam.TestSupport.SettledProfile.Apply(GameManager.Player);
            var flow = GameManager.Instance!.GameFlow!;
            flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            GameInWindow.Run(Window, 200);
            CheckShapes("castle", UiOutside(), null);

            flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
            Board.Control.MatchManager? mm = null;
            // The search is repeated until the manager exists, then the loop waits for its intro
            // to finish, for 480 frames at most.
            for (var i = 0; i < 60 * 8 && (mm ??= EngineObject.FindObjectOfType<Board.Control.MatchManager>()) is not { LevelIntroIsDone: true }; i++) Window.Step();
            Assert.NotNull(mm);
            GameInWindow.Run(Window, 60);
            CheckShapes("level", UiOutside(), mm);
        }
        finally
        {
            // The size is set without Resize, whose assert could hide the failure that led here.
            Raylib_cs.Raylib.SetWindowSize(1920, 1080);
            for (var i = 0; i < 10; i++) Window.Step();
            World.Reset();
        }
    }
}
