/*
 * Drives EngineHost from start to exit against backends without a real window, and checks exit
 * codes, messages, frame counts and what reaches the behaviours. Each test gives the host a
 * backend, a registered scene name and a StringWriter for its errors, then either calls Run for
 * the whole life or Boot, RunFrame and Shutdown to step it by hand. Recorder.Journal, a static
 * list, tells what the scene's behaviour went through. The last tests need no host and check how
 * HostOptions reads the command line.
 */
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Platform.Headless;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.Tests.Core;

namespace Cobbleroam.Engine.Tests.Platform;

public sealed class HostTests : EngineTest
{
    private const string SceneName = "HostTestScene";
    /// <summary>
    /// A fresh name per test instance keeps saves of different tests apart. The folder is not
    /// created here, which is why Dispose asks whether it exists.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cobbleroam-host-" + Guid.NewGuid().ToString("N"));
    private readonly StringWriter _errors = new();

    public HostTests()
    {
        // The journal is static and would still hold the entries of the test before.
        Recorder.Journal.Clear();
        SceneManager.RegisterScene(SceneName, () => new GameObject("Probe").AddComponent<Recorder>());
    }

    public override void Dispose()
    {
        SceneManager.UnregisterScene(SceneName);
        base.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Fails in Open with a reason and does nothing else. Disposed records whether the host still
    /// lets go of a backend that never opened.
    /// </summary>
    private sealed class NoDisplayBackend : IPlatformBackend
    {
        public string Name => "test";
        public IClock Clock { get; } = new FixedStepClock();
        public int ScreenWidth => 0;
        public int ScreenHeight => 0;
        public bool CloseRequested => false;
        public bool HasFocus => true;
        public IGraphicsDevice? Graphics => null;
        public IAudioDevice? Audio => null;
        public bool Disposed;
        public bool Open(int w, int h, string t, out string? error) { error = "no display (DISPLAY is not set)"; return false; }
        public void PollInput(InputState input) { }
        public void EndFrame() { }
        public void SetTargetFrameRate(int fps) { }
        public void Minimize() { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() => Disposed = true;
    }

    /// <summary>Keeps, in order, each start-up picture shown ("wait") and each frame presented ("frame").</summary>
    private sealed class WaitingBackend : IPlatformBackend
    {
        public readonly List<string> Shown = new();
        public string Name => "test";
        public IClock Clock { get; } = new FixedStepClock();
        public int ScreenWidth => 640;
        public int ScreenHeight => 360;
        public bool CloseRequested => false;
        public bool HasFocus => true;
        public IGraphicsDevice? Graphics => null;
        public IAudioDevice? Audio => null;
        public bool Open(int w, int h, string t, out string? error) { error = null; return true; }
        public void PollInput(InputState input) { }
        /// <summary>
        /// The seconds are ignored: the test judges the order of pictures and frames, not their
        /// timing.
        /// </summary>
        public void ShowWaiting(double seconds) => Shown.Add("wait");
        public void EndFrame() => Shown.Add("frame");
        public void SetTargetFrameRate(int fps) { }
        public void Minimize() { }
        public bool SaveScreenshot(string path) => false;
        public void Dispose() { }
    }

    // The indicator's clock of the slow scene's test: each slow step moves it on, no time is spent waiting.
    private static double _slowClock;

    /// <summary>
    /// Four of these move the clock by 0.12 while waking, by another 0.12 in their Starts and by
    /// 0.24 in each round of Updates. Update also calls Tick itself, so a pulse still active after
    /// loading would show up as a "wait".
    /// </summary>
    private sealed class SlowAwake : Behaviour
    {
        protected override void Awake() => _slowClock += 0.03;
        protected override void Start() => _slowClock += 0.03;
        // Past the first frame a slow step must show nothing: the scene is on the screen.
        protected override void Update() { _slowClock += 0.06; StartUpPulse.Tick(); }
    }

    /// <summary>
    /// A first scene that takes a while to wake on the main thread still sees the start-up picture shown again
    /// meanwhile, and never once its first frame is on its way to the screen.
    /// </summary>
    [Fact]
    public void The_start_up_picture_keeps_moving_while_the_first_scene_loads_and_stops_at_its_first_frame()
    {
        SceneManager.RegisterScene("SlowScene", () => { for (var i = 0; i < 4; i++) new GameObject("Slow" + i).AddComponent<SlowAwake>(); });
        try
        {
            var backend = new WaitingBackend();
            _slowClock = 0;
            // Prepare is empty and the indicator reads the fake clock, so pictures fall due
            // through the scene's own steps and the test need not sleep.
            var host = new EngineHost(backend, "SlowScene", _errors) { Prepare = () => { }, IndicatorClock = () => _slowClock };
            Assert.True(host.Boot());
            // The first picture, perhaps some while the (empty) preparation ran, then more while the scene woke.
            var whileLoading = backend.Shown.Count - 1;
            Assert.True(whileLoading >= 1, "shown during the load: " + whileLoading);
            // Boot left whileLoading + 1 pictures in the list. The first "frame" must have a
            // higher index than that, so at least one more "wait" has to come during this call:
            // with 3 pictures after Boot, index 3 is a "wait" and the frame comes at 4 or later.
            host.RunFrame();
            host.RunFrame();
            // The first frame's Starts pulse too; from the frame on, only frames.
            Assert.True(backend.Shown.IndexOf("frame") > whileLoading + 1, string.Join(" ", backend.Shown));
            // Exactly two entries from the first frame on: the Updates moved the clock and ticked,
            // yet no picture came between or after the frames.
            Assert.Equal(["frame", "frame"], backend.Shown.Skip(backend.Shown.IndexOf("frame")));
            Assert.False(StartUpPulse.Active);
            Assert.InRange(host.LongestStillIndicator, 0, 10);
            host.Shutdown();
        }
        finally { SceneManager.UnregisterScene("SlowScene"); }
    }

    [Fact]
    public void A_run_of_n_frames_steps_the_world_then_quits_cleanly_and_saves()
    {
        // A store on disk in place of the current one. The test never calls Save, so the file
        // checked below can only come from the host's way out.
        PlayerPrefs.Store = new PreferencesStore(_folder);
        PlayerPrefs.SetString("k", "v");
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend, SceneName, _errors) { MaxFrames = 10 };

        Assert.Equal(EngineHost.ExitOk, host.Run());
        Assert.Equal(10, backend.FrameCount);
        Assert.Equal(10, Time.frameCount);
        Assert.Equal(10, Recorder.Journal.Count(j => j == "Probe:Update"));
        // Quit comes after the tenth Update, with nothing journalled behind it.
        Assert.Equal("Probe:Quit", Recorder.Journal.Last());
        Assert.True(File.Exists(Path.Combine(_folder, PreferencesStore.FileName)));
        Assert.False(backend.IsOpen);
        Assert.Equal("", _errors.ToString());
    }

    [Fact]
    public void A_save_that_throws_on_the_way_out_is_a_failed_save_and_the_quit_still_closes_the_backend()
    {
        var store = new PreferencesStore(_folder);
        PlayerPrefs.Store = store;
        PlayerPrefs.SetString("k", "v");
        // Stands for any failure in the save itself, not only a file error.
        store.AtStep = _ => throw new ArgumentException("the writer refused an entry");
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend, SceneName, _errors) { MaxFrames = 3 };

        // The failure shows in the exit code and the messages, but it must not cut the shutdown
        // short: the behaviour still gets its Quit and the backend is closed.
        Assert.Equal(EngineHost.ExitFailed, host.Run());
        Assert.Equal("Probe:Quit", Recorder.Journal.Last());
        Assert.False(backend.IsOpen);
        Assert.Contains("the writer refused an entry", _errors.ToString());
        Assert.Contains("could not save its preferences", _errors.ToString());
    }

