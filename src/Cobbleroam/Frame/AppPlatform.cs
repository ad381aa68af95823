using Cobbleroam.Engine;

namespace Cobbleroam.Frame;

/// <summary>
/// The few application services the frame needs from the platform layer: frame cap, the refusable quit request,
/// quitting, sending the window to the background, the back key and the tween pool. The platform layer installs
/// the real ones at boot; until then each is a harmless default, so the game runs headless.
/// </summary>
public static class AppPlatform
{
    public static Action<int> SetTargetFrameRate { get; set; } = _ => { };

    /// <summary>Registers (true) or removes (false) a handler that may refuse a quit request by returning false.</summary>
    public static Action<Func<bool>, bool> RegisterQuitHandler { get; set; } = (_, _) => { };

    public static Action Quit { get; set; } = () => { };

    /// <summary>Cancels the quit in progress (from the quit hook).</summary>
    public static Action CancelQuit { get; set; } = () => { };

    public static Action Minimize { get; set; } = () => { };

    /// <summary>True in the frame the back key (Escape) went down.</summary>
    public static Func<bool> BackKeyDown { get; set; } = () => false;

    public static Action<int> InitTweens { get; set; } = _ => { };

    /// <summary>Cancels the tweens attached to an object.</summary>
    public static Action<GameObject> KillTweens { get; set; } = _ => { };

    /// <summary>Back to the defaults (tests).</summary>
    public static void Reset()
    {
        SetTargetFrameRate = _ => { };
        RegisterQuitHandler = (_, _) => { };
        Quit = () => { };
        CancelQuit = () => { };
        Minimize = () => { };
        BackKeyDown = () => false;
        InitTweens = _ => { };
        KillTweens = _ => { };
    }
}
