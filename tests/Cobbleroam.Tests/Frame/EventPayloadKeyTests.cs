/*
 * Payload keys are plain strings, so the compiler cannot notice a misspelt one; here the game's
 * source is scanned and each key found is compared with the keys listed for its event.
 * EventPayloadScan yields the uses, each with its place, member, key, direction and the events its
 * payload can belong to, and Faults turns those that break the rule into readable lines. The check
 * runs both ways, for keys used but not listed and for keys listed but not used. A small made-up
 * source tests the scan itself, and one test covers the warning the bus gives while running.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.Frame;

/// <summary>
/// Every payload key the game reads or writes is one the event catalogue (tools/EventCatalogue/events.txt) lists for
/// that event, so a misspelt key fails here instead of silently doing nothing.
/// </summary>
public sealed class EventPayloadKeyTests
{
    // Reading the game's source with the compiler takes seconds: once for the class.
    private static readonly Lazy<EventPayloadScan> GameScan = new(() =>
        new EventPayloadScan(Path.Combine(RepositoryRoot(), "src", "Cobbleroam"), EventManager.EventNames, EventManager.RaiseNames));

    // Readers no event reaches: nothing subscribes them, so no payload comes their way.
    private static readonly Dictionary<string, string> Unreached = new(StringComparer.Ordinal)
    {
        ["UIButton.OnAdShowing"] = "no event carries the advert state",
        ["FinleyWindowUIController.OpenForm"] = "no window id leads to the older one-speaker window; the developer build opens it itself",
        ["TutorialManager.ShowCustomArrow"] = "nothing raises the older tips' custom arrow",
        ["FinishLevelAnim.OnShowGoalAchievedPopup"] = "nothing subscribes the goal-achieved popup",
    };

    [Fact]
    public void Every_payload_key_the_game_reads_or_writes_is_listed_for_its_event()
    {
        var scan = GameScan.Value;
        // Guards against an empty success: a scan that found little or nothing would have no
        // faults to report and would pass the check below.
        Assert.True(scan.Uses.Count > 400, $"the scan finds the game's payload keys ({scan.Uses.Count})");
        var faults = Faults(scan.Uses, Listed);
        // The faults are joined into the failure message, so one run shows all of them and not
        // just the first.
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void Every_key_the_catalogue_lists_is_read_or_written_for_its_event()
    {
        // Flattens the uses into pairs of event and key. One use may serve several events and then
        // counts for each; a use with no known event adds no pair.
        var used = GameScan.Value.Uses.SelectMany(u => u.Events.Select(e => (e, u.Key))).ToHashSet();
        var stale = new List<string>();
        // One read or one write is enough to keep a listed key; a key with neither is reported as
        // stale.
        for (var i = 0; i < EventManager.EventCount; i++)
            foreach (var key in EventManager.PayloadKeys[i])
                if (!used.Contains((EventManager.EventNames[i], key))) stale.Add(EventManager.EventNames[i] + " \"" + key + "\"");
        Assert.True(stale.Count == 0, "listed, used nowhere for the event:\n" + string.Join("\n", stale));
    }

    /// <summary>
    /// A small source with the bus's shape: misspelt keys written and read, on a payload raised at once, read by a
    /// handler kept in a field, handed on to a reader with the key as its argument, raised by a helper, and a window's
    /// opening pairs and <c>OpenForm</c>. The check names each misspelling, and nothing else.
    /// </summary>
    [Fact]
    public void A_misspelt_key_is_found_wherever_the_payload_goes()
    {
        // A fresh random name keeps runs that share the temporary folder apart, and the finally
        // block deletes the folder even when an assertion fails.
        var folder = Path.Combine(Path.GetTempPath(), "cobbleroam-payload-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            File.WriteAllText(Path.Combine(folder, "Bus.cs"), FixtureBus);
            File.WriteAllText(Path.Combine(folder, "Game.cs"), FixtureGame);
            // Event names and raise names are matched by position, as in the real tables, so both
            // arrays must keep the same order.
            var scan = new EventPayloadScan(folder, new[] { "OnAreaUnlockedEvent", "OnOpenFormNeededEvent" },
                new[] { "CallOnAreaUnlockedEvent", "CallOnOpenFormNeededEvent" });
            // This small list stands in for the real catalogue, so the expected messages do not
            // change when real events gain or lose keys.
            var listed = new Dictionary<string, string[]>
            {
                ["OnAreaUnlockedEvent"] = new[] { "area", "force" },
                ["OnOpenFormNeededEvent"] = new[] { "form", "type" },
            };
            var faults = Faults(scan.Uses, e => listed.GetValueOrDefault(e) ?? Array.Empty<string>());
            Assert.Equal(new[]
            {
                "Game.cs:11 writes \"arae\" for OnAreaUnlockedEvent, which lists: area force",
                "Game.cs:18 reads \"froce\" for OnAreaUnlockedEvent, which lists: area force",
                "Game.cs:20 reads \"fore\" for OnAreaUnlockedEvent, which lists: area force",
                "Game.cs:22 reads \"aera\" for OnAreaUnlockedEvent, which lists: area force",
                "Game.cs:26 writes \"tpye\" for OnOpenFormNeededEvent, which lists: form type",
                "Game.cs:28 writes \"tyep\" for OnOpenFormNeededEvent, which lists: form type",
                "Game.cs:31 reads \"kind\" for OnOpenFormNeededEvent, which lists: form type",
            }, faults);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void The_bus_warns_once_of_a_key_its_event_does_not_list_and_still_delivers_it()
    {
        World.Reset();
        var warnings = new List<string>();
        Action<LogLevel, string> hook = (level, text) => { if (level == LogLevel.Warning) warnings.Add(text); };
        var got = 0;
        EventController.MethodContainer handler = _ => got++;
        Debug.MessageLogged += hook;
        EventManager.OnAreaUnlockedEvent += handler;
        try
        {
            // One listed key is followed by the same misspelling twice: all three payloads must
            // arrive, but only the first "arae" may cause a warning.
            foreach (var key in new[] { "area", "arae", "arae" })
            {
                var e = new EventData("OnAreaUnlockedEvent");
                e.Data[key] = 1;
                EventManager.CallOnAreaUnlockedEvent(e);
            }
        }
        finally
        {
            EventManager.OnAreaUnlockedEvent -= handler;
            Debug.MessageLogged -= hook;
        }
        Assert.Equal(3, got);
        Assert.Equal(new[] { EventManager.UnlistedKeyWarning + "OnAreaUnlockedEvent \"arae\"" }, warnings);
    }

    /// <summary>
    /// An event the catalogue does not know gets an empty list and not an exception, so a key
    /// written for it is reported as a fault.
    /// </summary>
    private static IReadOnlyList<string> Listed(string eventName)
    {
        var i = EventManager.IndexOf(eventName);
        return i < 0 ? Array.Empty<string>() : EventManager.PayloadKeys[i];
    }

    // A write must be listed for every event its payload goes to; a read (a handler may serve several events) for one.
    private static List<string> Faults(IEnumerable<PayloadKeyUse> uses, Func<string, IReadOnlyList<string>> listed)
    {
        var faults = new List<string>();
        // Sorting by place as plain text keeps the output in the same order from run to run,
        // whatever order the scan returns.
        foreach (var u in uses.OrderBy(u => u.Where, StringComparer.Ordinal))
        {
            // The key "EventId" is accepted on any payload and need not be listed.
            if (u.Key == "EventId") continue;
            // Without an event there is no list to compare with. Such a use is excused only if its
            // member is named in Unreached; otherwise it is a fault, so a payload the scan loses
            // track of does not pass unnoticed.
            if (u.Events.Count == 0)
            {
                if (!Unreached.ContainsKey(u.Member))
                    faults.Add($"{u.Where} {(u.Writes ? "writes" : "reads")} \"{u.Key}\" on a payload whose event the check cannot follow");
                continue;
            }
            var events = u.Events.OrderBy(e => e, StringComparer.Ordinal).ToList();
            // Take a key listed for event A but not for B. Writing it to a payload that goes to
            // both is a fault, since B's payload would carry an unlisted key; reading it in a
            // handler that serves both is accepted.
            var ok = u.Writes ? events.All(e => listed(e).Contains(u.Key)) : events.Any(e => listed(e).Contains(u.Key));
            if (ok) continue;
            // First always finds an event here: a faulty write has at least one event that lacks
            // the key, and a faulty read has none that lists it. The message names all the events
            // but shows the keys of this one only.
            var missing = events.First(e => !listed(e).Contains(u.Key));
            faults.Add($"{u.Where} {(u.Writes ? "writes" : "reads")} \"{u.Key}\" for {string.Join(", ", events)}, " +
                       $"which lists: {string.Join(" ", listed(missing))}");
        }
        return faults;
    }

    private static string RepositoryRoot()
    {
        // Moves one folder up until the solution file is found. Above the root GetDirectoryName
        // returns null, which becomes an exception instead of an endless loop.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "Cobbleroam.sln"))) dir = Path.GetDirectoryName(dir) ?? throw new DirectoryNotFoundException("Cobbleroam.sln");
        return dir;
    }

    /// <summary>
    /// Declares just enough of the bus and window types for the small game source to refer to. The
    /// bodies are empty because the text is only scanned and never run; names and parameter shapes
    /// are what matter.
    /// </summary>
    private const string FixtureBus = """
        namespace Cobbleroam.Frame
        {
            public class EventData { public Dictionary<string, object?> Data = new(); public EventData(string? id) { } }
            public static class EventController { public delegate void MethodContainer(EventData? data); }
            public static class EventManager
            {
                public static event EventController.MethodContainer? OnAreaUnlockedEvent;
                public static void CallOnAreaUnlockedEvent(EventData? data = null) { }
                public static event EventController.MethodContainer? OnOpenFormNeededEvent;
                public static void CallOnOpenFormNeededEvent(EventData? data = null) { }
            }
        }
        namespace Cobbleroam.Frame.Windows
        {
            public class BaseUIController { public virtual bool OpenForm(EventData? payload) => true; }
            public static class WindowRequest { public static void Open(int id, params (string Key, object Value)[] payload) { } }
        }
        """;

    // The test names these line numbers.
    private const string FixtureGame = """
        using Cobbleroam.Frame;
        using Cobbleroam.Frame.Windows;
        public class Strategy
        {
            private EventController.MethodContainer? _onArea;
            public void Start() { _onArea = OnArea; EventManager.OnAreaUnlockedEvent += _onArea; }
            public void Raise()
            {
                var e = new EventData("OnAreaUnlockedEvent");
                e.Data["area"] = 2;
                e.Data["arae"] = 2;
                EventManager.CallOnAreaUnlockedEvent(e);
            }
            private void OnArea(EventData? e)
            {
                if (e == null) return;
                var area = e.Data["area"];
                if (e.Data.ContainsKey("froce")) Read(e);
            }
            private static int Read(EventData d) => Int(d, "area") + Int(d, "fore");
            private static int Int(EventData? d, string key) => d != null && d.Data.TryGetValue(key, out var v) && v is int i ? i : -1;
            private static void Other(EventData e) { if (e.Data.ContainsKey("aera")) EventManager.CallOnAreaUnlockedEvent(e); }
            public void Open()
            {
                var w = new EventData("OnOpenFormNeededEvent"); w.Data["form"] = 3;
                w.Data["tpye"] = "x";
                EventManager.CallOnOpenFormNeededEvent(w);
                WindowRequest.Open(3, ("tyep", 1), ("type", 2));
            }
        }
        public class Window : BaseUIController { public override bool OpenForm(EventData? payload) => payload != null && payload.Data.ContainsKey("kind"); }
        """;
}
