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
        var mm = GameInWindow.EnterLevelTwo(_window);
        // Redrawing only what changed beside redrawing whole, in alternating blocks of the same run.
        var device = (Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)_window.Device;
        var ways = new[] { (name: "changes only", dirty: true), (name: "whole", dirty: false) };
        var lines = new List<string>();
        var figures = ways.ToDictionary(w => w.name, _ => (times: new List<double>(), steps: new List<double>(), presents: new List<double>(), cpu: 0.0, dirtyFrames: 0, area: 0L));
        for (var block = 0; block < 6; block++)
            foreach (var way in ways)
            {
                device.DirtyRedraw = way.dirty;
                GameInWindow.Run(_window, 2);
                var f = figures[way.name];
                var cpu0 = FrameTimeTests.CpuMs();
                for (var i = 0; i < 50; i++)
                {
                    f.times.Add(_window.Step());
                    f.steps.Add(_window.LastStepMs);
                    f.presents.Add(_window.LastPresentMs);
                    if (!device.LastFrameWhole) f.dirtyFrames++;
                    f.area += device.LastRedrawnArea;
                }
                f.cpu += FrameTimeTests.CpuMs() - cpu0;
                figures[way.name] = f;
            }
        device.DirtyRedraw = true;
        foreach (var way in ways)
        {
            var f = figures[way.name];
            var sorted = f.times.OrderBy(t => t).ToList();
            lines.Add(string.Format(CultureInfo.InvariantCulture,
                "level scene (level 2, 1920x1080), {0}: frame median {1:F2} ms, p99 {2:F2} ms (step median {3:F2} ms, present median {4:F2} ms), CPU {5:F2} ms/frame, {6} of {7} frames drawn in part, {8:F1}% of the screen redrawn on average, {9}",
                way.name, sorted[sorted.Count / 2], sorted[(int)(sorted.Count * 0.99)], GameInWindow.Median(f.steps), GameInWindow.Median(f.presents),
                f.cpu / f.times.Count, f.dirtyFrames, f.times.Count, 100.0 * f.area / f.times.Count / (1920.0 * 1080.0), FrameTimeTests.Load()));
        }
        var times = figures["changes only"].times;
        using var png = GameInWindow.Shot(_window, _out, "level_scene", times);
        foreach (var line in lines)
        {
            _out.WriteLine(line);
            Console.WriteLine(line);
        }
        var dir = Path.Combine(AppContext.BaseDirectory, "screenshots");
        FrameTimeTests.Record(Path.Combine(dir, "frame-times.txt"), "level scene (level 2, 1920x1080), changes only", lines[0],
            "level scene (level 2, 1920x1080), whole", lines[1]);
        // A board at rest changes in small places: most frames must be drawn in part.
        Assert.True(figures["changes only"].dirtyFrames > 150, "only " + figures["changes only"].dirtyFrames + " of 300 frames were drawn in part: " + device.LastWholeReason);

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
