using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Raylib;

/// <summary>The desktop window on Raylib. Until drawing lands it refuses to open, so hosts fall back cleanly.</summary>
public sealed class RaylibBackend : IPlatformBackend
{
    public string Name => "raylib";
    public IClock Clock { get; } = new WallClock();
    public int ScreenWidth { get; private set; }
    public int ScreenHeight { get; private set; }
    public bool CloseRequested => false;
    public bool HasFocus => true;
    public IGraphicsDevice? Graphics => null;
    public IAudioDevice? Audio => null;

    public bool Open(int width, int height, string title, out string? error)
    {
        error = "The window backend is not available in this build.";
        return false;
    }

    public void PollInput(InputState input) { }
    public void EndFrame() { }
    public void SetTargetFrameRate(int fps) { }
    public void Minimize() { }
    public bool SaveScreenshot(string path) => false;
    public void Dispose() { }
}
