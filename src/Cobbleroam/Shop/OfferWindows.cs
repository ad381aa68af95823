using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;
using Input = Cobbleroam.Engine.Input.Input;
using KeyCode = Cobbleroam.Engine.Input.KeyCode;

namespace Cobbleroam.Shop;

/// <summary>
/// What the three advert offers share: a window made from its template by its caller, slid in by
/// <c>ShowPopup</c>, gone for good once hidden. Their watch buttons wait for an advert service and are hidden.
/// </summary>
public abstract class AdvertOfferWindow : BaseUIController
{
    public UIButton? watchAdButton, noThanksButton;
    protected int _tryIndex;
    private bool _closing;

    public int TryIndex => _tryIndex;
    public bool IsShown => gameObject.activeSelf && !_closing;

    protected override void Awake()
    {
        FormID = UIConsts.FORM_ID.NONE;
        NeedRescale = false;
        base.Awake();
        Adverts.HideWatchButton(watchAdButton);
    }

    protected void SlideIn()
    {
        _closing = false;
        _tryIndex = 0;
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        Show();
    }

    /// <summary>No advert service: a tap is counted and nothing else happens.</summary>
    public void WatchAdButtonOnClick()
    {
        MusicManager.playSound("button_click");
        _tryIndex++;
    }

    public void NoThanksButtonOnClick()
    {
        if (_closing) return;
        MusicManager.playSound("button_click");
        Decline();
    }

    protected override void Update()
    {
        if (IsShown && !IsHiding && AppPlatform.BackKeyFor(this)) NoThanksButtonOnClick();
    }

    protected virtual void Decline() => Close();

    protected void Close()
    {
        if (_closing) return;
        _closing = true;
        Hide();
    }

    public override void OnHided()
    {
        base.OnHided();
        Destroy(gameObject);
    }
}

/// <summary>The offer to double a level's gold for an advert; declining goes on to the castle screen.</summary>
public class DoubleGoldOfferWindow : AdvertOfferWindow
{
    public GameObject? claimWindowsPrefab;
    public Text? description;
    public int goldCount;

    public void ShowPopup(int gold)
    {
        goldCount = gold;
        if (description != null)
            description.text = string.Format(CultureInfo.InvariantCulture, Localer.GetText("UI.DoubleGold"), gold.ToString(CultureInfo.InvariantCulture));
        SlideIn();
        if (GameManager.Player is { CurrentLevelNumber: 3 } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0002_040_rewarded_panel, false, false);
    }

    protected override void Decline()
    {
        Close();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }
}

/// <summary>
/// After a watched advert: shows the level's gold doubled. The level has already paid it once, so Claim adds it
/// once more, which makes the doubled total; then the castle screen follows.
/// </summary>
public class DoubleGoldClaimWindow : BaseUIController
{
    public UIButton? claimButton;
    public Image? icon;
    public Text? countText;
    public int goldCount;
    private bool _claimed;

    protected override void Awake()
    {
        FormID = UIConsts.FORM_ID.NONE;
        NeedRescale = false;
        base.Awake();
    }

    public void ShowPopup(int gold)
    {
        goldCount = gold;
        _claimed = false;
        if (countText != null) countText.text = (gold * 2).ToString(CultureInfo.InvariantCulture);
        gameObject.SetActive(true);
        transform.SetAsLastSibling();
        if (claimButton != null) Helpers.PulsatingEffect(claimButton.gameObject);
        Show();
    }

    public void ClaimButtonOnClick()
    {
        if (_claimed) return;
        _claimed = true;
        var player = GameManager.Player;
        if (player != null)
        {
            player.AddGold(goldCount, CurrencyBelongingType.Global, false, true);
            Purchases.SaveNow();
        }
        if (claimButton != null) Helpers.CancelPulsatingEffect(claimButton.gameObject);
        Hide();
        GameManager.InstanceIfExists?.GameFlow?.TransitToScene(UIConsts.SCENE_ID.MAINMENU);
    }

    public override void OnHided()
    {
        base.OnHided();
        Destroy(gameObject);
    }
}

