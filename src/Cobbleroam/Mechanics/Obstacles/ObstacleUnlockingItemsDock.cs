/*
 * Shows the obstacle items the player holds as a grid of slots and animates their arrival and use,
 * driven by events subscribed to in Awake. Collect creates or refreshes a slot; the two use
 * handlers go through TakeOne, which removes the item from the player and picks the picture to
 * fly, and end in Finish, which destroys that picture or the whole slot. The follow-up event for
 * an obstacle, a power-up or gem lockers is raised only after the flight, so the effect waits for
 * the picture to land. The slot dictionary and the ordered key list must change together, because
 * a slot's place is its index in that list. Held amounts come from the player, while a separate
 * count dictionary feeds list updates and the saved snapshot.
 */
using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>
/// The column of item slots on the level screen: tools, maps, chargers and gem keys picked up on this level. A slot
/// appears with the first item of its kind and goes with the last; using an item flies its picture to where it is
/// used and then hands the use on by an event. Writes its list into the level snapshot and rebuilds from it.
/// </summary>
public class ObstacleUnlockingItemsDock : Behaviour
{
    public const string SlotTemplate = "Prefabs/UI/match_3_main_menu/ObstacleUnlockingItemsContainer";
    public static readonly float ITEMS_SCALE_IN_SLOT = 0.6f;
    public const int VerticalSlots = 4;
    /// <summary>
    /// Seconds a picture travels; the count badge in Collect waits equally long before it changes.
    /// </summary>
    public const float FlyTime = 0.9f;
    public const float SlotGap = 2f;
    public const float ColumnWidth = 90f;
    public const float RelocationTime = 0.3f;
    public const string TreasureMap = "treasure_map";

    /// <summary>
    /// Slot object by item name. An entry is removed as soon as its last item is spent, while the
    /// object itself lives on until its flight ends.
    /// </summary>
    private readonly Dictionary<string, GameObject> _ObstacleUnlockingItemsContainerList = new(StringComparer.Ordinal);
    /// <summary>
    /// Counts raised by info events and lowered by spending, kept apart from the player's own
    /// holdings. Saving writes these numbers, so a name that never had an info event or a load is
    /// not written from here.
    /// </summary>
    private readonly Dictionary<string, int> _ObstacleUnlockingItemsCount = new(StringComparer.Ordinal);
    /// <summary>
    /// Names in display order; the index of a name is the argument GridPlace turns into a position.
    /// </summary>
    private readonly List<string> _obstaclesKeysList = new();
    private GameObject? _dock;
    private float _dockHeight;
    private float _itemSlotWidth, _itemSlotHeight;
    /// <summary>
    /// Only y matters to GridPlace: the centre height of the top slot, worked out when a slot is
    /// created and zero before that.
    /// </summary>
    private Vector2 _basePos;
    private bool _subscribed;
    /// <summary>
    /// The delegates are kept so that OnDestroy removes the same instances that Awake added.
    /// </summary>
    private EventController.MethodContainer? _onCollected, _onUsed, _onKeyUsed, _onInfo, _onSaveLoad;

    public IReadOnlyList<string> Slots => _obstaclesKeysList;

    private static UserData? Player => GameManager.Player;

    private static ObstacleUnlockingItemsDock? _live;

    [WorldReset]
    private static void ResetStatics() => _live = null;

    /// <summary>A level screen with its items dock is up (boards played without one hand charges on by themselves).</summary>
    public static bool IsPresent => _live != null && EngineObject.IsAlive(_live);

    protected override void Awake()
    {
        _dock = gameObject;
        _live = this;
        _dockHeight = (transform as RectTransform)?.rect.height ?? 0f;
        // A rect without a height yet falls back to the size delta, since the top slot's position
        // is measured from this height.
        if (_dockHeight <= 0f) _dockHeight = (transform as RectTransform)?.sizeDelta.y ?? 0f;
        _onCollected = OnObstacleItemCollectedEvent;
        _onUsed = OnObstacleItemUsedEvent;
        _onKeyUsed = OnGemBlockerKeyUsedEvent;
        _onInfo = OnObstacleItemInfoUpdateEvent;
        _onSaveLoad = OnObstacleItemSaveLoadEvent;
        EventManager.OnObstacleItemCollectedEvent += _onCollected;
        EventManager.OnObstacleItemUsedEvent += _onUsed;
        EventManager.OnGemBlockerKeyUsedEvent += _onKeyUsed;
        EventManager.OnObstacleItemInfoUpdateEvent += _onInfo;
        EventManager.OnObstacleItemSaveLoadEvent += _onSaveLoad;
        _subscribed = true;
    }

