using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Tests.Board.View;

public sealed class BoardArtSharingTests : IDisposable
{
    private static readonly string Content = Path.Combine(AppContext.BaseDirectory, "content");
    private readonly string _cache = Path.Combine(Path.GetTempPath(), "cobbleroam-boardart-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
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
}
