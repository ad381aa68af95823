/*
 * Tests the art pipeline stage by stage: SVG text to pixels, pixels to atlas pages, atlases to
 * disk cache, and finally the catalog built from the repository's content/art folder. The
 * rasteriser and packer tests work purely in memory. The cache tests build a small art tree in a
 * temporary folder per test and judge each load by the counts in its report. The shipped-art tests
 * share one catalog, loaded on first use, and fail when a listed sprite is absent.
 */
using Cobbleroam.Engine.Content.Art;

namespace Cobbleroam.Engine.Tests.Content;

public sealed class RasterizerTests
{
    // Left half opaque red, right half blue at 50 % opacity, a soft-edged white circle in the middle of nothing.
    private const string Fixture = """
        <svg xmlns="http://www.w3.org/2000/svg" width="40" height="20" viewBox="0 0 40 20" data-pivot="0.25 0" data-border="1 2 3 4" data-ppu="50">
          <rect x="0" y="0" width="20" height="20" fill="#ff0000"/>
          <rect x="20" y="0" width="20" height="20" fill="#0000ff" fill-opacity="0.5"/>
        </svg>
        """;

    [Fact]
    public void Colours_land_where_the_svg_puts_them_with_straight_alpha()
    {
        // Half opacity is 0.5 * 255 = 127.5, so the alpha check accepts rounding to either side.
        var px = SvgRasterizer.Rasterize(Fixture);
        Assert.Equal((40, 20), (px.Width, px.Height));
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), px.GetPixel(5, 10));
        var (r, g, b, a) = px.GetPixel(30, 10);
        Assert.InRange(a, 126, 129);
        // Premultiplied would read about 128 here; straight alpha keeps the full blue.
        Assert.Equal((0, 0), (r, g));
        // Blue recovered from 8-bit premultiplied storage can land a little low, for example 127 *
        // 255 / 128 = 253.
        Assert.InRange(b, 253, 255);
    }

    [Fact]
    public void Scale_and_placement_attributes_are_read()
    {
        var px = SvgRasterizer.Rasterize(Fixture, 2f);
        Assert.Equal((80, 40), (px.Width, px.Height));
        // At scale 2 the colour boundary moves from x = 20 to x = 40: column 39 is the last red
        // one and 41 lies just inside the blue.
        Assert.Equal((byte)255, px.GetPixel(39, 39).r);
        Assert.Equal((byte)255, px.GetPixel(41, 1).b);
        var info = SvgRasterizer.ReadInfo(Fixture, SpriteMeta.Default);
        // Placement values are expected exactly as written in the data attributes, in the same
        // order.
        Assert.Equal(new Vector2(0.25f, 0f), info.Meta.Pivot);
        Assert.Equal(new SpriteBorder(1, 2, 3, 4), info.Meta.Border);
        Assert.Equal(50f, info.Meta.PixelsPerUnit);
    }

    [Fact]
    public void Antialiased_edges_keep_their_colour_and_empty_neighbours_take_it()
    {
        // A yellow circle: every partly covered edge pixel must still be yellow, not a darker mix.
        const string circle = """
            <svg xmlns="http://www.w3.org/2000/svg" width="32" height="32"><circle cx="16" cy="16" r="10.3" fill="#ffcc00"/></svg>
            """;
        var px = SvgRasterizer.Rasterize(circle);
        var edges = 0;
        for (var y = 0; y < 32; y++)
        for (var x = 0; x < 32; x++)
        {
            var (r, g, b, a) = px.GetPixel(x, y);
            if (a is > 0 and < 255)
            {
                // The allowance grows as alpha falls, because undoing the premultiplication
                // magnifies rounding: alpha 254 gives 510 / 254 + 2 = 4, alpha 10 gives 53.
                edges++;
                // 8-bit premultiplied storage keeps about one step of precision per channel; allow only that much.
                var slack = 2 * 255 / a + 2;
                Assert.InRange(r, 255 - slack, 255);
                Assert.InRange(g, 204 - slack, 204 + slack);
                Assert.InRange(b, 0, slack);
            }
        }
        // Without this count the loop above would pass even if no pixel were partly covered.
        Assert.True(edges > 20, "the circle should have antialiased edge pixels");
        // A transparent pixel just outside the edge carries the shape's colour for filtering.
        var outside = px.GetPixel(16, 4);
        // The circle's top is at 16 - 10.3 = 5.7, so row 5 is partly covered and row 4 is the
        // first wholly empty one, directly beside the edge.
        Assert.Equal(0, outside.a);
        Assert.InRange(outside.r, 240, 255);
        Assert.InRange(outside.g, 190, 210);
        // Far corners stay untouched.
        Assert.Equal(((byte)0, (byte)0, (byte)0, (byte)0), px.GetPixel(0, 0));
    }

    /// <summary>
    /// The cases are a text element, a root that is not svg, a root with no size, and a border with
    /// two numbers instead of four. The last shows that placement attributes are checked even when
    /// only pixels are requested.
    /// </summary>
    [Theory]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\"><text x=\"0\" y=\"4\">Hi</text></svg>")]
    [InlineData("<notsvg/>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\"></svg>")]
    [InlineData("<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"4\" height=\"4\" data-border=\"1 2\"></svg>")]
    public void Bad_sources_are_refused_with_a_reason(string svg)
    {
        Assert.Throws<FormatException>(() => SvgRasterizer.Rasterize(svg));
    }
}