    protected override void OnDestroy()
    {
        // Clears the reference only if it is still this dock, so destroying an old screen after a
        // new one woke does not make the new dock look absent.
        if (ReferenceEquals(_live, this)) _live = null;
        if (!_subscribed) return;
        _subscribed = false;
        EventManager.OnObstacleItemCollectedEvent -= _onCollected;
        EventManager.OnObstacleItemUsedEvent -= _onUsed;
        EventManager.OnGemBlockerKeyUsedEvent -= _onKeyUsed;
        EventManager.OnObstacleItemInfoUpdateEvent -= _onInfo;
        EventManager.OnObstacleItemSaveLoadEvent -= _onSaveLoad;
    }

    protected override void Start()
    {
        // A load or pickup handled between Awake and Start may already have filled the dock, so it
        // is hidden only while empty.
        if (_obstaclesKeysList.Count == 0) Show(false);
    }

    // The dock stays active so its tweens and handlers keep their object; hiding is done by its picture's alpha.
    private void Show(bool visible)
    {
        // The group is added on first use. Besides the alpha it switches raycasts, so an invisible
        // dock does not catch input meant for what lies under it.
        var group = gameObject.GetComponent<CanvasGroup>() ?? gameObject.AddComponent<CanvasGroup>();
        group.alpha = visible ? 1f : 0f;
        group.blocksRaycasts = visible;
    }

    /// <summary>
    /// Without a canvas group nothing has hidden the dock yet, so it counts as shown.
    /// </summary>
    public bool IsShown => (gameObject.GetComponent<CanvasGroup>()?.alpha ?? 1f) > 0f;

    public Transform? GetSlot(string itemName) =>
        _ObstacleUnlockingItemsContainerList.TryGetValue(itemName, out var s) && s != null ? s.transform : null;

    /// <summary>
    /// Shifts the slot's anchored position right by half a slot width; an item without a slot gives
    /// zero, which a caller cannot tell from a real position at the origin.
    /// </summary>
    public Vector3 GetSlotPosition(string itemName) =>
        GetSlot(itemName) is RectTransform rt ? rt.anchoredPosition3D + new Vector3(_itemSlotWidth / 2f, 0f, 0f) : Vector3.zero;

    private static GameData.ItemType TypeOf(string name) => GameData.GetInventoryItemByString(name);

    private static int HeldCount(string name) => Player?.GetObstcleItemsCount(TypeOf(name)) ?? 0;

    // ---- collecting ----

    private void OnObstacleItemCollectedEvent(EventData? e) => Collect(e);

