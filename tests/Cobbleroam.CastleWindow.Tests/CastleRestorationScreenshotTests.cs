using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using SkiaSharp;
using Xunit.Abstractions;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The first castle in a real window at the start, half restored with an upgrade being built, complete, and decayed with its repair popup.</summary>
[Collection("window")]
public sealed class CastleRestorationScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>Boots to the castle screen once (the records are made), shapes castle 0's record, and opens the screen again.</summary>
    private List<double> Castle(int finished, params int[] zoneHealth) => CastleOf(0, finished, zoneHealth);

    /// <summary>The same for any castle: the ones before it finished, the one after it locked.</summary>
    private List<double> CastleOf(int id, int finished, params int[] zoneHealth) =>
        GameInWindow.CastleScreen(Window, 12, 4000, player =>
        {
            for (int c = 0; c < id; c++)
            {
                foreach (var st in player.CastlesData[c].upgradesStates) st.elementState = ElementState.finished;
                player.CastlesData[c].castleState = CastleData.CastleUpgradeState.finished;
            }
            var record = player.CastlesData[id];
            record.castleState = CastleData.CastleUpgradeState.available;
            for (int i = 0; i < record.upgradesStates.Count; i++)
                record.upgradesStates[i].elementState = i < finished ? ElementState.finished
                    : i < (finished / 4 + 1) * 4 ? ElementState.available : ElementState.locked;
            if (finished == record.upgradesStates.Count) record.castleState = CastleData.CastleUpgradeState.finished;
            player.CurrentCastle = id;
            var zones = new[] { ZoneTypes.Entrance, ZoneTypes.Outer_wall, ZoneTypes.Residence, ZoneTypes.Towers };
            for (int z = 0; z < zoneHealth.Length; z++) record._zonesState[zones[z]] = zoneHealth[z];
            player.REPAIR_COST_FACTOR_CASTLE = 0.45f;
        });

    private static RestoreScript View => GameManager.Instance!.castlesUpgradesController!.currentCastle!;

    [WindowFact]
    public void The_first_castle_at_the_start_half_restored_complete_and_decayed()
    {
        // At the start every upgrade shows its ruin.
        var times = Castle(0);
        Assert.All(View.upgradeElements.Values, e => Assert.True(e.startUpgradeSprites.All(s => s.activeSelf)));
        using (var png = GameInWindow.Shot(Window, Output, "castle_start", times)) { }

        // Half restored, and the seventh upgrade bought through the panel: its dust rises while it goes up.
        times = Castle(6);
        var panel = (RestorePanel)GameManager.Instance!.castlesUpgradesController!.RestorePanel!;
        var item = panel.VisibleItems.First(i => i != null && !i.Upgraded)!;
        panel.OnNormalItemClicked(item);
        times.AddRange(GameInWindow.Run(Window, 10));
        panel.TryBuyItem(item);
        times.AddRange(GameInWindow.Run(Window, 40));
        var built = View.upgradeElements[item.UpgradeName!];
        Assert.NotEmpty(built.upgradePlayingParticles);
        Assert.Empty(built.startUpgradeSprites);
        using (var png = GameInWindow.Shot(Window, Output, "castle_half_restored", times)) { }

        // Complete: every finished look, no decay effect, the zone panel in the upgrades panel's place.
        times = Castle(12, 100, 100, 100, 100);
        Assert.True(View.IsAllUpgraded());
        Assert.All(View.upgradeElements.Values, e => Assert.Null(e.crackEffect ?? e.fireEffect ?? e.smokeEffect));
        Assert.True(GameManager.Instance!.castlesUpgradesController!.ZonesPanel!.gameObject.activeInHierarchy);
        using (var png = GameInWindow.Shot(Window, Output, "castle_complete", times))
        {
            // The green of the full health bars on the zone panel.
            var bar = png.GetPixel(645, 1025);
            Assert.True(bar.Green > bar.Red, "bar " + bar);
        }

        // Decayed: cracks on the entrance, rubble and smoke on the walls, fire on the residence and towers; the
        // residence's repair popup open.
        times = Castle(12, 70, 40, 15, 0);
        View.OnZonesPanelClick(ZoneTypes.Residence);
        times.AddRange(GameInWindow.Run(Window, 30));
        Assert.Contains(View.upgradeElements.Values, e => e.fireEffect != null);
        Assert.True(View.testMeter!.gameObject.activeSelf);
        Assert.Equal("3825", View.testMeter.price!.text); // 0.45 of 85 missing points x 100
        using (var png = GameInWindow.Shot(Window, Output, "castle_decayed", times)) { }
    }

    [WindowFact]
    public void The_second_and_third_castles_half_restored_and_complete()
    {
        var times = CastleOf(1, 8);
        Assert.Equal(1, View.CastleId);
        using (var png = GameInWindow.Shot(Window, Output, "castle2_half_restored", times)) { }
        // A little worn, so that the screen opens on it rather than on the first castle.
        times = CastleOf(1, 16, 99, 98, 99, 97);
        Assert.Equal(1, View.CastleId);
        using (var png = GameInWindow.Shot(Window, Output, "castle2_complete", times)) { }
        times = CastleOf(2, 0);
        Assert.Equal(2, View.CastleId);
        using (var png = GameInWindow.Shot(Window, Output, "castle3_start", times)) { }
        times = CastleOf(2, 20, 60, 45, 20, 80);
        using (var png = GameInWindow.Shot(Window, Output, "castle3_complete_decaying", times)) { }
    }

    [WindowFact]
    public void The_last_upgrade_restores_the_castle_with_fireworks()
    {
        var times = Castle(11);
        var panel = (RestorePanel)GameManager.Instance!.castlesUpgradesController!.RestorePanel!;
        var last = panel.VisibleItems.Last(i => i != null && !i.Upgraded)!;
        panel.OnNormalItemClicked(last);
        panel.TryBuyItem(last);
        times.AddRange(GameInWindow.Run(Window, 60 * 5 + 20));
        Assert.True(View.IsAllUpgraded());
        Assert.NotNull(View.Fireworks);
        using var png = GameInWindow.Shot(Window, Output, "castle_fireworks", times);
    }
}
