using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Tests.Rendering;

/// <summary>
/// A camera's interface drawn in a pass of its own (split off its world for a screen effect) is the same picture as
/// drawn in one pass: the change finder compares it command for command, instead of calling the frame whole.
/// </summary>
public sealed class SplitPassChangesTests
{
    private static readonly Texture2D World = new(4, 4), Interface = new(4, 4);

    /// <summary>How the interface's square is drawn: in the world's pass, or in a second pass that may clear or move.</summary>
    public enum Split { None, SameCamera, Clearing, OtherCamera }

    private static RenderFrame Frame(Split split, float interfaceX = 500)
    {
        var frame = new RenderFrame();
        frame.Begin(1000, 1000, 0);
        var world = frame.AddPass();
        world.clear = true;
        world.viewport = new Rect(0, 0, 1000, 1000);
        Square(world, World, 100);
        var rest = world;
        if (split != Split.None)
        {
            rest = frame.AddPass();
            rest.viewport = world.viewport;
            rest.clear = split == Split.Clearing;
            if (split == Split.OtherCamera) rest.worldToPixels = new Affine2D(1, 0, 0, 1, 5, 0, 0);
        }
        Square(rest, Interface, interfaceX);
        return frame;
    }

    private static void Square(RenderPass pass, Texture2D texture, float x)
    {
        var c = new Color32(255, 255, 255, 255);
        pass.list.Begin(texture, null, null, null);
        pass.list.AddQuad(new DrawVertex(x, 100, 0, 0, c), new DrawVertex(x + 10, 100, 1, 0, c),
            new DrawVertex(x + 10, 110, 1, 1, c), new DrawVertex(x, 110, 0, 1, c));
        pass.list.End();
    }

    [Theory]
    [InlineData(Split.SameCamera, null)]
    [InlineData(Split.Clearing, "camera or clear changed")]
    [InlineData(Split.OtherCamera, "camera or clear changed")]
    public void An_interface_split_off_under_the_same_camera_without_a_clear_is_compared_command_for_command(Split split, string? whole)
    {
        var changes = new FrameChanges();
        changes.Compare(Frame(Split.None), 1000, 1000);
        // Split off, then drawn in one pass again: nothing moved either time.
        foreach (var (now, movedTo) in new[] { (split, 500f), (Split.None, 500f), (split, 700f) })
        {
            changes.Compare(Frame(now, movedTo), 1000, 1000);
            if (whole != null)
            {
                Assert.Equal(whole, changes.WholeReason);
                return;
            }
            Assert.False(changes.Whole, changes.WholeReason);
            var expected = movedTo == 500f ? Array.Empty<PixelRect>() : new[] { new PixelRect(498, 98, 14, 14), new PixelRect(698, 98, 14, 14) };
            Assert.Equal(expected, changes.Rects.OrderBy(r => r.x).ToArray());
        }
        // The first commands kept their places across the split.
        Assert.Equal(1, changes.StablePrefix);
    }
}
