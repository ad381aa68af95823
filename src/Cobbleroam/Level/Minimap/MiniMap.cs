using Cobbleroam.Board;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Engine.Rendering;
using Cobbleroam.Engine.Tweening;
using Cobbleroam.Engine.UI;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.Obstacles;
using Cobbleroam.Mechanics.Treasures;

namespace Cobbleroam.Level.Minimap;

/// <summary>
/// The level screen's small map of the board: the opened areas as a picture, a frame over the area in view, a zoom
/// while the pointer rests on it and a tap that asks the board to move to another opened area.
/// </summary>
public class MiniMap : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler
{
    public const float JumpTime = 0.75f, MIN_SCALE = 0.6f, MAX_SCALE = 2f, SCALE_SPEED = 0.1f;

    public Image? AImage;
    public Transform? Obj;
    public Transform? ScreenRect;
    private readonly MiniMapPicture _picture = new();
    private Texture2D? _mapTexture;
    private MatchBoard? _board;
    private readonly List<int> _areasToOpen = new();
    private int _currentArea = -1;
    private bool _inJump, _bIsJumpCursor, _inited;
    private bool _minimapShowing = true;
    private bool _obstacleUnlocking;
    private EventController.MethodContainer? _onUnlocked, _onBoardUi, _onTile, _onItemUsed, _onCleared, _onChestKey, _onObstacleOpened;

    /// <summary>Key of a cleared area's mark: this prefix and the area index.</summary>
    public const string CompletedKeyPrefix = "sm_completed_";
    /// <summary>The cleared area's tick among the board's objects (the map of areas' picture shows it).</summary>
    public const string CompletedBoardTemplate = "AreaCompletedMark";
    /// <summary>The same tick over the minimap's picture.</summary>
    public const string CompletedIconTemplate = "Prefabs/UI/match_3_main_menu/MiniMapCompleted";
    /// <summary>The board mark sits this far below the area's centre cell, in world units.</summary>
    public const float CompletedMarkDrop = 0.5f;
    public const float CompletedIconDx = 2f, CompletedIconDy = -2.2f;

    /// <summary>Icon keys of treasure chests and obstacles: this prefix and the record's id.</summary>
    public const string ChestIconPrefix = "chest", ObstacleIconPrefix = "obstacle";
    public const string GoldChestIconTemplate = "Prefabs/UI/match_3_main_menu/MiniMapChestGold";
    public const string SilverChestIconTemplate = "Prefabs/UI/match_3_main_menu/MiniMapChestSilver";
    /// <summary>The icon template of an obstacle type.</summary>
    public static string ObstacleIconTemplate(string type) => "Prefabs/UI/match_3_main_menu/MiniMapObstacles/MMObstacle_" + type;
    public static readonly string[] ObstacleIconTypes =
    {
        "holewithwater", "magicmirror", "door", "vines", "gatewaydark", "woodenplanks", "grid", "painbrush", "gateway",
        "enchantedexit", "pulldowngate", "debris", "pitfall", "wall", "battleentrance", "portal",
    };
    public const float ItemsScale = 0.5f;
    /// <summary>Obstacle ids from here on are portals, whose icon stays once opened.</summary>
    public const int PortalIdsFrom = 1000;

    // A completed mark also stands on the board (the map of areas draws it); chest and obstacle icons only here.
    private sealed record Mark(BoardVisual? Board, GameObject? Icon, BoardPos At, float Dx, float Dy);
    private readonly Dictionary<string, Mark> _mIcons = new();
    private readonly Dictionary<string, GameObject> _obstacleIcons = new();

    /// <summary>From this level on, a tap on the area in view opens the map of areas.</summary>
    public const int AreasMapFromLevel = 3;
    /// <summary>Seconds after an obstacle tool was used during which the map of areas does not open.</summary>
    public const float ObstacleUnlockingTime = 2f;

    public MiniMapPicture Picture => _picture;

