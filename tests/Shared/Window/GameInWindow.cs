using Cobbleroam.Engine;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using SkiaSharp;
using Xunit.Abstractions;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The real game booted into a test window: start scene on a returning profile, windows by id, screenshots.</summary>
internal static class GameInWindow
{
    /// <summary>A clean world for the real game: shared art, a memory-only store, the board's layers, the game's types.</summary>
    public static void FreshGame()
    {
        World.Reset();
        // The random source outlives a world reset: seeded here, a test's boards do not hang on the tests before it.
        Engine.Random.InitState(7);
        Cobbleroam.TestSupport.SharedArt.Ensure(Engine.Content.Resources.RootFolder);
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Board.View.BoardLayers.Configure();
        TypeRegistry.Register(typeof(GameFlow).Assembly);
    }

    /// <summary>Boots "StartGameScene" with a memory-only store and a profile past level 1.</summary>
    public static void BootStart()
    {
        FreshGame();
        Assert.True(SceneManager.LoadScene("StartGameScene"));
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        GameManager.Player!.CurrentLevelNumber = 2;
        GameManager.Player.PlayModeWindowIsShowed = true; // a returning player has chosen how to play
        Cobbleroam.TestSupport.SettledProfile.StoryHeard(GameManager.Player); // and heard the story so far
        // and seen the intro, which a castle visit at level 3 or later would otherwise play before the test's level
        GameManager.Player.IntroOutroState = Profile.EIntroOutroState.IntroShowed;
        // and has had the board's lessons, so a window test's level plays as it asks, not as a lesson holds it
        Cobbleroam.TestSupport.BoardLessons.Seen(GameManager.Player);
    }

    /// <summary>
    /// Boots to the castle screen with a settled profile (the records are made on that visit), lets the caller shape
    /// the profile and its castle records, opens the screen again and steps 200 frames, whose times it returns.
    /// </summary>
    public static List<double> CastleScreen(WindowHarness window, int level, int gold, Action<Profile.UserData> shape, string language = "English")
    {
        BootStart();
        PlayerPrefs.SetString("SystemLanguage", language);
        Localer.Init();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = level;
        player.Gold = gold;
        player.Name = "Mira";
        player.IntroOutroState = Profile.EIntroOutroState.IntroShowed;
        player.MainMenuPoleOpened = false;
        // Nothing of the start chain stands over the castle.
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        var flow = GameManager.Instance!.GameFlow!;
        flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        for (int f = 0; f < 600 && (player.CastlesData == null || player.CastlesData.Count < 3); f++) window.Step();
        Assert.Equal(3, player.CastlesData!.Count);
        Run(window, 30);
        shape(player);
        var before = GameManager.Instance.castlesUpgradesController;
        flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        for (int f = 0; f < 600 && GameManager.Instance.castlesUpgradesController == before; f++) window.Step();
        return Run(window, 200);
    }

