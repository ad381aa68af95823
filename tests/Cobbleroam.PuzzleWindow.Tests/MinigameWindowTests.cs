/*
 * Plays the puzzle minigames through a live game window and checks their boards, popups, hints,
 * rules and rewards. A test first sets Window.FeedsGameInput, then calls Open, which walks from
 * the level through the obstacle's popup to the puzzle window. From there it either measures
 * screen rectangles for overlap or hands the board to the Solve method for its class, and
 * ClaimReward finishes the full run. Board points reach the pointer through ScreenOf, then
 * ToWindow, and Click and Drag play them out with steps of the game in between. Waits are counted
 * in steps with an upper bound, so a state that never comes ends in a failed check and not in a
 * hang.
 */
using Cobbleroam.TestSupport;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Minigames;
using Cobbleroam.Minigames.Gears;
using Cobbleroam.Minigames.Pipes;
using Cobbleroam.Minigames.Difference;
using Cobbleroam.Minigames.Painting;
using Cobbleroam.Minigames.Spellcasting;
using Cobbleroam.Profile;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// Each of the five puzzles opened by its obstacle's popup on a shipped level in a real window and solved with the
/// real pointer (the X server's test extension): the solver's moves played as clicks, drags and a held trace, then the
/// reward claimed and the obstacle opened.
/// </summary>
[Collection("window")]
public sealed class MinigameWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// Returns the puzzle window of the level's first obstacle of the given type, and hands back
    /// that obstacle's record in gate so the caller can check it after the claim. First throws if
    /// the level has no such obstacle. The pointer must already feed the game, because the popup is
    /// raised by hovering and its Use button by a click. Pass closeRules as false when the test
    /// needs the rules box still up.
    /// </summary>
    private MinigameWindow Open(int level, string type, out ObstacleUnlockingData gate, Action<UserData>? shape = null, bool closeRules = true)
    {
        var mm = GameInWindow.EnterLevel(Window, level, shape);
        var strategy = mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!;
        gate = strategy.Records.First(r => r.Type == type);
        ObstacleTools.Found(gate.Item!);
        GameInWindow.Run(Window, 90);
        // The real pointer rests on the obstacle, whose popup comes up; its Use button is pressed with the pointer.
        var cam = Cobbleroam.Engine.Rendering.Camera.main!;
        // The cell's centre is a point in the board's world, so the main camera projects it,
        // unlike the UI points, which go through ScreenOf.
        var over = cam.WorldToScreenPoint(mm.Presenter!.CellCentre(gate.Center));
        var (hx, hy) = ToWindow(new Vector2(over.x, over.y));
        FakeX.MoveTo(hx, hy);
        ObstaclePopUpUIController? popup = null;
        // The search includes inactive objects, so popup can be found and still be hidden. The
        // loop ends when it is active or after 60 steps, and the check below therefore tests the
        // active state again and not just for null.
        for (var i = 0; i < 60 && (popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)) is not { gameObject.activeSelf: true }; i++) Window.Step();
        Assert.True(popup is { gameObject.activeSelf: true }, "no popup under the pointer at " + gate.Center);
        // Makes sure the popup belongs to the chosen obstacle and not to another one near the
        // pointer.
        Assert.Equal(gate.Id, popup!.ObstacleId);
        GameInWindow.Run(Window, 20);
        Assert.True(popup.UseEnabled, "the popup offers no Use");
        Click(popup.transform.Find("ButtonOk")!.gameObject);
        MinigameWindow? window = null;
        // Looks the window up afresh at each step, for up to 240 steps, and accepts it only once
        // it is active and not on its way out. The checks after the loop tell a missing window
        // from one that stayed inactive.
        for (var i = 0; i < 60 * 4 && !((window = EngineObject.FindObjectOfType<MinigameWindow>()) is { Active: true, IsHiding: false }); i++) Window.Step();
        Assert.NotNull(window);
        Assert.True(window!.Active, "the popup's Use did not open the puzzle");
        Assert.Equal(gate.Id, window.ObstacleId);
        if (!closeRules) return window;
        // The rules of a kind's first puzzle fade in: close them with the pointer, as a player would.
        GameInWindow.Run(Window, 20);
        Click(window.ButtonInfo!.gameObject);
        GameInWindow.Run(Window, 20);
        return window;
    }

    /// <summary>
    /// Turns a game screen point, whose y grows upwards from the bottom, into the desktop point
    /// FakeX takes, whose y grows downwards. With the window at (100, 50) and a screen height of
    /// 720, the point (200, 700) becomes (100 + 200, 50 + 720 - 700) = (300, 70).
    /// </summary>
    private (int x, int y) ToWindow(Vector2 screen)
    {
        var win = Window.Backend.WindowRect;
        return (win.X + (int)MathF.Round(screen.x), win.Y + (Window.Backend.ScreenHeight - (int)MathF.Round(screen.y)));
    }

    /// <summary>
    /// Takes a point in the container's own space to the game's screen space. The container must
    /// sit under a canvas. An overlay canvas is drawn without a camera, so null is passed for it;
    /// otherwise the root canvas's camera does the projection.
    /// </summary>
    private static Vector2 ScreenOf(RectTransform container, Vector2 local)
    {
        var world = container.TransformPoint(new Vector3(local.x, local.y, 0f));
        var canvas = container.GetComponentInParent<Canvas>()!.rootCanvas;
        var cam = canvas.renderMode == RenderMode.ScreenSpaceOverlay ? null : canvas.worldCamera;
        return RectTransformUtility.WorldToScreenPoint(cam, world);
    }

    /// <summary>
    /// Clicks the centre of an object. The pointer arrives first and the game runs 3 steps, so it
    /// can notice the hover before the press, and 4 more steps follow so that the click is handled
    /// before the caller looks at the result.
    /// </summary>
    private void Click(GameObject go)
    {
        var (sx, sy) = GameInWindow.ScreenCentre(go);
        var (x, y) = ToWindow(new Vector2(sx, sy));
        FakeX.MoveTo(x, y);
        GameInWindow.Run(Window, 3);
        FakeX.QuickClick(x, y);
        GameInWindow.Run(Window, 4);
    }

    /// <summary>
    /// Drags between two game screen points with the button held. The pointer settles on the start
    /// before the press, and on the target before the release, so that the game sees both ends of
    /// the drag and not just a jump.
    /// </summary>
    private void Drag(Vector2 from, Vector2 to)
    {
        var (ax, ay) = ToWindow(from);
        FakeX.MoveTo(ax, ay);
        GameInWindow.Run(Window, 2);
        FakeX.Button(true);
        GameInWindow.Run(Window, 2);
        const int steps = 12;
        for (var k = 1; k <= steps; k++)
        {
            // The cast matters: in whole numbers k / steps would be 0 until the last round. From x
            // = 100 to x = 220 the pointer moves 10 pixels a step, and k = 12 lands exactly on the
            // target.
            var p = Vector2.Lerp(from, to, k / (float)steps);
            var (x, y) = ToWindow(p);
            FakeX.MoveTo(x, y);
            GameInWindow.Run(Window, 1);
        }
        GameInWindow.Run(Window, 2);
        FakeX.Button(false);
        GameInWindow.Run(Window, 3);
    }

    /// <summary>
    /// Waits up to 360 steps for the reward window, claims with the pointer, and compares the
    /// player's holdings before and after. It must be given the record that Open returned with this
    /// window, since its lock state is checked at the end.
    /// </summary>
    private void ClaimReward(MinigameWindow window, ObstacleUnlockingData gate)
    {
        for (var i = 0; i < 60 * 6 && !(window.RewardWindow is { IsShowing: true }); i++) Window.Step();
        Assert.True(window.RewardWindow is { IsShowing: true }, "no reward window");
        using (GameInWindow.Shot(Window, Output, "puzzle_" + window.MinigameType.ToString().ToLowerInvariant() + "_reward")) { }
        var reward = window.RewardWindow!.Reward!;
        // Both counts are read before the click, as the claim changes them.
        var before = (Cobbleroam.TestSupport.RewardCount.Of(reward.RewardType1), Cobbleroam.TestSupport.RewardCount.Of(reward.RewardType3));
        var claimed = false;
        // The handler is kept in a variable so that the same delegate can be taken off again. The
        // event is static, and a handler left on it would outlive this test.
        EventController.MethodContainer done = e => claimed = true;
        EventManager.OnCompletePuzzleEvent += done;
        try
        {
            Click(window.RewardWindow!.claimButton!.gameObject);
            for (var i = 0; i < 60 * 3 && !claimed; i++) Window.Step();
        }
        finally { EventManager.OnCompletePuzzleEvent -= done; }
        Assert.True(claimed, "the claim did not complete the puzzle");
        // Both items are paid (one kind twice when the draw gives it twice).
        var same = reward.RewardType1 == reward.RewardType3;
        // When both halves of the reward are of one kind, they land in one count. Holding 5 and
        // drawing 2 and 3 of that kind must give 5 + 2 + 3 = 10.
        Assert.Equal(before.Item1 + reward.Amount1 + (same ? reward.Amount3 : 0), Cobbleroam.TestSupport.RewardCount.Of(reward.RewardType1));
        // Checked only for two different kinds. With one kind the count also holds the first
        // amount, so this sum would come out too low.
        if (!same) Assert.Equal(before.Item2 + reward.Amount3, Cobbleroam.TestSupport.RewardCount.Of(reward.RewardType3));
        // The claim event can come before the obstacle has finished opening, so the game runs on
        // before the record is read.
        GameInWindow.Run(Window, 60);
        Assert.True(gate.Unlocked);
        Assert.False(gate.BlockedByMinigame);
    }

    /// <summary>
    /// Each row names a level, the type of an obstacle on it and the puzzle that obstacle must
    /// open. The level has to contain that type, or Open fails before any puzzle is seen.
    /// </summary>
    [WindowTheory]
    [InlineData(216, "holewithwater", EMinigameType.Pipes)]
    [InlineData(258, "pulldowngate", EMinigameType.Gears)]
    [InlineData(246, "enchantedexit", EMinigameType.Spellcasting)]
    [InlineData(226, "magicmirror", EMinigameType.Difference)]
    [InlineData(236, "painbrush", EMinigameType.InvisiblePainting)]
    public void The_obstacle_opens_its_puzzle_which_is_solved_with_the_pointer_and_pays_its_reward(int level, string type, EMinigameType kind)
    {
        // Set before Open, which already needs the pointer, and cleared in the finally block so
        // that a failed check does not leave it on for later tests.
        Window.FeedsGameInput = true;
        try
        {
            var window = Open(level, type, out var gate);
            Assert.Equal(kind, window.MinigameType);
            var name = "puzzle_" + kind.ToString().ToLowerInvariant();
            // The board's class picks the solver, which gives each Solve method its typed board. A
            // class with no solver here fails the test at once.
            switch (window.Minigame)
            {
                case PipesBoard pipes: SolvePipes(pipes, name); break;
                case GearsBoard gears: SolveGears(gears, name); break;
                case SpellcastingBoard spell: SolveSpell(spell, name); break;
                case DifferenceBoard diff: SolveDifference(diff, name); break;
                case InvisiblePaintingBoard painting: SolvePainting(painting, name); break;
                default: Assert.Fail("no board for " + kind); break;
            }
            // Completed alone is not enough: the board must also not be marked as skipped, so that
            // the win is down to the moves played.
            Assert.True(MinigameBase.Completed && !window.Minigame!.Skipped, "the pointer's moves did not win " + kind);
            using (GameInWindow.Shot(Window, Output, name + "_solved")) { }
            ClaimReward(window, gate);
        }
        finally { Window.FeedsGameInput = false; }
    }

    /// <summary>
    /// Finds a tutorial tip that has come to rest, or null. A tip still animating, or 1 unit or
    /// more from its stop height, does not count: with a stop at 100, a form at 100.5 is accepted
    /// and one at 101 is not. Callers can therefore measure the returned form without it sliding
    /// away.
    /// </summary>
    private static Cobbleroam.Guidance.Tutorials.TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Tutorials.TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && w.formData != null
            && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f);

    [WindowFact]
    public void The_first_puzzle_s_tip_comes_over_its_window_and_goes_with_it()
    {
        Window.FeedsGameInput = true;
        try
        {
            // The profile's entries for TUTORIAL_22 are removed because this test expects the
            // lesson to be shown. The rules are left open, since the lesson's place is checked
            // against them.
            var window = Open(26, "pulldowngate", out var gate,
                p => p.tutorialsSavingData!.RemoveAll(t => t.tutorialName == Consts.TutorialNames.TUTORIAL_22), closeRules: false);
            for (var i = 0; i < 60 * 4 && ShownTip()?.formData?.textID != "Tutor_Board_Puzzle"; i++) Window.Step();
            Assert.Equal("Tutor_Board_Puzzle", ShownTip()?.formData?.textID);
            // The kind's rules came up with its first puzzle; the lesson stands beside them, not over them.
            Assert.True(window.InfoTrigger!.Opacity > 0.99f, "the rules are not up under the lesson");
            var rules = GameInWindow.ScreenRect(window.InfoTrigger.Group!.transform);
            // Measured once and used for every overlap check below, which holds because ShownTip
            // returns only a tip at rest.
            var tip = GameInWindow.ScreenRect(ShownTip()!.form!.transform);
            Assert.False(tip.Overlaps(rules), "the lesson " + tip + " lies over the rules " + rules);
            // Nor over the puzzle's pieces, nor over the buttons beside which their hints open.
            foreach (var (what, piece) in Explained(window.Minigame!).Where(p => p.Piece.gameObject.activeInHierarchy))
                Assert.False(tip.Overlaps(GameInWindow.ScreenRect(piece)), "the lesson " + tip + " lies over the " + what + " " + GameInWindow.ScreenRect(piece));
            foreach (var button in new[] { window.ButtonClose!.gameObject, window.ButtonRestart!.gameObject })
                Assert.False(tip.Overlaps(GameInWindow.ScreenRect(button.transform)), "the lesson " + tip + " lies over the " + button.name);
            // The pointer resting on the close and restart buttons: their hints open clear of the lesson.
            foreach (var trigger in new[] { window.CloseTrigger!, window.RestartTrigger! })
            {
                var (bx, by) = GameInWindow.ScreenCentre(trigger.gameObject);
                var (wx, wy) = ToWindow(new Vector2(bx, by));
                FakeX.MoveTo(wx, wy);
                // The pointer rests long enough for the hint to open; its rectangle means nothing
                // until it is active.
                GameInWindow.Run(Window, 40);
                var hint = trigger.Popup!;
                Assert.True(hint.activeInHierarchy, "no hint over the " + trigger.name);
                Assert.False(tip.Overlaps(GameInWindow.ScreenRect(hint.transform)), "the " + trigger.name + "'s hint " + GameInWindow.ScreenRect(hint.transform) + " lies under the lesson " + tip);
            }
            // Takes the pointer off the buttons to the middle of the screen, 40 pixels above the
            // bottom edge, before the picture is taken.
            FakeX.MoveTo(ToWindow(new Vector2(Screen.width / 2f, 40f)).x, ToWindow(new Vector2(Screen.width / 2f, 40f)).y);
            GameInWindow.Run(Window, 20);
            using (GameInWindow.Shot(Window, Output, "puzzle_lesson_tip")) { }
            // Solved and claimed under the tip, which the player left open.
            Assert.True(window.SolveForBot());
            for (var i = 0; i < 60 * 8 && !(window.RewardWindow is { IsShowing: true, IsHiding: false }); i++) Window.Step();
            // The claim is called directly here and not clicked, as this test is about the tip and
            // the window closing together, while the pointer's claim is covered by ClaimReward.
            window.RewardWindow!.ButtonClaimOnClick();
            var board = EngineObject.FindObjectOfType<MatchManager>()!.GetBoard()!;
            // Three things must settle: the puzzle window closed, the tip gone and the board back
            // to its normal state. After 360 steps the loop gives up and the checks below report
            // what is left.
            for (var i = 0; i < 60 * 6 && (window.Active || ShownTip() != null || board.BoardState != GameBoardState.GBS_Normal); i++) Window.Step();
            GameInWindow.Run(Window, 30);
            using (GameInWindow.Shot(Window, Output, "puzzle_lesson_after")) { }
            Assert.True(gate.Unlocked);
            Assert.Null(ShownTip());
            Assert.False(GameManager.Instance!.GameFlow!.IsSomeWindow());
        }
        finally { Window.FeedsGameInput = false; }
    }

    /// <summary>What a board's rules explain, which the rules box leaves in sight: clues and cells, gears and pins, pipes, rune, differences.</summary>
    private static IEnumerable<(string What, Transform Piece)> Explained(MinigameBase board) => board switch
    {
        InvisiblePaintingBoard p => Enumerable.Range(0, p.FIELD_SIZE).SelectMany(i => Enumerable.Range(0, p.FIELD_SIZE).Select(j => ("cell " + i + "," + j, p.Cell(i, j).transform)))
            .Concat(Enumerable.Range(0, p.DIGITS_SIZE).SelectMany(k => Enumerable.Range(0, p.FIELD_SIZE).SelectMany(j => new[]
            {
                ("row clue " + k + " of row " + j, p.RowClue(k, j).transform), ("column clue " + k + " of column " + j, p.ColumnClue(j, k).transform),
            }))),
        GearsBoard g => g.Gears.Select((x, i) => ("gear " + i, x.transform)).Concat(g.Pins.Select((x, i) => ("pin " + i, x.transform))),
        PipesBoard p => new[] { ("pipes", (Transform)p.Back!) },
        SpellcastingBoard s => new[] { ("rune's slab", s.transform.Find("Slab")!) }
            .Concat(Enumerable.Range(0, s.transform.childCount).Select(s.transform.GetChild).Where(t => t.name == "Stone").Select((t, i) => ("tombstone " + i, t))),
        DifferenceBoard d => d.Items(0).Concat(d.Items(1)).Select((x, i) => ("hidden item " + i, x.transform))
            .Concat(new[] { ("left picture", d.transform.Find("Picture_0")!), ("right picture", d.transform.Find("Picture_1")!) }),
        _ => throw new ArgumentException("no pieces named for " + board.GetType().Name),
    };

    /// <summary>
    /// Runs each kind on a level where its rules come up unasked. The box must be fully on screen,
    /// clear of the visible pieces given by Explained, and closed by one tap that leaves the puzzle
    /// open.
    /// </summary>
    [WindowTheory]
    [InlineData(26, "pulldowngate")]
    [InlineData(38, "holewithwater")]
    [InlineData(49, "magicmirror")]
    [InlineData(59, "painbrush")]
    [InlineData(71, "enchantedexit")]
    public void A_kind_s_first_puzzle_shows_its_rules_beside_what_they_explain_and_a_tap_on_them_puts_them_away(int level, string type)
    {
        Window.FeedsGameInput = true;
        try
        {
            var window = Open(level, type, out _, closeRules: false);
            var rules = window.InfoTrigger!;
            // The fade must end at exactly 1, since the check after the loop allows no tolerance.
            // The box is measured only after a further 30 steps.
            for (var i = 0; i < 60 && rules.Opacity < 1f; i++) Window.Step();
            Assert.Equal(1f, rules.Opacity);
            GameInWindow.Run(Window, 30);
            var box = GameInWindow.ScreenRect(rules.Group!.transform);
            Assert.True(box.xMin >= 0 && box.yMin >= 0 && box.xMax <= Screen.width && box.yMax <= Screen.height, "the rules reach off the screen: " + box);
            var pieces = Explained(window.Minigame!).Where(p => p.Piece.gameObject.activeInHierarchy).ToList();
            // Without this, a board with no visible pieces would pass the overlap loops without a
            // single comparison.
            Assert.NotEmpty(pieces);
            foreach (var (what, piece) in pieces)
                Assert.False(box.Overlaps(GameInWindow.ScreenRect(piece)), "the rules " + box + " lie over the " + what + " " + GameInWindow.ScreenRect(piece));
            // Nor do the window's own buttons stand on the puzzle.
            foreach (var button in new[] { window.SkipMinigameButton, window.ButtonClose?.gameObject, window.ButtonInfo?.gameObject, window.ButtonRestart?.gameObject })
            {
                // A button that is missing or hidden cannot cover a piece, so it is passed over.
                if (button == null || !button.activeInHierarchy) continue;
                var at = GameInWindow.ScreenRect(button.transform);
                foreach (var (what, piece) in pieces)
                    Assert.False(at.Overlaps(GameInWindow.ScreenRect(piece)), "the " + button.name + " " + at + " stands on the " + what + " " + GameInWindow.ScreenRect(piece));
            }
            using (GameInWindow.Shot(Window, Output, "puzzle_rules_" + window.MinigameType.ToString().ToLowerInvariant())) { }
            // The box says a tap puts it away, and one does; the puzzle stays.
            Assert.Equal(Localer.GetText("Tutor_TapToContinue"), rules.Group.transform.Find("TapHint")!.GetComponent<Text>()!.text);
            Click(rules.Group.gameObject);
            for (var i = 0; i < 60 && rules.Group.gameObject.activeSelf; i++) Window.Step();
            Assert.False(rules.Group.gameObject.activeSelf, "a tap on the rules left them up");
            // The tap must be used up by the rules box and not reach the window as a close.
            Assert.True(window.Active && !window.IsHiding, "the tap on the rules closed the puzzle");
            // The first painting, painted: its banner stands above the picture it revealed.
            if (window.Minigame is InvisiblePaintingBoard painting)
            {
                SolvePainting(painting, "puzzle_first_painting");
                using (GameInWindow.Shot(Window, Output, "puzzle_first_painting_solved")) { }
                PuzzleBoardWindowTests.AssertBannerAbovePicture(painting);
            }
        }
        finally { Window.FeedsGameInput = false; }
    }

    /// <summary>
    /// Plays the solver's drags first and its clicks after them, checking each move as it lands, so
    /// that a failure names the cell and not just an unsolved board.
    /// </summary>
    private void SolvePipes(PipesBoard board, string name)
    {
        using (GameInWindow.Shot(Window, Output, name + "_start")) { }
        var moves = PipesSolver.Moves(board.LevelData, board.Model!);
        Assert.NotNull(moves);
        foreach (var ((fx, fy), (tx, ty)) in moves!.Value.drags)
        {
            Drag(ScreenOf(board.SlotsContainer!, board.CellPosition(fx, fy)), ScreenOf(board.SlotsContainer!, board.CellPosition(tx, ty)));
            GameInWindow.Run(Window, 30);
            Assert.True(board.Model!.Get(tx, ty)!.HasPiece, "the drag to " + tx + "," + ty + " left no piece there");
        }
        foreach (var (x, y) in moves.Value.clicks)
        {
            var before = board.Model!.Get(x, y)!.Turns;
            Click(board.SlotAt(x, y)!.gameObject);
            // Waits for the model's turn count to change and for the slot to stop rotating, so the
            // next click does not meet a slot in motion. Only a change is asked for, not a
            // particular count.
            for (var i = 0; i < 30 && (before == board.Model.Get(x, y)!.Turns || board.SlotAt(x, y)!.IsRotating); i++) Window.Step();
            Assert.True(before != board.Model.Get(x, y)!.Turns, "the click on " + x + "," + y + " did not turn it");
        }
        GameInWindow.Run(Window, 40);
        Assert.True(board.Model!.IsSolved(), "the pointer's moves did not solve the board: " + string.Join("; ", board.Model.Cells.Where(c => c.HasPiece)));
    }

    /// <summary>
    /// The plan is indexed by gear and holds the pin each gear goes to; a negative entry leaves the
    /// gear where it is. For a plan of 2, -1, 0, gear 0 is dragged to pin 2, gear 1 is skipped and
    /// gear 2 goes to pin 0. The win itself is checked by the caller.
    /// </summary>
    private void SolveGears(GearsBoard board, string name)
    {
        GameInWindow.Run(Window, 10);
        using (GameInWindow.Shot(Window, Output, name + "_start")) { }
        var plan = GearsSolver.Solve(board.LevelData);
        Assert.NotNull(plan);
        for (var i = 0; i < plan!.Length; i++)
        {
            if (plan[i] < 0) continue;
            var gear = board.Gears[i];
            var pin = board.Model!.Pins[plan[i]];
            // Gear and pin positions are both read in the space of GearsContainer, so one
            // conversion serves for the two ends of the drag.
            Drag(ScreenOf(board.GearsContainer!, new Vector2(gear.LocalPosition.x, gear.LocalPosition.y)), ScreenOf(board.GearsContainer!, new Vector2(pin.x, pin.y)));
            GameInWindow.Run(Window, 30);
            // The gear must have settled on the planned pin, not merely have been dropped near it.
            Assert.Equal(plan[i], gear.State.PinId);
        }
        GameInWindow.Run(Window, 20);
    }

    // One held drag along the rune: the knots hear the pointer pass over them.
    private void SolveSpell(SpellcastingBoard board, string name)
    {
        GameInWindow.Run(Window, 40);
        using (GameInWindow.Shot(Window, Output, name + "_start")) { }
        var trace = SpellRune.Trace(board.LevelData!, 10f);
        // The first point is reached with the button up, so the press falls on the start of the
        // trace. The loop then skips that point and gives every later one its own step, as a jump
        // could miss the knots between.
        var (sx, sy) = ToWindow(ScreenOf(board.MaskRect!, trace[0]));
        FakeX.MoveTo(sx, sy);
        GameInWindow.Run(Window, 2);
        FakeX.Button(true);
        GameInWindow.Run(Window, 2);
        foreach (var p in trace.Skip(1))
        {
            var (x, y) = ToWindow(ScreenOf(board.MaskRect!, p));
            FakeX.MoveTo(x, y);
            GameInWindow.Run(Window, 1);
        }
        FakeX.Button(false);
        GameInWindow.Run(Window, 12);
    }

    /// <summary>
    /// Finds each difference once, switching pictures as it goes: item 0 in picture 0, item 1 in
    /// picture 1, item 2 in picture 0 again. This shows that a find in either picture counts, and a
    /// round of 5 must end with the counter at "5 / 5".
    /// </summary>
    private void SolveDifference(DifferenceBoard board, string name)
    {
        GameInWindow.Run(Window, 20);
        using (GameInWindow.Shot(Window, Output, name + "_start")) { }
        var round = board.Round!;
        for (var j = 0; j < round.Count; j++) Click(board.Items(j % 2)[j].gameObject);
        GameInWindow.Run(Window, 30);
        Assert.True(round.Completed);
        Assert.Equal(round.Count + " / " + round.Count, board.Counter);
    }

    /// <summary>
    /// Clicks the cells that belong to the picture, row by row, and leaves the rest alone. The
    /// marks are read again before each click, so a cell already marked, at the start or during
    /// play, gets none. Two tests share it, and name keeps their screenshots apart.
    /// </summary>
    private void SolvePainting(InvisiblePaintingBoard board, string name)
    {
        GameInWindow.Run(Window, 20);
        using (GameInWindow.Shot(Window, Output, name + "_start")) { }
        var grid = board.Grid!;
        for (var y = 0; y < grid.Size; y++)
            for (var x = 0; x < grid.Size; x++)
                if (grid.Picture(x, y) && !grid.Marked(x, y)) Click(board.Cell(x, y).gameObject);
        GameInWindow.Run(Window, 40);
        Assert.True(grid.Completed);
    }

    /// <summary>
    /// The pointer only rests on each button, since a click would close or restart the puzzle. Open
    /// has put the rules away by then, and each hint must carry its own localised text and fit
    /// wholly on the screen.
    /// </summary>
    [WindowFact]
    public void The_close_and_restart_buttons_show_their_hints_under_the_real_pointer()
    {
        Window.FeedsGameInput = true;
        try
        {
            var window = Open(38, "holewithwater", out _);
            foreach (var (button, trigger, id) in new[] { (window.ButtonClose!, window.CloseTrigger!, "PuzzleCloseHint"), (window.ButtonRestart!, window.RestartTrigger!, "PuzzleRestartHint") })
            {
                var (sx, sy) = GameInWindow.ScreenCentre(button.gameObject);
                var (x, y) = ToWindow(new Vector2(sx, sy));
                FakeX.MoveTo(x, y);
                GameInWindow.Run(Window, 30);
                var tip = trigger.GetPopupScript()!;
                Assert.True(tip.gameObject.activeInHierarchy, button.name + " shows no hint under the pointer");
                Assert.Equal(Localer.GetText(id), tip.Text!.text);
                var box = GameInWindow.ScreenRect(tip.transform);
                Assert.True(box.xMin >= 0 && box.yMin >= 0 && box.xMax <= Screen.width && box.yMax <= Screen.height, "the hint reaches off the screen: " + box);
                using (GameInWindow.Shot(Window, Output, "puzzle_hint_" + button.name.ToLowerInvariant())) { }
            }
        }
        finally { Window.FeedsGameInput = false; }
    }
}