    protected override void Awake()
    {
        _onUnlocked = OnAreaUnlocked;
        _onBoardUi = _ =>
        {
            var l = Level;
            if (l == null || !_inited) return;
            if (l.ActiveArea != _currentArea) SetCurrentArea(l.ActiveArea);
            // A battle's end changes the board's look: a won battle gets its tick now.
            MarkActiveAreaIfCleared();
        };
        _onTile = OnTileChanged;
        _onItemUsed = _ =>
        {
            _obstacleUnlocking = true;
            Tweens.DelayedCall(this, ObstacleUnlockingTime, () => _obstacleUnlocking = false);
        };
        _onCleared = e => { if (e != null && e.Data.ContainsKey("mark_minimap")) MarkActiveAreaIfCleared(); };
        _onChestKey = e => { if (e != null && e.Data.TryGetValue("chestId", out var v) && v is int id) DetachIcon(ChestIconPrefix + id, false); };
        _onObstacleOpened = e =>
        {
            if (e != null && e.Data.TryGetValue("obstacleId", out var v) && v is int id) DetachIcon(ObstacleIconPrefix + id, id < PortalIdsFrom);
        };
        foreach (var type in ObstacleIconTypes)
            if (Resources.Load<GameObject>(ObstacleIconTemplate(type)) is { } icon) _obstacleIcons[type] = icon;
        EventManager.OnChestKeyUsedEvent += _onChestKey;
        EventManager.OnObstacleWasUnlockedEvent += _onObstacleOpened;
        EventManager.OnObstacleItemUsedEvent += _onItemUsed;
        EventManager.OnShowLevelTilesClearedNotify += _onCleared;
        EventManager.OnAreaUnlockedEvent += _onUnlocked;
        EventManager.OnChangeBoardUIEvent += _onBoardUi;
        EventManager.OnMinimapTileChangedEvent += _onTile;
        EventManager.OnMinimapUpdateCellNeededEvent += _onTile;
    }

    protected override void Start()
    {
        // Point sampling: the zoomed picture keeps its cells as crisp blocks instead of a blur.
        _mapTexture = new Texture2D(MiniMapPicture.MiniMapTextureSizeX, MiniMapPicture.MiniMapTextureSizeY) { filterMode = FilterMode.Point };
        if (AImage != null)
            AImage.sprite = Sprite.Create(_mapTexture, new Rect(0, 0, MiniMapPicture.MiniMapTextureSizeX, MiniMapPicture.MiniMapTextureSizeY), new Vector2(0.5f, 0.5f));
        if (Obj != null) Obj.localScale = new Vector3(MIN_SCALE, MIN_SCALE, 1f);
        // The map of areas' camera draws only the one frame each opening asks for.
        var big = GameObject.FindWithTag(SuperMapWindowUIController.BigCameraTag)?.GetComponent<Camera>();
        if (big != null) big.enabled = false;
    }

    protected override void OnDestroy()
    {
        EventManager.OnAreaUnlockedEvent -= _onUnlocked;
        EventManager.OnChangeBoardUIEvent -= _onBoardUi;
        EventManager.OnMinimapTileChangedEvent -= _onTile;
        EventManager.OnMinimapUpdateCellNeededEvent -= _onTile;
        EventManager.OnObstacleItemUsedEvent -= _onItemUsed;
        EventManager.OnShowLevelTilesClearedNotify -= _onCleared;
        EventManager.OnChestKeyUsedEvent -= _onChestKey;
        EventManager.OnObstacleWasUnlockedEvent -= _onObstacleOpened;
    }

    private static MatchLevelData? Level => GameManager.Player?.MatchBoardData;

