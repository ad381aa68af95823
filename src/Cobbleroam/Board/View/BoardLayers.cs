using Cobbleroam.Engine.Rendering;
using Cobbleroam.Frame;

namespace Cobbleroam.Board.View;

/// <summary>The board's draw layers, bottom first, as the engine's sorting layers.</summary>
public static class BoardLayers
{
    /// <summary>Floor tiles made by the cells; everything else of the board lies above them.</summary>
    public const string Floor = "Floor";
    public const string Background = "Background";
    /// <summary>Object layer of the level's background picture: the map of areas' camera leaves it out.</summary>
    public const int BackgroundObjectLayer = 9;
    /// <summary>Object layer of the cleared areas' ticks: only the map of areas' camera draws it, so play stays unhidden.</summary>
    public const int MapMarkLayer = 10;
    /// <summary>Map tiles of the board tileset that name no layer of their own (edges, decoration).</summary>
    public const string Cells = "Cells";
    public const string Tiles = "Tiles";
    /// <summary>Obstacles' particles and the cave entrances' effects.</summary>
    public const string Obstacles1 = "Obstacles_1";
    /// <summary>The gems in a portal's slots, above the obstacles' effects.</summary>
    public const string Obstacles2 = "Obstacles_2";

    public static readonly string[] Order =
    {
        "Default", Background, Floor, Cells, Tiles, "Grid_embelishments_overlay", Consts.SORTING_LAYER_EMBELLISHMENTS,
        Consts.SORTING_LAYER_CHIPS, Consts.SORTING_LAYER_NEWFALLINGCHIPS, Consts.SORTING_BLOCKERS,
        Consts.SORTING_LAYER_ICECHAIN, Consts.SORTING_LAYER_CHESTS, Obstacles1, Obstacles2, Consts.SORTING_LAYER_TOPEFFECTS,
        Consts.SORTING_LAYER_UNDERUIEFFECTS, Consts.SORTING_LAYER_UI, Consts.SORTING_LAYER_UIEFFECTS,
        Consts.SORTING_LAYER_UI_TUTORIALS,
    };

    public static void Configure() => SortingLayer.Configure(Order);
}
