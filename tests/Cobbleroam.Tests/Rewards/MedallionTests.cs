/*
 * Brings a returning player to the castle, adds the medallions window by hand, and checks the
 * set's progress, its reward and its look. Castle() starts each test and hands back the run, the
 * MedallionsRewards that holds the set and the window controller, the last two taken from one game
 * object. Manage() sends actions over the event bus, and their effect is read from the player's
 * medallionSavingData. What happens on screen takes game time, so the run has to be advanced
 * before it is asserted.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Rewards;

/// <summary>
/// Medallion sets on the castle screen. Nothing in play raises the medallion event yet, so the window is made from
/// the castle's template cache and driven through the bus, as a developer tool would.
/// </summary>
public sealed class MedallionTests
{
    /// <summary>
    /// The run comes back undisposed and belongs to the caller, which must dispose it.
    /// </summary>
    private static (GameRun run, MedallionsRewards sets, MedallionsRewardsWindowUIController window) Castle()
    {
        var run = GameRun.ReturningPlayer(12);
        var player = run.Gm.Settings!.User;
        // Set before the transition, so the castle's start chain has no gift to offer and can run
        // to its end.
        player.IsAllowedGiftOpening = false;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
        // Waits for the start chain to finish, so that its own windows do not mix with the one
        // added below.
        Assert.True(run.Until(() => run.Log.Contains("queue has ended"), 8f));
        var template = ProjectCoreHelper.prefabCacheLoader!.Load<GameObject>("MedallionsRewardsWindow");
        Assert.NotNull(template);
        var go = EngineObject.Instantiate(template, run.Flow.GetUICanvasObject()!.transform, false);
        run.Frames(2);
        var sets = go.GetComponent<MedallionsRewards>()!;
        sets.Initialization();
        return (run, sets, go.GetComponent<MedallionsRewardsWindowUIController>()!);
    }

    private static void Manage(string? action)
    {
        var d = new EventData("OnManageMedallions");
        // A null action leaves the key out altogether rather than storing null, which is the
        // payload the handler complains about in the log.
        if (action != null) d.Data["action"] = action;
        EventManager.CallOnManageMedallions(d);
    }

    [Fact]
    public void A_set_is_unlocked_in_order_then_check_starts_the_other_set_and_a_payload_without_action_changes_nothing()
    {
        var (run, sets, window) = Castle();
        using var _ = run;
        var player = GameManager.Player!;
        var saved = player.medallionSavingData!;
        var first = sets.currentData!;
        Assert.Equal(first.MeddalionSetName, saved.medallionSetName);
        Assert.Equal(first.mediallionsSet[0].medallionID, saved.nextMedallionID);
        Assert.All(saved.medallionSavingParameters, p => Assert.False(p.unlocked));

        Manage(null);
        Assert.Contains(run.Log, l => l.Contains("without an \"action\"", StringComparison.Ordinal));
        Manage("check");
        // The very same object: a check while medallions are still locked must not start another
        // set, and the loop below goes on reading through this reference.
        Assert.Same(saved, player.medallionSavingData);

        // Stands for a reward already given, so the last assertion can see that starting the other
        // set clears the flag.
        player.ReceivedMedallionsReward = true;
        for (int i = 0; i < first.mediallionsSet.Count; i++)
        {
            Manage("unlock");
            Assert.True(saved.medallionSavingParameters[i].unlocked);
        }
        Assert.Equal(MedallionsRewards.NEW_SET, saved.nextMedallionID);
        // One unlock too many is absorbed: the marker stays at NEW_SET until a check picks the
        // other set.
        Manage("unlock");
        Assert.Equal(MedallionsRewards.NEW_SET, saved.nextMedallionID);

        Manage("check");
        // Read from the player again, because saved still refers to the finished set.
        Assert.NotEqual(first.MeddalionSetName, player.medallionSavingData!.medallionSetName);
        Assert.False(player.ReceivedMedallionsReward);

        // The window shows as many medallions as the set holds; the locked ones are dimmed.
        window.Show();
        run.Seconds(1f);
        Assert.Equal(sets.currentData!.mediallionsSet.Count, window.ShownMedallions);
        Assert.True(window.medalionsContainers[0].color.a < 1f);
        AssertNothingMissing(run);
    }

    [Fact]
    public void The_set_reward_grants_all_six_items_at_once_and_saves_then_they_fly_out_with_their_counts()
    {
        var (run, sets, window) = Castle();
        using var _ = run;
        var player = GameManager.Player!;
        // The returning player may already own some of these, so the reward is measured as a
        // difference. Feathers may have no entry yet, hence the lookup that falls back to 0.
        int gems = player.Gem, gold = player.Gold, bombs = player.PowerUpCounter[GameData.PowerUpType.Bomb];
        int feathers = player.InventoryItems.TryGetValue(GameData.ItemType.PhoenixFeather, out var f) ? f : 0;
        sets.GiveMedallionsReward();
        // A single frame is enough because the grant does not wait for the flight.
        run.Frames(1);
        Assert.InRange(player.Gem - gems, 30, 39);
        Assert.InRange(player.Gold - gold, 3000, 5999);
        Assert.InRange(player.PowerUpCounter[GameData.PowerUpType.Bomb] - bombs, 4, 6);
        Assert.InRange(player.InventoryItems[GameData.ItemType.PhoenixFeather] - feathers, 4, 6);
        Assert.True(player.ReceivedMedallionsReward);
        // The stored profile must hold the gems before the items have flown, so quitting during
        // the animation does not lose them.
        Assert.Equal(player.Gem, SavedProfile().Gem);
        // The window cannot close while the items fly out.
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<FlyingRewardItem>().Length == 6, 10f));
        window.ButtonCloseOnClick();
        Assert.True(window.medalionsRewardWindow!.activeSelf);
        Assert.All(EngineObject.FindObjectsOfType<FlyingRewardItem>(), i => Assert.StartsWith("+", i.QuantityLabel));
        Assert.True(run.Until(() => !window.ReceivingReward, 3f));
        AssertNothingMissing(run);
    }

    [Fact]
    public void An_unlocked_medallion_lights_up_and_shows_its_check_mark_two_seconds_later()
    {
        var (run, _, window) = Castle();
        using var __ = run;
        window.Show();
        run.Seconds(1f);
        var picture = window.medalionsContainers[0];
        // A copy of another medallion serves as the check mark. It is hidden before Init, so when
        // it shows later the unlocking must have done it.
        var mark = EngineObject.Instantiate(window.medalionsContainers[1].gameObject, picture.transform, false);
        mark.SetActive(false);
        var container = picture.gameObject.AddComponent<MedallionContainer>();
        container.checkMark = mark;
        container.Init();
        Assert.True(picture.color.a < 1f);
        container.ActivateUnlockingEffects();
        // At 1 second the picture is fully lit but the mark still hidden; the next 1.2 seconds
        // bring the total to 2.2, just past the delay.
        run.Seconds(1f);
        Assert.Equal(1f, picture.color.a, 3);
        Assert.False(mark.activeSelf);
        run.Seconds(1.2f);
        Assert.True(mark.activeSelf);
    }

    [Fact]
    public void Its_close_button_closes_it_and_tells_the_flow_to_keep_the_click_catcher()
    {
        var (run, _, window) = Castle();
        using var __ = run;
        window.Show();
        run.Seconds(1f);
        // Hide events raised before the click are counted and skipped below, so the comparison
        // demands exactly one event from the click itself.
        var hides = run.Events.Count(e => e.StartsWith("OnHideWindowEvent", StringComparison.Ordinal));
        run.Click(window.closeButton!.gameObject);
        run.Seconds(1f);
        Assert.False(window.medalionsRewardWindow!.activeSelf);
        Assert.Equal(new[] { "OnHideWindowEvent form=NONE,activeClicksCatcher=True" },
            run.Events.Where(e => e.StartsWith("OnHideWindowEvent", StringComparison.Ordinal)).Skip(hides));
    }
}
