using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Content.Sound;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Engine.Platform.Headless;
using Cobbleroam.Engine.Scenes;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// The real game on the headless backend: boots "StartGameScene" from the repository's content, steps frames at
/// 60 a second, records the events the flow raises and clicks what a player clicks.
/// </summary>
public sealed class GameRun : IDisposable
{
    public readonly HeadlessBackend Backend = new();
    public readonly EngineHost Host;
    public readonly List<string> Events = new();
    public readonly List<string> Log = new();
    /// <summary>Every analytics mark and progression event the run sent, by name, in order.</summary>
    public readonly List<string> Marks = new();
    private readonly Action<Cobbleroam.Stats.AnalyticsEvent> _markHook;
    private readonly Action<string, bool> _progressionHook;
    private readonly List<(string name, EventController.MethodContainer handler)> _subs = new();
    private readonly Action<LogLevel, string> _logHook;
    private readonly Func<string?> _deviceLanguage;

    /// <summary>A run whose player has chosen a language, seen the intro and the play-mode choice and stands at <paramref name="level"/>.</summary>
    public static GameRun ReturningPlayer(int level)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = level;
        player.IntroOutroState = Cobbleroam.Profile.EIntroOutroState.IntroShowed;
        player.PlayModeWindowIsShowed = true;
        Cobbleroam.TestSupport.SettledProfile.StoryHeard(player);
        return run;
    }

    /// <param name="allowMissingResources">For a content folder a test has taken a file from: the boot may ask for it.</param>
    public GameRun(Action? beforeBoot = null, bool allowMissingResources = false)
    {
        AllowMissingResources = allowMissingResources;
        // A run whose test failed before it could be disposed still listens through its watchers: stop them here, so
        // one failure does not fail every run after it.
        _last?.StopWatching();
        _last = this;
        World.Reset();
        // Whatever an earlier test built is gone: nothing of it may still answer the events of this run.
        var left = EventManager.HandlersOfGoneOwners();
        if (left.Count > 0) throw new InvalidOperationException("Handlers outlived the world reset:\n" + string.Join("\n", left));
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Engine.Random.InitState(7);
        _deviceLanguage = Localer.DeviceLanguage;
        Localer.DeviceLanguage = () => "English";
        Resources.RootFolder = Profile.ProfileTestWorld.RepoContentFolder();
        // Tests that install the game's content leave its sound renderer behind; a flow run renders none, whatever
        // ran before it, so music lengths (and the random draws of the track rotation) are the same in every run.
        Resources.RegisterLoader<Engine.Audio.AudioClip>(_ => null);
        TestSupport.SharedArt.Ensure(Resources.RootFolder);
        TypeRegistry.Register(typeof(GameFlow).Assembly);
        GameFlow.ScenePreloader = name => { Events.Add("preload " + name); return null; };
        _logHook = (_, t) =>
        {
            Log.Add(t);
            if (t.StartsWith(MissingResource, StringComparison.Ordinal) && !RenderedOnlyByTheGame(t)) Missing.Add(t);
            if (t.StartsWith(EventManager.UnlistedKeyWarning, StringComparison.Ordinal)) UnlistedKeys.Add(t);
        };
        Debug.MessageLogged += _logHook;
        _markHook = m => Marks.Add(m.ToString());
        _progressionHook = (name, _) => Marks.Add(name);
        global::Cobbleroam.Profile.ProfileServices.AnalyticsMarked += _markHook;
        global::Cobbleroam.Profile.ProfileServices.ProgressionReported += _progressionHook;
        Watch("OnShowLoaderEvent", h => EventManager.OnShowLoaderEvent += h, h => EventManager.OnShowLoaderEvent -= h);
        Watch("OnHideLoaderEvent", h => EventManager.OnHideLoaderEvent += h, h => EventManager.OnHideLoaderEvent -= h);
        Watch("OnSceneLoadedEvent", h => EventManager.OnSceneLoadedEvent += h, h => EventManager.OnSceneLoadedEvent -= h);
        Watch("OnShowWindowEvent", h => EventManager.OnShowWindowEvent += h, h => EventManager.OnShowWindowEvent -= h);
        Watch("OnHideWindowEvent", h => EventManager.OnHideWindowEvent += h, h => EventManager.OnHideWindowEvent -= h);
        Watch("OnOpenedWindowEvent", h => EventManager.OnOpenedWindowEvent += h, h => EventManager.OnOpenedWindowEvent -= h);
        Watch("OnNeedSaveLevelEvent", h => EventManager.OnNeedSaveLevelEvent += h, h => EventManager.OnNeedSaveLevelEvent -= h);
        beforeBoot?.Invoke();
        Host = new EngineHost(Backend, "StartGameScene", TextWriter.Null);
        if (!Host.Boot()) throw new InvalidOperationException("The game did not boot: " + string.Join("\n", Log));
        CheckResources();
    }

    private const string MissingResource = "Resources: nothing at ";

    // The test world renders no sound: a clip whose recipe or score is in the content is there for the game.
    private static bool RenderedOnlyByTheGame(string line)
    {
        if (!line.EndsWith(" (AudioClip)", StringComparison.Ordinal)) return false;
        var start = line.IndexOf('\'') + 1;
        var path = line[start..line.IndexOf('\'', start)];
        return Resources.FindFile(path, SoundLibrary.RecipeExtension) != null || Resources.FindFile(path, SoundLibrary.ScoreExtension) != null;
    }

    /// <summary>Every "nothing at" the run logged: a name the game asks for that the content does not hold.</summary>
    public readonly List<string> Missing = new();

    /// <summary>Payload keys the game raised that the event catalogue does not list for their event.</summary>
    public readonly List<string> UnlistedKeys = new();

    /// <summary>Set by tests that ask for a missing name on purpose.</summary>
    public bool AllowMissingResources;

    // A missing resource fails the run at the frame it was asked for, whatever the test goes on to check.
    private void CheckResources()
    {
        if (Missing.Count > 0 && !AllowMissingResources)
            throw new Xunit.Sdk.XunitException("The game asked for resources the content does not hold:\n" + string.Join("\n", Missing));
        if (UnlistedKeys.Count > 0)
            throw new Xunit.Sdk.XunitException("The game raised payload keys the event catalogue does not list:\n" + string.Join("\n", UnlistedKeys));
    }

    public void Watch(string name, Action<EventController.MethodContainer> add, Action<EventController.MethodContainer> remove)
    {
        EventController.MethodContainer h = d =>
        {
            var keys = d == null ? "" : string.Join(",", d.Data.Where(k => k.Key != "EventId").Select(k => k.Key + "=" + k.Value));
            Events.Add(keys.Length == 0 ? name : name + " " + keys);
        };
        add(h);
        _subs.Add((name, h));
        _removers.Add(() => remove(h));
    }

    private readonly List<Action> _removers = new();

    public GameManager Gm => GameManager.Instance!;
    public GameFlow Flow => Gm.GameFlow!;
    public string Scene => World.ActiveScene.name;

    public void Frames(int n)
    {
        for (var i = 0; i < n; i++) RunFrame();
    }

    private void RunFrame()
    {
        Host.RunFrame();
        CheckResources();
    }

    public void Seconds(float s) => Frames((int)MathF.Ceiling(s * 60f));

    /// <summary>Steps until the condition holds, at most the given seconds; false when it never did.</summary>
    public bool Until(Func<bool> condition, float maxSeconds = 10f)
    {
        for (var i = 0; i < maxSeconds * 60f; i++)
        {
            if (condition()) return true;
            RunFrame();
        }
        return condition();
    }

    public GameObject Find(string name) =>
        EngineObject.FindObjectsOfType<Transform>(true).Select(t => t.gameObject).FirstOrDefault(g => g.name == name && g.activeInHierarchy)
        ?? throw new InvalidOperationException("No active object named " + name + " in " + Scene + "\n" +
                                               string.Join("\n", Log.Where(l => l.StartsWith("click on ", StringComparison.Ordinal)).TakeLast(4)));

    /// <summary>The screen point at the middle of an interface object.</summary>
    public static Vector2 ScreenPoint(GameObject target)
    {
        var rt = (RectTransform)target.transform;
        var corners = new Vector3[4];
        rt.GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) * 0.5f;
        var canvas = target.GetComponentInParent<Canvas>()!.rootCanvas;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        return RectTransformUtility.WorldToScreenPoint(cam, centre);
    }

    /// <summary>Clicks the middle of an interface object with the pointer, as a player would.</summary>
    public void Click(GameObject target)
    {
        var screen = ScreenPoint(target);
        // What the pointer will land on, for failure messages: a click can be taken by something drawn above it.
        var hits = new List<RaycastResult>();
        EventSystem.current?.RaycastAll(new PointerEventData(EventSystem.current) { position = screen }, hits);
        var top = hits.Count > 0 ? hits[0].gameObject : null;
        Log.Add("click on " + target.name + " at " + screen + " lands on " + (top == null ? "nothing" : top.name) +
                (top != null && !top.transform.IsChildOf(target.transform) ? " (not the target)" : ""));
        Backend.ClickAt(screen);
        Frames(3);
    }

    public void Open(UIConsts.FORM_ID id, params (string Key, object Value)[] keys) => WindowRequest.Open(id, keys);

    private static GameRun? _last;

    private void StopWatching()
    {
        foreach (var r in _removers) r();
        _removers.Clear();
        Debug.MessageLogged -= _logHook;
        global::Cobbleroam.Profile.ProfileServices.AnalyticsMarked -= _markHook;
        global::Cobbleroam.Profile.ProfileServices.ProgressionReported -= _progressionHook;
    }

    public void Dispose()
    {
        StopWatching();
        if (_last == this) _last = null;
        Localer.DeviceLanguage = _deviceLanguage;
        GameFlow.LevelIntroIsDone = null;
        World.Reset();
    }
}
