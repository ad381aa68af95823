using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using Cobbleroam.DevTools;

namespace Cobbleroam.Tests.Options;

public class OptionsWindowTests : WindowWorld
{
    private GameObject OpenOptions(string scene = "mainmenu")
    {
        var window = BuildLayoutWindow(UIConsts.FORM_ID.OPTIONS_WINDOW);
        Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", scene));
        Assert.True(window.activeSelf);
        return window;
    }

    private OptionsScrollbar Bar(GameObject w, string name) => Find(w, name).GetComponent<OptionsScrollbar>()!;

    [Fact]
    public void VolumeButtonsStepTheProfileInTenthsAndTheFillFollows()
    {
        Boot();
        Settings.User.MusicVolume = 0.5f;
        Settings.User.SoundVolume = 0.04f;
        var w = OpenOptions();
        var music = Bar(w, "ScrollbarMusic");
        Click(Find(music.gameObject, "ButtonMore"));
        Assert.Equal(0.6f, Settings.User.MusicVolume, 4);
        Click(Find(music.gameObject, "ButtonLess"));
        Click(Find(music.gameObject, "ButtonLess"));
        Assert.Equal(0.4f, Settings.User.MusicVolume, 4);
        Assert.Equal(0.4f, music.Filler!.fillAmount, 4);

        var sound = Bar(w, "ScrollbarSound");
        Click(Find(sound.gameObject, "ButtonLess"));
        Assert.Equal(0f, Settings.User.SoundVolume);
        for (var i = 0; i < 12; i++) Click(Find(sound.gameObject, "ButtonMore"));
        Assert.Equal(1f, Settings.User.SoundVolume);
        Assert.Equal(1f, MusicManager.SoundSource?.volume ?? 1f);
    }

