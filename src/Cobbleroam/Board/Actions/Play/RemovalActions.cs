/*
 * Clears chips, tiles and whole lines, and turns a player's long run into a special chip. A line
 * blast schedules a hit for each cell it reaches; a hit sets off a glowing chip, or else starts a
 * chip removal and, on an uncovered cell, a tile removal as parallel board actions. Chip removals
 * lock cells in Start and release them in End, leaving alone a lock held by a fall. The chip
 * removal and the fly-together call Motion.Begin in Start and Motion.Finish in End. Quest counts
 * read a chip's kind, so they must run before it is wiped.
 */
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Rewards;

namespace Cobbleroam.Board.Actions.Play;

/// <summary>Removes the chips of matched or hit cells; iced, chained, gem and fog cells keep theirs.</summary>
public sealed class GetCellAction : QAction
{
    private float _time;
    private float _endTime = 0.01f;
    private readonly List<Cell> _cells = new();
    /// <summary>
    /// When false, End skips its own refresh request; Motion.Finish may still schedule one.
    /// </summary>
    private bool _couldRefresh = true;
    private readonly MatchBoard _board;
    private readonly bool _showEffect;
    /// <summary>
    /// Chained cells lose a link but no chip; they are kept apart so that End can unlock them.
    /// </summary>
    private readonly List<Cell> _lockedCells = new();
    private readonly QActionWorker _worker = new();

    public GetCellAction(MatchBoard board, Cell cell, bool showEffect)
    {
        _board = board; _showEffect = showEffect;
        _cells.Add(cell);
        BoardArea = cell.AreaIndex;
        // The attribute is read here because Start resets it. A chip hit by a line blast carries
        // it and so stays locked for 0.3 seconds instead of 0.01.
        if (!cell.IsGem() && !cell.IsIce() && !cell.IsChain() && cell.ChipAttributes.ContainsAttr(CellAttribute.CA_SpecialChecked))
            _endTime = 0.3f;
    }

    public GetCellAction(MatchBoard board, List<Cell> aCell, bool showEffect)
    {
        _board = board; _showEffect = showEffect;
        // Copied, so taking covered cells out in Start leaves the caller's list alone.
        _cells.AddRange(aCell);
        BoardArea = aCell.Count > 0 ? aCell[0].AreaIndex : 0;
    }

    public void SetDuration(float duration) => _endTime = duration;
    public void SetCouldRefresh(bool refresh) => _couldRefresh = refresh;

    public override void Start()
    {
        // Loops over a snapshot because covered cells are taken out of the list on the way. What
        // is left afterwards are the cells that lose their chips.
        foreach (var c in _cells.ToArray())
        {
            _board.JustSwapedCells.Remove(c);
            c.ChipAttributes.Reset();
            if (c.IsIce())
            {
                // Ice goes here only when marked for a bomb, and then completely; unmarked ice
                // stays as it is. The chip is kept either way.
                if (c.RemoveIceWithBomb)
                {
                    c.Ice = 0;
                    c.RemoveIceWithBomb = false;
                    c.DestroyedWithBombOrPowerup = false;
                    c.UpdateIceObject(true);
                }
                _cells.Remove(c);
                continue;
            }
            if (c.IsChain() && !c.Locked)
            {
                // One link per hit: a chain of 2 needs two removals before the chip itself can go.
                c.Chain--;
                c.UpdateChainObject(_board.MatchBoardData, true);
                EventManager.CallOnUpdateGameBoardStatistic();
                _cells.Remove(c);
                c.DestroyedWithBombOrPowerup = false;
                _lockedCells.Add(c);
                c.Locked = true;
                continue;
            }
            if (c.IsGem() || c.CellType is CellType.CT_Fog or CellType.CT_SpiderWeb)
            {
                _cells.Remove(c);
                c.DestroyedWithBombOrPowerup = false;
            }
        }
        foreach (var c in _cells)
        {
            c.Locked = true;
            // Ends a landing squeeze so that it no longer moves or scales a chip about to vanish.
            if (c.FallingAction != null) { c.FallingAction.Break(); }
            if (c.IsChip())
            {
                // Reported while the cell still knows its chip type, and the effect below copies
                // the chip's picture for the same reason; RemoveChips wipes both.
                _board.SetBoardValue(BoardValueType.BVT_ChipGet, (int)c.ChipType, 0f, c.BoardPos);
                if (_showEffect) _board.AddParalelAction(new GetCellEffectAction(_board, c));
            }
        }
        _worker.AddParalelAction(new ExecuteAction(RemoveChips, 0f));
        Motion.Begin(_board);
    }

