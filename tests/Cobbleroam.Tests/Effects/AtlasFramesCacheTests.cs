using Cobbleroam.Effects;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Tests.Board;
using SkiaSharp;

namespace Cobbleroam.Tests.Effects;

/// <summary>The sheet reader on a small sheet: a 64x256 picture with a red frame, and frame lists good and bad.</summary>
public sealed class AtlasFramesCacheTests : IDisposable
{
    private readonly WorldScope _world = new();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "cobbleroam-sheet-" + Guid.NewGuid().ToString("N"));

    public AtlasFramesCacheTests()
    {
        Directory.CreateDirectory(Path.Combine(_folder, "Sheets"));
        // The frame "flag" (x 10, y 20, w 30, h 40 from the top left) is red, the rest transparent.
        using (var bmp = new SKBitmap(new SKImageInfo(64, 256, SKColorType.Rgba8888, SKAlphaType.Unpremul)))
        {
            bmp.Erase(SKColors.Transparent);
            for (var y = 20; y < 60; y++)
                for (var x = 10; x < 40; x++) bmp.SetPixel(x, y, SKColors.Red);
            foreach (var name in new[] { "good", "badroot", "onebad", "strays" })
            {
                using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
                File.WriteAllBytes(Path.Combine(_folder, "Sheets", name + ".png"), data.ToArray());
            }
        }
        Write("good", "<TextureAtlas><sprite n='flag' x='10' y='20' w='30' h='40'/><sprite n='corner' x='0' y='0' w='4' h='4'/></TextureAtlas>");
        Write("badroot", "<Atlas><sprite n='flag' x='10' y='20' w='30' h='40'/></Atlas>");
        Write("onebad", "<TextureAtlas><sprite n='flag' x='10' y='20' w='30' h='40'/><sprite n='broken' x='ten' y='0' w='4' h='4'/>"
                        + "<sprite n='flag' x='0' y='0' w='1' h='1'/><sprite x='0' y='0' w='1' h='1'/></TextureAtlas>");
        Write("strays", "<TextureAtlas><frame n='x'/><sprite n='flag' x='10' y='20' w='30' h='40'/><!-- note --></TextureAtlas>");
        Resources.RootFolder = _folder;
    }

    private void Write(string name, string xml) => File.WriteAllText(Path.Combine(_folder, "Sheets", name + ".xml"), xml);

    public void Dispose()
    {
        _world.Dispose();
        Directory.Delete(_folder, true);
    }

    private int Errors(string text) => _world.Log.Count(l => l.level == LogLevel.Error && l.text == text);

    [Fact]
    public void A_frame_is_cut_from_the_sheet_bottom_up_with_the_pivot_of_its_alignment()
    {
        var cache = new AtlasFramesCache();
        cache.LoadAtlas("Sheets/good", SpriteAlignment.BottomCenter);
        var atlas = cache.GetAtlas("Sheets/good")!;
        Assert.Equal(new Rect(10, 196, 30, 40), atlas.frames["flag"].rect);
        Assert.Equal(new Vector2(0.5f, 0f), atlas.frames["flag"].pivot);
        Assert.True(cache.ContainsFrame("Sheets/good", "corner"));
        Assert.False(cache.ContainsFrame("Sheets/good", "nothing"));

        var sprite = cache.CreateSpriteFromAtlas("Sheets/good", "flag")!;
        Assert.Equal(new Rect(10, 196, 30, 40), sprite.rect);
        Assert.Equal(100f, sprite.pixelsPerUnit);
        Assert.Equal("flag", sprite.name);
        // The cut is over the red square of the picture (rows counted from the bottom).
        var tex = (Texture2D)sprite.texture;
        Assert.Equal(256, tex.height);
        int At(int x, int y) => (y * tex.width + x) * 4;
        Assert.Equal(255, tex.Pixels[At(10, 196)]);
        Assert.Equal(255, tex.Pixels[At(39, 235) + 3]);
        Assert.Equal(0, tex.Pixels[At(10, 195) + 3]);
        Assert.Equal(0, tex.Pixels[At(40, 235) + 3]);

        Assert.Null(cache.CreateSpriteFromAtlas("Sheets/good", "nothing"));
        Assert.Equal(1, Errors("AtlasFramesCache: atlas <Sheets/good> doesn't contains <nothing> sprite!"));
    }

    [Fact]
    public void A_sheet_not_yet_read_is_read_centred_and_kept()
    {
        var cache = new AtlasFramesCache();
        Assert.False(cache.IsCached("Sheets/good"));
        var first = cache.GetAtlas("Sheets/good");
        Assert.Equal(new Vector2(0.5f, 0.5f), first!.frames["corner"].pivot);
        // A later load with another alignment changes nothing.
        cache.LoadAtlas("Sheets/good", SpriteAlignment.TopLeft);
        Assert.Same(first, cache.GetAtlas("Sheets/good"));
        Assert.Equal(new Vector2(0.5f, 0.5f), first.frames["corner"].pivot);
    }

    [Theory]
    [InlineData("Sheets/badroot", 1, "XML needs to have a 'TextureAtlas' root node!")]
    [InlineData("Sheets/onebad", 3, null)]
    [InlineData("Sheets/missing", 0, null)]
    public void A_sheet_that_does_not_read_is_not_kept_and_is_reported_each_time(string path, int errorsPerRead, string? message)
    {
        var cache = new AtlasFramesCache();
        Assert.Null(cache.GetAtlas(path));
        Assert.False(cache.IsCached(path));
        Assert.False(cache.ContainsFrame(path, "flag"));
        Assert.Null(cache.CreateSpriteFromAtlas(path, "flag"));
        Assert.Equal(3, Errors("AtlasFramesCache: Error loading <" + path + "> atlas!"));
        var own = _world.Log.Count(l => l.level == LogLevel.Error && !l.text.StartsWith("AtlasFramesCache: Error loading", StringComparison.Ordinal));
        Assert.Equal(3 * errorsPerRead, own);
        if (message != null) Assert.Equal(3, Errors(message));
    }

    [Fact]
    public void Other_child_elements_are_skipped_without_failing_the_sheet()
    {
        var cache = new AtlasFramesCache();
        var atlas = cache.GetAtlas("Sheets/strays")!;
        Assert.Equal(new[] { "flag" }, atlas.frames.Keys);
        Assert.Equal(1, Errors("Child nodes should be named 'sprite' !"));
    }

    [Theory]
    [InlineData(0, 0.5f, 0.5f)]
    [InlineData(1, 0f, 1f)]
    [InlineData(2, 0.5f, 1f)]
    [InlineData(3, 1f, 1f)]
    [InlineData(4, 0f, 0.5f)]
    [InlineData(5, 1f, 0.5f)]
    [InlineData(6, 0f, 0f)]
    [InlineData(7, 0.5f, 0f)]
    [InlineData(8, 1f, 0f)]
    [InlineData(9, 0f, 0f)]
    [InlineData(42, 0f, 0f)]
    public void Pivots_by_alignment(int alignment, float x, float y) =>
        Assert.Equal(new Vector2(x, y), AtlasFramesCache.GetPivotValue((SpriteAlignment)alignment));

    [Fact]
    public void The_keeper_pairs_names_and_sprites_up_to_the_shorter_list()
    {
        var tex = new Texture2D(4, 4);
        var sprites = new[] { Sprite.Create(tex, 100f, "a"), Sprite.Create(tex, 100f, "b"), Sprite.Create(tex, 100f, "c") };
        var go = new GameObject("Keeper");
        go.SetActive(false);
        var keeper = go.AddComponent<SpritesKeeper>();
        keeper.Sprites.AddRange(sprites);
        keeper.Names.AddRange(new[] { "first", "second" });
        go.SetActive(true);
        Assert.Equal(2, keeper.Dict.Count);
        Assert.Same(sprites[1], keeper.GetSprite("second"));
        Assert.Null(keeper.GetSprite("third"));
        Assert.Null(keeper.GetSprite("c"));
    }
}
