/*
 * Builds the state of one board cell from map tiles, one tile per call. OnAddTileToCell picks a
 * helper by layer name, and the helpers work together only through the cell's fields: area tiles
 * set AreaIndex, TileType and ChipsSet, blockers read the first two, and mechanics look at
 * CellType and Enabled before claiming the cell. Chests, veins, embellishments and obstacles run
 * CheckCellAccessible first and CheckForCrate later, because the second acts only on a cell that
 * is already disabled. A tile may come without a visual, so the state is set even when the picture
 * is null.
 */
using System.Globalization;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Frame;

namespace Cobbleroam.Board;

// How map tiles turn into cell state. Later layers overwrite what earlier ones set, so maps list the area
// layers before blockers and mechanics.
public sealed partial class Cell
{
    /// <summary>Applies one map tile of a layer to this cell.</summary>
    public void OnAddTileToCell(Tile tile, TileLayer layer, int levelNumber)
    {
        LevelNumber = levelNumber;
        var obj = tile.TileObject;
        switch (layer.NameWithoutIndex)
        {
            case MatchConsts.CellBlockers: AddBlocker(tile, obj); break;
            case MatchConsts.CellSecretCaveEntry: AddCaveEntry(layer, obj); break;
            case MatchConsts.CellMain:
            case MatchConsts.CellNew:
            case MatchConsts.CellHiddenArea:
                AddAreaTile(tile, layer, levelNumber, obj);
                break;
            case MatchConsts.CellObstacle:
            case MatchConsts.CellPortal:
                AddObstacleArt(tile, layer, obj);
                break;
            case MatchConsts.CellResourceVeins: AddVein(tile, obj); break;
            case MatchConsts.CellTreasureChests: AddChest(tile, obj); break;
            case MatchConsts.CellGridEmbellishments: AddEmbellishment(tile, layer, obj); break;
            case MatchConsts.CellEdges:
            case MatchConsts.CellEdgesOverlay:
            case MatchConsts.CellEdgesEmbellishments:
                AddEdge(layer, obj);
                break;
            case MatchConsts.CellItems: AddItem(tile); break;
            case MatchConsts.CellGamePieces: AddGamePiece(tile, layer); break;
            default:
                // Plain decoration: the tile object stays as it is.
                break;
        }
    }

    /// <summary>
    /// Takes the cell type unconditionally and skips the accessibility checks, so Enabled and
    /// ChipType keep what earlier layers gave them.
    /// </summary>
    private void AddCaveEntry(TileLayer layer, BoardVisual? obj)
    {
        CellType = CellType.CT_SecretCaveEntrance;
        AreaIndex = layer.Index;
        CellObject = obj;
        if (obj != null) obj.Layer = Consts.SUPER_MAP_LAYER;
    }

    private void AddChest(Tile tile, BoardVisual? obj)
    {
        ChestObject = obj;
        if (obj != null) obj.Layer = Consts.SUPER_MAP_LAYER;
        if (tile.HasProperty(MatchConsts.CellChestType)) TileAttributes.AddAttr(CellAttribute.CA_TC_Start);
        CheckCellAccessible(tile);
        // Only a cell without a type becomes a chest cell. On a floor it stays CT_Normal and under
        // a crate CT_Crate, so ChestObject, not CellType, tells whether a chest is there.
        if (CellType == CellType.CT_Empty) CellType = CellType.CT_TreasureChest;
        CheckForCrate(tile);
    }

    private void AddEmbellishment(Tile tile, TileLayer layer, BoardVisual? obj)
    {
        AreaIndex = layer.Index;
        if (obj != null)
        {
            if (tile.HasProperty(MatchConsts.CellAnimation))
                _prefabs.InstantiateTileAnimation(tile.GetPropertyAsString(MatchConsts.CellAnimation), obj);
            BorderEmbellishmentObjects.Add(obj);
            // Pictures of layer index 0 show at once; those of index 1 and up start hidden, like
            // the floor of a locked area.
            obj.Active = layer.Index < 1;
            obj.SortingOrder = 500;
            obj.SortingLayer = Consts.SORTING_LAYER_EMBELLISHMENTS;
        }
        CheckCellAccessible(tile);
        if (CellType == CellType.CT_Empty) CellType = CellType.CT_Embelishment;
        CheckForCrate(tile);
    }

