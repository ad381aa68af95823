using System.Globalization;
using Cobbleroam.Engine;

namespace Cobbleroam.Stats;

/// <summary>One level's step codes for its funnel events.</summary>
public class AnalyticsLevelData
{
    public int lvl;
    public int all_goldtiles_cleared;
    public int tap_next_level;
    public int summaryscreen_continue;
}

/// <summary>
/// The per-level code table of the first-levels funnel. Nothing reads it yet: the analytics sinks record nothing,
/// so the lookups only stay callable for the day one does.
/// </summary>
public class AnalyticsDataSO
{
    public List<AnalyticsLevelData> AnalyticsLevelData = new();

    public string GetAllGoldTIlesIndex(int level) => Code(level, d => d.all_goldtiles_cleared);

    public string GetNextLevelCode(int level) => Code(level, d => d.tap_next_level);

    public string SummaryscreenContinueCode(int level) => Code(level, d => d.summaryscreen_continue);

    private string Code(int level, Func<AnalyticsLevelData, int> pick)
    {
        var record = AnalyticsLevelData.FirstOrDefault(d => d.lvl == level);
        if (record != null) return string.Format(CultureInfo.InvariantCulture, "{0:000}", pick(record));
        Debug.LogWarning("AnalyticsLevelData not found " + level.ToString(CultureInfo.InvariantCulture));
        return "100";
    }
}
