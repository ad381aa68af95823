using Cobbleroam.Board.Tmx;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Minigames;

namespace Cobbleroam.Tools;

/// <summary>The puzzle obstacles of the shipped maps, by kind, read as the level scene reads them.</summary>
public static class PuzzleObstacles
{
    public static Dictionary<EMinigameType, int> Count(string levelsFolder)
    {
        var counts = new Dictionary<EMinigameType, int>();
        if (!Directory.Exists(levelsFolder)) return counts;
        foreach (var file in Directory.GetFiles(levelsFolder, "*.tmx").OrderBy(f => f, StringComparer.Ordinal))
        {
            Map map;
            try { map = Map.Load(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file), new MapBuildSettings { ParseDataOnly = true }); }
            catch (Exception) { continue; } // an unreadable map is reported by the map checks
            foreach (var type in ObstacleTable.ObstacleTypes(map))
            {
                var kind = MinigameWindow.GetMinigameTypeByObstacle(type);
                if (kind != EMinigameType.None) counts[kind] = counts.GetValueOrDefault(kind) + 1;
            }
        }
        return counts;
    }
}

public sealed partial class ContentChecker
{
    public const string CodePuzzleList = "CC017";

    // A kind's level rises by one per puzzle obstacle of a finished level: a list no longer than the obstacles of
    // its kind on all maps would run out before the maps do.
    private void CheckPuzzleLists()
    {
        var obstacles = PuzzleObstacles.Count(Path.Combine(_index.Root, "Levels"));
        foreach (var (kind, count) in obstacles.OrderBy(p => p.Key))
        {
            var file = Path.Combine(_index.Root, "Data", "Minigames", kind + ".json");
            int levels;
            try { levels = File.Exists(file) ? System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(file))?.AsArray().Count ?? 0 : 0; }
            catch (Exception e) when (e is System.Text.Json.JsonException or InvalidOperationException)
            {
                Report(file, 1, CodeUnreadable, e.Message);
                continue;
            }
            if (levels <= count)
                Report(file, 1, CodePuzzleList, "the maps hold " + count + " " + kind + " obstacle" + (count == 1 ? "" : "s") + " but the list has "
                    + levels + " level" + (levels == 1 ? "" : "s") + "; it needs at least " + (count + 1) + " (tools/PuzzleMaker)");
        }
    }
}
