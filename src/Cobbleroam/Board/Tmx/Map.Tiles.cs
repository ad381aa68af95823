/*
 * Turns a layer's raw ids into tiles and puts them on the board. FillGrid decodes the layer data
 * into a grid, BuildTiles walks that grid, PlaceTile makes a visual for a tile and hands both to
 * the cell, and RegisterLayer files the layer under a unique name. FillGrid needs the Tiles table
 * filled first, and BuildTiles needs the cells. Renaming comes last, so the earlier steps see the
 * name as it was read.
 */
using System.Globalization;
using Cobbleroam.Engine;

namespace Cobbleroam.Board.Tmx;

// A layer's ids turned into tiles: flips and border variants, the tiles placed in render order onto the board's cells,
// and the layer registered under a name of its own.
public sealed partial class Map
{
    private void FillGrid(TileLayer layer)
    {
        var grid = new TileGrid(layer.Width, layer.Height);
        var isEdges = layer.Name.StartsWith("Edges", StringComparison.Ordinal);
        for (var x = 0; x < layer.Width; x++)
            for (var y = 0; y < layer.Height; y++)
            {
                // Data runs row by row: in a layer 9 wide, cell (4, 2) is entry 2 * 9 + 4 = 22.
                // The top three bits are flips and the rest is the id, so 0x80000005 is tile 5
                // flipped horizontally.
                var raw = layer.Data[y * layer.Width + x];
                var fx = new SpriteEffects
                {
                    flippedHorizontally = (raw & FlippedHorizontallyFlag) != 0,
                    flippedVertically = (raw & FlippedVerticallyFlag) != 0,
                    flippedAntiDiagonally = (raw & FlippedAntiDiagonallyFlag) != 0,
                };
                var id = (int)(raw & GidMask);
                // Id 0 is an empty cell. Ids that no tileset supplies are skipped below as well,
                // and BuildTiles passes over both.
                if (id == 0) continue;
                if (isEdges) id = RandomizeBorder(id);
                if (!Tiles.TryGetValue(id, out var proto)) continue;
                grid[x, y] = proto.CopyForCell(fx);
                if (!layer.LayerTileSets.Contains(proto.TileSet)) layer.LayerTileSets.Add(proto.TileSet);
            }
        layer.Tiles = grid;
    }

    /// <summary>Edge pieces come in variants; pick one so long borders do not repeat.</summary>
    internal static int RandomizeBorder(int id)
    {
        // The offset from 82 picks the case: id 106 gives 24 and comes back as 82, id 114 gives 32
        // and becomes 90, and id 100 gives 18 and stays as it is.
        var k = id - 82;
        switch (k)
        {
            case 1: case 2: case 3: case 4: return 82 + Engine.Random.Range(1, 4);
            case 9: case 10: case 11: case 12: return 82 + Engine.Random.Range(9, 12);
            case 0: case 24: return 82;
            case 8: case 32: return 82 + 8;
            case 5: case 25: return 82 + 5;
            case 13: case 33: return 82 + 13;
            default: return id;
        }
    }

    private void BuildTiles(TileLayer layer)
    {
        int w = layer.Width, h = layer.Height;
        bool xDown, yDown;
        switch (MapRenderOrder)
        {
            case RenderOrder.Right_Down: xDown = true; yDown = true; break;
            case RenderOrder.Right_Up: xDown = true; yDown = false; break;
            case RenderOrder.Left_Down: xDown = false; yDown = true; break;
            default: xDown = false; yDown = false; break;
        }
        for (var xi = 0; xi < w; xi++)
        {
            // A true flag counts from the far end: with w = 9, xi = 0 gives x = 8.
            var x = xDown ? w - 1 - xi : xi;
            for (var yi = 0; yi < h; yi++)
            {
                var y = yDown ? h - 1 - yi : yi;
                var tile = layer.Tiles[x, y];
                if (tile != null) PlaceTile(layer, tile, x, y);
            }
        }
    }

