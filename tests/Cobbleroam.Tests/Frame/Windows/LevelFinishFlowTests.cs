using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Audio;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Screen;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>The end of a level by its number, and the faults of the level's end that must not come back.</summary>
public sealed class LevelFinishFlowTests
{
    private static (GameRun run, MatchManager mm, MatchBoard board) Level(int number, Action<Cobbleroam.Profile.UserData>? profile = null)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        run.Gm.Settings!.User.CurrentLevelNumber = number;
        profile?.Invoke(run.Gm.Settings.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f), "the start banner never flew out");
        return (run, mm, mm.GetBoard()!);
    }

    /// <summary>What the board reports once the last level tile is gone (the tiles themselves stay drawn).</summary>
    private static void LastLevelTileCleared(GameRun run, MatchBoard board)
    {
        var whole = board.MatchBoardData.BadgeStatistic;
        whole.ClearedLevelTiles = whole.TotalLevelTiles;
        foreach (var kv in board.MatchBoardData.AreaData) kv.Value.BadgeStatistic.ClearedLevelTiles = kv.Value.BadgeStatistic.TotalLevelTiles;
        EventManager.CallOnUpdateGameBoardStatistic();
    }

    private static bool Showing(GameRun run, UIConsts.FORM_ID id) =>
        run.Flow.GetFormFromID(id) is { activeInHierarchy: true } w && !w.GetComponent<BaseUIController>()!.IsHiding;

    [Theory]
    [InlineData(9)]
    [InlineData(10)]
    [InlineData(15)]
    public void Cleared_level_tiles_play_the_banner_then_level_9_offers_the_bar_and_level_10_the_finish_window(int number)
    {
        var (run, mm, board) = Level(number);
        using var _ = run;
        Assert.True(board.MatchBoardData.BadgeStatistic.TotalLevelTiles > 0);
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        LastLevelTileCleared(run, board);
        var screen = Match3MainMenuWindowUIController.Current!;
        Assert.NotNull(screen.GoldClearedAnim);
        Assert.True(run.Until(() => board.MatchBoardData.GoldTilesClearedAnimShowed, 8f), "the tiles-cleared banner never flew out");
        var bar = screen.CompletionBar!;
        if (number == 9)
        {
            Assert.False(Showing(run, UIConsts.FORM_ID.FINISHLEVEL_WINDOW));
            Assert.True(run.Until(() => bar.IsShown && !bar.IsMoving, 5f), "the bar never slid in");
            run.Click(run.Find("FinishButton"));
        }
        Assert.True(run.Until(() => Showing(run, UIConsts.FORM_ID.FINISHLEVEL_WINDOW), 3f), "no finish window");
        Assert.Equal(board.MatchBoardData.MoveCount.ToString(), Label(run, "FinishLevelBack/MovesCounter/Count"));
        Assert.True(board.MatchBoardData.FinishLevelPanelShowed);

        // Keep playing brings the bar back; its button opens the window again, and finishing ends the level.
        run.Click(run.Find("KeepPlayButton"));
        Assert.True(run.Until(() => bar.IsShown && !bar.IsMoving, 4f), "the bar did not come back");
        // Up to level 9 the shown bar pulses its glow twice, then rests; later levels show it plain.
        Assert.Equal(number <= LevelCompletionBar.BlinkUpToLevel, bar.Blinking);
        var glow = bar.glowImage!;
        if (number <= LevelCompletionBar.BlinkUpToLevel)
        {
            Assert.True(glow.gameObject.activeInHierarchy && bar.glowImageSparkles!.activeSelf);
            run.Seconds(LevelCompletionBar.BlinkFade);
            Assert.True(glow.color.a > 0.9f, "the glow did not brighten: " + glow.color.a);
            run.Seconds(LevelCompletionBar.BlinkHold);
            Assert.True(glow.color.a < 0.1f, "the glow did not fade: " + glow.color.a);
            run.Seconds(LevelCompletionBar.BlinkHold * 2 * LevelCompletionBar.BlinkPulses);
            Assert.False(glow.gameObject.activeSelf);
            Assert.True(bar.Blinking, "the pulses did not come back after the rest");
        }
        else Assert.False(glow.gameObject.activeSelf);
        run.Click(run.Find("FinishButton"));
        Assert.True(run.Until(() => Showing(run, UIConsts.FORM_ID.FINISHLEVEL_WINDOW), 3f), "the bar's button did not open the finish window");
        run.Click(run.Find("FinishLevelButton"));
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.Opened, 10f), "the statistic window never opened");
        Assert.True(bar.FinishLevelWindowShowed);
        Assert.Equal(number + 1, GameManager.Player!.CurrentLevelNumber);
        AssertNothingMissing(run);
    }

    /// <summary>
    /// Each press of the bar's and the finish window's buttons clicks once (the handlers click, the buttons' own
    /// sound is off); the back key closes the window without a click, with its slide's sound only.
    /// </summary>
    [Fact]
    public void The_finish_flows_buttons_click_once_per_press_and_the_back_key_closes_without_a_click()
    {
        var (run, _, board) = Level(10);
        using var _ = run;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        var audio = new Cobbleroam.Tests.Board.View.BoardPresenterTests.CountingAudio();
        var device = AudioSystem.Device;
        AudioSystem.Device = audio;
        var sounds = MusicManager.Sounds;
        MusicManager.Sounds ??= new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var name in new[] { "button_click", "menu_slide_in" })
            MusicManager.Sounds.TryAdd(name, AudioClip.FromSamples(name, new short[50], 100));
        try
        {
            LastLevelTileCleared(run, board);
            Assert.True(run.Until(() => Showing(run, UIConsts.FORM_ID.FINISHLEVEL_WINDOW), 10f), "no finish window");
            var bar = Match3MainMenuWindowUIController.Current!.CompletionBar!;
            int Clicks() => audio.Played.Count(n => n == "button_click");
            // The level's own continuation is the bar's button pressed by the game: it clicks once.
            Assert.Equal(1, Clicks());
            foreach (var (press, viaBar) in new (string, bool)[] { ("KeepPlayButton", true), ("ButtonClose", true), ("Escape", true), ("FinishLevelButton", false) })
            {
                var before = Clicks();
                var slides = audio.Played.Count(n => n == "menu_slide_in");
                if (press == "Escape") run.Backend.Tap(Engine.Input.KeyCode.Escape);
                else run.Click(run.Flow.GetFormFromID(UIConsts.FORM_ID.FINISHLEVEL_WINDOW)!.GetComponentsInChildren<Transform>().First(t => t.name == press).gameObject);
                run.Frames(2);
                Assert.True(press == "Escape" ? Clicks() == before : Clicks() == before + 1, press + " clicked " + (Clicks() - before) + " times");
                Assert.True(audio.Played.Count(n => n == "menu_slide_in") > slides, press + " closed the window without its slide");
                if (!viaBar) break;
                Assert.True(run.Until(() => bar.IsShown && !bar.IsMoving, 4f), "the bar did not come back after " + press);
                before = Clicks();
                run.Click(run.Find("FinishButton"));
                Assert.Equal(before + 1, Clicks());
                Assert.True(run.Until(() => Showing(run, UIConsts.FORM_ID.FINISHLEVEL_WINDOW), 3f), "the bar's button did not open the finish window");
            }
            Assert.True(run.Until(() => StatisticWindowUIController.Find() is { Opened: true }, 10f), "the level did not end");
        }
        finally
        {
            AudioSystem.Device = device;
            MusicManager.Sounds = sounds;
        }
    }

    // An interface rectangle in world units while it shows (active and not faded out), else null.
    private static Rect? Shown(RectTransform? rt, CanvasGroup? group)
    {
        if (rt == null || !rt.gameObject.activeInHierarchy || group != null && group.alpha <= 0.02f) return null;
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return Rect.MinMaxRect(c[0].x, c[0].y, c[2].x, c[2].y);
    }

    /// <summary>
    /// A level won by play on levels 1 and 2: the tiles-cleared banner comes, and no goal popup before it or over it.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void A_level_won_by_play_shows_the_tiles_cleared_banner_and_no_goal_popup(int number)
    {
        var (run, _, board) = Level(number);
        using var _ = run;
        var bot = new AutoPlayer(3);
        var stat = board.GetStrategy<StatisticStrategy>()!;
        var popup = EngineObject.FindObjectsOfType<FinishLevelAnim>(true).Single();
        var (popupSeen, bannerSeen) = (false, false);
        Assert.True(run.Until(() =>
        {
            if (LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow()) bot.TryMove(board);
            var banner = EngineObject.FindObjectsOfType<GoldTilesClearedAnim>().FirstOrDefault();
            popupSeen |= Shown(popup.Popup, popup.PopupGroup) != null;
            bannerSeen |= banner != null && Shown(banner.TextsContainer, banner.CanvasGroup) != null;
            return StatisticWindowUIController.Find() is { Opened: true };
        }, 600f), "the level never ended");
        Assert.True(stat.Won == true);
        Assert.True(bannerSeen, "no tiles-cleared banner before the results");
        Assert.False(popupSeen, "the goal popup played");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    public void Before_level_9_the_tiles_cleared_banner_ends_the_level_without_the_finish_window(int number)
    {
        var (run, mm, board) = Level(number);
        using var _ = run;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        LastLevelTileCleared(run, board);
        var window = StatisticWindowUIController.Find()!;
        var bar = Match3MainMenuWindowUIController.Current!.CompletionBar!;
        Assert.True(run.Until(() => window.Opened || Showing(run, UIConsts.FORM_ID.FINISHLEVEL_WINDOW), 12f), "the level never ended");
        Assert.True(window.Opened, "a level before 9 offered the finish window");
        Assert.True(board.MatchBoardData.GoldTilesClearedAnimShowed);
        // The first level never shows the completion bar.
        if (number == 1) Assert.False(bar.IsShown);
        Assert.Equal(number + 1, GameManager.Player!.CurrentLevelNumber);
        Assert.True(run.Until(() => window.CanClose, 30f), "the results never finished");
        run.Click(run.Find("OkButton"));
        Assert.True(run.Until(() => run.Scene is "MainMenu" or "GameBoardScene" && run.Scene != "GameBoardScene", 6f), "OK did not leave the level");
        AssertNothingMissing(run);
    }

    /// <summary>
    /// Level 9 played until its tiles and its chains are gone, with moves left and the ice of its bottom row still
    /// there: every extra goal is reached, so no bar comes with a finish button; the level ends by itself.
    /// </summary>
    [Theory]
    [InlineData(3)]
    [InlineData(5)]
    public void Level_9_with_every_extra_goal_reached_ends_after_the_banner_though_the_board_is_not_cleared(int seed)
    {
        var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        using var _ = run;
        run.Gm.Settings!.User.CurrentLevelNumber = 9;
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f), "the start banner never flew out");
        var board = mm.GetBoard()!;
        var level = board.MatchBoardData;
        var bot = new AutoPlayer(seed) { PressesFinish = false };
        Assert.True(run.Until(() =>
        {
            if (LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow()) bot.TryMove(board);
            return level.GoldTilesClearedAnimShowed;
        }, 300f), "the level tiles were never cleared");
        Assert.True(level.MoveCount > 0);
        Assert.Equal(100f, GameManager.Player!.GetBadgePoints());
        Assert.False(level.BadgeStatistic.AllCleared, "the board was cleared: the level would end in any case");

        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.Opened, 15f), $"level 9 stayed open with {level.MoveCount} moves left and no finish button");
        Assert.Equal(10, GameManager.Player!.CurrentLevelNumber);
    }

    private static void Notify(ClearedTilesNotification.NotifyType kind, BoardType? board = null)
    {
        var e = new EventData("OnShowLevelTilesClearedNotify");
        e.Data["Type"] = kind;
        if (board != null) e.Data["BoardType"] = board.Value;
        EventManager.CallOnShowLevelTilesClearedNotify(e);
    }

    [Fact]
    public void The_cleared_tiles_notice_slides_in_comes_afresh_for_the_other_kind_ignores_caves_and_leaves_at_the_end()
    {
        var (run, _, _) = Level(12);
        using var __ = run;
        var notice = EngineObject.FindObjectsOfType<ClearedTilesNotification>(true).Single();
        var rt = (RectTransform)notice.transform;
        var icon = notice.LevelTileIcon!;
        Assert.False(notice.gameObject.activeSelf);
        var shown = rt.anchoredPosition.y - ClearedTilesNotification.MOVE_OFFSET;

        Notify(ClearedTilesNotification.NotifyType.LevelTilesCleared);
        run.Seconds(0.6f);
        Assert.True(notice.gameObject.activeInHierarchy);
        Assert.Equal(shown, rt.anchoredPosition.y, 1);
        Assert.True(icon.activeSelf);
        Assert.Equal(Localer.GetText("TilesClearedNotify"), notice.NotifyText!.text);

        // The same kind again changes nothing; the other kind jumps up and slides in without the tile icon.
        Notify(ClearedTilesNotification.NotifyType.LevelTilesCleared);
        run.Frames(1);
        Assert.Equal(shown, rt.anchoredPosition.y, 1);
        Notify(ClearedTilesNotification.NotifyType.BoardCleared);
        run.Frames(1);
        Assert.True(rt.anchoredPosition.y > shown + 50f, "the new notice did not come in afresh");
        run.Seconds(0.6f);
        Assert.Equal(shown, rt.anchoredPosition.y, 1);
        Assert.False(icon.activeSelf);
        Assert.Equal(Localer.GetText("BoardClearedNotify"), notice.NotifyText.text);

        // A cave's request shows the notice as it is.
        Notify(ClearedTilesNotification.NotifyType.LevelTilesCleared, BoardType.Cave);
        run.Frames(2);
        Assert.Equal(Localer.GetText("BoardClearedNotify"), notice.NotifyText.text);
        Assert.Equal(shown, rt.anchoredPosition.y, 1);

        EventManager.CallOnHideLevelTilesClearedNotify(new EventData("OnHideLevelTilesClearedNotify"));
        EventManager.CallOnHideLevelTilesClearedNotify(new EventData("OnHideLevelTilesClearedNotify"));
        run.Seconds(0.6f);
        Assert.False(notice.gameObject.activeSelf);
    }

    [Fact]
    public void Asking_twice_for_the_tiles_cleared_banner_makes_one_banner_that_finishes_once()
    {
        var (run, _, board) = Level(12);
        using var __ = run;
        run.Watch("OnAllGoldTilesCleared", h => EventManager.OnAllGoldTilesCleared += h, h => EventManager.OnAllGoldTilesCleared -= h);
        run.Watch("OnGoldClearedAnimationFinishedEvent", h => EventManager.OnGoldClearedAnimationFinishedEvent += h,
            h => EventManager.OnGoldClearedAnimationFinishedEvent -= h);
        var screen = Match3MainMenuWindowUIController.Current!;
        screen.StartGoldClearedAnim();
        var banner = screen.GoldClearedAnim;
        run.Seconds(0.5f);
        screen.StartGoldClearedAnim();
        Assert.Same(banner, screen.GoldClearedAnim);
        Assert.True(run.Until(() => board.MatchBoardData.GoldTilesClearedAnimShowed, 8f), "the banner never flew out");
        run.Seconds(2f);
        Assert.Equal(2, run.Events.Count(e => e == "OnAllGoldTilesCleared"));
        Assert.Equal(1, run.Events.Count(e => e == "OnGoldClearedAnimationFinishedEvent"));
    }

    [Fact]
    public void A_win_without_the_tiles_cleared_banner_still_opens_the_statistic_window()
    {
        // As a level restored after its banner had started: the banner is never shown again.
        var (run, _, board) = Level(12);
        using var __ = run;
        board.MatchBoardData.GoldTilesClearedAnimShowed = false;
        EventManager.CallOnFinishLevelButtonPressed();
        Assert.True(run.Until(() => StatisticWindowUIController.Find()!.Opened, 5f), "the win waited for a banner that never comes");
    }

    /// <summary>
    /// The board ends a fully cleared level by itself: the results come at once, with no goal popup and no button
    /// of it before them.
    /// </summary>
    [Fact]
    public void Everything_cleared_goes_straight_to_the_results_with_no_goal_popup()
    {
        var (run, _, board) = Level(12);
        using var __ = run;
        var popup = EngineObject.FindObjectOfType<FinishLevelAnim>()!;
        var window = StatisticWindowUIController.Find()!;
        board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        Assert.True(run.Until(() => window.Opened, 3f), "the results waited");
        Assert.False(popup.Popup!.gameObject.activeInHierarchy, "the goal popup played");
        Assert.False(popup.FinishButton!.activeInHierarchy, "the goal event reached the popup");
        AssertNothingMissing(run);
    }

    [Fact]
    public void The_moves_left_fly_from_the_counter_to_the_middle_star_as_they_turn_into_points()
    {
        var (run, _, board) = Level(12);
        using var __ = run;
        board.MatchBoardData.MoveCount = 5;
        EventManager.CallOnFinishLevelButtonPressed();
        var window = StatisticWindowUIController.Find()!;
        Assert.True(run.Until(() => window.Opened, 5f));
        static GameObject[] Sparks() => EngineObject.FindObjectsOfType<Transform>().Select(t => t.gameObject)
            .Where(g => g.name.StartsWith("ScroreTrail_particle", StringComparison.Ordinal)).ToArray();
        Assert.True(run.Until(() => Sparks().Length == 4, 10f), "no sparks from the moves counter");
        var star = window.transform.Find("Panel/Stars/Star1")!.position;
        var first = Sparks()[0].transform.position;
        run.Seconds(0.9f);
        Assert.All(Sparks(), s => Assert.True(Vector3.Distance(s.transform.position, star) < Vector3.Distance(first, star),
            "a spark did not head for the middle star"));
        Assert.True(run.Until(() => Sparks().Length == 0, 3f), "sparks were left on screen");
        Assert.Equal("0", Label(run, "RightUIPanel/Top/MovesCounter/BackImage/CounterText"));
    }

    [Fact]
    public void A_level_without_level_tiles_does_not_end_after_its_intro()
    {
        var (run, _, board) = Level(12);
        using var __ = run;
        var whole = board.MatchBoardData.BadgeStatistic;
        whole.TotalLevelTiles = whole.ClearedLevelTiles = 0;
        EventManager.CallOnUpdateGameBoardStatistic();
        run.Seconds(3f);
        Assert.Null(Match3MainMenuWindowUIController.Current!.GoldClearedAnim);
        Assert.Null(board.GetStrategy<StatisticStrategy>()!.Won);
    }

    [Fact]
    public void Moves_below_zero_still_open_the_out_of_moves_window_and_bought_moves_count_from_zero()
    {
        var (run, _, board) = Level(12);
        using var __ = run;
        run.Gm.Settings!.User.Gem = 10;
        board.MatchBoardData.MoveCount = -5;
        EventManager.CallOnNeedOpenRESURRECTEvent();
        Assert.True(run.Until(() => Showing(run, UIConsts.FORM_ID.RESURRECT_WINDOW), 3f), "soft-locked below zero moves");
        run.Click(run.Find("BuyResurrectButton"));
        Assert.True(run.Until(() => board.MatchBoardData.MoveCount == 40, 3f));
        Assert.Equal(0, run.Gm.Settings.User.Gem);
    }

    /// <summary>
    /// The window's Boots are the dock's Boots button pressed: the dock's count drops, the day's quest of power-ups
    /// counts the use and the Boots' sound plays, besides the moves.
    /// </summary>
    [Fact]
    public void Boots_in_the_out_of_moves_window_are_used_through_the_dock()
    {
        var boots = Cobbleroam.Profile.GameData.PowerUpType.Boots;
        var (run, _, board) = Level(12, p =>
        {
            p.PowerUpsState[boots] = 1;
            p.PowerUpCounter[boots] = 2;
            p.CurrentDailyQuest = new Cobbleroam.Profile.DailyQuest
            {
                QuestType = Cobbleroam.Profile.DailyQuestType.Use_X_PowerUps, RequiredAmount = 5,
                ValidToTicks = Cobbleroam.Rewards.RewardClock.Now().AddHours(20).Ticks,
            };
        });
        using var __ = run;
        var sounds = new List<string>();
        void Heard(string name) => sounds.Add(name);
        BoardSounds.SoundRequested += Heard;
        try
        {
            var player = run.Gm.Settings!.User;
            var slot = EngineObject.FindObjectOfType<Cobbleroam.Mechanics.PowerUps.PowerUpsDock>()!.GetSlot(boots);
            Assert.Equal("2", slot.Count!.text);
            board.MatchBoardData.MoveCount = 0;
            EventManager.CallOnNeedOpenRESURRECTEvent();
            Assert.True(run.Until(() => Showing(run, UIConsts.FORM_ID.RESURRECT_WINDOW), 3f));
            Assert.Equal("x2", Label(run, "UseBootsButton/TextsGroup/Owned"));
            run.Click(run.Find("UseBootsButton"));
            Assert.True(run.Until(() => board.MatchBoardData.MoveCount == 20, 3f), "the Boots gave no moves");
            run.Seconds(1f);
            Assert.Equal(1, player.PowerUpCounter[boots]);
            Assert.Equal("1", slot.Count.text);
            Assert.Equal(1, player.CurrentDailyQuest!.CurrentAmount);
            Assert.Contains("use_boots_power-up", sounds);
            Assert.False(run.Flow.IsSomeWindow());
        }
        finally { BoardSounds.SoundRequested -= Heard; }
    }

    [Fact]
    public void Switching_the_language_in_a_level_keeps_one_cursor_and_no_second_start_banner()
    {
        var (run, _, _) = Level(12);
        using var __ = run;
        Localer.DeviceLanguage = () => "French";
        Localer.SetSystemLanguage();
        Localer.SetSystemLanguage();
        run.Frames(5);
        Assert.Single(EngineObject.FindObjectsOfType<Cobbleroam.Board.View.CursorController>());
        run.Seconds(2f);
        Assert.Empty(EngineObject.FindObjectsOfType<StartLevelAnim>(true));
        Assert.Equal("Niveau 12", Label(run, "LevelNameFlag/Text"));
        Assert.Equal("Coups", Label(run, "RightUIPanel/Top/MovesCounter/BackImage/TextLabel"));
    }
}
