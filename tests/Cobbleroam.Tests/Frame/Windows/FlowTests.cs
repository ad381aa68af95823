using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The start of the game and the scene switches, played headlessly from the real scene files.</summary>
public sealed class FlowTests
{
    [Fact]
    public void First_start_shows_the_language_panel_then_the_splash_then_a_level_one_profile_goes_straight_into_a_level()
    {
        using var run = new GameRun();
        run.Frames(3);
        Assert.Equal("StartGameScene", run.Scene);
        var panel = run.Find("LanguagePanel");
        Assert.True(panel.activeInHierarchy);
        Assert.Contains(panel.GetComponentsInChildren<Engine.UI.Text>(), t => t.text == "Choose your language");

        run.Click(run.Find("ButtonOk"));
        Assert.Equal(1, PlayerPrefs.GetInt("IntroLanguageSelected", 0));
        Assert.False(panel.activeSelf);
        Assert.True(run.Until(() => run.Scene == "SplashScene", 2f));
        Assert.DoesNotContain("OnShowLoaderEvent", run.Events); // into the splash: no loading overlay
        run.Frames(1);

        // Two pictures of 2 s and 2.5 s, each 0.5 s longer on screen, then the cover closes and the switch is asked.
        var splash = run.Find("splash_window").GetComponent<SplashWindowUIController>()!;
        run.Frames(1);
        Assert.Equal(2, splash.Splashes.Count);
        Assert.All(splash.Splashes, s => Assert.NotNull(s.ASprite));
        Assert.Equal(0, splash.Current);
        run.Seconds(2.6f);
        Assert.Equal(1, splash.Current);
        Assert.True(run.Until(() => run.Scene != "SplashScene", 5f));

        // Level 1 leaving the splash: the castle screen was asked for, a level is loaded.
        Assert.Equal("GameBoardScene", run.Scene);
        Assert.Equal(UIConsts.SCENE_ID.MATCH3, run.Flow.GetCurrentScene());
        Assert.Equal(UIConsts.SCENE_ID.MAINMENU, run.Flow.PreviousScene);
        Assert.Contains("OnShowLoaderEvent", run.Events); // neither the scene left nor the one loaded is the splash now
        Assert.True(run.Until(() => run.Events.Contains("OnHideLoaderEvent"), 1f)); // raised once the board is built
        Assert.Contains("OnSceneLoadedEvent sceneName=GameBoardScene", run.Events);
    }