    protected override void Update()
    {
        if (_inited || _mapTexture == null) return;
        var level = Level;
        var board = FindObjectOfType<MatchManager>()?.GetBoard();
        if (level is not { Initialized: true } || board?.MapData == null) return;
        _board = board;
        _inited = true;
        Array.Fill(_picture.Pixels, new Color32(0, 0, 0, 0));
        if (!_areasToOpen.Contains(0)) _areasToOpen.Add(0);
        if (!_areasToOpen.Contains(level.ActiveArea)) _areasToOpen.Add(level.ActiveArea);
        foreach (var a in _areasToOpen) AddAreaToTexture(a);
        _areasToOpen.Clear();
        if (ScreenRect != null) ScreenRect.localScale = Vector3.one;
        FitPicture(level);
        SetCurrentAreaForce(level.ActiveArea);
        foreach (var a in _picture.OpenedAreas)
            if (level.AreaData.TryGetValue(a, out var area) && IsDone(area))
                AttachCompletedMark(area);
    }

    /// <summary>Share of the resting panel the level's areas fill: the picture is sized to the level, not to the largest board.</summary>
    public const float FillShare = 0.6f;

    // The picture holds 200 x 200 cells; a level uses a corner of it. Scaling it so the level's areas fill the panel
    // keeps the board readable; the view frame takes the size of the active area.
    private void FitPicture(MatchLevelData level)
    {
        if (AImage == null || transform is not RectTransform panel) return;
        int minX = int.MaxValue, minY = int.MaxValue, maxX = 0, maxY = 0;
        foreach (var a in level.AreaData.Values)
        {
            if (a.BoardType == BoardType.Cave || a.BoundRectRB.x < a.BoundRectTL.x) continue;
            minX = Math.Min(minX, a.BoundRectTL.x);
            minY = Math.Min(minY, a.BoundRectTL.y);
            maxX = Math.Max(maxX, a.BoundRectRB.x);
            maxY = Math.Max(maxY, a.BoundRectRB.y);
        }
        if (minX == int.MaxValue) return;
        var view = panel.rect.size / MIN_SCALE * FillShare;
        var unitsPerCell = MathF.Min(view.x / (maxX - minX + 1), view.y / (maxY - minY + 1));
        var side = unitsPerCell / MiniMapPicture.MiniMapPixelSize * MiniMapPicture.MiniMapTextureSizeX;
        AImage.rectTransform.sizeDelta = new Vector2(side, side);
        foreach (var m in _mIcons.Values) PlaceIcon(m);
        if (ScreenRect is RectTransform frame && level.ActiveAreaData is { } active)
            frame.sizeDelta = new Vector2(active.BoundRectRB.x - active.BoundRectTL.x + 2, active.BoundRectRB.y - active.BoundRectTL.y + 2) * unitsPerCell;
    }

    // A cascade changes many cells in one frame: the picture goes to its texture once, after the frame's updates.
    private bool _uploadPending;

    private void PictureChanged() => _uploadPending = true;

    protected override void LateUpdate()
    {
        if (!_uploadPending || _mapTexture == null) return;
        _uploadPending = false;
        _mapTexture.SetPixels32(_picture.Pixels);
        _mapTexture.Apply();
    }

    /// <summary>
    /// Draws an area and puts its chests' and obstacles' icons on it. An area opened in play (not
    /// <paramref name="atOnce"/>) shows no icon for an ordinary obstacle already open: the one just opened.
    /// </summary>
    public void AddAreaToTexture(int id, bool atOnce = true)
    {
        var level = Level;
        if (_board == null || level == null || !level.AreaData.TryGetValue(id, out var area)) return;
        // Only a drawing at once shows ice and chains; an area opened in play shows its floor.
        _picture.DrawArea((x, y) => _board.GetCell(x, y), area, atOnce);
        PictureChanged();
        if (area.BoardType == BoardType.Cave) return;
        foreach (var chest in level.TreasureChestsData.OfType<TreasureChest>())
        {
            if (chest.AreaIndex != id) continue;
            var template = chest.Type == TreasureChestType.TCT_ItemGold ? GoldChestIconTemplate : SilverChestIconTemplate;
            var item = AttachIcon(ChestIconPrefix + chest.Id, Resources.Load<GameObject>(template), chest.Pos);
            if (chest.IsOpened) item?.OpenForce(); else item?.CloseForce();
        }
        foreach (var o in level.ObstaclesData.Values.OfType<ObstacleUnlockingData>())
        {
            if (!IconAreas(o).Contains(id) || !atOnce && o.Unlocked && o.Id < PortalIdsFrom) continue;
            var icon = AttachIcon(ObstacleIconPrefix + o.Id, _obstacleIcons.GetValueOrDefault(o.Type), o.Center);
            if (icon == null) continue;
            if (o.Flipped)
            {
                var t = icon.transform;
                t.localScale = new Vector3(-t.localScale.x, t.localScale.y, t.localScale.z);
            }
            if (o.Unlocked) icon.OpenForce(); else icon.CloseForce();
        }
    }

