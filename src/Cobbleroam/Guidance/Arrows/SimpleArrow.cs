using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;

namespace Cobbleroam.Guidance.Arrows;

/// <summary>
/// A one-use pointing arrow (templates "SimpleArrow" in the world, "SimpleUIArrow" on the UI canvas): it comes in
/// beside its target once a sliding window has arrived, turned towards it, bobs, and destroys itself once hidden.
/// The picture points down at rotation 0.
/// </summary>
public class SimpleArrow : Behaviour
{
    public const float BOUNCE_SPEED = 0.25f;
    public const float SHOW_HIDE_ARROW_SPEED = 0.25f;
    /// <summary>World arrows bounce by this whatever the template says.</summary>
    public const float WORLD_BOUNCE = 0.5f;

    public float BounceDistance = 5f;
    public GameObject? ArrowObj;
    public bool IsUI = true;
    public bool MovingOnStart;
    public CanvasGroup? Group;
    private bool isShowing;

    public bool IsShowing => isShowing;

    /// <summary>What the arrow points at (null: it stands at the origin, pointing at nothing).</summary>
    public Transform? Target { get; private set; }

    public void Show(TutorialNodeData.TutorialArrowData.ArrowType arrowType, Transform? target, Vector3 offset)
    {
        if (!IsUI) BounceDistance = WORLD_BOUNCE;
        if (isShowing) return;
        Target = target;
        isShowing = true;
        Tweens.DelayedCall(gameObject, UIConsts.SHOW_TWEEN_TIME, () =>
        {
            if (ArrowObj == null || (IsUI && Group == null) || !isShowing) return;
            SetArrowRotation(arrowType, target, offset);
            var from = Opacity;
            Tweens.Value(gameObject, from, 1f, (1f - from) * SHOW_HIDE_ARROW_SPEED, SetOpacity).OnComplete(StartBounce);
        });
    }

    /// <summary>Turns the arrow towards its target and stands it off by the offset; with no direction it goes to the origin.</summary>
    public void SetArrowRotation(TutorialNodeData.TutorialArrowData.ArrowType arrowType, Transform? target, Vector3 offset)
    {
        var t = target != null ? target.position : Vector3.zero;
        switch (arrowType)
        {
            case TutorialNodeData.TutorialArrowData.ArrowType.ArrowDown:
                transform.localRotationZ = 0f;
                transform.position = new Vector3(t.x + offset.x, t.y + offset.y, 0f);
                break;
            case TutorialNodeData.TutorialArrowData.ArrowType.ArrowUp:
                transform.localRotationZ = 180f;
                transform.position = new Vector3(t.x + offset.x, t.y - offset.y, 0f);
                break;
            case TutorialNodeData.TutorialArrowData.ArrowType.ArrowRight:
                transform.localRotationZ = 90f;
                transform.position = new Vector3(t.x - offset.x, t.y + offset.y, 0f);
                break;
            case TutorialNodeData.TutorialArrowData.ArrowType.ArrowLeft:
                transform.localRotationZ = -90f;
                transform.position = new Vector3(t.x + offset.x, t.y + offset.y, 0f);
                break;
            default:
                transform.position = new Vector3(0f, 0f, 0f);
                break;
        }
    }

    private void StartBounce()
    {
        if (ArrowObj == null) return;
        var obj = ArrowObj.transform;
        var from = obj.localPosition;
        Tweens.Value(ArrowObj, from.y, BounceDistance, BOUNCE_SPEED, y => obj.localPosition = new Vector3(from.x, y, from.z))
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    public void HideArrow()
    {
        if (!isShowing) return;
        isShowing = false;
        if (ArrowObj == null || (IsUI && Group == null)) return;
        Tweens.KillTweensOf(gameObject);
        var from = Opacity;
        Tweens.Value(gameObject, from, 0f, from * SHOW_HIDE_ARROW_SPEED, SetOpacity).OnComplete(() => Destroy(gameObject));
    }

    /// <summary>A UI arrow's opacity is its group's, a world arrow's its picture's alpha.</summary>
    public float Opacity
    {
        get
        {
            if (IsUI) return Group != null ? Group.alpha : 0f;
            var sprite = ArrowObj?.GetComponent<SpriteRenderer>();
            return sprite != null ? sprite.color.a : 0f;
        }
    }

    private void SetOpacity(float a)
    {
        if (IsUI) { if (Group != null) Group.alpha = a; return; }
        var sprite = ArrowObj?.GetComponent<SpriteRenderer>();
        if (sprite != null) { var c = sprite.color; sprite.color = new Color(c.r, c.g, c.b, a); }
    }

    protected override void OnDestroy()
    {
        Tweens.KillTweensOf(gameObject);
        if (ArrowObj != null) Tweens.KillTweensOf(ArrowObj);
    }
}
