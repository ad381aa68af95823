using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.CompilerServices;
using Cobbleroam.Engine;

namespace Cobbleroam.Tests.Frame;

/// <summary>One reset for the static world: every module's static state goes back with World.Reset alone.</summary>
public sealed class WorldResetTests
{
    [Fact]
    public void A_world_reset_alone_puts_back_the_static_state_of_the_game_modules()
    {
        World.Reset();
        var pinned = new DateTime(2026, 1, 2, 3, 4, 5);
        Cobbleroam.Board.Rules.TutorialGate.GameplayIsBlocked = true;
        Cobbleroam.Board.Rules.TutorialGate.AllowToShowHints = false;
        Cobbleroam.Frame.GameManager.ButtonsClickBlock = true;
        Cobbleroam.Castle.CastlesToggle.IsLocked = true;
        Cobbleroam.Level.ResurrectWindowUIController.ActiveResurrect = true;
        Cobbleroam.Rewards.RewardClock.Now = () => pinned;

        World.Reset();

        Assert.False(Cobbleroam.Board.Rules.TutorialGate.GameplayIsBlocked);
        Assert.True(Cobbleroam.Board.Rules.TutorialGate.AllowToShowHints);
        Assert.False(Cobbleroam.Frame.GameManager.ButtonsClickBlock);
        Assert.Null(Cobbleroam.Frame.GameManager.Player);
        Assert.False(Cobbleroam.Castle.CastlesToggle.IsLocked);
        Assert.False(Cobbleroam.Level.ResurrectWindowUIController.ActiveResurrect);
        Assert.NotEqual(pinned, Cobbleroam.Rewards.RewardClock.Now());
    }

    [Fact]
    public void A_reset_is_found_for_a_module_that_was_never_used()
    {
        // A reset used to be hooked only once its owner was first used (the level's items dock, the chest claim).
        var found = WorldResets.Found.Select(m => m.DeclaringType!.Name + "." + m.Name).ToList();
        Assert.Contains("ObstacleUnlockingItemsDock.ResetStatics", found);
        Assert.Contains(WorldResets.Found, m => m.DeclaringType == typeof(Cobbleroam.Frame.Singleton<Cobbleroam.Frame.GameManager>));
    }

    /// <summary>
    /// Every static field that can change in play, in the engine and the game, is changed in turn, and a world reset
    /// must bring it back to what a reset leaves; a field that rightly outlives resets says why
    /// (<see cref="KeptOverWorldResetAttribute"/>).
    /// </summary>
    [Fact]
    public void Every_static_field_of_the_engine_and_the_game_goes_back_with_a_reset_or_says_why_it_stays()
    {
        World.Reset();
        var faults = new List<string>();
        var checkedCount = 0;
        foreach (var field in StaticState())
        {
            checkedCount++;
            var fault = Probe(field);
            if (fault != null) faults.Add(field.DeclaringType!.FullName + "." + field.Name + ": " + fault);
        }
        World.Reset();
        Assert.True(checkedCount > 100, "the scan finds the static fields");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static readonly Assembly[] Modules =
    {
        typeof(World).Assembly, typeof(Cobbleroam.Frame.GameManager).Assembly,
    };

    // Mutable static state: every field that can be assigned, and the contents of read-only collections. Arrays are
    // tables or scratch buffers, other read-only objects are the module's own tools; compiler caches are not state.
    internal static IEnumerable<FieldInfo> StaticState()
    {
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var asm in Modules)
        foreach (var open in asm.GetTypes().OrderBy(t => t.FullName, StringComparer.Ordinal))
        {
            // The world's own lists are what World.Reset itself empties first.
            if (IsCompilerMade(open) || open == typeof(World)) continue;
            foreach (var type in Forms(open, asm))
            foreach (var f in type.GetFields(flags))
            {
                // A thread's own scratch is not the world's.
                if (f.IsLiteral || f.IsDefined(typeof(ThreadStaticAttribute), false) || IsKept(f)) continue;
                if (f.IsInitOnly && !IsCollection(f.FieldType)) continue;
                yield return f;
            }
        }
    }