    private void RemoveChips()
    {
        foreach (var c in _cells)
        {
            // Must precede the reset of ChipType, which decides which quest gets the progress.
            QuestChips.Count(_board.MatchBoardData, c.ChipType, 1);
            // Counts each cell in the list, chip or not, while ChipsTaken counts only chips. New
            // chips work this number off as they arrive.
            _board.RemovedChipsCount++;
            if (c.IsChip()) _board.ChipsTaken++;
            c.ChipType = ChipType.None;
            c.UpdateChipObject();
        }
    }

    public override void Update(float dt)
    {
        _worker.UpdateActions(dt);
        _time += dt;
        if (_time / _endTime >= 1f) SetComplete();
    }

    public override void End()
    {
        // A chip may already be falling into the cell; its lock then belongs to the fall, which
        // releases it on landing.
        foreach (var c in _cells) { if (!c.FallingIntoThisCell) c.Locked = false; c.DestroyedWithBombOrPowerup = false; }
        foreach (var c in _lockedCells) { if (!c.FallingIntoThisCell) c.Locked = false; c.DestroyedWithBombOrPowerup = false; }
        if (_couldRefresh) _board.SetMustRefresh(BoardArea, RefreshType.RT_Normal);
        _cells.Clear();
        Motion.Finish(_board);
        var area = _board.MatchBoardData.ActiveAreaData;
        if (area != null)
        {
            _board.CheckBadge(area.BadgeStatistic, false);
            // The flag is lowered before the refresh, so a badge is announced once.
            if (area.BadgeStatistic.TriggeredBadge)
            {
                area.BadgeStatistic.TriggeredBadge = false;
                _board.UpdateBoardStatistic(false);
            }
        }
    }
}

/// <summary>Chip kinds that quests count when they are cleared.</summary>
public static class QuestChips
{
    public static void Count(MatchLevelData level, ChipType kind, int amount)
    {
        // Levels without this check count nothing.
        if (!level.CheckClearedChips) return;
        // Chip and requirement names often differ (BluePotion counts for Clear_X_RedPotion), so
        // the table decides. Kinds not listed map to null and add nothing.
        QuestsSO.QuestRequirement? r = kind switch
        {
            ChipType.Food => QuestsSO.QuestRequirement.Clear_X_Candle,
            ChipType.Stone => QuestsSO.QuestRequirement.Clear_X_CrystalBall,
            ChipType.BluePotion => QuestsSO.QuestRequirement.Clear_X_RedPotion,
            ChipType.Shield => QuestsSO.QuestRequirement.Clear_X_BrownOwl,
            ChipType.Helmet => QuestsSO.QuestRequirement.Clear_X_GoldenHelmet,
            ChipType.Morningstar => QuestsSO.QuestRequirement.Clear_X_Morningstar,
            ChipType.WhiteOwl => QuestsSO.QuestRequirement.Clear_X_WhiteOwl,
            ChipType.GreenBottle => QuestsSO.QuestRequirement.Clear_X_GreenPotion,
            _ => null,
        };
        if (r.HasValue) level.AddQuestProgress(r.Value, amount);
    }
}

/// <summary>A copy of a removed chip that grows and fades out.</summary>
public sealed class GetCellEffectAction : QAction
{
    private float _time;
    private const float EndTime = 0.3f;
    private readonly BoardVisual? _fakeChip;
    private readonly int flippedScale;

