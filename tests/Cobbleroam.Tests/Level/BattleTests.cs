/*
 * Builds the battle level shared by the battle tests and checks how a battle record is set up.
 * BattleBoard turns a text picture into a map, marks its second area as a battle and offers steps
 * to open it, enter it and lay its chips. A test calls Create first, then either Open for direct
 * control or Enter to arrive with the camera settled. BattleRecordTests checks the choice of
 * opponent by level and the values a new record starts with.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Level.Battles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;

namespace Cobbleroam.Tests.Level;
/// <summary>A small level with a battle area beside its first area, played through the board and the battle strategy.</summary>
internal static class BattleBoard
{
    // Area 0 on the left, the battle area (1) on the right. The battle's chips are set by each test.
    public const string Picture = """
        #_ #_ #_ #_ -_ #_ #_ #_ #_ #_ #_ #_
        .a .b .c La -_ 1a 1a 1a 1a 1a 1a 1a
        .c .d .a .b -_ 1a 1a 1a 1a 1a 1a 1a
        .a .b .c .d -_ 1a 1a 1a 1a 1a 1a 1a
        .c .d .a .b -_ 1a 1a 1a 1a 1a 1a 1a
        .a .b .c .d -_ 1a 1a 1a 1a 1a 1a 1a
        .c .d .a .b -_ 1a 1a 1a 1a 1a 1a 1a
        """;

    // A battle area with no run and no possible move: kinds a to f laid so that no two neighbours ever pair up.
    public const string Still = """
        -_ -_ -_ -_ -_ -_ -_ -_ -_ -_ -_ -_
        -_ -_ -_ -_ -_ 1a 1b 1c 1d 1e 1f 1a
        -_ -_ -_ -_ -_ 1c 1d 1e 1f 1a 1b 1c
        -_ -_ -_ -_ -_ 1e 1f 1a 1b 1c 1d 1e
        -_ -_ -_ -_ -_ 1a 1b 1c 1d 1e 1f 1a
        -_ -_ -_ -_ -_ 1c 1d 1e 1f 1a 1b 1c
        -_ -_ -_ -_ -_ 1e 1f 1a 1b 1c 1d 1e
        """;

    public static BoardRunner Create(int level = 19, bool strategies = true)
    {
        // Clears the tutorial gate, which is static, so that state left by an earlier test does
        // not reach this board.
        TutorialGate.Reset();
        // The battle type is added by replacing the exact opening tag of the second area's layer.
        // Replace changes nothing when the text is not found, so the width of 12 and height of 7
        // must be kept in step with the picture.
        var tmx = BoardPicture.ToTmx(Picture, 0).Replace("<layer name=\"New-1\" width=\"12\" height=\"7\">",
            "<layer name=\"New-1\" width=\"12\" height=\"7\"><properties><property name=\"boardtype\" value=\"battle\"/></properties>");
        var r = BoardRunner.Create("battle_map", tmx, Harness.Profile(level), 30, strategies);
        // With strategies the board is run until it takes input. Without them the caller gets it
        // just as it was created.
        if (strategies) r.RunUntil(() => r.WaitingForInput, 60 * 20);
        return r;
    }


    /// <summary>What opening the battle's entrance does to its cells: shown and free to move.</summary>
    public static void Open(BoardRunner r)
    {
        foreach (var c in r.Map.AllCells())
            if (c.AreaIndex == 1) { c.Locked = false; c.Visible = true; }
    }

    /// <summary>
    /// The still chips are laid after the camera starts to move and before any time is run, so the
    /// battle begins with no run and no possible move. The wait covers the camera as well as input;
    /// a test that wants a move lays its own chips afterwards.
    /// </summary>
    public static void Enter(BoardRunner r)
    {
        Open(r);
        r.Board.MoveCameraToArea(1, true, 1f);
        Harness.SetChips(r, Still);
        r.RunUntil(() => r.WaitingForInput && !r.Board.IsCameraMoving, 60 * 10);
    }

    /// <summary>Sets the chips of the battle area from rows of letters (columns 5 to 11, rows 1 to 6).</summary>
    public static void SetBattleChips(BoardRunner r, params string[] rows)
    {
        for (var y = 0; y < rows.Length; y++)
        {
            var kinds = rows[y].Split(' ');
            for (var x = 0; x < kinds.Length; x++)
            {
                // The battle area starts at column 5 and row 1, so the third letter of the first
                // row lands on (7, 1).
                var c = r.Board.GetCell(5 + x, 1 + y)!;
                c.ChipType = BoardPicture.ChipOf(kinds[x][0]);
                c.UpdateChipObject();
            }
        }
    }

    public static BattleData Battle(BoardRunner r) => r.Board.MatchBoardData.AreaData[1].BattleData;
}

public class BattleRecordTests
{
    [Theory]
    [InlineData(13, BattleEnemyLogicDifficult.Stupid)]
    [InlineData(19, BattleEnemyLogicDifficult.Easy)]
    [InlineData(28, BattleEnemyLogicDifficult.Easy)]
    [InlineData(22, BattleEnemyLogicDifficult.Normal)]
    [InlineData(30, BattleEnemyLogicDifficult.Normal)]
    [InlineData(25, BattleEnemyLogicDifficult.Medium)]
    public void Early_battles_have_their_opponent_fixed_by_level_and_remember_it(int level, BattleEnemyLogicDifficult skill)
    {
        using var _ = new WorldScope();
        var p = Harness.Profile(level);
        Assert.Equal(skill, BattleData.GetEnemySkillByLevel(level, p));
        // The lookup also writes its result to the profile, which is what lets a later battle
        // avoid the same opponent.
        Assert.Equal(skill, p.PreviousEnemy);
    }

    /// <summary>
    /// The upper bound of a band belongs to that band: with bounds 20, 50 and 80 a draw of 20 is
    /// still Normal and 21 is Medium, while 80 is Strong and 81 Hardest.
    /// </summary>
    [Theory]
    [InlineData(0, 20, 50, 80, BattleEnemyLogicDifficult.Normal)]
    [InlineData(20, 20, 50, 80, BattleEnemyLogicDifficult.Normal)]
    [InlineData(21, 20, 50, 80, BattleEnemyLogicDifficult.Medium)]
    [InlineData(80, 20, 50, 80, BattleEnemyLogicDifficult.Strong)]
    [InlineData(81, 20, 50, 80, BattleEnemyLogicDifficult.Hardest)]
    [InlineData(100, 10, 30, 60, BattleEnemyLogicDifficult.Hardest)]
    public void Later_battles_draw_their_opponent_in_bands(int draw, int low, int middle, int high, BattleEnemyLogicDifficult skill) =>
        Assert.Equal(skill, BattleData.SkillForDraw(draw, low, middle, high));

    [Fact]
    public void From_level_31_the_opponent_is_never_the_one_before_and_a_resumed_level_keeps_it()
    {
        using var _ = new WorldScope(7);
        var p = Harness.Profile(45);
        for (var i = 0; i < 40; i++)
        {
            // Must be read before the call, since the call overwrites it with the new opponent.
            var before = p.PreviousEnemy;
            var skill = BattleData.GetEnemySkillByLevel(45, p);
            Assert.NotEqual(before, skill);
            // The comparison relies on the enum's numeric order, with the allowed skills lying
            // from Medium to Hardest.
            Assert.InRange((int)skill, (int)BattleEnemyLogicDifficult.Medium, (int)BattleEnemyLogicDifficult.Hardest);
        }
        // A saved level number equal to the one asked for, together with saved data, makes the
        // level a resumed one. The previous opponent must then be returned, although the loop
        // above has just shown that a fresh start never repeats it.
        p.SavedLevel = 45;
        p.SavedLevelData = new SavedLevelData();
        var kept = p.PreviousEnemy;
        Assert.Equal(kept, BattleData.GetEnemySkillByLevel(45, p));
    }

    [Fact]
    public void A_battle_layer_makes_a_full_record_with_the_player_to_move_and_hints_only_on_level_13()
    {
        using var _ = new WorldScope();
        var r = BattleBoard.Create(13, strategies: false);
        // Created without strategies, so the values checked below come from building the map and
        // not from the battle strategy.
        var b = BattleBoard.Battle(r);
        Assert.True(b.IsBattle && !b.Finished && b.needHints && b.IsAllowExit());
        Assert.Equal((100f, 100f, BattlePlayer.Player, BattleEnemyLogicDifficult.Stupid), (b.PlayerMeter, b.EnemyMeter, b.ActiveBattlePlayer, b.EnemySkill));
        Assert.False(r.Board.MatchBoardData.AreaData[0].BattleData.IsBattle);
        Assert.False(BattleBoard.Battle(BattleBoard.Create(19, strategies: false)).needHints);
    }
}
