/*
 * Boots the game through a StartGamePoint component and checks the order of the start-up calls,
 * the music picked for the level, saving, quitting and the switch to the first scene. Static hooks
 * and the fake profile append short strings to one shared trace. Tests clear it just before the
 * step they measure and then compare the whole list, so an extra or misplaced call fails too. Two
 * tests bypass Boot: one uses the real profile factory, the other loads its scenes by name.
 * Dispose unhooks the events and restores the factory, as both are static.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Platform;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Frame;

public class StartupTests : IDisposable
{
    /// <summary>
    /// Writes to the same trace as the platform hooks, so the order between profile calls and
    /// platform calls can be checked. The fixed values are what the music assertions look for:
    /// volume 0.3 and last track Track_2.
    /// </summary>
    private sealed class FakeProfile(List<string> trace, int level) : IProfileSession
    {
        public void LoadStaticData() => trace.Add("GameData.Load");
        public void LoadLocal() => trace.Add("PlayerSettings.LoadLocal");
        /// <summary>
        /// Answers the callback with false before returning, so where the caller logs the result,
        /// "Success=false" comes straight after the "Save" entry.
        /// </summary>
        public void Save(Action<bool>? callback, bool isExitSave, bool force) { trace.Add("Save exit=" + isExitSave); callback?.Invoke(false); }
        public float MusicVolume => 0.3f;
        public float SoundVolume => 1f;
        public int CurrentLevelNumber => level;
        public bool IsLevelWin { get; set; }
        public string LastMatch3Track { get; set; } = "Track_2";
    }

    private readonly List<string> _trace = new();
    /// <summary>
    /// Field initialisers run before the constructor body and before Boot replaces the factory, so
    /// this keeps the factory that was in place. The real-profile test relies on it, and Dispose
    /// puts it back.
    /// </summary>
    private readonly Func<IProfileSession>? _realFactory = GameManager.ProfileFactory;

    public StartupTests()
    {
        World.Reset();
        // A new store per test, so the language choice counts as not made unless the test sets it.
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
        Debug.MessageLogged += OnLog;
        Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        // The slice p[6..] drops "music/", and 6000 samples at 100 a second make a 60 s clip.
        Resources.RegisterLoader<Engine.Audio.AudioClip>(p => p.StartsWith("music/", StringComparison.Ordinal)
            ? Engine.Audio.AudioClip.FromSamples(p[6..], new short[6000], 100) : null);
        AppPlatform.SetTargetFrameRate = fps => _trace.Add("fps " + fps);
        AppPlatform.InitTweens = n => _trace.Add("tweens " + n);
        AppPlatform.Minimize = () => _trace.Add("minimize");
        AppPlatform.RegisterQuitHandler = (_, on) => _trace.Add("quit handler " + on);
        EventManager.OnLocalizationLoadedEvent += OnLocalisation;
        EventManager.OnOpenFormNeededEvent += OnOpenForm;
        EventManager.OnNeedSaveLevelEvent += OnNeedSave;
        // Records the name and loads nothing. Tests that need another scene to be active therefore
        // call World.BeginScene themselves.
        GameFlow.SceneLoader = name => _trace.Add("load " + name);
    }

    private void OnLog(LogLevel l, string m)
    {
        // Other log text is left out, because the tests compare the entire trace and an unrelated
        // message would break them.
        if (m.StartsWith("[Singleton]", StringComparison.Ordinal) || m == "Success=false" || m == "Saving data before exit") _trace.Add(m);
    }

    private void OnLocalisation(EventData? d) => _trace.Add("OnLocalizationLoadedEvent");
    /// <summary>
    /// The type is added when the event carries one, as in "open CONFIRM_WINDOW
    /// confirm_exitreminder"; without it the entry is just "open EXIT_GAME_WINDOW".
    /// </summary>
    private void OnOpenForm(EventData? d) => _trace.Add("open " + d!.Data["form"] + (d.Data.TryGetValue("type", out var t) ? " " + t : ""));
    private void OnNeedSave(EventData? d) => _trace.Add("OnNeedSaveLevelEvent");

    public void Dispose()
    {
        Debug.MessageLogged -= OnLog;
        EventManager.OnLocalizationLoadedEvent -= OnLocalisation;
        EventManager.OnOpenFormNeededEvent -= OnOpenForm;
        EventManager.OnNeedSaveLevelEvent -= OnNeedSave;
        GameManager.ProfileFactory = _realFactory;
        Resources.RegisterLoader<Engine.Audio.AudioClip>(_ => null);
        World.Reset();
    }

    /// <summary>
    /// The factory has to be set before the component is added, because AddComponent runs the
    /// start-up at once: the first test compares the full trace right after this returns, with no
    /// world step taken.
    /// </summary>
    private StartGamePoint Boot(int level)
    {
        GameManager.ProfileFactory = () => { _trace.Add("PlayerSettings made"); return new FakeProfile(_trace, level); };
        World.BeginScene("StartGameScene");
        var go = new GameObject("StartPoint");
        return go.AddComponent<StartGamePoint>();
    }

    [Fact]
    public void Boot_runs_the_managers_in_order_then_leaves_for_the_first_scene_one_frame_later()
    {
        // With this key set the language panel is skipped; First_run leaves it unset and gets the
        // panel.
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        Boot(level: 1);
        Assert.Equal(new[]
        {
            "fps 60",
            "quit handler True",
            "[Singleton] Using instance already created: (singleton) GameManager", // the re-entrant read from the creation hook
            "[Singleton] An instance of GameManager is needed in the scene, so '(singleton) GameManager' was created with DontDestroyOnLoad.",
            "OnLocalizationLoadedEvent",
            "PlayerSettings made",
            "GameData.Load",
            "PlayerSettings.LoadLocal",
            "tweens 800",
        }, _trace);
        var gm = GameManager.Instance!;
        Assert.Equal("Management", gm.gameObject.tag);
        Assert.NotNull(gm.projectHelper);
        Assert.NotNull(gm.safeAreaManager);
        Assert.False(gm.allowQuit);
        Assert.Equal("Yes", Localer.GetText("yes")); // English when no language is stored
        // Level 1 starts the match-3 rotation, never with the profile's last track, and stores the pick.
        Assert.Equal("match3", MusicManager.PlayMode);
        Assert.NotEqual("Track_2", MusicManager.lastMatch3Track);
        Assert.Equal(MusicManager.lastMatch3Track, gm.Profile!.LastMatch3Track);
        // No step has run yet, so this is the level the player is set to reach, taken from the
        // profile. The volume of its audioSource climbs towards it during the fade.
        Assert.Equal(0.3f, MusicManager.getCurrentMusicPlayer().volume, 5);

        _trace.Clear();
        World.Step(0.016f); // first frame: the one-frame wait begins
        Assert.Empty(_trace);
        World.Step(0.016f);
        Assert.Empty(_trace); // the switch asked now loads half a second later (the fade's first half)
        // 32 steps of 0.016 make 0.512 s, just past the half second.
        for (var i = 0; i < 32; i++) World.Step(0.016f);
        Assert.Equal(new[] { "load MainMenu" }, _trace);
    }

    [Fact]
    public void First_run_shows_the_language_panel_and_a_later_level_plays_the_map_track()
    {
        var point = Boot(level: 5);
        Assert.Equal("map", MusicManager.PlayMode);
        var panel = new GameObject("LanguagePanel");
        // Starts inactive so that the test can see the start point switch it on. It is assigned
        // after Boot but before the first step, which is when the start point shows it.
        panel.SetActive(false);
        point.languageSelectionWindow = panel;
        _trace.Clear();
        World.Step(0.016f);
        Assert.True(point.languagePanelIsShowed);
        Assert.True(panel.activeSelf);
        World.Step(0.016f);
        Assert.Empty(_trace);
        point.OnLanguageChosen();
        // 34 steps, the same number as a boot without the panel needs, but counted from the
        // choice: the wait for the player adds nothing to them.
        for (var i = 0; i < 34; i++) World.Step(0.016f);
        Assert.False(panel.activeSelf);
        Assert.Equal(new[] { "load MainMenu" }, _trace);
    }

    [Fact]
    public void Focus_loss_saves_in_castle_and_level_the_quit_request_opens_the_exit_window_and_escape_minimises()
    {
        Boot(level: 3);
        var gm = GameManager.Instance!;
        _trace.Clear();

        // Tells GameFlow which scene the game is in. The stub loader switches nothing, so
        // BeginScene then moves the world, and the trace is cleared in between to drop what the
        // transition itself wrote.
        gm.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAP);
        _trace.Clear();
        World.BeginScene("MapScene");
        World.BroadcastFocus(false);
        Assert.Empty(_trace); // no save outside the castle and the level

        gm.GameFlow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        _trace.Clear();
        World.BeginScene("MainMenu");
        World.BroadcastFocus(true);
        World.BroadcastFocus(false);
        // One save for the two calls: gaining focus writes nothing. Losing it saves as an exit
        // save although the game goes on running.
        Assert.Equal(new[] { "Save exit=True", "Success=false" }, _trace);

        _trace.Clear();
        gm.GameFlow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        _trace.Clear();
        World.BeginScene("GameBoardScene");
        World.BroadcastFocus(false);
        // The level is asked to save before the profile is written, so this order matters.
        Assert.Equal(new[] { "OnNeedSaveLevelEvent", "Save exit=True", "Success=false" }, _trace);
        // Once the level is won, losing focus neither asks the level to save nor writes the
        // profile.
        gm.Profile!.IsLevelWin = true;
        _trace.Clear();
        World.BroadcastFocus(false);
        Assert.Empty(_trace);

        // False means the quit is refused for now; the exit window is opened instead. With
        // allowQuit set the same call lets it through.
        Assert.False(gm.AppQuitOnClick());
        Assert.Equal(new[] { "open EXIT_GAME_WINDOW" }, _trace);
        gm.allowQuit = true;
        Assert.True(gm.AppQuitOnClick());

        _trace.Clear();
        gm.Profile.IsLevelWin = false;
        gm.TryApplicationQuit();
        // Unlike the save on lost focus, this one is marked exit=False, and the log line follows
        // it in place of a result.
        Assert.Equal(new[] { "OnNeedSaveLevelEvent", "Save exit=False", "Saving data before exit" }, _trace);

        _trace.Clear();
        // The reminder takes the place of the save: nothing is written, the question is opened and
        // the flag is cleared.
        gm.isNeedReminder = true;
        gm.TryApplicationQuit();
        Assert.Equal(new[] { "open CONFIRM_WINDOW confirm_exitreminder" }, _trace);
        Assert.False(gm.isNeedReminder);

        // On a phone the back key sends the game to the background.
        _trace.Clear();
        AppPlatform.BackKeyAsksToQuit = false;
        var escape = true;
        // The lambda reads the captured variable on each call, so setting it to false below
        // releases the key. One press over two frames must give one "minimize".
        AppPlatform.BackKeyDown = () => escape;
        World.Step(0.016f);
        escape = false;
        World.Step(0.016f);
        Assert.Equal(new[] { "minimize" }, _trace);
    }

    [Fact]
    public void Boot_with_the_real_profiles_makes_the_first_profile_and_applies_its_music_volume()
    {
        // Boot is not called here, so the factory in use is still the one the field captured.
        Assert.NotNull(_realFactory);
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        World.BeginScene("StartGameScene");
        new GameObject("StartPoint").AddComponent<StartGamePoint>();
        var gm = GameManager.Instance!;
        Assert.NotNull(gm.Settings);
        Assert.NotNull(gm.GameData);
        Assert.Equal("Player", GameManager.Player!.Name);
        Assert.Equal(1, GameManager.Player.CurrentLevelNumber);
        Assert.Equal("match3", MusicManager.PlayMode);
        Assert.Equal(GameManager.Player.MusicVolume, MusicManager.getCurrentMusicPlayer().volume, 5);
    }

    [Fact]
    public void A_start_scene_loaded_by_name_boots_and_switches_to_its_first_scene()
    {
        // Replaces the recording stub from the constructor, so that the scenes registered below
        // are really built and switched.
        GameFlow.SceneLoader = GameFlow.DefaultSceneLoader;
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        var loaded = new List<string>();
        Engine.Scenes.SceneManager.RegisterScene("StartGameScene", () => new GameObject("Start").AddComponent<StartGamePoint>());
        Engine.Scenes.SceneManager.RegisterScene("MainMenu", () => { loaded.Add("MainMenu"); new GameObject("Castle"); });
        // The scene registry is static, so both names are removed even when an assertion fails.
        try
        {
            Assert.True(Engine.Scenes.SceneManager.LoadScene("StartGameScene"));
            var app = GameManager.Instance!;
            // A first run empties the preferences while it makes the first profile; the player then picks a language.
            Assert.Equal(0, PlayerPrefs.GetInt("IntroLanguageSelected", 0));
            PlayerPrefs.SetInt("IntroLanguageSelected", 1);
            for (var i = 0; i < 36; i++) World.Step(0.016f);
            Assert.Equal(new[] { "MainMenu" }, loaded);
            Assert.Equal("MainMenu", World.ActiveScene.name);
            Assert.True(app != null && GameManager.Instance == app); // the application object survived the switch
            Assert.Null(GameObject.Find("Start"));
        }
        finally
        {
            Engine.Scenes.SceneManager.UnregisterScene("StartGameScene");
            Engine.Scenes.SceneManager.UnregisterScene("MainMenu");
        }
    }

    [Fact]
    public void The_engine_quit_request_is_refused_until_the_player_confirms()
    {
        // The constructor put a stub in place of RegisterQuitHandler that just writes to the
        // trace. Resetting before Boot lets GameManager register its handler for real, without
        // which Application.Quit would not reach it.
        Application.ResetState();
        AppPlatform.Reset();
        Boot(level: 2);
        _trace.Clear();
        Assert.False(Application.Quit());
        Assert.False(Application.isQuitting);
        Assert.Equal(new[] { "open EXIT_GAME_WINDOW" }, _trace);
        GameManager.Instance!.allowQuit = true;
        Assert.True(Application.Quit());
    }

    [Fact]
    public void Instance_after_destruction_warns_and_returns_nothing()
    {
        Boot(level: 2);
        var gm = GameManager.Instance!;
        // Destroys the object without waiting for a world step, so the next read of Instance
        // already finds it gone.
        Engine.EngineObject.DestroyImmediate(gm.gameObject);
        var warnings = new List<string>();
        void OnWarn(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Debug.MessageLogged += OnWarn;
        // Reading the property is what raises the warning. The handler is removed in the finally
        // block because the log event is static.
        try { Assert.Null(GameManager.Instance); }
        finally { Debug.MessageLogged -= OnWarn; }
        Assert.Contains("[Singleton] Instance 'GameManager' already destroyed on application quit. Won't create again - returning null.", warnings);
    }
}
