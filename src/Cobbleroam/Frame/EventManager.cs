using Cobbleroam.Engine;

namespace Cobbleroam.Frame;

/// <summary>
/// The global event bus. Handler lists are class-wide: they exist from program start, survive scene switches and
/// are never cleared. Each list is an immutable delegate value replaced as a whole on every change, so a raise that
/// already took its list is not disturbed by handlers that subscribe or unsubscribe from inside it.
/// The named events, their raise operations and each event's payload keys are generated (EventManager.Events.cs).
/// </summary>
public static partial class EventManager
{
    private static readonly EventController.MethodContainer?[] Slots = new EventController.MethodContainer?[EventCount];

    private static void Subscribe(int slot, EventController.MethodContainer? handler)
    {
        if (handler == null) return;
        Slots[slot] = (EventController.MethodContainer?)Delegate.Combine(Slots[slot], handler);
    }

    // Delegate.Remove drops the last entry equal to the handler (same target and method), as unsubscribing should.
    private static void Unsubscribe(int slot, EventController.MethodContainer? handler)
    {
        if (handler == null) return;
        Slots[slot] = (EventController.MethodContainer?)Delegate.Remove(Slots[slot], handler);
    }

    private static void Raise(int slot, EventData? data)
    {
        if (data != null) CheckKeys(slot, data);
        var list = Slots[slot];
        if (list == null) return;
        if (!list.HasSingleTarget)
        {
            foreach (var d in list.GetInvocationList()) Invoke(slot, (EventController.MethodContainer)d, data);
            return;
        }
        Invoke(slot, list, data);
    }

    // One failing subscriber must not silence the ones after it: log the failure with the event's name and go on.
    // A handler of an object that was destroyed (its scene ended) is dropped instead of called.
    private static void Invoke(int slot, EventController.MethodContainer handler, EventData? data)
    {
        if (handler.Target is EngineObject owner && !EngineObject.IsAlive(owner))
        {
            Unsubscribe(slot, handler);
            return;
        }
        try
        {
            handler(data);
        }
        catch (Exception e)
        {
            Debug.LogError("Event handler of " + EventNames[slot] + " (" + handler.Method.DeclaringType?.Name + "." +
                           handler.Method.Name + ") failed: " + e);
        }
    }

    /// <summary>The start of the warning for a payload key the catalogue does not list for its event.</summary>
    internal const string UnlistedKeyWarning = "Event payload key not in the catalogue: ";

    private static readonly HashSet<string>?[] Listed = new HashSet<string>?[EventCount];
    private static readonly HashSet<(int Slot, string Key)> ReportedKeys = new();

    [WorldReset]
    private static void ForgetReportedKeys() => ReportedKeys.Clear();

    // A key the catalogue (tools/EventCatalogue/events.txt) does not list for its event is a misspelling or a key added
    // past the catalogue: said once per event and key, and the event still goes out.
    private static void CheckKeys(int slot, EventData data)
    {
        var listed = Listed[slot] ??= new HashSet<string>(PayloadKeys[slot], StringComparer.Ordinal);
        foreach (var key in data.Data.Keys)
            if (key != EventData.EventIdKey && !listed.Contains(key) && ReportedKeys.Add((slot, key)))
                Debug.LogWarning(UnlistedKeyWarning + EventNames[slot] + " \"" + key + "\"");
    }

    /// <summary>The slot of an event by its name, or -1.</summary>
    internal static int IndexOf(string eventName) => Array.IndexOf(EventNames, eventName);

    /// <summary>
    /// Handlers of objects that are not engine objects alive in the world, as "event: Type.Method" (for tests: after
    /// a world reset nothing of the last world may still listen).
    /// </summary>
    internal static List<string> HandlersOfGoneOwners()
    {
        var found = new List<string>();
        for (var i = 0; i < Slots.Length; i++)
            foreach (var d in Slots[i]?.GetInvocationList() ?? Array.Empty<Delegate>())
                if (d.Target != null && !(d.Target is EngineObject owner && EngineObject.IsAlive(owner)))
                    found.Add(EventNames[i] + ": " + d.Target.GetType().Name + "." + d.Method.Name);
        return found;
    }

    /// <summary>How many handlers the event's list holds (for diagnostics and tests).</summary>
    internal static int SubscriberCount(string eventName)
    {
        var i = IndexOf(eventName);
        if (i < 0) throw new ArgumentException("No event named " + eventName, nameof(eventName));
        return Slots[i]?.GetInvocationList().Length ?? 0;
    }
}
