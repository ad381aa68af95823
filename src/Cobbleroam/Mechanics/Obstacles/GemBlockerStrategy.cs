/*
 * Runs the gem key obstacle from level start to opened walls: it places key chips, takes them off
 * at the bottom, spends them on blockers and draws arrows under them. OnInit comes first, since
 * the rest works on the board it stores. A taken key goes into the profile at once, and after its
 * animations OnCheckGemBlockers announces its use; the blockers open when OnUnlockGemLockersEvent
 * answers with the key and the cell it flew to. Delayed steps of keys and arrows wait in
 * _actionWorker, which Update advances and OnUnInit resets, while the opening of tiles is queued
 * on the board itself.
 */
using System.Globalization;
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.Obstacles;

/// <summary>One batch of keys a map layer places: its area, the keys with their cells, and the cells still free.</summary>
public sealed class ItemPlacingBatchData
{
    /// <summary>
    /// Matched against a cell's own AreaIndex to decide which cells this batch may draw from.
    /// </summary>
    public int AreaIndex;
    /// <summary>
    /// A position of BoardPos.Zero means that the map names no cell and one is drawn at random.
    /// </summary>
    public List<(BoardPos PredefinedPosition, GameData.ItemType Item)> ItemsList = new();
    /// <summary>
    /// Shrinks as keys are placed, so two keys of one batch do not draw the same cell.
    /// </summary>
    public List<Cell> CellsList = new();
}

/// <summary>
/// Gem blockers: walls of four shapes, each opened by a key chip of its shape. A key brought to the bottom of the
/// board drops off into the items dock and, once the shape has blockers in the area being played, flies on to them;
/// they open nearest first. Arrows under each key show the way down.
/// </summary>
public sealed class GemBlockerStrategy : BoardStrategyBase
{
    public const string PropertyPrefix = "putgemblockerkey";
    public const string ArrowTemplate = "Arrow_fall";
    public const float HintLeavingSpeed = 5f, HintLeavingSeconds = 2f;
    public const float CollectAnimationTime = 2f;
    public const int KeyRunLevel = 12;
    public static readonly BoardPos KeyRunCell = new(13, 16);

    /// <summary>
    /// Serves both as the time between two arrow scans and as the wait before a scan's arrows
    /// appear. It starts at zero, so the first arrows come without delay, and Update then sets it
    /// to 3.
    /// </summary>
    public float GEMS_EFFECT_DELAY;
    private MatchBoard? _board;
    private readonly QActionWorker _actionWorker = new();
    private float _gemsEffectTimer;
    private readonly List<ItemPlacingBatchData> _placingJobs = new();
    /// <summary>
    /// The arrow standing in each cell, keyed by the cell object itself. An entry keeps a second
    /// arrow out of that cell.
    /// </summary>
    private readonly Dictionary<Cell, BoardVisual> _cellsWithEffects = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// True from the moment a key is taken until its flight to the dock is over. The key is already
    /// in the profile by then, so this keeps a camera move from spending it while its picture is
    /// still under way.
    /// </summary>
    private bool _isAdded;
    private bool _subscribed;

    /// <summary>
    /// Chips, key items and blocker types are tied together by fixed distances between enum values.
    /// Blocker type 1 takes item 1 + 43 = 44, which is chip 44 - 27 = 17 on the board. Renumbering
    /// any of these enums breaks the match.
    /// </summary>
    public static GameData.ItemType KeyItemOfChip(ChipType chip) => (GameData.ItemType)((int)chip + 27);
    public static ChipType ChipOfKeyItem(GameData.ItemType key) => (ChipType)((int)key - 27);
    public static GameData.ItemType KeyOfBlocker(int gemBlockerType) => (GameData.ItemType)(gemBlockerType + 43);

    private UserData Profile => _board!.Profile;

