using System.Diagnostics;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Minigames;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Minigames;

/// <summary>
/// A fresh profile played by the bot from level 1 through the real level scene, level after level, each puzzle
/// opened by its tool and solved with its solver: the puzzles it meets and where. The castle between levels is left
/// out (the forty-level run plays it); the next level is entered as the castle's play button enters it.
/// </summary>
public sealed class PuzzlesMetTests
{
    private const int LastLevel = 80;
    private readonly Xunit.Abstractions.ITestOutputHelper _out;

    public PuzzlesMetTests(Xunit.Abstractions.ITestOutputHelper output) => _out = output;

    /// <summary>One attempt at the profile's level; the puzzles whose windows opened, by obstacle id.</summary>
    private static (bool won, Dictionary<int, (EMinigameType kind, int index, bool solved)> puzzles) Play(GameRun run, int seed)
    {
        var last = EngineObject.FindObjectOfType<MatchManager>();
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        MatchManager? mm = null;
        Assert.True(run.Until(() => (mm = EngineObject.FindObjectOfType<MatchManager>()) != null && mm != last && mm.MapInitialized && mm.LevelIntroIsDone, 15f),
            "level " + GameManager.Player!.CurrentLevelNumber + " did not start: scene " + run.Scene + " window " + run.Flow.TopShownWindow);
        var board = mm!.GetBoard()!;
        using var sides = new LevelAutoPlay(board, inScene: true);
        var bot = new AutoPlayer(seed);
        var puzzles = new Dictionary<int, (EMinigameType, int, bool)>();
        var ended = run.Until(() =>
        {
            if (EngineObject.FindObjectOfType<MinigameWindow>() is { Active: true } w)
                puzzles[w.ObstacleId] = (w.MinigameType, w.Level, w.Won && w.Minigame is { Skipped: false });
            if (PressFinish(run)) { }
            else if (LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow() && !sides.TryAct()) bot.TryMove(board);
            return board.BoardState is GameBoardState.GBS_Win or GameBoardState.GBS_Failed;
        }, 900f);
        Assert.True(ended, "level " + GameManager.Player!.CurrentLevelNumber + " never ended: state " + board.BoardState + " window " + run.Flow.TopShownWindow);
        var won = board.BoardState == GameBoardState.GBS_Win;
        LeaveLevel(run, won);
        return (won, puzzles);
    }

    /// <summary>Every tile cleared: the player ends the level from the window that asks. True when it was there.</summary>
    private static bool PressFinish(GameRun run)
    {
        if (run.Flow.TopShownWindow is not FinishLevelWindowController { Active: true } finish
            || finish.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.name == "FinishLevelButton") is not { } button) return false;
        run.Click(button.gameObject);
        return true;
    }

    /// <summary>
    /// The level's end answered as a player answers it: the finish, a full chest claimed, the results' OK back to the
    /// castle, or after a loss the retry.
    /// </summary>
    private static void LeaveLevel(GameRun run, bool won)
    {
        var left = run.Until(() =>
        {
            if (run.Scene == "MainMenu") return true;
            if (PressFinish(run)) return false;
            if (!won && run.Flow.GetFormFromID(UIConsts.FORM_ID.RESURRECT_WINDOW) is { activeInHierarchy: true } w
                && w.transform.Find("ResurrectWindow/RetryButton")?.gameObject is { activeInHierarchy: true } retry
                && w.GetComponent<BaseUIController>() is { IsHiding: false })
            {
                run.Seconds(0.5f);
                run.Click(retry);
                return true;
            }
            if (StatisticWindowUIController.Find() is not { Opened: true, CanClose: true } stats) return false;
            if (stats.RewardController is { IsShowing: true } chest && chest.gameObject.activeInHierarchy
                && chest.claimButton?.gameObject is { activeInHierarchy: true } claim)
                run.Click(claim);
            else if (run.Find("OkButton") is { activeInHierarchy: true } ok) run.Click(ok);
            run.Seconds(0.5f);
            return false;
        }, 60f);
        Assert.True(left, "level " + GameManager.Player!.CurrentLevelNumber + (won ? " won" : " lost") + ": its end did not lead on: scene " + run.Scene
                          + " window " + run.Flow.TopShownWindow);
    }

    [Fact]
    public void A_fresh_profile_played_by_the_bot_meets_every_puzzle_kind_by_level_80_and_a_puzzle_every_ten_to_fifteen_levels()
    {
        var wall = Stopwatch.StartNew();
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        using var _ = run;
        var user = run.Gm.Settings!.User;
        Assert.Equal(1, user.CurrentLevelNumber);
        // The lessons are the forty-level run's; here they would only slow the bot.
        Cobbleroam.TestSupport.BoardLessons.Seen(user);
        var met = new List<(int level, EMinigameType kind, int index)>();
        var attempts = 0;
        while (user.CurrentLevelNumber <= LastLevel)
        {
            var level = user.CurrentLevelNumber;
            var before = user.MinigamesLevels?.ToList() ?? new List<int>();
            var (won, puzzles) = Play(run, ++attempts);
            Assert.All(puzzles, p => Assert.True(p.Value.solved, "level " + level + ": the " + p.Value.kind + " puzzle was not solved"));
            if (!won)
            {
                Assert.True(attempts < 4 * LastLevel, "too many lost attempts by level " + level);
                continue;
            }
            Assert.True(run.Until(() => user.CurrentLevelNumber == level + 1, 10f), "level " + level + " was won but the profile stayed on it");
            foreach (var p in puzzles.Values)
            {
                met.Add((level, p.kind, p.index));
                // The won level raised the kind's level, so its next puzzle is a new one.
                var k = (int)p.kind;
                Assert.Equal(before.ElementAtOrDefault(k) + puzzles.Values.Count(q => q.kind == p.kind), user.MinigamesLevels![k]);
            }
        }
        wall.Stop();
        _out.WriteLine("puzzles met: " + string.Join(", ", met.Select(m => m.kind + " #" + m.index + " on " + m.level)));
        _out.WriteLine("attempts " + attempts + " for " + LastLevel + " levels, " + run.Host.FramesRun + " frames, wall " + wall.Elapsed.TotalSeconds.ToString("F0") + " s");

        var kinds = Enum.GetValues<EMinigameType>().Where(k => k != EMinigameType.None).ToList();
        Assert.All(kinds, k => Assert.Contains(met, m => m.kind == k));
        Assert.InRange(met[0].level, 16, 30);
        var levels = met.Select(m => m.level).Distinct().ToList();
        for (var i = 1; i < levels.Count; i++) Assert.InRange(levels[i] - levels[i - 1], 10, 15);
        // Each kind's puzzles come in its list's order from its first level: none is met twice.
        foreach (var k in kinds)
            Assert.Equal(Enumerable.Range(0, met.Count(m => m.kind == k)), met.Where(m => m.kind == k).Select(m => m.index));
        LevelFlowTests.AssertNothingMissing(run);
    }
}
