using System.Reflection;

namespace Cobbleroam.Engine.Scenes;

/// <summary>
/// Component types by name for scene and template files. The engine's own assembly is known; the host registers
/// the game's. A type is found by its full name, or by its short name when that is unique.
/// </summary>
[KeptOverWorldReset("the component types registered at start-up")]
public static class TypeRegistry
{
    private static readonly List<Assembly> _assemblies = new() { typeof(TypeRegistry).Assembly };
    private static readonly Dictionary<string, Type?> _cache = new(StringComparer.Ordinal);
    private static readonly object _lock = new();

    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_lock)
        {
            if (_assemblies.Contains(assembly)) return;
            _assemblies.Add(assembly);
            _cache.Clear();
        }
    }

    /// <summary>The component type of that name, or null with the reason (unknown or ambiguous).</summary>
    public static Type? FindComponent(string name, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(name)) { error = "no component type given"; return null; }
        lock (_lock)
        {
            if (_cache.TryGetValue(name, out var cached))
            {
                if (cached == null) error = "unknown or ambiguous component type '" + name + "'";
                return cached;
            }
            Type? found = null;
            var ambiguous = false;
            foreach (var a in _assemblies)
            {
                Type[] types;
                try { types = a.GetTypes(); }
                catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                foreach (var t in types)
                {
                    if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition) continue;
                    if (t.FullName == name) { found = t; ambiguous = false; goto done; }
                    if (t.Name == name)
                    {
                        if (found != null && found != t) ambiguous = true;
                        found ??= t;
                    }
                }
            }
            done:
            if (ambiguous)
            {
                error = "component type name '" + name + "' is ambiguous; write its full name";
                found = null;
            }
            else if (found == null) error = "unknown component type '" + name + "'";
            _cache[name] = found;
            return found;
        }
    }
}
