using System.Diagnostics;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Castle;
using Xunit.Abstractions;
using SC = Cobbleroam.Guidance.Tutorials.BaseTutorialNodeSO.TutorialStartCondition;

namespace Cobbleroam.Tests.Guidance;

/// <summary>
/// A new player from a fresh profile with the lessons on: the first forty levels through the real castle and level
/// screens, each lesson answered as a player would, every level played to its end (a loss is retried).
/// </summary>
public sealed class TutorialPlaythroughTests
{
    private const int LastLevel = 40;
    private readonly ITestOutputHelper _out;

    public TutorialPlaythroughTests(ITestOutputHelper output) => _out = output;

    private static bool Shown(Consts.TutorialNames name) =>
        GameManager.Player!.tutorialsSavingData.Any(r => r.tutorialName == name && r.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown);

    [Fact]
    public void A_new_player_is_taught_each_lesson_at_its_level_and_plays_the_first_forty_levels_to_their_end()
    {
        var wall = Stopwatch.StartNew();
        using var player = NewPlayer.Fresh();
        var set = TutorialSets.Load(TutorialSets.GameBoardSet)!.tutorials;
        var castleSet = TutorialSets.Load(TutorialSets.MainMenuSet)!.tutorials;
        var frames = AQuitMidLessonBringsTheLessonBackAtItsStep(player);
        PlayTheFirstFortyLevels(player);
        wall.Stop();
        frames += player.Run.Host.FramesRun;

        var heard = player.Heard.Where(h => Enum.TryParse<Consts.TutorialNames>(h.What, out _)).ToList();
        Report(player, heard, frames, wall);
        EveryLevelEndedAndTheLastAttemptOfEachWon(player);
        EachLessonCameAtItsLevelAndIsRecordedShown(set.Concat(castleSet), heard);

        // The finish bar first slides in on level 9 (lower levels end once their tiles are cleared): its lesson comes there.
        var barLesson = set.First(n => n.tutorialStartCondition == SC.LevelCompletionBarIsShown).tutorialName.ToString();
        Assert.Contains((barLesson, 9), heard);

        // The demonstrations were followed: the power-up taken from its button and used on the board.
        foreach (var demo in set.Where(n => n.tutorialsActions.Any(a => a.tutorialActionType == TutorialNodeData.TutorialActionType.custom
                     && a.customTutorialData.customActionType is TutorialNodeData.CustomActionType.BombTutorial or TutorialNodeData.CustomActionType.LightingTutorial)
                     && n.levelNumbers.Any(l => l is >= 1 and <= LastLevel)))
            Assert.Contains((demo.tutorialName.ToString(), demo.levelNumbers[0]), player.PowerUpsDropped);

        // Nothing left running or queued on the castle screen at the end.
        _out.WriteLine("castle: " + string.Join(", ", heard.Where(h => castleSet.Any(n => n.tutorialName.ToString() == h.What))));
        Assert.Null(NewPlayer.Engine?.CurrentTutorial);
        Assert.Empty(NewPlayer.Engine?.Queue ?? Array.Empty<TutorialNodeData>());
    }

    /// <summary>
    /// A quit in the middle of the first lesson's board step: the restarted game brings the lesson back at that
    /// step's instruction text, the board step after it. Returns the frames the first run played.
    /// </summary>
    private static long AQuitMidLessonBringsTheLessonBackAtItsStep(NewPlayer player)
    {
        player.Until(() => NewPlayer.Engine is { CurrentTutorial.tutorialName: Consts.TutorialNames.TUTORIAL_1, CurrentActionID: 1 }
                           && Cobbleroam.Board.Rules.TutorialGate.FaderIsActivated, 300f, "the first lesson's board step never came");
        player.Run.Seconds(1f);
        var frames = player.Run.Host.FramesRun;
        player.Restart();
        var resumedAt = -1;
        player.Until(() => (resumedAt = NewPlayer.Engine?.CurrentTutorial?.tutorialName == Consts.TutorialNames.TUTORIAL_1 ? NewPlayer.Engine.CurrentActionID : -1) >= 0,
            300f, "the first lesson did not come back after the restart");
        Assert.Equal(0, resumedAt);
        return frames;
    }

