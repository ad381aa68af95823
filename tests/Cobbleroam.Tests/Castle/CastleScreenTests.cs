using Cobbleroam.Board;
using Cobbleroam.Board.Control;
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

/// <summary>The castle screen booted from the real start scene, stepped frame by frame and played with the pointer.</summary>
public sealed class CastleScreenTests
{
    private static readonly string[] Steps =
    {
        "DailyReward7WindowUIController is handling", "DialoguesController is handling", "QuestController is handling",
        "MainTutorialsManager is handling", "FlashSaleButtonScript is handling", "CastlesUpgradesController is handling",
        "MainMenuUIController is handling", "[MainMenuUIController] isWorking = false !!!", "queue has ended",
    };

    /// <summary>A returning profile on level 4 that has seen the intro and the play-mode choice.</summary>
    private static GameRun Boot(Action<UserData>? profile = null) => CastleRun.Boot(4, profile);

    private static List<string> ChainLog(GameRun run) => run.Log.Where(l => Steps.Contains(l)).ToList();

    private static UIButton PlayNext(GameRun run) => run.Gm.mainMenuUIController!.PlayNextButton!;

    private static GameObject CastleButton(GameRun run, int id) => run.Find("Button_" + id);

    [Fact]
    public void The_start_chain_runs_its_steps_in_order_one_frame_apart_after_the_hud_has_slid_in()
    {
        using var run = Boot();
        var frames = new List<(string line, int frame)>();
        Action<LogLevel, string> hook = (_, t) => { if (Steps.Contains(t)) frames.Add((t, Time.frameCount)); };
        Debug.MessageLogged += hook;
        try
        {
            ToCastle(run);
            var shown = -1;
            Assert.True(run.Until(() =>
            {
                if (shown < 0 && run.Flow.UpgradesUIShowed) shown = Time.frameCount;
                return Ends(run) == 1;
            }, 5f));
            Assert.Equal(Steps, frames.Select(f => f.line));
            // Nothing of the chain runs before the HUD reports itself shown (it slides for half a second).
            Assert.True(shown > 0 && frames[0].frame >= shown, $"chain began on frame {frames[0].frame}, HUD shown on {shown}");
            var f = frames.Select(x => x.frame).ToArray();
            // Each waiting step hands over on the frame after it was entered (the silent play-mode step takes one
            // frame between the dialogue and the quests); the castle step, with no switch pending, hands over in
            // the same frame; the menu's end step finishes on the next frame.
            Assert.Equal(f[0] + 1, f[1]);
            Assert.Equal(f[1] + 2, f[2]);
            for (int i = 3; i <= 5; i++) Assert.Equal(f[i - 1] + 1, f[i]);
            Assert.Equal(f[5], f[6]);
            Assert.Equal(f[6] + 1, f[7]);
            Assert.Equal(f[7], f[8]);
        }
        finally { Debug.MessageLogged -= hook; }
        Assert.True(PlayNext(run).IsActive(), "play-next is clickable once the chain ended");

        // A later visit waits for its own HUD too, not for the one of the visit before.
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Gm.mainMenuUIController?.PlayNextButton?.IsActive() == false, 3f));
        var started = -1;
        var hudShown = -1;
        Assert.True(run.Until(() =>
        {
            if (hudShown < 0 && run.Flow.UpgradesUIShowed) hudShown = Time.frameCount;
            if (started < 0 && run.Log.Count(l => l == Steps[0]) == 2) started = Time.frameCount;
            return Ends(run) == 2;
        }, 5f));
        Assert.True(hudShown > 0 && started >= hudShown, $"second chain began on frame {started}, its HUD was shown on {hudShown}");
        var gold = (RectTransform)run.Find("GoldPanel").transform;
        Assert.Equal(gold.GetComponent<UISetsChanger>()!.VisiblePosition, gold.anchoredPosition3D);
        Assert.DoesNotContain(run.Log, l => l.Contains("Exception") || l.Contains("NOT EXIST") || l.Contains("couldn't be loaded"));
        Assert.Contains("OnHideLoaderEvent", run.Events);
    }

    [Fact]
    public void No_step_of_the_start_chain_waits_for_ever_when_its_piece_of_the_screen_cannot_show()
    {
        // A HUD set that never reports itself shown (its slide cut off): the chain goes on after the time limit.
        using (var run = Boot())
        {
            ToCastle(run);
            Assert.True(run.Until(() => run.Gm.ChainController is { isWorking: true }, 2f));
            var stuck = EngineObject.FindObjectsOfType<UISetsChanger>().First(c => c.gameObject.activeInHierarchy);
            Cobbleroam.Engine.Tweening.Tweens.KillTweensOf(stuck.gameObject);
            Cobbleroam.Engine.Tweening.Tweens.KillTweensOf(stuck.transform);
            Assert.True(UntilChainEnds(run, 1, ChainController.HUD_WAIT_LIMIT + 3f));
            Assert.Contains(run.Log, l => l.StartsWith("ChainController: the HUD did not report itself shown", StringComparison.Ordinal));
        }
        // The play-mode choice due but its window gone from the scene: the step says why and hands over.
        using (var run = Boot(p => p.PlayModeWindowIsShowed = false))
        {
            ToCastle(run);
            Assert.True(run.Until(() => run.Flow.GetUICreator() != null, 2f));
            var window = run.Flow.GetUICreator()!.GetFormByID(UIConsts.FORM_ID.PLAY_MODE_WINDOW);
            if (window != null) EngineObject.DestroyImmediate(window);
            Assert.True(UntilChainEnds(run, 1));
            Assert.Contains("PlayModeChainController: the play-mode window is not in this scene; the step passes", run.Log);
            Assert.False(GameManager.Player!.PlayModeWindowIsShowed); // offered again on a later visit
        }
    }

    [Fact]
    public void Play_next_waits_for_the_chain_then_starts_the_level_and_the_counters_show_the_gold_brought_back()
    {
        using var run = Boot(p => { p.Gold = 100; p.Gem = 5; });
        ToCastle(run);
        run.Frames(2);
        // While the chain runs the button takes no click.
        Assert.True(run.Gm.ChainController!.isWorking);
        Assert.False(PlayNext(run).IsActive());
        Assert.True(UntilChainEnds(run, 1));
        Assert.Equal("4", PlayNext(run).Label);
        Assert.Equal("100", run.Find("GoldPanel").GetComponent<GoldPanel>()!.Shown);
        Assert.Equal("5", run.Find("GemPanel").GetComponent<GemPanel>()!.Shown);

        run.Click(PlayNext(run).gameObject);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 3f));
        var board = mm.GetBoard()!;
        var bot = new AutoPlayer(3);
        Assert.True(run.Until(() =>
        {
            if (board.IsCalm && board.PauseType == BoardPauseType.BPT_None && board.BoardState < GameBoardState.GBS_Failed) bot.TryMove(board);
            return GameManager.Player!.CurrentLevelNumber != 4 || board.BoardState >= GameBoardState.GBS_Failed;
        }, 600f), "the level never ended");
        var player = GameManager.Player!;
        player.AddGold(350, CurrencyBelongingType.Global, false, true); // the level's gold, however the level screen grants it
        run.Seconds(1f);

        // Back to the castle screen by the scene id, as the end of a level does.
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(UntilChainEnds(run, 2));
        Assert.Equal(player.CurrentLevelNumber.ToString(System.Globalization.CultureInfo.InvariantCulture), PlayNext(run).Label);
        var gold = run.Find("GoldPanel").GetComponent<GoldPanel>()!;
        Assert.Equal(player.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.Shown);

        // A rise counts up in a short tween under a "+N" note: 250 gold takes half a second.
        var before = player.Gold;
        player.AddGold(250, CurrencyBelongingType.Global, false, false);
        run.Frames(2);
        var note = run.Find("HeartDockPlusPopup(Clone)");
        Assert.Equal("+250", note.GetComponentInChildren<Text>()!.text);
        Assert.Equal(0.5f, gold.CountTime(before, player.Gold), 4);
        run.Frames(10);
        var mid = int.Parse(gold.Shown, System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(mid, before + 1, player.Gold - 1);
        run.Seconds(0.5f);
        Assert.Equal(player.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.Shown);
        run.Seconds(3f);
        Assert.Empty(EngineObject.FindObjectsOfType<HeartDockPlusPopup>());

        // Spending shows no note and counts down; another currency's event leaves the gold alone.
        player.RemoveGoldGlobal(100);
        run.Frames(2);
        Assert.Empty(EngineObject.FindObjectsOfType<HeartDockPlusPopup>());
        player.AddGems(30, true);
        run.Seconds(0.5f);
        Assert.Equal(player.Gold.ToString(System.Globalization.CultureInfo.InvariantCulture), gold.Shown);
        Assert.Equal("35", run.Find("GemPanel").GetComponent<GemPanel>()!.Shown);
    }

    [Fact]
    public void A_first_visit_makes_three_castle_records_and_saves_them()
    {
        using var run = Boot();
        Assert.Empty(run.Gm.Settings!.User.CastlesData);
        PlayerPrefs.DeleteKey(Consts.APP_NAME);
        ToCastle(run);
        run.Frames(2);
        var player = GameManager.Player!;
        var castles = player.CastlesData;
        Assert.Equal(new[] { 0, 1, 2 }, castles.Select(c => c.Id));
        Assert.Equal(new[] { CastleState.available, CastleState.locked, CastleState.locked }, castles.Select(c => c.castleState));
        Assert.Equal(new[] { 12, 16, 20 }, castles.Select(c => c.upgradesStates.Count));
        var zones = new[] { CastleUpgradeItemSOData.ZoneTypes.Entrance, CastleUpgradeItemSOData.ZoneTypes.Outer_wall, CastleUpgradeItemSOData.ZoneTypes.Residence, CastleUpgradeItemSOData.ZoneTypes.Towers };
        foreach (var c in castles)
        {
            Assert.Equal(EDerelictionState.None, c.State);
            Assert.Equal(-1, c.Delay);
            Assert.Equal(0, c.MaintananceNeeded);
            Assert.All(c.upgradesStates.Take(4), s => Assert.Equal(ElementState.available, s.elementState));
            Assert.All(c.upgradesStates.Skip(4), s => Assert.Equal(ElementState.locked, s.elementState));
            Assert.Equal(zones, c._zonesState.Keys);
            Assert.All(c._zonesState.Values, v => Assert.Equal(100, v));
            Assert.All(c._notDerelictCounter.Values, v => Assert.Equal(3, v));
            Assert.All(c._zonesDerelict.Values, v => Assert.InRange(v, 10, 14));
        }
        Assert.Equal("castle1_gate_doors", castles[0].upgradesStates[0].upgradeName);
        Assert.Equal(0, player.CurrentCastle);
        Assert.Equal("Castle_1", run.Gm.castlesUpgradesController!.currentCastle!.name);

        // Saved at once, with the zones in their order.
        GZipHelper.Decompress(PlayerPrefs.GetString(Consts.APP_NAME), out var json);
        var saved = SaveJson.Deserialize<StandaloneSavedData>(json)!.User!.CastlesData;
        Assert.Equal(3, saved.Count);
        Assert.Equal(zones, saved[2]._zonesDerelict.Keys);
        Assert.Equal(castles[1]._zonesDerelict.Values, saved[1]._zonesDerelict.Values);

        // A later visit keeps the records as they are.
        Assert.True(UntilChainEnds(run, 1));
        castles[0].upgradesStates[0].elementState = ElementState.waitingForQueue;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(UntilChainEnds(run, 2));
        Assert.Equal(ElementState.waitingForQueue, GameManager.Player!.CastlesData[0].upgradesStates[0].elementState);
    }

    [Fact]
    public void The_switcher_refuses_locked_castles_with_a_note_and_switches_to_an_open_one_for_two_point_three_seconds()
    {
        using var run = Boot();
        ToCastle(run);
        Assert.True(UntilChainEnds(run, 1));
        // Castle 1 restored, castle 2 being restored: the screen opens on castle 2 (the one being restored).
        var player = GameManager.Player!;
        player.CastlesData[0].castleState = CastleState.finished;
        player.CastlesData[1].castleState = CastleState.available;
        var z = player.CastlesData[0]._zonesState;
        z[CastleUpgradeItemSOData.ZoneTypes.Entrance] = 80;
        z[CastleUpgradeItemSOData.ZoneTypes.Outer_wall] = 40;
        z[CastleUpgradeItemSOData.ZoneTypes.Residence] = 60;
        z[CastleUpgradeItemSOData.ZoneTypes.Towers] = 100;
        player.CurrentCastle = 0;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(UntilChainEnds(run, 2));
        var controller = run.Gm.castlesUpgradesController!;
        var bar = controller.CastlesToggle!;
        Assert.Equal(1, player.CurrentCastle);
        Assert.Equal("Castle_2", controller.currentCastle!.name);
        Assert.Equal(new[] { CastlesToggle.ChainState.unchained, CastlesToggle.ChainState.unchained, CastlesToggle.ChainState.chained }, bar.Chains);
        Assert.True(run.Find("Button_2").transform.Find("Lock")!.gameObject.activeSelf);
        Assert.False(run.Find("Button_1").transform.Find("Lock")!.gameObject.activeSelf);
        // Castle 1's gauge: mean of 80, 40, 60, 100 is 70, and a zone under 50 gives the red mark.
        Assert.Equal("70%", run.Find("Button_0").transform.Find("Indicator/Percent")!.GetComponent<Text>()!.text);
        Assert.True(run.Find("Button_0").transform.Find("RedMark")!.gameObject.activeSelf);
        Assert.False(run.Find("Button_0").transform.Find("YellowMark")!.gameObject.activeSelf);
        Assert.False(run.Find("Button_1").transform.Find("Indicator")!.gameObject.activeSelf);

        // The first castle's decayed zone brings its repair hint over the switcher; a tap anywhere puts it away.
        Assert.True(run.Until(() => bar.HintShowing, 2f), "no repair hint");
        Assert.Equal("This castle needs repairs!", bar.hintText!.text);
        run.Click(run.Find("HintClicksCatcher"));
        Assert.True(run.Until(() => !run.Find("CastlesToggle").transform.Find("HintClicksCatcher")!.gameObject.activeSelf, 2f));

        // A locked castle: the padlock shakes and a note says to finish the current castle; it fades after 3 s.
        run.Click(CastleButton(run, 2));
        var popup = bar.LockedPopUp!;
        Assert.Equal("Restore the current castle first!", popup.GetComponentInChildren<Text>()!.text);
        run.Seconds(0.6f);
        Assert.Equal(1f, popup.GetComponent<CanvasGroup>()!.alpha, 3);
        Assert.Equal(1, player.CurrentCastle);
        run.Seconds(3.2f);
        Assert.Equal(0f, popup.GetComponent<CanvasGroup>()!.alpha, 3);

        // A tap on the castle shown does nothing.
        run.Click(CastleButton(run, 1));
        Assert.False(CastlesToggle.SwitchingCastles);
        Assert.Contains("  False /  True", run.Log);

        // The open castle 1: the mist comes up, the castle is replaced 0.3 s later, the bar is locked for 2.3 s.
        var ends = Ends(run);
        run.Click(CastleButton(run, 0));
        Assert.Contains("changed to 0", run.Log);
        Assert.Equal(0, player.CurrentCastle);
        Assert.True(CastlesToggle.IsLocked && GameManager.ButtonsClickBlock);
        Assert.NotNull(controller.SwitchEffect);
        run.Seconds(0.35f);
        Assert.Equal("Castle_1", controller.currentCastle!.name);
        // The panel is rebuilt for castle 1: its batch holds that castle's four entries, not those of both castles.
        var panel = (RestorePanel)controller.RestorePanel!;
        Assert.Equal(new[] { "castle1_gate_doors", "castle1_wall_left", "castle1_keep_roof", "castle1_tower_left" },
            panel.currentUpgradesQueue.Select(q => q.upgradeName));
        Assert.Same(player.CastlesData[0].upgradesStates[0], panel.currentUpgradesQueue[0]);
        run.Click(CastleButton(run, 1)); // refused while the switch plays
        Assert.Equal(0, player.CurrentCastle);
        run.Seconds(1.5f);
        Assert.True(CastlesToggle.IsLocked);
        Assert.True(run.Until(() => !CastlesToggle.IsLocked, 1f));
        Assert.False(GameManager.ButtonsClickBlock);
        Assert.False(CastlesToggle.SwitchingCastles);
        Assert.Null(controller.SwitchEffect);
        // The switch ends in the menu's end step again.
        run.Frames(3);
        Assert.Equal(ends + 1, Ends(run));
        GZipHelper.Decompress(PlayerPrefs.GetString(Consts.APP_NAME), out var json);
        Assert.Equal(0, SaveJson.Deserialize<StandaloneSavedData>(json)!.User!.CurrentCastle);

        // Leaving the screen mid-switch does not leave the next screen refusing switches.
        run.Click(CastleButton(run, 1));
        Assert.True(CastlesToggle.IsLocked);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        run.Frames(2);
        Assert.False(CastlesToggle.IsLocked);
        Assert.False(CastlesToggle.SwitchingCastles);
    }

    [Fact]
    public void The_menu_pole_opens_the_profile_list_options_and_exit_and_slides_shut_and_open()
    {
        using var run = Boot(p => p.Name = "Mira");
        ToCastle(run);
        Assert.True(UntilChainEnds(run, 1));
        Assert.Equal("Welcome, Mira!", run.Gm.mainMenuUIController!.WelcomeLine);
        Assert.True(run.Find("GoldPanel").transform.Find("PlusButton")!.gameObject.activeSelf); // the shop is there
        foreach (var (button, form) in new[] { ("UserButton", "USER_SELECTION_WINDOW"), ("ButtonOptions", "OPTIONS_WINDOW"), ("ButtonExit", "EXIT_GAME_WINDOW") })
        {
            run.Events.Clear();
            run.Click(run.Find(button));
            Assert.True(run.Until(() => run.Events.Contains("OnOpenedWindowEvent form=" + form), 2f), button + " did not open " + form);
            run.Backend.Tap(Engine.Input.KeyCode.Escape);
            run.Seconds(0.8f);
            if (run.Flow.IsSomeWindow() || run.Flow.IsExitWindow)
            {
                var close = EngineObject.FindObjectsOfType<Button>().Select(b => b.gameObject)
                    .First(g => g.activeInHierarchy && (g.name == "ButtonClose" || g.name == "ButtonNo"));
                run.Click(close);
                run.Seconds(0.8f);
            }
        }
        // The pole starts open; "Close" slides it off the edge and the tab brings it back, remembered in the profile.
        var player = GameManager.Player!;
        Assert.True(player.MainMenuPoleOpened);
        var pole = (RectTransform)run.Find("MainMenuPole").transform;
        Assert.Equal(MainMenuPoleUIController.START_POS, pole.anchoredPosition.x, 1);
        Assert.Equal("Close >>", run.Find("CloseMenuPole").GetComponentInChildren<Text>()!.text);
        run.Click(run.Find("CloseMenuPole"));
        run.Seconds(0.6f);
        Assert.False(player.MainMenuPoleOpened);
        Assert.Equal(MainMenuPoleUIController.END_POS, pole.anchoredPosition.x, 1);
        run.Click(run.Find("OpenMenuButton"));
        run.Seconds(0.6f);
        Assert.True(player.MainMenuPoleOpened);
        Assert.Equal(MainMenuPoleUIController.START_POS, pole.anchoredPosition.x, 1);
    }

    [Fact]
    public void Upgrades_sell_in_batches_of_four_a_purchase_pays_and_saves_and_the_next_batch_unchains()
    {
        using var run = Boot(p => p.Gold = 3000);
        ToCastle(run);
        Assert.True(UntilChainEnds(run, 1));
        var panel = run.Find("RestorePanel").GetComponent<RestorePanel>()!;
        var player = GameManager.Player!;
        var states = player.CastlesData[0].upgradesStates;
        Assert.DoesNotContain(run.Log, l => l.Contains("Exception"));
        Assert.Equal(new[] { "castle1_gate_doors", "castle1_wall_left", "castle1_keep_roof", "castle1_tower_left" },
            panel.VisibleItems.Select(i => i!.UpgradeName));
        Assert.Equal("0/12", run.Find("Counter").GetComponentInChildren<Text>()!.text);
        Assert.False(panel.ButtonLeft!.IsActive());
        Assert.True(panel.ButtonRight!.IsActive());
        Assert.Equal("530", panel.VisibleItems[0]!.PriceText!.text);

        // Touch the first item, then the pulsating buy button over it.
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
        // 4 s later the chain goes on through the castle step to the menu's end step and the buttons unblock.
        var ends = Ends(run);
        run.Seconds(4.2f);
        Assert.False(GameManager.ButtonsClickBlock);
        Assert.Equal(ends + 1, Ends(run));

        // Too little gold: the no-money message instead of the buy button; nothing is paid.
        player.Gold = 50;
        run.Click(panel.VisibleItems[1]!.gameObject);
        Assert.True(run.Find("NoMoneyMessage").activeSelf);
        Assert.Equal("Not enough gold!", run.Find("NoMoneyMessage").GetComponentInChildren<Text>()!.text);
        Assert.Equal(ElementState.available, states[1].elementState);

        // A chained item of the next batch: after scrolling right the note says to buy the earlier ones.
        player.Gold = 3000;
        run.Click(panel.ButtonRight.gameObject);
        run.Seconds(0.4f);
        Assert.Equal(1, panel.FirstVisible);
        var chained = panel.VisibleItems[3]!;
        Assert.Equal("castle1_gate_arch", chained.UpgradeName);
        Assert.True(chained._chained);
        chained.OnDownSelector(); // a chained item takes no pointer press
        Assert.Null(panel.LockedPopUp);
        panel.OnNormalItemClicked(chained);
        Assert.Equal("Buy the upgrades before this one first!", panel.LockedPopUp!.GetComponentInChildren<Text>()!.text);
        run.Click(panel.ButtonLeft.gameObject);
        run.Seconds(0.4f);
        Assert.Equal(0, panel.FirstVisible);

        // The rest of the batch; the fourth completes it: four finished, the next four for sale, and after 4 s the
        // strip scrolls to them, the chains fall one after another, and 3 s later the panel lets the chain go on.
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
    public void The_play_mode_choice_opens_once_per_profile_and_its_answer_reloads_the_castle_screen()
    {
        using var run = Boot(p => p.PlayModeWindowIsShowed = false);
        ToCastle(run);
        Assert.True(run.Until(() => run.Events.Contains("OnOpenedWindowEvent form=PLAY_MODE_WINDOW"), 5f));
        // The chain holds at the choice: the gift and dialogue steps ran, the quests wait; the HUD is put away.
        Assert.Equal(Steps.Take(2), ChainLog(run));
        run.Seconds(1f);
        Assert.Equal(Steps.Take(2), ChainLog(run));
        Assert.True(run.Gm.ChainController!.isWorking);
        Assert.False(run.Gm.mainMenuUIController!.transform.Find("MainMenu/GoldPanel")!.gameObject.activeSelf);
        var window = run.Find("PlayModeWindow");
        Assert.Equal("How do you want to play?", window.transform.Find("Window/Title")!.GetComponent<Text>()!.text);
        // The words say what the board does: on the first 8 levels no mode counts moves, after them only the normal one.
        var words = window.transform.Find("Window/Text")!.GetComponent<Text>()!.text;
        Assert.StartsWith("The first 8 levels have no move limit.", words);
        Assert.Contains("normal mode counts your moves", words);

        run.Log.Clear();
        run.Click(run.Find("RelaxedButtonYes"));
        Assert.True(UntilChainEnds(run, 1));
        var player = GameManager.Player!;
        Assert.True(player.RelaxedModeActive);
        Assert.True(player.PlayModeWindowIsShowed);
        Assert.Equal(Steps, ChainLog(run)); // the reloaded screen runs the whole chain and passes the choice
        Assert.True(run.Find("GoldPanel").activeInHierarchy);

        // Never again for this profile.
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(UntilChainEnds(run, 2));
        Assert.Single(run.Events, e => e == "OnOpenedWindowEvent form=PLAY_MODE_WINDOW");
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

    [Theory]
    [InlineData(1000, 0, 500)]
    [InlineData(1000, 1, 375)]
    [InlineData(1000, 2, 250)]
    [InlineData(333, 0, 170)]
    [InlineData(333, 1, 125)]
    [InlineData(333, 2, 85)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 0, 0)]
    [InlineData(1000, 3, 0)]
    public void Prices_take_the_castle_factor_the_balance_and_round_up_to_five(int basePrice, int castle, int price) =>
        Assert.Equal(price, CastlesUpgradesController.PriceAdjuster(basePrice, castle));

    [Theory]
    [InlineData(new[] { 60, 80 }, 1)]
    [InlineData(new[] { 80, 60 }, 1)]
    [InlineData(new[] { 80, 40, 60 }, 2)]
    [InlineData(new[] { 100, 75, 90, 80 }, 0)]
    [InlineData(new int[0], -1)]
    public void Decay_marks_follow_the_zone_values(int[] zones, int mark) => Assert.Equal(mark, CastlesToggle.MarkFor(zones));

    [Theory]
    [InlineData(75, 0)]
    [InlineData(74, 1)]
    [InlineData(49, 3)]
    [InlineData(24, 2)]
    public void The_gauge_colour_follows_the_mean_condition(int percent, int colour) =>
        Assert.Equal(colour, CastlesToggle.BarColorIndex(percent));

    [Fact]
    public void Castle_sets_follow_their_rules_and_a_record_keeps_its_upkeep_fields()
    {
        foreach (var i in new[] { 1, 2, 3 })
        {
            var set = Read(System.IO.File.ReadAllText(System.IO.Path.Combine(Profile.ProfileTestWorld.RepoContentFolder(), "Data/Castles/CastleUpgrades_" + i + ".json")));
            Assert.Null(CastleUpgradesSO.Check(set));
            Assert.All(set.castleUpgradeItems, it => Assert.StartsWith("castle" + i + "_", it.upgradeName));
        }
        var bad = Read("{\"castleUpgradeItems\":[{\"upgradeName\":\"a\",\"zoneType\":0},{\"upgradeName\":\"a\",\"zoneType\":1},{\"upgradeName\":\"b\",\"zoneType\":2},{\"upgradeName\":\"c\",\"zoneType\":3}]}");
        Assert.Equal("the name 'a' is used twice", CastleUpgradesSO.Check(bad));
        bad.castleUpgradeItems.RemoveAt(0);
        Assert.Equal("3 upgrades; a set needs a multiple of 4", CastleUpgradesSO.Check(bad));

        var record = new CastleData { MaintananceNeeded = 30, Delay = 2 };
        record.SetState(EDerelictionState.InDerelictionProcess);
        Assert.Equal((30, 2), (record.MaintananceNeeded, record.Delay));
        record.SetState(EDerelictionState.None);
        Assert.Equal((0, -1), (record.MaintananceNeeded, record.Delay));
        var seen = new HashSet<int>();
        for (int i = 0; i < 400; i++)
        {
            record.SetState(EDerelictionState.WaitindToStartDerelicting);
            seen.Add(record.Delay);
        }
        Assert.Equal(new[] { 1, 2, 3, 4 }, seen.Order());
    }

    private static CastleUpgradesSO Read(string json) => SaveJson.Deserialize<CastleUpgradesSO>(json);
}
