namespace Cobbleroam.Board.Tmx;

/// <summary>How a map is built: which level it is played as and where its pieces come from.</summary>
public sealed class MapBuildSettings
{
    /// <summary>The level number handed to the cell builder (chip sets, level-specific touches).</summary>
    public int LevelNumber { get; set; } = 1;
    /// <summary>Mirror columns (x becomes width - 1 - x).</summary>
    public bool Flipped { get; set; }
    public int SortingOrder { get; set; }
    /// <summary>Template cache for atlases, chips and floor tiles; a names-only cache when none is given.</summary>
    public MatchPrefabsCache? Prefabs { get; set; }
    /// <summary>Read layers and tiles without making cells or tile objects.</summary>
    public bool ParseDataOnly { get; set; }
}
