/*
 * Checks the hints a lock gives when the player holds its tool and the area in front has been
 * played clear. The tests take a gate whose tool is in the profile, then ClearActiveArea empties
 * the cells, fills the goal counters and has the board recount, which sets the hints off. Level 13
 * runs inside the whole game, so its frames must be stepped before the hints are read; level 5
 * uses a bare board runner and reads them straight after the recount.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board.Rules;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Mechanics.Obstacles;

/// <summary>The hints on a lock the player can open: its glow, its pulses and, on early levels, the arrow.</summary>
public sealed class ObstacleLockHintTests
{
    /// <summary>
    /// Matches by name prefix and skips destroyed children, so a glow already taken down does not
    /// count. A gate without a lock button, or a button without children, compares null with true
    /// and gives false.
    /// </summary>
    private static bool Glows(ObstacleUnlockingData gate) =>
        gate.LockedButton?.Children?.Any(v => v.Name.StartsWith(ObstaclesStrategy.LockGlowTemplate, StringComparison.Ordinal) && !v.Destroyed) == true;

    private static bool HasArrow(ObstacleUnlockingData gate) =>
        gate.LockedButton?.Children?.Any(v => v.Name.StartsWith(ObstaclesStrategy.ArrowTemplate, StringComparison.Ordinal) && !v.Destroyed) == true;

    // The area in view is played clear: no level tile, blocker or gem left, its goals met; the board then counts.
    private static FieldAreaData ClearActiveArea(MatchBoard board)
    {
        var level = board.MatchBoardData;
        foreach (var c in board.MapData!.AllCells())
        {
            if (c.AreaIndex != level.ActiveArea) continue;
            c.TileType = TileType.TT_None;
            c.Ice = 0;
            c.Chain = 0;
            if (c.CellType is CellType.CT_Crate or CellType.CT_Fog or CellType.CT_GemBlocker or CellType.CT_IronBars) c.CellType = CellType.CT_Normal;
            if (c.IsGem() || c.IsGemBlockerKey()) c.ChipType = ChipType.Food;
        }
        var area = level.ActiveAreaData!;
        var s = area.BadgeStatistic;
        // Changing cells directly does not play the goals, so the counters are raised to their
        // totals by hand before the recount; otherwise AllCleared, which the tests read from the
        // returned area, could stay false.
        s.ClearedLevelTiles = s.TotalLevelTiles;
        s.TrasureChestsOpened = s.TrasureChestsTotal;
        s.ItemsInStonesCollected = s.ItemsInStonesTotal;
        s.ClearedCratesAndDirt = s.TotalCratesAndDirt;
        board.UpdateBoardStatistic(false);
        return area;
    }

    /// <summary>
    /// Waits for the scene, the level intro, the input and the camera in that order, then hands
    /// over the tool. The caller owns the returned run and must dispose it.
    /// </summary>
    private static (GameRun run, MatchBoard board, ObstacleUnlockingData gate) Level13WithTheToolHeld()
    {
        var run = GameRun.ReturningPlayer(13);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f), "the start never ended");
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && !board.IsCameraMoving, 10f));
        var gate = board.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.HasLock);
        // The tool came along from an earlier visit: nothing has pointed at the lock yet.
        GameManager.Player!.AddObstacleItem(GameData.GetInventoryItemByString(gate.Item!), 1);
        // Two frames show that holding the tool starts no hint by itself, so what the tests see
        // later comes from the clearing.
        run.Frames(2);
        Assert.False(gate.BlinkingLock);
        Assert.False(Glows(gate));
        return (run, board, gate);
    }

    [Fact]
    public void Clearing_the_area_in_front_of_a_gate_whose_tool_is_held_starts_its_glow_and_pulses()
    {
        var (run, board, gate) = Level13WithTheToolHeld();
        using var _ = run;
        var area = ClearActiveArea(board);
        Assert.True(area.BadgeStatistic.AllCleared, "the area's goals were not met");
        run.Frames(2);
        Assert.True(gate.BlinkingLock, "the board-cleared notice started no pulse on the lock");
        Assert.True(Glows(gate), "the board-cleared notice lit no glow on the lock");
        // Past level 10 no arrow is made.
        Assert.False(HasArrow(gate));
        var scale = 1f;
        // The largest scale over 240 frames is kept, because a pulse rises and falls and a single
        // reading could land between two pulses.
        for (var i = 0; i < 4 * 60; i++) { run.Frames(1); scale = Math.Max(scale, gate.LockedButton!.LocalScale.x); }
        Assert.True(scale > 1.2f, $"the lock never pulsed (largest scale {scale})");
    }

    [Fact]
    public void On_an_early_level_the_board_cleared_notice_also_points_an_arrow_at_the_lock()
    {
        var r = ObstacleBoard.Door(level: 5);
        r.RunUntil(() => r.WaitingForInput, 300);
        r.Board.Profile.AddObstacleItem(GameData.ItemType.OB_doorkey, 1);
        var gate = ObstacleBoard.Strategy(r).Get(1)!;
        Assert.False(HasArrow(gate));
        var area = ClearActiveArea(r.Board);
        Assert.True(area.BadgeStatistic.AllCleared);
        Assert.True(gate.BlinkingLock);
        Assert.True(HasArrow(gate), "no arrow points at the lock on level 5");
    }

    [Fact]
    public void Switching_animations_off_mid_pulse_stops_the_lock_at_its_own_size_and_look()
    {
        var (run, board, gate) = Level13WithTheToolHeld();
        using var _ = run;
        ClearActiveArea(board);
        var lockVisual = gate.LockedButton!;
        // The switch must come while the lock is enlarged; at rest the test would pass without
        // anything being stopped.
        Assert.True(run.Until(() => lockVisual.LocalScale.x > 1.1f, 4f), "the lock never pulsed");
        run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "match3"));
        run.Seconds(0.5f);
        run.Click(run.Find("CheckboxAnimations"));
        Assert.False(GameManager.Player!.ShowAnimations);
        var largest = 0f;
        var faintest = 1f;
        for (var i = 0; i < 90; i++)
        {
            run.Frames(1);
            largest = Math.Max(largest, lockVisual.LocalScale.x);
            faintest = Math.Min(faintest, lockVisual.Opacity);
        }
        // The largest scale starts at 0 and the faintest opacity at 1, so this holds when some
        // frame showed scale 1, none went above it, and none of the 90 frames was even slightly
        // transparent.
        Assert.Equal((1f, 1f), (largest, faintest));
    }
}
