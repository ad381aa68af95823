using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using BoardData = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData;
using Condition = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialGameBoardData.TutorialGameBoardCondition;
using Linked = Cobbleroam.Guidance.Tutorials.TutorialNodeData.TutorialArrowData.LinkedObjectType;
using TutorialGate = Cobbleroam.Board.Rules.TutorialGate;

namespace Cobbleroam.Guidance.Tutorials;

/// <summary>What a board step asks of the tutorial engine that started it.</summary>
public interface IBoardTutorialHost
{
    /// <summary>An arrow at the target, or none (the engine then logs and completes its step).</summary>
    GameObject? CreateArrow(Transform? target, TutorialNodeData.TutorialArrowData.ArrowType arrowType, Vector3 offset, bool isUI, bool tutorial);
    /// <summary>A fresh tutorial window.</summary>
    TutorialWindowController? GetNewTutorialWindow();
    /// <summary>The tutorial window the scene already has, or none.</summary>
    TutorialWindowController? SceneTutorialWindow { get; }
    /// <summary>An info popup at a world position of the interface canvas.</summary>
    SimpleInfoPopUp? CreateTutorialPopUp(Vector3 position, TutorialNodeData.TutorialPopUpData data, bool clickable);
    void BlockGameBoardGameplayByTutorial(bool block);
    Consts.TutorialNames GetCurrentTutorialName();
}

/// <summary>
/// A tutorial step on the match-3 board: dims the board, lifts the step's cells above the dark sheet, lets only
/// them be swapped, points at the target and listens to the board until the taught thing has happened; then puts
/// the cells back and calls back, once.
/// </summary>
public sealed class GameBoardTutorialActionsController : Behaviour, ITutorialCallback
{
    public const string FaderTemplatePath = "Prefabs/UI/tutorials/TutorialGameBoardFader";
    public const string ObstacleMoveButtonPath = "match_3_main_menu/ObstacleMoveButton";

    private Action? _callbackAction;
    private IBoardTutorialHost? mainTutorialsManager;
    private TutorialFaderBehaviour? tutorialFader;
    private Condition tutorialCondition;
    private int obstacleID;
    private GameObject? tutorialArrow;
    private BoardVisual? obstacleLock;
    private readonly string sortingLayerName = Consts.TUTORIAL_HINT_SORTING_LAYER;
    private int amountWithoutMoves;
    private SimpleInfoPopUp? currentInfoPopUp;
    private List<Cell> frameCells = new();
    private BoardData? _tutorialGameBoardData;
    private Arrows.SimpleArrow? _windowArrow;
    private TutorialWindowController? _hintWindow;
    private bool _finished;
    private readonly List<(string Name, EventController.MethodContainer Handler)> _handlers = new();

    public Action? ActionCallback { get => _callbackAction; set => _callbackAction = value; }

    /// <summary>Whether the step has called back; nothing more comes from it after that.</summary>
    public bool Finished => _finished;

    public IReadOnlyList<Cell> FrameCells => frameCells;

    public MatchManager? MatchManagerInstance => FindObjectOfType<MatchManager>();
    private MatchBoard? Board => MatchManagerInstance?.GetBoard();

    protected override void Awake()
    {
        Listen(nameof(EventManager.OnUsedMove), CheckActionFinish);
        Listen(nameof(EventManager.OnHidePopUpEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnObstacleWasUnlockedEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnObstacleItemCollectedEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnTileTriggered), CheckActionFinish);
        Listen(nameof(EventManager.OnIronBarsBrokeEvent), OnGridDestroyed);
        Listen(nameof(EventManager.OnBlowSpecialChipEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnMoveToBoardEvent), HandleNotClearedTutorial);
        Listen(nameof(EventManager.OnMoveToBoardEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnShowLevelTilesClearedNotify), HandleNotClearedTutorial);
        Listen(nameof(EventManager.OnObstacleMoveButtonClickedEvent), HandleNotClearedTutorial);
        Listen(nameof(EventManager.OnShowTreasureChestPopupEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnHideWindowEvent), CheckActionFinish);
        Listen(nameof(EventManager.OnShowObstacleMoveButtonEvent), ActiveMovingToNextBoard);
        Listen(nameof(EventManager.OnObstacleMoveButtonClickedEvent), CheckActionFinish);
    }

