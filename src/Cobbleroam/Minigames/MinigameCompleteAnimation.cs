using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Minigames;

/// <summary>The completion banner: it pops in, its burst turns slowly, and it fades before the window removes it.</summary>
public class MinigameCompleteAnimation : Behaviour
{
    /// <summary>Half the banner's height in its template.</summary>
    public const float BannerHalfHeight = 48f;

    private Transform? _burst;

    /// <summary>Lifts the burst and the banner within the animation (which keeps its own place in the window).</summary>
    public void Rise(float dy)
    {
        if (dy == 0f) return;
        foreach (var name in new[] { "Burst", "Banner" })
            if (transform.Find(name) is RectTransform part) part.anchoredPosition += new Vector2(0f, dy);
    }

    protected override void Start()
    {
        _burst = transform.Find("Burst");
        transform.localScale = new Vector3(0.3f, 0.3f, 1f);
        Tweens.Value(gameObject, 0.3f, 1f, 0.35f, v => transform.localScale = new Vector3(v, v, 1f)).SetEase(Ease.OutBack);
        if (GetComponent<CanvasGroup>() is { } group)
            Tweens.Value(gameObject, 1f, 0f, 0.4f, v => group.alpha = v).SetDelay(2.05f);
    }

    protected override void Update()
    {
        if (_burst != null) _burst.localEulerAngles = new Vector3(0f, 0f, _burst.localEulerAngles.z + 40f * Time.deltaTime);
    }
}
