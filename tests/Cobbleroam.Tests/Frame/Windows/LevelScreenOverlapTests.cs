using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Obstacles;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>What the level screen shows side by side stays side by side.</summary>
public sealed class LevelScreenOverlapTests
{
    private static Rect ScreenRect(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    [Fact]
    public void A_found_obstacle_tool_rests_in_its_dock_clear_of_the_chip_sequence()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (_, board) = BattleFlowTests.Level19(run);
        var gate = board.MatchBoardData.ObstaclesData.Values.OfType<ObstacleUnlockingData>().First();
        Cobbleroam.TestSupport.ObstacleTools.Found(gate.ItemType, board.Profile);
        run.Seconds(3f);
        var dock = EngineObject.FindObjectsOfType<ObstacleUnlockingItemsDock>(true).Single();
        var items = dock.GetComponentsInChildren<Image>().Where(i => i.isActiveAndEnabled && i.transform != dock.transform).ToList();
        Assert.NotEmpty(items);
        var sequence = run.Find("SequenceDock");
        var slots = sequence.GetComponentsInChildren<Image>().Where(i => i.isActiveAndEnabled).Select(i => ScreenRect(i.rectTransform)).ToList();
        Assert.NotEmpty(slots);
        foreach (var item in items)
        {
            var r = ScreenRect(item.rectTransform);
            Assert.DoesNotContain(slots, s => s.Overlaps(r));
        }
    }
}
