/*
 * Checks the donkey's care rules at three depths: as plain calls on a profile, on the castle
 * screen, and in the statistic window of a finished level. The rule tests build a UserData and
 * call DonkeyRules or the profile's own methods, seeding Engine.Random before anything is drawn.
 * The panel tests start from ShopTests.AtCastle, whose callback sets the profile, then find
 * objects by name, click them and let game time run, because rows slide and windows open over
 * several frames. Purchases are compared with both the live profile and the one read back by
 * ShopTests.Saved(). The last class plays a level to its end and compares the two gold shares with
 * DonkeyRewardScript.Parts.
 */
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Shop.Donkey;
using DI = Cobbleroam.Profile.GameData.DonkeyItems;

namespace Cobbleroam.Tests.Shop;

/// <summary>The donkey's care rules: using items, the bars over levels, the daily deal and its price, purchases.</summary>
public sealed class DonkeyTests
{
    /// <summary>
    /// Gives three of every item, so a later count reads as a difference: 2 means one was used, 8
    /// means five were bought. The mood is not computed here; a test that needs it calls
    /// CheckDonkeyState itself.
    /// </summary>
    private static UserData Donkey(int food, int health, int gems = 0)
    {
        var p = new UserData { DonkeyFood = food, DonkeyHealth = health, Gem = gems, DonkeyItems = new UserData.DictDonkeyItems() };
        foreach (var item in Enum.GetValues<DI>()) p.DonkeyItems[item] = 3;
        return p;
    }

    /// <summary>
    /// Each row gives the bars before, whether the item is taken, the bars after and the stock left
    /// from three. Hay adds 16 (40 to 56). Carrots at 95 and water at 90 stop at 100 and still cost
    /// one item, while an item for a bar already at 100 is refused and the stock stays at 3. The
    /// other bar must not move.
    /// </summary>
    [Theory]
    [InlineData(DI.Carrots, 95, 60, true, 100, 60, 2)]
    [InlineData(DI.Carrots, 100, 60, false, 100, 60, 3)]
    [InlineData(DI.Hay, 40, 60, true, 56, 60, 2)]
    [InlineData(DI.BucketOfWater, 40, 90, true, 40, 100, 2)]
    [InlineData(DI.Brush, 40, 100, false, 40, 100, 3)]
    public void An_item_raises_its_bar_up_to_a_hundred_and_a_full_bar_takes_nothing(DI item, int food, int health, bool used, int foodAfter, int healthAfter, int left)
    {
        var p = Donkey(food, health);
        Assert.Equal(used, DonkeyRules.UseItem(p, item, tutorialRunning: false));
        Assert.Equal((foodAfter, healthAfter, left), (p.DonkeyFood, p.DonkeyHealth, p.DonkeyItems[item]));
        // The flag that spares the food bar may be set only by a food item that was taken and
        // brought the bar to 100. Hay ending at 56 must leave it unset, and for care items the
        // right side is false whatever the flag holds.
        Assert.Equal(foodAfter == 100 && used, p.NotDepreciateDonkeyFood && GameData.IsDonkeyFoodItem(item));
        Assert.Equal(used, p.DonkeyFeededFirstTime);
    }

    /// <summary>
    /// The rows sit on the edges: 25 is still Sad, 26 is Neutral and 61 is Happy. The last row
    /// rules out an average, since 0 and 100 would average 50 and come out Neutral, yet the empty
    /// bar alone makes the donkey Sad.
    /// </summary>
    [Theory]
    [InlineData(61, 25, GameData.DonkeyStates.Sad)]
    [InlineData(61, 26, GameData.DonkeyStates.Neutral)]
    [InlineData(61, 61, GameData.DonkeyStates.Happy)]
    [InlineData(0, 100, GameData.DonkeyStates.Sad)]
    public void The_mood_follows_the_lower_bar(int food, int health, GameData.DonkeyStates mood)
    {
        var p = Donkey(food, health);
        p.CheckDonkeyState();
        Assert.Equal(mood, p.donkeyState);
    }