    [Fact]
    public void A_backend_that_cannot_open_gives_a_message_and_a_failure_code()
    {
        var backend = new NoDisplayBackend();
        Assert.Equal(EngineHost.ExitFailed, new EngineHost(backend, SceneName, _errors).Run());
        // The message joins the backend's Name, "test", with the reason that Open gave.
        Assert.Contains("could not open its test window: no display", _errors.ToString());
        Assert.True(backend.Disposed);
        // No behaviour ran, so the host gave up before the scene came to life.
        Assert.Empty(Recorder.Journal);
    }

    [Fact]
    public void A_missing_first_scene_and_an_impossible_screenshot_are_failures()
    {
        Assert.Equal(EngineHost.ExitFailed, new EngineHost(new HeadlessBackend(), "NoSuchScene", _errors).Run());
        Assert.Contains("NoSuchScene", _errors.ToString());

        // Application is static, so what the first run left in it is cleared before a second host
        // starts in the same test.
        Application.ResetState();
        var shot = Path.Combine(_folder, "shot.png");
        // A screenshot that was asked for and cannot be written turns the run into a failure.
        Assert.Equal(EngineHost.ExitFailed, new EngineHost(new HeadlessBackend(), SceneName, _errors) { MaxFrames = 2, ScreenshotPath = shot }.Run());
        Assert.Contains("could not write a screenshot", _errors.ToString());
    }

