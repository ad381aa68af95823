/*
 * Sets the stage for one step of a board lesson. Prepare chooses by condition which cells to
 * raise, whether to dim the board and which arrow, window or note to show; obstacle steps go
 * through PrepareObstacle, which can also move the camera. DimAroundCells works in a fixed order:
 * it stores the frame cells, CreateFader puts the dark sheet under the camera, and ConfigureCells
 * lifts the cells' visuals through sorting groups. Later stages read _frameCells and
 * _tutorialArrow, so cells come first, then the arrow, then the words.
 */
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

/// <summary>Setting a step up: the cells it raises, the dark sheet, the arrow and the notes it shows.</summary>
public sealed partial class GameBoardTutorialActionsController
{
    /// <summary>
    /// Conditions without a case here, such as CollectItem and WithoutMatchedTiles, get no setup
    /// and only wait for their events.
    /// </summary>
    private void Prepare(MatchBoard board, BoardData data)
    {
        switch (_tutorialCondition)
        {
            case Condition.Match3: case Condition.Match4: case Condition.Match5: case Condition.MatchGoldTiles:
            case Condition.MatchAmphora: case Condition.MatchBomb: case Condition.MatchChains: case Condition.MatchRocks:
                // These steps teach through the dimmed board, so without a fader the callback is
                // sent at once and nothing is set up.
                if (!data.fader) { SendCallback(); return; }
                DimAroundCells(board, StepCells(board));
                if (_tutorialCondition is Condition.MatchAmphora or Condition.MatchBomb) ShowPieceNote(board, data);
                break;
            case Condition.ObstaclePopUp:
            case Condition.ObstacleUnlock:
                PrepareObstacle(board, data);
                break;
            case Condition.CaveUnlocked:
                if (data.fader) DimAroundCells(board, StepCells(board));
                UiOff(data);
                // Comes after the dimming because FirstFrameCell reads the cells stored there. A
                // link other than Cave gives an arrow without a target, and an arrow that already
                // exists is kept, not doubled.
                if (data.arrow && _tutorialArrow == null)
                    MakeArrow(data.tutorialArrowData.linkedObjectType == Linked.Cave ? CellTransform(FirstFrameCell()) : null, false);
                break;
            case Condition.PortalUnlocked:
                if (data.fader) DimAroundCells(board, StepCells(board));
                // The arrow's settings come from the window's form here, not from the step's own
                // arrow data. It is made before the window so that the words can keep clear of it.
                if (data.uiForm.containsArrow && _tutorialArrow == null)
                    MakeArrow(data.uiForm.linkedArrow.linkedObjectType == Linked.Portal ? CellTransform(board.GetCell(40, 14)) : null, false, data.uiForm.linkedArrow);
                ShowWindowClear(board, data, board.GetCell(40, 14));
                break;
            case Condition.TreasureChest:
                if (data.fader) DimAroundCells(board, StepCells(board));
                if (data.arrow && _tutorialArrow == null)
                    MakeArrow(data.tutorialArrowData.linkedObjectType == Linked.TreasureChest ? CellTransform(board.GetCell(10, 4)) : null, false);
                UiOff(data);
                break;
            case Condition.GemOnBoard:
                if (data.uiForm.containsArrow && _tutorialArrow == null)
                {
                    Transform? target = null;
                    // This step does not dim the board, so the cells are stored here directly;
                    // both the arrow's target and the area ShowWindowClear keeps free depend on
                    // them.
                    if (data.uiForm.linkedArrow.linkedObjectType == Linked.Gem) { _frameCells = StepCells(board); target = CellTransform(FirstFrameCell()); }
                    MakeArrow(target, false, data.uiForm.linkedArrow);
                }
                ShowWindowClear(board, data, null);
                UiOff(data);
                break;
            case Condition.BattleMatch4:
                if (!data.fader) { SendCallback(); return; }
                DimAroundCells(board, StepCells(board));
                UiOff(data);
                break;
        }
    }

