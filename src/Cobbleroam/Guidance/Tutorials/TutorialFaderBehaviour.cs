using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>
/// The dark sheet a board tutorial step lays over the board (a child of the main camera, below the layer the step
/// lifts its cells onto): fades in when made, fades out and goes when the step is done.
/// </summary>
public sealed class TutorialFaderBehaviour : Behaviour
{
    public Color mainColor = new(0.1f, 0.06f, 0.03f, 1f);
    public float faderAlpha = 0.72f;
    private SpriteRenderer? faderSpriteRenderer;
    public float fadeTime = 0.5f;

    public SpriteRenderer? FaderSpriteRenderer => faderSpriteRenderer ??= GetComponent<SpriteRenderer>();

    public void SetFaderVisibility(bool visible)
    {
        if (visible) FadeIn();
        else FadeOut();
    }

    /// <summary>Always from clear, even when partly shown already.</summary>
    public void FadeIn() => Tweens.Value(gameObject, 0f, faderAlpha, fadeTime, setSpriteAlpha);

    /// <summary>Runs beside a fade-in still going; the sheet goes when this one ends.</summary>
    public void FadeOut() =>
        Tweens.Value(gameObject, faderAlpha, 0f, fadeTime, setSpriteAlpha).OnComplete(() => Destroy(gameObject));

    public void setSpriteAlpha(float val)
    {
        if (FaderSpriteRenderer is { } r) r.color = new Color(mainColor.r, mainColor.g, mainColor.b, val);
    }
}

/// <summary>A marker that older board data may carry on a cell; the game reads nothing from it.</summary>
public sealed class TutorialCellComponent : Behaviour
{
    public int tileStartSortingOrder;
    public int mainSheetStartSortingOrder;

    public void SetCellSortingLayerWithOrder(bool raiseUp) { }
}
