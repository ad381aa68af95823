using Cobbleroam.Board;
using Cobbleroam.Frame;

namespace Cobbleroam.Profile;

/// <summary>
/// One player profile. The field order below is the order of the members in the save; fields that
/// <see cref="SetDefaults"/> leaves alone stay at their zero value (absent, and typed as such, for texts, lists and
/// records). The texts, lists and records it does set are filled by it or by the save, which carries every member
/// (an empty list as an empty array): they are declared filled (<c>= null!</c>).
/// </summary>
[Serializable]
public partial class UserData : IHasStartValues
{
    [Serializable] public class DictPowerUpCounter : SerializableDictionary<GameData.PowerUpType, int> { }
    [Serializable] public class DictPowerUpsState : SerializableDictionary<GameData.PowerUpType, int> { }
    [Serializable] public class DictPowerUpsUpgradeLevel : SerializableDictionary<GameData.PowerUpType, int> { }
    [Serializable] public class DictInventoryItems : SerializableDictionary<GameData.ItemType, int> { }
    [Serializable] public class DictObstacleItems : SerializableDictionary<GameData.ItemType, int> { }
    [Serializable] public class DictChipUpgrades : SerializableDictionary<int, int> { }
    [Serializable] public class DictDonkeyItems : SerializableDictionary<GameData.DonkeyItems, int> { }
    [Serializable] public class DictRandomizedQuests : SerializableDictionary<int, QuestsSO.Quest> { }

    // Running level and identity.
    [NonSerialized] private MatchLevelData? _matchBoardData;
    public string Name = null!;
    public int AvatarId;
    public int CurrentLevelNumber;
    public bool IsLevelWin;
    public int AdShowLevelCounter;
    public bool RelaxedMode;
    public bool RelaxedModeActive;
    public bool PlayModeWindowIsShowed;

    // Power-ups, map, inventories and currencies.
    public DictPowerUpCounter PowerUpCounter = null!;
    public DictPowerUpsState PowerUpsState = null!;
    public DictPowerUpsUpgradeLevel PowerUpsUpgradeLevel = null!;
    public float MapLastPosX;
    public float MapLastPosY;
    public DictInventoryItems InventoryItems = null!;
    public DictObstacleItems ObstacleItems = null!;
    public List<GameData.ItemType> GemBlockerItems = null!;
    public int Gem;
    public int Gold;
    public int SlotTokens;
    public int BluePotionsMeter;
    public DictChipUpgrades ChipUpgrades = null!;

    // Level results and options.
    public bool LastLevelWinTrigger;
    public int GoldChestPointsCount;
    public int SilverChestPointsCount;
    public float REPAIR_COST_FACTOR_CASTLE;
    public bool Tutorials;
    public float MusicVolume;
    public float SoundVolume;
    public float VoiceVolume;
    public float AmbientVolume;
    public bool SkipMinigames;
    public string LastMatch3Track = null!;
    public int BadgesStage;

    // Daily rewards, level in progress, castles, story.
    public DateTime lastLoginDate;
    public long lastLoginDateTicks;
    public bool DailyRewardWindowShowed;
    public List<int> openedRewardIDs = null!;
    public bool IsAllowedGiftOpening;
    public DailyQuest? CurrentDailyQuest;
    public List<DailyQuest>? DailyQuestsQueue;
    public int Lantern;
    public int SavedLevel;
    public SavedLevelData? SavedLevelData;
    public List<CastleData> CastlesData = null!;
    public int CurrentCastle;
    public int WithoutBuiltUpgradesCounter;
    public DictChipUpgrades CastleMoves = null!;
    public bool ShowAnimations;
    public EIntroOutroState IntroOutroState;
    public bool FlippedLevel;
    public MedallionSavingData? medallionSavingData;
    public bool ReceivedMedallionsReward;
    public List<string>? RedeemedCodes;
    public List<UserTutorialsSavingData> tutorialsSavingData = null!;

    private const int StartMoves = 0;
    private const int PlusPercent = 60;
    private const int MinusPercent = 10;
    private const int MinusMoves = -5;
    private const int PlusMoves = 3;

