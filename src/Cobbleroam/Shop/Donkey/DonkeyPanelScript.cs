using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Castle;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;
using DI = Cobbleroam.Profile.GameData.DonkeyItems;

namespace Cobbleroam.Shop.Donkey;

/// <summary>
/// The donkey on the castle screen: its picture in its mood, the food ("Hunger") and health ("Stamina") bars with
/// their plus buttons, which open the care item panels, sparkles on a full bar, and the short message with its
/// arrow when the donkey needs care.
/// </summary>
public class DonkeyPanelScript : Behaviour
{
    public const float MessageDelay = 1f, MessageShown = 5f, MessageFade = 1f, UnlockSlide = 0.5f;
    public const int MessagePriority = 1;
    // How far under its group the arrow's tip stands.
    public const float ArrowGap = 10f;

    public Image? _foodFiller, _healthFiller, _donkeyImage;
    public string _happyDonkeySprite = "", _neutralDonkeySprite = "", _sadDonkeySprite = "";
    public CanvasGroup? _popup;
    public Text? _popupText;
    public RectTransform? _arrow;
    public RectTransform? _foodGroup, _healthGroup;
    public DonkeyItemsPanelUIController? _donkeyPanelItems;
    public Button? _btnPlusFood, _btnPlusHealth;
    public GameObject? _fullBarEffectPrefab;
    public Vector2 positionEffectFood, positionEffectHelth;
    private FullBarSparkles? _foodEffect, _helthEffect;
    private readonly List<(string, EventController.MethodContainer)> _handlers = new();
    private bool _arrowShowing;
    private bool _unlockedHere;
    // A delivery still owed: the panel leaves with the HUD during a dialogue, which stops its routines, and picks the
    // wait up again when it comes back.
    private bool _deliverWhenCalm, _deliverAfterIntroduction;

    public bool MessageShowing => _popup != null && _popup.gameObject.activeSelf;
    public bool ArrowShowing => _arrowShowing;
    public RectTransform? ArrowTarget { get; private set; }
    public FullBarSparkles? FoodSparkles => _foodEffect;
    public FullBarSparkles? HealthSparkles => _helthEffect;

    protected override void Awake()
    {
        Listen(nameof(EventManager.OnHidePopUpEvent), OnHidePopupEvent);
        Listen(nameof(EventManager.OnUpdateDonkeyFillersNeeded), UpdateFillers);
        Listen(nameof(EventManager.OnArrowShowNeeded), OnShowArrowNeeded);
        Listen(nameof(EventManager.OnArrowShowingFinished), HideArrowNeeded);
        Listen(nameof(EventManager.OnTurnOnDonkeyPanelButtonsNeeded), _ => { TurnOnPlusButtons(); EffectsFullbar(); });
        Listen(nameof(EventManager.OnExecuteScriptFunctionByEventRequest), ExecuteFunctionByEventHandler);
        Listen(nameof(EventManager.OnShowBuyDonkeyItemPopupNeeded), e =>
        {
            if (e != null && e.Data.TryGetValue("donkeyItem", out var d) && d is DI item) _donkeyPanelItems?.ShowBuyPopup(item);
        });
        _popup?.gameObject.SetActive(false);
        _arrow?.gameObject.SetActive(false);
        _foodEffect = MakeEffect("FoodFullBar");
        _helthEffect = MakeEffect("HealthFullBar");
        UpdateFillers(null);
        var p = GameManager.Player;
        if (p != null) DonkeyRules.ChangeItemsDailyDeal(p, Purchases.LocalNow);
    }

    // Each handler by the event's name, so the panel subscribes and leaves in one place.
    private void Listen(string name, EventController.MethodContainer handler)
    {
        _handlers.Add((name, handler));
        Subscribe(name, handler, true);
    }

    private static void Subscribe(string name, EventController.MethodContainer h, bool on)
    {
        switch (name)
        {
            case nameof(EventManager.OnHidePopUpEvent): if (on) EventManager.OnHidePopUpEvent += h; else EventManager.OnHidePopUpEvent -= h; break;
            case nameof(EventManager.OnUpdateDonkeyFillersNeeded): if (on) EventManager.OnUpdateDonkeyFillersNeeded += h; else EventManager.OnUpdateDonkeyFillersNeeded -= h; break;
            case nameof(EventManager.OnArrowShowNeeded): if (on) EventManager.OnArrowShowNeeded += h; else EventManager.OnArrowShowNeeded -= h; break;
            case nameof(EventManager.OnArrowShowingFinished): if (on) EventManager.OnArrowShowingFinished += h; else EventManager.OnArrowShowingFinished -= h; break;
            case nameof(EventManager.OnTurnOnDonkeyPanelButtonsNeeded): if (on) EventManager.OnTurnOnDonkeyPanelButtonsNeeded += h; else EventManager.OnTurnOnDonkeyPanelButtonsNeeded -= h; break;
            case nameof(EventManager.OnExecuteScriptFunctionByEventRequest): if (on) EventManager.OnExecuteScriptFunctionByEventRequest += h; else EventManager.OnExecuteScriptFunctionByEventRequest -= h; break;
            case nameof(EventManager.OnShowBuyDonkeyItemPopupNeeded): if (on) EventManager.OnShowBuyDonkeyItemPopupNeeded += h; else EventManager.OnShowBuyDonkeyItemPopupNeeded -= h; break;
        }
    }

