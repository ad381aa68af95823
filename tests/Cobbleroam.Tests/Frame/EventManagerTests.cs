/*
 * The static event bus is checked from two sides: its tables of names, raise methods and payload
 * keys, and its behaviour when handlers are added, removed, nested or throw. Recorders write their
 * id into one shared list, so a test can compare the exact order of calls across several handlers.
 * Subscriptions live in static state, so the tests that subscribe remove their handlers in a
 * finally block, and a leftover would be called in later tests that use the same event. The last
 * test covers the payload object and the text it logs.
 */
using System.Reflection;
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Tests.Frame;

public class EventManagerTests
{
    // Handlers bound to an object, so equality by target and method can be shown.
    private sealed class Recorder(string id, List<string> calls)
    {
        public readonly List<EventData?> Seen = new();
        public void Handle(EventData? d) { calls.Add(id); Seen.Add(d); }
        /// <summary>
        /// The id is written before the throw, so a failing handler still appears in the order of
        /// calls.
        /// </summary>
        public void Fail(EventData? d) { calls.Add(id); throw new InvalidOperationException("boom " + id); }
    }

    [Fact]
    public void Catalogue_has_every_event_with_subscribe_unsubscribe_and_raise_in_declaration_order()
    {
        var t = typeof(EventManager);
        Assert.Equal(179, EventManager.EventNames.Length);
        Assert.Equal(179, EventManager.EventNames.Distinct().Count());
        var events = t.GetEvents(BindingFlags.Public | BindingFlags.Static).Select(e => e.Name).ToArray();
        // Both sides are sorted because reflection promises no order; the order itself is checked
        // by the fixed positions below.
        Assert.Equal(EventManager.EventNames.OrderBy(n => n), events.OrderBy(n => n));
        for (var i = 0; i < 179; i++)
        {
            var name = EventManager.EventNames[i];
            Assert.Equal(typeof(EventController.MethodContainer), t.GetEvent(name)!.EventHandlerType);
            // The two tables run in parallel: the raise method for event i is looked up under
            // RaiseNames[i], not by putting "Call" before the event's name, which would miss the
            // irregular one.
            var raise = t.GetMethod(EventManager.RaiseNames[i], BindingFlags.Public | BindingFlags.Static);
            Assert.NotNull(raise);
            // Single also demands that the raise method has exactly one parameter.
            Assert.Equal(typeof(EventData), raise!.GetParameters().Single().ParameterType);
        }
        // Names kept letter for letter, the one irregular raise name included.
        Assert.Equal("OnSoundVolumeChangedEvent", EventManager.EventNames[0]);
        // Fixed positions at the start, middle and end catch an event that was inserted, dropped
        // or moved, even if the total is still 179.
        Assert.Equal("OnOpenFormNeededEvent", EventManager.EventNames[91]);
        Assert.Equal("OnCheckSignInButtonNeeded", EventManager.EventNames[178]);
        Assert.Equal("ActivatedFinishLevelActions", EventManager.EventNames[79]);
        Assert.Equal("CallOnOnChangedUserName", EventManager.RaiseNames[EventManager.IndexOf("OnChangedUserName")]);
        // The regular form of the name must not exist beside the irregular one, so callers have a
        // single way to raise this event.
        Assert.Null(t.GetMethod("CallOnChangedUserName"));
        foreach (var odd in new[] { "OnInvenoryItemCollectedEvent", "OnItemCollectedShowAnimaion", "OnAtackAnimationComplete",
                     "OnPowerUpDropedOnFieldEvent", "OnSkipedPuzzleMessageShowedEvent", "OnFinlayDialogEndedEvent" })
            Assert.NotNull(t.GetEvent(odd));
        Assert.All(EventManager.EventNames.Where(n => n != "ActivatedFinishLevelActions"), n => Assert.StartsWith("On", n));
    }

