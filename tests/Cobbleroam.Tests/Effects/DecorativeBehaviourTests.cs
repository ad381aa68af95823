/*
 * Small game objects carrying one effect component each are stepped through the world a sixtieth
 * of a second at a time, and the tests then check what the component did to scales, particle
 * systems, renderers or materials. Timing is measured by counting frames, so the limits leave a
 * little room for a value that falls between two frames. Most tests build their objects inside a
 * WorldScope; the first drives a whole GameRun and looks for the pulsing button there, and the
 * hammer test loads a real prefab. Where a component needs its fields at start-up, its object is
 * held inactive until they are filled and is then switched on.
 */
using Cobbleroam.Effects;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Particles;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Effects;

/// <summary>The small behaviours designers attach: pulses, logo twinkles, draw orders, a trail's own material, the lantern.</summary>
public sealed class DecorativeBehaviourTests
{
    /// <summary>
    /// Turns seconds into whole frames: 1 gives 60, 0.5 gives 30 and 1/60 gives 1. Rounding comes
    /// before the cast because a product just under a whole number would otherwise lose a frame.
    /// Less than half a frame steps nothing.
    /// </summary>
    private static void Step(float seconds)
    {
        for (var i = 0; i < (int)MathF.Round(seconds * 60f); i++) World.Step(1f / 60f);
    }

