namespace Cobbleroam.Minigames.Pipes;

/// <summary>
/// Finds a solved layout of a pipes level: a turn for every piece on the grid and, for the cells that accept
/// pieces, which of the loose pieces lies there; every loose piece is placed. Depth-first over the cells in reading
/// order, each choice checked against the cells above and to the left and the grid's edge.
/// </summary>
public static class PipesSolver
{
    /// <summary>A solved cell: the piece type it holds (Empty for none) and its turns.</summary>
    public readonly record struct Placement(int X, int Y, PipeSlotType Type, int Turns);

    public static List<Placement>? Solve(PipesLevelData? level, int maxSteps = 2_000_000)
    {
        var m = PipesModel.FromRecord(level);
        var loose = new Dictionary<PipeSlotType, int>();
        var accepting = new bool[m.Width, m.Height];
        foreach (var c in m.PoolSlots) accepting[c.X, c.Y] = true;
        foreach (var c in m.Cells.Where(c => c.RemoveOnLoad && c.HasPiece))
        {
            loose[c.Type] = loose.GetValueOrDefault(c.Type) + 1;
            accepting[c.X, c.Y] = true;
        }
        var order = new List<PipeCell>();
        for (var y = 0; y < m.Height; y++)
            for (var x = 0; x < m.Width; x++) order.Add(m.Get(x, y)!);
        var acceptingAfter = new int[order.Count + 1];
        for (var i = order.Count - 1; i >= 0; i--) acceptingAfter[i] = acceptingAfter[i + 1] + (accepting[order[i].X, order[i].Y] ? 1 : 0);
        var chosen = new (PipeSlotType type, PipeSides open, int turns)[m.Width, m.Height];
        var steps = 0;
        var left = loose.Values.Sum();

        bool Fits(PipeCell c, PipeSides open)
        {
            if (c.X == 0 && (open & PipeSides.Left) != 0) return false;
            if (c.Y == 0 && (open & PipeSides.Up) != 0) return false;
            if (c.X == m.Width - 1 && (open & PipeSides.Right) != 0) return false;
            if (c.Y == m.Height - 1 && (open & PipeSides.Down) != 0) return false;
            var leftOpen = c.X > 0 && (chosen[c.X - 1, c.Y].open & PipeSides.Right) != 0;
            if (leftOpen != ((open & PipeSides.Left) != 0)) return false;
            var upOpen = c.Y > 0 && (chosen[c.X, c.Y - 1].open & PipeSides.Down) != 0;
            return upOpen == ((open & PipeSides.Up) != 0);
        }

        IEnumerable<(PipeSlotType, int)> Turns(PipeSlotType t)
        {
            var seen = new HashSet<PipeSides>();
            for (var k = 0; k < 4; k++)
                if (seen.Add(PipePattern.Open(t, k))) yield return (t, k);
        }

        bool Go(int i)
        {
            if (++steps > maxSteps) return false;
            if (i == order.Count) return left == 0;
            if (left > acceptingAfter[i]) return false;
            var c = order[i];
            IEnumerable<(PipeSlotType type, int turns)> options;
            if (accepting[c.X, c.Y])
                options = new[] { (PipeSlotType.Empty, 0) }.Concat(loose.Where(kv => kv.Value > 0).SelectMany(kv => Turns(kv.Key)).ToList());
            else if (c.Type is PipeSlotType.Start or PipeSlotType.End) options = new[] { (c.Type, c.Turns) };
            else if (c.Movable) options = Turns(c.Type).ToList();
            else options = new[] { (PipeSlotType.Empty, 0) };
            foreach (var (type, turns) in options)
            {
                var open = type == PipeSlotType.Empty ? PipeSides.None : PipePattern.Open(type, turns);
                if (!Fits(c, open)) continue;
                chosen[c.X, c.Y] = (type, open, turns);
                var took = accepting[c.X, c.Y] && type != PipeSlotType.Empty;
                if (took) { loose[type]--; left--; }
                if (Go(i + 1)) return true;
                if (took) { loose[type]++; left++; }
            }
            chosen[c.X, c.Y] = (PipeSlotType.Empty, PipeSides.None, 0);
            return false;
        }

        if (!Go(0)) return null;
        var result = new List<Placement>();
        foreach (var c in order)
        {
            var (type, _, turns) = chosen[c.X, c.Y];
            if (type != PipeSlotType.Empty || accepting[c.X, c.Y]) result.Add(new Placement(c.X, c.Y, type, turns));
        }
        return result;
    }

