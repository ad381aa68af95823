using System.Text.Json;
using Cobbleroam.Board;
using Cobbleroam.Level;
using Cobbleroam.Board.Control;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tools.LevelBot;

namespace Cobbleroam.Tests.Level;

/// <summary>The level bot reaches the caves of the authored levels the way a player does.</summary>
public sealed class CaveAutoplayTests
{
    private static (Match3BalanceData row, string tmx) Row(int level)
    {
        var root = Path.Combine(AppContext.BaseDirectory, "content");
        var table = JsonSerializer.Deserialize<Match3Balance>(File.ReadAllText(Path.Combine(root, "Data", "Match3Balance.json")),
            Cobbleroam.Engine.Content.DataAssetJson.Options)!;
        var row = table.dataArray!.Single(r => r.levelid == level);
        return (row, File.ReadAllText(Path.Combine(root, "Levels", row.filename + ".tmx")));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    public void The_bot_finds_the_treasure_map_enters_the_lit_cave_and_digs_it_out(int level)
    {
        using var world = new WorldScope();
        var (row, tmx) = Row(level);
        FieldAreaData? cave = null;
        int nuggets = 0, maps = -1;
        var run = LevelSweep.Play(row, tmx, 2, r =>
        {
            cave = r.Board.MatchBoardData.AreaData.Values.Single(a => a.CaveData.IsCave);
            nuggets = r.Board.Profile.GetItemsCount(Cobbleroam.Profile.GameData.ItemType.gold_nugget);
            maps = r.Board.Profile.GetObstcleItemsCount(Cobbleroam.Profile.GameData.ItemType.treasure_map);
        });
        Assert.True(run.Outcome is "won" or "failed", run.ToLine());
        Assert.True(cave!.CaveData.isVisited && cave.CaveData.Completed, run.ToLine());
        Assert.Equal(0, maps);
        Assert.True(cave.CaveData.NuggetBooked);
        Assert.True(nuggets >= 1);
    }
}
