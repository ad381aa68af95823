using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Castle.CastleRun;
using CastleState = Cobbleroam.Profile.CastleData.CastleUpgradeState;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Castle;

/// <summary>The restore panel on the booted castle screen: batches for sale, a purchase, the last upgrade, the controller's rules.</summary>
public sealed class CastleUpgradeSalesTests
{
    /// <summary>A returning profile on level 4 that has seen the intro and the play-mode choice.</summary>
    private static GameRun Boot(Action<UserData>? profile = null) => CastleRun.Boot(4, profile);

    [Fact]
    public void Upgrades_sell_in_batches_of_four_a_purchase_pays_and_saves_and_the_next_batch_unchains()
    {
        using var run = Boot(p => p.Gold = 3000);
        var panel = TheFirstBatchIsForSale(run);
        var player = GameManager.Player!;
        var states = player.CastlesData[0].upgradesStates;
        var ends = APurchasePaysSavesAndLetsTheChainGoOn(run, panel, player, states);
        TooLittleGoldShowsTheNoMoneyMessage(run, panel, player, states);
        AChainedItemOfTheNextBatchAsksForTheEarlierOnes(run, panel, player);
        TheFourthPurchaseCompletesTheBatchAndTheChainsFall(run, panel, player, states, ends);
    }

    private static RestorePanel TheFirstBatchIsForSale(GameRun run)
    {
        ToCastle(run);
        Assert.True(UntilChainEnds(run, 1));
        var panel = run.Find("RestorePanel").GetComponent<RestorePanel>()!;
        Assert.DoesNotContain(run.Log, l => l.Contains("Exception"));
        Assert.Equal(new[] { "castle1_gate_doors", "castle1_wall_left", "castle1_keep_roof", "castle1_tower_left" },
            panel.VisibleItems.Select(i => i!.UpgradeName));
        Assert.Equal("0/12", run.Find("Counter").GetComponentInChildren<Text>()!.text);
        Assert.False(panel.ButtonLeft!.IsActive());
        Assert.True(panel.ButtonRight!.IsActive());
        Assert.Equal("530", panel.VisibleItems[0]!.PriceText!.text);
        return panel;
    }

    /// <summary>Touch the first item, then the pulsating buy button over it: paid, saved, and the chain goes on.</summary>
    private static int APurchasePaysSavesAndLetsTheChainGoOn(GameRun run, RestorePanel panel, UserData player, List<CastleData.UpgradeState> states)
    {
        var first = panel.VisibleItems[0]!;
        run.Click(first.gameObject);
        var buy = run.Find("ButtonBuy");
        Assert.Equal("UPGRADE", buy.GetComponentInChildren<Text>()!.text);
        PlayerPrefs.DeleteKey(Consts.APP_NAME);
        run.Click(buy);
        Assert.Equal(2470, player.Gold);
        Assert.Equal(ElementState.waitingForQueue, states[0].elementState);
        Assert.True(first.Upgraded);
        Assert.Equal("1/12", run.Find("Counter").GetComponentInChildren<Text>()!.text);
        Assert.Contains("RestorePanel is handling", run.Log);
        Assert.True(GameManager.ButtonsClickBlock);
        // Saved at once, the gold with the upgrade.
        GZipHelper.Decompress(PlayerPrefs.GetString(Consts.APP_NAME), out var json);
        var saved = SaveJson.Deserialize<StandaloneSavedData>(json)!.User!;
        Assert.Equal(2470, saved.Gold);
        Assert.Equal(ElementState.waitingForQueue, saved.CastlesData[0].upgradesStates[0].elementState);
        // 4 s later the chain goes on through the castle step to the menu's end step and the buttons unblock;
        // meanwhile the Play button shows it takes no tap.
        var ends = Ends(run);
        var play = run.Gm.mainMenuUIController!.PlayNextButton!;
        run.Frames(2);
        Assert.False(play.IsActive(), "Play looks ready while the purchase holds the castle");
        run.Seconds(4.2f);
        Assert.False(GameManager.ButtonsClickBlock);
        Assert.True(run.Until(() => play.IsActive(), 1f), "Play stays greyed once the castle is free");
        Assert.Equal(ends + 1, Ends(run));
        return ends;
    }

    /// <summary>Too little gold: the no-money message instead of the buy button; nothing is paid.</summary>
    private static void TooLittleGoldShowsTheNoMoneyMessage(GameRun run, RestorePanel panel, UserData player, List<CastleData.UpgradeState> states)
    {
        player.Gold = 50;
        run.Click(panel.VisibleItems[1]!.gameObject);
        Assert.True(run.Find("NoMoneyMessage").activeSelf);
        Assert.Equal("Not enough gold!", run.Find("NoMoneyMessage").GetComponentInChildren<Text>()!.text);
        Assert.Equal(ElementState.available, states[1].elementState);
    }

