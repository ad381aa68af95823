/*
 * Runs portals that open once enough gems are collected and then carry the camera to a linked
 * area. OnInit reads the portals from the map layers, builds their slots and turns random chips of
 * the gems area into portal gems, so it must run before a snapshot check, a restore or a gem
 * check. After that OnSetValue is the way in: a gem check or a forced collect leads to
 * CollectPortalGem, whose last gem queues UnlockPortal, and a tap leads through OnTap to Fly.
 * Flights, fades and delayed steps wait in one action worker, which advances when Update is
 * called.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Board.View;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.Items;

namespace Cobbleroam.Mechanics.Treasures;

/// <summary>One portal: its gems area feeds its slots; full slots open it onto its linked area.</summary>
public sealed class PortalData
{
    /// <summary>
    /// The gems area index plus 1000. It is also the obstacle id that OnTap looks up and the key
    /// under which the gem count is saved, so another formula would no longer match stored
    /// snapshots.
    /// </summary>
    public int Id;
    public int LinkedAreaIndex;
    public int GemsAreaIndex;
    public int SlotsCount;
    /// <summary>
    /// Raised when a gem leaves the board, so it runs ahead of the slots while a gem is still in
    /// flight.
    /// </summary>
    public int CollectedGems;
    public Cell? CenterCell;
    /// <summary>
    /// Null when the map asks for no gems; GetPortalForCell and CollectPortalGem pass over such a
    /// portal.
    /// </summary>
    public PortalSlots? Slots;
    /// <summary>The open-portal swirl, once the portal has opened.</summary>
    public BoardVisual? OpenEffect;

    /// <summary>
    /// A portal without slots is complete from the start, since 0 == 0, so a tap can use it without
    /// any gem.
    /// </summary>
    public bool IsComplete => SlotsCount == CollectedGems;
}

/// <summary>The gem slots drawn on a portal: one frame per gem, filled from the left.</summary>
public sealed class PortalSlots
{
    public const string SlotSprite = "PortalSlot";
    public static readonly Vector3 GemPlace = new(-0.01f, 0.03f, 0f);
    public static readonly Vector3 GemScale = new(0.6f, 0.6f, 0f);
    private const float Spacing = 0.5f;

    public readonly List<BoardVisual> Slots = new();

    /// <summary>Slots on an area still closed start hidden; the area's opening fades them in.</summary>
    public PortalSlots(BoardVisual parent, int count, bool flipped, bool hidden)
    {
        // The slots sit on the portal's centre cell itself: a piece without a picture would draw as a blank.
        for (var i = 0; i < count; i++)
        {
            // Centres the row on the cell: three slots land at -0.5, 0 and 0.5, two at -0.25 and
            // 0.25. The flipped sign reverses the order, which makes slot 0 the rightmost.
            var x = (i - (count - 1) * 0.5f) * Spacing * (flipped ? -1f : 1f);
            var slot = new BoardVisual((flipped ? "PortalSlotsFlipped" : "PortalSlots") + i)
            {
                SpriteName = SlotSprite, SortingLayer = Consts.SORTING_LAYER_CHESTS, LocalPosition = new Vector3(x, 0.25f, 0f),
                Opacity = hidden ? 0f : 1f,
            };
            parent.AddChild(slot);
            Slots.Add(slot);
        }
    }

    /// <summary>
    /// The gem picture itself marks a slot as taken, so there is no separate flag to keep in step.
    /// A gem in flight already holds its slot, because AttachGem creates it there before the flight
    /// begins.
    /// </summary>
    public BoardVisual? GetFreeSlot() => Slots.FirstOrDefault(s => s.Children == null || s.Children.Count == 0);

    /// <summary>A gem of the cell's kind flies from the cell into the first free slot over 1 s.</summary>
    public BoardVisual? AttachGem(MatchPrefabsCache prefabs, Cell gemCell, QActionWorker worker)
    {
        var slot = GetFreeSlot();
        if (slot == null) return null;
        var gem = prefabs.InstantiateChipObject(gemCell.ChipType, slot);
        gem.SortingLayer = BoardLayers.Obstacles2;
        gem.SortingOrder = 20000;
        // The flight runs in the slot's own coordinates: the cell's position minus the slot's is
        // the offset at which the gem still appears over its cell.
        var from = MatchBoard.CellWorldPosition(gemCell.BoardPos) - SlotWorld(slot);
        gem.LocalPosition = from;
        worker.AddParalelAction(new GemFlight(gem, from));
        return gem;
    }

    public void AttachGemFromLoad(MatchPrefabsCache prefabs, ChipType gemType)
    {
        // Picks the slot as AttachGem does but sets the flight's final place and scale at once, so
        // repeated calls in a restore fill the slots in order.
        var slot = GetFreeSlot();
        if (slot == null) return;
        var gem = prefabs.InstantiateChipObject(gemType, slot);
        gem.SortingLayer = BoardLayers.Obstacles2;
        gem.SortingOrder = 20000;
        gem.LocalPosition = GemPlace;
        gem.LocalScale = GemScale;
    }

    /// <summary>
    /// Adds up local positions as far as the root. Scale and rotation are not counted, so the
    /// result holds while the slot's parents have neither.
    /// </summary>
    private static Vector3 SlotWorld(BoardVisual slot)
    {
        var p = Vector3.zero;
        for (var v = slot; v != null; v = v.Parent) p += v.LocalPosition;
        return p;
    }

    public void Fade(float to, QActionWorker worker, float time)
    {
        foreach (var slot in Slots) worker.AddParalelAction(new FadeAction(slot, to, time));
    }

    /// <summary>The gem's move into its slot: ease-in-back over 1 s while it shrinks.</summary>
    private sealed class GemFlight : QAction
    {
        private readonly BoardVisual _gem;
        private readonly Vector3 _from;
        private float _t;

        public GemFlight(BoardVisual gem, Vector3 from) { _gem = gem; _from = from; }

        public override void Update(float dt)
        {
            _t = MathF.Min(1f, _t + dt);
            const float c1 = 1.70158f, c3 = c1 + 1f;
            // The curve dips below zero first: at _t = 0.5 it is 2.70158 * 0.125 - 1.70158 * 0.25,
            // about -0.09, so the gem backs away from the slot before it flies in. At _t = 1 it is
            // c3 - c1 = 1, which is GemPlace.
            var k = c3 * _t * _t * _t - c1 * _t * _t;
            _gem.LocalPosition = _from + (GemPlace - _from) * k;
            // The scale follows time and not the curve: 1 at the start, 0.8 halfway, 0.6 at the
            // end.
            var s = 1f + (GemScale.x - 1f) * _t;
            _gem.LocalScale = new Vector3(s, s, 0f);
            if (_t >= 1f) SetComplete();
        }
    }
}

/// <summary>Fades a board picture, with its children, to an opacity.</summary>
public sealed class FadeAction : QAction
{
    private readonly BoardVisual _target;
    private readonly float _to;
    private readonly float _time;
    /// <summary>
    /// A negative _from means that the start opacity is not read yet. The first Update reads it, so
    /// the fade begins from what the picture shows then and not from its state when the action was
    /// queued.
    /// </summary>
    private float _from = -1f, _t;

    /// <summary>
    /// The floor keeps dt / _time finite; a time of 0 then ends on the first update of 0.0001 s or
    /// more.
    /// </summary>
    public FadeAction(BoardVisual target, float to, float time) { _target = target; _to = to; _time = MathF.Max(0.0001f, time); }

    /// <summary>
    /// Children take the same opacity as the parent and not a share of their own, so a gem fades
    /// along with its slot.
    /// </summary>
    private static void Set(BoardVisual v, float a)
    {
        v.Opacity = a;
        if (v.Children != null) foreach (var c in v.Children) Set(c, a);
    }

    public override void Update(float dt)
    {
        if (_from < 0f) _from = _target.Opacity;
        _t = MathF.Min(1f, _t + dt / _time);
        Set(_target, _from + (_to - _from) * _t);
        if (_t >= 1f) SetComplete();
    }
}

/// <summary>
/// Portals: portal gems placed on the gems area fly into the portal's slots when they reach the bottom of the area;
/// the last gem opens the portal and the area behind it, and a tap on an open portal flies the camera through it.
/// </summary>
public sealed class PortalStrategy : BoardStrategyBase, ISnapshotCheck
{
    public const string OpenPortalSprite = "Portal_Open";
    public const string ArrowEffect = "Arrow_fall";

    /// <summary>
    /// Both the gap between waves of arrows and the delay before a wave shows. It is 0 for the
    /// first wave after OnInit, which therefore comes at once, and 3 from then on.
    /// </summary>
    public float GEMS_EFFECT_DELAY;
    private MatchBoard? _board;
    private readonly QActionWorker _actionWorker = new();
    private readonly List<PortalData> _portals = new();
    private float _gemsEffectTimer;
    /// <summary>
    /// The cells that carry an arrow now. Keys compare by reference, so a cell's changing content
    /// cannot affect the lookup.
    /// </summary>
    private readonly Dictionary<Cell, BoardVisual> _cellsWithEffects = new(ReferenceEqualityComparer.Instance);
    private bool _isFlipped;

    private MatchPrefabsCache Prefabs => _board?.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        _isFlipped = board.Profile.FlippedLevel;
        _portals.Clear();
        GEMS_EFFECT_DELAY = 0f;
        var map = board.MapData;
        if (map == null) return;
        foreach (var layer in map.Layers)
        {
            if (layer.NameWithoutIndex != MatchConsts.CellPortal) continue;
            var portal = new PortalData
            {
                LinkedAreaIndex = layer.GetPropertyAsInt("LinkedAreaIndex"),
                SlotsCount = layer.GetPropertyAsInt("GemsCount"),
                GemsAreaIndex = layer.GetPropertyAsInt(MatchConsts.CellGemsAreaIndex),
            };
            portal.Id = portal.GemsAreaIndex + 1000;
            // The portal's centre is the cell of its typed tile, as the obstacle record has it.
            var typed = TypedTile(layer);
            if (typed == null) continue;
            var pos = typed.Value.pos;
            // The layer keeps its unmirrored columns, so the position is turned here: in a layer
            // 20 wide, column 3 becomes 16.
            if (_isFlipped) pos = new BoardPos(layer.Width - 1 - pos.x, pos.y);
            portal.CenterCell = board.GetCell(pos);
            if (portal.CenterCell == null) continue;
            if (portal.SlotsCount > 0)
            {
                // The tile's own flip reverses the slots just on an unmirrored level; on a
                // mirrored one they keep the plain order.
                portal.Slots = new PortalSlots(portal.CenterCell.Root, portal.SlotsCount, typed.Value.flipped && !_isFlipped,
                    !IsAreaOpen(board, portal.GemsAreaIndex));
                PlaceGems(board, portal);
            }
            _portals.Add(portal);
        }
    }

    public string? SnapshotFault(SavedLevelData snapshot)
    {
        // The ids are checked against the portals built by OnInit. Null means that no fault was
        // found.
        foreach (var id in snapshot.BoardData.PortalsData.Keys)
            if (GetPortalDataFromObstacle(id) == null) return "it names portal " + id + ", which the map does not have";
        return null;
    }

    // The restore has accepted the snapshot: the collected gems sit in their slots and full portals are open.
    private void Restore(MatchBoard board)
    {
        if (board.Profile.SavedLevelData is not { } snap) return;
        foreach (var portal in _portals)
        {
            if (!snap.BoardData.PortalsData.TryGetValue(portal.Id, out var collected) || collected < 1) continue;
            // The cap keeps a stored count from exceeding the map's slots: 5 stored for 3 slots
            // becomes 3, and the portal then counts as full.
            portal.CollectedGems = Math.Min(collected, portal.SlotsCount);
            for (var i = 0; i < portal.CollectedGems; i++) portal.Slots?.AttachGemFromLoad(Prefabs, ChipType.PortalGem);
            if (portal.SlotsCount != portal.CollectedGems || portal.CollectedGems < 1) continue;
            // Opens both ends without going through UnlockPortal, so a restore does not repeat its
            // sound, obstacle signal or analytics.
            var linked = GetLinkedPortal(portal);
            CreateUnlockedPortalEffect(portal);
            if (linked == null) continue;
            CreateUnlockedPortalEffect(linked);
            board.SetBoardValue(BoardValueType.BVT_UnlockPortalLockedArea, linked.Id, portal.LinkedAreaIndex, BoardPos.Zero);
        }
    }

    // Area 0 is open from the start; the others open as the game goes.
    private static bool IsAreaOpen(MatchBoard board, int area) => area <= 0;

    private static (BoardPos pos, bool flipped)? TypedTile(TileLayer layer)
    {
        // Searches row by row, and the first tile with an obstacle type wins. The position is
        // still unmirrored, and null makes OnInit skip the layer.
        for (var y = 0; y < layer.Height; y++)
            for (var x = 0; x < layer.Width; x++)
                if (layer.Tiles[x, y] is { } t && t.HasProperty(MatchConsts.CellObstacleType))
                    return (new BoardPos(x, y), t.SpriteEffects.flippedHorizontally);
        return null;
    }

    private static void PlaceGems(MatchBoard board, PortalData portal)
    {
        // Cells at the bottom are left out because a gem there would be collected by the next gem
        // check without any play. The chip test is a range, so it depends on the enum order from
        // Food to GreenBottle.
        var candidates = new List<Cell>();
        var w = (int)board.BoardSize.x;
        var h = (int)board.BoardSize.y;
        for (var x = 0; x < w; x++)
            for (var y = 0; y < h; y++)
                if (board.GetCell(x, y) is { } c && c.AreaIndex == portal.GemsAreaIndex && c.ChipType is >= ChipType.Food and <= ChipType.GreenBottle
                    && c.CellType == CellType.CT_Normal && !IsGemCellBottom(board, c) && !c.IsIce() && !c.IsChain())
                    candidates.Add(c);
        // The candidates were gathered column by column, so without the shuffle the gems would
        // crowd into the leftmost columns.
        BoardItemsStrategy.Shuffle(candidates);
        var area = board.MatchBoardData.AreaData.TryGetValue(portal.GemsAreaIndex, out var a) ? a : null;
        foreach (var c in candidates.Take(portal.SlotsCount))
        {
            c.ChipType = ChipType.PortalGem;
            c.UpdateChipObject();
            // Update shows arrows while this count is above zero, and CollectPortalGem lowers it
            // again, so both places must change together.
            if (area != null) area.PortalGems++;
        }
    }

    public PortalData? GetPortalDataFromObstacle(int obstacleId) => _portals.FirstOrDefault(p => p.Id == obstacleId);

    public PortalData? GetPortalForCell(Cell cell) => _portals.FirstOrDefault(p => p.GemsAreaIndex == cell.AreaIndex && p.Slots != null);

    /// <summary>
    /// Looks first for a portal that leads to this one's gems area, then for one whose gems area
    /// this one leads to. With A (gems 0, linked 2) and B (gems 2, linked 0) the first search finds
    /// B for A and A for B. If several match, the last in map order wins.
    /// </summary>
    public PortalData? GetLinkedPortal(PortalData portal) =>
        _portals.LastOrDefault(p => p.LinkedAreaIndex == portal.GemsAreaIndex) ?? _portals.LastOrDefault(p => p.GemsAreaIndex == portal.LinkedAreaIndex);

    /// <summary>
    /// Whether a gem stands at the bottom of its area: the cell below is an empty, closed cell that is no blocker, or
    /// there is no cell below at all (the gem stands on the last row, and could never fall further).
    /// </summary>
    public static bool IsGemCellBottom(MatchBoard board, Cell cell)
    {
        // Rows are numbered downwards, so + 1 is the cell the gem would fall into.
        var below = board.GetCell(cell.BoardPos.x, cell.BoardPos.y + 1);
        if (below == null) return true;
        return !below.IsChip() && !below.Enabled
               && below.TileType is not (TileType.TT_Crate or TileType.TT_Dirt or TileType.TT_TopDirt or TileType.TT_IronBars);
    }

    public override void Update(MatchBoard board, float dt)
    {
        // Must stay ahead of the early returns: after the last gem is taken the active area has
        // none left, yet its flight and the queued unlock still have to run.
        _actionWorker.UpdateActions(dt);
        var active = board.MatchBoardData.ActiveAreaData;
        if (active == null || active.PortalGems <= 0) return;
        _gemsEffectTimer += dt;
        if (_gemsEffectTimer < GEMS_EFFECT_DELAY) return;
        _gemsEffectTimer = 0f;
        foreach (var gem in ActiveRectCells(board).Where(c => c.IsGem()).ToList())
            _actionWorker.AddParalelAction(new ExecuteAction(() => CreateEffectForGem(board, gem), GEMS_EFFECT_DELAY));
        GEMS_EFFECT_DELAY = 3f;
    }

    private static IEnumerable<Cell> ActiveRectCells(MatchBoard board)
    {
        // Both edges of the rectangle are included. The sequence is lazy, so callers copy it with
        // ToList before they change cells.
        var r = board.ActiveRect;
        for (var y = (int)r.yMin; y <= (int)r.yMax; y++)
            for (var x = (int)r.xMin; x <= (int)r.xMax; x++)
                if (board.GetCell(x, y) is { } c) yield return c;
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_OnMouseDown: OnTap(board); break;
            case BoardValueType.BVT_CheckGems:
                // Passing false lets a gem go just when it stands at the bottom;
                // BVT_CollectPortalGem passes true and takes it wherever it stands.
                foreach (var portal in _portals.Where(p => p.GemsAreaIndex == board.MatchBoardData.ActiveArea && p.Slots != null).ToList())
                    foreach (var c in ActiveRectCells(board).ToList())
                        CollectPortalGem(board, c, portal, false);
                CheckEffects(board);
                break;
            case BoardValueType.BVT_CollectPortalGem:
                if (board.GetCell(pos) is { } cell && GetPortalForCell(cell) is { } p) CollectPortalGem(board, cell, p, true);
                break;
            case BoardValueType.BVT_FlyUsingPortal: Fly(board, id); break;
            case BoardValueType.BVT_SaveLevel:
                if (board.Profile.SavedLevelData is { } snap)
                    foreach (var portal in _portals) snap.BoardData.PortalsData[portal.Id] = portal.CollectedGems;
                break;
            case BoardValueType.BVT_RestoreLevel: Restore(board); break;
            case BoardValueType.BVT_ShowPortalSlots:
                GetPortalDataFromObstacle(id)?.Slots?.Fade(1f, _actionWorker, 0.5f);
                break;
        }
    }

    public void CollectPortalGem(MatchBoard board, Cell? tc, PortalData portal, bool forceCollect)
    {
        if (tc == null || !tc.IsGem() || (!forceCollect && !IsGemCellBottom(board, tc)) || portal.Slots == null) return;
        // Has to come before the cell is cleared, because AttachGem reads its chip type to build
        // the flying picture.
        portal.Slots.AttachGem(Prefabs, tc, _actionWorker);
        // The gem leaves the board for its slot.
        board.ChipsTaken++;
        tc.ChipType = ChipType.None;
        tc.UpdateChipObject();
        tc.Locked = false;
        if (board.MatchBoardData.AreaData.TryGetValue(tc.AreaIndex, out var area)) area.PortalGems--;
        portal.CollectedGems++;
        // The 1 s wait equals the length of GemFlight, so the portal opens as the last gem lands.
        if (portal.CollectedGems == portal.SlotsCount)
            _actionWorker.AddParalelAction(new ExecuteAction(() => UnlockPortal(board, portal.Id, false), 1f));
        var gemArea = tc.AreaIndex;
        _actionWorker.AddParalelAction(new ExecuteAction(() => board.SetMustRefresh(gemArea, RefreshType.RT_Normal), 0.1f));
        _actionWorker.AddParalelAction(new ExecuteAction(() =>
        {
            board.ActiveRectExtender = 1;
            board.RecalcActiveArea();
        }, 10f));
        board.UpdateBoardStatistic(false);
        CheckEffects(board);
    }

    public void UnlockPortal(MatchBoard board, int portalId, bool quiet)
    {
        board.SetBoardValue(BoardValueType.BVT_UnlockObstacle, portalId, 0f, BoardPos.Zero);
        var portal = GetPortalDataFromObstacle(portalId);
        if (portal == null) return;
        var linked = GetLinkedPortal(portal);
        // Fly takes this branch for the far portal: the unlock signals go out, but there is no
        // sound, fade or swirl.
        if (quiet)
        {
            board.SetBoardValue(BoardValueType.BVT_UnlockPortalLockedArea, portal.Id, portal.GemsAreaIndex, new BoardPos(-1, 1));
            var e = new EventData("OnAreaUnlockedEvent");
            e.Data["area"] = portal.LinkedAreaIndex;
            e.Data["force"] = false;
            EventManager.CallOnAreaUnlockedEvent(e);
            return;
        }
        portal.Slots?.Fade(1f, _actionWorker, 1f);
        linked?.Slots?.Fade(1f, _actionWorker, 1f);
        BoardSounds.Play("portal_activate");
        CreateUnlockedPortalEffect(portal);
        // The area is unlocked under the far portal's id. With A (gems 0, linked 2) and B (gems
        // 2), A's last gem signals obstacle 1000 and then portal 1002 with area 2.
        if (linked != null)
        {
            CreateUnlockedPortalEffect(linked);
            board.SetBoardValue(BoardValueType.BVT_UnlockPortalLockedArea, linked.Id, portal.LinkedAreaIndex, BoardPos.Zero);
        }
        if (board.Profile.CurrentLevelNumber == 15) board.Profile.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0015_020_open_portal, false, false);
        if (board.Profile.CurrentLevelNumber == 15)
        {
            var e = new EventData("OnPortalUnlocked");
            e.Data["property"] = "portal";
            EventManager.CallOnPortalUnlocked(e);
        }
    }

    private void CreateUnlockedPortalEffect(PortalData portal)
    {
        // A restore and the unlocking of either end can ask for the same swirl, so an existing one
        // is kept and no second is stacked on it.
        if (portal.CenterCell == null || portal.OpenEffect != null) return;
        portal.OpenEffect = new BoardVisual("Portal") { SpriteName = OpenPortalSprite, SortingLayer = Consts.SORTING_LAYER_CHESTS, SortingOrder = -1, FadeInSeconds = 0.5f };
        portal.CenterCell.Root.AddChild(portal.OpenEffect);
    }

    private void OnTap(MatchBoard board)
    {
        var level = board.MatchBoardData;
        if (level.IsPowerupWorks || level.IsGemsWorks || level.IsChestWorks) return;
        var cell = board.CellOnMouse;
        if (cell == null || cell.CellType != CellType.CT_Obstacle || cell.IsChip()) return;
        var portal = GetPortalDataFromObstacle(cell.Obstacleid);
        if (portal == null || !portal.IsComplete) return;
        BoardSounds.Play("portal_use");
        // Sent as a board value and not as a direct call; OnSetValue turns it into Fly with this
        // id.
        board.SetBoardValue(BoardValueType.BVT_FlyUsingPortal, portal.Id, 0f, BoardPos.Zero);
        EventManager.CallOnHideObstacleMoveButtonEvent(new EventData("OnHideObstacleMoveButtonEvent"));
    }

    private void Fly(MatchBoard board, int id)
    {
        var portal = GetPortalDataFromObstacle(id);
        var linked = portal != null ? GetLinkedPortal(portal) : null;
        if (portal == null || linked?.CenterCell == null) return;
        var level = board.MatchBoardData;
        // The far portal may still be locked when the player comes through from this side.
        // UnlockPortal announces the far portal's own linked area, so the event for the area being
        // entered is raised here.
        if (level.ObstaclesData.TryGetValue(linked.Id, out var o) && o is ISavedObstacle { Unlocked: false })
        {
            UnlockPortal(board, linked.Id, true);
            var e = new EventData("OnAreaUnlockedEvent");
            e.Data["area"] = portal.LinkedAreaIndex;
            e.Data["force"] = false;
            EventManager.CallOnAreaUnlockedEvent(e);
        }
        board.MoveCameraToPos(linked.CenterCell.BoardPos, true, 0f, 0f, 0f, 1f);
        board.SetBoardValue(BoardValueType.BVT_MovingToNewBoard, 0, 0f, BoardPos.Zero);
        board.MoveCameraToArea(portal.LinkedAreaIndex, true, 1f);
        _actionWorker.AddParalelAction(new ExecuteAction(() => board.UpdateBoardStatistic(true), 2f));
        _actionWorker.AddParalelAction(new ExecuteAction(() => board.SetBoardValue(BoardValueType.BVT_ShineLevelTiles), 2f));
    }

    private void CreateEffectForGem(MatchBoard board, Cell gem)
    {
        // Stops at the first cell that cannot take an arrow. One that already has an arrow ends
        // the walk too, so waves do not stack arrows on a cell.
        for (var y = gem.BoardPos.y + 1; y <= gem.BoardPos.y + MatchConsts.AREA_SIZE.y; y++)
        {
            var c = board.GetCell(gem.BoardPos.x, y);
            if (c == null || c.IsEdge() || c.IsBlocker() || c.IsGem() || _cellsWithEffects.ContainsKey(c)) break;
            var fx = Prefabs.InstantiateBoardEffect(ArrowEffect, c.Root);
            _cellsWithEffects[c] = fx;
            _actionWorker.AddParalelAction(new ExecuteAction(() => RemoveCellWithEffect(c), 5f));
        }
    }

    private void RemoveCellWithEffect(Cell cell)
    {
        // The 5 s timer and CheckEffects may both ask for a cell; removing the entry first makes a
        // second call do nothing. The picture stays 2 s longer to fade out.
        if (!_cellsWithEffects.Remove(cell, out var fx)) return;
        fx.DestroyAfter = 2f;
        fx.FadingOut = true;
    }

    private void CheckEffects(MatchBoard board)
    {
        foreach (var cell in _cellsWithEffects.Keys.ToList())
        {
            var gemAbove = false;
            // Looks up as many rows as CreateEffectForGem marks downwards, so an arrow is kept
            // while a gem that could have laid it is still above.
            for (var y = cell.BoardPos.y - 1; y >= Math.Max(cell.BoardPos.y - MatchConsts.AREA_SIZE.y, 0) && !gemAbove; y--)
                gemAbove = board.GetCell(cell.BoardPos.x, y)?.IsGem() == true;
            if (!gemAbove) RemoveCellWithEffect(cell);
        }
    }
}
