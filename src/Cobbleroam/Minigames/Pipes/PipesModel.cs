namespace Cobbleroam.Minigames.Pipes;

/// <summary>The open sides of a piece, on screen: +x right, +y down.</summary>
[Flags]
public enum PipeSides { None = 0, Right = 1, Down = 2, Left = 4, Up = 8 }

/// <summary>Connection patterns: each type's base sides, turned with the piece.</summary>
public static class PipePattern
{
    public static PipeSides Base(PipeSlotType type) => type switch
    {
        PipeSlotType.Start => PipeSides.Right,
        PipeSlotType.End => PipeSides.Left,
        PipeSlotType.Line => PipeSides.Up | PipeSides.Down,
        PipeSlotType.Corner => PipeSides.Down | PipeSides.Left,
        PipeSlotType.Cross => PipeSides.Right | PipeSides.Down | PipeSides.Left | PipeSides.Up,
        PipeSlotType.Triple => PipeSides.Up | PipeSides.Down | PipeSides.Left,
        _ => PipeSides.None,
    };

    /// <summary>Quarter turns clockwise on screen: right to down, down to left, left to up, up to right.</summary>
    public static PipeSides TurnClockwise(PipeSides s, int quarters)
    {
        var bits = (int)s;
        for (var i = 0; i < ((quarters % 4) + 4) % 4; i++) bits = ((bits << 1) | (bits >> 3)) & 15;
        return (PipeSides)bits;
    }

    /// <summary>
    /// The sides a piece opens when drawn <paramref name="turns"/> clockwise quarter turns from its art. The pattern is
    /// one quarter turn ahead of the drawing, so each piece's art shows its base pattern turned once clockwise.
    /// </summary>
    public static PipeSides Open(PipeSlotType type, int turns) => TurnClockwise(Base(type), turns + 1);

    /// <summary>Clockwise quarter turns of a drawn angle (degrees, counter-clockwise positive).</summary>
    public static int TurnsFromAngle(float degrees)
    {
        var q = (int)MathF.Round(-degrees / 90f);
        return ((q % 4) + 4) % 4;
    }

    /// <summary>The drawn angle of a number of clockwise quarter turns.</summary>
    public static float AngleFromTurns(int turns) => -90f * (((turns % 4) + 4) % 4);

    public static bool IsMovable(PipeSlotType t) => t is PipeSlotType.Line or PipeSlotType.Corner or PipeSlotType.Cross or PipeSlotType.Triple;

    public static (int dx, int dy) Step(PipeSides side) => side switch
    {
        PipeSides.Right => (1, 0),
        PipeSides.Down => (0, 1),
        PipeSides.Left => (-1, 0),
        _ => (0, -1),
    };

    public static PipeSides Opposite(PipeSides side) => TurnClockwise(side, 2);

    public static readonly PipeSides[] Sides = { PipeSides.Up, PipeSides.Down, PipeSides.Left, PipeSides.Right };
}

/// <summary>One cell of the grid and the piece it holds (its type is the piece's; Empty or Locked hold none).</summary>
public sealed class PipeCell
{
    public int X, Y;
    public PipeSlotType Type;
    /// <summary>Clockwise quarter turns of the piece's drawing.</summary>
    public int Turns;
    /// <summary>Accepts dragged pieces: a pool slot or a hole.</summary>
    public bool Draggable;
    public bool RemoveOnLoad;

    public bool HasPiece => Type >= PipeSlotType.Start && Type <= PipeSlotType.Triple;
    public bool Movable => PipePattern.IsMovable(Type);
    public PipeSides Open => HasPiece ? PipePattern.Open(Type, Turns) : PipeSides.None;
    public override string ToString() => "[" + X + "," + Y + "] " + Type + " " + Turns;
}

/// <summary>
/// The pipes puzzle without pictures: the grid, the pool slots and holes, click turns, drags and the win test
/// (every open side of every piece meets an open side of an in-grid neighbour).
/// </summary>
public sealed class PipesModel
{
    public int Width { get; }
    public int Height { get; }
    private readonly PipeCell[,] _cells;
    /// <summary>The cells that accept dragged pieces: the pool slots, then the holes.</summary>
    public List<PipeCell> PoolSlots { get; } = new();