    /// <summary>A chained item of the next batch: after scrolling right the note says to buy the earlier ones.</summary>
    private static void AChainedItemOfTheNextBatchAsksForTheEarlierOnes(GameRun run, RestorePanel panel, UserData player)
    {
        player.Gold = 3000;
        run.Click(panel.ButtonRight!.gameObject);
        run.Seconds(0.4f);
        Assert.Equal(1, panel.FirstVisible);
        var chained = panel.VisibleItems[3]!;
        Assert.Equal("castle1_gate_arch", chained.UpgradeName);
        Assert.True(chained._chained);
        chained.OnDownSelector(); // a chained item takes no pointer press
        Assert.Null(panel.LockedPopUp);
        panel.OnNormalItemClicked(chained);
        Assert.Equal("Buy the upgrades before this one first!", panel.LockedPopUp!.GetComponentInChildren<Text>()!.text);
        // The note's own "Locked" button above its words closes it before its time is up.
        run.Seconds(0.6f);
        var note = panel.LockedPopUp.GetComponent<CanvasGroup>()!;
        Assert.Equal(1f, note.alpha);
        var close = panel.LockedPopUp.transform.Find("PopUpCloseButton")!.gameObject;
        Assert.Equal("Locked", close.GetComponentInChildren<Text>()!.text);
        run.Click(close);
        run.Seconds(0.6f);
        Assert.Equal(0f, note.alpha);
        run.Click(panel.ButtonLeft!.gameObject);
        run.Seconds(0.4f);
        Assert.Equal(0, panel.FirstVisible);
    }

    /// <summary>
    /// The rest of the batch; the fourth completes it: four finished, the next four for sale, and after 4 s the
    /// strip scrolls to them, the chains fall one after another, and 3 s later the panel lets the chain go on.
    /// </summary>
    private static void TheFourthPurchaseCompletesTheBatchAndTheChainsFall(GameRun run, RestorePanel panel, UserData player, List<CastleData.UpgradeState> states, int ends)
    {
        foreach (var k in new[] { 1, 2, 3 })
        {
            run.Click(panel.VisibleItems[k]!.gameObject);
            run.Click(run.Find("ButtonBuy"));
            if (k < 3) run.Seconds(4.2f);
        }
        Assert.Equal(3000 - 540 - 550 - 570, player.Gold);
        Assert.All(states.Take(4), s => Assert.Equal(ElementState.finished, s.elementState));
        Assert.All(states.Skip(4).Take(4), s => Assert.Equal(ElementState.available, s.elementState));
        Assert.All(states.Skip(8), s => Assert.Equal(ElementState.locked, s.elementState));
        Assert.Equal("4/12", run.Find("Counter").GetComponentInChildren<Text>()!.text);
        run.Seconds(4.1f);
        Assert.True(panel.Unchaining);
        Assert.True(run.Until(() => panel.FirstVisible == 4, 2f));
        run.Seconds(1.8f);
        Assert.InRange(panel.VisibleItems.Count(i => i!.Chain!.gameObject.activeSelf), 1, 3); // the chains fall one after another
        run.Seconds(2.2f);
        Assert.All(panel.VisibleItems, i => Assert.False(i!._chained));
        run.Seconds(3f);
        Assert.False(panel.Unchaining);
        Assert.False(GameManager.ButtonsClickBlock);
        Assert.Equal(ends + 4, Ends(run));
    }

    [Fact]
    public void The_last_upgrade_finishes_the_castle_opens_the_next_one_and_hides_the_panel()
    {
        // The castle is not finished yet: its closing dialogue is still to come.
        using var run = Boot(p => { p.Gold = 5000; p.dialoguesSavingData.RemoveAll(d => d.dialogueName == Consts.DialoguesNames.QuestDialogue_44); });
        ToCastle(run);
        Assert.True(UntilChainEnds(run, 1));
        var player = GameManager.Player!;
        var states = player.CastlesData[0].upgradesStates;
        for (int i = 0; i < 12; i++) states[i].elementState = i < 8 ? ElementState.finished : i < 11 ? ElementState.waitingForQueue : ElementState.available;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(UntilChainEnds(run, 2));
        var panel = run.Find("RestorePanel").GetComponent<RestorePanel>()!;
        Assert.Equal(8, panel.FirstVisible);
        var buys = new List<string>();
        EventController.MethodContainer h = e => buys.Add(e!.Data["upgrade"] + (e.Data.TryGetValue("final", out var f) ? " final " + f : ""));
        EventManager.OnBuyUpgradeVariantEvent += h;
        try
        {
            var last = panel.VisibleItems[3]!;
            run.Click(last.gameObject);
            run.Click(run.Find("ButtonBuy"));
        }
        finally { EventManager.OnBuyUpgradeVariantEvent -= h; }
        Assert.Equal(new[] { "castle1_banners final 0" }, buys);
        // The purchase's save holds the next castle's welcome: a quit during the fireworks keeps it.
        Assert.Equal(player.CurrentLevelNumber + 1, Cobbleroam.Tests.Frame.Windows.LevelFlowTests.SavedProfile().FinleaDialogLevelNumber);
        Assert.Equal(CastleState.finished, player.CastlesData[0].castleState);
        Assert.Equal(CastleState.available, player.CastlesData[1].castleState);
        Assert.Equal(5000 - 660, player.Gold);
        run.Seconds(2.5f);
        Assert.False(panel.gameObject.activeSelf); // slid away
        Assert.False(GameManager.ButtonsClickBlock);
        Assert.False(panel.RunNextChain); // the castle's closing sequence follows, not the menu's end step
        Assert.False(panel.ChainStepWaiting); // and the panel's step does not wait on for ever
        Assert.Equal(CastlesToggle.ChainState.unchained, run.Gm.castlesUpgradesController!.CastlesToggle!.Chains[1]);

        // 4 s after the purchase the fireworks go up and the castle's closing dialogue plays; its end puts the
        // fireworks out.
        run.Watch("OnDialogueFinished", h => EventManager.OnDialogueFinished += h, h => EventManager.OnDialogueFinished -= h);
        run.Watch("OnFireworksControllerDestroyNeeded", h => EventManager.OnFireworksControllerDestroyNeeded += h, h => EventManager.OnFireworksControllerDestroyNeeded -= h);
        Cobbleroam.Tests.Guidance.DialogueDirectorTests.PlayThrough(run, Consts.DialoguesNames.QuestDialogue_44);
        Assert.Contains("OnDialogueFinished name=QuestDialogue_44", run.Events);
        Assert.Contains("OnFireworksControllerDestroyNeeded", run.Events);
        Assert.Equal(5000 - 660, player.Gold);
    }

