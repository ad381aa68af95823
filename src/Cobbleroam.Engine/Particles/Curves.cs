/*
 * Supplies the values that vary in particle effects: numbers from keyed curves and colours from
 * keyed gradients, each with a wrapper that can also hold a constant or a random range. The
 * wrappers are structs with a mode, and their Evaluate reads the fields that mode uses, passing
 * the time on to AnimationCurve or Gradient. Callers supply the random number, so the same inputs
 * give the same result. The key searches need keys in time order, so key arrays are sorted when
 * they are set.
 */
namespace Cobbleroam.Engine.Particles;

public struct Keyframe
{
    public float time, value;
    public Keyframe(float time, float value) { this.time = time; this.value = value; }
}

/// <summary>A curve of keys joined by straight lines; flat before the first and after the last key.</summary>
public sealed class AnimationCurve
{
    /// <summary>
    /// Sorted by time at each assignment, which Evaluate's forward search needs. OrderBy is stable,
    /// so keys with equal times keep the order they were given in.
    /// </summary>
    private Keyframe[] _keys;

    public AnimationCurve(params Keyframe[] keys)
    {
        _keys = keys.OrderBy(k => k.time).ToArray();
    }

    /// <summary>
    /// Reading gives a copy, so editing an element of it changes nothing until the whole array is
    /// assigned back.
    /// </summary>
    public Keyframe[] keys { get => (Keyframe[])_keys.Clone(); set => _keys = value.OrderBy(k => k.time).ToArray(); }
    public int length => _keys.Length;

    public float Evaluate(float t)
    {
        var k = _keys;
        if (k.Length == 0) return 0f;
        if (t <= k[0].time) return k[0].value;
        // Finds the first key at or after t; the test above has shown that t lies past key 0. With
        // keys (0, 0) and (2, 10), t = 0.5 gives f = 0.25 and the value 2.5.
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            var span = k[i].time - k[i - 1].time;
            // Keys closer than 1e-6 act as a step instead of a division by almost nothing. Where
            // two keys share a time, that exact time gives the earlier key's value and anything
            // later starts from the second.
            var f = span > 1e-6f ? (t - k[i - 1].time) / span : 1f;
            return k[i - 1].value + (k[i].value - k[i - 1].value) * f;
        }
        return k[^1].value;
    }
}

public enum ParticleSystemCurveMode { Constant, TwoConstants, Curve }

/// <summary>A value that is a constant, random between two constants, or a curve over a 0..1 time.</summary>
public struct MinMaxCurve
{
    public ParticleSystemCurveMode mode;
    public float constantMin, constantMax;
    public AnimationCurve? curve;
    public float curveMultiplier;

    public MinMaxCurve(float constant) { mode = ParticleSystemCurveMode.Constant; constantMin = constantMax = constant; curve = null; curveMultiplier = 1f; }
    public MinMaxCurve(float min, float max) { mode = ParticleSystemCurveMode.TwoConstants; constantMin = min; constantMax = max; curve = null; curveMultiplier = 1f; }
    public MinMaxCurve(float multiplier, AnimationCurve curve) { mode = ParticleSystemCurveMode.Curve; constantMin = constantMax = 0; this.curve = curve; curveMultiplier = multiplier; }

    /// <summary>
    /// Reads constantMax in any mode, so it gives the second bound for two constants and 0 for a
    /// value built from a curve. Writing switches the mode to Constant; a stored curve stays in its
    /// field but is no longer read.
    /// </summary>
    public float constant { readonly get => constantMax; set { constantMin = constantMax = value; mode = ParticleSystemCurveMode.Constant; } }

    public static implicit operator MinMaxCurve(float v) => new(v);

    /// <summary>The value at curve time <paramref name="t"/> (0..1), with <paramref name="random"/> (0..1) between two constants.</summary>
    public readonly float Evaluate(float t, float random) => mode switch
    {
        ParticleSystemCurveMode.TwoConstants => constantMin + (constantMax - constantMin) * random,
        ParticleSystemCurveMode.Curve => (curve?.Evaluate(t) ?? 1f) * curveMultiplier,
        _ => constantMax,
    };
}

public struct GradientColorKey
{
    public Color color; public float time;
    public GradientColorKey(Color color, float time) { this.color = color; this.time = time; }
}

public struct GradientAlphaKey
{
    public float alpha, time;
    public GradientAlphaKey(float alpha, float time) { this.alpha = alpha; this.time = time; }
}