    // Quests, dialogues and the donkey.
    public List<QuestsSO.QuestName> QuestsQueue = null!;
    public List<Quest> CurrentQuests = null!;
    public List<QuestsSO.QuestName> CompletedQuests = null!;
    public List<Quest> CurrentRandomQuests = null!;
    public bool AllRegularQuestsUsed;
    public List<QuestsSO.QuestName>? CompletedRandomQuests;
    public List<DialoguesSavingData> dialoguesSavingData = null!;
    public int bubbleMessagesShow;
    public int DonkeyFood;
    public int DonkeyHealth;
    public bool DonkeyPopupShowed;
    public bool ShowDonkeyPanel;
    public bool NotDepreciateDonkeyFood;
    public bool NotDepreciateDonkeyHealth;
    public DictDonkeyItems DonkeyItems = null!;
    public GameData.DonkeyStates donkeyState;

    // Shop, slot machine and other flags.
    [NonSerialized] public int RestorePanelArrowId;
    public bool ShowAds;
    public long NextFreeSpinTimeTicks;
    public int SpinCounter;
    public bool RewardedAdSpin;
    public bool slotMachineIntroduced;
    public bool TimeStop;
    public BattleEnemyLogicDifficult PreviousEnemy;
    public bool LinkRewardWasGiven;
    public List<int> MinigamesLevels = null!;
    public bool ReviewRequestShowed;
    public int AdsShowed;
    public long LastLoginDateTicksForEvents;
    public int LoginDaysCount;
    public int FinleaDialogLevelNumber;
    public bool DonkeyFeededFirstTime;
    public bool FirstStarsRewardClaimed;
    public bool FirstBadgesRewardClaimed;
    public long FlashSaleEndTime;
    public List<int> RandomizedPushNotifications = null!;
    public DictDonkeyItems DonkeyDailyDealItems = null!;
    public long ChangeDonkeyDailyDealTime;
    public int DonkeyDailyDealDiscount;
    public int BoughtUpgradesCounter;
    public bool FlashSaleShown;
    public List<string> TimedSalesShown = null!;
    public bool Fullscreen;
    public bool CustomCursor;
    public string? CustomCursorName;
    public bool MainMenuPoleOpened;
    /// <summary>The daily gift drawn when its box opened and not claimed yet, for the period stamped beside it.</summary>
    public DailyReward? DrawnDailyGift;
    public long DrawnDailyGiftPeriod;
    /// <summary>A solved puzzle's reward, booked at the win and kept until its claim (an empty record is none).</summary>
    public DailyReward? HeldPuzzleReward;

    public UserData()
    {
        MainMenuPoleOpened = true;
    }

    /// <summary>The record of the level being played; owned by the level's board, never saved.</summary>
    public MatchLevelData? MatchBoardData
    {
        get => _matchBoardData;
        set => _matchBoardData = value;
    }

    /// <summary>Start values of a freshly made profile; the profile also takes the device's language.</summary>
    public void SetDefaults()
    {
        SetStartValues();
        ProfileServices.SetSystemLanguage();
    }

    /// <summary>A fresh profile's values, for a member of a read profile that could not be read.</summary>
    public object StartRecord()
    {
        var start = new UserData();
        start.SetStartValues();
        return start;
    }

    private void SetStartValues()
    {
        StartLevelAndGoods();
        StartOptions();
        StartPowerUps();
        StartStoryAndDonkey();
        StartShopAndRewards();
    }

    /// <summary>The level, the purse, the chip upgrades, the quests and the inventory.</summary>
    private void StartLevelAndGoods()
    {
        SavedLevel = -1;
        AdShowLevelCounter = 0;
        CurrentLevelNumber = 1;
        RelaxedMode = false;
        Gem = Consts.START_GEMS_COUNT;
        AvatarId = 1;
        Lantern = 0;
        ShowAnimations = true;
        CurrentCastle = 0;
        ChipUpgrades = new DictChipUpgrades();
        for (int i = 0; i < MatchConsts.MaxChipsCount; i++) ChipUpgrades.Add(i, 0);

        CurrentQuests = new List<Quest>();
        QuestsQueue = new List<QuestsSO.QuestName>();
        CurrentRandomQuests = new List<Quest>();
        ObstacleItems = new DictObstacleItems();
        GemBlockerItems = new List<GameData.ItemType>();
        InventoryItems = new DictInventoryItems();
        PowerUpCounter = new DictPowerUpCounter();
        PowerUpsState = new DictPowerUpsState();
        PowerUpsUpgradeLevel = new DictPowerUpsUpgradeLevel();
        ResetInventory();
    }