    protected override void OnDestroy()
    {
        _callbackAction = null;
        // Taken away before its end (its step was completed for it, or a more important lesson came): the dimmed
        // board, the raised cells and the arrow go with it, or the board would take no swap but theirs for good.
        if (!_finished) FinishAction();
        foreach (var (name, h) in _handlers) Subscribe(name, h, false);
        _handlers.Clear();
        Debug.Log("GAME BOARD TUTORIALS MANAGER HAS BEEN DESTROYED!");
    }

    private void Listen(string name, EventController.MethodContainer handler)
    {
        _handlers.Add((name, handler));
        Subscribe(name, handler, true);
    }

    private static void Subscribe(string name, EventController.MethodContainer h, bool on)
    {
        switch (name)
        {
            case nameof(EventManager.OnUsedMove): if (on) EventManager.OnUsedMove += h; else EventManager.OnUsedMove -= h; break;
            case nameof(EventManager.OnHidePopUpEvent): if (on) EventManager.OnHidePopUpEvent += h; else EventManager.OnHidePopUpEvent -= h; break;
            case nameof(EventManager.OnObstacleWasUnlockedEvent): if (on) EventManager.OnObstacleWasUnlockedEvent += h; else EventManager.OnObstacleWasUnlockedEvent -= h; break;
            case nameof(EventManager.OnObstacleItemCollectedEvent): if (on) EventManager.OnObstacleItemCollectedEvent += h; else EventManager.OnObstacleItemCollectedEvent -= h; break;
            case nameof(EventManager.OnTileTriggered): if (on) EventManager.OnTileTriggered += h; else EventManager.OnTileTriggered -= h; break;
            case nameof(EventManager.OnIronBarsBrokeEvent): if (on) EventManager.OnIronBarsBrokeEvent += h; else EventManager.OnIronBarsBrokeEvent -= h; break;
            case nameof(EventManager.OnBlowSpecialChipEvent): if (on) EventManager.OnBlowSpecialChipEvent += h; else EventManager.OnBlowSpecialChipEvent -= h; break;
            case nameof(EventManager.OnMoveToBoardEvent): if (on) EventManager.OnMoveToBoardEvent += h; else EventManager.OnMoveToBoardEvent -= h; break;
            case nameof(EventManager.OnShowLevelTilesClearedNotify): if (on) EventManager.OnShowLevelTilesClearedNotify += h; else EventManager.OnShowLevelTilesClearedNotify -= h; break;
            case nameof(EventManager.OnObstacleMoveButtonClickedEvent): if (on) EventManager.OnObstacleMoveButtonClickedEvent += h; else EventManager.OnObstacleMoveButtonClickedEvent -= h; break;
            case nameof(EventManager.OnShowTreasureChestPopupEvent): if (on) EventManager.OnShowTreasureChestPopupEvent += h; else EventManager.OnShowTreasureChestPopupEvent -= h; break;
            case nameof(EventManager.OnHideWindowEvent): if (on) EventManager.OnHideWindowEvent += h; else EventManager.OnHideWindowEvent -= h; break;
            case nameof(EventManager.OnShowObstacleMoveButtonEvent): if (on) EventManager.OnShowObstacleMoveButtonEvent += h; else EventManager.OnShowObstacleMoveButtonEvent -= h; break;
        }
    }

    // ---- preparing ----

    public void Initialize(BoardData data, IBoardTutorialHost manager, Action callback)
    {
        _tutorialGameBoardData = data;
        mainTutorialsManager = manager;
        _callbackAction = callback;
        tutorialCondition = data.condition;
        var board = Board;
        if (board == null) { SendCallback(); return; }
        // A match step started while the last move still falls would find no move to teach: it waits for the
        // board to settle. In a battle it waits for the player's turn too: the dimmed board takes no swap but the
        // raised pair's, so the opponent could never make its move.
        if (data.fader && tutorialCondition is Condition.MatchAmphora or Condition.MatchBomb && !(Ready(board) && HasPiece(board)))
        {
            StartCoroutine(PrepareWhenPieceSettles(board));
            return;
        }
        if (data.fader && IsMatchStep(tutorialCondition) && !Ready(board)) { StartCoroutine(PrepareWhenCalm(board)); return; }
        Prepare(board, data);
    }

