/*
 * Defines the records and enums for a player's tutorials, dialogues, daily quest and reward,
 * medallions and castle restoration. They are mostly plain data that other classes read and
 * change: DailyQuestManager, for one, advances DailyQuest. CastleData has behaviour of its own, as
 * SetState changes the dereliction state together with the upkeep and delay that belong to it.
 * Castle upgrades are described by CastleUpgradeItemSOData, while CastleData.UpgradeState holds
 * how far each has got.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Profile;

/// <summary>Which gold a gold change belongs to.</summary>
public enum CurrencyBelongingType { none = 0, Global = 1, InLevel = 2 }

public enum EIntroOutroState { IntroNeeded = 0, IntroShowed = 1, OutroNeeded = 2, OutroShowed = 3 }

/// <summary>The difficulty of a battle's enemy.</summary>
public enum BattleEnemyLogicDifficult { None = -1, Stupid = 0, Easy = 1, Medium = 2, Normal = 3, Strong = 4, Hardest = 5 }

[Serializable]
public class UserTutorialsSavingData
{
    public enum TutorialShowingState { NotShown = 0, Started = 1, Shown = 2 }

    public Consts.TutorialNames tutorialName;
    public TutorialShowingState tutorialState;
    public int nextActionID;
}

[Serializable]
public class DialoguesSavingData
{
    public Consts.DialoguesNames dialogueName;
    public bool shown;
}

/// <summary>A reward of up to three (kind, amount) pairs.</summary>
[Serializable]
public class DailyReward
{
    /// <summary>
    /// Kinds and amounts pair by number: RewardType1 goes with Amount1, and so on.
    /// </summary>
    public GameData.DailyRewardType RewardType1;
    public GameData.DailyRewardType RewardType2;
    public GameData.DailyRewardType RewardType3;
    public int Amount1;
    public int Amount2;
    public int Amount3;
    public bool Collected;

    // The record's long-standing text form: this order, and the third amount left out.
    public override string ToString() => string.Format(System.Globalization.CultureInfo.InvariantCulture,
        "RewardType1={0}, RewardType2={1}, Amount1={2}, RewardType3={3}, Amount2={4}, Collected={5}",
        RewardType1, RewardType2, Amount1, RewardType3, Amount2, Collected);
}

/// <summary>
/// None is -1, so a new DailyQuest starts as Win_X_levels (0), not as None.
/// </summary>
public enum DailyQuestType
{
    None = -1, Win_X_levels = 0, Collect_X_Gold = 1, Collect_X_Stone = 2, Collect_X_Wood = 3, Match_X_CandlePieces = 4,
    Match_X_CrystallBallPieces = 5, Match_X_SkullPieces = 6, Match_X_BookPieces = 7, Match_X_BlueBottlePieces = 8,
    Create_X_Match4 = 9, Create_X_Match4_In_One_Level = 10, Create_X_Match5 = 11, Create_X_Match5_In_One_Level = 12,
    Create_X_Match6 = 13, SwapBombsOrAmphorasTogether_X_Times = 14, Destroy_X_ExplosivesViaOtherCreatedExplosives = 15,
    Destroy_X_Crates = 16, Destroy_X_CratesWithCreatedExplosives = 17, Destroy_X_CratesWithPowerUps = 18,
    Destroy_X_Grid = 19, Create_X_Sequences = 20, Jump_X_Times = 21, Clear_X_ResourceVeins = 22,
    Open_X_TreasureChests = 23, Find_X_HiddenAreas = 24, Use_X_PowerUps = 25, Complete_X_Quests = 26,
    Complete_X_BonusGoals = 27, Win_X_Battles = 28, Spelunk_X_Caves = 29, FinishLevelWith_X_Extra_Moves = 30,
    Collect_X_Items_From_BuriedRocks = 31,
}

/// <summary>The daily quest in progress.</summary>
[Serializable]
public class DailyQuest
{
    public DailyQuestType QuestType;
    /// <summary>
    /// Upper limit for CurrentAmount. DailyQuestManager treats a negative value as 0, since
    /// Math.Clamp throws when its maximum lies below its minimum.
    /// </summary>
    public int RequiredAmount;
    /// <summary>
    /// Kept within 0 and RequiredAmount by DailyQuestManager: 8 of 10 plus 5 gives 10, and a
    /// negative amount lowers it no further than 0.
    /// </summary>
    public int CurrentAmount;
    public DailyReward Reward = new();
    /// <summary>
    /// While this is true, DailyQuestManager ignores further progress. It only reads the flag;
    /// reaching RequiredAmount there does not set it.
    /// </summary>
    public bool IsCompleted;
    public long ValidToTicks;
}

[Serializable]
public class MedallionSavingDataParameters
{
    public string medallionID = "";
    public bool unlocked;
}

[Serializable]
public class MedallionSavingData
{
    public string medallionSetName = "";
    public string nextMedallionID = "";
    public List<MedallionSavingDataParameters> medallionSavingParameters = new();
}

/// <summary>How far a castle's upkeep has gone.</summary>
public enum EDerelictionState { None = 0, WaitindToStartDerelicting = 1, InDerelictionProcess = 2, NeededToDestroyUpgrade = 3 }

/// <summary>One sprite piece of an upgrade's look.</summary>
[Serializable]
public class CastleUpgradeItemData
{
    public Vector2 position;
    public string sprite = "";
    public Vector2 localScale;
    public int sortingOrder;
}

/// <summary>Which decay effects an upgrade shows while its zone is damaged, and where.</summary>
[Serializable]
public class DerelictData
{
    public bool derelictEffectNeed;
    public bool singleFireEffectNeed;
    public bool fireEffectNeed;
    public bool smokeEffectNeed;
    public Vector3 derelictPosition;
    public Vector3 singleFirePosition;
    public Vector3 firePosition;
    public Vector3 smokePosition;
}

/// <summary>One upgrade of a castle's set: its key, base price, icon, two looks, zone and decay effects.</summary>
[Serializable]
public class CastleUpgradeItemSOData
{
    /// <summary>
    /// The zones are also the keys of CastleData.DerelictZones. None is 4, so an upgrade whose zone
    /// is not set counts as Entrance (0).
    /// </summary>
    public enum ZoneTypes { Entrance = 0, Outer_wall = 1, Residence = 2, Towers = 3, None = 4 }

    public string upgradeName = "";
    public int price;
    public string upgradeIcon = "";
    public List<CastleUpgradeItemData> startStateSprite = new();
    public List<CastleUpgradeItemData> finishStateSprite = new();
    public ZoneTypes zoneType;
    public DerelictData derelictData = new();
    /// <summary>Names this upgrade was saved under before a rename; saved progress under them carries over.</summary>
    public List<string> formerNames = new();
}

/// <summary>One castle's restoration record; index in the profile's list = <see cref="Id"/>.</summary>
[Serializable]
public class CastleData
{
    /// <summary>
    /// The numbers differ from those of UpgradeState.ElementState: available is 0 here but 1 there,
    /// locked 1 against 0, finished 2 against 3. A cast between the two would change the meaning.
    /// </summary>
    public enum CastleUpgradeState { available = 0, locked = 1, finished = 2 }

    /// <summary>
    /// A zone-to-number dictionary under a type name of its own. CastleData holds three separate
    /// instances, so a change to one leaves the others as they are.
    /// </summary>
    [Serializable]
    public class DerelictZones : SerializableDictionary<CastleUpgradeItemSOData.ZoneTypes, int> { }

    [Serializable]
    public class UpgradeState
    {
        public enum ElementState { locked = 0, available = 1, waitingForQueue = 2, finished = 3, restores = 4 }

        public string upgradeName = "";
        public ElementState elementState;
    }

    public CastleUpgradeState castleState;
    /// <summary>
    /// Change it through SetState; assigning it directly leaves MaintananceNeeded and Delay at the
    /// values of the previous state.
    /// </summary>
    public EDerelictionState State;
    public int Id;
    public int MaintananceNeeded;
    /// <summary>
    /// SetState stores -1 where no delay applies and a drawn one while waiting. A new record has 0
    /// here until SetState is first called, even though its State is already None.
    /// </summary>
    public int Delay;
    public DerelictZones _zonesDerelict = new();
    public DerelictZones _zonesState = new();
    public DerelictZones _notDerelictCounter = new();
    public List<UpgradeState> upgradesStates = new();

    /// <summary>
    /// Sets the state and resets the values tied to it. InDerelictionProcess has no case, so
    /// entering it keeps the current MaintananceNeeded and Delay.
    /// </summary>
    public void SetState(EDerelictionState state)
    {
        State = state;
        switch (state)
        {
            case EDerelictionState.None:
            case EDerelictionState.NeededToDestroyUpgrade:
                MaintananceNeeded = 0;
                Delay = -1;
                break;
            case EDerelictionState.WaitindToStartDerelicting:
                MaintananceNeeded = 0;
                // Drawn on each call, so setting the waiting state again replaces a delay that has
                // already been partly used up.
                Delay = GetRandomDelayToStartingDereliction();
                break;
        }
    }

    /// <summary>A start delay of 1 to 4, the top bound excluded.</summary>
    public int GetRandomDelayToStartingDereliction()
    {
        // With bounds 1 and 5 the list is 1, 2, 3, 4, and a drawn index of 3 gives a delay of 4.
        // The lower constant must stay below the upper one: an empty list has no element to
        // return, and the indexing would throw.
        var candidates = new List<int>();
        for (int d = Consts.MIN_DELAY_TO_STARTING_DERELICTION; d < Consts.MAX_DELAY_TO_STARTING_DERELICTION; d++) candidates.Add(d);
        // The full name keeps this generator apart from System.Random.
        return candidates[Cobbleroam.Engine.Random.Range(0, candidates.Count)];
    }
}