    // The step's own words stand clear of what it lifts and of its arrow, made before them for that.
    private void ShowWindowClear(MatchBoard board, BoardData data, Cell? pointed)
    {
        if (_mainTutorialsManager?.SceneTutorialWindow is not { } window) return;
        // A copy, so that the pointed cell can be kept clear of the words without joining the
        // raised cells.
        var lifted = new HashSet<Cell>(_frameCells);
        if (pointed != null) lifted.Add(pointed);
        // Both sets of rectangles are in place before ShowWindow is called, so they are known when
        // the form is shown.
        window.KeepClear = LessonSubject.ScreenRects(board, lifted.Contains);
        window.KeepClear.AddRange(LessonSubject.ArrowRects(_tutorialArrow));
        window.ShowWindow(data.uiForm);
    }

    /// <summary>An obstacle's step: the camera goes to it, its cells are raised, and the arrow or its lock is shown.</summary>
    private void PrepareObstacle(MatchBoard board, BoardData data)
    {
        // Stays off until CheckActionFinish sees the event the step waits for and turns it on
        // again.
        board.activeMovingThroughAreas = false;
        // Kept without a fader too: an unlock step waits for this obstacle whether or not it dims the board.
        _obstacleID = data.obstacleID;
        // Without a fader, or with an id that matches no obstacle, the camera stays put and no
        // cells are raised. The cells are copied into a new list, so _frameCells does not share
        // the obstacle's own collection.
        if (data.fader && Obstacle(board, data.obstacleID) is { } o)
        {
            board.MoveCameraToPos(o.Center, true, 0f, 0f, 0f, 0.85f);
            DimAroundCells(board, new List<Cell>(o.Cells));
        }
        if (_tutorialCondition == Condition.ObstaclePopUp)
        {
            // The lock is stored in _obstacleLock only when the step has no arrow. With an arrow
            // linked to the lock, LockTransform finds and lifts it instead.
            if (data.arrow && _tutorialArrow == null)
                MakeArrow(data.tutorialArrowData.linkedObjectType == Linked.ObstacleLock ? LockTransform(board, data.obstacleID) : null, false);
            else if (!data.arrow) _obstacleLock = GetObstacleLockObjectById(board, data.obstacleID);
            UiOff(data);
            return;
        }
        FixBlueEffect(board);
        UiOff(data);
        // Of the linked types, Obstacle gives an arrow without a target, ObstacleLock one on the
        // board and ObstacleMoveButton one on the interface; other types make no arrow.
        if (!data.arrow) _obstacleLock = GetObstacleLockObjectById(board, data.obstacleID);
        else if (_tutorialArrow == null)
            switch (data.tutorialArrowData.linkedObjectType)
            {
                case Linked.Obstacle: MakeArrow(null, false); break;
                case Linked.ObstacleLock: MakeArrow(LockTransform(board, data.obstacleID), false); break;
                case Linked.ObstacleMoveButton: MakeArrow(UiObject(ObstacleMoveButtonPath), true); break;
            }
    }

    /// <summary>The board dims but for these cells, which are raised above the sheet as the step wants them.</summary>
    private void DimAroundCells(MatchBoard board, List<Cell> cells)
    {
        _frameCells = cells;
        CreateFader();
        ConfigureCells(board);
    }

    private List<Cell> StepCells(MatchBoard board) => LessonSubject.StepCells(board, _tutorialCondition);

    private Cell? FirstFrameCell() => _frameCells.Count > 0 ? _frameCells[0] : null;

    /// <summary>
    /// Obstacles of other kinds are skipped. The result is null when the id is unknown or the level
    /// has no obstacle data.
    /// </summary>
    private static ObstacleUnlockingData? Obstacle(MatchBoard board, int id) =>
        board.MatchBoardData.ObstaclesData?.Values.OfType<ObstacleUnlockingData>().FirstOrDefault(o => o.Id == id);

    /// <summary>
    /// Switches off pointer input for the interface canvas as a whole, and only if the step asks
    /// for it; a step that does not ask leaves the raycaster as it stands.
    /// </summary>
    private void UiOff(BoardData data)
    {
        if (data.turnOffUIRaycast && UiRaycaster() is { } r) r.enabled = false;
    }

    private static GraphicRaycaster? UiRaycaster() => GameManager.InstanceIfExists?.GameFlow?.GetUICanvasObject()?.GetComponent<GraphicRaycaster>();

    private static Transform? UiObject(string path) => TutorialLayers.FindUnderCanvas(path);

