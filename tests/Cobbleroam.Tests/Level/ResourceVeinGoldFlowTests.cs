using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Level;

/// <summary>A vein's gold on level 110: booked for the level, shown by the vein itself, with no flight to the gold dock.</summary>
public sealed class ResourceVeinGoldFlowTests
{
    [Fact]
    public void Gold_taken_from_a_vein_counts_for_the_level_and_flies_nothing_to_the_dock()
    {
        using var run = GameRun.ReturningPlayer(110);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f), "the level's start did not end");
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        var vein = board.GetStrategy<ResourceVeinStrategy>()!.Veins.First();
        var beside = vein.Rock
            .SelectMany(r => new[] { new BoardPos(r.BoardPos.x, r.BoardPos.y - 1), new BoardPos(r.BoardPos.x, r.BoardPos.y + 1) })
            .Select(board.GetCell).First(c => c != null && !vein.Cells.Contains(c))!;
        var dock = EngineObject.FindObjectOfType<ResourcesDock>()!;
        var gold = board.MatchBoardData.Match3Gold;
        var capacity = vein.Capacity;
        var raised = 0;
        run.Watch("OnResourceVeinGiveResource", h => EventManager.OnResourceVeinGiveResource += h, h => EventManager.OnResourceVeinGiveResource -= h);
        board.OnMatch(RefreshType.RT_Normal, BoardPos.Zero, new List<Cell> { beside });
        Assert.Equal(capacity - 3, vein.Capacity);
        var flown = false;
        run.Until(() => { flown |= dock.EffectsInFlight > 0; raised = run.Events.Count(e => e.StartsWith("OnResourceVeinGiveResource", StringComparison.Ordinal)); return false; }, 1.5f);
        Assert.Equal(1, raised);
        Assert.Equal(gold + 3, board.MatchBoardData.Match3Gold);
        Assert.False(flown, "the vein's gold flew to the dock");
    }
}
