using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Castle.CastleRun;
using CastleState = Cobbleroam.Profile.CastleData.CastleUpgradeState;

namespace Cobbleroam.Tests.Castle;

/// <summary>The castle switcher on the booted castle screen: its gauges and marks, its refusals and a switch.</summary>
public sealed class CastleSwitcherTests
{
    /// <summary>A returning profile on level 4 that has seen the intro and the play-mode choice.</summary>
    private static GameRun Boot() => CastleRun.Boot(4);

    private static GameObject CastleButton(GameRun run, int id) => run.Find("Button_" + id);

    [Fact]
    public void The_switcher_refuses_locked_castles_with_a_note_and_switches_to_an_open_one_for_two_point_three_seconds()
    {
        using var run = Boot();
        var (player, controller, bar) = OpensOnTheCastleBeingRestored(run);
        TheRepairHintShowsAndATapPutsItAway(run, bar);
        ALockedCastleShakesItsPadlockUnderANote(run, bar, player);
        ATapOnTheCastleShownDoesNothing(run);
        TheOpenCastleSwitchesUnderTheMistAndTheBarStaysLocked(run, player, controller);
        LeavingMidSwitchLeavesNoLockOnTheNextScreen(run);
    }

    /// <summary>Castle 1 restored, castle 2 being restored: the screen opens on castle 2 (the one being restored).</summary>
    private static (UserData player, CastlesUpgradesController controller, CastlesToggle bar) OpensOnTheCastleBeingRestored(GameRun run)
    {
        ToCastle(run);
        Assert.True(UntilChainEnds(run, 1));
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
        return (player, controller, bar);
    }

    /// <summary>The first castle's decayed zone brings its repair hint over the switcher; a tap anywhere puts it away.</summary>
    private static void TheRepairHintShowsAndATapPutsItAway(GameRun run, CastlesToggle bar)
    {
        Assert.True(run.Until(() => bar.HintShowing, 2f), "no repair hint");
        Assert.Equal("This castle needs repairs!", bar.hintText!.text);
        run.Click(run.Find("HintClicksCatcher"));
        Assert.True(run.Until(() => !run.Find("CastlesToggle").transform.Find("HintClicksCatcher")!.gameObject.activeSelf, 2f));
    }

    /// <summary>A locked castle: the padlock shakes and a note says to finish the current castle; it fades after 3 s.</summary>
    private static void ALockedCastleShakesItsPadlockUnderANote(GameRun run, CastlesToggle bar, UserData player)
    {
        run.Click(CastleButton(run, 2));
        var popup = bar.LockedPopUp!;
        Assert.Equal("Restore the current castle first!", popup.GetComponentInChildren<Text>()!.text);
        run.Seconds(0.6f);
        Assert.Equal(1f, popup.GetComponent<CanvasGroup>()!.alpha, 3);
        Assert.Equal(1, player.CurrentCastle);
        run.Seconds(3.2f);
        Assert.Equal(0f, popup.GetComponent<CanvasGroup>()!.alpha, 3);
    }

    private static void ATapOnTheCastleShownDoesNothing(GameRun run)
    {
        run.Click(CastleButton(run, 1));
        Assert.False(CastlesToggle.SwitchingCastles);
        Assert.Contains("  False /  True", run.Log);
    }

    /// <summary>The open castle 1: the mist comes up, the castle is replaced 0.3 s later, the bar is locked for 2.3 s.</summary>
    private static void TheOpenCastleSwitchesUnderTheMistAndTheBarStaysLocked(GameRun run, UserData player, CastlesUpgradesController controller)
    {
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
    }

    /// <summary>Leaving the screen mid-switch does not leave the next screen refusing switches.</summary>
    private static void LeavingMidSwitchLeavesNoLockOnTheNextScreen(GameRun run)
    {
        run.Click(CastleButton(run, 1));
        Assert.True(CastlesToggle.IsLocked);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        run.Frames(2);
        Assert.False(CastlesToggle.IsLocked);
        Assert.False(CastlesToggle.SwitchingCastles);
    }
}
