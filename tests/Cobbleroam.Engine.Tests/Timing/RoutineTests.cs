/*
 * Checks in which frame, and in what order, coroutines and invoked methods run. A test attaches a
 * Host to a new game object, starts routines or invokes on it, steps the engine with Frames, then
 * reads a log, Ticks or the inherited Errors list. Starting a routine runs it to its first yield
 * at once, so entries from frame 0 exist before any Frames call. The expected numbers rest on 60
 * frames per second: 0.5 s is 30 frames.
 */
using System.Collections;
using Cobbleroam.Engine.Tests.Core;

namespace Cobbleroam.Engine.Tests.Timing;

public sealed class RoutineTests : EngineTest
{
    private sealed class Host : Behaviour
    {
        public readonly List<string> Log = new();
        public int Ticks;
        protected override void Update() => Log.Add("update" + Time.frameCount);

        public IEnumerator Counter()
        {
            // Counts before it yields, so StartCoroutine itself adds 1 and each later frame adds
            // 1.
            while (true) { Ticks++; yield return null; }
        }

        /// <summary>
        /// Started and stopped by its name as a string, as Tick and Fail are invoked, so a rename
        /// breaks tests without a compile error.
        /// </summary>
        private IEnumerator WithArg(string s)
        {
            Log.Add("arg:" + s);
            yield return null;
            Log.Add("after:" + s);
        }

        private void Tick() => Log.Add("tick" + Time.frameCount);
        private void Fail() => throw new InvalidOperationException("nope");
    }

    private static Host Make(string name = "H") => new GameObject(name).AddComponent<Host>();

    /// <summary>
    /// Logs the frame on both sides of one wait, so the difference between the two numbers is the
    /// wait's length in frames.
    /// </summary>
    private static IEnumerator Record(List<string> log, string tag, object? wait)
    {
        log.Add(tag + ":start" + Time.frameCount);
        yield return wait;
        log.Add(tag + ":end" + Time.frameCount);
    }

    [Fact]
    public void Yield_null_resumes_in_the_next_frame_after_Update()
    {
        var h = Make();
        h.StartCoroutine(Record(h.Log, "r", null));
        Frames(2);
        Assert.Equal(new[] { "r:start0", "update1", "r:end1", "update2" }, h.Log);
    }

