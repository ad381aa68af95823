/*
 * Keeps a number between two limits and shows it through the anchors of a fill and a handle.
 * Presses and drags go through UpdateDrag, which turns the pointer position into a fraction of the
 * sliding area and assigns normalizedValue. From there, as with direct assignments, Set clamps and
 * rounds the number, redraws, and raises onValueChanged if it has changed.
 */
namespace Cobbleroam.Engine.UI;

/// <summary>A value between a minimum and a maximum shown by a fill and a handle, set by dragging.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    [Serializable] public class SliderEvent : UIEvent<float> { }

    private float _value;
    private float _min, _max = 1f;
    private bool _whole;

    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public Direction direction = Direction.LeftToRight;
    public SliderEvent onValueChanged { get; set; } = new();

    /// <summary>
    /// Changing a limit sends the current value through Set again: with value 0.2, a new minimum of
    /// 0.5 moves it to 0.5 and raises the event.
    /// </summary>
    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value { get => _whole ? MathF.Round(_value) : _value; set => Set(value, true); }

    public float normalizedValue
    {
        // Equal limits leave no range to divide by, so the position counts as 0.
        get => Mathf.Approximately(_min, _max) ? 0 : Mathf.InverseLerp(_min, _max, value);
        set => this.value = Mathf.Lerp(_min, _max, value);
    }

    private int Axis => direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reversed => direction is Direction.RightToLeft or Direction.TopToBottom;

    private void Set(float input, bool notify)
    {
        // Sorting the limits lets the minimum be larger than the maximum, which Clamp alone may
        // not cope with.
        var lo = MathF.Min(_min, _max); var hi = MathF.Max(_min, _max);
        var v = Mathf.Clamp(input, lo, hi);
        if (_whole) v = MathF.Round(v);
        // Redraws even if the number is the same, because a changed limit alters its fraction: 5
        // lies at 0.5 of 0..10 but at 0.25 of 0..20.
        if (v == _value) { UpdateVisuals(); return; }
        _value = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected override void OnEnable() { base.OnEnable(); UpdateVisuals(); }

    private void UpdateVisuals()
    {
        var n = normalizedValue;
        var a = Axis;
        if (fillRect != null)
        {
            var min = Vector2.zero; var max = Vector2.one;
            // The fill starts at the end where the value is lowest: 0.25 covers the first quarter,
            // or 0.75..1 when reversed.
            if (Reversed) { if (a == 0) min.x = 1 - n; else min.y = 1 - n; }
            else { if (a == 0) max.x = n; else max.y = n; }
            fillRect.anchorMin = min; fillRect.anchorMax = max;
        }
        if (handleRect != null)
        {
            var min = Vector2.zero; var max = Vector2.one;
            var p = Reversed ? 1 - n : n;
            // Both anchors meet in one point on the sliding axis, so the handle moves without
            // being stretched.
            if (a == 0) { min.x = max.x = p; } else { min.y = max.y = p; }
            handleRect.anchorMin = min; handleRect.anchorMax = max;
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The value jumps to the pointer on the press itself, before any drag.
        if (IsInteractable()) UpdateDrag(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) UpdateDrag(eventData);
    }

    private void UpdateDrag(PointerEventData eventData)
    {
        // Measures along the handle's parent, else the fill's parent, else the slider itself, so a
        // slider lacking either part can still be dragged.
        var area = (handleRect?.parent ?? fillRect?.parent) as RectTransform ?? transform as RectTransform;
        if (area == null) return;
        var cam = eventData.pointerPressRaycast.canvas?.eventCamera;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(area, eventData.position, cam, out var local);
        var r = area.rect;
        var len = Axis == 0 ? r.width : r.height;
        if (len <= 0) return;
        // In an area starting at -100 and 200 wide, a pointer at 50 gives 150 / 200 = 0.75, which
        // is 7.5 for limits 0 and 10. A pointer beyond the ends is held at 0 or 1.
        var t = Mathf.Clamp01(((Axis == 0 ? local.x - r.x : local.y - r.y)) / len);
        normalizedValue = Reversed ? 1 - t : t;
    }
}
