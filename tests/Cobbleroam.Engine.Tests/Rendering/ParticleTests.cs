/*
 * Runs particle systems, a lightning bolt, a trail and a line through fixed steps of 1/60 s and
 * checks counts, positions and what reaches the screen. MakeSystem builds a configured, playing
 * system and Run advances the world that the base class resets for each test. State is read either
 * from the component, through particleCount or GetParticles, or from the recording device's last
 * frame. Tests that look at the frame call MakeCamera first, since the objects are drawn through a
 * camera. Expected counts follow from rate, lifetime and elapsed frames, with ranges where a frame
 * either way is acceptable.
 */
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.Tests.Rendering;

public sealed class ParticleTests : RenderTestBase
{
    /// <summary>
    /// Stops and empties the system before setup, so the settings are applied to a system at rest
    /// and Play starts with them in place. Setup is also the place to subscribe to Stopped before
    /// anything plays.
    /// </summary>
    private static ParticleSystem MakeSystem(Action<ParticleSystem>? setup = null)
    {
        var go = new GameObject("Sparks");
        var ps = go.AddComponent<ParticleSystem>();
        ps.Stop(true, ParticleSystemStopBehavior.StopEmittingAndClear);
        setup?.Invoke(ps);
        ps.Play();
        return ps;
    }

    /// <summary>
    /// Rounds to the nearest whole frame, so 0.55 s is 33 steps even if the float product falls
    /// slightly short of 33.
    /// </summary>
    private static void Run(float seconds)
    {
        var frames = (int)MathF.Round(seconds * 60f);
        for (var i = 0; i < frames; i++) World.Step(1f / 60f);
    }

    [Fact]
    public void Emission_rate_and_lifetime_settle_at_rate_times_lifetime()
    {
        var ps = MakeSystem(p =>
        {
            p.main.startLifetime = 1f;
            p.emission.rateOverTime = 30f;
        });
        Run(0.5f);
        // Half a second at 30 a second gives about 15, and none has yet reached its 1 s life.
        // Later, births and deaths balance at 30 x 1 = 30.
        Assert.InRange(ps.particleCount, 14, 16);
        Run(2f);
        Assert.InRange(ps.particleCount, 29, 31);
        Assert.True(ps.isPlaying);
    }