    public override void OnInit(MatchBoard board)
    {
        // Set before anything else because AtBottom, used below to choose cells, reads the field.
        _board = board;
        // A repeated OnInit without OnUnInit must not subscribe twice, or one unlock event would
        // be handled twice.
        if (!_subscribed)
        {
            EventManager.OnUnlockGemLockersEvent += OnUnlockGemLockersEvent;
            _subscribed = true;
        }
        DressBlockers(board);
        ReadPlacements(board);
        if (_placingJobs.Count == 0) return;
        if (board.Profile.CurrentLevelNumber == KeyRunLevel)
        {
            // The level that teaches the keys runs its first key down one chosen column.
            if (board.GetCell(KeyRunCell) is { } c) _placingJobs[0].CellsList.Add(c);
        }
        else
        {
            for (var x = 0; x < board.Width; x++)
                for (var y = 0; y < board.Height; y++)
                {
                    // A key may replace only a plain chip in a normal cell, free of ice and chain.
                    // Cells at the bottom are left out because a key put there would be collected
                    // at the next check without having been brought down.
                    var c = board.GetCell(x, y);
                    if (c == null || !c.IsChip() || (int)c.ChipType > 13 || c.CellType != CellType.CT_Normal || AtBottom(c)
                        || c.IsIce() || c.IsChain()) continue;
                    foreach (var job in _placingJobs)
                        if (job.AreaIndex == c.AreaIndex) job.CellsList.Add(c);
                }
        }
        foreach (var job in _placingJobs) ProcessPlacementBatch(job);
        _placingJobs.Clear();
    }

    private static readonly string[] BlockerLooks = { "GemBlocker_Blue", "GemBlocker_Orange", "GemBlocker_Red", "GemBlocker_Green" };

    // Each blocker shows the wall of its shape's colour rather than the map's plain tile.
    private static void DressBlockers(MatchBoard board)
    {
        // With no map data the names-only cache is used, which has no pictures to swap, so the
        // method ends here.
        var prefabs = board.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
        if (prefabs.IsNamesOnly) return;
        for (var x = 0; x < board.Width; x++)
            for (var y = 0; y < board.Height; y++)
            {
                var c = board.GetCell(x, y);
                // Types 1 to 4 index the four looks as type - 1; a blocker of another type keeps
                // its map tile.
                if (c is not { CellType: CellType.CT_GemBlocker, BlockerObject: { } old } || c.GemBlockerType is < 1 or > 4) continue;
                var look = prefabs.InstantiateObjectWithName(BlockerLooks[c.GemBlockerType - 1], c.Root);
                // The new wall takes over the old one's drawing order, visibility and blocker
                // type, so these have to be copied before the old object is destroyed.
                look.SortingLayer = old.SortingLayer;
                look.SortingOrder = old.SortingOrder;
                look.Layer = old.Layer;
                look.Active = old.Active;
                look.BlockerType = old.BlockerType;
                old.Destroy();
                c.BlockerObject = look;
            }
    }

    private void ReadPlacements(MatchBoard board)
    {
        _placingJobs.Clear();
        if (board.MapData == null) return;
        foreach (var layer in board.MapData.Layers)
        {
            if (layer.Properties == null || layer.NameWithoutIndex is not (MatchConsts.CellMain or MatchConsts.CellNew or MatchConsts.CellHiddenArea)) continue;
            // The bare hidden-area name maps to area -2; a hidden layer whose name carries an
            // index uses that index, like the other layers.
            var batch = new ItemPlacingBatchData { AreaIndex = layer.Name == MatchConsts.CellHiddenArea ? -2 : layer.Index };
            foreach (var mark in CellMarks.Read(layer, PropertyPrefix, board.Profile.FlippedLevel))
            {
                // The map gives only the shape: "Oval" becomes "oval_gem". Names outside the range
                // from triangle_gem to oval_gem are logged and skipped, and the other marks of the
                // layer are still read.
                var item = GameData.GetInventoryItemByString(mark.Value.ToLowerInvariant() + "_gem");
                if (item < GameData.ItemType.triangle_gem || item > GameData.ItemType.oval_gem)
                {
                    Debug.LogError("GemBlockerStrategy: ItemPlacingBatchData error item name <" + mark.Value + ">");
                    continue;
                }
                batch.ItemsList.Add((mark.Cell ?? BoardPos.Zero, item));
            }
            if (batch.ItemsList.Count > 0) _placingJobs.Add(batch);
        }
    }