    // A portal's cells lie outside every area and are walkable, so it guards none: its icon goes with the area whose
    // gems fill it (a portal's id is that area's index plus 1000).
    private static IEnumerable<int> IconAreas(ObstacleUnlockingData o) =>
        o.ConnectedAreas.Count > 0 || !o.IsPortal ? o.ConnectedAreas : new[] { o.Id - PortalIdsFrom };

    // An icon at a cell: nothing when its key is taken or its template is missing.
    private MiniMapItem? AttachIcon(string key, GameObject? template, BoardPos at)
    {
        if (_mIcons.ContainsKey(key) || template == null || AImage == null) return null;
        var icon = Instantiate(template, AImage.transform, false);
        icon.name = key;
        icon.transform.localScale = new Vector3(ItemsScale, ItemsScale, 1f);
        var m = new Mark(null, icon, at, 0f, 0f);
        _mIcons[key] = m;
        PlaceIcon(m);
        return icon.GetComponent<MiniMapItem>();
    }

    /// <summary>An icon's opening look; with <paramref name="remove"/> it is taken off as well.</summary>
    public void DetachIcon(string key, bool remove)
    {
        if (!_mIcons.TryGetValue(key, out var m)) return;
        m.Icon?.GetComponent<MiniMapItem>()?.Open();
        if (remove) DetachIconFromBoard(key);
    }

    /// <summary>The look an icon shows: null without the icon, else whether it shows its opened look.</summary>
    public bool? IconOpened(string key) =>
        _mIcons.TryGetValue(key, out var m) && m.Icon != null ? m.Icon.GetComponent<MiniMapItem>()?.IsOpenLook : null;

    public bool IsOpenedArea(int id) => _picture.OpenedAreas.Contains(id);

    public IReadOnlyCollection<string> IconKeys => _mIcons.Keys;

    /// <summary>The board's cleared notice: a cleared ordinary area or a won battle in play gets its tick.</summary>
    public void MarkActiveAreaIfCleared()
    {
        if (Level?.ActiveAreaData is { } area && IsDone(area)) AttachCompletedMark(area);
    }

    /// <summary>
    /// An area earns its tick: an ordinary one with its tiles cleared, a battle only once it is won (its tiles may all
    /// be cleared while the fight goes on). Caves never get one.
    /// </summary>
    public static bool IsDone(FieldAreaData area) =>
        area.BattleData.IsBattle ? area.BattleData.Finished : area.BoardType != BoardType.Cave && area.BadgeStatistic.AllCleared;

    /// <summary>
    /// One tick per cleared area: a board object under the area's centre cell (seen by the map of areas' camera) and
    /// its copy over the minimap's picture, both under the key "sm_completed_" + area.
    /// </summary>
    public void AttachCompletedMark(FieldAreaData area)
    {
        var key = CompletedKeyPrefix + area.Index;
        if (_mIcons.ContainsKey(key) || _board?.GetCell(area.Center.x, area.Center.y) is not { } cell) return;
        var mark = new BoardVisual(key)
        {
            TemplateName = CompletedBoardTemplate, Layer = BoardLayers.MapMarkLayer,
            LocalPosition = new Vector3(0f, -CompletedMarkDrop, 0f),
        };
        cell.Root.AddChild(mark);
        GameObject? icon = null;
        if (AImage != null && Resources.Load<GameObject>(CompletedIconTemplate) is { } template)
        {
            icon = Instantiate(template, AImage.transform, false);
            icon.name = key;
            icon.transform.SetAsLastSibling();
        }
        var m = new Mark(mark, icon, area.Center, CompletedIconDx, CompletedIconDy);
        _mIcons[key] = m;
        PlaceIcon(m);
    }