    /// <summary>Boots the game and goes from the castle stand-in to level 2, through the flow, until the board is ready to play.</summary>
    public static Board.Control.MatchManager EnterLevelTwo(WindowHarness window)
    {
        BootStart();
        var flow = GameManager.Instance!.GameFlow!;
        flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        for (var i = 0; i < 10; i++) window.Step();
        flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "GameBoardScene"; i++) window.Step();
        Assert.Equal("GameBoardScene", World.ActiveScene.name);
        var mm = EngineObject.FindObjectOfType<Board.Control.MatchManager>()!;
        for (var i = 0; i < 60 * 5 && !mm.MapInitialized; i++) window.Step();
        Assert.True(mm.MapInitialized);
        // The start sequence and the fade out of the loading overlay.
        Run(window, 60 * 3);
        return mm;
    }

    /// <summary>Boots the game and plays level <paramref name="level"/> through the flow, until its start banner has gone.</summary>
    public static Board.Control.MatchManager EnterLevel(WindowHarness window, int level, Action<Profile.UserData>? shape = null)
    {
        BootStart();
        GameManager.Player!.CurrentLevelNumber = level;
        shape?.Invoke(GameManager.Player!);
        var flow = GameManager.Instance!.GameFlow!;
        flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        for (var i = 0; i < 10; i++) window.Step();
        flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "GameBoardScene"; i++) window.Step();
        var mm = EngineObject.FindObjectOfType<Board.Control.MatchManager>()!;
        for (var i = 0; i < 60 * 8 && !mm.LevelIntroIsDone; i++) window.Step();
        Run(window, 30);
        return mm;
    }

    public static void Open(UIConsts.FORM_ID id, params (string Key, object Value)[] keys) => WindowRequest.Open(id, keys);

    public static List<double> Run(WindowHarness window, int frames) => Run(window, frames, null, null);

    /// <summary>Runs frames and returns their wall times; the step and present parts go to the given lists.</summary>
    public static List<double> Run(WindowHarness window, int frames, List<double>? steps, List<double>? presents)
    {
        var times = new List<double>(frames);
        for (var i = 0; i < frames; i++)
        {
            times.Add(window.Step());
            steps?.Add(window.LastStepMs);
            presents?.Add(window.LastPresentMs);
        }
        return times;
    }

    /// <summary>Where an interface object lies on the screen, in screen pixels with y growing upwards.</summary>
    public static Rect ScreenRect(Transform t)
    {
        var corners = new Vector3[4];
        ((RectTransform)t).GetWorldCorners(corners);
        var canvas = t.GetComponentInParent<Cobbleroam.Engine.UI.Canvas>()!.rootCanvas;
        var cam = canvas.renderMode == Cobbleroam.Engine.UI.RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        var a = Cobbleroam.Engine.UI.RectTransformUtility.WorldToScreenPoint(cam, corners[0]);
        var b = Cobbleroam.Engine.UI.RectTransformUtility.WorldToScreenPoint(cam, corners[2]);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    public static double Median(List<double> values) => values.OrderBy(v => v).ElementAt(values.Count / 2);

    /// <summary>Saves the last frame under screenshots/, logs its path and frame times, and decodes it.</summary>
    public static SKBitmap Shot(WindowHarness window, ITestOutputHelper output, string name, List<double>? times = null)
    {
        var path = Path.Combine(AppContext.BaseDirectory, "screenshots", name + ".png");
        Assert.True(window.Backend.SaveScreenshot(path), "screenshot not written");
        output.WriteLine("screenshot: " + path);
        if (times is { Count: > 0 })
            output.WriteLine($"{name} frames: median {times.OrderBy(t => t).ElementAt(times.Count / 2):F2} ms, max {times.Max():F2} ms");
        var png = SKBitmap.Decode(path);
        Assert.Equal(1920, png.Width);
        return png;
    }

    /// <summary>Moves the real pointer onto an interface element's middle, clicks it there and lets the game take it in.</summary>
    internal static void PointerClick(WindowHarness window, GameObject go)
    {
        var (sx, sy) = ScreenCentre(go);
        var win = window.Backend.WindowRect;
        int x = win.X + (int)MathF.Round(sx), y = win.Y + (window.Backend.ScreenHeight - (int)MathF.Round(sy));
        FakeX.MoveTo(x, y);
        Run(window, 3);
        FakeX.QuickClick(x, y);
        Run(window, 4);
    }

    /// <summary>Rests the real pointer on an interface element's middle and lets the game take it in.</summary>
    internal static void PointerHover(WindowHarness window, GameObject go)
    {
        var (sx, sy) = ScreenCentre(go);
        var win = window.Backend.WindowRect;
        var feeds = window.FeedsGameInput;
        window.FeedsGameInput = true;
        try
        {
            FakeX.MoveTo(win.X + (int)MathF.Round(sx), win.Y + (window.Backend.ScreenHeight - (int)MathF.Round(sy)));
            Run(window, 20);
        }
        finally { window.FeedsGameInput = feeds; }
    }

    /// <summary>The centre of an interface element in window pixels (origin bottom-left).</summary>
    internal static (float, float) ScreenCentre(GameObject go)
    {
        var rt = (RectTransform)go.transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var canvas = go.GetComponentInParent<Canvas>()!.rootCanvas;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        var p = RectTransformUtility.WorldToScreenPoint(cam, centre);
        return (p.x, p.y);
    }
}
