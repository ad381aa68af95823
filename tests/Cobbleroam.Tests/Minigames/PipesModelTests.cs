using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Pipes;
using Cobbleroam.Tests.Board;

namespace Cobbleroam.Tests.Minigames;

/// <summary>The pipes rules on small grids: patterns, pool slots, moves and the win test.</summary>
public sealed class PipesModelTests
{
    // A grid written as rows of cells: S start, E end, - line, L corner, T tee, + cross, # wall, . empty;
    // a digit after a piece is its clockwise quarter turns, a '*' marks a piece taken out at load.
    private static PipesLevelData Grid(params string[] rows)
    {
        var level = new PipesLevelData { Size = new LevelPoint(rows[0].Split(' ').Length, rows.Length) };
        for (var y = 0; y < rows.Length; y++)
        {
            var cells = rows[y].Split(' ');
            for (var x = 0; x < cells.Length; x++)
            {
                var c = cells[x];
                var type = c[0] switch
                {
                    'S' => PipeSlotType.Start, 'E' => PipeSlotType.End, '-' => PipeSlotType.Line, 'L' => PipeSlotType.Corner,
                    'T' => PipeSlotType.Triple, '+' => PipeSlotType.Cross, '#' => PipeSlotType.Locked, _ => PipeSlotType.Empty,
                };
                if (type == PipeSlotType.Empty) continue;
                var turns = c.Length > 1 && char.IsDigit(c[1]) ? c[1] - '0' : 0;
                level.Slots.Add(new SlotData { BoardPos = new LevelPoint(x, y), SlotType = type, Rotation = PipePattern.AngleFromTurns(turns), RemoveOnLoad = c.EndsWith('*') });
            }
        }
        return level;
    }

    // Start turned 3 opens right (+x: base +x turned 4 times); End turned 3 opens left.
    public static TheoryData<string, bool, string[]> Boards => new()
    {
        { "a spring facing its basin", true, new[] { "S3 E3" } },
        { "a spring open to the grid's edge", false, new[] { "S1 E3" } },
        { "a basin facing the wall beside it", false, new[] { "S3 # E3" } },
        { "a line joining spring and basin", true, new[] { "S3 -0 E3" } },
        { "the same line turned across", false, new[] { "S3 -1 E3" } },
        { "a line turned twice is the same line", true, new[] { "S3 -2 E3" } },
        { "a corner open to the edge above", false, new[] { "L0 E3", "S0 ." } },
        { "a cross leaking over the edge", false, new[] { "S3 +0 E3" } },
        { "a grid with no cells", true, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Boards))]
    public void The_water_runs_only_when_every_open_end_meets_an_open_end_inside_the_grid(string name, bool solved, string[] rows)
    {
        var level = rows.Length == 0 ? new PipesLevelData() : Grid(rows);
        Assert.True(PipesModel.FromRecord(level).IsSolved() == solved, name);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(270f, 1)]
    [InlineData(180f, 2)]
    [InlineData(90f, 3)]
    [InlineData(-90f, 1)]
    public void A_drawn_angle_gives_the_pattern_one_quarter_turn_ahead_of_the_drawing(float angle, int clockwise)
    {
        Assert.Equal(clockwise, PipePattern.TurnsFromAngle(angle));
        // The art shows the base pattern turned once: at angle 0 a line lies along x.
        Assert.Equal(PipePattern.TurnClockwise(PipePattern.Base(PipeSlotType.Line), clockwise + 1), PipePattern.Open(PipeSlotType.Line, clockwise));
        Assert.Equal(PipeSides.Left | PipeSides.Right, PipePattern.Open(PipeSlotType.Line, 0));
        Assert.Equal(PipeSides.Down, PipePattern.TurnClockwise(PipeSides.Right, 1));
        Assert.Equal(PipeSides.Right, PipePattern.TurnClockwise(PipeSides.Up, 1));
    }

    [Fact]
    public void Pool_slots_are_the_empty_cells_and_the_walls_of_the_outer_columns_between_the_end_rows_then_the_holes()
    {
        var level = Grid(
            "# # # # #",
            "# S3 -1* E3 #",
            "# . # # #");
        var record = PipesModel.FromRecord(level);
        Assert.Equal(new[] { (0, 1), (1, 2), (4, 1) }, record.PoolSlots.Select(c => (c.X, c.Y)));
        var loaded = PipesModel.Load(level, n => 0);
        // The piece taken out went to the first free pool slot; its cell became the last accepting cell.
        Assert.Equal(PipeSlotType.Line, loaded.Get(0, 1)!.Type);
        Assert.Equal(PipeSlotType.Empty, loaded.Get(2, 1)!.Type);
        Assert.Equal((2, 1), (loaded.PoolSlots[^1].X, loaded.PoolSlots[^1].Y));
        Assert.False(loaded.IsSolved());
        // A piece goes only to a free accepting cell; a spring or basin neither turns nor moves.
        Assert.False(loaded.Move(loaded.Get(0, 1)!, loaded.Get(2, 2)!));
        Assert.True(loaded.Move(loaded.Get(0, 1)!, loaded.Get(4, 1)!));
        Assert.False(loaded.Get(0, 1)!.HasPiece);
        Assert.True(loaded.Move(loaded.Get(4, 1)!, loaded.Get(2, 1)!));
        Assert.False(loaded.Turn(loaded.Get(1, 1)!));
        var turns = 0;
        while (!loaded.IsSolved() && turns < 4) { Assert.True(loaded.Turn(loaded.Get(2, 1)!)); turns++; }
        Assert.True(loaded.IsSolved());
    }

    [Fact]
    public void Every_shipped_level_is_solved_by_the_solver_s_moves_from_any_start()
    {
        using var _ = new WorldScope();
        var levels = MinigameBoards.Levels<PipesLevelData>(EMinigameType.Pipes);
        Assert.True(levels.Count >= 12);
        for (var i = 0; i < levels.Count; i++)
            for (var seed = 0; seed < 3; seed++)
            {
                var rng = new Random(seed);
                var board = PipesModel.Load(levels[i], n => rng.Next(n));
                var moves = PipesSolver.Moves(levels[i], board);
                Assert.True(moves != null, "level " + i + " seed " + seed + " has no moves");
                foreach (var ((fx, fy), (tx, ty)) in moves!.Value.drags) Assert.True(board.Move(board.Get(fx, fy)!, board.Get(tx, ty)!), "level " + i);
                foreach (var (x, y) in moves.Value.clicks) Assert.True(board.Turn(board.Get(x, y)!));
                Assert.True(board.IsSolved(), "level " + i + " seed " + seed);
            }
    }

    [Fact]
    public void A_level_whose_pieces_cannot_close_the_network_has_no_solution()
    {
        Assert.Null(PipesSolver.Solve(Grid("S3 L0 E3")));
        Assert.Null(PipesSolver.Solve(Grid("# # #", "# S3 #", "# # #")));
    }
}