    private void AddEdge(TileLayer layer, BoardVisual? obj)
    {
        // The area is recorded even when the tile has no picture. Edges change neither CellType
        // nor Enabled.
        AreaIndex = layer.Index;
        if (obj == null) return;
        obj.Active = layer.Index < 1;
        obj.Layer = Consts.SUPER_MAP_LAYER;
        if (layer.NameWithoutIndex == MatchConsts.CellEdges) BorderObjects.Add(obj);
        else BorderEmbellishmentObjects.Add(obj);
    }

    /// <summary>A rune set in rock; the item tile's own object goes.</summary>
    private void AddItem(Tile tile)
    {
        // Without the rune property only the visual goes. CT_ItemInRock matters later too: an
        // accessible obstacle tile leaves such a cell alone.
        if (tile.HasProperty(MatchConsts.CellRune))
        {
            TileType = TileType.TT_Normal_2;
            CellType = CellType.CT_ItemInRock;
            ChipType = ChipType.Reserved;
        }
        DropTileObject(tile);
    }

    /// <summary>A chip the map places; a kind the game does not have is a map error.</summary>
    private void AddGamePiece(Tile tile, TileLayer layer)
    {
        if (tile.HasProperty(MatchConsts.CellChipType))
        {
            var kind = (ChipType)tile.GetPropertyAsInt(MatchConsts.CellChipType);
            // Casting an int to an enum checks nothing, hence the test here. IsDefined alone would
            // let None through, as it is a defined member. The throw comes before ChipType
            // changes.
            if (kind <= ChipType.None || !Enum.IsDefined(kind))
                throw new TmxFormatException("Tile " + tile.OriginalID.ToString(CultureInfo.InvariantCulture) + " of layer " + layer.Name
                    + ": chip_type " + tile.GetPropertyAsString(MatchConsts.CellChipType) + " is not a chip kind");
            ChipType = kind;
            UpdateChipObject();
        }
        DropTileObject(tile);
    }

    /// <summary>
    /// Clears the reference along with the visual, so that later code holding the tile finds null
    /// and not a destroyed object.
    /// </summary>
    private static void DropTileObject(Tile tile)
    {
        tile.TileObject?.Destroy();
        tile.TileObject = null;
    }

