/*
 * Holds the fixed numbers and strings that the board code shares, and works out which chip set an
 * area uses. Scalars and strings are compile-time constants, while vectors and board positions are
 * static readonly because structs like these cannot be const. The chip-set table itself lives in
 * Consts and is read afresh through forwarding properties. FieldAreaData sends a chip set named by
 * its map layer through ClampChipsSet, and otherwise takes DefaultChipsSet from the level number
 * and area index.
 */
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Board;

/// <summary>Board geometry, rule timings, score points, atlas names and the map vocabulary.</summary>
public static class MatchConsts
{
    // Geometry (board pixels; grid sizes in cells).
    public const int FieldSize = 200;
    public static readonly Vector2 CELL_SIZE = new(62f, 62f);
    /// <summary>
    /// Static fields initialise in textual order, so each half size must stay below the full size
    /// it is computed from; moved above, it would be built from a zero vector. Here 62 gives 31.
    /// </summary>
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
    /// <summary>
    /// Inclusive upper bound for kinds whose sprite name carries an upgrade suffix in
    /// MatchAnimFabrik.GetChipSprite: kind 13 with no upgrade gives "chip_13_1", kind 14 plain
    /// "chip_14".
    /// </summary>
    public const int MaxChipsCount = 13;
    public const float HintTime = 3.5f;
    public const float CheckMatchTime = 3.5f;
    public const float CheckChallengeMatchTime = 1.5f;
    public const int SwapDist = 30;
    public const int MorningStarStartHit = 3;
    /// <summary>
    /// Same scale as the battle meters, which start at BattleData.FullMeter (100), so this is a
    /// fifth of a full meter.
    /// </summary>
    public const float DamageSequence = 20.0f;
    public const float DamageMatch4 = 5.0f;
    /// <summary>
    /// Length of the repeating cycle in Match3Balance.GetRealLevelNumber, not counting the tutorial
    /// levels. Levels up to 285 (15 + 270) map to themselves; 286 wraps to 16, and 555 lands on 285
    /// again. The level table therefore needs 285 rows.
    /// </summary>
    public const int LevelsCount = 270;
    public const int TutorLevelsAmount = 15;

    // Score points.
    public const int PointsForMoveBonus = 20;
    public const int PointsForDestroyCompleteIce = 10;
    public const int PointsForCrackIce = 2;
    public const int PointsForDestroyChain = 5;
    public const int PointsForBombAmphoraPerPiece = 5;
    public const int PointsForPowerUpPerPiece = 10;
    public const int PointsForBlocker = 5;
    public const int PointsForItemInRock = 50;
    public const int PointsForAdditionalMatchLength = 5;
    public const int PointsForBadge = 250;

    public const int HorseHealthyMovesBonus = 10;
    public const int HorseNormalMovesBonus = 0;
    public const int HorseMalnourishedMovesBonus = -10;
    public const int HorseDyingMovesBonus = -10;
    public const int OilCanMovesBonus = 10;

    // Atlases.
    public const string ItemsAtlas = "art/items/items_atlas";
    /// <summary>
    /// Atlas of the rune rock item pictures; MatchAnimFabrik.InstantiateRockItem uses the item name
    /// directly as the sprite name in it.
    /// </summary>
    public const string CellsAtlas = "cells_sheet";
    public const string ChipsAtlas = "art/match3/board/chips_sheet";
    public const string TiledLayerChest = "TreasureChests";

