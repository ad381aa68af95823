using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Board.Snapshot;

/// <summary>
/// A strategy whose records a snapshot names by id (chests, veins, portals, cave entrances): it says what in the
/// snapshot names nothing of the map as built, so that the snapshot is refused whole rather than half restored.
/// </summary>
public interface ISnapshotCheck
{
    /// <summary>Why the snapshot cannot be taken, or null when it can.</summary>
    string? SnapshotFault(SavedLevelData snapshot);
}

/// <summary>A new, empty snapshot record.</summary>
[Serializable]
public class LevelSnapshot : SavedLevelData
{
}

[Serializable]
public sealed class ResourceVeinSaveData
{
    public int Id;
    public int Capacity;
}

/// <summary>The level record's part of a snapshot.</summary>
[Serializable]
public sealed class MatchBoardSaveData
{
    [Serializable] public sealed class DictPortalsData : SerializableDictionary<int, int> { }
    [Serializable] public sealed class DictInventoryItems : SerializableDictionary<GameData.ItemType, int> { }
    [Serializable] public sealed class DictSecretCaveEntrancesStates : SerializableDictionary<int, int> { }

    public ScoresData? Scores;
    public int ExtraMoveCount;
    public int MoveCount;
    public int MovesUsed;
    public int MovesUsedCave;
    public int MovesUsedBattle;
    public int ActiveArea;
    public int GoldTreasureChestKeysAvailable;
    public int SilverTreasureChestKeysAvailable;
    public BadgeStatistic? BadgeStatistic;
    public List<int> OpenedTreasureChests = new();
    public List<int> OpenedObstacles = new();
    public DictPortalsData PortalsData = new();
    public List<ResourceVeinSaveData> OpenedResourceVeins = new();
    public MatchLevelData.DictAreaData? AreaData;
    public int ActiveAreaIndex;
    public int Match3, Match4, Match5, Match6, Match7;
    public int FewestMoves;
    public int Gold;
    public int CaveLastBlowingLine;
    public int CaveGroundStartLine;
    public int ActiveCaveIndex = -1;
    public DictSecretCaveEntrancesStates EntrancesStates = new();
    public SequenceData? SequenceData;
    public bool CaveWasVisited;
    public bool BattleWasVisited;
    public DictInventoryItems BattleStolenItems = new();
    public bool FinishLevelPanelShowed;
    public int ResurrectionsWithAds;
    public MatchLevelData.DictQuestRequirements TempQuestRequirements = new();
    public List<int> BlockedByMinigameObstacles = new();
    public bool GoldTilesClearedAnimShowed;
    public int ResurrectionsWithGems;
    /// <summary>Score points reported before the snapshot.</summary>
    public int ScoreTotal;
}

/// <summary>Writes the cells and the level record into a snapshot, and restores them from one.</summary>
public sealed class SaveLoadStrategy : BoardStrategyBase
{
    private MatchBoard? _board;
    private readonly QActionWorker _worker = new();
    private bool _allTilesCollected;
    private string _digest = "";

    /// <summary>Whether the last restore request was refused (a snapshot of another map or another version of it).</summary>
    public bool LastRestoreRefused { get; private set; }

    public override void Update(MatchBoard board, float dt) => _worker.UpdateActions(dt);

    public override void OnInit(MatchBoard board)
    {
        _board = board;
        _digest = MapDigest(board);
    }

    public override void OnSetValue(MatchBoard board, BoardValueType type, int id, float value, BoardPos pos)
    {
        if (type == BoardValueType.BVT_SaveLevel) Save(board);
        else if (type == BoardValueType.BVT_RestoreLevel) Restore(board);
    }

