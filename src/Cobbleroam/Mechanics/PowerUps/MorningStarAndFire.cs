/*
 * Holds two power-ups that clear cells through delayed actions on their own worker, which Update
 * drives. MorningStar is fed by taps: OnMouseDown spends a hit, locks the cell and queues
 * SmashCell, which gives the cell to the board and completes the power-up when the hit count is
 * zero. Fire needs no tap: Start lights the iced cells and queues a FinishFireOnCell for each, and
 * the call that empties _newlySpreadedCells completes it. In both, a cell is locked while its
 * action waits.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.Strategies;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>A mace with a few hits: each tap on a cell smashes its tile, chip and ice a tenth of a second later.</summary>
public sealed class MorningStar : PowerUpsBase
{
    public const float SmashDelay = 0.1f;

    private readonly QActionWorker _worker = new();
    private int _hitsCount;
    private bool _breaked;

    public MorningStar(UserData profile)
    {
        // A profile without an entry for the mace leaves upgrade at 0, so it gets just the
        // starting hits.
        profile.PowerUpsUpgradeLevel.TryGetValue(GameData.PowerUpType.Morningstar, out var upgrade);
        _hitsCount = MatchConsts.MorningStarStartHit + upgrade;
    }

    /// <summary>The mace has struck at least once.</summary>
    public bool IsUsed { get; set; }
    public int HitsLeft => _hitsCount;
    public bool Broken => _breaked;

    public override bool CanRunBonus() => true;

    /// <summary>
    /// Inside the active rectangle a crate passes on its type alone, even when it is locked or
    /// holds no chip; other cells must be enabled and hold an unlocked, movable chip.
    /// </summary>
    public static new bool CanGetCell(MatchBoard board, Cell? cell) =>
        cell != null && InActiveRect(board, cell)
        && ((cell.Enabled && cell.IsChip() && !cell.Locked && !cell.ChipAttributes.ContainsAttr(CellAttribute.CA_DontMove))
            || cell.CellType == CellType.CT_Crate);

    /// <summary>
    /// Gives one cell at most. The c! is sound because CanGetCell is false for null, and the second
    /// test is then skipped.
    /// </summary>
    public static new List<Cell> GetCells(GameData.PowerUpType type, MatchBoard board, BoardPos position)
    {
        var c = board.GetCell(position);
        return CanGetCell(board, c) && c!.CellType != CellType.CT_ItemInRock ? new List<Cell> { c } : new List<Cell>();
    }

    public override void Start()
    {
        base.Start();
        EventManager.CallOnMorningstarCounterShowEvent(new EventData("OnMorningstarCounterShowEvent"));
        UpdateCounter();
    }

    public void UpdateCounter()
    {
        var e = new EventData("OnMorningstarCounterUpdateEvent");
        e.Data["count"] = _hitsCount;
        EventManager.CallOnMorningstarCounterUpdateEvent(e);
    }

    public override void Update(float dt) => _worker.UpdateActions(dt);

    /// <summary>
    /// The result tells whether hits remain: with 3 hits the taps give true, true, false, and a
    /// fourth gives false without touching the cell. The hit is spent here, but the counter event
    /// goes out only when SmashCell runs 0.1 s later.
    /// </summary>
    public override bool OnMouseDown(Cell cell)
    {
        if (_hitsCount <= 0) return false;
        cell.Locked = true;
        EventManager.CallOnPlaySmashAnim(new EventData("OnPlaySmashAnim"));
        _worker.AddParalelAction(new ExecuteAction(() => SmashCell(cell), SmashDelay));
        // Set at the tap, before the smash lands, so from here on ReturnPowerUp refuses to put the
        // mace back.
        IsUsed = true;
        _hitsCount--;
        return _hitsCount > 0;
    }

    public void SmashCell(Cell cell)
    {
        if (cell.TileType > TileType.TT_Normal_2 && !cell.IsIce() && !cell.IsChain())
            _board.AddParalelAction(new GetTileAction(_board, cell));
        _board.BoardShaker?.ShakeBoard(0.03f, 0.2f);
        EffectsStrategy.StartWave(_board, cell.BoardPos, 0.01f);
        Effect(cell, "Bulava_particle", 1f);
        BoardSounds.Play("morningstar_hit");
        if (cell.IsIce()) cell.RemoveIceWithBomb = true;
        cell.Locked = false;
        cell.DestroyedWithBombOrPowerup = true;
        _board.OnMatch(RefreshType.RT_None, BoardPos.Zero, new List<Cell> { cell });
        // A special chip is blown instead of being taken by GetCellAction, so it is not removed by
        // both.
        if (cell.IsGlowingChip()) _board.BlowSpecialChip(cell);
        else _board.AddParalelAction(new GetCellAction(_board, new List<Cell> { cell }, false));
        _board.SetBoardValue(BoardValueType.BVT_CheckCrate, 0, 0f, cell.BoardPos);
        _board.AddScorePoints(cell, MatchConsts.PointsForPowerUpPerPiece, false);
        if (cell.IsGem()) _board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, cell.BoardPos);
        UpdateCounter();
        if (_hitsCount == 0) SetComplete();
    }

    public override void Break()
    {
        // Set before completing, so End still hides the counter but does not report the mace as
        // used.
        _breaked = true;
        SetComplete();
    }

    public override void End()
    {
        base.End();
        EventManager.CallOnMorningstarCounterHideEvent(new EventData("OnMorningstarCounterHideEvent"));
        if (_breaked) return;
        var e = new EventData("OnPowerUpUsedEvent");
        e.Data["type"] = (int)GameData.PowerUpType.Morningstar;
        EventManager.CallOnPowerUpUsedEvent(e);
    }
}

/// <summary>Sets every iced cell inside the active rectangle on fire at once; they burn out one after another.</summary>
public sealed class Fire : PowerUpsBase
{
    private readonly float _fireSpreadSpeed = 0.6f;
    public const float BurnOutStep = 0.1f;

    private readonly QActionWorker _worker = new();
    private readonly List<Cell> _newlySpreadedCells = new();
    /// <summary>
    /// Keeps the flame of each burning cell; an entry is removed as its flame is destroyed, so End
    /// destroys only what is left.
    /// </summary>
    private readonly Dictionary<Cell, BoardVisual> _fireEffects = new();

    public override bool CanRunBonus() => true;
    public override bool CanFinishBonus() => false;

    public static new List<Cell> GetCells(GameData.PowerUpType type, MatchBoard board, BoardPos position) => new();

    public static new bool CanGetCell(MatchBoard board, Cell? cell) =>
        cell != null && !cell.Locked && InActiveRect(board, cell)
        && ((cell.Enabled && cell.IsChip() && !cell.IsChain())
            || (cell.CellType == CellType.CT_Crate && cell.TileType == TileType.TT_Crate) || cell.IsIce());

    /// <summary>Cells still burning.</summary>
    public IReadOnlyList<Cell> Burning => _newlySpreadedCells;

    public override void Start()
    {
        base.Start();
        var k = 0;
        foreach (var c in ActiveRectInterior(_board))
        {
            if (!c.IsIce()) continue;
            c.Enabled = true;
            BurnCell(null, c);
            _newlySpreadedCells.Add(c);
            var cell = c;
            // The counter k grows for iced cells alone, so gaps in the ice add no wait: three
            // cells burn out at 0.6, 0.7 and 0.8 s.
            _worker.AddParalelAction(new ExecuteAction(() => FinishFireOnCell(cell), _fireSpreadSpeed + BurnOutStep * k));
            k++;
        }
        // No ice left to burn (it may have gone while the charge flew in): the fire ends at once.
        if (_newlySpreadedCells.Count == 0) SetComplete();
    }

    public void BurnCell(Cell? fromCell, Cell toCell)
    {
        BoardSounds.Play(fromCell == null ? "fire_powerup_start" : "fire_powerup_extend");
        toCell.Locked = true;
        // A cell lit twice keeps its first flame; overwriting the entry would lose the reference
        // needed to destroy it.
        if (!_fireEffects.ContainsKey(toCell))
        {
            _fireEffects[toCell] = Effect(toCell, "FireAnimation", 0f);
        }
        if (toCell.IsGem()) _board.SetBoardValue(BoardValueType.BVT_CollectPortalGem, 0, 0f, toCell.BoardPos);
    }

    public void FinishFireOnCell(Cell cell)
    {
        if (_fireEffects.Remove(cell, out var fx)) fx.Destroy();
        if (cell.IsIce())
        {
            cell.RemoveIceWithBomb = true;
            cell.Locked = false;
        }
        cell.DestroyedWithBombOrPowerup = true;
        _board.OnMatch(RefreshType.RT_None, BoardPos.Zero, new List<Cell> { cell });
        _board.AddParalelAction(new GetCellAction(_board, new List<Cell> { cell }, false));
        _board.SetMustRefresh(cell.AreaIndex, RefreshType.RT_Normal);
        _newlySpreadedCells.Remove(cell);
        if (_newlySpreadedCells.Count == 0) SetComplete();
    }

    public override void Update(float dt) => _worker.UpdateActions(dt);

    public override void End()
    {
        base.End();
        foreach (var fx in _fireEffects.Values) fx.Destroy();
        _fireEffects.Clear();
        // CheckForUsablePowerUps sets this mark before an insta fire starts; left on, it would
        // keep blocking moves to other areas.
        _board.MatchBoardData.IsPowerupWorks = false;
    }
}