    [Fact]
    public void Over_levels_the_bars_fall_a_full_bar_is_spared_once_and_the_message_comes_when_a_threshold_is_crossed()
    {
        // The health loss varies within a range, so the seed makes the run repeatable and the
        // checks accept 5 to 7 points instead of one number.
        Engine.Random.InitState(3);
        Engine.World.Reset();
        var p = Donkey(70, 62);
        p.CurrentLevelNumber = 12;
        p.DonkeyPopupShowed = true;
        p.UpdateDonkeyState(50, 250);
        // Health drops from 62 to between 55 and 57, which takes the lower bar out of the Happy
        // range. That crossing clears DonkeyPopupShowed, so the message is due again. Food loses
        // exactly 2 and stays above the edge.
        Assert.InRange(62 - p.DonkeyHealth, 5, 7);
        Assert.Equal(68, p.DonkeyFood);
        Assert.False(p.DonkeyPopupShowed);

        p.DonkeyPopupShowed = true;
        // Three buckets are enough to fill the bar from 55, the lowest value the first update can
        // leave. Reaching 100 also sets the flag that protects the bar from the next loss.
        for (var i = 0; i < 3; i++) DonkeyRules.UseItem(p, DI.BucketOfWater, false);
        Assert.Equal(100, p.DonkeyHealth);
        // The protection lasts for one update: health stays at 100 and the flag is cleared. Food
        // stays at 68 too, although it has no such flag, because this call's second argument is 99
        // where the first call passed 250.
        p.UpdateDonkeyState(50, 99);
        Assert.Equal((100, 68, false), (p.DonkeyHealth, p.DonkeyFood, p.NotDepreciateDonkeyHealth));
        // With the flag spent, the same bar now loses 5 to 7 points. It stays far above the mood
        // edges, so DonkeyPopupShowed keeps its value and no message becomes due.
        p.UpdateDonkeyState(50, 0);
        Assert.InRange(p.DonkeyHealth, 93, 95);
        Assert.True(p.DonkeyPopupShowed);
    }

    [Fact]
    public void The_deal_is_drawn_once_a_day_holds_food_and_care_and_is_priced_half_to_even()
    {
        var noon = new DateTime(2026, 6, 1, 12, 0, 0);
        var p = Donkey(50, 50, gems: 100);
        // Forty seeds are tried because a single draw could meet the rules by luck. Setting the
        // change time to 0 makes the deal due again at the same noon; without it the second pass
        // would return false.
        for (var seed = 1; seed <= 40; seed++)
        {
            Engine.Random.InitState(seed);
            p.ChangeDonkeyDailyDealTime = 0;
            Assert.True(DonkeyRules.ChangeItemsDailyDeal(p, noon));
            var deal = p.DonkeyDailyDealItems;
            Assert.Equal(3, deal.Keys.Distinct().Count());
            // The three stacks have to mix both kinds: at least one feeds the donkey and at least
            // one cares for it. The ranges for amounts and discount include both ends.
            Assert.Contains(deal.Keys, GameData.IsDonkeyFoodItem);
            Assert.Contains(deal.Keys, k => !GameData.IsDonkeyFoodItem(k));
            Assert.All(deal.Values, n => Assert.InRange(n, 3, 9));
            Assert.InRange(p.DonkeyDailyDealDiscount, 20, 40);
        }
        // The deal from the last seed counts as drawn at noon. Twenty-three hours later the call
        // returns false and leaves the items alone; one tick past 24 hours it draws again.
        var drawn = p.DonkeyDailyDealItems.Keys.ToList();
        Assert.False(DonkeyRules.ChangeItemsDailyDeal(p, noon.AddHours(23)));
        Assert.Equal(drawn, p.DonkeyDailyDealItems.Keys);
        Assert.True(DonkeyRules.ChangeItemsDailyDeal(p, noon.AddHours(24).AddTicks(1)));

        // The drawn deal is replaced by a fixed one, because the price depends on amounts and
        // discount and could not be stated for a random draw.
        p.DonkeyDailyDealItems = new UserData.DictDonkeyItems { [DI.Carrots] = 9, [DI.Brush] = 3, [DI.Hay] = 6 };
        p.DonkeyDailyDealDiscount = 20;
        Assert.Equal(30, DonkeyRules.GetDailyDealPrice(p));
        // 43 gems at half price is 21.5, a tie: it goes to the even 22.
        p.DonkeyDailyDealItems = new UserData.DictDonkeyItems { [DI.Brush] = 9, [DI.Hay] = 5, [DI.Apples] = 5 };
        p.DonkeyDailyDealDiscount = 50;
        Assert.Equal(22, DonkeyRules.GetDailyDealPrice(p));
    }

