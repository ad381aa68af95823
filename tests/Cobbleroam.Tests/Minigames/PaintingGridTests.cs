/*
 * Checks the rules of PaintingGrid without any window: clue numbers and states, the win test,
 * drags, restart and skip. Tests write pictures as rows of text, which Picture turns into a grid
 * indexed by x, then y. Mark brings the grid to a wanted set of marks through Press and ends with
 * one Release, the moment at which a finished picture is counted as won.
 */
using Cobbleroam.Minigames.Painting;

namespace Cobbleroam.Tests.Minigames;

public class PaintingGridTests
{
    // Rows of a picture, '#' a picture cell.
    private static bool[,] Picture(params string[] rows)
    {
        // Both sides take the number of rows, so the picture must be square: a shorter row would
        // throw, and the extra characters of a longer one would be ignored.
        var g = new bool[rows.Length, rows.Length];
        for (var y = 0; y < rows.Length; y++)
            for (var x = 0; x < rows.Length; x++) g[x, y] = rows[y][x] == '#';
        return g;
    }

    /// <summary>
    /// Presses just the cells that differ from the wanted rows, because a press on a marked cell
    /// erases it. Marks left by an earlier call are thus corrected, which lets one grid serve
    /// several cases in turn.
    /// </summary>
    private static void Mark(PaintingGrid g, params string[] rows)
    {
        for (var y = 0; y < rows.Length; y++)
            for (var x = 0; x < rows.Length; x++)
                if ((rows[y][x] == '#') != g.Marked(x, y)) g.Press(x, y);
        g.Release();
    }

    [Fact]
    public void A_row_of_three_and_one_has_the_clue_0_3_1_and_colours_its_marks()
    {
        // The runs 3 and 1 fill two of the three places asked for here, so the clue is padded in
        // front with a 0.
        var g = new PaintingGrid(Picture("###..#..", "........", "........", "........", "........", "........", "........", "........"), 3);
        Assert.Equal(new[] { 0, 3, 1 }, g.RowClue(0));
        var cases = new[]
        {
            ("#.###...", ClueState.NotEnough), // 1 and 3: four marks, four picture cells
            ("###.#.#.", ClueState.TooMany),   // 3, 1, 1: five marks
            (".###.#..", ClueState.Correct),   // 3 and 1, shifted: the clue is met
            ("#.#.#.#.", ClueState.NotEnough), // more runs than places, as many marks as picture cells
        };
        foreach (var (row, state) in cases)
        {
            Mark(g, row, "........", "........", "........", "........", "........", "........", "........");
            Assert.True(state == g.RowState(0), row);
        }
    }

    public static TheoryData<string, string[], string[], bool> Boards => new()
    {
        { "the picture itself", new[] { "#.", ".#" }, new[] { "#.", ".#" }, true },
        { "clues match, picture differs", new[] { "#.", ".#" }, new[] { ".#", "#." }, false },
        { "one cell short", new[] { "##", "#." }, new[] { "##", ".." }, false },
        { "one cell too many", new[] { "#.", ".." }, new[] { "##", ".." }, false },
        { "an empty picture left empty", new[] { "..", ".." }, new[] { "..", ".." }, true },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_win_asks_every_cell_to_be_the_pictures(string name, string[] picture, string[] marks, bool wins)
    {
        var g = new PaintingGrid(Picture(picture), 2);
        g.CheckWin(); // as the load does: an empty picture is won at once
        Mark(g, marks);
        Assert.True(wins == g.Completed, name);
        // Both diagonals have a single run of 1 in each row and column, so all four clues are met
        // although no marked cell belongs to the picture.
        if (name == "clues match, picture differs")
            for (var i = 0; i < 2; i++) { Assert.Equal(ClueState.Correct, g.RowState(i)); Assert.Equal(ClueState.Correct, g.ColumnState(i)); }
    }

    [Fact]
    public void The_last_picture_cell_wins_only_at_the_release()
    {
        var g = new PaintingGrid(Picture("#.", ".."), 1);
        g.Press(0, 0);
        Assert.False(g.Completed);
        Assert.True(g.Release());
        Assert.True(g.Completed);
        g.Press(1, 1);
        Assert.False(g.Marked(1, 1));
    }

    [Fact]
    public void A_drag_paints_or_erases_only_along_the_cross_of_its_first_cell()
    {
        var g = new PaintingGrid(Picture("....", "....", "....", "...."), 1);
        g.Press(1, 1);
        // From (1, 1), the cell (2, 1) shares the row and (1, 3) the column; (3, 2) and (0, 0)
        // share neither and stay blank.
        foreach (var (x, y) in new[] { (2, 1), (3, 2), (1, 3), (0, 0) }) g.Enter(x, y);
        g.Release();
        Assert.True(g.Marked(1, 1) && g.Marked(2, 1) && g.Marked(1, 3));
        Assert.False(g.Marked(3, 2) || g.Marked(0, 0));
        g.Press(1, 3); // a marked cell: the drag erases
        g.Enter(1, 1); g.Enter(2, 3);
        g.Release();
        Assert.False(g.Marked(1, 3) || g.Marked(1, 1) || g.Marked(2, 3));
        Assert.True(g.Marked(2, 1));
    }

    [Fact]
    public void Restart_clears_the_marks_and_skip_reveals_the_picture()
    {
        var g = new PaintingGrid(Picture("#.", "##"), 1);
        Mark(g, ".#", "..");
        g.Restart();
        Assert.False(g.Marked(1, 0));
        // Row 1 has two picture cells and no marks.
        Assert.Equal(ClueState.NotEnough, g.RowState(1));
        g.Skip();
        Assert.True(g.Completed && g.Marked(0, 0) && g.Marked(0, 1) && g.Marked(1, 1) && !g.Marked(1, 0));
    }
}
