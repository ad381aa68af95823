using System.Text.Json;
using Cobbleroam.Engine;

namespace Cobbleroam.Profile;

// Reading one save blob: the record, its members that did not read, its values out of range, its profiles left out.
public partial class PlayerSettings
{
    /// <summary>
    /// What one save blob gave: the record (null when it cannot be read at all or its current profile's record
    /// did not read), whether a profile record was left out, and the rest without the current profile.
    /// </summary>
    /// <remarks>
    /// <paramref name="Damaged"/>: the members that did not read (at their start values now); <paramref name="OutOfRange"/>:
    /// per profile name, the values brought into range (as <see cref="UserData.BringIntoRange"/> names them).
    /// </remarks>
    private readonly record struct SaveRead(StandaloneSavedData? Data, string? Json, bool Dropped, StandaloneSavedData? WithoutCurrent,
        bool Repaired = false, List<DamagedMember>? Damaged = null, Dictionary<string, List<string>>? OutOfRange = null);

    /// <summary>
    /// Reads one save blob. A member that does not read takes its start value and a value out of its sense is
    /// brought into range, each logged by name; a profile record that does not read at all is left out, logged
    /// by name. When that is the current profile the blob counts as unreadable, so an older copy is tried first.
    /// </summary>
    private static SaveRead ReadSave(string? blob, string where, bool quiet = false)
    {
        if (string.IsNullOrEmpty(blob))
        {
            if (!quiet) Debug.Log("SETTING: the save in " + where + " is missing or not a text.");
            return default;
        }
        var damaged = new List<string>();
        var members = new List<DamagedMember>();
        StandaloneSavedData? data;
        string json;
        List<string> dropped;
        try
        {
            GZipHelper.Decompress(blob, out json);
            json = LenientJson.Mend(json);
            dropped = LeaveOutUnreadableProfiles(ref json);
            data = SaveJson.Deserialize<StandaloneSavedData>(json, damaged, members);
        }
        catch (Exception e) when (e is FormatException or InvalidDataException or JsonException or ArgumentException
                                      or InvalidOperationException or OverflowException or InvalidCastException
                                      or System.Reflection.TargetInvocationException or NotSupportedException)
        {
            if (!quiet) Debug.Log("SETTING: Error parsing local saved settings object in " + where + ".\n" + e.Message);
            return default;
        }
        if (!quiet)
            foreach (var d in dropped)
                Debug.LogWarning("SETTINGS: the saved profile " + d + " in " + where + " could not be read; it was left out.");
        if (!IsUsable(data, out var users))
        {
            if (!quiet) Debug.Log("SETTING: the save in " + where + " holds no usable profile.");
            return default;
        }
        // Each repair is logged once the load knows whether another copy holds the value.
        bool repaired = damaged.Count > 0;
        var outOfRange = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        for (int i = 0; i < users.Count; i++)
        {
            var changed = new List<string>();
            users.Values[i].BringIntoRange(users.Keys[i], changed);
            repaired |= changed.Count > 0;
            outOfRange[users.Keys[i]] = changed;
        }
        if (dropped.Count > 0 && (data.User?.Name is not { } current || !users.ContainsKey(current)))
        {
            if (!quiet) Debug.Log("SETTING: the current profile of the save in " + where + " is the one left out.");
            return new SaveRead(null, json, true, data, repaired, members, outOfRange);
        }
        return new SaveRead(data, json, dropped.Count > 0, null, repaired, members, outOfRange);
    }

    // Deeper than the record reader goes, so this look at the set never refuses a save the reader would take.
    private static readonly JsonDocumentOptions DeepReader = new() { MaxDepth = 128 };

    /// <summary>
    /// Takes out of the saved profile set each pair whose name is not a text or whose record is not a record at
    /// all, so the other profiles still load (a record that is one takes the member-by-member recovery). A set
    /// whose two lists differ in number is left as it is: there is no telling which name goes with which record.
    /// Returns each pair taken out, by name or position.
    /// </summary>
    private static List<string> LeaveOutUnreadableProfiles(ref string json)
    {
        var dropped = new List<string>();
        var bad = new List<int>();
        using (var doc = JsonDocument.Parse(json, DeepReader))
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object
                || !doc.RootElement.TryGetProperty(nameof(StandaloneSavedData.Users), out var users)
                || users.ValueKind != JsonValueKind.Object
                || !users.TryGetProperty("keys", out var keys) || keys.ValueKind != JsonValueKind.Array
                || !users.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Array
                || keys.GetArrayLength() != values.GetArrayLength())
                return dropped;
            for (int i = 0; i < keys.GetArrayLength(); i++)
            {
                var key = keys[i];
                var record = values[i];
                if (key.ValueKind == JsonValueKind.String && record.ValueKind == JsonValueKind.Object) continue;
                bad.Add(i);
                dropped.Add((key.ValueKind == JsonValueKind.String ? "'" + key.GetString() + "'" : "at position " + (i + 1))
                            + " (" + (key.ValueKind == JsonValueKind.String ? "its record is " : "its name is ")
                            + (key.ValueKind == JsonValueKind.String ? record.ValueKind : key.ValueKind).ToString().ToLowerInvariant() + ")");
            }
        }
        if (bad.Count == 0) return dropped;
        var root = System.Text.Json.Nodes.JsonNode.Parse(json, null, DeepReader)!;
        var set = root[nameof(StandaloneSavedData.Users)]!;
        for (int j = bad.Count - 1; j >= 0; j--)
        {
            set["keys"]!.AsArray().RemoveAt(bad[j]);
            set["values"]!.AsArray().RemoveAt(bad[j]);
        }
        json = root.ToJsonString();
        return dropped;
    }
}
