/*
 * Supplies the engine's float maths: scalar helpers in Mathf, and small value types for vectors,
 * colours and rectangles that build on them. The structs have public mutable fields but their
 * operators and methods return new values, so changing a copy leaves the source alone. Equality
 * differs by type: on Vector2 and Vector3 the == operator allows a tiny distance while Equals is
 * exact, Color is tolerant in both, and Vector2Int and Rect are exact in both. Text output uses
 * the invariant culture wherever floats are printed, so the decimal separator does not depend on
 * the machine.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Cobbleroam.Engine;

/// <summary>Float helpers with the names game code expects.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float. Approximately multiplies it by 8 to keep its tolerance above
    /// zero when both inputs are 0.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;

    /// <summary>
    /// Tests min first, so with crossed bounds a value below min still returns min: Clamp(5, 10, 0)
    /// gives 10. NaN fails both comparisons and comes back as NaN.
    /// </summary>
    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => Clamp(v, 0f, 1f);
    /// <summary>
    /// Clamps t, so the result stays between a and b: Lerp(10, 20, 1.5) is 20, where LerpUnclamped
    /// gives 25.
    /// </summary>
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    /// <summary>
    /// The equality test avoids dividing by zero and picks 0 for an empty range. Descending ranges
    /// work because both differences change sign: InverseLerp(20, 10, 15) is -5 / -10 = 0.5.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float Abs(float v) => MathF.Abs(v);
    public static float Sin(float v) => MathF.Sin(v);
    public static float Cos(float v) => MathF.Cos(v);
    public static float Min(float a, float b) => a < b ? a : b;
    public static float Max(float a, float b) => a > b ? a : b;
    public static int Max(int a, int b) => a > b ? a : b;
    /// <summary>
    /// Floors before the cast because a cast alone truncates towards zero: -1.5 gives -2 here, not
    /// -1.
    /// </summary>
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);
    /// <summary>
    /// The tolerance grows with the larger input, a millionth of it: at 1000 a gap of 0.0005
    /// passes, at 1 it does not. The comparison is strict, so two zeros match only thanks to the
    /// Epsilon floor.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
}

public struct Vector2 : IEquatable<Vector2>
{
    public float x, y;
    public Vector2(float x, float y) { this.x = x; this.y = y; }

    /// <summary>
    /// Builds a fresh value on each read, so a caller may alter what it gets without changing zero
    /// for others.
    /// </summary>
    public static Vector2 zero => default;
    public static Vector2 one => new(1, 1);
    public static Vector2 up => new(0, 1);
    public static Vector2 left => new(-1, 0);
    public static Vector2 right => new(1, 0);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y);
    /// <summary>
    /// Skips the square root, which suits comparisons; the limit compared against must then be
    /// squared too.
    /// </summary>
    public readonly float sqrMagnitude => x * x + y * y;
    /// <summary>
    /// Vectors no longer than 1e-5 give zero, so callers never divide by a vanishing length but
    /// must expect a result that is not unit length. (3, 4) has length 5 and gives (0.6, 0.8).
    /// </summary>
    public readonly Vector2 normalized { get { var m = magnitude; return m > 1e-5f ? new Vector2(x / m, y / m) : zero; } }

    public static Vector2 operator +(Vector2 a, Vector2 b) => new(a.x + b.x, a.y + b.y);
    public static Vector2 operator -(Vector2 a, Vector2 b) => new(a.x - b.x, a.y - b.y);
    public static Vector2 operator -(Vector2 a) => new(-a.x, -a.y);
    public static Vector2 operator *(Vector2 a, float d) => new(a.x * d, a.y * d);
    public static Vector2 operator *(float d, Vector2 a) => new(a.x * d, a.y * d);
    public static Vector2 operator *(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);
    public static Vector2 operator /(Vector2 a, float d) => new(a.x / d, a.y / d);
    /// <summary>
    /// Compares squared distance, so the limit of 1e-10 means points closer than 1e-5 count as
    /// equal. Use Equals where an exact match matters.
    /// </summary>
    public static bool operator ==(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector2 a, Vector2 b) => !(a == b);
    public static implicit operator Vector3(Vector2 v) => new(v.x, v.y, 0);
    /// <summary>
    /// Drops z, and the opposite conversion fills in 0, so a Vector3 sent through a Vector2 loses
    /// its depth.
    /// </summary>
    public static implicit operator Vector2(Vector3 v) => new(v.x, v.y);

    public static float Distance(Vector2 a, Vector2 b) => (a - b).magnitude;
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) { t = Mathf.Clamp01(t); return new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t); }
    public static Vector2 Scale(Vector2 a, Vector2 b) => new(a.x * b.x, a.y * b.y);

    /// <summary>
    /// Exact, unlike ==, and built on the same fields as GetHashCode. Hash collections therefore
    /// treat two nearly equal vectors as separate keys even though == calls them the same.
    /// </summary>
    public readonly bool Equals(Vector2 o) => x == o.x && y == o.y;
    public override readonly bool Equals(object? o) => o is Vector2 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2})", x, y);
}

public struct Vector3 : IEquatable<Vector3>
{
    public float x, y, z;
    public Vector3(float x, float y, float z) { this.x = x; this.y = y; this.z = z; }
    public Vector3(float x, float y) { this.x = x; this.y = y; z = 0; }

    public static Vector3 zero => default;
    public static Vector3 one => new(1, 1, 1);
    public static Vector3 left => new(-1, 0, 0);
    public static Vector3 right => new(1, 0, 0);
    public static Vector3 back => new(0, 0, -1);

    public readonly float magnitude => MathF.Sqrt(x * x + y * y + z * z);
    public readonly float sqrMagnitude => x * x + y * y + z * z;

    public static Vector3 operator +(Vector3 a, Vector3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static Vector3 operator -(Vector3 a, Vector3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static Vector3 operator -(Vector3 a) => new(-a.x, -a.y, -a.z);
    public static Vector3 operator *(Vector3 a, float d) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator *(float d, Vector3 a) => new(a.x * d, a.y * d, a.z * d);
    public static Vector3 operator /(Vector3 a, float d) => new(a.x / d, a.y / d, a.z / d);
    /// <summary>
    /// The same 1e-5 distance as for Vector2, measured over all three axes, so a difference in z
    /// alone can make two points unequal.
    /// </summary>
    public static bool operator ==(Vector3 a, Vector3 b) => (a - b).sqrMagnitude < 1e-10f;
    public static bool operator !=(Vector3 a, Vector3 b) => !(a == b);

    public static float Distance(Vector3 a, Vector3 b) => (a - b).magnitude;
    /// <summary>
    /// The order of the arguments sets the sign: (1, 0, 0) with (0, 1, 0) gives (0, 0, 1), and
    /// swapping them gives (0, 0, -1).
    /// </summary>
    public static Vector3 Cross(Vector3 a, Vector3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static Vector3 Scale(Vector3 a, Vector3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    /// <summary>
    /// Leaves t unclamped, so values outside 0..1 run past the ends, as an overshooting animation
    /// needs.
    /// </summary>
    public static Vector3 LerpUnclamped(Vector3 a, Vector3 b, float t) => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t);

    public readonly bool Equals(Vector3 o) => x == o.x && y == o.y && z == o.z;
    public override readonly bool Equals(object? o) => o is Vector3 v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "({0:F2}, {1:F2}, {2:F2})", x, y, z);
}

/// <summary>
/// Integer pair with exact equality everywhere, so the operators, Equals and the hash agree. It
/// widens to Vector2 implicitly, but there is no conversion back because that would need a rounding
/// choice.
/// </summary>
public struct Vector2Int : IEquatable<Vector2Int>
{
    public int x, y;
    public Vector2Int(int x, int y) { this.x = x; this.y = y; }
    public static Vector2Int operator +(Vector2Int a, Vector2Int b) => new(a.x + b.x, a.y + b.y);
    public static Vector2Int operator -(Vector2Int a, Vector2Int b) => new(a.x - b.x, a.y - b.y);
    public static bool operator ==(Vector2Int a, Vector2Int b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(Vector2Int a, Vector2Int b) => !(a == b);
    public static implicit operator Vector2(Vector2Int v) => new(v.x, v.y);
    public readonly bool Equals(Vector2Int o) => this == o;
    public override readonly bool Equals(object? o) => o is Vector2Int v && Equals(v);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);
    public override readonly string ToString() => $"({x}, {y})";
}

/// <summary>Colour with float channels 0..1, straight (not premultiplied) alpha.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;
    public Color(float r, float g, float b, float a = 1f) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    /// <summary>
    /// Not pure yellow: the green and blue values are 235/255 and 4/255, so ToHtml gives FFEB04FF.
    /// </summary>
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);
    public static Color magenta => new(1, 0, 1, 1);
    public static Color cyan => new(0, 1, 1, 1);

    /// <summary>
    /// Multiplies alpha along with the colour channels, so tinting by white changes nothing and
    /// tinting by a half-transparent colour halves the opacity. The arithmetic operators do not
    /// clamp; out-of-range channels survive until ToByte.
    /// </summary>
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Scales alpha as well, so darkening a colour this way also makes it more transparent; follow
    /// it with WithAlpha to keep the opacity.
    /// </summary>
    public static Color operator *(Color a, float f) => new(a.r * f, a.g * f, a.b * f, a.a * f);
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static bool operator ==(Color a, Color b) => a.Equals(b);
    public static bool operator !=(Color a, Color b) => !a.Equals(b);
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));
    public static Color LerpUnclamped(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    public readonly Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading # optional).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set before the checks so that each failing return leaves the caller with white.
        color = white;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.StartsWith('#') ? text.AsSpan(1) : text.AsSpan();
        // Measured after the # is gone, so short forms such as "#FFF" are refused. Eight hex
        // digits are also the most a uint can hold.
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v)) return false;
        // Moves six-digit input into the eight-digit layout with full opacity: 336699 becomes
        // 336699FF, and the unpacking below needs only one case.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        // Red sits in the highest byte and alpha in the lowest. For 336699FF the red byte is 0x33
        // = 51, and 51 / 255 = 0.2.
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    /// <summary>
    /// Writes eight digits with no #, alpha included even when opaque, which TryParseHtml reads
    /// back. Channels are rounded to bytes, so finer differences are lost.
    /// </summary>
    public readonly string ToHtml() =>
        $"{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}{ToByte(a):X2}";

    /// <summary>
    /// Rounds to the nearest step, then clamps, so a channel of 1.2 gives 255 and -0.1 gives 0
    /// instead of wrapping round in the byte cast.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Allows 1e-4 on each channel separately, well under one byte step (about 0.0039), so rounding
    /// noise from blending does not make colours differ. Both operators go through here.
    /// </summary>
    public readonly bool Equals(Color o) =>
        MathF.Abs(r - o.r) < 1e-4f && MathF.Abs(g - o.g) < 1e-4f && MathF.Abs(b - o.b) < 1e-4f && MathF.Abs(a - o.a) < 1e-4f;
    public override readonly bool Equals(object? o) => o is Color c && Equals(c);
    public override readonly int GetHashCode() => HashCode.Combine(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "RGBA({0:F3}, {1:F3}, {2:F3}, {3:F3})", r, g, b, a);
}

/// <summary>
/// Axis-aligned rectangle stored as its minimum corner and a size. The max edges and the centre are
/// computed on each read, so changing x moves the rectangle and does not resize it.
/// </summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;
    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 center => new(x + width / 2f, y + height / 2f);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 position => new(x, y);

    /// <summary>
    /// Takes edges and stores a size: edges 1, 2, 4, 6 become x 1, y 2, width 3, height 4. Edges
    /// are not sorted, so swapped ones give a negative size.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);
    /// <summary>
    /// Includes the minimum edges and excludes the maximum ones, so a point on the border between
    /// two adjoining rectangles belongs to just one. A zero or negative size contains nothing.
    /// </summary>
    public readonly bool Contains(Vector2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;
    /// <summary>
    /// Strict comparisons mean rectangles that only share an edge do not overlap. A zero-size
    /// rectangle strictly inside another still does.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.xMax > xMin && o.xMin < xMax && o.yMax > yMin && o.yMin < yMax;

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? o) => o is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}

