/*
 * Pins down the order in which a Behaviour's callbacks run as its object is created, switched on
 * and off, stepped and destroyed. Each test builds a few objects carrying a Recorder, runs frames
 * and compares the shared journal with an exact list, so an extra, missing or moved callback fails
 * it. Tests often clear the journal midway to look at one phase alone. Awake and OnEnable come
 * during the call that makes or activates an object, while Start waits for the next frame's start
 * phase.
 */
namespace Cobbleroam.Engine.Tests.Core;

public sealed class LifecycleTests : EngineTest
{
    /// <summary>
    /// The base constructor has already reset the world by now, so anything that wrote to the
    /// journal is dropped as well.
    /// </summary>
    public LifecycleTests() { Recorder.Journal.Clear(); }

    [Fact]
    public void Callbacks_run_in_order_and_an_object_made_in_Awake_starts_before_its_first_update()
    {
        var a = new GameObject("A");
        var rec = a.AddComponent<Recorder>();
        // Awake and OnEnable at once; the object made inside Awake is woken inside that call.
        Assert.Equal(new[] { "A:Awake", "A:OnEnable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        // The frame count check makes B only once, in the first frame; without it the second frame
        // would add another object to the journal.
        rec.OnUpdate = r => { if (Time.frameCount == 1) new GameObject("B").AddComponent<Recorder>(); };
        Frames(1);
        // B wakes in the middle of A's Update but gets no Start, Update or LateUpdate in this
        // frame.
        Assert.Equal(new[] { "A:Start", "A:Update", "B:Awake", "B:OnEnable", "A:LateUpdate" }, Recorder.Journal);

        Recorder.Journal.Clear();
        Frames(1);
        // B was made during Update: its Start runs before its first Update, in the next frame.
        Assert.Equal(new[] { "B:Start", "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate" }, Recorder.Journal);
    }

    /// <summary>
    /// Writes a line before and after making the inner object, so the journal shows whether the
    /// inner Awake ran between them.
    /// </summary>
    private sealed class MakesChildInAwake : Behaviour
    {
        protected override void Awake()
        {
            Recorder.Journal.Add("Outer:Awake");
            new GameObject("Inner").AddComponent<Recorder>();
            Recorder.Journal.Add("Outer:Awake done");
        }
        protected override void Start() => Recorder.Journal.Add("Outer:Start");
    }

    [Fact]
    public void An_object_made_during_Awake_is_awake_before_that_Awake_returns_and_both_start_in_the_first_frame()
    {
        new GameObject("Outer").AddComponent<MakesChildInAwake>();
        Assert.Equal(new[] { "Outer:Awake", "Inner:Awake", "Inner:OnEnable", "Outer:Awake done" }, Recorder.Journal);
        Frames(1);
        Assert.Contains("Outer:Start", Recorder.Journal);
        Assert.True(Recorder.Journal.IndexOf("Inner:Start") < Recorder.Journal.IndexOf("Inner:Update"));
    }

    [Fact]
    public void Destroy_during_update_waits_for_the_end_of_the_frame_and_disables_before_destroying()
    {
        var parent = new GameObject("P");
        parent.AddComponent<Recorder>();
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        var childRec = child.AddComponent<Recorder>();
        // Lets the pair get its Start out of the way, so the journal cleared next holds only the
        // frame of the destruction.
        Frames(1);
        Recorder.Journal.Clear();

        var killer = new GameObject("K").AddComponent<Recorder>();
        var sawAliveAfterDestroy = false;
        killer.OnUpdate = _ =>
        {
            EngineObject.Destroy(parent);
            // After Destroy the object is only marked: it still compares unequal to null for the
            // rest of the update, with IsDestroying set and IsDestroyed not yet.
            sawAliveAfterDestroy = parent != null && parent.IsDestroying && !parent.IsDestroyed;
        };
        Frames(1);
        Assert.True(sawAliveAfterDestroy);
        // The variable still holds its reference, so this passes only because engine objects
        // overload == to equal null once destroyed. The child's component goes the same way,
        // although only the parent was passed to Destroy.
        Assert.True(parent == null);
        Assert.True(childRec == null);
        Assert.DoesNotContain(parent, World.Objects);
        // Every OnDisable (parent first) comes before any OnDestroy.
        var tail = Recorder.Journal.Where(j => j.StartsWith("P:") || j.StartsWith("C:")).SkipWhile(j => !j.EndsWith("OnDisable")).ToList();
        Assert.Equal(new[] { "P:OnDisable", "C:OnDisable" }, tail.Take(2));
        // Both sides are sorted because the order of the two OnDestroy calls is left open; only
        // their presence after the OnDisable calls is required.
        Assert.Equal(new[] { "C:OnDestroy", "P:OnDestroy" }.OrderBy(x => x), tail.Skip(2).OrderBy(x => x));
    }

    [Fact]
    public void Behaviours_under_an_inactive_parent_wait_for_activation()
    {
        var parent = new GameObject("P");
        parent.SetActive(false);
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        Frames(2);
        Assert.Empty(Recorder.Journal);

        parent.SetActive(true);
        // Activating the parent wakes the child within the SetActive call, before any frame runs.
        Assert.Equal(new[] { "C:Awake", "C:OnEnable" }, Recorder.Journal);
        Frames(1);
        Assert.Equal(new[] { "C:Awake", "C:OnEnable", "C:Start", "C:Update", "C:LateUpdate" }, Recorder.Journal);

        Recorder.Journal.Clear();
        parent.SetActive(false);
        Frames(1);
        Assert.Equal(new[] { "C:OnDisable" }, Recorder.Journal);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_starts_only_once_enabled()
    {
        var go = new GameObject("D");
        // On an inactive object AddComponent does not call Awake, which leaves time to disable the
        // component before it wakes.
        go.SetActive(false);
        var r = go.AddComponent<Recorder>();
        r.enabled = false;
        go.SetActive(true);
        Frames(1);
        Assert.Equal(new[] { "D:Awake" }, Recorder.Journal);
        r.enabled = true;
        Frames(1);
        Assert.Equal(new[] { "D:Awake", "D:OnEnable", "D:Start", "D:Update", "D:LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void Objects_kept_across_loads_survive_DestroySceneObjects()
    {
        var kept = new GameObject("Kept");
        var keptChild = new GameObject("KeptChild");
        keptChild.transform.SetParent(kept.transform);
        // Only the child is marked, yet its parent must survive too, so the mark has to protect
        // the whole tree the child belongs to.
        EngineObject.DontDestroyOnLoad(keptChild);
        var gone = new GameObject("Gone");
        World.DestroySceneObjects();
        Assert.True(kept != null && keptChild != null);
        Assert.True(gone == null);
        Assert.Same(kept, GameObject.Find("Kept"));
    }
}
