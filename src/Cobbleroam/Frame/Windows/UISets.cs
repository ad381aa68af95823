/*
 * HUD elements announce themselves through the event manager when they wake, and a manager keeps
 * them in a dictionary of shown states and a list of registration order. A switch event makes the
 * manager show or hide the elements in that order; each one slides or fades, then raises an event
 * with its new state. The manager records that state in a coroutine and derives the game flow's
 * UpgradesUIShowed flag from the states of the registered elements. The full-screen fader at the
 * end works alone and takes no part in this exchange.
 */
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;

namespace Cobbleroam.Frame.Windows;

public enum EHideDirection { Horizontal = 0, Vertical = 1, Alpha = 2 }

/// <summary>A HUD element that slides off its nearest screen edge, or fades, when the HUD set hides.</summary>
public class UISetsChanger : Behaviour
{
    public const float SHOW_TIME = 0.5f;
    public const float HIDE_TIME = 0.5f;

    private RectTransform? _rectTransform;
    private Vector3 _visiblePosition;
    private Vector3 _notVisiblePosition;
    public EHideDirection HideDirection;
    public float NotVisibleOffset = 200f;
    /// <summary>
    /// Set by Init only when the element fades; a sliding element leaves it null.
    /// </summary>
    private CanvasGroup? _canvasGroup;
    public bool isInited;

    /// <summary>Components whose element stays still when shown (the castle screen's pole); set by its owner.</summary>
    public static Func<GameObject, bool>? IsStillElement { get; set; }

    /// <summary>True when the element must stay inactive after a show (the zones panel of an unfinished castle).</summary>
    public static Func<GameObject, bool>? KeepHiddenOnShow { get; set; }

    /// <summary>
    /// Both hooks are static and outlive a scene's elements, so their owner has to set them again
    /// after a reset.
    /// </summary>
    [WorldReset]
    private static void ResetStatics() => IsStillElement = KeepHiddenOnShow = null;

    public RectTransform Rect => _rectTransform ??= (RectTransform)transform;
    public Vector3 VisiblePosition => _visiblePosition;
    public Vector3 NotVisiblePosition => _notVisiblePosition;

    protected override void Awake() => Raise("OnUpdateUISetsChangersListNeeded", true);

    protected override void OnDestroy()
    {
        if (GameManager.InstanceIfExists != null) Raise("OnUpdateUISetsChangersListNeeded", false);
    }

    private void Raise(string name, bool add)
    {
        // The manager reads these exact keys and silently ignores a payload with one missing or of
        // another type.
        var d = new EventData(name);
        d.Data["addElement"] = add;
        d.Data["UISetsChanger"] = this;
        EventManager.CallOnUpdateUISetsChangersListNeeded(d);
    }

    /// <summary>
    /// Must run once, while the element still stands at its laid-out place: it records that place
    /// as the visible one and then moves the element away. A second run would record the hidden
    /// place as the visible one.
    /// </summary>
    public virtual void Init()
    {
        _visiblePosition = Rect.anchoredPosition3D;
        var safe = GetComponent<CheckScreenSafeArea>();
        if (safe != null && !safe.configured)
        {
            // The offset is added before the hidden position is derived, so both ends of the slide
            // include it.
            var o = safe.GetOffsetForNotchedScreen(Rect.anchorMax.x);
            _visiblePosition = new Vector3(_visiblePosition.x + o.x, _visiblePosition.y + o.y, _visiblePosition.z);
        }
        _notVisiblePosition = _visiblePosition;
        switch (HideDirection)
        {
            case EHideDirection.Horizontal:
                // The anchor picks the edge to leave by. With x = 40 and an offset of 200, a
                // left-anchored element hides at -240 and a right-anchored one at 240. An anchor
                // at neither edge has no nearest side, so the element fades instead.
                if (Rect.anchorMin.x == 0f) _notVisiblePosition.x = -(MathF.Abs(_visiblePosition.x) + NotVisibleOffset);
                else if (Rect.anchorMin.x == 1f) _notVisiblePosition.x = MathF.Abs(_visiblePosition.x) + NotVisibleOffset;
                else ToAlpha();
                break;
            case EHideDirection.Vertical:
                if (Rect.anchorMin.y == 0f) _notVisiblePosition.y = -(MathF.Abs(_visiblePosition.y) + NotVisibleOffset);
                else if (Rect.anchorMin.y == 1f) _notVisiblePosition.y = MathF.Abs(_visiblePosition.y) + NotVisibleOffset;
                else ToAlpha();
                break;
            default:
                _canvasGroup = GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
                break;
        }
        SetDefaultPositions();
        isInited = true;
    }

