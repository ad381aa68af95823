using Cobbleroam.Board;
using Cobbleroam.Board.Actions;
using Cobbleroam.Board.Control;
using Cobbleroam.Board.InputStates;
using Cobbleroam.Engine;
using Cobbleroam.Frame;
using Cobbleroam.Profile;
using Cobbleroam.Frame.Windows;


namespace Cobbleroam.Mechanics.PowerUps;

/// <summary>
/// The board's input while a power-up is being placed: the target is the cell under the pointer (a mouse covers
/// nothing, so no offset above it as for a finger); the target and the cells it would hit are highlighted and
/// shaken. Whether carried from the dock or picked by a tap on its slot, the power-up is used by the release on a
/// highlighted target, so one click on the board fires it.
/// </summary>
public sealed class BoardMousePowerUpState : BoardMouseStateBase
{
    public const float HighlightShakeStrength = 0.02f;
    public const float HighlightShakeTime = 100000f;
    public const string HighlighterEffect = "CellHighlighter";

    private Cell? _prevMouseOverCell;
    private Cell? _highlightedCell;
    private readonly List<Cell> _prevHighlightedCell = new();
    private readonly List<BoardVisual> _highlighters = new();

    public BoardMousePowerUpState(MatchBoard board) : base(board) { _type = BoardMouseStateType.BMST_PowerUp; }

    public Cell? Target => _highlightedCell;
    public IReadOnlyList<Cell> HighlightedArea => _prevHighlightedCell;

    private Cell? TargetAt(Vector2 position) => _board.GetCellOnPoint(position.x, position.y);

    private bool TargetTest(Cell? cell) => _board.ActivePowerUp switch
    {
        GameData.PowerUpType.Bomb => Bomb.CanGetCell(_board, cell),
        GameData.PowerUpType.Lightning => Lightning.CanGetCell(_board, cell),
        GameData.PowerUpType.Tornado => Bomb.CanGetCell(_board, cell),
        GameData.PowerUpType.Morningstar => MorningStar.CanGetCell(_board, cell),
        GameData.PowerUpType.Fire => Fire.CanGetCell(_board, cell),
        _ => PowerUpsBase.CanGetCell(_board, cell),
    };

    private List<Cell> AreaOf(Cell cell) => _board.ActivePowerUp switch
    {
        GameData.PowerUpType.Bomb => Bomb.GetCells(_board.ActivePowerUp, _board, cell.BoardPos),
        GameData.PowerUpType.Lightning => Lightning.GetCells(_board.ActivePowerUp, _board, cell.BoardPos),
        GameData.PowerUpType.Morningstar => MorningStar.GetCells(_board.ActivePowerUp, _board, cell.BoardPos),
        _ => new List<Cell>(),
    };

    public void HighlightCells(Cell? cell)
    {
        if (ReferenceEquals(cell, _prevMouseOverCell)) return;
        _prevMouseOverCell = cell;
        if (_highlightedCell != null && !ReferenceEquals(_highlightedCell, cell))
        {
            _highlightedCell.Highlighted = false;
            _highlightedCell = null;
        }
        var ok = cell != null && TargetTest(cell);
        var cleared = false;
        if (!ReferenceEquals(_highlightedCell, cell))
        {
            ClearHighlightedCells();
            cleared = true;
        }
        if (!ok) return;
        _highlightedCell = cell!;
        cell!.Highlighted = true;
        var area = AreaOf(cell);
        if (!cleared || area.Count == 0) return;
        var prefabs = _board.MapData?.Prefabs ?? MatchPrefabsCache.NamesOnly;
        foreach (var c in area)
        {
            c.Highlighted = true;
            c.ChipTremble = new CellTremble();
            c.ChipTremble.StartTremble(HighlightShakeStrength, HighlightShakeTime);
            var fx = prefabs.InstantiateBoardEffect(HighlighterEffect, c.Root);
            if (fx.Parent == null) c.Root.AddChild(fx);
            if (c.IsBlocker()) fx.SortingLayer = Consts.SORTING_BLOCKERS;
            _highlighters.Add(fx);
            _prevHighlightedCell.Add(c);
        }
    }

    /// <summary>
    /// Takes the highlight effects away and puts the shaken chips back. Iced cells are reset too: leaving them
    /// highlighted kept their chips shaking for the rest of the level.
    /// </summary>
    public void ClearHighlightedCells()
    {
        foreach (var fx in _highlighters) fx.Destroy();
        _highlighters.Clear();
        foreach (var c in _prevHighlightedCell)
        {
            if (!ReferenceEquals(c, _highlightedCell)) c.Highlighted = false;
            if (c.ChipTremble == null) continue;
            if (c.ChipObject != null) c.ChipObject.LocalPosition = default;
            c.ChipTremble = null;
        }
        _prevHighlightedCell.Clear();
    }

