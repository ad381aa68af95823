/*
 * Plays the moments where gems are spent, the shop is used or the slot machine spins, each paired
 * with its marks. A row shapes the profile so that one outcome is possible, works the real windows
 * by clicks, and checks the effect on the profile where there is one to see. OpenShop and
 * AtSlotMachine bring the castle to the window that several rows need. The functions return the
 * run still open, for the caller to dispose of.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.DevTools;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Shop;
using Cobbleroam.Shop.SlotMachine;
using Cobbleroam.Tests.Frame.Windows;
using Cobbleroam.Tests.Shop;
using PT = Cobbleroam.Profile.GameData.PowerUpType;

namespace Cobbleroam.Tests.Stats;

// The progression events of the analytics hook's own occasions: purchases for gems, the shop, the slot machine.
public sealed partial class AnalyticsMarksFlowTests
{
    private static IEnumerable<MarkRow> ProgressionRows()
    {
        yield return new MarkRow("a bomb bought for gems in a level", () =>
        {
            // The action passed in stores the language choice, so the run does not start from a
            // profile that still has to make it.
            var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
            var player = run.Gm.Settings!.User;
            player.CurrentLevelNumber = 10;
            Cobbleroam.TestSupport.BoardLessons.Seen(player);
            // No bomb in stock and gems to spare: the slot's add button then leads to the
            // purchase, and the count of 1 at the end is the bought bomb.
            player.PowerUpCounter[PT.Bomb] = 0;
            player.Gem = 20;
            run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
            Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
            var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
            Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f), "the level intro never ended");
            run.Seconds(0.5f);
            run.Click(EngineObject.FindObjectOfType<PowerUpsDock>()!.GetSlot(PT.Bomb).Add!);
            Assert.True(run.Until(() => EngineObject.FindObjectOfType<PowerupBuyWindowUIController>()?.IsShowing == true, 5f));
            // IsShowing can be true while the window is still moving in, so the buy button gets a
            // little time to settle.
            run.Seconds(0.6f);
            run.Click(run.Find("PowerupBuyButton"));
            run.Seconds(0.6f);
            Assert.Equal(1, player.PowerUpCounter[PT.Bomb]);
            return run;
        }, "gems_buy_powerup_bomb");

        yield return new MarkRow("the shop opened from the castle's gem counter", () =>
        {
            var run = ShopTests.AtCastle();
            OpenShop(run);
            return run;
        }, "store_open");

        yield return new MarkRow("the bag of gems granted in the shop", () =>
        {
            var run = ShopTests.AtCastle(p => p.Gem = 0);
            var shop = OpenShop(run);
            // Only a free grant hands a good over: the developer's cheat stands in for the shop's lesson.
            MatchCheats.IsCheatEnabled = true;
            run.Click(shop.GetStoreSlotGameObjectByType(nameof(GameData.ShopItemType.bag_of_gems))!.gameObject);
            run.Seconds(0.5f);
            // The profile started with 0 gems, so the 15 are the bag's alone.
            Assert.Equal(15, run.Gm.Settings!.User.Gem);
            return run;
        }, "store_open", "store_tutorial_bag_of_gems_collected");

        yield return new MarkRow("a free spin of the slot machine", () =>
        {
            var (run, machine) = AtSlotMachine();
            run.Click(run.Find("KnobUp"));
            Assert.True(run.Until(() => machine.Payout.Count > 0, 12f), "the reels never stopped");
            return run;
        }, "spin_slots");

        yield return new MarkRow("an extra spin bought for gems at the slot machine", () =>
        {
            // The next free spin is half an hour off and AtSlotMachine gives no tokens, so the
            // knob can only start a spin through the one bought here.
            var (run, machine) = AtSlotMachine(p => p.NextFreeSpinTimeTicks = ShopTests.Noon.AddMinutes(30).Ticks);
            // Nothing in play offers the extra spin: the machine is asked as its own opener would.
            machine.ShowExtraSpinOffer();
            run.Seconds(0.8f);
            run.Click(run.Find("ButtonBuy"));
            run.Seconds(0.8f);
            run.Click(run.Find("KnobUp"));
            Assert.True(run.Until(() => machine.Payout.Count > 0, 12f), "the reels never stopped");
            return run;
        }, "gems_spin_slots_02", "rewarded_ad_spin_slots02", "spin_slots");

        yield return new MarkRow("one more daily gift bought for gems", () =>
        {
            var run = GameRun.ReturningPlayer(12);
            // The clock is fixed before the menu opens, and the last login lies 25 hours back, at
            // 11:00 the day before, so that a new daily gift is due.
            RewardClock.Now = () => ShopTests.Noon;
            var player = run.Gm.Settings!.User;
            player.lastLoginDateTicks = (ShopTests.Noon - TimeSpan.FromHours(25)).Ticks;
            player.IsAllowedGiftOpening = false;
            player.Gem = 10;
            run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            // Searches again on each call, since the window does not exist until the menu has
            // opened it.
            DailyReward7WindowUIController? Gift() => EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().FirstOrDefault();
            Assert.True(run.Until(() => Gift() is { IsOpen: true } && !Gift()!.IsHiding, 8f), "the gift window did not open");
            run.Click(run.Find("Slot_4"));
            var gift = Gift()!;
            Assert.True(run.Until(() => gift.RewardWindowUIController!.IsShowing, 5f), "no reward window after the box opened");
            run.Click(run.Find("ButtonClaim"));
            Assert.True(run.Until(() => gift.RewardedAdUIController!.gameObject.activeInHierarchy && !gift.RewardedAdUIController.IsHiding, 5f),
                "the offer of one more gift did not come");
            run.Seconds(0.5f);
            // Read after the first gift is claimed, because that gift may itself pay gems; the
            // difference below is then the price alone.
            var gems = player.Gem;
            run.Click(run.Find("ButtonBuy"));
            run.Seconds(0.5f);
            Assert.Equal(gems - SlotsRewardedAdUIController.GemsCost, player.Gem);
            // The mark has the same name as the slot machine's extra spin, so the name alone does
            // not tell the two purchases apart.
            return run;
        }, "gems_spin_slots_02");
    }

    /// <summary>
    /// Opens the shop with the gem counter's plus button and returns its controller. The run must
    /// already be at the castle, where that panel stands.
    /// </summary>
    private static ShopUIController OpenShop(GameRun run)
    {
        run.Click(run.Find("GemPanel").transform.Find("PlusButton")!.gameObject);
        run.Seconds(0.6f);
        var shop = (ShopUIController)run.Gm.projectHelper!.shopUIController!;
        Assert.True(shop.gameObject.activeInHierarchy);
        return shop;
    }

    /// <summary>
    /// Opens the slot machine from its castle button. The machine is read from the window after the
    /// opening time has passed.
    /// </summary>
    private static (GameRun run, SlotMachineController machine) AtSlotMachine(Action<UserData>? shape = null)
    {
        var run = ShopTests.AtCastle(p =>
        {
            (p.CurrentLevelNumber, p.slotMachineIntroduced, p.Gem, p.SlotTokens) = (11, true, 10, 0);
            // Runs after the defaults, so a caller can override them. If it leaves the free-spin
            // time alone, the free spin is ready.
            shape?.Invoke(p);
        });
        run.Frames(10);
        run.Click(run.Find("SlotMachineButton").transform.Find("Button")!.gameObject);
        run.Seconds(0.6f);
        return (run, run.Find("slot_machine").GetComponent<SlotMachineUIController>()!.Machine!);
    }
}
