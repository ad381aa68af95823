namespace Cobbleroam.Engine.UI;

/// <summary>
/// Signed distance fields from coverage masks: exact Euclidean distance transforms (two 1D passes of the
/// lower-envelope algorithm) of the inside and the outside, subtracted.
/// </summary>
internal static class DistanceField
{
    private const float Inf = 1e20f;

    /// <summary>
    /// Fills <paramref name="distance"/> with the signed distance in pixels to the shape's edge: positive inside,
    /// negative outside. A pixel is inside when its coverage is at least half.
    /// </summary>
    public static void Compute(ReadOnlySpan<byte> coverage, int width, int height, Span<float> distance)
    {
        var n = width * height;
        var inside = new float[n];
        var outside = new float[n];
        for (var i = 0; i < n; i++)
        {
            var isIn = coverage[i] >= 128;
            // Squared distance to the nearest inside pixel (for outside pixels) and the reverse.
            outside[i] = isIn ? 0f : Inf;
            inside[i] = isIn ? Inf : 0f;
        }
        // The two transforms are independent; a glyph is built while a text waits for it, so use two cores.
        if (n >= ParallelFrom) Parallel.Invoke(() => Transform2D(outside, width, height), () => Transform2D(inside, width, height));
        else
        {
            Transform2D(outside, width, height);
            Transform2D(inside, width, height);
        }
        for (var i = 0; i < n; i++)
        {
            // The edge lies between pixel centres: shift each side by half a pixel so that it sits at zero.
            var dOut = MathF.Sqrt(outside[i]);
            var dIn = MathF.Sqrt(inside[i]);
            distance[i] = dOut > 0 ? -(dOut - 0.5f) : dIn - 0.5f;
        }
    }

    // Below this many pixels a second thread costs more than it saves.
    private const int ParallelFrom = 64 * 64;

    private static void Transform2D(float[] grid, int width, int height)
    {
        var max = Math.Max(width, height);
        var f = new float[max]; var d = new float[max]; var z = new float[max + 1]; var v = new int[max];
        for (var x = 0; x < width; x++)
        {
            for (var y = 0; y < height; y++) f[y] = grid[y * width + x];
            Transform1D(f, height, d, z, v);
            for (var y = 0; y < height; y++) grid[y * width + x] = d[y];
        }
        for (var y = 0; y < height; y++)
        {
            var row = y * width;
            for (var x = 0; x < width; x++) f[x] = grid[row + x];
            Transform1D(f, width, d, z, v);
            for (var x = 0; x < width; x++) grid[row + x] = d[x];
        }
    }

    // Squared distance transform of a sampled function (lower envelope of parabolas).
    private static void Transform1D(float[] f, int n, float[] d, float[] z, int[] v)
    {
        var k = 0;
        v[0] = 0; z[0] = -Inf; z[1] = Inf;
        for (var q = 1; q < n; q++)
        {
            float s;
            while (true)
            {
                var p = v[k];
                s = (f[q] + q * q - (f[p] + p * p)) / (2 * q - 2 * p);
                if (s <= z[k] && k > 0) { k--; continue; }
                break;
            }
            if (s <= z[k])
            {
                // Only reachable with k == 0: the new parabola replaces the first one.
                v[0] = q; z[0] = -Inf; z[1] = Inf;
                continue;
            }
            k++;
            v[k] = q; z[k] = s; z[k + 1] = Inf;
        }
        k = 0;
        for (var q = 0; q < n; q++)
        {
            while (z[k + 1] < q) k++;
            var p = v[k];
            d[q] = (q - p) * (q - p) + f[p];
        }
    }
}
