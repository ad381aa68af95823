using System.Xml.Linq;
using Cobbleroam.TestSupport;
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using Cobbleroam.Tests.Guidance;
using Condition = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;
using Start = Cobbleroam.Guidance.Tutorials.BaseTutorialNodeSO.TutorialStartCondition;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Tests.Mechanics.Obstacles;

/// <summary>
/// Every level whose map holds a gate, in the real level screen: once the gate's tool has reached the dock, its lock
/// is drawn whole inside the room between the side columns, where a tap on it opens the gate's popup. A new player
/// meets the first gates through their lessons, which move the view to the gate and back: there too.
/// </summary>
public sealed class GateLockInViewTests
{
    /// <summary>The levels whose map has an obstacle layer opened by a tool or a puzzle, read from the map files.</summary>
    public static IEnumerable<int> GatedLevels()
    {
        var folder = Path.Combine(Profile.ProfileTestWorld.RepoContentFolder(), "Levels");
        for (var level = 1; level <= MatchConsts.TutorLevelsAmount + MatchConsts.LevelsCount; level++)
        {
            var name = level <= MatchConsts.TutorLevelsAmount
                ? Match3Balance.TutorialLevelFileName(level)
                : Match3Balance.MainLevelFileName(level - MatchConsts.TutorLevelsAmount);
            var map = XDocument.Load(Path.Combine(folder, name + ".tmx"));
            var gated = map.Descendants("layer").Any(l =>
                ((string?)l.Attribute("name"))?.StartsWith("Obstacle-", StringComparison.Ordinal) == true
                && l.Descendants("property").Any(p => (string?)p.Attribute("name") == "unlockaction"
                                                      && (string?)p.Attribute("value") is "Item" or "Puzzle"));
            if (gated) yield return level;
        }
    }

    [Fact]
    public void The_maps_hold_the_gates_of_the_designed_rows_and_the_hand_made_one()
    {
        var levels = GatedLevels().ToList();
        // The first puzzle gates, a battle gate, the hand-made level's battle gate and the first door.
        Assert.Superset(new HashSet<int> { 13, 19, 26, 38, 49, 59, 71, 130 }, levels.ToHashSet());
    }

