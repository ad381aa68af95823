using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Level;

/// <summary>The end-of-level results count what the board showed: level 8's row of iron bars, played in the real level scene.</summary>
public sealed class LevelSummaryGoalsFlowTests
{
    [Fact]
    public void Level_eight_counts_its_row_of_iron_bars_on_the_board_and_in_the_results()
    {
        using var run = GameRun.ReturningPlayer(8);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        var board = mm.GetBoard()!;
        var drawn = new List<Cell>();
        for (var x = 0; x < board.BoardSize.x; x++)
            for (var y = 0; y < board.BoardSize.y; y++)
                if (board.GetCell(x, y) is { BlockerObject.BlockerType: TileType.TT_IronBars } c) drawn.Add(c);
        Assert.Equal(8, drawn.Count);
        // Each bar drawn is a bar cell: no chip stands under it and the results count it.
        Assert.All(drawn, c => Assert.Equal((CellType.CT_IronBars, false), (c.CellType, c.Enabled)));
        Assert.Equal(drawn.Count, board.MatchBoardData.BadgeStatistic.TotalIronBars);

        board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        StatisticWindowUIController? window = null;
        Assert.True(run.Until(() => (window = StatisticWindowUIController.Find()) is { CanClose: true }, 60f), "the results never finished");
        var count = window!.transform.Find("Panel/Goals/IronBars/Count")!.GetComponent<Text>()!;
        Assert.Equal("0/8", count.text);
    }
}