/// <summary>
/// These tests check properties of the packed result, not exact positions, so the placement
/// strategy can change without rewriting them.
/// </summary>
public sealed class AtlasPackerTests
{
    /// <summary>
    /// Only red is uniform: green runs from 0 to 255 across and blue from 0 to 255 down, so a
    /// shifted, flipped or swapped copy shows up at the corners. A width of 3 gives green 0, 127,
    /// 255. Math.Max keeps a one-pixel side from dividing by zero.
    /// </summary>
    private static PixelBuffer Solid(int w, int h, byte shade)
    {
        var p = new PixelBuffer(w, h);
        for (var y = 0; y < h; y++)
        for (var x = 0; x < w; x++)
            p.SetPixel(x, y, shade, (byte)(x * 255 / Math.Max(1, w - 1)), (byte)(y * 255 / Math.Max(1, h - 1)), 255);
        return p;
    }

    [Theory]
    [InlineData(40, 2, 1, 2048)]
    [InlineData(200, 0, 0, 1024)]
    [InlineData(120, 3, 2, 1024)]
    public void Sprites_do_not_overlap_keep_padding_and_are_all_found(int count, int padding, int extrude, int maxPage)
    {
        // Seeding with the count gives each case the same sizes on each run, so a failure can be
        // repeated.
        var rng = new System.Random(count);
        // ToList is needed because the query draws from the generator: enumerating it again would
        // produce different sizes than those packed. With at most 200 sprites, the byte cast gives
        // each its own red value.
        var inputs = Enumerable.Range(0, count)
            .Select(i => new PackInput("s" + i, Solid(rng.Next(1, 150), rng.Next(1, 150), (byte)i), SpriteMeta.Default))
            .ToList();
        var atlas = AtlasPacker.Pack("test", inputs, new AtlasPackOptions { Padding = padding, Extrude = extrude, MaxPageSize = maxPage });

        // Space a sprite claims on each side; 2 + 1 = 3 pixels in the first case.
        var margin = padding + extrude;
        var cells = new List<(int page, int x0, int y0, int x1, int y1)>();
        foreach (var input in inputs)
        {
            Assert.True(atlas.TryGetSprite(input.Name, out var s));
            Assert.Equal((input.Pixels.Width, input.Pixels.Height), (s.Width, s.Height));
            var page = atlas.Pages[s.Page];
            // The extruded ring must lie inside the page, but the padding may hang over the
            // border, since only extrude is counted here.
            Assert.True(s.X - extrude >= 0 && s.Y - extrude >= 0 && s.X + s.Width + extrude <= page.Width && s.Y + s.Height + extrude <= page.Height);
            // The pixels are the sprite's own, corner to corner.
            Assert.Equal(input.Pixels.GetPixel(0, 0), page.GetPixel(s.X, s.Y));
            Assert.Equal(input.Pixels.GetPixel(s.Width - 1, s.Height - 1), page.GetPixel(s.X + s.Width - 1, s.Y + s.Height - 1));
            // Extruded ring repeats the edge.
            if (extrude > 0)
            {
                // Samples the ring one pixel out, diagonally off the top-left corner and off the
                // right edge at half height.
                Assert.Equal(input.Pixels.GetPixel(0, 0), page.GetPixel(s.X - 1, s.Y - 1));
                Assert.Equal(input.Pixels.GetPixel(s.Width - 1, s.Height / 2), page.GetPixel(s.X + s.Width, s.Y + s.Height / 2));
            }
            // TextureRect measures y from the bottom of the page while s.Y counts from the top: on
            // a page 1024 high, a sprite at Y 10 with height 100 gets y = 914.
            var tr = atlas.TextureRect(s);
            Assert.Equal(page.Height - s.Y - s.Height, tr.y);
            cells.Add((s.Page, s.X - margin, s.Y - margin, s.X + s.Width + margin, s.Y + s.Height + margin));
        }
        // Cells (sprite + extrusion + padding on each side) never overlap, so two sprites are at least 2*padding apart.
        for (var i = 0; i < cells.Count; i++)
        for (var j = i + 1; j < cells.Count; j++)
        {
            var a = cells[i];
            var b = cells[j];
            if (a.page != b.page) continue;
            // The strict comparisons let cells touch: one ending at x = 50 and another starting at
            // 50 do not overlap.
            var overlap = a.x0 < b.x1 && b.x0 < a.x1 && a.y0 < b.y1 && b.y0 < a.y1;
            Assert.False(overlap, $"cells {i} and {j} overlap");
        }
        // Pages are no larger than asked, trimmed to whole 4-pixel steps.
        Assert.All(atlas.Pages, p => Assert.True(p.Width <= maxPage && p.Height <= maxPage && p.Width % 4 == 0 && p.Height % 4 == 0));
    }

