using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Tests.Rendering;

/// <summary>
/// A kept picture of first commands stays of use when a small command among them fades out of the list or comes
/// back (a twinkle under a window): the commands after it are matched on; and the trial that ends a hold to
/// exactly unchanging commands after pictures kept going stale. Frames of 1000x1000 pixels.
/// </summary>
public sealed class KeptPrefixRealignTests
{
    private static readonly Texture2D A = new(4, 4), B = new(4, 4);
    private static readonly SteadyPrefixTests.Quad Backdrop = new(A, 0, 0, 1000), Panel = new(A, 300, 300, 200);

    private static RenderFrame Frame(params SteadyPrefixTests.Quad[] quads) => SteadyPrefixTests.Frame(quads);

    private static SteadyPrefixTests.Quad Twinkle(int i, byte alpha = 255) => new(B, 20 + 60 * i, 20, 20, alpha);

    public static TheoryData<string, SteadyPrefixTests.Quad[], SteadyPrefixTests.Quad[], int, PixelRect[]> Cases() => new()
    {
        // name, kept, now (the kept prefix is the whole kept list), how many of now's commands it stands for, stale places
        { "a twinkle faded out of the list", [Backdrop, Twinkle(0), Twinkle(1), Panel], [Backdrop, Twinkle(0), Panel, Twinkle(5)], 3, [new(78, 18, 24, 24)] },
        { "a twinkle came back", [Backdrop, Twinkle(0), Panel], [Backdrop, Twinkle(0), Twinkle(1), Panel, Twinkle(5)], 4, [new(78, 18, 24, 24)] },
        { "two went and one changed", [Backdrop, Twinkle(0), Twinkle(1), Twinkle(2), Panel], [Backdrop, Twinkle(0, 128), Panel],
            3, [new(18, 18, 24, 24), new(18, 18, 24, 24), new(78, 18, 24, 24), new(138, 18, 24, 24)] },
        { "the last kept twinkle went", [Backdrop, Panel, Twinkle(0)], [Backdrop, Panel, new(A, 600, 600, 300)], 2, [new(18, 18, 24, 24)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_small_command_that_came_or_went_shifts_the_rest_which_still_match(string name, SteadyPrefixTests.Quad[] kept,
        SteadyPrefixTests.Quad[] now, int nowCount, PixelRect[] staleAt)
    {
        var changes = new FrameChanges();
        ulong[] signatures = [];
        Rect[] bounds = [];
        var stale = new List<PixelRect>();
        changes.Compare(Frame(kept), 1000, 1000);
        changes.TakePrefix(kept.Length, ref signatures, ref bounds);
        changes.Compare(Frame(now), 1000, 1000);
        Assert.True(changes.StaleSince(signatures, bounds, kept.Length, 1000, 1000, stale, out var standsFor), name);
        Assert.Equal(nowCount, standsFor);
        Assert.Equal(staleAt.OrderBy(r => (r.x, r.y)), stale.OrderBy(r => (r.x, r.y)));
    }

    [Fact]
    public void A_large_command_that_went_is_no_small_place_to_draw_around()
    {
        var changes = new FrameChanges();
        ulong[] signatures = [];
        Rect[] bounds = [];
        var stale = new List<PixelRect>();
        // A changed place a tenth of the screen large is too large to draw around, and a command that large cannot
        // have gone from between small ones either.
        changes.Compare(Frame(Backdrop, Twinkle(0), new(A, 300, 300, 316), Twinkle(1)), 1000, 1000);
        changes.TakePrefix(4, ref signatures, ref bounds);
        changes.Compare(Frame(Backdrop, Twinkle(0), Twinkle(1)), 1000, 1000);
        Assert.False(changes.StaleSince(signatures, bounds, 4, 1000, 1000, stale, out _));
    }

    [Fact]
    public void The_trial_passes_at_rest_and_never_while_too_many_small_places_change()
    {
        var trial = new SteadyTrial { FramesToPass = 5 };
        var changes = new FrameChanges();
        var passed = new List<bool>();
        // Twinkling in place: the trial copy stays fresh however the twinkle fades.
        for (var f = 0; f < 8; f++)
        {
            changes.Compare(Frame(Backdrop, Twinkle(0, (byte)(f % 2 == 0 ? 255 : 128)), Panel, Twinkle(9)), 1000, 1000);
            passed.Add(trial.Passed(changes, 1000, 1000));
        }
        Assert.Equal([false, false, false, false, false, false, true, true], passed);

        // Thirteen twinkles changing together, under a panel: small enough to run on over, but once grown by the
        // margin too many places to draw around, so no copy stays fresh.
        trial.Reset();
        passed.Clear();
        for (var f = 0; f < 20; f++)
        {
            var alpha = (byte)(f % 2 == 0 ? 255 : 128);
            changes.Compare(Frame([Backdrop, .. Enumerable.Range(0, 13).Select(i => new SteadyPrefixTests.Quad(B, 20 + 45 * i, 20, 40, alpha)), Panel]), 1000, 1000);
            if (f > 0) passed.Add(trial.Passed(changes, 1000, 1000));
        }
        Assert.Equal(15, changes.SteadyPrefix);
        Assert.DoesNotContain(true, passed);
    }

    public static TheoryData<string, SteadyPrefixTests.Quad[], SteadyPrefixTests.Quad[], float> Gains() => new()
    {
        // name, before, now, how well a picture running on over the small changes serves the redrawn areas
        { "twinkles alone: every area touches one", [Backdrop, Twinkle(0), Panel, Twinkle(9)], [Backdrop, Twinkle(0, 128), Panel, Twinkle(9, 128)], -1f },
        { "a glow turning over the panel, a twinkle under it", [Backdrop, Twinkle(0), Panel, new(B, 320, 320, 160)],
            [Backdrop, Twinkle(0, 128), Panel, new(B, 320, 320, 160, 128)], (164f * 164 - 24 * 24) / (164f * 164 + 24 * 24) },
        { "nothing small changed among the first commands", [Backdrop, Panel, new(B, 320, 320, 160)], [Backdrop, Panel, new(B, 320, 320, 160, 128)], 0f },
    };

    [Theory]
    [MemberData(nameof(Gains))]
    public void A_picture_over_small_changes_serves_only_the_areas_clear_of_them(string name, SteadyPrefixTests.Quad[] before,
        SteadyPrefixTests.Quad[] now, float gain)
    {
        var changes = new FrameChanges();
        changes.Compare(Frame(before), 1000, 1000);
        changes.Compare(Frame(now), 1000, 1000);
        Assert.False(changes.Whole, name);
        Assert.True(Math.Abs(gain - changes.SteadyGain) < 1e-4f, $"{name}: {changes.SteadyGain}, expected {gain}");
    }
}
