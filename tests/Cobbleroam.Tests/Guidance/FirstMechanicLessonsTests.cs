using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using TN = Cobbleroam.Frame.Consts.TutorialNames;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Tests.Guidance;

/// <summary>
/// The lessons of a mechanic's first level, met on that level's real scene by a player who has not seen them: the tip,
/// then the board step lifting what the lesson teaches, answered as the player would answer it.
/// </summary>
public sealed class FirstMechanicLessonsTests
{
    private static TutorialWindowController? ShownWindow() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && !w.activatedAnimation && ((RectTransform)w.form.transform).anchoredPosition.y < 1f && w.formData != null);

    private static string Tail(GameRun run) => string.Join("\n", run.Log.TakeLast(30));

    private static (GameRun run, MatchBoard board) Enter(int level, TN lesson)
    {
        var run = GameRun.ReturningPlayer(level);
        // Only the lesson under test is new: the others of the level would queue before or after it.
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User, lesson);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f));
        return (run, mm.GetBoard()!);
    }

    private static bool Shown(GameRun run, TN lesson) =>
        run.Gm.Settings!.User.tutorialsSavingData.Any(t => t.tutorialName == lesson && t.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown);

    /// <summary>A lesson whose tip leads to a forced match: the match it lifts holds what it teaches.</summary>
    public static TheoryData<int, TN, string, string> MatchLessons => new()
    {
        { 5, TN.TUTORIAL_5, "Tutor_Board_Chains", "chain" },
        { 6, TN.TUTORIAL_8, "Tutor_Board_Rocks", "rock" },
    };

    [Theory]
    [MemberData(nameof(MatchLessons))]
    public void A_match_lesson_lifts_a_move_through_what_it_teaches_and_ends_on_that_swap(int level, TN lesson, string tip, string feature)
    {
        var (run, board) = Enter(level, lesson);
        using var _ = run;
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == tip, 8f), "no tip " + tip + ":\n" + Tail(run));
        run.Click(ShownWindow()!.form!.gameObject);
        GameBoardTutorialActionsController? step = null;
        Assert.True(run.Until(() => (step = EngineObject.FindObjectOfType<GameBoardTutorialActionsController>()) != null && TutorialGate.FaderIsActivated, 5f), Tail(run));
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && !TutorialGate.GameplayIsBlocked, 5f));
        Func<Cell, bool> teaches = feature == "chain" ? c => c.IsChain() : c => c.TileType == TileType.TT_ItemRock;
        Assert.Contains(step!.FrameCells, c => teaches(c));
        var pair = step.FrameCells.Where(c => c.selectedToMatch).ToList();
        Assert.Equal(2, pair.Count);
        Assert.All(pair, c => Assert.True(board.MatchCore.CanSelect(c)));
        Assert.True(board.SwapCell(pair[0], pair[1]));
        Assert.True(run.Until(() => !TutorialGate.FaderIsActivated, 3f));
        Assert.True(run.Until(() => Shown(run, lesson), 5f), Tail(run));
    }
}
