/*
 * Runs the game's level scene and checks the power-up dock from the pointer down to the board, the
 * player's profile and what is drawn. In both classes a Level helper starts a GameRun, fills the
 * profile, enters the scene and waits for the level intro to end before a test touches anything.
 * Tests then move or click the pointer through the run, let frames pass, and read the results from
 * the board, the dock slots and the profile. The profile has to be filled before the scene change,
 * since the dock and the tutorials start from it. The caller owns the returned run and disposes it
 * at the end of the test.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using PT = Cobbleroam.Profile.GameData.PowerUpType;
using Cobbleroam.Shop;

namespace Cobbleroam.Tests.Mechanics;

/// <summary>The dock in the real level scene, used with the pointer.</summary>
public sealed class PowerUpDockFlowTests
{
    /// <summary>
    /// Brings a level to the point where the player can act. Each wait has its own time limit and
    /// assertion, so a failure shows which stage stalled: scene, map, dock or intro. The setUp
    /// action runs after the lessons are prepared and before the scene loads, so what it writes is
    /// in place when the level starts.
    /// </summary>
    private static (GameRun run, MatchManager mm, PowerUpsDock dock) Level(int level, Action<UserData> setUp)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = level;
        // The demonstrations are what these tests watch for; the other lessons would hold the board.
        Cobbleroam.TestSupport.BoardLessons.Seen(player, Consts.TutorialNames.TUTORIAL_7, Consts.TutorialNames.TUTORIAL_9);
        setUp(player);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 3f));
        var dock = EngineObject.FindObjectOfType<PowerUpsDock>();
        Assert.True(dock != null, "no dock in the level scene: " + string.Join("\n", run.Log));
        // The level's start sequence ends with the intro.
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f), "the level intro never ended");
        run.Seconds(0.5f);
        return (run, mm, dock);
    }

    /// <summary>
    /// Projects the cell's centre through the main camera and drops the depth, giving the point
    /// that the pointer backend takes. It needs the presenter, so call it only once the map is
    /// initialized.
    /// </summary>
    private static Vector2 OnCell(MatchManager mm, BoardPos p)
    {
        var s = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(p));
        return new Vector2(s.x, s.y);
    }

    /// <summary>Cells the bomb may take, nearest the middle of the area in view first.</summary>
    private static List<BoardPos> BombTargets(MatchBoard board)
    {
        // ActiveRect is read as inclusive cell indexes, hence the + 1 in the ranges: bounds of 0
        // and 8 give nine columns with their middle at 4. Squared distance sorts the same as
        // distance, and equal distances keep their column-then-row order, so the picks are
        // repeatable. Callers index as far as 3 and therefore need at least four usable cells.
        var r = board.ActiveRect;
        var middle = new Vector2((r.xMin + r.xMax) / 2f, (r.yMin + r.yMax) / 2f);
        return Enumerable.Range((int)r.xMin, (int)(r.xMax - r.xMin) + 1)
            .SelectMany(x => Enumerable.Range((int)r.yMin, (int)(r.yMax - r.yMin) + 1).Select(y => new BoardPos(x, y)))
            .Where(p => Bomb.CanGetCell(board, board.GetCell(p)))
            .OrderBy(p => (new Vector2(p.x, p.y) - middle).sqrMagnitude).ToList();
    }

    /// <summary>
    /// Follows the charge through pick, aim and shot: picking and aiming leave the counter at 2,
    /// and only the click on the cell takes it to 1. The same path is then walked with the
    /// lightning, whose single charge drops to 0.
    /// </summary>
    [Fact]
    public void A_tap_on_a_slot_picks_the_power_up_and_one_click_on_a_cell_fires_it_there_the_bomb_on_the_3x3_around_it()
    {
        var (run, mm, dock) = Level(10, p =>
        {
            p.PowerUpsState[PT.Bomb] = 1;
            p.PowerUpCounter[PT.Bomb] = 2;
            p.PowerUpsState[PT.Lightning] = 1;
            p.PowerUpCounter[PT.Lightning] = 1;
            // Five uses are required, so the two made here move the quest to 1 and then 2 without
            // completing it.
            p.CurrentDailyQuest = new DailyQuest
            {
                QuestType = DailyQuestType.Use_X_PowerUps, RequiredAmount = 5, ValidToTicks = Cobbleroam.Rewards.RewardClock.Now().AddHours(20).Ticks,
            };
        });
        using var _ = run;
        // Keeps the object itself, so that the last assertion can show the profile still holds
        // this same quest and not a replacement.
        var quest = run.Gm.Settings!.User.CurrentDailyQuest!;
        var slot = dock.GetSlot(PT.Bomb);
        Assert.True(slot.Button!.activeInHierarchy);
        Assert.Equal("2", slot.Count!.text);
        run.Click(slot.Button);
        run.Seconds(0.2f);
        var board = mm.GetBoard()!;
        Assert.Equal(PT.Bomb, board.ActivePowerUp);
        Assert.True(board.IsPowerupDragging);
        Assert.False(slot.Control!.interactable);
        var target = BombTargets(board)[0];
        // The cast also checks that picking a power-up has switched the board to its placement
        // state, so it must come after the click on the slot.
        var state = (BoardMousePowerUpState)board.MouseState!;
        // The resting pointer aims at the cell under it, the block around that cell lit.
        run.Backend.MovePointer(OnCell(mm, target));
        run.Frames(3);
        Assert.Equal(target, state.Target?.BoardPos);
        Assert.NotEmpty(state.HighlightedArea);
        Assert.All(state.HighlightedArea, c => Assert.True(Math.Abs(c.BoardPos.x - target.x) <= 1 && Math.Abs(c.BoardPos.y - target.y) <= 1, c.BoardPos + " lies outside the block around " + target));
        Assert.Equal(2, run.Gm.Settings!.User.PowerUpCounter[PT.Bomb]);
        run.Backend.ClickAt(OnCell(mm, target));
        run.Frames(2);
        // Read two frames after the click, while the bomb is still listed among the running
        // actions. Waiting longer could find the list empty and lose the check on its target.
        var bomb = Assert.IsType<Bomb>(Assert.Single(board.PowerUpWorker.GetAAction()));
        Assert.Equal(target, bomb.Target);
        Assert.Equal(1, run.Gm.Settings!.User.PowerUpCounter[PT.Bomb]);
        Assert.Equal(PT.None, board.ActivePowerUp);
        // The slot becomes usable again only after the blast, so the test waits for both an empty
        // action list and a calm board before it reads the count and the button.
        Assert.True(run.Until(() => board.PowerUpWorker.GetAAction().Count == 0 && board.IsCalm, 5f));
        run.Frames(2);
        Assert.Equal("1", slot.Count.text);
        Assert.True(slot.Control.interactable);
        // The day's quest of power-ups used counts the bomb.
        Assert.Equal(1, quest.CurrentAmount);

        // The lightning: the first click on a chip strikes.
        run.Click(dock.GetSlot(PT.Lightning).Button!);
        run.Seconds(0.2f);
        Assert.Equal(PT.Lightning, board.ActivePowerUp);
        // The targets are computed afresh because the blast has changed the board. The cell must
        // suit both the bomb and the lightning, have a tile type above TT_Normal_1 and hold no
        // gem.
        var chip = BombTargets(board).First(p => Lightning.CanGetCell(board, board.GetCell(p)) && board.GetCell(p)!.TileType > TileType.TT_Normal_1 && !board.GetCell(p)!.IsGem());
        run.Backend.MovePointer(OnCell(mm, chip));
        run.Frames(2);
        run.Backend.ClickAt(OnCell(mm, chip));
        run.Frames(2);
        var bolt = Assert.IsType<Lightning>(Assert.Single(board.PowerUpWorker.GetAAction()));
        Assert.Equal(chip, bolt.Target);
        Assert.Equal(0, run.Gm.Settings!.User.PowerUpCounter[PT.Lightning]);
        Assert.Equal(PT.None, board.ActivePowerUp);
        Assert.Equal(2, quest.CurrentAmount);
        Assert.Same(quest, run.Gm.Settings!.User.CurrentDailyQuest);
    }

    /// <summary>
    /// Reads the rendered frame instead of the object's position, so the test fails if the picture
    /// exists but is not drawn, or is drawn away from the pointer.
    /// </summary>
    [Fact]
    public void While_the_bomb_is_picked_up_its_picture_is_drawn_under_the_pointer_and_follows_it_and_goes_once_used()
    {
        var (run, mm, dock) = Level(10, p =>
        {
            p.PowerUpsState[PT.Bomb] = 1;
            p.PowerUpCounter[PT.Bomb] = 2;
        });
        using var _ = run;
        var board = mm.GetBoard()!;
        run.Click(dock.GetSlot(PT.Bomb).Button!);
        run.Seconds(0.2f);
        Assert.Equal(PT.Bomb, board.ActivePowerUp);
        var cursors = EngineObject.FindObjectOfType<Cobbleroam.Board.View.CursorController>()!;
        var picture = cursors.CurrentCursor;
        Assert.NotNull(picture);
        Assert.Equal("Bomb", picture!.name);
        var image = picture.GetComponent<Cobbleroam.Engine.UI.Image>()!;
        // Searches the passes of the current frame for the first command whose source is this very
        // Image and returns its bounds. Comparing by reference keeps other pictures out. An empty
        // rectangle means that no command drew it, which the last assertion relies on.
        Rect Drawn()
        {
            foreach (var pass in RenderSystem.Frame.Passes)
                for (var i = 0; i < pass.list.CommandCount; i++)
                    if (ReferenceEquals(pass.list[i].source, image)) return pass.list[i].bounds;
            return default;
        }
        var targets = BombTargets(board);
        // Two different cells are visited, so a picture that merely happened to stand at the first
        // one would fail at the second.
        foreach (var cell in new[] { targets[0], targets[3] })
        {
            var at = OnCell(mm, cell);
            run.Backend.MovePointer(at);
            run.Frames(3);
            var drawn = Drawn();
            // Size is checked first because an undrawn picture yields a rectangle of zero size,
            // and this message then names the real cause instead of a wrong position.
            Assert.True(drawn.width > 40f && drawn.height > 40f, "the bomb's picture is not drawn: " + drawn + "\n" + string.Join("\n", run.Log.TakeLast(5)));
            Assert.True(drawn.Contains(at), $"the bomb's picture is drawn at {drawn}, not under the pointer at {at}");
            Assert.True(Math.Abs(drawn.center.x - at.x) < 4f && Math.Abs(drawn.center.y - at.y) < 4f, $"the picture's middle {drawn.center} is off the pointer {at}");
        }
        run.Backend.ClickAt(OnCell(mm, targets[3]));
        run.Frames(3);
        Assert.Equal(PT.None, board.ActivePowerUp);
        Assert.Equal(default, Drawn());
    }

    /// <summary>
    /// Unlike the tap, the button stays pressed from the slot to the board, and the release does
    /// the firing. The charge is still 2 while the bomb is carried and becomes 1 only after the
    /// release.
    /// </summary>
    [Fact]
    public void A_drag_from_the_bomb_slot_carries_it_aimed_under_the_pointer_and_the_release_on_the_board_blasts_it()
    {
        var (run, mm, dock) = Level(10, p =>
        {
            p.PowerUpsState[PT.Bomb] = 1;
            p.PowerUpCounter[PT.Bomb] = 2;
        });
        using var _ = run;
        var board = mm.GetBoard()!;
        var slot = dock.GetSlot(PT.Bomb);
        var from = GameRun.ScreenPoint(slot.Button!);
        var targets = BombTargets(board);
        // The drag first reaches the second nearest cell and then moves to the nearest, so the aim
        // has to change while the pointer is held.
        var (on, to) = (targets[1], targets[0]);
        run.Backend.MovePointer(from);
        run.Backend.Press();
        // Lets the press be seen over the slot before the pointer starts moving, so that the
        // movement counts as a drag from that slot.
        run.Frames(2);
        var via = OnCell(mm, on);
        // Moves in twelve steps with a frame for each, as a hand would: step 6 is halfway, and
        // step 12 lands exactly on the cell because 12 / 12 is 1.
        for (var i = 1; i <= 12; i++)
        {
            run.Backend.MovePointer(Vector2.Lerp(from, via, i / 12f));
            run.Frames(1);
        }
        run.Frames(3);
        Assert.Equal(PT.Bomb, board.ActivePowerUp);
        Assert.True(board.IsPowerupDragging);
        var state = (BoardMousePowerUpState)board.MouseState!;
        Assert.Equal(on, state.Target?.BoardPos);
        Assert.Equal(2, run.Gm.Settings!.User.PowerUpCounter[PT.Bomb]);
        // The aim follows the held pointer from cell to cell; the release fires where it ends.
        run.Backend.MovePointer(OnCell(mm, to));
        run.Frames(3);
        Assert.Equal(to, state.Target?.BoardPos);
        run.Backend.Release();
        run.Frames(3);
        Assert.Equal(1, run.Gm.Settings!.User.PowerUpCounter[PT.Bomb]);
        Assert.Equal(PT.None, board.ActivePowerUp);
        Assert.Contains(board.PowerUpWorker.GetAAction(), a => a is Bomb);
        Assert.True(run.Until(() => board.PowerUpWorker.GetAAction().Count == 0, 3f));
        run.Frames(2);
        // A finished placement must free the slot again, here with one bomb left to use.
        Assert.True(slot.Control!.interactable);
    }

    /// <summary>
    /// The pointer jumps from the chip to the button in one move, with no stop on empty ground
    /// between them. The board therefore has to notice that a screen button now covers the pointer
    /// and let the hovered chip go.
    /// </summary>
    [Fact]
    public void A_chip_raised_under_the_pointer_goes_down_when_the_pointer_moves_straight_onto_a_screen_button_and_rises_on_return()
    {
        var (run, mm, dock) = Level(10, p =>
        {
            p.PowerUpsState[PT.Bomb] = 1;
            p.PowerUpCounter[PT.Bomb] = 2;
        });
        using var _ = run;
        var board = mm.GetBoard()!;
        // Takes a cell that holds a chip and is not ice, since the test watches the height of the
        // chip object.
        var cell = board.GetCell(BombTargets(board).First(p => board.GetCell(p)!.IsChip() && !board.GetCell(p)!.IsIce()))!;
        var on = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(cell.BoardPos));
        run.Backend.MovePointer(new Vector2(on.x, on.y));
        // Twenty frames, a third of a second at 60 per second, give the chip time to rise. The
        // same wait is used for going down and for rising again.
        run.Frames(20);
        Assert.Same(cell, board.CellOnMouse);
        Assert.True(cell.ChipObject!.LocalPosition.y > 0.04f, "the hovered chip is not raised");
        run.Backend.MovePointer(GameRun.ScreenPoint(dock.GetSlot(PT.Bomb).Button!));
        run.Frames(20);
        // Compared to three decimals, so the chip has to be back at rest and not just below the
        // 0.04 that counts as raised.
        Assert.Equal(0f, cell.ChipObject!.LocalPosition.y, 3);
        // Back on the same chip it rises again.
        run.Backend.MovePointer(new Vector2(on.x, on.y));
        run.Frames(20);
        Assert.True(cell.ChipObject!.LocalPosition.y > 0.04f, "the chip did not rise again");
    }

    /// <summary>Cells still marked by a placement: flagged, shaking or carrying a highlighter.</summary>
    private static List<string> Marked(MatchBoard board)
    {
        // Looks for the highlighter's name in the visual's own name, in its template's name and
        // then in its children at any depth. Template name and children may be null, which counts
        // as no match.
        static bool HasHighlighter(BoardVisual v) =>
            v.Name.Contains(BoardMousePowerUpState.HighlighterEffect, StringComparison.Ordinal)
            || (v.TemplateName?.Contains(BoardMousePowerUpState.HighlighterEffect, StringComparison.Ordinal) ?? false)
            || (v.Children?.Any(HasHighlighter) ?? false);
        // Returns text with the position and the kinds of mark, such as a cell followed by \"
        // flagged shaking\", so a failing emptiness check prints which mark was left and where.
        return board.MapData!.AllCells()
            .Where(c => c.Highlighted || c.ChipTremble != null || HasHighlighter(c.Root))
            .Select(c => c.BoardPos + (c.Highlighted ? " flagged" : "") + (c.ChipTremble != null ? " shaking" : "")
                         + (HasHighlighter(c.Root) ? " highlighter" : "")).ToList();
    }

    /// <summary>
    /// Each row names one way for a placement to end. All share the same start, with the bomb
    /// picked and aimed at a cell, and the same finish, where no mark may remain on the board.
    /// </summary>
    [Theory]
    [InlineData("used")]
    [InlineData("one click")]
    [InlineData("tap off the board")]
    [InlineData("another slot")]
    [InlineData("buy button")]
    [InlineData("level end")]
    public void No_highlight_or_shake_outlives_the_placement(string path)
    {
        var (run, mm, dock) = Level(10, p =>
        {
            p.PowerUpsState[PT.Bomb] = 1;
            p.PowerUpsState[PT.Lightning] = 1;
            p.PowerUpCounter[PT.Bomb] = 2;
            // The buy button is reached through a lightning slot with nothing in it, so that path
            // starts with 0 charges. The others start with 1, which the path through the other
            // slot needs in order to pick the lightning.
            p.PowerUpCounter[PT.Lightning] = path == "buy button" ? 0 : 1;
        });
        using var _ = run;
        var board = mm.GetBoard()!;
        run.Click(dock.GetSlot(PT.Bomb).Button!);
        run.Seconds(0.2f);
        Assert.Equal(PT.Bomb, board.ActivePowerUp);
        var targets = BombTargets(board);
        var target = targets[0];
        var at = OnCell(mm, target);
        run.Backend.MovePointer(at);
        run.Frames(3);
        var state = (BoardMousePowerUpState)board.MouseState!;
        Assert.Equal(target, state.Target?.BoardPos);
        // Proves that marks were there to begin with; without this the later emptiness checks
        // could pass on a board that had never been marked.
        Assert.NotEmpty(Marked(board));
        switch (path)
        {
            case "used":
                // A press dragged to another cell carries the bomb there; the release places it.
                run.Backend.MovePointer(at);
                run.Backend.Press();
                run.Frames(2);
                run.Backend.MovePointer(OnCell(mm, targets[1]));
                run.Frames(3);
                Assert.True(board.IsPowerupDragging);
                run.Backend.Release();
                break;
            case "one click":
                run.Backend.ClickAt(at);
                break;
            case "tap off the board":
                // Keeps the x of the aimed cell and goes to 4 short of the screen height, a point
                // outside the board's cells.
                run.Backend.ClickAt(new Vector2(at.x, Screen.height - 4f));
                break;
            case "another slot":
                run.Click(dock.GetSlot(PT.Lightning).Button!);
                break;
            case "buy button":
                run.Click(dock.GetSlot(PT.Lightning).Add!);
                Assert.True(run.Until(() => EngineObject.FindObjectOfType<PowerupBuyWindowUIController>()?.IsShowing == true, 5f));
                run.Seconds(0.6f);
                // The marks must already be gone while the purchase window is open, not only after
                // it closes.
                Assert.Empty(Marked(board));
                EngineObject.FindObjectOfType<PowerupBuyWindowUIController>()!.ButtonCloseOnClick();
                break;
            case "level end":
                board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
                break;
        }
        // Long enough for a blast to run its course, so that marks left by the effect itself would
        // be caught as well.
        run.Seconds(3f);
        Assert.Empty(Marked(board));
        // Only these two paths fire the bomb and take the counter from 2 to 1; the other four give
        // it up and must leave both charges.
        var used = path is "used" or "one click";
        Assert.Equal(used ? 1 : 2, run.Gm.Settings!.User.PowerUpCounter[PT.Bomb]);
        Assert.Equal(path == "another slot" ? PT.Lightning : PT.None, board.ActivePowerUp);
        // Choosing the other slot starts a new placement, so there the lightning is active and the
        // placement state is allowed to stay.
        if (path != "another slot") Assert.IsNotType<BoardMousePowerUpState>(board.MouseState);
    }

    [Theory]
    // No level opens a slot by itself any more: a demonstration recorded shown does (a player whose game closed
    // between the demonstration and the slot's opening gets it at the next level start).
    [InlineData(6, false, false)]
    [InlineData(9, true, false)]
    [InlineData(12, true, true)]
    public void The_bomb_and_lightning_slots_open_with_their_animation_once_their_demonstration_was_shown(int level, bool bomb, bool lightning)
    {
        // The demonstrations are recorded before the scene loads, so the dock finds them at level
        // start. At level 9 with only the bomb recorded, the bomb slot opens and the lightning
        // slot keeps its lock.
        var (run, _, dock) = Level(level, p => ShownDemos(p, bomb, lightning));
        using var __ = run;
        var player = run.Gm.Settings!.User;
        foreach (var (type, open) in new[] { (PT.Bomb, bomb), (PT.Lightning, lightning) })
        {
            // A state of 0 or more means open and a negative one means locked. The profile and the
            // visible lock have to agree on this.
            Assert.Equal(open, player.PowerUpsState[type] >= 0);
            run.Frames(2);
            Assert.Equal(!open, dock.GetSlot(type).Lock!.activeInHierarchy);
            // An opened slot shows its count or, with none owned, its buy button.
            var slot = dock.GetSlot(type);
            Assert.Equal(open, slot.Add!.activeInHierarchy || slot.Counter!.activeInHierarchy);
        }
        // The dock opens it, which marks the slot as opened.
        Assert.Equal(bomb, player.PowerUpsState[PT.Bomb] == 1);
    }

    /// <summary>
    /// Checks the order of the lesson: the tip comes first with the slot still locked, the tap on
    /// the tip follows, and only then does the bomb slot open.
    /// </summary>
    [Fact]
    public void On_level_7_the_bomb_demonstration_opens_the_bomb_slot_and_the_lightning_stays_shut()
    {
        var (run, _, dock) = Level(7, _ => { });
        using var __ = run;
        var player = run.Gm.Settings!.User;
        var tutorials = (Cobbleroam.Guidance.Tutorials.MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;
        Assert.Equal(Consts.TutorialNames.TUTORIAL_7, tutorials.GetCurrentTutorialName());
        // The lesson's tip says what the bomb does; its tap starts the demonstration.
        Cobbleroam.Guidance.Tutorials.TutorialWindowController? tip = null;
        // Polls until the tip with this text has a form, has finished its animation and stands
        // within 1 of its stop position. Clicking earlier could miss a panel that is still moving.
        // The tip found is kept in the outer variable for the click below.
        Assert.True(run.Until(() => (tip = EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Tutorials.TutorialWindowController>().FirstOrDefault(w =>
            w.formData?.textID == "Tutor_Board_PowerUpBomb" && w.form != null && !w.activatedAnimation && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f)) != null, 5f), "no tip before the bomb demonstration");
        Assert.True(player.PowerUpsState[PT.Bomb] < 0, "the bomb slot opened before its lesson's words");
        run.Click(tip!.form!.gameObject);
        Assert.True(run.Until(() => player.PowerUpsState[PT.Bomb] >= 0, 3f), "the demonstration did not open the bomb slot");
        Assert.True(player.PowerUpsState[PT.Lightning] < 0);
        Assert.NotNull(EngineObject.FindObjectOfType<Cobbleroam.Guidance.Tutorials.BasePowerUpsTutorial>());
    }

    /// <summary>
    /// Prepares one slot of each kind: bomb owned, lightning open with no charges, boots locked by
    /// a negative state.
    /// </summary>
    [Fact]
    public void A_resting_pointer_tells_what_an_owned_or_empty_power_up_does_but_a_locked_slot_says_nothing()
    {
        var (run, _, dock) = Level(10, p =>
        {
            p.PowerUpsState[PT.Bomb] = 1;
            p.PowerUpCounter[PT.Bomb] = 1;
            p.PowerUpsState[PT.Lightning] = 1;
            p.PowerUpCounter[PT.Lightning] = 0;
            p.PowerUpsState[PT.Boots] = -1;
        });
        using var _ = run;
        // The path uses the names found in the dock's hierarchy, which differ from the enum for
        // two slots: the lightning is under \"Lighting\" and the boots are under \"Jump\".
        GameObject Tip(string name) => dock.transform.Find(name + "Container/" + name + "Tip")!.gameObject;
        var away = new Vector2(1700f, 900f);
        // Rests the pointer for 0.4 s and then asks for a tooltip that is both active and nearly
        // opaque, so one that is still fading in does not count. The same wait serves the locked
        // slot, where the answer must be false.
        bool Rest(GameObject on, GameObject tip)
        {
            run.Backend.MovePointer(GameRun.ScreenPoint(on));
            run.Seconds(0.4f);
            return tip.activeInHierarchy && tip.GetComponent<Engine.UI.CanvasGroup>()!.alpha > 0.9f;
        }
        // Moves off the slots and waits as long as Rest does, so that each check starts with the
        // previous tooltip gone.
        void Leave()
        {
            run.Backend.MovePointer(away);
            run.Seconds(0.4f);
        }

        var bombTip = Tip("Bomb");
        Assert.True(Rest(dock.GetSlot(PT.Bomb).Button!, bombTip), "no tooltip over the bomb");
        Assert.Equal(Localer.GetText("Bomb_descr"), bombTip.GetComponentInChildren<Engine.UI.Text>()!.text);
        Leave();
        Assert.False(bombTip.activeInHierarchy);

        // The empty lightning slot still says what the lightning does; the locked boots slot says nothing.
        var lightningTip = Tip("Lighting");
        Assert.True(dock.GetSlot(PT.Lightning).Empty!.activeInHierarchy);
        Assert.True(Rest(dock.GetSlot(PT.Lightning).Empty!, lightningTip), "no tooltip over the empty lightning slot");
        Assert.Equal(Localer.GetText("Lightning_descr"), lightningTip.GetComponentInChildren<Engine.UI.Text>()!.text);
        Leave();
        Assert.True(dock.GetSlot(PT.Boots).Lock!.activeInHierarchy);
        Assert.False(Rest(dock.GetSlot(PT.Boots).Empty!, Tip("Jump")), "a locked slot showed a tooltip");
        Leave();

        // The last bomb spent under the resting pointer takes its tooltip away at once.
        Assert.True(Rest(dock.GetSlot(PT.Bomb).Button!, bombTip));
        run.Gm.Settings!.User.PowerUpCounter[PT.Bomb] = 0;
        // The counter was set directly in the profile, so the change event is raised by hand. No
        // frame passes before the next assertion, which means the tooltip has to be hidden within
        // the event call itself.
        EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
        Assert.False(bombTip.activeInHierarchy);
        Leave();

        // A level that is finishing takes the tooltips off the screen.
        run.Gm.Settings!.User.PowerUpCounter[PT.Bomb] = 1;
        EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
        Assert.True(Rest(dock.GetSlot(PT.Bomb).Button!, bombTip));
        // This event carries a FinishLevel flag in its data. As above, the tooltip must be gone
        // when the call returns, with no frame in between.
        var finishing = new EventData("OnFreePowerUpClickedEvent");
        finishing.Data["FinishLevel"] = true;
        EventManager.CallOnFreePowerUpClickedEvent(finishing);
        Assert.False(bombTip.activeInHierarchy);
    }

    /// <summary>
    /// Records the bomb's lesson as TUTORIAL_7 and the lightning's as TUTORIAL_9, creating the list
    /// if the profile has none. It appends without looking for an existing record, so call it once
    /// per profile and before the level loads.
    /// </summary>
    internal static void ShownDemos(Cobbleroam.Profile.UserData p, bool bomb, bool lightning)
    {
        p.tutorialsSavingData ??= new();
        var shown = Cobbleroam.Profile.UserTutorialsSavingData.TutorialShowingState.Shown;
        if (bomb) p.tutorialsSavingData.Add(new() { tutorialName = Consts.TutorialNames.TUTORIAL_7, tutorialState = shown });
        if (lightning) p.tutorialsSavingData.Add(new() { tutorialName = Consts.TutorialNames.TUTORIAL_9, tutorialState = shown });
    }

    /// <summary>
    /// Takes the boots through three situations: moves left, no moves on a paused board, and no
    /// moves on a running board. Only the last one spends the charge.
    /// </summary>
    [Fact]
    public void The_lightning_slot_opens_past_its_tutorial_level_and_boots_without_moves_keep_their_charge_on_a_paused_board()
    {
        var (run, mm, dock) = Level(10, p =>
        {
            ShownDemos(p, true, true);
            p.PowerUpsState[PT.Boots] = 1;
            p.PowerUpCounter[PT.Boots] = 1;
        });
        using var _ = run;
        var player = run.Gm.Settings!.User;
        Assert.Equal(1, player.PowerUpsState[PT.Lightning]);
        Assert.Equal(1, player.PowerUpsState[PT.Bomb]);
        var board = mm.GetBoard()!;
        // With moves left the boots only explain themselves.
        run.Click(dock.GetSlot(PT.Boots).Button!);
        Assert.True(run.Flow.IsConfirmWindow);
        Assert.Equal(1, player.PowerUpCounter[PT.Boots]);
        run.Click(run.Find("ButtonYes"));
        run.Seconds(0.6f);
        Assert.False(run.Flow.IsConfirmWindow);
        // Moves are set to 0 and input is paused, so the boots would be due but may not act. The
        // dock's method is called directly, which tests its own refusal and not just that the
        // pointer is blocked.
        board.MatchBoardData.MoveCount = 0;
        board.PauseType = BoardPauseType.BPT_Input;
        dock.PowerUpJumpOnClick();
        run.Seconds(0.7f);
        Assert.Equal(1, player.PowerUpCounter[PT.Boots]);
        Assert.Equal(0, board.MatchBoardData.MoveCount);
        board.PauseType = BoardPauseType.BPT_None;
        run.Frames(2); // before the out-of-moves window asks, a second after the moves ran out
        run.Click(dock.GetSlot(PT.Boots).Button!);
        // The boots run up from under the moves counter into it, leaving puffs, and the "+20" rises as they land.
        var counter = run.Find("MovesCounter").transform;
        run.Frames(2);
        var trail = counter.Find("BootsTrail_particle");
        Assert.True(trail != null, "the boots left no trail on the moves counter: " + string.Join(", ", counter.GetComponentsInChildren<Transform>(true).Select(t => t.name)) + "\n" + string.Join("\n", run.Log.TakeLast(10)));
        // Positions are local to the moves counter, so zero is the landing point and a y below
        // -100 lies well under it.
        var start = trail!.localPosition;
        Assert.True(start.y < -100f, "the trail did not start under the counter: " + start);
        run.Seconds(0.25f);
        Assert.True((trail.localPosition - start).magnitude > 30f, "the trail did not fly: " + trail.localPosition);
        Assert.Contains(counter.GetComponentsInChildren<Transform>(), t => t.name.StartsWith("Puff", StringComparison.Ordinal));
        // Together with the 0.25 s above this makes about 0.7 s of flight, by which time the trail
        // must be within 1 of the counter's origin.
        run.Seconds(0.45f);
        Assert.True(trail.localPosition.magnitude < 1f, "the trail did not land in the counter: " + trail.localPosition);
        Assert.Contains(counter.GetComponentsInChildren<Cobbleroam.Engine.UI.Text>(), t => t.text == "+" + QRemoteTuningVariables.DefaultOutOfMoves02Boots);
        Assert.Equal(0, player.PowerUpCounter[PT.Boots]);
        // The counter started from 0, so it now equals exactly what one pair of boots grants, and
        // the single charge is gone.
        Assert.Equal(QRemoteTuningVariables.DefaultOutOfMoves02Boots, board.MatchBoardData.MoveCount);
        run.Frames(2);
        Assert.True(dock.GetSlot(PT.Boots).Add!.activeInHierarchy);
        // The trail and the puffs are temporary. Two seconds later they have to be gone from the
        // counter, or they would pile up with repeated use.
        run.Seconds(2f);
        Assert.Null(counter.Find("BootsTrail_particle"));
        Assert.DoesNotContain(counter.GetComponentsInChildren<Transform>(), t => t.name.StartsWith("Puff", StringComparison.Ordinal));
        Assert.Empty(run.Missing);
    }

    /// <summary>
    /// Picks the morning star by raising the click event instead of pressing a slot, then watches
    /// the counter's labels change places through their alpha values.
    /// </summary>
    [Fact]
    public void A_morning_star_shows_its_hits_in_the_moves_counter_until_it_is_put_back()
    {
        var (run, mm, _) = Level(10, p => p.PowerUpCounter[PT.Morningstar] = 1);
        using var _run = run;
        var board = mm.GetBoard()!;
        var counter = run.Find("MovesCounter").transform;
        float Alpha(string path) => counter.Find(path)!.GetComponent<Cobbleroam.Engine.UI.Graphic>()!.color.a;
        Assert.Equal((1f, 0f, 0f), (Alpha("BackImage/CounterText"), Alpha("BackImage/MorningstarCounter"), Alpha("BackImage/MorningstarIcon")));
        var e = new EventData("OnPowerUpClickedEvent");
        // The type travels in the event data as an int, so the enum has to be cast before it is
        // stored.
        e.Data["type"] = (int)PT.Morningstar;
        EventManager.CallOnPowerUpClickedEvent(e);
        run.Seconds(0.5f);
        Assert.Equal(PT.Morningstar, board.ActivePowerUp);
        var hits = counter.Find("BackImage/MorningstarCounter")!.GetComponent<Cobbleroam.Engine.UI.Text>()!.text;
        Assert.True(int.TryParse(hits, out var n) && n >= 3, "hits shown: '" + hits + "'");
        // Exact values of 0 and 1 mean that half a second is enough for the change to complete:
        // move count and label hidden, hits and icon shown. Putting the power-up back must reverse
        // all four.
        Assert.Equal((0f, 0f, 1f, 1f), (Alpha("BackImage/CounterText"), Alpha("BackImage/TextLabel"), Alpha("BackImage/MorningstarCounter"), Alpha("BackImage/MorningstarIcon")));
        // Returns the power-up through a board value, after which none is active and the move
        // count shows again.
        board.SetBoardValue(BoardValueType.BVT_ReturnPowerUp, 0, 0f, BoardPos.Zero);
        run.Seconds(0.5f);
        Assert.Equal(PT.None, board.ActivePowerUp);
        Assert.Equal((1f, 1f, 0f, 0f), (Alpha("BackImage/CounterText"), Alpha("BackImage/TextLabel"), Alpha("BackImage/MorningstarCounter"), Alpha("BackImage/MorningstarIcon")));
        Assert.Empty(run.Missing);
    }
}

/// <summary>The meter's free power-up and the purchase window, reached from the dock in the level scene.</summary>
public sealed class PowerUpMeterAndPurchaseTests
{
    /// <summary>
    /// Like the helper above but fixed to level 10, and it names no lessons to the Seen call. It
    /// waits 1.5 s after the intro, so that the dock and the meter have settled before a test
    /// clicks them.
    /// </summary>
    private static (GameRun run, MatchManager mm, PowerUpsDock dock) Level(Action<UserData> setUp)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 10;
        Cobbleroam.TestSupport.BoardLessons.Seen(player);
        setUp(player);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        run.Seconds(1.5f);
        return (run, mm, EngineObject.FindObjectOfType<PowerUpsDock>()!);
    }

    /// <summary>
    /// Follows the free power-up from the potions to the slot. The stored meter changes at once,
    /// while the number shown and the offer come later with the animation, so the two are checked
    /// at different times.
    /// </summary>
    [Fact]
    public void Blue_potions_fill_the_meter_and_its_free_power_up_is_taken_from_a_slot()
    {
        var (run, mm, dock) = Level(p => { p.BluePotionsMeter = 498; p.PowerUpsState[PT.Bomb] = 1; p.PowerUpCounter[PT.Lightning] = 0; });
        using var _ = run;
        var player = run.Gm.Settings!.User;
        var meter = EngineObject.FindObjectOfType<PowerupMetter>()!;
        Assert.Equal(498, meter.ShownCount);
        Assert.False(meter.OfferShown);
        var board = mm.GetBoard()!;
        var potions = board.MapData!.AllCells().Take(4).ToList();
        // Turns four cells into blue potions and reports the match directly, so the test does not
        // depend on how the level's chips happen to lie.
        foreach (var c in potions) c.ChipType = ChipType.BluePotion;
        board.OnMatch(RefreshType.RT_Normal, BoardPos.Zero, potions);
        // No frame has passed since the match, so the profile must already hold the full value
        // before the potions have flown. Starting at 498, the four potions bring it to the
        // maximum.
        Assert.Equal(PowerupMetter.MAX_FILLER_VALUE, player.BluePotionsMeter);
        int Flying() => EngineObject.FindObjectsOfType<Transform>().Count(t => t.name.StartsWith("ResourcesEffect4", StringComparison.Ordinal));
        run.Frames(1);
        Assert.Equal(4, Flying()); // one potion flies to the meter for each cleared
        run.Seconds(1f);
        Assert.True(meter.OfferShown);
        run.Seconds(0.6f);
        Assert.Equal(0, Flying());
        run.Click(run.Find("PowerupMeter").transform.Find("Button")!.gameObject);
        Assert.True(dock.OfferShowing);
        // An empty slot takes the free power-up as well.
        run.Click(dock.GetSlot(PT.Lightning).Empty!);
        Assert.False(dock.OfferShowing);
        Assert.Equal(1, player.PowerUpCounter[PT.Lightning]);
        // Taking the free power-up empties the stored meter immediately. The number shown is given
        // another 1.2 s to run down to 0.
        Assert.Equal(0, player.BluePotionsMeter);
        run.Seconds(1.2f);
        Assert.Equal(0, meter.ShownCount);
        Assert.False(meter.OfferShown);
        Assert.True(dock.GetSlot(PT.Lightning).Button!.activeInHierarchy);
    }

    /// <summary>
    /// The two rows lie on either side of the price. With 6 gems the purchase leaves 0, so the
    /// price is 6; with 5 the player is one short, keeps the gems and gets a confirmation window.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(5, false)]
    public void The_buy_button_opens_the_purchase_window_which_sells_for_gems_or_sends_to_the_shop(int gems, bool bought)
    {
        var (run, _, dock) = Level(p => { p.PowerUpCounter[PT.Bomb] = 0; p.Gem = gems; });
        using var __ = run;
        var player = run.Gm.Settings!.User;
        run.Click(dock.GetSlot(PT.Bomb).Add!);
        Assert.True(run.Until(() => EngineObject.FindObjectOfType<PowerupBuyWindowUIController>()?.IsShowing == true, 5f),
            "no purchase window: " + string.Join("\n", run.Log.Where(l => !l.StartsWith("Resources: nothing", StringComparison.Ordinal)).TakeLast(12)));
        var window = EngineObject.FindObjectOfType<PowerupBuyWindowUIController>()!;
        run.Seconds(0.6f);
        Assert.Equal(PT.Bomb, window.PowerupType);
        Assert.Equal(QRemoteTuningVariables.DefaultFirstBombCost, window.Cost);
        Assert.Equal("Bomb", run.Find("NameText").GetComponent<Cobbleroam.Engine.UI.Text>()!.text);
        run.Click(run.Find("PowerupBuyButton"));
        run.Seconds(0.6f);
        Assert.False(window.IsShowing);
        Assert.Equal(bought ? 1 : 0, player.PowerUpCounter[PT.Bomb]);
        Assert.Equal(bought ? 0 : gems, player.Gem);
        // Reads the saved profile as well, so the spent gems must have been written out and not
        // only changed in memory.
        if (bought) Assert.Equal(0, Cobbleroam.Tests.Shop.ShopTests.Saved().Gem);
        // With a bomb bought the slot shows its button again; without one the button stays hidden.
        Assert.Equal(bought, dock.GetSlot(PT.Bomb).Button!.activeInHierarchy);
        Assert.Equal(!bought, run.Flow.IsConfirmWindow);
    }
}
