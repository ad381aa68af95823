
using Cobbleroam.Engine;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Platform.Headless;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Profile;

namespace Cobbleroam.Desktop;

public static class Program
{
    public const string FirstScene = "StartGameScene";
    public const string PlaceholderScene = "Placeholder";
    public const string LevelScene = "LevelLauncher";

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
        GameSetup.InstallDefault();

        var scene = SceneManager.Exists(FirstScene) ? FirstScene : PlaceholderScene;
        if (options.Level is int level)
        {
            SceneManager.RegisterScene(LevelScene, () => StartLevel(level, options.Autoplay));
            scene = LevelScene;
        }
        RememberFullScreen();
        IPlatformBackend backend = options.Headless ? new HeadlessBackend() : new Engine.Raylib.RaylibBackend();
        var host = new EngineHost(backend, scene) { MaxFrames = options.Frames, ScreenshotPath = options.Screenshot };
        return host.Run();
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

    /// <summary>A level on a fresh profile; with autoplay, one result line is printed when it ends and the program quits.</summary>
    private static void StartLevel(int level, bool autoplay)
    {
        var profile = new UserData();
        profile.SetDefaults();
        MatchManager.CreateLevelScene(profile, level, autoplay, Resources.RootFolder, result =>
        {
            Console.WriteLine(result.ToString());
            Application.Quit();
        });
    }
}

/// <summary>
/// Stands in the placeholder scene until the game has a first scene: says that the engine runs and shows a
/// stone drawn in code, so that a window (and its screenshot) has something on it.
/// </summary>
public sealed class PlaceholderGreeter : Behaviour
{
    public string message = "Cobbleroam engine is running.";
    public Color stone = new(0.62f, 0.58f, 0.52f, 1f);
    public int pixels = 256;

    protected override void Awake()
    {
        var renderer = GetComponent<SpriteRenderer>() ?? gameObject.AddComponent<SpriteRenderer>();
        if (renderer.sprite != null) return;
        var size = Math.Clamp(pixels, 8, 1024);
        var tex = new Texture2D(size, size) { name = "PlaceholderStone" };
        var centre = (size - 1) / 2f;
        var radius = size * 0.45f;
        for (var y = 0; y < size; y++)
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt((x - centre) * (x - centre) + (y - centre) * (y - centre));
                // A little shading towards the top-left, so it reads as a cobblestone rather than a flat disc.
                var light = 1f + 0.25f * ((centre - x) + (y - centre)) / size;
                tex.SetPixel(x, y, d <= radius ? new Color(stone.r * light, stone.g * light, stone.b * light, stone.a) : Color.clear);
            }
        tex.Apply();
        renderer.sprite = Sprite.Create(tex, 100f, "PlaceholderStone");
    }

    protected override void Start() => Debug.Log(message);
}
