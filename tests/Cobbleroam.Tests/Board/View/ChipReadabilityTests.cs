/*
 * Measures, from the repository's level maps and board art, whether chips can be told from the
 * floor under them. The test first walks the levels to collect the distinct pairs of chip set and
 * floor tile, then compares the mean colour of the set's chips with that of the floor. Mean
 * averages a sprite's pixels, Lab turns the average into a perceptual colour space, and DeltaE is
 * the distance there. Pairs under the threshold are gathered and reported together, so one run
 * shows the whole list.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Tests.Board.View;

/// <summary>Chips must stand out from the floor they lie on, in the art the game actually draws.</summary>
public sealed class ChipReadabilityTests
{
    // A colour difference (CIE76) a player sees at a glance; grey stones on the old grey floor were 12.7.
    private const double Apart = 20;

    [Fact]
    public void Every_chip_stands_out_from_each_floor_tile_it_lies_on_in_every_level()
    {
        using var scope = new WorldScope();
        Resources.RootFolder = Cobbleroam.Tests.Profile.ProfileTestWorld.RepoContentFolder();
        TestSupport.SharedArt.Ensure(Resources.RootFolder);
        var table = Match3Balance.Load()!;
        // Each chip set against the floors its cells lay, with the first level that shows the pair.
        var pairs = new Dictionary<(int Set, string Floor), int>();
        for (var level = 1; level <= table.dataArray!.Length; level++)
        {
            var choice = LevelLookup.GetNextLevelToPlay(table, level)!.Value;
            var loader = new MapLoader();
            Map? map = null;
            Assert.True(loader.LoadMap(choice.FileName, m => map = m, level, choice.Flipped), loader.LastError);
            foreach (var cell in map!.AllCells())
            {
                var floor = cell.BaseTileObject?.TemplateName;
                if (floor == null || !floor.StartsWith("BaseTile", StringComparison.Ordinal)) continue;
                // Levels are visited in ascending order and TryAdd keeps the first value, so a
                // pair holds the lowest level that shows it.
                pairs.TryAdd((cell.ChipsSet, floor), level);
            }
        }
        // Without a pair the loops below would check nothing and the test would pass.
        Assert.NotEmpty(pairs);
        var means = new Dictionary<string, Color>();
        // The cache key is the name alone, without the middle flag. That works because chip names
        // start with Chip_ and floor names with BaseTile, so no name is asked for both ways.
        Color MeanOf(string name, bool middle) => means.TryGetValue(name, out var c) ? c : means[name] = Mean(name, middle);
        var faults = new List<string>();
        foreach (var ((set, floor), level) in pairs.OrderBy(p => p.Value))
            for (var i = 0; i < MatchConsts.CHIPS_TYPES_ON_BOARD; i++)
            {
                var chip = "Chip_" + MatchConsts.CHIPS_SETS[set, i] + "_1";
                var d = DeltaE(MeanOf(chip, true), MeanOf(floor, false));
                if (d < Apart) faults.Add($"{chip} on {floor} (level {level}): {d:0.0}");
            }
        Assert.True(faults.Count == 0, string.Join(", ", faults));
    }

    /// <summary>The mean colour of a board sprite's opaque pixels (for a chip, its middle third: the body, not the rim).</summary>
    private static Color Mean(string name, bool middleOnly)
    {
        var sprite = Resources.Load<Sprite>("art/match3/board/" + name)!;
        var tex = (Texture2D)sprite.texture;
        var r = sprite.textureRect;
        var (x0, x1, y0, y1) = middleOnly
            ? (r.x + r.width / 3, r.x + 2 * r.width / 3, r.y + r.height / 3, r.y + 2 * r.height / 3)
            : (r.x, r.xMax, r.y, r.yMax);
        double red = 0, green = 0, blue = 0;
        var n = 0;
        for (var y = (int)y0; y < (int)y1; y++)
            for (var x = (int)x0; x < (int)x1; x++)
            {
                var p = tex.GetPixel(x, y);
                // Pixels under 0.9 alpha would blend with what lies behind them, so they are left
                // out of both the sums and the count.
                if (p.a < 0.9f) continue;
                red += p.r; green += p.g; blue += p.b; n++;
            }
        return new Color((float)(red / n), (float)(green / n), (float)(blue / n), 1f);
    }

    private static double DeltaE(Color a, Color b)
    {
        var (l1, a1, b1) = Lab(a);
        var (l2, a2, b2) = Lab(b);
        return Math.Sqrt((l1 - l2) * (l1 - l2) + (a1 - a2) * (a1 - a2) + (b1 - b2) * (b1 - b2));
    }

    /// <summary>
    /// Undoes the sRGB curve, goes to XYZ scaled to the white point, then to Lab. White (1, 1, 1)
    /// gives x, y and z of about 1, hence L 100 with A and B near 0; black gives F(0) = 16/116,
    /// hence L 0.
    /// </summary>
    private static (double L, double A, double B) Lab(Color c)
    {
        static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        double r = Lin(c.r), g = Lin(c.g), b = Lin(c.b);
        var x = (0.4124 * r + 0.3576 * g + 0.1805 * b) / 0.95047;
        var y = 0.2126 * r + 0.7152 * g + 0.0722 * b;
        var z = (0.0193 * r + 0.1192 * g + 0.9505 * b) / 1.08883;
        static double F(double t) => t > 0.008856 ? Math.Cbrt(t) : 7.787 * t + 16.0 / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }
}
