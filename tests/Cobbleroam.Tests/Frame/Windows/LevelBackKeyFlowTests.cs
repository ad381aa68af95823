/*
 * Brings the level screen into states that play leads to, sends Escape, and checks which window
 * answered, that no exit question opened beneath it, and that nothing was used up or skipped by
 * mistake. Standing, Escape and EscapeAll come from BackKeyWalk, and the last entry of Standing is
 * the window in front; Press is the bare key with no check. Tests let a window finish opening,
 * usually about half a second more, before they press. Several finish with BareLevelAsksToLeave,
 * which shows that no unseen window still holds the key.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Input;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level;
using Cobbleroam.Level.Minimap;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Mechanics.Treasures;
using Cobbleroam.Profile;
using static Cobbleroam.Tests.Frame.Windows.BackKeyWalk;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>
/// The back key over the windows and popups of the level screen that play opens: the results after a win and their
/// chests, the map of areas, the gate's and the chest's popups. Each Escape answers the one in front.
/// </summary>
public sealed class LevelBackKeyFlowTests
{
    /// <summary>With nothing left open, the next Escape asks whether to leave the game, and only that.</summary>
    private static void BareLevelAsksToLeave(GameRun run)
    {
        // Checked before the tap because Escape also closes an open exit question: one opened too
        // early would otherwise be taken back here and be reported as a missing one.
        Assert.False(run.Flow.IsExitWindow, "an Escape over a window also asked to leave the game");
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
        Assert.True(run.Flow.IsExitWindow, "the back key on the bare level screen did not ask to leave: some " + run.Flow.IsSomeWindow() +
            " popups " + string.Join(",", run.Flow.openedPopUps) + " overlay " + run.Flow.IsOverlayUp + " top " + run.Flow.TopShownWindow?.name);
    }

    private static void Press(GameRun run)
    {
        // Three frames give the key time to be read and acted on. Nothing is checked here, so the
        // caller has to look at the outcome itself.
        run.Backend.Tap(KeyCode.Escape);
        run.Frames(3);
    }

    // A won level: its last level tile cleared, as the board's statistic reports it; before level 9 the results follow.
    private static StatisticWindowUIController Win(GameRun run, int stars)
    {
        var board = EngineObject.FindObjectOfType<MatchManager>()!.GetBoard()!;
        // The board must be waiting for the player before its data is changed, or moves still
        // being resolved could write over the numbers set below.
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        var level = board.MatchBoardData;
        // StarPointsNeeded counts from 0, so one star reads entry 0 and three stars entry 2. No
        // stars would read entry -1 and is handled apart.
        level.Scores.StarPoints = stars == 0 ? 0 : level.Scores.StarPointsNeeded[stars - 1];
        level.MoveCount = 0;
        var whole = level.BadgeStatistic;
        // The level's total and the count of each area are both set to full, so that they agree
        // whichever of them is read.
        whole.ClearedLevelTiles = whole.TotalLevelTiles;
        foreach (var kv in level.AreaData) kv.Value.BadgeStatistic.ClearedLevelTiles = kv.Value.BadgeStatistic.TotalLevelTiles;
        // No match was played, so the event is raised by hand to make its listeners look at the
        // new numbers.
        EventManager.CallOnUpdateGameBoardStatistic();
        var window = StatisticWindowUIController.Find()!;
        // Opened alone is not enough: exactly one window may stand, so that the next Escape can
        // only be meant for the results.
        Assert.True(run.Until(() => window.Opened && Standing(run).Count == 1, 12f), "no results after the win; standing " + string.Join(", ", Standing(run)));
        return window;
    }

    [Fact]
    public void Escape_over_the_results_hurries_them_as_a_tap_does_and_once_played_is_their_OK()
    {
        using var run = BackKeyFlowTests.Level(5);
        var window = Win(run, stars: 1);
        // past the stars and the guide's praise, which no tap hurries
        run.Seconds(2.5f);
        // The results must still be playing at this point; otherwise the next Escape would be
        // their OK and the test would say nothing about hurrying.
        Assert.False(window.CanClose);
        // Read after the win: the first Escape must not change this number, and the saved profile
        // must hold it at the end.
        var level = GameManager.Player!.CurrentLevelNumber;
        // The first Escape hurries the results: they end well before they would by themselves.
        Press(run);
        Assert.Equal("GameBoardScene", run.Scene);
        Assert.Contains(window.gameObject.name, Standing(run));
        // The short limit is the proof of the hurry: the restart test below allows the results up
        // to 40 seconds when they are left alone.
        Assert.True(run.Until(() => window.CanClose, 3f), "Escape did not hurry the results");
        Assert.False(run.Flow.IsExitWindow, "Escape over the results asked to leave the game");
        Assert.Equal(level, GameManager.Player.CurrentLevelNumber);
        // Once played, Escape is the OK: back to the castle with the level booked.
        Press(run);
        Assert.False(run.Flow.IsExitWindow, "Escape over the results asked to leave the game");
        Assert.True(run.Until(() => run.Scene == "MainMenu", 6f), "Escape left the player on the results");
        Assert.Equal(level, SavedLevel());
    }

    /// <summary>
    /// Reads the stored profile and not the one in memory, so it shows that the level was really
    /// saved.
    /// </summary>
    private static int SavedLevel() => LevelFlowTests.SavedProfile().CurrentLevelNumber;

    [Fact]
    public void Escape_over_a_chest_s_claim_claims_it_and_the_results_stay_until_the_next_Escape()
    {
        var run = BackKeyFlowTests.Level(5);
        using var _ = run;
        var player = GameManager.Player!;
        // Set before the win, so that the results find a full chest and offer its reward.
        player.GoldChestPointsCount = 8;
        var window = Win(run, stars: 1);
        var claim = window.RewardController!;
        // The wait is long because the results play unhurried up to the chest's claim.
        Assert.True(run.Until(() => claim.IsShowing && !claim.IsHiding, 40f), "the full chest offered nothing");
        run.Seconds(0.6f);
        var stack = Standing(run);
        // The claim lies over the results, so it is the one that should take the key.
        Assert.Equal(claim.gameObject.name, stack[^1]);
        var gold = player.Gold;
        Escape(run);
        Assert.True(claim.Claimed, "Escape left the chest unclaimed");
        // The exact sum shows that the reward was paid once; the next check shows that it was
        // saved at once, before the results are closed.
        Assert.Equal(gold + Cobbleroam.Rewards.SlotsRewardWindowUIController.FirstStarsChestGold, player.Gold);
        Assert.Equal(player.Gold, LevelFlowTests.SavedProfile().Gold);
        Assert.Equal("GameBoardScene", run.Scene);
        Assert.True(run.Until(() => !claim.gameObject.activeInHierarchy, 3f));
        run.Seconds(1f);
        // Single fails if the results went together with the claim, or if something else is still
        // standing.
        Assert.Equal(window.gameObject.name, Standing(run).Single());
        Press(run);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 6f), "Escape left the player on the results after the claim");
    }

    [Fact]
    public void The_map_of_areas_goes_on_one_Escape_and_the_next_asks_to_leave()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        BattleFlowTests.Level19(run);
        var map = EngineObject.FindObjectsOfType<MiniMap>(true).Single();
        run.Frames(2);
        // The level may already have windows standing, so the map counts as open when there is one
        // more than before.
        var before = Standing(run);
        run.Click(map.gameObject);
        Assert.True(run.Until(() => EngineObject.FindObjectOfType<SuperMapWindowUIController>() is { Active: true, IsHiding: false } &&
                                    Standing(run).Count == before.Count + 1, 3f), "the map of areas never opened");
        run.Seconds(0.6f);
        EscapeAll(run);
        // The pattern does not match null, so a map that is gone passes, and so does one that is
        // inactive or still hiding.
        Assert.False(EngineObject.FindObjectOfType<SuperMapWindowUIController>() is { Active: true, IsHiding: false });
        // Lets the map finish hiding, so that the next Escape meets the bare level.
        run.Seconds(1f);
        BareLevelAsksToLeave(run);
    }

    [Fact]
    public void The_gate_s_popup_opened_by_the_pointer_on_the_gate_goes_on_one_Escape_and_the_gate_stays_shut()
    {
        using var run = BackKeyFlowTests.Level(130);
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        var gate = mm.GetBoard()!.GetStrategy<ObstaclesStrategy>()!.Records.Single(r => r.HasLock);
        Cobbleroam.TestSupport.ObstacleTools.Found(gate.Item!);
        run.Seconds(2f);
        // The pointer rests on the gate, as a desktop player's does.
        var cell = gate.Cells.Where(c => c.AreaIndex == 0).OrderBy(c => Math.Abs(c.BoardPos.y - gate.Center.y)).First().BoardPos;
        // The pointer works in screen pixels, so the centre of the cell goes through the camera
        // first. The cell is one of the gate's in area 0, in the row nearest its centre.
        var s = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(cell));
        run.Backend.MovePointer(new Vector2(s.x, s.y));
        var popup = EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true)!;
        Assert.True(run.Until(() => popup.gameObject.activeSelf, 2f), "the pointer on the gate shows no popup");
        // Use must be possible here: only then would an Escape mistaken for it show up as an open
        // gate and a missing key below.
        Assert.True(popup.UseEnabled);
        run.Seconds(0.5f);
        Assert.Equal("obstacle popup", Standing(run)[^1]);
        EscapeAll(run);
        run.Seconds(1f);
        // The pointer has not moved off the gate, so the popup could open again by hovering; a
        // second has passed to let that show.
        Assert.False(popup.gameObject.activeSelf, "the gate's popup came back under the pointer");
        Assert.False(gate.Unlocked, "Escape used the tool");
        Assert.Equal(1, GameManager.Player!.GetObstcleItemsCount(GameData.ItemType.OB_doorkey));
        run.Seconds(0.5f);
        BareLevelAsksToLeave(run);
    }

    [Fact]
    public void The_chest_s_popup_opened_by_the_pointer_on_the_chest_goes_on_one_Escape_and_the_chest_stays_shut()
    {
        using var run = BackKeyFlowTests.Level(70);
        var mm = EngineObject.FindObjectOfType<MatchManager>()!;
        // Given before the pointer reaches the chest, so that the popup counts one key and the
        // chest could be opened.
        run.Gm.Settings!.User.AddItem(GameData.ItemType.silver_treasure_chest_key, 1);
        var chest = mm.GetBoard()!.GetStrategy<TreasureChestStrategy>()!.Chests.Single();
        var popup = EngineObject.FindObjectOfType<TreasureChestPopUpUIController>(true)!;
        var s = Camera.main!.WorldToScreenPoint(mm.Presenter!.CellCentre(chest.Pos));
        run.Backend.MovePointer(new Vector2(s.x, s.y));
        Assert.True(run.Until(() => popup.IsShown, 2f), "the chest's popup never opened");
        Assert.Equal(1, popup.KeysCount);
        run.Seconds(0.3f);
        Assert.Equal("chest popup", Standing(run)[^1]);
        // The pointer stays on the chest: the popup does not come back by itself.
        Escape(run);
        run.Seconds(1f);
        Assert.False(popup.IsShown, "the chest's popup came back under the pointer");
        Assert.False(chest.IsOpened, "Escape opened the chest");
        // The key is still there, so the popup was dismissed and not answered.
        Assert.Equal(1, run.Gm.Settings.User.GetItemsCount(GameData.ItemType.silver_treasure_chest_key));
        run.Seconds(0.5f);
        BareLevelAsksToLeave(run);
    }

    /// <summary>
    /// Tells whether a board step of a lesson is running. The step's controller and the active
    /// fader are both needed, so losing either one counts as the end of the step.
    /// </summary>
    private static bool Lesson(GameRun run) =>
        EngineObject.FindObjectOfType<Cobbleroam.Guidance.Tutorials.GameBoardTutorialActionsController>() != null && Cobbleroam.Board.Rules.TutorialGate.FaderIsActivated;

    private static void NothingAnswers(GameRun run, string over)
    {
        // Compared as a whole list after the key, so a window that closed, opened or changed its
        // place in the order fails the check.
        var before = Standing(run);
        Press(run);
        run.Seconds(0.6f);
        Assert.False(run.Flow.IsExitWindow, "Escape over " + over + " asked to leave the game beneath the lesson");
        Assert.Equal(before, Standing(run));
        Assert.True(Lesson(run), "Escape over " + over + " ended the lesson's step");
    }

    [Fact]
    public void Over_a_lesson_Escape_sends_a_tip_away_as_a_tap_does_and_leaves_its_board_step_and_note_alone()
    {
        using var run = GameRun.ReturningPlayer(3);
        // This lesson is marked as seen before the level is entered, so that it does not come up
        // in place of the tip wanted here.
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User, Cobbleroam.Frame.Consts.TutorialNames.TUTORIAL_3);
        run.Flow.TransitToScene(UIConsts.SCENE_ID.MATCH3);
        var board = LevelFlowTests.EnterLevel(run).GetBoard()!;
        Cobbleroam.Guidance.Tutorials.TutorialWindowController? tip = null;
        // The tip counts only when it has come to rest, within 1 unit of its StopPosition and with
        // no animation running. The search stores it in the outer variable because the checks
        // after the wait need the same object.
        Assert.True(run.Until(() => (tip = EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Tutorials.TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && w.formData?.textID == "Tutor_Board_Match5" &&
            MathF.Abs(w.form.anchoredPosition.y - w.StopPosition.y) < 1f)) != null, 12f), "no tip on level 3");
        run.Seconds(0.5f);
        // The tip: "Tap to continue", and Escape continues as the tap does.
        Press(run);
        Assert.False(run.Flow.IsExitWindow, "Escape over the lesson's tip asked to leave the game beneath it");
        // The tip leaves upwards: more than 100 units above its resting place counts as gone.
        Assert.True(run.Until(() => tip!.form!.anchoredPosition.y > tip.StopPosition.y + 100f, 2f), "Escape left the tip up");
        // Its board step: the five in a row it lifts must be played; Escape does nothing there.
        Assert.True(run.Until(() => Lesson(run) && board.IsCalm, 6f), "no board step after the tip");
        run.Seconds(0.5f);
        NothingAnswers(run, "the lesson's board step");
        var step = EngineObject.FindObjectOfType<Cobbleroam.Guidance.Tutorials.GameBoardTutorialActionsController>()!;
        // The cells the player may use in this step: lifted by the lesson, under either of the two
        // flags, and selectable on the board.
        var raised = step.FrameCells.Where(c => (c.selectedToMatch || c.selectedByTutorial) && board.MatchCore.CanSelect(c)).ToList();
        // Takes two neighbours that may be swapped. The distances in x and y must add up to 1:
        // (3,4) and (3,5) qualify, while (3,4) and (4,5) are diagonal and give 2. First throws if
        // the step offers no such pair.
        var pair = raised.SelectMany(a => raised.Select(b => (a, b)))
            .First(p => Math.Abs(p.a.BoardPos.x - p.b.BoardPos.x) + Math.Abs(p.a.BoardPos.y - p.b.BoardPos.y) == 1 && board.MatchCore.CanSwap(p.a, p.b));
        // Played straight on the board and not by the pointer; true means that the board accepted
        // the swap.
        Assert.True(board.SwapCell(pair.a, pair.b));
        // The bomb made: its note over the board, the bomb's swap still to play.
        Cobbleroam.Guidance.Tutorials.SimpleInfoPopUp? note = null;
        // The note counts once it is fully faded in and not yet leaving, with the lesson's step
        // still running beneath it.
        Assert.True(run.Until(() => (note = EngineObject.FindObjectsOfType<Cobbleroam.Guidance.Tutorials.SimpleInfoPopUp>().FirstOrDefault(n =>
            !n.startedHiding && n.canvasGroup is { alpha: > 0.99f })) != null && Lesson(run), 10f), "no bomb note");
        run.Seconds(0.5f);
        NothingAnswers(run, "the bomb's note");
        // NothingAnswers looks at windows and the step, and the note has its own hiding flag, so
        // it is checked apart.
        Assert.False(note!.startedHiding, "Escape sent the lesson's note away");
    }

    [Fact]
    public void Escape_over_the_battle_s_won_notice_goes_on_as_its_OK_and_the_view_comes_back_from_the_battle()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (board, area, intro) = BattleIntro(run);
        run.Seconds(0.6f);
        SuperMapFlowTests.Press(run, intro, "ButtonBattle");
        // Both are needed before play: the intro closed and the board waiting for the player.
        Assert.True(run.Until(() => !intro.Active && LevelFlowTests.Waiting(board), 6f), "the battle never began");
        run.Seconds(1f);
        // One blow left in the enemy: the player's next match wins the battle.
        var battle = board.MatchBoardData.AreaData[area].BattleData;
        battle.EnemyMeter = 0.01f;
        var bot = new AutoPlayer(2);
        Assert.True(run.Until(() =>
        {
            // The bot moves only while the board waits and no window is open, so it never plays
            // beneath the notice. It may need several moves before one lands the last blow, hence
            // the long limit.
            if (LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow()) bot.TryMove(board);
            // The finished battle alone is not enough: the notice has to be in front, and no
            // window may still be on its way out.
            return battle.Finished && Standing(run) is [.., "confirm_window"] && !run.Flow.ShownWindows.Any(w => w != null && w.IsHiding);
        }, 60f), "no won notice; standing " + string.Join(", ", Standing(run)));
        run.Seconds(0.6f);
        // The same confirm window serves many questions, so its dialog type shows that this one is
        // the won notice.
        Assert.Equal("battle_won", EngineObject.FindObjectOfType<ConfirmWindowUIController>()!.DialogType);
        Escape(run);
        Assert.False(run.Flow.IsExitWindow, "Escape over the won notice asked to leave the game");
        Assert.True(run.Until(() => board.MatchBoardData.ActiveArea == 0 && LevelFlowTests.Waiting(board), 6f),
            "after the won notice went by Escape the view stayed in the won battle");
    }

    [Fact]
    public void Escape_during_the_reshuffle_notice_leaves_it_to_go_by_itself_and_asks_nothing()
    {
        using var run = BackKeyFlowTests.Level(10);
        var board = EngineObject.FindObjectOfType<MatchManager>()!.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        // Fetched before it is needed, while it may still be inactive, so that its activeSelf can
        // be watched from start to end.
        var notice = run.Flow.GetUICreator()!.GetFormByID(UIConsts.FORM_ID.RESHUFFLE_ANIMATION)!;
        ReshuffleWindowTests.NoMoves(board);
        Assert.True(run.Until(() => notice.activeSelf, 8f), "no notice for a board without moves");
        run.Seconds(0.5f);
        Press(run);
        Assert.False(run.Flow.IsExitWindow, "Escape over the reshuffle notice asked to leave the game");
        // Still up right after the key; the wait that follows shows that it leaves without help.
        Assert.True(notice.activeSelf, "the notice is a passing one: it goes by itself");
        Assert.True(run.Until(() => !notice.activeSelf, 4f), "the notice never left");
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        run.Seconds(0.5f);
        // The notice passed without an answer, so the key has to work on the bare level as before.
        BareLevelAsksToLeave(run);
    }

    /// <summary>
    /// The names are clicked in order, and a part before a slash gives the place where the button
    /// is looked for. Rows with two entries put one window over another; the last row opens the
    /// shop alone.
    /// </summary>
    public static TheoryData<string[]> MorePaths => new()
    {
        // each row: what the player clicks on the level screen, one window over another
        new[] { "ButtonMenu", "OptionsWindow/ButtonRestart" },
        new[] { "ButtonMenu", "OptionsWindow/ButtonQuit" },
        new[] { "ButtonMenu", "OptionsWindow/ButtonHelp" },
        // the relaxed mode changed inside a level: a word on what it does first
        new[] { "ButtonMenu", "OptionsWindow/CheckboxRelaxedMode" },
        new[] { "GoldDock/PlusButton" },
    };

    [Theory]
    [MemberData(nameof(MorePaths))]
    public void On_the_level_screen_the_menu_s_questions_and_pages_and_the_shop_close_one_per_Escape(string[] clicks)
    {
        using var run = BackKeyFlowTests.Level(12);
        OpenOneOverAnother(run, clicks);
        // This round goes through what stands now; the second one below is needed for the menu
        // that may return.
        EscapeAll(run);
        // A question declined and a page closed give their place back to the menu, a moment later.
        run.Seconds(1f);
        EscapeAll(run);
        run.Seconds(1f);
        Assert.Empty(Standing(run));
        // Still in the level: the questions about restarting and quitting were declined, not
        // accepted.
        Assert.Equal("GameBoardScene", run.Scene);
        BareLevelAsksToLeave(run);
    }

    [Fact]
    public void The_results_restart_question_goes_on_one_Escape_and_gives_the_results_back()
    {
        using var run = BackKeyFlowTests.Level(5);
        var window = Win(run, stars: 1);
        // The results must have played to the end before the restart button is pressed, so that
        // this test is not about hurrying them.
        Assert.True(run.Until(() => window.CanClose, 40f), "the results never played");
        run.Seconds(0.5f);
        run.Click(window.transform.Find("Panel/RestartLevelButton")!.gameObject);
        // The results step aside for the question, so the confirm window must stand alone, with
        // nothing still hiding, before Escape is sent.
        Assert.True(run.Until(() => Standing(run) is ["confirm_window"] && !run.Flow.ShownWindows.Any(w => w != null && w.IsHiding), 3f),
            "no restart question; standing " + string.Join(", ", Standing(run)));
        run.Seconds(0.5f);
        Escape(run);
        // The results have to be the one window standing, recognised by name.
        Assert.True(run.Until(() => Standing(run) is [var w] && w == window.gameObject.name, 3f), "the results did not come back; standing " + string.Join(", ", Standing(run)));
        Assert.Equal("GameBoardScene", run.Scene);
        run.Seconds(0.6f);
        // The results that came back are already played, so a single Escape is their OK and leads
        // to the castle.
        Press(run);
        Assert.True(run.Until(() => run.Scene == "MainMenu", 6f), "Escape over the results that came back left the player there");
    }
}
