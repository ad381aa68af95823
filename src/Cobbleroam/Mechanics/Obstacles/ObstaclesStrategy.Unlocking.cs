using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Minigames;

namespace Cobbleroam.Mechanics.Obstacles;

// Opening an obstacle: by its tool from the popup, by the tool and then a puzzle, or for a portal when the portal asks.
public sealed partial class ObstaclesStrategy
{
    public const float MoveToObstacleTime = 0.85f;
    public const float LockFadeTime = 0.2f;
    public const float CameraToAreaDelay = 0.5f;
    public const float LocksAppearDelay = 1f;

    /// <summary>The popup's Use button: the area behind opens for play at once, the camera goes to the obstacle.</summary>
    private void OnObstacleItemUsedEvent(EventData? e)
    {
        if (_board == null || !Payload.Has(e, "handled_by_obstacle")) return;
        var id = Payload.Int(e, "obstacleId");
        var r = Get(id);
        if (r == null || r.Unlocked) return;
        _board.MatchCore.DestroyHints();
        _popupBlocked = true;
        _overCell = null;
        if (_arrows.TryGetValue(id, out var arrow)) arrow.Destroy();
        UpdateUnclokedObstacleData(id);
        MoveBoardToObstacle(id);
    }

    public void UpdateUnclokedObstacleData(int id)
    {
        var r = Get(id);
        if (r == null) return;
        r.Unlocked = true;
        UnlockLockedArea(id, id, false, false, false);
    }

    public void MoveBoardToObstacle(int id)
    {
        if (Get(id) is { } r) _board!.MoveCameraToPos(r.Center, true, 0f, 0f, 0f, MoveToObstacleTime);
    }

    /// <summary>The tool's flight has reached the obstacle (the items dock says so).</summary>
    private void OnPlayObstacleUnlockAnimEvent(EventData? e)
    {
        var id = Payload.Int(e, "obstacleId");
        if (Get(id) != null) CreateUnlockingSequence(id);
    }

    public void CreateUnlockingSequence(int id)
    {
        var r = Get(id);
        if (r == null || r.Unlocking || _opened.Contains(id)) return;
        r.Unlocking = true;
        RemoveUnNeadedLockedParticles(r);
        AddUnlockedParticles(r);
        // The tool's picture shows on the obstacle first; the puzzle or the opening follows once it has faded.
        var wait = PlayUnlockObstacleAnimation(id);
        _actionWorker.AddParalelAction(new ExecuteAction(() =>
        {
            if (NeedsPuzzle(r, out var type))
            {
                WindowRequest.Open(UIConsts.FORM_ID.MINIGAME_WINDOW, ("type", type), ("obstacleId", id));
                return;
            }
            var payload = new EventData("UnlockObstacle");
            payload.Data["id"] = id;
            UnlockObstacleNeededEvent(payload);
        }, wait));
    }

    /// <summary>
    /// A puzzle obstacle asks for its puzzle while the player has one left to play. Once the progress has run past the
    /// puzzle's levels (it also counts obstacles that were never opened) the obstacle opens like a tool-only one, so
    /// the area behind can always be reached; so it does when the puzzle's level cannot be read.
    /// </summary>
    public bool NeedsPuzzle(ObstacleUnlockingData r, out int type) => PuzzleLeft(r, out type) && !Profile.SkipMinigames;

    /// <summary>The player has a level of the obstacle's puzzle left to play, whatever the skip option says.</summary>
    public bool PuzzleLeft(ObstacleUnlockingData r, out int type)
    {
        type = (int)MinigameWindow.GetMinigameTypeByObstacle(r.Type);
        var levels = Profile.MinigamesLevels;
        if (type < 0 || levels == null || levels.Count == 0 || type >= levels.Count) return false;
        return levels[type] < GetMinigameLevelsCount(type) && MinigameBoards.Readable((EMinigameType)type, levels[type]);
    }

    public static int GetMinigameLevelsCount(int type) => MinigameWindow.GetLevelsCount(type);

    public const string UnlockEffectTemplate = "ObstacleUnlock_anim";
    public const float UnlockAnimationTime = 0.5f;
    public const float ToolPictureFadeDelay = 0.2f;
    public const float ToolPictureFadeTime = 0.3f;

