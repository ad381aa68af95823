using System.Text.Json;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tools.LevelBot;

namespace Cobbleroam.Tests.Level;

/// <summary>The level bot reaches the battles and caves of the authored levels the way a player does.</summary>
public sealed class SideAreaBotTests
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
    [InlineData(25)]
    public void Debug_battle(int level)
    {
        using var world = new WorldScope();
        var (row, tmx) = Row(level);
        var log = new List<string>();
        {
            var profile = new Cobbleroam.Profile.UserData();
            profile.SetDefaults();
            profile.CurrentLevelNumber = level;
            var b = BoardRunner.Create(row.filename, tmx, profile, moves: row.moves, flipped: row.flipped, score: row.score);
            foreach (var c in b.Map.AllCells()) if (c.HiddenItem != Cobbleroam.Profile.GameData.ItemType.None) log.Add("start hidden " + c.HiddenItem + " at " + c.BoardPos + " " + c.TileType + " " + c.CellType);
            b.Board.UnInit();
        }
        var run = LevelSweep.Play(row, tmx, 1, r =>
        {
            var ob = r.Board.GetStrategy<ObstaclesStrategy>();
            foreach (var o in ob!.Records) log.Add($"ob {o.Id} {o.Type} item {o.Item} unlocked {o.Unlocked} areas {string.Join(",", o.ConnectedAreas)}");
            log.Add("items " + string.Join(",", r.Board.Profile.ObstacleItems.Select(kv => kv.Key + "=" + kv.Value)));
            log.Add("state " + r.Board.BoardState + " active " + r.Board.MatchBoardData.ActiveArea);
            foreach (var c in r.Map.AllCells()) if (c.HiddenItem != Cobbleroam.Profile.GameData.ItemType.None) log.Add("hidden " + c.HiddenItem + " at " + c.BoardPos);
        });
        Assert.Fail(run.ToLine() + "\n" + string.Join("\n", log) + "\n" + string.Join("\n", world.Log.Select(l => l.text).Take(30)));
    }
}