    [Fact]
    public void Too_much_for_one_page_spills_onto_more_pages()
    {
        // Area alone rules out one page: 20 * 300 * 300 = 1,800,000 pixels against 1024 * 1024 =
        // 1,048,576.
        var inputs = Enumerable.Range(0, 20).Select(i => new PackInput("big" + i, Solid(300, 300, 1), SpriteMeta.Default)).ToList();
        var atlas = AtlasPacker.Pack("big", inputs, new AtlasPackOptions { MaxPageSize = 1024 });
        Assert.True(atlas.Pages.Count >= 2);
        Assert.Equal(20, atlas.SpriteCount);
    }

    [Fact]
    public void A_sprite_larger_than_a_page_is_refused()
    {
        // Only the width is too large, by 6 pixels, so exceeding the limit in one direction is
        // enough for refusal.
        var inputs = new[] { new PackInput("huge", Solid(1030, 10, 1), SpriteMeta.Default) };
        Assert.Throws<ArgumentException>(() => AtlasPacker.Pack("x", inputs, new AtlasPackOptions { MaxPageSize = 1024 }));
    }
}

/// <summary>
/// xUnit creates a new instance per test, so each test starts with its own art tree and an empty
/// cache folder.
/// </summary>
public sealed class AtlasCacheTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "cobbleroam-art-" + Guid.NewGuid().ToString("N"));
    private string Art => Path.Combine(_dir, "art");
    /// <summary>
    /// Builds a new AtlasCache on each access, so a second load cannot lean on fields of the
    /// instance used before.
    /// </summary>
    private AtlasCache Cache => new(Path.Combine(_dir, "cache"));

    /// <summary>
    /// Creates two sets holding three sprites. A set is keyed by its folder path below art with
    /// forward slashes, and ui, which holds no SVG directly, yields none. The folders must exist
    /// first, because writing a file does not create them.
    /// </summary>
    public AtlasCacheTests()
    {
        Debug.WriteToConsole = false;
        Directory.CreateDirectory(Path.Combine(Art, "board"));
        Directory.CreateDirectory(Path.Combine(Art, "ui", "icons"));
        WriteSvg("board/A", "#ff0000");
        WriteSvg("board/B", "#00ff00");
        WriteSvg("ui/icons/C", "#0000ff");
    }

    public void Dispose()
    {
        // A file still in use must not fail a test that has already passed, so leftovers in the
        // temporary folder are tolerated.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The rounded corners leave the outermost pixels see-through, which is why the tests sample
    /// colours at the centre.
    /// </summary>
    private void WriteSvg(string name, string colour, int size = 16) =>
        File.WriteAllText(Path.Combine(Art, name + ".svg"),
            $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{size}\" height=\"{size}\"><rect width=\"{size}\" height=\"{size}\" rx=\"3\" fill=\"{colour}\"/></svg>");

    [Fact]
    public void Second_load_comes_from_the_cache_and_matches_the_first()
    {
        var first = ArtLibrary.LoadAll(Art, Cache, out var cold);
        // Sorted before comparing, so the test does not depend on dictionary order.
        Assert.Equal(new[] { "board", "ui/icons" }, first.Keys.OrderBy(k => k, StringComparer.Ordinal));
        Assert.Equal((2, 0, 3), (cold.Sets, cold.SetsFromCache, cold.SpritesRasterised));

        var second = ArtLibrary.LoadAll(Art, Cache, out var warm);
        Assert.Equal((2, 0), (warm.SetsFromCache, warm.SpritesRasterised));
        var a1 = first["board"];
        var a2 = second["board"];
        Assert.Equal(a1.GetSprite("A"), a2.GetSprite("A"));
        Assert.Equal(a1.Pages[0].Rgba, a2.Pages[0].Rgba);
    }

    [Fact]
    public void A_changed_svg_is_rasterised_again_and_its_unchanged_neighbours_are_not()
    {
        ArtLibrary.LoadAll(Art, Cache, out _);
        // Both colour and size change, so B needs new pixels and the set a new layout.
        WriteSvg("board/B", "#ffffff", 24);
        var atlases = ArtLibrary.LoadAll(Art, Cache, out var report);
        // B is drawn again, A is reused although its set is rebuilt, and ui/icons is the one set
        // taken whole from the cache.
        Assert.Equal(1, report.SpritesRasterised);
        Assert.Equal(1, report.SpritesReused);
        Assert.Equal(1, report.SetsFromCache);
        var board = atlases["board"];
        var b = board.GetSprite("B")!;
        Assert.Equal(24, b.Width);
        Assert.Equal(((byte)255, (byte)255, (byte)255, (byte)255), board.Pages[b.Page].GetPixel(b.X + 12, b.Y + 12));
        var a = board.GetSprite("A")!;
        // A may have moved in the new layout, so its centre is found through its new placement.
        Assert.Equal(((byte)255, (byte)0, (byte)0, (byte)255), board.Pages[a.Page].GetPixel(a.X + 8, a.Y + 8));
    }

    [Fact]
    public void Added_and_removed_svgs_change_the_atlas_without_redrawing_the_rest()
    {
        ArtLibrary.LoadAll(Art, Cache, out _);
        File.Delete(Path.Combine(Art, "board", "A.svg"));
        WriteSvg("board/D", "#123456");
        var atlases = ArtLibrary.LoadAll(Art, Cache, out var report);
        // D is drawn and B reused; the deleted A counts as neither.
        Assert.Equal((1, 1), (report.SpritesRasterised, report.SpritesReused));
        Assert.Null(atlases["board"].GetSprite("A"));
        Assert.NotNull(atlases["board"].GetSprite("D"));
        Assert.Equal(2, atlases["board"].SpriteCount);
    }

    [Theory]
    [InlineData("truncate")]
    [InlineData("flip")]
    [InlineData("garbage")]
    public void A_damaged_cache_file_is_ignored_and_rebuilt(string damage)
    {
        ArtLibrary.LoadAll(Art, Cache, out _);
        var file = Cache.FileFor("board");
        var bytes = File.ReadAllBytes(file);
        // Truncation changes the length, the flip changes a single bit and keeps the length, and
        // the last case is no atlas at all. The flip proves that contents are verified, not just
        // the size.
        switch (damage)
        {
            case "truncate": bytes = bytes[..(bytes.Length / 2)]; break;
            case "flip": bytes[bytes.Length / 2] ^= 0x40; break;
            default: bytes = "not an atlas"u8.ToArray(); break;
        }
        File.WriteAllBytes(file, bytes);

        var atlases = ArtLibrary.LoadAll(Art, Cache, out var report);
        // Both board sprites are drawn again, so nothing is salvaged from the damaged file, while
        // C is not, because its own set's file is intact.
        Assert.Equal(2, report.SpritesRasterised);
        Assert.NotNull(atlases["board"].GetSprite("B"));
        // A successful load here shows that the rebuild replaced the damaged file on disk.
        Assert.NotNull(Cache.TryLoad("board"));
    }

    [Fact]
    public void Set_options_change_the_key_and_bad_options_name_the_file()
    {
        ArtLibrary.LoadAll(Art, Cache, out _);
        // The SVG files are untouched, so only the options can make the cached set stale. Scale 2
        // turns the 16-pixel sprite into 32.
        File.WriteAllText(Path.Combine(Art, "board", "set.json"), "{ \"scale\": 2 }");
        var atlases = ArtLibrary.LoadAll(Art, Cache, out var report);
        Assert.Equal(2, report.SpritesRasterised);
        Assert.Equal(32, atlases["board"].GetSprite("A")!.Width);

        File.WriteAllText(Path.Combine(Art, "board", "set.json"), "{ \"maxPageSize\": 5 }");
        var e = Assert.Throws<FormatException>(() => ArtLibrary.LoadAll(Art, Cache, out _));
        Assert.Contains("set.json", e.Message);
    }
}