    /// <summary>
    /// Fades the lock, shows the tool that opens the obstacle on it (fading after a moment) with the opening burst,
    /// and plays the sound; the seconds the strategy waits before going on (0 for a portal).
    /// </summary>
    public float PlayUnlockObstacleAnimation(int id)
    {
        var r = Get(id);
        if (r == null || r.IsPortal) return 0f;
        _lockedBlinkTimer = 0f;
        var lockVisual = r.LockedButton;
        r.LockedButton = null;
        if (lockVisual != null)
        {
            var from = lockVisual.Opacity;
            _actionWorker.AddParalelAction(new RampAction(LockFadeTime, t => lockVisual.Opacity = from * (1f - t), lockVisual.Destroy));
        }
        if (_board!.GetCell(r.Center) is { } host)
        {
            if (!string.IsNullOrEmpty(r.Item))
            {
                var tool = new BoardVisual(ToolPictureName)
                {
                    SpriteName = r.Item, SortingLayer = Consts.SORTING_LAYER_TOPEFFECTS, SortingOrder = 30,
                    LocalScale = new Vector3(host.LocalScale.x < 0f ? -1f : 1f, 1f, 1f),
                };
                host.Root.AddChild(tool);
                _actionWorker.AddParalelAction(new WaitAction(ToolPictureFadeDelay))
                    .AddAction(new RampAction(ToolPictureFadeTime, t => tool.Opacity = 1f - t, tool.Destroy));
            }
            var prefabs = _board.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
            var burst = prefabs.InstantiateBoardEffect(UnlockEffectTemplate, ArtOfCentre(r) ?? host.Root);
            burst.Name = UnlockEffectTemplate;
            burst.SortingLayer = Consts.SORTING_LAYER_TOPEFFECTS;
        }
        _actionWorker.AddParalelAction(new WaitAction(0f)).AddAction(new ExecuteAction(() => PlayUnlockObstacleSound(id), 0f));
        return UnlockAnimationTime;
    }

    /// <summary>The name of the tool's picture shown on an obstacle as it opens.</summary>
    public const string ToolPictureName = "UnlockTool";

    public void PlayUnlockObstacleSound(int id)
    {
        var sound = Get(id)?.UnlockSound;
        if (!string.IsNullOrEmpty(sound)) BoardSounds.Play(sound);
    }

    /// <summary>The puzzle was won (or the obstacle needs none): the obstacle opens and, a step later, its area shows.</summary>
    private void UnlockObstacleNeededEvent(EventData? e)
    {
        if (_board == null) return;
        var id = Payload.Int(e, "id");
        var r = Get(id);
        if (r == null) return;
        var moveCamera = Payload.Bool(e, "moveCamera", true);
        _actionWorker.AddAction(new ExecuteAction(() => UnlockObstacle(id, moveCamera), 0f));
        if (!r.IsPortal)
        {
            _popupBlocked = true;
            _actionWorker.AddAction(new ExecuteAction(() => UnlockLockedArea(id, id, true, true, true), 0f));
            foreach (var other in Records)
            {
                if (other.LockedButton == null || other.UnlockedFromArea != id) continue;
                var lockVisual = other.LockedButton;
                _actionWorker.AddParalelAction(new ExecuteAction(() => { if (!lockVisual.Destroyed) lockVisual.Active = true; }, LocksAppearDelay));
            }
        }
        else _popupBlocked = false;
        RaiseAreaUnlocked(id, "force", false);
    }

    /// <summary>The puzzle window was closed unsolved: the obstacle opens where it is, its puzzle still to be won.</summary>
    private void OnMinigameCanceled(EventData? e)
    {
        if (_board == null) return;
        _board.MoveCameraBackToActiveArea(MoveToObstacleTime);
        var payload = new EventData("UnlockObstacle");
        payload.Data["id"] = Payload.Int(e, "id");
        payload.Data["moveCamera"] = false;
        UnlockObstacleNeededEvent(payload);
    }

    public void UnlockObstacle(int id, bool moveCamera)
    {
        var r = Get(id);
        var board = _board;
        if (r == null || board == null) return;
        _lockedBlinkTimer = 0f;
        if (r.HasLock)
        {
            if (moveCamera)
            {
                _actionWorker.AddParalelAction(new ExecuteAction(() => board.MoveCameraToArea(id, true, MatchBoard.BoardMoveTime), CameraToAreaDelay));
                _actionWorker.AddParalelAction(new ExecuteAction(() => board.SetMustRefresh(-1, RefreshType.RT_Normal), 0.51f));
                _actionWorker.AddParalelAction(new ExecuteAction(() =>
                {
                    board.ActiveRectExtender = 1;
                    board.RecalcActiveArea();
                }, 5f));
            }
            _actionWorker.AddParalelAction(new ExecuteAction(EnablePopupShowing, CameraToAreaDelay));
        }
        r.BlinkingLock = false;
        r.Unlocking = false;
        _opened.Add(id);
        if (_effects.Remove(id, out var glow)) glow.Destroy();
        var e = new EventData("OnObstacleWasUnlockedEvent");
        e.Data["obstacleId"] = id;
        EventManager.CallOnObstacleWasUnlockedEvent(e);
        _dontShowMoveButtonTimer = 0.5f;
        foreach (var c in r.Cells)
        {
            if (!c.TileAttributes.ContainsAttr(CellAttribute.CA_OB_OpenOnRepair) || c.IsBorder() || c.TileType <= 0) continue;
            if (c.BlockerObject is { BlockerType: { } blocker })
            {
                if (blocker == TileType.TT_Crate) c.CellType = CellType.CT_Crate;
                c.TileType = blocker;
            }
            else
            {
                // The cell was built without a chip; it takes one as a cell waiting for its first chip would.
                if (c.ChipType == ChipType.None) c.ChipType = ChipType.AvailableForPlacement;
                board.MatchCore.InitChipAsFalling(c);
            }
        }
        SwapUnlockedTexture(r, true);
    }

    public void EnablePopupShowing()
    {
        if (_board != null) _board.MousePos = new Vector3(-6666f, -6666f, 0f);
        _popupBlocked = false;
        _overCell = null;
    }
}