    private static bool IsMatchStep(Condition c) => c is Condition.Match3 or Condition.Match4 or Condition.Match5 or Condition.MatchGoldTiles
        or Condition.MatchAmphora or Condition.MatchBomb or Condition.MatchChains or Condition.MatchRocks or Condition.BattleMatch4;

    private System.Collections.IEnumerator PrepareWhenCalm(MatchBoard board)
    {
        while (board != null && !Ready(board)) yield return null;
        if (board != null && !_finished) Prepare(board, _tutorialGameBoardData!);
    }

    /// <summary>How many settled frames a special piece's step waits for its piece before it goes on without it.</summary>
    public const int PieceWaitFrames = 30;

    /// <summary>
    /// A special piece's step that follows the run making it starts as that run is swapped, before the piece
    /// exists: it waits until the piece is on the settled board (or the board stays settled without one).
    /// </summary>
    private System.Collections.IEnumerator PrepareWhenPieceSettles(MatchBoard board)
    {
        var settled = 0;
        while (board != null && settled < PieceWaitFrames)
        {
            yield return null;
            if (!Ready(board)) { settled = 0; continue; }
            if (HasPiece(board)) break;
            settled++;
        }
        if (board != null && !_finished) Prepare(board, _tutorialGameBoardData!);
    }

    private bool HasPiece(MatchBoard board) =>
        board.MatchCore.GetSpecialChipMoves(tutorialCondition == Condition.MatchAmphora ? ChipType.Amphora : ChipType.Bomb) != null;

    private static bool Ready(MatchBoard board) =>
        board.IsCalm && !(board.MatchBoardData.ActiveAreaData is { BoardType: BoardType.Battle, BattleData: { IsBattle: true, Finished: false } battle }
                          && (battle.ActiveBattlePlayer != BattlePlayer.Player || board.IsPlayerMadeMoveInBattle()));

    private void Prepare(MatchBoard board, BoardData data)
    {
        switch (tutorialCondition)
        {
            case Condition.Match3: case Condition.Match4: case Condition.Match5: case Condition.MatchGoldTiles:
            case Condition.MatchAmphora: case Condition.MatchBomb: case Condition.MatchChains: case Condition.MatchRocks:
                if (!data.fader) { SendCallback(); return; }
                CollectCells(board);
                CreateFader();
                ConfigureCells(board);
                if (tutorialCondition is Condition.MatchAmphora or Condition.MatchBomb) ShowPieceNote(board, data);
                break;
            case Condition.ObstaclePopUp:
            case Condition.ObstacleUnlock:
                board.activeMovingThroughAreas = false;
                // Kept without a fader too: an unlock step waits for this obstacle whether or not it dims the board.
                obstacleID = data.obstacleID;
                if (data.fader && Obstacle(board, data.obstacleID) is { } o)
                {
                    frameCells = new List<Cell>(o.Cells);
                    board.MoveCameraToPos(o.Center, true, 0f, 0f, 0f, 0.85f);
                    CreateFader();
                    ConfigureCells(board);
                }
                if (tutorialCondition == Condition.ObstaclePopUp)
                {
                    if (data.arrow && tutorialArrow == null)
                        MakeArrow(data.tutorialArrowData.linkedObjectType == Linked.ObstacleLock ? LockTransform(board, data.obstacleID) : null, false);
                    else if (!data.arrow) obstacleLock = GetObstacleLockObjectById(board, data.obstacleID);
                    UiOff(data);
                }
                else
                {
                    FixBlueEffect(board);
                    UiOff(data);
                    if (!data.arrow) obstacleLock = GetObstacleLockObjectById(board, data.obstacleID);
                    else if (tutorialArrow == null)
                        switch (data.tutorialArrowData.linkedObjectType)
                        {
                            case Linked.Obstacle: MakeArrow(null, false); break;
                            case Linked.ObstacleLock: MakeArrow(LockTransform(board, data.obstacleID), false); break;
                            case Linked.ObstacleMoveButton: MakeArrow(UiObject(ObstacleMoveButtonPath), true); break;
                        }
                }
                break;
            case Condition.CaveUnlocked:
                if (data.fader) { CollectCells(board); CreateFader(); ConfigureCells(board); }
                UiOff(data);
                if (data.arrow && tutorialArrow == null)
                    MakeArrow(data.tutorialArrowData.linkedObjectType == Linked.Cave ? CellTransform(FirstFrameCell()) : null, false);
                break;
            case Condition.PortalUnlocked:
                mainTutorialsManager?.SceneTutorialWindow?.ShowWindow(data.uiForm);
                if (data.fader) { CollectCells(board); CreateFader(); ConfigureCells(board); }
                if (data.uiForm.containsArrow && tutorialArrow == null)
                    MakeArrow(data.uiForm.linkedArrow.linkedObjectType == Linked.Portal ? CellTransform(board.GetCell(40, 14)) : null, false, data.uiForm.linkedArrow);
                break;
            case Condition.TreasureChest:
                if (data.fader) { CollectCells(board); CreateFader(); ConfigureCells(board); }
                if (data.arrow && tutorialArrow == null)
                    MakeArrow(data.tutorialArrowData.linkedObjectType == Linked.TreasureChest ? CellTransform(board.GetCell(10, 4)) : null, false);
                UiOff(data);
                break;
            case Condition.GemOnBoard:
                mainTutorialsManager?.SceneTutorialWindow?.ShowWindow(data.uiForm);
                if (data.uiForm.containsArrow && tutorialArrow == null)
                {
                    Transform? target = null;
                    if (data.uiForm.linkedArrow.linkedObjectType == Linked.Gem) { CollectCells(board); target = CellTransform(FirstFrameCell()); }
                    MakeArrow(target, false, data.uiForm.linkedArrow);
                }
                UiOff(data);
                break;
            case Condition.BattleMatch4:
                if (!data.fader) { SendCallback(); return; }
                CollectCells(board);
                CreateFader();
                ConfigureCells(board);
                UiOff(data);
                break;
        }
    }

