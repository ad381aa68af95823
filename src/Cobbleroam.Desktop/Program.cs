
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
using Cobbleroam.Profile;

namespace Cobbleroam.Desktop;

public static class Program
{
    public const string FirstScene = "StartGameScene";

    public static int Main(string[] args)
    {
        // A terminal closed under the game, or a log nobody reads, costs only the log.
        DroppingConsole.Install();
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
        // Before the folder is taken: a stop from outside is a quit (with its save) from the very start.
        EngineHost.ListenForStopSignals();

        var folder = options.DataDir != null ? Path.GetFullPath(options.DataDir) : PreferencesStore.DefaultFolder("Cobbleroam");
        Application.persistentDataPath = folder;
        // A launched level plays on a fresh profile kept in memory: it neither reads nor writes the player's store,
        // so it needs no lock and runs beside the game and beside other launched levels.
        DataFolderLock? folderLock = null;
        if (options.Level == null)
        {
            // Before anything in the folder is read or written: a second copy there would save over the first.
            var (outcome, taken, problem) = DataFolderLock.Take(folder);
            if (outcome == DataFolderLock.Outcome.HeldElsewhere) return TellAlreadyOpen(folder, options);
            folderLock = taken;
            var lockFile = Path.Combine(folder, DataFolderLock.FileName);
            // Without the lock another copy may be playing there: this one plays on without writing to the folder,
            // and the game tells the player in the window once it shows.
            var lockUnreadable = outcome == DataFolderLock.Outcome.UnreadableLockFile;
            if (outcome is DataFolderLock.Outcome.Unavailable or DataFolderLock.Outcome.UnreadableLockFile)
                Console.Error.WriteLine("Cobbleroam cannot lock " + lockFile + " (" + problem + "); it plays on without writing anything in " + folder + ".");
            try { PlayerPrefs.Store = folderLock != null ? new PreferencesStore(folder) : PreferencesStore.Unlocked(folder, lockFile, lockUnreadable); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine("Cobbleroam cannot use the data folder " + folder + ": " + e.Message);
                folderLock?.Dispose();
                return EngineHost.ExitFailed;
            }
        }
        else PlayerPrefs.Store = new PreferencesStore(null);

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
        // Held to the end of the run; the system lets it go in any case when the process ends.
        folderLock?.Dispose();
        if (options.StartTimes) Console.WriteLine(host.StartTimesLine());
        // A level that could not be read is a failed run, however cleanly the program then quit.
        return unreadable && code == EngineHost.ExitOk ? EngineHost.ExitFailed : code;
    }

    /// <summary>The exit code of a start refused because another running copy holds its data folder.</summary>
    public const int ExitAlreadyOpen = 3;

    /// <summary>
    /// A start on a folder another copy holds: tells the player in their language, on the error stream and in the
    /// window (until it is closed, a key is pressed or the window clicked; with <c>--frames</c> for that many
    /// frames), and ends with nothing in the folder touched.
    /// </summary>
    private static int TellAlreadyOpen(string folder, HostOptions options)
    {
        var language = FolderInUse.Language(folder);
        var text = FolderInUse.Text(folder, language);
        Console.Error.WriteLine("Cobbleroam: " + text);
        if (options.Headless) return ExitAlreadyOpen;
        using var backend = new Engine.Raylib.RaylibBackend();
        if (!backend.Open(1280, 720, "Cobbleroam", out var error))
        {
            Console.Error.WriteLine("Cobbleroam could not open its window to say so: " + error);
            return ExitAlreadyOpen;
        }
        var font = Path.Combine(Engine.Content.Resources.RootFolder, "Fonts", "Lato-Regular.ttf");
        var input = new Engine.Input.InputState();
        for (var frame = 0; ; frame++)
        {
            EngineHost.ReadInput(backend, input);
            backend.ShowMessage(text, font);
            if (options.Frames is int frames ? frame + 1 >= frames
                : backend.CloseRequested || input.KeysPressed.Count > 0 || input.ButtonsPressed.Any(b => b) || EngineHost.StopAsked) break;
            // Nothing moves: a few pictures a second keep the window answering.
            Thread.Sleep(50);
        }
        if (options.Screenshot != null && !backend.SaveScreenshot(Path.GetFullPath(options.Screenshot)))
            Console.Error.WriteLine("The screenshot could not be written to " + options.Screenshot + ".");
        return ExitAlreadyOpen;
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
