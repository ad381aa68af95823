using Cobbleroam.Board;
using Cobbleroam.Engine;
using Cobbleroam.Engine.Rendering;

namespace Cobbleroam.Level.Minimap;

/// <summary>
/// The level's small picture: every cell of an opened area is a block of 3 x 3 pixels of a 600 x 600 picture, with
/// the board's upper rows at the top; the cells around the play (empty, obstacles, chests...) are drawn only as
/// black edges where they touch played cells. Writes outside the picture are dropped.
/// </summary>
public sealed class MiniMapPicture
{
    public const int MiniMapPixelSize = 3;
    public const int BoardSize = 200;
    public const int MiniMapTextureSizeX = 600, MiniMapTextureSizeY = 600;
    public const int PixelsCount = MiniMapTextureSizeX * MiniMapTextureSizeY;

    public readonly Color32[] Pixels = new Color32[PixelsCount];
    private readonly HashSet<int> _opened = new();

    public IReadOnlyCollection<int> OpenedAreas => _opened;

    private static readonly Color32 Black = new(0, 0, 0, 255);

    /// <summary>The colour of a cell kind or floor, one flat block each (light from the top-left: the top row a little lighter).</summary>
    public static Color32 CellColour(Cell c)
    {
        if (c.CellType == CellType.CT_Normal && c.TileType != TileType.TT_None) return TileColour(c.TileType);
        return c.CellType switch
        {
            CellType.CT_Normal => new Color32(232, 206, 150, 255),
            CellType.CT_ResourceVein => new Color32(197, 138, 20, 255),
            CellType.CT_Border => new Color32(90, 52, 22, 255),
            CellType.CT_DrawTileAboveCell => new Color32(200, 170, 120, 255),
            CellType.CT_ItemInRock => new Color32(142, 137, 127, 255),
            CellType.CT_Crate => c.TileType is TileType.TT_Dirt or TileType.TT_TopDirt ? new Color32(122, 70, 32, 255) : new Color32(176, 112, 56, 255),
            CellType.CT_GemBlocker => new Color32(127, 246, 255, 255),
            CellType.CT_IronBars => new Color32(110, 110, 120, 255),
            CellType.CT_Fog => new Color32(200, 200, 215, 255),
            CellType.CT_SpiderWeb => new Color32(235, 235, 235, 255),
            _ => new Color32(232, 206, 150, 255),
        };
    }

    public static Color32 TileColour(TileType t) => t switch
    {
        TileType.TT_LevelTile => new Color32(255, 214, 90, 255),
        TileType.TT_Ground => new Color32(150, 100, 60, 255),
        TileType.TT_Grass => new Color32(120, 190, 80, 255),
        TileType.TT_Sand => new Color32(240, 215, 150, 255),
        TileType.TT_Crate => new Color32(176, 112, 56, 255),
        TileType.TT_Dirt or TileType.TT_TopDirt => new Color32(122, 70, 32, 255),
        _ => new Color32(232, 206, 150, 255),
    };

    public static readonly Color32 IceColour = new(170, 225, 255, 255), ChainColour = new(140, 140, 150, 255);

    public static bool IsOutlineKind(CellType t) =>
        t is CellType.CT_Empty or CellType.CT_Obstacle or CellType.CT_TreasureChest or CellType.CT_Embelishment or CellType.CT_SecretCaveEntrance;

    /// <summary>A portal's cell counts as played; other cells of the outline kinds are outlines.</summary>
    public static bool IsOutlineCell(Cell c) => c.Obstacleid < 1000 && IsOutlineKind(c.CellType);

    private static bool Filled(Cell? c) => c != null && !IsOutlineKind(c.CellType);

    /// <summary>Index of picture pixel (x, y), y from the bottom; -1 outside the picture.</summary>
    public static int IndexOf(int x, int y) =>
        x < 0 || x >= MiniMapTextureSizeX || y < 0 || y >= MiniMapTextureSizeY ? -1 : y * MiniMapTextureSizeX + x;

    private void Set(int x, int y, Color32 c)
    {
        var i = IndexOf(x, y);
        if (i >= 0) Pixels[i] = c;
    }

    /// <summary>Cell (x, y) owns the pixels (3x + k, 600 - 3y - l), k and l from 0 to 2; cells past column 199 draw nothing.</summary>
    public void PutCell(int x, int y, Color32 c)
    {
        if (x < 0 || x >= BoardSize) return;
        for (var k = 0; k < MiniMapPixelSize; k++)
            for (var l = 0; l < MiniMapPixelSize; l++)
                Set(3 * x + k, MiniMapTextureSizeY - 3 * y - l, c);
    }

