/*
 * Checks which dialogue the castle's start chain plays for a given level and save, and what has to
 * follow it: the HUD, the intro, the donkey's lesson with her first items, or the castle switch
 * lesson. A table of profiles covers the choice of the first dialogue; the other tests play
 * dialogues with PlayThrough and answer the steps between them in the order the game asks. An
 * entry in dialoguesSavingData with shown false marks a dialogue that was cut off and is due
 * again, and the new castle's welcome is also tied to FinleaDialogLevelNumber, which ends at -1.
 * Director.StepDone tells whether the chain may go on.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Dialogues;
using Cobbleroam.Engine.Content;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using DN = Cobbleroam.Frame.Consts.DialoguesNames;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The dialogue director in the castle screen's start chain, through the real scene and the real data.</summary>
public partial class DialogueDirectorTests
{
    /// <summary>
    /// A row holds the reason shown on failure, the level to boot, the change made to the profile
    /// and the dialogue expected first. The row "after level 2", for example, boots level 3 with no
    /// change and expects Finlea_2. DN.none means that no dialogue window may come at all.
    /// </summary>
    public static readonly TheoryData<string, int, Action<UserData>, DN> Profiles = new()
    {
        { "after level 1", 2, _ => { }, DN.Finlea_1 },
        { "after level 2", 3, _ => { }, DN.Finlea_2 },
        { "after level 3", 4, _ => { }, DN.Finlea_3 },
        { "after level 5", 6, _ => { }, DN.QuestDialogue_1 },
        { "a seen level dialogue is not played again", 2, p => p.dialoguesSavingData.Add(new DialoguesSavingData { dialogueName = DN.Finlea_1, shown = true }), DN.none },
        { "an unseen entry left by a quit plays again", 2, p => p.dialoguesSavingData.Add(new DialoguesSavingData { dialogueName = DN.Finlea_1, shown = false }), DN.Finlea_1 },
        { "a level with no dialogue", 7, _ => { }, DN.none },
        { "the second castle opened", 16, p => { p.FinleaDialogLevelNumber = 16; Castles(p, true, CastleData.CastleUpgradeState.finished, CastleData.CastleUpgradeState.available, CastleData.CastleUpgradeState.locked); }, DN.QuestDialogue_45 },
        { "the third castle opened", 40, p => { p.FinleaDialogLevelNumber = 40; Castles(p, true, CastleData.CastleUpgradeState.finished, CastleData.CastleUpgradeState.finished, CastleData.CastleUpgradeState.available); }, DN.QuestDialogue_47 },
        { "the new castle's welcome wins over a level dialogue", 6, p => { p.FinleaDialogLevelNumber = 6; Castles(p, true, CastleData.CastleUpgradeState.finished, CastleData.CastleUpgradeState.available, CastleData.CastleUpgradeState.locked); }, DN.QuestDialogue_45 },
        { "the repair lesson wins over the new castle's welcome", 22, p => { p.FinleaDialogLevelNumber = 22; p.CurrentCastle = 1; p.WithoutBuiltUpgradesCounter = 5; Castles(p, true, CastleData.CastleUpgradeState.finished, CastleData.CastleUpgradeState.available, CastleData.CastleUpgradeState.locked); }, DN.QuestDialogue_40 },
        { "a castle finished without its closing heard (a quit in it, or a level begun before it came)", 10, p => Castles(p, CastleData.CastleUpgradeState.finished, CastleData.CastleUpgradeState.available, CastleData.CastleUpgradeState.locked), DN.QuestDialogue_44 },
        { "no lesson after four levels", 22, p => { p.CurrentCastle = 1; p.WithoutBuiltUpgradesCounter = 4; Castles(p, true, CastleData.CastleUpgradeState.finished, CastleData.CastleUpgradeState.available, CastleData.CastleUpgradeState.locked); }, DN.none },
    };

    /// <summary>
    /// The rows also fix the order of precedence. Level 6 alone gives QuestDialogue_1, but with a
    /// newly opened second castle and the level mark at 6 it gives the welcome, QuestDialogue_45.
    /// With the first castle current and five levels without an upgrade, the repair lesson,
    /// QuestDialogue_40, comes before that welcome; a counter of 4 brings no lesson.
    /// </summary>
    [Theory]
    [MemberData(nameof(Profiles))]
    public void The_level_check_starts_the_dialogue_its_rules_name_first(string why, int level, Action<UserData> shape, DN expected)
    {
        // NewStory runs before the row's own change, so whatever the row sets has the last word.
        using var run = CastleRun.Boot(level, settled: true, afterSettling: p => { NewStory(p); shape(p); });
        CastleRun.ToCastle(run);
        if (expected == DN.none)
        {
            // The end of the chain is awaited first: a missing window proves nothing while a
            // dialogue could still be on its way.
            Assert.True(CastleRun.UntilChainEnds(run, 1), why + ": the chain did not end: " + Window()?.DialogueName + " castle " + GameManager.Player!.CurrentCastle + " counter " + GameManager.Player!.WithoutBuiltUpgradesCounter);
            Assert.Null(Window());
            return;
        }
        PlayThrough(run, expected);
        var p = GameManager.Player!;
        // The new castle's welcome is kept by its level mark, the others by their seen entry.
        if (expected is DN.QuestDialogue_45 or DN.QuestDialogue_47) Assert.Equal(-1, p.FinleaDialogLevelNumber);
        else Assert.True(Shown(p, expected), why);
        // The donkey's introduction and the castle-switch lesson go on with the player; their own tests follow them.
        if (expected is DN.Finlea_3 or DN.QuestDialogue_40) return;
        Assert.True(CastleRun.UntilChainEnds(run, 1, 12f), why + ": the chain did not go on after the dialogue:\n" + string.Join("\n", run.Log.TakeLast(20)));
    }

    [Theory]
    [InlineData(EIntroOutroState.IntroNeeded)]
    [InlineData(EIntroOutroState.IntroShowed)]
    public void On_level_3_the_HUD_stays_hidden_through_the_dialogue_and_the_intro_follows_when_due(EIntroOutroState intro)
    {
        // Both cases boot level 3, where Finlea_2 is due, and differ only in whether the intro is
        // still needed.
        using var run = CastleRun.Boot(3, settled: true, afterSettling: p => { NewStory(p); p.IntroOutroState = intro; });
        // The watch has to start before the castle is entered, or a HUD switch sent while the
        // screen opens would go unrecorded. The two callbacks attach and detach the same handler.
        run.Watch("hud", h => EventManager.OnUISwitchNeededEvent += h, h => EventManager.OnUISwitchNeededEvent -= h);
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => Window() != null, 5f), "no dialogue");
        // Events are kept as text, so the check looks for a "hud" entry that contains
        // showElements=True. One such entry would mean that the HUD flashed up before or under the
        // dialogue.
        Assert.DoesNotContain(run.Events, e => e.StartsWith("hud") && e.Contains("showElements=True"));
        PlayThrough(run, DN.Finlea_2);
        if (intro == EIntroOutroState.IntroNeeded)
        {
            Assert.True(run.Until(() => run.Scene == "IntroScene", 5f), "the intro did not follow: " + run.Scene);
            // Checked again once the intro scene is there, because the end of the dialogue is the
            // moment when the HUD could appear for a short while before the scene changes.
            Assert.DoesNotContain(run.Events, e => e.StartsWith("hud") && e.Contains("showElements=True"));
        }
        else
            // No intro due: the dialogue's end brings the HUD.
            Assert.True(run.Until(() => run.Events.Any(e => e.StartsWith("hud") && e.Contains("showElements=True")), 3f), string.Join("\n", run.Events));
    }

    [Fact]
    public void The_quest_givers_tabs_go_with_the_rest_of_the_HUD_for_a_dialogue_and_come_back_after_it()
    {
        // A player with quests under way meets a new giver, who speaks before his quest.
        using var run = CastleRun.Boot(8, settled: true, afterSettling: p => p.dialoguesSavingData.RemoveAll(d => d.dialogueName == DN.QuestDialogue_3));
        CastleRun.ToCastle(run);
        // This condition also acts: while it is polled, it accepts a quest offer that stands in
        // the way, runs five frames and returns false, so the next poll looks at the new state.
        // The dialogue is tested first, so no offer is accepted once the giver speaks.
        bool Speaks()
        {
            if (Window()?.DialogueName == DN.QuestDialogue_3) return true;
            var accept = EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject).FirstOrDefault(g => g.name == "ButtonAccept" && g.activeInHierarchy);
            if (accept != null) { run.Click(accept); run.Frames(5); }
            return false;
        }
        Assert.True(run.Until(Speaks, 10f), "no dialogue of the new giver");
        var panel = run.Find("QuestsPanel");
        // Guards the check that follows: hiding an empty panel would prove nothing, so there must
        // be tabs on it.
        Assert.NotEmpty(panel.GetComponentsInChildren<Cobbleroam.Rewards.QuestPanelItemTab>(false));
        run.Seconds(1f);
        // A panel without a canvas group counts as fully visible, alpha 1, and fails here instead
        // of passing unnoticed.
        Assert.Equal(0f, panel.GetComponent<Cobbleroam.Engine.UI.CanvasGroup>()?.alpha ?? 1f);
        PlayThrough(run, DN.QuestDialogue_3);
        Assert.True(run.Until(() => panel.GetComponent<Cobbleroam.Engine.UI.CanvasGroup>()!.alpha > 0.99f, 3f), "the tabs did not come back after the dialogue");
    }

    /// <summary>
    /// Inactive windows are left out, so a helper window that has been closed reads as null.
    /// </summary>
    private static HelperWindowUIController? Helper() =>
        EngineObject.FindObjectsOfType<HelperWindowUIController>(false).FirstOrDefault();

    /// <summary>
    /// Returns a note only once a player could read it: active, not on its way out, and faded in.
    /// An alpha of 0.5 is turned down and 0.99 is accepted; a note without a canvas group passes.
    /// Leaving out a note that is hiding keeps the next step from taking the previous step's note
    /// for its own.
    /// </summary>
    private static Cobbleroam.Guidance.Tutorials.SimpleInfoPopUp? Note() =>
        EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Tutorials.SimpleInfoPopUp>(false)
            .FirstOrDefault(n => n.gameObject.activeInHierarchy && !n.startedHiding && n.canvasGroup is not { alpha: < 0.99f });

    private static Cobbleroam.Guidance.Tutorials.MainTutorialsManager Lessons(GameRun run) =>
        (Cobbleroam.Guidance.Tutorials.MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;

    /// <summary>The donkey's lesson answered as a player does: its note, the plus button, the carrot, her dialogue.</summary>
    private static void AnswerDonkeyLesson(GameRun run)
    {
        // Matching the text makes sure that it is the donkey's first note, not one that another
        // lesson put up.
        Assert.True(run.Until(() => Note() is { } n && n.text!.text == Localer.GetText("Tutor_Donkey_1"), 5f), "no donkey note");
        run.Click(Note()!.popUpImg!.gameObject);
        foreach (var target in new[] { "main_menu/MainMenu/DonkeyPanel/Food/ButtonPlusFood", "main_menu/MainMenu/DonkeyPanel/DonkeyItemsPanel/FoodPanel/Carrot/Item" })
        {
            Assert.True(run.Until(() => Note() != null, 5f), "no note for " + target);
            // The tap goes to the target the note speaks of, not to the note; unlike the first
            // step, these two do not end on a tap on their words.
            run.Click(Cobbleroam.Guidance.Tutorials.MainTutorialsManager.FindOnCanvas(target)!);
        }
        // Her dialogue belongs to the answer: the chain goes on only after it, so callers can wait
        // for the chain's end straight away.
        PlayThrough(run, DN.Finlea_4);
    }

    [Fact]
    public void After_the_donkey_dialogue_the_panel_comes_the_player_feeds_the_donkey_hears_it_speak_and_then_gets_the_first_items()
    {
        // The numbers are chosen to be followed through the lesson: one carrot and 50 food must
        // become no carrot and 100 food, and the first items then count up from zero.
        using var run = CastleRun.Boot(4, settled: true, afterSettling: p =>
        {
            NewStory(p);
            p.DonkeyFood = 50;
            p.DonkeyItems ??= new UserData.DictDonkeyItems();
            p.DonkeyItems[GameData.DonkeyItems.Carrots] = 1;
        });
        CastleRun.ToCastle(run);
        PlayThrough(run, DN.Finlea_3);
        var p = GameManager.Player!;
        // The window slides, so its existence is not enough; it is taken as arrived when its
        // height is less than 1 from the resting place.
        Assert.True(run.Until(() => Helper() is { } h && h.form!.anchoredPosition3D.y < 1f, 3f), "the helper window did not slide in");
        var helper = Helper()!;
        Assert.Equal(Localer.GetText("PrincessIntro"), helper.text!.text);
        // The dialogue is over but the step is not done: the chain has to wait for the
        // introduction, and the panel stays locked until the button is pressed.
        Assert.False(Director(run).StepDone);
        Assert.False(p.ShowDonkeyPanel);

        run.Click(helper.button!);
        Assert.True(helper.ButtonUsed);
        Assert.True(p.ShowDonkeyPanel);
        Assert.NotNull(helper.FlyingParticle);
        // The spark flies to the panel's picture of the donkey.
        var spark = helper.FlyingParticle!.transform;
        var donkeyPicture = EngineObject.FindObjectOfType<Cobbleroam.Shop.Donkey.DonkeyPanelScript>()!._donkeyImage!.transform;
        // The wait is taken from the window's own flight time plus a tenth of a second, so a
        // change of that constant carries over to the test.
        run.Seconds(HelperWindowUIController.FlightTime + 0.1f);
        Assert.True(Vector3.Distance(spark.position, donkeyPicture.position) < 1f,
            "the spark stopped at " + spark.position + ", the donkey stands at " + donkeyPicture.position);
        // A second press does nothing more.
        helper.ButtonOnClick();
        Assert.True(run.Until(() => !helper.gameObject.activeSelf, 3f), "the helper window stayed");

        // The lesson: the donkey is shown, then the plus button and the carrot, each taken only by a tap on it.
        Assert.True(run.Until(() => Note() is { } n && n.text!.text == Localer.GetText("Tutor_Donkey_1"), 5f), "no donkey note");
        run.Click(Note()!.popUpImg!.gameObject);
        var items = EngineObject.FindObjectOfType<Cobbleroam.Shop.Donkey.DonkeyItemsPanelUIController>()!;
        foreach (var (text, target) in new[]
                 {
                     ("Tutor_Donkey_2", "main_menu/MainMenu/DonkeyPanel/Food/ButtonPlusFood"),
                     ("Tutor_Donkey_3", "main_menu/MainMenu/DonkeyPanel/DonkeyItemsPanel/FoodPanel/Carrot/Item"),
                 })
        {
            Assert.True(run.Until(() => Note() is { } n && n.text!.text == Localer.GetText(text), 5f), "no note " + text);
            // The action object itself is kept, so the later Assert.Same shows that wrong taps
            // neither end the step nor start it afresh.
            var step = Lessons(run).CurrentAction;
            // A tap beside the target, then on the note itself: the step stays and nothing is fed.
            run.Backend.ClickAt(new Vector2(1500, 900));
            run.Seconds(0.5f);
            run.Click(Note()!.popUpImg!.gameObject);
            // Four seconds without the right tap also show that the step does not run out by
            // itself in that time.
            run.Seconds(4f);
            Assert.Same(step, Lessons(run).CurrentAction);
            Assert.NotNull(Note());
            // The carrot is the one thing here that feeds the donkey, so 50 has to hold through
            // both steps until it is tapped.
            Assert.Equal(50, p.DonkeyFood);
            run.Click(Cobbleroam.Guidance.Tutorials.MainTutorialsManager.FindOnCanvas(target)!);
            // The carrot lies in the food row, so the row must be open before the next round looks
            // for its target.
            if (text == "Tutor_Donkey_2") Assert.True(run.Until(() => items.IsShown(true), 2f), "the plus button did not open the food row");
        }
        Assert.Equal(100, p.DonkeyFood);
        Assert.Equal(0, p.DonkeyItems![GameData.DonkeyItems.Carrots]);

        // Fed, the donkey speaks; the carrots she promises come after her last line.
        PlayThrough(run, DN.Finlea_4);
        Assert.True(run.Until(() => items.IsFlyingAnim, 4f), "no first items");
        // The only carrot was just eaten, so three or more can have come only from the first
        // items. The bound is a minimum and leaves room for a larger gift.
        Assert.True(p.DonkeyItems[GameData.DonkeyItems.Carrots] >= 3);
        Assert.Contains(p.dialoguesSavingData, e => e.dialogueName == DN.Finlea_4 && e.shown);
        Assert.True(CastleRun.UntilChainEnds(run, 1, 10f), "the chain did not go on after the first items");
        Assert.True(Cobbleroam.Shop.Donkey.DonkeyItemsPanelUIController.TutorialShown(p));
    }

    [Fact]
    public void A_panel_opened_without_its_introduction_still_hands_over_the_first_items_after_a_dialogue_took_the_HUD_away()
    {
        // Past level 4 without the donkey's dialogue the panel opens by itself and owes the first items; Roslyn's first
        // words take the HUD, the panel with it, away before the chain is calm.
        using var run = CastleRun.Boot(6, settled: true, afterSettling: NewStory);
        // NewStory leaves both the donkey's dialogue and Roslyn's unseen, and at level 6 it is
        // Roslyn's that comes.
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => Window() != null, 5f), "no dialogue");
        // Inactive objects are included because the panel is expected to be hidden, and Single
        // also fails if there were two of them.
        var panel = EngineObject.FindObjectsOfType<Cobbleroam.Shop.Donkey.DonkeyPanelScript>(true).Single();
        Assert.True(run.Until(() => !panel.gameObject.activeInHierarchy, 2f), "the donkey's panel stayed over the dialogue");
        PlayThrough(run, DN.QuestDialogue_1);
        var items = EngineObject.FindObjectsOfType<Cobbleroam.Shop.Donkey.DonkeyItemsPanelUIController>(true).Single();
        // Delivery has to survive the time in which the panel was switched off, so the wait is
        // long enough for the dialogue's end, the HUD's return and the rest of the chain.
        Assert.True(run.Until(() => items.Delivered, 15f), "the first items never came");
        Assert.True(panel.gameObject.activeInHierarchy);
        Assert.True(GameManager.Player!.DonkeyItems![GameData.DonkeyItems.Carrots] >= 3);
    }

    [Fact]
    public void The_helper_window_does_not_come_back_on_every_visit_when_its_tutorial_is_not_recorded()
    {
        // The donkey's dialogue is marked as seen but her panel is not yet unlocked, so the helper
        // window must open without a dialogue before it.
        using var run = CastleRun.Boot(5, settled: true, afterSettling: p =>
        {
            NewStory(p);
            p.dialoguesSavingData.Add(new DialoguesSavingData { dialogueName = DN.Finlea_3, shown = true });
        });
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => Helper() is { } h && h.gameObject.activeSelf && h.form!.anchoredPosition3D.y < 1f, 4f), "the helper window did not open");
        run.Click(Helper()!.button!);
        AnswerDonkeyLesson(run);
        Assert.True(CastleRun.UntilChainEnds(run, 1, 10f));
        // The tutorial record is lost (a tutorial set that cannot record it): the panel is unlocked, so the
        // introduction is not offered again.
        CastleRun.Revisit(run, p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.UI_TUTORIAL_2));
        Assert.Null(Helper());
        Assert.True(GameManager.Player!.ShowDonkeyPanel);
    }

    [Fact]
    public void A_quit_during_a_dialogue_plays_it_again_at_the_next_start_and_a_seen_one_never()
    {
        // The save string is the only thing handed from run to run. The using blocks close one run
        // before the next starts, so nothing held in memory can stand in for a proper save.
        string saved;
        using (var run = CastleRun.Boot(2, settled: true, afterSettling: NewStory))
        {
            CastleRun.ToCastle(run);
            Assert.True(run.Until(() => Window() != null, 5f));
            // The save the game made while the dialogue was up (a quit loses nothing since).
            Cobbleroam.Shop.Purchases.SaveNow();
            // Read while the dialogue is still up and the run is alive, so it holds the state of a
            // player who quits at this very moment.
            saved = PlayerPrefs.GetString(Consts.APP_NAME);
        }
        // GameRun is built directly because the profile must come from the saved string;
        // CastleRun.Boot would make one for a level. The language mark is set along with it.
        using (var run = new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, saved); }))
        {
            // The entry must be there with shown false. That is what tells a dialogue cut off from
            // one seen to its end, and it is why this one is played again.
            Assert.Contains(GameManager.Player!.dialoguesSavingData, e => e.dialogueName == DN.Finlea_1 && !e.shown);
            CastleRun.ToCastle(run);
            PlayThrough(run, DN.Finlea_1);
            Assert.True(CastleRun.UntilChainEnds(run, 1, 8f));
            // Overwrites the first save with the one made after the dialogue was heard out, so the
            // third run starts from a player who has seen it.
            saved = PlayerPrefs.GetString(Consts.APP_NAME);
        }
        using (var run = new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, saved); }))
        {
            CastleRun.ToCastle(run);
            Assert.True(CastleRun.UntilChainEnds(run, 1, 8f));
            // With the chain ended and no window up, the seen mark has come through the save and
            // the dialogue is not repeated.
            Assert.Null(Window());
        }
    }

    [Fact]
    public void A_closing_dialogue_a_quit_cut_off_plays_at_the_next_start_then_the_new_castles_welcome_and_both_are_kept_seen()
    {
        // The game was quit during the fireworks: the last upgrade's save holds the finished castle and the welcome's level.
        using var run = SecondCastleOpen(10, closingHeard: false, p => p.FinleaDialogLevelNumber = 10);
        CastleRun.ToCastle(run);
        PlayThrough(run, DN.QuestDialogue_44);
        // Played right after the closing with no new visit between them: the one chain has to
        // bring both, in this order.
        PlayThrough(run, DN.QuestDialogue_45);
        Assert.True(CastleRun.UntilChainEnds(run, 1, 12f), "the chain did not go on after the welcome:\n" + string.Join("\n", run.Log.TakeLast(20)));
        var p = GameManager.Player!;
        Assert.True(Shown(p, DN.QuestDialogue_44));
        Assert.True(Shown(p, DN.QuestDialogue_45));
        // The mark goes from 10 to -1, so the welcome is no longer due at this level on a later
        // visit.
        Assert.Equal(-1, p.FinleaDialogLevelNumber);
        // The live profile was checked above; this reads the stored save, since a mark kept only
        // in memory would bring the closing back after a quit.
        Assert.True(Shown(Cobbleroam.Tests.Frame.Windows.LevelFlowTests.SavedProfile(), DN.QuestDialogue_44), "the closing's seen mark was not saved");
    }

    [Fact]
    public void The_castle_switch_lesson_leads_through_the_switch_and_the_towers_and_then_the_chain_goes_on()
    {
        // Three settings bring the switch lesson: the closing already heard, so it does not come
        // first, the first castle as the current one, and five levels without an upgrade.
        using var run = SecondCastleOpen(22, closingHeard: true, p =>
        {
            p.CurrentCastle = 1;
            p.WithoutBuiltUpgradesCounter = 5;
        });
        CastleRun.ToCastle(run);
        PlayThrough(run, DN.QuestDialogue_40);
        // The lesson has only begun with this dialogue. If the step were done here, the chain
        // would go on while the player still has the castle switch and the towers ahead.
        Assert.False(Director(run).StepDone);
        var toggle = EngineObject.FindObjectOfType<CastlesToggle>()!;
        // The first castle's button takes the tap above the blocker.
        run.Click(toggle.Buttons[0]!.gameObject);
        // The failure message keeps the last eight log lines about clicks and switching; "witch"
        // matches both "Switch" and "switch".
        Assert.True(run.Until(() => Window() != null, 3f), string.Join("\n", run.Log.Where(l => l.StartsWith("click") || l.Contains("witch")).TakeLast(8)));
        PlayThrough(run, DN.QuestDialogue_41);
        var zones = EngineObject.FindObjectOfType<ZonesPanelScript>()!;
        // The towers button belongs to the castle just switched to and may appear some time after
        // the dialogue, so it is awaited before the click.
        Assert.True(run.Until(() => zones.TowersZoneButton!.gameObject.activeInHierarchy, 5f));
        run.Click(zones.TowersZoneButton!.gameObject);
        PlayThrough(run, DN.QuestDialogue_42);
        // The step is done only after the third dialogue, the lesson's last, and the chain's end
        // below depends on it.
        Assert.True(run.Until(() => Director(run).StepDone, 2f));
        Assert.True(CastleRun.UntilChainEnds(run, 1, 10f), "the chain did not go on after the lesson");
        var p = GameManager.Player!;
        // The three dialogues are checked by name, so a failure says which part of the lesson was
        // not recorded as seen.
        Assert.All(new[] { DN.QuestDialogue_40, DN.QuestDialogue_41, DN.QuestDialogue_42 }, n => Assert.True(Shown(p, n), n.ToString()));
    }
}
