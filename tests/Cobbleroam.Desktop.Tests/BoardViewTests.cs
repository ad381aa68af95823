using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using SkiaSharp;
using Xunit.Abstractions;
using Cobbleroam.Board.View;

namespace Cobbleroam.Desktop.Tests;

/// <summary>Level 1 drawn in a real window: a screenshot to look at and the frame time of the board scene.</summary>
[Collection("window")]
public sealed class BoardViewTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void Level_one_board_is_drawn_centred_and_its_frame_time_is_recorded()
    {
        using var board = new LevelOneBoard(11);
        var (art, map, cam, view, errors) = (board.Art, board.Map, board.Camera, board.View, board.Errors);
        var bg = new GameObject("Background").AddComponent<SpriteRenderer>();
        bg.sprite = art.GetSprite("Background_6");
        bg.sortingLayerName = BoardLayers.Background;
        bg.transform.position = new Vector3(cam.transform.position.x, cam.transform.position.y, 0f);
        var fit = cam.orthographicSize * 2f / bg.sprite!.size.y;
        bg.transform.localScale = new Vector3(MathF.Max(fit, cam.orthographicSize * 2f * cam.aspect / bg.sprite.size.x), fit, 1f);

        for (var i = 0; i < 30; i++) Window.Step();
        var times = new double[300];
        for (var i = 0; i < times.Length; i++) times[i] = Window.Step();
        Array.Sort(times);
        var line = string.Format(CultureInfo.InvariantCulture, "board level 1: {0} draw commands, frame median {1:F2} ms, p99 {2:F2} ms",
            RenderSystem.Frame.ScreenCommands().Count, times[times.Length / 2], times[(int)(times.Length * 0.99)]);
        Output.WriteLine(line);
        Console.WriteLine(line);

        // Where the time goes: the world step with drawing collected but not sent (presenter sync included), then
        // the device's drawing and the swap.
        var real = RenderSystem.Device;
        RenderSystem.Install(new RecordingGraphicsDevice());
        var sw = System.Diagnostics.Stopwatch.StartNew();
        for (var i = 0; i < 60; i++) World.Step(1f / 60f);
        var collectMs = sw.Elapsed.TotalMilliseconds / 60;
        RenderSystem.Install(real);
        for (var i = 0; i < 5; i++) Window.Step();
        sw.Restart();
        for (var i = 0; i < 60; i++) RenderSystem.RenderNow();
        var renderMs = sw.Elapsed.TotalMilliseconds / 60;
        sw.Restart();
        for (var i = 0; i < 60; i++) Window.Backend.EndFrame();
        var presentMs = sw.Elapsed.TotalMilliseconds / 60;
        var split = string.Format(CultureInfo.InvariantCulture, "board level 1: step+collect {0:F2} ms, device draw {1:F2} ms, present {2:F2} ms",
            collectMs, renderMs, presentMs);
        Output.WriteLine(split);
        Console.WriteLine(split);
        Window.Step();

        var shot = Path.Combine(AppContext.BaseDirectory, "screenshots", "board_level1.png");
        Assert.True(Window.Backend.SaveScreenshot(shot));
        Assert.Empty(errors);

        // The board's middle shows a level tile or chip, not the clear colour; far corners show the background.
        using var bmp = SKBitmap.Decode(shot);
        Assert.Equal(1920, bmp.Width);
        // A 1:1 crop of the middle, to judge edges of chips and tiles at screen resolution.
        using (var crop = new SKBitmap(480, 360))
        {
            bmp.ExtractSubset(crop, SKRectI.Create(720, 360, 480, 360));
            using var png = SKImage.FromBitmap(crop).Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.ChangeExtension(shot, ".crop.png"), png.ToArray());
        }
        var centre = bmp.GetPixel(960, 540);
        Assert.False(centre.Red < 30 && centre.Green < 30 && centre.Blue < 40, "nothing drawn at the board centre");
        var screenCentre = cam.WorldToScreenPoint(view.transform.TransformPoint(view.LocalBoardCentre));
        Assert.InRange(screenCentre.x, 959f, 961f);
        Assert.InRange(screenCentre.y, 539f, 541f);
    }
}
