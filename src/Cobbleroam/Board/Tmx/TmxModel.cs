namespace Cobbleroam.Board.Tmx;

public enum Orientation { Orthogonal = 0 }

public enum RenderOrder { Right_Down = 0, Right_Up = 1, Left_Down = 2, Left_Up = 3 }

public struct SpriteEffects
{
    public bool flippedHorizontally;
    public bool flippedVertically;
    public bool flippedAntiDiagonally;
}

public sealed class Tile : PropertyHolder
{
    public int OriginalID { get; internal set; }
    /// <summary>Local index within the tileset for a prototype; the gid for a cell's copy.</summary>
    public int CurrentID { get; internal set; }
    public TileSet TileSet { get; internal set; } = null!;
    public Engine.Color Color { get; set; } = Engine.Color.white;
    public SpriteEffects SpriteEffects;
    /// <summary>Sprite name within the tileset's atlas ("cells_sheet_12").</summary>
    public string TileSprite { get; internal set; } = "";
    /// <summary>The tile's drawn object once it is placed in a cell.</summary>
    public BoardVisual? TileObject { get; set; }
    public int MapTileWidth { get; internal set; }

    internal Tile CopyForCell(SpriteEffects effects) => new()
    {
        OriginalID = OriginalID,
        CurrentID = OriginalID,
        TileSet = TileSet,
        Properties = Properties,
        SpriteEffects = effects,
        TileSprite = TileSprite,
        MapTileWidth = MapTileWidth,
    };
}

public sealed class TileSet
{
    public int FirstId { get; internal set; }
    public string Name { get; internal set; } = "";
    public int TileWidth { get; internal set; }
    public int TileHeight { get; internal set; }
    public int Spacing { get; internal set; }
    public int Margin { get; internal set; }
    public int TileOffsetX { get; internal set; }
    public int TileOffsetY { get; internal set; }
    public string Image { get; internal set; } = "";
    public int SourceImageWidth { get; internal set; }
    public int SourceImageHeight { get; internal set; }
    public string? ColorKey { get; internal set; }
    /// <summary>The tile atlas, when the template cache holds one for this tileset's image.</summary>
    public TiledAtlasAsset? TilesAtlas { get; internal set; }
    /// <summary>Name of the atlas texture: the image file name without its extension.</summary>
    public string Texture { get; internal set; } = "";
    /// <summary>Draw layer of tiles that no rule places elsewhere: the texture name, tidied.</summary>
    public string DrawLayerName { get; internal set; } = "";
    public Dictionary<int, Tile> Tiles { get; } = new();
    public Dictionary<int, PropertyCollection> TileProperties { get; } = new();
}

/// <summary>The tiles of one layer, indexed [x, y]; an empty position holds null.</summary>
public sealed class TileGrid
{
    private readonly Tile?[] _tiles;
    public TileGrid(int width, int height) { Width = width; Height = height; _tiles = new Tile?[width * height]; }
    public int Width { get; }
    public int Height { get; }
    public Tile? this[int x, int y]
    {
        get => _tiles[Index(x, y)];
        internal set => _tiles[Index(x, y)] = value;
    }

    private int Index(int x, int y) =>
        (uint)x < (uint)Width && (uint)y < (uint)Height ? y * Width + x : throw new IndexOutOfRangeException("(" + x + ", " + y + ") is outside the layer");
}

public class Layer : PropertyHolder
{
    public string Name { get; internal set; } = "";
    public string NameWithoutIndex { get; internal set; } = "";
    public int Index { get; internal set; }
    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public float LayerDepth { get; internal set; }
    public bool Visible { get; internal set; } = true;
    public float Opacity { get; internal set; } = 1f;
}

public sealed class TileLayer : Layer
{
    public uint[] Data { get; internal set; } = Array.Empty<uint>();
    public TileGrid Tiles { get; internal set; } = new(0, 0);
    public Map BaseMap { get; internal set; } = null!;
    public bool MakeUniqueTiles { get; internal set; } = true;
    public List<TileSet> LayerTileSets { get; } = new();
}
