using Cobbleroam.Engine;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Castle;

namespace Cobbleroam.Guidance;

/// <summary>
/// The castle screen's hint arrows, one at a time, by what is most worth doing next: the donkey, a decayed zone of a
/// restored castle, an affordable upgrade, the next level. The holder of the hint shows it and reports when it is
/// gone; then the next is asked for. Nothing is asked while a window or popup is up or before the start chain ends.
/// </summary>
public class ArrowsManager : Behaviour
{
    public const int DONKEY_PRIORITY = 1;
    public const int UPGRADES_PRIORITY = 2;
    public const int PLAY_NEXT_PRIORITY = 3;
    public const int CASTLE_PRIORITY = 4;

    private int _currentPriority = -1;
    private bool _isArrowShowing;
    private bool _canStart;
    private int _castleId = -1;
    private bool _redMessage;
    private bool _castleArrowShowed;
    private bool _stopped;
    // Hints whose holder had nothing to show this visit; asking again would only ask in vain.
    private readonly HashSet<int> _declined = new();
    private bool _asking, _finishedWhileAsking, _wasBlocked;
    private EventController.MethodContainer? _onFinished;

    /// <summary>The priority whose hint is out now, 0 when none.</summary>
    public int Showing => _isArrowShowing ? _currentPriority : 0;
    public int CastleId => _castleId;
    public bool RedMessage => _redMessage;

    protected override void Awake()
    {
        _onFinished = OnArrowShowingFinished;
        EventManager.OnArrowShowingFinished += _onFinished;
    }

    protected override void OnDestroy() => EventManager.OnArrowShowingFinished -= _onFinished;

    public void StartManager()
    {
        _canStart = true;
        _declined.Clear();
        ShowNextArrow();
    }

    // A window or popup that closed lets the next hint come without a report.
    protected override void Update()
    {
        // What a holder could not show under a window it may show once the window has gone.
        var blocked = Blocked();
        var unblocked = _wasBlocked && !blocked;
        _wasBlocked = blocked;
        if (!unblocked) return;
        _declined.Clear();
        ShowNextArrow();
    }