    private void CollectCells(MatchBoard board)
    {
        frameCells = new List<Cell>();
        // The move finder asks the selection rules, which refuse every cell while the last lesson's block holds
        // (it is lifted only once the fader is up): it looks at the board as the player will get it.
        var (blocked, fader) = (TutorialGate.GameplayIsBlocked, TutorialGate.FaderIsActivated);
        TutorialGate.GameplayIsBlocked = TutorialGate.FaderIsActivated = false;
        try
        {
            board.MatchCore.GetCellsByTutorialCondition(frameCells, board.ActiveRect, (Board.Rules.TutorialGameBoardCondition)(int)tutorialCondition);
        }
        finally
        {
            (TutorialGate.GameplayIsBlocked, TutorialGate.FaderIsActivated) = (blocked, fader);
        }
    }

    private Cell? FirstFrameCell() => frameCells.Count > 0 ? frameCells[0] : null;

    private static ObstacleUnlockingData? Obstacle(MatchBoard board, int id) =>
        board.MatchBoardData.ObstaclesData?.Values.OfType<ObstacleUnlockingData>().FirstOrDefault(o => o.Id == id);

    private void UiOff(BoardData data)
    {
        if (data.turnOffUIRaycast && UiRaycaster() is { } r) r.enabled = false;
    }

    private static GraphicRaycaster? UiRaycaster() => GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject()?.GetComponent<GraphicRaycaster>();

    private static Transform? UiObject(string path) => TutorialLayers.FindUnderCanvas(path);

    /// <summary>The scene object drawn for a cell (the presenter's), for arrows that point at the board.</summary>
    private Transform? CellTransform(Cell? cell) =>
        cell == null ? null : MatchManagerInstance?.Presenter?.GetCellObject(cell)?.transform;

    private Transform? LockTransform(MatchBoard board, int id)
    {
        var v = GetObstacleLockObjectById(board, id);
        return v == null ? null : MatchManagerInstance?.Presenter?.ObjectOf(v)?.transform;
    }

    private void MakeArrow(Transform? target, bool isUI, TutorialNodeData.TutorialArrowData? arrowData = null)
    {
        var a = arrowData ?? _tutorialGameBoardData!.tutorialArrowData;
        tutorialArrow = mainTutorialsManager?.CreateArrow(target, a.arrowType, a.offset, isUI, true);
        if (tutorialArrow == null || isUI) return;
        foreach (var r in tutorialArrow.GetComponentsInChildren<Engine.Rendering.SpriteRenderer>(true)) r.sortingLayerName = sortingLayerName;
    }

