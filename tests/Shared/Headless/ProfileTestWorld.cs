/*
 * Puts the static state that profile code reads into a known condition before each test. The
 * constructor resets the world, clears the player and quest data, seeds the random generator and
 * makes the device language English; Dispose detaches the log hook, restores the language and
 * clears the player and quests again. Derived classes that override Dispose need to call the base
 * version.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Profile;

/// <summary>A clean world for profile tests: memory-only preferences, no console noise, the log captured.</summary>
public abstract class ProfileTestWorld : IDisposable
{
    protected readonly List<(LogLevel Level, string Text)> Log = new();
    private readonly Action<LogLevel, string> _logHook;
    private readonly Func<string?> _deviceLanguage;

    protected ProfileTestWorld()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        GameManager.Player = null;
        ProfileServices.QuestsData = null;
        Cobbleroam.Engine.Random.InitState(1234);
        // Saved before it is replaced, so Dispose can put the earlier delegate back.
        _deviceLanguage = Cobbleroam.Frame.Localer.DeviceLanguage;
        Cobbleroam.Frame.Localer.DeviceLanguage = () => "English";
        _logHook = (l, t) => Log.Add((l, t));
        Debug.MessageLogged += _logHook;
    }

    public virtual void Dispose()
    {
        Debug.MessageLogged -= _logHook;
        Cobbleroam.Frame.Localer.DeviceLanguage = _deviceLanguage;
        GameManager.Player = null;
        ProfileServices.QuestsData = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Case-sensitive substring search over messages of every level.
    /// </summary>
    protected bool Logged(string text) => Log.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    /// <summary>The repository's content folder: up from the test binaries to the folder holding Cobbleroam.sln.</summary>
    public static string RepoContentFolder()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cobbleroam.sln"))) dir = dir.Parent;
        // The walk ends with null once it has passed the drive's root.
        if (dir == null) throw new InvalidOperationException("Cobbleroam.sln not found above " + AppContext.BaseDirectory);
        return Path.Combine(dir.FullName, "content");
    }

    protected static void UseRepoContent() => Resources.RootFolder = RepoContentFolder();

    /// <summary>
    /// Each call creates a new, uniquely named folder; Dispose here does not delete it.
    /// </summary>
    protected static string TempFolder()
    {
        var path = Path.Combine(Path.GetTempPath(), "cobbleroam-profile-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }
}
