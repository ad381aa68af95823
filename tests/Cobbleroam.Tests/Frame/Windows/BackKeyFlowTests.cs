/*
 * Presses the back key on the real castle, level, credits and puzzle screens and checks which
 * windows are left standing. Castle, Level and CastleRunWithGift build a starting state; the
 * unqualified helpers such as OpenOneOverAnother, Escape, EscapeAll and Standing come from
 * BackKeyWalk through the static using. A test opens windows by clicking named buttons, lets them
 * settle, then sends Escape. Windows open and close over time, so the tests wait until none is
 * hiding and often let half a second more pass before the next press.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Cobbleroam.Tests.Shop;
using static Cobbleroam.Tests.Frame.Windows.BackKeyWalk;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// The back key on the real castle and level screens: windows opened by the buttons a player clicks, one over
/// another, and Escape pressed until none is left; each press takes away the window in front and nothing under it.
/// </summary>
public sealed class BackKeyFlowTests
{
    // A returning player on the castle screen: the slot machine known, no gems, the day's gift taken.
    private static GameRun Castle() => ShopTests.AtCastle(p =>
    {
        p.CurrentLevelNumber = 11;
        p.slotMachineIntroduced = true;
        p.Gem = 0;
        p.MainMenuPoleOpened = true;
    }, p =>
    {
        // no carrots, so the carrot's plus offers a pack; and one story quest taken, its tab on the panel
        p.DonkeyItems[GameData.DonkeyItems.Carrots] = 0;
        // The "QuestTab_*" row of CastlePaths needs this quest: without it there would be no tab
        // to click.
        var q = Quest.GetQuest(QuestsSO.QuestName.QuestTitle_3);
        q.Accepted = q.isAlreadyShown = true;
        p.CurrentQuests.Add(q);
    });

    /// <summary>
    /// Each row is a separate test on a new castle run. Its names are clicked in order, so a later
    /// one has to be reachable with the earlier windows open: "ButtonOptions" then
    /// "OptionsWindow/ButtonLanguage" puts a second window over the options for Escape to take away
    /// first.
    /// </summary>
    public static TheoryData<string[]> CastlePaths => new()
    {
        // each row: what the player clicks, one window over another
        new[] { "ButtonOptions" },
        new[] { "ButtonOptions", "OptionsWindow/PopupCatcher_0" },
        new[] { "ButtonOptions", "OptionsWindow/ButtonLanguage" },
        new[] { "ButtonOptions", "OptionsWindow/ButtonHelp" },
        new[] { "UserButton" },
        new[] { "UserButton", "ChangeNameButton" },
        new[] { "GemPanel/PlusButton" },
        new[] { "GoldPanel/PlusButton" },
        new[] { "ButtonExit" },
        new[] { "Food/ButtonPlusFood" },
        new[] { "QuestTab_*" },
        new[] { "SlotMachineButton/Button" },
        // the profiles window, then the new profile's name or the delete question over it
        new[] { "UserButton", "ButtonAddNew" },
        new[] { "UserButton", "ButtonDelete" },
        new[] { "ButtonOptions", "OptionsWindow/ButtonChange" },
    };

    /// <summary>
    /// Opens the row's windows, closes them with Escape, then presses once more. The last press is
    /// a check on the closing too: a window still taking the key would swallow it, and the question
    /// about leaving would not come.
    /// </summary>
    [Theory]
    [MemberData(nameof(CastlePaths))]
    public void On_the_castle_screen_each_Escape_takes_away_the_window_in_front_only(string[] clicks)
    {
        using var run = Castle();
        OpenOneOverAnother(run, clicks);
        EscapeAll(run);
        // With nothing open the back key asks whether to leave the game.
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.True(run.Flow.IsExitWindow, "the back key on the bare castle screen did not ask to leave: some " + run.Flow.IsSomeWindow() +
            " popups " + string.Join(",", run.Flow.openedPopUps) + " top " + run.Flow.TopShownWindow?.name);
    }

    /// <summary>
    /// Starts a returning player on the given level and hands back the run once the board is ready
    /// to play. The profile is changed before the transition so that the board screen starts from
    /// those values. The caller owns the run and must dispose it.
    /// </summary>
    internal static GameRun Level(int level)
    {
        var run = GameRun.ReturningPlayer(level);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        // none of one power-up left, so its slot offers the purchase
        run.Gm.Settings!.User.PowerUpsState[GameData.PowerUpType.Lightning] = 1;
        run.Gm.Settings!.User.PowerUpCounter[GameData.PowerUpType.Lightning] = 0;
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f), "the level intro never ended");
        // A further second beyond the intro, so that the first click meets a settled screen.
        run.Seconds(1f);
        return run;
    }

    /// <summary>
    /// The last row depends on Level setting the Lightning count to 0; with some left the slot
    /// would have no purchase to offer.
    /// </summary>
    public static TheoryData<string[]> LevelPaths => new()
    {
        new[] { "ButtonMenu" },
        new[] { "ButtonMenu", "OptionsWindow/PopupCatcher_0" },
        new[] { "ButtonInventory" },
        // the power-up purchase, opened by an empty slot's plus
        new[] { "PowerUpLightingAdd" },
    };

    [Theory]
    [MemberData(nameof(LevelPaths))]
    public void On_the_level_screen_each_Escape_takes_away_the_window_in_front_only(string[] clicks)
    {
        using var run = Level(12);
        OpenOneOverAnother(run, clicks);
        EscapeAll(run);
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.True(run.Flow.IsExitWindow, "the back key on the bare level screen did not ask to leave");
    }

    [Fact]
    public void Escape_over_the_out_of_moves_offer_s_no_gems_notice_brings_the_offer_back_and_leaves_the_offer_standing()
    {
        using var run = Level(12);
        var board = EngineObject.FindObjectOfType<Cobbleroam.Board.Control.MatchManager>()!.GetBoard()!;
        // Makes the price of more moves out of reach, so that the buy button brings the notice and
        // not the moves.
        run.Gm.Settings!.User.Gem = 0;
        // The last move made: the offer of more moves comes.
        board.MatchBoardData.MoveCount = 1;
        // The count was written straight into the board data, so the event has to tell the
        // listeners about it before the move is made.
        EventManager.CallOnChangeMovesEvent();
        Assert.True(new Cobbleroam.Board.Control.AutoPlayer(1).TryMove(board), "no move on the board");
        // One window standing is not enough: another may still be on its way out. ShownWindows can
        // hold null entries, hence the check before IsHiding.
        Assert.True(run.Until(() => Standing(run).Count == 1 && !run.Flow.ShownWindows.Any(w => w != null && w.IsHiding), 12f),
            "no out-of-moves offer; standing " + string.Join(", ", Standing(run)));
        run.Seconds(0.6f);
        Assert.Equal("resurrect_window", Standing(run).Single());
        // Too few gems for the moves: the notice says so, in the offer's place.
        OpenOneOverAnother(run, new[] { "BuyResurrectButton" });
        // Standing lists the windows from back to front, so ^1 is the one the player sees on top.
        Assert.Equal("confirm_window", Standing(run)[^1]);
        // Escape is the notice's OK: the offer comes back, or the player would be left without moves or offer.
        Escape(run);
        // The list pattern matches exactly one element, so the notice must be gone as well as the
        // offer back.
        Assert.True(run.Until(() => Standing(run) is ["resurrect_window"] && !run.Flow.ShownWindows.Any(w => w != null && w.IsHiding), 3f),
            "the offer did not come back after the notice; standing " + string.Join(", ", Standing(run)));
        // Declining the offer loses the level: Escape leaves that to the offer's own button, and asks nothing else.
        run.Seconds(0.6f);
        // A bare key tap, not the Escape helper, because that one expects a window to go and here
        // none may.
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        // Gives a window that closes or opens late the time to show up before the check.
        run.Seconds(0.6f);
        Assert.Equal(new[] { "resurrect_window" }, Standing(run));
        Assert.False(run.Flow.IsExitWindow);
    }

    [Fact]
    public void Escape_leaves_the_credits_for_the_castle_as_a_tap_does()
    {
        using var run = Castle();
        OpenOneOverAnother(run, new[] { "ButtonOptions" });
        // Clicked directly, since this button changes the scene and opens no window for
        // OpenOneOverAnother to wait for.
        run.Click(Find("OptionsWindow/ButtonCredits"));
        Assert.True(run.Until(() => run.Scene == "CreditsScene", 5f), "the credits did not start");
        run.Seconds(1.5f);
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        // Checked a few frames after the press, apart from the scene change, which may take
        // seconds: an exit question raised by the same key would show here.
        Assert.False(run.Flow.IsExitWindow, "Escape in the credits asked to leave the game");
        Assert.True(run.Until(() => run.Scene == "MainMenu", 6f), "Escape left the player in the credits");
    }

    [Fact]
    public void The_donkey_s_buy_popup_goes_with_its_panel_on_one_Escape()
    {
        using var run = Castle();
        OpenOneOverAnother(run, new[] { "Food/ButtonPlusFood", "Carrot/PlusButton" });
        // The exception to one window per press: the popup and the donkey panel under it leave
        // together, so the helper is told to expect two. The plus offers a purchase because Castle
        // sets the carrots to 0.
        Escape(run, goes: 2);
    }

    [Fact]
    public void The_slot_machine_s_payout_is_claimed_by_Escape_and_the_machine_stays()
    {
        using var run = Castle();
        OpenOneOverAnother(run, new[] { "SlotMachineButton/Button" });
        var machine = run.Find("slot_machine").GetComponent<Cobbleroam.Shop.SlotMachine.SlotMachineUIController>()!.Machine!;
        // Holds SpinCounter, despite the variable's name; it must be higher once the spin is done.
        var tokens = GameManager.Player!.SpinCounter;
        run.Click(run.Find("KnobUp"));
        Assert.True(run.Until(() => machine.RewardWindow?.IsShowing == true, 16f), "no payout");
        run.Seconds(0.5f);
        // Taken while the payout is shown but not yet claimed. Gold, gems and slot tokens are
        // added up because the prize may be any of them, and the last assertion just asks that the
        // sum has changed.
        var gold = GameManager.Player.Gold + GameManager.Player.Gem + GameManager.Player.SlotTokens;
        Escape(run);
        Assert.True(machine.RewardWindow!.Claimed, "Escape left the payout unclaimed");
        Assert.True(tokens < GameManager.Player.SpinCounter);
        Assert.Contains("slot_machine", Standing(run));
        EscapeAll(run);
        Assert.NotEqual(gold, GameManager.Player.Gold + GameManager.Player.Gem + GameManager.Player.SlotTokens);
    }

    /// <summary>
    /// Goes through the gift box, its reward, the offer of another gift and the shop. Opening the
    /// shop from the offer depends on CastleRunWithGift leaving the player without gems.
    /// </summary>
    [Fact]
    public void The_gift_the_offer_and_the_shop_over_them_close_one_per_Escape()
    {
        using var run = CastleRunWithGift();
        var gift = EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().First();
        run.Click(run.Find("Slot_4"));
        Assert.True(run.Until(() => gift.RewardWindowUIController!.IsShowing, 5f), "no reward window after the box opened");
        run.Click(run.Find("ButtonClaim"));
        var offer = gift.RewardedAdUIController!;
        Assert.True(run.Until(() => offer.IsShown && !offer.IsHiding, 4f), "no another-gift offer after the first gift");
        run.Seconds(0.5f);
        // Too few gems for another gift: its price opens the shop over the offer.
        OpenOneOverAnother(run, new[] { offer.gameObject.name + "/ButtonBuy" });
        var stack = Standing(run);
        Assert.Equal("shop", stack[^1]);
        Escape(run);
        // Both windows under the shop must still be there: the press may not be passed on to them.
        Assert.True(gift.IsOpen && offer.IsShown, "the shop's Escape reached the windows under it");
        // The offer declined by the back key closes the gift a second later, as its No thanks does.
        Escape(run);
        Assert.True(run.Until(() => !gift.IsOpen, 3f), "declining the offer left the gift open");
        Assert.Empty(Standing(run));
    }

    [Fact]
    public void The_puzzle_s_skip_question_closes_on_the_first_Escape_and_the_puzzle_is_cancelled_on_the_next()
    {
        var (run, _, gate) = Cobbleroam.Tests.Minigames.MinigameWindowFlowTests.Level(Cobbleroam.Tests.Minigames.MinigameWindowFlowTests.GearsLevel, "pulldowngate");
        // A variable declared by deconstruction cannot carry using, so this second name is what
        // disposes the run at the end of the test.
        using var _run = run;
        var window = Cobbleroam.Tests.Minigames.MinigameWindowFlowTests.OpenByObstacle(run, gate);
        run.Seconds(0.6f);
        Assert.Equal(window.gameObject.name, Standing(run)[^1]);
        OpenOneOverAnother(run, new[] { "ButtonSkipMinigame" });
        Assert.True(window.SkipWindow is { Active: true, IsHiding: false }, "no skip window");
        Escape(run);
        Assert.True(run.Until(() => window.SkipWindow is { Active: false }, 2f), "Escape left the skip question up");
        Assert.True(window.Active, "the Escape over the skip question reached the puzzle under it");
        // Cancelling the puzzle is recorded in Events, so the missing entry shows that the first
        // press stopped at the question. The second press must add it, with the id of the gate.
        Assert.DoesNotContain(run.Events, e => e.StartsWith("OnMinigameCanceled", StringComparison.Ordinal));
        Assert.False(window.Won);
        Escape(run);
        Assert.Contains("OnMinigameCanceled id=" + gate.Id, run.Events);
        Assert.True(run.Until(() => !window.Active, 2f), "the second Escape left the puzzle up");
        // Cancelling is not solving: the gate stays blocked by its puzzle.
        Assert.True(gate.BlockedByMinigame);
    }

    [Fact]
    public void The_battle_intro_goes_on_one_Escape_and_the_level_stays()
    {
        // The preference is written in the start-up callback, so the game does not stop at the
        // language panel.
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (_, _, intro) = BattleIntro(run);
        Assert.True(run.Until(() => Standing(run).Count > 0 && !run.Flow.ShownWindows.Any(w => w != null && w.IsHiding), 4f));
        run.Seconds(0.6f);
        EscapeAll(run);
        Assert.True(run.Until(() => !intro.Active, 2f), "Escape left the battle intro up");
        // Time for a wrongly raised exit question to appear, in case the one press was handled
        // twice.
        run.Seconds(1f);
        Assert.False(run.Flow.IsExitWindow, "the one Escape over the battle intro also asked to leave the game");
    }

    [Fact]
    public void The_finish_window_goes_on_one_Escape_and_the_level_plays_on()
    {
        using var run = Level(10);
        var board = EngineObject.FindObjectOfType<Cobbleroam.Board.Control.MatchManager>()!.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        // The last level tile gone: the banner, then the finish window.
        var whole = board.MatchBoardData.BadgeStatistic;
        whole.ClearedLevelTiles = whole.TotalLevelTiles;
        // No tile is really removed. The cleared counts are raised to the totals for the whole
        // board and for each area, so that both agree, and the event below makes the game look at
        // them.
        foreach (var kv in board.MatchBoardData.AreaData) kv.Value.BadgeStatistic.ClearedLevelTiles = kv.Value.BadgeStatistic.TotalLevelTiles;
        EventManager.CallOnUpdateGameBoardStatistic();
        Assert.True(run.Until(() => Standing(run).Count == 1 && !run.Flow.ShownWindows.Any(w => w != null && w.IsHiding), 12f),
            "no finish window; standing " + string.Join(", ", Standing(run)));
        run.Seconds(0.6f);
        // Finds the finish window by its form id and checks that it is the very object in front,
        // not just one with a like name.
        Assert.Same(run.Flow.GetFormFromID(UIConsts.FORM_ID.FINISHLEVEL_WINDOW), run.Flow.ShownWindows[^1].gameObject);
        var level = GameManager.Player!.CurrentLevelNumber;
        EscapeAll(run);
        Assert.False(run.Flow.IsExitWindow, "the one Escape over the finish window also asked to leave the game");
        // Escape closes the window but does not move the player on: the level number and the scene
        // stay as they were.
        Assert.Equal(level, GameManager.Player.CurrentLevelNumber);
        Assert.Equal("GameBoardScene", run.Scene);
    }

    /// <summary>
    /// Builds a castle run on which the daily gift is due and already open. The clock is fixed
    /// first, the profile is changed next and the transition comes last, so that the castle screen
    /// finds all of it when it decides on the gift.
    /// </summary>
    private static GameRun CastleRunWithGift()
    {
        var run = GameRun.ReturningPlayer(12);
        var now = new DateTime(2026, 3, 14, 9, 30, 0);
        RewardClock.Now = () => now;
        var p = run.Gm.Settings!.User;
        // 25 hours back is more than a full day and also falls on the previous calendar day, since
        // the fixed time is 9:30 in the morning.
        p.lastLoginDateTicks = (now - TimeSpan.FromHours(25)).Ticks;
        p.IsAllowedGiftOpening = false;
        p.Gem = 0;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MAINMENU);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 5f));
        Assert.True(run.Until(() => EngineObject.FindObjectsOfType<DailyReward7WindowUIController>().FirstOrDefault() is { IsOpen: true, IsHiding: false }, 6f),
            "the gift window did not open");
        run.Seconds(0.5f);
        return run;
    }
}
