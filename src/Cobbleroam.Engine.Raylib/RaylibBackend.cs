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

    public string Name => "raylib";
    public IClock Clock { get; } = new WallClock();
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool CloseRequested => _open && (_closeRequested || Rl.WindowShouldClose());
    public bool HasFocus { get; private set; } = true;
    public IGraphicsDevice? Graphics => _open ? _graphics : null;
    public IAudioDevice? Audio => _open ? _audio : null;
    public bool IsOpen => _open;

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
        FitToMonitor(width, height);
        // Escape is the game's back key, not a quit key.
        Rl.SetExitKey(Key.Null);
        _graphics.LoadShaders();
        UpdateSize();
        _audio = RaylibAudioDevice.TryOpen();
        // Hosts may install these too; doing it here means a window always draws and sounds.
        RenderSystem.Install(_graphics);
        AudioSystem.Device = _audio;
        return true;
    }

    private static void FitToMonitor(int width, int height)
    {
        var m = Rl.GetCurrentMonitor();
        var mw = Rl.GetMonitorWidth(m);
        var mh = Rl.GetMonitorHeight(m);
        if (mw <= 0 || mh <= 0 || (width <= mw && height <= mh)) return;
        // Leave room for the task bar and title bar.
        var scale = MathF.Min(mw * 0.9f / width, mh * 0.85f / height);
        var w = (int)(width * scale);
        var h = (int)(height * scale);
        Rl.SetWindowSize(w, h);
        Rl.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    private void UpdateSize()
    {
        ScreenWidth = Math.Max(1, Rl.GetScreenWidth());
        ScreenHeight = Math.Max(1, Rl.GetScreenHeight());
        _graphics.Width = ScreenWidth;
        _graphics.Height = ScreenHeight;
    }

    public void PollInput(InputState input)
    {
        input.BeginFrame();
        if (!_open) return;
        // The frame loop is ours (see EndFrame): events are read here, once a frame.
        Rl.PollInputEvents();
        UpdateSize();
        HasFocus = Rl.IsWindowFocused();
        _closeRequested = Rl.WindowShouldClose();

        var mouse = Rl.GetMousePosition();
        input.MousePosition = new Vector2(mouse.X, ScreenHeight - mouse.Y);
        input.PointerInWindow = Rl.IsCursorOnScreen();
        SetButton(input, 0, Raylib_cs.MouseButton.Left);
        SetButton(input, 1, Raylib_cs.MouseButton.Right);
        SetButton(input, 2, Raylib_cs.MouseButton.Middle);
        var wheel = Rl.GetMouseWheelMoveV();
        input.ScrollDelta = new Vector2(wheel.X, wheel.Y);

        foreach (var (key, code) in KeyMap)
        {
            var down = Rl.IsKeyDown(key);
            if (!down && Rl.IsKeyPressed(key)) { input.SetKey(code, true); input.SetKey(code, false); }
            else input.SetKey(code, down);
        }

        for (var ch = Rl.GetCharPressed(); ch != 0; ch = Rl.GetCharPressed())
            if (ch >= 32 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF)) input.TypedText.Append(char.ConvertFromUtf32(ch));
    }

    private static void SetButton(InputState input, int index, Raylib_cs.MouseButton button)
    {
        var down = Rl.IsMouseButtonDown(button);
        // A click shorter than a frame still counts.
        if (!down && Rl.IsMouseButtonPressed(button)) { input.SetButton(index, true); input.SetButton(index, false); }
        else input.SetButton(index, down);
    }

    public void EndFrame()
    {
        if (!_open) return;
        _graphics.Present(Rl.GetScreenWidth(), Rl.GetScreenHeight());
        ApplyPointerVisibility();
        Pace();
    }

    private readonly System.Diagnostics.Stopwatch _frameClock = System.Diagnostics.Stopwatch.StartNew();
    private double _nextFrameAt;
    private int _targetFps = 60;

    // Waits out the rest of the frame at the frame-rate cap (0: no cap). A late frame moves the schedule on
    // rather than trying to catch up with short frames.
    private void Pace()
    {
        var now = _frameClock.Elapsed.TotalSeconds;
        if (_targetFps <= 0) { _nextFrameAt = now; return; }
        var period = 1.0 / _targetFps;
        if (_nextFrameAt <= 0 || now > _nextFrameAt + period) _nextFrameAt = now;
        var wait = _nextFrameAt + period - now;
        if (wait > 0) Rl.WaitTime(wait);
        _nextFrameAt += period;
    }

    private bool _pointerHidden;

    // The system pointer gives way both when the game hides the pointer and while the engine draws a picture for it.
    private void ApplyPointerVisibility()
    {
        var hide = !Cursor.visible || Cursor.isSoftware;
        if (hide == _pointerHidden) return;
        _pointerHidden = hide;
        if (hide) Rl.HideCursor(); else Rl.ShowCursor();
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
            var ok = _graphics.SaveScreen(full) && File.Exists(full);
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
        if (ReferenceEquals(RenderSystem.Device, _graphics)) RenderSystem.Install(null);
        if (_audio != null && ReferenceEquals(AudioSystem.Device, _audio)) AudioSystem.Device = null;
        _audio?.Dispose();
        _audio = null;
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
        };
        for (var i = 0; i < 10; i++) list.Add((Key.Zero + i, KeyCode.Alpha0 + i));
        for (var i = 0; i < 26; i++) list.Add((Key.A + i, KeyCode.A + i));
        for (var i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyCode.F1 + i));
        return list.ToArray();
    }
}
