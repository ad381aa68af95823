/*
 * Implements two power-ups as timed board actions, one striking cells and one granting moves. Each
 * queues its delayed step in Start on a private worker, which advances only while Update passes
 * time to it. The Bomb's delayed step gathers the cells and completes the action, and End then
 * scores, reports and removes what was gathered. Boots completes on its own clock, and its End
 * only announces the use and plays the sound.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>Blasts the 3 x 3 block around its target a fifth of a second after it is placed.</summary>
public sealed class Bomb : PowerUpsBase
{
    public const float BlastDelay = 0.2f;
    public const float RemovalTime = 0.6f;
    /// <summary>
    /// Slightly longer than RemovalTime, so the refresh falls 0.05 seconds after the removal's
    /// duration when both count from End.
    /// </summary>
    public const float RefreshDelay = 0.65f;

    private readonly List<Cell> _cells = new();
    private readonly QActionWorker _worker = new();

    public override bool CanRunBonus()
    {
        var c = _board.GetCell(_pos);
        if (c == null) return false;
        var ok = (c.IsChip() && c.TileType > TileType.TT_Normal_1) || c.CellType == CellType.CT_Crate
                 || c.TileType == TileType.TT_IronBars || c.CellType == CellType.CT_ItemInRock || IsFloorGoal(c.TileType);
        return ok && base.CanRunBonus();
    }

    private static bool IsFloorGoal(TileType t) => t is TileType.TT_Ground or TileType.TT_Grass or TileType.TT_Sand or TileType.TT_LevelTile;

    public override bool CanFinishBonus() => false;

    /// <summary>
    /// Accepts null, so a board lookup can be passed straight in. A chip must be enabled, unlocked
    /// and movable; the listed cell and tile types qualify without those checks. The aiming state
    /// also uses this test for the Tornado.
    /// </summary>
    public static new bool CanGetCell(MatchBoard board, Cell? cell)
    {
        if (cell == null || !InActiveRect(board, cell)) return false;
        return (cell.Enabled && cell.IsChip() && !cell.Locked && !cell.ChipAttributes.ContainsAttr(CellAttribute.CA_DontMove))
               || cell.CellType is CellType.CT_ItemInRock or CellType.CT_Crate or CellType.CT_Fog
               || cell.TileType == TileType.TT_IronBars || IsFloorGoal(cell.TileType);
    }

    /// <summary>
    /// A target at (4, 4) scans x 3 to 5 and y 3 to 5, so at most nine cells. Aiming highlights
    /// come from this same method, which keeps the preview and the blast alike.
    /// </summary>
    public static new List<Cell> GetCells(GameData.PowerUpType type, MatchBoard board, BoardPos position)
    {
        var list = new List<Cell>();
        for (var dx = -1; dx <= 1; dx++)
            for (var dy = -1; dy <= 1; dy++)
            {
                var c = board.GetCell(position.x + dx, position.y + dy);
                // Stricter than the target test: an item in rock can be aimed at, yet is left out
                // here while its neighbours are still hit.
                if (CanGetCell(board, c) && c!.CellType != CellType.CT_ItemInRock && c.Ice == 0 && c.CellType != CellType.CT_SpiderWeb)
                    list.Add(c);
            }
        return list;
    }

    public override void Start()
    {
        base.Start();
        BoardArea = _board.MatchBoardData.ActiveArea;
        _worker.AddParalelAction(new ExecuteAction(StartGetCell, BlastDelay));
        if (_board.GetCell(_pos) != null) _board.SetBoardValue(BoardValueType.BVT_GlowChipExplosion, 4, 0f, _pos);
        if (_board.Profile.CurrentLevelNumber == 7) _board.Profile.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0007_020_explode_bomb, false, false);
    }

    public override void Update(float dt) => _worker.UpdateActions(dt);

    /// <summary>
    /// Reads the area when the delay ends, not at placement, so the board's state at that moment
    /// decides what is hit. An empty area still completes the action.
    /// </summary>
    public void StartGetCell()
    {
        foreach (var c in GetCells(_type, _board, _pos))
        {
            _cells.Add(c);
            // Blocked cells only miss the GetTileAction; they are already in _cells, so End still
            // scores and removes them.
            var blocked = c.CellType == CellType.CT_Fog || c.TileType < TileType.TT_Ground
                          || (c.IsBlocker() && c.TileType != TileType.TT_IronBars) || c.IsIce() || c.IsChain();
            if (!blocked) _board.AddParalelAction(new GetTileAction(_board, c));
        }
        SetComplete();
    }

    public override void End()
    {
        base.End();
        foreach (var c in _cells)
        {
            // Marked before OnMatch and the removal action receive the cells.
            c.DestroyedWithBombOrPowerup = true;
            if (c.IsGem()) _board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, c.BoardPos);
            if (c.IsGemBlockerKey()) _board.SetBoardValue(BoardValueType.BVT_CollectGemBlockerKey, 0, 0f, c.BoardPos);
            _board.AddScorePoints(c, MatchConsts.PointsForBombAmphoraPerPiece, false);
        }
        _board.MatchCore.CheckPowerUpChips(_cells);
        _board.MatchCore.DestroyHints();
        _board.OnMatch(RefreshType.RT_None, BoardPos.Zero, _cells);
        var removal = new GetCellAction(_board, _cells, true);
        removal.SetDuration(RemovalTime);
        _board.AddAction(removal);
        _board.SetBoardValue(BoardValueType.BVT_EndBonus, 2, 0f, BoardPos.Zero);
        _cells.Clear();
        RefreshAreaLater(RefreshDelay);
    }
}

/// <summary>Adds the tuning's extra moves half a second after it starts and ends a little later.</summary>
public sealed class Boots : PowerUpsBase
{
    public const float GiveMovesDelay = 0.5f;

    private float _time;
    /// <summary>
    /// Must stay above GiveMovesDelay, because Update stops advancing the worker once this time has
    /// passed.
    /// </summary>
    private readonly float _endTime = 0.6f;
    private readonly QActionWorker _worker = new();

    public override bool CanRunBonus() => true;

    public override void Start()
    {
        base.Start();
        _worker.AddAction(new ExecuteAction(GiveMoves, GiveMovesDelay));
        // Raised before the count changes and flagged for the effect; GiveMoves raises the event
        // again, unflagged, once the new total is in place.
        var e = new EventData("OnChangeMovesEvent");
        e.Data["UsePowerUpEffect"] = true;
        EventManager.CallOnChangeMovesEvent(e);
    }

    public override void Update(float dt)
    {
        _time += dt;
        if (_time > _endTime)
        {
            SetComplete();
            return;
        }
        _worker.UpdateActions(dt);
    }

    public void GiveMoves()
    {
        _board.MatchBoardData.MoveCount += PowerUpTuning.OutOfMoves02Boots;
        EventManager.CallOnChangeMovesEvent(new EventData("OnChangeMovesEvent"));
    }

    public override void End()
    {
        base.End();
        var e = new EventData("OnPowerUpUsedEvent");
        e.Data["type"] = (int)GameData.PowerUpType.Boots;
        EventManager.CallOnPowerUpUsedEvent(e);
        BoardSounds.Play("use_boots_power-up");
    }
}
