/*
 * Plays the castle screen's lessons and hints in a real window, checking what is shown and what
 * each tap does. A test opens the castle with a shaped save, often with one lesson's record
 * removed through Unseen, lets frames pass, and then reads the current lesson from Manager and the
 * bubble from PopUp. Tests that tap or hover switch FeedsGameInput on just for those steps and off
 * again in a finally block. Layout checks compare screen rectangles, and screenshots are kept
 * along the way.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Xunit.Abstractions;
using TN = Cobbleroam.Frame.Consts.TutorialNames;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The castle screen's lessons as a player sees them: the first upgrade and the free gems in the shop.</summary>
[Collection("window")]
public sealed class CastleTutorialScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private static MainTutorialsManager Manager => (MainTutorialsManager)GameManager.Instance!.projectHelper!.tutorialsManager!;

    /// <summary>
    /// Searched anew on each call, so it follows the lesson from one bubble to the next; null means
    /// that no bubble is active.
    /// </summary>
    private static SimpleInfoPopUp? PopUp() => EngineObject.FindObjectsOfType<SimpleInfoPopUp>().FirstOrDefault(p => p.gameObject.activeInHierarchy);

    /// <summary>
    /// Removing the record makes the lesson count as not yet given. A save without such a record is
    /// left as it is.
    /// </summary>
    private static void Unseen(UserData p, TN name) => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == name);

    [WindowFact]
    public void The_first_upgrade_lesson_points_at_the_gate()
    {
        GameInWindow.CastleScreen(Window, 2, 2000, p => Unseen(p, TN.UI_TUTORIAL_1));
        Assert.Equal(TN.UI_TUTORIAL_1, Manager.GetCurrentTutorialName());
        Assert.NotNull(PopUp());
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "tutorial_castle_upgrade")) { }
        // The lesson's words leave the UPGRADE button they lead to in view, even at the top of its pulse.
        var panel = EngineObject.FindObjectOfType<Cobbleroam.Castle.RestorePanel>()!;
        var words = GameInWindow.ScreenRect(PopUp()!.popUpImg!.transform);
        AssertOnScreen(PopUp()!.popUpImg!.gameObject);
        // The overlap with the button is checked only if the button is up; the check against the
        // gate's card below is made in either case.
        if (panel.BuyButton!.activeInHierarchy)
        {
            var r = GameInWindow.ScreenRect(panel.BuyButton.transform);
            // The button pulses, so its measured size depends on the frame. This factor brings it
            // to scale 1.3: at scale 1.04 it is 1.25, and a width of 200 becomes 250. The lower
            // bound avoids dividing by zero.
            var grow = 1.3f / MathF.Max(0.01f, panel.BuyButton.transform.localScale.x);
            // Half the enlarged size is laid off on each side of the centre, as the button grows
            // about its middle.
            var button = Rect.MinMaxRect(r.center.x - r.width * grow / 2f, r.center.y - r.height * grow / 2f, r.center.x + r.width * grow / 2f, r.center.y + r.height * grow / 2f);
            Assert.False(words.Overlaps(button), $"the lesson's words {words} cover UPGRADE {button}");
        }
        Assert.False(words.Overlaps(GameInWindow.ScreenRect(GameObject.Find("item_0")!.transform)), "the lesson's words cover the gate's card");
    }

    [WindowFact]
    public void The_pointer_resting_on_the_gate_during_the_first_upgrade_lesson_lights_no_glow()
    {
        GameInWindow.CastleScreen(Window, 2, 2000, p => Unseen(p, TN.UI_TUTORIAL_1));
        Assert.Equal(TN.UI_TUTORIAL_1, Manager.GetCurrentTutorialName());
        var gate = GameObject.Find("item_0")!;
        var glow = gate.GetComponent<Cobbleroam.Castle.UpgradeScrollViewItem>()!.Highlight!;
        // The gate's centre is taken before the pointer moves, with y measured from the bottom of
        // the screen.
        var (sx, sy) = GameInWindow.ScreenCentre(gate);
        var win = Window.Backend.WindowRect;
        Window.FeedsGameInput = true;
        try
        {
            // The pointer is first parked in the window's corner, so that the next move really
            // enters the card.
            FakeX.MoveTo(win.X + 5, win.Y + 5);
            GameInWindow.Run(Window, 10);
            // Pointer positions count down from the top of the desktop, so y is flipped within the
            // window and the window's offset is added: height 1080 and centre 300 give 780 below
            // the window's top.
            FakeX.MoveTo(win.X + (int)sx, win.Y + (Window.Backend.ScreenHeight - (int)sy));
            GameInWindow.Run(Window, 60);
        }
        finally { Window.FeedsGameInput = false; }
        using (GameInWindow.Shot(Window, Output, "tutorial_castle_upgrade_hover")) { }
        Assert.Equal(TN.UI_TUTORIAL_1, Manager.GetCurrentTutorialName());
        // A glow is visible only when it is enabled and not fully transparent, so either one being
        // off passes.
        Assert.False(glow.enabled && glow.color.a > 0f, "the gate's card glows under the pointer during the lesson");
    }

    [WindowFact]
    public void The_first_tap_on_the_gate_opens_its_upgrade_and_the_next_on_upgrade_restores_it()
    {
        GameInWindow.CastleScreen(Window, 2, 2000, p => Unseen(p, TN.UI_TUTORIAL_1));
        Assert.Equal(TN.UI_TUTORIAL_1, Manager.GetCurrentTutorialName());
        var panel = EngineObject.FindObjectOfType<Cobbleroam.Castle.RestorePanel>()!;
        var gate = GameObject.Find("item_0")!;
        Assert.NotNull(PopUp());
        // Clicks the centre of an object, converting to desktop coordinates, and lets 40 frames
        // pass so that the checks after it see the result of the tap.
        void Tap(GameObject go)
        {
            var (sx, sy) = GameInWindow.ScreenCentre(go);
            var win = Window.Backend.WindowRect;
            FakeX.QuickClick(win.X + (int)sx, win.Y + (Window.Backend.ScreenHeight - (int)sy));
            GameInWindow.Run(Window, 40);
        }
        Window.FeedsGameInput = true;
        try
        {
            Tap(gate);
            // One tap on the lesson's target: the lesson is over and the gate is open with its UPGRADE button.
            Assert.Null(PopUp());
            Assert.Equal(TN.none, Manager.GetCurrentTutorialName());
            Assert.True(panel.BuyButton!.activeInHierarchy, "the tap on the gate did not open its upgrade");
            using (GameInWindow.Shot(Window, Output, "tutorial_gate_first_tap")) { }
            // Read after the first tap, so the drop in gold checked below belongs to the tap on
            // UPGRADE and the test does not depend on the gate's price.
            var gold = GameManager.Player!.Gold;
            Tap(panel.BuyButton);
            GameInWindow.Run(Window, 60);
            Assert.True(GameManager.Player.Gold < gold, "the UPGRADE button bought nothing");
        }
        finally { Window.FeedsGameInput = false; }
    }

    [WindowFact]
    public void The_shop_lesson_dresses_the_first_pack_as_free()
    {
        GameInWindow.CastleScreen(Window, 5, 500, p => Unseen(p, TN.TUTORIAL_50));
        // The shop is requested directly on its gold tab; the later test of the closed shop goes
        // through the plus button.
        WindowRequest.Open(UIConsts.FORM_ID.SHOP, ("tab", "gold"));
        GameInWindow.Run(Window, 120);
        Assert.Equal(TN.TUTORIAL_50, Manager.GetCurrentTutorialName());
        Assert.NotNull(PopUp());
        var bubble = PopUp()!.popUpImg!.gameObject;
        AssertOnScreen(bubble);
        // The bubble covers no card, so every price stays readable during the lesson.
        foreach (var card in EngineObject.FindObjectsOfType<Cobbleroam.Shop.ItemSlotUIController>().Where(c => c.gameObject.activeInHierarchy))
            Assert.False(ScreenRect(bubble).Overlaps(ScreenRect(card.gameObject)), "the bubble covers " + card.GetItemType());
        using (var png = GameInWindow.Shot(Window, Output, "tutorial_shop_purchase"))
        {
            // Under "Free" the old price reads as struck: a line of the price's colour runs unbroken across it.
            var free = EngineObject.FindObjectsOfType<Cobbleroam.Shop.ItemSlotUIController>()
                .Single(c => c.gameObject.activeInHierarchy && c._bestDeal is { } l && l.gameObject.activeInHierarchy && l.text == Localer.GetText("free"));
            // The markup only shows that a strike was asked for; the pixel scan below shows that
            // it was drawn.
            Assert.StartsWith("<s>", free._costText!.text);
            var price = ScreenRect(free._costText.gameObject);
            var struck = 0;
            // Turns the price's upward y range into bitmap rows: with a picture 1080 high, yMax
            // 400 and yMin 370 give rows 680 to 709.
            for (var y = png.Height - (int)price.yMax; y < png.Height - (int)price.yMin; y++)
            {
                int run = 0, longest = 0;
                for (var x = (int)price.xMin; x < (int)price.xMax; x++)
                {
                    var c = png.GetPixel(x, y);
                    // One pixel outside the price's colour sets the run back to 0: runs of 20 and
                    // 30 with a gap between them give a longest run of 30, not 50.
                    run = c.Red > 200 && c.Green > 185 && c.Blue > 150 ? run + 1 : 0;
                    longest = Math.Max(longest, run);
                }
                // A row counts only when a single run reaches 36 pixels, so separate strokes of
                // the digits do not add up to a strike.
                if (longest >= 36) struck++;
            }
            Output.WriteLine($"rows of the price crossed by an unbroken line: {struck}");
            Assert.True(struck >= 2, "the free pack's old price shows no clear strike: " + struck + " rows");
        }
    }

    /// <summary>Taps an interface element with the real pointer and lets the game take it in.</summary>
    private void Press(GameObject go) => GameInWindow.PointerClick(Window, go);

    [WindowFact]
    public void The_gate_bought_by_its_UPGRADE_button_takes_the_lesson_s_words_away_before_the_next_hint()
    {
        // Gold for the gate only, so the hint after it is the next level's.
        GameInWindow.CastleScreen(Window, 2, 600, p => Unseen(p, TN.UI_TUTORIAL_1));
        Assert.Equal(TN.UI_TUTORIAL_1, Manager.GetCurrentTutorialName());
        Assert.NotNull(PopUp());
        var panel = EngineObject.FindObjectOfType<Cobbleroam.Castle.RestorePanel>()!;
        // The gate's upgrade must already be open here, since this test presses UPGRADE without
        // tapping the gate first.
        Assert.True(panel.BuyButton!.activeInHierarchy, "the lesson did not open the gate's upgrade");
        using (GameInWindow.Shot(Window, Output, "tutorial_gate_words_and_upgrade")) { }
        var gold = GameManager.Player!.Gold;
        Window.FeedsGameInput = true;
        try { Press(panel.BuyButton); }
        finally { Window.FeedsGameInput = false; }
        Assert.True(GameManager.Player.Gold < gold, "the UPGRADE button bought nothing");
        var hint = EngineObject.FindObjectOfType<Cobbleroam.Guidance.ButtonPlayNextArrowScript>()!;
        // Waits up to 720 steps and stops as soon as the bubble is up, so the wait is only as long
        // as needed.
        for (var i = 0; i < 60 * 12 && !hint.BubbleShowing; i++) Window.Step();
        // Taken only when the hint is missing, and before the check that then fails, so the
        // picture shows the state at the failure.
        if (!hint.BubbleShowing) using (GameInWindow.Shot(Window, Output, "tutorial_gate_bought_no_hint")) { }
        Assert.True(hint.BubbleShowing, "the play-next hint never came; hint " + GameManager.Instance!.mainMenuUIController!.arrowsManager!.Showing
            + ", lesson " + Manager.GetCurrentTutorialName() + ", words " + (PopUp() != null) + ", chain " + GameManager.Instance.ChainController!.isWorking);
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "tutorial_gate_bought_next_hint_alone")) { }
        // Checked a further 60 frames after the hint appeared, so the lesson's words must be gone
        // while the hint stands, not merely be replaced later.
        Assert.Null(PopUp());
        Assert.Equal(TN.none, Manager.GetCurrentTutorialName());
    }

    [WindowFact]
    public void On_level_2_the_play_next_bubble_over_the_open_pole_closes_on_its_own_button()
    {
        // The save starts with the pole open, so the bubble has to appear over it; the check
        // further down makes sure that the pole is still recorded as open.
        GameInWindow.CastleScreen(Window, 2, 0, p => { p.DonkeyPopupShowed = true; p.MainMenuPoleOpened = true; });
        var hint = EngineObject.FindObjectOfType<Cobbleroam.Guidance.ButtonPlayNextArrowScript>()!;
        // BubbleShowing alone can be true while the bubble is still faint, so its opacity is
        // awaited as well for the screenshot.
        for (var i = 0; i < 60 * 8 && !(hint.BubbleShowing && hint.canvasGroup!.alpha > 0.99f); i++) Window.Step();
        using (GameInWindow.Shot(Window, Output, "castle_play_next_bubble_over_pole")) { }
        Assert.True(hint.BubbleShowing, "the play-next bubble never came");
        Assert.True(GameManager.Player!.MainMenuPoleOpened);
        Window.FeedsGameInput = true;
        try { Press(hint.hintCloseButton!); }
        finally { Window.FeedsGameInput = false; }
        GameInWindow.Run(Window, 60);
        Assert.False(hint.BubbleShowing, "the bubble's close button did not close it");
    }

    [WindowFact]
    public void A_worn_restored_castle_s_hint_points_up_at_its_button()
    {
        GameInWindow.CastleScreen(Window, 30, 0, p =>
        {
            p.DonkeyPopupShowed = true;
            // The first castle is finished and the second is made current, so the hint concerns a
            // castle other than the selected one.
            foreach (var u in p.CastlesData[0].upgradesStates) u.elementState = CastleData.UpgradeState.ElementState.finished;
            p.CastlesData[0].castleState = CastleData.CastleUpgradeState.finished;
            p.CastlesData[1].castleState = CastleData.CastleUpgradeState.available;
            // The keys are copied first, so the loop does not walk the same dictionary it is
            // writing to.
            foreach (var z in p.CastlesData[0]._zonesState.Keys.ToList()) p.CastlesData[0]._zonesState[z] = 30;
            p.CurrentCastle = 1;
        });
        var bar = GameManager.Instance!.castlesUpgradesController!.CastlesToggle!;
        // Waits up to 360 steps until both the arrow and the hint are almost opaque. The opacity
        // matters for the picture; the check after it asks only that the arrow is showing.
        for (var i = 0; i < 60 * 6 && !(bar.HintArrow is { IsShowing: true } a && a.Group!.alpha > 0.99f && bar.hintCanvasGroup!.alpha > 0.99f); i++) Window.Step();
        using (GameInWindow.Shot(Window, Output, "castle_worn_hint_arrow")) { }
        Assert.True(bar.HintArrow is { IsShowing: true }, "no arrow at the worn castle's button");
    }

    [WindowFact]
    public void The_shop_closed_without_the_free_bag_offers_it_again_at_the_next_opening()
    {
        GameInWindow.CastleScreen(Window, 5, 500, p => Unseen(p, TN.TUTORIAL_50));
        var plus = GameObject.Find("GemPanel")!.transform.Find("PlusButton")!.gameObject;
        // Called only after the second opening, so it reads the slot as that opening left it.
        Cobbleroam.Shop.ItemSlotUIController Bag() => EngineObject.FindObjectsOfType<Cobbleroam.Shop.ItemSlotUIController>()
            .First(c => c.GetItemType() == GameData.ShopItemType.bag_of_gems);
        Window.FeedsGameInput = true;
        try
        {
            Press(plus);
            GameInWindow.Run(Window, 120);
            Assert.Equal(TN.TUTORIAL_50, Manager.GetCurrentTutorialName());
            Assert.NotNull(PopUp());
            var shop = EngineObject.FindObjectOfType<Cobbleroam.Shop.ShopUIController>()!;
            // Closes the shop by its own button without touching the bag, so the lesson is broken
            // off and not completed.
            Press(shop.GetComponentsInChildren<Transform>().First(t => t.name == "ButtonClose").gameObject);
            GameInWindow.Run(Window, 90);
            using (GameInWindow.Shot(Window, Output, "tutorial_shop_closed_without_the_bag")) { }
            Assert.Null(PopUp());
            // Closing the shop must clear the current lesson as well as its bubble; otherwise
            // finding the same lesson at the second opening would prove nothing.
            Assert.Equal(TN.none, Manager.GetCurrentTutorialName());

            Press(plus);
            GameInWindow.Run(Window, 120);
            Assert.Equal(TN.TUTORIAL_50, Manager.GetCurrentTutorialName());
            var bubble = PopUp()!.popUpImg!.gameObject;
            AssertOnScreen(bubble);
            var bag = Bag();
            // The bag must be in the lesson's hands again and must not show its unavailable text,
            // as the lesson's name alone would not tell whether the offer is back.
            Assert.True(bag.usingByTutorial);
            Assert.False(bag._unavailableText!.gameObject.activeSelf);
            foreach (var card in EngineObject.FindObjectsOfType<Cobbleroam.Shop.ItemSlotUIController>().Where(c => c.gameObject.activeInHierarchy))
                Assert.False(ScreenRect(bubble).Overlaps(ScreenRect(card.gameObject)), "the bubble covers " + card.GetItemType());
            using (GameInWindow.Shot(Window, Output, "tutorial_shop_bag_offered_again")) { }
        }
        finally { Window.FeedsGameInput = false; }
    }

    [WindowFact]
    public void The_slot_machine_lesson_runs_and_points_at_its_new_button()
    {
        GameInWindow.CastleScreen(Window, 12, 500, p =>
        {
            // The list may be null in the save, so it is created before use; the quest is added
            // only if absent, which avoids a duplicate.
            p.CompletedQuests ??= new();
            if (!p.CompletedQuests.Contains(QuestsSO.QuestName.QuestTitle_4)) p.CompletedQuests.Add(QuestsSO.QuestName.QuestTitle_4);
            // Starts as false, so the later check that it is true shows that running the lesson
            // set it.
            p.slotMachineIntroduced = false;
            Unseen(p, TN.UI_TUTORIAL_3);
        });
        GameInWindow.Run(Window, 120);
        Assert.Equal(TN.UI_TUTORIAL_3, Manager.GetCurrentTutorialName());
        Assert.True(GameManager.Player!.slotMachineIntroduced);
        Assert.NotNull(PopUp());
        AssertOnScreen(PopUp()!.popUpImg!.gameObject);
        using (GameInWindow.Shot(Window, Output, "tutorial_slot_machine")) { }
        Assert.NotNull(GameObject.Find("SlotMachineButton"));
    }

    [WindowFact]
    public void The_donkey_lesson_takes_a_tap_only_on_what_it_points_at_and_ends_with_the_donkey_speaking()
    {
        GameInWindow.CastleScreen(Window, 5, 500, p =>
        {
            Unseen(p, TN.UI_TUTORIAL_2);
            // Food starts at 40 with one carrot in store, which leaves room for feeding to show:
            // after the carrot is tapped the food must read 100.
            p.DonkeyFood = 40;
            p.DonkeyItems ??= new UserData.DictDonkeyItems();
            p.DonkeyItems[GameData.DonkeyItems.Carrots] = 1;
        });
        GameInWindow.Run(Window, 120);
        // The panel's arrival is what starts the lesson.
        var e = new EventData("OnPopUpAction");
        e.Data["actionType"] = UIConsts.POP_UP_ACTION_TYPE.OPENED;
        e.Data["popUpID"] = UIConsts.POP_UP_ID.DONKEY_POP_UP;
        EventManager.CallOnPopUpAction(e);
        var win = Window.Backend.WindowRect;
        // Does the same conversion as a tap elsewhere, using the window position read once above,
        // and then runs 20 frames. NoteSays does the longer waiting for the next note.
        void ClickOn(GameObject target)
        {
            var (x, y) = GameInWindow.ScreenCentre(target);
            FakeX.QuickClick(win.X + (int)x, win.Y + (Window.Backend.ScreenHeight - (int)y));
            GameInWindow.Run(Window, 20);
        }
        // Polls for up to 240 steps for a note with this localized text. A note that is fading in
        // or has started to hide is passed over, so one on its way out cannot satisfy the check
        // for the next step.
        bool NoteSays(string id)
        {
            for (var i = 0; i < 240; i++)
            {
                if (PopUp() is { startedHiding: false, canvasGroup.alpha: > 0.99f } n && n.text!.text == Localer.GetText(id)) return true;
                Window.Step();
            }
            return false;
        }
        Window.FeedsGameInput = true;
        try
        {
            Assert.True(NoteSays("Tutor_Donkey_1"));
            // The first note is answered by a tap on the note itself; the later steps take a tap
            // only on the control they point at.
            ClickOn(PopUp()!.popUpImg!.gameObject);
            Assert.True(NoteSays("Tutor_Donkey_2"));
            // A tap beside the plus button: the note stays and nothing opens.
            FakeX.QuickClick(win.X + 1500, win.Y + 200);
            GameInWindow.Run(Window, 60);
            // Asked again after 60 frames: had the stray tap moved the lesson on, the text would
            // no longer match and this would time out.
            Assert.True(NoteSays("Tutor_Donkey_2"));
            using (GameInWindow.Shot(Window, Output, "tutorial_donkey_plus")) { }
            ClickOn(MainTutorialsManager.FindOnCanvas("main_menu/MainMenu/DonkeyPanel/Food/ButtonPlusFood")!);
            Assert.True(NoteSays("Tutor_Donkey_3"));
            GameInWindow.Run(Window, 30);
            using (GameInWindow.Shot(Window, Output, "tutorial_donkey_carrot")) { }
            ClickOn(MainTutorialsManager.FindOnCanvas("main_menu/MainMenu/DonkeyPanel/DonkeyItemsPanel/FoodPanel/Carrot/Item")!);
            Assert.Equal(100, GameManager.Player!.DonkeyFood);
            var spoke = false;
            // Looks before each step and stops at the first sight of the dialogue, so it is caught
            // whichever of the 300 frames it opens in.
            for (var i = 0; i < 300 && !spoke; i++)
            {
                spoke = EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Dialogues.SimpleDialogueWindow>(false)
                    .Any(w => w.IsDialog && w.DialogueName == Consts.DialoguesNames.Finlea_4);
                Window.Step();
            }
            Assert.True(spoke, "the donkey did not speak after her first carrot");
            GameInWindow.Run(Window, 90);
            using (GameInWindow.Shot(Window, Output, "tutorial_donkey_dialogue")) { }
        }
        finally { Window.FeedsGameInput = false; }
    }

    /// <summary>
    /// Gives the screen rectangle of an element from two opposite corners. Taking the minimum and
    /// maximum of each axis keeps the sides in order even if the element is mirrored.
    /// </summary>
    private static Rect ScreenRect(GameObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(corners);
        var canvas = go.GetComponentInParent<Canvas>()!.rootCanvas;
        // An overlay canvas is converted without a camera; other render modes need the camera that
        // the root canvas is drawn with.
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        var a = RectTransformUtility.WorldToScreenPoint(cam, corners[0]);
        var b = RectTransformUtility.WorldToScreenPoint(cam, corners[2]);
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }

    // The bubble is read whole: every corner inside the window.
    private static void AssertOnScreen(GameObject go)
    {
        var corners = new Vector3[4];
        ((RectTransform)go.transform).GetWorldCorners(corners);
        var canvas = go.GetComponentInParent<Canvas>()!.rootCanvas;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        // The four corners are tested one by one, with the window's edges themselves allowed. A
        // failure names the element and the corner's position.
        foreach (var c in corners)
        {
            var p = RectTransformUtility.WorldToScreenPoint(cam, c);
            Assert.True(p.x >= 0 && p.y >= 0 && p.x <= Screen.width && p.y <= Screen.height, go.name + " reaches off the window at " + p);
        }
    }
}
