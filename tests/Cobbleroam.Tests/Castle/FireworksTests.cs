/*
 * Drives a fireworks show, instantiated from its prefab, through simulated time and checks when
 * rockets launch, how they burst and how the show shuts down. xUnit builds a new instance for each
 * test, so each one gets its own world and its own copy of the show. A test calls
 * ActivateFireworks, advances the world with Step, then reads the launch count and particle state.
 * Nothing waits on the real clock: elapsed time is the number of frames stepped.
 */
using Cobbleroam.Castle;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Tests.Board;

namespace Cobbleroam.Tests.Castle;

/// <summary>The fireworks show of the shipped template: its launches, its bursts and its end.</summary>
public sealed class FireworksTests : IDisposable
{
    private readonly WorldScope _world = new(5);
    private readonly FireworksController _show;

    public FireworksTests()
    {
        Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        Cobbleroam.TestSupport.SharedArt.Ensure(Resources.RootFolder);
        Engine.Scenes.TypeRegistry.Register(typeof(GameManager).Assembly);
        var template = Resources.Load<GameObject>("Prefabs/Castle/Effects/FireworksController");
        // On a failed load the message carries the world's log, one entry per line, so the cause
        // shows in the test result.
        Assert.True(template != null, string.Join("\n", _world.Log.Select(l => l.text)));
        _show = EngineObject.Instantiate(template!).GetComponent<FireworksController>()!;
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Advances the world in fixed frames of 1/60 s, so Step(60 * 3) is three simulated seconds.
    /// </summary>
    private static void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    private bool InAir(Firework f) => f.fireworkParticle!.isPlaying;

    [Fact]
    public void Rockets_go_up_in_list_order_a_while_apart_each_bursting_in_a_colouring_of_the_show_where_it_ends()
    {
        Assert.Equal(5, _show.fireworks.Count);
        _show.ActivateFireworks();
        var first = _show.fireworks[0];
        Assert.Same(_show, first.fireworksController);
        Assert.NotNull(first.sparkles);
        Assert.NotNull(first.burstSparkles);
        Assert.NotNull(first.burstSparkles_2);
        Assert.True(InAir(first));
        Assert.Contains(first.currentSound, _show.explodeSounds);
        Assert.Contains((int)first.fireworkParticle!.main.startSpeed.constant, first.distances);
        // One colouring for the burst, its sparkles and the trail.
        var g = first.burst!.main.startColor.gradient;
        Assert.NotNull(g);
        Assert.Same(g, first.sparkles!.colorOverLifetime.color.gradient);
        Assert.Same(g, first.burstSparkles!.colorOverLifetime.color.gradient);
        Assert.Same(g, first.burstSparkles_2!.main.startColor.gradient);

        // The launches come 0.2 to 0.75 s apart, to the first rocket not in the air.
        var launches = new List<int>();
        // Starts at 1 because the first rocket goes up inside ActivateFireworks, before any frame;
        // the list therefore begins with the second launch.
        var seen = 1;
        var burstSeen = false;
        for (var f = 1; f <= 60 * 4; f++)
        {
            Step();
            if (_show.Launches != seen) { launches.Add(f); seen = _show.Launches; }
            // Sampled every frame, since the burst's particle count changes over the four seconds.
            if (first.burst.particleCount > 20) burstSeen = true;
        }
        var gaps = launches.Zip(launches.Skip(1), (a, b) => (b - a) / 60f).ToList();
        // The limits leave about a frame of slack: 0.2 s is 12 frames and 0.75 s is 45, while 0.77
        // s still admits 46.
        Assert.All(gaps, gap => Assert.InRange(gap, 0.19f, 0.77f));
        Assert.True(burstSeen, "the first rocket did not burst");
        // Where the rocket ended, well above where it started.
        Assert.True(first.burst.transform.position.y > first.transform.position.y + 2f);
    }

    [Fact]
    public void With_every_rocket_in_the_air_a_pass_launches_none_and_a_later_one_tries_again()
    {
        _show.fireworks.RemoveRange(3, 2);
        _show.Initialize();
        // Thirty seconds outlasts the five stepped below, so no rocket comes down by itself.
        foreach (var f in _show.fireworks) f.fireworkParticle!.main.startLifetime = 30f;
        _show.ActivateFireworks();
        // At most 0.75 s apart, the third launch comes by about 1.5 s, leaving time for passes
        // that find no free rocket.
        Step(60 * 3);
        Assert.Equal(3, _show.Launches);
        Assert.All(_show.fireworks, f => Assert.True(InAir(f)));
        Step(60 * 2);
        Assert.Equal(3, _show.Launches);
        // One comes down: the next pass sends it up again.
        _show.fireworks[1].fireworkParticle!.Clear();
        _show.fireworks[1].fireworkParticle!.Stop();
        // 50 frames are 0.83 s, longer than the widest gap, so a pass must fall within them. A
        // second pass would find all three flying, which keeps the count at exactly 4.
        Step(50);
        Assert.Equal(4, _show.Launches);
        Assert.True(InAir(_show.fireworks[1]));
    }

    [Fact]
    public void The_end_stops_the_launches_at_once_lets_rockets_finish_and_lifts_the_night()
    {
        _show.ActivateFireworks();
        Step(30);
        var launched = _show.Launches;
        Assert.True(launched >= 1);
        EventManager.CallOnFireworksControllerDestroyNeeded();
        var night = EngineObject.FindObjectsOfType<RestoreNightToDayEffect>().Single();
        Assert.Equal(-5f, night.transform.position.z);
        var nightObject = night.gameObject;
        Step(60 * 2);
        Assert.Equal(launched, _show.Launches);
        // The rocket in flight still burst.
        Assert.Contains(_show.fireworks, f => f.burst!.particleCount > 0 || f.burst.isPlaying);
        // The night-to-day effect ends itself (it fades in 3 s) within its 9 s; the show goes at 10 s.
        Step(60 * 7 + 30);
        Assert.True(nightObject == null);
        Assert.True(_show != null);
        Step(60 * 1);
        // The field is never reassigned, so this relies on a destroyed engine object comparing
        // equal to null.
        Assert.True(_show == null);
    }
}
