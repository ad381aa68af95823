namespace Cobbleroam.Engine.Rendering;

/// <summary>
/// Draws what the engine's renderer collected for a frame. Implemented by each backend. Texture calls may
/// come at any time; a real device only touches the GPU inside <see cref="Render"/> (the drawing thread).
/// </summary>
public interface IGraphicsDevice
{
    /// <summary>Size of the screen's drawing surface in pixels.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>Frees the device copy (at the next frame).</summary>
    void DestroyTexture(Texture texture);

    /// <summary>Draws every pass of the frame; render targets first as ordered, the screen last.</summary>
    void Render(RenderFrame frame);

    /// <summary>
    /// Reads back pixels as RGBA8, row 0 at the bottom: of a render target, or of the last drawn screen when
    /// <paramref name="target"/> is null. False when nothing can be read (headless, not yet drawn).
    /// </summary>
    bool ReadPixels(RenderTexture? target, out byte[] rgba, out int width, out int height);
}

/// <summary>
/// The headless device: draws nothing and keeps the last frame, so tests can ask what is on screen and where.
/// Shader parameters stay readable on each command's material.
/// </summary>
public sealed class RecordingGraphicsDevice : IGraphicsDevice
{
    public RecordingGraphicsDevice(int width = 1920, int height = 1080) { Width = width; Height = height; }

    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>The last frame handed to <see cref="Render"/> (valid until the next frame is collected).</summary>
    public RenderFrame? LastFrame { get; private set; }
    public int FramesRendered { get; private set; }
    public int TextureUploads { get; private set; }

    public void DestroyTexture(Texture texture)
    {
        texture.DeviceHandle = null;
    }

    public void Render(RenderFrame frame)
    {
        for (var p = 0; p < frame.passCount; p++)
            foreach (ref readonly var c in frame[p].list.Commands)
            {
                var t = c.texture;
                if (t.DeviceVersion == t.version) continue;
                TextureUploads++;
                t.DeviceVersion = t.version;
            }
        LastFrame = frame;
        FramesRendered++;
    }

    public bool ReadPixels(RenderTexture? target, out byte[] rgba, out int width, out int height)
    {
        rgba = Array.Empty<byte>();
        width = height = 0;
        return false;
    }
}
