/*
 * Opens the confirm window once per dialog type on a live castle screen and turns what it shows
 * and what its answers cause into strings that can be compared. The constructor settles the
 * castle, then replaces the scene loader with a recorder and watches the events an answer may
 * raise. From there `Open` brings up a type, `Shown` describes it, and `Answer` presses a button
 * and returns the events and loads that followed. The `Types` table holds the expected strings;
 * the separate tests cover panels, the checkbox, the exit reminder and profile deletion.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>Every dialog type of the confirm window: what it shows and what each answer does.</summary>
public sealed class ConfirmWindowTests : IDisposable
{
    private readonly GameRun _run = new();
    /// <summary>
    /// Scene loads asked for since the last `Answer` began, as "load " and the scene's name;
    /// nothing is really loaded while the recorder is in place.
    /// </summary>
    private readonly List<string> _effects = new();

    public ConfirmWindowTests()
    {
        PlayerPrefs.SetInt("IntroLanguageSelected", 1);
        _run.Gm.Settings!.User.CurrentLevelNumber = 5;
        _run.Gm.Settings.User.PlayModeWindowIsShowed = true; // the castle screen's one-time choice is behind us
        _run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        // The castle screen settles first: its start chain shows the HUD and ends.
        Assert.True(_run.Until(() => _run.Gm.mainMenuUIController?.PlayNextButton?.IsActive() == true, 5f));
        // Replaced only now: the castle above had to load for real, whereas an answer's load must
        // only be noted.
        GameFlow.SceneLoader = name => _effects.Add("load " + name);
        // An event cannot be passed as a value in C#, so each watch gets one lambda to subscribe
        // and one to unsubscribe.
        void W(string n, Action<EventController.MethodContainer> add, Action<EventController.MethodContainer> remove) =>
            _run.Watch(n, add, remove);
        W("OnConfirmUpgradeEvent", h => EventManager.OnConfirmUpgradeEvent += h, h => EventManager.OnConfirmUpgradeEvent -= h);
        W("OnConfirmSkipPuzzleEvent", h => EventManager.OnConfirmSkipPuzzleEvent += h, h => EventManager.OnConfirmSkipPuzzleEvent -= h);
        W("OnRestartBattleLevelConfirmClickedEvent", h => EventManager.OnRestartBattleLevelConfirmClickedEvent += h,
            h => EventManager.OnRestartBattleLevelConfirmClickedEvent -= h);
        W("OnSkipedPuzzleMessageShowedEvent", h => EventManager.OnSkipedPuzzleMessageShowedEvent += h,
            h => EventManager.OnSkipedPuzzleMessageShowedEvent -= h);
        W("OnBattleWonMessageShowedEvent", h => EventManager.OnBattleWonMessageShowedEvent += h,
            h => EventManager.OnBattleWonMessageShowedEvent -= h);
        W("OnCaveFinishedMessageShowedEvent", h => EventManager.OnCaveFinishedMessageShowedEvent += h,
            h => EventManager.OnCaveFinishedMessageShowedEvent -= h);
        W("OnUISwitchNeededEvent", h => EventManager.OnUISwitchNeededEvent += h, h => EventManager.OnUISwitchNeededEvent -= h);
        W("OnOpenFormNeededEvent", h => EventManager.OnOpenFormNeededEvent += h, h => EventManager.OnOpenFormNeededEvent -= h);
        W("OnUserChangedEvent", h => EventManager.OnUserChangedEvent += h, h => EventManager.OnUserChangedEvent -= h);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Prefixes of the records `Answer` keeps; others raised meanwhile are dropped. A new effect
    /// must be listed here as well as watched, or the table will see an empty string. "load" covers
    /// every recorded scene.
    /// </summary>
    private static readonly string[] Answers =
    {
        "OnConfirmUpgradeEvent", "OnConfirmSkipPuzzleEvent", "OnRestartBattleLevelConfirmClickedEvent",
        "OnSkipedPuzzleMessageShowedEvent", "OnBattleWonMessageShowedEvent", "OnCaveFinishedMessageShowedEvent",
        "OnUISwitchNeededEvent", "OnOpenFormNeededEvent", "OnUserChangedEvent", "OnNeedSaveLevelEvent", "load",
    };

    /// <summary>
    /// The assertion comes before the controller is read, so a type that fails to open is reported
    /// by name instead of as a null reference.
    /// </summary>
    private ConfirmWindowUIController Open(string type, string parameter)
    {
        _run.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", type), ("parameter", parameter));
        Assert.True(_run.Flow.IsConfirmWindow, type + " did not open");
        return GameFlow.CurrentConfirmWindow!.GetComponent<ConfirmWindowUIController>()!;
    }

    /// <summary>
    /// Clears both logs first, so that only this answer's effects are returned, then allows 0.6
    /// seconds for delayed ones and for the window to close. An empty string means that none of the
    /// listed effects occurred.
    /// </summary>
    private string Answer(Action answer)
    {
        _run.Events.Clear();
        _effects.Clear();
        answer();
        _run.Seconds(0.6f);
        // Events come before loads whatever their order in time: leaving a level gives
        // "OnNeedSaveLevelEvent | load MainMenu".
        return string.Join(" | ", _run.Events.Concat(_effects).Where(e => Answers.Any(a => e.StartsWith(a, StringComparison.Ordinal))));
    }

    /// <summary>
    /// Gives the caption and buttons as one string, such as "Not enough gems! [OK]", with "-" for a
    /// hidden caption. The Yes button's label is read from the screen, while "/No" only says that
    /// the second button is active.
    /// </summary>
    private static string Shown(ConfirmWindowUIController w)
    {
        var caption = w.CaptionText!.gameObject.activeSelf ? w.CaptionText.text : "-";
        var yes = w.ButtonYes!.activeSelf ? w.ButtonYes.transform.Find("TextContainer/Text")!.gameObject.GetComponent<Text>()!.text : "-";
        return caption + " [" + yes + (w.ButtonNo!.activeSelf ? "/No" : "") + "]";
    }

    /// <summary>
    /// Columns are type, parameter, what is shown, the effects of yes and the effects of no. A
    /// leading asterisk marks a localization key in place of literal text; an empty effect means
    /// the answer only closes the window.
    /// </summary>
    public static TheoryData<string, string, string, string, string> Types => new()
    {
        { "delete_user", "Player", "Delete the profile “Player”? Its progress will be lost. [Yes/No]",
            "OnOpenFormNeededEvent form=NEW_USER_WINDOW,isforce=True", "" },
        { "confirm_quit", "", "Leave the level and return to the castle? [Yes/No]", "OnNeedSaveLevelEvent | load MainMenu",
            "OnOpenFormNeededEvent form=OPTIONS_WINDOW,scene=match3" },
        { "confirm_restart", "", "Start this level again from the beginning? [Yes/No]", "load GameBoardScene", "OnOpenFormNeededEvent form=OPTIONS_WINDOW,scene=match3" },
        { "confirm_facebook_logout", "", "*FBLogoutConfirmationText [Yes/No]", "", "" },
        { "final_not_200", "", "*final_not_200 [OK]", "", "" },
        { "information_dialog", "Shown {as} written", "Shown {as} written [OK]", "", "" },
        { "confirm_upgrade", "", "*ConfirmUpgrade [Yes/No]", "OnConfirmUpgradeEvent buy=True", "OnConfirmUpgradeEvent" },
        { "confirm_skip_puzzle", "", "*ConfirmSkipPuzzle [Yes/No]", "OnConfirmSkipPuzzleEvent", "" },
        { "confirm_replay_battle", "battle", "*ConfirmReplayBattle [Yes/No]", "OnRestartBattleLevelConfirmClickedEvent result=yes",
            "OnRestartBattleLevelConfirmClickedEvent result=no" },
        { "skipped_puzzle", "", "*MinigameSkipped [OK]", "OnSkipedPuzzleMessageShowedEvent", "" },
        { "battle_won", "", "- [OK]", "OnBattleWonMessageShowedEvent", "" },
        { "relaxed_mode", "", "*confirm_change_mode [Yes/No]", "load GameBoardScene", "OnOpenFormNeededEvent form=OPTIONS_WINDOW,scene=match3" },
        { "tutor_mode", "", "*confirm_change_tutor_mode [Yes/No]", "load GameBoardScene", "OnOpenFormNeededEvent form=OPTIONS_WINDOW,scene=match3" },
        { "to_normal_levels", "", "*to_normal_levels [OK]", "load MainMenu", "" },
        { "promo_redeem", "Code {ok}", "Code {ok} [OK]", "", "" },
        { "battle_help", "", "- [OK]", "", "" },
        { "confirmation_dialog", "Overlay text", "- [OK]", "", "" },
        { "cave_finished", "", "- [OK]", "OnCaveFinishedMessageShowedEvent", "" },
        { "powerup_buy_no_gems", "showResurrect", "Not enough gems! [OK]", "OnOpenFormNeededEvent form=RESURRECT_WINDOW", "" },
        { "powerup_buy_no_gems", "", "Not enough gems! [OK]", "", "" },
        { "boots_clicked_on_level", "", "You can use the boots when you run out of moves. [OK]", "", "" },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void Each_type_shows_its_caption_and_buttons_and_its_answers_have_their_effects(
        string type, string parameter, string shown, string yes, string no)
    {
        var w = Open(type, parameter);
        // For "*ConfirmUpgrade [Yes/No]" the key is the part between the asterisk and the first
        // space; its localized text is put in front of the remaining " [Yes/No]". A key must
        // therefore contain no space.
        var expected = shown.StartsWith('*') ? Localer.GetText(shown[1..shown.IndexOf(' ')]) + shown[shown.IndexOf(' ')..] : shown;
        Assert.Equal(expected, Shown(w));
        Assert.Equal(yes, Answer(w.ButtonYesOnClick));
        Assert.False(_run.Flow.IsConfirmWindow);
        if (type == "delete_user") return; // the profile is gone; "no" is the next test's
        // The yes answer's load was only recorded, so the real castle has to be brought back
        // before the type can be opened again for no.
        if (yes.Contains("load ", StringComparison.Ordinal)) BackToTheCastle();
        w = Open(type, parameter);
        // No is called even for types that show only OK; their rows then expect it to have no
        // listed effect.
        Assert.Equal(no, Answer(w.ButtonNoOnClick));
    }

    [Fact]
    public void Panels_overlay_checkbox_exit_reminder_and_unknown_types()
    {
        // This controller is kept through the later openings, which reuse the same window. That
        // reuse is what lets the test see whether one type leaves anything behind for the next.
        var w = Open("battle_won", "");
        Assert.Equal("200", Child(w, "BattleWinObject").transform.Find("Layout/CaptionTextBottomRight")!.gameObject.GetComponent<Text>()!.text);
        Answer(w.ButtonNoOnClick);

        Open("cave_finished", "");
        Assert.Equal("1 x gold nugget", Child(w, "CaveFinishedObject").transform.Find("Layout/CaptionTextBottomRight")!.gameObject.GetComponent<Text>()!.text);
        // The panel of the previous type must be switched off again when another type opens.
        Assert.False(Child(w, "BattleWinObject").activeSelf);
        Answer(w.ButtonNoOnClick);

        Open("confirmation_dialog", "Letter for letter");
        var overlay = Child(w, "FinalMessageOverlay");
        Assert.True(overlay.activeSelf);
        Assert.Equal("Letter for letter", overlay.GetComponentInChildren<Text>()!.text);
        // The overlay is closed by an OK handler of its own, which also brings the interface
        // elements back.
        Assert.Equal("OnUISwitchNeededEvent showElements=True,animated=True", Answer(w.ButtonFinalMessageOkOnClick));

        // The skip-puzzle checkbox: its state becomes the profile's choice; the caption keeps its new place after.
        Open("confirm_skip_puzzle", "");
        Assert.True(w.Checkbox!.gameObject.activeSelf);
        Assert.False(w.Checkbox.isOn);
        w.Checkbox.isOn = true;
        Answer(w.ButtonYesOnClick);
        Assert.True(_run.Gm.Settings!.User.SkipMinigames);
        Open("information_dialog", "x");
        Assert.False(w.Checkbox.gameObject.activeSelf);
        var caption = (RectTransform)w.CaptionText!.transform;
        Assert.Equal(90f, caption.sizeDelta.y, 3);
        Assert.Equal(55f, caption.anchoredPosition.y, 3);
        Answer(w.ButtonNoOnClick);

        // The exit reminder: one of five texts; yes and no only close it, the Bye button quits.
        var quits = 0;
        // Quitting is replaced by a counter, so the Bye button can be pressed without ending the
        // test run.
        AppPlatform.Quit = () => quits++;
        var reminders = Enumerable.Range(1, 5).Select(i => Localer.GetText("DR_ExitReminder" + i)).ToList();
        Open("confirm_exitreminder", "");
        // Which of the five texts appears is not fixed, so being one of them is enough.
        Assert.Contains(w.CaptionText.text, reminders);
        Assert.Equal("", Answer(w.ButtonYesOnClick));
        Open("confirm_exitreminder", "");
        w.ButtonByeOnClick();
        Assert.Equal(1, quits);
        Answer(w.ButtonNoOnClick);
        Open("information_dialog", "x");
        w.ButtonByeOnClick(); // only the reminder's Bye does anything
        Assert.Equal(1, quits);
        Assert.True(_run.Flow.IsConfirmWindow);
        Answer(w.ButtonNoOnClick);

        // "final_200" and any other unknown type: the common reset only, the caption stays as last set.
        Open("final_200", "");
        Assert.Equal("x", w.CaptionText.text);
    }

    [Fact]
    public void Deleting_the_current_of_two_profiles_switches_to_the_other_saves_and_goes_to_the_castle()
    {
        var settings = _run.Gm.Settings!;
        // "Player" is made current again after the second profile is added, so the deletion hits
        // the profile in use and has to switch to "Ada".
        settings.AddUser("Ada");
        settings.ChangeUser("Player");
        // The saved data is removed beforehand, so finding the key at the end proves that the
        // deletion itself saved.
        PlayerPrefs.DeleteKey(Consts.APP_NAME);
        var w = Open("delete_user", "Player");
        Assert.Equal("OnUserChangedEvent | load MainMenu", Answer(w.ButtonYesOnClick));
        Assert.Equal("Ada", settings.User.Name);
        Assert.DoesNotContain("Player", settings.Users.Keys);
        Assert.True(PlayerPrefs.HasKey(Consts.APP_NAME));
    }

    // A switch was only recorded: load the castle for real so the next opening has a window builder again.
    private void BackToTheCastle()
    {
        // The recorder is set aside for one real load and put back at the end, so that later
        // answers are again only noted.
        var recorder = GameFlow.SceneLoader;
        GameFlow.SceneLoader = GameFlow.DefaultSceneLoader;
        _run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        // The castle screen settles first: its start chain shows the HUD and ends.
        Assert.True(_run.Until(() => _run.Gm.mainMenuUIController?.PlayNextButton?.IsActive() == true, 5f));
        GameFlow.SceneLoader = recorder;
    }

    /// <summary>
    /// Finds inactive children too, which the checks that a panel is switched off rely on.
    /// </summary>
    private static GameObject Child(Component w, string name) => HelperFunctions.GetChildGameObject(w.gameObject, name, true)!;
}