    private static bool Blocked()
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow != null && (flow.IsSomeWindow() || flow.IsActivePopUp())) return true;
        // A purchase playing out holds the buttons; its chain asks again at its end.
        if (GameManager.ButtonsClickBlock && GameManager.Player?.CurrentLevelNumber != 2) return true;
        return GameManager.InstanceIfExists?.ChainController is { isWorking: true };
    }

    public void ShowNextArrow()
    {
        // A holder with nothing to show passes the turn on to the next rule at once.
        for (var tries = 0; tries < 4; tries++)
            if (!AskOnce()) return;
    }

    /// <summary>Asks for the hint due now; true when its holder declined and the next rule may be asked.</summary>
    private bool AskOnce()
    {
        if (_isArrowShowing || !_canStart || _stopped || Blocked()) return false;
        var p = GameManager.Player;
        if (p == null) return false;
        var priority = Choose(p);
        if (priority < 0) return false;
        _currentPriority = priority;
        _isArrowShowing = true;
        var d = new EventData("CallOnArrowShowNedded");
        d.Data["priority"] = priority;
        if (priority == CASTLE_PRIORITY)
        {
            d.Data["castleId"] = _castleId;
            d.Data["redMessage"] = _redMessage;
        }
        _asking = true;
        _finishedWhileAsking = false;
        try { EventManager.CallOnArrowShowNeeded(d); }
        finally { _asking = false; }
        // A holder that gave its turn back at once, or took none, is not asked again this visit.
        var taken = !_finishedWhileAsking && Taken(priority);
        Debug.Log("ArrowsManager: hint " + priority + (taken ? " shows" : " not shown"));
        if (taken) return false;
        _isArrowShowing = false;
        _declined.Add(priority);
        return true;
    }

    private int Choose(UserData p)
    {
        if (!_declined.Contains(DONKEY_PRIORITY) && (!p.DonkeyPopupShowed || (p.CurrentLevelNumber == 8 && !p.DonkeyFeededFirstTime)))
            return DONKEY_PRIORITY;
        if (!_declined.Contains(CASTLE_PRIORITY) && CheckZonesDerelict()) return CASTLE_PRIORITY;
        // Only while the gold pays for some upgrade of the batch; the panel decides itself which one it points at
        // (the next of the batch it guides through). Without one the turn goes on to the next level.
        if (!_declined.Contains(UPGRADES_PRIORITY) && GameManager.InstanceIfExists?.castlesUpgradesController is { } castles
            && castles.CheckAvailableUpgrades())
            return UPGRADES_PRIORITY;
        // The play-next hint exists only on the first levels: past them it is not asked for, so the manager does
        // not wait for ever on a hint nobody shows.
        if (!_declined.Contains(PLAY_NEXT_PRIORITY) && !GameManager.ButtonsClickBlock && p.CurrentLevelNumber <= ButtonPlayNextArrowScript.MAX_LEVEL_ARROW)
            return PLAY_NEXT_PRIORITY;
        return -1;
    }

    private bool Taken(int priority) => priority switch
    {
        // The donkey's message marks itself as the popup of the moment while it shows.
        DONKEY_PRIORITY => GameFlow.CurrentActivePopUp == UIConsts.POP_UP_ID.DONKEY_STATE_CHANGED_POP_UP,
        UPGRADES_PRIORITY => GameManager.Player is { RestorePanelArrowId: not -1 },
        PLAY_NEXT_PRIORITY => FindObjectOfType<ButtonPlayNextArrowScript>() is { ArrowAsked: true },
        CASTLE_PRIORITY => FindObjectOfType<CastlesToggle>() is { HintShowing: true },
        _ => false,
    };

    /// <summary>Whether a restored castle other than the one on screen has a zone at half decay or worse; once a visit.</summary>
    public bool CheckZonesDerelict()
    {
        _castleId = -1;
        _redMessage = false;
        if (_castleArrowShowed) return false;
        _castleArrowShowed = true;
        var p = GameManager.Player;
        if (p?.CastlesData == null) return false;
        var result = false;
        foreach (var castle in p.CastlesData)
        {
            if (castle.Id == p.CurrentCastle || castle.castleState != CastleData.CastleUpgradeState.finished) continue;
            foreach (var value in castle._zonesState.Values)
            {
                if (value > Consts.ZONE_50_PERCENT) continue;
                if (!result) { _castleId = castle.Id; result = true; }
                if (value == 0)
                {
                    _redMessage = true;
                    _castleId = castle.Id;
                    return true;
                }
            }
        }
        return result;
    }

    public void OnArrowShowingFinished(EventData? e)
    {
        _isArrowShowing = false;
        if (_asking)
        {
            _finishedWhileAsking = true;
            return;
        }
        if (e != null && e.Data.ContainsKey("stopArrows"))
        {
            _stopped = true;
            return;
        }
        // The upgrade's guidance may point again once its turn comes back.
        if (e != null && e.Data.ContainsKey("destroyPlayNextArrow")) _declined.Remove(UPGRADES_PRIORITY);
        ShowNextArrow();
    }
}

/// <summary>
/// The play-next button's hint: an arrow bobbing above it up to level 15, and on the first ten levels a bubble; on
/// level 2 the bubble also blocks the other castle buttons, so that the player goes on to play.
/// </summary>
public class ButtonPlayNextArrowScript : Behaviour
{
    public const int MAX_LEVEL_ARROW = 15;
    public const int MAX_LEVEL_HINT = 10;

    public ArrowScript? arrowScript;
    public GameObject? PlayNextHint;
    public GameObject? playNextHintText;
    public CanvasGroup? canvasGroup;
    public GameObject? hintCloseButton;
    /// <summary>The button the arrow points at.</summary>
    public Transform? button;

    /// <summary>The last hint asked of it was taken (the arrow is or will be showing).</summary>
    public bool ArrowAsked { get; private set; }
    public bool BubbleShowing => PlayNextHint != null && PlayNextHint.activeSelf;

    private EventController.MethodContainer? _onShow, _onFinished, _onCatchersShown, _onCatchersHidden;

    protected override void Awake()
    {
        _onShow = OnArrowShowNeeded;
        _onFinished = OnArrowShowingFinished;
        _onCatchersShown = _ => OnShownClickCatchers();
        _onCatchersHidden = _ => OnHiddenClickCatchers();
        EventManager.OnArrowShowNeeded += _onShow;
        EventManager.OnArrowShowingFinished += _onFinished;
        EventManager.OnShownClickCatchers += _onCatchersShown;
        EventManager.OnHiddenClickCatchers += _onCatchersHidden;
        PlayNextHint?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        EventManager.OnArrowShowNeeded -= _onShow;
        EventManager.OnArrowShowingFinished -= _onFinished;
        EventManager.OnShownClickCatchers -= _onCatchersShown;
        EventManager.OnHiddenClickCatchers -= _onCatchersHidden;
        if (PlayNextHint != null) Tweens.KillTweensOf(PlayNextHint);
    }

