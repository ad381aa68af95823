/*
 * Checks on three levels that the notice for cleared level tiles hides no chip of the active area.
 * The level is started and awaited with the helpers of LevelFlowTests, then the notice's event is
 * raised by hand, so no tiles have to be cleared first. The notice's screen rectangle is then
 * compared with the chips' cell centres, projected through the level's camera.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The level screen's notices leave the board in sight: they stand clear of every cell that holds a piece.</summary>
public sealed class LevelNoticeOverlapTests
{
    [Theory]
    [InlineData(8)]
    [InlineData(10)]
    [InlineData(20)]
    public void The_level_tiles_cleared_notice_covers_no_cell_of_the_board(int level)
    {
        using var run = GameRun.ReturningPlayer(level);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        run.Seconds(1f);
        // What the board raises when an area's level tiles are all gone and other goals remain.
        var e = new EventData("OnShowLevelTilesClearedNotify");
        e.Data["Type"] = 0;
        e.Data["BoardType"] = board.MatchBoardData.ActiveAreaData!.BoardType;
        EventManager.CallOnShowLevelTilesClearedNotify(e);
        // The notice is measured only after it has had time to reach its place.
        run.Seconds(1.5f);
        var notice = EngineObject.FindObjectsOfType<ClearedTilesNotification>().Single();
        Assert.True(notice.gameObject.activeInHierarchy, "the notice did not show");
        Assert.Equal("Level tiles here are cleared! Now clear the rest of this board.", notice.NotifyText!.text);
        var rect = RectTransformUtility.GetScreenRect((RectTransform)notice.transform);
        var cam = mm.Camera!;
        // Cells without a chip or outside the active area may be covered; a cell counts as covered
        // when its centre lies inside the rectangle.
        var covered = board.MapData!.AllCells().Where(cell => cell.IsChip() && board.IsCellInActiveRect(cell))
            .Select(cell => (cell.BoardPos, at: cam.WorldToScreenPoint(mm.Presenter!.CellCentre(cell.BoardPos))))
            .Where(t => rect.Contains(new Vector2(t.at.x, t.at.y))).Select(t => t.BoardPos).ToList();
        Assert.True(covered.Count == 0, $"level {level}: the notice {rect} covers " + string.Join(" ", covered));
    }
}