    public GetCellEffectAction(MatchBoard board, Cell cell)
    {
        BoardArea = cell.AreaIndex;
        flippedScale = cell.FlippedScale.x < 0f ? -1 : 1;
        // The copy is made at construction, while the cell still holds its chip. Without one the
        // action simply runs out its time.
        if (cell.IsChip() && cell.ChipType != ChipType.AvailableForPlacement)
        {
            _fakeChip = new BoardVisual("ChipFade") { TemplateName = MatchPrefabsCache.ChipTemplateName(cell.ChipType), SortingLayer = "Chips" };
            _fakeChip.SpriteName = cell.ChipObject?.SpriteName;
            _fakeChip.AtlasName = cell.ChipObject?.AtlasName;
            cell.AddChild(_fakeChip);
        }
    }

    public override void Start()
    {
        // The x sign repeats the cell's mirroring, so the copy matches the chip in a flipped
        // level.
        if (_fakeChip != null) _fakeChip.LocalScale = new Vector3(flippedScale, 1f, 1f);
    }

    public override void Update(float dt)
    {
        _time += dt;
        var p = Math.Min(1f, _time / EndTime);
        if (_fakeChip != null)
        {
            _fakeChip.Opacity = 1f - p;
            // Halfway through, the copy is at 1.2 times its size and half transparent.
            var s = 1f + 0.4f * p;
            _fakeChip.LocalScale = new Vector3(s * flippedScale, s, 1f);
        }
        // Slightly later than EndTime, when p has been capped at 1 and the copy is fully
        // transparent.
        if (_time >= 1.01f * EndTime) SetComplete();
    }

    public override void End() => _fakeChip?.Destroy();
}

/// <summary>Destroys what lies under or around a chip: floor, level tile, crate, dirt, rune tile, gem blocker, bars.</summary>
public sealed class GetTileAction : QAction
{
    private readonly MatchBoard _board;
    /// <summary>
    /// Emptied at the close of End, which makes a second End do nothing.
    /// </summary>
    private Cell? _cell;
    /// <summary>
    /// Saved by Start for End; TT_None means that no tile was destroyed.
    /// </summary>
    private TileType _cellPrevTileType = TileType.TT_None;
    public bool isGoldCollected;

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
    /// Null means no animation. Rune rocks and gem blockers share one, and iron bars use the grass
    /// one.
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
        // Depends on the enum's order: types up to TT_Normal_2 have nothing to destroy and only
        // raise the event.
        if (cell.TileType > TileType.TT_Normal_2)
        {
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
                        // Clearing the last level tile raises a flag for End. Before that, a
                        // refresh comes only when few are left: with 12 in total, it starts at the
                        // ninth cleared (12 - 9 = 3).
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
            // Chained and iced cells keep their picture, and a crate without one adds no progress
            // to this quest.
            if (cell.BlockerObject != null && !cell.IsChain() && !cell.IsIce())
            {
                cell.BlockerObject.FadingOut = true;
                cell.BlockerObject.Destroy();
                cell.BlockerObject = null;
                if (cell.TileType == TileType.TT_Crate) level.AddQuestProgress(QuestsSO.QuestRequirement.Destroy_X_Crates, 1);
            }
            if (!crateShown && AnimationOf(cell.TileType) is { } anim) cell.PlayDestroyAnimation(anim);
            // Has to come before the type is overwritten; End and the event both report it.
            _cellPrevTileType = cell.TileType;
            // A tile stored under the blocker is put in place by End, so the type is left alone
            // here.
            if (!cell.ContainsUnderBlockerTile)
            {
                cell.TileType = TileType.TT_Normal_2;
                cell.UpdateTileObject();
            }
        }
        // Raised even when nothing was destroyed, with TT_None as the tile type.
        var e = new EventData("GetTileAction");
        e.Data["tileType"] = _cellPrevTileType;
        EventManager.CallOnTileTriggered(e);
        SetComplete();
    }

    // No other crate left in the cell's row of the active rectangle.
    private bool IsLastCrateOfItsRow(Cell cell)
    {
        var r = _board.ActiveRect;
        // The right edge is exclusive. The cell itself still counts as a crate at this point, so
        // its own column is skipped.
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
        // Start changes the tile type but not the cell type, so the blocker can still be told
        // apart here.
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
            // Drops only the Reserved placeholder; a real chip stays in the freed cell.
            if (cell.ChipType == ChipType.Reserved) cell.ChipType = ChipType.None;
            if (cell.ContainsUnderBlockerTile)
            {
                // The stored tile moves up and the store is emptied, so a later hit finds the
                // uncovered tile.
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
                // Lowered first, so the same clearing is not announced again by the next tile.
                a.TriggeredLevelTilesCleared = false;
                _board.UpdateBoardStatistic(_cellPrevTileType == TileType.TT_LevelTile);
            }
        }
        // Sends the new tile type and the destroyed one, so it must stay after the freeing.
        _board.SetBoardValue(BoardValueType.BVT_TileGet, (int)cell.TileType, (float)(int)_cellPrevTileType, cell.BoardPos);
        _cell = null;
    }
}

