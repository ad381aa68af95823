/*
 * Works out by reflection which members of a type can be set or copied, and turns text into values
 * for them. Members.Of builds a type's BoundMember list and Find looks names up in it; PartsOf and
 * FindPart cover get-only properties whose object is filled in place rather than replaced.
 * ObjectCloner reads and writes through these lists, and asks IsRecord whether a plain object is
 * copied or shared. TryParse picks a reader by target type and reports failure as text instead of
 * throwing. The two static dictionaries are the only shared state, each guarded by a lock on
 * itself.
 */
using System.Collections;
using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Cobbleroam.Engine.Scenes;

/// <summary>A field or property that files set and copies carry over.</summary>
internal sealed class BoundMember
{
    public readonly string Name;
    public readonly Type Type;
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    public BoundMember(FieldInfo f) { Name = f.Name; Type = f.FieldType; _field = f; }
    public BoundMember(PropertyInfo p) { Name = p.Name; Type = p.PropertyType; _property = p; }

    /// <summary>
    /// Lets ObjectCloner.CopyParts skip properties, since a part's properties may only be views of
    /// the same fields.
    /// </summary>
    public bool IsField => _field != null;

    public object? Get(object target) => _field != null ? _field.GetValue(target) : _property!.GetValue(target);

    public void Set(object target, object? value)
    {
        // An exception thrown inside a property setter arrives wrapped in
        // TargetInvocationException, which ObjectCloner.CopyFields catches to log that member and
        // go on with the rest. A value of the wrong type fails with a different exception and is
        // not caught there.
        if (_field != null) _field.SetValue(target, value);
        else _property!.SetValue(target, value);
    }
}

[KeptOverWorldReset("each type's bound members, looked up once")]
internal static class Members
{
    /// <summary>
    /// The stored arrays are handed out as they are, and callers loop over them outside the lock,
    /// so treat them as read-only.
    /// </summary>
    private static readonly Dictionary<Type, BoundMember[]> _cache = new();

