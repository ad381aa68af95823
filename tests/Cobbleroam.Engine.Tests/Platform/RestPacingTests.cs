using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Platform;

namespace Cobbleroam.Engine.Tests.Platform;

public sealed class RestPacingTests
{
    /// <summary>Frame lengths: the cap while the player acts or the whole screen changes, longer at rest.</summary>
    [Theory]
    [InlineData(60, 0.0, ScreenChange.InPart, 1.0 / 60)]
    [InlineData(60, 2.9, ScreenChange.None, 1.0 / 60)]
    [InlineData(60, 10.0, ScreenChange.Whole, 1.0 / 60)]
    [InlineData(60, 3.0, ScreenChange.InPart, 1.0 / RestPacing.MovingRate)]
    [InlineData(60, 10.0, ScreenChange.None, 1.0 / RestPacing.StillRate)]
    // A cap slower than the rest rates stays; no cap stays no cap.
    [InlineData(2, 10.0, ScreenChange.InPart, 0.5)]
    [InlineData(0, 10.0, ScreenChange.None, 0.0)]
    public void A_frame_lasts_the_cap_while_playing_and_longer_at_rest(int fps, double sinceInput, ScreenChange change, double expected) =>
        Assert.Equal(expected, RestPacing.Period(fps, sinceInput, change), 9);

    [Fact]
    public void Any_move_press_key_wheel_or_text_is_activity_and_a_still_frame_is_not()
    {
        var input = new InputState { MousePosition = new Vector2(10, 20) };
        Assert.False(RestPacing.IsActivity(input, new Vector2(10, 20)));
        Assert.True(RestPacing.IsActivity(input, new Vector2(11, 20)));
        var cases = new Action<InputState>[]
        {
            i => i.ButtonsHeld[0] = true, i => i.ButtonsReleased[1] = true, i => i.KeysPressed.Add(KeyCode.Space),
            i => i.KeysHeld.Add(KeyCode.LeftShift), i => i.ScrollDelta = new Vector2(0, 1), i => i.TypedText.Append('a'),
        };
        foreach (var make in cases)
        {
            var state = new InputState { MousePosition = new Vector2(10, 20) };
            make(state);
            Assert.True(RestPacing.IsActivity(state, new Vector2(10, 20)));
        }
    }
}
