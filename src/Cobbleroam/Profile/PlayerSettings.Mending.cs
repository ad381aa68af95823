#nullable enable
using System.Collections;
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Profile;

public partial class PlayerSettings
{
    private const string ProfilePath = nameof(StandaloneSavedData.Users) + ".values.";

    /// <summary>
    /// Fills what the loaded save lost from the store's other copies: a profile's member that did not read, or a value
    /// brought into range, takes that profile's value from the newest other copy in which it reads and is in range;
    /// only when none holds it does it keep its start value or the clamp. Each is logged with where its value came from.
    /// </summary>
    private static void MendFromOtherCopies(PreferencesStore store, Dictionary<PreferencesStore.Generation, string> copies, SaveRead read,
        StandaloneSavedData data)
    {
        if (read.Damaged == null) return;
        var others = new Lazy<List<(string Where, SaveRead Read)>>(() => OtherCopies(store, copies));
        var placed = new HashSet<DamagedMember>();
        for (int i = 0; data.Users != null && i < data.Users.Count; i++)
        {
            var name = data.Users.Keys[i];
            var profile = data.Users.Values[i];
            foreach (var member in OfProfile(read.Damaged, profile))
            {
                placed.Add(member);
                var from = others.Value.FirstOrDefault(o => TakeMember(member, profile, o.Read, name));
                Debug.LogWarning("SETTINGS: the saved value " + member.Description + " could not be read; "
                                 + (from.Where != null ? "it was taken from the copy in " + from.Where + "." : "it takes its start value."));
            }
            if (read.OutOfRange == null || !read.OutOfRange.TryGetValue(name, out var changed)) continue;
            foreach (var value in changed)
            {
                var from = others.Value.FirstOrDefault(o => TakeInRange(value, profile, o.Read, name));
                Debug.LogWarning("SETTINGS: the saved value " + value + " of profile '" + name + "' was out of range; "
                                 + (from.Where != null ? "it was taken from the copy in " + from.Where + "." : "it was brought into range."));
            }
        }
        // Members outside the profiles, or in a part of the save that was itself left at its start.
        foreach (var member in read.Damaged)
            if (!placed.Contains(member))
                Debug.LogWarning("SETTINGS: the saved value " + member.Description + " could not be read; it takes its start value.");
    }

    /// <summary>The save blob each of the store's files holds, as the start found them.</summary>
    private static Dictionary<PreferencesStore.Generation, string> SavesOfCopies(PreferencesStore store)
    {
        var blobs = new Dictionary<PreferencesStore.Generation, string>();
        if (store.FilePath == null) return blobs;
        foreach (var g in new[] { PreferencesStore.Generation.Main, PreferencesStore.Generation.Temp, PreferencesStore.Generation.Backup })
            if (store.ReadGeneration(g) is { } values && values.TryGetValue(Consts.APP_NAME, out var v) && v is string blob)
                blobs[g] = blob;
        return blobs;
    }

    /// <summary>The copies other than the one loaded whose save reads, newest save first (equal numbers in file order).</summary>
    private static List<(string Where, SaveRead Read)> OtherCopies(PreferencesStore store, Dictionary<PreferencesStore.Generation, string> copies)
    {
        var reads = new List<(string Where, SaveRead Read, int Number)>();
        foreach (var (g, blob) in copies.OrderBy(c => c.Key))
        {
            if (g == store.LoadedFrom) continue;
            var read = ReadSave(blob, g.ToString(), quiet: true);
            var data = read.Data ?? read.WithoutCurrent;
            if (data == null) continue;
            // A number out of line says nothing of how new a copy is: it comes after those in line.
            reads.Add((store.PathOf(g) ?? g.ToString(), read with { Data = data }, InLine(data.SaveID) ? data.SaveID : -1));
        }
        // A stable sort: equal numbers keep the file order.
        return reads.OrderByDescending(c => c.Number).Select(c => (c.Where, c.Read)).ToList();
    }

    /// <summary>The damaged members that lie within <paramref name="profile"/> (reached from it by their paths).</summary>
    private static IEnumerable<DamagedMember> OfProfile(List<DamagedMember> damaged, UserData profile)
        => damaged.Where(m => m.Path.StartsWith(ProfilePath, StringComparison.Ordinal)
                              && ReferenceEquals(Holder(profile, m.Path[ProfilePath.Length..]), m.Record));

    /// <summary>The record holding the member at <paramref name="path"/> (member names from the profile), or null past a list or a missing record.</summary>
    private static object? Holder(object? record, string path)
    {
        var names = path.Split('.');
        for (int i = 0; i < names.Length - 1 && record != null; i++)
            record = SaveJson.CarriedField(record.GetType(), names[i])?.GetValue(record);
        return record;
    }

    /// <summary>Whether the other copy's profile of that name read the member at <paramref name="path"/> whole (nor anything holding it).</summary>
    private static bool ReadWhole(SaveRead other, UserData otherProfile, string path)
        => other.Damaged == null || !OfProfile(other.Damaged, otherProfile).Any(m => m.Path == path || path.StartsWith(m.Path + ".", StringComparison.Ordinal));

    private static bool TakeMember(DamagedMember member, UserData profile, SaveRead other, string name)
    {
        if (other.Data?.Users == null || !other.Data.Users.TryGetValue(name, out var otherProfile) || !ReadWhole(other, otherProfile, member.Path)) return false;
        var relative = member.Path[ProfilePath.Length..];
        if (Holder(otherProfile, relative) is not { } holder || holder.GetType() != member.Record.GetType()) return false;
        // A value the other copy had to bring into range is no better than the start value.
        var top = relative.Split('.')[0];
        if (other.OutOfRange != null && other.OutOfRange.TryGetValue(name, out var changed) && changed.Any(c => c == top || c.StartsWith(top + "[", StringComparison.Ordinal))) return false;
        member.Field.SetValue(member.Record, member.Field.GetValue(holder));
        return true;
    }

    /// <summary>Puts the other copy's value for a value brought into range ("Gold", or "PowerUpCounter[Bomb]" for one count) when it read in range there.</summary>
    private static bool TakeInRange(string value, UserData profile, SaveRead other, string name)
    {
        if (other.Data?.Users == null || !other.Data.Users.TryGetValue(name, out var otherProfile)) return false;
        if (other.OutOfRange != null && other.OutOfRange.TryGetValue(name, out var changed) && changed.Contains(value)) return false;
        int bracket = value.IndexOf('[');
        var member = bracket < 0 ? value : value[..bracket];
        if (!ReadWhole(other, otherProfile, ProfilePath + member) || SaveJson.CarriedField(typeof(UserData), member) is not { } field) return false;
        if (bracket < 0)
        {
            field.SetValue(profile, field.GetValue(otherProfile));
            return true;
        }
        var key = value[(bracket + 1)..^1];
        if (Entry(field.GetValue(profile), key) is not { } mine || Entry(field.GetValue(otherProfile), key) is not { } theirs) return false;
        mine.Values[mine.Index] = theirs.Values[theirs.Index];
        return true;
    }

    /// <summary>The value list of a saved dictionary and the place of the key that reads as <paramref name="key"/>, or null.</summary>
    private static (IList Values, int Index)? Entry(object? dictionary, string key)
    {
        if (dictionary == null || SaveJson.CarriedFields(dictionary.GetType()) is not { Count: 2 } lists
            || lists[0].GetValue(dictionary) is not IList keys || lists[1].GetValue(dictionary) is not IList values) return null;
        for (int i = 0; i < keys.Count && i < values.Count; i++)
            if (keys[i]?.ToString() == key) return (values, i);
        return null;
    }
}
