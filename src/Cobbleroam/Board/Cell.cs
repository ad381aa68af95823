/*
 * Keeps a cell's rule state and its drawn pieces side by side, as two things that must be brought
 * in line by hand. Setting a field such as Ice, Chain or ChipType draws nothing: the caller
 * changes the field first, then calls the matching Update method, which drops the old piece and
 * builds a new one under Root from the prefab cache. Initialize comes before this, since it sets
 * the position and id and forgets earlier pieces. Save copies the lasting state into a
 * CellSaveData, and Load copies it back, comparing old values with new ones to choose which pieces
 * to rebuild or remove.
 */
using System.Globalization;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Tmx;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Board;

/// <summary>
/// One grid cell: what occupies it, its chip, floor tile, ice and chain levels, its area and the flags play uses,
/// plus the drawn pieces (as <see cref="BoardVisual"/>s) that show it. Every part of the board reads and changes
/// cells directly.
/// </summary>
public sealed partial class Cell
{
    /// <summary>
    /// Weight of x in the unique id. Ids stay distinct while y is between 0 and 9999; position (3,
    /// 7) gives 30007.
    /// </summary>
    public const int UniqueIdRowFactor = 10000;

    private readonly MatchPrefabsCache _prefabs;
    private readonly Map? _map;

    /// <summary>
    /// Makes a cell with no map behind it, so its redraw requests are dropped.
    /// </summary>
    public Cell() : this(MatchPrefabsCache.NamesOnly, null) { }

    public Cell(MatchPrefabsCache prefabs, Map? map)
    {
        _prefabs = prefabs;
        _map = map;
        Root = new BoardVisual("Cell");
        _baseTileColors = BaseTileColors;
    }

    // The four tints are the same for every cell; parse them once.
    private static readonly IReadOnlyList<Color> BaseTileColors = new[] { "#FFFFFF", "#F1FFDF", "#DFFFFD", "#E1DFFF" }
        .Select(h => Color.TryParseHtml(h, out var c) ? c : Color.white).ToArray();

    // ---- placement of the cell's own object ----
    private string? _name;
    /// <summary>"Cell [x,y]", made when first asked for.</summary>
    public string Name
    {
        // The text is derived from BoardPos and then kept, so Initialize clears it when it sets a
        // position. A name assigned through the setter is lost at that point too.
        get => _name ??= "Cell [" + BoardPos.x.ToString(CultureInfo.InvariantCulture) + "," + BoardPos.y.ToString(CultureInfo.InvariantCulture) + "]";
        set => _name = value;
    }
    /// <summary>The cell's object; every drawn piece of the cell is a child of it.</summary>
    public BoardVisual Root { get; }
    public Vector3 LocalPosition { get => Root.LocalPosition; set => Root.LocalPosition = value; }
    public Vector3 LocalScale { get => Root.LocalScale; set => Root.LocalScale = value; }
    /// <summary>The level the cell was built for (a few levels add their own touches).</summary>
    public int LevelNumber { get; set; }