    // Map layer names, tile and layer properties and property values.
    public const string CellMain = "Main";
    public const string CellNew = "New";
    public const string CellHiddenArea = "HiddenArea";
    public const string CellTreasureChests = "TreasureChests";
    public const string CellBlockers = "Blockers";
    public const string CellType = "cell_type";
    public const string CellChipType = "chip_type";
    public const string CellGrid = "grid";
    public const string CellPortal = "Portal";
    public const string CellAccessible = "Accessible";
    public const string CellResourceVeins = "Resource veins";
    public const string CellObstacle = "Obstacle";
    public const string CellObstacleType = "obstacletype";
    public const string CellChestType = "ChestType";
    public const string CellCrate = "crate";
    public const string CellCells = "Cells";
    public const string CellEdges = "Edges";
    public const string CellEdgesOverlay = "Edges Overlay";
    /// <summary>
    /// Spelled with one "l" in the value, unlike "Grid Embellishments" below; the text has to match
    /// the maps, so correcting it here alone would break the lookup.
    /// </summary>
    public const string CellEdgesEmbellishments = "Edges Embelishments";
    public const string CellGround = "ground";
    public const string CellTopGround = "topground";
    public const string CellLevelTile = "leveltile";
    public const string CellGamePieces = "Game Pieces";
    public const string CellGridEmbellishments = "Grid Embellishments";
    public const string CellEmpty = "empty";
    public const string CellBaseTile = "BaseTile";
    public const string CellDirt = "dirt";
    public const string CellGrass = "grass";
    public const string CellSand = "sand";
    public const string CellGem = "gem";
    public const string CellFog = "fog";
    public const string CellWeb = "web";
    public const string GemGemBlocker = "gemblocker";
    public const string CellIce = "ice";
    /// <summary>
    /// FieldAreaData looks up its layer property with the literal "chipsset", so editing this
    /// constant does not change how an area picks its set.
    /// </summary>
    public const string CellChipSet = "ChipsSet";
    public const string CellBroken = "broken";
    public const string CellChain = "chain";
    public const string CellTypeSimple = "type";
    public const string CellSingle = "single";
    public const string CellDouble = "double";
    public const string CellSecretCaveEntry = "SecretCaveEntry";
    public const string CellRune = "isRune";
    public const string CellLayerSubIndex = "LayerSubIndex";
    public const string CellAnimation = "Animation";
    public const string CellItems = "Items";
    public const string CellNoPopup = "NoPopup";
    public const string CellUnlockable = "Unlockable";
    public const string CellGemsAreaIndex = "GemsAreaIndex";
    public const string CellFogTileEffect = "FogTileEffect";
    public const string CellEdgesEmbellishmentsOverlay = "Edges Embelishments Overlay";

    // Chip sets live with the game-wide constants; the board reads them through these names.
    public static int CHIPS_TYPES_ON_BOARD => Consts.CHIPS_TYPES_ON_BOARD;
    public static int SETS_GROUPS_AMOUNT => Consts.SETS_GROUPS_AMOUNT;
    /// <summary>
    /// Multiplier in DefaultChipsSet: the level picks a group, the area a row within it. With 3
    /// sets per group, group 2 and area 4 give 2 * 3 + 1 = 7. Groups times sets must not exceed the
    /// table's rows, as that result is not clamped.
    /// </summary>
    public static int SETS_IN_GROUP_AMOUNT => Consts.SETS_IN_GROUP_AMOUNT;

    /// <summary>Rows: five chip kinds, floor tile set, floor variants, seamless flag.</summary>
    public static int[,] CHIPS_SETS => Consts.CHIPS_SETS;

    /// <summary>
    /// Counts rows only; Length would count every cell. ClampChipsSet wraps by this, so with 20
    /// rows -1 becomes 19 and 20 becomes 0. An empty table would make it divide by zero.
    /// </summary>
    public static int ChipSetsCount => CHIPS_SETS.GetLength(0);

    /// <summary>The chip set an area uses when its layer names none.</summary>
    public static int DefaultChipsSet(int levelNumber, int areaIndex) =>
        Mod(levelNumber, SETS_GROUPS_AMOUNT) * SETS_IN_GROUP_AMOUNT + Mod(areaIndex, SETS_IN_GROUP_AMOUNT);

    /// <summary>A chip-set row index kept inside the table (maps may name any number).</summary>
    public static int ClampChipsSet(int set) => set < 0 || set >= ChipSetsCount ? Mod(set, ChipSetsCount) : set;

    // The level and area numbers here are never negative in play, but a map may say anything.
    private static int Mod(int a, int m) { var r = a % m; return r < 0 ? r + m : r; }
}