    [Fact]
    public void A_returning_player_skips_the_language_panel_reaches_the_castle_and_play_switches_behind_fade_and_overlay()
    {
        using var run = new GameRun();
        PlayerPrefs.SetInt("IntroLanguageSelected", 1); // the profile load at boot empties a fresh store
        run.Gm.Settings!.User.CurrentLevelNumber = 5;
        run.Gm.Settings.User.PlayModeWindowIsShowed = true;
        // The donkey's first items were had: their hand-over opens the care rows, which take the taps around them.
        run.Gm.Settings.User.tutorialsSavingData.Add(new Cobbleroam.Profile.UserTutorialsSavingData
            { tutorialName = Consts.TutorialNames.UI_TUTORIAL_2, tutorialState = Cobbleroam.Profile.UserTutorialsSavingData.TutorialShowingState.Shown });
        run.Frames(3);
        Assert.False(run.Find("StartPoint").GetComponent<StartGamePoint>()!.languagePanelIsShowed);
        Assert.True(run.Until(() => run.Scene == "SplashScene", 2f));
        run.Frames(1);
        var splash = run.Find("splash_window").GetComponent<SplashWindowUIController>()!;
        run.Seconds(0.6f);
        splash.BlackOnClick(); // skippable after 0.5 s
        Assert.Equal(1, splash.Current);
        splash.BlackOnClick(); // not yet: the next picture blocks taps for 0.5 s
        Assert.Equal(1, splash.Current);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 6f));
        Assert.Equal(UIConsts.SCENE_ID.SPLASH_SCENE, run.Flow.PreviousScene);
        run.Seconds(1.3f); // the splash's own fade clears
        Assert.Contains("preload GameBoardScene", run.Events);
        var menu = run.Gm.mainMenuUIController!;
        Assert.True(run.Until(() => menu.PlayNextButton!.IsActive(), 3f)); // the start chain has ended

        // Play: fade to black over 0.5 s, then the overlay shows and the level loads; the level raises the hide.
        run.Events.Clear();
        var fader = run.Flow.Fader;
        run.Click(menu.PlayNextButton!.gameObject);
        run.Seconds(0.25f);
        Assert.InRange(fader.Alpha, 0.2f, 0.8f);
        Assert.Equal("MainMenu", run.Scene);
        run.Seconds(0.3f);
        Assert.Equal("GameBoardScene", run.Scene);
        Assert.Equal(1f, fader.Alpha, 3);
        Assert.Equal("OnShowLoaderEvent", run.Events[0]);
        var loader = run.Gm.loaderSplash!;
        Assert.NotNull(loader);
        Assert.NotNull(loader.CurrentTip);
        run.Seconds(0.5f);
        Assert.True(fader.Alpha > 0.99f); // held black for 0.7 s
        Assert.Contains("OnHideLoaderEvent", run.Events); // the board is built within the hold
        run.Seconds(0.8f);
        Assert.Equal(0f, fader.Alpha, 3);
        Assert.False(loader.InTransition);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Focus_loss_in_the_castle_saves_and_the_back_key_without_windows_asks_to_quit_on_the_desktop_or_minimises_on_a_phone(bool desktop)
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var minimised = 0;
        AppPlatform.Minimize = () => minimised++;
        AppPlatform.BackKeyAsksToQuit = desktop;
        run.Gm.Settings!.User.CurrentLevelNumber = 5;
        run.Gm.Settings.User.PlayModeWindowIsShowed = true;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        run.Frames(3);
        PlayerPrefs.DeleteKey(Consts.APP_NAME);
        World.BroadcastFocus(false);
        Assert.True(PlayerPrefs.HasKey(Consts.APP_NAME));

        run.Backend.Tap(KeyCode.Escape);
        run.Frames(2);
        Assert.Equal(desktop ? 0 : 1, minimised);
        Assert.Equal(desktop, run.Flow.IsExitWindow);
        if (desktop)
        {
            // The same key takes the question back; the game goes on.
            run.Seconds(0.6f);
            run.Backend.Tap(KeyCode.Escape);
            run.Seconds(0.6f);
            Assert.False(run.Flow.IsExitWindow);
            Assert.False(Application.isQuitting);
        }

        run.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "information_dialog"), ("parameter", "Hello"));
        run.Frames(2);
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(2);
        Assert.Equal(desktop ? 0 : 1, minimised); // the back key answered the confirm window instead
        Assert.False(run.Flow.IsConfirmWindow);
        Assert.False(run.Flow.IsExitWindow);

        // A window that closes on the back key keeps it: no exit question on top.
        run.Seconds(0.6f);
        run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
        run.Seconds(0.6f);
        Assert.True(run.Flow.IsSomeWindow());
        run.Backend.Tap(KeyCode.Escape);
        run.Seconds(0.6f);
        Assert.False(run.Flow.IsSomeWindow());
        Assert.False(run.Flow.IsExitWindow);
        Assert.Equal(desktop ? 0 : 1, minimised);
    }

    [Fact]
    public void The_windows_close_button_asks_through_the_exit_window_even_over_another_window()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 5;
        run.Gm.Settings.User.PlayModeWindowIsShowed = true;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        run.Frames(3);
        run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
        run.Seconds(0.6f);
        run.Backend.CloseRequested = true;
        run.Frames(2);
        run.Backend.CloseRequested = false;
        Assert.True(run.Flow.IsExitWindow);
        Assert.False(Application.isQuitting);
        run.Seconds(0.6f);
        var exit = run.Flow.GetUICreator()!.ExitCanvas!;
        run.Click(HelperFunctions.GetChildGameObject(exit, "ButtonNo", false)!);
        run.Seconds(0.6f);
        Assert.False(run.Flow.IsExitWindow, string.Join("\n", run.Events.TakeLast(20)) + "\n" + string.Join("\n", run.Log.TakeLast(20)));
        Assert.True(run.Flow.IsSomeWindow()); // the options are still there
    }

    [Fact]
    public void The_back_key_in_a_level_asks_through_the_exit_window_and_yes_keeps_the_level_and_quits()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 2;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        run.Seconds(1f);
        run.Backend.Tap(KeyCode.Escape);
        run.Seconds(0.6f);
        Assert.True(run.Flow.IsExitWindow);
        Assert.False(Application.isQuitting);
        run.Click(run.Find("ButtonYes"));
        run.Seconds(0.3f);
        Assert.Contains("OnNeedSaveLevelEvent", run.Events);
        Assert.True(Application.isQuitting);
    }
}