    /// <summary>
    /// Adds nothing to the player: it reads the held count, so the item must already be in the
    /// holdings when the event arrives. The event's x and y are the flight's start, relative to the
    /// icon's anchor in the slot.
    /// </summary>
    private void Collect(EventData? e)
    {
        var name = Payload.Text(e, "itemName");
        // An instant bomb gets no slot here, and an event without a usable name is dropped.
        if (name.Length == 0 || name == "Insta_bomb") return;
        var count = HeldCount(name);
        // Remembered before the slot is created, because the dictionary holds the name in either
        // case afterwards and the early return below needs to know.
        var made = !_ObstacleUnlockingItemsContainerList.ContainsKey(name);
        if (made) CreateSlotForItem(name);
        if (_obstaclesKeysList.Count > 0) Show(true);
        var slot = _ObstacleUnlockingItemsContainerList[name];
        var ctrl = slot.GetComponent<ObstacleItemSlotController>();
        if (count >= 2)
        {
            // The count is read again when the delay ends, so items gained or spent in the
            // meantime are included. With two held and an existing slot, only this badge changes
            // and no second icon flies in.
            Tweens.DelayedCall(slot, FlyTime, () => ctrl?.SetCount(HeldCount(name)));
            // A slot made just now still needs its icon, however many arrived at once.
            if (!Payload.Has(e, "isLoading") && !made) return;
        }
        var background = slot.GetComponent<Image>();
        if (background != null)
        {
            background.color = Alpha(background.color, 0f);
            Tweens.Value(slot, 0f, 1f, 0.2f, a => background.color = Alpha(background.color, a)).SetUpdate(true);
        }
        var icon = slot.transform.Find("Image") as RectTransform;
        var image = icon?.GetComponent<Image>();
        // A slot without an "Image" child, such as the bare one made when the template is missing,
        // keeps its place but shows no icon.
        if (icon == null || image == null) return;
        image.sprite = Resources.Load<Sprite>(TypeOf(name).ToString());
        var from = new Vector3(Payload.Float(e, "x"), Payload.Float(e, "y"), 0f);
        icon.anchoredPosition3D = from;
        image.color = Alpha(image.color, 0f);
        image.SetNativeSize();
        // Used when loading: the icon is put straight at its resting place. Returning here also
        // skips the cave event below, so a restored treasure map does not trigger it.
        if (Payload.Has(e, "NoAnim"))
        {
            icon.localScale = new Vector3(ITEMS_SCALE_IN_SLOT, ITEMS_SCALE_IN_SLOT, 1f);
            icon.anchoredPosition3D = Vector3.zero;
            image.color = Color.white;
            return;
        }
        var to = Payload.Has(e, "NoScale") ? 1f : ITEMS_SCALE_IN_SLOT;
        // The icon shows while it flies in, from where the item was found.
        image.color = Color.white;
        Tweens.Value(icon.gameObject, 1f, to, FlyTime, v => icon.localScale = new Vector3(v, v, 1f));
        // Moves to zero, the icon's resting place in the slot. The cave is tried 0.2 seconds after
        // landing, so the map is seen in the dock before it can be spent.
        Tweens.Value(icon.gameObject, from, Vector3.zero, FlyTime, p => icon.anchoredPosition3D = p).SetEase(Ease.InCubic)
            .OnComplete(() => Tweens.DelayedCall(icon.gameObject, 0.2f, () =>
            {
                image.color = Color.white;
                if (name == TreasureMap) EventManager.CallOnTryUnlockCaveEvent();
            }));
    }

    private void CreateSlotForItem(string name)
    {
        var template = Resources.Load<GameObject>(SlotTemplate);
        GameObject slot;
        if (template != null) slot = Instantiate(template, transform, false);
        else
        {
            Debug.LogError("The items dock has no slot template " + SlotTemplate);
            slot = new GameObject("slot", rect: true);
            slot.transform.SetParent(transform, false);
        }
        slot.name = "ObstacleSlot_" + name;
        slot.GetComponent<ObstacleItemSlotController>()?.SetCount(1);
        if (slot.transform is RectTransform rt)
        {
            _itemSlotWidth = rt.sizeDelta.x;
            _itemSlotHeight = rt.sizeDelta.y;
            // Half the dock height less half a slot puts the first slot flush with the top edge: a
            // dock of 400 and slots of 80 give 200 - 40 = 160.
            _basePos = new Vector2(0f, _dockHeight / 2f - _itemSlotHeight / 2f);
            // The name is not in the list yet, so the present count is the index the new slot will
            // have. Adding the name earlier would leave a gap.
            rt.anchoredPosition3D = GridPlace(_obstaclesKeysList.Count);
        }
        slot.transform.localScale = Vector3.one;
        _ObstacleUnlockingItemsContainerList[name] = slot;
        RaiseListUpdate();
        _obstaclesKeysList.Add(name);
    }

    /// <summary>Four slots a column from the top down, the next column 90 to the right.</summary>
    public Vector3 GridPlace(int n) =>
        new(ColumnWidth * (n / VerticalSlots), _basePos.y - (_itemSlotHeight + SlotGap) * (n % VerticalSlots), 0f);

    private void RaiseListUpdate()
    {
        var e = new EventData("OnObstacleItemsListUpdateNeeded");
        // Passes the dictionary itself, not a copy, so a listener that keeps it sees later changes
        // and must not alter it.
        e.Data["list"] = _ObstacleUnlockingItemsCount;
        EventManager.CallOnObstacleItemsListUpdateNeeded(e);
    }

    private void OnObstacleItemInfoUpdateEvent(EventData? e)
    {
        var name = Payload.Text(e, "itemName");
        if (name.Length == 0) return;
        // Adds one per event and raises no list update; listeners hear of the new number with the
        // next slot created or item spent.
        _ObstacleUnlockingItemsCount[name] = _ObstacleUnlockingItemsCount.TryGetValue(name, out var n) ? n + 1 : 1;
    }

    // ---- spending ----

