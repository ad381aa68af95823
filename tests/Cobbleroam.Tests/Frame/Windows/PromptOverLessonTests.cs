using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>A prompt opened during a board lesson lies over everything of the lesson.</summary>
public sealed class PromptOverLessonTests
{
    private static TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && !w.activatedAnimation && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f && w.formData != null);

    [Fact]
    public void The_exit_prompt_dims_the_cells_a_board_lesson_raised()
    {
        using var run = GameRun.ReturningPlayer(1);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => ShownTip() != null, 8f), "no lesson tip");
        run.Click(ShownTip()!.form!.gameObject);
        GameBoardTutorialActionsController? step = null;
        Assert.True(run.Until(() => (step = EngineObject.FindObjectOfType<GameBoardTutorialActionsController>()) != null && TutorialGate.FaderIsActivated, 5f));
        run.Seconds(1f);

        Assert.False(run.Gm.AppQuitOnClick());
        run.Seconds(1f);
        Assert.True(run.Flow.IsExitWindow);
        var catcher = run.Flow.GetUICreator()!.ClicksCatcher!;
        var cam = mm.Camera!;
        foreach (var cell in step!.FrameCells)
        {
            var at = cam.WorldToScreenPoint(mm.Presenter!.CellCentre(cell.BoardPos));
            var top = RenderSystem.Frame.TopmostOnScreenAt(new Vector2(at.x, at.y));
            Assert.True(top?.source is Component c && (c.gameObject == catcher || c.transform.IsChildOf(run.Flow.GetFormFromID(UIConsts.FORM_ID.EXIT_GAME_WINDOW)!.transform)),
                $"{cell.BoardPos} shows {top?.label} ({top?.source}) over the prompt's dimming");
        }
    }
}
