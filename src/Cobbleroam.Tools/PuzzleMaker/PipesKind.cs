using System.Text.Json;
using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Pipes;

namespace Cobbleroam.Tools.PuzzleMaker;

/// <summary>
/// Pipes levels: a walled grid whose outer columns hold the pool slots; a pipe runs from the spring to the basin
/// through the inner cells, later levels add detours (tees and crosses), and some pieces are taken out to the pool.
/// Grid, detours and pieces taken out grow with the level.
/// </summary>
public sealed class PipesKind : IPuzzleKind
{
    public EMinigameType Type => EMinigameType.Pipes;

    public string Generate(int count, int seed)
    {
        var rng = new System.Random(seed);
        var levels = new List<PipesLevelData>();
        for (var i = 0; i < count; i++)
        {
            PipesLevelData? level = null;
            for (var attempt = 0; attempt < 500 && level == null; attempt++) level = Make(i, rng);
            levels.Add(level ?? throw new InvalidOperationException("no pipes level " + i));
        }
        return JsonSerializer.Serialize(levels, MinigameBoards.Json);
    }

    /// <summary>Grid columns (outer pool columns included), rows, detours and pieces taken out at level i.</summary>
    public static (int w, int h, int detours, int removed) Shape(int i)
    {
        var t = PuzzleKinds.Rise(i);
        var w = 5 + (int)MathF.Round(t * 4);
        var h = 3 + (int)MathF.Round(t * 3);
        var detours = (int)MathF.Floor(t * 3.5f);
        var removed = Math.Min(2 * (h - 2), 1 + (int)MathF.Round(t * 5));
        return (w, h, detours, removed);
    }

    private static PipesLevelData? Make(int index, System.Random rng)
    {
        var (w, h, detours, removed) = Shape(index);
        var sides = new Dictionary<(int x, int y), PipeSides>();
        bool Inner((int x, int y) c) => c.x >= 1 && c.x <= w - 2 && c.y >= 0 && c.y < h;
        var start = (1, rng.Next(h));
        var end = (w - 2, rng.Next(h));
        var path = RandomPath(start, end, Inner, new HashSet<(int, int)>(), rng, w * h);
        if (path == null || path.Count < 3) return null;
        for (var k = 0; k + 1 < path.Count; k++) Join(sides, path[k], path[k + 1]);
        // Detours: a run of new cells from one piece of the network to another, making tees (and crosses).
        for (var d = 0; d < detours; d++)
        {
            var network = sides.Keys.Where(c => c != start && c != end && Count(sides[c]) < 4).ToList();
            if (network.Count < 2) break;
            var a = network[rng.Next(network.Count)];
            var taken = new HashSet<(int, int)>(sides.Keys);
            var targets = network.Where(c => c != a).ToList();
            List<(int, int)>? run = null;
            for (var tries = 0; tries < 20 && run == null; tries++)
            {
                var b = targets[rng.Next(targets.Count)];
                run = Detour(a, b, Inner, taken, rng);
            }
            if (run == null) continue;
            for (var k = 0; k + 1 < run.Count; k++) Join(sides, run[k], run[k + 1]);
        }
        var level = new PipesLevelData { Size = new LevelPoint(w, h) };
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
            {
                if (!sides.TryGetValue((x, y), out var open))
                {
                    level.Slots.Add(new SlotData { BoardPos = new LevelPoint(x, y), SlotType = PipeSlotType.Locked });
                    continue;
                }
                var isEnd = (x, y) == start || (x, y) == end;
                var (type, turns) = PieceFor(open, (x, y) == start ? PipeSlotType.Start : (x, y) == end ? PipeSlotType.End : PipeSlotType.Empty);
                if (type == PipeSlotType.Empty || (isEnd && Count(open) != 1)) return null;
                level.Slots.Add(new SlotData { BoardPos = new LevelPoint(x, y), SlotType = type, Rotation = PipePattern.AngleFromTurns(turns) + 0f }); // + 0f: no turn is -0, written "-0"
            }
        var movable = Enumerable.Range(0, level.Slots.Count).Where(k => PipePattern.IsMovable(level.Slots[k].SlotType)).OrderBy(_ => rng.Next()).ToList();
        if (movable.Count < removed) return null;
        foreach (var k in movable.Take(removed))
        {
            var s = level.Slots[k];
            s.RemoveOnLoad = true;
            level.Slots[k] = s;
        }
        return PipesSolver.Solve(level) == null ? null : level;
    }

