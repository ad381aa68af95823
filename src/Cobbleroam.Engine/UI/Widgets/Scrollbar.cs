/*
 * Maps a value of 0..1 to the anchors of a handle and maps pointer positions back to that value.
 * Drags, presses beside the handle and outside assignments all end in Set, which clamps, redraws
 * and raises onValueChanged only if the visible value has changed. SetValueWithoutNotify takes the
 * same path without the event, which lets an owner such as ScrollRect mirror its own position here
 * without being called back.
 */
namespace Cobbleroam.Engine.UI;

/// <summary>
/// A handle sliding along its parent (the sliding area): <see cref="value"/> 0..1 is its position, <see cref="size"/>
/// 0..1 its length. Dragging the handle or pressing beside it changes the value.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    [Serializable] public class ScrollEvent : UIEvent<float> { }

    /// <summary>
    /// Holds the clamped value before any rounding to steps; the value property applies the steps
    /// on reading.
    /// </summary>
    private float _value;
    private float _size = 0.2f;
    private int _steps;
    private Vector2 _offset;

    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public ScrollEvent onValueChanged { get; set; } = new();

    public float value
    {
        get
        {
            var v = _value;
            // Five steps lie at 0, 0.25, 0.5, 0.75 and 1: a stored 0.6 becomes Round(2.4) / 4 =
            // 0.5. With 0 or 1 step the value is continuous, which also avoids dividing by zero.
            if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }
    public int numberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, true); } }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool notify)
    {
        var old = value;
        _value = Mathf.Clamp01(input);
        // Compares the rounded values, so dragging within one step raises no event.
        if (old == value) { UpdateVisuals(); return; }
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(value);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        if (handleRect == null) return;
        var min = Vector2.zero; var max = Vector2.one;
        // The handle can only travel over the part it doesn't cover. With size 0.25 and value 0.5
        // it moves 0.375 and spans 0.375..0.625; reversed, value 0 spans 0.75..1.
        var movement = Mathf.Clamp01(value) * (1 - _size);
        var a = Axis;
        float lo, hi;
        if (Reversed) { lo = 1 - movement - _size; hi = 1 - movement; }
        else { lo = movement; hi = movement + _size; }
        if (a == 0) { min.x = lo; max.x = hi; } else { min.y = lo; max.y = hi; }
        // ScrollRect sets size and value every frame, so anchors that haven't changed are not
        // written again.
        if (handleRect.anchorMin != min) handleRect.anchorMin = min;
        if (handleRect.anchorMax != max) handleRect.anchorMax = max;
    }

    private RectTransform? Container => handleRect?.parent as RectTransform;

    /// <summary>
    /// The handle should follow from the first movement, without the distance a drag normally has
    /// to cover first.
    /// </summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        _offset = Vector2.zero;
        if (handleRect == null || !IsInteractable()) return;
        var cam = eventData.pointerPressRaycast.canvas?.eventCamera;
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.pressPosition, cam))
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.pressPosition, cam, out var local);
            // Remembers where the handle was gripped, so that it doesn't jump to centre itself on
            // the pointer. For a press outside the handle the offset stays zero.
            _offset = local - handleRect.rect.center;
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsInteractable()) return;
        UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        var container = Container;
        if (container == null || handleRect == null) return;
        var cam = eventData.pointerPressRaycast.canvas?.eventCamera;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.position, cam, out var local);
        var cr = container.rect;
        // The rect size less sizeDelta is the length given by the anchors; half of it leads from
        // the handle's centre to its near edge. On a 200 long area with size 0.25, a pointer at
        // 100 gives an edge at 75 and 75 / 150 = 0.5.
        var handleCorner = local - _offset - cr.position - (handleRect.rect.size - handleRect.sizeDelta) * 0.5f;
        var length = Axis == 0 ? cr.width : cr.height;
        var remaining = length * (1 - _size);
        // A handle that fills the whole area has nowhere to go, and the division below would fail.
        if (remaining <= 0) return;
        var v = (Axis == 0 ? handleCorner.x : handleCorner.y) / remaining;
        value = Reversed ? 1 - v : v;
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (handleRect == null || !IsInteractable()) return;
        var cam = eventData.pointerPressRaycast.canvas?.eventCamera;
        // A press beside the handle jumps a page towards the pointer.
        if (RectTransformUtility.RectangleContainsScreenPoint(handleRect, eventData.position, cam)) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRect, eventData.position, cam, out var local);
        var c = handleRect.rect.center;
        var axisValue = Axis == 0 ? local.x - c.x : local.y - c.y;
        var step = _size > 0 ? _size : 0.1f;
        var towards = axisValue < 0 ? -step : step;
        // A page is one handle length, or 0.1 if the size is 0. From 0.5 with size 0.2, a press to
        // the right leads to 0.7, and to 0.3 when the direction is reversed.
        value = Mathf.Clamp01(_value + (Reversed ? -towards : towards));
    }
}