/// <summary>A blast travelling outward both ways along a row or column at 20 cells a second.</summary>
public sealed class GetLineAction : QAction
{
    private readonly MatchBoard _board;
    private readonly Cell _startingCell;
    private readonly QActionWorker _worker = new();
    private readonly BlowLineType _lineType;
    private readonly bool _playPanSounds;

    public GetLineAction(MatchBoard board, Cell startingCell, BlowLineType lineType, bool playPanSounds)
    {
        _board = board; _startingCell = startingCell; _lineType = lineType; _playPanSounds = playPanSounds;
        BoardArea = startingCell.AreaIndex;
    }

    /// <summary>The pop of a blasted cell sounds from its side of the blast: a tenth per cell from the start.</summary>
    public static float PopPan(int cellsFromStart) => Math.Clamp(0.1f * cellsFromStart, -1f, 1f);

    /// <summary>
    /// Decides how far a blast travels: the first cell that fails ends that way. An empty cell
    /// passes only if a chip is on its way, it is a blocker, or its floor can be cleared. Rune
    /// rocks, gem blockers and spider webs stop the blast even so.
    /// </summary>
    public static bool CouldBlowCell(Cell? c)
    {
        if (c == null || c.IsBorder()) return false;
        if (!c.IsChip() && !c.WillHaveChip() && !c.IsBlocker()
            && c.TileType is not (TileType.TT_Ground or TileType.TT_Grass or TileType.TT_Sand or TileType.TT_LevelTile))
            return false;
        return c.CellType is not (CellType.CT_ItemInRock or CellType.CT_GemBlocker or CellType.CT_SpiderWeb);
    }

    public override void Start()
    {
        // An unblowable starting cell is spared, but both ways are still tried from it.
        if (CouldBlowCell(_startingCell)) BlowChip(_startingCell);
        foreach (var sign in new[] { 1, -1 })
        {
            var reached = 0;
            // The reach is settled now, before any hit lands; the delays only spread the hits out.
            // The fifth cell is hit after 5 / 20 = 0.25 seconds.
            for (var i = 1; i <= 20; i++)
            {
                var p = _startingCell.BoardPos;
                var c = _lineType == BlowLineType.Horizontal ? _board.GetCell(p.x + sign * i, p.y) : _board.GetCell(p.x, p.y + sign * i);
                if (!CouldBlowCell(c)) break;
                var target = c!;
                reached = i;
                _worker.AddParalelAction(new ExecuteAction(() => BlowChip(target), i / 20f));
            }
            // With no cell reached the streak still covers half a cell, up to the edge of the
            // starting one.
            _startingCell.AddChild(Streak(_lineType, sign, StreakLength(reached)));
        }
    }

    /// <summary>The farthest a streak's spark flies (its template's fastest speed times its longest life), in world units.</summary>
    public const float StreakReach = 13f * 0.8f;

    /// <summary>How far a streak may fly: to the outer edge of the last cell the blast reaches that way.</summary>
    public static float StreakLength(int cellsReached) => (cellsReached + 0.5f) * MatchConsts.CELL_SIZE.x / 100f;

    /// <summary>
    /// One way's streak, squeezed along its line so that its sparks end where the blast ends rather than flying on
    /// over the board's edge and the panels beside it (the sparks themselves stay round).
    /// </summary>
    public static BoardVisual Streak(BlowLineType lineType, int sign, float length)
    {
        var fx = lineType == BlowLineType.Horizontal ? "ComboBlowH" : "ComboBlowV";
        // A length of 5.2 units against a reach of 10.4 gives 0.5. The upper limit keeps long
        // lines from stretching the streak, the lower one keeps the scale above zero.
        var f = Math.Clamp(length / StreakReach, 0.02f, 1f);
        return new BoardVisual(fx)
        {
            TemplateName = fx, DestroyAfter = 2f, LocalRotationZ = sign > 0 ? 0f : 180f,
            LocalScale = lineType == BlowLineType.Horizontal ? new Vector3(f, 1f, 1f) : new Vector3(1f, f, 1f),
        };
    }