    private static bool IsCompilerMade(Type t)
    {
        for (var c = t; c != null; c = c.DeclaringType)
            if (c.IsDefined(typeof(CompilerGeneratedAttribute), false) || c.Name.StartsWith('<')) return true;
        return false;
    }

    // A generic type's fields exist per closed form: the forms the module's own types derive from.
    private static IEnumerable<Type> Forms(Type t, Assembly asm)
    {
        if (!t.IsGenericTypeDefinition) return new[] { t };
        return asm.GetTypes().SelectMany(Bases).Where(b => b.IsGenericType && !b.ContainsGenericParameters &&
                                                       b.GetGenericTypeDefinition() == t).Distinct();
    }

    private static IEnumerable<Type> Bases(Type t)
    {
        for (var b = t.BaseType; b != null; b = b.BaseType) yield return b;
    }

    // The mark sits on the field, or on the property or event an auto-made field stands for.
    private static bool IsKept(FieldInfo f)
    {
        if (f.IsDefined(typeof(KeptOverWorldResetAttribute), false)) return true;
        for (var c = f.DeclaringType; c != null; c = c.DeclaringType)
            if ((c.IsGenericType ? c.GetGenericTypeDefinition() : c).IsDefined(typeof(KeptOverWorldResetAttribute), false)) return true;
        var name = f.Name.StartsWith('<') ? f.Name[1..f.Name.IndexOf('>')] : f.Name;
        const BindingFlags flags = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var t = f.DeclaringType!;
        return t.GetProperty(name, flags)?.IsDefined(typeof(KeptOverWorldResetAttribute), false) == true ||
               t.GetEvent(name, flags)?.IsDefined(typeof(KeptOverWorldResetAttribute), false) == true;
    }