    private void ToAlpha()
    {
        // Changing the direction itself sends the later positioning, animation and instant
        // switching down the fading branch too.
        HideDirection = EHideDirection.Alpha;
        _canvasGroup = gameObject.AddComponent<CanvasGroup>();
    }

    /// <summary>
    /// Moves only the sliding axis, keeping the other as it is now; a fading element is left
    /// untouched.
    /// </summary>
    public void SetDefaultPositions()
    {
        var p = Rect.anchoredPosition3D;
        if (HideDirection == EHideDirection.Horizontal) Rect.anchoredPosition3D = new Vector3(_notVisiblePosition.x, p.y, p.z);
        else if (HideDirection == EHideDirection.Vertical) Rect.anchoredPosition3D = new Vector3(p.x, _notVisiblePosition.y, p.z);
    }

    public virtual void ShowElement(bool animated)
    {
        if (!isInited) Init();
        gameObject.SetActive(true);
        if (KeepHiddenOnShow != null && KeepHiddenOnShow(gameObject))
        {
            gameObject.SetActive(false);
            // Reported as shown although inactive, because a single false entry would keep the
            // manager's all-shown flag down.
            ChangeUpgradeShowedState(true);
        }
        if (IsStillElement != null && IsStillElement(gameObject))
        {
            ChangeUpgradeShowedState(true);
            return;
        }
        if (animated)
        {
            // The state is reported when the tween ends, so the all-shown flag cannot rise while
            // this element is still moving in.
            Animate(true, SHOW_TIME).OnComplete(() => ChangeUpgradeShowedState(true));
            return;
        }
        SetShown(true);
        ChangeUpgradeShowedState(true);
    }

    public void HideElement(bool animated)
    {
        if (!isInited) Init();
        if (IsStillElement != null && IsStillElement(gameObject))
        {
            gameObject.SetActive(false);
            ChangeUpgradeShowedState(false);
            return;
        }
        if (animated)
        {
            // The object stays active until the tween ends, since switching it off first would cut
            // the slide from view.
            Animate(false, HIDE_TIME).OnComplete(() =>
            {
                ChangeUpgradeShowedState(false);
                gameObject.SetActive(false);
            });
            return;
        }
        SetShown(false);
        gameObject.SetActive(false);
        ChangeUpgradeShowedState(false);
    }

    /// <summary>
    /// Starts from the current value, not from the opposite end, and takes the full time however
    /// little is left: an alpha of 0.4 still needs 0.5 seconds to reach 1.
    /// </summary>
    private Tween Animate(bool show, float time)
    {
        if (HideDirection == EHideDirection.Alpha && _canvasGroup != null)
        {
            var g = _canvasGroup;
            return Tweens.Value(gameObject, g.alpha, show ? 1f : 0f, time, a => g.alpha = a);
        }
        return Tweens.Value(gameObject, Rect.anchoredPosition3D, show ? _visiblePosition : _notVisiblePosition, time,
            v => Rect.anchoredPosition3D = v);
    }

    private void SetShown(bool show)
    {
        if (HideDirection == EHideDirection.Alpha && _canvasGroup != null) _canvasGroup.alpha = show ? 1f : 0f;
        else Rect.anchoredPosition3D = show ? _visiblePosition : _notVisiblePosition;
    }

    public void ChangeUpgradeShowedState(bool showed)
    {
        var d = new EventData("OnUpgradeShowedInfoUpdateNeeded");
        d.Data["UISetsChanger"] = this;
        d.Data["isShowed"] = showed;
        EventManager.CallOnUpgradeShowedInfoUpdateNeeded(d);
    }
}

/// <summary>Shows or hides every registered HUD element of the scene and keeps the "all shown" flag.</summary>
public class UISetsManager : Behaviour
{
    public readonly Dictionary<UISetsChanger, bool> UISetsChangers = new();
    /// <summary>
    /// Holds the same elements as the dictionary, whose enumeration order is not guaranteed; change
    /// both together.
    /// </summary>
    private readonly List<UISetsChanger> _order = new();
    /// <summary>
    /// True while a switch is looping over the elements; state updates wait for it to fall.
    /// </summary>
    public bool uiSwitchWorking;
    private EventController.MethodContainer? _list, _switch, _showed;

    protected override void Awake()
    {
        _list = UpdateUISetsChangersList;
        _switch = OnUISwitchNeeded;
        _showed = OnUpgradeShowedInfoUpdateNeeded;
        EventManager.OnUpdateUISetsChangersListNeeded += _list;
        EventManager.OnUISwitchNeededEvent += _switch;
        EventManager.OnUpgradeShowedInfoUpdateNeeded += _showed;
        uiSwitchWorking = false;
    }