    // ---- state, in the order saved records and the rules know it ----
    public bool Visible;
    public bool VisibleOnMiniMap;
    public CellType CellType;
    public int Obstacleid;
    public int AreaIndex;
    public int ChipsSet;
    public ChipType ChipType;
    public int Chain;
    public int GemBlockerType;
    public int Ice;
    public bool RemoveIceWithBomb;
    public TileType TileType;
    public GameData.ItemType HiddenItem;
    public bool ContainsUnderBlockerTile;
    public TileType UnderBlockerTileType;
    public bool Locked;
    public bool Enabled;
    public bool DisabledByObstacle;
    public bool Highlighted;
    public bool FallingIntoThisCell;
    public QAction? MouseOverAction;
    public QAction? FallingAction;
    private int _uniqueID;
    private MatchBoardTilesShining? _shine;
    public bool ContainsObstacleArt;
    /// <summary>
    /// Reset and SwapContents change this object in place, so a reference to it stays tied to the
    /// cell and does not follow a chip that is swapped away.
    /// </summary>
    public CellAttributes ChipAttributes = new();
    public CellAttributes TileAttributes = new();
    /// <summary>
    /// Initialize sets this together with the unique id and clears the cached name, because both
    /// are derived from it.
    /// </summary>
    public BoardPos BoardPos { get; private set; }
    public BoardVisual? ChipObject;
    public BoardVisual? TileObject;
    public BoardVisual? BaseTileObject;
    public BoardVisual? CellObject;
    public BoardVisual? ChestObject;
    public BoardVisual? FixedCellObject;
    /// <summary>
    /// One slot shared by several kinds of cover: ice, chains, fog, iron bars, spider webs, gem
    /// blockers and crates. Rebuilding the ice or chain piece therefore removes whatever piece is
    /// held here.
    /// </summary>
    public BoardVisual? BlockerObject;
    public BoardVisual? ItemInRockObject;
    public List<BoardVisual>? RuneBordersObjects;
    public List<BoardVisual> BorderObjects = new();
    public List<BoardVisual> BorderEmbellishmentObjects = new();
    /// <summary>
    /// Copied to the chip piece whenever UpdateChipObject builds one. Initialize resets it to
    /// default, so it has to be set before the chip is built, and it is not part of the saved
    /// record.
    /// </summary>
    public Vector3 FlippedScale;
    /// <summary>
    /// Set while the chip is shaking; UpdateAnimations steps it and clears it when it is done.
    /// </summary>
    public CellTremble? ChipTremble;
    public bool DestroyedWithBombOrPowerup;
    /// <summary>
    /// Turned on when a chip piece is built and left on when that chip goes, so it tells that the
    /// cell has held a chip, not that it holds one now.
    /// </summary>
    public bool ContainedChip;
    private readonly IReadOnlyList<Color> _baseTileColors;
    public bool selectedByTutorial;
    public bool selectedToMatch;

    public MatchBoardTilesShining? Shining => _shine;

    // ---- set-up ----

    public void Initialize(BoardPos pos)
    {
        // Piece references are only dropped below, not destroyed, so Root keeps any children it
        // already has.
        Visible = false;
        VisibleOnMiniMap = false;
        CellType = CellType.CT_Empty;
        Obstacleid = -1;
        AreaIndex = -1;
        ChipsSet = 0;
        ChipType = ChipType.None;
        Chain = 0;
        Ice = 0;
        RemoveIceWithBomb = false;
        TileType = TileType.TT_None;
        HiddenItem = GameData.ItemType.None;
        ContainsUnderBlockerTile = false;
        UnderBlockerTileType = TileType.TT_None;
        Locked = false;
        Enabled = false;
        Highlighted = false;
        FallingIntoThisCell = false;
        MouseOverAction = null;
        FallingAction = null;
        BoardPos = pos;
        _name = null;
        _uniqueID = pos.x * UniqueIdRowFactor + pos.y;
        _shine = null;
        ContainsObstacleArt = false;
        ChipAttributes.Reset();
        TileAttributes.Reset();
        ChipObject = TileObject = BaseTileObject = CellObject = ChestObject = FixedCellObject = BlockerObject = ItemInRockObject = null;
        RuneBordersObjects = null;
        BorderObjects.Clear();
        BorderEmbellishmentObjects.Clear();
        FlippedScale = default;
        ChipTremble = null;
        DestroyedWithBombOrPowerup = false;
        ContainedChip = false;
    }

    public int GetUniqueId() => _uniqueID;

    public Vector2 GetScreenPosition() => new(BoardPos.x * MatchConsts.CELL_SIZE.x, BoardPos.y * MatchConsts.CELL_SIZE.y);

    internal void AddChild(BoardVisual v) => Root.AddChild(v);

    /// <summary>The first child whose name starts with <paramref name="layerName"/>, or null.</summary>
    public BoardVisual? GetObjectFromLayer(string layerName)
    {
        // Only direct children are searched, and the list stays null until the first child is
        // added. The item picture made by UpdateItemInRock sits under "topBorder", so looking for
        // "Item:" here does not find it.
        if (Root.Children == null) return null;
        foreach (var c in Root.Children)
            if (c.Name.StartsWith(layerName, StringComparison.Ordinal)) return c;
        return null;
    }

    // ---- queries ----

