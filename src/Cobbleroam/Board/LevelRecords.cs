using System.Globalization;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Profile;

namespace Cobbleroam.Board;

// Small records of the level screen, battles and caves that the board's level record carries. They hold what the
// board itself reads and writes; the level-flow code extends them.

[Serializable]
public sealed class BadgeStatistic
{
    public int TrasureChestsTotal;
    public int TrasureChestsOpened;
    public int ClearedCratesAndDirt;
    public int TotalCratesAndDirt;
    public int ItemsInStonesTotal;
    public int ItemsInStonesCollected;
    public int CavesTotal;
    public int CavesClered;
    public int TotalChains;
    public int ClearedChains;
    public int TotalIronBars;
    public int ClearedIronBars;
    public int GroundTilesTotal;
    public int GroundTilesCollected;
    public int totalFogTiles;
    public int clearedFogTiles;
    public bool Badge;
    // Goal counters and flags the board's cascade reads and writes.
    public int TotalLevelTiles;
    public int ClearedLevelTiles;
    public bool AllCleared;
    public bool TriggeredBadge;
    public bool TriggeredLevelTilesCleared;
    public bool Finished;
    public ECaveState CaveState = ECaveState.Completed;
    public int TotalSand;
    public int TotalGrass;
    public int TotalDirt;
    /// <summary>Hidden items: map-given batches placed, generated collectibles, and finds.</summary>
    public int TotalItems;
    public int TotalCollectibleItems;
    public int CollectedItems;
    public void Init() { }

    /// <summary>The goals cleared against their totals, summed over the kinds the finish window and upload show.</summary>
    public int GetTotalSpecialTilesAmount() => TotalChains + TotalIronBars + ItemsInStonesTotal + totalFogTiles;
    public int GetSpecialClearedTilesAmount() => ClearedChains + ClearedIronBars + ItemsInStonesCollected + clearedFogTiles;
    public bool ContainsLevelTile() => ClearedLevelTiles < TotalLevelTiles;
    public bool GetResultOfClearedGoldTiles() => ClearedLevelTiles == TotalLevelTiles;
}

public enum ECaveState { NotVisited = 0, Visited = 1, Completed = 2 }

[Serializable]
public sealed class ScoresData
{
    /// <summary>The level score used when the level table gives none.</summary>
    public const int DefaultScore = 2000;

    public ScoresData() { }

    public ScoresData(int score)
    {
        Score = score;
        StarPointsNeeded = Thresholds(score);
    }

    public int Score;
    public int Stars;
    public int StarPoints;
    public int[] StarPointsNeeded = Array.Empty<int>();

    /// <summary>
    /// The three star thresholds of a level score: 65 % and 80 % cut down to tens, then the score itself. Worked in
    /// single precision, as the saved levels were, so 1400 gives 900 and not 910.
    /// </summary>
    public static int[] Thresholds(int score)
    {
        var s = score <= 0 ? DefaultScore : score;
        float f = s;
        float t0 = f * 0.65f; t0 /= 10f;
        float t1 = f * 0.8f; t1 /= 10f;
        return new[] { (int)t0 * 10, (int)t1 * 10, s };
    }

    /// <summary>The stars a number of points reaches; a threshold not above the one before it cannot be reached.</summary>
    public static int StarsFor(int points, int[] need)
    {
        if (need.Length < 3 || points < 1) return 0;
        for (var k = 3; k >= 1; k--)
        {
            var lower = k == 1 ? 0 : need[k - 2];
            var gap = need[k - 1] - lower;
            if (gap > 0 && points - lower >= gap) return k;
        }
        return 0;
    }
}

/// <summary>
/// The battle record every area carries; a battle area's record holds the two defence meters, whose turn it is,
/// the opponent's skill and the saved mirrors of both sides' chip sequences. Saved with the level in progress.
/// </summary>
[Serializable]
public sealed class BattleData
{
    public const float FullMeter = 100f;

    public bool IsBattle;
    public BattlePlayer ActiveBattlePlayer;
    public float PlayerMeter;
    public float EnemyMeter;
    public float PlayerMeterFull;
    public float EnemyMeterFull;
    public bool OpponentSkipsNextMove;
    [NonSerialized] public SequenceData? SequencePlayer;
    public List<ChipType> SeqPlayer = new();
    public int ActivatedPlayer = -1;
    [NonSerialized] public SequenceData? SequenceEnemy;
    public List<ChipType> SeqEnemy = new();
    public int ActivatedEnemy = -1;
    public BattleEnemyLogicDifficult EnemySkill;
    public bool Finished;
    public AllowExitType _allowExit;
    public bool needHints;