    /// <summary>
    /// A pack of carrots costs 8 gems and holds five. With 7 gems the purchase is refused and
    /// neither gems nor stock change; with exactly 8 it goes through, leaving 0 gems and 3 + 5 = 8
    /// carrots.
    /// </summary>
    [Fact]
    public void A_pack_or_the_deal_is_bought_only_with_enough_gems_and_buying_twice_adds_twice()
    {
        var p = Donkey(50, 50, gems: 7);
        Assert.False(DonkeyRules.BuyPack(p, DI.Carrots));
        Assert.Equal((7, 3), (p.Gem, p.DonkeyItems[DI.Carrots]));
        p.Gem = 8;
        Assert.True(DonkeyRules.BuyPack(p, DI.Carrots));
        Assert.Equal((0, 8), (p.Gem, p.DonkeyItems[DI.Carrots]));

        p.DonkeyDailyDealItems = new UserData.DictDonkeyItems { [DI.Carrots] = 9, [DI.Brush] = 3, [DI.Hay] = 6 };
        p.DonkeyDailyDealDiscount = 20;
        // This deal costs 30, so 59 gems pay for one and leave 29, one short of a second. Adding a
        // single gem makes the second purchase possible and ends at 0. The stacks are added twice:
        // carrots 8 + 9 + 9 = 26, brushes 3 + 3 + 3 = 9, hay 3 + 6 + 6 = 15.
        p.Gem = 59;
        Assert.True(DonkeyRules.BuyDailyDeal(p));
        Assert.False(DonkeyRules.BuyDailyDeal(p));
        p.Gem += 1;
        Assert.True(DonkeyRules.BuyDailyDeal(p));
        Assert.Equal((0, 26, 9, 15), (p.Gem, p.DonkeyItems[DI.Carrots], p.DonkeyItems[DI.Brush], p.DonkeyItems[DI.Hay]));
    }
}