    protected override void OnDestroy()
    {
        foreach (var (name, h) in _handlers) Subscribe(name, h, false);
        _handlers.Clear();
        if (_popup != null) Tweens.KillTweensOf(_popup.gameObject);
        Tweens.KillTweensOf(gameObject);
    }

    private FullBarSparkles? MakeEffect(string name)
    {
        if (_fullBarEffectPrefab == null) return null;
        var go = Instantiate(_fullBarEffectPrefab, transform, false);
        go.name = name;
        var fx = go.GetComponent<FullBarSparkles>();
        fx?.Stop();
        return fx;
    }

    protected override void OnEnable()
    {
        var p = GameManager.Player;
        if (p == null) return;
        // The donkey's introduction after its dialogue unlocks the panel; a profile past level 4 that never saw
        // that dialogue gets the panel without it.
        if (!p.ShowDonkeyPanel && p.CurrentLevelNumber > 4 &&
            !Guidance.Dialogues.DialoguesController.CheckDialoguesDataQuiet(p, Consts.DialoguesNames.Finlea_3))
        {
            p.ShowDonkeyPanel = true;
            _unlockedHere = true;
        }
        if (!p.ShowDonkeyPanel) { gameObject.SetActive(false); return; }
        EffectsFullbar();
        if (_deliverWhenCalm) StartCoroutine(DeliverFirstItemsWhenCalm());
        if (_deliverAfterIntroduction) StartCoroutine(DeliverAfterIntroduction());
    }

    protected override void Start()
    {
        var p = GameManager.Player;
        if (p == null || !p.ShowDonkeyPanel) return;
        // Waits for the tutorials: the donkey tutorial hands over the first care items once the panel opens.
        if (_unlockedHere && _donkeyPanelItems != null && !DonkeyItemsPanelUIController.TutorialShown(p))
        {
            _deliverWhenCalm = true;
            StartCoroutine(DeliverFirstItemsWhenCalm());
        }
    }

    private System.Collections.IEnumerator DeliverFirstItemsWhenCalm()
    {
        // After the start chain and whatever window it opened, so the delivery stands alone on screen.
        var flow = GameManager.InstanceIfExists?.GameFlow;
        bool seenWorking = false;
        for (var waited = 0f; ; waited += Time.deltaTime)
        {
            yield return null;
            if (GameManager.InstanceIfExists?.ChainController is { isWorking: true }) seenWorking = true;
            else if ((seenWorking || waited > ChainController.HUD_WAIT_LIMIT * 2f) && (flow == null || !flow.IsSomeWindow())) break;
        }
        _deliverWhenCalm = false;
        EventManager.CallOnAddDonkeyItemsAfterDialogueNeeded(new EventData("OnAddDonkeyItemsAfterDialogueNeeded"));
    }

    private System.Collections.IEnumerator DeliverAfterIntroduction()
    {
        // The donkey's lesson hands the first items over after its dialogue; only when no lesson ran (or it ended
        // without that dialogue) does the panel deliver them itself, so the start chain never waits for ever.
        var flow = GameManager.InstanceIfExists?.GameFlow;
        yield return new WaitForSeconds(1.5f);
        while ((flow != null && flow.IsSomeWindow()) || Board.Rules.TutorialGate.TutorialsActivated) yield return null;
        _deliverAfterIntroduction = false;
        var p = GameManager.Player;
        if (p != null && _donkeyPanelItems is { Delivered: false }) _donkeyPanelItems.DeliverFirstItems();
    }

    /// <summary>The message is due after a bar crossed a warning line, and once at level 8 before the first feeding.</summary>
    public static bool MessageDue(UserData p) =>
        !p.DonkeyPopupShowed || (p.CurrentLevelNumber == 8 && !p.DonkeyFeededFirstTime);

