using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Level.Screen;

/// <summary>Opacity tweens of the level screen's groups and texts.</summary>
public static class UiFades
{
    public static Tween Fade(CanvasGroup group, float to, float time) =>
        Tweens.To(group.gameObject, () => group.alpha, a => group.alpha = a, to, time);

    /// <summary>Fades a text's alpha, keeping its colour.</summary>
    public static Tween Fade(Graphic graphic, float to, float time) =>
        Tweens.To(graphic.gameObject, () => graphic.color.a, a =>
        {
            var c = graphic.color;
            graphic.color = new Color(c.r, c.g, c.b, a);
        }, to, time);

    /// <summary>Fades every graphic of an object together, from the first one's opacity; nothing without any.</summary>
    public static void FadeAll(GameObject? target, float to, float time)
    {
        if (target == null) return;
        var graphics = target.GetComponentsInChildren<Graphic>(true);
        if (graphics.Length == 0) return;
        Tweens.To(graphics[0], () => graphics[0].color.a, a =>
        {
            foreach (var g in graphics)
            {
                var c = g.color;
                g.color = new Color(c.r, c.g, c.b, a);
            }
        }, to, time);
    }
}
