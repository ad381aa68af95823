/*
 * Checks that a board stays consistent when play is interrupted, when the level is already
 * decided, and when it is saved and restored. The snapshot tests follow one path: run the board
 * until it waits for input, call SaveCurrentLevel, pass the profile through RoundTrip, and create
 * a second board from that profile. SaveLoadStrategy then either restores the board or refuses the
 * snapshot, and LastRestoreRefused tells which. The last two tests feed pointer events to a live
 * board, where the order and timing of the calls decide the outcome.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.InputStates;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Board.Rules;

public class FaultsAndSnapshotTests
{
    private const string Board9 = Harness.Board9;

    /// <summary>
    /// A layout in which no swap makes a match, so that the search for moves comes up empty.
    /// </summary>
    private const string NoMoves = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .b .a .d .c .b .a .d .c .b
        .d .c .b .a .d .c .b .a .d
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .b .a .d .c .b .a .d .c Lb
        """;

    /// <summary>
    /// Overwrites four chips so that swapping (4, 2) with (4, 3) fills row 3 with shields from x =
    /// 2 to 5. Call it just before the swap, on a settled board, because falling chips would break
    /// the arrangement.
    /// </summary>
    private static void PlaceMove(BoardRunner r)
    {
        foreach (var (x, y) in new[] { (2, 3), (3, 3), (5, 3), (4, 2) }) r.Board.GetCell(x, y)!.ChipType = ChipType.Shield;
    }

    [Fact]
    public void A_board_abandoned_mid_swap_leaves_the_next_board_able_to_settle()
    {
        using var _ = new WorldScope();
        var first = Harness.Board(Board9);
        PlaceMove(first);
        Assert.True(first.Swap(4, 2, 4, 3));
        // A single step leaves the swap unfinished, which the FallCount of 1 confirms.
        first.Step();
        Assert.Equal(1, first.Board.FallCount);
        // The first board is dropped with its swap in flight (its end never comes).
        var second = Harness.Board(Board9);
        var signals = new Harness.SignalCounter();
        second.Board.AddBoardStrategy(signals);
        // The count belongs to one board. If the first board's pending swap were carried over, the
        // second could never come back to zero and settle.
        Assert.Equal(0, second.Board.FallCount);
        PlaceMove(second);
        Assert.True(second.Swap(4, 2, 4, 3));
        Assert.True(second.RunUntilCalm() > 0);
        Assert.True(signals.Count(BoardValueType.BVT_CascadesFinished) >= 1);
    }

    [Theory]
    [InlineData(GameBoardState.GBS_Failed)]
    [InlineData(GameBoardState.GBS_Win)]
    public void No_hint_and_no_no_moves_signal_once_the_level_is_decided(GameBoardState state)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(NoMoves);
        // Set before any time passes, so the search for moves has no chance to run while the level
        // is still open. Eight seconds is twice the wait after which the next test sees its
        // signal.
        r.Board.BoardState = state;
        r.RunSeconds(8f);
        Assert.Equal(0, r.Board.MatchCore.NoMoreMoveCount);
        Assert.Null(r.Board.MatchCore.hintEffect1);
    }

    [Fact]
    public void No_no_moves_signal_before_the_start_sequence_ends_even_without_a_tutorial()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(NoMoves, strategies: true);
        // Lays the picture's chips again on the finished board, so that it holds the layout
        // without moves whatever the strategies did while it was built.
        Harness.SetChips(r, NoMoves);
        var seq = r.Board.GetStrategy<StartEndSequenceStrategy>()!;
        // RunUntil has to report a positive result for the count to be read. If the sequence never
        // gets prepared the value is -1, so a timeout cannot pass as "no signal".
        Assert.Equal(0, r.RunUntil(() => seq.Prepared, 60 * 4) > 0 ? r.Board.MatchCore.NoMoreMoveCount : -1);
        r.RunSeconds(4f);
        // Exactly one signal: it does come once the start is over, and it is not repeated while
        // the board waits.
        Assert.Equal(1, r.Board.MatchCore.NoMoreMoveCount);
    }

    [Fact]
    public void A_reshuffle_arriving_after_the_level_failed_keeps_the_board_paused()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(NoMoves, strategies: true);
        Harness.SetChips(r, NoMoves);
        r.RunUntil(() => r.Board.MatchCore.NoMoreMoveCount > 0, 60 * 10);
        Assert.Equal(BoardPauseType.BPT_Input, r.Board.PauseType);
        // The level fails while the reshuffle window shows.
        r.Board.BoardState = GameBoardState.GBS_Failed;
        // The chips are compared as text before and after the wait, so a reshuffle that still went
        // through would show as a different dump.
        var before = r.Dump();
        r.RunSeconds(1.5f);
        Assert.Equal(BoardPauseType.BPT_Input, r.Board.PauseType);
        Assert.Equal(before, r.Dump());
        // The paused board must refuse a swap as well.
        Assert.False(r.Swap(0, 1, 1, 1));
    }

    /// <summary>
    /// Passes the profile through its stored JSON form. The copy shares no objects with the running
    /// board, so a test sees only what really gets written.
    /// </summary>
    private static UserData RoundTrip(UserData p) => SaveJson.Deserialize<UserData>(SaveJson.Serialize(p));

    [Fact]
    public void A_snapshot_taken_mid_level_restores_the_same_board_counters_and_score()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Board9, strategies: true);
        // The start sequence must be over first, since the move is laid out on a settled board.
        r.RunUntil(() => r.WaitingForInput, 60 * 5);
        PlaceMove(r);
        Assert.True(r.Swap(4, 2, 4, 3));
        Assert.True(r.RunUntilCalm() > 0);
        r.Board.SaveCurrentLevel();
        var saved = r.Board.Profile.SavedLevelData!;
        Assert.Equal(20, r.Board.Profile.SavedLevel);
        // Taken right after saving, before anything else moves, so it describes the same board as
        // the snapshot.
        var dump = r.Dump();
        var level = r.Board.MatchBoardData;

        // Playing on after the snapshot does not change what it holds.
        var movesAtSave = level.MoveCount;
        // If the snapshot shared these objects with the live level, the 3 moves and 5 chains would
        // appear in it too.
        level.MoveCount -= 3;
        level.BadgeStatistic.ClearedChains += 5;
        Assert.Equal(movesAtSave, saved.BoardData.MoveCount);
        Assert.Equal(0, saved.BoardData.BadgeStatistic!.ClearedChains);

        var profile = RoundTrip(r.Board.Profile);
        Assert.True(profile.IsCurrentLevelSaved());
        // Map name, layout and level number all match the snapshot, as a restore requires. The
        // move count is compared with movesAtSave because the live level is now 3 lower.
        var restored = BoardRunner.Create("test_map", BoardPicture.ToTmx(Board9, 0), profile, 20);
        Assert.False(restored.Board.GetStrategy<SaveLoadStrategy>()!.LastRestoreRefused);
        Assert.Equal(dump, restored.Dump());
        Assert.Equal(movesAtSave, restored.Board.MatchBoardData.MoveCount);
        Assert.Equal(r.Board.ScoreTotal, restored.Board.ScoreTotal);
        Assert.Equal(level.Match3, restored.Board.MatchBoardData.Match3);
        Assert.True(restored.RunUntil(() => restored.WaitingForInput, 60 * 3) > 0);
        // Restoring must not leave cells locked, or the player could not use them.
        Assert.DoesNotContain(restored.Map.AllCells(), c => c.Locked);
    }

    // A second area below the first, closed until something opens it.
    private const string TwoAreas = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d La
        1a 1b 1c 1d 1a 1b 1c 1d 1a
        1c 1d 1a 1b 1c 1d 1a 1b 1c
        """;

    /// <summary>
    /// These three records carry just the members that saving reads from a chest, a vein and an
    /// obstacle.
    /// </summary>
    private sealed record Chest(int Id, bool Opened) : ISavedTreasureChest;
    private sealed record Vein(int Id, int Capacity) : ISavedResourceVein;
    private sealed record Obstacle(int Id, bool Unlocked, bool BlockedByMinigame) : ISavedObstacle;

    [Fact]
    public void A_restored_two_area_level_keeps_the_closed_area_locked_and_every_area_its_bounds_and_centre()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(TwoAreas, strategies: true);
        Assert.True(r.RunUntil(() => r.WaitingForInput, 60 * 5) > 0);
        var built = r.Board.MatchBoardData.AreaData.ToDictionary(kv => kv.Key, kv => (kv.Value.BoundRectTL, kv.Value.BoundRectRB, kv.Value.Center));
        Assert.Equal(2, built.Count);
        // Area 1 covers columns 0 to 8 of rows 6 and 7. Its centre is the midpoint in whole cells:
        // x = (0 + 8) / 2 = 4, and y = 6.5 comes out as 6.
        Assert.Equal((new BoardPos(0, 6), new BoardPos(8, 7), new BoardPos(4, 6)), built[1]);
        var closed = r.Map.AllCells().Where(c => c.AreaIndex == 1).ToList();
        Assert.All(closed, c => Assert.True(c.Locked));
        var level = r.Board.MatchBoardData;
        // Chest 3 is open and chest 4 closed, vein 8 is exhausted, and each obstacle has a
        // different flag set, so every list in the snapshot has something to keep or to sort out.
        level.TreasureChestsData.AddRange(new object[] { new Chest(3, true), new Chest(4, false) });
        level.ResourceVeinsData.AddRange(new object[] { new Vein(7, 50), new Vein(8, 0) });
        level.ObstaclesData.Add(1, new Obstacle(1, true, false));
        level.ObstaclesData.Add(2, new Obstacle(2, false, true));
        r.Board.SaveCurrentLevel();

        var profile = RoundTrip(r.Board.Profile);
        var saved = profile.SavedLevelData!.BoardData;
        // Only the opened chest is stored, by its id. Veins are stored with their capacity, even
        // at 0, and obstacles go into one list or the other by their flag.
        Assert.Equal(new[] { 3 }, saved.OpenedTreasureChests);
        Assert.Equal(new[] { (7, 50), (8, 0) }, saved.OpenedResourceVeins.Select(v => (v.Id, v.Capacity)));
        Assert.Equal(new[] { 1 }, saved.OpenedObstacles);
        Assert.Equal(new[] { 2 }, saved.BlockedByMinigameObstacles);
        // The areas' geometry survives the trip through the stored profile.
        Assert.Equal(built[1], (saved.AreaData![1].BoundRectTL, saved.AreaData[1].BoundRectRB, saved.AreaData[1].Center));

        // The test map has no chests or veins of its own: a snapshot naming ones it lacks is refused, so they go.
        saved.OpenedTreasureChests.Clear();
        saved.OpenedResourceVeins.Clear();
        var restored = BoardRunner.Create("test_map", BoardPicture.ToTmx(TwoAreas, 0), profile, 20);
        Assert.False(restored.Board.GetStrategy<SaveLoadStrategy>()!.LastRestoreRefused);
        // Restoring must not open an area that was closed at the time of saving.
        Assert.All(restored.Map.AllCells().Where(c => c.AreaIndex == 1), c => Assert.True(c.Locked, c.BoardPos + " of the closed area"));
        // Limited to cells that hold a chip, since the picture's top row has none.
        Assert.All(restored.Map.AllCells().Where(c => c.AreaIndex == 0 && c.IsChip()), c => Assert.False(c.Locked, c.BoardPos.ToString()));
        foreach (var (index, geometry) in built)
        {
            var a = restored.Board.MatchBoardData.AreaData[index];
            Assert.Equal(geometry, (a.BoundRectTL, a.BoundRectRB, a.Center));
        }
        Assert.True(restored.RunUntil(() => restored.WaitingForInput, 60 * 3) > 0);
    }

    [Fact]
    public void A_snapshot_written_before_areas_kept_their_geometry_restores_the_geometry_from_the_map()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(TwoAreas, strategies: true);
        r.RunUntil(() => r.WaitingForInput, 60 * 5);
        var centre = r.Board.MatchBoardData.AreaData[0].Center;
        r.Board.SaveCurrentLevel();
        var profile = RoundTrip(r.Board.Profile);
        // Zeroes the centre and both corners to imitate a snapshot that lacks them. The restore
        // must then take them from the map instead of accepting the zeros.
        foreach (var kv in profile.SavedLevelData!.BoardData.AreaData!)
            kv.Value.Center = kv.Value.BoundRectTL = kv.Value.BoundRectRB = BoardPos.Zero;
        var restored = BoardRunner.Create("test_map", BoardPicture.ToTmx(TwoAreas, 0), profile, 20);
        Assert.Equal(centre, restored.Board.MatchBoardData.AreaData[0].Center);
        // Area 0 spans nine columns, so its lower right corner cannot be the zero position.
        Assert.NotEqual(BoardPos.Zero, restored.Board.MatchBoardData.AreaData[0].BoundRectRB);
    }

    /// <summary>
    /// The first row changes name and width: cutting three characters off each line removes column
    /// 0. The second keeps the name and turns a floor cell into a crate, so a matching name alone
    /// must not be enough.
    /// </summary>
    [Theory]
    [InlineData("other_map", false)]
    [InlineData("test_map", true)]
    public void A_snapshot_of_another_map_or_another_version_of_it_is_discarded(string name, bool sameNameChangedLayout)
    {
        using var world = new WorldScope();
        var r = Harness.Board(Board9, strategies: true);
        r.RunUntil(() => r.WaitingForInput, 60 * 5);
        r.Board.SaveCurrentLevel();
        var profile = RoundTrip(r.Board.Profile);
        // The other board: one column fewer, or the same name with a crate where a floor was.
        var other = sameNameChangedLayout ? Board9.Replace(".c .d .a .b .c .d .a .b .c\n.a .b .c", ".c .d .a .b X_ .d .a .b .c\n.a .b .c")
            : string.Join("\n", Board9.Split('\n').Select(l => l.Trim()[3..]));
        // Replace returns the text unchanged if it finds no match, and the board would then be the
        // saved one. This guards against testing nothing.
        if (sameNameChangedLayout) Assert.NotEqual(Board9, other);
        var restored = BoardRunner.Create(name, BoardPicture.ToTmx(other, 0), profile, 20);
        Assert.True(restored.Board.GetStrategy<SaveLoadStrategy>()!.LastRestoreRefused);
        // The refused snapshot is also removed from the profile, so it is not tried again at the
        // next start.
        Assert.Null(profile.SavedLevelData);
        Assert.Contains(world.Log, l => l.text.Contains("discarded"));
        // The board starts afresh: every playable cell holds a chip once the start drop-in is over.
        Assert.True(restored.RunUntil(() => restored.WaitingForInput, 60 * 4) > 0);
        Assert.All(restored.Map.AllCells().Where(c => c.Enabled), c => Assert.True(c.IsChip(), c.BoardPos.ToString()));
    }

    [Fact]
    public void Tap_then_tap_a_neighbour_swaps_and_a_drag_swaps_only_past_thirty_pixels()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Board9);
        var b = r.Board;
        var state = (BoardMouseMatchingState)b.MouseState!;
        PlaceMove(r);
        // Screen y grows upwards, so the drags below go down by subtracting from it.
        Vector2 At(int x, int y) => b.CellToScreen(new BoardPos(x, y));
        // Two cells apart: the second becomes the selection, no swap.
        state.MouseDown(At(4, 2), 0); state.MouseUp(At(4, 2), 0);
        state.MouseDown(At(6, 2), 0); state.MouseUp(At(6, 2), 0);
        Assert.Equal(b.GetCell(6, 2), b.GetSelectCell());
        Assert.Equal(0, b.FallCount);
        // A drag of 25 pixels does nothing; 31 pixels down swaps with the cell below.
        var p = At(4, 2);
        state.MouseDown(p, 0);
        state.MouseMove(new Vector2(p.x, p.y - 25f));
        Assert.Equal(0, b.FallCount);
        state.MouseMove(new Vector2(p.x, p.y - 31f));
        Assert.Equal(1, b.FallCount);
        // The same drag goes on well past the limit, but one press gives one swap: the count stays
        // at 1.
        state.MouseMove(new Vector2(p.x, p.y - 80f));
        Assert.Equal(1, b.FallCount);
        state.MouseUp(p, 0);
        Assert.True(r.RunUntilCalm() > 0);
        Assert.True(b.MatchBoardData.Match3 >= 1);
        // Tap a chip and then its right neighbour: one swap and the selection is cleared.
        state.MouseDown(At(1, 1), 0); state.MouseUp(At(1, 1), 0);
        state.MouseDown(At(2, 1), 0); state.MouseUp(At(2, 1), 0);
        Assert.Null(b.GetSelectCell());
        // The count is back to 1 because this swap is in flight; the earlier one had already
        // settled.
        Assert.Equal(1, b.FallCount);
    }

    /// <summary>
    /// Runs through MatchManager instead of the harness, because the time between taps advances
    /// through its Step.
    /// </summary>
    [Fact]
    public void A_double_tap_on_a_bomb_pays_a_move_and_blows_it_but_a_third_tap_does_not_chain()
    {
        using var _ = new WorldScope();
        var go = new GameObject("GameBoardScene");
        var mm = go.AddComponent<MatchManager>();
        var board = mm.GetBoard()!;
        board.Profile.CurrentLevelNumber = 20;
        // Level number and moves are set before the map arrives, as OnMapLoaded starts the level.
        mm.MovesOverride = 20;
        mm.OnMapLoaded(Map.Load("test_map", BoardPicture.ToTmx(Board9, 0), new MapBuildSettings { LevelNumber = 20 }));
        // 200 steps are about 3.3 seconds, enough for the start to finish; the taps need an
        // initialized map.
        for (var i = 0; i < 200; i++) World.Step(1f / 60f);
        Assert.True(mm.MapInitialized);
        var bomb = board.GetCell(4, 4)!;
        bomb.ChipType = ChipType.Bomb;
        var p = board.CellToScreen(bomb.BoardPos);
        var moves = board.MatchBoardData.MoveCount;
        mm.MouseDown(p, 0); mm.MouseUp(p, 0);
        // Half a second between the taps still counts as a double tap.
        mm.Step(0.5f, false, p);
        mm.MouseDown(p, 0); mm.MouseUp(p, 0);
        // The move is paid on the second tap itself, while the blast shows only after the next
        // step.
        Assert.Equal(moves - 1, board.MatchBoardData.MoveCount);
        mm.Step(1f / 60f, false, p);
        Assert.NotEqual(ChipType.Bomb, bomb.ChipType);
        // This tap follows the second by one frame. If it could pair with that one, a second move
        // would be paid.
        mm.MouseDown(p, 0); mm.MouseUp(p, 0);
        Assert.Equal(moves - 1, board.MatchBoardData.MoveCount);
    }
}
