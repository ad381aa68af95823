using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Level.Minimap;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Level;

public class MiniMapTests
{
    [Theory]
    // cell, then the picture pixels of its block's corners; cells at row 0 or past column 199 lose what falls outside
    [InlineData(0, 1, 0, 595, 2, 597)]
    [InlineData(199, 199, 597, 1, 599, 3)]
    [InlineData(10, 20, 30, 538, 32, 540)]
    public void A_cell_owns_three_by_three_pixels_with_the_top_rows_on_top(int x, int y, int px0, int py0, int px1, int py1)
    {
        var p = new MiniMapPicture();
        var red = new Color32(255, 0, 0, 255);
        p.PutCell(x, y, red);
        Assert.Equal(9, p.Pixels.Count(c => c.Equals(red)));
        Assert.Equal(red, p.Pixels[MiniMapPicture.IndexOf(px0, py0)]);
        Assert.Equal(red, p.Pixels[MiniMapPicture.IndexOf(px1, py1)]);
    }

    [Theory]
    [InlineData(5, 0, 6)]
    [InlineData(200, 5, 0)]
    [InlineData(-1, 5, 0)]
    [InlineData(5, 201, 0)]
    public void Writes_outside_the_picture_are_dropped(int x, int y, int kept)
    {
        var p = new MiniMapPicture();
        var red = new Color32(255, 0, 0, 255);
        p.PutCell(x, y, red);
        Assert.Equal(kept, p.Pixels.Count(c => c.Equals(red)));
        Assert.Equal(-1, MiniMapPicture.IndexOf(3, 600));
        Assert.Equal(-1, MiniMapPicture.IndexOf(600, 3));
    }

    [Theory]
    [InlineData(0f, 0f, 100, 100)]
    [InlineData(-300f, 300f, 0, 0)]
    [InlineData(299f, -299f, 199, 200)]
    public void A_point_of_the_picture_maps_to_its_cell(float lx, float ly, int column, int row) =>
        Assert.Equal((column, row), MiniMapPicture.CellAt(lx, ly, 600, 600));

    private const string TwoAreas = """
        #_ #_ #_ #_ #_ -_ #_ #_ #_ #_ #_
        .a .b .c .d La -_ 1a 1b 1c 1d 1e
        .c .d .a .b .c -_ 1c 1d 1e 1a 1b
        .a .b .c .d .a -_ 1e 1a 1b 1c 1d
        """;

    [Fact]
    public void Opened_areas_are_drawn_with_black_edges_and_a_tap_asks_for_the_area_under_it_or_the_nearest()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(TwoAreas);
        var level = r.Board.MatchBoardData;
        var p = new MiniMapPicture();
        p.DrawArea((x, y) => r.Board.GetCell(x, y), level.AreaData[0]);
        Assert.Equal(new[] { 0 }, p.OpenedAreas);
        Assert.Equal(MiniMapPicture.CellColour(r.Board.GetCell(1, 1)!), p.Pixels[MiniMapPicture.IndexOf(3, 600 - 3)]);
        // The empty column between the areas is an outline cell: black where it touches area 0's cells.
        Assert.Equal(new Color32(0, 0, 0, 255), p.Pixels[MiniMapPicture.IndexOf(15, 600 - 3)]);
        // Area 1 is not opened yet: a tap on it goes to the nearest opened area, which is the current one.
        Assert.Null(p.TapTarget(level, 8, 2, 0));
        p.DrawArea((x, y) => r.Board.GetCell(x, y), level.AreaData[1]);
        Assert.Equal(1, p.TapTarget(level, 8, 2, 0));
        Assert.Null(p.TapTarget(level, 8, 2, 1));
        Assert.Equal(0, p.TapTarget(level, 0, 250, 1));
    }

    [Fact]
    public void A_cave_is_never_drawn_or_tapped()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(TwoAreas);
        var level = r.Board.MatchBoardData;
        level.AreaData[1].BoardType = BoardType.Cave;
        var p = new MiniMapPicture();
        p.DrawArea((x, y) => r.Board.GetCell(x, y), level.AreaData[1]);
        Assert.Empty(p.OpenedAreas);
        Assert.All(p.Pixels, c => Assert.Equal(0, c.a));
    }
}
