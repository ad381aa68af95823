using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Castle.CastleRun;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;

namespace Cobbleroam.Tests.Castle;

/// <summary>
/// The upgrades panel's glints and the first castle's guidance arrow, the hint arrows taking turns, and the chain
/// that runs again when a purchase completes a quest, all on the real castle screen.
/// </summary>
public sealed class CastleGuidanceTests
{
    private static GameRun Boot(int level, Action<UserData>? profile = null)
    {
        var run = CastleRun.Boot(level, settled: true, afterSettling: profile);
        ToCastleAndChainEnd(run);
        return run;
    }

    private static void RestoreFirstCastle(UserData p)
    {
        foreach (var s in p.CastlesData[0].upgradesStates) s.elementState = ElementState.finished;
        p.CastlesData[0].castleState = CastleData.CastleUpgradeState.finished;
        p.CastlesData[1].castleState = CastleData.CastleUpgradeState.available;
    }

    private static RestorePanel Panel(GameRun run) => run.Find("RestorePanel").GetComponent<RestorePanel>()!;

    private static void Buy(GameRun run, UpgradeScrollViewItem item)
    {
        run.Click(item.gameObject);
        run.Click(run.Find("ButtonBuy"));
    }

    private static List<UpgradeScrollViewItem> Visible(GameRun run) => Panel(run).VisibleItems.Select(i => i!).ToList();

    private static int?[] ArrowOrders(GameRun run) => Visible(run).Select(i => i.Arrow != null ? i.Order : (int?)null).ToArray();

    [Fact]
    public void The_arrow_leads_from_the_first_purchase_through_the_batch_and_yields_to_windows_with_the_glints()
    {
        using var run = Boot(4, p => p.Gold = 1075);
        var player = GameManager.Player!;
        var items = Visible(run);
        // Nothing bought yet: no arrow; every upgrade the gold pays for glints (530, 540, 550 and 570 against 1075).
        run.Seconds(0.3f);
        Assert.Equal(new int?[] { null, null, null, null }, ArrowOrders(run));
        Assert.Equal(new[] { true, true, true, true }, items.Select(i => i.SparklesPlaying));

        // The first purchase: 545 gold left. The bought one stops glinting; once the purchase has played out the arrow
        // points at the next upgrade, and what the gold no longer pays for stops glinting.
        Buy(run, items[0]);
        run.Seconds(4.5f);
        Assert.Equal(545, player.Gold);
        Assert.Equal(new int?[] { null, 1, null, null }, ArrowOrders(run));
        Assert.Equal(1, player.RestorePanelArrowId);
        var arrow = items[1].Arrow!.GetComponent<ArrowScript>()!;
        Assert.True(arrow.IsShowing);
        Assert.Equal(UIConsts.ArrowType.Down, arrow.Type);
        Assert.Equal(ArrowsManager.UPGRADES_PRIORITY, run.Gm.mainMenuUIController!.arrowsManager!.Showing);
        Assert.Equal(new[] { false, true, false, false }, items.Select(i => i.SparklesPlaying));

        // A window takes the arrow and the glints away; when the last window goes they come back. (The buy button
        // closed the menu pole.)
        run.Click(run.Find("OpenMenuPole"));
        run.Seconds(0.6f);
        run.Click(run.Find("ButtonOptions"));
        Assert.True(run.Until(() => run.Flow.IsSomeWindow(), 2f), string.Join("\n", run.Log.Where(l => l.StartsWith("click on")).TakeLast(2)));
        run.Seconds(0.3f);
        Assert.Equal(new int?[] { null, null, null, null }, ArrowOrders(run));
        Assert.Equal(-1, player.RestorePanelArrowId);
        Assert.DoesNotContain(items, i => i.SparklesPlaying);
        run.Click(EngineObject.FindObjectsOfType<Button>().Select(b => b.gameObject).First(g => g.activeInHierarchy && g.name == "ButtonClose"));
        Assert.True(run.Until(() => !run.Flow.IsSomeWindow(), 2f));
        run.Seconds(0.8f);
        Assert.Equal(new int?[] { null, 1, null, null }, ArrowOrders(run));
        Assert.Equal(new[] { false, true, false, false }, items.Select(i => i.SparklesPlaying));

        // Gold from elsewhere lights the glints half a second later; spending it puts them out.
        player.AddGold(570, CurrencyBelongingType.Global, false, false);
        run.Seconds(0.8f);
        Assert.Equal(new[] { false, true, true, true }, items.Select(i => i.SparklesPlaying));

        // The purchase of the guided upgrade takes its arrow at once; the next one of the batch gets it afterwards.
        Buy(run, items[1]);
        Assert.Equal(new int?[] { null, null, null, null }, ArrowOrders(run));
        run.Seconds(4.5f);
        Assert.Equal(new int?[] { null, null, 2, null }, ArrowOrders(run));
        Assert.Equal(575, player.Gold);
        Assert.DoesNotContain(run.Log, l => l.Contains("Exception") || l.Contains("can't find resourse"));
    }

