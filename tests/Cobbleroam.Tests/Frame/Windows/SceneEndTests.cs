/*
 * Checks that raising a class-wide event skips and drops a handler whose owner was destroyed,
 * while one on a surviving object still runs. Two listeners subscribe on waking, one is kept past
 * the scene's end, and call counts and subscriber counts are compared around the teardown.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>What a scene's objects registered on the class-wide event bus is not reached once the scene ended.</summary>
public sealed class SceneEndTests : IDisposable
{
    public class Listener : Behaviour
    {
        public int Calls;
        // Subscribes and never unsubscribes, as a careless handler would.
        protected override void Awake() => EventManager.OnParticlesEnableNeeded += OnParticles;
        private void OnParticles(EventData? d) => Calls++;
    }

    public SceneEndTests()
    {
        World.Reset();
        PlayerPrefs.Store = new PreferencesStore(null);
        Debug.WriteToConsole = false;
    }

    public void Dispose() => World.Reset();

    [Fact]
    public void A_handler_of_a_destroyed_object_is_dropped_instead_of_called()
    {
        // The bus is static and may already hold other handlers, so the later counts are checked
        // relative to this one.
        var before = EventManager.SubscriberCount("OnParticlesEnableNeeded");
        World.BeginScene("A");
        var kept = new GameObject("kept").AddComponent<Listener>();
        EngineObject.DontDestroyOnLoad(kept.gameObject);
        var gone = new GameObject("gone").AddComponent<Listener>();
        EventManager.CallOnParticlesEnableNeeded();
        Assert.Equal((1, 1), (kept.Calls, gone.Calls));
        Assert.Equal(before + 2, EventManager.SubscriberCount("OnParticlesEnableNeeded"));

        World.DestroySceneObjects();
        World.Step(0.016f);
        // Comparing with null reports the destruction, but the C# object is still referenced,
        // which is why its Calls can be read below.
        Assert.True(gone == null);
        EventManager.CallOnParticlesEnableNeeded();
        Assert.Equal(2, kept.Calls);
        Assert.Equal(1, gone!.Calls); // the destroyed listener was not reached
        Assert.Equal(before + 1, EventManager.SubscriberCount("OnParticlesEnableNeeded"));
        EngineObject.DestroyImmediate(kept.gameObject);
        EventManager.CallOnParticlesEnableNeeded();
        Assert.Equal(before, EventManager.SubscriberCount("OnParticlesEnableNeeded"));
    }
}
