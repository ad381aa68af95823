using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Tests.Guidance;

/// <summary>Level 1's first lesson as a new player meets it: each tip, the dimmed board, the taught swap.</summary>
public sealed class BoardLessonFlowTests
{
    // The tips of level 1's first lesson as the set writes them, each followed by the board step it opens.
    private static List<string> FirstLessonTips()
    {
        var steps = TestSupport.BoardLessons.Steps(Consts.TutorialNames.TUTORIAL_1);
        var paired = steps.Count > 0 && steps.Count % 2 == 0 && steps.Select((s, i) => i % 2 == 0
            ? s.tutorialActionType == TutorialNodeData.TutorialActionType.ui && s.uiData.uiType == TutorialNodeData.TutorialUIData.TutorialUIType.form
            : s.tutorialActionType == TutorialNodeData.TutorialActionType.gameBoard).All(x => x);
        Assert.True(paired, "this test plays TUTORIAL_1 as tip windows each followed by a board step; the set has " +
                            string.Join(", ", steps.Select(s => s.tutorialActionType)));
        return steps.Where((_, i) => i % 2 == 0).Select(s => s.uiData.formData.textID).ToList();
    }

    private static TutorialWindowController? ShownWindow() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && !w.activatedAnimation && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f && w.formData != null);

    [Fact]
    public void The_first_match_is_taught_with_a_tip_then_a_dimmed_board_where_only_the_taught_swap_plays()
    {
        using var run = GameRun.ReturningPlayer(1);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f));
        var board = mm.GetBoard()!;
        foreach (var tip in FirstLessonTips())
        {
            Assert.True(run.Until(() => ShownWindow()?.formData?.textID == tip, 8f), "no tip " + tip + ":\n" + string.Join("\n", run.Log.TakeLast(15)));
            run.Click(ShownWindow()!.form!.gameObject);
            GameBoardTutorialActionsController? step = null;
            Assert.True(run.Until(() => (step = EngineObject.FindObjectOfType<GameBoardTutorialActionsController>()) != null && TutorialGate.FaderIsActivated, 5f),
                "no board step after " + tip + ":\n" + string.Join("\n", run.Log.TakeLast(40)));
            Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && !TutorialGate.GameplayIsBlocked, 5f));
            var pair = step!.FrameCells.Where(c => c.selectedToMatch).ToList();
            Assert.Equal(2, pair.Count);
            var other = board.MapData!.AllCells().First(c => c.IsChip() && !step.FrameCells.Contains(c) && board.IsCellInActiveRect(c));
            Assert.False(board.MatchCore.CanSelect(other));
            Assert.True(board.SwapCell(pair[0], pair[1]));
            Assert.True(run.Until(() => !TutorialGate.FaderIsActivated, 3f));
        }
        var record = run.Gm.Settings!.User.tutorialsSavingData.Single(t => t.tutorialName == Consts.TutorialNames.TUTORIAL_1);
        Assert.True(run.Until(() => record.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown, 5f));
    }

    [Fact]
    public void The_cave_lesson_leaves_the_board_to_play_so_the_cave_can_be_reached()
    {
        using var run = GameRun.ReturningPlayer(10);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_Cave", 8f), string.Join("\n", run.Log.TakeLast(15)));
        run.Click(ShownWindow()!.form!.gameObject);
        Assert.True(run.Until(() => EngineObject.FindObjectOfType<GameBoardTutorialActionsController>() != null, 5f));
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 5f));
        Assert.False(TutorialGate.FaderIsActivated);
        Assert.False(TutorialGate.GameplayIsBlocked);
        Assert.Contains(board.MapData!.AllCells(), c => board.IsCellInActiveRect(c) && board.MatchCore.CanSelect(c));
    }
}
