using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Tests.Rendering;

/// <summary>What the change finder calls changed between two hand-made frames of 1000x1000 pixels.</summary>
public sealed class FrameChangesTests
{
    private static readonly Texture2D A = new(4, 4), B = new(4, 4);

    /// <summary>One square sprite: texture, bottom-left corner, tint alpha, sorting order, side.</summary>
    public readonly record struct Quad(Texture2D Tex, float X, float Y, byte Alpha = 255, int Order = 0, float Size = 10);

    private static RenderFrame Frame(params Quad[] quads)
    {
        var frame = new RenderFrame();
        frame.Begin(1000, 1000, 0);
        var pass = frame.AddPass();
        pass.clear = true;
        foreach (var q in quads)
        {
            pass.list.CurrentSortingOrder = q.Order;
            var c = new Color32(255, 255, 255, q.Alpha);
            pass.list.Begin(q.Tex, null, null, null);
            pass.list.AddQuad(new DrawVertex(q.X, q.Y, 0, 0, c), new DrawVertex(q.X + q.Size, q.Y, 1, 0, c),
                new DrawVertex(q.X + q.Size, q.Y + q.Size, 1, 1, c), new DrawVertex(q.X, q.Y + q.Size, 0, 1, c));
            pass.list.End();
        }
        return frame;
    }

    private static FrameChanges After(RenderFrame before, RenderFrame now)
    {
        var changes = new FrameChanges();
        changes.Compare(before, 1000, 1000);
        Assert.True(changes.Whole);
        Assert.Equal("first frame", changes.WholeReason);
        changes.Compare(now, 1000, 1000);
        return changes;
    }

    public static TheoryData<string, Quad[], Quad[], int[]?> Cases() => new()
    {
        // name, before, now, expected area as x, y, width, height (margin 2), null for a whole frame
        { "nothing changed", [new(A, 100, 100), new(B, 500, 500)], [new(A, 100, 100), new(B, 500, 500)], [] },
        { "a sprite moved: both places", [new(A, 100, 100)], [new(A, 300, 100)], [98, 98, 14, 14, 298, 98, 14, 14] },
        { "a sprite faded", [new(A, 100, 100)], [new(A, 100, 100, 128)], [98, 98, 14, 14] },
        { "another texture", [new(A, 100, 100)], [new(B, 100, 100)], [98, 98, 14, 14] },
        { "a sprite came", [new(A, 100, 100)], [new(A, 100, 100), new(B, 700, 700)], [698, 698, 14, 14] },
        { "neighbours merge", [new(A, 100, 100)], [new(A, 108, 100)], [98, 98, 22, 14] },
        { "overlapping pair swapped order", [new(A, 100, 100), new(B, 105, 105)], [new(B, 105, 105), new(A, 100, 100)], [98, 98, 14, 14] },
        { "sorting order changed", [new(A, 100, 100)], [new(A, 100, 100, 255, 3)], [98, 98, 14, 14] },
        { "duplicates: one of two went", [new(A, 100, 100), new(A, 100, 100)], [new(A, 100, 100)], [98, 98, 14, 14] },
        { "most of the screen changed", [new(A, 0, 0)], [new(A, 0, 0), new(B, 0, 0, Size: 900)], null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Finds_the_areas_that_changed(string name, Quad[] before, Quad[] now, int[]? expected)
    {
        var changes = After(Frame(before), Frame(now));
        if (expected == null)
        {
            Assert.True(changes.Whole, name);
            return;
        }
        Assert.False(changes.Whole, name + ": " + changes.WholeReason);
        var got = changes.Rects.OrderBy(r => r.x).SelectMany(r => new[] { r.x, r.y, r.width, r.height }).ToArray();
        Assert.Equal(expected, got);
    }

    [Fact]
    public void The_changed_areas_come_in_an_order_of_their_places_whatever_the_identities_of_what_changed()
    {
        // Five separate sprites fade, each of its own texture; fresh textures each round bring fresh identity
        // hashes, which decide the order of the commands' signatures. The areas come bottom to top, left to right.
        var places = new (float X, float Y)[] { (700, 100), (100, 500), (400, 100), (100, 100), (700, 500) };
        var expected = places.OrderBy(p => p.Y).ThenBy(p => p.X).SelectMany(p => new[] { (int)p.X - 2, (int)p.Y - 2 }).ToArray();
        for (var round = 0; round < 12; round++)
        {
            var textures = places.Select(_ => new Texture2D(4, 4)).ToArray();
            var changes = After(Frame(places.Select((p, i) => new Quad(textures[i], p.X, p.Y)).ToArray()),
                Frame(places.Select((p, i) => new Quad(textures[i], p.X, p.Y, 128)).ToArray()));
            Assert.False(changes.Whole, changes.WholeReason);
            Assert.Equal(expected, changes.Rects.SelectMany(r => new[] { r.x, r.y }).ToArray());
        }
    }

    [Fact]
    public void Forces_a_whole_frame_after_a_resize_a_camera_move_a_new_pixel_source_or_when_asked()
    {
        var changes = new FrameChanges();
        changes.Compare(Frame(new Quad(A, 1, 1)), 1000, 1000);
        // A resized buffer may lose its pixels a frame or two later: whole until it settles.
        for (var i = 0; i < 4; i++)
        {
            changes.Compare(Frame(new Quad(A, 1, 1)), 800, 1000);
            Assert.Equal("resize", changes.WholeReason);
        }
        changes.Compare(Frame(new Quad(A, 1, 1)), 800, 1000);
        Assert.False(changes.Whole, changes.WholeReason);

        var moved = Frame(new Quad(A, 1, 1));
        moved[0].worldToPixels = new Affine2D(100, 0, 0, 100, 4, 0, 0);
        changes.Compare(moved, 800, 1000);
        Assert.Equal("camera or clear changed", changes.WholeReason);

        changes.Compare(Frame(new Quad(A, 1, 1)), 800, 1000, "screen effect");
        Assert.Equal("screen effect", changes.WholeReason);
        changes.Invalidate();
        changes.Compare(Frame(new Quad(A, 1, 1)), 800, 1000);
        Assert.Equal("first frame", changes.WholeReason);

        // The same texture with new pixels counts as changed.
        var tex = new Texture2D(2, 2);
        changes.Compare(Frame(new Quad(tex, 1, 1)), 800, 1000);
        tex.SetPixel(0, 0, Color.red);
        tex.Apply();
        changes.Compare(Frame(new Quad(tex, 1, 1)), 800, 1000);
        Assert.False(changes.Whole);
        Assert.Single(changes.Rects);
    }
}