    private void BlowChip(Cell cell)
    {
        // A glowing chip is handed to the board to blow up, and nothing else here applies to it.
        // Its just-swapped mark is removed first.
        if (cell.IsGlowingChip())
        {
            _board.JustSwapedCells.Remove(cell);
            _board.BlowSpecialChip(cell);
            return;
        }
        // Must be set before the removal is constructed, since the constructor reads it to choose
        // the longer lock.
        cell.ChipAttributes.AddAttr(CellAttribute.CA_SpecialChecked);
        // Read before the removal can strip the cover: a hit that breaks a chain or ice must not
        // also destroy the tile beneath.
        var chained = cell.IsChain(); var iced = cell.IsIce();
        var get = new GetCellAction(_board, cell, true);
        _board.AddParalelAction(get);
        get.AddAction(new ExecuteAction(() => _board.OnMatch(RefreshType.RT_None, BoardPos.Zero, new List<Cell> { cell }), 0f));
        _board.AddScorePoints(cell, MatchConsts.POINTS_FOR_BOMBAMPHORA_PER_PIECE, false);
        if (!chained && !iced && cell.TileType > TileType.TT_Normal_2 && cell.CellType != CellType.CT_Fog)
            _board.AddParalelAction(new GetTileAction(_board, cell));
        if (cell.IsGem()) _board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, cell.BoardPos);
        if (cell.IsGemBlockerKey()) _board.SetBoardValue(BoardValueType.BVT_CollectGemBlockerKey, 0, 0f, cell.BoardPos);
        if (_playPanSounds)
        {
            // Signed distance from the start: a cell three to the left gives -3 and a pan of -0.3,
            // and from ten cells on the pan stays at full. In a vertical blast the row distance
            // takes this role.
            var d = _lineType == BlowLineType.Horizontal
                ? cell.BoardPos.x - _startingCell.BoardPos.x
                : cell.BoardPos.y - _startingCell.BoardPos.y;
            BoardSounds.Play("piece_pop", PopPan(d));
        }
    }

    public override void Update(float dt)
    {
        _worker.UpdateActions(dt);
        // Ends once the last scheduled hit has run; if no cell was reached, that is the first
        // update.
        if (_worker.GetAAction().Count == 0) SetComplete();
    }
}

/// <summary>Three adjacent parallel line blasts (two bombs swapped together).</summary>
public sealed class GetTripleLineAction : QAction
{
    private readonly MatchBoard _board;
    private readonly Cell _startingCell;
    private readonly BlowLineType _lineType;

    public GetTripleLineAction(MatchBoard board, Cell startingCell, BlowLineType lineType)
    {
        _board = board; _startingCell = startingCell; _lineType = lineType;
        BoardArea = startingCell.AreaIndex;
    }

    public override void Start()
    {
        _board.AddParalelAction(new GetLineAction(_board, _startingCell, _lineType, true));
        // Steps across the line: a vertical blast in column 4 adds columns 3 and 5.
        var off = _lineType == BlowLineType.Horizontal ? new BoardPos(0, 1) : new BoardPos(1, 0);
        foreach (var p in new[] { _startingCell.BoardPos - off, _startingCell.BoardPos + off })
        {
            var c = _board.GetCell(p);
            // Each side line stands alone, so one off the board or on the border is left out.
            // Passing false keeps its pops silent.
            if (c != null && !c.IsBorder()) _board.AddParalelAction(new GetLineAction(_board, c, _lineType, false));
        }
    }

    public override void Update(float dt) => SetComplete();
}