/// <summary>The donkey panel on the castle screen, played with the pointer.</summary>
public sealed class DonkeyPanelFlowTests
{
    [Fact]
    public void The_panel_shows_the_mood_and_bars_an_item_feeds_the_donkey_and_a_pack_is_bought_and_saved()
    {
        // Food at 40 is the lower bar and lies between 26 and 60, hence the neutral picture below.
        // CheckDonkeyState has to run after the bars are set, since assigning them here is
        // followed by no other mood update in the callback.
        using var run = ShopTests.AtCastle(p => { p.CurrentLevelNumber = 6; p.DonkeyFood = 40; p.DonkeyHealth = 70; p.Gem = 20; p.CheckDonkeyState(); });
        var player = run.Gm.Settings!.User;
        Assert.True(player.ShowDonkeyPanel);
        var panel = run.Find("DonkeyPanel").GetComponent<DonkeyPanelScript>()!;
        Assert.Equal(0.4f, panel._foodFiller!.fillAmount, 3);
        Assert.Equal("Donkey_Neutral", panel._donkeyImage!.sprite!.name);
        Assert.Equal(1, player.DonkeyItems[DI.Carrots]);

        run.Click(run.Find("ButtonPlusFood"));
        // The row slides down from under the panel before its buttons stand still.
        run.Seconds(0.4f);
        var carrot = run.Find("Carrot");
        run.Click(carrot.transform.Find("Item")!.gameObject);
        // One carrot is worth 8 points, and it was the only one in stock, so the count reaches 0
        // and the purchase that follows starts from nothing.
        Assert.Equal((48, 0), (player.DonkeyFood, player.DonkeyItems[DI.Carrots]));
        Assert.Equal(0.48f, panel._foodFiller.fillAmount, 3);

        run.Click(carrot.transform.Find("PlusButton")!.gameObject);
        var popup = run.Find("BuyPopup").GetComponent<BuyDonkeyItemScript>()!;
        Assert.Equal("8", popup.PackPrice!.text);
        run.Click(popup.transform.Find("Pack/ButtonBuy")!.gameObject);
        // The pack is paid and credited at the click, before the claim window opens: 20 - 8 = 12
        // gems and 0 + 5 carrots. The saved profile must already agree, so leaving before the
        // claim would lose nothing.
        Assert.Equal((12, 5), (player.Gem, player.DonkeyItems[DI.Carrots]));
        Assert.Equal((12, 5), (ShopTests.Saved().Gem, ShopTests.Saved().DonkeyItems[DI.Carrots]));
        // What was bought shows in the reward-claim window; its Claim flies the carrots to their own slot in the
        // open rows and adds nothing more.
        var claim = popup.RewardWindow!;
        Assert.True(run.Until(() => claim.IsShowing, 2f));
        Assert.Equal("5 Carrots", claim.Text3!.text);
        run.Click(claim.claimButton!.gameObject);
        Assert.True(claim.Claimed);
        // Looks the flying picture up afresh on each call, so a null result means that it is gone
        // from the scene.
        Engine.GameObject? Flight() => Engine.EngineObject.FindObjectsOfType<Engine.Transform>().FirstOrDefault(t => t.gameObject.name == "RewardFlight")?.gameObject;
        Assert.NotNull(Flight());
        var landed = Engine.Vector2.zero;
        // The position is recorded on every poll while the flight exists. When it disappears,
        // landed holds the last place seen, which is then compared with the carrot slot to within
        // 20 units.
        Assert.True(run.Until(() => { if (Flight() is { } f) landed = Cobbleroam.Tests.Frame.Windows.GameRun.ScreenPoint(f); return Flight() == null; }, 3f), "the flight never landed");
        Assert.True(Engine.Vector2.Distance(landed, Cobbleroam.Tests.Frame.Windows.GameRun.ScreenPoint(carrot)) < 20f, "the carrots landed at " + landed + ", their slot is at " + Cobbleroam.Tests.Frame.Windows.GameRun.ScreenPoint(carrot));
        Assert.True(run.Until(() => !claim.gameObject.activeSelf, 2f));
        // Extra time after the window closes would reveal a late second credit; both the profile
        // and the label must still say 5.
        run.Seconds(0.5f);
        Assert.Equal(5, player.DonkeyItems[DI.Carrots]);
        Assert.Equal("5", carrot.transform.Find("Count")!.GetComponent<Cobbleroam.Engine.UI.Text>()!.text);
        Assert.Empty(run.Missing);
    }

