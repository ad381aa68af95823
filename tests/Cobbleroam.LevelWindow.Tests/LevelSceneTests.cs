using System.Globalization;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Frame;
using SkiaSharp;
using Xunit.Abstractions;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The level scene reached through the flow, drawn in a real window with its counters stand-in.</summary>
[Collection("window")]
public sealed class LevelSceneTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void Level_two_from_the_castle_stand_in_is_drawn_whole_and_centred_under_its_counters()
    {
        var mm = GameInWindow.EnterLevelTwo(Window);
        var inPart = Record("level scene (level 2, 1920x1080)", null);
        var device = (Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)Window.Device;
        using var png = GameInWindow.Shot(Window, Output, "level_scene");
        // A board at rest changes in small places: most frames must be drawn in part.
        Assert.True(inPart > 150, "only " + inPart + " of 300 frames were drawn in part: " + device.LastWholeReason);

        // The board: whole on screen, clear of the counters panel, near the middle (the camera leaves a little more
        // room on the left, where the level screen's side panel goes).
        var board = mm.GetBoard()!;
        var cam = Cobbleroam.Engine.Rendering.Camera.main!;
        var topLeft = cam.WorldToScreenPoint(mm.Presenter!.CellCentre(new Board.BoardPos(0, 1)));
        var bottomRight = cam.WorldToScreenPoint(mm.Presenter.CellCentre(new Board.BoardPos(board.MapData!.Width - 1, board.MapData.Height - 1)));
        var centreX = (topLeft.x + bottomRight.x) / 2f;
        Assert.InRange(centreX, 960f - 80f, 960f + 80f);
        Assert.True(topLeft.x > 440f && bottomRight.x < 1880f, "the board runs under the counters or off the screen");
        Assert.True(topLeft.y < 1040f && bottomRight.y > 40f, "the board reaches past the screen");
        // The counters panel in the top-left corner is the parchment panel, not the dark background.
        var panel = png.GetPixel(60, 240);
        Assert.True(panel.Red + panel.Green + panel.Blue > 300, "no counters panel: " + panel);
    }

    [WindowFact]
    public void Level_two_during_play_is_redrawn_in_part_beside_whole_and_the_figures_are_recorded()
    {
        var mm = GameInWindow.EnterLevelTwo(Window);
        var board = mm.GetBoard()!;
        var player = new AutoPlayer(11);
        var moves = 0;
        // The bot moves as soon as the board settles: swaps, matches, falls, refills, score and counter changes.
        var inPart = Record("level scene during play (level 2, 1920x1080)", () =>
        {
            if (board.BoardState < GameBoardState.GBS_Failed && board.IsCalm && player.TryMove(board)) moves++;
        });
        Output.WriteLine(moves + " moves made");
        Assert.True(moves >= 3, "the bot made only " + moves + " moves");
        Assert.True(inPart > 100, "only " + inPart + " of 300 frames were drawn in part");
    }

    [WindowFact]
    public void Level_three_during_play_with_its_live_minimap_picture_is_redrawn_in_part_and_the_figures_are_recorded()
    {
        var mm = GameInWindow.EnterLevel(Window, 3);
        var board = mm.GetBoard()!;
        var picture = GameObject.FindWithTag(Level.Minimap.SuperMap.CameraTag)?.GetComponent<Level.Minimap.SuperMapCameraController>();
        var drawsBefore = picture?.Draws ?? 0;
        var player = new AutoPlayer(11);
        var moves = 0;
        var inPart = Record("level scene during play (level 3, live minimap picture, 1920x1080)", () =>
        {
            if (board.BoardState < GameBoardState.GBS_Failed && board.IsCalm && player.TryMove(board)) moves++;
        });
        Output.WriteLine(moves + " moves made, the live picture drawn " + ((picture?.Draws ?? 0) - drawsBefore) + " times");
        Assert.True(moves >= 3, "the bot made only " + moves + " moves");
        Assert.True(inPart > 100, "only " + inPart + " of 300 frames were drawn in part");
        Assert.NotNull(picture);
        Assert.True(picture!.Draws - drawsBefore > 3, "the live picture was drawn only " + (picture.Draws - drawsBefore) + " times");
    }

    /// <summary>
    /// Redrawing only what changed beside redrawing whole, in alternating blocks of the same run, each frame after
    /// <paramref name="beforeFrame"/>; records both ways' figures and answers how many frames of the first were drawn in part.
    /// </summary>
    private int Record(string scene, Action? beforeFrame)
    {
        var device = (Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)Window.Device;
        var ways = new[] { (name: "changes only", dirty: true), (name: "whole", dirty: false) };
        var figures = ways.ToDictionary(w => w.name, _ => (times: new List<double>(), steps: new List<double>(), presents: new List<double>(), cpu: 0.0, dirtyFrames: 0, area: 0L, covered: 0, kept: 0, builds: 0, allocated: 0L, gcs: 0));
        try
        {
            // The first moves run code for the first time: compiling it is a start's cost, not a frame's (a player's
            // later starts compile it ahead, from the start-up profile), so the figures begin after a few moves.
            for (var i = 0; i < 120; i++)
            {
                beforeFrame?.Invoke();
                Window.Step();
            }
            for (var block = 0; block < 6; block++)
                foreach (var way in ways)
                {
                    // The whole way is the plain redraw of every command, as before either way of saving fill.
                    device.DirtyRedraw = way.dirty;
                    device.KeepUnchangingLayers = way.dirty;
                    GameInWindow.Run(Window, 2);
                    var f = figures[way.name];
                    var cpu0 = Figures.CpuMs();
                    var bytes0 = GC.GetAllocatedBytesForCurrentThread();
                    var gcs0 = GC.CollectionCount(0);
                    var builds0 = device.KeptPictureBuilds;
                    for (var i = 0; i < 50; i++)
                    {
                        beforeFrame?.Invoke();
                        f.times.Add(Window.Step());
                        f.steps.Add(Window.LastStepMs);
                        f.presents.Add(Window.LastPresentMs);
                        if (!device.LastFrameWhole) f.dirtyFrames++;
                        f.area += device.LastRedrawnArea;
                        if (device.LastFrameCovered) f.covered++;
                        if (device.LastKeptCommands > 0) f.kept++;
                    }
                    f.cpu += Figures.CpuMs() - cpu0;
                    f.allocated += GC.GetAllocatedBytesForCurrentThread() - bytes0;
                    f.gcs += GC.CollectionCount(0) - gcs0;
                    f.builds += device.KeptPictureBuilds - builds0;
                    figures[way.name] = f;
                }
        }
        finally
        {
            device.DirtyRedraw = true;
            device.KeepUnchangingLayers = true;
        }
        var record = new List<string>();
        foreach (var way in ways)
        {
            var f = figures[way.name];
            var sorted = f.times.OrderBy(t => t).ToList();
            var line = string.Format(CultureInfo.InvariantCulture,
                "{0}, {1}: frame median {2:F2} ms, p99 {3:F2} ms (step median {4:F2} ms, present median {5:F2} ms), CPU {6:F2} ms/frame, {7} of {8} frames drawn in part, {9:F1}% of the screen redrawn on average, {10} under an opaque backdrop, {14} over the kept picture of the unchanging layers (drawn anew {15} times), {11:F0} KB allocated per frame, {12} collections, {13}",
                scene, way.name, sorted[sorted.Count / 2], sorted[(int)(sorted.Count * 0.99)], GameInWindow.Median(f.steps), GameInWindow.Median(f.presents),
                f.cpu / f.times.Count, f.dirtyFrames, f.times.Count, 100.0 * f.area / f.times.Count / (1920.0 * 1080.0), f.covered, f.allocated / 1024.0 / f.times.Count, f.gcs, Figures.Load(), f.kept, f.builds);
            Output.WriteLine(line);
            Console.WriteLine(line);
            record.Add(scene + ", " + way.name + ":");
            record.Add(line);
        }
        Figures.Record(Path.Combine(AppContext.BaseDirectory, "screenshots", "frame-times.txt"), record.ToArray());
        return figures["changes only"].dirtyFrames;
    }

    /// <summary>
    /// The developer launch (`--level 1`) and level 1 entered from the castle screen show one screen: the same scene
    /// objects, and the same pixels everywhere but on the board, whose chips are drawn at random.
    /// </summary>
    [WindowFact]
    public void A_launched_level_one_is_the_screen_of_level_one_entered_from_the_castle()
    {
        var (castleShot, castleObjects, castleBoard) = LevelOneShot(launched: false);
        var (launchShot, launchObjects, launchBoard) = LevelOneShot(launched: true);
        using (castleShot)
        using (launchShot)
        {
            Assert.Equal(castleBoard, launchBoard);
            var onlyOne = castleObjects.Except(launchObjects).Select(o => "castle only: " + o)
                .Concat(launchObjects.Except(castleObjects).Select(o => "launch only: " + o)).ToList();
            Assert.True(onlyOne.Count == 0, string.Join("\n", onlyOne.Take(60)));
            // Outside the board, pixel for pixel (a little drift of the moving bits is allowed).
            var (differ, total) = (0, 0);
            for (var y = 0; y < 1080; y += 2)
                for (var x = 0; x < 1920; x += 2)
                {
                    if (castleBoard.Contains(new Vector2(x, 1080 - y))) continue;
                    total++;
                    var a = castleShot.GetPixel(x, y);
                    var b = launchShot.GetPixel(x, y);
                    if (Math.Abs(a.Red - b.Red) + Math.Abs(a.Green - b.Green) + Math.Abs(a.Blue - b.Blue) > 60) differ++;
                }
            Assert.True(differ < total / 100, $"{differ} of {total} pixels outside the board differ (screenshots level1_castle, level1_launched)");
        }
    }

    private (SKBitmap Shot, HashSet<string> Objects, Rect Board) LevelOneShot(bool launched)
    {
        GameInWindow.FreshGame();
        Engine.Random.InitState(7);
        if (launched) StartGamePoint.LaunchLevel = 1;
        else PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        Assert.True(SceneManager.LoadScene("StartGameScene"));
        if (!launched)
        {
            // A first visit to the castle screen, then its play button's way into the level.
            GameManager.Player!.PlayModeWindowIsShowed = true;
            var flow = GameManager.Instance!.GameFlow!;
            flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "MainMenu"; i++) Window.Step();
            Assert.Equal("MainMenu", World.ActiveScene.name);
            GameInWindow.Run(Window, 30);
            flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        }
        for (var i = 0; i < 60 * 5 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
        Assert.Equal("GameBoardScene", World.ActiveScene.name);
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        for (var i = 0; i < 60 * 8 && !(mm.MapInitialized && mm.LevelIntroIsDone); i++) Window.Step();
        Assert.True(mm.MapInitialized && mm.LevelIntroIsDone);
        GameInWindow.Run(Window, 120);
        var shot = GameInWindow.Shot(Window, Output, launched ? "level1_launched" : "level1_castle");
        // The scene's objects by path and component types, leaving out the board's cells (they follow the chips) and
        // the fader a fade between two screens leaves behind.
        var objects = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in EngineObject.FindObjectsOfType<Transform>(false))
        {
            if (!t.gameObject.activeInHierarchy) continue;
            var path = new List<string>();
            for (var x = t; x != null; x = x.parent) path.Add(x.gameObject.name);
            path.Reverse();
            if (path[0] == "ScreenFader" || path.Any(p => p.StartsWith("Cell [", StringComparison.Ordinal))) continue;
            var types = string.Join(",", t.gameObject.GetComponents<Component>().Select(c => c.GetType().Name).OrderBy(n => n, StringComparer.Ordinal));
            objects.Add(string.Join("/", path) + " [" + types + "]");
        }
        var board = mm.GetBoard()!;
        var cam = Cobbleroam.Engine.Rendering.Camera.main!;
        var area = board.MatchBoardData.ActiveAreaData!;
        var a = cam.WorldToScreenPoint(mm.Presenter!.CellCentre(new Board.BoardPos(area.BoundRectTL.x - 1, area.BoundRectTL.y - 2)));
        var b = cam.WorldToScreenPoint(mm.Presenter.CellCentre(new Board.BoardPos(area.BoundRectRB.x + 1, area.BoundRectRB.y + 1)));
        var rect = Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
        return (shot, objects, rect);
    }
}