    protected override void OnDestroy()
    {
        EventManager.OnUpdateUISetsChangersListNeeded -= _list;
        EventManager.OnUISwitchNeededEvent -= _switch;
        EventManager.OnUpgradeShowedInfoUpdateNeeded -= _showed;
    }

    public void UpdateUISetsChangersList(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("addElement", out var add) || !e.Data.TryGetValue("UISetsChanger", out var c) ||
            c is not UISetsChanger changer || add is not bool a) return;
        if (a)
        {
            // A repeated registration keeps the recorded state and adds no second place in the
            // order. New elements count as hidden until they report.
            if (UISetsChangers.TryAdd(changer, false)) _order.Add(changer);
        }
        else if (UISetsChangers.Remove(changer)) _order.Remove(changer);
    }

    public void OnUISwitchNeeded(EventData? e)
    {
        // Without a direction there is nothing to carry out, so a null event throws here, while
        // the other handlers ignore it.
        if (e == null) throw new KeyNotFoundException("showElements");
        var show = (bool)e.Data["showElements"]!;
        // Animation is the default: a missing or non-bool value gives true, and only an explicit
        // false switches instantly.
        var animated = !e.Data.TryGetValue("animated", out var an) || an is not bool b || b;
        uiSwitchWorking = true;
        try
        {
            // Exemption goes by component type and affects hiding only; a show reaches exempt
            // elements as well.
            var exempt = e.Data.TryGetValue("notToHideElements", out var n) && n is List<Type> list ? list : new List<Type>();
            // Loops over a copy, because activating an element can wake others that register and
            // change the list meanwhile.
            foreach (var changer in _order.ToArray())
            {
                if (changer == null) continue;
                if (show) changer.ShowElement(animated);
                else if (!exempt.Any(t => changer.gameObject.GetComponent(t) != null)) changer.HideElement(animated);
            }
        }
        finally
        {
            // Reset even when an element throws, otherwise the waiting state coroutines would
            // never go on.
            uiSwitchWorking = false;
        }
    }

    public void OnUpgradeShowedInfoUpdateNeeded(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("UISetsChanger", out var c) || !e.Data.TryGetValue("isShowed", out var s) ||
            c is not UISetsChanger changer || s is not bool shown) return;
        StartCoroutine(ChangeUIState(changer, shown));
    }

    /// <summary>
    /// Instant switches report from inside the manager's loop, so the update waits until the loop
    /// is over and then judges the whole set.
    /// </summary>
    public IEnumerator ChangeUIState(UISetsChanger changer, bool isShowed)
    {
        while (uiSwitchWorking) yield return null;
        // The element may have been removed during the wait, and writing its state would put it
        // back in the dictionary without a place in the order.
        if (!UISetsChangers.ContainsKey(changer)) yield break;
        UISetsChangers[changer] = isShowed;
        var flow = GameManager.InstanceIfExists?.GameFlow;
        if (flow == null) yield break;
        // One hidden element is enough to lower the flag, but raising it needs a look at all: of
        // five sliding in, the last to report raises it.
        if (isShowed) CheckAllShowed();
        else flow.UpgradesUIShowed = false;
    }

    public void CheckAllShowed()
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        // With no elements registered this gives true.
        if (flow != null) flow.UpgradesUIShowed = UISetsChangers.Values.All(v => v);
    }
}

/// <summary>A full-screen dimming image that fades in and, on hide, fades out and removes itself.</summary>
public class UIFader : Behaviour
{
    public Image? fader;

    public void Show()
    {
        if (fader == null) return;
        var f = fader;
        f.gameObject.SetActive(true);
        // Starting from clear makes a repeated show fade in from nothing again.
        f.color = new Color(0f, 0f, 0f, 0f);
        Tweens.Value(gameObject, f.color, UIConsts.FADER_COLOR, UIConsts.FADER_TIME, c => f.color = c);
    }

    public void Hide()
    {
        // Keeps the fader's red, green and blue, so only the opacity changes on the way out.
        var to = new Color(UIConsts.FADER_COLOR.r, UIConsts.FADER_COLOR.g, UIConsts.FADER_COLOR.b, 0f);
        if (fader == null)
        {
            Destroy(gameObject);
            return;
        }
        var f = fader;
        // Fades from the present colour, so hiding midway through a show does not jump. The whole
        // object goes at the end, and a later fade needs a new one.
        Tweens.Value(gameObject, f.color, to, UIConsts.FADER_TIME, c => f.color = c).OnComplete(() => Destroy(gameObject));
    }
}
