using Cobbleroam.Engine;

namespace Cobbleroam.Frame;

// The least of the neighbouring services that the start-up makes; each subsystem's own class replaces its entry.

/// <summary>
/// The level-statistics client: made at start-up, keeps the running level's form fields; the upload itself
/// belongs to the developer tools and is not built, so nothing is sent.
/// </summary>
public class QStat
{
    private readonly Dictionary<string, string> _session = new(StringComparer.Ordinal);

    public IReadOnlyDictionary<string, string> Session => _session;

    public void SetSessionData(string key, string text) => _session[key] = text;

    /// <summary>Copies the running level's counters into the form.</summary>
    public void BindStatisticToServerStats()
    {
        var level = GameManager.Player?.MatchBoardData;
        if (level?.BadgeStatistic == null) return;
        var b = level.BadgeStatistic;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        _session["ttLeveltiles"] = b.TotalLevelTiles.ToString(inv);
        _session["ctLeveltiles"] = b.ClearedLevelTiles.ToString(inv);
        _session["tsTiles"] = b.GetTotalSpecialTilesAmount().ToString(inv);
        _session["csTiles"] = b.GetSpecialClearedTilesAmount().ToString(inv);
        _session["moves"] = level.MovesUsed.ToString(inv);
        _session["gold"] = level.Match3Gold.ToString(inv);
        _session["scores"] = (level.Scores?.StarPoints ?? 0).ToString(inv);
    }

    /// <summary>Saves the profiles; the post to the statistics server is not built.</summary>
    public void PostSessionToServer()
    {
        GameManager.InstanceIfExists?.Settings?.Save();
        Debug.Log("Level statistics are not uploaded in this build");
    }
}

/// <summary>The cheat-mode switch.</summary>
public static class MatchCheats
{
    public static bool IsCheatEnabled;

    [WorldReset]
    private static void ResetStatics() => IsCheatEnabled = false;
}

