/*
 * Holds the ids, name tables, timings and colours that the window code shares, and turns a window
 * id into the controller type to attach. The enum numbers double as indices into the name arrays,
 * so the enums and arrays must change together. FormComponentType goes from id to class name
 * through formComponents, then FindWindowType searches the loaded assemblies for that name and
 * remembers the answer. The type cache is the one piece of state here that changes at run time,
 * and it is guarded by a lock.
 */
using Cobbleroam.Engine;
using Cobbleroam.Engine.Tweening;

namespace Cobbleroam.Frame.Windows;

/// <summary>The window framework's vocabulary: ids, name tables, controller classes, timings and colours.</summary>
public static partial class UIConsts
{
    /// <summary>
    /// The numbers index FORM_NAMES: FINISHLEVEL_WINDOW is 12 and entry 12 is "finishlevel_window".
    /// Ids from 22 up have no layout name, so UICreator cannot build them from XML; it finds them
    /// through its cache by id or as windows placed in the scene. Renumbering a member silently
    /// pairs it with another layout.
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
    /// The numbers 0 to 10 match the order of SCENE_NAMES, for example MATCH3 = 3 and
    /// "GameBoardScene". NONE and EMPTY_SCENE have no name there, so check the range before
    /// indexing.
    /// </summary>
    public enum SCENE_ID
    {
        NONE = -1, STARTSCENE = 0, MAINMENU = 1, MAP = 2, MATCH3 = 3, DEBUG_LEVELLIST = 4, MAP_EDITOR_SCENE = 5,
        CREDITS_SCENE = 6, TEMP_SCENE = 7, SPLASH_SCENE = 8, TEST_MINIGAMES_SCENE = 9, INTRO_SCENE = 10, EMPTY_SCENE = 11,
    }

    /// <summary>
    /// OBSTACLE_POP_UP and TREASURE_CHEST_POP_UP have a layout name and a controller class.
    /// CreatePopUpFromXML returns without a message for the other ids.
    /// </summary>
    public enum POP_UP_ID
    {
        NONE = -1, OBSTACLE_POP_UP = 0, TREASURE_CHEST_POP_UP = 1, LEVEL_COMPLETION_BAR = 2, DONKEY_POP_UP = 3,
        DONKEY_STATE_CHANGED_POP_UP = 4,
    }

    public enum POP_UP_ACTION_TYPE { NONE = 0, OPENED = 1, CLOSED = 2 }

    /// <summary>
    /// Cast to int and assigned to GameObject.layer, so the values must agree with the engine's
    /// layer numbers.
    /// </summary>
    public enum LayersID { UI = 5, UITutorials = 11 }

    public enum ArrowType { Up = 0, Down = 1, Left = 2, Right = 3 }

    /// <summary>Layout names of the windows 0 to 21; index 21 is the language window's layout.</summary>
    public static readonly string[] FORM_NAMES =
    {
        "shop", "main_menu", "options_window", "exit_game_window", "match_3_main_menu", "inventory", "new_user_window",
        "user_selection_window", "confirm_window", "credits", "reshuffle_text_animation", "slot_machine",
        "finishlevel_window", "powerup_buy", "splash_window", "resurrect_window", "minigame_window",
        "test_minigames_menu", "cave_battle_window", "intro_outro_window", "super_map_window", "language_select_window",
    };

    public static readonly string[] SCENE_NAMES =
    {
        "StartGameScene", "MainMenu", "MapScene", "GameBoardScene", "LevelsListScene", "MapeditorScene", "CreditsScene",
        "TempScene", "SplashScene", "TestMinigamesScene", "IntroScene",
    };

    /// <summary>
    /// Runs in step with CLASS_POP_UP_NAMES. The popup builder checks an id against the length of
    /// this array and then indexes both, so a name added here needs a class name at the same place.
    /// </summary>
    public static readonly string[] POP_UP_NAMES = { "obstacle_pop-up", "treasure_chest_pop-up" };

