using Cobbleroam.Board;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Level;

/// <summary>The guide and his praise in the end-of-level results, won in the real level scene: there from level two on.</summary>
public sealed class ResultGuideFlowTests
{
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    public void The_guide_praises_the_result_except_at_the_first_level(int level, bool guide)
    {
        using var run = GameRun.ReturningPlayer(level);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        mm.GetBoard()!.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        StatisticWindowUIController? window = null;
        Assert.True(run.Until(() => (window = StatisticWindowUIController.Find()) is { CanClose: true }, 60f), "the results never finished");
        var panel = window!.transform.Find("Panel")!;
        Assert.Equal(guide, panel.Find("Finley")!.gameObject.activeSelf);
        Assert.Equal(guide, panel.Find("Bubble")!.gameObject.activeSelf);
        Assert.Equal(guide, window.PraiseTextId != null);
    }
}