    /// <summary>
    /// A digest of what the map built, chips left out (they are drawn at random): the cells present, their areas,
    /// kinds, tiles, ice and chains. Computed when the board is set up, before play changes anything.
    /// </summary>
    public static string MapDigest(MatchBoard board)
    {
        var map = board.MapData;
        if (map == null) return "";
        var sb = new StringBuilder();
        sb.Append(map.Width).Append('x').Append(map.Height).Append(';');
        for (var x = 0; x < map.Width; x++)
            for (var y = 0; y < map.Height; y++)
            {
                var c = map.GetCell(x, y);
                if (c == null) { sb.Append('-'); continue; }
                sb.Append(c.AreaIndex).Append(',').Append((int)c.CellType).Append(',').Append((int)c.TileType).Append(',')
                  .Append(c.Ice).Append(',').Append(c.Chain).Append(',').Append(c.Enabled ? 1 : 0).Append(';');
            }
        return Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(sb.ToString())));
    }

    // Counters and areas are copied, not shared: a snapshot keeps the counters that belong with its cells.
    private static T Copy<T>(T value) where T : class => SaveJson.Deserialize<T>(SaveJson.Serialize(value));

    private void Save(MatchBoard board)
    {
        var map = board.MapData;
        var snap = board.Profile.SavedLevelData;
        if (map == null || snap == null) return;
        snap.Level = board.Profile.CurrentLevelNumber;
        snap.MapName = map.Name;
        snap.MapDigest = _digest;
        for (var x = 0; x < map.Width; x++)
            for (var y = 0; y < map.Height; y++)
            {
                var c = map.GetCell(x, y);
                if (c == null) continue;
                if (!snap.Cells.TryGetValue(c.GetUniqueId(), out var rec))
                {
                    rec = new CellSaveData();
                    snap.Cells.Add(c.GetUniqueId(), rec);
                }
                c.Save(rec);
            }
        var l = board.MatchBoardData;
        var d = snap.BoardData;
        d.Scores = Copy(l.Scores);
        d.MoveCount = l.MoveCount;
        d.ExtraMoveCount = l.ExtraMoveCount;
        d.MovesUsed = l.MovesUsed;
        d.MovesUsedCave = l.MovesUsedCave;
        d.MovesUsedBattle = l.MovesUsedBattle;
        d.ActiveArea = l.ActiveArea;
        d.GoldTreasureChestKeysAvailable = l.GoldTreasureChestKeysAvailable;
        d.SilverTreasureChestKeysAvailable = l.SilverTreasureChestKeysAvailable;
        d.BadgeStatistic = Copy(l.BadgeStatistic);
        d.Match3 = l.Match3; d.Match4 = l.Match4; d.Match5 = l.Match5; d.Match6 = l.Match6; d.Match7 = l.Match7;
        d.FewestMoves = l.FewestMoves;
        d.Gold = l.Match3Gold;
        d.AreaData = Copy(l.AreaData);
        d.ActiveAreaIndex = l.ActiveArea;
        d.CaveWasVisited = l.CaveWasVisited;
        d.BattleWasVisited = l.BattleWasVisited;
        d.FinishLevelPanelShowed = l.FinishLevelPanelShowed;
        d.ResurrectionsWithAds = l.ResurrectionsWithAds;
        d.GoldTilesClearedAnimShowed = l.GoldTilesClearedAnimShowed;
        d.ResurrectionsWithGems = l.ResurrectionsWithGems;
        d.ScoreTotal = board.ScoreTotal;
        d.SequenceData = l.SequenceData is { } sequence ? Copy(sequence) : null;
        foreach (var chest in l.TreasureChestsData.OfType<ISavedTreasureChest>())
            if (chest.Opened) d.OpenedTreasureChests.Add(chest.Id);
        foreach (var vein in l.ResourceVeinsData.OfType<ISavedResourceVein>())
            d.OpenedResourceVeins.Add(new ResourceVeinSaveData { Id = vein.Id, Capacity = vein.Capacity });
        foreach (var kv in l.ObstaclesData)
        {
            if (kv.Value is not ISavedObstacle obstacle) continue;
            if (obstacle.Unlocked) d.OpenedObstacles.Add(obstacle.Id);
            if (obstacle.BlockedByMinigame) d.BlockedByMinigameObstacles.Add(obstacle.Id);
        }
        foreach (var kv in l.BattleStolenItems) d.BattleStolenItems[kv.Key] = kv.Value;
        foreach (var kv in l.TempQuestRequirements) d.TempQuestRequirements[kv.Key] = kv.Value;
        var e = new EventData("OnObstacleItemSaveLoadEvent");
        e.Data["Save"] = true;
        EventManager.CallOnObstacleItemSaveLoadEvent(e);
    }

    /// <summary>Whether the profile's snapshot belongs to this very map as built now.</summary>
    public bool SnapshotMatches(MatchBoard board)
    {
        var snap = board.Profile.SavedLevelData;
        var map = board.MapData;
        if (snap == null || map == null) return false;
        if (snap.MapName != map.Name || snap.MapDigest != _digest || snap.BoardData?.AreaData == null) return false;
        for (var x = 0; x < map.Width; x++)
            for (var y = 0; y < map.Height; y++)
            {
                var c = map.GetCell(x, y);
                if (c != null && !snap.Cells.ContainsKey(c.GetUniqueId())) return false;
            }
        return true;
    }

    private static string? MechanicsFault(MatchBoard board, SavedLevelData snap)
    {
        foreach (var check in board.Strategies.OfType<ISnapshotCheck>())
            if (check.SnapshotFault(snap) is { } why) return why;
        return null;
    }

    private void Restore(MatchBoard board)
    {
        var map = board.MapData;
        var snap = board.Profile.SavedLevelData;
        if (map == null || snap == null) return;
        var fault = SnapshotMatches(board) ? MechanicsFault(board, snap) : "it was taken on another map or another version of \"" + map.Name + "\"";
        if (fault != null)
        {
            // Restoring it would leave cells the snapshot does not describe blank and disabled: start afresh instead.
            LastRestoreRefused = true;
            Debug.LogWarning("Saved level " + board.Profile.SavedLevel.ToString(CultureInfo.InvariantCulture) + ": " + fault + "; it is discarded");
            // The level being played keeps its mirroring, so only the snapshot itself is dropped.
            board.Profile.SavedLevel = -1;
            board.Profile.SavedLevelData = null;
            board.MoveCameraToArea(board.MatchBoardData.ActiveArea, true, MatchBoard.BoardMoveTime);
            return;
        }
        LastRestoreRefused = false;
        var l = board.MatchBoardData;
        l.RestoreLevelFromSavedState = true;
        for (var x = 0; x < map.Width; x++)
            for (var y = 0; y < map.Height; y++)
            {
                var c = map.GetCell(x, y);
                if (c == null) continue;
                if (c.Load(snap.Cells[c.GetUniqueId()]))
                {
                    ClearRuneStoneBridge(board, c.BoardPos, new BoardPos(1, 0));
                    ClearRuneStoneBridge(board, c.BoardPos, new BoardPos(0, 1));
                }
                // A chip caught mid-move is free again. Cells under a blocker stay locked, and so do the cells of areas
                // still closed: they hold chips from the start, but are saved hidden until their area opens.
                if (c.ContainedChip && c.UnderBlockerTileType == TileType.TT_None && c.Visible) c.Locked = false;
                c.FallingIntoThisCell = false;
            }
        var d = snap.BoardData;
        l.Scores = Copy(d.Scores ?? new ScoresData());
        l.MoveCount = d.MoveCount;
        l.ExtraMoveCount = d.ExtraMoveCount;
        l.MovesUsed = d.MovesUsed;
        l.MovesUsedCave = d.MovesUsedCave;
        l.MovesUsedBattle = d.MovesUsedBattle;
        l.ActiveArea = d.ActiveArea;
        l.GoldTreasureChestKeysAvailable = d.GoldTreasureChestKeysAvailable;
        l.SilverTreasureChestKeysAvailable = d.SilverTreasureChestKeysAvailable;
        l.BadgeStatistic = Copy(d.BadgeStatistic ?? new BadgeStatistic());
        l.Match3 = d.Match3; l.Match4 = d.Match4; l.Match5 = d.Match5; l.Match6 = d.Match6; l.Match7 = d.Match7;
        l.FewestMoves = d.FewestMoves;
        l.Match3Gold = d.Gold;
        l.AreaData = RestoredAreas(l.AreaData, d.AreaData!);
        l.ActiveArea = d.ActiveAreaIndex;
        l.CaveWasVisited = d.CaveWasVisited;
        l.BattleWasVisited = d.BattleWasVisited;
        l.FinishLevelPanelShowed = d.FinishLevelPanelShowed;
        l.ResurrectionsWithAds = d.ResurrectionsWithAds;
        l.GoldTilesClearedAnimShowed = d.GoldTilesClearedAnimShowed;
        l.ResurrectionsWithGems = d.ResurrectionsWithGems;
        board.SetScoreTotal(d.ScoreTotal);
        // The level's chip sequence goes on where it was; its dock takes it up on the load event below.
        if (d.SequenceData is { Sequence.Count: > 0 } sequence) l.SequenceData = Copy(sequence);
        _allTilesCollected = true;
        foreach (var kv in l.AreaData)
            if (kv.Value.BadgeStatistic.ClearedLevelTiles < kv.Value.BadgeStatistic.TotalLevelTiles) _allTilesCollected = false;
        if (_allTilesCollected) board.BoardState = GameBoardState.GBS_LevelTilesCleared;
        foreach (var kv in d.BattleStolenItems) l.BattleStolenItems[kv.Key] = kv.Value;
        foreach (var kv in d.TempQuestRequirements) l.TempQuestRequirements[kv.Key] = kv.Value;
        board.RecalcActiveArea();
        board.SetMustRefresh(-1, RefreshType.RT_Normal);
        board.MoveCameraToArea(l.ActiveArea, false, 1f);
        _worker.AddParalelAction(new ExecuteAction(UpdateUI, 0.1f));
    }

    /// <summary>
    /// The saved areas with the geometry of the areas just built from the map: bounds and centre belong to the map
    /// (and snapshots written before they were carried hold none), the counters to the game in progress.
    /// </summary>
    private static MatchLevelData.DictAreaData RestoredAreas(MatchLevelData.DictAreaData built, MatchLevelData.DictAreaData saved)
    {
        var areas = Copy(saved);
        foreach (var kv in areas)
        {
            if (!built.TryGetValue(kv.Key, out var map)) continue;
            kv.Value.BoundRectTL = map.BoundRectTL;
            kv.Value.BoundRectRB = map.BoundRectRB;
            kv.Value.Center = map.Center;
        }
        return areas;
    }

    /// <summary>Removes the border pieces that joined a broken rune tile to its neighbour at pos + offset.</summary>
    public static void ClearRuneStoneBridge(MatchBoard board, BoardPos pos, BoardPos offset)
    {
        var neighbour = board.GetCell(pos + offset);
        if (neighbour?.RuneBordersObjects is not { Count: > 0 } pieces || neighbour.CellType == CellType.CT_ItemInRock) return;
        var diagonal = board.GetCell(neighbour.BoardPos.x - 1, neighbour.BoardPos.y - 1);
        if (diagonal is { CellType: CellType.CT_ItemInRock })
        {
            pieces[offset == new BoardPos(1, 0) ? 0 : pieces.Count - 1].Active = false;
            return;
        }
        foreach (var piece in pieces) piece.Destroy();
        neighbour.RuneBordersObjects = null;
    }

    private void UpdateUI()
    {
        if (_allTilesCollected) EventManager.CallOnShowGoalAchievedPopup();
        // The gold dock counts the level's gold on top of the profile's.
        var gold = new EventData("OnResourceCollectedInMatch3Event");
        gold.Data["type"] = "Gold";
        gold.Data["amount"] = _board?.MatchBoardData.Match3Gold ?? 0;
        EventManager.CallOnResourceCollectedInMatch3Event(gold);
        var e = new EventData("OnObstacleItemSaveLoadEvent");
        e.Data["Load"] = true;
        EventManager.CallOnObstacleItemSaveLoadEvent(e);
    }
}