    public bool IsChip() => ChipType > 0;
    public bool IsIce() => Ice > 0;
    public bool IsChain() => Chain > 0;
    public bool IsGem() => ChipType == ChipType.PortalGem;
    /// <summary>
    /// Relies on the gem blocker values standing next to each other in ChipType; a value inserted
    /// between the two ends would count as a key as well.
    /// </summary>
    public bool IsGemBlockerKey() => ChipType is >= ChipType.BlueGemBlocker and <= ChipType.GreenGemBlocker;
    public bool IsGlowingChip() => ChipType is ChipType.Amphora or ChipType.Bomb;
    public bool IsBorder() => BorderObjects.Count > 0;
    public bool IsEdge() => BorderObjects.Count > 0;
    public bool IsCellGeometry() => CellObject != null;
    public bool IsBlocker() => TileType is TileType.TT_Crate or TileType.TT_Dirt or TileType.TT_TopDirt or TileType.TT_GemBlocker or TileType.TT_IronBars;
    public bool IsCrate() => TileType == TileType.TT_Crate;
    public bool IsIronBars() => TileType == TileType.TT_IronBars;

    /// <summary>
    /// Tells whether the cell can hold a chip, not whether it has one now. The tile test is an
    /// inclusive range over the declared order of TileType, so reordering that enum changes the
    /// answer.
    /// </summary>
    public bool WillHaveChip() =>
        Enabled && !Locked && Chain <= 0 && Ice <= 0
        && (TileType is >= TileType.TT_Normal_1 and <= TileType.TT_Sand || TileType == TileType.TT_LevelTile);

    // ---- visual refresh ----

    private void MarkRedraw()
    {
        // Only raises a flag on the map; no drawing happens during the call.
        if (_map != null) _map.NeedsRedraw = true;
    }

    /// <summary>
    /// Takes the field by reference so that it is emptied together with the piece, which Destroy
    /// detaches from its parent. An empty field is accepted.
    /// </summary>
    private static void DestroyVisual(ref BoardVisual? v)
    {
        v?.Destroy();
        v = null;
    }

    /// <summary>
    /// Rebuilds the chip piece from ChipType. Only values 1 to 998 get one, so a higher value still
    /// counts for IsChip but shows nothing. Attributes are reset even when no chip is built, so any
    /// that must apply to the new chip have to be set after this call.
    /// </summary>
    public void UpdateChipObject()
    {
        DestroyVisual(ref ChipObject);
        if ((int)ChipType >= 1 && (int)ChipType <= 998)
        {
            ChipObject = _prefabs.InstantiateChipObject(ChipType, Root);
            ChipObject.LocalScale = FlippedScale;
            ChipObject.Active = Visible;
            ContainedChip = true;
            // The outline is made a child of the chip piece, so it moves and goes with the chip.
            if (ChipType == ChipType.OrangeGemBlocker && LevelNumber == 12)
                _prefabs.InstantiateBoardEffect("BaseTile_2_outline", ChipObject);
        }
        ChipAttributes.Reset();
    }

    /// <summary>
    /// Shorter than BoardVisual.DefaultFadeOutSeconds, which is 0.3.
    /// </summary>
    public const float ClearedTileFadeSeconds = 0.2f;

    public void UpdateTileObject()
    {
        // The "or" belongs to the type pattern, so the null test covers both tile types. Other
        // types keep their piece.
        if (TileObject != null && TileType is TileType.TT_Normal_1 or TileType.TT_Normal_2)
        {
            TileObject.FadingOut = true;
            TileObject.FadeOutSeconds = ClearedTileFadeSeconds;
            TileObject.Destroy();
            TileObject = null;
            MarkRedraw();
        }
    }

    /// <summary>A short effect on the cell from the board's animations, when the content has it.</summary>
    public void PlayDestroyAnimation(string name)
    {
        if (!_prefabs.HasTemplate(name)) return;
        var fx = _prefabs.InstantiateBoardEffect(name, Root);
        fx.DestroyAfter = 1.5f;
        MarkRedraw();
    }

    /// <summary>
    /// Expects Ice to hold the new level already. Going from 2 to 1 with effects plays "ice_crack"
    /// and builds the level 1 piece; going from 1 to 0 plays "ice_break" and leaves the slot empty.
    /// </summary>
    public void UpdateIceObject(bool playEffect)
    {
        if (playEffect)
        {
            var fx = _prefabs.InstantiateBoardEffect("ice_destroy_anim", Root);
            fx.DestroyAfter = 5f;
            // Has to run before the old piece is destroyed, since that piece is the evidence that
            // there was ice to break.
            if (Ice == 0 && BlockerObject != null) BoardSounds.Play("ice_break");
        }
        DestroyVisual(ref BlockerObject);
        if (Ice >= 1)
        {
            if (playEffect) BoardSounds.Play("ice_crack");
            BlockerObject = _prefabs.InstantiateIceObject(Ice, Root);
            BlockerObject.Active = Visible;
        }
        MarkRedraw();
    }

