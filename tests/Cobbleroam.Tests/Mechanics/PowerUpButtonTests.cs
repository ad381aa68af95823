/*
 * These tests check two pieces behind a power-up slot: the button that sends pointer gestures up
 * its object tree, and the handler that reports a power-up's stages to a tutorial. Each test
 * builds a few objects inside a WorldScope, calls the pointer methods or raises EventManager
 * events directly, and steps the world by hand. Time passes only through World.Step, so the guard
 * between gestures is crossed by counting frames.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Tests.Board;
using PT = Cobbleroam.Profile.GameData.PowerUpType;

namespace Cobbleroam.Tests.Mechanics;

public class PowerUpButtonTests
{
    private sealed class Receiver : Behaviour
    {
        public readonly List<string> Got = new();
        public void PowerUpBombOnClick() => Got.Add("click");
        public void PowerUpBombOnDragged() => Got.Add("drag");
    }

    /// <summary>
    /// Rounds up to whole frames at 60 per second, so 0.2 s becomes 12 steps and 0.5 s becomes 30.
    /// </summary>
    private static void Frames(float seconds)
    {
        for (var i = 0; i < (int)MathF.Ceiling(seconds * 60f); i++) World.Step(1f / 60f);
    }

    [Theory]
    // Within the 0.4 s guard a second gesture is dropped; after it, it goes through.
    [InlineData(0.2f, 1, 1)]
    [InlineData(0.5f, 1, 2)]
    // Three levels up reaches the great-grandparent; 0 counts as 1.
    [InlineData(0.5f, 3, 2)]
    [InlineData(0.5f, 0, 2)]
    public void A_button_sends_its_gestures_up_its_tree_once_per_guard_time(float gap, int cascade, int expected)
    {
        using var _ = new WorldScope();
        var top = new GameObject("Top");
        var receiver = top.AddComponent<Receiver>();
        var parent = top;
        // Adds cascade - 1 objects between Top and the button: 3 gives Mid1 and Mid2, which puts
        // Top three levels up, while 1 and 0 give none.
        for (var i = 1; i < Math.Max(1, cascade); i++)
        {
            var mid = new GameObject("Mid" + i);
            mid.transform.SetParent(parent.transform, false);
            parent = mid;
        }
        var go = new GameObject("PowerUpBomb");
        go.transform.SetParent(parent.transform, false);
        var button = go.AddComponent<PowerUpUIButton>();
        button.CascadeLevel = cascade;
        button.ClickSound = false;
        World.Step(1f / 60f);
        button.PointerClick(null);
        Frames(gap);
        button.PointerBeginDrag(null);
        Assert.Equal(expected, receiver.Got.Count);
        Assert.Equal("click", receiver.Got[0]);
    }

    [Fact]
    public void The_tutorial_handler_reports_presses_uses_and_returns_and_is_quiet_without_a_listener()
    {
        using var _ = new WorldScope();
        var go = new GameObject("PowerUpBomb");
        var handler = go.AddComponent<PowerUpActionsHandler>();
        handler.Init(PT.Bomb);
        EventManager.CallOnPowerUpUsedEvent(new EventData("OnPowerUpUsedEvent")); // nobody listens yet: nothing happens
        var got = new List<PowerUpActionsHandler.PowerUpActionTypeCallback>();
        handler.callBackAction = got.Add;
        handler.OnPointerDown(null!);
        var used = new EventData("OnPowerUpUsedEvent");
        used.Data["type"] = (int)PT.Lightning;
        EventManager.CallOnPowerUpUsedEvent(used);
        EventManager.CallOnPowerUpDropedOnFieldEvent(new EventData("OnPowerUpDropedOnFieldEvent"));
        // Three calls produce four reports in this order. Used is expected although the event
        // names Lightning and the handler was set up for Bomb.
        Assert.Equal(new[]
        {
            PowerUpActionsHandler.PowerUpActionTypeCallback.Activated, PowerUpActionsHandler.PowerUpActionTypeCallback.Activated,
            PowerUpActionsHandler.PowerUpActionTypeCallback.Used, PowerUpActionsHandler.PowerUpActionTypeCallback.Returned,
        }, got);
        // After the destroy and one step the event must no longer reach the list, so the count
        // stays at 4.
        EngineObject.Destroy(go);
        World.Step(1f / 60f);
        EventManager.CallOnPowerUpUsedEvent(used);
        Assert.Equal(4, got.Count);
    }
}
