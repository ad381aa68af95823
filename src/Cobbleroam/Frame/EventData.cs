using System.Globalization;
using System.Text;
using Cobbleroam.Engine;

namespace Cobbleroam.Frame;

/// <summary>The payload of one raise: string keys (ordinal, case-sensitive) to boxed values.</summary>
public class EventData
{
    /// <summary>The key of the payload's label; every payload has it, whatever its event.</summary>
    internal const string EventIdKey = "EventId";

    public Dictionary<string, object?> Data;

    /// <param name="eventId">A label for diagnostics only; by convention the event's name.</param>
    public EventData(string? eventId)
    {
        Data = new Dictionary<string, object?>(StringComparer.Ordinal) { [EventIdKey] = eventId };
    }

    /// <summary>The line <see cref="Log"/> writes: "Event: label(key:value key:value)".</summary>
    public string LogText()
    {
        var sb = new StringBuilder("Event: ");
        Data.TryGetValue(EventIdKey, out var label);
        sb.Append(TextOf(label)).Append('(');
        var first = true;
        foreach (var kv in Data)
        {
            if (kv.Key == EventIdKey) continue;
            if (!first) sb.Append(' ');
            first = false;
            sb.Append(kv.Key).Append(':').Append(TextOf(kv.Value));
        }
        return sb.Append(')').ToString();
    }

    public void Log() => Debug.Log(LogText());

    private static string TextOf(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