    // An icon follows the picture's scale: a cell's pixel block (a completed mark nudged onto the area's centre).
    private void PlaceIcon(Mark m)
    {
        if (m.Icon == null) return;
        m.Icon.transform.localPosition = new Vector3(3 * m.At.x - 300 + m.Dx, 3 * (200 - m.At.y) - 300 + m.Dy, -0.1f) * PixelScale;
    }

    /// <summary>Takes one icon off the minimap (and a completed mark off the board).</summary>
    public void DetachIconFromBoard(string key)
    {
        if (!_mIcons.Remove(key, out var m)) return;
        m.Board?.Destroy();
        if (m.Icon != null) Destroy(m.Icon);
    }

    /// <summary>Takes every icon off.</summary>
    public void ClearIcons()
    {
        foreach (var key in _mIcons.Keys.ToList()) DetachIconFromBoard(key);
    }

    private void OnAreaUnlocked(EventData? e)
    {
        var level = Level;
        if (e == null || level == null || !e.Data.TryGetValue("area", out var a) || a is not int id) return;
        if (!level.AreaData.TryGetValue(id, out var area) || area.BoardType == BoardType.Cave) return;
        if (e.Data.ContainsKey("setcurrent")) { if (_inited) SetCurrentArea(id); return; }
        if (!_inited) { if (!_areasToOpen.Contains(id)) _areasToOpen.Add(id); return; }
        AddAreaToTexture(id, e.Data.TryGetValue("force", out var f) && f is true);
    }

    private void OnTileChanged(EventData? e)
    {
        if (_board == null || e == null) return;
        var x = e.Data.TryGetValue("x", out var vx) && vx is int ix ? ix : -1;
        var y = e.Data.TryGetValue("y", out var vy) && vy is int iy ? iy : -1;
        var c = _board.GetCell(x, y);
        if (c == null || Level?.AreaData.TryGetValue(c.AreaIndex, out var a) == true && a.BoardType == BoardType.Cave) return;
        _picture.RedrawCell(c);
        PictureChanged();
    }

    // Picture pixels to the picture's own units: the layout may draw a texture pixel larger than one unit.
    private float PixelScale => AImage != null && AImage.rectTransform.rect.width > 0f
        ? AImage.rectTransform.rect.width / MiniMapPicture.MiniMapTextureSizeX : 1f;

    private Vector3 ViewPosition(BoardPos c, float dx, float dy) =>
        new Vector3(3 * c.x - 300 + dx, 600 - 3 * c.y - 300 + dy, 0f) * PixelScale;

    public void SetCurrentAreaForce(int id)
    {
        var level = Level;
        _currentArea = id;
        if (level == null || !level.AreaData.TryGetValue(id, out var area)) return;
        var p = ViewPosition(area.Center, 1f, -1f);
        if (ScreenRect != null) ScreenRect.localPosition = p;
        if (AImage != null) AImage.transform.localPosition = -p;
    }

    public void SetCurrentArea(int id)
    {
        var level = Level;
        if (level == null || !level.AreaData.TryGetValue(id, out var area) || area.BoardType != BoardType.Normal) return;
        _inJump = true;
        _currentArea = id;
        var p = ViewPosition(area.Center, 0f, 0f);
        if (ScreenRect != null)
        {
            Tweens.KillTweensOf(ScreenRect);
            Tweens.MoveLocal(ScreenRect, p, JumpTime).OnComplete(() => _inJump = false);
        }
        else _inJump = false;
        if (AImage != null) Tweens.MoveLocal(AImage.transform, -p, JumpTime);
    }

