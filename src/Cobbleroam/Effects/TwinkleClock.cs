using Cobbleroam.Engine;

namespace Cobbleroam.Effects;

/// <summary>
/// The clock of the endless little glints and glows of a screen at rest: it moves in steps a few times a second,
/// the same steps for every effect, so all of them change on the same frames and the frames between are the same
/// picture as the one before (a screen that did not change is paced slowest). A glint that steps this often reads
/// the same as a smooth one.
/// </summary>
public static class TwinkleClock
{
    public const int StepsPerSecond = 6;

    /// <summary><paramref name="seconds"/> of game time, held at the last step.</summary>
    public static float Stepped(float seconds) => MathF.Floor(seconds * StepsPerSecond) / StepsPerSecond;

    /// <summary>Game time held at the last step.</summary>
    public static float Now => Stepped(Time.time);
}
