/*
 * Plays the offer of one more go for four gems in the two places where it appears, the daily gift
 * window and the slot machine. GiftDue prepares a profile with a gift waiting and enters the menu,
 * so the start chain opens the window; OpenAndClaim then takes one box through its reward window,
 * after which the offer comes up. The gift tests cover both answers to a purchase, enough gems and
 * too few. The slot machine test starts from ShopTests.AtCastle and follows a bought spin until
 * the machine closes.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Shop;
using Cobbleroam.Shop.SlotMachine;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Shop;

/// <summary>
/// The offer of one more for four gems: another daily gift after the first of a period, played on the real castle
/// screen from the start chain's gift window, and the slot machine's extra spin.
/// </summary>
public sealed class GemOfferTests
{
    /// <summary>
    /// A fixed time that RewardClock.Now returns, so the stamps a gift leaves in the profile can be
    /// compared to the tick.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 14, 9, 30, 0);

    // A returning profile whose gift period began an hour ago: the chain opens the gift window.
    private static GameRun GiftDue(int gems)
    {
        var run = GameRun.ReturningPlayer(12);
        RewardClock.Now = () => Now;
        var player = run.Gm.Settings!.User;
        // The last gift lies 25 hours back, one hour more than a day, so a new one is due by time
        // alone. IsAllowedGiftOpening is cleared so that it cannot be the cause; in these tests a
        // purchase is what sets it.
        player.lastLoginDateTicks = (Now - TimeSpan.FromHours(25)).Ticks;
        player.IsAllowedGiftOpening = false;
        player.Gem = gems;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        // The window must be open and not in its hiding phase before a test clicks on it.
        Assert.True(run.Until(() => Gift() is { IsOpen: true } && !Gift()!.IsHiding, 8f), "the gift window did not open");
        return run;
    }

    private static DailyReward7WindowUIController? Gift() => EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().FirstOrDefault();

    // Opens a glowing box and claims its gift; the offer then comes a second later.
    private static void OpenAndClaim(GameRun run, DailyReward7WindowUIController gift, string box)
    {
        // The box is clicked as a player would, while the claim calls the button's handler
        // directly. The method returns only when the reward window is gone, so the offer can be
        // awaited next.
        run.Click(run.Find(box));
        var claim = gift.RewardWindowUIController!;
        Assert.True(run.Until(() => claim.IsShowing, 5f), "no reward window after " + box);
        claim.ButtonClaimOnClick();
        Assert.True(run.Until(() => !claim.gameObject.activeSelf, 3f));
    }

    /// <summary>
    /// A gift has two rewards and either may be gems. Other types count as 0, so a gift of 2 gems
    /// and some other item gives 2.
    /// </summary>
    private static int GiftGems(DailyReward r) =>
        (r.RewardType1 == GameData.DailyRewardType.DRT_Gem ? r.Amount1 : 0) + (r.RewardType2 == GameData.DailyRewardType.DRT_Gem ? r.Amount2 : 0);

    [Fact]
    public void Four_gems_buy_a_second_gift_in_the_period_and_after_the_second_box_no_third_is_offered()
    {
        using var run = GiftDue(gems: 4);
        var gift = Gift()!;
        var player = GameManager.Player!;
        var first = gift.CurrentReward;
        OpenAndClaim(run, gift, "Slot_1");
        var offer = gift.RewardedAdUIController!;
        Assert.True(run.Until(() => offer.IsShown && !offer.IsHiding, 3f));
        Assert.Equal("Open another gift?", offer._title!.text);
        Assert.Equal("Gems", offer._buyLabel!.text);
        // No advert service: the watch button is not offered.
        Assert.False(offer.watchAddButton!.gameObject.activeSelf);
        // The opened gift may itself contain gems, so the balance before buying is 4 plus whatever
        // it held, not simply 4.
        var gems = 4 + GiftGems(first);
        Assert.Equal(gems, player.Gem);

        run.Click(offer.buyButton!.gameObject);
        // The price is taken at the click and the permission for another box is set at the same
        // time. The saved profile must show the payment already.
        Assert.Equal(gems - SlotsRewardedAdUIController.GemsCost, player.Gem);
        Assert.True(player.IsAllowedGiftOpening);
        Assert.Equal(gems - 4, ShopTests.Saved().Gem);
        Assert.True(run.Until(() => !offer.gameObject.activeSelf, 2f));
        // The follow-up: the boxes still closed glow again, the one opened stays open.
        Assert.True(run.Until(() => gift._slots.Count(s => s.IsReadyToCollect) == 8, 2f));
        Assert.False(gift._slots[1].IsReadyToCollect);
        // The period counts from the first gift, at Now. The second box is opened by the bought
        // permission, not by another day having passed.
        Assert.Equal(Now.Ticks, player.lastLoginDateTicks);

        OpenAndClaim(run, gift, "Slot_6");
        // Both boxes are remembered in the order they were opened, and the numbers match the slot
        // names used above.
        Assert.Equal(new[] { 1, 6 }, player.openedRewardIDs);
        // The period had its two gifts: no offer, and the window closes by itself.
        Assert.True(run.Until(() => !gift.IsOpen, 3f), "the gift window stayed open after the second gift");
        Assert.False(offer.gameObject.activeSelf);
        Assert.True(run.Until(() => run.Gm.ChainController is { isWorking: false } && run.Log.Contains("queue has ended"), 4f));
        AssertNothingMissing(run);
    }

    [Fact]
    public void Too_few_gems_open_the_shop_in_front_of_the_gift_window_and_the_offer_stays()
    {
        // Starting from 0, the balance after the first box is exactly what that gift held.
        using var run = GiftDue(gems: 0);
        var gift = Gift()!;
        var first = gift.CurrentReward;
        OpenAndClaim(run, gift, "Slot_3");
        var offer = gift.RewardedAdUIController!;
        Assert.True(run.Until(() => offer.IsShown && !offer.IsHiding, 3f));
        // A gift holds at most three gems, so the player still has too few.
        var gems = GameManager.Player!.Gem;
        Assert.Equal(GiftGems(first), gems);
        Assert.True(gems < SlotsRewardedAdUIController.GemsCost);

        // The handler is called directly because the watch button is not shown without an advert
        // service. The attempt is counted, and the offer stays up for the buy button.
        offer.ButtonWatchAdOnClick();
        Assert.Equal(1, offer.TryIndex);
        run.Click(offer.buyButton!.gameObject);
        var shop = (ShopUIController)run.Gm.projectHelper!.shopUIController!;
        Assert.True(run.Until(() => shop.gameObject.activeInHierarchy && !shop.IsHiding, 2f), "the shop did not open");
        // The gift window is moved behind the shop by a sorting order of -1 and stays open there.
        // Nothing has been paid or permitted at this point.
        Assert.Equal(-1, gift.GetComponent<Canvas>()!.sortingOrder);
        Assert.True(offer.IsShown);
        Assert.Equal(gems, GameManager.Player!.Gem);
        Assert.False(GameManager.Player!.IsAllowedGiftOpening);

        shop.Hide();
        Assert.True(run.Until(() => !shop.gameObject.activeInHierarchy, 2f));
        // Closing the shop must restore the window's usual order, or it would stay behind other
        // things. Declining the offer then closes the gift window as well.
        Assert.Equal(DailyReward7WindowUIController.SortingOrder, gift.GetComponent<Canvas>()!.sortingOrder);
        run.Click(run.Find("ButtonNoThanks"));
        Assert.True(run.Until(() => !gift.IsOpen, 3f));
    }

    [Fact]
    public void A_bought_extra_spin_is_due_at_once_keeps_the_machine_open_for_it_and_it_closes_after_that_spin()
    {
        using var run = ShopTests.AtCastle(p =>
        {
            p.CurrentLevelNumber = 11;
            p.Gem = 6;
            p.SpinCounter = 3;
            // The next free spin is half an hour away, so a spin that is due right after the
            // purchase can only come from the bought one.
            p.NextFreeSpinTimeTicks = ShopTests.Noon.AddMinutes(30).Ticks;
        });
        run.Open(UIConsts.FORM_ID.SLOT_MACHINE);
        run.Seconds(0.6f);
        var window = run.Find("slot_machine").GetComponent<SlotMachineUIController>()!;
        var machine = window.Machine!;
        // The offer is called up directly, without playing a spin first to reach it.
        machine.ShowExtraSpinOffer();
        var offer = machine.ExtraSpinOffer!;
        Assert.True(run.Until(() => offer.IsShown && !offer.IsHiding, 2f));
        Assert.Equal("One more spin?", offer._title!.text);
        // While the offer is up the machine does not close.
        window.ButtonCloseOnClick();
        Assert.True(window.gameObject.activeInHierarchy);

        run.Click(offer.buyButton!.gameObject);
        var player = GameManager.Player!;
        // Four of the six gems are spent and RewardedAdSpin marks the extra spin, which makes
        // FreeSpinDue true at noon despite the later time in the profile.
        Assert.Equal((2, true), (player.Gem, player.RewardedAdSpin));
        Assert.True(SlotMachineRules.FreeSpinDue(player, ShopTests.Noon));
        Assert.True(run.Until(() => !offer.gameObject.activeSelf, 2f));
        Assert.False(machine.ClosingBlocked);

        run.Seconds(0.2f);
        machine.SpinKnobDown();
        Assert.True(machine.IsPlaying);
        // The mark is used up when the spin starts, not when its reward is claimed, so one payment
        // gives one spin.
        Assert.False(player.RewardedAdSpin);
        Assert.True(run.Until(() => machine.RewardWindow?.IsShowing == true, 14f));
        machine.RewardWindow!.ButtonClaimOnClick();
        Assert.True(run.Until(() => !machine.IsPlaying, 3f));
        // No second offer holds the machine open after the extra spin, and it closes without a
        // click.
        run.Seconds(1.5f);
        Assert.False(window.gameObject.activeInHierarchy);
        // The extra spin restarts the wait: the next free one is a full hour after noon, replacing
        // the half hour that was left.
        Assert.Equal(ShopTests.Noon.AddHours(1).Ticks, player.NextFreeSpinTimeTicks);
    }
}
