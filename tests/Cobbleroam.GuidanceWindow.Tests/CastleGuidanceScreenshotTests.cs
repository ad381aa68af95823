using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Profile;
using Xunit.Abstractions;
using ElementState = Cobbleroam.Profile.CastleData.UpgradeState.ElementState;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The first castle in a real window: a fresh start, the guidance arrow and glints after the first purchase, and the fog and rain.</summary>
[Collection("window")]
public sealed class CastleGuidanceScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    private List<double> Castle(int gold, Action<CastleData> shape, string language = "English") =>
        GameInWindow.CastleScreen(Window, 4, gold, player =>
        {
            shape(player.CastlesData[0]);
            player.CurrentCastle = 0;
        }, language);

    private static RestorePanel Panel => (RestorePanel)GameManager.Instance!.castlesUpgradesController!.RestorePanel!;

    [WindowFact]
    public void A_fresh_first_castle_then_the_arrow_and_glints_after_the_first_purchase()
    {
        // Fresh: nothing bought, so no arrow; the glints mark what 1100 gold pays for (the whole first batch).
        var times = Castle(1100, _ => { });
        Assert.Equal(-1, GameManager.Player!.RestorePanelArrowId);
        Assert.DoesNotContain(Panel.VisibleItems, i => i!.Arrow != null);
        using (GameInWindow.Shot(Window, Output, "castle1_fresh", times)) { }

        // The first upgrade bought: the arrow points at the next one and every affordable one glints.
        times = Castle(4000, c => c.upgradesStates[0].elementState = ElementState.waitingForQueue);
        var arrowed = Panel.VisibleItems.Single(i => i!.Arrow != null)!;
        Assert.Equal(1, arrowed.Order);
        Assert.Equal(1, GameManager.Player!.RestorePanelArrowId);
        Assert.True(arrowed.Arrow!.GetComponent<ArrowScript>()!.IsShowing);
        Assert.All(Panel.VisibleItems.Where(i => !i!.Upgraded), i => Assert.True(i!.SparklesPlaying));
        using (var png = GameInWindow.Shot(Window, Output, "castle1_arrow_and_sparkles", times)) { }
    }

    [WindowFact]
    public void The_guiding_arrow_points_at_the_next_unbought_upgrade_and_rests_on_its_card()
    {
        // gold, upgrades bought, the tent's base price (shipped 1100, so 550; the tower's is 1140, so 570), the order
        // of the card the arrow points at (none: no arrow, the play-next hint has the turn)
        foreach (var (gold, bought, tent, pointed, name) in new[]
                 {
                     (4000, 1, 1100, (int?)1, "castle1_arrow_on_wall"),
                     (400, 2, 1100, null, "castle1_no_arrow_on_tent"),
                     (560, 2, 1100, 2, "castle1_arrow_on_tent"),
                     // Dearer than the tower the gold pays for, the tent is still the next of the batch.
                     (575, 2, 1180, 2, "castle1_arrow_on_dear_tent"),
                 })
        {
            var times = Castle(gold, c =>
            {
                CastleUpgradesSO.Load(CastleUpgradesSO.Folder + "CastleUpgrades_1")!.castleUpgradeItems[2].price = tent;
                for (var i = 0; i < bought; i++) c.upgradesStates[i].elementState = ElementState.waitingForQueue;
            });
            times.AddRange(GameInWindow.Run(Window, 30));
            var arrowed = Panel.VisibleItems.Where(i => i!.Arrow != null).ToList();
            using (GameInWindow.Shot(Window, Output, name, times)) { }
            if (pointed == null)
            {
                Assert.Empty(arrowed);
                Assert.Equal(ArrowsManager.PLAY_NEXT_PRIORITY, GameManager.Instance!.mainMenuUIController!.arrowsManager!.Showing);
                continue;
            }
            var item = Assert.Single(arrowed)!;
            Assert.Equal(pointed, item.Order);
            var card = GameInWindow.ScreenRect(item.transform);
            var arrow = GameInWindow.ScreenRect(item.Arrow!.transform);
            // Screen y grows upwards: the arrow's tip is on the card's top edge, at most a bob above it.
            Assert.InRange(arrow.yMin, card.yMax - 4f, card.yMax + 16f);
            Assert.InRange(arrow.center.x, card.xMin, card.xMax);
        }
    }

    [WindowFact]
    public void Fog_and_rain_over_the_first_castle()
    {
        Castle(300, c => c.upgradesStates[0].elementState = ElementState.waitingForQueue);
        var weather = World.Roots.First(t => t.gameObject.name == "MainMenuFon").GetComponent<WeatherController>()!;
        // The sky around the sun, averaged over a patch so that a passing drop weighs little.
        int Sky(SkiaSharp.SKBitmap png)
        {
            var sum = 0; var n = 0;
            for (var y = 290; y <= 370; y += 4)
                for (var x = 1440; x <= 1520; x += 4) { var p = png.GetPixel(x, y); sum += p.Red + p.Green + p.Blue; n++; }
            return sum / n;
        }
        int sunny;
        using (var clear = GameInWindow.Shot(Window, Output, "castle1_clear")) sunny = Sky(clear);
        var last = sunny;
        foreach (var (type, name) in new[] { (EWeatherType.Fog, "castle1_fog"), (EWeatherType.Rain, "castle1_rain"), (EWeatherType.HeavyRain, "castle1_heavy_rain") })
        {
            weather.ChangeWeather(type);
            var times = GameInWindow.Run(Window, 120);
            Assert.Equal(type, weather.WeatherType);
            // The sun's glow in the sky greys over, the more the worse the weather.
            using var png = GameInWindow.Shot(Window, Output, name, times);
            var sky = Sky(png);
            Assert.True(sky < last && sky < sunny * 0.85, $"{name}: sky {sky}, fair {sunny}");
            last = sky;
        }
    }

    [WindowFact]
    public void The_after_quest_note_in_English_and_German()
    {
        foreach (var (language, kind, info) in new[] { ("English", GameData.RewardType.RT_PowerUp, "Bomb 3"), ("German", GameData.RewardType.RT_Gold, "500") })
        {
            Castle(300, _ => { }, language);
            // No screen opens the note yet: it is made from the castle's template cache.
            var template = ProjectCoreHelper.prefabCacheLoader!.Load<GameObject>("AfterQuestPopup")!;
            var popup = EngineObject.Instantiate(template, GameManager.Instance!.GameFlow!.GetUICanvasObject()!.transform, false)
                .GetComponent<Cobbleroam.Rewards.AfterQuestPopup>()!;
            GameInWindow.Run(Window, 2);
            popup.SetQuestType();
            popup.ShowAfterQuestPopup(kind, info);
            var times = GameInWindow.Run(Window, 40);
            Assert.True(popup.IsShowing);
            using (GameInWindow.Shot(Window, Output, "after_quest_note_" + language, times)) { }
        }
    }
}