    private static int Count(PipeSides s) => System.Numerics.BitOperations.PopCount((uint)s);

    private static void Join(Dictionary<(int x, int y), PipeSides> sides, (int x, int y) a, (int x, int y) b)
    {
        var side = b.x > a.x ? PipeSides.Right : b.x < a.x ? PipeSides.Left : b.y > a.y ? PipeSides.Down : PipeSides.Up;
        sides[a] = sides.GetValueOrDefault(a) | side;
        sides[b] = sides.GetValueOrDefault(b) | PipePattern.Opposite(side);
    }

    /// <summary>The piece type and turns that open exactly these sides (Start or End for a single side).</summary>
    public static (PipeSlotType type, int turns) PieceFor(PipeSides open, PipeSlotType single)
    {
        var candidates = Count(open) == 1 ? new[] { single }
            : new[] { PipeSlotType.Line, PipeSlotType.Corner, PipeSlotType.Triple, PipeSlotType.Cross };
        foreach (var t in candidates)
        {
            if (t == PipeSlotType.Empty) break;
            for (var k = 0; k < 4; k++)
                if (PipePattern.Open(t, k) == open) return (t, k);
        }
        return (PipeSlotType.Empty, 0);
    }

    private static readonly (int dx, int dy)[] Steps = { (1, 0), (-1, 0), (0, 1), (0, -1) };

    private static List<(int, int)>? RandomPath((int x, int y) from, (int x, int y) to, Func<(int, int), bool> inside, HashSet<(int, int)> blocked, System.Random rng, int maxLength)
    {
        var path = new List<(int, int)> { from };
        var seen = new HashSet<(int, int)>(blocked) { from };
        var budget = 4000;
        bool Go((int x, int y) at)
        {
            if (at == to) return true;
            if (--budget < 0 || path.Count > maxLength) return false;
            foreach (var (dx, dy) in Steps.OrderBy(_ => rng.Next()))
            {
                var n = (at.x + dx, at.y + dy);
                if (!inside(n) || seen.Contains(n)) continue;
                seen.Add(n);
                path.Add(n);
                if (Go(n)) return true;
                path.RemoveAt(path.Count - 1);
            }
            return false;
        }
        return Go(from) ? path : null;
    }

    /// <summary>A run from network cell a to network cell b through at least one free cell.</summary>
    private static List<(int, int)>? Detour((int x, int y) a, (int x, int y) b, Func<(int, int), bool> inside, HashSet<(int, int)> taken, System.Random rng)
    {
        foreach (var (dx, dy) in Steps.OrderBy(_ => rng.Next()))
        {
            var first = (a.x + dx, a.y + dy);
            if (!inside(first) || taken.Contains(first)) continue;
            var blocked = new HashSet<(int, int)>(taken);
            blocked.Remove(b);
            var rest = RandomPath(first, b, inside, blocked, rng, 6);
            if (rest == null) continue;
            return new List<(int, int)> { a }.Concat(rest).ToList();
        }
        return null;
    }

    public IReadOnlyList<(int level, string problem)> Check(string text, out int levels)
    {
        var problems = new List<(int, string)>();
        List<PipesLevelData>? list;
        try { list = JsonSerializer.Deserialize<List<PipesLevelData>>(text, MinigameBoards.Json); }
        catch (JsonException e)
        {
            levels = 0;
            return new[] { (0, "the list does not read: " + e.Message) };
        }
        list ??= new List<PipesLevelData>();
        levels = list.Count;
        for (var i = 0; i < list.Count; i++)
        {
            var model = PipesModel.FromRecord(list[i]);
            var removable = list[i].Slots.Count(s => s.RemoveOnLoad);
            if (model.PoolSlots.Count < removable) problems.Add((i, "fewer pool slots (" + model.PoolSlots.Count + ") than pieces taken out (" + removable + ")"));
            else if (PipesSolver.Solve(list[i]) == null) problems.Add((i, "the pipes cannot all be joined"));
        }
        return problems;
    }
}
