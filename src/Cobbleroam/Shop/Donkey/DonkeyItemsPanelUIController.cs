using Cobbleroam.Engine;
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
/// The donkey's care item panels: the food row (Carrots, Apples, Hay) and the care row (Brush, Horseshoe, Bucket of
/// water) under the donkey panel, and the buy popup they open. Both rows shown at once stand side by side.
/// </summary>
public class DonkeyItemsPanelUIController : BaseUIController
{
    public const float PANEL_SLIDE = 0.35f, DeliveryFlight = 1f;
    // A row rises this far to hide behind the donkey's panel: it slides down from there and back up.
    public const float PANEL_DROP = 190f;

    public GameObject? FoodPanel, HealthPanel;
    public BuyDonkeyItemScript? _buyDonkeyItemPopup;
    public List<DonkeyPanelItemUIController> _items = new();
    public RectTransform? _foodImageTransform, _healthImageTransform;
    public GameObject? _flyingParticlePrefab;
    public bool ArrowWasShowing;
    public GameObject? _clicksCatcher;
    private bool _isFlyingAnim, _showingAnim;
    private int _holderIndex = -1;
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
        _clicksCatcher?.SetActive(false);
        _clicksCatcher?.GetComponent<Button>()?.onClick.AddListener(ButtonCloseOnClick);
    }

    public bool IsShown(bool food) => (food ? FoodPanel : HealthPanel)?.activeSelf ?? false;

    /// <summary>A row is sliding in or out: the plus buttons, the close tap and the back key wait for it.</summary>
    public bool Moving => _showingAnim || _isHiding;

    /// <summary>A plus button: its row slides in; nothing while the rows move or that row is up already.</summary>
    public bool Show(bool food)
    {
        if (Moving || IsShown(food)) return false;
        SlideIn(food, true);
        return true;
    }

    public void ShowFoodPanel(bool updateItems) => SlideIn(true, updateItems);
    public void ShowHealthPanel(bool updateItems) => SlideIn(false, updateItems);

    private void SlideIn(bool food, bool updateItems)
    {
        var panel = food ? FoodPanel : HealthPanel;
        if (panel == null || panel.activeSelf) return;
        panel.SetActive(true);
        CatchTaps(true);
        Active = true;
        _showingAnim = true;
        LayOut();
        GameManager.InstanceIfExists?.GameFlow?.AddActivePopupToList("DonkeyItemsPanel");
        MusicManager.playSound("menu_slide_in");
        // Counts are refreshed once the donkey's lesson has run; during it the other items stand greyed.
        var p = GameManager.Player;
        if (updateItems && p != null && TutorialShown(p)) RefreshButtons();
        if (!Delivered && Guidance.Tutorials.MainTutorialsManager.Runs(Consts.TutorialNames.UI_TUTORIAL_2))
            foreach (var i in _items) i.LessonLook(true);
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
        Tweens.MoveAnchored(rt, place, PANEL_SLIDE).SetEase(UIConsts.SHOW_EASE).OnComplete(() =>
        {
            _showingAnim = false;
            OnShowed();
        });
    }

    // One row stands under the donkey; two stand side by side, the care row to the right.
    private void LayOut()
    {
        var both = IsShown(true) && IsShown(false);
        if (FoodPanel != null) ((RectTransform)FoodPanel.transform).anchoredPosition = _foodPlace;
        if (HealthPanel != null)
            ((RectTransform)HealthPanel.transform).anchoredPosition = both ? _healthPlace + new Vector2(370f, 0f) : _healthPlace;
    }

    // While a row is up, a catcher over the whole screen lies under the rows: Play, the shop and the castle take no
    // tap through them. The donkey's panel is drawn over the rest of the castle's interface meanwhile, so the rows
    // and their catcher stand above all of it, and goes back to its place among them when the rows have gone.
    private void CatchTaps(bool on)
    {
        if (_clicksCatcher != null) _clicksCatcher.SetActive(on);
        var holder = transform.parent;
        if (holder == null || holder.parent == null) return;
        if (on && _holderIndex < 0)
        {
            _holderIndex = holder.GetSiblingIndex();
            holder.SetAsLastSibling();
        }
        else if (!on && _holderIndex >= 0)
        {
            holder.SetSiblingIndex(_holderIndex);
            _holderIndex = -1;
        }
    }

    /// <summary>The rows slide away together; nothing while they move or when none is up.</summary>
    public override void Hide()
    {
        if (Moving || (!IsShown(true) && !IsShown(false))) return;
        _isHiding = true;
        MusicManager.playSound("menu_slide_in");
        if (_clicksCatcher != null) _clicksCatcher.SetActive(false);
        var flow = GameManager.InstanceIfExists?.GameFlow;
        var sliding = 0;
        foreach (var panel in new[] { FoodPanel, HealthPanel })
        {
            if (panel == null || !panel.activeSelf) continue;
            flow?.RemoveActivePopUpFromList("DonkeyItemsPanel");
            var rt = (RectTransform)panel.transform;
            var place = rt.anchoredPosition;
            var p = panel;
            sliding++;
            Tweens.KillTweensOf(rt);
            Tweens.MoveAnchored(rt, place + new Vector2(0f, PANEL_DROP), PANEL_SLIDE).SetEase(UIConsts.HIDE_EASE).OnComplete(() =>
            {
                rt.anchoredPosition = place;
                p.SetActive(false);
                if (--sliding > 0) return;
                _isHiding = false;
                Active = false;
                CatchTaps(false);
                LayOut();
                OnHided();
            });
        }
        EventManager.CallOnTurnOnDonkeyPanelButtonsNeeded(new EventData("OnTurnOnDonkeyPanelButtonsNeeded"));
    }

    /// <summary>The rows' close: a tap beside them (their catcher) or the back key; not while a lesson holds them.</summary>
    public void ButtonCloseOnClick()
    {
        if (Moving || Board.Rules.TutorialGate.TutorialsActivated || (!IsShown(true) && !IsShown(false))) return;
        MusicManager.playSound("button_click");
        Hide();
    }

    protected override void Update()
    {
        if (!(IsShown(true) || IsShown(false)) || Board.Rules.TutorialGate.TutorialsActivated || !AppPlatform.BackKeyFor(this)) return;
        // The back key takes the buy popup away and the panels with it, in the one press.
        if (_buyDonkeyItemPopup != null && _buyDonkeyItemPopup.gameObject.activeSelf) _buyDonkeyItemPopup.ClicksCatcherOnClick();
        Hide();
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
        Tweens.DelayedCall(gameObject, 2f + DeliveryFlight, Hide);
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
        if (GameManager.Player is { CurrentLevelNumber: 4 } p) p.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0003_a060_donkeybars_supplies_filled, false, false);
        FlyingIcon.Fly(canvas.transform, image, button.transform, 1f, DeliveryFlight, 0.5f, _flyingParticlePrefab,
            () => { if (button != null) { button.LessonLook(false); button.Refresh(); } });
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
