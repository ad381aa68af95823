/*
 * Clears one cell's tile and blocker in two stages. Start deals with the tile: it counts it, plays
 * its sound and animation, drops the blocker picture, raises the tile event and completes at once.
 * End deals with the cell type: it counts a crate or bars, turns a crate, bars or gem blocker cell
 * into a normal one and puts any tile stored under the blocker in place. Start saves the old tile
 * type for End, which needs it for the statistic refresh and the board value, so End must come
 * after Start.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Board.Actions.Play;

/// <summary>Destroys what lies under or around a chip: floor, level tile, crate, dirt, rune tile, gem blocker, bars.</summary>
public sealed class GetTileAction : QAction
{
    private readonly MatchBoard _board;
    /// <summary>
    /// Set to null as the last step of End, so a repeated End returns early and counts nothing
    /// twice.
    /// </summary>
    private Cell? _cell;
    /// <summary>
    /// Keeps TT_None when Start finds only plain floor; the event and the final board value then
    /// carry that.
    /// </summary>
    private TileType _cellPrevTileType = TileType.TT_None;
    public bool isGoldCollected;

    public const float BlockerFadeSeconds = 0.5f, GemBlockerFadeSeconds = 0.1f;

    public GetTileAction(MatchBoard board, Cell tc) { _board = board; _cell = tc; BoardArea = tc.AreaIndex; }

    private static string? SoundOf(TileType t) => t switch
    {
        TileType.TT_Ground => "dirt_destroy",
        TileType.TT_Grass => "grass_destroy",
        TileType.TT_Sand => "sand_destroy",
        TileType.TT_Crate => "crate_destroy",
        TileType.TT_Dirt or TileType.TT_TopDirt => "dirt_blocker_cleared",
        TileType.TT_LevelTile => "goal_tile_remove",
        TileType.TT_ItemRock => "rune_rock_destroy",
        _ => null,
    };

    /// <summary>
    /// Gem blockers share the rune rock's animation and iron bars share the grass one; null means
    /// the tile goes without an animation.
    /// </summary>
    public static string? AnimationOf(TileType t) => t switch
    {
        TileType.TT_Ground => "tile2_destroy_anim",
        TileType.TT_Grass => "tile3_destroy_anim",
        TileType.TT_Sand => "tile4_destroy_anim",
        TileType.TT_Crate => "tile5_destroy_anim",
        TileType.TT_Dirt => "tile6_destroy_anim",
        TileType.TT_TopDirt => "tile7_destroy_anim",
        TileType.TT_LevelTile => "tile8_destroy_anim",
        TileType.TT_ItemRock or TileType.TT_GemBlocker => "itemsinrock_destroy_anim",
        TileType.TT_IronBars => "grass_destroy_anim",
        _ => null,
    };

    public override void Start()
    {
        var cell = _cell!;
        var level = _board.MatchBoardData;
        // Relies on the enum's order: types up to TT_Normal_2 are treated as having nothing to
        // destroy, and only the event is raised for them.
        if (cell.TileType > TileType.TT_Normal_2)
        {
            // A cell whose area is not in the table still counts in the level's totals; only the
            // area's own are skipped.
            level.AreaData.TryGetValue(cell.AreaIndex, out var areaData);
            var a = areaData?.BadgeStatistic;
            var l = level.BadgeStatistic;
            switch (cell.TileType)
            {
                case TileType.TT_Ground or TileType.TT_Grass or TileType.TT_Sand:
                    l.GroundTilesCollected++;
                    if (a != null) a.GroundTilesCollected++;
                    break;
                case TileType.TT_LevelTile:
                    l.ClearedLevelTiles++;
                    if (a != null)
                    {
                        a.ClearedLevelTiles++;
                        // The flag is only raised here; End acts on it and lowers it. While tiles
                        // remain, the refresh comes near the finish: with 10 in total, the seventh
                        // cleared leaves 3 and refreshes, the sixth leaves 4 and does not.
                        if (!a.ContainsLevelTile()) a.TriggeredLevelTilesCleared = true;
                        else if (a.TotalLevelTiles - a.ClearedLevelTiles <= 3) _board.UpdateBoardStatistic(true);
                    }
                    isGoldCollected = true;
                    break;
            }
            var sound = SoundOf(cell.TileType);
            if (sound != null) BoardSounds.Play(sound);
            // A crate whose picture is already gone has shown its breaking.
            var crateShown = cell.CellType == CellType.CT_Crate && cell.BlockerObject == null;
            // A chained or iced cell keeps its blocker picture. The fade settings go in before
            // Destroy is called.
            if (cell.BlockerObject != null && !cell.IsChain() && !cell.IsIce())
            {
                var gemBlocker = cell.CellType == CellType.CT_GemBlocker;
                cell.BlockerObject.FadingOut = true;
                cell.BlockerObject.FadeOutSeconds = gemBlocker ? GemBlockerFadeSeconds : BlockerFadeSeconds;
                cell.BlockerObject.Destroy();
                cell.BlockerObject = null;
                // Dirt has its sound from the tile's row above; a gem blocker's cover sounds like dirt going.
                if (cell.TileType == TileType.TT_GemBlocker) BoardSounds.Play("dirt_blocker_cleared");
                // The type pattern binds tighter than the &&, so level 2 is required for each of
                // the three tile types.
                if (cell.TileType is TileType.TT_Dirt or TileType.TT_TopDirt or TileType.TT_GemBlocker && _board.Profile.CurrentLevelNumber == 2)
                    _board.Profile.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0002_010_remove_dirt, false, false);
                if (cell.TileType == TileType.TT_Crate) level.AddQuestProgress(QuestsSO.QuestRequirement.Destroy_X_Crates, 1);
            }
            if (!crateShown && AnimationOf(cell.TileType) is { } anim) cell.PlayDestroyAnimation(anim);
            // Must be saved before the type is overwritten just below.
            _cellPrevTileType = cell.TileType;
            // With a tile stored under the blocker the old type stays for now; End swaps in the
            // stored one when it frees the cell.
            if (!cell.ContainsUnderBlockerTile)
            {
                cell.TileType = TileType.TT_Normal_2;
                cell.UpdateTileObject();
            }
        }
        var e = new EventData("GetTileAction");
        e.Data["tileType"] = _cellPrevTileType;
        EventManager.CallOnTileTriggered(e);
        SetComplete();
    }

    // No other crate left in the cell's row of the active rectangle.
    private bool IsLastCrateOfItsRow(Cell cell)
    {
        var r = _board.ActiveRect;
        // xMax is exclusive: a rectangle from 0 to 7 checks columns 0 to 6. The cell itself is
        // skipped because it is still a crate when End asks.
        for (var x = (int)r.xMin; x < r.xMax; x++)
            if (x != cell.BoardPos.x && _board.GetCell(x, cell.BoardPos.y) is { CellType: CellType.CT_Crate }) return false;
        return true;
    }

    public override void End()
    {
        var cell = _cell;
        if (cell == null) return;
        var level = _board.MatchBoardData;
        level.AreaData.TryGetValue(cell.AreaIndex, out var areaData);
        var a = areaData?.BadgeStatistic;
        var l = level.BadgeStatistic;
        var freed = false;
        // Goes by the cell type, which Start leaves alone, so a blocker is still recognised after
        // its tile has become normal.
        switch (cell.CellType)
        {
            case CellType.CT_Crate:
                // In a cave the crates are its rows of rock: a row counts once its last crate is gone.
                if (level.ActiveAreaData?.BoardType == BoardType.Cave)
                {
                    if (IsLastCrateOfItsRow(cell)) level.AddQuestProgress(QuestsSO.QuestRequirement.ClearCaveRows, 1);
                }
                else
                {
                    l.ClearedCratesAndDirt++;
                    if (a != null) a.ClearedCratesAndDirt++;
                }
                level.AddQuestProgress(QuestsSO.QuestRequirement.DestroyCratesDirt, 1);
                DailyQuestManager.OnDailyQuestEvent(_board.Profile, DailyQuestType.Destroy_X_Crates, 1);
                freed = true;
                break;
            case CellType.CT_IronBars:
                l.ClearedIronBars++;
                if (a != null) a.ClearedIronBars++;
                if (_board.Profile.CurrentLevelNumber == 14) _board.Profile.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0014_020_grid_explode, false, false);
                freed = true;
                break;
            case CellType.CT_GemBlocker:
                freed = true;
                break;
        }
        if (freed)
        {
            cell.CellType = CellType.CT_Normal;
            cell.Enabled = true;
            // Only the Reserved placeholder is dropped; a real chip in the cell stays.
            if (cell.ChipType == ChipType.Reserved) cell.ChipType = ChipType.None;
            // Moves the stored tile up and empties the store, so the next hit on this cell
            // destroys the uncovered tile.
            if (cell.ContainsUnderBlockerTile)
            {
                cell.TileType = cell.UnderBlockerTileType;
                cell.UnderBlockerTileType = TileType.TT_None;
                cell.ContainsUnderBlockerTile = false;
            }
            else cell.TileType = TileType.TT_Normal_2;
            cell.BlockerObject = null;
            cell.UpdateTileObject();
        }
        if (areaData != null)
        {
            _board.CheckBadge(a!, false);
            if (a!.TriggeredLevelTilesCleared)
            {
                // Lowered before the refresh, so one clearing of the area is announced once.
                a.TriggeredLevelTilesCleared = false;
                _board.UpdateBoardStatistic(_cellPrevTileType == TileType.TT_LevelTile);
            }
        }
        // Reports the tile now in place together with the destroyed one, so it has to follow the
        // freeing above.
        _board.SetBoardValue(BoardValueType.BVT_TileGet, (int)cell.TileType, (float)(int)_cellPrevTileType, cell.BoardPos);
        _cell = null;
    }
}
