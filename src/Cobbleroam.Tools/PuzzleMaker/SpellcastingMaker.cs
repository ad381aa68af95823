using System.Globalization;
using System.Text;
using System.Text.Json;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content.Art;
using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Spellcasting;

namespace Cobbleroam.Tools.PuzzleMaker;

/// <summary>
/// The spellcasting levels: one-stroke runes with knots at their corners and along their long sides, the rune's
/// picture and its mask (the stroke widened) as art, and rules that grow from a loose trace to an exact path
/// inside the mask. The solver traces the rune along its own lines, pixel step by pixel step, through the real
/// stroke rules: a level ships only when that trace wins.
/// </summary>
public static class SpellcastingMaker
{
    public const string File = "Data/Minigames/Spellcasting.json";
    public const int MaskSize = SpellRune.MaskSize;
    public const float MaskStroke = 76f;
    public const float KnotHalf = SpellRune.KnotHalf;
    public const int DecoyKinds = 6;
    public const int Stones = 4;

    // One stroke each, in [-1, 1] with y up.
    private static readonly (string name, float[] points)[] Runes =
    {
        ("Vee", new[] { -0.6f, 0.6f, 0f, -0.6f, 0.6f, 0.6f }),
        ("Hook", new[] { -0.5f, 0.7f, 0.4f, 0.7f, 0.4f, -0.7f, -0.4f, -0.7f }),
        ("Bolt", new[] { -0.55f, 0.75f, 0.25f, 0.1f, -0.25f, -0.1f, 0.55f, -0.75f }),
        ("Peak", new[] { 0f, 0.72f, 0.66f, -0.55f, -0.66f, -0.55f, 0f, 0.72f }),
        ("Hourglass", new[] { -0.6f, 0.65f, 0.6f, 0.65f, -0.6f, -0.65f, 0.6f, -0.65f }),
        ("Crown", new[] { -0.72f, -0.5f, -0.72f, 0.55f, -0.36f, 0f, 0f, 0.62f, 0.36f, 0f, 0.72f, 0.55f, 0.72f, -0.5f }),
        ("Ward", new[] { -0.65f, -0.65f, 0.65f, -0.65f, 0.65f, 0.65f, -0.65f, 0.65f, -0.65f, -0.1f, 0.1f, -0.1f }),
        ("Arrow", new[] { -0.7f, -0.7f, 0.55f, 0.55f, 0.55f, -0.05f, 0.55f, 0.55f, -0.05f, 0.55f }),
        ("Snake", new[] { -0.7f, 0.6f, 0.7f, 0.6f, 0.7f, 0f, -0.7f, 0f, -0.7f, -0.6f, 0.7f, -0.6f }),
        ("Flag", new[] { -0.5f, -0.75f, -0.5f, 0.75f, 0.6f, 0.45f, -0.5f, 0.25f }),
        ("Diamond", new[] { 0f, -0.75f, 0.6f, 0f, 0f, 0.75f, -0.6f, 0f, 0f, -0.75f, 0f, 0.2f }),
        ("Spiral", new[] { -0.7f, -0.7f, 0.7f, -0.7f, 0.7f, 0.7f, -0.4f, 0.7f, -0.4f, -0.25f, 0.3f, -0.25f, 0.3f, 0.3f }),
        ("Envelope", new[] { -0.6f, -0.65f, -0.6f, 0.35f, 0.6f, 0.35f, 0f, 0.8f, -0.6f, 0.35f, 0.6f, -0.65f, 0.6f, 0.35f }),
        ("Star", new[] { 0f, 0.75f, 0.44f, -0.61f, -0.71f, 0.23f, 0.71f, 0.23f, -0.44f, -0.61f, 0f, 0.75f }),
    };

    public static int Count => Runes.Length;

    /// <summary>The runes of seven knots or more, the only ones that come back after the first round.</summary>
    public static readonly string[] Hard = { "Crown", "Ward", "Snake", "Flag", "Diamond", "Spiral", "Envelope", "Star" };
    public static int ShapeOf(string rune) => Array.FindIndex(Runes, r => r.name == rune);