    [Fact]
    public void Castle_rules_on_the_running_screen_choice_prices_batches_and_the_last_upgrade()
    {
        using var run = Boot(p => p.Gold = 550);
        ToCastle(run);
        Assert.True(UntilChainEnds(run, 1));
        var c = run.Gm.castlesUpgradesController!;
        var player = GameManager.Player!;
        var castles = player.CastlesData;

        // Which castle the screen opens on.
        castles[0].castleState = CastleState.finished;
        castles[1].castleState = CastleState.finished;
        castles[2].castleState = CastleState.finished;
        castles[1]._zonesState[CastleUpgradeItemSOData.ZoneTypes.Towers] = 70;
        castles[2]._zonesState[CastleUpgradeItemSOData.ZoneTypes.Towers] = 70;
        Assert.Equal(1, c.GetNeededCastleID()); // sums 400, 370, 370: the first of the lowest
        Assert.True(c.IsAllUpgraded());
        castles[2].castleState = CastleState.available;
        Assert.Equal(2, c.GetNeededCastleID());
        castles[1].castleState = CastleState.available;
        castles[2].castleState = CastleState.locked;
        Assert.Equal(1, c.GetNeededCastleID());
        Assert.False(c.IsAllUpgraded());
        Assert.Equal(92, c.GetPercentOfAllDerelictParts(1)); // 370 / 4
        Assert.Equal(0, c.GetPercentOfAllDerelictParts(5));

        // Prices of the castle on screen (castle 1, base 1060 and 1080, halved) and the queries on its records.
        player.CurrentCastle = 0;
        castles[0].castleState = CastleState.available;
        Assert.Equal(530, c.GetUpgradePrice("castle1_gate_doors"));
        Assert.Equal(540, c.GetUpgradePrice("castle1_wall_left"));
        Assert.Equal(0, c.GetUpgradePrice("castle2_gate_doors"));
        Assert.True(c.CheckAvailableUpgrades());
        player.Gold = 529;
        Assert.False(c.CheckAvailableUpgrades());
        Assert.Equal(ElementState.available, c.GetUpgradeElementState("castle2_watchtower"));
        Assert.Equal(ElementState.locked, c.GetUpgradeElementState("castle2_spire"));
        Assert.Equal(ElementState.locked, c.GetUpgradeElementState("no_such_upgrade"));

        // A batch completes four waiting entries at most, from the start.
        foreach (var s in castles[0].upgradesStates.Take(6)) s.elementState = ElementState.waitingForQueue;
        c.ChangeUpgradesStateInUserData();
        Assert.Equal(4, castles[0].upgradesStates.Count(s => s.elementState == ElementState.finished));
        Assert.Equal(2, castles[0].upgradesStates.Count(s => s.elementState == ElementState.waitingForQueue));
        Assert.False(c.CheckTheLastUpgradedCastleElement());

        // The last upgrade finishes the castle and opens the next one on the switcher.
        c.CheckFinalBougthUpgrade(false);
        Assert.Equal(CastleState.available, castles[0].castleState);
        castles[1].castleState = CastleState.locked;
        c.CheckFinalBougthUpgrade(true);
        Assert.Equal(CastleState.finished, castles[0].castleState);
        Assert.Equal(CastleState.available, castles[1].castleState);
        Assert.Equal(CastlesToggle.ChainState.unchained, c.CastlesToggle!.Chains[1]);
        Assert.False(run.Find("Button_1").transform.Find("Chain")!.gameObject.activeSelf);
        // On the last castle only the switcher is refreshed.
        player.CurrentCastle = 2;
        var before = castles.Select(x => x.castleState).ToArray();
        castles[2].castleState = CastleState.available;
        c.CheckFinalBougthUpgrade(true);
        Assert.Equal(CastleState.finished, castles[2].castleState);
        Assert.Equal(before.Take(2), castles.Take(2).Select(x => x.castleState));
    }
}
