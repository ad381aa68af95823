/*
 * Checks how the engine treats behaviours that have woken but not started because their object or
 * they themselves were switched off. Each test creates them active, hides them before the first
 * frame and runs frames in which Start must not come. It then switches them on and expects one
 * Start, in creation order and ahead of the first Update. Counted tallies starts where only the
 * number matters, and Recorder's journal serves where the order does.
 */
namespace Cobbleroam.Engine.Tests.Core;

/// <summary>
/// Behaviours whose object was switched off after they woke, before their Start was due (a pool made and hidden at
/// once): they wait, and the wait costs nothing.
/// </summary>
public sealed class WaitingStartTests : EngineTest
{
    public WaitingStartTests() { Recorder.Journal.Clear(); }

    /// <summary>
    /// Overrides only Start and writes no journal, so it adds no allocations of its own to the
    /// measurement below.
    /// </summary>
    private sealed class Counted : Behaviour
    {
        public int starts;
        protected override void Start() => starts++;
    }

    [Fact]
    public void Frames_with_many_behaviours_waiting_under_switched_off_objects_make_no_garbage()
    {
        var hidden = new GameObject("Pool");
        var waiting = new List<Counted>();
        for (var i = 0; i < 500; i++)
        {
            var go = new GameObject("Piece" + i);
            go.transform.SetParent(hidden.transform, false);
            waiting.Add(go.AddComponent<Counted>());
        }
        hidden.SetActive(false);
        // These frames take the one-time allocations, such as first calls and growing lists, out
        // of the measured stretch.
        Frames(3);
        // The counter covers the current thread only, so work on other threads does not disturb
        // the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(20);
        // Copying 500 references of 8 bytes in each of 20 frames would come to about 80000 bytes,
        // far over the limit of 1024, which still leaves room for small incidental allocations.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // A copy of the waiting ones a frame would be 500 references, 4 KB, every frame.
        Assert.True(allocated < 1024, allocated + " bytes in 20 frames");
        Assert.All(waiting, w => Assert.Equal(0, w.starts));

        hidden.SetActive(true);
        Frames(2);
        Assert.All(waiting, w => Assert.Equal(1, w.starts));
    }

    [Fact]
    public void Waiting_behaviours_start_in_the_order_they_came_before_those_new_that_frame_and_before_their_first_update()
    {
        var hidden = new GameObject("Pool");
        foreach (var name in new[] { "A", "B", "C" })
        {
            var go = new GameObject(name);
            go.transform.SetParent(hidden.transform, false);
            go.AddComponent<Recorder>();
        }
        hidden.SetActive(false);
        Frames(2);
        Assert.DoesNotContain(Recorder.Journal, e => e.EndsWith(":Start", StringComparison.Ordinal));
        // B is switched off on its own: it goes on waiting while A and C start.
        hidden.transform.Find("B")!.gameObject.SetActive(false);
        hidden.SetActive(true);
        // D is new in this frame while A and C have waited since earlier ones, so D must start
        // last.
        new GameObject("D").AddComponent<Recorder>();
        Recorder.Journal.Clear();
        Frames(1);
        // All three Starts come before any Update: the start phase finishes for every due
        // behaviour first. B is absent since its own object is still off.
        Assert.Equal(new[] { "A:Start", "C:Start", "D:Start", "A:Update", "C:Update", "D:Update" },
            Recorder.Journal.Where(e => e.EndsWith(":Start", StringComparison.Ordinal) || e.EndsWith(":Update", StringComparison.Ordinal)));

        Recorder.Journal.Clear();
        hidden.transform.Find("B")!.gameObject.SetActive(true);
        Frames(1);
        // A, C and D have been updating already, so B's Start being first shows that it is handled
        // before their Updates.
        Assert.Equal("B:Start", Recorder.Journal.First(e => e.EndsWith(":Start", StringComparison.Ordinal) || e.EndsWith(":Update", StringComparison.Ordinal)));
        Assert.Single(Recorder.Journal, "B:Start");
    }

    /// <summary>Every way a waiting behaviour's object can be switched on, after frames in which nothing was.</summary>
    [Theory]
    [InlineData("its object switched on")]
    [InlineData("its parent switched on")]
    [InlineData("moved under a shown object")]
    [InlineData("itself enabled again")]
    [InlineData("a sibling enabled and then its object")]
    public void A_waiting_behaviour_starts_in_the_frame_after_it_is_switched_on_however_that_happens(string how)
    {
        // Every case uses the same three objects: the piece under the pool, a separate sibling,
        // and a shown object to move under. The piece wakes here because the pool is still active.
        var pool = new GameObject("Pool");
        var piece = new GameObject("Piece");
        piece.transform.SetParent(pool.transform, false);
        var waiting = piece.AddComponent<Counted>();
        var sibling = new GameObject("Sibling").AddComponent<Counted>();
        var shown = new GameObject("Shown");
        // Woken, then hidden before its Start was due.
        switch (how)
        {
            case "its object switched on": piece.SetActive(false); break;
            case "itself enabled again": waiting.enabled = false; break;
            default: pool.SetActive(false); break;
        }
        // Several idle frames let the engine settle into the state where nothing is ready to
        // start, so the switch below has to bring the waiting one back to its notice.
        Frames(5);
        Assert.Equal(0, waiting.starts);
        switch (how)
        {
            case "its object switched on": piece.SetActive(true); break;
            case "its parent switched on": pool.SetActive(true); break;
            case "moved under a shown object": piece.transform.SetParent(shown.transform, false); break;
            case "itself enabled again": waiting.enabled = true; break;
            // Enabling the unrelated sibling makes the engine look again while the piece is still
            // hidden. That look must leave the piece waiting, so that switching on the pool
            // afterwards still starts it.
            case "a sibling enabled and then its object":
                sibling.enabled = false;
                Frames(1);
                sibling.enabled = true;
                Frames(1);
                Assert.Equal(0, waiting.starts);
                pool.SetActive(true);
                break;
        }
        Frames(1);
        Assert.Equal(1, waiting.starts);
        Frames(2);
        // Further frames must not start it a second time.
        Assert.Equal(1, waiting.starts);
    }

    /// <summary>A Start that switches on a waiting behaviour: it starts in the same frame, before its first Update.</summary>
    [Fact]
    public void A_behaviour_switched_on_by_another_ones_start_starts_in_the_same_frame()
    {
        var pool = new GameObject("Pool");
        var later = new GameObject("Later");
        later.transform.SetParent(pool.transform, false);
        var waiting = later.AddComponent<Counted>();
        // Only the object itself is off; its parent stays active, so one SetActive call is enough
        // to show it.
        later.SetActive(false);
        Frames(2);
        var starter = new GameObject("Starter");
        starter.SetActive(false);
        // The starter is inactive while its target is set, so the component wakes and becomes due
        // for Start with the target in place.
        starter.AddComponent<SwitchesOnInStart>().target = later;
        starter.SetActive(true);
        Frames(1);
        // Both Starts fall in one frame, so the start phase has to pick up behaviours that become
        // ready while it is running.
        Assert.Equal(1, waiting.starts);
        Frames(1);
        Assert.Equal(1, waiting.starts);
    }

    private sealed class SwitchesOnInStart : Behaviour
    {
        public GameObject? target;
        protected override void Start() => target?.SetActive(true);
    }
}
