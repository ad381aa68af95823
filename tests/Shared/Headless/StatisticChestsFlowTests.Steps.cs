using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Rewards;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The badge's board counters the chest tests and the flows of other game test projects share.</summary>
public sealed partial class StatisticChestsFlowTests
{
    // What the board's counters hold once every goal of every area is cleared.
    internal static void ClearEverything(MatchLevelData level)
    {
        var b = level.BadgeStatistic;
        b.ClearedLevelTiles = b.TotalLevelTiles;
        b.ClearedCratesAndDirt = b.TotalCratesAndDirt;
        b.TrasureChestsOpened = b.TrasureChestsTotal;
        b.ItemsInStonesCollected = b.ItemsInStonesTotal;
        b.CaveState = ECaveState.Completed;
        foreach (var a in level.AreaData.Values) a.BadgeStatistic.AllCleared = true;
    }
}
