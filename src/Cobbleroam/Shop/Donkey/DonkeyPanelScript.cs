using System.Globalization;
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
    }

    protected override void Start()
    {
        var p = GameManager.Player;
        if (p == null || !p.ShowDonkeyPanel) return;
        // Waits for the tutorials: the donkey tutorial hands over the first care items once the panel opens.
        if (_unlockedHere && _donkeyPanelItems != null && !DonkeyItemsPanelUIController.TutorialShown(p))
            StartCoroutine(DeliverFirstItemsWhenCalm());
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
        EventManager.CallOnAddDonkeyItemsAfterDialogueNeeded(new EventData("OnAddDonkeyItemsAfterDialogueNeeded"));
    }

    private System.Collections.IEnumerator DeliverAfterIntroduction()
    {
        // The donkey's lesson hands the first items over after its dialogue; only when no lesson ran (or it ended
        // without that dialogue) does the panel deliver them itself, so the start chain never waits for ever.
        var flow = GameManager.InstanceIfExists?.GameFlow;
        yield return new WaitForSeconds(1.5f);
        while ((flow != null && flow.IsSomeWindow()) || Board.Rules.TutorialGate.TutorialsActivated) yield return null;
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
            StartCoroutine(DeliverAfterIntroduction());
        var rt = (RectTransform)transform;
        var place = rt.anchoredPosition;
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
        if (p == null || _popup == null || !MessageDue(p) || Board.Rules.TutorialGate.TutorialsActivated || MessageShowing) return;
        var level8 = p.CurrentLevelNumber == 8 && !p.DonkeyFeededFirstTime;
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

    // The arrow stands beside the group it means, at its height, and nods towards it.
    private void ShowArrowAt(RectTransform? group)
    {
        ArrowTarget = group;
        if (_arrow == null || group == null) return;
        Tweens.KillTweensOf(_arrow);
        var y = group.anchoredPosition.y;
        _arrow.anchoredPosition = new Vector2(_arrow.anchoredPosition.x, y);
        _arrow.gameObject.SetActive(true);
        _arrowShowing = true;
        var x = _arrow.anchoredPosition.x;
        Tweens.MoveAnchored(_arrow, new Vector2(x - 14f, y), 0.45f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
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
        if (_donkeyPanelItems == null || (flow != null && !flow.IsClickAllowed(gameObject.name))) return;
        MusicManager.playSound("button_click");
        _donkeyPanelItems.ArrowWasShowing = _arrowShowing;
        _donkeyPanelItems.Show(showFood);
    }

    public void TurnOnPlusButtons()
    {
        if (_btnPlusFood != null) _btnPlusFood.interactable = true;
        if (_btnPlusHealth != null) _btnPlusHealth.interactable = true;
    }
}

/// <summary>
/// The donkey's care item panels: the food row (Carrots, Apples, Hay) and the care row (Brush, Horseshoe, Bucket of
/// water) under the donkey panel, and the buy popup they open. Both rows shown at once stand side by side.
/// </summary>
public class DonkeyItemsPanelUIController : BaseUIController
{
    public const float PANEL_SLIDE = 0.35f, PANEL_DROP = 40f, DeliveryFlight = 1f;

    public GameObject? FoodPanel, HealthPanel;
    public BuyDonkeyItemScript? _buyDonkeyItemPopup;
    public List<DonkeyPanelItemUIController> _items = new();
    public RectTransform? _foodImageTransform, _healthImageTransform;
    public GameObject? _flyingParticlePrefab;
    public bool ArrowWasShowing;
    private bool _isFlyingAnim;
    private EventController.MethodContainer? _onDelivery;
    private Vector2 _foodPlace, _healthPlace;

    public bool IsFlyingAnim => _isFlyingAnim;

    /// <summary>The first items were handed over during this visit.</summary>
    public bool Delivered { get; private set; }

    /// <summary>Whether the donkey's tutorial (its first care items) has run for this profile.</summary>
    public static bool TutorialShown(UserData p) =>
        p.tutorialsSavingData?.Any(t => t.tutorialName == Consts.TutorialNames.UI_TUTORIAL_2 &&
                                        t.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown) ?? false;

    protected override void Awake()
    {
        FormID = UIConsts.FORM_ID.DONKEY_ITEMS_PANEL;
        RootUIController = false;
        NeedRescale = false;
        base.Awake();
        _onDelivery = _ => DeliverFirstItems();
        EventManager.OnAddDonkeyItemsAfterDialogueNeeded += _onDelivery;
        if (FoodPanel != null) _foodPlace = ((RectTransform)FoodPanel.transform).anchoredPosition;
        if (HealthPanel != null) _healthPlace = ((RectTransform)HealthPanel.transform).anchoredPosition;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        EventManager.OnAddDonkeyItemsAfterDialogueNeeded -= _onDelivery;
    }

    protected override void Start()
    {
        base.Start();
        foreach (var i in _items) i.Panel = this;
        // The counts are right from the start, also for rows that slide in without a refresh.
        RefreshButtons();
        FoodPanel?.SetActive(false);
        HealthPanel?.SetActive(false);
        _buyDonkeyItemPopup?.gameObject.SetActive(false);
    }

    public bool IsShown(bool food) => (food ? FoodPanel : HealthPanel)?.activeSelf ?? false;

    /// <summary>A plus button: its row slides in, or slides away when it is already up.</summary>
    public void Show(bool food)
    {
        if (IsShown(food)) { HidePanel(food); return; }
        if (IsShown(!food)) HidePanel(!food);
        SlideIn(food, true);
    }

    public void ShowFoodPanel(bool updateItems) => SlideIn(true, updateItems);
    public void ShowHealthPanel(bool updateItems) => SlideIn(false, updateItems);

    private void SlideIn(bool food, bool updateItems)
    {
        var panel = food ? FoodPanel : HealthPanel;
        if (panel == null || panel.activeSelf) return;
        panel.SetActive(true);
        LayOut();
        GameManager.InstanceIfExists?.GameFlow?.AddActivePopupToList("DonkeyItemsPanel");
        MusicManager.playSound("menu_slide_in");
        if (updateItems) RefreshButtons();
        if (ArrowWasShowing)
        {
            ArrowWasShowing = false;
            var d = new EventData("OnArrowShowingFinished");
            d.Data["destroyDonkeyArrow"] = true;
            EventManager.CallOnArrowShowingFinished(d);
        }
        var rt = (RectTransform)panel.transform;
        var place = rt.anchoredPosition;
        rt.anchoredPosition = place + new Vector2(0f, PANEL_DROP);
        Tweens.KillTweensOf(rt);
        Tweens.MoveAnchored(rt, place, PANEL_SLIDE).SetEase(UIConsts.SHOW_EASE);
    }

    // One row stands under the donkey; two stand side by side, the care row to the right.
    private void LayOut()
    {
        var both = IsShown(true) && IsShown(false);
        if (FoodPanel != null) ((RectTransform)FoodPanel.transform).anchoredPosition = _foodPlace;
        if (HealthPanel != null)
            ((RectTransform)HealthPanel.transform).anchoredPosition = both ? _healthPlace + new Vector2(370f, 0f) : _healthPlace;
    }

    private void HidePanel(bool food)
    {
        (food ? FoodPanel : HealthPanel)?.SetActive(false);
        LayOut();
        if (!IsShown(true) && !IsShown(false)) Closed();
    }

    public void ButtonCloseOnClick()
    {
        if (!IsShown(true) && !IsShown(false)) return;
        FoodPanel?.SetActive(false);
        HealthPanel?.SetActive(false);
        Closed();
    }

    private void Closed()
    {
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList("DonkeyItemsPanel");
        EventManager.CallOnTurnOnDonkeyPanelButtonsNeeded(new EventData("OnTurnOnDonkeyPanelButtonsNeeded"));
    }

    protected override void Update()
    {
        if ((IsShown(true) || IsShown(false)) && !Board.Rules.TutorialGate.TutorialsActivated &&
            (_buyDonkeyItemPopup == null || !_buyDonkeyItemPopup.gameObject.activeSelf) &&
            Engine.Input.Input.GetKeyDown(Engine.Input.KeyCode.Escape))
            ButtonCloseOnClick();
    }

    public void RefreshButtons()
    {
        foreach (var i in _items) i.Refresh();
    }

    public void ShowBuyPopup(DI item)
    {
        if (_buyDonkeyItemPopup == null) return;
        _buyDonkeyItemPopup.Panel = this;
        _buyDonkeyItemPopup.Open(item);
    }

    /// <summary>A care item was used or bought: the bars, the mood and the counts are drawn again.</summary>
    public void Changed()
    {
        RefreshButtons();
        EventManager.CallOnUpdateDonkeyFillersNeeded(new EventData("OnUpdateDonkeyFillersNeeded"));
    }

    /// <summary>A used item's picture flies from its button to the bar it fills.</summary>
    public void FlyToBar(DonkeyPanelItemUIController button)
    {
        var icon = button.Icon;
        var target = GameData.IsDonkeyFoodItem(button.Item) ? _foodImageTransform : _healthImageTransform;
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        if (icon == null || icon.sprite == null || target == null || canvas == null) return;
        FlyingIcon.Fly(canvas.transform, icon, target, 1f, 0.5f, 1f);
    }

    /// <summary>
    /// The donkey tutorial's delivery of the first care items: both rows slide in, carrots fly in with their picture
    /// (at least three are held afterwards), sparkles fly to the other buttons, and the rows close again.
    /// </summary>
    public void DeliverFirstItems()
    {
        var p = GameManager.Player;
        if (p == null) return;
        Delivered = true;
        ArrowWasShowing = false;
        ShowFoodPanel(true);
        ShowHealthPanel(true);
        _isFlyingAnim = true;
        p.DonkeyItems ??= new UserData.DictDonkeyItems();
        p.DonkeyItems[DI.Carrots] = Math.Max(3, DonkeyRules.Count(p, DI.Carrots));
        MarkTutorialShown(p);
        Purchases.SaveNow();
        foreach (var button in _items)
        {
            var b = button;
            Tweens.DelayedCall(gameObject, 0.5f, () => FlyIn(b, b.Item == DI.Carrots));
        }
        Tweens.DelayedCall(gameObject, 1.5f, () =>
        {
            RefreshButtons();
            _isFlyingAnim = false;
            // The first items are in: the dialogue step that opened the donkey's introduction is done.
            GameManager.InstanceIfExists?.dialoguesController?.RunNextChainStep();
        });
        Tweens.DelayedCall(gameObject, 2f + DeliveryFlight, ButtonCloseOnClick);
    }

    private void FlyIn(DonkeyPanelItemUIController button, bool withPicture)
    {
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        if (canvas == null || button == null) return;
        var from = new GameObject("_deliveryStart", rect: true);
        from.transform.SetParent(canvas.transform, false);
        var image = from.AddComponent<Image>();
        image.sprite = withPicture ? button.Icon?.sprite : null;
        image.color = withPicture ? Color.white : new Color(1f, 1f, 1f, 0f);
        ((RectTransform)from.transform).sizeDelta = new Vector2(140f, 140f);
        FlyingIcon.Fly(canvas.transform, image, button.transform, 1f, DeliveryFlight, 0.5f, _flyingParticlePrefab,
            () => { if (button != null) button.Refresh(); });
        Destroy(from);
    }

    private static void MarkTutorialShown(UserData p)
    {
        p.tutorialsSavingData ??= new List<UserTutorialsSavingData>();
        var entry = p.tutorialsSavingData.FirstOrDefault(t => t.tutorialName == Consts.TutorialNames.UI_TUTORIAL_2);
        if (entry == null) p.tutorialsSavingData.Add(entry = new UserTutorialsSavingData { tutorialName = Consts.TutorialNames.UI_TUTORIAL_2 });
        entry.tutorialState = UserTutorialsSavingData.TutorialShowingState.Shown;
    }
}

/// <summary>One care item button: how many the player owns; a tap uses one, its plus button opens the buy popup.</summary>
public class DonkeyPanelItemUIController : Behaviour
{
    public DI Item;
    public Image? Icon;
    public Text? CountText;
    public Button? ItemButton;
    public GameObject? PlusButton;
    public DonkeyItemsPanelUIController? Panel;

    public void Refresh()
    {
        var p = GameManager.Player;
        if (p == null) return;
        var n = DonkeyRules.Count(p, Item);
        if (CountText != null) CountText.text = n.ToString(CultureInfo.InvariantCulture);
        if (ItemButton != null) ItemButton.interactable = n > 0;
        PlusButton?.SetActive(true);
    }

    public void ItemOnClick()
    {
        var p = GameManager.Player;
        if (p == null) return;
        MusicManager.playSound("button_click");
        // The donkey's own lesson fills the bar with its one carrot, so the first feeding shows what a full bar is.
        var feedLesson = (GameManager.InstanceIfExists?.projectHelper?.tutorialsManager as Guidance.Tutorials.MainTutorialsManager)
            ?.GetCurrentTutorialName() == Consts.TutorialNames.UI_TUTORIAL_2;
        if (DonkeyRules.UseItem(p, Item, Board.Rules.TutorialGate.TutorialsActivated, feedLesson))
        {
            MusicManager.playSound("gift_open");
            Panel?.FlyToBar(this);
        }
        Panel?.Changed();
    }

    public void PlusButtonOnClick() => Panel?.ShowBuyPopup(Item);
}

/// <summary>
/// The buy popup of a care item: one pack of it for gems, and beside it the daily deal of three stacks. Too few
/// gems opens the note that gems are short and takes nothing.
/// </summary>
public class BuyDonkeyItemScript : Behaviour
{
    public Image? PackIcon;
    public Text? PackText, PackPrice, DealPrice, DealDiscount;
    public List<GameObject> DealStacks = new();
    public DonkeyItemsPanelUIController? Panel;
    public Button? _dailyDealButtonBuy;
    /// <summary>The reward-claim window that shows what was bought; its Claim only flies the pictures.</summary>
    public Rewards.SlotsRewardWindowUIController? _rewardPopup;
    private DI _item;

    public DI Item => _item;

    public void Open(DI item)
    {
        var p = GameManager.Player;
        if (p == null) return;
        _item = item;
        var inv = CultureInfo.InvariantCulture;
        if (PackIcon != null) PackIcon.sprite = Resources.Load<Sprite>("art/donkey/" + item);
        if (PackText != null) PackText.text = DonkeyRules.PackSize(item).ToString(inv) + " " + Localer.GetText(NameId(item));
        if (PackPrice != null) PackPrice.text = DonkeyRules.GetPriceByType(item).ToString(inv);
        var i = 0;
        foreach (var (stack, n) in p.DonkeyDailyDealItems ?? new UserData.DictDonkeyItems())
        {
            if (i >= DealStacks.Count) break;
            var go = DealStacks[i++];
            var icon = go.transform.Find("Icon")?.GetComponent<Image>();
            if (icon != null) icon.sprite = Resources.Load<Sprite>("art/donkey/" + stack);
            var text = go.transform.Find("Text")?.GetComponent<Text>();
            if (text != null) text.text = "x" + n.ToString(inv);
        }
        if (DealPrice != null) DealPrice.text = DonkeyRules.GetDailyDealPrice(p).ToString(inv);
        if (DealDiscount != null) DealDiscount.text = string.Format(inv, Localer.GetText("Save"), p.DonkeyDailyDealDiscount.ToString(inv));
        // The popup stands in the middle of the screen, wherever the donkey panel sits.
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        if (canvas != null && transform.parent != canvas.transform)
        {
            transform.SetParent(canvas.transform, false);
            ((RectTransform)transform).anchoredPosition = Vector2.zero;
        }
        transform.SetAsLastSibling();
        gameObject.SetActive(true);
        GameManager.InstanceIfExists?.GameFlow?.AddActivePopupToList(gameObject.name);
        MusicManager.playSound("menu_slide_in");
    }

    /// <summary>The name of an item as the buy popup shows it.</summary>
    public static string NameId(DI item) => item switch
    {
        DI.Apples => "Apple_plural",
        DI.Horseshoe => "Horseshoe_plural",
        DI.BucketOfWater => "BucketOfWater_plural",
        DI.Brush => "Brush_plural",
        _ => item.ToString(),
    };

    public void ButtonBuyOnClick()
    {
        var p = GameManager.Player;
        if (p == null) return;
        MusicManager.playSound("button_click");
        var item = _item;
        if (!DonkeyRules.BuyPack(p, item)) { NotEnoughGems(); return; }
        MusicManager.playSound("buy_item_from_shop");
        EventManager.CallOnGemsCountChangedEvent(new EventData("OnGemsCountChangedEvent"));
        Close();
        Panel?.Changed();
        var reward = new DailyReward
        {
            RewardType1 = GameData.DailyRewardType.None, RewardType2 = GameData.DailyRewardType.None,
            RewardType3 = (GameData.DailyRewardType)DonkeyRules.ConvertDonkeyItemTypeToDailyRewardType(item),
            Amount3 = DonkeyRules.PackSize(item),
        };
        ShowBought(reward, 0f, () => Tweens.DelayedCall(Panel != null ? Panel.gameObject : null, UIConsts.SHOW_TWEEN_TIME, () => Panel?.RefreshButtons()));
    }

    public void DailyDealButtonBuyOnClick()
    {
        var p = GameManager.Player;
        if (p == null) return;
        MusicManager.playSound("button_click");
        // A deal that does not hold its three stacks cannot be bought, and says nothing.
        var deal = p.DonkeyDailyDealItems;
        if (deal == null || deal.Count != DonkeyRules.DAILY_DEAL_ITEMS_COUNT) return;
        if (!DonkeyRules.BuyDailyDeal(p)) { NotEnoughGems(); return; }
        MusicManager.playSound("buy_item_from_shop");
        EventManager.CallOnGemsCountChangedEvent(new EventData("OnGemsCountChangedEvent"));
        if (_dailyDealButtonBuy != null) _dailyDealButtonBuy.interactable = false;
        Panel?.ShowFoodPanel(false);
        Panel?.ShowHealthPanel(false);
        var reward = new DailyReward();
        var slots = deal.ToList();
        reward.RewardType1 = (GameData.DailyRewardType)DonkeyRules.ConvertDonkeyItemTypeToDailyRewardType(slots[0].Key);
        reward.Amount1 = slots[0].Value;
        reward.RewardType2 = (GameData.DailyRewardType)DonkeyRules.ConvertDonkeyItemTypeToDailyRewardType(slots[1].Key);
        reward.Amount2 = slots[1].Value;
        reward.RewardType3 = (GameData.DailyRewardType)DonkeyRules.ConvertDonkeyItemTypeToDailyRewardType(slots[2].Key);
        reward.Amount3 = slots[2].Value;
        Close();
        ShowBought(reward, 2f * UIConsts.SHOW_TWEEN_TIME, () =>
        {
            if (_dailyDealButtonBuy != null) _dailyDealButtonBuy.interactable = true;
            Tweens.DelayedCall(Panel != null ? Panel.gameObject : null, UIConsts.SHOW_TWEEN_TIME, () => Panel?.Changed());
        });
    }

    // The bought items are already the player's: the claim window shows them and its Claim flies them to the bars.
    private void ShowBought(DailyReward reward, float delay, Action done)
    {
        var window = _rewardPopup;
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject();
        if (window == null) { done(); return; }
        if (canvas != null) window.transform.SetParent(canvas.transform, false);
        window.transform.SetAsLastSibling();
        void Open()
        {
            if (window == null) return;
            window.gameObject.SetActive(true);
            window.ShowPopUp(reward, done, donkeyItemsAnim: true);
        }
        if (delay <= 0f) Open();
        else Tweens.DelayedCall(window.gameObject, delay, Open);
    }

    public Rewards.SlotsRewardWindowUIController? RewardWindow => _rewardPopup;

    private void NotEnoughGems()
    {
        Close();
        WindowRequest.Open(UIConsts.FORM_ID.CONFIRM_WINDOW, ("type", "powerup_buy_no_gems"), ("parameter", ""));
    }

    public void ClicksCatcherOnClick() => Close();

    public void Close()
    {
        if (!gameObject.activeSelf) return;
        GameManager.InstanceIfExists?.GameFlow?.RemoveActivePopUpFromList(gameObject.name);
        gameObject.SetActive(false);
    }
}