    public static IReadOnlyList<Vector2> Corners(int shape)
    {
        var p = Runes[shape].points;
        var list = new List<Vector2>();
        for (var i = 0; i < p.Length; i += 2) list.Add(new Vector2(p[i] * MaskSize * 0.5f, p[i + 1] * MaskSize * 0.5f));
        return list;
    }

    /// <summary>
    /// The levels: each rune once with rules that grow, then the runes again to be drawn backwards, inside the
    /// mask and along the exact path. <see cref="SpellcastingLevelData.Rune"/> names the rune's art.
    /// </summary>
    public static List<SpellcastingLevelData> Make(int count = 0)
    {
        var levels = new List<SpellcastingLevelData>();
        var random = new System.Random(3417);
        if (count <= 0) count = Runes.Length;
        for (var i = 0; i < count; i++)
        {
            // The first round teaches each rune once; after it only the harder runes come back (first drawn
            // backwards), so no later level falls back to the three-knot vee.
            var again = i - Runes.Length;
            var shape = again < 0 ? i : ShapeOf(Hard[again % Hard.Length]);
            var backwards = again >= 0 && again / Hard.Length % 2 == 0;
            var corners = Corners(shape);
            if (backwards) corners = corners.Reverse().ToList();
            var level = new SpellcastingLevelData { Rune = Runes[shape].name };
            // Knots at the corners and halfway along the longer sides, in drawing order; a corner passed twice
            // keeps one knot.
            var order = new List<int>();
            void Knot(Vector2 at)
            {
                var found = level.Knots.FindIndex(k => Vector2.Distance(new Vector2(k.Pos.x, k.Pos.y), at) < 1f);
                if (found < 0)
                {
                    found = level.Knots.Count;
                    level.Knots.Add(new SpellcastingKnotData { Id = found, Scale = 1f, Pos = new LevelPoint(at.x, at.y) });
                }
                order.Add(found);
            }
            for (var c = 0; c < corners.Count; c++)
            {
                Knot(corners[c]);
                if (c + 1 < corners.Count && Vector2.Distance(corners[c], corners[c + 1]) > 250f)
                    Knot((corners[c] + corners[c + 1]) * 0.5f);
            }
            level.BlinkPoints = order;
            // Rising rules: a loose trace, then the mask, then start and end knots, then the exact path.
            level.UseMask = i >= 3;
            level.NeedCorrectPercents = i switch { 0 => 60f, 1 => 70f, 2 => 80f, < 6 => 90f, _ => 100f };
            if (i >= 6 && i < 10 || i >= Runes.Length && i % 3 == 0)
            {
                level.StartPoint = order[0];
                if (order[^1] > 0) level.EndPoint = order[^1];
            }
            if (i >= 10 && !(i >= Runes.Length && i % 3 == 0))
            {
                level.IsExactPath = true;
                level.ExactPath = order.ToList();
            }
            var decoys = Math.Min(Stones, 1 + i / 3);
            for (var d = 0; d < decoys; d++)
            {
                var s = 0.8f + (float)random.NextDouble() * 0.4f;
                level.FakeSymbols.Add(string.Create(CultureInfo.InvariantCulture,
                    $"{random.Next(DecoyKinds)} {s:0.00} {s * (0.9f + (float)random.NextDouble() * 0.2f):0.00}"));
            }
            // A rune whose stroke passes over one of its own knots cannot be an exact path (the knot would be
            // entered out of turn): it keeps its start and end knots instead.
            if (level.IsExactPath && !TraceFollowsPath(level))
            {
                level.IsExactPath = false;
                level.ExactPath.Clear();
                level.StartPoint = order[0];
                level.EndPoint = order[^1];
            }
            if (EndsUnruled(level)) EndOffKnotZero(level);
            levels.Add(level);
        }
        return levels;
    }

    /// <summary>
    /// A closed rune starts and ends on knot 0, but an end knot of 0 reads as no end rule: knots 0 and 1 trade ids so
    /// the stroke must both start and end on the same knot, as the rune is drawn.
    /// </summary>
    public static void EndOffKnotZero(SpellcastingLevelData level)
    {
        if (level.Knots.Count < 2) return;
        static int Swap(int k) => k == 0 ? 1 : k == 1 ? 0 : k;
        var (a, b) = (level.Knots.Single(k => k.Id == 0), level.Knots.Single(k => k.Id == 1));
        (a.Pos, b.Pos) = (b.Pos, a.Pos);
        level.BlinkPoints = level.BlinkPoints.Select(Swap).ToList();
        level.StartPoint = level.BlinkPoints[0];
        level.EndPoint = level.BlinkPoints[^1];
    }

