using Cobbleroam.Engine;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Shop;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Shop;

/// <summary>The flash-sale step of the castle's start chain and its window.</summary>
public sealed class FlashSaleTests
{
    [Fact]
    public void A_running_sale_opens_its_window_once_and_closing_it_lets_the_chain_go_on()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        RewardClock.Now = () => ShopTests.Noon;
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 6;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        player.IntroOutroState = EIntroOutroState.IntroShowed;
        player.PlayModeWindowIsShowed = true;
        // What the shop tutorial's best-deal step leaves behind.
        player.FlashSaleEndTime = ShopTests.Noon.AddHours(1).ToUniversalTime().Ticks;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        FlashSaleWindowUIController? window = null;
        Assert.True(run.Until(() => (window = EngineObject.FindObjectsOfType<FlashSaleWindowUIController>(false).FirstOrDefault()) != null, 12f));
        run.Seconds(0.6f);
        Assert.True(player.FlashSaleShown);
        Assert.Equal("-80%", window!.Discount!.text);
        Assert.Equal("$0.99", window.PriceNow!.text);
        Assert.Equal("1:00:00", window.CountdownText);
        Assert.DoesNotContain("queue has ended", run.Log);

        // Outside cheat mode buying grants nothing and the sale keeps running.
        var gems = player.Gem;
        window.ButtonBuyOnClick();
        Assert.Equal(gems, player.Gem);
        Assert.NotEqual(0, player.FlashSaleEndTime);
        Assert.True(run.Until(() => run.Log.Contains("queue has ended"), 5f));

        // The next visit does not show it again.
        Assert.False(FlashSaleRules.CheckSaleWindowShowingNeeded(player, run.Gm.GameData!, ShopTests.Noon));
        Assert.Empty(run.Missing);
    }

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
        p.SetTimedSaleShowed(FlashSaleRules.Key(data.TimedSaleItems[0]));
        p.SetTimedSaleShowed(FlashSaleRules.Key(data.TimedSaleItems[0]));
        Assert.Single(p.TimedSalesShown);
        Assert.False(FlashSaleRules.CheckSaleWindowShowingNeeded(p, data, later));
        Assert.Equal(33, FlashSaleRules.Discount(false, 14.99f, 9.99f));
        Assert.Equal(80, FlashSaleRules.Discount(true, 0.99f, 0.99f));
    }
}