    /// <summary>
    /// Public writable fields and properties and [SerializeField] fields, most derived first, up to the engine's
    /// own base classes (whose state belongs to the world, not to a file).
    /// </summary>
    public static BoundMember[] Of(Type type)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(type, out var found)) return found;
            var list = new List<BoundMember>();
            // Names are shared by fields and properties, and the first one seen wins. As the walk
            // starts at the most derived type, an overridden property or a hidden field is listed
            // once, in its derived form; this also keeps names unique for Find.
            var seen = new HashSet<string>(StringComparer.Ordinal);
            // DeclaredOnly makes every step return just that level's members. Without it,
            // inherited members would come up early, while private fields of base classes, which
            // reflection does not return through a derived type, would be missed even when marked.
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            // Behaviour is not one of the stops, so members declared there are bound like those of
            // a game class.
            for (var k = type; k != null && k != typeof(Component) && k != typeof(EngineObject) && k != typeof(object); k = k.BaseType)
            {
                foreach (var f in k.GetFields(flags))
                {
                    // Tested before the SerializeField mark, so a field carrying both attributes
                    // is left out.
                    if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute))) continue;
                    var marked = f.IsDefined(typeof(SerializeField), true);
                    if (!f.IsPublic && !marked) continue;
                    // The private backing field of an auto-property gets in only when marked with
                    // [field: SerializeField], and then under the backing field's own name, not
                    // the property's.
                    if (f.IsDefined(typeof(CompilerGeneratedAttribute)) && !marked) continue;
                    if (seen.Add(f.Name)) list.Add(new BoundMember(f));
                }
                foreach (var p in k.GetProperties(flags))
                {
                    // Indexers need an index argument, which BoundMember.Get and Set do not pass.
                    if (p.GetIndexParameters().Length > 0) continue;
                    // A property skipped here does not enter the seen set. An override that
                    // redefines only the getter is therefore passed over, and the base declaration
                    // with both accessors can still be bound further up.
                    if (p.GetMethod is not { IsPublic: true } || p.SetMethod is not { IsPublic: true }) continue;
                    if (seen.Add(p.Name)) list.Add(new BoundMember(p));
                }
            }
            found = list.ToArray();
            _cache[type] = found;
            return found;
        }
    }

    /// <summary>
    /// Matches case exactly, unlike the enum names in TryParse, and returns null for an unknown
    /// name.
    /// </summary>
    public static BoundMember? Find(Type type, string name)
    {
        foreach (var m in Of(type)) if (m.Name == name) return m;
        return null;
    }

    /// <summary>
    /// A public get-only property holding an object of its own whose fields files may set (a particle system's
    /// modules); null when there is none of that name.
    /// </summary>
    public static PropertyInfo? FindPart(Type type, string name)
    {
        var p = type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public);
        // A public setter rules a property out because Of already binds it as a whole value; a
        // private setter still counts as get-only.
        if (p == null || p.GetIndexParameters().Length > 0 || p.GetMethod is not { IsPublic: true } || p.SetMethod is { IsPublic: true }) return null;
        return IsPart(p.PropertyType) ? p : null;
    }

    /// <summary>Every such part of a type, for copies.</summary>
    public static PropertyInfo[] PartsOf(Type type)
    {
        lock (_parts)
        {
            if (_parts.TryGetValue(type, out var found)) return found;
            // No DeclaredOnly here, so one call returns inherited properties too; the engine's
            // base classes are then filtered out by declaring type instead of by ending a walk.
            found = type.GetProperties(BindingFlags.Instance | BindingFlags.Public)
                .Where(p => p.DeclaringType != typeof(Component) && p.DeclaringType != typeof(Behaviour) && p.DeclaringType != typeof(EngineObject)
                    && p.GetIndexParameters().Length == 0 && p.GetMethod is { IsPublic: true } && p.SetMethod is not { IsPublic: true } && IsPart(p.PropertyType))
                .ToArray();
            _parts[type] = found;
            return found;
        }
    }

    private static readonly Dictionary<Type, PropertyInfo[]> _parts = new();

    private static bool IsPart(Type t)
    {
        // Engine objects are references to be remapped by the cloner, not contents to be filled
        // in, so they cannot be parts.
        if (!t.IsClass || t == typeof(string) || t.IsAbstract || typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false;
        // A type in the global namespace has a null Namespace and counts as the game's own. The
        // dot in the prefix matters: "System.Text" is refused, but a game namespace "Systems.Ui"
        // is accepted.
        var ns = t.Namespace ?? "";
        return !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }

    /// <summary>Element type of T[] or List&lt;T&gt;; null for anything else.</summary>
    public static Type? ElementType(Type t)
    {
        if (t.IsArray) return t.GetElementType();
        // Only List itself matches; a class derived from it, or an interface such as IList, gives
        // null.
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>
    /// Expects a type that ElementType accepts, with items already converted to the element type; a
    /// mismatched item throws. An empty list gives an empty array or list, not null.
    /// </summary>
    public static object MakeList(Type listType, Type elementType, IList items)
    {
        if (listType.IsArray)
        {
            var arr = Array.CreateInstance(elementType, items.Count);
            for (var i = 0; i < items.Count; i++) arr.SetValue(items[i], i);
            return arr;
        }
        var list = (IList)Activator.CreateInstance(listType)!;
        foreach (var x in items) list.Add(x);
        return list;
    }

    /// <summary>A plain record of the game: a [Serializable] class with a parameterless constructor, outside the libraries.</summary>
    public static bool IsRecord(Type t)
    {
        if (!t.IsClass || t == typeof(string) || t.IsAbstract || typeof(EngineObject).IsAssignableFrom(t) || typeof(Delegate).IsAssignableFrom(t)) return false;
        var ns = t.Namespace ?? "";
        if (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal)) return false;
        // The attribute is not looked up on base classes, so a derived record needs its own mark.
        // The public parameterless constructor is what ObjectCloner.CopyValue relies on to create
        // the copy; a type failing either test is shared by reference there.
        return t.IsDefined(typeof(SerializableAttribute), false) && t.GetConstructor(Type.EmptyTypes) != null;
    }

    /// <summary>Reads a plain value; false with a reason when the text does not fit the type.</summary>
    public static bool TryParse(string text, Type type, out object? value, out string? error)
    {
        value = null; error = null;
        var inv = CultureInfo.InvariantCulture;
        var s = text.Trim();
        var under = Nullable.GetUnderlyingType(type);
        if (under != null)
        {
            // Success with a null value. Only lower-case "null" or blank text counts, so "Null"
            // for an int? goes on to the int reader and fails.
            if (s.Length == 0 || s == "null") return true;
            type = under;
        }
        // Strings take the untrimmed text, so surrounding spaces survive and "null" stays a
        // four-letter word.
        if (type == typeof(string)) { value = text; return true; }
        // The integer style allows a sign but no decimal point or thousands separator: "2.0" and
        // "1,000" fail, and so does "2147483648", which overflows an int.
        if (type == typeof(int)) { if (int.TryParse(s, NumberStyles.Integer, inv, out var v)) { value = v; return true; } return Fail("a whole number", out error); }
        if (type == typeof(long)) { if (long.TryParse(s, NumberStyles.Integer, inv, out var v)) { value = v; return true; } return Fail("a whole number", out error); }
        if (type == typeof(short)) { if (short.TryParse(s, NumberStyles.Integer, inv, out var v)) { value = v; return true; } return Fail("a whole number", out error); }
        if (type == typeof(byte)) { if (byte.TryParse(s, NumberStyles.Integer, inv, out var v)) { value = v; return true; } return Fail("a number 0..255", out error); }
        if (type == typeof(float)) { if (TryFloat(s, out var v)) { value = v; return true; } return Fail("a number", out error); }
        if (type == typeof(double)) { if (double.TryParse(s, NumberStyles.Float, inv, out var v)) { value = v; return true; } return Fail("a number", out error); }
        if (type == typeof(bool))
        {
            if (s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1") { value = true; return true; }
            if (s.Equals("false", StringComparison.OrdinalIgnoreCase) || s == "0") { value = false; return true; }
            return Fail("true or false", out error);
        }
        if (type.IsEnum)
        {
            // Text starting with a digit or minus is taken as a number and need not match a
            // declared value, so "7" passes on an enum without a 7 if its underlying type can hold
            // it. Other text must consist of declared names, in upper or lower case.
            if (s.Length > 0 && Enum.TryParse(type, s, true, out var e) && (char.IsDigit(s[0]) || s[0] == '-' || IsDefinedNames(type, s)))
            { value = e; return true; }
            error = "'" + s + "' is not a value of " + type.Name + " (" + string.Join(", ", Enum.GetNames(type)) + ")";
            return false;
        }
        if (type == typeof(Vector2))
        {
            if (TryFloats(s, 2, 2, out var f)) { value = new Vector2(f[0], f[1]); return true; }
            return Fail("a vector \"x,y\"", out error);
        }
        if (type == typeof(Vector3))
        {
            // Two numbers are enough: "3,4" becomes (3, 4, 0).
            if (TryFloats(s, 2, 3, out var f)) { value = new Vector3(f[0], f[1], f.Length > 2 ? f[2] : 0f); return true; }
            return Fail("a vector \"x,y,z\"", out error);
        }
        if (type == typeof(Vector2Int))
        {
            var parts = s.Split(',');
            if (parts.Length == 2 && int.TryParse(parts[0].Trim(), NumberStyles.Integer, inv, out var x) && int.TryParse(parts[1].Trim(), NumberStyles.Integer, inv, out var y))
            { value = new Vector2Int(x, y); return true; }
            return Fail("a whole-number vector \"x,y\"", out error);
        }
        if (type == typeof(Color))
        {
            // Text without a leading # is refused before the colour parser sees it.
            if (s.StartsWith('#') && Color.TryParseHtml(s, out var c)) { value = c; return true; }
            return Fail("a colour \"#RRGGBB\" or \"#RRGGBBAA\"", out error);
        }
        if (type == typeof(Rect))
        {
            if (TryFloats(s, 4, 4, out var f)) { value = new Rect(f[0], f[1], f[2], f[3]); return true; }
            return Fail("a rectangle \"x,y,width,height\"", out error);
        }
        if (type == typeof(Particles.MinMaxCurve))
        {
            if (TryCurve(s, out var curve)) { value = curve; return true; }
            return Fail("a value \"2\", a range \"1..3\" or a curve \"0:1; 1:0\"", out error);
        }
        if (type == typeof(Particles.MinMaxGradient))
        {
            if (TryGradient(s, out var grad)) { value = grad; return true; }
            return Fail("a colour \"#RRGGBB\", a range \"#RRGGBB..#RRGGBB\" or a gradient \"0:#RRGGBBAA; 1:#RRGGBBAA\"", out error);
        }
        if (type == typeof(Particles.Burst))
        {
            // Count must be whole and not negative, and cycles whole when given. "0.5,30" gives
            // time 0.5, count 30, one cycle and interval 0.01, while "0,2.5" is refused because
            // the casts below would silently drop the fraction.
            if (TryFloats(s, 2, 4, out var f) && f[1] >= 0 && f[1] == MathF.Floor(f[1]) && (f.Length < 3 || f[2] == MathF.Floor(f[2])))
            { value = new Particles.Burst(f[0], (int)f[1], f.Length > 2 ? (int)f[2] : 1, f.Length > 3 ? f[3] : 0.01f); return true; }
            return Fail("a burst \"time,count[,cycles,interval]\"", out error);
        }
        // Lists, records and object references end up here, as this method reads single values
        // only.
        error = "fields of type " + type.Name + " cannot be set from a file";
        return false;

        // A local function cannot use the enclosing method's out parameter, so the message is
        // passed back through its own. It returns false so that a branch can fail in one return
        // statement.
        bool Fail(string what, out string? err) { err = "cannot read '" + s + "' as " + what; return false; }
    }

    // "2" constant, "1..3" random between two, "0:1; 0.5:2; 1:0" keys of time:value over 0..1.
    private static bool TryCurve(string s, out Particles.MinMaxCurve curve)
    {
        curve = default;
        // A colon selects key syntax before ranges are considered, so "0:1..2" fails: "1..2" is
        // not a number.
        if (s.Contains(':'))
        {
            var keys = new List<Particles.Keyframe>();
            foreach (var part in s.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var kv = part.Split(':');
                // One bad key rejects the whole curve. Keys are passed on in written order, with
                // no sorting or check that times lie within 0..1.
                if (kv.Length != 2 || !TryFloat(kv[0].Trim(), out var t) || !TryFloat(kv[1].Trim(), out var v)) return false;
                keys.Add(new Particles.Keyframe(t, v));
            }
            if (keys.Count == 0) return false;
            curve = new Particles.MinMaxCurve(1f, new Particles.AnimationCurve(keys.ToArray()));
            return true;
        }
        // Splitting happens at the first pair of dots, so "1...3" reads as 1 and .3, not 1 and 3.
        // The ends are not put in order, and "1..2..3" yields three pieces, falls through to the
        // single number and fails.
        var range = s.Split("..");
        if (range.Length == 2)
        {
            if (!TryFloat(range[0].Trim(), out var a) || !TryFloat(range[1].Trim(), out var b)) return false;
            curve = new Particles.MinMaxCurve(a, b);
            return true;
        }
        if (!TryFloat(s, out var c)) return false;
        curve = new Particles.MinMaxCurve(c);
        return true;
    }

    // "#RRGGBB[AA]" one colour, "#A..#B" random between two, "0:#A; 1:#B" a gradient (alpha from each key's colour).
    private static bool TryGradient(string s, out Particles.MinMaxGradient gradient)
    {
        gradient = default;
        if (s.Contains(':'))
        {
            var colours = new List<Particles.GradientColorKey>();
            var alphas = new List<Particles.GradientAlphaKey>();
            foreach (var part in s.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                var kv = part.Split(':');
                if (kv.Length != 2 || !TryFloat(kv[0].Trim(), out var t) || !Colour(kv[1].Trim(), out var c)) return false;
                colours.Add(new Particles.GradientColorKey(c, t));
                // Shares its time with the colour key above, so both lists have equal length and
                // fade together.
                alphas.Add(new Particles.GradientAlphaKey(c.a, t));
            }
            if (colours.Count == 0) return false;
            var g = new Particles.Gradient();
            g.SetKeys(colours.ToArray(), alphas.ToArray());
            gradient = new Particles.MinMaxGradient(g);
            return true;
        }
        var range = s.Split("..");
        if (range.Length == 2)
        {
            if (!Colour(range[0].Trim(), out var a) || !Colour(range[1].Trim(), out var b)) return false;
            gradient = new Particles.MinMaxGradient(a, b);
            return true;
        }
        if (!Colour(s, out var one)) return false;
        gradient = new Particles.MinMaxGradient(one);
        return true;

        static bool Colour(string text, out Color c)
        {
            // Needed because the test below may stop at the # check, leaving the out parameter
            // unassigned.
            c = default;
            return text.StartsWith('#') && Color.TryParseHtml(text, out c);
        }
    }

    private static bool IsDefinedNames(Type enumType, string s)
    {
        // One unknown or empty piece fails the whole text, so "Red," is refused even where Red is
        // declared.
        foreach (var part in s.Split(',', '|'))
        {
            var p = part.Trim();
            var ok = false;
            foreach (var n in Enum.GetNames(enumType)) if (n.Equals(p, StringComparison.OrdinalIgnoreCase)) { ok = true; break; }
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// The invariant culture keeps the dot as decimal sign on every machine, leaving commas free to
    /// separate components. "NaN", "Infinity" and overflowing text such as "1e39" are refused,
    /// though v may then hold a non-finite number, so use it only on success.
    /// </summary>
    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    /// <summary>
    /// Both limits are inclusive, and the array's length tells the caller how many optional numbers
    /// were given. With limits 2 and 4, "1,2,3" gives three values, while "1,,2" fails on the empty
    /// piece.
    /// </summary>
    public static bool TryFloats(string s, int min, int max, out float[] values)
    {
        var parts = s.Split(',');
        values = Array.Empty<float>();
        if (parts.Length < min || parts.Length > max) return false;
        var r = new float[parts.Length];
        for (var i = 0; i < parts.Length; i++)
            if (!TryFloat(parts[i].Trim(), out r[i])) return false;
        // Assigned only after the last number has parsed, so a failure leaves an empty array, not
        // a half-filled one.
        values = r;
        return true;
    }
}
