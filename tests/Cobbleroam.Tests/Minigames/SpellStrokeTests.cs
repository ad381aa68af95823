/*
 * Checks how a spell stroke is judged when the pointer is released, and how a pointer position is
 * looked up in a mask's opacity. Level builds a small level in memory, and Play turns a string
 * such as "p0 e1 r" into the press, hold, enter, exit and release calls that SpellStroke expects.
 * The Cases table feeds both into one theory, while the facts below it use the same helpers for
 * rules that span several strokes. The mask tests stand apart and need no stroke.
 */
using Cobbleroam.Minigames.Spellcasting;

namespace Cobbleroam.Tests.Minigames;

public class SpellStrokeTests
{
    /// <summary>
    /// The two defaults differ on purpose: start -1 means no start rule, because knot 0 can be a
    /// start, while end 0 means no end rule. The knots get the ids 0 to knots - 1, which are the
    /// numbers used in the step strings.
    /// </summary>
    private static SpellcastingLevelData Level(int knots, bool exact = false, int start = -1, int end = 0,
        float percent = 100f, bool mask = false, params int[] path) => new()
    {
        Knots = Enumerable.Range(0, knots).Select(i => new SpellcastingKnotData { Id = i }).ToList(),
        IsExactPath = exact, ExactPath = path.ToList(), StartPoint = start, EndPoint = end,
        NeedCorrectPercents = percent, UseMask = mask,
    };

    // A stroke written as steps: "p3" press on knot 3, "p" press beside the knots, "e3" enter knot 3 (leaving the
    // last one), "x" leave the mask for a frame, "r" release.
    private static bool Play(SpellStroke s, string steps)
    {
        // Holds the result of the last "r" only, so a script without a release reports false.
        var won = false;
        // The knot the pointer entered last. A later "e" step exits it first, so "e1 e1" leaves
        // knot 1 and enters it again.
        int? on = null;
        foreach (var step in steps.Split(' '))
        {
            switch (step[0])
            {
                case 'p':
                    // The knot is entered before the press, so the stroke already knows which knot
                    // lies under the pointer when it begins. A bare "p" leaves no knot entered.
                    if (step.Length > 1) { on = int.Parse(step[1..]); s.EnterKnot(on.Value); }
                    s.Press(true);
                    break;
                case 'e':
                    if (on is { } o) s.ExitKnot(o);
                    on = int.Parse(step[1..]);
                    s.Hold(true);
                    s.EnterKnot(on.Value);
                    break;
                case 'x': s.Hold(false); break;
                case 'r': won = s.Release(); break;
            }
        }
        return won;
    }

