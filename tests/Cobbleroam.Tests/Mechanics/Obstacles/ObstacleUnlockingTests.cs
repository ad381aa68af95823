/*
 * Follows an obstacle from the use of its tool to the open area behind it, with and without a
 * puzzle in between, and checks the timing of the unlock effect. Most of it works through events:
 * a test uses the tool, reports the end of its flight, steps the runner through the animation and
 * reads what a bus recorder has seen. The model and the picture move apart on purpose, since cells
 * unlock at once while art, chips and camera follow later. The order of use, flight end and
 * stepping therefore matters, and so do the waits between them.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;
using static Cobbleroam.Tests.Mechanics.Obstacles.ObstacleBoard;

namespace Cobbleroam.Tests.Mechanics.Obstacles;

public class ObstacleUnlockingTests
{
    /// <summary>
    /// Steps up to 300 times until the board waits for input, then returns the same runner so that
    /// it can wrap the creating call.
    /// </summary>
    private static BoardRunner Ready(BoardRunner r)
    {
        r.RunUntil(() => r.WaitingForInput, 60 * 5);
        return r;
    }

    [Fact]
    public void Using_the_tool_opens_the_area_for_play_at_once_and_shows_it_after_the_flight()
    {
        using var _ = new WorldScope();
        // Declared after the world, so it is disposed before it; using declarations end in reverse
        // order.
        using var bus = new BusRecorder();
        var r = Ready(Door());
        var s = Strategy(r);
        var o = s.Get(1)!;
        // The list is fixed before the tool is used, so the same cells are followed from locked to
        // unlocked to drawn.
        var behind = r.Map.AllCells().Where(c => c.AreaIndex == 1 && c.IsChip()).ToList();
        Assert.All(behind, c => Assert.True(c.Locked));

        Use(1, "OB_doorkey");
        Assert.True(o.Unlocked);
        Assert.True(s.PopupBlocked);
        Assert.All(behind, c => Assert.False(c.Locked));
        // Two notices share this event name and are told apart by their keys: the one sent on use
        // carries setcurrent, the one sent after the animation carries force. Seeing no force key
        // here proves that the second has not gone out yet.
        Assert.Contains(bus.Of("OnAreaUnlockedEvent"), e => (int)e!.Data["area"]! == 1 && e.Data.ContainsKey("setcurrent"));
        Assert.DoesNotContain(bus.Of("OnAreaUnlockedEvent"), e => e!.Data.ContainsKey("force"));
        Assert.True(r.Board.IsCameraMoving, "the camera goes to the obstacle");
        Assert.False(behind[0].ChipObject!.Active, "not drawn before the tool arrives");

        r.RunSeconds(0.9f);
        // The flight's end is reported by the test; it swaps the lock for the opening effect and
        // starts the wait of UnlockAnimationTime.
        FlightEnded(1);
        Assert.True(o.Unlocking);
        Assert.Null(o.LockedButton);
        // The tool shows on the obstacle with the opening burst; the opening waits until its picture has faded.
        var centre = r.Board.GetCell(o.Center)!;
        var tool = Assert.Single(centre.Root.Children!, v => v.Name == ObstaclesStrategy.ToolPictureName);
        Assert.Equal(("OB_doorkey", Consts.SORTING_LAYER_TOPEFFECTS), (tool.SpriteName, tool.SortingLayer));
        Assert.Contains(ObstacleTable.ArtOf(centre)!.Children!, v => v.Name == ObstaclesStrategy.UnlockEffectTemplate);
        Assert.DoesNotContain(bus.Of("OnAreaUnlockedEvent"), e => e!.Data.ContainsKey("force"));
        // A reading partway through must be neither full nor gone, which shows a gradual fade
        // instead of a sudden removal.
        r.RunSeconds(0.3f);
        Assert.InRange(tool.Opacity, 0.1f, 0.9f);
        // The 0.3 s already run are taken off, and 0.02 s, a little over one frame at 60 a second,
        // are added to land just past the end.
        r.RunSeconds(ObstaclesStrategy.UnlockAnimationTime - 0.3f + 0.02f);
        Assert.True(tool.Destroyed);
        // The value must be present and false; a missing force key would be the earlier notice.
        Assert.Contains(bus.Of("OnAreaUnlockedEvent"), e => (int)e!.Data["area"]! == 1 && e.Data.TryGetValue("force", out var f) && Equals(f, false));
        r.Step();
        r.Step();
        Assert.Contains("sound:obstacle_unlock_door", bus.Seen.Select(x => x.name));
        Assert.Equal(1, bus.Count("OnObstacleWasUnlockedEvent"));
        Assert.False(o.Unlocking);
        Assert.All(o.Cells, c => Assert.Equal(ObstaclesStrategy.OpenedTilesAtlas, ObstacleTable.ArtOf(c)!.AtlasName));
        // The chips behind become visible a step after the gate has changed its art.
        r.Step();
        Assert.All(behind, c => Assert.True(c.ChipObject!.Active));

        // Half a second after the opening the camera leaves for the area behind and the popup may show again.
        Assert.Equal(0, r.Board.MatchBoardData.ActiveArea);
        // Before this wait the active area is still 0, so the half second covers both the camera's
        // move and the release of the popup.
        r.RunSeconds(0.5f);
        Assert.Equal(1, r.Board.MatchBoardData.ActiveArea);
        Assert.False(s.PopupBlocked);
    }

    [Fact]
    public void Repairable_cells_of_an_opened_gate_become_board_cells_and_an_unused_tool_opens_nothing()
    {
        using var _ = new WorldScope();
        // The repairable tile is what differs from the first test: its cells join the board after
        // opening instead of staying obstacle art.
        var r = Ready(Door(tile: RepairableDoorTile));
        var s = Strategy(r);
        Use(1, "OB_doorkey");
        r.RunSeconds(0.9f);
        FlightEnded(1);
        r.RunSeconds(1f);
        var c = r.Board.GetCell(3, 4)!;
        Assert.True(c.Enabled);
        // A result above 0 means the condition came true within 180 steps.
        Assert.True(r.RunUntil(() => r.Board.GetCell(3, 4)!.IsChip(), 60 * 3) > 0, "a chip falls into the repaired cell");
        // The same obstacle cannot be opened twice.
        using var bus = new BusRecorder();
        Use(1, "OB_doorkey");
        FlightEnded(1);
        r.RunSeconds(0.2f);
        // The recorder was made after the first opening, so its count starts from zero and a
        // single repeated opening would show.
        Assert.Equal(0, bus.Count("OnObstacleWasUnlockedEvent"));
        Assert.True(s.Get(1)!.Unlocked);
    }

    [Fact]
    public void A_puzzle_obstacle_asks_for_its_puzzle_and_opens_when_it_is_won()
    {
        using var _ = new WorldScope();
        using var bus = new BusRecorder();
        var r = Ready(Door(unlockAction: "Puzzle", tile: PipesTile));
        var o = Strategy(r).Get(1)!;
        Assert.True(o.BlockedByMinigame);
        Use(1, "OB_pipewrench");
        FlightEnded(1);
        // The flight's end alone must not ask for the puzzle; the request waits for the opening
        // animation, as an ordinary opening does.
        Assert.Empty(bus.Of("OnOpenFormNeededEvent"));
        r.RunSeconds(ObstaclesStrategy.UnlockAnimationTime + 0.02f);
        var open = Assert.Single(bus.Of("OnOpenFormNeededEvent"));
        Assert.Equal(UIConsts.FORM_ID.MINIGAME_WINDOW, open!.Data["form"]);
        Assert.Equal(0, open.Data["type"]);
        Assert.Equal(1, open.Data["obstacleId"]);
        r.RunSeconds(1f);
        // A full second with the puzzle pending opens nothing, so elapsed time cannot stand in for
        // a win.
        Assert.Equal(0, bus.Count("OnObstacleWasUnlockedEvent"));

        // The pending flag is cleared by the test itself before the win is announced. The event's
        // id is the obstacle's id, which is how the strategy finds the record to open.
        o.BlockedByMinigame = false;
        var won = new EventData("OnCompletePuzzleEvent");
        won.Data["id"] = 1;
        EventManager.CallOnCompletePuzzleEvent(won);
        r.RunSeconds(0.6f);
        Assert.Equal(1, bus.Count("OnObstacleWasUnlockedEvent"));
        Assert.Equal(1, r.Board.MatchBoardData.ActiveArea);
    }

    [Fact]
    public void A_closed_puzzle_opens_the_obstacle_in_place_and_keeps_its_area_behind_the_puzzle()
    {
        using var _ = new WorldScope();
        using var bus = new BusRecorder();
        var r = Ready(Door(unlockAction: "Puzzle", tile: PipesTile));
        var s = Strategy(r);
        var o = s.Get(1)!;
        Use(1, "OB_pipewrench");
        FlightEnded(1);
        // Closing the puzzle opens the gate but leaves BlockedByMinigame set. An unlocked record
        // can therefore still refuse passage, and both flags have to be looked at before moving
        // on.
        var cancel = new EventData("OnMinigameCanceled");
        cancel.Data["id"] = 1;
        EventManager.CallOnMinigameCanceled(cancel);
        r.RunSeconds(1f);
        Assert.Equal(1, bus.Count("OnObstacleWasUnlockedEvent"));
        Assert.Equal(0, r.Board.MatchBoardData.ActiveArea);
        Assert.True(o.BlockedByMinigame);

        // The maps refuse the area behind; the move button asks for the puzzle again instead of moving, and so it
        // does after the player has switched puzzles off: the option skips the puzzles not met yet.
        var tap = new EventData("OnAreaClickedEvent");
        tap.Data["area"] = 1;
        EventManager.CallOnAreaClickedEvent(tap);
        Assert.Equal(0, r.Board.MatchBoardData.ActiveArea);
        var move = new EventData("OnObstacleMoveButtonClickedEvent");
        move.Data["obstacleId"] = 1;
        EventManager.CallOnObstacleMoveButtonClickedEvent(move);
        // One request came from using the tool and the second from this press, while the camera
        // stays in area 0.
        Assert.Equal(2, bus.Count("OnOpenFormNeededEvent"));
        Assert.Equal(0, r.Board.MatchBoardData.ActiveArea);
        // Even with the skip option on, the next press brings the count to 3 and leaves the flag
        // set, since this puzzle has already been met.
        r.Board.Profile.SkipMinigames = true;
        r.RunSeconds(1.2f);
        EventManager.CallOnObstacleMoveButtonClickedEvent(move);
        Assert.Equal(3, bus.Count("OnOpenFormNeededEvent"));
        Assert.True(o.BlockedByMinigame);
        r.RunSeconds(1.2f);
        Assert.Equal(0, r.Board.MatchBoardData.ActiveArea);
    }

    [Fact]
    public void Puzzle_progress_past_the_puzzles_levels_never_leaves_an_obstacle_shut()
    {
        using var _ = new WorldScope();
        using var bus = new BusRecorder();
        var profile = Harness.Profile(20);
        // Progress equal to the number of levels means there is no level left to offer. The gate
        // must then open without a request, or the player would be stuck.
        profile.MinigamesLevels[0] = Cobbleroam.Minigames.MinigameWindow.GetLevelsCount(0);
        var r = Ready(Door(profile, unlockAction: "Puzzle", tile: PipesTile));
        var o = Strategy(r).Get(1)!;
        Use(1, "OB_pipewrench");
        FlightEnded(1);
        r.RunSeconds(1f);
        Assert.Equal(0, bus.Count("OnOpenFormNeededEvent"));
        Assert.Equal(1, bus.Count("OnObstacleWasUnlockedEvent"));
        Assert.Equal(1, r.Board.MatchBoardData.ActiveArea);

        // A puzzle left pending from before is dropped by the move button, and that press does only that; the next
        // one takes the player through.
        r.Board.MoveCameraToArea(0, false, 0f);
        r.RunSeconds(1.2f);
        // The pending state is put back by hand on an open gate, with the camera already returned
        // to area 0 so that a move would show.
        o.BlockedByMinigame = true;
        var move = new EventData("OnObstacleMoveButtonClickedEvent");
        move.Data["obstacleId"] = 1;
        EventManager.CallOnObstacleMoveButtonClickedEvent(move);
        Assert.False(o.BlockedByMinigame);
        r.RunSeconds(1.2f);
        Assert.Equal(0, r.Board.MatchBoardData.ActiveArea);
        EventManager.CallOnObstacleMoveButtonClickedEvent(move);
        r.RunSeconds(1.2f);
        Assert.Equal(1, r.Board.MatchBoardData.ActiveArea);
    }

    [Fact]
    public void The_move_button_on_a_battle_board_keeps_the_battle_screen_while_a_power_up_runs()
    {
        using var _ = new WorldScope();
        using var bus = new BusRecorder();
        var r = Ready(Door());
        Use(1, "OB_doorkey");
        r.RunSeconds(0.9f);
        FlightEnded(1);
        r.RunSeconds(2f);
        var level = r.Board.MatchBoardData;
        Assert.Equal(1, level.ActiveArea);
        level.AreaData[1].BoardType = BoardType.Battle;
        // Leaving the battle is allowed up front, so the running power-up is what holds the button
        // here; clearing that flag alone lets the next press through.
        level.AreaData[1].BattleData.AllowExit();
        level.IsPowerupWorks = true;
        var move = new EventData("OnObstacleMoveButtonClickedEvent");
        move.Data["obstacleId"] = 1;
        EventManager.CallOnObstacleMoveButtonClickedEvent(move);
        Assert.Equal(0, bus.Count("OnBattleBoardLeave"));
        Assert.Equal(1, level.ActiveArea);

        level.IsPowerupWorks = false;
        EventManager.CallOnObstacleMoveButtonClickedEvent(move);
        Assert.Equal(1, bus.Count("OnBattleBoardLeave"));
        Assert.Equal(0, level.ActiveArea);
    }

    [Fact]
    public void A_strategy_leaves_the_bus_when_its_level_ends_even_after_a_win_moved_the_profile_on()
    {
        using var _ = new WorldScope();
        // The sum is compared with its value before the board was made, not with zero, so handlers
        // that others keep on these events do not matter.
        int Count() => EventManager.SubscriberCount("OnTutorialStarted") + EventManager.SubscriberCount("OnObstacleItemUsedEvent");
        var before = Count();
        var profile = Harness.Profile(10);
        var r = Door(profile, level: 10);
        Assert.True(Count() > before);
        // The board was made for level 10 and the profile now says 11. Unsubscribing must not
        // depend on the profile's current level, or the handlers would outlive the board.
        profile.CurrentLevelNumber = 11;
        r.Board.UnInit();
        Assert.Equal(before, Count());
    }

    [Fact]
    public void A_payload_of_the_wrong_kind_is_logged_and_the_other_handlers_still_run()
    {
        using var scope = new WorldScope();
        var r = Ready(Door());
        var heard = false;
        // Added after the board has subscribed, so it is reached only if the failing handler does
        // not break the chain.
        EventController.MethodContainer after = _ => heard = true;
        EventManager.OnObstacleItemUsedEvent += after;
        try
        {
            var e = new EventData("OnObstacleItemUsedEvent");
            e.Data["itemName"] = "OB_doorkey";
            // A plain object cannot be read as a number, while the other two values are valid, so
            // the failure comes from this key.
            e.Data["obstacleId"] = new object();
            e.Data["handled_by_obstacle"] = true;
            EventManager.CallOnObstacleItemUsedEvent(e);
        }
        finally { EventManager.OnObstacleItemUsedEvent -= after; }
        // The handler is taken off in the finally block because the event is static and would
        // carry it into later tests.
        Assert.True(heard);
        Assert.False(Strategy(r).Get(1)!.Unlocked);
        Assert.Contains(scope.Log, l => l.text.Contains("\"obstacleId\"") && l.text.Contains("not a number"));
    }
}

/// <summary>
/// Checks the effect's timetable by stepping the world at 60 frames a second and counting live
/// particles.
/// </summary>
public class UnlockObstacleAnimControllerTests
{
    [Fact]
    public void The_unlock_effect_bursts_three_times_with_pauses_then_fades_and_removes_its_parent()
    {
        using var world = new WorldScope();
        // Built as the template "ObstacleUnlock_anim" is: the controller on a child, beside its emitter.
        var root = new Cobbleroam.Engine.GameObject("Effect");
        var child = new Cobbleroam.Engine.GameObject("Burst");
        child.transform.SetParent(root.transform, false);
        var burst = child.AddComponent<Cobbleroam.Engine.Particles.ParticleSystem>();
        // With play on awake off and a rate of zero, the emitter gives nothing by itself; the
        // particles counted come from the controller's bursts.
        burst.main.playOnAwake = false;
        burst.emission.rateOverTime = 0f;
        var anim = child.AddComponent<UnlockObstacleAnimController>();
        anim.Particles = new[] { burst };
        // Bursts at 0, 0.7 and 1.4 s (plays of 0.4 s, pauses of 0.3 s), twenty sparks each.
        var counts = new List<(float t, int n)>();
        // Three seconds are run and sampled every sixth step, that is every 0.1 s. The emitter is
        // asked whether it is alive first, because the effect removes itself before the loop ends.
        for (var i = 1; i <= 60 * 3; i++)
        {
            Cobbleroam.Engine.World.Step(1f / 60f);
            if (i % 6 == 0 && Cobbleroam.Engine.EngineObject.IsAlive(burst)) counts.Add((i / 60f, burst.particleCount));
        }
        // Takes the first sample at or after the time asked for; the small tolerance keeps
        // rounding from skipping to the next one. At(0.8f) reads step 48.
        int At(float t) => counts.First(c => c.t >= t - 1e-3f).n;
        Assert.Equal(20, At(0.1f));
        Assert.Equal(20, At(0.6f));
        // The burst at 0.7 s adds twenty while the first twenty are still alive. The third is
        // checked by comparison, so the test does not rest on how many older sparks remain by
        // then.
        Assert.Equal(40, At(0.8f));
        Assert.True(At(1.5f) > At(1.3f), "the third burst comes after the second pause");
        // Three plays end at 1.8 s; the fade of 0.35 s then takes the effect's parent away.
        Assert.False(Cobbleroam.Engine.EngineObject.IsAlive(root));
        // The expected end is 1.8 + 0.35 = 2.15 s, and 2.3 leaves a margin above it.
        Assert.DoesNotContain(counts, c => c.t > 2.3f);
    }
}
