/*
 * Drives six flows that pay the player (daily gift, story quest, castle upgrade, free slot spin,
 * token slot spin, gem purchase) through an interruption and a restart. Boot shapes a player and
 * saves it, PlayTo stops the first game at the asked step, and FinishAndCheck runs in a second
 * game started from the string the first one left saved. Both sessions use the same flow object,
 * so its instance fields carry baselines and claims across the restart, while the player itself
 * comes back through the save. The final checks compare the running player, and then the saved
 * profile, with the baseline plus one payment.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.TestSupport;
using Cobbleroam.Tests.Castle;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The daily gift a day after the last one: a box opened, its gift held, shown and claimed once.</summary>
internal sealed class DailyGiftFlow : PayingFlow
{
    public override string Name => "daily gift";
    /// <summary>
    /// A fixed instant, so the claim's stamp can be compared to the exact tick.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 14, 9, 30, 0);
    private int _gold;
    /// <summary>
    /// Holdings at Boot by reward kind, taken before a gift is drawn; gold is kept apart in _gold.
    /// </summary>
    private readonly Dictionary<GameData.DailyRewardType, int> _before = new();
    /// <summary>
    /// The gift read right after the box was clicked in the first session. It stays null when the
    /// flow is left at Before, and the comparison after the restart is then skipped.
    /// </summary>
    private DailyReward? _shown;
    /// <summary>
    /// Claim adds to this in whichever session it runs, so a single entry at the end means one
    /// claim over both sessions.
    /// </summary>
    private readonly List<DailyReward> _claimed = new();

    /// <summary>
    /// The kinds AssertPaid compares through RewardCount. Gold is left out because it is checked
    /// against _gold; None and the boots power-up are not compared.
    /// </summary>
    private static readonly GameData.DailyRewardType[] Counted =
        Enum.GetValues<GameData.DailyRewardType>().Where(t => t is not (GameData.DailyRewardType.None or GameData.DailyRewardType.DRT_Gold or GameData.DailyRewardType.DRT_Boots_PowerUp)).ToArray();

    private static DailyReward7WindowUIController? Gift() => EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().FirstOrDefault();

    /// <summary>
    /// Leaves the player 25 hours past the last login with known gold and gems. The save must
    /// follow the shaping: a kill at Before restarts from exactly this save, and without it the
    /// second session would not meet the same player.
    /// </summary>
    public override GameRun Boot()
    {
        var run = GameRun.ReturningPlayer(12);
        RewardClock.Now = () => Now;
        var p = run.Gm.Settings!.User;
        // With Now at 09:30 on 14 March this gives 08:30 on 13 March: the previous calendar day,
        // and also more than 24 hours ago.
        p.lastLoginDateTicks = (Now - TimeSpan.FromHours(25)).Ticks;
        p.IsAllowedGiftOpening = false;
        p.Gem = 4;
        p.Gold = 100;
        SavedAsLeft(run);
        _gold = p.Gold;
        foreach (var k in Counted) _before[k] = RewardCount.Of(k);
        return run;
    }

    /// <summary>
    /// Goes to the main menu and waits for the gift window to open without a click. A window that
    /// is open but already hiding does not count, since its boxes are about to go.
    /// </summary>
    private static DailyReward7WindowUIController OpenedByTheChain(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
        Assert.True(run.Until(() => Gift() is { IsOpen: true } && !Gift()!.IsHiding, 6f), "the gift window did not open");
        return Gift()!;
    }

    private void Claim(GameRun run, DailyReward7WindowUIController gift)
    {
        // Read before the click, so the expected payout does not depend on what claiming does to
        // the window.
        _claimed.Add(gift.CurrentReward);
        run.Click(run.Find("ButtonClaim"));
        Assert.True(gift.RewardWindowUIController!.Claimed);
    }

    private static void OpenBox(GameRun run, DailyReward7WindowUIController gift, string box)
    {
        run.Click(run.Find(box));
        Assert.True(run.Until(() => gift.RewardWindowUIController!.IsShowing, 5f), "no reward window after the box opened");
    }

    /// <summary>
    /// Before stops with the boxes still closed, Animating right after the click on a box,
    /// WindowOpen once the reward shows, and AfterClaim straight after the claim click with no
    /// extra time for a late save.
    /// </summary>
    public override void PlayTo(GameRun run, FlowStep step)
    {
        var gift = OpenedByTheChain(run);
        if (step == FlowStep.Before) return;
        run.Click(run.Find("Slot_4"));
        _shown = gift.CurrentReward;
        if (step == FlowStep.Animating)
        {
            // Guards the step itself: if the reward were already showing here, the Animating row
            // would repeat the WindowOpen one.
            Assert.False(gift.RewardWindowUIController!.IsShowing);
            return;
        }
        Assert.True(run.Until(() => gift.RewardWindowUIController!.IsShowing, 5f), "no reward window after the box opened");
        if (step == FlowStep.AfterClaim) Claim(run, gift);
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        // One minute later than the first session, so the saved stamp tells which session claimed:
        // 09:30 for a claim before the restart, 09:31 for one after it.
        RewardClock.Now = () => Now + TimeSpan.FromMinutes(1);
        if (step == FlowStep.AfterClaim)
        {
            // The gift was claimed before the restart, so the castle's chain has to run to its end
            // without the gift window standing open.
            CastleRun.ToCastle(run);
            Assert.True(CastleRun.UntilChainEnds(run, 1, 10f), "the chain did not end");
            Assert.Null(Gift() is { IsOpen: true } ? Gift() : null);
        }
        else
        {
            var gift = OpenedByTheChain(run);
            // A gift drawn when its box opened comes back the same.
            if (_shown != null)
                Assert.Equal((_shown.RewardType1, _shown.Amount1, _shown.RewardType2, _shown.Amount2),
                    (gift.CurrentReward.RewardType1, gift.CurrentReward.Amount1, gift.CurrentReward.RewardType2, gift.CurrentReward.Amount2));
            // A null reward means no payment: gold and the counted kinds must still be at their
            // Boot values before the second session claims.
            AssertPaid(null);
            // Another box than the first session's Slot_4. A gift already drawn was compared
            // above, before this click, so it has to come back whichever box is opened.
            OpenBox(run, gift, "Slot_2");
            Claim(run, gift);
        }
        var r = Assert.Single(_claimed);
        AssertPaid(r);
        // The claim's stamp is saved with it, and the gift is no longer held.
        Assert.Equal((step == FlowStep.AfterClaim ? Now : Now + TimeSpan.FromMinutes(1)).Ticks, SavedProfile().lastLoginDateTicks);
        Assert.Null(DailyRewardMechanics.HeldGift(SavedProfile()));
    }

    /// <summary>
    /// Compares the player's holdings with the Boot baseline plus the given reward; null expects
    /// the baseline unchanged.
    /// </summary>
    private void AssertPaid(DailyReward? r)
    {
        // Both halves of a reward are summed, as they may be of the same kind: 50 gold and 20 gold
        // on a baseline of 100 expect 170.
        int Paid(GameData.DailyRewardType t) => r == null ? 0 : (r.RewardType1 == t ? r.Amount1 : 0) + (r.RewardType2 == t ? r.Amount2 : 0);
        Assert.Equal(_gold + Paid(GameData.DailyRewardType.DRT_Gold), GameManager.Player!.Gold);
        foreach (var k in Counted) Assert.True(_before[k] + Paid(k) == RewardCount.Of(k), k + " held " + RewardCount.Of(k) + ", expected " + (_before[k] + Paid(k)));
    }
}

/// <summary>A story quest done on the board, paid at the castle: its stamp, its reward popup, Claim (ten gems, twice its reward).</summary>
internal sealed class QuestClaimedFlow : PayingFlow
{
    public override string Name => "quest claimed";
    private const QuestsSO.QuestName Done = QuestsSO.QuestName.QuestTitle_2;
    /// <summary>
    /// Gems at Boot, the baseline for the ten the claim pays.
    /// </summary>
    private int _gems;

    /// <summary>
    /// Puts a quest in the current list with its requirements met but not yet completed, which is
    /// the state the castle pays out from. The quest before it is marked completed.
    /// </summary>
    public override GameRun Boot()
    {
        var run = GameRun.ReturningPlayer(8);
        var p = run.Gm.Settings!.User;
        p.IsAllowedGiftOpening = false;
        var q = Quest.GetQuest(Done);
        q.Accepted = q.isAlreadyShown = true;
        // Amount and flag are set together, so a requirement reads as met by either.
        foreach (var r in q.QuestData.Requirements) { r.CurrentAmount = r.Amount; r.Completed = true; }
        p.CurrentQuests.Add(q);
        p.CompletedQuests.Add(QuestsSO.QuestName.QuestTitle_1);
        p.Gem = 3;
        SavedAsLeft(run);
        _gems = p.Gem;
        return run;
    }

    /// <summary>
    /// The panel may appear some frames after the castle is reached, so it is polled for up to
    /// three seconds.
    /// </summary>
    private static QuestController Panel(GameRun run)
    {
        QuestController? panel = null;
        Assert.True(run.Until(() => (panel = EngineObject.FindObjectsOfType<QuestController>().FirstOrDefault()) != null, 3f), "the castle screen made no quest panel");
        return panel!;
    }

    /// <summary>
    /// Exactly one popup counts. Two at once read as false, so a doubled payout that stays up makes
    /// ToPopup time out.
    /// </summary>
    private static bool PopupUp() => EngineObject.FindObjectsOfType<RewardWithCallback>().Length == 1;

    private static void ToPopup(GameRun run)
    {
        var panel = Panel(run);
        Assert.True(run.Until(() => panel.Window is { } w && w.IsShowing(), 6f), "the payout did not open");
        Assert.True(run.Until(PopupUp, 6f), "no reward popup");
        run.Seconds(1f);
    }

    /// <summary>
    /// The payout opens by itself once the castle is reached; the one click made here is the claim.
    /// Animating is the time between the payout showing and its reward popup.
    /// </summary>
    public override void PlayTo(GameRun run, FlowStep step)
    {
        CastleRun.ToCastle(run);
        var panel = Panel(run);
        if (step == FlowStep.Before) return;
        Assert.True(run.Until(() => panel.Window is { } w && w.IsShowing(), 6f), "the payout did not open");
        if (step == FlowStep.Animating)
        {
            Assert.False(PopupUp());
            return;
        }
        ToPopup(run);
        if (step != FlowStep.AfterClaim) return;
        run.Click(run.Find("ButtonClaim"));
        Assert.True(GameManager.Player!.CompletedQuests.Contains(Done), "the claim did not complete the quest: " + string.Join("\n", run.Log.TakeLast(5)));
    }

    /// <summary>
    /// An unclaimed quest must bring its payout up again and is claimed here; a claimed one must
    /// already be completed by the restored save. Both paths then meet the same final checks.
    /// </summary>
    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        var p = GameManager.Player!;
        CastleRun.ToCastle(run);
        if (step != FlowStep.AfterClaim)
        {
            Assert.Equal(_gems, p.Gem);
            Assert.DoesNotContain(Done, p.CompletedQuests);
            ToPopup(run);
            run.Click(run.Find("ButtonClaim"));
        }
        Assert.True(run.Until(() => p.CompletedQuests.Contains(Done), 3f), "the quest was not completed");
        // Time for a second payment to arrive, if there were one, before the gems are counted: 3 +
        // 10 = 13.
        run.Seconds(2f);
        Assert.Equal(_gems + 10, p.Gem);
        Assert.Single(p.CompletedQuests, q => q == Done);
        Assert.DoesNotContain(p.CurrentQuests, q => q.QuestData.Name == Done);
        // This session does not call Save itself, so the gems and the completed quest must have
        // been written by the game.
        var saved = SavedProfile();
        Assert.Equal(_gems + 10, saved.Gem);
        Assert.Contains(Done, saved.CompletedQuests);
    }
}

/// <summary>The castle's first upgrade bought with gold on the upgrades panel: the gold and the upgrade move together, once.</summary>
internal sealed class CastleUpgradeFlow : PayingFlow
{
    public override string Name => "castle upgrade bought";
    /// <summary>
    /// One purchase leaves 3000 - 530 = 2470 gold, enough for a second one, so a double charge
    /// would show in the balance.
    /// </summary>
    private const int Gold = 3000, Price = 530;

    public override GameRun Boot()
    {
        var run = CastleRun.Boot(4, p => p.Gold = Gold);
        SavedAsLeft(run);
        return run;
    }

    private static Cobbleroam.Castle.RestorePanel Panel(GameRun run)
    {
        CastleRun.ToCastleAndChainEnd(run);
        return run.Find("RestorePanel").GetComponent<Cobbleroam.Castle.RestorePanel>()!;
    }

    /// <summary>
    /// Read from the current player at each call, so it reflects the running game, not the session
    /// before the restart.
    /// </summary>
    private static ElementState First() => GameManager.Player!.CastlesData[0].upgradesStates[0].elementState;

    /// <summary>
    /// The first click selects the item and brings up the buy button, the second pays. The gold is
    /// checked with no time in between, so the charge must happen within the click.
    /// </summary>
    private static void Buy(GameRun run, Cobbleroam.Castle.RestorePanel panel)
    {
        run.Click(panel.VisibleItems[0]!.gameObject);
        run.Click(run.Find("ButtonBuy"));
        Assert.Equal(Gold - Price, GameManager.Player!.Gold);
    }

    // The steps in the player's order: the panel up, the buy button over the touched item, the purchase, its build.
    public override void PlayTo(GameRun run, FlowStep step)
    {
        var panel = Panel(run);
        if (step == FlowStep.Before) return;
        run.Click(panel.VisibleItems[0]!.gameObject);
        Assert.True(run.Find("ButtonBuy").activeInHierarchy);
        // The buy button plays the part of the window, so WindowOpen comes before the purchase and
        // ahead of Animating, unlike the order of the enum.
        if (step == FlowStep.WindowOpen) return;
        run.Click(run.Find("ButtonBuy"));
        Assert.Equal(Gold - Price, GameManager.Player!.Gold);
        // Two seconds into the build. AfterClaim skips the wait and ends right on the purchase,
        // when gold and upgrade must already be saved together for a kill.
        if (step == FlowStep.Animating) run.Seconds(2f);
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        var p = GameManager.Player!;
        var panel = Panel(run);
        // At these two steps nothing was bought, so the purchase is made now. After the other two
        // it must have survived the restart, and buying again would charge twice.
        if (step is FlowStep.Before or FlowStep.WindowOpen)
        {
            Assert.Equal(Gold, p.Gold);
            Assert.Equal(ElementState.available, First());
            Buy(run, panel);
        }
        // Lets the build play on before the state is read.
        run.Seconds(4.5f);
        Assert.Equal(Gold - Price, p.Gold);
        Assert.NotEqual(ElementState.available, First());
        // Counts upgrades that are neither available nor locked, so it holds whether the bought
        // one is still building or finished, and fails if a second one moved.
        Assert.Equal(1, p.CastlesData[0].upgradesStates.Count(s => s.elementState != ElementState.available && s.elementState != ElementState.locked));
        var saved = SavedProfile();
        Assert.Equal(Gold - Price, saved.Gold);
        Assert.NotEqual(ElementState.available, saved.CastlesData[0].upgradesStates[0].elementState);
    }
}

/// <summary>The slot machine's first spin, free: its payout (five gems) claimed once, and the free spin's hour started by the claim.</summary>
internal sealed class SlotSpinFlow : PayingFlow
{
    public override string Name => "slot spin";
    /// <summary>
    /// The first spin's result is fixed, so the total is known in advance: 3 + 5 = 8 gems.
    /// </summary>
    private const int Gems = 3, FirstSpinGems = 5;

    /// <summary>
    /// Without tokens, a spin here can go through only as the free one.
    /// </summary>
    public override GameRun Boot()
    {
        var run = Cobbleroam.Tests.Shop.ShopTests.AtCastle(p => { p.CurrentLevelNumber = 11; p.slotMachineIntroduced = true; p.Gem = Gems; p.SlotTokens = 0; });
        SavedAsLeft(run);
        return run;
    }

    /// <summary>
    /// Opens the machine from its castle button and gives it 0.6 seconds to come up before the knob
    /// is clicked.
    /// </summary>
    private static Cobbleroam.Shop.SlotMachine.SlotMachineController OpenMachine(GameRun run)
    {
        run.Frames(10);
        run.Click(run.Find("SlotMachineButton").transform.Find("Button")!.gameObject);
        run.Seconds(0.6f);
        return run.Find("slot_machine").GetComponent<Cobbleroam.Shop.SlotMachine.SlotMachineUIController>()!.Machine!;
    }

    private static void SpinAndClaim(GameRun run, Cobbleroam.Shop.SlotMachine.SlotMachineController machine)
    {
        run.Click(run.Find("KnobUp"));
        // The reward window may not exist yet while the reels turn; null then counts as not
        // showing and the wait goes on.
        Assert.True(run.Until(() => machine.RewardWindow?.IsShowing == true, 16f), "no payout");
        run.Click(machine.RewardWindow!.claimButton!.gameObject);
    }

    /// <summary>
    /// Before leaves the machine open but not spun; Animating stops one second into the spin,
    /// WindowOpen with the payout unclaimed.
    /// </summary>
    public override void PlayTo(GameRun run, FlowStep step)
    {
        var machine = OpenMachine(run);
        if (step == FlowStep.Before) return;
        run.Click(run.Find("KnobUp"));
        Assert.True(machine.IsPlaying);
        if (step == FlowStep.Animating) { run.Seconds(1f); return; }
        Assert.True(run.Until(() => machine.RewardWindow?.IsShowing == true, 16f), "no payout");
        if (step == FlowStep.AfterClaim) run.Click(machine.RewardWindow!.claimButton!.gameObject);
    }

    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        // One minute after the first session's noon, well inside the hour that a claim starts.
        Cobbleroam.Rewards.RewardClock.Now = () => Cobbleroam.Tests.Shop.ShopTests.Noon.AddMinutes(1);
        var p = GameManager.Player!;
        CastleRun.ToCastleAndChainEnd(run);
        if (step != FlowStep.AfterClaim)
        {
            // No payout was claimed: the spin is still free, and it is the first spin with its fixed result.
            Assert.Equal(Gems, p.Gem);
            Assert.Equal(0, p.SpinCounter);
            SpinAndClaim(run, OpenMachine(run));
        }
        run.Seconds(0.8f);
        Assert.Equal(Gems + FirstSpinGems, p.Gem);
        // One spin counted in total: either the first session's claimed spin, or the one made
        // above after an unclaimed spin was dropped.
        Assert.Equal(1, p.SpinCounter);
        Assert.True(p.NextFreeSpinTimeTicks > Cobbleroam.Tests.Shop.ShopTests.Noon.Ticks, "the free spin's hour did not start");
        var saved = SavedProfile();
        Assert.Equal(Gems + FirstSpinGems, saved.Gem);
        // The running player's stamp must also be the saved one, or another restart could offer
        // the free spin again.
        Assert.Equal(p.NextFreeSpinTimeTicks, saved.NextFreeSpinTimeTicks);
    }
}

/// <summary>A spin paid with a token, the free spin not due: the token and the payout go together, once.</summary>
internal sealed class SlotTokenSpinFlow : PayingFlow
{
    public override string Name => "slot spin with a token";
    private const int Tokens = 2;
    /// <summary>
    /// Spins claimed in the first session, 0 or 1; it sets how many tokens the restarted player
    /// should hold.
    /// </summary>
    private int _spins;
    private int _gold, _gems;

    /// <summary>
    /// A spin counter of 3 rules out the fixed first spin, and the free spin is due 30 minutes
    /// after noon. The second session plays at one minute past, 29 minutes short of it, so a spin
    /// there costs a token too.
    /// </summary>
    public override GameRun Boot()
    {
        var run = Cobbleroam.Tests.Shop.ShopTests.AtCastle(p =>
        {
            p.CurrentLevelNumber = 11; p.slotMachineIntroduced = true; p.SlotTokens = Tokens; p.SpinCounter = 3;
            p.NextFreeSpinTimeTicks = Cobbleroam.Tests.Shop.ShopTests.Noon.AddMinutes(30).Ticks;
        });
        SavedAsLeft(run);
        var player = GameManager.Player!;
        (_gold, _gems) = (player.Gold, player.Gem);
        return run;
    }

    private static Cobbleroam.Shop.SlotMachine.SlotMachineController OpenMachine(GameRun run)
    {
        run.Frames(10);
        run.Click(run.Find("SlotMachineButton").transform.Find("Button")!.gameObject);
        run.Seconds(0.6f);
        return run.Find("slot_machine").GetComponent<Cobbleroam.Shop.SlotMachine.SlotMachineUIController>()!.Machine!;
    }

    public override void PlayTo(GameRun run, FlowStep step)
    {
        var machine = OpenMachine(run);
        if (step == FlowStep.Before) return;
        run.Click(run.Find("KnobUp"));
        Assert.True(machine.IsPlaying);
        // The player looks at another window while the reels turn: the game saves as it loses the focus.
        Cobbleroam.Engine.Application.SetFocus(false);
        // A frame passes between losing and regaining the focus, so the game gets to run while
        // unfocused. The save made then falls in the middle of a spin, and a kill afterwards
        // restarts from it.
        run.Frames(1);
        Cobbleroam.Engine.Application.SetFocus(true);
        if (step == FlowStep.Animating) { run.Seconds(1f); return; }
        Assert.True(run.Until(() => machine.RewardWindow?.IsShowing == true, 16f), "no payout");
        // Counted at the claim, not at the knob, because a spin left unclaimed has to give its
        // token back.
        if (step == FlowStep.AfterClaim) { run.Click(machine.RewardWindow!.claimButton!.gameObject); _spins = 1; }
    }

    /// <summary>
    /// Expects 2 tokens when nothing was claimed, then spins and claims; expects 1 when the first
    /// session claimed. Both paths end on 1 token, in play and in the save.
    /// </summary>
    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        RewardClock.Now = () => Cobbleroam.Tests.Shop.ShopTests.Noon.AddMinutes(1);
        var p = GameManager.Player!;
        CastleRun.ToCastleAndChainEnd(run);
        // A spin whose payout was not claimed spent nothing and paid nothing: the tokens are all there.
        Assert.Equal(Tokens - _spins, p.SlotTokens);
        if (_spins == 0)
        {
            // The mid-spin save must not hold a payout either: gold and gems are still at their
            // Boot values.
            Assert.Equal((_gold, _gems), (p.Gold, p.Gem));
            var machine = OpenMachine(run);
            run.Click(run.Find("KnobUp"));
            Assert.True(run.Until(() => machine.RewardWindow?.IsShowing == true, 16f), "no payout");
            run.Click(machine.RewardWindow!.claimButton!.gameObject);
            run.Seconds(0.8f);
        }
        Assert.Equal(Tokens - 1, p.SlotTokens);
        Assert.Equal(Tokens - 1, SavedProfile().SlotTokens);
    }
}

/// <summary>A pack of five carrots bought with eight gems in the donkey panel: the gems and the carrots move together, once.</summary>
internal sealed class GemPurchaseFlow : PayingFlow
{
    public override string Name => "shop purchase with gems";
    /// <summary>
    /// One purchase turns 20 gems into 12 and adds 5 carrots. The 12 left would pay for a second
    /// pack, so a repeated charge would show.
    /// </summary>
    private const int Gems = 20, Price = 8, Pack = 5;
    private int _carrots;

    /// <summary>
    /// A missing entry counts as zero, so a player without the carrot key compares equal to one
    /// holding none.
    /// </summary>
    private static int Carrots(UserData p) => p.DonkeyItems.TryGetValue(GameData.DonkeyItems.Carrots, out var n) ? n : 0;

    public override GameRun Boot()
    {
        // No carrots: the carrot's plus offers a pack.
        var run = Cobbleroam.Tests.Shop.ShopTests.AtCastle(p => { p.CurrentLevelNumber = 6; p.DonkeyFood = 40; p.DonkeyHealth = 70; p.Gem = Gems; p.CheckDonkeyState(); },
            p => p.DonkeyItems[GameData.DonkeyItems.Carrots] = 0);
        SavedAsLeft(run);
        _carrots = Carrots(GameManager.Player!);
        return run;
    }

    /// <summary>
    /// Opens the donkey panel by the food plus, then the carrot's own plus. The popup must have
    /// stopped moving before it is returned, so that the next click finds its button in place.
    /// </summary>
    private static Cobbleroam.Shop.Donkey.BuyDonkeyItemScript BuyPopup(GameRun run)
    {
        run.Click(run.Find("ButtonPlusFood"));
        run.Seconds(0.4f);
        run.Click(run.Find("Carrot").transform.Find("PlusButton")!.gameObject);
        var popup = run.Find("BuyPopup").GetComponent<Cobbleroam.Shop.Donkey.BuyDonkeyItemScript>()!;
        Assert.True(run.Until(() => !popup.Moving, 1f));
        return popup;
    }

    private static void Buy(GameRun run, Cobbleroam.Shop.Donkey.BuyDonkeyItemScript popup)
    {
        run.Click(popup.transform.Find("Pack/ButtonBuy")!.gameObject);
        // The gems go within the click on buy, before the reward window is waited for.
        Assert.Equal(Gems - Price, GameManager.Player!.Gem);
    }

    /// <summary>
    /// Before already has the popup open, with nothing bought. Animating stops straight after the
    /// payment, without waiting for the reward window.
    /// </summary>
    public override void PlayTo(GameRun run, FlowStep step)
    {
        var popup = BuyPopup(run);
        if (step == FlowStep.Before) return;
        Buy(run, popup);
        var claim = popup.RewardWindow!;
        if (step == FlowStep.Animating) return;
        Assert.True(run.Until(() => claim.IsShowing, 2f));
        if (step == FlowStep.AfterClaim) run.Click(claim.claimButton!.gameObject);
    }

    /// <summary>
    /// Buys only if the flow was left at Before. From the purchase on, the restarted player must
    /// have both the charge and the carrots without a further click, even if the reward window was
    /// never claimed.
    /// </summary>
    public override void FinishAndCheck(GameRun run, FlowStep step)
    {
        Cobbleroam.Rewards.RewardClock.Now = () => Cobbleroam.Tests.Shop.ShopTests.Noon.AddMinutes(1);
        var p = GameManager.Player!;
        CastleRun.ToCastleAndChainEnd(run);
        if (step == FlowStep.Before)
        {
            Assert.Equal((Gems, _carrots), (p.Gem, Carrots(p)));
            var popup = BuyPopup(run);
            Buy(run, popup);
            Assert.True(run.Until(() => popup.RewardWindow!.IsShowing, 2f));
            run.Click(popup.RewardWindow!.claimButton!.gameObject);
        }
        run.Seconds(1f);
        // Gems and carrots are compared as a pair, so a charge without its pack, or a pack
        // delivered twice, fails.
        Assert.Equal((Gems - Price, _carrots + Pack), (p.Gem, Carrots(p)));
        var saved = SavedProfile();
        Assert.Equal((Gems - Price, _carrots + Pack), (saved.Gem, Carrots(saved)));
    }
}
