using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Frame;

/// <summary>
/// The few application services the frame needs from the engine, gathered in one place so a test (or a host)
/// can replace them: frame cap, the refusable quit request, quitting, sending the window to the background,
/// the back key and the tween pool.
/// </summary>
public static class AppPlatform
{
    public static Action<int> SetTargetFrameRate { get; set; } = null!;

    /// <summary>Registers (true) or removes (false) a handler that may refuse a quit request by returning false.</summary>
    public static Action<Func<bool>, bool> RegisterQuitHandler { get; set; } = null!;

    public static Action Quit { get; set; } = null!;

    /// <summary>Cancels the quit in progress (from the quit hook). The engine cannot take back an accepted quit,
    /// so by default this does nothing.</summary>
    public static Action CancelQuit { get; set; } = null!;

    /// <summary>Sends the window to the background. The host installs it (its backend can minimise); until then
    /// it does nothing.</summary>
    public static Action Minimize { get; set; } = null!;

    /// <summary>True in the frame the back key (Escape) went down.</summary>
    public static Func<bool> BackKeyDown { get; set; } = null!;

    /// <summary>
    /// What the back key does with no window open. On a phone it sends the game to the background; on the desktop
    /// that reads as the game vanishing, so there (the default) it asks through the exit window instead.
    /// </summary>
    public static bool BackKeyAsksToQuit { get; set; } = true;

    /// <summary>The back key for one window: pressed this frame, and the window is the one in front to answer it.</summary>
    public static bool BackKeyFor(Component window) =>
        GameManager.InstanceIfExists?.GameFlow is { } flow ? flow.TakeBackKey(window) : BackKeyDown();

    public static Action<int> InitTweens { get; set; } = null!;

    /// <summary>Cancels the tweens and delayed calls attached to an object.</summary>
    public static Action<GameObject> KillTweens { get; set; } = null!;

    static AppPlatform()
    {
        Reset();
    }

    /// <summary>Back to the engine's services.</summary>
    [WorldReset]
    public static void Reset()
    {
        SetTargetFrameRate = fps => Application.targetFrameRate = fps;
        RegisterQuitHandler = (handler, on) =>
        {
            if (on) Application.wantsToQuit += handler;
            else Application.wantsToQuit -= handler;
        };
        Quit = () => Application.Quit();
        CancelQuit = () => { };
        Minimize = () => Application.Minimize();
        BackKeyDown = () => Input.GetKeyDown(KeyCode.Escape);
        BackKeyAsksToQuit = true;
        InitTweens = n => Tweens.Init(n);
        KillTweens = go => Tweens.KillTweensOf(go);
    }
}
