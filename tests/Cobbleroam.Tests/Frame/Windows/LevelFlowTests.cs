using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>From the castle screen into the real level and back, played with the pointer.</summary>
public sealed class LevelFlowTests
{
    [Fact]
    public void Play_starts_the_profile_level_the_pointer_swaps_chips_and_a_won_level_saves_the_next_one()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 2;
        run.Gm.Settings.User.PlayModeWindowIsShowed = true;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
        // The play-next button takes clicks once the castle screen's start chain has ended.
        Assert.True(run.Until(() => run.Gm.mainMenuUIController?.PlayNextButton?.IsActive() == true, 5f));
        Assert.Equal("2", run.Gm.mainMenuUIController!.PlayNextButton!.Label);

        run.Events.Clear();
        run.Click(run.Gm.mainMenuUIController.PlayNextButton.gameObject);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var hud = run.Find("LevelHud").GetComponent<LevelSceneStandIn>()!;
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 2f));
        var board = mm.GetBoard()!;
        Assert.Same(GameManager.Player, board.Profile);
        Assert.Equal("BQ_T02", board.MapData!.Name);
        Assert.Contains("OnHideLoaderEvent", run.Events);
        Assert.True(mm.Presenter!.GetComponentsInChildren<SpriteRenderer>().Length > 20); // the board is drawn
        Assert.Equal("Level 2", Label(run, "Level"));
        Assert.Contains("not built yet", Label(run, "Notice"));
        var movesAtStart = board.MatchBoardData.MoveCount;
        PlayerPrefs.DeleteKey(Consts.APP_NAME); // what is saved from here on is the level's own doing
        Assert.Equal("Moves left: " + movesAtStart, Label(run, "Moves"));
        Assert.Equal("Score: 0", Label(run, "Score"));

        // One move with the mouse: drag a chip of an offered move onto its partner.
        Assert.True(run.Until(() => Waiting(board), 10f));
        var move = new List<Cell>();
        board.MatchCore.GetCanMatch(move, board.ActiveRect, false, false);
        Assert.True(move.Count >= 2);
        var cam = Camera.main!;
        var from = cam.WorldToScreenPoint(mm.Presenter.CellCentre(move[0].BoardPos));
        var to = cam.WorldToScreenPoint(mm.Presenter.CellCentre(move[1].BoardPos));
        run.Backend.MovePointer(new Vector2(from.x, from.y)).Press().Wait(2)
            .MovePointer(new Vector2((from.x + to.x) / 2, (from.y + to.y) / 2)).Wait(1)
            .MovePointer(new Vector2(to.x, to.y)).Wait(2).Release();
        // Early levels count no moves, so the swap shows in the score.
        Assert.True(run.Until(() => board.ScoreTotal > 0, 3f), "the pointer swap was not taken");
        Assert.True(run.Until(() => board.IsCalm, 10f));
        run.Frames(2);
        Assert.Equal("Moves left: " + board.MatchBoardData.MoveCount, Label(run, "Moves"));
        Assert.Equal("Score: " + board.ScoreTotal.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), Label(run, "Score"));

        // The rest by the bot, until the level is decided.
        var bot = new AutoPlayer(3);
        Assert.True(run.Until(() =>
        {
            if (Waiting(board)) bot.TryMove(board);
            return hud.Outcome != null;
        }, 600f), "the level never ended");
        run.Seconds(0.5f);
        var end = run.Find("EndPanel");
        var won = hud.Outcome == true;
        Assert.Equal(won ? "Level complete!" : "Out of moves. The level is not complete.", end.transform.Find("Message")!.GetComponent<Text>()!.text);

        if (won)
        {
            Assert.True(PlayerPrefs.HasKey(Consts.APP_NAME), "a won level was not saved");
            GZipHelper.Decompress(PlayerPrefs.GetString(Consts.APP_NAME), out var json);
            Assert.Equal(3, SaveJson.Deserialize<StandaloneSavedData>(json)!.User.CurrentLevelNumber);
        }
        Assert.Equal(won ? 3 : 2, GameManager.Player!.CurrentLevelNumber);
        Assert.False(GameManager.Player.IsCurrentLevelSaved());

        run.Click(ButtonByLabel(run, "Continue"));
        Assert.True(run.Until(() => run.Scene == "MainMenu", 3f));
        Assert.Equal(won ? 3 : 2, GameManager.Player!.CurrentLevelNumber);
    }

    [Fact]
    public void A_level_lost_out_of_moves_says_so_advances_nothing_and_drops_its_snapshot()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var player = run.Gm.Settings!.User;
        player.CurrentLevelNumber = 10;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var hud = run.Find("LevelHud").GetComponent<LevelSceneStandIn>()!;
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 2f));
        var board = mm.GetBoard()!;
        Assert.Equal("BQ_T10", board.MapData!.Name);
        board.MatchBoardData.MoveCount = 1; // one move left, as late in a level
        Assert.True(run.Until(() => Waiting(board), 10f));
        board.SaveCurrentLevel();
        Assert.True(player.IsCurrentLevelSaved());
        Assert.True(new AutoPlayer(5).TryMove(board));
        Assert.True(run.Until(() => hud.Outcome != null, 30f), "the level never ended");
        run.Frames(2);
        Assert.False(hud.Outcome);
        Assert.Equal("Moves left: 0", Label(run, "Moves"));
        Assert.Equal("Out of moves. The level is not complete.", run.Find("EndPanel").transform.Find("Message")!.GetComponent<Text>()!.text);
        Assert.Equal(10, player.CurrentLevelNumber);
        Assert.False(player.IsCurrentLevelSaved());

        run.Click(ButtonByLabel(run, "Continue"));
        Assert.True(run.Until(() => run.Scene == "MainMenu", 3f));
        Assert.Equal(10, GameManager.Player!.CurrentLevelNumber);
    }

    [Fact]
    public void A_level_left_mid_game_resumes_after_a_restart_with_its_board_where_a_fresh_start_puts_it()
    {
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

        using (var run = new GameRun(() => { PlayerPrefs.SetInt("IntroLanguageSelected", 1); PlayerPrefs.SetString(Consts.APP_NAME, saved); }))
        {
            Assert.True(GameManager.Player!.IsCurrentLevelSaved());
            var (mm, board) = StartLevel(run);
            run.Seconds(1.5f);
            Assert.True(board.MatchBoardData.RestoreLevelFromSavedState);
            Assert.Equal(score, board.ScoreTotal);
            var now = Camera.main!.transform.position;
            Assert.True(MathF.Abs(now.x - camera.x) < 0.01f && MathF.Abs(now.y - camera.y) < 0.01f,
                "the resumed board's camera is at " + now + ", a fresh start put it at " + camera);
            Assert.Equal(size, Camera.main.orthographicSize, 3);
            // Every cell of the board is on the screen.
            foreach (var c in board.MapData!.AllCells().Where(c => c.Enabled))
            {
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
        var signals = new Cobbleroam.Tests.Board.Rules.Harness.SignalCounter();
        board.AddBoardStrategy(signals);
        var move = new List<Cell>();
        board.MatchCore.GetCanMatch(move, board.ActiveRect, false, false);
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
        Assert.Equal(1, signals.Count(BoardValueType.BVT_OnUIClicked));
        Assert.Equal(0, signals.Count(BoardValueType.BVT_OnMouseDown));

        run.Click(run.Find("ButtonNo"));
        run.Seconds(0.5f);
        Assert.False(run.Flow.IsExitWindow);
        Assert.Null(board.GetSelectCell()); // the click on "No" selected nothing either
        run.Backend.ClickAt(chip);
        run.Frames(3);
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
        var bomb = cells.First(c => cells.Contains(board.GetCell(c.BoardPos.x + 1, c.BoardPos.y)!));
        var amphora = board.GetCell(bomb.BoardPos.x + 1, bomb.BoardPos.y)!;
        Set(bomb, ChipType.Bomb);
        Set(amphora, ChipType.Amphora);
        Assert.True(board.SwapCell(bomb, amphora));
        var seen = new HashSet<string>();
        Assert.True(run.Until(() => { seen.UnionWith(Effects()); return seen.IsSupersetOf(new[] { "Bomb", "CrossBomb" }) && seen.Overlaps(new[] { "ComboBlowH", "ComboBlowV" }); }, 3f),
            "effects seen: " + string.Join(", ", seen));
        Assert.True(run.Until(() => Waiting(board), 20f));

        static void Set(Cell c, ChipType t) { c.ChipType = t; c.UpdateChipObject(); }
        // Effects drawn now: objects carrying particles, named by the template they were made from.
        static IEnumerable<string> Effects() => EngineObject.FindObjectsOfType<Cobbleroam.Engine.Particles.ParticleSystem>()
            .Select(p => p.transform.parent is { } up && up.GetComponent<Cobbleroam.Engine.Particles.ParticleSystem>() == null
                && up.name.StartsWith("ComboBlow", StringComparison.Ordinal) ? up.name : p.gameObject.name);
    }

    [Fact]
    public void Switching_animations_off_in_the_options_during_a_level_reaches_the_board()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = 2;
        var (mm, board) = StartLevel(run);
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
        var left = cam.WorldToScreenPoint(mm.Presenter!.CellCentre(new BoardPos(area.BoundRectTL.x, area.Center.y))).x;
        var right = cam.WorldToScreenPoint(mm.Presenter.CellCentre(new BoardPos(area.BoundRectRB.x, area.Center.y))).x;
        Assert.True(MathF.Abs((left + right) / 2f - Screen.width / 2f) <= 1f,
            $"{area.BoundRectRB.x - area.BoundRectTL.x + 1} columns: their middle is at {(left + right) / 2f:0.0} px, the screen's at {Screen.width / 2f}");
    }

    private static (MatchManager mm, MatchBoard board) StartLevel(GameRun run)
    {
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 2f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => Waiting(board), 10f));
        return (mm, board);
    }

    private static bool Waiting(MatchBoard board) =>
        board.IsCalm && board.PauseType == BoardPauseType.BPT_None && board.BoardState < GameBoardState.GBS_Failed
        && (board.GetStrategy<Cobbleroam.Board.Strategies.StartEndSequenceStrategy>()?.Prepared ?? true);

    private static string Label(GameRun run, string name) => run.Find(name).GetComponent<Text>()!.text;

    /// <summary>The active button whose label reads the text, as a player finds it.</summary>
    private static GameObject ButtonByLabel(GameRun run, string label) =>
        EngineObject.FindObjectsOfType<Button>().Select(b => b.gameObject)
            .Single(g => g.activeInHierarchy && g.GetComponentInChildren<Text>()?.text == label);
}
