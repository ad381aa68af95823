using Cobbleroam.Engine;

namespace Cobbleroam.Frame;

/// <summary>Owns the handler type of the event bus; the component itself does nothing.</summary>
public class EventController : Behaviour
{
    /// <summary>An event handler. The payload may be absent: many events are raised without one.</summary>
    public delegate void MethodContainer(EventData? data);

    protected override void Awake() { }
}
