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
public sealed class LevelSceneTests
{
    private readonly WindowHarness _window;
    private readonly ITestOutputHelper _out;

    public LevelSceneTests(WindowHarness window, ITestOutputHelper output)
    {
        _window = window;
        _out = output;
    }

    [WindowFact]
    public void Level_two_from_the_castle_stand_in_is_drawn_whole_and_centred_under_its_counters()
    {
        GameInWindow.BootStart();
        var flow = GameManager.Instance!.GameFlow!;
        flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        for (var i = 0; i < 10; i++) _window.Step();
        flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "GameBoardScene"; i++) _window.Step();
        Assert.Equal("GameBoardScene", World.ActiveScene.name);
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        for (var i = 0; i < 60 * 5 && !mm.MapInitialized; i++) _window.Step();
        Assert.True(mm.MapInitialized);
        // The start sequence and the fade out of the loading overlay.
        GameInWindow.Run(_window, 60 * 3);
        var steps = new List<double>();
        var presents = new List<double>();
        var cpu0 = FrameTimeTests.CpuMs();
        var times = GameInWindow.Run(_window, 300, steps, presents);
        var cpu = (FrameTimeTests.CpuMs() - cpu0) / times.Count;
        using var png = GameInWindow.Shot(_window, _out, "level_scene", times);
        times.Sort();
        var line = string.Format(CultureInfo.InvariantCulture,
            "level scene (level 2, 1920x1080): frame median {0:F2} ms, p99 {1:F2} ms (step median {2:F2} ms, present median {3:F2} ms), CPU {4:F2} ms/frame, {5}",
            times[times.Count / 2], times[(int)(times.Count * 0.99)], GameInWindow.Median(steps), GameInWindow.Median(presents), cpu, FrameTimeTests.Load());
        _out.WriteLine(line);
        Console.WriteLine(line);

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
}
