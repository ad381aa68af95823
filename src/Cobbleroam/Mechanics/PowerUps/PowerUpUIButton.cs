using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>
/// A dock power-up button: a click sends "&lt;name&gt;OnClick" and the start of a drag "&lt;name&gt;OnDragged" to the object
/// <see cref="CascadeLevel"/> levels up, with the click sound and a 0.4 s guard against repeated gestures.
/// </summary>
public class PowerUpUIButton : Behaviour, IPointerClickHandler, IBeginDragHandler, IDragHandler, IPointerDownHandler
{
    private bool _active = true;
    private Button? _btn;
    public bool ClickSound = true;
    public int CascadeLevel = 1;

    protected override void Awake() => _btn = GetComponent<Button>();

    public void OnPointerClick(PointerEventData eventData) => PointerClick(eventData);
    public void OnBeginDrag(PointerEventData eventData) => PointerBeginDrag(eventData);
    // Taking drag events keeps the drag on this button; the board follows the pointer on its own.
    public void OnDrag(PointerEventData eventData) { }
    public void OnPointerDown(PointerEventData eventData) => PointerDown(eventData);

    public void PointerClick(PointerEventData? eventData)
    {
        if (eventData is { dragging: true }) return;
        SendMessageToHandler("OnClick");
    }

    public void PointerBeginDrag(PointerEventData? eventData) => SendMessageToHandler("OnDragged");
    public void PointerDown(PointerEventData? eventData) { }

    public void SendMessageToHandler(string message)
    {
        if (!_active) return;
        if (_btn != null && !_btn.interactable) return;
        if (ClickSound) MusicManager.playSound("button_click");
        _active = false;
        Invoke(nameof(antiMuliClick), UIConsts.ANTI_MULTI_CKLICK_TIMEOUT);
        var target = transform;
        for (var i = 0; i < Math.Max(1, CascadeLevel) && target.parent != null; i++) target = target.parent;
        target.gameObject.SendMessage(gameObject.name + message, null, SendMessageOptions.RequireReceiver);
    }

    public void antiMuliClick() => _active = true;

    public void Disable()
    {
        if (_btn != null) _btn.interactable = false;
    }

    public void Enable()
    {
        if (_btn != null && _active) _btn.interactable = true;
    }

    public bool IsActive() => _active && (_btn == null || _btn.interactable);
}

/// <summary>What a power-up tutorial hears from a dock button: pressed, a power-up used, a power-up put back.</summary>
public class PowerUpActionsHandler : Behaviour, IPointerDownHandler
{
    public enum PowerUpActionTypeCallback { Activated = 0, Used = 1, Returned = 2 }

    public PowerUpUIButton? powerUpBtn;
    public GameData.PowerUpType powerUpType;
    public Action<PowerUpActionTypeCallback>? callBackAction;

    private EventController.MethodContainer? _onUsed, _onReturned;
    private bool _listening;

    protected override void Awake()
    {
        _onUsed = _ => Report(PowerUpActionTypeCallback.Used);
        _onReturned = _ => Report(PowerUpActionTypeCallback.Returned);
        EventManager.OnPowerUpUsedEvent += _onUsed;
        EventManager.OnPowerUpDropedOnFieldEvent += _onReturned;
        _listening = true;
    }

    protected override void OnDestroy()
    {
        if (!_listening) return;
        EventManager.OnPowerUpUsedEvent -= _onUsed;
        EventManager.OnPowerUpDropedOnFieldEvent -= _onReturned;
        _listening = false;
    }

    public void Init(GameData.PowerUpType type) => powerUpType = type;

    // One press reports twice, as the pointer-down entry carries both listeners.
    public void OnPointerDown(PointerEventData eventData)
    {
        PointerBeginDrag(eventData);
        PointerClick(eventData);
    }

    public void PointerBeginDrag(PointerEventData? eventData) => Report(PowerUpActionTypeCallback.Activated);
    public void PointerClick(PointerEventData? eventData) => Report(PowerUpActionTypeCallback.Activated);

    private void Report(PowerUpActionTypeCallback what) => callBackAction?.Invoke(what);
}