    /// <summary>Takes every mark of the aim away, the target's too, so the next move aims afresh.</summary>
    private void ResetHighlights()
    {
        if (_highlightedCell != null) { _highlightedCell.Highlighted = false; _highlightedCell = null; }
        ClearHighlightedCells();
        _prevMouseOverCell = null;
    }

    public override void MouseMove(Vector2 position) => HighlightCells(TargetAt(position));

    public override void MouseDown(Vector2 position, int button)
    {
        // Any other press is the board calling input off (the level ends, the moves ran out): the placement ends.
        if (button != 0)
        {
            CancelPlacement();
            return;
        }
        if (_board.ActivePowerUp == GameData.PowerUpType.None) return;
        // A touch has no hover: the press itself aims.
        HighlightCells(TargetAt(position));
    }

    /// <summary>A cell's centre on the level canvas (1920 x 1080 design units, origin in the middle).</summary>
    public static Vector2 CanvasPoint(MatchBoard board, BoardPos pos)
    {
        var s = board.CellToScreen(pos);
        var scale = MathF.Min(board.ScreenWidth / UIConsts.DESIGN_RESOLUTION.x, board.ScreenHeight / UIConsts.DESIGN_RESOLUTION.y);
        if (scale <= 0f) scale = 1f;
        return new Vector2((s.x - board.ScreenWidth * 0.5f) / scale, (s.y - board.ScreenHeight * 0.5f) / scale);
    }

    public override void MouseUp(Vector2 position, int button)
    {
        if (button != 0 && button != 1) return;
        // The release decides by where it is, not by the last hover: a tap elsewhere is no use of the old aim.
        if (button == 0) HighlightCells(TargetAt(position));
        var target = _highlightedCell;
        if (button == 0 && target != null && target.Highlighted)
        {
            var consumed = false;
            foreach (var a in _board.PowerUpWorker.GetAAction().ToArray())
                if (a is PowerUpsBase p && p.OnMouseDown(target)) consumed = true;
            if (!consumed) UsePowerUp();
            return;
        }
        _board.SetBoardValue(BoardValueType.BVT_ReturnPowerUp, 0, 0f, BoardPos.Zero);
        // Refused within the guard time the placement goes on, aimed afresh by the next move.
        ResetHighlights();
    }

    /// <summary>Puts the power-up back (the dock gets its button again); a mace that already struck stays, unmarked.</summary>
    public void CancelPlacement()
    {
        var strategy = _board.GetStrategy<PowerUpStrategy>();
        if (strategy != null) strategy.ReturnPowerUp();
        else ReturnToMatchingState();
        ResetHighlights();
    }

    public void UsePowerUp()
    {
        var target = _highlightedCell;
        if (target == null) return;
        var type = _board.ActivePowerUp;
        var p = PowerUpsBase.Create(type, target.BoardPos, _board);
        if (p == null) return;
        ClearHighlightedCells();
        if (type == GameData.PowerUpType.Morningstar)
        {
            _board.AddParalelAction(new ExecuteAction(ReturnToMatchingState, 0.2f));
            return;
        }
        DecreasePowerupCounter(type);
        var e = new EventData("OnPowerUpUsedEvent");
        e.Data["type"] = (int)type;
        EventManager.CallOnPowerUpUsedEvent(e);
        _board.PowerUpWorker.AddParalelAction(p);
        ReturnToMatchingState();
    }

    public void DecreasePowerupCounter(GameData.PowerUpType type)
    {
        _board.Profile.PowerUpCounter.TryGetValue(type, out var n);
        _board.Profile.PowerUpCounter[type] = n - 1;
        EventManager.CallOnPowerUpChangedEvent(new EventData("OnPowerUpChangedEvent"));
    }

    public void ReturnToMatchingState()
    {
        // The mace's delayed return may come after the player already put it away.
        if (!ReferenceEquals(_board.MouseState, this)) return;
        PowerUpsBase.DetachPowerUpCursor(_board.ActivePowerUp);
        _board.ActivePowerUp = GameData.PowerUpType.None;
        ResetHighlights();
        _board.MouseState = new BoardMouseMatchingState(_board);
        _board.IsPowerupDragging = false;
    }

    public override void MouseDoubleClick(Vector2 position) { }

    public override void OnStateRemoved() => ResetHighlights();
}
