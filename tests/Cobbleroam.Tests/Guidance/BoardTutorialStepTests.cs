using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Tests.Frame.Windows;
using BoardData = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData;
using Condition = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Tests.Guidance;

/// <summary>The board tutorial step on the real level scene: what it lifts, what it lets the player do, what ends it.</summary>
public sealed class BoardTutorialStepTests
{
    /// <summary>Stands in for the tutorial engine: records what the step asks of it.</summary>
    private sealed class Host : IBoardTutorialHost
    {
        public readonly List<bool> Blocks = new();
        public readonly List<string> Asked = new();
        public TutorialWindowController? Window;

        public GameObject? CreateArrow(Transform? target, TutorialNodeData.TutorialArrowData.ArrowType arrowType, Vector3 offset, bool isUI, bool tutorial)
        {
            Asked.Add("arrow " + (target?.gameObject.name ?? "none"));
            return null;
        }

        public TutorialWindowController? GetNewTutorialWindow()
        {
            Asked.Add("window");
            var canvas = GameManager.Instance!.GameFlow!.GetUICanvasObject()!;
            var t = Engine.Content.Resources.Load<GameObject>(TutorialWindowController.TemplatePath)!;
            return Window = EngineObject.Instantiate(t, canvas.transform).GetComponent<TutorialWindowController>();
        }

        public TutorialWindowController? SceneTutorialWindow => Window;

        public SimpleInfoPopUp? CreateTutorialPopUp(Vector3 position, TutorialNodeData.TutorialPopUpData data, bool clickable)
        {
            Asked.Add("popup");
            return null;
        }

        public void BlockGameBoardGameplayByTutorial(bool block)
        {
            Blocks.Add(block);
            TutorialGate.GameplayIsBlocked = block;
        }

        public Consts.TutorialNames GetCurrentTutorialName() => Consts.TutorialNames.none;
    }

