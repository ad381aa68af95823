/*
 * Checks the easing curves, single tweens, the tween pool and sequences through the values they
 * leave behind and the callbacks they fire. The constructor calls Tweens.Init first; a test then
 * creates tweens, steps the engine with Frames and reads the animated object, a captured local or
 * the inherited Errors and Warnings lists. A frame is 1/60 s, so a 0.5 s tween ends in frame 30,
 * and several tests step one frame further before they look at the end state.
 */
using Cobbleroam.Engine.Tests.Core;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Engine.Tests.Tweening;

public sealed class TweenTests : EngineTest
{
    private sealed class Tint : Behaviour, IColorTarget
    {
        public Color color { get; set; } = Color.white;
    }

    /// <summary>
    /// A plain object rather than a Behaviour, so a fade on it is tied to no game object.
    /// </summary>
    private sealed class Group : IAlphaTarget
    {
        public float alpha { get; set; } = 1f;
    }

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so Init runs before
    /// each one.
    /// </summary>
    public TweenTests() { Tweens.Init(Tweens.DefaultCapacity); }

    // Values at t = 0.5 worked out by hand from the curves' formulas.
    [Theory]
    [InlineData(Ease.Linear, 0.5f)]
    [InlineData(Ease.InSine, 0.29289322f)] [InlineData(Ease.OutSine, 0.70710678f)] [InlineData(Ease.InOutSine, 0.5f)]
    [InlineData(Ease.InQuad, 0.25f)] [InlineData(Ease.OutQuad, 0.75f)] [InlineData(Ease.InOutQuad, 0.5f)]
    [InlineData(Ease.InCubic, 0.125f)] [InlineData(Ease.OutCubic, 0.875f)] [InlineData(Ease.InOutCubic, 0.5f)]
    [InlineData(Ease.InQuart, 0.0625f)] [InlineData(Ease.OutQuart, 0.9375f)] [InlineData(Ease.InOutQuart, 0.5f)]
    [InlineData(Ease.InQuint, 0.03125f)] [InlineData(Ease.OutQuint, 0.96875f)] [InlineData(Ease.InOutQuint, 0.5f)]
    [InlineData(Ease.InExpo, 0.03125f)] [InlineData(Ease.OutExpo, 0.96875f)] [InlineData(Ease.InOutExpo, 0.5f)]
    [InlineData(Ease.InCirc, 0.13397460f)] [InlineData(Ease.OutCirc, 0.86602540f)] [InlineData(Ease.InOutCirc, 0.5f)]
    [InlineData(Ease.InBack, -0.0876975f)] [InlineData(Ease.OutBack, 1.0876975f)] [InlineData(Ease.InOutBack, 0.5f)]
    [InlineData(Ease.InElastic, -0.015625f)] [InlineData(Ease.OutElastic, 1.015625f)] [InlineData(Ease.InOutElastic, 0.5f)]
    [InlineData(Ease.InBounce, 0.234375f)] [InlineData(Ease.OutBounce, 0.765625f)] [InlineData(Ease.InOutBounce, 0.5f)]
    public void Every_curve_runs_from_0_to_1_through_its_known_midpoint(Ease ease, float atHalf)
    {
        // The ends are compared without tolerance, the midpoint to 4 decimals. For InQuad, 0.5
        // squared is 0.25, and OutQuad mirrors it as 1 - 0.25 = 0.75.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(atHalf, Easing.Evaluate(ease, 0.5f), 4);
    }