    /// <summary>Level by level, so a stuck one fails soon: however many attempts it takes a player, a level is won in well under half an hour of play.</summary>
    private static void PlayTheFirstFortyLevels(NewPlayer player)
    {
        for (var level = 1; level <= LastLevel; level++)
        {
            var n = level;
            player.Until(() => NewPlayer.Level > n, 1800f, "level " + n + " was not won");
        }
        player.Until(() => player.Run.Scene == "MainMenu" && CastleRun.ChainIdle(player.Run), 120f, "the castle screen after level " + LastLevel);
    }

    private void Report(NewPlayer player, List<(string What, int Level)> heard, long frames, Stopwatch wall)
    {
        foreach (var g in heard.GroupBy(h => h.Level)) _out.WriteLine("level " + g.Key + ": " + string.Join(", ", g.Select(h => h.What)));
        var attempts = player.Ends.GroupBy(e => e.Level).Where(g => g.Count() > 1).Select(g => g.Key + "x" + g.Count());
        _out.WriteLine("repairs: " + player.Repairs.Count + " (" + string.Join(", ", player.Repairs.Select(r => "level " + r.Level + " castle " + r.Castle + " " + r.Zone + " at " + r.Health + "%")) + ")");
        _out.WriteLine("castles at the end: " + player.CastleWhere() + " zones " + string.Join("; ", GameManager.Player!.CastlesData!.Select(c => string.Join(",", c._zonesState.Keys.Select(z => z + "=" + c._zonesState[z])))) + " factor " + GameManager.Player!.REPAIR_COST_FACTOR_CASTLE);
        _out.WriteLine("levels retried: " + string.Join(", ", attempts));
        _out.WriteLine($"simulated {frames / 3600.0:F1} min, wall {wall.Elapsed.TotalSeconds:F0} s");
    }

    private static void EveryLevelEndedAndTheLastAttemptOfEachWon(NewPlayer player)
    {
        for (var level = 1; level <= LastLevel; level++)
        {
            var ends = player.Ends.Where(e => e.Level == level).ToList();
            Assert.True(ends.Count > 0 && ends[^1].Won && ends.Take(ends.Count - 1).All(e => !e.Won), "level " + level + " ended " + string.Join(", ", ends));
        }
        Assert.Empty(player.LeftRunning);
    }

    /// <summary>
    /// Each lesson that starts with its level came at it and is recorded shown; one that waits for its event came on
    /// one of its levels (the castle's, on any level where it names none) when it came at all, and is recorded shown too.
    /// </summary>
    private void EachLessonCameAtItsLevelAndIsRecordedShown(IEnumerable<TutorialNodeData> lessons, List<(string What, int Level)> heard)
    {
        foreach (var node in lessons.Where(n => n.levelNumbers.Count == 0 || n.levelNumbers.Any(l => l is -1 or >= 1 and <= LastLevel)))
        {
            var met = heard.Where(h => h.What == node.tutorialName.ToString()).Select(h => h.Level).ToList();
            if (node.tutorialStartCondition == SC.AtStart)
                Assert.True(met.Contains(node.levelNumbers.First(l => l >= 1)), node.tutorialName + " was not met at its level: " + string.Join(", ", heard));
            if (met.Count == 0) { _out.WriteLine(node.tutorialName + " (" + node.tutorialStartCondition + "): its event never came"); continue; }
            if (node.levelNumbers.Any(l => l >= 1)) Assert.All(met, l => Assert.Contains(l, node.levelNumbers));
            // The completion bar's lesson plays again on each of levels 5 to 8 and counts as shown only after them.
            if (!(node.tutorialStartCondition == SC.LevelCompletionBarIsShown && met.Max() <= 8))
                Assert.True(Shown(node.tutorialName), node.tutorialName + " is not recorded shown");
            // After the lesson it depends on.
            if (node.dependsOnTutorials.Count > 0)
            {
                var first = heard.FindIndex(h => h.What == node.tutorialName.ToString());
                Assert.Contains(node.dependsOnTutorials, d => heard.FindIndex(h => h.What == d.ToString()) is var i && i >= 0 && i < first);
            }
        }
    }
}