    [Fact]
    public void Bursts_fire_once_per_cycle_and_a_finished_system_reports_stopped_once()
    {
        var stops = 0;
        var ps = MakeSystem(p =>
        {
            p.main.loop = false;
            p.main.duration = 1f;
            p.main.startLifetime = 0.5f;
            p.emission.rateOverTime = 0f;
            // The second burst fires at 0.6 s and again at 0.7 s, both inside the 1 s duration.
            p.emission.SetBursts(new[] { new Burst(0f, 20), new Burst(0.6f, 5, cycleCount: 2, repeatInterval: 0.1f) });
            p.Stopped += _ => stops++;
        });
        Run(0.1f);
        Assert.Equal(20, ps.particleCount);
        Run(0.55f);                          // first burst died at 0.5 s; the 0.6 s burst fired
        Assert.Equal(5, ps.particleCount);
        Run(0.1f);
        // At 0.75 s the second cycle has fired and the first five are only 0.15 s old, so 5 + 5
        // are alive.
        Assert.Equal(10, ps.particleCount);
        Run(1.5f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        // The last particles die around 1.2 s, well before the 2.25 s reached here. The extra
        // frames would expose a second Stopped call.
        Assert.Equal(1, stops);
    }

    [Fact]
    public void Same_seed_gives_the_same_particles_and_max_particles_caps_the_count()
    {
        Vector3[] Positions()
        {
            // World and random state are both reset inside the function, so the two calls start
            // alike; seeding once outside would let the second run continue the sequence.
            World.Reset();
            Random.InitState(99);
            var ps = MakeSystem(p =>
            {
                p.main.startSpeed = new MinMaxCurve(1f, 4f);
                p.main.maxParticles = 25;
                p.emission.rateOverTime = 100f;
                p.shape.shapeType = ParticleSystemShapeType.Circle;
                p.shape.radius = 2f;
            });
            Run(1f);
            // A rate of 100 over 1 s would make about 100 particles; the cap holds the count at
            // 25, which also fills the buffer exactly.
            Assert.Equal(25, ps.particleCount);
            var buf = new Particle[25];
            ps.GetParticles(buf);
            return buf.Select(b => b.position).ToArray();
        }
        Assert.Equal(Positions(), Positions());
    }

    [Fact]
    public void Stop_ends_emission_but_lets_particles_finish_and_clear_removes_them()
    {
        var ps = MakeSystem(p => { p.main.startLifetime = 1f; p.emission.rateOverTime = 60f; });
        Run(0.5f);
        var alive = ps.particleCount;
        ps.Stop();
        // isPlaying turns false at once, although particles emitted before the stop live on.
        Assert.False(ps.isPlaying);
        Run(0.5f);
        Assert.InRange(ps.particleCount, 1, alive);
        // By now 1.1 s have passed since the stop, longer than the 1 s life of even the youngest
        // particle.
        Run(0.6f);
        Assert.Equal(0, ps.particleCount);
        Assert.True(ps.isStopped);

        // Emit works on a stopped system as well, without Play.
        ps.Emit(7);
        Assert.Equal(7, ps.particleCount);
        ps.Clear();
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void Gravity_world_space_and_colour_over_life_shape_the_drawn_particles()
    {
        MakeCamera();
        var ps = MakeSystem(p =>
        {
            p.main.startSpeed = 0f;
            p.main.startLifetime = 2f;
            p.main.gravityModifier = 1f;
            p.main.simulationSpace = ParticleSystemSimulationSpace.World;
            p.emission.rateOverTime = 0f;
            p.colorOverLifetime.enabled = true;
            p.colorOverLifetime.color = Gradient.Between(Color.white, new Color(1, 1, 1, 0));
        });
        // The particle must be emitted before the move: it is born at the origin, and its x of 0
        // proves that it does not follow the transform.
        ps.Emit(1);
        ps.transform.position = new Vector3(5f, 0f); // world space: the particle stays behind
        Run(1f);
        var buf = new Particle[1];
        ps.GetParticles(buf);
        Assert.Equal(0f, buf[0].position.x, 3);
        // The exact fall after 1 s is 4.905 units; the range leaves room for integrating in steps.
        Assert.InRange(buf[0].position.y, -5.1f, -4.7f); // ½ g t² with g 9.81
        var cmd = Assert.Single(Device.LastFrame!.FindOnScreen("Sparks"));
        Assert.InRange(Device.LastFrame![0].list.Vertices[cmd.firstVertex].color.a, 120, 135); // half its life: half faded
    }

    [Fact]
    public void Sprite_shape_emits_only_from_opaque_texels()
    {
        var t = new Texture2D(10, 10);
        for (var y = 0; y < 10; y++) t.SetPixel(9, y, Color.white); // only the right column is opaque
        t.Apply();
        var sprite = Sprite.Create(t, new Rect(0, 0, 10, 10), new Vector2(0.5f, 0.5f), 10f);
        var ps = MakeSystem(p =>
        {
            p.main.startSpeed = 0f;
            p.emission.rateOverTime = 0f;
            p.shape.shapeType = ParticleSystemShapeType.Sprite;
            p.shape.sprite = sprite;
        });
        ps.Emit(50);
        var buf = new Particle[50];
        ps.GetParticles(buf);
        // At 10 pixels per unit with a centred pivot, column 9 covers x from 0.4 to 0.5; the
        // bounds add a margin of 0.01.
        Assert.All(buf, p => Assert.InRange(p.position.x, 0.39f, 0.51f));
    }

    [Fact]
    public void Lightning_bolt_branches_fades_and_finishes_after_its_lifetime()
    {
        MakeCamera();
        var bolt = new GameObject("Bolt").AddComponent<LightningBolt>();
        // A bolt that was never initialized counts as finished.
        Assert.True(bolt.IsFinished);
        bolt.branchCount = 2;
        bolt.lifetime = 0.3f;
        bolt.Initialize(new Vector2(0, 0), new Vector2(0, 6));
        Assert.False(bolt.IsFinished);
        // One main path plus the two branches.
        Assert.Equal(3, bolt.PathCount);
        var frames = 0;
        // The frame limit keeps a bolt that never finishes from hanging the run. Drawing is
        // checked before UpdateBolt, because that call may end the bolt.
        while (!bolt.IsFinished && frames < 100)
        {
            World.Step(1f / 60f);
            Assert.Single(Device.LastFrame!.FindOnScreen("Bolt"));
            bolt.UpdateBolt();
            frames++;
        }
        // 0.3 s at 60 frames a second is 18 updates, with one either way for rounding.
        Assert.InRange(frames, 17, 19);
        World.Step(1f / 60f);
        Assert.Empty(Device.LastFrame!.FindOnScreen("Bolt"));
    }

    [Fact]
    public void Trail_drops_points_as_its_object_moves_and_forgets_them_after_its_time()
    {
        MakeCamera();
        var go = new GameObject("Comet");
        var trail = go.AddComponent<TrailRenderer>();
        trail.time = 0.5f;
        trail.minVertexDistance = 0.1f;
        for (var i = 0; i < 20; i++)
        {
            go.transform.position = new Vector3(i * 0.2f - 2f, 0f);
            World.Step(1f / 60f);
        }
        // Each move of 0.2 exceeds the minimum distance of 0.1, so every frame adds a point, and
        // 20 frames last 0.33 s, too short for any to expire.
        Assert.Equal(20, trail.positionCount);
        Assert.Single(Device.LastFrame!.FindOnScreen("Comet"));
        for (var i = 0; i < 40; i++) World.Step(1f / 60f); // standing still for 0.67 s
        // One point remains at the resting object, and a single point has no segment to draw.
        Assert.Equal(1, trail.positionCount);
        Assert.Empty(Device.LastFrame!.FindOnScreen("Comet"));
    }

    [Fact]
    public void Line_renderer_draws_one_quad_per_segment_with_its_width()
    {
        MakeCamera();
        var line = new GameObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(0, 0), new Vector3(1, 0), new Vector3(2, 0) });
        line.startWidth = line.endWidth = 0.5f;
        World.Step(1f / 60f);
        var cmd = Assert.Single(Device.LastFrame!.FindOnScreen("Line"));
        // Three positions make two segments of four vertices each.
        Assert.Equal(8, cmd.vertexCount);
        // At 100 pixels a unit, x runs from 960 to 1160 and the 0.5 width gives 25 pixels either
        // side of y = 540.
        Assert.Equal(new Rect(960, 515, 200, 50), cmd.bounds);
    }
}