    public void UpdateFillers(EventData? e)
    {
        var p = GameManager.Player;
        if (p == null) return;
        var sprite = p.donkeyState switch
        {
            GameData.DonkeyStates.Sad => _sadDonkeySprite,
            GameData.DonkeyStates.Neutral => _neutralDonkeySprite,
            _ => _happyDonkeySprite,
        };
        if (_donkeyImage != null && sprite.Length > 0) _donkeyImage.sprite = Resources.Load<Sprite>(sprite);
        // Both bars full after an item: the care panels have nothing more to do.
        if (e != null && p.donkeyState == GameData.DonkeyStates.Happy && p.DonkeyFood == 100 && p.DonkeyHealth == 100 &&
            !e.Data.ContainsKey("animatedFromTutor"))
            _donkeyPanelItems?.ButtonCloseOnClick();
        EffectsFullbar();
        if (_foodFiller != null) _foodFiller.fillAmount = p.DonkeyFood / 100f;
        if (_healthFiller != null) _healthFiller.fillAmount = p.DonkeyHealth / 100f;
    }

    /// <summary>Sparkles on each full bar; none before the donkey's tutorial while the player is below level 5.</summary>
    public void EffectsFullbar()
    {
        var p = GameManager.Player;
        if (p == null || _foodEffect == null || _helthEffect == null) return;
        if (!DonkeyItemsPanelUIController.TutorialShown(p) && p.CurrentLevelNumber < 5)
        {
            _foodEffect.Stop();
            _helthEffect.Stop();
            return;
        }
        Place(_foodEffect, positionEffectFood);
        Place(_helthEffect, positionEffectHelth);
        if (p.DonkeyFood == 100) _foodEffect.Play(); else _foodEffect.Stop();
        if (p.DonkeyHealth == 100) _helthEffect.Play(); else _helthEffect.Stop();
    }

    private static void Place(FullBarSparkles fx, Vector2 at) => fx.transform.localPosition = new Vector3(at.x, at.y, 0f);

