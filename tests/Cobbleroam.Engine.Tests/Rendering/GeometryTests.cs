/*
 * Checks the vertex, clip and texture coordinate arithmetic behind sprite drawing, with no camera
 * or stepped world. The slicing and tiling tests open a command with Begin, let SpriteGeometry
 * write quads into a DrawList, close it with End and read the corners back through Quads. The
 * remaining tests cover the draw list's clip stack, pixel writes to a texture and the sprites of
 * an atlas. Lists are made inside the test that uses them, so the tests can run in any order.
 */
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Tests.Rendering;

public sealed class GeometryTests
{
    /// <summary>
    /// The border runs left, bottom, right, top, as the corner sizes asserted below show. At 1
    /// pixel per unit with scale 1, border pixels equal list units.
    /// </summary>
    private static Sprite Bordered(int w, int h, Vector4 border)
    {
        var t = new Texture2D(w, h) { name = "panel" };
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 1f, border, "panel");
    }

    /// <summary>
    /// Relies on four vertices per quad, with the first at the minimum corner and the third at the
    /// opposite one. A flipped or rotated quad would give a wrong rectangle here.
    /// </summary>
    private static List<Rect> Quads(DrawList list)
    {
        var v = list.Vertices;
        var r = new List<Rect>();
        for (var i = 0; i < v.Length; i += 4) r.Add(Rect.MinMaxRect(v[i].x, v[i].y, v[i + 2].x, v[i + 2].y));
        return r;
    }

    [Fact]
    public void Nine_slice_keeps_corners_at_their_pixel_size_and_stretches_the_middle()
    {
        var s = Bordered(32, 32, new Vector4(8, 4, 6, 10));
        var list = new DrawList();
        list.Begin(s.texture, null, "panel", null);
        SpriteGeometry.Sliced(list, s, Affine2D.Identity, new Rect(0, 0, 200, 100), Color.white, 1f);
        list.End();

        var q = Quads(list);
        // Quads come row by row from the bottom, left to right. The middle column is 200 - 8 - 6 =
        // 186 wide and the middle row 100 - 4 - 10 = 86 high.
        Assert.Equal(9, q.Count);
        Assert.Equal(new Rect(0, 0, 8, 4), q[0]);               // bottom-left corner
        Assert.Equal(new Rect(8, 0, 186, 4), q[1]);             // bottom edge stretches across
        Assert.Equal(new Rect(194, 90, 6, 10), q[8]);           // top-right corner
        Assert.Equal(new Rect(8, 4, 186, 86), q[4]);            // centre
        var v = list.Vertices;
        Assert.Equal(8f / 32f, v[4].u, 5);                       // second quad starts at the left border's texel
        Assert.Equal(1f - 10f / 32f, v[4 * 6].v, 5);             // top row starts at the top border
        Assert.Equal(new Rect(0, 0, 200, 100), list[0].bounds);
    }

    [Fact]
    public void Nine_slice_smaller_than_its_borders_shrinks_them_and_can_leave_the_centre_out()
    {
        var s = Bordered(32, 32, new Vector4(10, 10, 10, 10));
        var list = new DrawList();
        list.Begin(s.texture, null, "panel", null);
        // The left and right borders want 20 across but have 10, so both halve to 5. The height of
        // 40 holds both 10-high borders, so three rows remain and 2 x 3 gives six quads.
        SpriteGeometry.Sliced(list, s, Affine2D.Identity, new Rect(0, 0, 10, 40), Color.white, 1f, fillCenter: false);
        list.End();
        var q = Quads(list);
        // Width 10 leaves no middle column: two 5-wide columns; no centre quad.
        Assert.All(q, r => Assert.True(r.width <= 5.0001f));
        Assert.Equal(6, q.Count);
        Assert.DoesNotContain(q, r => r.xMin > 0 && r.xMax < 10 && r.yMin > 0 && r.yMax < 40);
    }

    [Fact]
    public void Tiling_repeats_at_natural_size_and_cuts_the_last_tile()
    {
        var t = new Texture2D(16, 16);
        var s = Sprite.Create(t, new Rect(0, 0, 16, 16), Vector2.zero, 16f);
        var list = new DrawList();
        list.Begin(t, null, "tiles", null);
        // A 16-pixel tile at 1/16 unit per pixel is 1 unit wide, so a width of 2.5 takes two whole
        // tiles and a half one.
        SpriteGeometry.Tiled(list, s, Affine2D.Identity, new Rect(0, 0, 2.5f, 1f), Color.white, 1f / 16f);
        list.End();
        var q = Quads(list);
        Assert.Equal(3, q.Count);
        Assert.Equal(0.5f, q[2].width, 4);
        // Vertex 9 is the second vertex of the third quad, its bottom-right corner.
        Assert.Equal(0.5f, list.Vertices[9].u, 4); // the cut tile shows half the texture
    }

    [Fact]
    public void Draw_list_clips_intersect_and_bounds_respect_the_clip()
    {
        var list = new DrawList();
        list.PushClip(new Rect(0, 0, 100, 100));
        list.PushClip(new Rect(50, 50, 100, 100));
        // Both clips are in force here, leaving 50 to 100 on each axis; the 200-wide quad's bounds
        // shrink to that.
        list.AddSprite(Texture2D.whiteTexture, null, Affine2D.Identity, new Rect(0, 0, 200, 200), new Rect(0, 0, 1, 1), Color.white, "big", null);
        list.PopClip();
        list.PopClip();
        list.AddSprite(Texture2D.whiteTexture, null, Affine2D.Identity, new Rect(0, 0, 5, 5), new Rect(0, 0, 1, 1), Color.white, "small", null);
        Assert.True(list[0].clipped);
        Assert.Equal(new Rect(50, 50, 50, 50), list[0].clipRect);
        Assert.Equal(new Rect(50, 50, 50, 50), list[0].bounds);
        Assert.False(list[1].clipped);
        // The small quad is later in the list but ends at 5, so the hit at (60, 60) falls to
        // command 0.
        Assert.Equal(0, list.TopmostAt(new Vector2(60, 60)));
    }

    [Fact]
    public void Writable_texture_bumps_its_version_on_apply_and_image_order_pixels_are_flipped()
    {
        var t = new Texture2D(2, 2);
        var v = t.version;
        t.SetPixel(1, 0, Color.red);
        // Writing a pixel leaves the version alone; one Apply raises it by exactly one.
        Assert.Equal(v, t.version);
        t.Apply();
        Assert.Equal(v + 1, t.version);
        Assert.Equal(Color.red, t.GetPixel(1, 0));
        t.SetPixel(5, 5, Color.blue); // outside: ignored

        // Top row first in, bottom row first inside.
        var top = new byte[] { 255, 0, 0, 255, 255, 0, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255 };
        var img = Texture2D.FromTopDownRgba(2, 2, top);
        Assert.Equal(Color.blue, img.GetPixel(0, 0));
        Assert.Equal(Color.red, img.GetPixel(0, 1));

        // The rectangle would reach 3 on a texture 2 wide, so creation is refused.
        Assert.Throws<ArgumentException>(() => Sprite.Create(t, new Rect(1, 1, 2, 2), Vector2.zero));
    }

    [Fact]
    public void Atlas_hands_out_named_sprites_from_one_texture()
    {
        var t = new Texture2D(64, 32);
        var atlas = new SpriteAtlas(t, "chips");
        atlas.Add("red", new Rect(0, 0, 32, 32), new Vector2(0.5f, 0.5f));
        atlas.Add("blue", new Rect(32, 0, 32, 32), new Vector2(0.5f, 0.5f));
        Assert.Same(t, atlas.GetSprite("blue")!.texture);
        // Texture coordinates are fractions of the whole atlas: 32 / 64 = 0.5 for both start and
        // width.
        Assert.Equal(new Rect(0.5f, 0, 0.5f, 1), atlas.GetSprite("blue")!.uvRect);
        // A "(Clone)" suffix is ignored in the lookup and yields the same sprite object; an
        // unknown name gives null.
        Assert.Same(atlas.GetSprite("red"), atlas.GetSprite("red(Clone)"));
        Assert.Null(atlas.GetSprite("green"));
    }
}
