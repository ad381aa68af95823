/*
 * Plays the guided lessons of single levels on a booted game and answers them with the clicks,
 * swaps, hovers and key presses a player would use. Enter is the usual start: it leaves only the
 * wanted lessons unseen, loads the level and hands back the run and its board. A test then waits
 * for the tip with ShownWindow, clicks it, picks up the board step with Step if the lesson has
 * one, and watches Shown for the saved sign that the lesson is over. The static TutorialGate tells
 * whether the board is dimmed or blocked, so its flags are awaited before a move is made.
 */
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
using Cobbleroam.Mechanics.Treasures;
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
    /// <summary>
    /// Gives the tip only once it has come to rest: no animation running, less than 1 unit from its
    /// stop height, and its data set. A tip still sliding gives null, so callers do not click a
    /// moving window, and a null here means only that no tip stands still on screen.
    /// </summary>
    internal static TutorialWindowController? ShownWindow() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && !w.activatedAnimation && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f && w.formData != null);

    /// <summary>
    /// The last 30 log lines, for failure messages. C# evaluates arguments from left to right, so a
    /// Tail passed after an Until shows the log as it stood once the wait was over.
    /// </summary>
    private static string Tail(GameRun run) => string.Join("\n", run.Log.TakeLast(30));

    private static (GameRun run, MatchBoard board) Enter(int level, params TN[] lessons) => Enter(level, null, lessons);

    /// <summary>
    /// The order matters: the seed and the seen lessons must be set before the match scene loads,
    /// because the board is dealt and the lessons are queued from them. A null seed keeps the run's
    /// own random state. The caller owns the returned run and has to dispose it, hence the "using
    /// var _ = run" in the tests.
    /// </summary>
    private static (GameRun run, MatchBoard board) Enter(int level, int? seed, params TN[] lessons)
    {
        var run = GameRun.ReturningPlayer(level);
        // The board's chips are drawn at random; a seed other than the run's own deals the level another board.
        if (seed is { } s) Cobbleroam.Engine.Random.InitState(s);
        // Only the lessons under test are new: the others of the level would queue before or after it.
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User, lessons);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        // Waits for the map and the end of the level's intro, so callers start from a board that
        // is laid out and about to show its first lesson.
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 10f));
        return (run, mm.GetBoard()!);
    }

    /// <summary>
    /// Reads the player's saved data and not the screen. A lesson with no entry, or with an entry
    /// in another state, counts as not shown.
    /// </summary>
    private static bool Shown(GameRun run, TN lesson) =>
        run.Gm.Settings!.User.tutorialsSavingData.Any(t => t.tutorialName == lesson && t.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown);

    /// <summary>
    /// A lesson whose tip leads to a forced match: the match it lifts holds what it teaches, on whatever board the
    /// level deals (the seeds), since the level's own chips make the move the lesson lifts.
    /// </summary>
    public static TheoryData<int, TN, string, string, int> MatchLessons()
    {
        var cases = new TheoryData<int, TN, string, string, int>();
        // Seven seeds with two lessons each give 14 cases, so a lesson that picks a fitting move
        // on only some boards is found out.
        foreach (var seed in new[] { 1, 2, 3, 4, 5, 6, 7 })
        {
            cases.Add(5, TN.TUTORIAL_5, "Tutor_Board_Chains", "chain", seed);
            cases.Add(6, TN.TUTORIAL_8, "Tutor_Board_Rocks", "rock", seed);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(MatchLessons))]
    public void A_match_lesson_lifts_a_move_through_what_it_teaches_and_ends_on_that_swap(int level, TN lesson, string tip, string feature, int seed)
    {
        var (run, board) = Enter(level, seed, lesson);
        using var _ = run;
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == tip, 8f), "no tip " + tip + ":\n" + Tail(run));
        run.Click(ShownWindow()!.form!.gameObject);
        GameBoardTutorialActionsController? step = null;
        // The lambda stores the step it finds in the outer variable, so after the wait the step is
        // at hand without a second search. The dimmed board is awaited too, since the step object
        // alone does not show that its cells are lifted.
        Assert.True(run.Until(() => (step = EngineObject.FindObjectOfType<GameBoardTutorialActionsController>()) != null && TutorialGate.FaderIsActivated, 5f), Tail(run));
        // Both conditions are needed before a swap: the board has to be idle, and the lesson must
        // have stopped blocking play.
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && !TutorialGate.GameplayIsBlocked, 5f));
        // Any feature other than "chain" is tested as a rock, so a new kind of lesson in
        // MatchLessons needs its own case here.
        Func<Cell, bool> teaches = feature == "chain" ? c => c.IsChain() : c => c.TileType == TileType.TT_ItemRock;
        Assert.Contains(step!.FrameCells, c => teaches(c));
        // The step lifts more cells than the two to be swapped; selectedToMatch marks those two.
        // Both must be selectable, or the player could not make the move being asked for.
        var pair = step.FrameCells.Where(c => c.selectedToMatch).ToList();
        Assert.Equal(2, pair.Count);
        Assert.All(pair, c => Assert.True(board.MatchCore.CanSelect(c)));
        // Taken before the swap, because opening a stone changes its CellType and the cells could
        // not be found by it afterwards.
        var rocks = board.MapData!.AllCells().Where(c => c.CellType == CellType.CT_ItemInRock).ToList();
        Assert.True(board.SwapCell(pair[0], pair[1]));
        Assert.True(run.Until(() => !TutorialGate.FaderIsActivated, 3f));
        Assert.True(run.Until(() => Shown(run, lesson), 5f), Tail(run));
        // The stone the lesson shows cracks open on the lesson's own swap: the level may end before another match reaches it.
        if (feature == "rock")
            Assert.True(run.Until(() => rocks.TrueForAll(c => c.CellType != CellType.CT_ItemInRock), 3f),
                "the rune stone is still shut after the lesson's swap: " + string.Join(", ", rocks.Select(c => c.BoardPos)));
    }

    public static TheoryData<TN, string, ChipType, string> SpecialLessons => new()
    {
        // the lesson, its first tip, the piece its run makes, the note that says what the piece does and how
        { TN.TUTORIAL_2, "Tutor_Board_Match4", ChipType.Amphora, "Tutor_Board_AmphoraMade" },
        { TN.TUTORIAL_3, "Tutor_Board_Match5", ChipType.Bomb, "Tutor_Board_BombMade" },
    };

    [Theory]
    [MemberData(nameof(SpecialLessons))]
    public void A_special_piece_lesson_shows_the_piece_its_run_made_says_what_it_does_and_has_it_used(TN lesson, string tip, ChipType piece, string note)
    {
        var (run, board) = Enter(3, lesson);
        using var _ = run;
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == tip, 8f), "no tip " + tip + ":\n" + Tail(run));
        run.Click(ShownWindow()!.form!.gameObject);
        GameBoardTutorialActionsController? step = null;
        Assert.True(run.Until(() => (step = Step()) != null && TutorialGate.FaderIsActivated && LevelFlowTests.Waiting(board) && !TutorialGate.GameplayIsBlocked, 5f), Tail(run));
        // For these lessons the step's first two cells are the swap, so their order in FrameCells
        // matters.
        var pair = step!.FrameCells.Take(2).ToList();
        Assert.True(board.SwapCell(pair[0], pair[1]));

        // The run made the piece; once the board has settled the next step lifts it, with a note beside it and no window over it.
        GameBoardTutorialActionsController? shown = null;
        // The first step may still be found for a while after the swap, so the new one is told
        // apart by reference. Up to 10 s are allowed because the run has to clear and the board
        // has to settle first.
        Assert.True(run.Until(() => (shown = Step()) != null && shown != step && TutorialGate.FaderIsActivated, 10f), "the made piece was not shown:\n" + Tail(run));
        // The lifted piece comes first in the new step's cells, and its neighbours follow.
        var made = shown!.FrameCells[0];
        Assert.Equal(piece, made.ChipType);
        Assert.Null(ShownWindow());
        SimpleInfoPopUp? popup = null;
        Assert.True(run.Until(() => (popup = EngineObject.FindObjectsOfType<SimpleInfoPopUp>().FirstOrDefault(p => p.gameObject.activeInHierarchy)) != null, 2f));
        Assert.Equal(Localer.GetText(note), popup!.text!.text);
        // Casts a ray at the piece's own place on screen and goes through the whole list of hits,
        // so the note is caught lying over the piece even when something else is on top.
        var cell = board.CellToScreen(made.BoardPos);
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = new Vector2(cell.x, cell.y) }, hits);
        Assert.DoesNotContain(hits, h => h.gameObject != null && h.gameObject.transform.IsChildOf(popup.transform));

        // Used as the note says: swapped with a neighbour, it goes off and the lesson is done.
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && !TutorialGate.GameplayIsBlocked, 5f));
        // Skips the piece itself and takes a neighbour that can be swapped; First throws when
        // there is none, which fails the test.
        var neighbour = shown.FrameCells.Skip(1).First(c => board.MatchCore.CanSelect(c));
        Assert.True(board.SwapCell(made, neighbour));
        Assert.True(run.Until(() => Shown(run, lesson), 8f), Tail(run));
        // A note already on its way out is allowed, as it may still be fading when the lesson is
        // saved as shown.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<SimpleInfoPopUp>(), p => p.gameObject.activeInHierarchy && !p.startedHiding);
    }

    /// <summary>
    /// Goes from board position to world to screen and clicks there, so the tap takes the same way
    /// as a player's. Three frames are then stepped to let the game answer it.
    /// </summary>
    private static void Tap(GameRun run, MatchManager mm, BoardPos p)
    {
        var s = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(p));
        run.Backend.ClickAt(new Vector2(s.x, s.y));
        run.Frames(3);
    }

    /// <summary>
    /// Null when no board step is running; the tests use that as the sign that a step has gone.
    /// </summary>
    private static GameBoardTutorialActionsController? Step() => EngineObject.FindObjectOfType<GameBoardTutorialActionsController>();

    [Fact]
    public void The_first_gate_is_shown_at_the_start_and_opened_once_its_tool_is_found_each_with_the_board_dimmed_round_it()
    {
        var (run, board) = Enter(13, TN.TUTORIAL_10, TN.TUTORIAL_12);
        using var _ = run;
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        // Single throws unless the level has exactly one locked obstacle, so the rest of the test
        // is sure of its gate.
        var gate = board.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.HasLock);
        // The popup is looked up with true because it is inactive at this point; the test later
        // waits for it to become active.
        var popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
        // Picks the gate cell to tap: on the starting area's side, in the row nearest the gate's
        // centre. With the centre at y 5 and cells at y 3, 5 and 8 the distances are 2, 0 and 3,
        // so the cell at 5 is taken.
        var left = gate.Cells.Where(c => c.AreaIndex == 0).OrderBy(c => Math.Abs(c.BoardPos.y - gate.Center.y)).First().BoardPos;

        // The popup lesson: the tip, then only the gate is lifted; its popup shown and closed ends the lesson.
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_ObstaclePopUp", 8f), Tail(run));
        run.Click(ShownWindow()!.form!.gameObject);
        Assert.True(run.Until(() => Step() != null && TutorialGate.FaderIsActivated, 5f), Tail(run));
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 5f));
        Assert.All(gate.Cells, c => Assert.True(c.selectedByTutorial));
        Assert.NotNull(EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Arrows.SimpleArrow>().FirstOrDefault());
        // The chip lies in the active area and inside the active rectangle, so being off limits
        // would not explain a refusal: it is the lesson that holds the board.
        var chip = board.MapData!.AllCells().First(c => c.IsChip() && c.AreaIndex == 0 && board.IsCellInActiveRect(c));
        Assert.False(board.MatchCore.CanSelect(chip), "the board takes no swap while the gate is shown");
        run.Seconds(1f);
        Tap(run, mm, left);
        Assert.True(run.Until(() => popup.gameObject.activeSelf, 1f), "the lifted gate shows no popup");
        // No tool has been found yet, so the popup explains the gate but offers no Use. The click
        // near the screen's corner then closes it, which is what ends this lesson.
        Assert.False(popup.UseEnabled);
        run.Backend.ClickAt(new Vector2(20f, 20f));
        Assert.True(run.Until(() => Shown(run, TN.TUTORIAL_10), 3f), Tail(run));
        Assert.True(run.Until(() => !TutorialGate.FaderIsActivated && Step() == null, 3f));
        Assert.True(board.activeMovingThroughAreas);

        // The tool found: the unlock lesson lifts the gate again and ends when the tool has opened it.
        ObstacleTools.Found(nameof(GameData.ItemType.OB_battleshield));
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_ObstacleUnlock", 8f), Tail(run));
        run.Click(ShownWindow()!.form!.gameObject);
        Assert.True(run.Until(() => Step() != null && TutorialGate.FaderIsActivated, 5f), Tail(run));
        run.Seconds(1.5f);
        // Its arrow points at the gate's lock.
        var lockObject = mm.Presenter!.ObjectOf(gate.LockedButton!)!.transform;
        Assert.Contains(EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Arrows.SimpleArrow>(), a => a.Target == lockObject);
        Tap(run, mm, left);
        // Now that the tool has been found, the same tap must bring the popup with Use enabled.
        Assert.True(run.Until(() => popup.gameObject.activeSelf && popup.UseEnabled, 1f), "the gate's popup offers no Use");
        run.Click(popup.transform.Find("ButtonOk")!.gameObject);
        Assert.True(run.Until(() => Shown(run, TN.TUTORIAL_12), 6f), Tail(run));
        Assert.True(gate.Unlocked);
        Assert.False(TutorialGate.FaderIsActivated);
    }

    [Fact]
    public void Tiles_cleared_while_the_unlock_lesson_runs_bring_the_finish_window_only_after_the_lesson_is_answered()
    {
        var (run, board) = Enter(13, TN.TUTORIAL_12);
        using var _ = run;
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        var gate = board.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.HasLock);
        var popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
        var left = gate.Cells.Where(c => c.AreaIndex == 0).OrderBy(c => Math.Abs(c.BoardPos.y - gate.Center.y)).First().BoardPos;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));

        // The last move finds the gate's tool and clears the last level tile together.
        ObstacleTools.Found(nameof(GameData.ItemType.OB_battleshield));
        // Sets the counters by hand to what a cleared level would show. Each area keeps its own
        // count besides the whole board's, so both are filled, and the event then tells the game
        // that the numbers have changed.
        var whole = board.MatchBoardData.BadgeStatistic;
        whole.ClearedLevelTiles = whole.TotalLevelTiles;
        foreach (var kv in board.MatchBoardData.AreaData) kv.Value.BadgeStatistic.ClearedLevelTiles = kv.Value.BadgeStatistic.TotalLevelTiles;
        EventManager.CallOnUpdateGameBoardStatistic();

        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_ObstacleUnlock", 8f), Tail(run));
        run.Click(ShownWindow()!.form!.gameObject);
        Assert.True(run.Until(() => Step() != null && TutorialGate.FaderIsActivated, 5f), Tail(run));
        run.Seconds(1.5f);
        Tap(run, mm, left);
        Assert.True(run.Until(() => popup.gameObject.activeSelf && popup.UseEnabled, 1f), "the gate's popup offers no Use");

        // The banner has long played out: the finish window still waits, and the popup's Use takes the tap.
        Assert.True(run.Until(() => board.MatchBoardData.GoldTilesClearedAnimShowed, 8f), "the tiles-cleared banner never flew out");
        // Gives the finish window 6 s more after the banner to open wrongly, so the check below
        // does not pass merely by looking too early.
        run.Seconds(6f);
        Assert.False(FinishWindowUp(run), "the finish window opened over the running lesson");
        var use = popup.transform.Find("ButtonOk")!.gameObject;
        var hits = new List<RaycastResult>();
        EventSystem.current!.RaycastAll(new PointerEventData(EventSystem.current) { position = GameRun.ScreenPoint(use) }, hits);
        // The first hit is the topmost object, the one a real tap would reach. IsChildOf is also
        // true for the object itself, so the button and its label both count, and an empty list is
        // reported as "nothing".
        var top = hits.Count > 0 ? hits[0].gameObject : null;
        Assert.True(top != null && top.transform.IsChildOf(use.transform), "the Use button is covered by " + (top?.name ?? "nothing"));
        run.Click(use);
        Assert.True(run.Until(() => Shown(run, TN.TUTORIAL_12), 6f), Tail(run));
        Assert.True(gate.Unlocked);

        // The lesson answered, the window the cleared tiles bring comes.
        Assert.True(run.Until(() => FinishWindowUp(run), 5f), "no finish window after the lesson");
    }

    /// <summary>
    /// False when the form is missing, inactive or already hiding, so a window on its way out does
    /// not count as open.
    /// </summary>
    private static bool FinishWindowUp(GameRun run) =>
        run.Flow.GetFormFromID(UIConsts.FORM_ID.FINISHLEVEL_WINDOW) is { activeInHierarchy: true } w && !w.GetComponent<BaseUIController>()!.IsHiding;

    [Fact]
    public void A_new_player_on_level_13_finds_the_shield_reads_the_unlock_tip_and_is_pointed_at_the_gates_lock()
    {
        // Starts a new player at level 13 with all but these two lessons seen, then lets the level
        // be played, with up to 900 s of game time, instead of handing over the tool.
        using var player = NewPlayer.Fresh(p =>
        {
            p.CurrentLevelNumber = 13;
            Cobbleroam.TestSupport.BoardLessons.Seen(p, TN.TUTORIAL_10, TN.TUTORIAL_12);
        });
        // The arrow is there for only part of the lesson, while the wait ends when the lesson is
        // saved as shown. The flag is therefore gathered with |= on each check and stays true once
        // the arrow has been seen on the lock.
        var pointedAtLock = false;
        player.Until(() =>
        {
            // Looks only while the unlock lesson is the current one and has a board step. With the
            // scene or the board not there yet, the pattern fails and the wait simply goes on.
            if (NewPlayer.Engine is { CurrentTutorial.tutorialName: TN.TUTORIAL_12, GBTutorialController: { } step }
                && EngineObject.FindObjectOfType<MatchManager>() is { } mm && mm.GetBoard() is { } board)
            {
                var gate = board.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.HasLock);
                var lockObject = gate.LockedButton == null ? null : mm.Presenter!.ObjectOf(gate.LockedButton)?.transform;
                pointedAtLock |= lockObject != null && EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Arrows.SimpleArrow>().Any(a => a.Target == lockObject);
            }
            return Shown(player.Run, TN.TUTORIAL_12);
        }, 900f, "the gate's unlock lesson was not played on level 13");
        Assert.True(pointedAtLock, "the unlock lesson's arrow never pointed at the gate's lock");
        Assert.DoesNotContain(player.Run.Log, l => l.StartsWith("Arrow actions are skipped", StringComparison.Ordinal));
    }

    [Fact]
    public void The_chest_lesson_lifts_the_chest_points_at_its_middle_and_ends_when_the_pointer_rests_on_it()
    {
        var (run, board) = Enter(11, TN.TUTORIAL_18);
        using var _ = run;
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        var chest = board.GetStrategy<TreasureChestStrategy>()!.Chests.Single();
        // Pins the chest's place in the level, because the arrow is measured below against the
        // cell at (10, 4).
        Assert.Equal(new BoardPos(10, 4), chest.Pos);
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_Chest", 8f), Tail(run));
        run.Click(ShownWindow()!.form!.gameObject);
        Assert.True(run.Until(() => Step() != null && TutorialGate.FaderIsActivated, 5f), Tail(run));
        // Being lifted shows as the sorting layer: the objects of all the chest's cells must be
        // drawn on the layer above the dimming.
        Assert.All(chest.Cells, c => Assert.Equal("UnderUIEffects", c.ChestObject!.SortingGroup?.Layer));
        var arrow = EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Arrows.SimpleArrow>().Single();
        run.Seconds(0.8f);
        var middle = mm.Presenter!.GetCellObject(board.GetCell(10, 4)!)!.transform.position;
        // The arrow must stand straight above the chest: the same x to within 0.01, and a higher
        // y. The 0.8 s before let it reach its place.
        Assert.True(Math.Abs(arrow.transform.position.x - middle.x) < 0.01f && arrow.transform.position.y > middle.y,
            $"the arrow stands at {arrow.transform.position}, the chest's middle at {middle}");
        Assert.False(Shown(run, TN.TUTORIAL_18));
        var s = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(chest.Pos));
        // Only moves the pointer and does not click, since resting on the chest is what completes
        // this lesson.
        run.Backend.MovePointer(new Vector2(s.x, s.y));
        Assert.True(run.Until(() => Shown(run, TN.TUTORIAL_18), 3f), Tail(run));
        Assert.True(run.Until(() => !TutorialGate.FaderIsActivated && Step() == null, 3f));
        // The board must be given back: at least one chip within reach can be selected again.
        Assert.Contains(board.MapData!.AllCells(), c => c.IsChip() && board.IsCellInActiveRect(c) && board.MatchCore.CanSelect(c));
    }

    [Fact]
    public void The_gem_lesson_waits_for_the_golden_tiles_then_points_at_the_key_left_on_the_board()
    {
        var (run, board) = Enter(12, TN.TUTORIAL_19);
        using var _ = run;
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 5f));
        // The level that teaches the keys drops its first key down the board's chosen column.
        var key = board.MapData!.AllCells().Single(c => c.ChipType == ChipType.OrangeGemBlocker);
        Assert.Equal(Cobbleroam.Mechanics.Obstacles.GemBlockerStrategy.KeyRunCell.x, key.BoardPos.x);
        // A full second with no tip shows that the lesson is waiting for the golden tiles and does
        // not open at the start.
        run.Seconds(1f);
        Assert.Null(ShownWindow());
        Assert.False(Shown(run, TN.TUTORIAL_19));

        // The player's matches clear the golden tiles (here at once); the wall and its key are still there.
        Cobbleroam.DevTools.MatchCheats.ClearGoldTiles(board);
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_GemKey", 8f), Tail(run));
        run.Click(ShownWindow()!.form!.gameObject);
        // The lesson has two tips in a row; closing the first brings the second, which is the one
        // with the arrow.
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_GemOnBoard", 5f), Tail(run));
        run.Seconds(0.8f);
        // Looked up afresh, because the key is a chip and may now lie in another cell than the one
        // found before the tiles were cleared. First is used since further keys may have dropped
        // by now.
        key = board.MapData!.AllCells().First(c => c.ChipType == ChipType.OrangeGemBlocker);
        var arrow = EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Arrows.SimpleArrow>().Single();
        var at = mm.Presenter!.GetCellObject(key)!.transform.position;
        Assert.True(Math.Abs(arrow.transform.position.x - at.x) < 0.01f && arrow.transform.position.y > at.y,
            $"the arrow stands at {arrow.transform.position}, the key at {at}");
        run.Click(ShownWindow()!.form!.gameObject);
        Assert.True(run.Until(() => Shown(run, TN.TUTORIAL_19), 3f), Tail(run));
        Assert.True(run.Until(() => Step() == null, 3f));
    }

    [Fact]
    public void The_portal_lessons_tell_of_the_gems_at_the_start_and_once_it_opens_point_at_the_portal_until_the_player_goes_through()
    {
        var (run, board) = Enter(15, TN.TUTORIAL_20, TN.TUTORIAL_21);
        using var _ = run;
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_Portal", 8f), Tail(run));
        run.Click(ShownWindow()!.form!.gameObject);
        Assert.True(run.Until(() => Shown(run, TN.TUTORIAL_20), 3f), Tail(run));
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 5f));
        Assert.False(Shown(run, TN.TUTORIAL_21));

        // The gem brought down to the portal (here taken at once) opens it.
        var gem = board.MapData!.AllCells().Single(c => c.ChipType == ChipType.PortalGem);
        // Reports the gem as collected at its own place, which spares the test from playing it
        // down the board.
        board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, gem.BoardPos);
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_PortalOpen", 6f), Tail(run));
        Assert.True(TutorialGate.FaderIsActivated);
        // The portal's place in this level. It is an obstacle cell, and it has to be among the
        // cells the step lifts.
        var portal = board.GetCell(40, 14)!;
        Assert.Equal(CellType.CT_Obstacle, portal.CellType);
        Assert.Contains(portal, Step()!.FrameCells);
        run.Seconds(0.8f);
        var arrow = EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Arrows.SimpleArrow>().Single();
        var at = mm.Presenter!.GetCellObject(portal)!.transform.position;
        Assert.True(Math.Abs(arrow.transform.position.x - at.x) < 0.01f && arrow.transform.position.y > at.y,
            $"the arrow stands at {arrow.transform.position}, the portal at {at}");
        run.Click(ShownWindow()!.form!.gameObject);
        run.Seconds(0.5f);
        // Here closing the tip is only half the answer: the lesson stays open until the portal
        // itself is tapped.
        Assert.False(Shown(run, TN.TUTORIAL_21), "closing the tip is not going through");
        Tap(run, mm, portal.BoardPos);
        Assert.True(run.Until(() => Shown(run, TN.TUTORIAL_21), 4f), Tail(run));
        // Areas count from 0, so 1 means that the player has moved on from the starting area to
        // the second.
        Assert.Equal(1, board.MatchBoardData.ActiveArea);
        Assert.False(TutorialGate.FaderIsActivated);
    }

    [Fact]
    public void The_first_puzzle_is_explained_over_its_window_when_the_gate_opens_it()
    {
        var (run, board) = Enter(26, TN.TUTORIAL_22);
        using var _ = run;
        var gate = board.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.Type == "pulldowngate");
        // The puzzle's lesson must not show on the bare board; it belongs to the puzzle window
        // that the gate opens.
        run.Seconds(1f);
        Assert.Null(ShownWindow());
        // The tool found and used on the gate (as the popup's Use button does): its puzzle comes in.
        Cobbleroam.Tests.Minigames.MinigameWindowFlowTests.OpenByObstacle(run, gate);
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_Puzzle", 5f), Tail(run));
        run.Click(ShownWindow()!.form!.gameObject);
        Assert.True(run.Until(() => Shown(run, TN.TUTORIAL_22), 3f), Tail(run));
        Assert.True(EngineObject.FindObjectOfType<Cobbleroam.Minigames.MinigameWindow>()!.Active, "the lesson leaves the puzzle open");
    }

    [Fact]
    public void Escape_over_the_puzzle_s_tip_puts_the_tip_away_and_leaves_the_puzzle_open()
    {
        var (run, board) = Enter(26, TN.TUTORIAL_22);
        using var _ = run;
        var gate = board.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.Type == "pulldowngate");
        var window = Cobbleroam.Tests.Minigames.MinigameWindowFlowTests.OpenByObstacle(run, gate);
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_Puzzle", 5f), Tail(run));
        // One press must be used up by the topmost window alone. If it also reached the puzzle,
        // the window would close and the cancel would be logged, and both are checked after a
        // second's wait.
        run.Backend.Tap(Cobbleroam.Engine.Input.KeyCode.Escape);
        Assert.True(run.Until(() => Shown(run, TN.TUTORIAL_22), 3f), "Escape did not put the tip away\n" + Tail(run));
        run.Seconds(1f);
        Assert.True(window.Active && !window.IsHiding, "Escape over the tip closed the puzzle under it");
        Assert.DoesNotContain("OnMinigameCanceled", run.Log);
        // The tip gone, the next press is the puzzle's.
        run.Backend.Tap(Cobbleroam.Engine.Input.KeyCode.Escape);
        Assert.True(run.Until(() => !window.Active || window.IsHiding, 3f), "the puzzle did not take the next press");
    }

    [Fact]
    public void The_puzzle_tip_goes_with_its_puzzle_when_the_board_comes_back()
    {
        // Covers the tip that is never answered: the puzzle is solved and its reward claimed while
        // the tip still stands over it.
        var (run, board) = Enter(26, TN.TUTORIAL_22);
        using var _ = run;
        var gate = board.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.Type == "pulldowngate");
        var window = Cobbleroam.Tests.Minigames.MinigameWindowFlowTests.OpenByObstacle(run, gate);
        Assert.True(run.Until(() => ShownWindow()?.formData?.textID == "Tutor_Board_Puzzle", 5f), Tail(run));
        // The player solves the puzzle under the tip and takes the reward, leaving the tip where it is.
        Assert.True(window.SolveForBot());
        Assert.True(run.Until(() => window.RewardWindow is { IsShowing: true, IsHiding: false }, 8f), Tail(run));
        window.RewardWindow!.ButtonClaimOnClick();
        Assert.True(run.Until(() => !window.Active && gate.Unlocked, 8f), Tail(run));
        // The board is back only when it is idle and no window is left; a tip that outlived its
        // puzzle would keep this from coming true.
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow(), 6f),
            "the board did not come back: tip " + ShownWindow()?.formData?.textID + ", window " + run.Flow.TopShownWindow);
        Assert.Null(ShownWindow());
        // The lesson counts as shown although its tip was not clicked, so it will not come up
        // again at the next puzzle.
        Assert.True(Shown(run, TN.TUTORIAL_22));
        var bot = new AutoPlayer(1);
        // A real move is the final proof that neither the tip nor the puzzle still holds the
        // board.
        Assert.True(bot.TryMove(board), "the board takes no move after the puzzle");
    }
}
