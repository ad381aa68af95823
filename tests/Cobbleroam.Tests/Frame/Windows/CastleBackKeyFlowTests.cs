/*
 * Drives the running game through a `GameRun`, taps Escape at a chosen moment and checks what
 * closed, what stayed and whether the game asked to leave. A test first brings a profile to the
 * state it needs, then waits until the window, dialogue, lesson or popup is really up, because a
 * press made too early would prove nothing. `StandingWithPopups` supplies the before and after
 * lists that `EscapeDoesNothing` and `EscapeTakesTheTop` compare. Where the way out matters too,
 * `AssertExitWindowAsksOnBareCastle` comes last, since it leaves the exit question open.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Guidance.Story;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Shop;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Guidance;
using Cobbleroam.Tests.Shop;
using static Cobbleroam.Tests.Frame.Windows.BackKeyWalk;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// The back key on the castle screen and in the story around it, over the windows the start chain, the story and
/// the castle's own buttons open: each press reaches the window in front and nothing under it.
/// </summary>
public sealed class CastleBackKeyFlowTests
{
    /// <summary>What stands, with the castle's popups that are not shown windows: the donkey's helper and a quest's reward.</summary>
    private static List<string> StandingWithPopups(GameRun run)
    {
        // Order carries meaning here: `EscapeTakesTheTop` takes the last entry for the one in
        // front, so popups are appended after the shown windows.
        var standing = Standing(run);
        // each until its one button is pressed: it then slides away on its own
        if (EngineObject.FindObjectsOfType<HelperWindowUIController>(false).FirstOrDefault() is { ButtonUsed: false } h && h.gameObject.activeInHierarchy && h.form!.anchoredPosition3D.y < 1f)
            standing.Add("helper window");
        // A claimed reward no longer counts, even while its object is still active. Being added
        // last, an unclaimed one is expected to take the press before a helper window does.
        if (EngineObject.FindObjectsOfType<RewardWithCallback>(false).Any(r => r.gameObject.activeInHierarchy && !r.Claimed)) standing.Add("reward popup");
        return standing;
    }

    /// <summary>Presses Escape and lets three frames pass; nothing that stood may have gone (a dead key), nor the exit window come.</summary>
    private static void EscapeDoesNothing(GameRun run, string over)
    {
        // The names are compared as a whole list after the press, so a window that closes, opens
        // or changes place fails the check just as the exit question would.
        var before = StandingWithPopups(run);
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        run.Seconds(0.6f);
        Assert.False(run.Flow.IsExitWindow, "Escape over " + over + " asked to leave the game");
        Assert.Equal(before, StandingWithPopups(run));
    }

    /// <summary>Presses Escape once: the top of what stands goes and nothing under it, and the game does not ask to leave.</summary>
    private static void EscapeTakesTheTop(GameRun run)
    {
        // With [A, B] standing, one press must leave exactly [A]. Both [] (the press went through
        // to A) and [A, B] (a dead key) fail. An empty list is refused first, as there would be no
        // top to take.
        var before = StandingWithPopups(run);
        Assert.NotEmpty(before);
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.False(run.Flow.IsExitWindow, "Escape over " + string.Join(", ", before) + " also asked to leave the game");
        // Read only three frames after the press, so a window must stop counting as standing when
        // it starts to go, not when its animation ends.
        var after = StandingWithPopups(run);
        Assert.True(after.SequenceEqual(before.Take(before.Count - 1)), "Escape over " + string.Join(", ", before) + " left " + string.Join(", ", after));
        run.Seconds(0.6f);
    }

    /// <summary>
    /// Proves that nothing is left to swallow the key: on the bare castle screen a press must bring
    /// the exit question. A window wrongly left open would take that press, and the message then
    /// lists what stood.
    /// </summary>
    private static void AssertExitWindowAsksOnBareCastle(GameRun run)
    {
        run.Seconds(1f);
        // The play-next bubble of the first levels takes the first press itself.
        if (EngineObject.FindObjectOfType<Cobbleroam.Guidance.ButtonPlayNextArrowScript>() is { BubbleShowing: true } playNext)
        {
            run.Backend.Tap(KeyCode.Escape);
            run.Seconds(1f);
            Assert.False(run.Flow.IsExitWindow, "Escape over the play-next bubble asked to leave the game");
            Assert.False(playNext.BubbleShowing, "Escape left the play-next bubble up");
        }
        // This press is the one under test. If a bubble was up, it has already used a press of its
        // own and a second has passed since.
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.True(run.Flow.IsExitWindow, "the back key on the bare castle screen did not ask to leave; standing " + string.Join(", ", StandingWithPopups(run)) +
            ", some window " + run.Flow.IsSomeWindow() + ", popups " + string.Join(",", run.Flow.openedPopUps) + ", top " + run.Flow.TopShownWindow?.name);
    }

    // A returning player on the castle screen, the day's gift taken.
    private static GameRun Castle(Action<UserData>? profile = null) => ShopTests.AtCastle(p =>
    {
        p.CurrentLevelNumber = 11;
        p.MainMenuPoleOpened = true;
        // The caller's changes run last, so a test can override the level or any other default set
        // here.
        profile?.Invoke(p);
    });

    [Fact]
    public void The_more_games_window_goes_on_one_Escape()
    {
        using var run = Castle(p =>
        {
            // The profile argument goes unused: the callback only serves as the moment in the
            // set-up at which the shared game data can be changed.
            var data = GameManager.Instance!.GameData!;
            data.ShowMoreGames = true;
            data.MoreGamesLinks = new List<string> { "https://a.example/", "https://b.example/" };
        });
        OpenOneOverAnother(run, new[] { "ButtonMoreGames" });
        // The last entry of `ShownWindows` is the window in front, so this confirms which window
        // the coming press is meant for.
        Assert.IsType<MoreGamesUIController>(run.Flow.ShownWindows[^1]);
        EscapeAll(run);
        AssertExitWindowAsksOnBareCastle(run);
    }

    [Fact]
    public void The_flash_sale_the_start_chain_opens_goes_on_one_Escape_and_the_chain_goes_on()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        // The clock stands still at a fixed noon, so the sale's end one hour later is never
        // reached, however long the run takes.
        RewardClock.Now = () => ShopTests.Noon;
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 6;
        player.Gem = 50;
        // Fields written after this call hold whatever the settling wrote, so the intro, play-mode
        // and sale settings belong below it.
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        player.IntroOutroState = EIntroOutroState.IntroShowed;
        player.PlayModeWindowIsShowed = true;
        // The end is stored as UTC ticks, hence the conversion before `Ticks` is read.
        player.FlashSaleEndTime = ShopTests.Noon.AddHours(1).ToUniversalTime().Ticks;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        // The list pattern fails on an empty list, so `ShownWindows[^1]` is not read while nothing
        // stands. A sale that is already hiding does not count either.
        Assert.True(run.Until(() => Standing(run) is [.., var top] && run.Flow.ShownWindows[^1] is FlashSaleWindowUIController { IsHiding: false } && top != "", 12f),
            "no flash sale; standing " + string.Join(", ", Standing(run)));
        run.Seconds(0.5f);
        // The chain must still be held up by the sale at this point; otherwise its end below would
        // not show that closing the sale let it go on.
        Assert.False(CastleRun.ChainIdle(run));
        EscapeAll(run);
        Assert.True(CastleRun.UntilChainEnds(run, 1), "the start chain did not go on after the sale closed");
        // The 50 gems given above are untouched, so Escape closed the offer without buying it.
        Assert.Equal(50, player.Gem);
        AssertExitWindowAsksOnBareCastle(run);
    }

    [Fact]
    public void The_play_mode_choice_keeps_Escape_dead_until_a_mode_is_chosen()
    {
        // The flag is cleared both before and after settling, so the choice is still due whatever
        // the settling writes to it.
        using var run = CastleRun.Boot(5, p => p.PlayModeWindowIsShowed = false, settled: true, afterSettling: p => p.PlayModeWindowIsShowed = false);
        CastleRun.ToCastle(run);
        // `LastOrDefault` yields null while no window is shown; the pattern then fails and the
        // wait simply goes on.
        Assert.True(run.Until(() => run.Flow.ShownWindows.LastOrDefault() is PlayModeUIController { IsHiding: false }, 10f),
            "no play-mode choice; standing " + string.Join(", ", Standing(run)));
        run.Seconds(0.5f);
        // Remembered rather than assumed, so the check below holds whichever mode the profile
        // starts in.
        var relaxed = GameManager.Player!.RelaxedModeActive;
        // The choice is the step: the back key neither closes it nor reaches the castle under it.
        EscapeDoesNothing(run, "the play-mode choice");
        Assert.False(GameManager.Player!.PlayModeWindowIsShowed);
        Assert.Equal(relaxed, GameManager.Player.RelaxedModeActive);
        // Choosing a mode must still work after the dead press, and only now may the profile
        // record the choice as shown.
        run.Click(LevelFlowTests.ButtonByLabel("Normal")!);
        Assert.True(run.Until(() => GameManager.Player!.PlayModeWindowIsShowed, 3f));
    }

    /// <summary>
    /// Looks the window up afresh on each call and gives null when no active one is in dialogue
    /// mode, so waits can poll it with `?.` before the dialogue exists.
    /// </summary>
    private static SimpleDialogueWindow? Dialogue() =>
        EngineObject.FindObjectsOfType<SimpleDialogueWindow>(false).FirstOrDefault(w => w.IsDialog);

    [Fact]
    public void In_a_giver_s_dialogue_Escape_moves_on_one_line_as_a_tap_does_and_the_story_goes_on()
    {
        // Roslyn's first words at level 6, then her quest.
        using var run = CastleRun.Boot(6, settled: true, afterSettling: p =>
        {
            // Traces of this dialogue and its quest are removed from the shown dialogues, the
            // current quests and the completed ones, so the story can bring both up as new.
            p.dialoguesSavingData.RemoveAll(d => d.dialogueName == DN.QuestDialogue_1);
            p.CurrentQuests.RemoveAll(q => q.QuestData.Name == QuestsSO.QuestName.QuestTitle_1);
            p.CompletedQuests.Remove(QuestsSO.QuestName.QuestTitle_1);
        });
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => Dialogue()?.DialogueName == DN.QuestDialogue_1, 10f), "no dialogue of Roslyn");
        var window = Dialogue()!;
        // The count comes from the dialogue's own data, so lines can be added or cut without
        // touching the test. It needs at least two, or there would be no move from line to line to
        // check.
        var lines = run.Gm.dialoguesController!.GetDialogueByName(DN.QuestDialogue_1)!.Speeches.Count;
        Assert.True(lines > 1);
        Assert.True(run.Until(() => window.CurrentSpeech == 0 && !window.IsHiding, 2f));
        // In its first second a line takes no tap, nor the back key; and the key reaches nothing under the dialogue.
        EscapeDoesNothing(run, "a line just shown");
        Assert.Equal(0, window.CurrentSpeech);
        // `line` is both the number of the press and the zero-based speech expected after it. With
        // three lines, presses 1 and 2 lead to speeches 1 and 2; press 3 has no speech to reach
        // and ends the dialogue.
        for (var line = 1; line <= lines; line++)
        {
            // Without this wait the press could fall in the line's dead time, shown just above,
            // and the loop would fail on timing alone.
            Assert.True(run.Until(() => window.CanClick, 3f), "line " + (line - 1) + " never took a tap");
            run.Backend.Tap(KeyCode.Escape);
            run.Frames(3);
            Assert.False(run.Flow.IsExitWindow, "Escape in the dialogue asked to leave the game");
            if (line < lines) Assert.True(run.Until(() => window.CurrentSpeech == line, 1f), "Escape did not move on to line " + line);
        }
        // Past the last line the dialogue ends as by taps, and her quest is offered.
        Assert.True(run.Until(() => window == null || !window.gameObject.activeInHierarchy, 3f), "the dialogue did not end");
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<QuestWindowUIController>().Any(q => q.IsShowing()), 6f), "no quest after the dialogue");
        // The saved record must be marked as shown, so leaving by Escape counts in the profile as
        // having heard the dialogue.
        Assert.Contains(GameManager.Player!.dialoguesSavingData, d => d.dialogueName == DN.QuestDialogue_1 && d.shown);
    }

    [Fact]
    public void The_donkey_s_helper_window_answers_Escape_as_its_button_and_the_lesson_comes()
    {
        using var run = CastleRun.Boot(4, settled: true, afterSettling: p =>
        {
            DialogueDirectorTests.NewStory(p);
            p.DonkeyFood = 50;
        });
        CastleRun.ToCastle(run);
        DialogueDirectorTests.PlayThrough(run, DN.Finlea_3);
        // Declared outside the wait so that the polling lambda can hand over the window it found.
        // Below 1 in y is the same mark of having slid in that `StandingWithPopups` uses.
        HelperWindowUIController? helper = null;
        Assert.True(run.Until(() => (helper = EngineObject.FindObjectsOfType<HelperWindowUIController>(false).FirstOrDefault()) is { } h && h.form!.anchoredPosition3D.y < 1f, 3f),
            "the helper window did not slide in");
        run.Seconds(0.3f);
        // The helper drops off the list as soon as its button is used, although its object is
        // still active, which the checks below depend on.
        EscapeTakesTheTop(run);
        Assert.True(helper!.ButtonUsed, "Escape left the helper window's button unpressed");
        Assert.True(GameManager.Player!.ShowDonkeyPanel);
        // Still on the screen until it slides away: another press is its own and asks nothing.
        Assert.True(helper.gameObject.activeSelf);
        // `EscapeTakesTheTop` has already let more than half a second pass, so this press lands
        // while the window is still sliding off.
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.False(run.Flow.IsExitWindow, "Escape over the going helper window asked to leave the game");
        Assert.True(run.Until(() => !helper.gameObject.activeSelf, 3f), "the helper window stayed");
        Assert.False(run.Flow.IsExitWindow);
    }

    [Fact]
    public void A_quest_s_reward_popup_is_claimed_by_Escape_and_nothing_under_it_closes()
    {
        using var run = QuestPayout();
        var popup = EngineObject.FindObjectsOfType<RewardWithCallback>()[0];
        // Taken before the press so that the payout can be checked as a difference: exactly 10
        // more, where a reward paid twice would give 20.
        var gems = GameManager.Player!.Gem;
        // `Single` also demands that exactly one quest window is showing under the popup, so there
        // is something the press could wrongly reach.
        var window = EngineObject.FindObjectsOfType<QuestWindowUIController>().Single(q => q.IsShowing());
        EscapeTakesTheTop(run);
        Assert.True(run.Until(() => GameManager.Player!.CompletedQuests.Contains(QuestsSO.QuestName.QuestTitle_2), 3f), "Escape left the reward unclaimed");
        Assert.Equal(gems + 10, GameManager.Player!.Gem);
        Assert.False(run.Flow.IsExitWindow);
        Assert.NotNull(window);
    }

    /// <summary>
    /// Starts the castle with a quest whose requirements are already met and returns once its
    /// reward popup waits to be claimed. The caller owns the returned run and must dispose it.
    /// </summary>
    private static GameRun QuestPayout()
    {
        var run = CastleRun.Boot(8, settled: true, afterSettling: p =>
        {
            var q = Quest.GetQuest(QuestsSO.QuestName.QuestTitle_2);
            q.Accepted = q.isAlreadyShown = true;
            // Each requirement is filled to its own amount, so one asking for 3 ends at 3 of 3 and
            // is marked completed.
            foreach (var t in q.QuestData.Requirements) { t.CurrentAmount = t.Amount; t.Completed = true; }
            // Any earlier copy goes before the prepared one is added, so the quest is listed once;
            // taking it off the completed list lets the claim be seen when it returns there.
            p.CurrentQuests.RemoveAll(c => c.QuestData.Name == QuestsSO.QuestName.QuestTitle_2);
            p.CurrentQuests.Add(q);
            p.CompletedQuests.Remove(QuestsSO.QuestName.QuestTitle_2);
        });
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<RewardWithCallback>().Length == 1, 8f), "no reward popup");
        run.Seconds(1f);
        return run;
    }

    [Fact]
    public void The_daily_gift_s_own_reward_keeps_Escape_dead_and_nothing_under_it_hears_it()
    {
        var run = GameRun.ReturningPlayer(12);
        using var _ = run;
        var now = new DateTime(2026, 3, 14, 9, 30, 0);
        RewardClock.Now = () => now;
        var p = run.Gm.Settings!.User;
        // 25 hours before 9:30 is 8:30 on the previous day, so the last login is both on another
        // calendar day and more than 24 hours old.
        p.lastLoginDateTicks = (now - TimeSpan.FromHours(25)).Ticks;
        p.IsAllowedGiftOpening = false;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        DailyReward7WindowUIController? gift = null;
        // The wait stores the window it finds in `gift` for the later checks, and accepts it only
        // when open and not already on its way out.
        Assert.True(run.Until(() => (gift = EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().FirstOrDefault()) is { IsOpen: true, IsHiding: false }, 8f),
            "the gift window did not open");
        run.Seconds(0.5f);
        run.Click(run.Find("Slot_4"));
        Assert.True(run.Until(() => gift!.RewardWindowUIController!.IsShowing, 5f), "no reward window after the box opened");
        run.Seconds(0.6f);
        // Gold and gems are added together, so an early payout in either currency changes the
        // total.
        var gold = GameManager.Player!.Gold + GameManager.Player.Gem;
        EscapeDoesNothing(run, "the gift's reward");
        Assert.True(gift!.IsOpen && gift.RewardWindowUIController!.IsShowing, "Escape closed the gift or its reward");
        Assert.False(gift.RewardWindowUIController.Claimed);
        Assert.Equal(gold, GameManager.Player!.Gold + GameManager.Player.Gem);
    }

    [Fact]
    public void In_the_intro_Escape_asks_to_leave_and_the_next_Escape_takes_the_question_back_only()
    {
        using var run = CastleRun.Boot(3, settled: true, afterSettling: p =>
        {
            // The new story is laid down first and the intro state after it, so the intro is still
            // due whatever the story set-up writes.
            DialogueDirectorTests.NewStory(p);
            p.IntroOutroState = EIntroOutroState.IntroNeeded;
        });
        CastleRun.ToCastle(run);
        DialogueDirectorTests.PlayThrough(run, DN.Finlea_2);
        Assert.True(run.Until(() => run.Scene == "IntroScene" && EngineObject.FindObjectOfType<IntroOutroKeeper>() != null, 6f), "no intro");
        run.Seconds(1f);
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.True(run.Flow.IsExitWindow, "Escape in the intro did not ask to leave");
        run.Seconds(0.6f);
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        // The question is given time to close before it is checked. `allowQuit` must still be
        // false afterwards, or the second press would have counted as consent to leave.
        run.Seconds(0.6f);
        Assert.False(run.Flow.IsExitWindow, "the second Escape left the question up");
        Assert.Equal("IntroScene", run.Scene);
        Assert.False(run.Gm.allowQuit);
    }

    [Fact]
    public void A_zone_s_repair_popup_goes_on_Escape_and_the_game_does_not_ask_to_leave_on_the_same_press()
    {
        using var run = CastleRun.Boot(12, settled: true);
        CastleRun.ToCastleAndChainEnd(run);
        // `Restored` returns an action, which is applied at once to the profile's castles during
        // the revisit.
        CastleRun.Revisit(run, p => CastleShapes.Restored(40, 100, 100, 100)(p.CastlesData));
        // Fetched after the revisit, so that it is the castle view now on the screen.
        var view = run.Gm.castlesUpgradesController!.currentCastle!;
        run.Click(run.Find("TowersZoneButton"));
        run.Seconds(0.6f);
        Assert.Equal(Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes.Towers, view.selectedZoneType);
        Assert.True(view.testMeter!.gameObject.activeInHierarchy);
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.False(run.Flow.IsExitWindow, "Escape over the repair popup asked to leave the game");
        // Clearing the selected zone is immediate, within three frames, while the popup itself
        // gets up to two seconds to disappear.
        Assert.Equal(Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes.None, view.selectedZoneType);
        Assert.True(run.Until(() => !view.testMeter.gameObject.activeInHierarchy, 2f), "Escape left the repair popup up");
        AssertExitWindowAsksOnBareCastle(run);
    }

    [Fact]
    public void During_the_first_upgrade_lesson_Escape_asks_to_leave_and_the_lesson_waits_on_for_its_tap()
    {
        // With its saved record removed, the lesson is due again on an otherwise settled profile.
        using var run = CastleRun.Boot(2, settled: true, afterSettling: p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.UI_TUTORIAL_1));
        CastleRun.ToCastle(run);
        var lessons = (Cobbleroam.Guidance.Tutorials.MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;
        Assert.True(run.Until(() => lessons.GetCurrentTutorialName() == Consts.TutorialNames.UI_TUTORIAL_1, 10f));
        run.Seconds(1f);
        // Kept by reference: `Assert.Same` below requires the very same step object, so a lesson
        // restarted at an equal step would fail.
        var step = lessons.CurrentAction;
        // The lesson is no window: the back key asks to leave, as on the bare screen, and the answer No leaves the lesson where it was.
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.True(run.Flow.IsExitWindow, "Escape during the lesson did not ask to leave");
        run.Seconds(0.6f);
        EscapeAll(run);
        Assert.False(run.Flow.IsExitWindow);
        Assert.Same(step, lessons.CurrentAction);
        // No end of the start chain yet, so the lesson still holds it; the tap on the item then
        // brings the first.
        Assert.Equal(0, CastleRun.Ends(run));
        run.Click(run.Find("item_0"));
        Assert.True(CastleRun.UntilChainEnds(run, 1), "the lesson did not end on its tap after the Escapes");
    }

    [Fact]
    public void While_a_castle_upgrade_is_being_bought_Escape_asks_to_leave_and_No_lets_the_purchase_finish()
    {
        using var run = CastleRun.Boot(4, p => p.Gold = 3000);
        CastleRun.ToCastleAndChainEnd(run);
        // The chain has already ended once or more by now, so the purchase is recognised by one
        // further end rather than by a fixed number.
        var ends = CastleRun.Ends(run);
        run.Click(run.Find("item_0"));
        run.Click(run.Find("ButtonBuy"));
        // 3000 less 2470 is a price of 530, taken at the click and before the purchase has
        // finished. The same sum at the end shows that it was neither charged again (1940) nor
        // given back (3000).
        Assert.Equal(2470, GameManager.Player!.Gold);
        run.Seconds(0.5f);
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.True(run.Flow.IsExitWindow, "Escape during the purchase did not ask to leave");
        run.Seconds(0.6f);
        EscapeAll(run);
        Assert.False(run.Flow.IsExitWindow);
        Assert.True(CastleRun.UntilChainEnds(run, ends + 1, 6f), "the purchase did not finish after the exit window was answered");
        Assert.Equal(2470, GameManager.Player!.Gold);
        // Clicks must be free again once the purchase is over, or the castle would stay
        // unresponsive.
        Assert.False(GameManager.ButtonsClickBlock);
    }

    [Fact]
    public void The_relaxed_mode_help_a_level_s_options_open_goes_on_one_Escape_and_asks_nothing()
    {
        using var run = GameRun.ReturningPlayer(12);
        // Board lessons are marked as seen before the level is entered, so none of them stands
        // between the press and the options.
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f), "the level intro never ended");
        run.Seconds(1f);
        OpenOneOverAnother(run, new[] { "ButtonMenu" });
        var relaxed = GameManager.Player!.RelaxedModeActive;
        // The mode switched inside a level: the options give their place to the help about it.
        OpenOneOverAnother(run, new[] { "OptionsWindow/CheckboxRelaxedMode" });
        // `Single` fails if the options still stand beneath the help, so this checks the
        // replacement as well as the name.
        Assert.Equal("OptionsHelpRelaxMode", Standing(run).Single());
        EscapeAll(run);
        Assert.False(run.Flow.IsConfirmWindow, "Escape over the help asked the change's question");
        Assert.False(run.Flow.IsExitWindow);
        Assert.Equal("GameBoardScene", run.Scene);
        // as its close button: the mode changes only through the question its OK asks
        Assert.Equal(relaxed, GameManager.Player.RelaxedModeActive);
    }
}