    [Fact]
    public void WaitForSeconds_follows_the_time_scale_and_the_realtime_wait_does_not()
    {
        var h = Make();
        Time.timeScale = 0.5f;
        h.StartCoroutine(Record(h.Log, "scaled", new WaitForSeconds(0.5f)));
        h.StartCoroutine(Record(h.Log, "real", new WaitForSecondsRealtime(0.5f)));
        // At half speed 0.5 scaled seconds last 1 real second, 60 frames; the realtime wait lasts
        // 30. Checking at 29 and 59 shows that neither ends early.
        Frames(29);
        Assert.DoesNotContain(h.Log, l => l.Contains(":end"));
        Frames(1);
        Assert.Contains("real:end30", h.Log);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("scaled:end"));
        Frames(29);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("scaled:end"));
        Frames(1);
        Assert.Contains("scaled:end60", h.Log);
    }

    [Fact]
    public void WaitUntil_and_WaitWhile_check_once_per_frame_and_a_met_condition_costs_no_frame()
    {
        var h = Make();
        var flag = false;
        h.StartCoroutine(Record(h.Log, "until", new WaitUntil(() => flag)));
        h.StartCoroutine(Record(h.Log, "while", new WaitWhile(() => !flag)));
        h.StartCoroutine(Record(h.Log, "met", new WaitUntil(() => true)));
        Assert.Contains("met:end0", h.Log);
        Frames(3);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("until:end") || l.StartsWith("while:end"));
        // Set after frame 3, so the next check is the one in frame 4.
        flag = true;
        Frames(1);
        Assert.Contains("until:end4", h.Log);
        Assert.Contains("while:end4", h.Log);
    }

    [Fact]
    public void Nested_iterators_and_routine_handles_are_waited_for()
    {
        var h = Make();
        var log = new List<string>();
        IEnumerator Inner() { log.Add("inner" + Time.frameCount); yield return null; log.Add("inner-done" + Time.frameCount); }
        IEnumerator Outer()
        {
            yield return Inner();
            log.Add("outer-after-nested" + Time.frameCount);
            var c = h.StartCoroutine(Record(log, "child", new WaitForSeconds(0.1f)));
            yield return c;
            log.Add("outer-done" + Time.frameCount);
        }
        var outer = h.StartCoroutine(Outer());
        Frames(10);
        // Outer goes on in the same frame in which Inner ends. The child's 0.1 s is 6 frames, 1 +
        // 6 = 7, and Outer resumes in frame 7 too, so waiting on a handle adds no frame.
        Assert.Equal(new[] { "inner0", "inner-done1", "outer-after-nested1", "child:start1", "child:end7", "outer-done7" }, log);
        Assert.True(outer.IsDone);
    }

    [Fact]
    public void Routines_stop_when_their_behaviour_is_disabled_deactivated_or_destroyed()
    {
        var a = Make("A"); var b = Make("B"); var c = Make("C");
        a.StartCoroutine(a.Counter()); b.StartCoroutine(b.Counter()); c.StartCoroutine(c.Counter());
        Frames(2);
        a.enabled = false;
        b.gameObject.SetActive(false);
        EngineObject.Destroy(c.gameObject);
        Frames(1); // c still ticks this frame: it is destroyed at the frame's end
        // The counts are now 3, 3 and 4: one at the start, one for each of two frames, and one
        // more for c. Turning a and b back on must not revive their routines.
        var before = (a.Ticks, b.Ticks, c.Ticks);
        a.enabled = true; b.gameObject.SetActive(true);
        Frames(3);
        Assert.Equal(before, (a.Ticks, b.Ticks, c.Ticks));
        Assert.Equal(3, a.Ticks);
    }

    [Fact]
    public void Stopping_by_handle_by_name_and_all()
    {
        var h = Make();
        var byHandle = h.StartCoroutine(h.Counter());
        h.StartCoroutine("WithArg", "x");
        Assert.Contains("arg:x", h.Log);
        h.StopCoroutine(byHandle);
        h.StopCoroutine("WithArg");
        Frames(2);
        Assert.Equal(1, h.Ticks);
        Assert.DoesNotContain("after:x", h.Log);

        h.StartCoroutine(h.Counter());
        h.StartCoroutine(h.Counter());
        h.StopAllCoroutines();
        Frames(2);
        // 1 from the first part, plus 1 from each of the two new starts.
        Assert.Equal(3, h.Ticks);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_without_stopping_others()
    {
        var h = Make();
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("bad step"); }
        var bad = h.StartCoroutine(Bad());
        h.StartCoroutine(h.Counter());
        Frames(3);
        Assert.True(bad.IsDone);
        // 1 at the start plus 3 frames, although Bad threw in frame 1.
        Assert.Equal(4, h.Ticks);
        Assert.Single(Errors, e => e.Contains("bad step"));
        Assert.Null(h.StartCoroutine("NoSuchRoutine"));
        Assert.Contains(Errors, e => e.Contains("NoSuchRoutine"));
    }

    [Fact]
    public void Invoke_calls_after_the_delay_and_never_in_the_frame_it_was_asked_for()
    {
        var h = Make();
        h.Invoke("Tick", 0.5f);
        h.Invoke("Tick", 0f);
        Assert.True(h.IsInvoking("Tick"));
        Frames(31);
        // Entries follow the due time, not the order of asking. The filter drops the update
        // entries that share the log.
        Assert.Equal(new[] { "tick1", "tick30" }, h.Log.Where(l => l.StartsWith("tick")));
        Assert.False(h.IsInvoking());
    }

    [Fact]
    public void InvokeRepeating_repeats_until_cancelled_by_name()
    {
        var h = Make();
        h.InvokeRepeating("Tick", 0.1f, 0.25f);
        Frames(37); // 0.1, 0.35, 0.6 s
        // 0.1 s is frame 6, and each 0.25 s adds 15 frames.
        Assert.Equal(new[] { "tick6", "tick21", "tick36" }, h.Log.Where(l => l.StartsWith("tick")));
        h.CancelInvoke("Tick");
        Assert.False(h.IsInvoking("Tick"));
        Frames(30);
        Assert.Equal(3, h.Log.Count(l => l.StartsWith("tick")));
    }

    [Fact]
    public void Invokes_of_a_destroyed_behaviour_are_dropped_and_a_missing_method_is_logged()
    {
        var h = Make();
        h.Invoke("Tick", 0.1f);
        h.Invoke("Missing", 0.1f);
        // The error comes from the Invoke call itself, before any frame has run.
        Assert.Contains(Errors, e => e.Contains("Missing"));
        EngineObject.DestroyImmediate(h.gameObject);
        Frames(20);
        Assert.DoesNotContain(h.Log, l => l.StartsWith("tick"));

        var g = Make("G");
        g.Invoke("Fail", 0f);
        g.Invoke("Tick", 0f);
        Frames(1);
        Assert.Contains(Errors, e => e.Contains("nope"));
        // 20 frames have passed, so a zero delay lands in frame 21. Fail was asked for first and
        // throws in that frame, yet Tick still runs.
        Assert.Contains("tick21", g.Log);
    }
}
