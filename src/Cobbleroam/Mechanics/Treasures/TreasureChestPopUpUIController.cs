/*
 * Offers the player's key for one treasure chest and, when the button is pressed, reports the key
 * as used and animates it. The show event names the chest and carries the positions; its handler
 * works out the kind of key, and Show fills in the count, texts and button. A click hides the
 * popup, raises the key event that opens the chest, then sends a separate key image flying. The
 * chest, key kind and target position stay in fields between showing and clicking, so the flight
 * uses what the last show event set.
 */
using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.Treasures;

/// <summary>
/// The popup next to a closed chest: the player's keys of its kind and a button that spends one, after which a key
/// flies from the inventory bag into the chest's lock. Parked out of sight between uses.
/// </summary>
public sealed class TreasureChestPopUpUIController : BasePopUpController
{
    public const string GoldKeySprite = "art/match3/obstacles_animations/TC_Gold_Key";
    public const string SilverKeySprite = "art/match3/obstacles_animations/TC_Silver_Key";
    public static readonly Vector3 KeyOffset = new(58.3f, -30.8f, 0f);

    private int _chestId = -1;
    private int _keysCount;
    /// <summary>
    /// Name of the enum member, used in both the sprite path and the text key; renaming the member
    /// would break those lookups.
    /// </summary>
    private string _itemName = "";
    private GameData.ItemType _itemType;
    /// <summary>
    /// Centre of the chest in canvas coordinates, where the key flies to; the popup itself is
    /// placed by the separate x and y.
    /// </summary>
    private Vector3 _finalPos;
    private bool _flipped;
    private Button? _button;
    private Text? _label;
    private Text? _count;
    private Image? _icon;
    private EventController.MethodContainer? _onShow, _onHide;
    /// <summary>
    /// False until Start has ended. Up to then ReInit resets the chest to -1, which makes Start
    /// hide the popup; later calls keep the chest.
    /// </summary>
    private bool _started;

    public int ChestId => _chestId;
    public int KeysCount => _keysCount;
    public bool IsShown => gameObject.activeSelf;
    public bool ButtonUsable => _button != null && _button.interactable;

    protected override void Awake()
    {
        _onShow = OnShowTreasureChestPopupEvent;
        _onHide = _ => Hide();
        // Subscribed until OnDestroy and not tied to being shown, since Hide deactivates the
        // object and the show event must still reach it.
        EventManager.OnShowTreasureChestPopupEvent += _onShow;
        EventManager.OnHideTreasureChestPopupEvent += _onHide;
    }

    protected override void OnDestroy()
    {
        EventManager.OnShowTreasureChestPopupEvent -= _onShow;
        EventManager.OnHideTreasureChestPopupEvent -= _onHide;
    }

    protected override void Start()
    {
        MouseOutside = true;
        ReInit();
        if (_chestId < 0) Hide();
        _started = true;
    }

    public override void ReInit()
    {
        FonGameObject = transform.Find("TreasureChestPopUpFon")?.gameObject;
        base.ReInit();
        _chestId = _started ? _chestId : -1;
        var ok = transform.Find("TCButtonOk");
        _button = ok?.GetComponent<Button>();
        _label = ok?.Find("Label")?.GetComponent<Text>();
        _icon = transform.Find("iconItem")?.GetComponent<Image>();
        _count = transform.Find("labrlItem")?.GetComponent<Text>();
    }

    protected override void Update()
    {
        if (gameObject.activeSelf && AppPlatform.BackKeyFor(this)) Hide();
        UpdateInput();
    }

    /// <summary>
    /// A missing or null entry reads as 0. The invariant culture keeps a number given as text
    /// independent of the player's language.
    /// </summary>
    private static float Read(EventData e, string key) =>
        e.Data.TryGetValue(key, out var v) && v != null ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : 0f;

