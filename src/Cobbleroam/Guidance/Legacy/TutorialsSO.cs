using Cobbleroam.Engine;
using Cobbleroam.Engine.Content;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Guidance.Legacy;

/// <summary>The older per-level tips: for each level (or scene) its list of tips, read from "Data/TutorialsData".</summary>
[Serializable]
public class TutorialsSO
{
    public const string Path = "Data/TutorialsData";

    public List<LevelTutorialData> Levels = new();

    /// <summary>The asset, or null (logged) when it is missing or does not read. Enums are written by name.</summary>
    public static TutorialsSO? Load()
    {
        var asset = Resources.LoadText(Path);
        if (asset == null) { DamagedContent.Report(Path, "the tutorial data is missing"); return null; }
        try { return SaveJson.Deserialize<TutorialsSO>(asset.text) ?? throw new System.Text.Json.JsonException("no tutorial data"); }
        catch (Exception e) when (e is System.Text.Json.JsonException or ArgumentException or InvalidOperationException)
        {
            DamagedContent.Report(Path, "the tutorial data cannot be read: " + e.Message);
            return null;
        }
    }
}

[Serializable]
public class LevelTutorialData
{
    public string LevelName = "BQ_R";
    public List<TutorialData> Tutorials = new();
}

[Serializable]
public class TutorialData
{
    public enum TutorialType : byte
    {
        TextAnimation, DeactivateMoves, DeactivateBombs, ForceMatch, TextImage, ArrowLeft, ArrowUp, ArrowRight, ArrowDown,
        TextOnly, UnlockBomb, UnlockBoots, UnlockLightning, ForcePowerUp, PowerUpPrice, CustomTutorialPrefab, ScriptSameChips,
    }

    public enum TextAnimationShowCondition : byte
    {
        LevelStart, AfterTutorial, NMovesWithoutGoldTiles, NMoves, FinishLevelAnimShowed, NMovesWithoutGridTiles,
        ObstacleItemCollected, MoveToBoard, FinlayDialogEnded, AfterLightningPowerUp, OnWindowOpened, OnBattleIntroClosed,
    }

    public enum ForceMatchChipCondition : byte { Any, NotGold, Chain, Match4, Match5, ItemInRock, BlowBomb, BlowAmphora }

    public enum TutorialFrameType : byte { Empty, Filled, Remove }

    public TutorialType Type;
    public TextAnimationShowCondition TextAnimationCondition;
    public ForceMatchChipCondition ForceMatchCondition;
    public TutorialFrameType FrameType;
    public bool ImageOnRightSide;
    public int TextAnimationConditionInt;
    public string TextAnimationConditionString = "";
    public string PrevTutorialId = "";
    public string TextId = "";
    public string FrameAnimationPath = "";
    public GameData.PowerUpType powerUpType;
}
