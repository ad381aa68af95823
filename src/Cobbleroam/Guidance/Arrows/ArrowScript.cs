using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Guidance.Arrows;

/// <summary>
/// A pointing arrow that stays in its scene or template and is shown and hidden again and again (the castle's
/// upgrade items, the play-next button). As a simple arrow it stands off its target by the offset, bobs towards
/// it and follows it while it moves; the picture points down at rotation 0.
/// </summary>
public class ArrowScript : BaseTutorial
{
    public const float BounceSpeed = 0.25f;
    public const float ShowHideArrowSpeed = 0.25f;
    public const float ShowDelay = UIConsts.SHOW_TWEEN_TIME + 0.5f;
    /// <summary>Distance from the target's centre per unit of offset, in canvas pixels.</summary>
    public const float UNIT = 185f;

    public float BounceDistance = 20f;
    public GameObject? ArrowObj;
    public bool IsUI = true;
    public bool MovingOnStart;
    public CanvasGroup? Group;
    private bool _isShowing;

    private Transform? _target;
    private Vector3 _away;
    private float _distance;
    private float _bob;

    public bool IsShowing => _isShowing;
    public UIConsts.ArrowType Type { get; private set; }
    public Transform? Target => _target;

    protected override void Awake()
    {
        base.Awake();
        if (IsUI)
        {
            Group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
            Group.alpha = 0f;
            Group.blocksRaycasts = false;
        }
    }

    protected override void Start()
    {
        if (MovingOnStart) Show();
    }

    public void SetFromTopToBottom() => transform.localRotationZ = 0f;
    public void SetFromBottomToTop() => transform.localRotationZ = 180f;
    public void SetFromLeftToRight() => transform.localRotationZ = 90f;
    public void SetFromRightToLeft() => transform.localRotationZ = -90f;

    public override void Show()
    {
        Tweens.KillTweensOf(gameObject);
        FadeTo(1f, StartBounce);
    }

    public override void Hide()
    {
        KillAll();
        FadeTo(0f, () => NextTutorial?.Invoke());
    }

    public void ShowForce()
    {
        Tweens.KillTweensOf(gameObject);
        SetOpacity(1f);
        StartBounce();
    }

    public void HideForce()
    {
        KillAll();
        SetOpacity(0f);
    }

    /// <summary>Shows the arrow at its target after the windows' slide: it stands off by <paramref name="offset"/> units on the side it points from.</summary>
    public void ShowArrowAsSimple(UIConsts.ArrowType type, Transform target, float offset)
    {
        if (_isShowing) return;
        _isShowing = true;
        type = OnScreenSide(type, target, offset * UNIT + BounceDistance);
        Type = type;
        _target = target;
        var away = type switch
        {
            UIConsts.ArrowType.Up => new Vector3(0f, -1f, 0f),
            UIConsts.ArrowType.Left => new Vector3(1f, 0f, 0f),
            UIConsts.ArrowType.Right => new Vector3(-1f, 0f, 0f),
            _ => new Vector3(0f, 1f, 0f),
        };
        switch (type)
        {
            case UIConsts.ArrowType.Up: SetFromBottomToTop(); break;
            case UIConsts.ArrowType.Left: SetFromRightToLeft(); break;
            case UIConsts.ArrowType.Right: SetFromLeftToRight(); break;
            default: SetFromTopToBottom(); break;
        }
        _away = away;
        _distance = offset * UNIT;
        Follow();
        if (Group == null) return;
        var group = Group;
        Tweens.KillTweensOf(gameObject);
        group.alpha = 0f;
        _bob = 0f;
        // Faded in, it bounces: out by BounceDistance in a quarter of a second and back, for as long as it shows.
        // The picture is the arrow's own object, so the bounce moves the arrow off its target along its axis.
        Tweens.Value(gameObject, 0f, 1f, ShowHideArrowSpeed, a => group.alpha = a).SetDelay(ShowDelay)
            .OnComplete(() => Tweens.Value(gameObject, 0f, 1f, BounceSpeed, b => _bob = b).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine));
    }

    /// <summary>
    /// The way the arrow points, turned round when the side it would stand on lies off the screen: a target at the
    /// screen's edge (the castle buttons along the bottom) is pointed at from the side that is on screen.
    /// </summary>
    private UIConsts.ArrowType OnScreenSide(UIConsts.ArrowType type, Transform target, float distance)
    {
        if (!IsUI || target == null || GetComponentInParent<Canvas>()?.rootCanvas is not { } root || root.transform is not RectTransform screen)
            return type;
        var at = screen.InverseTransformPoint(target.position);
        var r = screen.rect;
        var reach = distance + (transform is RectTransform own ? MathF.Max(own.rect.width, own.rect.height) / 2f : 0f);
        return type switch
        {
            UIConsts.ArrowType.Up when at.y - reach < r.yMin => UIConsts.ArrowType.Down,
            UIConsts.ArrowType.Down when at.y + reach > r.yMax => UIConsts.ArrowType.Up,
            UIConsts.ArrowType.Left when at.x + reach > r.xMax => UIConsts.ArrowType.Right,
            UIConsts.ArrowType.Right when at.x - reach < r.xMin => UIConsts.ArrowType.Left,
            _ => type,
        };
    }

    public void HideArrowAsSimple()
    {
        if (!_isShowing) return;
        _isShowing = false;
        KillAll();
        if (Group == null) return;
        var group = Group;
        Tweens.Value(gameObject, group.alpha, 0f, group.alpha * ShowHideArrowSpeed, a => group.alpha = a);
    }

    protected override void LateUpdate()
    {
        if (_isShowing) Follow();
    }

    private void Follow()
    {
        if (_target == null) return;
        var parent = transform.parent;
        var at = parent != null ? parent.InverseTransformPoint(_target.position) : _target.position;
        var d = _distance + BounceDistance * _bob;
        transform.localPosition = new Vector3(at.x + _away.x * d, at.y + _away.y * d, 0f);
    }

    private float Opacity
    {
        get
        {
            if (IsUI) return Group != null ? Group.alpha : 1f;
            var sprite = ArrowObj?.GetComponent<SpriteRenderer>();
            return sprite != null ? sprite.color.a : 1f;
        }
    }

    private void SetOpacity(float a)
    {
        if (IsUI) { if (Group != null) Group.alpha = a; return; }
        var sprite = ArrowObj?.GetComponent<SpriteRenderer>();
        if (sprite != null) { var c = sprite.color; sprite.color = new Color(c.r, c.g, c.b, a); }
    }

    private void FadeTo(float to, Action done)
    {
        var from = Opacity;
        Tweens.Value(gameObject, from, to, MathF.Abs(to - from) * ShowHideArrowSpeed, SetOpacity).OnComplete(done);
    }

    private void StartBounce()
    {
        var obj = ArrowObj != null ? ArrowObj.transform : null;
        if (obj == null || obj == transform) return;
        var from = obj.localPosition;
        Tweens.Value(ArrowObj, from.y, BounceDistance, BounceSpeed, y => obj.localPosition = new Vector3(from.x, y, from.z))
            .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    private void KillAll()
    {
        Tweens.KillTweensOf(gameObject);
        if (ArrowObj != null) Tweens.KillTweensOf(ArrowObj);
    }

    protected override void OnDestroy() => KillAll();
}