    /// <summary>The lock of the first obstacle with that id that has one, lifted above the fader.</summary>
    public BoardVisual? GetObstacleLockObjectById(MatchBoard board, int id)
    {
        var o = board.MatchBoardData.ObstaclesData?.Values.OfType<ObstacleUnlockingData>().FirstOrDefault(d => d.Id == id && d.LockedButton != null);
        if (o?.LockedButton == null) return null;
        o.LockedButton.SortingGroup = new SortingGroup(sortingLayerName, 0);
        return o.LockedButton;
    }

    private static void FixBlueEffect(MatchBoard board)
    {
        if (GameManager.Player?.CurrentLevelNumber != 10 || board.GetCell(16, 5) is not { } c) return;
        c.Root.Active = false;
        c.Root.Active = true;
    }

    private void CreateFader()
    {
        if (frameCells.Count == 0)
        {
            TutorialGate.FaderIsActivated = false;
        }
        else if (tutorialFader == null)
        {
            var camera = MatchManagerInstance?.Camera;
            if (Resources.Load<GameObject>(FaderTemplatePath) is { } t && camera != null)
            {
                tutorialFader = Instantiate(t, camera.transform).GetComponent<TutorialFaderBehaviour>();
                tutorialFader?.SetFaderVisibility(true);
            }
            TutorialGate.FaderIsActivated = true;
        }
        else return;
        mainTutorialsManager?.BlockGameBoardGameplayByTutorial(false);
    }

    // ---- lifting ----

    private void Raise(Cell cell, bool withBlocker)
    {
        cell.selectedByTutorial = true;
        Lift(cell.BaseTileObject, 1);
        Lift(cell.TileObject, 2);
        Lift(cell.ChipObject, 3);
        if (withBlocker) Lift(cell.BlockerObject, 4);
    }

    private void Lift(BoardVisual? v, int order)
    {
        if (v != null) v.SortingGroup = new SortingGroup(sortingLayerName, order);
    }

    private void LiftChild(Cell cell, string name, string layer)
    {
        if (cell.GetObjectFromLayer(name) is { } child) child.SortingGroup = new SortingGroup(layer, 0);
    }

    private void ConfigureCells(MatchBoard board)
    {
        switch (tutorialCondition)
        {
            case Condition.Match4: case Condition.Match5: case Condition.BattleMatch4:
                if (frameCells.Count < 2)
                {
                    // No swap left to teach: the step ends rather than dim a board it lets nothing be taken on.
                    Debug.Log("Failed callback. No pair to swap for " + tutorialCondition);
                    FinishAction();
                    return;
                }
                for (var i = 0; i < frameCells.Count; i++)
                {
                    var c = frameCells[i];
                    Raise(c, false);
                    // All are drawn above the fader; only the pair to swap takes the pointer.
                    c.selectedByTutorial = i < 2;
                    if (i < 2) board.MatchCore.CreateHintAroundCell(c, i + 1, true);
                }
                break;
            case Condition.MatchChains:
                foreach (var c in frameCells) Raise(c, false);
                foreach (var c in frameCells) LiftChild(c, MatchConsts.CELL_BLOCKERS, Consts.SORTING_LAYER_UI);
                CreateTutorialCellHints(board);
                break;
            case Condition.ObstaclePopUp: case Condition.ObstacleUnlock:
                foreach (var c in frameCells)
                {
                    c.selectedByTutorial = true;
                    LiftChild(c, "Obstacle-" + obstacleID, sortingLayerName);
                }
                break;
            case Condition.CaveUnlocked:
                for (var i = 0; i < frameCells.Count; i++)
                    LiftChild(frameCells[i], "SecretCaveEntry-0", i == 0 ? Consts.SORTING_LAYER_UI : sortingLayerName);
                break;
            case Condition.PortalUnlocked:
                foreach (var c in frameCells) LiftChild(c, "Portal(Clone)", sortingLayerName);
                foreach (var c in frameCells)
                    LiftChild(c, c.GetObjectFromLayer("Portal-1") != null ? "Portal-1" : "Portal-2", sortingLayerName);
                break;
            case Condition.TreasureChest:
                foreach (var c in frameCells) LiftChild(c, MatchConsts.CELL_TREASURECHESTS, sortingLayerName);
                break;
            default:
                if (frameCells.Count == 0)
                {
                    Debug.Log("Failed callback. Frame cells are not found");
                    FinishAction();
                    return;
                }
                foreach (var c in frameCells) Raise(c, true);
                CreateTutorialCellHints(board);
                break;
        }
    }

