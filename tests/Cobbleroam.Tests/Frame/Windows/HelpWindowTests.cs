/*
 * Plays two castle flows headlessly through GameRun: paging through the help window opened from
 * the options, and deleting a profile from the profile list. Each test sets the profile up first,
 * switches to the castle, and then moves on by clicking objects found by name and letting game
 * time pass before the next look. Both search the run's log at the end for "NOT EXIST", the text
 * logged for a missing window template, so a window that opens with a piece missing still fails.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance;

namespace Cobbleroam.Tests.Frame.Windows;

public sealed class HelpWindowTests
{
    [Fact]
    public void Help_from_the_castle_options_shows_its_pages_and_ok_brings_the_options_back()
    {
        // This preference is what the language panel's OK stores, so the panel counts as answered.
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        // Set before the switch so that the castle opens for a returning player; a level 1 profile
        // leaving the splash goes into a level instead.
        run.Gm.Settings!.User.CurrentLevelNumber = 5;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        run.Seconds(2.5f);
        // PlayModeWindowIsShowed is left unset here, so the relaxed mode question comes up and has
        // to be answered before the menu can be used.
        run.Click(run.Find("RelaxedButtonNo"));
        // The choice reloads the castle screen; the menu pole comes back with it.
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<Transform>(true).Any(x => x.name == "ButtonOptions" && x.gameObject.activeInHierarchy), 6f),
            "the castle screen did not come back: " + run.Scene + "\n" + string.Join("\n", run.Events.TakeLast(30)) + "\n" + string.Join("\n", run.Log.TakeLast(30)));
        run.Seconds(0.5f);
        run.Click(run.Find("ButtonOptions"));
        run.Seconds(1f);
        run.Click(run.Find("ButtonHelp"));
        run.Seconds(1f);

        var help = EngineObject.FindObjectOfType<HelpUIController>(true);
        // Fails with the log attached, less the lines about resources not found, which would bury
        // the useful ones.
        Assert.True(help != null, string.Join("\n", run.Log.Where(l => !l.StartsWith("Resources: nothing"))));
        Assert.NotNull(help);
        Assert.True(help!.gameObject.activeInHierarchy);
        // Five tips at two to a page make 2 + 2 + 1, so three pages, counted from 1.
        Assert.Equal((1, 3), (help.CurrentPage, help.maxPage));
        // On screen, not waiting above it.
        var corners = new Vector3[4];
        ((RectTransform)HelperFunctions.GetChildGameObject(help.gameObject, "Panel", true)!.transform).GetWorldCorners(corners);
        var canvas = help.GetComponentInParent<Canvas>()!.rootCanvas;
        // Corner 0 is the lower left and corner 2 the upper right, so these two bound the whole
        // panel on the 1920 x 1080 screen.
        var low = canvas.WorldToScreen(corners[0]);
        var high = canvas.WorldToScreen(corners[2]);
        Assert.True(low.y >= 0 && high.y <= 1080 && low.x >= 0 && high.x <= 1920, $"help panel at {low} .. {high}");
        var captions = Captions();
        Assert.Equal(new[] { Localer.GetText("T_help_swap"), Localer.GetText("T_help_special") }, captions);
        // Find throws when it has nothing to return, so the exception is the proof that the arrow
        // is not offered.
        Assert.Throws<InvalidOperationException>(() => run.Find("InventoryButtonLeft")); // no page before the first
        run.Click(run.Find("InventoryButtonRight"));
        run.Seconds(0.6f);
        Assert.Equal(2, help.CurrentPage);
        Assert.Equal(new[] { Localer.GetText("T_help_tiles"), Localer.GetText("T_help_castle") }, Captions());
        // The fifth tip, alone on the last page, is shown: its picture at the upper left, its caption to the right.
        run.Click(run.Find("InventoryButtonRight"));
        run.Seconds(0.6f);
        Assert.Equal(3, help.CurrentPage);
        Assert.Equal(new[] { Localer.GetText("T_help_donkey") }, Captions());
        // Single also checks that the last page holds one tip and nothing left over from the page
        // before.
        var item = EngineObject.FindObjectOfType<HelpWindowTutor>()!.InnerDatas.Single();
        var picture = HelperFunctions.GetChildGameObject(item, "Image", true)!.transform.localPosition;
        var caption = HelperFunctions.GetChildGameObject(item, "Text", true)!.transform.localPosition;
        Assert.Equal(new Vector3(-315, 190, 0), picture);
        // The caption lies 400 to the right and 50 down: (-315 + 400, 190 - 50) is (85, 140).
        Assert.Equal(picture + new Vector3(400, -50, 0), caption);
        Assert.Throws<InvalidOperationException>(() => run.Find("InventoryButtonRight"));

        run.Click(run.Find("ButtonOk"));
        run.Seconds(1f);
        Assert.Equal(UIConsts.FORM_ID.OPTIONS_WINDOW, GameFlow.CurrentActiveWindowId);
        Assert.True(run.Find("OptionsWindow").activeInHierarchy);
        Assert.DoesNotContain(run.Log, l => l.Contains("NOT EXIST", StringComparison.Ordinal));
    }

    /// <summary>
    /// Reads the captions from the tips now in InnerDatas, in their order, so it has to be called
    /// again after each turn of the page.
    /// </summary>
    private static List<string> Captions() =>
        EngineObject.FindObjectOfType<HelpWindowTutor>()!.InnerDatas
            .Select(i => HelperFunctions.GetChildGameObject(i, "Text", true)!.GetComponent<Text>()!.text).ToList();
}

public sealed class ProfileListFlowTests
{
    [Fact]
    public void After_deleting_a_profile_from_the_castle_the_profile_list_comes_back_without_it()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var settings = run.Gm.Settings!;
        settings.User.CurrentLevelNumber = 5;
        var first = settings.User.Name;
        settings.AddUser("Robin");
        // Back to the first profile, so that the one deleted below is not the one in play.
        settings.ChangeUser(first);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        run.Seconds(2.5f);
        run.Click(run.Find("RelaxedButtonNo"));
        run.Seconds(2f);
        run.Click(run.Find("UserButton"));
        run.Seconds(1f);
        // The row's object name does not tell whose it is, so the row is found by the profile name
        // in one of its visible texts.
        var row = EngineObject.FindObjectsOfType<Transform>(false).Select(t => t.gameObject)
            .First(g => g.name.StartsWith("Item_", StringComparison.Ordinal) &&
                        g.GetComponentsInChildren<Cobbleroam.Engine.UI.Text>(false).Any(t => t.text.Contains("Robin")));
        run.Click(row);
        run.Seconds(0.5f);
        // The delete button works on the selected row, which is why the row is clicked first.
        run.Click(run.Find("ButtonDelete"));
        run.Seconds(1f);
        Assert.True(run.Flow.IsConfirmWindow);
        // The question names the profile that goes.
        var caption = HelperFunctions.GetChildGameObject(GameFlow.CurrentConfirmWindow!, "CaptionText", true)!.GetComponent<Text>()!.text;
        Assert.Contains("Robin", caption);
        run.Click(run.Find("ButtonYes"));
        run.Seconds(1f);

        // Checked in the settings as well as on screen: the list coming back would not by itself
        // show that the profile is gone.
        Assert.False(settings.Users.ContainsKey("Robin"));
        var list = EngineObject.FindObjectOfType<Cobbleroam.Profile.Windows.UserSelectionWindowUIController>();
        Assert.True(list != null && list.gameObject.activeInHierarchy, "the profile list did not come back");
        Assert.DoesNotContain(run.Log, l => l.Contains("NOT EXIST", StringComparison.Ordinal));
    }
}
