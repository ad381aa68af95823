using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>
/// The obstacles of a level: builds their table, puts a lock on each that a tool opens, shows those that touch an
/// open area, restores the opened ones of a saved level, opens them (see the unlocking part) and offers the hover
/// popup and the move button (see the hover part).
/// </summary>
public sealed partial class ObstaclesStrategy : BoardStrategyBase
{
    public const string LockTemplate = "ObstacleLockEffect";
    public const string LockGlowTemplate = "ObstacleLockGlow_particle";
    public const string ArrowTemplate = "ObstacleArrow_anim";
    public const string OpenedTilesAtlas = "obstacles_sheet_1_fixed";
    public const string ParticlesLayer = BoardLayers.Obstacles1;

    private bool _popupVisible;
    private Cell? _overCell;
    private bool _moveButtonVisible;
    private float _lockedBlinkTimer;
    private float _dontShowMoveButtonTimer;
    private MatchBoard? _board;
    private readonly QActionWorker _actionWorker = new();
    public readonly object? BoardObject;
    private bool _popupBlocked;
    private bool _cameraMoving;
    private bool _blinkPadlock;
    private readonly bool _isFlipped;
    private int _currentOBPopUpId;
    private readonly Dictionary<int, BoardVisual> _effects = new();
    private readonly Dictionary<int, BoardVisual> _arrows = new();
    // Each lock's latest run of pulses; a pulse of an older run no longer moves the lock.
    private readonly Dictionary<int, int> _pulseRuns = new();
    private bool _tutorial;
    // The level this strategy was started for: read once, since a won level has moved the profile on by the time the
    // board unloads.
    private int _levelNumber;
    private bool _tutorialHandlers;
    private bool _subscribed;
    private IReadOnlyList<ObstacleDefinition>? _definitions;
    private float _arrowClock;
    // Obstacles whose opening has played (a second flight or signal for them opens nothing).
    private readonly HashSet<int> _opened = new();

    /// <summary>Whether the obstacle has played its opening (its area is open for play).</summary>
    public bool IsOpened(int id) => _opened.Contains(id);

    public ObstaclesStrategy(object? boardObject, UserData? profile = null)
    {
        BoardObject = boardObject;
        _isFlipped = (profile ?? GameManager.Player)?.FlippedLevel ?? false;
    }

    /// <summary>Definitions to use instead of the content's table (tests).</summary>
    public IReadOnlyList<ObstacleDefinition>? Definitions { get => _definitions; set => _definitions = value; }

    public bool PopupBlocked => _popupBlocked;
    public bool PopupVisible => _popupVisible;
    public bool MoveButtonVisible => _moveButtonVisible;
    public float DontShowMoveButtonTimer => _dontShowMoveButtonTimer;

    private MatchLevelData Level => _board!.MatchBoardData;
    private UserData Profile => _board!.Profile;

    public ObstacleUnlockingData? Get(int id) =>
        _board != null && Level.ObstaclesData.TryGetValue(id, out var o) ? o as ObstacleUnlockingData : null;

    public IEnumerable<ObstacleUnlockingData> Records =>
        _board == null ? Array.Empty<ObstacleUnlockingData>() : Level.ObstaclesData.Values.OfType<ObstacleUnlockingData>();

