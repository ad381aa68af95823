using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.Tests.Core;

namespace Cobbleroam.Engine.Tests.Platform;

/// <summary>A run told to stop a number of frames into the screen's rest counts only frames paced at rest.</summary>
public sealed class RestFramesTests : EngineTest
{
    private const string SceneName = "RestFramesScene";

    public RestFramesTests()
    {
        Recorder.Journal.Clear();
        SceneManager.RegisterScene(SceneName, () => new GameObject("Probe").AddComponent<Recorder>());
    }

    public override void Dispose()
    {
        SceneManager.UnregisterScene(SceneName);
        base.Dispose();
    }

    /// <summary>Paces at rest the frames whose numbers (from 1) it is given.</summary>
    private sealed class RestingBackend(Func<int, bool> atRest) : IPlatformBackend
    {
        public int Frames;
        public string Name => "test";
        public IClock Clock { get; } = new FixedStepClock();
        public int ScreenWidth => 640;
        public int ScreenHeight => 360;
        public bool CloseRequested => false;
        public bool HasFocus => true;
        public IGraphicsDevice? Graphics => null;
        public IAudioDevice? Audio => null;
        public bool LastFrameAtRest { get; private set; }
        public bool Open(int w, int h, string t, out string? error) { error = null; return true; }
        public void PollInput(InputState input) { }
        public void EndFrame() => LastFrameAtRest = atRest(++Frames);
        public void SetTargetFrameRate(int fps) { }
        public void Minimize() { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    public static TheoryData<string> Runs() => new() { "rest from frame 50", "rest broken by whole frames", "rest frames with a frame cap first" };

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_quits_cleanly_once_enough_frames_were_paced_at_rest(string run)
    {
        var (atRest, maxFrames, frames, framesAtRest) = run switch
        {
            // The frame cap only ends a run that missed its rest.
            "rest from frame 50" => ((Func<int, bool>)(f => f >= 50), 200, 69, 20),
            // A fade or a scene's arrival in between goes at the full rate and does not count.
            "rest broken by whole frames" => (f => f >= 50 && f % 3 != 0, 200, 79, 20),
            _ => (f => f >= 50, 30, 30, 0),
        };
        var backend = new RestingBackend(atRest);
        var host = new EngineHost(backend, SceneName, new StringWriter()) { RestFrames = 20, MaxFrames = maxFrames };

        Assert.Equal(EngineHost.ExitOk, host.Run());
        Assert.Equal(frames, backend.Frames);
        Assert.Equal(framesAtRest, host.FramesAtRest);
        Assert.Equal("Probe:Quit", Recorder.Journal.Last());
    }

    [Fact]
    public void Rest_frames_are_read_and_refused_without_a_window()
    {
        Assert.True(HostOptions.TryParse(new[] { "--rest-frames", "40", "--frames=900" }, out var o, out var error), error);
        Assert.Equal((40, 900), (o.RestFrames, o.Frames));
        Assert.True(HostOptions.TryParse(new[] { "--rest-frames=3" }, out o, out _));
        Assert.Equal(3, o.RestFrames);
        Assert.True(HostOptions.TryParse(Array.Empty<string>(), out o, out _));
        Assert.Null(o.RestFrames);

        foreach (var (args, reason) in new[]
                 {
                     (new[] { "--rest-frames" }, "--rest-frames needs a value"),
                     (new[] { "--rest-frames", "0" }, "--rest-frames needs a whole number"),
                     (new[] { "--rest-frames", "many" }, "--rest-frames needs a whole number"),
                     (new[] { "--headless", "--rest-frames", "5" }, "--rest-frames needs a window"),
                 })
        {
            Assert.False(HostOptions.TryParse(args, out _, out error));
            Assert.StartsWith(reason, error);
        }
        Assert.Contains("[--rest-frames N]", HostOptions.Usage);
    }
}
