/*
 * Runs single castle and shop tutorials through the real game and checks their words, the taps
 * that end them, the gold or gems they move and the state they leave saved. A test boots a settled
 * profile in which the lesson under study is made unseen, goes to the castle through CastleRun,
 * waits until the tutorials manager names that lesson as current, and then clicks as a player
 * would. The profile has to be shaped in the afterSettling callback, before the castle opens, when
 * the start chain is to bring the lesson itself. Profile checks read the static
 * GameManager.Player, so they follow whichever run is booted.
 */
using Cobbleroam.Board.Rules;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Shop;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using TN = Cobbleroam.Frame.Consts.TutorialNames;
using State = Cobbleroam.Profile.UserTutorialsSavingData.TutorialShowingState;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The castle screen's own tutorials, from the game's set, through the real screen and its start chain.</summary>
public sealed class CastleTutorialsFlowTests
{
    /// <summary>
    /// Reads the live profile in memory, not the stored save. The result is null when there is no
    /// saving data or no entry for the lesson, so a lesson made unseen reads as null until the game
    /// records it, and a check for "not Shown" passes on null as well.
    /// </summary>
    private static State? Saved(TN n) => GameManager.Player!.tutorialsSavingData?.FirstOrDefault(t => t.tutorialName == n)?.tutorialState;

