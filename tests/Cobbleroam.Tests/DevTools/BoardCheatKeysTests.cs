/*
 * Presses the developer cheat keys on a real running level and reads the effect from the board,
 * the level data and the engine clock. Level() starts the game, waits out the level intro and puts
 * the pointer on a middle cell, because the number keys act on the cell under the pointer. Each
 * test then sets cheat mode as it needs, taps keys and compares the state. Cheat mode and the time
 * scale are static, so they are put back after use.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.DevTools;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.DevTools;

/// <summary>The cheat keys on a running level, pressed as a developer presses them with the pointer on a cell.</summary>
public sealed class BoardCheatKeysTests : IDisposable
{
    public void Dispose() => MatchCheats.IsCheatEnabled = false;

    private static (GameRun Run, MatchManager Mm, Cell Cell) Level()
    {
        var run = GameRun.ReturningPlayer(3);
        // Level 3 teaches a match; its lesson would dim the board and take the pointer.
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        run.Seconds(0.5f);
        var board = mm.GetBoard()!;
        var r = board.ActiveRect;
        // The middle of the active area, with the fraction cut off by the cast: edges at 2 and 9
        // give 5.5, so cell 5.
        var pos = new BoardPos((int)((r.xMin + r.xMax) / 2f), (int)((r.yMin + r.yMax) / 2f));
        var s = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(pos));
        // The board finds the cell from the pointer during its own frames, so a few must run
        // before CellOnMouse can be read.
        run.Backend.MovePointer(new Vector2(s.x, s.y));
        run.Frames(3);
        Assert.NotNull(board.CellOnMouse);
        return (run, mm, board.CellOnMouse!);
    }

    private static void Tap(GameRun run, KeyCode key)
    {
        // The key is handled in a frame, so the effect can be read only after frames have run.
        run.Backend.Tap(key);
        run.Frames(2);
    }

    [Fact]
    public void Without_cheat_mode_the_keys_do_nothing()
    {
        var (run, mm, cell) = Level();
        using var _ = run;
        var chip = cell.ChipType;
        var moves = mm.GetBoard()!.MatchBoardData.MoveCount;
        // The key is picked by the chip already there, so that the press asks for a different one;
        // otherwise an unchanged chip would prove nothing.
        Tap(run, chip == ChipType.Wood ? KeyCode.Alpha1 : KeyCode.Alpha2);
        Tap(run, KeyCode.M);
        Tap(run, KeyCode.F11);
        // A second of play gives a late effect time to show before the state is compared.
        run.Seconds(1f);
        Assert.Equal(chip, cell.ChipType);
        Assert.Equal(moves, mm.GetBoard()!.MatchBoardData.MoveCount);
        Assert.Null(mm.GetBoard()!.GetStrategy<StatisticStrategy>()!.Won);
    }

    [Fact]
    public void Number_keys_change_the_chip_M_leaves_one_move_and_ctrl_F11_ends_the_level_all_cleared_with_three_stars()
    {
        var (run, mm, cell) = Level();
        using var _ = run;
        MatchCheats.IsCheatEnabled = true;
        var board = mm.GetBoard()!;
        var level = board.MatchBoardData;
        Tap(run, KeyCode.Alpha5);
        Assert.Equal(ChipType.Shield, cell.ChipType);
        Tap(run, KeyCode.Alpha1);
        Assert.Equal(ChipType.Food, cell.ChipType);
        Tap(run, KeyCode.M);
        Assert.Equal(1, level.MoveCount);
        // Read after M and before the win, since the win takes 250 from this value.
        var points = level.Scores.StarPoints;
        // Control stays down through both frames of the tap, so F11 is seen together with it. It
        // is released afterwards so that it doesn't colour later keys.
        run.Backend.KeyDown(KeyCode.LeftControl);
        Tap(run, KeyCode.F11);
        run.Backend.KeyUp(KeyCode.LeftControl);
        Assert.Equal(3, level.Scores.Stars);
        Assert.True(level.BadgeStatistic.AllCleared);
        Assert.Equal(points - 250, level.Scores.StarPoints);
        Assert.Equal(0, level.MoveCount);
        var stat = board.GetStrategy<StatisticStrategy>()!;
        // Stars and moves change at once, but the result is set only when the board has played on,
        // so it is waited for.
        Assert.True(run.Until(() => stat.Won != null, 10f));
    }

    [Fact]
    public void Page_down_and_minus_change_the_game_speed()
    {
        var (run, _, _) = Level();
        using var __ = run;
        MatchCheats.IsCheatEnabled = true;
        // Page Down slows to 0.1 and Page Up returns to 1, while Minus switches between the two:
        // from 0.1 to 1, then back to 0.1. The finally block restores normal speed even when an
        // assertion fails, as a slow clock would carry over into other tests.
        try
        {
            Tap(run, KeyCode.PageDown);
            Assert.Equal(0.1f, Time.timeScale);
            Tap(run, KeyCode.Minus);
            Assert.Equal(1f, Time.timeScale);
            Tap(run, KeyCode.Minus);
            Assert.Equal(0.1f, Time.timeScale);
            Tap(run, KeyCode.PageUp);
            Assert.Equal(1f, Time.timeScale);
        }
        finally { Time.timeScale = 1f; }
    }
}
