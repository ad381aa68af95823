/*
 * Turns pointer movement over obstacles into a popup or a move button, carries the player between
 * areas and draws attention to locks that can be opened. Entering a cell of a closed obstacle only
 * records it in _overCell, and the next Update raises the popup; an opened obstacle gets its move
 * button straight away. Pressing that button sends a board value that comes back to OnEyeButton,
 * which calls TravelTo. _popupBlocked silences hovering during such moves and is lifted by an
 * action queued on _actionWorker, so Update has to keep stepping that worker.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Rules;
using Cobbleroam.Engine;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Level.Screen;
using Cobbleroam.Mechanics.PowerUps;

namespace Cobbleroam.Mechanics.Obstacles;

// The obstacle popup and the move button while playing, travel between areas, and the hints on openable locks.
public sealed partial class ObstaclesStrategy
{
    public const float LockPulsePeriod = 3f;
    public const float TravelTime = 1f;
    public const float MoveButtonHoldBack = 1f;
    /// <summary>
    /// The last level with arrows: the test is greater-than, so level 10 still gets them and level
    /// 11 does not.
    /// </summary>
    public const int ArrowsUpToLevel = 10;

    // The pointer is over an element of the interface.
    private static bool PointerOverInterface() =>
        EventSystem.current is { } events && events.isActiveAndEnabled && events.IsPointerOverGameObject();

    /// <summary>
    /// The worker steps before the _popupBlocked test because the action that lifts the block waits
    /// in it; returning first would keep that action from running. While blocked, the move button
    /// timer and the lock pulse timer stand still.
    /// </summary>
    public override void Update(MatchBoard board, float dt)
    {
        _actionWorker.UpdateActions(dt);
        StepArrows(dt);
        if (_popupBlocked) return;
        var overUi = PointerOverInterface();
        if (overUi && _popupVisible && !ObstaclePopUpUIController.IsOver) _overCell = null;
        if (board.BoardState is GameBoardState.GBS_Normal or GameBoardState.GBS_LevelTilesCleared && !overUi && _overCell != null)
        {
            var id = GetObstacleIdByCell(_overCell);
            if (id >= 0 && (!_popupVisible || id != _currentOBPopUpId)) ShowPopup(id);
        }
        // Clamped to exactly zero, since OnCellMouseEnter compares this timer with 0f before it
        // offers the move button.
        if (_dontShowMoveButtonTimer > 0f) _dontShowMoveButtonTimer = Math.Max(0f, _dontShowMoveButtonTimer - dt);
        if (_blinkPadlock)
        {
            _lockedBlinkTimer += dt;
            if (_lockedBlinkTimer >= LockPulsePeriod)
            {
                // Overshoot is dropped, not carried over: 2.99 s plus a 0.05 s frame restarts from
                // 0, not from 0.04.
                _lockedBlinkTimer = 0f;
                foreach (var id in GetObstaclesInArea(Level.ActiveArea))
                {
                    if (Get(id) is not { BlinkingLock: true } r) continue;
                    // The && binds tighter than the ||: a tutorial holds back new pulses on levels
                    // 7 and 8 only, switched-off animations on any level.
                    if ((_levelNumber is 7 or 8) && _tutorial || !Profile.ShowAnimations) return;
                    BlinkObstacleLockButton(r);
                }
            }
        }
        _overCell = null;
    }

    /// <summary>
    /// Does nothing for an unknown id, a portal, an opened obstacle, while IsChestWorks is set or
    /// while a power-up is being placed. The popup's canvas point comes from the cell under the
    /// pointer, else from the obstacle's centre cell, else it is zero.
    /// </summary>
    public void ShowPopup(int id)
    {
        var r = Get(id);
        if (r == null || r.IsPortal || Level.IsChestWorks || r.Unlocked || _board!.IsPlacingPowerUp) return;
        _currentOBPopUpId = id;
        var cell = _board.CellOnMouse ?? _board.GetCell(r.Center);
        var p = cell != null ? BoardMousePowerUpState.CanvasPoint(_board, cell.BoardPos) : Vector2.zero;
        var e = new EventData("OnShowObstaclePopupEvent");
        e.Data["x"] = p.x;
        e.Data["y"] = p.y;
        e.Data["obstacleId"] = id;
        EventManager.CallOnShowObstaclePopupEvent(e);
        _popupVisible = true;
    }

    /// <summary>
    /// Each hide event goes out only while its flag is set, so a second call raises nothing.
    /// </summary>
    public void ClosePopup()
    {
        if (_popupVisible)
        {
            EventManager.CallOnHideObstaclePopupEvent();
            _overCell = null;
            _popupVisible = false;
        }
        if (_moveButtonVisible)
        {
            EventManager.CallOnHideObstacleMoveButtonEvent();
            _moveButtonVisible = false;
        }
    }

    /// <summary>
    /// Keeps the flag right when something other than ClosePopup raises the hide event.
    /// </summary>
    private void OnHideObstaclePopupEvent(EventData? e)
    {
        _popupVisible = false;
        _overCell = null;
    }

    private void OnHideObstacleMoveButtonEvent(EventData? e) => _moveButtonVisible = false;

    private void OnCellMouseEnter(BoardPos pos)
    {
        if (_board == null || _popupBlocked || _cameraMoving) return;
        var cell = _board.GetCell(pos);
        var art = ObstacleTable.ArtOf(cell) ?? cell?.CellObject;
        // Leaving an obstacle is noticed here, by entering a cell that does not qualify; the move
        // button goes down along with the popup.
        if (cell == null || cell.CellType != CellType.CT_Obstacle || art == null || !art.Active
            || cell.TileAttributes.ContainsAttr(CellAttribute.CA_OB_Accessible) || cell.TileAttributes.ContainsAttr(CellAttribute.CA_NoPopup))
        {
            ClosePopup();
            return;
        }
        var id = GetObstacleIdByCell(cell);
        if (id < 0) return;
        var r = Get(id)!;
        if (!r.Unlocked)
        {
            // Only remembered: Update still checks the board state and whether the pointer is over
            // the interface before it shows the popup.
            _overCell = cell;
            return;
        }
        // UnlockLockedArea opens these cells for play, so on an opened obstacle they offer no move
        // button; LiansType is the exception.
        if (cell.TileAttributes.ContainsAttr(CellAttribute.CA_OB_OpenOnRepair) && r.Type != ObstacleUnlockingData.LiansType)
        {
            ClosePopup();
            return;
        }
        if (_moveButtonVisible || _dontShowMoveButtonTimer != 0f || r.IsPortal || !MayLeaveActiveArea()) return;
        var p = GetBestVisibleOBCell(r);
        var cam = _board.CameraPosition;
        var e = new EventData("OnShowObstacleMoveButtonEvent");
        // The offset from the camera in hundredths of a world unit: a point at x 3.2 with the
        // camera at 1.2 gives 200.
        e.Data["x"] = 100f * p.x - 100f * cam.x;
        e.Data["y"] = 100f * p.y - 100f * cam.y;
        e.Data["obstacleId"] = r.Id;
        EventManager.CallOnShowObstacleMoveButtonEvent(e);
        _moveButtonVisible = true;
    }

    // A battle that has not let the player go keeps them on its board.
    private bool MayLeaveActiveArea() =>
        Level.ActiveAreaData is not { BoardType: BoardType.Battle } battle || battle.BattleData.IsAllowExit();

    /// <summary>
    /// Worked out from the centre alone, without looking at the obstacle's cells. Rows count
    /// downwards while world y grows upwards, hence the minus signs: a centre in row 2 gives y at
    /// minus three cell heights.
    /// </summary>
    public static Vector3 GetBestVisibleOBCell(ObstacleUnlockingData r) =>
        new(MatchConsts.CELL_SIZE.x / 100f * r.Center.x - MatchConsts.HALF_CELL_SIZE.x / 100f,
            -MatchConsts.CELL_SIZE.y / 100f * r.Center.y - MatchConsts.CELL_SIZE.y / 100f, 0f);

    /// <summary>The move button: through the opened obstacle to the area behind it, or back into its puzzle.</summary>
    private void OnObstacleMoveButtonClickedEvent(EventData? e)
    {
        if (_board == null) return;
        var r = Get(Payload.Int(e, "obstacleId"));
        if (r == null) return;
        // Read before the trip starts, so onBattle describes the area being left. Going from one
        // battle to another raises the leave event but not the go event.
        var active = Level.ActiveAreaData;
        var onBattle = active is { BoardType: BoardType.Battle };
        if (onBattle && !active!.BattleData.IsAllowExit()) return;
        // Leaving the battle is announced only once the move is sure to happen, so a refused move never hides the
        // battle screen while the player stays in the battle.
        if (Level.IsPowerupWorks || Level.IsGemsWorks || Level.IsChestWorks) return;
        if (r.BlockedByMinigame)
        {
            // A puzzle the player shut comes back through this button even once puzzles are skipped (the option
            // skips puzzles not yet met); with none left the block goes. Either way this press only does that: the
            // next one travels.
            if (PuzzleLeft(r, out var type))
                WindowRequest.Open(UIConsts.FORM_ID.MINIGAME_WINDOW, ("type", type), ("obstacleId", r.Id));
            else r.BlockedByMinigame = false;
            ClosePopup();
            return;
        }
        if (onBattle) EventManager.CallOnBattleBoardLeave();
        _board.MatchCore.DestroyHints();
        if (Level.AreaData.TryGetValue(r.Id, out var behind) && behind.BoardType == BoardType.Battle && !onBattle)
            EventManager.CallOnBattleBoardGo();
        // OnSetValue passes this to OnEyeButton, which finds the obstacle again from its centre
        // cell and starts the trip.
        _board.SetBoardValue(BoardValueType.BVT_ObstacleEyeButtonPress, 0, 0f, r.Center);
        _popupBlocked = true;
        _overCell = null;
        _actionWorker.AddParalelAction(new ExecuteAction(EnablePopupShowing, 0.5f));
        ClosePopup();
        _board.MousePos = new Vector3(-6666f, -6666f, 0f);
        // This timer runs down only once the block is lifted, so the button stays away for about
        // 0.5 + 1 = 1.5 s after the press.
        _dontShowMoveButtonTimer = MoveButtonHoldBack;
    }

    /// <summary>
    /// Goes to the first connected area that is not the active one: with areas 0 and 2 connected, a
    /// press in 0 leads to 2 and a press in 2 leads back to 0.
    /// </summary>
    private void OnEyeButton(BoardPos pos)
    {
        var id = GetObstacleIdByCell(_board!.GetCell(pos));
        if (id < 0) return;
        EventManager.CallOnHideLevelTilesClearedNotify();
        var r = Get(id)!;
        if (r.IsPortal)
        {
            _board.SetBoardValue(BoardValueType.BVT_FlyUsingPortal, id, 0f, BoardPos.Zero);
            return;
        }
        var active = Level.ActiveArea;
        foreach (var area in r.ConnectedAreas)
        {
            if (area == active) continue;
            TravelTo(area);
            return;
        }
    }

    /// <summary>A tap on an opened area of the minimap or the area map.</summary>
    private void OnAreaClicked(EventData? e)
    {
        if (_board == null) return;
        var area = Payload.Int(e, "area");
        if (!Level.AreaData.ContainsKey(area)) return;
        if (!MayLeaveActiveArea() || Level.IsPowerupWorks || Level.IsGemsWorks || Level.IsChestWorks) return;
        // An owed puzzle bars the far side only. If an obstacle opened from area 0 leads to area
        // 3, a tap on 3 is refused while a tap on 0 still travels.
        foreach (var r in Records)
            if (r.ConnectedAreas.Contains(area) && r.BlockedByMinigame && area != r.UnlockedFromArea) return;
        TravelTo(area);
    }

    /// <summary>
    /// The statistics and the tile shine wait for TravelTime so that they run when the camera
    /// arrives. Restarting the blink timer keeps locks from pulsing in the middle of the trip.
    /// </summary>
    private void TravelTo(int area)
    {
        var board = _board!;
        board.MoveCameraToArea(area, true, TravelTime);
        _actionWorker.AddParalelAction(new ExecuteAction(() => board.UpdateBoardStatistic(true), TravelTime));
        _actionWorker.AddParalelAction(new ExecuteAction(() => board.SetBoardValue(BoardValueType.BVT_ShineLevelTiles), TravelTime));
        board.SetBoardValue(BoardValueType.BVT_MovingToNewBoard);
        _lockedBlinkTimer = 0f;
    }

    // ---- lock hints ----

    private void OnShowLevelTilesClearedNotify(EventData? e)
    {
        if (e != null && e.Data.TryGetValue("Type", out var t) && t is ClearedTilesNotification.NotifyType.BoardCleared) CheckUnlockAnim(true);
    }

    /// <summary>
    /// Also subscribed to OnMoveToBoardEvent, so the locks are checked again after a move as well
    /// as after a pickup.
    /// </summary>
    private void OnObstacleItemCollected(EventData? e) => CheckUnlockAnim(false);

    private void OnObstacleItemSaveLoad(EventData? e)
    {
        if (Payload.Has(e, "Load")) CheckUnlockAnim(false);
    }

    public void CheckUnlockAnim(bool showArrow)
    {
        if (_board == null) return;
        foreach (var id in GetObstaclesInArea(Level.ActiveArea))
        {
            var r = Get(id)!;
            if (r.Unlocked || r.Unlocking || !r.CouldBeUnlocked(Profile)) continue;
            r.BlinkingLock = true;
            _blinkPadlock = true;
            // This call scans all records, not just r; repeating it in the loop adds nothing twice
            // because glows and arrows are stored by obstacle id.
            ObstacleItemCanBeUsedShow(showArrow);
        }
    }

    /// <summary>The lock of an obstacle the player can open from here glows; on early levels an arrow points at it.</summary>
    public void ObstacleItemCanBeUsedShow(bool showArrow)
    {
        var prefabs = _board!.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
        foreach (var r in Records)
        {
            if (string.IsNullOrEmpty(r.Item) || r.UnlockedFromArea != Level.ActiveArea || r.Unlocked || r.LockedButton == null) continue;
            if (Profile.GetObstcleItemsCount(r.ItemType) < 1) continue;
            if (!_effects.ContainsKey(r.Id))
            {
                var glow = prefabs.InstantiateBoardEffect(LockGlowTemplate, r.LockedButton);
                glow.SortingLayer = Consts.SORTING_LAYER_TOPEFFECTS;
                _effects[r.Id] = glow;
            }
            // The glow above does not depend on showArrow, so a lock may glow first and gain its
            // arrow on a later call.
            if (Profile.CurrentLevelNumber > ArrowsUpToLevel || _arrows.ContainsKey(r.Id) || !showArrow) continue;
            var arrow = prefabs.InstantiateBoardEffect(ArrowTemplate, r.LockedButton);
            arrow.SortingLayer = Consts.SORTING_LAYER_TOPEFFECTS;
            arrow.LocalPosition = new Vector3(0f, 1f, 0f);
            // An arrow made during a tutorial starts hidden; OnTutorialsCompleted reveals it.
            arrow.Active = !TutorialGate.TutorialsActivated;
            _arrows[r.Id] = arrow;
        }
    }

    // The arrows bob above their locks.
    private void StepArrows(float dt)
    {
        if (_arrows.Count == 0) return;
        _arrowClock += dt;
        // Swings between 0.88 and 1.12 about once a second; one shared clock keeps the arrows in
        // step.
        var lift = 1f + 0.12f * MathF.Sin(_arrowClock * 6f);
        foreach (var a in _arrows.Values) a.LocalPosition = new Vector3(0f, lift, 0f);
    }

    /// <summary>Three pulses half a second apart: a little fainter and bigger, and back.</summary>
    public void BlinkObstacleLockButton(ObstacleUnlockingData r)
    {
        var lockVisual = r.LockedButton;
        if (lockVisual == null) return;
        // A new run number silences the steps still queued from earlier runs, so two runs never
        // pull the same lock in different directions.
        var run = _pulseRuns[r.Id] = _pulseRuns.GetValueOrDefault(r.Id) + 1;
        void Step(float t) { if (_pulseRuns.GetValueOrDefault(r.Id) == run) Pulse(lockVisual, t); }
        for (var i = 0; i < 3; i++)
        {
            // The waits are 0, 0.5 and 1 s and each pulse lasts 0.5 s, so a run ends after 1.5 s,
            // well inside LockPulsePeriod.
            _actionWorker.AddParalelAction(new WaitAction(0.5f * i)).AddAction(new RampAction(0.25f, Step))
                .AddAction(new RampAction(0.25f, t => Step(1f - t)));
        }
    }

    // Pulses already queued for a lock stop moving it.
    private void CancelPulses(ObstacleUnlockingData r) => _pulseRuns[r.Id] = _pulseRuns.GetValueOrDefault(r.Id) + 1;

    /// <summary>
    /// At t = 1 the lock has opacity 0.75 and scale 1.3; t = 0 restores both to 1. Queued steps can
    /// outlive the lock, hence the Destroyed test.
    /// </summary>
    private static void Pulse(BoardVisual v, float t)
    {
        if (v.Destroyed) return;
        v.Opacity = 1f - 0.25f * t;
        var s = 1f + 0.3f * t;
        v.LocalScale = new Vector3(s, s, 1f);
    }

    private void OnUpdateAnimationsShowing(EventData? e)
    {
        if (!_blinkPadlock || _board == null) return;
        foreach (var id in GetObstaclesInArea(Level.ActiveArea))
        {
            if (Get(id) is not { BlinkingLock: true, LockedButton: { } lockVisual } r) continue;
            if (Profile.ShowAnimations) BlinkObstacleLockButton(r);
            else
            {
                // Cancelling keeps queued steps from overwriting the reset below, which is needed
                // because a lock stopped in mid-pulse would stay faint and enlarged.
                CancelPulses(r);
                lockVisual.Opacity = 1f;
                lockVisual.LocalScale = new Vector3(1f, 1f, 1f);
            }
        }
    }

    /// <summary>
    /// Subscribed only when the strategy started on levels 3 to 10, so _tutorial stays false
    /// elsewhere.
    /// </summary>
    private void OnTutorialStarted(EventData? e)
    {
        foreach (var a in _arrows.Values) a.Active = false;
        _tutorial = true;
    }

    private void OnTutorialsCompleted(EventData? e)
    {
        // Using a tool destroys its arrow but leaves the entry in _arrows, so destroyed ones are
        // passed over.
        foreach (var a in _arrows.Values) if (!a.Destroyed) a.Active = true;
        _tutorial = false;
    }
}
