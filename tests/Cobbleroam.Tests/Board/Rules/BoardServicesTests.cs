/*
 * Drives whole boards, most of them built by Harness.Board from a text picture, and checks what
 * they pass on to quests, statistics, the camera area and the pointer. A test usually changes the
 * board's data directly, raises a bus event or calls a board method, lets time run where an action
 * needs it, and then reads the counters. Each test opens a WorldScope before it builds anything.
 * The crate tests at the end use the same pattern for a normal and a cave area.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.InputStates;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Board.Rules;

/// <summary>What the board hears from the bus and tells the services around it, and whose turn it is in a battle.</summary>
public class BoardServicesTests
{
    private const string Board9 = Harness.Board9;

    [Fact]
    public void The_board_hears_the_fader_the_animation_option_and_the_battle_won_message_until_it_is_torn_down()
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Board9);
        var b = r.Board;
        var told = 0;
        b.AnimationsShowingChanged += () => told++;

        var fader = new EventData("OnFaderChangedEvent");
        fader.Data["hint"] = false;
        EventManager.CallOnFaderChangedEvent(fader);
        Assert.False(b.hintNeeded);

        EventManager.CallOnUpdateAnimationsShowing(new EventData("OnUpdateAnimationsShowing"));
        Assert.Equal(1, told);

        // The message sends the board back to PrevArea, so the two values must differ for the step
        // to show: 5 has to become 0.
        b.MatchBoardData.PrevArea = 0;
        b.MatchBoardData.ActiveArea = 5; // as if the camera had gone to a battle area
        EventManager.CallOnBattleWonMessageShowedEvent();
        Assert.Equal(0, b.MatchBoardData.ActiveArea);

        // UnInit has to detach the handlers. Were they still attached, the events raised below
        // would turn hintNeeded back to true and raise told to 2.
        b.UnInit();
        fader.Data["hint"] = true;
        EventManager.CallOnFaderChangedEvent(fader);
        EventManager.CallOnUpdateAnimationsShowing(new EventData("OnUpdateAnimationsShowing"));
        Assert.False(b.hintNeeded);
        Assert.Equal(1, told);
    }

    /// <summary>
    /// A win adds 1 to the level quest and ExtraMoveCount, here 7, to the extra-moves quest; a
    /// crate quest is not touched by finishing. The required 10 lies above all three amounts.
    /// </summary>
    [Theory]
    [InlineData(DailyQuestType.Win_X_levels, 1)]
    [InlineData(DailyQuestType.FinishLevelWith_X_Extra_Moves, 7)]
    [InlineData(DailyQuestType.Destroy_X_Crates, 0)]
    public void Finishing_a_level_reports_the_won_level_and_its_extra_moves_to_the_daily_quest_once(DailyQuestType quest, int expected)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(Board9);
        var p = r.Board.Profile;
        p.CurrentDailyQuest = new DailyQuest { QuestType = quest, RequiredAmount = 10 };
        r.Board.MatchBoardData.ExtraMoveCount = 7;
        r.Board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        // The repeated call must add nothing. If it counted again, the first two rows would end at
        // 2 and 14, and CompleteLevels at 2.
        r.Board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        Assert.True(r.RunUntil(() => r.Board.BoardState == GameBoardState.GBS_Win, 120) >= 0);
        Assert.Equal(expected, p.CurrentDailyQuest.CurrentAmount);
        Assert.Equal(1, r.Board.MatchBoardData.TempQuestRequirements[QuestsSO.QuestRequirement.CompleteLevels]);
    }

    [Fact]
    public void A_level_start_takes_the_castles_moves_change()
    {
        using var _ = new WorldScope();
        var p = Harness.Profile(20);
        // GameManager.Player is static, so the finally block clears it even when an assertion
        // fails; otherwise the profile would leak into later tests.
        GameManager.Player = p;
        try
        {
            // Emptied first, so that the entries counted below can only come from creating the
            // board.
            p.CastleMoves.Clear();
            BoardRunner.Create("test_map", BoardPicture.ToTmx(Board9, 0), p, 20);
            Assert.Equal(Consts.CASTLES_AMOUNT, p.CastleMoves.Count);
        }
        finally { GameManager.Player = null; }
    }

    // Three gold tiles on a small board.
    private const string ThreeTiles = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c La Lb Lc .c .d .a
        """;

    /// <summary>
    /// With animations on, each of the three remaining level tiles carries one sparkle; with them
    /// off there is none, although the statistics are updated in the same way.
    /// </summary>
    [Theory]
    [InlineData(true, 3)]
    [InlineData(false, 0)]
    public void The_last_three_level_tiles_of_an_area_sparkle_while_animations_are_shown(bool animations, int expected)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(ThreeTiles);
        r.Board.Profile.ShowAnimations = animations;
        r.Board.UpdateBoardStatistic(true);
        r.Board.UpdateBoardStatistic(true); // a second call adds no second sparkle
        var sparkles = r.Map.AllCells().Sum(c => c.TileObject?.Children?.Count(v => v.Name == MatchBoard.LastLevelTileSparkle) ?? 0);
        Assert.Equal(expected, sparkles);
        // Counts every child and not just the sparkles: a freshly built Board9 must have nothing
        // at all under its tile objects.
        Assert.Equal(0, Harness.Board(Board9).Map.AllCells().Sum(c => c.TileObject?.Children?.Count ?? 0 ));
    }

    /// <summary>
    /// Builds an ordinary board and then turns its active area into a running battle, so the battle
    /// data is in place only after construction. The argument says whose turn it is.
    /// </summary>
    private static MatchBoard BattleBoard(BattlePlayer turn)
    {
        var b = Harness.Board(Board9).Board;
        var area = b.MatchBoardData.ActiveAreaData!;
        area.BoardType = BoardType.Battle;
        area.BattleData = new BattleData { IsBattle = true, ActiveBattlePlayer = turn };
        return b;
    }

    // A move made ready: three shields around (4, 3) once the chip at (4, 2) comes down.
    private static bool SwapAMove(MatchBoard b)
    {
        // After the swap, row 3 has shields at x = 2, 3, 4 and 5, so the move makes a match.
        // Before it, only the pair at 2 and 3 is adjacent.
        foreach (var (x, y) in new[] { (2, 3), (3, 3), (5, 3), (4, 2) }) b.GetCell(x, y)!.ChipType = ChipType.Shield;
        return b.SwapCell(b.GetCell(4, 2), b.GetCell(4, 3));
    }

    [Fact]
    public void In_a_battle_the_opponents_swap_is_not_the_players_move_and_after_the_players_swap_presses_wait_for_the_turn()
    {
        using var world = new WorldScope();
        var enemy = BattleBoard(BattlePlayer.Enemy);
        Assert.True(SwapAMove(enemy));
        Assert.False(enemy.IsPlayerMadeMoveInBattle());

        // The same swap on a second board, this time in the player's turn, sets the flag that the
        // enemy's swap left unset.
        var b = BattleBoard(BattlePlayer.Player);
        Assert.True(SwapAMove(b));
        Assert.True(b.IsPlayerMadeMoveInBattle());
        var state = (BoardMouseMatchingState)b.MouseState!;
        var cell = b.GetCell(7, 6)!;
        // While the flag is set a press is dropped entirely: no cell is selected and the board
        // does not count as pressed.
        state.MouseDown(b.CellToScreen(cell.BoardPos), 0);
        Assert.Null(b.GetSelectCell());
        Assert.False(b.MousePressed);
        // The turn came back to the player.
        b.SetPlayerMadeMoveInBattle(false);
        // The identical press now selects the cell, which shows that the flag alone held back the
        // first one.
        state.MouseDown(b.CellToScreen(cell.BoardPos), 0);
        Assert.Same(cell, b.GetSelectCell());
    }

    [Theory]
    [InlineData(BattlePlayer.Player, true)]
    [InlineData(BattlePlayer.Enemy, false)]
    public void The_level_scene_routes_the_pointer_only_in_the_players_turn_of_a_running_battle(BattlePlayer turn, bool expected)
    {
        using var world = new WorldScope();
        var go = new GameObject("GameBoardScene");
        var mm = go.AddComponent<MatchManager>();
        var area = mm.GetBoard()!.MatchBoardData;
        // Without a battle the pointer is always the player's.
        Assert.True(mm.IsPlayerTurn());
        area.AreaData[0] = new FieldAreaData { BoardType = BoardType.Battle, BattleData = new BattleData { IsBattle = true, ActiveBattlePlayer = turn } };
        Assert.Equal(expected, mm.IsPlayerTurn());
        // A finished battle gives the pointer back even if the enemy is still recorded as the
        // active player.
        area.AreaData[0].BattleData.Finished = true;
        Assert.True(mm.IsPlayerTurn());
    }
}

/// <summary>
/// Removes two crates one after the other and compares the counters they feed, which differ between
/// a normal area and a cave.
/// </summary>
public class CrateRemovalTests
{
    /// <summary>
    /// Both crates lie in row 3, at x = 2 and x = 5, so that row is free of crates only after the
    /// second removal.
    /// </summary>
    private const string TwoCrates = """
        #_ #_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b X_ .d .a X_ .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d .a
        .c .d .a .b .c .d .a .b .c
        .a .b .c .d .a .b .c .d La
        """;

    /// <summary>
    /// In a normal area both crates count as cleared and no cave row does. In a cave the cleared
    /// count stays 0 and one row is counted instead.
    /// </summary>
    [Theory]
    [InlineData(BoardType.Normal, 2, 0)]
    [InlineData(BoardType.Cave, 0, 1)]
    public void A_crate_counts_as_a_cleared_crate_or_in_a_cave_its_row_once_the_last_crate_goes(BoardType kind, int cleared, int caveRows)
    {
        using var _ = new WorldScope();
        var r = Harness.Board(TwoCrates);
        var b = r.Board;
        b.MatchBoardData.ActiveAreaData!.BoardType = kind;
        b.Profile.CurrentDailyQuest = new DailyQuest { QuestType = DailyQuestType.Destroy_X_Crates, RequiredAmount = 10 };
        var rows = new List<int>();
        foreach (var x in new[] { 2, 5 })
        {
            b.AddParalelAction(new Cobbleroam.Board.Actions.Play.GetTileAction(b, b.GetCell(x, 3)!));
            r.RunSeconds(1f);
            // Sampled after each crate, so the list shows when the row was counted: for the cave
            // it must read 0, then 1, never 1 after the first crate.
            rows.Add(b.MatchBoardData.TempQuestRequirements[QuestsSO.QuestRequirement.ClearCaveRows]);
        }
        Assert.Equal(new[] { 0, caveRows }, rows);
        Assert.Equal(cleared, b.MatchBoardData.BadgeStatistic.ClearedCratesAndDirt);
        // These two totals count both crates whatever the kind of area.
        Assert.Equal(2, b.MatchBoardData.TempQuestRequirements[QuestsSO.QuestRequirement.DestroyCratesDirt]);
        Assert.Equal(2, b.Profile.CurrentDailyQuest.CurrentAmount);
    }
}
