using System.Collections;
using System.Runtime.CompilerServices;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Frame;

/// <summary>Shared fades, highlights and screen-set requests. Tweens are attached to the given object, so
/// killing that object's tweens stops them.</summary>
public static class Helpers
{
    [KeptOverWorldReset("a shared material made once")]
    private static Material? _blur;

    /// <summary>Sets the alpha of the object's sprite renderer, keeping its colour; nothing without one.</summary>
    public static void SetAlpha(GameObject obj, float a)
    {
        var sr = obj != null ? obj.GetComponent<SpriteRenderer>() : null;
        if (sr == null) return;
        var c = sr.color;
        sr.color = new Color(c.r, c.g, c.b, a);
    }

    public static void SetImageAlpha(IColorTarget? image, float a)
    {
        if (image == null || (image is EngineObject eo && eo == null)) return;
        var c = image.color;
        image.color = new Color(c.r, c.g, c.b, a);
    }

    public static Tween FadeInCanvasGroup(GameObject obj, IAlphaTarget group, float time, bool autoTime) =>
        FadeInAlpha(obj, () => group.alpha, a => group.alpha = a, time, autoTime);

    public static Tween FadeOutCanvasGroup(GameObject obj, IAlphaTarget group, float time, bool autoTime) =>
        FadeOutAlpha(obj, () => group.alpha, a => group.alpha = a, time, autoTime);

    public static Tween FadeInImage(GameObject obj, IColorTarget image, float time, bool autoTime) =>
        FadeInAlpha(obj, () => image.color.a, a => SetImageAlpha(image, a), time, autoTime);

    public static Tween FadeOutImage(GameObject obj, IColorTarget image, float time, bool autoTime) =>
        FadeOutAlpha(obj, () => image.color.a, a => SetImageAlpha(image, a), time, autoTime);

    /// <summary>Fades any alpha to 1 over <paramref name="time"/>, or only over the part still to go.</summary>
    public static Tween FadeInAlpha(GameObject obj, Func<float> get, Action<float> set, float time, bool autoTime)
    {
        var from = get();
        return Tweens.Value(obj, from, 1f, FadeInTime(time, from, autoTime), set).OnComplete(() => set(1f));
    }

    public static Tween FadeOutAlpha(GameObject obj, Func<float> get, Action<float> set, float time, bool autoTime)
    {
        var from = get();
        return Tweens.Value(obj, from, 0f, FadeOutTime(time, from, autoTime), set).OnComplete(() => set(0f));
    }

    /// <summary>A routine: raises the alpha by frame time / time each frame, then ends at exactly 1.</summary>
    public static IEnumerator FadeInCanvasGroup(IAlphaTarget group, float time)
    {
        while (group.alpha < 1f)
        {
            group.alpha += Time.deltaTime / time;
            yield return null;
        }
        group.alpha = 1f;
        yield return null;
    }

    public static IEnumerator FadeOutCanvasGroup(IAlphaTarget group, float time)
    {
        while (group.alpha > 0f)
        {
            group.alpha -= Time.deltaTime / time;
            yield return null;
        }
        group.alpha = 0f;
        yield return null;
    }

    /// <summary>An endless elastic pulse of the button's scale between 1 and 1.3.</summary>
    public static void PulsatingEffect(GameObject button)
    {
        var t = button.transform;
        t.localScale = new Vector3(1, 1, 1);
        Tweens.Scale(t, new Vector3(1.3f, 1.3f, 1.3f), 1f)
            .SetEase(Ease.InOutElastic)
            .SetLoops(-1, LoopType.Yoyo)
            .OnComplete(() => Tweens.Scale(t, new Vector3(1, 1, 1), 1f).SetEase(Ease.InOutElastic));
    }

    /// <summary>Stops every tween of the button's object; the scale stays where it was.</summary>
    public static void CancelPulsatingEffect(GameObject button) => Tweens.KillTweensOf(button);

    /// <summary>Blurs the main camera in over a second, or switches the blur off at once.</summary>
    public static void SetBlur(bool on)
    {
        var cam = Camera.main;
        if (cam == null) return;
        _blur ??= new Material(Shader.CameraBlur);
        var blur = _blur;
        if (on)
        {
            if (!cam.postEffects.Contains(blur)) cam.postEffects.Add(blur);
            Tweens.Value(cam.gameObject, 0f, 2f, 1f, v => blur.SetFloat("_BlurSize", v));
        }
        else
        {
            // Keep the effect while it fades out, then drop the pass.
            Tweens.Value(cam.gameObject, 2f, 0f, 1f, v => blur.SetFloat("_BlurSize", v))
                .OnComplete(() => { if (cam != null) cam.postEffects.Remove(blur); });
        }
    }

    /// <summary>Takes the main camera's blur off at once, whatever blur was put on.</summary>
    public static void ClearBlur()
    {
        var cam = Camera.main;
        if (cam == null || _blur == null) return;
        Tweens.KillTweensOf(cam.gameObject);
        _blur.SetFloat("_BlurSize", 0f);
        cam.postEffects.Remove(_blur);
    }

    /// <summary>Asks the element-set manager to show or hide the screen's HUD sets.</summary>
    public static void ShowUISet(bool show, bool animated, List<Type>? notToHide)
    {
        var data = new EventData("OnUISwitchNeededEvent");
        data.Data["showElements"] = show;
        data.Data["notToHideElements"] = notToHide;
        data.Data["animated"] = animated;
        EventManager.CallOnUISwitchNeededEvent(data);
    }

    /// <summary>A new list made by moving randomly chosen elements of the input to the output; empties the input.</summary>
    public static List<T> ShuffleList<T>(List<T> list)
    {
        var result = new List<T>(list.Count);
        while (list.Count > 0)
        {
            var i = Engine.Random.Range(0, list.Count);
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
    /// <summary>In-place Fisher-Yates shuffle on the game's seeded random numbers, so runs replay.</summary>
    public static void Shuffle<T>(IList<T> list)
    {
        var n = list.Count;
        while (n > 1)
        {
            var k = Engine.Random.Range(0, n);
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

public static class KVPDictionaryExtensions
{
    /// <summary>A plain map of an ordered serialisable dictionary's pairs.</summary>
    public static Dictionary<TKey, TValue> ToDictionary<TKey, TValue>(this global::Cobbleroam.Profile.SerializableDictionary<TKey, TValue> source)
        where TKey : notnull => RTHelper.CreateDictionary(source.Keys, source.Values);

    /// <summary>An ordered serialisable dictionary made from a map's keys and values.</summary>
    public static global::Cobbleroam.Profile.SerializableDictionary<TKey, TValue> ToKVPList<TKey, TValue>(this Dictionary<TKey, TValue> source)
        where TKey : notnull => new(source.Keys.ToList(), source.Values.ToList());
}
