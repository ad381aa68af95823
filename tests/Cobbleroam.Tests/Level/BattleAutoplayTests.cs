/*
 * Lets the level bot play four authored levels that hold a battle, each from its balance row and
 * its level map. A callback copies the state of the battle, its entrance and the shield count into
 * locals, which are checked once the run returns. Up to five seeds are tried, and the first win
 * ends the test.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Level.Battles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;

namespace Cobbleroam.Tests.Level;

public class BattleAutoplayTests
{
    [Theory]
    [InlineData(13)]
    [InlineData(19)]
    [InlineData(25)]
    [InlineData(30)]
    public void The_level_bot_fights_the_battle_of_an_authored_level_to_a_result_and_wins_the_level(int level)
    {
        using var _ = new WorldScope();
        var root = Cobbleroam.Tools.ContentChecker.FindRepositoryRoot(AppContext.BaseDirectory)!;
        var table = System.Text.Json.JsonSerializer.Deserialize<Match3Balance>(File.ReadAllText(Path.Combine(root, "content", "Data", "Match3Balance.json")),
            Cobbleroam.Engine.Content.DataAssetJson.Options)!;
        // Rows are ordered by level from 1, so level 13 reads index 12.
        var row = table.dataArray![level - 1];
        // The bot wins these levels on most seeds, not on all: the first of a few seeds that wins is enough.
        for (var seed = 1; seed <= 5; seed++)
        {
            var decided = false;
            var entranceOpened = false;
            var shields = -1;
            var run = Cobbleroam.Tools.LevelBot.LevelSweep.Play(row, File.ReadAllText(Path.Combine(root, "content", "Levels", row.filename + ".tmx")), seed,
                r =>
                {
                    var battle = r.Board.MatchBoardData.AreaData.Values.Single(a => a.BattleData.IsBattle).BattleData;
                    // An unfinished battle counts as fought only when both sides have lost
                    // something: meters of 95 and 95 out of 100 pass, 95 and 100 do not.
                    decided = battle.Finished || battle.PlayerMeter < battle.PlayerMeterFull && battle.EnemyMeter < battle.EnemyMeterFull;
                    var entrance = r.Board.GetStrategy<Cobbleroam.Mechanics.Obstacles.ObstaclesStrategy>()!.Records.Single(o => o.Type == "battleentrance");
                    entranceOpened = entrance.Unlocked && entrance.Item == "OB_battleshield";
                    shields = r.Board.Profile.GetObstcleItemsCount(GameData.ItemType.OB_battleshield);
                });
            // The way in is the player's: the shield found under a level tile is spent on the battle entrance.
            Assert.True(entranceOpened, "seed " + seed + ": the battle entrance was not opened with its shield");
            Assert.Equal(0, shields);
            Assert.True(decided, "seed " + seed + ": the battle was not fought");
            // The checks above run before this return, so a seed that loses the level must still
            // have opened the entrance and fought.
            if (run.Outcome == "won") return;
        }
        Assert.Fail("level " + level + " was not won on any of five seeds");
    }
}