public sealed class ShippedArtTests
{
    /// <summary>
    /// Static because xUnit makes a new instance for each theory case, and loading the whole art
    /// folder each time would be slow.
    /// </summary>
    private static ArtCatalog? _catalog;

    /// <summary>
    /// Climbs from the test output folder to the first ancestor containing content/art, so it works
    /// wherever the build puts its output. The assertion turns a missing folder into a clear
    /// failure.
    /// </summary>
    private static ArtCatalog Catalog()
    {
        if (_catalog != null) return _catalog;
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !Directory.Exists(Path.Combine(dir.FullName, "content", "art"))) dir = dir.Parent;
        Assert.NotNull(dir);
        return _catalog = ArtCatalog.Load(Path.Combine(dir!.FullName, "content", "art"), null, out _);
    }

    // Floor tile sets of the chip-set table with their number of light/dark variants; set 14 is seamless.
    private static readonly (int set, int variants)[] FloorSets =
        { (0, 5), (1, 5), (2, 5), (4, 5), (6, 4), (7, 4), (8, 4), (9, 1), (10, 1), (11, 1), (12, 1), (13, 1), (14, 4) };

    /// <summary>
    /// Sprite names handed to the theory below, as bare names and as art/ paths, so both forms of
    /// lookup are covered. A newly required board sprite belongs here.
    /// </summary>
    public static IEnumerable<object[]> BoardNames()
    {
        for (var i = 1; i <= 13; i++) yield return new object[] { "Chip_" + i + "_1" };
        foreach (var n in new[] { "Chip_Amphora", "Chip_Bomb", "Chip_PortalGem", "Chip_BlueGemBlocker", "Chip_OrangeGemBlocker",
                     "Chip_RedGemBlocker", "Chip_GreenGemBlocker", "IceTile_1", "IceTile_2", "IceTile_3", "ChainTile_1", "ChainTile_2",
                     "LevelTile", "Crate", "Dirt", "TopDirt", "IronBars", "Web", "Fog", "Tile_Ground", "Tile_Grass", "Tile_Sand",
                     "ItemRock", "BaseTile_1_outline", "BaseTile_2_outline", "Edge_Top", "Edge_Bottom", "Edge_Left", "Edge_Right" })
            yield return new object[] { n };
        yield return new object[] { "art/match3/board/top_item_in_rock" };
        foreach (var n in new[] { "back_0", "Background_3", "Background_6", "Background_7", "Background_9" })
            yield return new object[] { "art/match3/backgrounds/" + n };
        yield return new object[] { "art/match3/obstacles_animations/TC_Gold_Key" };
        yield return new object[] { "art/match3/obstacles_animations/TC_Silver_Key" };
    }

    [Theory]
    [MemberData(nameof(BoardNames))]
    public void Board_sprites_the_game_asks_for_exist_and_are_not_blank(string name)
    {
        Assert.True(Catalog().TryFind(name, out var atlas, out var sprite), "no sprite " + name);
        var px = atlas.ExtractPixels(sprite);
        var visible = 0;
        // Index 3 is the first pixel's alpha and each step of 4 reaches the next one's. Alpha of
        // 16 or less counts as invisible.
        for (var i = 3; i < px.Rgba.Length; i += 4) if (px.Rgba[i] > 16) visible++;
        // More than a twentieth must be visible: a 64 by 64 sprite has 4096 pixels and needs at
        // least 205.
        Assert.True(visible > px.Width * px.Height / 20, name + " is nearly empty");
    }

    [Fact]
    public void Every_floor_variant_of_every_tile_set_exists()
    {
        // An entry such as (6, 4) demands BaseTileLight_6_0 to BaseTileLight_6_3 and the same four
        // in dark.
        foreach (var (set, variants) in FloorSets)
            for (var v = 0; v < variants; v++)
            {
                Assert.True(Catalog().TryFind("BaseTileLight_" + set + "_" + v, out _, out _), $"BaseTileLight_{set}_{v}");
                Assert.True(Catalog().TryFind("BaseTileDark_" + set + "_" + v, out _, out _), $"BaseTileDark_{set}_{v}");
            }
        // The seamless set is a grid of 4 by 2 pieces with x and y written together, so x = 3, y =
        // 1 is BaseTileSeamless_14_31.
        for (var x = 0; x < 4; x++)
            for (var y = 0; y < 2; y++)
                Assert.True(Catalog().TryFind($"BaseTileSeamless_14_{x}{y}", out _, out _));
    }

    [Fact]
    public void Lookups_accept_a_differently_cased_name_and_nine_slices_carry_borders()
    {
        Assert.True(Catalog().TryFind("chip_3_1", out _, out var chip));
        // The sprite keeps its own spelling, not the caller's.
        Assert.Equal("Chip_3_1", chip.Name);
        Assert.True(Catalog().TryFind("art/ui/Button_Large", out _, out var button));
        Assert.False(button.Border.IsEmpty);
        Assert.True(Catalog().TryFind("Cursor_Default", out _, out var cursor));
        // Pivot y grows upwards, so a value near 1 is the top.
        Assert.True(cursor.Pivot.y > 0.8f, "a cursor's pivot is its tip near the top");
        // An exact count: adding or removing an avatar means changing it.
        Assert.Equal(5, Catalog().GetSet("avatars")!.SpriteCount);
        // The chip atlas is asked for by a path-like name; the board set answers to it.
        Assert.Same(Catalog().GetSet("match3/board"), Catalog().GetSet("art/match3/board/chips_sheet"));
        // A miss is reported by the return value, not by an exception.
        Assert.False(Catalog().TryFind("art/ui/NoSuchSprite", out _, out _));
    }
}
