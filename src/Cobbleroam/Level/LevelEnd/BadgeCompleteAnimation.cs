using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Level.Screen;

namespace Cobbleroam.Level;

/// <summary>The amount stamp of the end-of-level window: the figure rises from a star or the badge and fades.</summary>
public class BadgeCompleteAnimation : Behaviour
{
    public const string TemplatePath = "Prefabs/UI/statistic_window/BadgeCompleteAnimation";

    public GameObject? AContainer;
    public Text? AText;

    public void PlayAnimation(int count)
    {
        // The figure alone beside its coin, dark on its own small panel so it reads over a star and the cream.
        if (AText != null) AText.text = count.ToString(CultureInfo.InvariantCulture);
        if (AContainer == null) return;
        var at = AContainer.transform.localPosition;
        Tweens.MoveLocal(AContainer.transform, new Vector3(at.x, 110f, at.z), 4.5f);
        if (AContainer.GetComponent<CanvasGroup>() is { } group)
        {
            group.alpha = 0f;
            UiFades.Fade(group, 1f, 0.2f);
        }
        Tweens.DelayedCall(gameObject, 3.3f, Hide);
    }

    public void Hide()
    {
        if (AContainer?.GetComponent<CanvasGroup>() is { } group) UiFades.Fade(group, 0f, 0.5f);
        Destroy(gameObject, 0.6f);
    }

    /// <summary>A stamp under <paramref name="parent"/> at its local <paramref name="at"/>, playing <paramref name="amount"/>.</summary>
    public static void Play(Transform parent, Vector3 at, int amount)
    {
        if (Resources.Load<GameObject>(TemplatePath) is not { } template) return;
        var stamp = Instantiate(template, parent, false);
        stamp.transform.localPosition = at;
        stamp.GetComponent<BadgeCompleteAnimation>()?.PlayAnimation(amount);
    }
}
