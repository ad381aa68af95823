using Cobbleroam.Engine;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Shop;

namespace Cobbleroam.Frame;

/// <summary>The one persistent application object: owns the managers and turns focus loss, quit requests and
/// the back key into saves, the exit window and sending the application to the background.</summary>
public class GameManager : Singleton<GameManager>
{
    public ProjectCoreHelper? projectHelper;
    public static bool ButtonsClickBlock;
    public GameFlow? GameFlow;
    public global::Cobbleroam.Stats.QStat? ServerStatistic;
    public bool allowQuit = true;
    public bool isNeedReminder;
    public LoaderSplash? loaderSplash;

    /// <summary>The board template cache; it stores itself here while it exists.</summary>
    public global::Cobbleroam.Board.MatchPrefabsCache? PrefabsCache;
    public global::Cobbleroam.Rewards.DailyRewardMechanics? dailyRewardMechanics;
    public QRemoteTuningVariables? RemoteTuningVariables;
    public SafeArea? safeAreaManager;
    public int LevelInterstitialRemoteOrganic;
    public int LevelInterstitialRemoteNonOrganic;
    public bool isOgranicPlayer;
    // Waits for the slot machine.
    public int FreeSpinTimeSeconds;

    // The castle screen's controllers register themselves here while their scene runs.
    public global::Cobbleroam.Castle.CastlesUpgradesController? castlesUpgradesController;
    public global::Cobbleroam.Castle.ChainController? ChainController;
    public global::Cobbleroam.Castle.MainMenuUIController? mainMenuUIController;
    public global::Cobbleroam.Guidance.Dialogues.DialoguesController? dialoguesController;

    /// <summary>The static data and the profiles (game data, player settings, current profile).</summary>
    public IProfileSession? Profile;

    /// <summary>Makes the profile session during initialisation; installed by the profile code.</summary>
    [KeptOverWorldReset("installed at start-up (ProfileSession.Install)")]
    public static Func<IProfileSession>? ProfileFactory { get; set; }

    /// <summary>All profiles and the save.</summary>
    public global::Cobbleroam.Profile.PlayerSettings? Settings => (Profile as global::Cobbleroam.Profile.ProfileSession)?.Settings;

    /// <summary>The static content tables.</summary>
    public global::Cobbleroam.Profile.GameData? GameData => (Profile as global::Cobbleroam.Profile.ProfileSession)?.GameData;

    /// <summary>
    /// The current profile: the one way to reach it. The profile set makes it current when it changes user;
    /// a world reset forgets it.
    /// </summary>
    public static global::Cobbleroam.Profile.UserData? Player { get; internal set; }

    [WorldReset]
    private static void ResetStatics() { Player = null; ButtonsClickBlock = false; }

    public int LevelToStartInterstitials => isOgranicPlayer ? LevelInterstitialRemoteOrganic : LevelInterstitialRemoteNonOrganic;

    private Func<bool>? _quitHandler;

    protected override void Awake()
    {
        _quitHandler = AppQuitOnClick;
        AppPlatform.RegisterQuitHandler(_quitHandler, true);
        allowQuit = false;
        _ = Instance; // re-entrant read: finds this component
    }

    public void Initialize()
    {
        Localer.Init();
        Profile = ProfileFactory?.Invoke();
        GameFlow = new GameFlow();
        ServerStatistic = new global::Cobbleroam.Stats.QStat();
        projectHelper = gameObject.AddComponent<ProjectCoreHelper>();
        RemoteTuningVariables = gameObject.AddComponent<QRemoteTuningVariables>();
        dailyRewardMechanics = new global::Cobbleroam.Rewards.DailyRewardMechanics();
        safeAreaManager = gameObject.AddComponent<SafeArea>();
        safeAreaManager.Initialization();
    }

    public void Load()
    {
        Profile?.LoadStaticData();
        Profile?.LoadLocal();
        isNeedReminder = false;
        MusicManager.setMusicVolume(Profile?.MusicVolume ?? 0.5f, 0);
    }

    protected override void Update() => DamagedContentNotice.TryShow(this);

    // After every window and popup had its update: one that answered the back key keeps it, whichever was made first.
    protected override void LateUpdate()
    {
        if (AppPlatform.BackKeyDown()) MinimizeApp(false);
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || Profile == null) return;
        var scene = GameFlow?.CurrentScene ?? UIConsts.SCENE_ID.NONE;
        if (scene != UIConsts.SCENE_ID.MAINMENU && scene != UIConsts.SCENE_ID.MATCH3) return;
        if (Profile.IsLevelWin) return;
        if (scene == UIConsts.SCENE_ID.MATCH3) EventManager.CallOnNeedSaveLevelEvent();
        Profile.Save(ok => { if (!ok) Debug.LogError("Success=false"); }, true, false);
    }

    protected override void OnApplicationQuit() => TryApplicationQuit();

    protected override void OnDestroy()
    {
        base.OnDestroy();
        GameFlow?.Detach();
        if (_quitHandler != null) AppPlatform.RegisterQuitHandler(_quitHandler, false);
    }

    /// <summary>
    /// The back key with no window up (or forced): sends the application to the background, or on the desktop asks
    /// through the exit window. A window that is open, or closed on this very key press, has the key to itself.
    /// </summary>
    public void MinimizeApp(bool force)
    {
        if (!force && GameFlow != null && GameFlow.BackKeyTakenByWindow()) return;
        if (AppPlatform.BackKeyAsksToQuit)
        {
            AppQuitOnClick();
            return;
        }
        AppPlatform.Minimize();
    }

    /// <summary>The refusable quit handler: until the player confirms, a quit request opens the exit window.</summary>
    public bool AppQuitOnClick()
    {
        if (allowQuit)
        {
            // The quit saves first; when that fails the player chooses to try again or to leave anyway.
            if (Cobbleroam.Profile.SaveNotice.SavedForQuit()) return true;
            allowQuit = false;
            return false;
        }
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.EXIT_GAME_WINDOW;
        EventManager.CallOnOpenFormNeededEvent(data);
        return false;
    }

    public void TryApplicationQuit()
    {
        if (!isNeedReminder)
        {
            GameFlow?.ExitGame();
            return;
        }
        AppPlatform.CancelQuit();
        isNeedReminder = false;
        var data = new EventData("OnOpenFormNeededEvent");
        data.Data["form"] = UIConsts.FORM_ID.CONFIRM_WINDOW;
        data.Data["type"] = "confirm_exitreminder";
        data.Data["parameter"] = "";
        EventManager.CallOnOpenFormNeededEvent(data);
    }
}
