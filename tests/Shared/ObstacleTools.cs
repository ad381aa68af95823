using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;

namespace Cobbleroam.TestSupport;

/// <summary>A gate's tool as play hands it over, and where the gate's lock shows.</summary>
internal static class ObstacleTools
{
    /// <summary>The tool found on the board: it joins the profile and flies into the dock from (x, 0).</summary>
    public static void Found(string item, int count = 1, float x = 0f) =>
        Found(GameData.GetInventoryItemByString(item), item, count, x, GameManager.Player!);

    public static void Found(GameData.ItemType item, UserData profile) => Found(item, item.ToString(), 1, 0f, profile);

    private static void Found(GameData.ItemType item, string name, int count, float x, UserData profile)
    {
        profile.AddObstacleItem(item, count);
        var e = new EventData("OnObstacleItemCollectedEvent");
        e.Data["itemName"] = name;
        e.Data["x"] = x;
        e.Data["y"] = 0f;
        EventManager.CallOnObstacleItemCollectedEvent(e);
    }

    /// <summary>The lock's picture in screen pixels (origin bottom left), as its sprite covers it unclipped.</summary>
    public static Rect LockOnScreen(MatchManager mm, ObstacleUnlockingData gate)
    {
        var renderer = mm.Presenter!.ObjectOf(gate.LockedButton!)!.GetComponent<SpriteRenderer>()!;
        Assert.True(renderer.TryGetWorldBounds(out var w));
        var a = Camera.main!.WorldToScreenPoint(new Vector3(w.xMin, w.yMin, 0f));
        var b = Camera.main.WorldToScreenPoint(new Vector3(w.xMax, w.yMax, 0f));
        return Rect.MinMaxRect(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    }
}