    [Theory]
    // gold, the tent's and the tower's base prices (shipped: 1100 and 1140, so 550 and 570), the arrowed card
    [InlineData(560, 1100, 1140, 2)]
    [InlineData(550, 1100, 1140, 2)]
    // Dearer than the tower the gold pays for, the tent is still the next of the batch: the arrow is on the tent.
    [InlineData(560, 1140, 1100, 2)]
    // The gold pays for nothing: the turn goes on to the next level's hint.
    [InlineData(549, 1100, 1140, null)]
    public void The_arrow_points_at_the_next_unbought_upgrade_of_the_batch_while_the_gold_pays_for_one(int gold, int tent, int tower, int? pointed)
    {
        // The gate and the wall bought: the tent is next, then the tower.
        using var run = Boot(4, p => p.Gold = gold);
        Revisit(run, p =>
        {
            var set = CastleUpgradesSO.Load(CastleUpgradesSO.Folder + "CastleUpgrades_1")!;
            set.castleUpgradeItems[2].price = tent;
            set.castleUpgradeItems[3].price = tower;
            p.CastlesData[0].upgradesStates[0].elementState = ElementState.waitingForQueue;
            p.CastlesData[0].upgradesStates[1].elementState = ElementState.waitingForQueue;
        });
        run.Seconds(1f);
        Assert.Equal(new int?[] { null, null, pointed, null }, ArrowOrders(run));
        var hints = run.Gm.mainMenuUIController!.arrowsManager!;
        Assert.Equal(pointed == null ? ArrowsManager.PLAY_NEXT_PRIORITY : ArrowsManager.UPGRADES_PRIORITY, hints.Showing);
    }

    [Fact]
    public void The_arrow_points_only_on_the_first_castle_and_only_after_its_first_purchase()
    {
        // A fresh first castle has nothing to lead from.
        using (var run = Boot(4, p => p.Gold = 1000))
        {
            run.Seconds(1f);
            Assert.Equal(-1, GameManager.Player!.RestorePanelArrowId);
            Assert.Equal(0, run.Gm.mainMenuUIController!.arrowsManager!.Showing);
        }
        // The second castle being restored: glints, no arrow.
        using (var run = Boot(4, p => p.Gold = 1000))
        {
            Revisit(run, p =>
            {
                RestoreFirstCastle(p);
                p.CastlesData[1].upgradesStates[0].elementState = ElementState.waitingForQueue;
            });
            run.Seconds(1f);
            Assert.Equal(1, run.Gm.castlesUpgradesController!.currentCastle!.CastleId);
            Assert.Equal(-1, GameManager.Player!.RestorePanelArrowId);
            Assert.Contains(Visible(run), i => i.SparklesPlaying);
        }
    }

    [Fact]
    public void A_purchase_that_completes_a_build_quest_runs_the_start_chain_again_and_the_quest_is_paid_at_once()
    {
        // Level 21 offers "build three castle upgrades" (10 gems, paid twice); two are built already.
        using var run = Boot(21, p =>
        {
            p.Gold = 1000;
            p.Gem = 0;
            var quest = p.CurrentQuests.Single(q => q.QuestData.Name == QuestsSO.QuestName.QuestTitle_10);
            quest.QuestData.Requirements[0].CurrentAmount = 2;
        });
        var player = GameManager.Player!;
        var ends = Ends(run);
        var gifts = run.Log.Count(l => l == "DailyReward7WindowUIController is handling");
        var dialogues = run.Log.Count(l => l == "DialoguesController is handling");
        Buy(run, Visible(run)[0]);
        Assert.True(player.CurrentQuests.Single(q => q.QuestData.Name == QuestsSO.QuestName.QuestTitle_10).QuestData.Requirements.All(r => r.Completed));

        // Once the purchase has played out the chain runs again, without the gift, and the quest step pays out.
        run.Seconds(4.2f);
        Assert.Equal(dialogues + 1, run.Log.Count(l => l == "DialoguesController is handling"));
        Assert.True(run.Gm.ChainController!.isWorking, string.Join("\n", run.Log.TakeLast(25)));
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<RewardWithCallback>().Length == 1, 6f), "no reward popup");
        run.Seconds(1f);
        run.Click(run.Find("ButtonClaim"));
        Assert.True(run.Until(() => player.CompletedQuests.Contains(QuestsSO.QuestName.QuestTitle_10), 3f));
        Assert.Equal(20, player.Gem);
        Assert.True(run.Until(() => ChainIdle(run), 6f));
        // One end for the purchase and the chain it became, the gift step not run again.
        run.Seconds(1f);
        Assert.Equal(ends + 1, Ends(run));
        Assert.Equal(gifts, run.Log.Count(l => l == "DailyReward7WindowUIController is handling"));
        Assert.False(Panel(run).ChainStepWaiting);
    }

    [Fact]
    public void Play_next_on_level_2_waits_for_a_purchase_to_play_out()
    {
        using var run = Boot(2, p => p.Gold = 1000);
        Buy(run, Visible(run)[0]);
        var play = run.Gm.mainMenuUIController!.PlayNextButton!.gameObject;
        run.Seconds(1f);
        run.Click(play);
        run.Seconds(0.5f);
        Assert.Equal("MainMenu", run.Scene);
        Assert.True(GameManager.ButtonsClickBlock);
        run.Seconds(3f);
        run.Click(play);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 5f), "play-next did not start the level");
    }
}