/// <summary>The offer to double a reward for an advert; closing runs the caller's action once.</summary>
public class DoubleRewardWindow : AdvertOfferWindow
{
    private Action? callback;

    public void ShowPopup(Action? onClosed)
    {
        callback = onClosed;
        SlideIn();
    }

    public override void OnHided()
    {
        var cb = callback;
        callback = null;
        cb?.Invoke();
        base.OnHided();
    }
}

/// <summary>
/// The feather tooltip: one line about phoenix feathers, faded in and out. A release elsewhere closes it, but
/// only once a short guard after showing has passed, so the tap that opened it does not close it again.
/// </summary>
public class LivesFeatherPopup : Behaviour
{
    public const float ShowHideSpeed = 0.2f;
    public const float CloseGuard = 0.05f;

    public CanvasGroup? canvasGroup;
    private GameObject? _button;
    private Text? _text;
    private bool _isOver, _canClose;

    public bool IsShowing { get; private set; }

    protected override void Awake() => InitPopup();

    public void InitPopup()
    {
        _button = transform.Find("FeatherButton")?.gameObject;
        canvasGroup ??= GetComponent<CanvasGroup>();
        _text = transform.Find("Text")?.GetComponent<Text>();
        if (GetComponent<EventTrigger>() != null) return;
        var trigger = gameObject.AddComponent<EventTrigger>();
        foreach (var (kind, action) in new (EventTriggerType, Action)[] { (EventTriggerType.PointerEnter, OnEnterPopup), (EventTriggerType.PointerExit, OnExitPopup) })
        {
            var entry = new EventTrigger.Entry { eventID = kind };
            entry.callback.AddListener(_ => action());
            trigger.triggers.Add(entry);
        }
    }

    public void ReInit()
    {
        if (_text != null) _text.text = Localer.GetText("LivesFeatherPopupText");
    }

    public void ShowPopup()
    {
        GuardClose();
        if (IsShowing || canvasGroup == null) return;
        transform.localScale = Vector3.one;
        Tweens.KillTweensOf(canvasGroup.gameObject);
        IsShowing = true;
        canvasGroup.blocksRaycasts = true;
        UiFades.Fade(canvasGroup, 1f, (1f - canvasGroup.alpha) * ShowHideSpeed);
        ReInit();
    }

    public void HidePopup()
    {
        CancelInvoke(nameof(SetCanClose));
        if (canvasGroup == null) return;
        Tweens.KillTweensOf(canvasGroup.gameObject);
        IsShowing = false;
        canvasGroup.blocksRaycasts = false;
        UiFades.Fade(canvasGroup, 0f, canvasGroup.alpha * ShowHideSpeed);
    }

    public void ShowForce()
    {
        if (canvasGroup == null) return;
        transform.localScale = Vector3.one;
        Tweens.KillTweensOf(canvasGroup.gameObject);
        IsShowing = true;
        canvasGroup.alpha = 1f;
        canvasGroup.blocksRaycasts = true;
        ReInit();
        GuardClose();
    }

    public void HideForce()
    {
        if (canvasGroup == null) return;
        Tweens.KillTweensOf(canvasGroup.gameObject);
        IsShowing = false;
        canvasGroup.alpha = 0f;
        canvasGroup.blocksRaycasts = false;
    }

    private void GuardClose()
    {
        CancelInvoke(nameof(SetCanClose));
        _canClose = false;
        Invoke(nameof(SetCanClose), CloseGuard);
    }

    public void SetCanClose() => _canClose = true;

    public void OnEnterPopup() => _isOver = true;
    public void OnExitPopup() => _isOver = false;

    protected override void Update()
    {
        if (IsShowing && _canClose && !_isOver && Input.GetMouseButtonUp(0)) HidePopup();
    }

    public GameObject? FeatherButton => _button;
}

/// <summary>The lives-asking popup's marker: it has no behaviour of its own.</summary>
public class LivesAskPopup : Behaviour
{
    public const float ShowHideSpeed = 0.2f;
    public bool IsShowing { get; private set; }
}
