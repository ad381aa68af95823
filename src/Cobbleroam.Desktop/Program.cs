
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
            if (!GameSetup.Bake(root))
            {
                Console.Error.WriteLine("Cobbleroam could not make its art into " + root + " (see the log above).");
                return EngineHost.ExitFailed;
            }
            // The game runs without a start-up profile, only slower to start; its absence is no failure.
            if (!RecordStartUpProfile(root)) Console.Error.WriteLine("Cobbleroam made no start-up profile in " + root + "; starts compile as they go.");
            return EngineHost.ExitOk;
        }

        // Before anything else, so the compilation ahead of the main thread covers the whole start.
        StartUpCompilation.Begin(StartUpCompilation.DefaultFolder, GameSetup.ShippedCacheRoot);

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
        var unreadable = false;
        if (options.Level is int level)
        {
            // The game's own start-up and level scene: the same screen as a level started from the castle screen.
            StartGamePoint.LaunchLevel = level;
            if (options.Autoplay)
                LevelSceneSetup.AutoplayRequested = result =>
                {
                    Console.WriteLine(result.ToString());
                    unreadable = result.Outcome == AutoPlayDriver.Unreadable;
                    // The game asks before quitting; a finished autoplay run leaves at once.
                    if (GameManager.InstanceIfExists is { } gm) gm.allowQuit = true;
                    Application.Quit();
                };
        }
        RememberFullScreen();
        IPlatformBackend backend = options.Headless ? new HeadlessBackend() : new Engine.Raylib.RaylibBackend { FrameLogPath = options.FrameLog };
        // Art, sounds and fonts are made ready behind the start-up picture, not in front of a black window.
        var host = new EngineHost(backend, scene)
        {
            MaxFrames = options.Frames, RestFrames = options.RestFrames, ScreenshotPath = options.Screenshot, Prepare = GameSetup.InstallDefault,
            FirstFrameDrawn = () => Engine.UI.FirstScreenGlyphs.Save(StartUpCompilation.DefaultFolder),
        };
        var code = host.Run();
        if (options.StartTimes) Console.WriteLine(host.StartTimesLine());
        // A level that could not be read is a failed run, however cleanly the program then quit.
        return unreadable && code == EngineHost.ExitOk ? EngineHost.ExitFailed : code;
    }

    /// <summary>
    /// Starts this program once more, headless, on a throwaway profile and cache, and keeps the list of methods that
    /// start compiled and the glyphs its first screen built beside the baked caches: a player's very first start
    /// then makes them ahead of need.
    /// </summary>
    private static bool RecordStartUpProfile(string cacheRoot)
    {
        var scratch = Path.Combine(Path.GetTempPath(), "cobbleroam-start-" + Guid.NewGuid().ToString("N"));
        try
        {
            var host = Environment.ProcessPath;
            if (host == null) return false;
            var psi = new System.Diagnostics.ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // Run through the dotnet host, the program is its first argument; as its own executable, it is not.
            if (string.Equals(Path.GetFileNameWithoutExtension(host), "dotnet", StringComparison.OrdinalIgnoreCase))
                psi.ArgumentList.Add(typeof(Program).Assembly.Location);
            foreach (var a in new[] { "--headless", "--frames", "60", "--data-dir", Path.Combine(scratch, "data") }) psi.ArgumentList.Add(a);
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(scratch, "cache");
            using var run = System.Diagnostics.Process.Start(psi);
            if (run == null) return false;
            var output = run.StandardOutput.ReadToEndAsync();
            var errors = run.StandardError.ReadToEndAsync();
            if (!run.WaitForExit(180_000)) { run.Kill(entireProcessTree: true); return false; }
            if (run.ExitCode != 0) { Console.Error.Write(output.Result + errors.Result); return false; }
            var made = Path.Combine(scratch, "cache", "Cobbleroam", StartUpCompilation.FolderName);
            Directory.CreateDirectory(cacheRoot);
            var all = true;
            foreach (var name in StartUpCompilation.FileNames)
            {
                if (File.Exists(Path.Combine(made, name))) File.Copy(Path.Combine(made, name), Path.Combine(cacheRoot, name), overwrite: true);
                else all = false;
            }
            return all;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Console.Error.WriteLine("Start-up profile: " + e.Message);
            return false;
        }
        finally
        {
            try { if (Directory.Exists(scratch)) Directory.Delete(scratch, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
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
