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
        // The donkey's message marks itself as the popup of the moment while it shows.
        DONKEY_PRIORITY => GameFlow.CurrentActivePopUp == UIConsts.POP_UP_ID.DONKEY_STATE_CHANGED_POP_UP,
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