    [Fact]
    public void SceneDecidesWhichButtonsShowAndWhereRestartSits()
    {
        Boot();
        var w = OpenOptions();
        Assert.True(Find(w, "ButtonCredits").activeSelf);
        Assert.False(Find(w, "ButtonQuit").activeSelf);
        Assert.False(Find(w, "ButtonRestart").activeSelf);
        Assert.Equal("English", TextOf(Find(w, "ButtonLanguage"), "Text"));
        Click(w, "ButtonClose");
        Assert.False(w.activeSelf);

        Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "match3"));
        Assert.False(Find(w, "ButtonCredits").activeSelf);
        Assert.True(Find(w, "ButtonQuit").activeSelf);
        Assert.Equal(Find(w, "ButtonHelp").transform.localPosition, Find(w, "ButtonRestart").transform.localPosition);
        Assert.False(Find(w, "ButtonLanguage").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void AnimationsAndMinigameSkipGoToTheProfileAndOnlyALevelHearsAnimations()
    {
        Boot();
        var heard = new List<object?>();
        EventController.MethodContainer h = d => heard.Add(d?.Data["s"]);
        EventManager.OnUpdateAnimationsShowing += h;
        try
        {
            var w = OpenOptions();
            var before = Settings.User.ShowAnimations;
            Click(w, "CheckboxAnimations");
            Assert.Equal(!before, Settings.User.ShowAnimations);
            Assert.Empty(heard);
            Click(w, "CheckboxSkipMinigames");
            Assert.True(Settings.User.SkipMinigames);
            Click(w, "ButtonClose");

            Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "match3"));
            Click(w, "CheckboxAnimations");
            Assert.Equal(new object?[] { before }, heard);
        }
        finally { EventManager.OnUpdateAnimationsShowing -= h; }
    }

    [Fact]
    public void RelaxedModeInTheCastleClearsTheSavedLevelAndInALevelOnlyExplains()
    {
        Boot();
        Settings.User.SavedLevel = 7;
        var w = OpenOptions();
        Click(w, "CheckboxRelaxedMode");
        Assert.True(Settings.User.RelaxedModeActive);
        Assert.Equal(-1, Settings.User.SavedLevel);
        Assert.True(w.activeSelf, "the window stays open in the castle screen");
        Click(w, "ButtonClose");

        EnterScene(UIConsts.SCENE_ID.MATCH3);
        var w2 = OpenOptions("match3");
        Click(w2, "CheckboxRelaxedMode");
        Assert.True(Settings.User.RelaxedModeActive, "the profile waits for the confirm window");
        var help = GameObject.Find("OptionsHelpRelaxMode");
        Assert.NotNull(help);
        Assert.True(help!.activeSelf);
        Assert.False(w2.activeSelf);
        Click(help, "OkButton");
        Assert.Contains(Opened, d => d!.Data.TryGetValue("type", out var t) && (string?)t == "relaxed_mode");
    }

    [Fact]
    public void RestartQuitAndChangeProfileAskTheRightWindows()
    {
        Boot();
        var confirm = BuildLayoutWindow(UIConsts.FORM_ID.CONFIRM_WINDOW);
        var w = OpenOptions("match3");
        Click(w, "ButtonRestart");
        Assert.Equal("confirm_restart", Opened[^1]!.Data["type"]);
        Assert.True(confirm.activeSelf);
        Click(confirm, "ButtonNo");
        Step(0.8f);
        Assert.True(w.activeSelf, "No brings the options back");
        Click(w, "ButtonQuit");
        Assert.Equal("confirm_quit", Opened[^1]!.Data["type"]);
        Click(confirm, "ButtonNo");
        Step(0.8f);
        Click(w, "ButtonClose");
        Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "mainmenu"));
        Assert.False(Settings.ChangeUserWindowShowed);
        Click(w, "ButtonChange");
        Assert.Equal(UIConsts.FORM_ID.NEW_USER_WINDOW, Opened[^1]!.Data["form"]);
        Assert.Equal(true, Opened[^1]!.Data["isforce"]);
        Assert.True(Settings.ChangeUserWindowShowed);
    }

    [Fact]
    public void InfoPopupShowsOnItsCatcherAndTheNextPressHidesIt()
    {
        Boot();
        var w = OpenOptions();
        var popup = Find(w, "Popup_0");
        Assert.False(popup.activeSelf);
        Click(w, "PopupCatcher_0");
        Assert.True(popup.activeSelf);
        Assert.False(Find(w, "PopupCatcher_0").activeSelf);
        Assert.Equal(Localer.GetText("RelaxedModePopup"), TextOf(popup, "Text"));
        Click(w, "Panel");
        Assert.False(popup.activeSelf);
        Assert.True(Find(w, "PopupCatcher_0").activeSelf);
    }

    [Fact]
    public void CursorChoiceSwitchesTheCustomCursorOn()
    {
        Boot();
        var w = OpenOptions();
        Click(w, "CustomCursorSelector_1");
        Assert.Equal("Cursor_Hand", Settings.User.CustomCursorName);
        Assert.True(Settings.User.CustomCursor);
        Assert.True(Find(Find(w, "CustomCursorSelector_1"), "CursorSelected").activeSelf);
    }

    [Theory]
    [InlineData(false, null, 9, false)]
    [InlineData(true, null, 4, false)]
    [InlineData(true, null, 5, true)]
    [InlineData(true, "Rowan", 9, false)]
    public void CheatTriggerNeedsADeveloperBuildTheNameAndFiveTaps(bool developerBuild, string? name, int taps, bool unlocked)
    {
        // No name given: the developer build's own setting.
        name ??= BuildSettings.CheatProfileName;
        Assert.NotEmpty(name);
        OptionsWindowUIController.CheatsAvailableOverride = developerBuild;
        try
        {
            Boot();
            Settings.ChangeUserName(name);
            MatchCheats.IsCheatEnabled = false;
            var w = OpenOptions();
            for (var i = 0; i < taps; i++) Click(w, "CheatsTriggerButton");
            Assert.Equal(taps, w.GetComponent<OptionsWindowUIController>()!.clickCount);
            Assert.Equal(unlocked, MatchCheats.IsCheatEnabled);
        }
        finally
        {
            OptionsWindowUIController.CheatsAvailableOverride = null;
            MatchCheats.IsCheatEnabled = false;
        }
    }
}