    /// <summary>Takes one item: the slot of the last one leaves the dock and flies itself, else a copy of its icon flies.</summary>
    private (GameObject slot, RectTransform flying, bool last)? TakeOne(string name)
    {
        // Null means there is no slot to spend from. The callers then stop, so nothing is removed,
        // no picture flies and no follow-up event is raised.
        if (!_ObstacleUnlockingItemsContainerList.TryGetValue(name, out var slot) || slot == null) return null;
        // Read before the removal below, so a count of 1 means this is the last item. A count of 0
        // with a slot still present is treated the same way and clears the slot.
        var count = HeldCount(name);
        var last = count <= 1;
        Player?.RemoveObstacleItem(TypeOf(name));
        var icon = slot.transform.Find("Image") as RectTransform;
        RectTransform flying;
        if (last)
        {
            if (slot.GetComponent<Image>() is { } background)
            {
                background.color = Alpha(background.color, 1f);
                Tweens.Value(slot, 1f, 0f, 0.1f, a => background.color = Alpha(background.color, a));
            }
            _ObstacleUnlockingItemsContainerList.Remove(name);
            _ObstacleUnlockingItemsCount.Remove(name);
            // The name must leave the list before the relocation, which places the remaining slots
            // by their new indices. With the dictionary entry gone too, an item of this kind
            // picked up during the flight gets a fresh slot.
            _obstaclesKeysList.Remove(name);
            RelocationObstacleIcon();
            flying = icon ?? (RectTransform)slot.transform;
        }
        else
        {
            // Other items of the kind remain, so the slot keeps its own icon and a copy under the
            // same parent does the flying.
            var copy = icon != null ? Instantiate(icon.gameObject, icon.parent, false) : new GameObject("flying", rect: true);
            copy.name = "Image";
            flying = (RectTransform)copy.transform;
            if (icon != null) flying.position = icon.position;
            if (_ObstacleUnlockingItemsCount.TryGetValue(name, out var n)) _ObstacleUnlockingItemsCount[name] = n - 1;
        }
        RaiseListUpdate();
        // Three held before the call now show 2; the floor keeps a count of 0 from showing -1.
        slot.GetComponent<ObstacleItemSlotController>()?.SetCount(Math.Max(0, count - 1));
        return (slot, flying, last);
    }

    private void Finish(GameObject slot, RectTransform flying, bool last, float delay)
    {
        Tweens.DelayedCall(slot, delay, () =>
        {
            // For the last item the slot goes and takes its child icon along; otherwise only the
            // flying copy is destroyed and the slot stays.
            Destroy(last ? slot : flying.gameObject);
            // Checked when the delay ends, not when the item was spent, so a pickup during the
            // flight keeps the dock visible.
            if (_obstaclesKeysList.Count == 0) Show(false);
        });
    }

