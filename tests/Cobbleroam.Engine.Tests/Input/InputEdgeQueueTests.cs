using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Tests.UI;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Engine.Tests.Input;

public sealed class InputEdgeQueueTests
{
    private static readonly Vector2 Centre = new(960, 540);

    // One frame: the backend's share of the queue goes into the state, then the world steps.
    private static void Frame(UiFixture f, InputEdgeQueue q, Vector2 pointer)
    {
        f.Input.BeginFrame();
        q.ApplyFrame(f.Input, pointer);
        World.Step(1f / 60f);
    }

    [Fact]
    public void Clicks_made_between_two_frames_all_reach_the_buttons_in_order_and_where_they_happened()
    {
        var f = new UiFixture();
        var left = UiFixture.Add<Image>("Left", f.Root, new Vector2(-300, 0), new Vector2(200, 200)).gameObject.AddComponent<EventLog>();
        var right = UiFixture.Add<Image>("Right", f.Root, new Vector2(300, 0), new Vector2(200, 200)).gameObject.AddComponent<EventLog>();
        var q = new InputEdgeQueue();
        Frame(f, q, Centre);

        // A quick click on the left button, then one on the right, all before the next frame; the pointer has
        // already moved on to the middle by the time the frame reads it.
        q.Button(0, true, Centre + new Vector2(-300, 0));
        q.Button(0, false, Centre + new Vector2(-300, 0));
        q.Button(0, true, Centre + new Vector2(300, 0));
        q.Button(0, false, Centre + new Vector2(300, 0));
        for (var i = 0; i < 6; i++) Frame(f, q, Centre);

        Assert.Equal(0, q.Count);
        Assert.Equal(1, left.Events.Count(e => e == "click"));
        Assert.Equal(1, right.Events.Count(e => e == "click"));
        Assert.Equal(new[] { "down", "up", "click" }, left.Events.Where(e => e is "down" or "up" or "click"));
        Assert.False(f.Input.ButtonsHeld[0]);
    }

    [Fact]
    public void Each_frame_takes_one_change_per_button_or_key_and_keeps_the_order_between_them()
    {
        var input = new InputState();
        var q = new InputEdgeQueue();
        q.Key(KeyCode.Escape, true);
        q.Button(0, true, new Vector2(10, 10));
        q.Key(KeyCode.Escape, false);
        q.Button(0, false, new Vector2(20, 20));
        q.Button(1, true, new Vector2(30, 30));
        Assert.False(q.PendingHeld(input, 0));
        Assert.True(q.PendingHeld(input, 1));
        Assert.False(q.PendingHeld(input, KeyCode.Escape));

        var seen = new List<string>();
        for (var frame = 0; frame < 4; frame++)
        {
            input.BeginFrame();
            q.ApplyFrame(input, new Vector2(99, 99));
            var s = $"{frame}:";
            if (input.KeysPressed.Contains(KeyCode.Escape)) s += " esc-down";
            if (input.KeysReleased.Contains(KeyCode.Escape)) s += " esc-up";
            if (input.ButtonsPressed[0]) s += " left-down";
            if (input.ButtonsReleased[0]) s += " left-up";
            if (input.ButtonsPressed[1]) s += " right-down";
            seen.Add(s + " @" + input.MousePosition.x);
        }
        // The second Escape change waits for frame 1, and the left release may not overtake it.
        Assert.Equal(new[] { "0: esc-down left-down @10", "1: esc-up left-up right-down @30", "2: @99", "3: @99" }, seen);
        Assert.True(input.ButtonsHeld[1]);
    }
}
