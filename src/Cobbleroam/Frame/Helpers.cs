using System.Runtime.CompilerServices;
using Cobbleroam.Engine;

namespace Cobbleroam.Frame;

/// <summary>Shared fades, highlights and screen-set requests.</summary>
public static class Helpers
{
    /// <summary>Asks the element-set manager to show or hide the screen's HUD sets.</summary>
    public static void ShowUISet(bool show, bool animated, List<Type>? notToHide)
    {
        var data = new EventData("OnUISwitchNeededEvent");
        data.Data["showElements"] = show;
        data.Data["notToHideElements"] = notToHide;
        data.Data["animated"] = animated;
        GameManager.InstanceIfExists?.EventManager?.CallOnUISwitchNeededEvent(data);
    }

    /// <summary>A new list made by moving randomly chosen elements of the input to the output; empties the input.</summary>
    public static List<T> ShuffleList<T>(List<T> list)
    {
        var rng = new System.Random();
        var result = new List<T>(list.Count);
        while (list.Count > 0)
        {
            var i = rng.Next(list.Count);
            result.Add(list[i]);
            list.RemoveAt(i);
        }
        return result;
    }

    /// <summary>Duration of a fade that covers only the distance still to go.</summary>
    public static float FadeInTime(float time, float alpha, bool autoTime) => autoTime ? time * (1f - alpha) : time;

    public static float FadeOutTime(float time, float alpha, bool autoTime) => autoTime ? time * alpha : time;
}

/// <summary>Object lookup and positions in the hierarchy.</summary>
public static class HelperFunctions
{
    /// <summary>The first object named <paramref name="name"/> among the root and its descendants, root first, in
    /// hierarchy order; inactive ones only when asked.</summary>
    public static GameObject? GetChildGameObject(GameObject root, string name, bool includeInactive)
    {
        if (root == null) return null;
        return Find(root.transform, name, includeInactive);
    }

    private static GameObject? Find(Transform t, string name, bool includeInactive)
    {
        var go = t.gameObject;
        if (!includeInactive && !go.activeInHierarchy) return null;
        if (go.name == name) return go;
        for (var i = 0; i < t.childCount; i++)
        {
            var hit = Find(t.GetChild(i), name, includeInactive);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>The target's position in the anchor's space, summing local positions and applying each parent's
    /// scale up to and including the anchor's (which must be an ancestor).</summary>
    public static Vector3 GetObjectLocalPositionOnUICanvas(Transform target, Transform anchor)
    {
        float x = 0, y = 0;
        var t = target;
        while (t != null)
        {
            x += t.localPosition.x;
            y += t.localPosition.y;
            t = t.parent;
            if (t == null) break;
            x *= t.localScale.x;
            y *= t.localScale.y;
            if (t == anchor) break;
        }
        return new Vector3(x, y, 0);
    }

    public static Vector3 GetScaleCorrectPosition(Vector3 position, Vector3 scale) => new(position.x * scale.x, position.y * scale.y, 0);

    public static string GetCurrentMethod([CallerMemberName] string caller = "") => caller;
}

public static class TransformExtensions
{
    /// <summary>Sets the render layer of the whole subtree.</summary>
    public static void SetLayer(this Transform transform, int layer)
    {
        transform.gameObject.layer = layer;
        for (var i = 0; i < transform.childCount; i++) transform.GetChild(i).SetLayer(layer);
    }
}

public static class SharpTools
{
    /// <summary>In-place Fisher-Yates shuffle with a fresh generator per call.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var rng = new System.Random();
        var n = list.Count;
        while (n > 1)
        {
            var k = rng.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

public static class IListExtensions
{
    public static bool InBounds<T>(this IList<T> list, int i) => i >= 0 && i < list.Count;
}

public static class RTHelper
{
    /// <summary>Pairs the i-th key with the i-th value; a repeated key is an error.</summary>
    public static Dictionary<TKey, TValue> CreateDictionary<TKey, TValue>(IList<TKey> keys, IList<TValue> values) where TKey : notnull
    {
        var d = new Dictionary<TKey, TValue>();
        for (var i = 0; i < keys.Count; i++) d.Add(keys[i], values[i]);
        return d;
    }
}