    [Fact]
    public void The_deal_shows_its_three_stacks_in_the_claim_window_and_opens_both_rows_side_by_side()
    {
        using var run = ShopTests.AtCastle(p => { p.CurrentLevelNumber = 6; p.Gem = 60; });
        var player = run.Gm.Settings!.User;
        var panel = run.Find("DonkeyPanel").GetComponent<DonkeyPanelScript>()!;
        var items = panel._donkeyPanelItems!;
        // The popup is opened directly, with no row open beforehand, so both rows found open after
        // the purchase were opened by the purchase itself.
        items.ShowBuyPopup(DI.Hay);
        var popup = run.Find("BuyPopup").GetComponent<BuyDonkeyItemScript>()!;
        Assert.StartsWith("Save ", popup.DealDiscount!.text);
        // Stacks and price are noted before the click, so the later checks compare against what
        // was on offer at that moment.
        var deal = player.DonkeyDailyDealItems.ToList();
        var price = DonkeyRules.GetDailyDealPrice(player);
        run.Click(popup.transform.Find("Deal/DailyDealButtonBuy")!.gameObject);
        Assert.Equal(60 - price, player.Gem);
        Assert.True(items.IsShown(true) && items.IsShown(false));
        var food = (Engine.RectTransform)items.FoodPanel!.transform;
        var care = (Engine.RectTransform)items.HealthPanel!.transform;
        // The rows need time to slide into place; their distance is measured only after that.
        run.Seconds(0.4f);
        Assert.True(care.anchoredPosition.x - food.anchoredPosition.x >= 360f, "the rows overlap");
        var claim = popup.RewardWindow!;
        Assert.True(run.Until(() => claim.IsShowing, 2f));
        // The cast binds before the addition, so an item's number plus 5 gives its reward type: an
        // item numbered 2 would be reward type 7. The first stack of the deal belongs in the
        // window's first text.
        Assert.Equal(Cobbleroam.Rewards.SlotsRewardWindowUIController.CreateText((GameData.DailyRewardType)(int)deal[0].Key + 5, deal[0].Value), claim.Text1!.text);
        claim.ButtonClaimOnClick();
        Assert.True(run.Until(() => !claim.gameObject.activeSelf, 2f));
        Assert.Equal(60 - price, ShopTests.Saved().Gem);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_claim_window_of_a_purchase_dims_everything_under_it(bool deal)
    {
        using var run = ShopTests.AtCastle(p => { p.CurrentLevelNumber = 6; p.Gem = 60; });
        var items = run.Find("DonkeyPanel").GetComponent<DonkeyPanelScript>()!._donkeyPanelItems!;
        // Opening the food row first puts something on the screen that could wrongly be drawn
        // above the dim.
        run.Click(run.Find("ButtonPlusFood"));
        items.ShowBuyPopup(DI.Apples);
        var popup = run.Find("BuyPopup").GetComponent<BuyDonkeyItemScript>()!;
        run.Click(popup.transform.Find(deal ? "Deal/DailyDealButtonBuy" : "Pack/ButtonBuy")!.gameObject);
        var claim = popup.RewardWindow!;
        Assert.True(run.Until(() => claim.IsShowing, 2f));
        run.Seconds(1f);
        // Nothing but the window itself draws after its dim: the rows and the panel stay under it.
        var drawn = ((Engine.Rendering.RecordingGraphicsDevice)run.Backend.Graphics!).LastFrame!.ScreenCommands();
        // Draw commands are searched in drawing order for the dim that belongs to this claim
        // window; another window's object of the same name does not count.
        var dim = drawn.FindIndex(c => c.source is Engine.Component k && k.gameObject.name == "Dim" && k.transform.parent == claim.transform);
        Assert.True(dim >= 0, "no dim drawn");
        // Skip(dim) keeps the dim itself, but it is a child of the claim window and is filtered
        // out with the window's other parts. What remains was drawn later by something else, and
        // the failure message names it.
        var over = drawn.Skip(dim).Select(c => c.source as Engine.Component)
            .Where(k => k != null && !k.transform.IsChildOf(claim.transform)).Select(k => k!.gameObject.name).ToList();
        Assert.True(over.Count == 0, "drawn over the dim: " + string.Join(", ", over));
    }

    [Fact]
    public void A_full_bar_sparkles_and_the_last_item_that_fills_both_bars_closes_the_rows()
    {
        // Food starts full and health ten points short, so one bucket fills the second bar. That
        // is the condition for the care row to close by itself.
        using var run = ShopTests.AtCastle(p => { p.CurrentLevelNumber = 6; p.DonkeyFood = 100; p.DonkeyHealth = 90; p.CheckDonkeyState(); });
        var player = run.Gm.Settings!.User;
        var panel = run.Find("DonkeyPanel").GetComponent<DonkeyPanelScript>()!;
        Assert.True(panel.FoodSparkles!.IsPlaying);
        Assert.False(panel.HealthSparkles!.IsPlaying);
        run.Click(run.Find("ButtonPlusHealth"));
        run.Seconds(0.4f);
        run.Click(run.Find("BucketOfWater").transform.Find("Item")!.gameObject);
        Assert.Equal((100, 2), (player.DonkeyHealth, player.DonkeyItems[DI.BucketOfWater]));
        // The picture flies to the bar it filled.
        Assert.Contains(Engine.EngineObject.FindObjectsOfType<Engine.Transform>(), t => t.gameObject.name == "_iconTreasure");
        Assert.True(panel.HealthSparkles.IsPlaying);
        Assert.True(run.Until(() => !panel._donkeyPanelItems!.IsShown(false), 0.5f), "the row stayed");
    }

    [Fact]
    public void A_due_message_shows_once_and_fades_away()
    {
        // Food at 20 is in the Sad range, and the cleared flag says the message has not been
        // shown. Showing it must set the flag in the profile, which keeps it from coming back.
        using var run = ShopTests.AtCastle(p => { p.CurrentLevelNumber = 6; p.DonkeyFood = 20; p.DonkeyPopupShowed = false; });
        var panel = run.Find("DonkeyPanel").GetComponent<DonkeyPanelScript>()!;
        Assert.True(run.Until(() => panel.MessageShowing, 3f));
        Assert.Equal("Your donkey needs care! Feed it and look after it.", panel._popupText!.text);
        Assert.True(run.Gm.Settings!.User.DonkeyPopupShowed);
        Assert.True(run.Until(() => !panel.MessageShowing, 9f));
    }

    [Fact]
    public void Below_level_five_a_locked_panel_stays_hidden()
    {
        using var run = ShopTests.AtCastle(p => p.CurrentLevelNumber = 3);
        Assert.False(run.Gm.Settings!.User.ShowDonkeyPanel);
        Assert.DoesNotContain(Engine.EngineObject.FindObjectsOfType<DonkeyPanelScript>(false), d => d.gameObject.activeInHierarchy);
    }
}

/// <summary>The donkey's line in the end-of-level statistic window, reached by finishing a level.</summary>
public sealed class DonkeyRewardLineTests
{
    [Fact]
    public void A_finished_level_shows_each_bar_s_share_of_half_the_level_gold()
    {
        using var run = new Frame.Windows.GameRun(() => Engine.PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 10;
        player.ShowDonkeyPanel = true;
        player.DonkeyFood = 50;
        player.DonkeyHealth = 75;
        run.Flow.TransitToSceneDelayed(Cobbleroam.Frame.Windows.UIConsts.SCENE_ID.MATCH3);
        var mm = Frame.Windows.LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => Frame.Windows.LevelFlowTests.Waiting(board), 10f));
        // An odd amount makes half the gold a fraction, so the rounding of the shares matters.
        board.MatchBoardData.Match3Gold = 301;
        // The level is finished without playing it: the cleared count is raised to the total for
        // the whole board and for each area. The board notices only when the statistic event is
        // raised, and then brings up the finish button.
        var whole = board.MatchBoardData.BadgeStatistic;
        whole.ClearedLevelTiles = whole.TotalLevelTiles;
        foreach (var kv in board.MatchBoardData.AreaData) kv.Value.BadgeStatistic.ClearedLevelTiles = kv.Value.BadgeStatistic.TotalLevelTiles;
        Cobbleroam.Frame.EventManager.CallOnUpdateGameBoardStatistic();
        Assert.True(run.Until(() => Engine.EngineObject.FindObjectsOfType<Cobbleroam.Engine.Transform>(false).Any(t => t.name == "FinishLevelButton"), 12f));
        run.Seconds(0.5f);
        run.Click(run.Find("FinishLevelButton"));
        var line = Engine.EngineObject.FindObjectsOfType<DonkeyRewardScript>(true).Single();
        // The level's gold grows at its end (the cleared tiles pay); the line splits what the level earned.
        Assert.True(run.Until(() => line.foodGold > 0, 5f));
        // The expected shares come from the gold held after the level ended, not from the 301 set
        // earlier, because the ending may add to it.
        var (food, health) = DonkeyRewardScript.Parts(50, 75, board.MatchBoardData.Match3Gold);
        Assert.True(board.MatchBoardData.Match3Gold >= 301);
        Assert.Equal((food, health), (line.foodGold, line.healthGold));
        // A fixed case for the formula: half of 301 is 150.5, of which 50% is 75.25 and 75% is
        // 112.875. Fractions are dropped, giving 75 and 112.
        Assert.Equal((75, 112), DonkeyRewardScript.Parts(50, 75, 301));
        // The amounts are known at once, but the labels take time to reach them, hence the long
        // wait.
        Assert.True(run.Until(() => line._foodRewardCount!.text == food.ToString() && line._healthRewardCount!.text == health.ToString(), 20f),
            line._foodRewardCount!.text + " / " + line._healthRewardCount!.text);
        Assert.Equal("Hunger (50%)", line._foodRewardDescription!.text);
        Assert.Equal("Stamina (75%)", line._healthRewardDescription!.text);
        Assert.Empty(run.Missing);
    }
}