    /// <summary>
    /// Expects Chain to hold the new level already. Effects, sound and statistics all depend on
    /// playEffect, so Load can rebuild the piece without counting anything.
    /// </summary>
    public void UpdateChainObject(MatchLevelData? level, bool playEffect)
    {
        if (playEffect)
        {
            var fx = _prefabs.InstantiateObjectWithName(Chain == 1
                ? "Prefabs/Match3/Board/Effects/Unlock_1_particle"
                : "Prefabs/Match3/Board/Effects/Unlock_2_particle", Root);
            fx.DestroyAfter = 5f;
            BoardSounds.Play("chain_break");
            if (level != null)
            {
                // Counts once per call, so a chain taken off in two steps adds two. A cell whose
                // AreaIndex has no entry in AreaData still counts for the level and the quest.
                level.BadgeStatistic.ClearedChains++;
                if (level.AreaData.TryGetValue(AreaIndex, out var area)) area.BadgeStatistic.ClearedChains++;
                level.AddQuestProgress(QuestsSO.QuestRequirement.DestroyLocks, 1);
            }
        }
        DestroyVisual(ref BlockerObject);
        if (Chain >= 1)
        {
            BlockerObject = _prefabs.InstantiateChainObject(Chain, Root);
            BlockerObject.Active = Visible;
        }
        MarkRedraw();
    }

    /// <summary>
    /// Rebuilds the hidden item's pieces; with HiddenItem at None it only removes them. The picture
    /// hangs under the border piece, so holding the border in ItemInRockObject is enough to remove
    /// both.
    /// </summary>
    public void UpdateItemInRock()
    {
        DestroyVisual(ref ItemInRockObject);
        if (HiddenItem != GameData.ItemType.None)
        {
            var top = new BoardVisual("topBorder") { SpriteName = _prefabs.GetSprite("top_item_in_rock"), SortingOrder = 1 };
            Root.AddChild(top);
            var pic = new BoardVisual("Item:" + HiddenItem)
            {
                SpriteName = _prefabs.GetSprite(HiddenItem.ToString()),
                SortingLayer = Consts.SORTING_BLOCKERS,
                LocalScale = new Vector3(0.55f, 0.55f, 0.55f),
            };
            top.AddChild(pic);
            ItemInRockObject = top;
            // Puts the tile, the picture and the rune borders on the super-map layer together, so
            // the overview map shows them as one.
            if (CellType == CellType.CT_ItemInRock && TileObject != null)
            {
                TileObject.Layer = Consts.SUPER_MAP_LAYER;
                pic.Layer = Consts.SUPER_MAP_LAYER;
                if (RuneBordersObjects != null) foreach (var b in RuneBordersObjects) b.Layer = Consts.SUPER_MAP_LAYER;
            }
            top.Active = Visible;
        }
        MarkRedraw();
    }

    public void UpdateVisible(bool animated)
    {
        Apply(ChipObject, animated);
        Apply(BaseTileObject, animated);
        Apply(TileObject, animated);
        // A secret cave entrance keeps its own geometry state here, and cells with obstacle art
        // switch theirs without a fade.
        if (CellType != CellType.CT_SecretCaveEntrance) Apply(CellObject, animated && !ContainsObstacleArt);
        Apply(BlockerObject, animated);
        Apply(ItemInRockObject, animated);
        Apply(ChestObject, animated);
        foreach (var b in BorderObjects) Apply(b, animated);
        foreach (var b in BorderEmbellishmentObjects) Apply(b, animated);
        if (RuneBordersObjects != null) foreach (var b in RuneBordersObjects) Apply(b, animated);
    }

    private void Apply(BoardVisual? v, bool animated)
    {
        if (v == null) return;
        // A piece already at zero opacity is not given a new fade, so repeated animated calls do
        // not restart one that has yet to begin.
        if (animated && v.Opacity > 0f)
        {
            v.Opacity = 0f;
            v.FadeInSeconds = 0.7f;
        }
        v.Active = Visible;
    }

