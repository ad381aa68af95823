/*
 * Plays the making of a profile from the castle screen, through real clicks and typed text in a
 * full game run. AtCastle, OpenList and NameTheNewProfile are the stages in their order, and each
 * waits for its window before going on. The first test follows a new profile up to its play-mode
 * choice and the castle's return, comparing the profiles in memory with those saved. The second
 * reopens the list by way of the confirm window and checks its pointer tracking.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Profile.Windows;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Options;

/// <summary>A profile made on the castle screen through the player list, the confirm window and the new-profile window.</summary>
public sealed class NewProfileFlowTests
{
    /// <summary>
    /// The name and the flag for the name window are set before the castle is entered, so they are
    /// in place when its chain of opening steps runs. The run is returned once that chain has
    /// ended.
    /// </summary>
    private static GameRun AtCastle(string name = "Mira")
    {
        var run = CastleRun.Boot(4, settled: true);
        var settings = run.Gm.Settings!;
        settings.ChangeUserName(name);
        settings.ChangeUserWindowShowed = true;
        CastleRun.ToCastleAndChainEnd(run);
        return run;
    }

    private static void OpenList(GameRun run)
    {
        run.Click(run.Find("UserButton"));
        // The event log keeps its old entries, so this wait is meaningful only for the first
        // opening in a run.
        Assert.True(run.Until(() => run.Events.Contains("OnOpenedWindowEvent form=USER_SELECTION_WINDOW"), 2f));
        run.Seconds(0.5f);
    }

    private static void NameTheNewProfile(GameRun run, string name)
    {
        // A window that is fading out can still be active, so IsHiding is checked as well.
        Assert.True(run.Until(() => EngineObject.FindObjectOfType<NewUserWindowUIController>() is { } w && w.gameObject.activeInHierarchy && !w.IsHiding, 2f),
            "the new-profile window did not open");
        run.Seconds(0.6f);
        // The click gives the field the focus, without which the typed text would not reach it.
        // The frames after typing let the field take the text in before OK reads it.
        run.Click(run.Find("InputField"));
        run.Backend.TypeText(name);
        run.Frames(3);
        run.Click(run.Find("NewUserButtonOkForce"));
        run.Seconds(1f);
    }

    /// <summary>
    /// Searches inactive objects too and then filters, so a hidden or closing window gives null.
    /// </summary>
    private static PlayModeUIController? PlayModeShown() =>
        EngineObject.FindObjectsOfType<PlayModeUIController>(true).FirstOrDefault(w => w.gameObject.activeInHierarchy && !w.IsHiding);

    [Theory]
    [InlineData("added from the list")]
    [InlineData("after the only profile was deleted")]
    public void A_new_profile_meets_the_play_mode_choice_at_once_and_stands_alone_in_the_set_as_it_should(string how)
    {
        using var run = AtCastle();
        OpenList(run);
        // The two ways lead to the same naming window: the add button directly, or deleting the
        // only profile and confirming with Yes.
        if (how == "added from the list") run.Click(run.Find("ButtonAddNew"));
        else
        {
            run.Click(run.Find("ButtonDelete"));
            Assert.True(run.Until(() => run.Events.Contains("OnOpenedWindowEvent form=CONFIRM_WINDOW"), 2f));
            run.Seconds(0.5f);
            run.Click(run.Find("ButtonYes"));
        }
        NameTheNewProfile(run, "Ysolde");

        var settings = run.Gm.Settings!;
        // The order matters in the comparison: a profile added from the list comes after the
        // existing one.
        var expected = how == "added from the list" ? new[] { "Mira", "Ysolde" } : new[] { "Ysolde" };
        Assert.Equal(expected, settings.Users.Keys);
        Assert.Equal("Ysolde", GameManager.Player!.Name);
        // What was written holds the same set: a kill now brings back no stand-in profile.
        var saved = new PlayerSettings();
        saved.LoadLocal();
        Assert.Equal(expected, saved.Users.Keys);

        Assert.True(run.Until(() => PlayModeShown() != null, 2f), "the play-mode choice did not come for the new profile");
        run.Seconds(0.6f);
        // The castle has already loaded and finished its chain before, so both counts are taken
        // ahead of the click and the wait below asks for higher ones.
        var loads = run.Events.Count(e => e == "OnSceneLoadedEvent sceneName=MainMenu");
        var ends = CastleRun.Ends(run);
        run.Click(run.Find("RelaxedButtonYes"));
        // The choice is the new profile's, once, and the castle screen comes again for it.
        Assert.True(run.Until(() => run.Events.Count(e => e == "OnSceneLoadedEvent sceneName=MainMenu") > loads
                                    && CastleRun.Ends(run) > ends && CastleRun.ChainIdle(run), 10f), "the castle did not come back after the choice");
        // The castle is back and idle by now, so a choice window here would mean that it was asked
        // twice.
        Assert.Null(PlayModeShown());
        Assert.True(GameManager.Player!.PlayModeWindowIsShowed);
        Assert.True(GameManager.Player.RelaxedModeActive);
        Assert.Equal(expected, run.Gm.Settings!.Users.Keys);
    }

    [Fact]
    public void The_profile_list_follows_the_pointer_with_one_pair_of_triggers_however_it_opens()
    {
        using var run = AtCastle();
        run.Gm.Settings!.AddUser("Bram");
        OpenList(run);
        // Through the confirm window's No, which opens the list again without re-initialising it.
        run.Click(run.Find("Item_0"));
        run.Click(run.Find("ButtonDelete"));
        Assert.True(run.Until(() => run.Events.Contains("OnOpenedWindowEvent form=CONFIRM_WINDOW"), 2f));
        run.Seconds(0.5f);
        run.Click(run.Find("ButtonNo"));
        UserSelectionWindowUIController? list = null;
        // The opening event is already in the log from the first time, so the window's own state
        // is polled instead.
        Assert.True(run.Until(() => (list = EngineObject.FindObjectOfType<UserSelectionWindowUIController>()) is { IsHiding: false } l && l.gameObject.activeInHierarchy, 2f));
        run.Seconds(0.5f);

        // Opening the list a second time must reuse its EventTrigger. A second one would handle
        // each pointer event twice.
        Assert.Single(list!.gameObject.GetComponents<EventTrigger>());
        run.Backend.MovePointer(GameRun.ScreenPoint(run.Find("Item_1")));
        run.Frames(2);
        Assert.True(list.IsOver);
        // A point near the screen's corner, away from the list, so the pointer has to count as
        // gone.
        run.Backend.MovePointer(new Vector2(20, 20));
        run.Frames(2);
        Assert.False(list.IsOver);
        Assert.Equal(new[] { "Mira", "Bram" }, run.Gm.Settings.Users.Keys);
    }
}
