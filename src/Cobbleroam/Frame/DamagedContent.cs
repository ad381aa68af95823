using Cobbleroam.Engine;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Frame;

/// <summary>
/// The data files that could not be read or broke their rules as they were loaded. Loaders report here instead of
/// only logging, and the game plays on without the file; the notice names each file to the player once, in their
/// language, at the first screen that can show it. Only failures reach it: a file that reads costs nothing more.
/// </summary>
public static class DamagedContent
{
    private static readonly object Lock = new();
    private static readonly List<string> Named = new();
    private static readonly HashSet<string> Known = new(StringComparer.OrdinalIgnoreCase);
    private static readonly HashSet<string> Acknowledged = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A file of the content (its resource path) cannot be used: logged the first time, and named to the player once.</summary>
    public static void Report(string path, string why)
    {
        if (Name(path)) Debug.LogError("Damaged content '" + path + "': " + why + "; the game plays on without it");
    }

    /// <summary>As <see cref="Report"/> for a loader that has logged the fault in its own words; true the first time.</summary>
    public static bool Name(string path)
    {
        lock (Lock)
        {
            if (!Known.Add(path)) return false;
            Named.Add(path);
            return true;
        }
    }

    /// <summary>Every file reported since start, in the order they were found.</summary>
    public static IReadOnlyList<string> All
    {
        get { lock (Lock) return Named.ToList(); }
    }

    /// <summary>The files the player has not yet confirmed reading about.</summary>
    public static IReadOnlyList<string> Unacknowledged
    {
        get { lock (Lock) return Named.Where(n => !Acknowledged.Contains(n)).ToList(); }
    }

    /// <summary>Whether any file waits to be named; asked every frame, so it makes nothing.</summary>
    public static bool AnyUnacknowledged
    {
        get { lock (Lock) return Named.Count > Acknowledged.Count; }
    }

    /// <summary>The player answered the notice naming these files: they are not named again.</summary>
    public static void Acknowledge(IEnumerable<string> paths)
    {
        lock (Lock)
            foreach (var p in paths)
                if (Known.Contains(p)) Acknowledged.Add(p);
    }

    [WorldReset]
    private static void Reset()
    {
        lock (Lock)
        {
            Named.Clear();
            Known.Clear();
            Acknowledged.Clear();
        }
    }
}

/// <summary>
/// Shows the damaged-content notice (the confirm window's "content_damaged" message) once a screen of play is up and
/// free: no window, popup or transition in the way and, on the level screen, the start banner gone. A notice that
/// goes with its screen before the player answered it comes again on the next one.
/// </summary>
public static class DamagedContentNotice
{
    public const string DialogType = "content_damaged";

    /// <summary>The text of the message; the files it names take its "{0}".</summary>
    public const string TextId = "ContentDamaged";

    // The English table's words, for when neither the player's table nor the English one can give the message.
    private const string LastResortText =
        "Some of the game's files are damaged and were left out; the game plays on without them:\n{0}\nInstalling the game again mends them.";

    public static void TryShow(GameManager gm)
    {
        var flow = gm.GameFlow;
        if (flow == null || !DamagedContent.AnyUnacknowledged || !ScreenCanShow(flow)) return;
        if (gm.loaderSplash != null && gm.loaderSplash.Blocking) return;
        if (flow.Fader.Alpha > 0f) return;
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", DialogType), ("parameter", string.Join("\n", DamagedContent.Unacknowledged)));
    }

    private static bool ScreenCanShow(GameFlow flow) =>
        flow.CurrentScene is UIConsts.SCENE_ID.MAINMENU or UIConsts.SCENE_ID.MATCH3 or UIConsts.SCENE_ID.TEST_MINIGAMES_SCENE
        && flow.IsUICreatorReady() && !flow.IsSomeWindow() && !flow.IsExitWindow && !flow.IsActivePopUp()
        && flow.CheckMatch3SceneUIPermitions();

    /// <summary>The message naming <paramref name="files"/> (one per line), readable even when the player's own text table is the damaged file.</summary>
    public static string Caption(string files) => (Localer.GetReadableText(TextId) ?? LastResortText).Replace("{0}", files);

    /// <summary>The label of the notice's button, read the same way.</summary>
    public static string ButtonLabel() => Localer.GetReadableText("ok") ?? "OK";
}