    /// <summary>
    /// Sends the item to the treasure map's target or to the screen centre. There, flags in the
    /// event decide who carries on: the obstacle, which is told to play its unlocking, or the
    /// power-up. The obstacle flag is tested first and wins if both are set.
    /// </summary>
    private void OnObstacleItemUsedEvent(EventData? e)
    {
        var name = Payload.Text(e, "itemName");
        if (name.Length == 0) return;
        // Stays false when the event names no obstacle or the level's table does not hold it; it
        // affects only the door key's mirroring.
        var flipped = false;
        if (Payload.Has(e, "obstacleId") && Player?.MatchBoardData?.ObstaclesData is { } table
            && table.TryGetValue(Payload.Int(e, "obstacleId"), out var o) && o is ObstacleUnlockingData r)
            flipped = r.Flipped;
        if (TakeOne(name) is not var (slot, flying, last)) return;
        var image = flying.GetComponent<Image>();
        if (name == TreasureMap)
        {
            // The event's point is in canvas units, so it is converted to the picture's own
            // anchored space before the fixed offset is added.
            var target = CanvasToAnchored(flying, Payload.Point(e, "position")) + new Vector3(45f, -40f, 0f);
            Tweens.Value(flying.gameObject, ITEMS_SCALE_IN_SLOT, 1f, FlyTime, v => flying.localScale = new Vector3(v, v, 1f));
            // After landing, v runs from 1 to 0 as the alpha while the scale is 2 - v: at v = 0.25
            // the map is a quarter visible and 1.75 times its size.
            Tweens.Value(flying.gameObject, flying.anchoredPosition3D, target, FlyTime, p => flying.anchoredPosition3D = p).SetEase(Ease.InCubic)
                .OnComplete(() => Tweens.Value(flying.gameObject, 1f, 0f, 1f, v =>
                {
                    if (image != null) image.color = Alpha(image.color, v);
                    flying.localScale = new Vector3(2f - v, 2f - v, 1f);
                }).OnComplete(() => Finish(slot, flying, last, 0.2f)));
            return;
        }
        // A negative x scale mirrors the door key unless the obstacle is flipped. The factor must
        // be applied in each scale tween of this picture, or it would snap back.
        var m = name == "OB_doorkey" && !flipped ? -1f : 1f;
        Tweens.Value(flying.gameObject, ITEMS_SCALE_IN_SLOT, 1f, FlyTime, v => flying.localScale = new Vector3(m * v, v, 1f));
        // Works in world positions, unlike the map flight, because the target is the canvas root's
        // own position.
        Tweens.Value(flying.gameObject, flying.position, ScreenCentre(flying), FlyTime, p => flying.position = p).SetEase(Ease.InCubic)
            .OnComplete(() =>
            {
                if (Payload.Has(e, "handled_by_obstacle"))
                {
                    var done = new EventData("OnPlayObstacleUnlockAnimEvent");
                    done.Data["obstacleId"] = Payload.Int(e, "obstacleId");
                    EventManager.CallOnPlayObstacleUnlockAnimEvent(done);
                    Finish(slot, flying, last, 0.2f);
                }
                else if (Payload.Has(e, "handled_by_powerup"))
                {
                    if (image != null) Tweens.Value(flying.gameObject, 1f, 0f, 1f, a => image.color = Alpha(image.color, a));
                    // The power-up starts halfway through the one-second fade, before Finish
                    // destroys the picture to which this call is tied.
                    Tweens.DelayedCall(flying.gameObject, 0.5f, () =>
                    {
                        var use = new EventData("OnUsePowerupAfterItemAnimEvent");
                        use.Data["instaPowerupItem"] = name;
                        EventManager.CallOnUsePowerupAfterItemAnimEvent(use);
                    });
                    Tweens.Value(flying.gameObject, 1f, 3f, 1f, v => flying.localScale = new Vector3(m * v, v, 1f))
                        .OnComplete(() => Finish(slot, flying, last, 0f));
                }
            });
    }

    /// <summary>
    /// Flies a key to the blocker and raises the unlock event on arrival. The picture keeps its
    /// slot scale on the way and grows to three times that at the end, for example from 0.6 to 1.8.
    /// </summary>
    private void OnGemBlockerKeyUsedEvent(EventData? e)
    {
        var name = Payload.Text(e, "itemName");
        if (name.Length == 0) return;
        if (TakeOne(name) is not var (slot, flying, last)) return;
        // Set before the flight begins, not when the lockers open, so the level is already marked
        // as busy with gems while the key travels.
        if (Player?.MatchBoardData is { } level) level.IsGemsWorks = true;
        // The event cannot be null here, since a null one gives an empty name and returns above.
        // The cell is handed on untouched, or as null when absent.
        var startCell = e!.Data.TryGetValue("start_cell", out var sc) ? sc : null;
        var image = flying.GetComponent<Image>();
        var target = CanvasToAnchored(flying, Payload.Point(e, "position"));
        Tweens.Value(flying.gameObject, flying.anchoredPosition3D, target, FlyTime, p => flying.anchoredPosition3D = p).SetEase(Ease.InCubic)
            .OnComplete(() =>
            {
                var open = new EventData("OnUnlockGemLockersEvent");
                open.Data["key"] = name;
                open.Data["start_cell"] = startCell;
                EventManager.CallOnUnlockGemLockersEvent(open);
                if (image != null) Tweens.Value(flying.gameObject, 1f, 0f, 0.3f, v => image.color = new Color(1f, 1f, 1f, v));
                var s0 = flying.localScale.x;
                Tweens.Value(flying.gameObject, s0, 3f * s0, 0.3f, v => flying.localScale = new Vector3(v, v, 1f))
                    .OnComplete(() => Finish(slot, flying, last, 0.3f));
            });
    }

    /// <summary>Closes the gap a leaving slot left: each slot slides to the place of its index.</summary>
    private void RelocationObstacleIcon()
    {
        for (var i = 0; i < _obstaclesKeysList.Count; i++)
        {
            if (!_ObstacleUnlockingItemsContainerList.TryGetValue(_obstaclesKeysList[i], out var slot) || slot.transform is not RectTransform rt) continue;
            // Moving each slot to the front in turn reverses the sibling order: indices 0, 1, 2
            // end as 2, 1, 0, with the leaving slot after them.
            rt.SetAsFirstSibling();
            Tweens.Value(slot, rt.anchoredPosition3D, GridPlace(i), RelocationTime, p => rt.anchoredPosition3D = p).SetEase(Ease.InCubic);
        }
    }