    /// <summary>Controller classes of the two board popups, by class name (the board code defines them).</summary>
    public static readonly string[] CLASS_POP_UP_NAMES = { "ObstaclePopUpUIController", "TreasureChestPopUpUIController" };

    /// <summary>
    /// The controller class a window built from a layout gets, by class name: the classes live in the subsystems
    /// that own the windows, so they are looked up when a window is built (<see cref="FormComponentType"/>).
    /// </summary>
    public static readonly IReadOnlyDictionary<FORM_ID, string> formComponents = new Dictionary<FORM_ID, string>
    {
        [FORM_ID.SHOP] = "ShopUIController",
        [FORM_ID.MAIN_MENU] = "MainMenuUIController",
        [FORM_ID.OPTIONS_WINDOW] = "OptionsWindowUIController",
        [FORM_ID.EXIT_GAME_WINDOW] = "ExitGameWindowUIController",
        [FORM_ID.MATCH3_MAIN_MENU] = "Match3MainMenuWindowUIController",
        [FORM_ID.INVENTORY] = "InventoryUIController",
        [FORM_ID.NEW_USER_WINDOW] = "NewUserWindowUIController",
        [FORM_ID.USER_SELECTION_WINDOW] = "UserSelectionWindowUIController",
        [FORM_ID.CONFIRM_WINDOW] = "ConfirmWindowUIController",
        [FORM_ID.CREDITS] = "CreditsUIController",
        [FORM_ID.RESHUFFLE_ANIMATION] = "ReshuffleAnimationController",
        [FORM_ID.SLOT_MACHINE] = "SlotMachineUIController",
        [FORM_ID.FINISHLEVEL_WINDOW] = "FinishLevelWindowController",
        [FORM_ID.POWERUP_BUY] = "PowerupBuyWindowUIController",
        [FORM_ID.SPLASH_WINDOW] = "SplashWindowUIController",
        [FORM_ID.RESURRECT_WINDOW] = "ResurrectWindowUIController",
        [FORM_ID.MINIGAME_WINDOW] = "MinigameWindow",
        [FORM_ID.TEST_MINIGAMES] = "TestMinigamesMenuUIController",
        [FORM_ID.CAVE_BATTLE_WINDOW] = "CaveBattleWindowUIController",
        [FORM_ID.INTRO_OUTRO_WINDOW] = "IntroOutroUIController",
        [FORM_ID.SUPER_MAP_WINDOW] = "SuperMapWindowUIController",
        [FORM_ID.HELP] = "HelpUIController",
        [FORM_ID.STATISTIC_WINDOW] = "StatisticWindowUIController",
        [FORM_ID.TUTOR] = "TutorUIController",
        [FORM_ID.DAILY_REWARDS] = "DailyReward7WindowUIController",
        [FORM_ID.SIMPLE_DIALOGUES_WINDOW] = "SimpleDialogueWindow",
        [FORM_ID.DONKEY_ITEMS_PANEL] = "DonkeyItemsPanelUIController",
        [FORM_ID.FLASH_SALE_WINDOW] = "FlashSaleWindowUIController",
        [FORM_ID.LANGUAGE_SELECT_WINDOW] = "LanguageSelectWindowUIController",
        [FORM_ID.MORE_GAMES_WINDOW] = "MoreGamesUIController",
        [FORM_ID.PLAY_MODE_WINDOW] = "PlayModeUIController",
    };

    /// <summary>
    /// The controller type of a window: the class named in <see cref="formComponents"/> when some loaded game code
    /// defines it as a window, otherwise the plain window base (so a window whose owner is not written yet still
    /// opens and closes). Null for an id without an entry.
    /// </summary>
    public static Type? FormComponentType(FORM_ID id)
    {
        // NONE and CONNECT_TO_SOCIALS are the ids without an entry.
        if (!formComponents.TryGetValue(id, out var name)) return null;
        // The search asks for a Behaviour, but CreateWindowFromXML casts the added component to
        // BaseUIController, so a class named in formComponents has to derive from that.
        return FindWindowType(name) ?? typeof(BaseUIController);
    }

