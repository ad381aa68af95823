using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Board;

/// <summary>Board geometry, rule timings, score points, atlas names and the map vocabulary.</summary>
public static class MatchConsts
{
    // Geometry (board pixels; grid sizes in cells).
    public const int FIELD_SIZE = 200;
    public static readonly Vector2 CELL_SIZE = new(62f, 62f);
    public static readonly Vector2 HALF_CELL_SIZE = CELL_SIZE * 0.5f;
    public static readonly Vector2 TILE_SIZE = new(68f, 68f);
    public static readonly Vector2 HALF_TILE_SIZE = TILE_SIZE * 0.5f;
    public static readonly Vector2 AREA_SIZE = new(15f, 12f);
    public static readonly Vector2 HALF_AREA_SIZE = AREA_SIZE * 0.5f;
    public static readonly Vector2 NewCellOffset = new(0f, 1f);
    public static readonly BoardPos TreasureChestSize = new(5, 3);
    public static readonly BoardPos ResourceVeinSize = new(6, 4);

    // Rules, timings and limits.
    public const int ResourceVeinCapacity = 50;
    public const int MaxChipsCount = 13;
    public const float HintTime = 3.5f;
    public const float CheckMatchTime = 3.5f;
    public const float CheckChallengeMatchTime = 1.5f;
    public const int SwapDist = 30;
    public const int MORNING_STAR_START_HIT = 3;
    public const float DAMAGE_SEQUENCE = 20.0f;
    public const float DAMAGE_MATCH4 = 5.0f;
    public const int LEVELS_COUNT = 270;
    public const int TUTOR_LEVELS_AMOUNT = 15;

    // Score points.
    public const int POINTS_FOR_MOVE_BONUS = 20;
    public const int POINTS_FOR_DESTROY_COMPLETELE_ICE = 10;
    public const int POINTS_FOR_CRACK_ICE = 2;
    public const int POINTS_FOR_DESTROY_CHAIN = 5;
    public const int POINTS_FOR_BOMBAMPHORA_PER_PIECE = 5;
    public const int POINTS_FOR_POWERUP_PER_PIECE = 10;
    public const int POINTS_FOR_BLOCKER = 5;
    public const int POINTS_FOR_ITEM_IN_ROCK = 50;
    public const int POINTS_FOR_ADDITIONAL_MATCH_LENGTH = 5;
    public const int POINTS_FOR_BADGE = 250;

    public const int HORSE_HEALTHY_MOVES_BONUS = 10;
    public const int HORSE_NORMAL_MOVES_BONUS = 0;
    public const int HORSE_MALNOURISHED_MOVES_BONUS = -10;
    public const int HORSE_DYING_MOVES_BONUS = -10;
    public const int OIL_CAN_MOVES_BONUS = 10;

    // Atlases.
    public const string ITEMS_ATLAS = "art/items/items_atlas";
    public const string CELLS_ATLAS = "cells_sheet";
    public const string CHIPS_ATLAS = "art/match3/board/chips_sheet";
    public const string TILED_LAYER_CHEST = "TreasureChests";

    // Map layer names, tile and layer properties and property values.
    public const string CELL_MAIN = "Main";
    public const string CELL_NEW = "New";
    public const string CELL_HIDDENAREA = "HiddenArea";
    public const string CELL_TREASURECHESTS = "TreasureChests";
    public const string CELL_BLOCKERS = "Blockers";
    public const string CELL_TYPE = "cell_type";
    public const string CELL_CHIPTYPE = "chip_type";
    public const string CELL_GRID = "grid";
    public const string CELL_PORTAL = "Portal";
    public const string CELL_ACCESSIBLE = "Accessible";
    public const string CELL_RESOURCE_VEINS = "Resource veins";
    public const string CELL_OBSTACLE = "Obstacle";
    public const string CELL_OBSTACLETYPE = "obstacletype";
    public const string CELL_CHESTTYPE = "ChestType";
    public const string CELL_CRATE = "crate";
    public const string CELL_CELLS = "Cells";
    public const string CELL_EDGES = "Edges";
    public const string CELL_EDGES_OVERLAY = "Edges Overlay";
    public const string CELL_EDGES_EMBELISHMENTS = "Edges Embelishments";
    public const string CELL_GROUND = "ground";
    public const string CELL_TOPGROUND = "topground";
    public const string CELL_LEVELTILE = "leveltile";
    public const string CELL_GAME_PIECES = "Game Pieces";
    public const string CELL_GRID_EMBELISHMENTS = "Grid Embellishments";
    public const string CELL_EMPTY = "empty";
    public const string CELL_BASETILE = "BaseTile";
    public const string CELL_DIRT = "dirt";
    public const string CELL_GRASS = "grass";
    public const string CELL_SAND = "sand";
    public const string CELL_GEM = "gem";
    public const string CELL_FOG = "fog";
    public const string CELL_WEB = "web";
    public const string GEM_GEMBLOCKER = "gemblocker";
    public const string CELL_ICE = "ice";
    public const string CELL_CHIPSET = "ChipsSet";
    public const string CELL_BROKEN = "broken";
    public const string CELL_CHAIN = "chain";
    public const string CELL_TYPE_SIMPLE = "type";
    public const string CELL_SINGLE = "single";
    public const string CELL_DOUBLE = "double";
    public const string CELL_SECRET_CAVE_ENTRY = "SecretCaveEntry";
    public const string CELL_RUNE = "isRune";
    public const string CELL_LAYERSUBINDEX = "LayerSubIndex";
    public const string CELL_ANIMATION = "Animation";
    public const string CELL_ITEMS = "Items";
    public const string CELL_NOPOPUP = "NoPopup";
    public const string CELL_UNLOCKABLE = "Unlockable";
    public const string CELL_GEMSAREAINDEX = "GemsAreaIndex";
    public const string CELL_FOGTILEEFFECT = "FogTileEffect";
    public const string CELL_EDGES_EMBELISHMENTS_OVERLAY = "Edges Embelishments Overlay";

    // Chip sets live with the game-wide constants; the board reads them through these names.
    public static int CHIPS_TYPES_ON_BOARD => Consts.CHIPS_TYPES_ON_BOARD;
    public static int SETS_GROUPS_AMOUNT => Consts.SETS_GROUPS_AMOUNT;
    public static int SETS_IN_GROUP_AMOUNT => Consts.SETS_IN_GROUP_AMOUNT;

    /// <summary>Rows: five chip kinds, floor tile set, floor variants, seamless flag.</summary>
    public static int[,] CHIPS_SETS => Consts.CHIPS_SETS;

    public static int ChipSetsCount => CHIPS_SETS.GetLength(0);

    /// <summary>The chip set an area uses when its layer names none.</summary>
    public static int DefaultChipsSet(int levelNumber, int areaIndex) =>
        Mod(levelNumber, SETS_GROUPS_AMOUNT) * SETS_IN_GROUP_AMOUNT + Mod(areaIndex, SETS_IN_GROUP_AMOUNT);

    /// <summary>A chip-set row index kept inside the table (maps may name any number).</summary>
    public static int ClampChipsSet(int set) => set < 0 || set >= ChipSetsCount ? Mod(set, ChipSetsCount) : set;

    // The level and area numbers here are never negative in play, but a map may say anything.
    private static int Mod(int a, int m) { var r = a % m; return r < 0 ? r + m : r; }
}
