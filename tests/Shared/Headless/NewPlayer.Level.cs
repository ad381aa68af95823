using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Guidance.Arrows;
using Cobbleroam.Guidance.Tutorials;
using Cobbleroam.Level;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Tests.Frame.Windows;
using BoardCondition = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Tests.Guidance;

/// <summary>
/// The level screen as a player answers it: the lessons' steps first (the tip window's button, the raised pair, the
/// power-up the demonstration shows, the popup or the arrow's target), then the level's side actions and the bot's
/// moves; the results window, and after a loss the retry.
/// </summary>
internal sealed partial class NewPlayer
{
    private MatchManager? _mm, _retried;
    private MatchBoard? _board;
    private LevelAutoPlay? _sides;
    private AutoPlayer? _bot;
    private int _attempts, _attemptsLevel, _drags;
    private object? _dragged;
    private bool _ended;
    private object? _seen;
    private int _seenFrames;
    private int _busyFrames;
    private int _idleFrames, _heldFrames, _caveWaitFrames, _finishWaitFrames;
    private (Consts.TutorialNames Name, int Step) _levelLesson = (Consts.TutorialNames.none, -1);

    /// <summary>How each attempt at a level ended, in order: a loss is an end too, and the player then retries.</summary>
    public readonly List<(int Level, bool Won)> Ends = new();

    /// <summary>Each power-up the player dropped on the board during a demonstration, with the lesson and level.</summary>
    public readonly List<(string Lesson, int Level)> PowerUpsDropped = new();

    /// <summary>Lessons that still ran or waited in the queue when their level ended, with that level.</summary>
    public readonly List<(string What, int Level)> LeftRunning = new();

    /// <summary>Seconds of play with nothing a player could do on the level screen before the run counts as stuck.</summary>
    public float StuckAfter = 120f;

    public static MainTutorialsManager? Engine => GameManager.InstanceIfExists?.projectHelper?.tutorialsManager as MainTutorialsManager;

    private void LeftLevel()
    {
        _sides?.Dispose();
        _sides = null;
        _board = null;
        _mm = null;
        _ended = false;
        _seen = null;
        _idleFrames = _busyFrames = _heldFrames = _caveWaitFrames = _finishWaitFrames = 0;
        _levelLesson = (Consts.TutorialNames.none, -1);
    }

    private void LevelStep()
    {
        var run = Run;
        // A retry loads the level screen again over the same scene name.
        if (_board != null && (_board.BoardState == GameBoardState.GBS_Unloading || !ReferenceEquals(EngineObject.FindObjectOfType<MatchManager>(), _mm))) LeftLevel();
        if (_board == null)
        {
            var mm = EngineObject.FindObjectOfType<MatchManager>();
            // The level left by a retry stays up while the new one loads: it is not played again.
            if (mm == null || ReferenceEquals(mm, _retried) || !mm.MapInitialized || !mm.LevelIntroIsDone) return;
            _mm = mm;
            _board = mm.GetBoard()!;
            _sides = new LevelAutoPlay(_board, inScene: true);
            _battlesSought.Clear();
            _seekFrames = 0;
            // Each attempt plays differently, as a player's would.
            if (_attemptsLevel != Level) (_attemptsLevel, _attempts) = (Level, 0);
            // The level ends by the game's own buttons (Finish below), not the bot's shortcut.
            _bot = new AutoPlayer(Level * 31 + _attempts++) { PressesFinish = false };
        }
        NoteLevelLesson();
        HeldByNoLesson();
        if (_busyFrames > 0) { _busyFrames--; return; }
        if (LevelEnd()) return;
        if (AnswerLesson()) return;
        if (Finish()) return;
        if (LevelFlowTests.Waiting(_board) && !run.Flow.IsSomeWindow() && ChestStep()) return;
        if (LevelFlowTests.Waiting(_board) && !run.Flow.IsSomeWindow() && (_sides!.TryAct() || _bot!.TryMove(_board))) { Acted(0); return; }
        Idle();
    }

    private readonly Dictionary<Cobbleroam.Mechanics.Treasures.TreasureChest, int> _chestTries = new();

