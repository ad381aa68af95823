using System.Runtime.InteropServices;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Scenes;

namespace Cobbleroam.Engine.Platform;

/// <summary>
/// The frame loop around a backend: open, boot the first scene, then each frame read input, pass on focus and
/// close requests, step the world and show the frame, until the application quits.
/// </summary>
public sealed class EngineHost
{
    public const int ExitOk = 0;
    public const int ExitFailed = 1;

    private readonly IPlatformBackend _backend;
    private readonly string _firstScene;
    private readonly TextWriter _errors;
    private bool _lastFocus = true;
    private bool _lastClose;
    private bool _open;
    private bool _shutDown;

    public EngineHost(IPlatformBackend backend, string firstScene, TextWriter? errors = null)
    {
        _backend = backend ?? throw new ArgumentNullException(nameof(backend));
        _firstScene = firstScene;
        _errors = errors ?? Console.Error;
    }

    public int Width { get; init; } = 1920;
    public int Height { get; init; } = 1080;
    public string Title { get; init; } = "Cobbleroam";
    /// <summary>Quit after this many frames (a test switch; the quit cannot be refused).</summary>
    public int? MaxFrames { get; init; }
    /// <summary>
    /// Quit once this many frames have been paced at rest (a test switch, like <see cref="MaxFrames"/>): a run that
    /// must include the screen at rest ends a fixed stretch into it, however long loading took.
    /// </summary>
    public int? RestFrames { get; init; }
    public int FramesAtRest { get; private set; }
    /// <summary>Write the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// Work before the first scene (content set-up): run off the main thread while the window shows the start-up
    /// picture and its moving indicator, so the player never faces a black or frozen window.
    /// </summary>
    public Action? Prepare { get; init; }

    /// <summary>Run once the first scene's first frame is drawn (what its first screen needed is known then).</summary>
    public Action? FirstFrameDrawn { get; init; }

    /// <summary>
    /// The start-up indicator's time in seconds; by default the wall clock from the start-up picture on. A test
    /// gives its own, so that how long a load takes is up to the test and not to the machine.
    /// </summary>
    public Func<double>? IndicatorClock { get; init; }

    /// <summary>Seconds from launch to each start-up step; null until it happened.</summary>
    public double? PictureShownAt { get; private set; }
    /// <summary>When the start-up picture's moving indicator was first drawn (with the picture, or just after its backdrop).</summary>
    public double? IndicatorShownAt { get; private set; }
    public double? PreparedAt { get; private set; }
    public double? SceneLoadedAt { get; private set; }
    public double? FirstFrameAt { get; private set; }

    public int FramesRun { get; private set; }

    /// <summary>Opens the backend and loads the first scene. False, with a message written, when either fails.</summary>
    public bool Boot()
    {
        // The preparation starts before the window opens: opening it takes a good part of a second as well.
        var work = Prepare != null ? Task.Run(Prepare) : null;
        string? error;
        bool opened;
        try { opened = _backend.Open(Width, Height, Title, out error); }
        catch (Exception e) { opened = false; error = e.Message; }
        if (!opened)
        {
            _errors.WriteLine("Cobbleroam could not open its " + _backend.Name + " window: " + (error ?? "no reason given"));
            return false;
        }
        _open = true;
        // A host starts with no key or button down and the pointer at the origin: the state outlives hosts in one
        // process, and a pointer left resting over a button would hover the next game's screen.
        Input.Input.Use(new InputState());
        _backend.ShowWaiting(0);
        _waitClock.Start();
        IndicatorShownAt = SinceLaunch();
        PictureShownAt = _backend.OpenedPictureAt is { } at ? SinceLaunch(at) : IndicatorShownAt;
        if (work != null && !Await(work)) return false;
        PreparedAt = SinceLaunch();
        // The first scene loads and runs its first frame on this thread; the indicator keeps moving until it draws.
        // It ends when the first frame goes to the device (RenderSystem); its layout and draw lists still pulse.
        StartUpPulse.Begin(ShowWaiting, WaitSeconds);
        ConnectDevices(_backend);
        Application.TargetFrameRateChanged += _backend.SetTargetFrameRate;
        Application.MinimizeHandler = _backend.Minimize;
        if (Application.targetFrameRate > 0) _backend.SetTargetFrameRate(Application.targetFrameRate);
        Screen.SetSize(_backend.ScreenWidth, _backend.ScreenHeight);
        _lastFocus = _backend.HasFocus;
        if (!SceneManager.LoadScene(_firstScene))
        {
            StartUpPulse.End();
            _errors.WriteLine("Cobbleroam could not load its first scene '" + _firstScene + "' (see the log above).");
            return false;
        }
        SceneLoadedAt = SinceLaunch();
        return true;
    }

