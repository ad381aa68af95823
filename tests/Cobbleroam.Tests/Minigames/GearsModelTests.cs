using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Gears;

namespace Cobbleroam.Tests.Minigames;

/// <summary>The gears rules: meshing by the rims' overlap, putting a gear down, and the waves of the win test.</summary>
public sealed class GearsModelTests
{
    private static GearData Fixed(float x, float y, bool start, float scale = 0.5f) =>
        new() { StartPos = new LevelPoint(x, y), FinalPos = new LevelPoint(x, y), IsStart = start, IsGoal = !start, Scale = scale };

    private static GearData Loose(float x, float y, float scale = 0.5f, float fx = 0, float fy = 0) =>
        new() { StartPos = new LevelPoint(x, y), FinalPos = new LevelPoint(fx, fy), Scale = scale };

    [Theory]
    [InlineData(1f, false)]
    [InlineData(2f, true)]
    [InlineData(7f, true)]
    [InlineData(12f, true)]
    [InlineData(13f, false)]
    [InlineData(-5f, false)]
    public void Two_gears_mesh_when_their_rims_overlap_by_two_to_twelve_units(float overlap, bool meshes)
    {
        // Radii 50 and 50: centres 100 - overlap apart.
        var level = new GearsLevelData { Gears = { Fixed(0, 0, true), Fixed(100f - overlap, 0, false) } };
        var m = GearsModel.Load(level);
        Assert.Equal(meshes, m.TestLevel());
        Assert.Equal(meshes ? -1f : 0f, m.Gears[1].Rotation);
    }

    [Fact]
    public void Turning_alternates_along_a_chain_and_a_goal_turns_either_way()
    {
        // start -> a -> b -> goal: a on pin 0, b on pin 1.
        var level = new GearsLevelData
        {
            Gears = { Fixed(0, 0, true), Loose(0, -250), Loose(100, -250), Fixed(279, 0, false) },
            ExtraPins = { new LevelPoint(93, 0), new LevelPoint(186, 0) },
        };
        var m = GearsModel.Load(level);
        Assert.False(m.TestLevel());
        Assert.Equal(GearsModel.DropKind.Snapped, m.Drop(m.Gears[1], new LevelPoint(90, 5)).kind);
        Assert.False(m.TestLevel());
        Assert.Equal(-1f, m.Gears[1].Rotation);
        Assert.Equal(GearsModel.DropKind.Snapped, m.Drop(m.Gears[2], new LevelPoint(186, 0)).kind);
        Assert.True(m.TestLevel());
        Assert.Equal(new[] { 1f, -1f, 1f, -1f }, m.Gears.Select(g => g.Rotation));
        // Taking a gear off the chain stops the goal at the next test.
        m.PickUp(m.Gears[2]);
        Assert.False(m.TestLevel());
    }

    [Fact]
    public void A_released_gear_takes_the_first_listed_pin_within_reach_stays_off_an_occupied_one_and_comes_back_inside()
    {
        var level = new GearsLevelData
        {
            Gears = { Loose(-300, -250), Loose(-200, -250) },
            ExtraPins = { new LevelPoint(0, 0), new LevelPoint(20, 0), new LevelPoint(200, 0) },
        };
        var m = GearsModel.Load(level);
        // 14 from the first pin, 6 from the second: the first listed wins.
        var d = m.Drop(m.Gears[0], new LevelPoint(14, 0));
        Assert.Equal((GearsModel.DropKind.Snapped, 0), (d.kind, d.pin));
        Assert.Equal(14f, d.distance);
        // Exactly 16 away still snaps.
        Assert.Equal(GearsModel.DropKind.Snapped, m.Drop(m.Gears[1], new LevelPoint(216, 0)).kind);
        m.PickUp(m.Gears[1]);
        var busy = m.Drop(m.Gears[1], new LevelPoint(3, 0));
        Assert.Equal(GearsModel.DropKind.Occupied, busy.kind);
        Assert.Equal(-1, m.Gears[1].PinId);
        Assert.Equal(new LevelPoint(3, 0), m.Gears[1].Pos);
        var far = m.Drop(m.Gears[1], new LevelPoint(900, -450));
        Assert.Equal((GearsModel.DropKind.Free, new LevelPoint(400, -300)), (far.kind, far.pos));
    }

    [Fact]
    public void A_level_without_goal_gears_is_won_as_it_loads_and_a_skip_places_the_solution()
    {
        Assert.True(GearsModel.Load(new GearsLevelData { Gears = { Fixed(0, 0, true) } }).TestLevel());
        var level = new GearsLevelData
        {
            Gears = { Fixed(0, 0, true), Loose(-200, -250, fx: 93, fy: 0), Fixed(186, 0, false), Loose(200, -250, fx: 200, fy: -250) },
            ExtraPins = { new LevelPoint(93, 0) },
        };
        // Either loose gear fits the one pin.
        var plan = GearsSolver.Solve(level)!;
        Assert.Equal(1, plan.Count(p => p == 0));
        Assert.Equal(-1, plan[0]);
        var m = GearsModel.Load(level);
        m.MoveToFinalPos();
        // The gear whose start and solution places are the same stays off every pin.
        Assert.Equal(-1, m.Gears[3].PinId);
        Assert.True(m.TestLevel());
    }
}