    /// <summary>
    /// A chest in sight whose key the player holds is opened as a player does it: the pointer rests on the chest
    /// until its popup comes, then the popup's button. A chest whose popup does not come after a few rests is left.
    /// </summary>
    private bool ChestStep()
    {
        var board = _board!;
        if (board.GetStrategy<Cobbleroam.Mechanics.Treasures.TreasureChestStrategy>() is not { } chests) return false;
        var popup = EngineObject.FindObjectOfType<Cobbleroam.Mechanics.Treasures.TreasureChestPopUpUIController>(true);
        if (popup is { IsShown: true, ButtonUsable: true } && popup.transform.Find("TCButtonOk") is { } ok)
        {
            if (Pause(popup, 0.5f)) return true;
            Run.Click(ok.gameObject);
            Note("chest opened");
            Acted(30);
            return true;
        }
        var p = GameManager.Player!;
        var chest = chests.Chests.FirstOrDefault(c => !c.IsOpened && p.GetItemsCount(c.Key) > 0 && _chestTries.GetValueOrDefault(c) < 5
            && board.GetCell(c.Pos) is { } cell && cell.AreaIndex == board.MatchBoardData.ActiveArea && cell.ChestObject is { Active: true }
            && !cell.IsChip() && board.IsCellInActiveRect(cell));
        if (chest == null) return false;
        _chestTries[chest] = _chestTries.GetValueOrDefault(chest) + 1;
        Run.Backend.MovePointer(CellScreen(board.GetCell(chest.Pos)!));
        Acted(40);
        return true;
    }

    /// <summary>The board's block is a lesson's: held for long with no lesson running or queued, nothing will lift it.</summary>
    private void HeldByNoLesson()
    {
        var m = Engine;
        var held = TutorialGate.GameplayIsBlocked && m?.CurrentTutorial == null && (m?.Queue.Count ?? 0) == 0;
        _heldFrames = held ? _heldFrames + 1 : 0;
        Assert.True(_heldFrames < 10 * 60, "the board stays blocked with no lesson running: " + LessonWhere());
    }

    private void Idle()
    {
        if (++_idleFrames > StuckAfter * 60f) Assert.Fail("the player can do nothing for " + StuckAfter + " s: " + Where());
    }

