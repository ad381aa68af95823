using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Mechanics.Obstacles;

namespace Cobbleroam.Mechanics.Items;

/// <summary>
/// The level screen's side of a find: where an item is found a sunburst opens behind its picture with a caption that
/// names it, and the group rises; then the picture flies to the inventory bag (which opens for it) or to the bomb's
/// slot (the obstacle-items dock flies the tools and charges it holds itself). Sits on the level screen, stretched
/// over it. Board gold is flown by the resources dock.
/// </summary>
public sealed class CollectedItemFlights : Behaviour
{
    public const string ItemSpriteFolder = "art/match3/items/";
    public const string SunburstTemplate = "Prefabs/UI/match_3_main_menu/SunburstMatch3";
    public const string CaptionTemplate = "Prefabs/Match3/Board/Effects/CollectingItemCaption";
    public const float FlightTime = UIConsts.EFFECTS_FLY_OBSTACLE_TWEEN_TIME;
    public const float FadeTime = 0.5f;
    /// <summary>A flying picture is gone this long after it was made, whatever its tweens do.</summary>
    public const float IconLife = 5f;
    /// <summary>How long the bag stays open for an arriving find: the flight and its fade.</summary>
    public const float BagOpenTime = FlightTime + FadeTime;

    public const string InventoryPath = "RightUIPanel/Top/ButtonInventory/ButtonInventory";
    public const string GoldPath = "RightUIPanel/Top/GoldDock";
    public const string BombSlotPath = "PowerUpsPanel/BombContainer";

    private EventController.MethodContainer? _onShow, _onInventory, _onObstacle;
    private readonly List<GameObject> _live = new();

    /// <summary>Pictures in flight or rising, for tests and the screenshot check.</summary>
    public int InFlight
    {
        get
        {
            _live.RemoveAll(g => g == null);
            return _live.Count;
        }
    }

    protected override void Awake()
    {
        _onShow = OnItemCollectedShowAnimaion;
        _onInventory = OnInventoryItemCollected;
        _onObstacle = OnObstacleItemCollected;
        EventManager.OnItemCollectedShowAnimaion += _onShow;
        EventManager.OnInvenoryItemCollectedEvent += _onInventory;
        EventManager.OnObstacleItemCollectedEvent += _onObstacle;
    }

    protected override void OnDestroy()
    {
        EventManager.OnItemCollectedShowAnimaion -= _onShow;
        EventManager.OnInvenoryItemCollectedEvent -= _onInventory;
        EventManager.OnObstacleItemCollectedEvent -= _onObstacle;
    }

    // The points are floats of the level canvas; another kind in the payload is the caller's fault and shows nothing.
    private static bool TryFloat(EventData e, string key, out float value)
    {
        value = e.Data.TryGetValue(key, out var v) && v is float f ? f : 0f;
        return v is float;
    }

    // The events carry points of the level canvas, whose origin is its middle.
    private Vector3 FromCanvas(float x, float y) => CanvasToLocal(transform, x, y);

    /// <summary>A point of the level canvas (design units from its centre) in the space of an object under it.</summary>
    internal static Vector3 CanvasToLocal(Transform t, float x, float y)
    {
        var canvas = t.GetComponentInParent<Canvas>()?.rootCanvas.transform;
        var p = new Vector3(x, y, 0f);
        return canvas != null ? t.InverseTransformPoint(canvas.TransformPoint(p)) : p;
    }

    private Vector3? TargetOf(string path)
    {
        var screen = Match3MainMenuWindowUIController.Current;
        var target = screen != null ? screen.transform.Find(path) : null;
        if (target == null || !target.gameObject.activeInHierarchy) target = screen?.transform.Find(InventoryPath);
        return target != null ? transform.InverseTransformPoint(target.position) : null;
    }

    /// <summary>The item's picture at its own size, no side over the largest a flying item may be.</summary>
    private GameObject? Icon(Transform parent, string itemName, Vector3 at)
    {
        var sprite = Resources.Load<Sprite>(ItemSpriteFolder + itemName);
        if (sprite == null)
        {
            Debug.LogError("No picture " + ItemSpriteFolder + itemName + " for a collected item");
            return null;
        }
        var go = new GameObject("_iconTreasure", rect: true) { layer = (int)UIConsts.LayersID.UI };
        go.transform.SetParent(parent, false);
        var group = go.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        image.SetNativeSize();
        rt.sizeDelta = FitFlyingSize(rt.sizeDelta);
        go.transform.localPosition = at;
        go.transform.localScale = Vector3.one;
        _live.Add(go);
        Destroy(go, IconLife);
        return go;
    }

    /// <summary>A picture wider or taller than the largest flying size is brought down to it, keeping its shape.</summary>
    public static Vector2 FitFlyingSize(Vector2 size)
    {
        var max = Match3MainMenuWindowUIController.ItemMaxSize;
        var longest = MathF.Max(size.x, size.y);
        return longest > max ? size * (max / longest) : size;
    }

    /// <summary>The caption under a find: its name, or the count and the plural name for two or more.</summary>
    public static string CaptionText(Profile.GameData.ItemType item, int count)
    {
        var name = item.ToString();
        return count >= 2
            ? string.Format(CultureInfo.InvariantCulture, "{0} {1}", count, Localer.GetText(name + "_plural"))
            : Localer.GetText(name);
    }