    private PipesModel(int w, int h)
    {
        Width = Math.Max(0, w);
        Height = Math.Max(0, h);
        _cells = new PipeCell[Width, Height];
        for (var x = 0; x < Width; x++)
            for (var y = 0; y < Height; y++) _cells[x, y] = new PipeCell { X = x, Y = y };
    }

    /// <summary>Cells column by column (x outer, y inner).</summary>
    public IEnumerable<PipeCell> Cells
    {
        get
        {
            for (var x = 0; x < Width; x++)
                for (var y = 0; y < Height; y++) yield return _cells[x, y];
        }
    }

    public PipeCell? Get(int x, int y) => x < 0 || y < 0 || x >= Width || y >= Height ? null : _cells[x, y];

    /// <summary>The grid as its record lays it, before any piece is turned at random or taken out.</summary>
    public static PipesModel FromRecord(PipesLevelData? level)
    {
        var m = new PipesModel(level == null ? 0 : (int)level.Size.x, level == null ? 0 : (int)level.Size.y);
        if (level == null) return m;
        foreach (var s in level.Slots)
        {
            var c = m.Get((int)MathF.Round(s.BoardPos.x), (int)MathF.Round(s.BoardPos.y));
            if (c == null) continue;
            c.Type = s.SlotType;
            c.RemoveOnLoad = s.RemoveOnLoad;
            c.Turns = PipePattern.TurnsFromAngle(s.Rotation);
        }
        foreach (var c in m.Cells)
        {
            if (c.Type == PipeSlotType.Empty || (c.Type == PipeSlotType.Locked && (c.X == 0 || c.X == m.Width - 1) && c.Y > 0 && c.Y < m.Height - 1))
            {
                c.Draggable = true;
                m.PoolSlots.Add(c);
            }
        }
        return m;
    }

    /// <summary>
    /// Loads a level as the board starts it: every movable piece turned at random, then each piece marked for removal
    /// taken to a free pool slot drawn at random, leaving a hole that accepts pieces. <paramref name="draw"/> gives a
    /// whole number from 0 to n - 1.
    /// </summary>
    public static PipesModel Load(PipesLevelData? level, Func<int, int> draw)
    {
        var m = FromRecord(level);
        foreach (var c in m.Cells)
            if (c.Movable) c.Turns = draw(4);
        var free = new List<PipeCell>(m.PoolSlots);
        foreach (var hole in m.Cells.Where(c => c.RemoveOnLoad).ToList())
        {
            if (free.Count == 0) break;
            var slot = free[draw(free.Count)];
            free.Remove(slot);
            hole.Draggable = true;
            MovePiece(hole, slot);
            m.PoolSlots.Add(hole);
        }
        return m;
    }

    private static void MovePiece(PipeCell from, PipeCell to)
    {
        to.Type = from.Type;
        to.Turns = from.Turns;
        from.Type = PipeSlotType.Empty;
        from.Turns = 0;
    }

    /// <summary>A click: a movable piece turns a quarter clockwise. False when the cell has none.</summary>
    public bool Turn(PipeCell c)
    {
        if (!c.Movable) return false;
        c.Turns = (c.Turns + 1) % 4;
        return true;
    }

    public bool CanDrag(PipeCell c) => c.Movable && c.Draggable;

    /// <summary>A drop: the piece lands in <paramref name="to"/> when it accepts pieces and is free (or is the cell it came from).</summary>
    public bool Move(PipeCell from, PipeCell to)
    {
        if (!CanDrag(from) || !to.Draggable || (to != from && to.HasPiece)) return false;
        if (to != from) MovePiece(from, to);
        return true;
    }

    /// <summary>Whether the side of a cell towards <paramref name="side"/> is satisfied.</summary>
    public bool Connected(PipeCell c, PipeSides side)
    {
        if (!c.HasPiece || (c.Open & side) == 0) return true;
        var (dx, dy) = PipePattern.Step(side);
        var n = Get(c.X + dx, c.Y + dy);
        return n != null && (n.Open & PipePattern.Opposite(side)) != 0;
    }

    public bool IsSolved()
    {
        var complete = true;
        foreach (var c in Cells)
            foreach (var side in PipePattern.Sides)
                if (!Connected(c, side)) { complete = false; break; }
        return complete;
    }
}
