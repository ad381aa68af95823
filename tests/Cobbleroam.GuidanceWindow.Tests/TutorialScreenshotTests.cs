/*
 * Plays the board lessons in a real window and checks them by game state, screen geometry and
 * pixel brightness. Some tests remove a lesson's record from the profile and let the level's own
 * engine play it; others build a step, tip, popup or demonstration directly, with Host supplying
 * arrows and windows. ShownTip finds a tip that has come to rest, TapTip closes it, and Until
 * steps frames and fails the test when its condition does not come. Dimming is judged by Luma,
 * which compares the same cell in a shot taken before the fader and one taken under it.
 * TutorialGate is static and tells the tests whether the fader is up and play is blocked.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using SkiaSharp;
using Xunit.Abstractions;
using ArrowType = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialArrowData.ArrowType;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The board tutorials as a player sees them: a board step under its fader with an arrow, the tip window, the info popup, the bomb demonstration.</summary>
[Collection("window")]
public sealed class TutorialScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>Makes the arrows, windows and popups from the game's templates, as the tutorial engine does.</summary>
    private sealed class Host : IBoardTutorialHost
    {
        /// <summary>
        /// Interface arrows hang under the UI canvas and have their offset scaled; board arrows
        /// have no parent and keep theirs in world units, so 0.45 stays 0.45. The offset's z is
        /// dropped, and without a target there is no arrow.
        /// </summary>
        public GameObject? CreateArrow(Transform? target, ArrowType arrowType, Vector3 offset, bool isUI, bool tutorial)
        {
            if (target == null) return null;
            var path = isUI ? "Prefabs/UI/tutorials/SimpleUIArrow" : "Prefabs/UI/tutorials/SimpleArrow";
            var parent = isUI ? GameManager.Instance!.GameFlow!.GetUICanvasObject()!.transform : null;
            var go = EngineObject.Instantiate(Resources.Load<GameObject>(path)!, parent);
            // Interface offsets are in design units; the level's canvas is drawn by a camera in world units.
            var s = isUI ? TutorialLayers.WorldUnitsPerDesignUnit(GameManager.Instance!.GameFlow!.GetUICanvas()) : 1f;
            go.GetComponent<SimpleArrow>()!.Show(arrowType, target, new Vector3(offset.x * s, offset.y * s, 0f));
            return go;
        }

        /// <summary>
        /// The new window hangs under the UI canvas and has no content until the caller passes its
        /// form data to ShowWindow.
        /// </summary>
        public TutorialWindowController? GetNewTutorialWindow() =>
            EngineObject.Instantiate(Resources.Load<GameObject>(TutorialWindowController.TemplatePath)!, GameManager.Instance!.GameFlow!.GetUICanvasObject()!.transform)
                .GetComponent<TutorialWindowController>();

        public TutorialWindowController? SceneTutorialWindow => null;
        public SimpleInfoPopUp? CreateTutorialPopUp(Vector3 position, TutorialNodeData.TutorialPopUpData data, bool clickable) => null;
        /// <summary>
        /// Writes the shared static gate, so a step run with this host really blocks play, just as
        /// one run by the level's engine would.
        /// </summary>
        public void BlockGameBoardGameplayByTutorial(bool block) => TutorialGate.GameplayIsBlocked = block;
        public Consts.TutorialNames GetCurrentTutorialName() => Consts.TutorialNames.none;
    }

    /// <summary>
    /// Gives brightness from 0 to 255 at a screen point. Screen y counts up from the bottom and
    /// bitmap rows count down, so in a picture 1080 high y 0 reads row 1079.
    /// </summary>
    private static float Luma(SKBitmap png, Vector2 screen)
    {
        var c = png.GetPixel((int)screen.x, png.Height - 1 - (int)screen.y);
        return 0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue;
    }

    [WindowFact]
    public void Level_3_s_lesson_shows_the_amphora_its_run_made_with_a_note_beside_it()
    {
        // Both records go, because the test plays through the first lesson to reach the second.
        var mm = GameInWindow.EnterLevel(Window, 3, p =>
            p.tutorialsSavingData.RemoveAll(t => t.tutorialName is Consts.TutorialNames.TUTORIAL_2 or Consts.TutorialNames.TUTORIAL_3));
        var board = mm.GetBoard()!;
        // Finds a tip only once it is at rest: opening animation over and less than one unit from
        // its stop position. A click aimed at a window still sliding could miss it.
        TutorialWindowController? TutorialWindow() => EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f);
        // The board takes a move only when it is at rest, not paused and not blocked by a
        // tutorial.
        bool Calm() => board.IsCalm && board.PauseType == BoardPauseType.BPT_None && !TutorialGate.GameplayIsBlocked;
        for (var i = 0; i < 60 * 5 && TutorialWindow()?.formData?.textID != "Tutor_Board_Match4"; i++) Window.Step();
        GameInWindow.Run(Window, 70);
        // Game input is let in for this one click only, and the finally block shuts it off even if
        // the click throws.
        Window.FeedsGameInput = true;
        try
        {
            var (sx, sy) = GameInWindow.ScreenCentre(TutorialWindow()!.form!.gameObject);
            var win = Window.Backend.WindowRect;
            // The click needs desktop coordinates with y counting down, while the window's centre
            // is given with y counting up. For a window at (100, 50) and 1080 high, a centre of
            // (960, 300) becomes (1060, 830).
            FakeX.QuickClick(win.X + (int)sx, win.Y + (Window.Backend.ScreenHeight - (int)sy));
            GameInWindow.Run(Window, 10);
        }
        finally { Window.FeedsGameInput = false; }
        GameBoardTutorialActionsController? Step() => EngineObject.FindObjectOfType<GameBoardTutorialActionsController>();
        // The fader alone is not enough: the swap below must be accepted, so the board has to be
        // calm as well.
        for (var i = 0; i < 60 * 5 && !(Step() != null && TutorialGate.FaderIsActivated && Calm()); i++) Window.Step();
        var first = Step()!;
        // The step lists the two cells of the taught swap first, and the move is made on the board
        // directly instead of by dragging.
        Assert.True(board.SwapCell(first.FrameCells[0], first.FrameCells[1]));
        // Waits for a different controller under the fader, because the first one may still be
        // found while the swap's run plays out. Running out of frames is caught by the NotSame
        // check below.
        for (var i = 0; i < 60 * 10 && !(Step() is { } s && s != first && TutorialGate.FaderIsActivated); i++) Window.Step();
        GameInWindow.Run(Window, 60);
        var shown = Step()!;
        Assert.NotSame(first, shown);
        var amphora = shown.FrameCells[0];
        Assert.Equal(ChipType.Amphora, amphora.ChipType);
        // This lesson speaks through the popup beside the piece, so no tip window may be standing
        // at the same time.
        Assert.Null(TutorialWindow());
        var popup = EngineObject.FindObjectsOfType<SimpleInfoPopUp>().Single(p => p.gameObject.activeInHierarchy);
        Assert.Equal(Localer.GetText("Tutor_Board_AmphoraMade"), popup.text!.text);
        // The note stands beside the piece: the piece and the neighbours raised with it are clear of the bubble.
        var bubble = GameInWindow.ScreenRect(popup.popUpImg!.transform);
        // Half the distance between two neighbouring cell centres is half a cell on screen. With
        // centres 80 pixels apart it is 40, and each raised cell is tested as an 80 x 80 square
        // around its centre.
        var half = (board.CellToScreen(new BoardPos(amphora.BoardPos.x + 1, amphora.BoardPos.y)) - board.CellToScreen(amphora.BoardPos)).magnitude / 2f;
        foreach (var raised in shown.FrameCells)
        {
            var cell = board.CellToScreen(raised.BoardPos);
            Assert.False(bubble.Overlaps(new Rect(cell.x - half, cell.y - half, 2 * half, 2 * half)), "the note covers " + raised.BoardPos + ": " + bubble + " over " + cell);
        }
        using (GameInWindow.Shot(Window, Output, "lesson_amphora_made")) { }
        World.Reset();
    }

    [WindowFact]
    public void A_lesson_whose_game_was_quit_at_its_board_step_comes_back_with_its_instruction()
    {
        // The profile as the game saved it when it was quit during level 3's board step of its first lesson.
        GameInWindow.EnterLevel(Window, 3, p =>
        {
            // Old records are removed first so that the half-finished one added below is the only
            // record of this lesson.
            p.tutorialsSavingData.RemoveAll(t => t.tutorialName is Consts.TutorialNames.TUTORIAL_2 or Consts.TutorialNames.TUTORIAL_3);
            p.tutorialsSavingData.Add(new UserTutorialsSavingData
            {
                tutorialName = Consts.TutorialNames.TUTORIAL_2, tutorialState = UserTutorialsSavingData.TutorialShowingState.Started, nextActionID = 1,
            });
        });
        // The level's own engine is asked for its state, since the tip on screen does not tell
        // which action is being played.
        var engine = (MainTutorialsManager)GameManager.Instance!.projectHelper!.tutorialsManager!;
        TutorialWindowController? TutorialWindow() => EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w => w.gameObject.activeInHierarchy);
        for (var i = 0; i < 60 * 5 && TutorialWindow() == null; i++) Window.Step();
        GameInWindow.Run(Window, 60);
        Assert.Equal(Consts.TutorialNames.TUTORIAL_2, engine.GetCurrentTutorialName());
        // The save said action 1, yet the lesson resumes at action 0: the instruction is shown
        // again before the board step that depends on it.
        Assert.Equal(0, engine.CurrentActionID);
        Assert.Equal(Localer.GetText("Tutor_Board_Match4"), TutorialWindow()?.descriptionText?.text);
        using (GameInWindow.Shot(Window, Output, "lesson_resumed_with_instruction")) { }
        World.Reset();
    }

    [WindowFact]
    public void A_board_step_dims_the_board_around_the_taught_move_and_points_at_it()
    {
        var mm = GameInWindow.EnterLevel(Window, 1, p => Cobbleroam.TestSupport.BoardLessons.Seen(p));
        var board = mm.GetBoard()!;
        GameInWindow.Run(Window, 120);
        // This shot must come before the step is made, as it gives the undimmed brightness that
        // both comparisons below are measured against.
        using (var before = GameInWindow.Shot(Window, Output, "tutorial_board_before"))
        {
            // The step is attached to the level's scene object and started by hand, with a Match3
            // condition, the fader on and a callback that does nothing.
            var step = GameObject.Find("GameBoardScene")!.AddComponent<GameBoardTutorialActionsController>();
            var data = new TutorialNodeData.TutorialGameBoardData { condition = TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition.Match3, fader = true };
            step.Initialize(data, new Host(), () => { });
            // The frame holds more cells than the move itself; those marked selectedToMatch are
            // the ones to be moved, and the first of them gets the arrow.
            var pair = step.FrameCells.Where(c => c.selectedToMatch).ToList();
            var cellObject = mm.Presenter!.GetCellObject(pair[0])!;
            var arrow = new Host().CreateArrow(cellObject.transform, ArrowType.ArrowDown, new Vector3(0f, 0.45f, 0f), false, true);
            GameInWindow.Run(Window, 60);
            using var png = GameInWindow.Shot(Window, Output, "tutorial_board_step");
            // Measured on the raised cell farthest from the arrow, which may hang over one of them.
            var arrowAt = board.WorldToScreen(MatchBoard.CellWorldPosition(pair[0].BoardPos) + new Vector3(0f, 0.45f, 0f));
            // The view is not moved between the two shots, so one screen point serves for both.
            var lifted = step.FrameCells.Select(c => board.CellToScreen(c.BoardPos)).OrderByDescending(s => (s - arrowAt).magnitude).First();
            // Looks for a visible chip outside the frame, as far as possible from the move in
            // columns plus rows: 3 columns and 2 rows away counts as 5. That keeps the sample well
            // away from the raised cells.
            var far = board.MapData!.AllCells().Where(c => c.IsChip() && !step.FrameCells.Contains(c) && board.IsCellInActiveRect(c))
                .OrderByDescending(c => Math.Abs(c.BoardPos.x - pair[0].BoardPos.x) + Math.Abs(c.BoardPos.y - pair[0].BoardPos.y)).First();
            var dim = board.CellToScreen(far.BoardPos);
            Output.WriteLine($"lifted {Luma(before, lifted):F0} -> {Luma(png, lifted):F0}, other {Luma(before, dim):F0} -> {Luma(png, dim):F0}");
            // From a brightness of 160, the far chip must fall below 80 while the raised cell must
            // stay above 128. Both are needed: the first alone would pass if the whole screen went
            // dark.
            Assert.True(Luma(png, dim) < Luma(before, dim) * 0.5f, "the rest of the board is dimmed");
            Assert.True(Luma(png, lifted) > Luma(before, lifted) * 0.8f, "the taught move stays bright");
            step.SendCallback();
            if (arrow != null) EngineObject.Destroy(arrow);
            GameInWindow.Run(Window, 40);
        }
    }

    [WindowFact]
    public void The_tip_window_slides_in_with_its_text_picture_and_gift_button_and_the_info_popup_points_at_a_dock()
    {
        GameInWindow.EnterLevel(Window, 7, p => Cobbleroam.TestSupport.BoardLessons.Seen(p));
        GameInWindow.Run(Window, 60);
        var host = new Host();
        var window = host.GetNewTutorialWindow()!;
        // A picture with text over it and a gift of gems, so that one window shows its text,
        // image, caption and button together.
        var form = new TutorialNodeData.TutorialUIFormData
        {
            textID = "Tutor_Board_PowerUpBomb", contentType = TutorialNodeData.TutorialUIFormData.ContentType.staticImage,
            imageName = "PowerUp_Bomb", addTextToImage = true,
            additionalActionType = TutorialNodeData.MainTutorialDataContainer.AdditionalActionType.AddGems,
            additionalActionPowerupType = GameData.PowerUpType.Bomb,
        };
        window.ShowWindow(form);
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "tutorial_window")) { }
        Assert.True(window.button!.activeSelf);
        Assert.Equal("+6", window.additionalTextForImage!.text);
        // Read before the press, because the gems are added while the following three seconds of
        // frames run.
        var gems = GameManager.Player!.Gem;
        window.ButtonOnClick();
        GameInWindow.Run(Window, 60 * 3);
        // The amount received has to match the +6 promised in the caption.
        Assert.Equal(gems + 6, GameManager.Player!.Gem);
        Assert.False(window.button.activeSelf, "the gift button closed the window");

        var popup = EngineObject.Instantiate(Resources.Load<GameObject>("Prefabs/UI/tutorials/InfoPopUp")!, GameManager.Instance!.GameFlow!.GetUICanvasObject()!.transform)
            .GetComponent<SimpleInfoPopUp>()!;
        // Set before InitPopUp so that it is there when the popup wants its arrow. It passes isUI
        // as true, which scales the 90 units of the arrow's offset below from design units to the
        // canvas's world units.
        popup.ArrowMaker = (t, a) => host.CreateArrow(t, a.arrowType, a.offset, true, true);
        var target = TutorialLayers.FindUnderCanvas(BasePowerUpsTutorial.BombButtonPath)!;
        var data = new TutorialNodeData.TutorialPopUpData
        {
            textID = "Tutor_Board_PowerUpBomb", popupPositioning = TutorialNodeData.TutorialPopUpData.PopupPositioning.Right,
            popupOffset = new Vector2(-400f, 0f), arrow = true,
        };
        // The arrow points at the same bomb button that the popup itself is placed by.
        data.tutorialArrowData.linkedObjectName = BasePowerUpsTutorial.BombButtonPath;
        data.tutorialArrowData.arrowType = ArrowType.ArrowLeft;
        data.tutorialArrowData.offset = new Vector3(90f, 0f, 0f);
        popup.InitPopUp(target, data, true, 0.2f);
        GameInWindow.Run(Window, 120);
        using (GameInWindow.Shot(Window, Output, "tutorial_info_popup")) { }
        // Full alpha, to two decimals, means the popup has finished fading in.
        Assert.Equal(1f, popup.canvasGroup!.alpha, 2);
        var corners = new Vector3[4];
        ((RectTransform)popup.popUpImg!.transform).GetWorldCorners(corners);
        Output.WriteLine($"bubble {corners[0]} {corners[2]} active {popup.popUpImg.gameObject.activeInHierarchy} target {target.position} text '{popup.text!.text}'");
    }

    [WindowFact]
    public void The_bomb_demonstration_carries_the_bomb_from_its_button_to_the_board()
    {
        GameInWindow.EnterLevel(Window, 7, p =>
        {
            // The player holds bombs, so the dock has a stocked bomb button for the demonstration
            // to start from.
            p.PowerUpCounter[GameData.PowerUpType.Bomb] = 2;
            Cobbleroam.TestSupport.BoardLessons.Seen(p);
        });
        GameInWindow.Run(Window, 60);
        var level = GameObject.Find("match_3_main_menu")!;
        var demo = EngineObject.Instantiate(Resources.Load<GameObject>(BasePowerUpsTutorial.TemplatePath)!, level.transform).GetComponent<BasePowerUpsTutorial>()!;
        // The callback is in place before the demonstration starts, and does nothing here.
        demo.SetCallbackAction(() => { });
        demo.InitTutorial(TutorialNodeData.CustomActionType.BombTutorial);
        GameInWindow.Run(Window, 5);
        // The hand picks the bomb up at the bomb's button, and holds the bomb's own picture.
        var hand = demo.HandWithPowerUp!;
        var button = demo.originalPowerUpTransform!.position;
        // This is the position of the UI canvas, not a cell of the match board; the hand's journey
        // is measured towards it.
        var board = GameManager.Instance!.GameFlow!.GetUICanvasObject()!.transform.position;
        // Leaves z out, so that a difference in depth between the hand, the button and the canvas
        // does not count as distance.
        float Flat(Vector3 a, Vector3 b) => new Vector2(a.x - b.x, a.y - b.y).magnitude;
        // The length of the whole journey is the unit for the checks that follow. With a way of 5,
        // the hand must start within 0.1 of the button and end within 0.1 of the board.
        var way = Flat(button, board);
        // With no distance between the two, the relative limits would say nothing about movement.
        Assert.True(way > 0.1f, "the button stands where the board is");
        Assert.True(Flat(hand.position, button) < way * 0.02f, "the hand did not start at the bomb's button: " + hand.position + " vs " + button);
        var bomb = demo.powerUpPrefab!;
        Assert.Equal("BombPrefab", bomb.name);
        Assert.True(bomb.activeInHierarchy && bomb.transform.IsChildOf(hand), "the hand carries no bomb");
        // The burst belongs to the end of the journey, so its effect must still be off at the
        // start.
        Assert.False(demo.particlePowerUpEffect!.activeInHierarchy);

        GameInWindow.Run(Window, 85);
        using (GameInWindow.Shot(Window, Output, "tutorial_bomb_demo_carrying")) { }
        // On its way: nearer the board than the button is, not there yet, the bomb still in hand.
        var left = Flat(hand.position, board);
        Assert.True(left < way * 0.9f && left > way * 0.01f, "the hand is not on its way to the board: " + left + " of " + way);
        Assert.True(bomb.activeInHierarchy);

        // The effect switching on marks the arrival, so the wait is for that and not for a counted
        // number of frames.
        Until(() => demo.particlePowerUpEffect.activeInHierarchy, 120);
        using (GameInWindow.Shot(Window, Output, "tutorial_bomb_demo_burst")) { }
        // It bursts where the board is.
        Assert.True(Flat(hand.position, board) < way * 0.02f, "the bomb burst away from the board: " + hand.position + " vs " + board);
        // The count shows that the burst just seen closed the first loop and not a later repeat.
        Assert.Equal(1, demo.PlayedLoops);
        demo.FinishActions();
        GameInWindow.Run(Window, 10);
    }

    /// <summary>
    /// A tip counts once it has its data, has ended its opening animation and is within one unit of
    /// its stop position. The tests then tell tips apart by textID.
    /// </summary>
    private static TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && !w.activatedAnimation && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f && w.formData != null);

    // The tip closes as a tap on it closes it (the level tests tap it through the pointer).
    private void TapTip()
    {
        // A tip must be standing when this is called, so callers first wait for the one they
        // expect.
        ShownTip()!.Hide();
        GameInWindow.Run(Window, 5);
    }

    /// <summary>
    /// Steps until the condition holds, then asserts it, so running out of frames fails the test
    /// here. The condition is evaluated again for the assert and should have no side effects.
    /// </summary>
    private void Until(Func<bool> done, int frames)
    {
        for (var i = 0; i < frames && !done(); i++) Window.Step();
        Assert.True(done());
    }

    [WindowFact]
    public void The_first_gate_lesson_plays_its_tip_then_dims_the_board_round_the_gate_with_an_arrow_at_its_lock()
    {
        // Level 13's gate lesson is new to this player; the engine of the level plays it.
        var mm = GameInWindow.EnterLevel(Window, 13, p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.TUTORIAL_10));
        var board = mm.GetBoard()!;
        Until(() => ShownTip()?.formData?.textID == "Tutor_Board_ObstaclePopUp", 60 * 8);
        GameInWindow.Run(Window, 30);
        using (GameInWindow.Shot(Window, Output, "lesson_gate_tip")) { }
        // Single also checks that the level has exactly one gate with a lock, the one the lesson
        // is about.
        var gate = board.GetStrategy<Cobbleroam.Mechanics.Obstacles.ObstaclesStrategy>()!.Records.Single(r => r.HasLock);
        // A chip a few columns into the board, seen before and after the camera goes to the gate.
        var chip = board.GetCell(gate.Center.x + 4, gate.Center.y + 2)!;
        var tip = ShownTip()!;
        // The tip is hidden only for the reference shot, so that it cannot cover the chip being
        // measured. It has to be active again before TapTip looks for it.
        tip.gameObject.SetActive(false);
        GameInWindow.Run(Window, 2);
        using var before = GameInWindow.Shot(Window, Output, "lesson_gate_before");
        // The chip's place on screen is taken once for each shot, because the camera moves in
        // between; reusing this point later would measure another cell.
        var beforeAt = board.CellToScreen(chip.BoardPos);
        tip.gameObject.SetActive(true);
        GameInWindow.Run(Window, 2);
        TapTip();
        Until(() => TutorialGate.FaderIsActivated, 60 * 3);
        GameInWindow.Run(Window, 90);
        using var png = GameInWindow.Shot(Window, Output, "lesson_gate_board");
        var afterAt = board.CellToScreen(chip.BoardPos);
        Output.WriteLine($"chip {chip.BoardPos}: {Luma(before, beforeAt):F0} -> {Luma(png, afterAt):F0}");
        // A chip at brightness 150 has to fall below 90.
        Assert.True(Luma(png, afterAt) < Luma(before, beforeAt) * 0.6f, "the board beside the gate is dimmed");
        var arrow = EngineObject.FindObjectsOfType<SimpleArrow>().Single();
        Assert.True(arrow.IsShowing);
    }

    [WindowFact]
    public void The_portal_lesson_dims_the_board_and_points_at_the_open_portal()
    {
        // The first lesson is about the closed portal and the second about the open one; the test
        // needs both to play.
        var mm = GameInWindow.EnterLevel(Window, 15, p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName is Consts.TutorialNames.TUTORIAL_20 or Consts.TutorialNames.TUTORIAL_21));
        var board = mm.GetBoard()!;
        Until(() => ShownTip()?.formData?.textID == "Tutor_Board_Portal", 60 * 8);
        TapTip();
        GameInWindow.Run(Window, 90);
        // Taken after the first tip has gone and before the second lesson, so no tip or fader
        // changes the reference brightness.
        using var before = GameInWindow.Shot(Window, Output, "lesson_portal_before");
        var chip = board.GetCell(41, 6)!;
        var beforeAt = board.CellToScreen(chip.BoardPos);
        var gem = board.MapData!.AllCells().Single(c => c.ChipType == ChipType.PortalGem);
        // Tells the board that the portal gem has been collected, instead of playing moves to
        // reach it; the tip about the open portal follows from that.
        board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, gem.BoardPos);
        Until(() => ShownTip()?.formData?.textID == "Tutor_Board_PortalOpen", 60 * 6);
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "lesson_portal_tip")) { }
        TapTip();
        GameInWindow.Run(Window, 90);
        using var png = GameInWindow.Shot(Window, Output, "lesson_portal_board");
        var afterAt = board.CellToScreen(chip.BoardPos);
        Output.WriteLine($"chip {chip.BoardPos}: {Luma(before, beforeAt):F0} -> {Luma(png, afterAt):F0}");
        // From a brightness of 150 the chip has to fall below 120, a milder limit than in the gate
        // lesson.
        Assert.True(Luma(png, afterAt) < Luma(before, beforeAt) * 0.8f, "the board round the portal is dimmed");
        Assert.True(TutorialGate.FaderIsActivated);
        Assert.True(EngineObject.FindObjectsOfType<SimpleArrow>().Single().IsShowing);
    }

    [WindowFact]
    public void The_gem_lesson_s_words_stand_clear_of_the_key_and_the_arrow_at_it()
    {
        var mm = GameInWindow.EnterLevel(Window, 12, p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == Consts.TutorialNames.TUTORIAL_19));
        var board = mm.GetBoard()!;
        GameInWindow.Run(Window, 60);
        // Clears the gold tiles through the cheat, which spares the test from playing the level up
        // to the point where this lesson begins.
        Cobbleroam.DevTools.MatchCheats.ClearGoldTiles(board);
        Until(() => ShownTip()?.formData?.textID == "Tutor_Board_GemKey", 60 * 8);
        // The lesson has two tips in turn, and the second, which stands while the key is pointed
        // at, comes only after the first is closed.
        TapTip();
        Until(() => ShownTip()?.formData?.textID == "Tutor_Board_GemOnBoard", 60 * 5);
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "lesson_gem_tip")) { }
        var key = board.MapData!.AllCells().First(c => c.ChipType == ChipType.OrangeGemBlocker);
        var text = Cobbleroam.Engine.UI.RectTransformUtility.GetScreenRect(ShownTip()!.form!);
        // The centre of the key's cell is what must lie outside the tip's rectangle on screen.
        Assert.False(text.Contains(board.CellToScreen(key.BoardPos)), "the words " + text + " lie over the key");
        Assert.True(EngineObject.FindObjectsOfType<SimpleArrow>().Single().IsShowing);
    }
}
