using System.Diagnostics;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Board;
using Cobbleroam.Tests.Board.Rules;
using Cobbleroam.Tools.LevelBot;

namespace Cobbleroam.Tests.Tools;

public class LevelSweepTests
{
    [Fact]
    public void Every_row_of_the_level_table_autoplays_to_an_end_in_parallel_worker_processes()
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "LevelBot.dll");
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        var workers = Math.Clamp(Environment.ProcessorCount / 2, 2, 6);
        var clock = Stopwatch.StartNew();
        var procs = Enumerable.Range(0, workers).Select(i =>
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { dll, "--part", i + "/" + workers, "--seeds", "1", "--content", content }) psi.ArgumentList.Add(a);
            return Process.Start(psi)!;
        }).ToList();
        var outputs = procs.Select(p => Task.Run(() => (p.StandardOutput.ReadToEnd(), p.StandardError.ReadToEndAsync().Result))).ToArray();
        foreach (var p in procs) Assert.True(p.WaitForExit(TimeSpan.FromMinutes(5)), "a sweep worker did not finish");
        var runs = outputs.SelectMany(o => o.Result.Item1.Split('\n')).Select(SweepRun.FromLine).OfType<SweepRun>().ToList();
        Console.WriteLine($"autoplay sweep: {runs.Count} levels in {clock.Elapsed.TotalSeconds:0} s on {workers} processes, {runs.Count(r => r.Won)} won");
        Assert.All(procs, p => Assert.Equal(0, p.ExitCode));
        Assert.Equal(Enumerable.Range(1, 285), runs.Select(r => r.Level).OrderBy(l => l));
        // No exception, no stuck board, no level left undecided.
        Assert.All(runs, r => Assert.True(r.Outcome is "won" or "failed", $"level {r.Level} ({r.File}): {r.Outcome} {r.Problem}"));
        Assert.All(runs, r => Assert.True(r.MovesMade > 0 && r.Frames > 0, $"level {r.Level}: no move made"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Level_eight_with_endless_moves_is_won_by_aiming_at_its_tiles_in_the_real_level_scene(int seed)
    {
        using var world = new WorldScope(seed: seed);
        Cobbleroam.Engine.Content.Resources.RootFolder = Path.Combine(AppContext.BaseDirectory, "content");
        AutoPlayer.Result? result = null;
        var mm = MatchManager.CreateLevelScene(Harness.Profile(1), 8, autoplay: true, contentRoot: Cobbleroam.Engine.Content.Resources.RootFolder,
            onAutoplayResult: r => result = r);
        mm.GetComponent<AutoPlayDriver>()!.Seed = seed;
        for (var i = 0; i < 60 * 60 * 10 && result == null; i++) World.Step(1f / 60f);
        Assert.NotNull(result);
        Assert.Equal("won", result!.Value.Outcome);
        Assert.True(result.Value.Moves < 120, result.ToString());
    }

    [Theory]
    [InlineData(267, "vines")]
    [InlineData(26, "pulldowngate")]
    public void The_bot_opens_a_gate_with_the_tool_it_finds_and_wins_the_tiles_behind_it(int level, string type)
    {
        using var _ = new WorldScope();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Cobbleroam.Engine.Content.Resources.RootFolder = content;
        var table = System.Text.Json.JsonSerializer.Deserialize<Match3Balance>(File.ReadAllText(Path.Combine(content, "Data", "Match3Balance.json")),
            Cobbleroam.Engine.Content.DataAssetJson.Options)!;
        var row = table.dataArray![level - 1];
        var tmx = File.ReadAllText(Path.Combine(content, "Levels", row.filename + ".tmx"));
        var opened = new List<bool>();
        var runs = Enumerable.Range(1, 3).Select(seed => LevelSweep.Play(row, tmx, seed, r =>
        {
            var gate = Assert.Single(r.Board.GetStrategy<Cobbleroam.Mechanics.Obstacles.ObstaclesStrategy>()!.Records, o => o.HasLock);
            Assert.Equal(type, gate.Type);
            opened.Add(gate.Unlocked);
        })).ToList();
        // A third of the level tiles lie behind the gate: a win means the bot found the tool, opened it and went in.
        var won = runs.FindIndex(r => r.WonOnMoves);
        Assert.True(won >= 0, string.Join("; ", runs.Select(r => r.ToLine())));
        Assert.True(opened[won]);
    }

    [Fact]
    public void Near_the_end_the_bot_drops_the_bomb_and_the_lightning_on_level_tiles_and_then_takes_the_boots()
    {
        using var _ = new WorldScope();
        var content = Path.Combine(AppContext.BaseDirectory, "content");
        Cobbleroam.Engine.Content.Resources.RootFolder = content;
        var profile = Harness.Profile(20);
        foreach (var t in new[] { GameData.PowerUpType.Bomb, GameData.PowerUpType.Lightning, GameData.PowerUpType.Boots })
        {
            profile.PowerUpsState[t] = 1;
            profile.PowerUpCounter[t] = 1;
        }
        var r = BoardRunner.Create("BQ_R005", File.ReadAllText(Path.Combine(content, "Levels", "BQ_R005.tmx")), profile, moves: 20);
        using var play = new Cobbleroam.Mechanics.Obstacles.ObstacleAutoPlay(r.Board);
        Assert.True(r.RunUntil(() => r.WaitingForInput, 60 * 20) > 0);
        int Tiles() => Cobbleroam.Mechanics.Obstacles.ObstacleAutoPlay.TilesLeft(r.Board, 0);
        Assert.False(play.TryAct(), "nothing to do with moves to spare");
        r.Board.MatchBoardData.MoveCount = Cobbleroam.Mechanics.Obstacles.ObstacleAutoPlay.PowerUpMoves;
        foreach (var t in new[] { GameData.PowerUpType.Bomb, GameData.PowerUpType.Lightning })
        {
            var before = Tiles();
            Assert.True(play.TryAct());
            Assert.Equal(0, profile.PowerUpCounter[t]);
            r.RunSeconds(3f);
            Assert.True(Tiles() < before, t + " took level tiles");
        }
        Assert.False(play.TryAct(), "each charge once");
        r.Board.MatchBoardData.MoveCount = 1;
        Assert.True(play.TryAct());
        Assert.True(r.RunUntil(() => r.WaitingForInput, 60 * 20) > 0);
        Assert.Equal(1 + Cobbleroam.Shop.QRemoteTuningVariables.DefaultOutOfMoves02Boots, r.Board.MatchBoardData.MoveCount);
        Assert.Equal(3, play.PowerUpsUsed);
        r.Board.UnInit();
    }

    [Fact]
    public void Tuning_gives_the_moves_the_targeted_share_of_winning_seeds_needed_and_keeps_the_design_columns()
    {
        var rows = Enumerable.Range(1, 30).Select(l => new Match3BalanceData { levelid = l, filename = "BQ_R" + l, moves = 20, score = 1000 }).ToArray();
        // Level 16 opens its wave: nine in ten seeds should win; ten seeds won needing 11 to 20 moves.
        var runs = Enumerable.Range(1, 10).Select(s => new SweepRun(16, s, "BQ_R001", "won", 60, 30, 60 - (10 + s), 400 + s * 10, 1000, 100, 1, "")).ToList();
        runs.Add(new SweepRun(17, 1, "BQ_R002", "failed", 30, 30, 0, 100, 1000, 100, 1, ""));
        var tuned = LevelTuning.Tune(runs, rows);
        // The ninth of ten needed 19 moves, two more to spare: 21, and 14 table moves balance to 21 (x1.5, up to a multiple of 5: 25).
        Assert.True(MatchBoard.BalanceMoveCount(tuned[16].Moves, false) >= 21);
        Assert.True(MatchBoard.BalanceMoveCount(tuned[16].Moves - 1, false) < 21);
        Assert.Equal(450, tuned[16].Score);
        Assert.Equal(30, tuned[17].Moves);

        const string design = "# head\n16   rect     8x8   1   -      tiles:10   -          -        9   1850  -    note\n17   rect 8x8 1 - tiles:10 - - 20 2000 -";
        var applied = LevelTuning.ApplyToDesign(design, tuned).Split('\n');
        Assert.Equal("16   rect     8x8   1   -      tiles:10   -          -        " + tuned[16].Moves + "  450   -    note", applied[1]);
        Assert.Equal("17   rect 8x8 1 - tiles:10 - - 30 1000 -", applied[2]);
    }

    [Fact]
    public void A_run_line_reads_back_as_written_and_the_report_shows_each_level_and_the_waves()
    {
        var run = new SweepRun(9, 2, "BQ_T09", "won", 40, 20, 20, 777, 800, 5000, 12.5, "");
        Assert.Equal(run, SweepRun.FromLine(run.ToLine()));
        var report = LevelSweep.Report(new[] { run, run with { Seed = 3, Outcome = "failed", MovesLeft = 0 } }, 2);
        Assert.Contains("| 9 | BQ_T09 | 1/2 | 40 | 20 | 777 | 800 |", report);
        Assert.Contains("| 9-9 | #####..... 50 % | `5` |", report);
    }
}
