using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Level.Screen;

/// <summary>The docks' counting numbers: from the number shown to the target at a time per unit, capped.</summary>
internal static class CountTween
{
    /// <summary>Stops the owner's count and counts again; <paramref name="show"/> gets every whole number on the way.</summary>
    public static void To(GameObject owner, int shown, int target, float secondsPerUnit, float maxSeconds, Action<int> show)
    {
        Tweens.KillTweensOf(owner);
        var time = Math.Min(Math.Abs(target - shown) * secondsPerUnit, maxSeconds);
        if (time <= 0f)
        {
            show(target);
            return;
        }
        Tweens.Value(owner, shown, target, time, v => show((int)v));
    }
}
