using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine;

/// <summary>How a cursor picture is shown.</summary>
public enum CursorMode
{
    /// <summary>The platform's choice. The window backend has no picture cursors of its own, so a picture is drawn by the engine too.</summary>
    Auto,
    /// <summary>The engine draws the picture on top of the frame at the pointer.</summary>
    ForceSoftware,
}

/// <summary>
/// The mouse pointer. Game code may hide it while it draws its own (a power-up under the pointer), or give it a
/// picture; a picture is drawn by the renderer as the last thing on the screen, with the system pointer hidden.
/// </summary>
public static class Cursor
{
    private static Sprite? _current;
    private static Texture2D? _texture;

    /// <summary>Whether the pointer (the system one or the picture) shows over the window; the backend applies it every frame.</summary>
    public static bool visible { get; set; } = true;

    /// <summary>The picture drawn for the pointer, or null while the system pointer is in use.</summary>
    public static Sprite? current => EngineObject.IsAlive(_current) && !_current!.texture.Released ? _current : null;

    /// <summary>The point of the picture that sits on the pointer, in pixels from its top-left corner.</summary>
    public static Vector2 hotspot { get; private set; }

    public static CursorMode mode { get; private set; } = CursorMode.Auto;

    /// <summary>True while a picture replaces the system pointer.</summary>
    public static bool isSoftware => current != null;

    /// <summary>
    /// Uses a whole texture as the pointer picture; null gives the pointer back to the system.
    /// <paramref name="hotspotPixels"/> is measured from the picture's top-left corner.
    /// </summary>
    public static void SetCursor(Texture2D? texture, Vector2 hotspotPixels, CursorMode cursorMode)
    {
        if (texture is null || !EngineObject.IsAlive(texture))
        {
            SetCursor((Sprite?)null, hotspotPixels, cursorMode);
            return;
        }
        // The same texture again keeps its sprite, so re-applying an option makes nothing new.
        var sprite = ReferenceEquals(texture, _texture) && _current != null
            ? _current
            : Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0f, 1f), 100f, default, texture.name);
        SetCursor(sprite, hotspotPixels, cursorMode);
        _texture = texture;
    }

    /// <summary>Uses a sprite (an atlas picture) as the pointer picture; null gives the pointer back to the system.</summary>
    public static void SetCursor(Sprite? sprite, Vector2 hotspotPixels, CursorMode cursorMode)
    {
        _current = EngineObject.IsAlive(sprite) ? sprite : null;
        _texture = null;
        hotspot = hotspotPixels;
        mode = cursorMode;
    }

    [WorldReset]
    private static void Reset()
    {
        visible = true;
        _current = null;
        _texture = null;
        hotspot = Vector2.zero;
        mode = CursorMode.Auto;
    }
}
