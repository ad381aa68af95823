/*
 * Checks the geometry that images produce, by rendering a frame and reading the vertices, indices
 * and bounds back from RenderSystem.Frame. Drawn renders and finds a graphic's command, Area adds
 * up its triangles, and AssertCounterClockwise checks their winding in the frame already rendered.
 * The fixture's canvas centre is at (960, 540), so an image 300 by 200 placed there starts at
 * (810, 440). Expected values follow from that and from the 64 pixel sprite of MakeSprite.
 */
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.UI;

public class ImageTests
{
    /// <summary>
    /// The sprite covers its whole texture, so a border of 16 falls at texture coordinate 16 / 64 =
    /// 0.25. With the default zero border there is nothing to slice.
    /// </summary>
    private static Sprite MakeSprite(Vector4 border = default) =>
        Sprite.Create(new Texture2D(64, 64) { name = "Panel" }, new Rect(0, 0, 64, 64), new Vector2(0.5f, 0.5f), 100f, border, "Panel");

    /// <summary>
    /// Renders a new frame, so property changes made just before the call are included, then
    /// searches the passes for the first command whose source is this very object. The pointer is
    /// parked at (1, 1), away from the graphics. A graphic that emits no command ends in an
    /// exception, so cases expecting nothing drawn look at the command list instead.
    /// </summary>
    private static (DrawCommand cmd, DrawVertex[] verts) Drawn(UiFixture f, Graphic g)
    {
        f.Frame(new Vector2(1, 1));
        for (var p = 0; p < RenderSystem.Frame.passCount; p++)
        {
            var list = RenderSystem.Frame[p].list;
            foreach (var c in list.Commands)
                if (ReferenceEquals(c.source, g)) return (c, list.Vertices.Slice(c.firstVertex, c.vertexCount).ToArray());
        }
        throw new Xunit.Sdk.XunitException("graphic not drawn");
    }

    /// <summary>Signed area of every triangle drawn for a graphic: all must turn the same way as plain quads (counter-clockwise).</summary>
    private static void AssertCounterClockwise(UiFixture f, Graphic g)
    {
        // Reads the current frame without rendering, so Drawn or Area has to run first after a
        // change. First throws if the graphic is in no pass.
        var pass = Enumerable.Range(0, RenderSystem.Frame.passCount).Select(i => RenderSystem.Frame[i]).First(p => p.list.Commands.ToArray().Any(c => ReferenceEquals(c.source, g)));
        var cmd = pass.list.Commands.ToArray().First(c => ReferenceEquals(c.source, g));
        var v = pass.list.Vertices; var idx = pass.list.Indices;
        for (var i = cmd.firstIndex; i < cmd.firstIndex + cmd.indexCount; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            // Twice the signed area, positive for a counter-clockwise turn with y up: (0,0),
            // (1,0), (1,1) gives 1. The small negative tolerance lets degenerate triangles and
            // rounding through.
            var cross = (b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y);
            Assert.True(cross >= -1e-3f, "a clockwise triangle at index " + i);
        }
    }

    /// <summary>
    /// Renders through Drawn and sums the triangle sizes. Overlapping triangles would count twice,
    /// so a match with the expected area also speaks against overlaps.
    /// </summary>
    private static float Area(UiFixture f, Graphic g)
    {
        var (cmd, _) = Drawn(f, g);
        var pass = Enumerable.Range(0, RenderSystem.Frame.passCount).Select(i => RenderSystem.Frame[i]).First(p => p.list.Commands.ToArray().Any(c => ReferenceEquals(c.source, g)));
        var v = pass.list.Vertices; var idx = pass.list.Indices;
        var area = 0f;
        for (var i = cmd.firstIndex; i < cmd.firstIndex + cmd.indexCount; i += 3)
        {
            var a = v[idx[i]]; var b = v[idx[i + 1]]; var c = v[idx[i + 2]];
            // The absolute value makes the sum independent of winding, which is checked
            // separately.
            area += MathF.Abs((b.x - a.x) * (c.y - a.y) - (c.x - a.x) * (b.y - a.y)) / 2;
        }
        return area;
    }

