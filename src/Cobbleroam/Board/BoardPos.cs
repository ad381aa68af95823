/*
 * Gives board code a value type for addressing cells, where arithmetic returns new positions,
 * equality in either form ends in the == operator, and the screen conversions scale by
 * MatchConsts.CELL_SIZE, with an enum beside it for the kinds of board area.
 */
using Cobbleroam.Engine;

namespace Cobbleroam.Board;

/// <summary>An integer grid coordinate: x grows to the right, y downward (row 0 is the top row of the map).</summary>
[Serializable]
public struct BoardPos : IEquatable<BoardPos>
{
    public int x;
    public int y;

    public BoardPos(int x, int y) { this.x = x; this.y = y; }

    public static readonly BoardPos Zero = new(0, 0);

    public static bool operator ==(BoardPos a, BoardPos b) => a.x == b.x && a.y == b.y;
    public static bool operator !=(BoardPos a, BoardPos b) => !(a == b);
    public static BoardPos operator +(BoardPos a, BoardPos b) => new(a.x + b.x, a.y + b.y);
    public static BoardPos operator -(BoardPos a, BoardPos b) => new(a.x - b.x, a.y - b.y);
    public static BoardPos operator *(BoardPos a, int f) => new(a.x * f, a.y * f);
    /// <summary>
    /// Integer division drops the fraction toward zero, so (-3, 5) / 2 gives (-1, 2); a zero
    /// divisor throws.
    /// </summary>
    public static BoardPos operator /(BoardPos a, int d) => new(a.x / d, a.y / d);

    public readonly bool Equals(BoardPos other) => this == other;
    public override readonly bool Equals(object? obj) => obj is BoardPos p && this == p;

    public override readonly int GetHashCode()
    {
        // Uses just x and y, so equal positions hash alike. Large values wrap instead of throwing,
        // and different positions may share a hash: (1, 0) and (0, 23) both give 9016.
        unchecked { return (17 * 23 + x) * 23 + y; }
    }

    public override readonly string ToString() => "(" + x + ", " + y + ")";

    public readonly float DistanceTo(BoardPos other)
    {
        float dx = x - other.x, dy = y - other.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>Position in board pixels.</summary>
    public readonly Vector2 ToVector2ScreenPos() => new(x * MatchConsts.CELL_SIZE.x, y * MatchConsts.CELL_SIZE.y);
    public readonly Vector3 ToVector3ScreenPos() => new(x * MatchConsts.CELL_SIZE.x, y * MatchConsts.CELL_SIZE.y, 0f);
}

/// <summary>The kind of a board area.</summary>
public enum BoardType
{
    Normal = 0,
    Challenge = 1,
    Cave = 2,
    Battle = 3,
    None = 4,
}
