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
        var inPart = Record("level scene (level 2, 1920x1080)", null);
        var device = (Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)_window.Device;
        using var png = GameInWindow.Shot(_window, _out, "level_scene");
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
        var mm = GameInWindow.EnterLevelTwo(_window);
        var board = mm.GetBoard()!;
        var player = new AutoPlayer(11);
        var moves = 0;
        // The bot moves as soon as the board settles: swaps, matches, falls, refills, score and counter changes.
        var inPart = Record("level scene during play (level 2, 1920x1080)", () =>
        {
            if (board.BoardState < GameBoardState.GBS_Failed && board.IsCalm && player.TryMove(board)) moves++;
        });
        _out.WriteLine(moves + " moves made");
        Assert.True(moves >= 3, "the bot made only " + moves + " moves");
        Assert.True(inPart > 100, "only " + inPart + " of 300 frames were drawn in part");
    }

    /// <summary>
    /// Redrawing only what changed beside redrawing whole, in alternating blocks of the same run, each frame after
    /// <paramref name="beforeFrame"/>; records both ways' figures and answers how many frames of the first were drawn in part.
    /// </summary>
    private int Record(string scene, Action? beforeFrame)
    {
        var device = (Cobbleroam.Engine.Raylib.RaylibGraphicsDevice)_window.Device;
        var ways = new[] { (name: "changes only", dirty: true), (name: "whole", dirty: false) };
        var figures = ways.ToDictionary(w => w.name, _ => (times: new List<double>(), steps: new List<double>(), presents: new List<double>(), cpu: 0.0, dirtyFrames: 0, area: 0L, covered: 0));
        try
        {
            for (var block = 0; block < 6; block++)
                foreach (var way in ways)
                {
                    device.DirtyRedraw = way.dirty;
                    GameInWindow.Run(_window, 2);
                    var f = figures[way.name];
                    var cpu0 = FrameTimeTests.CpuMs();
                    for (var i = 0; i < 50; i++)
                    {
                        beforeFrame?.Invoke();
                        f.times.Add(_window.Step());
                        f.steps.Add(_window.LastStepMs);
                        f.presents.Add(_window.LastPresentMs);
                        if (!device.LastFrameWhole) f.dirtyFrames++;
                        f.area += device.LastRedrawnArea;
                        if (device.LastFrameCovered) f.covered++;
                    }
                    f.cpu += FrameTimeTests.CpuMs() - cpu0;
                    figures[way.name] = f;
                }
        }
        finally { device.DirtyRedraw = true; }
        var record = new List<string>();
        foreach (var way in ways)
        {
            var f = figures[way.name];
            var sorted = f.times.OrderBy(t => t).ToList();
            var line = string.Format(CultureInfo.InvariantCulture,
                "{0}, {1}: frame median {2:F2} ms, p99 {3:F2} ms (step median {4:F2} ms, present median {5:F2} ms), CPU {6:F2} ms/frame, {7} of {8} frames drawn in part, {9:F1}% of the screen redrawn on average, {10} under an opaque backdrop, {11}",
                scene, way.name, sorted[sorted.Count / 2], sorted[(int)(sorted.Count * 0.99)], GameInWindow.Median(f.steps), GameInWindow.Median(f.presents),
                f.cpu / f.times.Count, f.dirtyFrames, f.times.Count, 100.0 * f.area / f.times.Count / (1920.0 * 1080.0), f.covered, FrameTimeTests.Load());
            _out.WriteLine(line);
            Console.WriteLine(line);
            record.Add(scene + ", " + way.name + ":");
            record.Add(line);
        }
        FrameTimeTests.Record(Path.Combine(AppContext.BaseDirectory, "screenshots", "frame-times.txt"), record.ToArray());
        return figures["changes only"].dirtyFrames;
    }
}
