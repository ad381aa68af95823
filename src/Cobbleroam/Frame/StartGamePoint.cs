using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Frame.Windows;
using Cobbleroam.DevTools;

namespace Cobbleroam.Frame;

/// <summary>The first scene's start point: makes every manager in a fixed order, then leaves for the first real
/// scene, showing the language panel first on the first run.</summary>
public class StartGamePoint : Behaviour
{
    public GameObject? languageSelectionWindow;
    public GameObject? backdrop;
    public UIConsts.SCENE_ID StartingScene = UIConsts.SCENE_ID.MAINMENU;
    public bool languagePanelIsShowed;
    public LoaderSplash? loaderSplash;

    /// <summary>Set by the developer launch: start straight into this level instead of the first scene.</summary>
    public static int? LaunchLevel { get; set; }

    [WorldReset]
    private static void ResetStatics() => LaunchLevel = null;

    private bool _launched;

    protected override void Awake()
    {
        AppPlatform.SetTargetFrameRate(60);
        var gm = GameManager.Instance;
        if (gm == null) return;
        gm.Initialize();
        MusicManager.InitMusicManager();
        gm.loaderSplash = loaderSplash;
        gm.Load();
        if (LaunchLevel is int level && GameManager.Player != null)
        {
            LaunchLevel = null;
            GameManager.Player.CurrentLevelNumber = level;
            StartingScene = UIConsts.SCENE_ID.MATCH3;
            _launched = true;
        }
        AppPlatform.InitTweens(800);
#if COBBLEROAM_DEVELOPER
        MatchCheats.IsCheatEnabled = false;
#endif
        if (gm.Profile != null && gm.Profile.CurrentLevelNumber == 1) MusicManager.PlayMatch3Tracks();
        else MusicManager.PlayMapTrack();
    }

    protected override void Start()
    {
        if (StartingScene == UIConsts.SCENE_ID.NONE) return;
        // A launched level skips the first-run language panel.
        if (_launched || PlayerPrefs.GetInt("IntroLanguageSelected", 0) > 0) StartCoroutine(TransitAfterGDPR());
        else ShowLanguagePanel();
    }

    private void ShowLanguagePanel()
    {
        languageSelectionWindow?.SetActive(true);
        backdrop?.SetActive(true);
        languagePanelIsShowed = true;
    }

    /// <summary>The language panel's completion: hide it and go on to the first scene.</summary>
    public void OnLanguageChosen()
    {
        languageSelectionWindow?.SetActive(false);
        backdrop?.SetActive(false);
        StartCoroutine(TransitAfterGDPR());
    }

    private IEnumerator TransitAfterGDPR()
    {
        yield return null;
        if (MatchCheats.IsCheatEnabled) Debug.Log("Try transit to " + StartingScene);
        GameManager.Instance?.GameFlow?.TransitToScene(StartingScene);
    }
}