    /// <summary>A level with a start rule whose rune is drawn to an end on knot 0, where no end rule can stand.</summary>
    public static bool EndsUnruled(SpellcastingLevelData level) =>
        !level.IsExactPath && level.StartPoint >= 0 && level.BlinkPoints.Count > 1 && level.BlinkPoints[^1] == 0 && level.EndPoint <= 0;

    private static bool TraceFollowsPath(SpellcastingLevelData level)
    {
        var trace = SpellRune.Trace(level);
        var entered = new List<int>();
        int? on = null;
        foreach (var p in trace)
        {
            var k = SpellRune.KnotAt(level, p);
            if (k != on && k is { } id) entered.Add(id);
            on = k;
        }
        return entered.SequenceEqual(level.ExactPath);
    }

    /// <summary>Plays the trace through the stroke rules, as the board would hear it. True when it wins.</summary>
    public static bool Solves(SpellcastingLevelData level, ReadableMask? mask, out string why)
    {
        var stroke = new SpellStroke(level);
        var trace = SpellRune.Trace(level);
        if (trace.Count == 0) { why = "the rune has no stroke"; return level.Knots.Count == 0; }
        bool Mask(Vector2 p) => SpellStroke.MaskTest(mask, p.x, p.y, MaskSize, MaskSize);
        int? on = SpellRune.KnotAt(level, trace[0]);
        if (on is { } first) stroke.EnterKnot(first);
        stroke.Press(Mask(trace[0]));
        for (var i = 1; i < trace.Count; i++)
        {
            var inside = Mask(trace[i]);
            if (level.UseMask && !inside) { why = "the trace leaves the mask near " + trace[i]; return false; }
            stroke.Hold(inside);
            var k = SpellRune.KnotAt(level, trace[i]);
            if (k == on) continue;
            if (on is { } left) stroke.ExitKnot(left);
            if (k is { } entered) stroke.EnterKnot(entered);
            on = k;
        }
        var spoilt = !stroke.IsCorrect;
        var won = stroke.Release();
        why = won ? "" : spoilt ? "the trace breaks the rune's rules" : "the trace touches too few knots";
        return won;
    }

