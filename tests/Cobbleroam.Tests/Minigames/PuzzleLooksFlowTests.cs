/*
 * Checks visible details of the pipes and spellcasting puzzles, opened through their obstacles in
 * a running level with the helpers of MinigameWindowFlowTests. One test compares slot backgrounds
 * with the state of their cells; the other reloads the board to compare decoy positions, then
 * samples the rune's opacity frame by frame.
 */
using Cobbleroam.Engine;
using Cobbleroam.Minigames.Pipes;
using Cobbleroam.Minigames.Spellcasting;
using static Cobbleroam.Tests.Minigames.MinigameWindowFlowTests;

namespace Cobbleroam.Tests.Minigames;

/// <summary>How the puzzles look once their window is open on the level that brings them.</summary>
public sealed class PuzzleLooksFlowTests
{
    [Fact]
    public void The_pipes_pool_and_holes_show_their_slots_faintly_and_a_fixed_piece_none()
    {
        var (run, _, gate) = MinigameWindowFlowTests.Level(PipesLevel, "holewithwater");
        using (run)
        {
            var board = (PipesBoard)OpenByObstacle(run, gate).Minigame!;
            var seen = new HashSet<string>();
            foreach (var slot in board.Slots)
            {
                var back = slot.Background!;
                if (!back.enabled) continue;
                // Draggable is tested first, so a slot that accepts pieces counts as a drop place
                // even while it holds one.
                var (kind, alpha) = slot.Cell.Draggable ? ("drop place", 0.3f) : slot.Cell.HasPiece ? ("fixed piece", 0f) : ("empty", 1f);
                seen.Add(kind);
                Assert.True(Math.Abs(back.color.a - alpha) < 0.001f, kind + " at " + slot.Cell.X + "," + slot.Cell.Y + " shows at " + back.color.a);
            }
            // Without these two checks the test would pass on a board where no such slot was
            // visited.
            Assert.Contains("drop place", seen);
            Assert.Contains("fixed piece", seen);
        }
    }

    [Fact]
    public void The_spell_decoys_take_shuffled_stones_and_the_rune_blinks_every_ten_seconds()
    {
        var (run, _, gate) = MinigameWindowFlowTests.Level(246, "enchantedexit");
        using (run)
        {
            var board = (SpellcastingBoard)OpenByObstacle(run, gate).Minigame!;
            // Each load deals the stones anew: the decoys do not always stand on the same spots.
            var deals = new HashSet<string>();
            for (var i = 0; i < 8; i++)
            {
                if (i > 0) board.ReloadFromData(board.LevelIndex);
                var spots = board.DecoySpots().ToList();
                Assert.Equal(spots.Count, spots.Select(s => s.Spot).Distinct().Count());
                // Sorting the spots of the active decoys makes the text depend on which stones are
                // taken, not on which decoy took them.
                deals.Add(string.Join(" ", spots.Where(s => s.Decoy.gameObject.activeSelf).Select(s => s.Spot).OrderBy(v => v.x).ThenBy(v => v.y)));
            }
            Assert.True(deals.Count > 1, "the decoys stand on the same stones every time: " + string.Join(" | ", deals));

            // The rune's help: its peaks come ten seconds apart.
            var peaks = new List<int>();
            var was = 0f;
            for (var f = 0; f < 60 * 32; f++)
            {
                run.Frames(1);
                var a = board.Symbol!.color.a;
                // Counts only the frame where the opacity rises past 0.95, so a blink that stays
                // bright for several frames is one peak.
                if (a > 0.95f && was <= 0.95f) peaks.Add(f);
                was = a;
            }
            Assert.True(peaks.Count >= 3, "the rune blinked " + peaks.Count + " times in 32 s");
            // Pairs each peak with the next and converts frames to seconds at 60 a second: peaks
            // at frames 600 and 1200 are 10 s apart.
            foreach (var (a, b) in peaks.Zip(peaks.Skip(1)))
                Assert.InRange((b - a) / 60f, 9.9f, 10.1f);
        }
    }
}