    /// <summary>The login stamp and the options.</summary>
    private void StartOptions()
    {
        BluePotionsMeter = 0;
        lastLoginDate = DateTime.Now;
        lastLoginDateTicks = lastLoginDate.Ticks;
        MusicVolume = 0.5f;
        SoundVolume = 0.5f;
        VoiceVolume = 0.6f;
        AmbientVolume = 0.3f;
        Tutorials = true;
        SkipMinigames = false;
        LastMatch3Track = "";
    }

    /// <summary>Every power-up with its start count, not yet shown, not upgraded.</summary>
    private void StartPowerUps()
    {
        foreach (GameData.PowerUpType type in Enum.GetValues<GameData.PowerUpType>())
        {
            PowerUpCounter[type] = Consts.START_POWERUP_COUNT;
            PowerUpsState[type] = -1;
            PowerUpsUpgradeLevel[type] = 0;
        }
    }

    /// <summary>The story, the lessons and dialogues seen, and the donkey.</summary>
    private void StartStoryAndDonkey()
    {
        IntroOutroState = EIntroOutroState.IntroNeeded;
        BadgesStage = 0;
        FlippedLevel = false;
        tutorialsSavingData = new List<UserTutorialsSavingData>();
        dialoguesSavingData = new List<DialoguesSavingData>();
        bubbleMessagesShow = 1;
        DonkeyFood = 100;
        DonkeyHealth = 100;
        DonkeyPopupShowed = true;
        ShowDonkeyPanel = false;
        NotDepreciateDonkeyFood = false;
        NotDepreciateDonkeyHealth = false;
        DonkeyItems = new DictDonkeyItems();
        donkeyState = GameData.DonkeyStates.Happy;

        foreach (GameData.DonkeyItems item in Enum.GetValues<GameData.DonkeyItems>())
        {
            DonkeyItems[item] = 3;
            if (item == GameData.DonkeyItems.Carrots) DonkeyItems[item] = 1;
        }
    }

    /// <summary>Notices, the shop, the rewards and the castles.</summary>
    private void StartShopAndRewards()
    {
        RestorePanelArrowId = -1;
        RandomizedPushNotifications = new List<int>();
        for (int i = 0; i < Consts.PUSH_NOTIFICATIONS_COUNT; i++) RandomizedPushNotifications.Add(i);
        ProfileServices.Shuffle(RandomizedPushNotifications);

        slotMachineIntroduced = false;
        TimeStop = false;
        ShowAds = true;
        LinkRewardWasGiven = false;
        PreviousEnemy = BattleEnemyLogicDifficult.None;
        MinigamesLevels = new List<int> { 0, 0, 0, 0, 0 };
        DonkeyFeededFirstTime = false;
        FirstStarsRewardClaimed = false;
        ReviewRequestShowed = false;
        FirstBadgesRewardClaimed = false;
        FlashSaleEndTime = 0;
        openedRewardIDs = new List<int>();
        IsAllowedGiftOpening = true;
        DonkeyDailyDealItems = new DictDonkeyItems();

        FlashSaleShown = false;
        ChangeDonkeyDailyDealTime = 0;
        DonkeyDailyDealDiscount = 0;
        BoughtUpgradesCounter = 0;
        TimedSalesShown = new List<string>();
        CastleMoves = new DictChipUpgrades();
        CompletedQuests = new List<QuestsSO.QuestName>();
        CastlesData = new List<CastleData>();
        MainMenuPoleOpened = true;
        CurrentCastle = 0;
    }
}
