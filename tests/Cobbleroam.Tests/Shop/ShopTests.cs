/*
 * Plays the gem shop through a running game: opening it from the castle or a level, buying,
 * scrolling, closing, and handing back to the slot machine. Most window tests start at the castle
 * with a prepared player, open the shop by its gem counter and then compare the slots, the live
 * player and the saved profile. Purchases are granted only while the static
 * MatchCheats.IsCheatEnabled is on, so tests that need a grant switch it on around the purchase
 * and off in a finally block. Column layout and price formatting are tested as plain calls,
 * without a game.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Shop;
using Cobbleroam.Tests.Frame.Windows;
using Cobbleroam.DevTools;

namespace Cobbleroam.Tests.Shop;

/// <summary>The gem shop reached from the castle screen's gem counter, its layout and its purchases.</summary>
public sealed partial class ShopTests
{
    /// <summary>
    /// Clicks the plus button and gives the opening animation 0.6 s before reading the controller
    /// from projectHelper. The assertions here make a shop that failed to open stop the test at
    /// once, not later on a null slot.
    /// </summary>
    private static ShopUIController OpenShopFromGemCounter(GameRun run)
    {
        var plus = run.Find("GemPanel").transform.Find("PlusButton")!.gameObject;
        run.Click(plus);
        run.Seconds(0.6f);
        var shop = run.Gm.projectHelper!.shopUIController as ShopUIController;
        Assert.NotNull(shop);
        Assert.True(shop!.gameObject.activeInHierarchy);
        return shop;
    }

    [Fact]
    public void The_gem_counter_opens_the_shop_with_every_good_and_a_priced_good_grants_nothing()
    {
        using var run = AtCastle(p => { p.Gem = 7; p.Gold = 100; });
        var shop = OpenShopFromGemCounter(run);
        var catalogue = run.Gm.GameData!.XMLshopItemsData.Keys.ToList();
        // Compares sequences, so the slots must follow the order of the catalogue's keys as well
        // as contain the same goods.
        Assert.Equal(catalogue, shop.Slots.Select(s => s.GetItemType()));
        Assert.Equal(12, catalogue.Count);

        var bag = shop.GetStoreSlotGameObjectByType("bag_of_gems")!;
        Assert.False(bag.Obtainable);
        Assert.True(bag._unavailableText!.gameObject.activeSelf);
        Assert.Equal("0.99", bag._costText!.text);
        Assert.Equal("+15", bag._gemsText!.text);
        // The raw saved text is kept to compare after the click. An unchanged string shows that
        // the refused purchase wrote nothing different to the profile, which the gem and gold
        // counts alone would not reveal.
        var before = PlayerPrefs.GetString(Consts.APP_NAME);
        var events = run.Events.Count;
        var purchased = new List<object?>();
        // The purchase event is raised even though nothing is granted, and it carries the item's
        // type. The handler is removed in a finally block because the event is static and would
        // otherwise keep calling into this test.
        EventController.MethodContainer h = e => purchased.Add(e?.Data["itemName"]);
        EventManager.OnShopItemPurchased += h;
        try
        {
            run.Click(bag.gameObject);
        }
        finally { EventManager.OnShopItemPurchased -= h; }
        var player = run.Gm.Settings!.User;
        Assert.Equal((7, 100), (player.Gem, player.Gold));
        Assert.Equal(new object?[] { GameData.ShopItemType.bag_of_gems }, purchased);
        Assert.Equal(before, PlayerPrefs.GetString(Consts.APP_NAME));

        run.Click(run.Find("ShopWindow").transform.Find("ButtonClose")!.gameObject);
        Assert.True(run.Until(() => !shop.gameObject.activeInHierarchy, 2f));
        Assert.Empty(run.Missing);
    }

    [Fact]
    public void The_row_of_goods_runs_past_the_window_and_its_bar_shows_and_moves_it()
    {
        using var run = AtCastle();
        var shop = OpenShopFromGemCounter(run);
        var bar = shop.RowBar;
        Assert.True(bar != null && bar.gameObject.activeInHierarchy, "no bar under a row wider than the window");
        var scroll = shop.GetComponentInChildren<Cobbleroam.Engine.UI.ScrollRect>()!;
        // The handle is as long as the part in view and starts at the row's left end.
        Assert.InRange(bar!.size, 0.2f, 0.95f);
        Assert.Equal(0f, bar.value, 2);
        // Moving the bar must move the row too: value 1 is the row's right end, and the scroll
        // position has to follow it there.
        bar.value = 1f;
        run.Seconds(0.2f);
        Assert.Equal(1f, scroll.horizontalNormalizedPosition, 2);
    }

    [Fact]
    public void A_granted_pack_adds_its_contents_once_and_is_saved_at_once()
    {
        using var run = AtCastle(p => { p.Gem = 50; p.Gold = 0; });
        var shop = OpenShopFromGemCounter(run);
        // The flag is set after the shop has opened, so Obtainable has to follow it without the
        // slots being built anew.
        MatchCheats.IsCheatEnabled = true;
        try
        {
            var pack = shop.GetStoreSlotGameObjectByType("apprentice_treasure_pack")!;
            Assert.True(pack.Obtainable);
            // Counts how often the gem event fires. The pack adds 80 gems to the 50 held, giving
            // 130, and must announce that as one change.
            var gems = 0;
            EventController.MethodContainer h = _ => gems++;
            EventManager.OnGemsCountChangedEvent += h;
            try { pack.ButtonBuyOnClick(); }
            finally { EventManager.OnGemsCountChangedEvent -= h; }
            var player = run.Gm.Settings!.User;
            Assert.Equal((130, 10000), (player.Gem, player.Gold));
            Assert.Equal(1, gems);
            foreach (var t in new[] { GameData.PowerUpType.Bomb, GameData.PowerUpType.Lightning, GameData.PowerUpType.Boots })
                Assert.True(player.PowerUpCounter[t] >= 7);
            Assert.False(player.ShowAds);
            // The profile is read back with no frame run since the purchase, so the save has to
            // happen inside the buy call itself.
            var saved = Saved();
            Assert.Equal((130, 10000, false), (saved.Gem, saved.Gold, saved.ShowAds));
        }
        finally { MatchCheats.IsCheatEnabled = false; }
    }

    [Fact]
    public void Every_ribbon_is_drawn_whole_over_the_cards_it_reaches()
    {
        using var run = AtCastle(p => { p.FlashSaleEndTime = Noon.AddHours(1).ToUniversalTime().Ticks; p.FlashSaleShown = true; });
        var shop = OpenShopFromGemCounter(run);
        run.Frames(2);
        // Maps each ribbon, the parent of its slot's _bestDeal object, to the slot's name, so that
        // a failure can say whose ribbon is covered.
        var owner = shop.Slots.ToDictionary(s => s._bestDeal!.transform.parent!, s => s.name);
        var ribbons = owner.Keys.Where(r => r.gameObject.activeInHierarchy).ToList();
        // "Most popular" twice, "Best deal", the sale's price on the box of gems.
        Assert.True(ribbons.Count >= 4, ribbons.Count + " ribbons shown");
        Assert.Contains(ribbons, r => r.Find("Text")!.GetComponent<Engine.UI.Text>()!.text == "Best deal");
        // Commands in a list are drawn in order, so a later one paints over an earlier one. For
        // each ribbon image the inner loop looks only at what follows it, skips the ribbon's own
        // children and anything outside a shop slot, and tests whether the rest overlaps the
        // ribbon.
        foreach (var pass in Engine.Rendering.RenderSystem.Frame.Passes)
        {
            var list = pass.list;
            for (var i = 0; i < list.CommandCount; i++)
            {
                if (list[i].source is not Engine.UI.Image img || !ribbons.Contains(img.transform)) continue;
                var ribbon = list[i].bounds;
                for (var j = i + 1; j < list.CommandCount; j++)
                {
                    if (list[j].source is not Engine.Component c || c.transform == img.transform || c.transform.IsChildOf(img.transform)) continue;
                    var card = shop.Slots.FirstOrDefault(s => c.transform.IsChildOf(s.transform));
                    if (card == null) continue;
                    // This is the intersection of the two bounds; when they are apart, its width
                    // or height comes out negative. Up to 1 unit of overlap is tolerated, so cards
                    // whose edges merely touch pass: a ribbon ending at x 50 and a card starting
                    // at 49.5 overlap by 0.5.
                    var o = Rect.MinMaxRect(MathF.Max(ribbon.xMin, list[j].bounds.xMin), MathF.Max(ribbon.yMin, list[j].bounds.yMin),
                        MathF.Min(ribbon.xMax, list[j].bounds.xMax), MathF.Min(ribbon.yMax, list[j].bounds.yMax));
                    Assert.False(o.width > 1f && o.height > 1f,
                        $"the ribbon of {owner[img.transform]} at {ribbon} is covered by {c.name} of {card.name} at {list[j].bounds}");
                }
            }
        }
    }

    [Fact]
    public void A_running_flash_sale_prices_the_box_of_gems_and_a_granted_box_ends_it()
    {
        // The sale runs and its window was presented already, so the start chain passes on.
        using var run = AtCastle(p => { p.FlashSaleEndTime = Noon.AddHours(1).ToUniversalTime().Ticks; p.FlashSaleShown = true; });
        var shop = OpenShopFromGemCounter(run);
        var box = shop.GetStoreSlotGameObjectByType("box_of_gems")!;
        // While the sale runs, the reduced price sits beside the normal one, which is shown struck
        // through. Once the box is granted, ReducedPrice is -1, meaning no reduction, and the
        // plain price returns without the shop being reopened.
        Assert.Equal(0.99f, box.Data!.ReducedPrice);
        Assert.Equal("<s> 4.99</s>", box._costText!.text);
        Assert.True(box._bestDeal!.transform.parent!.gameObject.activeSelf);

        MatchCheats.IsCheatEnabled = true;
        try { box.ButtonBuyOnClick(); }
        finally { MatchCheats.IsCheatEnabled = false; }
        Assert.Equal(0, run.Gm.Settings!.User.FlashSaleEndTime);
        Assert.Equal(-1f, box.Data.ReducedPrice);
        Assert.Equal("4.99", box._costText.text);
        Assert.Equal(0, Saved().FlashSaleEndTime);
    }

    [Theory]
    // Two gem packs and a treasure pack: two columns, the pack centred on the two rows.
    [InlineData("s s b", "125.5,112 125.5,-114 401,-2", 559f)]
    // Three gem packs: the third opens a column of its own, which the content still covers.
    [InlineData("s s s", "125.5,112 125.5,-114 368.5,112", 494f)]
    // A treasure pack right after one gem pack joins that column in the second row.
    [InlineData("s b", "125.5,112 158,-228", 316f)]
    public void Slots_stand_in_columns_of_two_gem_packs_or_one_treasure_pack(string kinds, string expected, float width)
    {
        // A gem pack is 235 wide and a treasure pack 300, and the expected numbers include a gap
        // of 8 at both ends and between columns. For "s s b" the first centre is 8 + 117.5 =
        // 125.5, the second column starts at 251 and centres at 401, and the width is 8 + 235 + 8
        // + 300 + 8 = 559.
        var slots = kinds.Split(' ').Select(k => k == "b" ? (true, 300f) : (false, 235f)).ToList();
        var (places, w) = ShopLayout.Arrange(slots);
        Assert.Equal(expected, string.Join(" ", places.Select(p => FormattableString.Invariant($"{p.X},{p.Y}"))));
        Assert.Equal(width, w);
    }

    [Fact]
    public void Prices_read_the_same_whatever_the_device_s_language()
    {
        // German writes a decimal comma, so a price formatted with the current culture would read
        // "4,99". The old culture is restored so that later code on this thread is not affected.
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Assert.Equal("4.99", ItemSlotUIController.FormatPrice(4.99f));
            Assert.Equal("0.99", ItemSlotUIController.FormatPrice(0.99f));
            Assert.Equal("1:00:00", FlashSaleRules.Countdown(TimeSpan.FromHours(1)));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Closing_hands_back_to_the_slot_machine_it_was_opened_from_and_a_plain_opening_hands_back_nothing()
    {
        using var run = AtCastle(p => p.CurrentLevelNumber = 11);
        run.Open(UIConsts.FORM_ID.SHOP, ("fromScreen", "slotmachine"));
        run.Seconds(0.6f);
        var shop = (ShopUIController)run.Gm.projectHelper!.shopUIController!;
        shop.ButtonCloseOnClick();
        // The slot machine must not open while the shop is still closing: nothing after 0.2 s,
        // then its opening event within 2 s more.
        run.Seconds(0.2f);
        Assert.DoesNotContain(run.Events, e => e.Contains("SLOT_MACHINE") && e.StartsWith("OnOpenedWindowEvent", StringComparison.Ordinal));
        Assert.True(run.Until(() => run.Events.Any(e => e == "OnOpenedWindowEvent form=SLOT_MACHINE"), 2f));
        var machine = run.Find("slot_machine").GetComponent<Cobbleroam.Shop.SlotMachine.SlotMachineUIController>()!;
        machine.ButtonCloseOnClick();
        run.Seconds(0.6f);

        run.Open(UIConsts.FORM_ID.SHOP);
        run.Seconds(0.6f);
        // The log still holds the windows opened earlier, so it is cleared just before closing.
        // Any opening event found afterwards can only come from this close.
        run.Events.Clear();
        shop.ButtonCloseOnClick();
        run.Seconds(1f);
        Assert.DoesNotContain(run.Events, e => e.StartsWith("OnOpenedWindowEvent", StringComparison.Ordinal));
        Assert.False(run.Flow.IsSomeWindow());
    }

    [Fact]
    public void Escape_closes_the_shop_on_either_screen_and_asks_nothing_more()
    {
        using (var run = AtCastle())
        {
            var shop = OpenShopFromGemCounter(run);
            // Waits for the opening to finish, so that Escape reaches a shop that is fully shown.
            Assert.True(run.Until(() => !shop.IsHiding, 2f));
            run.Backend.Tap(Engine.Input.KeyCode.Escape);
            Assert.True(run.Until(() => !shop.gameObject.activeInHierarchy, 2f), "Escape left the castle's shop open");
            run.Seconds(0.3f);
            Assert.False(run.Flow.IsExitWindow); // the key belonged to the shop, not to the quit question
            Assert.False(run.Flow.IsSomeWindow());
        }
        // The castle's run is disposed before this one starts, so the two games do not overlap.
        using (var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1)))
        {
            run.Gm.Settings!.User.CurrentLevelNumber = 5;
            run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
            Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
            var mm = run.Find("GameBoardScene").GetComponent<Cobbleroam.Board.Control.MatchManager>()!;
            Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
            run.Seconds(0.5f);
            run.Click(run.Find("GemsPanelMatch3Menu").transform.Find("PlusButton")!.gameObject);
            var shop = (ShopUIController)run.Gm.projectHelper!.shopUIController!;
            Assert.True(run.Until(() => shop.gameObject.activeInHierarchy && !shop.IsHiding, 2f));
            run.Backend.Tap(Engine.Input.KeyCode.Escape);
            Assert.True(run.Until(() => !shop.gameObject.activeInHierarchy, 2f), "Escape left the level's shop open");
            run.Seconds(0.3f);
            Assert.False(run.Flow.IsExitWindow);
        }
    }

    [Fact]
    public void The_level_screen_s_gem_counter_opens_the_shop_too()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 5;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<Cobbleroam.Board.Control.MatchManager>()!;
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        run.Seconds(0.5f);
        run.Click(run.Find("GemsPanelMatch3Menu").transform.Find("PlusButton")!.gameObject);
        run.Seconds(0.6f);
        var shop = run.Gm.projectHelper!.shopUIController as ShopUIController;
        Assert.True(shop != null && shop.gameObject.activeInHierarchy && !shop.IsHiding);
        // The level's shop must offer as many goods as the castle's, where the catalogue was
        // counted as 12.
        Assert.Equal(12, shop!.Slots.Count);
        Assert.Empty(run.Missing);
    }
}
