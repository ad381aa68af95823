/*
 * Slides a panel between a visible and a hidden anchored position, depending on the kind of board
 * being shown. AfterUIInitialized works out both positions and has to run before a board event can
 * move anything. Each board event then picks one of the two as target, and MoveTo either jumps
 * there or sets up a slide that Update carries out frame by frame.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Board.Control;

public enum BoardUIResponderMovementType
{
    HorizontalMovement = 0,
    VerticalMovement = 1,
}

/// <summary>A level-screen panel that slides out of view on board areas whose kind does not want it, and back in.</summary>
public sealed class BoardUIResponder : Behaviour
{
    public const float HideWidth = 300f;
    public const float MoveTime = 1f;

    public BoardUIResponderMovementType Movement = BoardUIResponderMovementType.HorizontalMovement;
    /// <summary>
    /// Left empty, no kind matches and every handled board event hides the panel.
    /// </summary>
    public BoardType[] VisibleOnBoard = Array.Empty<BoardType>();
    public bool isMoving;

    private RectTransform? _rectTransform;
    private Vector2 _visiblePosition, _notVisiblePosition;
    private bool _justInitialized;
    private Vector2 _from, _to;
    /// <summary>
    /// Seconds into the slide; a negative value means none is running, so Update returns at once.
    /// </summary>
    private float _time = -1f;

    protected override void Awake() => EventManager.OnChangeBoardUIEvent += OnChangeBoardUI;
    protected override void OnDestroy() => EventManager.OnChangeBoardUIEvent -= OnChangeBoardUI;

    /// <summary>Called once the panel is placed from its layout: it starts hidden.</summary>
    public void AfterUIInitialized(float safeAreaOffset = 0f)
    {
        // The position read here becomes the visible one, so the panel must still stand at its
        // layout place.
        _rectTransform = transform as RectTransform;
        if (_rectTransform == null) return;
        _visiblePosition = _rectTransform.anchoredPosition;
        if (Movement == BoardUIResponderMovementType.HorizontalMovement) _visiblePosition.x += safeAreaOffset;
        _notVisiblePosition = _visiblePosition;
        if (Movement == BoardUIResponderMovementType.HorizontalMovement)
        {
            // With a pivot x of 1 and a visible x of -40, the hidden x is 340; with any other
            // pivot it is -340.
            var x = -(MathF.Abs(_visiblePosition.x) + HideWidth);
            _notVisiblePosition.x = _rectTransform.pivot.x == 1f ? -x : x;
        }
        else
        {
            var y = -(MathF.Abs(_visiblePosition.y) + HideWidth);
            _notVisiblePosition.y = _rectTransform.pivot.y == 1f ? -y : y;
        }
        _rectTransform.anchoredPosition = _notVisiblePosition;
        _justInitialized = true;
    }

    private void OnChangeBoardUI(EventData? data)
    {
        // Returning here leaves _justInitialized set, so the jump is kept for the first event that
        // does carry the key.
        if (data == null || !data.Data.ContainsKey("UpdateBoardUI")) return;
        var kind = data.Data.TryGetValue("BoardType", out var v) && v is BoardType t ? t : BoardType.Normal;
        var animated = !_justInitialized;
        if (Array.IndexOf(VisibleOnBoard, kind) >= 0) ShowMeter(animated);
        else HideMeter(animated);
        _justInitialized = false;
    }

    public void ShowMeter(bool animated) => MoveTo("BoardUIResponderShow", _visiblePosition, animated);
    public void HideMeter(bool animated) => MoveTo("BoardUIResponderHide", _notVisiblePosition, animated);

    private void MoveTo(string message, Vector2 target, bool animated)
    {
        isMoving = true;
        gameObject.SendMessage(message, SendMessageOptions.DontRequireReceiver);
        if (_rectTransform == null) { isMoving = false; return; }
        if (!animated)
        {
            _rectTransform.anchoredPosition = target;
            isMoving = false;
            return;
        }
        // Starting from the current position lets a slide reversed midway turn round without a
        // jump, though it again takes the full MoveTime.
        _from = _rectTransform.anchoredPosition;
        _to = target;
        _time = 0f;
    }

    protected override void Update()
    {
        if (_time < 0f || _rectTransform == null) return;
        _time += Time.deltaTime;
        // Capped at 1 so that a long frame cannot carry the panel past its target.
        var p = Math.Min(1f, _time / MoveTime);
        _rectTransform.anchoredPosition = new Vector2(_from.x + (_to.x - _from.x) * p, _from.y + (_to.y - _from.y) * p);
        if (p >= 1f)
        {
            _time = -1f;
            isMoving = false;
        }
    }
}