/// <summary>The run of a player's move flying into the moved chip's cell, which becomes an Amphora or a Bomb.</summary>
public sealed class FlyCellToCenterAction : QAction
{
    private int _chainSize;
    private float _time;
    private const float EndTime = 0.8f;
    /// <summary>
    /// The caller's own list, not a copy: Start takes covered cells out of it and End empties it.
    /// </summary>
    private readonly List<Cell> _cells;
    private readonly MatchBoard _board;
    private Cell? _centerMatchCell;
    private readonly List<BoardVisual> _flyingNodes = new();
    private readonly List<Vector3> _flyFrom = new(), _flyTo = new();
    /// <summary>
    /// Makes the early release in Update happen once, so it cannot undo a lock that another action
    /// takes on those cells later.
    /// </summary>
    private bool _cellsUnlocked;
    private readonly bool _isFirstMatch;
    private readonly bool _isFlipped;

    public FlyCellToCenterAction(MatchBoard board, List<Cell> aCells, bool firstMatch)
    {
        _board = board; _cells = aCells; _isFirstMatch = firstMatch;
        _isFlipped = board.Profile.FlippedLevel;
        BoardArea = aCells.Count > 0 ? aCells[0].AreaIndex : 0;
    }

    public Cell? CenterCell => _centerMatchCell;

    public override void Start()
    {
        // The piece forms in the first cell of the run that was just swapped. It is looked up
        // before the loop below, which removes those marks.
        foreach (var c in _cells)
            if (_board.JustSwapedCells.Contains(c)) { _centerMatchCell = c; break; }
        // Taken before covered cells drop out, so a run of four with one doubly chained chip still
        // makes an Amphora.
        _chainSize = _cells.Count;
        foreach (var c in _cells.ToArray())
        {
            if (c.IsChain() || c.IsIce())
            {
                if (c.IsChain()) { c.Chain--; c.UpdateChainObject(_board.MatchBoardData, true); }
                else { c.Ice--; c.UpdateIceObject(true); }
                _board.SetBoardValue(BoardValueType.BVT_CheckCrate, (int)c.ChipType, 0f, c.BoardPos);
                // A cell still covered after this hit keeps its chip and leaves the run; one whose
                // cover is now gone takes part in the flight.
                if (c.Chain > 0 || c.Ice >= 1) _cells.Remove(c);
            }
            _board.JustSwapedCells.Remove(c);
        }
        if (_centerMatchCell == null)
        {
            // No cell of the run was moved by the player: nothing flies, and End creates no piece.
            SetComplete();
        }
        else
        {
            var center = _centerMatchCell;
            _board.OnMatch(RefreshType.RT_Humman, _isFirstMatch ? BoardPos.Zero : center.BoardPos, _cells);
            RaiseBattleAttack(center);
            foreach (var c in _cells)
            {
                c.Locked = true;
                if (!c.IsChip()) continue;
                // Flying copies stand in for the chips, because the loop after this one empties
                // the cells while the flight goes on.
                var copy = new BoardVisual("FlyingChip")
                {
                    TemplateName = MatchPrefabsCache.ChipTemplateName(c.ChipType),
                    SpriteName = c.ChipObject?.SpriteName,
                    AtlasName = c.ChipObject?.AtlasName,
                    SortingLayer = "TopEffects",
                };
                c.AddChild(copy);
                _board.SetBoardValue(BoardValueType.BVT_ChipGet, (int)c.ChipType, 0f, c.BoardPos);
                _flyingNodes.Add(copy);
                var d = MatchBoard.CellWorldPosition(center.BoardPos) - MatchBoard.CellWorldPosition(c.BoardPos);
                _flyFrom.Add(default);
                // Local to the copy's own cell, and mirrored in x for a flipped level. The
                // centre's copy gets a zero offset and stays in place.
                _flyTo.Add(new Vector3(_isFlipped ? -d.x : d.x, d.y, 0f));
            }
            foreach (var c in _cells)
            {
                // The centre keeps its chip type until End, where the quest count needs it.
                if (c == center) continue;
                if (c.IsChip()) _board.ChipsTaken++;
                c.ChipType = ChipType.None;
                c.UpdateChipObject();
                _board.RemovedChipsCount++;
            }
            _board.SetMustRefresh(BoardArea, RefreshType.RT_Normal);
        }
        // Called without a centre too, because End calls Finish in either case.
        Motion.Begin(_board);
    }

