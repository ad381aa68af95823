/*
 * Runs the level screen through GameRun and checks what the board tells the rest of the game. Each
 * test takes its board from BattleFlowTests.Level19, changes it through a board call or an
 * EventManager signal, then reads the result from the match data, the recorded events, the log or
 * a chip's opacity. State is put into a known position just before the call under test, since
 * earlier steps could otherwise produce the same result.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Battles;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Board;

/// <summary>The board's travel between areas, its signals to the battle and its quick reload, on the real level screen.</summary>
public sealed class BoardCameraAndSignalsFlowTests
{
    [Fact]
    public void Every_move_of_the_view_keeps_the_live_map_drawing_and_logs_the_area_it_left()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (_, board) = BattleFlowTests.Level19(run);
        // Watching starts before the first move, because the jump raises its signal during the
        // call itself.
        run.Watch("OnNeedCameraDraw", h => EventManager.OnNeedCameraDraw += h, h => EventManager.OnNeedCameraDraw -= h);
        var level = board.MatchBoardData;
        var other = level.AreaData.Keys.First(a => a != level.ActiveArea && level.AreaData[a].BoardType != BoardType.Cave);
        var from = level.ActiveArea;

        // A jump (a restored level, a cheat) as well as a glide.
        board.MoveCameraToArea(other, false, 0f);
        Assert.Contains(run.Events, e => e.StartsWith("OnNeedCameraDraw", StringComparison.Ordinal) && e.Contains("cameraMoves=True"));
        Assert.Contains("GAME BOARD: previous area " + level.PrevArea, run.Log);
        // Time for the first move to settle. The events are then cleared, so the second check
        // cannot pass on the signal of the jump.
        run.Seconds(5.5f);
        run.Events.Clear();
        board.MoveCameraToArea(from, true, 1f);
        Assert.Contains(run.Events, e => e.StartsWith("OnNeedCameraDraw", StringComparison.Ordinal) && e.Contains("cameraMoves=True"));
        Assert.Equal(other, level.PrevArea);
        Assert.Contains("GAME BOARD: previous area " + other, run.Log);
    }

    [Fact]
    public void A_cascade_in_the_player_s_battle_turn_holds_the_exit_while_the_board_settles()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (_, board) = BattleFlowTests.Level19(run);
        var level = board.MatchBoardData;
        // Single also requires the level to have exactly one battle area, and throws otherwise.
        var battle = level.AreaData.Single(a => a.Value.BattleData.IsBattle).Key;
        BattleAutoPlay.OpenArea(board, battle);
        board.MoveCameraToArea(battle, false, 0f);
        run.Frames(2);
        var data = level.AreaData[battle].BattleData;
        data.ActiveBattlePlayer = BattlePlayer.Player;
        // The exit is opened first, so a hold seen afterwards can only come from OnMatch. The same
        // is done before the enemy's turn, where the exit must stay open.
        data.AllowExit();
        // The board reports a refresh of its own (no player swap) with nothing matched.
        board.OnMatch(RefreshType.RT_Normal, BoardPos.Zero, new List<Cell>());
        Assert.True(data.IsNotAllowExit(), "a cascade in the player's turn left the battle free to leave");
        data.AllowExit();
        data.ActiveBattlePlayer = BattlePlayer.Enemy;
        board.OnMatch(RefreshType.RT_Normal, BoardPos.Zero, new List<Cell>());
        Assert.True(data.IsAllowExit(), "the enemy's cascade changed the player's exit");
    }

    [Fact]
    public void The_quick_reload_fades_the_chips_out_over_a_quarter_of_a_second()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (_, board) = BattleFlowTests.Level19(run);
        // Takes an unlocked cell of the area in view that carries a chip.
        var chip = board.MapData!.AllCells().First(c => !c.Locked && c.ChipObject != null && c.AreaIndex == board.MatchBoardData.ActiveArea).ChipObject!;
        Assert.Equal(1f, chip.Opacity);
        EventManager.CallOnQuickRestartLevelPressed();
        // At 60 frames a second a quarter of a second is 15 frames. The checks fall after 1, 8 and
        // 16 frames: hardly faded, about half (8/15 gone, 0.47 left), and fully gone one frame
        // past the end.
        run.Frames(1);
        Assert.InRange(chip.Opacity, 0.5f, 1f);
        run.Frames(7);
        Assert.InRange(chip.Opacity, 0.2f, 0.8f);
        run.Frames(8);
        Assert.Equal(0f, chip.Opacity);
    }
}