    public void PlayExplodeEffect()
    {
        var fx = _prefabs.InstantiateBoardEffect("ChipExplosion_3", Root);
        fx.DestroyAfter = 0.6f;
    }

    public void Shine() => _shine?.Shine();

    public void InitShineDelay(FieldAreaData area)
    {
        // The delay grows with the steps right and down from the area's top-left corner, so cells
        // on one diagonal shine together. Three right and six down gives 9 / 15 = 0.6.
        if (_shine != null)
            _shine.Delay = (BoardPos.x - area.BoundRectTL.x + BoardPos.y - area.BoundRectTL.y) / 15f;
    }

    /// <summary>Tints a drawn piece by area, cycling through the four base colours.</summary>
    public void SetRendererColor(BoardVisual? obj, int areaIndex)
    {
        if (obj == null) return;
        // The index runs up and back down instead of jumping from last to first: areas 0 to 6 get
        // colours 0, 1, 2, 3, 2, 1, 0. An unset area of -1 gets colour 1.
        var i = (int)Oscillate(areaIndex, 0, _baseTileColors.Count - 1);
        obj.Tint = _baseTileColors[Math.Clamp(i, 0, _baseTileColors.Count - 1)];
    }

    /// <summary>
    /// Triangle wave that returns min at input 0, max one range later, and min again after two.
    /// With min 0 and max 3, input 4 gives m = 7 % 6 = 1 and a result of |1 - 3| = 2.
    /// </summary>
    public static float Oscillate(float input, float min, float max)
    {
        var range = max - min;
        if (range <= 0f) return min;
        var m = (input + range) % (2f * range);
        // The remainder keeps the sign of the input in C#, so negative values are shifted back
        // into the wave's period.
        if (m < 0f) m += 2f * range;
        return min + MathF.Abs(m - range);
    }

    // ---- chip movement ----

    public void SwapChip(Cell other)
    {
        (ChipType, other.ChipType) = (other.ChipType, ChipType);
        // Both references are taken before either field is overwritten. AddChild also takes a
        // piece out of its former parent's list, so each chip ends up under just one cell.
        var mine = ChipObject;
        var theirs = other.ChipObject;
        if (mine != null) other.Root.AddChild(mine);
        if (theirs != null) Root.AddChild(theirs);
        ChipObject = theirs;
        other.ChipObject = mine;
        CellAttributes.SwapContents(ChipAttributes, other.ChipAttributes);
        // Positions are relative to the parent, so clearing them seats each chip on its new cell.
        // A caller that wants a visible slide has to set an offset afterwards.
        if (ChipObject != null) ChipObject.LocalPosition = default;
        if (other.ChipObject != null) other.ChipObject.LocalPosition = default;
    }

    // ---- saving ----

    public void Save(CellSaveData data)
    {
        // Drawn pieces are left out, as are passing states such as Highlighted and the running
        // actions.
        data.Visible = Visible;
        data.CellType = CellType;
        data.Obstacleid = Obstacleid;
        data.AreaIndex = AreaIndex;
        data.ChipType = ChipType;
        data.Chain = Chain;
        data.Ice = Ice;
        data.TileType = TileType;
        data.HiddenItem = HiddenItem;
        data.ContainsUnderBlockerTile = ContainsUnderBlockerTile;
        data.UnderBlockerTileType = UnderBlockerTileType;
        data.Locked = Locked;
        data.Enabled = Enabled;
        data.ContainsObstacleArt = ContainsObstacleArt;
        data.BoardPos = BoardPos;
    }