    private static (GameRun run, MatchBoard board) Level(int level)
    {
        var run = GameRun.ReturningPlayer(level);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        Assert.True(run.Until(() => run.Scene == "GameBoardScene", 3f));
        var mm = run.Find("GameBoardScene").GetComponent<MatchManager>()!;
        Assert.True(run.Until(() => mm.MapInitialized, 2f));
        var board = mm.GetBoard()!;
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 6f));
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        return (run, board);
    }

    /// <summary>A level whose own lessons are seen, entered and past its start banner: the test starts the step it is about.</summary>
    private static (GameRun run, MatchBoard board) LessonsSeen(int level)
    {
        var run = GameRun.ReturningPlayer(level);
        Cobbleroam.TestSupport.BoardLessons.Seen(run.Gm.Settings!.User);
        run.Flow.TransitToSceneDelayed(UIConsts.SCENE_ID.MATCH3);
        var mm = LevelFlowTests.EnterLevel(run);
        Assert.True(run.Until(() => mm.LevelIntroIsDone, 8f));
        return (run, mm.GetBoard()!);
    }

    private static GameBoardTutorialActionsController Start(GameRun run, BoardData data, Host host, int[] calls)
    {
        var step = run.Find("GameBoardScene").AddComponent<GameBoardTutorialActionsController>();
        step.Initialize(data, host, () => calls[0]++);
        return step;
    }

    private static EventData Payload(string id, params (string Key, object Value)[] keys)
    {
        var e = new EventData(id);
        foreach (var (k, v) in keys) e.Data[k] = v;
        return e;
    }

    [Fact]
    public void A_match_step_dims_the_board_lifts_the_taught_move_lets_only_it_be_swapped_and_calls_back_once()
    {
        var (run, board) = Level(1);
        using var _ = run;
        var host = new Host();
        var calls = new int[1];
        // An outline left by an earlier hint elsewhere: the step's own must go round its move.
        var elsewhere = board.MapData!.AllCells().Last(c => c.IsChip() && board.IsCellInActiveRect(c));
        board.MatchCore.CreateHintAroundCell(elsewhere, 1, true);
        var step = Start(run, new BoardData { condition = Condition.Match3, fader = true }, host, calls);
        run.Frames(40);

        Assert.True(TutorialGate.FaderIsActivated);
        Assert.Equal(new[] { false }, host.Blocks);
        var fader = EngineObject.FindObjectOfType<TutorialFaderBehaviour>();
        Assert.NotNull(fader);
        var cells = step.FrameCells.ToList();
        Assert.True(cells.Count >= 3, "the move and its match are lifted");
        var pair = cells.Where(c => c.selectedToMatch).ToList();
        Assert.Equal(2, pair.Count);
        foreach (var c in cells)
        {
            Assert.True(c.selectedByTutorial);
            Assert.Equal(new SortingGroup("UnderUIEffects", 3), c.ChipObject!.SortingGroup);
            Assert.Equal(new SortingGroup("UnderUIEffects", 1), c.BaseTileObject!.SortingGroup);
        }
        Assert.Same(pair[0], board.MatchCore.HintCell1);
        Assert.Contains(pair[0].Root.Children!, v => v.Name == "BaseTile_1_outline" && v.Active);
        if (!cells.Contains(elsewhere)) Assert.DoesNotContain(elsewhere.Root.Children ?? new(), v => v.Name == "BaseTile_1_outline");
        var outsider = board.MapData!.AllCells().First(c => c.IsChip() && !cells.Contains(c) && board.IsCellInActiveRect(c));
        Assert.False(board.MatchCore.CanSelect(outsider), "a cell outside the step takes no pointer");
        Assert.True(board.MatchCore.CanSelect(pair[0]));

        Assert.True(board.SwapCell(pair[0], pair[1]));
        run.Frames(2);
        Assert.Equal(1, calls[0]);
        Assert.Equal(new[] { false, true }, host.Blocks);
        Assert.False(TutorialGate.FaderIsActivated);
        Assert.All(cells, c => Assert.False(c.selectedByTutorial || c.selectedToMatch));
        Assert.All(cells, c => Assert.Null(c.BaseTileObject!.SortingGroup));

        // More qualifying events before the engine has removed the step: still one answer.
        EventManager.CallOnUsedMove(Payload("MatchBoard_UseMove", ("firstCell", pair[0]), ("secondCell", pair[1])));
        EventManager.CallOnUsedMove(Payload("MatchBoard_UseMove", ("firstCell", pair[1]), ("secondCell", pair[0])));
        Assert.Equal(1, calls[0]);
        Assert.True(step.Finished);
        run.Seconds(0.7f);
        Assert.Null(EngineObject.FindObjectOfType<TutorialFaderBehaviour>());
        TutorialGate.GameplayIsBlocked = false;
    }

    [Fact]
    public void A_match_step_without_a_fader_ends_as_it_starts()
    {
        var (run, _) = Level(1);
        using var __ = run;
        var calls = new int[1];
        Start(run, new BoardData { condition = Condition.Match3, fader = false }, new Host(), calls);
        Assert.Equal(1, calls[0]);
        Assert.False(TutorialGate.FaderIsActivated);
        Assert.Null(EngineObject.FindObjectOfType<TutorialFaderBehaviour>());
    }

    public static TheoryData<Condition, string, string, object, object> EndCases => new()
    {
        // condition, event, key, a value that does not end it, the value that does
        { Condition.CaveUnlocked, nameof(EventManager.OnMoveToBoardEvent), "BoardId", 1, 2 },
        { Condition.PortalUnlocked, nameof(EventManager.OnMoveToBoardEvent), "BoardId", 2, 1 },
        { Condition.BattleMatch4, nameof(EventManager.OnMoveToBoardEvent), "BoardId", 0, 1 },
        { Condition.ObstaclePopUp, nameof(EventManager.OnHidePopUpEvent), "popUpId", 3, 0 },
        { Condition.ObstacleUnlock, nameof(EventManager.OnObstacleWasUnlockedEvent), "obstacleId", 9, 4 },
        { Condition.ObstacleUnlock, nameof(EventManager.OnObstacleMoveButtonClickedEvent), "obstacleId", 9, 4 },
        { Condition.CollectItem, nameof(EventManager.OnObstacleItemCollectedEvent), "itemName", "TradeTicket", "PhoenixFeather" },
        { Condition.TreasureChest, nameof(EventManager.OnShowTreasureChestPopupEvent), "chestId", "", "" },
        { Condition.GemOnBoard, nameof(EventManager.OnHideWindowEvent), "activeClicksCatcher", "", "" },
    };

    private static void Raise(string name, EventData e)
    {
        switch (name)
        {
            case nameof(EventManager.OnMoveToBoardEvent): EventManager.CallOnMoveToBoardEvent(e); break;
            case nameof(EventManager.OnHidePopUpEvent): EventManager.CallOnHidePopUpEvent(e); break;
            case nameof(EventManager.OnObstacleWasUnlockedEvent): EventManager.CallOnObstacleWasUnlockedEvent(e); break;
            case nameof(EventManager.OnObstacleMoveButtonClickedEvent): EventManager.CallOnObstacleMoveButtonClickedEvent(e); break;
            case nameof(EventManager.OnObstacleItemCollectedEvent): EventManager.CallOnObstacleItemCollectedEvent(e); break;
            case nameof(EventManager.OnBlowSpecialChipEvent): EventManager.CallOnBlowSpecialChipEvent(e); break;
            case nameof(EventManager.OnShowTreasureChestPopupEvent): EventManager.CallOnShowTreasureChestPopupEvent(e); break;
            case nameof(EventManager.OnHideWindowEvent): EventManager.CallOnHideWindowEvent(e); break;
        }
    }

    [Fact]
    public void Each_waiting_step_ends_on_its_own_event_only_and_answers_once()
    {
        var (run, _) = Level(1);
        using var __ = run;
        foreach (var row in EndCases)
        {
            var (condition, ev, key, wrong, right) = ((Condition)row[0], (string)row[1], (string)row[2], row[3], row[4]);
            var calls = new int[1];
            // A battle step without a fader would end as it starts; this level has none of its cells, so it waits.
            var data = new BoardData { condition = condition, obstacleID = 4, fader = condition == Condition.BattleMatch4, itemType = Cobbleroam.Profile.GameData.ItemType.PhoenixFeather };
            var step = Start(run, data, new Host(), calls);
            if (!(ev is nameof(EventManager.OnShowTreasureChestPopupEvent) or nameof(EventManager.OnHideWindowEvent)))
            {
                Raise(ev, Payload(ev, (key, wrong)));
                Assert.True(calls[0] == 0, $"{condition}: {key}={wrong} ends it");
            }
            else
            {
                Raise(ev, Payload(ev));
                Assert.True(calls[0] == 0, $"{condition}: a payload without {key} ends it");
            }
            Raise(ev, Payload(ev, (key, right)));
            Raise(ev, Payload(ev, (key, right)));
            Assert.True(calls[0] == 1, $"{condition}: {calls[0]} answers to {key}={right}");
            EngineObject.Destroy(step);
            run.Frames(1);
        }
    }

    [Fact]
    public void A_board_step_taken_away_before_its_end_leaves_the_board_undimmed_and_every_cell_free()
    {
        var (run, board) = Level(1);
        using var __ = run;
        var calls = new int[1];
        var step = Start(run, new BoardData { condition = Condition.Match3, fader = true }, new Host(), calls);
        Assert.True(run.Until(() => TutorialGate.FaderIsActivated, 3f));
        Assert.Contains(board.MapData!.AllCells(), c => c.selectedByTutorial);
        EngineObject.Destroy(step);
        run.Frames(2);
        Assert.False(TutorialGate.FaderIsActivated, "the board stays dimmed");
        Assert.DoesNotContain(board.MapData!.AllCells(), c => c.selectedByTutorial);
        Assert.Contains(board.MapData!.AllCells(), c => board.IsCellInActiveRect(c) && board.MatchCore.CanSelect(c));
        Assert.Equal(0, calls[0]);
    }

    [Fact]
    public void The_cave_lesson_ends_when_the_view_moves_into_the_levels_cave_whatever_its_area()
    {
        var (run, board) = LessonsSeen(10);
        using var __ = run;
        var cave = board.MatchBoardData.AreaData.Single(a => a.Value.BoardType == BoardType.Cave).Key;
        Assert.NotEqual(2, cave);
        var calls = new int[1];
        Start(run, new BoardData { condition = Condition.CaveUnlocked }, new Host(), calls);
        EventManager.CallOnMoveToBoardEvent(Payload(nameof(EventManager.OnMoveToBoardEvent), ("BoardId", 0)));
        Assert.Equal(0, calls[0]);
        EventManager.CallOnMoveToBoardEvent(Payload(nameof(EventManager.OnMoveToBoardEvent), ("BoardId", cave)));
        Assert.Equal(1, calls[0]);
    }

    [Fact]
    public void The_battle_lesson_started_on_the_opponents_turn_dims_the_board_only_once_the_opponent_has_moved()
    {
        var (run, board) = LessonsSeen(13);
        using var __ = run;
        Assert.True(run.Until(() => LevelFlowTests.Waiting(board), 10f));
        var area = board.MatchBoardData.AreaData.Single(a => a.Value.BattleData.IsBattle).Key;
        Cobbleroam.Level.Battles.BattleAutoPlay.OpenArea(board, area);
        board.MoveCameraToArea(area, true, 1f);
        Cobbleroam.Level.Caves.CaveBattleWindowUIController? intro = null;
        Assert.True(run.Until(() => (intro = EngineObject.FindObjectOfType<Cobbleroam.Level.Caves.CaveBattleWindowUIController>()) is { Active: true }, 4f), "no battle intro");
        intro!.Inner!.ButtonBattleOnClick();
        var battle = board.MatchBoardData.AreaData[area].BattleData;
        Assert.True(run.Until(() => battle.ActiveBattlePlayer == BattlePlayer.Player && LevelFlowTests.Waiting(board) && !board.IsCameraMoving, 10f));
        // The board's arrival in the battle is announced a few seconds after the view moved.
        run.Seconds(4.5f);
        // The player has just moved: the opponent's turn comes.
        Assert.True(new AutoPlayer(3).TryMove(board));
        var calls = new int[1];
        Start(run, new BoardData { condition = Condition.BattleMatch4, fader = true }, new Host(), calls);
        Assert.True(run.Until(() => battle.ActiveBattlePlayer == BattlePlayer.Enemy && board.IsCalm, 5f), "the opponent's turn did not come");
        Assert.False(TutorialGate.FaderIsActivated, "the board is dimmed on the opponent's turn");
        Assert.True(run.Until(() => battle.ActiveBattlePlayer == BattlePlayer.Player, 20f), "the opponent never moved under the lesson");
        Assert.True(run.Until(() => TutorialGate.FaderIsActivated, 10f), "the lesson did not dim the board on the player's turn: calls " + calls[0] + " calm " + board.IsCalm + " moved " + board.IsPlayerMadeMoveInBattle() + " turn " + battle.ActiveBattlePlayer + " finished " + battle.Finished + " area " + board.MatchBoardData.ActiveArea + "\n" + string.Join("\n", run.Log.TakeLast(20)));
        var step = EngineObject.FindObjectOfType<GameBoardTutorialActionsController>()!;
        var pair = step.FrameCells.Take(2).ToList();
        Assert.All(pair, c => Assert.True(board.MatchCore.CanSelect(c) && c.AreaIndex == area));
        Assert.Equal(0, calls[0]);
    }

    [Fact]
    public void Fruitless_moves_open_the_hint_window_and_its_closing_ends_the_step()
    {
        var (run, board) = Level(1);
        using var __ = run;
        var host = new Host();
        var calls = new int[1];
        var data = new BoardData { condition = Condition.WithoutMatchedTiles, amountWithoutMatches = 3, tilesType = TileType.TT_LevelTile };
        data.uiForm.textID = "Tutor_Board_GoldHint";
        data.uiForm.contentType = TutorialNodeData.TutorialUIFormData.ContentType.onlyText;
        Start(run, data, host, calls);
        var a = board.MapData!.GetCell(3, 3)!;
        var b = board.MapData.GetCell(4, 3)!;
        EventData Swap() => Payload("MatchBoard_UseMove", ("firstCell", a), ("secondCell", b));
        EventManager.CallOnUsedMove(Swap());
        EventManager.CallOnUsedMove(Swap());
        EventManager.CallOnTileTriggered(Payload("GetTileAction", ("tileType", TileType.TT_LevelTile)));
        EventManager.CallOnUsedMove(Swap());
        EventManager.CallOnUsedMove(Swap());
        Assert.DoesNotContain("window", host.Asked);
        EventManager.CallOnUsedMove(Swap());
        Assert.Equal(new[] { "window" }, host.Asked);
        run.Seconds(0.6f);
        var window = host.Window!;
        Assert.Equal(0f, ((RectTransform)window.form!.transform).anchoredPosition.y, 1);
        Assert.Equal(0, calls[0]);
        run.Click(window.form.gameObject);
        run.Seconds(0.6f);
        Assert.Equal(1, calls[0]);
    }

    [Fact]
    public void A_bomb_step_lifts_the_bomb_and_its_neighbours_and_ends_on_the_blast_only()
    {
        var (run, board) = Level(1);
        using var __ = run;
        var bomb = board.MapData!.AllCells().First(c => c.IsChip() && board.IsCellInActiveRect(c) && c.BoardPos.x > 0 && c.BoardPos.y > 0);
        bomb.ChipType = ChipType.Bomb;
        bomb.UpdateChipObject();
        var host = new Host();
        var calls = new int[1];
        var step = Start(run, new BoardData { condition = Condition.MatchBomb, fader = true }, host, calls);
        Assert.Same(bomb, step.FrameCells[0]);
        Assert.True(step.FrameCells.Count >= 3);
        Assert.True(TutorialGate.FaderIsActivated);
        Assert.All(step.FrameCells, c => Assert.True(c.selectedByTutorial));
        var neighbour = step.FrameCells[1];
        EventManager.CallOnUsedMove(Payload("MatchBoard_UseMove", ("firstCell", bomb), ("secondCell", neighbour)));
        Assert.Equal(0, calls[0]);
        EventManager.CallOnBlowSpecialChipEvent(Payload("OnBlowSpecialChipEvent", ("chip", "special_chip")));
        EventManager.CallOnBlowSpecialChipEvent(Payload("OnBlowSpecialChipEvent", ("chip", "special_chip")));
        Assert.Equal(1, calls[0]);
        Assert.Equal(new[] { false, true }, host.Blocks);
        TutorialGate.GameplayIsBlocked = false;
    }
}
