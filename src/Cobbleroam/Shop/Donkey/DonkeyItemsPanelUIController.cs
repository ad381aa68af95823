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
        if (!(IsShown(true) || IsShown(false)) || Board.Rules.TutorialGate.TutorialsActivated || !AppPlatform.BackKeyFor(this)) return;
        // The back key takes the buy popup away and the panels with it, in the one press.
        if (_buyDonkeyItemPopup != null && _buyDonkeyItemPopup.gameObject.activeSelf) _buyDonkeyItemPopup.ClicksCatcherOnClick();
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