    /// <summary>
    /// Crates, dirt, bars and gem blockers fill the cell: they reserve the chip and remember the
    /// floor. Fog, web, ice, chain and unknown kinds leave that floor record alone and are drawn in
    /// the ice and chain sorting layer.
    /// </summary>
    private void AddBlocker(Tile tile, BoardVisual? obj)
    {
        ContainedChip = true;
        // Must be read before the switch, which overwrites TileType. With a crate on grass,
        // TileType ends as TT_Crate and UnderBlockerTileType as TT_Grass.
        var floor = TileType;
        var kind = tile.GetPropertyAsString(MatchConsts.CellType);
        var blocker = true;
        switch (kind)
        {
            case MatchConsts.CellGrid: TileType = TileType.TT_IronBars; CellType = CellType.CT_IronBars; break;
            case MatchConsts.CellCrate: TileType = TileType.TT_Crate; break;
            case MatchConsts.CellGround: TileType = TileType.TT_Dirt; break;
            case MatchConsts.CellTopGround: TileType = TileType.TT_TopDirt; break;
            case MatchConsts.GemGemBlocker:
                CellType = CellType.CT_GemBlocker;
                TileType = TileType.TT_GemBlocker;
                GemBlockerType = tile.GetPropertyAsInt(MatchConsts.CellGem);
                break;
            case MatchConsts.CellFog:
                blocker = false;
                ChipType = ChipType.AvailableForPlacement;
                CellType = CellType.CT_Fog;
                Enabled = false;
                if (obj != null) _prefabs.InstantiateBoardEffect(MatchConsts.CellFogTileEffect, obj);
                break;
            case MatchConsts.CellWeb:
                blocker = false;
                ChipType = ChipType.None;
                CellType = CellType.CT_SpiderWeb;
                Enabled = false;
                break;
            // Ice and chain also land here; their own state is set further down.
            default:
                blocker = false;
                break;
        }
        if (blocker)
        {
            // The test is on CellType, not on kind, so a cell already marked as gem blocker or
            // iron bars keeps that type when a crate tile follows.
            if (CellType != CellType.CT_GemBlocker && CellType != CellType.CT_IronBars) CellType = CellType.CT_Crate;
            ChipType = ChipType.Reserved;
            Enabled = false;
            // Only these four floors are remembered; over another tile type, such as TT_Normal_2,
            // ContainsUnderBlockerTile is not set.
            if (floor is TileType.TT_Ground or TileType.TT_Grass or TileType.TT_Sand or TileType.TT_LevelTile)
            {
                UnderBlockerTileType = floor;
                ContainsUnderBlockerTile = true;
            }
        }
        else if (obj != null)
        {
            obj.SortingLayer = Consts.SORTING_LAYER_ICECHAIN;
        }

        // Ice empties and disables the cell, while a chain touches neither ChipType nor Enabled. A
        // chain tile that is neither single nor double leaves Chain as it was.
        if (kind == MatchConsts.CellIce)
        {
            ChipType = ChipType.None;
            Ice = tile.GetPropertyAsInt(MatchConsts.CellBroken);
            Enabled = false;
        }
        else if (kind == MatchConsts.CellChain)
        {
            var t = tile.GetPropertyAsString(MatchConsts.CellTypeSimple);
            if (t == MatchConsts.CellSingle) Chain = 1;
            else if (t == MatchConsts.CellDouble) Chain = 2;
        }

        // A chain shows the board's own chain picture (the one a loosened chain keeps), not the map's small mark.
        var chain = kind == MatchConsts.CellChain && Chain >= 1 && obj != null;
        if (chain)
        {
            obj!.Destroy();
            obj = _prefabs.InstantiateChainObject(Chain, Root);
        }
        BlockerObject = obj;
        if (obj != null)
        {
            obj.BlockerType = TileType;
            // Relies on the area layer having set AreaIndex already: a blocker in area 2 starts
            // hidden with its floor.
            obj.Active = AreaIndex < 1;
            obj.Layer = Consts.SUPER_MAP_LAYER;
            if (!chain) obj.LocalScale = FlippedScale;
        }
    }