    public BattleData() { }

    /// <summary>The record of an area whose layer makes it a battle: full meters, the player to move, a drawn opponent.</summary>
    public BattleData(Layer layer, int levelNumber, UserData? profile)
    {
        PlayerMeter = EnemyMeter = PlayerMeterFull = EnemyMeterFull = FullMeter;
        ActiveBattlePlayer = BattlePlayer.Player;
        IsBattle = true;
        needHints = levelNumber == 13;
        EnemySkill = GetEnemySkillByLevel(levelNumber, profile);
    }

    public bool IsAllowExit() => _allowExit == AllowExitType.Allow;
    public bool IsNotAllowExit() => _allowExit == AllowExitType.NotAllow;
    public bool IsPlayerMovesAgain() => _allowExit == AllowExitType.PlayerMovesAgain;
    public void NotAllowExit() => _allowExit = AllowExitType.NotAllow;
    public void AllowExit() => _allowExit = AllowExitType.Allow;
    public void AllowMoveAgainExit() => _allowExit = AllowExitType.PlayerMovesAgain;

    public void Restart()
    {
        PlayerMeter = PlayerMeterFull;
        EnemyMeter = EnemyMeterFull;
        _allowExit = AllowExitType.Allow;
    }

    /// <summary>
    /// The opponent of a new battle: a resumed level keeps the last one; the early battles are fixed by level; later
    /// ones are drawn in bands that harden with the level, never the same skill twice running from level 31 on.
    /// </summary>
    public static BattleEnemyLogicDifficult GetEnemySkillByLevel(int level, UserData? profile)
    {
        var previous = profile?.PreviousEnemy ?? BattleEnemyLogicDifficult.None;
        if (profile != null && profile.IsCurrentLevelSaved()) return previous;
        BattleEnemyLogicDifficult skill;
        switch (level)
        {
            case 13: skill = BattleEnemyLogicDifficult.Stupid; break;
            case 19: case 28: skill = BattleEnemyLogicDifficult.Easy; break;
            case 22: case 30: skill = BattleEnemyLogicDifficult.Normal; break;
            case 25: skill = BattleEnemyLogicDifficult.Medium; break;
            default:
                var (low, middle, high) = level is >= 31 and <= 60 ? (40, 70, 90) : level is >= 61 and <= 90 ? (20, 50, 80) : (10, 30, 60);
                skill = GetEnemySkillRandom(low, middle, high);
                // Four bands, so a different skill always comes within a few draws.
                if (level >= 31)
                    while (skill == previous) skill = GetEnemySkillRandom(low, middle, high);
                break;
        }
        if (profile != null) profile.PreviousEnemy = skill;
        return skill;
    }

    public static BattleEnemyLogicDifficult GetEnemySkillRandom(int low, int middle, int high) =>
        SkillForDraw(Engine.Random.Range(0, 101), low, middle, high);

    public static BattleEnemyLogicDifficult SkillForDraw(int a, int low, int middle, int high) =>
        a <= low ? BattleEnemyLogicDifficult.Normal
        : a <= middle ? BattleEnemyLogicDifficult.Medium
        : a <= high ? BattleEnemyLogicDifficult.Strong
        : BattleEnemyLogicDifficult.Hardest;
}

public enum BattlePlayer { None = 0, Player = 1, Enemy = 2 }

public enum AllowExitType { Allow = 0, NotAllow = 1, PlayerMovesAgain = 2 }

// What a level snapshot keeps of the mechanics' own records in the level record. The chests, veins and obstacles
// implement these when they are written; records of other kinds are left out of the snapshot.

public interface ISavedTreasureChest { int Id { get; } bool Opened { get; } }

public interface ISavedResourceVein { int Id { get; } int Capacity { get; } }

public interface ISavedObstacle { int Id { get; } bool Unlocked { get; } bool BlockedByMinigame { get; } }

/// <summary>The cave record of an area: visited, completed, the deepest row dug and where the lantern was.</summary>
[Serializable]
public sealed class CaveData
{
    public bool IsCave;
    public bool isVisited;
    public bool Completed;
    public int LastBlowingLine = -1;
    public float LanternFaderPositionX;
    public float LanternFaderPositionY;
    public float LanternFaderPositionZ;
    /// <summary>The gold nugget of the completed cave is in the profile (booked at completion).</summary>
    public bool NuggetBooked;
}

/// <summary>A chip sequence: five kinds in order and how many of them are done.</summary>
[Serializable]
public sealed class SequenceData
{
    public List<ChipType> Sequence = new();
    public int Activated;