    // The indicator's time, from the start-up picture until the first frame draws.
    private readonly System.Diagnostics.Stopwatch _waitClock = new();
    private double _lastShown;

    private double WaitSeconds() => IndicatorClock?.Invoke() ?? _waitClock.Elapsed.TotalSeconds;

    /// <summary>The longest time the start-up indicator stood still before the first frame, in seconds.</summary>
    public double LongestStillIndicator { get; private set; }

    private void ShowWaiting(double seconds)
    {
        _backend.ShowWaiting(seconds);
        NoteShown();
    }

    private void NoteShown()
    {
        var now = WaitSeconds();
        LongestStillIndicator = Math.Max(LongestStillIndicator, now - _lastShown);
        _lastShown = now;
    }

    private bool Await(Task work)
    {
        // The window keeps answering and the indicator keeps moving until the work is done.
        while (!work.Wait(15))
        {
            ReadInput(_backend, Input.Input.State);
            ShowWaiting(WaitSeconds());
        }
        if (work.Exception is not { } failed) return true;
        _errors.WriteLine("Cobbleroam could not prepare its content: " + failed.GetBaseException());
        return false;
    }

    /// <summary>Seconds from the process's launch to now, or to the time given.</summary>
    private static double SinceLaunch(DateTime? at = null)
    {
        try { return ((at ?? DateTime.Now) - System.Diagnostics.Process.GetCurrentProcess().StartTime).TotalSeconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return 0; }
    }

