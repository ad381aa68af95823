/*
 * Slides a reward popup in, waits for Claim and reports back in two steps. ShowPopup stores both
 * actions and starts the slide; ClaimReward runs the first at once and calls Hide, whose end runs
 * the second and destroys the popup with its catcher. Each action is taken out of its field before
 * it is called, so neither runs twice. The object serves for one showing only.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Rewards;

/// <summary>
/// The small reward popup of a quest payout: an icon, an amount and Claim. Claiming pays at once (the opener's
/// <c>claimed</c>), slides it away, then calls its caller back once and goes.
/// </summary>
public class RewardWithCallback : Behaviour
{
    public Image? _rewardIcon;
    public Text? _amountText;
    public UIButton? _buttonClaim;

    private Action? _callback;
    private Action? _claimedHook;
    private GameObject? _clickCatcher;
    private bool _claimed;
    /// <summary>
    /// Set at the end of the slide in; until then the back key does not claim.
    /// </summary>
    private bool _arrived;
    private RectTransform? _rectTransform;

    private RectTransform MyRectTransform => _rectTransform ??= (RectTransform)transform;
    public string AmountText => _amountText?.text ?? "";
    public bool Claimed => _claimed;

    /// <param name="claimed">Runs at the Claim press, before the slide: a game closed while it slides has been paid.</param>
    public void ShowPopup(Sprite? rewardSprite, int amount, Action callback, Action? claimed = null)
    {
        _claimedHook = claimed;
        // Without a sprite the icon keeps the picture it came with.
        if (_rewardIcon != null && rewardSprite != null)
        {
            _rewardIcon.sprite = rewardSprite;
            _rewardIcon.preserveAspect = true;
        }
        if (_amountText != null)
        {
            // Zero or less shows no number, which the quest window uses for rewards without an
            // amount.
            _amountText.text = amount > 0 ? amount.ToString(CultureInfo.InvariantCulture) : "";
        }
        _callback = callback;
        Show();
        // One layer above the quest window's 2.
        SetFormOrderUI(true, 3);
    }

    /// <summary>
    /// The popup is put in place before the tween is made, because the tween starts after a delay
    /// and would otherwise leave it standing where it was.
    /// </summary>
    public void Show()
    {
        MyRectTransform.anchoredPosition3D = UIConsts.START_POSITION;
        var pulse = _buttonClaim != null ? _buttonClaim.gameObject : null;
        if (pulse != null) Helpers.PulsatingEffect(pulse);
        Tweens.Value(gameObject, UIConsts.START_POSITION, UIConsts.STOP_POSITION, UIConsts.SHOW_TWEEN_TIME, v => MyRectTransform.anchoredPosition3D = v)
            .SetEase(UIConsts.SHOW_EASE).SetDelay(UIConsts.SHOW_DELAY_TIME)
            .OnComplete(() =>
            {
                // The catcher appears only once the popup has arrived. It is made the last sibling
                // and the popup is then moved after it, so Claim stays on top.
                if (_clickCatcher == null)
                {
                    var template = ProjectCoreHelper.prefabCacheLoader?.Load<GameObject>("ClickCatcherButton");
                    if (template != null && transform.parent != null)
                    {
                        _clickCatcher = Instantiate(template, transform.parent, false);
                        _clickCatcher.name = "RewardClickCatcher";
                        _clickCatcher.transform.SetAsLastSibling();
                    }
                }
                transform.SetAsLastSibling();
                MusicManager.playSound("menu_slide_in");
                _arrived = true;
            });
    }

    // Claim is the popup's only way out and pays what it shows, so the back key claims too, once the popup stands.
    protected override void Update()
    {
        if (_arrived && !_claimed && AppPlatform.BackKeyFor(this)) ClaimReward();
    }

    public void ButtonClaimOnClick() => ClaimReward();

    /// <summary>Claim; a second press while the popup slides away changes nothing.</summary>
    public void ClaimReward()
    {
        if (_claimed) return;
        // Set before the hook runs, so a claim made from inside the hook returns at once.
        _claimed = true;
        var hook = _claimedHook;
        _claimedHook = null;
        // Payment comes before the slide; the flight has to wait for the callback at the end of
        // Hide.
        hook?.Invoke();
        Hide();
        if (GameManager.Player is { CurrentLevelNumber: 7 } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0006_a010_bombsaway_claim, false, false);
    }

    public void Hide()
    {
        // Starts from the resting place even if Claim was pressed while the popup was still
        // sliding in.
        MyRectTransform.anchoredPosition3D = UIConsts.STOP_POSITION;
        if (_buttonClaim != null) Helpers.CancelPulsatingEffect(_buttonClaim.gameObject);
        Tweens.Value(gameObject, UIConsts.STOP_POSITION, UIConsts.START_POSITION, UIConsts.HIDE_TWEEN_TIME, v => MyRectTransform.anchoredPosition3D = v)
            .SetEase(UIConsts.HIDE_EASE).SetDelay(UIConsts.HIDE_DELAY_TIME)
            .OnComplete(() =>
            {
                MusicManager.playSound("menu_slide_in");
                var cb = _callback;
                _callback = null;
                // Called while the popup still exists; its destruction follows below.
                cb?.Invoke();
                // The catcher hangs on the popup's parent, so destroying the popup would leave it
                // behind.
                if (_clickCatcher != null) Destroy(_clickCatcher);
                Destroy(gameObject);
            });
    }

    /// <summary>
    /// Adds the sorting canvas once; with one already there the call changes nothing.
    /// </summary>
    public void SetFormOrderUI(bool over, int layerOrder)
    {
        if (!over || gameObject.GetComponent<Canvas>() != null) return;
        var canvas = gameObject.AddComponent<Canvas>();
        canvas.overrideSorting = true;
        canvas.sortingLayerName = Consts.SORTING_LAYER_UI;
        canvas.sortingOrder = layerOrder;
        gameObject.AddComponent<GraphicRaycaster>();
    }
}
