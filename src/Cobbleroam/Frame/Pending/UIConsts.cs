/*
 * Gives windows and scenes fixed integer identities, and pairs scenes with their names by position
 * alone, so SCENE_ID and SCENE_NAMES have to change together.
 */
namespace Cobbleroam.Frame;

// The window and scene identifiers the start-up needs; the window framework completes this class.
public static partial class UIConsts
{
    /// <summary>
    /// Each value is written out, so reordering the members shifts no number.
    /// </summary>
    public enum FORM_ID
    {
        NONE = -1, SHOP = 0, MAIN_MENU = 1, OPTIONS_WINDOW = 2, EXIT_GAME_WINDOW = 3, MATCH3_MAIN_MENU = 4, INVENTORY = 5,
        NEW_USER_WINDOW = 6, USER_SELECTION_WINDOW = 7, CONFIRM_WINDOW = 8, CREDITS = 9, RESHUFFLE_ANIMATION = 10,
        SLOT_MACHINE = 11, FINISHLEVEL_WINDOW = 12, POWERUP_BUY = 13, SPLASH_WINDOW = 14, RESURRECT_WINDOW = 15,
        MINIGAME_WINDOW = 16, TEST_MINIGAMES = 17, CAVE_BATTLE_WINDOW = 18, INTRO_OUTRO_WINDOW = 19, SUPER_MAP_WINDOW = 20,
        HELP = 21, STATISTIC_WINDOW = 22, TUTOR = 23, DAILY_REWARDS = 24, SIMPLE_DIALOGUES_WINDOW = 25,
        DONKEY_ITEMS_PANEL = 26, CONNECT_TO_SOCIALS = 27, FLASH_SALE_WINDOW = 28, LANGUAGE_SELECT_WINDOW = 29,
        MORE_GAMES_WINDOW = 30, PLAY_MODE_WINDOW = 31,
    }

    /// <summary>
    /// NONE means no destination: StartGamePoint.Start returns without a transition when its
    /// StartingScene is NONE.
    /// </summary>
    public enum SCENE_ID
    {
        NONE = -1, STARTSCENE = 0, MAINMENU = 1, MAP = 2, MATCH3 = 3, DEBUG_LEVELLIST = 4, MAP_EDITOR_SCENE = 5,
        CREDITS_SCENE = 6, TEMP_SCENE = 7, SPLASH_SCENE = 8, TEST_MINIGAMES_SCENE = 9, INTRO_SCENE = 10, EMPTY_SCENE = 11,
    }

    /// <summary>
    /// Entry order follows the SCENE_ID values: MATCH3 = 3 matches "GameBoardScene" at index 3. The
    /// indexes run from 0 to 10, so NONE (-1) and EMPTY_SCENE (11) have no name here.
    /// </summary>
    public static readonly string[] SCENE_NAMES =
    {
        "StartGameScene", "MainMenu", "MapScene", "GameBoardScene", "LevelsListScene", "MapeditorScene", "CreditsScene",
        "TempScene", "SplashScene", "TestMinigamesScene", "IntroScene",
    };
}
