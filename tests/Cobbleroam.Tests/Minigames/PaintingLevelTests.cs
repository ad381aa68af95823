/*
 * Checks the painting levels as data: how many pictures a set of clues allows, which faults the
 * level check reports, and whether the made levels pass it. PaintingMaker parses the text rows and
 * derives row and column clues, which NonogramSolver then counts solutions for; a level is sound
 * when that count is one.
 */
using Cobbleroam.Minigames.Painting;
using Cobbleroam.Tools.PuzzleMaker;

namespace Cobbleroam.Tests.Minigames;

public class PaintingLevelTests
{
    [Fact]
    public void The_solver_counts_the_pictures_a_set_of_clues_allows()
    {
        var cases = new (string[] rows, int solutions)[]
        {
            (new[] { "#.", ".#" }, 2),                 // the two diagonals share their clues
            (new[] { "##", "#." }, 1),
            (new[] { "###", "#.#", "###" }, 1),
            (new[] { "#..", ".#.", "..#" }, 6),         // every permutation
            (new[] { "...", "...", "..." }, 1),
        };
        foreach (var (rows, solutions) in cases)
        {
            var (r, c) = PaintingMaker.Clues(PaintingMaker.Parse(rows));
            Assert.True(solutions == NonogramSolver.CountSolutions(r, c, 10), string.Join("/", rows));
        }
    }

    [Fact]
    public void The_check_names_a_level_whose_clues_allow_another_picture()
    {
        var good = InvisiblePaintingLevelData.From("Good", PaintingMaker.Parse(new[] { "##", "#." }));
        var twin = InvisiblePaintingLevelData.From("Twin", PaintingMaker.Parse(new[] { "#.", ".#" }));
        var holed = InvisiblePaintingLevelData.From("Holed", PaintingMaker.Parse(new[] { "##", "#." }));
        // A 2 by 2 picture has four slots, so index 3 takes out the last one and leaves the level
        // incomplete.
        holed.Slots.RemoveAt(3);
        var problems = PaintingMaker.Check(new[] { good, twin, holed });
        Assert.Equal(2, problems.Count);
        // Levels are numbered from 0 in the messages, so the second level is level 1; the sound
        // first level adds no entry.
        Assert.Contains("level 1 (Twin)", problems[0]);
        Assert.Contains("more than one picture", problems[0]);
        Assert.Contains("level 2 (Holed)", problems[1]);
    }

    [Fact]
    public void Made_levels_rise_in_size_and_each_has_its_one_picture()
    {
        var levels = PaintingMaker.Make();
        Assert.True(levels.Count >= 12);
        Assert.Empty(PaintingMaker.Check(levels));
        for (var i = 1; i < levels.Count; i++) Assert.True(levels[i].FieldSize >= levels[i - 1].FieldSize);
        var ambiguous = PaintingMaker.Parse(new[] { "#.", ".#" });
        // The array is changed in place: the clues taken from it below allow one picture, where
        // the diagonal allowed two.
        Assert.Equal(1, PaintingMaker.MakeUnique(ambiguous));
        var (r, c) = PaintingMaker.Clues(ambiguous);
        Assert.Equal(1, NonogramSolver.CountSolutions(r, c));
    }
}