    /// <summary>The kind that advances the sequence; none when it is empty, not started or complete.</summary>
    public ChipType Next => Activated < 0 || Activated >= Sequence.Count ? ChipType.None : Sequence[Activated];
}

/// <summary>The snapshot of a level in progress (filled in by the level snapshot code).</summary>
[Serializable]
public class SavedLevelData
{
    [Serializable] public sealed class DictCells : SerializableDictionary<int, CellSaveData> { }
    [Serializable] public sealed class DictItems : SerializableDictionary<string, int> { }

    public int Level;
    public BoardPos BoardPos;
    public Snapshot.MatchBoardSaveData BoardData = new();
    public DictCells Cells = new();
    public DictItems CollectedOBItems = new();
    public List<GameData.ItemType> CollectedGemBlockerItems = new();
    /// <summary>The map the snapshot was taken on and a digest of its built layout; a mismatch discards the snapshot.</summary>
    public string MapName = "";
    public string MapDigest = "";
}

/// <summary>A per-level summary kept by number in the profile set.</summary>
[Serializable]
public class MatchLevelInfo
{
    public int ResourseVeinsCount;
    public int RocksCount;
    public int GroundTilesCount;
    public bool IsGoldChest;
    public int TreasureChestsCount;
    public int CratesAndDirts;
    public BoardType LevelType;
    public ScoresData Scores = new();
    public int LevelNumber;
    public int FewestMoves;
}

/// <summary>One area of a level board: bounds, centre, kind, chip set and per-area goal counters.</summary>
[Serializable]
public sealed class FieldAreaData
{
    public BattleData BattleData = new();
    public CaveData CaveData = new();
    public BoardType BoardType;
    public int Index;
    public BoardPos Center;
    public BoardPos BoundRectTL;
    public BoardPos BoundRectRB;
    public BadgeStatistic BadgeStatistic = new();
    public bool PlayedLevelTilesClearedSound;
    public bool PlayedBoardClearedSound;
    public int PortalGems;
    public int GemBlockerKeys;
    public int ChipsSet;
    public bool Active;

    public FieldAreaData() { }

    /// <summary>Builds an area from its map layer. A "chipsset" that is not a whole number is a map fault.</summary>
    public FieldAreaData(Layer layer, int areaIndex, int levelNumber, MatchLevelData? level = null, UserData? profile = null)
    {
        BattleData = new BattleData();
        CaveData = new CaveData();
        BoundRectTL = new BoardPos(MatchConsts.FieldSize, MatchConsts.FieldSize);
        BoundRectRB = BoardPos.Zero;
        BadgeStatistic = new BadgeStatistic();
        if (layer.HasProperty("chipsset"))
        {
            var text = layer.GetPropertyAsString("chipsset");
            if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var set))
                throw new TmxFormatException("Layer " + layer.Name + ": chipsset is not a whole number: " + text);
            ChipsSet = MatchConsts.ClampChipsSet(set);
        }
        else
        {
            ChipsSet = MatchConsts.DefaultChipsSet(levelNumber, areaIndex);
        }
        BoardType = BoardType.Normal;
        if (layer.HasProperty("boardtype"))
        {
            switch (layer.GetPropertyAsString("boardtype"))
            {
                case "cave":
                    BoardType = BoardType.Cave;
                    CaveData.IsCave = true;
                    if (level != null) level.BadgeStatistic.CavesTotal++;
                    break;
                case "challenge": BoardType = BoardType.Challenge; break;
                case "battle":
                    BoardType = BoardType.Battle;
                    BattleData = new BattleData(layer, levelNumber, profile);
                    break;
            }
        }
        Index = areaIndex;
    }

    /// <summary>Widens the bounds to take in one more occupied cell and recentres.</summary>
    public void AddCell(BoardPos p)
    {
        BoundRectTL = new BoardPos(Math.Min(BoundRectTL.x, p.x), Math.Min(BoundRectTL.y, p.y));
        BoundRectRB = new BoardPos(Math.Max(BoundRectRB.x, p.x), Math.Max(BoundRectRB.y, p.y));
        CalcCenter();
    }

    public void CalcCenter()
    {
        var cx = BoundRectTL.x + (BoundRectRB.x - BoundRectTL.x) * 0.5f;
        var cy = BoundRectTL.y + (BoundRectRB.y - BoundRectTL.y) * 0.5f;
        Center = new BoardPos((int)cx, (int)cy);
    }
}

/// <summary>The record of the level in play: moves, areas, scores, counters and the mechanics' progress flags.</summary>
public sealed class MatchLevelData
{
    [Serializable] public sealed class DictAreaData : SerializableDictionary<int, FieldAreaData> { }
    [Serializable] public sealed class DictObstaclesData : SerializableDictionary<int, object> { }
    [Serializable] public sealed class DictInventoryItems : SerializableDictionary<GameData.ItemType, int> { }
    [Serializable] public sealed class DictQuestRequirements : SerializableDictionary<QuestsSO.QuestRequirement, int> { }

