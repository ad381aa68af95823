/*
 * Turns drags, wheel steps and scrollbar values into changes of the content's anchoredPosition,
 * and exposes the resulting scroll position as a fraction per axis. The gesture handlers, the bar
 * listeners and LateUpdate share the cached view and content bounds, which UpdateBounds has to
 * refresh after a move before CalculateOffset can judge the edges. While a drag lasts, LateUpdate
 * measures the content's velocity; once it ends, the same method uses that velocity to coast,
 * spring back or stop at an edge. It then sets the scrollbars silently and raises onValueChanged
 * if the position differs from the last one reported.
 */
namespace Cobbleroam.Engine.UI;

/// <summary>
/// Scrolls a content rect inside a viewport by dragging, the wheel or linked scrollbars. Movement past the edges
/// is allowed freely (unrestricted), springs back (elastic) or is stopped (clamped); released drags coast with
/// inertia. Content smaller than the viewport stays put, aligned by its pivot.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted = 0, Elastic = 1, Clamped = 2 }
    [Serializable] public class ScrollRectEvent : UIEvent<Vector2> { }

    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    /// <summary>
    /// Smoothing time in seconds that LateUpdate hands to SmoothDamp: a larger value makes the
    /// return to the edge slower.
    /// </summary>
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// Fraction of the speed left after one second of coasting: at 0.135, 1000 units per second
    /// become 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 1f;
    public ScrollRectEvent onValueChanged { get; set; } = new();

    private Scrollbar? _hBar, _vBar;
    private Vector2 _velocity;
    private bool _dragging;
    /// <summary>
    /// _pointerStart is in the viewport's local space, _contentStart and _prevPosition in the space
    /// of the content's anchoredPosition, so a pointer movement must be converted before it is
    /// added to them.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _prevPosition;
    /// <summary>
    /// NaN equals no real position, so the first LateUpdate that has content reports its position
    /// even if nothing has moved.
    /// </summary>
    private Vector2 _lastReported = new(float.NaN, float.NaN);
    private Rect _viewBounds, _contentBounds;

    public Vector2 velocity { get => _velocity; set => _velocity = value; }

    public Scrollbar? horizontalScrollbar
    {
        get => _hBar;
        set
        {
            // The old bar has to be released before the field changes, or it would go on moving
            // this content. While this component is disabled nothing is subscribed here; OnEnable
            // does it later, which keeps it to one subscription per bar.
            _hBar?.onValueChanged.RemoveListener(SetHorizontalFromBar);
            _hBar = value;
            if (isActiveAndEnabled) _hBar?.onValueChanged.AddListener(SetHorizontalFromBar);
        }
    }

    public Scrollbar? verticalScrollbar
    {
        get => _vBar;
        set
        {
            _vBar?.onValueChanged.RemoveListener(SetVerticalFromBar);
            _vBar = value;
            if (isActiveAndEnabled) _vBar?.onValueChanged.AddListener(SetVerticalFromBar);
        }
    }

    private void SetHorizontalFromBar(float v) => SetNormalizedPosition(v, 0);
    private void SetVerticalFromBar(float v) => SetNormalizedPosition(v, 1);

    public RectTransform viewRect => viewport ?? (RectTransform)transform;

    // ---- bounds in the viewport's local space ----

    private void UpdateBounds()
    {
        _viewBounds = viewRect.rect;
        // Without content both rects are equal, so no offset arises and no division by a hidden
        // length is attempted.
        if (content == null) { _contentBounds = _viewBounds; return; }
        var r = content.rect;
        // Maps the content's local space to world and then to the viewport's local space, so scale
        // and rotation between the two are taken into account.
        var m = viewRect.worldToLocalMatrix * content.localToWorldMatrix;
        float xmin = float.MaxValue, ymin = float.MaxValue, xmax = float.MinValue, ymax = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            // Visits all four corners: i below 2 takes the left side, an odd i the top. Under
            // rotation any corner can be the outermost one, so two opposite corners would not do.
            var p = m.MultiplyPoint(new Vector3(i < 2 ? r.xMin : r.xMax, (i & 1) == 0 ? r.yMin : r.yMax));
            xmin = MathF.Min(xmin, p.x); ymin = MathF.Min(ymin, p.y); xmax = MathF.Max(xmax, p.x); ymax = MathF.Max(ymax, p.y);
        }
        // Content smaller than the view is treated as view-sized, anchored at its pivot.
        var size = new Vector2(xmax - xmin, ymax - ymin);
        var pos = new Vector2(xmin, ymin);
        var excess = _viewBounds.size - size;
        var pivot = content.pivot;
        // With a view of 0..100 and content 60 wide starting at 20 with pivot 0.5, the excess is
        // 40, so the rect becomes 0..100 and counts as being at rest. Content lying elsewhere
        // gives an offset, which pulls it back to its pivot alignment.
        if (excess.x > 0) { pos.x -= excess.x * pivot.x; size.x = _viewBounds.width; }
        if (excess.y > 0) { pos.y -= excess.y * pivot.y; size.y = _viewBounds.height; }
        _contentBounds = new Rect(pos, size);
    }

    /// <summary>How far the content would have to move back to stay inside the edges after moving by delta.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        // The cached bounds describe the content where it is now, so delta must be measured from
        // the current position and not from the start of a drag.
        var min = _contentBounds.min + delta; var max = _contentBounds.max + delta;
        if (horizontal)
        {
            var maxOffset = _viewBounds.xMax - max.x;
            var minOffset = _viewBounds.xMin - min.x;
            // A view of 0..100 and content of 0..300 moved by +20 leave a gap of 20 on the left,
            // so the offset is -20; moved by -220, the right end lies at 80 and the offset is +20.
            // UpdateBounds makes the content at least as large as the view, so only one side of an
            // axis can show a gap. The 0.001 tolerance ignores rounding noise.
            if (minOffset < -0.001f) offset.x = minOffset;
            else if (maxOffset > 0.001f) offset.x = maxOffset;
        }
        if (vertical)
        {
            var maxOffset = _viewBounds.yMax - max.y;
            var minOffset = _viewBounds.yMin - min.y;
            if (maxOffset > 0.001f) offset.y = maxOffset;
            else if (minOffset < -0.001f) offset.y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Damps a pull past the edge so that it approaches viewSize but does not reach it. With a view
    /// of 200, a pull of 100 gives (1 - 1 / 1.275) * 200, about 43; the sign follows the pull.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    private void SetContentAnchoredPosition(Vector2 position)
    {
        if (content == null) return;
        var current = content.anchoredPosition;
        // A switched-off axis keeps its present coordinate whatever the caller computed, so
        // gestures and inertia need not check it themselves.
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (position != current) { content.anchoredPosition = position; UpdateBounds(); }
    }

    // ---- normalized position ----

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { SetNormalizedPosition(value.x, 0); SetNormalizedPosition(value.y, 1); }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            // Nothing is hidden here, so the division below would be by zero or nearly so; the
            // answer can only be one end or the other.
            if (_contentBounds.width <= _viewBounds.width || Mathf.Approximately(_contentBounds.width, _viewBounds.width))
                return _viewBounds.xMin > _contentBounds.xMin ? 1 : 0;
            return (_viewBounds.xMin - _contentBounds.xMin) / (_contentBounds.width - _viewBounds.width);
        }
        set => SetNormalizedPosition(value, 0);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            UpdateBounds();
            if (_contentBounds.height <= _viewBounds.height || Mathf.Approximately(_contentBounds.height, _viewBounds.height))
                return _viewBounds.yMin > _contentBounds.yMin ? 1 : 0;
            return (_viewBounds.yMin - _contentBounds.yMin) / (_contentBounds.height - _viewBounds.height);
        }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>0 shows the content's left (bottom) end, 1 its right (top) end.</summary>
    protected virtual void SetNormalizedPosition(float value, int axis)
    {
        if (content == null) return;
        UpdateBounds();
        var contentSize = axis == 0 ? _contentBounds.width : _contentBounds.height;
        var viewSize = axis == 0 ? _viewBounds.width : _viewBounds.height;
        var hidden = contentSize - viewSize;
        var viewMin = axis == 0 ? _viewBounds.xMin : _viewBounds.yMin;
        var contentMin = axis == 0 ? _contentBounds.xMin : _contentBounds.yMin;
        // With a view starting at 0 and 100 wide, content 300 wide and value 0.5, 200 units are
        // hidden and the content's left edge belongs at -100. The getters do the reverse: (0 +
        // 100) / 200 = 0.5. The value isn't clamped here, so one outside 0..1 moves the content
        // past its edge.
        var targetMin = viewMin - value * hidden;
        var move = targetMin - contentMin;
        // Differences this small are dropped, which also spares the velocity from being reset by a
        // value that is already in place.
        if (MathF.Abs(move) <= 0.01f) return;
        var p = content.anchoredPosition;
        if (axis == 0) p.x += move; else p.y += move;
        content.anchoredPosition = p;
        // Stops this axis so that leftover inertia doesn't carry the content away from the
        // requested position; the other axis goes on coasting.
        _velocity = axis == 0 ? new Vector2(0, _velocity.y) : new Vector2(_velocity.x, 0);
        UpdateBounds();
        UpdateScrollbars();
    }

    // ---- gestures ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // A press alone stops coasting content, even if no drag follows.
        _velocity = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, EventCamera(eventData), out _pointerStart);
        // OnDrag works out each position from these two starting points instead of adding up small
        // steps, so movement held back at an edge doesn't build up an error between pointer and
        // content.
        _contentStart = content.anchoredPosition;
        _dragging = true;
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // The velocity stays as it is: from the next LateUpdate on it drives the coasting.
        _dragging = false;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || content == null) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, EventCamera(eventData), out var cursor);
        UpdateBounds();
        // The pointer moves in viewport units; the content's anchored position is in its parent's units.
        var delta = ViewToContentParent(cursor - _pointerStart);
        var position = _contentStart + delta;
        var offset = CalculateOffset(position - content.anchoredPosition);
        // Puts the content exactly on the edge. In elastic mode the lines below let it out again
        // by the damped amount, so the drag goes on but feels heavier.
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0) position.x -= RubberDelta(offset.x, _viewBounds.width);
            if (offset.y != 0) position.y -= RubberDelta(offset.y, _viewBounds.height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnScroll(PointerEventData data)
    {
        if (!isActiveAndEnabled || content == null) return;
        UpdateBounds();
        var delta = data.scrollDelta;
        // The wheel's up means "show what is above": the content moves down.
        delta.y *= -1;
        if (vertical && !horizontal)
        {
            // With one axis enabled, the stronger of the two wheel directions drives it, so a
            // sideways movement also scrolls a vertical list.
            if (MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
            delta.x = 0;
        }
        if (horizontal && !vertical)
        {
            if (MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
            delta.y = 0;
        }
        // One wheel notch moves the content by the sensitivity in canvas units.
        var position = content.anchoredPosition + delta * scrollSensitivity;
        // Only clamped mode corrects the position at once. In elastic mode the wheel may push the
        // content past the edge, and LateUpdate brings it back.
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
        UpdateScrollbars();
    }

    /// <summary>
    /// The canvas that was pressed comes first, so the camera stays the same for the whole gesture
    /// even when the pointer moves over another canvas.
    /// </summary>
    private static Rendering.Camera? EventCamera(PointerEventData e) => e.pointerPressRaycast.canvas?.eventCamera ?? e.pointerCurrentRaycast.canvas?.eventCamera;

    private Vector2 ViewToContentParent(Vector2 v)
    {
        if (content?.parent == null) return v;
        var w = viewRect.TransformVector(v);
        return content.parent.InverseTransformVector(w);
    }

    protected override void OnEnable()
    {
        UiSystem.EnsureInstalled();
        if (_hBar != null) _hBar.onValueChanged.AddListener(SetHorizontalFromBar);
        if (_vBar != null) _vBar.onValueChanged.AddListener(SetVerticalFromBar);
        UpdateBounds();
    }

    protected override void OnDisable()
    {
        _hBar?.onValueChanged.RemoveListener(SetHorizontalFromBar);
        _vBar?.onValueChanged.RemoveListener(SetVerticalFromBar);
        // Ends a running gesture, so that the component doesn't come back still dragging or
        // coasting when it is enabled again.
        _dragging = false;
        _velocity = Vector2.zero;
    }

    protected override void LateUpdate()
    {
        if (content == null) return;
        UpdateBounds();
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.zero);
        // Content at rest inside its edges skips all of this. A dt of 0 is kept out because
        // SmoothDamp and the velocity measurement below divide by it.
        if (!_dragging && (offset != Vector2.zero || _velocity != Vector2.zero) && dt > 0)
        {
            var position = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.x : offset.y;
                var pos = axis == 0 ? position.x : position.y;
                var vel = axis == 0 ? _velocity.x : _velocity.y;
                if (movementType == MovementType.Elastic && off != 0)
                {
                    // The spring takes over the velocity the content arrives with, so a flick runs
                    // a little past the edge before it turns back.
                    pos = SmoothDamp(pos, pos + off, ref vel, elasticity, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                }
                else if (inertia)
                {
                    // Raising the rate to the power of dt makes the slowdown independent of the
                    // frame rate: two steps of 0.01 s brake as much as one of 0.02 s. Below 1 unit
                    // per second the content is stopped, as the power alone would never bring it
                    // to zero.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1) vel = 0;
                    pos += vel * dt;
                }
                else vel = 0;
                if (axis == 0) { position.x = pos; _velocity.x = vel; } else { position.y = pos; _velocity.y = vel; }
            }
            if (movementType == MovementType.Clamped)
            {
                offset = CalculateOffset(position - content.anchoredPosition);
                position += offset;
                // The edge swallows the speed on the axis it stopped; otherwise the content would
                // go on pushing against it each frame.
                if (offset.x != 0) _velocity.x = 0;
                if (offset.y != 0) _velocity.y = 0;
            }
            SetContentAnchoredPosition(position);
        }
        if (_dragging && inertia && dt > 0)
        {
            var newVelocity = (content.anchoredPosition - _prevPosition) / dt;
            // Blends towards the measured speed so that one jerky frame doesn't decide the flick.
            // A move of 8 units in 0.02 s measures 400; starting from 0, the blend of 0.2 gives
            // 80.
            _velocity = Vector2.Lerp(_velocity, newVelocity, dt * 10);
        }
        // Stored on every pass and not just in a drag, so the first frame of a drag has a recent
        // position to measure from.
        _prevPosition = content.anchoredPosition;
        UpdateScrollbars();
        var np = new Vector2(horizontalNormalizedPosition, verticalNormalizedPosition);
        if (!np.Equals(_lastReported)) { _lastReported = np; onValueChanged.Invoke(np); }
    }

    private void UpdateScrollbars()
    {
        if (_hBar != null)
        {
            // The handle shows the visible share of the content and shrinks while the content is
            // pulled past an edge: a view of 100 over 400 gives 0.25, and 0.2 when overstretched
            // by 20.
            _hBar.size = _contentBounds.width > 0 ? Mathf.Clamp01((_viewBounds.width - MathF.Abs(CalculateOffset(Vector2.zero).x)) / _contentBounds.width) : 1;
            // Setting it silently breaks the loop in which the bar would send this position back
            // through SetHorizontalFromBar.
            _hBar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (_vBar != null)
        {
            _vBar.size = _contentBounds.height > 0 ? Mathf.Clamp01((_viewBounds.height - MathF.Abs(CalculateOffset(Vector2.zero).y)) / _contentBounds.height) : 1;
            _vBar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    /// <summary>Critically damped spring towards a target (the elastic return).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps an elasticity of 0 from dividing by zero; the return then is practically
        // immediate.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        // A cheap approximation of e to the power of -x. With smoothTime 0.1 and dt 0.02, x is 0.4
        // and the factor about 0.67; from 100 towards 0 at rest, temp is 40 and the result about
        // 93.8.
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var result = target + (change + temp) * exp;
        // Both comparisons agree when the step has gone beyond the target; it then lands on the
        // target with zero velocity, so the spring doesn't swing to the other side.
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}
