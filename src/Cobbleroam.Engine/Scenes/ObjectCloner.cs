using System.Collections;

namespace Cobbleroam.Engine.Scenes;

/// <summary>
/// Deep copies of object trees: every object, its transform and its components; component fields copied member
/// by member, with references into the copied tree pointed at the copies. Lists, arrays and dictionaries are
/// copied; the game's [Serializable] plain records are copied member by member; anything else is shared.
/// </summary>
public static class ObjectCloner
{
    /// <summary>The copier behind Instantiate: the copy is named like the original followed by "(Clone)".</summary>
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays) =>
        Clone(original, parent, worldPositionStays, null);

    /// <summary>A copy placed (at <paramref name="position"/> in world space, when given) before its Awake runs.</summary>
    public static GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays, Vector3? position)
    {
        if (original is null) throw new ArgumentNullException(nameof(original), "The object to instantiate is null or destroyed.");
        if (parent is not null && (parent.gameObject._detached || parent.IsDestroyed))
            throw new InvalidOperationException("Cannot instantiate under a template or a destroyed object.");
        var copy = CopyDetached(original, out var map);
        copy.name = original.name + "(Clone)";
        CopyFields(map);
        if (parent != null) copy.transform.LinkParentDetached(parent);
        if (position is Vector3 p) copy.transform.position = p;
        else if (worldPositionStays && parent != null && !original._detached)
        {
            copy.transform.position = original.transform.position;
            copy.transform.eulerAngles = new Vector3(0, 0, original.transform.eulerAngles.z);
        }
        World.Adopt(copy, parent, World.ActiveScene);
        return copy;
    }

    internal static GameObject CopyDetached(GameObject original, out Dictionary<EngineObject, EngineObject> map)
    {
        map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        return CopyNode(original, null, map);
    }

    private static GameObject CopyNode(GameObject src, GameObject? parent, Dictionary<EngineObject, EngineObject> map)
    {
        var dst = new GameObject(src.name, src.transform is RectTransform, default(GameObject.Detached))
        {
            tag = src.tag,
            layer = src.layer,
        };
        dst.SetActiveSilently(src.activeSelf);
        dst.transform.CopyFrom(src.transform);
        if (parent != null) dst.transform.LinkParentDetached(parent.transform);
        map[src] = dst;
        map[src.transform] = dst.transform;
        var comps = src.Components;
        for (var i = 1; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c._destroyed) continue;
            map[c] = dst.AddComponent(c.GetType());
        }
        foreach (var child in src.transform.Children)
            if (!child.gameObject._destroyed) CopyNode(child.gameObject, dst, map);
        return dst;
    }

    /// <summary>Copies component members for every pair in the map (after all copies exist, so references remap).</summary>
    internal static void CopyFields(Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var kv in map)
        {
            if (kv.Key is not Component src || src is Transform) continue;
            var dst = kv.Value;
            foreach (var m in Members.Of(src.GetType()))
            {
                object? v;
                try { v = m.Get(src); }
                catch (System.Reflection.TargetInvocationException) { continue; }
                try { m.Set(dst, CopyValue(v, map, 0)); }
                catch (System.Reflection.TargetInvocationException e)
                {
                    Debug.LogError("Instantiate: " + src.GetType().Name + "." + m.Name + " could not be copied: " + (e.InnerException ?? e).Message);
                }
            }
            CopyParts(src, dst, map, 0);
        }
    }

    // Get-only parts (a particle system's modules) exist on both sides already: copy their fields across. Only
    // fields: a part's properties are views of its fields (a multiplier that flattens a range).
    private static void CopyParts(object src, object dst, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        if (depth > 4) return;
        foreach (var p in Members.PartsOf(src.GetType()))
        {
            object? from, to;
            try { from = p.GetValue(src); to = p.GetValue(dst); }
            catch (System.Reflection.TargetInvocationException) { continue; }
            if (from == null || to == null || ReferenceEquals(from, to)) continue;
            foreach (var m in Members.Of(from.GetType()))
                if (m.IsField) m.Set(to, CopyValue(m.Get(from), map, depth + 1));
            CopyParts(from, to, map, depth + 1);
        }
    }

    private static object? CopyValue(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var mapped) ? mapped : eo;
        }
        var t = v.GetType();
        if (t.IsValueType || depth > 16) return v;
        if (v is Array arr)
        {
            var copy = Array.CreateInstance(t.GetElementType()!, arr.Length);
            for (var i = 0; i < arr.Length; i++) copy.SetValue(CopyValue(arr.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var src = (IList)v;
            var copy = (IList)Activator.CreateInstance(t, src.Count)!;
            foreach (var x in src) copy.Add(CopyValue(x, map, depth + 1));
            return copy;
        }
        if (v is IDictionary dict && t.GetConstructor(Type.EmptyTypes) != null)
        {
            var copy = (IDictionary)Activator.CreateInstance(t)!;
            foreach (DictionaryEntry e in dict) copy[e.Key] = CopyValue(e.Value, map, depth + 1);
            return copy;
        }
        // Records of the game marked [Serializable] are copied member by member; library types are shared.
        if (Members.IsRecord(t))
        {
            var copy = Activator.CreateInstance(t)!;
            foreach (var m in Members.Of(t)) m.Set(copy, CopyValue(m.Get(v), map, depth + 1));
            return copy;
        }
        return v;
    }
}