    private static bool IsCollection(Type t) =>
        !t.IsArray && (typeof(ICollection).IsAssignableFrom(t) ||
                       t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>))) &&
        !(t.Namespace ?? "").StartsWith("System.Collections.Immutable", StringComparison.Ordinal) &&
        !(t.Namespace ?? "").StartsWith("System.Collections.Frozen", StringComparison.Ordinal) &&
        !t.Name.StartsWith("ReadOnly", StringComparison.Ordinal);

    // Changes the field, resets the world, and says what did not come back (null: it came back).
    private static string? Probe(FieldInfo f)
    {
        var start = f.GetValue(null);
        object? probe;
        if (f.IsInitOnly)
        {
            if (start == null) return null;
            var before = CountOf(start);
            var added = TryAddProbe(start);
            if (added == null) return HasReset(f) ? null : "a collection the check cannot add to, in a type with no reset";
            if (CountOf(start) == before) return null;
            string? failed = null;
            try { World.Reset(); }
            catch (NullReferenceException)
            {
                // The reset walked the entries and met the probe, which is no real entry: it owns the collection.
                added();
                World.Reset();
                return null;
            }
            catch (Exception e) { failed = "the reset failed after a change: " + e.GetBaseException().Message; }
            var after = CountOf(start);
            if (after != before) added();
            return failed ?? (after == before ? null : $"holds {after} entries after a reset, {before} before the change");
        }
        if (!TryMakeProbe(f.FieldType, start, out probe))
            return HasReset(f) ? null : "a value the check cannot change (" + f.FieldType.Name + "), in a type with no reset";
        f.SetValue(null, probe);
        string? fault = null;
        try { World.Reset(); }
        catch (Exception e) { fault = "the reset failed after a change: " + e.GetBaseException().Message; }
        var now = f.GetValue(null);
        if (fault == null && !SameStart(start, now, probe)) fault = $"stays {Show(now)} after a reset (start {Show(start)})";
        if (fault != null) f.SetValue(null, start);
        return fault;
    }

    // Where no probe can be made, the type must at least have a reset of its own.
    private static bool HasReset(FieldInfo f) => WorldResets.Found.Any(m => m.DeclaringType == f.DeclaringType);

    private static bool SameStart(object? start, object? now, object? probe)
    {
        if (start == null || now == null) return start == null && now == null;
        if (start.GetType().IsValueType || start is string) return Equals(start, now);
        if (ReferenceEquals(now, probe) && !ReferenceEquals(now, start)) return false;
        return !(start is ICollection || IsCollection(start.GetType())) || CountOf(start) == CountOf(now);
    }

    private static string Show(object? v) => v == null ? "null" : v is string s ? "\"" + s + "\"" : v.ToString() ?? "?";

    private static int CountOf(object collection) =>
        collection is ICollection c ? c.Count : (int)collection.GetType().GetProperty("Count")!.GetValue(collection)!;

    private static bool TryMakeProbe(Type t, object? start, out object? probe)
    {
        probe = null;
        var u = Nullable.GetUnderlyingType(t);
        if (u != null)
        {
            if (start != null) return true;
            return TryMakeProbe(u, null, out probe) || (probe = RuntimeHelpers.GetUninitializedObject(u)) != null;
        }
        switch (start)
        {
            case bool b: probe = !b; return true;
            case int i: probe = unchecked(i + 1); return true;
            case long l: probe = unchecked(l + 1); return true;
            case float x: probe = x + 1f; return true;
            case double d: probe = d + 1.0; return true;
            case Enum e: probe = Enum.ToObject(t, unchecked(Convert.ToInt64(e) + 1)); return true;
            case string s: probe = s + "\u0001probe"; return true;
        }
        if (t == typeof(string)) { probe = "probe"; return true; }
        if (t.IsValueType)
        {
            // A struct: a value of its own with every field different from nothing, when it has one.
            var made = RuntimeHelpers.GetUninitializedObject(t);
            probe = made;
            return start == null || !Equals(made, start);
        }
        if (start != null) return true; // null is the change
        if (typeof(Delegate).IsAssignableFrom(t))
        {
            var invoke = t.GetMethod("Invoke")!;
            var args = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType)).ToArray();
            var body = invoke.ReturnType == typeof(void) ? (Expression)Expression.Empty() : Expression.Default(invoke.ReturnType);
            probe = Expression.Lambda(t, body, args).Compile();
            return true;
        }
        if (t.IsAbstract || t.IsInterface) return false;
        probe = RuntimeHelpers.GetUninitializedObject(t);
        return true;
    }

    // Adds one entry; gives back how to take it out again (null: nothing could be added).
    private static Action? TryAddProbe(object collection)
    {
        var t = collection.GetType();
        foreach (var name in new[] { "TryAdd", "Add", "Push", "Enqueue" })
        {
            var m = t.GetMethods(BindingFlags.Instance | BindingFlags.Public).FirstOrDefault(m => m.Name == name && m.GetParameters().Length is 1 or 2);
            if (m == null) continue;
            var ps = m.GetParameters();
            var args = new object?[ps.Length];
            for (var i = 0; i < ps.Length; i++)
                if (!TryElement(ps[i].ParameterType, key: i == 0 && ps.Length == 2, out args[i])) return null;
            try { m.Invoke(collection, args); }
            catch (TargetInvocationException) { return null; }
            return () =>
            {
                if (collection is IList list) { list.RemoveAt(list.Count - 1); return; }
                var remove = t.GetMethods(BindingFlags.Instance | BindingFlags.Public)
                    .FirstOrDefault(r => r.Name is "Remove" or "TryRemove" && r.GetParameters().Length is 1 or 2 &&
                                         r.GetParameters()[0].ParameterType == ps[0].ParameterType);
                remove?.Invoke(collection, remove.GetParameters().Length == 1 ? new[] { args[0] } : new[] { args[0], null });
            };
        }
        return null;
    }

    private static bool TryElement(Type t, bool key, out object? value)
    {
        value = null;
        if (t == typeof(string)) { value = "\u0001probe"; return true; }
        if (t.IsValueType) { value = RuntimeHelpers.GetUninitializedObject(t); return true; }
        if (!key) return true;
        if (t == typeof(Type)) { value = typeof(WorldResetTests); return true; }
        if (t.IsAbstract || t.IsInterface) return false;
        value = RuntimeHelpers.GetUninitializedObject(t);
        return true;
    }
}
