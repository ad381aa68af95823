namespace Cobbleroam.Frame;

/// <summary>Game-wide values, set once; compile-time constants where callers copy them.</summary>
public static class Consts
{
    // Identity and versions
    public static readonly string APP_NAME = "Cobbleroam3";
    public static readonly int APP_VERSION = 1;
    public static readonly int SETTINGS_STRUCTURE_VERSION = 1;
    public static readonly string GAME_URL = "https://cobbleroam.example.org/store";
    public static readonly string DEFAULT_USER_NAME = "Player";
    public static readonly int USER_NAME_MAX_LENGTH = 9;
    public static readonly int FAKE_ACCAUNTS_COUNT = 5;
    public static readonly int PUSH_NOTIFICATIONS_COUNT = 8;

    // Draw layers
    public static readonly int SUPER_MAP_LAYER = 9;
    public static readonly int CAVE_MAP_LAYER = 0;
    public static readonly string SORTING_LAYER_TOPEFFECTS = "TopEffects";
    public static readonly string SORTING_LAYER_UNDERUIEFFECTS = "UnderUIEffects";
    public static readonly string SORTING_LAYER_UI = "UI";
    public static readonly string SORTING_LAYER_UIEFFECTS = "UIEffects";
    public static readonly string SORTING_LAYER_CHESTS = "Chests";
    public static readonly string SORTING_LAYER_CHIPS = "Chips";
    public static readonly string SORTING_LAYER_NEWFALLINGCHIPS = "NewFallingCells";
    public static readonly string SORTING_LAYER_ICECHAIN = "IceChain";
    public static readonly string SORTING_BLOCKERS = "Blockers";
    public static readonly string SORTING_LAYER_EMBELLISHMENTS = "Grid_embelishments";
    public static readonly string SORTING_LAYER_UI_TUTORIALS = "UITutorials";
    public static readonly string TUTORIAL_HINT_SORTING_LAYER = "UnderUIEffects";

    // Start values and economy
    public static readonly int START_GEMS_COUNT = 0;
    public static readonly int START_GOLD_COUNT = 0;
    public static readonly int START_POWERUP_COUNT = 1;
    public static readonly int START_FEATHERS_COUNT = 1;
    public static readonly int START_TICKETS_COUNT = 1;
    public static readonly int START_TOKENS_COUNT = 0;
    public static readonly int UNLOCK_TOKENS_COUNT = 1;
    public static readonly int MAX_LIVES_COUNT = 5;
    public static readonly int ConvertResourcesRate = 200;
    public static readonly int FLASH_SALE_AMOUNT = 100;
    public static readonly float FLASH_SALE_COST = 0.99f;
    public static readonly int TIMED_SALES_START_LEVEL = 10;
    public static readonly int MAX_ALLOWED_DAILY_GIFTS = 2;
    public static readonly int SHOW_INTERSTITIAL_AD = 5;
    public static readonly int SHOW_INTERSTITIAL_AD_NONORGANIC = 1;

    // Rewards
    public static readonly int GOLD_PER_GOLD_TILE = 10;
    public static readonly int GOLD_PER_STAR = 50;
    public static readonly int GOLD_PER_BATTLE = 200;
    public static readonly int GOLD_NUGGETS_PER_MINIGAME = 1;
    public static readonly int GOLD_NUGGETS_PER_CAVE = 1;
    public static readonly int REWARD_FOR_BADGE = 250;
    public static readonly int SEQUENCE_REWARD_MIN = 15;
    public static readonly int SEQUENCE_REWARD_MAX = 25;
    public static readonly int CHANCE_TO_PUT_BOMN_INTO_CHEST = 50;
    public static readonly int MEDALLIONS_GEMS_RANGE_1 = 30;
    public static readonly int MEDALLIONS_GEMS_RANGE_2 = 40;
    public static readonly int MEDALLIONS_SLOT_TOKENS_RANGE_1 = 2;
    public static readonly int MEDALLIONS_SLOT_TOKENS_RANGE_2 = 4;
    public static readonly int MEDALLIONS_GOLD_RANGE_1 = 3000;
    public static readonly int MEDALLIONS_GOLD_RANGE_2 = 6000;
    public static readonly int MEDALLIONS_POWERUP_RANGE_1 = 4;
    public static readonly int MEDALLIONS_POWERUP_RANGE_2 = 7;

