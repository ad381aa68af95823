using Cobbleroam.Engine;

namespace Cobbleroam.Minigames.Spellcasting;

/// <summary>
/// The rune's geometry as the board lays it out: the mask's square, the knots' hit squares, and the trace along
/// the knots in drawing order (the level's blink points) that the solver, the bot and the tests draw.
/// </summary>
public static class SpellRune
{
    /// <summary>Side of the rune's picture and mask, in canvas units (one pixel each).</summary>
    public const int MaskSize = 560;
    /// <summary>Half the side of a knot's square hit area at scale 1, in canvas units.</summary>
    public const float KnotHalf = 28f;

    /// <summary>The art of a rune, by the name a level gives it.</summary>
    public static string RuneArt(string rune) => "Spell_Rune_" + rune;
    public static string MaskArt(string rune) => "Spell_Mask_" + rune;

    /// <summary>The knot whose hit square holds the point, if any (the lowest id where squares overlap).</summary>
    public static int? KnotAt(SpellcastingLevelData level, Vector2 p)
    {
        foreach (var k in level.Knots)
        {
            var h = KnotHalf * k.Scale;
            if (MathF.Abs(p.x - k.Pos.x) <= h && MathF.Abs(p.y - k.Pos.y) <= h) return k.Id;
        }
        return null;
    }

    /// <summary>The solver's stroke: points every two canvas units along the knots in drawing order.</summary>
    public static List<Vector2> Trace(SpellcastingLevelData level, float step = 2f)
    {
        var pts = level.BlinkPoints.Select(id => level.Knots[id].Pos).Select(v => new Vector2(v.x, v.y)).ToList();
        var trace = new List<Vector2>();
        if (pts.Count == 0) return trace;
        trace.Add(pts[0]);
        for (var i = 1; i < pts.Count; i++)
        {
            var d = Vector2.Distance(pts[i - 1], pts[i]);
            var n = Math.Max(1, (int)MathF.Ceiling(d / step));
            for (var s = 1; s <= n; s++) trace.Add(Vector2.Lerp(pts[i - 1], pts[i], s / (float)n));
        }
        return trace;
    }

}