    [Fact]
    public void Simple_image_covers_its_rect_and_native_size_is_the_sprite_size()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("Icon", f.Root, new Vector2(100, 0), new Vector2(200, 100));
        img.sprite = MakeSprite();
        var (cmd, _) = Drawn(f, img);
        Assert.Equal("Panel", cmd.label);
        // The centre is 100 right of the canvas centre, at (1060, 540); half of 200 by 100 back
        // from there is (960, 490).
        Assert.Equal(new Rect(960, 490, 200, 100), cmd.bounds);
        img.preserveAspect = true;
        (cmd, _) = Drawn(f, img);
        // A square sprite in a 200 by 100 rect is limited by the height to 100 by 100 and stays
        // centred, so x becomes 1060 - 50 = 1010.
        Assert.Equal(new Rect(1010, 490, 100, 100), cmd.bounds);
        img.SetNativeSize();
        Assert.Equal(new Vector2(64, 64), img.rectTransform.sizeDelta);
    }

    [Fact]
    public void Sliced_image_keeps_its_corners_and_stretches_the_middle()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("Panel", f.Root, Vector2.zero, new Vector2(300, 200));
        img.sprite = MakeSprite(new Vector4(16, 16, 16, 16));
        img.type = Image.Type.Sliced;
        var (cmd, v) = Drawn(f, img);
        // Nine cells with two triangles each give 54 indices. Leaving out the centre below takes
        // one cell away, 48.
        Assert.Equal(9 * 6, cmd.indexCount);
        // The bottom-left corner cell is 16 units square whatever the panel's size.
        var left = 960 - 150; var bottom = 540 - 100;
        Assert.Contains(v, p => Math.Abs(p.x - (left + 16)) < 0.01f && Math.Abs(p.y - (bottom + 16)) < 0.01f && Math.Abs(p.u - 0.25f) < 1e-4f);
        img.fillCenter = false;
        (cmd, _) = Drawn(f, img);
        Assert.Equal(8 * 6, cmd.indexCount);
    }

    [Fact]
    public void A_sprite_with_a_border_draws_sliced_in_a_plain_image_but_a_filled_image_still_fills()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("Panel", f.Root, Vector2.zero, new Vector2(300, 200));
        img.sprite = MakeSprite(new Vector4(16, 16, 16, 16));
        // The type was not set here: the sprite's border alone makes the image draw sliced.
        Assert.Equal(Image.Type.Sliced, img.DrawnType);
        Assert.Equal(9 * 6, Drawn(f, img).cmd.indexCount);

        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Horizontal;
        img.fillAmount = 0.25f;
        // Filled wins over the border: a quarter of 300 is 75, cut from the left edge at 810 with
        // the full height kept.
        Assert.Equal(new Rect(810, 440, 75, 200), Drawn(f, img).cmd.bounds);

        img.type = Image.Type.Simple;
        img.sprite = MakeSprite();
        Assert.Equal(Image.Type.Simple, img.DrawnType);
        // Without a border the plain type is back to one quad, two triangles.
        Assert.Equal(6, Drawn(f, img).cmd.indexCount);
    }

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.25f, 810, 440, 75, 200)]   // from the left
    [InlineData(Image.FillMethod.Horizontal, 1, 0.25f, 1035, 440, 75, 200)]  // from the right
    [InlineData(Image.FillMethod.Vertical, 0, 0.5f, 810, 440, 300, 100)]     // from the bottom
    [InlineData(Image.FillMethod.Vertical, 1, 0.5f, 810, 540, 300, 100)]     // from the top
    public void Linear_fills_cut_the_rect_from_their_origin(Image.FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("Bar", f.Root, Vector2.zero, new Vector2(300, 200));
        img.sprite = MakeSprite();
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillAmount = amount;
        var (cmd, v) = Drawn(f, img);
        // For a fill from the far side the origin moves: the right-hand quarter starts at 810 +
        // 300 - 75 = 1035, and the upper half at 440 + 100 = 540.
        Assert.Equal(new Rect(x, y, w, h), cmd.bounds);
        // Texture coordinates are cut in the same proportion (no squashing).
        var us = v.Select(p => p.u).ToArray();
        var vs = v.Select(p => p.v).ToArray();
        // A quarter-wide bar has to show a quarter of the texture, 75 / 300 = 0.25. A spread of 1
        // would mean the whole picture was squeezed in.
        Assert.Equal(w / 300f, us.Max() - us.Min(), 3);
        Assert.Equal(h / 200f, vs.Max() - vs.Min(), 3);
    }

    [Theory]
    [InlineData(0.125f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void Radial_fill_covers_the_swept_part_of_a_square(float amount)
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("Timer", f.Root, Vector2.zero, new Vector2(200, 200));
        img.type = Image.Type.Filled;
        img.fillMethod = Image.FillMethod.Radial360;
        img.fillOrigin = (int)Image.Origin360.Bottom;
        img.fillAmount = amount;
        // At multiples of 45 degrees the swept part of a square is proportional; 0.8 is three quarters plus
        // a triangle of 18 degrees from the right edge's middle.
        var expected = amount == 0.8f ? 30000f + 5000f * MathF.Tan(18f * Mathf.Deg2Rad) : 40000f * amount;
        // For 0.8 the sweep is 288 degrees, 270 plus 18. Three quarters of the 40000 square are
        // 30000, and the last triangle has legs 100 and 100 * tan 18, about 1625 in area, so about
        // 31625 in total.
        Assert.Equal(expected, Area(f, img), 0);
        AssertCounterClockwise(f, img);
        // Sweeping the other way mirrors the shape, so the area stays equal, but the triangles
        // must still come out counter-clockwise.
        img.fillClockwise = false;
        Assert.Equal(expected, Area(f, img), 0);
        AssertCounterClockwise(f, img);
        img.fillClockwise = true;
        // A wider rect: half of it is still half of the area.
        img.rectTransform.sizeDelta = new Vector2(300, 100);
        // A line through the centre halves a rectangle of any proportions, so these amounts have a
        // simple expected area out of 300 * 100.
        if (amount == 0.5f || amount == 1f) Assert.Equal(30000f * amount, Area(f, img), 0);
        // Back to the square, which the bounds check below depends on.
        img.rectTransform.sizeDelta = new Vector2(200, 200);
        if (amount == 0.5f)
        {
            // Clockwise from the bottom: the left half.
            var (cmd, _) = Drawn(f, img);
            Assert.Equal(new Rect(860, 440, 100, 200), cmd.bounds);
        }
    }

    [Theory]
    [InlineData(Image.FillMethod.Radial90, 0, true, 0.5f, 20000f)]
    [InlineData(Image.FillMethod.Radial90, 2, false, 1f, 40000f)]
    [InlineData(Image.FillMethod.Radial180, 0, true, 0.5f, 20000f)]
    [InlineData(Image.FillMethod.Radial180, 3, false, 0.25f, 5000f)] // 45 degrees from straight up: a corner triangle
    public void Quarter_and_half_radial_fills_turn_about_a_corner_or_an_edge(Image.FillMethod method, int origin, bool clockwise, float amount, float area)
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("Dial", f.Root, Vector2.zero, new Vector2(200, 200));
        img.type = Image.Type.Filled;
        img.fillMethod = method;
        img.fillOrigin = origin;
        img.fillClockwise = clockwise;
        img.fillAmount = amount;
        // Half of a quarter turn about a corner stops at the diagonal, leaving 20000 of 40000. A
        // quarter of a half turn about an edge's middle is 45 degrees, a triangle with both legs
        // 100, so 5000.
        Assert.Equal(area, Area(f, img), 0);
        AssertCounterClockwise(f, img);
        // Everything drawn lies inside the rect.
        var (cmd, _) = Drawn(f, img);
        // The rect runs from 860 to 1060 and from 440 to 640; the margin of 0.01 absorbs rounding
        // in the sweep.
        Assert.True(cmd.bounds.xMin >= 859.99f && cmd.bounds.xMax <= 1060.01f && cmd.bounds.yMin >= 439.99f && cmd.bounds.yMax <= 640.01f, cmd.bounds.ToString());
    }

    [Fact]
    public void Empty_fill_draws_nothing_and_groups_multiply_alpha()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("Bar", f.Root, Vector2.zero, new Vector2(100, 100));
        img.type = Image.Type.Filled; img.fillMethod = Image.FillMethod.Horizontal; img.fillAmount = 0;
        // Frame is called directly because Drawn would throw for a graphic without a command.
        f.Frame();
        Assert.DoesNotContain(RenderSystem.Frame.ScreenCommands(), c => ReferenceEquals(c.source, img));

        img.type = Image.Type.Simple;
        img.color = new Color(1, 1, 1, 0.5f);
        f.Root.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var (_, v) = Drawn(f, img);
        // The image's 0.5 times the group's 0.5 is 0.25, and 0.25 * 255 = 63.75 is rounded to 64
        // in the vertex colour.
        Assert.All(v, p => Assert.Equal(64, p.color.a));
    }

    [Fact]
    public void Shadow_and_outline_draw_offset_copies_underneath_in_their_colour()
    {
        var f = new UiFixture();
        var img = UiFixture.Add<Image>("Badge", f.Root, Vector2.zero, new Vector2(100, 100));
        img.color = Color.green;
        var outline = img.gameObject.AddComponent<Outline>();
        outline.effectColor = Color.black;
        outline.effectDistance = new Vector2(3, 3);
        f.Frame();
        var mine = RenderSystem.Frame.ScreenCommands().Where(c => ReferenceEquals(c.source, img)).ToList();
        // Four offset copies and the image itself share one source. The copies come first, so they
        // lie underneath, and carry no label, so a search by label finds the image once.
        Assert.Equal(5, mine.Count);
        Assert.All(mine.Take(4), c => Assert.Null(c.label));
        Assert.Equal("Badge", mine[4].label);
        // The first copy is shifted by (3, 3) from (910, 490) and the fourth by (-3, -3).
        Assert.Equal(new Rect(913, 493, 100, 100), mine[0].bounds);
        Assert.Equal(new Rect(907, 487, 100, 100), mine[3].bounds);
        Assert.Equal(new Rect(910, 490, 100, 100), mine[4].bounds);
    }

    [Fact]
    public void Raw_image_draws_its_texture_with_its_uv_rect()
    {
        var f = new UiFixture();
        var raw = UiFixture.Add<RawImage>("Minimap", f.Root, Vector2.zero, new Vector2(128, 128));
        var tex = new Texture2D(32, 32) { name = "Minimap" };
        raw.texture = tex;
        raw.uvRect = new Rect(0.5f, 0, 0.5f, 1);
        var (cmd, v) = Drawn(f, raw);
        Assert.Same(tex, cmd.texture);
        // The uv rect picks the right half of the texture, so u runs from 0.5 to 1.
        Assert.Equal(0.5f, v.Min(p => p.u), 4);
        Assert.Equal(1f, v.Max(p => p.u), 4);
        raw.SetNativeSize();
        // Native size counts the part shown and not the whole texture: 32 * 0.5 = 16 wide and 32 *
        // 1 = 32 high.
        Assert.Equal(new Vector2(16, 32), raw.rectTransform.sizeDelta);
    }
}