    // Castles and the castle screen
    public static readonly int CASTLES_AMOUNT = 3;
    public static readonly bool CASTLE_SUPPORT_MECHANIC = false;
    public const int CASTLE_SUPPORT_PERIOD = 5;
    public const int CASTLE_SUPPORT_MIN = 50;
    public const int CASTLE_SUPPORT_MAX = 150;
    public static readonly int MIN_DELAY_TO_STARTING_DERELICTION = 1;
    public static readonly int MAX_DELAY_TO_STARTING_DERELICTION = 5;
    public const int UNLOCK_CASTLE_1_AFTER_LEVEL = 1;
    public static readonly int ZONE_75_PERCENT = 75;
    public static readonly int ZONE_50_PERCENT = 50;
    public static readonly int ZONE_25_PERCENT = 25;
    public static readonly float MIN_WIND_DELAY = 30f;
    public static readonly float MAX_WIND_DELAY = 50f;
    public const float WEATHER_CHANCE_NORMAL = 50f;
    public const float WEATHER_CHANCE_FOG = 30f;
    public const float WEATHER_CHANCE_RAIN = 10f;
    public const float WEATHER_CHANCE_HEAVYRAIN = 10f;
    public const float ARROW_AT_SLOT_MACHINE_BUTTON_X = 260f;
    public const float ARROW_AT_SLOT_MACHINE_BUTTON_Y = -100f;
    public const float QUEST_TAB_MOVE_UP_TIME = 0.5f;

    // Music, screens and timing
    public static readonly bool SWITCH_MUSIC_IN_START = false;
    public static readonly int MATCH_TRACKS_COUNT = 4;
    public static readonly int BACKGROUNDS_COUNT = 4;
    public static readonly float DIALOGS_MUSIC_VOLUME = 0.1f;
    public static readonly float INTRO_MUSIC_VOLUME = 0.25f;
    public static readonly float SPLASH_SCREEN_AUTO_TIME = 3f;
    public static readonly int MAX_FPS = 60;
    public static readonly float SUPERMAP_UPDATE_RATE = 0.5f;
    public const float CREDITS_SCROLL_SPEED = 60f;
    public const float CREDITS_SWITCH_DELAY = 5f;
    public const float CREDITS_SWITCH_SPEED = 1f;

    // Board and chips
    public static readonly int CHIPS_TYPES_ON_BOARD = 5;
    public static readonly int SETS_GROUPS_AMOUNT = 6;
    public static readonly int SETS_IN_GROUP_AMOUNT = 4;

    /// <summary>One row per chip set: five chip kinds, base tile art, art variants, seamless (1) or checkerboard (0).</summary>
    public static readonly int[,] CHIPS_SETS =
    {
        { 4, 11, 3, 8, 6, 1, 5, 0 },
        { 2, 1, 6, 13, 10, 2, 5, 0 },
        { 5, 4, 7, 2, 8, 0, 5, 0 },
        { 2, 1, 13, 7, 12, 4, 5, 0 },
        { 2, 11, 3, 1, 12, 1, 5, 0 },
        { 5, 1, 6, 4, 9, 2, 5, 0 },
        { 11, 13, 10, 2, 8, 0, 5, 0 },
        { 10, 1, 4, 3, 12, 4, 5, 0 },
        { 13, 2, 5, 1, 6, 1, 5, 0 },
        { 12, 1, 11, 7, 8, 2, 5, 0 },
        { 5, 13, 1, 3, 9, 0, 5, 0 },
        { 10, 1, 4, 3, 12, 4, 5, 0 },
        { 4, 11, 3, 8, 6, 1, 4, 0 },
        { 2, 1, 11, 13, 10, 6, 4, 0 },
        { 5, 4, 7, 2, 8, 7, 4, 0 },
        { 2, 1, 13, 7, 12, 8, 4, 0 },
        { 7, 11, 3, 1, 12, 9, 1, 0 },
        { 5, 1, 6, 4, 11, 10, 1, 0 },
        { 11, 13, 10, 2, 8, 11, 1, 0 },
        { 10, 1, 4, 3, 8, 12, 1, 0 },
        { 13, 2, 11, 1, 6, 13, 1, 0 },
        { 12, 1, 11, 7, 8, 14, 4, 1 },
        { 5, 13, 6, 3, 9, 2, 4, 0 },
        { 11, 1, 4, 3, 8, 6, 4, 0 },
    };

