/*
 * Syncs a BoardPresenter with a small board three times: first to draw it, then unchanged to show
 * that warnings do not repeat, and last after a chip is removed.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Tests.Board.Rules;

public class PresentationTests
{
    [Fact]
    public void Every_piece_gets_a_renderer_missing_art_is_logged_once_and_removed_chips_lose_theirs()
    {
        using var world = new WorldScope();
        var r = Harness.Board("""
            #_ #_ #_ #_
            .a .b .c .d
            .c .d .a Lb
            """);
        var go = new GameObject("Board");
        var presenter = go.AddComponent<BoardPresenter>();
        // Resolving each sprite to null provokes the missing-art warnings.
        presenter.SpriteResolver = _ => null;
        presenter.Sync(r.Board);
        var pieces = presenter.ShownCount;
        // The eight cells below the border row must show at least two pieces each, so 16 or more.
        Assert.True(pieces >= 8 * 2, "pieces " + pieces);
        var warnings = world.Log.Count(l => l.level == LogLevel.Warning);
        Assert.True(warnings > 0);
        presenter.Sync(r.Board);
        Assert.Equal(warnings, world.Log.Count(l => l.level == LogLevel.Warning));
        var renderers = go.GetComponentsInChildren<SpriteRenderer>();
        Assert.Equal(pieces, renderers.Length);
        var cell = r.Board.GetCell(0, 1)!;
        cell.ChipType = ChipType.None;
        cell.UpdateChipObject();
        presenter.Sync(r.Board);
        // Only the chip's piece goes.
        Assert.Equal(pieces - 1, presenter.ShownCount);
    }
}