    [Fact]
    public void Curve_shapes_back_dips_and_overshoots_elastic_rings_and_the_plain_curves_never_turn_back()
    {
        var samples = Enumerable.Range(0, 101).Select(i => i / 100f).ToArray();
        // InBack's midpoint of about -0.0877 would not pass, so the dip must go deeper elsewhere
        // on the curve; OutBack's 1.0877 against 1.09 works the same way.
        Assert.True(samples.Min(t => Easing.Evaluate(Ease.InBack, t)) < -0.09f);
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutBack, t)) > 1.09f);
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.OutElastic, t)) > 1.3f);
        Assert.True(samples.Max(t => Easing.Evaluate(Ease.InOutElastic, t)) > 1.1f);
        // Compares each sample with the one before; the 1e-6 slack lets float rounding pass where
        // a curve is nearly flat.
        foreach (var e in new[] { Ease.Linear, Ease.InSine, Ease.OutSine, Ease.InOutSine, Ease.InCubic, Ease.OutCubic, Ease.InOutCubic, Ease.InExpo, Ease.OutCirc })
            for (var i = 1; i < samples.Length; i++)
                Assert.True(Easing.Evaluate(e, samples[i]) >= Easing.Evaluate(e, samples[i - 1]) - 1e-6f, e + " turns back at " + samples[i]);
        // Bounce falls back between its bounces.
        Assert.True(Easing.Evaluate(Ease.OutBounce, 0.4f) < Easing.Evaluate(Ease.OutBounce, 0.36f));
        // Ease-in starts slow, ease-out starts fast.
        Assert.True(Easing.Evaluate(Ease.InCubic, 0.2f) < 0.2f && Easing.Evaluate(Ease.OutCubic, 0.2f) > 0.2f);
    }

    [Fact]
    public void A_move_passes_the_middle_and_ends_exactly_on_its_target_with_one_completion()
    {
        var go = new GameObject("M");
        var completed = 0; var updates = 0;
        var t = Tweens.Move(go.transform, new Vector3(10, 20, 0), 1f).OnUpdate(() => updates++).OnComplete(() => completed++);
        Frames(30);
        Assert.Equal(5f, go.transform.position.x, 3);
        Assert.True(t.IsPlaying);
        Frames(30);
        Assert.Equal(new Vector3(10, 20, 0), go.transform.position);
        Assert.Equal(1, completed);
        // One update per frame, the completing frame included.
        Assert.Equal(60, updates);
        Assert.False(t.IsPlaying);
        // Frames past the end would reveal a second completion.
        Frames(5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Transform_colour_opacity_and_value_tweens_reach_their_ends()
    {
        var go = new GameObject("T", rect: true);
        go.transform.localPosition = new Vector3(1, 1, 0);
        var rt = (RectTransform)go.transform;
        var tint = go.AddComponent<Tint>();
        tint.color = new Color(1, 0, 0, 1);
        var group = new Group();
        // Each local starts away from its tween's end value, so a tween that never ran can't pass.
        float f = 0; Vector3 v = default; Color c = default; var held = 3f;
        Tweens.Scale(go.transform, new Vector3(2, 2, 1), 0.5f);
        Tweens.RotateZ(go.transform, 90f, 0.5f);
        Tweens.MoveAnchored(rt, new Vector2(-5, 7), 0.5f);
        Tweens.Fade(tint, 0.25f, 0.5f);
        Tweens.Fade(group, 0f, 0.5f);
        Tweens.Value(go, 0f, 4f, 0.5f, x => f = x);
        Tweens.Value(go, Vector3.zero, Vector3.one, 0.5f, x => v = x);
        Tweens.Value(go, Color.black, Color.white, 0.5f, x => c = x);
        // Takes its start from a getter instead of an argument, and null leaves it without an
        // owner object.
        Tweens.To(null, () => held, x => held = x, 9f, 0.5f);
        Frames(31);
        Assert.Equal(new Vector3(2, 2, 1), go.transform.localScale);
        Assert.Equal(90f, go.transform.localRotationZ, 4);
        Assert.Equal(new Vector2(-5, 7), rt.anchoredPosition);
        Assert.Equal(new Color(1, 0, 0, 0.25f), tint.color); // red kept, opacity moved
        Assert.Equal(0f, group.alpha);
        Assert.Equal((4f, Vector3.one, Color.white, 9f), (f, v, c, held));
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void A_delay_holds_the_tween_and_the_start_value_is_read_when_it_begins()
    {
        var go = new GameObject("D");
        Tweens.MoveLocal(go.transform, new Vector3(10, 0, 0), 1f).SetDelay(0.5f);
        Frames(15);
        go.transform.localPosition = new Vector3(4, 0, 0); // moved by someone else during the delay
        Frames(15);
        Assert.Equal(4f, go.transform.localPosition.x, 3);
        Frames(30);
        // Half-way from 4 to 10 is 7; a start value read at creation would give 5.
        Assert.Equal(7f, go.transform.localPosition.x, 2);
        Frames(30);
        Assert.Equal(10f, go.transform.localPosition.x, 4);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    public void Finite_loops_end_where_their_last_cycle_ends(LoopType type, int cycles, float end)
    {
        // -1 lies outside 0 to 10, so a setter that never ran can't pass for an end value.
        float x = -1; var done = 0;
        Tweens.Value(null, 0f, 10f, 0.5f, v => x = v).SetLoops(cycles, type).OnComplete(() => done++);
        Frames(45); // 1.5 cycles in
        // Half-way through the second cycle both loop types stand at 5: Restart on its way up
        // again, Yoyo on its way down.
        Assert.Equal(type == LoopType.Yoyo ? 5f : 5f, x, 2);
        Frames(30 * cycles);
        // Restart ends each cycle at 10; Yoyo ends odd cycles at 10 and even ones at 0.
        Assert.Equal(end, x);
        Assert.Equal(1, done);
    }

    [Fact]
    public void An_endless_ping_pong_keeps_going_between_its_ends()
    {
        var go = new GameObject("P");
        var t = Tweens.Scale(go.transform, new Vector3(1.3f, 1.3f, 1.3f), 1f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        // Ten full legs and half of the eleventh, which runs forward: 1 + 0.3 * 0.5 = 1.15.
        Frames(60 * 10 + 30);
        Assert.True(t.IsPlaying);
        Assert.InRange(go.transform.localScale.x, 1.14f, 1.16f); // half-way on a forward leg
        // 630 + 90 = 720 frames, which is 12 legs.
        Frames(90);
        Assert.Equal(1f, go.transform.localScale.x, 3); // back at the start after an even number of legs
    }

    [Fact]
    public void Kill_stops_kill_with_completion_jumps_to_the_end_and_kill_by_id_finds_its_tween()
    {
        float a = 0, b = 0, c = 0;
        var events = new List<string>();
        var ta = Tweens.Value(null, 0f, 1f, 1f, v => a = v).OnComplete(() => events.Add("a-complete")).OnKill(() => events.Add("a-kill"));
        var tb = Tweens.Value(null, 0f, 1f, 1f, v => b = v).OnComplete(() => events.Add("b-complete")).OnKill(() => events.Add("b-kill"));
        var tc = Tweens.Value(null, 0f, 1f, 1f, v => c = v);
        Frames(30);
        ta.Kill();
        tb.Kill(complete: true);
        Assert.True(Tweens.Kill(tc.id));
        Assert.False(Tweens.IsPlaying(tc.id));
        // Long enough for a tween that had survived its kill to reach 1, which the values of a and
        // c rule out.
        Frames(60);
        Assert.Equal(0.5f, a, 2);
        Assert.Equal(1f, b);
        Assert.Equal(0.5f, c, 2);
        // A plain kill fires OnKill without OnComplete; with completion, OnComplete comes first
        // and OnKill follows.
        Assert.Equal(new[] { "a-kill", "b-complete", "b-kill" }, events);
    }

    [Fact]
    public void Killing_an_objects_tweens_covers_its_components_and_its_delayed_calls()
    {
        var go = new GameObject("K");
        var tint = go.AddComponent<Tint>();
        var other = new GameObject("O");
        var called = false;
        Tweens.Move(go.transform, Vector3.one, 1f);
        Tweens.Color(tint, Color.black, 1f);
        Tweens.DelayedCall(go, 0.2f, () => called = true);
        var survivor = Tweens.Move(other.transform, Vector3.one, 1f);
        Assert.True(Tweens.IsTweening(tint));
        // The move is aimed at the transform, the colour at a component and the call at the object
        // itself, and all three count as go's.
        Assert.Equal(3, Tweens.KillTweensOf(go));
        Assert.False(Tweens.IsTweening(go));
        // Past the delayed call's 12 frames, yet short of the survivor's 60.
        Frames(30);
        Assert.False(called);
        Assert.True(survivor.IsPlaying);
    }

    [Fact]
    public void A_tween_whose_object_is_destroyed_stops_quietly()
    {
        var go = new GameObject("X");
        var completed = false;
        // The update callback reads the object, so a tween that outlived it would touch a
        // destroyed transform.
        Tweens.Move(go.transform, Vector3.one, 1f).OnComplete(() => completed = true).OnUpdate(() => _ = go.transform.position);
        Tweens.DelayedCall(go, 0.5f, () => completed = true);
        Frames(10);
        EngineObject.Destroy(go);
        Frames(60);
        Assert.False(completed);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(Errors);
    }

    [Fact]
    public void Unscaled_tweens_and_delayed_calls_run_while_time_is_stopped()
    {
        float scaled = 0, unscaled = 0; var called = 0;
        // Scaled time stands still from here while frames go on, so SetUpdate(true) is what lets
        // the other tween and the call finish.
        Time.timeScale = 0f;
        Tweens.Value(null, 0f, 1f, 0.5f, v => scaled = v);
        Tweens.Value(null, 0f, 1f, 0.5f, v => unscaled = v).SetUpdate(true);
        Tweens.DelayedCall(0.25f, () => called++).SetUpdate(true);
        Frames(31);
        Assert.Equal(0f, scaled);
        Assert.Equal(1f, unscaled);
        Assert.Equal(1, called);
    }

    [Fact]
    public void The_pool_holds_800_grows_past_that_with_one_warning_and_stale_handles_do_nothing()
    {
        Assert.True(Tweens.Capacity >= 800);
        var start = Tweens.Capacity;
        var handles = new List<Tween>();
        // Fills the pool and asks for 50 more, which raises the capacity by exactly 50 and warns
        // once for the whole growth, not once per tween.
        for (var i = 0; i < start + 50; i++) handles.Add(Tweens.DelayedCall(1f, () => { }));
        Assert.Equal(start + 50, Tweens.Capacity);
        Assert.Single(Warnings, w => w.Contains("pool grows"));
        // 60 frames finish the 1 s calls, which leaves the stored handles stale.
        Frames(61);
        Assert.Equal(0, Tweens.ActiveCount);

        // A finished tween's handle must not reach the tween that now uses its slot.
        var stale = handles[0];
        var fresh = Tweens.DelayedCall(1f, () => { });
        stale.Kill();
        stale.SetDelay(100f);
        Assert.True(fresh.IsPlaying);
        Assert.False(stale.IsPlaying);
        Assert.Equal(0, stale.id);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_ends_only_its_own_tween()
    {
        float x = 0;
        Tweens.Value(null, 0f, 1f, 0.5f, _ => throw new InvalidOperationException("setter broke"));
        Tweens.Value(null, 0f, 1f, 0.5f, v => x = v);
        Frames(31);
        Assert.Equal(1f, x);
        // The tween ends at its first throw; had it gone on, later frames would have logged the
        // error again.
        Assert.Single(Errors, e => e.Contains("setter broke"));
    }

    [Fact]
    public void A_sequence_plays_its_parts_in_turn_and_completes_after_the_last()
    {
        var go = new GameObject("S");
        var events = new List<string>();
        // The first move takes 0 to 0.5 s, the second move and the joined scale 0.5 to 1 s, the
        // pause lasts to 1.25 s, and the callback follows. Join starts together with the part
        // appended before it, so it adds no length here.
        var seq = Tweens.Sequence()
            .Append(Tweens.Move(go.transform, new Vector3(10, 0, 0), 0.5f))
            .Append(Tweens.Move(go.transform, new Vector3(10, 10, 0), 0.5f))
            .Join(Tweens.Scale(go.transform, new Vector3(2, 2, 1), 0.5f))
            .AppendInterval(0.25f)
            .AppendCallback(() => events.Add("callback@" + Time.frameCount))
            .OnComplete(() => events.Add("complete@" + Time.frameCount));
        Assert.Equal(1.25f, seq.Duration, 4);

        Frames(30);
        Near(new Vector3(10, 0, 0), go.transform.position);
        Assert.Equal(1f, go.transform.localScale.x, 4);
        // Frame 45 is half-way through the second part: y is 5 of 10, and the scale is 1.5 between
        // 1 and 2.
        Frames(15);
        Near(new Vector3(10, 5, 0), go.transform.position);
        Assert.Equal(1.5f, go.transform.localScale.x, 2);
        Frames(15);
        Near(new Vector3(10, 10, 0), go.transform.position);
        Assert.Empty(events);
        Frames(16);
        // 1.25 s is frame 75; the callback at the very end still runs before the completion.
        Assert.Equal(new[] { "callback@75", "complete@75" }, events);
        Assert.False(seq.IsPlaying);

        // An endless part would leave no end for the next one to follow, so Append rejects it.
        Assert.Throws<ArgumentException>(() => Tweens.Sequence().Append(Tweens.Move(go.transform, Vector3.zero, 1f).SetLoops(-1)));
    }

    /// <summary>
    /// Compares the length of the difference, so the three axes share one tolerance of 0.001.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True((expected - actual).magnitude < 1e-3f, "expected " + expected + ", got " + actual);
}
