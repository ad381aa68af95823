/*
 * Plays the donkey's part of the castle screen from the outside: its care rows, buy popup, message
 * with arrow, and first lesson. Each test boots a whole game run with a prepared profile, then
 * alternates pointer or key input with game time, and reads the scene objects and profile back.
 * Waiting is part of the checks, since panels slide and messages fade: some asserts look just
 * after the input to catch the start of a movement, others poll until it has ended. The audio
 * device, tutorial gate and events are reached through static members, so their state is not bound
 * to one run.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Shop.Donkey;
using Cobbleroam.Tests.Board.View;
using Cobbleroam.Tests.Frame.Windows;
using Cobbleroam.Tests.Castle;
using DI = Cobbleroam.Profile.GameData.DonkeyItems;

namespace Cobbleroam.Tests.Shop;

/// <summary>The donkey's care rows and their buy popup on the castle screen, played with the pointer.</summary>
public sealed class DonkeyRowsFlowTests
{
    // Two carrots, no apples, one hay; gems for a pack.
    private static GameRun Castle() => ShopTests.AtCastle(p => { p.CurrentLevelNumber = 6; p.Gem = 20; p.DonkeyFood = 40; p.CheckDonkeyState(); }, p =>
    {
        // The item dictionary can be null in a fresh profile, so it is made before the counts go
        // in. Zero apples are stored as an entry, because a test later reads them by key.
        p.DonkeyItems ??= new UserData.DictDonkeyItems();
        p.DonkeyItems[DI.Carrots] = 2;
        p.DonkeyItems[DI.Apples] = 0;
        p.DonkeyItems[DI.Hay] = 1;
    });

    /// <summary>
    /// Looks below one button only, as the care buttons use the same child names, such as Count and
    /// PlusButton. A missing child throws here.
    /// </summary>
    private static GameObject Child(GameObject button, string name) => button.transform.Find(name)!.gameObject;

    [Fact]
    public void A_care_button_shows_its_count_and_with_none_owned_only_its_plus_and_takes_no_tap()
    {
        using var run = Castle();
        var player = run.Gm.Settings!.User;
        run.Click(run.Find("ButtonPlusFood"));
        // Lets the row finish sliding in before its buttons are read and tapped.
        run.Seconds(0.5f);
        foreach (var (name, count) in new[] { ("Carrot", 2), ("Apples", 0), ("Hay", 1) })
        {
            var button = run.Find(name);
            // The comparison binds tighter than the equality, so this reads as active == (count >
            // 0). For the apples, with 0, the badge must be hidden, the plus shown and the item
            // button off.
            Assert.True(Child(button, "Count").activeSelf == count > 0, name + ": the badge");
            if (count > 0) Assert.Equal(count.ToString(), Child(button, "Count").GetComponent<Text>()!.text);
            Assert.True(Child(button, "PlusButton").activeSelf == (count == 0), name + ": the plus");
            Assert.True(Child(button, "Item").GetComponent<Button>()!.interactable == count > 0, name + ": the button");
        }
        // Noted before the tap, since a tap on an item not owned must neither feed the donkey nor
        // take the count below zero.
        var food = player.DonkeyFood;
        run.Click(Child(run.Find("Apples"), "Item"));
        Assert.Equal((food, 0), (player.DonkeyFood, player.DonkeyItems[DI.Apples]));
        // The last hay used: its badge goes and its plus comes.
        run.Click(Child(run.Find("Hay"), "Item"));
        Assert.False(Child(run.Find("Hay"), "Count").activeSelf, string.Join("\n", run.Log.Where(l => l.StartsWith("click on"))));
        Assert.True(Child(run.Find("Hay"), "PlusButton").activeSelf);
    }

    [Fact]
    public void The_rows_and_the_buy_popup_slide_in_and_out_and_the_rows_tell_when_they_opened()
    {
        var audio = new BoardPresenterTests.CountingAudio();
        // The device is static, so the old one is kept and put back in the finally block;
        // otherwise later tests would play into this recorder. It is swapped only after the castle
        // is up, so the boot's own sounds are not recorded.
        var device = AudioSystem.Device;
        using var run = Castle();
        AudioSystem.Device = audio;
        // Registers silent clips under the names the test listens for. TryAdd leaves a clip that
        // is already loaded in place.
        MusicManager.Sounds ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var name in new[] { "button_click", "menu_slide_in" })
            MusicManager.Sounds.TryAdd(name, AudioClip.FromSamples(name, new short[50], 100));
        try
        {
            var items = run.Find("DonkeyItemsPanel").GetComponent<DonkeyItemsPanelUIController>()!;
            var row = (RectTransform)items.FoodPanel!.transform;
            var opened = "OnOpenedWindowEvent form=DONKEY_ITEMS_PANEL";
            run.Click(run.Find("ButtonPlusFood"));
            // Read straight after the click, this is still near the start of the slide. The opened
            // event must be absent now and come within half a second, by which time the row has
            // moved.
            var place = row.anchoredPosition;
            Assert.Contains("menu_slide_in", audio.Played);
            Assert.DoesNotContain(opened, run.Events);
            Assert.True(run.Until(() => run.Events.Contains(opened), 0.5f), "the rows never told they opened");
            Assert.NotEqual(place, row.anchoredPosition);
            // The resting place, kept to show later that the row has left it while closing.
            var shown = row.anchoredPosition;

            // The buy popup of the apples, none owned: down from above, back up on its close.
            run.Click(Child(run.Find("Apples"), "PlusButton"));
            var popup = EngineObject.FindObjectOfType<BuyDonkeyItemScript>()!;
            var popupRt = (RectTransform)popup.transform;
            Assert.True(popupRt.anchoredPosition.y > 300f, "the popup stood at once at " + popupRt.anchoredPosition);
            Assert.True(run.Until(() => !popup.Moving, 0.6f));
            Assert.Equal(Vector2.zero, popupRt.anchoredPosition);
            // The same sound was already played on opening, so only a higher count proves that the
            // close plays it again.
            var slides = audio.Played.Count(n => n == "menu_slide_in");
            popup.ClicksCatcherOnClick();
            // Three frames are enough to start the slide and too few to end it: the popup must
            // still be active yet off its place, which rules out a close that just hides it.
            run.Frames(3);
            Assert.True(popup.gameObject.activeSelf && popupRt.anchoredPosition != Vector2.zero, "the popup went at once");
            Assert.True(run.Until(() => !popup.gameObject.activeSelf, 0.5f), "the popup stayed");
            Assert.True(audio.Played.Count(n => n == "menu_slide_in") > slides);

            // The back key: the row slides back up under the panel and goes.
            slides = audio.Played.Count(n => n == "menu_slide_in");
            run.Backend.Tap(Engine.Input.KeyCode.Escape);
            run.Frames(3);
            Assert.True(items.FoodPanel.activeSelf && row.anchoredPosition != shown, "the row went at once");
            Assert.True(run.Until(() => !items.FoodPanel.activeSelf, 0.5f), "the row stayed");
            Assert.True(audio.Played.Count(n => n == "menu_slide_in") > slides);
            // Hiding the row is not enough; the window flow must also stop counting the panel as
            // an open popup, or it would seem to stay open.
            Assert.False(run.Flow.CheckActivePopup("DonkeyItemsPanel"));
        }
        finally
        {
            AudioSystem.Device = device;
        }
    }

    [Theory]
    [InlineData("ButtonPlayNext")]
    [InlineData("GemPanel")]
    public void An_open_row_takes_the_taps_meant_for_the_castle_s_buttons_and_closes(string under)
    {
        using var run = Castle();
        var items = run.Find("DonkeyItemsPanel").GetComponent<DonkeyItemsPanelUIController>()!;
        run.Click(run.Find("ButtonPlusFood"));
        run.Seconds(0.5f);
        // The food row's plus is off while it stands.
        Assert.False(run.Find("ButtonPlusFood").GetComponent<Button>()!.interactable);
        // The gem panel is tapped on its plus child, the play button on itself.
        var target = under == "GemPanel" ? Child(run.Find("GemPanel"), "PlusButton") : run.Find(under);
        run.Click(target);
        // A full second gives a wrongly opened window or a scene change time to show, so the
        // checks below do not pass merely by looking too early.
        run.Seconds(1f);
        Assert.Equal("MainMenu", run.Scene);
        Assert.False(run.Flow.IsSomeWindow(), "a window opened under the rows " + string.Join("\n", run.Log.Where(l => l.StartsWith("click on"))));
        Assert.False(items.FoodPanel!.activeSelf, "the tap beside the row left it open");
        Assert.True(run.Find("ButtonPlusFood").GetComponent<Button>()!.interactable);
    }
}

/// <summary>The donkey's message and its arrow, and the care rows during the donkey's lesson.</summary>
public sealed class DonkeyMessageAndLessonFlowTests
{
    // The hint sequencer's turn for the donkey, as it gives it.
    private static void GiveTurn()
    {
        // The message priority marks the turn as the donkey's. The event only offers the turn;
        // whether a message comes still depends on the profile's flags and on a running lesson.
        var d = new EventData("OnArrowShowNeeded");
        d.Data["priority"] = DonkeyPanelScript.MessagePriority;
        EventManager.CallOnArrowShowNeeded(d);
    }

    [Fact]
    public void The_level_eight_reminder_comes_while_a_lesson_runs_with_its_arrow_up_under_the_lower_bar_and_the_message_over_it()
    {
        // Both flags start as already done, so neither message is due at boot. The test then
        // clears them one at a time to tell the care message from the reminder.
        using var run = ShopTests.AtCastle(p => { p.CurrentLevelNumber = 8; p.DonkeyFood = 30; p.DonkeyHealth = 80; p.DonkeyPopupShowed = true; p.DonkeyFeededFirstTime = true; p.CheckDonkeyState(); });
        var panel = run.Find("DonkeyPanel").GetComponent<DonkeyPanelScript>()!;
        var player = run.Gm.Settings!.User;
        // A lesson holds the screen: the care message waits, the level-eight reminder does not.
        Cobbleroam.Board.Rules.TutorialGate.TutorialsActivated = true;
        player.DonkeyPopupShowed = false;
        GiveTurn();
        run.Frames(2);
        Assert.False(panel.MessageShowing, "the care message came during a lesson");
        // The care flag stays cleared, so the reminder's own flag is the only change before the
        // second turn.
        player.DonkeyFeededFirstTime = false;
        GiveTurn();
        // Waits for the fade as well as the flag, so that text and places are read from a message
        // fully in view.
        Assert.True(run.Until(() => panel.MessageShowing && panel._popup!.alpha > 0.99f, 3f), "no reminder during the lesson");
        Assert.Equal(Localer.GetText("DonkeyTutorialText_3"), panel._popupText!.text);
        // Showing the reminder sets its flag again, which keeps it from being due a second time.
        Assert.True(player.DonkeyFeededFirstTime);
        var food = panel._foodGroup!;
        var arrow = panel._arrow!;
        Assert.Same(food, panel.ArrowTarget);
        Assert.Equal(180f, arrow.localRotationZ);
        Assert.Equal(food.anchoredPosition.x, arrow.anchoredPosition.x, 1);
        // Compares the arrow's top edge with the bar's bottom edge, allowing 1 unit of overlap.
        // With a bar at y 0 and 40 high, the bottom is -20, so an arrow 30 high must stand below
        // -34.
        Assert.True(arrow.anchoredPosition.y + arrow.sizeDelta.y * 0.5f < food.anchoredPosition.y - food.sizeDelta.y * 0.5f + 1f, "the arrow does not stand under the bar");
        Assert.Equal(food.anchoredPosition.x, ((RectTransform)panel._popup!.transform).anchoredPosition.x, 1);
    }

    [Fact]
    public void During_the_donkey_lesson_the_other_items_stand_greyed_at_none_and_no_plus_sells_until_the_first_items_come()
    {
        // The stock is chosen against the display: three apples are owned but the lesson must show
        // 0, and with no hay its plus would normally be offered.
        using var run = CastleRun.Boot(4, settled: true, afterSettling: p =>
        {
            Cobbleroam.Tests.Guidance.DialogueDirectorTests.NewStory(p);
            p.DonkeyFood = 50;
            p.DonkeyItems ??= new UserData.DictDonkeyItems();
            p.DonkeyItems[DI.Carrots] = 1;
            p.DonkeyItems[DI.Apples] = 3;
            p.DonkeyItems[DI.Hay] = 0;
        });
        CastleRun.ToCastle(run);
        Cobbleroam.Tests.Guidance.DialogueDirectorTests.PlayThrough(run, Consts.DialoguesNames.Finlea_3);
        Cobbleroam.Guidance.Dialogues.HelperWindowUIController? helper = null;
        // Waits until the helper window has slid nearly to its place, and keeps the one found for
        // the click that follows.
        Assert.True(run.Until(() => (helper = EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Dialogues.HelperWindowUIController>(false).FirstOrDefault()) is { } h
                                    && h.form!.anchoredPosition3D.y < 1f, 4f), "no helper window");
        run.Click(helper!.button!);
        var items = EngineObject.FindObjectOfType<DonkeyItemsPanelUIController>()!;
        // Tapped through to the plus button's step; the lesson's own tap opens the food row.
        Assert.True(run.Until(() =>
        {
            if (items.IsShown(true)) return true;
            // Skips notes that are fading in or already hiding, which could lose the tap or take
            // it twice. A note without a canvas group passes as fully visible.
            var note = EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Tutorials.SimpleInfoPopUp>(false)
                .FirstOrDefault(n => n.gameObject.activeInHierarchy && !n.startedHiding && n.canvasGroup is not { alpha: < 0.99f });
            if (note == null) return false;
            // The step is known by its localised text. This one wants the real plus button tapped;
            // the others go on by a tap on the note itself.
            if (note.text!.text == Localer.GetText("Tutor_Donkey_2"))
                run.Click(Cobbleroam.Guidance.Tutorials.MainTutorialsManager.FindOnCanvas("main_menu/MainMenu/DonkeyPanel/Food/ButtonPlusFood")!);
            else run.Click(note.popUpImg!.gameObject);
            return false;
        }, 20f), "the lesson never opened the food row");
        // The greying belongs to the lesson, so it must still be running when the buttons are
        // read.
        Assert.True(Cobbleroam.Guidance.Tutorials.MainTutorialsManager.Runs(Consts.TutorialNames.UI_TUTORIAL_2));
        run.Seconds(0.5f);
        foreach (var name in new[] { "Apples", "Hay" })
        {
            var button = run.Find(name);
            // The group must be enabled as well as at 0.4, since a disabled one would not dim the
            // button.
            Assert.True(button.GetComponent<Engine.UI.CanvasGroup>() is { enabled: true } g && Math.Abs(g.alpha - 0.4f) < 0.001f, name + " is not greyed");
        }
        Assert.Equal("0", run.Find("Apples").transform.Find("Count")!.GetComponent<Text>()!.text);
        Assert.False(run.Find("Hay").transform.Find("PlusButton")!.GetComponent<Button>()!.interactable, "the plus sells during the lesson");
        // Passes with no canvas group, a disabled one or full alpha, as each leaves the carrot
        // undimmed.
        Assert.True(run.Find("Carrot").GetComponent<Engine.UI.CanvasGroup>() is not { enabled: true, alpha: < 1f }, "the carrot is greyed");
    }
}