    private void AddAreaTile(Tile tile, TileLayer layer, int levelNumber, BoardVisual? obj)
    {
        // Only the CellNew layer carries an area number. Its index 3 gives area 3, locked and
        // invisible; main and hidden-area layers count as area 0 and are visible.
        var area = layer.NameWithoutIndex == MatchConsts.CellNew ? layer.Index : 0;
        if (tile.HasProperty(MatchConsts.CellType))
        {
            AreaIndex = area;
            Enabled = true;
            // AreaIndex has to be set before this, since the default set depends on it, and
            // ChipsSet before the switch, where CreateBasetileObject reads it.
            ChipsSet = layer.HasProperty(MatchConsts.CellChipSet)
                ? MatchConsts.ClampChipsSet(layer.GetPropertyAsInt(MatchConsts.CellChipSet))
                : MatchConsts.DefaultChipsSet(levelNumber, AreaIndex);
            switch (tile.GetPropertyAsString(MatchConsts.CellType))
            {
                // The map's picture is replaced by a generated floor, and the tile's reference is
                // cleared so the visibility step below skips the destroyed visual.
                case MatchConsts.CellEmpty:
                    TileType = TileType.TT_Normal_2;
                    obj?.Destroy();
                    tile.TileObject = null;
                    CreateBasetileObject();
                    break;
                case MatchConsts.CellDirt: SetFloorTile(obj, TileType.TT_Ground); break;
                case MatchConsts.CellGrass: SetFloorTile(obj, TileType.TT_Grass); break;
                case MatchConsts.CellSand: SetFloorTile(obj, TileType.TT_Sand); break;
                case MatchConsts.CellLevelTile:
                    SetFloorTile(obj, TileType.TT_LevelTile);
                    if (obj != null)
                    {
                        obj.Layer = Consts.SUPER_MAP_LAYER;
                        obj.ShiningMaterial = true;
                    }
                    _shine = new MatchBoardTilesShining { HasMaterial = obj != null };
                    break;
                // An unknown type keeps the map's picture as both tile and base, with no generated
                // floor and TileType unchanged.
                default:
                    TileObject = obj;
                    BaseTileObject = obj;
                    break;
            }
            CellType = CellType.CT_Normal;
            // Replaces None only, so a chip kind or reservation made by an earlier layer survives.
            if (ChipType == ChipType.None) ChipType = ChipType.AvailableForPlacement;
        }
        else
        {
            Enabled = false;
        }

        if (area >= 1)
        {
            Locked = true;
            Visible = false;
        }
        else
        {
            Visible = true;
        }
        // The three references may name one visual or different ones: on grass the tile's picture
        // and the generated base are separate, and both must follow Visible.
        if (tile.TileObject != null) tile.TileObject.Active = Visible;
        if (BaseTileObject != null) BaseTileObject.Active = Visible;
        if (TileObject != null) TileObject.Active = Visible;
    }

    /// <summary>
    /// TileObject keeps the map's picture, while BaseTileObject ends as the floor that
    /// CreateBasetileObject generates from the chip set.
    /// </summary>
    private void SetFloorTile(BoardVisual? obj, TileType type)
    {
        TileObject = obj;
        BaseTileObject = obj;
        TileType = type;
        CreateBasetileObject();
    }

    private void AddObstacleArt(Tile tile, TileLayer layer, BoardVisual? obj)
    {
        var accessible = tile.HasProperty(MatchConsts.CellAccessible);
        // An accessible obstacle over an item in rock is ignored whole: no art, id or flags are
        // recorded.
        if (accessible && CellType == CellType.CT_ItemInRock) return;
        ContainsObstacleArt = true;
        CellObject = obj;
        if (obj != null) obj.Layer = Consts.SUPER_MAP_LAYER;
        CheckCellAccessible(tile);
        // This also overwrites CT_Crate; the CheckForCrate call at the end puts it back when the
        // tile is accessible, so that call must stay after this line.
        if (CellType != CellType.CT_GemBlocker && CellType != CellType.CT_Fog) CellType = CellType.CT_Obstacle;
        int id;
        if (layer.NameWithoutIndex == MatchConsts.CellPortal)
        {
            // The offset keeps portal ids apart from obstacle ids while layer indexes stay below
            // 1000: gems area 3 gives 1003, obstacle layer 3 gives 3.
            id = layer.GetPropertyAsInt(MatchConsts.CellGemsAreaIndex) + 1000;
        }
        else
        {
            id = layer.Index;
            if (!accessible) DisabledByObstacle = true;
        }
        // Obstacle art starts hidden whatever the area.
        if (obj != null) obj.Active = false;
        Obstacleid = id;
        if (tile.HasProperty(MatchConsts.CellUnlockable)) TileAttributes.AddAttr(CellAttribute.CA_OB_OpenOnRepair);
        if (accessible) TileAttributes.AddAttr(CellAttribute.CA_OB_Accessible);
        if (tile.HasProperty(MatchConsts.CellNoPopup)) TileAttributes.AddAttr(CellAttribute.CA_NoPopup);
        CheckForCrate(tile);
    }

