/*
 * Plays the painting, spellcasting and difference puzzles in a running game, from the level scene
 * to the win. Level starts a run and waits until the match board is idle, then OpenBoard opens the
 * puzzle window for the obstacle found there. Tests send pointer input, run frames so that it
 * takes effect, and read the board's state afterwards. MinigameBase.Completed is static, so it is
 * shared by the boards and has to be false again whenever a new one opens.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Difference;
using Cobbleroam.Minigames.Painting;
using Cobbleroam.Minigames.Spellcasting;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Minigames;

/// <summary>
/// The painting, spellcasting and difference boards in the puzzle window over the real level scene, played with the
/// pointer: the solver's answer as clicks and drags.
/// </summary>
public sealed class PuzzleBoardFlowTests
{
    /// <summary>
    /// The waits follow the order of loading: first the scene, then the map and the level intro,
    /// then a board that waits for the player. Single makes the level a precondition, as it throws
    /// unless exactly one unlocking obstacle has the given type. The caller owns the returned run
    /// and disposes of it.
    /// </summary>
    internal static (GameRun run, MatchBoard board, int obstacle) Level(int level, string obstacleType)
    {
        var run = GameRun.ReturningPlayer(level);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        var id = board.MatchBoardData.ObstaclesData.Values.OfType<ObstacleUnlockingData>().Single(o => o.Type == obstacleType).Id;
        return (run, board, id);
    }

    /// <summary>
    /// Polls until a board of type T exists and is active, looking it up anew each time, then lets
    /// 0.6 s pass before the caller sends input. The last 15 log lines become the failure message;
    /// they are collected after the wait, so they cover the attempt to open.
    /// </summary>
    internal static T OpenBoard<T>(GameRun run, EMinigameType type, int obstacle, int level) where T : MinigameBase
    {
        run.Open(UIConsts.FORM_ID.MINIGAME_WINDOW, ("type", (object)(int)type), ("obstacleId", (object)obstacle), ("level", (object)level));
        T? found = null;
        Assert.True(run.Until(() => (found = EngineObject.FindObjectOfType<T>()) != null && found.isActiveAndEnabled, 3f),
            string.Join("\n", run.Log.TakeLast(15)));
        run.Seconds(0.6f);
        return found!;
    }

    /// <summary>
    /// Turns a point in the rectangle's own coordinates into a screen position for the pointer. An
    /// overlay canvas is drawn without a camera, so the conversion needs null there; other modes
    /// use the root canvas's camera.
    /// </summary>
    private static Vector2 Screen(RectTransform within, Vector2 local)
    {
        var canvas = within.GetComponentInParent<Canvas>()!.rootCanvas;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        return RectTransformUtility.WorldToScreenPoint(cam, within.TransformPoint(new Vector3(local.x, local.y, 0f)));
    }

    [Fact]
    public void The_painting_is_painted_with_clicks_and_a_drag_and_reopens_whole_after_its_win()
    {
        var (run, _, obstacle) = Level(236, "painbrush");
        using var _ = run;
        var board = OpenBoard<InvisiblePaintingBoard>(run, EMinigameType.InvisiblePainting, obstacle, 3);
        var grid = board.Grid!;
        // A drag along the first picture row's run paints it in one stroke; the other cells are clicked.
        var y0 = Enumerable.Range(0, grid.Size).First(y => Enumerable.Range(0, grid.Size).Count(x => grid.Picture(x, y)) >= 2);
        var run0 = Enumerable.Range(0, grid.Size).Where(x => grid.Picture(x, y0)).ToList();
        // Keeps the leading unbroken run of the row: picture cells at 1, 2 and 5 give 1 and 2.
        // Dragging on to 5 would cross cells outside the picture.
        var first = run0.TakeWhile((x, i) => i == 0 || run0[i - 1] == x - 1).ToList();
        run.Backend.MovePointer(GameRun.ScreenPoint(board.Cell(first[0], y0).gameObject)).Press();
        foreach (var x in first.Skip(1)) run.Backend.MovePointer(GameRun.ScreenPoint(board.Cell(x, y0).gameObject));
        run.Backend.Release();
        // The frames grow with the length of the drag, so that the whole stroke has been played
        // before its marks are read.
        run.Frames(first.Count + 3);
        Assert.All(first, x => Assert.True(grid.Marked(x, y0)));
        // Cells painted by the drag are skipped, since a click on a marked cell would erase it.
        // The check before each click shows that the win waits for the last missing cell.
        for (var y = 0; y < grid.Size; y++)
            for (var x = 0; x < grid.Size; x++)
                if (grid.Picture(x, y) && !grid.Marked(x, y))
                {
                    Assert.False(MinigameBase.Completed);
                    run.Click(board.Cell(x, y).gameObject);
                }
        Assert.True(grid.Completed);
        Assert.True(MinigameBase.Completed && !board.Skipped);
        Assert.Contains(run.Log, l => l.Contains("Won minigame!"));
        run.Seconds(1f);
        // Takes a cell outside the picture, whose paper has faded out a second after the win. The
        // reference is kept so that the same cell can be checked after the reload.
        var faded = Enumerable.Range(0, grid.Size).SelectMany(x => Enumerable.Range(0, grid.Size).Select(y => board.Cell(x, y)))
            .First(c => !c.CorrectChecked);
        Assert.True(faded.Back!.color.a < 0.01f);

        // The same board is loaded again (the window keeps a board of its kind): every paper and clue is whole.
        board.ReloadFromData(3);
        run.Seconds(0.5f);
        Assert.False(MinigameBase.Completed);
        Assert.Equal(1f, faded.Back.color.a);
        // Clues are padded in front, so a row with any picture cell has its final number in the
        // last place; the search skips rows that show 0 there.
        var clue = Enumerable.Range(0, grid.Size).Select(i => board.RowClue(board.DIGITS_SIZE - 1, i)).First(c => c.Number > 0);
        Assert.Equal(1f, clue.Digit!.color.a);
        Assert.Equal(1f, clue.Back!.color.a);
    }

    [Fact]
    public void The_bot_solves_each_board_at_its_first_middle_and_last_level_through_the_window()
    {
        var (run, board, obstacle) = Level(236, "painbrush");
        using var _ = run;
        foreach (var type in new[] { EMinigameType.InvisiblePainting, EMinigameType.Spellcasting, EMinigameType.Difference })
        {
            var count = MinigameBoards.LevelsCount(type);
            // With 12 levels these indices would be 0, 6 and 11.
            foreach (var level in new[] { 0, count / 2, count - 1 })
            {
                run.Open(UIConsts.FORM_ID.MINIGAME_WINDOW, ("type", (object)(int)type), ("obstacleId", (object)obstacle), ("level", (object)level));
                MinigameWindow? window = null;
                // The search includes inactive objects, so it can return the window hidden after
                // the previous board. The next wait therefore asks for both an active window and
                // the right puzzle type.
                run.Until(() => (window = EngineObject.FindObjectOfType<MinigameWindow>(true)) != null, 3f);
                Assert.True(run.Until(() => window!.Active && window.MinigameType == type, 3f), "open " + type + " level " + level + " active=" + window!.Active + " type=" + window.MinigameType);
                run.Seconds(0.6f);
                Assert.False(MinigameBase.Completed);
                Assert.True(window.SolveForBot(), type + " level " + level);
                Assert.True(MinigameBase.Completed);
                // The reward is the window's own business: it is closed here for the next board, and the reward its
                // win booked is let go, or the level would offer it before the next board opens.
                window.CompleteAndHide();
                Assert.NotNull(MinigameWindow.HeldReward(GameManager.Player));
                MinigameWindow.ReleaseHeldReward(GameManager.Player, GameManager.Player!.HeldPuzzleReward!);
                Assert.True(run.Until(() => !window.Active, 3f));
                // The first completion opens the obstacle: the board plays that out before the next window.
                Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
                run.Seconds(1f);
            }
        }
    }

    [Fact]
    public void The_restart_button_clears_the_painting_and_a_skip_reveals_its_picture()
    {
        var (run, _, obstacle) = Level(236, "painbrush");
        using var _ = run;
        var board = OpenBoard<InvisiblePaintingBoard>(run, EMinigameType.InvisiblePainting, obstacle, 0);
        var grid = board.Grid!;
        // Marking a cell outside the picture keeps the painting from being won by the two clicks,
        // so the restart acts on an unfinished board.
        var blank = Enumerable.Range(0, grid.Size).First(x => !grid.Picture(x, 0));
        run.Click(board.Cell(blank, 0).gameObject);
        run.Click(board.Cell(0, grid.Size - 1).gameObject);
        Assert.True(board.IsFilled(blank, 0));
        run.Click(run.Find("ButtonRestart"));
        Assert.False(board.Grid!.Marked(blank, 0) || board.Grid.Marked(0, grid.Size - 1));
        board.SkipMinigame();
        run.Seconds(0.6f);
        // The grid is taken from the board again, so the comparison is made on the one it holds
        // after the skip.
        grid = board.Grid;
        Assert.True(MinigameBase.Completed && board.Skipped);
        for (var y = 0; y < grid.Size; y++)
            for (var x = 0; x < grid.Size; x++) Assert.Equal(grid.Picture(x, y), grid.Marked(x, y));
        Assert.True(board.Cell(blank, 0).Back!.color.a < 0.01f);
        Assert.Contains(run.Log, l => l.Contains("Won minigame!"));
    }

    [Fact]
    public void A_rune_is_traced_with_one_drag_through_its_mask_and_a_stroke_off_the_mask_does_not_win()
    {
        var (run, _, obstacle) = Level(246, "enchantedexit");
        using var _ = run;
        var board = OpenBoard<SpellcastingBoard>(run, EMinigameType.Spellcasting, obstacle, 4);
        var level = board.LevelData!;
        Assert.True(level.UseMask);
        var trace = SpellRune.Trace(level, 8f);
        // Puts the pointer on the first point a frame before pressing, so the stroke starts there,
        // then moves through the remaining points with the button held. The frames run at the end
        // grow with the number of points, so the release has been handled before the caller checks
        // the result.
        void Stroke(IEnumerable<Vector2> points)
        {
            var list = points.ToList();
            run.Backend.MovePointer(Screen(board.MaskRect!, list[0])).Wait(1).Press();
            foreach (var p in list.Skip(1)) run.Backend.MovePointer(Screen(board.MaskRect!, p));
            run.Backend.Release();
            run.Frames(list.Count + 4);
        }
        // Every knot but a detour off the rune's area on the way: spoilt.
        Stroke(trace.Take(trace.Count / 2).Append(new Vector2(0f, 270f)).Concat(trace.Skip(trace.Count / 2)));
        Assert.False(MinigameBase.Completed);
        Assert.Equal(0, board.Stroke!.CheckedCount);
        // The spoilt stroke left no knot checked, so this one has to pass them all by itself.
        Stroke(trace);
        Assert.True(MinigameBase.Completed && !board.Skipped);
        run.Frames(20);
        Assert.True(board.Final!.System!.particleCount > 50);
    }

    [Fact]
    public void Each_difference_counts_once_from_either_copy_and_the_last_wins()
    {
        var (run, _, obstacle) = Level(226, "magicmirror");
        using var _ = run;
        var board = OpenBoard<DifferenceBoard>(run, EMinigameType.Difference, obstacle, 2);
        var round = board.Round!;
        Assert.Equal("0 / " + round.Count, board.Counter);
        // For j = 0 the first click goes to copy 0 and the second to copy 1; for j = 1 it is the
        // other way round. The second click hits a difference already found and must leave the
        // counter alone. It is left out after the last difference, because the board is already
        // won.
        for (var j = 0; j < round.Count; j++)
        {
            // Alternate the copies: the shown item, then the empty place where the other copy lacks it.
            run.Click(board.Items(j % 2)[j].gameObject);
            Assert.True(j + 1 + " / " + round.Count == board.Counter, string.Join("\n", run.Log.TakeLast(6)));
            if (j + 1 < round.Count)
            {
                run.Click(board.Items(1 - j % 2)[j].gameObject);
                Assert.Equal(j + 1 + " / " + round.Count, board.Counter);
            }
        }
        Assert.True(MinigameBase.Completed && !board.Skipped);
    }
}
