using System.Reflection;

namespace Cobbleroam.Engine;

public enum SendMessageOptions
{
    /// <summary>Log an error when no component has a method of that name.</summary>
    RequireReceiver = 0,
    DontRequireReceiver = 1,
}

/// <summary>Methods found by name, once per type, for named messages and delayed calls.</summary>
[KeptOverWorldReset("each type's message methods, looked up once")]
internal static class MessageCache
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly Dictionary<(Type, string), MethodInfo[]> _byName = new();
    private static readonly Dictionary<(Type, string, Type?), MethodInfo?> _resolved = new();

    /// <summary>Every instance method of that name with at most one parameter, most derived first.</summary>
    private static MethodInfo[] Candidates(Type t, string name)
    {
        lock (_byName)
        {
            if (_byName.TryGetValue((t, name), out var found)) return found;
            var list = new List<MethodInfo>();
            for (var k = t; k != null && k != typeof(object); k = k.BaseType)
                foreach (var m in k.GetMethods(Flags))
                    if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1
                        && !list.Exists(x => x.GetBaseDefinition() == m.GetBaseDefinition()))
                        list.Add(m);
            found = list.ToArray();
            _byName[(t, name)] = found;
            return found;
        }
    }

    public static MethodInfo? FindNoArg(Type t, string name)
    {
        foreach (var m in Candidates(t, name)) if (m.GetParameters().Length == 0) return m;
        return null;
    }

    /// <summary>The method a message with an argument of <paramref name="argType"/> calls: one taking the argument, else one taking none.</summary>
    public static MethodInfo? Resolve(Type t, string name, Type? argType)
    {
        lock (_resolved)
        {
            if (_resolved.TryGetValue((t, name, argType), out var m)) return m;
            MethodInfo? best = null;
            foreach (var c in Candidates(t, name))
            {
                var ps = c.GetParameters();
                if (ps.Length == 1)
                {
                    var pt = ps[0].ParameterType;
                    // With no argument a one-parameter method still receives its type's default.
                    var fits = argType == null || pt.IsAssignableFrom(argType);
                    if (fits) { best = c; break; }
                }
                else if (best == null) best = c;
            }
            _resolved[(t, name, argType)] = best;
            return best;
        }
    }

    /// <summary>A method returning an iterator, taking one argument when <paramref name="withArg"/> (else none).</summary>
    public static MethodInfo? FindRoutine(Type t, string name, bool withArg)
    {
        foreach (var c in Candidates(t, name))
            if (typeof(System.Collections.IEnumerator).IsAssignableFrom(c.ReturnType) && c.GetParameters().Length == (withArg ? 1 : 0))
                return c;
        return null;
    }

    /// <summary>Calls the message on every behaviour of one object; the number of receivers.</summary>
    public static int Deliver(GameObject go, string name, object? arg)
    {
        if (!go.activeInHierarchy) return 0;
        var count = 0;
        var comps = go.Components;
        // A receiver may add or remove components; walk a copy only when there is more than the transform.
        var arr = comps.Count <= 1 ? Array.Empty<Component>() : comps.ToArray();
        foreach (var c in arr)
        {
            if (c is not Behaviour b || b._destroyed) continue;
            var m = Resolve(b.GetType(), name, arg?.GetType());
            if (m == null) continue;
            count++;
            var args = m.GetParameters().Length == 1 ? new[] { arg ?? DefaultOf(m.GetParameters()[0].ParameterType) } : null;
            try { m.Invoke(b, args); }
            catch (TargetInvocationException e)
            {
                Debug.LogError("SendMessage " + name + " on '" + go.name + "' (" + b.GetType().Name + ") failed: " + (e.InnerException ?? e));
            }
        }
        return count;
    }

    private static object? DefaultOf(Type t) => t.IsValueType ? Activator.CreateInstance(t) : null;

    public static void ReportMissing(string name, SendMessageOptions options, int receivers)
    {
        if (receivers == 0 && options == SendMessageOptions.RequireReceiver)
            Debug.LogError("SendMessage " + name + " has no receiver!");
    }
}

public sealed partial class GameObject
{
    /// <summary>Calls the method <paramref name="methodName"/> on every behaviour of this object.</summary>
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        MessageCache.ReportMissing(methodName, options, MessageCache.Deliver(this, methodName, value));

    public void SendMessage(string methodName, SendMessageOptions options) => SendMessage(methodName, null, options);

    /// <summary>The message to this object and then every ancestor.</summary>
    public void SendMessageUpwards(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver)
    {
        var n = 0;
        for (var t = transform; t != null; t = t.parent) n += MessageCache.Deliver(t.gameObject, methodName, value);
        MessageCache.ReportMissing(methodName, options, n);
    }

    /// <summary>The message to this object and every descendant.</summary>
    public void BroadcastMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        MessageCache.ReportMissing(methodName, options, Broadcast(this, methodName, value));

    private static int Broadcast(GameObject go, string name, object? arg)
    {
        if (!go.activeInHierarchy) return 0;
        var n = MessageCache.Deliver(go, name, arg);
        foreach (var child in go.transform.Children.ToArray()) n += Broadcast(child.gameObject, name, arg);
        return n;
    }
}

public abstract partial class Component
{
    public void SendMessage(string methodName, object? value = null, SendMessageOptions options = SendMessageOptions.RequireReceiver) =>
        gameObject.SendMessage(methodName, value, options);
}
