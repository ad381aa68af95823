/*
 * Turns a linear progress fraction into a curved one, keeping no state between calls. Evaluate is
 * the entry point: it settles the two ends first, then picks a formula by Ease. The power curves
 * share In, Out and InOut, where n is the exponent, and the bounce curves are all built from
 * OutBounce by mirroring or halving it.
 */
namespace Cobbleroam.Engine.Tweening;

/// <summary>Easing curves (Penner's equations). Every curve maps 0 to 0 and 1 to 1.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

public static class Easing
{
    /// <summary>
    /// Sets how far the back curves swing past their ends: with this value InBack dips to about
    /// -0.1 near t = 0.42.
    /// </summary>
    private const float Back = 1.70158f;
    private const float BackInOut = Back * 1.525f;
    /// <summary>
    /// Scales the sine's argument so that one full swing takes 0.3 of t. At t = 0 OutElastic takes
    /// the sine of -0.75 * 2π/3 = -π/2, so it starts from -1 + 1 = 0.
    /// </summary>
    private const float ElasticPeriod = 2f * MathF.PI / 3f;
    private const float ElasticPeriodInOut = 2f * MathF.PI / 4.5f;

    /// <summary>The eased fraction for <paramref name="t"/> in 0..1 (back and elastic overshoot on the way).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Pins both ends, which not every formula does by itself: InExpo would give 2^-10, about
        // 0.001, at t = 0. It also keeps the square roots of the circ curves from negative
        // arguments.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI / 2f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI / 2f);
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) / 2f;
            case Ease.InQuad: return In(t, 2);
            case Ease.OutQuad: return Out(t, 2);
            case Ease.InOutQuad: return InOut(t, 2);
            case Ease.InCubic: return In(t, 3);
            case Ease.OutCubic: return Out(t, 3);
            case Ease.InOutCubic: return InOut(t, 3);
            case Ease.InQuart: return In(t, 4);
            case Ease.OutQuart: return Out(t, 4);
            case Ease.InOutQuart: return InOut(t, 4);
            case Ease.InQuint: return In(t, 5);
            case Ease.OutQuint: return Out(t, 5);
            case Ease.InOutQuint: return InOut(t, 5);
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { var u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
            {
                var u = 2f * t;
                if (t < 0.5f) return (1f - MathF.Sqrt(1f - u * u)) / 2f;
                u = 2f - u;
                return (MathF.Sqrt(1f - u * u) + 1f) / 2f;
            }
            case Ease.InBack: return (Back + 1f) * t * t * t - Back * t * t;
            case Ease.OutBack: { var u = t - 1f; return 1f + (Back + 1f) * u * u * u + Back * u * u; }
            case Ease.InOutBack:
            {
                var u = 2f * t;
                if (t < 0.5f) return u * u * ((BackInOut + 1f) * u - BackInOut) / 2f;
                u -= 2f;
                return (u * u * ((BackInOut + 1f) * u + BackInOut) + 2f) / 2f;
            }
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((10f * t - 10.75f) * ElasticPeriod);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((10f * t - 0.75f) * ElasticPeriod) + 1f;
            case Ease.InOutElastic:
            {
                // The halves meet at t = 0.5: (10 - 11.125) * 2π/4.5 = -π/2, so s is -1 and both
                // branches give 0.5.
                var s = MathF.Sin((20f * t - 11.125f) * ElasticPeriodInOut);
                return t < 0.5f ? -(MathF.Pow(2f, 20f * t - 10f) * s) / 2f : MathF.Pow(2f, -20f * t + 10f) * s / 2f + 1f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            default: return t;
        }
    }

    private static float In(float t, int n) => Pow(t, n);
    private static float Out(float t, int n) => 1f - Pow(1f - t, n);
    /// <summary>
    /// For n = 2, t = 0.25 gives 2 * 0.0625 = 0.125 and t = 0.75 gives 1 - 0.25 / 2 = 0.875; both
    /// branches agree on 0.5 in the middle.
    /// </summary>
    private static float InOut(float t, int n) => t < 0.5f ? Pow(2f, n - 1) * Pow(t, n) : 1f - Pow(2f - 2f * t, n) / 2f;

    private static float Pow(float v, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= v;
        return r;
    }

    /// <summary>
    /// Four parabolas of equal steepness. Because d * d equals n, the first reaches 1 at t = 1/d.
    /// Each later one is centred on its low point and lifted so that it meets 1 at its edges: the
    /// second spans 0.5/d to either side, giving 0.25 + 0.75 = 1.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