    [Fact]
    public void The_first_run_s_language_button_pulses_between_nine_tenths_and_its_top_scale()
    {
        using var run = new GameRun();
        // The wait proves that an active button exists before First looks it up below, so a
        // missing button fails with this message rather than with an exception from First.
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<PulsatingEffect>().Any(p => p.gameObject.name == "ButtonOk" && p.gameObject.activeInHierarchy), 10f),
            "no pulsing ButtonOk on the first run");
        var pulse = EngineObject.FindObjectsOfType<PulsatingEffect>().First(p => p.gameObject.name == "ButtonOk");
        var scales = new List<float>();
        // The scale is read after each single frame, because a longer step could jump over the
        // turning points that Max and Min are meant to catch.
        for (var i = 0; i < 60 * 4; i++) { run.Frames(1); scales.Add(pulse.transform.localScale.x); }
        // The bound is loose below the top and tight above it: a frame may land just short of the
        // peak, but the scale must not overshoot. The low end on the next line mirrors this.
        Assert.InRange(scales.Max(), pulse.maxScale - 0.01f, pulse.maxScale + 0.001f);
        Assert.InRange(scales.Min(), PulsatingEffect.LOW_SCALE - 0.001f, PulsatingEffect.LOW_SCALE + 0.01f);
    }

    [Fact]
    public void A_pulse_goes_up_in_a_second_down_in_the_next_and_an_off_leaves_the_scale_where_it_was()
    {
        using var world = new WorldScope();
        var go = new GameObject("Button");
        var pulse = go.AddComponent<PulsatingEffect>();
        pulse.ActivatePulsating(true);
        Step(1f);
        // Only x and y rise to 1.1 while z ends at 1; at the bottom of the swing all three axes
        // are 0.9.
        Assert.Equal(new Vector3(1.1f, 1.1f, 1f), go.transform.localScale);
        Step(1f);
        Assert.Equal(new Vector3(0.9f, 0.9f, 0.9f), go.transform.localScale);
        // Half a second leaves the third stroke midway, so the held value differs from both ends
        // and a jump to either one on switching off would show.
        Step(0.5f);
        pulse.ActivatePulsating(false);
        var held = go.transform.localScale;
        Assert.InRange(held.x, 0.91f, 1.09f);
        // One and a half seconds is longer than a full stroke, enough for a pulse that was still
        // running to move the scale.
        Step(1.5f);
        Assert.Equal(held, go.transform.localScale);

        // The text's pulse tops out at its own size.
        var text = new GameObject("Text").AddComponent<PulsatingText>();
        // The text starts between its two limits, and no ActivatePulsating call is made: it has to
        // pulse by itself.
        text.transform.localScale = new Vector3(0.95f, 0.95f, 0.95f);
        Step(1f / 60f);
        var seen = new List<float>();
        // 240 frames are four seconds, room for two full swings if each stroke takes one second as
        // the button's does.
        for (var i = 0; i < 240; i++) { Step(1f / 60f); seen.Add(text.transform.localScale.x); }
        Assert.InRange(seen.Max(), 0.999f, 1.0001f);
        Assert.InRange(seen.Min(), 0.8999f, 0.901f);
        EngineObject.Destroy(text.gameObject);
        Step(1f / 60f);
    }

    [Theory]
    [InlineData(1, 1, 3)]
    [InlineData(1, 2, 3)]
    [InlineData(2, 2, 2)]
    [InlineData(2, 5, 3)] // more stars than systems: never one twice
    public void Logo_twinkles_restart_different_systems_each_draw_every_few_seconds(int min, int max, int systems)
    {
        using var world = new WorldScope(3);
        var logo = new GameObject("Logo");
        // Kept inactive while the stars and limits are filled in, so the component starts with its
        // complete settings.
        logo.SetActive(false);
        var twinkles = logo.AddComponent<LogoParticlesRandomizer>();
        for (var i = 0; i < systems; i++)
        {
            var star = new GameObject("Star" + i);
            star.transform.SetParent(logo.transform, false);
            var ps = star.AddComponent<ParticleSystem>();
            // With automatic play off, a star found playing after a draw was started by the draw
            // and not by its own activation.
            ps.main.playOnAwake = false;
            twinkles.Particles.Add(ps);
        }
        (twinkles.MinStarsAtOnce, twinkles.MaxStarsAtOnce) = (min, max);
        logo.SetActive(true);
        var draws = 0;
        var sizes = new HashSet<int>();
        var since = 0f;
        var gaps = new List<float>();
        // 3600 frames make one minute. Even with waits of ten seconds throughout, that leaves room
        // for the five draws demanded below.
        for (var f = 0; f < 60 * 60; f++)
        {
            World.Step(1f / 60f);
            since += 1f / 60f;
            // A change of the Draws counter marks the frame of a draw; other frames only add to
            // the time since the last one.
            if (twinkles.Draws == draws) continue;
            draws = twinkles.Draws;
            // The wait before the first draw runs from activation, not from another draw, so it is
            // not kept as a gap.
            if (draws > 1) gaps.Add(since);
            since = 0f;
            var last = twinkles.LastDraw;
            Assert.Equal(last.Count, last.Distinct().Count());
            Assert.All(last, p => Assert.True(p.isPlaying));
            sizes.Add(last.Count);
        }
        Assert.True(draws >= 5);
        Assert.All(gaps, g => Assert.InRange(g, 4.9f, 10.1f));
        // A draw cannot hold more stars than there are systems: with limits 2 to 5 and three
        // systems, the sizes must lie between 2 and 3.
        Assert.All(sizes, n => Assert.InRange(n, min, Math.Min(max, systems)));
    }

    [Fact]
    public void Draw_orders_a_trail_s_own_material_and_the_lantern_take_effect_on_their_first_frame()
    {
        using var world = new WorldScope();
        // The named layers are set up before the objects are switched on, so "TopEffects" is known
        // when the components apply it.
        SortingLayer.Configure(new[] { "Default", "TopEffects" });
        var fx = new GameObject("Sparks");
        fx.SetActive(false);
        fx.AddComponent<ParticleSystem>();
        // Takes the renderer that came with the particle system if there is one and adds one only
        // otherwise, so the assertions read the same renderer the component finds.
        var pr = fx.GetComponent<ParticleSystemRenderer>() ?? fx.AddComponent<ParticleSystemRenderer>();
        var layer = fx.AddComponent<ParticleSortingLayer>();
        (layer.SortingLayerName, layer.SortingOrder) = ("TopEffects", 12);
        var trailObject = new GameObject("Trail");
        trailObject.SetActive(false);
        var trail = trailObject.AddComponent<TrailRenderer>();
        var trailLayer = trailObject.AddComponent<TrailSortingLayer>();
        (trailLayer.Trail, trailLayer.SortingLayerName, trailLayer.SortingOrder) = (trail, "TopEffects", 7);
        var source = new Material(Shader.SpritesDefault);
        var own = trailObject.AddComponent<UniqueTrailMaterial>();
        own.SourceMaterial = source;
        // This object has no renderer at all. The component must get through its start and leave
        // the "Renderer=null" line checked below.
        var bare = new GameObject("Bare").AddComponent<ParticleSortingLayer>();
        fx.SetActive(true);
        trailObject.SetActive(true);
        World.Step(1f / 60f);
        Assert.Equal(("TopEffects", 12), (pr.sortingLayerName, pr.sortingOrder));
        Assert.Equal(("TopEffects", 7), (trail.sortingLayerName, trail.sortingOrder));
        Assert.NotNull(own._clonedMaterial);
        Assert.NotSame(source, trail.sharedMaterial);
        Assert.Same(own._clonedMaterial, trail.sharedMaterial);
        Assert.Contains(world.Log, l => l.text == "Renderer=null");
        // The reference is taken while the component still exists; after the destroy and one more
        // frame it shows that the cloned material went with its owner.
        var copy = own._clonedMaterial!;
        EngineObject.Destroy(trailObject);
        World.Step(1f / 60f);
        Assert.False(EngineObject.IsAlive(copy));

        var lantern = new GameObject("Lantern").AddComponent<Lantern>();
        // No frame is stepped between adding the lantern and raising the event, so it must already
        // be subscribed once AddComponent returns.
        EventManager.CallOnPlayFinalCaveAnimation(new EventData("OnPlayFinalCaveAnimation"));
        Assert.Equal(1, lantern.Heard);
        EngineObject.Destroy(lantern.gameObject);
        World.Step(1f / 60f);
        // The bus is static and outlives the object, so the count stays at 1 only if the destroyed
        // lantern has unsubscribed.
        EventManager.CallOnPlayFinalCaveAnimation(new EventData("OnPlayFinalCaveAnimation"));
        Assert.Equal(1, lantern.Heard);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_hammer_strikes_its_count_then_fades_and_its_parent_goes_ten_seconds_later(int count)
    {
        using var world = new WorldScope();
        // The content folder, the shared art and the game's component types are prepared before
        // the prefab is loaded from them.
        Engine.Content.Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        Cobbleroam.TestSupport.SharedArt.Ensure(Engine.Content.Resources.RootFolder);
        Engine.Scenes.TypeRegistry.Register(typeof(GameManager).Assembly);
        var template = Engine.Content.Resources.Load<GameObject>("Prefabs/Castle/Effects/HammerAnim")!;
        var effect = EngineObject.Instantiate(template);
        var hammer = effect.GetComponentInChildren<HammerAnimController>()!;
        hammer.Count = count;
        // Minus one means "not seen yet", so each time is stored only once, at the first frame
        // that meets its condition.
        var ended = -1f;
        var faded = -1f;
        var renderer = hammer.GetComponent<SpriteRenderer>()!;
        // Two strikes need about 1.5 + 0.35 + 10 = 11.85 s, so 14 s is enough. The loop leaves as
        // soon as the effect compares equal to null, which the last assertion requires.
        for (var f = 1; f <= 60 * 14 && effect != null; f++)
        {
            World.Step(1f / 60f);
            if (ended < 0f && hammer._count == 0) ended = f / 60f;
            if (faded < 0f && renderer.color.a == 0f) faded = f / 60f;
        }
        Assert.Equal(count, hammer.Strikes);
        // One strike is 0.6 s, the next starts 0.3 s after; then the 0.35 s fade and 10 s more.
        Assert.InRange(ended, 0.6f * count + 0.3f * (count - 1) - 0.05f, 0.6f * count + 0.3f * (count - 1) + 0.05f);
        Assert.InRange(faded - ended, 0.3f, 0.4f);
        Assert.True(effect == null, "the effect is still there");
    }
}