    /// <summary>Restores the cell from its record and brings its pieces in line; true when a rune tile was found broken.</summary>
    public bool Load(CellSaveData data)
    {
        // Taken before the record overwrites the fields, because the steps below decide what to
        // rebuild by comparing old with new.
        var oldIce = Ice;
        var oldTile = TileType;
        var oldChain = Chain;
        var oldType = CellType;

        if (oldType is CellType.CT_Fog or CellType.CT_IronBars or CellType.CT_SpiderWeb && data.CellType != oldType)
            DestroyVisual(ref BlockerObject);

        Visible = data.Visible;
        CellType = data.CellType;
        Obstacleid = data.Obstacleid;
        AreaIndex = data.AreaIndex;
        ChipType = data.ChipType;
        Chain = data.Chain;
        Ice = data.Ice;
        TileType = data.TileType;
        HiddenItem = data.HiddenItem;
        ContainsUnderBlockerTile = data.ContainsUnderBlockerTile;
        UnderBlockerTileType = data.UnderBlockerTileType;
        Locked = data.Locked;
        Enabled = data.Enabled;
        ContainsObstacleArt = data.ContainsObstacleArt;

        // The rebuild methods read the fields, so they can only run once the whole record has been
        // copied.
        UpdateChipObject();
        UpdateTileObject();
        if (CellType == CellType.CT_Normal && ItemInRockObject != null) DestroyVisual(ref ItemInRockObject);
        // Depends on the ice the cell had before loading: with 3 before and 1 in the record, the
        // piece is replaced by the level 1 piece, without effects or sound.
        if (oldIce != 0) UpdateIceObject(false);
        if (oldChain >= 1) UpdateChainObject(null, false);

        var runeBroken = false;
        // A rock tile that comes back as TT_Normal_2 was broken before the save, so its rune
        // borders go and the caller is told through the return value.
        if (oldTile == TileType.TT_ItemRock && TileType == TileType.TT_Normal_2)
        {
            if (RuneBordersObjects != null) foreach (var b in RuneBordersObjects) b.Destroy();
            RuneBordersObjects = null;
            runeBroken = true;
        }
        if (oldType == CellType.CT_GemBlocker && CellType != CellType.CT_GemBlocker) DestroyVisual(ref BlockerObject);
        if (CellType == CellType.CT_ItemInRock) UpdateItemInRock();
        else if (TileType == TileType.TT_ItemRock && TileObject != null)
        {
            TileObject.Layer = Consts.SUPER_MAP_LAYER;
            if (RuneBordersObjects != null) foreach (var b in RuneBordersObjects) b.Layer = Consts.SUPER_MAP_LAYER;
        }
        if (oldType == CellType.CT_Crate && CellType != CellType.CT_Crate) DestroyVisual(ref BlockerObject);
        // Pieces built above already took their Active state from Visible; this call switches on
        // the older ones that were kept.
        if (Visible) UpdateVisible(false);
        return runeBroken;
    }

    // ---- per-frame animation ----

    /// <summary>Steps the chip's shake and places the chip by it.</summary>
    public void UpdateAnimations(float dt)
    {
        if (ChipTremble == null) return;
        ChipTremble.Update(dt);
        // While a shake runs, this replaces any other local position given to the chip.
        if (ChipObject != null) ChipObject.LocalPosition = new Vector3(ChipTremble.Offset.x, ChipTremble.Offset.y, 0f);
        if (ChipTremble.IsDone())
        {
            // Returns the chip to the cell's centre, so it does not stay at the last shake offset.
            if (ChipObject != null) ChipObject.LocalPosition = default;
            ChipTremble = null;
        }
    }

    /// <summary>Switches the chip's idle animations with the player's animation option.</summary>
    public void UpdateAnimationShowing(bool state) => ChipAnimation?.UpdateAnimationsState(state);

    /// <summary>The idle animation controller of the current chip, when its template has one.</summary>
    public ChipAnimationController? ChipAnimation { get; set; }

    public void UnInit()
    {
        // Nothing runs on a cell's pieces here; the presentation cancels its own tweens when pieces go.
    }
}

/// <summary>The saved record of one cell.</summary>
[Serializable]
public sealed class CellSaveData
{
    /// <summary>
    /// A new field that must survive saving has to be added here and in both Cell.Save and
    /// Cell.Load.
    /// </summary>
    public bool Visible;
    public CellType CellType;
    public int Obstacleid;
    public int AreaIndex;
    public ChipType ChipType;
    public int Chain;
    public int Ice;
    public TileType TileType;
    public GameData.ItemType HiddenItem;
    public bool ContainsUnderBlockerTile;
    public TileType UnderBlockerTileType;
    public bool Locked;
    public bool Enabled;
    public bool ContainsObstacleArt;
    /// <summary>
    /// Written by Save but not applied by Load, so the caller must pair each record with the cell
    /// at this position.
    /// </summary>
    public BoardPos BoardPos;
}
