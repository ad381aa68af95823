/*
 * Plays two authored levels in the full game scene to show that a charge hidden on a level is
 * found, runs without a tap and removes its obstacle. The test enters the level through the scene
 * flow, opens the cell that hides the charge, then waits in turn for the power-up to start, the
 * obstacles to go and the board to become idle.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Mechanics;

/// <summary>The insta charges the authored levels hide, found in the real level scene: each clears its obstacle by itself.</summary>
public sealed class InstaChargeLevelTests
{
    [Theory]
    [InlineData(196, GameData.ItemType.Insta_fire)]
    [InlineData(126, GameData.ItemType.Insta_tornado)]
    public void A_charge_found_on_its_level_runs_by_itself_and_clears_what_it_is_for(int level, GameData.ItemType charge)
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = level;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        var fire = charge == GameData.ItemType.Insta_fire;
        // The same check serves both rows of data: ice for the fire charge, spider webs for the
        // tornado.
        bool Left() => board.MapData!.AllCells().Any(c => fire ? c.Ice > 0 : c.CellType == CellType.CT_SpiderWeb);
        var strategy = board.GetStrategy<PowerUpStrategy>()!;
        // Guards the test itself: without an obstacle on the level, the later wait would pass at
        // once and prove nothing.
        Assert.True(fire ? strategy.IsFieldContainsIcePieces() : strategy.IsFieldContainsSpiderWebs(), "nothing on the level for the charge");
        var cell = board.MapData!.AllCells().FirstOrDefault(c => c.HiddenItem == charge);
        Assert.True(cell != null, "level " + level + " hides no " + charge);

        // Opens the cell directly, so the test needs no match beside it.
        board.AddParalelAction(new GetTileAction(board, cell!));
        Assert.True(run.Until(() => board.PowerUpWorker.GetAAction().Any(a => fire ? a is Fire : a is Tornado), 8f), "the charge never ran");
        Assert.True(run.Until(() => !Left(), 15f), "the charge left its obstacle standing");
        Assert.True(run.Until(() => !board.MatchBoardData.IsPowerupWorks && board.PowerUpWorker.GetAAction().Count == 0, 10f));
        Assert.Equal(0, run.Gm.Settings.User.GetObstcleItemsCount(charge));
        AssertNothingMissing(run);
    }
}
