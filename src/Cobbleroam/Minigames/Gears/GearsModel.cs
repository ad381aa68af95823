namespace Cobbleroam.Minigames.Gears;

/// <summary>One gear: where it stands, its size, whether it is fixed, the pin it sits on and how it turns.</summary>
public sealed class GearState
{
    /// <summary>Half the width of a gear's picture at scale 1: the radius of its rim.</summary>
    public const float BaseRadius = 100f;
    public const int FixedPin = 777;

    public LevelPoint Pos;
    public LevelPoint StartPos;
    public LevelPoint GoalPos;
    public int GearType;
    public bool IsGoal;
    public bool IsStart;
    public float Scale = 1f;
    public float Radius => Scale * BaseRadius;
    public bool IsFixed => IsGoal || IsStart;
    /// <summary>Index of the pin it sits on; -1 none; 777 a fixed gear.</summary>
    public int PinId = -1;
    /// <summary>0 still; +1 counter-clockwise, -1 clockwise.</summary>
    public float Rotation;
    public override string ToString() => (IsStart ? "start " : IsGoal ? "goal " : "") + Pos + " r" + Radius + " pin " + PinId;
}

/// <summary>
/// The gears puzzle without pictures: loading, putting a released gear down (the first pin within reach, or back
/// into the board's rectangle), meshing by the rims' overlap, and the win test by waves from the start gears.
/// </summary>
public sealed class GearsModel
{
    public const float DistanceToPin = 16f;
    public const float SpeedToPin = 100f;
    public const float MinDistanceDiff = -12f;
    public const float MaxDistanceDiff = -2f;
    public const float HalfWidth = 400f, HalfHeight = 300f;

    public List<GearState> Gears { get; } = new();
    public List<LevelPoint> Pins { get; } = new();

    public static GearsModel Load(GearsLevelData? level)
    {
        var m = new GearsModel();
        if (level == null) return m;
        m.Pins.AddRange(level.ExtraPins);
        foreach (var g in level.Gears)
        {
            var s = new GearState
            {
                StartPos = g.StartPos, GoalPos = g.FinalPos, GearType = g.GearType, IsGoal = g.IsGoal, IsStart = g.IsStart,
                Scale = g.Scale <= 0f ? 1f : g.Scale,
            };
            s.PinId = s.IsFixed ? GearState.FixedPin : -1;
            s.Pos = s.IsFixed ? g.FinalPos : g.StartPos;
            s.Rotation = s.IsStart ? 1f : 0f;
            m.Gears.Add(s);
        }
        return m;
    }

