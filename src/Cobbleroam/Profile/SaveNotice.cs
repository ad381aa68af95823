using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Profile;

/// <summary>
/// Tells the player when the save cannot be kept: a data folder the game may not use (once a run), a save that
/// failed (once, until a save succeeds again), and on quit after a failed save the choice to try again or to
/// leave anyway. Each notice is the confirm window with the folder named; one that cannot open yet (another
/// confirm window is up, no screen yet) waits for the next screen.
/// </summary>
public static class SaveNotice
{
    public const string FolderUnusable = "save_folder_unusable";
    /// <summary>The folder's lock could not be taken: another copy may be playing there, so this one writes nothing.</summary>
    public const string FolderUnlocked = "save_folder_unlocked";
    /// <summary>The folder's lock file stands but its permissions deny even its owner: no lock, so nothing is written.</summary>
    public const string LockUnreadable = "save_lock_unreadable";
    /// <summary>No copy of the save could be read: the game started anew and the damaged file stands aside.</summary>
    public const string SaveUnreadable = "save_unreadable";
    public const string Failed = "save_failed";
    public const string FailedOnQuit = "save_failed_on_quit";

    // The notices waiting for the screen, in order, each with what it names (null: the folder).
    private static readonly List<(string Type, string? Parameter)> _pending = new();
    private static bool _failing;
    private static bool _leaveAnyway;

    [WorldReset]
    private static void ResetStatics()
    {
        _pending.Clear();
        _failing = false;
        _leaveAnyway = false;
    }

    /// <summary>The text id of a notice's caption.</summary>
    public static string TextId(string type) => type switch
    {
        FolderUnusable => "SaveFolderUnusable",
        FolderUnlocked => "SaveFolderUnlocked",
        LockUnreadable => "SaveLockUnreadable",
        SaveUnreadable => "SaveUnreadable",
        Failed => "SaveFailed",
        _ => "SaveFailedOnQuit",
    };

    /// <summary>The caption of a notice in the player's language, with the folder (or the file it is about) named.</summary>
    public static string Caption(string type, string folder) => Localer.GetText(TextId(type)).Replace("{0}", folder);

    private static string Folder => PlayerPrefs.Store.Folder ?? "";

    /// <summary>After the start's load: a store that found a file it cannot read says so.</summary>
    public static void AfterLoad(PreferencesStore store)
    {
        if (store.WithoutLock) Show(store.LockUnreadable ? LockUnreadable : FolderUnlocked, store.UnusableFile);
        else if (store.UnusableFile != null) Show(FolderUnusable);
    }

    /// <summary>No copy of the save could be read and a new profile starts: the player hears where the old one stands.</summary>
    public static void SaveLost(string keptAs) => Show(SaveUnreadable, keptAs);

    /// <summary>After each save: the first failure is shown at once; a success ends the failing run.</summary>
    public static void AfterSave(bool ok)
    {
        if (ok) { _failing = false; return; }
        if (_failing) return;
        _failing = true;
        // A folder that cannot be used was named at the start; every save of the run fails there.
        if (PlayerPrefs.Store.UnusableFile == null) Show(Failed);
    }

    private static void Show(string type, string? parameter = null)
    {
        // A notice of the same kind waiting already says it.
        _pending.RemoveAll(p => p.Type == type);
        _pending.Add((type, parameter));
        ShowPending();
    }

    /// <summary>Opens the notice that waits, when a screen can take it: a moment later, once the screen's
    /// windows have started (a confirm window built this frame hides itself when it starts).</summary>
    public static void ShowPending()
    {
        if (_pending.Count > 0) Tweens.DelayedCall(OpenDelay, TryOpen);
    }

    private const float OpenDelay = 0.1f;
    private const float WaitStep = 0.25f;

    private static void TryOpen()
    {
        if (_pending.Count == 0) return;
        var flow = GameManager.InstanceIfExists?.GameFlow;
        var scene = flow?.CurrentScene ?? UIConsts.SCENE_ID.NONE;
        if (scene is not (UIConsts.SCENE_ID.MAINMENU or UIConsts.SCENE_ID.MATCH3)) return;
        // Another window may draw over the notice and take its clicks: it waits until the screen is free.
        if (flow!.IsConfirmWindow || flow.IsExitWindow
            || GameFlow.CurrentActiveWindow is { activeSelf: true } open && open != GameFlow.BaseWindow)
        {
            Tweens.DelayedCall(WaitStep, TryOpen);
            return;
        }
        var (type, parameter) = _pending[0];
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", type), ("parameter", parameter ?? Folder));
        if (!IsUp(type))
        {
            // The screen takes no window yet (a level's opening, a lesson's step): it is asked again.
            Tweens.DelayedCall(WaitStep, TryOpen);
            return;
        }
        _pending.RemoveAt(0);
        // The next waits until this one is answered.
        if (_pending.Count > 0) Tweens.DelayedCall(WaitStep, TryOpen);
    }

    private static bool IsUp(string type)
        => GameFlow.CurrentConfirmWindow is { activeSelf: true } w && w.GetComponent<ConfirmWindowUIController>()?.DialogType == type;

    /// <summary>
    /// The quit's own save, asked before the game lets the quit through: true when it is written (or the player
    /// chose to leave anyway, or the folder cannot be used at all, which the start told). Otherwise the player is
    /// asked in the exit window whether to try again (its "yes" quits once more) or to leave anyway, and the quit
    /// waits.
    /// </summary>
    public static bool SavedForQuit()
    {
        if (_leaveAnyway || PlayerPrefs.Store.UnusableFile != null) return true;
        var settings = GameManager.InstanceIfExists?.Settings;
        if (settings == null || settings.Save()) return true;
        // The exit window that let the quit through asks, on top of everything.
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow is { IsExitWindow: true } && flow.GetFormFromID(UIConsts.FORM_ID.EXIT_GAME_WINDOW) is { activeSelf: true } exit
            && exit.GetComponent<ExitGameWindowUIController>() is { } window)
        {
            window.AskToSaveAgain(Caption(FailedOnQuit, Folder));
            return false;
        }
        // With no window to ask in, the game goes as before; the exit code tells the save failed.
        return true;
    }

    /// <summary>The answer "leave anyway": the quit goes through without the save.</summary>
    public static void LeaveAnyway()
    {
        _leaveAnyway = true;
        if (GameManager.InstanceIfExists is { } gm) gm.allowQuit = true;
        AppPlatform.Quit();
    }
}