    public override void Update(float dt)
    {
        _time += dt;
        var p = _time / EndTime;
        // Reaches 1 at 0.79 seconds, a little before the action completes at 0.8, so the copies
        // have arrived by then.
        var k = BackInOut(Math.Min(1f, _time / (EndTime - 0.01f)));
        for (var i = 0; i < _flyingNodes.Count; i++)
            _flyingNodes[i].LocalPosition = _flyFrom[i] + (_flyTo[i] - _flyFrom[i]) * k;
        if (p >= 1f) { SetComplete(); }
        else if (p <= 0.3f) return;
        // Past 30 percent of the time (0.24 seconds) the emptied cells are released, so new chips
        // can drop while the copies still fly. The centre stays locked until End.
        if (_cellsUnlocked) return;
        foreach (var c in _cells) if (c != _centerMatchCell) c.Locked = false;
        _cellsUnlocked = true;
    }

    // On a battle area a run of four or more is an attack on the other side; a run of five also takes the other
    // side's next move. The attack names its area, so it lands on that battle even if the view has left it.
    private void RaiseBattleAttack(Cell center)
    {
        var area = _board.MatchBoardData.ActiveAreaData;
        if (area is not { BoardType: BoardType.Battle } || !area.BattleData.IsBattle) return;
        // Uses the length of the whole run: 4 attacks only, 5 or more also stuns.
        var stun = _chainSize > 4;
        if (stun) area.BattleData.OpponentSkipsNextMove = true;
        var s = _board.CellToScreen(center.BoardPos);
        var e = new EventData("OnAttackInBattle");
        e.Data["x"] = s.x / 100f;
        e.Data["y"] = s.y / 100f;
        e.Data["damage"] = MatchConsts.DAMAGE_MATCH4;
        e.Data["stun"] = stun;
        e.Data["match4"] = true;
        e.Data["area"] = area.Index;
        EventManager.CallOnAttackInBattle(e);
    }

    private static float BackInOut(float t)
    {
        const float s = 1.70158f * 1.525f;
        t *= 2f;
        // Dips below zero first: t = 0.25 gives about -0.1, so the copies back away before they
        // fly in. The second half mirrors this, overshooting past 1 before it settles there.
        if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
        t -= 2f;
        return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
    }

    public override void End()
    {
        if (_centerMatchCell != null)
        {
            var c = _centerMatchCell;
            c.Locked = false;
            // The copies go before the new piece appears in the same cell.
            foreach (var n in _flyingNodes) n.Destroy();
            _flyingNodes.Clear();
            CreateGlowingPiece(c, _chainSize);
            _cells.Clear();
            _board.SetMustRefresh(BoardArea, RefreshType.RT_Normal);
        }
        Motion.Finish(_board);
    }

    private void CreateGlowingPiece(Cell cell, int size)
    {
        BoardSounds.Play("bomb_amphora_create");
        var level = _board.MatchBoardData;
        // Counts the whole run under the centre chip's kind, so it must come before that kind is
        // replaced below.
        QuestChips.Count(level, cell.ChipType, size);
        // Exactly four makes an Amphora, five or more a Bomb; a shorter run leaves the centre's
        // chip as it is.
        if (size == 4)
        {
            cell.ChipType = ChipType.Amphora;
            cell.UpdateChipObject();
            level.AddQuestProgress(QuestsSO.QuestRequirement.Create_X_Match4, 1);
            level.Match4++;
        }
        else if (size >= 5)
        {
            level.AddQuestProgress(QuestsSO.QuestRequirement.Create_X_Match5, 1);
            cell.ChipType = ChipType.Bomb;
            cell.UpdateChipObject();
            // Only lengths 5 to 7 have a counter; a longer run still makes a Bomb.
            if (size == 5) level.Match5++;
            else if (size == 6) level.Match6++;
            else if (size == 7) level.Match7++;
            // Added after UpdateChipObject, so the idle effect hangs on the Bomb's picture.
            if (cell.ChipObject != null)
                cell.ChipObject.AddChild(new BoardVisual("SpecialChipIdleEffect") { TemplateName = "SpecialChipIdleEffect" });
        }
    }
}
