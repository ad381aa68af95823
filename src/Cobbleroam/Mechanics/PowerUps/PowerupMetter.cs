/*
 * Shows the blue-potion count as a filling bar and swaps the bar for a free power-up button when
 * it reaches MAX_FILLER_VALUE. Collect events give SetPoints a new target; its tween moves
 * _currentCount there and calls UpdateMask at each step, which draws the bar and starts the swap
 * when full. The grant event adds the chosen power-up, slides both parts back and empties the
 * count. Awake must record the button's resting place before hiding it, because later slides are
 * measured from it. Potion flights are separate: they run on _worker and do not change the count.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>
/// The free power-up meter: a bar with a blue-potion bottle that fills towards 500; full, it slides away and a free
/// power-up button slides in, whose press lets the player pick a dock power-up for free; then it empties and returns.
/// </summary>
public class PowerupMetter : Behaviour
{
    public static readonly int MAX_FILLER_VALUE = 500;
    /// <summary>
    /// Seconds per point of change, with MaxTime as the ceiling: 10 points take 0.5 s, and 20 or
    /// more take the full second.
    /// </summary>
    public const float ChangeSpeed = 0.05f;
    public const float MaxTime = 1.0f;
    public const float MeterHideYPos = -100f;
    /// <summary>
    /// An offset, not a position: the hidden button sits this far to the left of _startPosX.
    /// </summary>
    public const float ButtonHideXPos = 200f;
    /// <summary>The resource number the meter's fill events carry.</summary>
    public const int MeterResourceType = 3;

    public Image? BottleIcon;
    public GameObject? Grey;
    public GameObject? Line;
    public RectTransform? Mask;
    public RectTransform? Meter;
    public RectTransform? Button;
    public Button? ButtonComponent;
    /// <summary>
    /// Height of the grey mask over an empty bar; the mask shrinks to 0 as the bar fills.
    /// </summary>
    public float GreyHeight = 300f;

    /// <summary>
    /// The value the bar is heading for, while _currentCount is the value drawn at the moment.
    /// </summary>
    private int _count;
    private int _currentCount;
    private GameObject? _popupObject;
    private float _startPosX;
    private bool _subscribed;
    /// <summary>
    /// The handlers are kept so that OnDestroy removes the same objects that Awake added.
    /// </summary>
    private EventController.MethodContainer? _onForm, _onResource, _onGrant, _onFlight;
    private readonly Cobbleroam.Board.Actions.QActionWorker _worker = new();

    public const string FlightTemplate = "Prefabs/UI/match_3_main_menu/ResourcesEffect4";
    public const string ArrowTemplate = "Prefabs/UI/match_3_main_menu/FreePowerupArrowNew";
    public const string ArrowName = "arrow_tutor_B";
    private CanvasGroup? _arrow;
    /// <summary>The resource number of the blue potions that fly to the meter.</summary>
    public const int FlightResourceType = 4;

    public UserData? Profile => GameManager.Player;

    public int ShownCount => _currentCount;
    public bool OfferShown => Button != null && Button.gameObject.activeSelf;

    /// <summary>
    /// A state of 0 or more counts as unlocked; a missing profile or state table gives false.
    /// </summary>
    public static bool IsAnyPowerupUnlocked(UserData? profile) => profile?.PowerUpsState?.Values.Any(v => v >= 0) ?? false;

    protected override void Awake()
    {
        _onForm = OnOpenFormNeededEvent;
        _onResource = OnResourceCollectedInMatch3Event;
        _onGrant = OnAddPowerUpFromMeterEvent;
        EventManager.OnOpenFormNeededEvent += _onForm;
        EventManager.OnResourceCollectedInMatch3Event += _onResource;
        EventManager.OnAddPowerUpFromMeterEvent += _onGrant;
        _onFlight = OnShowAddResourceEffect;
        EventManager.OnShowAddResourceEffect += _onFlight;
        _subscribed = true;
        if (Button != null)
        {
            // Read before the button is moved on the next line, otherwise the resting place would
            // be lost.
            _startPosX = Button.anchoredPosition.x;
            Button.anchoredPosition = new Vector2(_startPosX - ButtonHideXPos, Button.anchoredPosition.y);
            Button.gameObject.SetActive(false);
        }
    }

    protected override void Start()
    {
        _popupObject = transform.Find("PopupObject")?.gameObject;
        // With no power-up unlocked there is nothing to hand out, so the meter stops listening for
        // collected potions and switches itself off.
        if (IsAnyPowerupUnlocked(Profile))
        {
            SetPosesUpdated();
            MakeArrow();
        }
        else
        {
            EventManager.OnResourceCollectedInMatch3Event -= _onResource;
            _popupObject?.SetActive(false);
            enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (!_subscribed) return;
        EventManager.OnOpenFormNeededEvent -= _onForm;
        EventManager.OnResourceCollectedInMatch3Event -= _onResource;
        EventManager.OnAddPowerUpFromMeterEvent -= _onGrant;
        EventManager.OnShowAddResourceEffect -= _onFlight;
        _subscribed = false;
    }

    protected override void Update() => _worker.UpdateActions(Time.deltaTime);

    /// <summary>A blue potion flies from the level canvas point ("x", "y") to the meter along one of the collect curves.</summary>
    private void OnShowAddResourceEffect(EventData? e)
    {
        // Only a type held as an int passes; a number boxed as another type is ignored.
        if (e == null || !e.Data.TryGetValue("type", out var t) || t is not int type || type != FlightResourceType) return;
        var parent = transform.parent;
        var template = Engine.Content.Resources.Load<GameObject>(FlightTemplate);
        if (parent == null || template == null) return;
        // A missing coordinate counts as 0, and with both missing the potion starts from the
        // middle of the canvas.
        var x = e.Data.TryGetValue("x", out var ox) ? Convert.ToSingle(ox, CultureInfo.InvariantCulture) : 0f;
        var y = e.Data.TryGetValue("y", out var oy) ? Convert.ToSingle(oy, CultureInfo.InvariantCulture) : 0f;
        // The point is on the level canvas (origin in its middle); the flight runs in the meter's parent.
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas.transform;
        // Goes from canvas space through world space into the parent's space, so that start and
        // end are measured in the same coordinates. Without a canvas the raw point is used.
        var start = canvas != null ? parent.InverseTransformPoint(canvas.TransformPoint(new Vector3(x, y, 0f))) : new Vector3(x, y, 0f);
        var end = transform.localPosition;
        var copy = Instantiate(template, parent, false);
        copy.transform.localPosition = new Vector3(start.x, start.y, 0f);
        var curve = "chip_get_" + Engine.Random.Range(1, 4).ToString(CultureInfo.InvariantCulture);
        var splines = ProfileServices.GameData?.XMLSplineData;
        if (splines != null && splines.TryGetValue(curve, out var points))
            _worker.AddParalelAction(new Cobbleroam.Board.Actions.MoveSplineAction(copy, points, new Vector3(start.x, start.y, 0f), end, 1f));
        else copy.transform.localPosition = end;
        // Removal has its own timer, so the copy also disappears when no curve was found and it
        // was put straight at the end point.
        Destroy(copy, 1.5f);
    }

    private void OnOpenFormNeededEvent(EventData? e)
    {
        // Once the statistic window is asked for, the free button no longer takes presses.
        if (e != null && e.Data.TryGetValue("form", out var f) && f is UIConsts.FORM_ID.STATISTIC_WINDOW && ButtonComponent != null)
            ButtonComponent.interactable = false;
    }

    private void OnResourceCollectedInMatch3Event(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("type", out var t) || t is not int type || type != MeterResourceType) return;
        // A full meter ignores further potions until a grant empties it.
        if (_currentCount >= MAX_FILLER_VALUE || !e.Data.TryGetValue("amount", out var a)) return;
        // The amount is the new total, not an addition: an event with 120 moves the bar to 120
        // whatever it showed before.
        SetPoints(Convert.ToInt32(a, CultureInfo.InvariantCulture));
    }

    private void OnAddPowerUpFromMeterEvent(EventData? e)
    {
        MusicManager.playSound("rewarding chime 28");
        // Without a type the result is None, which AddPowerup skips, yet the meter still empties
        // and returns.
        var type = e != null && e.Data.TryGetValue("type", out var t) && t != null
            ? (GameData.PowerUpType)Convert.ToInt32(t, CultureInfo.InvariantCulture) : GameData.PowerUpType.None;
        if (Button != null)
        {
            var b = Button;
            // Slides from wherever the button is now and switches it off only at the end, so the
            // way out stays visible.
            Tweens.Value(b, b.anchoredPosition.x, _startPosX - ButtonHideXPos, 0.5f,
                x => b.anchoredPosition = new Vector2(x, b.anchoredPosition.y)).OnComplete(() => b.gameObject.SetActive(false));
        }
        if (Meter != null)
        {
            var m = Meter;
            Tweens.Value(m, m.anchoredPosition.y, 0f, 0.5f, y => m.anchoredPosition = new Vector2(m.anchoredPosition.x, y));
        }
        AddPowerup(type);
        if (Profile != null) Profile.BluePotionsMeter = 0;
        // Starting at 499 keeps the emptying tween below the full mark; a step at 500 would make
        // UpdateMask bring the free button back in.
        _currentCount = MAX_FILLER_VALUE - 1;
        SetPoints(0);
        _popupObject?.SetActive(true);
    }

    public void AddPowerup(GameData.PowerUpType type)
    {
        // None adds nothing and raises no event.
        if (Profile == null || type == GameData.PowerUpType.None) return;
        Profile.AddPowerup(type, 1);
        EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
    }

    public void OnFreePowerUpButtonClicked()
    {
        MusicManager.playSound("button_click");
        EventManager.CallOnFreePowerUpClickedEvent(new EventData("OnFreePowerUpClickedEvent"));
    }

    // The free button's own message (it reports to the meter by name).
    public void ButtonOnClick() => OnFreePowerUpButtonClicked();

    public void SetPoints(int count)
    {
        _count = count;
        // Stops the previous count tween so that two of them do not write _currentCount at once.
        // The slides belong to Meter and Button, not to this object, and carry on.
        Tweens.KillTweensOf(gameObject);
        // From 100 to 110 gives 10 × 0.05 = 0.5 s; from 100 to 400 gives 15 s, cut to 1 s.
        var duration = MathF.Min(Math.Abs(_count - _currentCount) * ChangeSpeed, MaxTime);
        Tweens.Value(gameObject, _currentCount, _count, duration, v =>
        {
            var p = (int)v;
            // The value before this step goes along so that UpdateMask can tell a rise from a
            // standstill.
            var old = _currentCount;
            _currentCount = p;
            UpdateMask(p, old);
        });
    }

    // The arrow beside the bar waits hidden for the screen's layout to show it.
    private void MakeArrow()
    {
        if (Meter == null || Resources.Load<GameObject>(ArrowTemplate) is not { } template) return;
        var arrow = Instantiate(template, Meter, false);
        arrow.name = ArrowName;
        arrow.transform.localScale = new Vector3(0.7f, 0.7f, 1f);
        _arrow = arrow.GetComponent<CanvasGroup>();
        if (_arrow != null) _arrow.alpha = 0f;
        arrow.SetActive(false);
    }

    public CanvasGroup? Arrow => _arrow;

    public void ShowArrow()
    {
        if (_arrow == null) return;
        ((RectTransform)_arrow.transform).anchoredPosition3D = new Vector3(150f, -15f, 0f);
        _arrow.gameObject.SetActive(true);
        // Stops a fade already running on the arrow before a new one starts on the same canvas
        // group.
        Tweens.KillTweensOf(_arrow);
        MatchHelperTools.FadeInCanvasGroup(_arrow, 0.25f);
    }

    public void HideArrow()
    {
        if (_arrow == null) return;
        var arrow = _arrow;
        arrow.gameObject.SetActive(true);
        Tweens.KillTweensOf(arrow);
        // The object is switched off only after the fade has finished, so the arrow does not
        // vanish at once.
        MatchHelperTools.FadeOutCanvasGroup(arrow, 0.25f).OnComplete(() => arrow.gameObject.SetActive(false));
    }

    /// <summary>
    /// Empties the bar at once, then fills it up to the saved count. A saved 500 reaches the full
    /// mark again, which brings the free button back.
    /// </summary>
    public void SetPosesUpdated()
    {
        var old = _currentCount;
        _count = _currentCount = 0;
        UpdateMask(0, old);
        SetPoints(Profile?.BluePotionsMeter ?? 0);
    }

    /// <summary>
    /// Clears only what is shown, without a tween; the saved count in the profile stays.
    /// </summary>
    public void ResetScores()
    {
        var old = _currentCount;
        _count = _currentCount = 0;
        UpdateMask(0, old);
    }

    /// <summary>
    /// Draws the given count at once, for callers that want no animation; a value at the full mark
    /// still triggers the swap.
    /// </summary>
    public void SetPointsForce(int points)
    {
        var old = _currentCount;
        _currentCount = points;
        UpdateMask(points, old);
    }

    /// <summary>
    /// Draws the bar for a count and, at or above the full mark, starts the change from meter to
    /// free button. The old count is used only to decide on the sound.
    /// </summary>
    public void UpdateMask(int points, int oldPoints)
    {
        // A negative count is drawn as an empty bar.
        var p = Math.Max(points, 0);
        var f = p / (float)MAX_FILLER_VALUE;
        if (f >= 1f)
        {
            // The chime needs a rise, so drawing 500 again over 500 stays silent.
            if (oldPoints < p) MusicManager.playSound("rewarding chime 31");
            _popupObject?.GetComponent<PopupTrigger>()?.HidePopup();
            _popupObject?.SetActive(false);
            if (Button != null)
            {
                var b = Button;
                b.gameObject.SetActive(true);
                Tweens.Value(b, b.anchoredPosition.x, _startPosX, 0.5f, x => b.anchoredPosition = new Vector2(x, b.anchoredPosition.y));
            }
            if (Meter != null)
            {
                var m = Meter;
                Tweens.Value(m, m.anchoredPosition.y, MeterHideYPos, 0.5f, y => m.anchoredPosition = new Vector2(m.anchoredPosition.x, y));
            }
            // Holds an overfull count at the top: 600 points would otherwise give 1.2 and a mask
            // height of -60.
            f = 1f;
        }
        // With a height of 300, 125 points give f = 0.25, so the mask covers 225.
        if (Mask != null) Mask.sizeDelta = new Vector2(Mask.sizeDelta.x, GreyHeight * (1f - f));
        // The line follows the fill level measured from the bar's middle: 125 points put it at
        // -150 + 75 - 3 = -78.
        if (Line != null && Line.transform is RectTransform lr)
            lr.anchoredPosition = new Vector2(lr.anchoredPosition.x, -0.5f * GreyHeight + f * GreyHeight - 3f);
    }
}
