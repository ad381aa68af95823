/*
 * Fires one horizontal line blast along a row of covered tiles and checks what it leaves behind:
 * destroy effects under the cells, a changed tile type, and pop sounds panned by distance from the
 * starting cell.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;

namespace Cobbleroam.Tests.Board.Rules;

public class TileRemovalEffectsTests
{
    private const string Row = """
        #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c
        Gc Ld Ga Gb Lc Gd .a
        .a .b .c .d .a .b .c
        """;

    [Fact]
    public void A_removed_ground_or_gold_tile_plays_its_destroy_effect_and_a_line_blast_pops_from_its_side()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Row);
        var pans = new List<(string name, float pan)>();
        void OnPanned(string n, float p) => pans.Add((n, p));
        // The event is static, so the handler must come off in the finally; otherwise an exception
        // here would leave it collecting sounds raised by later tests.
        BoardSounds.PannedSoundRequested += OnPanned;
        try
        {
            r.Board.AddParalelAction(new GetLineAction(r.Board, r.Board.GetCell(3, 2)!, BlowLineType.Horizontal, true));
            r.RunSeconds(0.5f);
        }
        finally { BoardSounds.PannedSoundRequested -= OnPanned; }

        Assert.Contains(r.Board.GetCell(2, 2)!.Root.Children!, v => v.TemplateName == "tile2_destroy_anim" && v.DestroyAfter == 1.5f);
        Assert.Contains(r.Board.GetCell(4, 2)!.Root.Children!, v => v.TemplateName == "tile8_destroy_anim");
        Assert.Equal(TileType.TT_Normal_2, r.Board.GetCell(4, 2)!.TileType);
        // Each popped chip of the row, a tenth further out per cell, left of the start negative.
        Assert.All(pans, p => Assert.Equal("piece_pop", p.name));
        // The blast starts at column 3, so -0.2 belongs to column 1, 0.3 to column 6 and 0 to the
        // start itself.
        Assert.Contains(pans, p => MathF.Abs(p.pan - -0.2f) < 1e-4f);
        Assert.Contains(pans, p => MathF.Abs(p.pan - 0.3f) < 1e-4f);
        Assert.Contains(pans, p => p.pan == 0f);
    }
}