    [Fact]
    public void Closing_the_window_asks_the_game_once_per_request_and_focus_changes_reach_behaviours()
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend, SceneName, _errors);
        var asked = 0; var allow = false;
        // Counts the questions and answers with the current value of allow, so one handler can
        // first refuse and later agree.
        Application.wantsToQuit += () => { asked++; return allow; };
        Assert.True(host.Boot());

        backend.CloseRequested = true;
        // RunFrame returns true while the game goes on, and the refused request does not end it.
        Assert.True(host.RunFrame());
        Assert.True(host.RunFrame()); // still held: not asked again
        Assert.Equal(1, asked);
        backend.CloseRequested = false;
        // The host has to see one frame with the flag down. After that a raised flag counts as a
        // new request, which brings asked to 2 below.
        host.RunFrame();

        backend.HasFocus = false;
        host.RunFrame();
        Assert.Contains("Probe:Focus:False", Recorder.Journal);

        allow = true;
        backend.CloseRequested = true;
        // Now the handler agrees, so RunFrame returns false, the sign for the caller to stop
        // stepping and call Shutdown.
        Assert.False(host.RunFrame());
        Assert.Equal(2, asked);
        Assert.True(host.Shutdown());
    }

    [Fact]
    public void The_frame_rate_cap_and_minimising_reach_the_backend()
    {
        var backend = new HeadlessBackend();
        var host = new EngineHost(backend, SceneName, _errors);
        Assert.True(host.Boot());
        Application.targetFrameRate = 60;
        // The setter reaches the backend at once; no frame has to run in between.
        Assert.Equal(60, backend.TargetFrameRate);
        Application.Minimize();
        Assert.True(backend.Minimized);
        host.Shutdown();
        // After Shutdown the setting no longer reaches the old backend, which stays at 60.
        Application.targetFrameRate = 30;
        Assert.Equal(60, backend.TargetFrameRate);
        // The setting is static and outlives the host, so the test does not leave 30 behind.
        Application.targetFrameRate = -1;
    }

    [Fact]
    public void Level_and_autoplay_are_read_together()
    {
        // Autoplay stands before the level it depends on, so that rule can only be judged once all
        // the arguments are read.
        Assert.True(HostOptions.TryParse(new[] { "--headless", "--autoplay", "--level=12" }, out var o, out var error), error);
        Assert.Equal((12, true), (o.Level, o.Autoplay));
        Assert.True(HostOptions.TryParse(new[] { "--level", "3", "--frame-log", "frames.log" }, out o, out _));
        Assert.Equal((3, false, "frames.log"), (o.Level, o.Autoplay, o.FrameLog));
    }

    /// <summary>
    /// A value may follow its switch as the next argument or after an equals sign, and spaces
    /// inside it are kept. No arguments at all is valid and leaves everything unset.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, false, null, null)]
    [InlineData(new[] { "--headless", "--frames", "120" }, null, true, 120, null)]
    [InlineData(new[] { "--data-dir", "/tmp/save", "--screenshot", "out/last.png", "--frames=3" }, "/tmp/save", false, 3, "out/last.png")]
    [InlineData(new[] { "--data-dir=dir with space" }, "dir with space", false, null, null)]
    public void Known_switches_are_read(string[] args, string? dataDir, bool headless, int? frames, string? screenshot)
    {
        // The parser's own error is the assertion message, so a failing row says why it was
        // refused.
        Assert.True(HostOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal((dataDir, headless, frames, screenshot), (o.DataDir, o.Headless, o.Frames, o.Screenshot));
    }

    /// <summary>
    /// A following switch is not taken as a value, so "--data-dir --headless" lacks one, while "-5"
    /// is taken and then refused as a number. Frames and level start at 1, an empty value after the
    /// equals sign counts as missing, and autoplay alone is refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--fullscreen" }, "unknown switch '--fullscreen'")]
    [InlineData(new[] { "level3" }, "unknown switch 'level3'")]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "-5" }, "--frames needs a whole number")]
    [InlineData(new[] { "--frames", "ten" }, "--frames needs a whole number")]
    [InlineData(new[] { "--data-dir", "--headless" }, "--data-dir needs a value")]
    [InlineData(new[] { "--screenshot=" }, "--screenshot needs a value")]
    [InlineData(new[] { "--headless=yes" }, "--headless takes no value")]
    [InlineData(new[] { "--level", "0" }, "--level needs a level number")]
    [InlineData(new[] { "--level", "x" }, "--level needs a level number")]
    [InlineData(new[] { "--autoplay" }, "--autoplay needs --level N")]
    [InlineData(new[] { "--frame-log" }, "--frame-log needs a value")]
    public void Anything_else_is_refused_with_a_reason(string[] args, string reason)
    {
        Assert.False(HostOptions.TryParse(args, out _, out var error));
        Assert.StartsWith(reason, error);
        Assert.StartsWith("usage: Cobbleroam", HostOptions.Usage);
    }
}
