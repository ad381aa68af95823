/*
 * Plays whole levels automatically to show that boards settle, keep their chip count and reach an
 * end. The soak test drives a BoardRunner directly, one AutoPlayer move at a time, and checks the
 * board after each move. The other tests go further out: AutoPlayer playing a level by itself,
 * then AutoPlayDriver and MatchManager advanced by World.Step. Each test opens a seeded
 * WorldScope, and the maps are read from the content folder beside the test binaries.
 */
using Cobbleroam.Engine;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Strategies;

namespace Cobbleroam.Tests.Board.Rules;

public class SoakTests
{
    private static string[] AuthoredMaps()
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "content", "Levels");
        // Directory listings have no guaranteed order, so the ordinal sort keeps the sequence of
        // maps the same from machine to machine.
        return Directory.GetFiles(dir, "*.tmx").OrderBy(f => f, StringComparer.Ordinal).ToArray();
    }

    [Fact]
    public void Ten_thousand_seeded_moves_over_the_authored_maps_always_settle_and_keep_every_chip_accounted_for()
    {
        using var world = new WorldScope(seed: 20261218);
        var maps = AuthoredMaps();
        Assert.NotEmpty(maps);
        // SOAK_MOVES sets the length of the run; when it is absent or not a whole number, 10,000
        // moves are played.
        var target = int.TryParse(Environment.GetEnvironmentVariable("SOAK_MOVES"), out var t) ? t : 10_000;
        var moves = 0;
        var boards = 0;
        var player = new AutoPlayer(seed: 7);
        long totalFrames = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (moves < target)
        {
            // The index is taken before the counter goes up and wraps round, so with three maps
            // the fourth board uses the first map again.
            var file = maps[boards % maps.Length];
            boards++;
            var profile = Harness.Profile(20);
            var r = BoardRunner.Create(Path.GetFileNameWithoutExtension(file), File.ReadAllText(file), profile, moves: 30,
                flipped: boards % 5 == 0);
            // A new board starts with nothing in flight, whatever the last one left.
            Assert.Equal(0, r.Board.FallCount);
            // The baseline for the chip balance is counted before the first move, because
            // ChipsTaken and ChipsMade are set against it for the whole life of this board.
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
                        // Settling must take at least one frame and fit in the limit of 1,200,
                        // which is 20 seconds at 60 frames a second.
                        Assert.True(frames > 0, $"{file}: the board did not settle after move {moves}\n{r.Dump()}");
                        var now = r.ChipCount();
                        // With 60 chips at the start, 9 taken and 7 made, 58 must remain; a chip
                        // lost or doubled in a fall breaks the sum.
                        Assert.True(start - r.Board.ChipsTaken + r.Board.ChipsMade == now,
                            $"{file}: {start} chips - {r.Board.ChipsTaken} taken + {r.Board.ChipsMade} made != {now}\n{r.Dump()}");
                        // Cells of an area not opened yet stay locked and hidden until their way in opens.
                        Assert.All(r.Map.AllCells().Where(c => c.Visible), c => Assert.False(c.Locked, $"{file}: {c.BoardPos} locked when calm"));
                        // The count covers one unbroken wait, so it starts again after each move
                        // that settles.
                        waitedFrames = 0;
                        continue;
                    }
                }
                // No move offered (the no-moves check and reshuffle take over) or the board is still busy.
                r.Step();
                waitedFrames++;
                Assert.True(waitedFrames < 60 * 30, $"{file}: waited 30 s without a move, state {r.Board.BoardState}, pause {r.Board.PauseType}\n{r.Dump()}");
            }
            totalFrames += r.Frames;
            r.Board.UnInit();
        }
        // Both loops stop at the target and moves rise by one at a time, so the total cannot
        // overshoot.
        Assert.Equal(target, moves);
        // Milliseconds times 1,000 over frames gives microseconds a frame; Math.Max avoids a
        // division by zero when no frame ran.
        Console.WriteLine($"soak: {moves} moves on {boards} boards, {totalFrames} frames, {clock.Elapsed.TotalMilliseconds * 1000 / Math.Max(1, totalFrames):0.0} us a frame");
        Assert.DoesNotContain(world.Log, l => l.level == Cobbleroam.Engine.LogLevel.Error);
    }
}

public class AutoPlayerTests
{
    [Fact]
    public void The_autoplayer_plays_an_authored_level_to_its_end_and_reports_one_line()
    {
        using var _ = new WorldScope(seed: 99);
        var file = Path.Combine(AppContext.BaseDirectory, "content", "Levels", "BQ_T05.tmx");
        var r = BoardRunner.Create("BQ_T05", File.ReadAllText(file), Harness.Profile(20), moves: 10);
        // The cap of 18,000 frames is five minutes of play at 60 frames a second; the test
        // requires an outcome other than "unfinished".
        var result = new AutoPlayer(seed: 3).Play(r.Board, () => r.Step(), maxFrames: 60 * 60 * 5);
        Assert.NotEqual("unfinished", result.Outcome);
        Assert.True(result.Moves > 0 && result.Frames > 0);
        // The level in the line is the 20 given to the profile, although the map played is BQ_T05.
        Assert.Matches(@"^level 20 result (won|failed) moves \d+ score \d+ frames \d+ median [\d.]+ ms p99 [\d.]+ ms$", result.ToString());
    }
}