    private void OnShowArrowNeeded(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("priority", out var v) || v is not int priority || priority != MessagePriority) return;
        ShowPopup();
    }

    private void HideArrowNeeded(EventData? e)
    {
        if (e == null || !e.Data.ContainsKey("destroyDonkeyArrow") || !_arrowShowing) return;
        HideArrow();
    }

    private void ExecuteFunctionByEventHandler(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("tutorial", out var t) || t as string != "DonkeyItemsPanel" || _donkeyPanelItems == null) return;
        _donkeyPanelItems.ShowFoodPanel(true);
        _donkeyPanelItems.ShowHealthPanel(true);
    }

    // The dialogues' donkey introduction closes with "donkeyIntro": the panel unlocks and drops into its place.
    private void OnHidePopupEvent(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("parameter", out var v) || v as string != "donkeyIntro") return;
        var p = GameManager.Player;
        if (p == null) return;
        p.ShowDonkeyPanel = true;
        gameObject.SetActive(true);
        RaisePopUpAction(UIConsts.POP_UP_ACTION_TYPE.OPENED, UIConsts.POP_UP_ID.DONKEY_POP_UP);
        // Waits for the tutorials: until the donkey tutorial hands the first items over, the panel does once the
        // introduction has gone; the start chain goes on after that delivery.
        if (_donkeyPanelItems != null && !DonkeyItemsPanelUIController.TutorialShown(p))
        {
            _deliverAfterIntroduction = true;
            StartCoroutine(DeliverAfterIntroduction());
        }
        var rt = (RectTransform)transform;
        // Its place is where the HUD shows it, wherever the HUD's own slide has it now.
        var place = GetComponent<UISetsChanger>() is { isInited: true } hud ? (Vector2)hud.VisiblePosition : rt.anchoredPosition;
        rt.anchoredPosition = place + new Vector2(0f, 200f);
        Tweens.MoveAnchored(rt, place, UnlockSlide);
    }

    private static void RaisePopUpAction(UIConsts.POP_UP_ACTION_TYPE action, UIConsts.POP_UP_ID id)
    {
        var d = new EventData("OnPopUpAction");
        d.Data["actionType"] = action;
        d.Data["popUpID"] = id;
        EventManager.CallOnPopUpAction(d);
    }

    /// <summary>The donkey's message with its arrow at the lower bar; it fades in, stays five seconds and goes.</summary>
    public void ShowPopup()
    {
        var p = GameManager.Player;
        if (p == null || _popup == null || MessageShowing) return;
        // The first feeding's reminder at level 8 comes whether a lesson runs or not; the care message waits for none.
        var level8 = p.CurrentLevelNumber == 8 && !p.DonkeyFeededFirstTime;
        if (!level8 && (p.DonkeyPopupShowed || Board.Rules.TutorialGate.TutorialsActivated)) return;
        p.DonkeyPopupShowed = true;
        GameFlow.CurrentActivePopUp = UIConsts.POP_UP_ID.DONKEY_STATE_CHANGED_POP_UP;
        if (level8) p.DonkeyFeededFirstTime = true;
        if (_popupText != null) _popupText.text = Localer.GetText(level8 ? "DonkeyTutorialText_3" : "DonkeyMessage");
        ShowArrowAt(p.DonkeyFood < p.DonkeyHealth ? _foodGroup : _healthGroup);
        _popup.alpha = 0f;
        _popup.gameObject.SetActive(true);
        var popup = _popup;
        Tweens.DelayedCall(popup.gameObject, MessageDelay, () =>
            UiFades.Fade(popup, 1f, (1f - popup.alpha) * MessageFade).OnComplete(() =>
                Tweens.DelayedCall(popup.gameObject, MessageShown, () => UiFades.Fade(popup, 0f, MessageFade).OnComplete(HideArrow))));
    }

    // The arrow stands under the group it means and points up at it; the message moves over that group, keeping its
    // height. The group's place is its middle, so the arrow's tip goes a little under the group's lower edge.
    private void ShowArrowAt(RectTransform? group)
    {
        ArrowTarget = group;
        if (_arrow == null || group == null) return;
        Tweens.KillTweensOf(_arrow);
        var x = group.anchoredPosition.x;
        var y = group.anchoredPosition.y - group.sizeDelta.y * 0.5f - ArrowGap - _arrow.sizeDelta.y * 0.5f;
        _arrow.localRotationZ = 180f;
        _arrow.anchoredPosition = new Vector2(x, y);
        _arrow.gameObject.SetActive(true);
        _arrowShowing = true;
        Tweens.MoveAnchored(_arrow, new Vector2(x, y - 14f), 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
        if (_popup != null && _popup.transform is RectTransform message)
            message.anchoredPosition = new Vector2(x, message.anchoredPosition.y);
    }

    public void HideArrow()
    {
        if (_popup == null) return;
        Tweens.KillTweensOf(_popup);
        Tweens.KillTweensOf(_popup.gameObject);
        var wasShowing = _popup.gameObject.activeSelf || _arrowShowing;
        _popup.gameObject.SetActive(false);
        if (_arrow != null)
        {
            Tweens.KillTweensOf(_arrow);
            _arrow.gameObject.SetActive(false);
        }
        _arrowShowing = false;
        if (!wasShowing) return;
        GameFlow.CurrentActivePopUp = UIConsts.POP_UP_ID.NONE;
        RaisePopUpAction(UIConsts.POP_UP_ACTION_TYPE.CLOSED, UIConsts.POP_UP_ID.DONKEY_STATE_CHANGED_POP_UP);
        EventManager.CallOnArrowShowingFinished(new EventData("OnArrowShowingFinished"));
    }

    public void ButtonPlusFoodOnClick()
    {
        if (_donkeyPanelItems != null && _donkeyPanelItems.IsFlyingAnim) return;
        ShowItemsPanel(true);
        if (GameManager.Player is { CurrentLevelNumber: 4 } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0003_a030_donkeybar_plusbutton, false, false);
    }

    public void ButtonPlusHealthOnClick()
    {
        if (_donkeyPanelItems != null && _donkeyPanelItems.IsFlyingAnim) return;
        if (Board.Rules.TutorialGate.TutorialsActivated) return;
        ShowItemsPanel(false);
    }

    public void ShowItemsPanel(bool showFood)
    {
        var flow = GameManager.InstanceIfExists?.GameFlow;
        var items = _donkeyPanelItems;
        if (items == null || (flow != null && !flow.IsClickAllowed(gameObject.name))) return;
        if (items.Moving || items.IsShown(showFood)) return;
        MusicManager.playSound("button_click");
        items.ArrowWasShowing = _arrowShowing;
        items.Show(showFood);
        // The open row's plus stays off, image and all, until the rows report that they closed.
        SwitchPlus(showFood ? _btnPlusFood : _btnPlusHealth, false);
    }

    private static void SwitchPlus(Button? plus, bool on)
    {
        if (plus == null) return;
        // The click's own short block would switch the button back on by itself.
        var click = plus.GetComponent<UIButton>();
        if (click != null)
        {
            if (on) click.antiMuliClick();
            else click.CancelInvoke(nameof(UIButton.antiMuliClick));
        }
        plus.interactable = on;
        if (plus.GetComponent<Image>() is { } image) image.raycastTarget = on;
    }

    public void TurnOnPlusButtons()
    {
        SwitchPlus(_btnPlusFood, true);
        SwitchPlus(_btnPlusHealth, true);
    }
}

