using System.Globalization;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;

namespace Cobbleroam.Mechanics.Items;

/// <summary>
/// The level screen's side of a find: the item's picture rises from the cell where it was found, then flies to the
/// inventory bag or the bomb's slot (the obstacle-items dock flies the tools and charges it holds itself); board
/// gold and a vein's gold fly a coin to the gold dock. Sits on the level screen, stretched over it.
/// </summary>
public sealed class CollectedItemFlights : Behaviour
{
    public const string ItemSpriteFolder = "art/match3/items/";
    public const string CoinSprite = "art/ui/Icon_Gold";
    public const float PictureSize = 84f;
    public const float FlightTime = UIConsts.EFFECTS_FLY_OBSTACLE_TWEEN_TIME;

    public const string InventoryPath = "RightUIPanel/Top/ButtonInventory/ButtonInventory";
    public const string GoldPath = "RightUIPanel/Top/GoldDock";
    public const string BombSlotPath = "PowerUpsPanel/BombContainer";

    private EventController.MethodContainer? _onShow, _onInventory, _onObstacle, _onResource, _onVein;

    /// <summary>Pictures in flight or rising, for tests and the screenshot check.</summary>
    public int InFlight { get; private set; }

    protected override void Awake()
    {
        _onShow = OnItemCollectedShowAnimaion;
        _onInventory = e => Fly(e, InventoryPath, 1f);
        _onObstacle = OnObstacleItemCollected;
        _onResource = OnShowAddResourceEffect;
        EventManager.OnItemCollectedShowAnimaion += _onShow;
        EventManager.OnInvenoryItemCollectedEvent += _onInventory;
        EventManager.OnObstacleItemCollectedEvent += _onObstacle;
        EventManager.OnShowAddResourceEffect += _onResource;
        _onVein = e => { if (e != null) FlyPicture(CoinSprite, FromCanvas(Read(e, "x"), Read(e, "y")), GoldPath, 0.5f); };
        EventManager.OnResourceVeinGiveResource += _onVein;
    }

    protected override void OnDestroy()
    {
        EventManager.OnItemCollectedShowAnimaion -= _onShow;
        EventManager.OnInvenoryItemCollectedEvent -= _onInventory;
        EventManager.OnObstacleItemCollectedEvent -= _onObstacle;
        EventManager.OnShowAddResourceEffect -= _onResource;
        EventManager.OnResourceVeinGiveResource -= _onVein;
    }

    private static float Read(EventData e, string key) =>
        e.Data.TryGetValue(key, out var v) && v != null ? Convert.ToSingle(v, CultureInfo.InvariantCulture) : 0f;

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

    private GameObject? Picture(string spritePath, Vector3 at)
    {
        var sprite = Resources.Load<Sprite>(spritePath);
        if (sprite == null)
        {
            Debug.LogError("No picture " + spritePath + " for a collected item");
            return null;
        }
        var go = new GameObject("Collected", rect: true) { layer = (int)UIConsts.LayersID.UI };
        go.transform.SetParent(transform, false);
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.raycastTarget = false;
        ((RectTransform)go.transform).sizeDelta = new Vector2(PictureSize, PictureSize);
        go.transform.localPosition = at;
        InFlight++;
        return go;
    }

    private void Done(GameObject go)
    {
        InFlight--;
        Destroy(go);
    }

    private void OnItemCollectedShowAnimaion(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("item", out var i) || i is not Profile.GameData.ItemType item) return;
        var start = FromCanvas(Read(e, "x"), Read(e, "y"));
        var go = Picture(ItemSpriteFolder + item, start);
        if (go == null) return;
        go.transform.localScale = new Vector3(0.4f, 0.4f, 1f);
        Tweens.Scale(go.transform, Vector3.one, 0.3f);
        var rise = e.Data.TryGetValue("moveup", out var up) && up is true ? Match3MainMenuWindowUIController.MinItemPositionToFly : 0f;
        Tweens.MoveLocal(go.transform, start + new Vector3(0f, rise, 0f), Match3MainMenuWindowUIController.CollectAnimationTime)
            .OnComplete(() => Done(go));
    }

    // Tools, charges and maps fly into the obstacle-items dock, which draws that flight itself; only the bomb charge,
    // which the dock does not hold, flies here, to the bomb's slot of the power-ups.
    private void OnObstacleItemCollected(EventData? e)
    {
        var name = e?.Data.TryGetValue("itemName", out var n) == true ? n as string ?? "" : "";
        if (name == nameof(Profile.GameData.ItemType.Insta_bomb)) Fly(e, BombSlotPath, 0.6f);
    }

    private void Fly(EventData? e, string targetPath, float endScale)
    {
        if (e == null || !e.Data.TryGetValue("itemName", out var n) || n is not string name) return;
        FlyPicture(ItemSpriteFolder + name, FromCanvas(Read(e, "x"), Read(e, "y")), targetPath, endScale);
    }

    private void FlyPicture(string sprite, Vector3 start, string targetPath, float endScale)
    {
        var end = TargetOf(targetPath);
        var go = Picture(sprite, start);
        if (go == null) return;
        if (end == null)
        {
            Done(go);
            return;
        }
        Tweens.MoveLocal(go.transform, end.Value, FlightTime).SetEase(Ease.InCubic).OnComplete(() => Done(go));
        Tweens.Scale(go.transform, new Vector3(endScale, endScale, 1f), FlightTime);
    }

    private void OnShowAddResourceEffect(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("type", out var t) || t is not int type || type != ResourcesStrategy.GoldEffectType) return;
        FlyPicture(CoinSprite, FromCanvas(Read(e, "x"), Read(e, "y")), GoldPath, 0.5f);
    }
}