    /// <summary>The scene object drawn for a cell (the presenter's), for arrows that point at the board.</summary>
    private Transform? CellTransform(Cell? cell) =>
        cell == null ? null : MatchManagerInstance?.Presenter?.GetCellObject(cell)?.transform;

    /// <summary>
    /// Looking the lock up also lifts it above the fader, so this call changes how the board is
    /// drawn even if the transform goes unused.
    /// </summary>
    private Transform? LockTransform(MatchBoard board, int id)
    {
        var v = GetObstacleLockObjectById(board, id);
        return v == null ? null : MatchManagerInstance?.Presenter?.ObjectOf(v)?.transform;
    }

    /// <summary>
    /// Without arrowData the step's own arrow settings are used. A board arrow has its sprites,
    /// those on inactive children included, moved to the tutorial's sorting layer, or the sheet
    /// would cover them; an interface arrow returns before that.
    /// </summary>
    private void MakeArrow(Transform? target, bool isUI, TutorialNodeData.TutorialArrowData? arrowData = null)
    {
        var a = arrowData ?? _tutorialGameBoardData!.tutorialArrowData;
        _tutorialArrow = _mainTutorialsManager?.CreateArrow(target, a.arrowType, a.offset, isUI, true);
        if (_tutorialArrow == null || isUI) return;
        foreach (var r in _tutorialArrow.GetComponentsInChildren<Engine.Rendering.SpriteRenderer>(true)) r.sortingLayerName = _sortingLayerName;
        // Stood at its place while it still fades in, so the step's words can keep clear of it.
        if (target != null) _tutorialArrow.GetComponent<Arrows.SimpleArrow>()?.SetArrowRotation(a.arrowType, target, a.offset);
    }

    /// <summary>The lock of the first obstacle with that id that has one, lifted above the fader.</summary>
    public BoardVisual? GetObstacleLockObjectById(MatchBoard board, int id)
    {
        var o = board.MatchBoardData.ObstaclesData?.Values.OfType<ObstacleUnlockingData>().FirstOrDefault(d => d.Id == id && d.LockedButton != null);
        if (o?.LockedButton == null) return null;
        o.LockedButton.SortingGroup = new SortingGroup(_sortingLayerName, 0);
        return o.LockedButton;
    }

    /// <summary>
    /// Only on level 10: the root of cell (16, 5) is switched off and on, and ends active even if
    /// it was not active before.
    /// </summary>
    private static void FixBlueEffect(MatchBoard board)
    {
        if (GameManager.Player?.CurrentLevelNumber != 10 || board.GetCell(16, 5) is not { } c) return;
        c.Root.Active = false;
        c.Root.Active = true;
    }

    /// <summary>
    /// There are three cases. No cells clears the fader flag, a first call with cells makes the
    /// sheet and sets the flag, and a call while the sheet exists returns early, leaving both the
    /// flag and the gameplay block as they are.
    /// </summary>
    private void CreateFader()
    {
        if (_frameCells.Count == 0)
        {
            TutorialGate.FaderIsActivated = false;
        }
        else if (_tutorialFader == null)
        {
            var camera = MatchManagerInstance?.Camera;
            if (Resources.Load<GameObject>(FaderTemplatePath) is { } t && camera != null)
            {
                // Made as a child of the camera, so the sheet stays over the view when the camera
                // moves to an obstacle.
                _tutorialFader = Instantiate(t, camera.transform).GetComponent<TutorialFaderBehaviour>();
                _tutorialFader?.SetFaderVisibility(true);
            }
            TutorialGate.FaderIsActivated = true;
        }
        else return;
        _mainTutorialsManager?.BlockGameBoardGameplayByTutorial(false);
    }

    // ---- lifting ----

    private void Raise(Cell cell, bool withBlocker)
    {
        cell.selectedByTutorial = true;
        // Orders 1 to 4 rebuild the cell's stacking inside the tutorial layer: base tile, tile,
        // chip, blocker. Lift ignores a null visual, so a cell may lack any of them.
        Lift(cell.BaseTileObject, 1);
        Lift(cell.TileObject, 2);
        Lift(cell.ChipObject, 3);
        if (withBlocker) Lift(cell.BlockerObject, 4);
    }

