/*
 * Clears one kind of chip in two stages: strikes spread over time, then one shared removal. Start
 * picks and locks the cells and queues a delayed AddCellWithLightning for each; Update drives that
 * queue, ages the bolt and completes the run once the clock passes _endTime. A strike either
 * settles its cell early (special chips at once, iced or chained cells through RemoveChipFromCell)
 * or leaves it in _cells. End then unlocks whatever _cells holds and hands it to the board
 * together.
 */
using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Actions.Play;
using Cobbleroam.Board.Control;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;

namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>
/// Strikes every chip of its target's kind in the active rectangle, nearest first, one strike every 0.03 s, with a
/// branching bolt drawn down onto the target.
/// </summary>
public sealed class Lightning : PowerUpsBase
{
    public const string BranchTemplate = "Prefabs/Match3/Board/Effects/Lightning/Branch";
    public const string BoltTemplate = "Prefabs/Match3/Board/Effects/Lightning/Bolt";
    public const float FirstStrike = 0.1f, StrikeStep = 0.03f, AfterLastStrike = 1.0f, ChipRemovalDelay = 0.2f;
    /// <summary>How long one bolt flickers before it is gone (the branch template draws for the same time).</summary>
    public const float BoltLifetime = 0.45f;
    /// <summary>The bolt comes down from this many world units above the target.</summary>
    public const float BoltHeight = 6f;

    private sealed class Bolt
    {
        public required BoardVisual Visual;
        public float Age;
    }

    private readonly List<Bolt> _branchesObj = new();
    private float _time;
    private float _endTime = 5f;
    private readonly QActionWorker _worker = new();
    private readonly List<Cell> _cells = new();

    /// <summary>Bolts still flickering.</summary>
    public int BoltCount => _branchesObj.Count;

    public override bool CanRunBonus()
    {
        var c = _board.GetCell(_pos);
        return c != null && c.IsChip() && c.TileType > TileType.TT_Normal_1 && !c.IsGem() && base.CanRunBonus();
    }

    public override bool CanFinishBonus() => false;
    public override bool OnMouseDown(Cell cell) => false;

    /// <summary>
    /// Hides the base method instead of overriding it, so the type named in the call decides which
    /// rule runs.
    /// </summary>
    public static new bool CanGetCell(MatchBoard board, Cell? cell) =>
        cell != null && cell.Enabled && cell.IsChip() && !cell.IsGemBlockerKey() && !cell.Locked
        && !cell.ChipAttributes.ContainsAttr(CellAttribute.CA_DontMove) && InActiveRect(board, cell);

    /// <summary>
    /// A position without a cell gives an empty list. The target passes the same test as the
    /// others, so it is missing from the result when it is locked or may not move.
    /// </summary>
    public static new List<Cell> GetCells(GameData.PowerUpType type, MatchBoard board, BoardPos position)
    {
        var list = new List<Cell>();
        var target = board.GetCell(position);
        if (target == null) return list;
        foreach (var c in ActiveRectCells(board))
            if (CanGetCell(board, c) && c.ChipType == target.ChipType && !c.IsGem()) list.Add(c);
        return list;
    }

    public override void Start()
    {
        base.Start();
        BoardArea = _board.MatchBoardData.ActiveArea;
        BoardSounds.Play("lightning");
        if (_board.Profile.CurrentLevelNumber == 8) _board.Profile.AddAnalyticsEvent(global::Cobbleroam.Stats.AnalyticsEvent.yy_0008_020_explode_lightning, false, false);
        var target = _pos;
        // Equal distances keep the scan order, so a run always strikes in the same order.
        var sorted = GetCells(_type, _board, _pos)
            .Select((c, i) => (c, i, d: Distance(c.BoardPos, target))).OrderBy(t => t.d).ThenBy(t => t.i).Select(t => t.c).ToList();
        var delay = FirstStrike;
        foreach (var c in sorted)
        {
            c.Locked = true;
            var cell = c;
            _worker.AddParalelAction(new ExecuteAction(() => AddCellWithLightning(cell), delay));
            delay += StrikeStep;
        }
        // By now delay stands one step past the last strike: 5 cells are struck at 0.10 to 0.22 s,
        // delay ends at 0.25 and the run at 1.25 s. The last chip fades at 0.42 s, well inside
        // that.
        _endTime = delay + AfterLastStrike;
        // With nothing to strike there is nothing to draw the bolt to: the lightning just runs out.
        if (sorted.Count > 0) CreateBranchLightning(sorted[0]);
    }