    /// <summary>Problems of the shipped list, each naming its level; the masks are read from their art.</summary>
    private static List<(int level, string label, string problem)> Problems(IReadOnlyList<SpellcastingLevelData> levels, Func<string, ReadableMask?> masks)
    {
        var problems = new List<(int level, string label, string problem)>();
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var label = "Spellcasting level " + i + " (" + l.Rune + ")";
            if (!l.Knots.Select(k => k.Id).OrderBy(x => x).SequenceEqual(Enumerable.Range(0, l.Knots.Count)))
                problems.Add((i, label, "the knot ids are not 0 to " + (l.Knots.Count - 1)));
            else if (l.IsExactPath && l.ExactPath.Count == 0) problems.Add((i, label, "an exact path without knots"));
            else if (EndsUnruled(l)) problems.Add((i, label, "the rune ends on knot 0, which reads as no end rule"));
            else if (l.FakeSymbols.Count > Stones) problems.Add((i, label, "more decoys than stones"));
            else if (l.FakeSymbols.Any(f => SpellcastingLevelData.ParseFake(f).sprite is < 0 or >= DecoyKinds))
                problems.Add((i, label, "a decoy names no decoy picture"));
            else
            {
                var mask = masks(l.Rune);
                if (l.UseMask && mask == null) problems.Add((i, label, "its mask picture is missing"));
                else if (!Solves(l, mask, out var why)) problems.Add((i, label, "the rune cannot be drawn: " + why));
            }
        }
        return problems;
    }

    /// <summary>Problems of the shipped list, each naming its level; empty when every level is sound.</summary>
    public static List<string> Check(IReadOnlyList<SpellcastingLevelData> levels, Func<string, ReadableMask?> masks) =>
        Problems(levels, masks).Select(p => p.label + ": " + p.problem).ToList();

    /// <summary>The same problems by level index, as the puzzle tool reports them.</summary>
    public static List<(int level, string problem)> CheckByLevel(IReadOnlyList<SpellcastingLevelData> levels, Func<string, ReadableMask?> masks) =>
        Problems(levels, masks).Select(p => (p.level, p.problem)).ToList();

    /// <summary>Writes every rune's picture and mask into the art folder.</summary>
    public static void WriteArt(string artFolder)
    {
        Directory.CreateDirectory(artFolder);
        for (var k = 0; k < Runes.Length; k++)
        {
            System.IO.File.WriteAllText(Path.Combine(artFolder, SpellRune.RuneArt(Runes[k].name) + ".svg"), RuneSvg(k));
            System.IO.File.WriteAllText(Path.Combine(artFolder, SpellRune.MaskArt(Runes[k].name) + ".svg"), MaskSvg(k));
        }
    }

    /// <summary>The mask of a rune as the rasteriser draws its art in <paramref name="artFolder"/>.</summary>
    public static ReadableMask? Mask(string artFolder, string rune) => MaskFromSvg(Path.Combine(artFolder, SpellRune.MaskArt(rune) + ".svg"));

    /// <summary>The mask as the rasteriser draws its art, for the check outside the game.</summary>
    public static ReadableMask? MaskFromSvg(string file)
    {
        if (!System.IO.File.Exists(file)) return null;
        var px = SvgRasterizer.Rasterize(System.IO.File.ReadAllText(file));
        var a = new byte[px.Width * px.Height];
        for (var y = 0; y < px.Height; y++)
            for (var x = 0; x < px.Width; x++) a[(px.Height - 1 - y) * px.Width + x] = px.GetPixel(x, y).a;
        return new ReadableMask(px.Width, px.Height, a);
    }

    private static string PathData(int shape)
    {
        var sb = new StringBuilder();
        var c = Corners(shape);
        for (var i = 0; i < c.Count; i++)
            sb.Append(i == 0 ? "M" : " L").Append(F(c[i].x + MaskSize / 2f)).Append(' ').Append(F(MaskSize / 2f - c[i].y));
        return sb.ToString();
    }

    private static string F(float v) => v.ToString("0.#", CultureInfo.InvariantCulture);

    /// <summary>The glowing rune the board flashes: a cyan stroke with a soft halo and a white core.</summary>
    public static string RuneSvg(int shape)
    {
        var d = PathData(shape);
        return $"""
            <svg xmlns="http://www.w3.org/2000/svg" width="{MaskSize}" height="{MaskSize}" viewBox="0 0 {MaskSize} {MaskSize}">
              <g fill="none" stroke-linecap="round" stroke-linejoin="round">
                <path d="{d}" stroke="#7ff6ff" stroke-opacity="0.28" stroke-width="44"/>
                <path d="{d}" stroke="#3b2314" stroke-opacity="0.55" stroke-width="24"/>
                <path d="{d}" stroke="#7ff6ff" stroke-width="18"/>
                <path d="{d}" stroke="#fff6dc" stroke-width="6"/>
              </g>
            </svg>
            """;
    }

    /// <summary>The allowed area: the rune's stroke widened, opaque where the pointer may go.</summary>
    public static string MaskSvg(int shape) => $"""
        <svg xmlns="http://www.w3.org/2000/svg" width="{MaskSize}" height="{MaskSize}" viewBox="0 0 {MaskSize} {MaskSize}">
          <path d="{PathData(shape)}" fill="none" stroke="#5a3416" stroke-opacity="0.35" stroke-width="{F(MaskStroke)}" stroke-linecap="round" stroke-linejoin="round"/>
        </svg>
        """;

    public static string ToJson(IReadOnlyList<SpellcastingLevelData> levels) =>
        JsonSerializer.Serialize(levels, Json).Replace("},{\"Knots\"", "},\n{\"Knots\"");

    public static List<SpellcastingLevelData> FromJson(string json) =>
        JsonSerializer.Deserialize<List<SpellcastingLevelData>>(json, Json) ?? new();

    private static readonly JsonSerializerOptions Json = MinigameBoards.Json;
}