    /// <summary>
    /// Holds misses as well as hits: a name that was not found stays null, so a type from an
    /// assembly loaded after the first lookup is not picked up.
    /// </summary>
    [KeptOverWorldReset("controller types by name, looked up once")]
    private static readonly Dictionary<string, Type?> _typeCache = new(StringComparer.Ordinal);

    /// <summary>
    /// Compares the bare class name without its namespace, and the first match in assembly order
    /// wins. Window and popup controllers therefore need class names that are unique among the
    /// loaded behaviours.
    /// </summary>
    internal static Type? FindWindowType(string name)
    {
        lock (_typeCache)
        {
            if (_typeCache.TryGetValue(name, out var cached)) return cached;
            Type? found = null;
            foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (asm.IsDynamic) continue;
                Type[] types;
                // When some types of an assembly cannot be loaded, the exception carries those
                // that could, with nulls in the gaps. Dropping the nulls lets the search go on
                // with the rest.
                try { types = asm.GetTypes(); }
                catch (System.Reflection.ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
                found = types.FirstOrDefault(t => t.Name == name && typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract);
                if (found != null) break;
            }
            // Stored even when null, so a missing class costs one scan of the assemblies and not
            // one per window.
            _typeCache[name] = found;
            return found;
        }
    }

    public static readonly Color MATCH_POPUP_TEXT_COLOR = new(0.2f, 0.18f, 0.13f, 1f);
    /// <summary>
    /// Its ratio, 1920 / 1080 or about 1.78, is also the limit at which MatchForScreen changes from
    /// width to height.
    /// </summary>
    public static readonly Vector3 DESIGN_RESOLUTION = new(1920f, 1080f, 0f);
    /// <summary>
    /// One design height above the centre: new windows and popups are parked here, out of view,
    /// until they are shown at STOP_POSITION.
    /// </summary>
    public static readonly Vector3 START_POSITION = new(0f, 1080f, 0f);
    public static readonly Vector3 STOP_POSITION = new(0f, 0f, 0f);
    public const Ease SHOW_EASE = Ease.OutBack;
    public const Ease HIDE_EASE = Ease.InBack;
    public const float SHOW_DELAY_TIME = 0.1f;
    public const float HIDE_DELAY_TIME = 0f;
    public const float ONE_SECOND_TIME = 1f;
    public const float SHOW_TWEEN_TIME = 0.35f;
    public const float HIDE_TWEEN_TIME = 0.35f;
    public const float SCROLL_TIME = 0.2f;
    public const Ease SCROLL_EASE = Ease.OutCubic;
    /// <summary>
    /// How long a UIButton ignores further presses after one it accepted.
    /// </summary>
    public const float ANTI_MULTI_CKLICK_TIMEOUT = 0.4f;
    /// <summary>
    /// When true, a UIButton is also made non-interactable during that time, besides being blocked
    /// by its own flag.
    /// </summary>
    public const bool ENABLED_INTERACTABLE = true;
    public static readonly Color FADER_COLOR = new(0f, 0f, 0f, 0.6f);
    public const float FADER_TIME = 0.5f;
    public const float POP_UP_AUTOCLOSING_DELAY = 3f;
    public const float EFFECTS_FLY_OBSTACLE_TWEEN_TIME = 0.9f;
    public const float EFFECTS_FLY_OBSTACLE_DELAY_TIME = 0f;
    public const float EFFECTS_FLY_OBSTACLE_DELTA_HEIGHT = 2f;
    public const float EFFECTS_FLY_OBSTACLE_WIDTH = 90f;
    public const Ease EFFECTS_FLY_OBSTACLE_EASE = Ease.InCubic;
    public const float EFFECTS_RELOCATION_OBSTACLE_TWEEN_TIME = 0.3f;
    public const float EFFECTS_RELOCATION_OBSTACLE_DELAY_TIME = 0f;
    public const Ease EFFECTS_RELOCATION_OBSTACLE_EASE = Ease.InCubic;
}
