namespace Cobbleroam.Engine;

/// <summary>The system mouse pointer. Game code hides it while it draws its own (a power-up under the pointer).</summary>
public static class Cursor
{
    /// <summary>Whether the system pointer shows over the window; the backend applies it every frame.</summary>
    public static bool visible { get; set; } = true;

    static Cursor() => World.ResetHooks += () => visible = true;
}
