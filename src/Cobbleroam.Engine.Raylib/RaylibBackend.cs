using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Rendering;
using Rl = Raylib_cs.Raylib;
using Key = Raylib_cs.KeyboardKey;

namespace Cobbleroam.Engine.Raylib;

/// <summary>
/// The desktop window on Raylib: opens only when there is a display, runs at the frame-rate cap, feeds mouse,
/// keys and typed characters to the engine, and draws through <see cref="RaylibGraphicsDevice"/>. Every call
/// must come from the thread that opened it (GL is bound to it).
/// </summary>
public sealed class RaylibBackend : IPlatformBackend
{
    private static readonly (Key key, KeyCode code)[] KeyMap = BuildKeyMap();
    private readonly RaylibGraphicsDevice _graphics = new();
    private RaylibAudioDevice? _audio;
    private bool _open;
    private bool _closeRequested;

    public RaylibBackend() { }

    /// <summary>Writes a line per presented frame to this file (see <see cref="FrameLog"/>); null writes none.</summary>
    public string? FrameLogPath { get; init; }
    private FrameLog? _frameLog;
    private bool _frameLogFailed;

    private void OpenFrameLog(string path)
    {
        try { _frameLog = new FrameLog(new StreamWriter(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // A log is a developer's aid: the game plays on without it.
            _frameLogFailed = true;
            Debug.LogError("Could not write the frame log '" + path + "': " + e.Message);
        }
    }

    public string Name => "raylib";
    public IClock Clock { get; } = new WallClock();
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool CloseRequested => _open && (_closeRequested || Rl.WindowShouldClose());
    public bool HasFocus { get; private set; } = true;
    public bool IsMinimized => _minimized;
    private bool _minimized;
    public IGraphicsDevice? Graphics => _open ? _graphics : null;
    public IAudioDevice? Audio => _open ? _audio : null;

    /// <summary>Why there can be no window here, or null when a display is set.</summary>
    public static string? DisplayProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            return "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Start the game from a desktop session, or under a virtual screen (xvfb-run).";
        return null;
    }

    public bool Open(int width, int height, string title, out string? error)
    {
        error = null;
        if (_open) return true;
        // Raylib aborts the process when it cannot reach a display: check first.
        var problem = DisplayProblem();
        if (problem != null) { error = problem; return false; }

        Rl.SetTraceLogLevel(Raylib_cs.TraceLogLevel.Warning);
        Rl.SetConfigFlags(Raylib_cs.ConfigFlags.ResizableWindow);
        Rl.InitWindow(width, height, title);
        if (!Rl.IsWindowReady())
        {
            error = "The window could not be opened (no OpenGL 3.3 context on this display).";
            return false;
        }
        _open = true;
        // The game's own colour replaces the empty window before anything else is set up.
        _graphics.ShowBackdrop();
        OpenedPictureAt = DateTime.Now;
        _glfw = GlfwAccess.TryOpen(out var why);
        if (_glfw == null) Debug.LogWarning("Window extras unavailable (" + why + "): a click shorter than a frame may be missed.");
        HookButtons();
        _designWidth = width;
        _designHeight = height;
        FitToWorkArea();
        LockAspect(true);
        // Escape is the game's back key, not a quit key.
        Rl.SetExitKey(Key.Null);
        _graphics.LoadShaders();
        ApplyFullScreen();
        UpdateSize();
        _audio = RaylibAudioDevice.TryOpen();
        return true;
    }

    private GlfwAccess? _glfw;
    private int _designWidth = 1920, _designHeight = 1080;
    private bool _fullScreen;
    // The window manager may tell the size of its frame only once the window is shown: look again a little later.
    private int _refitAtFrame = 30;
    private int _polls;

    /// <summary>Where the window sits and how big it is now, in screen pixels (without the frame).</summary>
    public (int X, int Y, int Width, int Height) WindowRect
    {
        get
        {
            var p = Rl.GetWindowPosition();
            return ((int)p.X, (int)p.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
        }
    }

    /// <summary>The monitor's work area (without task bars and panels), or null when the platform does not say.</summary>
    public (int X, int Y, int W, int H)? WorkArea => _glfw?.WorkArea(Rl.GetCurrentMonitor());

    // The design size when it fits, otherwise the largest size of the same shape that does, centred in the work area.
    private void FitToWorkArea()
    {
        if (_fullScreen) return;
        var m = Rl.GetCurrentMonitor();
        var area = WorkArea;
        var frame = _glfw != null && _glfw.CurrentWindow != 0 ? _glfw.FrameSize(_glfw.CurrentWindow) : (0, 0, 0, 0);
        var place = area is { } a
            ? WindowPlacement.Fit(_designWidth, _designHeight, a.X, a.Y, a.W, a.H, frame.Item1, frame.Item2, frame.Item3, frame.Item4)
            // Without the work area, leave room for a task bar and a title bar.
            : WindowPlacement.Fit(_designWidth, _designHeight, 0, 0, (int)(Rl.GetMonitorWidth(m) * 0.9f), (int)(Rl.GetMonitorHeight(m) * 0.85f), 0, 0, 0, 0);
        if (place.Width <= 0 || place.Height <= 0) return;
        var now = WindowRect;
        if (area == null)
        {
            var mw = Rl.GetMonitorWidth(m);
            var mh = Rl.GetMonitorHeight(m);
            place = (place.X + (mw - (int)(mw * 0.9f)) / 2, place.Y + (mh - (int)(mh * 0.85f)) / 2, place.Width, place.Height);
        }
        if (now.Width != place.Width || now.Height != place.Height) Rl.SetWindowSize(place.Width, place.Height);
        if (now.X != place.X || now.Y != place.Y) Rl.SetWindowPosition(place.X, place.Y);
    }

    private bool FitsWorkArea()
    {
        if (_fullScreen || WorkArea is not { } a || _glfw == null || _glfw.CurrentWindow == 0) return true;
        var f = _glfw.FrameSize(_glfw.CurrentWindow);
        return WindowPlacement.Inside(WindowRect, a.X, a.Y, a.W, a.H, f.L, f.T, f.R, f.B);
    }

    // Resizing keeps the design's shape; the lock is off while the window fills the monitor.
    private void LockAspect(bool on)
    {
        var window = _glfw?.CurrentWindow ?? 0;
        if (window == 0) return;
        var g = Gcd(_designWidth, _designHeight);
        if (on) _glfw!.SetAspectRatio(window, _designWidth / g, _designHeight / g);
        else _glfw!.SetAspectRatio(window, -1, -1);
    }

    private static int Gcd(int a, int b) { while (b != 0) (a, b) = (b, a % b); return Math.Max(1, a); }

    /// <summary>Whether the window fills the monitor now.</summary>
    public bool IsFullScreen => _fullScreen;

    // Follows the engine's setting: a borderless window the size of the monitor, or the window as it was before.
    private void ApplyFullScreen()
    {
        if (Screen.fullScreen == _fullScreen) return;
        _fullScreen = Screen.fullScreen;
        if (_fullScreen) LockAspect(false);
        Rl.ToggleBorderlessWindowed();
        if (!_fullScreen)
        {
            LockAspect(true);
            FitToWorkArea();
        }
    }

    // A window of another shape than the design's (pulled by the window manager, or a monitor of another shape at
    // full screen) shows the whole game letterboxed: the game draws at the box's size and the box is centred.
    private void UpdateSize()
    {
        var box = WindowPlacement.Letterbox(Math.Max(1, Rl.GetScreenWidth()), Math.Max(1, Rl.GetScreenHeight()), _designWidth, _designHeight);
        GameRect = box;
        ScreenWidth = box.Width;
        ScreenHeight = box.Height;
        _graphics.Width = ScreenWidth;
        _graphics.Height = ScreenHeight;
    }

    /// <summary>Where the game's picture stands in the window (window pixels, top-left origin).</summary>
    public (int X, int Y, int Width, int Height) GameRect { get; private set; }

    public void PollInput(InputState input)
    {
        if (!_open) return;
        // The frame loop is ours (see EndFrame): events are read here, once a frame. With the button callback in
        // place, every press and release since the last poll lands in the queue as it happens.
        Rl.PollInputEvents();
        UpdateSize();
        var focus = Rl.IsWindowFocused();
        var minimized = Rl.IsWindowMinimized();
        // A window manager may leave what another window drew in ours on a focus change or a restore; a focus
        // change also ends a rest.
        var focusChanged = focus != HasFocus;
        if (focusChanged) _graphics.RedrawWholeNext("focus changed");
        if (_minimized && !minimized) _graphics.RedrawWholeNext("window restored");
        HasFocus = focus;
        _minimized = minimized;
        _closeRequested = Rl.WindowShouldClose();

        var pointer = PointerNow();
        input.PointerInWindow = Rl.IsCursorOnScreen();
        // Without the callback (or should it miss one), a change of state since the last poll is still passed on.
        for (var i = 0; i < Buttons.Length; i++)
        {
            var down = Rl.IsMouseButtonDown(Buttons[i]);
            if (down != _edges.PendingHeld(input, i)) _edges.Button(i, down, pointer);
        }
        // Raylib queues key presses in order, so a key tapped between two polls is seen even though it is up again.
        for (var key = Rl.GetKeyPressed(); key != 0; key = Rl.GetKeyPressed())
            if (KeyCodes.TryGetValue((Key)key, out var code) && !_edges.PendingHeld(input, code)) _edges.Key(code, true);
        foreach (var (key, code) in KeyMap)
        {
            var down = Rl.IsKeyDown(key);
            if (down != _edges.PendingHeld(input, code)) _edges.Key(code, down);
        }
        _edges.ApplyFrame(input, pointer);
        if (RestPacing.IsActivity(input, _pointerBefore) || focusChanged) _lastInputAt = _frameClock.Elapsed.TotalSeconds;
        _pointerBefore = input.MousePosition;
        // F11 and Alt+Enter switch between the window and the whole monitor, as desktop games do.
        if (input.KeysPressed.Contains(KeyCode.F11) ||
            (input.KeysPressed.Contains(KeyCode.Return) && (input.KeysHeld.Contains(KeyCode.LeftAlt) || input.KeysHeld.Contains(KeyCode.RightAlt))))
            Screen.fullScreen = !Screen.fullScreen;
        ApplyFullScreen();
        if (++_polls == _refitAtFrame && !FitsWorkArea()) FitToWorkArea();

        var wheel = Rl.GetMouseWheelMoveV();
        input.ScrollDelta = new Vector2(wheel.X, wheel.Y);
        for (var ch = Rl.GetCharPressed(); ch != 0; ch = Rl.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) input.TypedText.Append(char.ConvertFromUtf32(ch));
    }

    private static readonly Raylib_cs.MouseButton[] Buttons =
        { Raylib_cs.MouseButton.Left, Raylib_cs.MouseButton.Right, Raylib_cs.MouseButton.Middle };

    private static readonly Dictionary<Key, KeyCode> KeyCodes = KeyMap.ToDictionary(k => k.key, k => k.code);

    // Game positions have the origin at the bottom-left.
    private Vector2 PointerNow()
    {
        var mouse = Rl.GetMousePosition();
        var box = GameRect;
        return new Vector2(mouse.X - box.X, ScreenHeight - (mouse.Y - box.Y));
    }

    private readonly InputEdgeQueue _edges = new();
    private static RaylibBackend? s_hooked;
    private static nint s_raylibButtonCallback;

    /// <summary>True when every button change reaches the game, even one undone before the next poll.</summary>
    public bool SeesEveryClick { get; private set; }

    private unsafe void HookButtons()
    {
        var glfw = _glfw;
        if (glfw == null) return;
        var window = glfw.CurrentWindow;
        if (window == 0) return;
        s_hooked = this;
        s_raylibButtonCallback = glfw.SetMouseButtonCallback(window, &OnMouseButton);
        s_raylibRefreshCallback = glfw.SetWindowRefreshCallback(window, &OnWindowRefresh);
        SeesEveryClick = true;
    }

    private static nint s_raylibRefreshCallback;

    // Without a compositor a part of the window another window covered holds that window's pixels until it is
    // painted again, and the game shows only the areas that changed: the next frame goes out whole.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void OnWindowRefresh(nint window)
    {
        s_hooked?._graphics.RedrawWholeNext("window uncovered");
        var next = s_raylibRefreshCallback;
        if (next != 0) ((delegate* unmanaged[Cdecl]<nint, void>)next)(window);
    }

    // Runs inside the poll, in event order: Raylib has already seen the moves before this press or release.
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static unsafe void OnMouseButton(nint window, int button, int action, int mods)
    {
        var self = s_hooked;
        if (self != null && button >= 0 && button < Buttons.Length && action is 0 or 1)
            self._edges.Button(button, action == 1, self.PointerNow());
        var next = s_raylibButtonCallback;
        if (next != 0) ((delegate* unmanaged[Cdecl]<nint, int, int, int, void>)next)(window, button, action, mods);
    }

    public void EndFrame()
    {
        if (!_open) return;
        if (FrameLogPath != null && _frameLog == null && !_frameLogFailed) OpenFrameLog(FrameLogPath);
        var presentStart = _frameLog?.PresentStarts() ?? 0;
        _graphics.Present(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        _frameLog?.Write(presentStart, _graphics);
        ApplyPointerVisibility();
        Pace();
    }

    private readonly System.Diagnostics.Stopwatch _frameClock = System.Diagnostics.Stopwatch.StartNew();
    private double _nextFrameAt;
    private int _targetFps = 60;

    private double _lastInputAt;
    public bool LastFrameAtRest { get; private set; }
    private Vector2 _pointerBefore;

    // Waits out the rest of the frame at the frame-rate cap (0: no cap), longer at rest (see RestPacing). A late
    // frame moves the schedule on rather than trying to catch up with short frames. The thread sleeps the whole
    // wait: the window library's own wait spins through the last part of it, a core's work at rest for nothing.
    private void Pace()
    {
        var now = _frameClock.Elapsed.TotalSeconds;
        var full = RestPacing.Period(_targetFps, 0, ScreenChange.Whole);
        var period = RestPacing.Period(_targetFps, now - _lastInputAt, _graphics.LastChange);
        LastFrameAtRest = period > full;
        if (period <= 0) { _nextFrameAt = now; return; }
        if (_nextFrameAt <= 0 || now > _nextFrameAt + period) _nextFrameAt = now;
        var start = _nextFrameAt;
        var wait = start + period - now;
        _nextFrameAt += period;
        if (wait <= 0) return;
        if (period <= full) { Thread.Sleep(TimeSpan.FromSeconds(wait)); return; }
        if (!WaitForEvents(wait)) return;
        // Something came from the window system: the next frame reads it, no sooner than at the full rate.
        var woke = _frameClock.Elapsed.TotalSeconds;
        _nextFrameAt = Math.Max(woke, start + full);
        if (start + full > woke) Thread.Sleep(TimeSpan.FromSeconds(start + full - woke));
    }

    // Sleeps until the X connection has something to read or the time is up; true when it woke for an event. Where
    // the connection is not known it sleeps the whole time and answers false. Music streams are fed in between, a
    // slice at a time: their buffers hold less than a rest frame lasts.
    private bool WaitForEvents(double seconds)
    {
        var fd = _x11Fd ??= X11Connection();
        var until = _frameClock.Elapsed.TotalSeconds + seconds;
        for (var left = seconds; left > 0; left = until - _frameClock.Elapsed.TotalSeconds)
        {
            var slice = Math.Min(left, AudioSlice);
            if (fd < 0) Thread.Sleep(TimeSpan.FromSeconds(slice));
            else
            {
                var poll = new PollFd { fd = fd, events = PollIn };
                if (Poll(ref poll, 1, Math.Max(1, (int)(slice * 1000))) > 0) return true;
            }
            _audio?.Update();
        }
        return false;
    }

    private const double AudioSlice = 1.0 / 60;

    private int? _x11Fd;

    private int X11Connection()
    {
        try
        {
            var display = _glfw?.X11Display ?? 0;
            return display == 0 ? -1 : XConnectionNumber(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    private const short PollIn = 1;

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    private struct PollFd { public int fd; public short events; public short revents; }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static extern int Poll(ref PollFd fds, nuint count, int timeoutMs);

    [System.Runtime.InteropServices.DllImport("libX11.so.6")]
    private static extern int XConnectionNumber(nint display);

    private bool _pointerHidden;

    // The system pointer gives way both when the game hides the pointer and while the engine draws a picture for it.
    private void ApplyPointerVisibility()
    {
        var hide = !Cursor.visible || Cursor.isSoftware;
        if (hide == _pointerHidden) return;
        _pointerHidden = hide;
        if (hide) Rl.HideCursor(); else Rl.ShowCursor();
    }

    public DateTime? OpenedPictureAt { get; private set; }

    public void ShowWaiting(double seconds)
    {
        if (_open) _graphics.ShowBootPicture(seconds);
    }

    private MessagePicture? _message;
    private (string Text, string? Font)? _messageShown;

    public void ShowMessage(string text, string? fontFile)
    {
        if (!_open) return;
        _message ??= new MessagePicture();
        WindowPresenter.BeginWindow();
        _message.Draw(Rl.GetScreenWidth(), Rl.GetScreenHeight(), text, fontFile);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Rl.SwapScreenBuffer();
        _messageShown = (text, fontFile);
    }

    // The message is drawn once more and read back before it is shown: a swapped back buffer holds nothing sure.
    private bool SaveMessage(string path)
    {
        var (text, font) = _messageShown!.Value;
        Rl.BeginDrawing();
        _message!.Draw(Rl.GetScreenWidth(), Rl.GetScreenHeight(), text, font);
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        var image = Rl.LoadImageFromScreen();
        bool ok;
        try { ok = Rl.ExportImage(image, path); }
        finally { Rl.UnloadImage(image); }
        Rl.SwapScreenBuffer();
        return ok;
    }

    public void SetTargetFrameRate(int fps) => _targetFps = Math.Max(0, fps);

    public void Minimize()
    {
        if (_open) Rl.MinimizeWindow();
    }

    /// <summary>Writes the last drawn frame as PNG to an absolute path (the folder is created).</summary>
    public bool SaveScreenshot(string path)
    {
        if (!_open || string.IsNullOrWhiteSpace(path)) return false;
        try
        {
            var full = Path.GetFullPath(path);
            if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                Debug.LogError("Screenshots are PNG files; '" + path + "' does not end in .png.");
                return false;
            }
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var ok = (_messageShown != null ? SaveMessage(full) : _graphics.SaveScreen(full)) && File.Exists(full);
            if (!ok) Debug.LogError("Could not write the screenshot '" + full + "'.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError("Could not write the screenshot '" + path + "': " + e.Message);
            return false;
        }
    }

    public void Dispose()
    {
        if (!_open) return;
        _open = false;
        if (s_hooked == this) { s_hooked = null; s_raylibButtonCallback = 0; }
        _audio?.Dispose();
        _frameLog?.Dispose();
        _audio = null;
        _message?.Dispose();
        _graphics.Shutdown();
        Rl.CloseWindow();
    }

    private static (Key, KeyCode)[] BuildKeyMap()
    {
        var list = new List<(Key, KeyCode)>
        {
            (Key.Backspace, KeyCode.Backspace), (Key.Tab, KeyCode.Tab), (Key.Enter, KeyCode.Return),
            (Key.Escape, KeyCode.Escape), (Key.Space, KeyCode.Space), (Key.Delete, KeyCode.Delete),
            (Key.Up, KeyCode.UpArrow), (Key.Down, KeyCode.DownArrow), (Key.Right, KeyCode.RightArrow), (Key.Left, KeyCode.LeftArrow),
            (Key.Insert, KeyCode.Insert), (Key.Home, KeyCode.Home), (Key.End, KeyCode.End),
            (Key.PageUp, KeyCode.PageUp), (Key.PageDown, KeyCode.PageDown),
            (Key.LeftShift, KeyCode.LeftShift), (Key.RightShift, KeyCode.RightShift),
            (Key.LeftControl, KeyCode.LeftControl), (Key.RightControl, KeyCode.RightControl),
            (Key.LeftAlt, KeyCode.LeftAlt), (Key.RightAlt, KeyCode.RightAlt), (Key.KpEnter, KeyCode.KeypadEnter),
            (Key.Kp1, KeyCode.Keypad1), (Key.Kp2, KeyCode.Keypad2), (Key.Minus, KeyCode.Minus), (Key.Equal, KeyCode.Equals),
        };
        for (var i = 0; i < 10; i++) list.Add((Key.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyCode.A + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
