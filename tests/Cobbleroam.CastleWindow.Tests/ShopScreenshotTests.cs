/*
 * Opens the shop, slot machine, donkey, statistic, gift, offer and inventory windows in a running
 * game and saves pictures of them. A test first goes through AtCastle or AtLevel, which boot the
 * game, shape the player's profile and step frames until the scene stands. It then brings up its
 * window by a request, an event or a direct call, steps more frames so that it can settle, and
 * takes the shot. Checks read either colours at fixed pixels of the picture or flags and
 * rectangles of the live objects. The world and the player are static state, so each test boots
 * anew and ends with World.Reset.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The shop's windows over the castle screen drawn in a real window, saved as screenshots.</summary>
[Collection("window")]
public sealed class ShopScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// Picture rows count down from the top, while the screen rectangles used below have y growing
    /// upwards, so callers holding a rectangle pass 1080 - y.
    /// </summary>
    private static (int r, int g, int b) At(SKBitmap png, int x, int yFromTop)
    {
        var p = png.GetPixel(x, yFromTop);
        return (p.Red, p.Green, p.Blue);
    }

    /// <summary>
    /// The order matters: setUp runs after the default values and so can override them (a test's
    /// Gem = 80 replaces the 12), then the profile is settled, and afterSettling can still take
    /// back something that settling has put in. The scene change comes last, so that the castle is
    /// built from the finished profile.
    /// </summary>
    private void AtCastle(Action<Profile.UserData>? setUp = null, Action<Profile.UserData>? afterSettling = null)
    {
        GameInWindow.BootStart();
        // A fixed noon keeps whatever reads the reward clock the same from run to run, and the
        // pictures with it.
        Rewards.RewardClock.Now = () => new DateTime(2026, 6, 1, 12, 0, 0);
        var player = GameManager.Player!;
        player.CurrentLevelNumber = 7;
        player.Gold = 1250;
        player.Gem = 12;
        player.PlayModeWindowIsShowed = true;
        player.IntroOutroState = Profile.EIntroOutroState.IntroShowed;
        setUp?.Invoke(player);
        // Nothing of the start chain stands over the shop.
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        afterSettling?.Invoke(player);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        GameInWindow.Run(Window, 200);
    }

    // The level screen of a fresh profile at the given level, its start banner gone.
    private Board.Control.MatchManager AtLevel(int level, Action<Profile.UserData>? setUp = null)
    {
        // Boots without the pinned clock and the settling of AtCastle. The profile is shaped
        // before the scene change, so the level starts with it. Both waits are bounded, at 180 and
        // 480 steps, so a level that does not come up cannot hang the run.
        GameInWindow.BootStart();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = level;
        setUp?.Invoke(player);
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
        var mm = EngineObject.FindObjectOfType<Board.Control.MatchManager>()!;
        // The larger step of 0.05 takes the intro through in fewer frames; its motion is not what
        // these tests look at.
        for (var i = 0; i < 60 * 8 && !mm.LevelIntroIsDone; i++) Window.Step(0.05f);
        return mm;
    }

    [WindowFact]
    public void The_shop_over_the_castle_screen()
    {
        AtCastle();
        WindowRequest.Open(UIConsts.FORM_ID.SHOP, ("tab", "gold"));
        var times = GameInWindow.Run(Window, 60);
        using var png = GameInWindow.Shot(Window, Output, "shop_window", times);
        // The first gem pack's parchment card at the left of the strip.
        var card = At(png, 180, 420);
        // Parchment is told by high red and green together; a dark or bluish pixel, as when the
        // strip is empty or moved, fails and is printed.
        Assert.True(card.r > 200 && card.g > 170, "card " + card);
        World.Reset();
    }

    /// <summary>
    /// Works in three stages: the bar and its handle must first show that the row is longer than
    /// the window, then the real pointer drags the handle to the right end, and finally the last
    /// pack and its ribbon must lie inside the row's view, by rectangle and by pixels.
    /// </summary>
    [WindowFact]
    public void The_shop_s_row_of_goods_shows_its_bar_and_the_pointer_drags_the_last_pack_into_view()
    {
        AtCastle();
        WindowRequest.Open(UIConsts.FORM_ID.SHOP, ("tab", "gold"));
        var times = GameInWindow.Run(Window, 60);
        var shop = EngineObject.FindObjectsOfType<Shop.ShopUIController>().Single();
        var bar = shop.RowBar;
        Assert.True(bar != null && bar.gameObject.activeInHierarchy, "the row runs past the window's edge with no bar under it");
        // The mask is the visible part of the row, the frame that later checks compare against.
        // The scroll rect may sit inside ShopWindow or directly under the shop, so both paths are
        // tried.
        var view = GameInWindow.ScreenRect(shop.transform.Find("ShopWindow/ShopScrollRect/ItemsMask") ?? shop.transform.Find("ShopScrollRect/ItemsMask")!);
        var barRect = GameInWindow.ScreenRect(bar!.transform);
        var handle = GameInWindow.ScreenRect(bar.handleRect!);
        // With y growing upwards, "under" means that the bar's top edge is not above the view's
        // bottom edge.
        Assert.True(barRect.yMax <= view.yMin && barRect.xMin >= view.xMin && barRect.xMax <= view.xMax, $"the bar {barRect} is not under the row {view}");
        // For a bar from 100 to 1100 the handle must be narrower than 900 and start left of 120:
        // shorter than the track, and at the row's beginning.
        Assert.True(handle.width < barRect.width * 0.9f && handle.xMin < barRect.xMin + 20f, $"the handle {handle} does not show the row's left end in a longer row");
        using (var png = GameInWindow.Shot(Window, Output, "shop_row_bar", times))
        {
            // The handle's gold face and the darker track beside it.
            var face = At(png, (int)handle.center.x, 1080 - (int)handle.center.y);
            // Forty pixels in from the right end is bare track, since the short handle still
            // stands at the left.
            var track = At(png, (int)(barRect.xMax - 40f), 1080 - (int)barRect.center.y);
            Assert.True(face.r > 180 && face.g > 120 && face.b < 140, "no handle on the bar: " + face);
            Assert.True(track.r < 140 && track.r + track.g + track.b < 330, "no track beside the handle: " + track);
        }
        // The last pack is the one reaching furthest right on the screen, whatever its place in
        // the hierarchy.
        var last = shop.transform.GetComponentsInChildren<Shop.ItemSlotUIController>().Select(sl => GameInWindow.ScreenRect(sl.transform)).MaxBy(r => r.xMax);
        // A precondition of the drag: had the last pack been in full view already, bringing it
        // into view would prove nothing.
        Assert.True(last.xMax > view.xMax + 10f, $"the last pack {last} is not cut by the window's edge {view}");
        var win = Window.Backend.WindowRect;
        // Turns a game y, counted from the bottom, into a desktop y, counted from the top. With
        // the window at 50 and a height of 1080, a y of 300 becomes 50 + 780 = 830.
        int Y(float y) => win.Y + (Window.Backend.ScreenHeight - (int)y);
        // Game input is switched on for the drag alone, and the finally block switches it off even
        // when a step throws, because the harness outlives this test.
        Window.FeedsGameInput = true;
        try
        {
            // Frames run between move, press and release so that the game meets them one after
            // another, with the pointer already on the handle when the button goes down.
            FakeX.MoveTo(win.X + (int)handle.center.x, Y(handle.center.y));
            GameInWindow.Run(Window, 3);
            FakeX.Button(true);
            GameInWindow.Run(Window, 3);
            // Moves in steps of 40 pixels, as a hand would, instead of one jump. The last position
            // is at or just past the bar's right end: from 500 with the end at 1100, the moves are
            // 500, 540 and so on up to 1100.
            for (var x = handle.center.x; x < barRect.xMax + 40f; x += 40f)
            {
                FakeX.MoveTo(win.X + (int)x, Y(handle.center.y));
                GameInWindow.Run(Window, 2);
            }
            FakeX.Button(false);
            GameInWindow.Run(Window, 60);
        }
        finally { Window.FeedsGameInput = false; }
        // Measured again, because the rectangle taken before the drag holds the old position.
        var lastSlot = shop.transform.GetComponentsInChildren<Shop.ItemSlotUIController>().MaxBy(sl => GameInWindow.ScreenRect(sl.transform).xMax)!;
        last = GameInWindow.ScreenRect(lastSlot.transform);
        // The last pack's ribbon hangs past its card's corner: the row's end leaves room for it.
        var ribbon = GameInWindow.ScreenRect(lastSlot._bestDeal!.transform.parent!);
        Assert.True(lastSlot._bestDeal.transform.parent!.gameObject.activeInHierarchy, "the last pack shows no ribbon");
        using (var png = GameInWindow.Shot(Window, Output, "shop_row_dragged_to_its_end"))
        {
            Assert.True(last.xMax <= view.xMax + 1f, $"dragging the bar to its end leaves the last pack {last} cut at {view.xMax}");
            Assert.True(ribbon.xMax <= view.xMax - 2f, $"the last pack's ribbon {ribbon} runs past the row's end {view.xMax}");
            // Its tail's last pixels show the ribbon (red and its dark edge), not the window's parchment behind the row's end.
            int shown = 0, all = 0;
            // Looks at eight columns near the ribbon's right tip. The inner loop's all++ counts
            // each pixel visited, shown or not: a ribbon 60 pixels high gives 480, of which more
            // than 120 must not be parchment. With no pixels visited the check is 0 > 0 and fails,
            // so an empty ribbon cannot pass.
            for (var x = (int)ribbon.xMax - 12; x < (int)ribbon.xMax - 4; x++)
                for (var y = (int)ribbon.yMin; y < (int)ribbon.yMax; y++, all++)
                    if (At(png, x, 1080 - y) is var c && !(c.r > 200 && c.g > 180)) shown++;
            Output.WriteLine($"ribbon {ribbon}, row {view}: {shown} of {all} pixels of its tail show it");
            Assert.True(shown > all / 4, $"only {shown} of {all} pixels of the last ribbon's tail show");
        }
        World.Reset();
    }

    /// <summary>
    /// Takes four pictures along one spin: the button on the castle screen, the idle machine, the
    /// reels at rest and the payout window.
    /// </summary>
    [WindowFact]
    public void The_slot_machine_idle_and_after_its_first_spin()
    {
        // Introduced by its tutorial once its quest was done.
        AtCastle(p => { p.CurrentLevelNumber = 11; p.slotMachineIntroduced = true; });
        using (var hud = GameInWindow.Shot(Window, Output, "slot_machine_button"))
        {
            // The machine button's wooden cabinet at the top right, left of the menu pole.
            var cabinet = At(hud, 1500, 150);
            Assert.True(cabinet.r > cabinet.b + 40, "button " + cabinet);
        }
        WindowRequest.Open(UIConsts.FORM_ID.SLOT_MACHINE);
        var times = GameInWindow.Run(Window, 60);
        using (var idle = GameInWindow.Shot(Window, Output, "slot_machine", times)) { }
        var machine = EngineObject.FindObjectsOfType<Shop.SlotMachine.SlotMachineController>(false).Single();
        machine.SpinKnobDown();
        // The idle frames are dropped so that the next shot is reported with the times of the
        // spin.
        times.Clear();
        // A filled Payout marks the end of the spin. The loop stops on that very frame, since a
        // few frames more could bring the payout window over the reels.
        for (var i = 0; i < 60 * 20 && machine.Payout.Count == 0; i++) times.Add(Window.Step());
        // The reels at rest, before the payout window covers them: each shows whole symbols, its stop on the line.
        using (GameInWindow.Shot(Window, Output, "slot_machine_reels_at_rest", times)) { }
        Assert.All(machine.Slots, reel => Assert.Equal(0f, reel.StopIconY));
        // RewardWindow may be null until the payout; comparing with true counts null as not
        // showing and keeps waiting.
        for (var i = 0; i < 60 * 20 && machine.RewardWindow?.IsShowing != true; i++) times.Add(Window.Step());
        times.AddRange(GameInWindow.Run(Window, 30));
        using var paid = GameInWindow.Shot(Window, Output, "slot_machine_payout", times);
        Assert.True(machine.RewardWindow?.IsShowing == true);
        World.Reset();
    }

    [WindowFact]
    public void The_donkey_panel_with_its_food_row_and_the_buy_popup()
    {
        // CheckDonkeyState is called last, once the level, food and health it runs on are set.
        AtCastle(p => { p.CurrentLevelNumber = 6; p.DonkeyFood = 40; p.DonkeyHealth = 70; p.CheckDonkeyState(); });
        var panel = EngineObject.FindObjectsOfType<Shop.Donkey.DonkeyPanelScript>(false).Single();
        panel.ButtonPlusFoodOnClick();
        var times = GameInWindow.Run(Window, 30);
        using (var png = GameInWindow.Shot(Window, Output, "donkey_panel", times))
        {
            // The donkey's grey coat left on the panel.
            var coat = At(png, 92, 470);
            // Grey means red and blue close together and not too dark: (150, 145, 130) passes,
            // while a brown (200, 150, 90) differs by 110 and fails.
            Assert.True(Math.Abs(coat.r - coat.b) < 60 && coat.r > 90, "donkey " + coat);
        }
        panel._donkeyPanelItems!.ShowBuyPopup(Profile.GameData.DonkeyItems.Carrots);
        times = GameInWindow.Run(Window, 30);
        using (GameInWindow.Shot(Window, Output, "donkey_buy_popup", times)) { }
        World.Reset();
    }

    [WindowFact]
    public void The_statistic_window_with_the_donkey_s_line()
    {
        // The donkey's values go in before the level scene loads. The level is then ended by a
        // direct FinishLevel call with its gold preset, so no moves need playing.
        var mm = AtLevel(10, p => { p.ShowDonkeyPanel = true; p.DonkeyFood = 50; p.DonkeyHealth = 75; });
        var board = mm.GetBoard()!;
        board.MatchBoardData.Match3Gold = 301;
        board.FinishLevel(Board.BoardValueType.BVT_AllLevelStuffCleared);
        var window = Level.StatisticWindowUIController.Find()!;
        // Steps of 0.1 hurry through the window's counting; CanClose tells that it has finished.
        // The assertion follows the shot, so a failed run still leaves a picture.
        for (var i = 0; i < 60 * 20 && !window.CanClose; i++) Window.Step(0.1f);
        var times = GameInWindow.Run(Window, 30);
        using var png = GameInWindow.Shot(Window, Output, "statistic_window_donkey", times);
        Assert.True(window.CanClose);
        World.Reset();
    }

    [WindowFact]
    public void The_another_gift_offer_over_the_daily_gift_window()
    {
        AtCastle(p => p.CurrentLevelNumber = 12);
        WindowRequest.Open(UIConsts.FORM_ID.DAILY_REWARDS);
        GameInWindow.Run(Window, 60);
        var gift = EngineObject.FindObjectsOfType<Rewards.DailyReward7WindowUIController>(false).Single();
        GameManager.Player!.openedRewardIDs = new List<int> { 4 };
        // The offer is raised straight from the gift window's own controller, so that window must
        // already be open and found.
        gift.RewardedAdUIController!.ShowPopUp(null, false);
        var times = GameInWindow.Run(Window, 60);
        using var png = GameInWindow.Shot(Window, Output, "another_gift_offer", times);
        Assert.True(gift.RewardedAdUIController.IsShown);
        World.Reset();
    }

    [WindowFact]
    public void The_donkey_s_message_with_its_arrow_and_a_full_bar_s_sparkles()
    {
        // Full health is for the sparkles, and the cleared DonkeyPopupShowed lets the message come
        // up once more.
        AtCastle(p => { p.CurrentLevelNumber = 6; p.DonkeyFood = 40; p.DonkeyHealth = 100; p.DonkeyPopupShowed = false; p.CheckDonkeyState(); });
        var panel = EngineObject.FindObjectsOfType<Shop.Donkey.DonkeyPanelScript>(false).Single();
        var times = GameInWindow.Run(Window, 150);
        using var png = GameInWindow.Shot(Window, Output, "donkey_message", times);
        Assert.True(panel.MessageShowing && panel.ArrowShowing);
        Assert.True(panel.HealthSparkles!.IsPlaying);
        World.Reset();
    }

    [WindowFact]
    public void A_bought_daily_deal_in_the_reward_claim_window()
    {
        AtCastle(p => { p.CurrentLevelNumber = 6; p.Gem = 80; });
        var panel = EngineObject.FindObjectsOfType<Shop.Donkey.DonkeyPanelScript>(false).Single();
        panel._donkeyPanelItems!.ShowBuyPopup(Profile.GameData.DonkeyItems.Apples);
        // The popup is given its frames first, since Single throws unless it finds exactly one.
        GameInWindow.Run(Window, 30);
        var popup = EngineObject.FindObjectsOfType<Shop.Donkey.BuyDonkeyItemScript>(false).Single();
        popup.DailyDealButtonBuyOnClick();
        var times = GameInWindow.Run(Window, 90);
        using var png = GameInWindow.Shot(Window, Output, "donkey_deal_claim", times);
        Assert.True(popup.RewardWindow!.IsShowing);
        World.Reset();
    }

    [WindowFact]
    public void The_double_gold_offer_and_the_feather_tooltip()
    {
        AtCastle();
        var canvas = GameManager.Instance!.GameFlow!.GetUICanvasObject()!.transform;
        // No request opens these two; their prefabs are instantiated under the UI canvas. The
        // tooltip is shifted left and up from its anchor, and both are shown before the frames
        // run, so one picture holds them together.
        var tip = EngineObject.Instantiate(Engine.Content.Resources.Load<GameObject>("Prefabs/UI/offers/LivesFeatherPopup")!, canvas, false).GetComponent<Shop.LivesFeatherPopup>()!;
        ((RectTransform)tip.transform).anchoredPosition = new Vector2(-600f, 250f);
        tip.ShowForce();
        var offer = EngineObject.Instantiate(Engine.Content.Resources.Load<GameObject>("Prefabs/UI/offers/DoubleGoldOfferWindow")!, canvas, false).GetComponent<Shop.DoubleGoldOfferWindow>()!;
        offer.ShowPopup(150);
        var times = GameInWindow.Run(Window, 60);
        using var png = GameInWindow.Shot(Window, Output, "double_gold_offer", times);
        Assert.True(offer.IsShown && tip.IsShowing);
        World.Reset();
    }

    [WindowFact]
    public void The_inventory_over_the_level_screen()
    {
        AtLevel(7);
        var player = GameManager.Player!;
        // Item types 6 to 15 get the amounts 1 to 10, and the key gets 2. That is more than eight
        // types owned, yet exactly eight slots are expected to be filled below, so owning a type
        // does not by itself give it a slot.
        for (var i = 0; i < 10; i++) player.InventoryItems[(Profile.GameData.ItemType)(6 + i)] = i + 1;
        player.InventoryItems[Profile.GameData.ItemType.silver_treasure_chest_key] = 2;
        WindowRequest.Open(UIConsts.FORM_ID.INVENTORY);
        var times = GameInWindow.Run(Window, 60);
        using var png = GameInWindow.Shot(Window, Output, "inventory_window", times);
        Assert.Equal(8, EngineObject.FindObjectsOfType<Shop.InventoryUIController>(false).Single().Slots.Count(s => s.Type != Profile.GameData.ItemType.None));
        World.Reset();
    }

    [WindowFact]
    public void The_donkey_s_first_care_items_flying_in()
    {
        // The tutorial's record is removed after settling, so that settling cannot put it back.
        AtCastle(p => p.CurrentLevelNumber = 5, p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.UI_TUTORIAL_2));
        var items = EngineObject.FindObjectsOfType<Shop.Donkey.DonkeyItemsPanelUIController>(false).Single();
        // The hand-over after the donkey's introduction (the headless dialogue tests follow that), played here to be
        // looked at half-way.
        for (var i = 0; i < 60 * 6 && (items.IsShown(true) || items.IsShown(false)); i++) Window.Step();
        EventManager.CallOnAddDonkeyItemsAfterDialogueNeeded(new EventData("OnAddDonkeyItemsAfterDialogueNeeded"));
        var times = GameInWindow.Run(Window, 55);
        using var png = GameInWindow.Shot(Window, Output, "donkey_delivery", times);
        Assert.True(items.IsShown(true) && items.IsShown(false));
        World.Reset();
    }
}
