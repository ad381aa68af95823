using System.Reflection;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Platform.Headless;
using Cobbleroam.Engine.Scenes;

namespace Cobbleroam.Desktop;

public static class Program
{
    public const string FirstScene = "StartGameScene";
    public const string PlaceholderScene = "Placeholder";

    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine("Cobbleroam: " + error);
            Console.Error.WriteLine(HostOptions.Usage);
            return 2;
        }

        var folder = options.DataDir != null ? Path.GetFullPath(options.DataDir) : PreferencesStore.DefaultFolder("Cobbleroam");
        try { PlayerPrefs.Store = new PreferencesStore(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine("Cobbleroam cannot use the data folder " + folder + ": " + e.Message);
            return EngineHost.ExitFailed;
        }
        Application.persistentDataPath = folder;

        TypeRegistry.Register(typeof(Program).Assembly);
        RegisterGameAssembly();

        var scene = SceneManager.Exists(FirstScene) ? FirstScene : PlaceholderScene;
        IPlatformBackend backend = options.Headless ? new HeadlessBackend() : new Engine.Raylib.RaylibBackend();
        var host = new EngineHost(backend, scene) { MaxFrames = options.Frames, ScreenshotPath = options.Screenshot };
        return host.Run();
    }

    /// <summary>The game's components are named in scene files; make them known even before any game code ran.</summary>
    private static void RegisterGameAssembly()
    {
        try { TypeRegistry.Register(Assembly.Load(new AssemblyName("Cobbleroam"))); }
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException)
        {
            Debug.LogWarning("The game assembly could not be loaded: " + e.Message);
        }
    }
}

/// <summary>Stands in the placeholder scene until the game has a first scene: says that the engine runs.</summary>
public sealed class PlaceholderGreeter : Behaviour
{
    public string message = "Cobbleroam engine is running.";

    protected override void Start() => Debug.Log(message);
}
