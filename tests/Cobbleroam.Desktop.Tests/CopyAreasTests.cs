/*
 * Checks, without a window, how CopyAreas.Merge turns changed rectangles into the rectangles to
 * copy. Each case gives a label for failure messages, the changed areas and the expected copies.
 * The result is compared regardless of order, then tested separately for covering every non-empty
 * area.
 */
using Cobbleroam.Engine.Raylib;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Desktop.Tests;

public sealed class CopyAreasTests
{
    /// <summary>
    /// Sorting both sides by position, then size, keeps the order in which Merge emits its copies
    /// out of the comparison.
    /// </summary>
    private static IEnumerable<PixelRect> Sorted(IEnumerable<PixelRect> rects) => rects.OrderBy(r => (r.x, r.y, r.width, r.height));

    private static PixelRect R(int x, int y, int w, int h) => new(x, y, w, h);

    /// <summary>
    /// The stars' box runs from 100 to 190 + 12 = 202 across and from 100 to 180 + 12 = 192 up,
    /// hence 102 by 92. One box over the two corners would be 1920 by 1080, over two million pixels
    /// for 800 changed ones.
    /// </summary>
    public static TheoryData<string, PixelRect[], PixelRect[]> Cases => new()
    {
        { "nothing changed", [], [] },
        { "an empty area", [R(5, 5, 0, 9), R(7, 7, 4, 0)], [] },
        { "one area", [R(10, 20, 30, 40)], [R(10, 20, 30, 40)] },
        { "side by side", [R(0, 0, 50, 50), R(50, 0, 50, 50)], [R(0, 0, 100, 50)] },
        { "one inside another", [R(0, 0, 200, 200), R(20, 20, 10, 10)], [R(0, 0, 200, 200)] },
        // The castle's twinkles: small stars a little apart go in one copy.
        { "stars close together", [R(100, 100, 12, 12), R(150, 130, 12, 12), R(120, 180, 12, 12), R(190, 110, 12, 12)], [R(100, 100, 102, 92)] },
        // Far apart, one box would copy most of the screen again.
        { "two corners", [R(0, 0, 20, 20), R(1900, 1060, 20, 20)], [R(0, 0, 20, 20), R(1900, 1060, 20, 20)] },
        { "two groups", [R(0, 0, 10, 10), R(30, 0, 10, 10), R(1000, 500, 10, 10), R(1000, 530, 10, 10)],
            [R(0, 0, 40, 10), R(1000, 500, 10, 40)] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Changed_areas_reach_the_window_in_few_copies_covering_them_all(string what, PixelRect[] areas, PixelRect[] expected)
    {
        // The list starts with a leftover rectangle, so a case passes only if Merge discards what
        // the list held, even when nothing changed.
        var copies = new List<PixelRect> { R(1, 2, 3, 4) };
        CopyAreas.Merge(areas, copies);
        Assert.True(Sorted(expected).SequenceEqual(Sorted(copies)), what + ": " + string.Join(", ", copies));
        // Every changed pixel is copied.
        foreach (var a in areas.Where(a => a.Area > 0))
            Assert.True(copies.Any(c => c.x <= a.x && c.y <= a.y && c.xMax >= a.xMax && c.yMax >= a.yMax), what + ": " + a + " not copied");
    }
}
