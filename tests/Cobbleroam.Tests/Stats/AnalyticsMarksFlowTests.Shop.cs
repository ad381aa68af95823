using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Shop;
using Cobbleroam.Shop.SlotMachine;
using Cobbleroam.Tests.Castle;
using Cobbleroam.Tests.Frame.Windows;
using Cobbleroam.Tests.Shop;
using DI = Cobbleroam.Profile.GameData.DonkeyItems;

namespace Cobbleroam.Tests.Stats;

/// <summary>The shop's, the slot machine's, the donkey's and the offers' moments.</summary>
public sealed partial class AnalyticsMarksFlowTests
{
    // A castle with the machine and its token-less first spin due; the spin runs until the reels turn.
    private static GameRun Spin(Action<UserData>? shape = null)
    {
        var run = ShopTests.AtCastle(p => { p.CurrentLevelNumber = 11; p.slotMachineIntroduced = true; p.SlotTokens = 0; shape?.Invoke(p); });
        run.Click(run.Find("SlotMachineButton").transform.Find("Button")!.gameObject);
        run.Seconds(0.6f);
        var machine = run.Find("slot_machine").GetComponent<SlotMachineUIController>()!.Machine!;
        run.Click(run.Find("KnobUp"));
        Assert.True(run.Until(() => machine.IsRotate, 3f), "the reels did not turn");
        return run;
    }

    // A castle at level 4 whose donkey is out and fed by nobody yet.
    private static GameRun DonkeyAtFour() => ShopTests.AtCastle(p => { p.CurrentLevelNumber = 4; p.ShowDonkeyPanel = true; p.DonkeyFood = 40; }, p =>
    {
        p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.UI_TUTORIAL_2);
        p.tutorialsSavingData.Add(new UserTutorialsSavingData { tutorialName = Consts.TutorialNames.UI_TUTORIAL_2, tutorialState = UserTutorialsSavingData.TutorialShowingState.Shown });
        p.DonkeyItems[DI.Carrots] = 2;
    });

    private static IEnumerable<MarkRow> ShopRows()
    {
        yield return new MarkRow("the shop opened from the gem counter at level 16", () =>
        {
            var run = ShopTests.AtCastle(p => p.CurrentLevelNumber = 16);
            run.Click(run.Find("GemPanel").transform.Find("PlusButton")!.gameObject);
            Assert.True(run.Until(() => run.Events.Contains("OnOpenedWindowEvent form=SHOP"), 3f), "no shop");
            return run;
        }, "yy_0015_a010_tap_shop", "store_open");

        yield return new MarkRow("the free bag of gems taken in the shop's lesson at level 16", () =>
        {
            var run = CastleRun.Boot(16, settled: true, afterSettling: p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.TUTORIAL_50));
            CastleRun.ToCastleAndChainEnd(run);
            run.Click(run.Find("GemPanel").transform.Find("PlusButton")!.gameObject);
            ItemSlotUIController? bag = null;
            Assert.True(run.Until(() => (bag = EngineObject.FindObjectsOfType<ItemSlotUIController>()
                .FirstOrDefault(s => s.GetItemType() == GameData.ShopItemType.bag_of_gems)) is { usingByTutorial: true }, 6f), "no shop lesson");
            run.Seconds(1f);
            run.Click(bag!.gameObject);
            run.Seconds(0.5f);
            return run;
        }, "store_open", "store_tutorial_bag_of_gems_collected", "yy_0015_a020_tap_bagofgems");

        yield return new MarkRow("a spin from the castle's slot-machine button", () => Spin(), "yy_0010_a010_tap_slots", "spin_slots");

        yield return new MarkRow("a spin the extra-spin offer left due", () => Spin(p => p.RewardedAdSpin = true), "rewarded_ad_spin_slots02", "spin_slots");

        yield return new MarkRow("a second gift bought with gems in the gift window", () =>
        {
            var run = GameRun.ReturningPlayer(12);
            var now = new DateTime(2026, 3, 14, 9, 30, 0);
            RewardClock.Now = () => now;
            var player = run.Gm.Settings!.User;
            player.lastLoginDateTicks = (now - TimeSpan.FromHours(25)).Ticks;
            player.IsAllowedGiftOpening = false;
            player.Gem = 10;
            run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
            DailyReward7WindowUIController? gift = null;
            Assert.True(run.Until(() => (gift = EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().FirstOrDefault()) is { IsOpen: true, IsHiding: false }, 8f), "no gift window");
            run.Click(run.Find("Slot_1"));
            var claim = gift!.RewardWindowUIController!;
            Assert.True(run.Until(() => claim.IsShowing, 5f), "no reward window");
            claim.ButtonClaimOnClick();
            var offer = gift.RewardedAdUIController!;
            Assert.True(run.Until(() => offer.IsShown && !offer.IsHiding, 4f), "no offer of another gift");
            run.Click(offer.buyButton!.gameObject);
            return run;
        }, "gems_spin_slots_02");

        yield return new MarkRow("the donkey's food plus and a carrot at level 4", () =>
        {
            var run = DonkeyAtFour();
            run.Click(run.Find("ButtonPlusFood"));
            run.Seconds(0.5f);
            run.Click(run.Find("Carrot").transform.Find("Item")!.gameObject);
            return run;
        }, "yy_0003_a030_donkeybar_plusbutton", "yy_0003_a040_donkeybar_carrot");

        yield return new MarkRow("the donkey's first items flying in at level 4", () =>
        {
            var run = DonkeyAtFour();
            // What the donkey's lesson raises once her dialogue has ended.
            EventManager.CallOnAddDonkeyItemsAfterDialogueNeeded(new EventData("OnAddDonkeyItemsAfterDialogueNeeded"));
            run.Seconds(1f);
            return run;
        }, Enumerable.Repeat("yy_0003_a060_donkeybars_supplies_filled", 6).ToArray());

        yield return new MarkRow("the double-gold offer shown at level 3", () =>
        {
            var run = ShopTests.AtCastle(p => p.CurrentLevelNumber = 3);
            var prefab = Resources.Load<GameObject>("Prefabs/UI/offers/DoubleGoldOfferWindow")!;
            EngineObject.Instantiate(prefab, run.Flow.GetUICanvasObject()!.transform, false).GetComponent<DoubleGoldOfferWindow>()!.ShowPopup(150);
            return run;
        }, "yy_0002_040_rewarded_panel");
    }
}