    [Fact]
    public void Generated_members_match_the_name_table_in_tools()
    {
        // Climbs from the test binaries until a folder holds the solution file; reaching the root
        // without it leaves null, which the next assertion reports.
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Cobbleroam.sln"))) dir = dir.Parent;
        Assert.NotNull(dir);
        // A line is split at spaces into the event name and its payload keys. Blank lines give no
        // words and are dropped, so they do not shift the indexes.
        var table = File.ReadAllLines(Path.Combine(dir!.FullName, "tools", "EventCatalogue", "events.txt"))
            .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries)).Where(l => l.Length > 0).ToArray();
        // Rerun tools/EventCatalogue/generate.py after editing the table: each line's name, then its payload keys.
        Assert.Equal(table.Select(r => r[0]), EventManager.EventNames);
        // The names were compared just above, so both tables have the same length and index i
        // means the same event in each. Key order must match too.
        for (var i = 0; i < table.Length; i++) Assert.Equal(table[i].Skip(1), EventManager.PayloadKeys[i]);
    }

    [Fact]
    public void Raise_calls_in_subscription_order_and_changes_during_a_raise_wait_for_the_next()
    {
        var calls = new List<string>();
        var a = new Recorder("A", calls);
        var c = new Recorder("C", calls);
        var d = new Recorder("D", calls);
        // Lets B change the subscriptions in the first raise only; otherwise the second raise
        // would add D once more.
        var bSubscribesDAndDropsC = true;
        EventController.MethodContainer b = _ =>
        {
            calls.Add("B");
            if (!bSubscribesDAndDropsC) return;
            bSubscribesDAndDropsC = false;
            // C is removed before its turn and is still called in this raise, while D, added here,
            // is not: a raise works through the list as it stood when it began.
            EventManager.OnUIInitializedEvent -= c.Handle;
            EventManager.OnUIInitializedEvent += d.Handle;
        };
        EventManager.OnUIInitializedEvent += a.Handle;
        EventManager.OnUIInitializedEvent += b;
        EventManager.OnUIInitializedEvent += c.Handle;
        try
        {
            var payload = new EventData("OnUIInitializedEvent");
            EventManager.CallOnUIInitializedEvent(payload);
            Assert.Equal(new[] { "A", "B", "C" }, calls);
            Assert.Same(payload, a.Seen.Single());
            calls.Clear();
            // Raised without an argument, the event hands null to its handlers, so a handler has
            // to be ready for a missing payload.
            EventManager.CallOnUIInitializedEvent();
            Assert.Equal(new[] { "A", "B", "D" }, calls);
            Assert.Null(a.Seen[1]);
        }
        finally
        {
            // C needs no removal here because B has already dropped it.
            EventManager.OnUIInitializedEvent -= a.Handle;
            EventManager.OnUIInitializedEvent -= b;
            EventManager.OnUIInitializedEvent -= d.Handle;
        }
        // A count of zero shows that the removals above matched their subscriptions.
        Assert.Equal(0, EventManager.SubscriberCount("OnUIInitializedEvent"));
    }

    [Fact]
    public void Unsubscribe_removes_the_last_equal_handler_by_target_and_method()
    {
        var calls = new List<string>();
        var x = new Recorder("X", calls);
        var y = new Recorder("Y", calls);
        EventManager.OnEventToAmadeusDialog += x.Handle;
        EventManager.OnEventToAmadeusDialog += y.Handle;
        // The same handler may be subscribed twice and is then called twice; each removal takes
        // away one entry.
        EventManager.OnEventToAmadeusDialog += x.Handle;
        try
        {
            EventManager.CallOnEventToAmadeusDialog();
            Assert.Equal(new[] { "X", "Y", "X" }, calls);

            // A fresh handler value for the same object and method removes the last of them.
            EventManager.OnEventToAmadeusDialog -= new EventController.MethodContainer(x.Handle);
            calls.Clear();
            EventManager.CallOnEventToAmadeusDialog();
            // X, Y remains and not Y, X, which shows that the later of the two X entries was
            // removed.
            Assert.Equal(new[] { "X", "Y" }, calls);

            // The same method of another object, a never-subscribed handler and null remove nothing.
            EventManager.OnEventToAmadeusDialog -= new Recorder("Z", calls).Handle;
            EventManager.OnEventToAmadeusDialog -= x.Fail;
            EventManager.OnEventToAmadeusDialog -= null!;
            // Adding null must not create an entry, or the count below would be 3.
            EventManager.OnEventToAmadeusDialog += null!;
            Assert.Equal(2, EventManager.SubscriberCount("OnEventToAmadeusDialog"));
            calls.Clear();
            EventManager.CallOnEventToAmadeusDialog();
            Assert.Equal(new[] { "X", "Y" }, calls);
        }
        finally
        {
            EventManager.OnEventToAmadeusDialog -= x.Handle;
            EventManager.OnEventToAmadeusDialog -= y.Handle;
        }
        Assert.Equal(0, EventManager.SubscriberCount("OnEventToAmadeusDialog"));
        EventManager.CallOnEventToAmadeusDialog(new EventData("nobody listens")); // no subscriber: nothing happens
    }

    [Fact]
    public void Handler_may_remove_itself_and_raise_events_nested_inside_its_call()
    {
        var calls = new List<string>();
        // Declared first and assigned after, so the lambda can name itself when it unsubscribes.
        EventController.MethodContainer? once = null;
        once = _ =>
        {
            calls.Add("once");
            // The removal has to come before the nested raise; in the other order the handler
            // would call itself without end.
            EventManager.OnFacebookLoginClosed -= once!;
            EventManager.CallOnFacebookLoginClosed(); // nested raise of the same event: 'once' is gone from the new list
            calls.Add("once-end");
        };
        var after = new Recorder("after", calls);
        EventManager.OnFacebookLoginClosed += once;
        EventManager.OnFacebookLoginClosed += after.Handle;
        try
        {
            EventManager.CallOnFacebookLoginClosed();
            // The outer call enters "once", the nested raise reaches only "after", "once" then
            // finishes, and the outer raise goes on to its own "after". That is why "after"
            // appears twice.
            Assert.Equal(new[] { "once", "after", "once-end", "after" }, calls);
            calls.Clear();
            EventManager.CallOnFacebookLoginClosed();
            Assert.Equal(new[] { "after" }, calls);
        }
        finally
        {
            // Only this handler is left to remove, as the other one took itself off during the
            // first raise.
            EventManager.OnFacebookLoginClosed -= after.Handle;
        }
    }

    [Fact]
    public void A_throwing_handler_is_logged_with_the_event_name_and_the_others_still_run()
    {
        Debug.WriteToConsole = false;
        var logged = new List<(LogLevel, string)>();
        void OnLog(LogLevel l, string m) => logged.Add((l, m));
        Debug.MessageLogged += OnLog;
        var calls = new List<string>();
        var a = new Recorder("A", calls);
        var b = new Recorder("B", calls);
        var c = new Recorder("C", calls);
        EventManager.OnLeaderboardEvent += a.Handle;
        // The failing handler sits between two good ones, so the call to C proves that the raise
        // went on after the exception.
        EventManager.OnLeaderboardEvent += b.Fail;
        EventManager.OnLeaderboardEvent += c.Handle;
        try
        {
            EventManager.CallOnLeaderboardEvent(new EventData("OnLeaderboardEvent"));
            Assert.Equal(new[] { "A", "B", "C" }, calls);
            // Exactly one error is allowed for the one failure, and its text must carry both the
            // event name and the exception's message.
            var error = Assert.Single(logged, l => l.Item1 == LogLevel.Error);
            Assert.Contains("OnLeaderboardEvent", error.Item2);
            Assert.Contains("boom B", error.Item2);
            calls.Clear();
            EventManager.CallOnLeaderboardEvent();
            Assert.Equal(new[] { "A", "B", "C" }, calls); // the list is unchanged by the failure
        }
        finally
        {
            Debug.MessageLogged -= OnLog;
            EventManager.OnLeaderboardEvent -= a.Handle;
            // A handler is matched by object and method, so naming b.Fail again makes an equal
            // delegate and removes the earlier one.
            EventManager.OnLeaderboardEvent -= b.Fail;
            EventManager.OnLeaderboardEvent -= c.Handle;
        }
    }

    /// <summary>
    /// Used to show that an enum value is logged by its name, "Gem", and not as the number 4.
    /// </summary>
    public enum Kind { Gem = 4 }

    [Fact]
    public void EventData_keys_are_ordinal_and_Log_prints_label_and_entries_in_insertion_order()
    {
        var d = new EventData("OnChestKeyUsedEvent");
        d.Data["chestId"] = 2;
        d.Data["itemType"] = 4;
        Assert.Equal("Event: OnChestKeyUsedEvent(chestId:2 itemType:4)", d.LogText());

        Assert.Equal("Event: OnCaveExitEvent()", new EventData("OnCaveExitEvent").LogText());

        // A null label prints as nothing before the bracket, and a null value as nothing after its
        // colon, so neither makes LogText fail.
        var n = new EventData(null);
        n.Data["levelFinishing"] = null;
        n.Data["x"] = 1.5f;
        n.Data["kind"] = Kind.Gem;
        n.Data["form"] = "shop";
        Assert.Equal("Event: (levelFinishing: x:1.5 kind:Gem form:shop)", n.LogText());
        // Keys are compared letter by letter with case: "form" is stored, "Form" is not found.
        Assert.False(n.Data.ContainsKey("Form"));

        Debug.WriteToConsole = false;
        string? line = null;
        // Only messages at Info level are kept, so the test also fixes the level at which Log
        // writes.
        void OnLog(LogLevel l, string m) { if (l == LogLevel.Info) line = m; }
        Debug.MessageLogged += OnLog;
        try { d.Log(); } finally { Debug.MessageLogged -= OnLog; }
        Assert.Equal("Event: OnChestKeyUsedEvent(chestId:2 itemType:4)", line);
    }
}