    private void ProcessPlacementBatch(ItemPlacingBatchData job)
    {
        var board = _board!;
        foreach (var (pos, item) in job.ItemsList)
        {
            if (job.CellsList.Count == 0)
            {
                Debug.LogError("ITEMS: cannot place gem - PutItemData, not enough cells.");
                continue;
            }
            Cell? cell;
            // A cell named by the map is used as it is, without the tests that the random
            // candidates went through.
            if (pos == BoardPos.Zero) cell = job.CellsList[Engine.Random.Range(0, job.CellsList.Count)];
            else
            {
                cell = board.GetCell(pos.x, pos.y);
                if (cell == null)
                {
                    Debug.LogError("ITEMS: gem key cell " + pos + " is outside the board; not placed");
                    continue;
                }
            }
            // Taken out of the free cells first, so that a later random key of this batch does not
            // replace this one.
            job.CellsList.Remove(cell);
            cell.ChipType = ChipOfKeyItem(item);
            cell.UpdateChipObject();
            // The area's key count turns the arrow scan on in Update. CollectGemBlockerKey takes
            // one off again, so both sides must stay in step.
            if (board.MatchBoardData.AreaData.TryGetValue(cell.AreaIndex, out var area)) area.GemBlockerKeys++;
        }
    }

    public override void OnUnInit()
    {
        // The handler must come off the static event, or it would go on being called for a board
        // that is no longer played.
        if (_subscribed) EventManager.OnUnlockGemLockersEvent -= OnUnlockGemLockersEvent;
        _subscribed = false;
        _actionWorker.ResetActions();
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_CollectGemBlockerKey:
                // Forced collection skips the bottom test, but the cell must still hold a key.
                if (board.GetCell(pos) is { } hit) CollectGemBlockerKey(hit, true);
                break;
            case BoardValueType.BVT_CheckGemBlockerKey:
                // The rectangle's far edges are included, so the last row and column of the active
                // area are checked too.
                var r = board.ActiveRect;
                for (var y = (int)r.yMin; y <= r.yMax; y++)
                    for (var x = (int)r.xMin; x <= r.xMax; x++)
                        if (board.GetCell(x, y) is { } c) CollectGemBlockerKey(c, false);
                CheckEffects();
                break;
            case BoardValueType.BVT_CameraMovedToBoard:
                // While a key is still flying, the check is left to the end of that flight.
                if (!_isAdded) OnCheckGemBlockers();
                break;
        }
    }

    /// <summary>Nothing lies under the key for it to fall on: the cell below is a closed floor, not a blocker.</summary>
    public bool AtBottom(Cell c)
    {
        // A place off the grid gives no cell and does not count as bottom. The tile and cell types
        // listed here are obstacles rather than floor, so a key resting on one of them stays on
        // the board.
        var below = _board!.GetCell(c.BoardPos.x, c.BoardPos.y + 1);
        return below != null && !below.IsChip() && !below.Enabled
               && below.TileType is not (TileType.TT_Crate or TileType.TT_Dirt or TileType.TT_TopDirt)
               && below.CellType is not (CellType.CT_ItemInRock or CellType.CT_GemBlocker or CellType.CT_IronBars or CellType.CT_Fog or CellType.CT_SpiderWeb);
    }

    public void CollectGemBlockerKey(Cell cell, bool forced)
    {
        var board = _board!;
        if (!cell.IsGemBlockerKey() || !forced && !AtBottom(cell)) return;
        // Read before the chip is cleared below, because the item is worked out from the chip
        // type.
        var item = KeyItemOfChip(cell.ChipType);
        (Profile.GemBlockerItems ??= new List<GameData.ItemType>()).Add(item);
        var p = BoardMousePowerUpState.CanvasPoint(board, cell.BoardPos);
        cell.ChipType = ChipType.None;
        // The key leaves the board as any taken chip does.
        board.ChipsTaken++;
        // Nothing falls into the cell while the key's picture leaves it.
        cell.Locked = true;
        // The flights on the level screen drop this event unless x and y are floats, moveup is a
        // bool, count is an int and item is an ItemType. With moveup false the picture stays over
        // the cell instead of rising.
        var show = new EventData("OnItemCollectedShowAnimaion");
        show.Data["x"] = p.x;
        show.Data["y"] = p.y;
        show.Data["item"] = item;
        show.Data["moveup"] = false;
        show.Data["count"] = 1;
        EventManager.CallOnItemCollectedShowAnimaion(show);
        _isAdded = true;
        if (Profile.CurrentLevelNumber == 12) Profile.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0012_020_drop_gem_off_board, false, false);
        // After 2 seconds the cell is unlocked before the refresh is asked for, so that chips can
        // fall into it. Arrows that this key had left below are then looked at again.
        _actionWorker.AddParalelAction(new ExecuteAction(() =>
        {
            cell.UpdateChipObject();
            cell.Locked = false;
            if (board.MatchBoardData.AreaData.TryGetValue(cell.AreaIndex, out var area)) area.GemBlockerKeys--;
            board.SetMustRefresh(cell.AreaIndex, RefreshType.RT_Normal);
            board.UpdateBoardStatistic(false);
            CheckEffects();
        }, CollectAnimationTime));
        // At the same 2 seconds the key moves on to the items dock, which takes 2 more. Blockers
        // are therefore checked about 4 seconds after the key left the board.
        _actionWorker.AddParalelAction(new ExecuteAction(() =>
        {
            Profile.AddObstacleItem(item, 1);
            var e = new EventData("OnObstacleItemCollectedEvent");
            e.Data["x"] = p.x;
            e.Data["y"] = p.y;
            e.Data["itemName"] = item.ToString();
            e.Data["NoScale"] = true;
            EventManager.CallOnObstacleItemCollectedEvent(e);
            _actionWorker.AddParalelAction(new ExecuteAction(() =>
            {
                _isAdded = false;
                OnCheckGemBlockers();
            }, 2f));
        }, CollectAnimationTime));
    }

    /// <summary>
    /// Yields row by row from the top, left to right, with both corners of the area included.
    /// OnCheckGemBlockers relies on this order to choose its target, and with no active area
    /// nothing is yielded.
    /// </summary>
    private IEnumerable<Cell> ActiveAreaBlockers()
    {
        var board = _board!;
        var area = board.MatchBoardData.ActiveAreaData;
        if (area == null) yield break;
        for (var y = area.BoundRectTL.y; y <= area.BoundRectRB.y; y++)
            for (var x = area.BoundRectTL.x; x <= area.BoundRectRB.x; x++)
                if (board.GetCell(x, y) is { CellType: CellType.CT_GemBlocker } c) yield return c;
    }

    /// <summary>Every held key whose shape has blockers in the area being played is spent on them.</summary>
    public void OnCheckGemBlockers()
    {
        if (_board == null) return;
        // Later cells overwrite earlier ones, so each shape ends with its lowest blocker, the
        // rightmost in that row, as the flight's target. The list keeps the order in which shapes
        // were first met.
        var last = new Dictionary<int, Cell>();
        var order = new List<int>();
        foreach (var c in ActiveAreaBlockers())
        {
            if (!last.ContainsKey(c.GemBlockerType)) order.Add(c.GemBlockerType);
            last[c.GemBlockerType] = c;
        }
        foreach (var type in order)
        {
            var key = KeyOfBlocker(type);
            // One key is spent per shape in a check, however many are held, since a single key
            // opens all of that shape's blockers in the area.
            if (Profile.GemBlockerItems?.Contains(key) == true) UnlockBlocker(key, last[type]);
        }
    }

    private void UnlockBlocker(GameData.ItemType key, Cell cell)
    {
        var p = BoardMousePowerUpState.CanvasPoint(_board!, cell.BoardPos);
        var e = new EventData("OnGemBlockerKeyUsedEvent");
        e.Data["itemName"] = key.ToString();
        e.Data["position"] = new Vector3(p.x, p.y, 0f);
        // The cell travels with the event so that the unlock event can hand it back as start_cell,
        // from which the opening spreads.
        e.Data["start_cell"] = cell;
        e.Data["canvas"] = _board!.GetCanvas();
        EventManager.CallOnGemBlockerKeyUsedEvent(e);
        // Takes out one entry only; further keys of the same shape stay in the profile for later
        // areas.
        Profile.GemBlockerItems!.Remove(key);
        BoardSounds.Play(Engine.Random.Range(0, 2) == 0 ? "obstacle gem goes to obstacle" : "obstacle gem goes to obstacle_2");
        BoardSounds.Play("battle board bomb stuns opponent");
    }

    private void OnUnlockGemLockersEvent(EventData? e)
    {
        if (_board == null) return;
        var key = GameData.GetInventoryItemByString(Payload.Text(e, "key"));
        // With no start cell in the event this is null, and the opening spreads from the first
        // blocker found.
        var start = e != null && e.Data.TryGetValue("start_cell", out var s) ? s as Cell : null;
        TryUnlockBlockersWithKey(key, start);
    }

    /// <summary>The key's blockers in the area open one after another, nearest the one it flew to first.</summary>
    public void TryUnlockBlockersWithKey(GameData.ItemType key, Cell? start)
    {
        var board = _board!;
        // Copied to a list before any tile is opened, so the set of blockers is fixed for the
        // whole sequence.
        var cells = ActiveAreaBlockers().Where(c => KeyOfBlocker(c.GemBlockerType) == key).ToList();
        if (cells.Count == 0) return;
        var from = start?.BoardPos ?? cells[0].BoardPos;
        // The sort is stable, so blockers equally far away keep their row order. From (3, 4), a
        // blocker at (3, 6) is 2 away and opens before one at (6, 8), which is 5 away.
        cells = cells.OrderBy(c => Distance(c.BoardPos, from)).ToList();
        var prefabs = board.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
        for (var i = 0; i < cells.Count; i++)
        {
            // Declared inside the loop so that each delayed action keeps its own blocker.
            var c = cells[i];
            // The key's picture appears on each blocker shortly before it opens. For the third
            // one, i = 2, the picture comes at 0.16 s, the tile is taken at 0.3 s and its area is
            // refreshed at 0.5 s.
            board.AddParalelAction(new ExecuteAction(() =>
            {
                if (c.BlockerObject != null) prefabs.InstantiateChipObject(ChipOfKeyItem(key), c.BlockerObject);
            }, 0.08f * i));
            board.AddParalelAction(new ExecuteAction(() =>
            {
                board.AddParalelAction(new GetTileAction(board, c));
                board.AddParalelAction(new ExecuteAction(() => board.SetMustRefresh(c.AreaIndex, RefreshType.RT_Normal), 0.2f));
            }, 0.1f + 0.1f * i));
        }
        _actionWorker.AddParalelAction(new ExecuteAction(() => board.MatchBoardData.IsGemsWorks = false, 0.5f));
        if (Profile.CurrentLevelNumber == 12) Profile.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0012_030_unlock_gem_blocker, false, false);
    }

    private static float Distance(BoardPos a, BoardPos b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    // ---- arrows ----

    public override void Update(MatchBoard board, float dt)
    {
        // Advanced before the key test, because collections and leaving arrows must finish even
        // when the area has no keys left.
        _actionWorker.UpdateActions(dt);
        if (board.MatchBoardData.ActiveAreaData is not { GemBlockerKeys: >= 1 }) return;
        // Time adds up only while the active area has keys.
        _gemsEffectTimer += dt;
        if (_gemsEffectTimer < GEMS_EFFECT_DELAY) return;
        _gemsEffectTimer = 0f;
        var r = board.ActiveRect;
        // The action holds the cell, not the key, which may have moved on before the delay ends;
        // CreateEffectForGem therefore tests the cell again.
        for (var y = (int)r.yMin; y <= r.yMax; y++)
            for (var x = (int)r.xMin; x <= r.xMax; x++)
                if (board.GetCell(x, y) is { } c && c.IsGemBlockerKey())
                    _actionWorker.AddParalelAction(new ExecuteAction(() => CreateEffectForGem(c), GEMS_EFFECT_DELAY));
        // Set after the loop, so the first scan still uses the zero delay. For a key that stays
        // put, arrows come at about 0, 6 and 12 seconds: the scan at 6 asks for arrows at 9, but
        // those from 6 still stand.
        GEMS_EFFECT_DELAY = 3f;
    }

    private void CreateEffectForGem(Cell key)
    {
        var board = _board;
        if (board == null || !key.IsGemBlockerKey()) return;
        var prefabs = board.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
        // Goes down from the cell under the key and stops at the first obstacle, other key or cell
        // that already has an arrow, so arrows form an unbroken line. The length is limited to the
        // height of one area.
        for (var y = key.BoardPos.y + 1; y <= key.BoardPos.y + (int)MatchConsts.AREA_SIZE.y; y++)
        {
            var c = board.GetCell(key.BoardPos.x, y);
            // A grid place with nothing on it is off the board.
            var offBoard = c == null || c.CellType == CellType.CT_Empty && c.TileType == TileType.TT_None;
            if (offBoard || c!.IsBorder() || c.IsBlocker() || c.IsGemBlockerKey() || _cellsWithEffects.ContainsKey(c)) break;
            var arrow = prefabs.InstantiateBoardEffect(ArrowTemplate, c.Root);
            arrow.SortingLayer = Consts.SORTING_LAYER_TOPEFFECTS;
            _cellsWithEffects[c] = arrow;
            // Arrows start to leave after 5 seconds, or earlier if CheckEffects finds no key above
            // them.
            _actionWorker.AddParalelAction(new ExecuteAction(() => RemoveCellWithEffect(c), 5f));
        }
    }

    private void RemoveCellWithEffect(Cell c)
    {
        // The entry goes at once, which frees the cell for a new arrow while the old one is still
        // leaving. If there is no entry, nothing happens.
        if (!_cellsWithEffects.Remove(c, out var arrow)) return;
        // The arrows hurry on down and are gone a moment later, rather than vanishing mid-fall.
        arrow.ParticleSpeed = HintLeavingSpeed;
        _actionWorker.AddParalelAction(new ExecuteAction(arrow.Destroy, HintLeavingSeconds));
    }

    /// <summary>Arrows with no key above them any more go.</summary>
    public void CheckEffects()
    {
        var board = _board;
        if (board == null) return;
        // Works on a copy of the keys because RemoveCellWithEffect changes the dictionary during
        // the loop.
        foreach (var c in _cellsWithEffects.Keys.ToList())
        {
            var keyAbove = false;
            // Looks up to 12 rows above and stops at the top row: for an arrow in row 15 these are
            // rows 14 to 3, for one in row 5 rows 4 to 0. Only the presence of a key counts, not
            // what lies between.
            for (var y = c.BoardPos.y - 1; y >= Math.Max(c.BoardPos.y - 12, 0) && !keyAbove; y--)
                keyAbove = board.GetCell(c.BoardPos.x, y)?.IsGemBlockerKey() == true;
            if (!keyAbove) RemoveCellWithEffect(c);
        }
    }
}