    private static float Distance(BoardPos a, BoardPos b)
    {
        float dx = a.x - b.x, dy = a.y - b.y;
        return MathF.Sqrt(dx * dx + dy * dy);
    }

    /// <summary>One bolt down onto a cell; the branch template draws it from its own place up to the bolt's height.</summary>
    private void CreateBranchLightning(Cell to)
    {
        var v = new BoardVisual("LightningBranch") { TemplateName = BranchTemplate, SortingLayer = Consts.SORTING_LAYER_TOPEFFECTS };
        to.Root.AddChild(v);
        _branchesObj.Add(new Bolt { Visual = v });
    }

    public override void Update(float dt)
    {
        // Runs backwards so that RemoveAt does not shift a bolt still to be visited. Age is tested
        // before it grows: at 0.1 s a step it reaches 0.5 on the fifth update and the bolt goes on
        // the sixth.
        for (var i = _branchesObj.Count - 1; i >= 0; i--)
        {
            var b = _branchesObj[i];
            if (b.Age >= BoltLifetime)
            {
                b.Visual.Destroy();
                _branchesObj.RemoveAt(i);
            }
            else b.Age += dt;
        }
        _worker.UpdateActions(dt);
        _time += dt;
        if (_time > _endTime) SetComplete();
    }

    public void AddCellWithLightning(Cell cell)
    {
        Effect(cell, "Lightning", 0.6f);
        if (cell.IsGlowingChip())
        {
            // A special chip is blown on its own, so it is unlocked here and kept out of _cells;
            // End would otherwise take it a second time.
            _board.BlowSpecialChip(cell);
            cell.Locked = false;
            return;
        }
        _cells.Add(cell);
        if (cell.TileType > TileType.TT_Normal_2 && !cell.IsIce() && !cell.IsChain())
            _board.AddParalelAction(new GetTileAction(_board, cell));
        // These chips skip the fade and the points below but stay in _cells, so End still unlocks
        // and takes them.
        if (cell.ChipAttributes.ContainsAttr(CellAttribute.CA_GlowingPieceX) || cell.ChipAttributes.ContainsAttr(CellAttribute.CA_GlowingPiece7))
            return;
        _worker.AddParalelAction(new ExecuteAction(() => RemoveChipFromCell(cell), ChipRemovalDelay));
        // RemoveChipFromCell queues a separate GetCellAction for an iced or chained cell 0.2 s
        // later, so End must not take it as well.
        if (cell.IsIce() || cell.IsChain()) _cells.Remove(cell);
    }

    /// <summary>
    /// An ordinary chip is only made invisible here and its cell stays locked until End; an iced or
    /// chained cell is unlocked and taken right away. Both score.
    /// </summary>
    public void RemoveChipFromCell(Cell cell)
    {
        if (cell.IsIce() || cell.IsChain())
        {
            if (cell.IsIce()) cell.Ice = 1;
            cell.Locked = false;
            _board.AddAction(new GetCellAction(_board, cell, false));
        }
        else if (cell.ChipObject != null) cell.ChipObject.Opacity = 0f;
        _board.SetBoardValue(BoardValueType.BVT_CheckCrate, 0, 0f, cell.BoardPos);
        _board.AddScorePoints(cell, MatchConsts.PointsForPowerUpPerPiece, false);
    }

    public override void End()
    {
        base.End();
        foreach (var b in _branchesObj) b.Visual.Destroy();
        _branchesObj.Clear();
        // The marks and unlocks come before the calls below, which work on these same cells.
        foreach (var c in _cells)
        {
            c.DestroyedWithBombOrPowerup = true;
            c.Locked = false;
        }
        _board.MatchCore.CheckPowerUpChips(_cells);
        _board.MatchCore.DestroyHints();
        _board.OnMatch(RefreshType.RT_None, BoardPos.Zero, _cells);
        _board.AddAction(new GetCellAction(_board, _cells, false));
        _board.SetBoardValue(BoardValueType.BVT_EndBonus, 3, 0f, BoardPos.Zero);
        _cells.Clear();
        RefreshAreaLater(0.65f);
    }
}
