/*
 * Plays a battle level and a cave level from the castle screen to their decision with automatic
 * players. FromCastle starts the level through the real buttons, then Play is called as the
 * condition of timed waits, so each check of the condition may also make one move. The side-area
 * player handles entrances, battles and caves, while the plain bot makes ordinary moves. Both
 * tests go through the same phases: reach the side area, finish it, see the view return to area 0,
 * and play on until the level is won or failed.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Battles;
using Cobbleroam.Level.Caves;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// A battle level and a cave level played as a player plays them: from the castle screen's play button, the tool
/// or map found under a level tile, through the entrance, to the battle's or the cave's end and the level's.
/// </summary>
public sealed class SideAreaFlowTests
{
    /// <summary>
    /// Returns a running game that the caller must dispose, already past the castle screen.
    /// </summary>
    private static GameRun FromCastle(int level)
    {
        var run = GameRun.ReturningPlayer(level);
        var player = run.Gm.Settings!.User;
        Cobbleroam.TestSupport.SettledProfile.Apply(player);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
        // The condition does the clicking, so it repeats until the scene changes. "Normal" is
        // tried ahead of "Play level", because pressing the latter may bring up a choice holding
        // the former. The inner wait gives a click up to 3 seconds to change the scene or show
        // that choice before the next attempt.
        Assert.True(run.Until(() =>
        {
            if (run.Scene != "MainMenu") return true;
            var button = LevelFlowTests.ButtonByLabel("Normal") ?? LevelFlowTests.ButtonByLabel("Play level");
            if (button == null) return false;
            run.Click(button);
            run.Until(() => run.Scene != "MainMenu" || LevelFlowTests.ButtonByLabel("Normal") != null, 3f);
            return run.Scene != "MainMenu";
        }, 20f), "the castle screen never started the level");
        return run;
    }

    // The bot plays as the desktop autoplay does: into a battle or a cave, or an obstacle's tool, when it can, otherwise
    // a move; windows are answered by the side-area players or, for the level's end, left to come up.
    private static bool Play(GameRun run, MatchBoard board, LevelAutoPlay sides, AutoPlayer bot)
    {
        // The order matters: nothing is tried while the board is busy or a window is open, and the
        // bot moves only if the side-area player had nothing to do. The result depends on the
        // board's state alone, so callers waiting for something else ignore it.
        if (LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow() && !sides.TryAct()) bot.TryMove(board);
        return board.BoardState is GameBoardState.GBS_Win or GameBoardState.GBS_Failed;
    }

    [Fact]
    public void Level_19_from_the_castle_the_shield_opens_the_battle_entrance_and_the_battle_is_fought_to_its_end()
    {
        using var run = FromCastle(19);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        Assert.Equal("BQ_R004", board.MapData!.Name);
        // Areas are stored by index, and the key is later compared with ActiveArea to tell when
        // the view has entered. Single also requires that the level has exactly one battle area.
        var area = board.MatchBoardData.AreaData.Single(a => a.Value.BattleData.IsBattle);
        var battle = area.Value.BattleData;
        using var sides = new LevelAutoPlay(board, inScene: true);
        var bot = new AutoPlayer(1);
        // Each watch receives both the subscribing and the unsubscribing action, as the event bus
        // is static and outlives the run. Raised events are then found in run.Events as text
        // starting with the event's name.
        run.Watch("OnObstacleItemCollectedEvent", h => EventManager.OnObstacleItemCollectedEvent += h, h => EventManager.OnObstacleItemCollectedEvent -= h);
        run.Watch("OnPlayObstacleUnlockAnimEvent", h => EventManager.OnPlayObstacleUnlockAnimEvent += h, h => EventManager.OnPlayObstacleUnlockAnimEvent -= h);
        run.Watch("OnBattleIntroClosedEvent", h => EventManager.OnBattleIntroClosedEvent += h, h => EventManager.OnBattleIntroClosedEvent -= h);

        // Until the battle starts: the shield is found, settles in the dock, flies to the entrance, which opens.
        Assert.True(run.Until(() => { Play(run, board, sides, bot); return board.MatchBoardData.ActiveArea == area.Key; }, 200f),
            "the bot never went through the battle entrance");
        Assert.Contains(run.Events, e => e.StartsWith("OnObstacleItemCollectedEvent", StringComparison.Ordinal));
        Assert.Contains(run.Events, e => e.StartsWith("OnPlayObstacleUnlockAnimEvent", StringComparison.Ordinal));
        // The shield must have been found and then spent on the entrance, so none is left.
        Assert.Equal(0, GameManager.Player!.GetObstcleItemsCount(GameData.ItemType.OB_battleshield));
        Assert.True(run.Until(() => BattleMainMenuUIController.Current!.ElementsShown, 3f), "the battle screen never showed");

        // A battle counts as decided when it is finished or when the side player has recorded it
        // as lost or left. The message is put together after the wait ends, since arguments are
        // evaluated in order, so it shows the final state.
        Assert.True(run.Until(() => { Play(run, board, sides, bot); return battle.Finished || sides.Battles.Lost + sides.Battles.Left > 0; }, 400f),
            "the battle was never decided: " + battle.ActiveBattlePlayer + " " + battle.PlayerMeter + "/" + battle.EnemyMeter + " window " + run.Flow.IsSomeWindow()
            + " waiting " + LevelFlowTests.Waiting(board) + " moved " + board.IsPlayerMadeMoveInBattle() + " pause " + board.PauseType + "\n" + string.Join("\n", run.Log.TakeLast(15)));
        Assert.Contains(run.Events, e => e.StartsWith("OnBattleIntroClosedEvent", StringComparison.Ordinal));
        // Unless the battle finished, at least one meter must be below full, which shows that an
        // attack took effect.
        Assert.True(battle.Finished || battle.EnemyMeter < battle.EnemyMeterFull || battle.PlayerMeter < battle.PlayerMeterFull, "no attack landed");
        Assert.True(run.Until(() => board.MatchBoardData.ActiveArea == 0, 8f), "the view never came back from the battle");
        // Then the level plays to its end and the statistic window opens.
        Assert.True(run.Until(() => Play(run, board, sides, bot), 300f), "the level was never decided");
        LevelFlowTests.AssertNothingMissing(run);
    }

    [Fact]
    public void Level_10_from_the_castle_the_treasure_map_lights_the_cave_which_is_dug_out_for_its_nugget()
    {
        using var run = FromCastle(10);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        var cave = board.MatchBoardData.AreaData.Single(a => a.Value.CaveData.IsCave);
        using var sides = new LevelAutoPlay(board, inScene: true);
        var bot = new AutoPlayer(1);
        // The meter is hidden until the cave is entered, so the search has to include inactive
        // objects.
        var meter = EngineObject.FindObjectsOfType<CaveMeter>(true).Single();
        // Taken before any move, because the profile may already hold nuggets and only an increase
        // counts.
        var nuggetsBefore = GameManager.Player!.GetItemsCount(GameData.ItemType.gold_nugget);

        Assert.True(run.Until(() => { Play(run, board, sides, bot); return board.MatchBoardData.ActiveArea == cave.Key; }, 200f),
            "the bot never went into the cave");
        Assert.Equal(0, GameManager.Player.GetObstcleItemsCount(GameData.ItemType.treasure_map));
        Assert.True(run.Until(() => meter.gameObject.activeSelf, 2f), "the cave meter never showed");

        Assert.True(run.Until(() => { Play(run, board, sides, bot); return cave.Value.CaveData.Completed; }, 300f), "the cave was never dug out");
        Assert.True(run.Until(() => board.MatchBoardData.ActiveArea == 0, 15f), "the view never came back from the cave");
        Assert.Equal(1, sides.Caves.Finished);
        // The nugget may be in the inventory already or only booked at this moment, and either is
        // accepted.
        Assert.True(GameManager.Player.GetItemsCount(GameData.ItemType.gold_nugget) > nuggetsBefore || cave.Value.CaveData.NuggetBooked);
        // Winning and failing both end the wait; the test asks only that the level reaches a
        // decision after the cave.
        Assert.True(run.Until(() => Play(run, board, sides, bot), 300f), "the level was never decided");
        LevelFlowTests.AssertNothingMissing(run);
    }
}
