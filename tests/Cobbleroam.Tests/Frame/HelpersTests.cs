/*
 * Checks the small helper classes: child lookup, canvas positions, layers, shuffling, bounds,
 * ordered maps, fades and pulses. The constructor resets the shared World, and xUnit makes a new
 * instance per test, so no objects or tweens carry over. Time passes only when a test steps the
 * World, usually through Run, which keeps the animation checks independent of the real clock.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.Frame;

public class HelpersTests
{
    public HelpersTests() => World.Reset();

    [Fact]
    public void Child_lookup_is_root_first_in_hierarchy_order_and_skips_inactive_unless_asked()
    {
        var root = new GameObject("Button");
        var a = new GameObject("A");
        a.transform.SetParent(root.transform, false);
        // The inactive Text sits one level deeper than the active one but under the first child.
        // Finding it first when inactive objects are included shows that the search goes depth
        // first.
        var hidden = new GameObject("Text");
        hidden.transform.SetParent(a.transform, false);
        hidden.SetActive(false);
        var b = new GameObject("Text");
        b.transform.SetParent(root.transform, false);

        Assert.Same(root, HelperFunctions.GetChildGameObject(root, "Button", false));
        Assert.Same(b, HelperFunctions.GetChildGameObject(root, "Text", false));
        Assert.Same(hidden, HelperFunctions.GetChildGameObject(root, "Text", true));
        // Names are compared with case.
        Assert.Null(HelperFunctions.GetChildGameObject(root, "text", true));
    }

    [Fact]
    public void Position_on_canvas_applies_the_anchor_scale_and_layers_reach_grandchildren()
    {
        var anchor = new GameObject("Canvas");
        anchor.transform.localScale = new Vector3(2, 2, 1);
        var target = new GameObject("Item");
        target.transform.SetParent(anchor.transform, false);
        target.transform.localPosition = new Vector3(10, 20, 0);
        var p = HelperFunctions.GetObjectLocalPositionOnUICanvas(target.transform, anchor.transform);
        // The local position is multiplied by the anchor's scale: 10 × 2 = 20 and 20 × 2 = 40.
        Assert.Equal((20f, 40f, 0f), (p.x, p.y, p.z));

        var grandchild = new GameObject("Deep");
        grandchild.transform.SetParent(target.transform, false);
        anchor.transform.SetLayer(9);
        Assert.Equal(9, grandchild.layer);
    }

    [Fact]
    public void Shuffle_keeps_the_elements_and_bounds_checks_are_exact()
    {
        // One element and none are the edge cases: neither may throw.
        var one = new List<int> { 5 };
        SharpTools.Shuffle(one);
        Assert.Equal(new[] { 5 }, one);
        SharpTools.Shuffle(new List<int>());

        // A shuffle may by chance return the old order, so up to five tries are allowed before the
        // test decides that nothing moves.
        var list = Enumerable.Range(0, 50).ToList();
        var seenMoved = false;
        for (var i = 0; i < 5 && !seenMoved; i++)
        {
            SharpTools.Shuffle(list);
            seenMoved = !list.SequenceEqual(Enumerable.Range(0, 50));
        }
        Assert.True(seenMoved);
        Assert.Equal(Enumerable.Range(0, 50), list.OrderBy(x => x));

        Assert.False(list.InBounds(50));
        Assert.False(list.InBounds(-1));
        Assert.True(list.InBounds(49));

        // Auto time scales the duration by the distance left: 2 × (1 − 0.75) = 0.5 seconds, and
        // zero at full alpha.
        Assert.Equal(0.5f, Helpers.FadeInTime(2f, 0.75f, true), 5);
        Assert.Equal(0f, Helpers.FadeInTime(2f, 1f, true), 5);
        Assert.Throws<ArgumentException>(() => RTHelper.CreateDictionary(new[] { 1, 1 }, new[] { "a", "b" }));
    }

    [Fact]
    public void Ordered_dictionary_round_trips_through_a_plain_map_in_key_order()
    {
        var map = new Dictionary<string, int> { ["b"] = 2, ["a"] = 1 };
        var ordered = map.ToKVPList();
        // Keys stay in the order they were added, not sorted.
        Assert.Equal(new[] { "b", "a" }, ordered.Keys);
        Assert.Equal(new[] { 2, 1 }, ordered.Values);
        var back = ordered.ToDictionary();
        Assert.Equal(map, back);
    }

    private sealed class Group : IAlphaTarget
    {
        private float _a;
        public float alpha { get => _a; set => _a = Math.Clamp(value, 0f, 1f); }
    }

    private sealed class Runner : Behaviour { }

    /// <summary>
    /// Steps the World until about the given time has passed. The small margin absorbs float
    /// rounding, so 0.25 seconds at 0.05 makes five steps and not a sixth.
    /// </summary>
    private static void Run(float seconds, float step = 0.05f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += step) World.Step(step);
    }

    [Fact]
    public void Fades_with_auto_time_cover_only_the_distance_left_and_end_exactly()
    {
        var owner = new GameObject("Window");
        // From 0.75 a two-second fade needs 0.5 seconds. Halfway the alpha is near 0.875; after
        // 0.55 seconds it must be exactly 1.
        var g = new Group { alpha = 0.75f };
        Helpers.FadeInCanvasGroup(owner, g, 2f, true);
        Run(0.25f);
        Assert.InRange(g.alpha, 0.8f, 0.95f);
        Run(0.3f);
        Assert.Equal(1f, g.alpha);

        var full = new Group { alpha = 1f };
        Helpers.FadeInCanvasGroup(owner, full, 2f, true);
        World.Step(0.05f);
        Assert.Equal(1f, full.alpha);

        // Half the distance takes one second, so after half of that the alpha is around 0.25.
        var outGroup = new Group { alpha = 0.5f };
        Helpers.FadeOutCanvasGroup(owner, outGroup, 2f, true); // 1 s
        Run(0.5f);
        Assert.InRange(outGroup.alpha, 0.1f, 0.4f);
        Tweens.KillTweensOf(owner); // killing the object's tweens stops the fade where it is
        var left = outGroup.alpha;
        Run(1f);
        Assert.Equal(left, outGroup.alpha);
    }

    [Fact]
    public void Routine_fade_steps_by_frame_time_and_pulse_cancel_keeps_the_scale()
    {
        var runner = new GameObject("Runner").AddComponent<Runner>();
        var g = new Group { alpha = 0f };
        var routine = runner.StartCoroutine(Helpers.FadeInCanvasGroup(g, 0.5f));
        Run(0.25f);
        Assert.InRange(g.alpha, 0.4f, 0.6f);
        Run(0.5f);
        Assert.Equal(1f, g.alpha);
        Assert.True(routine.IsDone);

        var button = new GameObject("Button");
        button.transform.localScale = new Vector3(3, 3, 3);
        Helpers.PulsatingEffect(button);
        // Starting the effect sets the scale from 3 to 1 at once.
        Assert.Equal(1f, button.transform.localScale.x);
        Run(1.05f);
        Assert.InRange(button.transform.localScale.x, 1.25f, 1.35f);
        Run(0.4f);
        Helpers.CancelPulsatingEffect(button);
        var kept = button.transform.localScale.x;
        Run(0.5f);
        Assert.Equal(kept, button.transform.localScale.x);
        // Rules out that cancelling merely put the scale back to 1.
        Assert.NotEqual(1f, kept);
    }
}