    /// <summary>Draws an area and the one-cell margin around it; caves are never drawn.</summary>
    public void DrawArea(Func<int, int, Cell?> cellAt, FieldAreaData area, bool withIceAndChains = true)
    {
        if (area.BoardType == BoardType.Cave) return;
        _opened.Add(area.Index);
        for (var i = area.BoundRectTL.x - 1; i <= area.BoundRectRB.x + 1; i++)
            for (var j = area.BoundRectTL.y - 1; j <= area.BoundRectRB.y + 1; j++)
            {
                var c = cellAt(i, j);
                if (c == null) continue;
                if (IsOutlineCell(c)) { DrawBorders(cellAt, c); continue; }
                var colour = withIceAndChains && c.Ice >= 1 ? IceColour : withIceAndChains && c.Chain >= 1 ? ChainColour : CellColour(c);
                PutCell(i, j, colour);
            }
    }

    /// <summary>A cell changed: filled cells take their new colour, outlines stay.</summary>
    public void RedrawCell(Cell c)
    {
        if (IsOutlineCell(c)) return;
        PutCell(c.BoardPos.x, c.BoardPos.y, CellColour(c));
    }

    private void DrawBorders(Func<int, int, Cell?> cellAt, Cell c)
    {
        int x = c.BoardPos.x, y = c.BoardPos.y;
        if (x < 0 || x >= BoardSize) return;
        int x0 = 3 * x, y0 = MiniMapTextureSizeY - 3 * y;
        void Block(int c0, int c1, int r0, int r1)
        {
            for (var px = c0; px <= c1; px++)
                for (var py = r0; py <= r1; py++) Set(px, py, Black);
        }
        var left = Filled(cellAt(x - 1, y));
        var right = Filled(cellAt(x + 1, y));
        var below = Filled(cellAt(x, y + 1));
        var above = Filled(cellAt(x, y - 1));
        if (left) Block(x0, x0 + 1, y0 - 2, y0);
        if (right) Block(x0 + 1, x0 + 2, y0 - 2, y0);
        if (below) Block(x0, x0 + 2, y0 - 2, y0 - 1);
        if (above) Block(x0, x0 + 2, y0 - 1, y0);
        if (!left && !below && Filled(cellAt(x - 1, y + 1))) Block(x0, x0 + 1, y0 - 2, y0 - 1);
        if (!left && !above && Filled(cellAt(x - 1, y - 1))) Block(x0, x0 + 1, y0 - 1, y0);
        if (!right && !below && Filled(cellAt(x + 1, y + 1))) Block(x0 + 1, x0 + 2, y0 - 2, y0 - 1);
        if (!right && !above && Filled(cellAt(x + 1, y - 1))) Block(x0 + 1, x0 + 2, y0 - 1, y0);
    }

    /// <summary>The board cell under a point of the picture's rectangle (w x h, origin at its centre).</summary>
    public static (int column, int row) CellAt(float lx, float ly, float w, float h)
    {
        var column = ((int)lx + (int)w / 2) / MiniMapPixelSize;
        var row = BoardSize - ((int)ly + (int)h / 2) / MiniMapPixelSize;
        return (column, row);
    }

    /// <summary>
    /// The area a tap on (column, row) asks for: the opened ordinary area whose bounds hold it, else the opened area
    /// whose centre is nearest; null when that is the current area or none.
    /// </summary>
    public int? TapTarget(MatchLevelData level, int column, int row, int currentArea)
    {
        if (column is >= 1 and <= 199 && row is >= 1 and <= 199)
            foreach (var kv in level.AreaData)
            {
                var a = kv.Value;
                if (!_opened.Contains(kv.Key) || column < a.BoundRectTL.x || column > a.BoundRectRB.x || row < a.BoundRectTL.y || row > a.BoundRectRB.y)
                    continue;
                if (kv.Key == currentArea) return null;
                if (a.BoardType == BoardType.Normal) return kv.Key;
                break;
            }
        int? best = null;
        var bestD = 99999;
        foreach (var kv in level.AreaData)
        {
            if (!_opened.Contains(kv.Key)) continue;
            var dx = kv.Value.Center.x - column;
            var dy = kv.Value.Center.y - row;
            var d = dx * dx + dy * dy;
            if (d < bestD) { bestD = d; best = kv.Key; }
        }
        return best == currentArea ? null : best;
    }
}
