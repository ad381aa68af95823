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
    public const string Failed = "save_failed";
    public const string FailedOnQuit = "save_failed_on_quit";

    private static string? _pending;
    private static bool _failing;
    private static bool _leaveAnyway;

    [WorldReset]
    private static void ResetStatics()
    {
        _pending = null;
        _failing = false;
        _leaveAnyway = false;
    }

    /// <summary>Whether a save failed and none has succeeded since.</summary>
    public static bool Failing => _failing;

    /// <summary>The text id of a notice's caption.</summary>
    public static string TextId(string type) => type switch
    {
        FolderUnusable => "SaveFolderUnusable",
        Failed => "SaveFailed",
        _ => "SaveFailedOnQuit",
    };

    /// <summary>The caption of a notice in the player's language, with the folder named.</summary>
    public static string Caption(string type, string folder) => Localer.GetText(TextId(type)).Replace("{0}", folder);

    private static string Folder => PlayerPrefs.Store.Folder ?? "";

    /// <summary>After the start's load: a store that found a file it cannot read says so.</summary>
    public static void AfterLoad(PreferencesStore store)
    {
        if (store.UnusableFile != null) Show(FolderUnusable);
    }

    /// <summary>After each save: the first failure is shown at once; a success ends the failing run.</summary>
    public static void AfterSave(bool ok)
    {
        if (ok) { _failing = false; return; }
        if (_failing) return;
        _failing = true;
        // A folder that cannot be used was named at the start; every save of the run fails there.
        if (PlayerPrefs.Store.UnusableFile == null) Show(Failed);
    }

    private static void Show(string type)
    {
        _pending = type;
        ShowPending();
    }

    /// <summary>Opens the notice that waits, when a screen can take it: a moment later, once the screen's
    /// windows have started (a confirm window built this frame hides itself when it starts).</summary>
    public static void ShowPending()
    {
        if (_pending != null) Tweens.DelayedCall(OpenDelay, TryOpen);
    }

    private const float OpenDelay = 0.1f;

    private static void TryOpen()
    {
        if (_pending == null) return;
        var scene = GameManager.InstanceIfExists?.GameFlow?.CurrentScene ?? UIConsts.SCENE_ID.NONE;
        if (scene is not (UIConsts.SCENE_ID.MAINMENU or UIConsts.SCENE_ID.MATCH3)) return;
        var type = _pending;
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", type), ("parameter", Folder));
        if (IsUp(type)) _pending = null;
    }

    private static bool IsUp(string type)
        => GameFlow.CurrentConfirmWindow is { activeSelf: true } w && w.GetComponent<ConfirmWindowUIController>()?.DialogType == type;

    /// <summary>
    /// The quit path, after its save: true lets the game go. After a failed save (in a folder that can be used)
    /// the player is asked first whether to try again or leave anyway.
    /// </summary>
    public static bool MayQuit()
    {
        if (!_failing || _leaveAnyway || PlayerPrefs.Store.UnusableFile != null) return true;
        // The failure's notice still up turns into the question (only one confirm window opens at a time).
        if (GameFlow.CurrentConfirmWindow is { activeSelf: true } w && w.GetComponent<ConfirmWindowUIController>() is { DialogType: Failed } notice)
        {
            var ask = new EventData(WindowRequest.EventName);
            ask.Data["type"] = FailedOnQuit;
            ask.Data["parameter"] = Folder;
            notice.OpenForm(ask);
            return false;
        }
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", FailedOnQuit), ("parameter", Folder));
        // With no window to ask in, the game goes as before; the exit code tells the save failed.
        return !IsUp(FailedOnQuit);
    }

    /// <summary>The player chose to leave without the save.</summary>
    public static void LeaveAnyway() => _leaveAnyway = true;
}
