using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Shop.Donkey;

namespace Cobbleroam.Guidance.Dialogues;

/// <summary>
/// The donkey's introduction after its dialogue: one message and one button, which calls the donkey panel in; a
/// spark flies from the button to the donkey once the panel is open, and the window slides away.
/// </summary>
public class HelperWindowUIController : BaseUIController
{
    public const string ParticleTemplate = "Prefabs/Match3/Board/Effects/UnlockUpgradeParticle";
    public const float FlightTime = 2f;

    public RectTransform? form;
    public Image? content;
    public Text? text;
    public GameObject? button;
    private GameObject? _popupPrefabParticle;
    private bool _anticlick;
    private EventController.MethodContainer? _onPopUpAction;

    public bool ButtonUsed => _anticlick;
    /// <summary>The spark made for the flight to the donkey, if one flew.</summary>
    public GameObject? FlyingParticle { get; private set; }

    public override RectTransform? CurrentRectTransform
    {
        get => form;
        set => form = value;
    }

    public void ShowWindow()
    {
        gameObject.SetActive(true);
        // Not a framework window: an overlay, so the back key is its own while it shows.
        GameManager.InstanceIfExists?.GameFlow?.OverlayShown(this, true);
        _onPopUpAction ??= HandlePopUpAction;
        EventManager.OnPopUpAction -= _onPopUpAction;
        EventManager.OnPopUpAction += _onPopUpAction;
        button?.SetActive(true);
        content?.gameObject.SetActive(true);
        if (text != null) text.text = Localer.GetText("PrincessIntro");
        Tweens.DelayedCall(gameObject, UIConsts.SHOW_DELAY_TIME, () => MusicManager.playSound("menu_slide_in"));
        if (form == null) return;
        var f = form;
        f.anchoredPosition3D = UIConsts.START_POSITION;
        Tweens.Value(gameObject, UIConsts.START_POSITION, UIConsts.STOP_POSITION, UIConsts.SHOW_TWEEN_TIME, v => f.anchoredPosition3D = v)
            .SetEase(UIConsts.SHOW_EASE).SetDelay(1f)
            .OnComplete(() => EventManager.CallOnParticlesDisableNeeded());
    }

    public void ButtonOnClick()
    {
        if (_anticlick) return;
        var d = new EventData("OnHidePopUpEvent");
        d.Data["parameter"] = "donkeyIntro";
        EventManager.CallOnHidePopUpEvent(d);
        if (button != null && button.GetComponent<Button>() is { } b) b.interactable = false;
        _anticlick = true;
        StartCoroutine(HideLater());
        if (GameManager.Player?.CurrentLevelNumber == 4) GameManager.Player!.AddAnalyticsEvent(Stats.AnalyticsEvent.yy_0003_a020_donkey_panel, false, false);
    }

    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(1f);
        Hide();
    }

    // Its one button is the way on, and pressing it skips nothing: the back key presses it once the window stands.
    protected override void Update()
    {
        if (!_anticlick && form != null && form.anchoredPosition3D.y < 1f && AppPlatform.BackKeyFor(this)) ButtonOnClick();
    }

    public override void Hide()
    {
        GameManager.InstanceIfExists?.GameFlow?.RemoveWindowFromOpenedList(gameObject.name);
        GameManager.InstanceIfExists?.GameFlow?.OverlayShown(this, false);
        MusicManager.playSound("menu_slide_in");
        if (form == null) { gameObject.SetActive(false); OnHided(); return; }
        var f = form;
        Tweens.Value(gameObject, UIConsts.STOP_POSITION, UIConsts.START_POSITION, UIConsts.HIDE_TWEEN_TIME, v => f.anchoredPosition3D = v)
            .SetEase(UIConsts.HIDE_EASE).SetDelay(UIConsts.HIDE_DELAY_TIME)
            .OnComplete(() =>
            {
                gameObject.SetActive(false);
                OnHided();
            });
    }

    private void HandlePopUpAction(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("actionType", out var a) || a is not UIConsts.POP_UP_ACTION_TYPE action ||
            action != UIConsts.POP_UP_ACTION_TYPE.OPENED || !e.Data.TryGetValue("popUpID", out var id) ||
            id is not UIConsts.POP_UP_ID popUp || popUp != UIConsts.POP_UP_ID.DONKEY_POP_UP)
            return;
        FlyingEffectAnimation();
    }

    private void FlyingEffectAnimation()
    {
        if (this != null && gameObject != null)
        {
            _popupPrefabParticle = Resources.Load<GameObject>(ParticleTemplate);
            var donkey = FindObjectOfType<DonkeyPanelScript>();
            // The panel's own picture of the donkey, whatever its object is called (the lessons name it by its path).
            var target = donkey != null ? donkey._donkeyImage : null;
            if (_popupPrefabParticle != null)
            {
                var spark = Instantiate(_popupPrefabParticle, transform.parent, false);
                spark.transform.position = button != null ? button.transform.position : transform.position;
                FlyingParticle = spark;
                if (target != null) Tweens.Move(spark.transform, target.transform.position, FlightTime).SetEase(Ease.OutCirc);
            }
        }
        EventManager.OnPopUpAction -= _onPopUpAction;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.OnPopUpAction -= _onPopUpAction;
    }
}
