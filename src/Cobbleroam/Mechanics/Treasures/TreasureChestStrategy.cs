/*
 * Builds the treasure chests of a level from its map and takes them from closed to opened and
 * rewarded. Pointer values from the board feed a dwell timer, and Update raises the popup event
 * when it runs out. The popup answers with the key event, which marks the chest opened and sends
 * BVT_UnlockTreasureChest; from there queued actions lead to the picture change, the reward and
 * the final refresh. The chest list lives in the board's level data, so OnInit must have filled it
 * before a snapshot is checked or restored.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Snapshot;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Frame.Windows;
using Cobbleroam.Mechanics.PowerUps;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;
using Random = Cobbleroam.Engine.Random;

namespace Cobbleroam.Mechanics.Treasures;

public enum TreasureChestType { TCT_ItemGold = 0, TCT_ItemSilver = 1 }

/// <summary>One chest of the loaded level: a 5 x 3 block whose centre cell holds its item.</summary>
public sealed class TreasureChest : ISavedTreasureChest
{
    /// <summary>
    /// Number of the chest in the order OnInit finds it, by layer, then x, then y. Snapshots store
    /// opened chests by this number, so a change to the scan order or the map would make them point
    /// to other chests.
    /// </summary>
    public int Id = -1;
    public TreasureChestType Type = TreasureChestType.TCT_ItemSilver;
    public List<Cell> Cells = new();
    public BoardPos Pos;
    /// <summary>
    /// Set as soon as the key is used, seconds before the picture changes, so that the chest cannot
    /// be opened twice.
    /// </summary>
    public bool IsOpened;
    public int AreaIndex = -1;
    public bool Flipped;
    /// <summary>The chest's picture over its block, on the anchor cell.</summary>
    public BoardVisual? Picture;

    int ISavedTreasureChest.Id => Id;
    bool ISavedTreasureChest.Opened => IsOpened;

    public GameData.ItemType Key => Type == TreasureChestType.TCT_ItemGold
        ? GameData.ItemType.gold_treasure_chest_key : GameData.ItemType.silver_treasure_chest_key;
}

/// <summary>
/// Treasure chests: resting the pointer on a closed chest offers it to a key of its kind; opening takes the key,
/// plays the opening, shows the chest open, scores and hands out the chest's item (now and then a bomb charge for
/// a player without a bomb). A silver key found on the board makes the closed chests of the area sparkle.
/// </summary>
public sealed class TreasureChestStrategy : BoardStrategyBase, ISnapshotCheck
{
    public const int ScoreForOpenTreasureChest = 50;
    public const float PopupHotZoneRadius = 60f;
    public const float PopupDwell = 0.2f;
    public const float UnlockDelay = 2.4f;
    public const float RewardDelay = 1f;
    public const string ParticlesTemplate = "Treasure_chest_particles";
    public const string ClosedSilver = "TreasureChest_Silver_Closed", OpenSilver = "TreasureChest_Silver_Open";
    public const string ClosedGold = "TreasureChest_Gold_Closed", OpenGold = "TreasureChest_Gold_Open";
    // The chest pictures are drawn for a 76-pixel cell; the board's cells are 62.
    private const float PictureScale = 62f / 76f;

    private MatchBoard? _board;
    private readonly QActionWorker _actionWorker = new();
    private TreasureChest? _unlockingChest;
    private Cell? _overCell;
    private float _overTimer;
    private bool _popupVisible;
    /// <summary>
    /// Set by ShowPopup so that the next BVT_MouseLeaveOnUI is swallowed. The popup opens at the
    /// pointed cell, and without the flag that value would close it again.
    /// </summary>
    private bool _ignoreMouseEnterUI;
    /// <summary>
    /// Area last noted by OnCellMouseEnter; cells are ignored while it differs from the active
    /// area.
    /// </summary>
    private int _area;
    private float _areaChangeTimer;
    private readonly List<BoardVisual> _chestParticles = new();
    private EventController.MethodContainer? _onKeyUsed, _onHide, _onMoveToBoard;

    /// <summary>
    /// Reads the list from the level data at each use; empty before OnInit.
    /// </summary>
    public IEnumerable<TreasureChest> Chests => _board?.MatchBoardData.TreasureChestsData.OfType<TreasureChest>() ?? Enumerable.Empty<TreasureChest>();
    public IReadOnlyList<BoardVisual> Sparkles => _chestParticles;

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        var flipped = board.Profile.FlippedLevel;
        var level = board.MatchBoardData;
        // The list belongs to the level data, so chests left from an earlier start are dropped
        // before the new ones are added.
        level.TreasureChestsData.Clear();
        var chests = new List<TreasureChest>();
        var map = board.MapData;
        if (map != null)
            foreach (var layer in map.Layers)
            {
                if (layer.NameWithoutIndex != MatchConsts.CellTreasureChests) continue;
                for (var x = 0; x < layer.Width; x++)
                    for (var y = 0; y < layer.Height; y++)
                    {
                        var tile = layer.Tiles[x, y];
                        if (tile == null || !tile.HasProperty(MatchConsts.CellChestType)) continue;
                        // Only the value "goldenkey" makes a gold chest; other values give silver.
                        // On a mirrored level the column is counted from the other side: in a
                        // layer 9 wide, x = 2 becomes 6.
                        chests.Add(new TreasureChest
                        {
                            Id = chests.Count,
                            Type = tile.GetPropertyAsString(MatchConsts.CellChestType) == "goldenkey" ? TreasureChestType.TCT_ItemGold : TreasureChestType.TCT_ItemSilver,
                            Pos = flipped ? new BoardPos(layer.Width - 1 - x, y) : new BoardPos(x, y),
                        });
                    }
            }
        foreach (var chest in chests)
        {
            var anchor = board.GetCell(chest.Pos);
            // Either mirroring alone flips the chest, and both together cancel out. With no anchor
            // or chest object the comparison is false, so the level's own flip decides.
            chest.Flipped = flipped ^ (anchor?.ChestObject?.LocalScale.x < 0f);
            var area = anchor?.AreaIndex ?? -1;
            // Collects up to 15 cells around the centre, fewer where the board has none. The last
            // cell with an area of 0 or more decides the area, so it overrides the anchor's.
            for (var dx = -2; dx <= 2; dx++)
                for (var dy = -1; dy <= 1; dy++)
                    if (board.GetCell(chest.Pos.x + dx, chest.Pos.y + dy) is { } c)
                    {
                        chest.Cells.Add(c);
                        if (c.AreaIndex >= 0) area = c.AreaIndex;
                    }
            // A block drawn over no floor takes the area of the playing field it stands in.
            for (var ring = 1; area < 0 && ring <= 2; ring++)
                for (var dx = -2 - ring; dx <= 2 + ring && area < 0; dx++)
                    for (var dy = -1 - ring; dy <= 1 + ring && area < 0; dy++)
                        if (board.GetCell(chest.Pos.x + dx, chest.Pos.y + dy) is { AreaIndex: >= 0 } n && !chest.Cells.Contains(n)) area = n.AreaIndex;
            // Still negative when the search around the block found no area either; such a chest
            // is visible from the start.
            chest.AreaIndex = area;
            var visible = area is 0 or -1 or -2;
            foreach (var c in chest.Cells)
            {
                c.Visible = visible;
                if (c.ChestObject != null)
                {
                    c.ChestObject.Active = visible;
                    // Only cells with a chest object take the chest's area; the others in the
                    // block keep their own.
                    c.AreaIndex = area;
                }
            }
            // Without an anchor cell there is no picture, and SwapOpenedTextureInChestCells then
            // does nothing.
            if (anchor != null) chest.Picture = MakePicture(anchor, chest, visible);
            // OnCellMouseEnter reads this total and offers no popup in an area where it is 0.
            if (level.AreaData.TryGetValue(area, out var a)) a.BadgeStatistic.TrasureChestsTotal++;
            level.TreasureChestsData.Add(chest);
        }
        // These count keys found during this level, not the keys in the player's inventory, and so
        // start at 0.
        level.GoldTreasureChestKeysAvailable = 0;
        level.SilverTreasureChestKeysAvailable = 0;
        level.BadgeStatistic.TrasureChestsTotal = chests.Count;
        _onKeyUsed = OnChestKeyUsedEvent;
        _onHide = _ => _popupVisible = false;
        _onMoveToBoard = _ => OnMoveToBoard();
        EventManager.OnChestKeyUsedEvent += _onKeyUsed;
        EventManager.OnHideTreasureChestPopupEvent += _onHide;
        EventManager.OnMoveToBoardEvent += _onMoveToBoard;
    }

    public override void OnUnInit()
    {
        EventManager.OnChestKeyUsedEvent -= _onKeyUsed;
        EventManager.OnHideTreasureChestPopupEvent -= _onHide;
        EventManager.OnMoveToBoardEvent -= _onMoveToBoard;
    }

    /// <summary>
    /// One picture on the centre cell's root covers the whole block. A flipped chest gets a
    /// negative x scale, about -0.82 against 0.82 for y.
    /// </summary>
    private static BoardVisual MakePicture(Cell anchor, TreasureChest chest, bool visible)
    {
        var gold = chest.Type == TreasureChestType.TCT_ItemGold;
        var v = new BoardVisual(MatchConsts.CellTreasureChests + "Picture")
        {
            SpriteName = gold ? ClosedGold : ClosedSilver,
            SortingLayer = Consts.SORTING_LAYER_CHESTS,
            LocalScale = new Vector3(chest.Flipped ? -PictureScale : PictureScale, PictureScale, 1f),
            Active = visible,
        };
        anchor.Root.AddChild(v);
        return v;
    }

    /// <summary>
    /// Returns why a snapshot does not fit, or null when its opened chests all exist on this map.
    /// </summary>
    public string? SnapshotFault(SavedLevelData snapshot)
    {
        foreach (var id in snapshot.BoardData.OpenedTreasureChests)
            if (GetTreasureChestById(id) == null) return "it names treasure chest " + id + ", which the map does not have";
        return null;
    }

    // The restore has accepted the snapshot: its opened chests show open.
    private void Restore(MatchBoard board)
    {
        if (board.Profile.SavedLevelData is not { } snap) return;
        foreach (var id in snap.BoardData.OpenedTreasureChests)
            if (GetTreasureChestById(id) is { } chest)
            {
                chest.IsOpened = true;
                // No fade and no reward here: the chest was emptied before the level was saved, so
                // only its look has to follow.
                SwapOpenedTextureInChestCells(chest, false);
            }
    }

    public TreasureChest? GetTreasureChestById(int id) => Chests.FirstOrDefault(c => c.Id == id);

    /// <summary>
    /// Compares positions, not cell objects, and accepts a cell anywhere in the block, not just the
    /// centre.
    /// </summary>
    public TreasureChest? GetTreasureChestByCell(Cell? cell) =>
        cell == null ? null : Chests.FirstOrDefault(ch => ch.Cells.Any(c => c.BoardPos == cell.BoardPos));

    public override void Update(MatchBoard board, float dt)
    {
        _areaChangeTimer += dt;
        _actionWorker.UpdateActions(dt);
        // The dwell time stands still while no cell is waiting or the popup is already open.
        if (_overCell == null || _popupVisible) return;
        _overTimer += dt;
        if (_overTimer < PopupDwell) return;
        var chest = GetTreasureChestByCell(_overCell);
        // Forgetting the cell makes one rest of the pointer open the popup once; a new cell has to
        // be entered to start again. With steps of 0.1 seconds, the popup comes on the second
        // step.
        _overCell = null;
        _overTimer = 0f;
        if (chest != null) ShowPopup(board, chest);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        switch (type)
        {
            case BoardValueType.BVT_OnCellMouseEnter: OnCellMouseEnter(board, pos); break;
            case BoardValueType.BVT_HiddenItemFound: OnHiddenItemFound(board, pos, value); break;
            case BoardValueType.BVT_UnlockTreasureChest: UnlockChest(board, GetTreasureChestById(id)); break;
            case BoardValueType.BVT_MouseLeaveOnUI:
                if (_ignoreMouseEnterUI) _ignoreMouseEnterUI = false;
                else
                {
                    _overCell = null;
                    _overTimer = 0f;
                    if (_popupVisible) ClosePopup();
                }
                break;
            case BoardValueType.BVT_UnlockTreasureChestByCheat: UnlockByCheat(board, pos); break;
            case BoardValueType.BVT_RestoreLevel: Restore(board); break;
        }
    }

    private void OnCellMouseEnter(MatchBoard board, BoardPos pos)
    {
        var level = board.MatchBoardData;
        var activeTotal = level.ActiveAreaData?.BadgeStatistic.TrasureChestsTotal ?? 0;
        // Notes the active area at most about once a second, unless that area has no chests. If
        // area 0 was noted and area 1 becomes active 0.4 seconds later, a cell entered at 0.6 is
        // ignored; one entered after more than a second notes area 1 and goes on.
        if (_areaChangeTimer > 1f || activeTotal == 0)
        {
            _area = level.ActiveArea;
            _areaChangeTimer = 0f;
        }
        if (_area != level.ActiveArea) return;
        // The pointer counts as on a chest only for a shown, uncovered chest cell inside the
        // active rectangle, in an area that has chests. Leaving such cells closes the popup.
        var cell = board.GetCell(pos);
        var r = board.ActiveRect;
        var pointed = cell != null && r.Contains(pos)
                      && cell.CellType == CellType.CT_TreasureChest && cell.ChestObject is { Active: true } && !cell.IsChip()
                      && !cell.TileAttributes.ContainsAttr(CellAttribute.CA_OB_Accessible) && activeTotal > 0;
        if (!pointed)
        {
            ClosePopup();
            return;
        }
        var chest = GetTreasureChestByCell(cell);
        if (chest == null || chest.IsOpened) return;
        // Measured from the centre of the block, so its outer cells may lie beyond the zone. The
        // radius follows the window height: 60 at 1080 pixels, 40 at 720.
        var anchor = board.CellToScreen(chest.Pos);
        var dx = board.MousePos.x - anchor.x;
        var dy = board.MousePos.y - anchor.y;
        if (MathF.Sqrt(dx * dx + dy * dy) < PopupHotZoneRadius * ZoneScale(board))
        {
            _overCell = cell;
            // Each cell entered inside the zone restarts the wait, so a pointer that keeps moving
            // opens nothing.
            _overTimer = 0f;
        }
    }

    // Pointer positions arrive in window pixels; the zone is in pixels of a 1920 x 1080 screen.
    private static float ZoneScale(MatchBoard board) => board.ScreenHeight > 0f ? board.ScreenHeight / UIConsts.DESIGN_RESOLUTION.y : 1f;

    private void ShowPopup(MatchBoard board, TreasureChest chest)
    {
        if (chest.IsOpened || board.IsPlacingPowerUp) return;
        // The popup is placed at the cell under the pointer, while the key's target stays the
        // centre of the chest.
        var under = board.CellOnMouse?.BoardPos ?? chest.Pos;
        var at = BoardMousePowerUpState.CanvasPoint(board, under);
        var final = BoardMousePowerUpState.CanvasPoint(board, chest.Pos);
        var e = new EventData("OnShowTreasureChestPopupEvent");
        e.Data["x"] = at.x;
        e.Data["y"] = at.y;
        e.Data["finalX"] = final.x;
        e.Data["finalY"] = final.y;
        e.Data["chestId"] = chest.Id;
        e.Data["flipped"] = chest.Flipped;
        EventManager.CallOnShowTreasureChestPopupEvent(e);
        if (board.Profile.CurrentLevelNumber == 7) board.Profile.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0007_050_treasure_chest, false, false);
        _popupVisible = true;
        _ignoreMouseEnterUI = true;
    }

    /// <summary>Shows the popup for a chest at once (the pointer's dwell does the same in play).</summary>
    public void ShowPopupFor(int chestId)
    {
        if (_board != null && GetTreasureChestById(chestId) is { } chest) ShowPopup(_board, chest);
    }

    private void ClosePopup()
    {
        // The event also reaches this class's own handler; the fields are cleared here as well, so
        // that a waiting cell cannot reopen the popup.
        EventManager.CallOnHideTreasureChestPopupEvent(new EventData("OnHideTreasureChestPopupEvent"));
        _overCell = null;
        _popupVisible = false;
    }

    private void OnChestKeyUsedEvent(EventData? e)
    {
        var board = _board;
        if (board == null || e == null || !e.Data.TryGetValue("chestId", out var idObj)) return;
        e.Log();
        var chest = GetTreasureChestById(Convert.ToInt32(idObj, System.Globalization.CultureInfo.InvariantCulture));
        // An unknown or opened chest ends it before a key is taken, so a repeated event costs the
        // player nothing.
        if (chest == null || chest.IsOpened) return;
        chest.IsOpened = true;
        _popupVisible = false;
        // Starts UnlockChest through the board. IsOpened is already true by then, which is why
        // UnlockChest itself does not test it.
        board.SetBoardValue(BoardValueType.BVT_UnlockTreasureChest, chest.Id, 0f, BoardPos.Zero);
        board.Profile.RemoveItem(chest.Key, 1);
        DailyQuestManager.OnDailyQuestEvent(board.Profile, DailyQuestType.Open_X_TreasureChests, 1);
        board.MatchBoardData.AddQuestProgress(QuestsSO.QuestRequirement.Open_X_TreasureChests, 1);
    }

    private void UnlockChest(MatchBoard board, TreasureChest? chest)
    {
        var level = board.MatchBoardData;
        // Stays set through the whole opening; GiveReward queues the step that clears it. With a
        // key that is 2.4 + 1 + 4.1 = 7.5 seconds after this point.
        level.IsChestWorks = true;
        _unlockingChest = chest;
        if (chest == null) return;
        if (chest.Type == TreasureChestType.TCT_ItemSilver) level.SilverTreasureChestKeysAvailable--;
        else level.GoldTreasureChestKeysAvailable--;
        CountOpened(level, chest);
        // Comes after the key count and the opened mark, since the sparkles are rebuilt from both:
        // this chest loses its own, and the others lose theirs when no silver key is left.
        OnMoveToBoard();
        _actionWorker.AddParalelAction(new ExecuteAction(() => FinishUnlockingAnimation(board, chest), UnlockDelay));
    }

    private static void CountOpened(MatchLevelData level, TreasureChest chest)
    {
        level.BadgeStatistic.TrasureChestsOpened++;
        // A chest outside the known areas is counted for the level only.
        if (level.AreaData.TryGetValue(chest.AreaIndex, out var a)) a.BadgeStatistic.TrasureChestsOpened++;
        chest.IsOpened = true;
    }

    /// <summary>
    /// Opens a chest without a key: no item is removed, the key counts stay, and the 2.4 second
    /// wait is left out. Score and reward come as usual.
    /// </summary>
    private void UnlockByCheat(MatchBoard board, BoardPos pos)
    {
        var chest = GetTreasureChestByCell(board.GetCell(pos));
        if (chest == null || chest.IsOpened) return;
        board.MatchBoardData.IsChestWorks = true;
        _unlockingChest = chest;
        CountOpened(board.MatchBoardData, chest);
        FinishUnlockingAnimation(board, chest);
        OnMoveToBoard();
    }

    private void FinishUnlockingAnimation(MatchBoard board, TreasureChest chest)
    {
        var anchor = board.GetCell(chest.Pos);
        // The score is shown at the centre cell, so a chest without one gives no points but still
        // opens.
        if (anchor != null) board.AddScorePoints(anchor, ScoreForOpenTreasureChest, false);
        BoardSounds.Play("treasure_chest_unlock");
        _unlockingChest = chest;
        ClosePopup();
        SwapOpenedTextureInChestCells(chest, true);
        // The item is handed out a second later, when the open picture has had time to appear.
        _actionWorker.AddParalelAction(new ExecuteAction(() => GiveReward(board, chest), RewardDelay));
    }

    private void GiveReward(MatchBoard board, TreasureChest chest)
    {
        var anchor = board.GetCell(chest.Pos);
        if (anchor != null)
        {
            // A missing entry leaves 0, the same as having no bombs. The roll is made only in that
            // case, and the chance is a number out of 100.
            board.Profile.PowerUpCounter.TryGetValue(GameData.PowerUpType.Bomb, out var bombs);
            // The bomb charge takes the place of what the chest held, but never of an item a quest still asks for.
            if (bombs == 0 && Random.Range(1, 101) <= Consts.CHANCE_TO_PUT_BOMN_INTO_CHEST && !IsQuestItem(board.Profile, anchor.HiddenItem))
                anchor.HiddenItem = GameData.ItemType.Insta_bomb;
            // The item is read from the cell after the possible swap, so the collect value carries
            // the bomb when there is one.
            board.SetBoardValue(BoardValueType.BVT_CollectItem, (int)anchor.HiddenItem, 0f, chest.Pos);
        }
        // These three are queued even when the centre cell is missing, so the chest flag is still
        // cleared. Their times all count from now; the flag goes last, just after the refresh at 4
        // seconds.
        _actionWorker.AddParalelAction(new ExecuteAction(() => board.UpdateBoardStatistic(false), 2f));
        _actionWorker.AddParalelAction(new ExecuteAction(() => board.SetMustRefresh(anchor?.AreaIndex ?? -1, RefreshType.RT_Normal), 4f));
        _actionWorker.AddParalelAction(new ExecuteAction(() => board.MatchBoardData.IsChestWorks = false, 4.1f));
    }

    /// <summary>Whether the player's quests still ask for the item (quest items always count as asked for).</summary>
    public static bool IsQuestItem(UserData profile, GameData.ItemType item)
    {
        if (item == GameData.ItemType.None) return false;
        // Compares enum numbers, so members at or above Quest_Bandage count as quest items; an
        // ordinary item added up there would be taken for one too.
        if (item >= GameData.ItemType.Quest_Bandage) return true;
        if (profile.CurrentQuests == null) return false;
        foreach (var q in profile.CurrentQuests)
            if (q.QuestData.Requirements is { } tasks)
                foreach (var t in tasks)
                    if (t.RequirementType == QuestsSO.QuestRequirement.CollectItems && t.ItemType == item && !t.Completed) return true;
        return false;
    }

    /// <summary>The closed chest cross-fades into the open one (at once when restoring a level).</summary>
    public void SwapOpenedTextureInChestCells(TreasureChest chest, bool animated)
    {
        var old = chest.Picture;
        // A chest with no picture, or one whose picture is no longer on the board, is left as it
        // is.
        if (old?.Parent is not { } cell) return;
        var gold = chest.Type == TreasureChestType.TCT_ItemGold;
        // A drawn piece keeps the picture it was made with: the open chest is a new piece, the closed one fades out.
        var open = new BoardVisual(old.Name)
        {
            SpriteName = gold ? OpenGold : OpenSilver, SortingLayer = old.SortingLayer, SortingOrder = old.SortingOrder,
            LocalScale = old.LocalScale, Active = old.Active, FadeInSeconds = animated ? UIConsts.HIDE_TWEEN_TIME : 0f,
        };
        cell.AddChild(open);
        old.FadingOut = animated;
        old.Destroy();
        // Points the chest at the open piece, so that a later call works on what is on the board
        // and not on the destroyed one.
        chest.Picture = open;
    }

    /// <summary>
    /// Sparkles on every closed chest of the active area, gold ones too, while a silver key found in this level is
    /// unspent; found gold keys make none.
    /// </summary>
    public void OnMoveToBoard()
    {
        // The sparkles are rebuilt from nothing at each call, so it can be repeated after a change
        // of area, key count or chest without leaving doubles.
        foreach (var p in _chestParticles) p.Destroy();
        _chestParticles.Clear();
        var board = _board;
        if (board == null) return;
        var level = board.MatchBoardData;
        if (level.SilverTreasureChestKeysAvailable < 1) return;
        foreach (var chest in Chests)
        {
            // Chests with no cell at their centre are skipped as well, since the effect needs that
            // cell's root to hang on.
            if (chest.IsOpened || chest.AreaIndex != level.ActiveArea || board.GetCell(chest.Pos) is not { } anchor) continue;
            _chestParticles.Add((board.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly).InstantiateBoardEffect(ParticlesTemplate, anchor.Root));
        }
    }

    private void OnHiddenItemFound(MatchBoard board, BoardPos pos, float value)
    {
        var cell = board.GetCell(pos);
        if (cell == null || cell.HiddenItem < 0) return;
        BoardSounds.Play(value < 0f ? "collect_chronicle_rune" : "collect_item");
        var level = board.MatchBoardData;
        // The count rises 2 seconds after the find, and the sparkles are refreshed in the same
        // action, since they depend on it. Items other than keys only play the sound.
        if (cell.HiddenItem == GameData.ItemType.silver_treasure_chest_key)
            _actionWorker.AddParalelAction(new ExecuteAction(() => { level.SilverTreasureChestKeysAvailable++; OnMoveToBoard(); }, 2f));
        else if (cell.HiddenItem == GameData.ItemType.gold_treasure_chest_key)
            _actionWorker.AddParalelAction(new ExecuteAction(() => { level.GoldTreasureChestKeysAvailable++; OnMoveToBoard(); }, 2f));
    }
}
