using System.Text.Json;
using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Gears;

namespace Cobbleroam.Tools.PuzzleMaker;

/// <summary>
/// Gears levels: a fixed start gear on the left, a chain of pins towards one or two fixed goal gears, the loose gears
/// that fill the chain laid out along the bottom, and, later, pins and gears that lead nowhere. The chain, the goals
/// and the decoys grow with the level.
/// </summary>
public sealed class GearsKind : IPuzzleKind
{
    public EMinigameType Type => EMinigameType.Gears;

    /// <summary>How far meshing rims overlap in a made level: the middle of the band the game accepts.</summary>
    public const float Overlap = 7f;
    private static readonly float[] Scales = { 0.4f, 0.5f, 0.6f };
    public const float TrayY = -235f;

    public string Generate(int count, int seed)
    {
        var rng = new System.Random(seed);
        var levels = new List<GearsLevelData>();
        for (var i = 0; i < count; i++)
        {
            GearsLevelData? level = null;
            for (var attempt = 0; attempt < 2000 && level == null; attempt++) level = Make(i, rng);
            levels.Add(level ?? throw new InvalidOperationException("no gears level " + i));
        }
        return JsonSerializer.Serialize(levels, MinigameBoards.Json);
    }

    public static (int chain, int goals, int decoyPins, int decoyGears) Shape(int i)
    {
        var t = PuzzleKinds.Rise(i);
        return (1 + (int)MathF.Round(t * 3), t >= 0.5f ? 2 : 1, (int)MathF.Round(t * 3), (int)MathF.Round(t * 2));
    }

    private static GearsLevelData? Make(int index, System.Random rng)
    {
        var (chain, goals, decoyPins, decoyGears) = Shape(index);
        var draft = new Draft(rng);
        draft.PlaceStart();
        if (!draft.PlaceChain(chain) || !draft.PlaceGoals(goals)) return null;
        var spanPer = 600f / (chain + 1);
        if (spanPer < 0f) return null;
        if (!draft.PlacePins(decoyPins)) return null;
        if (!draft.LayTray(decoyGears)) return null;
        // The made level must be solvable, not solved as it loads, and must need every gear of the chain.
        var level = draft.Level;
        if (GearsModel.Load(level).TestLevel()) return null;
        var solution = GearsSolver.Solve(level);
        return solution == null ? null : level;
    }

    /// <summary>
    /// One level being laid out: the gears placed so far with their rims. Each step draws from the random source
    /// in turn, so the order of the steps is the level; a step that finds no room answers false.
    /// </summary>
    private sealed class Draft
    {
        private readonly record struct Placed(LevelPoint Pos, float Radius);

        private readonly System.Random _rng;
        private readonly List<Placed> _placed = new();
        // The chain's gears start in the tray: their scales and the pins they go on.
        private readonly List<(float scale, LevelPoint pin)> _loose = new();
        private readonly List<int> _chainIdx = new();
        private int _last;

        public GearsLevelData Level { get; } = new();

        public Draft(System.Random rng) => _rng = rng;

        private static float R(float scale) => scale * GearState.BaseRadius;
        private float Pick() => Scales[_rng.Next(Scales.Length)];

        private bool Free(LevelPoint p, float r, int except)
        {
            if (p.x - r < -390f || p.x + r > 390f || p.y + r > 230f || p.y - r < -170f) return false;
            for (var k = 0; k < _placed.Count; k++)
            {
                if (k == except) continue;
                if (GearsModel.Distance(p, _placed[k].Pos) < r + _placed[k].Radius + 8f) return false;
            }
            return true;
        }

        // A free place for a gear of radius r meshing with a placed one, in a direction around baseAngle.
        private LevelPoint? Next(int from, float r, float baseAngle, float spread)
        {
            var f = _placed[from];
            for (var tries = 0; tries < 40; tries++)
            {
                var a = (baseAngle + (float)(_rng.NextDouble() * 2 - 1) * spread) * MathF.PI / 180f;
                var d = f.Radius + r - Overlap;
                var p = new LevelPoint(f.Pos.x + d * MathF.Cos(a), f.Pos.y + d * MathF.Sin(a));
                if (Free(p, r, from)) return p;
            }
            return null;
        }

        /// <summary>The fixed start gear on the left.</summary>
        public void PlaceStart()
        {
            var startScale = Pick();
            var startPos = new LevelPoint(-330f + R(startScale) * 0.3f, (float)(_rng.NextDouble() * 200 - 80));
            _placed.Add(new Placed(startPos, R(startScale)));
            Level.Gears.Add(new GearData { StartPos = startPos, FinalPos = startPos, GearType = 0, IsStart = true, Scale = startScale });
        }