public class AutoPlayDriverTests
{
    [Fact]
    public void The_driver_plays_the_scene_board_through_the_world_loop_and_reports_once()
    {
        using var _ = new WorldScope(seed: 5);
        var go = new GameObject("GameBoardScene");
        var mm = go.AddComponent<MatchManager>();
        mm.GetBoard()!.Profile.CurrentLevelNumber = 20;
        // Four moves keep the level short enough to end within the 7,200 steps allowed below.
        mm.MovesOverride = 4;
        var file = Path.Combine(AppContext.BaseDirectory, "content", "Levels", "BQ_T02.tmx");
        mm.OnMapLoaded(Cobbleroam.Board.Tmx.Map.Load("BQ_T02", File.ReadAllText(file), new Cobbleroam.Board.Tmx.MapBuildSettings { LevelNumber = 20 }));
        var driver = go.AddComponent<AutoPlayDriver>();
        driver.Manager = mm;
        var reports = 0;
        driver.Finished += _ => reports++;
        for (var i = 0; i < 60 * 120 && driver.Result == null; i++) World.Step(1f / 60f);
        // Ten more steps after the result give a repeated report the chance to show up in the
        // count.
        for (var i = 0; i < 10; i++) World.Step(1f / 60f);
        Assert.Equal(1, reports);
        Assert.NotEqual("unfinished", driver.Result!.Value.Outcome);
        Assert.True(mm.GetBoard()!.MatchBoardData.MovesUsed > 0);
        Assert.True(go.GetComponentsInChildren<Cobbleroam.Engine.Rendering.SpriteRenderer>().Length > 0);
    }
}

public class LevelSceneTests
{
    [Fact]
    public void A_level_scene_for_a_profile_level_loads_its_map_from_the_table_and_autoplays_to_the_end()
    {
        using var world = new WorldScope(seed: 11);
        Cobbleroam.Engine.Content.Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        var profile = Harness.Profile(1);
        AutoPlayer.Result? result = null;
        var mm = MatchManager.CreateLevelScene(profile, 10, autoplay: true, contentRoot: Cobbleroam.Engine.Content.Resources.RootFolder, onAutoplayResult: r => result = r);
        // The wait ends as soon as the callback delivers a result, or after 36,000 steps, ten
        // minutes of simulated time.
        for (var i = 0; i < 60 * 60 * 10 && result == null; i++) World.Step(1f / 60f);
        Assert.NotNull(result);
        Console.WriteLine("autoplay: " + result);
        Assert.Equal(10, result!.Value.Level);
        Assert.NotEqual("unfinished", result.Value.Outcome);
        Assert.Same(profile, mm.GetBoard()!.Profile);
        // The level number 10 passed to CreateLevelScene decides the map; the profile itself was
        // made with 1.
        Assert.Equal("BQ_T10", mm.GetBoard()!.MapData!.Name);
    }

    [Fact]
    public void An_autoplayed_early_level_reports_the_moves_made_though_the_level_counts_none_and_plays_uncapped()
    {
        using var world = new WorldScope(seed: 3);
        Cobbleroam.Engine.Content.Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        // The frame cap is static state shared with other tests, so it is saved here and put back
        // in the finally block even when an assertion fails.
        var capBefore = Application.targetFrameRate;
        Application.targetFrameRate = 60;
        try
        {
            AutoPlayer.Result? result = null;
            var capWhenDone = -1;
            // The callback reads the cap at the moment the result arrives, so the check for 60
            // below proves it was already restored by then; -1 would mean the callback never ran.
            var mm = MatchManager.CreateLevelScene(Harness.Profile(1), 3, autoplay: true,
                contentRoot: Cobbleroam.Engine.Content.Resources.RootFolder, onAutoplayResult: r => { result = r; capWhenDone = Application.targetFrameRate; });
            World.Step(1f / 60f);
            // After a single step of autoplay the cap of 60 must have become 0, which is uncapped.
            Assert.Equal(0, Application.targetFrameRate);
            for (var i = 0; i < 60 * 60 * 10 && result == null; i++) World.Step(1f / 60f);

            Assert.NotNull(result);
            Assert.NotEqual("unfinished", result!.Value.Outcome);
            // The board's own counter stays at zero on level 3, so the moves reported must come
            // from a separate count.
            Assert.Equal(0, mm.GetBoard()!.MatchBoardData.MovesUsed);
            Assert.True(result.Value.Moves > 0, result.ToString());
            // The spaces on both sides make the whole number match, so 1 is not found inside 12.
            Assert.Contains(" moves " + result.Value.Moves + " ", result.ToString());
            Assert.Equal(60, capWhenDone);
        }
        finally { Application.targetFrameRate = capBefore; }
    }
}
