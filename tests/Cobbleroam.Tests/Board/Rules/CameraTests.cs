/*
 * Checks where things end up on the screen: which scaler row an aspect ratio selects, where the
 * camera rests, which cell lies under a point, and how a side panel hides and shows. The first two
 * are plain calculations, while the camera and the panel need simulated time to reach their final
 * places.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;

namespace Cobbleroam.Tests.Board.Rules;

public class CameraTests
{
    /// <summary>
    /// 1366/768 is about 1.78, so it takes 16:9 and also 2.1, which lies beyond it. 1.26 is nearer
    /// to 5:4 (1.25) than to 4:3 (1.33), and 1.62 is nearest to 16:10 (1.6).
    /// </summary>
    [Theory]
    [InlineData(16f / 9f, "1366x768")]
    [InlineData(4f / 3f, "4x3")]
    [InlineData(1.26f, "5x4")]
    [InlineData(1.62f, "16x10")]
    [InlineData(2.1f, "1366x768")]
    public void The_screen_shape_picks_the_nearest_row_and_a_tie_keeps_the_earlier(float aspect, string row) =>
        Assert.Equal(row, BoardCameraScaler.Choose(aspect).Name);

    /// <summary>
    /// A pixel is 0.01 units here. All three inputs are halves: 12.5 goes to 12, 37.5 to 38 and
    /// -100.5 to -100.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.375f, 0.38f)]
    [InlineData(-1.005f, -1f)]
    public void The_camera_sits_on_whole_pixels_with_halves_to_even(float v, float expected) =>
        Assert.Equal(expected, MatchBoard.RoundPixel(v), 4);

    [Fact]
    public void The_camera_ends_half_a_cell_below_the_area_centre_and_every_cell_is_found_under_its_own_screen_point()
    {
        using var _ = new WorldScope();
        var r = Harness.Board("""
            #_ #_ #_ #_ #_
            .a .b .c .d .a
            .c .d .a .b .c
            .a .b .c .d Lb
            """);
        // Gives the camera time to arrive before its position is read.
        r.RunSeconds(1.2f);
        var area = r.Board.MatchBoardData.ActiveAreaData!;
        var centre = MatchBoard.CellWorldPosition(area.Center);
        Assert.Equal(MatchBoard.RoundPixel(centre.x), r.Board.CameraPosition.x, 3);
        // Half a cell, 0.31, is taken off before rounding, not after.
        Assert.Equal(MatchBoard.RoundPixel(centre.y - 0.31f), r.Board.CameraPosition.y, 3);
        foreach (var c in r.Map.AllCells())
        {
            var p = r.Board.CellToScreen(c.BoardPos);
            Assert.Same(c, r.Board.GetCellOnPoint(p.x, p.y));
        }
        // Just off column 0 there is no cell (not the edge cell).
        var left = r.Board.CellToScreen(new BoardPos(0, 1));
        Assert.Null(r.Board.GetCellOnPoint(left.x - 40f, left.y));
    }
}

public class SidePanelTests
{
    [Fact]
    public void A_right_hand_panel_starts_hidden_shows_at_once_on_the_first_area_and_slides_out_for_a_cave()
    {
        using var _ = new WorldScope();
        var go = new Cobbleroam.Engine.GameObject("RightUIPanel", rect: true);
        var rt = (Cobbleroam.Engine.RectTransform)go.transform;
        rt.pivot = new Cobbleroam.Engine.Vector2(1f, 0.5f);
        rt.anchoredPosition = new Cobbleroam.Engine.Vector2(100f, 0f);
        var panel = go.AddComponent<BoardUIResponder>();
        panel.VisibleOnBoard = new[] { BoardType.Normal };
        // Must follow the position and VisibleOnBoard set above: the current x of 100 becomes the
        // shown place, and the panel is moved 300 to the right to hide.
        panel.AfterUIInitialized();
        Assert.Equal(400f, rt.anchoredPosition.x);
        void Raise(BoardType t)
        {
            var e = new Cobbleroam.Frame.EventData("OnChangeBoardUIEvent");
            e.Data["UpdateBoardUI"] = true;
            e.Data["BoardType"] = t;
            Cobbleroam.Frame.EventManager.CallOnChangeBoardUIEvent(e);
        }
        Raise(BoardType.Normal);
        Assert.Equal(100f, rt.anchoredPosition.x);
        Assert.False(panel.isMoving);
        Raise(BoardType.Cave);
        Assert.True(panel.isMoving);
        // Half a second in, the panel must be about midway between 100 and 400. The 40 further
        // steps take it to the end.
        for (var i = 0; i < 30; i++) Cobbleroam.Engine.World.Step(1f / 60f);
        Assert.InRange(rt.anchoredPosition.x, 200f, 300f);
        for (var i = 0; i < 40; i++) Cobbleroam.Engine.World.Step(1f / 60f);
        Assert.Equal(400f, rt.anchoredPosition.x, 2);
        Assert.False(panel.isMoving);
        Cobbleroam.Engine.EngineObject.DestroyImmediate(go);
    }
}