    private void OnShowTreasureChestPopupEvent(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("chestId", out var id)) return;
        // Has to come before the chest id is stored, because ReInit may set it back to -1.
        if (_button == null) ReInit();
        _chestId = Convert.ToInt32(id, CultureInfo.InvariantCulture);
        var chest = GameManager.Player?.MatchBoardData?.TreasureChestsData.OfType<TreasureChest>().FirstOrDefault(c => c.Id == _chestId);
        // An unknown chest or a level not yet loaded falls back to the silver key.
        _itemType = chest?.Key ?? GameData.ItemType.silver_treasure_chest_key;
        _itemName = _itemType.ToString();
        _finalPos = new Vector3(Read(e, "finalX"), Read(e, "finalY"), 0f);
        _flipped = e.Data.TryGetValue("flipped", out var f) && f is true;
        Show(UiCorrect(new Vector3(Read(e, "x"), Read(e, "y"), 0f)));
    }

    public override void Show(Vector3 position)
    {
        gameObject.SetActive(true);
        // Counted afresh at each showing; the click handler relies on this number. With 0 keys the
        // popup still appears, but its button is off and its label half transparent.
        _keysCount = GameManager.Player?.GetItemsCount(_itemType) ?? 0;
        var usable = _keysCount > 0;
        if (_button != null) _button.interactable = usable;
        if (_label != null)
        {
            _label.text = Localer.GetText("ObstaclePopupUseButton");
            var c = _label.color;
            _label.color = new Color(c.r, c.g, c.b, usable ? 1f : 0.5f);
        }
        if (_icon != null) _icon.sprite = Resources.Load<Sprite>(Items.CollectedItemFlights.ItemSpriteFolder + _itemName);
        if (_count != null) _count.text = Localer.GetText("popup_" + _itemName) + " " + _keysCount.ToString(CultureInfo.InvariantCulture);
        if (myRect != null) myRect.anchoredPosition3D = position;
    }

    public override void Hide()
    {
        if (myRect != null) myRect.anchoredPosition3D = UIConsts.START_POSITION;
        gameObject.SetActive(false);
    }

    public void TCButtonOkOnClick()
    {
        Hide();
        // Hide leaves the count alone, so this still tests the number found when the popup was
        // shown.
        if (_keysCount < 1) return;
        var e = new EventData("OnChestKeyUsedEvent");
        e.Data["chestId"] = _chestId;
        e.Data["itemType"] = (int)_itemType;
        // Raised before the flight, so the chest opens even when FlyTreasure returns early for
        // want of a screen or parent.
        EventManager.CallOnChestKeyUsedEvent(e);
        FlyTreasure();
    }

    /// <summary>A key flies from the inventory bag to the chest's lock.</summary>
    private void FlyTreasure()
    {
        var screen = Match3MainMenuWindowUIController.Current;
        var parent = transform.parent;
        if (screen == null || parent == null) return;
        var bag = screen.transform.Find(Items.CollectedItemFlights.InventoryPath);
        // The bag lies elsewhere in the hierarchy, so its world position is turned into the
        // parent's local space, in which the image moves. Without a bag the key starts at the
        // parent's origin.
        var start = bag != null ? parent.InverseTransformPoint(bag.position) : Vector3.zero;
        var gold = _itemType == GameData.ItemType.gold_treasure_chest_key;
        var sprite = Resources.Load<Sprite>(gold ? GoldKeySprite : SilverKeySprite);
        var go = new GameObject("_iconTreasure", rect: true) { layer = (int)UIConsts.LayersID.UI };
        // Hung on the popup's parent, because the popup has just been deactivated and would hide
        // its children.
        go.transform.SetParent(parent, false);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        ((RectTransform)go.transform).sizeDelta = new Vector2(72f, 72f);
        go.transform.localPosition = start;
        var canvas = GetComponentInParent<Canvas>()?.rootCanvas.transform;
        // A mirrored chest has its lock on the other side, so only x changes sign: for a chest at
        // (100, 50) the key goes to (158.3, 19.2), or to (41.7, 19.2) when flipped.
        var offset = _flipped ? new Vector3(-KeyOffset.x, KeyOffset.y, 0f) : KeyOffset;
        var final = _finalPos + offset;
        var end = canvas != null ? parent.InverseTransformPoint(canvas.TransformPoint(final)) : final;
        if (_flipped) go.transform.localScale = new Vector3(-1f, 1f, 1f);
        Tweens.MoveLocal(go.transform, end, UIConsts.EFFECTS_FLY_OBSTACLE_TWEEN_TIME).SetEase(Ease.InCubic)
            .SetDelay(UIConsts.EFFECTS_FLY_OBSTACLE_DELAY_TIME)
            .OnComplete(() =>
            {
                // The key turns in the lock, then goes.
                Tweens.RotateZ(go.transform, _flipped ? 90f : -90f, 0.4f);
                // Counted from the key's arrival, which leaves time for the 0.4 second turn.
                Destroy(go, 3f);
            });
        var bagEvent = new EventData("OnNeedAddItemToBagEvent");
        // Delay plus flight time, the moment at which the key reaches the chest.
        bagEvent.Data["time"] = UIConsts.EFFECTS_FLY_OBSTACLE_DELAY_TIME + UIConsts.EFFECTS_FLY_OBSTACLE_TWEEN_TIME;
        EventManager.CallOnNeedAddItemToBagEvent(bagEvent);
    }
}
