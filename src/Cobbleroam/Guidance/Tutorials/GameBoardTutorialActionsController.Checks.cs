/*
 * Decides when a board lesson's step is over by matching incoming game events against the step's
 * condition. CheckActionFinish reads loosely typed values from the event and then calls
 * FinishAction, calls SendCallback or counts a move without progress. Enough such moves open a
 * hint window, whose closing ends the wait through OnHintWindow. HandleNotClearedTutorial is a
 * separate path that shows and hides a popup about gold tiles left in a connected area. The step's
 * data, its condition and the raised cells are shared state that has to be in place before events
 * arrive.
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

/// <summary>Listening to the board: whether the taught thing has happened, and the hints a waiting step shows.</summary>
public sealed partial class GameBoardTutorialActionsController
{
    private static bool Has(EventData? e, string key) => e != null && e.Data.ContainsKey(key);

    /// <summary>
    /// Gives null for a missing event, key or value, and null equals no number, so callers compare
    /// the result directly. Enums and numbers held as text convert too; a value that cannot be
    /// converted throws.
    /// </summary>
    private static int? IntOf(EventData? e, string key) =>
        e != null && e.Data.TryGetValue(key, out var v) && v != null ? Convert.ToInt32(v, System.Globalization.CultureInfo.InvariantCulture) : null;

    /// <summary>
    /// Compares chip names, not places: if a raised cell holds a chip named A, a swap of A with B
    /// matches wherever it was made. An event without two cells does not match, and raised cells
    /// without a chip are passed over.
    /// </summary>
    private bool PairMatchesFrameCell(EventData? e)
    {
        if (e == null || !e.Data.TryGetValue("firstCell", out var a) || !e.Data.TryGetValue("secondCell", out var b)
            || a is not Cell first || b is not Cell second) return false;
        var n1 = first.ChipObject?.Name;
        var n2 = second.ChipObject?.Name;
        foreach (var c in _frameCells)
            if (c.ChipObject is { } chip && (chip.Name == n1 || chip.Name == n2)) return true;
        return false;
    }

    /// <summary>
    /// An event that lacks what the condition looks for leaves the step waiting. Nothing is handled
    /// once the step has finished or while it has no data.
    /// </summary>
    public void CheckActionFinish(EventData? eData)
    {
        if (_finished || _tutorialGameBoardData == null) return;
        var board = Board;
        var data = _tutorialGameBoardData;
        switch (_tutorialCondition)
        {
            case Condition.Match3: case Condition.Match4: case Condition.Match5:
            case Condition.MatchGoldTiles: case Condition.MatchChains: case Condition.MatchRocks:
                if (PairMatchesFrameCell(eData)) { _mainTutorialsManager?.BlockGameBoardGameplayByTutorial(true); FinishAction(); }
                break;
            case Condition.BattleMatch4:
                if (PairMatchesFrameCell(eData)) { _mainTutorialsManager?.BlockGameBoardGameplayByTutorial(true); FinishAction(); }
                else if (IntOf(eData, "BoardId") == 1) FinishAction();
                break;
            case Condition.MatchAmphora: case Condition.MatchBomb:
                if (eData != null && eData.Data.TryGetValue("chip", out var chip) && chip as string == "special_chip")
                {
                    _mainTutorialsManager?.BlockGameBoardGameplayByTutorial(true);
                    FinishAction();
                }
                break;
            case Condition.ObstaclePopUp:
                if (IntOf(eData, "popUpId") == (int)UIConsts.POP_UP_ID.OBSTACLE_POP_UP && board != null)
                {
                    // Turns back on the flag that PrepareObstacle turned off for the step; without
                    // this the step would end with it still off.
                    board.activeMovingThroughAreas = true;
                    board.MoveCameraBackToActiveArea(1f);
                    FinishAction();
                }
                break;
            case Condition.ObstacleUnlock:
                if (IntOf(eData, "obstacleId") == _obstacleID && board != null)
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
                // With every tile of the level cleared there is nothing left to hint at, so the
                // wait ends at once.
                if (stats != null && stats.ClearedLevelTiles >= stats.TotalLevelTiles) { SendCallback(); break; }
                // A tile of the step's kind resets the count. Otherwise an event with both swapped
                // cells counts as a move without progress, and an event without them changes
                // nothing.
                if (eData != null && eData.Data.TryGetValue("tileType", out var tt) && tt is TileType type && type == data.tilesType) _amountWithoutMoves = 0;
                else if (Has(eData, "firstCell") && Has(eData, "secondCell")) CheckWithoutTilesUsedMathes();
                break;
            }
            case Condition.WithoutGridDestroyed:
            {
                var stats = GameManager.Player?.MatchBoardData?.BadgeStatistic;
                // Unlike the tile condition, having every bar cleared only stops the counting and
                // sends no callback. Moves count only while area 0 is active.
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
        if (_tutorialGameBoardData != null && tileType == _tutorialGameBoardData.tilesType) _amountWithoutMoves = 0;
    }

    public void OnGridDestroyed(EventData? e) => _amountWithoutMoves = 0;

    /// <summary>
    /// Relies on CheckActionFinish having checked that the step's data is set. With
    /// amountWithoutMatches at 3, two moves only count and the third opens the hint. The count is
    /// reset before the window is asked for, so if none is given another three moves pass before
    /// the next try.
    /// </summary>
    private void CheckWithoutTilesUsedMathes()
    {
        _amountWithoutMoves++;
        if (_amountWithoutMoves < _tutorialGameBoardData!.amountWithoutMatches) return;
        _amountWithoutMoves = 0;
        var form = _tutorialGameBoardData.uiForm;
        _hintWindow = _mainTutorialsManager?.GetNewTutorialWindow();
        if (_hintWindow == null) return;
        _hintWindow.ShowWindow(form);
        if (form.containsArrow)
            _windowArrow = _mainTutorialsManager?.CreateArrow(UiObject(form.linkedArrow.linkedObjectName), form.linkedArrow.arrowType, form.linkedArrow.offset, true, true)
                ?.GetComponent<Arrows.SimpleArrow>();
        _hintWindow.SetCallbackAction(true, OnHintWindow);
    }

    /// <summary>
    /// A failure and a closed window both end the wait; other window actions are ignored and the
    /// hint goes on listening. The window's callback is cleared before SendCallback, so it cannot
    /// report a second time.
    /// </summary>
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

    /// <summary>
    /// An event with an obstacleId takes the popup down and one with a Type may put it up;
    /// obstacleId wins when both are present.
    /// </summary>
    public void HandleNotClearedTutorial(EventData? e)
    {
        if (_finished || _tutorialCondition != Condition.NotClearedGoldTilesOnSpecificArea) return;
        if (Has(e, "obstacleId")) CheckNotClearedTilesOnArea(true);
        else if (Has(e, "Type")) CheckNotClearedTilesOnArea(false);
    }

    /// <summary>
    /// Hiding acts, and sends the callback, only when a popup is up; showing does nothing while one
    /// is. To show it, the active area's gold tiles must be cleared and those of an area joined to
    /// it by an unlocked obstacle must not be.
    /// </summary>
    public void CheckNotClearedTilesOnArea(bool hidePopUp)
    {
        if (hidePopUp)
        {
            if (_currentInfoPopUp == null) return;
            _currentInfoPopUp.HidePopUp();
            SendCallback();
            return;
        }
        if (_currentInfoPopUp != null) return;
        var board = Board;
        var level = board?.MatchBoardData;
        if (board == null || level?.ActiveAreaData is not { } active || !active.BadgeStatistic.GetResultOfClearedGoldTiles()) return;
        foreach (var o in level.ObstaclesData.Values.OfType<ObstacleUnlockingData>())
        {
            if (!o.Unlocked || !o.ConnectedAreas.Contains(level.ActiveArea)) continue;
            foreach (var area in o.ConnectedAreas)
            {
                // With connected areas 0, -1 and 1 and area 0 active, the first two are passed
                // over and only 1 is tested.
                if (area == level.ActiveArea || area == -1) continue;
                if (level.AreaData.TryGetValue(area, out var other) && !other.BadgeStatistic.GetResultOfClearedGoldTiles())
                    ShowUnclearedPopUp(board, o);
                // The search ends at the first connected area it reaches, whether or not a popup
                // was shown, so later obstacles are not looked at.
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
        // The frame cells must be stored before this call, as the note stands at the first of
        // them. Without a text id or a cell there is no note.
        if (string.IsNullOrEmpty(data.tutorialPopUp.textID) || FirstFrameCell() is not { } piece) return;
        _currentInfoPopUp = _mainTutorialsManager?.CreateTutorialPopUp(UiPoint(board, piece.BoardPos), data.tutorialPopUp, false);
    }

    /// <summary>
    /// With a canvas camera the screen point is projected at the canvas plane's distance; without
    /// one, screen coordinates serve directly as world coordinates. Depth is set to 0 either way.
    /// </summary>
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
        _currentInfoPopUp = _mainTutorialsManager?.CreateTutorialPopUp(UiPoint(board, o.Center), _tutorialGameBoardData!.tutorialPopUp, true);
        _currentInfoPopUp?.SetCallbackInstance(SendCallback);
    }

    /// <summary>
    /// Acts on level 10 alone and searches the event's values, not its keys, for the name.
    /// </summary>
    public void ActiveMovingToNextBoard(EventData? e)
    {
        if (GameManager.Player?.CurrentLevelNumber != 10 || e == null) return;
        if (!e.Data.Values.Any(v => v as string == "OnShowObstacleMoveButtonEvent")) return;
        if (Board is { } board) board.activeMovingThroughAreas = true;
        EnableAndDisableObctacleButton();
    }

    /// <summary>
    /// On level 10 the button gets a raycaster while TUTORIAL_15 is current; at other times its
    /// raycaster and canvas are removed. The check before adding keeps repeated calls from stacking
    /// raycasters.
    /// </summary>
    private void EnableAndDisableObctacleButton()
    {
        if (GameManager.Player?.CurrentLevelNumber != 10 || UiObject(ObstacleMoveButtonPath)?.gameObject is not { } button) return;
        if (_mainTutorialsManager?.GetCurrentTutorialName() == Consts.TutorialNames.TUTORIAL_15)
        {
            if (button.GetComponent<GraphicRaycaster>() == null) button.AddComponent<GraphicRaycaster>();
        }
        else
        {
            if (button.GetComponent<GraphicRaycaster>() is { } r) Destroy(r);
            if (button.GetComponent<Canvas>() is { } c) Destroy(c);
        }
    }
}