    private void PlaceTile(TileLayer layer, Tile tile, int x, int y)
    {
        var flipped = Settings.Flipped;
        // A mirrored level counts columns from the layer's other side: in width 9, column 2 lands
        // in 6. A layer may be larger than the map, so the cell can be missing.
        var tx = flipped ? layer.Width - 1 - x : x;
        var cell = GetCell(tx, y);
        if (cell == null)
        {
            Debug.LogError(layer.Name + " " + x.ToString(CultureInfo.InvariantCulture) + ", " + y.ToString(CultureInfo.InvariantCulture) + " could not find parent cell object!");
            return;
        }

        string drawLayer;
        // The first match wins, so a tile on a blocker layer draws on "Blockers" even if it has a
        // cell type of its own.
        if (layer.NameWithoutIndex == MatchConsts.CellBlockers) drawLayer = "Blockers";
        else if (tile.HasProperty(MatchConsts.CellType) && tile.GetPropertyAsString(MatchConsts.CellType) != MatchConsts.CellEmpty) drawLayer = "Tiles";
        else if (layer.NameWithoutIndex == MatchConsts.CellItems) drawLayer = "Tiles";
        else if (layer.NameWithoutIndex == MatchConsts.CellEdgesEmbellishments) drawLayer = "Grid_embelishments_overlay";
        else drawLayer = tile.TileSet.DrawLayerName;

        int W = Width, H = Height, cx = tx, cy = y;
        // Works with the column after mirroring. For Right_Down in a map 9 wide, cell (4, 2) gets
        // 22 plus the offset from the settings.
        var order = MapRenderOrder switch
        {
            RenderOrder.Right_Down => W * cy + cx,
            RenderOrder.Right_Up => W * (H - cy) + cx,
            RenderOrder.Left_Down => W * cy - cx + H,
            _ => W * (H - cy) + (H - cx),
        } + Settings.SortingOrder;

        var fx = tile.SpriteEffects;
        var rr = tile.GetPropertyAsString("randomizeRotation");
        // "all" replaces the three flips read from the map; "horizontally" replaces one and keeps
        // the other two.
        if (rr == "all")
        {
            fx.flippedAntiDiagonally = Engine.Random.Range(0, 2) == 1;
            fx.flippedVertically = Engine.Random.Range(0, 2) == 1;
            fx.flippedHorizontally = Engine.Random.Range(0, 2) == 1;
        }
        else if (rr == "horizontally")
        {
            fx.flippedHorizontally = Engine.Random.Range(0, 2) == 1;
        }
        var (scale, rot) = Orient(fx);
        var obj = new BoardVisual(layer.Name)
        {
            AtlasName = tile.TileSet.Texture,
            SpriteName = tile.TileSprite,
            SortingLayer = drawLayer,
            SortingOrder = order,
            LocalScale = scale,
            LocalRotationZ = rot,
            MaterialTexture = tile.TileSet.Texture,
        };
        tile.TileObject = obj;
        cell.AddChild(obj);

        if (flipped) cell.LocalScale = new Vector3(-1f, 1f, 1f);
        cell.FlippedScale = flipped ? new Vector3(-1f, 1f, 1f) : new Vector3(1f, 1f, 1f);
        // Comes last, so the cell receives the tile with its visual attached and its own scales
        // already set.
        cell.OnAddTileToCell(tile, layer, Settings.LevelNumber);
    }

    /// <summary>Scale and turn (degrees, counter-clockwise) that show a tile with the given flip bits.</summary>
    public static (Vector3 scale, float rotationZ) Orient(SpriteEffects fx)
    {
        bool hz = fx.flippedHorizontally, vt = fx.flippedVertically, ad = fx.flippedAntiDiagonally;
        if (!ad)
        {
            if (hz && vt) return (new Vector3(-1, -1, 0), 0);
            if (hz) return (new Vector3(-1, 1, 0), 0);
            if (vt) return (new Vector3(1, -1, 0), 0);
            return (new Vector3(1, 1, 0), 0);
        }
        // With the diagonal bit a quarter turn does the axis swap: diagonal plus horizontal is a
        // plain 90 degrees clockwise, while diagonal alone needs a mirror too.
        if (hz && vt) return (new Vector3(1, -1, 0), 90);
        if (hz) return (new Vector3(1, 1, 0), -90);
        if (vt) return (new Vector3(1, 1, 0), 90);
        return (new Vector3(-1, 1, 0), 90);
    }

    internal static string TextureLayerName(string texture)
    {
        // "forest_broken_2" becomes "Forest". An empty name stays empty, since it has no first
        // letter to raise.
        var s = texture.Replace("_2", "").Replace("_sheet", "").Replace("_broken", "");
        return s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];
    }

    private void RegisterLayer(TileLayer layer)
    {
        var name = layer.Name;
        if (_layersByName.ContainsKey(name))
        {
            // The first layer keeps its name; a second "Main" becomes "Main2" and a third "Main3".
            // NameWithoutIndex was split off earlier and stays "Main".
            var n = 2;
            while (_layersByName.ContainsKey(name + n.ToString(CultureInfo.InvariantCulture))) n++;
            var newName = name + n.ToString(CultureInfo.InvariantCulture);
            Debug.Log("Renaming layer \"" + name + "\" to \"" + newName + "\" to make a unique name.");
            layer.Name = newName;
        }
        Layers.Add(layer);
        _layersByName.Add(layer.Name, layer);
    }
}
