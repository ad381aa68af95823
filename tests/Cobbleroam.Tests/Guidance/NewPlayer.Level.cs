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
    private MatchManager? _mm;
    private MatchBoard? _board;
    private LevelAutoPlay? _sides;
    private AutoPlayer? _bot;
    private int _attempts, _attemptsLevel, _drags;
    private object? _dragged;
    private bool _ended;
    private object? _seen;
    private int _seenFrames;
    private int _busyFrames;
    private int _idleFrames, _heldFrames, _caveWaitFrames;
    private (Consts.TutorialNames Name, int Step) _lesson = (Consts.TutorialNames.none, -1);

    /// <summary>How each attempt at a level ended, in order: a loss is an end too, and the player then retries.</summary>
    public readonly List<(int Level, bool Won)> Ends = new();

    /// <summary>Each power-up the player dropped on the board during a demonstration, with the lesson and level.</summary>
    public readonly List<(string Lesson, int Level)> PowerUpsDropped = new();

    /// <summary>Lessons that still ran or waited in the queue when their level ended, with that level.</summary>
    public readonly List<(string What, int Level)> LeftRunning = new();

    /// <summary>Seconds of play with nothing a player could do on the level screen before the run counts as stuck.</summary>
    public float StuckAfter = 120f;

    public static MainTutorialsManager? Lessons => GameManager.InstanceIfExists?.projectHelper?.tutorialsManager as MainTutorialsManager;

    private void LeftLevel()
    {
        _sides?.Dispose();
        _sides = null;
        _board = null;
        _mm = null;
        _ended = false;
        _seen = null;
        _idleFrames = _busyFrames = _heldFrames = _caveWaitFrames = 0;
        _lesson = (Consts.TutorialNames.none, -1);
    }

    private void LevelStep()
    {
        var run = Run;
        // A retry loads the level screen again over the same scene name.
        if (_board != null && (_board.BoardState == GameBoardState.GBS_Unloading || !ReferenceEquals(EngineObject.FindObjectOfType<MatchManager>(), _mm))) LeftLevel();
        if (_board == null)
        {
            var mm = EngineObject.FindObjectOfType<MatchManager>();
            if (mm == null || !mm.MapInitialized || !mm.LevelIntroIsDone) return;
            _mm = mm;
            _board = mm.GetBoard()!;
            _sides = new LevelAutoPlay(_board, inScene: true);
            // Each attempt plays differently, as a player's would.
            if (_attemptsLevel != Level) (_attemptsLevel, _attempts) = (Level, 0);
            _bot = new AutoPlayer(Level * 31 + _attempts++);
        }
        NoteLesson();
        HeldByNoLesson();
        if (_busyFrames > 0) { _busyFrames--; return; }
        if (LevelEnd() || OutOfMovesUnfailed()) return;
        if (AnswerLesson()) return;
        if (Finish()) return;
        if (LevelFlowTests.Waiting(_board) && !run.Flow.IsSomeWindow() && (_sides!.TryAct() || _bot!.TryMove(_board))) { Acted(0); return; }
        Idle();
    }

    /// <summary>The board's block is a lesson's: held for long with no lesson running or queued, nothing will lift it.</summary>
    private void HeldByNoLesson()
    {
        var m = Lessons;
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
        if (Lessons?.GBTutorialController is { Finished: false } && Lessons.CurrentAction?.gameBoardData.condition == BoardCondition.CaveUnlocked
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
        var button = offered
            ? window!.GetComponentsInChildren<Transform>().FirstOrDefault(t => t.name == "FinishLevelButton")?.gameObject
            : EngineObject.FindObjectsOfType<Transform>().FirstOrDefault(t => t.name == "FinishButton" && t.gameObject.activeInHierarchy
                && t.GetComponentInParent<Cobbleroam.Level.Screen.LevelCompletionBar>() is { IsShown: true, IsMoving: false })?.gameObject;
        if (button == null || TopAt(button) != button || Pause(button, 0.5f)) { Idle(); return true; }
        Run.Click(button);
        Acted(30);
        return true;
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
        if (_board!.BoardState == GameBoardState.GBS_Failed
            && run.Flow.GetFormFromID(UIConsts.FORM_ID.RESURRECT_WINDOW) is { activeInHierarchy: true } w
            && w.GetComponent<BaseUIController>() is { IsHiding: false })
        {
            if (!_ended) Ended(false);
            if (Pause(w, 0.5f)) return true;
            // Out of moves: a player tries the level again.
            run.Click(run.Find("RetryButton"));
            Acted(30);
            return true;
        }
        return false;
    }

    // ---------------------------------------------------------------- from the castle half's story run: out of moves on a board not marked failed

    /// <summary>
    /// The out-of-moves window also comes from the moves counter while the board still reads normal (level 19 of the
    /// story run): the player's Boots if they have some, else moves for gems if they can pay, else the level again.
    /// </summary>
    private bool OutOfMovesUnfailed()
    {
        if (_board!.BoardState == GameBoardState.GBS_Failed || _board.MatchBoardData.MoveCount > 0
            || Run.Flow.GetFormFromID(UIConsts.FORM_ID.RESURRECT_WINDOW) is not { activeInHierarchy: true } w
            || w.GetComponent<BaseUIController>() is not { IsHiding: false }) return false;
        if (!_ended) Ended(false);
        if (Pause(w, 0.5f)) return true;
        var p = GameManager.Player!;
        var boots = p.PowerUpCounter != null && p.PowerUpCounter.TryGetValue(GameData.PowerUpType.Boots, out var n) && n > 0;
        var button = Run.Find(boots ? "UseBootsButton" : p.Gem >= ResurrectWindowUIController.GemsCost ? "BuyResurrectButton" : "RetryButton");
        if (TopAt(button) == button) { Run.Click(button); Note("out of moves: " + button.name); Acted(30); }
        return true;
    }

    private void Ended(bool won)
    {
        _ended = true;
        // The level played: a win has already moved the profile on to the next.
        Ends.Add((_attemptsLevel, won));
        if (Lessons is { } m)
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

    // ---------------------------------------------------------------- until the castle half answers it: the stars chest's reward over the results

    private bool ClaimReward()
    {
        if (EngineObject.FindObjectsOfType<Cobbleroam.Rewards.SlotsRewardWindowUIController>().FirstOrDefault(w => w.gameObject.activeInHierarchy) is not { } reward
            || reward.claimButton?.gameObject is not { activeInHierarchy: true } claim) return false;
        if (!Pause(reward, 1.5f) && TopAt(claim) == claim) { Run.Click(claim); Acted(30); }
        return true;
    }

    // ---------------------------------------------------------------- lessons

    private void NoteLesson()
    {
        var m = Lessons;
        var now = (m?.CurrentTutorial?.tutorialName ?? Consts.TutorialNames.none, m?.CurrentActionID ?? -1);
        if (now == _lesson) return;
        if (now.Item1 != Consts.TutorialNames.none && now.Item1 != _lesson.Name) Note(now.Item1.ToString());
        _lesson = now;
    }

    /// <summary>A player's look before answering: true while the thing is new on screen.</summary>
    private bool Pause(object what, float seconds)
    {
        if (!ReferenceEquals(_seen, what)) { _seen = what; _seenFrames = 0; }
        return ++_seenFrames < seconds * 60f;
    }

    private bool AnswerLesson()
    {
        var m = Lessons;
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
        // A lesson that holds the board while nothing of it is up waits for its next step, which comes by itself.
        return TutorialGate.GameplayIsBlocked && m?.CurrentTutorial != null;
    }

    private static TutorialWindowController? ShownTip() =>
        EngineObject.FindObjectsOfType<TutorialWindowController>().FirstOrDefault(w =>
            w.form != null && w.form.gameObject.activeInHierarchy && !w.activatedAnimation && w.formData != null
            && ((RectTransform)w.form.transform).anchoredPosition.y < 1f);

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
        var condition = Lessons?.CurrentAction?.gameBoardData.condition;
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
        else Assert.Fail("a dimmed board with nothing raised to swap and no arrow to follow: " + LessonWhere());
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
            PowerUpsDropped.Add((Lessons?.CurrentTutorial?.tutorialName.ToString() ?? "none", Level));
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
        var m = Lessons;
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
                  + " mouse " + _board.MouseState?.GetType().Name + " camera moving " + _board.IsCameraMoving + ", board " + _board.BoardState + "/" + _board.PauseType + " calm " + _board.IsCalm + " moves " + _board.MatchBoardData.MoveCount);
    }
}
