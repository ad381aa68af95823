using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Tests.Rendering;

/// <summary>
/// The first commands a kept picture may hold although small places among them change (a castle's twinkles under
/// a window), and where such a picture went stale since it was drawn; frames of 1000x1000 pixels.
/// </summary>
public sealed class SteadyPrefixTests
{
    private static readonly Texture2D A = new(4, 4), B = new(4, 4);

    /// <summary>One square sprite: texture, bottom-left corner, side, tint alpha.</summary>
    public readonly record struct Quad(Texture2D Tex, float X, float Y, float Size, byte Alpha = 255);

    internal static RenderFrame Frame(params Quad[] quads)
    {
        var frame = new RenderFrame();
        frame.Begin(1000, 1000, 0);
        var pass = frame.AddPass();
        pass.clear = true;
        foreach (var q in quads)
        {
            var c = new Color32(255, 255, 255, q.Alpha);
            pass.list.Begin(q.Tex, null, null, null);
            pass.list.AddQuad(new DrawVertex(q.X, q.Y, 0, 0, c), new DrawVertex(q.X + q.Size, q.Y, 1, 0, c),
                new DrawVertex(q.X + q.Size, q.Y + q.Size, 1, 1, c), new DrawVertex(q.X, q.Y + q.Size, 0, 1, c));
            pass.list.End();
        }
        return frame;
    }

    private static readonly Quad Backdrop = new(A, 0, 0, 1000);

    private static Quad[] Twinkles(int count, byte alpha) =>
        Enumerable.Range(0, count).Select(i => new Quad(B, 20 + 60 * (i % 15), 20 + 60 * (i / 15), 40, alpha)).ToArray();

    public static TheoryData<string, Quad[], Quad[], int, int> Cases() => new()
    {
        // name, before, now, stable prefix, steady prefix
        { "nothing changed", [Backdrop, new(B, 100, 100, 10), new(A, 300, 300, 200)], [Backdrop, new(B, 100, 100, 10), new(A, 300, 300, 200)], 3, 3 },
        { "a twinkle under a panel: the panel stays kept", [Backdrop, new(B, 100, 100, 10), new(A, 300, 300, 200), new(B, 600, 600, 100)],
            [Backdrop, new(B, 100, 100, 10, 128), new(A, 300, 300, 200), new(B, 600, 600, 100, 128)], 1, 3 },
        { "a large change ends it", [Backdrop, new(B, 100, 100, 100), new(A, 300, 300, 200)], [Backdrop, new(B, 100, 100, 100, 128), new(A, 300, 300, 200)], 1, 1 },
        { "a small sprite moved in place", [Backdrop, new(B, 100, 100, 20), new(A, 300, 300, 200)], [Backdrop, new(B, 104, 100, 20), new(A, 300, 300, 200)], 1, 3 },
        // Each twinkle counts twice (before and now), 3200 pixels: sixteen reach past 5% of the screen.
        { "many small changes together are no small change", [Backdrop, .. Twinkles(20, 255)], [Backdrop, .. Twinkles(20, 128)], 1, 16 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Runs_on_over_small_changes_and_stops_at_a_large_one(string name, Quad[] before, Quad[] now, int stable, int steady)
    {
        var changes = new FrameChanges();
        changes.Compare(Frame(before), 1000, 1000);
        changes.Compare(Frame(now), 1000, 1000);
        Assert.True((stable, steady) == (changes.StablePrefix, changes.SteadyPrefix),
            $"{name}: stable {changes.StablePrefix}, steady {changes.SteadyPrefix}, expected {stable}, {steady}");
    }

    [Fact]
    public void A_frame_not_compared_with_the_last_has_no_steady_prefix()
    {
        var changes = new FrameChanges();
        changes.Compare(Frame(Backdrop, new(B, 100, 100, 10)), 1000, 1000);
        Assert.Equal(0, changes.SteadyPrefix);
        changes.Compare(Frame(Backdrop, new(B, 100, 100, 10, 128)), 1000, 1000, comparePrefix: false);
        Assert.Equal(0, changes.SteadyPrefix);
    }

    [Fact]
    public void A_kept_prefix_is_stale_where_its_commands_changed_since_it_was_taken()
    {
        var changes = new FrameChanges();
        ulong[] signatures = [];
        Rect[] bounds = [];
        var stale = new List<PixelRect>();
        changes.Compare(Frame(Backdrop, new(B, 100, 100, 10), new(A, 300, 300, 200)), 1000, 1000);
        changes.TakePrefix(3, ref signatures, ref bounds);

        // The same frame again: nothing stale.
        changes.Compare(Frame(Backdrop, new(B, 100, 100, 10), new(A, 300, 300, 200)), 1000, 1000);
        Assert.True(changes.StaleSince(signatures, bounds, 3, 1000, 1000, stale, out _));
        Assert.Empty(stale);

        // The twinkle moved: stale where it was and where it is, grown by the margin; the panel is not.
        changes.Compare(Frame(Backdrop, new(B, 150, 100, 10), new(A, 300, 300, 200)), 1000, 1000);
        Assert.True(changes.StaleSince(signatures, bounds, 3, 1000, 1000, stale, out _));
        Assert.Equal(new[] { new PixelRect(98, 98, 14, 14), new PixelRect(148, 98, 14, 14) }, stale.OrderBy(r => r.x));

        // Back where it was drawn: the picture holds it again.
        changes.Compare(Frame(Backdrop, new(B, 100, 100, 10), new(A, 300, 300, 200)), 1000, 1000);
        Assert.True(changes.StaleSince(signatures, bounds, 3, 1000, 1000, stale, out _));
        Assert.Empty(stale);

        // The panel changed: too large a place to draw around.
        changes.Compare(Frame(Backdrop, new(B, 100, 100, 10), new(A, 300, 300, 200, 128)), 1000, 1000);
        Assert.False(changes.StaleSince(signatures, bounds, 3, 1000, 1000, stale, out _));

        // Fewer commands than were kept: the picture stands for nothing now.
        changes.Compare(Frame(Backdrop, new(B, 100, 100, 10)), 1000, 1000);
        Assert.False(changes.StaleSince(signatures, bounds, 3, 1000, 1000, stale, out _));
    }
}