    [Fact]
    public void Every_gate_s_lock_lies_whole_inside_the_board_s_view_once_its_tool_is_in_the_dock()
    {
        var faults = new List<string>();
        var levels = GatedLevels().ToList();
        foreach (var level in levels)
        {
            using var run = GameRun.ReturningPlayer(level);
            // A lesson holds the view on the cells it shows; a returning player meets the gate in plain play.
            Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
            run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
            Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f), $"level {level}: no level scene");
            var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
            Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f), $"level {level}: the start never ended");
            var board = mm.GetBoard()!;
            Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && !board.IsCameraMoving, 10f), $"level {level}: the board never settled");
            var strategy = board.GetStrategy<ObstaclesStrategy>()!;
            var locks = strategy.Records.Where(r => r.HasLock && r.LockedButton != null).ToList();
            Assert.True(locks.Count > 0, $"level {level}: its map holds a gate but the board has no lock");
            foreach (var gate in locks)
            {
                Found(gate.Item!);
                run.Seconds(1.5f);
                Assert.True(gate.CouldBeUnlocked(GameManager.Player!), $"level {level}: the tool for {gate.Type} is not in hand");
                var fault = LockOutsideTheView(level, mm, gate);
                if (fault != null) { faults.Add(fault); continue; }

                // Where the lock is drawn, a tap reaches the gate.
                var at = LockScreenRect(mm, gate).center;
                run.Backend.ClickAt(at);
                run.Frames(3);
                var popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
                if (!run.Until(() => popup.gameObject.activeSelf, 1f) || popup.ObstacleId != gate.Id)
                    faults.Add($"level {level}: a tap on the lock of {gate.Type} at {at} opens no popup for it");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>
    /// The gated levels a new player meets a gate on through a lesson that points at its lock, or that the lock's tap
    /// brings on (a puzzle's), read from the lesson set.
    /// </summary>
    public static TheoryData<int> LessonGatedLevels()
    {
        var gated = GatedLevels().ToHashSet();
        var levels = new TheoryData<int>();
        foreach (var level in Cobbleroam.TestSupport.BoardLessons.All().Where(l => AsksForTheLock(l) || MetOnTheLock(l))
                     .SelectMany(l => l.levelNumbers).Where(gated.Contains).Distinct().Order())
            levels.Add(level);
        return levels;
    }

    private static bool AsksForTheLock(TutorialNodeData lesson) => lesson.tutorialsActions.Any(s =>
        s.tutorialActionType == TutorialNodeData.TutorialActionType.gameBoard
        && s.gameBoardData.condition is Condition.ObstaclePopUp or Condition.ObstacleUnlock);

    private static bool MetOnTheLock(TutorialNodeData lesson) => lesson.tutorialStartCondition == Start.MinigameOpened;

    [Theory]
    [MemberData(nameof(LessonGatedLevels))]
    public void A_new_player_s_lesson_shows_the_gate_s_lock_whole_in_the_view_where_it_asks_for_the_tap(int level)
    {
        var lessons = Cobbleroam.TestSupport.BoardLessons.All().Where(l => l.levelNumbers.Contains(level)).ToList();
        using var run = GameRun.ReturningPlayer(level);
        // Every lesson of this level is new; those of the levels before it were met there.
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User, lessons.Select(l => l.tutorialName).ToArray());
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f), "the start never ended");
        var board = mm.GetBoard()!;
        var records = board.GetStrategy<ObstaclesStrategy>()!.Records;
        var popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
        var faults = new List<string>();

        ObstacleUnlockingData GateOf(TutorialNodeData lesson)
        {
            var id = lesson.tutorialsActions.First(s => s.gameBoardData.condition is Condition.ObstaclePopUp or Condition.ObstacleUnlock).gameBoardData.obstacleID;
            return records.Single(r => r.Id == id && r.HasLock && r.LockedButton != null);
        }

        void ReadTheTip(TutorialNodeData lesson)
        {
            var tip = lesson.tutorialsActions[0].uiData.formData.textID;
            Assert.True(run.Until(() => FirstMechanicLessonsTests.ShownWindow()?.formData?.textID == tip, 8f), $"{lesson.tutorialName}: no tip {tip}");
            run.Click(FirstMechanicLessonsTests.ShownWindow()!.form!.gameObject);
        }

        // The view at rest, the lock checked where it is drawn and tapped there: its popup opens for this gate.
        bool TapTheLock(ObstacleUnlockingData gate, string when)
        {
            Assert.True(run.Until(() => !board.IsCameraMoving && LevelFlowTests.Waiting(board), 6f), $"level {level}, {when}: the board never settled");
            run.Seconds(0.5f);
            if (LockOutsideTheView(level, mm, gate) is { } fault) { faults.Add(fault + ", " + when); return false; }
            var at = LockScreenRect(mm, gate).center;
            run.Backend.ClickAt(at);
            run.Frames(3);
            if (run.Until(() => popup.gameObject.activeSelf, 1f) && popup.ObstacleId == gate.Id) return true;
            faults.Add($"level {level}: a tap on the lock of {gate.Type} at {at} opens no popup for it, {when}");
            return false;
        }

        bool Shown(TutorialNodeData lesson) => run.Gm.Settings!.User.tutorialsSavingData.Any(t =>
            t.tutorialName == lesson.tutorialName && t.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown);

        // The gate shown at the start: the lesson takes the view to it and waits for its lock's tap; the popup
        // closed, the view goes back onto the area, where the lock is tapped in plain play.
        foreach (var lesson in lessons.Where(l => l.tutorialStartCondition == Start.AtStart && AsksForTheLock(l)))
        {
            var gate = GateOf(lesson);
            Assert.True(run.Until(() => !board.IsCameraMoving, 6f), "the view never came to rest on the area");
            var framed = board.CameraPosition;
            ReadTheTip(lesson);
            Assert.True(run.Until(() => EngineObject.FindObjectOfType<GameBoardTutorialActionsController>() != null && TutorialGate.FaderIsActivated, 5f),
                $"{lesson.tutorialName}: the gate is not shown");
            if (TapTheLock(gate, $"while {lesson.tutorialName} shows it")) run.Backend.ClickAt(new Vector2(20f, 20f));
            Assert.True(run.Until(() => Shown(lesson) && !TutorialGate.FaderIsActivated, 4f), $"{lesson.tutorialName} did not end on the popup");
            var back = $"once {lesson.tutorialName} has taken the view back";
            if (TapTheLock(gate, back)) run.Backend.ClickAt(new Vector2(20f, 20f));
            // Back where the area was framed with its gate, not merely somewhere the lock still shows.
            if (board.CameraPosition != framed) faults.Add($"level {level}: the view rests at {board.CameraPosition} {back}, the area was framed at {framed}");
            run.Seconds(0.5f);
        }

        // The tool found: a lesson that starts on it points at the lock again, one that starts on the puzzle waits
        // for the tap in plain play.
        var found = lessons.FirstOrDefault(l => l.tutorialStartCondition == Start.ObstacleItemCollected && AsksForTheLock(l));
        var puzzle = lessons.FirstOrDefault(MetOnTheLock);
        var gates = found != null ? new List<ObstacleUnlockingData> { GateOf(found) }
            : records.Where(r => r.HasLock && r.LockedButton != null && (puzzle == null || r.Required == ObstacleUnlockingData.PuzzleRequirement)).ToList();
        Assert.NotEmpty(gates);
        foreach (var gate in gates)
        {
            Found(gate.Item!);
            if (found != null)
            {
                ReadTheTip(found);
                Assert.True(run.Until(() => EngineObject.FindObjectOfType<GameBoardTutorialActionsController>() != null && TutorialGate.FaderIsActivated, 5f),
                    $"{found.tutorialName}: the gate is not shown");
            }
            var when = found != null ? $"while {found.tutorialName} points at it" : "with its tool in hand";
            if (!TapTheLock(gate, when)) continue;
            Assert.True(popup.UseEnabled, $"level {level}: the popup of {gate.Type} offers no Use {when}");
            if (puzzle == null) continue;
            // The tool used, the gate's puzzle comes in and brings its lesson.
            run.Click(popup.transform.Find("ButtonOk")!.gameObject);
            var tip = puzzle.tutorialsActions[0].uiData.formData.textID;
            Assert.True(run.Until(() => FirstMechanicLessonsTests.ShownWindow()?.formData?.textID == tip, 5f), $"{puzzle.tutorialName}: no tip {tip} over the puzzle");
            break;
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    private static void Found(string item) => ObstacleTools.Found(item);

    private static Rect LockScreenRect(MatchManager mm, ObstacleUnlockingData gate) => ObstacleTools.LockOnScreen(mm, gate);

    /// <summary>What keeps the player from seeing the whole lock, or null when it is drawn whole inside the room.</summary>
    private static string? LockOutsideTheView(int level, MatchManager mm, ObstacleUnlockingData gate)
    {
        var go = mm.Presenter!.ObjectOf(gate.LockedButton!);
        if (go == null || !go.activeInHierarchy) return $"level {level}: the lock of {gate.Type} is not shown";
        var rect = LockScreenRect(mm, gate);
        var room = BoardCameraScaler.Room(Screen.width, Screen.height);
        const float e = 0.5f;
        if (rect.xMin < room.xMin - e || rect.xMax > room.xMax + e || rect.yMin < -e || rect.yMax > Screen.height + e)
            return $"level {level}: the lock of {gate.Type} at {rect} reaches out of the board's view {room}";
        // The frame drew it, and drew all of it: the room's clip cuts nothing off.
        var renderer = go.GetComponent<SpriteRenderer>()!;
        var drawn = RenderSystem.Frame.Passes.Where(p => p.camera == Camera.main && p.target == null)
            .SelectMany(p => Enumerable.Range(0, p.list.CommandCount).Select(i => p.list[i]))
            .Where(c => ReferenceEquals(c.source, renderer)).Select(c => c.bounds).ToList();
        if (drawn.Count == 0) return $"level {level}: the lock of {gate.Type} at {rect} was not drawn";
        if (drawn.All(d => d.width < rect.width - 1f || d.height < rect.height - 1f))
            return $"level {level}: the lock of {gate.Type} was drawn cut to {drawn[0]} of {rect}";
        return null;
    }
}
