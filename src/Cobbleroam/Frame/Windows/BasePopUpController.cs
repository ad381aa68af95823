/*
 * Slides a small popup between two fixed points and works out a position that keeps it inside its
 * canvas. ReInit has to run before UiCorrect, because it finds the canvas whose size sets the
 * limits. Enabling and disabling the object, not Show and Hide, is what tells GameFlow whether the
 * popup is up.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

/// <summary>The base of the small board popups shown next to a board object: default slide and a canvas fit.</summary>
public class BasePopUpController : Behaviour
{
    public GameObject? FonGameObject;
    public bool ClickOutside;
    public bool MouseOutside;
    private RectTransform? _rectTransform;
    public UIConsts.POP_UP_ID popUpUID = UIConsts.POP_UP_ID.OBSTACLE_POP_UP;
    protected Canvas? _canva;

    public RectTransform? myRect
    {
        get => _rectTransform ??= transform as RectTransform;
        set => _rectTransform = value;
    }

    // Up while active: the screen's back key then leaves the press to it.
    protected override void OnEnable() => GameManager.InstanceIfExists?.GameFlow?.OverlayShown(this, true);

    protected override void OnDisable() => GameManager.InstanceIfExists?.GameFlow?.OverlayShown(this, false);

    public virtual void OnPointerDown() { }
    public virtual void UpdateInput() { }
    public virtual void Reset() { }

    /// <summary>
    /// The base slide does not read position; an override that places the popup beside an object
    /// has to use it.
    /// </summary>
    public virtual void Show(Vector3 position)
    {
        Reset();
        var rt = myRect;
        // Set at once because the tween waits out its delay first; until then the popup would
        // stand at its old place.
        if (rt != null) rt.anchoredPosition3D = UIConsts.START_POSITION;
        Tweens.Value(gameObject, UIConsts.START_POSITION, UIConsts.STOP_POSITION, UIConsts.SHOW_TWEEN_TIME,
                v => { if (myRect != null) myRect.anchoredPosition3D = v; })
            .SetEase(UIConsts.SHOW_EASE).SetDelay(UIConsts.SHOW_DELAY_TIME);
    }

    public virtual void Hide()
    {
        EventManager.CallOnHideWindowEvent();
        Tweens.Value(gameObject, UIConsts.STOP_POSITION, UIConsts.START_POSITION, UIConsts.HIDE_TWEEN_TIME,
                v => { if (myRect != null) myRect.anchoredPosition3D = v; })
            .SetEase(UIConsts.HIDE_EASE).SetDelay(UIConsts.HIDE_DELAY_TIME);
    }

    public virtual void ReInit()
    {
        // Cleared first so that the search starts afresh after the popup has moved to another
        // parent; the nearest canvas wins, starting with the popup's own object.
        _canva = null;
        for (var t = transform; t != null && _canva == null; t = t.parent) _canva = t.gameObject.GetComponent<Canvas>();
    }

    /// <summary>The position to show at so that the popup stays inside the canvas.</summary>
    public virtual Vector3 UiCorrect(Vector3 position)
    {
        var rt = myRect!;
        // Moves the popup as a side effect; the corrected position is only returned, and the
        // caller has to apply it.
        rt.anchoredPosition3D = position;
        var size = rt.rect.size;
        var pivot = rt.pivot;
        var canvasSize = _canva != null ? ((RectTransform)_canva.transform).rect.size : Vector2.zero;
        float x = position.x, y = position.y;
        // Limits are measured from the canvas centre, and size times pivot serves for both sides,
        // which fits a centred pivot. On a 1920 by 1080 canvas, a 400 by 200 popup at (900, 500)
        // has its top at 600, 60 too high, so y becomes 440; its right edge counts as 900 + 340 =
        // 1240, 280 too far, so x becomes 620.
        var top = y + size.y * pivot.y;
        var y1 = top > canvasSize.y / 2f ? y - (top - canvasSize.y / 2f) : y;
        var bottom = y - size.y * pivot.y;
        var y2 = bottom < -canvasSize.y / 2f ? y1 + (MathF.Abs(bottom) - canvasSize.y / 2f) : y1;
        var right = x + 1.7f * size.x * pivot.x;
        var x1 = right > canvasSize.x / 2f ? x - (right - canvasSize.x / 2f) : x;
        var left = x - 1.7f * size.x * pivot.x;
        var x2 = left < -canvasSize.x / 2f ? x1 + (MathF.Abs(left) - canvasSize.x / 2f) : x1;
        return new Vector3(x2, y2, position.z);
    }
}
