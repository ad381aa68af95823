using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Strategies;

namespace Cobbleroam.Tests.Board.Rules;

public class SoakTests
{
    private static string[] AuthoredMaps()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Levels");
        return Directory.GetFiles(dir, "*.tmx").OrderBy(f => f, StringComparer.Ordinal).ToArray();
    }

    [Fact]
    public void Ten_thousand_seeded_moves_over_the_authored_maps_always_settle_and_keep_every_chip_accounted_for()
    {
        using var world = new WorldScope(seed: 20261218);
        var maps = AuthoredMaps();
        Assert.NotEmpty(maps);
        var target = int.TryParse(Environment.GetEnvironmentVariable("SOAK_MOVES"), out var t) ? t : 10_000;
        var moves = 0;
        var boards = 0;
        var player = new AutoPlayer(seed: 7);
        while (moves < target)
        {
            var file = maps[boards % maps.Length];
            boards++;
            var profile = Harness.Profile(20);
            var r = BoardRunner.Create(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file), profile, moves: 30,
                flipped: boards % 5 == 0);
            // A new board starts with nothing in flight, whatever the last one left.
            Assert.Equal(0, r.Board.FallCount);
            var start = r.ChipCount();
            var waitedFrames = 0;
            while (!r.Finished && moves < target)
            {
                if (r.WaitingForInput)
                {
                    if (player.TryMove(r.Board))
                    {
                        moves++;
                        var frames = r.RunUntilCalm(60 * 20);
                        Assert.True(frames > 0, $"{file}: the board did not settle after move {moves}\n{r.Dump()}");
                        var now = r.ChipCount();
                        Assert.True(start - r.Board.ChipsTaken + r.Board.ChipsMade == now,
                            $"{file}: {start} chips - {r.Board.ChipsTaken} taken + {r.Board.ChipsMade} made != {now}\n{r.Dump()}");
                        Assert.All(r.Map.AllCells(), c => Assert.False(c.Locked, $"{file}: {c.BoardPos} locked when calm"));
                        waitedFrames = 0;
                        continue;
                    }
                }
                // No move offered (the no-moves check and reshuffle take over) or the board is still busy.
                r.Step();
                waitedFrames++;
                Assert.True(waitedFrames < 60 * 30, $"{file}: waited 30 s without a move, state {r.Board.BoardState}, pause {r.Board.PauseType}\n{r.Dump()}");
            }
            r.Board.UnInit();
        }
        Assert.Equal(target, moves);
        Console.WriteLine($"soak: {moves} moves on {boards} boards");
        Assert.DoesNotContain(world.Log, l => l.level == Cobbleroam.Engine.LogLevel.Error);
    }
}
