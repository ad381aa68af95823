/*
 * Stays subscribed while inactive: a show event stores the obstacle id and leads to Show, which
 * reads the tool from the player's obstacle record and lets ShowUse set the button by the number
 * held. Use hides the popup and raises the item-used event, while Update closes it on an outside
 * click or the back key. ReInit clears the obstacle id, so the one-time Start has to run before an
 * id is stored; the show handler sees to that.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>
/// The popup beside a locked obstacle: the tool it needs, a line naming it and a Use button, live while the player
/// holds the tool. Shown and hidden by the obstacles strategy's events; Use spends the tool on the obstacle.
/// </summary>
public class ObstaclePopUpUIController : BasePopUpController
{
    /// <summary>
    /// Shared by all instances: true between pointer enter and exit, and put back to false on show,
    /// on hide and on world reset, since deactivating the popup under the pointer need not bring an
    /// exit.
    /// </summary>
    public static bool IsOver;
    public const string UseLabelId = "ObstaclePopupUseButton";
    public const string UseSprite = "art/ui/Button_Medium";
    public const string UseSpriteDisabled = "art/ui/Button_Medium_Disabled";
    public const string RequiresId = "ObstaclePopupRequiresText";

    /// <summary>
    /// Below zero until the first show. Hide leaves the last id in place, so whether the popup is
    /// open is told by activeSelf and not by this.
    /// </summary>
    private int _obstacleId = -1;
    private string _itemName = "";
    private GameData.ItemType _itemType = GameData.ItemType.None;
    private Image? _iconItem;
    private Text? _labelItem;
    private GameObject? _buttonOk;
    private bool _started;
    /// <summary>
    /// Kept in fields because OnDestroy must remove the same delegates that Awake added; a lambda
    /// written again there would not match.
    /// </summary>
    private readonly EventController.MethodContainer _onShow;
    private readonly EventController.MethodContainer _onHide;
    private readonly EventController.MethodContainer _onToolFound;

    [WorldReset]
    private static void ResetStatics() => IsOver = false;

    public ObstaclePopUpUIController()
    {
        _onShow = OnShowObstaclePopupEvent;
        _onHide = _ => Hide();
        // A tool found while the popup stands open (a cascade under the resting pointer) makes its Use live at once.
        _onToolFound = _ => { if (gameObject.activeSelf && _obstacleId >= 0) ShowUse(); };
    }

    public int ObstacleId => _obstacleId;
    public string ItemName => _itemName;
    public bool UseEnabled => _buttonOk?.GetComponent<Button>()?.interactable ?? false;

    protected override void Awake()
    {
        // Subscribed in Awake and dropped only in OnDestroy, so the events still reach the popup
        // while its object is inactive.
        EventManager.OnShowObstaclePopupEvent += _onShow;
        EventManager.OnHideObstaclePopupEvent += _onHide;
        EventManager.OnObstacleItemCollectedEvent += _onToolFound;
    }

    protected override void OnDestroy()
    {
        EventManager.OnShowObstaclePopupEvent -= _onShow;
        EventManager.OnHideObstaclePopupEvent -= _onHide;
        EventManager.OnObstacleItemCollectedEvent -= _onToolFound;
    }

    protected override void Start()
    {
        if (_started) return;
        _started = true;
        ClickOutside = true;
        MouseOutside = false;
        ReInit();
        var trigger = gameObject.GetComponent<EventTrigger>() ?? gameObject.AddComponent<EventTrigger>();
        AddTrigger(trigger, EventTriggerType.PointerEnter, OnPointerEnter);
        AddTrigger(trigger, EventTriggerType.PointerExit, OnPointerExit);
        IsOver = false;
        popUpUID = UIConsts.POP_UP_ID.OBSTACLE_POP_UP;
        // ReInit has just set the id to -1, so the popup goes inactive here; when the show handler
        // made the call, Show activates it again.
        if (_obstacleId < 0) gameObject.SetActive(false);
    }

    private static void AddTrigger(EventTrigger trigger, EventTriggerType kind, Action callback)
    {
        var entry = new EventTrigger.Entry { eventID = kind };
        entry.callback.AddListener(_ => callback());
        trigger.triggers.Add(entry);
    }

    public virtual void OnPointerEnter() => IsOver = true;

    public virtual void OnPointerExit() => IsOver = false;

    public override void ReInit()
    {
        FonGameObject = transform.Find("ObstaclePopUpFon")?.gameObject;
        // The root takes the background's size, and PointerInside tests against that rect, so this
        // decides which clicks count as outside.
        if (FonGameObject?.transform is RectTransform fon && myRect != null) myRect.sizeDelta = fon.sizeDelta;
        base.ReInit();
        _obstacleId = -1;
        _buttonOk = transform.Find("ButtonOk")?.gameObject;
        _iconItem = transform.Find("ObstaclePopUpFon/iconItem")?.GetComponent<Image>();
        _labelItem = transform.Find("ObstaclePopUpFon/labrlItem")?.GetComponent<Text>();
        if (_buttonOk?.transform.Find("Label")?.GetComponent<Text>() is { } label) label.text = Localer.GetText(UseLabelId);
        // Use stays dead until ShowUse has counted the player's tools.
        if (_buttonOk?.GetComponent<Button>() is { } b) b.interactable = false;
    }

    private void OnShowObstaclePopupEvent(EventData? e)
    {
        // Must come before the id is stored: a later Start would run ReInit and wipe it.
        if (!_started) Start();
        _obstacleId = Payload.Int(e, "obstacleId");
        var place = UiCorrect(new Vector3(Payload.Float(e, "x"), Payload.Float(e, "y"), 0f));
        Show(place);
    }

    public override void Show(Vector3 place)
    {
        IsOver = false;
        gameObject.SetActive(true);
        var player = GameManager.Player;
        // No player, no board data, an unknown id or a record of another kind all give null; the
        // item name is then empty and the type None.
        var record = player?.MatchBoardData?.ObstaclesData is { } t && t.TryGetValue(_obstacleId, out var o) ? o as ObstacleUnlockingData : null;
        _itemName = record?.Item ?? "";
        _itemType = record?.ItemType ?? GameData.ItemType.None;
        if (_iconItem != null)
        {
            // The sprite is looked up by the enum member's name, so renaming a member of ItemType
            // also changes the resource it loads.
            _iconItem.sprite = Resources.Load<Sprite>(_itemType.ToString());
            // Takes its size from the sprite, so it has to follow the assignment above.
            _iconItem.SetNativeSize();
            _iconItem.transform.localScale = new Vector3(1f, 1f, 1f);
        }
        if (_labelItem != null) _labelItem.text = Localer.GetText(RequiresId) + Localer.GetText(_itemName);
        ShowUse();
        if (myRect != null) myRect.anchoredPosition3D = new Vector3(place.x, place.y, place.z - 5f);
        GameFlow.CurrentActivePopUp = UIConsts.POP_UP_ID.OBSTACLE_POP_UP;
    }

    // The Use button, the tool's icon and the label as live as the tools the player holds.
    private void ShowUse()
    {
        // Runs on show and when a tool is collected while the popup is open. No player counts as
        // zero tools: button not interactable, disabled sprite, icon and label at half alpha; one
        // tool or more turns all of them live.
        var n = GameManager.Player?.GetObstcleItemsCount(_itemType) ?? 0;
        if (_buttonOk?.GetComponent<Button>() is { } b) b.interactable = n > 0;
        // Without the tool the button wears its grey face: a dimmed label on a bright green one still looked live.
        if (_buttonOk?.GetComponent<Image>() is { } face) face.sprite = Resources.Load<Sprite>(n > 0 ? UseSprite : UseSpriteDisabled);
        var alpha = n >= 1 ? 1f : 0.5f;
        if (_iconItem != null) _iconItem.color = WithAlpha(_iconItem.color, alpha);
        if (_buttonOk?.transform.Find("Label")?.GetComponent<Text>() is { } label) label.color = WithAlpha(label.color, alpha);
    }

    private static Color WithAlpha(Color c, float a) => new(c.r, c.g, c.b, a);

    protected override void Update()
    {
        if (!gameObject.activeSelf) return;
        // A press inside leaves the popup open so that its button can get the click.
        if (Input.GetMouseButtonDown(0) && !PointerInside()) Hide();
        else if (AppPlatform.BackKeyFor(this)) Hide();
    }

    private bool PointerInside()
    {
        // Without a rect each press counts as outside and closes the popup.
        if (myRect == null) return false;
        var p = Input.mousePosition;
        return RectTransformUtility.RectangleContainsScreenPoint(myRect, new Vector2(p.x, p.y), GameManager.InstanceIfExists?.GameFlow?.GetUICamera());
    }

    public override void Hide()
    {
        var e = new EventData("CloseObstaclePopUp");
        e.Data["popUpId"] = UIConsts.POP_UP_ID.OBSTACLE_POP_UP;
        EventManager.CallOnHidePopUpEvent(e);
        if (myRect != null) myRect.anchoredPosition3D = UIConsts.START_POSITION;
        gameObject.SetActive(false);
        IsOver = false;
        // Released only if it still names this popup, so another popup that has taken the mark
        // since keeps it.
        if (GameFlow.CurrentActivePopUp == UIConsts.POP_UP_ID.OBSTACLE_POP_UP) GameFlow.CurrentActivePopUp = UIConsts.POP_UP_ID.NONE;
    }

    /// <summary>Use: the tool goes to the obstacle (the strategy opens it, the items dock flies the tool).</summary>
    public void ButtonOkOnClick()
    {
        // Counted afresh, as the button's state dates from the last ShowUse and the tool may have
        // been spent since then.
        if ((GameManager.Player?.GetObstcleItemsCount(_itemType) ?? 0) < 1) return;
        var id = _obstacleId;
        // Closed before the tool is used, so the listeners below run with the popup inactive and
        // the active popup mark released.
        Hide();
        // ObstacleAutoPlay raises this event with the same three keys, followed by the same hide
        // call; a change to the payload has to be made in both.
        var e = new EventData("OnObstacleItemUsedEvent");
        e.Data["itemName"] = _itemName;
        e.Data["obstacleId"] = id;
        e.Data["handled_by_obstacle"] = true;
        EventManager.CallOnObstacleItemUsedEvent(e);
        EventManager.CallOnHideObstacleMoveButtonEvent();
        // Chosen by level number alone, after the listeners have returned; it does not check that
        // the obstacle opened.
        if (GameManager.Player is { CurrentLevelNumber: 4 } p4) p4.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0004_030_unlock_obstacle, false, false);
        if (GameManager.Player is { CurrentLevelNumber: 7 } p7) p7.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0007_030_unlock_gate_move_to_board2, false, false);
    }
}