    // A settled profile has seen the castle's lessons; each test takes back the one it is about.
    private static void Unseen(UserData p, TN name) => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == name);

    /// <summary>
    /// The cast to the concrete manager gives the tests its current lesson name and ShowTutorial;
    /// it throws if the run was set up with another kind of manager.
    /// </summary>
    private static MainTutorialsManager Manager(GameRun run) => (MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;

    /// <summary>
    /// Finds an active note without asking which lesson owns it. A note that is still fading out
    /// counts as long as its object is active, so tests that expect it gone wait first.
    /// </summary>
    private static SimpleInfoPopUp? PopUp() => EngineObject.FindObjectsOfType<SimpleInfoPopUp>().FirstOrDefault(p => p.gameObject.activeInHierarchy);

    /// <summary>
    /// Used as a failure message. C# evaluates arguments from left to right, so when it stands
    /// after run.Until in the same assert, the 30 lines include what was logged during the wait.
    /// </summary>
    private static string Tail(GameRun run) => string.Join("\n", run.Log.TakeLast(30));

    [Fact]
    public void On_level_2_the_first_upgrade_is_pointed_out_and_the_start_chain_waits_until_the_gate_is_tapped()
    {
        // Unseen removes this one entry, so the other lessons a settled profile has seen stay seen
        // and cannot take its place in the chain.
        using var run = CastleRun.Boot(2, settled: true, afterSettling: p => Unseen(p, TN.UI_TUTORIAL_1));
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.UI_TUTORIAL_1, 10f), Tail(run));
        run.Seconds(1f);
        var popup = PopUp();
        Assert.NotNull(popup);
        Assert.Equal(Localer.GetText("Tutor_FirstUpgrade_Text"), popup!.text!.text);
        // No chain has ended although the note is up: the start chain is held by the lesson, not
        // merely slow. The count has to become 1 after the tap below.
        Assert.Equal(0, CastleRun.Ends(run));
        Assert.True(Manager(run).CheckUpgradePurchasingNeededByAction());
        run.Click(run.Find("item_0"));
        Assert.True(CastleRun.UntilChainEnds(run, 1), Tail(run));
        Assert.Equal(State.Shown, Saved(TN.UI_TUTORIAL_1));
        // The flag is static, so it is checked after the chain's end to show that the finished
        // lesson does not leave it raised.
        Assert.False(TutorialGate.TutorialsActivated);
    }

    [Fact]
    public void During_the_first_upgrade_lesson_the_pointer_over_the_gate_lights_no_glow_until_the_lesson_is_over()
    {
        // With 1000 gold the gate is affordable from the start, as the purchase in the tests below
        // shows, so lack of money plays no part in the card's look.
        using var run = CastleRun.Boot(2, settled: true, afterSettling: p => { Unseen(p, TN.UI_TUTORIAL_1); p.Gold = 1000; });
        CastleRun.ToCastle(run);
        // The manager can name the lesson before its note is active, so both are awaited; the
        // hover check means something only while the lesson is really on screen.
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.UI_TUTORIAL_1 && PopUp() != null, 10f), Tail(run));
        var gate = run.Find("item_0");
        var glow = gate.GetComponent<Cobbleroam.Castle.UpgradeScrollViewItem>()!.Highlight!;
        // The point (5, 5) lies in a corner away from the card, and the second of waiting lets a
        // fade of the glow finish before it is read.
        void HoverOff() { run.Backend.MovePointer(new Vector2(5, 5)); run.Seconds(1f); }
        void HoverOn() { run.Backend.MovePointer(GameRun.ScreenPoint(gate)); run.Seconds(1f); }
        // The pointer is moved away first so that the move onto the card is a real entry, whatever
        // place it had before.
        HoverOff();
        HoverOn();
        // The glow counts as lit only if it is enabled and has some alpha, so either way of hiding
        // it passes. After the lesson the bar is higher, above 0.5, so a faint remainder of a fade
        // does not pass for a glow.
        Assert.False(glow.enabled && glow.color.a > 0f, "the gate's card glows under the pointer during the lesson");
        // The click still counts: it ends the lesson, and from then on the glow follows the pointer.
        run.Click(gate);
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.none, 3f), Tail(run));
        // The click was made on the card, so the pointer has to leave and enter again before the
        // glow can be judged.
        HoverOff();
        HoverOn();
        Assert.True(glow.enabled && glow.color.a > 0.5f, "the gate's card shows no glow under the pointer after the lesson");
    }

    [Fact]
    public void The_lesson_s_tap_on_the_gate_opens_the_gate_s_upgrade_so_the_next_tap_buys_it()
    {
        using var run = CastleRun.Boot(2, settled: true, afterSettling: p => { Unseen(p, TN.UI_TUTORIAL_1); p.Gold = 1000; });
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.UI_TUTORIAL_1, 10f), Tail(run));
        run.Seconds(1f);
        // The panel is taken before the tap and the same object is read afterwards, so the test
        // also relies on the tap not replacing the panel.
        var panel = EngineObject.FindObjectOfType<Cobbleroam.Castle.RestorePanel>()!;
        run.Click(run.Find("item_0"));
        // One second lets the tap close the note and settle the panel; the two checks that follow
        // are made once and do not poll.
        run.Seconds(1f);
        Assert.Null(PopUp());
        Assert.True(panel.BuyButton!.activeInHierarchy, "the tap on the gate did not open its upgrade\n" + Tail(run));
        run.Click(panel.BuyButton);
        run.Seconds(2f);
        // The price comes from the upgrades controller and not from a number here, so a change in
        // the price data does not break the test as long as the price stays within 1000.
        Assert.Equal(1000 - run.Gm.castlesUpgradesController!.GetUpgradePrice("castle1_gate_doors"), GameManager.Player!.Gold);
    }

    [Fact]
    public void The_lesson_s_words_send_the_player_to_the_gate_s_card_which_its_step_waits_on_and_not_to_the_castle_picture()
    {
        using var run = CastleRun.Boot(2, settled: true, afterSettling: p => { Unseen(p, TN.UI_TUTORIAL_1); p.Gold = 1000; });
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.UI_TUTORIAL_1 && PopUp() != null, 10f), Tail(run));
        run.Seconds(1f);
        // The English sentence is written out instead of being looked up by its key, because its
        // meaning is under test: it must name the card. A change to the text or to the run's
        // language breaks this line on purpose.
        Assert.Equal("Your gold rebuilds the castle. Tap the gate's card in the strip to restore it!", PopUp()!.text!.text);
        // The castle picture takes no tap before the castle is restored: a tap on its gate leaves the lesson waiting.
        var gate = run.Gm.castlesUpgradesController!.currentCastle!.upgradeElements["castle1_gate_doors"];
        // The gate is part of the world, not of the canvas, so its place on screen is worked out
        // from the bounds of its first shown renderer. If nothing of the gate is shown, First
        // throws, and a renderer without bounds fails the assert; the tap cannot silently miss.
        Assert.True(gate.ShownRenderers().First().TryGetWorldBounds(out var bounds));
        run.Backend.ClickAt(RectTransformUtility.WorldToScreenPoint(Camera.main, new Vector3(bounds.center.x, bounds.center.y, 0f)));
        run.Seconds(1f);
        // The name and the note are both checked after a full second: an unchanged name alone
        // would not show that the words are still there to guide the player.
        Assert.Equal(TN.UI_TUTORIAL_1, Manager(run).GetCurrentTutorialName());
        Assert.NotNull(PopUp());
        // The card in the strip ends the step.
        run.Click(run.Find("item_0"));
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.none, 3f), Tail(run));
    }

    [Fact]
    public void A_player_short_of_the_gate_s_price_after_level_1_has_the_missing_gold_added_and_buys_the_gate()
    {
        // Level 1's gold falls short of the gate's price: the lesson tops the gold up to it, so its purchase succeeds.
        using var run = CastleRun.Boot(2, settled: true, afterSettling: p => { Unseen(p, TN.UI_TUTORIAL_1); p.Gold = 390; });
        // The 390 gold set above is the whole case: whatever the player holds beyond it by the
        // time the lesson stands was added on the way.
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.UI_TUTORIAL_1 && PopUp() != null, 10f), Tail(run));
        var price = run.Gm.castlesUpgradesController!.GetUpgradePrice("castle1_gate_doors");
        // Guards the set-up. If the price data ever fell to 390 or less, no gold would be missing
        // and the checks below would prove nothing.
        Assert.True(price > 390);
        var panel = EngineObject.FindObjectOfType<Cobbleroam.Castle.RestorePanel>()!;
        Assert.False(panel.NoMoneyMessage!.activeInHierarchy, "the lesson met \"no money\"");
        Assert.True(panel.BuyButton!.activeInHierarchy);
        // The gold is raised to the price exactly and not by a fixed gift: with a price of 400,
        // for example, 390 would become 400. The purchase below therefore has to leave 0.
        Assert.Equal(price, GameManager.Player!.Gold);
        run.Click(panel.BuyButton);
        Assert.True(run.Until(() => Saved(TN.UI_TUTORIAL_1) == State.Shown, 3f), Tail(run));
        Assert.Equal(0, GameManager.Player!.Gold);
        // The card may turn to its upgraded look later than the gold is taken, so it gets five
        // seconds and is looked up anew on each poll.
        Assert.True(run.Until(() => run.Find("item_0").GetComponent<Cobbleroam.Castle.UpgradeScrollViewItem>()!.Upgraded, 5f), Tail(run));
    }

    [Fact]
    public void The_gate_bought_by_its_UPGRADE_button_without_a_tap_on_its_card_ends_the_lesson_and_takes_its_words_away()
    {
        using var run = CastleRun.Boot(2, settled: true, afterSettling: p => { Unseen(p, TN.UI_TUTORIAL_1); p.Gold = 1000; });
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.UI_TUTORIAL_1 && PopUp() != null, 10f), Tail(run));
        // The lesson opens the gate's upgrade itself: its UPGRADE button is up beside the words.
        var panel = EngineObject.FindObjectOfType<Cobbleroam.Castle.RestorePanel>()!;
        Assert.True(panel.BuyButton!.activeInHierarchy);
        // The card is deliberately left untouched, so the purchase itself has to end the step that
        // otherwise waits for a tap on the card.
        run.Click(panel.BuyButton);
        Assert.True(run.Until(() => PopUp() == null, 2f), "the lesson's words stayed after the gate was bought\n" + Tail(run));
        // Read without a further wait, so the lesson has to be recorded no later than the moment
        // its words are gone.
        Assert.Equal(State.Shown, Saved(TN.UI_TUTORIAL_1));
        Assert.Equal(1000 - run.Gm.castlesUpgradesController!.GetUpgradePrice("castle1_gate_doors"), GameManager.Player!.Gold);
        // The next hint, the play-next bubble, comes alone and the chains end.
        Assert.True(run.Until(() => EngineObject.FindObjectOfType<Cobbleroam.Guidance.ButtonPlayNextArrowScript>() is { BubbleShowing: true }, 10f), Tail(run));
        Assert.Null(PopUp());
        // A current name of none together with an idle chain shows that the lesson left nothing
        // queued, even though its usual tap never came.
        Assert.Equal(TN.none, Manager(run).GetCurrentTutorialName());
        Assert.True(CastleRun.ChainIdle(run), Tail(run));
    }

    [Fact]
    public void The_first_shop_visit_offers_a_free_bag_of_gems_and_takes_the_dressing_off_after_the_tap()
    {
        using var run = CastleRun.Boot(5, settled: true, afterSettling: p => Unseen(p, TN.TUTORIAL_50));
        // The chain has to end before the shop opens, so that no castle lesson is current when the
        // shop's own is awaited.
        CastleRun.ToCastleAndChainEnd(run);
        WindowRequest.Open(UIConsts.FORM_ID.SHOP, ("tab", "gold"));
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.TUTORIAL_50, 5f), Tail(run));
        // First throws if the gold tab holds no bag of gems, so a missing card fails here and not
        // as a null further down.
        var slot = EngineObject.FindObjectsOfType<ItemSlotUIController>().First(s => s.GetItemType() == GameData.ShopItemType.bag_of_gems);
        Assert.True(slot.usingByTutorial);
        // The card reads as free: the ribbon, no "unavailable" line, the struck price beside the label's own sign.
        Assert.Equal(Localer.GetText("free"), slot._bestDeal!.text);
        Assert.False(slot._unavailableText!.gameObject.activeSelf);
        Assert.DoesNotContain("$", slot._costText!.text);
        run.Seconds(1f);
        Assert.NotNull(PopUp());
        var gems = GameManager.Player!.Gem;
        run.Click(slot.gameObject);
        run.Seconds(1f);
        Assert.Equal(State.Shown, Saved(TN.TUTORIAL_50));
        // The expected gain is the bag's own gem count from its data, measured from the number
        // held just before the tap, so the settled profile's gems do not matter.
        Assert.Equal(gems + slot.Data!.Gem, GameManager.Player.Gem);
        Assert.False(slot.usingByTutorial);
        // After the lesson the card is the shop's own again: priced in money, so unavailable.
        Assert.True(slot._unavailableText.gameObject.activeSelf);
    }

    [Fact]
    public void The_shop_closed_without_the_free_bag_takes_its_tip_and_its_lesson_along_and_the_next_castle_lesson_runs()
    {
        // Level 12 with this quest done is the state in which the slot machine lesson can run, as
        // its own test sets it up too. That lesson stays seen for now, so it does not come up in
        // the start chain and is made unseen only after the shop is closed.
        using var run = CastleRun.Boot(12, settled: true, afterSettling: p =>
        {
            Unseen(p, TN.TUTORIAL_50);
            p.CompletedQuests ??= new();
            // The check keeps the quest from being listed twice if the settled profile already has
            // it.
            if (!p.CompletedQuests.Contains(QuestsSO.QuestName.QuestTitle_4)) p.CompletedQuests.Add(QuestsSO.QuestName.QuestTitle_4);
        });
        CastleRun.ToCastleAndChainEnd(run);
        WindowRequest.Open(UIConsts.FORM_ID.SHOP, ("tab", "gold"));
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.TUTORIAL_50, 5f), Tail(run));
        run.Seconds(1f);
        Assert.NotNull(PopUp());
        var slot = EngineObject.FindObjectsOfType<ItemSlotUIController>().First(s => s.GetItemType() == GameData.ShopItemType.bag_of_gems);
        var gems = GameManager.Player!.Gem;

        run.Click(run.Find("ButtonClose"));
        Assert.True(run.Until(() => PopUp() == null, 3f), "the shop's tip stayed over the castle");
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.none, 3f), Tail(run));
        // The slot was found while the shop was open and is read after the close, to show that the
        // closing itself takes the free dressing off.
        Assert.False(slot.usingByTutorial);
        // Leaving without the tap must pay nothing; otherwise the free bag could be had by closing
        // the shop.
        Assert.Equal(gems, GameManager.Player.Gem);

        // A castle lesson that comes now runs at once instead of queueing behind the shop's.
        GameManager.Player.slotMachineIntroduced = false;
        // Removed from the running profile, not before the boot, since the lesson has to arrive
        // after the shop's lesson is over.
        Unseen(GameManager.Player, TN.UI_TUTORIAL_3);
        Manager(run).ShowTutorial(TN.UI_TUTORIAL_3);
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.UI_TUTORIAL_3, 3f), Tail(run));
    }

    [Fact]
    public void A_shop_closed_without_the_free_bag_keeps_its_lesson_for_the_next_opening_and_the_next_visit()
    {
        using var run = CastleRun.Boot(5, settled: true, afterSettling: p => Unseen(p, TN.TUTORIAL_50));
        CastleRun.ToCastleAndChainEnd(run);
        // Plus and Bag are functions and not stored objects because the shop is opened three times
        // and the castle entered twice; a reference kept from an earlier visit could point at an
        // object that is gone.
        GameObject Plus() => run.Find("GemPanel").transform.Find("PlusButton")!.gameObject;
        ItemSlotUIController Bag() =>
            EngineObject.FindObjectsOfType<ItemSlotUIController>().First(s => s.GetItemType() == GameData.ShopItemType.bag_of_gems);

        // Opened from the gem counter and closed by its button, the bag untouched.
        run.Click(Plus());
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.TUTORIAL_50 && PopUp() != null, 5f), Tail(run));
        run.Click(run.Find("ButtonClose"));
        Assert.True(run.Until(() => PopUp() == null && Manager(run).GetCurrentTutorialName() == TN.none, 3f), Tail(run));
        // Two copies are checked: the live profile here and the stored save in the next assert. A
        // Shown mark in either would keep the lesson from coming back, now or at the next visit. A
        // missing entry passes both.
        Assert.NotEqual(State.Shown, Saved(TN.TUTORIAL_50));
        Assert.NotEqual(State.Shown, Cobbleroam.Tests.Shop.ShopTests.Saved().tutorialsSavingData.FirstOrDefault(t => t.tutorialName == TN.TUTORIAL_50)?.tutorialState);

        // The next opening brings the lesson and its free bag again, and the tap pays the bag's gems.
        run.Seconds(1f);
        run.Click(Plus());
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.TUTORIAL_50 && PopUp() != null, 5f), Tail(run));
        var slot = Bag();
        Assert.True(slot.usingByTutorial);
        Assert.False(slot._unavailableText!.gameObject.activeSelf);
        // This second opening is closed without the tap as well, so the lesson is still owed when
        // the castle is visited again.
        run.Click(run.Find("ButtonClose"));
        Assert.True(run.Until(() => PopUp() == null && Manager(run).GetCurrentTutorialName() == TN.none, 3f), Tail(run));

        // So does the first opening of the next visit.
        CastleRun.Revisit(run, _ => { });
        run.Click(Plus());
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.TUTORIAL_50 && PopUp() != null, 5f), Tail(run));
        slot = Bag();
        Assert.False(slot._unavailableText!.gameObject.activeSelf);
        var gems = GameManager.Player!.Gem;
        run.Click(slot.gameObject);
        run.Seconds(1f);
        Assert.Equal(gems + slot.Data!.Gem, GameManager.Player.Gem);
        Assert.Equal(State.Shown, Saved(TN.TUTORIAL_50));
    }

    [Fact]
    public void Once_its_quest_is_done_the_slot_machine_is_introduced_its_button_made_and_the_flag_saved()
    {
        using var run = CastleRun.Boot(12, settled: true, afterSettling: p =>
        {
            // The quest, the cleared flag and the missing lesson entry belong together: the quest
            // makes the introduction due, and the other two make the profile one that has not had
            // it.
            p.CompletedQuests ??= new();
            if (!p.CompletedQuests.Contains(QuestsSO.QuestName.QuestTitle_4)) p.CompletedQuests.Add(QuestsSO.QuestName.QuestTitle_4);
            p.slotMachineIntroduced = false;
            Unseen(p, TN.UI_TUTORIAL_3);
        });
        CastleRun.ToCastle(run);
        Assert.True(run.Until(() => Manager(run).GetCurrentTutorialName() == TN.UI_TUTORIAL_3, 10f), Tail(run));
        // The flag is up as soon as the lesson is current, before the player taps anything, so the
        // introduction counts as made even if the lesson is not finished.
        Assert.True(GameManager.Player!.slotMachineIntroduced);
        run.Seconds(1f);
        Assert.NotNull(PopUp());
        // Finding the button by name also shows that it exists by now, since the click needs it.
        run.Click(run.Find("SlotMachineButton"));
        Assert.True(run.Until(() => Saved(TN.UI_TUTORIAL_3) == State.Shown, 3f), Tail(run));
    }

    [Fact]
    public void The_donkey_panels_arrival_starts_its_lesson_whose_first_note_ends_on_a_tap_and_the_others_on_their_targets()
    {
        // A settled profile has seen the donkey's lesson; this one has not.
        using var run = CastleRun.Boot(5, settled: true, afterSettling: p =>
        {
            Unseen(p, TN.UI_TUTORIAL_2);
            // Starting at 40 makes the feeding visible: the carrot tapped in the last step has to
            // bring the food to the 100 checked below.
            p.DonkeyFood = 40;
        });
        CastleRun.ToCastleAndChainEnd(run);
        // The event is raised by hand in place of the panel's own arrival, with the two values
        // that name it: what happened and to which pop-up. The lesson must start within the call,
        // because the next assert runs no frame in between.
        var e = new EventData("OnPopUpAction");
        e.Data["actionType"] = UIConsts.POP_UP_ACTION_TYPE.OPENED;
        e.Data["popUpID"] = UIConsts.POP_UP_ID.DONKEY_POP_UP;
        EventManager.CallOnPopUpAction(e);
        Assert.Equal(TN.UI_TUTORIAL_2, Manager(run).GetCurrentTutorialName());
        // A null target stands for the first note, which ends on a tap on its own image. The other
        // two are canvas paths, in the order the player needs them: the plus button first, then
        // the carrot in the food row.
        foreach (var target in new[] { null, "main_menu/MainMenu/DonkeyPanel/Food/ButtonPlusFood", "main_menu/MainMenu/DonkeyPanel/DonkeyItemsPanel/FoodPanel/Carrot/Item" })
        {
            run.Seconds(1f);
            var popup = PopUp();
            Assert.True(popup != null, "note for " + target + "\n" + Tail(run));
            run.Click(target == null ? popup!.popUpImg!.gameObject : MainTutorialsManager.FindOnCanvas(target)!);
        }
        Assert.Equal(100, GameManager.Player!.DonkeyFood);
        // The lesson is recorded as shown only after the donkey's dialogue has been played, so the
        // dialogue comes before the wait for the saved state.
        DialogueDirectorTests.PlayThrough(run, Consts.DialoguesNames.Finlea_4);
        Assert.True(run.Until(() => Saved(TN.UI_TUTORIAL_2) == State.Shown, 5f), Tail(run));
    }
}