    /// <summary>
    /// The moves that take a loaded board to a solved layout: drags (from, to) of loose pieces, then clicks on cells.
    /// Null when the level has no solution or the pieces cannot be sorted by single drags.
    /// </summary>
    public static (List<((int x, int y) from, (int x, int y) to)> drags, List<(int x, int y)> clicks)? Moves(PipesLevelData? level, PipesModel board)
    {
        var solution = Solve(level);
        if (solution == null) return null;
        var want = solution.ToDictionary(p => (p.X, p.Y));
        var drags = new List<((int, int), (int, int))>();
        // Simulate on a copy of the types: a target that is free takes a matching piece from a cell that does not want it.
        var type = board.Cells.ToDictionary(c => (c.X, c.Y), c => c.Type);
        bool Wanted((int, int) at) => want.TryGetValue(at, out var p) && p.Type != PipeSlotType.Empty && p.Type == type[at];
        for (var round = 0; round < 64; round++)
        {
            var moved = false;
            foreach (var target in board.PoolSlots.Select(c => (c.X, c.Y)))
            {
                if (!want.TryGetValue(target, out var p) || p.Type == PipeSlotType.Empty || type[target] == p.Type) continue;
                if (PipePattern.IsMovable(type[target])) continue;
                var source = board.PoolSlots.Select(c => (c.X, c.Y)).FirstOrDefault(s => s != target && type[s] == p.Type && !Wanted(s), (-1, -1));
                if (source.Item1 < 0) continue;
                drags.Add((source, target));
                type[target] = type[source];
                type[source] = PipeSlotType.Empty;
                moved = true;
            }
            // A wanted cell still holding the wrong piece: move that piece to any free accepting cell that wants nothing.
            foreach (var target in board.PoolSlots.Select(c => (c.X, c.Y)))
            {
                if (!want.TryGetValue(target, out var p) || type[target] == p.Type || !PipePattern.IsMovable(type[target])) continue;
                var spare = board.PoolSlots.Select(c => (c.X, c.Y)).FirstOrDefault(s => !PipePattern.IsMovable(type[s]) && (!want.TryGetValue(s, out var q) || q.Type == PipeSlotType.Empty), (-1, -1));
                if (spare.Item1 < 0) continue;
                drags.Add((target, spare));
                type[spare] = type[target];
                type[target] = PipeSlotType.Empty;
                moved = true;
            }
            if (!moved) break;
        }
        if (board.PoolSlots.Any(c => want.TryGetValue((c.X, c.Y), out var p) && p.Type != PipeSlotType.Empty ? p.Type != type[(c.X, c.Y)] : PipePattern.IsMovable(type[(c.X, c.Y)])))
            return null;
        // Clicks: after the drags each piece keeps the turns it had, so count from those.
        var turns = board.Cells.ToDictionary(c => (c.X, c.Y), c => c.Turns);
        foreach (var (from, to) in drags)
        {
            turns[to] = turns[from];
        }
        var clicks = new List<(int, int)>();
        foreach (var p in solution)
        {
            if (!PipePattern.IsMovable(p.Type)) continue;
            var have = turns[(p.X, p.Y)];
            // Pieces whose patterns repeat (a line after two turns, a cross after one) need only the turns to a match.
            var n = 0;
            while (PipePattern.Open(p.Type, have + n) != PipePattern.Open(p.Type, p.Turns)) n++;
            for (var i = 0; i < n; i++) clicks.Add((p.X, p.Y));
        }
        return (drags, clicks);
    }
}
