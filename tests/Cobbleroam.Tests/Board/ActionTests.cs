/*
 * Pins down the pass-by-pass timing of QActionWorker, the flights of MoveSplineAction and the
 * kinds ChipDraw may return. Worker tests queue recording actions, call UpdateActions by hand and
 * compare what the recorders noted; since the worker starts, updates and ends actions at fixed
 * points of a pass, the order of calls is the thing under test. Flight tests skip the worker and
 * call Update directly with chosen time steps, then read the position written to the moved object.
 * The packaged paths go through the same flight code, so the data is held to the contract the
 * hand-made arc shows.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Engine;

namespace Cobbleroam.Tests.Board;

public class ActionTests
{
    /// <summary>Records the pass in which it was started, updated and ended.</summary>
    private sealed class Probe : QAction
    {
        /// <summary>
        /// Asked at the moment of each call, so a record holds the pass that was running then. Work
        /// done by an Add call before the first pass is recorded as 0, while -1 means the call
        /// never came.
        /// </summary>
        private readonly Func<int> _pass;
        private readonly int _updatesToFinish;
        private readonly bool _completeOnStart;
        public int Started = -1, Ended = -1, Updates;
        public List<int> UpdatedIn = new();

        public Probe(Func<int> pass, int updatesToFinish = 1, bool completeOnStart = false)
        {
            _pass = pass; _updatesToFinish = updatesToFinish; _completeOnStart = completeOnStart;
        }

        public override void Start() { Started = _pass(); if (_completeOnStart) SetComplete(); }
        public override void End() => Ended = _pass();
        public override void Update(float dt)
        {
            UpdatedIn.Add(_pass());
            // Completes on the update numbered _updatesToFinish, one by default. SetComplete only
            // marks the action; the worker calls End in a later pass, which is why Ended can still
            // be -1 on a completed probe.
            if (++Updates >= _updatesToFinish) SetComplete();
        }
    }

    private int _pass;
    private int Pass() => _pass;

    private void Run(QActionWorker w, int passes)
    {
        // The counter rises before the worker runs, so the first pass is number 1.
        for (var i = 0; i < passes; i++) { _pass++; w.UpdateActions(1f / 60f); }
    }

    [Fact]
    public void A_sequence_loses_one_frame_per_link()
    {
        var w = new QActionWorker();
        var a = (Probe)w.AddAction(new Probe(Pass));
        var b = (Probe)w.AddAction(new Probe(Pass));
        var c = (Probe)w.AddAction(new Probe(Pass));
        // An idle worker starts the first action inside AddAction, hence 0; the two behind it wait
        // for their turn.
        Assert.Equal((0, -1, -1), (a.Started, b.Started, c.Started));
        // The third action ends in pass 4, so the fifth pass runs on an emptied worker.
        Run(w, 5);
        // a completes in pass 1, ends in pass 2 where b starts and gets its first update, and so on.
        Assert.Equal(new[] { 1 }, a.UpdatedIn);
        Assert.Equal(2, a.Ended);
        Assert.Equal((2, 3), (b.Started, b.Ended));
        Assert.Equal(new[] { 2 }, b.UpdatedIn);
        Assert.Equal((3, 4), (c.Started, c.Ended));
        Assert.Equal(new[] { 3 }, c.UpdatedIn);
        Assert.Empty(w.GetAAction());
        Assert.Null(w.GetLastAction());
    }

    [Fact]
    public void Adding_behind_a_completed_but_unended_action_starts_at_once()
    {
        var w = new QActionWorker();
        var a = (Probe)w.AddAction(new Probe(Pass));
        Run(w, 1);
        Assert.True(a.IsComplete());
        var b = (Probe)w.AddAction(new Probe(Pass));
        // In pass 1 the first action has completed but not ended. The new one starts inside
        // AddAction, without waiting for that End, which follows in pass 2.
        Assert.Equal((1, -1), (b.Started, a.Ended));
        Run(w, 1);
        Assert.Equal(2, a.Ended);
    }

    [Fact]
    public void An_action_complete_at_start_is_never_updated_and_ends_on_the_next_pass()
    {
        var w = new QActionWorker();
        var a = (Probe)w.AddParalelAction(new Probe(Pass, completeOnStart: true));
        // The follow-up hangs on the action, not on the worker. It stays unstarted although its
        // parent is already complete, and starts when pass 1 ends the parent, early enough to get
        // an update in that same pass.
        var f = (Probe)a.AddAction(new Probe(Pass));
        Run(w, 1);
        Assert.Empty(a.UpdatedIn);
        Assert.Equal(1, a.Ended);
        Assert.Equal(1, f.Started);
        Assert.Equal(new[] { 1 }, f.UpdatedIn);
    }

    [Fact]
    public void Two_actions_completing_together_end_in_order_before_follow_ups_run()
    {
        var w = new QActionWorker();
        var log = new List<string>();
        var a = new Logged("A", log);
        var b = new Logged("B", log);
        a.AddAction(new Logged("A1", log));
        w.AddParalelAction(a);
        w.AddParalelAction(b);
        // This pass updates A and B, and both complete in it. Clearing the log afterwards leaves
        // only the ending pass to compare.
        w.UpdateActions(0.1f);
        log.Clear();
        w.UpdateActions(0.1f);
        // A1 starts directly after its parent's end, between the two ends, but its first update
        // waits until B has ended too.
        Assert.Equal(new[] { "end A", "start A1", "end B", "update A1" }, log);
    }

    /// <summary>
    /// Completes on its first update, so it logs one start, one update and, a pass later, one end.
    /// </summary>
    private sealed class Logged : QAction
    {
        private readonly string _n; private readonly List<string> _log;
        public Logged(string n, List<string> log) { _n = n; _log = log; }
        public override void Start() => _log.Add("start " + _n);
        public override void End() => _log.Add("end " + _n);
        public override void Update(float dt) { _log.Add("update " + _n); SetComplete(); }
    }

    [Fact]
    public void Reset_ends_running_actions_last_first_and_drops_follow_ups()
    {
        var w = new QActionWorker();
        var log = new List<string>();
        var a = new Logged("A", log);
        w.AddAction(a);
        w.AddAction(new Logged("B", log));
        w.AddParalelAction(new Logged("C", log));
        w.ResetActions();
        // B was queued behind A and never started, so it logs neither a start nor an end. C ran
        // beside A and started after it, so it ends first.
        Assert.Equal(new[] { "start A", "start C", "end C", "end A" }, log);
        Assert.Null(w.GetLastAction());
        Assert.Empty(w.GetAAction());
        // A second reset finds nothing to end and must not throw.
        w.ResetActions();
    }

    [Fact]
    public void Delays_count_received_time()
    {
        var w = new QActionWorker();
        var wait = w.AddParalelAction(new WaitAction(0.5f));
        // 0.2 + 0.2 = 0.4 s falls short of 0.5; the third step brings 0.6 and completes the wait.
        // It stays in the worker's list until the pass after that, which ends and removes it.
        w.UpdateActions(0.2f); w.UpdateActions(0.2f);
        Assert.False(wait.IsComplete());
        w.UpdateActions(0.2f);
        Assert.True(wait.IsComplete());
        Assert.Contains(wait, w.GetAAction());
        w.UpdateActions(0.2f);
        Assert.DoesNotContain(wait, w.GetAAction());

        var calls = 0;
        var exec = new ExecuteAction(() => { calls++; }, 0f);
        w.AddParalelAction(exec);
        // Adding a zero-delay call does not run it. It needs a pass, though one with no time in it
        // is enough.
        Assert.Equal(0, calls);
        w.UpdateActions(0f);
        Assert.Equal(1, calls);

        // Added during a pass, a zero-delay call runs in that same pass.
        var inner = 0;
        w.AddParalelAction(new ExecuteAction(() => w.AddParalelAction(new ExecuteAction(() => inner++, 0f)), 0f));
        w.UpdateActions(0f);
        Assert.Equal(1, inner);
    }
}

public class SplineTests
{
    private sealed class Dot : ISplineMovable
    {
        public bool IsAlive { get; set; } = true;
        public Vector3 LocalPosition { get; set; }
    }

    /// <summary>
    /// A path in flight units: x runs from 0 at the start to 1 at the end, and y is the sideways
    /// offset as a share of the flight's length. The peak of 0.4 on a 4-unit flight therefore gives
    /// 1.6 units.
    /// </summary>
    private static readonly List<Vector3> Arc = new() { new(0, 0, 0), new(0.25f, 0.3f, 0), new(0.5f, 0.4f, 0), new(0.75f, 0.3f, 0), new(1, 0, 0) };

    [Fact]
    public void A_flight_starts_at_the_start_ends_at_the_end_and_bulges_left()
    {
        var dot = new Dot();
        var start = new Vector3(2, 1, 0);
        var end = new Vector3(6, 1, 0);
        var a = new MoveSplineAction(dot, Arc, start, end, 0.79f);
        // A tiny step makes the action write a position while the dot has hardly left the start.
        a.Update(0.0001f);
        Assert.True(Vector3.Distance(start, dot.LocalPosition) < 0.01f);
        var maxY = float.MinValue;
        var steps = 0;
        while (!a.IsComplete()) { a.Update(0.79f / 40); maxY = MathF.Max(maxY, dot.LocalPosition.y); steps++; }
        // Steps of a fortieth of the duration need about 40 updates; one either way allows for
        // rounding and the small step already taken.
        Assert.InRange(steps, 39, 41);
        Assert.True(Vector3.Distance(end, dot.LocalPosition) < 0.15f, dot.LocalPosition.ToString());
        // Flying right, positive v is up: 0.4 of the 4-unit flight above the line.
        Assert.Equal(1 + 0.4f * 4, maxY, 1);
    }

    [Fact]
    public void Segment_timing_and_index()
    {
        var a = new MoveSplineAction(new Dot(), Arc, Vector3.zero, new Vector3(1, 0, 0), 0.79f);
        // Five points make four segments. Shared out evenly, 0.3 of 0.79 s is 0.38 of the flight,
        // or 1.52 segments, which is the second one, index 1.
        a.UpdateSpline(out _, 0.3f);
        Assert.Equal(1, a.GetCurrentIndex());
        a.UpdateSpline(out var atEnd, 0.79f);
        Assert.Equal(1f, atEnd.x, 4);
        Assert.Equal(0f, atEnd.y, 4);
    }

    [Fact]
    public void Edge_flights_stay_put_or_stop()
    {
        var dot = new Dot { LocalPosition = new Vector3(9, 9, 0) };
        // With no points there is no path to follow: the object is put at the start, not at the
        // end, and the action still runs out its 0.2 s.
        var none = new MoveSplineAction(dot, new List<Vector3>(), new Vector3(1, 1, 0), new Vector3(5, 5, 0), 0.2f);
        none.Update(0.1f);
        Assert.Equal(new Vector3(1, 1, 0), dot.LocalPosition);
        none.Update(0.1f);
        Assert.True(none.IsComplete());

        // Start and end coincide, so the flight has no length or direction. The position must
        // remain the plain start point, without NaN from a division by zero length.
        var same = new MoveSplineAction(dot, Arc, new Vector3(3, 3, 0), new Vector3(3, 3, 0), 0.2f);
        same.Update(0.1f);
        Assert.Equal(new Vector3(3, 3, 0), dot.LocalPosition);

        var gone = new MoveSplineAction(dot, Arc, Vector3.zero, new Vector3(1, 0, 0), 1f);
        dot.IsAlive = false;
        // Set after the flight is built, so that any write by the update would show. A dead object
        // ends the flight at once, with 0.9 s left, and keeps its place.
        dot.LocalPosition = new Vector3(7, 7, 0);
        gone.Update(0.1f);
        Assert.True(gone.IsComplete());
        Assert.Equal(new Vector3(7, 7, 0), dot.LocalPosition);
        Assert.Equal(-1, gone.BoardArea);

        var visual = new BoardVisual("chip");
        var onVisual = new MoveSplineAction(visual, Arc, Vector3.zero, new Vector3(1, 0, 0), 0.1f);
        // One step of twice the duration must complete the flight rather than run past its end.
        onVisual.Update(0.2f);
        Assert.True(onVisual.IsComplete());
    }
}

public class ChipDrawAndSplineContentTests
{
    [Fact]
    public void A_draw_with_every_kind_excluded_still_breaks_the_run()
    {
        using var _ = new WorldScope(5);
        // Chip set 0 plays 4, 11, 3, 8 with four kinds.
        var seen = new HashSet<ChipType>();
        for (var i = 0; i < 200; i++)
        {
            // The list names all four kinds of the set, so it cannot be honoured. The draw then
            // falls back to the set but still avoids the last argument, 11, leaving 3, 4 and 8. In
            // the second call only 8 is left outside the list.
            var all = ChipDraw.GetRandomChipIdExcept(0, 4, new[] { (ChipType)4, (ChipType)11, (ChipType)3, (ChipType)8 }, (ChipType)11);
            Assert.NotEqual((ChipType)11, all);
            seen.Add(all);
            Assert.Equal((ChipType)8, ChipDraw.GetRandomChipIdExcept(0, 4, new[] { (ChipType)4, (ChipType)11, (ChipType)3 }, (ChipType)4));
        }
        Assert.Equal(new[] { (ChipType)3, (ChipType)4, (ChipType)8 }, seen.OrderBy(k => k));
    }

    [Fact]
    public void Every_packaged_flight_path_starts_and_ends_where_callers_expect()
    {
        using var _ = new WorldScope();
        // Load reads the packaged data from this folder, so it has to be set first.
        Cobbleroam.Engine.Content.Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        var data = new Cobbleroam.Profile.GameData();
        data.Load();
        Assert.Contains("ChipGlowingMove1", data.XMLSplineData.Keys);
        foreach (var (name, points) in data.XMLSplineData)
        {
            var dot = new BoardVisual(name);
            var start = new Vector3(-2, 3, 0);
            var end = new Vector3(4, -1, 0);
            var flight = new MoveSplineAction(dot, points, start, end, 0.5f);
            // A zero step shows the path's first point and a step of the full duration its last.
            // Landing on start and end within 0.001 means the path's own ends sit at (0, 0) and
            // (1, 0); a path that does not would make pieces jump.
            flight.Update(0f);
            Assert.True(Vector3.Distance(start, dot.LocalPosition) < 1e-3f, name);
            flight.Update(0.5f);
            Assert.True(flight.IsComplete());
            Assert.True(Vector3.Distance(end, dot.LocalPosition) < 1e-3f, name + " ends at " + dot.LocalPosition);
        }
    }
}