    public static float Distance(LevelPoint a, LevelPoint b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));

    /// <summary>A gear taken in hand leaves its pin and stops.</summary>
    public void PickUp(GearState gear)
    {
        if (gear.IsFixed) return;
        gear.PinId = -1;
        gear.Rotation = 0f;
    }

    public enum DropKind { Snapped, Occupied, Free }

    /// <summary>
    /// Puts a released gear down at <paramref name="at"/>: on the first pin within reach (unless another gear sits on
    /// it, when it stays where it was released), or, off every pin, kept inside the board's rectangle.
    /// </summary>
    public (DropKind kind, int pin, float distance, LevelPoint pos) Drop(GearState gear, LevelPoint at)
    {
        gear.Pos = at;
        for (var i = 0; i < Pins.Count; i++)
        {
            var d = Distance(Pins[i], at);
            if (d > DistanceToPin) continue;
            if (Gears.Any(g => g != gear && g.PinId == i)) return (DropKind.Occupied, i, d, at);
            gear.PinId = i;
            gear.Pos = Pins[i];
            return (DropKind.Snapped, i, d, Pins[i]);
        }
        var clamped = new LevelPoint(Math.Clamp(at.x, -HalfWidth, HalfWidth), Math.Clamp(at.y, -HalfHeight, HalfHeight));
        gear.Pos = clamped;
        return (DropKind.Free, -1, 0f, clamped);
    }

    /// <summary>Meshing: the rims overlap by 2 to 12 units; the gear then turns against its driver.</summary>
    public static bool CanRotate(GearState driver, GearState gear)
    {
        var d = Distance(driver.Pos, gear.Pos) - (gear.Radius + driver.Radius);
        if (d < MinDistanceDiff || d > MaxDistanceDiff) return false;
        gear.Rotation = -driver.Rotation;
        return true;
    }

    /// <summary>
    /// The win test: among the pinned gears, turning spreads in waves from the start gears, each waiting gear taking
    /// the direction of the first driver of the wave it meshes with; won when every goal gear turns.
    /// </summary>
    public bool TestLevel()
    {
        var taking = Gears.Where(g => g.PinId >= 0).ToList();
        var turning = new List<GearState>();
        var waiting = new List<GearState>();
        foreach (var g in taking)
        {
            if (g.IsStart) turning.Add(g);
            else
            {
                g.Rotation = 0f;
                waiting.Add(g);
            }
        }
        var drivers = new List<GearState>(turning);
        while (drivers.Count > 0 && waiting.Count > 0)
        {
            var added = new List<GearState>();
            for (var i = waiting.Count - 1; i >= 0; i--)
            {
                var g = waiting[i];
                for (var j = drivers.Count - 1; j >= 0; j--)
                {
                    if (!CanRotate(drivers[j], g)) continue;
                    waiting.RemoveAt(i);
                    turning.Add(g);
                    added.Add(g);
                    break;
                }
            }
            drivers = added;
        }
        return !Gears.Any(g => g.IsGoal && g.Rotation == 0f);
    }

    /// <summary>The skip: every loose gear leaves its pin; those with a solution place elsewhere go there (pin 0).</summary>
    public void MoveToFinalPos()
    {
        foreach (var g in Gears)
        {
            if (!g.IsFixed)
            {
                g.PinId = -1;
                g.Rotation = 0f;
            }
            if (g.GoalPos.x == g.StartPos.x && g.GoalPos.y == g.StartPos.y) continue;
            g.PinId = 0;
            g.Pos = g.GoalPos;
        }
    }
}

/// <summary>Finds which loose gear goes on which pin so that every goal gear turns.</summary>
public static class GearsSolver
{
    /// <summary>For each gear of the level (index), the pin it goes on (-1: left off); null when none works.</summary>
    public static int[]? Solve(GearsLevelData? level, int maxTries = 3_000_000)
    {
        var m = GearsModel.Load(level);
        var loose = Enumerable.Range(0, m.Gears.Count).Where(i => !m.Gears[i].IsFixed).ToList();
        var assign = Enumerable.Repeat(-1, m.Gears.Count).ToArray();
        var used = new bool[m.Pins.Count];
        var tries = 0;
        if (Test(m, assign)) return assign;

        bool Go(int k)
        {
            if (k == loose.Count || ++tries > maxTries) return false;
            var gi = loose[k];
            for (var p = -1; p < m.Pins.Count; p++)
            {
                if (p >= 0 && used[p]) continue;
                assign[gi] = p;
                if (p >= 0) used[p] = true;
                if (p >= 0 && Test(m, assign)) return true;
                if (Go(k + 1)) return true;
                if (p >= 0) used[p] = false;
            }
            assign[gi] = -1;
            return false;
        }

        return Go(0) ? assign : null;
    }

    private static bool Test(GearsModel m, int[] assign)
    {
        for (var i = 0; i < m.Gears.Count; i++)
        {
            var g = m.Gears[i];
            if (g.IsFixed) continue;
            g.PinId = assign[i];
            g.Pos = assign[i] >= 0 ? m.Pins[assign[i]] : g.StartPos;
            g.Rotation = 0f;
        }
        foreach (var g in m.Gears) if (g.IsStart) g.Rotation = 1f;
        return m.TestLevel();
    }
}
