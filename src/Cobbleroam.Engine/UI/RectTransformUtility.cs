using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Engine.UI;

/// <summary>Screen and rectangle conversions; pass the canvas's event camera (null for overlay canvases).</summary>
public static class RectTransformUtility
{
    public static Vector3 ScreenToWorld(Vector2 screenPoint, Camera? cam, float z = 0f) =>
        cam == null ? new Vector3(screenPoint.x, screenPoint.y, z) : cam.ScreenToWorldPoint(new Vector3(screenPoint.x, screenPoint.y, z));

    public static Vector2 WorldToScreenPoint(Camera? cam, Vector3 worldPoint) =>
        cam == null ? new Vector2(worldPoint.x, worldPoint.y) : (Vector2)cam.WorldToScreenPoint(worldPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rect, Vector2 screenPoint, Camera? cam, out Vector2 localPoint)
    {
        var world = ScreenToWorld(screenPoint, cam);
        localPoint = rect.InverseTransformPoint(world);
        return true;
    }

    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screenPoint, Camera? cam = null)
    {
        ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local);
        var r = rect.rect;
        return local.x >= r.xMin && local.x <= r.xMax && local.y >= r.yMin && local.y <= r.yMax;
    }

    /// <summary>
    /// Where an interface element lies on the screen (its canvas's camera is found for it): what a test clicks
    /// to press it.
    /// </summary>
    public static Rect GetScreenRect(RectTransform rect)
    {
        Camera? cam = null;
        for (var t = (Transform)rect; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { } c && c.isActiveAndEnabled) { cam = c.eventCamera; break; }
        return ScreenBounds(rect, cam);
    }

    /// <summary>The screen-space bounding box of a rect transform.</summary>
    public static Rect ScreenBounds(RectTransform rect, Camera? cam)
    {
        var r = rect.rect;
        var m = rect.localToWorldMatrix;
        float xmin = float.MaxValue, ymin = float.MaxValue, xmax = float.MinValue, ymax = float.MinValue;
        for (var i = 0; i < 4; i++)
        {
            var p = new Vector3(i < 2 ? r.xMin : r.xMax, (i & 1) == 0 ? r.yMin : r.yMax);
            var s = WorldToScreenPoint(cam, m.MultiplyPoint(p));
            xmin = MathF.Min(xmin, s.x); ymin = MathF.Min(ymin, s.y); xmax = MathF.Max(xmax, s.x); ymax = MathF.Max(ymax, s.y);
        }
        return Rect.MinMaxRect(xmin, ymin, xmax, ymax);
    }
}
