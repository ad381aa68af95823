using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Profile;

using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile.Windows;
using Cobbleroam.Board.View;

namespace Cobbleroam.Castle;

/// <summary>
/// A castle's upgrade set, read from "Data/Castles/CastleUpgrades_N": the upgrades in build order, bought in
/// batches of four.
/// </summary>
[Serializable]
public class CastleUpgradesSO
{
    public const string Folder = "Data/Castles/";
    public const int BatchSize = 4;

    public List<CastleUpgradeItemSOData> castleUpgradeItems = new();

    private static readonly Dictionary<string, CastleUpgradesSO?> _cache = new(StringComparer.Ordinal);

    [WorldReset]
    private static void ResetStatics() { lock (_cache) _cache.Clear(); }

    /// <summary>The set at that path, read once; null (logged) when it is missing or breaks the set's rules.</summary>
    public static CastleUpgradesSO? Load(string path)
    {
        lock (_cache)
        {
            if (_cache.TryGetValue(path, out var set)) return set;
            _cache[path] = set = Read(path);
            return set;
        }
    }

    private static CastleUpgradesSO? Read(string path)
    {
        var asset = Resources.LoadText(path);
        if (asset == null)
        {
            Debug.LogError("Castle upgrade set '" + path + "' is missing");
            return null;
        }
        CastleUpgradesSO set;
        try { set = SaveJson.Deserialize<CastleUpgradesSO>(asset.text); }
        catch (System.Text.Json.JsonException e)
        {
            Debug.LogError("Castle upgrade set '" + path + "' cannot be read: " + e.Message);
            return null;
        }
        var problem = Check(set);
        if (problem == null) return set;
        Debug.LogError("Castle upgrade set '" + path + "': " + problem);
        return null;
    }

    /// <summary>What breaks the rules of a set (names unique and not empty, a multiple of four upgrades, a zone each), or null.</summary>
    public static string? Check(CastleUpgradesSO set)
    {
        var items = set.castleUpgradeItems;
        if (items.Count < BatchSize || items.Count % BatchSize != 0)
            return items.Count + " upgrades; a set needs a multiple of " + BatchSize;
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var item in items)
        {
            if (item.upgradeName.Length == 0) return "an upgrade has no name";
            if (!names.Add(item.upgradeName)) return "the name '" + item.upgradeName + "' is used twice";
            if (item.zoneType == CastleUpgradeItemSOData.ZoneTypes.None) return "'" + item.upgradeName + "' has no zone";
            if (item.price < 0) return "'" + item.upgradeName + "' has a negative price";
        }
        return null;
    }
}