/// <summary>Colour and alpha keys over 0..1, blended linearly.</summary>
public sealed class Gradient
{
    /// <summary>
    /// The getter hands out the live array, so elements edited in place take effect and have to
    /// stay in time order.
    /// </summary>
    public GradientColorKey[] colorKeys { get; private set; } = { new(Color.white, 0f), new(Color.white, 1f) };
    public GradientAlphaKey[] alphaKeys { get; private set; } = { new(1f, 0f), new(1f, 1f) };

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        // An empty list becomes a single key because Evaluate reads the first and last entries
        // without checking the length.
        colorKeys = colors.Length > 0 ? colors.OrderBy(k => k.time).ToArray() : new[] { new GradientColorKey(Color.white, 0f) };
        alphaKeys = alphas.Length > 0 ? alphas.OrderBy(k => k.time).ToArray() : new[] { new GradientAlphaKey(1f, 0f) };
    }

    public static Gradient Between(Color from, Color to)
    {
        var g = new Gradient();
        // Alpha goes into its own keys since Evaluate ignores the alpha inside colour keys.
        g.SetKeys(new[] { new GradientColorKey(from, 0f), new GradientColorKey(to, 1f) }, new[] { new GradientAlphaKey(from.a, 0f), new GradientAlphaKey(to.a, 1f) });
        return g;
    }

    public Color Evaluate(float t)
    {
        var c = colorKeys;
        Color rgb;
        if (t <= c[0].time) rgb = c[0].color;
        else if (t >= c[^1].time) rgb = c[^1].color;
        else
        {
            var i = 1;
            while (c[i].time < t) i++;
            var span = c[i].time - c[i - 1].time;
            rgb = Color.LerpUnclamped(c[i - 1].color, c[i].color, span > 1e-6f ? (t - c[i - 1].time) / span : 1f);
        }
        var a = alphaKeys;
        float alpha;
        if (t <= a[0].time) alpha = a[0].alpha;
        else if (t >= a[^1].time) alpha = a[^1].alpha;
        else
        {
            var i = 1;
            while (a[i].time < t) i++;
            var span = a[i].time - a[i - 1].time;
            alpha = a[i - 1].alpha + (a[i].alpha - a[i - 1].alpha) * (span > 1e-6f ? (t - a[i - 1].time) / span : 1f);
        }
        return new Color(rgb.r, rgb.g, rgb.b, alpha);
    }
}

public enum ParticleSystemGradientMode { Color, TwoColors, Gradient, TwoGradients }

/// <summary>A colour that is constant, random between two, or a gradient (over life, or picked at random).</summary>
public struct MinMaxGradient
{
    public ParticleSystemGradientMode mode;
    public Color colorMin, colorMax;
    public Gradient? gradientMin, gradientMax;

    public MinMaxGradient(Color c) { mode = ParticleSystemGradientMode.Color; colorMin = colorMax = c; gradientMin = gradientMax = null; }
    public MinMaxGradient(Color min, Color max) { mode = ParticleSystemGradientMode.TwoColors; colorMin = min; colorMax = max; gradientMin = gradientMax = null; }
    public MinMaxGradient(Gradient g) { mode = ParticleSystemGradientMode.Gradient; colorMin = colorMax = Color.white; gradientMin = gradientMax = g; }
    public MinMaxGradient(Gradient min, Gradient max) { mode = ParticleSystemGradientMode.TwoGradients; colorMin = colorMax = Color.white; gradientMin = min; gradientMax = max; }

    public Color color { readonly get => colorMax; set { colorMin = colorMax = value; mode = ParticleSystemGradientMode.Color; } }
    public Gradient? gradient { readonly get => gradientMax; set { gradientMin = gradientMax = value; mode = ParticleSystemGradientMode.Gradient; } }

    public static implicit operator MinMaxGradient(Color c) => new(c);
    public static implicit operator MinMaxGradient(Gradient g) => new(g);

    /// <summary>
    /// In TwoGradients both gradients are read at t and then blended by random, so a caller that
    /// keeps random fixed follows one steady mix between them as t advances. A missing gradient
    /// counts as white.
    /// </summary>
    public readonly Color Evaluate(float t, float random) => mode switch
    {
        ParticleSystemGradientMode.TwoColors => Color.LerpUnclamped(colorMin, colorMax, random),
        ParticleSystemGradientMode.Gradient => gradientMax?.Evaluate(t) ?? Color.white,
        ParticleSystemGradientMode.TwoGradients => Color.LerpUnclamped(gradientMin?.Evaluate(t) ?? Color.white, gradientMax?.Evaluate(t) ?? Color.white, random),
        _ => colorMax,
    };
}
