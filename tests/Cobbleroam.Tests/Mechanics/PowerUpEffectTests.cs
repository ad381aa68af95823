/*
 * Plays power-ups on a PowerUpBoard and checks what each one leaves behind: score, tiles, chips,
 * stock, events and mouse state. A test reaches a power-up by one of three routes: Click and
 * DropOn through the mouse state, PowerUpsBase.Create followed by PowerUpWorker.AddParalelAction,
 * or an obstacle item in the profile that a board signal sets off. Delayed effects advance only
 * with the runner, so the RunSeconds, RunPowerUps and RunUntilCalm calls between asserts are part
 * of what is tested, and moving an assert across one changes its meaning.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.InputStates;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using PT = Cobbleroam.Profile.GameData.PowerUpType;
using Cobbleroam.Shop;

namespace Cobbleroam.Tests.Mechanics;

public class PowerUpEffectTests
{
    [Fact]
    public void A_bomb_dropped_on_a_ground_cell_clears_its_block_scores_45_and_takes_one_bomb()
    {
        using var w = new PowerUpBoard();
        // Stock and score are read before the click, so the later asserts compare differences and
        // do not depend on the fixture's starting values.
        var before = w.Owned(PT.Bomb);
        var score = w.Board.ScoreTotal;
        w.Click(PT.Bomb); // carried from the dock
        Assert.IsType<BoardMousePowerUpState>(w.Board.MouseState);
        Assert.Equal(1, w.Count("OnSetMatch3Cursor"));
        w.Runner.RunSeconds(0.2f);
        w.DropOn(3, 4);
        // The stock, the event, the active type and the mouse state are checked before the runner
        // moves again: the drop itself settles them, while the blast's score and tiles wait for
        // RunPowerUps.
        Assert.Equal(before - 1, w.Owned(PT.Bomb));
        Assert.Equal(1, w.Count("OnPowerUpUsedEvent"));
        Assert.Equal(PT.None, w.Board.ActivePowerUp);
        Assert.IsType<BoardMouseMatchingState>(w.Board.MouseState);
        // The filter takes only glow signals with id 4 at the target cell, so one sent for another
        // cell of the block would go unnoticed here.
        Assert.Equal(1, w.Signals.Seen.Count(s => s.type == BoardValueType.BVT_GlowChipExplosion && s.id == 4 && s.pos == new BoardPos(3, 4)));
        w.RunPowerUps();
        // Nine cells scored 5 each, and the ground under them is gone; the chips go over 0.6 s.
        Assert.Equal(score + 45, w.Board.ScoreTotal);
        // The block is the target plus and minus one in each direction: for (3, 4) that is x 2 to
        // 4 and y 3 to 5.
        for (var x = 2; x <= 4; x++)
            for (var y = 3; y <= 5; y++)
                Assert.Equal(TileType.TT_Normal_2, w.Cell(x, y).TileType);
        // The extra 0.02 s keeps the end of the 0.6 s chip removal from falling on the last frame,
        // where the count could still be short of nine.
        w.Runner.RunSeconds(0.62f);
        Assert.Equal(9, w.Board.ChipsTaken);
        // The board has to come to rest before the fill check below; earlier, cells whose chips
        // are still falling would look empty.
        Assert.True(w.Runner.RunUntilCalm() > 0);
        Assert.Equal(new[] { PT.Bomb }, w.Board.MatchBoardData.UsedPowerupsHistory);
        // Chips fell into the hole and the top was refilled.
        for (var y = 1; y <= 7; y++)
            for (var x = 0; x <= 8; x++)
                Assert.True(w.Cell(x, y).IsChip(), "empty " + w.Cell(x, y).Name);
    }

    [Theory]
    // A chip on a plain floor is no bomb target; a crate or ground without a chip is.
    [InlineData(6, 2, false)]
    [InlineData(3, 4, true)]
    public void The_bomb_takes_ground_and_goal_tiles_but_not_a_chip_on_plain_floor(int x, int y, bool accepted)
    {
        using var w = new PowerUpBoard();
        // Plain floor is set by hand because the refusal depends on it: Create answers null for a
        // target the bomb does not take, and that null is what accepted = false stands for.
        w.Cell(6, 2).TileType = TileType.TT_Normal_1;
        Assert.Equal(accepted, PowerUpsBase.Create(PT.Bomb, new BoardPos(x, y), w.Board) != null);
    }

    [Fact]
    public void A_block_edge_leaves_out_iced_and_web_cells_and_a_special_chip_in_it_explodes()
    {
        using var w = new PowerUpBoard();
        // Three cells of the block around (3, 4) are made exceptions: (2, 3) iced, (4, 5) webbed
        // and (4, 3) a special chip. Only the first two are left out, so 9 - 2 = 7 cells remain.
        w.Cell(2, 3).Ice = 1;
        w.Cell(4, 5).CellType = CellType.CT_SpiderWeb;
        w.Cell(4, 3).ChipType = ChipType.Bomb;
        var cells = Bomb.GetCells(PT.Bomb, w.Board, new BoardPos(3, 4));
        Assert.Equal(7, cells.Count);
        Assert.DoesNotContain(w.Cell(2, 3), cells);
        Assert.DoesNotContain(w.Cell(4, 5), cells);
        // Column by column from the left, each from the top.
        Assert.Equal(new BoardPos(2, 4), cells[0].BoardPos);
        // Handing the bomb straight to the worker skips the dock and the mouse state, so this test
        // covers just the effect and not the placement.
        var bomb = PowerUpsBase.Create(PT.Bomb, new BoardPos(3, 4), w.Board)!;
        w.Board.PowerUpWorker.AddParalelAction(bomb);
        w.RunPowerUps();
        w.Runner.RunSeconds(0.62f);
        // The special chip's own 3 x 3 reaches column 5, which the power-up alone never touches.
        Assert.True(w.Board.ChipsTaken > 7, "taken " + w.Board.ChipsTaken);
        // The iced cell is spared by the power-up and is also out of the special chip's reach,
        // whose block around (4, 3) begins at column 3.
        Assert.Equal(1, w.Cell(2, 3).Ice);
    }

    [Fact]
    public void Boots_with_no_move_left_add_twenty_moves_half_a_second_later()
    {
        using var w = new PowerUpBoard();
        // Starting from zero makes the final count equal to the grant itself.
        w.Board.MatchBoardData.MoveCount = 0;
        w.Click(PT.Boots);
        Assert.Equal(PT.None, w.Board.ActivePowerUp);
        // The event is raised with the click, ahead of the moves: the counter still reads 0 at
        // 0.45 s.
        Assert.Equal(1, w.Count("OnChangeMovesEvent"));
        // The two waits bracket the half second: 0.45 s falls just short of it and 0.45 + 0.1 =
        // 0.55 s just past it.
        w.Runner.RunSeconds(0.45f);
        Assert.Equal(0, w.Board.MatchBoardData.MoveCount);
        w.Runner.RunSeconds(0.1f);
        Assert.Equal(QRemoteTuningVariables.DefaultOutOfMoves02Boots, w.Board.MatchBoardData.MoveCount);
        w.Runner.RunSeconds(0.2f);
        Assert.Equal(1, w.Count("OnPowerUpUsedEvent"));
        Assert.Empty(w.Board.PowerUpWorker.GetAAction());
    }

    [Fact]
    public void Lightning_strikes_every_chip_of_the_kind_nearest_first_with_one_bolt_and_scores_ten_each()
    {
        using var w = new PowerUpBoard();
        var kind = w.Cell(4, 4).ChipType;
        // The targets are listed before the strike, since afterwards their chips are gone and the
        // kind could no longer be matched. The list then gives the expected score and chip count.
        var targets = Lightning.GetCells(PT.Lightning, w.Board, new BoardPos(4, 4));
        // Guards the test's worth: with only one or two chips of the kind, the checks on locking
        // and scoring would show little.
        Assert.True(targets.Count >= 4);
        Assert.All(targets, c => Assert.Equal(kind, c.ChipType));
        var score = w.Board.ScoreTotal;
        w.Click(PT.Lightning);
        w.DropOn(4, 4);
        var bolt = Assert.IsType<Lightning>(Assert.Single(w.Board.PowerUpWorker.GetAAction()));
        Assert.Equal(1, bolt.BoltCount);
        // Every target is locked from the placement on, not only when the bolt reaches it.
        Assert.All(targets, c => Assert.True(c.Locked));
        // The target is struck first, at 0.1 s; the next cell 0.03 s after.
        w.Runner.RunSeconds(0.09f);
        // At 0.09 s the first strike is still 0.01 s away, so the chip must be unchanged.
        Assert.Equal(kind, w.Cell(4, 4).ChipType);
        w.RunPowerUps();
        Assert.Equal(0, bolt.BoltCount);
        // Ten points for each struck cell, so four targets would add 40.
        Assert.Equal(score + 10 * targets.Count, w.Board.ScoreTotal);
        w.Runner.RunSeconds(0.1f);
        Assert.Equal(targets.Count, w.Board.ChipsTaken);
        Assert.True(w.Runner.RunUntilCalm() > 0);
        // The locks taken at placement must all be released; a cell left locked would show up
        // here.
        Assert.DoesNotContain(w.Board.MapData!.AllCells(), c => c.Locked);
    }

    [Fact]
    public void Lightning_with_no_cell_to_strike_draws_no_bolt_and_ends_in_a_little_over_a_second()
    {
        using var w = new PowerUpBoard();
        var l = PowerUpsBase.Create(PT.Lightning, new BoardPos(4, 4), w.Board)!;
        // The target changes between the placement and the start: nothing of its kind is left to strike.
        foreach (var c in w.Board.MapData!.AllCells()) c.Locked = true;
        w.Board.PowerUpWorker.AddParalelAction(l);
        // The action is accepted by the worker even with nothing to strike, so it has to end by
        // itself, which the wait below checks.
        Assert.Equal(0, ((Lightning)l).BoltCount);
        w.Runner.RunSeconds(1.15f);
        Assert.Empty(w.Board.PowerUpWorker.GetAAction());
        Assert.Equal(0, w.Board.ChipsTaken);
    }

    [Fact]
    public void An_insta_tornado_blows_the_webs_away_and_clears_the_power_up_works_mark()
    {
        using var w = new PowerUpBoard();
        // A web is set up as both a cell type and a visual under the cell's root. The asserts at
        // the end look at one half each: the type at (2, 2) and the object at (5, 3).
        foreach (var (x, y) in new[] { (2, 2), (5, 3) })
        {
            var c = w.Cell(x, y);
            c.CellType = CellType.CT_SpiderWeb;
            c.BlockerObject = new BoardVisual("Web");
            c.Root.AddChild(c.BlockerObject);
        }
        w.Profile.AddObstacleItem(GameData.ItemType.Insta_tornado, 1);
        var score = w.Board.ScoreTotal;
        w.Board.SetBoardValue(BoardValueType.BVT_CameraMovesToBoard);
        // The mark, the event and the spent item all follow from the signal at once; the tornado
        // is looked for in the worker only 0.6 s later.
        Assert.True(w.Board.MatchBoardData.IsPowerupWorks);
        Assert.Equal(1, w.Count("OnObstacleItemUsedEvent"));
        Assert.Equal(0, w.Profile.GetObstcleItemsCount(GameData.ItemType.Insta_tornado));
        w.Runner.RunSeconds(0.6f);
        var tornado = Assert.IsType<Tornado>(Assert.Single(w.Board.PowerUpWorker.GetAAction()));
        Assert.Equal(2, tornado.Webs.Count);
        w.Runner.RunSeconds(3.5f);
        // Two webs bring 20 points, already counted before RunPowerUps lets the action finish and
        // the mark is checked.
        Assert.Equal(score + 20, w.Board.ScoreTotal);
        w.RunPowerUps();
        Assert.False(w.Board.MatchBoardData.IsPowerupWorks);
        Assert.Equal(CellType.CT_Normal, w.Cell(2, 2).CellType);
        Assert.Null(w.Cell(5, 3).BlockerObject);
        Assert.Equal(1, w.Count("OnPowerUpUsedEvent"));
    }

    [Fact]
    public void An_insta_fire_burns_the_interior_ice_out_one_after_another_and_keeps_the_chips()
    {
        using var w = new PowerUpBoard();
        // Two layers of ice show that the fire takes a cell down to 0 and not just one layer off.
        foreach (var (x, y) in new[] { (1, 1), (6, 2), (3, 6) }) w.Cell(x, y).Ice = 2;
        w.Cell(0, 3).Ice = 1; // on the rectangle's edge: not burned
        var kinds = new[] { w.Cell(1, 1).ChipType, w.Cell(6, 2).ChipType, w.Cell(3, 6).ChipType };
        w.Profile.AddObstacleItem(GameData.ItemType.Insta_fire, 1);
        // This signal names the power-up in its id argument, a different trigger from the camera
        // signal used for the tornado.
        w.Board.SetBoardValue(BoardValueType.BVT_PowerUpCollected, (int)PT.Fire, 0f, BoardPos.Zero);
        Assert.True(w.Board.MatchBoardData.IsPowerupWorks);
        w.Runner.RunSeconds(0.5f + 0.02f);
        var fire = Assert.IsType<Fire>(Assert.Single(w.Board.PowerUpWorker.GetAAction()));
        // Four cells are iced but three burn, because (0, 3) lies on the edge.
        Assert.Equal(3, fire.Burning.Count);
        // Long enough for the first cell only: (1, 1) is bare while (6, 2) still has both layers,
        // which proves the burning goes in turn.
        w.Runner.RunSeconds(0.6f + 0.02f);
        Assert.Equal(0, w.Cell(1, 1).Ice);
        Assert.Equal(2, w.Cell(6, 2).Ice);
        w.RunPowerUps();
        Assert.True(w.Runner.RunUntilCalm() > 0);
        Assert.Equal(new[] { 0, 0, 0, 1 }, new[] { w.Cell(1, 1).Ice, w.Cell(6, 2).Ice, w.Cell(3, 6).Ice, w.Cell(0, 3).Ice });
        Assert.Equal(kinds, new[] { w.Cell(1, 1).ChipType, w.Cell(6, 2).ChipType, w.Cell(3, 6).ChipType });
        Assert.False(w.Board.MatchBoardData.IsPowerupWorks);
    }

    [Theory]
    // The ice melts while the charge flies in, or the board is paused when its turn comes: either way the mark goes.
    [InlineData(false)]
    [InlineData(true)]
    public void A_fire_that_finds_no_ice_or_cannot_start_clears_the_power_up_works_mark(bool paused)
    {
        using var w = new PowerUpBoard();
        w.Cell(3, 3).Ice = 1;
        w.Profile.AddObstacleItem(GameData.ItemType.Insta_fire, 1);
        w.Board.SetBoardValue(BoardValueType.BVT_CameraMovesToBoard);
        Assert.True(w.Board.MatchBoardData.IsPowerupWorks);
        // Both changes come after the mark is set, so what is tested is the clearing of a mark
        // whose fire never runs.
        if (paused) w.Board.PauseType = BoardPauseType.BPT_Input;
        else w.Cell(3, 3).Ice = 0;
        w.Runner.RunSeconds(0.6f);
        Assert.Empty(w.Board.PowerUpWorker.GetAAction());
        Assert.False(w.Board.MatchBoardData.IsPowerupWorks);
    }

    [Fact]
    public void The_morning_star_smashes_one_cell_per_tap_and_returns_to_matching_after_its_last_hit()
    {
        using var w = new PowerUpBoard();
        w.Cell(5, 2).Ice = 2;
        w.Click(PT.Morningstar);
        // Unlike the bomb, the mace is in the worker from the click on, before any cell is chosen,
        // and stays there across its three hits.
        var mace = Assert.IsType<MorningStar>(Assert.Single(w.Board.PowerUpWorker.GetAAction()));
        Assert.Equal(3, mace.HitsLeft);
        Assert.IsType<BoardMousePowerUpState>(w.Board.MouseState);
        var score = w.Board.ScoreTotal;
        w.Runner.RunSeconds(0.2f);
        foreach (var (x, y) in new[] { (3, 4), (5, 2), (6, 5) })
        {
            w.DropOn(x, y);
            // Gives each blow time to land before the next tap.
            w.Runner.RunSeconds(0.12f);
        }
        Assert.Equal(score + 30, w.Board.ScoreTotal);
        // One hit takes both layers of ice.
        Assert.Equal(0, w.Cell(5, 2).Ice);
        Assert.Equal(TileType.TT_Normal_2, w.Cell(3, 4).TileType);
        // Distinct folds repeated reports of the same count, so the check is on the order 3, 2, 1,
        // 0 and not on how often the event is raised.
        Assert.Equal(new[] { 3, 2, 1, 0 }, w.Events.Where(e => e.name == "OnMorningstarCounterUpdateEvent")
            .Select(e => Convert.ToInt32(e.data!.Data["count"])).Distinct().ToArray());
        w.Runner.RunSeconds(0.3f);
        Assert.IsType<BoardMouseMatchingState>(w.Board.MouseState);
        Assert.Equal(PT.None, w.Board.ActivePowerUp);
        Assert.Equal(1, w.Count("OnPowerUpUsedEvent"));
    }

    [Fact]
    public void An_insta_bomb_found_on_the_board_adds_to_the_bombs_owned()
    {
        using var w = new PowerUpBoard();
        w.Profile.PowerUpCounter[PT.Bomb] = 3;
        // Bombs go straight into the profile's counter, 3 + 2 = 5, while the lightning charge
        // below is announced by a board signal.
        PowerUpsBase.AddBombPowerUpFromInstacharge(w.Profile, 2);
        Assert.Equal(5, w.Owned(PT.Bomb));
        PowerUpsBase.AddPowerUpFromInstacharge(w.Board, PT.Lightning, 1);
        Assert.Equal(1, w.Signals.Count(BoardValueType.BVT_PowerUpCollected));
    }
}