    // ---- set-up ----

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        _levelNumber = board.Profile.CurrentLevelNumber;
        Subscribe();
        ObstacleTable.Build(board, Level.ObstaclesData, _definitions ??= ObstacleTable.LoadDefinitions());
        foreach (var r in Records.ToList())
        {
            ObstacleTable.FindAnchor(board, r);
            if (!r.HasLock) continue;
            var area = Level.AreaData.TryGetValue(r.UnlockedFromArea, out var a) ? a.Center : r.Center;
            r.LockedButton = MakeLock(r, GetBestVisibleOBCellForLock(board, r.Id, area));
            AddLockedParticles(r);
        }
        CheckUnlockedAreaForObstacles(0);
        ShowLocks();
    }

    private BoardVisual? MakeLock(ObstacleUnlockingData r, Vector3 world)
    {
        var host = _board!.GetCell(r.Center);
        if (host == null) return null;
        var prefabs = _board.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
        var lockVisual = prefabs.InstantiateBoardEffect(LockTemplate, host.Root);
        // Named apart from the art, which is found as the cell's first piece named "Obstacle...".
        lockVisual.Name = "Lock";
        lockVisual.SortingLayer = Consts.SORTING_LAYER_TOPEFFECTS;
        lockVisual.LocalPosition = LocalTo(host, world);
        lockVisual.Active = false;
        return lockVisual;
    }

    // A point of the board as a position inside a cell's object (a mirrored cell mirrors its children).
    private static Vector3 LocalTo(Cell host, Vector3 world)
    {
        var c = MatchBoard.CellWorldPosition(host.BoardPos);
        var sx = host.LocalScale.x < 0f ? -1f : 1f;
        return new Vector3((world.x - c.x) * sx, world.y - c.y, 0f);
    }

    // Locks show where the player can reach them: their area is open and their obstacle is shown.
    private void ShowLocks()
    {
        foreach (var r in Records)
        {
            if (r.LockedButton == null || r.Unlocked) continue;
            // The first area is open from the start; another once the obstacle in front of it is (or its record says so).
            var areaOpen = Level.AreaData.TryGetValue(r.UnlockedFromArea, out var a)
                           && (a.Active || r.UnlockedFromArea == 0 || Records.Any(o => o.Unlocked && o.Id % 1000 == r.UnlockedFromArea));
            var art = ObstacleTable.ArtOf(_board!.GetCell(r.Center));
            if (areaOpen && (art == null || art.Active)) r.LockedButton.Active = true;
        }
    }

    /// <summary>Puts back the obstacles a saved level had opened, at once and without fades.</summary>
    private void RestoreFromSnapshot()
    {
        var snap = Profile.SavedLevelData?.BoardData;
        if (snap == null) return;
        foreach (var id in snap.OpenedObstacles)
        {
            var r = Get(id);
            if (r == null) continue;
            SwapUnlockedTexture(r, false);
            r.Unlocked = true;
            _opened.Add(id);
            r.LockedButton?.Destroy();
            r.LockedButton = null;
            if (_arrows.Remove(id, out var arrow)) arrow.Destroy();
            foreach (var c in r.Cells)
            {
                c.Visible = true;
                c.UpdateVisible(false);
            }
            RemoveUnNeadedLockedParticles(r);
            AddUnlockedParticles(r);
            UnlockLockedArea(id, id % 1000, false, true, true);
            RaiseAreaUnlocked(id % 1000, "force", true);
        }
        // An opened obstacle holds its puzzle owed only when the save says so: a won puzzle is not owed again.
        foreach (var id in snap.OpenedObstacles)
            if (Get(id) is { } r) r.BlockedByMinigame = snap.BlockedByMinigameObstacles.Contains(id);
        foreach (var id in snap.BlockedByMinigameObstacles)
            if (Get(id) is { } r) r.BlockedByMinigame = true;
        ShowLocks();
    }

    public override void OnUnInit()
    {
        Unsubscribe();
        _actionWorker.ResetActions();
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_RestoreLevel: RestoreFromSnapshot(); break;
            case BoardValueType.BVT_OnCellMouseEnter: OnCellMouseEnter(pos); break;
            case BoardValueType.BVT_ObstacleEyeButtonPress: OnEyeButton(pos); break;
            case BoardValueType.BVT_CameraMovesToBoard:
                EventManager.CallOnHideLevelTilesClearedNotify();
                _cameraMoving = true;
                break;
            case BoardValueType.BVT_CameraMovedToBoard: _cameraMoving = false; break;
            case BoardValueType.BVT_UnlockObstacle:
                if (id == -1) id = GetObstacleIdByCell(board.GetCell(pos));
                if (id >= 0) CreateUnlockingSequence(id);
                break;
            case BoardValueType.BVT_UnlockPortalLockedArea:
                var area = (int)value;
                UnlockLockedArea(id, area, pos == BoardPos.Zero, true, true);
                foreach (var r in Records)
                    if (r.LockedButton != null && r.UnlockedFromArea == area) r.LockedButton.Active = true;
                break;
        }
    }

    // ---- queries ----

    public int GetObstacleIdByCell(Cell? cell)
    {
        if (cell == null || _board == null) return -1;
        foreach (var kv in Level.ObstaclesData)
            if (kv.Value is ObstacleUnlockingData r && r.Cells.Any(c => c.BoardPos == cell.BoardPos)) return kv.Key;
        return -1;
    }

    public List<int> GetObstaclesInArea(int areaIndex)
    {
        var ids = new List<int>();
        if (_board == null) return ids;
        foreach (var kv in Level.ObstaclesData)
            if (kv.Value is ObstacleUnlockingData r && r.ConnectedAreas.Contains(areaIndex)) ids.Add(kv.Key);
        return ids;
    }

    // ---- lock placement ----

    /// <summary>Where an obstacle's lock goes: one step into the obstacle from the edge that faces the area it is opened from.</summary>
    public Vector3 GetBestVisibleOBCellForLock(MatchBoard board, int obstacleId, BoardPos areaCentre)
    {
        var r = Get(obstacleId)!;
        var c = r.Center;
        var dx = Math.Abs(areaCentre.x - c.x) < 4 ? 0 : areaCentre.x < c.x ? 1 : -1;
        var dy = Math.Abs(areaCentre.y - c.y) < 4 ? 0 : areaCentre.y > c.y ? -1 : 1;
        var p = MatchBoard.CellWorldPosition(GetCellToShowMoveButton(board, r, dx, dy));
        return new Vector3(p.x + 0.62f * dx, p.y - 0.32f * dy, 0f);
    }

    public static BoardPos GetCellToShowMoveButton(MatchBoard board, ObstacleUnlockingData r, int cornerX, int cornerY)
    {
        var c = r.Center;
        if (cornerX == 0 && cornerY == 0) return c;
        var best = c;
        var bestScore = 0;
        foreach (var cell in r.Cells)
        {
            if (cell.Enabled || cell.BlockerObject != null || cell.ChipType != 0 || cell.AreaIndex < 0 || !cell.DisabledByObstacle) continue;
            var score = Term(cell.BoardPos.x - c.x, cornerX) + Term(cell.BoardPos.y - c.y, cornerY);
            if (score <= bestScore) continue;
            best = cell.BoardPos;
            bestScore = score;
        }
        return best;

        static int Term(int d, int corner) => corner > 0 ? -100 * d : corner < 0 ? 100 * d : -10 * Math.Abs(d);
    }

    // ---- particles ----

    private BoardVisual? ArtOfCentre(ObstacleUnlockingData r) => ObstacleTable.ArtOf(_board?.GetCell(r.Center));

    public void AddLockedParticles(ObstacleUnlockingData r) => AddParticles(r, p => p.Locked);

    public void AddUnlockedParticles(ObstacleUnlockingData r) => AddParticles(r, p => !p.Locked);

    private void AddParticles(ObstacleUnlockingData r, Func<ObstaclesParticlesData, bool> which)
    {
        var art = ArtOfCentre(r);
        if (art == null) return;
        var prefabs = _board!.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
        foreach (var p in r.ParticlesData)
        {
            if (!which(p)) continue;
            var fx = prefabs.InstantiateBoardEffect(p.Name, art);
            fx.Name = p.Name;
            fx.LocalPosition = new Vector3(p.X, p.Y, 0f);
            SetCorrectLayersForParticles(fx, art.SortingOrder);
            fx.LocalScale = new Vector3(1f, 1f, 1f);
        }
    }

    public void RemoveUnNeadedLockedParticles(ObstacleUnlockingData r)
    {
        var art = ArtOfCentre(r);
        if (art?.Children == null) return;
        foreach (var child in art.Children.ToList())
            foreach (var p in r.ParticlesData)
                if (p.Locked && !p.Unlocked && child.Name == p.Name)
                {
                    child.Active = false;
                    child.Destroy();
                }
    }

    /// <summary>An effect draws on the obstacles' layer, above the art it belongs to.</summary>
    public static void SetCorrectLayersForParticles(BoardVisual root, int parentOrder)
    {
        root.SortingLayer = ParticlesLayer;
        root.SortingOrder += parentOrder;
    }

    // ---- showing and opening areas ----

    /// <summary>The obstacles that touch an area appear; a portal among them shows its gem slots just after.</summary>
    public void CheckUnlockedAreaForObstacles(int areaIndex)
    {
        var board = _board!;
        foreach (var id in GetObstaclesInArea(areaIndex))
        {
            for (var y = 0; y < board.Height; y++)
                for (var x = 0; x < board.Width; x++)
                {
                    var c = board.GetCell(x, y);
                    if (c == null || c.Obstacleid != id) continue;
                    if (ObstacleTable.ArtOf(c) is { } art) art.Active = true;
                    else if (c.CellObject != null) c.CellObject.Active = true;
                    if (c.AreaIndex != areaIndex) continue;
                    c.Visible = true;
                    c.UpdateVisible(false);
                }
            if (Get(id)?.IsPortal == true)
            {
                var portal = id;
                _actionWorker.AddParalelAction(new ExecuteAction(
                    () => _board?.SetBoardValue(BoardValueType.BVT_ShowPortalSlots, portal, 0f, BoardPos.Zero), 0.01f));
            }
        }
    }

    /// <summary>Opens an obstacle's repairable cells and every cell of an area for play, and shows them when asked.</summary>
    public void UnlockLockedArea(int obstacleId, int areaId, bool animated, bool dontUpdateMinimap, bool visible)
    {
        var board = _board!;
        if (Get(obstacleId) is { } r)
            foreach (var c in r.Cells)
            {
                if (!c.TileAttributes.ContainsAttr(CellAttribute.CA_OB_OpenOnRepair) || c.IsBorder() || c.TileType <= 0) continue;
                c.Visible = true;
                c.Locked = false;
                c.Enabled = true;
                if (visible && c.AreaIndex != Level.ActiveArea) c.UpdateVisible(animated);
                if (c.IsBlocker())
                {
                    // A crate or dirt under the obstacle breaks like any other once matches are made beside it.
                    c.CellType = CellType.CT_Crate;
                    c.Enabled = false;
                }
            }
        for (var y = 0; y < board.Height; y++)
            for (var x = 0; x < board.Width; x++)
            {
                var c = board.GetCell(x, y);
                if (c == null || c.AreaIndex != areaId) continue;
                c.Visible = true;
                c.Locked = false;
                if (visible) c.UpdateVisible(false);
            }
        board.SetMustRefresh(-1, RefreshType.RT_Normal);
        if (visible) CheckUnlockedAreaForObstacles(areaId);
        board.SetBoardValue(BoardValueType.BVT_NewAreaUnlocked, areaId, 0f, BoardPos.Zero);
        if (!dontUpdateMinimap) RaiseAreaUnlocked(areaId, "setcurrent", true);
    }

    private static void RaiseAreaUnlocked(int area, string key, bool value)
    {
        var e = new EventData("OnAreaUnlockedEvent");
        e.Data["area"] = area;
        e.Data[key] = value;
        EventManager.CallOnAreaUnlockedEvent(e);
    }

    public const float SwappedPictureFadeSeconds = 0.35f;

    /// <summary>
    /// Gives an obstacle its opened look: each art piece is replaced by the same tile of the opened sheet, and the old
    /// piece fades out where it was (at once when not animated).
    /// </summary>
    public void SwapUnlockedTexture(ObstacleUnlockingData r, bool animated)
    {
        foreach (var c in r.Cells)
        {
            var old = ObstacleTable.ArtOf(c);
            if (old?.SpriteName == null || old.AtlasName == OpenedTilesAtlas) continue;
            var opened = new BoardVisual(old.Name)
            {
                AtlasName = OpenedTilesAtlas,
                SpriteName = OpenedSpriteName(old.SpriteName),
                MaterialTexture = OpenedTilesAtlas,
                SortingLayer = old.SortingLayer,
                SortingOrder = old.SortingOrder,
                Layer = old.Layer,
                LocalPosition = old.LocalPosition,
                LocalScale = old.LocalScale,
                LocalRotationZ = old.LocalRotationZ,
                Active = old.Active,
            };
            // The old piece's effects stay with the obstacle.
            if (old.Children != null)
                foreach (var child in old.Children.ToList()) opened.AddChild(child);
            old.FadingOut = animated;
            old.FadeOutSeconds = SwappedPictureFadeSeconds;
            old.Destroy();
            c.AddChild(opened);
            if (ReferenceEquals(c.CellObject, old)) c.CellObject = opened;
        }
    }

    /// <summary>"obstacles_sheet_1_7" opens as "obstacles_sheet_1_fixed_7": the same place on the opened sheet.</summary>
    public static string OpenedSpriteName(string sprite)
    {
        var cut = sprite.LastIndexOf('_');
        return cut < 0 ? sprite : OpenedTilesAtlas + sprite[cut..];
    }

    // ---- subscriptions ----

    private void Subscribe()
    {
        if (_subscribed) return;
        _subscribed = true;
        EventManager.OnCompletePuzzleEvent += UnlockObstacleNeededEvent;
        EventManager.OnObstacleItemUsedEvent += OnObstacleItemUsedEvent;
        EventManager.OnHideObstaclePopupEvent += OnHideObstaclePopupEvent;
        EventManager.OnPlayObstacleUnlockAnimEvent += OnPlayObstacleUnlockAnimEvent;
        EventManager.OnObstacleMoveButtonClickedEvent += OnObstacleMoveButtonClickedEvent;
        EventManager.OnAreaClickedEvent += OnAreaClicked;
        EventManager.OnMinigameCanceled += OnMinigameCanceled;
        EventManager.OnObstacleItemCollectedEvent += OnObstacleItemCollected;
        EventManager.OnMoveToBoardEvent += OnObstacleItemCollected;
        EventManager.OnObstacleItemSaveLoadEvent += OnObstacleItemSaveLoad;
        EventManager.OnShowLevelTilesClearedNotify += OnShowLevelTilesClearedNotify;
        EventManager.OnHideObstacleMoveButtonEvent += OnHideObstacleMoveButtonEvent;
        EventManager.OnUpdateAnimationsShowing += OnUpdateAnimationsShowing;
        _tutorialHandlers = _levelNumber > 2 && _levelNumber <= 10;
        if (_tutorialHandlers)
        {
            EventManager.OnTutorialStarted += OnTutorialStarted;
            EventManager.OnTutorialsQueueIsEmpty += OnTutorialsCompleted;
        }
    }

    private void Unsubscribe()
    {
        if (!_subscribed) return;
        _subscribed = false;
        EventManager.OnCompletePuzzleEvent -= UnlockObstacleNeededEvent;
        EventManager.OnObstacleItemUsedEvent -= OnObstacleItemUsedEvent;
        EventManager.OnHideObstaclePopupEvent -= OnHideObstaclePopupEvent;
        EventManager.OnPlayObstacleUnlockAnimEvent -= OnPlayObstacleUnlockAnimEvent;
        EventManager.OnObstacleMoveButtonClickedEvent -= OnObstacleMoveButtonClickedEvent;
        EventManager.OnAreaClickedEvent -= OnAreaClicked;
        EventManager.OnMinigameCanceled -= OnMinigameCanceled;
        EventManager.OnObstacleItemCollectedEvent -= OnObstacleItemCollected;
        EventManager.OnMoveToBoardEvent -= OnObstacleItemCollected;
        EventManager.OnObstacleItemSaveLoadEvent -= OnObstacleItemSaveLoad;
        EventManager.OnShowLevelTilesClearedNotify -= OnShowLevelTilesClearedNotify;
        EventManager.OnHideObstacleMoveButtonEvent -= OnHideObstacleMoveButtonEvent;
        EventManager.OnUpdateAnimationsShowing -= OnUpdateAnimationsShowing;
        // Whether the tutorial handlers went on is remembered from the start: the level number has moved on after a win.
        if (_tutorialHandlers)
        {
            EventManager.OnTutorialStarted -= OnTutorialStarted;
            EventManager.OnTutorialsQueueIsEmpty -= OnTutorialsCompleted;
            _tutorialHandlers = false;
        }
    }
}
