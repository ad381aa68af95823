/*
 * Fades one canvas group in and out again as soon as the object wakes, with no call needed from
 * outside; at the default times the whole run takes 0.3 + 0.25 + 0.9 = 1.45 seconds.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Castle;

/// <summary>The castle switch's mist: closes over the castle before it is replaced and clears once the new one stands.</summary>
public class CastleSwitchCurtain : Behaviour
{
    public CanvasGroup? group;
    public float closeTime = 0.3f;
    public float holdTime = 0.25f;
    public float openTime = 0.9f;

    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.worldCamera == null) canvas.worldCamera = Camera.main;
        if (group == null) return;
        var g = group;
        g.alpha = 0f;
        // The opening fade is created only when the closing one completes, so holdTime and
        // openTime are read then, not in Awake.
        Tweens.Value(gameObject, 0f, 1f, closeTime, a => g.alpha = a).SetEase(Ease.OutCubic)
            .OnComplete(() => Tweens.Value(gameObject, 1f, 0f, openTime, a => g.alpha = a).SetEase(Ease.InOutSine).SetDelay(holdTime));
    }
}
