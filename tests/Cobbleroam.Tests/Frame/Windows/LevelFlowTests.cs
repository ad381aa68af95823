/*
 * Plays levels through a GameRun and checks what the player sees, what the profile holds and what
 * PlayerPrefs stores. A test sets up the user first, then changes scene, because the level number
 * decides which map is loaded. Scene changes, banners, cascades and windows take many frames, so
 * progress is awaited with run.Until and a time limit. StartLevel brings a run to a board that is
 * ready for a move; tests that look at the entry itself use EnterLevel and wait for the banner on
 * their own. Pointer input goes through run.Backend and run.Click, while AutoPlayer makes the
 * moves where the pointer is not what is tested.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Screen;
using Cobbleroam.Profile;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>From the castle-screen stand-in into the level screen and out again, played with the pointer and the bot.</summary>
public sealed partial class LevelFlowTests
{
    [Fact]
    public void Play_banner_moves_a_won_level_the_statistic_window_books_and_OK_returns_to_the_castle()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 2;
        Cobbleroam.TestSupport.SettledProfile.StoryHeard(run.Gm.Settings!.User);
        // The castle's first-upgrade lesson was seen already: nothing holds the start chain.
        run.Gm.Settings.User.tutorialsSavingData.Add(new Cobbleroam.Profile.UserTutorialsSavingData
            { tutorialName = Consts.TutorialNames.UI_TUTORIAL_1, tutorialState = Cobbleroam.Profile.UserTutorialsSavingData.TutorialShowingState.Shown });
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
        run.Seconds(1.5f);

        // Emptied here so that the event checks further down see only what happens from the play
        // button on.
        run.Events.Clear();
        run.Log.Clear();
        // The castle screen's play button, answering the play-mode question should the start chain ask it.
        Assert.True(run.Until(() =>
        {
            // Polled until the scene changes. "Normal" is looked for before "Play level", so once
            // the question is up it gets answered and the play button is not pressed again. The
            // inner wait of up to 3 seconds gives a click time to show its result before the next
            // poll clicks once more.
            if (run.Scene != "MainMenu") return true;
            var button = ButtonByLabel("Normal") ?? ButtonByLabel("Play level");
            if (button == null) return false;
            run.Click(button);
            run.Until(() => run.Scene != "MainMenu" || ButtonByLabel("Normal") != null, 3f);
            return run.Scene != "MainMenu";
        }, 15f), "the castle screen never started the level");
        var mm = EnterLevel(run);
        var board = mm.GetBoard()!;
        Assert.Equal("BQ_T02", board.MapData!.Name);
        var screen = Match3MainMenuWindowUIController.Current!;
        Assert.Equal("match_3_main_menu", screen.gameObject.name);
        Assert.Equal("Level 2", Label(run, "LevelNameFlag/Text"));
        // The screen already stands at its resting place while the banner is still up, so the
        // labels are read from a window that has arrived.
        Assert.Equal(UIConsts.STOP_POSITION, ((RectTransform)screen.transform).anchoredPosition3D);
        // The banner holds the level's windows back until it has flown out.
        Assert.False(mm.LevelIntroIsDone);
        Assert.Equal("Level 2", screen.transform.Find("StartLevelAnim/TextsContainer/Text")!.GetComponent<Text>()!.text);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f), "the start banner never flew out");
        Assert.Contains("OnHideLoaderEvent", run.Events);
        // Level 2 has no move limit, so the counter shows the infinite sign where level 10 shows a
        // number.
        Assert.Equal(MovesCounter.InfiniteSign, Label(run, "RightUIPanel/Top/MovesCounter/BackImage/CounterText"));
        Assert.Equal("Moves", Label(run, "RightUIPanel/Top/MovesCounter/BackImage/TextLabel"));
        Assert.Equal("Score", Label(run, "ScoreDock/ScoreText"));
        Assert.Equal(GameManager.Player!.Gold.ToString(), Label(run, "RightUIPanel/Top/GoldDock/CountText"));

        // One move with the mouse: the score dock counts the points the board reports.
        Assert.True(run.Until(() => Waiting(board), 10f));
        // GetCanMatch fills the list with a possible move; its first two cells serve as the start
        // and the end of the drag.
        var move = new List<Cell>();
        board.MatchCore.GetCanMatch(move, board.ActiveRect, false, false);
        var cam = Camera.main!;
        var from = cam.WorldToScreenPoint(mm.Presenter!.CellCentre(move[0].BoardPos));
        var to = cam.WorldToScreenPoint(mm.Presenter.CellCentre(move[1].BoardPos));
        // The drag passes through the midpoint with waits in between, so the game gets to see the
        // press, the movement and the arrival as separate states before the release.
        run.Backend.MovePointer(new Vector2(from.x, from.y)).Press().Wait(2)
            .MovePointer(new Vector2((from.x + to.x) / 2, (from.y + to.y) / 2)).Wait(1)
            .MovePointer(new Vector2(to.x, to.y)).Wait(2).Release();
        Assert.True(run.Until(() => board.ScoreTotal > 0, 3f), "the pointer swap was not taken");
        // ScoreTotal is above zero from the first match on and may still grow with the cascade.
        // Label and totals are compared only once the board is calm and the score dock has had
        // time to catch up.
        Assert.True(run.Until(() => board.IsCalm, 10f));
        run.Seconds(2f);
        Assert.Equal(board.MatchBoardData.Scores.StarPoints.ToString(), Label(run, "ScoreDock/PointsText"));
        Assert.Equal(board.ScoreTotal, board.MatchBoardData.Scores.StarPoints);

        // The bot plays the rest of the level; Won on the returned strategy holds the outcome.
        var stat = PlayToEnd(run, board);
        Assert.True(stat.Won, "level 2 was not won");
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.Opened, 20f), "the statistic window never opened");
        // Level 2 ends without the finish window.
        Assert.DoesNotContain(run.Events, e => e.StartsWith("OnOpenedWindowEvent form=FINISHLEVEL_WINDOW", StringComparison.Ordinal));
        // Booked, advanced and saved at once.
        Assert.Equal(3, GameManager.Player!.CurrentLevelNumber);
        // Read before the wait for CanClose, so the step from level 2 to 3 and the save must both
        // have happened without the player pressing OK.
        Assert.Equal(3, SavedProfile().CurrentLevelNumber);
        Assert.Equal(GameManager.Player.Gold, SavedProfile().Gold);
        Assert.True(run.Until(() => window.CanClose, 30f), "the results never finished playing");
        Assert.Equal("Level 2", Label(run, "Panel/LevelName"));
        // Every text a player sees is a real one.
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Text>(), t => t.gameObject.activeInHierarchy && t.text.Contains('#'));
        var ok = run.Find("OkButton");
        run.Click(ok);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 3f));
        // Still 3: pressing OK must not advance the level a second time.
        Assert.Equal(3, GameManager.Player!.CurrentLevelNumber);
        AssertNothingMissing(run);
    }

    [Fact]
    public void Running_out_of_moves_opens_the_out_of_moves_window_gems_buy_moves_and_giving_up_saves_and_leaves()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 10;
        // One purchase costs 10 gems, so 15 leave 5. The same 5 is expected in the saved profile
        // after giving up.
        player.Gem = 15;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        var board = mm.GetBoard()!;
        Assert.Equal("BQ_T10", board.MapData!.Name);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        // With one move left, a single bot move uses up the limit.
        board.MatchBoardData.MoveCount = 1;
        Assert.True(run.Until(() => Waiting(board), 10f));
        Assert.True(new AutoPlayer(5).TryMove(board));
        // A delegate, so each call asks the flow afresh. The form may be null before it first
        // opens, which the property pattern treats as not open, and the IsHiding check keeps a
        // window on its way out from passing as an open one.
        var window = () => run.Flow.GetFormFromID(UIConsts.FORM_ID.RESURRECT_WINDOW);
        Assert.True(run.Until(() => window() is { activeInHierarchy: true } && !window()!.GetComponent<BaseUIController>()!.IsHiding, 10f),
            "the out-of-moves window never opened");
        Assert.Equal(0, board.MatchBoardData.MoveCount);
        // The moves counter may bring the window up before the board's last cascade has settled and failed it.
        Assert.True(run.Until(() => board.BoardState == GameBoardState.GBS_Failed, 3f), "the board never failed");
        Assert.Equal("40 moves", Label(run, "BuyResurrectButton/TextsGroup/Text"));

        run.Click(run.Find("BuyResurrectButton"));
        // The moves come first and the board leaves its failed state on a later step.
        Assert.True(run.Until(() => board.MatchBoardData.MoveCount == 40 && board.BoardState == GameBoardState.GBS_Normal, 3f),
            $"the moves were not bought, or the board stayed {board.BoardState}: moves {board.MatchBoardData.MoveCount}, gems {player.Gem}, bought {board.MatchBoardData.ResurrectionsWithGems}, window {window()?.activeInHierarchy}\n" + string.Join("\n", run.Events.TakeLast(15)) + "\n" + string.Join("\n", run.Log.TakeLast(15)));
        Assert.Equal(5, player.Gem);
        Assert.Equal(1, board.MatchBoardData.ResurrectionsWithGems);
        Assert.Equal(GameBoardState.GBS_Normal, board.BoardState);
        // Won stays null while the level is undecided, so the failed state before the purchase
        // must not have been recorded as a loss.
        Assert.Null(board.GetStrategy<StatisticStrategy>()!.Won);
        run.Seconds(1.5f);
        Assert.Equal("40", Label(run, "RightUIPanel/Top/MovesCounter/BackImage/CounterText"));

        // Out of moves again with no Boots: their button shows "x0" and, tapped, buys nothing: the gems notice with
        // one button, which brings the out-of-moves window back; then the player gives up.
        player.PowerUpCounter[GameData.PowerUpType.Boots] = 0;
        board.MatchBoardData.MoveCount = 1;
        Assert.True(run.Until(() => Waiting(board), 10f));
        Assert.True(new AutoPlayer(6).TryMove(board));
        Assert.True(run.Until(() => window() is { activeInHierarchy: true } && !window()!.GetComponent<BaseUIController>()!.IsHiding, 10f));
        Assert.Equal("x0", Label(run, "UseBootsButton/TextsGroup/Owned"));
        run.Click(run.Find("UseBootsButton"));
        Assert.True(run.Until(() => run.Flow.IsConfirmWindow, 3f), "no Boots: the notice did not open");
        // The pattern fails both for a purchase window that does not exist and for one that is not
        // showing, so either satisfies the check.
        Assert.False(EngineObject.FindObjectOfType<Cobbleroam.Mechanics.PowerUps.PowerupBuyWindowUIController>() is { IsShowing: true }, "the Boots purchase opened");
        var notice = GameFlow.CurrentConfirmWindow!.GetComponent<ConfirmWindowUIController>()!;
        Assert.Equal("powerup_buy_no_gems", notice.DialogType);
        // Still no moves: the tap on the Boots button must not have added any.
        Assert.Equal(0, board.MatchBoardData.MoveCount);
        run.Seconds(0.6f);
        notice.ButtonYesOnClick();
        Assert.True(run.Until(() => window() is { activeInHierarchy: true } && !window()!.GetComponent<BaseUIController>()!.IsHiding, 3f),
            "the out-of-moves window did not come back");
        // The key is removed just before the exit, so finding it again afterwards proves that
        // giving up wrote a save of its own.
        PlayerPrefs.DeleteKey(Consts.APP_NAME);
        run.Click(run.Find("ExitButton"));
        Assert.True(run.Until(() => run.Scene == "MainMenu", 3f));
        Assert.Equal(10, GameManager.Player!.CurrentLevelNumber);
        // Giving up keeps the player on level 10 but leaves no saved board, so there is nothing to
        // resume.
        Assert.False(GameManager.Player.IsCurrentLevelSaved());
        Assert.True(PlayerPrefs.HasKey(Consts.APP_NAME), "giving up was not saved");
        Assert.Equal(5, SavedProfile().Gem);
    }

    [Fact]
    public void A_quit_while_the_statistic_window_plays_keeps_the_rewards_and_a_reload_cannot_book_them_again()
    {
        // Declared outside the first run because they are compared with the profile that the
        // second run loads.
        int goldAfterWin, levelAfterWin;
        using (var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1)))
        {
            var player = run.Gm.Settings!.User;
            player.CurrentLevelNumber = 3;
            run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
            var mm = EnterLevel(run);
            Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
            var board = mm.GetBoard()!;
            var stat = PlayToEnd(run, board);
            Assert.True(stat.Won);
            var window = StatisticWindowUIController.Find()!;
            Assert.True(run.Until(() => window.Opened, 20f));
            run.Seconds(1f);
            // Guards the scenario: were the window already closable, the quit below would come
            // after the presentation and not in the middle of it.
            Assert.False(window.CanClose);
            // The game loses focus and quits in the middle of the presentation.
            EventManager.CallOnNeedSaveLevelEvent();
            run.Gm.Settings.Save();
            goldAfterWin = player.Gold;
            levelAfterWin = player.CurrentLevelNumber;
            Assert.Equal(4, levelAfterWin);
            Assert.True(goldAfterWin > 0);
        }
        // The first run has been disposed by now. Its store is put back inside the second run's
        // setup callback, so the new game loads its profile from what the first one saved.
        var store = PlayerPrefs.Store;
        using var again = new GameRun(() => { PlayerPrefs.Store = store; PlayerPrefs.SetInt("IntroLanguageSelected", 1); });
        var reloaded = again.Gm.Settings!.User;
        Assert.Equal(levelAfterWin, reloaded.CurrentLevelNumber);
        Assert.Equal(goldAfterWin, reloaded.Gold);
        // With no saved level and the number already at 4, the won level 3 cannot be resumed and
        // rewarded again; the equal gold above shows that loading added nothing either.
        Assert.False(reloaded.IsCurrentLevelSaved());
    }

    [Fact]
    public void A_level_left_mid_game_resumes_after_a_restart_with_its_board_where_a_fresh_start_puts_it()
    {
        // What the fresh start showed, kept beyond its run so that the resumed one can be measured
        // against it.
        string saved;
        Vector3 camera;
        float size;
        int score;
        using (var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1)))
        {
            run.Gm.Settings!.User.CurrentLevelNumber = 2;
            var (mm, board) = StartLevel(run);
            Assert.True(new AutoPlayer(3).TryMove(board));
            Assert.True(run.Until(() => Waiting(board), 10f));
            // Time for the camera to come to rest; the resumed run waits just as long before it is
            // compared.
            run.Seconds(1.5f);
            camera = Camera.main!.transform.position;
            size = Camera.main.orthographicSize;
            score = board.ScoreTotal;
            Assert.True(score > 0);
            // The player switches away: the level and the profile are saved, and the game is closed.
            run.Backend.HasFocus = false;
            run.Frames(2);
            Assert.True(GameManager.Player!.IsCurrentLevelSaved());
            saved = PlayerPrefs.GetString(Consts.APP_NAME);
        }

        // Only the profile string is carried over. The level number is not set again, since it has
        // to come out of that string together with the board.
        using (var run = new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, saved); }))
        {
            Assert.True(GameManager.Player!.IsCurrentLevelSaved());
            var (mm, board) = StartLevel(run);
            run.Seconds(1.5f);
            // Tells a restored board from a newly started one, which could otherwise pass the
            // camera checks by itself.
            Assert.True(board.MatchBoardData.RestoreLevelFromSavedState);
            Assert.Equal(score, board.ScoreTotal);
            var now = Camera.main!.transform.position;
            Assert.True(MathF.Abs(now.x - camera.x) < 0.01f && MathF.Abs(now.y - camera.y) < 0.01f,
                "the resumed board's camera is at " + now + ", a fresh start put it at " + camera);
            Assert.Equal(size, Camera.main.orthographicSize, 3);
            // Every cell of the board is on the screen.
            foreach (var c in board.MapData!.AllCells().Where(c => c.Enabled))
            {
                // Cell centres are tested, not cell edges, against a screen rectangle that starts
                // at 0,0.
                var p = Camera.main.WorldToScreenPoint(mm.Presenter!.CellCentre(c.BoardPos));
                Assert.True(p.x >= 0 && p.x <= Screen.width && p.y >= 0 && p.y <= Screen.height, c.BoardPos + " is off the screen at " + p);
            }
        }
    }

    [Fact]
    public void A_click_on_a_window_over_the_board_never_reaches_the_board_and_tells_the_strategies()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 2;
        var (mm, board) = StartLevel(run);
        // Added to the board as a strategy, the counter records the signals the board hands out,
        // so a click can be followed even when it selects nothing.
        var signals = new Cobbleroam.Tests.Board.Rules.Harness.SignalCounter();
        board.AddBoardStrategy(signals);
        var move = new List<Cell>();
        board.MatchCore.GetCanMatch(move, board.ActiveRect, false, false);
        // The screen point of a movable chip is taken before any window opens. The same point is
        // clicked under the window and again after it has gone, so only the window differs between
        // the two clicks.
        var cell = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(move[0].BoardPos));
        var chip = new Vector2(cell.x, cell.y);

        // The window's close button asks through the exit window, which opens over the board.
        run.Backend.CloseRequested = true;
        run.Frames(2);
        run.Backend.CloseRequested = false;
        run.Seconds(0.5f);
        Assert.True(run.Flow.IsExitWindow);
        run.Backend.ClickAt(chip);
        run.Frames(3);
        Assert.Null(board.GetSelectCell());
        // The click must be reported as one on the UI and not as a press on the board: one signal
        // of the first kind, none of the second.
        Assert.Equal(1, signals.Count(BoardValueType.BVT_OnUIClicked));
        Assert.Equal(0, signals.Count(BoardValueType.BVT_OnMouseDown));

        run.Click(run.Find("ButtonNo"));
        run.Seconds(0.5f);
        Assert.False(run.Flow.IsExitWindow);
        Assert.Null(board.GetSelectCell()); // the click on "No" selected nothing either
        run.Backend.ClickAt(chip);
        run.Frames(3);
        // The counter-check: with the window gone the same click does select the cell, so the null
        // results above were not due to a badly chosen point.
        Assert.Same(move[0], board.GetSelectCell());
        Assert.Equal(2, signals.Count(BoardValueType.BVT_OnUIClicked)); // the chip under the window, then "No"
        Assert.Equal(1, signals.Count(BoardValueType.BVT_OnMouseDown));
    }

    [Fact]
    public void Special_chips_going_off_in_the_level_scene_show_their_blasts_from_templates_the_content_holds()
    {
        // The run fails at the first resource the game asks for and the content lacks.
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 11;
        var (_, board) = StartLevel(run);
        // A bomb swapped with an amphora: both blast and a line sweeps the board.
        var cells = board.MapData!.AllCells().Where(c => board.IsCellInActiveRect(c) && board.MatchCore.CanSelect(c)).ToList();
        // Takes the first cell whose right-hand neighbour is selectable as well. A position past
        // the edge or a blocked cell is not in the list, so it never becomes the partner.
        var bomb = cells.First(c => cells.Contains(board.GetCell(c.BoardPos.x + 1, c.BoardPos.y)!));
        var amphora = board.GetCell(bomb.BoardPos.x + 1, bomb.BoardPos.y)!;
        Set(bomb, ChipType.Bomb);
        Set(amphora, ChipType.Amphora);
        Assert.True(board.SwapCell(bomb, amphora));
        var seen = new HashSet<string>();
        // Effects live only briefly and need not overlap, so the names seen at each poll are
        // gathered in a set. Both bomb effects are required, but either direction of the line
        // sweep will do.
        Assert.True(run.Until(() => { seen.UnionWith(Effects()); return seen.IsSupersetOf(new[] { "Bomb", "CrossBomb" }) && seen.Overlaps(new[] { "ComboBlowH", "ComboBlowV" }); }, 3f),
            "effects seen: " + string.Join(", ", seen));
        // The run goes on until the board waits for a move again, so resources asked for late in
        // the cascade are covered too.
        Assert.True(run.Until(() => Waiting(board), 20f));

        static void Set(Cell c, ChipType t) { c.ChipType = t; c.UpdateChipObject(); }
        // Effects drawn now: objects carrying particles, named by the template they were made from.
        static IEnumerable<string> Effects() => EngineObject.FindObjectsOfType<Cobbleroam.Engine.Particles.ParticleSystem>()
            .Select(p => p.transform.parent is { } up && up.GetComponent<Cobbleroam.Engine.Particles.ParticleSystem>() == null
                && up.name.StartsWith("ComboBlow", StringComparison.Ordinal) ? up.name : p.gameObject.name);
    }

    [Fact]
    public void A_line_blast_s_streaks_end_at_the_board_s_edge()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 11;
        var (mm, board) = StartLevel(run);
        // A row's middle cell, so both streaks run a short way before the board ends.
        var row = board.MapData!.AllCells().Where(c => board.IsCellInActiveRect(c) && Cobbleroam.Board.Actions.Play.GetLineAction.CouldBlowCell(c))
            .GroupBy(c => c.BoardPos.y).OrderByDescending(g => g.Count()).First().OrderBy(c => c.BoardPos.x).ToList();
        var start = row[row.Count / 2];
        // The action is given to the board directly, so the blast needs no chips lined up and
        // starts exactly at the chosen cell.
        board.AddParalelAction(new Cobbleroam.Board.Actions.Play.GetLineAction(board, start, BlowLineType.Horizontal, false));
        // Cell positions are centres, so half a cell is added on each side to get the row's outer
        // edges. With cells 1 unit wide and the first centre at x = 0, left is -0.5 and the bounds
        // check below allows down to -1.
        var half = mm.Presenter!.CellUnits / 2f;
        var left = mm.Presenter.GetCellObject(row[0])!.transform.position.x - half;
        var right = mm.Presenter.GetCellObject(row[^1])!.transform.position.x + half;
        var seen = 0;
        // The streaks move, so their bounds are checked in each of 90 frames and not just where
        // they end up.
        for (var f = 0; f < 90; f++)
        {
            run.Frames(1);
            foreach (var r in EngineObject.FindObjectsOfType<Cobbleroam.Engine.Particles.ParticleSystemRenderer>())
            {
                if (r.transform.parent?.name != "ComboBlowH" || !r.TryGetWorldBounds(out var b)) continue;
                seen++;
                // A spark's own size may stand over the edge, no more.
                Assert.InRange(b.xMin, left - half, right + half);
                Assert.InRange(b.xMax, left - half, right + half);
            }
        }
        // Without this the test would pass when no streak was ever drawn, as the range checks
        // would not run at all.
        Assert.True(seen > 0, "no streak drawn");
    }

    [Fact]
    public void Switching_animations_off_in_the_options_during_a_level_reaches_the_board()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 2;
        var (mm, board) = StartLevel(run);
        // Counts the board's notifications: one click on the checkbox must raise exactly one, and
        // the presenter must have followed it.
        var told = 0;
        board.AnimationsShowingChanged += () => told++;
        Assert.True(mm.Presenter!.ShowAnimations);
        // The level screen's options button opens the window this way.
        run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "match3"));
        run.Seconds(0.5f);
        run.Click(run.Find("CheckboxAnimations"));
        Assert.False(GameManager.Player!.ShowAnimations);
        Assert.Equal(1, told);
        Assert.False(mm.Presenter.ShowAnimations);
    }

    [Fact]
    public void The_animations_option_switched_during_a_level_takes_the_last_tiles_sparkles_and_the_hint_away_and_brings_the_sparkles_back()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 2;
        var (_, board) = StartLevel(run);
        var area = board.MatchBoardData.ActiveAreaData!;
        // Cells of the active area that still have their level tile and an object drawn for it;
        // the sparkles hang on that object.
        var tiles = board.MapData!.AllCells().Where(c => c.AreaIndex == area.Index && c.TileType == TileType.TT_LevelTile && c.TileObject != null).ToList();
        Assert.NotEmpty(tiles);
        // Sparkles are counted twice, as live children of the board's tile objects and as particle
        // systems in the scene. Both counts must agree, so an effect dropped by the board cannot
        // linger on screen.
        int Sparkles() => tiles.Count(c => c.TileObject!.Children?.Any(v => v.Name == MatchBoard.LastLevelTileSparkle && !v.Destroyed) == true);
        int SparkleObjects() => EngineObject.FindObjectsOfType<Cobbleroam.Engine.Particles.ParticleSystem>().Count(p => p.gameObject.name == MatchBoard.LastLevelTileSparkle);
        bool Hinted(Cell c) => c.Root.Children?.Any(v => v.Name == "BaseTile_1_outline" && !v.Destroyed && v.Active) == true;

        // Three tiles left: they sparkle, and a hint is up.
        area.BadgeStatistic.ClearedLevelTiles = area.BadgeStatistic.TotalLevelTiles - 3;
        board.UpdateBoardStatistic(true);
        board.MatchCore.CreateHintAroundCell(tiles[0], 1, true);
        run.Frames(2);
        Assert.Equal(tiles.Count, Sparkles());
        Assert.Equal(tiles.Count, SparkleObjects());
        Assert.True(Hinted(tiles[0]));

        run.Open(UIConsts.FORM_ID.OPTIONS_WINDOW, ("scene", "match3"));
        run.Seconds(0.5f);
        run.Click(run.Find("CheckboxAnimations"));
        run.Frames(2);
        Assert.False(GameManager.Player!.ShowAnimations);
        Assert.Equal(0, Sparkles());
        Assert.Equal(0, SparkleObjects());
        Assert.False(Hinted(tiles[0]));

        // Back on: the last tiles sparkle again at once, with no move made.
        run.Click(run.Find("CheckboxAnimations"));
        run.Frames(2);
        Assert.True(GameManager.Player!.ShowAnimations);
        Assert.Equal(tiles.Count, Sparkles());
        Assert.Equal(tiles.Count, SparkleObjects());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_level_board_sits_in_the_middle_of_the_screen_across(int level)
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = level;
        var (mm, board) = StartLevel(run);
        run.Seconds(1.5f);
        var area = board.MatchBoardData.ActiveAreaData!;
        var cam = Camera.main!;
        // The centres of the area's first and last columns, projected to pixels; their mean is the
        // middle of the board whatever its number of columns.
        var left = cam.WorldToScreenPoint(mm.Presenter!.CellCentre(new BoardPos(area.BoundRectTL.x, area.Center.y))).x;
        var right = cam.WorldToScreenPoint(mm.Presenter.CellCentre(new BoardPos(area.BoundRectRB.x, area.Center.y))).x;
        Assert.True(MathF.Abs((left + right) / 2f - Screen.width / 2f) <= 1f,
            $"{area.BoundRectRB.x - area.BoundRectTL.x + 1} columns: their middle is at {(left + right) / 2f:0.0} px, the screen's at {Screen.width / 2f}");
        // A wide board (level 3 has twelve columns) is shown smaller rather than under the side columns.
        var halfCell = (right - left) / (area.BoundRectRB.x - area.BoundRectTL.x) / 2f;
        // The constant is given for a screen 1920 px wide and is scaled to the actual width, so at
        // 960 px the room is half as large.
        var room = MatchBoard.BoardHalfWidthPixels * Screen.width / 1920f;
        Assert.True(right + halfCell <= Screen.width / 2f + room + 1f && left - halfCell >= Screen.width / 2f - room - 1f,
            $"the board spans {left - halfCell:0} to {right + halfCell:0} px, past the room between the side columns");
    }

    [Theory]
    [InlineData(1, 0)]
    [InlineData(2, 0)]
    [InlineData(3, 0)]
    [InlineData(10, 1)]
    public void Once_a_level_is_decided_no_effect_keeps_spawning_and_none_strays_off_the_board(int level, int movesLeft)
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = level;
        var (mm, board) = StartLevel(run);
        var stat = board.GetStrategy<StatisticStrategy>()!;
        // Zero leaves the level's own rules alone and the bot plays until it is decided. Level 10
        // has a move limit, and cutting it to one move brings the end at once.
        if (movesLeft > 0) board.MatchBoardData.MoveCount = movesLeft;
        var bot = new AutoPlayer(3);
        // Each poll makes a move only when the board waits for one, then looks for an outcome; a
        // win and a loss both end the wait.
        Assert.True(run.Until(() =>
        {
            if (Waiting(board)) bot.TryMove(board);
            return stat.Won != null;
        }, 600f), "the level never ended");
        run.Seconds(3f);
        var systems = EngineObject.FindObjectsOfType<Cobbleroam.Engine.Particles.ParticleSystem>();
        var emitting = systems.Where(p => p.isEmitting).Select(p => p.gameObject.name).ToList();
        Assert.True(emitting.Count == 0, "still spawning: " + string.Join(", ", emitting));
        // What is still in the air lies over the board.
        var map = board.MapData!;
        // Row numbers grow downwards, so the row below the map gives the lowest y and row -2 the
        // highest. For a map 9 wide and 9 high the allowed field runs between the centres of
        // columns -1 and 9 and of rows 9 and -2.
        var min = mm.Presenter!.CellCentre(new BoardPos(-1, map.Height));
        var max = mm.Presenter.CellCentre(new BoardPos(map.Width, -2));
        var buffer = new Cobbleroam.Engine.Particles.Particle[1000];
        foreach (var p in systems)
        {
            // The buffer is reused for every system, so only the first n entries belong to the
            // current one; the rest may be left from an earlier system.
            var n = p.GetParticles(buffer);
            for (var i = 0; i < n; i++)
            {
                // Particles simulated in world space already have world positions; the others are
                // relative to their system and must go through its transform before they can be
                // compared with the field.
                var w = p.main.simulationSpace == Cobbleroam.Engine.Particles.ParticleSystemSimulationSpace.World
                    ? buffer[i].position : p.transform.TransformPoint(buffer[i].position);
                Assert.True(w.x >= min.x && w.x <= max.x && w.y >= min.y && w.y <= max.y, p.gameObject.name + " has a particle off the board at " + w);
            }
        }
    }

    /// <summary>
    /// Loads the level the profile points to, so the level number or a saved profile has to be in
    /// place before the call. The board is fetched only after MapInitialized. The banner is waited
    /// out before the board, and on return the board is ready to take a move.
    /// </summary>
    private static (MatchManager mm, MatchBoard board) StartLevel(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 2f));
        var board = mm.GetBoard()!;
        // The start banner holds windows and presses back until it has flown out.
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        Assert.True(run.Until(() => Waiting(board), 10f));
        return (mm, board);
    }
}
