/*
 * Plays the early lessons on real level screens and checks both their words and what the player
 * sees. A test enters a level with the lesson's saved record removed, so it runs as for a new
 * player, then steps the window until a tip, a board step or a demonstration appears. ReadTip must
 * come before BoardStep where a lesson has both, since the tip has to be tapped away first.
 * Outcomes are read from board state, the saved tutorial records, screen rectangles and screenshot
 * pixels. Screen positions count y upwards while image rows count downwards, so pixel reads flip
 * y.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Profile;
using SkiaSharp;
using Xunit.Abstractions;
using TN = Cobbleroam.Frame.Consts.TutorialNames;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Desktop.Tests;

/// <summary>
/// The lessons of levels 5 to 8 as a new player meets them on the level's own screen: each has its words, and
/// what it lifts or raises is what its words are about.
/// </summary>
[Collection("window")]
public sealed class FirstLevelsLessonsWindowTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    /// <summary>
    /// Gives the tip that has finished its animation and rests within one unit of its stop height,
    /// or null while none does; callers poll it with null-conditional access for that reason.
    /// </summary>
    private static TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation
            && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f && w.formData != null);

    /// <summary>
    /// Null while no board step is running, so callers wait for it before using the result.
    /// </summary>
    private static GameBoardTutorialActionsController? Step() => EngineObject.FindObjectOfType<GameBoardTutorialActionsController>();

    private void Until(Func<bool> done, int frames, string what)
    {
        // The condition is tested before each step, so one that already holds costs no frame.
        // Tests run at 60 frames to the second in these budgets: 60 * 8 allows 480 steps.
        for (var i = 0; i < frames && !done(); i++) Window.Step();
        // Asks once more after the loop, so a condition that comes true on the very last step
        // still passes.
        Assert.True(done(), what);
    }

    /// <summary>Waits for the tip with that text, takes its shot and taps it away through the window.</summary>
    private void ReadTip(string textId, string shot)
    {
        Until(() => ShownTip()?.formData?.textID == textId, 60 * 8, "no tip " + textId + " (shown: " + ShownTip()?.formData?.textID + ")");
        GameInWindow.Run(Window, 20);
        var tip = ShownTip()!;
        // Compares with the localised text rather than a literal, so rewording the lesson does not
        // break this check, but a tip showing another entry's words does.
        Assert.Equal(Localer.GetText(textId), tip.descriptionText!.text);
        using (GameInWindow.Shot(Window, Output, shot)) { }
        // Real input reaches the game only for the length of the click; the finally block switches
        // it off again even if the click throws, so later steps are not driven by the pointer.
        Window.FeedsGameInput = true;
        try
        {
            var (sx, sy) = GameInWindow.ScreenCentre(tip.form!.gameObject);
            var win = Window.Backend.WindowRect;
            // The click needs desktop coordinates with y counted downwards from the window's top.
            // With a screen height of 800 and a tip centre at y 300, it lands 500 below that top.
            FakeX.QuickClick(win.X + (int)sx, win.Y + (Window.Backend.ScreenHeight - (int)sy));
            GameInWindow.Run(Window, 10);
        }
        finally { Window.FeedsGameInput = false; }
        // No tip at all and a different tip both count as closed, which lets a lesson go straight
        // on to its next text.
        Until(() => ShownTip()?.formData?.textID != textId, 60 * 2, "the tip " + textId + " did not close on a tap");
    }

    /// <summary>
    /// Weighs the channels by how bright they look, giving 0 for black and 255 for white. The row
    /// is flipped: in an image 800 high, screen y 0 reads row 799.
    /// </summary>
    private static float Luma(SKBitmap png, Vector2 screen)
    {
        var c = png.GetPixel((int)screen.x, png.Height - 1 - (int)screen.y);
        return 0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue;
    }

    /// <summary>
    /// Needs a loaded player. A lesson whose record was removed on entry reads false until the game
    /// saves it again in the Shown state.
    /// </summary>
    private static bool Shown(TN lesson) => GameManager.Player!.tutorialsSavingData.Any(t =>
        t.tutorialName == lesson && t.tutorialState == UserTutorialsSavingData.TutorialShowingState.Shown);

    /// <summary>Takes the lesson's board step, the lifted pair, and swaps it once the board is calm.</summary>
    private (MatchBoard board, GameBoardTutorialActionsController step) BoardStep(MatchManager mm, string shot, Func<Cell, bool> teaches)
    {
        var board = mm.GetBoard()!;
        // All three must hold before a swap is tried: the board at rest, no pause in force and no
        // tutorial block on play.
        bool Calm() => board.IsCalm && board.PauseType == BoardPauseType.BPT_None && !TutorialGate.GameplayIsBlocked;
        Until(() => Step() != null && TutorialGate.FaderIsActivated && Calm(), 60 * 5, "no board step");
        // Lets the sheet and the raised cells settle for 60 frames before their brightness is
        // compared.
        GameInWindow.Run(Window, 60);
        var step = Step()!;
        using var png = GameInWindow.Shot(Window, Output, shot);
        // FrameCells holds the cells the step lifts; the caller's test picks those the lesson is
        // about, and an empty result fails here rather than at the index below.
        var lifted = step.FrameCells.Where(teaches).ToList();
        Assert.True(lifted.Count > 0, "the lifted move holds nothing the lesson teaches: " + string.Join(", ", step.FrameCells.Select(c => c.BoardPos)));
        // What it teaches is seen: bright above the dark sheet, while a cell away from the move is dimmed.
        var far = board.MapData!.AllCells().Where(c => c.IsChip() && !step.FrameCells.Contains(c) && board.IsCellInActiveRect(c))
            .OrderByDescending(c => Math.Abs(c.BoardPos.x - lifted[0].BoardPos.x) + Math.Abs(c.BoardPos.y - lifted[0].BoardPos.y)).First();
        Output.WriteLine($"lifted {lifted[0].BoardPos} luma {Luma(png, board.CellToScreen(lifted[0].BoardPos)):F0}, far {far.BoardPos} luma {Luma(png, board.CellToScreen(far.BoardPos)):F0}");
        // The far cell is the chip in view, outside the lifted ones, with the greatest column plus
        // row distance: from (1,1) to (6,4) that is 8. The ratio keeps the check independent of
        // overall brightness, so a far cell at 40 asks for more than 60.
        Assert.True(Luma(png, board.CellToScreen(lifted[0].BoardPos)) > Luma(png, board.CellToScreen(far.BoardPos)) * 1.5f, "the taught cell is not lifted above the sheet");
        return (board, step);
    }

    [WindowFact]
    public void Level_5_s_chain_lesson_lifts_a_swap_that_breaks_a_chain()
    {
        // The board the level deals from seed 3, whose chance swaps through a chain start at the board's left.
        var mm = GameInWindow.EnterLevel(Window, 5, p =>
        {
            // The callback prepares the profile and the random state that the deal depends on;
            // with another seed the board, and so the lifted swap, could differ.
            p.tutorialsSavingData.RemoveAll(t => t.tutorialName == TN.TUTORIAL_5);
            Engine.Random.InitState(3);
        });
        ReadTip("Tutor_Board_Chains", "lesson5_chains_tip");
        var (board, step) = BoardStep(mm, "lesson5_chains_board", c => c.IsChain());
        // The step lifts more than the move itself, and selectedToMatch marks the two cells to
        // exchange.
        var pair = step.FrameCells.Where(c => c.selectedToMatch).ToList();
        Assert.Equal(2, pair.Count);
        // Kept before the swap so that the same cells can be asked again afterwards whether they
        // still hold a chain.
        var chained = step.FrameCells.Where(c => c.IsChain()).ToList();
        // The chain of a lifted cell is drawn over its raised chip: the cell shows the chain's grey links.
        using (var png = GameInWindow.Shot(Window, Output, "lesson5_chains_lifted"))
        {
            var at = board.CellToScreen(chained[0].BoardPos);
            // Half the distance between neighbouring cell centres, so the scan spans one cell.
            // Centres 60 pixels apart give 30, and the loops read 60 by 60, or 3600 pixels.
            var half = (int)((board.CellToScreen(new BoardPos(chained[0].BoardPos.x + 1, chained[0].BoardPos.y)) - at).magnitude / 2f);
            int grey = 0, all = 0;
            for (var y = (int)at.y - half; y < (int)at.y + half; y++)
            for (var x = (int)at.x - half; x < (int)at.x + half; x++)
            {
                var c = png.GetPixel(x, png.Height - 1 - y);
                all++;
                // Grey means neighbouring channels less than 16 apart and red above 140:
                // (150,155,160) counts, while (200,150,100) does not.
                if (Math.Abs(c.Red - c.Green) < 16 && Math.Abs(c.Green - c.Blue) < 16 && c.Red > 140) grey++;
            }
            Output.WriteLine($"chained {chained[0].BoardPos}: {grey} of {all} pixels are the chain's grey");
            // Links are thin, so a small share is enough: of 3600 pixels more than 144 must be
            // grey.
            Assert.True(grey > all / 25, "the lifted cell's chain is not drawn: " + grey + " of " + all + " grey pixels");
        }
        Assert.True(board.SwapCell(pair[0], pair[1]));
        Until(() => Shown(TN.TUTORIAL_5), 60 * 5, "the chain lesson did not end on its swap");
        // Every lifted chain has to go, not just one. This is a separate wait because the lesson's
        // record and the board's clearing need not change on the same frame.
        Until(() => chained.TrueForAll(c => !c.IsChain()), 60 * 3, "the lesson's swap broke no chain");
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "lesson5_chains_broken")) { }
        World.Reset();
    }

    [WindowFact]
    public void Level_6_s_rune_stone_cracks_open_on_the_lesson_s_swap()
    {
        // The board the level deals from seed 2.
        var mm = GameInWindow.EnterLevel(Window, 6, p =>
        {
            p.tutorialsSavingData.RemoveAll(t => t.tutorialName == TN.TUTORIAL_8);
            Engine.Random.InitState(2);
        });
        ReadTip("Tutor_Board_Rocks", "lesson6_rocks_tip");
        var (board, step) = BoardStep(mm, "lesson6_rocks_board", c => c.TileType == TileType.TT_ItemRock);
        // Single demands exactly one closed stone on the board. Taking the cell before the swap
        // lets the later wait watch that same cell change type.
        var stone = board.MapData!.AllCells().Single(c => c.CellType == CellType.CT_ItemInRock);
        var pair = step.FrameCells.Where(c => c.selectedToMatch).ToList();
        Assert.True(board.SwapCell(pair[0], pair[1]));
        Until(() => Shown(TN.TUTORIAL_8), 60 * 5, "the rune lesson did not end on its swap");
        Until(() => stone.CellType != CellType.CT_ItemInRock, 60 * 3, "the rune stone at " + stone.BoardPos + " is still shut after the lesson's swap");
        GameInWindow.Run(Window, 60);
        using (GameInWindow.Shot(Window, Output, "lesson6_stone_open")) { }
        // An opened stone is not enough; the level's statistics must also have counted its item,
        // once.
        Assert.Equal(1, board.MatchBoardData.BadgeStatistic.ItemsInStonesCollected);
        World.Reset();
    }

    /// <summary>The slot's count badge reads over the lifted button: its middle is the badge's green, not the button's wood.</summary>
    private void AssertBadgeOverButton(SKBitmap png, string slotPath, string counterName)
    {
        var slot = TutorialLayers.FindUnderCanvas(slotPath)!;
        var badge = slot.Find(counterName)!;
        Assert.True(badge.gameObject.activeInHierarchy, counterName + " is not shown");
        var r = GameInWindow.ScreenRect(badge);
        // Samples below the badge's centre by 0.3 of its height, which stays inside the rectangle.
        // A centre at y 100 with height 40 reads screen y 88, then flipped to an image row.
        var c = png.GetPixel((int)r.center.x, png.Height - 1 - (int)(r.center.y - r.height * 0.3f));
        Output.WriteLine($"{counterName} at {r}: {c}");
        // Green must lead red by more than 20 and also beat blue: (60,180,70) passes, while a
        // brown such as (150,110,70) fails because red leads.
        Assert.True(c.Green > c.Red + 20 && c.Green > c.Blue, counterName + " is hidden under its lifted button: " + c);
    }

    [WindowFact]
    public void Level_7_names_its_dirt_then_says_what_the_bomb_does_before_its_hand_shows_it_with_the_count_in_view()
    {
        var mm = GameInWindow.EnterLevel(Window, 7, p =>
        {
            // Two lessons run on this level, so both records go; leaving either would drop part of
            // the sequence checked below.
            p.tutorialsSavingData.RemoveAll(t => t.tutorialName is TN.TUTORIAL_7 or TN.TUTORIAL_13);
            // A stock of two gives the slot a count to show on its badge.
            p.PowerUpCounter[GameData.PowerUpType.Bomb] = 2;
        });
        var board = mm.GetBoard()!;
        Assert.Contains(board.MapData!.AllCells(), c => c.TileType is TileType.TT_Dirt or TileType.TT_TopDirt);
        ReadTip("Tutor_Board_Dirt", "lesson7_dirt_tip");
        // Closing the dirt tip must not mark this lesson as shown, since its bomb text is still to
        // come.
        Assert.False(Shown(TN.TUTORIAL_7));
        ReadTip("Tutor_Board_PowerUpBomb", "lesson7_bomb_tip");
        BasePowerUpsTutorial? demo = null;
        // The demonstration may start only after its tip is closed, so this wait follows ReadTip;
        // 75 more frames then let it get under way before the shot.
        Until(() => (demo = EngineObject.FindObjectOfType<BasePowerUpsTutorial>()) != null, 60 * 2, "no bomb demonstration after its tip");
        GameInWindow.Run(Window, 75);
        using var png = GameInWindow.Shot(Window, Output, "lesson7_bomb_demo");
        AssertBadgeOverButton(png, "match_3_main_menu/PowerUpsPanel/BombContainer", "PowerUpBombCounter");
        World.Reset();
    }

    [WindowFact]
    public void Level_8_says_what_the_lightning_does_before_its_hand_shows_it_with_the_count_in_view()
    {
        GameInWindow.EnterLevel(Window, 8, p =>
        {
            p.tutorialsSavingData.RemoveAll(t => t.tutorialName == TN.TUTORIAL_9);
            // As with the bomb on level 7, a stock of two gives the badge a count to show.
            p.PowerUpCounter[GameData.PowerUpType.Lightning] = 2;
        });
        ReadTip("Tutor_Board_PowerUpLightning", "lesson8_lightning_tip");
        Until(() => EngineObject.FindObjectOfType<BasePowerUpsTutorial>() != null, 60 * 2, "no lightning demonstration after its tip");
        GameInWindow.Run(Window, 75);
        using var png = GameInWindow.Shot(Window, Output, "lesson8_lightning_demo");
        AssertBadgeOverButton(png, "match_3_main_menu/PowerUpsPanel/LightingContainer", "PowerUpLightingCounter");
        World.Reset();
    }

    /// <summary>A cell's square on the screen, from its centre to its neighbour's.</summary>
    private static Rect CellRect(MatchBoard board, Cell c)
    {
        // Neighbouring centres give the side, so the square follows the board's current scale. A
        // centre at (100,200) with its neighbour 60 away gives a square from (70,170) to
        // (130,230).
        var at = board.CellToScreen(c.BoardPos);
        var side = (board.CellToScreen(new BoardPos(c.BoardPos.x + 1, c.BoardPos.y)) - at).magnitude;
        return new Rect(at.x - side / 2f, at.y - side / 2f, side, side);
    }

    [WindowFact]
    public void Level_1_s_golden_tiles_text_stands_clear_of_the_golden_block()
    {
        var mm = GameInWindow.EnterLevel(Window, 1, p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == TN.TUTORIAL_1_2));
        Until(() => ShownTip()?.formData?.textID == "Tutor_Board_GoldTiles", 60 * 12, "no golden tiles text (shown: " + ShownTip()?.formData?.textID + ")");
        GameInWindow.Run(Window, 20);
        var tip = ShownTip()!;
        Assert.Equal(Localer.GetText("Tutor_Board_GoldTiles"), tip.descriptionText!.text);
        using (GameInWindow.Shot(Window, Output, "lesson1_golden_tiles_text")) { }
        var board = mm.GetBoard()!;
        // Only golden cells in the active area matter, as the text cannot hide what is out of
        // view. The check for an empty list keeps the loop below from passing with nothing
        // compared.
        var golden = board.MapData!.AllCells().Where(c => board.IsCellInActiveRect(c) && c.TileType == TileType.TT_LevelTile).ToList();
        Assert.NotEmpty(golden);
        var text = GameInWindow.ScreenRect(tip.form!);
        Output.WriteLine($"text at {text}, {golden.Count} golden cells");
        // Checked as well as the overlap, because a text pushed off the screen would also stand
        // clear of the tiles.
        Assert.True(text.yMin >= 0f && text.yMax <= Screen.height && text.xMin >= 0f && text.xMax <= Screen.width, "the text leaves the screen: " + text);
        foreach (var c in golden)
            Assert.False(text.Overlaps(CellRect(board, c)), "the text " + text + " covers the golden tile at " + c.BoardPos + " " + CellRect(board, c));
        World.Reset();
    }

    [WindowFact]
    public void Level_3_s_bomb_note_stands_clear_of_the_Bag_and_the_level_screen_s_buttons()
    {
        var mm = GameInWindow.EnterLevel(Window, 3, p => p.tutorialsSavingData.RemoveAll(t => t.tutorialName == TN.TUTORIAL_3));
        var board = mm.GetBoard()!;
        SimpleInfoPopUp? note = null;
        // Each call looks afresh and stores what it finds in note. Only a note that is nearly
        // opaque and not yet hiding counts, so its final rectangle is what gets measured.
        bool Shown() => (note = EngineObject.FindObjectsOfType<SimpleInfoPopUp>().FirstOrDefault(n =>
            !n.startedHiding && n.popUpImg != null && n.popUpImg.gameObject.activeInHierarchy && n.canvasGroup is { alpha: > 0.99f })) != null;
        // The lesson's words, then its five in a row: the swap it lifts makes the bomb the note is about.
        ReadTip("Tutor_Board_Match5", "lesson3_match5_tip");
        Until(() => Step() != null && TutorialGate.FaderIsActivated && board.IsCalm && board.PauseType == BoardPauseType.BPT_None, 60 * 5, "no five-in-a-row step");
        GameInWindow.Run(Window, 30);
        // Either flag may mark a cell of the move here, and the board's own rule drops those that
        // cannot be picked up.
        var raised = Step()!.FrameCells.Where(c => (c.selectedToMatch || c.selectedByTutorial) && board.MatchCore.CanSelect(c)).ToList();
        // Tries each ordered pair of raised cells. A distance of exactly 1 rules out a cell with
        // itself (0) and diagonal neighbours (2), and CanSwap then asks the board; First throws if
        // no pair is left.
        var pair = raised.SelectMany(a => raised.Select(b => (a, b)))
            .First(p => Math.Abs(p.a.BoardPos.x - p.b.BoardPos.x) + Math.Abs(p.a.BoardPos.y - p.b.BoardPos.y) == 1 && board.MatchCore.CanSwap(p.a, p.b));
        Assert.True(board.SwapCell(pair.a, pair.b));
        Until(Shown, 60 * 6, "no bomb note on level 3");
        GameInWindow.Run(Window, 20);
        // Asks again after the extra frames, which proves the note is still up and refreshes the
        // reference measured below.
        Assert.True(Shown());
        using (GameInWindow.Shot(Window, Output, "lesson3_bomb_note")) { }
        var at = GameInWindow.ScreenRect(note!.popUpImg!.transform);
        Output.WriteLine("note at " + at + ": " + note.text?.text);
        Assert.True(at.xMin >= 0f && at.xMax <= Screen.width && at.yMin >= 0f && at.yMax <= Screen.height, "the note leaves the screen: " + at);
        // Walks from the button itself up through its parents, so buttons at any depth of the
        // level window are found and those of other windows are left out.
        static bool OnLevelScreen(Transform t)
        {
            for (var p = t; p != null; p = p.parent) if (p.name == SimpleInfoPopUp.LevelScreenWindow) return true;
            return false;
        }
        var buttons = EngineObject.FindObjectsOfType<Button>().Where(b => b.gameObject.activeInHierarchy && OnLevelScreen(b.transform)).ToList();
        // Makes sure the Bag's button is among those compared; if it were missing, the loop would
        // say nothing about it.
        Assert.Contains(buttons, b => b.gameObject.name == "ButtonInventory");
        foreach (var b in buttons)
            Assert.False(at.Overlaps(GameInWindow.ScreenRect(b.transform)), "the note " + at + " lies over the " + b.gameObject.name + " " + GameInWindow.ScreenRect(b.transform));
        World.Reset();
    }
}
