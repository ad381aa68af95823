/*
 * Follows a sale from the castle's start chain into its window and back out to the menu. The
 * screen tests create a GameRun, fix RewardClock.Now at ShopTests.Noon, prepare the profile and
 * only then move to the main menu, because the chain decides on the way in whether a sale is due.
 * SaleWindow holds that sequence for the price test, while the purchase test spells it out with
 * the cheat on or off. The timed-sale test needs no screen and asks FlashSaleRules and GameData
 * directly.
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

/// <summary>The flash-sale step of the castle's start chain and its window.</summary>
public sealed class FlashSaleTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_running_sale_opens_its_window_once_and_its_buy_button_runs_the_sale_chain_to_the_menu_once(bool cheat)
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        // The clock stands still from here on. That is why the countdown can be expected to read
        // exactly 1:00:00 even after more than half a second of game time.
        RewardClock.Now = () => ShopTests.Noon;
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 6;
        player.Gem = 50;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        player.IntroOutroState = EIntroOutroState.IntroShowed;
        player.PlayModeWindowIsShowed = true;
        // What the shop tutorial's best-deal step leaves behind.
        player.FlashSaleEndTime = ShopTests.Noon.AddHours(1).ToUniversalTime().Ticks;
        // The switch is static and outlives this run, so the finally block turns it off even when
        // a check fails; otherwise later tests would run with it on.
        MatchCheats.IsCheatEnabled = cheat;
        try
        {
            run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            FlashSaleWindowUIController? window = null;
            Assert.True(run.Until(() => (window = EngineObject.FindObjectsOfType<FlashSaleWindowUIController>(false).FirstOrDefault()) != null, 12f));
            run.Seconds(0.6f);
            Assert.True(player.FlashSaleShown);
            Assert.Equal("-80%", window!.Discount!.text);
            Assert.Equal("$0.99", window.PriceNow!.text);
            Assert.Equal("1:00:00", window.CountdownText);
            // Without the cheat the buy button carries its unavailable mark, yet it can still be
            // clicked and must still let the chain go on.
            Assert.Equal(!cheat, window.transform.Find("ButtonBuy/Unavailable")!.gameObject.activeInHierarchy);
            // The start chain is held while the window is open, so its closing line may not be in
            // the log yet.
            Assert.DoesNotContain("queue has ended", run.Log);

            // Only the cheat grants (the gems, the sale's end, at once saved); either way the sale's chain runs
            // and the start chain waiting on the window reaches the menu's end step once, not twice.
            run.Click(run.Find("ButtonBuy"));
            Assert.True(run.Until(() => run.Log.Contains("queue has ended"), 5f));
            run.Seconds(1f);
            Assert.False(window.gameObject.activeInHierarchy);
            // The sale step handles the chain twice, once when it opens the window and once after
            // the buy button. The end of the queue must nevertheless be logged a single time.
            Assert.Equal(2, run.Log.Count(l => l == "FlashSaleButtonScript is handling"));
            Assert.Single(run.Log, l => l == "queue has ended");
            var step = EngineObject.FindObjectsOfType<FlashSaleButtonScript>(false).Single();
            Assert.Same(run.Gm.ChainController!.MainMenuHandler, step.NextHandler);
            Assert.False(run.Gm.ChainController.isWorking);
            // The cheat adds the offer's gems to the 50 and sets the end time to 0. Without it the
            // balance stays at 50 and the sale keeps running. The check that follows keeps both
            // cases meaningful: the offer must hold some gems, and the untouched end time must not
            // be 0.
            var (gems, ends) = cheat ? (50 + window.Offer!.Gem, 0L) : (50, player.FlashSaleEndTime);
            Assert.NotEqual(0L, cheat ? window.Offer!.Gem : ends);
            Assert.Equal((gems, ends), (player.Gem, player.FlashSaleEndTime));
            var saved = ShopTests.Saved();
            if (cheat) Assert.Equal((gems, 0L), (saved.Gem, saved.FlashSaleEndTime));

            // The next visit does not show it again.
            Assert.False(FlashSaleRules.CheckSaleWindowShowingNeeded(player, run.Gm.GameData!, ShopTests.Noon));
            Assert.Empty(run.Missing);
        }
        finally { MatchCheats.IsCheatEnabled = false; }
    }

    /// <summary>
    /// Level 11 is the first past ten. At the very tick the sale starts it is not yet active; one
    /// minute later it is. Once its key is recorded as shown it is no longer due, even though it
    /// still runs.
    /// </summary>
    [Fact]
    public void A_timed_sale_is_due_past_level_ten_until_it_was_shown_and_its_bounds_are_excluded()
    {
        var noon = ShopTests.Noon;
        var data = new GameData();
        var start = noon.ToUniversalTime().Ticks;
        data.TimedSaleItems.Add(new GameData.TimedSaleItem
        {
            ShopItemType = GameData.ShopItemType.crate_of_gems, StartTimestamp = start, EndTimestamp = noon.AddHours(2).ToUniversalTime().Ticks,
        });
        var p = new UserData { CurrentLevelNumber = 11 };
        Assert.Empty(data.GetActiveTimedSales(0, noon));
        Assert.False(FlashSaleRules.CheckSaleWindowShowingNeeded(p, data, noon));
        var later = noon.AddMinutes(1);
        Assert.True(FlashSaleRules.CheckSaleWindowShowingNeeded(p, data, later));
        // Recording the same sale twice must leave one entry, so repeated showings do not make the
        // list grow.
        p.SetTimedSaleShowed(FlashSaleRules.Key(data.TimedSaleItems[0]));
        p.SetTimedSaleShowed(FlashSaleRules.Key(data.TimedSaleItems[0]));
        Assert.Single(p.TimedSalesShown);
        Assert.False(FlashSaleRules.CheckSaleWindowShowingNeeded(p, data, later));
        // A timed sale's discount comes from its prices: 5.00 off 14.99 is 33.4%, shown as 33. For
        // the flash sale, marked by true, the result is 80 even with two equal prices, so it does
        // not depend on them.
        Assert.Equal(33, FlashSaleRules.Discount(false, 14.99f, 9.99f));
        Assert.Equal(80, FlashSaleRules.Discount(true, 0.99f, 0.99f));
    }

    // A profile at the castle whose sale window comes in the start chain.
    private static (GameRun, FlashSaleWindowUIController) SaleWindow(Action<UserData, GameData> sale)
    {
        // The sale callback runs before the move to the menu, since a sale added later would miss
        // the start chain. Level 12 satisfies the timed sale's level rule. The run is returned
        // undisposed, and the caller has to dispose of it.
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        RewardClock.Now = () => ShopTests.Noon;
        var player = run.Gm.Settings!.User;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        player.IntroOutroState = EIntroOutroState.IntroShowed;
        player.PlayModeWindowIsShowed = true;
        player.CurrentLevelNumber = 12;
        sale(player, run.Gm.GameData!);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        FlashSaleWindowUIController? window = null;
        Assert.True(run.Until(() => (window = EngineObject.FindObjectsOfType<FlashSaleWindowUIController>(false).FirstOrDefault()) != null, 12f));
        run.Seconds(0.6f);
        return (run, window!);
    }

    /// <summary>
    /// These texts name the cases in the test output and also steer the test: the ending "2 days"
    /// selects 48 hours, and the exact text "flash sale" selects the kind.
    /// </summary>
    public static TheoryData<string> Sales => new() { "flash sale", "timed sale ending in 2 hours", "timed sale ending in 2 days" };

    [Theory]
    [MemberData(nameof(Sales))]
    public void The_old_price_is_a_plain_number_the_new_one_pulses_and_a_sale_a_day_away_shows_no_countdown(string sale)
    {
        var hours = sale.EndsWith("2 days", StringComparison.Ordinal) ? 48 : 2;
        var (run, window) = SaleWindow((p, data) =>
        {
            // A flash sale is only an end time in the profile, whereas a timed sale is an entry in
            // the game data with a start, an end and a new price. Its start lies an hour back
            // because the start tick itself does not count.
            if (sale == "flash sale") { p.FlashSaleEndTime = ShopTests.Noon.AddHours(hours).ToUniversalTime().Ticks; return; }
            data.TimedSaleItems.Add(new GameData.TimedSaleItem
            {
                ShopItemType = GameData.ShopItemType.crate_of_gems, CostNew = 9.99f,
                StartTimestamp = ShopTests.Noon.AddHours(-1).ToUniversalTime().Ticks, EndTimestamp = ShopTests.Noon.AddHours(hours).ToUniversalTime().Ticks,
            });
        });
        using (run)
        {
            var data = run.Gm.GameData!;
            // The two kinds sell different items, so the old price is looked up under the matching
            // one.
            var old = data.XMLshopItemsData[sale == "flash sale" ? GameData.ShopItemType.box_of_gems : GameData.ShopItemType.crate_of_gems].Cost;
            Assert.Equal(ItemSlotUIController.FormatPrice(old), window.OldPrice!.text);
            // With 2 hours left the countdown is visible; with 48 it is hidden.
            Assert.Equal(hours < 24, window.transform.Find("Countdown")!.gameObject.activeSelf);
            // The new price grows to 1.15 and back within each two seconds, on and on.
            var price = window.PriceNow!.transform;
            // The scale is sampled once a frame, so the exact peak may fall between two samples;
            // the lower limit of 1.14 allows for that. Looking for a peak again after the first
            // 120 frames shows that the pulse repeats and did not run only once.
            var scales = new List<float>();
            for (var i = 0; i < 240; i++) { run.Frames(1); scales.Add(price.localScale.x); }
            Assert.InRange(scales.Max(), 1.14f, 1.1501f);
            Assert.InRange(scales.Min(), 0.999f, 1.01f);
            Assert.True(scales.Count(s => s > 1.14f) >= 2 && scales.Skip(120).Max() > 1.14f, "the price stopped pulsing");
        }
    }
}