    public bool FlyingItemToInventory;
    public bool RestoreLevelFromSavedState;
    public DictAreaData AreaData = null!;
    public DictObstaclesData ObstaclesData = null!;
    public List<object> TreasureChestsData = null!;
    public List<object> ResourceVeinsData = null!;
    public List<GameData.PowerUpType> UsedPowerupsHistory = null!;
    public bool IsPowerupWorks;
    public bool IsGemsWorks;
    public bool IsChestWorks;
    public ScoresData Scores = null!;
    public int ExtraMoveCount;
    public int MoveCount;
    public int MovesUsedCave;
    public int MovesUsedBattle;
    public int MovesUsed;
    public int MovesToClearGoldTiles;
    public int PrevArea;
    public int ActiveArea;
    public int GoldTreasureChestKeysAvailable;
    public int SilverTreasureChestKeysAvailable;
    public BadgeStatistic BadgeStatistic = null!;
    public int Match3;
    public int Match4;
    public int Match5;
    public int Match6;
    public int Match7;
    public int FewestMoves;
    public bool CaveWasVisited;
    public bool BattleWasVisited;
    public bool Initialized;
    public int Match3Gold;
    public int TotalGoldCollected;
    public SequenceData SequenceData = null!;
    public DictInventoryItems BattleStolenItems = null!;
    public bool FinishLevelPanelShowed;
    public int ResurrectionsWithAds;
    public DictQuestRequirements TempQuestRequirements = null!;
    public bool CheckClearedChips;
    public bool GoldTilesClearedAnimShowed;
    public int ResurrectionsWithGems;

    public FieldAreaData? ActiveAreaData =>
        AreaData != null && ActiveArea >= 0 && ActiveArea < AreaData.Count && AreaData.TryGetValue(ActiveArea, out var a) ? a : null;

    /// <summary>A fresh record for a new level; <paramref name="owner"/> is the profile playing it, the current one unless given.</summary>
    public void InitData(int scores, UserData? owner = null)
    {
        FlyingItemToInventory = false;
        RestoreLevelFromSavedState = false;
        BadgeStatistic = new BadgeStatistic();
        BadgeStatistic.Init();
        Scores = new ScoresData(scores);
        AreaData = new DictAreaData();
        ObstaclesData = new DictObstaclesData();
        TreasureChestsData = new List<object>();
        ResourceVeinsData = new List<object>();
        UsedPowerupsHistory = new List<GameData.PowerUpType>();
        IsPowerupWorks = IsGemsWorks = IsChestWorks = false;
        ExtraMoveCount = 0;
        MoveCount = 1000;
        MovesUsedCave = MovesUsedBattle = MovesUsed = MovesToClearGoldTiles = 0;
        ActiveArea = 0;
        GoldTreasureChestKeysAvailable = SilverTreasureChestKeysAvailable = 0;
        Match3 = Match4 = Match5 = Match6 = Match7 = 0;
        FewestMoves = 0;
        CaveWasVisited = BattleWasVisited = false;
        BattleStolenItems = new DictInventoryItems();
        FinishLevelPanelShowed = false;
        ResurrectionsWithAds = 0;
        Initialized = true;
        TempQuestRequirements = new DictQuestRequirements();
        foreach (var r in Enum.GetValues<QuestsSO.QuestRequirement>()) TempQuestRequirements.Add(r, 0);
        GoldTilesClearedAnimShowed = false;
        ResurrectionsWithGems = 0;
        // Cleared chips are counted only while a quest asks for a chip kind.
        CheckClearedChips = (owner ?? Cobbleroam.Frame.GameManager.Player)?.NeedCheckClearedChips() ?? false;
    }

    /// <summary>Re-evaluates the whole-level badge against the board.</summary>
    public void CheckBadge(Control.MatchBoard board, bool global) => board.CheckBadge(BadgeStatistic, global);

    public void AddQuestProgress(QuestsSO.QuestRequirement requirement, int amount)
    {
        if (TempQuestRequirements == null) return;
        TempQuestRequirements[requirement] = (TempQuestRequirements.TryGetValue(requirement, out var v) ? v : 0) + amount;
    }

    public bool CavesWereVisited()
    {
        if (AreaData == null) return true;
        foreach (var kv in AreaData)
            if (kv.Value.BoardType == BoardType.Cave && !kv.Value.CaveData.isVisited) return false;
        return true;
    }
}
