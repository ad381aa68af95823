/*
 * Walks level 10 from its start banner to the results of a replay, once in English and once in
 * German, and checks each stage by a few pixels of its screenshot or by the state of its objects.
 * The stages share one running game: the board from the first stage passes through the next three,
 * and the results window from the win is handed to the replay stage, so their order matters.
 * Rather than play, the stages write move counts, tile counts and points into the board data and
 * then raise the event or open the window that follows. Pixel positions are counted from the
 * screenshot's top left.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Screen;
using SkiaSharp;
using Xunit.Abstractions;

namespace Cobbleroam.Desktop.Tests;

/// <summary>The level screen and the windows of a level's end, drawn in a real window in two languages.</summary>
[Collection("window")]
public sealed class LevelScreenScreenshotTests(WindowHarness window, ITestOutputHelper output) : WindowTest(window, output)
{
    [WindowFact]
    public void Level_screen_finish_out_of_moves_and_statistic_windows_in_English_and_German()
    {
        // Each language boots the game afresh, so the second pass does not build on the first
        // one's replay.
        foreach (var language in new[] { "English", "German" })
        {
            var board = LevelTenStartsWithItsBannerAndScreen(language).GetBoard()!;
            TheLastLevelTileBringsTheBannerAndTheFinishWindow(board, language);
            TheOutOfMovesWindowWithBootsAndWithABuyButton(board, language);
            var window = AWonLevelsResultsLightTheStarAndOfferTheFullChest(board, language);
            AReplaysResultsShowThatTheyPayNothing(window, language);
        }
        // The language source is static and outlives this test, so it is set back to English for
        // whatever runs next.
        Localer.DeviceLanguage = () => "English";
    }

    /// <summary>
    /// Boots first, then sets the language, and only then changes to the level scene, so the
    /// level's texts are looked up in the language under test. Returns with the intro done and the
    /// board ready for the next stage.
    /// </summary>
    private MatchManager LevelTenStartsWithItsBannerAndScreen(string language)
    {
        GameInWindow.BootStart();
        Localer.DeviceLanguage = () => language;
        Localer.SetSystemLanguage();
        var player = GameManager.Player!;
        player.CurrentLevelNumber = 10;
        player.Gem = 25;
        player.Gold = 480;
        GameManager.Instance!.GameFlow!.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = EnterLevel();
        // The start banner mid-flight.
        GameInWindow.Run(Window, 60 + 20);
        using (var banner = Shot("level_start_banner_" + language))
            Assert.True(Bright(banner, 960, 540), "no start banner in the middle");
        // At 0.05 a step, 360 steps give the intro up to 18 seconds of game time.
        for (var i = 0; i < 60 * 6 && !mm.LevelIntroIsDone; i++) Window.Step(0.05f);
        Assert.True(mm.LevelIntroIsDone);
        GameInWindow.Run(Window, 60 * 2);
        using (var screen = Shot("level_screen_" + language))
        {
            // The moves counter's parchment at the top right, the level's name on its red flag at the top left.
            Assert.True(Bright(screen, 1540, 70), "no moves counter");
            // A red flag is told by red leading green by more than 40, which a white or grey pixel
            // can never do however bright it is.
            var flag = screen.GetPixel(100, 85);
            Assert.True(flag.Red > flag.Green + 40, "no level flag: " + flag);
        }
        return mm;
    }

    /// <summary>The last level tile goes: the tiles-cleared banner, then level 10 offers the finish window.</summary>
    private void TheLastLevelTileBringsTheBannerAndTheFinishWindow(MatchBoard board, string language)
    {
        // The board's total and each area's count are both filled before the event is raised, so
        // its listeners find the two in agreement.
        var whole = board.MatchBoardData.BadgeStatistic;
        whole.ClearedLevelTiles = whole.TotalLevelTiles;
        foreach (var kv in board.MatchBoardData.AreaData) kv.Value.BadgeStatistic.ClearedLevelTiles = kv.Value.BadgeStatistic.TotalLevelTiles;
        EventManager.CallOnUpdateGameBoardStatistic();
        GameInWindow.Run(Window, 60 * 2 + 50);
        using (var cleared = Shot("tiles_cleared_banner_" + language))
        {
            var red = cleared.GetPixel(960, 600);
            Assert.True(red.Red > red.Green + 60, "no tiles-cleared banner in the middle: " + red);
        }
        var flow = GameManager.Instance!.GameFlow!;
        // The window opens by itself after the banner, so this polls for it to become active, for
        // at most 480 steps or 24 seconds of game time.
        for (var i = 0; i < 60 * 8 && flow.GetFormFromID(UIConsts.FORM_ID.FINISHLEVEL_WINDOW) is not { activeInHierarchy: true }; i++) Window.Step(0.05f);
        GameInWindow.Run(Window, 60);
        using (var finish = Shot("finish_level_window_" + language))
            Assert.True(Bright(finish, 960, 300), "no finish window");
        // The pointer on the badge brings up its rules and its gold.
        var window = flow.GetFormFromID(UIConsts.FORM_ID.FINISHLEVEL_WINDOW)!.GetComponent<FinishLevelWindowController>()!;
        var rules = window.BadgeRules!;
        GameInWindow.PointerHover(Window, rules.gameObject);
        var body = rules.Popup!;
        using (Shot("finish_level_badge_rules_" + language)) { }
        // An alpha above 0.9 shows that the fade-in is all but finished, not merely begun.
        Assert.True(body.GetComponent<Engine.UI.CanvasGroup>()!.alpha > 0.9f, "the badge's rules do not show on the pointer");
        Assert.Equal(Localer.GetText("badge_rules"), body.transform.Find("Text")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.Equal(Localer.GetText("BadgesNeeded"), body.transform.Find("NeededText")!.GetComponent<Engine.UI.Text>()!.text);
        Assert.Equal("250", body.transform.Find("RewardAmount")!.GetComponent<Engine.UI.Text>()!.text);
        // Game input is fed only while the pointer moves off the badge. The finally turns it off
        // again even if a step throws, so the real pointer cannot disturb later stages.
        Window.FeedsGameInput = true;
        try
        {
            FakeX.MoveTo(Window.Backend.WindowRect.X + 40, Window.Backend.WindowRect.Y + 40);
            GameInWindow.Run(Window, 20);
        }
        finally { Window.FeedsGameInput = false; }
        window.ButtonCloseOnClick();
        GameInWindow.Run(Window, 60);
    }

    /// <summary>Out of moves: the window with Boots, then with none, where their button is a buy button (a plus where the count stood).</summary>
    private void TheOutOfMovesWindowWithBootsAndWithABuyButton(MatchBoard board, string language)
    {
        var flow = GameManager.Instance!.GameFlow!;
        // The window is opened by hand with the board as its argument, so the move count is set to
        // zero first to match what the window tells the player.
        board.MatchBoardData.MoveCount = 0;
        GameInWindow.Open(UIConsts.FORM_ID.RESURRECT_WINDOW, ("board", board));
        GameInWindow.Run(Window, 60);
        using (var resurrect = Shot("out_of_moves_window_" + language))
            Assert.True(Bright(resurrect, 960, 300), "no out-of-moves window");
        flow.GetFormFromID(UIConsts.FORM_ID.RESURRECT_WINDOW)!.GetComponent<BaseUIController>()!.Hide();
        GameInWindow.Run(Window, 60);
        // A missing entry counts as zero. The number is kept so that the Boots can be put back
        // once the empty case has been shot.
        var boots = GameManager.Player!.PowerUpCounter.TryGetValue(GameData.PowerUpType.Boots, out var owned) ? owned : 0;
        GameManager.Player.PowerUpCounter[GameData.PowerUpType.Boots] = 0;
        GameInWindow.Open(UIConsts.FORM_ID.RESURRECT_WINDOW, ("board", board));
        GameInWindow.Run(Window, 60);
        using (var noBoots = Shot("out_of_moves_window_no_boots_" + language))
            Assert.True(Bright(noBoots, 960, 300), "no out-of-moves window");
        flow.GetFormFromID(UIConsts.FORM_ID.RESURRECT_WINDOW)!.GetComponent<BaseUIController>()!.Hide();
        GameManager.Player.PowerUpCounter[GameData.PowerUpType.Boots] = boots;
        GameInWindow.Run(Window, 60);
    }

    /// <summary>A won level with two stars' worth of points, which fill the gold chest.</summary>
    private StatisticWindowUIController AWonLevelsResultsLightTheStarAndOfferTheFullChest(MatchBoard board, string language)
    {
        GameManager.Player!.GoldChestPointsCount = 8;
        // Moves must be left over, since the trail awaited below comes from their turning into
        // points.
        board.MatchBoardData.MoveCount = 7;
        // Index 1 holds the second star's threshold, so the points land exactly on two stars.
        board.MatchBoardData.Scores.StarPoints = board.MatchBoardData.Scores.StarPointsNeeded[1];
        board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        var window = StatisticWindowUIController.Find()!;
        // The moves left fly to the middle star as they turn into points.
        for (var i = 0; i < 60 * 10 && !EngineObject.FindObjectsOfType<Transform>().Any(t => t.name.StartsWith("ScroreTrail", StringComparison.Ordinal)); i++) Window.Step(0.05f);
        GameInWindow.Run(Window, 30);
        using (Shot("statistic_moves_trail_" + language)) { }
        // Coarser frames: the presentation's timing is the game clock's, not the window's.
        for (var i = 0; i < 60 * 20 && !window.CanClose; i++) Window.Step(0.1f);
        Assert.True(window.CanClose, "the results never finished playing");
        GameInWindow.Run(Window, 30);
        using (var stat = Shot("statistic_window_" + language))
        {
            Assert.True(Bright(stat, 960, 200), "no statistic window");
            var star = stat.GetPixel(1000, 280);
            // Lit means a strong yellow: (230, 180, 60) passes, while a light grey (210, 210, 210)
            // fails because its red does not lead its blue by 80.
            Assert.True(star.Red > 200 && star.Green > 120 && star.Red > star.Blue + 80, "the middle star is not lit: " + star);
        }
        var rewards = window.RewardController!;
        for (var i = 0; i < 60 * 4 && !rewards.IsShowing; i++) Window.Step(0.05f);
        Assert.True(rewards.IsShowing, "the full gold chest offered nothing");
        GameInWindow.Run(Window, 20);
        using (var chest = Shot("chest_reward_window_" + language))
            Assert.True(Bright(chest, 700, 420), "no chest reward window");
        // The reward window is still open over the results here; the replay stage claims it.
        return window;
    }

    /// <summary>Claimed; then Restart plays the level again, and the replay's results show that they pay nothing.</summary>
    private void AReplaysResultsShowThatTheyPayNothing(StatisticWindowUIController window, string language)
    {
        var rewards = window.RewardController!;
        for (var i = 0; i < 60 && !rewards.IsShowing; i++) Window.Step(0.05f);
        rewards.ButtonClaimOnClick();
        // Waits for the reward window to go inactive before pressing Restart on the results
        // beneath it.
        for (var i = 0; i < 60 * 3 && rewards.gameObject.activeSelf; i++) Window.Step(0.05f);
        window.RestartLevelButtonOnClick();
        GameInWindow.Run(Window, 40);
        // Restart asks for confirmation first, and the level is left only after Yes.
        GameFlow.CurrentConfirmWindow!.GetComponent<ConfirmWindowUIController>()!.ButtonYesOnClick();
        // Ends when Find gives no window or a different one, which shows that the old results are
        // gone.
        for (var i = 0; i < 60 * 4 && StatisticWindowUIController.Find() == window; i++) Window.Step(0.05f);
        var mm = EnterLevel();
        for (var i = 0; i < 60 * 6 && !mm.LevelIntroIsDone; i++) Window.Step(0.05f);
        var board = mm.GetBoard()!;
        // With no moves left there are none to turn into points, so the score stays at the two
        // stars set below.
        board.MatchBoardData.MoveCount = 0;
        board.MatchBoardData.Scores.StarPoints = board.MatchBoardData.Scores.StarPointsNeeded[1];
        board.FinishLevel(BoardValueType.BVT_AllLevelStuffCleared);
        var replay = StatisticWindowUIController.Find()!;
        for (var i = 0; i < 60 * 20 && !replay.CanClose; i++) Window.Step(0.1f);
        Assert.True(replay.Booking!.Replay);
        GameInWindow.Run(Window, 30);
        using (Shot("statistic_window_replay_" + language)) { }
    }

    /// <summary>
    /// Waits for the scene before looking up its MatchManager, then for the map, since callers go
    /// on to use the board. The waits are capped at 180 and 300 steps, and a map that never comes
    /// up fails the assertion.
    /// </summary>
    private MatchManager EnterLevel()
    {
        for (var i = 0; i < 60 * 3 && World.ActiveScene.name != "GameBoardScene"; i++) Window.Step();
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        for (var i = 0; i < 60 * 5 && !mm.MapInitialized; i++) Window.Step();
        Assert.True(mm.MapInitialized);
        return mm;
    }

    /// <summary>
    /// The caller owns the bitmap and has to dispose it, even when no pixel is read.
    /// </summary>
    private SKBitmap Shot(string name) => GameInWindow.Shot(Window, Output, name);

    /// <summary>
    /// Bright means the three channels add up to more than 450, an average above 150: (150, 150,
    /// 150) fails and (151, 150, 150) passes.
    /// </summary>
    private static bool Bright(SKBitmap png, int x, int y)
    {
        var p = png.GetPixel(x, y);
        return p.Red + p.Green + p.Blue > 450;
    }
}