    private void CreateTutorialCellHints(MatchBoard board)
    {
        var counter = 1;
        foreach (var c in frameCells)
            if (c.selectedToMatch) board.MatchCore.CreateHintAroundCell(c, counter++, true);
    }

    // ---- ending ----

    private static bool Has(EventData? e, string key) => e != null && e.Data.ContainsKey(key);

    private static int? IntOf(EventData? e, string key) =>
        e != null && e.Data.TryGetValue(key, out var v) && v != null ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : null;

    private bool PairMatchesFrameCell(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("firstCell", out var a) || !e.Data.TryGetValue("secondCell", out var b)
            || a is not Cell first || b is not Cell second) return false;
        var n1 = first.ChipObject?.Name;
        var n2 = second.ChipObject?.Name;
        foreach (var c in frameCells)
            if (c.ChipObject is { } chip && (chip.Name == n1 || chip.Name == n2)) return true;
        return false;
    }

    public void CheckActionFinish(EventData? eData)
    {
        if (_finished || _tutorialGameBoardData == null) return;
        var board = Board;
        var data = _tutorialGameBoardData;
        switch (tutorialCondition)
        {
            case Condition.Match3: case Condition.Match4: case Condition.Match5:
            case Condition.MatchGoldTiles: case Condition.MatchChains: case Condition.MatchRocks:
                if (PairMatchesFrameCell(eData)) { mainTutorialsManager?.BlockGameBoardGameplayByTutorial(true); FinishAction(); }
                break;
            case Condition.BattleMatch4:
                if (PairMatchesFrameCell(eData)) { mainTutorialsManager?.BlockGameBoardGameplayByTutorial(true); FinishAction(); }
                else if (IntOf(eData, "BoardId") == 1) FinishAction();
                break;
            case Condition.MatchAmphora: case Condition.MatchBomb:
                if (eData != null && eData.Data.TryGetValue("chip", out var chip) && chip as string == "special_chip")
                {
                    mainTutorialsManager?.BlockGameBoardGameplayByTutorial(true);
                    FinishAction();
                }
                break;
            case Condition.ObstaclePopUp:
                if (IntOf(eData, "popUpId") == (int)UIConsts.POP_UP_ID.OBSTACLE_POP_UP && board != null)
                {
                    board.activeMovingThroughAreas = true;
                    if (board.MatchBoardData.ActiveAreaData is { } area) board.MoveCameraToPos(area.Center, true, 0f, 0f, 0f, 1f);
                    FinishAction();
                }
                break;
            case Condition.ObstacleUnlock:
                if (IntOf(eData, "obstacleId") == obstacleID && board != null)
                {
                    board.activeMovingThroughAreas = true;
                    FinishAction();
                    EnableAndDisableObctacleButton();
                }
                break;
            case Condition.CollectItem:
                if (eData != null && eData.Data.TryGetValue("itemName", out var item) && item?.ToString() == data.itemType.ToString())
                    SendCallback();
                break;
            case Condition.WithoutMatchedTiles:
            {
                var stats = GameManager.Player?.MatchBoardData?.BadgeStatistic;
                if (stats != null && stats.ClearedLevelTiles >= stats.TotalLevelTiles) { SendCallback(); break; }
                if (eData != null && eData.Data.TryGetValue("tileType", out var tt) && tt is TileType type && type == data.tilesType) amountWithoutMoves = 0;
                else if (Has(eData, "firstCell") && Has(eData, "secondCell")) CheckWithoutTilesUsedMathes();
                break;
            }
            case Condition.WithoutGridDestroyed:
            {
                var stats = GameManager.Player?.MatchBoardData?.BadgeStatistic;
                if (stats != null && stats.ClearedIronBars >= stats.TotalIronBars) break;
                if (Has(eData, "firstCell") && Has(eData, "secondCell") && board?.MatchBoardData.ActiveArea == 0) CheckWithoutTilesUsedMathes();
                break;
            }
            case Condition.CaveUnlocked:
                // Board 2, or whichever area of this level is its cave: a map whose cave is another area would
                // leave the lesson, and those queued behind it, waiting for good.
                if (IntOf(eData, "BoardId") is { } boardId && (boardId == 2
                    || board != null && board.MatchBoardData.AreaData.TryGetValue(boardId, out var caveArea) && caveArea.BoardType == BoardType.Cave))
                    FinishAction();
                break;
            case Condition.PortalUnlocked:
                if (IntOf(eData, "BoardId") == 1) FinishAction();
                break;
            case Condition.TreasureChest:
                if (Has(eData, "chestId")) FinishAction();
                break;
            case Condition.GemOnBoard:
                if (Has(eData, "activeClicksCatcher")) FinishAction();
                break;
        }
    }

    /// <summary>A move that triggered a tile of the step's kind counts as useful (kept for data that names it).</summary>
    public void CheckWithoutTiles(TileType tileType)
    {
        if (_tutorialGameBoardData != null && tileType == _tutorialGameBoardData.tilesType) amountWithoutMoves = 0;
    }

    public void OnGridDestroyed(EventData? e) => amountWithoutMoves = 0;

    private void CheckWithoutTilesUsedMathes()
    {
        amountWithoutMoves++;
        if (amountWithoutMoves < _tutorialGameBoardData!.amountWithoutMatches) return;
        amountWithoutMoves = 0;
        var form = _tutorialGameBoardData.uiForm;
        _hintWindow = mainTutorialsManager?.GetNewTutorialWindow();
        if (_hintWindow == null) return;
        _hintWindow.ShowWindow(form);
        if (form.containsArrow)
            _windowArrow = mainTutorialsManager?.CreateArrow(UiObject(form.linkedArrow.linkedObjectName), form.linkedArrow.arrowType, form.linkedArrow.offset, true, true)
                ?.GetComponent<Arrows.SimpleArrow>();
        _hintWindow.SetCallbackAction(true, OnHintWindow);
    }

    private void OnHintWindow(TutorialCallbackResponse<WindowCallbackData> response)
    {
        if (response.Status == TutorialCallbackResponse.CallBackResult.Failure)
        {
            Debug.Log("error status of tutorial closing window action.(GameBoardTutorialActionsController");
            _hintWindow?.ClearCallbackAction();
            SendCallback();
        }
        else if (response.Result.windowAction == WindowCallbackData.WindowAction.Closed)
        {
            _hintWindow?.ClearCallbackAction();
            if (_windowArrow != null) _windowArrow.HideArrow();
            SendCallback();
        }
    }

    public void HandleNotClearedTutorial(EventData? e)
    {
        if (_finished || tutorialCondition != Condition.NotClearedGoldTilesOnSpecificArea) return;
        if (Has(e, "obstacleId")) CheckNotClearedTilesOnArea(true);
        else if (Has(e, "Type")) CheckNotClearedTilesOnArea(false);
    }

    public void CheckNotClearedTilesOnArea(bool hidePopUp)
    {
        if (hidePopUp)
        {
            if (currentInfoPopUp == null) return;
            currentInfoPopUp.HidePopUp();
            SendCallback();
            return;
        }
        if (currentInfoPopUp != null) return;
        var board = Board;
        var level = board?.MatchBoardData;
        if (board == null || level?.ActiveAreaData is not { } active || !active.BadgeStatistic.GetResultOfClearedGoldTiles()) return;
        foreach (var o in level.ObstaclesData.Values.OfType<ObstacleUnlockingData>())
        {
            if (!o.Unlocked || !o.ConnectedAreas.Contains(level.ActiveArea)) continue;
            foreach (var area in o.ConnectedAreas)
            {
                if (area == level.ActiveArea || area == -1) continue;
                if (level.AreaData.TryGetValue(area, out var other) && !other.BadgeStatistic.GetResultOfClearedGoldTiles())
                    ShowUnclearedPopUp(board, o);
                return;
            }
        }
    }

    /// <summary>
    /// The note of a special piece's step beside the piece, where the board shows it: the raised piece stays in
    /// sight while the note says what it does and how it is used.
    /// </summary>
    private void ShowPieceNote(MatchBoard board, BoardData data)
    {
        if (string.IsNullOrEmpty(data.tutorialPopUp.textID) || FirstFrameCell() is not { } piece) return;
        currentInfoPopUp = mainTutorialsManager?.CreateTutorialPopUp(UiPoint(board, piece.BoardPos), data.tutorialPopUp, false);
    }

    private static Vector3 UiPoint(MatchBoard board, BoardPos cell)
    {
        var screen = board.CellToScreen(cell);
        var canvas = GameManager.InstanceIfExists?.GameFlow?.GetUICanvas();
        var cam = canvas?.eventCamera;
        var world = cam == null ? new Vector3(screen.x, screen.y, 0f) : cam.ScreenToWorldPoint(new Vector3(screen.x, screen.y, canvas!.planeDistance));
        return new Vector3(world.x, world.y, 0f);
    }

    /// <summary>The popup over the obstacle's middle cell, on the interface canvas where the board shows that cell.</summary>
    private void ShowUnclearedPopUp(MatchBoard board, ObstacleUnlockingData o)
    {
        currentInfoPopUp = mainTutorialsManager?.CreateTutorialPopUp(UiPoint(board, o.Center), _tutorialGameBoardData!.tutorialPopUp, true);
        currentInfoPopUp?.SetCallbackInstance(SendCallback);
    }

    public void ActiveMovingToNextBoard(EventData? e)
    {
        if (GameManager.Player?.CurrentLevelNumber != 10 || e == null) return;
        if (!e.Data.Values.Any(v => v as string == "OnShowObstacleMoveButtonEvent")) return;
        if (Board is { } board) board.activeMovingThroughAreas = true;
        EnableAndDisableObctacleButton();
    }

    private void EnableAndDisableObctacleButton()
    {
        if (GameManager.Player?.CurrentLevelNumber != 10 || UiObject(ObstacleMoveButtonPath)?.gameObject is not { } button) return;
        if (mainTutorialsManager?.GetCurrentTutorialName() == Consts.TutorialNames.TUTORIAL_15)
        {
            if (button.GetComponent<GraphicRaycaster>() == null) button.AddComponent<GraphicRaycaster>();
        }
        else
        {
            if (button.GetComponent<GraphicRaycaster>() is { } r) Destroy(r);
            if (button.GetComponent<Canvas>() is { } c) Destroy(c);
        }
    }

    private void FinishAction()
    {
        if (_finished) return;
        if (UiRaycaster() is { } r) r.enabled = true;
        RestoreUsedCellsOrder();
        if (tutorialArrow != null) { Destroy(tutorialArrow); tutorialArrow = null; }
        if (currentInfoPopUp != null && tutorialCondition is Condition.MatchAmphora or Condition.MatchBomb) { currentInfoPopUp.HidePopUp(); currentInfoPopUp = null; }
        SendCallback();
        var level = GameManager.Player?.CurrentLevelNumber;
        if (level == 5) GameManager.Player!.AddAnalyticsEvent(AnalyticsMatchChainPiece, false, false);
        if (level == 6) GameManager.Player!.AddAnalyticsEvent(AnalyticsMatchRockPiece, false, false);
    }

    // The analytics sinks record nothing; the marks are kept by number for when they do.
    private const int AnalyticsMatchChainPiece = 0;
    private const int AnalyticsMatchRockPiece = 0;

    private void RestoreUsedCellsOrder()
    {
        if (tutorialCondition is Condition.ObstaclePopUp or Condition.ObstacleUnlock)
        {
            foreach (var c in frameCells)
            {
                c.selectedByTutorial = c.selectedToMatch = false;
                if (c.GetObjectFromLayer("Obstacle-" + obstacleID) is { } child) child.SortingGroup = null;
            }
            if (obstacleLock != null) obstacleLock.SortingGroup = null;
            return;
        }
        foreach (var c in frameCells)
        {
            c.selectedByTutorial = c.selectedToMatch = false;
            foreach (var v in new[] { c.BaseTileObject, c.TileObject, c.ChipObject, c.BlockerObject })
                if (v != null) v.SortingGroup = null;
        }
    }

    /// <summary>Ends the step: the fader goes, the board takes any cell again, and the engine hears it once.</summary>
    public void SendCallback()
    {
        if (_finished) return;
        _finished = true;
        if (tutorialFader != null) tutorialFader.SetFaderVisibility(false);
        TutorialGate.FaderIsActivated = false;
        _callbackAction?.Invoke();
    }
}
