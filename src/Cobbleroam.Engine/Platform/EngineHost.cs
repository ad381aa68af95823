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
    /// <summary>Write the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    public int FramesRun { get; private set; }
    public IPlatformBackend Backend => _backend;

    /// <summary>Opens the backend and loads the first scene. False, with a message written, when either fails.</summary>
    public bool Boot()
    {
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
        ConnectDevices(_backend);
        Application.TargetFrameRateChanged += _backend.SetTargetFrameRate;
        Application.MinimizeHandler = _backend.Minimize;
        if (Application.targetFrameRate > 0) _backend.SetTargetFrameRate(Application.targetFrameRate);
        Screen.SetSize(_backend.ScreenWidth, _backend.ScreenHeight);
        _lastFocus = _backend.HasFocus;
        if (!SceneManager.LoadScene(_firstScene))
        {
            _errors.WriteLine("Cobbleroam could not load its first scene '" + _firstScene + "' (see the log above).");
            return false;
        }
        return true;
    }

    /// <summary>One frame. False once the application is quitting.</summary>
    public bool RunFrame()
    {
        ReadInput(_backend, Input.Input.State);
        Screen.SetSize(_backend.ScreenWidth, _backend.ScreenHeight);

        var focus = _backend.HasFocus;
        if (focus != _lastFocus) { _lastFocus = focus; Application.SetFocus(focus); }

        // A close request is asked once per press of the close button; a refusal lets the game go on.
        var close = _backend.CloseRequested;
        if (close && !_lastClose) Application.Quit();
        _lastClose = close;

        World.Step(_backend.Clock.NextDelta());
        _backend.EndFrame();
        FramesRun++;
        if (MaxFrames is int max && FramesRun >= max) Application.ForceQuit();
        return !Application.isQuitting;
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
        var saved = true;
        if (_open)
        {
            Application.ForceQuit();
            World.BroadcastQuit();
            saved = PlayerPrefs.Save();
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
