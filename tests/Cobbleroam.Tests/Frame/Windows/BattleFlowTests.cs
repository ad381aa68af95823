/*
 * Plays level 19 in a running game and checks the battle there, along with the cave meter, the
 * vein notice and the minimap on the same level screen. Each test starts its own GameRun and calls
 * Level19, which returns once the board waits for a move; tests that need the battle then open its
 * area and move the camera there, directly or through EnterBattle. From there they act by clicks
 * and pointer presses, or raise EventManager events by hand to reach one handler without playing
 * up to it. Outcomes are awaited with run.Until under a time limit, or read after run.Seconds has
 * let an animation play. BackKeyWalk builds on Level19 too, so its result must stay a board ready
 * for play.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Battles;
using Cobbleroam.Level.Caves;
using Cobbleroam.Level.Screen;

namespace Cobbleroam.Tests.Frame.Windows;

/// <summary>Level 19's battle in the real level scene: the intro window, the battle screen, fighting and leaving.</summary>
public sealed class BattleFlowTests
{
    /// <summary>
    /// Each wait makes the next step possible: the MatchManager is fetched once GameBoardScene is
    /// the current scene, the board once the map is initialized and the level's intro is done. A
    /// wait that runs out fails the calling test here, before its own checks begin.
    /// </summary>
    internal static (MatchManager mm, MatchBoard board) Level19(GameRun run)
    {
        // Set before the transition, which is told only the scene and not which level to load.
        run.Gm.Settings!.User.CurrentLevelNumber = 19;
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized && mm.LevelIntroIsDone, 8f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        return (mm, board);
    }

    /// <summary>
    /// Single makes this throw unless exactly one area of the level is a battle. The key returned
    /// is the same index that cells carry as AreaIndex and that ActiveArea holds.
    /// </summary>
    private static int BattleArea(MatchBoard board) => board.MatchBoardData.AreaData.Single(a => a.Value.BattleData.IsBattle).Key;

    /// <summary>Into the battle area through its intro's battle button; the battle's area.</summary>
    private static int EnterBattle(GameRun run, MatchBoard board)
    {
        // The area is opened before the camera moves to it, and the intro is expected only after
        // both.
        var area = BattleArea(board);
        BattleAutoPlay.OpenArea(board, area);
        board.MoveCameraToArea(area, true, 1f);
        CaveBattleWindowUIController? intro = null;
        // The lookup repeats until a window is found; from then on the same instance is asked
        // whether it is Active. While nothing is found the pattern is false, so the wait simply
        // goes on.
        Assert.True(run.Until(() => (intro ??= EngineObject.FindObjectOfType<CaveBattleWindowUIController>()) is { Active: true }, 4f));
        // The button is looked for first with the CaveBattleWindow level in its path and then
        // without it. The second lookup has nothing to fall back on, so a renamed object on the
        // path fails here.
        run.Click(intro!.transform.Find("CaveBattleWindow/CaveBattleFon/BattleObjects/ButtonBattle")?.gameObject
                  ?? intro.transform.Find("CaveBattleFon/BattleObjects/ButtonBattle")!.gameObject);
        Assert.True(run.Until(() => !intro.Active, 2f));
        run.Seconds(1f);
        return area;
    }

    /// <summary>
    /// The stages build on one another in one run: the steal uses up the player's turn, and the
    /// exit is pressed only after the enemy has moved and the board waits for the player again. A
    /// stage inserted between them must leave the turn as it found it.
    /// </summary>
    [Fact]
    public void Entering_the_battle_shows_the_intro_then_the_battle_screen_and_the_exit_button_takes_the_player_back()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (mm, board) = Level19(run);
        var screen = BattleMainMenuUIController.Current!;
        // The baseline for the same check below, which finds the elements shown while the intro is
        // still open: they come with the intro, not with its closing.
        Assert.False(screen.ElementsShown);
        var area = BattleArea(board);
        BattleAutoPlay.OpenArea(board, area);
        board.MoveCameraToArea(area, true, 1f);
        // This lookup includes inactive objects, so a window already in the scene but not yet
        // showing is picked up. If there is none, the wait below finds it when it appears.
        var intro = EngineObject.FindObjectsOfType<CaveBattleWindowUIController>(true).FirstOrDefault();
        Assert.True(run.Until(() => (intro ??= EngineObject.FindObjectOfType<CaveBattleWindowUIController>()) is { Active: true }, 4f), "the battle intro never opened");
        Assert.True(screen.ElementsShown);
        Assert.Equal("Pip the Squire", LevelFlowTests.Label(run, "BattleScreen/EnemyAvatar/Name/Text"));
        Assert.Equal("200", intro!.Inner!.RewardAmountText!.text);
        // A portrait index the lists lack keeps the picture shown (an avatar id or skill from a newer save).
        var enemyAvatar = screen.transform.Find("EnemyAvatar")!.GetComponent<BattleAvatarController>()!;
        var shown = enemyAvatar.AvatarImage!.sprite;
        // One index past the end and one below zero try both bounds. The sprite must stay the very
        // same object.
        enemyAvatar.SetPortrait(99);
        enemyAvatar.SetPortrait(-1);
        Assert.Same(shown, enemyAvatar.AvatarImage.sprite);
        var introPortrait = intro.Inner.EnemiesAvatarImage!.sprite;
        intro.Inner.ShowBattle((Cobbleroam.Profile.BattleEnemyLogicDifficult)42, 200);
        Assert.Same(introPortrait, intro.Inner.EnemiesAvatarImage.sprite);
        // Watching starts before the click, since an event raised earlier would not be recorded.
        run.Watch("OnBattleIntroClosedEvent", h => EventManager.OnBattleIntroClosedEvent += h, h => EventManager.OnBattleIntroClosedEvent -= h);
        run.Click(intro.transform.Find("CaveBattleWindow/CaveBattleFon/BattleObjects/ButtonBattle")?.gameObject
                  ?? intro.transform.Find("CaveBattleFon/BattleObjects/ButtonBattle")!.gameObject);
        Assert.True(run.Until(() => !intro.Active, 2f));
        // Recorded entries begin with the event's name, so the prefix is compared and whatever
        // follows it is ignored.
        Assert.Contains(run.Events, e => e.StartsWith("OnBattleIntroClosedEvent", StringComparison.Ordinal));
        run.Seconds(1f);
        Assert.Equal("100/100", LevelFlowTests.Label(run, "BattleScreen/EnemyDefenceMeter/Counter"));
        // The meter figures and the steal button lie apart and inside the panel, so no figure is hidden or cut.
        Rect At(string path) => RectTransformUtility.GetScreenRect((RectTransform)screen.transform.Find(path)!);
        var (steal, panel) = (At("StealObject/StealButton"), At("BattlePanel"));
        var counters = new[] { "PlayerDefenceMeter/Counter", "EnemyDefenceMeter/Counter" };
        Assert.All(counters, c => Assert.False(At(c).Overlaps(steal), c + " " + At(c) + " overlaps the steal button " + steal));
        // Each edge may pass the panel's by less than half a unit, which leaves room for rounding:
        // with the panel's left edge at 100, a figure starting at 99.6 passes and one at 99.4
        // fails.
        Assert.All(counters.Append("StealObject/StealButton"), p => Assert.True(At(p) is var r && r.xMin > panel.xMin - 0.5f && r.xMax < panel.xMax + 0.5f
            && r.yMin > panel.yMin - 0.5f && r.yMax < panel.yMax + 0.5f, p + " " + At(p) + " sticks out of the panel " + panel));
        // The battle is drawn on its own: the first area beside it would lie under the battle screen's panels.
        bool Drawn(Cell c) => mm.Presenter!.GetObject(c.ChipObject)!.activeInHierarchy;
        // The list keeps cells, not chips. Drawn looks up the chip a cell holds at that moment, so
        // the same list serves again after the exit, when the enemy's move may have changed the
        // chips.
        var chips = board.MapData!.AllCells().Where(c => c.ChipObject != null && mm.Presenter!.GetObject(c.ChipObject) != null).ToList();
        // Without a chip in the first area the next check could pass with nothing that had to be
        // hidden.
        Assert.Contains(chips, c => c.AreaIndex == 0);
        Assert.All(chips, c => Assert.Equal(c.AreaIndex == area, Drawn(c)));
        // Both fighters' sequences are dealt and shown; the level's own dock waits off screen.
        var (player, enemy) = screen.SequenceDocks;
        var battle = board.MatchBoardData.AreaData[area].BattleData;
        // The docks must show the battle's own sequence objects, not equal copies, or later
        // changes to the battle would not reach them.
        Assert.Same(battle.SequencePlayer, player!.Data);
        Assert.Same(battle.SequenceEnemy, enemy!.Data);
        // Five entries for each fighter, and none of the player's activated yet.
        Assert.Equal((5, 0, 5), (battle.SeqPlayer.Count, battle.ActivatedPlayer, battle.SeqEnemy.Count));
        Assert.All(player.Slots, s => Assert.NotNull(s.transform.Find("Icon")!.GetComponent<Image>()!.sprite));
        // Inactive docks are included in the search because this one is expected to be inactive;
        // Single also demands that just one dock belongs to no fighter.
        Assert.False(EngineObject.FindObjectsOfType<SequenceDock>(true).Single(d => d.PlayerDependency == Cobbleroam.Board.BattlePlayer.None).gameObject.activeSelf);

        // A long press on the steal button explains it while held; letting go hides the explanation and steals nothing.
        var stealer = screen.GetComponentInChildren<BattleSteal>(true)!;
        run.Backend.MovePointer(GameRun.ScreenPoint(run.Find("StealButton"))).Press();
        // Holds a fifth of a second beyond the long-press threshold, so the check does not sit on
        // the boundary.
        run.Seconds(BattleSteal.LongPress + 0.2f);
        Assert.True(stealer.Info!.activeInHierarchy, "a long press on the steal button showed no explanation");
        // The button is off during the hold and on again after it. Together with the missing
        // result popup below, this shows that the release did not count as a click.
        Assert.False(stealer.StealButton!.interactable);
        run.Backend.Release();
        run.Frames(3);
        Assert.False(stealer.Info.activeInHierarchy);
        Assert.True(stealer.StealButton.interactable);
        Assert.Null(EngineObject.FindObjectOfType<BattleStealResult>());
        run.Seconds(0.5f);

        // A steal instead of a move: the popup says what was taken, a tap closes it and the opponent moves.
        run.Click(run.Find("StealButton"));
        var popup = EngineObject.FindObjectOfType<BattleStealResult>();
        // Stolen has to be true before Item is read below. The count for that item is then 1, as
        // this is the first steal of the battle.
        Assert.True(run.Until(() => (popup ??= EngineObject.FindObjectOfType<BattleStealResult>()) is { Stolen: true }, 2f), "no steal popup");
        Assert.Equal(1, board.MatchBoardData.BattleStolenItems[popup!.Item]);
        run.Seconds(0.6f);
        run.Click(popup.ClickCatcher!.gameObject);
        // This wait must come before the next one: until the turn has passed to the enemy, the
        // next condition could be met at once by the player's own turn.
        Assert.True(run.Until(() => battle.ActiveBattlePlayer == Cobbleroam.Board.BattlePlayer.Enemy, 3f), "the steal did not end the turn");
        Assert.True(run.Until(() => battle.ActiveBattlePlayer == Cobbleroam.Board.BattlePlayer.Player && LevelFlowTests.Waiting(board), 15f));
        run.Seconds(0.5f);

        // The exit button on the player's turn: back to the first area, the battle elements go a second later.
        run.Click(run.Find("ButtonExit"));
        Assert.True(run.Until(() => board.MatchBoardData.ActiveArea == 0 && !screen.ElementsShown, 3f), "the exit button did not take the player back");
        Assert.All(chips, c => Assert.True(Drawn(c)));
        LevelFlowTests.AssertNothingMissing(run);
    }

    /// <summary>
    /// Closing the popup must raise just one of two events. Without a lesson it is OnEndBattleTurn,
    /// and the enemy becomes active; with one it is OnStealResultPopupClosed, and the player stays
    /// active.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_the_steal_result_ends_the_turn_unless_the_steal_lesson_runs_which_takes_the_close_itself(bool lesson)
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (mm, board) = Level19(run);
        var area = EnterBattle(run, board);
        var manager = (Cobbleroam.Guidance.Tutorials.MainTutorialsManager)run.Gm.projectHelper!.tutorialsManager!;
        if (lesson)
        {
            // A steal lesson whose step waits for the result to be read.
            var node = new Cobbleroam.Guidance.Tutorials.TutorialNodeData { tutorialName = Consts.TutorialNames.TUTORIAL_44, levelNumbers = { 19 } };
            node.tutorialsActions.Add(new() { tutorialActionType = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialActionType.ui,
                actionRequirement = Cobbleroam.Guidance.Tutorials.TutorialNodeData.MainTutorialDataContainer.ActionRequirement.ClosedStealResultPopup });
            manager.mainTutorialsDataSO!.tutorials.Add(node);
            // ShowTutorial gets only a name, so the node has to be in the list by now. The check
            // after it makes sure the lesson is running before the steal begins.
            manager.ShowTutorial(Consts.TutorialNames.TUTORIAL_44);
            Assert.Equal(Consts.TutorialNames.TUTORIAL_44, manager.GetCurrentTutorialName());
        }
        run.Watch("OnStealResultPopupClosed", h => EventManager.OnStealResultPopupClosed += h, h => EventManager.OnStealResultPopupClosed -= h);
        run.Watch("OnEndBattleTurn", h => EventManager.OnEndBattleTurn += h, h => EventManager.OnEndBattleTurn -= h);
        run.Click(run.Find("StealButton"));
        BattleStealResult? popup = null;
        Assert.True(run.Until(() => (popup ??= EngineObject.FindObjectOfType<BattleStealResult>()) is { Stolen: true }, 2f), "no steal popup");
        run.Seconds(0.6f);
        run.Click(popup!.ClickCatcher!.gameObject);
        run.Seconds(0.5f);
        bool Raised(string name) => run.Events.Any(e => e.StartsWith(name, StringComparison.Ordinal));
        Assert.Equal(lesson, Raised("OnStealResultPopupClosed"));
        Assert.Equal(!lesson, Raised("OnEndBattleTurn"));
        var battle = board.MatchBoardData.AreaData[area].BattleData;
        // The lesson's own window ends the turn later; until then the player keeps it.
        if (lesson) Assert.Equal(Cobbleroam.Board.BattlePlayer.Player, battle.ActiveBattlePlayer);
        else Assert.True(run.Until(() => battle.ActiveBattlePlayer == Cobbleroam.Board.BattlePlayer.Enemy, 3f), "the steal did not end the turn");
    }

    /// <summary>
    /// The attack is raised as an event instead of being played, so the cell and the damage are
    /// known. The second half leaves the battle and returns to it to check the steal button's held
    /// state.
    /// </summary>
    [Fact]
    public void A_players_run_of_five_shows_the_stun_text_where_the_run_was_and_a_held_steal_press_is_forgotten_on_coming_back()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (_, board) = Level19(run);
        var area = EnterBattle(run, board);
        var screen = BattleMainMenuUIController.Current!;

        // The attack as the board's run action sends it for a run of five at a cell off the screen's middle.
        var cell = board.MapData!.AllCells().Where(c => c.AreaIndex == area).OrderBy(c => c.BoardPos.x + c.BoardPos.y).First();
        var at = board.CellToScreen(cell.BoardPos);
        var e = new EventData("OnAttackInBattle");
        // The position travels divided by 100, so a point at 450 is sent as 4.5. The text must
        // still start within 2 units of the undivided point.
        e.Data["x"] = at.x / 100f;
        e.Data["y"] = at.y / 100f;
        // A run of five carries the damage and flag named for a match of four, with stun set as
        // well; the text expected below is nevertheless the Match5 one.
        e.Data["damage"] = MatchConsts.DamageMatch4;
        e.Data["stun"] = true;
        e.Data["match4"] = true;
        e.Data["area"] = area;
        // No frame passes between this call and the lookup of the text, so the handler has to
        // create it before returning.
        EventManager.CallOnAttackInBattle(e);
        var stun = screen.transform.Find("BigTextConfirm");
        Assert.NotNull(stun);
        var drawn = RectTransformUtility.GetScreenRect((RectTransform)stun!).center;
        Assert.True(Math.Abs(drawn.x - at.x) < 2f && Math.Abs(drawn.y - at.y) < 2f, "the stun text starts at " + drawn + ", not at the run " + at);
        var text = stun.Find("Text")!.GetComponent<Text>()!;
        Assert.Equal(Localer.GetText("Match5BigNewText"), text.text);
        Assert.Equal(BattleMainMenuUIController.StunTextMaterial, text.fontMaterial?.name);
        // It grows from four fifths to four times its size over a second while it rises 100 (high on the screen) or
        // 200 (lower) in a second and a half, holds a second, fades out in another and is gone.
        var start = ((RectTransform)stun).anchoredPosition;
        // The checks fall at 0, 1, 1.55, 2.45, 3.05 and 3.65 seconds. The rise ends at 1.5, so
        // 1.55 finds the stop position; the hold ends at 2.5, so 2.45 is still opaque; the fade
        // runs to 3.5, so 3.05 is about halfway and 3.65 finds nothing. Changing one pause shifts
        // all the later checks.
        Assert.Equal(0.8f, stun.localScale.x, 2);
        run.Seconds(1f);
        Assert.Equal(4f, stun.localScale.x, 1);
        run.Seconds(0.55f);
        Assert.Equal(BigTextConfirm.StopPosition(start).y, ((RectTransform)stun).anchoredPosition.y, 0);
        var group = stun.GetComponent<CanvasGroup>()!;
        run.Seconds(0.9f);
        Assert.Equal(1f, group.alpha, 2);
        run.Seconds(0.6f);
        Assert.InRange(group.alpha, 0.2f, 0.8f);
        run.Seconds(0.6f);
        Assert.Null(screen.transform.Find("BigTextConfirm"));

        // A press held on the steal button while the battle goes out of view does not come back as a long press.
        var steal = screen.GetComponentInChildren<BattleSteal>(true)!;
        run.Click(run.Find("ButtonExit"));
        Assert.True(run.Until(() => !screen.ElementsShown, 3f));
        // The flag is set by hand once the battle is out of view, as if the release had never
        // arrived. The event that brings the elements back must clear it within the call, since no
        // frame passes before the checks.
        steal.pressed = true;
        EventManager.CallOnBattleBoardGo();
        Assert.True(screen.ElementsShown);
        Assert.False(steal.pressed);
    }

    [Fact]
    public void The_bot_fights_level_19s_battle_on_the_battle_screen_to_a_result()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (mm, board) = Level19(run);
        // Declared after the run and therefore disposed before it, while the game it works on
        // still exists.
        using var battles = new BattleAutoPlay(board, inScene: true);
        var bot = new AutoPlayer(2);
        var battle = board.MatchBoardData.AreaData[BattleArea(board)].BattleData;
        var shots = 0;
        run.Watch("OnAtackAnimationComplete", h => EventManager.OnAtackAnimationComplete += h, h => EventManager.OnAtackAnimationComplete -= h);
        Assert.True(run.Until(() =>
        {
            // The wait's condition also plays the game. Short-circuiting keeps the order: nothing
            // is tried while the board is busy or a window is open, and the bot moves only in a
            // poll where no battle was entered.
            if (LevelFlowTests.Waiting(board) && !run.Flow.IsSomeWindow() && !battles.TryEnterBattle()) bot.TryMove(board);
            // Recounted at each poll, so the value checked afterwards includes the poll that ended
            // the wait.
            shots = run.Events.Count(e => e.StartsWith("OnAtackAnimationComplete", StringComparison.Ordinal));
            return battle.Finished || battles.Lost > 0 || battles.Left > 0;
        }, 400f), "the battle was never decided");
        Assert.True(shots > 0);
        // A finished battle needs the enemy's meter at zero or below. Otherwise the battle was
        // lost or left, and either the player's meter has dropped below 100 or a leave was
        // counted; a loss with the player still at 100 fails.
        Assert.True(battle.Finished ? battle.EnemyMeter <= 0f : battle.PlayerMeter < 100f || battles.Left > 0);
        Assert.True(run.Until(() => board.MatchBoardData.ActiveArea == 0, 6f), "the view never came back from the battle");
        LevelFlowTests.AssertNothingMissing(run);
    }

    /// <summary>
    /// The cave is never entered: each event is raised by hand on the ordinary level screen. The
    /// marker event shows the meter, the fade event shows the fader for a while, and the exit event
    /// hides the meter.
    /// </summary>
    [Fact]
    public void The_cave_meter_and_fader_of_the_level_screen_follow_the_cave()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        Level19(run);
        var meter = EngineObject.FindObjectsOfType<CaveMeter>(true).Single();
        var fader = EngineObject.FindObjectsOfType<CaveTransitionFader>(true).Single();
        Assert.False(meter.gameObject.activeSelf || fader.gameObject.activeSelf);
        var e = new EventData("OnCaveMarkerPositionChangedEvent");
        // At 1.5 the marker must sit exactly at the meter's bottom position and no lower. With
        // Animated false it has to be there as soon as the call returns.
        e.Data["Position"] = 1.5f;
        e.Data["Animated"] = false;
        EventManager.CallOnCaveMarkerPositionChangedEvent(e);
        Assert.True(meter.gameObject.activeSelf);
        Assert.Equal(meter.BottomCavePositionY, meter.MarkerY, 2);
        EventManager.CallOnStartFadeToCaveTransition(new EventData("OnStartFadeToCaveTransition"));
        // The fader must still be up after one second and gone after two and a half.
        run.Seconds(1f);
        Assert.True(fader.gameObject.activeSelf);
        run.Seconds(1.5f);
        Assert.False(fader.gameObject.activeSelf);
        EventManager.CallOnCaveExitEvent(new EventData("OnCaveExitEvent"));
        Assert.False(meter.gameObject.activeSelf);
        // A level resource event whose type is a number (the power-up meter's) is no gold: no handler fails on it.
        var potion = new EventData("OnResourceCollectedInMatch3Event");
        potion.Data["type"] = 3;
        potion.Data["amount"] = 10;
        EventManager.CallOnResourceCollectedInMatch3Event(potion);
        LevelFlowTests.AssertNothingMissing(run);
    }

    [Fact]
    public void A_depleted_vein_raises_a_notice_on_the_level_screen_that_rises_fades_and_goes()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        Level19(run);
        var e = new EventData("OnResourceVeinDepleted");
        e.Data["x"] = 120f;
        e.Data["y"] = -40f;
        EventManager.CallOnResourceVeinDepleted(e);
        // Looked up straight after the event, inactive objects included, so the notice must exist
        // when the call returns. Matching the start of the name allows for a suffix.
        var notice = EngineObject.FindObjectsOfType<Transform>(true).Select(t => t.gameObject).FirstOrDefault(g => g.name.StartsWith("ResourceVeinDepletedPopup", StringComparison.Ordinal))
                     ?? throw new InvalidOperationException("the notice never appeared");
        Assert.Equal("Vein depleted!", notice.transform.Find("Text")!.GetComponent<Text>()!.text);
        // The starting height is read before any time passes, or the rise measured below would
        // come out too small.
        var y0 = notice.transform.localPosition.y;
        run.Seconds(0.6f);
        Assert.True(notice.GetComponent<CanvasGroup>()!.alpha > 0.9f);
        Assert.True(notice.transform.localPosition.y > y0 + 10f, "the notice does not rise");
        run.Seconds(1.2f);
        // Both ways of going are accepted, destroyed or merely inactive; the destroyed case is
        // tested first.
        Assert.True(notice.IsDestroyed || !notice.activeInHierarchy, "the notice stays");
        LevelFlowTests.AssertNothingMissing(run);
    }

    [Fact]
    public void The_minimap_draws_the_opened_areas_and_a_tap_on_the_battle_asks_to_go_there()
    {
        using var run = new GameRun(() => PlayerPrefs.SetInt("IntroLanguageSelected", 1));
        var (_, board) = Level19(run);
        var map = EngineObject.FindObjectsOfType<Cobbleroam.Level.Minimap.MiniMap>(true).Single();
        run.Frames(2);
        Assert.Equal(new[] { 0 }, map.Picture.OpenedAreas);
        Assert.True(map.Picture.Pixels.Count(p => p.a > 0) > 100);
        // The picture is sized to the level: its areas' extent fills the share of the resting panel, not a corner.
        var areas = board.MatchBoardData.AreaData.Values.Where(a => a.BoardType != Cobbleroam.Board.BoardType.Cave).ToList();
        // Both corners belong to an area, hence the added one: columns 2 to 9 are 8 cells. Cave
        // areas are left out of the extent.
        var cellsWide = areas.Max(a => a.BoundRectRB.x) - areas.Min(a => a.BoundRectTL.x) + 1;
        var cellsHigh = areas.Max(a => a.BoundRectRB.y) - areas.Min(a => a.BoundRectTL.y) + 1;
        var panel = ((RectTransform)map.transform).rect.size;
        // The picture spans 200 cells, so one 600 wide gives 3 units per cell before the minimum
        // scale is applied.
        var perCell = map.AImage!.rectTransform.rect.width / 200f * Cobbleroam.Level.Minimap.MiniMap.MIN_SCALE;
        // The direction that fills more of the panel decides: shares of 0.5 across and 0.8 down
        // give 0.8.
        var fill = MathF.Max(cellsWide * perCell / panel.x, cellsHigh * perCell / panel.y);
        Assert.InRange(fill, Cobbleroam.Level.Minimap.MiniMap.FillShare - 0.01f, Cobbleroam.Level.Minimap.MiniMap.FillShare + 0.01f);
        var area = BattleArea(board);
        var e = new EventData("OnAreaUnlockedEvent");
        e.Data["area"] = area;
        e.Data["force"] = true;
        EventManager.CallOnAreaUnlockedEvent(e);
        Assert.Contains(area, map.Picture.OpenedAreas);
        run.Watch("OnAreaClickedEvent", h => EventManager.OnAreaClickedEvent += h, h => EventManager.OnAreaClickedEvent -= h);
        map.OnPointerEnter(null!);
        var c = board.MatchBoardData.AreaData[area].Center;
        var picture = map.AImage!.rectTransform;
        var k = picture.rect.width / 600f;
        // A cell is 3 pixels wide in a 600-pixel picture measured from its centre, with y turned
        // upwards; the 1 aims at the cell's middle pixel. Cell (100, 40) gives (1, 179), and in a
        // picture 300 wide k is 0.5, so the point is (0.5, 89.5).
        var local = new Vector3(3 * c.x - 300 + 1, 300 - 3 * c.y - 1, 0f) * k;
        // Tap takes a screen point, so the local point goes through the picture's transform and
        // its canvas camera first.
        var screen = RectTransformUtility.WorldToScreenPoint(Cobbleroam.Level.Minimap.MiniMap.UiCameraOf(picture), picture.TransformPoint(local));
        map.Tap(screen);
        Assert.Contains(run.Events, x => x.StartsWith("OnAreaClickedEvent", StringComparison.Ordinal));
        LevelFlowTests.AssertNothingMissing(run);
    }
}