    public static readonly string ASCII_CHARACHTERS =
        ":;<=>()/*!" + "\"#$%&'?@" + "ABCDEFGHIJKLMNOPQRSTUVWXYZ" + "[\\]^_`" + "abcdefghijklmnopqrstuvwxyz" + "{|}~";

    public static readonly string ASCII_NUMBERS = "+-,.0123456789";

    public static readonly int[] CHAR_SIZES =
    {
        16, 18, 19, 20, 22, 24, 25, 26, 27, 28, 29, 30, 31, 32, 33, 34, 36, 37, 38, 40, 41, 42, 45, 50, 52, 53, 55,
        60, 63, 76, 79, 101, 114,
    };

    public enum MatchTypes
    {
        Match3 = 0, Match4 = 1, Match5 = 2, MatchAmphora = 3, MatchBomb = 4, MatchChains = 5, MatchRocks = 6,
    }

    public enum TutorialNames
    {
        none, TUTORIAL_1, TUTORIAL_1_2, TUTORIAL_2, TUTORIAL_2_2, TUTORIAL_2_3,
        TUTORIAL_3, TUTORIAL_4, TUTORIAL_4_2, TUTORIAL_5, TUTORIAL_6, TUTORIAL_7,
        TUTORIAL_8, TUTORIAL_9, TUTORIAL_10, TUTORIAL_11, TUTORIAL_12, TUTORIAL_13,
        TUTORIAL_14, TUTORIAL_15, TUTORIAL_16, TUTORIAL_17, TUTORIAL_18, TUTORIAL_19,
        TUTORIAL_20, TUTORIAL_21, TUTORIAL_22, TUTORIAL_23, TUTORIAL_24, TUTORIAL_25,
        TUTORIAL_26, TUTORIAL_27, TUTORIAL_28, TUTORIAL_29, TUTORIAL_30, UI_TUTORIAL_1,
        TUTORIAL_31, TUTORIAL_32, TUTORIAL_33, TUTORIAL_34, TUTORIAL_35, TUTORIAL_36,
        TUTORIAL_37, TUTORIAL_38, TUTORIAL_39, TUTORIAL_40, UI_TUTORIAL_2, TUTORIAL_41,
        TUTORIAL_42, TUTORIAL_43, TUTORIAL_44, TUTORIAL_45, TUTORIAL_46, TUTORIAL_47,
        TUTORIAL_48, TUTORIAL_49, TUTORIAL_50, UI_TUTORIAL_3,    }

    public enum DialoguesNames
    {
        none, Leprechaun_1, Leprechaun_2, Leprechaun_2_2, Leprechaun_3, Leprechaun_4,
        Leprechaun_5, Finlea_1, Finlea_2, Finlea_2_2, UI_DR_Message1, Finlea_3,
        Finlea_3_2, Finlea_4, QuestDialogue_1, QuestDialogue_2, QuestDialogue_3, QuestDialogue_4,
        QuestDialogue_5, QuestDialogue_6, QuestDialogue_7, QuestDialogue_8, QuestDialogue_9, QuestDialogue_10,
        QuestDialogue_11, QuestDialogue_12, QuestDialogue_13, QuestDialogue_14, QuestDialogue_15, QuestDialogue_16,
        QuestDialogue_17, QuestDialogue_18, QuestDialogue_19, QuestDialogue_20, QuestDialogue_21, QuestDialogue_22,
        QuestDialogue_23, QuestDialogue_24, QuestDialogue_25, QuestDialogue_26, QuestDialogue_27, QuestDialogue_28,
        QuestDialogue_29, QuestDialogue_30, QuestDialogue_31, QuestDialogue_32, QuestDialogue_33, QuestDialogue_34,
        QuestDialogue_35, QuestDialogue_36, QuestDialogue_37, QuestDialogue_38, QuestDialogue_39, QuestDialogue_40,
        QuestDialogue_41, QuestDialogue_42, QuestDialogue_43, QuestDialogue_44, QuestDialogue_45, QuestDialogue_46,
        QuestDialogue_47, QuestDialogue_48,    }
}
