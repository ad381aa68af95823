/*
 * Waits hidden until a show event brings an obstacle id and a point, then places itself near that
 * point and fades in. A click raises the move event with the stored id; a hide event clears the
 * id, fades the image out, then parks and deactivates the object. An id below zero means nothing
 * is offered. Showing and hiding tween the same image's alpha, so each kills the running tween
 * before it starts its own.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>The button beside an opened obstacle that takes the player through it to the area behind.</summary>
public class ObstacleMoveButton : Behaviour
{
    public const float HIDE_SHOW_BUTTON_TIME = 0.2f;
    public static readonly Vector3 STARTING_POSITION = new(0f, UIConsts.DESIGN_RESOLUTION.y, 0f);

    private Image? _image;
    private int _lastShownObstacleId = -1;
    private RectTransform? _rectTransform;
    private Canvas? _canva;
    private EventController.MethodContainer? _onShow, _onHide;
    private bool _parked;

    protected override void Awake()
    {
        _image = GetComponent<Image>();
        _rectTransform = transform as RectTransform;
        // Climbs the ancestors and stops at the nearest Canvas; with none found, CanvasSize falls
        // back to the design resolution.
        for (var t = transform.parent; t != null && _canva == null; t = t.parent) _canva = t.gameObject.GetComponent<Canvas>();
        _onShow = OnShowObstacleMoveButtonEvent;
        _onHide = _ => HideButton();
        EventManager.OnShowObstacleMoveButtonEvent += _onShow;
        EventManager.OnHideObstacleMoveButtonEvent += _onHide;
        GetComponent<Button>()?.onClick.AddListener(OnButtonClicked);
    }

    protected override void OnDestroy()
    {
        EventManager.OnShowObstacleMoveButtonEvent -= _onShow;
        EventManager.OnHideObstacleMoveButtonEvent -= _onHide;
    }

    protected override void Start()
    {
        // A show event may come before Start; parking then would hide the button just shown.
        if (_parked || _lastShownObstacleId >= 0) return;
        _parked = true;
        transform.localPosition = STARTING_POSITION;
        if (_image != null) _image.color = Alpha(_image.color, 0f);
        gameObject.SetActive(false);
    }

    private void OnShowObstacleMoveButtonEvent(EventData? e)
    {
        if (GameManager.Player?.LastLevelWinTrigger == true) return;
        _parked = true;
        gameObject.SetActive(true);
        _lastShownObstacleId = Payload.Int(e, "obstacleId");
        var p = ClampPositionIntoScreen(Payload.Float(e, "x"), Payload.Float(e, "y"), CanvasSize());
        if (_rectTransform != null) _rectTransform.anchoredPosition3D = p;
        // A fade-out still running would go on lowering the alpha and finally deactivate the
        // button.
        Tweens.KillTweensOf(gameObject);
        if (_image != null) Tweens.Value(gameObject, _image.color.a, 1f, HIDE_SHOW_BUTTON_TIME, a => _image.color = Alpha(_image.color, a));
    }

    private Vector2 CanvasSize() => _canva?.transform is RectTransform rt ? rt.rect.size : UIConsts.DESIGN_RESOLUTION;

    /// <summary>A point well off the centre is pushed further out, unless that would leave the canvas.</summary>
    public static Vector3 ClampPositionIntoScreen(float x, float y, Vector2 canvas)
    {
        // On a 1280 wide canvas, x = 300 becomes 450 and stays, as 450 + 150 fits in the half
        // width of 640; x = 400 would become 550, which needs 700, so it returns to 400. Each axis
        // is decided alone.
        var px = x > 200f ? x + 150f : x < -200f ? x - 150f : x;
        var py = y > 100f ? y + 100f : y < -100f ? y - 100f : y;
        if (canvas.x / 2f < MathF.Abs(px) + 150f) px = x;
        if (canvas.y / 2f < MathF.Abs(py) + 100f) py = y;
        return new Vector3(px, py, 0f);
    }

    public void HideButton()
    {
        Tweens.KillTweensOf(gameObject);
        // Cleared before the fade, so a click on the fading button does nothing.
        _lastShownObstacleId = -1;
        if (!gameObject.activeSelf) return;
        var from = _image?.color.a ?? 0f;
        Tweens.Value(gameObject, from, 0f, HIDE_SHOW_BUTTON_TIME, a => { if (_image != null) _image.color = Alpha(_image.color, a); })
            .OnComplete(() =>
            {
                transform.localPosition = STARTING_POSITION;
                gameObject.SetActive(false);
            });
    }

    public void OnButtonClicked()
    {
        if (GameManager.Player?.LastLevelWinTrigger == true || _lastShownObstacleId < 0) return;
        var e = new EventData("OnObstacleMoveButtonClickedEvent");
        e.Data["obstacleId"] = _lastShownObstacleId;
        EventManager.CallOnObstacleMoveButtonClickedEvent(e);
        if (GameManager.Player is { CurrentLevelNumber: 4 } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0004_040_move_back_board1, false, false);
    }

    private static Color Alpha(Color c, float a) => new(c.r, c.g, c.b, a);
}