    /// <summary>One line with the start-up times, for the figures the window tests record.</summary>
    public string StartTimesLine() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "start times from launch: picture {0:F2} s, first scene loaded {1:F2} s, its first frame {2:F2} s (content ready {3:F2} s), longest still indicator {4:F2} s, indicator first shown {5:F2} s",
        PictureShownAt ?? -1, SceneLoadedAt ?? -1, FirstFrameAt ?? -1, PreparedAt ?? -1, LongestStillIndicator, IndicatorShownAt ?? -1);

    /// <summary>One frame. False once the application is quitting.</summary>
    public bool RunFrame()
    {
        ReadInput(_backend, Input.Input.State);
        Screen.SetSize(_backend.ScreenWidth, _backend.ScreenHeight);

        var focus = _backend.HasFocus;
        if (focus != _lastFocus) { _lastFocus = focus; Application.SetFocus(focus); }
        Application.SetPaused(_backend.IsMinimized);

        // A close request is asked once per press of the close button; a refusal lets the game go on.
        var close = _backend.CloseRequested;
        if (close && !_lastClose) Application.Quit();
        _lastClose = close;

        World.Step(_backend.Clock.NextDelta());
        _backend.EndFrame();
        foreach (var shot in ScreenCapture.TakePending()) TrySaveScreenshot(shot);
        FramesRun++;
        if (FirstFrameAt == null)
        {
            FirstFrameAt = SinceLaunch();
            NoteShown();
            FirstFrameDrawn?.Invoke();
        }
        if (_backend.LastFrameAtRest) FramesAtRest++;
        if (MaxFrames is int max && FramesRun >= max) Application.ForceQuit();
        if (RestFrames is int rest && FramesAtRest >= rest) Application.ForceQuit();
        if (_stopAsked) Application.ForceQuit();
        return !Application.isQuitting;
    }

    /// <summary>
    /// Set once a stop signal came (a logout, a shutdown, a closed terminal, Ctrl+C), from the signal's own
    /// thread: the run ends at the end of the frame under way as its own quit does, the behaviours hearing the
    /// quit and the save written.
    /// </summary>
    [KeptOverWorldReset("a stop asked of the program from outside")]
    private static volatile bool _stopAsked;

    public static bool StopAsked => _stopAsked;

    // The signals that end a program from outside; each becomes the game's own quit instead of an abrupt end.
    private static readonly PosixSignal[] StopSignals = { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP };

    [KeptOverWorldReset("the program listens for the whole run")]
    private static readonly List<PosixSignalRegistration> StopListeners = new();

    /// <summary>From here on a stop signal ends the run as a quit does (the program calls it first thing).</summary>
    public static void ListenForStopSignals()
    {
        if (StopListeners.Count > 0) return;
        foreach (var signal in StopSignals)
        {
            try
            {
                StopListeners.Add(PosixSignalRegistration.Create(signal, context =>
                {
                    // A second stop ends a game that hangs in its quit at once; the store writes each save to a
                    // temporary file first, so the save already written stays whole.
                    if (_stopAsked) EndAtOnce(128 + SignalNumber(context.Signal));
                    context.Cancel = true;
                    _stopAsked = true;
                }));
            }
            catch (Exception e) when (e is PlatformNotSupportedException or IOException or UnauthorizedAccessException) { }
        }
    }

    private static int SignalNumber(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => 0,
    };

    [DllImport("libc", EntryPoint = "_exit")]
    private static extern void ExitNow(int code);

    // Nothing more runs: no quit handlers and no log line (a stopped terminal would hold that one too).
    private static void EndAtOnce(int code)
    {
        if (OperatingSystem.IsWindows()) Environment.Exit(code);
        ExitNow(code);
    }

    /// <summary>Boots, runs until quit and shuts down. Returns the process exit code.</summary>
    public int Run()
    {
        var code = ExitOk;
        try
        {
            if (!Boot()) return ExitFailed;
            while (RunFrame()) { }
            if (ScreenshotPath != null && !TrySaveScreenshot(ScreenshotPath)) code = ExitFailed;
        }
        catch (Exception e)
        {
            _errors.WriteLine("Cobbleroam stopped on an unexpected error: " + e);
            code = ExitFailed;
        }
        finally
        {
            if (!Shutdown()) code = code == ExitOk ? ExitFailed : code;
        }
        return code;
    }

    private bool TrySaveScreenshot(string path)
    {
        bool ok;
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            ok = _backend.SaveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            _errors.WriteLine("Screenshot failed: " + e.Message);
            return false;
        }
        if (!ok) _errors.WriteLine("The " + _backend.Name + " backend could not write a screenshot to " + path + ".");
        return ok;
    }

    /// <summary>Tells the behaviours, saves the preferences and closes the backend. False when the save failed.</summary>
    public bool Shutdown()
    {
        if (_shutDown) return true;
        _shutDown = true;
        StartUpPulse.End();
        var saved = true;
        if (_open)
        {
            Application.ForceQuit();
            // Nothing on the way out may stop the save, and nothing in the save may stop the way out.
            try { World.BroadcastQuit(); }
            catch (Exception e) { _errors.WriteLine("Cobbleroam stopped on an unexpected error while quitting: " + e); }
            try { saved = PlayerPrefs.Save(); }
            catch (Exception e)
            {
                saved = false;
                _errors.WriteLine("Cobbleroam's preferences failed on an unexpected error: " + e);
            }
            if (!saved) _errors.WriteLine("Cobbleroam could not save its preferences (see the log above).");
        }
        Application.TargetFrameRateChanged -= _backend.SetTargetFrameRate;
        if (_open)
        {
            Application.MinimizeHandler = null;
            DisconnectDevices(_backend);
        }
        try { _backend.Dispose(); }
        catch (Exception e) { _errors.WriteLine("Closing the " + _backend.Name + " backend failed: " + e.Message); }
        return saved;
    }

    // The frame set-up below is the one place a backend is joined to the engine; a test's own frame loop uses it too.

    /// <summary>
    /// Drawing goes to the backend's graphics device and sound to its audio device. Without a graphics device
    /// frames are still collected (headless tests read them); without an audio device the game runs silently.
    /// </summary>
    public static void ConnectDevices(IPlatformBackend backend)
    {
        RenderSystem.Install(backend.Graphics);
        if (backend.Audio != null) AudioSystem.Device = backend.Audio;
    }

    /// <summary>Detaches the engine from the backend's devices, before the backend closes them.</summary>
    public static void DisconnectDevices(IPlatformBackend backend)
    {
        RenderSystem.Uninstall();
        if (backend.Audio != null && ReferenceEquals(AudioSystem.Device, backend.Audio)) AudioSystem.Device = null;
    }

    /// <summary>One frame's input: last frame's edges cleared, the backend's events read, the pointer's motion updated.</summary>
    public static void ReadInput(IPlatformBackend backend, InputState state)
    {
        state.BeginFrame();
        backend.PollInput(state);
        if (ReferenceEquals(state, Input.Input.State)) Input.Input.FrameUpdated();
    }
}