    /// <summary>
    /// The level tiles cleared outside a cave or a running battle: the player finishes by the finish window's button
    /// or the completion bar's, as the game offers them (the bot's own shortcut is not a player's).
    /// </summary>
    private bool Finish()
    {
        var board = _board!;
        var side = board.MatchBoardData.ActiveAreaData is { BoardType: BoardType.Cave } or { BoardType: BoardType.Battle, BattleData: { IsBattle: true, Finished: false } };
        var window = Run.Flow.GetFormFromID(UIConsts.FORM_ID.FINISHLEVEL_WINDOW);
        // The finish window also comes when the last move cleared the last tile.
        var offered = window is { activeInHierarchy: true } && window.GetComponent<BaseUIController>() is { IsHiding: false };
        if (!offered && (board.BoardState != GameBoardState.GBS_LevelTilesCleared || side)) return false;
        // A player told to go into the cave does so once its entrance is open, before finishing.
        if (Engine?.GBTutorialController is { Finished: false } && Engine.CurrentAction?.gameBoardData.condition == BoardCondition.CaveUnlocked
            && CaveOpen(board, offered))
        {
            if (offered)
            {
                var keep = window!.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.name == "KeepPlayButton")?.gameObject;
                if (keep != null && TopAt(keep) == keep && !Pause(keep, 0.5f)) { Run.Click(keep); Acted(30); }
                else Idle();
            }
            else if (LevelFlowTests.Waiting(board) && !Run.Flow.IsSomeWindow() && _sides!.TryAct()) Acted(0);
            else Idle();
            return true;
        }
        // A player holding a battle quest fights the level's battle before finishing, once its entrance can be opened.
        if (BattleWanted(board))
        {
            if (offered)
            {
                var keep = window!.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.name == "KeepPlayButton")?.gameObject;
                if (keep != null && TopAt(keep) == keep && !Pause(keep, 0.5f)) { Run.Click(keep); Acted(30); }
                else Idle();
            }
            else if (LevelFlowTests.Waiting(board) && !Run.Flow.IsSomeWindow() && _sides!.TryAct()) Acted(0);
            else Idle();
            return true;
        }
        // A player holding a quest for badges plays on after the level tiles, while moves are left, to clear the rest.
        if (BadgeWanted(board))
        {
            if (!offered) return false;
            var keep = window!.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.name == "KeepPlayButton")?.gameObject;
            if (keep != null && TopAt(keep) == keep && !Pause(keep, 0.5f)) { Run.Click(keep); Acted(30); }
            else Idle();
            return true;
        }
        var button = offered
            ? window!.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.name == "FinishLevelButton")?.gameObject
            : EngineObject.FindObjectsOfType<Transform>().FirstOrDefault(t => t.name == "FinishButton" && t.gameObject.activeInHierarchy
                && t.GetComponentInParent<Cobbleroam.Level.Screen.LevelCompletionBar>() is { IsShown: true, IsMoving: false })?.gameObject;
        if (button == null || TopAt(button) != button)
        {
            // Nothing offered to finish with (yet): after a while the player plays on.
            if (++_finishWaitFrames < 15 * 60) { Idle(); return true; }
            return false;
        }
        _finishWaitFrames = 0;
        if (Pause(button, 0.5f)) return true;
        Run.Click(button);
        Acted(30);
        return true;
    }

    /// <summary>Whether the player fights a level's battle before finishing while an accepted quest asks for a battle won.</summary>
    public bool FightsForQuests { get; set; }

    private readonly HashSet<int> _battlesSought = new();
    private int _seekFrames;

    /// <summary>
    /// A battle of this level not yet fought this attempt, its entrance open or its tool held, while a quest asks for a
    /// won battle. Each battle is gone into once an attempt; one the bot cannot get into is given up after a while.
    /// </summary>
    private bool BattleWanted(MatchBoard board)
    {
        if (!FightsForQuests) return false;
        var level = board.MatchBoardData;
        if (level.ActiveAreaData is { BoardType: BoardType.Battle }) { _battlesSought.Add(level.ActiveArea); return false; }
        if (!GameManager.Player!.CurrentQuests.Any(q => q.Accepted
                && q.QuestData.Requirements.Any(t => t.RequirementType == QuestsSO.QuestRequirement.WinBattles && !t.Completed))) return false;
        var obstacles = board.GetStrategy<ObstaclesStrategy>();
        var open = level.AreaData.Where(kv => kv.Value.BattleData is { IsBattle: true, Finished: false } && !_battlesSought.Contains(kv.Key)
            && obstacles?.Records.FirstOrDefault(r => !r.IsPortal && (r.Id == kv.Key || r.ConnectedAreas.Contains(kv.Key))) is { } entrance
            && (entrance.Unlocked || entrance.CouldBeUnlocked(board.Profile))).Select(kv => kv.Key).ToList();
        if (open.Count == 0) return false;
        if (++_seekFrames > 30 * 60) { _battlesSought.UnionWith(open); return false; }
        return true;
    }

    /// <summary>Whether the player plays on for the badge after the level tiles while an accepted quest asks for badges.</summary>
    public bool PlaysForBadges { get; set; }

    private bool BadgeWanted(MatchBoard board)
    {
        var level = board.MatchBoardData;
        return PlaysForBadges && !level.BadgeStatistic.Badge && level.MoveCount > 2
               && GameManager.Player!.CurrentQuests.Any(q => q.Accepted
                   && q.QuestData.Requirements.Any(t => t.RequirementType == QuestsSO.QuestRequirement.FinishLevelComplete && !t.Completed));
    }

    /// <summary>An entrance of this area open, or about to light because its map has been found, and its cave not done.</summary>
    private bool CaveOpen(MatchBoard board, bool offered)
    {
        if (board.GetStrategy<Cobbleroam.Mechanics.Treasures.SecretCaveEntranceStrategy>() is not { } caves) return false;
        var mapFound = !board.MapData!.AllCells().Any(c => c.HiddenItem == GameData.ItemType.treasure_map);
        return caves.Entrances.Values.Any(e => e.EntryAreaIndex == board.MatchBoardData.ActiveArea
            && !(board.MatchBoardData.AreaData.TryGetValue(e.LinkedAreaIndex, out var cave) && cave.CaveData.Completed)
            && (e.State == Cobbleroam.Mechanics.Treasures.SecretCaveEntranceData.SecretCaveEntranceDataState.Unlocked
                || e.State == Cobbleroam.Mechanics.Treasures.SecretCaveEntranceData.SecretCaveEntranceDataState.Locked && mapFound && (offered || ++_caveWaitFrames < 20 * 60)));
    }

    private void Acted(int pause)
    {
        _idleFrames = 0;
        _busyFrames = pause;
    }

    // ---------------------------------------------------------------- the level's end

    private bool LevelEnd()
    {
        var run = Run;
        if (StatisticWindowUIController.Find() is { Opened: true } stats)
        {
            if (!_ended) Ended(true);
            if (ClaimReward()) return true;
            if (!stats.CanClose) { Acted(0); return true; }
            var ok = run.Find("OkButton");
            Assert.True(!Pause(stats, 30f) || TopAt(ok) == ok, "the results' OK button stays covered by " + TopAt(ok)?.name + ": " + LessonWhere());
            if (TopAt(ok) == ok) { run.Click(ok); Acted(30); }
            return true;
        }
        // The moves counter may bring the window up before the board's last cascade has failed it.
        if (run.Flow.GetFormFromID(UIConsts.FORM_ID.RESURRECT_WINDOW) is { activeInHierarchy: true } w
            && w.GetComponent<BaseUIController>() is { IsHiding: false })
        {
            // The moves counter may bring the window up before the last cascade has failed the board: the player's
            // answer waits for it (a retry tapped before that comes back to a level saved with no moves).
            if (Pause(w, 0.5f) || _board!.BoardState != GameBoardState.GBS_Failed && !Pause2(w, 5f)) return true;
            // Out of moves: the player's Boots if they have some, else moves for gems if they can pay, else the level again.
            var p = GameManager.Player!;
            var boots = p.PowerUpCounter != null && p.PowerUpCounter.TryGetValue(GameData.PowerUpType.Boots, out var n) && n > 0;
            var name = boots ? "UseBootsButton" : p.Gem >= ResurrectWindowUIController.GemsCost ? "BuyResurrectButton" : "RetryButton";
            if (w.transform.Find("ResurrectWindow/" + name) is not { } button || !button.gameObject.activeInHierarchy) { Idle(); return true; }
            if (name == "RetryButton" && !_ended) Ended(false);
            Note("out of moves: " + name);
            run.Click(button.gameObject);
            Acted(30);
            if (name == "RetryButton") { _retried = _mm; LeftLevel(); }
            return true;
        }
        return false;
    }

    private void Ended(bool won)
    {
        _ended = true;
        // The level played: a win has already moved the profile on to the next.
        Ends.Add((_attemptsLevel, won));
        if (Engine is { } m)
        {
            if (m.CurrentTutorial is { } t) LeftRunning.Add((t.tutorialName + " step " + m.CurrentActionID, _attemptsLevel));
            foreach (var q in m.Queue) LeftRunning.Add((q.tutorialName + " queued", _attemptsLevel));
        }
    }

    /// <summary>What a tap at the middle of an interface object lands on.</summary>
    private static GameObject? TopAt(GameObject target)
    {
        var hits = new List<RaycastResult>();
        EventSystem.current?.RaycastAll(new PointerEventData(EventSystem.current) { position = GameRun.ScreenPoint(target) }, hits);
        var top = hits.Count > 0 ? hits[0].gameObject : null;
        return top != null && top.transform.IsChildOf(target.transform) ? target : top;
    }

    /// <summary>A full chest in the results window offers its reward over the OK button: the player claims it.</summary>
    private bool ClaimReward()
    {
        if (StatisticWindowUIController.Find()?.RewardController is not { IsShowing: true } chest || !chest.gameObject.activeInHierarchy
            || chest.claimButton?.gameObject is not { activeInHierarchy: true } claim) return false;
        if (!Pause(chest, 1.5f) && TopAt(claim) == claim) { Run.Click(claim); Note("chest claimed"); Acted(30); }
        return true;
    }

    // ---------------------------------------------------------------- lessons

    private void NoteLevelLesson()
    {
        var m = Engine;
        var now = (m?.CurrentTutorial?.tutorialName ?? Consts.TutorialNames.none, m?.CurrentActionID ?? -1);
        if (now == _levelLesson) return;
        if (now.Item1 != Consts.TutorialNames.none && now.Item1 != _levelLesson.Name) Note(now.Item1.ToString());
        _levelLesson = now;
    }

    private object? _seen2;
    private int _seen2Frames;

    private bool Pause2(object what, float seconds)
    {
        if (!ReferenceEquals(_seen2, what)) { _seen2 = what; _seen2Frames = 0; }
        return ++_seen2Frames >= seconds * 60f;
    }

    /// <summary>A player's look before answering: true while the thing is new on screen.</summary>
    private bool Pause(object what, float seconds)
    {
        if (!ReferenceEquals(_seen, what)) { _seen = what; _seenFrames = 0; }
        return ++_seenFrames < seconds * 60f;
    }

    private bool AnswerLesson()
    {
        var m = Engine;
        if (ShownTip() is { } tip)
        {
            if (Pause(tip, 1f)) return true;
            // The window's own button where it shows one, else a tap on the window.
            if (tip.button is { activeInHierarchy: true } b && b.GetComponent<Button>() is { interactable: true }) Run.Click(b);
            else Run.Click(tip.form!.gameObject);
            Acted(20);
            return true;
        }
        if (ShownPopUp() is { } popup)
        {
            if (Pause(popup, 1f)) return true;
            var target = popup.localArrow?.GetComponent<SimpleArrow>()?.Target;
            if (popup.clickable || target == null) Run.Click(popup.popUpImg!.gameObject);
            else ClickTarget(target);
            Acted(20);
            return true;
        }
        if (EngineObject.FindObjectOfType<BasePowerUpsTutorial>() is { } demo && !demo.IsDestroyed) return AnswerDemo(demo);
        if (m?.GBTutorialController is { Finished: false } step && TutorialGate.FaderIsActivated) return AnswerBoardStep(step);
        if (m?.CurrentAction is { tutorialActionType: TutorialNodeData.TutorialActionType.ui } ui
            && ui.uiData.uiType == TutorialNodeData.TutorialUIData.TutorialUIType.arrow
            && EngineObject.FindObjectsOfType<SimpleArrow>().FirstOrDefault(a => a.IsShowing && a.Target != null) is { } arrow)
        {
            if (Pause(arrow, 1f)) return true;
            ClickTarget(arrow.Target!);
            Acted(20);
            return true;
        }
        // A lesson's tip on its way: the player reads it before touching the board again (the tip covers it once up).
        if (m?.CurrentAction is { tutorialActionType: TutorialNodeData.TutorialActionType.ui } tipStep
            && tipStep.uiData.uiType == TutorialNodeData.TutorialUIData.TutorialUIType.form && m.CurrentTutorial != null) return true;
        // A lesson that holds the board while nothing of it is up waits for its next step, which comes by itself.
        return TutorialGate.GameplayIsBlocked && m?.CurrentTutorial != null;
    }

    private static TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && w.formData != null
            && MathF.Abs(((RectTransform)w.form.transform).anchoredPosition.y - w.StopPosition.y) < 1f);

    private static SimpleInfoPopUp? ShownPopUp() =>
        EngineObject.FindObjectsOfType<SimpleInfoPopUp>().FirstOrDefault(p =>
            !p.startedHiding && p.popUpImg != null && p.popUpImg.gameObject.activeInHierarchy && p.canvasGroup is { alpha: > 0.99f });

    /// <summary>
    /// A dimmed board answered by what the step lifts: the raised pair dragged; else the gate's popup answered (its Use
    /// when it offers one, else a tap beside it) or the gate tapped; else the pointer rested on the arrow's target, then
    /// a tap on it. The step waits while the board still moves or is held.
    /// </summary>
    private bool AnswerBoardStep(GameBoardTutorialActionsController step)
    {
        var board = _board!;
        if (EngineObject.FindObjectOfType<ObstaclePopUpUIController>(true) is { } gatePopUp && gatePopUp.gameObject.activeInHierarchy)
        {
            if (Pause(gatePopUp, 1f)) return true;
            if (gatePopUp.UseEnabled) Run.Click(gatePopUp.transform.Find("ButtonOk")!.gameObject);
            else { Run.Backend.ClickAt(new Vector2(20f, 20f)); Run.Frames(3); }
            Acted(30);
            return true;
        }
        if (!LevelFlowTests.Waiting(board) || TutorialGate.GameplayIsBlocked) { Idle(); return true; }
        if (Pause(step, 0.8f)) return true;
        if (!ReferenceEquals(_dragged, step)) (_dragged, _drags) = (step, 0);
        Assert.True(++_drags <= 5, "the lesson's step does not end on what it lifts: " + LessonWhere()
            + "; raised " + string.Join(" ", step.FrameCells.Select(c => c.BoardPos + ":" + c.ChipType + "/" + c.ChipObject?.Name + (c.selectedByTutorial ? "*" : "") + (c.selectedToMatch ? "m" : ""))) + " finished " + step.Finished + "\n" + string.Join("\n", Run.Log.TakeLast(30)));
        var condition = Engine?.CurrentAction?.gameBoardData.condition;
        var arrow = EngineObject.FindObjectsOfType<SimpleArrow>().FirstOrDefault(a => a.IsShowing && a.Target != null);
        if (RaisedPair(board, step.FrameCells) is { } pair) Drag(pair.a, pair.b);
        else if (condition is BoardCondition.ObstaclePopUp or BoardCondition.ObstacleUnlock && step.FrameCells.Count > 0)
        {
            // The gate's cell on the player's side, nearest its middle.
            var cells = step.FrameCells;
            var (mx, my) = (cells.Average(c => c.BoardPos.x), cells.Average(c => c.BoardPos.y));
            var own = cells.Where(c => c.AreaIndex == board.MatchBoardData.ActiveArea).DefaultIfEmpty(cells[0])
                .OrderBy(c => Math.Abs(c.BoardPos.x - mx) + Math.Abs(c.BoardPos.y - my)).First();
            Run.Backend.ClickAt(CellScreen(own));
            Run.Frames(3);
        }
        else if (arrow != null)
        {
            var at = ScreenOf(arrow.Target!);
            if (_drags == 1) Run.Backend.MovePointer(at);
            else { Run.Backend.ClickAt(at); Run.Frames(3); }
        }
        else Assert.Fail("a dimmed board with nothing raised to swap and no arrow to follow: " + Where());
        Acted(60);
        return true;
    }

    private static (Cell a, Cell b)? RaisedPair(MatchBoard board, IReadOnlyList<Cell> cells)
    {
        foreach (var pick in new Func<Cell, bool>[] { c => c.selectedToMatch, c => c.selectedByTutorial })
        {
            var raised = cells.Where(c => pick(c) && board.MatchCore.CanSelect(c)).ToList();
            foreach (var a in raised)
                foreach (var b in raised)
                    if (a != b && Math.Abs(a.BoardPos.x - b.BoardPos.x) + Math.Abs(a.BoardPos.y - b.BoardPos.y) == 1 && board.MatchCore.CanSwap(a, b))
                        return (a, b);
        }
        return null;
    }

    /// <summary>The demonstration's power-up taken from its button and dropped on the board's middle.</summary>
    private bool AnswerDemo(BasePowerUpsTutorial demo)
    {
        var board = _board!;
        if (board.MouseState is BoardMousePowerUpState)
        {
            var cell = board.MapData!.AllCells().Where(c => c.IsChip() && board.IsCellInActiveRect(c))
                .OrderBy(c => Math.Abs(c.BoardPos.x - (board.ActiveRect.xMin + board.ActiveRect.xMax) / 2) + Math.Abs(c.BoardPos.y - (board.ActiveRect.yMin + board.ActiveRect.yMax) / 2))
                .First();
            var at = CellScreen(cell);
            Run.Backend.MovePointer(at).Wait(2).Press().Wait(2).Release();
            PowerUpsDropped.Add((Engine?.CurrentTutorial?.tutorialName.ToString() ?? "none", Level));
            Acted(40);
            return true;
        }
        if (!LevelFlowTests.Waiting(board) || Pause(demo, 2f)) return true;
        var path = demo.currentType == GameData.PowerUpType.Bomb ? BasePowerUpsTutorial.BombButtonPath : BasePowerUpsTutorial.LightningButtonPath;
        var button = TutorialLayers.FindUnderCanvas(path);
        Assert.True(button != null, "the demonstration's power-up button is not on the screen: " + LessonWhere());
        Run.Click(button!.gameObject);
        Acted(20);
        return true;
    }

    private Vector2 CellScreen(Cell c)
    {
        var p = Camera.main!.WorldToScreenPoint(_mm!.Presenter!.CellCentre(c.BoardPos));
        return new Vector2(p.x, p.y);
    }

    private void Drag(Cell a, Cell b)
    {
        var (from, to) = (CellScreen(a), CellScreen(b));
        Run.Backend.MovePointer(from).Press().Wait(2).MovePointer((from + to) / 2).Wait(1).MovePointer(to).Wait(2).Release();
    }

    /// <summary>A tap on what an arrow points at: an interface object by its middle, a board object where the camera shows it.</summary>
    private void ClickTarget(Transform target)
    {
        if (target is RectTransform) { Run.Click(target.gameObject); return; }
        Run.Backend.ClickAt(ScreenOf(target));
        Run.Frames(3);
    }

    private static Vector2 ScreenOf(Transform target)
    {
        if (target is RectTransform) return GameRun.ScreenPoint(target.gameObject);
        var p = Camera.main!.WorldToScreenPoint(target.position);
        return new Vector2(p.x, p.y);
    }

    /// <summary>The lesson, its step and the windows up, for a failure's message.</summary>
    public string LessonWhere()
    {
        var m = Engine;
        var step = m?.CurrentAction;
        var kind = step == null ? "none" : step.tutorialActionType switch
        {
            TutorialNodeData.TutorialActionType.gameBoard => "board " + step.gameBoardData.condition,
            TutorialNodeData.TutorialActionType.ui => "ui " + step.uiData.uiType + " waiting for " + step.uiData.callBack,
            TutorialNodeData.TutorialActionType.custom => "custom " + step.customTutorialData.customActionType,
            _ => step.tutorialActionType.ToString(),
        };
        return "level " + Level + " attempt " + _attempts + ", lesson " + (m?.CurrentTutorial?.tutorialName.ToString() ?? "none") + " step " + m?.CurrentActionID + " (" + kind + ")"
               + ", queued [" + string.Join(", ", m?.Queue.Select(n => n.tutorialName) ?? Array.Empty<Consts.TutorialNames>()) + "]"
               + ", window " + GameFlow.CurrentActiveWindowId + ", tip " + (ShownTip()?.formData?.textID ?? "none") + ", popup " + (ShownPopUp()?.text?.text ?? "none")
               + ", fader " + TutorialGate.FaderIsActivated + ", board blocked " + TutorialGate.GameplayIsBlocked
               + ", windows up " + Run.Flow.IsSomeWindow() + " top " + Run.Flow.TopShownWindow?.name
               + (_board == null ? "" : ", area " + _board.MatchBoardData.ActiveArea + " " + _board.MatchBoardData.ActiveAreaData?.BoardType
                  + (_board.MatchBoardData.ActiveAreaData is { BoardType: BoardType.Battle } b ? " battle " + b.BattleData.IsBattle + " turn " + b.BattleData.ActiveBattlePlayer + " moved " + _board.IsPlayerMadeMoveInBattle() + " finished " + b.BattleData.Finished : "")
                  + " mouse " + _board.MouseState?.GetType().Name
               + " tiles " + _board.MatchBoardData.BadgeStatistic.ClearedLevelTiles + "/" + _board.MatchBoardData.BadgeStatistic.TotalLevelTiles
               + " all cleared " + _board.MatchBoardData.BadgeStatistic.AllCleared + " banner " + _board.MatchBoardData.GoldTilesClearedAnimShowed
               + " badge " + GameManager.Player?.GetBadgePoints()
               + (EngineObject.FindObjectOfType<Cobbleroam.Level.Screen.LevelCompletionBar>(true) is { } bar ? " bar shown " + bar.IsShown + " moving " + bar.IsMoving + " finish shown " + bar.FinishLevelWindowShowed : " no bar")
               + " camera moving " + _board.IsCameraMoving + ", board " + _board.BoardState + "/" + _board.PauseType + " calm " + _board.IsCalm + " moves " + _board.MatchBoardData.MoveCount);
    }
}
