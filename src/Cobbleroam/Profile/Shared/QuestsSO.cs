/*
 * Supplies quest definitions and random-quest templates, with the enums and task type they share.
 * Quest.GetQuest in the profile turns to GetQuest here when the player holds no quest of the
 * wanted name, and wraps the copy it gets; Quest.CreateNewRandomQuest reads RandomizedQuests and
 * builds its quest from a drawn template. Definitions are structs but their tasks are objects, so
 * a held quest needs its own tasks, or its progress would be written into the asset.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Profile;

/// <summary>The quest asset "Data/QuestsData": story quests in order, and the templates of random quests.</summary>
[Serializable]
public class QuestsSO
{
    public List<Quest> Quests = new();
    public List<RandomizedQuest> RandomizedQuests = new();

    public enum QuestType { Regular = 0, Random = 1 }

    public enum QuestGiver { Finlea = 0, Harlan = 1, Nicholai = 2, Roslyn = 3, Thelia = 4 }

    /// <summary>
    /// Quest.DrawReward casts drawn numbers (2 to 4, 8 to 13) to this enum and
    /// GetRandomQuestRewardAmount switches on them, so renumbering changes the rewards. For 5 to 7
    /// that amount comes out as 0.
    /// </summary>
    public enum QuestReward
    {
        Gem = 0, Gold = 1, Bomb = 2, Lightning = 3, Boots = 4, SlotMachine = 5, SlotToken = 6, InitialUnlock = 7,
        Carrots = 8, Apples = 9, Hay = 10, Brush = 11, Horseshoe = 12, BucketOfWater = 13,
    }

    /// <summary>
    /// Values follow position, from QuestTitle_1 = 0 to QuestTitle_58 = 57, so a name inserted in
    /// the middle shifts the number of every later one.
    /// </summary>
    public enum QuestName
    {
        QuestTitle_1, QuestTitle_2, QuestTitle_3, QuestTitle_4, QuestTitle_5, QuestTitle_6, QuestTitle_7,
        QuestTitle_8, QuestTitle_9, QuestTitle_10, QuestTitle_11, QuestTitle_12, QuestTitle_13, QuestTitle_14,
        QuestTitle_15, QuestTitle_16, QuestTitle_17, QuestTitle_18, QuestTitle_19, QuestTitle_20, QuestTitle_21,
        QuestTitle_22, QuestTitle_23, QuestTitle_24, QuestTitle_25, QuestTitle_26, QuestTitle_27, QuestTitle_28,
        QuestTitle_29, QuestTitle_30, QuestTitle_31, QuestTitle_32, QuestTitle_33, QuestTitle_34, QuestTitle_35,
        QuestTitle_36, QuestTitle_37, QuestTitle_38, QuestTitle_39, QuestTitle_40, QuestTitle_41, QuestTitle_42,
        QuestTitle_43, QuestTitle_44, QuestTitle_45, QuestTitle_46, QuestTitle_47, QuestTitle_48, QuestTitle_49,
        QuestTitle_50, QuestTitle_51, QuestTitle_52, QuestTitle_53, QuestTitle_54, QuestTitle_55, QuestTitle_56,
        QuestTitle_57, QuestTitle_58,
    }

    public enum QuestRequirement
    {
        None = -1,
        CompleteLevels = 0,
        Clear_X_Morningstar = 1,
        Clear_X_WhiteOwl = 2,
        Clear_X_BrownOwl = 3,
        Clear_X_CrystalBall = 4,
        Clear_X_Candle = 5,
        Clear_X_RedPotion = 6,
        Clear_X_GreenPotion = 7,
        Clear_X_GoldenHelmet = 8,
        FinishLevelComplete = 9,
        Create_X_Match4 = 10,
        Create_X_Match5 = 11,
        SwapExplosives = 12,
        Destroy_X_ExplosivesViaOtherCreatedExplosives = 13,
        Destroy_X_Crates = 14,
        DestroyCratesDirt = 15,
        DestroyLocks = 16,
        Open_X_TreasureChests = 17,
        ClearCaves = 18,
        ClearCaveRows = 19,
        WinBattles = 20,
        StealInBattles = 21,
        WinBattleHealth50 = 22,
        CollectItems = 23,
        WinBattleHealth30 = 24,
        BuildCastleUpgrades = 25,
    }

    /// <summary>A quest definition; a value, copied on every read.</summary>
    [Serializable]
    public struct Quest
    {
        public QuestName Name;
        public QuestGiver Giver;
        public int Level;
        /// <summary>
        /// Copying the struct copies only the reference to this list. It is null in a default
        /// value.
        /// </summary>
        public List<QuestRequiredTask> Requirements;
        public QuestReward RewardItem;
        public int RewardAmount;
        public string RewardSpriteID;
        public string Description;
        public QuestType QuestType;
        public Consts.DialoguesNames dialogue;
        public Consts.DialoguesNames dialogueAfterFinish;
        public Consts.TutorialNames tutorial;
    }

    [Serializable]
    public class QuestRequiredTask
    {
        public QuestRequirement RequirementType;
        public GameData.ItemType ItemType;
        public string ItemName = "";
        public int Amount;
        public int CurrentAmount;
        /// <summary>
        /// Set once CurrentAmount reaches Amount, after which progress skips the task: at 3 of 5,
        /// an IncreaseCurrentAmount of 4 stores 5 and completes it.
        /// </summary>
        public bool Completed;

        /// <summary>
        /// Leaves CurrentAmount at 0 and Completed false, so the copy starts without progress.
        /// </summary>
        public QuestRequiredTask GetRequiredTask() => new()
        {
            RequirementType = RequirementType,
            ItemType = ItemType,
            ItemName = ItemName,
            Amount = Amount,
        };
    }

    /// <summary>A template for random quests; not saved.</summary>
    [Serializable]
    public struct RandomizedQuest
    {
        public QuestName Name;
        public QuestGiver Giver;
        public QuestRequirement Requirements;
        public string Description;
        public QuestType QuestType;
        /// <summary>
        /// Share in the draw: with weights 1 and 3 a number from 1 to 4 is drawn; 1 picks the first
        /// template, 2 to 4 the second.
        /// </summary>
        public int RandomQuestWeight;
        public int MinRequiredItemsCount;
        /// <summary>
        /// Inclusive. For CollectItems both bounds apply to the sum over all item tasks, otherwise
        /// to the single task's amount.
        /// </summary>
        public int MaxRequiredItemsCount;
    }

    /// <summary>A copy of the first definition of that name, with fresh task objects.</summary>
    public Quest GetQuest(QuestName name)
    {
        Quest? found = null;
        foreach (var q in Quests)
            if (q.Name == name) { found = q; break; }
        if (found == null)
        {
            Debug.LogWarning("QuestsData not found; " + name);
            // An unknown name still gives a usable quest: an empty one under the asked name if
            // there are no definitions, else the first definition, whose Name then differs from
            // the one asked for.
            if (Quests.Count == 0) return new Quest { Name = name, Requirements = new(), RewardSpriteID = "", Description = "" };
            found = Quests[0];
        }
        var copy = found.Value;
        // The struct copy still points at the definition's list, so it gets a new one before tasks
        // are added; adding to the shared list would alter it while the loop reads it.
        copy.Requirements = new List<QuestRequiredTask>();
        if (found.Value.Requirements != null)
            foreach (var t in found.Value.Requirements) copy.Requirements.Add(t.GetRequiredTask());
        return copy;
    }

    /// <summary>
    /// The list is new, but its quests share their Requirements with the definitions, unlike the
    /// result of GetQuest.
    /// </summary>
    public List<Quest> GetQuestsByType(QuestType type)
    {
        var list = new List<Quest>();
        foreach (var q in Quests)
            if (q.QuestType == type) list.Add(q);
        return list;
    }

    public List<RandomizedQuest> GetRandomizedQuests() => RandomizedQuests;
}
