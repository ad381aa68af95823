/*
 * Checks that level art and start-up art share one set of atlases, and that tile sheets get a
 * one-pixel frame. Tests that need real content reset the world, run GameSetup.Install with a
 * cache folder of their own, then call BoardView.Prepare. Dispose swaps in an empty art catalogue
 * and removes that folder.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Board.View;

namespace Cobbleroam.Tests.Board.View;

public sealed class BoardArtSharingTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "cobbleroam-boardart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The catalogue is static and would outlast this test, so an empty one takes its place.
        ContentSetup.UseArt(new Engine.Content.Art.ArtCatalog(new Dictionary<string, Engine.Content.Art.Atlas>()));
        if (Directory.Exists(_cache)) Directory.Delete(_cache, true);
    }

    [Fact]
    public void A_level_takes_its_art_from_start_up_and_leaves_every_other_sprite_reachable()
    {
        World.Reset();
        Debug.WriteToConsole = false;
        GameSetup.Install(Content, _cache, null);
        var (art, _) = BoardView.Prepare(Content);

        // The board's pictures are the ones start-up packed, not a second copy of the sets.
        Assert.All(art.Catalog.Atlases, a => Assert.Contains(a, ContentSetup.Art!.Atlases));
        Assert.NotNull(Resources.Load<Sprite>("art/match3/board/Chip_3_1"));
        Assert.NotNull(Resources.Load<Sprite>("cells_sheet_4"));
        Assert.NotNull(Resources.Load<Sprite>("art/ui/Popup_Panel"));
    }

    [Fact]
    public void Tileset_tiles_are_framed_by_their_own_edge_pixels_so_filtering_never_reads_a_neighbour()
    {
        // A sheet of two 2x2 tiles side by side: red on the left, blue on the right.
        var sheet = new byte[4 * 2 * 4];
        for (var y = 0; y < 2; y++)
            for (var x = 0; x < 4; x++)
            {
                var i = (y * 4 + x) * 4;
                // Byte 0 is red and byte 2 is blue: x = 1 sets i, x = 2 sets i + 2.
                sheet[i + (x < 2 ? 0 : 2)] = 255;
                sheet[i + 3] = 255;
            }
        var (px, w, h) = BoardArt.ExtrudeTiles(sheet, 4, 2, 1, 2);
        // Each 2x2 tile gains a pixel on every side and becomes 4x4, so two side by side make 8x4.
        Assert.Equal((8, 4), (w, h));
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var i = (y * w + x) * 4;
                var red = x < 4;
                Assert.Equal(red ? 255 : 0, px[i]);
                Assert.Equal(red ? 0 : 255, px[i + 2]);
            }

        // The loaded tile sprites sit one pixel inside their cells of the framed texture.
        World.Reset();
        Debug.WriteToConsole = false;
        GameSetup.Install(Content, _cache, null);
        var (art, _) = BoardView.Prepare(Content);
        var tile = art.GetSprite("cells_sheet_17")!;
        // Sprite 17 is in the second column and second row from the top. Cells are 62 + 2 = 64
        // wide and y counts from the bottom, hence height - 128, plus one for the frame.
        Assert.Equal(new Rect(64 + 1, tile.texture.height - 2 * 64 + 1, 62, 62), tile.rect);
    }
}
