using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using ZoneTypes = Cobbleroam.Profile.CastleUpgradeItemSOData.ZoneTypes;

namespace Cobbleroam.Castle;

/// <summary>
/// A click area of a restored castle: one per zone, and the castle's background for "no zone". A zone's area is
/// the shown pieces of its upgrades, so the click follows the picture; the background takes what no zone does.
/// </summary>
public class ZoneClick : Behaviour
{
    public RestoreScript? restoreScript;
    public ZoneTypes zone = ZoneTypes.None;
    public Color zoneColor = Color.white;

    /// <summary>Whether a world point lies on this area.</summary>
    public bool Contains(Vector2 world)
    {
        if (restoreScript == null) return false;
        if (zone == ZoneTypes.None)
        {
            var r = GetComponent<SpriteRenderer>();
            return r != null && r.TryGetWorldBounds(out var b) && b.Contains(world);
        }
        foreach (var piece in restoreScript.ZoneRenderers(zone))
            if (piece.TryGetWorldBounds(out var b) && Shrunk(b).Contains(world)) return true;
        return false;
    }

    // Piece boxes carry a margin of empty border; a little less than the box keeps neighbouring zones apart.
    private static Rect Shrunk(Rect b) => new(b.x + b.width * 0.08f, b.y + b.height * 0.04f, b.width * 0.84f, b.height * 0.92f);

    /// <summary>The area a click at a world point reaches: the frontmost zone piece there, else the background.</summary>
    public static ZoneClick? Pick(IEnumerable<ZoneClick> areas, Vector2 world)
    {
        ZoneClick? background = null, best = null;
        int bestOrder = int.MinValue;
        foreach (var a in areas)
        {
            if (!a.isActiveAndEnabled) continue;
            if (a.zone == ZoneTypes.None)
            {
                if (a.Contains(world)) background = a;
                continue;
            }
            if (a.restoreScript == null) continue;
            foreach (var piece in a.restoreScript.ZoneRenderers(a.zone))
                if (piece.TryGetWorldBounds(out var b) && Shrunk(b).Contains(world) && piece.sortingOrder > bestOrder)
                {
                    best = a;
                    bestOrder = piece.sortingOrder;
                }
        }
        return best ?? background;
    }

    /// <summary>A press and release on the area.</summary>
    public void OnMouseUpAsButton()
    {
        var player = GameManager.Player;
        if (player?.CastlesData == null || player.CastlesData.Count == 0 || restoreScript == null) return;
        if (!restoreScript.IsAllUpgraded()) return;
        if (GameManager.InstanceIfExists?.GameFlow?.IsActivePopUp() == true) return;
        restoreScript.onZoneClicked(zone, zoneColor, false, false);
    }
}
