using System.Collections.Concurrent;
using System.Collections;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Cobbleroam.Engine;

namespace Cobbleroam.Profile;

/// <summary>
/// The JSON form of saved records, by reflection: carried fields in declaration order (base class first),
/// enumerations as integers, an empty text as "", an empty list as [], an empty record as a new record,
/// ordered dictionaries as their two lists. Reading leaves missing members at the constructor's values and
/// ignores unknown ones. Date-time fields are not carried.
/// </summary>
public static class SaveJson
{
    private const int MaxDepth = 64;
    /// <summary>Past this depth an empty record is written as {} instead of a new record, so a record type that holds itself cannot recurse forever.</summary>
    private const int NewRecordDepth = 24;

    [KeptOverWorldReset("each type's saved fields, looked up once")]
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();
    [KeptOverWorldReset("each type's saved fields, looked up once")]
    private static readonly ConcurrentDictionary<Type, Dictionary<string, FieldInfo>> NameCache = new();

    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Indented = false,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        SkipValidation = true,
    };

    private static readonly JsonDocumentOptions ReaderOptions = new() { MaxDepth = MaxDepth + 8 };

    public static string Serialize(object record)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(16 * 1024);
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
            WriteRecord(w, record, record.GetType(), 0);
        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static T Deserialize<T>(string json) where T : class
        => (T)Deserialize(json, typeof(T));

    public static object Deserialize(string json, Type type) => Deserialize(json, type, null);

    /// <summary>
    /// Reads a record, losing only what is damaged: a member that cannot be read takes its start value
    /// (<see cref="IHasStartValues"/>, else the constructor's) and its path is added to <paramref name="damaged"/>.
    /// Text that is not JSON, or a root that is not an object, still throws.
    /// </summary>
    public static T Deserialize<T>(string json, List<string> damaged) where T : class
        => (T)Deserialize(json, typeof(T), damaged ?? throw new ArgumentNullException(nameof(damaged)));

    /// <summary>
    /// As <see cref="Deserialize{T}(string, List{string})"/>, and also adds each damaged member, with the record
    /// holding it, to <paramref name="members"/>, so a caller can fill it from elsewhere.
    /// </summary>
    public static T Deserialize<T>(string json, List<string> damaged, List<DamagedMember> members) where T : class
        => (T)Deserialize(json, typeof(T), damaged ?? throw new ArgumentNullException(nameof(damaged)), members);

    /// <summary>The carried field of <paramref name="type"/> named <paramref name="name"/>, as the reader finds it.</summary>
    public static FieldInfo? CarriedField(Type type, string name)
        => Names(type).TryGetValue(name, out var field) ? field : null;

    private static Dictionary<string, FieldInfo> Names(Type type)
        => NameCache.GetOrAdd(type, t => CarriedFields(t).GroupBy(f => f.Name).ToDictionary(g => g.Key, g => g.Last()));

    private static object Deserialize(string json, Type type, List<string>? damaged, List<DamagedMember>? members = null)
    {
        using var doc = JsonDocument.Parse(json, ReaderOptions);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new JsonException("the saved text is not a JSON object");
        return ReadRecord(doc.RootElement, type, 0, damaged, "", members);
    }

    /// <summary>The fields carried for a record type, base class first, each class in declaration order.</summary>
    public static IReadOnlyList<FieldInfo> CarriedFields(Type type) => FieldCache.GetOrAdd(type, BuildFields);

    private static FieldInfo[] BuildFields(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && t != typeof(object) && t != typeof(ValueType); t = t.BaseType) chain.Add(t);
        chain.Reverse();
        var result = new List<FieldInfo>();
        foreach (var t in chain)
        {
            var declared = t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            Array.Sort(declared, (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var f in declared)
                if (IsCarried(f)) result.Add(f);
        }
        return result.ToArray();
    }

    private static bool IsCarried(FieldInfo f)
    {
        if (f.IsStatic || f.IsLiteral || f.IsInitOnly) return false;
        if (f.IsPublic) { if (f.IsDefined(typeof(NonSerializedAttribute), false)) return false; }
        else if (!f.GetCustomAttributes().Any(a => a.GetType().Name is "SavedFieldAttribute" or "SerializeFieldAttribute")) return false;
        return IsCarriedType(f.FieldType);
    }

    private static bool IsCarriedType(Type t)
    {
        if (t == typeof(DateTime) || t == typeof(DateTimeOffset)) return false;
        if (IsScalar(t) || t.IsEnum) return true;
        if (ListElement(t) is { } element) return IsCarriedType(element);
        return IsRecord(t);
    }

    private static bool IsScalar(Type t)
        => t == typeof(string) || t == typeof(bool) || t == typeof(int) || t == typeof(long) || t == typeof(float)
           || t == typeof(double) || t == typeof(short) || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong)
           || t == typeof(ushort) || t == typeof(sbyte) || t == typeof(char);

    private static Type? ListElement(Type t)
    {
        if (t.IsArray && t.GetArrayRank() == 1) return t.GetElementType();
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)) return t.GetGenericArguments()[0];
        return null;
    }

    /// <summary>Records declared serialisable, the ordered dictionaries, and the engine's small value types.</summary>
    private static bool IsRecord(Type t)
    {
        if (t == typeof(object) || t.IsPrimitive || t.IsPointer || t.IsAbstract || t.IsInterface || typeof(Delegate).IsAssignableFrom(t)) return false;
        if (IsOrderedDictionary(t)) return true;
        if (t.IsValueType && t.Namespace == "Cobbleroam.Engine") return true;
        if (!t.IsDefined(typeof(SerializableAttribute), false)) return false;
        if (typeof(IEnumerable).IsAssignableFrom(t)) return false;
        return t.IsValueType || t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;
    }

    private static bool IsOrderedDictionary(Type t)
    {
        for (var b = t; b != null; b = b.BaseType)
            if (b.IsGenericType && b.GetGenericTypeDefinition() == typeof(SerializableDictionary<,>)) return true;
        return false;
    }

    private static object NewRecord(Type t) => Activator.CreateInstance(t, nonPublic: true)!;

    // Writing.

    private static void WriteRecord(Utf8JsonWriter w, object? value, Type type, int depth)
    {
        if (depth > MaxDepth) throw new InvalidOperationException("Saved records nest deeper than " + MaxDepth + " levels (" + type.Name + ")");
        if (value == null)
        {
            if (depth > NewRecordDepth) { w.WriteStartObject(); w.WriteEndObject(); return; }
            value = NewRecord(type);
        }
        w.WriteStartObject();
        foreach (var f in CarriedFields(type))
        {
            w.WritePropertyName(f.Name);
            WriteValue(w, f.GetValue(value), f.FieldType, depth + 1);
        }
        w.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter w, object? value, Type t, int depth)
    {
        if (t == typeof(string)) { w.WriteStringValue((string?)value ?? ""); return; }
        if (t == typeof(int)) { w.WriteNumberValue((int)value!); return; }
        if (t == typeof(bool)) { w.WriteBooleanValue((bool)value!); return; }
        if (t == typeof(float)) { WriteFloat(w, (float)value!); return; }
        if (t == typeof(long)) { w.WriteNumberValue((long)value!); return; }
        if (t.IsEnum)
        {
            if (Enum.GetUnderlyingType(t) == typeof(ulong)) w.WriteNumberValue(Convert.ToUInt64(value));
            else w.WriteNumberValue(Convert.ToInt64(value));
            return;
        }
        if (t == typeof(double))
        {
            double d = (double)value!;
            if (double.IsFinite(d)) w.WriteNumberValue(d); else w.WriteStringValue(d.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return;
        }
        if (t == typeof(char)) { w.WriteNumberValue((char)value!); return; }
        if (t == typeof(short) || t == typeof(byte) || t == typeof(sbyte) || t == typeof(ushort) || t == typeof(uint))
        {
            w.WriteNumberValue(Convert.ToInt64(value));
            return;
        }
        if (t == typeof(ulong)) { w.WriteNumberValue((ulong)value!); return; }
        if (ListElement(t) is { } element)
        {
            w.WriteStartArray();
            if (value is IList list)
                for (int i = 0; i < list.Count; i++) WriteValue(w, list[i], element, depth);
            w.WriteEndArray();
            return;
        }
        // The runtime type may derive from the declared one; the declared type fixes the members, as the reader will see them.
        WriteRecord(w, value, t, depth);
    }

    private static void WriteFloat(Utf8JsonWriter w, float f)
    {
        if (float.IsFinite(f)) w.WriteNumberValue(f);
        else w.WriteStringValue(f.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // Reading.

    private static object ReadRecord(JsonElement e, Type type, int depth, List<string>? damaged, string path, List<DamagedMember>? members)
    {
        if (depth > MaxDepth) throw new JsonException("Saved records nest deeper than " + MaxDepth + " levels");
        var target = NewRecord(type);
        if (e.ValueKind == JsonValueKind.Null) return target;
        if (e.ValueKind != JsonValueKind.Object) throw new JsonException("expected an object for " + type.Name + ", found " + e.ValueKind);
        var names = Names(type);
        object? start = null;
        foreach (var member in e.EnumerateObject())
        {
            if (!names.TryGetValue(member.Name, out var field)) continue;
            var memberPath = path.Length == 0 ? member.Name : path + "." + member.Name;
            if (damaged == null)
            {
                field.SetValue(target, ReadValue(member.Value, field.FieldType, depth + 1, member.Name, null, memberPath));
                continue;
            }
            try { field.SetValue(target, ReadValue(member.Value, field.FieldType, depth + 1, member.Name, damaged, memberPath, members)); }
            catch (JsonException ex)
            {
                start ??= target is IHasStartValues s ? s.StartRecord() : NewRecord(type);
                field.SetValue(target, field.GetValue(start));
                damaged.Add(memberPath + " (" + ex.Message + ")");
                members?.Add(new DamagedMember(target, field, memberPath, damaged[^1]));
            }
        }
        // The two lists of a dictionary go together: one without the other would pair keys with the wrong values.
        if (damaged != null && IsOrderedDictionary(type) && CarriedFields(type) is { Count: 2 } lists
            && lists[0].GetValue(target) is IList k && lists[1].GetValue(target) is IList v && k.Count != v.Count)
            throw new JsonException("its keys and values differ in number (" + k.Count + " and " + v.Count + ")");
        return target;
    }

    private static object? ReadValue(JsonElement e, Type t, int depth, string name, List<string>? damaged = null, string path = "",
        List<DamagedMember>? members = null)
    {
        try
        {
            if (t == typeof(string))
                return e.ValueKind switch
                {
                    JsonValueKind.String => e.GetString(),
                    JsonValueKind.Null => "",
                    _ => throw new JsonException("expected a text"),
                };
            if (t == typeof(bool))
                return e.ValueKind switch
                {
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    _ => throw new JsonException("expected true or false"),
                };
            if (t == typeof(int)) return checked((int)ReadInteger(e));
            if (t == typeof(long)) return ReadInteger(e);
            if (t == typeof(float)) return (float)ReadReal(e);
            if (t == typeof(double)) return ReadReal(e);
            if (t.IsEnum)
            {
                if (e.ValueKind == JsonValueKind.String) return Enum.Parse(t, e.GetString()!, ignoreCase: false);
                return Enum.ToObject(t, ReadInteger(e));
            }
            if (t == typeof(ulong)) return e.GetUInt64();
            if (t == typeof(short)) return checked((short)ReadInteger(e));
            if (t == typeof(byte)) return checked((byte)ReadInteger(e));
            if (t == typeof(sbyte)) return checked((sbyte)ReadInteger(e));
            if (t == typeof(ushort)) return checked((ushort)ReadInteger(e));
            if (t == typeof(uint)) return checked((uint)ReadInteger(e));
            if (t == typeof(char)) return checked((char)ReadInteger(e));
            if (ListElement(t) is { } element)
            {
                var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(element))!;
                if (e.ValueKind == JsonValueKind.Array)
                    foreach (var item in e.EnumerateArray()) list.Add(ReadValue(item, element, depth, name, damaged, path, members));
                else if (e.ValueKind != JsonValueKind.Null)
                    throw new JsonException("expected an array");
                if (!t.IsArray) return list;
                var array = Array.CreateInstance(element, list.Count);
                list.CopyTo(array, 0);
                return array;
            }
            return ReadRecord(e, t, depth, damaged, path, members);
        }
        catch (Exception ex) when (ex is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new JsonException("member '" + name + "': " + ex.Message, ex);
        }
    }

    private static long ReadInteger(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number) throw new JsonException("expected a whole number");
        if (e.TryGetInt64(out long v)) return v;
        // "5.0" or "5e2" spell whole numbers too.
        double d = e.GetDouble();
        if (Math.Floor(d) == d && d >= long.MinValue && d <= long.MaxValue) return (long)d;
        throw new JsonException("expected a whole number, found " + e.GetRawText());
    }

    private static double ReadReal(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Number) return e.GetDouble();
        if (e.ValueKind == JsonValueKind.String)
            return e.GetString() switch
            {
                "NaN" => double.NaN,
                "Infinity" => double.PositiveInfinity,
                "-Infinity" => double.NegativeInfinity,
                var s => throw new JsonException("expected a number, found \"" + s + "\""),
            };
        throw new JsonException("expected a number");
    }
}

/// <summary>
/// A member that did not read: the record holding it, its field (now at its start value), its path from the root
/// by member names, and the text naming it.
/// </summary>
public sealed record DamagedMember(object Record, FieldInfo Field, string Path, string Description);

/// <summary>A saved record whose members start at other values than its constructor gives (a fresh profile's).</summary>
public interface IHasStartValues
{
    /// <summary>A new record holding the start values; a damaged member of a read record takes its value from it.</summary>
    object StartRecord();
}