        /// <summary>The chain's gears, each meshing with the one before, rightwards.</summary>
        public bool PlaceChain(int chain)
        {
            for (var k = 0; k < chain; k++)
            {
                var s = Pick();
                var p = Next(_last, R(s), 0f, 55f);
                if (p == null) return false;
                _placed.Add(new Placed(p.Value, R(s)));
                _last = _placed.Count - 1;
                _chainIdx.Add(_last);
                _loose.Add((s, p.Value));
            }
            return true;
        }

        /// <summary>The first goal ends the chain; a second one hangs off a gear of the chain, up or down.</summary>
        public bool PlaceGoals(int goals)
        {
            var goalScale = Pick();
            var goal = Next(_last, R(goalScale), 0f, 60f);
            if (goal == null) return false;
            _placed.Add(new Placed(goal.Value, R(goalScale)));
            Level.Gears.Add(new GearData { StartPos = goal.Value, FinalPos = goal.Value, GearType = 1, IsGoal = true, Scale = goalScale });
            if (goals <= 1) return true;
            var from = _chainIdx[_rng.Next(_chainIdx.Count)];
            var s = Pick();
            var g = Next(from, R(s), _rng.Next(2) == 0 ? 90f : -90f, 40f);
            if (g == null) return false;
            _placed.Add(new Placed(g.Value, R(s)));
            Level.Gears.Add(new GearData { StartPos = g.Value, FinalPos = g.Value, GearType = 1, IsGoal = true, Scale = s });
            return true;
        }

        /// <summary>The chain's pins and the decoy pins that lead nowhere, shuffled so their order tells nothing.</summary>
        public bool PlacePins(int decoyPins)
        {
            foreach (var (_, pin) in _loose) Level.ExtraPins.Add(pin);
            for (var k = 0; k < decoyPins; k++)
            {
                LevelPoint? p = null;
                for (var tries = 0; tries < 60 && p == null; tries++)
                {
                    var c = new LevelPoint((float)(_rng.NextDouble() * 640 - 320), (float)(_rng.NextDouble() * 320 - 110));
                    if (Free(c, 30f, -1) && Level.ExtraPins.All(q => GearsModel.Distance(q, c) > 90f)) p = c;
                }
                if (p == null) return false;
                Level.ExtraPins.Add(p.Value);
            }
            Level.ExtraPins = Level.ExtraPins.OrderBy(_ => _rng.Next()).ToList();
            return true;
        }

        /// <summary>The chain's gears and the decoy gears in the tray along the bottom, in a shuffled row.</summary>
        public bool LayTray(int decoyGears)
        {
            var tray = _loose.Select(l => (l.scale, final: (LevelPoint?)l.pin))
                .Concat(Enumerable.Range(0, decoyGears).Select(_ => (scale: Pick(), final: (LevelPoint?)null)))
                .OrderBy(_ => _rng.Next()).ToList();
            var width = tray.Sum(t => 2 * R(t.scale) + 14f);
            if (width > 780f) return false;
            var x = -width / 2f;
            foreach (var (scale, final) in tray)
            {
                var r = R(scale);
                var at = new LevelPoint(x + r + 7f, TrayY + (0.6f - scale) * 60f);
                x += 2 * r + 14f;
                Level.Gears.Add(new GearData { StartPos = at, FinalPos = final ?? at, GearType = _rng.Next(3), Scale = scale });
            }
            return true;
        }
    }

    public IReadOnlyList<(int level, string problem)> Check(string text, out int levels)
    {
        var problems = new List<(int, string)>();
        List<GearsLevelData>? list;
        try { list = JsonSerializer.Deserialize<List<GearsLevelData>>(text, MinigameBoards.Json); }
        catch (JsonException e)
        {
            levels = 0;
            return new[] { (0, "the list does not read: " + e.Message) };
        }
        list ??= new List<GearsLevelData>();
        levels = list.Count;
        for (var i = 0; i < list.Count; i++)
        {
            var l = list[i];
            if (l.Gears.Count(g => g.IsGoal) == 0) problems.Add((i, "no goal gear"));
            else if (GearsSolver.Solve(l) == null) problems.Add((i, "the goal gears cannot all be turned"));
            else
            {
                // The skip puts every gear on its solution place: that must win too.
                var m = GearsModel.Load(l);
                m.MoveToFinalPos();
                if (!m.TestLevel()) problems.Add((i, "the gears' solution places do not turn every goal gear"));
            }
        }
        return problems;
    }
}
