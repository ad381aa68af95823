using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Guidance;

/// <summary>
/// The castle screen's hint arrows take turns: the manager offers one holder at a time its turn (the donkey message,
/// then the upgrades panel's guidance) and waits until that arrow is gone before it offers the next. Nothing is
/// offered while a window or popup is up or the start chain runs. (The castle buttons' hint answers a turn of
/// <see cref="CASTLE_PRIORITY"/>, which nothing gives.)
/// </summary>
public class ArrowsManager : Behaviour
{
    public const int DONKEY_PRIORITY = 1;
    public const int UPGRADES_PRIORITY = 2;
    public const int CASTLE_PRIORITY = 4;
    public static readonly int[] Priorities = { DONKEY_PRIORITY, UPGRADES_PRIORITY };

    private int _next = Priorities.Length;
    private bool _waiting;
    private EventController.MethodContainer? _onFinished;

    /// <summary>The priority whose arrow shows now, 0 when none.</summary>
    public int Showing { get; private set; }
    public bool Running => enabled && _next < Priorities.Length;

    protected override void Awake()
    {
        _onFinished = OnArrowShowingFinished;
        EventManager.OnArrowShowingFinished += _onFinished;
        enabled = false;
    }

    protected override void OnDestroy() => EventManager.OnArrowShowingFinished -= _onFinished;

    /// <summary>Enables the manager and offers the first turn.</summary>
    public void StartManager()
    {
        enabled = true;
        _next = 0;
        if (!_waiting) GiveTurn();
    }

    protected override void Update() => GiveTurn();

    private void GiveTurn()
    {
        while (!_waiting && _next < Priorities.Length && !Blocked())
        {
            var priority = Priorities[_next++];
            var payload = Payload(priority);
            if (payload == null) continue;
            EventManager.CallOnArrowShowNeeded(payload);
            // A holder that had nothing to point at leaves the turn to the next one at once.
            if (ArrowShows(priority))
            {
                _waiting = true;
                Showing = priority;
            }
        }
    }

    private static bool Blocked()
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow != null && (flow.IsSomeWindow() || flow.IsActivePopUp())) return true;
        return GameManager.InstanceIfExists?.ChainController is { isWorking: true };
    }

    private static EventData? Payload(int priority)
    {
        var player = GameManager.Player;
        if (player == null) return null;
        var d = new EventData("OnArrowShowNeeded");
        d.Data["priority"] = priority;
        switch (priority)
        {
            case DONKEY_PRIORITY:
                if (player.DonkeyPopupShowed && !(player.CurrentLevelNumber == 8 && !player.DonkeyFeededFirstTime)) return null;
                break;
        }
        return d;
    }

    private static bool ArrowShows(int priority) => priority switch
    {
        UPGRADES_PRIORITY => GameManager.Player is { RestorePanelArrowId: not -1 },
        _ => false,
    };

    public void OnArrowShowingFinished(EventData? e)
    {
        if (e != null && e.Data.TryGetValue("stopArrows", out var stop) && stop is true)
        {
            _waiting = false;
            Showing = 0;
            _next = Priorities.Length;
            enabled = false;
            return;
        }
        _waiting = false;
        Showing = 0;
        // The last window closed: the upgrades guidance may point again.
        if (e != null && e.Data.ContainsKey("destroyPlayNextArrow")) _next = Math.Min(_next, Array.IndexOf(Priorities, UPGRADES_PRIORITY));
    }
}

/// <summary>
/// A pointing arrow on the HUD: shown after the windows' slide time at a target, bobbing towards it; it follows the
/// target while that moves and fades out when hidden.
/// </summary>
public class ArrowScript : Behaviour
{
    public const float SHOW_DELAY = UIConsts.SHOW_TWEEN_TIME + 0.5f;
    /// <summary>Distance from the target's centre per unit of offset, in canvas pixels.</summary>
    public const float UNIT = 185f;
    public const float BOB = 12f;

    public CanvasGroup? Group;
    private Transform? _target;
    private Vector3 _away;
    private float _distance;
    private float _bob;

    public bool IsShowing { get; private set; }
    public UIConsts.ArrowType Type { get; private set; }
    public Transform? Target => _target;

    protected override void Awake()
    {
        Group ??= GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        Group.alpha = 0f;
        Group.blocksRaycasts = false;
    }

    public void ShowArrowAsSimple(UIConsts.ArrowType type, Transform target, float offset)
    {
        if (IsShowing) return;
        IsShowing = true;
        Type = type;
        _target = target;
        // The picture points down; the arrow sits on the far side of where it points.
        var (angle, away) = type switch
        {
            UIConsts.ArrowType.Up => (180f, new Vector3(0f, -1f, 0f)),
            UIConsts.ArrowType.Left => (-90f, new Vector3(1f, 0f, 0f)),
            UIConsts.ArrowType.Right => (90f, new Vector3(-1f, 0f, 0f)),
            _ => (0f, new Vector3(0f, 1f, 0f)),
        };
        transform.localRotationZ = angle;
        _away = away;
        _distance = offset * UNIT;
        Follow();
        var group = Group!;
        Tweens.KillTweensOf(gameObject);
        group.alpha = 0f;
        Tweens.Value(gameObject, 0f, 1f, 0.25f, a => group.alpha = a).SetDelay(SHOW_DELAY);
        Tweens.Value(gameObject, 0f, 1f, 0.45f, b => _bob = b).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
    }

    public void Hide()
    {
        if (!IsShowing) return;
        IsShowing = false;
        var group = Group!;
        Tweens.KillTweensOf(gameObject);
        Tweens.Value(gameObject, group.alpha, 0f, group.alpha * 0.25f, a => group.alpha = a);
    }

    protected override void LateUpdate()
    {
        if (IsShowing) Follow();
    }

    private void Follow()
    {
        if (_target == null) return;
        var parent = transform.parent;
        var at = parent != null ? parent.InverseTransformPoint(_target.position) : _target.position;
        var d = _distance + BOB * _bob;
        transform.localPosition = new Vector3(at.x + _away.x * d, at.y + _away.y * d, 0f);
    }

    protected override void OnDestroy() => Tweens.KillTweensOf(gameObject);
}