    private void Lift(BoardVisual? v, int order)
    {
        if (v != null) v.SortingGroup = new SortingGroup(_sortingLayerName, order);
    }

    /// <summary>
    /// A cell without the named child is passed over, so callers can try every frame cell. The
    /// caller picks the layer, which is not always the tutorial's.
    /// </summary>
    private void LiftChild(Cell cell, string name, string layer)
    {
        if (cell.GetObjectFromLayer(name) is { } child) child.SortingGroup = new SortingGroup(layer, 0);
    }

    private void ConfigureCells(MatchBoard board)
    {
        switch (_tutorialCondition)
        {
            case Condition.Match4: case Condition.Match5: case Condition.BattleMatch4:
                if (_frameCells.Count < 2)
                {
                    // No swap left to teach: the step ends rather than dim a board it lets nothing be taken on.
                    Debug.Log("Failed callback. No pair to swap for " + _tutorialCondition);
                    FinishAction();
                    return;
                }
                // With five cells, 0 and 1 get hints 1 and 2 and stay selected, while 2 to 4 are
                // drawn above the sheet but lose the selected mark that Raise has just given them.
                // The mark must therefore be set after Raise.
                for (var i = 0; i < _frameCells.Count; i++)
                {
                    var c = _frameCells[i];
                    Raise(c, false);
                    // All are drawn above the fader; only the pair to swap takes the pointer.
                    c.selectedByTutorial = i < 2;
                    if (i < 2) board.MatchCore.CreateHintAroundCell(c, i + 1, true);
                }
                break;
            case Condition.MatchChains:
                foreach (var c in _frameCells) Raise(c, false);
                // The blockers go to the interface layer, not the tutorial's layer used for the
                // rest of the cell, which is why Raise is told to leave them out.
                foreach (var c in _frameCells) LiftChild(c, MatchConsts.CellBlockers, Consts.SORTING_LAYER_UI);
                CreateTutorialCellHints(board);
                break;
            case Condition.ObstaclePopUp: case Condition.ObstacleUnlock:
                foreach (var c in _frameCells)
                {
                    c.selectedByTutorial = true;
                    // With _obstacleID 3 the child sought is "Obstacle-3", so PrepareObstacle has
                    // to store the id before dimming. The cell's tile and chip are not lifted,
                    // only the obstacle.
                    LiftChild(c, "Obstacle-" + _obstacleID, _sortingLayerName);
                }
                break;
            case Condition.CaveUnlocked:
                // The first cell's cave entry is put in the interface layer and the other cells'
                // entries in the tutorial's layer.
                for (var i = 0; i < _frameCells.Count; i++)
                    LiftChild(_frameCells[i], "SecretCaveEntry-0", i == 0 ? Consts.SORTING_LAYER_UI : _sortingLayerName);
                break;
            case Condition.PortalUnlocked:
                foreach (var c in _frameCells) LiftChild(c, "Portal(Clone)", _sortingLayerName);
                // A cell with both children lifts only Portal-1; with neither, the name falls to
                // Portal-2 and LiftChild finds nothing to do.
                foreach (var c in _frameCells)
                    LiftChild(c, c.GetObjectFromLayer("Portal-1") != null ? "Portal-1" : "Portal-2", _sortingLayerName);
                break;
            case Condition.TreasureChest:
                foreach (var c in _frameCells) LiftChild(c, MatchConsts.CellTreasureChests, _sortingLayerName);
                break;
            default:
                // Match3, MatchGoldTiles, MatchAmphora, MatchBomb and MatchRocks come here. With
                // no cells found the step is finished at once, as there would be nothing for the
                // player to act on.
                if (_frameCells.Count == 0)
                {
                    Debug.Log("Failed callback. Frame cells are not found");
                    FinishAction();
                    return;
                }
                foreach (var c in _frameCells) Raise(c, true);
                CreateTutorialCellHints(board);
                break;
        }
    }

    private void CreateTutorialCellHints(MatchBoard board)
    {
        // The number advances only for cells marked selectedToMatch, so it has no gaps: of three
        // cells with the second unmarked, the first gets 1 and the third gets 2.
        var counter = 1;
        foreach (var c in _frameCells)
            if (c.selectedToMatch) board.MatchCore.CreateHintAroundCell(c, counter++, true);
    }
}