    /// <summary>
    /// Columns are the case name, the level, the steps and whether the release wins. The percentage
    /// is a minimum: two of three knots is about 66.7 %, which passes 60 but not 100. With 0 % the
    /// knot count drops out, so the start knot cases test the start rule alone.
    /// </summary>
    public static TheoryData<string, SpellcastingLevelData, string, bool> Cases => new()
    {
        { "every knot in one stroke", Level(3), "p0 e1 e2 r", true },
        { "a knot missed at 100 %", Level(3), "p0 e1 r", false },
        { "two of three at 60 %", Level(3, percent: 60), "p0 e1 r", true },
        { "0 % wins any valid release", Level(3, percent: 0), "p r", true },
        { "no knots: the first valid release", Level(0), "p r", true },
        { "leaving the mask once spoils it", Level(3, mask: true), "p0 e1 x e2 r", false },
        { "staying on the mask", Level(3, mask: true), "p0 e1 e2 r", true },
        { "exact path in order", Level(3, exact: true, path: new[] { 0, 1, 2 }), "p0 e1 e2 r", true },
        { "exact path out of order", Level(3, exact: true, path: new[] { 0, 1, 2 }), "p0 e2 e1 r", false },
        { "exact path, wrong first knot pressed", Level(3, exact: true, path: new[] { 1, 0, 2 }), "p0 e1 e2 r", false },
        { "exact path, re-entering the knot just left", Level(3, exact: true, path: new[] { 0, 1, 2 }), "p0 e1 e1 e2 r", true },
        { "exact path, a knot after the whole path", Level(3, exact: true, path: new[] { 0, 1 }), "p0 e1 e2 r", false },
        { "exact path begun beside: first entered untested", Level(3, exact: true, path: new[] { 1, 2 }), "p e0 e1 e2 r", true },
        { "exact path begun beside: second entered must lead", Level(3, exact: true, path: new[] { 1, 2 }), "p e0 e2 e1 r", false },
        { "start 3, press on 5 spoils", Level(6, start: 3, percent: 0), "p5 e3 r", false },
        { "start 3, press beside then through 5 first", Level(6, start: 3, percent: 0), "p e5 e3 r", true },
        { "start 0 is a real start knot", Level(2, start: 0), "p1 e0 r", false },
        { "end 2 met", Level(3, end: 2), "p0 e1 e2 r", true },
        { "end 2 missed", Level(3, end: 2), "p0 e2 e1 r", false },
        { "end 0 means no end rule", Level(3, end: 0), "p0 e2 e1 r", true },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_release_judges_the_stroke(string name, SpellcastingLevelData level, string steps, bool wins)
    {
        var s = new SpellStroke(level);
        // The case name is the failure message, since the level itself would not tell which row
        // failed.
        Assert.True(Play(s, steps) == wins, name);
        Assert.Equal(wins, s.Completed);
        // A lost stroke must drop its marks at the release, or the next one would start partly
        // done.
        if (!wins) Assert.Equal(0, s.CheckedCount);
    }

    /// <summary>
    /// The strokes mark knots 0 and 1, then 2 and 3. If marks outlived a release, the second stroke
    /// would reach four of four and win.
    /// </summary>
    [Fact]
    public void Two_strokes_that_together_touch_every_knot_do_not_win()
    {
        var s = new SpellStroke(Level(4));
        Assert.False(Play(s, "p0 e1 r"));
        Assert.False(Play(s, "p2 e3 r"));
        Assert.False(s.Completed);
    }

    [Fact]
    public void A_won_level_ignores_the_pointer_until_reset_which_starts_unmarked()
    {
        var s = new SpellStroke(Level(2));
        Assert.True(Play(s, "p0 e1 r"));
        // The same winning steps now return false, because a completed level takes no new stroke
        // until Reset.
        Assert.False(Play(s, "p0 e1 r"));
        s.Reset();
        Assert.False(s.Completed);
        Assert.Equal(0, s.CheckedCount);
        Assert.True(Play(s, "p0 e1 r"));
    }

    /// <summary>
    /// Truncation goes toward zero: x = -0.5 gives 0 + 2 = column 2, which is transparent, while x
    /// = -2.1 gives -2 + 2 = column 0 and still counts as inside. x = -3 gives -1 and x = 2 gives
    /// 4, both off the mask and so false.
    /// </summary>
    public static TheoryData<float, float, bool> MaskPoints => new()
    {
        // A 4 x 4 rectangle over a 4 x 4 mask whose left half is opaque: px = trunc(x) + 2.
        { -2f, -2f, true }, { -1.5f, 1.5f, true }, { -0.5f, 0f, false }, { 0.5f, 0f, false }, { 1.9f, 1.9f, false },
        { -2.1f, 0f, true }, { -3f, 0f, false }, { 0f, 2f, false }, { -1f, -3f, false },
    };

    [Theory]
    [MemberData(nameof(MaskPoints))]
    public void The_mask_test_reads_the_pixel_under_the_pointer(float x, float y, bool inside)
    {
        var alpha = new byte[16];
        // Columns 0 and 1 of each row are opaque. Column 1 has an alpha of only 1, which shows
        // that the faintest opacity is enough.
        for (var py = 0; py < 4; py++) { alpha[py * 4] = 255; alpha[py * 4 + 1] = 1; }
        var mask = new ReadableMask(4, 4, alpha);
        Assert.Equal(inside, SpellStroke.MaskTest(mask, x, y, 4, 4));
    }

    [Fact]
    public void A_readable_texture_gives_its_opacity_to_the_mask()
    {
        // Pixel 0 is left unset and must read as 0, while the opacity of 1 set on pixel 1 must
        // become 255.
        var t = new Cobbleroam.Engine.Rendering.Texture2D(2, 1);
        t.SetPixel(1, 0, new Cobbleroam.Engine.Color(1, 1, 1, 1));
        var m = ReadableMask.FromTexture(t);
        Assert.Equal(0, m.Alpha(0, 0));
        Assert.Equal(255, m.Alpha(1, 0));
    }
}