    private static int Level => GameManager.Player?.CurrentLevelNumber ?? 0;
    private Transform Target => button != null ? button : transform;

    public void OnArrowShowNeeded(EventData? e)
    {
        ArrowAsked = false;
        if (e == null || Level > MAX_LEVEL_ARROW) return;
        if (!e.Data.TryGetValue("priority", out var p) || p is not ArrowsManager.PLAY_NEXT_PRIORITY) return;
        InitArrow();
        InitPlayNextHint();
    }

    public void InitArrow()
    {
        if (arrowScript == null) return;
        if (GameManager.InstanceIfExists?.castlesUpgradesController?.CheckAvailableUpgrades() == true)
        {
            arrowScript.HideArrowAsSimple();
            EventManager.CallOnArrowShowingFinished();
            return;
        }
        ArrowAsked = true;
        arrowScript.ShowArrowAsSimple(UIConsts.ArrowType.Down, Target, 1f);
    }

    public void InitPlayNextHint()
    {
        if (Level > MAX_LEVEL_HINT || GameFlow.CurrentActivePopUp == UIConsts.POP_UP_ID.DONKEY_STATE_CHANGED_POP_UP) return;
        if (arrowScript != null && arrowScript.IsShowing) ShowHintButton();
        else HintButtonOnClick();
    }

    // The bubble answers the back key as its close button does; while it is up the screen's own back key (the exit
    // window) leaves the press to it.
    protected override void Update()
    {
        if (BubbleShowing && AppPlatform.BackKeyFor(this)) HintButtonOnClick();
    }

    public void ShowHintButton()
    {
        if (PlayNextHint == null) return;
        PlayNextHint.SetActive(true);
        GameManager.InstanceIfExists?.GameFlow?.OverlayShown(PlayNextHint.transform, true);
        var hint = PlayNextHint;
        if (canvasGroup != null) canvasGroup.alpha = 0f;
        Tweens.DelayedCall(hint, 0.5f, () =>
        {
            if (this == null || canvasGroup == null) return;
            var at = Target.position;
            hint.transform.position = new Vector3(at.x, at.y + 3f, at.z);
            var g = canvasGroup;
            Tweens.Value(hint, g.alpha, 1f, 0.5f, a => g.alpha = a);
        });
        if (Level == 2) GameManager.ButtonsClickBlock = true;
    }

    public void HintButtonOnClick()
    {
        if (PlayNextHint == null || canvasGroup == null) return;
        var hint = PlayNextHint;
        var g = canvasGroup;
        Tweens.KillTweensOf(hint);
        Tweens.Value(hint, g.alpha, 0f, 0.5f, a => g.alpha = a).OnComplete(() => { if (hint != null) hint.SetActive(false); });
    }

    // Withdrawn as a simple arrow, so the next turn of the play-next hint can show it again.
    public void HidePlayNextArrow(EventData? e)
    {
        arrowScript?.HideArrowAsSimple();
        HintButtonOnClick();
    }

    public void ShowPlayNextArrow(EventData? e) => InitArrow();

    private void OnArrowShowingFinished(EventData? e)
    {
        if (e == null || !e.Data.ContainsKey("destroyPlayNextArrow")) return;
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow != null && flow.openedWindowsList.Count > 0) return;
        if (GameManager.InstanceIfExists?.castlesUpgradesController?.CheckAvailableUpgrades() != true) return;
        HidePlayNextArrow(e);
    }

    private void OnShownClickCatchers()
    {
        if (arrowScript == null) return;
        arrowScript.gameObject.SetActive(false);
        if (PlayNextHint != null && canvasGroup != null)
        {
            Tweens.KillTweensOf(PlayNextHint);
            canvasGroup.alpha = 0f;
            PlayNextHint.SetActive(false);
        }
    }

    private void OnHiddenClickCatchers()
    {
        if (arrowScript == null) return;
        arrowScript.gameObject.SetActive(true);
        if (ArrowAsked) InitPlayNextHint();
    }
}
