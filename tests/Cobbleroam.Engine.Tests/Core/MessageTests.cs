/*
 * Checks calling methods by name through SendMessage and its upward and broadcast forms. Receiver
 * notes each call with its argument, so the tests can see who was reached, how often and with
 * what. Failures do not reach the sender as exceptions: a missing receiver or a throwing method
 * shows up in the log that the EngineTest base captures.
 */
namespace Cobbleroam.Engine.Tests.Core;

public sealed class MessageTests : EngineTest
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        /// <summary>
        /// Private on purpose of the test: the lookup by name has to find non-public methods as
        /// well.
        /// </summary>
        private void Ping() => Got.Add("Ping");
        public void Take(int n) => Got.Add("Take:" + n);
        public void Named(string s) => Got.Add("Named:" + s);
        private void Boom() => throw new InvalidOperationException("boom");
    }

    private sealed class OtherReceiver : Behaviour
    {
        public int Pings;
        public void Ping() => Pings++;
    }

    [Fact]
    public void SendMessage_reaches_every_behaviour_of_the_object_with_or_without_argument()
    {
        var go = new GameObject("G");
        var a = go.AddComponent<Receiver>();
        var b = go.AddComponent<OtherReceiver>();
        go.SendMessage("Ping");
        go.SendMessage("Take", 7);
        // Sent through a component instead of the object, the message still arrives.
        a.SendMessage("Named", "x");
        go.SendMessage("Take"); // one-parameter method with no argument gets the default
        Assert.Equal(new[] { "Ping", "Take:7", "Named:x", "Take:0" }, a.Got);
        Assert.Equal(1, b.Pings);
        Assert.Empty(Errors);
    }

    [Fact]
    public void A_required_receiver_that_is_missing_logs_an_error_and_an_optional_one_does_not()
    {
        var go = new GameObject("G");
        go.AddComponent<Receiver>();
        go.SendMessage("Nobody", SendMessageOptions.DontRequireReceiver);
        Assert.Empty(Errors);
        go.SendMessage("Nobody");
        // The error text is compared whole, so rewording it in the engine breaks this test.
        Assert.Contains("SendMessage Nobody has no receiver!", Errors);
    }

    [Fact]
    public void Inactive_objects_receive_nothing_and_a_throwing_receiver_is_logged()
    {
        var go = new GameObject("G");
        var r = go.AddComponent<Receiver>();
        go.SetActive(false);
        // The option keeps the log free of a missing-receiver error, as an inactive object counts
        // as having none.
        go.SendMessage("Ping", null, SendMessageOptions.DontRequireReceiver);
        Assert.Empty(r.Got);
        go.SetActive(true);
        go.SendMessage("Boom");
        Assert.Contains(Errors, e => e.Contains("SendMessage Boom") && e.Contains("boom"));
    }

    [Fact]
    public void Upwards_reaches_ancestors_and_broadcast_reaches_descendants()
    {
        var root = new GameObject("Root"); var rr = root.AddComponent<Receiver>();
        var mid = new GameObject("Mid"); mid.transform.SetParent(root.transform); var mr = mid.AddComponent<Receiver>();
        var leaf = new GameObject("Leaf"); leaf.transform.SetParent(mid.transform); var lr = leaf.AddComponent<Receiver>();

        mid.SendMessageUpwards("Ping");
        // The counts stand for root, middle and leaf. The sender itself is included in both
        // directions, so the middle goes to 1 here and to 2 after the broadcast, while the root
        // stays at 1.
        Assert.Equal((1, 1, 0), (rr.Got.Count, mr.Got.Count, lr.Got.Count));

        mid.BroadcastMessage("Take", 3);
        Assert.Equal((1, 2, 1), (rr.Got.Count, mr.Got.Count, lr.Got.Count));
        Assert.Equal("Take:3", lr.Got[0]);
    }
}