    private void OnItemCollectedShowAnimaion(EventData? e)
    {
        if (e == null || !TryFloat(e, "x", out var x) || !TryFloat(e, "y", out var y)
            || !e.Data.TryGetValue("moveup", out var up) || up is not bool moveUp
            || !e.Data.TryGetValue("count", out var c) || c is not int count
            || !e.Data.TryGetValue("item", out var i) || i is not Profile.GameData.ItemType item) return;
        var start = FromCanvas(x, y);
        var go = new GameObject("FloatingIcon_" + item, rect: true) { layer = (int)UIConsts.LayersID.UI };
        go.transform.SetParent(transform, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = rt.anchorMax = rt.pivot = new Vector2(0.5f, 0.5f);
        rt.sizeDelta = Vector2.zero;
        go.transform.localPosition = start;
        go.transform.localScale = Vector3.one;
        go.transform.SetAsLastSibling();
        var group = go.AddComponent<CanvasGroup>();
        group.alpha = 0f;
        group.blocksRaycasts = false;
        _live.Add(go);

        var hold = Match3MainMenuWindowUIController.CollectAnimationTime - FadeTime;
        if (Resources.Load<GameObject>(SunburstTemplate) is { } burstTemplate)
        {
            var burst = Instantiate(burstTemplate, go.transform, false);
            burst.name = burstTemplate.name;
            burst.transform.localScale = Vector3.zero;
            Tweens.Scale(burst.transform, Vector3.one, 1f);
            var burstGroup = burst.GetComponent<CanvasGroup>() ?? burst.AddComponent<CanvasGroup>();
            Tweens.DelayedCall(burst, hold, () =>
            {
                UiFades.Fade(burstGroup, 0f, FadeTime);
                Tweens.Scale(burst.transform, Vector3.zero, FadeTime);
            });
        }
        else Debug.LogError("No sunburst template " + SunburstTemplate);
        if (Resources.Load<GameObject>(CaptionTemplate) is { } captionTemplate)
        {
            var caption = Instantiate(captionTemplate, go.transform, false);
            caption.name = captionTemplate.name;
            if (caption.transform.Find("Text")?.GetComponent<Text>() is { } text) text.text = CaptionText(item, count);
            var captionGroup = caption.GetComponent<CanvasGroup>() ?? caption.AddComponent<CanvasGroup>();
            Tweens.DelayedCall(caption, hold, () => UiFades.Fade(captionGroup, 0f, FadeTime));
        }
        else Debug.LogError("No caption template " + CaptionTemplate);
        Icon(go.transform, item.ToString(), Vector3.zero);
        UiFades.Fade(group, 1f, FadeTime);
        var endY = moveUp ? start.y + Match3MainMenuWindowUIController.MinItemPositionToFly : start.y;
        Tweens.MoveLocal(go.transform, new Vector3(start.x, endY, start.z), Match3MainMenuWindowUIController.CollectAnimationTime)
            .OnComplete(() => Destroy(go));
    }

    private void OnInventoryItemCollected(EventData? e) => CollectItem(e, InventoryPath, openBag: true);

    // Tools, charges and maps fly into the obstacle-items dock, which draws that flight itself; only the bomb charge,
    // which the dock does not hold, flies here, to the bomb's slot of the power-ups.
    private void OnObstacleItemCollected(EventData? e)
    {
        if (e != null && e.Data.TryGetValue("itemName", out var n) && n is nameof(Profile.GameData.ItemType.Insta_bomb))
            CollectItem(e, BombSlotPath, openBag: false);
    }

    /// <summary>The scale a flying picture ends at: its own with "NoScale", none for the bomb charge, else a slot's.</summary>
    public static float EndScale(EventData e, string itemName) =>
        e.Data.ContainsKey("NoScale") ? 1f
        : itemName == nameof(Profile.GameData.ItemType.Insta_bomb) ? 0f
        : ObstacleUnlockingItemsDock.ITEMS_SCALE_IN_SLOT;

    private void CollectItem(EventData? e, string targetPath, bool openBag)
    {
        if (e == null || !TryFloat(e, "x", out var x) || !TryFloat(e, "y", out var y)
            || !e.Data.TryGetValue("itemName", out var n) || n is not string name) return;
        var go = Icon(transform, name, FromCanvas(x, y));
        if (go == null) return;
        var end = TargetOf(targetPath) ?? go.transform.localPosition;
        Tweens.MoveLocal(go.transform, end, FlightTime).SetEase(Ease.InOutCubic).SetDelay(UIConsts.EFFECTS_FLY_OBSTACLE_DELAY_TIME);
        if (go.GetComponent<Image>() is { } image) UiFades.Fade(image, 0f, FadeTime).SetDelay(FlightTime);
        var s = EndScale(e, name);
        var bomb = name == nameof(Profile.GameData.ItemType.Insta_bomb);
        Tweens.Scale(go.transform, new Vector3(s, s, 1f), FlightTime).SetDelay(0.1f).OnComplete(() =>
        {
            if (!bomb) return;
            go.transform.SetParent(null, false);
            Destroy(go, 0.1f);
        });
        if (!openBag) return;
        var bag = new EventData("OnNeedAddItemToBagEvent");
        bag.Data["time"] = BagOpenTime;
        EventManager.CallOnNeedAddItemToBagEvent(bag);
    }
}
