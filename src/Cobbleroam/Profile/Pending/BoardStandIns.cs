// Stand-ins until the board branch lands its level records; removed on merge.
namespace Cobbleroam.Board;

[Serializable]
public class BattleData
{
    public bool IsBattle;
    public bool Finished;
}

[Serializable]
public class FieldAreaData
{
    public BattleData BattleData = new();
}

[Serializable]
public class BadgeStatistic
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
}

public class MatchLevelData
{
    public class DictAreaData : Cobbleroam.Profile.SerializableDictionary<int, FieldAreaData> { }

    public int Match3Gold;
    public int MoveCount;
    public int MovesUsed;
    public int ResurrectionsWithAds;
    public int ResurrectionsWithGems;
    public DictAreaData AreaData = new();
    public BadgeStatistic BadgeStatistic = new();
}

[Serializable]
public class SavedLevelData
{
    public int Level;
}

[Serializable]
public class MatchLevelInfo
{
    public int ResourseVeinsCount;
}
