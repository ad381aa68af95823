using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;

namespace Cobbleroam.Shop;

/// <summary>
/// The bag on the level screen's inventory button: when an item is about to fly into it, it opens frame by frame,
/// stays open for the announced flight time, then closes again. While closed the button shows its usual look.
/// </summary>
public class BagOpener : Behaviour
{
    public enum BagState { Closed = 0, Opening = 1, Closing = 2, Opened = 3 }

    public List<Image> Frames = new();
    public float Speed = 0.025f;
    public CanvasGroup? ButtonsGroup, Group;
    private int _currentFrame;
    private BagState _state = BagState.Closed;
    private float _timeToClose, _sinceStep;
    private EventController.MethodContainer? _onItem;

    public BagState State => _state;
    public int CurrentFrame => _currentFrame;

    protected override void Awake()
    {
        _onItem = e =>
        {
            var t = e != null && e.Data.TryGetValue("time", out var v) ? Convert.ToSingle(v, System.Globalization.CultureInfo.InvariantCulture) : 0f;
            Announce(t);
        };
        EventManager.OnNeedAddItemToBagEvent += _onItem;
        // The button's usual look is its text: it gives way to the bag while the bag is not closed.
        if (ButtonsGroup == null && transform.parent?.Find("TextContainer") is { } look)
            ButtonsGroup = look.GetComponent<CanvasGroup>() ?? look.gameObject.AddComponent<CanvasGroup>();
        ForceClosed();
    }

    protected override void OnDestroy() => EventManager.OnNeedAddItemToBagEvent -= _onItem;

    private void ForceClosed()
    {
        _state = BagState.Closed;
        _currentFrame = 0;
        _timeToClose = 0f;
        ShowFrame();
        if (ButtonsGroup != null) ButtonsGroup.alpha = 1f;
        if (Group != null) Group.alpha = 0f;
    }

    private void ShowFrame()
    {
        for (var i = 0; i < Frames.Count; i++)
        {
            var c = Frames[i].color;
            Frames[i].color = new Color(c.r, c.g, c.b, i == _currentFrame ? 1f : 0f);
        }
    }

    /// <summary>An item starts flying to the bag for the given seconds: the bag opens, or stays open longer.</summary>
    public void Announce(float seconds)
    {
        if (_state is BagState.Closed or BagState.Closing)
        {
            _state = BagState.Opening;
            _timeToClose = 0f;
            _sinceStep = 0f;
            if (ButtonsGroup != null) ButtonsGroup.alpha = 0f;
            if (Group != null) Group.alpha = 1f;
        }
        _timeToClose = MathF.Max(seconds, _timeToClose);
    }

    protected override void Update()
    {
#if COBBLEROAM_DEVELOPER
        if (Input.GetKeyDown(KeyCode.T)) Announce(0f);
#endif
        Step(Time.deltaTime);
    }

    public void Step(float dt)
    {
        switch (_state)
        {
            case BagState.Opened:
                _timeToClose -= dt;
                if (_timeToClose > 0f) return;
                _state = BagState.Closing;
                _timeToClose = 0f;
                _sinceStep = 0f;
                return;
            case BagState.Opening:
            case BagState.Closing:
                _sinceStep += dt;
                while (_sinceStep >= Speed && _state is BagState.Opening or BagState.Closing)
                {
                    _sinceStep -= Speed;
                    if (_state == BagState.Opening)
                    {
                        if (_currentFrame < Frames.Count - 1) _currentFrame++;
                        if (_currentFrame >= Frames.Count - 1) _state = BagState.Opened;
                    }
                    else
                    {
                        if (_currentFrame > 0) _currentFrame--;
                        if (_currentFrame <= 0) ForceClosed();
                    }
                    ShowFrame();
                }
                return;
        }
    }
}