    public void OnPointerEnter(PointerEventData eventData)
    {
        if (!enabled || !_minimapShowing || Obj == null) return;
        Tweens.KillTweensOf(Obj);
        Tweens.Scale(Obj, new Vector3(MAX_SCALE, MAX_SCALE, 1f), (MAX_SCALE - Obj.localScale.x) * SCALE_SPEED);
        _bIsJumpCursor = true;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        if (!enabled || !_minimapShowing || Obj == null) return;
        Tweens.KillTweensOf(Obj);
        Tweens.Scale(Obj, new Vector3(MIN_SCALE, MIN_SCALE, 1f), (Obj.localScale.x - MIN_SCALE) * SCALE_SPEED);
        _bIsJumpCursor = false;
    }

    public void OnPointerDown(PointerEventData eventData) => Tap(eventData.position);

    /// <summary>A tap at a screen point: the opened area under it (or nearest) is asked for, unless the board may not leave.</summary>
    public void Tap(Vector2 screenPoint)
    {
        var level = Level;
        if (!enabled || !_minimapShowing || !_bIsJumpCursor || _inJump || level == null || AImage == null) return;
        var rt = AImage.rectTransform;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rt, screenPoint, UiCameraOf(rt), out var local)) return;
        var k = PixelScale;
        var (column, row) = MiniMapPicture.CellAt(local.x / k, local.y / k, rt.rect.width / k, rt.rect.height / k);
        if (level.AreaData.TryGetValue(_currentArea, out var here) && column >= here.BoundRectTL.x && column <= here.BoundRectRB.x
            && row >= here.BoundRectTL.y && row <= here.BoundRectRB.y)
        {
            OpenAreasMap();
            return;
        }
        var target = _picture.TapTarget(level, column, row, _currentArea);
        if (target is not int t) return;
        var active = level.ActiveAreaData;
        if (active is { BoardType: BoardType.Battle } && !active.BattleData.IsAllowExit()) return;
        if (level.IsPowerupWorks || level.IsGemsWorks || level.IsChestWorks) return;
        SetCurrentArea(t);
        var e = new EventData("OnAreaClickedEvent");
        e.Data["area"] = t;
        EventManager.CallOnAreaClickedEvent(e);
    }

    /// <summary>Opens the map of areas (from level 3 on; not right after a win or an obstacle tool's use).</summary>
    public bool OpenAreasMap()
    {
        var player = GameManager.Player;
        var level = Level;
        if (!enabled || !_minimapShowing || !_inited || _obstacleUnlocking || player == null || level == null) return false;
        if (player.CurrentLevelNumber < AreasMapFromLevel || player.LastLevelWinTrigger) return false;
        var (centre, _) = SuperMapWindowUIController.AreasExtent(level);
        _board?.MatchCore.DestroyHints();
        WindowRequest.Open(UIConsts.FORM_ID.SUPER_MAP_WINDOW, ("_bigCameraCenter", centre), ("_board", (object)_board!), ("_openedAreas", _picture.OpenedAreas));
        EventManager.CallOnHideObstacleMoveButtonEvent();
        MusicManager.playSound("button_click");
        if (Obj != null)
        {
            Tweens.KillTweensOf(Obj);
            Tweens.Scale(Obj, new Vector3(MIN_SCALE, MIN_SCALE, 1f), (Obj.localScale.x - MIN_SCALE) * SCALE_SPEED);
        }
        _bIsJumpCursor = false;
        if (player.CurrentLevelNumber == 5) player.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0005_030_tap_minimap, false, false);
        return true;
    }

    /// <summary>The camera that draws an interface object's canvas (none for an overlay canvas): screen points go through it.</summary>
    public static Camera? UiCameraOf(Component c) => c.GetComponentInParent<Canvas>()?.rootCanvas.eventCamera;

    public void BoardUIResponderHide()
    {
        _minimapShowing = false;
        if (Obj != null) Obj.localScale = new Vector3(MIN_SCALE, MIN_SCALE, 1f);
    }

    public void BoardUIResponderShow() => _minimapShowing = true;
}