    private void AddVein(Tile tile, BoardVisual? obj)
    {
        CellObject = obj;
        CheckCellAccessible(tile);
        if (CellType == CellType.CT_Empty) CellType = CellType.CT_ResourceVein;
        CheckForCrate(tile);
        // The depleted picture is looked up six ids further in the same tile set, so tile 10 uses
        // tile 16. If that id is missing the sprite is null and the object is still made, hidden
        // until something activates it.
        var depletedId = tile.OriginalID + 6;
        var depleted = new BoardVisual("RV-depleted")
        {
            SortingLayer = obj?.SortingLayer ?? "Default",
            SortingOrder = obj?.SortingOrder ?? 0,
            AtlasName = tile.TileSet.Texture,
            SpriteName = tile.TileSet.Tiles.TryGetValue(depletedId, out var d) ? d.TileSprite : null,
            Active = false,
        };
        Root.AddChild(depleted);
        FixedCellObject = depleted;
        if (tile.HasProperty(MatchConsts.CellAccessible)) TileAttributes.AddAttr(CellAttribute.CA_RV_Accessible);
    }

    /// <summary>
    /// Only takes access away and never enables a cell. An obstacle type outweighs the accessible
    /// property: a tile with both is still disabled.
    /// </summary>
    public void CheckCellAccessible(Tile tile)
    {
        if (!tile.HasProperty(MatchConsts.CellAccessible) || tile.HasProperty(MatchConsts.CellObstacleType))
        {
            Enabled = false;
            ChipType = ChipType.None;
        }
    }

    /// <summary>
    /// Settles a crate or dirt blocker that shares its cell with a mechanic. If the tile is
    /// accessible the blocker stays and the cell is marked as a crate again; otherwise TileType
    /// drops to TT_Normal_2 and CellType is left alone.
    /// </summary>
    public void CheckForCrate(Tile tile)
    {
        if (Enabled || TileType is not (TileType.TT_Crate or TileType.TT_Dirt or TileType.TT_TopDirt)) return;
        if (!tile.HasProperty(MatchConsts.CellAccessible) || tile.HasProperty(MatchConsts.CellObstacleType))
        {
            TileType = TileType.TT_Normal_2;
        }
        else
        {
            Enabled = false;
            CellType = CellType.CT_Crate;
            ChipType = ChipType.Reserved;
            ContainedChip = true;
        }
    }

    /// <summary>Makes the cell's own floor tile from its chip set.</summary>
    public void CreateBasetileObject()
    {
        // Keeps the table index in range, since a set that came from DefaultChipsSet was not
        // clamped when it was assigned.
        var set = MatchConsts.ClampChipsSet(ChipsSet);
        int x = BoardPos.x, y = BoardPos.y;
        BoardVisual floor;
        if (MatchConsts.CHIPS_SETS[set, 7] == 1)
        {
            // The seamless pattern repeats every 4 columns and 2 rows: cell (5, 3) takes piece (1,
            // 1). These floors are not mirrored, so neighbouring pieces keep their order.
            floor = _prefabs.InstantiateEmptySeamlessTileObject(BoardPos, Root, set, x % 4, y % 2);
        }
        else
        {
            // Checkerboard: an odd coordinate sum is dark, so (2, 3) is dark and (2, 2) is light.
            floor = ((x + y) & 1) == 1
                ? _prefabs.InstantiateEmptyTileObjectDark(BoardPos, Root, set)
                : _prefabs.InstantiateEmptyTileObject(BoardPos, Root, set);
            // Each axis is mirrored or not on its own draw, which varies the look of one sprite; a
            // rebuilt floor may therefore look different.
            var sx = Engine.Random.Range(0, 2) == 0 ? -1f : 1f;
            var sy = Engine.Random.Range(0, 2) == 0 ? -1f : 1f;
            floor.LocalScale = new Vector3(sx, sy, 1f);
        }
        floor.Name = MatchConsts.CellBaseTile;
        BaseTileObject = floor;
    }
}
