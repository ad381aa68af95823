/*
 * Drives the puzzle window inside a running game, from the obstacle that opens it to the board
 * being playable again. A test starts a level, opens the window by its obstacle, acts through the
 * pointer, the keyboard or the solvers, and then follows the window, the obstacle and the recorded
 * events. Most steps are animated, so run.Until polls a condition up to a limit in seconds. An
 * obstacle has two separate marks: Unlocked, meaning the way is open, and BlockedByMinigame,
 * meaning its puzzle is still owed.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Gears;
using Cobbleroam.Minigames.Pipes;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;

namespace Cobbleroam.Tests.Minigames;

/// <summary>The puzzle window opened by its obstacle on a shipped level: open, skip, close, Escape and a win.</summary>
public sealed partial class MinigameWindowFlowTests
{
    /// <summary>One shipped level per kind and its puzzle obstacle.</summary>
    public static TheoryData<int, string, EMinigameType> Kinds() => new()
    {
        { PipesLevel, "holewithwater", EMinigameType.Pipes },
        { GearsLevel, "pulldowngate", EMinigameType.Gears },
        { 246, "enchantedexit", EMinigameType.Spellcasting },
        { 226, "magicmirror", EMinigameType.Difference },
        { 236, "painbrush", EMinigameType.InvisiblePainting },
    };

    /// <summary>
    /// The board class expected for each kind. A new kind in Kinds needs an entry here too, or the
    /// lookup in the skip test throws.
    /// </summary>
    private static readonly Dictionary<EMinigameType, Type> Boards = new()
    {
        [EMinigameType.Pipes] = typeof(PipesBoard),
        [EMinigameType.Gears] = typeof(GearsBoard),
        [EMinigameType.Spellcasting] = typeof(Cobbleroam.Minigames.Spellcasting.SpellcastingBoard),
        [EMinigameType.Difference] = typeof(Cobbleroam.Minigames.Difference.DifferenceBoard),
        [EMinigameType.InvisiblePainting] = typeof(Cobbleroam.Minigames.Painting.InvisiblePaintingBoard),
    };

    /// <summary>Once the puzzle window is gone the board waits for the player again and takes a move.</summary>
    private static void AssertPlayable(GameRun run, MatchManager mm)
    {
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => !run.Flow.IsSomeWindow() && LevelFlowTests.Waiting(board), 6f),
            "the level did not come back to the player: window " + run.Flow.IsSomeWindow() + " pause " + board.PauseType + " state " + board.BoardState);
        // A settled board alone does not prove that input is accepted again, so a seeded bot makes
        // one real move and the board must come to rest after it.
        var bot = new AutoPlayer(1);
        Assert.True(bot.TryMove(board), "no move was taken after the puzzle");
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f), "the move never settled");
        Assert.Equal(1, bot.MovesMade);
    }

    private static int Area(MatchManager mm) => mm.GetBoard()!.MatchBoardData.ActiveArea;

    [Theory]
    [MemberData(nameof(Kinds))]
    public void The_obstacle_opens_its_kind_at_the_profile_level_with_the_rules_shown_and_a_skip_opens_the_way_without_a_reward(int level, string type, EMinigameType kind)
    {
        var (run, mm, gate) = Level(level, type);
        using var _ = run;
        var window = OpenByObstacle(run, gate);
        Assert.Equal(kind, window.MinigameType);
        Assert.Equal(gate.Id, window.ObstacleId);
        // A fresh profile has solved no puzzle of this kind, so the window starts at index 0,
        // which is also why the rules appear without being asked for.
        Assert.Equal(0, window.Level);
        Assert.True(gate.BlockedByMinigame);
        Assert.Equal(Boards[kind], window.Minigame!.GetType());
        // The first puzzle of a kind shows its rules.
        run.Seconds(0.3f);
        Assert.True(window.InfoTrigger!.Opacity > 0.99f);
        Assert.Equal(Localer.GetText("PuzzleInfo_" + kind), window.InfoTrigger.Text!.text);
        run.Click(run.Find("ButtonInfo"));
        run.Seconds(0.3f);
        Assert.Equal(0f, window.InfoTrigger.Opacity);

        run.Click(run.Find("ButtonSkipMinigame"));
        Assert.True(run.Until(() => window.SkipWindow is { Active: true, IsHiding: false }, 2f), "no skip window");
        run.Click(run.Find("ButtonNo"));
        // Gives the declined skip window time to go before the button is clicked again; the wait
        // for the second window would otherwise be met by the first.
        run.Seconds(1f);
        Assert.False(window.Won);
        run.Click(run.Find("ButtonSkipMinigame"));
        Assert.True(run.Until(() => window.SkipWindow is { Active: true, IsHiding: false }, 2f), "no skip window");
        run.Click(run.Find("ButtonYes"));
        Assert.True(run.Until(() => window.Won, 3f), "the skip did not complete the puzzle");
        // The debt is cleared as soon as the puzzle is won, before the completion event and before
        // the obstacle opens, which are waited for separately.
        Assert.False(gate.BlockedByMinigame);
        Assert.True(run.Until(() => run.Events.Any(e => e.StartsWith("OnCompletePuzzleEvent", StringComparison.Ordinal)), 6f), "no completion");
        // A skip completes the puzzle like a win but pays nothing, so no reward window may have
        // been created by the time of the completion event.
        Assert.Null(window.RewardWindow);
        Assert.DoesNotContain(run.Events, e => e.StartsWith("OnMinigameCanceled", StringComparison.Ordinal));
        Assert.True(run.Until(() => gate.Unlocked, 4f), "the skipped puzzle did not open the way");
        Assert.Contains("OnCompletePuzzleEvent id=" + gate.Id, run.Events);
        AssertPlayable(run, mm);
    }

    [Fact]
    public void The_close_and_restart_buttons_say_what_they_do_under_the_pointer_until_the_puzzle_is_done()
    {
        var (run, _, gate) = Level(PipesLevel, "holewithwater");
        using var _run = run;
        var window = OpenByObstacle(run, gate);
        // Puts away the rules, which a first puzzle shows by itself, before the hints are
        // examined.
        run.Click(run.Find("ButtonInfo"));
        run.Seconds(0.5f);
        // The hints are taken through their buttons: a hidden one is not found by name.
        var tips = new Dictionary<string, AutosizedPopup>
        {
            ["CloseTip"] = window.CloseTrigger!.GetPopupScript()!,
            ["RestartTip"] = window.RestartTrigger!.GetPopupScript()!,
        };
        Assert.Equal("CloseTip", tips["CloseTip"].name);
        Assert.Equal("RestartTip", tips["RestartTip"].name);
        AutosizedPopup Tip(string name) => tips[name];
        // The level screen has buttons of these names too: the window's own are taken.
        var buttons = new Dictionary<string, GameObject> { ["ButtonClose"] = window.ButtonClose!.gameObject, ["ButtonRestart"] = window.ButtonRestart!.gameObject };
        // Moves the pointer over the button without pressing, then waits for the hint to appear.
        // The button is looked up in the window's own pair and not by name in the scene.
        void Rest(string button)
        {
            run.Backend.MovePointer(GameRun.ScreenPoint(buttons[button]));
            run.Seconds(0.5f);
        }
        void Away()
        {
            run.Backend.MovePointer(new Vector2(960, 900));
            run.Seconds(0.5f);
        }

        foreach (var (button, tip, text) in new[] { ("ButtonClose", "CloseTip", "PuzzleCloseHint"), ("ButtonRestart", "RestartTip", "PuzzleRestartHint") })
        {
            Assert.False(Tip(tip).gameObject.activeInHierarchy);
            Rest(button);
            Assert.True(Tip(tip).gameObject.activeInHierarchy, button + " shows no hint");
            Assert.Equal(1f, Tip(tip).Group!.alpha, 2);
            Assert.Equal(Localer.GetText(text), Tip(tip).Text!.text);
            // Text equal to its own key would mean that no translation was found, and the
            // comparison above could not notice it, since both sides would be the same.
            Assert.NotEqual(text, Tip(tip).Text!.text);
            Away();
            Assert.False(Tip(tip).gameObject.activeInHierarchy, button + "'s hint stays after the pointer left");
        }

        // A hint up when the puzzle is done goes, and no hint comes any more.
        Rest("ButtonClose");
        Assert.True(Tip("CloseTip").gameObject.activeInHierarchy);
        run.Click(run.Find("ButtonSkipMinigame"));
        Assert.True(run.Until(() => window.SkipWindow is { Active: true, IsHiding: false }, 2f), "no skip window");
        run.Click(run.Find("ButtonYes"));
        Assert.True(run.Until(() => window.Won, 3f));
        run.Seconds(0.5f);
        Assert.False(Tip("CloseTip").gameObject.activeInHierarchy, "the close hint stays over a done puzzle");
        Rest("ButtonRestart");
        Assert.False(Tip("RestartTip").gameObject.activeInHierarchy, "a done puzzle's restart still gives its hint");
    }

    /// <summary>
    /// Five cases close each kind with its button, and a sixth closes the pipes with Escape. Rows
    /// of TheoryData hold plain objects, hence the casts.
    /// </summary>
    public static TheoryData<int, string, EMinigameType, bool> Closes()
    {
        var data = new TheoryData<int, string, EMinigameType, bool>();
        foreach (var k in Kinds()) data.Add((int)k[0], (string)k[1], (EMinigameType)k[2], false);
        data.Add(PipesLevel, "holewithwater", EMinigameType.Pipes, true);
        return data;
    }

    [Theory]
    [MemberData(nameof(Closes))]
    public void Closing_or_Escape_before_a_win_cancels_and_the_obstacle_still_opens_with_its_puzzle_still_owed(int level, string type, EMinigameType kind, bool escape)
    {
        var (run, mm, gate) = Level(level, type);
        using var _ = run;
        var window = OpenByObstacle(run, gate);
        Assert.Equal(kind, window.MinigameType);
        run.Seconds(0.5f);
        if (escape) { run.Backend.Tap(Engine.Input.KeyCode.Escape); run.Frames(3); }
        else run.Click(window.ButtonClose!.gameObject);
        // The cancel event is expected at once, while the window takes up to two seconds more to
        // disappear.
        Assert.Contains("OnMinigameCanceled id=" + gate.Id, run.Events);
        Assert.True(run.Until(() => !window.Active, 2f));
        // The two marks part here: after a cancel the obstacle opens, yet it still counts its
        // puzzle as unsolved, unlike after a skip or a win.
        Assert.True(gate.BlockedByMinigame);
        Assert.True(run.Until(() => gate.Unlocked, 4f), "a closed puzzle still opens its obstacle");
        Assert.DoesNotContain(run.Events, e => e.StartsWith("OnCompletePuzzleEvent", StringComparison.Ordinal));
        AssertPlayable(run, mm);
    }

    [Theory]
    [InlineData(PipesLevel, "holewithwater")]
    [InlineData(GearsLevel, "pulldowngate")]
    public void Escape_after_a_win_neither_cancels_nor_loses_the_reward_and_over_the_reward_window_claims_it(int level, string type)
    {
        // The list keeps one puzzle level per kind. Pipes read index 0 and gears index 2, so this
        // one list starts either case at level 3.
        var (run, mm, gate) = Level(level, type, u => u.MinigamesLevels = new List<int> { 3, 0, 3, 0, 0 });
        using var _ = run;
        var window = OpenByObstacle(run, gate);
        Assert.Equal(3, window.Level);
        // Not the kind's first puzzle: no rules shown by themselves.
        Assert.False(window.InfoTrigger!.Opacity > 0f);
        Assert.True(window.SolveForBot());
        Assert.True(run.Until(() => window.Won, 12f), "the solver's moves did not solve the board");
        // Falls between the win and the reward window, when the puzzle window is still active;
        // Escape must not be taken as a cancel there.
        run.Backend.Tap(Engine.Input.KeyCode.Escape);
        run.Frames(3);
        Assert.True(window.Active);
        Assert.True(run.Until(() => window.RewardWindow is { IsShowing: true }, 6f), "no reward window");
        var reward = window.RewardWindow!.Reward!;
        Assert.Equal(Localer.GetText("PuzzleSolved") + "\n" + Localer.GetText("Reward"), window.RewardWindow.titleText!.text);
        run.Seconds(0.5f);
        Assert.Equal(Localer.GetText("ok"), window.RewardWindow.claimButtonText!.text);
        // Claim is the reward window's only way out: Escape there claims it, as the slot machine's payout does.
        var before = Cobbleroam.TestSupport.RewardCount.Of(reward.RewardType1);
        run.Backend.Tap(Engine.Input.KeyCode.Escape);
        run.Frames(3);
        Assert.DoesNotContain(run.Events, e => e.StartsWith("OnMinigameCanceled", StringComparison.Ordinal));
        Assert.True(window.RewardWindow.Claimed, "Escape left the reward unclaimed");
        // One key press must be used up by the reward window and not passed on to the level screen
        // below it.
        Assert.False(run.Flow.IsExitWindow, "the Escape over the reward window also asked to leave the game");
        Assert.True(run.Until(() => run.Events.Contains("OnCompletePuzzleEvent id=" + gate.Id), 4f), "no completion after the claim");
        Assert.Equal(before + reward.Amount1, Cobbleroam.TestSupport.RewardCount.Of(reward.RewardType1));
        Assert.True(run.Until(() => gate.Unlocked, 4f));
        Assert.False(gate.BlockedByMinigame);
    }

    /// <summary>
    /// Turns a point in the container's own coordinates into a screen position by way of world
    /// space. The root canvas supplies the camera, so the result follows the window's scale and
    /// place.
    /// </summary>
    private static Vector2 ScreenOf(RectTransform container, Vector2 local)
    {
        var world = container.TransformPoint(new Vector3(local.x, local.y, 0f));
        var canvas = container.GetComponentInParent<Engine.UI.Canvas>()!.rootCanvas;
        return Engine.UI.RectTransformUtility.WorldToScreenPoint(canvas.worldCamera, world);
    }

    /// <summary>
    /// Moves in ten steps with a frame after each, so the game sees a press, a real drag and a
    /// release. A single jump could go unnoticed as a drag. The loop starts at 1 because the
    /// pointer already rests on the starting point.
    /// </summary>
    private static void Drag(GameRun run, Vector2 from, Vector2 to)
    {
        run.Backend.MovePointer(from).Press();
        run.Frames(2);
        for (var k = 1; k <= 10; k++)
        {
            run.Backend.MovePointer(Vector2.Lerp(from, to, k / 10f));
            run.Frames(1);
        }
        run.Backend.Release();
        run.Frames(3);
    }

    [Fact]
    public void The_pipes_are_solved_by_pointer_clicks_and_drags()
    {
        var (run, _, gate) = Level(PipesLevel, "holewithwater", u => u.MinigamesLevels = new List<int> { 5, 0, 0, 0, 0 });
        using var __ = run;
        var window = OpenByObstacle(run, gate);
        run.Seconds(0.5f);
        var board = (PipesBoard)window.Minigame!;
        // The solver works from the model as it stands in the open window, so its moves hold only
        // until something else changes the board. Drags are played first, and the clicks then
        // address the slots as the drags left them.
        var moves = PipesSolver.Moves(board.LevelData, board.Model!)!.Value;
        foreach (var ((fx, fy), (tx, ty)) in moves.drags)
        {
            Drag(run, ScreenOf(board.SlotsContainer!, board.CellPosition(fx, fy)), ScreenOf(board.SlotsContainer!, board.CellPosition(tx, ty)));
            run.Seconds(0.3f);
            Assert.True(board.Model!.Get(tx, ty)!.HasPiece, "the drag to " + tx + "," + ty + " left no piece there");
        }
        foreach (var (x, y) in moves.clicks)
        {
            run.Click(board.SlotAt(x, y)!.gameObject);
            run.Seconds(0.25f);
        }
        // The model must already be solved by the moves themselves; the window reports its win a
        // little later.
        Assert.True(board.Model!.IsSolved());
        Assert.True(run.Until(() => window.Won, 3f));
    }

    [Fact]
    public void The_gears_are_put_on_their_pins_by_pointer_drags_and_take_no_pointer_while_a_skip_places_them()
    {
        var (run, _, gate) = Level(GearsLevel, "pulldowngate", u => u.MinigamesLevels = new List<int> { 0, 0, 30, 0, 0 });
        using var __ = run;
        var window = OpenByObstacle(run, gate);
        run.Seconds(0.5f);
        var board = (GearsBoard)window.Minigame!;
        // The plan has one entry per gear: the index of its pin, or -1 for a gear that goes on
        // none, such as a fixed one. The first entry of 0 or more is therefore a gear that can be
        // dragged.
        var plan = GearsSolver.Solve(board.LevelData)!;
        var first = Array.FindIndex(plan, p => p >= 0);
        var gear = board.Gears[first];
        var pin = board.Model!.Pins[plan[first]];
        Drag(run, ScreenOf(board.GearsContainer!, new Vector2(gear.LocalPosition.x, gear.LocalPosition.y)), ScreenOf(board.GearsContainer!, new Vector2(pin.x, pin.y)));
        run.Seconds(0.5f);
        // The gear must have snapped to the very pin it was dragged to, which shows that ScreenOf
        // and the pin coordinates agree.
        Assert.Equal(plan[first], gear.State.PinId);

        // Skip: while the gears glide to their places, a press on a loose one takes nothing.
        EventManager.CallOnConfirmSkipPuzzleEvent();
        run.Frames(2);
        var loose = board.Gears.First(g => !g.State.IsFixed);
        run.Backend.MovePointer(ScreenOf(board.GearsContainer!, new Vector2(loose.LocalPosition.x, loose.LocalPosition.y))).Press();
        run.Frames(3);
        Assert.False(loose.Dragging);
        // Lets go of the button so that a held pointer does not affect the rest of the run.
        run.Backend.Release();
        Assert.True(run.Until(() => window.Won, 4f), "the skip did not complete");
        Assert.True(run.Until(() => run.Events.Contains("OnCompletePuzzleEvent id=" + gate.Id), 6f));
    }

    [Theory]
    [InlineData(PipesLevel, "holewithwater")]
    [InlineData(GearsLevel, "pulldowngate")]
    public void The_bot_solves_the_puzzle_with_the_solver_and_claims_its_reward(int level, string type)
    {
        var (run, mm, gate) = Level(level, type);
        using var _ = run;
        // The bot is created before the window opens, and from then on the test only waits:
        // solving and claiming must both come from the bot.
        using var bot = new ObstacleAutoPlay(mm.GetBoard()!, inScene: true);
        var window = OpenByObstacle(run, gate);
        Assert.True(run.Until(() => window.Won, 12f), "the bot did not solve the puzzle");
        // A skip would also set Won, so this is what proves that the puzzle was solved by moves.
        Assert.False(window.Minigame!.Skipped);
        Assert.True(run.Until(() => run.Events.Contains("OnCompletePuzzleEvent id=" + gate.Id), 12f), "the bot did not claim the reward");
        Assert.True(window.RewardWindow!.Claimed);
        Assert.True(run.Until(() => gate.Unlocked, 4f));
    }

    [Fact]
    public void A_level_index_past_the_list_plays_the_first_level()
    {
        var (run, _, gate) = Level(PipesLevel, "holewithwater");
        using var __ = run;
        // Opens the window directly, because the obstacle would pass the profile's level and not
        // an index beyond the list.
        run.Open(UIConsts.FORM_ID.MINIGAME_WINDOW, ("type", (int)EMinigameType.Pipes), ("obstacleId", gate.Id), ("level", 9999));
        MinigameWindow? window = null;
        // The lookup is repeated on each poll, since the window appears some frames after the
        // request; the variable keeps the last one found.
        Assert.True(run.Until(() => (window = EngineObject.FindObjectOfType<MinigameWindow>()) is { Active: true }, 3f));
        // Both the window and its board must fall back to 0. If only the board did, the window
        // would go on reporting level 9999.
        Assert.Equal(0, window!.Level);
        Assert.Equal(0, ((PipesBoard)window.Minigame!).LevelIndex);
    }
}
