using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Guidance.Legacy;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using static Cobbleroam.Tests.Frame.Windows.LevelFlowTests;

namespace Cobbleroam.Tests.Guidance.Legacy;

/// <summary>The older tutorial and dialogue screens, reached from the developer level list as a developer finds them.</summary>
public sealed class LegacyGuidanceFlowTests
{
    private static GameRun LevelList()
    {
        var run = GameRun.ReturningPlayer(5);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.DEBUG_LEVELLIST);
        Assert.True(run.Until(() => run.Scene == "LevelsListScene", 5f));
        run.Seconds(2f);
        return run;
    }

    /// <summary>The older tutorial's level from the list, its intro over and its own opening tips gone by.</summary>
    private static (MatchManager mm, TutorialManager manager) OldTutorialLevel(GameRun run)
    {
        run.Click(run.Find("ButtonOldTutorial"));
        var mm = EnterLevel(run);
        var manager = TutorialManager.InstanceIfExists!;
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        run.Seconds(6f);
        return (mm, manager);
    }

    private static T? Live<T>() where T : Behaviour =>
        EngineObject.FindObjectsOfType<T>().FirstOrDefault(t => t.gameObject.activeInHierarchy);

    [Fact]
    public void The_old_tutorial_on_its_fixture_level_shows_its_tips_in_order_with_holes_over_a_possible_match()
    {
        using var run = LevelList();
        run.Click(run.Find("ButtonOldTutorial"));
        var mm = EnterLevel(run);
        Assert.Equal(TutorialManager.FixtureLevel, GameManager.Player!.CurrentLevelNumber);
        var manager = TutorialManager.InstanceIfExists!;
        Assert.True(run.Until(() => manager.tutorialsList.Count == 5, 5f));
        Assert.IsType<TutorialTextOnlyController>(manager.tutorialsList[0]);
        Assert.IsType<TutorialFaderCreator>(manager.tutorialsList[1]);
        Assert.Equal("TextOnlyLevelStartNoneLegacyTip_Welcome", manager.tutorialsList[0]!.Id);

        // The level-start tip slides in after the intro and closes itself after five seconds.
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        var welcome = (FramedTutorial)manager.tutorialsList[0]!;
        run.Seconds(0.6f);
        Assert.Equal(Localer.GetText("LegacyTip_Welcome"), welcome.Text!.text);
        Assert.Equal(0f, ((RectTransform)welcome.transform).anchoredPosition.y, 1);
        var fader = (TutorialFaderCreator)manager.tutorialsList[1]!;
        Assert.False(fader.isShowed);
        run.Seconds(4.2f);
        Assert.False(fader.isShowed);
        Assert.True(run.Until(() => fader.isShowed, 1.5f));
        // The hint tip follows the first one too, in the mirrored layout.
        var hint = (TutorialTextImageController)manager.tutorialsList[4]!;
        run.Seconds(0.5f);
        Assert.Equal(Localer.GetText("LegacyTip_Hint"), hint.Text!.text);
        Assert.Equal(new Vector2(-121f, 0f), hint.TextRect!.anchoredPosition);
        // Its picture is the first frame of the pack its path names, on the panel's right.
        Assert.Equal("T_Match3_1", hint.Picture!.sprite!.name);
        Assert.True(hint.Picture.gameObject.activeSelf);
        Assert.Equal(new Vector2(1f, 0.5f), hint.Picture.rectTransform.anchorMin);
        Assert.Equal(new Vector2(-157f, 0f), hint.Picture.rectTransform.anchoredPosition);
        // A tap closes a tip before its time: it slides out at once.
        run.Click(hint.ClickCatcher!);
        run.Seconds(0.4f);
        Assert.True(((RectTransform)hint.transform).anchoredPosition.y > 1000f);

        // The fader: 192 x 108, black, with holes where the board's possible match lies.
        var tex = fader.texture!;
        Assert.Equal((192, 108), (tex.width, tex.height));
        // The mover, its place and at least two chips of its kind in line there.
        Assert.InRange(fader.RemoveAboveSprites.Count, 4, 6);
        var cam = Camera.main!;
        foreach (var hole in fader.RemoveAboveSprites)
        {
            var s = cam.WorldToScreenPoint(hole.Position);
            int x = (int)(s.x * 192f / Screen.width), y = (int)(s.y * 108f / Screen.height);
            Assert.Equal(0, tex.GetPixel32(x, y).a);
        }
        Assert.Equal(255, tex.GetPixel32(0, 0).a);
        Assert.Equal(255, tex.GetPixel32(191, 107).a);
        var clear = tex.GetPixels32().Count(c => c.a == 0);
        var (w, h) = TutorialFaderCreator.HoleSize(fader.RemoveAboveSprites[0].LocalBounds.width, fader.RemoveAboveSprites[0].LocalBounds.height,
            cam.orthographicSize, Screen.width, Screen.height);
        Assert.InRange(clear, 2 * (w + 1) * (h + 1), fader.RemoveAboveSprites.Count * (w + 1) * (h + 1));
        Assert.Equal(0.65f, fader.image!.color.a, 2);

        // A matching swap closes the fader and, being the first, shows the move tip; a tap closes it at once.
        var board = mm.GetBoard()!;
        var bot = new AutoPlayer(3);
        Assert.True(run.Until(() => Waiting(board) && bot.TryMove(board), 5f));
        Assert.True(run.Until(() => !fader.isShowed, 1f));
        var move = (FramedTutorial)manager.tutorialsList[2]!;
        run.Seconds(0.6f);
        Assert.Equal(Localer.GetText("LegacyTip_Match"), move.Text!.text);
        var gems = GameManager.Player.Gem;
        run.Click(move.ClickCatcher!);
        run.Seconds(0.5f);
        var price = (TutorialPowerupController)manager.tutorialsList[3]!;
        var cost = ProfileServices.GameData!.XMLPowerUpData[GameData.PowerUpType.Bomb].GemsCost;
        Assert.True(cost > 0);
        Assert.Equal(gems + cost, GameManager.Player.Gem);
        Assert.Equal("+" + cost, price.TextPrice!.text);
        AssertNothingMissing(run);
    }

    [Fact]
    public void The_forced_power_up_target_is_outlined_on_the_board_and_the_animated_tip_plays_its_frames()
    {
        using var run = LevelList();
        run.Click(run.Find("ButtonOldTutorial"));
        var mm = EnterLevel(run);
        var manager = TutorialManager.InstanceIfExists!;
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 10f));
        var board = mm.GetBoard()!;
        var cells = board.MapData!.AllCells().Where(c => c.IsChip()).Take(2).ToList();
        Assert.Equal(2, cells.Count);

        // The forced target: its outline is a drawn sprite on the first forced cell, gone when the tip hides.
        manager.ProcessGameBoardTutorial(new TutorialData
        {
            Type = TutorialData.TutorialType.ForcePowerUp,
            FrameAnimationPath = cells[0].Name + " & " + cells[1].Name,
        });
        var forced = (ForcePowerupTutorial)manager.tutorialsList[^1]!;
        forced.Show();
        run.Frames(2);
        Assert.Same(cells[0], forced.cellWithSelection);
        Assert.Same(cells[0].Root, forced.effect!.Parent);
        var outline = mm.Presenter!.ObjectOf(forced.effect)!;
        Assert.True(outline.activeInHierarchy);
        var sr = outline.GetComponentsInChildren<SpriteRenderer>().Single();
        Assert.True(sr.enabled);
        Assert.Equal(TutorialManager.ForcedCellEffect, sr.sprite!.name);
        Assert.True(sr.color.a > 0.9f);
        var effect = forced.effect;
        forced.Hide();
        run.Frames(2);
        Assert.True(effect.Destroyed);
        Assert.Null(mm.Presenter.ObjectOf(effect));

        // The animated tip: its picture steps through the pack's frames, one every tenth of a second, once slid in.
        manager.ProcessGameBoardTutorial(new TutorialData
        {
            Type = TutorialData.TutorialType.TextAnimation,
            TextId = "LegacyTip_Hint",
            FrameAnimationPath = "T_Match3",
        });
        var tip = (TutorialTextAnimationController)manager.tutorialsList[^1]!;
        Assert.Equal(Enumerable.Range(1, 6).Select(n => "T_Match3_" + n), tip.Frames.Select(f => f!.name));
        tip.Show();
        run.Seconds(0.5f);
        var seen = new List<string>();
        for (var i = 0; i < 8; i++)
        {
            seen.Add(tip.Image!.sprite!.name);
            run.Seconds(TutorFramedAnimator.FRAME_TIME);
        }
        Assert.True(seen.Distinct().Count() >= 6, string.Join(",", seen));
        // Frames follow each other in the pack's order, wrapping after the last.
        static int N(string n) => int.Parse(n[(n.LastIndexOf('_') + 1)..]);
        for (var i = 1; i < seen.Count; i++)
            if (seen[i] != seen[i - 1]) Assert.Equal(N(seen[i - 1]) % 6 + 1, N(seen[i]));
        run.Click(tip.ClickCatcher!);
        run.Seconds(0.5f);
        Assert.Equal("T_Match3_1", tip.Image!.sprite!.name);
        AssertNothingMissing(run);
    }

    [Fact]
    public void An_arrow_at_board_cells_stands_in_the_world_and_one_at_an_interface_piece_closes_on_its_press()
    {
        using var run = LevelList();
        var (mm, manager) = OldTutorialLevel(run);
        var board = mm.GetBoard()!;
        var cells = board.MapData!.AllCells().Where(c => c.IsChip() && c.Visible).Take(2).ToList();

        // Board cells by name: the arrow is the world one, beside the cells, and a power-up use closes it.
        manager.ProcessGameBoardTutorial(new TutorialData { Type = TutorialData.TutorialType.ArrowDown, FrameAnimationPath = cells[0].Name + " & " + cells[1].Name });
        var arrow = (ArrowScript)manager.tutorialsList[^1]!;
        Assert.False(arrow.IsUI);
        Assert.Null(arrow.transform.parent);
        Assert.Equal("ArrowScene(Clone)", arrow.name.Replace(" ", ""));
        var fader = EngineObject.FindObjectsOfType<TutorialFaderCreator>().Last();
        fader.Show();
        run.Seconds(1f);
        var picture = arrow.ArrowObj!.GetComponent<SpriteRenderer>()!;
        Assert.True(picture.color.a > 0.9f);
        Assert.Equal(fader.corners![1].y, arrow.transform.position.y, 2);
        var used = new EventData("OnPowerUpUsedEvent");
        used.Data["type"] = 1;
        EventManager.CallOnPowerUpUsedEvent(used);
        run.Seconds(1f);
        Assert.True(picture.color.a < 0.1f);

        // A part naming an obstacle picks every cell one of whose pieces bears that name: the cell's object.
        cells[1].Root.Children!.First().Name = "Obstacle_probe";
        Assert.Equal(new[] { TutorialManager.CellObject(cells[1]) }, TutorialManager.FindTargets("Obstacle_probe"));
        Assert.Equal(cells[1].Name, TutorialManager.CellObject(cells[1])!.name);
        // A forced power-up takes the cells of the objects found, by any way of naming them.
        Assert.Equal(new[] { cells[0] }, TutorialManager.FindCells(board, "GameBoardScene/" + cells[0].Name));

        // An interface piece with no button but an event trigger: a press on it closes the tip.
        var probe = new GameObject("LegacyProbe", rect: true) { layer = (int)UIConsts.LayersID.UI };
        probe.transform.SetParent(run.Find("UICanvas").transform, false);
        ((RectTransform)probe.transform).sizeDelta = new Vector2(200f, 120f);
        probe.AddComponent<Image>().color = Color.white;
        probe.AddComponent<EventTrigger>();
        manager.ProcessGameBoardTutorial(new TutorialData { Type = TutorialData.TutorialType.ArrowUp, FrameAnimationPath = "LegacyProbe" });
        var uiArrow = (ArrowScript)manager.tutorialsList[^1]!;
        Assert.True(uiArrow.IsUI);
        var uiFader = EngineObject.FindObjectsOfType<TutorialFaderCreator>().Last();
        uiFader.Show();
        run.Seconds(1f);
        Assert.True(uiFader.isShowed);
        run.Click(probe);
        run.Seconds(1f);
        Assert.False(uiFader.isShowed, run.Log.Last(l => l.StartsWith("click on", StringComparison.Ordinal)));
        AssertNothingMissing(run);
    }

    [Fact]
    public void A_tip_says_tap_in_the_player_s_language_and_closes_on_a_tap_before_its_time()
    {
        using var run = LevelList();
        var (mm, manager) = OldTutorialLevel(run);
        manager.ProcessGameBoardTutorial(new TutorialData { Type = TutorialData.TutorialType.TextOnly, TextId = "LoadingTip_1" });
        var tip = (FramedTutorial)manager.tutorialsList[^1]!;
        Assert.Contains("{ct}", Localer.GetText("LoadingTip_1"));
        Assert.Equal(Localer.GetText("LoadingTip_1").Replace("{ct}", Localer.GetText("tap")), tip.Text!.text);
        tip.Show();
        run.Seconds(1f);
        run.Click(tip.ClickCatcher!);
        run.Seconds(0.6f);
        Assert.Equal(UIConsts.START_POSITION.y, ((RectTransform)tip.transform).anchoredPosition.y, 1);
        AssertNothingMissing(run);
    }

    [Fact]
    public void A_tip_for_moves_without_gold_tiles_waits_while_the_moves_clear_gold_tiles()
    {
        using var run = LevelList();
        var (mm, manager) = OldTutorialLevel(run);
        manager.ProcessGameBoardTutorial(new TutorialData
        {
            Type = TutorialData.TutorialType.TextOnly, TextId = "LegacyTip_Hint",
            TextAnimationCondition = TutorialData.TextAnimationShowCondition.NMovesWithoutGoldTiles, TextAnimationConditionInt = 2,
        });
        var tip = (FramedTutorial)manager.tutorialsList[^1]!;
        var board = mm.GetBoard()!;
        var level = board.MatchBoardData!;
        var bot = new AutoPlayer(3);
        for (var moves = 0; moves < 2;)
        {
            var cleared = level.BadgeStatistic.ClearedLevelTiles;
            Assert.True(run.Until(() => Waiting(board) && !run.Flow.IsSomeWindow(), 10f));
            if (!bot.TryMove(board)) { run.Frames(1); continue; }
            Assert.True(run.Until(() => Waiting(board), 10f));
            Assert.True(level.BadgeStatistic.ClearedLevelTiles > cleared, "a move on the fixture level cleared no gold tile");
            moves++;
        }
        run.Seconds(1f);
        // Both moves found gold: the tip that waits for two moves without gold has not come.
        Assert.Equal(UIConsts.START_POSITION.y, ((RectTransform)tip.transform).anchoredPosition.y, 1);
        AssertNothingMissing(run);
    }

    [Fact]
    public void The_dialogue_viewer_pages_through_its_lines_and_the_skip_button_ends_the_dialogue()
    {
        using var run = LevelList();
        run.Click(run.Find("ButtonDialoguesViewer"));
        var viewer = Live<DialoguesViewer>()!;
        Assert.True(viewer.IsShowing());
        string? Bubble(string who) => viewer._characters.TryGetValue(who, out var c) && c.BubbleShowing ? c.BubbleText!.text : null;
        Assert.True(run.Until(() => Bubble("finlea") != null, 3f));
        Assert.Equal(Localer.GetText("Finlea_2_legacy1"), Bubble("finlea"));
        Assert.True(viewer._characters["leprechaun"].m_fliped);
        Assert.False(viewer._characters["finlea"].m_fliped);
        // A tap before the line may be clicked does nothing; once allowed, the next line follows.
        run.Click(run.Find("NextButton"));
        Assert.Equal(Localer.GetText("Finlea_2_legacy1"), Bubble("finlea"));
        Assert.True(run.Until(() => viewer._canClick, 2f));
        run.Click(run.Find("NextButton"));
        Assert.True(run.Until(() => Bubble("leprechaun") != null, 2f));
        Assert.Equal(Localer.GetText("Finlea_2_legacy2"), Bubble("leprechaun"));
        Assert.Null(Bubble("finlea"));
        string? ended = null;
        viewer.OnEndDialogs = n => ended = n;
        Assert.True(run.Until(() => viewer._canClick, 2f));
        run.Click(run.Find("SkipButton"));
        Assert.True(run.Until(() => !viewer.IsShowing(), 2f));
        Assert.Equal("Finlea_2", ended);
        Assert.Empty(viewer._characters);
        AssertNothingMissing(run);
    }

    [Fact]
    public void The_dialogue_viewer_turns_the_blur_off_its_left_speaker_faces_the_right_and_the_back_key_skips_the_dialogue()
    {
        using var run = LevelList();
        var blur = Camera.main!.gameObject.AddComponent<CameraBlur>();
        GameManager.Player!.SoundVolume = 0.4f;
        run.Click(run.Find("ButtonDialoguesViewer"));
        var viewer = Live<DialoguesViewer>()!;
        Assert.False(blur.enabled);
        Assert.Same(blur, viewer.MapBlur);
        Assert.Equal(0.4f, viewer.Voices!.volume, 3);
        Assert.True(run.Until(() => viewer._characters.ContainsKey("leprechaun"), 5f));
        // The speaker on the left is mirrored to face the right; its words are not.
        var left = viewer._characters["leprechaun"];
        Assert.True(left.m_fliped);
        Assert.Equal(-1f, left.transform.localScale.x);
        Assert.True(run.Until(() => left.BubbleShowing, 5f));
        Assert.True(left.m_Bubble!.transform.lossyScale.x > 0f);
        Assert.True(run.Until(() => left.PortraitImage!.color.a > 0.99f, 2f));
        // A mood it has not: its portrait goes and none comes.
        left.ChangePortrait("Angry");
        run.Seconds(0.5f);
        Assert.Null(left.PortraitImage);
        Assert.All(left.m_Portraits, p => Assert.Equal(0f, p.color.a, 2));

        string? ended = null;
        viewer.OnEndDialogs = n => ended = n;
        Assert.True(run.Until(() => viewer._canClick, 3f));
        run.Backend.Tap(Cobbleroam.Engine.Input.KeyCode.Escape);
        Assert.True(run.Until(() => !viewer.IsShowing(), 3f));
        Assert.Equal("Finlea_2", ended);
        // The press was the viewer's: the level list did not ask to leave.
        run.Seconds(0.5f);
        Assert.False(run.Flow.IsExitWindow);
        AssertNothingMissing(run);
    }

    [Fact]
    public void The_one_speaker_window_shows_its_lines_with_the_players_name_and_a_press_moves_on()
    {
        using var run = LevelList();
        GameManager.Player!.Name = "Zoë";
        var ended = 0;
        EventController.MethodContainer onEnd = _ => ended++;
        EventManager.OnFinlayDialogEndedEvent += onEnd;
        try
        {
            run.Click(run.Find("ButtonFinleyWindow"));
            var window = Live<FinleyWindowUIController>()!;
            Assert.Single(window.Shown);
            Assert.Equal(Localer.GetText("Finlea_1_legacy1").Replace("[User]", "Zoë"), window.Shown[0]);
            Assert.Contains("Zoë", window.Shown[0]);
            Assert.Equal(window.Shown[0], window.BubbleText!.text);
            Assert.True(run.Until(() => window._canClick, 2f));
            run.Click(run.Find("FinleyWindow_Fon"));
            Assert.True(run.Until(() => window.Shown.Count == 2, 2f));
            Assert.Equal(Localer.GetText("Finlea_1_legacy2"), window.Shown[1]);
            // Unpressed, the last line waits its reading time and the window closes.
            Assert.True(run.Until(() => !window.gameObject.activeSelf, 2f + window.Shown[1].Length * FinleyWindowUIController.SecondsPerCharacter));
            Assert.Equal(1, ended);
        }
        finally { EventManager.OnFinlayDialogEndedEvent -= onEnd; }
        AssertNothingMissing(run);
    }
}
