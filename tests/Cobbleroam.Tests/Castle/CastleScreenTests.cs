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
}
