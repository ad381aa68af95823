using System.Reflection;

namespace Cobbleroam.Engine;

/// <summary>
/// Marks a static, parameterless method that puts its type's static state back to its start. <see cref="World.Reset"/>
/// calls every one it finds in the engine and the assemblies built on it, whether or not the type was used yet, so
/// a reset can never be missing because its owner had not run. On a generic type it runs for every closed form that
/// a type of those assemblies derives from (<c>Singleton&lt;GameManager&gt;</c>).
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false)]
public sealed class WorldResetAttribute : Attribute;

/// <summary>
/// Marks static state that rightly outlives a world reset (a cache of what the content folder holds, an installed
/// system, what the host connected, a counter that must stay unique for the whole program); on a class, all of its
/// static state. The reason is for the reader.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Field | AttributeTargets.Property | AttributeTargets.Event,
    AllowMultiple = false)]
public sealed class KeptOverWorldResetAttribute(string reason) : Attribute
{
    public string Reason { get; } = reason;
}

/// <summary>Finds the <see cref="WorldResetAttribute"/> methods of the loaded assemblies and calls them.</summary>
[KeptOverWorldReset("the resets found in the loaded assemblies")]
public static class WorldResets
{
    private static readonly object _lock = new();
    private static readonly HashSet<Assembly> _scanned = new();
    private static readonly List<MethodInfo> _resets = new();
    private static readonly List<Action> _calls = new();

    /// <summary>Every reset found, in call order: the engine's first, then each assembly's in declaration order.</summary>
    public static IReadOnlyList<MethodInfo> Found
    {
        get { lock (_lock) { ScanLoaded(); return _resets.ToArray(); } }
    }

    internal static void RunAll()
    {
        Action[] calls;
        lock (_lock) { ScanLoaded(); calls = _calls.ToArray(); }
        foreach (var call in calls) call();
    }

    // An assembly loaded after the last scan (a test assembly, the game) is scanned when it first shows up.
    private static void ScanLoaded()
    {
        var engine = typeof(World).Assembly;
        var fresh = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !_scanned.Contains(a) && !a.IsDynamic && (a == engine || References(a, engine)))
            .OrderBy(a => a == engine ? 0 : 1).ThenBy(a => a.GetName().Name, StringComparer.Ordinal)
            .ToList();
        foreach (var a in fresh)
        {
            _scanned.Add(a);
            foreach (var m in ResetsOf(a))
            {
                _resets.Add(m);
                _calls.Add(m.CreateDelegate<Action>());
            }
        }
    }

    private static bool References(Assembly a, Assembly engine)
    {
        var name = engine.GetName().Name;
        return a.GetReferencedAssemblies().Any(r => r.Name == name);
    }

    private static IEnumerable<MethodInfo> ResetsOf(Assembly a)
    {
        Type[] types;
        try { types = a.GetTypes(); }
        catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<MethodInfo>();
        foreach (var t in types.OrderBy(t => t.MetadataToken))
        foreach (var m in t.GetMethods(flags).OrderBy(m => m.MetadataToken))
        {
            if (!m.IsDefined(typeof(WorldResetAttribute), false)) continue;
            if (m.GetParameters().Length != 0 || m.ReturnType != typeof(void))
                throw new InvalidOperationException(t.FullName + "." + m.Name + ": a world reset takes nothing and returns nothing");
            if (!t.IsGenericTypeDefinition) { found.Add(m); continue; }
            foreach (var closed in ClosedFormsOf(t, types))
                found.Add(closed.GetMethod(m.Name, flags, Type.EmptyTypes)!);
        }
        return found;
    }

    private static IEnumerable<Type> ClosedFormsOf(Type definition, Type[] types)
    {
        var forms = new HashSet<Type>();
        foreach (var t in types)
            for (var b = t.BaseType; b != null; b = b.BaseType)
                if (b.IsGenericType && !b.ContainsGenericParameters && b.GetGenericTypeDefinition() == definition)
                    forms.Add(b);
        return forms.OrderBy(f => f.FullName, StringComparer.Ordinal);
    }
}
