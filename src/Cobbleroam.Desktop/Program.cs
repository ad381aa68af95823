
using Cobbleroam.Engine;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Platform.Headless;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;

namespace Cobbleroam.Desktop;

public static class Program
{
    public const string FirstScene = "StartGameScene";

    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("Cobbleroam: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        if (options.BakeCaches is { } bake)
        {
            var root = Path.GetFullPath(bake);
            if (GameSetup.Bake(root)) return EngineHost.ExitOk;
            Console.Error.WriteLine("Cobbleroam could not make its art into " + root + " (see the log above).");
            return EngineHost.ExitFailed;
        }

        var folder = options.DataDir != null ? Path.GetFullPath(options.DataDir) : PreferencesStore.DefaultFolder("Cobbleroam");
        try { PlayerPrefs.Store = new PreferencesStore(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Cobbleroam cannot use the data folder " + folder + ": " + e.Message);
            return EngineHost.ExitFailed;
        }
        Application.persistentDataPath = folder;
        if (options.Level != null)
        {
            // A launched level plays on a fresh profile that is never written to the player's store.
            PlayerPrefs.Store = new PreferencesStore(null);
        }

        TypeRegistry.Register(typeof(Program).Assembly);

        var scene = FirstScene;
        if (options.Level is int level)
        {
            // The game's own start-up and level scene: the same screen as a level started from the castle screen.
            StartGamePoint.LaunchLevel = level;
            if (options.Autoplay)
                LevelSceneSetup.AutoplayRequested = result =>
                {
                    Console.WriteLine(result.ToString());
                    // The game asks before quitting; a finished autoplay run leaves at once.
                    if (GameManager.InstanceIfExists is { } gm) gm.allowQuit = true;
                    Application.Quit();
                };
        }
        RememberFullScreen();
        IPlatformBackend backend = options.Headless ? new HeadlessBackend() : new Engine.Raylib.RaylibBackend();
        // Art, sounds and fonts are made ready behind the start-up picture, not in front of a black window.
        var host = new EngineHost(backend, scene) { MaxFrames = options.Frames, ScreenshotPath = options.Screenshot, Prepare = GameSetup.InstallDefault };
        var code = host.Run();
        if (options.StartTimes) Console.WriteLine(host.StartTimesLine());
        return code;
    }

    /// <summary>The preference that keeps the window or full-screen choice from one start to the next.</summary>
    public const string FullScreenKey = "Fullscreen";

    /// <summary>Opens as the player left it, and keeps each change (F11, Alt+Enter, the options window).</summary>
    public static void RememberFullScreen()
    {
        Screen.fullScreen = PlayerPrefs.GetInt(FullScreenKey, 0) == 1;
        Screen.fullScreenChanged -= StoreFullScreen;
        Screen.fullScreenChanged += StoreFullScreen;
    }

    private static void StoreFullScreen(bool on) => PlayerPrefs.SetInt(FullScreenKey, on ? 1 : 0);

}
