namespace Cobbleroam.Engine.Platform;

/// <summary>What the last frame put on the screen, as far as the frame's pace goes.</summary>
public enum ScreenChange { None, InPart, Whole }

/// <summary>
/// How long a frame lasts in a window. While the player plays, and whenever the whole screen changes (a fade, a
/// scene's arrival, a camera move), the frame-rate cap. Once no input has come for <see cref="RestAfter"/> seconds
/// the screen is at rest: a frame in which only some places changed (a glint, a bobbing arrow, a turning
/// sunburst) is followed by the next at <see cref="MovingRate"/> frames a second, and one in which nothing changed
/// at <see cref="StillRate"/>. The wait ends early when input arrives, so a player who comes back finds the game at
/// full rate from the first move.
/// </summary>
public static class RestPacing
{
    public const double RestAfter = 3;
    public const int MovingRate = 10;
    public const int StillRate = 4;

    /// <summary>Seconds from one frame's start to the next; <paramref name="targetFps"/> 0 or less is no cap (0).</summary>
    public static double Period(int targetFps, double secondsSinceInput, ScreenChange lastFrame)
    {
        if (targetFps <= 0) return 0;
        var period = 1.0 / targetFps;
        if (secondsSinceInput < RestAfter || lastFrame == ScreenChange.Whole) return period;
        return Math.Max(period, 1.0 / (lastFrame == ScreenChange.InPart ? MovingRate : StillRate));
    }

    /// <summary>Whether the player did anything this frame: the pointer moved, a button, key, wheel or text.</summary>
    public static bool IsActivity(Input.InputState input, Vector2 pointerBefore)
    {
        if (input.MousePosition != pointerBefore || input.ScrollDelta != Vector2.zero || input.TypedText.Length > 0) return true;
        for (var i = 0; i < input.ButtonsHeld.Length; i++)
            if (input.ButtonsHeld[i] || input.ButtonsPressed[i] || input.ButtonsReleased[i]) return true;
        return input.KeysHeld.Count > 0 || input.KeysPressed.Count > 0 || input.KeysReleased.Count > 0;
    }
}
