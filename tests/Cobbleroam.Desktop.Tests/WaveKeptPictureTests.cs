using Cobbleroam.Engine.Raylib;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// A screen wave over a board at rest changes none of the frame's commands, only how they are bent: its frames
/// still start the screen target from the kept picture of the board's unchanging first layers, from the first
/// frame on, since the frames before the wave already showed which commands stay.
/// </summary>
[Collection("window")]
public sealed class WaveKeptPictureTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private RaylibGraphicsDevice Device => (RaylibGraphicsDevice)Window.Device;

    [WindowFact]
    public void A_wave_over_a_board_at_rest_starts_from_the_kept_picture_on_its_first_frame()
    {
        var mm = GameInWindow.EnterLevelTwo(Window);
        var board = mm.GetBoard()!;
        for (var i = 0; i < 600 && !board.IsCalm; i++) Window.Step();
        Assert.True(board.IsCalm, "the board did not come to rest");
        GameInWindow.Run(Window, 60);
        Board.View.WaveExploPostProcessing.Get(Cobbleroam.Engine.Rendering.Camera.main!).StartIt(0f, 0f, 0.04f);
        var kept = new List<int>();
        for (var n = 0; n < 40; n++)
        {
            Window.Step();
            if (!Device.LastFrameThroughEffect) break;
            kept.Add(Device.LastKeptCommands);
        }
        var line = "commands from the kept picture in each wave frame: " + string.Join(", ", kept);
        Output.WriteLine(line);
        Assert.True(kept.Count > 20, line);
        Assert.True(kept.TrueForAll(k => k > 0), line);
    }
}