    // ---- places ----

    private Transform? CanvasRoot()
    {
        Transform? t = transform;
        Transform? found = null;
        // Keeps climbing after a match, so the outermost canvas is returned even when the dock
        // sits in a nested one; null when there is none.
        for (; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() != null) found = t;
        return found;
    }

    /// <summary>
    /// Without a canvas the target is the picture's present position, so it stays put but the
    /// flight's callbacks still run.
    /// </summary>
    private Vector3 ScreenCentre(RectTransform flying) => CanvasRoot()?.position ?? flying.position;

    /// <summary>A point of the level canvas (design units from its centre) as the flying picture's anchored position.</summary>
    private Vector3 CanvasToAnchored(RectTransform flying, Vector3 canvasPoint)
    {
        var root = CanvasRoot();
        if (root == null || flying.parent == null) return canvasPoint;
        // A canvas point of (100, 50) under a scale of 0.5 lies 50 right and 25 up from the root's
        // position in world space.
        var s = root.lossyScale;
        var world = root.position + new Vector3(canvasPoint.x * s.x, canvasPoint.y * s.y, 0f);
        // Moves the picture to the target, lets the transform work out the anchored position, and
        // puts it back before returning. Without a canvas or a parent the point is returned
        // unconverted.
        var saved = flying.anchoredPosition3D;
        flying.position = world;
        var anchored = flying.anchoredPosition3D;
        flying.anchoredPosition3D = saved;
        return anchored;
    }

    private static Color Alpha(Color c, float a) => new(c.r, c.g, c.b, a);

    // ---- snapshot ----

    private void OnObstacleItemSaveLoadEvent(EventData? e)
    {
        var player = Player;
        var snap = player?.SavedLevelData;
        // Both directions need a player with a snapshot; without one the event does nothing.
        if (player == null || snap == null) return;
        if (Payload.Has(e, "Save"))
        {
            foreach (var kv in _ObstacleUnlockingItemsCount) snap.CollectedOBItems[kv.Key] = kv.Value;
            // Raised after this dock's own counts are in the snapshot.
            EventManager.CallOnObstacleItemsListSaveNeeded();
            foreach (var key in player.GemBlockerItems ?? new List<GameData.ItemType>()) snap.CollectedGemBlockerItems.Add(key);
        }
        else if (Payload.Has(e, "Load"))
        {
            foreach (var kv in snap.CollectedOBItems)
            {
                // The holdings must be filled before Collect runs, because it reads them to decide
                // whether the slot needs a count badge.
                player.AddObstacleItem(TypeOf(kv.Key), kv.Value);
                Collect(Loading(kv.Key));
                // Leaves a count that is already present as it is, so the saved number is not
                // added on top of it.
                _ObstacleUnlockingItemsCount.TryAdd(kv.Key, kv.Value);
            }
            player.GemBlockerItems ??= new List<GameData.ItemType>();
            // A copy, so counting equal keys below works on a fixed list while the loop's calls
            // run.
            var keys = snap.CollectedGemBlockerItems.ToList();
            foreach (var key in keys)
            {
                player.GemBlockerItems.Add(key);
                // Every held key counts: two keys of one shape come back as two, each for its own blockers.
                var held = keys.Count(k => k == key);
                var have = player.GetObstcleItemsCount(key);
                // Adds only the shortfall: for two saved keys of one kind and none held, the first
                // pass adds 2 and the second finds 2 and adds nothing.
                if (have < held) player.AddObstacleItem(key, held - have);
                Collect(Loading(key.ToString()));
            }
        }
        if (_obstaclesKeysList.Count > 0) Show(true);
    }

    /// <summary>
    /// Builds the pickup event for a restored item. "NoAnim" makes Collect place the icon at once,
    /// and "isLoading" lets it go on to the icon even when the slot exists and several are held.
    /// </summary>
    private static EventData Loading(string name)
    {
        var e = new EventData("OnObstacleItemCollectedEvent");
        e.Data["NoAnim"] = true;
        e.Data["itemName"] = name;
        e.Data["x"] = 0f;
        e.Data["y"] = 0f;
        e.Data["isLoading"] = true;
        return e;
    }
}
